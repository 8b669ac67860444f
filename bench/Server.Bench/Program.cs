/*
 * Runs a load benchmark against VellumarAR servers started as separate processes, and prints
 * throughput and latency tables. For each setup, Installation starts the servers and opens their
 * store; Load.RunAsync then drives one scenario at a time with many Clients and compares the
 * acknowledged writes with the rows found in that store. Unless --no-attack is given,
 * Attack.RunAsync follows on fresh installations and measures ordinary users with and without a
 * login flood. Both use Recorder for timings and return a row record that formats itself. The
 * server must be built beforehand, and the finally block stops the shared PostgreSQL cluster.
 */
using System.Collections.Concurrent;
using System.Diagnostics;
using System.Globalization;
using System.Net;
using System.Net.Sockets;
using System.Text;
using System.Text.Json;
using VellumarAR.Server;
using VellumarAR.Server.Data;
using VellumarAR.Server.Tests;

// dotnet run -c Release --project bench/Server.Bench -- [--clients 200] [--seconds 30] [--setups sqlite,postgres,postgres2]
//   [--scenarios register,login,counter,timer,like,mixed] [--attack-seconds 20] [--users 100] [--no-attack] [--server-dll PATH]
// Every server is a process of its own on a loopback address; every client sends from its own loopback address.
CultureInfo.DefaultThreadCurrentCulture = CultureInfo.InvariantCulture;
var opts = Args.Parse(args);
var root = Repo.Root();
// --server-dll measures another build of the server (an earlier one, for a before/after comparison).
var serverDll = opts.ServerDll ?? Path.Combine(root, "server", "bin", "Release", "net10.0", "VellumarAR.Server.dll");
// Checked before anything is started, so a missing build ends with exit code 1 and leaves no
// process or database behind.
if (!File.Exists(serverDll))
{
    Console.Error.WriteLine($"Build the server in Release first ({serverDll} is missing): dotnet build -c Release server");
    return 1;
}
Console.WriteLine($"Server load benchmark: {opts.Clients} clients, {opts.Seconds} s per scenario; {Environment.ProcessorCount} processors; server {DemoServer.Version}");

try
{
var results = new List<(string Setup, Row Row)>();
var attacks = new List<(string Setup, AttackRow Row)>();
foreach (var setup in opts.Setups)
{
    await using var installation = await Installation.StartAsync(serverDll, setup, limits: false);
    Console.WriteLine($"\n== {setup}: {string.Join(", ", installation.Bases)}");
    // A fresh process compiles as it goes: a few seconds of use first, not counted.
    if (opts.Scenarios.Length > 0) await Load.RunAsync(installation, "mixed", opts.Clients, TimeSpan.FromSeconds(Math.Min(5, opts.Seconds)));
    foreach (var scenario in opts.Scenarios)
    {
        var row = await Load.RunAsync(installation, scenario, opts.Clients, TimeSpan.FromSeconds(opts.Seconds));
        results.Add((setup, row));
        Console.WriteLine(row.Format(setup));
    }
    if (!opts.Attack) continue;
    // Stops these servers now, so that they don't take processor time from the ones started below.
    // The await using calls DisposeAsync a second time at the end of the iteration and then finds
    // its lists already empty.
    await installation.DisposeAsync();
    // Each value of limits gets new servers and a new store. Off yields two rows, without and with
    // the flood; on yields only the row with it, so a setup adds three rows to the table.
    foreach (var limits in new[] { false, true })
    {
        await using var guarded = await Installation.StartAsync(serverDll, setup, limits);
        // Warm-up for the new processes, at most 5 s and without the flood; its row is dropped.
        await Attack.RunAsync(guarded, opts.Users, attacker: false, limits, TimeSpan.FromSeconds(Math.Min(5, opts.AttackSeconds)));
        foreach (var attacker in limits ? new[] { true } : new[] { false, true })
        {
            var row = await Attack.RunAsync(guarded, opts.Users, attacker, limits, TimeSpan.FromSeconds(opts.AttackSeconds));
            attacks.Add((setup, row));
            Console.WriteLine(row.Format(setup));
        }
    }
}

Console.WriteLine("\nThroughput (limits off; writes: acknowledged / rows found)");
Console.WriteLine(Row.Header);
foreach (var (s, r) in results) Console.WriteLine(r.Format(s));
if (attacks.Count > 0)
{
    Console.WriteLine($"\nLogin attack: {opts.Users} users using the app while one address hammers login with wrong passwords (p50/p99: the users' requests but their logins; login p99: their logins)");
    Console.WriteLine(AttackRow.Header);
    foreach (var (s, r) in attacks) Console.WriteLine(r.Format(s));
}
return 0;
}
finally
{
    // Also after a failure, which skips the exit handler that stops the throw-away cluster.
    PostgresCluster.StopShared();
}

