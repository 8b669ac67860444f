/*
 * Plays generated H.264 files through VideoPlayer with the libVLC backend and checks events,
 * position and pixels. The backend works in real time, so RunUntil steps the engine and sleeps
 * between frames until a condition holds. Most tests build a clip, create a player, subscribe to
 * its events, start it and then wait this way. The backend factory is static: the constructor sets
 * it for each test and Dispose puts the default back.
 */
using VellumarAR.Desktop.Media;
using VellumarAR.Platform;
using VellumarAR.Platform.Tests;

namespace VellumarAR.Media.Tests;

/// <summary>The libVLC backend on real H.264 files, driven through the player on a real-time frame loop.</summary>
public sealed class VlcVideoTests : IClassFixture<MediaFiles>, IDisposable
{
    static readonly TimeSpan Limit = TimeSpan.FromSeconds(15);
    readonly MediaFiles files;
    readonly TestEngine t = new();

    public VlcVideoTests(MediaFiles files)
    {
        this.files = files;
        VideoPlayer.BackendFactory = () => new VlcVideoBackend();
    }

    public void Dispose()
    {
        // Loops over a copy, because destroying objects may change the collection. One more frame
        // is stepped while the engine still exists, and only then is it disposed.
        foreach (var o in t.Engine.AllObjects().ToArray()) SceneObject.Destroy(o);
        t.Step();
        VideoPlayer.BackendFactory = VideoPlayer.DefaultFactory;
        t.Dispose();
    }

    // Red top half, blue bottom half, at a size whose height H.264 pads (360 → 368).
    string Pattern(double seconds, string extra = "+faststart") => files.Make($"pattern-{seconds}-{extra.Trim('+')}.mp4",
        $"-f lavfi -i color=c=red:s=640x180:d={seconds}:r=30 -f lavfi -i color=c=blue:s=640x180:d={seconds}:r=30 " +
        $"-filter_complex [0:v][1:v]vstack=inputs=2 -c:v libx264 -preset ultrafast -pix_fmt yuv420p -movflags {extra}");

    VideoPlayer NewPlayer(string url)
    {
        // PlayOnAwake is off so that nothing starts before the test has subscribed to the events
        // it counts.
        var player = new SceneObject("screen").AddComponent<VideoPlayer>(p => { p.PlayOnAwake = false; p.Url = url; });
        return player;
    }

    /// <summary>Runs real-time frames (about 60 a second) until the condition holds or the limit passes.</summary>
    bool RunUntil(Func<bool> done, TimeSpan? limit = null)
    {
        // Without a limit of its own a call gets 15 seconds. Passing a condition that is always
        // false turns this into a plain wait during which frames still run; the result is then
        // ignored.
        var end = DateTime.UtcNow + (limit ?? Limit);
        while (DateTime.UtcNow < end)
        {
            // The engine advances by a sixtieth of a second and the thread sleeps 15 ms, which
            // keeps engine time close to real time.
            t.Step(1.0 / 60);
            if (done()) return true;
            Thread.Sleep(15);
        }
        return false;
    }

    static void AssertNear(Rgba32 expected, Rgba32 actual)
    {
        // Colours shift in lossy YUV encoding, so each channel may be off by up to 39: a red of
        // 216 still passes for 255. Alpha must be exact.
        Assert.True(Math.Abs(expected.R - actual.R) < 40 && Math.Abs(expected.G - actual.G) < 40 && Math.Abs(expected.B - actual.B) < 40 && actual.A == 255,
            $"expected about {expected}, got {actual}");
    }

