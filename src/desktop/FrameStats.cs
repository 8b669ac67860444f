using System.Diagnostics;
using System.Globalization;
using VellumarAR.Platform;

namespace VellumarAR.Desktop;

/// <summary>
/// <c>--frame-stats</c>: every few seconds a log line with the frame times of the period (mean, p95, max,
/// frames over 50 ms), and one line for each such slow frame, so a hitch can be found by its time.
/// </summary>
public sealed class FrameStats
{
    public const double HitchMilliseconds = 50;
    readonly Stopwatch clock = Stopwatch.StartNew();
    readonly List<double> period = new(1024);
    readonly double every;
    double last = double.NaN, periodStart;
    int hitches;

    readonly Engine engine;

    public FrameStats(Engine engine, double everySeconds = 5)
    {
        this.engine = engine;
        every = everySeconds;
        engine.FrameEnded += OnFrame;
    }

    void OnFrame()
    {
        double now = clock.Elapsed.TotalMilliseconds;
        if (double.IsNaN(last)) { last = periodStart = now; return; }
        double ms = now - last;
        last = now;
        period.Add(ms);
        if (ms > HitchMilliseconds)
        {
            hitches++;
            Log.Debug(string.Create(CultureInfo.InvariantCulture, $"Slow frame: {ms:0.0} ms ({engine.LastFrameWork})"));
        }
        if (now - periodStart < every * 1000) return;
        var gc = GC.GetGCMemoryInfo();
        Log.Debug(Summary(period, hitches) + string.Create(CultureInfo.InvariantCulture,
            $"; managed heap {gc.HeapSizeBytes / 1048576.0:0} MB ({gc.TotalCommittedBytes / 1048576.0:0} MB committed), process {Environment.WorkingSet / 1048576.0:0} MB"));
        period.Clear();
        hitches = 0;
        periodStart = now;
    }

    public static string Summary(List<double> frames, int hitches)
    {
        frames.Sort();
        double mean = frames.Average(), p95 = frames[Math.Min(frames.Count - 1, (int)(frames.Count * 0.95))], max = frames[^1];
        return string.Create(CultureInfo.InvariantCulture,
            $"Frame times: {frames.Count} frames, mean {mean:0.0} ms, p95 {p95:0.0} ms, max {max:0.0} ms, {hitches} over {HitchMilliseconds:0} ms");
    }
}
