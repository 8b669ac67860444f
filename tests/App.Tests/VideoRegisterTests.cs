/*
 * Exercises videos bound to image targets, from registration to playback, on a simulated player.
 * ContentKit loads content items onto targets, and each target's first child is the display object
 * that holds the player, the material and the register entry. Found and Lost then start and pause
 * playback as a tracker would. The second class covers the video that moves to a corner of the
 * screen when its marker is lost, together with the viewing timer and like button that follow it.
 * Clip settings on HeadlessVideoBackend are static, so they have to be set before the video is
 * first prepared.
 */
using VellumarAR.App;
using VellumarAR.Platform;

namespace VellumarAR.App.Tests;

/// <summary>The video register and the video targets' handlers, on the simulated player.</summary>
public sealed class VideoRegisterTests : IClassFixture<DemoServerFixture>, IClassFixture<DownloadTestServer>, IDisposable
{
    readonly ContentKit kit;

    public VideoRegisterTests(DemoServerFixture server, DownloadTestServer files)
    {
        // The default clip and the clips by address are static. Resetting them first keeps a
        // duration or size set by an earlier test out of this one.
        HeadlessVideoBackend.Reset();
        kit = new ContentKit(server, files);
    }

    public void Dispose() => kit.Dispose();

    /// <summary>
    /// The display object is the target's first child. It has no player until an address has been
    /// given to it, so a caller must have found the target or copied a video first.
    /// </summary>
    static VideoPlayer Player(SceneObject target) => target.Transform.GetChild(0).SceneObject.GetComponent<VideoPlayer>()!;

    /// <summary>
    /// Looks the entry up by its display object. Single also fails when a target was registered
    /// twice, not only when it is missing.
    /// </summary>
    VideoItem Item(SceneObject target) => kit.Videos.Videos.Single(v => v.Parent == target.Transform.GetChild(0).SceneObject);

    [Fact]
    public void TwoFilesOnOneTargetAreBothRegisteredAndTheFirstPlaysOnTheDisplayObject()
    {
        var target = kit.Target("sala");
        kit.Load(ContentKit.Item(1, "sala", "video", "http://example.test/a/primo.mp4"), ContentKit.Item(2, "sala", "video", "http://example.test/b/secondo.mp4"));

        var item = Item(target);
        // The name is the last part of the address, so a/primo.mp4 is registered as primo.mp4, in
        // the order of loading.
        Assert.Equal(new[] { "primo.mp4", "secondo.mp4" }, item.Video.Select(v => v.Name));
        // No video is chosen before the first sighting; Found moves this to 0, the first file.
        Assert.Equal(-1, item.Current);
        var handler = target.GetComponent<TrackingHandler>()!;
        var detect = target.GetComponent<DetectVideo>()!;
        Assert.Equal((StatusFilter.TrackedOnly, StatusFilter.TrackedOnly), (handler.StatusFilter, detect.StatusFilter));
        // The display object carries the id of the first item even though two videos share it.
        Assert.Equal(1, target.Transform.GetChild(0).SceneObject.GetComponent<ContentItem>()!.content);

        // A plain coloured clip of 32 by 18, so the pixel at (16, 9) lies in its middle and shows
        // whether a frame really reached the material.
        HeadlessVideoBackend.DefaultClip = new HeadlessVideoClip { Color = new Rgba32(250, 10, 10), Width = 32, Height = 18 };
        ContentKit.Found(target);
        kit.App.T.Steps(5);
        var player = Player(target);
        Assert.Equal(0, item.Current);
        Assert.Equal("http://example.test/a/primo.mp4", player.Url);
        Assert.True(player.IsPlaying);
        // The frames land on the display object's own material.
        var shown = target.Transform.GetChild(0).SceneObject.GetComponent<MeshRenderer>()!.SharedMaterial!.MainTexture!;
        Assert.Same(player.Texture, shown);
        Assert.Equal(new Rgba32(250, 10, 10), shown.GetPixel(16, 9));
    }

    /// <summary>
    /// Both addresses end in film.mp4, so they are one video. Version 2 after version 1 replaces
    /// the address, while an equal version keeps the one registered first.
    /// </summary>
    [Theory]
    [InlineData("1", "2", "http://example.test/new/film.mp4")]
    [InlineData("1", "1", "http://example.test/old/film.mp4")]
    public void OneFileNameIsOneVideoAndOnlyANewVersionChangesItsAddress(string first, string second, string expected)
    {
        var target = kit.Target("sala");
        kit.Load(
            ContentKit.Item(1, "sala", "video", "http://example.test/old/film.mp4", versioning: first),
            ContentKit.Item(2, "sala", "video", "http://example.test/new/film.mp4", versioning: second));
        var video = Assert.Single(Item(target).Video);
        Assert.Equal(expected, video.Url);
    }

