/*
 * Runs the app against a loopback web server that spoils its replies on request, and checks that
 * loading still ends in short frames, a usable screen and a way back. A test registers replies by
 * path with Answer, opens a session whose addresses point at the fixture, then steps frames
 * through Settle or RunUntil until the expected state appears. Requests are served on other
 * threads while the test steps frames, so the reply and hit tables are concurrent dictionaries.
 * The cases of one test class share a server, so the class constructors clear both tables before
 * each case. Replies have to be registered before the session starts, because an unknown path is
 * answered with 404.
 */
using System.Collections.Concurrent;
using System.Diagnostics;
using System.Text;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Hosting;
using Microsoft.AspNetCore.Http;
using Microsoft.Extensions.Logging;
using VellumarAR.App;
using VellumarAR.Platform;

namespace VellumarAR.App.Tests;

/// <summary>
/// A configuration and application server that answers each path as a test tells it: garbage, a truncated
/// or mistyped record, null entries, an error status, a body that drips or is endless, a list of
/// thousands. On its own loopback address, port 5000.
/// </summary>
public sealed class HostileServerFixture : IAsyncLifetime
{
    /// <summary>
    /// Only Normal and Late send the registered body. Drip and Endless write zero bytes of their
    /// own, so tests register those two with an empty text.
    /// </summary>
    public enum Mode { Normal, Drip, Endless, Late }
    public sealed record Reply(int Status, byte[] Body, Mode Mode = Mode.Normal, string Type = "application/json");

    WebApplication? app;
    /// <summary>
    /// Keyed by the request path with its leading slash and without the query string. The lookup is
    /// case-sensitive, so "/img/t.png" and "/img/T.png" are two entries.
    /// </summary>
    readonly ConcurrentDictionary<string, Reply> replies = new();
    public string Host { get; private set; } = "";
    /// <summary>
    /// Built from Host on each read, so it is usable only once InitializeAsync has picked an
    /// address. It ends in a slash, so callers append "img/t.png" without a leading one.
    /// </summary>
    public string Url => $"http://{Host}:5000/";
    public ConfigurationItem ConfigurationServer => new() { url = Host, publickey = "k", secretkey = "s" };

    /// <summary>
    /// A second answer for the same path replaces the first. The content type stays
    /// application/json even when the body is a web page or plain garbage.
    /// </summary>
    public void Answer(string path, string body, int status = 200, Mode mode = Mode.Normal) => replies[path] = new(status, Encoding.UTF8.GetBytes(body), mode);
    /// <summary>
    /// This overload fixes the status at 200 and serves raw bytes under the type given, as pictures
    /// and models need.
    /// </summary>
    public void Answer(string path, byte[] body, string type, Mode mode = Mode.Normal) => replies[path] = new(200, body, mode, type);
    /// <summary>
    /// Seconds the Late mode waits before it sends anything. BackWhileLoadingRun derives its own
    /// wait from this value, so the two stay in step when it changes.
    /// </summary>
    public const double LateSeconds = 2;
    /// <summary>
    /// Requests already being served are not stopped: a handler holds its own Reply once it has
    /// looked it up, so a slow reply can still be running when the next case begins.
    /// </summary>
    public void Clear()
    {
        replies.Clear();
        hits.Clear();
    }

    readonly ConcurrentDictionary<string, int> hits = new();
    /// <summary>Requests the server has received for a path since the last Clear.</summary>
    public int Hits(string path) => hits.GetValueOrDefault(path);

