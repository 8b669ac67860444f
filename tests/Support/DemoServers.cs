using System.Collections.Concurrent;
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

    static readonly ConcurrentDictionary<bool, Lazy<Task<string>>> mediaTemplates = new();

    /// <summary>
    /// As <see cref="StartOnFreeLoopbackAsync"/> with the default seed, but the demo pictures, documents
    /// (and videos) are made once per test process and copied into each new data folder: the server makes
    /// only files that are missing, and making them is most of a start. Accounts and the rest of the
    /// database are still the server's own, fresh for each folder.
    /// </summary>
    public static async Task<DemoServerHandle> StartWithSharedMediaAsync(string dataDir, bool videos)
    {
        var template = await mediaTemplates.GetOrAdd(videos, v => new Lazy<Task<string>>(() => MakeMediaTemplateAsync(v))).Value;
        foreach (var part in new[] { "media", "print" }) CopyMissing(Path.Combine(template, part), Path.Combine(dataDir, part));
        return await StartOnFreeLoopbackAsync(dataDir, videos);
    }

    static async Task<string> MakeMediaTemplateAsync(bool videos)
    {
        var dir = Path.Combine(Path.GetTempPath(), $"vellumar-demo-media-{Environment.ProcessId}-{(videos ? "videos" : "pictures")}");
        var made = dir + "-server";
        await StopAsync(await StartOnFreeLoopbackAsync(made, videos), made, keep: true);
        foreach (var part in new[] { "media", "print" }) CopyMissing(Path.Combine(made, part), Path.Combine(dir, part));
        try { Directory.Delete(made, true); } catch (IOException) { }
        AppDomain.CurrentDomain.ProcessExit += (_, _) => { try { Directory.Delete(dir, true); } catch (IOException) { } };
        return dir;
    }

    static void CopyMissing(string from, string to)
    {
        if (!Directory.Exists(from)) return;
        foreach (var file in Directory.EnumerateFiles(from, "*", SearchOption.AllDirectories))
        {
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