    /// <summary>
    /// The order decides: a keyed video loaded first gives the display the key material, but one
    /// added to a display that already has a plain video leaves it plain.
    /// </summary>
    [Theory]
    [InlineData(true, false, ShaderKind.ChromaKey)]
    [InlineData(false, true, ShaderKind.Unlit)]
    public void OnlyAChromaKeyVideoRegisteredFirstSwitchesTheDisplayToTheKeyMaterial(bool firstKeyed, bool secondKeyed, ShaderKind expected)
    {
        var target = kit.Target("verde");
        kit.Load(
            ContentKit.Item(1, "verde", "video", "http://example.test/uno.mp4", chroma: firstKeyed),
            ContentKit.Item(2, "verde", "video", "http://example.test/due.mp4", chroma: secondKeyed));
        var material = target.Transform.GetChild(0).SceneObject.GetComponent<MeshRenderer>()!.SharedMaterial!;
        Assert.Equal(expected, material.Shader);
        // The keyed display must hold a material of its own and not the one the configuration
        // manager offers to displays in general.
        if (firstKeyed) Assert.NotSame(ConfigurationManager.Instance!.Shader, material);
    }

    [Fact]
    public void LosingOneOfTwoTrackedTargetsPausesBothAndFindingOneRestartsOnlyIt()
    {
        var a = kit.Target("primo");
        var b = kit.Target("secondo");
        kit.Load(ContentKit.Item(1, "primo", "video", "http://example.test/p.mp4"), ContentKit.Item(2, "secondo", "video", "http://example.test/s.mp4"));
        ContentKit.Found(a);
        ContentKit.Found(b);
        // A few frames are enough for both simulated players to be prepared and running before one
        // marker is lost.
        kit.App.T.Steps(3);
        Assert.True(Player(a).IsPlaying && Player(b).IsPlaying);

        ContentKit.Lost(a);
        kit.App.T.Step();
        Assert.False(Player(a).IsPlaying);
        // Losing one marker pauses the players of both targets, although the second was not lost.
        Assert.False(Player(b).IsPlaying);

        ContentKit.Found(a);
        kit.App.T.Step();
        Assert.True(Player(a).IsPlaying);
        // Only the target that was found again resumes. The other stays paused until its own next
        // Found.
        Assert.False(Player(b).IsPlaying);
    }

    [Fact]
    public void FindingATargetThatPlaysItsAddressDoesNotRestartItAndAPausedOneResumes()
    {
        // Ten seconds is far longer than the test plays, so a stopped player can only come from
        // losing the marker.
        HeadlessVideoBackend.DefaultClip = new HeadlessVideoClip { Duration = 10 };
        var target = kit.Target("sala");
        kit.Load(ContentKit.Item(1, "sala", "video", "http://example.test/lungo.mp4"));
        ContentKit.Found(target);
        kit.App.T.Steps(60, 1.0 / 30);
        var player = Player(target);
        double before = player.Time;
        // 60 frames are two simulated seconds. The threshold of 1.5 leaves room for the time the
        // player needs to prepare.
        Assert.True(before > 1.5);

        ContentKit.Lost(target);
        kit.App.T.Step(1.0 / 30);
        ContentKit.Found(target);
        kit.App.T.Steps(3, 1.0 / 30);
        Assert.True(player.IsPlaying);
        // A restart would put the time near 0.1 after three frames, well below the value noted
        // before the marker was lost.
        Assert.True(player.Time >= before, $"resumed at {player.Time}, was {before}");
        Assert.Equal("http://example.test/lungo.mp4", player.Url);

        // Already playing the current address (started by someone else): found leaves it running.
        ContentKit.Lost(target);
        kit.App.T.Step(1.0 / 30);
        // Starts the player by hand while the marker is out of view. The Found below then meets a
        // player already running on the right address and must not set it back.
        player.Play();
        kit.App.T.Steps(3, 1.0 / 30);
        double playing = player.Time;
        ContentKit.Found(target);
        kit.App.T.Step(1.0 / 30);
        Assert.True(player.IsPlaying);
        Assert.True(player.Time >= playing);
    }

