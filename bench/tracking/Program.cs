/*
 * Dispatches the benchmark's command line: the tests on args run from top to bottom, the first
 * match wins, and its result becomes the exit code. The eval, snapshot and score commands pass the
 * remaining arguments to their own Run methods, while the figure commands run inline and return 0.
 * Eval registers a folder of target pictures, tracks a folder of frames and writes one JSON line
 * per readable frame. Snapshot lets the live engine run over a simulated desk and saves its latest
 * picture.
 */
using System.Diagnostics;
using System.Globalization;
using System.Text.Json;
using OpenCvSharp;
using VellumarAR.Tracking;
using VellumarAR.Tracking.Bench;

// The default culture covers threads started later, the next assignment the thread already
// running. Numbers then parse and print with a decimal point whatever the machine's locale.
CultureInfo.DefaultThreadCurrentCulture = CultureInfo.InvariantCulture;
CultureInfo.CurrentCulture = CultureInfo.InvariantCulture;
// Log lines go to standard error, so standard output carries just the commands' results.
TrackingLog.Sink = (level, text) => { if (level != TrackingLogLevel.Debug) Console.Error.WriteLine($"{level}: {text}"); };

if (args.Length > 0 && args[0] == "eval") return Eval.Run(args[1..]);
if (args.Length > 0 && args[0] == "snapshot") return Snapshot.Run(args[1..]);
if (args.Length > 0 && args[0] == "score") return ScoreCommand.Run(args[1..]);
if (args.Length > 0 && args[0] == "photoset")
{
    // Renders the real-photograph set into a folder (eval's --targets DIR/targets --frames DIR/frames).
    var dir = args.Length > 2 && args[1] == "--out" ? args[2] : PhotoSet.DefaultDir;
    // The frame count is read from its fixed place after --out DIR; otherwise 320 is used.
    PhotoSet.Generate(dir, args.Length > 4 && args[3] == "--frames" ? int.Parse(args[4]) : 320, 13);
    Console.WriteLine($"photoset: {Path.GetFullPath(dir)}");
    return 0;
}
if (args.Length > 2 && args[0] == "photofixture" && args[1] == "--out")
{
    PhotoSet.GenerateFixture(args[2]);
    Console.WriteLine($"photofixture: {Path.GetFullPath(args[2])}");
    return 0;
}
// From here most flags match anywhere in args, so the order of these tests decides when several
// are given: "--match --photos" runs the photo table.
if (args.Contains("--photos")) { PhotoFigures.Table(hundred: !args.Contains("--quick")); return 0; }
if (args.Contains("--registration")) { Figures.Registration(); return 0; }
if (args.Contains("--match")) { MatchFigures.Run(); return 0; }
if (args.Contains("--twenty")) { Figures.Twenty(); return 0; }
if (args.Length > 1 && args[0] == "--hd") { Figures.Hd(int.Parse(args[1]), args.Contains("--dump")); return 0; }
if (args.Contains("--tune")) { Figures.Tune(); return 0; }
var quick = args.Contains("--quick");
Figures.Run(quick);
return 0;

