using VellumarAR.Platform;

namespace VellumarAR.App;

/// <summary>The session's singleton: resets it by destroying every data set and restarting the object tracker.</summary>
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
