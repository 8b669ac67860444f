namespace VellumarAR.Platform;

/// <summary>
/// Everything that belongs to one run of the app: its engine, input, screen, folders, stored settings,
/// URL opener, request defaults, clipboard, pending layout, event system, AR engine, media backends,
/// log listeners and the app's singletons. The static façades (<see cref="Input"/>, <see cref="Screen"/>,
/// <see cref="AppFolders"/>, <see cref="StoredSettings.Current"/>, …) read and write
/// <see cref="Current"/>, so game code keeps calling them as before.
///
/// <see cref="Current"/> is the context entered in the calling flow (it follows awaits, tasks and
/// threads started from there), else the process's own context. A host runs in the process context;
/// each test enters a fresh one, so tests can run side by side in one process.
/// </summary>
public sealed class RunContext
{
    static readonly AsyncLocal<RunContext?> ambient = new();

    /// <summary>The context of the process: what a host uses, and code on threads no run started (native callbacks).</summary>
    public static RunContext Process { get; } = new();

    public static RunContext Current => ambient.Value ?? Process;

    /// <summary>Makes this the current context of the calling flow until the returned scope is disposed.</summary>
    public Scope Enter()
    {
        var previous = ambient.Value;
        ambient.Value = this;
        return new Scope(this, previous);
    }

    /// <summary>Restores the context that was current before <see cref="Enter"/>.</summary>
    public readonly struct Scope : IDisposable
    {
        readonly RunContext? entered, previous;
        internal Scope(RunContext entered, RunContext? previous) { this.entered = entered; this.previous = previous; }
        public void Dispose()
        {
            if (entered != null && ambient.Value == entered) ambient.Value = previous;
        }
    }

    /// <summary>The engine running this context's frames (one at a time).</summary>
    public Engine? Engine { get; internal set; }

    public InputState Input { get; } = new();
    public ScreenState Screen { get; } = new();
    public StoredSettings Settings { get; set; } = new();
    public IUrlOpener UrlOpener { get; set; } = new RecordingUrlOpener();
    public WebRequestDefaults WebRequests { get; } = new();
    public ClipboardState Clipboard { get; } = new();
    public IAudioBackend Audio { get; set; } = new HeadlessAudioBackend();
    public Func<IVideoBackend> VideoBackends { get; set; } = VideoPlayer.DefaultFactory;
    public IArEngine? Ar { get; set; }

    internal AppFolders.Paths? Folders;
    internal long UrlFrame;
    internal Action<WebRequest>? RequestSent;
    internal Action? Quitting;
    internal Action<LogLevel, string>? LogListeners;
    internal EventSystem? EventSystem;
    internal readonly LayoutState Layout = new();
    internal readonly List<Canvas> Canvases = new();
    internal readonly List<Camera> Cameras = new();
    internal readonly List<Collider> Colliders = new();
    internal readonly HeadlessVideoLibrary HeadlessVideo = new();

    readonly Dictionary<object, object?> locals = new(ReferenceEqualityComparer.Instance);

    internal object? GetLocal(object key)
    {
        lock (locals) return locals.TryGetValue(key, out var v) ? v : null;
    }

    internal object? GetOrAddLocal(object key, Func<object?> create)
    {
        lock (locals)
        {
            if (!locals.TryGetValue(key, out var v)) locals[key] = v = create();
            return v;
        }
    }

    internal void SetLocal(object key, object? value)
    {
        lock (locals) locals[key] = value;
    }
}

/// <summary>
/// A static field with one value per <see cref="RunContext"/>: declare it static readonly and read
/// <see cref="Value"/> where the field was read (the app's singletons).
/// </summary>
public sealed class RunLocal<T> where T : class
{
    readonly Func<T>? create;

    /// <param name="create">Makes the first value in each context; without it the value starts null.</param>
    public RunLocal(Func<T>? create = null) => this.create = create;

    public T? Value
    {
        get
        {
            var run = RunContext.Current;
            return create == null ? (T?)run.GetLocal(this) : (T?)run.GetOrAddLocal(this, create);
        }
        set => RunContext.Current.SetLocal(this, value);
    }
}
