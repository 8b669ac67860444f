/*
 * Starts demo servers on temporary data folders and checks what a start makes, keeps and repairs.
 * DataFolderRun hands out folder paths and remembers the store settings of each, so that two
 * starts on one path meet the same database. The abstract test classes hold the tests, and sealed
 * classes choose the engine they run on. Two further classes work on the SQLite file directly, one
 * for its access rights and one for a database built by hand before the server starts. In these
 * tests a server has to be disposed before its folder is started again or deleted.
 */
using KestrovaLib.Audit;
using System.Text;
using Microsoft.Data.Sqlite;
using VellumarAR.App;
using VellumarAR.Platform;
using static VellumarAR.Server.Tests.ServerFixture;

namespace VellumarAR.Server.Tests;

/// <summary>Servers of their own (videos skipped): first start, second start on the same folder and store, seeds.</summary>
public abstract class DataFolderRun : IAsyncLifetime
{
    /// <summary>
    /// Paths handed out by NewFolder, deleted in DisposeAsync. xUnit makes a new instance of the
    /// class for each test, so this list and the stores below live for one test.
    /// </summary>
    readonly List<string> folders = new();
    /// <summary>
    /// Keyed by data folder. Access is locked because the marker seed test calls StartAsync for
    /// several folders at once.
    /// </summary>
    readonly Dictionary<string, Dictionary<string, string?>> stores = new();
    protected readonly HttpClient http = new();

    /// <summary>
    /// Read by StartAsync the first time a folder is seen. The sealed classes supply it, which lets
    /// one test body run on both engines.
    /// </summary>
    protected abstract Engine Engine { get; }

    /// <summary>
    /// Only makes up a path and records it for deletion. The directory is not created here, so the
    /// first server start meets a folder that does not exist yet.
    /// </summary>
    protected string NewFolder()
    {
        var d = Path.Combine(Path.GetTempPath(), "vellumar-data-tests-" + Guid.NewGuid().ToString("N"));
        folders.Add(d);
        return d;
    }

    /// <summary>A server on the folder and on the store that goes with it (the same database on every start).</summary>
    protected async Task<DemoServerHandle> StartAsync(string dir, int? seed = null)
    {
        // The lock covers the lookup and the store separately, because C# does not allow an await
        // inside a lock. Two first starts at once on the same folder could therefore each fetch
        // settings, so callers start a folder one server at a time.
        Dictionary<string, string?>? settings;
        lock (stores) stores.TryGetValue(dir, out settings);
        if (settings == null)
        {
            // First start on this folder: the settings are fetched once and kept. Fetching them
            // again on the second start could point it at another database, and the accounts of
            // the first would not be found.
            settings = await Engines.SettingsAsync(Engine);
            lock (stores) stores[dir] = settings;
        }
        // The server gets a copy of the dictionary, so changes made to it during a start do not
        // reach the settings kept for the next one.
        return await StartOnFreeLoopbackAsync(dir, videos: false, settings: new(settings), seed: seed);
    }

    public Task InitializeAsync() => Task.CompletedTask;

    /// <summary>
    /// Runs after the test, whether it passed or failed. Pooled SQLite connections are cleared
    /// before the deletion, since they can hold the database file open. A folder that was never
    /// created raises DirectoryNotFoundException, which is an IOException, and is passed over like
    /// a file still in use.
    /// </summary>
    public Task DisposeAsync()
    {
        http.Dispose();
        SqliteConnection.ClearAllPools();
        foreach (var d in folders) try { Directory.Delete(d, true); } catch (IOException) { }
        return Task.CompletedTask;
    }

    /// <summary>
    /// Form fields that identify an application to this server: both keys and the application id,
    /// in Base64. The extra fields are appended as they are, so the caller encodes those that need
    /// it. The application must exist in the server's settings, as a null from KeysOf fails at
    /// once.
    /// </summary>
    protected static MultipartFormDataContent Creds(DemoServerHandle s, int app, params (string, string)[] more)
    {
        var k = s.Settings.KeysOf(app)!;
        return Form([("key", B64(k.PublicKey)), ("secretkey", B64(k.SecretKey)), ("applicazione", B64(app.ToString())), .. more]);
    }
}

