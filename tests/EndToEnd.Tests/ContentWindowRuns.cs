using System.Diagnostics;
using System.Numerics;
using System.Text;
using System.Text.Json;
using Microsoft.Data.Sqlite;
using OpenCvSharp;
using VellumarAR.Server;
using VellumarAR.Tracking;

namespace VellumarAR.EndToEnd.Tests;

/// <summary>The demo server with its videos made (ffmpeg).</summary>
public sealed class VideoDemoServerFixture : DemoServerFixture
{
    protected override bool Videos => true;
}

/// <summary>
/// The program in its window (on a display of its own) with the simulated desk: the camera path visits the
/// museum's content markers, and each screenshot is checked inside the marker's outline as the desk camera
/// projects it onto the window. Each run is a class of its own, so the runs go side by side.
/// </summary>
public abstract class ContentWindowRun
{
    protected const int ScreenW = 540, ScreenH = 960;
    protected readonly VideoDemoServerFixture server;
    protected readonly Xunit.Abstractions.ITestOutputHelper output;

    protected ContentWindowRun(VideoDemoServerFixture server, Xunit.Abstractions.ITestOutputHelper output)
    {
        this.server = server;
        this.output = output;
    }

    /// <summary>
    /// The run's folder (screenshots, log): under VELLUMAR_SHOTS when it is set, kept there for a look
    /// afterwards; otherwise in the server's data folder.
    /// </summary>
    protected string RunFolder(string name)
    {
        var dir = Environment.GetEnvironmentVariable("VELLUMAR_SHOTS") is { Length: > 0 } keep
            ? Path.Combine(Path.GetFullPath(keep), name) : Path.Combine(server.DataDir, "run-" + name);
        Directory.CreateDirectory(dir);
        return dir;
    }

    protected const int PrintSide = 512;

    /// <summary>The share of the masked pixels that are near white (all channels above 235).</summary>
    protected static double WhiteShare(Mat bgr, Mat mask)
    {
        using var white = new Mat();
        Cv2.InRange(bgr, new Scalar(236, 236, 236), new Scalar(255, 255, 255), white);
        using var both = new Mat();
        Cv2.BitwiseAnd(white, mask, both);
        return (double)Cv2.CountNonZero(both) / Math.Max(1, Cv2.CountNonZero(mask));
    }

    /// <summary>
    /// Where a shot differs from the bare print, brought back to the (square) print's own frame: the width and
    /// height of the rows and columns most of whose pixels changed, and the first such row.
    /// </summary>
    protected static (double Width, double Height, double Top) VideoExtent(Mat bare, Mat shot, Point2f[] outline)
    {
        var square = new[] { new Point2f(0, 0), new Point2f(PrintSide, 0), new Point2f(PrintSide, PrintSide), new Point2f(0, PrintSide) };
        using var toPrint = Cv2.GetPerspectiveTransform(outline, square);
        using var a = new Mat();
        using var b = new Mat();
        Cv2.WarpPerspective(bare, a, toPrint, new Size(PrintSide, PrintSide));
        Cv2.WarpPerspective(shot, b, toPrint, new Size(PrintSide, PrintSide));
        using var diff = new Mat();
        Cv2.Absdiff(a, b, diff);
        using var grey = new Mat();
        Cv2.CvtColor(diff, grey, ColorConversionCodes.BGR2GRAY);
        Cv2.GaussianBlur(grey, grey, new Size(5, 5), 0);
        using var changed = new Mat();
        Cv2.Threshold(grey, changed, 30, 1, ThresholdTypes.Binary);
        using var rows = new Mat();
        using var cols = new Mat();
        Cv2.Reduce(changed, rows, ReduceDimension.Column, ReduceTypes.Avg, MatType.CV_32F);
        Cv2.Reduce(changed, cols, ReduceDimension.Row, ReduceTypes.Avg, MatType.CV_32F);
        var rowShare = Enumerable.Range(0, PrintSide).Select(i => rows.At<float>(i, 0)).ToArray();
        var videoRows = Enumerable.Range(0, PrintSide).Where(i => rowShare[i] > 0.5f).ToArray();
        if (videoRows.Length == 0) return (0, 1, 0);
        // Columns are judged over the video's rows only: elsewhere the print shows.
        using var band = new Mat(changed, new Rect(0, videoRows.Min(), PrintSide, videoRows.Max() - videoRows.Min() + 1));
        Cv2.Reduce(band, cols, ReduceDimension.Row, ReduceTypes.Avg, MatType.CV_32F);
        int videoCols = Enumerable.Range(0, PrintSide).Count(i => cols.At<float>(0, i) > 0.5f);
        return (videoCols, videoRows.Length, videoRows.Min());
    }

    /// <summary>Where each print lies on the desk, as the program's simulated desk lays out the same folder.</summary>
    protected Dictionary<string, Vector2> Layout()
    {
        using var desk = new SimulatedDesk(new SimulatedDeskOptions { ImageFolder = server.Prints });
        return desk.Pictures.ToDictionary(p => p.Name, p => p.Center);
    }

    /// <summary>
    /// What the camera alone shows in the window for a pose (the camera picture covers the window), and the
    /// print's corners (TL, TR, BR, BL) in window pixels.
    /// </summary>
    protected (Mat Window, Point2f[] Outline) Expected(string print, CameraPose pose)
    {
        // The program's desk camera takes the window's shape.
        using var desk = new SimulatedDesk(SimulatedDeskOptions.ForWindow(ScreenW, ScreenH) with { ImageFolder = server.Prints, NoiseSigma = 0, MotionBlur = false, LightingChange = false });
        using var frame = desk.Render(pose, pose, 0, 0);
        var truth = frame.Truth.Single(t => t.Name == print);
        var k = frame.Intrinsics;
        float s = Math.Max((float)ScreenW / k.Width, (float)ScreenH / k.Height);
        float ox = (ScreenW - k.Width * s) / 2, oy = (ScreenH - k.Height * s) / 2;
        var window = new Mat();
        using var toWindow = new Mat(2, 3, MatType.CV_64FC1);
        toWindow.Set(0, 0, (double)s); toWindow.Set(0, 1, 0.0); toWindow.Set(0, 2, (double)ox + (s - 1) / 2);
        toWindow.Set(1, 0, 0.0); toWindow.Set(1, 1, (double)s); toWindow.Set(1, 2, (double)oy + (s - 1) / 2);
        Cv2.WarpAffine(frame.Bgr, window, toWindow, new Size(ScreenW, ScreenH));
        return (window, truth.Corners.Select(c => new Point2f(c.X * s + ox, c.Y * s + oy)).ToArray());
    }

