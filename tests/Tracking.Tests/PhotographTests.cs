/*
 * Scores the tracker on stored stills against the corners listed in a truth file. The target
 * pictures are registered first and must be ready before a still is processed. Each still then
 * goes through the same tracker after a reset, and its tracked targets are matched to the listed
 * prints by name. A name that is not listed fails at once, while misses and corner errors are
 * collected and judged together at the end.
 */
using System.Text.Json;
using OpenCvSharp;

namespace VellumarAR.Tracking.Tests;

/// <summary>
/// Natural pictures, not the generated ones: committed stills of printed photographs (see
/// fixtures/photos/README.md), each frame seen alone as a first find. Floors on how many are found with
/// all four corners within 5 px and on the corner error, and nothing reported that is not there.
/// </summary>
public class PhotographTests
{
    static readonly string Dir = Path.Combine(AppContext.BaseDirectory, "fixtures", "photos");

    sealed record Print(string Name, Point2f[] Corners, string Kind);

    /// <summary>
    /// Each line of the file is one JSON document holding a frame name and its prints. The inner
    /// lists are built before the lambda returns, because the document is disposed then and its
    /// elements can no longer be read.
    /// </summary>
    static List<(string Frame, List<Print> Prints)> Truth() =>
        File.ReadLines(Path.Combine(Dir, "truth.jsonl")).Select(line =>
        {
            using var doc = JsonDocument.Parse(line);
            var prints = doc.RootElement.GetProperty("targets").EnumerateArray().Select(t => new Print(
                t.GetProperty("name").GetString()!,
                t.GetProperty("corners").EnumerateArray().Select(c => new Point2f(c[0].GetSingle(), c[1].GetSingle())).ToArray(),
                t.GetProperty("kind").GetString()!)).ToList();
            return (doc.RootElement.GetProperty("frame").GetString()!, prints);
        }).ToList();

    [Fact]
    public void PrintedPhotographsAreFoundAtTheirCorners()
    {
        var registry = new TargetRegistry();
        foreach (var f in Directory.GetFiles(Path.Combine(Dir, "targets")).Order())
            registry.Register(Path.GetFileNameWithoutExtension(f), RgbaImage.Load(f), 20);
        Assert.True(registry.WaitIdle(TimeSpan.FromSeconds(20)));
        Assert.All(registry.All, t => Assert.Equal(TargetState.Ready, t.State));

        using var tracker = new ImageTracker(registry);
        var truth = Truth();
        var errors = new List<double>();
        var within = 0;
        var outcome = new List<string>();
        foreach (var (name, prints) in truth)
        {
            using var frame = new CameraFrame(0, 0, Cv2.ImRead(Path.Combine(Dir, "frames", name + ".jpg")), CameraIntrinsics.FromFov(640, 480));
            // Drops what was learnt from the previous still, so a print cannot be carried over and
            // has to be found from this picture alone.
            tracker.Reset();
            var found = tracker.Process(frame).Targets.Where(t => t.Status == TrackingStatus.Tracked).ToList();
            foreach (var o in found)
                Assert.True(prints.Any(p => p.Name == o.Name), $"{name}: '{o.Name}' reported but not in view");
            foreach (var p in prints)
            {
                var o = found.FirstOrDefault(x => x.Name == p.Name);
                // A missed print gets an infinite error, so it can never count as within 5 px, but
                // it stays out of the error list and does not move the median.
                var e = o == null ? double.PositiveInfinity : Geometry.MaxCornerError(o.Corners, p.Corners);
                if (o != null) errors.Add(e);
                if (e <= 5) within++;
                outcome.Add($"{name} {p.Kind}: {(o == null ? "missed" : $"{e:F2} px")}");
            }
        }
        var report = string.Join("; ", outcome);
        Assert.True(within >= 7, $"{within} of {truth.Count} within 5 px: {report}");
        errors.Sort();
        // With an even count this takes the upper middle value, the fifth of eight. The floor of
        // seven above has already ensured that the list is not empty.
        Assert.True(errors[errors.Count / 2] <= 1.0, $"median corner error {errors[errors.Count / 2]:F2} px: {report}");
    }
}
