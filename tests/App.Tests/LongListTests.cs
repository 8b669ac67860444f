/*
 * Runs the app against a local server with prepared answers and checks how it copes with lists of
 * 40, 120 and 3000 entries. A test first sets the answers, then starts a session and steps frames
 * until the end state is reached; the marker test also samples the state in between, from inside
 * its wait condition. LongListRun clears the server and draws the pictures for both test classes,
 * which have a server fixture each. FrameBudget.Spread, which shares rows out over frames, is also
 * tested alone on a bare engine.
 */
using VellumarAR.App;
using VellumarAR.Platform;
using VellumarAR.Platform.Tests;

namespace VellumarAR.App.Tests;

/// <summary>
/// Long lists are built a few per frame: marker targets, their contents and the application buttons come
/// over several frames, what is built is there at once, and few full-size pictures are held at a time.
/// </summary>
public abstract class LongListRun
{
    protected readonly HostileServerFixture hostile;
    protected LongListRun(HostileServerFixture hostile)
    {
        this.hostile = hostile;
        // The tests of a class share one server, and two of them count the hits on /img/p.png, so
        // leftovers from an earlier test would spoil the numbers.
        hostile.Clear();
    }

    /// <summary>Random grey blocks: plenty of corners, so each copy registers.</summary>
    protected static Texture2D Blocks(int width, int height, int seed)
    {
        var t = new Texture2D(width, height);
        // The fixed seed draws the same picture on each run.
        var rng = new Random(seed);
        for (int by = 0; by < height; by += 8)
            for (int bx = 0; bx < width; bx += 8)
            {
                byte v = (byte)rng.Next(256);
                // Cuts the last block at the edge when a side is not a multiple of 8: at width 20
                // the third block covers only 16 to 19.
                for (int y = by; y < Math.Min(height, by + 8); y++)
                    for (int x = bx; x < Math.Min(width, bx + 8); x++) t.SetPixel(x, y, new Rgba32(v, v, v));
            }
        return t;
    }
}

public sealed class LongListTests : LongListRun, IClassFixture<HostileServerFixture>
{
    public LongListTests(HostileServerFixture hostile) : base(hostile) { }

    [Fact]
    public void ALongMarkerListBecomesTargetsOverManyFramesWithFewPicturesHeldAndEveryContentAttached()
    {
        const int count = 120, bound = 4;
        hostile.Answer("/img/p.png", Blocks(160, 120, 1).EncodeToPNG(), "image/png");
        // All markers point to one picture address, so the hits on it are the number of pictures
        // fetched so far.
        hostile.Answer("/api/marker", "{\"Markers\":[" + string.Join(",", Enumerable.Range(0, count)
            .Select(i => $"{{\"Id\":{i},\"Nome\":\"m{i}.png\",\"Database\":\"db\",\"Url\":\"{hostile.Url}img/p.png\",\"Length\":0}}")) + "]}");
        // Contents name their marker without the ".png" of the marker list, and each of the 120
        // targets gets one document.
        hostile.Answer("/api/contenuti", "{\"Contents\":[" + string.Join(",", Enumerable.Range(0, count)
            .Select(i => $"{{\"Id\":{i},\"Database\":\"db\",\"Marker\":\"m{i}\",\"Tipo\":\"testo\",\"Content\":\"{hostile.Url}doc/{i}.pdf\"}}")) + "]}");
        var (app, ar) = HostileServerTests.Session(hostile);
        using (app) using (ar)
        {
            DownloadFromInternet.Instance!.MaxPendingTargets = bound;
            int Made() => ar.Tracker.GetDataSets().Sum(d => d.GetTrackables().Count);
            int worstHeld = 0, partial = 0;
            var loading = app.Find("LoadingScreen");
            var counter = app.Find("Componenti").GetComponent<Text>()!;
            var seen = new HashSet<string>();
            HostileServerTests.Settle(app, () =>
            {
                int made = Made();
                // Fetched but not yet analysed: on its way, waiting for its target, or with the recogniser.
                worstHeld = Math.Max(worstHeld, hostile.Hits("/img/p.png") - (made - ar.Tracker.TargetsPending));
                if (made > 0 && made < count)
                {
                    partial++;
                    // The loading screen stays up for the whole list and counts all of it.
                    Assert.True(loading.ActiveSelf, $"the loading screen went away with {made} of {count} targets made");
                    seen.Add(counter.Content);
                }
                return app.Find("Menu").ActiveInHierarchy && app.T.Engine.AllObjects().Count(o => o.Name == "PdfButton") == count;
            }, "the targets and their document buttons", seconds: 60);
            Assert.Equal(count, Made());
            Assert.True(worstHeld <= bound, $"{worstHeld} pictures held at once, more than {bound}");
            Assert.True(partial > 1, "the targets were not made over several frames");
            // At least one text seen midway must give the full total and a count above zero; a
            // counter that stays at 0 or counts only the current batch fails here.
            Assert.Contains(seen, c => c.EndsWith($"/ {count}", StringComparison.Ordinal) && !c.StartsWith("Componenti: 0 ", StringComparison.Ordinal));
            // The targets come over many frames, yet the contents are asked for once and not again
            // for each batch.
            Assert.Equal(1, hostile.Hits("/api/contenuti"));
        }
    }

