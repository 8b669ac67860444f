/*
 * Compares the app's frame times with and without screen recording, on the widget gallery in a
 * real window. A small state machine in the FrameEnded handler drives it: it waits for the
 * recorder's setup, settles, collects plain frames, then frames while recording, and waits for the
 * file. The recorder's events only set flags, which the handler reads on a later frame. The exit
 * status is 0 for a finished file, 1 without a display, 2 without a usable ffmpeg and 3 for a
 * recording that failed or did not finish.
 */
using System.Diagnostics;
using System.Globalization;
using VellumarAR.Desktop;
using VellumarAR.Desktop.Capture;
using VellumarAR.Desktop.Gallery;
using VellumarAR.Desktop.Rendering;
using VellumarAR.Platform;
using Rl = Raylib_cs;

// Usage: Capture.Bench [seconds per phase]. Needs a display (Xvfb works) and ffmpeg.
double seconds = args.Length > 0 && double.TryParse(args[0], NumberStyles.Float, CultureInfo.InvariantCulture, out var s) ? s : 4;
if (string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")))
{
    Console.Error.WriteLine("capture bench: no DISPLAY (start Xvfb and set DISPLAY)");
    return 1;
}
Log.ConsoleLevel = LogLevel.Error;
var root = Path.Combine(Path.GetTempPath(), "vellumar-capture-bench-" + Environment.ProcessId);
// Set before the host and the gallery exist, so that what they write goes to the temporary folder.
AppFolders.UseRoot(root);
Gallery.Current = new FolderGallery(Path.Combine(root, "Pictures"), Path.Combine(root, "Videos"));
var options = HostOptions.Parse(new[] { "--scene", GalleryScene.Name });
using var host = new DesktopHost(options);
DesktopUi.Install(host.Engine, options, host, null, _ => { });
host.Engine.Scenes.Register(100, GalleryScene.Name, GalleryScene.Build);
host.Engine.Scenes.Load(100);
var recorder = new FfmpegScreenRecorder(host.Engine, "ffmpeg", () => (Rl.Raylib.GetRenderWidth(), Rl.Raylib.GetRenderHeight()), (w, h, b) => Gl.ReadRgba(0, 0, w, h, b));
bool ready = false, available = false;
string? failure = null;
// The handlers are attached before Prepare is called, so that no result can be missed.
recorder.SetupFinished += (state, _) => ready = state == RecorderSetupResult.Success;
recorder.StateChanged += (state, message) =>
{
    if (state == RecordingState.Available) available = true;
    if (state == RecordingState.Failed) failure = message;
};
recorder.Prepare();

var plain = new List<double>();
var recording = new List<double>();
var clock = Stopwatch.StartNew();
double last = 0, phaseStart = -1;
int phase = 0; // 0 wait for ffmpeg, 1 settle, 2 plain, 3 recording, 4 finishing
host.Engine.FrameEnded += () =>
{
    // Measured from one frame end to the next, so it includes the wait that holds 60 fps: about
    // 16.7 ms when the work fits.
    double now = clock.Elapsed.TotalMilliseconds, dt = now - last;
    last = now;
    double inPhase = (now - phaseStart) / 1000;
    switch (phase)
    {
        case 0 when ready: phase = 1; phaseStart = now; break;
        case 1 when inPhase > 0.5: phase = 2; phaseStart = now; break;
        case 2:
            plain.Add(dt);
            // The clock was read above, so the cost of starting the recorder falls into the first
            // frame of the recording list.
            if (inPhase > seconds) { recorder.StartRecording(); phase = 3; phaseStart = now; }
            break;
        case 3:
            recording.Add(dt);
            // The phase start is left alone, so the limit below still counts from the start of
            // recording: with 4 seconds it gives up at 64 s.
            if (inPhase > seconds) { recorder.StopRecording(); phase = 4; }
            break;
        case 4 when available || failure != null || inPhase > seconds + 60: Application.Quit(); break;
    }
    // Gives up after 20 s if the recorder never reported success; the lists then stay empty.
    if (phase == 0 && now > 20000) Application.Quit();
};
// Something moves every frame, as in the window.
host.Engine.FrameStarting += () =>
{
    var plane = SceneObject.Find("GalleryPlane");
    if (plane != null) plane.Transform.LocalEulerAngles = new System.Numerics.Vector3(0, (float)(host.Engine.UnscaledTime * 40 % 360), 0);
};
host.Engine.TargetFrameRate = 60;
host.Run(null);

// The 95th percentile is picked by position in a sorted copy: of 240 frames, index 227. An empty
// list, as when a phase was never reached, gives a text instead of failing.
static string Stats(List<double> ms)
{
    if (ms.Count == 0) return "no frames";
    var sorted = ms.Order().ToList();
    return string.Format(CultureInfo.InvariantCulture, "{0} frames, mean {1:0.00} ms, p95 {2:0.00} ms, max {3:0.00} ms",
        ms.Count, ms.Average(), sorted[(int)(0.95 * (sorted.Count - 1))], sorted[^1]);
}

Console.WriteLine($"capture bench: widget gallery {Rl.Raylib.GetRenderWidth()}x{Rl.Raylib.GetRenderHeight()} at 60 fps, {seconds:0.#} s per phase, load {File.ReadAllText("/proc/loadavg").Split(' ')[0]} on {Environment.ProcessorCount} cores");
if (!ready) { Console.WriteLine("ffmpeg with H.264 not found: nothing measured"); return 2; }
Console.WriteLine("frame time without recording: " + Stats(plain));
Console.WriteLine("frame time while recording:   " + Stats(recording));
Console.WriteLine("recording: " + (recorder.LastFigures?.ToString() ?? "no figures"));
Console.WriteLine(failure != null ? "recording failed: " + failure : available ? "file finished and checked" : "file not finished");
try { Directory.Delete(root, true); } catch (IOException) { }
return failure == null && available ? 0 : 3;
