/*
 * Builds synthetic camera frames whose correct answers are known. The constructor prepares a
 * cluttered background and the textured targets; Sequence picks some of them, gives each a motion,
 * and paints background, targets, occluders, light, blur and noise in that order. Homography turns
 * a pose into the picture-to-frame matrix that both the drawing and the truth corners use, so the
 * two agree. Frames are made lazily while the caller enumerates, so the Synthetic must not be
 * disposed before a sequence is finished. Each BenchFrame holds its own Mat, which the consumer
 * disposes.
 */
using OpenCvSharp;
using VellumarAR.Tracking;

namespace VellumarAR.Tracking.Bench;

/// <summary>A registered picture of the synthetic set.</summary>
sealed record BenchTarget(string Name, RgbaImage Image, MipImage Mip, bool Rich);

/// <summary>Ground truth of one target in one frame.</summary>
sealed record Truth(string Name, Point2f[] Corners, double Coverage, double Visible, double TiltDegrees, bool Blurred, bool Rich);

sealed record BenchFrame(Mat Bgr, IReadOnlyList<Truth> Truth) : IDisposable
{
    public void Dispose() => Bgr.Dispose();
}

/// <summary>
/// Generates the benchmark's pictures and sequences: 0–3 targets per sequence, each covering 5–80 % of
/// the frame, turned, tilted up to 60°, moving smoothly; blur, noise, lighting, occluders, clutter.
/// Everything is derived from the seed.
/// </summary>
sealed class Synthetic : IDisposable
{
    readonly Mat clutter;
    public List<BenchTarget> Targets { get; } = [];

    public Synthetic(int targets, int seed)
    {
        clutter = Procedural.DeskTexture(seed, 1600, 1200);
        // Extra clutter: rich shapes at low contrast so the background has corners too.
        using (var busy = Procedural.RichTexture(seed + 5, 1600, 1200))
            Cv2.AddWeighted(clutter, 0.6, busy, 0.4, 0, clutter);
        for (var i = 0; i < targets; i++)
        {
            // One in ten is a hard one: poor or repetitive texture.
            var rich = i % 10 != 9;
            // The remainders vary size and shape without random draws: target 5 is 480 + 25 = 505
            // wide and 480 + 65 = 545 high.
            var w = 480 + (i * 37) % 160; var h = 480 + (i * 53) % 200;
            // The hard targets alternate between the two kinds: 9 is poor, 19 repetitive, 29 poor
            // again.
            using var m = rich ? Procedural.RichTexture(seed * 1000 + i, w, h)
                : (i / 10) % 2 == 0 ? Procedural.PoorTexture(seed * 1000 + i, w, h) : Procedural.Repetitive(seed * 1000 + i, w, h);
            Targets.Add(new BenchTarget($"t{i:D3}", RgbaImage.FromBgr(m), new MipImage(m), rich));
        }
    }

    /// <summary>One target's motion over a sequence.</summary>
    sealed record Motion(BenchTarget Target, double Coverage, double Cx, double Cy, double Roll, double Tilt, double TiltAxis, double Phase, double Amp);

    /// <summary>
    /// Width and Height must fit in the 1600x1200 clutter, because the background crop is placed
    /// within the difference. A TargetCount above the number of targets uses them all.
    /// </summary>
    public sealed record SequenceSpec(int Width, int Height, int Frames, bool Static, bool Blur, bool Occlusion, double Noise, int TargetCount, int Seed, double MinCoverage = 0.05, double MaxCoverage = 0.8, double MaxTilt = 60);

