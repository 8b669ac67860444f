using OpenCvSharp;

namespace VellumarAR.Tracking;

/// <summary>Registration refused: the picture cannot be recognised reliably; <see cref="Quality"/> says why.</summary>
public sealed class RegistrationException(string message, RegistrationQuality? quality = null) : Exception(message)
{
    public RegistrationQuality? Quality { get; } = quality;
}

/// <summary>A grey picture, row-major.</summary>
public sealed record GreyLevel(byte[] Pixels, int Width, int Height);

/// <summary>What the recogniser keeps of one registered picture. Coordinates are pixel centres of the original picture.</summary>
public sealed class TargetFeatures
{
    public const int MinSide = 48;              // px; smaller pictures carry too few features to verify
    public const double MinContrast = RegistrationQuality.MinContrast; // grey-level standard deviation below which a picture is blank
    public const int MinFeatures = 60;          // features over all views; fewer cannot be told apart from clutter
    public const int BaseSide = 640;            // px; pictures are analysed at most this large
    public const int BaseFeatures = 1000;       // ORB features on the upright view
    public const int TiltedFeatures = 300;      // ORB features on each tilted view
    public const int TrackPointCount = 160;     // corners kept for optical-flow tracking
    public const int TemplateSide = 48;         // px; the picture thumbnail used for the appearance check
    public const int RefineSide = 480;          // px; the picture kept for refinement is at most this large

    // Affine views that simulate looking at the print at about 55° of tilt from four sides.
    static readonly (double Tilt, double AngleDegrees)[] TiltedViews = [(1.8, 0), (1.8, 45), (1.8, 90), (1.8, 135)];

    static readonly (double Scale, int Features)[] SmallViews = [(1 / 2.5, 300), (1 / 4.0, 250), (1 / 6.5, 150)];

    TargetFeatures() { }

    public int Width { get; private init; }
    public int Height { get; private init; }
    /// <summary>ORB descriptors, four 64-bit words each.</summary>
    public ulong[] Descriptors { get; private init; } = [];
    public float[] X { get; private init; } = [];
    public float[] Y { get; private init; } = [];
    public int Count => X.Length;
    public Point2f[] TrackPoints { get; private init; } = [];
    /// <summary>
    /// The grey picture for pose refinement, at most RefineSide. Refinement renders at most 320 px of the
    /// frame; rendering from a picture only as large as that blurs it (bilinear sampling between pixels) and
    /// costs corner accuracy, 480 px renders as sharply as the full analysis size at half its memory.
    /// </summary>
    public GreyLevel RefineImage { get; private init; } = new([], 0, 0);

    /// <summary>Level pixel centre → original picture pixel centre.</summary>
    public double[] LevelToPicture(GreyLevel l) => [(double)Width / l.Width, 0, 0.5 * Width / l.Width - 0.5, 0, (double)Height / l.Height, 0.5 * Height / l.Height - 0.5, 0, 0, 1];

    /// <summary>Bytes this target keeps (its arrays; the shared index adds its tables).</summary>
    public long RetainedBytes =>
        Descriptors.LongLength * 8 + (X.LongLength + Y.LongLength) * 4 + TrackPoints.LongLength * 8 + Template.LongLength
        + RefineImage.Pixels.LongLength;
    /// <summary>Blurred grey thumbnail, TemplateSide × TemplateSide, row-major.</summary>
    public byte[] Template { get; private init; } = [];
    /// <summary>The registration verdict (accepted).</summary>
    public RegistrationQuality Quality { get; private init; } = null!;