    /// <summary>
    /// Each fixture needs its own address because the port is fixed at 5000 and test classes can
    /// run side by side. An address that cannot be bound raises an IOException and another is
    /// drawn, up to six tries in all; the sixth failure reaches the test runner.
    /// </summary>
    public async Task InitializeAsync()
    {
        for (int attempt = 0; ; attempt++)
        {
            Host = $"127.{Random.Shared.Next(100, 250)}.{Random.Shared.Next(0, 255)}.{Random.Shared.Next(1, 254)}";
            var b = WebApplication.CreateSlimBuilder();
            b.WebHost.UseUrls(Url.TrimEnd('/'));
            b.Logging.ClearProviders();
            app = b.Build();
            app.Run(async ctx =>
            {
                // Counted before the reply is looked up, so requests that end in 404 are included.
                hits.AddOrUpdate(ctx.Request.Path.Value ?? "", 1, (_, n) => n + 1);
                if (!replies.TryGetValue(ctx.Request.Path.Value ?? "", out var r)) { ctx.Response.StatusCode = 404; return; }
                ctx.Response.StatusCode = r.Status;
                ctx.Response.ContentType = r.Type;
                // Cancelled when the client drops the connection. This is what ends Drip and
                // Endless early once the app gives up on them; the resulting exception is
                // swallowed below.
                var stop = ctx.RequestAborted;
                try
                {
                    switch (r.Mode)
                    {
                        case Mode.Normal:
                            ctx.Response.ContentLength = r.Body.Length;
                            await ctx.Response.Body.WriteAsync(r.Body, stop);
                            break;
                        case Mode.Drip: // 2 GB announced, 16 bytes a second: never a stall, never an end
                            // The L matters: 2 << 30 overflows an int to a negative number, while
                            // 2L << 30 is 2,147,483,648. At most 600 × 16 = 9,600 bytes follow in
                            // about ten minutes, so the announced length is never reached.
                            ctx.Response.ContentLength = 2L << 30;
                            for (int i = 0; i < 600 && !stop.IsCancellationRequested; i++)
                            {
                                await ctx.Response.Body.WriteAsync(new byte[16], stop);
                                // Pushes the 16 bytes out now, so the client sees steady progress
                                // instead of one larger block later.
                                await ctx.Response.Body.FlushAsync(stop);
                                await Task.Delay(1000, stop);
                            }
                            break;
                        case Mode.Late: // the whole reply, but only after a long wait
                            // The response starts with its first write, so during this wait the
                            // client receives neither status nor headers.
                            await Task.Delay(TimeSpan.FromSeconds(LateSeconds), stop);
                            ctx.Response.ContentLength = r.Body.Length;
                            await ctx.Response.Body.WriteAsync(r.Body, stop);
                            break;
                        case Mode.Endless: // no length, as fast as it goes, bounded in time
                            var chunk = new byte[64 * 1024];
                            // Ends the stream after 20 seconds even if the client never hangs up,
                            // so that a handler cannot run for good.
                            var until = DateTime.UtcNow.AddSeconds(20);
                            while (!stop.IsCancellationRequested && DateTime.UtcNow < until) await ctx.Response.Body.WriteAsync(chunk, stop);
                            break;
                    }
                }
                catch (OperationCanceledException) { }
                catch (IOException) { }
            });
            // A successful start leaves the loop with the server running. A failed one is disposed
            // before the next turn builds another, and the filter lets the exception through once
            // attempt is 5.
            try { await app.StartAsync(); return; }
            catch (IOException) when (attempt < 5) { await app.DisposeAsync(); }
        }
    }

    public async Task DisposeAsync()
    {
        // The field is still null when initialisation failed before the first Build.
        if (app != null) await app.DisposeAsync();
    }
}

/// <summary>
/// Every reply the app reads, spoiled: the app must not crash, must keep its frames short and its memory
/// bounded, must say what happened in the log, and must leave the user a message and a way on.
/// </summary>
public class HostileServerTests : IClassFixture<HostileServerFixture>
{
    readonly HostileServerFixture hostile;
    /// <summary>
    /// xUnit builds a new instance of this class for each case but hands each the same fixture, so
    /// replies and counts left by the case before must go first.
    /// </summary>
    public HostileServerTests(HostileServerFixture hostile)
    {
        this.hostile = hostile;
        hostile.Clear();
    }

    // A freeze took 10 to 30 s; the bound leaves room for a test machine busy with the other suites
    // (frames of 2.9 s were seen there in code the runtime had not optimised yet).
    const double FrameBoundSeconds = 5.0;
    // A 2 GB body once took the process to 5 GB; the process also holds the test classes that run beside
    // this one (3 GB was seen at their peak), so the bound sits between.
    const long MemoryBoundBytes = 9L << 29; // 4.5 GB

    /// <summary>
    /// Reads the text without checking that it is on screen, so several tests also wait for the
    /// menu or the retry message to be active.
    /// </summary>
    internal static string Line(AppHarness app) => app.Find("MessageLine").GetComponentInChildren<Text>(true)!.Content;

