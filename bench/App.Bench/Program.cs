/*
 * Measures the built desktop app from outside: its CPU, memory and slowest frames. It starts a
 * demo server, writes an installation file and a script of user steps, runs the app on them, and
 * samples the app's /proc figures while it runs. The app's log carries the script steps with their
 * time of day, and Phase and Worst use those times to pick the samples and slow frames that belong
 * to a step. Reporting therefore has to wait until the app has ended and its log is complete.
 * MeshBench measures one model in a second process, started from here with --mesh.
 */
using System.Diagnostics;
using System.Globalization;
using System.Numerics;
using System.Text.Json;
using VellumarAR.Desktop;
using VellumarAR.Desktop.Rendering;
using VellumarAR.Platform;
using VellumarAR.Server;
using VellumarAR.Tracking;

// Usage: App.Bench [--app PATH/vellumar-ar.dll] [--seconds N] [--loop MINUTES]
//        App.Bench --mesh [--seconds N]      (the 50k-triangle frame time alone, in this process)
// Needs a display (Xvfb works).
var inv = CultureInfo.InvariantCulture;
// Gives the word after the flag as it stands, or null when the flag is absent or is the last
// argument.
string? Arg(string name) { int i = Array.IndexOf(args, name); return i >= 0 && i + 1 < args.Length ? args[i + 1] : null; }
// A missing or unreadable number falls back to 8 seconds. Parsing is culture-invariant, so "2.5"
// means the same under an Italian locale.
double seconds = double.TryParse(Arg("--seconds"), NumberStyles.Float, inv, out var s) ? s : 8;
if (string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")))
{
    Console.Error.WriteLine("app bench: no DISPLAY (start Xvfb and set DISPLAY)");
    return 1;
}
// Returns before any server or work folder is made. The child process started near the end of the
// program takes this path too.
if (args.Contains("--mesh")) return MeshBench.Run(seconds);

var root = Root();
var app = Arg("--app") ?? Path.Combine(root, "src", "desktop", "bin", "Release", "net10.0", "vellumar-ar.dll");
// Zero leaves the loop over the prints, and its report, out of the run.
double loopMinutes = double.TryParse(Arg("--loop"), NumberStyles.Float, inv, out var l) ? l : 0;
if (!File.Exists(app)) { Console.Error.WriteLine($"app bench: {app} not built (dotnet build -c Release)"); return 1; }

// The process ID keeps the folders of two runs at the same time apart.
var work = Path.Combine(Path.GetTempPath(), "vellumar-app-bench-" + Environment.ProcessId);
Directory.CreateDirectory(work);
var ip = $"127.{Random.Shared.Next(100, 250)}.{Random.Shared.Next(0, 255)}.{Random.Shared.Next(1, 254)}";
// Stays up until the program returns, since the app needs it for the whole run. The prints folder
// read below lies in its data folder, so the server has to be started first.
await using var server = await DemoServer.StartAsync(new DemoServerOptions { Urls = $"http://{ip}:5000", DataDir = Path.Combine(work, "server"), GenerateVideos = true, Settings = { ["Logging:LogLevel:Default"] = "Warning", ["Logging:LogLevel:VellumarAR"] = "Warning" } });
var prints = Path.Combine(work, "server", "print");
var installation = Path.Combine(work, "installation.json");
File.WriteAllText(installation, JsonSerializer.Serialize(new
{
    ConfigurationServers = new[] { new { url = ip, publickey = server.Settings.ConfigurationServer.PublicKey, secretkey = server.Settings.ConfigurationServer.SecretKey } },
    OnboardingPictures = Array.Empty<string>(),
    AssetHolderOffset = new[] { 0f, 0f, 0f },
}));

// Where the desk lays each print (rows of three, in name order).
var names = Directory.GetFiles(prints).Where(SimulatedDesk.IsImageFile).Select(Path.GetFileNameWithoutExtension).Order(StringComparer.Ordinal).ToList();
// The position in the ordinal sort becomes the grid index, so a changed sort order would aim the
// camera at the wrong print. Two images that differ only in extension would give the same key,
// which ToDictionary refuses.
var layout = names.Select((n, i) => (n, SimulatedDesk.GridSpot(i, names.Count))).ToDictionary(p => p.n!, p => p.Item2);
// Writes a camera path that holds still over one print and returns its file. The same pose at 0
// and 3600 s leaves nothing to interpolate. For a print at (28, 0) and height 75 the eye is at
// (28, 75, 20), looking at (28, 0, 0). The name must be a key of the layout.
string PathOver(string name, float height)
{
    var at = layout[name];
    // The height is part of the name, so the view from 75 and the loop's view from 62 do not
    // overwrite each other. Later laps rewrite the same file with the same content.
    var file = Path.Combine(work, $"path-{name}-{height}.json");
    object Pose(double t) => new { t, eye = new[] { at.X, height, at.Y + 20 }, look = new[] { at.X, 0, at.Y } };
    File.WriteAllText(file, JsonSerializer.Serialize(new { poses = new[] { Pose(0), Pose(3600) } }));
    return file;
}
var away = Path.Combine(work, "path-away.json");
File.WriteAllText(away, """{"poses":[{"t":0,"eye":[150,30,150],"look":[150,0,160]},{"t":3600,"eye":[150,30,150],"look":[150,0,160]}]}""");

var user = server.Settings.DemoUser;
// Each step is serialised with its property names as the command. The thousandths added to the
// pauses make their text unique in the log: with 8 seconds, 8.001 marks the application list and
// 8.002 the AR view, and Phase searches for exactly those.
var script = new List<object>
{
    new { camera = new { path = away } },
    new { waitFor = "Museo Demo", timeout = 60 },
    new { pause = seconds + 0.001 }, // the application list
    new { click = "Museo Demo" },
    new { waitFor = "Email", timeout = 20 }, new { type = user.Email, into = "Email" },
    new { waitFor = "Password", timeout = 20 }, new { type = user.Password, into = "Password" },
    new { waitFor = "Accedi", timeout = 20 }, new { click = "Accedi" },
    new { waitFor = "Menu", timeout = 60 },
    new { camera = new { path = PathOver("affresco", 75) } },
    new { waitTarget = "affresco", timeout = 30 },
    new { waitLog = "first frame of", timeout = 30, count = 1 },
    new { pause = seconds + 0.002 }, // the AR view: five targets, a video playing
};
// PathOver looks these names up in the layout, so each must match a print's file name without
// extension.
var museum = new[] { "affresco", "mosaico", "vetrata", "arazzo", "astrolabio" };
int laps = 0;
if (loopMinutes > 0)
{
    // One lap visits each museum print for 3 s; as many laps as fit in the time asked.
    laps = Math.Max(1, (int)(loopMinutes * 60 / (museum.Length * 3.5)));
    // The count above allows 3.5 s a print for a pause of 3 s. Ten minutes over five prints give
    // 600 / 17.5, cut to 34 laps, and a very short time still gives one.
    for (int lap = 0; lap < laps; lap++)
    {
        foreach (var m in museum)
        {
            script.Add(new { camera = new { path = PathOver(m, 62) } });
            script.Add(new { pause = 3.0 });
        }
        // Too short to matter to the run; the loop report finds the end of a lap by this step's
        // text.
        script.Add(new { pause = 0.003 }); // lap mark
    }
}
// Ends the app, which in turn ends the sampling loop below.
script.Add(new { quit = true });
var scriptPath = Path.Combine(work, "script.json");
File.WriteAllText(scriptPath, JsonSerializer.Serialize(script));
var log = Path.Combine(work, "app.log");

var psi = new ProcessStartInfo("dotnet") { UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true };
// The --quit-after time is a backstop for a script that gets stuck. With 8 seconds and no loop it
// is 144 s; a ten-minute loop adds 780 s, its length and 30 % more.
foreach (var a in new[] { app, "--installation", installation, "--data-dir", Path.Combine(work, "data"), "--prints", prints,
             "--script", scriptPath, "--log", log, "--mute", "--frame-stats", "--quit-after", (120 + seconds * 3 + loopMinutes * 60 * 1.3).ToString(inv) })
    psi.ArgumentList.Add(a);
Console.WriteLine($"app bench: {Path.GetRelativePath(root, app)}, {seconds:0.#} s per phase{(laps > 0 ? $", {laps} laps over the museum prints" : "")}");
// Cpu is a running total since the process started, so only differences between samples mean
// anything. At is the local time of day, to be compared with the stamps in the log.
var samples = new List<(TimeSpan At, double Cpu, long Rss)>();
var threadSamples = new List<(TimeSpan At, Dictionary<string, double> Cpu)>();
using (var p = Process.Start(psi)!)
{
    // The output is thrown away but must still be read: a full pipe would block the app and spoil
    // the figures.
    p.OutputDataReceived += (_, _) => { };
    p.ErrorDataReceived += (_, _) => { };
    p.BeginOutputReadLine(); p.BeginErrorReadLine();
    while (!p.HasExited)
    {
        // ProcFigures gives null when the process ends between the loop's check and the read; that
        // round adds no sample.
        if (ProcFigures(p.Id) is { } f) samples.Add((DateTime.Now.TimeOfDay, f.Cpu, f.Rss));
        // About every two seconds, as eight samples lie 250 ms apart. This reads one file per
        // thread, so it is done less often than the process figures.
        if (samples.Count % 8 == 0) threadSamples.Add((DateTime.Now.TimeOfDay, ThreadFigures(p.Id)));
        await Task.Delay(250);
    }
    // A failed run is reported but not given up: the log may still hold the phases that were
    // reached.
    if (p.ExitCode != 0) Console.WriteLine($"  the app ended with status {p.ExitCode} (see {log})");
}

var lines = File.ReadAllLines(log);
// Time of day of the first line that holds the text, read from its first 12 characters, as in
// 14:03:07.250. A matching line without such a stamp is passed over, and null means none was
// found.
TimeSpan? When(string text, int from = 0)
{
    for (int i = from; i < lines.Length; i++)
        if (lines[i].Contains(text, StringComparison.Ordinal) && TimeSpan.TryParse(lines[i][..12], inv, out var t)) return t;
    return null;
}
int IndexOf(string text) => Array.FindIndex(lines, x => x.Contains(text, StringComparison.Ordinal));

// Prints the average CPU, the highest memory and the busiest threads for the pause whose step text
// is given. A step missing from the log means the script never got that far.
void Phase(string label, string stepText)
{
    int i = IndexOf(stepText);
    if (i < 0) { Console.WriteLine($"  {label}: not reached"); return; }
    var start = When(stepText)!.Value + TimeSpan.FromSeconds(1); // settle
    // With 8 seconds the window runs from 1.0 to 7.8 s after the step, so it closes shortly before
    // the pause does and the next step's work stays out.
    var end = start + TimeSpan.FromSeconds(seconds - 1.2);
    var inside = samples.Where(x => x.At >= start && x.At <= end).ToList();
    // A rate needs two readings; this also keeps the division below from a zero time span.
    if (inside.Count < 2) { Console.WriteLine($"  {label}: too few samples"); return; }
    // CPU seconds used per second of wall time: from 12.0 to 15.4 CPU seconds over 6.8 s is 0.50
    // cores. Several busy threads can bring it above 1.
    double cores = (inside[^1].Cpu - inside[0].Cpu) / (inside[^1].At - inside[0].At).TotalSeconds;
    Console.WriteLine(string.Create(inv, $"  {label,-34} CPU {cores,5:0.00} cores   RSS {inside.Max(x => x.Rss) / 1048576.0,6:0} MB"));
    // Where the CPU goes: threads grouped by name (numbered pools as one), over the same window.
    var first = threadSamples.FirstOrDefault(x => x.At >= start);
    var last = threadSamples.LastOrDefault(x => x.At <= end);
    // With no match, FirstOrDefault and LastOrDefault give a tuple whose dictionary is null. With
    // a single thread sample in the window both are the same one, and the time span would be zero.
    if (first.Cpu == null || last.Cpu == null || last.At <= first.At) return;
    var span = (last.At - first.At).TotalSeconds;
    // A name missing from the first sample counts from zero, so threads started during the window
    // are included.
    var top = last.Cpu.Select(k => (k.Key, Cores: (k.Value - first.Cpu.GetValueOrDefault(k.Key)) / span)).OrderByDescending(x => x.Cores).Take(6);
    Console.WriteLine("      by thread: " + string.Join(", ", top.Select(x => string.Create(inv, $"{x.Key} {x.Cores:0.00}"))));
}
// The number is formed from the same sum as in the script, so its text equals the one in the
// serialised step.
Phase("application list:", $"\"pause\":{(seconds + 0.001).ToString(inv)}");
Phase("AR view (museum prints, a video):", $"\"pause\":{(seconds + 0.002).ToString(inv)}");

// Reports the longest slow frame around the first line holding the text, from so many seconds
// before it to so many after. The log names only slow frames, so an empty list means that none
// passed the limit.
void Worst(string label, string fromText, double before, double after)
{
    if (When(fromText) is not { } t0) { Console.WriteLine($"  {label}: not reached"); return; }
    var slow = lines.Where(x => x.Contains("Slow frame: ", StringComparison.Ordinal) && TimeSpan.TryParse(x[..12], inv, out var t) && t >= t0 - TimeSpan.FromSeconds(before) && t <= t0 + TimeSpan.FromSeconds(after))
        .Select(x => double.Parse(x[(x.IndexOf("Slow frame: ", StringComparison.Ordinal) + 12)..].Split(' ')[0], inv)).ToList();
    Console.WriteLine(slow.Count == 0 ? $"  {label,-34} no frame over 50 ms" : string.Create(inv, $"  {label,-34} worst frame {slow.Max(),6:0.0} ms ({slow.Count} over 50 ms)"));
}
// The window reaches back because the line says "loaded": the work of loading lies before it.
Worst("manager scene loads:", "Scene Manager (1) loaded", 1.5, 2);
Worst("first video starts:", "Target affresco found", 0.5, 3);
// The last summary is printed from just after its label, which is 13 characters long.
var summaries = lines.Where(x => x.Contains("Frame times: ", StringComparison.Ordinal)).ToList();
if (summaries.Count > 0) Console.WriteLine("  last frame-time summary:          " + summaries[^1][(summaries[^1].IndexOf("Frame times: ", StringComparison.Ordinal) + 13)..]);

if (laps > 0)
{
    var marks = lines.Select((x, i) => (x, i)).Where(p => p.x.Contains("\"pause\":0.003", StringComparison.Ordinal)).Select(p => TimeSpan.Parse(p.x[..12], inv)).ToList();
    // Memory at a mark is the last sample taken at or before it, so at most about a quarter of a
    // second old. Zero stands for no sample yet.
    var rssAt = marks.Select(m => samples.Where(x => x.At <= m).Select(x => x.Rss).DefaultIfEmpty(0).Last() / 1048576.0).ToList();
    // The first lap is the baseline, as it has already shown all five prints once; growth from
    // there to the last lap is what the loop is run to see.
    if (rssAt.Count >= 2)
        Console.WriteLine(string.Create(inv, $"  loop: {rssAt.Count} laps in {(marks[^1] - marks[0]).TotalMinutes:0.0} min, RSS after lap 1 {rssAt[0]:0} MB, after the last {rssAt[^1]:0} MB, highest {samples.Max(x => x.Rss) / 1048576.0:0} MB"));
}

// The 50k-triangle model, in a process of its own (a window and engine of its own).
var self = Environment.ProcessPath!;
var mesh = new ProcessStartInfo(self) { UseShellExecute = false, RedirectStandardOutput = true };
// Started as "dotnet App.Bench.dll", the process path is the dotnet host, which needs the assembly
// as its first argument. Started from its own executable, it does not.
if (Path.GetFileNameWithoutExtension(self) == "dotnet") mesh.ArgumentList.Add(typeof(MeshBench).Assembly.Location);
mesh.ArgumentList.Add("--mesh"); mesh.ArgumentList.Add("--seconds"); mesh.ArgumentList.Add("4");
using (var m = Process.Start(mesh)!)
{
    // Read to the end before waiting: a child blocked on a full pipe would never exit.
    Console.Write(m.StandardOutput.ReadToEnd());
    m.WaitForExit();
}
if (!args.Contains("--keep")) try { Directory.Delete(work, true); } catch (IOException) { }
else Console.WriteLine("  kept: " + work);
return 0;

// CPU seconds and resident bytes of a process, from Linux's /proc. Null when the process is gone
// or the text cannot be read, which callers treat as a missing sample.
static (double Cpu, long Rss)? ProcFigures(int pid)
{
    try
    {
        var stat = File.ReadAllText($"/proc/{pid}/stat");
        // The name in parentheses may hold spaces or parentheses of its own, so splitting starts
        // after the last one. Index 0 is then the third field of stat, and 11 and 12 are user and
        // system time.
        var f = stat[(stat.LastIndexOf(')') + 2)..].Split(' ');
        // At 100 ticks a second, 250 user and 50 system ticks make 3.0 s.
        double cpu = (long.Parse(f[11], CultureInfo.InvariantCulture) + long.Parse(f[12], CultureInfo.InvariantCulture)) / 100.0; // clock ticks
        // The kernel gives this figure in kB. Without a VmRSS line, as for a process that has just
        // exited, the result is 0.
        long rss = File.ReadLines($"/proc/{pid}/status").Where(x => x.StartsWith("VmRSS:", StringComparison.Ordinal))
            .Select(x => long.Parse(x.Split(' ', StringSplitOptions.RemoveEmptyEntries)[1], CultureInfo.InvariantCulture) * 1024).FirstOrDefault();
        return (cpu, rss);
    }
    catch (Exception e) when (e is IOException or FormatException or IndexOutOfRangeException) { return null; }
}

// CPU seconds per thread name, numbered threads of a pool added up ("llvmpipe-3" counts as "llvmpipe").
static Dictionary<string, double> ThreadFigures(int pid)
{
    var byName = new Dictionary<string, double>();
    try
    {
        foreach (var task in Directory.EnumerateDirectories($"/proc/{pid}/task"))
        {
            // One try per thread, so a thread that ends during the listing loses only its own
            // entry.
            try
            {
                var stat = File.ReadAllText(Path.Combine(task, "stat"));
                // Digits go first, then the separators before them: "worker #12" becomes "worker".
                // The order matters, since the separators are not at the end until the digits are
                // gone.
                var name = stat[(stat.IndexOf('(') + 1)..stat.LastIndexOf(')')].TrimEnd('0', '1', '2', '3', '4', '5', '6', '7', '8', '9').TrimEnd('-', ' ', '#');
                var f = stat[(stat.LastIndexOf(')') + 2)..].Split(' ');
                byName[name] = byName.GetValueOrDefault(name) + (long.Parse(f[11], CultureInfo.InvariantCulture) + long.Parse(f[12], CultureInfo.InvariantCulture)) / 100.0;
            }
            catch (Exception e) when (e is IOException or FormatException or IndexOutOfRangeException or ArgumentOutOfRangeException) { } // the thread ended
        }
    }
    catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
    // Never null, even if the listing failed, so a null dictionary in Phase can only mean that no
    // sample was found.
    return byName;
}

// Climbs from the folder of the binary to the nearest one holding the solution file, so the bench
// can be started from any working directory.
static string Root()
{
    var dir = new DirectoryInfo(AppContext.BaseDirectory);
    while (dir != null && !File.Exists(Path.Combine(dir.FullName, "VellumarAR.slnx"))) dir = dir.Parent;
    return dir?.FullName ?? throw new InvalidOperationException("repository root not found");
}

/// <summary>A 50,000-triangle lit model standing on a marker plane in the window, as the app draws assets.</summary>
static class MeshBench
{
    public static int Run(double seconds)
    {
        Log.ConsoleLevel = LogLevel.Warning;
        var options = HostOptions.Parse(Array.Empty<string>());
        using var host = new DesktopHost(options);
        DesktopUi.Install(host.Engine, options, host, null, _ => { });
        var camObj = new SceneObject("ARCamera");
        camObj.Transform.Position = new Vector3(0, 45, 30);
        camObj.Transform.LookAt(Vector3.Zero);
        camObj.AddComponent<Camera>(c => c.SetProjectionFromIntrinsics(554, 554, 320, 240, 640, 480));
        var marker = Primitives.CreatePlane("Marker", new Material { MainTexture = new Texture2D(64, 64) });
        marker.Transform.LocalScale = new Vector3(2, 1, 2);
        var model = new SceneObject("Model");
        model.Transform.SetParent(marker.Transform, false);
        // 125 × 200 × 2 gives the 50,000 triangles, over 126 × 201 = 25,326 vertices.
        var sphere = Sphere(125, 200);
        model.AddComponent<MeshFilter>(f => f.Mesh = sphere);
        model.AddComponent<MeshRenderer>(r => r.SharedMaterial = new Material(ShaderKind.Lit) { Color = new Color(0.8f, 0.5f, 0.3f), DoubleSided = true });
        // The sphere has radius 1 and is scaled by 3 below, so with its centre at height 4 its
        // lowest point is 1 above the marker.
        model.Transform.LocalPosition = new Vector3(0, 4, 0);
        model.Transform.LocalScale = new Vector3(3, 3, 3);

        var frames = new List<double>();
        var clock = Stopwatch.StartNew();
        double last = 0, start = 0;
        bool measuring = false;
        host.Engine.TargetFrameRate = 100000; // unpaced: the frame time is the work
        // Turns the model 40 degrees a second, one turn in nine seconds, so the frames differ.
        host.Engine.FrameStarting += () => model.Transform.LocalEulerAngles = new Vector3(0, (float)(host.Engine.UnscaledTime * 40 % 360), 0);
        host.Engine.FrameEnded += () =>
        {
            double now = clock.Elapsed.TotalMilliseconds;
            // The first 700 ms are warm-up. The frame that crosses the limit only opens the
            // measurement; its own time is not added.
            if (!measuring && now > 700) { measuring = true; start = now; }
            else if (measuring) frames.Add(now - last);
            // Kept up to date during warm-up too, or the first measured frame would include all
            // the time before it.
            last = now;
            if (measuring && now - start > seconds * 1000) Application.Quit();
        };
        host.Run(seconds + 10);
        // The figures below pick by position, so the list must be sorted: of 1,000 frames, index
        // 950 is the 95th percentile and the last is the longest.
        frames.Sort();
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"  50k-triangle model on a marker:   {sphere.Triangles.Length / 3} triangles, unpaced mean {frames.Average():0.00} ms ({1000 / frames.Average():0} fps), p95 {frames[(int)(frames.Count * 0.95)]:0.00} ms, max {frames[^1]:0.00} ms"));
        return 0;
    }

    /// <summary>A UV sphere of rings × segments × 2 triangles.</summary>
    static Mesh Sphere(int rings, int segments)
    {
        // The loops include both ends, so the first and last vertex of a ring share a place and
        // each pole is repeated once per column. That keeps the index arithmetic below the same
        // for every quad.
        var v = new List<Vector3>(); var tris = new List<int>();
        for (int r = 0; r <= rings; r++)
            for (int sg = 0; sg <= segments; sg++)
            {
                float th = MathF.PI * r / rings, ph = 2 * MathF.PI * sg / segments;
                v.Add(new Vector3(MathF.Sin(th) * MathF.Cos(ph), MathF.Cos(th), MathF.Sin(th) * MathF.Sin(ph)));
            }
        for (int r = 0; r < rings; r++)
            for (int sg = 0; sg < segments; sg++)
            {
                // A ring takes segments + 1 vertices, so b lies straight below a on the next ring.
                // With 200 segments, r = 1 and sg = 2 give a = 203 and b = 404.
                int a = r * (segments + 1) + sg, b = a + segments + 1;
                // Two triangles share the diagonal from a + 1 to b. At the top pole a and a + 1
                // coincide, so the first has no area, yet it still counts towards the total.
                tris.AddRange(new[] { a, a + 1, b, a + 1, b + 1, b });
            }
        var mesh = new Mesh { Name = "Sphere", Vertices = v.ToArray(), Triangles = tris.ToArray() };
        mesh.RecalculateNormals();
        return mesh;
    }
}