    [Fact]
    public void AVideoThatEndedPlaysFromTheStartAtTheNextFoundAndDoesNotLoop()
    {
        // A clip of one second. The 45 frames that follow are 1.5 seconds, so it has ended, and a
        // looping clip would still be playing.
        HeadlessVideoBackend.DefaultClip = new HeadlessVideoClip { Duration = 1 };
        var target = kit.Target("sala");
        kit.Load(ContentKit.Item(1, "sala", "video", "http://example.test/breve.mp4"));
        ContentKit.Found(target);
        kit.App.T.Steps(45, 1.0 / 30);
        var player = Player(target);
        Assert.False(player.IsPlaying);

        ContentKit.Lost(target);
        kit.App.T.Step();
        ContentKit.Found(target);
        kit.App.T.Steps(3, 1.0 / 30);
        Assert.True(player.IsPlaying);
        // Three frames are 0.1 seconds, so a time below 0.5 shows that playback began again at the
        // start and not at the end of the clip.
        Assert.True(player.Time < 0.5, $"time {player.Time}");
    }

    /// <summary>
    /// The size is the video scaled by the smaller of the two side ratios. For 640 by 360 on 20 by
    /// 20 that is 20 / 640, giving 20 by 11.25; for 360 by 640 on 20 by 30 it is 30 / 640, giving
    /// 16.875 by 30.
    /// </summary>
    [Theory]
    [InlineData(640, 360, 20f, 20f, 20f, 11.25f)]  // a wide video on a square print: full width, centred
    [InlineData(360, 640, 20f, 30f, 16.875f, 30f)] // a tall video on a tall print: full height
    public void AVideoKeepsItsProportionsInsideItsMarkerAndHasNoShapeBeforeItsFirstFrame(int w, int h, float printW, float printH, float fitW, float fitH)
    {
        // The clip needs 0.2 seconds before its first frame. Until then its proportions are
        // unknown, and that is the state checked right after loading.
        HeadlessVideoBackend.Clips["http://example.test/wide.mp4"] = new HeadlessVideoClip { Width = w, Height = h, PrepareSeconds = 0.2 };
        var target = new SceneObject("cinema");
        // The target is put together by hand because the test needs its own print size for each
        // case.
        ImageTargetBehaviour.Attach(target, "cinema", printW, printH);
        target.AddComponent<TrackingHandler>();
        target.AddComponent<DatabaseNameModel>(d => d.DatabaseName = "MuseoDemo");
        target.Transform.SetParent(kit.Camera, true);
        kit.Load(ContentKit.Item(1, "cinema", "video", "http://example.test/wide.mp4"));
        var plane = target.Transform.GetChild(0);
        Assert.True(plane.LocalScale.X < 0.01f && plane.LocalScale.Z < 0.01f); // nothing drawn over the print yet
        ContentKit.Found(target);
        // One simulated second, well past the 0.2 seconds of preparation, so the display has taken
        // its final shape.
        kit.App.T.Steps(30, 1.0 / 30);
        // The scale times the side of the plane mesh gives the shown size in the units of the
        // print.
        Assert.Equal(fitW, plane.LocalScale.X * VideoFit.PlaneSide, 3);
        Assert.Equal(fitH, plane.LocalScale.Z * VideoFit.PlaneSide, 3);
        // Compares the shape with the video's own, independently of the print: 640 by 360 gives
        // 1.778 and 360 by 640 gives 0.5625.
        Assert.Equal((float)w / h, plane.LocalScale.X / plane.LocalScale.Z, 3);
    }

    [Fact]
    public void ALanguageSwitchWhileAChromaMarkerIsInViewPlaysTheNewVideoAtOnceOnItsMaterial()
    {
        // The language settings come before loading, so the Italian video is the one that belongs
        // to the first sighting.
        kit.Config.Multilingua = true;
        kit.Config.LinguaSelected = "it";
        var target = kit.Target("verde");
        kit.Load(ContentKit.Item(1, "verde", "video", "http://example.test/v_it.mp4", lingua: "it", chroma: true),
            ContentKit.Item(2, "verde", "video", "http://example.test/v_en.mp4", lingua: "en", chroma: true));
        ContentKit.Found(target);
        kit.App.T.Steps(3);
        Assert.Equal("http://example.test/v_it.mp4", Player(target).Url);

        kit.Config.LinguaSelected = "en";
        // Applies the new language while the marker stays in view. No Lost or Found follows, so
        // the switch itself has to start the English video within one frame.
        kit.Contents.ChangeVideoLanguage();
        kit.App.T.Step();
        var plane = target.Transform.GetChild(0).SceneObject;
        Assert.Equal("http://example.test/v_en.mp4", Player(target).Url);
        Assert.True(Player(target).IsPlaying);
        var material = plane.GetComponent<MeshRenderer>()!.SharedMaterial!;
        Assert.Equal(ShaderKind.ChromaKey, material.Shader);
        Assert.Same(Player(target).Texture, material.MainTexture); // never a material without the picture
    }