sealed record Args(int Clients, int Seconds, string[] Setups, string[] Scenarios, bool Attack, int AttackSeconds, int Users, string? ServerDll)
{
    public static Args Parse(string[] a)
    {
        // Returns the argument that follows the name, or null when the name is absent or comes
        // last, in which case the default applies. With "--clients 50" the result is "50"; a value
        // that is not a whole number makes int.Parse throw. "--scenarios none" leaves an empty
        // array, so only the attack part runs.
        string? Get(string name) { var i = Array.IndexOf(a, name); return i >= 0 && i + 1 < a.Length ? a[i + 1] : null; }
        return new Args(
            int.Parse(Get("--clients") ?? "200"), int.Parse(Get("--seconds") ?? "30"),
            (Get("--setups") ?? "sqlite,postgres,postgres2").Split(','),
            (Get("--scenarios") ?? "register,login,counter,timer,like,mixed").Split(',', StringSplitOptions.RemoveEmptyEntries).Where(x => x != "none").ToArray(),
            !a.Contains("--no-attack"), int.Parse(Get("--attack-seconds") ?? "20"), int.Parse(Get("--users") ?? "100"), Get("--server-dll"));
    }
}

static class Repo
{
    public static string Root()
    {
        // Climbs from the folder of the running binary to the first parent that holds the solution
        // file, so the benchmark can be started from any working directory.
        for (var d = new DirectoryInfo(AppContext.BaseDirectory); d is not null; d = d.Parent)
            if (File.Exists(Path.Combine(d.FullName, "VellumarAR.slnx"))) return d.FullName;
        throw new InvalidOperationException("repository root not found");
    }
}

/// <summary>One installation: one or two server processes over one store, and a handle on that store to count rows.</summary>
sealed class Installation : IAsyncDisposable
{
    readonly List<Process> processes = new();
    readonly List<string> folders = new();
    public List<string> Bases { get; } = new();
    public Database Store { get; private set; } = null!;
    public string ApplicationKey { get; private set; } = "";
    public string ApplicationSecret { get; private set; } = "";
    public string DemoEmail { get; private set; } = "";
    public string DemoPassword { get; private set; } = "";

    /// <summary>
    /// Starts the servers for a setup and returns once each has answered. The setup's name decides
    /// the layout: a final 2 means two processes and a leading "postgres" selects PostgreSQL, so
    /// "postgres2" is two servers over one database, while "sqlite" is one server with a database
    /// file in its own data folder.
    /// </summary>
    public static async Task<Installation> StartAsync(string dll, string setup, bool limits)
    {
        var inst = new Installation();
        var count = setup.EndsWith('2') ? 2 : 1;
        var postgres = setup.StartsWith("postgres", StringComparison.Ordinal);
        var extra = new List<string> { "--Logging:LogLevel:Default", "Warning", "--DemoServer:Limits:Enabled", limits ? "true" : "false" };
        string? cs = null;
        if (postgres)
        {
            // The cluster is shared by the whole run, but each installation gets a database of its
            // own, so it starts without the rows of earlier ones.
            cs = await (await PostgresCluster.SharedAsync()).CreateDatabaseAsync();
            // Room for both instances' pools.
            cs = new Npgsql.NpgsqlConnectionStringBuilder(cs) { MaxPoolSize = 100 }.ToString();
            extra.AddRange(["--Database:Provider", "postgres", "--Database:ConnectionString", cs]);
        }
        var firstDir = "";
        for (var i = 0; i < count; i++)
        {
            var dir = Path.Combine(Path.GetTempPath(), "vellumar-bench-" + Guid.NewGuid().ToString("N")[..10]);
            if (i == 0) firstDir = dir;
            inst.folders.Add(dir);
            // The second octet runs from 100 to 249, because the upper bound of Next is exclusive.
            // It therefore never meets the clients' addresses, which begin with 127.77, and the
            // port can be the same for each server.
            var ip = $"127.{Random.Shared.Next(100, 250)}.{Random.Shared.Next(0, 255)}.{Random.Shared.Next(1, 254)}";
            var psi = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
            foreach (var a in (string[])[dll, "--urls", $"http://{ip}:5000", "--data-dir", dir, "--no-video", .. extra]) psi.ArgumentList.Add(a);
            var p = Process.Start(psi)!;
            // Standard output is read and thrown away. It is redirected, so without a reader the
            // pipe would fill up and the server would block on its next write.
            p.OutputDataReceived += (_, _) => { };
            // Error output is passed on with the server's address in front, which tells two
            // instances apart.
            p.ErrorDataReceived += (_, e) => { if (e.Data is { Length: > 0 } line) Console.Error.WriteLine($"[server {ip}] {line}"); };
            p.BeginOutputReadLine();
            p.BeginErrorReadLine();
            inst.processes.Add(p);
            inst.Bases.Add($"http://{ip}:5000/");
            // One after the other: the first seeds, the next finds the rows.
            await WaitReadyAsync(inst.Bases[^1], p);
        }
        // The benchmark counts rows through a connection of its own and not through the server, so
        // the count is independent of what the server reports. For SQLite it opens the demo.db in
        // the first server's data folder.
        inst.Store = postgres ? new Database(DatabaseProvider.Postgres, cs!) : new Database(Path.Combine(firstDir, "demo.db"));
        // The application keys and the demo user come from the settings file beside the server's
        // dll, so with --server-dll they match the build being measured. GetProperty throws if a
        // section or name is missing.
        var settings = JsonDocument.Parse(File.ReadAllText(Path.Combine(Path.GetDirectoryName(dll)!, DemoServer.SettingsFile))).RootElement.GetProperty("DemoServer");
        var app = settings.GetProperty("Applications").GetProperty("1");
        inst.ApplicationKey = app.GetProperty("PublicKey").GetString()!;
        inst.ApplicationSecret = app.GetProperty("SecretKey").GetString()!;
        inst.DemoEmail = settings.GetProperty("DemoUser").GetProperty("Email").GetString()!;
        inst.DemoPassword = settings.GetProperty("DemoUser").GetProperty("Password").GetString()!;
        return inst;
    }

