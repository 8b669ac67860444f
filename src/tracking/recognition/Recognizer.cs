using OpenCvSharp;

namespace VellumarAR.Tracking;

/// <summary>A picture found by feature matching: H maps picture pixel centres to frame pixels.</summary>
/// <param name="Refined">Whether the picture's own pixels sharpened H (sub-pixel); if not, H is as good as the feature positions.</param>
public sealed record Detection(int TargetId, double[] Homography, int Inliers, int Matches, double Appearance, bool Refined = true);

/// <summary>Features of one camera frame.</summary>
public sealed class FrameFeatures(Point2f[] points, ulong[] descriptors)
{
    public Point2f[] Points { get; } = points;
    /// <summary>Four 64-bit words per point.</summary>
    public ulong[] Descriptors { get; } = descriptors;
}

/// <summary>Finds the features of a frame. The recogniser's detector is injected so benchmarks can swap it.</summary>
public interface IFeatureExtractor : IDisposable
{
    /// <param name="mask">Where to look (non-zero); null for the whole frame.</param>
    FrameFeatures Extract(Mat grey, Mat? mask = null);
}

public sealed class OrbExtractor(int features = FeatureSettings.FrameFeatures) : IFeatureExtractor
{
    readonly ORB orb = FeatureSettings.CreateFrameOrb(features);

    public FrameFeatures Extract(Mat grey, Mat? mask = null)
    {
        using var d = new Mat();
        orb.DetectAndCompute(grey, mask is null ? null : (InputArray)mask, out var kps, d);
        var words = new ulong[kps.Length * 4];
        if (kps.Length > 0)
        {
            var bytes = MatBytes.Copy(d);
            Buffer.BlockCopy(bytes, 0, words, 0, bytes.Length);
        }
        return new FrameFeatures(kps.Select(k => k.Pt).ToArray(), words);
    }

    public void Dispose() => orb.Dispose();
}

/// <summary>Per-frame figures of the recogniser.</summary>
public readonly record struct RecognizerStats(int Keypoints, int Matches, int Candidates, int Verified, double ExtractMs, double MatchMs, double VerifyMs);

/// <summary>
/// Detection: frame features → shared index → votes per target → geometric verification (MAGSAC homography,
/// shape checks, an appearance check for weak cases). One instance per thread; the index is shared.
/// </summary>
public sealed class Recognizer : IDisposable
{
    public const int MaxDistance = 64;          // of 256 bits; farther pairs are not the same point
    public const float Ratio = 0.8f;            // best must beat the runner-up (another point) by this factor
    public const int MinMatches = 8;            // votes a target needs before we try a homography
    public const int MaxCandidates = 6;         // targets verified per frame, by votes
    public const double InlierThreshold = 4.0;  // px, homography reprojection threshold
    public const int MinInliers = 10;           // fewer inliers are not a detection (weak ones must pass the refinement too)
    public const int StrongInliers = 40;        // this many inliers need no appearance check
    public const double MinAppearance = 0.30;   // correlation of the rectified frame with the picture thumbnail
    public const double MinArea = 300;          // px², the smallest quad we report
    public const double MinSpread = 0.04;       // inliers must span this share of the picture's area
    public const double MinMinorSpread = 0.04;  // inliers' spread across their main direction, in picture sides
    public const int MaxIterations = 1000;      // of MAGSAC
    public const double BandedShift = 0.25;     // of the print's side: how far refinement may move a similarity's corners
    public const double BandedAppearance = 0.55;// correlation a pose found from clustered matches must reach
    public const double FarShift = 0.3;         // of the print's side: how far refinement may move a pose whose inliers it disputes

    readonly IFeatureExtractor extractor;
    readonly SearchScratch scratch = new();

    public Recognizer(IFeatureExtractor? extractor = null) => this.extractor = extractor ?? new OrbExtractor();

    public RecognizerStats LastStats { get; private set; }
    /// <summary>When set, each verified candidate adds a line (id, votes, outcome): for benchmarks.</summary>
    public List<string>? Trace { get; set; }

