/*
 * Checks that each sighting of a content posts one view, that viewing time is measured per
 * content, and that the timers are sent when an application is left or the program quits. Most
 * tests point the configuration at a unique prefix on the file server and read the posted forms
 * back; one posts to the demo server and reads its database instead. Found and Lost drive the
 * counters through a real target, while Sending, StartTime and StopTime drive the statistics
 * manager directly. Timers go out only if at least one view was counted since the last time they
 * were sent.
 */
using System.Globalization;
using System.Text.Json;
using VellumarAR.App;
using VellumarAR.Platform;

namespace VellumarAR.App.Tests;

/// <summary>View counters on found, viewing timers, and the timers sent at quit.</summary>
public sealed class StatisticsTests : IClassFixture<DemoServerFixture>, IClassFixture<DownloadTestServer>, IDisposable
{
    // Each test has its own address prefix, so a late post of an earlier test is never counted.
    readonly string Counter, Timer, Prefix;
    readonly DemoServerFixture server;
    readonly DownloadTestServer files;
    readonly ContentKit kit;

    public StatisticsTests(DemoServerFixture server, DownloadTestServer files)
    {
        this.server = server;
        this.files = files;
        // Eight hexadecimal digits of a new GUID, so two tests sharing the file server do not read
        // each other's posts.
        Prefix = "/" + Guid.NewGuid().ToString("N")[..8];
        Counter = Prefix + "/api/statistics/counter";
        Timer = Prefix + "/api/statistics/timer";
        // With recordEngagement false the real managers post to the configured address, and those
        // posts are what the tests read.
        kit = new ContentKit(server, files, recordEngagement: false);
        files.Serve(Counter, "");
        files.Serve(Timer, "");
        files.Serve(Prefix + "/api/statistics/checklike", Encryption.Base64Encode("0"));
        kit.Config.Url = files.BaseUrl + Prefix + "/";
    }

    /// <summary>The content list comes from the file server's root.</summary>
    void Load(params ResponseObject[] items)
    {
        // The address is switched to the root only for loading. It goes back to the prefix once a
        // picture has arrived, so the items passed in must include at least one picture.
        kit.Config.Url = files.BaseUrl + "/";
        kit.Load(items);
        kit.WaitPictures(1);
        kit.Config.Url = files.BaseUrl + Prefix + "/";
    }

    public void Dispose()
    {
        // The grace period is static and one test shortens it to 0.3 seconds, so it is put back
        // before the kit goes.
        Application.QuitGraceSeconds = 2;
        kit.Dispose();
    }

    StatisticsManager Stats => StatisticsManager.Instance ?? throw new InvalidOperationException("no statistics manager");

    string[] CountedContents() => files.FormsTo(Counter).Select(f => Encryption.Base64Decode(f["content"])).ToArray();

    /// <summary>
    /// Waits for at least n posts, so a surplus post does not fail here; it shows up in the
    /// comparisons that follow.
    /// </summary>
    void WaitCounters(int n) => kit.App.RunUntil(() => files.FormsTo(Counter).Length >= n, what: n + " counters");

    /// <summary>
    /// Shutdown is given the means to run frames, because a request still under way only completes
    /// while frames go on.
    /// </summary>
    void Quit() => Application.Shutdown(() => kit.App.T.Step(1.0 / 30));

    [Fact]
    public void EachFoundCountsOneViewOfTheContentAndTheTimerMeasuresTheFirstSighting()
    {
        LoginController.Instance!.person.Email = "ada@example.com";
        var target = kit.Target("tre");
        Load(ContentKit.Item(3, "tre", "immagine", kit.Picture("/tre.png", 8, 8, new Rgba32(1, 2, 3))));

        // Each round is two seconds in view and one second out of it. Three rounds should give
        // three views but only one timer.
        for (int i = 0; i < 3; i++)
        {
            ContentKit.Found(target);
            kit.App.T.Step(1.0);
            kit.App.T.Step(1.0);
            ContentKit.Lost(target);
            kit.App.T.Step(1.0);
        }
        WaitCounters(3);
        Assert.Equal(new[] { "3", "3", "3" }, CountedContents());
        Assert.All(files.FormsTo(Counter), f =>
        {
            Assert.Equal(new[] { "key", "secretkey", "email", "content" }, f.Keys);
            Assert.Equal(Encryption.Base64Encode("ada@example.com"), f["email"]);
        });
        // A stopped timer is not started again: it holds the first sighting's two seconds.
        var timer = Assert.Single(Stats.CounterItems);
        Assert.Equal((3, false), (timer.item, timer.active));
        // Two seconds from the first round. A timer restarted at each sighting would hold about
        // six.
        Assert.InRange(timer.time, 1.9f, 2.1f);
    }

