/*
 * Measures speed and accuracy of ImageTracker on synthetic sequences and prints the figures to the
 * console. Run is the full pass: registration costs first, then for 1, 10 and 100 targets the same
 * sequences go to the tracker and, sampled, to Baseline. Both feed their frames into a Score,
 * which keeps raw counts and times and derives recall, precision and percentiles on demand. Target
 * sets are registered, and the registry waited for, before tracking is timed. OpenCV's thread
 * count is process-wide, so it is set ahead of the runs that depend on it.
 */
using System.Diagnostics;
using OpenCvSharp;
using VellumarAR.Tracking;

namespace VellumarAR.Tracking.Bench;

/// <summary>Accumulates recognition figures over frames.</summary>
sealed class Score
{
    public const double CornerTolerance = 5;    // px
    public List<double> Ms = [];
    public int Eligible, Found, Reported, Correct, FalsePositives, Frames;
    /// <summary>
    /// Subsets of Reported and Correct for blurred, steeply tilted and texture-poor targets. One
    /// report can fall into several of them, so they do not add up to the total.
    /// </summary>
    public int BlurReported, BlurCorrect, TiltReported, TiltCorrect, PoorReported, PoorCorrect;
    public List<int> FirstDetection = [];

    /// <summary>
    /// Decides which true targets recall may count: enough texture, at least 80 % visible and at
    /// least 4 % coverage. Precision does not use this rule.
    /// </summary>
    public static bool IsEligible(Truth t) => t.Rich && t.Visible >= 0.8 && t.Coverage >= 0.04;

    /// <summary>
    /// Scores one frame from two sides. The truth is walked for recall, where a matching name is
    /// enough, and the reports are walked for precision, where the corners must fit as well.
    /// </summary>
    public void Add(IReadOnlyList<Truth> truth, IEnumerable<(string Name, Point2f[] Corners)> reported, double ms)
    {
        Frames++;
        Ms.Add(ms);
        var rep = reported.ToList();
        foreach (var t in truth.Where(IsEligible))
        {
            Eligible++;
            if (rep.Any(r => r.Name == t.Name)) Found++;
        }
        foreach (var (name, corners) in rep)
        {
            var t = truth.FirstOrDefault(x => x.Name == name);
            // A name absent from the truth counts as reported but never as correct, so a false
            // positive lowers precision too.
            if (t == null) { FalsePositives++; Reported++; continue; }
            // Such a report enters neither side of the precision ratio, so it can neither help nor
            // hurt.
            if (t.Visible < 0.8) continue; // corners off-screen are not measurable
            var ok = Geometry.MaxCornerError(corners, t.Corners) <= CornerTolerance;
            Reported++; if (ok) Correct++;
            if (t.Blurred) { BlurReported++; if (ok) BlurCorrect++; }
            if (t.TiltDegrees >= 45) { TiltReported++; if (ok) TiltCorrect++; }
            if (!t.Rich) { PoorReported++; if (ok) PoorCorrect++; }
        }
    }

    /// <summary>
    /// NaN marks "nothing to measure" and carries on into the printed ratios, which keeps an empty
    /// run from looking like a recall of 0.
    /// </summary>
    public double Recall => Eligible == 0 ? double.NaN : (double)Found / Eligible;
    public double Precision => Reported == 0 ? double.NaN : (double)Correct / Reported;
    public double Median => Percentile(Ms, 0.5);
    public double P95 => Percentile(Ms, 0.95);
    /// <summary>
    /// Three false positives in 1200 frames give 2.5.
    /// </summary>
    public double FpPer1000 => Frames == 0 ? 0 : 1000.0 * FalsePositives / Frames;

    public static double Percentile(List<double> v, double p)
    {
        if (v.Count == 0) return double.NaN;
        var s = v.OrderBy(x => x).ToList();
        // Picks a real sample by rounded rank and does not interpolate: with 100 values, p = 0.95
        // gives rank 94.05 and so index 94. Halves round to the even index, so the median of two
        // values is the lower one and the median of four is the third. The input list is left
        // unsorted because OrderBy works on a copy.
        return s[Math.Clamp((int)Math.Round(p * (s.Count - 1)), 0, s.Count - 1)];
    }
}

static class Figures
{
    /// <summary>
    /// The target count is added to this seed, so Twenty and the N = 100 step of Run build their
    /// sets from the same arguments.
    /// </summary>
    const int Seed = 7;

