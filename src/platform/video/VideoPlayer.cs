namespace VellumarAR.Platform;

/// <summary>
/// Plays a video from a file path or an http(s) address into <see cref="Texture"/>, with its sound.
///
/// Defaults: no looping; <see cref="PlayOnAwake"/> on (it only acts when an address is set by then).
/// <see cref="IsPlaying"/> is true from <see cref="Play"/> until <see cref="Pause"/>, <see cref="Stop"/>,
/// the end of a non-looping source or an error. After the end, <see cref="Play"/> starts again from the
/// beginning. Changing <see cref="Url"/> while playing switches to the new source and keeps playing.
/// A source that ends without ever giving a frame is reported as an error, not as an end.
/// Events are raised on the main thread during the player's Update; a failing listener is logged and
/// the others still run.
/// </summary>
public sealed class VideoPlayer : Component, IVideoSink
{
    /// <summary>Makes the decoder for each new player; hosts replace it (the default simulates playback).</summary>
    public static Func<IVideoBackend> BackendFactory { get => RunContext.Current.VideoBackends; set => RunContext.Current.VideoBackends = value ?? DefaultFactory; }

    public static IVideoBackend DefaultFactory() => new HeadlessVideoBackend();

    enum EventKind { Prepared, Started, Ended, Error }

    readonly List<(EventKind Kind, string Message, int Generation)> pending = new();
    IVideoBackend? backend;
    string url = "";
    bool opened;
    bool playing;
    float volume = 1f;
    int generation;

    public Texture2D Texture { get; } = NewBlankTexture();

    public bool IsLooping { get; set; }
    public bool PlayOnAwake { get; set; } = true;
    public bool IsPlaying => playing;
    public bool IsPrepared { get; private set; }
    /// <summary>Picture size of the current source; 0 until prepared.</summary>
    public int Width { get; private set; }
    public int Height { get; private set; }
    /// <summary>Frames copied into <see cref="Texture"/> since the current source was opened.</summary>
    public long FramesReceived { get; private set; }
    public string LastError { get; private set; } = "";

    /// <summary>Seconds into the current source.</summary>
    public double Time => opened && backend != null ? backend.Time : 0;

    public float Volume
    {
        get => volume;
        set
        {
            volume = Math.Clamp(value, 0f, 1f);
            if (backend != null) backend.Volume = volume;
        }
    }

    public event Action<VideoPlayer>? Prepared;
    public event Action<VideoPlayer>? Started;
    /// <summary>The source reached its end (also on each pass when looping).</summary>
    public event Action<VideoPlayer>? LoopPointReached;
    public event Action<VideoPlayer, string>? ErrorReceived;

    /// <summary>The address or file path of the source.</summary>
    public string Url
    {
        get => url;
        set
        {
            value ??= "";
            if (value == url) return;
            url = value;
            if (!opened) return;
            if (playing) OpenSource(play: true);
            else CloseSource();
        }
    }

    public void Play()
    {
        if (IsDestroyed) { Log.Warning("VideoPlayer.Play on a destroyed player ignored"); return; }
        if (playing) return;
        if (url.Length == 0) { Log.Warning($"VideoPlayer on {Name}: Play with no address ignored"); return; }
        if (!opened)
        {
            playing = true;
            if (!OpenSource(play: true)) playing = false;
            return;
        }
        playing = true;
        backend!.Play();
    }

    public void Pause()
    {
        if (!playing) return;
        playing = false;
        backend?.Pause();
    }

    public void Stop()
    {
        playing = false;
        if (opened) CloseSource();
    }

    /// <summary>Opens the source and stops on its first frame, so <see cref="Play"/> starts at once.</summary>
    public void Prepare()
    {
        if (IsDestroyed || opened) return;
        if (url.Length == 0) { Log.Warning($"VideoPlayer on {Name}: Prepare with no address ignored"); return; }
        OpenSource(play: false);
    }

    protected internal override void Start()
    {
        if (PlayOnAwake && url.Length > 0 && !opened) Play();
    }

    protected internal override void Update()
    {
        if (!opened || backend == null) return;
        try { backend.Update(Platform.Time.UnscaledDeltaTime, this); }
        catch (Exception e)
        {
            Log.Error($"VideoPlayer on {Name}: backend failed: {e.Message}");
            Log.Debug(e.ToString());
            Enqueue(EventKind.Error, "backend failure: " + e.Message);
        }
        Dispatch();
    }

    protected internal override void OnDisable() => Pause();

    protected internal override void OnDestroy()
    {
        playing = false;
        opened = false;
        var b = backend;
        backend = null;
        try { b?.Dispose(); }
        catch (Exception e) { Log.Warning($"VideoPlayer: closing the backend failed: {e.Message}"); Log.Debug(e.ToString()); }
    }

