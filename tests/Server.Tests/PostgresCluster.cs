using System.Diagnostics;
using Npgsql;

namespace VellumarAR.Server.Tests;

/// <summary>
/// A throw-away PostgreSQL cluster owned by this process: a temporary folder, reached only through a unix socket
/// in that folder (no TCP port to collide with), stopped and deleted when the process ends. Run as root, the
/// server runs as the "postgres" account, since PostgreSQL refuses to run as root.
/// </summary>
public sealed class PostgresCluster
{
    static readonly Lazy<Task<PostgresCluster>> shared = new(StartAsync);
    readonly string folder, bin, runAs;

    PostgresCluster(string folder, string bin, string runAs)
    {
        this.folder = folder;
        this.bin = bin;
        this.runAs = runAs;
    }

    public static Task<PostgresCluster> SharedAsync() => shared.Value;

    /// <summary>Stops the shared cluster now, when one was started (the exit handler does not run after a crash).</summary>
    public static void StopShared()
    {
        if (shared.IsValueCreated && shared.Value.IsCompletedSuccessfully) shared.Value.Result.Stop();
    }

    /// <summary>The folder of initdb and pg_ctl: VELLUMAR_PG_BIN, else the newest one Debian installed; null when none.</summary>
    public static string? FindBinaries()
    {
        var env = Environment.GetEnvironmentVariable("VELLUMAR_PG_BIN");
        if (!string.IsNullOrEmpty(env)) return File.Exists(Path.Combine(env, "initdb")) ? env : null;
        if (!Directory.Exists("/usr/lib/postgresql")) return null;
        return Directory.GetDirectories("/usr/lib/postgresql")
            .Select(d => Path.Combine(d, "bin"))
            .Where(b => File.Exists(Path.Combine(b, "initdb")) && File.Exists(Path.Combine(b, "pg_ctl")))
            .OrderByDescending(b => int.TryParse(Path.GetFileName(Path.GetDirectoryName(b)), out var v) ? v : 0)
            .FirstOrDefault();
    }

    public string AdminConnectionString => new NpgsqlConnectionStringBuilder
    {
        Host = folder, Username = "vellumar", Database = "postgres", Pooling = false,
    }.ToString();

    /// <summary>A new empty database of the cluster, for one server (or a few sharing it).</summary>
    public async Task<string> CreateDatabaseAsync()
    {
        var name = "t_" + Guid.NewGuid().ToString("N")[..16];
        await using (var c = new NpgsqlConnection(AdminConnectionString))
        {
            await c.OpenAsync();
            await using var cmd = new NpgsqlCommand($"CREATE DATABASE {name}", c);
            await cmd.ExecuteNonQueryAsync();
        }
        return new NpgsqlConnectionStringBuilder { Host = folder, Username = "vellumar", Database = name, MaxPoolSize = 60 }.ToString();
    }

    static async Task<PostgresCluster> StartAsync()
    {
        var bin = FindBinaries() ?? throw new InvalidOperationException(
            "PostgreSQL server binaries not found (install the postgresql package, set VELLUMAR_PG_BIN, or run with --filter Engine!=postgres)");
        RemoveStale();
        var folder = Path.Combine("/tmp", "vpg-" + Guid.NewGuid().ToString("N")[..10]);
        Directory.CreateDirectory(folder);
        var runAs = Environment.UserName == "root" ? "postgres" : "";
        var cluster = new PostgresCluster(folder, bin, runAs);
        if (runAs.Length > 0) await RunAsync("chown", [runAs, folder]);
        await cluster.PgAsync("initdb", ["-D", cluster.Data, "-U", "vellumar", "-A", "trust", "-E", "UTF8", "--no-sync", "--no-instructions"]);
        AppDomain.CurrentDomain.ProcessExit += (_, _) => cluster.Stop();
        cluster.StartWatchdog();
        await cluster.PgAsync("pg_ctl", ["-D", cluster.Data, "-l", Path.Combine(folder, "server.log"), "-w", "-t", "60", "-o",
            $"-k {folder} -c listen_addresses= -c fsync=off -c synchronous_commit=off -c full_page_writes=off -c max_connections=400", "start"]);
        return cluster;
    }

    string Data => Path.Combine(folder, "data");

    /// <summary>
    /// A small shell outliving this process: when the process is gone (ended, killed or crashed, or its exit
    /// handler cut short), it stops the cluster and deletes the folder.
    /// </summary>
    void StartWatchdog()
    {
        var pgCtl = (runAs.Length > 0 ? $"runuser -u {runAs} -- " : "") + $"'{Path.Combine(bin, "pg_ctl")}'";
        var script = $"while kill -0 {Environment.ProcessId} 2>/dev/null; do sleep 1; done; " +
                     $"{pgCtl} -D '{Data}' -m immediate -w stop >/dev/null 2>&1; rm -rf '{folder}'";
        var psi = new ProcessStartInfo("setsid") { UseShellExecute = false, RedirectStandardInput = true, RedirectStandardOutput = true, RedirectStandardError = true };
        foreach (var a in new[] { "bash", "-c", script }) psi.ArgumentList.Add(a);
        using var _ = Process.Start(psi);
    }

    /// <summary>
    /// Folders of earlier runs whose server has stopped (the test host may be ended before its exit handler has
    /// deleted them). A folder whose server still runs belongs to a run in progress and is left alone.
    /// </summary>
    static void RemoveStale()
    {
        foreach (var d in Directory.GetDirectories("/tmp", "vpg-*"))
        {
            try
            {
                if (DateTime.UtcNow - Directory.GetLastWriteTimeUtc(d) < TimeSpan.FromMinutes(2)) continue;
                var pid = Path.Combine(d, "data", "postmaster.pid");
                if (File.Exists(pid) && int.TryParse(File.ReadLines(pid).FirstOrDefault(), out var n) && Directory.Exists("/proc/" + n)) continue;
                Directory.Delete(d, true);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
        }
    }

    void Stop()
    {
        try
        {
            PgAsync("pg_ctl", ["-D", Data, "-m", "immediate", "-w", "stop"]).Wait(TimeSpan.FromSeconds(20));
        }
        catch (Exception e) when (e is AggregateException or InvalidOperationException) { }
        try { Directory.Delete(folder, true); } catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
    }

    Task PgAsync(string tool, string[] args) =>
        runAs.Length > 0 ? RunAsync("runuser", ["-u", runAs, "--", Path.Combine(bin, tool), .. args]) : RunAsync(Path.Combine(bin, tool), args);

    static async Task RunAsync(string file, string[] args)
    {
        var psi = new ProcessStartInfo(file) { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        foreach (var a in args) psi.ArgumentList.Add(a);
        using var p = Process.Start(psi) ?? throw new InvalidOperationException(file + " could not be started");
        var err = p.StandardError.ReadToEndAsync();
        var output = p.StandardOutput.ReadToEndAsync();
        await p.WaitForExitAsync();
        if (p.ExitCode != 0) throw new InvalidOperationException($"{Path.GetFileName(file)} {string.Join(' ', args)}: exit {p.ExitCode}: {await err}{await output}");
    }
}
