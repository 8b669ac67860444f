using Microsoft.Data.Sqlite;
using VellumarAR.App;
using VellumarAR.Platform;
using VellumarAR.Platform.Tests;
using VellumarAR.Server;

namespace VellumarAR.App.Tests;

/// <summary>The demo server on its own loopback address (port 5000, as the app's protocol fixes), without videos.</summary>
public sealed class DemoServerFixture : IAsyncLifetime
{
    DemoServerHandle? server;
    public string DataDir { get; } = Path.Combine(Path.GetTempPath(), "vellumar-app-tests-" + Guid.NewGuid().ToString("N"));
    public DemoServerHandle Server => server ?? throw new InvalidOperationException("not started");
    public string Host => Server.BaseAddress.Host;

    public async Task InitializeAsync()
    {
        for (int attempt = 0; ; attempt++)
        {
            var ip = $"127.{Random.Shared.Next(100, 250)}.{Random.Shared.Next(0, 255)}.{Random.Shared.Next(1, 254)}";
            try
            {
                server = await DemoServer.StartAsync(new DemoServerOptions { Urls = $"http://{ip}:5000", DataDir = DataDir, GenerateVideos = false });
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

    public ConfigurationItem ConfigurationServer => new()
    {
        url = Host,
        publickey = Server.Settings.ConfigurationServer.PublicKey,
        secretkey = Server.Settings.ConfigurationServer.SecretKey,
    };

    /// <summary>Changes the server's own store (test set-up only).</summary>
    public void Execute(string sql, params (string Name, object Value)[] args)
    {
        using var c = new SqliteConnection($"Data Source={Path.Combine(DataDir, "demo.db")};Pooling=False");
        c.Open();
        using var cmd = c.CreateCommand();
        cmd.CommandText = sql;
        foreach (var (n, v) in args) cmd.Parameters.AddWithValue(n, v);
        cmd.ExecuteNonQuery();
    }

    /// <summary>Rows of a table of the server's own store.</summary>
    public List<Dictionary<string, object?>> Rows(string sql)
    {
        using var c = new SqliteConnection($"Data Source={Path.Combine(DataDir, "demo.db")};Mode=ReadOnly;Pooling=False");
        c.Open();
        using var cmd = c.CreateCommand();
        cmd.CommandText = sql;
        using var r = cmd.ExecuteReader();
        var rows = new List<Dictionary<string, object?>>();
        while (r.Read())
        {
            var row = new Dictionary<string, object?>();
            for (int i = 0; i < r.FieldCount; i++) row[r.GetName(i)] = r.IsDBNull(i) ? null : r.GetValue(i);
            rows.Add(row);
        }
        return rows;
    }
}

/// <summary>
/// The manager scene on a manual clock with its own data folder. Requests are real, so waits step
/// frames while the network works, with a wall-clock bound.
/// </summary>
public sealed class AppHarness : IDisposable
{
    public readonly TestEngine T = new();
    public readonly string Root;
    public readonly RecordingUrlOpener Opener = new();
    readonly bool keepRoot;

    /// <param name="root">A data folder to reuse (a second start of the app); kept on dispose.</param>
    public AppHarness(IEnumerable<ConfigurationItem> servers, Action<Installation>? tune = null, bool build = true, string? root = null)
    {
        keepRoot = root != null;
        Root = root ?? Path.Combine(Path.GetTempPath(), "vellumar-app-" + Guid.NewGuid().ToString("N"));
        AppFolders.UseRoot(Root);
        StoredSettings.Current = StoredSettings.Open(AppFolders.PersistentDataPath);
        UrlOpener.Current = Opener;
        Screen.Reset();
        Input.Reset();
        Input.Feed(new InputFrame { ScreenWidth = 540, ScreenHeight = 960 });
        var installation = new Installation { ConfigurationServers = servers.ToList() };
        tune?.Invoke(installation);
        Installation = installation;
        T.Engine.Scenes.Register((int)SceneIndexes.MANAGER, "Manager", _ => ManagerScene.Build(installation));
        if (build) T.Engine.Scenes.Load((int)SceneIndexes.MANAGER);
    }

    public Installation Installation { get; }

    public ConfigurationManager Config => ConfigurationManager.Instance ?? throw new InvalidOperationException("no configuration manager");

    /// <summary>Steps frames (1/30 s each) until <paramref name="done"/> holds; fails after <paramref name="seconds"/> of wall time.</summary>
    public void RunUntil(Func<bool> done, double seconds = 15, string? what = null)
    {
        var deadline = DateTime.UtcNow.AddSeconds(seconds);
        while (!done())
        {
            if (DateTime.UtcNow > deadline) throw new TimeoutException("Timed out waiting for " + (what ?? "a condition") + "\n" + string.Join("\n", T.Lines.TakeLast(15)));
            T.Step(1.0 / 30);
            Thread.Sleep(1);
        }
    }

    public int Count(string logged) => T.Lines.Count(l => l.Contains(logged, StringComparison.Ordinal));

    public SceneObject Find(string name) => T.Engine.AllObjects().FirstOrDefault(o => o.Name == name)
        ?? throw new InvalidOperationException("no object " + name);

    public void Dispose()
    {
        T.Dispose(); // the run context goes with it: folders, settings, screen and input of this test
        if (!keepRoot) try { Directory.Delete(Root, true); } catch (IOException) { }
    }
}