    /// <summary>Steps frames until <paramref name="settled"/>, failing on a long frame or a grown process.</summary>
    internal static void Settle(AppHarness app, Func<bool> settled, string what, double seconds = 20)
    {
        // The deadline is wall-clock time, while each step advances the app by a thirtieth of a
        // second however long it really takes. The condition is tested before the first step, so a
        // state already reached costs no frame at all.
        var deadline = DateTime.UtcNow.AddSeconds(seconds);
        var frame = new Stopwatch();
        double worst = 0;
        while (!settled())
        {
            // The last twelve log lines go into the failure, since a timeout alone would not show
            // how far the app had come.
            if (DateTime.UtcNow > deadline) throw new TimeoutException($"Timed out waiting for {what}\n" + string.Join("\n", app.T.Lines.TakeLast(12)));
            // Only the Step call is timed. The sleep and the caller's condition stay outside the
            // measurement, so a costly condition does not count as a long frame.
            frame.Restart();
            app.T.Step(1.0 / 30);
            worst = Math.Max(worst, frame.Elapsed.TotalSeconds);
            // Gives the server and the downloads time to run between frames instead of spinning on
            // the processor.
            Thread.Sleep(1);
        }
        // The slowest frame is judged after the wait, so one long frame does not cut the run
        // short, and a timeout is reported first if both happen.
        Assert.True(worst < FrameBoundSeconds, $"{what}: a frame took {worst:0.000} s");
        // Each call to GetCurrentProcess gives a fresh object, because a Process keeps the figures
        // it first read. The shift by 20 turns bytes into megabytes, so the bound itself would
        // print as 4608.
        Assert.True(Process.GetCurrentProcess().WorkingSet64 < MemoryBoundBytes, $"{what}: the process holds {Process.GetCurrentProcess().WorkingSet64 >> 20} MB");
    }

    /// <summary>
    /// Apps(2) gives a list holding "App 0" and "App 1". The doubled braces are literal ones inside
    /// the interpolated string.
    /// </summary>
    static string Apps(int count) =>
        "{\"Configurations\":[" + string.Join(",", Enumerable.Range(0, count).Select(i => $"{{\"Nome\":\"App {i}\",\"Url\":\"http://127.0.0.1:1/\"}}")) + "]}";

    /// <summary>
    /// The first value of each row only labels failures. The server error carries a well-formed
    /// empty list, so its status of 500 is the only thing wrong with it.
    /// </summary>
    public static TheoryData<string, string, int, HostileServerFixture.Mode> ConfigurationReplies => new()
    {
        { "a portal page", "<html><body>Accedi</body></html>", 200, HostileServerFixture.Mode.Normal },
        { "truncated", "{\"Configurations\":[{\"Nome\":\"A\",\"Url\":\"ht", 200, HostileServerFixture.Mode.Normal },
        { "wrong types", "{\"Configurations\":\"tutte\"}", 200, HostileServerFixture.Mode.Normal },
        { "null entries", "{\"Configurations\":[null,null]}", 200, HostileServerFixture.Mode.Normal },
        { "empty", "", 200, HostileServerFixture.Mode.Normal },
        { "a server error", "{\"Configurations\":[]}", 500, HostileServerFixture.Mode.Normal },
        { "a dripping body", "", 200, HostileServerFixture.Mode.Drip },
        { "an endless body", "", 200, HostileServerFixture.Mode.Endless },
    };

    /// <summary>
    /// Each row must end alike, whether the fault lies in the text, the status or the transfer:
    /// retry message shown, connection text set, and no half-read application left in the list.
    /// </summary>
    [Theory]
    [MemberData(nameof(ConfigurationReplies))]
    public void AConfigurationReplyThatIsNotAListEndsOnTheConnectionMessageWithRiprova(string what, string body, int status, HostileServerFixture.Mode mode)
    {
        hostile.Answer("/api/configuration", body, status, mode);
        using var app = new AppHarness(new[] { hostile.ConfigurationServer });
        // Set before Settle steps the first frame. Drip's 16 bytes a second lie far below the
        // floor of 512 once the grace second is over, and Endless reaches the cap of 8,388,608
        // bytes after 128 chunks of 64 KB. Both can thus fail well within Settle's 20 seconds.
        WebRequest.Defaults.RateGrace = TimeSpan.FromSeconds(1);
        WebRequest.Defaults.MinimumBytesPerSecond = 512;
        WebRequest.Defaults.MaxMemoryBytes = 8 << 20;
        Settle(app, () => app.Find("RetryMessage").ActiveInHierarchy, what);
        Assert.Equal("Controlla la tua connessione internet", Line(app));
        Assert.Empty(app.Config.Configurations);
    }