public abstract class DataFolderTests : DataFolderRun
{
    /// <summary>
    /// The first server runs in a block of its own so that it has stopped before the second one
    /// opens the same folder and store. What the second start shows must then come from disk and
    /// database, not from memory.
    /// </summary>
    [Fact]
    public async Task A_second_start_reuses_the_accounts_and_the_media_of_the_first()
    {
        var dir = NewFolder();
        var email = "persistente@example.com";
        string markerStamp;
        await using (var first = await StartAsync(dir))
        {
            // Logs in as the demo user only to get a token. The audit request below carries it as
            // a Bearer header, unlike the other calls here, which identify themselves through form
            // fields.
            var demoLogin = Json.FromJson<LoginViewModel>(await (await http.PostAsync(first.BaseAddress + "api/login", Creds(first, 1,
                ("email", B64(first.Settings.DemoUser.Email)), ("password", B64(first.Settings.DemoUser.Password)), ("remember", B64("0"))))).Content.ReadAsStringAsync());
            using var list = new HttpRequestMessage(HttpMethod.Post, first.BaseAddress + "api/audit/schede")
            {
                Content = new FormUrlEncodedContent([new("key", ""), new("secretKey", ""), new("email", first.Settings.DemoUser.Email)]),
            };
            list.Headers.Authorization = new System.Net.Http.Headers.AuthenticationHeaderValue("Bearer", demoLogin.Token);
            var audit = await http.SendAsync(list);
            var docs = Json.FromJson<ResponseAudit>(await audit.Content.ReadAsStringAsync()).schede!;
            // The demo seed gives this user two audit sheets, exactly one of them done.
            Assert.Equal(2, docs.Count);
            Assert.Single(docs, d => d.done);

            // An account that no seed makes, so the login on the second server can succeed only if
            // the registration was kept.
            var created = Json.FromJson<CheckViewModel>(await (await http.PostAsync(first.BaseAddress + "api/registrazione", Creds(first, 1,
                ("username", B64("persistente")), ("password", B64("segreta1")), ("email", B64(email)), ("cognome", B64("c")),
                ("nome", B64("n")), ("citta", B64("c")), ("telefono", B64("1"))))).Content.ReadAsStringAsync());
            Assert.True(created.IsValid, created.Error);
            // Taken in the round-trip format, which keeps the full precision of the time. A marker
            // rewritten by the second start would get a new time even if its bytes were equal.
            markerStamp = File.GetLastWriteTimeUtc(Path.Combine(dir, "media", "markers", "affresco.png")).ToString("O");
            Assert.True(File.Exists(Path.Combine(dir, "print", "affresco.png")));
            Assert.True(File.Exists(Path.Combine(dir, "print", "Museo_Demo.pdf")));
            // Videos are skipped by StartAsync, so the file must be absent while markers and print
            // files are there.
            Assert.False(File.Exists(Path.Combine(dir, "media", "video", "demo_it.mp4")));
        }

        await using var second = await StartAsync(dir);
        var login = Json.FromJson<LoginViewModel>(await (await http.PostAsync(second.BaseAddress + "api/login",
            Creds(second, 1, ("email", B64(email)), ("password", B64("segreta1")), ("remember", B64("0"))))).Content.ReadAsStringAsync());
        // The message of the server is shown on failure, which tells a lost account from a refused
        // form.
        Assert.True(login.IsValid, login.Error);
        Assert.Equal(markerStamp, File.GetLastWriteTimeUtc(Path.Combine(dir, "media", "markers", "affresco.png")).ToString("O"));
        var markers = Json.FromJson<MarkerResponseContent>(await (await http.PostAsync(second.BaseAddress + "api/marker", Creds(second, 1, ("categoria", "")))).Content.ReadAsStringAsync());
        Assert.Equal(6, markers.Markers.Count);
        // Marker addresses must start with the address of the server now running. One saved under
        // the address of the first start would fail here whenever the two differ.
        Assert.All(markers.Markers, m => Assert.StartsWith(second.BaseAddress.ToString(), m.Url));
        // Seeding again must not add the application a second time. The count goes through Convert
        // because database providers may return it in different integer types.
        Assert.Equal(1L, Convert.ToInt64(await second.Database.ScalarAsync("SELECT COUNT(*) FROM applications WHERE id = 1")));
        // One row for each migration of this engine: the second start has neither skipped one nor
        // recorded one twice.
        Assert.Equal((long)Data.Migrations.For(second.Database.Provider).Count, Convert.ToInt64(await second.Database.ScalarAsync("SELECT COUNT(*) FROM schema_migrations")));
    }
}