    bool OpenSource(bool play)
    {
        ResetSource();
        if (!VideoSource.TryResolve(url, out _, out _, out var why))
        {
            if (backend != null && opened) backend.Stop();
            opened = false;
            playing = false;
            RaiseError(why);
            return false;
        }
        try
        {
            backend ??= CreateBackend();
            backend.Volume = volume;
            backend.Open(url, play);
            opened = true;
            return true;
        }
        catch (Exception e)
        {
            opened = false;
            playing = false;
            RaiseError("cannot open: " + e.Message);
            Log.Debug(e.ToString());
            return false;
        }
    }

    static IVideoBackend CreateBackend() =>
        BackendFactory() ?? throw new InvalidOperationException("the video backend factory returned nothing");

    void CloseSource()
    {
        ResetSource();
        opened = false;
        try { backend?.Stop(); }
        catch (Exception e) { Log.Warning($"VideoPlayer on {Name}: stop failed: {e.Message}"); Log.Debug(e.ToString()); }
    }

    void ResetSource()
    {
        generation++;
        pending.Clear();
        IsPrepared = false;
        FramesReceived = 0;
    }

    // ---- what the backend reports, collected during its Update and acted on after it ----

    void IVideoSink.OnPrepared(int width, int height)
    {
        if (width <= 0 || height <= 0) return;
        Width = width;
        Height = height;
        Enqueue(EventKind.Prepared, "");
    }

    void IVideoSink.OnStarted() => Enqueue(EventKind.Started, "");
    void IVideoSink.OnEnded() => Enqueue(EventKind.Ended, "");
    void IVideoSink.OnError(string message) => Enqueue(EventKind.Error, message);

    Span<byte> IVideoSink.BeginFrame(int width, int height)
    {
        if (width <= 0 || height <= 0) throw new ArgumentOutOfRangeException(nameof(width), $"Bad frame size {width}x{height}");
        if (Texture.Width != width || Texture.Height != height)
            Texture.SetPixels(width, height, new byte[width * height * 4]);
        return Texture.Pixels;
    }

    void IVideoSink.EndFrame()
    {
        Texture.Apply();
        // Scripts and checks wait for this line: from here on the player shows the video, not a blank.
        if (++FramesReceived == 1) Log.Debug($"VideoPlayer on {SafeName}: first frame of {Printable(url)}");
    }

    void Enqueue(EventKind kind, string message) => pending.Add((kind, message, generation));

    void Dispatch()
    {
        if (pending.Count == 0) return;
        var batch = pending.ToArray();
        pending.Clear();
        foreach (var (kind, message, gen) in batch)
        {
            if (gen != generation || IsDestroyed) return; // a listener switched or closed the source
            switch (kind)
            {
                case EventKind.Prepared:
                    IsPrepared = true;
                    Raise(Prepared, nameof(Prepared));
                    break;
                case EventKind.Started:
                    Raise(Started, nameof(Started));
                    break;
                case EventKind.Ended:
                    if (FramesReceived == 0) { Fail("ended with no frame"); break; }
                    bool loop = IsLooping && playing;
                    if (!loop) playing = false;
                    Raise(LoopPointReached, nameof(LoopPointReached));
                    if (loop && playing && gen == generation) backend?.Play();
                    break;
                case EventKind.Error:
                    Fail(message);
                    break;
            }
        }
    }

    void Fail(string message)
    {
        playing = false;
        CloseSource();
        RaiseError(message);
    }

    void RaiseError(string message)
    {
        LastError = message;
        Log.Warning($"VideoPlayer on {SafeName}: {Printable(url)}: {message}");
        if (ErrorReceived == null) return;
        foreach (var d in ErrorReceived.GetInvocationList())
        {
            try { ((Action<VideoPlayer, string>)d)(this, message); }
            catch (Exception e) { Log.Error($"VideoPlayer.ErrorReceived listener failed: {e.Message}\n{e}"); }
        }
    }

    void Raise(Action<VideoPlayer>? ev, string name)
    {
        if (ev == null) return;
        foreach (var d in ev.GetInvocationList())
        {
            try { ((Action<VideoPlayer>)d)(this); }
            catch (Exception e) { Log.Error($"VideoPlayer.{name} listener failed: {e.Message}\n{e}"); }
        }
    }

    string SafeName => IsDestroyed ? "(destroyed)" : Name;

    static string Printable(string s) => s.Length > 200 ? s[..200] + "…" : s;

    static Texture2D NewBlankTexture()
    {
        var t = new Texture2D(1, 1) { Name = "video" };
        t.Pixels[3] = 255;
        return t;
    }
}
