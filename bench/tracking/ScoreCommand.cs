/*
 * Measures how well pictures suit tracking, either by score alone or by comparing the score with
 * simulated detection. Plain mode loads each path and prints its report. Correlate mode collects
 * photographs from folders, scores each one, and has FindingRate run the tracker on frames made by
 * Render, which also returns the true corners to check against. The scores and rates are kept in
 * two parallel lists whose rank correlation is printed last. Each photograph's random seed comes
 * from its place in the list, so the same list gives the same poses.
 */
using System.Diagnostics;
using OpenCvSharp;
using VellumarAR.Tracking;

namespace VellumarAR.Tracking.Bench;

/// <summary>
/// <c>score IMAGE…</c>: the trackability score of each picture with its parts and reasons.
/// <c>score --correlate [DIR…] [--frames N]</c>: for a set of photographs, the score beside the share of
/// simulated camera frames in which the recogniser finds the picture, and the rank correlation of the two.
/// </summary>
static class ScoreCommand
{
    const string DefaultPhotos = "/usr/share/wallpapers";

    public static int Run(string[] args)
    {
        if (args.Length == 0)
        {
            Console.Error.WriteLine("usage: score IMAGE… | score --correlate [DIR…] [--frames N]");
            return 2;
        }
        if (args[0] == "--correlate") return Correlate(args[1..]);
        int failures = 0;
        // A picture that fails is reported and counted but does not stop the others; one failure
        // is enough for exit code 1.
        foreach (var path in args)
        {
            try
            {
                var clock = Stopwatch.StartNew();
                var report = Trackability.Score(RgbaImage.Load(path));
                Console.WriteLine($"{report}  ({clock.ElapsedMilliseconds} ms)  {path}");
            }
            catch (Exception e) when (e is IOException or ArgumentException or OpenCVException)
            {
                Console.Error.WriteLine($"score: {path}: {e.Message}");
                failures++;
            }
        }
        return failures == 0 ? 0 : 1;
    }

    static int Correlate(string[] args)
    {
        var dirs = new List<string>();
        int frames = 30;
        for (int i = 0; i < args.Length; i++)
        {
            if (args[i] == "--frames" && i + 1 < args.Length && int.TryParse(args[++i], out var n) && n > 0) frames = n;
            else dirs.Add(args[i]);
        }
        if (dirs.Count == 0) dirs.Add(DefaultPhotos);
        var photos = dirs.SelectMany(Photos).ToList();
        // This counts files found, not files loaded: unreadable ones are skipped later, so the n
        // printed at the end can be smaller.
        if (photos.Count < 5)
        {
            Console.Error.WriteLine($"score --correlate: found {photos.Count} photographs in {string.Join(", ", dirs)}; needs at least 5 (Debian's plasma-workspace-wallpapers puts some in {DefaultPhotos})");
            return 2;
        }
        Cv2.SetNumThreads(1);
        // One texture serves all photographs. It is larger than the 640x480 frame, so each frame
        // can show a different crop of it.
        using var desk = Procedural.DeskTexture(11, 1600, 1200);
        Console.WriteLine($"{photos.Count} photographs, {frames} simulated frames each (640x480, 4–30 % of the frame, tilt 0–60°, blur, noise, light)");
        var scores = new List<double>();
        var rates = new List<double>();
        for (int p = 0; p < photos.Count; p++)
        {
            var (name, path) = photos[p];
            RgbaImage image;
            // The score and the finding rate both use this reduced picture, so they judge the same
            // pixels.
            try { image = Downscaled(RgbaImage.Load(path), 1024); }
            catch (Exception e) when (e is IOException or OpenCVException) { Console.Error.WriteLine($"skipping {path}: {e.Message}"); continue; }
            var report = Trackability.Score(image);
            // The seed follows the list position, not the number of successes, so a skipped
            // photograph does not change the poses of those after it.
            var rate = FindingRate(image, desk, frames, seed: 1000 + p);
            // Both lists grow together: entry i of each belongs to the same photograph, which
            // Spearman relies on.
            scores.Add(report.Score);
            rates.Add(rate);
            Console.WriteLine($"{name,-22} score {report.Score,3}  found {rate,5:P0}  {string.Join(", ", report.ReasonTexts)}");
        }
        Console.WriteLine($"Spearman rank correlation, score vs finding rate: {Spearman(scores, rates):F3} (n = {scores.Count})");
        return 0;
    }

