/*
 * Runs the demo server end to end over HTTP and checks its replies, plus one pure string
 * translation that needs no server. The two-instance test sends the same fixed visit first to a
 * single server and then alternately to a pair sharing one PostgreSQL store, and compares the two
 * reply lists before counting rows in the pair's database. Servers and folders started along the
 * way are collected in fields, which the dispose step empties out. The media test starts one
 * server with a media address in its settings and follows the links in its replies.
 */
using System.Text;
using System.Text.Json;
using static VellumarAR.Server.Tests.ServerFixture;

namespace VellumarAR.Server.Tests;

/// <summary>
/// Two servers on two addresses over one PostgreSQL database, as behind a load balancer: a visitor's requests
/// alternate between them and every reply is the one a single server gives.
/// </summary>
[Trait("Engine", "postgres")]
public sealed class TwoInstanceTests : IAsyncLifetime
{
    readonly List<string> folders = new();
    readonly List<DemoServerHandle> servers = new();
    readonly HttpClient http = new();

    public Task InitializeAsync() => Task.CompletedTask;

    public async Task DisposeAsync()
    {
        // Servers stop before their folders go, because they work in those folders. A folder that
        // was never created raises DirectoryNotFoundException, which is an IOException and so is
        // ignored too.
        http.Dispose();
        foreach (var s in servers) await s.DisposeAsync();
        foreach (var d in folders) try { Directory.Delete(d, true); } catch (IOException) { }
    }

    async Task<DemoServerHandle[]> StartAsync(Dictionary<string, string?> store, int count)
    {
        // WhenAll enumerates the Select on the calling thread, so the lambda bodies begin one
        // after another and the plain List needs no lock. The folder is recorded before its server
        // starts, so a failed start still leaves it listed for deletion. new(store) hands a server
        // its own dictionary with the same entries.
        var started = await Task.WhenAll(Enumerable.Range(0, count).Select(_ =>
        {
            var dir = Path.Combine(Path.GetTempPath(), "vellumar-instances-" + Guid.NewGuid().ToString("N"));
            folders.Add(dir);
            return StartWithSharedMediaAsync(dir, videos: false, settings: new(store));
        }));
        servers.AddRange(started);
        return started;
    }

    /// <summary>One visitor's requests, the i-th sent to servers[i % n]; replies with tokens masked.</summary>
    async Task<List<string>> VisitAsync(DemoServerHandle[] on)
    {
        var replies = new List<string>();
        var step = 0;
        // Keys and demo account are read from the first server only but sent to the whole set, so
        // the instances must agree on them.
        var k = on[0].Settings.KeysOf(1)!;
        (string, string)[] creds = [("key", B64(k.PublicKey)), ("secretkey", B64(k.SecretKey)), ("applicazione", B64("1"))];
        (string, string)[] stats = [("key", B64(k.PublicKey)), ("secretkey", B64(k.SecretKey))];
        var demo = on[0].Settings.DemoUser;
        string token = "";

        async Task<string> Send(string path, params (string, string)[] fields)
        {
            // The counter is shared by the whole visit. With two servers, calls 0, 2, 4 go to the
            // first and 1, 3, 5 to the second; with one server the remainder is always 0.
            var server = on[step++ % on.Length];
            using var r = await http.PostAsync(server.BaseAddress + path, Form(fields));
            var body = await r.Content.ReadAsStringAsync();
            if (body.StartsWith('{'))
            {
                using var doc = JsonDocument.Parse(body);
                // Tokens differ between logins, so they are masked or the two reply lists could
                // never be equal. A null or empty token fails the pattern, leaving the body and
                // the remembered token as they were.
                if (doc.RootElement.TryGetProperty("Token", out var t) && t.GetString() is { Length: > 0 } tok)
                {
                    // Only a login replaces the remembered token; one returned by another path is
                    // masked but not kept. After the second login, the later calls therefore carry
                    // the new visitor's token.
                    if (path == "api/login") token = tok;
                    body = body.Replace(tok, "<token>");
                }
            }
            replies.Add($"{path} {(int)r.StatusCode} {body}");
            return body;
        }

        // The order decides which instance sees what: this login goes to server 0 and the session
        // check to server 1, the like to 0 and checklike to 1. Adding or removing one call shifts
        // the rest and can put a write and its read on the same instance.
        await Send("api/login", [.. creds, ("email", B64(demo.Email)), ("password", B64(demo.Password)), ("remember", B64("1"))]);
        await Send("api/session", [.. creds, ("email", B64(demo.Email)), ("session", token), ("remember", B64("1"))]);
        await Send("api/statistics/like", [.. stats, ("email", B64(demo.Email)), ("content", B64("3")), ("like", B64("1"))]);
        await Send("api/statistics/checklike", [.. stats, ("email", B64(demo.Email)), ("content", B64("3"))]);
        await Send("api/statistics/counter", [.. stats, ("email", B64(demo.Email)), ("content", B64("3"))]);
        await Send("api/registrazione", [.. creds, ("username", B64("visitatore")), ("password", B64("segreta1")), ("email", B64("visitatore@example.com")),
            ("cognome", B64("V")), ("nome", B64("V")), ("citta", B64("Roma")), ("telefono", B64("06 1"))]);
        // Registration went to server 1, so this lookup on server 0 finds the address only through
        // the shared database. Here the fields are sent without B64.
        await Send("api/check", [.. creds, ("search", "email"), ("value", "visitatore@example.com")]);
        await Send("api/login", [.. creds, ("email", B64("visitatore@example.com")), ("password", B64("segreta1")), ("remember", B64("0"))]);
        // Login ran on server 1, logout runs on 0, and the next session check is back on 1, so an
        // instance that remembered the session by itself would show up.
        await Send("api/logout", [.. creds, ("email", B64("visitatore@example.com")), ("session", token)]);
        await Send("api/session", [.. creds, ("email", B64("visitatore@example.com")), ("session", token), ("remember", B64("0"))]);
        await Send("api/statistics/like", [.. stats, ("email", B64(demo.Email)), ("content", B64("3")), ("like", B64("0"))]);
        await Send("api/statistics/checklike", [.. stats, ("email", B64(demo.Email)), ("content", B64("3"))]);
        return replies;
    }

