/*
 * Exercises picture and tag saving, screen recording and QR scanning without a real gallery,
 * recorder or camera. The tests put fakes into static slots such as Gallery.Current,
 * ScreenRecorder.Current, UrlOpener.Current and the AR engine, then move a manually stepped engine
 * forward and raise events by hand. They judge the result by the message label, the log lines and
 * what the fakes recorded. Because those slots are shared by the whole process, a fake has to be
 * in place before the step that uses it, and several tests put a neutral value back in a finally
 * block. Work done on worker threads is waited for in real time, not engine time.
 */
using System.Numerics;
using QRCoder;
using VellumarAR.App;
using VellumarAR.Platform;
using VellumarAR.Platform.Tests;
using VellumarAR.Tracking;
using VellumarAR.Tracking.Runtime;

namespace VellumarAR.App.Tests;

/// <summary>A gallery that keeps what it was asked to save (the folder gallery has its own tests).</summary>
sealed class RecordingGallery : IGalleryService
{
    /// <summary>
    /// Which field is filled tells which overload was called: Picture for a texture, Bytes for
    /// encoded data, and neither for a video.
    /// </summary>
    public readonly List<(string Album, string Name, byte[]? Bytes, Texture2D? Picture)> Saved = new();
    /// <summary>
    /// Null makes the next save succeed; any other text reaches the caller's callback as the error.
    /// It is read when the save is requested, so set it beforehand.
    /// </summary>
    public string? FailWith;

    public GalleryPermission SaveImage(Texture2D picture, string album, string fileName, Action<string?>? done)
    {
        Saved.Add((album, fileName, null, picture));
        // The entry is added before the reply is posted, so a test can see the save counted while
        // the app has not yet handled its outcome.
        Gallery.Post(done, FailWith);
        return GalleryPermission.Granted;
    }

    public GalleryPermission SaveImage(byte[] encoded, string album, string fileName, Action<string?>? done)
    {
        Saved.Add((album, fileName, encoded, null));
        Gallery.Post(done, FailWith);
        return GalleryPermission.Granted;
    }

    public GalleryPermission SaveVideo(string sourceFile, string album, string fileName, Action<string?>? done)
    {
        Saved.Add((album, fileName, null, null));
        Gallery.Post(done, FailWith);
        return GalleryPermission.Granted;
    }
}

/// <summary>A recorder that does what the test says, when it says (the ffmpeg recorder has its own tests).</summary>
sealed class ScriptedRecorder : IScreenRecorder
{
    /// <summary>
    /// The answer to CanRecord. False plays a device that has a recorder installed but cannot use
    /// it.
    /// </summary>
    public bool Available = true;
    /// <summary>
    /// The answer to HasFinishedRecording. Set it before raising Available, because that decides
    /// between a gallery copy and a logged error.
    /// </summary>
    public bool Preview;
    /// <summary>
    /// Calls in the order they arrived, so tests can check sequence as well as presence; the
    /// microphone entry includes its flag, as in "Mic True".
    /// </summary>
    public readonly List<string> Calls = new();
    /// <summary>
    /// Holds the callback of the last gallery copy. Nothing calls it until the test does, which
    /// lets time pass or an error be chosen first.
    /// </summary>
    public Action<string?>? PendingSave;

    public bool CanRecord() => Available;
    public void Prepare() => Calls.Add("Prepare");
    public void UseMicrophone(bool enable) => Calls.Add("Mic " + enable);
    public void StartRecording() => Calls.Add("Start");
    public void StopRecording() => Calls.Add("Stop");
    public bool HasFinishedRecording() => Preview;
    public void SaveToGallery(Action<string?> done) { Calls.Add("SaveToGallery"); PendingSave = done; }

    public event Action<RecorderSetupResult, string>? SetupFinished;
    public event Action<RecordingState, string>? StateChanged;

    /// <summary>
    /// Setup is reported only when a test calls this, so the recorder stays unreported after
    /// Prepare. With no subscriber the call does nothing.
    /// </summary>
    public void RaiseInit(RecorderSetupResult s) => SetupFinished?.Invoke(s, "");
    public void Raise(RecordingState s, string message = "") => StateChanged?.Invoke(s, message);
}

/// <summary>
/// Covers screenshots and tag downloads through SaveInGallery. xUnit creates a new instance for
/// each test case, so each gets its own recording gallery and its own temporary root.
/// </summary>
public sealed class GallerySaveTests : IDisposable
{
    readonly RecordingGallery gallery = new();
    readonly string root = Path.Combine(Path.GetTempPath(), "vellumar-capture-" + Guid.NewGuid().ToString("N"));