    [Fact]
    public void AfterALanguageSwitchTheNextFoundReplacesTheAddressOfThePlayer()
    {
        kit.Config.Multilingua = true;
        kit.Config.LinguaSelected = "it";
        var target = kit.Target("sala");
        kit.Load(ContentKit.Item(1, "sala", "video", "http://example.test/it.mp4", lingua: "it"), ContentKit.Item(2, "sala", "video", "http://example.test/en.mp4", lingua: "en"));
        ContentKit.Found(target);
        kit.App.T.Steps(3);
        Assert.Equal("http://example.test/it.mp4", Player(target).Url);

        kit.Config.LinguaSelected = "en";
        kit.Contents.ChangeVideoLanguage();
        // The marker is lost and found again without a frame in between, so the new address has to
        // be taken up by Found itself.
        ContentKit.Lost(target);
        ContentKit.Found(target);
        kit.App.T.Steps(3);
        Assert.Equal("http://example.test/en.mp4", Player(target).Url);
        Assert.True(Player(target).IsPlaying);
    }

    /// <summary>
    /// Part of a name is enough and case does not matter: "sorgente" finds "sorgente uno" and
    /// "schermo" finds "Schermo due".
    /// </summary>
    [Fact]
    public void CheckVideoCopiesAnAddressBetweenTargetsAndIgnoresUnknownNames()
    {
        var source = kit.Target("sorgente uno");
        var shown = kit.Target("Schermo due");
        kit.Load(ContentKit.Item(1, "sorgente uno", "video", "http://example.test/copia.mp4"));
        // The destination needs a display object of its own.
        kit.Contents.CreatePlaneObject().SetParent(shown.Transform, false);

        // The source name matches no target, so the destination must not even be given a player.
        kit.Videos.CheckVideo(new VideoProvider { from = "nessuno", current = "schermo" });
        Assert.Null(shown.Transform.GetChild(0).SceneObject.GetComponent<VideoPlayer>());
        // An empty destination must match nothing. As a part of a name it would otherwise fit
        // every target.
        kit.Videos.CheckVideo(new VideoProvider { from = "sorgente", current = "" });
        Assert.Null(shown.Transform.GetChild(0).SceneObject.GetComponent<VideoPlayer>());

        kit.Videos.CheckVideo(new VideoProvider { from = "sorgente", current = "schermo" });
        var player = shown.Transform.GetChild(0).SceneObject.GetComponent<VideoPlayer>()!;
        Assert.Equal("http://example.test/copia.mp4", player.Url);
        // Copying only sets the address; starting the video is left to a later step.
        Assert.False(player.IsPlaying);
        Assert.Equal(1, kit.App.Count("VideoItem: DisplayPlane"));
    }

    [Fact]
    public void WithoutARegisterTheBindingFailureIsLoggedAndTheOtherContentsGoOn()
    {
        SceneObject.Destroy(kit.Videos);
        // A frame runs after the register is destroyed so that it is gone before the contents are
        // loaded.
        kit.App.T.Step();
        var target = kit.Target("sala");
        var pic = kit.Picture("/nr.png", 8, 4, new Rgba32(1, 1, 1));
        kit.Load(ContentKit.Item(1, "sala", "video", "http://example.test/v.mp4"), ContentKit.Item(2, "sala", "immagine", pic));
        kit.WaitPictures(1);
        // Once as its own line; the debug line after it carries the whole exception.
        Assert.Equal(1, kit.App.T.Lines.Count(l => l == "VideoManager non trovato"));
        // The second entry starts with the exception type and includes the stack trace, so the
        // exact comparison above does not count it.
        Assert.Contains(kit.App.T.Lines, l => l.StartsWith("System.InvalidOperationException: VideoManager non trovato", StringComparison.Ordinal) && l.Contains(" at ", StringComparison.Ordinal));
        // Both contents still get a display object, the video included, and the menu appears: one
        // failed binding does not end the loading.
        Assert.Equal(2, target.Transform.ChildCount);
        Assert.True(kit.Menu.ActiveSelf);
        // Sightings must also pass without errors when the video has no register entry behind it.
        ContentKit.Found(target);
        ContentKit.Lost(target);
        Assert.Empty(kit.App.T.Errors);
    }

