using KestrovaLib.Audit;
using Microsoft.Data.Sqlite;
using VellumarAR.App;
using VellumarAR.Platform;
using static VellumarAR.Server.Tests.ServerFixture;

namespace VellumarAR.Server.Tests;

/// <summary>Servers of their own (videos skipped): first start, second start on the same folder, seeds.</summary>
public sealed class DataFolderTests : IAsyncLifetime
{
    readonly List<string> folders = new();
    readonly HttpClient http = new();

    string NewFolder()
    {
        var d = Path.Combine(Path.GetTempPath(), "vellumar-data-tests-" + Guid.NewGuid().ToString("N"));
        folders.Add(d);
        return d;
    }

    public Task InitializeAsync() => Task.CompletedTask;

    public Task DisposeAsync()
    {
        http.Dispose();
        SqliteConnection.ClearAllPools();
        foreach (var d in folders) try { Directory.Delete(d, true); } catch (IOException) { }
        return Task.CompletedTask;
    }

    static MultipartFormDataContent Creds(DemoServerHandle s, int app, params (string, string)[] more)
    {
        var k = s.Settings.KeysOf(app)!;
        return Form([("key", B64(k.PublicKey)), ("secretkey", B64(k.SecretKey)), ("applicazione", B64(app.ToString())), .. more]);
    }

    [Fact]
    public async Task A_second_start_reuses_the_accounts_and_the_media_of_the_first()
    {
        var dir = NewFolder();
        var email = "persistente@example.com";
        string markerStamp;
        await using (var first = await StartOnFreeLoopbackAsync(dir, videos: false))
        {
            var demoLogin = Json.FromJson<LoginViewModel>(await (await http.PostAsync(first.BaseAddress + "api/login", Creds(first, 1,
                ("email", B64(first.Settings.DemoUser.Email)), ("password", B64(first.Settings.DemoUser.Password)), ("remember", B64("0"))))).Content.ReadAsStringAsync());
            using var list = new HttpRequestMessage(HttpMethod.Post, first.BaseAddress + "api/audit/schede")
            {
                Content = new FormUrlEncodedContent([new("key", ""), new("secretKey", ""), new("email", first.Settings.DemoUser.Email)]),
            };
            list.Headers.Authorization = new System.Net.Http.Headers.AuthenticationHeaderValue("Bearer", demoLogin.Token);
            var audit = await http.SendAsync(list);
            var docs = Json.FromJson<ResponseAudit>(await audit.Content.ReadAsStringAsync()).schede!;
            Assert.Equal(2, docs.Count);
            Assert.Single(docs, d => d.done);

            var created = Json.FromJson<CheckViewModel>(await (await http.PostAsync(first.BaseAddress + "api/registrazione", Creds(first, 1,
                ("username", B64("persistente")), ("password", B64("segreta1")), ("email", B64(email)), ("cognome", B64("c")),
                ("nome", B64("n")), ("citta", B64("c")), ("telefono", B64("1"))))).Content.ReadAsStringAsync());
            Assert.True(created.IsValid, created.Error);
            markerStamp = File.GetLastWriteTimeUtc(Path.Combine(dir, "media", "markers", "affresco.png")).ToString("O");
            Assert.True(File.Exists(Path.Combine(dir, "print", "affresco.png")));
            Assert.True(File.Exists(Path.Combine(dir, "print", "Museo_Demo.pdf")));
            Assert.False(File.Exists(Path.Combine(dir, "media", "video", "demo_it.mp4")));
        }

        await using var second = await StartOnFreeLoopbackAsync(dir, videos: false);
        var login = Json.FromJson<LoginViewModel>(await (await http.PostAsync(second.BaseAddress + "api/login",
            Creds(second, 1, ("email", B64(email)), ("password", B64("segreta1")), ("remember", B64("0"))))).Content.ReadAsStringAsync());
        Assert.True(login.IsValid, login.Error);
        Assert.Equal(markerStamp, File.GetLastWriteTimeUtc(Path.Combine(dir, "media", "markers", "affresco.png")).ToString("O"));
        var markers = Json.FromJson<MarkerResponseContent>(await (await http.PostAsync(second.BaseAddress + "api/marker", Creds(second, 1, ("categoria", "")))).Content.ReadAsStringAsync());
        Assert.Equal(6, markers.Markers.Count);
        Assert.All(markers.Markers, m => Assert.StartsWith(second.BaseAddress.ToString(), m.Url));
        Assert.Equal(1, await CountAsync(dir, "SELECT COUNT(*) FROM applications WHERE id = 1"));
    }

    [Fact]
    public async Task Marker_images_follow_the_seed()
    {
        var a = NewFolder(); var b = NewFolder(); var c = NewFolder();
        await using (await StartOnFreeLoopbackAsync(a, videos: false, seed: 7)) { }
        await using (await StartOnFreeLoopbackAsync(b, videos: false, seed: 7)) { }
        await using (await StartOnFreeLoopbackAsync(c, videos: false, seed: 8)) { }
        byte[] Marker(string dir) => File.ReadAllBytes(Path.Combine(dir, "media", "markers", "vetrata.png"));
        Assert.Equal(Marker(a), Marker(b));
        Assert.NotEqual(Marker(a), Marker(c));
    }

    static async Task<long> CountAsync(string dir, string sql)
    {
        await using var c = new SqliteConnection($"Data Source={Path.Combine(dir, "demo.db")};Mode=ReadOnly;Pooling=False");
        await c.OpenAsync();
        await using var cmd = c.CreateCommand();
        cmd.CommandText = sql;
        return Convert.ToInt64(await cmd.ExecuteScalarAsync());
    }
}
