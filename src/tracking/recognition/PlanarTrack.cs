using OpenCvSharp;

namespace VellumarAR.Tracking;

/// <summary>How well a target is held this frame.</summary>
public enum TrackingStatus
{
    /// <summary>Not in view (or not recognised).</summary>
    NotFound,
    /// <summary>Held by prediction for a short while after the picture was lost.</summary>
    Extended,
    /// <summary>Seen, but by too few points to trust the pose fully.</summary>
    Limited,
    /// <summary>Fully tracked.</summary>
    Tracked,
}

/// <summary>
/// Follows one found picture from frame to frame with pyramidal optical flow. Points are tracked from a
/// key frame (where the picture was found or last re-anchored) rather than from the previous frame, so a
/// still camera gives a still pose instead of a slow random walk; the last pose seeds each search.
/// </summary>
sealed class PlanarTrack : IDisposable
{
    public const int MaxPoints = 60;            // points per picture; more costs time for little accuracy
    public const int MinPoints = 8;             // fewer visible points cannot hold a homography
    public const double Reprojection = 3.0;     // px, RANSAC threshold for the tracked points
    public const int TrackedInliers = 16;       // inliers that make a fresh or limited track "tracked"
    public const int KeepInliers = 12;          // a tracked track stays tracked down to this many
    public const int LimitedInliers = 8;        // below this the picture is lost
    public const double MinInlierRatio = 0.45;  // share of the points that must agree for "tracked"
    public const double MaxLkError = 25;        // mean grey difference in the flow window
    public const double MinAppearance = 0.25;   // correlation with the thumbnail a tracked picture keeps
    public const double ReanchorScale = 1.35;   // re-anchor when the picture grew or shrank this much since the key
    public const double ReanchorAngle = 20;     // … or turned this many degrees
    public const double ReanchorVisible = 0.6;  // … or this share of the key points is still used
    const int HistoryLength = 16;               // past homographies kept for late detections

    static readonly TermCriteria Criteria = new(CriteriaTypes.Count | CriteriaTypes.Eps, 12, 0.05);

    readonly OneEuroFilter[] filters = new OneEuroFilter[8];
    readonly Queue<(long Frame, double[] H)> history = new();
    PyramidFrame? key;
    double[] keyH = [];
    Point2f[] objectPoints = [];
    Point2f[] keyPoints = [];

    public PlanarTrack(int targetId, TargetFeatures features, SmoothingSettings smoothing)
    {
        TargetId = targetId;
        Features = features;
        for (var i = 0; i < filters.Length; i++) filters[i] = new OneEuroFilter(smoothing.MinCutoff, smoothing.Beta);
    }

    public int TargetId { get; }
    public TargetFeatures Features { get; }
    public double[] H { get; private set; } = [];
    public TrackingStatus Status { get; private set; } = TrackingStatus.NotFound;
    public int Inliers { get; private set; }
    /// <summary>Frames since the picture was last held by points.</summary>
    public int Missed { get; private set; }
    public Point2f[] SmoothedCorners { get; private set; } = [];
    public long FoundAtFrame { get; private set; } = -1;
    /// <summary>The last pose drawn, which the next one keeps to (see <see cref="PoseEstimator.FromCorners"/>).</summary>
    public PoseMemory Pose { get; } = new();

    /// <summary>Starts (or restarts) on a frame where H is known, from a detection.</summary>
    public bool Anchor(PyramidFrame frame, double[] h, bool fresh)
    {
        if (!SetKey(frame, h)) return false;
        H = h;
        Missed = 0;
        if (fresh)
        {
            Status = TrackingStatus.Tracked;
            FoundAtFrame = frame.Index;
            foreach (var f in filters) f.Reset();
            history.Clear();
            Pose.Forget();
        }
        Remember(frame.Index, h);
        return true;
    }