    [Fact]
    public void AnAnimatedTargetPlaysTheFirstAnimationBelowItWhenFoundAndStopsItsOwnWhenLost()
    {
        var target = new SceneObject("statua");
        ImageTargetBehaviour.Attach(target, "statua", 20, 20);
        // The animation sits on the target itself and does not start on its own, so only Found can
        // set it playing. The child below has none, which shows that the search includes the
        // target.
        var own = target.AddComponent<VellumarAR.Platform.Animation>(a => { a.PlayAutomatically = false; a.Clip = new AnimationClip("giro", 2, loop: true); });
        var child = new SceneObject("braccio");
        child.Transform.SetParent(target.Transform, false);
        target.AddComponent<DetectAnimation>();
        kit.App.T.Step();

        ContentKit.Found(target);
        // Checked without a frame in between: the handler starts and stops the animation during
        // the call.
        Assert.True(own.IsPlaying);
        ContentKit.Lost(target);
        Assert.False(own.IsPlaying);
    }

    /// <summary>
    /// Covers a file address, a bare path and a scheme other than HTTP.
    /// </summary>
    [Theory]
    [InlineData("file:///etc/passwd")]
    [InlineData("/home/utente/privato.mp4")]
    [InlineData("ftp://example.test/v.mp4")]
    public void AVideoAddressThatIsNotHttpIsNotPlayed(string address)
    {
        var target = kit.Target("sala");
        kit.Load(ContentKit.Item(1, "sala", "video", address));
        ContentKit.Found(target);
        kit.App.T.Steps(3);
        var player = Player(target);
        // The player exists, but the refused address never reaches it. Exactly one log line tells
        // of the refusal, even though several frames ran after the sighting.
        Assert.Equal("", player.Url);
        Assert.False(player.IsPlaying);
        Assert.Equal(1, kit.App.Count("video address refused"));
    }

    [Fact]
    public void TheMarkerCatalogueResetEmptiesTheVideoAndLinkRegisters()
    {
        kit.Target("sala");
        kit.Load(ContentKit.Item(1, "sala", "video", "http://example.test/v.mp4"), ContentKit.Item(2, "sala", "link", "http://example.test/pagina"));
        Assert.Single(kit.Videos.Videos);
        Assert.Single(kit.Links.Objects);

        // The reset has to empty both registers, or they would go on referring to contents of the
        // catalogue that was dropped. It hides the menu as well, since nothing is loaded any more.
        LoadMarkerManager.Instance!.OnReset();
        Assert.Empty(kit.Videos.Videos);
        Assert.Empty(kit.Links.Objects);
        Assert.False(kit.Menu.ActiveSelf);
    }
}

/// <summary>A video that carries on in a corner once its marker leaves the view.</summary>
public sealed class PictureInPictureTests : IClassFixture<DemoServerFixture>, IClassFixture<DownloadTestServer>
{
    readonly DemoServerFixture server;
    readonly DownloadTestServer files;
    public PictureInPictureTests(DemoServerFixture server, DownloadTestServer files) => (this.server, this.files) = (server, files);

    static VideoPlayer Player(SceneObject target) => target.Transform.GetChild(0).SceneObject.GetComponent<VideoPlayer>()!;

