namespace VellumarAR.Tracking;

/// <summary>
/// A processed camera picture with what the tracker found in it. The picture and the poses belong to the
/// same frame, so whoever draws the picture with these poses draws no lag between them.
/// </summary>
public sealed class PublishedFrame
{
    internal PublishedFrame(long index, CameraIntrinsics intrinsics, byte[] rgba, byte[]? grey, TrackingResult? result)
    {
        Index = index; Intrinsics = intrinsics; Rgba = rgba; Grey = grey; Result = result;
    }

    public long Index { get; }
    public CameraIntrinsics Intrinsics { get; }
    public int Width => Intrinsics.Width;
    public int Height => Intrinsics.Height;
    /// <summary>The camera picture, RGBA32, row 0 on top.</summary>
    public byte[] Rgba { get; }
    /// <summary>The picture in grey, one byte per pixel, when grey frames are asked for.</summary>
    public byte[]? Grey { get; }
    /// <summary>Null while the object tracker is stopped.</summary>
    public TrackingResult? Result { get; }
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
    ICameraSource? source;
    CameraFrame? newest;
    volatile PublishedFrame? published;
    volatile bool trackingOn;
    volatile bool greyFrames;
    volatile bool resetRequested;
    volatile bool debugOverlay;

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
    /// <summary>The latest processed picture, or null before the first one.</summary>
    public PublishedFrame? Latest => published;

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
            if (s == null) { Thread.Sleep(20); continue; }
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
                    if (resetRequested) { resetRequested = false; tracker.Reset(); }
                    var result = trackingOn ? tracker.Process(f) : null;
                    if (debugOverlay && result != null) DrawOverlay(f.Bgr, result);
                    var rgba = RgbaImage.FromBgr(f.Bgr).Pixels;
                    published = new PublishedFrame(f.Index, f.Intrinsics, rgba, greyFrames ? f.GreyBytes() : null, result);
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
        SetSource(null);
        frameArrived.Dispose();
    }
}