    /// <summary>
    /// Polls until the address answers with a success status. A refused connection or a request
    /// over 2 s only means trying again after 200 ms; a process that has exited ends the wait at
    /// once, and 120 s without success ends it with a TimeoutException.
    /// </summary>
    static async Task WaitReadyAsync(string address, Process p)
    {
        using var http = new HttpClient { Timeout = TimeSpan.FromSeconds(2) };
        var until = DateTime.UtcNow.AddSeconds(120);
        while (DateTime.UtcNow < until)
        {
            if (p.HasExited) throw new InvalidOperationException($"server at {address} ended with {p.ExitCode}");
            try
            {
                // The root page, which every build of the server answers.
                using var r = await http.GetAsync(address);
                if (r.IsSuccessStatusCode) return;
            }
            catch (Exception e) when (e is HttpRequestException or TaskCanceledException) { }
            await Task.Delay(200);
        }
        throw new TimeoutException($"server at {address} did not answer");
    }

    /// <summary>
    /// Stops the servers first and deletes their folders last, since a running process or a pooled
    /// connection may still hold the database file open. A folder that can't be deleted because of
    /// an IOException is left in place. Both lists are emptied, so a second call has no process to
    /// stop and no folder to delete.
    /// </summary>
    public async ValueTask DisposeAsync()
    {
        foreach (var p in processes)
        {
            if (!p.HasExited) p.Kill(entireProcessTree: true);
            await p.WaitForExitAsync();
            p.Dispose();
        }
        processes.Clear();
        Microsoft.Data.Sqlite.SqliteConnection.ClearAllPools();
        Npgsql.NpgsqlConnection.ClearAllPools();
        foreach (var d in folders) try { Directory.Delete(d, true); } catch (IOException) { }
        folders.Clear();
    }
}

/// <summary>A client: its own connection pool, sending from its own loopback address.</summary>
sealed class Client : IDisposable
{
    /// <summary>
    /// Counts clients over the whole run, not per scenario, so the clients of a later phase don't
    /// reuse the addresses of an earlier one and inherit whatever a server tracks per address.
    /// </summary>
    static int next;
    readonly HttpClient http;
    public int Number { get; }

    public Client(int connections = 2)
    {
        Number = Interlocked.Increment(ref next);
        var source = IPAddress.Parse($"127.77.{Number / 250 % 250}.{Number % 250 + 1}");
        var handler = new SocketsHttpHandler
        {
            MaxConnectionsPerServer = connections,
            ConnectCallback = async (ctx, cancel) =>
            {
                var s = new Socket(AddressFamily.InterNetwork, SocketType.Stream, ProtocolType.Tcp) { NoDelay = true };
                try
                {
                    // HttpClient has no setting for the source address, so the socket is made by
                    // hand and bound before it connects. Port 0 lets the system choose a free
                    // port.
                    s.Bind(new IPEndPoint(source, 0));
                    await s.ConnectAsync(ctx.DnsEndPoint, cancel);
                    return new NetworkStream(s, ownsSocket: true);
                }
                catch { s.Dispose(); throw; }
            },
        };
        http = new HttpClient(handler) { Timeout = TimeSpan.FromSeconds(30) };
    }