    public GallerySaveTests()
    {
        // The tag folder on disk is spelt Kestrva while the album is Kestrova. The first test
        // checks both spellings, one in the logged path and one in the album name, so they are not
        // interchangeable.
        var tags = Directory.CreateDirectory(Path.Combine(root, "StreamingAssets", "Kestrva")).FullName;
        var tag = new Texture2D(8, 6);
        tag.Fill(new Rgba32(200, 30, 30));
        File.WriteAllBytes(Path.Combine(tags, "tag1.png"), tag.EncodeToPNG());
        // The first four bytes match the start of a PNG signature and the rest do not, so the file
        // exists and can be read but fails to decode.
        File.WriteAllBytes(Path.Combine(tags, "broken.png"), new byte[] { 0x89, (byte)'P', (byte)'N', (byte)'G', 1, 2, 3 });
    }

    public void Dispose()
    {
        // A file still in use must not turn a passed test into a failed one, so an IOException
        // during clean-up is swallowed.
        try { Directory.Delete(root, true); } catch (IOException) { }
    }

    AppHarness App(string folder)
    {
        var app = new AppHarness(Array.Empty<ConfigurationItem>(), i => i.Folder = folder, root: root);
        // Set after the harness is built, so that this gallery is the one in place when the test
        // triggers a save.
        Gallery.Current = gallery;
        return app;
    }

    /// <summary>
    /// Passing true includes inactive children, so the text can be read while the message is
    /// hidden.
    /// </summary>
    static Text Label(AppHarness app) => app.Find("CaptureMessage").GetComponentInChildren<Text>(true)!;

    /// <summary>
    /// Waits for the message as well as the count, since the gallery records a save before its
    /// reply has changed the label. It suits a first save only: a message still showing from an
    /// earlier one would satisfy it too soon.
    /// </summary>
    void RunUntilSaved(AppHarness app, int count) => app.RunUntil(() => gallery.Saved.Count >= count && app.Find("CaptureMessage").ActiveSelf, 30, "the save");

    /// <summary>
    /// The configured folder names the album for screenshots, and an empty folder falls back to
    /// Kestrova. Tags ignore the setting, so with "Museo" the screenshot goes to Museo and the tag
    /// still goes to Kestrova.
    /// </summary>
    [Theory]
    [InlineData("", "Kestrova")]
    [InlineData("Museo", "Museo")]
    public void ScreenshotsFollowTheFolderAndTagsAlwaysGoToKestrova(string folder, string album)
    {
        using var app = App(folder);
        var save = app.Find("Managers").GetComponent<SaveInGallery>()!;

        save.CameraCapture();
        RunUntilSaved(app, 1);
        Assert.Equal((album, "screenshot.png"), (gallery.Saved[0].Album, gallery.Saved[0].Name));
        Assert.Equal((540, 960), (gallery.Saved[0].Picture!.Width, gallery.Saved[0].Picture!.Height));
        Assert.Equal(SaveInGallery.Saved, Label(app).Content);
        Assert.Contains(app.T.Lines, l => l == "Permission result: Granted");
        Assert.Contains(app.T.Lines, l => l.StartsWith("Media save result: ", StringComparison.Ordinal));

        save.DownloadTag("tag1.png");
        // The screenshot's message may still be up here, so the wait looks for the tag's own text
        // rather than for any visible message.
        app.RunUntil(() => gallery.Saved.Count == 2 && Label(app).Content == SaveInGallery.TagSaved, 30, "the tag");
        // The "{0}" reaches the gallery unfilled: the file name is handed over as a pattern, and
        // the test expects it literally.
        Assert.Equal(("Kestrova", "Kestrova_Tag_{0}.jpg"), (gallery.Saved[1].Album, gallery.Saved[1].Name));
        // Decoding the bytes and comparing 8 by 6 with the source tag shows that the real picture
        // was passed on and not the 1 by 1 substitute a broken tag gives.
        var jpeg = Texture2D.LoadImage(gallery.Saved[1].Bytes!);
        Assert.Equal((8, 6), (jpeg.Width, jpeg.Height));
        Assert.Equal(SaveInGallery.TagSaved, Label(app).Content);
        Assert.Contains(app.T.Lines, l => l.StartsWith("Percorso dell'immagine: ", StringComparison.Ordinal) && l.EndsWith("/Kestrva/tag1.png", StringComparison.Ordinal));
    }

    /// <summary>
    /// Contrasts two bad inputs. An empty name stops before the gallery is reached and shows
    /// nothing, while an undecodable file still results in a save, of a 1 by 1 picture, and ends
    /// with the failure text.
    /// </summary>
    [Fact]
    public void AnEmptyTagNameDoesNothingAndABrokenTagReachesTheGalleryAsAnEmptyPictureWithoutASuccessMessage()
    {
        using var app = App("");
        var save = app.Find("Managers").GetComponent<SaveInGallery>()!;
        save.DownloadTag("");
        // Thirty steps of 1/30 s give one second of engine time, so a save that was merely delayed
        // would have a chance to show up.
        app.T.Steps(30, 1.0 / 30);
        Assert.Empty(gallery.Saved);
        Assert.False(app.Find("CaptureMessage").ActiveSelf);

        save.DownloadTag("broken.png");
        RunUntilSaved(app, 1);
        Assert.Equal((1, 1), (Texture2D.LoadImage(gallery.Saved[0].Bytes!).Width, Texture2D.LoadImage(gallery.Saved[0].Bytes!).Height));
        Assert.Contains(app.T.Errors, e => e.Contains("broken.png could not be decoded"));
        // FailWith is null here, so the gallery itself reported success. The failure text
        // therefore comes from the decoding error.
        Assert.Equal(SaveInGallery.SaveFailed, Label(app).Content);
    }

