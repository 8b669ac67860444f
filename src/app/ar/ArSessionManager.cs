using VellumarAR.Platform;

namespace VellumarAR.App;

/// <summary>
/// The session's singleton. A reset with destroy stops the object tracker and destroys every data set
/// (the next <see cref="ArSession.StartAR"/> starts it again); the object tracker is started only while
/// the engine has not started.
/// </summary>
public sealed class ArSessionManager : Manager<ArSessionManager>
{
    public void OnArReset(bool destroy)
    {
        var engine = ArEngine.Current;
        if (destroy)
        {
            try
            {
                var tracker = engine?.TrackerManager?.GetObjectTracker();
                if (engine is { IsStarted: true }) tracker?.Stop();
                tracker?.DestroyAllDataSets(true);
            }
            catch (Exception e)
            {
                Log.Error(e.Message);
                Log.Debug(e.ToString());
            }
        }
        try
        {
            if (!ArEngine.IsStarted) engine?.TrackerManager?.GetObjectTracker()?.Start();
        }
        catch (Exception e)
        {
            Log.Error(e.Message);
            Log.Debug(e.ToString());
        }
    }
}

/// <summary>What the AR-ready notification asks of the engine.</summary>
static class ArEngineInfo
{
    public static int RecommendedFrameRate() => ArEngine.Current?.GetRecommendedFrameRate(FpsHint.Fast) ?? 0;
    public static bool MainBehaviourActive() => ArEngine.Current?.MainBehaviourActive ?? false;
}
