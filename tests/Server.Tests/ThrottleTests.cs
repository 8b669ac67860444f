/*
 * Starts servers with deliberately small request limits and checks which request is the first to
 * be refused, with what status, wait time and body. Each test calls StartAsync with its own
 * limits, spends the allowance through real HTTP requests, then expects 429 for the next one and
 * normal service for whatever lies outside that bucket. The test framework creates a new instance
 * of the class for each test case, so the server list and the HTTP client are not shared between
 * cases. Refills are one per minute in these tests, so the requests of a case must finish well
 * within a minute.
 */
using System.Net;
using System.Net.Http.Headers;
using System.Text;
using VellumarAR.App;
using VellumarAR.Platform;
using static VellumarAR.Server.Tests.ServerFixture;

namespace VellumarAR.Server.Tests;

/// <summary>
/// Servers of their own with small buckets (the throttles live in each instance's memory, whatever the engine).
/// Requests come from 127.0.0.1, one client address.
/// </summary>
public sealed class ThrottleTests : IAsyncLifetime
{
    /// <summary>
    /// Filled by StartAsync and worked through by DisposeAsync, which needs the folder as well as
    /// the server.
    /// </summary>
    readonly List<(DemoServerHandle Server, string Dir)> servers = new();
    readonly HttpClient http = new();

    /// <summary>
    /// Nothing is started here because each test chooses its own limits.
    /// </summary>
    public Task InitializeAsync() => Task.CompletedTask;

    public async Task DisposeAsync()
    {
        http.Dispose();
        foreach (var (s, dir) in servers)
        {
            // The order matters: the server stops first, then the SQLite pools are cleared because
            // idle pooled connections keep the database file open, and only then is the folder
            // deleted. A folder that still cannot be deleted for an I/O reason does not fail the
            // test.
            await s.DisposeAsync();
            Microsoft.Data.Sqlite.SqliteConnection.ClearAllPools();
            try { Directory.Delete(dir, true); } catch (IOException) { }
        }
    }

    /// <summary>
    /// Turns short limit names into configuration keys: AccountsPerAddress:Burst becomes
    /// DemoServer:Limits:AccountsPerAddress:Burst, while DemoServer:TrustedProxies:0 stays as it
    /// is. Naming the same key twice throws. No database setting is passed, so the server runs on
    /// SQLite.
    /// </summary>
    async Task<DemoServerHandle> StartAsync(params (string Key, string Value)[] limits)
    {
        var dir = Path.Combine(Path.GetTempPath(), "vellumar-throttle-tests-" + Guid.NewGuid().ToString("N"));
        // Keys are under DemoServer:Limits unless they name their own section.
        var settings = limits.ToDictionary(l => l.Key.StartsWith("DemoServer:") ? l.Key : "DemoServer:Limits:" + l.Key, l => (string?)l.Value);
        var s = await StartWithSharedMediaAsync(dir, videos: false, settings: settings);
        servers.Add((s, dir));
        return s;
    }

    static (string, string)[] Creds(DemoServerHandle s, int app = 1)
    {
        var k = s.Settings.KeysOf(app)!;
        return [("key", B64(k.PublicKey)), ("secretkey", B64(k.SecretKey)), ("applicazione", B64(app.ToString()))];
    }

    Task<HttpResponseMessage> LoginAsync(DemoServerHandle s, string email, string password) =>
        http.PostAsync(s.BaseAddress + "api/login", Form([.. Creds(s), ("email", B64(email)), ("password", B64(password)), ("remember", B64("0"))]));

    /// <summary>
    /// Reads the body whatever the status, since a login refused with 429 still answers in the
    /// login shape.
    /// </summary>
    static async Task<LoginViewModel> ReadLogin(HttpResponseMessage r) => Json.FromJson<LoginViewModel>(await r.Content.ReadAsStringAsync());

    /// <summary>
    /// Fails when the header is missing, repeated or given as a date, so it also checks that the
    /// wait is a single whole number of seconds.
    /// </summary>
    static int RetryAfter(HttpResponseMessage r) => int.Parse(r.Headers.GetValues("Retry-After").Single());

