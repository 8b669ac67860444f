using System.Numerics;
using OpenCvSharp;

namespace VellumarAR.Tracking;

/// <summary>Why a picture will be hard to find.</summary>
public enum TrackabilityReason
{
    TooSmall,
    TooLittleContrast,
    TooFewFeatures,
    FeaturesBunched,
    TooRepetitive,
    LostWhenBlurred,
    LostWhenTilted,
}

/// <summary>
/// A picture's trackability: 0–100 and its parts in [0, 1], each measured with the recogniser's own
/// detectors and thresholds, plus the reasons it falls short.
/// </summary>
public sealed record TrackabilityReport(
    int Score, int Features, double Count, double Spread, double Distinctiveness, double Contrast, double Blur, double Tilt,
    IReadOnlyList<TrackabilityReason> Reasons)
{
    public IEnumerable<string> ReasonTexts => Reasons.Select(Trackability.Text);
    public IEnumerable<string> ReasonTextsItalian => Reasons.Select(Trackability.Italian);

    public override string ToString() =>
        $"{Score,3}/100  features {Features,4}  count {Count:F2} spread {Spread:F2} distinct {Distinctiveness:F2} contrast {Contrast:F2} blur {Blur:F2} tilt {Tilt:F2}"
        + (Reasons.Count == 0 ? "" : "  — " + string.Join(", ", ReasonTexts));
}

/// <summary>
/// Scores how reliably the recogniser will find a picture, before it is printed. The parts:
/// <list type="bullet">
/// <item>count — features over the upright and tilted views, as registration extracts them;</item>
/// <item>spread — the share of a 4×4 grid over the picture that holds features;</item>
/// <item>distinctiveness — the share of upright features with no near-twin elsewhere in the picture (a twin
///   makes the ratio test refuse the match, as stripes and tiles do);</item>
/// <item>contrast — the grey-level spread that registration checks;</item>
/// <item>blur and tilt — the picture rendered small and blurred, and tilted 50° from two sides, goes through
///   the frame detector; the share of matches that land where they should, against what detection needs.</item>
/// </list>
/// Thread-safe; a 640 px picture takes a few hundred milliseconds.
/// </summary>
public static class Trackability
{
    public const double WellContrasted = 40;      // grey-level standard deviation at which contrast counts in full
    public const int PlentyOfFeatures = 700;      // features over all views at which count counts in full
    public const int SpreadCells = 4;             // grid cells per side for spread
    public const double TwinBits = 40;            // Hamming distance under which two far-apart features are twins
    public const double TwinDistance = 0.04;      // of the longer side: nearer features are the same corner at another scale
    public const double TiltDegrees = 50;
    public const double ViewScale = 0.4;          // views are this share of the analysed size: a print at ~10 % of a 640×480 frame
    public const double BlurSigma = 1.6;          // px, on the small view
    public const int MatchesNeeded = 15;          // detection's minimum of inliers
    public const int MatchesPlenty = 200;         // inliers at which a view counts in full; well short of it the views still rank pictures
    public const double Ratio = 0.8;              // ratio test, as detection
    public const int MaxMatchBits = 64;
    public const double Weak = 0.5;               // a part below this gives its reason
    public const double WeakView = 0.2;           // a view below this (about 45 good matches) gives its reason

    // Weights of the parts; the views weigh most because they are the closest to what detection meets.
    const double WCount = 0.15, WSpread = 0.15, WDistinct = 0.2, WContrast = 0.1, WBlur = 0.2, WTilt = 0.2;

    public static string Text(TrackabilityReason r) => r switch
    {
        TrackabilityReason.TooSmall => "too small",
        TrackabilityReason.TooLittleContrast => "too little contrast",
        TrackabilityReason.TooFewFeatures => "too few features",
        TrackabilityReason.FeaturesBunched => "features bunched in one part",
        TrackabilityReason.TooRepetitive => "too repetitive",
        TrackabilityReason.LostWhenBlurred => "lost when blurred",
        TrackabilityReason.LostWhenTilted => "lost when tilted 50°",
        _ => r.ToString(),
    };

