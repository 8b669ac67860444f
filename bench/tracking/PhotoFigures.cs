/*
 * Runs the whole tracker over the photograph set and prints how often, how precisely and how fast
 * prints are found. Table is the way in: it makes sure the set exists, calls Run with the set's
 * own targets and, if asked, again with fillers up to 100, then calls FirstFound on short
 * sequences. Run registers the targets, resets the tracker before each still and hands the tracked
 * corners to a PhotoScore, which Print later turns into one row. Header and Print share their
 * column widths, so change them together.
 */
using System.Diagnostics;
using OpenCvSharp;
using VellumarAR.Tracking;

namespace VellumarAR.Tracking.Bench;

/// <summary>Scores stills of the photograph set the way the outside tool does: a print counts when all four corners are within 5 px.</summary>
sealed class PhotoScore
{
    public const double Tolerance = 5;
    /// <summary>
    /// Correct and total appearances by group name. One print adds to several groups, so the totals
    /// of the groups do not sum to "overall".
    /// </summary>
    readonly Dictionary<string, (int Correct, int Total)> groups = [];
    public List<double> Ms = [];
    public List<double> Errors = [];            // max corner error of prints reported under their own name
    public int FalsePositives, Misplaced, Frames;
    public double CpuMs;                        // process CPU time per frame (mean): steadier than wall time on a shared machine

    /// <summary>
    /// A group not seen before starts from the default (0, 0), so group names need no registration.
    /// </summary>
    void Count(string group, bool ok)
    {
        var (c, t) = groups.GetValueOrDefault(group);
        groups[group] = (c + (ok ? 1 : 0), t + 1);
    }

    /// <summary>
    /// Scores by name: a print found at 3 px is correct, at 12 px it is wrong but still enters
    /// Errors, and at 25 px it counts as misplaced too.
    /// </summary>
    public void Add(PhotoFrame frame, IReadOnlyList<(string Name, Point2f[] Corners)> reported, double ms)
    {
        Frames++;
        Ms.Add(ms);
        foreach (var t in frame.Truth)
        {
            // With no match the default tuple has null Corners. That gives an infinite error,
            // which fails the tolerance and stays out of Errors.
            var r = reported.FirstOrDefault(x => x.Name == t.Name);
            var error = r.Corners == null ? double.PositiveInfinity : Geometry.MaxCornerError(r.Corners, t.Corners);
            if (r.Corners != null) Errors.Add(error);
            if (r.Corners != null && error > 20) Misplaced++;
            var ok = error <= Tolerance;
            Count("overall", ok);
            Count(t.Kind, ok);
            if (t.Blurred) Count("blur", ok);
            // These groups go by the measured value, not by Kind, so a print can fall under
            // "small" by kind and under "small 3-5%" by its coverage.
            if (t.Tilt >= 45) Count("tilt>=45", ok);
            if (t.Small) Count("small 3-5%", ok);
            if (t.Coverage >= 0.10) Count("cover>=10%", ok);
        }
        // Counts reports whose name is not in the still at all. A print found under its right name
        // in the wrong place is Misplaced instead, and in a still without prints each report
        // counts.
        FalsePositives += reported.Count(r => frame.Truth.All(t => t.Name != r.Name));
    }

    /// <summary>
    /// NaN marks a group without appearances, which Print shows as n/a rather than as a rate of
    /// zero.
    /// </summary>
    public double Rate(string group) => groups.TryGetValue(group, out var g) && g.Total > 0 ? (double)g.Correct / g.Total : double.NaN;
    public int Total(string group) => groups.GetValueOrDefault(group).Total;
}

