using System.Collections.Concurrent;
using System.Net;
using System.Net.Http.Headers;
using System.Net.Sockets;
using System.Text;
using Microsoft.Data.Sqlite;
using Microsoft.Extensions.Logging;
using VellumarAR.App;
using VellumarAR.Platform;
using LogLevel = Microsoft.Extensions.Logging.LogLevel;
using VellumarAR.Server;
using VellumarAR.TestSupport;

namespace VellumarAR.Server.Tests;

public enum Engine { Sqlite, Postgres }

public static class Engines
{
    /// <summary>The settings that put a server on the engine: nothing for SQLite, a new database of the test cluster for PostgreSQL.</summary>
    public static async Task<Dictionary<string, string?>> SettingsAsync(Engine engine) => engine == Engine.Sqlite
        ? new()
        : new()
        {
            ["Database:Provider"] = "postgres",
            ["Database:ConnectionString"] = await (await PostgresCluster.SharedAsync()).CreateDatabaseAsync(),
        };
}

/// <summary>
/// A real server on its own loopback address (127.x.y.z:5000, the port the app's protocol fixes) with a
/// temporary data folder, one per test class (its media copied from the set made once), so the classes run side
/// by side. The same tests run on each engine: one class per engine.
/// </summary>
public abstract class ServerFixture : IAsyncLifetime
{
    public abstract Engine Engine { get; }

    // Keys whose Base64 holds "+" and "/", to show they survive forms and query strings.
    public const string MuseoSecret = "mus>>?~~~chiave";
    public readonly LogLines Log = new();
    DemoServerHandle? server;

    public string DataDir { get; } = Path.Combine(Path.GetTempPath(), "vellumar-server-tests-" + Guid.NewGuid().ToString("N"));
    public HttpClient Http { get; } = new() { Timeout = TimeSpan.FromSeconds(30) };
    public DemoServerHandle Server => server ?? throw new InvalidOperationException("not started");
    public string Base => Server.BaseAddress.ToString();
    public DemoSettings Settings => Server.Settings;

    public async Task InitializeAsync()
    {
        var settings = await Engines.SettingsAsync(Engine);
        settings["DemoServer:Applications:1:SecretKey"] = MuseoSecret;
        server = await DemoServers.StartWithSharedMediaAsync(DataDir, videos: true, Log, settings);
    }

    public async Task DisposeAsync()
    {
        Http.Dispose();
        await DemoServers.StopAsync(server, DataDir);
    }

    public static Task<DemoServerHandle> StartOnFreeLoopbackAsync(string dataDir, bool videos, ILoggerProvider? log = null,
        Dictionary<string, string?>? settings = null, int? seed = null) => DemoServers.StartOnFreeLoopbackAsync(dataDir, videos, log, settings, seed);

    /// <summary>A server whose demo media are copied in from a set made once per build (what most tests need: making them is most of a start).</summary>
    public static Task<DemoServerHandle> StartWithSharedMediaAsync(string dataDir, bool videos, Dictionary<string, string?>? settings = null) =>
        DemoServers.StartWithSharedMediaAsync(dataDir, videos, settings: settings);

    public KeyPair Keys(int app) => Settings.KeysOf(app)!;

    public static string B64(string text) => text.Length == 0 ? "" : Convert.ToBase64String(Encoding.UTF8.GetBytes(text));

    /// <summary>A multipart form like the app's: fields in the given order, values as given.</summary>
    public static MultipartFormDataContent Form(params (string Name, string Value)[] fields)
    {
        var form = new MultipartFormDataContent();
        foreach (var (name, value) in fields) form.Add(new StringContent(value, Encoding.UTF8), name);
        return form;
    }

    /// <summary>The credential fields of an application, Base64 as the app sends them.</summary>
    public (string, string)[] Credentials(int app, bool withApplicazione = true)
    {
        var k = Keys(app);
        var list = new List<(string, string)> { ("key", B64(k.PublicKey)), ("secretkey", B64(k.SecretKey)) };
        if (withApplicazione) list.Add(("applicazione", B64(app.ToString(System.Globalization.CultureInfo.InvariantCulture))));
        return list.ToArray();
    }