    /// <summary>Looking at bare desk, away from every print.</summary>
    protected static readonly CameraPose Away = new(new Vector3(150, 30, 150), new Vector3(150, 0, 160));

    protected static string CameraPath(string dir, string name, CameraPose pose) => Steps.CameraPath(dir, name, pose);

    /// <summary>The camera on <paramref name="startPath"/>, the museum chosen and the demo user logged in, until the menu shows (markers and contents in place).</summary>
    protected List<object> LoggedInToTheMuseum(string startPath) =>
        Steps.LoggedInToTheMuseum(startPath, server.Server.Settings.DemoUser.Email, server.Server.Settings.DemoUser.Password);

    protected static CameraPose Over(Vector2 at) => new(new Vector3(at.X, 62, at.Y + 8), new Vector3(at.X, 0, at.Y));

    /// <summary>What the app wrote beside a first drawn frame: the outlines it held on that frame, in window pixels.</summary>
    protected sealed record FirstDrawn(string Target, long Frame, float Seconds, string Status, float Fade, float[][] Outline, FirstDrawnContent[] Contents);
    protected sealed record FirstDrawnContent(string Name, float Alpha, float[][] Outline);

    /// <summary>Mean of how far green stands above red and blue, inside the mask.</summary>
    protected static double Greenness(Mat bgr, Mat mask)
    {
        var channels = Cv2.Split(bgr);
        try
        {
            using var rb = new Mat();
            Cv2.Max(channels[0], channels[2], rb);
            using var g = new Mat();
            Cv2.Subtract(channels[1], rb, g, null, MatType.CV_16SC1.Value);
            return Cv2.Mean(g, mask).Val0;
        }
        finally { foreach (var c in channels) c.Dispose(); }
    }

    /// <summary>
    /// The bare desk under the shot's light: the desk's light is an overall gain times a gradient across
    /// the picture, so a plane is fitted to the ratio of the two, leaving out what the contents changed
    /// (the fit is repeated without the pixels far off the last plane).
    /// </summary>
    protected static Mat Relit(Mat bare, Mat shot)
    {
        using var g0 = new Mat();
        using var g1 = new Mat();
        Cv2.CvtColor(bare, g0, ColorConversionCodes.BGR2GRAY);
        Cv2.CvtColor(shot, g1, ColorConversionCodes.BGR2GRAY);
        Cv2.GaussianBlur(g0, g0, new Size(9, 9), 0);
        Cv2.GaussianBlur(g1, g1, new Size(9, 9), 0);
        var samples = new List<(double X, double Y, double R)>();
        int rows = g0.Rows, cols = g0.Cols;
        for (int y = 0; y < rows; y += 4)
            for (int x = 0; x < cols; x += 4)
            {
                double b = g0.At<byte>(y, x), s = g1.At<byte>(y, x);
                if (b > 40 && b < 250 && s < 250) samples.Add((x, y, s / b));
            }
        double c0 = 1, c1 = 0, c2 = 0;
        for (int pass = 0; pass < 4; pass++)
        {
            var residuals = samples.Select(p => Math.Abs(p.R - (c0 + c1 * p.X + c2 * p.Y))).OrderBy(r => r).ToArray();
            double limit = pass == 0 ? double.MaxValue : Math.Max(0.02, 3 * residuals[residuals.Length / 2]);
            var kept = samples.Where(p => Math.Abs(p.R - (c0 + c1 * p.X + c2 * p.Y)) <= limit).ToArray();
            // Least squares of r = c0 + c1 x + c2 y through the normal equations.
            double n = kept.Length, sx = kept.Sum(p => p.X), sy = kept.Sum(p => p.Y), sxx = kept.Sum(p => p.X * p.X), syy = kept.Sum(p => p.Y * p.Y), sxy = kept.Sum(p => p.X * p.Y);
            double sr = kept.Sum(p => p.R), sxr = kept.Sum(p => p.X * p.R), syr = kept.Sum(p => p.Y * p.R);
            using var a = new Mat(3, 3, MatType.CV_64FC1);
            a.Set(0, 0, n); a.Set(0, 1, sx); a.Set(0, 2, sy);
            a.Set(1, 0, sx); a.Set(1, 1, sxx); a.Set(1, 2, sxy);
            a.Set(2, 0, sy); a.Set(2, 1, sxy); a.Set(2, 2, syy);
            using var rhs = new Mat(3, 1, MatType.CV_64FC1);
            rhs.Set(0, 0, sr); rhs.Set(1, 0, sxr); rhs.Set(2, 0, syr);
            using var c = new Mat();
            Cv2.Solve(a, rhs, c);
            (c0, c1, c2) = (c.At<double>(0), c.At<double>(1), c.At<double>(2));
        }
        using var field = new Mat(bare.Size(), MatType.CV_32FC3);
        for (int y = 0; y < rows; y++)
            for (int x = 0; x < cols; x++)
            {
                float v = (float)(c0 + c1 * x + c2 * y);
                field.Set(y, x, new Vec3f(v, v, v));
            }
        using var f = new Mat();
        bare.ConvertTo(f, MatType.CV_32FC3);
        Cv2.Multiply(f, field, f);
        var relit = new Mat();
        f.ConvertTo(relit, MatType.CV_8UC3);
        return relit;
    }

    /// <summary>Pixels where the shot differs from the bare desk by more than its light and noise can explain.</summary>
    protected static Mat Changed(Mat bare, Mat shot, double threshold = 60)
    {
        // The desk's light drifts: match the shot's overall level per channel first.
        var ms = Cv2.Mean(shot); var mb = Cv2.Mean(bare);
        using var scaled = new Mat();
        Cv2.Multiply(bare, new Scalar(ms.Val0 / Math.Max(1, mb.Val0), ms.Val1 / Math.Max(1, mb.Val1), ms.Val2 / Math.Max(1, mb.Val2)), scaled);
        using var a = new Mat();
        using var b = new Mat();
        Cv2.GaussianBlur(scaled, a, new Size(5, 5), 0);
        Cv2.GaussianBlur(shot, b, new Size(5, 5), 0);
        using var d = new Mat();
        Cv2.Absdiff(a, b, d);
        var channels = Cv2.Split(d);
        var max = new Mat();
        Cv2.Max(channels[0], channels[1], max);
        Cv2.Max(max, channels[2], max);
        foreach (var c in channels) c.Dispose();
        Cv2.Threshold(max, max, threshold, 255, ThresholdTypes.Binary);
        return max;
    }