    public IEnumerable<BenchFrame> Sequence(SequenceSpec s)
    {
        var rng = new Random(s.Seed);
        var k = CameraIntrinsics.FromFov(s.Width, s.Height, 60);
        // Sorting by random keys shuffles the indices, so no target is picked twice in a sequence.
        var picked = Enumerable.Range(0, Targets.Count).OrderBy(_ => rng.Next()).Take(s.TargetCount).Select(i => Targets[i]).ToList();
        var motions = new List<Motion>();
        for (var i = 0; i < picked.Count; i++)
        {
            // Several targets share the frame: keep them apart in columns.
            var slots = picked.Count;
            // Uniform in the logarithm, with the maximum shared among the targets: two targets at
            // the defaults range from 5 % to 40 %, and a middle draw gives about 14 %. With many
            // slots the shared maximum can fall below the minimum, which the next line makes up
            // for.
            var cover = Math.Exp(Math.Log(s.MinCoverage) + rng.NextDouble() * (Math.Log(s.MaxCoverage / slots) - Math.Log(s.MinCoverage)));
            if (cover < s.MinCoverage) cover = s.MinCoverage;
            // Centres each target in its own column, with a jitter of up to 5 % of the column
            // width: three targets sit near 1/6, 1/2 and 5/6 of the frame.
            var cx = s.Width * (i + 0.5) / slots + (rng.NextDouble() - 0.5) * s.Width * 0.1 / slots;
            var cy = s.Height * (0.4 + 0.2 * rng.NextDouble());
            // The last value, Amp, is 0 for a static sequence and cancels the sway terms in the
            // frame loop. Light and noise still change from frame to frame.
            motions.Add(new Motion(picked[i], cover, cx, cy, rng.NextDouble() * 360, rng.NextDouble() * s.MaxTilt, rng.NextDouble() * 180,
                rng.NextDouble() * 6.28, s.Static ? 0 : 1));
        }
        var gx = rng.Next(0, 1600 - s.Width); var gy = rng.Next(0, 1200 - s.Height);
        // Occluders take their random numbers last, so switching them on leaves the targets'
        // motion and the background position as they were. From here on the movement depends on t
        // alone.
        var occluders = Enumerable.Range(0, s.Occlusion ? 2 : 0).Select(_ => (X: rng.NextDouble(), Y: rng.NextDouble(), R: 0.08 + 0.1 * rng.NextDouble(), C: new Scalar(rng.Next(256), rng.Next(256), rng.Next(256)))).ToList();
        var noise = new Random(s.Seed + 99);
        for (var f = 0; f < s.Frames; f++)
        {
            var t = f / 30.0;
            var frame = new Mat(s.Height, s.Width, MatType.CV_8UC3);
            // The background drifts slowly around its start; the clamp in the next line keeps the
            // crop inside the clutter when the drift would pass its edge.
            var bgx = (int)(gx + (s.Static ? 0 : 30 * Math.Sin(t * 0.7))); var bgy = (int)(gy + (s.Static ? 0 : 20 * Math.Sin(t * 0.5)));
            using (var bg = new Mat(clutter, new Rect(Math.Clamp(bgx, 0, 1600 - s.Width), Math.Clamp(bgy, 0, 1200 - s.Height), s.Width, s.Height))) bg.CopyTo(frame);
            var truths = new List<Truth>();
            foreach (var m in motions)
            {
                var a = m.Amp;
                var h = Homography(k, m.Target, m.Coverage * (1 + 0.25 * a * Math.Sin(t * 0.9 + m.Phase)),
                    m.Cx + a * 0.08 * s.Width * Math.Sin(t * 1.1 + m.Phase), m.Cy + a * 0.06 * s.Height * Math.Cos(t * 0.8 + m.Phase),
                    m.Roll + a * 15 * Math.Sin(t * 0.6 + m.Phase), Math.Clamp(m.Tilt + a * 8 * Math.Sin(t * 0.7), 0, 65), m.TiltAxis, s.Width, s.Height);
                PlanarRenderer.Composite(frame, m.Target.Mip, h);
                var corners = Geometry.Corners(h, m.Target.Mip.Width, m.Target.Mip.Height);
                var area = Math.Abs(PlanarRenderer.SignedArea(corners));
                // Visibility counts only what the frame's edge cuts off. Occluders and overlapping
                // targets do not lower it, and the tilt recorded below is the motion's base tilt,
                // without the sway of up to 8°.
                var visible = PlanarRenderer.VisibleFraction(corners, s.Width, s.Height);
                truths.Add(new Truth(m.Target.Name, corners, area / (s.Width * s.Height), visible, m.Tilt, s.Blur, m.Target.Rich));
            }
            // Occluders: a hand or an object over part of the picture.
            foreach (var o in occluders)
            {
                var ox = (int)(s.Width * (o.X + (s.Static ? 0 : 0.1 * Math.Sin(t * 1.3))));
                Cv2.Ellipse(frame, new RotatedRect(new Point2f(ox, (float)(s.Height * o.Y)), new Size2f((float)(o.R * s.Width), (float)(o.R * s.Width * 1.6)), 30), o.C, -1, LineTypes.AntiAlias);
            }
            // Light: gain and gradient.
            var gain = 0.85 + 0.3 * (0.5 + 0.5 * Math.Sin(t * 0.8 + s.Seed));
            frame.ConvertTo(frame, MatType.CV_8UC3, gain, 10 * Math.Sin(t));
            if (s.Blur)
            {
                // Length and slant come from the seed, so the blur stays the same through the
                // sequence: seed 8 gives 6 px and a slant of 1 px.
                var len = 3 + (s.Seed % 5);
                using var kernel = new Mat(len, len, MatType.CV_32FC1, Scalar.All(0));
                Cv2.Line(kernel, new Point(0, len / 2), new Point(len - 1, len / 2 + (s.Seed % 3 - 1)), Scalar.All(1.0 / len), 1);
                // The slant and length decide which pixels the line sets, so the kernel is divided
                // by its real sum to keep the brightness.
                var sum = Cv2.Sum(kernel).Val0;
                kernel.ConvertTo(kernel, MatType.CV_32FC1, 1 / sum);
                Cv2.Filter2D(frame, frame, -1, kernel);
            }
            else Cv2.GaussianBlur(frame, frame, new Size(3, 3), 0.7);
            if (s.Noise > 0)
            {
                using var n = new Mat(frame.Size(), MatType.CV_16SC3);
                var buf = new short[s.Width * s.Height * 3];
                // Three uniform draws minus 1.5 have a standard deviation of 0.5; times 2 this
                // gives 1, so Noise is the standard deviation in grey levels, with a roughly
                // bell-shaped spread.
                for (var i = 0; i < buf.Length; i++) buf[i] = (short)Math.Round((noise.NextDouble() + noise.NextDouble() + noise.NextDouble() - 1.5) * 2 * s.Noise);
                // The single flat copy relies on a newly allocated Mat having no padding between
                // its rows.
                System.Runtime.InteropServices.Marshal.Copy(buf, 0, n.Data, buf.Length);
                using var noisy = new Mat();
                // The inputs differ in depth, so OpenCV needs the output type stated; sums outside
                // 0–255 are cut.
                Cv2.Add(frame, n, noisy, null, MatType.CV_8UC3.Value);
                noisy.CopyTo(frame);
            }
            yield return new BenchFrame(frame, truths);
        }
    }

