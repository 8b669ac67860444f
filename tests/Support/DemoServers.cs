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

    /// <summary>Lets go of the server's database files and removes its data folder.</summary>
    public static async Task StopAsync(DemoServerHandle? server, string dataDir)
    {
        if (server != null) await server.DisposeAsync();
        SqliteConnection.ClearAllPools();
        try { Directory.Delete(dataDir, true); } catch (IOException) { }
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

    public async Task InitializeAsync() => server = await DemoServers.StartOnFreeLoopbackAsync(DataDir, Videos);

    public Task DisposeAsync() => DemoServers.StopAsync(server, DataDir);
}
