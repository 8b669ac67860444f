/*
 * Tests the road from a picture or a recording to a file in the user's gallery, at three depths:
 * the folder gallery alone, the ffmpeg recorder fed with made-up frames, and both together in a
 * real window. Results come back through engine steps, so the tests keep stepping the engine
 * against a wall-clock limit and then inspect the files, log lines and message text. The gallery,
 * the screen recorder and the app folders are process-wide settings, which the recorder and window
 * tests point at a temporary root before using them. Recorded files are judged by ffprobe's
 * output.
 */
using System.Diagnostics;
using System.Numerics;
using VellumarAR.App;
using VellumarAR.Desktop.Capture;
using VellumarAR.Desktop.Rendering;
using VellumarAR.Platform;
using VellumarAR.Platform.Tests;
using Rl = Raylib_cs;

namespace VellumarAR.Desktop.Tests;

public sealed class FolderGalleryTests : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance for each test case, so the random part gives each case its own
    /// folder and file numbering starts afresh.
    /// </summary>
    readonly string root = Path.Combine(Path.GetTempPath(), "vellumar-folder-gallery-" + Guid.NewGuid().ToString("N"));

    public void Dispose()
    {
        // A missing folder raises DirectoryNotFoundException, an IOException, so a test that never
        // created its root still ends cleanly.
        try { Directory.Delete(root, true); } catch (IOException) { }
    }

    /// <summary>Saves and steps the engine until the callback has run on the main thread.</summary>
    static (GalleryPermission, string?) Save(TestEngine t, Func<Action<string?>, GalleryPermission> save)
    {
        // A successful save reports null, so the starting text must be something else to tell
        // success from a callback that never came.
        string? error = "not called";
        bool done = false;
        int thread = -1;
        var permission = save(e => { error = e; done = true; thread = Environment.CurrentManagedThreadId; });
        var deadline = DateTime.UtcNow.AddSeconds(10);
        // The callback is expected on the engine's main thread, which is this one, so blocking
        // here would keep it from running. Stepping lets it in, and the short sleep leaves time
        // for work on other threads.
        while (!done && DateTime.UtcNow < deadline) { t.Step(); Thread.Sleep(2); }
        Assert.True(done, "the gallery never called back");
        Assert.Equal(t.Engine.Context.MainThreadId, thread);
        return (permission, error);
    }

    [Fact]
    public void NamesAreNumberedNeverOverwrittenAndFilesLandInTheirAlbum()
    {
        using var t = new TestEngine();
        var gallery = new FolderGallery(Path.Combine(root, "Pictures"), Path.Combine(root, "Videos"));
        var picture = new Texture2D(4, 3);
        picture.Fill(new Rgba32(10, 200, 30));
        // Three saves under one plain name must give screenshot.png, then _2 and _3: the first
        // keeps its name and the counter starts at 2.
        for (int i = 0; i < 3; i++) Assert.Equal((GalleryPermission.Granted, (string?)null), Save(t, d => gallery.SaveImage(picture, "Museo", "screenshot.png", d)));
        // A name holding {0} is a template instead: the number fills the gap and starts at 1, so
        // no unnumbered file appears.
        for (int i = 0; i < 2; i++) Assert.Equal((GalleryPermission.Granted, (string?)null), Save(t, d => gallery.SaveImage(new byte[] { 0xFF, 0xD8, 0xFF, 1 }, "Kestrova", "Kestrova_Tag_{0}.jpg", d)));
        var video = Path.Combine(root, "rec.mp4");
        File.WriteAllBytes(video, new byte[] { 1, 2, 3 });
        Assert.Equal((GalleryPermission.Granted, (string?)null), Save(t, d => gallery.SaveVideo(video, "Museo", "Video_{0}.mp4", d)));

        string[] Names(string dir) => Directory.GetFiles(dir).Select(Path.GetFileName).Order(StringComparer.Ordinal).ToArray()!;
        Assert.Equal(new[] { "screenshot.png", "screenshot_2.png", "screenshot_3.png" }, Names(Path.Combine(root, "Pictures", "Museo")));
        Assert.Equal(new[] { "Kestrova_Tag_1.jpg", "Kestrova_Tag_2.jpg" }, Names(Path.Combine(root, "Pictures", "Kestrova")));
        Assert.Equal(new[] { "Video_1.mp4" }, Names(Path.Combine(root, "Videos", "Museo")));
        // Saving a video takes the source file away, unlike a copy, so callers cannot read the
        // recording at its old path afterwards.
        Assert.False(File.Exists(video));
        var back = Texture2D.LoadImage(File.ReadAllBytes(Path.Combine(root, "Pictures", "Museo", "screenshot_2.png")));
        // Pixel (3, 2) is the last one of a 4 by 3 picture, so a wrong size or a cut-off row would
        // show here.
        Assert.Equal(new Rgba32(10, 200, 30), back.GetPixel(3, 2));
    }

    [Theory]
    [InlineData("../fuori", "a.png")]
    [InlineData("Museo", "../../a.png")]
    [InlineData("", "a.png")]
    public void NamesThatLeaveTheAlbumAreRefused(string album, string name)
    {
        using var t = new TestEngine();
        var gallery = new FolderGallery(Path.Combine(root, "Pictures"), Path.Combine(root, "Videos"));
        var (permission, error) = Save(t, d => gallery.SaveImage(new byte[] { 1 }, album, name, d));
        Assert.Equal(GalleryPermission.Denied, permission);
        Assert.NotNull(error);
        // These are the places the bad names would reach: "../fuori" from Pictures gives
        // root/fuori, and "../../a.png" from Pictures/Museo gives root/a.png.
        Assert.False(Directory.Exists(Path.Combine(root, "fuori")) || File.Exists(Path.Combine(root, "a.png")));
    }

    [Fact]
    public void APicturesFolderThatCannotBeWrittenIsDeniedWithTheReason()
    {
        using var t = new TestEngine();
        Directory.CreateDirectory(root);
        var blocked = Path.Combine(root, "Pictures");
        // A plain file at the folder's path makes creating the album fail whatever rights the user
        // has, which a read-only folder would not do for root.
        File.WriteAllText(blocked, "a file where the folder should be");
        var gallery = new FolderGallery(blocked, Path.Combine(root, "Videos"));
        var (permission, error) = Save(t, d => gallery.SaveImage(new byte[] { 1 }, "Museo", "a.png", d));
        Assert.Equal(GalleryPermission.Denied, permission);
        Assert.False(string.IsNullOrEmpty(error));
        Assert.Contains(t.Errors, e => e.Contains("cannot create the album"));
    }

    [Fact]
    public void ThePicturesFolderComesFromTheUserDirsFileOrHomeAndTheDataFolderWins()
    {
        Directory.CreateDirectory(Path.Combine(root, "config"));
        var env = new Dictionary<string, string?> { ["HOME"] = "/home/anna", ["XDG_CONFIG_HOME"] = Path.Combine(root, "config") };
        // With no user-dirs.dirs file in the config folder yet, the answer is HOME plus the
        // fallback name. The lookup function stands in for the process environment, which stays
        // untouched.
        Assert.Equal("/home/anna/Pictures", FolderGallery.UserDir("PICTURES", "Pictures", k => env.GetValueOrDefault(k)));
        // Covers both forms of value: one that starts with $HOME and must be expanded, and an
        // absolute path that must be returned as it is.
        File.WriteAllText(Path.Combine(root, "config", "user-dirs.dirs"), "# xdg\nXDG_PICTURES_DIR=\"$HOME/Immagini\"\nXDG_VIDEOS_DIR=\"/srv/video\"\n");
        Assert.Equal("/home/anna/Immagini", FolderGallery.UserDir("PICTURES", "Pictures", k => env.GetValueOrDefault(k)));
        Assert.Equal("/srv/video", FolderGallery.UserDir("VIDEOS", "Videos", k => env.GetValueOrDefault(k)));
        var data = FolderGallery.ForUser(Path.Combine(root, "data"));
        Assert.Equal(Path.Combine(root, "data", "Pictures"), data.PicturesRoot);
    }
}