    bool SetKey(PyramidFrame frame, double[] h)
    {
        const float margin = 6;
        var obj = new List<Point2f>();
        var img = new List<Point2f>();
        foreach (var p in Features.TrackPoints)
        {
            var q = PlanarRenderer.Apply(h, p.X, p.Y);
            if (q.X < margin || q.Y < margin || q.X > frame.Width - margin || q.Y > frame.Height - margin) continue;
            obj.Add(p); img.Add(q);
            if (obj.Count == MaxPoints) break;
        }
        if (obj.Count < MinPoints) return false;
        key?.Release();
        key = frame.Acquire();
        keyH = h;
        objectPoints = obj.ToArray();
        keyPoints = img.ToArray();
        return true;
    }

    /// <summary>Follows the picture into <paramref name="frame"/>; false when it is lost there.</summary>
    public bool Step(PyramidFrame frame)
    {
        if (key == null || H.Length == 0) return Miss();
        if (key.Index == frame.Index) return true; // anchored on this very frame
        var guess = objectPoints.Select(p => PlanarRenderer.Apply(H, p.X, p.Y)).ToArray();
        // Flow on the picture's neighbourhood only: the flow call builds its pyramids from what it is given.
        var roi = FlowWindow(keyPoints, guess, frame.Width, frame.Height);
        if (roi.Width < 32 || roi.Height < 32) return Miss();
        var from = keyPoints.Select(p => new Point2f(p.X - roi.X, p.Y - roi.Y)).ToArray();
        var next = guess.Select(p => new Point2f(p.X - roi.X, p.Y - roi.Y)).ToArray();
        byte[] status; float[] err;
        using (var a = new Mat(key.Grey, roi))
        using (var b = new Mat(frame.Grey, roi))
            Cv2.CalcOpticalFlowPyrLK(a, b, from, ref next, out status, out err, PyramidFrame.Window, PyramidFrame.Levels, Criteria, OpticalFlowFlags.UseInitialFlow, 1e-4);
        for (var i = 0; i < next.Length; i++) next[i] = new Point2f(next[i].X + roi.X, next[i].Y + roi.Y);
        var src = new List<Point2f>();
        var dst = new List<Point2f>();
        for (var i = 0; i < next.Length; i++)
        {
            if (status[i] == 0 || err[i] > MaxLkError) continue;
            var q = next[i];
            if (q.X < 0 || q.Y < 0 || q.X >= frame.Width || q.Y >= frame.Height) continue;
            src.Add(objectPoints[i]); dst.Add(q);
        }
        if (src.Count < MinPoints) return Miss();
        using var srcM = Mat.FromPixelData(src.Count, 1, MatType.CV_32FC2, src.ToArray());
        using var dstM = Mat.FromPixelData(dst.Count, 1, MatType.CV_32FC2, dst.ToArray());
        using var mask = new Mat();
        using var hm = Cv2.FindHomography(srcM, dstM, HomographyMethods.Ransac, Reprojection, mask, 300, 0.995);
        if (hm.Empty()) return Miss();
        hm.GetArray(out double[] h);
        var inliers = MatBytes.Copy(mask).Count(b => b != 0);
        var corners = Geometry.Corners(h, Features.Width, Features.Height);
        if (inliers < LimitedInliers || !Geometry.PlausibleQuad(corners, frame.Width, frame.Height, Recognizer.MinArea)) return Miss();
        var jump = Geometry.MaxCornerError(corners, Geometry.Corners(H, Features.Width, Features.Height));
        if (jump > 0.5 * Math.Sqrt(frame.Width * frame.Width + frame.Height * frame.Height)) return Miss();
        // Flow can slide onto the desk when the picture leaves: check that it still looks like the picture.
        if (Recognizer.Appearance(frame.Grey, h, Features) < MinAppearance) return Miss();

        var ratio = (double)inliers / objectPoints.Length;
        var tracked = Status == TrackingStatus.Tracked ? inliers >= KeepInliers : inliers >= TrackedInliers && ratio >= MinInlierRatio;
        Status = tracked ? TrackingStatus.Tracked : TrackingStatus.Limited;
        Inliers = inliers;
        H = h;
        Missed = 0;
        Remember(frame.Index, h);
        if (NeedsNewKey(ratio))
        {
            // A new key inherits the pose error; refine against the picture first so errors do not add up.
            var refined = PoseRefiner.Refine(frame.Grey, h, Features, out var ok);
            // The picture says the flow has slid off it (partly covered, flow points on the cover): keying on
            // this pose would keep the error for good. Follow the picture further when it clearly agrees.
            if (!ok && PoseRefiner.LastRefusedShift > 0 && Recognizer.FollowFar(frame.Grey, h, Features, out _) is { } far) refined = far.H;
            if (SetKey(frame, refined)) H = refined;
        }
        return true;
    }