    [Fact]
    public void SpreadBuildsAtLeastOneItemAFrameWithinTheSliceAndGoesOnPastOneThatFails()
    {
        using var t = new TestEngine();
        var host = new SceneObject("Host").AddComponent<Text>();
        var built = new List<int>();
        var progress = new List<int>();
        host.StartRoutine(FrameBudget.Spread(Enumerable.Range(0, 12).ToList(), i =>
        {
            // The failing row sits in the middle, so the rows after it show that the work
            // continues.
            if (i == 3) throw new InvalidOperationException("bad row");
            Thread.Sleep(2); // a costly row: three fit a 5 ms slice at most
            built.Add(i);
        }, progress.Add));
        // Eleven rows get built, but progress ends at 12, because the failed row counts as done
        // too.
        t.StepUntil(() => built.Count == 11, 10, "every row");
        Assert.Equal(Enumerable.Range(0, 12).Where(i => i != 3), built);
        Assert.Equal(12, progress[^1]);
        // Each frame's share: at least one row, and no more than the slice holds (three costly rows and the failing one).
        var shares = progress.Select((done, i) => done - (i == 0 ? 0 : progress[i - 1])).ToList();
        Assert.All(shares, n => Assert.InRange(n, 1, 4));
        Assert.Contains(t.Lines, l => l.Contains("bad row"));
    }

    [Fact]
    public void ALongMarkerListStillBeingReadWhenTheUserLeavesMakesNothing()
    {
        hostile.Answer("/img/p.png", Blocks(64, 64, 3).EncodeToPNG(), "image/png");
        var list = "{\"Markers\":[" + string.Join(",", Enumerable.Range(0, 3000)
            .Select(i => $"{{\"Id\":{i},\"Nome\":\"r{i}.png\",\"Database\":\"db\",\"Url\":\"{hostile.Url}img/p.png\",\"Length\":0}}")) + "]}";
        // Guards the premise: a list below this length would not be the long reply that the test
        // is about.
        Assert.True(list.Length >= LoadMarkerManager.LongReply);
        var (app, ar) = HostileServerTests.Session(hostile);
        using (app) using (ar)
        {
            var markers = LoadMarkerManager.Instance!;
            var reading = markers.StartRoutine(markers.LoadLongModel(list));
            // Called in the same frame, right after the routine starts, so the reset comes before
            // the list can be turned into downloads.
            markers.OnReset(); // back, while the list is read on a worker
            app.RunUntil(() => reading.IsDone, what: "the reading");
            // Ten more frames give a stray download time to show up before the checks for none.
            app.T.Steps(10);
            Assert.Equal(0, hostile.Hits("/img/p.png"));
            Assert.DoesNotContain(app.T.Lines, l => l.Contains("3000 markers"));
            Assert.Empty(DownloadFromInternet.Instance!.downloadedObjects);
        }
    }
}

/// <summary>The application buttons of a long list (a class of its own, beside the marker list's).</summary>
public sealed class ApplicationButtonListTests : LongListRun, IClassFixture<HostileServerFixture>
{
    public ApplicationButtonListTests(HostileServerFixture hostile) : base(hostile) { }

    [Fact]
    public void ApplicationButtonsShowThumbnailsOfTheirPicturesAndTheNameWhenThePictureIsBad()
    {
        var big = Convert.ToBase64String(Blocks(1200, 800, 2).EncodeToPNG());
        // Entry 7 carries a picture that is not valid Base64; the others share one good picture of
        // 1200 x 800.
        var apps = Enumerable.Range(0, 40).Select(i => i == 7
            ? "{\"Nome\":\"Rotta\",\"Image\":\"%%%\",\"Url\":\"http://127.0.0.1:1/\"}"
            : $"{{\"Nome\":\"App {i}\",\"Image\":\"{big}\",\"Url\":\"http://127.0.0.1:1/\"}}");
        hostile.Answer("/api/configuration", "{\"Configurations\":[" + string.Join(",", apps) + "]}");
        using var app = new AppHarness(new[] { hostile.ConfigurationServer });
        // Both conditions matter: while BuildingButtons is true the list may be incomplete, and
        // the count of 40 below would fail.
        HostileServerTests.Settle(app, () => app.Config.linkFound && !app.Config.BuildingButtons, "the application buttons", seconds: 60);
        var buttons = app.Find("ConfigurationButtons").Transform.Children.Select(c => c.SceneObject).ToList();
        Assert.Equal(40, buttons.Count);
        foreach (var b in buttons.Where(b => b.Name != "Rotta"))
        {
            var sprite = b.GetComponent<Image>()!.Sprite!;
            // The longer side is brought to 512 and the other follows: 800 * 512 / 1200 = 341.3,
            // so 341.
            Assert.Equal((512, 341), (sprite.Texture.Width, sprite.Texture.Height));
        }
        var bad = buttons.Single(b => b.Name == "Rotta");
        Assert.Null(bad.GetComponent<Image>()!.Sprite);
        Assert.Equal("Rotta", bad.GetComponentInChildren<Text>(true)!.Content);
        // Each button still opens its own application.
        app.Click(buttons[12]);
        app.T.Step();
        Assert.Equal("App 12", app.Config.configuration?.Nome);
    }
}