public sealed class ScreenRecorderTests : IDisposable
{
    readonly string root = Path.Combine(Path.GetTempPath(), "vellumar-recorder-" + Guid.NewGuid().ToString("N"));

    public void Dispose()
    {
        try { Directory.Delete(root, true); } catch (IOException) { }
    }

    /// <summary>Fills a frame with a colour that changes over time, so the video is not one still picture.</summary>
    static void Synthetic(int w, int h, byte[] buffer)
    {
        // The value moves on every 10 ms and wraps after 2.55 s: at 1230 ms it is 123, giving red
        // 123 and green 132. Frames taken at different moments therefore differ.
        byte v = (byte)(Environment.TickCount64 / 10 % 255);
        for (int i = 0; i < w * h * 4; i += 4) { buffer[i] = v; buffer[i + 1] = (byte)(255 - v); buffer[i + 2] = 80; buffer[i + 3] = 255; }
    }

    (RecordVideo record, SceneObject panel) Scene(TestEngine t, string ffmpeg)
    {
        // The test's own run: its folders and gallery.
        AppFolders.UseRoot(root);
        // Both the gallery and the recorder below are static, so they must be replaced before the
        // RecordVideo component is created and stepped, or it would work with what an earlier test
        // left there.
        Platform.Gallery.Current = new FolderGallery(Path.Combine(root, "Pictures"), Path.Combine(root, "Videos"));
        var recorder = new FfmpegScreenRecorder(t.Engine, ffmpeg, () => (320, 240), Synthetic) { Album = "Museo" };
        ScreenRecorder.Current = recorder;
        var canvas = DefaultControls.CreateCanvas("Canvas");
        var panel = DefaultControls.CreatePanel(canvas.Transform, "CaptureMessage");
        DefaultControls.CreateText(panel.Transform, "Text", "");
        panel.SetActive(false);
        var record = new SceneObject("Managers").AddComponent<RecordVideo>(r => r.Message = panel);
        t.Step();
        return (record, panel);
    }

