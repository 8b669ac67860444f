/*
 * Checks that drawing a print into just the area it covers gives the same picture as warping it
 * over the whole frame, and that pictures loaded from a folder come out of the desk unchanged. The
 * first test draws one random picture through one homography twice, once with the renderer and
 * once with a plain OpenCV warp, then bounds the difference. The second writes random PNGs to a
 * temporary folder, lets the desk draw a frame and compares its pictures with the files.
 */
using OpenCvSharp;

namespace VellumarAR.Tracking.Tests;

/// <summary>The desk warps each print into the part of the frame it covers; the picture must not change for it.</summary>
public class DeskRenderingTests
{
    [Theory]
    [InlineData(0.5, 0.1, 120, 80)]     // inside the frame
    [InlineData(0.9, -0.15, -60, 200)]  // partly off the left and bottom edges
    [InlineData(1.3, 0.3, 300, -150)]   // larger than the frame, turned
    [InlineData(0.4, 0, 900, 900)]      // entirely outside
    public void WarpingTheCoveredPartDrawsWhatWarpingTheWholeFrameDraws(double scale, double turn, double dx, double dy)
    {
        using var picture = new Mat(96, 128, MatType.CV_8UC3);
        Cv2.Randu(picture, Scalar.All(0), Scalar.All(255));
        using var mip = new MipImage(picture);
        double c = Math.Cos(turn) * scale, s = Math.Sin(turn) * scale;
        // Row-major homography: turn and scale, then the shift, with a slight perspective in the
        // bottom row. At a shift of 900, 900 the print misses the 320 by 240 frame, so the
        // background must survive untouched.
        double[] h = [c, -s, dx, s, c, dy, 0.0004, -0.0003, 1];

        using var expected = new Mat(240, 320, MatType.CV_8UC3, new Scalar(120, 110, 100));
        using var actual = expected.Clone();
        PlanarRenderer.Composite(actual, mip, h);
        // The reference: the same level and transform over the whole frame.
        var corners = PlanarRenderer.Corners(h, mip.Width, mip.Height);
        var onScreen = Math.Max(Dist(corners[0], corners[1]), Dist(corners[3], corners[2])) / mip.Width;
        // The level rises while the print is drawn at under half that level's size: a scale of 0.3
        // is below 0.5 but not below 0.25, so it stops at level 1.
        var level = 0;
        while (level + 1 < mip.Levels.Count && onScreen < 0.5 / (1 << level)) level++;
        // The homography expects full-size picture pixels, so level pixels are scaled up by k
        // first; a level half as wide gives k = 2.
        var k = (double)mip.Width / mip.Levels[level].Width;
        using var hm = Mat.FromPixelData(3, 3, MatType.CV_64FC1, PlanarRenderer.Multiply(h, [k, 0, 0, 0, k, 0, 0, 0, 1]));
        Cv2.WarpPerspective(mip.Levels[level], expected, hm, expected.Size(), InterpolationFlags.Linear, BorderTypes.Transparent);

        using var diff = new Mat();
        Cv2.Absdiff(expected, actual, diff);
        Cv2.MinMaxLoc(diff.Reshape(1), out _, out double worst);
        Assert.True(worst <= 2, $"pixels differ by up to {worst}");
        // There are 320 × 240 × 3 = 230,400 channel values, so at most 230 may differ at all, and
        // line by line rounding stays within the limit of 2.
        Assert.True(Cv2.CountNonZero(diff.Reshape(1)) < 0.001 * diff.Total() * 3, "too many pixels differ");
    }

    static double Dist(Point2f a, Point2f b) => Math.Sqrt((a.X - b.X) * (a.X - b.X) + (a.Y - b.Y) * (a.Y - b.Y));

    [Fact]
    public void PrintsReadFromAFolderAreGivenBackWhole()
    {
        var dir = Path.Combine(Path.GetTempPath(), "vellumar-desk-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(dir);
        try
        {
            foreach (var (name, w, h) in new[] { ("a", 300, 200), ("b", 1500, 900) }) // the second is drawn smaller than it is
            {
                using var m = new Mat(h, w, MatType.CV_8UC3);
                Cv2.Randu(m, Scalar.All(0), Scalar.All(255));
                Cv2.ImWrite(Path.Combine(dir, name + ".png"), m);
            }
            using var desk = new SimulatedDesk(new SimulatedDeskOptions { ImageFolder = dir });
            using (var frame = desk.Read()) Assert.NotNull(frame);
            var pictures = desk.Pictures;
            Assert.Equal(new[] { "a", "b" }, pictures.Select(p => p.Name));
            foreach (var p in pictures)
            {
                var file = RgbaImage.Load(Path.Combine(dir, p.Name + ".png"));
                Assert.Equal((file.Width, file.Height), (p.Image.Width, p.Image.Height));
                // PNG is lossless, so the bytes must match exactly, even for the picture that is
                // drawn at a reduced size.
                Assert.Equal(file.Pixels, p.Image.Pixels);
            }
        }
        finally { Directory.Delete(dir, true); }
    }
}