    static Rect FlowWindow(Point2f[] a, Point2f[] b, int width, int height)
    {
        const int margin = 40; // px: the flow window plus the motion the coarsest level can absorb
        float x0 = float.MaxValue, y0 = float.MaxValue, x1 = float.MinValue, y1 = float.MinValue;
        foreach (var p in a.Concat(b))
        {
            if (!float.IsFinite(p.X) || !float.IsFinite(p.Y)) continue;
            x0 = Math.Min(x0, p.X); y0 = Math.Min(y0, p.Y); x1 = Math.Max(x1, p.X); y1 = Math.Max(y1, p.Y);
        }
        var l = (int)Math.Clamp(x0 - margin, 0, width); var t = (int)Math.Clamp(y0 - margin, 0, height);
        var r = (int)Math.Clamp(x1 + margin, 0, width); var btm = (int)Math.Clamp(y1 + margin, 0, height);
        return new Rect(l, t, Math.Max(0, r - l), Math.Max(0, btm - t));
    }

    bool NeedsNewKey(double ratio)
    {
        if (ratio < ReanchorVisible) return true;
        var a = Geometry.Corners(keyH, Features.Width, Features.Height);
        var b = Geometry.Corners(H, Features.Width, Features.Height);
        var scale = Math.Sqrt(Math.Abs(PlanarRenderer.SignedArea(b) / PlanarRenderer.SignedArea(a)));
        if (scale > ReanchorScale || scale < 1 / ReanchorScale) return true;
        var angleA = Math.Atan2(a[1].Y - a[0].Y, a[1].X - a[0].X);
        var angleB = Math.Atan2(b[1].Y - b[0].Y, b[1].X - b[0].X);
        var turn = Math.Abs(Math.IEEERemainder(angleB - angleA, 2 * Math.PI)) * 180 / Math.PI;
        return turn > ReanchorAngle;
    }

    bool Miss()
    {
        Missed++;
        Status = TrackingStatus.Extended;
        return false;
    }

    void Remember(long frame, double[] h)
    {
        history.Enqueue((frame, h));
        while (history.Count > HistoryLength) history.Dequeue();
    }

    /// <summary>The homography this track had on an earlier frame, if it still remembers it.</summary>
    public double[]? HomographyAt(long frame)
    {
        foreach (var (f, h) in history) if (f == frame) return h;
        return null;
    }

    /// <summary>Smooths the corners for display; dt in seconds.</summary>
    public Point2f[] Smooth(double dt)
    {
        var c = Geometry.Corners(H, Features.Width, Features.Height);
        if (Missed > 0 && SmoothedCorners.Length == 4) return SmoothedCorners; // held while extended
        var s = new Point2f[4];
        for (var i = 0; i < 4; i++)
            s[i] = new Point2f((float)filters[2 * i].Filter(c[i].X, dt), (float)filters[2 * i + 1].Filter(c[i].Y, dt));
        SmoothedCorners = s;
        return s;
    }

    public void Dispose()
    {
        key?.Release();
        key = null;
    }
}

/// <summary>One-Euro settings for the drawn corners (cut-off in Hz, beta in 1/px).</summary>
public readonly record struct SmoothingSettings(double MinCutoff, double Beta)
{
    public static readonly SmoothingSettings Default = new(0.6, 0.3); // bench --tune: lower beta lags 25–60 ms, lower cut-off barely lowers jitter
    public static readonly SmoothingSettings None = new(1e6, 0);
}