    /// <summary>One picture per wallpaper folder (the image nearest 1280 px wide), or every image of a plain folder.</summary>
    static IEnumerable<(string name, string path)> Photos(string dir)
    {
        if (!Directory.Exists(dir)) yield break;
        foreach (var sub in Directory.EnumerateDirectories(dir).Order(StringComparer.Ordinal))
        {
            var images = Path.Combine(sub, "contents", "images");
            if (!Directory.Exists(images)) continue;
            // File names starting with a width, such as 1024x768 and 2560x1600, are compared by
            // distance from 1280: 256 against 1280, so the first is taken. Names without a width
            // are dropped.
            var pick = Directory.EnumerateFiles(images).Where(SimulatedDesk.IsImageFile)
                .Select(f => (f, w: WidthFromName(f))).Where(x => x.w > 0).OrderBy(x => Math.Abs(x.w - 1280)).Select(x => x.f).FirstOrDefault();
            if (pick != null) yield return (Path.GetFileName(sub), pick);
        }
        foreach (var f in Directory.EnumerateFiles(dir).Where(SimulatedDesk.IsImageFile).Order(StringComparer.Ordinal))
            yield return (Path.GetFileNameWithoutExtension(f), f);
    }

    /// <summary>
    /// Reads the digits before the first x, so "1920x1080" gives 1920. A name with no x, a leading
    /// x or no number before it gives 0, which the caller filters out.
    /// </summary>
    static int WidthFromName(string file)
    {
        var stem = Path.GetFileNameWithoutExtension(file);
        var x = stem.IndexOf('x');
        return x > 0 && int.TryParse(stem[..x], out var w) ? w : 0;
    }

    static RgbaImage Downscaled(RgbaImage image, int side)
    {
        if (Math.Max(image.Width, image.Height) <= side) return image;
        using var bgr = image.ToBgr();
        using var small = new Mat();
        // One factor for both sides keeps the aspect: 4000x3000 with side 1024 gives 0.256 and so
        // 1024x768. The empty Size makes Resize work out the result from the factors, and Area
        // averages source pixels, which limits aliasing when shrinking.
        double s = (double)side / Math.Max(image.Width, image.Height);
        Cv2.Resize(bgr, small, new Size(0, 0), s, s, InterpolationFlags.Area);
        return RgbaImage.FromBgr(small);
    }

    /// <summary>The share of simulated frames in which detection alone (no tracking history) finds the picture where it is.</summary>
    static double FindingRate(RgbaImage image, Mat desk, int frames, int seed)
    {
        // A registry for this picture alone, so no other target can compete for a match.
        var registry = new TargetRegistry();
        var target = registry.Register("photo", image, 20);
        registry.WaitIdle(TimeSpan.FromMinutes(1));
        // A picture that is not ready after the wait cannot be detected, so it gets rate 0 without
        // rendering a frame.
        if (target.State != TargetState.Ready) return 0;
        using var bgr = image.ToBgr();
        using var mip = new MipImage(bgr);
        using var tracker = new ImageTracker(registry);
        var rng = new Random(seed);
        var k = CameraIntrinsics.FromFov(640, 480, 60);
        int found = 0;
        for (int f = 0; f < frames; f++)
        {
            var (frame, corners) = Render(mip, desk, k, rng);
            using var cf = new CameraFrame(f, f / 30.0, frame, k);
            tracker.Reset();
            var result = tracker.Process(cf);
            var hit = result.Targets.FirstOrDefault(t => t.Name == "photo" && t.Status == TrackingStatus.Tracked);
            // Corners are paired by position, so a picture found in the right place but turned the
            // wrong way does not count. The mean distance decides: errors of 2, 4, 10 and 12 px
            // average 7 and pass.
            if (hit != null && hit.Corners.Zip(corners).Average(c => Math.Sqrt(Math.Pow(c.First.X - c.Second.X, 2) + Math.Pow(c.First.Y - c.Second.Y, 2))) < 8) found++;
        }
        return (double)found / frames;
    }

