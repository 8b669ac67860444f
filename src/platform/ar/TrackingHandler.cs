namespace VellumarAR.Platform;

/// <summary>A list of listeners without arguments, run in the order they were added.</summary>
public sealed class ArEvent
{
    readonly List<Action> listeners = new();

    public int ListenerCount => listeners.Count;
    public void AddListener(Action listener) => listeners.Add(listener);
    public void RemoveListener(Action listener) => listeners.Remove(listener);
    public void RemoveAllListeners() => listeners.Clear();

    /// <summary>Runs every listener; one that fails is logged and the others still run.</summary>
    public void Invoke()
    {
        foreach (var l in listeners.ToArray())
        {
            try { l(); }
            catch (Exception e) { Log.Error($"AR event listener failed: {e.Message}\n{e}"); }
        }
    }
}

/// <summary>The engine's component on an image target: its trackable name and this frame's status.</summary>
public sealed class ImageTargetBehaviour : Component
{
    public string TrackableName { get; internal set; } = "";
    public TargetStatus Status { get; private set; } = TargetStatus.NoPose;
    /// <summary>Printed width in scene units; the height follows the picture's aspect.</summary>
    public float PrintedWidth { get; internal set; }
    public float PrintedHeight { get; internal set; }

    /// <summary>Raised on the main thread when the status changes (old, new).</summary>
    public event Action<TargetStatus, TargetStatus>? StatusChanged;

    /// <summary>Called by the AR engine once per frame, on the main thread.</summary>
    public void ReportStatus(TargetStatus status)
    {
        if (status == Status) return;
        var old = Status;
        Status = status;
        StatusChanged?.Invoke(old, status);
    }

    internal static ImageTargetBehaviour Create(SceneObject obj, string trackableName, float printedWidth, float printedHeight)
    {
        var b = obj.AddComponent<ImageTargetBehaviour>();
        b.TrackableName = trackableName;
        b.PrintedWidth = printedWidth;
        b.PrintedHeight = printedHeight;
        return b;
    }

    /// <summary>For engines outside the runtime assembly.</summary>
    public static ImageTargetBehaviour Attach(SceneObject obj, string trackableName, float printedWidth, float printedHeight) =>
        Create(obj, trackableName, printedWidth, printedHeight);
}

/// <summary>
/// The per-target found/lost component. When the target counts as found under <see cref="StatusFilter"/>
/// it enables every renderer, collider and canvas below the target and raises <see cref="OnTargetFound"/>;
/// when it stops counting as found it raises <see cref="OnTargetLost"/> and the target's
/// <see cref="ContentFade"/> disables them once they have faded out. Each fires once
/// per change. Subclasses add their own reactions by overriding <see cref="OnTrackingFound"/> and
/// <see cref="OnTrackingLost"/>.
/// </summary>
public class TrackingHandler : Component
{
    ImageTargetBehaviour? target;
    bool found;
    int hiddenCount = -1;

    public StatusFilter StatusFilter { get; set; } = StatusFilter.TrackedOnly;
    /// <summary>May be absent until code gives the handler one (the app checks and creates them).</summary>
    public ArEvent? OnTargetFound { get; set; } = new();
    public ArEvent? OnTargetLost { get; set; } = new();
    public bool IsFound => found;

    protected internal override void Awake() => Hook();

    protected internal override void OnEnable() => Hook();

    protected internal override void OnDisable()
    {
        if (target != null) target.StatusChanged -= OnStatusChanged;
        target = null;
    }

    void Hook()
    {
        if (target != null) return;
        target = GetComponent<ImageTargetBehaviour>();
        if (target != null) target.StatusChanged += OnStatusChanged;
    }

    bool Counts(TargetStatus s) => s switch
    {
        TargetStatus.Tracked => true,
        TargetStatus.Extended => StatusFilter != StatusFilter.TrackedOnly,
        TargetStatus.Limited => StatusFilter == StatusFilter.TrackedExtendedOrLimited,
        _ => false,
    };

    void OnStatusChanged(TargetStatus old, TargetStatus now)
    {
        var isFound = Counts(now);
        if (isFound == found) return;
        found = isFound;
        // One line per change, so scripted runs can follow what the camera recognised.
        if (GetType() == typeof(TrackingHandler)) Log.Debug($"Target {Name} {(found ? "found" : "lost")} ({now})");
        if (found) OnTrackingFound(); else OnTrackingLost();
    }

    /// <summary>Called by the engine every frame while the target is not found: keeps content attached later hidden.</summary>
    public void KeepHiddenWhileLost()
    {
        if (found || GetComponent<ContentFade>() is { FadingOut: true }) return;
        var count = Count();
        if (count == hiddenCount) return;
        SetChildrenEnabled(false);
        hiddenCount = count;
    }

    // Called every frame while lost: counted in place, no arrays.
    int Count() => CountShown(SceneObject);

    static int CountShown(SceneObject o)
    {
        int n = 0;
        foreach (var c in o.Components)
            if (c is Renderer or Collider or Canvas && !c.IsDestroyed) n++;
        foreach (var child in o.Transform.Children) n += CountShown(child.SceneObject);
        return n;
    }

    protected virtual void OnTrackingFound()
    {
        SetChildrenEnabled(true);
        hiddenCount = -1;
        // Before the listeners, so contents they show start faded in this very frame.
        ContentFade.Of(SceneObject).In();
        OnTargetFound?.Invoke();
    }

    protected virtual void OnTrackingLost()
    {
        hiddenCount = Count();
        // Nothing of a lost target takes clicks; its drawn contents stay while they fade (or while the
        // tracker still holds the target as extended).
        foreach (var c in GetComponentsInChildren<Collider>(true)) c.Enabled = false;
        foreach (var c in GetComponentsInChildren<Canvas>(true)) c.Enabled = false;
        ContentFade.Of(SceneObject).Out(target?.Status == TargetStatus.Extended);
        OnTargetLost?.Invoke();
    }

    void SetChildrenEnabled(bool on) => SetEnabledBelow(this, on);

    internal static void SetEnabledBelow(Component root, bool on)
    {
        foreach (var r in root.GetComponentsInChildren<Renderer>(true)) r.Enabled = on;
        foreach (var c in root.GetComponentsInChildren<Collider>(true)) c.Enabled = on;
        foreach (var c in root.GetComponentsInChildren<Canvas>(true)) c.Enabled = on;
    }
}