    [Fact]
    public void TheControlsAreHiddenForTheCapturedFrameOnlyAndHiddenOnesStayHidden()
    {
        using var app = App("");
        var save = app.Find("Managers").GetComponent<SaveInGallery>()!;
        var hud = app.Find("SessionHud");
        var account = app.Find("LoginButton");
        hud.SetActive(true);
        // One control is visible and one hidden before the capture. Code that simply switched
        // everything on afterwards would pass for the first and fail for the second.
        account.SetActive(false);
        // Starts as true so that the test also fails if the reader is never called.
        bool hudSeenAtRead = true;
        // The probe looks at the HUD at the very moment the pixels are read, which checks on the
        // finished save could not reveal. The reader is static, so the finally block clears it
        // even when the wait times out.
        ScreenCapture.Reader = new ProbeReader(() => hudSeenAtRead = hud.ActiveInHierarchy);
        try
        {
            save.CameraCapture();
            RunUntilSaved(app, 1);
        }
        finally { ScreenCapture.Reader = null; }
        Assert.False(hudSeenAtRead);
        Assert.True(hud.ActiveSelf);
        Assert.False(account.ActiveSelf);
        Assert.True(save.isActive);
    }

    sealed class ProbeReader(Action atRead) : IScreenReader
    {
        /// <summary>
        /// Reports success without touching the buffer, since this test cares about when the read
        /// happens and not about its content.
        /// </summary>
        public bool ReadPixels(int x, int y, int width, int height, byte[] rgba) { atRead(); return true; }
    }

    [Fact]
    public void AFailedWriteSaysSoInsteadOfTheConfirmationAndMessagesLastFiveSeconds()
    {
        using var app = App("");
        var save = app.Find("Managers").GetComponent<SaveInGallery>()!;
        gallery.FailWith = "No space left on device";
        save.CameraCapture();
        RunUntilSaved(app, 1);
        Assert.Equal(SaveInGallery.SaveFailed, Label(app).Content);
        Assert.Contains(app.T.Errors, e => e.Contains("No space left on device"));

        // A message shown now is hidden exactly 5 s later on the manual clock.
        gallery.FailWith = null;
        // One step of 6 s outlasts the 5 s display time, so the failure message is gone and the
        // next one starts from a hidden state.
        app.T.Step(6);
        Assert.False(app.Find("CaptureMessage").ActiveSelf);
        save.SendMessage("Ciao", false);
        app.T.Step(4.9);
        Assert.True(app.Find("CaptureMessage").ActiveSelf);
        Assert.Equal("Ciao", Label(app).Content);
        // Total since the message was sent: 4.9 + 0.11 = 5.01 s, just past the limit, whereas the
        // check before it stood at 4.9 s.
        app.T.Step(0.11);
        Assert.False(app.Find("CaptureMessage").ActiveSelf);

        // disable = true keeps it up.
        save.SendMessage("Resta", true);
        // Eight seconds is well beyond the usual 5 s, so a message still visible now is not on the
        // timer.
        app.T.Steps(8, 1);
        Assert.True(app.Find("CaptureMessage").ActiveSelf);
    }
}

/// <summary>
/// Drives RecordVideo with the scripted recorder. Recorder reports are raised by the tests, so each
/// state between pressing stop and the finished gallery copy can be examined separately.
/// </summary>
public sealed class RecordVideoTests
{
    readonly ScriptedRecorder recorder = new();

    AppHarness App(bool withRecorder)
    {
        // With build: false the harness leaves the scene unloaded, which gives time to install the
        // recorder before components look for it.
        var app = new AppHarness(Array.Empty<ConfigurationItem>(), build: false);
        // The recorder is the device's: it is there before the scene is.
        ScreenRecorder.Current = withRecorder ? recorder : null;
        app.T.Engine.Scenes.Load((int)SceneIndexes.MANAGER);
        // The scene's components need a step to start. With a usable recorder, Prepare has been
        // called by the time this returns.
        app.T.Step();
        return app;
    }

    static Text Label(AppHarness app) => app.Find("CaptureMessage").GetComponentInChildren<Text>(true)!;
    static RecordVideo Record(AppHarness app) => app.Find("Managers").GetComponent<RecordVideo>()!;