    /// <summary>
    /// The frame bound in Settle is what proves there was no freeze; the assertions afterwards
    /// check the cut itself.
    /// </summary>
    [Fact]
    public void TenThousandApplicationsAreCutToTheInstallationsLimitWithoutAFreeze()
    {
        hostile.Answer("/api/configuration", Apps(10_000));
        using var app = new AppHarness(new[] { hostile.ConfigurationServer });
        // Finding the server is not enough: the children are counted only once BuildingButtons is
        // false, or a partly built list could be measured.
        Settle(app, () => app.Config.linkFound && !app.Config.BuildingButtons, "the long list");
        Assert.Equal(200, app.Find("ConfigurationButtons").Transform.ChildCount);
        Assert.Contains(app.T.Lines, l => l.Contains("10000 applications, more than the 200"));
    }

    /// <summary>The harness with one application of the hostile server chosen, logged in, on the real AR engine.</summary>
    internal static (AppHarness App, RealAr Ar) Session(HostileServerFixture hostile, bool categories = false)
    {
        // Starts with no configuration server and fills in the list by hand, so the application
        // list is not downloaded and a test meets only the replies it spoiled. Entry 0, the
        // hostile server, is then chosen. The caller owns both returned objects and must dispose
        // them.
        var app = new AppHarness(Array.Empty<ConfigurationItem>());
        var ar = new RealAr(app.T);
        var c = app.Listing();
        c.link.Add(hostile.ConfigurationServer);
        c.Configurations.Add(new ConfigurationData { Nome = "Ostile", Url = hostile.Url, PublicKey = "k", SecretKey = "s", Categorie = categories, Photo = true });
        c.Configurations.Add(new ConfigurationData { Nome = "Altra", Url = hostile.Url });
        c.ChangeApplication(0, null);
        return (app, ar);
    }

    /// <summary>
    /// These are all sent with status 200, so the app can tell that something is wrong only from
    /// the body.
    /// </summary>
    public static TheoryData<string, string> MarkerReplies => new()
    {
        { "a portal page", "<html>Accedi</html>" },
        { "truncated", "{\"Markers\":[{\"Id\":1,\"Nome\":\"a.png\"" },
        { "wrong types", "{\"Markers\":[{\"Id\":\"uno\",\"Nome\":5}]}" },
        { "null entries", "{\"Markers\":[null]}" },
        { "no list", "{\"Markers\":null}" },
    };

    [Theory]
    [MemberData(nameof(MarkerReplies))]
    public void AMarkerListThatCannotBeUsedLeavesTheMenuAndAMessage(string what, string body)
    {
        hostile.Answer("/api/marker", body);
        var (app, ar) = Session(hostile);
        using (app) using (ar)
        {
            // The pattern "or" joins just the two messages, and the menu must be active with
            // either of them. Two are accepted because a list that cannot be read and a list
            // without a usable marker may be reported differently.
            Settle(app, () => Line(app) is LoadMarkerManager.NotLoaded or LoadMarkerManager.NoMarkers && app.Find("Menu").ActiveInHierarchy, what);
            Assert.True(app.Find("ButtonBack").ActiveInHierarchy);
            Assert.Contains(app.T.Lines, l => l.Contains("LoadMarkerManager"));
        }
    }

    public static TheoryData<string, string, HostileServerFixture.Mode> MarkerImages => new()
    {
        { "not a picture", "GIF89a but not really", HostileServerFixture.Mode.Normal },
        { "a dripping picture", "", HostileServerFixture.Mode.Drip },
        { "an endless picture", "", HostileServerFixture.Mode.Endless },
    };