    [Fact]
    public async Task A_visitor_alternating_between_two_instances_gets_the_replies_of_one()
    {
        var shared = await Engines.SettingsAsync(Engine.Postgres);
        // Started together: they migrate and seed the empty database once between them.
        var pair = await StartAsync(shared, 2);
        Assert.NotEqual(pair[0].BaseAddress, pair[1].BaseAddress);
        // This takes settings of its own: the single server's visit registers the same address,
        // and in a common database the second visit would meet that account already there.
        var single = await StartAsync(await Engines.SettingsAsync(Engine.Postgres), 1);

        var alone = await VisitAsync(single);
        var alternating = await VisitAsync(pair);

        Assert.Equal(alone, alternating);
        // Equal lists could also come from two visits failing alike. These two checks require one
        // session reply that is valid, as after login, and one that is not, as after logout.
        Assert.Contains(alternating, r => r.StartsWith("api/session 200") && r.Contains("\"IsValid\":true"));
        Assert.Contains(alternating, r => r.StartsWith("api/session 200") && r.Contains("\"IsValid\":false"));

        // Written through one, read through the other: the same rows, seeded once.
        var a = pair[0].Database;
        // Convert.ToInt64 brings the scalar to long whatever integer type the provider returns, so
        // it compares with 2L.
        Assert.Equal(2L, Convert.ToInt64(await a.ScalarAsync("SELECT COUNT(*) FROM applications")));
        Assert.Equal(1L, Convert.ToInt64(await a.ScalarAsync("SELECT COUNT(*) FROM users WHERE email = $e AND application_id = 1", ("$e", pair[0].Settings.DemoUser.Email))));
        // Two like posts (on, then off) and a counter post for the same user and content must
        // leave one row, not three.
        Assert.Equal(1L, Convert.ToInt64(await a.ScalarAsync("SELECT COUNT(*) FROM views WHERE content_id = 3")));
        Assert.Equal((long)Data.Migrations.For(Data.DatabaseProvider.Postgres).Count, Convert.ToInt64(await a.ScalarAsync("SELECT COUNT(*) FROM schema_migrations")));
    }
}

public sealed class StatementTranslationTests
{
    /// <summary>
    /// The cases fix the rule: $ followed by a name becomes @ and that name, but not inside single
    /// or double quotes. A doubled quote, as in 'it''s $x', does not end the literal, and $1 and $$
    /// stay as they are.
    /// </summary>
    [Theory]
    [InlineData("SELECT a FROM t WHERE id = $id AND b = $b_2", "SELECT a FROM t WHERE id = @id AND b = @b_2")]
    [InlineData("SELECT '$notaparam', \"$col\" FROM t WHERE x = $x", "SELECT '$notaparam', \"$col\" FROM t WHERE x = @x")]
    [InlineData("SELECT 'it''s $x' WHERE y = $y", "SELECT 'it''s $x' WHERE y = @y")]
    [InlineData("SELECT $1, $$", "SELECT $1, $$")]
    public void Parameters_become_PostgreSQL_names_and_quoted_text_is_left_alone(string sql, string expected) =>
        Assert.Equal(expected, Data.Database.ForPostgres(sql));
}