    public static string Italian(TrackabilityReason r) => r switch
    {
        TrackabilityReason.TooSmall => "immagine troppo piccola",
        TrackabilityReason.TooLittleContrast => "contrasto troppo basso",
        TrackabilityReason.TooFewFeatures => "troppo pochi dettagli",
        TrackabilityReason.FeaturesBunched => "dettagli concentrati in una zona",
        TrackabilityReason.TooRepetitive => "motivo troppo ripetitivo",
        TrackabilityReason.LostWhenBlurred => "non si riconosce se sfocata",
        TrackabilityReason.LostWhenTilted => "non si riconosce inclinata di 50°",
        _ => r.ToString(),
    };

    public static TrackabilityReport Score(RgbaImage image)
    {
        using var grey = image.ToGrey();
        return Score(grey);
    }

    public static TrackabilityReport Score(Mat grey)
    {
        int width = grey.Width, height = grey.Height;
        if (Math.Min(width, height) < TargetFeatures.MinSide)
            return Refused(TrackabilityReason.TooSmall);
        var scale = Math.Min(1.0, (double)TargetFeatures.BaseSide / Math.Max(width, height));
        using var baseImg = new Mat();
        Cv2.Resize(grey, baseImg, new Size(0, 0), scale, scale, scale < 1 ? InterpolationFlags.Area : InterpolationFlags.Linear);
        Cv2.MeanStdDev(baseImg, out _, out var std);
        if (std.Val0 < TargetFeatures.MinContrast) return Refused(TrackabilityReason.TooLittleContrast);

        TargetFeatures features;
        try { features = TargetFeatures.Extract(grey); }
        catch (RegistrationException)
        {
            // The sizes and contrast passed above, so the refusal is for texture.
            return Refused(TrackabilityReason.TooFewFeatures, Clamp01((std.Val0 - TargetFeatures.MinContrast) / (WellContrasted - TargetFeatures.MinContrast)));
        }

        double contrast = Clamp01((std.Val0 - TargetFeatures.MinContrast) / (WellContrasted - TargetFeatures.MinContrast));
        double count = Clamp01((features.Count - TargetFeatures.MinFeatures) / (double)(PlentyOfFeatures - TargetFeatures.MinFeatures));
        double spread = Spread(features, width, height);
        double distinct = Distinctiveness(baseImg);
        double blur = BlurredView(baseImg, features, scale);
        double tilt = (TiltedView(baseImg, features, scale, vertical: true) + TiltedView(baseImg, features, scale, vertical: false)) / 2;

        var reasons = new List<TrackabilityReason>();
        if (contrast < Weak) reasons.Add(TrackabilityReason.TooLittleContrast);
        if (count < Weak) reasons.Add(TrackabilityReason.TooFewFeatures);
        if (spread < Weak) reasons.Add(TrackabilityReason.FeaturesBunched);
        if (distinct < Weak) reasons.Add(TrackabilityReason.TooRepetitive);
        if (blur < WeakView) reasons.Add(TrackabilityReason.LostWhenBlurred);
        if (tilt < WeakView) reasons.Add(TrackabilityReason.LostWhenTilted);

        double total = WCount * count + WSpread * spread + WDistinct * distinct + WContrast * contrast + WBlur * blur + WTilt * tilt;
        // A picture detection cannot hold in the harder views is capped however rich it looks.
        total *= 0.4 + 0.6 * Math.Min(1, Math.Min(blur, tilt) / WeakView);
        var score = (int)Math.Round(100 * Math.Min(1, total));
        return new TrackabilityReport(score, features.Count, count, spread, distinct, contrast, blur, tilt, reasons);
    }

    static TrackabilityReport Refused(TrackabilityReason reason, double contrast = 0) =>
        new(0, 0, 0, 0, 0, contrast, 0, 0, [reason]);

    static double Clamp01(double v) => Math.Clamp(v, 0, 1);