    /// <summary>
    /// One bad picture must not hold up the rest: the app has to go on to the content list, close
    /// the loading screen and make no target from the picture.
    /// </summary>
    [Theory]
    [MemberData(nameof(MarkerImages))]
    public void AMarkerPictureThatNeverArrivesWholeEndsTheLoadingScreen(string what, string body, HostileServerFixture.Mode mode)
    {
        // The marker list is well formed and the content list is empty, which leaves the picture
        // as the only spoiled reply.
        hostile.Answer("/api/marker", $"{{\"Markers\":[{{\"Id\":1,\"Nome\":\"ostile.png\",\"Database\":\"db\",\"Url\":\"{hostile.Url}img/ostile.png\",\"Length\":0}}]}}");
        hostile.Answer("/img/ostile.png", body, 200, mode);
        hostile.Answer("/api/contenuti", "{\"Contents\":[]}");
        var (app, ar) = Session(hostile);
        using (app) using (ar)
        {
            WebRequest.Defaults.RateGrace = TimeSpan.FromSeconds(1);
            WebRequest.Defaults.MaxMemoryBytes = 8 << 20;
            var loading = app.Find("LoadingScreen");
            // The log line shows that loading got past the pictures. Without it, a loading screen
            // that has not opened yet could pass for one that has closed.
            Settle(app, () => app.T.Lines.Any(l => l.Contains("Chiamando: api/contenuti")) && !loading.ActiveSelf && app.Find("Menu").ActiveInHierarchy, what);
            // A target is named after its picture without the extension, so "ostile.png" would
            // have produced "ostile".
            Assert.DoesNotContain(app.T.Engine.AllObjects(), o => o.Name == "ostile");
        }
    }

    /// <summary>
    /// All 10,000 markers have their own name but share one tiny picture, so the load comes from
    /// their number and not from their size.
    /// </summary>
    [Fact]
    public void TenThousandMarkersAreCutAndFetchedAFewAtATime()
    {
        var tiny = new Texture2D(4, 4);
        tiny.Fill(new Rgba32(1, 2, 3));
        hostile.Answer("/img/tiny.png", tiny.EncodeToPNG(), "image/png");
        hostile.Answer("/api/marker", "{\"Markers\":[" + string.Join(",", Enumerable.Range(0, 10_000)
            .Select(i => $"{{\"Id\":{i},\"Nome\":\"m{i}.png\",\"Database\":\"db\",\"Url\":\"{hostile.Url}img/tiny.png\",\"Length\":0}}")) + "]}");
        var (app, ar) = Session(hostile);
        using (app) using (ar)
        {
            Settle(app, () => app.T.Lines.Any(l => l.Contains("10000 markers, more than the 1000")), "the cut list");
            Assert.StartsWith("Troppi contenuti", Line(app));
            Assert.Equal(1000, DownloadFromInternet.Instance!.downloadedObjects.Count);
            // Waits only for the first picture to be processed, not for all 1,000, so the test
            // shows that work has begun while frames stay short.
            Settle(app, () => app.T.Lines.Any(l => l.Contains("Image resize")), "the first targets");
        }
    }

    /// <summary>
    /// Rows carry no status. The test picks 500 by comparing the label with "a server error", so
    /// renaming that row would turn it into an empty body with status 200.
    /// </summary>
    public static TheoryData<string, string> ContentReplies => new()
    {
        { "a portal page", "<html>Accedi</html>" },
        { "truncated", "{\"Contents\":[{\"Id\":1," },
        { "wrong types", "{\"Contents\":{\"Id\":1}}" },
        { "a server error", "" },
    };

    [Theory]
    [MemberData(nameof(ContentReplies))]
    public void AContentListThatCannotBeReadLeavesTheMenuAndAMessage(string what, string body)
    {
        var tiny = new Texture2D(64, 64);
        // The fixed seed gives the same noise picture on every run, so the marker does not vary
        // between cases.
        var rng = new Random(3);
        for (int y = 0; y < 64; y++) for (int x = 0; x < 64; x++) tiny.SetPixel(x, y, new Rgba32((byte)rng.Next(256), (byte)rng.Next(256), (byte)rng.Next(256)));
        hostile.Answer("/img/t.png", tiny.EncodeToPNG(), "image/png");
        // Marker list and picture are both good here, so the failure can come only from the
        // content list.
        hostile.Answer("/api/marker", $"{{\"Markers\":[{{\"Id\":1,\"Nome\":\"t.png\",\"Database\":\"db\",\"Url\":\"{hostile.Url}img/t.png\",\"Length\":0}}]}}");
        hostile.Answer("/api/contenuti", body, what == "a server error" ? 500 : 200);
        var (app, ar) = Session(hostile);
        using (app) using (ar)
        {
            Settle(app, () => Line(app) == LoadMarkerManager.NotLoaded && app.Find("Menu").ActiveInHierarchy, what);
            Assert.True(app.Find("ButtonBack").ActiveInHierarchy);
        }
    }

