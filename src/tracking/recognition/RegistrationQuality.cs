using System.Numerics;
using OpenCvSharp;

namespace VellumarAR.Tracking;

/// <summary>Why a picture was refused as a target; None when it was accepted.</summary>
public enum RegistrationRefusal { None, TooSmall, TooLittleContrast, TooFewFeatures, TooRepetitive }

/// <summary>
/// The registration verdict on one picture, measured on the grey picture as registration analyses it
/// (at most <see cref="TargetFeatures.BaseSide"/> px): how many features it gives, how evenly they cover
/// it, its contrast and how much of it repeats itself. <see cref="Reason"/> is the text logged and shown
/// to whoever uploaded the picture when it is refused. Registration computes it for every target
/// (<see cref="RegisteredTarget.Quality"/>); <see cref="Assess(Mat)"/> gives it for any picture.
/// </summary>
/// <param name="FeatureCount">Features found on the upright picture (registration counts all its views against <see cref="TargetFeatures.MinFeatures"/>).</param>
/// <param name="Spread">Share (0–1) of the cells of an 8×8 grid over the picture that hold a feature.</param>
/// <param name="Contrast">Grey-level standard deviation (0–127).</param>
/// <param name="Repetitiveness">Share (0–1) of the features that look like another feature elsewhere in the picture.</param>
/// <param name="DistinctFeatures">Features that look like no other part of the picture.</param>
public sealed record RegistrationQuality(int Width, int Height, int FeatureCount, double Spread, double Contrast,
    double Repetitiveness, int DistinctFeatures, RegistrationRefusal Refusal, string? Reason)
{
    public const double MinRepetitiveness = 0.8;// a picture is refused as repetitive only when most of its features repeat
    public const int MinDistinct = 25;          // features that occur once in the picture (too few features: TargetFeatures.MinFeatures over all views)
    public const double MinContrast = 6;        // grey-level standard deviation below which a picture is blank
    const int RepeatDistance = 40;              // bits of 256: a feature this close to another elsewhere is a repeat
    const double SamePlace = 0.02;              // share of the picture size within which two features are one point
    const int Grid = 8;

    public bool Accepted => Refusal == RegistrationRefusal.None;

    /// <summary>The verdict registration would give on a grey picture of any size (it runs the same analysis).</summary>
    public static RegistrationQuality Assess(Mat grey)
    {
        try { return TargetFeatures.Extract(grey).Quality; }
        catch (RegistrationException e) when (e.Quality != null) { return e.Quality; }
    }

    internal static RegistrationQuality Small(int width, int height) =>
        new(width, height, 0, 0, 0, 0, 0, RegistrationRefusal.TooSmall,
            $"picture of {width}x{height} px is too small (at least {TargetFeatures.MinSide} px on each side)");

    /// <summary>The verdict from features already found on the base image (points in base pixels, four words each).</summary>
    internal static RegistrationQuality Measure(int width, int height, Mat baseImg, Point2f[] points, ulong[] descriptors)
    {
        Cv2.MeanStdDev(baseImg, out _, out var std);
        var contrast = std.Val0;
        var n = points.Length;
        var cells = new bool[Grid * Grid];
        foreach (var p in points)
        {
            var cx = Math.Clamp((int)(p.X * Grid / baseImg.Width), 0, Grid - 1);
            var cy = Math.Clamp((int)(p.Y * Grid / baseImg.Height), 0, Grid - 1);
            cells[cy * Grid + cx] = true;
        }
        var spread = cells.Count(c => c) / (double)cells.Length;

        var near = SamePlace * Math.Max(baseImg.Width, baseImg.Height);
        var near2 = near * near;
        var repeated = 0;
        for (var i = 0; i < n; i++)
        {
            var o = i * 4;
            for (var j = 0; j < n; j++)
            {
                if (j == i) continue;
                float dx = points[i].X - points[j].X, dy = points[i].Y - points[j].Y;
                if (dx * dx + dy * dy < near2) continue;
                var q = j * 4;
                var dist = BitOperations.PopCount(descriptors[o] ^ descriptors[q]) + BitOperations.PopCount(descriptors[o + 1] ^ descriptors[q + 1])
                         + BitOperations.PopCount(descriptors[o + 2] ^ descriptors[q + 2]) + BitOperations.PopCount(descriptors[o + 3] ^ descriptors[q + 3]);
                if (dist > RepeatDistance) continue;
                repeated++;
                break;
            }
        }
        var repetitiveness = n == 0 ? 0 : (double)repeated / n;
        var distinct = n - repeated;

        var size = $"picture of {width}x{height} px";
        var (refusal, reason) = (RegistrationRefusal.None, (string?)null);
        if (contrast < MinContrast)
            (refusal, reason) = (RegistrationRefusal.TooLittleContrast,
                $"{size} is blank: too little contrast (grey-level spread {contrast:F1}, needs {MinContrast}); use a picture with clear light and dark areas");
        else if (distinct < MinDistinct && repetitiveness >= MinRepetitiveness)
            (refusal, reason) = (RegistrationRefusal.TooRepetitive,
                $"{size} is too repetitive: only {distinct} of {n} features look like no other part of it (needs {MinDistinct}); a repeating pattern cannot be told apart from itself, add distinct detail");
        return new RegistrationQuality(width, height, n, spread, contrast, repetitiveness, distinct, refusal, reason);
    }
}