    public static TheoryData<string> AccountPaths => new() { "api/login", "api/registrazione", "api/recupera" };

    [Theory]
    [MemberData(nameof(AccountPaths))]
    public async Task Login_registration_and_recovery_share_one_bucket_per_address_and_answer_429_in_their_own_shape(string path)
    {
        // Three requests pass at once and one more becomes available per minute, so the fourth has
        // to wait between 1 and 60 seconds.
        var s = await StartAsync(("AccountsPerAddress:Burst", "3"), ("AccountsPerAddress:PerMinute", "1"));
        // Three accepted requests of the other kinds empty the bucket …
        for (var i = 0; i < 3; i++)
        {
            using var r = await LoginAsync(s, "nobody@example.com", "x");
            // A login with unknown credentials is still answered 200; the refusal is in the body.
            // Status 429 therefore points to throttling alone.
            Assert.Equal(HttpStatusCode.OK, r.StatusCode);
        }
        // … so the next one of any kind is refused before it is read.
        using var refused = path switch
        {
            "api/recupera" => await http.GetAsync(s.BaseAddress + "api/recupera?email=a%40b.it&" + string.Join("&", Creds(s).Select(c => c.Item1 + "=" + Uri.EscapeDataString(c.Item2)))),
            _ => await http.PostAsync(s.BaseAddress + path, Form([.. Creds(s), ("email", B64("a@b.it")), ("password", B64("x")), ("remember", B64("0"))])),
        };
        Assert.Equal(HttpStatusCode.TooManyRequests, refused.StatusCode);
        Assert.InRange(RetryAfter(refused), 1, 60);
        var body = await refused.Content.ReadAsStringAsync();
        // Recovery carries its text in Message, the other two in Error, so the body is parsed by
        // path.
        var message = path switch
        {
            "api/login" => Json.FromJson<LoginViewModel>(body).Error,
            "api/registrazione" => Json.FromJson<CheckViewModel>(body).Error,
            _ => Json.FromJson<RecuperaViewModel>(body).Message,
        };
        Assert.StartsWith("Troppi tentativi", message);

        // Other endpoints are not in that bucket.
        using var markers = await http.PostAsync(s.BaseAddress + "api/marker", Form([.. Creds(s), ("categoria", "")]));
        Assert.Equal(HttpStatusCode.OK, markers.StatusCode);
    }

    [Fact]
    public async Task Refused_logins_of_one_account_lock_that_account_only_and_a_right_password_costs_nothing()
    {
        // The address bucket keeps its default size here, and the ten logins of this test have to
        // fit in it. Otherwise a 429 could come from the address instead of the account.
        var s = await StartAsync(("FailedLoginsPerAccount:Burst", "3"), ("FailedLoginsPerAccount:PerMinute", "1"));
        var demo = s.Settings.DemoUser;

        // Right passwords do not use up the account's bucket.
        for (var i = 0; i < 5; i++) Assert.True((await ReadLogin(await LoginAsync(s, demo.Email, demo.Password))).IsValid);

        for (var i = 0; i < 3; i++)
        {
            // The guesses use the address in capitals and the login below uses its normal
            // spelling, so the lock only shows if both count as one account.
            using var wrong = await LoginAsync(s, demo.Email.ToUpperInvariant(), "guess" + i);
            Assert.Equal(HttpStatusCode.OK, wrong.StatusCode);
        }
        // Now even the right password waits: the guesser cannot tell which guess would have been right.
        using var locked = await LoginAsync(s, demo.Email, demo.Password);
        Assert.Equal(HttpStatusCode.TooManyRequests, locked.StatusCode);
        Assert.InRange(RetryAfter(locked), 1, 60);
        Assert.False((await ReadLogin(locked)).IsValid);

        // Another account from the same address is unaffected.
        using var other = await LoginAsync(s, "someone@example.com", "x");
        Assert.Equal(HttpStatusCode.OK, other.StatusCode);
    }