    /// <summary>
    /// False means no recorder at all, true means one whose CanRecord answers false. Both must give
    /// the same message, for starting and for stopping.
    /// </summary>
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void WithoutARecorderBothDirectionsOnlySayItIsNotAvailable(bool installedButUnavailable)
    {
        recorder.Available = false;
        using var app = App(installedButUnavailable);
        foreach (var on in new[] { true, false })
        {
            Record(app).ToggleRecording(on);
            Assert.Equal(RecordVideo.NotAvailable, Label(app).Content);
            Assert.True(app.Find("CaptureMessage").ActiveSelf);
        }
        Assert.DoesNotContain(recorder.Calls, c => c is "Prepare" or "Start" or "Stop");
        Assert.Contains(app.T.Lines, l => l == "Toggle recording True");
        Assert.Contains(app.T.Lines, l => l == "Toggle recording False");
        // The video button stays off: there is nothing to stop.
        var button = app.Find("Video").GetComponent<RecordToggle>()!;
        // Pressing the button asks for a recording that cannot begin, so its state must drop back
        // to off instead of promising a stop.
        button.Press();
        Assert.False(button.isOn);
        app.T.Step(5.01);
        Assert.False(app.Find("CaptureMessage").ActiveSelf);
    }

    /// <summary>
    /// Follows a good recording from preparation to gallery copy. The saved text appears on the
    /// stop request, before any file is confirmed, and the copy waits for the Available report.
    /// </summary>
    [Fact]
    public void StoppingSaysSavedAtOnceAndTheGalleryCopyFollowsTheAvailableReport()
    {
        using var app = App(true);
        var record = Record(app);
        Assert.Equal("Prepare", recorder.Calls.Single());
        recorder.RaiseInit(RecorderSetupResult.Success);

        record.ToggleRecording(true);
        // The microphone is chosen before the start call; this exact comparison fails if the two
        // are swapped or if Prepare is repeated.
        Assert.Equal(new[] { "Prepare", "Mic True", "Start" }, recorder.Calls);
        Assert.False(app.Find("CaptureMessage").ActiveSelf);
        recorder.Raise(RecordingState.Started);
        Assert.True(record.IsRecording);

        record.ToggleRecording(false);
        Assert.Equal("Stop", recorder.Calls[^1]);
        Assert.Equal(RecordVideo.VideoSaved, Label(app).Content);
        Assert.DoesNotContain("SaveToGallery", recorder.Calls);

        recorder.Raise(RecordingState.Stopped);
        // The preview flag comes first because the Available handler depends on it. With the flag
        // false the same report leads to no copy, as the uninitialised recorder test shows.
        recorder.Preview = true;
        recorder.Raise(RecordingState.Available);
        Assert.Equal("SaveToGallery", recorder.Calls[^1]);
        // Null is the success reply. It is logged as the word "null" and leaves the saved text in
        // place.
        recorder.PendingSave!(null);
        Assert.Contains(app.T.Lines, l => l == "Saved preview to gallery with error : null");
        Assert.Equal(RecordVideo.VideoSaved, Label(app).Content);
    }

    /// <summary>
    /// The saved text is shown early, so later bad news has to replace it. Two late failures are
    /// tried: the recorder failing after stop, and the gallery refusing the copy.
    /// </summary>
    [Fact]
    public void ARecordingThatCannotBeFinishedFollowsTheSavedTextWithTheFailure()
    {
        using var app = App(true);
        var record = Record(app);
        recorder.RaiseInit(RecorderSetupResult.Success);
        record.ToggleRecording(true);
        recorder.Raise(RecordingState.Started);
        record.ToggleRecording(false);
        Assert.Equal(RecordVideo.VideoSaved, Label(app).Content);
        recorder.Raise(RecordingState.Failed, "ffmpeg ended with 1");
        Assert.Equal(SaveInGallery.SaveFailed, Label(app).Content);

        // A gallery copy that fails is not hidden either.
        record.ToggleRecording(true);
        record.ToggleRecording(false);
        recorder.Preview = true;
        recorder.Raise(RecordingState.Available);
        // Lets the earlier messages run out, so the visible message checked below can only have
        // been brought up by the failed copy.
        app.T.Step(6);
        recorder.PendingSave!("disk full");
        Assert.Equal(SaveInGallery.SaveFailed, Label(app).Content);
        Assert.True(app.Find("CaptureMessage").ActiveSelf);
    }