    static string Text(SceneObject panel) => panel.GetComponentInChildren<Text>(true)!.Content;

    /// <summary>
    /// Steps the engine for real seconds, or until the condition holds. Each step passes 1/30 to
    /// the engine but sleeps only about 10 ms, so durations are measured by the stopwatch and not
    /// by engine time. Running out of time raises nothing; the caller has to assert the outcome
    /// itself.
    /// </summary>
    static void RunFor(TestEngine t, double seconds, Func<bool>? until = null)
    {
        var watch = Stopwatch.StartNew();
        while (watch.Elapsed.TotalSeconds < seconds && until?.Invoke() != true) { t.Step(1.0 / 30); Thread.Sleep(10); }
    }

    [Fact]
    public void WithoutFfmpegBothDirectionsSayRecordingIsNotAvailable()
    {
        using var t = new TestEngine();
        var (record, panel) = Scene(t, Path.Combine(root, "no-such-ffmpeg"));
        Assert.False(record.m_hasRecorder);
        foreach (var on in new[] { true, false })
        {
            record.ToggleRecording(on);
            Assert.Equal(RecordVideo.NotAvailable, Text(panel));
        }
        // Reading m_hasRecorder as false is not enough: initialisation must not have been
        // attempted either, which its log line would reveal.
        Assert.DoesNotContain(t.Lines, l => l.StartsWith("Recorder initialisation", StringComparison.Ordinal));
    }

    /// <summary>An ffmpeg that lists the H.264 encoder but fails every recording.</summary>
    string BrokenFfmpeg()
    {
        Directory.CreateDirectory(root);
        var path = Path.Combine(root, "ffmpeg");
        // Asked for -encoders as its second argument, the script names libx264 and succeeds, so
        // the recorder initialises. Otherwise it drains its input first, so that frames can be
        // written without a broken pipe, and only then prints an error and exits with 1.
        File.WriteAllText(path, "#!/bin/sh\nif [ \"$2\" = \"-encoders\" ]; then echo ' V....D libx264'; exit 0; fi\ncat >/dev/null\necho 'Conversion failed!' >&2\nexit 1\n");
        // The script needs the execute bit to be started; the call is guarded because it throws on
        // Windows.
        if (!OperatingSystem.IsWindows()) File.SetUnixFileMode(path, UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute);
        return path;
    }

