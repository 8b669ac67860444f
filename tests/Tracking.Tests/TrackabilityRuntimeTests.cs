/*
 * Checks trackability scoring from the app's side: attaching the engine installs the scorer as
 * MarkerQuality.Current, and creating trackables leads to one log line per marker. A rich picture
 * and a striped one go through the tracker's image source, then the stripes are scored directly
 * through the same seam. MarkerQuality.Current is static, so the test saves it and puts it back.
 */
using VellumarAR.Platform;
using VellumarAR.Platform.Tests;
using VellumarAR.Tracking.Runtime;

namespace VellumarAR.Tracking.Tests;

/// <summary>The score as the app meets it: logged for each registered marker, and behind the runtime's quality seam.</summary>
[Collection("engine")]
public class TrackabilityRuntimeTests
{
    static RgbaImage Stripes()
    {
        int w = 480, h = 360;
        var px = new byte[w * h * 4];
        for (int i = 0; i < w * h; i++)
        {
            // i % w is the column, so the stripes are vertical and repeat every 24 pixels: columns
            // 0 to 11 are dark, 12 to 23 light, 20 times across the 480.
            byte v = (byte)(i % w % 24 < 12 ? 20 : 230);
            px[i * 4] = px[i * 4 + 1] = px[i * 4 + 2] = v;
            px[i * 4 + 3] = 255;
        }
        return new RgbaImage(px, w, h);
    }

    [Fact]
    public void EachRegisteredMarkerIsScoredInTheLogAndAPoorOneIsAWarning()
    {
        using var t = new TestEngine();
        new SceneObject("ARCamera").AddComponent<Platform.Camera>();
        using var ar = new OpenCvArEngine(new ArEngineOptions { Sim = new SimulatedDeskOptions { Seed = 3 } });
        var previous = MarkerQuality.Current;
        // Cleared first, so that the scorer found after Attach can only have been put there by
        // Attach.
        MarkerQuality.Current = null;
        try
        {
            ar.Attach(t.Engine);
            Assert.Same(TrackabilityScorer.Instance, MarkerQuality.Current);
            var tracker = ArEngine.Current!.TrackerManager!.GetObjectTracker()!;
            var set = tracker.CreateDataSet();
            foreach (var (name, image) in new[] { ("ricco", SimFixture.Picture(7, 640, 480)), ("righe", Stripes()) })
            {
                var texture = new Texture2D(image.Width, image.Height);
                texture.SetPixels(image.Width, image.Height, image.Pixels);
                Assert.True(tracker.RuntimeImageSource.SetImage(texture, 20, name));
                Assert.NotNull(set.CreateTrackable(tracker.RuntimeImageSource, name));
            }
            // Lines may be added from another thread while this counts, hence the lock. The prefix
            // matches both the plain score line and the warning, so two lines mean both markers
            // are done.
            bool Logged() { lock (t.Lines) return t.Lines.Count(l => l.StartsWith("Marker '", StringComparison.Ordinal)) >= 2; }
            // Scores are made one at a time behind every marker registered before in this process.
            var until = DateTime.UtcNow.AddSeconds(60);
            while (!Logged() && DateTime.UtcNow < until) { t.Step(); Thread.Sleep(5); }
            List<string> lines;
            lock (t.Lines) lines = t.Lines.ToList();
            // The pattern accepts only scores from 50 to 100.
            Assert.Contains(lines, l => System.Text.RegularExpressions.Regex.IsMatch(l, @"^Marker 'ricco': trackability ([5-9]\d|100)/100"));
            Assert.Contains(lines, l => l.StartsWith("Marker 'righe' will be hard to find: trackability ", StringComparison.Ordinal) && l.Contains("too repetitive", StringComparison.Ordinal));

            // The width and height passed here must match the size built into Stripes.
            var report = MarkerQuality.Current!.Score(480, 360, Stripes().Pixels);
            Assert.True(report.Score < TrackabilityScorer.WarnBelow);
            Assert.Contains("motivo troppo ripetitivo", report.Motivi);
        }
        finally
        {
            // Detaching comes first, so that the saved scorer is what remains whatever Detach does
            // to the seam.
            ar.Detach();
            MarkerQuality.Current = previous;
        }
    }
}