    protected static int Count(Mat changed, Mat mask)
    {
        using var both = new Mat();
        Cv2.BitwiseAnd(changed, mask, both);
        return Cv2.CountNonZero(both);
    }

    protected sealed record Run(int Exit, string[] Log, string Output)
    {
        public bool Logged(string text) => Log.Any(l => l.Contains(text, StringComparison.Ordinal));
        public string Tail => string.Join("\n", Log.TakeLast(40)) + "\n" + Output[Math.Max(0, Output.Length - 2000)..];
    }

    protected Run RunWindow(string dir, List<object> script, double quitAfter, bool snapToScreen = false)
    {
        var install = server.WriteInstallation(dir, new Dictionary<string, object?>
        {
            ["SnapToScreen"] = snapToScreen,
            ["AssetHolderOffset"] = new[] { 0f, 0f, 0f }, // as the installation we ship
        });
        var (exit, lines, output) = AppRun.Window(dir, install, server.Prints, script, quitAfter);
        return new Run(exit, lines, output);
    }

    /// <summary>The outline shrunk about its centre by <paramref name="keep"/> (away from edge blur), as a mask.</summary>
    protected static Mat Mask(Size size, Point2f[] outline, float keep)
    {
        var centre = new Point2f(outline.Average(p => p.X), outline.Average(p => p.Y));
        var pts = outline.Select(p => new OpenCvSharp.Point(centre.X + (p.X - centre.X) * keep, centre.Y + (p.Y - centre.Y) * keep)).ToArray();
        var mask = new Mat(size, MatType.CV_8UC1, Scalar.All(0));
        Cv2.FillConvexPoly(mask, pts, Scalar.All(255));
        return mask;
    }

    /// <summary>
    /// How much the window's top corners (bare desk in every shot, clear of the UI) differ from the desk
    /// alone, the larger of the two. The desk's light changes slowly over its own time, so each corner of
    /// the reference is first brought to the shot's brightness there.
    /// </summary>
    protected static double CornersDiff(Mat reference, Mat shot)
    {
        double worst = 0;
        foreach (var rect in new[] { new Rect(0, 120, 60, 120), new Rect(shot.Width - 60, 120, 60, 120) })
        {
            using var r = new Mat(reference, rect);
            using var s = new Mat(shot, rect);
            var (mr, ms) = (Cv2.Mean(r), Cv2.Mean(s));
            double gain = (ms.Val0 + ms.Val1 + ms.Val2) / Math.Max(1, mr.Val0 + mr.Val1 + mr.Val2);
            using var lit = new Mat();
            r.ConvertTo(lit, MatType.CV_8UC3, gain);
            using var d = new Mat();
            Cv2.Absdiff(lit, s, d);
            var m = Cv2.Mean(d);
            worst = Math.Max(worst, (m.Val0 + m.Val1 + m.Val2) / 3);
        }
        return worst;
    }

    protected static double MeanAbsDiff(Mat a, Mat b, Mat mask)
    {
        using var d = new Mat();
        Cv2.Absdiff(a, b, d);
        var m = Cv2.Mean(d, mask);
        return (m.Val0 + m.Val1 + m.Val2) / 3;
    }

    protected static (int Green, int Subject, int Total) CountKeyAndSubject(Mat bgr, Mat mask)
    {
        int green = 0, subject = 0, total = 0, rows = bgr.Rows, cols = bgr.Cols;
        for (int y = 0; y < rows; y++)
            for (int x = 0; x < cols; x++)
            {
                if (mask.At<byte>(y, x) == 0) continue;
                total++;
                var c = bgr.At<Vec3b>(y, x);
                int b = c.Item0, g = c.Item1, r = c.Item2;
                // The key is pure green (0, 255, 0); the edge of the cut keeps a little of it, softened.
                if (g > 170 && r < 110 && b < 110 && g - Math.Max(r, b) > 100) green++;
                if (r > 140 && b > 60 && g < 90) subject++;
            }
        return (green, subject, total);
    }

    /// <summary>
    /// Mean difference between the shot and the picture drawn onto the display plane's outline: the plane is
    /// 1.25 × the print's width, centred, with the picture's aspect. <paramref name="variant"/> 0 as it is,
    /// 1 mirrored left–right, 2 upside down, 3 turned half a turn.
    /// </summary>
    protected static double PictureError(Mat shot, Mat picture, Point2f[] print, int variant)
    {
        // Print coordinates (0..1 across, 0..1 down) → window.
        using var toWindow = Cv2.GetPerspectiveTransform(new[] { new Point2f(0, 0), new Point2f(1, 0), new Point2f(1, 1), new Point2f(0, 1) }, print);
        float half = 0.625f * picture.Height / picture.Width;
        var planeInPrint = new[] { new Point2f(-0.125f, 0.5f - half), new Point2f(1.125f, 0.5f - half), new Point2f(1.125f, 0.5f + half), new Point2f(-0.125f, 0.5f + half) };
        var planeInWindow = Cv2.PerspectiveTransform(planeInPrint, toWindow);
        using var source = new Mat();
        switch (variant)
        {
            case 1: Cv2.Flip(picture, source, FlipMode.Y); break;
            case 2: Cv2.Flip(picture, source, FlipMode.X); break;
            case 3: Cv2.Flip(picture, source, FlipMode.XY); break;
            default: picture.CopyTo(source); break;
        }
        var corners = new[] { new Point2f(0, 0), new Point2f(source.Width, 0), new Point2f(source.Width, source.Height), new Point2f(0, source.Height) };
        using var h = Cv2.GetPerspectiveTransform(corners, planeInWindow);
        using var drawn = new Mat();
        Cv2.WarpPerspective(source, drawn, h, shot.Size());
        using var mask = Mask(shot.Size(), planeInWindow, 0.85f);
        using var a = new Mat();
        using var b = new Mat();
        Cv2.GaussianBlur(shot, a, new Size(9, 9), 0);
        Cv2.GaussianBlur(drawn, b, new Size(9, 9), 0);
        return MeanAbsDiff(a, b, mask);
    }
}