    static (Mat frame, Point2f[] corners) Render(MipImage mip, Mat desk, CameraIntrinsics k, Random rng)
    {
        const int W = 640, H = 480;
        double aspect = (double)mip.Height / mip.Width;
        Point2f[] quad;
        // Draws whole poses until more than 95 % of the print lies inside the frame. Rejected
        // tries also use up random numbers, so changing a range here shifts the poses that follow.
        while (true)
        {
            // Uniform in the logarithm, so small prints are as well represented as large ones: a
            // middle draw of 0.5 gives √(0.04 · 0.30), about 11 %, not 17 %.
            double coverage = Math.Exp(Math.Log(0.04) + rng.NextDouble() * (Math.Log(0.30) - Math.Log(0.04)));
            double roll = rng.NextDouble() * 2 * Math.PI, tilt = rng.NextDouble() * 60 * Math.PI / 180, axis = rng.NextDouble() * Math.PI;
            // The print is 1 wide and aspect high, centred on the origin, with y down. The corner
            // order must match src below, or the picture would be drawn twisted or mirrored.
            var corners3 = new[] { (-0.5, -aspect / 2), (0.5, -aspect / 2), (0.5, aspect / 2), (-0.5, aspect / 2) }.Select(c =>
            {
                // Roll in the print's plane, then tilt about an in-plane axis.
                double x = c.Item1 * Math.Cos(roll) - c.Item2 * Math.Sin(roll), y = c.Item1 * Math.Sin(roll) + c.Item2 * Math.Cos(roll);
                // The part along the axis stays in place; the part across shrinks by the cosine
                // and moves in depth by the sine, its sign telling the side of the axis. At 60° a
                // corner 0.5 off the axis ends 0.25 across and 0.433 in depth.
                double ux = Math.Cos(axis), uy = Math.Sin(axis);
                double along = x * ux + y * uy;
                double px = x - along * ux, py = y - along * uy; // part across the axis turns out of the plane
                return (X: along * ux + px * Math.Cos(tilt), Y: along * uy + py * Math.Cos(tilt), Z: Math.Sqrt(px * px + py * py) * Math.Sign(px * -uy + py * ux) * Math.Sin(tilt));
            }).ToArray();
            double z = 2.0;
            Point2f[] Project(double dist, double cx, double cy) => corners3.Select(c => new Point2f(
                (float)(k.Fx * c.X / (dist + c.Z) + cx), (float)(k.Fy * c.Y / (dist + c.Z) + cy))).ToArray();
            var first = Project(z, 0, 0);
            double area = Math.Abs(PlanarRenderer.SignedArea(first));
            // Projected area falls roughly with the square of the distance, so an area four times
            // too large doubles z from 2 to 4. With tilt the perspective makes this approximate,
            // and the coverage comes out close rather than exact.
            z *= Math.Sqrt(area / (coverage * W * H));
            // Keeps the centre in the middle half of the frame: x from 160 to 480, y from 120 to
            // 360.
            double centreX = W * (0.25 + 0.5 * rng.NextDouble()), centreY = H * (0.25 + 0.5 * rng.NextDouble());
            quad = Project(z, centreX, centreY);
            if (PlanarRenderer.VisibleFraction(quad, W, H) > 0.95) break;
        }
        var src = new[] { new Point2f(0, 0), new Point2f(mip.Width, 0), new Point2f(mip.Width, mip.Height), new Point2f(0, mip.Height) };
        using var hm = Cv2.GetPerspectiveTransform(src, quad);
        var h = new double[9];
        for (int r = 0; r < 3; r++) for (int c = 0; c < 3; c++) h[r * 3 + c] = hm.At<double>(r, c);

        var frame = new Mat(H, W, MatType.CV_8UC3);
        // The crop is a view into the shared desk texture; copying it out keeps the drawing below
        // from altering the desk for later frames.
        using (var bg = new Mat(desk, new Rect(rng.Next(0, desk.Width - W), rng.Next(0, desk.Height - H), W, H))) bg.CopyTo(frame);
        PlanarRenderer.Composite(frame, mip, h);
        // Contrast changes by a factor of 0.8 to 1.2 and brightness by −15 to 14, since the upper
        // bound is exclusive; results are cut to 0–255.
        frame.ConvertTo(frame, MatType.CV_8UC3, 0.8 + 0.4 * rng.NextDouble(), rng.Next(-15, 15));
        // About one frame in three gets motion blur along a short line of 3 to 7 px, the others a
        // Gaussian blur. Dividing the kernel by its sum keeps the brightness unchanged.
        if (rng.Next(3) == 0)
        {
            int len = 3 + rng.Next(5);
            using var kernel = new Mat(len, len, MatType.CV_32FC1, Scalar.All(0));
            Cv2.Line(kernel, new Point(0, len / 2), new Point(len - 1, len / 2 + rng.Next(-1, 2)), Scalar.All(1), 1);
            kernel.ConvertTo(kernel, MatType.CV_32FC1, 1 / Cv2.Sum(kernel).Val0);
            Cv2.Filter2D(frame, frame, -1, kernel);
        }
        else Cv2.GaussianBlur(frame, frame, new Size(0, 0), 0.6 + rng.NextDouble());
        // The noise has negative values, so it is added in signed 16-bit and cut to 0–255 only on
        // the way back.
        using (var noise = new Mat(frame.Size(), MatType.CV_16SC3))
        using (var wide = new Mat())
        {
            Cv2.Randn(noise, Scalar.All(0), Scalar.All(4));
            frame.ConvertTo(wide, MatType.CV_16SC3);
            Cv2.Add(wide, noise, wide);
            wide.ConvertTo(frame, MatType.CV_8UC3);
        }
        // Truth corners are the pixel-edge corners of the picture as drawn.
        return (frame, quad);
    }