    static double Spread(TargetFeatures f, int width, int height)
    {
        var cells = new int[SpreadCells * SpreadCells];
        for (int i = 0; i < f.Count; i++)
        {
            int cx = Math.Clamp((int)(f.X[i] / width * SpreadCells), 0, SpreadCells - 1);
            int cy = Math.Clamp((int)(f.Y[i] / height * SpreadCells), 0, SpreadCells - 1);
            cells[cy * SpreadCells + cx]++;
        }
        // A cell counts when it holds a fair part of an even share.
        double even = (double)f.Count / cells.Length;
        double held = cells.Count(c => c >= Math.Max(2, even * 0.25));
        return Clamp01((held / cells.Length - 0.25) / 0.6);
    }

    static double Distinctiveness(Mat baseImg)
    {
        using var orb = FeatureSettings.CreateTargetOrb(TargetFeatures.BaseFeatures);
        using var d = new Mat();
        orb.DetectAndCompute(baseImg, null, out var kps, d);
        if (kps.Length < 2) return 0;
        var desc = Words(d);
        double near = TwinDistance * Math.Max(baseImg.Width, baseImg.Height);
        double near2 = near * near;
        int unique = 0;
        for (int i = 0; i < kps.Length; i++)
        {
            int best = int.MaxValue;
            for (int j = 0; j < kps.Length && best >= TwinBits; j++)
            {
                if (i == j) continue;
                double dx = kps[i].Pt.X - kps[j].Pt.X, dy = kps[i].Pt.Y - kps[j].Pt.Y;
                if (dx * dx + dy * dy <= near2) continue;
                best = Math.Min(best, Hamming(desc, i, desc, j));
            }
            if (best >= TwinBits) unique++;
        }
        double share = (double)unique / kps.Length;
        return Clamp01((share - 0.3) / 0.5);
    }

    static double BlurredView(Mat baseImg, TargetFeatures f, double scale)
    {
        // Small and blurred: a print seen from a distance with a soft lens.
        using var view = new Mat();
        Cv2.Resize(baseImg, view, new Size(0, 0), ViewScale, ViewScale, InterpolationFlags.Area);
        Cv2.GaussianBlur(view, view, new Size(0, 0), BlurSigma);
        double k = ViewScale;
        double[] h = [k, 0, 0.5 * k - 0.5, 0, k, 0.5 * k - 0.5, 0, 0, 1]; // base pixel centres → view pixel centres
        return ViewScore(view, h, f, scale);
    }

    static double TiltedView(Mat baseImg, TargetFeatures f, double scale, bool vertical)
    {
        // A pinhole view of the print turned 50° about its middle, seen from about two widths away.
        int w = baseImg.Width, hgt = baseImg.Height;
        double side = Math.Max(w, hgt), focal = 1.6 * side, distance = 2.0 * side;
        double a = TiltDegrees * Math.PI / 180, c = Math.Cos(a), s = Math.Sin(a);
        Vector3 Project(double x, double y)
        {
            double px = x - w / 2.0, py = y - hgt / 2.0, pz = 0;
            if (vertical) { (py, pz) = (py * c, py * s); } else { (px, pz) = (px * c, px * s); }
            double z = distance + pz;
            return new Vector3((float)(focal * px / z), (float)(focal * py / z), 1);
        }
        var src = new[] { new Point2f(0, 0), new Point2f(w, 0), new Point2f(w, hgt), new Point2f(0, hgt) };
        var dst = src.Select(p => Project(p.X, p.Y)).Select(p => new Point2f(p.X, p.Y)).ToArray();
        // Shrink to the small views' size, as a print filling part of a frame.
        float minX = dst.Min(p => p.X), minY = dst.Min(p => p.Y);
        float k = (float)(ViewScale * side / Math.Max(dst.Max(p => p.X) - minX, dst.Max(p => p.Y) - minY));
        dst = dst.Select(p => new Point2f((p.X - minX) * k + 4, (p.Y - minY) * k + 4)).ToArray();
        using var hm = Cv2.GetPerspectiveTransform(src, dst);
        var size = new Size((int)Math.Ceiling(dst.Max(p => p.X)) + 4, (int)Math.Ceiling(dst.Max(p => p.Y)) + 4);
        using var view = new Mat();
        Cv2.WarpPerspective(baseImg, view, hm, size, InterpolationFlags.Area, BorderTypes.Constant, Scalar.All(128));
        Cv2.GaussianBlur(view, view, new Size(0, 0), 0.8);
        var h = new double[9];
        for (int r = 0; r < 3; r++) for (int col = 0; col < 3; col++) h[r * 3 + col] = hm.At<double>(r, col);
        return ViewScore(view, h, f, scale);
    }