    /// <summary>
    /// Registers 100 targets and runs only Scenarios; the twenty are the prints put in view there.
    /// </summary>
    public static void Twenty()
    {
        using var synth = new Synthetic(100, Seed + 100);
        var registry = new TargetRegistry();
        foreach (var t in synth.Targets) registry.Register(t.Name, t.Image, 20);
        // Registration goes on after Register returns, so without this wait the tracker would be
        // timed against a partly filled registry.
        registry.WaitIdle(TimeSpan.FromMinutes(5));
        Scenarios(synth, registry);
    }

    /// <summary>Only the 1280x720 case for n targets; with dump, one line per misplaced print.</summary>
    public static void Hd(int n, bool dump)
    {
        using var synth = new Synthetic(n, Seed + n);
        var registry = new TargetRegistry();
        foreach (var t in synth.Targets) registry.Register(t.Name, t.Image, 20);
        registry.WaitIdle(TimeSpan.FromMinutes(5));
        Cv2.SetNumThreads(1);
        // Three sequences cover the plain, the blurred and the occluded case; the static case
        // first comes up at index 5.
        var hd = RunOurs(synth, registry, Specs(n, 3, 1280, 720), DetectionMode.Inline, out _, dump);
        Print($"  ours, one core, 1280x720, N={n}", hd);
    }

    public static void Tune()
    {
        using var synth = new Synthetic(10, Seed + 10);
        var registry = new TargetRegistry();
        foreach (var t in synth.Targets) registry.Register(t.Name, t.Image, 20);
        registry.WaitIdle(TimeSpan.FromMinutes(5));
        // Sweeps 16 pairs of cutoff and beta. Each prints one line, so static jitter can be
        // weighed against lag.
        foreach (var mc in new[] { 0.1, 0.3, 0.6, 1.2 })
            foreach (var beta in new[] { 0.02, 0.08, 0.3, 1.0 })
                Jitter(synth, registry, new SmoothingSettings(mc, beta));
    }