    /// <param name="targets">Lookup of ready, active targets by id; entries of others are ignored.</param>
    /// <param name="mask">Where to look for features (non-zero); the tracker leaves out prints it already holds.</param>
    public List<Detection> Detect(Mat grey, IDescriptorIndex index, Func<int, TargetFeatures?> targets, ISet<int>? skip = null, Mat? mask = null)
    {
        var clock = System.Diagnostics.Stopwatch.StartNew();
        var frame = extractor.Extract(grey, mask);
        var extractMs = clock.Elapsed.TotalMilliseconds;
        var detections = new List<Detection>();
        if (frame.Points.Length < MinMatches || index.Count == 0)
        {
            LastStats = new RecognizerStats(frame.Points.Length, 0, 0, 0, extractMs, 0, 0);
            return detections;
        }

        var perTarget = new Dictionary<int, List<(int FramePoint, int Entry)>>();
        var matches = 0;
        for (var i = 0; i < frame.Points.Length; i++)
        {
            for (var stage = 0; stage < 3; stage++)
                if (i + 3 - stage < frame.Points.Length) index.Prefetch(frame.Descriptors.AsSpan((i + 3 - stage) * 4, 4), stage);
            if (!index.Search(frame.Descriptors.AsSpan(i * 4, 4), scratch, out var m)) continue;
            if (m.Distance > MaxDistance || m.Distance >= Ratio * m.SecondDistance) continue;
            var id = index.TargetOf(m.Entry);
            if (skip != null && skip.Contains(id)) continue;
            if (!perTarget.TryGetValue(id, out var list)) perTarget[id] = list = [];
            list.Add((i, m.Entry));
            matches++;
        }
        var matchMs = clock.Elapsed.TotalMilliseconds - extractMs;

        if (Trace != null)
            foreach (var (tid, l) in perTarget.Where(kv => kv.Value.Count < MinMatches)) Trace.Add($"{tid} votes {l.Count} -> too few");
        var candidates = perTarget.Where(kv => kv.Value.Count >= MinMatches).OrderByDescending(kv => kv.Value.Count).Take(MaxCandidates).ToList();
        var used = new HashSet<int>();
        foreach (var (id, list) in candidates)
        {
            var f = targets(id);
            if (f == null) continue;
            var pairs = list.Where(p => !used.Contains(p.FramePoint)).ToList();
            if (pairs.Count < MinMatches) continue;
            var d = Verify(grey, frame, index, id, f, pairs, out var inlierPoints);
            Trace?.Add($"{id} votes {pairs.Count} -> {(d == null ? "rejected " + rejection : $"inliers {d.Inliers} refined {d.Refined} {(d.Refined ? "" : PoseRefiner.LastFailure)}")}");
            if (d == null) continue;
            // A frame point explains one picture only: weaker candidates cannot reuse it.
            foreach (var p in inlierPoints) used.Add(p);
            detections.Add(d);
        }
        RemoveOverlaps(detections, targets);
        LastStats = new RecognizerStats(frame.Points.Length, matches, candidates.Count, detections.Count, extractMs, matchMs, clock.Elapsed.TotalMilliseconds - extractMs - matchMs);
        return detections;
    }

    string rejection = "";

