using System.Diagnostics;
using System.Text;
using System.Text.Json;
using VellumarAR.Server;
using VellumarAR.TestSupport;

namespace VellumarAR.EndToEnd.Tests;

/// <summary>The demo server on its own loopback address, as a company would run it (videos skipped unless asked).</summary>
public class DemoServerFixture() : DemoServerFixtureBase("vellumar-e2e-")
{
    public string Prints => Path.Combine(DataDir, "print");

    /// <summary>An installation file pointing the app at this server, without onboarding pictures.</summary>
    /// <param name="askedFirst">Configuration servers (host, key, secret) listed before the demo server.</param>
    public string WriteInstallation(string folder, params (string Host, string Key, string Secret)[] askedFirst) =>
        WriteInstallation(folder, new Dictionary<string, object?>(), askedFirst);

    /// <param name="more">Further installation settings by name (they may replace the ones above).</param>
    public string WriteInstallation(string folder, Dictionary<string, object?> more, params (string Host, string Key, string Secret)[] askedFirst)
    {
        Directory.CreateDirectory(folder);
        var path = Path.Combine(folder, "installation.json");
        var servers = askedFirst.Select(s => new { url = s.Host, publickey = s.Key, secretkey = s.Secret })
            .Append(new { url = Host, publickey = Server.Settings.ConfigurationServer.PublicKey, secretkey = Server.Settings.ConfigurationServer.SecretKey });
        var settings = new Dictionary<string, object?>
        {
            ["ConfigurationServers"] = servers.ToArray(),
            ["OnboardingPictures"] = Array.Empty<string>(),
            ["ConnectTimeoutSeconds"] = 5,
            ["StallTimeoutSeconds"] = 10,
        };
        foreach (var (k, v) in more) settings[k] = v;
        File.WriteAllText(path, JsonSerializer.Serialize(settings));
        return path;
    }
}

/// <summary>Script steps as the program reads them: each action waits for what it needs first.</summary>
public static class Steps
{
    /// <summary>Waits until <paramref name="target"/> is on screen and uncovered, then clicks it.</summary>
    public static object[] Tap(string target, double timeout = 20) => new object[] { new { waitFor = target, timeout }, new { click = target } };

    /// <summary>Waits for the field, then types into it.</summary>
    public static object[] Type(string text, string field, double timeout = 20) => new object[] { new { waitFor = field, timeout }, new { type = text, into = field } };

    public static object WaitFor(string target, double timeout = 20) => new { waitFor = target, timeout };
    public static object WaitLog(string text, double timeout = 20, int count = 1) => new { waitLog = text, timeout, count };
    public static object WaitTarget(string name, double timeout = 20) => new { waitTarget = name, timeout };
    public static object Camera(string path) => new { camera = new { path } };
    public static object Pause(double seconds) => new { pause = seconds };
    public static object Quit() => new { quit = true };

    /// <summary>The camera on <paramref name="startPath"/>, the museum chosen and the user logged in, until the menu shows (markers and contents in place).</summary>
    public static List<object> LoggedInToTheMuseum(string startPath, string email, string password)
    {
        var script = new List<object> { Camera(startPath) };
        script.AddRange(Tap("Museo Demo"));
        script.AddRange(Type(email, "Email"));
        script.AddRange(Type(password, "Password"));
        script.AddRange(Tap("Accedi"));
        script.Add(WaitFor("Menu"));
        return script;
    }

    /// <summary>
    /// One camera step: a short move to the pose, then it stays (the desk's clock follows its own frames, so
    /// long paths drift from the script's clock).
    /// </summary>
    public static string CameraPath(string dir, string name, VellumarAR.Tracking.CameraPose pose)
    {
        object At(double t, VellumarAR.Tracking.CameraPose p) => new { t, eye = new[] { p.Eye.X, p.Eye.Y, p.Eye.Z }, look = new[] { p.Look.X, p.Look.Y, p.Look.Z } };
        var file = Path.Combine(dir, "path-" + name + ".json");
        File.WriteAllText(file, JsonSerializer.Serialize(new { poses = new[] { At(0, pose), At(600, pose) } }));
        return file;
    }
}

/// <summary>Runs the real program with a script and collects its log.</summary>
public sealed class AppRun
{
    public int ExitCode { get; private init; }
    public string[] Log { get; private init; } = Array.Empty<string>();
    public string Output { get; private init; } = "";

    /// <summary>The lines the app wrote, without the script runner's echo of its steps (a wait step names what it waits for).</summary>
    public IEnumerable<string> AppLog => Log.Where(IsAppLine);
    public static bool IsAppLine(string line) => !line.Contains(" D Script step ", StringComparison.Ordinal);

    public bool Logged(string text) => AppLog.Any(l => l.Contains(text, StringComparison.Ordinal));
    public int Count(string text) => AppLog.Count(l => l.Contains(text, StringComparison.Ordinal));

    /// <summary>Index of the first log line holding <paramref name="text"/>, or -1.</summary>
    public int IndexOf(string text) => Array.FindIndex(Log, l => l.Contains(text, StringComparison.Ordinal));