    [Fact]
    public void TheVideoButtonTogglesAndFallsBackToOffWhenNothingRecords()
    {
        using var app = App(true);
        // A selected application shows the session controls.
        app.Config.Configurations = new List<ConfigurationData> { new() { Nome = "Prova", Video = true } };
        app.Config._currentConfiguration = 0;
        app.Find("Video").SetActive(true);
        app.T.Steps(2);
        var button = app.Find("Video").GetComponent<RecordToggle>()!;
        var label = app.Find("Video").Transform.Find("Label")!.SceneObject.GetComponent<Text>()!;
        recorder.RaiseInit(RecorderSetupResult.Success);
        button.Press();
        recorder.Raise(RecordingState.Started);
        // The label and the indicator are checked after a step, once the scene has had a frame in
        // which to reflect the recorder's report.
        app.T.Step();
        Assert.Equal("Stop", label.Content);
        Assert.True(app.Find("RecordingIndicator").ActiveSelf);
        // The failure arrives without a button press. The button must notice it, otherwise its
        // next press would send Stop to a recorder that is not running.
        recorder.Raise(RecordingState.Failed, "no disk");
        app.T.Step();
        Assert.Equal("Video", label.Content);
        Assert.False(app.Find("RecordingIndicator").ActiveSelf);
        button.Press();
        Assert.Equal("Start", recorder.Calls[^1]); // a fresh start, not a stop
    }

    /// <summary>
    /// Failed setup is a warning and not a barrier: the message says so, yet Start is still sent.
    /// The second half covers reports that must be logged without starting a copy.
    /// </summary>
    [Fact]
    public void AnUninitialisedRecorderWarnsButStillGetsTheRequestAndAvailableWithoutPreviewIsOnlyLogged()
    {
        using var app = App(true);
        var record = Record(app);
        recorder.RaiseInit(RecorderSetupResult.Failed);
        Assert.False(record.m_isRecorderInitialized);
        record.ToggleRecording(true);
        Assert.Equal(RecordVideo.NotInitialised, Label(app).Content);
        Assert.Equal("Start", recorder.Calls[^1]);

        // Preview is still false, so this report ends in an error line and no gallery call.
        recorder.Raise(RecordingState.Available);
        Assert.DoesNotContain("SaveToGallery", recorder.Calls);
        Assert.Contains(app.T.Errors, e => e.Contains("not available yet"));
        // A number cast to the enum plays a state the handler has no case for; it has to be logged
        // and not throw.
        recorder.Raise((RecordingState)9);
        Assert.Contains(app.T.Lines, l => l == "Unknown State");
    }
}

/// <summary>
/// Covers the QR scene, the scanner working on AR frames, and the pause that keeps one code from
/// being opened again and again. Link openings are recorded by a fake opener, so no browser starts.
/// </summary>
public sealed class QrScanningTests
{
    internal static Texture2D QrPicture(string text, int pixelsPerModule = 12)
    {
        using var generator = new QRCodeGenerator();
        using var data = generator.CreateQrCode(text, QRCodeGenerator.ECCLevel.M);
        return Texture2D.LoadImage(new PngByteQRCode(data).GetGraphic(pixelsPerModule));
    }

    [Fact]
    public void ClosingTheQrSceneSwitchesTheArCameraBackOnAndMakesTheManagerSceneActive()
    {
        using var app = new AppHarness(Array.Empty<ConfigurationItem>());
        app.T.Step();
        var manager = SceneManager.GetActiveScene()!;
        // Keep this reference. The QR scene's camera has the same name, so a lookup by name finds
        // a different object while that scene is open.
        var arCamera = SceneObject.Find("ARCamera")!;
        var gm = SceneObject.FindObjectOfType<GameManager>()!;
        var held = SceneManager.LoadSceneAsync(99, LoadSceneMode.Additive); // a load the loading screen follows
        // Opening the QR scene must hold back loads listed here, and closing it must let them go
        // on. Otherwise a scene could become active underneath the scanner.
        gm.scenesLoading.Add(held);
        var qr = app.Find("Managers").GetComponent<QRScene>()!;

        qr.LoadQRCodeScene();
        Assert.False(arCamera.ActiveSelf);
        Assert.False(held.AllowSceneActivation);
        app.RunUntil(() => SceneManager.GetActiveScene()?.BuildIndex == (int)SceneIndexes.QRCODE, 5, "the QR scene");
        // The QR scene's own camera answers to the name now, and the session controls are out of the way.
        Assert.NotSame(arCamera, SceneObject.Find("ARCamera"));
        Assert.NotNull(SceneObject.Find("BackgroundPlane"));
        Assert.False(app.Find("SessionHud").ActiveSelf);
        app.T.Steps(3);
        Assert.NotNull(SceneObject.Find("BackgroundPlane")!.GetComponent<FitPlaneToCamera>());
        // No camera here: the scene says so instead of showing an empty picture.
        Assert.Equal(QRResultHint.NoCamera, SceneObject.Find("QRHint")!.GetComponent<Text>()!.Content);

        qr.UnloadQRCodeScene();
        // These three effects are immediate, with no step in between. The scene itself disappears
        // only after the steps that follow.
        Assert.True(arCamera.ActiveSelf);
        Assert.True(held.AllowSceneActivation);
        Assert.Same(manager, SceneManager.GetActiveScene());
        app.T.Steps(2);
        Assert.Null(SceneManager.GetSceneByBuildIndex((int)SceneIndexes.QRCODE));
        Assert.Same(arCamera, SceneObject.Find("ARCamera"));
        Assert.True(app.Find("SessionHud").ActiveSelf);

        // And it opens again; Esc closes it as its button does.
        qr.LoadQRCodeScene();
        app.RunUntil(() => SceneManager.GetActiveScene()?.BuildIndex == (int)SceneIndexes.QRCODE, 5, "the QR scene again");
        Input.Feed(new InputFrame { ScreenWidth = 540, ScreenHeight = 960, KeysPressed = new[] { Key.Escape }, KeysHeld = new[] { Key.Escape } });
        app.T.Step();
        // The second frame has no keys, so Escape counts as pressed for one step only.
        Input.Feed(new InputFrame { ScreenWidth = 540, ScreenHeight = 960 });
        app.T.Steps(2);
        Assert.True(arCamera.ActiveSelf);
        Assert.Null(SceneManager.GetSceneByBuildIndex((int)SceneIndexes.QRCODE));
        Assert.Same(manager, SceneManager.GetActiveScene());
    }

