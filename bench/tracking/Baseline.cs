/*
 * Gives the benchmark a plain reference to compare the tracker with. Register stores descriptors
 * and keypoint positions per picture; Detect matches one grey frame against the stored pictures in
 * turn and returns the projected corners of those that pass. No state passes between frames. The
 * stored descriptors live until Dispose.
 */
using OpenCvSharp;
using VellumarAR.Tracking;

namespace VellumarAR.Tracking.Bench;

/// <summary>
/// The textbook recogniser: ORB 1000, brute-force Hamming per target with Lowe's ratio 0.75, RANSAC
/// homography with at least 15 inliers, detection on every frame, no tracking.
/// </summary>
sealed class Baseline : IDisposable
{
    const float Ratio = 0.75f;
    const int MinInliers = 15;
    readonly ORB orb = ORB.Create(1000);
    readonly BFMatcher matcher = new(NormTypes.Hamming);
    readonly List<(string Name, int W, int H, Point2f[] Pts, Mat Desc)> targets = [];

    public void Register(string name, RgbaImage image)
    {
        using var grey = image.ToGrey();
        var desc = new Mat();
        orb.DetectAndCompute(grey, null, out var kps, desc);
        // Positions stay in descriptor row order, since Detect looks them up by TrainIdx.
        targets.Add((name, image.Width, image.Height, kps.Select(k => k.Pt).ToArray(), desc));
    }

    public List<(string Name, Point2f[] Corners)> Detect(Mat grey)
    {
        var found = new List<(string, Point2f[])>();
        using var desc = new Mat();
        orb.DetectAndCompute(grey, null, out var kps, desc);
        if (kps.Length < MinInliers) return found;
        foreach (var (name, w, h, pts, tdesc) in targets)
        {
            if (tdesc.Empty()) continue;
            var knn = matcher.KnnMatch(desc, tdesc, 2);
            var src = new List<Point2f>(); var dst = new List<Point2f>();
            // A best distance of 30 against a second of 50 passes (30 < 37.5), while 40 does not.
            // Source points lie in the picture and destination points in the frame, so the
            // homography maps picture to frame.
            foreach (var m in knn)
                if (m.Length == 2 && m[0].Distance < Ratio * m[1].Distance) { src.Add(pts[m[0].TrainIdx]); dst.Add(kps[m[0].QueryIdx].Pt); }
            if (src.Count < MinInliers) continue;
            using var sm = Mat.FromPixelData(src.Count, 1, MatType.CV_32FC2, src.ToArray());
            using var dm = Mat.FromPixelData(dst.Count, 1, MatType.CV_32FC2, dst.ToArray());
            using var mask = new Mat();
            using var hm = Cv2.FindHomography(sm, dm, HomographyMethods.Ransac, 3, mask);
            if (hm.Empty() || Cv2.CountNonZero(mask) < MinInliers) continue;
            hm.GetArray(out double[] hv);
            found.Add((name, Geometry.Corners(hv, w, h)));
        }
        return found;
    }

    public void Dispose()
    {
        foreach (var t in targets) t.Desc.Dispose();
        orb.Dispose();
        matcher.Dispose();
    }
}
