namespace VellumarAR.Platform;

/// <summary>How well the AR engine will find a picture: 0 to 100, with the reasons it falls short (English for logs, Italian for users).</summary>
public sealed record MarkerQualityReport(int Score, IReadOnlyList<string> Reasons, IReadOnlyList<string> Motivi);

/// <summary>Scores RGBA32 pictures (top row first). May take a few hundred milliseconds: call it off the frame loop.</summary>
public interface IMarkerQualityScorer
{
    MarkerQualityReport Score(int width, int height, byte[] rgba);
}

/// <summary>The AR engine's picture scorer, when it has one installed (one per run).</summary>
public static class MarkerQuality
{
    static readonly RunLocal<IMarkerQualityScorer> current = new();

    public static IMarkerQualityScorer? Current { get => current.Value; set => current.Value = value; }
}
