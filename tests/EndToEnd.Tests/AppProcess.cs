using System.Diagnostics;
using System.Text;
using System.Text.Json;
using Microsoft.Data.Sqlite;
using VellumarAR.Server;


namespace VellumarAR.EndToEnd.Tests;

/// <summary>The demo server on its own loopback address, as a company would run it (videos skipped unless asked).</summary>
public class DemoServerFixture : IAsyncLifetime
{
    protected virtual bool Videos => false;

    DemoServerHandle? server;
    public string DataDir { get; } = Path.Combine(Path.GetTempPath(), "vellumar-e2e-" + Guid.NewGuid().ToString("N"));
    public DemoServerHandle Server => server!;
    public string Host => Server.BaseAddress.Host;
    public string Prints => Path.Combine(DataDir, "print");

    public async Task InitializeAsync()
    {
        for (int attempt = 0; ; attempt++)
        {
            var ip = $"127.{Random.Shared.Next(100, 250)}.{Random.Shared.Next(0, 255)}.{Random.Shared.Next(1, 254)}";
            try
            {
                server = await DemoServer.StartAsync(new DemoServerOptions { Urls = $"http://{ip}:5000", DataDir = DataDir, GenerateVideos = Videos });
                return;
            }
            catch (IOException) when (attempt < 5) { }
        }
    }

    public async Task DisposeAsync()
    {
        if (server != null) await server.DisposeAsync();
        SqliteConnection.ClearAllPools();
        try { Directory.Delete(DataDir, true); } catch (IOException) { }
    }

    /// <summary>An installation file pointing the app at this server, without onboarding pictures.</summary>
    public string WriteInstallation(string folder)
    {
        Directory.CreateDirectory(folder);
        var path = Path.Combine(folder, "installation.json");
        var json = JsonSerializer.Serialize(new
        {
            ConfigurationServers = new[] { new { url = Host, publickey = Server.Settings.ConfigurationServer.PublicKey, secretkey = Server.Settings.ConfigurationServer.SecretKey } },
            OnboardingPictures = Array.Empty<string>(),
            ConnectTimeoutSeconds = 5,
            StallTimeoutSeconds = 10,
        });
        File.WriteAllText(path, json);
        return path;
    }
}

/// <summary>Runs the real program with a script and collects its log.</summary>
public sealed class AppRun
{
    public int ExitCode { get; private init; }
    public string[] Log { get; private init; } = Array.Empty<string>();
    public string Output { get; private init; } = "";

    public bool Logged(string text) => Log.Any(l => l.Contains(text, StringComparison.Ordinal));
    public int Count(string text) => Log.Count(l => l.Contains(text, StringComparison.Ordinal));

    /// <summary>Index of the first log line holding <paramref name="text"/>, or -1.</summary>
    public int IndexOf(string text) => Array.FindIndex(Log, l => l.Contains(text, StringComparison.Ordinal));

    static string Program()
    {
        var dir = new DirectoryInfo(AppContext.BaseDirectory);
        var config = AppContext.BaseDirectory.Contains($"{Path.DirectorySeparatorChar}Release{Path.DirectorySeparatorChar}") ? "Release" : "Debug";
        while (dir != null && !File.Exists(Path.Combine(dir.FullName, "VellumarAR.slnx"))) dir = dir.Parent;
        if (dir == null) throw new InvalidOperationException("repository root not found");
        return Path.Combine(dir.FullName, "src", "desktop", "bin", config, "net10.0", "vellumar-ar.dll");
    }

    public static AppRun Start(string dataDir, string installation, object[] script, double quitAfter, params string[] extra)
    {
        Directory.CreateDirectory(dataDir);
        var scriptPath = Path.Combine(dataDir, "script-" + Guid.NewGuid().ToString("N")[..6] + ".json");
        File.WriteAllText(scriptPath, JsonSerializer.Serialize(script));
        var log = Path.Combine(dataDir, "app-" + Guid.NewGuid().ToString("N")[..6] + ".log");
        var psi = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        foreach (var a in new[] { Program(), "--headless", "--installation", installation, "--data-dir", dataDir, "--log", log,
                     "--script", scriptPath, "--quit-after", quitAfter.ToString(System.Globalization.CultureInfo.InvariantCulture) })
            psi.ArgumentList.Add(a);
        foreach (var a in extra) psi.ArgumentList.Add(a);
        var (exit, lines, output) = Execute(psi, log, quitAfter + 60);
        return new AppRun { ExitCode = exit, Log = lines, Output = output };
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
