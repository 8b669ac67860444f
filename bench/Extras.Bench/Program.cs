using System.Diagnostics;
using System.Globalization;
using VellumarAR.App;
using VellumarAR.Platform;

// The fish scene headless on a 60 Hz manual clock: each frame runs every fish's steering and rule
// passes, the goal's moves, the frame-rate text and the UI; drawing is left out (it does not depend on
// the neighbour search). Figures are milliseconds of frame loop per frame.
CultureInfo.CurrentCulture = CultureInfo.InvariantCulture;
Log.Console = false;
int frames = args.Contains("--quick") ? 200 : 900;
const double Budget = 1000.0 / 60;

Console.WriteLine($"Fish school, {frames} frames of 1/60 s after 60 of warm-up; ms per frame (median, p95, max)");
Console.WriteLine($"{"fish",6}  {"all pairs",-24}  {"grid",-24}  rule passes/frame");
foreach (int n in new[] { 20, 200, 500, 1000 })
{
    var all = Run(n, NeighbourSearch.AllPairs, frames, out var passes);
    var grid = Run(n, NeighbourSearch.Grid, frames, out _);
    Console.WriteLine($"{n,6}  {Fmt(all),-24}  {Fmt(grid),-24}  {passes:F0}");
}
Console.WriteLine($"60 fps leaves {Budget:F1} ms per frame for everything, drawing included.");

static string Fmt(double[] t) => $"{Pct(t, 0.5):F2} / {Pct(t, 0.95):F2} / {t.Max():F2}";

static double Pct(double[] t, double p)
{
    var s = t.OrderBy(x => x).ToArray();
    return s[Math.Clamp((int)Math.Round(p * (s.Length - 1)), 0, s.Length - 1)];
}

static double[] Run(int fish, NeighbourSearch search, int frames, out double passesPerFrame)
{
    var clock = new ManualClock();
    using var engine = new Engine(clock);
    Input.Feed(new InputFrame { ScreenWidth = 540, ScreenHeight = 960 });
    // Bigger schools get a bigger box, so density (and so neighbours per fish) stays near the 20-fish scene's.
    float side = 5 * MathF.Cbrt(fish / 20f);
    FlockManager? manager = null;
    engine.Scenes.Register(3, "Flock", _ => manager = FlockScene.Build(3, m =>
    {
        m.numFish = fish;
        m.Search = search;
        m.swimLimits = new System.Numerics.Vector3(side);
        m.random = new Random(7);
    }));
    engine.Scenes.Load(3);
    for (int i = 0; i < 60; i++) { clock.Advance(1.0 / 60); engine.Frame(); }
    var school = manager!.allFish.Select(f => f.GetComponent<Flock>()!).ToArray();
    var times = new double[frames];
    var watch = new Stopwatch();
    long cruising = 0;
    for (int i = 0; i < frames; i++)
    {
        clock.Advance(1.0 / 60);
        watch.Restart();
        engine.Frame();
        times[i] = watch.Elapsed.TotalMilliseconds;
        foreach (var f in school) if (!f.turning) cruising++;
    }
    passesPerFrame = cruising * 0.2 / frames;
    return times;
}