    [Fact]
    public async Task Registrations_and_recoveries_naming_one_email_are_limited_per_email()
    {
        var s = await StartAsync(("RegistrationsPerAccount:Burst", "2"), ("RecoveriesPerAccount:Burst", "2"),
            ("RegistrationsPerAccount:PerMinute", "1"), ("RecoveriesPerAccount:PerMinute", "1"));
        // User names differ between calls, which leaves the email as the only thing the repeated
        // registrations have in common.
        HttpContent Registration(string user, string email) => Form([.. Creds(s), ("username", B64(user)), ("password", B64("segreta1")), ("email", B64(email)),
            ("cognome", B64("c")), ("nome", B64("n")), ("citta", B64("c")), ("telefono", B64("1"))]);
        var codes = new List<HttpStatusCode>();
        for (var i = 0; i < 3; i++) codes.Add((await http.PostAsync(s.BaseAddress + "api/registrazione", Registration("u" + i, "same@example.com"))).StatusCode);
        Assert.Equal([HttpStatusCode.OK, HttpStatusCode.OK, HttpStatusCode.TooManyRequests], codes);
        Assert.Equal(HttpStatusCode.OK, (await http.PostAsync(s.BaseAddress + "api/registrazione", Registration("u9", "other@example.com"))).StatusCode);

        string Recovery(string email) => s.BaseAddress + "api/recupera?email=" + Uri.EscapeDataString(email) + "&" + string.Join("&", Creds(s).Select(c => c.Item1 + "=" + Uri.EscapeDataString(c.Item2)));
        codes.Clear();
        // The first two recoveries pass although registrations for this email have just run out,
        // since the two actions have separate limits. Only the status is compared, not whether a
        // mail or an account resulted.
        for (var i = 0; i < 3; i++) codes.Add((await http.GetAsync(Recovery("Same@Example.com"))).StatusCode);
        Assert.Equal([HttpStatusCode.OK, HttpStatusCode.OK, HttpStatusCode.TooManyRequests], codes);
    }

    [Fact]
    public async Task The_admin_page_limits_refused_passwords_per_user_and_requests_per_address()
    {
        // Two limits are at work: two refused passwords per user name, and six requests per
        // address whatever their outcome.
        var s = await StartAsync(("FailedAdminPerAccount:Burst", "2"), ("FailedAdminPerAccount:PerMinute", "1"),
            ("AdminPerAddress:Burst", "6"), ("AdminPerAddress:PerMinute", "1"));
        async Task<HttpResponseMessage> Admin(string user, string password)
        {
            using var req = new HttpRequestMessage(HttpMethod.Get, s.BaseAddress + "admin");
            req.Headers.Authorization = new AuthenticationHeaderValue("Basic", Convert.ToBase64String(Encoding.UTF8.GetBytes(user + ":" + password)));
            return await http.SendAsync(req);
        }
        var admin = s.Settings.Admin;
        Assert.Equal(HttpStatusCode.Unauthorized, (await Admin(admin.User, "a")).StatusCode);
        Assert.Equal(HttpStatusCode.Unauthorized, (await Admin(admin.User, "b")).StatusCode);
        // The right password is refused because the two failures above emptied this user's bucket.
        // This request still counts towards the address: it is the third of the six.
        var locked = await Admin(admin.User, admin.Password);
        Assert.Equal(HttpStatusCode.TooManyRequests, locked.StatusCode);
        Assert.InRange(RetryAfter(locked), 1, 60);
        // Per user: another name is still checked (and refused) normally.
        Assert.Equal(HttpStatusCode.Unauthorized, (await Admin("intruso", "a")).StatusCode);
        // Six requests from the address so far at most; the seventh is over the address's bucket.
        Assert.Equal(HttpStatusCode.Unauthorized, (await Admin("altro", "a")).StatusCode);
        Assert.Equal(HttpStatusCode.Unauthorized, (await Admin("altro2", "a")).StatusCode);
        // This name has no earlier failure, so the 429 can only come from the address bucket.
        Assert.Equal(HttpStatusCode.TooManyRequests, (await Admin("altro3", "a")).StatusCode);
    }