/// <summary>The demo pictures a seed makes: three servers' media, made beside the other data folder tests.</summary>
public abstract class MarkerSeedTests : DataFolderRun
{
    /// <summary>
    /// Two folders share seed 7 and the third has seed 8. Equal bytes for the first pair show that
    /// the pictures depend on the seed and not on the folder or the moment, and the third shows
    /// that the seed really changes them.
    /// </summary>
    [Fact]
    public async Task Marker_images_follow_the_seed()
    {
        var a = NewFolder(); var b = NewFolder(); var c = NewFolder();
        // Three servers of their own, made side by side.
        await Task.WhenAll(new[] { (a, 7), (b, 7), (c, 8) }.Select(async x => { await using (await StartAsync(x.Item1, seed: x.Item2)) { } }));
        byte[] Marker(string dir) => File.ReadAllBytes(Path.Combine(dir, "media", "markers", "vetrata.png"));
        Assert.Equal(Marker(a), Marker(b));
        Assert.NotEqual(Marker(a), Marker(c));
    }
}

/// <summary>
/// xUnit does not run tests on an abstract class, so this empty-looking subclass is what makes them
/// run on SQLite.
/// </summary>
public sealed class DataFolderTestsOnSqlite : DataFolderTests
{
    protected override Engine Engine => Engine.Sqlite;
}

public sealed class MarkerSeedTestsOnSqlite : MarkerSeedTests
{
    protected override Engine Engine => Engine.Sqlite;
}


/// <summary>The SQLite file itself: its rights.</summary>
public sealed class SqliteFileTests : IDisposable
{
    /// <summary>
    /// Made for each test and released by Dispose. The tests of this class reach the server through
    /// its Database and the file system.
    /// </summary>
    readonly HttpClient http = new();

    public void Dispose() => http.Dispose();

    /// <summary>
    /// The attribute below tells the platform analyzer that the Unix file mode calls are meant, as
    /// they are not supported on Windows.
    /// </summary>
    [Fact]
    [System.Runtime.Versioning.UnsupportedOSPlatform("windows")]
    public async Task A_new_data_folder_is_private_to_its_owner_and_so_is_the_database()
    {
        // Left uncreated on purpose: the server must make the folder itself, otherwise the mode
        // checked below would be the one this test gave it.
        var dir = Path.Combine(Path.GetTempPath(), "vellumar-private-" + Guid.NewGuid().ToString("N"));
        try
        {
            await using (var s = await StartOnFreeLoopbackAsync(dir, videos: false))
            {
                // A write, so the journal files exist too.
                await s.Database.ExecuteAsync("INSERT INTO meta (key, value) VALUES ('probe', '1')");
                // Mode 700 for the folder: the owner may list and enter it, nobody else.
                Assert.Equal(UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute, File.GetUnixFileMode(dir));
                // The pattern also takes in the journal files SQLite puts beside the database,
                // which hold rows too. Each must have mode 600, and the name is in the message
                // because several files share this check.
                foreach (var f in Directory.GetFiles(dir, "demo.db*"))
                    Assert.True(File.GetUnixFileMode(f) == (UnixFileMode.UserRead | UnixFileMode.UserWrite), $"{Path.GetFileName(f)}: {File.GetUnixFileMode(f)}");
            }
            // Closes pooled connections, so that the next server opens the file anew after its
            // mode has been loosened.
            SqliteConnection.ClearAllPools();

            // A database left readable by an earlier version is closed up on the next start.
            File.SetUnixFileMode(Path.Combine(dir, "demo.db"), (UnixFileMode)0b110_100_100);
            // The mode set above is 644, readable by group and others. Starting and stopping once
            // must bring it back to 600 without any request being made.
            await using (await StartOnFreeLoopbackAsync(dir, videos: false)) { }
            Assert.Equal(UnixFileMode.UserRead | UnixFileMode.UserWrite, File.GetUnixFileMode(Path.Combine(dir, "demo.db")));
        }
        finally
        {
            SqliteConnection.ClearAllPools();
            try { Directory.Delete(dir, true); } catch (IOException) { }
        }
    }
}

/// <summary>A database an earlier server made, before migrations were recorded.</summary>
public sealed class SqliteUpgradeTests : IDisposable
{
    readonly HttpClient http = new();

    public void Dispose() => http.Dispose();