    public static string Root()
    {
        var dir = new DirectoryInfo(AppContext.BaseDirectory);
        while (dir != null && !File.Exists(Path.Combine(dir.FullName, "VellumarAR.slnx"))) dir = dir.Parent;
        return dir?.FullName ?? throw new InvalidOperationException("repository root not found");
    }

    // The built program itself: "dotnet run" would evaluate the project again on every start.
    public static string Program()
    {
        var config = AppContext.BaseDirectory.Contains($"{Path.DirectorySeparatorChar}Release{Path.DirectorySeparatorChar}") ? "Release" : "Debug";
        return Path.Combine(Root(), "src", "desktop", "bin", config, "net10.0", "vellumar-ar.dll");
    }

    /// <summary>
    /// How many runs of the program go at once. Each one renders the desk and runs the tracker on several
    /// threads; more at once than half the processors only makes every run slower, until waits time out.
    /// </summary>
    static readonly SemaphoreSlim runs = new(RunsAtOnce(), RunsAtOnce());

    static int RunsAtOnce() =>
        int.TryParse(Environment.GetEnvironmentVariable("VELLUMAR_APP_RUNS"), out var n) && n > 0 ? n : Math.Max(2, Environment.ProcessorCount / 2);

    sealed class Slot : IDisposable
    {
        public Slot() => runs.Wait();
        public void Dispose() => runs.Release();
    }

    /// <summary>Runs a script that ends with a quit step; <paramref name="quitAfter"/> only bounds a run that hangs.</summary>
    public static AppRun Start(string dataDir, string installation, IEnumerable<object> script, double quitAfter = 90, params string[] extra)
    {
        Directory.CreateDirectory(dataDir);
        var scriptPath = Path.Combine(dataDir, "script-" + Guid.NewGuid().ToString("N")[..6] + ".json");
        File.WriteAllText(scriptPath, JsonSerializer.Serialize(script.ToArray()));
        var log = Path.Combine(dataDir, "app-" + Guid.NewGuid().ToString("N")[..6] + ".log");
        var psi = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        foreach (var a in new[] { Program(), "--headless", "--installation", installation, "--data-dir", dataDir, "--log", log,
                     "--script", scriptPath, "--quit-after", quitAfter.ToString(System.Globalization.CultureInfo.InvariantCulture) })
            psi.ArgumentList.Add(a);
        foreach (var a in extra) psi.ArgumentList.Add(a);
        using var slot = new Slot();
        var (exit, lines, output) = Execute(psi, log, quitAfter + 60);
        return new AppRun { ExitCode = exit, Log = lines, Output = output };
    }

    /// <summary>
    /// Runs the program in its window, on a display of its own, with a script that ends with a quit step
    /// (<paramref name="quitAfter"/> only bounds a run that hangs). The script and the log go into
    /// <paramref name="dir"/>, the app's data under <paramref name="dir"/>/data.
    /// </summary>
    public static (int ExitCode, string[] Log, string Output) Window(string dir, string installation, string prints, IEnumerable<object> script, double quitAfter)
    {
        Directory.CreateDirectory(dir);
        var scriptPath = Path.Combine(dir, "script.json");
        File.WriteAllText(scriptPath, JsonSerializer.Serialize(script.ToArray()));
        var log = Path.Combine(dir, "app.log");
        var psi = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false, WorkingDirectory = Root() };
        foreach (var a in new[] { Program(), "--installation", installation, "--data-dir", Path.Combine(dir, "data"), "--prints", prints,
                     "--script", scriptPath, "--log", log, "--quit-after", quitAfter.ToString(System.Globalization.CultureInfo.InvariantCulture), "--mute",
                     // No browser here: an address the session reads off a code on the desk would otherwise put the
                     // opener's failure message over the menu at a moment that depends on the camera path.
                     "--opener", "/bin/true" })
            psi.ArgumentList.Add(a);
        using var slot = new Slot();
        using var display = TestDisplay.Lease();
        psi.Environment["DISPLAY"] = display.Name;
        return Execute(psi, log, quitAfter + 90);
    }

    /// <summary>Runs a prepared program to its end (killed after <paramref name="timeoutSeconds"/>) and reads its log file.</summary>
    public static (int ExitCode, string[] Log, string Output) Execute(ProcessStartInfo psi, string log, double timeoutSeconds)
    {
        using var p = Process.Start(psi)!;
        var output = new StringBuilder();
        p.OutputDataReceived += (_, e) => { if (e.Data != null) lock (output) output.AppendLine(e.Data); };
        p.ErrorDataReceived += (_, e) => { if (e.Data != null) lock (output) output.AppendLine(e.Data); };
        p.BeginOutputReadLine();
        p.BeginErrorReadLine();
        if (!p.WaitForExit(TimeSpan.FromSeconds(timeoutSeconds)))
        {
            p.Kill(entireProcessTree: true);
            throw new TimeoutException("the app did not end\n" + output);
        }
        p.WaitForExit();
        // Log lines start with a time and a level letter; the text follows.
        return (p.ExitCode, File.Exists(log) ? File.ReadAllLines(log) : Array.Empty<string>(), output.ToString());
    }
}