    /// <summary>A one-quad model spoiled by <paramref name="change"/>.</summary>
    static byte[] Model(Action<System.Text.Json.Nodes.JsonObject> change)
    {
        // The change is applied to a valid document before it is packed, so the file has one
        // deliberate fault and is otherwise well formed.
        var f = new VellumarAR.Platform.Tests.GltfTestFile();
        f.Root(f.Node("N", f.Quad("Q")));
        var doc = f.Document();
        change(doc);
        return f.Build(doc);
    }

    /// <summary>
    /// Chain(3) gives nodes with children [1], [2] and none: each points to the next and the last
    /// ends the chain. JsonArray(i + 1) holds that number as its one element; it is not a capacity.
    /// </summary>
    static System.Text.Json.Nodes.JsonArray Chain(int length) => new(Enumerable.Range(0, length)
        .Select(i => (System.Text.Json.Nodes.JsonNode)(i + 1 < length ? new System.Text.Json.Nodes.JsonObject { ["children"] = new System.Text.Json.Nodes.JsonArray(i + 1) } : new System.Text.Json.Nodes.JsonObject())).ToArray());

    /// <summary>
    /// Rows hold functions, so a model is built when its case runs and not when the cases are
    /// listed. The chain tests depth, while the 20,001 nodes have no children and test sheer
    /// number. In the cycle, node 0 is its own child.
    /// </summary>
    public static TheoryData<string, Func<byte[]>> HostileModels => new()
    {
        // A 20,000-deep chain once overflowed the stack and ended the process whenever its marker was seen.
        { "a 20,000-deep chain", () => Model(d => d["nodes"] = Chain(20000)) },
        { "a cycle", () => Model(d => d["nodes"]![0]!["children"] = new System.Text.Json.Nodes.JsonArray(0)) },
        { "20,001 nodes", () => Model(d => d["nodes"] = new System.Text.Json.Nodes.JsonArray(Enumerable.Range(0, 20001).Select(_ => (System.Text.Json.Nodes.JsonNode)new System.Text.Json.Nodes.JsonObject()).ToArray())) },
        { "a view past its buffer", () => Model(d => d["bufferViews"]![0]!["byteLength"] = 100000) },
        { "a web page", () => "<html>Accedi</html>"u8.ToArray() },
    };

    [Theory]
    [MemberData(nameof(HostileModels))]
    public void AModelThatCannotBeReadIsRefusedAndTheSessionGoesOn(string what, Func<byte[]> model)
    {
        var tiny = new Texture2D(64, 64);
        var rng = new Random(3);
        for (int y = 0; y < 64; y++) for (int x = 0; x < 64; x++) tiny.SetPixel(x, y, new Rgba32((byte)rng.Next(256), (byte)rng.Next(256), (byte)rng.Next(256)));
        hostile.Answer("/img/t.png", tiny.EncodeToPNG(), "image/png");
        hostile.Answer("/media/m.glb", model(), "model/gltf-binary");
        hostile.Answer("/api/marker", $"{{\"Markers\":[{{\"Id\":1,\"Nome\":\"t.png\",\"Database\":\"db\",\"Url\":\"{hostile.Url}img/t.png\",\"Length\":0}}]}}");
        // The content finds its marker by the picture's name without the extension, "t" for
        // "t.png". The log names the downloaded model m.asset although its address ends in m.glb,
        // which is why the assertions below look for "m.asset".
        hostile.Answer("/api/contenuti", $"{{\"Contents\":[{{\"Id\":1,\"Database\":\"db\",\"Marker\":\"t\",\"Lingua\":\"it\",\"Content\":\"{hostile.Url}media/m.glb\",\"Tipo\":\"asset\",\"IsChromakey\":false,\"Versioning\":\"1\"}}]}}");
        var (app, ar) = Session(hostile);
        using (app) using (ar)
        {
            Settle(app, () => app.T.Lines.Any(l => l.Contains("non caricato", StringComparison.Ordinal)) && app.Find("Menu").ActiveInHierarchy, what);
            Assert.Contains(app.T.Lines, l => l.StartsWith("Asset bundle ", StringComparison.Ordinal) && l.Contains("m.asset: ", StringComparison.Ordinal));
            // Guards against a model reported both as failed and as loaded.
            Assert.DoesNotContain(app.T.Lines, l => l.Contains("caricato correttamente", StringComparison.Ordinal) && l.Contains("m.asset", StringComparison.Ordinal));
            // The session stays usable: its menu and its way back.
            Assert.True(app.Find("ButtonBack").ActiveInHierarchy);
        }
    }