    [Fact]
    public void ARecordingFfmpegCannotFinishShowsSavedAtStopThenTheFailure()
    {
        using var t = new TestEngine();
        var (record, panel) = Scene(t, BrokenFfmpeg());
        RunFor(t, 10, () => record.m_isRecorderInitialized);
        Assert.True(record.m_isRecorderInitialized);
        record.ToggleRecording(true);
        RunFor(t, 5, () => record.IsRecording);
        RunFor(t, 0.5);
        record.ToggleRecording(false);
        // No engine step lies between the stop and this check, so the saved message must be set
        // inside ToggleRecording itself, before ffmpeg's result is known.
        Assert.Equal(RecordVideo.VideoSaved, Text(panel));
        // The failure replaces the message later, so the loop waits for the text to change and the
        // next line checks what it changed to.
        RunFor(t, 15, () => Text(panel) != RecordVideo.VideoSaved);
        Assert.Equal(SaveInGallery.SaveFailed, Text(panel));
        Assert.Contains(t.Errors, e => e.Contains("ffmpeg ended with 1") && e.Contains("Conversion failed!"));
        Assert.False(Directory.Exists(Path.Combine(root, "Videos")) && Directory.EnumerateFiles(Path.Combine(root, "Videos"), "*", SearchOption.AllDirectories).Any());
    }

    [Fact]
    public void WithFfmpegAThreeSecondRecordingIsAPlayableMp4InTheGallery()
    {
        using var t = new TestEngine();
        var (record, panel) = Scene(t, "ffmpeg");
        // Unlike the window test, which returns early without a display, this one fails when
        // ffmpeg is missing.
        Assert.True(record.m_hasRecorder, "ffmpeg is installed by setup.sh");
        RunFor(t, 20, () => record.m_isRecorderInitialized);
        record.ToggleRecording(true);
        RunFor(t, 5, () => record.IsRecording);
        RunFor(t, 3);
        record.ToggleRecording(false);
        Assert.Equal(RecordVideo.VideoSaved, Text(panel));
        // Marks the end of the log just after the stop. With 12 lines logged, the first
        // "Available" report may sit at index 11 or later: the minus one admits a line written
        // last during the stop itself, and an earlier report fails.
        int savedAt = t.Lines.Count;
        var album = Path.Combine(root, "Videos", "Museo");
        RunFor(t, 30, () => t.Lines.Any(l => l.StartsWith("Saved preview to gallery with error", StringComparison.Ordinal)));
        // "Video salvato" came first; the Available report after it.
        Assert.True(t.Lines.FindIndex(l => l.StartsWith("Recording state: Available", StringComparison.Ordinal)) >= savedAt - 1);
        Assert.Contains(t.Lines, l => l == "Saved preview to gallery with error : null");
        var file = Assert.Single(Directory.GetFiles(album));
        Assert.Equal("Video_1.mp4", Path.GetFileName(file));

        var probe = Probe(file);
        Assert.Contains("codec_name=h264", probe);
        Assert.Contains("width=320", probe);
        // The range 9.. cuts off the nine characters of "duration=". Parsing is culture-invariant
        // because ffprobe writes a decimal point, which an Italian locale would misread.
        var duration = double.Parse(probe.Split('\n').First(l => l.StartsWith("duration=", StringComparison.Ordinal))[9..], System.Globalization.CultureInfo.InvariantCulture);
        // Three seconds were recorded; the margin covers start-up, the last step of each wait and
        // frame rounding.
        Assert.InRange(duration, 2.7, 3.8);
    }

    [Fact]
    public void ClosingTheAppWhileRecordingFinishesTheFileIntoTheGallery()
    {
        using var t = new TestEngine();
        var (record, _) = Scene(t, "ffmpeg");
        RunFor(t, 20, () => record.m_isRecorderInitialized);
        record.ToggleRecording(true);
        RunFor(t, 5, () => record.IsRecording);
        RunFor(t, 1);
        ((FfmpegScreenRecorder)ScreenRecorder.Current!).Dispose();
        // Neither a stop nor an engine step came before this, so Dispose alone must have ended
        // ffmpeg and moved the file before returning.
        var file = Assert.Single(Directory.GetFiles(Path.Combine(root, "Videos", "Museo")));
        Assert.Contains("codec_name=h264", Probe(file));
        Assert.Empty(Directory.GetFiles(Path.Combine(AppFolders.TemporaryCachePath, "recordings")));
    }