    /// <summary>
    /// Runs the same sighting with the setting on and off. The expected player and corner states
    /// are simply the value of the setting.
    /// </summary>
    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void ALostVideoCarriesOnInTheCornerOnlyWithSnapToScreen(bool snap)
    {
        using var kit = new ContentKit(server, files, i => i.SnapToScreen = snap);
        var target = kit.Target("sala");
        kit.Load(ContentKit.Item(1, "sala", "video", "http://example.test/sala.mp4"));
        ContentKit.Found(target);
        kit.App.T.Steps(10, 1.0 / 30);
        var corner = kit.App.Find("PictureInPicture");
        // While the marker is in view the corner stays hidden, with or without the setting.
        Assert.False(corner.ActiveSelf);

        ContentKit.Lost(target);
        kit.App.T.Steps(10, 1.0 / 30);
        Assert.Equal(snap, Player(target).IsPlaying);
        Assert.Equal(snap, corner.ActiveSelf);
        // Without the setting there is no corner, so the remaining checks have nothing to act on.
        if (!snap) return;
        double before = Player(target).Time;
        kit.App.T.Steps(15, 1.0 / 30);
        Assert.True(Player(target).Time > before); // it keeps moving
        // The corner shows the texture of the target's own player. There is no second player that
        // could run out of step with the first.
        Assert.Same(Player(target).Texture, corner.Transform.Find("Video")!.SceneObject.GetComponent<Image>()!.Sprite!.Texture);

        // Its own marker back: the video goes back onto it, still playing.
        ContentKit.Found(target);
        kit.App.T.Step();
        Assert.False(corner.ActiveSelf);
        Assert.True(Player(target).IsPlaying);

        // Lost again, then closed: paused and gone.
        ContentKit.Lost(target);
        kit.App.T.Step();
        Assert.True(corner.ActiveSelf);
        // Presses the corner's close button by its name. That has to pause the player too, since
        // hiding the corner alone would leave the video running unseen.
        corner.GetComponentsInChildren<Button>().Single(b => b.Name == "ChiudiVideo").OnClick.Invoke();
        kit.App.T.Step();
        Assert.False(corner.ActiveSelf);
        Assert.False(Player(target).IsPlaying);
    }

    /// <summary>The real like and statistics managers, posting to their own prefix on the file server.</summary>
    sealed class Engaged : IDisposable
    {
        public readonly ContentKit Kit;
        public readonly string Prefix = "/" + Guid.NewGuid().ToString("N")[..8];
        public Engaged(DemoServerFixture server, DownloadTestServer files)
        {
            // Snapping to the screen is on and the real managers do the posting, so timers and
            // likes can be checked together with the corner.
            Kit = new ContentKit(server, files, i => i.SnapToScreen = true, recordEngagement: false);
            files.Serve(Prefix + "/api/statistics/counter", "");
            files.Serve(Prefix + "/api/statistics/checklike", Encryption.Base64Encode("0"));
            files.Serve(Prefix + "/api/statistics/like", Encryption.Base64Encode("1"));
        }
        public SceneObject LikeObject => Kit.App.Find("LikeButton");
        /// <summary>
        /// Throws when the content has no timer or more than one, so a doubled timer fails here
        /// instead of being read by chance.
        /// </summary>
        public CountTimer Timer(int id) => StatisticsManager.Instance!.CounterItems.Single(t => t.item == id);
        /// <summary>
        /// Advances in frames of 1/30 s, the count rounded to whole frames: 0.5 gives 15 and 1.5
        /// gives 45.
        /// </summary>
        public void Seconds(double s) => Kit.App.T.Steps((int)Math.Round(s * 30), 1.0 / 30);
        public void Dispose() => Kit.Dispose();
    }