/// <summary>Media links from the MediaUrl setting (a static host), the configuration's address still this server.</summary>
public sealed class MediaAddressTests : IAsyncLifetime
{
    readonly string dir = Path.Combine(Path.GetTempPath(), "vellumar-media-url-" + Guid.NewGuid().ToString("N"));
    readonly HttpClient http = new();
    /// <summary>
    /// Null until the start has returned a handle, hence the check on disposal.
    /// </summary>
    DemoServerHandle? server;

    public async Task InitializeAsync() =>
        server = await StartWithSharedMediaAsync(dir, videos: false, settings: new() { ["DemoServer:MediaUrl"] = "https://static.example/vellumar/" });

    public async Task DisposeAsync()
    {
        http.Dispose();
        if (server is not null) await server.DisposeAsync();
        // Pooled SQLite connections can hold the database file open after the server has stopped,
        // which can make the folder's deletion fail.
        Microsoft.Data.Sqlite.SqliteConnection.ClearAllPools();
        try { Directory.Delete(dir, true); } catch (IOException) { }
    }

    [Fact]
    public async Task Markers_contents_documents_and_audit_markers_point_at_the_media_host()
    {
        var s = server!;
        var k = s.Settings.KeysOf(1)!;
        (string, string)[] creds = [("key", B64(k.PublicKey)), ("secretkey", B64(k.SecretKey)), ("applicazione", B64("1"))];
        async Task<JsonElement> Post(string path, params (string, string)[] fields)
        {
            using var r = await http.PostAsync(s.BaseAddress + path, Form(fields));
            // Clone detaches the element from its JsonDocument, so callers can keep it after this
            // method returns.
            return JsonDocument.Parse(await r.Content.ReadAsStringAsync()).RootElement.Clone();
        }

        var markers = (await Post("api/marker", [.. creds, ("categoria", "")])).GetProperty("Markers").EnumerateArray().Select(m => m.GetProperty("Url").GetString()!).ToList();
        // Relies on this marker coming first in the reply; the index also fails on an empty list,
        // which Assert.All below would accept.
        Assert.Equal("https://static.example/vellumar/markers/affresco.png", markers[0]);
        Assert.All(markers, u => Assert.StartsWith("https://static.example/vellumar/markers/", u));

        var contents = (await Post("api/contenuti", [.. creds, ("piattaforma", B64("android")), ("categoria", "")])).GetProperty("Contents").EnumerateArray().ToList();
        Assert.All(contents, c => Assert.StartsWith("https://static.example/vellumar/", c.GetProperty("Content").GetString()));
        Assert.StartsWith("https://static.example/vellumar/docs/", (await Post("api/download", [.. creds, ("categoria", "")])).GetProperty("url").GetString());

        var login = await Post("api/login", [.. creds, ("email", B64(s.Settings.DemoUser.Email)), ("password", B64(s.Settings.DemoUser.Password)), ("remember", B64("0"))]);
        using var list = new HttpRequestMessage(HttpMethod.Post, s.BaseAddress + "api/audit/schede")
        {
            Content = new FormUrlEncodedContent([new("key", ""), new("secretKey", ""), new("email", s.Settings.DemoUser.Email)]),
        };
        // This endpoint gets the login token in a Bearer header, exactly as received, and the
        // email in the form without B64.
        list.Headers.Authorization = new System.Net.Http.Headers.AuthenticationHeaderValue("Bearer", login.GetProperty("Token").GetString());
        using var audit = await http.SendAsync(list);
        var schede = JsonDocument.Parse(await audit.Content.ReadAsStringAsync()).RootElement.GetProperty("schede");
        // Only the first marker of a scheda is compared, and one with an empty markers array fails
        // on the index.
        Assert.All(schede.EnumerateArray(), d => Assert.StartsWith("https://static.example/vellumar/audit/", d.GetProperty("markers")[0].GetString()));

        // The configuration still names this server as the application server.
        var cfg = s.Settings.ConfigurationServer;
        // Uses the configuration server's own key pair, not that of application 1 as in the calls
        // above.
        var configurations = await Post("api/configuration", ("key", B64(cfg.PublicKey)), ("secretkey", B64(cfg.SecretKey)));
        Assert.All(configurations.GetProperty("Configurations").EnumerateArray(), c => Assert.Equal(s.BaseAddress.ToString(), c.GetProperty("Url").GetString()));
    }
}
