using System.Collections.Concurrent;

namespace VellumarAR.Platform;

/// <summary>A simulated source for <see cref="HeadlessVideoBackend"/>.</summary>
public sealed record HeadlessVideoClip
{
    public double Duration { get; init; } = 10;
    public int Width { get; init; } = 64;
    public int Height { get; init; } = 36;
    public double FrameRate { get; init; } = 30;
    /// <summary>Seconds between opening and the first frame.</summary>
    public double PrepareSeconds { get; init; }
    public Rgba32 Color { get; init; } = new(128, 128, 128, 255);
    /// <summary>Reported as an error when opened (an unreadable file, a refused download).</summary>
    public string? Error { get; init; }
    /// <summary>Ends at once without a frame, as an unseekable non-streamable file does.</summary>
    public bool NoFrames { get; init; }
}

/// <summary>What the headless player of one run plays.</summary>
public sealed class HeadlessVideoLibrary
{
    public readonly ConcurrentDictionary<string, HeadlessVideoClip> Clips = new(StringComparer.Ordinal);
    public HeadlessVideoClip DefaultClip { get; set; } = new();
}

/// <summary>
/// Simulates playback on the engine clock, so tests step exact seconds. Addresses registered in
/// <see cref="Clips"/> play as registered; a missing local file is an error; any other address plays
/// <see cref="DefaultClip"/>.
/// </summary>
public sealed class HeadlessVideoBackend : IVideoBackend
{
    /// <summary>Clips of the current run by address.</summary>
    public static ConcurrentDictionary<string, HeadlessVideoClip> Clips => RunContext.Current.HeadlessVideo.Clips;
    public static HeadlessVideoClip DefaultClip { get => RunContext.Current.HeadlessVideo.DefaultClip; set => RunContext.Current.HeadlessVideo.DefaultClip = value; }

    /// <summary>Forgets registered clips and restores the default clip (between tests).</summary>
    public static void Reset()
    {
        Clips.Clear();
        DefaultClip = new HeadlessVideoClip();
    }

    HeadlessVideoClip? clip;
    string? openError;
    bool wantPlay;
    bool prepared;
    bool startPending;
    bool ended;
    bool endReported;
    double prepareLeft;
    double time;
    long lastFrame = -1;
    byte[] frame = Array.Empty<byte>();
    HeadlessVideoClip? frameClip;

    public float Volume { get; set; } = 1f;
    public double Time => time;
    public string? OpenUrl { get; private set; }

    public void Open(string url, bool play)
    {
        OpenUrl = url;
        openError = null;
        if (!Clips.TryGetValue(url, out clip))
        {
            clip = DefaultClip;
            if (VideoSource.TryResolve(url, out var kind, out var location, out var why))
            {
                if (kind == VideoSource.Kind.File && !File.Exists(location)) openError = "file not found";
            }
            else openError = why;
        }
        wantPlay = play;
        prepared = false;
        startPending = play;
        ended = endReported = false;
        prepareLeft = clip.PrepareSeconds;
        time = 0;
        lastFrame = -1;
    }

    public void Play()
    {
        if (clip == null || wantPlay) return;
        wantPlay = true;
        if (ended) { time = 0; lastFrame = -1; ended = endReported = false; }
        startPending = true;
    }

    public void Pause() => wantPlay = false;

    public void Stop()
    {
        clip = null;
        OpenUrl = null;
        wantPlay = prepared = startPending = ended = endReported = false;
        time = 0;
    }

    public void Update(double deltaTime, IVideoSink sink)
    {
        if (clip == null) return;
        if (!prepared)
        {
            prepareLeft -= deltaTime;
            if (prepareLeft > 0) return;
            if ((openError ?? clip.Error) is { } error) { Stop(); sink.OnError(error); return; }
            prepared = true;
            if (clip.NoFrames) { ended = true; endReported = true; wantPlay = false; sink.OnEnded(); return; }
            sink.OnPrepared(clip.Width, clip.Height);
            Deliver(sink);
            if (!wantPlay) return;
            deltaTime = 0; // the first frame shows at time 0
        }
        if (!wantPlay || ended) return;
        if (startPending) { startPending = false; sink.OnStarted(); }
        time = Math.Min(clip.Duration, time + deltaTime);
        Deliver(sink);
        if (time >= clip.Duration && !endReported)
        {
            ended = endReported = true;
            wantPlay = false;
            sink.OnEnded();
        }
    }

    void Deliver(IVideoSink sink)
    {
        var c = clip!;
        long index = (long)Math.Floor(time * c.FrameRate + 1e-9);
        if (index == lastFrame) return;
        lastFrame = index;
        int n = c.Width * c.Height * 4;
        if (frame.Length != n || frameClip != c)
        {
            frameClip = c;
            if (frame.Length != n) frame = new byte[n];
            for (int i = 0; i < n; i += 4) { frame[i] = c.Color.R; frame[i + 1] = c.Color.G; frame[i + 2] = c.Color.B; frame[i + 3] = c.Color.A; }
        }
        frame.CopyTo(sink.BeginFrame(c.Width, c.Height));
        sink.EndFrame();
    }

    public void Dispose() => Stop();
}