    /// <summary>
    /// Four ways for the corner to end, and each must stop the timer. Three of them end it
    /// directly; with its own marker the timer runs on until that marker is lost again.
    /// </summary>
    [Theory]
    [InlineData("closed")]
    [InlineData("ended")]
    [InlineData("another marker")]
    [InlineData("its own marker")]
    public void WhileTheVideoPlaysInTheCornerItsTimerRunsAndItsLikeButtonWorksUntilTheCornerEnds(string end)
    {
        using var e = new Engaged(server, files);
        var kit = e.Kit;
        // Six seconds outlast the two seconds played before the checks, yet are short enough for
        // the cases that wait for the video to end.
        HeadlessVideoBackend.Clips["http://example.test/lungo.mp4"] = new HeadlessVideoClip { Duration = 6 };
        var sala = kit.Target("sala");
        var quadro = kit.Target("quadro");
        kit.Load(ContentKit.Item(1, "sala", "video", "http://example.test/lungo.mp4"),
            ContentKit.Item(2, "quadro", "immagine", kit.Picture("/pip/quadro2.png", 8, 4, new Rgba32(9, 9, 9))));
        kit.WaitPictures(1);
        // Switched only after the picture has loaded, so the contents come from the usual address
        // and the statistics go to this test's prefix.
        kit.Config.Url = files.BaseUrl + e.Prefix + "/";
        var like = e.Prefix + "/api/statistics/like";

        ContentKit.Found(sala);
        e.Seconds(1);
        ContentKit.Lost(sala);
        e.Seconds(1);
        Assert.True(kit.App.Find("PictureInPicture").ActiveSelf);
        Assert.True(e.Timer(1).active);
        // One second on the marker plus one in the corner: losing the marker did not stop the
        // timer.
        Assert.InRange(e.Timer(1).time, 1.9f, 2.1f);
        // The button is there for the video in the corner, and a tap likes it.
        Assert.True(e.LikeObject.ActiveSelf);
        var button = e.LikeObject.GetComponent<Button>()!;
        // Waiting for the server in millisecond frames: on a busy machine 1/30 s frames would play the video
        // to its end, and take the corner and its button away, before the answers arrive.
        kit.App.T.StepUntil(() => LikeManager.Instance!.model is { checking: false } && button.Interactable, what: "the like check", dt: 0.001);
        button.OnPointerClick(new PointerEventData());
        kit.App.T.StepUntil(() => files.FormsTo(like).Length == 1, what: "the like", dt: 0.001);
        Assert.True(kit.App.Find("PictureInPicture").ActiveSelf);
        // The like belongs to content 1, the video in the corner, although no marker is in view at
        // that moment.
        Assert.Equal(Encryption.Base64Encode("1"), files.FormsTo(like)[0]["content"]);
        Assert.Equal(Encryption.Base64Encode("1"), files.FormsTo(like)[0]["like"]);

        switch (end)
        {
            case "closed":
                kit.App.Find("PictureInPicture").GetComponentsInChildren<Button>().Single(b => b.Name == "ChiudiVideo").OnClick.Invoke();
                kit.App.T.Step();
                break;
            case "ended":
                // No button and no marker here. The corner has to close by itself when the clip
                // runs out.
                kit.App.RunUntil(() => !kit.App.Find("PictureInPicture").ActiveSelf, what: "the end of the video");
                break;
            case "another marker":
                // The picture's marker takes over, so the video's timer stops while the like
                // button stays and changes to content 2.
                ContentKit.Found(quadro);
                kit.App.T.Step();
                break;
            default:
                // Back on its marker it goes on counting; ending there, the next lost stops it as usual.
                ContentKit.Found(sala);
                kit.App.T.Step();
                Assert.True(e.Timer(1).active);
                Assert.True(LikeManager.Instance!.Shows(1));
                var player = sala.Transform.GetChild(0).SceneObject.GetComponent<VideoPlayer>()!;
                // The video ends while on its marker, so the Lost that follows finds nothing
                // playing and opens no corner.
                kit.App.RunUntil(() => !player.IsPlaying, what: "the end of the video");
                ContentKit.Lost(sala);
                kit.App.T.Step();
                break;
        }
        Assert.False(kit.App.Find("PictureInPicture").ActiveSelf);
        Assert.False(e.Timer(1).active);
        // The reading must be identical after another second. It is compared exactly, since a
        // stopped timer adds nothing.
        float stopped = e.Timer(1).time;
        e.Seconds(1);
        Assert.Equal(stopped, e.Timer(1).time);
        // Another marker's found keeps the button, for its own content; otherwise it goes (with the corner, or with the lost).
        Assert.Equal(end == "another marker", e.LikeObject.ActiveSelf);
        if (end == "another marker") Assert.True(LikeManager.Instance!.Shows(2));
        Assert.Empty(kit.App.T.Errors);
    }

    [Fact]
    public void TheCornerAndItsOwnMarkerFoundAgainAskNoSecondLikeCheck()
    {
        using var e = new Engaged(server, files);
        var kit = e.Kit;
        // The clip has to outlast the three rounds and the 30 seconds in the corner, or its end
        // would close the corner too early.
        HeadlessVideoBackend.Clips["http://example.test/lunghissimo.mp4"] = new HeadlessVideoClip { Duration = 60 };
        var sala = kit.Target("sala");
        kit.Load(ContentKit.Item(1, "sala", "video", "http://example.test/lunghissimo.mp4"));
        kit.Config.Url = files.BaseUrl + e.Prefix + "/";
        var check = e.Prefix + "/api/statistics/checklike";
        var corner = kit.App.Find("PictureInPicture");

        ContentKit.Found(sala);
        // Waits for the one check that the first sighting asks for, and for its answer to be taken
        // in, so a later check can be told apart from it.
        kit.App.RunUntil(() => files.FormsTo(check).Length == 1 && LikeManager.Instance!.model is { checking: false }, what: "the like check");
        // Moves between marker and corner three times. The like button must show content 1
        // throughout, in the corner as well as back on the marker.
        for (int i = 0; i < 3; i++)
        {
            ContentKit.Lost(sala);
            e.Seconds(0.5);
            Assert.True(corner.ActiveSelf);
            Assert.True(LikeManager.Instance!.Shows(1));
            ContentKit.Found(sala);
            e.Seconds(0.5);
            Assert.False(corner.ActiveSelf);
        }
        // Minutes in the corner are still the sighting the check was made for.
        ContentKit.Lost(sala);
        e.Seconds(30);
        ContentKit.Found(sala);
        e.Seconds(0.5);
        Assert.True(LikeManager.Instance!.Shows(1));
        // One check for the whole sequence, and one model on the button: going back and forth must
        // neither ask again nor pile up components.
        Assert.Single(files.FormsTo(check));
        Assert.Single(e.LikeObject.GetComponents<LikeModel>());
        Assert.True(e.LikeObject.GetComponent<Button>()!.Interactable);
        Assert.Empty(kit.App.T.Errors);
    }