    [Fact]
    public void AVideoAndAPictureOnOneTargetCountTwoViewsPerFoundAlsoAfterLanguageSwitches()
    {
        LoginController.Instance!.person.Email = "";
        var target = kit.Target("doppio");
        kit.Config.Multilingua = true;
        kit.Config.LinguaSelected = "it";
        Load(
            ContentKit.Item(11, "doppio", "video", "http://example.test/doppio.mp4"),
            ContentKit.Item(12, "doppio", "immagine", kit.Picture("/doppio.png", 8, 8, new Rgba32(4, 5, 6))));
        // Switching language twice passes over the registered contents again. If that registered
        // them a second time, one sighting would post more than two views.
        kit.Contents.ChangeVideoLanguage();
        kit.Contents.ChangeVideoLanguage();

        ContentKit.Found(target);
        WaitCounters(2);
        ContentKit.Lost(target);
        ContentKit.Found(target);
        WaitCounters(4);
        // Gives a surplus post time to arrive. It would then appear in the last slice, which has
        // to hold exactly two entries.
        kit.App.T.Steps(10);
        // The two posts of one found travel side by side and may arrive in either order.
        var counted = CountedContents();
        Assert.Equal(new[] { "11", "12" }, counted[..2].Order());
        Assert.Equal(new[] { "11", "12" }, counted[2..].Order());
        Assert.All(files.FormsTo(Counter), f => Assert.Equal("", f["email"]));
        Assert.Equal(new[] { 11, 12 }, Stats.CounterItems.Select(t => t.item).Order());
    }

    [Fact]
    public void ATimerIsStartedOnceAndAStoppedOneStaysStopped()
    {
        Stats.StartTime(5);
        // The second start must not add a timer or double the speed: two steps of half a second
        // give 1, not 2.
        Stats.StartTime(5);
        kit.App.T.Step(0.5);
        kit.App.T.Step(0.5);
        var timer = Assert.Single(Stats.CounterItems);
        Assert.InRange(timer.time, 0.99f, 1.01f);

        Stats.StopTime(5);
        Stats.StartTime(5);
        // Content 6 has no timer, and stopping it must not create one.
        Stats.StopTime(6);
        kit.App.T.Step(1);
        Assert.Single(Stats.CounterItems);
        // Read from the reference taken earlier, so it also shows that the later StartTime left
        // the same timer in place and stopped.
        Assert.False(timer.active);
        Assert.InRange(timer.time, 0.99f, 1.01f);
    }

    [Fact]
    public void QuittingBeforeAnyViewSendsNoTimers()
    {
        // A timer runs but no view is sent. That alone must produce no post, and with nothing to
        // wait for the shutdown has to finish in fewer than three frames.
        Stats.StartTime(5);
        kit.App.T.Step(1);
        long before = kit.App.T.Engine.FrameCount;
        Quit();
        Assert.Empty(files.FormsTo(Timer));
        Assert.Equal(0, kit.App.Count("Chiamando: api/statistics/timer..."));
        Assert.True(kit.App.T.Engine.FrameCount - before < 3);
    }