    /// <summary>
    /// The last row is only partly bad: its null entry must be dropped while "Buona" survives
    /// despite its odd image value.
    /// </summary>
    public static TheoryData<string, string> CategoryReplies => new()
    {
        { "a portal page", "<html>Accedi</html>" },
        { "wrong types", "{\"Categories\":7}" },
        { "null entries", "{\"Categories\":[null,{\"category\":\"Buona\",\"image\":\"%%\"}]}" },
    };

    [Theory]
    [MemberData(nameof(CategoryReplies))]
    public void CategoriesThatCannotBeReadKeepTheWayBackToTheApplications(string what, string body)
    {
        hostile.Answer("/api/categories", body);
        var (app, ar) = Session(hostile, categories: true);
        using (app) using (ar)
        {
            // Waits for the request to be logged first, since the loading screen may also be
            // inactive before it. The outcome may then be the error message or an accepted list,
            // as the rows differ in how much can be used.
            Settle(app, () => app.T.Lines.Any(l => l.Contains("Chiamando: http://" + hostile.Host + ":5000/api/categories")) && !app.Find("LoadingScreen").ActiveSelf
                && (Line(app) == ConfigurationManager.CategoriesNotLoaded || app.Config.checkedCategories), what);
            Assert.True(app.Find("CategoriesPanel").ActiveSelf);
            Assert.True(app.Find("Applicazioni").ActiveInHierarchy);
            if (what == "null entries") Assert.Equal(new[] { "Buona" }, app.Config.Categories.Select(c => c.category));
        }
    }
}

/// <summary>Two classes of the same cases, so they run side by side (each case waits for late replies).</summary>
public sealed class BackWhileLoadingTests(HostileServerFixture hostile) : BackWhileLoadingRun(hostile)
{
    /// <summary>
    /// With 0 frames, back is pressed as soon as it can be, perhaps before the marker request has
    /// left. With 30, Check also waits until that request is counted.
    /// </summary>
    [Theory]
    [InlineData("list", 0)]
    [InlineData("list", 30)]
    public void BackWhileTheMarkerListLoadsLeavesTheCategoriesThere(string late, int framesBeforeBack) => Check(late, framesBeforeBack);
}

public sealed class BackWhileLoadingMoreTests(HostileServerFixture hostile) : BackWhileLoadingRun(hostile)
{
    /// <summary>
    /// The 0 in the picture row is not used: that branch of Check waits for the loading card
    /// instead of counting frames.
    /// </summary>
    [Theory]
    [InlineData("list", 1)]
    [InlineData("picture", 0)]
    public void BackWhileTheMarkerListLoadsLeavesTheCategoriesThere(string late, int framesBeforeBack) => Check(late, framesBeforeBack);
}

/// <summary>
/// Abstract, so xUnit runs the cases only through the derived classes. Each of those gets its own
/// fixture, and with it its own server and address.
/// </summary>
public abstract class BackWhileLoadingRun : IClassFixture<HostileServerFixture>
{
    readonly HostileServerFixture hostile;
    protected BackWhileLoadingRun(HostileServerFixture hostile)
    {
        this.hostile = hostile;
        hostile.Clear();
    }