    [Fact]
    public async Task Timer_posts_are_limited_per_address()
    {
        var s = await StartAsync(("TimersPerAddress:Burst", "4"), ("TimersPerAddress:PerMinute", "1"));
        var k = s.Settings.KeysOf(1)!;
        var codes = new List<HttpStatusCode>();
        for (var i = 0; i < 5; i++)
            codes.Add((await http.PostAsync(s.BaseAddress + "api/statistics/timer", Form(("key", B64(k.PublicKey)), ("secretkey", B64(k.SecretKey)),
                ("email", ""), ("counters", "[{\"item\":1,\"time\":2,\"active\":false}]")))).StatusCode);
        Assert.Equal([.. Enumerable.Repeat(HttpStatusCode.OK, 4), HttpStatusCode.TooManyRequests], codes);
        // Each accepted post carries one counter and adds one row, so 4 rows show that the refused
        // fifth post stored nothing.
        Assert.Equal(4L, Convert.ToInt64(await s.Database.ScalarAsync("SELECT COUNT(*) FROM timers")));
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public async Task Behind_a_trusted_proxy_each_forwarded_visitor_has_a_bucket_of_its_own(bool trusted)
    {
        var s = await StartAsync([("AccountsPerAddress:Burst", "2"), ("AccountsPerAddress:PerMinute", "1"),
            .. trusted ? [("DemoServer:TrustedProxies:0", "127.0.0.1")] : Array.Empty<(string, string)>()]);
        async Task<HttpStatusCode> From(string visitor)
        {
            using var req = new HttpRequestMessage(HttpMethod.Post, s.BaseAddress + "api/login")
            {
                Content = Form([.. Creds(s), ("email", B64("x@example.com")), ("password", B64("x")), ("remember", B64("0"))]),
            };
            req.Headers.Add("X-Forwarded-For", visitor);
            using var r = await http.SendAsync(req);
            return r.StatusCode;
        }
        Assert.Equal(HttpStatusCode.OK, await From("10.0.0.1"));
        Assert.Equal(HttpStatusCode.OK, await From("10.0.0.1"));
        Assert.Equal(HttpStatusCode.TooManyRequests, await From("10.0.0.1"));
        // A header from a client that is not a trusted proxy is not believed: the connection's address counts.
        Assert.Equal(trusted ? HttpStatusCode.OK : HttpStatusCode.TooManyRequests, await From("10.0.0.2"));
    }

    [Fact]
    public async Task With_limits_disabled_nothing_is_throttled()
    {
        // The bursts of 1 would refuse the second login if they applied, so six answers of 200
        // show that the switch overrides them.
        var s = await StartAsync(("Enabled", "false"), ("AccountsPerAddress:Burst", "1"), ("FailedLoginsPerAccount:Burst", "1"));
        for (var i = 0; i < 6; i++)
        {
            using var r = await LoginAsync(s, s.Settings.DemoUser.Email, "wrong" + i);
            Assert.Equal(HttpStatusCode.OK, r.StatusCode);
        }
    }

    [Fact]
    public async Task A_crowd_beyond_the_hashing_queue_is_told_to_retry_and_the_rest_are_served()
    {
        // One login is hashed at a time and two may wait, so 24 sent together exceed the room. The
        // request limits are switched off, which leaves the queue as the source of any 429.
        var s = await StartAsync(("Enabled", "false"), ("HashConcurrency", "1"), ("HashQueue", "2"));
        var demo = s.Settings.DemoUser;
        var replies = await Task.WhenAll(Enumerable.Range(0, 24).Select(async _ =>
        {
            using var r = await LoginAsync(s, demo.Email, demo.Password);
            return (r.StatusCode, Reply: await ReadLogin(r), Retry: r.Headers.Contains("Retry-After"));
        }));
        // How many logins get through depends on timing, so no number is checked: every reply must
        // be 200 or 429, and each kind must occur at least once.
        Assert.All(replies, r => Assert.True(r.StatusCode is HttpStatusCode.OK or HttpStatusCode.TooManyRequests, r.StatusCode.ToString()));
        Assert.Contains(replies, r => r.StatusCode == HttpStatusCode.OK && r.Reply.IsValid);
        // The text differs from the "Troppi tentativi" of the request limits, which lets a client
        // tell a busy server from too many attempts.
        Assert.Contains(replies, r => r.StatusCode == HttpStatusCode.TooManyRequests && r.Retry && r.Reply.Error.StartsWith("Server occupato"));
    }
}