    /// <summary>
    /// Most form fields are sent as Base64 of their UTF-8 text, so "1" travels as "MQ==". The
    /// callers send session and counters as they are, without this step.
    /// </summary>
    public static string B64(string s) => s.Length == 0 ? "" : Convert.ToBase64String(Encoding.UTF8.GetBytes(s));

    /// <summary>
    /// Returns the status whatever it is, so a 429 or 500 is not an exception here; only network
    /// failures and timeouts throw. The body is read to its end before returning, which makes it
    /// part of the time that Recorder measures.
    /// </summary>
    public async Task<(HttpStatusCode Status, string Body)> PostAsync(string url, params (string, string)[] fields)
    {
        using var form = new MultipartFormDataContent();
        foreach (var (n, v) in fields) form.Add(new StringContent(v), n);
        using var r = await http.PostAsync(url, form);
        return (r.StatusCode, await r.Content.ReadAsStringAsync());
    }

    public void Dispose() => http.Dispose();
}

/// <summary>
/// Collects the durations and failures of many concurrent clients. Errors and Throttled are fields,
/// not properties, because Interlocked.Increment needs a reference to them.
/// </summary>
sealed class Recorder
{
    readonly ConcurrentBag<double> ms = new();
    public int Errors, Throttled;

    /// <summary>
    /// Times one request and returns true only for a 200 whose body passes the accepted check, if
    /// there is one. The duration is kept for failures too, so a 30 s timeout shows up in the
    /// percentiles. A 429 goes to Throttled and not to Errors. Exceptions of other types, such as a
    /// JSON error raised inside send, pass through and end the run.
    /// </summary>
    public async Task<bool> TimeAsync(Func<Task<(HttpStatusCode Status, string Body)>> send, Func<string, bool>? accepted = null)
    {
        var w = Stopwatch.StartNew();
        try
        {
            var (status, body) = await send();
            ms.Add(w.Elapsed.TotalMilliseconds);
            if (status == HttpStatusCode.TooManyRequests) { Interlocked.Increment(ref Throttled); return false; }
            if (status != HttpStatusCode.OK || (accepted is not null && !accepted(body))) { Interlocked.Increment(ref Errors); return false; }
            return true;
        }
        catch (Exception e) when (e is HttpRequestException or TaskCanceledException or IOException)
        {
            ms.Add(w.Elapsed.TotalMilliseconds);
            Interlocked.Increment(ref Errors);
            return false;
        }
    }

    public int Count => ms.Count;

    /// <summary>
    /// Nearest-rank percentile, so the result is a measured value and not an interpolated one. With
    /// 5 samples and p = 0.5, the ceiling of 2.5 is 3, which gives index 2, the middle value.
    /// Without samples the result is 0. p must be above 0, as 0 would give index -1.
    /// </summary>
    public double Percentile(double p)
    {
        var sorted = ms.ToArray();
        if (sorted.Length == 0) return 0;
        Array.Sort(sorted);
        return sorted[Math.Min(sorted.Length - 1, (int)Math.Ceiling(p * sorted.Length) - 1)];
    }
}

/// <summary>
/// Result of one scenario. Acked counts writes the server confirmed and Found the rows in the
/// store. Fewer rows than confirmations means lost writes; more can come from a request that was
/// stored but whose answer failed or timed out. Format flags either as MISMATCH. The widths in
/// Format must stay in step with Header.
/// </summary>
sealed record Row(string Scenario, int Requests, double Seconds, double P50, double P99, int Errors, long Acked, long Found)
{
    public const string Header = "setup       scenario    requests     req/s    p50 ms    p99 ms   errors   writes acked / rows found";
    public string Format(string setup) =>
        $"{setup,-11} {Scenario,-10} {Requests,9} {Requests / Seconds,9:F0} {P50,9:F1} {P99,9:F1} {Errors,8}   {Acked,10} / {Found}{(Acked == Found ? "" : "  MISMATCH")}";
}

static class Load
{
    /// <summary>
    /// Compares plain text instead of parsing, which keeps the load generator cheap. It relies on
    /// the server writing its JSON without a space after the colon.
    /// </summary>
    static bool Valid(string body) => body.Contains("\"IsValid\":true", StringComparison.Ordinal);