/// <summary>The video, chroma-key and picture markers of "Museo Demo" in turn.</summary>
public sealed class ContentWindowRuns(VideoDemoServerFixture server, Xunit.Abstractions.ITestOutputHelper output)
    : ContentWindowRun(server, output), IClassFixture<VideoDemoServerFixture>
{
    [Fact]
    public void VideoChromaKeyAndPictureShowInsideTheirMarkersInTheWindow()
    {
        var dir = RunFolder("contents");
        var layout = Layout();
        var away = Away;
        var visits = new[] { "affresco", "mosaico", "vetrata" };

        string PathTo(string name, CameraPose pose) => CameraPath(dir, name, pose);

        var script = LoggedInToTheMuseum(PathTo("away", away));
        foreach (var name in visits)
        {
            script.Add(Steps.Camera(PathTo(name, Over(layout[name]))));
            script.Add(Steps.WaitTarget(name));
            // A video shows from its first frame; the picture is on screen as its target is found.
            script.Add(name == "vetrata" ? Steps.Pause(0.3) : Steps.WaitLog("first frame of"));
            script.Add(Steps.Pause(0.5)); // contents ease in over 0.15 s of the app's clock, which lags on a busy machine
            script.Add(new { screenshot = Path.Combine(dir, name + ".png") });
            // The demo videos last 4 s: both shots fall while it plays.
            script.Add(Steps.Pause(0.7));
            script.Add(new { screenshot = Path.Combine(dir, name + "-later.png") });
        }
        // Back over the chroma-key marker, the language switched while it is tracked: the new language's
        // video takes over at once, never a white plane over the print.
        script.Add(Steps.Camera(PathTo("mosaico-again", Over(layout["mosaico"]))));
        script.Add(Steps.WaitTarget("mosaico"));
        script.Add(Steps.Pause(0.5));
        script.AddRange(Steps.Tap("Menu"));
        script.Add(Steps.Pause(1));
        script.AddRange(Steps.Tap("Lingua"));
        script.AddRange(Steps.Tap("Lingua_en"));
        script.Add(Steps.WaitLog("Lingua selezionata: en"));
        script.Add(new { screenshot = Path.Combine(dir, "mosaico-en.png") });
        script.Add(Steps.Pause(0.4));
        script.Add(new { screenshot = Path.Combine(dir, "mosaico-en-later.png") });
        script.Add(Steps.Pause(0.2)); // the last screenshot is written on the next presented frame
        script.Add(Steps.Quit());
        var shots = visits.SelectMany(n => new[] { n, n + "-later" }).Concat(new[] { "mosaico-en", "mosaico-en-later" }).ToArray();

        var run = RunWindow(dir, script, quitAfter: 120);
        Assert.True(run.Exit == 0, $"exit {run.Exit}\n{run.Tail}");
        foreach (var name in shots) Assert.True(File.Exists(Path.Combine(dir, name + ".png")), $"no screenshot {name}\n{run.Tail}");
        Assert.Contains(run.Log, l => l.Contains("Target affresco found"));

        // Video: inside the outline the window does not show the print any more, and what it shows moves.
        var (reference, videoOutline) = Expected("affresco", Over(layout["affresco"]));
        using (reference)
        using (var shot = Cv2.ImRead(Path.Combine(dir, "affresco.png")))
        using (var later = Cv2.ImRead(Path.Combine(dir, "affresco-later.png")))
        using (var inside = Mask(shot.Size(), videoOutline, 0.8f))
        {
            Assert.Equal((ScreenW, ScreenH), (shot.Width, shot.Height));
            double changed = MeanAbsDiff(reference, shot, inside), still = CornersDiff(reference, shot);
            double moving = MeanAbsDiff(shot, later, inside);
            output.WriteLine($"video: inside vs bare print {changed:0.0}, desk corners {still:0.0}, two shots 0.7 s apart {moving:0.0}");
            // The corners are compared after bringing the reference to the shot's light there (the desk's light swings).
            Assert.True(changed > 60 && still < 12, $"video marker: inside differs from the print by {changed:0.0}, the desk around by {still:0.0}\n{run.Tail}");
            Assert.True(moving > 4, $"video marker: two shots 0.7 s apart differ by {moving:0.0} inside the outline\n{run.Tail}");

            // Its proportions: brought back to the print's own square, the drawn video is the full width and
            // a centred band as high as the 640 × 360 video's shape allows.
            var (width, height, top) = VideoExtent(reference, shot, videoOutline);
            double aspect = width / height;
            output.WriteLine($"video on the print: {width:0} × {height:0} of {PrintSide} (top {top:0}), aspect {aspect:0.000} (the video's {640.0 / 360:0.000})");
            Assert.InRange(aspect / (640.0 / 360), 0.97, 1.03);
            Assert.InRange(top + height / 2, PrintSide / 2 - 8, PrintSide / 2 + 8);
        }

        // Chroma key: no key green inside the outline, and the subject (magenta tile) shows there.
        // The print itself has greens of its own: only as much key green as the bare print shows is allowed.
        var (keyView, keyOutline) = Expected("mosaico", Over(layout["mosaico"]));
        using (keyView)
        using (var shot = Cv2.ImRead(Path.Combine(dir, "mosaico.png")))
        using (var inside = Mask(shot.Size(), keyOutline, 1.0f))
        {
            var (green, subject, total) = CountKeyAndSubject(shot, inside);
            var (printGreen, _, _) = CountKeyAndSubject(keyView, inside);
            output.WriteLine($"chroma key: {green} key-green pixels of {total} (bare print {printGreen}), subject {subject}");
            Assert.True(total > 1000, "the chroma-key marker's outline is off screen");
            Assert.True(green <= printGreen + total / 500, $"{green} of {total} pixels inside the chroma-key marker are key green (the bare print has {printGreen})\n{run.Tail}");
            Assert.True(subject > total / 100, $"only {subject} of {total} pixels show the keyed subject\n{run.Tail}");
        }

        // The language switch over the chroma-key marker: no more near-white inside its outline than the bare
        // print has, on the frame after the switch and a little later.
        using (var keyBare = Expected("mosaico", Over(layout["mosaico"])).Window)
        using (var inside = Mask(keyBare.Size(), keyOutline, 0.8f))
        {
            double bareWhite = WhiteShare(keyBare, inside);
            foreach (var name in new[] { "mosaico-en", "mosaico-en-later" })
            {
                using var shot = Cv2.ImRead(Path.Combine(dir, name + ".png"));
                double white = WhiteShare(shot, inside);
                output.WriteLine($"{name}: {white:P1} near-white inside the chroma-key marker (bare print {bareWhite:P1})");
                Assert.True(white < bareWhite + 0.10, $"{name}: {white:P1} of the chroma-key marker is near-white after the language switch (the bare print {bareWhite:P1})\n{run.Tail}");
            }
            Assert.True(run.Logged("Lingua selezionata: en"), run.Tail);
        }

        // Picture: upright and unmirrored — it matches its source better than any flipped or turned copy.
        var pictureFile = Directory.GetFiles(Path.Combine(server.DataDir, "media"), "vetrata_dettaglio.png", SearchOption.AllDirectories).Single();
        var (pictureView, pictureOutline) = Expected("vetrata", Over(layout["vetrata"]));
        pictureView.Dispose();
        using (var shot = Cv2.ImRead(Path.Combine(dir, "vetrata.png")))
        using (var picture = Cv2.ImRead(pictureFile))
        {
            var scores = new[] { "upright", "mirrored", "upside down", "turned" }
                .Select((n, i) => (n, err: PictureError(shot, picture, pictureOutline, i))).ToArray();
            var best = scores.MinBy(s => s.err);
            string all = string.Join(", ", scores.Select(s => $"{s.n} {s.err:0.0}"));
            output.WriteLine("picture error by orientation: " + all);
            Assert.True(best.n == "upright", "the picture shows " + best.n + ": " + all);
            Assert.True(scores.Where(s => s.n != "upright").Min(s => s.err) > best.err * 1.3, "orientation not clear: " + all);
        }
    }
}