    /// <summary>Picture pixels → frame pixels for a print at the given coverage, centre, roll and tilt.</summary>
    static double[] Homography(CameraIntrinsics k, BenchTarget target, double coverage, double cx, double cy, double roll, double tilt, double tiltAxis, int fw, int fh) =>
        Homography(k, target.Mip.Width, target.Mip.Height, coverage, cx, cy, roll, tilt, tiltAxis, fw, fh);

    internal static double[] Homography(CameraIntrinsics k, int w, int h, double coverage, double cx, double cy, double roll, double tilt, double tiltAxis, int fw, int fh)
    {
        // Size on a fronto-parallel view that gives the coverage, then tilt in depth.
        var cosT = Math.Cos(tilt * Math.PI / 180);
        // Solves side² · h / w = coverage · frame area for the print's width in pixels, enlarged
        // to offset the foreshortening by tilt. A square print at 25 % of 640x480 is about 277 px
        // wide. The floor of 0.3 stops the enlargement at steep tilts.
        var side = Math.Sqrt(coverage * fw * fh / ((double)h / w) / Math.Max(0.3, cosT));
        var z = k.Fx * 1.0 / side; // print 1 unit wide at distance z spans side px
        // The point at depth z that projects to (cx, cy); the print's centre is placed there.
        var ray = new[] { (cx - k.Cx) / k.Fx * z, (cy - k.Cy) / k.Fy * z, z };
        var r = Rotation(roll, tilt, tiltAxis);
        // Print coordinates: u in [−½, ½] across, v down, scaled so width is 1.
        double su = 1.0 / w;
        // The columns are the rotation's first two columns per picture pixel, then the position of
        // pixel (0, 0). The half-pixel term makes whole coordinates mean pixel centres, so ((w −
        // 1) / 2, (h − 1) / 2) lands on ray.
        double[] m = [r[0] * su, r[1] * su, ray[0] - 0.5 * r[0] - 0.5 * h / w * r[1] + 0.5 * su * (r[0] + r[1]),
                      r[3] * su, r[4] * su, ray[1] - 0.5 * r[3] - 0.5 * h / w * r[4] + 0.5 * su * (r[3] + r[4]),
                      r[6] * su, r[7] * su, ray[2] - 0.5 * r[6] - 0.5 * h / w * r[7] + 0.5 * su * (r[6] + r[7])];
        return PlanarRenderer.Multiply([k.Fx, 0, k.Cx, 0, k.Fy, k.Cy, 0, 0, 1], m);
    }

    static double[] Rotation(double roll, double tilt, double axis)
    {
        double a = axis * Math.PI / 180, t = tilt * Math.PI / 180, c = roll * Math.PI / 180;
        // Tilt about an in-plane axis at angle a, after rolling the print by c.
        double[] rz = [Math.Cos(c), -Math.Sin(c), 0, Math.Sin(c), Math.Cos(c), 0, 0, 0, 1];
        var ux = Math.Cos(a); var uy = Math.Sin(a);
        double ct = Math.Cos(t), st = Math.Sin(t);
        // Rodrigues' formula for an axis without a z part; at tilt 0 it becomes the identity.
        double[] rt = [ct + ux * ux * (1 - ct), ux * uy * (1 - ct), uy * st,
                       uy * ux * (1 - ct), ct + uy * uy * (1 - ct), -ux * st,
                       -uy * st, ux * st, ct];
        return PlanarRenderer.Multiply(rt, rz);
    }

    public void Dispose()
    {
        clutter.Dispose();
        foreach (var t in Targets) t.Mip.Dispose();
    }
}