    /// <summary>Extracts everything from a grey picture; throws <see cref="RegistrationException"/> with the reason.</summary>
    public static TargetFeatures Extract(Mat grey)
    {
        int width = grey.Width, height = grey.Height;
        if (Math.Min(width, height) < MinSide)
        {
            var small = RegistrationQuality.Small(width, height);
            throw new RegistrationException(small.Reason!, small);
        }
        var scale = Math.Min(1.0, (double)BaseSide / Math.Max(width, height));
        using var baseImg = new Mat();
        Cv2.Resize(grey, baseImg, new Size(0, 0), scale, scale, scale < 1 ? InterpolationFlags.Area : InterpolationFlags.Linear);

        var desc = new List<ulong>();
        var xs = new List<float>();
        var ys = new List<float>();
        using (var orb = FeatureSettings.CreateTargetOrb(BaseFeatures))
            Collect(orb, baseImg, [1, 0, 0, 0, 1, 0], scale, desc, xs, ys);
        var upright = xs.Select((x, i) => new Point2f((float)((x + 0.5) * scale - 0.5), (float)((ys[i] + 0.5) * scale - 0.5))).ToArray();
        var quality = RegistrationQuality.Measure(width, height, baseImg, upright, desc.ToArray());
        if (!quality.Accepted) throw new RegistrationException(quality.Reason!, quality);
        // Small views: the pyramid's coarse levels get few features, yet a print a seventh of the frame wide
        // is seen at exactly that scale. Copies at a third and a sixth of the size give it its own.
        foreach (var (small, count) in SmallViews)
        {
            using var view = new Mat();
            Cv2.Resize(baseImg, view, new Size(0, 0), small, small, InterpolationFlags.Area);
            if (Math.Min(view.Width, view.Height) < 3 * FeatureSettings.PatchSize) continue;
            using var orb = FeatureSettings.CreateTargetOrb(count, 3);
            double sx = (double)baseImg.Width / view.Width, sy = (double)baseImg.Height / view.Height;
            Collect(orb, view, [sx, 0, 0.5 * sx - 0.5, 0, sy, 0.5 * sy - 0.5], scale, desc, xs, ys);
        }
        foreach (var (tilt, angle) in TiltedViews)
        {
            using var orb = FeatureSettings.CreateTargetOrb(TiltedFeatures);
            using var view = new Mat();
            var a = TiltAffine(baseImg.Width, baseImg.Height, tilt, angle, out var size);
            using (var am = Mat.FromPixelData(2, 3, MatType.CV_64FC1, a))
                Cv2.WarpAffine(baseImg, view, am, size, InterpolationFlags.Area, BorderTypes.Constant, Scalar.All(0));
            using var mask = new Mat();
            using (var ones = new Mat(baseImg.Size(), MatType.CV_8UC1, Scalar.All(255)))
            using (var am = Mat.FromPixelData(2, 3, MatType.CV_64FC1, a))
                Cv2.WarpAffine(ones, mask, am, size, InterpolationFlags.Nearest, BorderTypes.Constant, Scalar.All(0));
            Cv2.Erode(mask, mask, null, iterations: 4); // no features on the view's black border
            Collect(orb, view, Invert2x3(a), scale, desc, xs, ys, mask);
        }
        if (xs.Count < MinFeatures)
        {
            quality = quality with
            {
                Refusal = RegistrationRefusal.TooFewFeatures,
                Reason = $"picture of {width}x{height} px has too little texture: too few features ({xs.Count} over all views, needs {MinFeatures}); use a picture with more detail (edges, corners, text)",
            };
            throw new RegistrationException(quality.Reason, quality);
        }

        var corners = SpreadCorners(baseImg);
        var track = corners.Select(c => new Point2f((float)((c.X + 0.5) / scale - 0.5), (float)((c.Y + 0.5) / scale - 0.5))).ToArray();

        using var thumb = new Mat();
        Cv2.Resize(baseImg, thumb, new Size(TemplateSide, TemplateSide), 0, 0, InterpolationFlags.Area);
        Cv2.GaussianBlur(thumb, thumb, new Size(3, 3), 0.8);
        return new TargetFeatures
        {
            Width = width, Height = height,
            Descriptors = desc.ToArray(), X = xs.ToArray(), Y = ys.ToArray(),
            TrackPoints = track, Template = MatBytes.Copy(thumb), Quality = quality,
            RefineImage = RefinementPicture(baseImg),
        };
    }

    static GreyLevel RefinementPicture(Mat baseImg)
    {
        var scale = Math.Min(1.0, (double)RefineSide / Math.Max(baseImg.Width, baseImg.Height));
        if (scale >= 1) return new GreyLevel(MatBytes.Copy(baseImg), baseImg.Width, baseImg.Height);
        using var small = new Mat();
        Cv2.Resize(baseImg, small, new Size(Math.Max(1, (int)Math.Round(baseImg.Width * scale)), Math.Max(1, (int)Math.Round(baseImg.Height * scale))), 0, 0, InterpolationFlags.Area);
        return new GreyLevel(MatBytes.Copy(small), small.Width, small.Height);
    }