/// <summary>A found video whose marker leaves the view: with snap-to-screen and without, two runs side by side.</summary>
public abstract class CornerVideoWindowRun(VideoDemoServerFixture server, Xunit.Abstractions.ITestOutputHelper output)
    : ContentWindowRun(server, output)
{
    protected void AVideoLeavingTheViewCarriesOnInTheCornerOnlyWithSnapToScreen(bool snap)
    {
        var dir = RunFolder("corner-" + snap);
        var layout = Layout();
        var away = Away;
        string PathTo(string name, CameraPose pose) => CameraPath(dir, name, pose);
        var script = LoggedInToTheMuseum(PathTo("away", away));
        script.Add(Steps.Camera(PathTo("affresco", Over(layout["affresco"]))));
        script.Add(Steps.WaitTarget("affresco"));
        script.Add(Steps.WaitLog("first frame of"));
        script.Add(Steps.Camera(PathTo("away-again", away)));
        script.Add(Steps.WaitLog("Target affresco lost"));
        // The corner keeps the like button shown, with the answer it already had (no second check).
        if (snap) script.Add(Steps.WaitFor("LikeButton", 5));
        script.Add(Steps.Pause(0.4));
        script.Add(new { screenshot = Path.Combine(dir, "corner.png") });
        script.Add(Steps.Pause(0.7));
        script.Add(new { screenshot = Path.Combine(dir, "corner-later.png") });
        // The like button stays for the video in the corner, and a tap likes it.
        if (snap)
        {
            script.AddRange(Steps.Tap("LikeButton", 2));
            script.Add(Steps.WaitLog("Like trovato: 1", 5));
            script.Add(Steps.Pause(0.2));
            script.Add(new { screenshot = Path.Combine(dir, "corner-liked.png") });
        }
        script.Add(Steps.Pause(0.2));
        script.Add(Steps.Quit());
        var run = RunWindow(dir, script, quitAfter: 90, snapToScreen: snap);
        Assert.True(run.Exit == 0, $"exit {run.Exit}\n{run.Tail}");

        using var shot = Cv2.ImRead(Path.Combine(dir, "corner.png"));
        using var later = Cv2.ImRead(Path.Combine(dir, "corner-later.png"));
        // The corner's place in the window (the canvas is the window's size), the video inside its frame,
        // and a patch of desk of the same size elsewhere for the camera's own noise.
        using var video = new Mat(shot.Size(), MatType.CV_8UC1, Scalar.All(0));
        Cv2.Rectangle(video, new Rect(40, 700, 216, 120), Scalar.All(255), -1);
        using var frame = new Mat(shot.Size(), MatType.CV_8UC1, Scalar.All(0));
        Cv2.Rectangle(frame, new Rect(21, 681, 3, 158), Scalar.All(255), -1);
        using var desk = new Mat(shot.Size(), MatType.CV_8UC1, Scalar.All(0));
        Cv2.Rectangle(desk, new Rect(284, 300, 216, 120), Scalar.All(255), -1);
        double moving = MeanAbsDiff(shot, later, video), noise = MeanAbsDiff(shot, later, desk);
        var edge = Cv2.Mean(shot, frame);
        double edgeBrightness = (edge.Val0 + edge.Val1 + edge.Val2) / 3;
        output.WriteLine($"snap {snap}: corner changes by {moving:0.0} in 0.7 s, the desk by {noise:0.0}; frame edge brightness {edgeBrightness:0.0}");
        if (snap)
        {
            Assert.True(run.Logged("Video in a corner"), run.Tail);
            Assert.True(edgeBrightness < 40, $"no dark corner frame on screen: {edgeBrightness:0.0}\n{run.Tail}");
            // The desk's own noise moves too, so this only says the corner is not a still picture; the
            // player's clock running on in the corner is checked headless.
            Assert.True(moving > 3, $"the video in the corner does not move: {moving:0.0} (the desk {noise:0.0})\n{run.Tail}");
        }
        else
        {
            Assert.False(run.Logged("Video in a corner"), run.Tail);
            Assert.True(edgeBrightness > 40, $"a corner frame is on screen with the corner off: {edgeBrightness:0.0}");
        }
    }
}

public sealed class CornerVideoWindowRuns(VideoDemoServerFixture server, Xunit.Abstractions.ITestOutputHelper output)
    : CornerVideoWindowRun(server, output), IClassFixture<VideoDemoServerFixture>
{
    [Fact]
    public void WithSnapToScreenTheVideoCarriesOnInTheCornerAndItsLikeButtonWorks() => AVideoLeavingTheViewCarriesOnInTheCornerOnlyWithSnapToScreen(true);
}