    /// <summary>
    /// The session's back pressed while the marker list or a marker picture is still on its way (a server that
    /// answers late): the user is back on the categories, every one of them shown and pressable (no loading
    /// card left over them), finds them again after going in again or through the application list, and the
    /// late reply makes no target.
    /// </summary>
    protected void Check(string late, int framesBeforeBack)
    {
        hostile.Answer("/api/categories", "{\"Categories\":[{\"category\":\"Arredamento\"},{\"category\":\"Tessili\"}]}");
        var tiny = new Texture2D(64, 64);
        var rng = new Random(3);
        for (int y = 0; y < 64; y++) for (int x = 0; x < 64; x++) tiny.SetPixel(x, y, new Rgba32((byte)rng.Next(256), (byte)rng.Next(256), (byte)rng.Next(256)));
        hostile.Answer("/img/t.png", tiny.EncodeToPNG(), "image/png", late == "picture" ? HostileServerFixture.Mode.Late : HostileServerFixture.Mode.Normal);
        hostile.Answer("/api/contenuti", "{\"Contenuti\":[]}");
        hostile.Answer("/api/marker", $"{{\"Markers\":[{{\"Id\":1,\"Nome\":\"t.png\",\"Database\":\"db\",\"Url\":\"{hostile.Url}img/t.png\",\"Length\":0}}]}}", 200, late == "list" ? HostileServerFixture.Mode.Late : HostileServerFixture.Mode.Normal);
        var app = new AppHarness(Array.Empty<ConfigurationItem>());
        using var ar = new RealAr(app.T);
        using (app)
        {
            var c = app.Listing();
            c.link.Add(hostile.ConfigurationServer);
            c.Configurations.Add(new ConfigurationData { Nome = "Ostile", Url = hostile.Url, PublicKey = "k", SecretKey = "s", Categorie = true });
            c.Configurations.Add(new ConfigurationData { Nome = "Altra", Url = hostile.Url });
            c.ChangeApplication(0, null);
            var loading = app.Find("LoadingScreen");
            // Round 0 enters Arredamento, goes back and waits out the late reply. Round 1 enters
            // Tessili, goes back, then leaves through the application list and returns. Round 2
            // shows that the categories still work after that.
            for (int round = 0; round < 3; round++)
            {
                app.RunUntil(() => app.CanPress("Arredamento") && app.CanPress("Tessili"), what: $"the categories, round {round}");
                // The count runs on over the rounds, so a new request shows only as a rise above
                // this value.
                int calls = app.Count("/api/marker");
                app.Click(round == 1 ? "Tessili" : "Arredamento");
                if (late == "list")
                {
                    app.T.Steps(framesBeforeBack);
                    if (framesBeforeBack > 1) app.RunUntil(() => app.Count("/api/marker") > calls, what: "the request on its way");
                    app.RunUntil(() => app.CanPress("ButtonBack"), what: "the session's back");
                    app.Click("ButtonBack");
                }
                else
                {
                    // The pictures come under the loading card, which lies over the session's back: Esc is the way.
                    app.RunUntil(() => loading.ActiveInHierarchy, what: "the picture on its way");
                    app.Pointer.Key(Key.Escape);
                }
                // Marks the log at the moment of going back, so that lines written before it are
                // not taken for effects of the late reply.
                int linesAtBack = app.T.Lines.Count;
                app.T.Steps(10);
                Assert.True(app.Find("CategoriesPanel").ActiveInHierarchy, $"round {round}: no categories panel");
                // Inactive buttons and those already marked for destruction can still be children
                // of the panel, so only live ones are counted.
                Assert.Equal(2, app.Find("CategorieBottoni").Transform.Children.Count(t => t.SceneObject.ActiveSelf && !t.SceneObject.IsBeingDestroyed));
                Assert.False(loading.ActiveInHierarchy, $"round {round}: the loading card stays over the categories");
                Assert.True(app.CanPress("Arredamento") && app.CanPress("Tessili"), $"round {round}: the categories are covered");
                // A reply the server sends after all must not undo the way back.
                var after = DateTime.UtcNow.AddSeconds(round == 0 ? HostileServerFixture.LateSeconds + 0.5 : 0);
                // Frames keep running during the wait, so a late reply would really be handled.
                // Round 0 waits 2 + 0.5 = 2.5 seconds; the other rounds do not wait.
                app.RunUntil(() => DateTime.UtcNow > after, what: "the late reply");
                Assert.DoesNotContain(app.T.Lines.Skip(linesAtBack), l => l.Contains("Grandezza immagine", StringComparison.Ordinal));
                if (round == 1)
                {
                    // Out to the applications and into the same one again.
                    app.Click("Applicazioni");
                    app.RunUntil(() => app.Find("ApplicationList").ActiveInHierarchy, what: "the application list");
                    // Chooses the same application again; the next round starts by waiting for its
                    // categories.
                    c.ChangeApplication(0, null);
                }
            }
        }
    }
}