static class PhotoFigures
{
    /// <summary>Registers the set's targets (plus synthetic fillers up to <paramref name="loaded"/>) and scores every still.</summary>
    public static PhotoScore Run(string dir, int loaded, bool printRefusals)
    {
        var registry = new TargetRegistry();
        var names = new List<string>();
        foreach (var f in Directory.EnumerateFiles(Path.Combine(dir, "targets")).Order(StringComparer.Ordinal))
        {
            registry.Register(Path.GetFileNameWithoutExtension(f), RgbaImage.Load(f), 20);
            names.Add(Path.GetFileNameWithoutExtension(f));
        }
        Synthetic? fillers = null;
        if (loaded > names.Count)
        {
            fillers = new Synthetic(loaded - names.Count, 977);
            foreach (var t in fillers.Targets) registry.Register("filler-" + t.Name, t.Image, 20);
        }
        // Waits up to five minutes before anything reads target states or starts the tracker, so
        // registration time stays out of the measured frames.
        registry.WaitIdle(TimeSpan.FromMinutes(5));
        if (printRefusals)
            foreach (var t in registry.All.Where(t => t.State == TargetState.Failed && !t.Name.StartsWith("filler-")))
                Console.WriteLine($"  refused at registration: '{t.Name}': {t.Failure}");
        fillers?.Dispose();

        // Set after the wait so that the timed loop runs OpenCV on one thread. The setting holds
        // for the whole process, so it is still in force in later runs.
        Cv2.SetNumThreads(1);
        var score = new PhotoScore();
        using var tracker = new ImageTracker(registry);
        var debug = Environment.GetEnvironmentVariable("BENCH_DEBUG") == "1";
        // A non-null list switches the trace on; it is cleared after each still so that the lines
        // printed belong to that still alone.
        if (debug) tracker.Recognizer.Trace = [];
        var ids = registry.All.ToDictionary(t => t.Id, t => t.Name);
        var index = 0L;
        var cpu = TimeSpan.Zero;
        var process = Process.GetCurrentProcess();
        foreach (var frame in PhotoSet.ReadTruth(dir))
        {
            var bgr = Cv2.ImRead(Path.Combine(dir, "frames", frame.Name + ".jpg"), ImreadModes.Color);
            using var cf = new CameraFrame(index, index / 30.0, bgr, CameraIntrinsics.FromFov(bgr.Width, bgr.Height, 60));
            index++;
            // The stills are unrelated views, so each must be found from scratch and not with help
            // from the one before.
            tracker.Reset();
            // Process keeps its figures until Refresh is called, so both CPU readings need one
            // just before them.
            process.Refresh();
            var cpu0 = process.TotalProcessorTime;
            var clock = Stopwatch.StartNew();
            var result = tracker.Process(cf);
            var ms = clock.Elapsed.TotalMilliseconds;
            process.Refresh();
            cpu += process.TotalProcessorTime - cpu0;
            var reported = result.Targets.Where(t => t.Status == TrackingStatus.Tracked).Select(t => (t.Name, t.Corners)).ToList();
            score.Add(frame, reported, ms);
            if (debug)
            {
                foreach (var t in frame.Truth)
                {
                    var r = reported.FirstOrDefault(x => x.Name == t.Name);
                    // A trace line begins with a target id, which ids turns into a name to pick
                    // out the lines for this print.
                    var trace = string.Join(" ; ", tracker.Recognizer.Trace!.Where(l => ids[int.Parse(l.Split(' ')[0])] == t.Name).DefaultIfEmpty("no votes"));
                    Console.WriteLine($"    {frame.Name} {t.Name,-12} {t.Kind,-8} cover {t.Coverage:F3} tilt {t.Tilt:F0} vis {t.Visible:F2} | {trace} | {(r.Corners == null ? "missed" : $"err {Geometry.MaxCornerError(r.Corners, t.Corners):F2}")}");
                }
                var s = tracker.Recognizer.LastStats;
                Console.WriteLine($"    {frame.Name} stats kp {s.Keypoints} matches {s.Matches} cand {s.Candidates} extract {s.ExtractMs:F1} match {s.MatchMs:F1} verify {s.VerifyMs:F1}");
                tracker.Recognizer.Trace!.Clear();
            }
        }
        // Max avoids a division by zero when the set has no stills.
        score.CpuMs = cpu.TotalMilliseconds / Math.Max(1, score.Frames);
        return score;
    }