public sealed class NoCornerVideoWindowRuns(VideoDemoServerFixture server, Xunit.Abstractions.ITestOutputHelper output)
    : CornerVideoWindowRun(server, output), IClassFixture<VideoDemoServerFixture>
{
    [Fact]
    public void WithoutSnapToScreenTheVideoStopsWithItsMarker() => AVideoLeavingTheViewCarriesOnInTheCornerOnlyWithSnapToScreen(false);
}

/// <summary>A video with an alpha mask packed beside its picture.</summary>
public sealed class AlphaVideoWindowRuns(VideoDemoServerFixture server, Xunit.Abstractions.ITestOutputHelper output)
    : ContentWindowRun(server, output), IClassFixture<VideoDemoServerFixture>
{
    [Fact]
    public void AnAlphaPackedVideoBlendsItsSoftEdgeAndShowsThePrintWhereItIsClear()
    {
        var dir = RunFolder("alpha");
        var layout = Layout();
        var away = Away;
        var over = Over(layout["smalto"]);
        string PathTo(string name, CameraPose pose) => CameraPath(dir, name, pose);
        var script = LoggedInToTheMuseum(PathTo("away", away));
        script.Add(Steps.Camera(PathTo("smalto", over)));
        script.Add(Steps.WaitTarget("smalto"));
        script.Add(Steps.WaitLog("first frame of"));
        script.Add(Steps.Pause(0.4));
        script.Add(new { screenshot = Path.Combine(dir, "smalto.png") });
        script.Add(Steps.Pause(0.2));
        script.Add(Steps.Quit());
        var run = RunWindow(dir, script, quitAfter: 90);
        Assert.True(run.Exit == 0, $"exit {run.Exit}\n{run.Tail}");

        var (print, outline) = Expected("smalto", over);
        using (print)
        using (var shot = Cv2.ImRead(Path.Combine(dir, "smalto.png")))
        {
            // Where a point of the video (its 320x360 half, fitted inside the square print and centred)
            // falls in the window. The print's outline runs from its top left, clockwise.
            float fit = 320f / 360f;
            using var toWindow = Cv2.GetPerspectiveTransform(new[] { new Point2f(0, 0), new Point2f(1, 0), new Point2f(1, 1), new Point2f(0, 1) }, outline);
            Point2f At(float x, float y)
            {
                var p = Cv2.PerspectiveTransform(new[] { new Point2f(0.5f + (x / 320f - 0.5f) * fit, y / 360f) }, toWindow)[0];
                return p;
            }
            // Both softened first: the sharp desk camera's fine detail and noise would otherwise count at a
            // sub-pixel misplacement.
            using var shotSoft = new Mat();
            using var printSoft = new Mat();
            Cv2.GaussianBlur(shot, shotSoft, new Size(7, 7), 0);
            Cv2.GaussianBlur(print, printSoft, new Size(7, 7), 0);
            // The desk's light drifts over time: match the shot's overall level first.
            var ms = Cv2.Mean(shot); var mp = Cv2.Mean(print);
            Cv2.Multiply(printSoft, new Scalar(ms.Val0 / Math.Max(1, mp.Val0), ms.Val1 / Math.Max(1, mp.Val1), ms.Val2 / Math.Max(1, mp.Val2)), printSoft);
            double Diff(float x, float y)
            {
                var p = At(x, y);
                using var mask = new Mat(shot.Size(), MatType.CV_8UC1, Scalar.All(0));
                Cv2.Circle(mask, new OpenCvSharp.Point(p.X, p.Y), 3, Scalar.All(255), -1);
                return MeanAbsDiff(shotSoft, printSoft, mask);
            }
            // Clear: the video's corners, far outside the disc wherever it drifts. Opaque: its middle.
            double clear = new[] { Diff(20, 20), Diff(300, 20), Diff(20, 340), Diff(300, 340) }.Max();
            double opaque = Diff(160, 180);
            // The soft ring: 85 px above and below the middle, where the mask is between a third and a half.
            double soft = (Diff(160, 95) + Diff(160, 265)) / 2;
            output.WriteLine($"alpha video: clear corners differ from the print by {clear:0.0}, the soft edge by {soft:0.0}, the middle by {opaque:0.0}");
            // The desk camera's noise and blur keep even the clear parts some way off the clean print.
            Assert.True(clear < 35, $"the clear parts do not show the print: {clear:0.0}\n{run.Tail}");
            Assert.True(opaque > 60, $"the opaque middle shows the print: {opaque:0.0}\n{run.Tail}");
            Assert.True(soft > clear + 10 && soft < opaque - 10, $"the soft edge is not blended: clear {clear:0.0}, soft {soft:0.0}, opaque {opaque:0.0}\n{run.Tail}");
        }
    }
}