    [Fact]
    public void PlaysAnH264FileIntoTheTextureWithTheSourcePixels()
    {
        var player = NewPlayer(Pattern(2));
        int prepared = 0, started = 0;
        player.Prepared += _ => prepared++;
        player.Started += _ => started++;
        player.Play();

        Assert.True(RunUntil(() => player.FramesReceived >= 3), "no frames within the limit: " + player.LastError);
        Assert.True(player.IsPlaying);
        Assert.Equal(1, prepared);
        Assert.Equal(1, started);
        // The size must be the visible 360 rows, not the padded 368 of the coded picture.
        Assert.Equal((640, 360), (player.Width, player.Height));
        var tex = player.Texture;
        Assert.Equal((640, 360), (tex.Width, tex.Height));
        AssertNear(new Rgba32(255, 0, 0), tex.GetPixel(320, 40));   // top row first: red on top
        // Row 320 lies in the blue half, which covers rows 180 to 359.
        AssertNear(new Rgba32(0, 0, 255), tex.GetPixel(320, 320));
        AssertNear(new Rgba32(0, 0, 255), tex.GetPixel(5, 359));     // last visible row is picture, not padding
    }

    [Fact]
    public void PauseHoldsThePositionAndPlayResumesFromIt()
    {
        var player = NewPlayer(Pattern(3));
        player.Play();
        // Waits until playback is well under way, so that a later restart from zero can be told
        // from a resume.
        Assert.True(RunUntil(() => player.Time > 0.3), "did not start: " + player.LastError);
        player.Pause();
        Assert.False(player.IsPlaying);
        RunUntil(() => false, TimeSpan.FromMilliseconds(300)); // let the pause land
        double held = player.Time;
        long frames = player.FramesReceived;
        RunUntil(() => false, TimeSpan.FromMilliseconds(500));
        Assert.InRange(player.Time, held - 0.05, held + 0.05);
        // One more frame may arrive after the pause, as it can already be on its way.
        Assert.InRange(player.FramesReceived, frames, frames + 1);

        // Subscribed only after the first start, so the count of one below belongs to the resume
        // alone.
        int started = 0;
        player.Started += _ => started++;
        player.Play();
        Assert.True(RunUntil(() => player.Time > held + 0.3), "did not resume");
        Assert.Equal(1, started);
        Assert.True(player.Time < 3, "resumed from the start or skipped ahead");
    }

    [Fact]
    public void PrepareStopsOnTheFirstPictureAndPlayStartsFromThere()
    {
        var player = NewPlayer(Pattern(2));
        int started = 0;
        player.Started += _ => started++;
        player.Prepare();
        Assert.True(RunUntil(() => player.IsPrepared), "not prepared: " + player.LastError);
        // The first picture must already be in the texture when IsPrepared turns true, before any
        // call to Play.
        AssertNear(new Rgba32(255, 0, 0), player.Texture.GetPixel(1, 1));
        // If the clip were running, these 400 ms would carry it past the 0.25 s allowed below.
        RunUntil(() => false, TimeSpan.FromMilliseconds(400));
        Assert.False(player.IsPlaying);
        Assert.Equal(0, started);
        Assert.True(player.Time < 0.25, $"ran on to {player.Time} s while only prepared");

        player.Play();
        Assert.True(RunUntil(() => player.Time > 0.5), "did not play after preparing");
        Assert.Equal(1, started);
    }

    [Fact]
    public void TheEndIsReportedOnceAndPlayStartsAgainFromTheBeginning()
    {
        var player = NewPlayer(Pattern(1));
        int ends = 0;
        player.LoopPointReached += _ => ends++;
        player.Play();
        Assert.True(RunUntil(() => ends > 0), "no end event: " + player.LastError);
        // Leaves time for a repeated end event to show up before the count is checked.
        RunUntil(() => false, TimeSpan.FromMilliseconds(200));
        Assert.Equal(1, ends);
        Assert.False(player.IsPlaying);
        Assert.Equal("", player.LastError);
        AssertNear(new Rgba32(255, 0, 0), player.Texture.GetPixel(10, 10)); // the last picture stays

        player.Play();
        // The handler stays subscribed, so a full second pass through the clip brings the count to
        // 2.
        Assert.True(RunUntil(() => ends == 2), "no second end after playing again");
    }

