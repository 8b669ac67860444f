using VellumarAR.Platform;

namespace VellumarAR.App;

/// <summary>The session's singleton: resets it by destroying every data set and restarting the object tracker.</summary>
public sealed class ArSessionManager : Component
{
    static ArSessionManager? _instance;
    public static ArSessionManager? Instance => _instance is { IsDestroyed: false } ? _instance : null;

    protected override void Awake()
    {
        Register();
        SceneObject.KeepAcrossLoads();
    }

    protected override void OnEnable() => Register();

    void Register()
    {
        if (_instance != null && _instance != this && !_instance.IsDestroyed) { SceneObject.Destroy(this); return; }
        _instance = this;
    }

    protected override void OnDestroy()
    {
        if (_instance == this) _instance = null;
    }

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
            }
        }
        try
        {
            if (!ArEngine.IsStarted) engine?.TrackerManager?.GetObjectTracker()?.Start();
        }
        catch (Exception e)
        {
            Log.Error(e.Message);
        }
    }
}

/// <summary>What the AR-ready notification asks of the engine.</summary>
static class ArEngineInfo
{
    public static int RecommendedFrameRate() => ArEngine.Current?.GetRecommendedFrameRate(FpsHint.Fast) ?? 0;
    public static bool MainBehaviourActive() => ArEngine.Current?.MainBehaviourActive ?? false;
}