/// <summary>The first frame a found marker's contents are drawn.</summary>
public sealed class FirstDrawnWindowRuns(VideoDemoServerFixture server, Xunit.Abstractions.ITestOutputHelper output)
    : ContentWindowRun(server, output), IClassFixture<VideoDemoServerFixture>
{
    [Fact]
    public void AContentsFirstDrawnFrameLiesWithinItsMarkerAtTheVerifiedPose()
    {
        var dir = RunFolder("first-drawn");
        var at = Layout()["affresco"];
        // Two sightings from places that put the print at different spots of the window: drawn at the
        // first sighting's pose, the second's first frame would miss its outline. Both look away from the
        // audit print below it, whose checklist would cover the window.
        var poses = new[]
        {
            new CameraPose(new Vector3(at.X, 62, at.Y + 2), new Vector3(at.X, 0, at.Y - 6)),
            new CameraPose(new Vector3(at.X - 4, 70, at.Y + 1), new Vector3(at.X - 4, 0, at.Y - 8)),
        };
        string PathTo(string name, CameraPose pose) => CameraPath(dir, name, pose);
        var script = LoggedInToTheMuseum(PathTo("away", Away));
        for (int i = 0; i < poses.Length; i++)
        {
            script.Add(new { firstDrawn = "affresco", into = Path.Combine(dir, $"first-{i}.png") });
            script.Add(Steps.Camera(PathTo("sighting-" + i, poses[i])));
            script.Add(Steps.WaitLog("First drawn frame of affresco"));
            script.Add(Steps.Pause(0.3));
            script.Add(new { fadingOut = "affresco", into = Path.Combine(dir, $"leaving-{i}.png") });
            script.Add(Steps.Camera(PathTo("away-" + i, Away)));
            script.Add(Steps.WaitLog("Target affresco lost"));
            script.Add(Steps.WaitLog("Fading frame of affresco"));
            script.Add(Steps.Pause(0.6)); // faded out
        }
        script.Add(Steps.Quit());
        var run = RunWindow(dir, script, quitAfter: 120);
        Assert.True(run.Exit == 0, $"exit {run.Exit}\n{run.Tail}");

        for (int i = 0; i < poses.Length; i++)
        {
            var facts = JsonSerializer.Deserialize<FirstDrawn>(File.ReadAllText(Path.Combine(dir, $"first-{i}.json")), new JsonSerializerOptions { PropertyNameCaseInsensitive = true })!;
            var (bare, truth) = Expected("affresco", poses[i]);
            using (bare)
            using (var shot = Cv2.ImRead(Path.Combine(dir, $"first-{i}.png")))
            using (var relit = Relit(bare, shot))
            using (var changed = Changed(relit, shot, 14))
            using (var inside = Mask(shot.Size(), truth, 1.0f))
            using (var near = Mask(shot.Size(), truth, 1.12f))
            using (var band = Mask(shot.Size(), truth, 2.0f))
            {
                // Around the print, clear of its blurred edge; the interface's bars are not the scene.
                Cv2.Subtract(band, near, band);
                Cv2.Rectangle(band, new Rect(0, 0, ScreenW, 110), Scalar.All(0), -1);
                Cv2.Rectangle(band, new Rect(0, ScreenH - 300, ScreenW, 300), Scalar.All(0), -1);
                int inOwn = Count(changed, inside), insideTotal = Cv2.CountNonZero(inside);
                int around = Count(changed, band), bandTotal = Cv2.CountNonZero(band);
                // Corner by corner, whichever corner the app counts from.
                double appOff = truth.Max(t => facts.Outline.Min(a => Math.Sqrt((a[0] - t.X) * (a[0] - t.X) + (a[1] - t.Y) * (a[1] - t.Y))));
                Cv2.ImWrite(Path.Combine(dir, $"changed-{i}.png"), changed);
                var content = Assert.Single(facts.Contents);
                output.WriteLine($"sighting {i}: frame {facts.Frame}, fade {facts.Fade:0.00}, alpha {content.Alpha:0.00}; {inOwn} of {insideTotal} pixels changed inside the outline, {around} of {bandTotal} around it; the app's outline is {appOff:0.0} px off the print");
                Assert.True(bandTotal > 20000 && insideTotal > 5000, $"the print or the ground around it is off screen: {insideTotal}, {bandTotal}");
                Assert.True(facts.Fade > 0 && content.Alpha > 0, "captured before anything was drawn");
                Assert.True(inOwn > insideTotal / 5, $"the first drawn frame shows little inside the outline: {inOwn} of {insideTotal}\n{run.Tail}");
                Assert.True(around < bandTotal / 100, $"the first drawn frame changed {around} of {bandTotal} pixels around the outline\n{run.Tail}");
                Assert.True(appOff < 6, $"the pose the app drew with is {appOff:0.0} px off the print\n{run.Tail}");
            }
            // Leaving, the contents were drawn part way out rather than gone at once.
            var leaving = JsonSerializer.Deserialize<FirstDrawn>(File.ReadAllText(Path.Combine(dir, $"leaving-{i}.json")), new JsonSerializerOptions { PropertyNameCaseInsensitive = true })!;
            output.WriteLine($"sighting {i} leaving: fade {leaving.Fade:0.00} ({leaving.Contents.Length} drawn, frame of {leaving.Seconds:0.000} s)");
            // Gone at once only when one frame outlasted the whole fade (a busy machine).
            if (leaving.Contents.Length == 0) Assert.True(leaving.Seconds >= 0.149f, $"the contents left at once in a frame of {leaving.Seconds:0.000} s");
            else Assert.InRange(Assert.Single(leaving.Contents).Alpha, 0.01f, 0.99f);
        }
    }
}

