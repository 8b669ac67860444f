using Microsoft.Data.Sqlite;
using Microsoft.Extensions.Logging;
using VellumarAR.Server;

namespace VellumarAR.TestSupport;

/// <summary>Starts the demo server for tests: each on its own loopback address, since the app's protocol fixes port 5000.</summary>
public static class DemoServers
{
    public static async Task<DemoServerHandle> StartOnFreeLoopbackAsync(string dataDir, bool videos, ILoggerProvider? log = null,
        Dictionary<string, string?>? settings = null, int? seed = null)
    {
        for (var attempt = 0; ; attempt++)
        {
            var ip = $"127.{Random.Shared.Next(100, 250)}.{Random.Shared.Next(0, 255)}.{Random.Shared.Next(1, 254)}";
            try
            {
                return await DemoServer.StartAsync(new DemoServerOptions
                {
                    Urls = $"http://{ip}:5000", DataDir = dataDir, GenerateVideos = videos, Seed = seed,
                    Settings = settings ?? new(), LoggerProvider = log, MinimumLogLevel = LogLevel.Information,
                });
            }
            catch (IOException) when (attempt < 5)
            {
                // Address taken by a parallel run; try another one.
            }
        }
    }

    static readonly Lazy<Task<string>> mediaTemplate = new(MakeMediaTemplateAsync);

    /// <summary>
    /// As <see cref="StartOnFreeLoopbackAsync"/> with the default seed, but the demo pictures, documents
    /// (and videos) are copied into the new data folder from a set made once: the server makes only files
    /// that are missing, and making them is most of a start. Accounts and the rest of the database are still
    /// the server's own, fresh for each folder.
    /// </summary>
    public static async Task<DemoServerHandle> StartWithSharedMediaAsync(string dataDir, bool videos, ILoggerProvider? log = null,
        Dictionary<string, string?>? settings = null)
    {
        var template = await mediaTemplate.Value;
        var skip = videos ? null : Path.Combine(template, "media", "video");
        foreach (var part in new[] { "media", "print" }) CopyMissing(Path.Combine(template, part), Path.Combine(dataDir, part), skip);
        return await StartOnFreeLoopbackAsync(dataDir, videos, log, settings);
    }

    /// <summary>
    /// The demo media of this build of the server, made by the first test process that needs them and kept
    /// for the others and for later runs: the folder is named by the server assembly's hash, so a change to
    /// the server makes a new set. Test processes running side by side take turns through a lock file.
    /// </summary>
    static async Task<string> MakeMediaTemplateAsync()
    {
        // The server and our assemblies it loads: a change to any of them may change what it makes.
        var server = typeof(DemoServer).Assembly;
        var parts = server.GetReferencedAssemblies().Where(a => a.Name?.StartsWith("VellumarAR", StringComparison.Ordinal) == true)
            .Select(a => System.Reflection.Assembly.Load(a).Location).Prepend(server.Location).Order(StringComparer.Ordinal);
        using var hash = System.Security.Cryptography.IncrementalHash.CreateHash(System.Security.Cryptography.HashAlgorithmName.SHA256);
        foreach (var file in parts) hash.AppendData(File.ReadAllBytes(file));
        var key = Convert.ToHexStringLower(hash.GetHashAndReset())[..16];
        var root = Path.GetTempPath();
        var dir = Path.Combine(root, "vellumar-demo-media-" + key);
        var done = Path.Combine(dir, ".complete");
        using var lease = await LockAsync(dir + ".lock");
        if (File.Exists(done))
        {
            File.SetLastWriteTimeUtc(done, DateTime.UtcNow); // in use: kept
            return dir;
        }
        RemoveUnusedTemplates(root, dir);
        var made = Path.Combine(root, $"vellumar-demo-media-making-{Environment.ProcessId}-{Guid.NewGuid():N}");
        await StopAsync(await StartOnFreeLoopbackAsync(made, videos: true), made, keep: true);
        if (Directory.Exists(dir)) Directory.Delete(dir, true);
        foreach (var part in new[] { "media", "print" }) CopyMissing(Path.Combine(made, part), Path.Combine(dir, part));
        File.WriteAllText(done, "");
        try { Directory.Delete(made, true); } catch (IOException) { }
        return dir;
    }

    /// <summary>An exclusive lock on a file, waited for without holding a thread.</summary>
    static async Task<FileStream> LockAsync(string path)
    {
        for (var clock = System.Diagnostics.Stopwatch.StartNew(); ; await Task.Delay(50))
        {
            try { return new FileStream(path, FileMode.OpenOrCreate, FileAccess.ReadWrite, FileShare.None); }
            catch (IOException) when (clock.Elapsed < TimeSpan.FromMinutes(5)) { }
        }
    }

    /// <summary>
    /// Sets of other builds of the server that no test has used for a day (other work trees share the
    /// temporary folder, so a set in use elsewhere is left alone), and half-made ones of ended processes.
    /// </summary>
    static void RemoveUnusedTemplates(string root, string keep)
    {
        var prefix = Path.Combine(root, "vellumar-demo-media-");
        foreach (var d in Directory.GetDirectories(root, "vellumar-demo-media-*"))
        {
            var name = d[prefix.Length..];
            var done = Path.Combine(d, ".complete");
            bool unused = name.Length == 16 && name.All(char.IsAsciiHexDigitLower)
                ? File.Exists(done) && File.GetLastWriteTimeUtc(done) < DateTime.UtcNow.AddDays(-1)
                : name.StartsWith("making-", StringComparison.Ordinal) && Directory.GetLastWriteTimeUtc(d) < DateTime.UtcNow.AddDays(-1);
            if (d == keep || !unused) continue;
            try
            {
                using (new FileStream(d + ".lock", FileMode.OpenOrCreate, FileAccess.ReadWrite, FileShare.None)) Directory.Delete(d, true);
                File.Delete(d + ".lock");
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
        }
    }

    static void CopyMissing(string from, string to, string? skip = null)
    {
        if (!Directory.Exists(from)) return;
        foreach (var file in Directory.EnumerateFiles(from, "*", SearchOption.AllDirectories))
        {
            if (skip != null && file.StartsWith(skip + Path.DirectorySeparatorChar, StringComparison.Ordinal)) continue;
            var target = Path.Combine(to, Path.GetRelativePath(from, file));
            if (File.Exists(target)) continue;
            Directory.CreateDirectory(Path.GetDirectoryName(target)!);
            File.Copy(file, target);
        }
    }

    /// <summary>Lets go of the server's database files and removes its data folder.</summary>
    public static async Task StopAsync(DemoServerHandle? server, string dataDir, bool keep = false)
    {
        if (server != null) await server.DisposeAsync();
        SqliteConnection.ClearAllPools();
        if (!keep) try { Directory.Delete(dataDir, true); } catch (IOException) { }
    }
}

/// <summary>A demo server with a temporary data folder for one test class (videos skipped unless asked).</summary>
public abstract class DemoServerFixtureBase : IAsyncLifetime
{
    DemoServerHandle? server;

    protected DemoServerFixtureBase(string folderPrefix) =>
        DataDir = Path.Combine(Path.GetTempPath(), folderPrefix + Guid.NewGuid().ToString("N"));

    protected virtual bool Videos => false;

    public string DataDir { get; }
    public DemoServerHandle Server => server ?? throw new InvalidOperationException("not started");
    public string Host => Server.BaseAddress.Host;

    public async Task InitializeAsync() => server = await DemoServers.StartWithSharedMediaAsync(DataDir, Videos);

    public Task DisposeAsync() => DemoServers.StopAsync(server, DataDir);
}