    /// <summary>
    /// Returns ffprobe's findings as plain key=value lines, which callers match as text. A non-zero
    /// exit fails the test with ffprobe's own message, so unreadable video is caught here before
    /// any caller looks at codec or size.
    /// </summary>
    internal static string Probe(string file)
    {
        var start = new ProcessStartInfo("ffprobe") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        foreach (var a in new[] { "-v", "error", "-show_entries", "format=duration:stream=codec_name,width,height", "-of", "default=noprint_wrappers=1", file })
            start.ArgumentList.Add(a);
        using var p = Process.Start(start)!;
        var output = p.StandardOutput.ReadToEnd();
        var error = p.StandardError.ReadToEnd();
        p.WaitForExit();
        Assert.True(p.ExitCode == 0, "ffprobe: " + error);
        return output;
    }
}

/// <summary>
/// The photo button's road in a real window: the saved screenshot's pixels hold none of the controls,
/// which show again afterwards; then a recording read back from the window becomes a playable MP4.
/// </summary>
[Collection("window")]
public sealed class CaptureWindowTests : IDisposable
{
    readonly VellumarAR.Platform.Tests.TestRun run = new();
    static bool HasDisplay => !string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY"));
    static readonly Color Magenta = new(1, 0, 1);
    readonly string root = Path.Combine(Path.GetTempPath(), "vellumar-capture-window-" + Guid.NewGuid().ToString("N"));

    public void Dispose()
    {
        run.Dispose();
        try { Directory.Delete(root, true); } catch (IOException) { }
    }

    /// <summary>
    /// Plays the user from inside the running window, one phase per event: take the photo, wait for
    /// it, read the window back, record, stop. "reading" and "finishing" match no case, so Update
    /// idles there while other code finishes the work. A phase whose condition never holds simply
    /// stays, and the run's time limit ends it.
    /// </summary>
    sealed class Driver : Component
    {
        public SaveInGallery? Save;
        public RecordVideo? Record;
        public string Album = "";
        public Texture2D? Afterwards;
        public string Phase = "start";
        public double RecordUntil;
        double shotAt;

        protected override void Update()
        {
            var now = Time.RealtimeSinceStartup;
            switch (Phase)
            {
                case "start" when now > 0.5:
                    Save!.CameraCapture();
                    Phase = "saving";
                    break;
                // A file on disk alone is not enough: isActive must be true again too before the
                // controls are looked for.
                case "saving" when Directory.Exists(Album) && Directory.GetFiles(Album).Length > 0 && Save!.isActive:
                    shotAt = now;
                    Phase = "after";
                    break;
                // The pause lets frames be drawn with the controls back before the window is read.
                case "after" when now > shotAt + 0.2:
                    // ReadBack yields before it touches Phase, so "reading" is set first and
                    // "read" follows at the end of the frame. Were "read" set at once, the next
                    // line would overwrite it and the run would stall.
                    StartRoutine(ReadBack());
                    Phase = "reading";
                    break;
                case "read" when Record!.m_isRecorderInitialized:
                    Record.ToggleRecording(true);
                    RecordUntil = now + 1.5;
                    Phase = "recording";
                    break;
                case "recording" when now > RecordUntil:
                    Record!.ToggleRecording(false);
                    Phase = "finishing";
                    break;
            }
        }

        System.Collections.IEnumerator ReadBack()
        {
            // The window's pixels are read only once the frame has been drawn, so the picture
            // holds the controls of this frame.
            yield return WaitEndOfFrame.Instance;
            Afterwards = ScreenCapture.ReadPixels(0, 0, Screen.Width, Screen.Height);
            Phase = "read";
        }
    }