    public static void Run(bool quick)
    {
        Console.WriteLine("VellumarAR tracking benchmark (synthetic; one core unless stated)");
        Console.WriteLine($"machine: {Environment.ProcessorCount} logical cores, OpenCV {Cv2.GetVersionString()}");
        Console.WriteLine();
        Registration();
        RegistrationStall();
        Console.WriteLine();

        var sequences = quick ? 4 : 12;
        var results = new Dictionary<int, (Score Ours, Score All, Score Base, Score Hd, double Ratio)>();
        foreach (var n in new[] { 1, 10, 100 })
        {
            using var synth = new Synthetic(n, Seed + n);
            var registry = new TargetRegistry();
            foreach (var t in synth.Targets) registry.Register(t.Name, t.Image, 20);
            registry.WaitIdle(TimeSpan.FromMinutes(5));
            var failed = registry.All.Count(t => t.State == TargetState.Failed);
            var scenarios = Specs(n, sequences, 640, 480);

            Cv2.SetNumThreads(1);
            // Inline mode with one OpenCV thread gives the main figures, and only this run
            // supplies the first-detection delays. The thread count is raised for the background
            // run and then put back to 1, which the 1280x720 and textbook runs rely on.
            var ours = RunOurs(synth, registry, scenarios, DetectionMode.Inline, out var firstDetections);
            ours.FirstDetection.AddRange(firstDetections);
            Cv2.SetNumThreads(Environment.ProcessorCount);
            var all = RunOurs(synth, registry, scenarios, DetectionMode.Background, out _);
            Cv2.SetNumThreads(1);
            // A full run has 12 / 4 = 3 sequences here; a quick one would have 4 / 4 = 1 and is
            // lifted to 2.
            var hd = RunOurs(synth, registry, Specs(n, Math.Max(2, sequences / 4), 1280, 720), DetectionMode.Inline, out _);

            // The textbook method is slow: sample its frames.
            var baseline = new Score();
            using (var b = new Baseline())
            {
                foreach (var t in synth.Targets) b.Register(t.Name, t.Image);
                // The stride grows with N because the matching cost grows with each registered
                // picture. The counter restarts in each sequence, so a stride of 40 takes frames
                // 0, 40, 80 and so on, and the first frame is always among them.
                var every = n switch { 1 => 2, 10 => 5, _ => 40 };
                foreach (var scenario in scenarios)
                {
                    var f = 0;
                    foreach (var frame in synth.Sequence(scenario))
                    {
                        using (frame)
                        {
                            // Leaving early still disposes the frame, as the using block encloses
                            // the check.
                            if (f++ % every != 0) continue;
                            using var grey = new Mat();
                            Cv2.CvtColor(frame.Bgr, grey, ColorConversionCodes.BGR2GRAY);
                            // The clock starts after the grey conversion, so the time covers
                            // Detect alone.
                            var c = Stopwatch.StartNew();
                            var found = b.Detect(grey);
                            baseline.Add(frame.Truth, found, c.Elapsed.TotalMilliseconds);
                        }
                    }
                }
            }
            results[n] = (ours, all, baseline, hd, baseline.Median / ours.Median);
            Console.WriteLine($"N = {n} registered ({failed} refused at registration: too little texture)");
            Print("  ours, one core, 640x480", ours);
            Print("  ours, all cores, 640x480", all);
            Print("  ours, one core, 1280x720", hd);
            Print("  textbook, one core, 640x480", baseline);
            // Speed divides the textbook median by ours, while recall and precision divide ours by
            // the textbook. Above 1 therefore favours the tracker in all three: 40 ms against 5 ms
            // prints 8.0x.
            Console.WriteLine($"  ratios ours/textbook: speed {baseline.Median / ours.Median:F1}x (median ms), recall {ours.Recall / baseline.Recall:F2}x, precision {ours.Precision / baseline.Precision:F2}x");
            // Average and Max throw on an empty list, which occurs when no large enough target was
            // ever detected.
            if (ours.FirstDetection.Count > 0)
                Console.WriteLine($"  frames to first detection (target >= 10 % of frame): mean {ours.FirstDetection.Average():F2}, max {ours.FirstDetection.Max()}, within 3 frames {ours.FirstDetection.Count(x => x <= 3) * 100.0 / ours.FirstDetection.Count:F0} %");
            Console.WriteLine();
            // These extra tests reuse the set just registered, so they must run inside the loop,
            // before synth is disposed.
            if (n == 100) { Scenarios(synth, registry); }
            else if (n == 10) { Jitter(synth, registry); }
        }
        Console.WriteLine();
        // A missing photograph set only costs this table, since the synthetic figures are already
        // printed. Other kinds of exception still end the run.
        try { PhotoFigures.Table(hundred: !quick); }
        catch (Exception e) when (e is IOException or DirectoryNotFoundException)
        {
            Console.WriteLine($"real-photograph set unavailable ({e.Message}): run bench/tracking/install-photos.sh");
        }
    }

    /// <summary>
    /// Mixes conditions by index. Index 0 asks for no targets, 1 is blurred with two, 2 is occluded
    /// with three, 3 is plain with one, 4 is blurred with none, and 5 is static and occluded with
    /// three. The number of targets is capped at n, so N = 1 never asks for more than one. Seeds
    /// start at 1000 * n, which keeps the sets for 1, 10 and 100 apart, while the same index gets
    /// the same seed at either resolution.
    /// </summary>
    static List<Synthetic.SequenceSpec> Specs(int n, int count, int w, int h) =>
        Enumerable.Range(0, count).Select(i => new Synthetic.SequenceSpec(w, h, 100,
            Static: i % 6 == 5, Blur: i % 3 == 1, Occlusion: i % 3 == 2, Noise: 3, TargetCount: Math.Min(n, i % 4 == 0 ? 0 : 1 + i % 3), Seed: 1000 * n + i)).ToList();