    /// <summary>
    /// Corners for flow, ordered so that any first n of them cover the picture: one per cell of a 6×6 grid
    /// in turn, strongest first. Photographs keep most of their corners in one busy area (a leaf, a band of
    /// waves); a homography fitted there alone is wrong everywhere else.
    /// </summary>
    static Point2f[] SpreadCorners(Mat baseImg)
    {
        const int grid = 6;
        var all = Cv2.GoodFeaturesToTrack(baseImg, TrackPointCount * 4, 0.002, Math.Max(4, Math.Max(baseImg.Width, baseImg.Height) / 50.0), null!, 5, false, 0.04);
        var cells = new List<Point2f>[grid * grid];
        for (var i = 0; i < cells.Length; i++) cells[i] = [];
        foreach (var c in all) // strongest first, as the call returns them
            cells[Math.Clamp((int)(c.Y * grid / baseImg.Height), 0, grid - 1) * grid + Math.Clamp((int)(c.X * grid / baseImg.Width), 0, grid - 1)].Add(c);
        var spread = new List<Point2f>(TrackPointCount);
        for (var round = 0; spread.Count < TrackPointCount; round++)
        {
            var added = false;
            foreach (var cell in cells)
            {
                if (round >= cell.Count || spread.Count == TrackPointCount) continue;
                spread.Add(cell[round]);
                added = true;
            }
            if (!added) break;
        }
        return spread.ToArray();
    }

    static void Collect(ORB orb, Mat img, double[] toBase, double scale, List<ulong> desc, List<float> xs, List<float> ys, Mat? mask = null)
    {
        using var d = new Mat();
        orb.DetectAndCompute(img, mask is null ? null : (InputArray)mask, out var kps, d);
        if (kps.Length == 0) return;
        var bytes = MatBytes.Copy(d);
        for (var i = 0; i < kps.Length; i++)
        {
            var p = kps[i].Pt;
            var bx = toBase[0] * p.X + toBase[1] * p.Y + toBase[2];
            var by = toBase[3] * p.X + toBase[4] * p.Y + toBase[5];
            xs.Add((float)((bx + 0.5) / scale - 0.5));
            ys.Add((float)((by + 0.5) / scale - 0.5));
            for (var w = 0; w < 4; w++) desc.Add(BitConverter.ToUInt64(bytes, i * 32 + w * 8));
        }
    }

    /// <summary>Affine map base → view that squeezes the picture by 1/tilt across the direction at angle; view size out.</summary>
    static double[] TiltAffine(int w, int h, double tilt, double angleDegrees, out Size size)
    {
        var a = angleDegrees * Math.PI / 180;
        double c = Math.Cos(a), s = Math.Sin(a);
        // Rotate by a, squeeze y by 1/tilt, (stay rotated: a tilted print is seen turned too).
        double[] m = [c, -s, 0, s / tilt, c / tilt, 0];
        var pts = new[] { (0.0, 0.0), (w, 0.0), (w, (double)h), (0.0, h) }.Select(p => (m[0] * p.Item1 + m[1] * p.Item2, m[3] * p.Item1 + m[4] * p.Item2)).ToArray();
        var minX = pts.Min(p => p.Item1); var minY = pts.Min(p => p.Item2);
        m[2] = -minX; m[5] = -minY;
        size = new Size((int)Math.Ceiling(pts.Max(p => p.Item1) - minX), (int)Math.Ceiling(pts.Max(p => p.Item2) - minY));
        return m;
    }

    static double[] Invert2x3(double[] m)
    {
        var det = m[0] * m[4] - m[1] * m[3];
        double a = m[4] / det, b = -m[1] / det, c = -m[3] / det, d = m[0] / det;
        return [a, b, -(a * m[2] + b * m[5]), c, d, -(c * m[2] + d * m[5])];
    }
}

/// <summary>The ORB set-ups shared by registration and frames: they must agree for descriptors to match.</summary>
public static class FeatureSettings
{
    public const int FrameFeatures = 1000;      // ORB features per camera frame; natural pictures need more than drawn ones (1000: 0.49 → 0.55 on photographs)
    public const int FastThreshold = 12;        // lower than ORB's 20 so blurred and dim prints still give corners

    public const int PatchSize = 31;

    public static ORB CreateTargetOrb(int features, int levels = 11) =>
        ORB.Create(features, 1.2f, levels, 19, 0, 2, ORBScoreType.Harris, PatchSize, FastThreshold);

    public static ORB CreateFrameOrb(int features = FrameFeatures) =>
        ORB.Create(features, 1.2f, 8, 19, 0, 2, ORBScoreType.Harris, 31, FastThreshold);
}