    Detection? Verify(Mat grey, FrameFeatures frame, IDescriptorIndex index, int id, TargetFeatures f, List<(int FramePoint, int Entry)> pairs, out List<int> inlierPoints)
    {
        inlierPoints = [];
        rejection = "homography";
        var src = pairs.Select(p => new Point2f(index.XOf(p.Entry), index.YOf(p.Entry))).ToArray();
        var dst = pairs.Select(p => frame.Points[p.FramePoint]).ToArray();
        using var mask = new Mat();
        using var srcM = Mat.FromPixelData(src.Length, 1, MatType.CV_32FC2, src);
        using var dstM = Mat.FromPixelData(dst.Length, 1, MatType.CV_32FC2, dst);
        using var hm = Cv2.FindHomography(srcM, dstM, HomographyMethods.USAC_MAGSAC, InlierThreshold, mask, MaxIterations, 0.995);
        if (hm.Empty()) return null;
        var h = new double[9];
        hm.GetArray(out double[] hv);
        Array.Copy(hv, h, 9);
        var inl = MatBytes.Copy(mask);
        var count = 0;
        float minX = float.MaxValue, minY = float.MaxValue, maxX = float.MinValue, maxY = float.MinValue;
        for (var i = 0; i < inl.Length; i++)
        {
            if (inl[i] == 0) continue;
            count++;
            inlierPoints.Add(pairs[i].FramePoint);
            minX = Math.Min(minX, src[i].X); maxX = Math.Max(maxX, src[i].X);
            minY = Math.Min(minY, src[i].Y); maxY = Math.Max(maxY, src[i].Y);
        }
        rejection = $"inliers {count}";
        if (count < MinInliers) return null;
        // Inliers in one small area, or along a line (a horizon, a wave, a band of stars), fix the homography
        // there only: the corners away from them can be anywhere. Then only a similarity (scale, turn,
        // shift) is trusted from them, and the picture's own pixels must take it the rest of the way.
        if ((maxX - minX) * (maxY - minY) < MinSpread * f.Width * f.Height || MinorSpread(src, inl, f.Width, f.Height) < MinMinorSpread)
            return Banded(grey, id, f, src, dst, inl, count, pairs.Count);
        rejection = "quad";
        if (!Geometry.PlausibleQuad(Geometry.Corners(h, f.Width, f.Height), grey.Width, grey.Height, MinArea)) return null;
        var appearance = count >= StrongInliers ? 1.0 : Appearance(grey, h, f);
        rejection = $"appearance {appearance:F2} inliers {count}";
        if (appearance < MinAppearance) return null;
        var h0 = h;
        h = PoseRefiner.Refine(grey, h, f, out var refined);
        // A weak match whose outline the picture itself does not confirm is a guess: drop it.
        rejection = $"refine inliers {count} {PoseRefiner.LastFailure}";
        if (!refined && PoseRefiner.LastRefusedShift > 0)
        {
            // The picture's own pixels put the outline far from where the inliers say: they sit on one part
            // of the print and the corners are extrapolated. Such poses were wrong every time we looked, even
            // with many inliers; keep only a pose the picture itself clearly agrees with.
            if (FollowFar(grey, h0, f, out rejection) is not { } far) return null;
            (h, appearance, refined) = (far.H, far.Appearance, true);
        }
        else if (!refined && count < StrongInliers) return null;
        return new Detection(id, h, count, pairs.Count, appearance, refined);
    }

    Detection? Banded(Mat grey, int id, TargetFeatures f, Point2f[] src, Point2f[] dst, byte[] inliers, int count, int matches)
    {
        rejection = "clustered";
        var a = new List<Point2f>(); var b = new List<Point2f>();
        for (var i = 0; i < src.Length; i++)
            if (inliers[i] != 0) { a.Add(src[i]); b.Add(dst[i]); }
        using var am = Mat.FromPixelData(a.Count, 1, MatType.CV_32FC2, a.ToArray());
        using var bm = Mat.FromPixelData(b.Count, 1, MatType.CV_32FC2, b.ToArray());
        using var sm = Cv2.EstimateAffinePartial2D(am, bm, null, RobustEstimationAlgorithms.RANSAC, InlierThreshold);
        if (sm == null || sm.Empty()) return null;
        sm.GetArray(out double[] m);
        double[] h = [m[0], m[1], m[2], m[3], m[4], m[5], 0, 0, 1];
        if (!Geometry.PlausibleQuad(Geometry.Corners(h, f.Width, f.Height), grey.Width, grey.Height, MinArea)) return null;
        var appearance = Appearance(grey, h, f);
        rejection = $"clustered appearance {appearance:F2}";
        if (appearance < MinAppearance) return null;
        // The similarity misses the print's perspective: let the refinement move the corners further, but
        // then the picture must match the frame clearly better than a guess would.
        var side = Math.Sqrt(Math.Abs(PlanarRenderer.SignedArea(Geometry.Corners(h, f.Width, f.Height))));
        h = PoseRefiner.Refine(grey, h, f, out var refined, Math.Max(16, BandedShift * side));
        rejection = $"clustered refine {PoseRefiner.LastFailure}";
        if (!refined) return null;
        appearance = Appearance(grey, h, f);
        rejection = $"clustered refined appearance {appearance:F2}";
        if (appearance < BandedAppearance) return null;
        return new Detection(id, h, count, matches, appearance, true);
    }