    public async Task<HttpResponseMessage> PostAsync(string path, params (string, string)[] fields) =>
        await Http.PostAsync(Base + path, Form(fields));

    public async Task<T> PostJsonAsync<T>(string path, params (string, string)[] fields)
    {
        using var r = await PostAsync(path, fields);
        var body = await r.Content.ReadAsStringAsync();
        Assert.True(r.IsSuccessStatusCode, $"{path}: {(int)r.StatusCode} {body}");
        return Json.FromJson<T>(body);
    }

    /// <summary>The audit client's transport: URL-encoded, keys named "key" and "secretKey".</summary>
    /// <remarks>Sent with the demo user's session token, as the app sends it once logged in.</remarks>
    public async Task<HttpResponseMessage> PostAuditAsync(string resource, params (string, string)[] fields) =>
        await PostAuditWithTokenAsync(await DemoTokenAsync(), resource, fields);

    /// <summary>An audit request with the given bearer token, or no Authorization header when it is null.</summary>
    public async Task<HttpResponseMessage> PostAuditWithTokenAsync(string? token, string resource, params (string, string)[] fields)
    {
        using var request = new HttpRequestMessage(HttpMethod.Post, Base + "api/" + resource)
        {
            Content = new FormUrlEncodedContent(fields.Select(f => new KeyValuePair<string, string>(f.Item1, f.Item2))),
        };
        if (token != null) request.Headers.Authorization = new AuthenticationHeaderValue("Bearer", token);
        return await Http.SendAsync(request);
    }

    string? demoToken;

    /// <summary>A session of the demo user (logged in once per fixture).</summary>
    public async Task<string> DemoTokenAsync() => demoToken ??= await LoginTokenAsync(Settings.DemoUser.Email, Settings.DemoUser.Password);

    public async Task<string> LoginTokenAsync(string email, string password)
    {
        var reply = await PostJsonAsync<LoginViewModel>("api/login", [.. Credentials(1), ("email", B64(email)), ("password", B64(password)), ("remember", B64("0"))]);
        Assert.True(reply.IsValid, reply.Error);
        return reply.Token;
    }

    /// <summary>A count read straight from the server's store, whichever engine it is.</summary>
    public async Task<long> CountAsync(string sql, params (string, object)[] args) =>
        Convert.ToInt64(await Server.Database.ScalarAsync(sql, args.Select(a => (a.Item1, (object?)a.Item2)).ToArray()), System.Globalization.CultureInfo.InvariantCulture);

    public async Task ExecuteAsync(string sql, params (string, object)[] args) =>
        Assert.Equal(1, await Server.Database.ExecuteAsync(sql, args.Select(a => (a.Item1, (object?)a.Item2)).ToArray()));

    public async Task<string> AdminPageAsync(string query = "")
    {
        using var req = new HttpRequestMessage(HttpMethod.Get, Base + "admin" + query);
        req.Headers.Authorization = new AuthenticationHeaderValue("Basic",
            Convert.ToBase64String(Encoding.UTF8.GetBytes($"{Settings.Admin.User}:{Settings.Admin.Password}")));
        using var r = await Http.SendAsync(req);
        Assert.Equal(HttpStatusCode.OK, r.StatusCode);
        return await r.Content.ReadAsStringAsync();
    }
}

public sealed class SqliteServer : ServerFixture
{
    public override Engine Engine => Engine.Sqlite;
}

public sealed class PostgresServer : ServerFixture
{
    public override Engine Engine => Engine.Postgres;
}

/// <summary>Every log line the server writes, for checks on what it logs.</summary>
public sealed class LogLines : ILoggerProvider
{
    public readonly ConcurrentQueue<string> Lines = new();
    public ILogger CreateLogger(string categoryName) => new Logger(this, categoryName);
    public void Dispose() { }

    sealed class Logger(LogLines owner, string category) : ILogger
    {
        public IDisposable? BeginScope<TState>(TState state) where TState : notnull => null;
        public bool IsEnabled(LogLevel logLevel) => true;
        public void Log<TState>(LogLevel logLevel, EventId eventId, TState state, Exception? exception, Func<TState, Exception?, string> formatter) =>
            owner.Lines.Enqueue($"{category}: {formatter(state, exception)} {exception}");
    }
}
