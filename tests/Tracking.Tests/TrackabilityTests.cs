/*
 * Tests Trackability.Score directly on photographs and on generated pictures with one known defect
 * each. Scores are compared with wide margins instead of exact values, except for refused
 * pictures, which must score 0 and give the reason for it. Those same pictures also go through a
 * TargetRegistry, to show that scoring and registration agree on what is refused.
 */
using OpenCvSharp;

namespace VellumarAR.Tracking.Tests;

public class TrackabilityTests
{
    // Photographs from Debian's plasma-workspace-wallpapers (scripts/setup.sh installs it).
    static readonly string[] Photos =
    [
        "/usr/share/wallpapers/Kite/contents/images/1280x800.jpg",
        "/usr/share/wallpapers/FallenLeaf/contents/images/1280x800.jpg",
    ];

    /// <summary>
    /// A missing photograph fails the test with a hint on what to install. Both files are 1280 by
    /// 800 by name, so 960 by 600 keeps their proportions.
    /// </summary>
    static RgbaImage Photo(string path)
    {
        Assert.True(File.Exists(path), $"{path} is missing: install plasma-workspace-wallpapers (scripts/setup.sh)");
        using var bgr = Cv2.ImRead(path, ImreadModes.Color);
        using var small = new Mat();
        Cv2.Resize(bgr, small, new Size(960, 600), 0, 0, InterpolationFlags.Area);
        return RgbaImage.FromBgr(small);
    }

    static RgbaImage Grey(int w, int h, Func<int, int, byte> value)
    {
        var px = new byte[w * h * 4];
        for (int y = 0; y < h; y++)
            for (int x = 0; x < w; x++)
            {
                int i = (y * w + x) * 4;
                px[i] = px[i + 1] = px[i + 2] = value(x, y);
                px[i + 3] = 255;
            }
        return new RgbaImage(px, w, h);
    }

    /// <summary>
    /// A smooth ramp from 40 at x = 0 to 40 + 180 * 639 / 639 = 220 at the right edge: plenty of
    /// contrast overall, but no corners to find.
    /// </summary>
    static RgbaImage Gradient() => Grey(640, 480, (x, _) => (byte)(40 + 180 * x / 639));
    /// <summary>
    /// Strong edges, but the same 32-pixel pattern 20 times across, so one stripe cannot be told
    /// from the next.
    /// </summary>
    static RgbaImage Stripes() => Grey(640, 480, (x, _) => (byte)(x % 32 < 16 ? 30 : 220));

    [Fact]
    public void APhotographOutscoresAFlatGradientAndARepetitiveStripePattern()
    {
        var gradient = Trackability.Score(Gradient());
        var stripes = Trackability.Score(Stripes());
        Assert.Contains(TrackabilityReason.TooFewFeatures, gradient.Reasons);
        Assert.Contains(TrackabilityReason.TooRepetitive, stripes.Reasons);
        foreach (var path in Photos)
        {
            var photo = Trackability.Score(Photo(path));
            Assert.True(photo.Score >= 60, $"{path}: {photo}");
            // The lead of more than 40 points is required over both poor pictures, on top of the
            // floor of 60.
            Assert.True(photo.Score > gradient.Score + 40 && photo.Score > stripes.Score + 40, $"{photo} vs gradient {gradient} and stripes {stripes}");
            Assert.DoesNotContain(TrackabilityReason.TooRepetitive, photo.Reasons);
            Assert.DoesNotContain(TrackabilityReason.LostWhenTilted, photo.Reasons);
        }
    }

    [Fact]
    public void PicturesRegistrationRefusesScoreZeroForTheSameReason()
    {
        // Each picture should fail on one count alone: the first varies strongly but is only 40
        // wide, the second is large enough but stays between 128 and 130, and the third has size
        // and contrast but no features.
        var cases = new (string What, RgbaImage Image, TrackabilityReason Reason)[]
        {
            ("tiny", Grey(40, 300, (x, y) => (byte)((x * 37 + y * 91) % 256)), TrackabilityReason.TooSmall),
            ("blank", Grey(300, 300, (x, y) => (byte)(128 + (x + y) % 3)), TrackabilityReason.TooLittleContrast),
            ("gradient", Gradient(), TrackabilityReason.TooFewFeatures),
        };
        var registry = new TargetRegistry();
        // ToList makes the registrations happen now. Left lazy, Select would not have called
        // Register by the time WaitIdle runs.
        var registered = cases.Select(c => registry.Register(c.What, c.Image, 20)).ToList();
        Assert.True(registry.WaitIdle(TimeSpan.FromSeconds(20)));
        for (int i = 0; i < cases.Length; i++)
        {
            var report = Trackability.Score(cases[i].Image);
            Assert.Equal(0, report.Score);
            // The list must hold this reason and nothing else.
            Assert.Equal([cases[i].Reason], report.Reasons);
            Assert.Equal(TargetState.Failed, registered[i].State);
        }
    }

    [Fact]
    public void BlurringAPhotographLowersItsScoreAndNamesTheBlur()
    {
        var sharp = Photo(Photos[0]);
        using var bgr = sharp.ToBgr();
        using var soft = new Mat();
        // With a kernel size of 0 by 0, OpenCV works the size out from the sigma of 10.
        Cv2.GaussianBlur(bgr, soft, new Size(0, 0), 10);
        var a = Trackability.Score(sharp);
        var b = Trackability.Score(RgbaImage.FromBgr(soft));
        Assert.True(b.Score < a.Score - 10, $"sharp {a}, blurred {b}");
        Assert.Contains(TrackabilityReason.LostWhenBlurred, b.Reasons);
        // The blur part of the score must fall too, so the lower total is not due to other parts
        // alone.
        Assert.True(b.Blur < a.Blur, $"sharp {a}, blurred {b}");
    }
}