    /// <summary>Standard deviation of the inliers across their main direction, in picture widths/heights.</summary>
    internal static double MinorSpread(Point2f[] src, byte[] inliers, int width, int height)
    {
        double sx = 0, sy = 0, sxx = 0, syy = 0, sxy = 0;
        var n = 0;
        for (var i = 0; i < src.Length; i++)
        {
            if (inliers[i] == 0) continue;
            double x = src[i].X / width, y = src[i].Y / height;
            sx += x; sy += y; sxx += x * x; syy += y * y; sxy += x * y; n++;
        }
        if (n < 3) return 0;
        double cxx = sxx / n - sx * sx / n / n, cyy = syy / n - sy * sy / n / n, cxy = sxy / n - sx * sy / n / n;
        var minor = 0.5 * (cxx + cyy) - Math.Sqrt(0.25 * (cxx - cyy) * (cxx - cyy) + cxy * cxy);
        return Math.Sqrt(Math.Max(0, minor));
    }

    /// <summary>
    /// Correlation of the frame, sampled through H, with the picture's thumbnail, over the part of the
    /// picture inside the frame; 0 when less than a quarter of it is visible.
    /// </summary>
    /// <summary>
    /// For a pose whose refinement measured a plausible one beyond its usual reach: refines again up to
    /// <see cref="FarShift"/> of the print's side and gives that pose when the picture matches it clearly
    /// (<see cref="BandedAppearance"/>) and no worse than <paramref name="h"/>; null otherwise, with the reason.
    /// </summary>
    internal static (double[] H, double Appearance)? FollowFar(Mat grey, double[] h, TargetFeatures f, out string why)
    {
        var side = Math.Sqrt(Math.Abs(PlanarRenderer.SignedArea(Geometry.Corners(h, f.Width, f.Height))));
        var far = PoseRefiner.Refine(grey, h, f, out var ok, Math.Max(PoseRefiner.DefaultMaxShift, FarShift * side));
        why = $"far refine {PoseRefiner.LastFailure}";
        if (!ok) return null;
        var a = Appearance(grey, far, f);
        why = $"far refined appearance {a:F2}";
        return a >= BandedAppearance && a >= Appearance(grey, h, f) ? (far, a) : null;
    }

    public static unsafe double Appearance(Mat grey, double[] h, TargetFeatures f) => Appearance(grey, h, f, out _);

    public static double Appearance(Mat grey, double[] h, TargetFeatures f, out double visible) => Appearance(grey, h, f, out visible, out _);

    /// <param name="worstQuadrant">The lowest correlation of the picture's four quadrants that are in view and
    /// carry texture (1 when none does): a match on part of a picture scores well overall but not everywhere.</param>
    public static unsafe double Appearance(Mat grey, double[] h, TargetFeatures f, out double visible, out double worstQuadrant)
    {
        const int side = TargetFeatures.TemplateSide;
        const int half = side / 2;
        const double flat = 4 * 4;              // grey-level variance below which a quadrant tells nothing
        int fw = grey.Width, fh = grey.Height;
        var step = (long)grey.Step();
        var data = (byte*)grey.Data;
        double sx = (double)f.Width / side, sy = (double)f.Height / side;
        Span<double> q = stackalloc double[4 * 6];
        q.Clear();
        var tmpl = f.Template;
        for (var j = 0; j < side; j++)
        {
            for (var i = 0; i < side; i++)
            {
                var p = PlanarRenderer.Apply(h, (i + 0.5) * sx - 0.5, (j + 0.5) * sy - 0.5);
                if (!(p.X >= 0 && p.Y >= 0 && p.X < fw - 1 && p.Y < fh - 1)) continue;
                int x = (int)p.X, y = (int)p.Y;
                float ax = p.X - x, ay = p.Y - y;
                var row = data + y * step + x;
                var v = (1 - ay) * ((1 - ax) * row[0] + ax * row[1]) + ay * ((1 - ax) * row[step] + ax * row[step + 1]);
                double t = tmpl[j * side + i];
                var o = ((j < half ? 0 : 2) + (i < half ? 0 : 1)) * 6;
                q[o] += v; q[o + 1] += t; q[o + 2] += v * v; q[o + 3] += t * t; q[o + 4] += v * t; q[o + 5]++;
            }
        }
        double sa = 0, sb = 0, saa = 0, sbb = 0, sab = 0, n = 0;
        worstQuadrant = 1;
        for (var k = 0; k < 4; k++)
        {
            var o = k * 6;
            sa += q[o]; sb += q[o + 1]; saa += q[o + 2]; sbb += q[o + 3]; sab += q[o + 4]; n += q[o + 5];
            var m = q[o + 5];
            if (m < half * half / 2) continue; // mostly out of view
            var vb = q[o + 3] - q[o + 1] * q[o + 1] / m;
            var va = q[o + 2] - q[o] * q[o] / m;
            if (vb < flat * m) continue;
            var c = va <= 1e-6 ? 0 : (q[o + 4] - q[o] * q[o + 1] / m) / Math.Sqrt(va * vb);
            worstQuadrant = Math.Min(worstQuadrant, c);
        }
        visible = n / (side * side);
        if (visible < 0.25) return 0;
        var cov = sab - sa * sb / n;
        var vA = saa - sa * sa / n;
        var vB = sbb - sb * sb / n;
        return vA <= 1e-6 || vB <= 1e-6 ? 0 : cov / Math.Sqrt(vA * vB);
    }

