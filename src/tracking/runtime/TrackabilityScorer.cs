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

    static readonly BlockingCollection<(RunContext Run, Cv.RegisteredTarget Target)> queue = new();
    static readonly Lazy<Thread> worker = new(() =>
    {
        var t = new Thread(Drain) { IsBackground = true, Priority = ThreadPriority.BelowNormal, Name = "Trackability" };
        t.Start();
        return t;
    });

    /// <summary>
    /// Scores a marker later, one at a time on a low-priority thread of its own: registration must not wait
    /// for it, and a batch of new markers must not take the cores their own feature work needs. The score is
    /// made from the grey picture the recogniser keeps once the target is registered, so no marker waits
    /// here with its full-size picture (a list of a thousand once held 4 GB in this queue).
    /// </summary>
    public static void LogWhenScored(Cv.RegisteredTarget target)
    {
        queue.Add((RunContext.Current, target));
        _ = worker.Value;
    }

    static void Drain()
    {
        foreach (var (run, target) in queue.GetConsumingEnumerable())
        {
            using var scope = run.Enter(); // the log lines go to the run that registered the marker
            var name = target.Name;
            try
            {
                // Registration always ends (ready, failed or removed); this thread is the scorer's own, never the frame loop.
#pragma warning disable RS0030
                while (target.State == Cv.TargetState.Pending && target.Features == null) Thread.Sleep(20);
#pragma warning restore RS0030
                if (Report(target) is not { } r) continue;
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

    /// <summary>The score of a registered target; a refused one scores 0 for the reason registration gave, as the full score would.</summary>
    static Cv.TrackabilityReport? Report(Cv.RegisteredTarget target)
    {
        if (target.Features is { } f)
        {
            var kept = f.RefineImage;
            using var grey = OpenCvSharp.Mat.FromPixelData(kept.Height, kept.Width, OpenCvSharp.MatType.CV_8UC1, kept.Pixels);
            return Cv.Trackability.Score(grey);
        }
        if (target.State != Cv.TargetState.Failed || target.Quality is not { } q) return null;
        var reason = q.Refusal switch
        {
            Cv.RegistrationRefusal.TooSmall => Cv.TrackabilityReason.TooSmall,
            Cv.RegistrationRefusal.TooLittleContrast => Cv.TrackabilityReason.TooLittleContrast,
            Cv.RegistrationRefusal.TooRepetitive => Cv.TrackabilityReason.TooRepetitive,
            _ => Cv.TrackabilityReason.TooFewFeatures,
        };
        return new Cv.TrackabilityReport(0, 0, 0, 0, 0, 0, 0, 0, [reason]);
    }
}