    static Score RunOurs(Synthetic synth, TargetRegistry registry, List<Synthetic.SequenceSpec> scenarios, DetectionMode mode, out List<int> firstDetections, bool dump = false)
    {
        var score = new Score();
        firstDetections = [];
        foreach (var scenario in scenarios)
        {
            // A new tracker per sequence keeps tracks from one sequence out of the next, and the
            // frame number and first-seen table restart with it.
            using var tracker = new ImageTracker(registry, new TrackerOptions { Mode = mode });
            var k = CameraIntrinsics.FromFov(scenario.Width, scenario.Height, 60);
            var i = 0L;
            var firstSeen = new Dictionary<string, int>();
            var found = new HashSet<string>();
            foreach (var frame in synth.Sequence(scenario))
            {
                using (frame)
                {
                    // The pixels are copied before the clock starts, so the copy is not part of
                    // the measured time. Timestamps assume 30 frames per second: frame 45 is
                    // stamped 1.5 s.
                    using var cf = new CameraFrame(i, i / 30.0, frame.Bgr.Clone(), k);
                    var c = Stopwatch.StartNew();
                    var r = tracker.Process(cf);
                    var ms = c.Elapsed.TotalMilliseconds;
                    // Only targets with status Tracked count as reported; results in another state
                    // are ignored by the score.
                    var reported = r.Targets.Where(t => t.Status == TrackingStatus.Tracked).Select(t => (t.Name, t.Corners)).ToList();
                    score.Add(frame.Truth, reported, ms);
                    if (dump)
                        foreach (var (name, corners) in reported)
                        {
                            var t = frame.Truth.FirstOrDefault(x => x.Name == name);
                            // Skips what the score does not check for position either, so the dump
                            // lists just the reports that were counted as misplaced.
                            if (t == null || t.Visible < 0.8) continue;
                            var e = Geometry.MaxCornerError(corners, t.Corners);
                            if (e > Score.CornerTolerance)
                                Console.WriteLine($"    seq {scenario.Seed} frame {i} {name} error {e:F1} px, coverage {t.Coverage:F3}, width {corners.Max(c => c.X) - corners.Min(c => c.X):F0} px, tilt {t.TiltDegrees:F0}, blur {t.Blurred}");
                        }
                    // TryAdd keeps the earliest frame in which the target was eligible and covered
                    // at least 10 %. This has to come before the lookup below, so that a detection
                    // in that same frame counts as 1.
                    foreach (var t in frame.Truth.Where(t => Score.IsEligible(t) && t.Coverage >= 0.10))
                        firstSeen.TryAdd(t.Name, (int)i);
                    foreach (var (name, _) in reported)
                        if (firstSeen.TryGetValue(name, out var s) && found.Add(name)) firstDetections.Add((int)i - s + 1);
                    i++;
                }
            }
            // Background detection may still be running: let it finish outside the timing.
        }
        return score;
    }

    static void Print(string label, Score s) =>
        Console.WriteLine($"{label,-32} ms/frame median {s.Median,6:F2} p95 {s.P95,6:F2} | recall {s.Recall:F3} | precision@5px {s.Precision:F3} (blur {Ratio(s.BlurCorrect, s.BlurReported)}, tilt>=45 {Ratio(s.TiltCorrect, s.TiltReported)}) | FP/1000 frames {s.FpPer1000:F2} | frames {s.Frames}");

    /// <summary>
    /// Shows n/a for a subset with no reports instead of dividing by zero.
    /// </summary>
    static string Ratio(int a, int b) => b == 0 ? "n/a" : $"{(double)a / b:F3}";

    public static void Registration()
    {
        using var img = Procedural.RichTexture(3, 1000, 1000);
        using var grey = new Mat();
        Cv2.CvtColor(img, grey, ColorConversionCodes.BGR2GRAY);
        Cv2.SetNumThreads(1);
        var times = new List<double>();
        var cpu = new List<double>();
        var process = Process.GetCurrentProcess();
        for (var i = 0; i < 6; i++)
        {
            // Refresh drops what the Process object has cached, so the reading is current.
            // Processor time sums over the threads of the process and can therefore exceed the
            // wall time taken beside it.
            process.Refresh();
            var cpu0 = process.TotalProcessorTime;
            var c = Stopwatch.StartNew();
            var f = TargetFeatures.Extract(grey);
            times.Add(c.Elapsed.TotalMilliseconds);
            process.Refresh();
            cpu.Add((process.TotalProcessorTime - cpu0).TotalMilliseconds);
            if (i == 0) Console.WriteLine($"registration of a 1000x1000 picture: {f.Count} descriptors, {f.TrackPoints.Length} track points");
        }
        // The first of the six passes is left out of both medians, because it also carries one-off
        // costs such as JIT compilation. With five values left, the median is the third smallest.
        Console.WriteLine($"registration of a 1000x1000 picture (one core): median {Score.Percentile(times.Skip(1).ToList(), 0.5):F1} ms, cpu {Score.Percentile(cpu.Skip(1).ToList(), 0.5):F1} ms (target <= 200 ms)");
        foreach (var side in new[] { 1024, 2048 })
        {
            using var big = Procedural.RichTexture(4, side, side);
            using var g = new Mat();
            Cv2.CvtColor(big, g, ColorConversionCodes.BGR2GRAY);
            var f = TargetFeatures.Extract(g);
            // The index share is calculated from the descriptor count, not measured. The fixed
            // tables are printed separately because they are paid once, however many pictures are
            // registered.
            var index = (long)f.Count * MultiIndexHash.BytesPerEntry;
            Console.WriteLine($"memory of one registered {side}x{side} picture: {(f.RetainedBytes + index) / 1024.0:F0} KiB " +
                $"(features {f.RetainedBytes / 1024.0:F0} KiB, of which the picture kept for refinement {f.RefineImage.Pixels.Length / 1024.0:F0} KiB; its share of the index {index / 1024.0:F0} KiB for {f.Count} descriptors; the index's fixed tables {MultiIndexHash.FixedBytes / 1024.0 / 1024.0:F1} MiB once)");
        }
    }