static class Eval
{
    public static int Run(string[] args)
    {
        string? targets = null, frames = null, output = null;
        var sequence = false;
        for (var i = 0; i < args.Length; i++)
        {
            switch (args[i])
            {
                case "--targets": targets = args[++i]; break;
                case "--frames": frames = args[++i]; break;
                case "--out": output = args[++i]; break;
                case "--sequence": sequence = true; break;
                default: Console.Error.WriteLine($"eval: unknown argument '{args[i]}'"); return 2;
            }
        }
        if (targets == null || frames == null || output == null || !Directory.Exists(targets) || !Directory.Exists(frames))
        {
            Console.Error.WriteLine("usage: eval --targets DIR --frames DIR --out FILE [--sequence]");
            return 2;
        }
        // OpenCV's own parallel loops are held to one thread, so the measured times do not depend
        // on how it splits the work.
        Cv2.SetNumThreads(1);
        var registry = new TargetRegistry();
        // Ordinal order makes the registration order the same on each machine. A picture that
        // fails to load is reported and left out, and the run goes on.
        foreach (var f in Directory.EnumerateFiles(targets).Where(SimulatedDesk.IsImageFile).Order(StringComparer.Ordinal))
        {
            try { registry.Register(Path.GetFileNameWithoutExtension(f), RgbaImage.Load(f), 20); }
            catch (Exception e) { Console.Error.WriteLine($"eval: skipping target '{f}': {e.Message}"); }
        }
        registry.WaitIdle(TimeSpan.FromMinutes(5));
        using var tracker = new ImageTracker(registry);
        using var writer = new StreamWriter(output);
        var index = 0L;
        foreach (var f in Directory.EnumerateFiles(frames).Where(SimulatedDesk.IsImageFile).Order(StringComparer.Ordinal))
        {
            var bgr = Cv2.ImRead(f, ImreadModes.Color);
            if (bgr.Empty()) { bgr.Dispose(); Console.Error.WriteLine($"eval: cannot read frame '{f}'"); continue; }
            // Timestamps simulate 30 frames per second: index 30 is at 1.0 s. An unreadable file
            // does not advance the index, so it leaves no gap in time.
            using var frame = new CameraFrame(index, index / 30.0, bgr, CameraIntrinsics.FromFov(bgr.Width, bgr.Height, 60));
            index++;
            // Without --sequence each frame is a fresh detection with no history. The reset
            // happens before the clock starts, so its cost stays out of ms.
            if (!sequence) tracker.Reset();
            var clock = Stopwatch.StartNew();
            var result = tracker.Process(frame);
            var ms = clock.Elapsed.TotalMilliseconds;
            // A frame in which nothing is tracked still gets its line, with an empty found array.
            var found = result.Targets.Where(t => t.Status == TrackingStatus.Tracked)
                .Select(t => new Dictionary<string, object> { ["name"] = t.Name, ["corners"] = t.Corners.Select(c => new[] { Math.Round(c.X, 2), Math.Round(c.Y, 2) }).ToArray() }).ToArray();
            writer.WriteLine(JsonSerializer.Serialize(new Dictionary<string, object> { ["frame"] = Path.GetFileNameWithoutExtension(f), ["ms"] = Math.Round(ms, 3), ["found"] = found }));
        }
        return 0;
    }
}

/// <summary>Runs the live engine on the simulated desk for a moment and saves the picture with the debug overlay.</summary>
static class Snapshot
{
    public static int Run(string[] args)
    {
        var output = args.Length > 1 && args[0] == "--out" ? args[1] : "tracking-sim.png";
        var folder = args.Length > 3 && args[2] == "--prints" ? args[3] : null;
        var desk = new SimulatedDesk(new SimulatedDeskOptions { ImageFolder = folder, StartPose = new CameraPose(new(8, 42, 38), new(0, 0, 0)) });
        using var engine = new TrackingEngine(desk) { DebugOverlay = true, TrackingEnabled = true };
        foreach (var p in desk.Pictures) engine.Registry.Register(p.Name, p.Image, 20);
        // The engine works on its own while this thread sleeps; if no frame has arrived by then,
        // the command ends with code 1.
        Thread.Sleep(2500);
        var f = engine.Latest;
        if (f == null) { Console.Error.WriteLine("snapshot: no frame"); return 1; }
        using var rgba = Mat.FromPixelData(f.Height, f.Width, MatType.CV_8UC4, f.Rgba);
        using var bgr = new Mat();
        // ImWrite expects blue first; without the conversion red and blue would be swapped in the
        // saved file.
        Cv2.CvtColor(rgba, bgr, ColorConversionCodes.RGBA2BGR);
        Cv2.ImWrite(output, bgr);
        Console.WriteLine($"{output}: frame {f.Index}, {string.Join(", ", f.Result?.Targets.Select(t => $"{t.Name} {t.Status}") ?? [])}");
        return 0;
    }
}