    /// <summary>
    /// The time is measured from the first scan. A second code at 1.0 s or 2.9 s is dropped, and
    /// one at 4.0 s is opened.
    /// </summary>
    [Theory]
    [InlineData(1.0, false)]
    [InlineData(2.9, false)]
    [InlineData(4.0, true)]
    public void ACodeDuringThePauseIsIgnoredAndOneAfterItIsOpened(double later, bool opened)
    {
        using var t = new TestEngine();
        var opener = new RecordingUrlOpener(() => t.Engine.FrameCount);
        UrlOpener.Current = opener;
        var o = new SceneObject("QRCodeController");
        var line = new SceneObject("ScanLine");
        // Hidden at first, so that Reset at the end has a visible effect to check.
        line.SetActive(false);
        var decode = o.AddComponent<QRDecodeTest>(d => d.scanLineObj = line);
        t.Step();

        decode.qrScanFinished("https://example.org/primo");
        t.Step(1.0 / 60);
        Assert.True(decode.found);
        // Walks to exactly the requested time in steps of at most 0.1 s. For 1.0 it begins at
        // 0.0167, takes nine full steps to 0.9167, then one of 0.0833. The small tolerance
        // prevents an extra sliver of a step caused by rounding.
        for (double at = 1.0 / 60; at < later - 1e-9; at += 0.1) t.Step(Math.Min(0.1, later - at));
        decode.qrScanFinished("https://example.org/secondo");
        t.Step();
        Assert.Equal(opened ? new[] { "https://example.org/primo", "https://example.org/secondo" } : new[] { "https://example.org/primo" }, opener.Opened);
        // Six more seconds outlast the pause even when the second code has just restarted it.
        t.Steps(300, 0.02);
        Assert.False(decode.found);
        // The reset button's call shows the scan line again once no code is pending.
        decode.Reset();
        Assert.True(line.ActiveSelf);
        // The opener above reads the frame count of this test's engine, so it is replaced before
        // that engine is disposed.
        UrlOpener.Current = new RecordingUrlOpener();
    }

    /// <summary>
    /// Builds the least a scanner needs: a manager with one selected configuration, whose QRCode
    /// flag is the case under test, and a camera object to attach the scanner to.
    /// </summary>
    static (ConfigurationManager, SceneObject) Configured(bool qr)
    {
        var m = new SceneObject("Managers").AddComponent<ConfigurationManager>(c =>
        {
            c.Configurations = new List<ConfigurationData> { new() { Nome = "Prova", QRCode = qr } };
            c._currentConfiguration = 0;
        });
        return (m, new SceneObject("ARCamera"));
    }

    /// <summary>
    /// An AR engine that is its own camera device and is already started. It counts frame format
    /// requests and has no tracker, so scanning is tested apart from tracking.
    /// </summary>
    sealed class CountingArEngine : IArEngine, ICameraDevice
    {
        public int FormatRequests;
        public bool IsStarted => true;
        public ITrackerManager? TrackerManager => null;
        public ICameraDevice? CameraDevice => this;
        public int GetRecommendedFrameRate(FpsHint hint) => 30;
        public bool MainBehaviourActive => true;
        public bool IsActive => true;
        public FocusMode FocusMode => FocusMode.Normal;
        public bool SetFocusMode(FocusMode mode) => true;
        public bool SetFrameFormat(ArPixelFormat format, bool enabled) { FormatRequests++; return true; }
        /// <summary>
        /// The default picture is uniformly black, so it contains no code. Tests replace it to
        /// change what the camera sees; null means no frame.
        /// </summary>
        public CameraImage? Image = new(ArPixelFormat.Grayscale, new byte[64 * 48], 64, 48);
        /// <summary>
        /// Hands out a copy of the pixels each time, so a decoder on another thread does not share
        /// an array with the test. The requested format is ignored.
        /// </summary>
        public CameraImage? GetCameraImage(ArPixelFormat format) => Image is { } i ? i with { Pixels = (byte[])i.Pixels.Clone() } : null;
    }

