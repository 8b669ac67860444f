/*
 * Gives callers an AR session whose start, stop and reset do nothing.
 */
using VellumarAR.Platform;

namespace VellumarAR.App;

// Placeholders until the AR engine's session control lands.
public sealed class ArSession : Component
{
    public void StartAR() { }
    public void StopAR() { }
}

public sealed class ArSessionManager : Component
{
    static ArSessionManager? _instance;
    public static ArSessionManager? Instance => _instance is { IsDestroyed: false } ? _instance : null;
    protected override void Awake() => _instance = this;
    public void OnArReset(bool destroy) { _ = destroy; }
}

static class ArEngineInfo
{
    public static int RecommendedFrameRate() => 30;
    /// <summary>
    /// False makes ConfigurationManager.OnArStarted skip its frame rate change, so the value of
    /// RecommendedFrameRate is not applied there.
    /// </summary>
    public static bool MainBehaviourActive() => false;
}
