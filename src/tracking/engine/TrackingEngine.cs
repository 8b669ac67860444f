namespace VellumarAR.Tracking;

/// <summary>
/// A processed camera picture with what the tracker found in it. The picture and the poses belong to the
/// same frame, so whoever draws the picture with these poses draws no lag between them.
/// </summary>
public sealed class PublishedFrame
{
    readonly byte[]? grey;

    internal PublishedFrame(long index, CameraIntrinsics intrinsics, byte[] rgba, byte[]? grey, TrackingResult? result)
    {
        Index = index; Intrinsics = intrinsics; Rgba = rgba; this.grey = grey; Result = result;
    }

    public long Index { get; }
    public CameraIntrinsics Intrinsics { get; }
    public int Width => Intrinsics.Width;
    public int Height => Intrinsics.Height;
    /// <summary>The camera picture, RGBA32, row 0 on top.</summary>
    public byte[] Rgba { get; }
    /// <summary>
    /// The picture in grey, one byte per pixel, when grey frames are asked for. Once read it is the reader's
    /// to keep; a grey picture nobody read is filled again for a later frame, and reading it after that
    /// gives null (a newer frame is published by then).
    /// </summary>
    public byte[]? Grey => grey != null && Interlocked.CompareExchange(ref greyState, 1, 0) != 2 ? grey : null;

    /// <summary>The grey buffer back to the tracker, unless someone read it.</summary>
    internal byte[]? ReclaimGrey() => grey != null && Interlocked.CompareExchange(ref greyState, 2, 0) == 0 ? grey : null;
    /// <summary>Null while the object tracker is stopped.</summary>
    public TrackingResult? Result { get; }

    internal int recycled;
    // 0 not read, 1 read (the reader keeps it), 2 reclaimed.
    int greyState;
    // 0 published, 1 taken by the consumer, 2 reclaimed by the tracker before anyone took it.
    internal int state;
}

/// <summary>
/// Runs the camera and the tracker off the main thread: one thread reads the camera at its own pace,
/// one tracks the newest picture (detection runs on a worker of its own), and the main thread picks up
/// the latest <see cref="PublishedFrame"/> without ever waiting. Frames the tracker could not keep up
/// with are dropped, never queued.
/// </summary>
public sealed class TrackingEngine : IDisposable
{
    readonly object gate = new();
    readonly AutoResetEvent frameArrived = new(false);
    readonly CancellationTokenSource stop = new();
    readonly Thread capture, tracking;
    readonly ImageTracker tracker;
    // Pictures handed back by the consumer (Recycle): the tracker fills them again instead of allocating.
    readonly System.Collections.Concurrent.ConcurrentQueue<byte[]> freePictures = new();
    const int maxFreePictures = 4;
    byte[]? freeGrey; // tracker thread only
    OpenCvSharp.Mat? rgbaScratch; // tracker thread only
    long picturesAllocated, picturesPublished;
    ICameraSource? source;
    CameraFrame? newest;
    volatile PublishedFrame? published;
    volatile bool trackingOn;
    volatile bool greyFrames;
    volatile bool resetRequested;
    (int, int) lastSize;
    volatile bool debugOverlay;
    volatile bool paused;
    bool idle;

    public TrackingEngine(ICameraSource? source, TrackerOptions? options = null)
    {
        this.source = source;
        Registry = new TargetRegistry();
        tracker = new ImageTracker(Registry, (options ?? new TrackerOptions()) with { Mode = DetectionMode.Background });
        capture = new Thread(CaptureLoop) { IsBackground = true, Name = "camera" };
        tracking = new Thread(TrackLoop) { IsBackground = true, Name = "tracker" };
        capture.Start();
        tracking.Start();
    }

