/*
 * Pins down what a video player shows to its users: the order of events, the clock, the state
 * flags, the texture and the errors. NewPlayer writes each event into a shared list as text, and
 * the tests step the engine in fixed frames and compare the whole sequence. Playable clips are
 * registered by address in a static table of the simulated backend. That table and the backend
 * factory outlive a single test, so both are reset before and after each one.
 */
using VellumarAR.Platform;

namespace VellumarAR.Platform.Tests;

/// <summary>The video player's contract, on the simulated backend and the manual clock.</summary>
public sealed class VideoPlayerTests : IDisposable
{
    /// <summary>
    /// Seconds per frame. A newly opened source spends its first playing frame showing time 0, so
    /// after Play on such a source n steps leave Time at (n - 1) * 0.1, as long as the clip has not
    /// ended.
    /// </summary>
    const double Dt = 0.1;
    readonly TestEngine t = new();
    readonly List<string> events = new();

    public VideoPlayerTests()
    {
        HeadlessVideoBackend.Reset();
        VideoPlayer.BackendFactory = VideoPlayer.DefaultFactory;
        HeadlessVideoBackend.Clips["http://demo/red.mp4"] = new() { Duration = 1, Width = 8, Height = 4, Color = new Rgba32(255, 0, 0) };
        HeadlessVideoBackend.Clips["http://demo/blue.mp4"] = new() { Duration = 2, Width = 16, Height = 9, Color = new Rgba32(0, 0, 255) };
    }

    public void Dispose()
    {
        HeadlessVideoBackend.Reset();
        VideoPlayer.BackendFactory = VideoPlayer.DefaultFactory;
        t.Dispose();
    }

    VideoPlayer NewPlayer(string url, bool playOnAwake = false)
    {
        // The address and PlayOnAwake are set inside the AddComponent callback, as part of the
        // component's setup. The handlers are attached only afterwards, so an event raised during
        // AddComponent itself would not be recorded.
        var p = new SceneObject("screen").AddComponent<VideoPlayer>(v => { v.Url = url; v.PlayOnAwake = playOnAwake; });
        p.Prepared += _ => events.Add("prepared");
        p.Started += _ => events.Add("started");
        p.LoopPointReached += _ => events.Add("end");
        p.ErrorReceived += (_, e) => events.Add("error: " + e);
        return p;
    }

    [Fact]
    public void PlaysToTheEndOnceThenPlayStartsAgainFromTheBeginning()
    {
        var p = NewPlayer("http://demo/red.mp4");
        Assert.False(p.IsLooping);
        p.Play();
        // IsPlaying follows the request at once, while "prepared" and "started" arrive with the
        // next frame.
        Assert.True(p.IsPlaying);
        t.Step(Dt);
        Assert.Equal(new[] { "prepared", "started" }, events);
        Assert.True(p.IsPrepared);
        Assert.Equal((8, 4), (p.Width, p.Height));
        Assert.Equal((8, 4), (p.Texture.Width, p.Texture.Height));
        // Pixel (7, 3) is the far corner of the 8 by 4 picture, so this also shows that the frame
        // fills the texture.
        Assert.Equal(new Rgba32(255, 0, 0), p.Texture.GetPixel(7, 3));
        Assert.Equal(0, p.Time, 6);

        t.Steps(5, Dt);
        Assert.Equal(0.5, p.Time, 6);
        // Six more frames would bring the clock to 1.1, past the clip's duration of 1. Playback
        // ends there and Time stops at 1.
        t.Steps(6, Dt);
        Assert.Equal(new[] { "prepared", "started", "end" }, events);
        Assert.False(p.IsPlaying);
        Assert.Equal(1, p.Time, 6);
        t.Steps(5, Dt);
        // Stepping on after the end must not report it a second time.
        Assert.Single(events, "end");

        events.Clear();
        p.Play();
        t.Step(Dt);
        Assert.True(p.IsPlaying);
        Assert.Equal(new[] { "started" }, events);
        // The source is still prepared, so no "prepared" comes again and the first frame already
        // advances the clock from 0 to 0.1.
        Assert.Equal(0.1, p.Time, 6);
    }