    /// <summary>
    /// Builds the old database by hand, starts a current server on it and resumes the old session.
    /// The user, the session and its end must survive the migrations.
    /// </summary>
    [Fact]
    public async Task A_database_made_before_migrations_were_recorded_keeps_its_rows_and_sessions()
    {
        var dir = Path.Combine(Path.GetTempPath(), "vellumar-upgrade-" + Guid.NewGuid().ToString("N"));
        // Needed here because SQLite creates a missing file but not a missing directory, and no
        // server has run yet.
        Directory.CreateDirectory(dir);
        try
        {
            // The first schema as the earlier server made it, with a user and a session still valid for a day.
            var until = DateTime.UtcNow.AddDays(1).ToString("yyyy-MM-dd'T'HH:mm:ss.fff'Z'");
            // Without pooling the file is really released when the connection is disposed, before
            // the server opens it.
            await using (var c = new SqliteConnection($"Data Source={Path.Combine(dir, "demo.db")};Pooling=False"))
            {
                await c.OpenAsync();
                await using var cmd = c.CreateCommand();
                // The first migration script supplies the tables, and the rows go in by position
                // without column names, so they depend on the column order of that script. The
                // session row holds the lower-case hex SHA-256 of the token, while the client
                // sends the token itself.
                using (var s = typeof(Data.Database).Assembly.GetManifestResourceStream("migrations/0001_schema.sqlite.sql")!)
                    cmd.CommandText = new StreamReader(s).ReadToEnd() + $"""
                        INSERT INTO applications VALUES (1, 'Museo Demo', '', 1, 1, 1, 1, 'it', 'it,en', 0, 1, 1, 1, 'x', 'MuseoDemo');
                        INSERT INTO users VALUES (1, 1, 'vecchio', 'vecchio@example.com', 'h', 's', 1, 'c', 'n', 'c', 't', '2024-01-01T00:00:00.000Z');
                        INSERT INTO sessions VALUES (1, 1, '{Convert.ToHexStringLower(System.Security.Cryptography.SHA256.HashData(Encoding.UTF8.GetBytes("vecchio-token")))}', 1, '2024-01-01T00:00:00.000Z', '{until}', NULL);
                        INSERT INTO meta VALUES ('seed', '1');
                        """;
                // Runs the schema and the inserts as one batch.
                await cmd.ExecuteNonQueryAsync();
            }

            // The media are not what this is about: copied in, not made.
            await using var server = await StartWithSharedMediaAsync(dir, videos: false);
            var k = server.Settings.KeysOf(1)!;
            // The session field goes out as plain text, unlike the Base64 fields around it, and
            // its hash must match the row inserted above.
            var check = Json.FromJson<LoginViewModel>(await (await http.PostAsync(server.BaseAddress + "api/session", Form(
                ("key", B64(k.PublicKey)), ("secretkey", B64(k.SecretKey)), ("applicazione", B64("1")),
                ("email", B64("vecchio@example.com")), ("session", "vecchio-token"), ("remember", B64("1"))))).Content.ReadAsStringAsync());
            Assert.True(check.IsValid, check.Error);
            // Extended by its use, but not past the end it had: that became its absolute end.
            Assert.Equal(until, await server.Database.ScalarAsync("SELECT absolute_expires_at FROM sessions WHERE id = 1") as string);
            Assert.Equal(until, await server.Database.ScalarAsync("SELECT expires_at FROM sessions WHERE id = 1") as string);
            // The first migration is counted as well, although its tables were there before the
            // server started.
            Assert.Equal((long)Data.Migrations.For(Data.DatabaseProvider.Sqlite).Count, Convert.ToInt64(await server.Database.ScalarAsync("SELECT COUNT(*) FROM schema_migrations")));
        }
        finally
        {
            // The server is declared inside the try block, so it is already disposed when this
            // runs and the folder can be removed.
            SqliteConnection.ClearAllPools();
            try { Directory.Delete(dir, true); } catch (IOException) { }
        }
    }
}

/// <summary>
/// The trait lets a test run include or leave out the tests that need a PostgreSQL server.
/// </summary>
[Trait("Engine", "postgres")]
public sealed class DataFolderTestsOnPostgres : DataFolderTests
{
    protected override Engine Engine => Engine.Postgres;
}

[Trait("Engine", "postgres")]
public sealed class MarkerSeedTestsOnPostgres : MarkerSeedTests
{
    protected override Engine Engine => Engine.Postgres;
}