    public TargetRegistry Registry { get; }
    public ICameraSource? Source { get { lock (gate) return source; } }
    /// <summary>Whether a camera delivers pictures.</summary>
    public bool CameraActive => Source != null;
    /// <summary>Whether pictures are searched for targets (the object tracker runs).</summary>
    public bool TrackingEnabled { get => trackingOn; set { trackingOn = value; if (!value) resetRequested = true; } }
    /// <summary>Whether published frames carry a grey copy of the picture.</summary>
    public bool GreyFrames { get => greyFrames; set => greyFrames = value; }
    /// <summary>Outlines found targets with their names and status in the published picture.</summary>
    public bool DebugOverlay { get => debugOverlay; set => debugOverlay = value; }
    /// <summary>
    /// While paused the camera is not read and nothing is tracked (no AR view is shown); the latest picture
    /// stays published. Tracks are forgotten, since the camera may have moved meanwhile.
    /// </summary>
    public bool CameraPaused
    {
        get => paused;
        set
        {
            if (paused == value) return;
            paused = value;
            if (!value) resetRequested = true;
            TrackingLog.Debug(value ? "camera paused" : "camera resumed");
        }
    }
    /// <summary>The latest processed picture, or null before the first one.</summary>
    public PublishedFrame? Latest => published;

    /// <summary>
    /// For a consumer that reads frames only through <see cref="TakeLatest"/>: a frame replaced before it
    /// was taken gives its picture buffer straight back to the tracker.
    /// </summary>
    public bool ReclaimUntaken { get; set; }

    /// <summary>The latest processed picture, marked as taken so the tracker leaves its buffer alone.</summary>
    public PublishedFrame? TakeLatest()
    {
        while (true)
        {
            var f = published;
            if (f == null) return null;
            // Lost the race to the tracker reclaiming it: a newer frame is already published.
            if (Interlocked.CompareExchange(ref f.state, 1, 0) != 2) return f;
        }
    }

    /// <summary>Picture buffers the tracker had to allocate (the rest were recycled).</summary>
    public long PictureBuffersAllocated => Interlocked.Read(ref picturesAllocated);
    public long PicturesPublished => Interlocked.Read(ref picturesPublished);

    /// <summary>
    /// Hands back a published frame's picture once nothing reads it any more (the caller shows a newer
    /// one); the tracker then fills that buffer for a later frame. Frames never handed back are left to
    /// the collector, so a consumer that keeps frames needs to do nothing.
    /// </summary>
    public void Recycle(PublishedFrame frame)
    {
        if (Interlocked.Exchange(ref frame.recycled, 1) != 0) return;
        if (freePictures.Count < maxFreePictures) freePictures.Enqueue(frame.Rgba);
    }

    byte[] PictureOf(OpenCvSharp.Mat bgr)
    {
        rgbaScratch ??= new OpenCvSharp.Mat();
        OpenCvSharp.Cv2.CvtColor(bgr, rgbaScratch, bgr.Channels() == 1 ? OpenCvSharp.ColorConversionCodes.GRAY2RGBA : OpenCvSharp.ColorConversionCodes.BGR2RGBA);
        int size = rgbaScratch.Width * rgbaScratch.Height * 4;
        byte[]? buffer = null;
        while (freePictures.TryDequeue(out var b)) if (b.Length == size) { buffer = b; break; } // other sizes: a camera switch, let go
        if (buffer == null)
        {
            buffer = new byte[size];
            Interlocked.Increment(ref picturesAllocated);
        }
        MatBytes.CopyInto(rgbaScratch, buffer);
        return buffer;
    }

    // Half a megabyte a frame of large-object garbage otherwise: the grey copy is refilled unless read.
    byte[] GreyOf(CameraFrame f)
    {
        var buffer = freeGrey;
        freeGrey = null;
        if (buffer == null || buffer.Length != f.Grey.Width * f.Grey.Height) return f.GreyBytes();
        MatBytes.CopyInto(f.Grey, buffer);
        return buffer;
    }

    /// <summary>Swaps the camera (the old one is disposed). Null leaves the engine without a camera.</summary>
    public void SetSource(ICameraSource? next)
    {
        ICameraSource? old;
        lock (gate) { old = source; source = next; }
        resetRequested = true;
        if (!ReferenceEquals(old, next)) old?.Dispose();
    }

