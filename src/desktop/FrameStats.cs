using System.Diagnostics;
using System.Globalization;
using VellumarAR.Platform;

namespace VellumarAR.Desktop;

/// <summary>
/// <c>--frame-stats</c>: every few seconds a log line with the frame times of the period (mean, p95, max,
/// frames over 50 ms), and one line for each such slow frame, so a hitch can be found by its time. Frames the
/// host paces slower on purpose (an idle, covered window) are counted apart, not as slow frames.
/// </summary>
public sealed class FrameStats
{
    public const double HitchMilliseconds = 50;
    readonly Stopwatch clock = Stopwatch.StartNew();
    readonly List<double> period = new(1024);
    readonly double every;
    double last = double.NaN, periodStart;
    int hitches, paced;

    readonly Engine engine;
    readonly Func<int>? pacedFrameRate;

    public FrameStats(Engine engine, double everySeconds = 5, Func<int>? pacedFrameRate = null)
    {
        this.engine = engine;
        every = everySeconds;
        this.pacedFrameRate = pacedFrameRate;
        engine.FrameEnded += OnFrame;
    }

    void OnFrame()
    {
        double now = clock.Elapsed.TotalMilliseconds;
        if (double.IsNaN(last)) { last = periodStart = now; return; }
        double ms = now - last;
        last = now;
        int rate = pacedFrameRate?.Invoke() ?? 60;
        // A frame the host held back on purpose is as long as its pacing asked, not a hitch.
        bool heldBack = rate > 0 && 1000.0 / rate > HitchMilliseconds && ms <= 1000.0 / rate * 1.25;
        if (heldBack) paced++;
        else period.Add(ms);
        if (!heldBack && ms > HitchMilliseconds)
        {
            hitches++;
            Log.Debug(string.Create(CultureInfo.InvariantCulture, $"Slow frame: {ms:0.0} ms ({engine.LastFrameWork})"));
        }
        if (now - periodStart < every * 1000) return;
        var gc = GC.GetGCMemoryInfo();
        Log.Debug(Summary(period, hitches) + string.Create(CultureInfo.InvariantCulture,
            $"; {paced} idle frames paced; managed heap {gc.HeapSizeBytes / 1048576.0:0} MB ({gc.TotalCommittedBytes / 1048576.0:0} MB committed), process {Environment.WorkingSet / 1048576.0:0} MB"));
        period.Clear();
        hitches = paced = 0;
        periodStart = now;
    }

    public static string Summary(List<double> frames, int hitches)
    {
        if (frames.Count == 0) return "Frame times: 0 frames";
        frames.Sort();
        double mean = frames.Average(), p95 = frames[Math.Min(frames.Count - 1, (int)(frames.Count * 0.95))], max = frames[^1];
        return string.Create(CultureInfo.InvariantCulture,
            $"Frame times: {frames.Count} frames, mean {mean:0.0} ms, p95 {p95:0.0} ms, max {max:0.0} ms, {hitches} over {HitchMilliseconds:0} ms");
    }
}