    [Fact]
    public void TheScreenshotHasNoControlsTheyComeBackAndTheWindowRecordsToAPlayableMp4()
    {
        if (!HasDisplay)
        {
            Console.WriteLine("SKIPPED: no DISPLAY for the capture window test");
            return;
        }
        AppFolders.UseRoot(root);
        var pictures = Path.Combine(root, "Pictures");
        Platform.Gallery.Current = new FolderGallery(pictures, Path.Combine(root, "Videos"));
        var options = HostOptions.Parse(Array.Empty<string>());
        Driver? driver = null;
        SceneObject? controls = null;
        using (var host = new DesktopHost(options))
        {
            DesktopUi.Install(host.Engine, options, host, null, _ => { });
            ScreenCapture.Reader = new GlScreenReader();
            // Size and pixels come from the window's own render target, so this recorder depends
            // on the host's open window.
            var recorder = new FfmpegScreenRecorder(host.Engine, "ffmpeg", () => (Rl.Raylib.GetRenderWidth(), Rl.Raylib.GetRenderHeight()), (w, h, b) => Gl.ReadRgba(0, 0, w, h, b)) { Album = "Museo" };
            ScreenRecorder.Current = recorder;
            host.Engine.Scenes.Register(100, "capture", _ =>
            {
                var cam = new SceneObject("ARCamera");
                cam.AddComponent<Platform.Camera>(c => c.BackgroundColor = new Color(0.2f, 0.3f, 0.4f));
                var canvas = DefaultControls.CreateCanvas("Canvas", new Vector2(540, 960));
                controls = DefaultControls.CreatePanel(canvas.Transform, "Controls", Magenta, 0);
                // At 300 by 120 the magenta panel covers 36000 pixels on a canvas as large as the
                // 540 by 960 window, hence the later threshold of 30000. The cyan content has 200
                // by 200, or 40000.
                controls.Rect().Place(new Vector2(0.5f, 0), new Vector2(0, 40), new Vector2(300, 120), new Vector2(0.5f, 0));
                var content = DefaultControls.CreatePanel(canvas.Transform, "Content", new Color(0, 1, 1), 0);
                content.Rect().Place(new Vector2(0.5f, 1), new Vector2(0, -300), new Vector2(200, 200), new Vector2(0.5f, 1));
                var panel = DefaultControls.CreatePanel(canvas.Transform, "CaptureMessage");
                panel.Rect().Place(new Vector2(0.5f, 1), new Vector2(0, -20), new Vector2(300, 50), new Vector2(0.5f, 1));
                DefaultControls.CreateText(panel.Transform, "Text", "");
                panel.SetActive(false);
                var m = new SceneObject("Managers");
                var save = m.AddComponent<SaveInGallery>(s => { s.Message = panel; s.GUIWineApp = new List<SceneObject> { controls, panel }; });
                var record = m.AddComponent<RecordVideo>(r => r.Message = panel);
                driver = m.AddComponent<Driver>(d => { d.Save = save; d.Record = record; d.Album = Path.Combine(pictures, "Kestrova"); });
            });
            host.Engine.Scenes.Load(100);
            var videos = Path.Combine(root, "Videos", "Museo");
            var watch = Stopwatch.StartNew();
            // The loop ends when the gallery holds the video.
            host.Engine.FrameEnded += () =>
            {
                // And binds tighter than or: the run ends once a video file exists, or after 40
                // seconds regardless, which is ahead of the 45 given to Run.
                if (Directory.Exists(videos) && Directory.GetFiles(videos).Length > 0 || watch.Elapsed.TotalSeconds > 40) host.Engine.QuitRequested = true;
            };
            host.Run(45);
            Console.WriteLine("recording: " + recorder.LastFigures);
            // Disposed inside the using block, while the window whose pixels it reads is still
            // open.
            recorder.Dispose();
        }

        var shot = Texture2D.LoadImage(File.ReadAllBytes(Path.Combine(pictures, "Kestrova", "screenshot.png")));
        Assert.Equal((540, 960), (shot.Width, shot.Height));
        var magenta = new Rgba32(255, 0, 255);
        // Not one pixel near magenta may remain, whereas the cyan check below proves the picture
        // is not merely blank.
        Assert.Equal(0, Pixels.CountNear(shot, magenta, 30));
        Assert.True(Pixels.CountNear(shot, new Rgba32(0, 255, 255), 30) > 30000, "the content under the controls is missing from the screenshot");
        Assert.True(controls!.ActiveSelf);
        Assert.NotNull(driver!.Afterwards);
        Assert.True(Pixels.CountNear(driver.Afterwards!, magenta, 30) > 30000, "the controls are not drawn again after the screenshot");

        var video = Assert.Single(Directory.GetFiles(Path.Combine(root, "Videos", "Museo")));
        var probe = ScreenRecorderTests.Probe(video);
        Assert.Contains("codec_name=h264", probe);
        Assert.Contains("width=540", probe);
    }
}