    void CaptureLoop()
    {
        var clock = System.Diagnostics.Stopwatch.StartNew();
        var next = 0.0;
        while (!stop.IsCancellationRequested)
        {
            ICameraSource? s;
            lock (gate) s = source;
            if (s == null || paused) { Thread.Sleep(20); next = clock.Elapsed.TotalSeconds; continue; }
            CameraFrame? f = null;
            try { f = s.Read(); }
            catch (Exception e) { TrackingLog.Error($"camera '{s.Description}' failed: {e.Message}"); TrackingLog.Debug(e.ToString()); Thread.Sleep(200); }
            if (f != null)
            {
                CameraFrame? dropped;
                lock (gate) { dropped = newest; newest = f; }
                dropped?.Dispose();
                frameArrived.Set();
            }
            // Pace to the source's frame rate (a webcam blocks in Read by itself; the desk and files do not).
            next += 1.0 / Math.Max(1, s.FrameRate);
            var wait = next - clock.Elapsed.TotalSeconds;
            if (wait > 0) Thread.Sleep(TimeSpan.FromSeconds(wait));
            else if (wait < -0.5) next = clock.Elapsed.TotalSeconds;
        }
    }

    void TrackLoop()
    {
        while (!stop.IsCancellationRequested)
        {
            frameArrived.WaitOne(100);
            CameraFrame? f;
            lock (gate) { f = newest; newest = null; }
            if (f == null) continue;
            using (f)
            {
                try
                {
                    // A camera that changed shape: poses and key frames of the old picture mean nothing in the new one.
                    bool reshaped = lastSize != (f.Intrinsics.Width, f.Intrinsics.Height);
                    lastSize = (f.Intrinsics.Width, f.Intrinsics.Height);
                    if (resetRequested || reshaped) { resetRequested = false; tracker.Reset(); }
                    var result = trackingOn ? Track(f) : null;
                    if (debugOverlay && result != null) DrawOverlay(f.Bgr, result);
                    var rgba = PictureOf(f.Bgr);
                    var old = Interlocked.Exchange(ref published, new PublishedFrame(f.Index, f.Intrinsics, rgba, greyFrames ? GreyOf(f) : null, result));
                    Interlocked.Increment(ref picturesPublished);
                    if (old?.ReclaimGrey() is { } g) freeGrey = g;
                    if (ReclaimUntaken && old != null && Interlocked.CompareExchange(ref old.state, 2, 0) == 0) Recycle(old);
                }
                catch (Exception e)
                {
                    // One bad frame must not end tracking.
                    TrackingLog.Error($"tracking frame {f.Index} failed: {e.Message}");
                    TrackingLog.Debug(e.ToString());
                }
            }
        }
    }

    /// <summary>With no active target there is nothing to look for: no detection runs, and the result says so.</summary>
    TrackingResult Track(CameraFrame f)
    {
        bool anyActive = false;
        foreach (var t in Registry.Current.Targets.Values) if (t.Active) { anyActive = true; break; }
        if (anyActive) { idle = false; return tracker.Process(f); }
        if (!idle) { idle = true; tracker.Reset(); }
        return new TrackingResult(f.Index, f.Time, [], new FrameStats(f.Index, 0, 0, false, 0, 0, 0, 0));
    }

    static void DrawOverlay(OpenCvSharp.Mat bgr, TrackingResult result)
    {
        foreach (var t in result.Targets)
        {
            var colour = t.Status == TrackingStatus.Tracked ? new OpenCvSharp.Scalar(60, 220, 60) : new OpenCvSharp.Scalar(40, 200, 240);
            var pts = t.Corners.Select(c => new OpenCvSharp.Point((int)Math.Round(c.X), (int)Math.Round(c.Y))).ToArray();
            OpenCvSharp.Cv2.Polylines(bgr, [pts], true, colour, 2, OpenCvSharp.LineTypes.AntiAlias);
            OpenCvSharp.Cv2.PutText(bgr, $"{t.Name} {t.Status}", new OpenCvSharp.Point(pts[0].X, pts[0].Y - 6), OpenCvSharp.HersheyFonts.HersheySimplex, 0.5, colour, 1, OpenCvSharp.LineTypes.AntiAlias);
        }
    }

    public void Dispose()
    {
        stop.Cancel();
        frameArrived.Set();
        capture.Join(2000);
        tracking.Join(2000);
        lock (gate) { newest?.Dispose(); newest = null; }
        tracker.Dispose();
        rgbaScratch?.Dispose();
        SetSource(null);
        frameArrived.Dispose();
    }
}