    [Fact]
    public void TheFrameScannerLeavesTheCameraAloneWithQrOffAndSetsTheGreyFormatOnce1point25sAfterStartWithItOn()
    {
        foreach (var qr in new[] { false, true })
        {
            using var t = new TestEngine();
            var ar = new CountingArEngine();
            ArEngine.Install(ar);
            try
            {
                var (_, camera) = Configured(qr);
                var scanner = camera.AddComponent<ArFrameScanner>();
                t.Step(0.05); // starts; the set-up routine begins now
                int before = 0;
                // 24 steps of 0.05 s make 1.2 s, just short of the 1.25 s delay. The sum counts
                // earlier lines again on each pass, so only zero has a meaning.
                for (int i = 0; i < 24; i++) { t.Step(0.05); before += t.Lines.Count(l => l.StartsWith("FormatSet", StringComparison.Ordinal)); }
                Assert.Equal(0, before); // 1.2 s after the start
                t.Step(0.05);
                // Five more seconds show that the format is requested once and not on every frame,
                // or not at all with QR off.
                t.Steps(100, 0.05);
                if (!qr)
                {
                    Assert.Equal(0, ar.FormatRequests);
                    Assert.DoesNotContain(t.Lines, l => l.StartsWith("FormatSet", StringComparison.Ordinal));
                    Assert.False(scanner.confActivated);
                }
                else
                {
                    Assert.Equal(1, ar.FormatRequests);
                    Assert.Equal(1, t.Lines.Count(l => l == "FormatSet : True"));
                    Assert.True(scanner.cameraInitialized);
                }
            }
            finally { ArEngine.Install(null); }
        }
    }

    [Fact]
    public void TheSetUpLineComesExactlyAt1point25s()
    {
        using var t = new TestEngine();
        ArEngine.Install(new CountingArEngine());
        try
        {
            var (_, camera) = Configured(true);
            camera.AddComponent<ArFrameScanner>();
            t.Step(0.01); // Start, then the first Update starts the set-up
            // The set-up starts in the 0.01 s step, so 1.24 s is still too early, and the extra
            // 0.011 s brings it to 1.251 s.
            t.Step(1.24);
            Assert.DoesNotContain(t.Lines, l => l.StartsWith("FormatSet", StringComparison.Ordinal));
            t.Step(0.011);
            Assert.Single(t.Lines, l => l == "FormatSet : True");
        }
        finally { ArEngine.Install(null); }
    }

    static CameraImage Grey(Texture2D t)
    {
        var g = new byte[t.Width * t.Height];
        // Takes the green byte of each four-byte pixel as the grey level, so pixel 10 reads byte
        // 41. For black and white codes the channels are equal and nothing is lost.
        for (int i = 0; i < g.Length; i++) g[i] = t.Pixels[i * 4 + 1];
        return new CameraImage(ArPixelFormat.Grayscale, g, t.Width, t.Height);
    }

    /// <summary>
    /// A code is remembered while it is in view and for a while after it leaves. Two seconds away
    /// is too short to forget it and four is enough, so the same code opens again only in the
    /// second case.
    /// </summary>
    [Fact]
    public void ACodeThatStaysInViewOpensOnceAndAgainOnlyAfterItWasOutOfView()
    {
        using var t = new TestEngine();
        var opener = new RecordingUrlOpener(() => t.Engine.FrameCount);
        UrlOpener.Current = opener;
        var ar = new CountingArEngine { Image = Grey(QrPicture("https://example.org/sala", 4)) };
        ArEngine.Install(ar);
        try
        {
            var (_, camera) = Configured(true);
            var scanner = camera.AddComponent<ArFrameScanner>();
            // Decoding runs on a worker: each frame waits for it, so every frame is read once.
            void Run(int frames)
            {
                for (int i = 0; i < frames; i++)
                {
                    t.Step(1.0 / 30);
                    // The worker runs in real time while the engine clock stands still, so this
                    // limit uses the system clock. It keeps a stuck decoder from hanging the test.
                    var deadline = DateTime.UtcNow.AddSeconds(10);
                    while (scanner.IsDecoding && DateTime.UtcNow < deadline) Thread.Sleep(1);
                }
            }
            Run(150); // 5 s in view
            Assert.Single(opener.Opened);
            var code = ar.Image;
            // A blank picture, not a missing one: the scanner keeps decoding frames and finds
            // nothing in them.
            ar.Image = Grey(new Texture2D(64, 64));
            Run(60); // 2 s away: still remembered
            ar.Image = code;
            Run(30);
            Assert.Single(opener.Opened);
            ar.Image = Grey(new Texture2D(64, 64));
            Run(120); // 4 s away: forgotten
            ar.Image = code;
            var deadline = DateTime.UtcNow.AddSeconds(10);
            while (opener.Opened.Count < 2 && DateTime.UtcNow < deadline) Run(1);
            Assert.Equal(2, opener.Opened.Count);
        }
        finally
        {
            ArEngine.Install(null);
            UrlOpener.Current = new RecordingUrlOpener();
        }
    }