    [Fact]
    public void PauseHoldsTheTimeAndPlayResumesFromIt()
    {
        var p = NewPlayer("http://demo/blue.mp4");
        p.Play();
        t.Steps(6, Dt);
        p.Pause();
        Assert.False(p.IsPlaying);
        var version = p.Texture.Version;
        t.Steps(10, Dt);
        Assert.Equal(0.5, p.Time, 6);
        // An unchanged texture version shows that no picture was uploaded while paused.
        Assert.Equal(version, p.Texture.Version);

        p.Play();
        t.Steps(3, Dt);
        Assert.Equal(0.8, p.Time, 6); // each playing frame moves the clock on, the resuming one too
        // "started" is reported on a resume as well, but "prepared" only when a source is opened.
        Assert.Equal(new[] { "prepared", "started", "started" }, events);
    }

    [Fact]
    public void LoopingReportsEachPassAndKeepsPlaying()
    {
        var p = NewPlayer("http://demo/red.mp4");
        p.IsLooping = true;
        p.Play();
        // 25 frames reach 2.4 seconds of a 1 second clip: two finished passes and about 0.4 into
        // the third. The range below leaves room for how the remainder is carried over a wrap.
        t.Steps(25, Dt);
        Assert.True(p.IsPlaying);
        Assert.Equal(2, events.Count(e => e == "end"));
        Assert.InRange(p.Time, 0, 0.5);
    }

    [Theory]
    [InlineData("http://demo/broken.mp4", "ended with no frame")]   // unseekable source: ends at once, no picture
    [InlineData("http://demo/refused.mp4", "HTTP 404")]
    [InlineData("/no/such/folder/clip.mp4", "file not found")]
    [InlineData("v4l2:///dev/video0", "address scheme \"v4l2\" not supported")]
    [InlineData("file:///no/such/clip.mp4", "file not found")]
    public void UnplayableSourcesAreErrorsNotEnds(string url, string error)
    {
        HeadlessVideoBackend.Clips["http://demo/broken.mp4"] = new() { NoFrames = true };
        HeadlessVideoBackend.Clips["http://demo/refused.mp4"] = new() { Error = "HTTP 404" };
        var p = NewPlayer(url);
        p.Play();
        t.Steps(3, Dt);
        // The error must be the only event, so a source that fails never reports "prepared",
        // "started" or "end" first.
        Assert.Equal(new[] { "error: " + error }, events);
        Assert.False(p.IsPlaying);
        Assert.False(p.IsPrepared);
        Assert.Equal(error, p.LastError);
        Assert.Empty(t.Errors); // a bad video is a warning, not an engine error
    }

    [Fact]
    public void ChangingTheAddressWhilePlayingSwitchesSourceAndDropsTheOldOnesEvents()
    {
        // At 0.1 seconds a frame, 0.25 seconds of preparing takes three frames: still unprepared
        // after two (0.2), ready on the third (0.3).
        HeadlessVideoBackend.Clips["http://demo/slow.mp4"] = new() { PrepareSeconds = 0.25, Width = 4, Height = 4, Color = new Rgba32(0, 255, 0) };
        var p = NewPlayer("http://demo/red.mp4");
        p.Play();
        t.Steps(3, Dt);
        p.Url = "http://demo/slow.mp4";
        // The wish to play carries over to the new source, which therefore starts by itself once
        // prepared.
        Assert.True(p.IsPlaying);
        Assert.False(p.IsPrepared);
        t.Steps(2, Dt);
        Assert.False(p.IsPrepared);
        t.Step(Dt);
        Assert.True(p.IsPrepared);
        Assert.Equal(new Rgba32(0, 255, 0), p.Texture.GetPixel(0, 0));
        Assert.Equal((4, 4), (p.Width, p.Height));
        Assert.Equal(new[] { "prepared", "started", "prepared", "started" }, events);

        events.Clear();
        p.Url = "http://demo/slow.mp4"; // the same address: nothing restarts
        t.Step(Dt);
        Assert.Empty(events);
        // The new clip showed time 0 in the frame that prepared it, so one more frame gives 0.1. A
        // restart would have put the clock back and added events.
        Assert.Equal(0.1, p.Time, 6);
    }

    [Fact]
    public void ChangingTheAddressWhilePausedClosesTheSourceUntilPlay()
    {
        var p = NewPlayer("http://demo/red.mp4");
        p.Play();
        t.Steps(3, Dt);
        p.Pause();
        p.Url = "http://demo/blue.mp4";
        // Frames pass without the new address being opened, because a paused player waits for Play
        // before it prepares.
        t.Steps(3, Dt);
        Assert.False(p.IsPrepared);
        Assert.False(p.IsPlaying);
        Assert.Equal(0, p.Time);
        p.Play();
        t.Step(Dt);
        Assert.Equal((16, 9), (p.Width, p.Height));
    }