    /// <summary>A 60 Hz main loop registers 8 pictures of 2048 px and keeps drawing: how long is its longest frame?</summary>
    static void RegistrationStall()
    {
        // The pictures are made ahead of the loop so that drawing them does not count as a stall.
        var images = Enumerable.Range(0, 8).Select(i => { using var m = Procedural.RichTexture(50 + i, 2048, 2048); return RgbaImage.FromBgr(m); }).ToList();
        var registry = new TargetRegistry();
        var longest = 0.0;
        var frames = 0;
        var total = Stopwatch.StartNew();
        var pending = new List<RegisteredTarget>();
        // The cap ends the loop even if a picture never becomes Ready; at 16 ms of sleep per turn,
        // that is after 32 s or more.
        while (frames < 2000)
        {
            var c = Stopwatch.StartNew();
            // The eight registrations fall into frame 0, so the time Register holds its caller
            // shows up in that frame.
            if (frames == 0) foreach (var (img, i) in images.Select((m, i) => (m, i))) pending.Add(registry.Register($"big{i}", img, 20));
            var ready = pending.Count(p => p.State == TargetState.Ready);
            // Taken before the sleep, so it holds the loop's own work and not the waiting.
            longest = Math.Max(longest, c.Elapsed.TotalMilliseconds);
            frames++;
            if (ready == pending.Count) break;
            Thread.Sleep(16);
        }
        Console.WriteLine($"8 pictures of 2048x2048 registering during a 60 Hz loop: longest main-thread frame {longest:F2} ms, all detectable after {total.ElapsedMilliseconds} ms ({frames} frames)");
    }