    /// <summary>
    /// Runs one scenario with all clients at once for the given time, then counts its rows. Each
    /// client is a loop that sends its next request when the last one is answered, so slower
    /// answers lead to fewer requests and not to a growing backlog.
    /// </summary>
    public static async Task<Row> RunAsync(Installation inst, string scenario, int clients, TimeSpan length)
    {
        // A random mark carried by the names, addresses or cognome this run writes. It lets the
        // final queries count this run's rows only, although the warm-up and earlier scenarios
        // wrote to the same store.
        var tag = "b" + Guid.NewGuid().ToString("N")[..8];
        var creds = new[] { ("key", Client.B64(inst.ApplicationKey)), ("secretkey", Client.B64(inst.ApplicationSecret)), ("applicazione", Client.B64("1")) };
        // The first two fields only: the statistics requests are sent the two keys without
        // applicazione.
        var stats = creds[..2];
        var pool = Enumerable.Range(0, clients).Select(_ => new Client()).ToArray();
        var rec = new Recorder();
        long acked = 0;

        // Logins need accounts: one per client, made before the clock starts.
        var accounts = new string[clients];
        var clientsRegistered = scenario is "login" or "mixed" ? clients : 0;
        if (scenario is "login" or "mixed")
        {
            await Parallel.ForEachAsync(Enumerable.Range(0, clients), new ParallelOptions { MaxDegreeOfParallelism = 16 }, async (i, _) =>
            {
                accounts[i] = $"{tag}-u{i}@bench.example";
                var (status, body) = await pool[i].PostAsync(inst.Bases[i % inst.Bases.Count] + "api/registrazione", [.. creds, ("username", Client.B64($"{tag}u{i}")),
                    ("password", Client.B64("segreta1")), ("email", Client.B64(accounts[i])), ("cognome", Client.B64(tag)), ("nome", Client.B64("B")),
                    ("citta", Client.B64("C")), ("telefono", Client.B64("1"))]);
                // A missing account would turn each later login of that client into an error, so
                // the run stops here instead of reporting misleading figures.
                if (status != HttpStatusCode.OK || !Valid(body)) throw new InvalidOperationException("set-up registration failed: " + body);
            });
        }

        var stop = DateTime.UtcNow + length;
        var watch = Stopwatch.StartNew();
        await Task.WhenAll(pool.Select(async (c, i) =>
        {
            var seq = 0;
            var token = "";
            // The time is checked between requests only. A request under way at the deadline is
            // finished and counted, which is why the rate uses the measured seconds and not the
            // requested length.
            while (DateTime.UtcNow < stop)
            {
                // With two servers a client changes server on each pass, and clients with odd and
                // even numbers begin on different ones. A session opened on one server is
                // therefore also checked on the other.
                var server = inst.Bases[(i + seq) % inst.Bases.Count];
                seq++;
                var who = $"{tag}-{i}-{seq}@bench.example";
                // Gives 1 to 10, moving on by one each pass: client 0 begins with 2 and reaches 1
                // on its tenth pass.
                var content = 1 + (seq + i) % 10;
                switch (scenario)
                {
                    case "register":
                        if (await rec.TimeAsync(() => c.PostAsync(server + "api/registrazione", [.. creds, ("username", Client.B64($"{tag}u{i}x{seq}")),
                                ("password", Client.B64("segreta1")), ("email", Client.B64(who)), ("cognome", Client.B64(tag)), ("nome", Client.B64("B")),
                                ("citta", Client.B64("C")), ("telefono", Client.B64("1"))]), Valid))
                            Interlocked.Increment(ref acked);
                        break;
                    case "login":
                        if (await rec.TimeAsync(() => c.PostAsync(server + "api/login", [.. creds, ("email", Client.B64(accounts[i])),
                                ("password", Client.B64("segreta1")), ("remember", Client.B64("1"))]), Valid))
                            Interlocked.Increment(ref acked);
                        break;
                    case "counter":
                        // No body check is passed for the statistics requests, so status 200 alone
                        // counts as an acknowledged write.
                        if (await rec.TimeAsync(() => c.PostAsync(server + "api/statistics/counter", [.. stats, ("email", Client.B64($"{tag}-{i}")), ("content", Client.B64(content.ToString()))])))
                            Interlocked.Increment(ref acked);
                        break;
                    case "timer":
                        // Five items a post, as a visit of a few contents sends.
                        var items = string.Join(",", Enumerable.Range(0, 5).Select(k => $"{{\"item\":{1 + (content + k) % 10},\"time\":{1.5 + k},\"active\":false}}"));
                        // Adds 5 because each item is expected to become a row in timers. The
                        // times, 1.5 to 5.5, need a decimal point to be valid JSON; the invariant
                        // culture set at the start of the program provides it.
                        if (await rec.TimeAsync(() => c.PostAsync(server + "api/statistics/timer", [.. stats, ("email", Client.B64($"{tag}-{i}")), ("counters", "[" + items + "]")])))
                            Interlocked.Add(ref acked, 5);
                        break;
                    case "like":
                        // A new (content, user) pair each time, so each acknowledged like is one row.
                        if (await rec.TimeAsync(() => c.PostAsync(server + "api/statistics/like", [.. stats, ("email", Client.B64(who)), ("content", Client.B64(content.ToString())), ("like", Client.B64("1"))])))
                            Interlocked.Increment(ref acked);
                        break;
                    case "mixed":
                        // A visit: a login now and then, session checks, the contents, a view, a like and its check, a timer post.
                        switch (seq % 8)
                        {
                            // Passes 1, 41, 81 and so on log in, and so does any other pass with
                            // remainder 1 while there is no token. Otherwise remainder 1 falls to
                            // the session check below. Logins and session checks are not added to
                            // acked, because the mixed count covers only views, likes and timers.
                            case 1 when seq % 40 == 1 || token.Length == 0:
                                await rec.TimeAsync(async () =>
                                {
                                    var r = await c.PostAsync(server + "api/login", [.. creds, ("email", Client.B64(accounts[i])), ("password", Client.B64("segreta1")), ("remember", Client.B64("1"))]);
                                    // Parsing happens inside the timed call and adds slightly to
                                    // the login's duration. An empty Token leaves the previous one
                                    // in use.
                                    var t = JsonDocument.Parse(r.Body).RootElement.GetProperty("Token").GetString() ?? "";
                                    if (t.Length > 0) token = t;
                                    return r;
                                }, Valid);
                                break;
                            case 1:
                            case 5:
                                await rec.TimeAsync(() => c.PostAsync(server + "api/session", [.. creds, ("email", Client.B64(accounts[i])), ("session", token), ("remember", Client.B64("1"))]), Valid);
                                break;
                            case 2:
                                await rec.TimeAsync(() => c.PostAsync(server + "api/contenuti", [.. creds, ("piattaforma", Client.B64("android")), ("categoria", "")]));
                                break;
                            case 3:
                            case 7:
                                if (await rec.TimeAsync(() => c.PostAsync(server + "api/statistics/counter", [.. stats, ("email", Client.B64($"{tag}-{i}")), ("content", Client.B64(content.ToString()))])))
                                    Interlocked.Increment(ref acked);
                                break;
                            case 4:
                                if (await rec.TimeAsync(() => c.PostAsync(server + "api/statistics/like", [.. stats, ("email", Client.B64(who)), ("content", Client.B64(content.ToString())), ("like", Client.B64("1"))])))
                                    Interlocked.Increment(ref acked);
                                break;
                            case 6:
                                await rec.TimeAsync(() => c.PostAsync(server + "api/statistics/checklike", [.. stats, ("email", Client.B64(who)), ("content", Client.B64(content.ToString()))]));
                                break;
                            // Remainder 0, so passes 8, 16 and so on. The post carries a single
                            // item and adds 1 to acked, unlike the 5 of the timer scenario.
                            default:
                                if (await rec.TimeAsync(() => c.PostAsync(server + "api/statistics/timer", [.. stats, ("email", Client.B64($"{tag}-{i}")), ("counters", $"[{{\"item\":{content},\"time\":2.5,\"active\":false}}]")])))
                                    Interlocked.Increment(ref acked);
                                break;
                        }
                        break;
                    default:
                        throw new ArgumentException("unknown scenario " + scenario);
                }
            }
        }));
        var seconds = watch.Elapsed.TotalSeconds;
        foreach (var c in pool) c.Dispose();

        var like = tag + "-%";
        long Count(object? v) => Convert.ToInt64(v, CultureInfo.InvariantCulture);
        // Each query counts what the scenario added to acked: a session per login, a view per
        // counter post, a timer per item. The last arm serves "mixed" and sums its three tables. A
        // scenario that changes what it acknowledges must change its query too, or the row reports
        // a mismatch.
        long found = scenario switch
        {
            // User names and e-mails compare without case, which PostgreSQL cannot LIKE: the run's tag is in cognome.
            "register" => Count(await inst.Store.ScalarAsync("SELECT COUNT(*) FROM users WHERE cognome = $t", ("$t", tag))) - clientsRegistered,
            "login" => Count(await inst.Store.ScalarAsync("SELECT COUNT(*) FROM sessions s JOIN users u ON u.id = s.user_id WHERE u.cognome = $t", ("$t", tag))),
            "counter" => Count(await inst.Store.ScalarAsync("SELECT COUNT(*) FROM views WHERE email LIKE $t", ("$t", like))),
            "timer" => Count(await inst.Store.ScalarAsync("SELECT COUNT(*) FROM timers WHERE email LIKE $t", ("$t", like))),
            "like" => Count(await inst.Store.ScalarAsync("SELECT COUNT(*) FROM likes WHERE email LIKE $t AND state = 1", ("$t", like))),
            _ => Count(await inst.Store.ScalarAsync("SELECT COUNT(*) FROM views WHERE email LIKE $t", ("$t", like)))
                 + Count(await inst.Store.ScalarAsync("SELECT COUNT(*) FROM likes WHERE email LIKE $t", ("$t", like)))
                 + Count(await inst.Store.ScalarAsync("SELECT COUNT(*) FROM timers WHERE email LIKE $t", ("$t", like))),
        };
        // The errors column includes throttled requests, so a 429 is visible even though the
        // limits are meant to be off here.
        return new Row(scenario, rec.Count, seconds, rec.Percentile(0.50), rec.Percentile(0.99), rec.Errors + rec.Throttled, acked, found);
    }
}

