using System.Collections.Concurrent;
using VellumarAR.Platform;
using Cv = VellumarAR.Tracking;

namespace VellumarAR.Tracking.Runtime;

/// <summary>The engine's trackability score behind the runtime's marker-quality seam, and its log line for each registered marker.</summary>
public sealed class TrackabilityScorer : IMarkerQualityScorer
{
    /// <summary>Markers scoring below this are logged as a warning: they will be found late or not at all.</summary>
    public const int WarnBelow = 50;

    public static readonly TrackabilityScorer Instance = new();

    public MarkerQualityReport Score(int width, int height, byte[] rgba)
    {
        var r = Cv.Trackability.Score(new Cv.RgbaImage(rgba, width, height));
        return new MarkerQualityReport(r.Score, r.ReasonTexts.ToList(), r.ReasonTextsItalian.ToList());
    }

    static readonly BlockingCollection<(RunContext Run, string Name, Cv.RgbaImage Image)> queue = new();
    static readonly Lazy<Thread> worker = new(() =>
    {
        var t = new Thread(Drain) { IsBackground = true, Priority = ThreadPriority.BelowNormal, Name = "Trackability" };
        t.Start();
        return t;
    });

    /// <summary>
    /// Scores a marker later, one at a time on a low-priority thread of its own: registration must not wait
    /// for it, and a batch of new markers must not take the cores their own feature work needs.
    /// </summary>
    public static void LogWhenScored(string name, Cv.RgbaImage image)
    {
        queue.Add((RunContext.Current, name, image));
        _ = worker.Value;
    }

    static void Drain()
    {
        foreach (var (run, name, image) in queue.GetConsumingEnumerable())
        {
            using var scope = run.Enter(); // the log lines go to the run that registered the marker
            try
            {
                var r = Cv.Trackability.Score(image);
                var why = r.Reasons.Count == 0 ? "" : " (" + string.Join(", ", r.ReasonTexts) + ")";
                if (r.Score < WarnBelow) Log.Warning($"Marker '{name}' will be hard to find: trackability {r.Score}/100{why}");
                else Log.Debug($"Marker '{name}': trackability {r.Score}/100{why}");
            }
            catch (Exception e)
            {
                Log.Warning($"Marker '{name}': no trackability score: {e.Message}");
                Log.Debug(e.ToString());
            }
        }
    }
}