    [Fact]
    public void TheTimeInTheCornerReachesTheDemoServerWithTheTimers()
    {
        using var e = new Engaged(server, files);
        var kit = e.Kit;
        var email = "corner-" + Guid.NewGuid().ToString("N")[..8] + "@example.com";
        LoginController.Instance!.person.Email = email;
        // A video that exists in the demo database, so the stored timer refers to a real content.
        int id = Convert.ToInt32(server.Rows("SELECT id FROM contents WHERE application_id = 1 AND tipo = 'video' ORDER BY id").First()["id"], System.Globalization.CultureInfo.InvariantCulture);
        var sala = kit.Target("sala");
        kit.Load(ContentKit.Item(id, "sala", "video", "http://example.test/sala.mp4"));
        // From here on the posts go to the demo server and not to the prefix on the file server,
        // so the result can be read from its table.
        kit.Config.Url = kit.ServerUrl;

        ContentKit.Found(sala);
        e.Seconds(1);
        ContentKit.Lost(sala);
        e.Seconds(1.5);
        kit.App.Find("PictureInPicture").GetComponentsInChildren<Button>().Single(b => b.Name == "ChiudiVideo").OnClick.Invoke();
        // This second runs after the corner was closed and must not be counted: 1 on the marker
        // plus 1.5 in the corner make 2.5.
        e.Seconds(1);
        var sent = e.Timer(id);
        Assert.InRange(sent.time, 2.4f, 2.6f);

        Application.QuitGraceSeconds = 2;
        // Runs frames while the timers are being sent, so the row can be read as soon as this
        // returns.
        Application.Shutdown(() => kit.App.T.Step(1.0 / 30));
        var row = server.Rows($"SELECT item, seconds, active FROM timers WHERE email = '{email}'").Single();
        Assert.Equal(id, Convert.ToInt32(row["item"], System.Globalization.CultureInfo.InvariantCulture));
        Assert.Equal(Math.Round(sent.time, 3), Math.Round(Convert.ToDouble(row["seconds"], System.Globalization.CultureInfo.InvariantCulture), 3));
        // Zero means stopped. Closing the corner ended the timer before the quit sent it.
        Assert.Equal(0L, Convert.ToInt64(row["active"], System.Globalization.CultureInfo.InvariantCulture));
    }

    [Fact]
    public void AnotherMarkerWithAContentEndsTheCorner()
    {
        using var kit = new ContentKit(server, files, i => i.SnapToScreen = true);
        var sala = kit.Target("sala");
        var quadro = kit.Target("quadro");
        var pic = kit.Picture("/pip/quadro.png", 8, 4, new Rgba32(9, 9, 9));
        // The second marker needs a content of its own, because it is that content which takes the
        // place of the video in the corner.
        kit.Load(ContentKit.Item(1, "sala", "video", "http://example.test/sala.mp4"), ContentKit.Item(2, "quadro", "immagine", pic));
        ContentKit.Found(sala);
        kit.App.T.Steps(10, 1.0 / 30);
        ContentKit.Lost(sala);
        kit.App.T.Step();
        Assert.True(kit.App.Find("PictureInPicture").ActiveSelf);
        ContentKit.Found(quadro);
        kit.App.T.Step();
        Assert.False(kit.App.Find("PictureInPicture").ActiveSelf);
        // The player has to stop along with the corner, or the sound of a video no longer shown
        // could go on.
        Assert.False(Player(sala).IsPlaying);
    }
}
