using System.Collections.Concurrent;
using System.Net;
using System.Text.Json;
using Microsoft.AspNetCore.Http;
using Client = KestrovaLib.API.API;
using Document = KestrovaLib.AuditData.Document;

namespace KestrovaLib.Tests;

public sealed class FormRequestTests : IAsyncLifetime
{
    AuditService service = null!;
    public async Task InitializeAsync() => service = await AuditService.StartAsync();
    public async Task DisposeAsync() => await service.DisposeAsync();

    Client Api(string? server = null, string pk = "", string sk = "")
    {
        var api = new Client(timeout: TimeSpan.FromSeconds(5));
        api.SetCredentials(server ?? service.Base, pk, sk);
        return api;
    }

    static string EmptyList => JsonSerializer.Serialize(new { schede = Array.Empty<object>() });

    [Theory]
    [InlineData("")]
    [InlineData("/")]
    [InlineData("//")]
    public async Task Trailing_slashes_on_the_server_address_give_the_same_resource_address(string slashes)
    {
        service.Handle = _ => Task.FromResult(Results.Text(EmptyList, "application/json"));
        Assert.Empty(await Api(service.Base + slashes).GetAuditAsync("a@b.it"));
        var r = Assert.Single(service.Requests);
        Assert.Equal(("POST", "/api/audit/schede"), (r.Method, r.Path));
    }

    [Theory]
    [InlineData("", "", "a@b.it", "key=&secretKey=&email=a%40b.it")]
    [InlineData("", "", "nome+tag cognome@x.it", "key=&secretKey=&email=nome%2Btag+cognome%40x.it")]
    // Base64 of the keys ("+", "/" and "=" in it) is percent-encoded too; letters, digits and "-_.~" stay as they are.
    [InlineData("\u00ff\u00fe>", "~~~", "A-z_0.9~", "key=w7%2FDvj4%3D&secretKey=fn5%2B&email=A-z_0.9~")]
    public async Task The_list_form_is_url_encoded_with_the_keys_first_in_order(string pk, string sk, string email, string body)
    {
        service.Handle = _ => Task.FromResult(Results.Text(EmptyList, "application/json"));
        await Api(pk: pk, sk: sk).GetAuditAsync(email);
        var r = Assert.Single(service.Requests);
        Assert.Equal(body, r.Body);
        Assert.Equal("application/x-www-form-urlencoded", r.ContentType);
    }

    [Fact]
    public async Task Start_and_stop_send_the_id_as_decimal_and_the_result_unchanged_with_the_session_as_bearer()
    {
        var api = Api();
        await api.AuditStartScheda("a@b.it", -17);
        api.SetSessionToken("tok-123");
        await api.AuditStopScheda("a@b.it", 2147483647, "[{\"q\":\"x\",\"a\":\"\"}]");
        var requests = service.Requests.ToArray();
        Assert.Equal("/api/audit/start", requests[0].Path);
        Assert.Equal("key=&secretKey=&email=a%40b.it&schedaId=-17", requests[0].Body);
        Assert.Null(requests[0].Authorization);
        Assert.Equal("/api/audit/stop", requests[1].Path);
        Assert.Equal("key=&secretKey=&email=a%40b.it&schedaId=2147483647&result=%5B%7B%22q%22%3A%22x%22%2C%22a%22%3A%22%22%7D%5D", requests[1].Body);
        Assert.Equal("Bearer tok-123", requests[1].Authorization);
    }

    [Fact]
    public async Task A_given_configuration_wins_as_a_whole_even_with_an_empty_address()
    {
        var api = Api(server: "http://127.0.0.1:9/");
        await api.AuditStartScheda("e", 1, new ConfigurationData { Url = service.Base + "/", PublicKey = "p", SecretKey = "" });
        Assert.Equal("key=cA%3D%3D&secretKey=&email=e&schedaId=1", Assert.Single(service.Requests).Body);
        await Assert.ThrowsAsync<UriFormatException>(() => api.AuditStartScheda("e", 1, new ConfigurationData { Url = "", PublicKey = "p" }));
        Assert.Single(service.Requests);
    }

    [Theory]
    [InlineData("audit/start", 404)]
    [InlineData("audit/stop", 500)]
    [InlineData("audit/schede", 401)]
    public async Task A_status_outside_200_to_299_names_the_resource(string resource, int status)
    {
        service.Handle = _ => Task.FromResult(Results.StatusCode(status));
        var api = Api();
        Task call = resource switch
        {
            "audit/start" => api.AuditStartScheda("a@b.it", 3),
            "audit/stop" => api.AuditStopScheda("a@b.it", 3, "[]"),
            _ => api.GetAuditAsync("a@b.it"),
        };
        var e = await Assert.ThrowsAsync<KestrovaAPIException>(() => call);
        Assert.Equal("Could not get resource " + resource, e.Message);
    }

