/*
 * Measures frame times of the widget gallery on a real desktop host, first paced at 60 fps and
 * then unpaced. The scene is loaded and both frame handlers are attached before host.Run, which
 * drives the frames. FrameStarting keeps the scene changing, while FrameEnded takes the samples,
 * steps through the phases and ends the app. The figures are printed once Run returns, one line
 * per measured phase.
 */
using System.Diagnostics;
using System.Globalization;
using VellumarAR.Desktop;
using VellumarAR.Desktop.Gallery;
using VellumarAR.Desktop.Rendering;
using VellumarAR.Platform;

// Usage: Ui.Bench [seconds per run]. Needs a display (Xvfb works).
double seconds = args.Length > 0 && double.TryParse(args[0], NumberStyles.Float, CultureInfo.InvariantCulture, out var s) ? s : 4;
if (string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")))
{
    Console.Error.WriteLine("ui bench: no DISPLAY (start Xvfb and set DISPLAY)");
    return 1;
}
Log.ConsoleLevel = LogLevel.Warning;
var options = HostOptions.Parse(new[] { "--scene", GalleryScene.Name });
using var host = new DesktopHost(options);
DesktopUi.Install(host.Engine, options, host, null, _ => { });
host.Engine.Scenes.Register(100, GalleryScene.Name, GalleryScene.Build);
host.Engine.Scenes.Load(100);

// One run (the host ends the app when a run ends), in phases: settle and measure paced at 60 fps,
// then settle and measure unpaced.
var phases = new (string label, int fps, double length, bool measure)[]
{
    ("settle", 60, 0.5, false), ("60 fps", 60, seconds, true), ("settle", 100000, 0.5, false), ("unpaced", 100000, seconds, true),
};
var frames = phases.Select(_ => new List<double>()).ToArray();
var draws = phases.Select(_ => new List<double>()).ToArray();
var scenes = phases.Select(_ => new List<double>()).ToArray();
var clock = Stopwatch.StartNew();
double last = 0, phaseStart = 0;
int phase = 0;
host.Engine.TargetFrameRate = phases[0].fps;
host.Engine.FrameEnded += () =>
{
    double now = clock.Elapsed.TotalMilliseconds;
    // A sample goes to the phase that was running during the frame, before any switch below. While
    // settling, only last is updated, so the first measured frame is not charged with the settling
    // time.
    if (phases[phase].measure) { frames[phase].Add(now - last); draws[phase].Add(DesktopUi.Renderer?.LastDrawMilliseconds ?? double.NaN); scenes[phase].Add(DesktopUi.Renderer?.SceneMilliseconds ?? double.NaN); }
    last = now;
    if ((now - phaseStart) / 1000 >= phases[phase].length)
    {
        phaseStart = now;
        // The index steps back to the final phase because a later FrameEnded would otherwise read
        // past the array.
        if (++phase >= phases.Length) { phase = phases.Length - 1; Application.Quit(); return; }
        host.Engine.TargetFrameRate = phases[phase].fps;
    }
};
// Something moves every frame so nothing is cached away: the plane turns, the slider sweeps.
host.Engine.FrameStarting += () =>
{
    var plane = SceneObject.Find("GalleryPlane");
    if (plane != null) plane.Transform.LocalEulerAngles = new System.Numerics.Vector3(0, (float)(host.Engine.UnscaledTime * 40 % 360), 0);
    var slider = SceneObject.Find("Volume")?.GetComponent<Slider>();
    if (slider != null) slider.Value = (float)(0.5 + 0.5 * Math.Sin(host.Engine.UnscaledTime));
};

Console.WriteLine($"ui bench: widget gallery {Raylib_cs.Raylib.GetScreenWidth()}x{Raylib_cs.Raylib.GetScreenHeight()}, {seconds:0.#} s per run");
host.Run(null);
for (int i = 0; i < phases.Length; i++)
{
    if (!phases[i].measure || frames[i].Count == 0) continue;
    var f = frames[i];
    f.Sort();
    // Sorting puts p95 at index floor(0.95 * count), which is 228 for 240 frames, and the maximum
    // at the end.
    double mean = f.Average(), p95 = f[(int)(f.Count * 0.95)], max = f[^1];
    Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
        $"{phases[i].label,-8} frames {f.Count,5}  mean {mean,6:0.00} ms ({1000 / mean,6:0.0} fps)  p95 {p95,6:0.00} ms  max {max,6:0.00} ms  renderer {draws[i].Average(),5:0.00} ms (3D {scenes[i].Average(),5:0.00} ms)"));
}
return 0;