    /// <summary>The simulated desk with one printed QR code under the camera.</summary>
    static OpenCvArEngine DeskWith(Texture2D code)
    {
        var print = new DeskImage("qr", new RgbaImage(code.Pixels, code.Width, code.Height), Vector2.Zero, 0, 40);
        // With the simulated camera, frames are produced from this print, so the whole path from
        // AR frame to decoded text runs without hardware.
        return new OpenCvArEngine(new ArEngineOptions
        {
            Camera = "sim",
            Sim = new SimulatedDeskOptions { Images = new[] { print }, StartPose = new CameraPose(new Vector3(0, 55, 8), Vector3.Zero) },
        });
    }

    /// <summary>
    /// A web address must be opened once, and a file address must be read but refused. The refusal
    /// is checked in the log, because an empty opener alone could also mean that the code was never
    /// read.
    /// </summary>
    [Theory]
    [InlineData("https://example.org/visita?sala=3", true)]
    [InlineData("file:///etc/passwd", false)]
    public void AGeneratedCodeOnTheDeskIsReadFromTheArFramesAndOnlyWebAddressesAreOpened(string text, bool opened)
    {
        using var t = new TestEngine();
        var opener = new RecordingUrlOpener(() => t.Engine.FrameCount);
        UrlOpener.Current = opener;
        using var ar = DeskWith(QrPicture(text));
        ar.Attach(t.Engine);
        try
        {
            var (_, camera) = Configured(true);
            var scanner = camera.AddComponent<ArFrameScanner>();
            var deadline = DateTime.UtcNow.AddSeconds(20);
            // Ends at the first opening or refusal. The short sleep gives the worker threads real
            // time, since engine steps alone would rush past them.
            while (DateTime.UtcNow < deadline && opener.Opened.Count == 0 && !t.Lines.Any(l => l.Contains("refused to open")))
            {
                t.Step(1.0 / 30);
                Thread.Sleep(5);
            }
            Assert.True(scanner.cameraInitialized);
            if (opened)
            {
                Assert.Equal(new[] { text }, opener.Opened);
                // The code stays in view: it is not opened again during the pause.
                for (int i = 0; i < 60; i++) { t.Step(1.0 / 30); Thread.Sleep(2); }
                Assert.Single(opener.Opened);
            }
            else
            {
                Assert.Empty(opener.Opened);
                Assert.Contains(t.Lines, l => l.Contains("refused to open") && l.Contains("scheme \"file\" not allowed"));
            }
        }
        finally
        {
            ar.Detach();
            UrlOpener.Current = new RecordingUrlOpener();
        }
    }

    [Theory]
    [InlineData("https://example.org/catalogo", true)]
    [InlineData("file:///home/anna/.ssh/id_rsa", false)]
    public void TheQrSceneReadsACodeOnTheDeskThroughTheKitAndOpensOnlyWebAddresses(string text, bool opens)
    {
        using var app = new AppHarness(Array.Empty<ConfigurationItem>());
        using var ar = DeskWith(QrPicture(text));
        ar.Attach(app.T.Engine);
        // Installed before the scene loads so the scene finds a camera. With none it shows the
        // NoCamera hint, which the closing test relies on, hence the reset to null at the end.
        DeviceCamera.Current = new EngineDeviceCamera(ar);
        try
        {
            app.T.Step();
            app.Find("Managers").GetComponent<QRScene>()!.LoadQRCodeScene();
            // This line is logged for refused codes too, so the same wait serves both cases. One
            // further step then lets the opener and the hint catch up.
            app.RunUntil(() => app.T.Lines.Contains("QR letto: " + text), 20, "the code read in the QR scene");
            app.T.Step();
            var hint = SceneObject.Find("QRHint")!.GetComponent<Text>()!.Content;
            if (opens)
            {
                Assert.Equal(new[] { text }, app.Opener.Opened);
                Assert.Equal("Apertura di " + text, hint);
            }
            else
            {
                Assert.Empty(app.Opener.Opened);
                Assert.Contains(app.T.Lines, l => l.Contains("refused to open") && l.Contains("scheme \"file\" not allowed"));
                Assert.Equal("Questo codice non contiene un link apribile", hint);
            }
            // The camera picture is on the fitted plane.
            var plane = SceneObject.Find("BackgroundPlane")!;
            Assert.NotNull(plane.GetComponent<MeshRenderer>()!.SharedMaterial!.MainTexture);
            Assert.NotNull(plane.GetComponent<FitPlaneToCamera>());
        }
        finally
        {
            DeviceCamera.Current = null;
            ar.Detach();
        }
    }
}