    [Fact]
    public async Task A_service_that_accepts_and_stays_silent_ends_with_a_network_error_after_the_time_out()
    {
        using var silent = new SilentService();
        var api = new Client(timeout: TimeSpan.FromMilliseconds(300));
        api.SetCredentials(silent.Base, "", "");
        var clock = System.Diagnostics.Stopwatch.StartNew();
        var e = await Assert.ThrowsAsync<KestrovaNetworkException>(() => api.AuditStartScheda("a@b.it", 1));
        Assert.Equal("Networking error", e.Message);
        Assert.IsAssignableFrom<OperationCanceledException>(e.InnerException);
        Assert.True(clock.Elapsed < TimeSpan.FromSeconds(5), $"took {clock.Elapsed}");
        Assert.Equal(TimeSpan.FromSeconds(10), Client.DefaultTimeout);
    }

    [Fact]
    public async Task A_refused_connection_is_the_same_network_error_with_the_clients_own_error_inside()
    {
        var e = await Assert.ThrowsAsync<KestrovaNetworkException>(() => Api("http://127.0.0.1:9").GetAuditAsync("a@b.it"));
        Assert.Equal("Networking error", e.Message);
        Assert.IsType<HttpRequestException>(e.InnerException);
    }

    public static TheoryData<string, Type> BadLists => new()
    {
        { "null", typeof(JsonException) },
        { "{}", typeof(InvalidDataException) },
        { "{\"schede\":[{\"id\":1,\"content\":\"[]\"}]}", typeof(InvalidDataException) },
        { "{\"schede\":[{\"id\":1,\"content\":\"[]\",\"markers\":[]},{\"id\":2,\"content\":\"not json\",\"markers\":[]}]}", typeof(JsonException) },
        { "<html>", typeof(JsonException) },
    };

    [Theory]
    [MemberData(nameof(BadLists))]
    public async Task A_list_reply_of_the_wrong_shape_fails_whole(string reply, Type error)
    {
        service.Handle = _ => Task.FromResult(Results.Text(reply, "application/json"));
        var e = await Record.ExceptionAsync(() => Api().GetAuditAsync("a@b.it"));
        Assert.IsAssignableFrom(error, e);
    }

    [Fact]
    public async Task A_list_reply_becomes_documents_in_order_with_unknown_keys_ignored_and_keys_of_any_case()
    {
        var reply = """
            {"schede":[
              {"id":7,"title":"Sala","content":"[{\"Text\":\"Luci?\",\"Type\":\"Domanda\",\"Items\":[{\"Text\":\"S\u00ec\",\"Type\":\"Risposta\"}]}]","markers":["http://h/m/a.png"],"done":false,"extra":1},
              {"ID":8,"Title":"Uscite","Content":"[]","Markers":[],"Done":true}]}
            """;
        service.Handle = _ => Task.FromResult(Results.Text(reply, "application/json"));
        var docs = await Api().GetAuditAsync("a@b.it");
        Assert.Equal(new[] { 7, 8 }, docs.Select(d => d.id));
        Assert.Equal(("Sala", false, "http://h/m/a.png"), (docs[0].title, docs[0].done, docs[0].markers.Single()));
        var q = Assert.IsType<AuditData.Question>(Assert.Single(docs[0].items));
        Assert.Equal("Sì", q.answers.Single().text);
        Assert.Equal(("Uscite", true), (docs[1].title, docs[1].done));
        Assert.Empty(docs[1].items);
    }
}

/// <summary>The marker downloads: four at a time, in list order, failures raised after the rest.</summary>
public sealed class MarkerDownloadTests : IAsyncLifetime
{
    AuditService service = null!;
    readonly ConcurrentDictionary<string, TaskCompletionSource> gates = new();
    readonly ConcurrentQueue<string> started = new();
    int running, peak;

    public async Task InitializeAsync()
    {
        service = await AuditService.StartAsync();
        service.Handle = async ctx =>
        {
            var name = ctx.Request.Path.Value!.TrimStart('/');
            started.Enqueue(name);
            var now = Interlocked.Increment(ref running);
            InterlockedMax(ref peak, now);
            try
            {
                await Gate(name).Task;
                return name.StartsWith("missing", StringComparison.Ordinal) ? Results.NotFound() : Results.Bytes(System.Text.Encoding.UTF8.GetBytes("img:" + name), "image/png");
            }
            finally { Interlocked.Decrement(ref running); }
        };
    }

    public async Task DisposeAsync()
    {
        foreach (var g in gates.Values) g.TrySetResult();
        await service.DisposeAsync();
    }

