using OpenCvSharp;

namespace VellumarAR.Tracking;

/// <summary>
/// Sharpens a homography by rendering the picture as H says it should look and measuring, with optical
/// flow, how far the real frame is from that rendering. Feature positions are only as good as their
/// pyramid level; this gets the corners to a fraction of a pixel.
/// </summary>
static class PoseRefiner
{
    const int Padding = 12;                     // px around the picture's outline
    const int MaxPoints = 100;                  // points measured
    const double Reprojection = 2.0;            // px, RANSAC threshold of the refit
    const int Win = 21;                         // px, flow window
    const int MaxSide = 320;                    // px; larger print regions are measured reduced to this
    const double ConvergedShift = 0.3;          // px; a first pass that moved less has converged
    const int MinInliers = 12;                  // below this the refinement is not trusted
    const double MaxShift = 16;                 // px; a bigger correction means the match was wrong, keep H
    public const double DefaultMaxShift = MaxShift;
    static readonly TermCriteria Criteria = new(CriteriaTypes.Count | CriteriaTypes.Eps, 30, 0.01);
    [ThreadStatic] public static string? LastFailure;
    /// <summary>Set when the last refinement measured a plausible pose but one farther than allowed (px), else 0.</summary>
    [ThreadStatic] public static double LastRefusedShift;

    /// <summary>Refines twice (the second pass starts where the first ended); ok is false when no pass could be trusted.</summary>
    public static double[] Refine(Mat grey, double[] h, TargetFeatures f, out bool ok, double maxShift = MaxShift)
    {
        LastRefusedShift = 0;
        var once = RefineOnce(grey, h, f, out ok, maxShift);
        if (!ok) return h;
        // Already where the picture says it is: a second pass would not move it.
        if (Geometry.MaxCornerError(Geometry.Corners(once, f.Width, f.Height), Geometry.Corners(h, f.Width, f.Height)) < ConvergedShift) return once;
        var twice = RefineOnce(grey, once, f, out var ok2, maxShift);
        return ok2 ? twice : once;
    }

    public static double[] Refine(Mat grey, double[] h, TargetFeatures f) => Refine(grey, h, f, out _);