/// <summary>
/// Result of one phase. The first figures belong to the users; P50 and P99 leave out their logins,
/// while Requests and Errors include them. AttackChecked counts flood posts answered with 200,
/// whatever the body says, and a post that got another status or failed appears in AttackSent
/// alone.
/// </summary>
sealed record AttackRow(string Phase, int Requests, double Seconds, double P50, double P99, double LoginP99, int Errors, int AttackSent, int AttackThrottled, int AttackChecked)
{
    public const string Header = "setup       phase                         user req/s   p50 ms   p99 ms  login p99  errors | attacker sent    429  passwords checked";
    public string Format(string setup) =>
        $"{setup,-11} {Phase,-29} {Requests / Seconds,10:F0} {P50,8:F1} {P99,8:F1} {LoginP99,10:F1} {Errors,7} | {AttackSent,13} {AttackThrottled,6} {AttackChecked,10}";
}

static class Attack
{
    /// <summary>
    /// Runs one phase: registers users, lets them work for the given time and, if asked, floods
    /// login from one address meanwhile. The limits argument only chooses the row's label; the
    /// servers were already started with or without limits, so the caller must pass the same value
    /// to both.
    /// </summary>
    public static async Task<AttackRow> RunAsync(Installation inst, int users, bool attacker, bool limits, TimeSpan length)
    {
        var tag = "a" + Guid.NewGuid().ToString("N")[..8];
        var creds = new[] { ("key", Client.B64(inst.ApplicationKey)), ("secretkey", Client.B64(inst.ApplicationSecret)), ("applicazione", Client.B64("1")) };
        var stats = creds[..2];
        var pool = Enumerable.Range(0, users).Select(_ => new Client()).ToArray();
        var accounts = new string[users];
        var tokens = new string[users];
        await Parallel.ForEachAsync(Enumerable.Range(0, users), new ParallelOptions { MaxDegreeOfParallelism = 8 }, async (i, _) =>
        {
            accounts[i] = $"{tag}-u{i}@bench.example";
            await pool[i].PostAsync(inst.Bases[i % inst.Bases.Count] + "api/registrazione", [.. creds, ("username", Client.B64($"{tag}u{i}")),
                ("password", Client.B64("segreta1")), ("email", Client.B64(accounts[i])), ("cognome", Client.B64(tag)), ("nome", Client.B64("B")),
                ("citta", Client.B64("C")), ("telefono", Client.B64("1"))]);
            var login = await pool[i].PostAsync(inst.Bases[i % inst.Bases.Count] + "api/login", [.. creds, ("email", Client.B64(accounts[i])), ("password", Client.B64("segreta1")), ("remember", Client.B64("1"))]);
            // A user whose first login fails begins with an empty token and logs in on the first
            // pass of the loop, where it is measured. These set-up logins are not.
            tokens[i] = login.Status == HttpStatusCode.OK ? JsonDocument.Parse(login.Body).RootElement.GetProperty("Token").GetString() ?? "" : "";
        });

        // The users' logins (a password hash each) apart from the rest of what they do.
        var rec = new Recorder();
        var logins = new Recorder();
        var stop = DateTime.UtcNow + length;
        int sent = 0, throttled = 0, checkedPasswords = 0;
        var watch = Stopwatch.StartNew();
        // The ToList at the end enumerates the Select at once, so the users' loops are started
        // before the flood is set up.
        var userTasks = pool.Select(async (c, i) =>
        {
            var seq = 0;
            var token = tokens[i];
            while (DateTime.UtcNow < stop)
            {
                var server = inst.Bases[(i + seq) % inst.Bases.Count];
                seq++;
                var content = 1 + (seq + i) % 10;
                switch (seq % 6)
                {
                    // Logs in on passes 1, 31, 61 and so on, or on any pass with remainder 1 while
                    // the token is empty; otherwise remainder 1 is a session check. Login is kept
                    // rare because its time goes to a recorder of its own.
                    case 1 when token.Length == 0 || seq % 30 == 1:
                        await logins.TimeAsync(async () =>
                        {
                            var r = await c.PostAsync(server + "api/login", [.. creds, ("email", Client.B64(accounts[i])), ("password", Client.B64("segreta1")), ("remember", Client.B64("1"))]);
                            // The answer replaces the token even with an empty one, which leads to
                            // a new login at the next pass with remainder 1.
                            if (r.Status == HttpStatusCode.OK) token = JsonDocument.Parse(r.Body).RootElement.GetProperty("Token").GetString() ?? "";
                            return r;
                        });
                        break;
                    case 1:
                    case 4:
                        await rec.TimeAsync(() => c.PostAsync(server + "api/session", [.. creds, ("email", Client.B64(accounts[i])), ("session", token), ("remember", Client.B64("1"))]));
                        break;
                    case 2:
                        await rec.TimeAsync(() => c.PostAsync(server + "api/contenuti", [.. creds, ("piattaforma", Client.B64("android")), ("categoria", "")]));
                        break;
                    case 3:
                        await rec.TimeAsync(() => c.PostAsync(server + "api/statistics/counter", [.. stats, ("email", Client.B64(accounts[i])), ("content", Client.B64(content.ToString()))]));
                        break;
                    default:
                        // Remainders 5 and 0 arrive here. An odd pass sends like 1 and an even one
                        // sends 0, so pass 5 sets a like and pass 6 withdraws one.
                        await rec.TimeAsync(() => c.PostAsync(server + "api/statistics/like", [.. stats, ("email", Client.B64(accounts[i])), ("content", Client.B64(content.ToString())), ("like", Client.B64((seq % 2).ToString()))]));
                        break;
                }
            }
        }).ToList();

        // The attacker: one address, 64 connections, guessing the demo user's password and other accounts'.
        using var bad = new Client(connections: 64);
        var attackTasks = attacker
            ? Enumerable.Range(0, 64).Select(async k =>
            {
                var n = 0;
                while (DateTime.UtcNow < stop)
                {
                    // Every fourth guess goes to the demo user and the rest walk through the
                    // accounts. With k = 3 and 100 users, the second pass finds n at 1, raises it
                    // to 2 and picks account 5. The raised n also selects the server and the
                    // password, so a loop never repeats a guess.
                    var target = n++ % 4 == 0 ? inst.DemoEmail : accounts[(k + n) % users];
                    try
                    {
                        var (status, _) = await bad.PostAsync(inst.Bases[n % inst.Bases.Count] + "api/login", [.. creds, ("email", Client.B64(target)), ("password", Client.B64("guess" + n)), ("remember", Client.B64("0"))]);
                        Interlocked.Increment(ref sent);
                        // A 429 means the password was refused a check, a 200 that the login was
                        // processed. Comparing the two shows how much of the flood still reached
                        // that work.
                        if (status == HttpStatusCode.TooManyRequests) Interlocked.Increment(ref throttled);
                        else if (status == HttpStatusCode.OK) Interlocked.Increment(ref checkedPasswords);
                    }
                    catch (Exception e) when (e is HttpRequestException or TaskCanceledException or IOException) { Interlocked.Increment(ref sent); }
                }
            }).ToList()
            : [];
        // The counters are read only after this wait, when no loop can change them any more. Both
        // groups stop at the same deadline.
        await Task.WhenAll(userTasks.Concat(attackTasks));
        var seconds = watch.Elapsed.TotalSeconds;
        foreach (var c in pool) c.Dispose();
        var phase = !attacker ? "no attacker" : limits ? "attacker, limits on" : "attacker, limits off (queue)";
        return new AttackRow(phase, rec.Count + logins.Count, seconds, rec.Percentile(0.50), rec.Percentile(0.99), logins.Percentile(0.99),
            rec.Errors + rec.Throttled + logins.Errors + logins.Throttled, sent, throttled, checkedPasswords);
    }
}
