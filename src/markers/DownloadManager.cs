using VellumarAR.Platform;

namespace VellumarAR.App;

/// <summary>The 3D asset download manager (its lists arrive with the markers work).</summary>
public sealed class DownloadManager : Component
{
    static DownloadManager? _instance;
    public static DownloadManager? Instance => _instance is { IsDestroyed: false } ? _instance : null;

    protected override void Awake() => _instance = this;
    protected override void OnDestroy() { if (_instance == this) _instance = null; }

    public void Clear() { }
}