    [Fact]
    public void QuittingAfterViewsStoresTheTimersOnTheServerAsSent()
    {
        var email = "timer-" + Guid.NewGuid().ToString("N")[..8] + "@example.com";
        LoginController.Instance!.person.Email = email;
        kit.Config.Url = kit.ServerUrl;
        // Uses contents that exist in the demo database, lowest ids first, so the posted view and
        // timers refer to real rows.
        var ids = server.Rows("SELECT id FROM contents WHERE application_id = 1 AND tipo IN ('video', 'immagine') ORDER BY id")
            .Select(r => Convert.ToInt32(r["id"], CultureInfo.InvariantCulture)).Take(2).ToArray();

        Stats.Sending(ids[0]);
        // The view has to be complete before the timers matter, since a quit without a counted
        // view sends none.
        kit.App.RunUntil(() => Stats.sendRequest is { IsDone: true }, what: "the counter");
        Stats.StartTime(ids[0]);
        Stats.StartTime(ids[1]);
        // Both timers run for 1.5 seconds, then only the second goes on for another second. The
        // snapshot below is therefore 1.5 stopped and 2.5 still active.
        kit.App.T.Step(1.5);
        Stats.StopTime(ids[0]);
        kit.App.T.Step(1.0);
        var sent = Stats.CounterItems.Select(t => (t.item, Math.Round(t.time, 3), t.active)).ToArray();

        // The host's shutdown runs frames until the request is done, so the rows are there when it returns.
        Quit();
        var rows = server.Rows($"SELECT item, seconds, active FROM timers WHERE email = '{email}' ORDER BY id")
            .Select(r => (Convert.ToInt32(r["item"], CultureInfo.InvariantCulture), Math.Round(Convert.ToDouble(r["seconds"], CultureInfo.InvariantCulture), 3), Convert.ToInt64(r["active"], CultureInfo.InvariantCulture) != 0))
            .ToArray();
        // Rows are read in order of insertion, so this compares the order of the timers too. Both
        // sides are rounded to three decimals to hide differences in number format.
        Assert.Equal(sent, rows);
        Assert.Equal(1, Convert.ToInt32(server.Rows($"SELECT COUNT(*) AS n FROM views WHERE email = '{email}'").Single()["n"], CultureInfo.InvariantCulture));
        Assert.Empty(kit.App.T.Errors);
    }

    [Fact]
    public void LeavingAnApplicationSendsItsTimersWithItsOwnKeysAndTheNextOneStartsAfresh()
    {
        // Read before leaving, because the timers must carry the keys of the application they were
        // measured in, not those in force when the post goes out.
        var key = Encryption.Base64Encode(kit.Config.PublicKey);
        Stats.Sending(21);
        WaitCounters(1);
        Stats.StartTime(21);
        kit.App.T.Step(1.0);

        kit.App.Config.PrincipalMain();
        kit.App.RunUntil(() => files.FormsTo(Timer).Length == 1, what: "the timers of the application left");
        var sent = files.FormsTo(Timer).Single();
        Assert.Equal(key, sent["key"]);
        Assert.Equal(21, JsonDocument.Parse(sent["counters"]).RootElement[0].GetProperty("item").GetInt32());
        Assert.Empty(Stats.CounterItems);

        // Nothing counted since: the quit sends nothing more.
        Quit();
        Assert.Single(files.FormsTo(Timer));
    }

    [Fact]
    public void TheTimersGoAsAJsonArrayAndAServerThatDoesNotAnswerHoldsTheQuitOnlyBriefly()
    {
        Stats.Sending(9);
        WaitCounters(1);
        Stats.StartTime(9);
        kit.App.T.Step(0.25);
        // The server withholds its answer, so the quit has to give up after the 0.3 seconds set
        // below instead of waiting for the request.
        files.Hold(Timer);
        Application.QuitGraceSeconds = 0.3;
        Quit();
        files.Release(Timer);
        Assert.Equal(1, kit.App.Count("quitting anyway"));

        // Once released, the post still arrives, and its body can be checked even though the quit
        // did not wait for it.
        kit.App.RunUntil(() => files.FormsTo(Timer).Length == 1, what: "the timer post");
        var counters = JsonDocument.Parse(files.FormsTo(Timer).Single()["counters"]).RootElement;
        Assert.Equal(JsonValueKind.Array, counters.ValueKind);
        var only = Assert.Single(counters.EnumerateArray().ToArray());
        Assert.Equal(9, only.GetProperty("item").GetInt32());
        // One step of 0.25 seconds. A single further frame of 1/30 s would give about 0.283, so
        // the value was fixed before the shutdown ran its own frames.
        Assert.InRange(only.GetProperty("time").GetDouble(), 0.24, 0.26);
        Assert.True(only.GetProperty("active").GetBoolean());
    }
}