/// <summary>A keyed video while it fades in.</summary>
public sealed class ChromaFadeWindowRuns(VideoDemoServerFixture server, Xunit.Abstractions.ITestOutputHelper output)
    : ContentWindowRun(server, output), IClassFixture<VideoDemoServerFixture>
{
    [Fact]
    public void TheChromaKeyHoldsWhileAKeyedVideoFadesIn()
    {
        var dir = RunFolder("key-fade");
        var over = Over(Layout()["mosaico"]);
        string PathTo(string name, CameraPose pose) => CameraPath(dir, name, pose);
        var script = LoggedInToTheMuseum(PathTo("away", Away));
        // The first sighting waits for the video; the second shows its paused frame from the found on,
        // fading in: that first frame is drawn through the fade's copy of the key material.
        script.Add(Steps.Camera(PathTo("first", over)));
        script.Add(Steps.WaitLog("first frame of"));
        script.Add(Steps.Pause(0.5));
        script.Add(new { fadingOut = "mosaico", into = Path.Combine(dir, "fading-out.png") });
        script.Add(Steps.Camera(PathTo("away-again", Away)));
        script.Add(Steps.WaitLog("Target mosaico lost"));
        script.Add(Steps.WaitLog("Fading frame of mosaico"));
        script.Add(Steps.Pause(0.6));
        script.Add(new { firstDrawn = "mosaico", into = Path.Combine(dir, "fading-in.png") });
        script.Add(Steps.Camera(PathTo("again", over)));
        script.Add(Steps.WaitLog("First drawn frame of mosaico"));
        script.Add(Steps.Pause(0.4));
        script.Add(new { screenshot = Path.Combine(dir, "faded-in.png") });
        script.Add(Steps.Pause(0.2));
        script.Add(Steps.Quit());
        var run = RunWindow(dir, script, quitAfter: 120);
        Assert.True(run.Exit == 0, $"exit {run.Exit}\n{run.Tail}");

        var facts = JsonSerializer.Deserialize<FirstDrawn>(File.ReadAllText(Path.Combine(dir, "fading-in.json")), new JsonSerializerOptions { PropertyNameCaseInsensitive = true })!;
        var (bare, outline) = Expected("mosaico", over);
        using (bare)
        using (var inside = Mask(bare.Size(), outline, 0.8f))
        using (var fading = Cv2.ImRead(Path.Combine(dir, "fading-in.png")))
        using (var full = Cv2.ImRead(Path.Combine(dir, "faded-in.png")))
        using (var relitFading = Relit(bare, fading))
        using (var relitFull = Relit(bare, full))
        {
            // The key is most of the video: drawn unkeyed at the fade's alpha it would turn the print
            // green by about alpha × 100; keyed, only the subject (magenta) is laid over the print.
            double greenFading = Greenness(fading, inside) - Greenness(relitFading, inside);
            double greenFull = Greenness(full, inside) - Greenness(relitFull, inside);
            var content = Assert.Single(facts.Contents);
            output.WriteLine($"chroma key: fading in (alpha {content.Alpha:0.00}) the print turns {greenFading:0.0} greener, faded in {greenFull:0.0}");
            // A frame slower than the fade (a busy machine) shows it whole at once; the key must hold then too.
            Assert.True(content.Alpha > 0, $"captured before anything was drawn: alpha {content.Alpha}");
            Assert.True(greenFading < 8, $"the key is lost while the video fades in: the print turns {greenFading:0.0} greener\n{run.Tail}");
            Assert.True(greenFull < 8, $"the key is lost once faded in: the print turns {greenFull:0.0} greener\n{run.Tail}");
        }

        // Fading out it stays where it was last seen, over bare desk and wall (neither of them green).
        var leaving = JsonSerializer.Deserialize<FirstDrawn>(File.ReadAllText(Path.Combine(dir, "fading-out.json")), new JsonSerializerOptions { PropertyNameCaseInsensitive = true })!;
        if (leaving.Contents.Length == 0)
        {
            // One frame outlasted the whole fade (a busy machine): nothing was drawn part way out.
            output.WriteLine($"chroma key fading out: gone in one frame of {leaving.Seconds:0.000} s");
            return;
        }
        var plane = Assert.Single(leaving.Contents);
        using (var shot = Cv2.ImRead(Path.Combine(dir, "fading-out.png")))
        using (var hull = new Mat(shot.Size(), MatType.CV_8UC1, Scalar.All(0)))
        {
            var corners = Cv2.ConvexHull(plane.Outline.Select(p => new Point2f(p[0], p[1])).ToArray());
            var centre = new Point2f(corners.Average(p => p.X), corners.Average(p => p.Y));
            Cv2.FillConvexPoly(hull, corners.Select(p => new OpenCvSharp.Point(centre.X + (p.X - centre.X) * 0.9f, centre.Y + (p.Y - centre.Y) * 0.9f)).ToArray(), Scalar.All(255));
            double green = Greenness(shot, hull);
            output.WriteLine($"chroma key fading out (alpha {plane.Alpha:0.00}): greenness {green:0.0} where the video is drawn");
            Assert.True(green < 8, $"the key is lost while the video fades out: greenness {green:0.0}\n{run.Tail}");
        }
    }
}

/// <summary>The downloadable 3D model on its print.</summary>
public sealed class ModelWindowRuns(VideoDemoServerFixture server, Xunit.Abstractions.ITestOutputHelper output)
    : ContentWindowRun(server, output), IClassFixture<VideoDemoServerFixture>
{
    [Fact]
    public void TheModelStandsOnItsOwnPrintAndLeavesTheNeighbourAlone()
    {
        var dir = RunFolder("asset");
        var layout = Layout();
        // High over the astrolabe's print, with its neighbour below it (a print of the other application, bare) in view.
        var between = (layout["astrolabio"] + layout["cuscino"]) / 2;
        var pose = new CameraPose(new Vector3(between.X - 4, 105, between.Y + 18), new Vector3(between.X - 4, 0, between.Y));
        var path = Path.Combine(dir, "path.json");
        object At(double t) => new { t, eye = new[] { pose.Eye.X, pose.Eye.Y, pose.Eye.Z }, look = new[] { pose.Look.X, pose.Look.Y, pose.Look.Z } };
        File.WriteAllText(path, JsonSerializer.Serialize(new { poses = new[] { At(0), At(600) } }));

        var script = LoggedInToTheMuseum(CameraPath(dir, "away", Away));
        script.Add(Steps.Camera(path));
        script.Add(Steps.WaitTarget("astrolabio"));
        script.Add(Steps.WaitLog("padiglione.asset caricato"));
        script.Add(Steps.Pause(0.5));
        var shotPath = Path.Combine(dir, "asset.png");
        script.Add(new { screenshot = shotPath });
        script.Add(Steps.Pause(0.2));
        script.Add(Steps.Quit());
        var run = RunWindow(dir, script, quitAfter: 90);
        Assert.True(run.Exit == 0, $"exit {run.Exit}\n{run.Tail}");
        Assert.True(File.Exists(shotPath), $"no screenshot\n{run.Tail}");

        var (bare, own) = Expected("astrolabio", pose);
        var (_, neighbour) = Expected("cuscino", pose);
        using (bare)
        using (var shot = Cv2.ImRead(shotPath))
        using (var ownMask = Mask(shot.Size(), own, 1.0f))
        using (var neighbourMask = Mask(shot.Size(), neighbour, 1.0f))
        using (var changed = Changed(bare, shot))
        {
            // The message line (the audit print nearby is found too and says its document is done) lies over
            // the neighbour's lower part: that is the interface, not the model.
            Cv2.Rectangle(neighbourMask, new Rect(0, ScreenH - 220 - 64 - 4, ScreenW, 72), Scalar.All(0), -1);
            int inOwn = Count(changed, ownMask), ownTotal = Cv2.CountNonZero(ownMask);
            int onNeighbour = Count(changed, neighbourMask), neighbourTotal = Cv2.CountNonZero(neighbourMask);
            output.WriteLine($"model: {inOwn} of {ownTotal} pixels changed on its print, {onNeighbour} of {neighbourTotal} on the neighbour");
            Assert.True(ownTotal > 5000 && neighbourTotal > 5000, "a print is off screen");
            Assert.True(inOwn > ownTotal / 10, $"only {inOwn} of {ownTotal} pixels of the model's print show it\n{run.Tail}");
            Assert.True(onNeighbour < neighbourTotal / 100, $"{onNeighbour} of {neighbourTotal} pixels of the neighbouring print changed\n{run.Tail}");
        }
    }
}