    /// <summary>
    /// Pearson correlation of the ranks, so only order matters: scores 10, 50, 60 against rates
    /// 0.1, 0.2, 0.9 give 1. A list whose values are all equal has no variance and gives 0 instead
    /// of a division by zero.
    /// </summary>
    internal static double Spearman(IReadOnlyList<double> a, IReadOnlyList<double> b)
    {
        var ra = Ranks(a); var rb = Ranks(b);
        double ma = ra.Average(), mb = rb.Average();
        double cov = 0, va = 0, vb = 0;
        for (int i = 0; i < ra.Length; i++) { cov += (ra[i] - ma) * (rb[i] - mb); va += (ra[i] - ma) * (ra[i] - ma); vb += (rb[i] - mb) * (rb[i] - mb); }
        return va == 0 || vb == 0 ? 0 : cov / Math.Sqrt(va * vb);
    }

    /// <summary>Ranks from 1, ties sharing their mean rank.</summary>
    static double[] Ranks(IReadOnlyList<double> v)
    {
        var order = Enumerable.Range(0, v.Count).OrderBy(i => v[i]).ToArray();
        var ranks = new double[v.Count];
        for (int i = 0; i < order.Length;)
        {
            // Extends j over the run of equal values. For 5, 7, 7, 9 the run i = 1, j = 2 gets (1
            // + 2) / 2 + 1 = 2.5, so the ranks are 1, 2.5, 2.5, 4.
            int j = i;
            while (j + 1 < order.Length && v[order[j + 1]] == v[order[i]]) j++;
            for (int t = i; t <= j; t++) ranks[order[t]] = (i + j) / 2.0 + 1;
            i = j + 1;
        }
        return ranks;
    }
}
