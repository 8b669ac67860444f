using VellumarAR.Platform;

namespace VellumarAR.App;

/// <summary>The marker catalogue (its request flow arrives with the markers work).</summary>
public sealed class LoadMarkerManager : Component
{
    static LoadMarkerManager? _instance;
    public static LoadMarkerManager? Instance => _instance is { IsDestroyed: false } ? _instance : null;

    public bool initializing;
    public bool initialized;

    protected override void Awake() => _instance ??= this;
    protected override void OnDestroy() { if (_instance == this) _instance = null; }

    public void OnInit()
    {
        if (initializing && !initialized) initialized = true;
    }

    public void OnReset()
    {
        initializing = false;
        initialized = false;
    }
}