    TaskCompletionSource Gate(string name) => gates.GetOrAdd(name, _ => new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously));

    static void InterlockedMax(ref int target, int value)
    {
        int seen;
        while ((seen = Volatile.Read(ref target)) < value && Interlocked.CompareExchange(ref target, value, seen) != seen) { }
    }

    static async Task Until(Func<bool> done, string what)
    {
        var deadline = DateTime.UtcNow.AddSeconds(10);
        while (!done())
        {
            if (DateTime.UtcNow > deadline) throw new TimeoutException(what);
            await Task.Delay(5);
        }
    }

    Document Doc(int id, params string[] names) => new() { id = id, markers = names.Select(n => $"{service.Base}/{n}").ToList() };

    static Client Api() => new(timeout: TimeSpan.FromSeconds(5));

    [Fact]
    public async Task Six_images_run_four_at_once_the_fifth_after_one_ends_and_gotAll_follows_all_six_callbacks()
    {
        var doc = Doc(1, "m1.png", "m2.png", "m3.png", "m4.png", "m5.png", "m6.png");
        var events = new ConcurrentQueue<string>();
        var download = Api().GetAuditMarkerImagesAsync(new List<Document> { doc },
            (item, bytes) => events.Enqueue(System.Text.Encoding.UTF8.GetString(bytes)), () => events.Enqueue("all"));

        await Until(() => started.Count == 4, "four downloads");
        Assert.Equal(new[] { "m1.png", "m2.png", "m3.png", "m4.png" }, started.Order());
        await Task.Delay(150);
        Assert.Equal(4, started.Count);

        Gate("m3.png").SetResult();
        await Until(() => started.Count == 5, "the fifth download");
        Assert.Equal("m5.png", started.Last());
        Assert.Equal(new[] { "img:m3.png" }, events);
        foreach (var n in new[] { "m1.png", "m2.png", "m4.png", "m5.png", "m6.png" }) Gate(n).SetResult();
        await download;

        Assert.Equal(4, peak);
        Assert.Equal(7, events.Count);
        Assert.Equal("all", events.Last());
        Assert.Equal(6, events.Take(6).Distinct().Count());
    }

    [Fact]
    public async Task The_second_of_three_failing_lets_the_others_call_back_then_fails_with_its_own_error_and_no_gotAll()
    {
        var doc = Doc(1, "a.png", "missing.png", "c.png");
        var got = new ConcurrentQueue<string>();
        bool all = false;
        foreach (var n in new[] { "a.png", "missing.png", "c.png" }) Gate(n).SetResult();
        var e = await Assert.ThrowsAsync<HttpRequestException>(() => Api().GetAuditMarkerImagesAsync(new List<Document> { doc },
            (item, bytes) => got.Enqueue(item.address.AbsolutePath), () => all = true));
        Assert.Equal(HttpStatusCode.NotFound, e.StatusCode);
        Assert.Equal(new[] { "/a.png", "/c.png" }, got.Order());
        Assert.False(all);
    }

    [Fact]
    public async Task A_callback_that_throws_fails_its_item_and_the_first_failure_in_list_order_is_raised()
    {
        foreach (var n in new[] { "a.png", "b.png", "missing.png" }) Gate(n).SetResult();
        var doc = Doc(1, "a.png", "b.png", "missing.png");
        var e = await Record.ExceptionAsync(() => Api().GetAuditMarkerImagesAsync(new List<Document> { doc },
            (item, _) => { if (item.address.AbsolutePath == "/b.png") throw new InvalidOperationException("Dispatcher not set"); }));
        Assert.Equal("Dispatcher not set", Assert.IsType<InvalidOperationException>(e).Message);
        Assert.Equal(3, started.Count);
    }

    [Fact]
    public async Task A_marker_shared_by_two_documents_comes_once_for_each_and_no_markers_completes_at_once()
    {
        foreach (var n in new[] { "shared.png", "own.png" }) Gate(n).SetResult();
        var first = Doc(1, "shared.png");
        var second = Doc(2, "own.png", "shared.png");
        var got = new ConcurrentQueue<(int, string)>();
        await Api().GetAuditMarkerImagesAsync(new List<Document> { first, second }, (item, _) => got.Enqueue((item.document.id, item.address.AbsolutePath)));
        Assert.Equal(new[] { (1, "/shared.png"), (2, "/own.png"), (2, "/shared.png") }, got.Order());

        bool all = false;
        await Api().GetAuditMarkerImagesAsync(new List<Document> { Doc(3), Doc(4) }, (_, _) => throw new InvalidOperationException(), () => all = true);
        Assert.True(all);
    }

    [Fact]
    public async Task A_marker_that_is_not_an_absolute_http_address_fails_before_any_download()
    {
        foreach (var bad in new[] { "markers/relative.png", "/var/markers/a.png", "file:///etc/hosts" })
        {
            var doc = Doc(1, "a.png");
            doc.markers.Add(bad);
            await Assert.ThrowsAsync<UriFormatException>(() => Api().GetAuditMarkerImagesAsync(new List<Document> { doc }, (_, _) => { }));
        }
        Assert.Empty(service.Requests);
    }

    [Fact]
    public async Task Image_downloads_never_carry_the_session_token()
    {
        Gate("a.png").SetResult();
        var api = Api();
        api.SetSessionToken("secret-session");
        var bytes = await api.GetByteArrayFromURIAsync(new Uri(service.Base + "/a.png"));
        Assert.Equal("img:a.png", System.Text.Encoding.UTF8.GetString(bytes));
        Assert.Null(Assert.Single(service.Requests).Authorization);
    }
}