    /// <summary>
    /// Frame features of a view matched to the picture's registered ones with detection's ratio test; the
    /// share of matches within a few pixels of where the known view puts them, against what detection needs.
    /// </summary>
    static double ViewScore(Mat view, double[] baseToView, TargetFeatures f, double scale)
    {
        using var orb = FeatureSettings.CreateFrameOrb();
        using var d = new Mat();
        orb.DetectAndCompute(view, null, out var kps, d);
        if (kps.Length == 0 || f.Count == 0) return 0;
        var frame = Words(d);
        var target = f.Descriptors;
        var inv = Invert(baseToView);
        double tolerance = 0.02 * Math.Max(f.Width, f.Height);  // in picture pixels
        double apart2 = tolerance * tolerance * 4;
        int inliers = 0;
        for (int i = 0; i < kps.Length; i++)
        {
            int best = int.MaxValue, bestJ = -1;
            for (int j = 0; j < f.Count; j++)
            {
                int dist = Hamming(frame, i, target, j);
                if (dist < best) { best = dist; bestJ = j; }
            }
            if (bestJ < 0 || best > MaxMatchBits) continue;
            int second = int.MaxValue;
            for (int j = 0; j < f.Count; j++)
            {
                double dx = f.X[j] - f.X[bestJ], dy = f.Y[j] - f.Y[bestJ];
                if (dx * dx + dy * dy <= apart2) continue; // the same point in another view or octave
                second = Math.Min(second, Hamming(frame, i, target, j));
            }
            if (best >= Ratio * second) continue;
            // Where the known view says this frame point lies on the picture.
            var p = kps[i].Pt;
            double w = inv[6] * p.X + inv[7] * p.Y + inv[8];
            double bx = (inv[0] * p.X + inv[1] * p.Y + inv[2]) / w, by = (inv[3] * p.X + inv[4] * p.Y + inv[5]) / w;
            double ox = (bx + 0.5) / scale - 0.5, oy = (by + 0.5) / scale - 0.5;
            double ex = ox - f.X[bestJ], ey = oy - f.Y[bestJ];
            if (ex * ex + ey * ey <= tolerance * tolerance) inliers++;
        }
        return Clamp01((inliers - MatchesNeeded / 2.0) / (MatchesPlenty - MatchesNeeded / 2.0));
    }

    static ulong[] Words(Mat descriptors)
    {
        var bytes = MatBytes.Copy(descriptors);
        var words = new ulong[bytes.Length / 8];
        Buffer.BlockCopy(bytes, 0, words, 0, words.Length * 8);
        return words;
    }

    static int Hamming(ulong[] a, int i, ulong[] b, int j)
    {
        int x = i * 4, y = j * 4;
        return BitOperations.PopCount(a[x] ^ b[y]) + BitOperations.PopCount(a[x + 1] ^ b[y + 1])
             + BitOperations.PopCount(a[x + 2] ^ b[y + 2]) + BitOperations.PopCount(a[x + 3] ^ b[y + 3]);
    }

    static double[] Invert(double[] m)
    {
        double a = m[0], b = m[1], c = m[2], d = m[3], e = m[4], f = m[5], g = m[6], h = m[7], i = m[8];
        double A = e * i - f * h, B = -(d * i - f * g), C = d * h - e * g;
        double det = a * A + b * B + c * C;
        return [A / det, -(b * i - c * h) / det, (b * f - c * e) / det, B / det, (a * i - c * g) / det, -(a * f - c * d) / det, C / det, -(a * h - b * g) / det, (a * e - b * d) / det];
    }
}