    [Fact]
    public void PrepareShowsTheFirstFrameWithoutPlaying()
    {
        var p = NewPlayer("http://demo/blue.mp4");
        p.Prepare();
        t.Steps(5, Dt);
        Assert.Equal(new[] { "prepared" }, events);
        Assert.True(p.IsPrepared);
        Assert.False(p.IsPlaying);
        Assert.Equal(0, p.Time);
        Assert.Equal(new Rgba32(0, 0, 255), p.Texture.GetPixel(0, 0));
        p.Play();
        t.Steps(2, Dt);
        Assert.Equal(new[] { "prepared", "started" }, events);
        // Prepare has already shown the frame at time 0, so both playing frames move the clock:
        // 0.2 here, where a fresh Play would give 0.1.
        Assert.Equal(0.2, p.Time, 6);
    }

    [Fact]
    public void PlayOnAwakeStartsAPlayerThatHasAnAddressAndStopRewinds()
    {
        var p = NewPlayer("http://demo/red.mp4", playOnAwake: true);
        var idle = NewPlayer("", playOnAwake: true);
        t.Steps(4, Dt);
        Assert.True(p.IsPlaying);
        Assert.False(idle.IsPlaying);
        // Unlike Pause, Stop gives up the prepared source along with the position.
        p.Stop();
        Assert.False(p.IsPlaying);
        Assert.False(p.IsPrepared);
        Assert.Equal(0, p.Time);
        idle.Play(); // no address: ignored with a log line
        Assert.False(idle.IsPlaying);
        Assert.Contains(t.Lines, l => l.Contains("Play with no address"));
    }

    [Fact]
    public void AFailingListenerLeavesTheOthersAndTheFrameRunning()
    {
        var p = NewPlayer("http://demo/red.mp4");
        // This handler sits between the recorder from NewPlayer and the counter below, so a count
        // of 1 shows that the handlers after a failing one still run. The exception ends up among
        // the engine's errors.
        p.Started += _ => throw new InvalidOperationException("boom");
        int late = 0;
        p.Started += _ => late++;
        p.Play();
        t.Steps(3, Dt);
        Assert.Equal(1, late);
        Assert.Contains(t.Errors, e => e.Contains("boom"));
        Assert.Equal(0.2, p.Time, 6);
    }

    [Fact]
    public void AListenerThatSwitchesTheSourceCutsTheOldSourcesRemainingEvents()
    {
        var p = NewPlayer("http://demo/red.mp4");
        // The recorder was attached first, so it notes "prepared" before the address changes. The
        // condition leaves blue's own "prepared" alone.
        p.Prepared += v => { if (v.Url.EndsWith("red.mp4")) v.Url = "http://demo/blue.mp4"; };
        p.Play();
        t.Steps(2, Dt);
        // red's "started" (queued behind its "prepared") never arrives; blue prepares and starts.
        Assert.Equal(new[] { "prepared", "prepared", "started" }, events);
        Assert.Equal((16, 9), (p.Width, p.Height));
    }

    [Fact]
    public void TheHostsBackendIsUsedAndClosedWithThePlayer()
    {
        var made = new List<HeadlessVideoBackend>();
        // Collecting each backend the factory makes lets the test look at its OpenUrl and count
        // how many were created.
        VideoPlayer.BackendFactory = () => { var b = new HeadlessVideoBackend(); made.Add(b); return b; };
        var p = NewPlayer("http://demo/red.mp4");
        p.Play();
        t.Step(Dt);
        Assert.Single(made);
        Assert.Equal("http://demo/red.mp4", made[0].OpenUrl);
        SceneObject.Destroy(p.SceneObject);
        // The backend is checked after a further frame, which gives the destruction time to take
        // effect.
        t.Step(Dt);
        Assert.Null(made[0].OpenUrl);
        p.Play(); // ignored on a destroyed player
        Assert.Single(made);
    }

    [Fact]
    public void DisablingThePlayerPausesIt()
    {
        var p = NewPlayer("http://demo/blue.mp4");
        p.Play();
        t.Steps(3, Dt);
        p.SceneObject.SetActive(false);
        Assert.False(p.IsPlaying);
        t.Steps(3, Dt);
        p.SceneObject.SetActive(true);
        // Three playing frames reached 0.2, and the three inactive ones added nothing.
        Assert.Equal(0.2, p.Time, 6);
    }
}
