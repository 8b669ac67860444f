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

    /// <summary>Scores a marker on the thread pool (registration must not wait for it) and logs the result.</summary>
    public static void LogWhenScored(string name, Cv.RgbaImage image) => Task.Run(() =>
    {
        try
        {
            var r = Cv.Trackability.Score(image);
            var why = r.Reasons.Count == 0 ? "" : " (" + string.Join(", ", r.ReasonTexts) + ")";
            if (r.Score < WarnBelow) Log.Warning($"Marker '{name}' will be hard to find: trackability {r.Score}/100{why}");
            else Log.Debug($"Marker '{name}': trackability {r.Score}/100{why}");
        }
        catch (Exception e) when (e is ArgumentException or OpenCvSharp.OpenCVException)
        {
            Log.Warning($"Marker '{name}': no trackability score: {e.Message}");
            Log.Debug(e.ToString());
        }
    });
}