    /// <summary>100 loaded: none in view, and 20 in view at once.</summary>
    static void Scenarios(Synthetic synth, TargetRegistry registry)
    {
        Cv2.SetNumThreads(1);
        var k = CameraIntrinsics.FromFov(640, 480, 60);
        // None in view: clutter only.
        var none = new List<double>();
        var fp = 0;
        // One tracker runs through the five sequences, and the frame number keeps rising, so its
        // timestamps never go backwards.
        using (var tracker = new ImageTracker(registry))
        {
            var i = 0L;
            foreach (var seed in new[] { 1, 2, 3, 4, 5 })
                foreach (var frame in synth.Sequence(new Synthetic.SequenceSpec(640, 480, 100, false, seed % 2 == 0, false, 3, 0, 50 + seed)))
                    using (frame)
                    {
                        using var cf = new CameraFrame(i, i / 30.0, frame.Bgr.Clone(), k);
                        i++;
                        var c = Stopwatch.StartNew();
                        var r = tracker.Process(cf);
                        none.Add(c.Elapsed.TotalMilliseconds);
                        // No target is placed in these sequences, so whatever is tracked is false.
                        // The count is per frame: one wrong target held for ten frames adds ten.
                        fp += r.Targets.Count(t => t.Status == TrackingStatus.Tracked);
                    }
        }
        Console.WriteLine($"100 loaded, none in view (640x480, one core): median {Score.Percentile(none, 0.5):F2} ms, p95 {Score.Percentile(none, 0.95):F2} ms, false positives {fp} in {none.Count} frames");

        // Twenty in view: a 5x4 grid of prints.
        using var sheet = new Mat(480, 640, MatType.CV_8UC3, new Scalar(200, 200, 200));
        // Prints without enough texture are left out, since they could not be expected to track.
        // If the set has fewer than 20 rich ones, the sheet holds fewer.
        var rich = synth.Targets.Where(t => t.Rich).Take(20).ToList();
        for (var j = 0; j < rich.Count; j++)
        {
            var col = j % 5; var row = j / 5;
            // Scales each print to 112 px wide and places it by a row-major 3x3 matrix. Print 7
            // lands in column 2, row 1, at x = 14 + 250 = 264 and y = 8 + 118 = 126. The last
            // column ends at 514 + 112 = 626, inside the 640 px sheet.
            var s = 112.0 / rich[j].Mip.Width;
            double[] h = [s, 0, 14 + col * 125, 0, s, 8 + row * 118, 0, 0, 1];
            PlanarRenderer.Composite(sheet, rich[j].Mip, h);
        }
        var twenty = new List<double>();
        var flow = new List<double>();
        var held = new List<double>();
        var tracked = 0;
        using (var tracker = new ImageTracker(registry))
        {
            var rng = new Random(3);
            for (var i = 0; i < 120; i++)
            {
                // A slowly drifting camera over the sheet, with noise.
                using var moved = new Mat();
                // The drift stays within 3 px sideways and 2 px up or down, so the grid remains in
                // view but no print stands still.
                double[] shift = [1, 0, 3 * Math.Sin(i / 20.0), 0, 1, 2 * Math.Cos(i / 25.0)];
                using (var am = Mat.FromPixelData(2, 3, MatType.CV_64FC1, shift)) Cv2.WarpAffine(sheet, moved, am, sheet.Size(), InterpolationFlags.Linear, BorderTypes.Replicate);
                using var n = new Mat(moved.Size(), moved.Type());
                // The upper bound is exclusive, so the noise adds 0 to 5 per channel. It only ever
                // brightens, and Add saturates at 255.
                Cv2.Randu(n, Scalar.All(0), Scalar.All(6));
                Cv2.Add(moved, n, moved);
                using var cf = new CameraFrame(i, i / 30.0, moved.Clone(), k);
                var c = Stopwatch.StartNew();
                var r = tracker.Process(cf);
                var ms = c.Elapsed.TotalMilliseconds;
                // The first 20 frames, in which the prints are still being picked up, are left
                // out, which leaves 100 samples. The peak shows how many were held at once, and
                // the median of held shows whether that number lasted.
                if (i >= 20) { twenty.Add(ms); flow.Add(r.Stats.TrackMs); tracked = Math.Max(tracked, r.Stats.Tracked); held.Add(r.Stats.Tracked); }
                if (Environment.GetEnvironmentVariable("BENCH_DEBUG") == "1" && i % 20 == 0)
                    Console.WriteLine($"  frame {i}: {string.Join(" ", r.Targets.GroupBy(x => x.Status).Select(g => $"{g.Key}={g.Count()}"))} kp {r.Stats.Keypoints} cand {r.Stats.Candidates}");
            }
        }
        Console.WriteLine($"100 loaded, 20 in view (640x480, one core): median {Score.Percentile(twenty, 0.5):F2} ms, p95 {Score.Percentile(twenty, 0.95):F2} ms (flow tracking of all: median {Score.Percentile(flow, 0.5):F2} ms, p95 {Score.Percentile(flow, 0.95):F2}), tracked at once {tracked} (median over frames 20-119: {Score.Percentile(held, 0.5):F0})");
    }