    /// <summary>Two pictures cannot lie on the same spot: of overlapping detections the weaker goes.</summary>
    static void RemoveOverlaps(List<Detection> detections, Func<int, TargetFeatures?> targets)
    {
        if (detections.Count < 2) return;
        detections.Sort((a, b) => b.Inliers.CompareTo(a.Inliers));
        var quads = detections.Select(d => { var f = targets(d.TargetId)!; return Geometry.Corners(d.Homography, f.Width, f.Height); }).ToList();
        for (var i = detections.Count - 1; i > 0; i--)
            for (var j = 0; j < i; j++)
                if (Geometry.OverlapOfSmaller(quads[i], quads[j]) > 0.3)
                {
                    detections.RemoveAt(i); quads.RemoveAt(i);
                    break;
                }
    }

    public void Dispose() => extractor.Dispose();
}

public static class Geometry
{
    /// <summary>Picture edge corners TL, TR, BR, BL in frame pixels (pixel centres run 0…W−1, edges at −0.5 and W−0.5).</summary>
    public static Point2f[] Corners(double[] h, int width, int height) =>
        [PlanarRenderer.Apply(h, -0.5, -0.5), PlanarRenderer.Apply(h, width - 0.5, -0.5),
         PlanarRenderer.Apply(h, width - 0.5, height - 0.5), PlanarRenderer.Apply(h, -0.5, height - 0.5)];

    /// <summary>Convex, not mirrored, large enough, not absurdly stretched or far outside the frame.</summary>
    public static bool PlausibleQuad(Point2f[] q, int frameWidth, int frameHeight, double minArea)
    {
        foreach (var p in q)
            if (!float.IsFinite(p.X) || !float.IsFinite(p.Y) || Math.Abs(p.X) > 8 * frameWidth || Math.Abs(p.Y) > 8 * frameHeight) return false;
        // Clockwise on screen (y down) with every turn the same way: convex and unmirrored.
        for (var i = 0; i < 4; i++)
        {
            Point2f a = q[i], b = q[(i + 1) % 4], c = q[(i + 2) % 4];
            var cross = (b.X - a.X) * (c.Y - b.Y) - (b.Y - a.Y) * (c.X - b.X);
            if (cross <= 0) return false;
        }
        var area = PlanarRenderer.SignedArea(q);
        if (area < minArea) return false;
        double minSide = double.MaxValue, maxSide = 0;
        for (var i = 0; i < 4; i++)
        {
            var d = Dist(q[i], q[(i + 1) % 4]);
            minSide = Math.Min(minSide, d); maxSide = Math.Max(maxSide, d);
        }
        return minSide >= 8 && maxSide / minSide < 12;
    }

    public static double OverlapOfSmaller(Point2f[] a, Point2f[] b)
    {
        var inter = Cv2.IntersectConvexConvex(a, b, out _, true);
        var smaller = Math.Min(Math.Abs(PlanarRenderer.SignedArea(a)), Math.Abs(PlanarRenderer.SignedArea(b)));
        return smaller <= 0 ? 0 : inter / smaller;
    }

    public static double Dist(Point2f a, Point2f b) => Math.Sqrt((a.X - b.X) * (a.X - b.X) + (a.Y - b.Y) * (a.Y - b.Y));

    /// <summary>Largest distance between matching corners.</summary>
    public static double MaxCornerError(Point2f[] a, Point2f[] b)
    {
        double e = 0;
        for (var i = 0; i < 4; i++) e = Math.Max(e, Dist(a[i], b[i]));
        return e;
    }
}