    [Fact]
    public void UnreadableAndMissingFilesAreErrors()
    {
        var junk = Path.Combine(files.Folder, "junk.mp4");
        // Repeatable bytes that form no video: index 1 gives 7919 >> 3 = 989, cut to the byte 221.
        // The largest product, about 396 million, still fits an int.
        File.WriteAllBytes(junk, Enumerable.Range(0, 50_000).Select(i => (byte)(i * 7919 >> 3)).ToArray());
        foreach (var path in new[] { junk, Path.Combine(files.Folder, "missing.mp4") })
        {
            var player = NewPlayer(path);
            var errors = new List<string>();
            int ends = 0;
            player.ErrorReceived += (_, e) => errors.Add(e);
            player.LoopPointReached += _ => ends++;
            player.Play();
            // The error arrives through the frame loop, so the test waits for it instead of
            // expecting Play to throw.
            Assert.True(RunUntil(() => errors.Count > 0), $"no error for {Path.GetFileName(path)}");
            Assert.False(player.IsPlaying);
            // A failed source must not also count as one that played to its end.
            Assert.Equal(0, ends);
            Assert.Equal(0, player.FramesReceived);
        }
    }

    [Fact]
    public void AnHttpSourcePlaysFromAServerWithoutRangeSupport()
    {
        // The pattern is made with faststart, which puts the index before the pictures, so it can
        // be played in one forward read.
        using var server = new LoopbackFileServer(Pattern(1), "clip.mp4");
        var player = NewPlayer(server.Url);
        player.Play();
        Assert.True(RunUntil(() => player.FramesReceived > 0), "no frame: " + player.LastError);
        AssertNear(new Rgba32(255, 0, 0), player.Texture.GetPixel(10, 10));
    }

    [Fact]
    public void AFileWithItsIndexAtTheEndFromSuchAServerIsAnError()
    {
        // Larger than libVLC's read-ahead, so it cannot go back from the index to the pictures.
        var big = files.Make("noise-at-end.mp4",
            "-f lavfi -i nullsrc=s=640x360:d=3:r=30,geq=random(1)*255:128:128 -c:v libx264 -preset ultrafast -qp 0 -pix_fmt yuv420p");
        // This clip is made without faststart, so its index follows the pictures. Random noise at
        // qp 0 hardly compresses, which is what makes it large.
        using var server = new LoopbackFileServer(big, "late-index.mp4");
        var player = NewPlayer(server.Url);
        var errors = new List<string>();
        int ends = 0;
        player.ErrorReceived += (_, e) => errors.Add(e);
        player.LoopPointReached += _ => ends++;
        player.Play();
        // Stops at either outcome, so a wrongly reported end fails at the next line and not by
        // running out of time.
        Assert.True(RunUntil(() => errors.Count > 0 || ends > 0), "neither an end nor an error");
        Assert.Equal(0, ends);
        Assert.Equal(0, player.FramesReceived);
        // Single also requires that the failure is reported exactly once.
        Assert.Equal("ended with no frame", Assert.Single(errors));
    }

    [Fact]
    public void SwitchingTheAddressWhilePlayingPlaysTheNewSource()
    {
        var green = files.Make("green.mp4", "-f lavfi -i color=c=lime:s=320x240:d=2:r=30 -c:v libx264 -preset ultrafast -pix_fmt yuv420p -movflags +faststart");
        var player = NewPlayer(Pattern(2));
        player.Play();
        Assert.True(RunUntil(() => player.FramesReceived > 0), "first source gave no frame");
        player.Url = green;
        // Checked before any frame is stepped: changing the address keeps the player playing
        // without another call to Play.
        Assert.True(player.IsPlaying);
        // The width tells the sources apart, 320 against 640; a frame count alone could still stem
        // from the first one.
        Assert.True(RunUntil(() => player.Width == 320 && player.FramesReceived > 0), "second source gave no frame");
        AssertNear(new Rgba32(0, 255, 0), player.Texture.GetPixel(160, 120));
        Assert.Equal((320, 240), (player.Texture.Width, player.Texture.Height));
    }
}