    public static void Print(string label, PhotoScore s)
    {
        string R(string g) => double.IsNaN(s.Rate(g)) ? " n/a" : $"{s.Rate(g):F2}";
        var errors = s.Errors.Where(double.IsFinite).ToList();
        Console.WriteLine($"{label,-30} {R("overall"),7} {R("clean"),6} {R("blur"),5} {R("tilt>=45"),5} {R("small 3-5%"),6} {R("occluded"),6} {R("light"),5} {R("partial"),6} | err med {Score.Percentile(errors, 0.5),5:F2} p90 {Score.Percentile(errors, 0.9),6:F2} | FP {s.FalsePositives} misplaced {s.Misplaced} | ms med {Score.Percentile(s.Ms, 0.5),5:F2} p95 {Score.Percentile(s.Ms, 0.95),5:F2} cpu mean {s.CpuMs:F2}");
    }

    public static void Header(PhotoScore s) =>
        Console.WriteLine($"{"precision@5px",-30} {"overall",7} {"clean",6} {"blur",5} {"tilt",5} {"small",6} {"occl.",6} {"light",5} {"partial",6}   (appearances: {s.Total("overall")}, blur {s.Total("blur")}, tilt {s.Total("tilt>=45")}, small {s.Total("small 3-5%")})");

    /// <summary>Frames until each target is first found (all corners within 5 px) on a short sequence at 10–30 % of the frame.</summary>
    public static void FirstFound(string dir)
    {
        var registry = new TargetRegistry();
        foreach (var f in Directory.EnumerateFiles(Path.Combine(dir, "targets")).Order(StringComparer.Ordinal))
            registry.Register(Path.GetFileNameWithoutExtension(f), RgbaImage.Load(f), 20);
        registry.WaitIdle(TimeSpan.FromMinutes(5));
        Cv2.SetNumThreads(1);
        const int length = 10;
        var firsts = new List<(string Target, int Frames)>();
        foreach (var (target, frames) in PhotoSet.Sequences(dir, length, 5))
        {
            // A target that was refused cannot be found, so it is left out of the figures. Its
            // frames are disposed here because the loop that wraps them in a CameraFrame is
            // skipped.
            if (registry.All.First(t => t.Name == target).State != TargetState.Ready) { foreach (var (m, _) in frames) m.Dispose(); continue; }
            // A new tracker for each sequence keeps the previous target's tracking state out of
            // this count.
            using var tracker = new ImageTracker(registry);
            var first = -1;
            for (var i = 0; i < frames.Count; i++)
            {
                using var cf = new CameraFrame(i, i / 30.0, frames[i].Frame, CameraIntrinsics.FromFov(PhotoSet.Width, PhotoSet.Height, 60));
                var o = tracker.Process(cf).Targets.FirstOrDefault(t => t.Name == target && t.Status == TrackingStatus.Tracked);
                // Counts from one: found in the very first frame gives 1. Later frames are still
                // processed but cannot change the result.
                if (first < 0 && o != null && Geometry.MaxCornerError(o.Corners, frames[i].Truth.Corners) <= PhotoScore.Tolerance) first = i + 1;
            }
            // A target that was not found gets length + 1, here 11, which the summary below reads
            // as "never" and leaves out of the mean.
            firsts.Add((target, first < 0 ? length + 1 : first));
        }
        var within = firsts.Count(f => f.Frames <= 3);
        Console.WriteLine($"  first found, print at 10-30 % of the frame ({firsts.Count} targets, {length}-frame sequences): within 3 frames {within}/{firsts.Count}, " +
            $"mean {firsts.Where(f => f.Frames <= length).Select(f => (double)f.Frames).DefaultIfEmpty(double.NaN).Average():F2} frames; later or never: {string.Join(", ", firsts.Where(f => f.Frames > 3).Select(f => f.Frames > length ? $"{f.Target} (never)" : $"{f.Target} ({f.Frames})"))}");
    }

    public static void Table(string? dir = null, bool hundred = true)
    {
        dir = PhotoSet.Ensure(dir ?? PhotoSet.DefaultDir);
        Console.WriteLine($"Real photographs ({Path.GetFullPath(dir)}): 640x480 stills, one core, a print counts when all four corners are within 5 px");
        var twenty = Run(dir, 0, true);
        Header(twenty);
        Print($"  ours, {Directory.GetFiles(Path.Combine(dir, "targets")).Length} targets loaded", twenty);
        if (hundred) Print("  ours, 100 targets loaded", Run(dir, 100, false));
        FirstFound(dir);
    }
}
