/*
 * Times the index search by itself: the features of the stills are extracted once, outside the
 * clock, and the same lists are then searched in two registries of different size. For each size
 * it registers the targets, waits for the registry to settle, takes its current index and sends
 * the queries of a frame through one reused scratch. One line per size reports the median frame
 * time, the comparisons per query and the share of accepted matches.
 */
using System.Diagnostics;
using OpenCvSharp;
using VellumarAR.Tracking;

namespace VellumarAR.Tracking.Bench;

/// <summary>Descriptor matching alone: the photograph set's frame features searched in the index of 24 and of 100 targets.</summary>
static class MatchFigures
{
    public static void Run(string? dir = null)
    {
        dir = PhotoSet.Ensure(dir ?? PhotoSet.DefaultDir);
        Cv2.SetNumThreads(1);
        var frames = new List<FrameFeatures>();
        using (var orb = new OrbExtractor())
            foreach (var frame in PhotoSet.ReadTruth(dir))
            {
                using var bgr = Cv2.ImRead(Path.Combine(dir, "frames", frame.Name + ".jpg"), ImreadModes.Grayscale);
                frames.Add(orb.Extract(bgr));
            }
        // 0 adds no fillers, so just the set's own pictures are loaded; 100 tops them up, so 24
        // pictures get 76 fillers.
        foreach (var loaded in new[] { 0, 100 })
        {
            var registry = new TargetRegistry();
            foreach (var f in Directory.EnumerateFiles(Path.Combine(dir, "targets")).Order(StringComparer.Ordinal))
                registry.Register(Path.GetFileNameWithoutExtension(f), RgbaImage.Load(f), 20);
            var named = registry.All.Count;
            if (loaded > named)
            {
                using var fillers = new Synthetic(loaded - named, 977);
                foreach (var t in fillers.Targets) registry.Register("filler-" + t.Name, t.Image, 20);
            }
            registry.WaitIdle(TimeSpan.FromMinutes(5));
            var index = registry.Current.Index;
            var scratch = new SearchScratch();
            var ms = new List<double>();
            long queries = 0, accepted = 0, compared = 0;
            foreach (var f in frames)
            {
                // The least of three passes: the machine is shared, and the other runs only add time.
                var best = double.MaxValue;
                // The counter in scratch runs on across frames, so the first pass is measured as a
                // difference.
                var before = scratch.Compared;
                for (var pass = 0; pass < 3; pass++)
                {
                    var clock = Stopwatch.StartNew();
                    // Four descriptor elements belong to each point, so point 3 reads elements 12
                    // to 15. The pass test stands last, so later passes repeat the searches
                    // without counting a match twice.
                    for (var i = 0; i < f.Points.Length; i++)
                        if (index.Search(f.Descriptors.AsSpan(i * 4, 4), scratch, out var m) && m.Distance <= Recognizer.MaxDistance && m.Distance < Recognizer.Ratio * m.SecondDistance && pass == 0) accepted++;
                    best = Math.Min(best, clock.Elapsed.TotalMilliseconds);
                    if (pass == 0) { queries += f.Points.Length; compared += scratch.Compared - before; }
                }
                ms.Add(best);
            }
            Console.WriteLine($"descriptor matching, {registry.All.Count(t => t.State == TargetState.Ready)} targets ({index.Count} descriptors): median {Score.Percentile(ms, 0.5):F2} ms/frame, " +
                $"{(double)compared / queries:F0} compared per query, {(double)accepted / queries:P1} accepted");
        }
    }
}