    /// <summary>Static jitter and the lag the smoothing adds, on one print in view.</summary>
    static void Jitter(Synthetic synth, TargetRegistry registry, SmoothingSettings? only = null)
    {
        Cv2.SetNumThreads(1);
        var k = CameraIntrinsics.FromFov(640, 480, 60);
        // With no settings given, raw output is compared with the default smoothing; Tune passes
        // one pair at a time, labelled with its two values.
        var settings = only is { } o ? new[] { ($"{o.MinCutoff}/{o.Beta}", o) } : new[] { ("raw", SmoothingSettings.None), ("smoothed", SmoothingSettings.Default) };
        foreach (var smoothing in settings)
        {
            var still = Corners(synth, registry, k, smoothing.Item2, true, out _);
            // Skips ten frames by position before dropping the missed ones, so the start-up frames
            // go whether or not they were tracked.
            var after = still.Skip(10).Where(c => c != null).Select(c => c!).ToList();
            double jitter = 0;
            // With fewer than two tracked frames the jitter stays 0, so the printed figure means
            // something only together with its frame count.
            if (after.Count > 1)
            {
                var sum = 0.0; var count = 0;
                for (var c = 0; c < 4; c++)
                {
                    // Each corner is measured from its own mean position, so a constant offset
                    // from the truth does not count as jitter. If the corners swing 0.3 px to
                    // either side of their means, the result is 0.3.
                    var mx = after.Average(a => a[c].X); var my = after.Average(a => a[c].Y);
                    foreach (var a in after) { sum += (a[c].X - mx) * (a[c].X - mx) + (a[c].Y - my) * (a[c].Y - my); count++; }
                }
                jitter = Math.Sqrt(sum / count);
            }
            var moving = Corners(synth, registry, k, smoothing.Item2, false, out var truth);
            var lag = BestLag(moving, truth);
            // Turns frames into time at 30 per second: a lag of 1.5 frames prints as 50.0 ms.
            Console.WriteLine($"one print in view, {smoothing.Item1,-8}: static jitter {jitter:F3} px RMS ({after.Count} frames), lag behind truth while moving {lag * 1000 / 30:F1} ms");
        }
    }

    static List<Point2f[]?> Corners(Synthetic synth, TargetRegistry registry, CameraIntrinsics k, SmoothingSettings smoothing, bool still, out List<Point2f[]?> truth)
    {
        var list = new List<Point2f[]?>();
        truth = [];
        using var tracker = new ImageTracker(registry, new TrackerOptions { Smoothing = smoothing });
        var i = 0L;
        // The fixed seed gives each smoothing setting the same sequence, so differences between
        // the printed lines come from the smoothing.
        foreach (var frame in synth.Sequence(new Synthetic.SequenceSpec(640, 480, 150, still, false, false, 3, 1, 4242, 0.2, 0.25, 20)))
            using (frame)
            {
                using var cf = new CameraFrame(i, i / 30.0, frame.Bgr.Clone(), k);
                i++;
                var r = tracker.Process(cf);
                var name = frame.Truth.FirstOrDefault()?.Name;
                // A miss is stored as null and not skipped. Both lists keep one entry per frame,
                // and BestLag depends on equal indexes meaning the same frame.
                list.Add(r.Targets.FirstOrDefault(t => t.Name == name && t.Status == TrackingStatus.Tracked)?.Corners);
                truth.Add(frame.Truth.FirstOrDefault()?.Corners);
            }
        return list;
    }

    /// <summary>Delay (frames) that best aligns the output with the truth.</summary>
    static double BestLag(List<Point2f[]?> output, List<Point2f[]?> truth)
    {
        var best = 0.0; var bestErr = double.MaxValue;
        // Tries each delay in steps of 0.05 frames. Negative values allow for output that runs
        // ahead of the truth, and the upper end of 4 frames is about 133 ms.
        for (var lag = -1.0; lag <= 4.0; lag += 0.05)
        {
            double err = 0; var n = 0;
            for (var i = 10; i < output.Count; i++)
            {
                var o = output[i];
                // Compares output i with the truth lag frames earlier, interpolated between
                // neighbours. Output 20 at lag 1.5 gives t = 18.5, halfway between truth 18 and
                // 19.
                var t = i - lag;
                var i0 = (int)Math.Floor(t);
                // Both neighbours must exist and be known, so at lag 0 the last frame drops out.
                if (o == null || i0 < 0 || i0 + 1 >= truth.Count || truth[i0] == null || truth[i0 + 1] == null) continue;
                var f = t - i0;
                for (var c = 0; c < 4; c++)
                {
                    var tx = truth[i0]![c].X * (1 - f) + truth[i0 + 1]![c].X * f;
                    var ty = truth[i0]![c].Y * (1 - f) + truth[i0 + 1]![c].Y * f;
                    err += (o[c].X - tx) * (o[c].X - tx) + (o[c].Y - ty) * (o[c].Y - ty);
                    n++;
                }
            }
            // Delays can differ in how many frames are usable, so the mean error is compared and
            // not the sum. On a tie the smaller delay stays, and if nothing could be compared the
            // result is 0.
            if (n > 0 && err / n < bestErr) { bestErr = err / n; best = lag; }
        }
        return best;
    }
}