    static double[] RefineOnce(Mat grey, double[] h, TargetFeatures f, out bool ok, double maxShift)
    {
        ok = false;
        int fw = grey.Width, fh = grey.Height;
        var corners = Geometry.Corners(h, f.Width, f.Height);
        var x0 = (int)Math.Floor(corners.Min(c => c.X)) - Padding; var y0 = (int)Math.Floor(corners.Min(c => c.Y)) - Padding;
        var x1 = (int)Math.Ceiling(corners.Max(c => c.X)) + Padding; var y1 = (int)Math.Ceiling(corners.Max(c => c.Y)) + Padding;
        x0 = Math.Max(0, x0); y0 = Math.Max(0, y0); x1 = Math.Min(fw, x1); y1 = Math.Min(fh, y1);
        if (x1 - x0 < 24 || y1 - y0 < 24) return h;
        var roi = new Rect(x0, y0, x1 - x0, y1 - y0);

        var src = new List<Point2f>();
        var start = new List<Point2f>();
        foreach (var p in f.TrackPoints)
        {
            var q = PlanarRenderer.Apply(h, p.X, p.Y);
            if (q.X < x0 + 8 || q.Y < y0 + 8 || q.X > x1 - 8 || q.Y > y1 - 8) continue;
            src.Add(p); start.Add(new Point2f(q.X - x0, q.Y - y0));
            if (src.Count == MaxPoints) break;
        }
        LastFailure = $"points {src.Count}";
        if (src.Count < MinInliers) return h;

        // Large prints are measured at reduced resolution: the cost is in rendering and in the flow's
        // pyramids, both proportional to the area, while the flow stays sub-pixel at half size.
        var scale = Math.Min(1.0, (double)MaxSide / Math.Max(roi.Width, roi.Height));
        using var frameRoi = new Mat(grey, roi);
        using var input = new Mat();
        double sx = 1, sy = 1;
        if (scale < 1)
        {
            var size = new Size(Math.Max(24, (int)Math.Round(roi.Width * scale)), Math.Max(24, (int)Math.Round(roi.Height * scale)));
            Cv2.Resize(frameRoi, input, size, 0, 0, InterpolationFlags.Area);
            sx = (double)size.Width / roi.Width; sy = (double)size.Height / roi.Height;
        }
        else frameRoi.CopyTo(input);
        // Frame pixel centre → pixel centre of the (possibly reduced) region.
        double[] toInput = [sx, 0, (0.5 - x0) * sx - 0.5, 0, sy, (0.5 - y0) * sy - 0.5, 0, 0, 1];
        using var rendered = input.Clone();
        var level = f.RefineImage;
        var toRoi = PlanarRenderer.Multiply(toInput, PlanarRenderer.Multiply(h, f.LevelToPicture(level)));
        using (var source = Mat.FromPixelData(level.Height, level.Width, MatType.CV_8UC1, level.Pixels))
        using (var hm = Mat.FromPixelData(3, 3, MatType.CV_64FC1, toRoi))
        {
            Cv2.WarpPerspective(source, rendered, hm, input.Size(), InterpolationFlags.Linear, BorderTypes.Transparent);
            // The print is lit differently from the picture file: match its level and contrast, since flow
            // assumes the same brightness on both sides.
            using var ones = new Mat(level.Height, level.Width, MatType.CV_8UC1, Scalar.All(255));
            using var inside = new Mat();
            Cv2.WarpPerspective(ones, inside, hm, input.Size(), InterpolationFlags.Nearest, BorderTypes.Constant, Scalar.All(0));
            Cv2.MeanStdDev(rendered, out var mr, out var sr, inside);
            Cv2.MeanStdDev(input, out var mf, out var sf, inside);
            if (sr.Val0 > 1 && sf.Val0 > 1)
            {
                var gain = sf.Val0 / sr.Val0;
                using var adjusted = new Mat();
                rendered.ConvertTo(adjusted, MatType.CV_8UC1, gain, mf.Val0 - gain * mr.Val0);
                adjusted.CopyTo(rendered, inside);
            }
        }
        Cv2.GaussianBlur(rendered, rendered, new Size(3, 3), 0.8);

        var from = start.Select(p => new Point2f((float)((p.X + 0.5) * sx - 0.5), (float)((p.Y + 0.5) * sy - 0.5))).ToArray();
        var next = (Point2f[])from.Clone();
        Cv2.CalcOpticalFlowPyrLK(rendered, input, from, ref next, out var status, out _, new Size(Win, Win), 2, Criteria, OpticalFlowFlags.UseInitialFlow, 1e-4);
        var a = new List<Point2f>(); var b = new List<Point2f>();
        for (var i = 0; i < next.Length; i++)
        {
            if (status[i] == 0) continue;
            a.Add(src[i]); b.Add(new Point2f((float)((next[i].X + 0.5) / sx - 0.5 + x0), (float)((next[i].Y + 0.5) / sy - 0.5 + y0)));
        }
        LastFailure = $"flowed {a.Count}/{src.Count}";
        if (a.Count < MinInliers) return h;
        using var am = Mat.FromPixelData(a.Count, 1, MatType.CV_32FC2, a.ToArray());
        using var bm = Mat.FromPixelData(b.Count, 1, MatType.CV_32FC2, b.ToArray());
        using var mask = new Mat();
        using var refined = Cv2.FindHomography(am, bm, HomographyMethods.Ransac, Reprojection, mask, 300, 0.995);
        LastFailure = $"ransac {(refined.Empty() ? 0 : MatBytes.Copy(mask).Count(v => v != 0))}/{a.Count}";
        if (refined.Empty() || MatBytes.Copy(mask).Count(v => v != 0) < MinInliers) return h;
        // Points of one busy area fit that area only: the outline must be held from both directions.
        LastFailure = "clustered";
        if (Recognizer.MinorSpread(a.ToArray(), MatBytes.Copy(mask), f.Width, f.Height) < Recognizer.MinMinorSpread) return h;
        refined.GetArray(out double[] r);
        var shift = Geometry.MaxCornerError(Geometry.Corners(r, f.Width, f.Height), corners);
        LastFailure = $"shift {shift:F1}";
        var plausible = Geometry.PlausibleQuad(Geometry.Corners(r, f.Width, f.Height), fw, fh, Recognizer.MinArea);
        ok = shift <= maxShift && plausible;
        if (!ok && plausible) LastRefusedShift = shift;
        return ok ? r : h;
    }
}

