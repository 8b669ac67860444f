/*
 * Runs the app inside an AppHarness against loopback servers and checks what the user is shown,
 * and can still do, when a request fails. One server is the demo server, which answers as it
 * should; the other gives pages, empty bodies and oversized tokens on purpose. A test either lets
 * the app find the demo server and picks an application with ChooseDemo, or calls Listing to end
 * the search and adds its own ConfigurationData before ChangeApplication. Step and Steps then
 * advance the app a fixed amount, while RunUntil advances it until a condition holds. Servers are
 * shared by the tests of a class, so counts on them are compared with a value read earlier in the
 * same test.
 */
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Hosting;
using Microsoft.AspNetCore.Http;
using Microsoft.Extensions.Logging;
using VellumarAR.App;
using VellumarAR.Platform;

namespace VellumarAR.App.Tests;

/// <summary>
/// A configuration and application server that answers what a real one never should: a captive portal's
/// page, pictures that are not Base64, empty bodies. On its own loopback address, port 5000.
/// </summary>
public sealed class MisbehavingServerFixture : IAsyncLifetime
{
    /// <summary>
    /// Null until InitializeAsync has built a server. After a failed start it is replaced by the
    /// next attempt's server.
    /// </summary>
    WebApplication? app;
    public string Host { get; private set; } = "";
    public string Url => $"http://{Host}:5000/";
    /// <summary>
    /// A field and not a property, because Interlocked.Increment and Volatile.Read take it by
    /// reference: request threads raise it while the test thread reads it.
    /// </summary>
    public int ConfigurationCalls;

    /// <summary>
    /// Built on the first request for a slow picture, then shared by all instances of the fixture;
    /// Lazy lets only one thread build it. Random pixels hardly compress, so the PNG stays large,
    /// and the fixed seed gives the same pixels for each build on one runtime.
    /// </summary>
    static readonly Lazy<byte[]> NoisePng = new(() =>
    {
        var rng = new Random(7);
        var t = new Texture2D(256, 256);
        for (int y = 0; y < 256; y++)
            for (int x = 0; x < 256; x++)
            {
                byte v = (byte)rng.Next(256);
                t.SetPixel(x, y, new Rgba32(v, (byte)(255 - v), v));
            }
        return t.EncodeToPNG();
    });

    /// <summary>
    /// Each read gives a new object, so a change made to one does not reach another test. The url
    /// is the bare host, without the scheme and port that Url adds.
    /// </summary>
    public ConfigurationItem ConfigurationServer => new() { url = Host, publickey = "k", secretkey = "s" };

    /// <summary>
    /// Makes up to six attempts, 0 to 5. An address already in use makes StartAsync throw an
    /// IOException; the half-started server is disposed and another address drawn. On attempt 5 the
    /// filter is false, so the exception goes out and the tests fail with the real cause.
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
            // The status is 200, as with a captive portal, so only the body shows that this is no
            // configuration.
            app.MapPost("/api/configuration", () =>
            {
                Interlocked.Increment(ref ConfigurationCalls);
                return Results.Text("<html><body>Accedi alla rete Wi-Fi</body></html>", "text/html");
            });
            // The bad picture stands between two entries with none, so a test can see that the
            // entry after it is still handled.
            app.MapPost("/api/categories", () => Results.Text(
                "{\"Categories\":[{\"category\":\"Uno\",\"image\":\"\"},{\"category\":\"Due\",\"image\":\"%%not base64%%\"},{\"category\":\"Tre\",\"image\":\"\"}]}",
                "application/json"));
            app.MapPost("/api/download", () => Results.Text("", "application/json"));
            // A login whose token no server of ours would issue. It answers after a moment, as a real one does:
            // a test can then act while the request is on its way, however busy the machine.
            app.MapPost("/api/login", async () =>
            {
                await Task.Delay(300);
                // The flag and the Base64 e-mail are well formed, which leaves the token's 100,000
                // characters as the thing to refuse.
                return Results.Text("{\"IsValid\":true,\"Email\":\"" + Convert.ToBase64String("a@b.it"u8) +
                    "\",\"Token\":\"" + new string('t', 100_000) + "\"}", "application/json");
            });
            // A marker image that takes its time, as on a slow line.
            app.MapGet("/slow/{name}.png", async (string name) =>
            {
                // Any name gets the same picture, after 600 ms, which leaves time to act while the
                // load is unfinished.
                await Task.Delay(600);
                return Results.Bytes(NoisePng.Value, "image/png");
            });
            try { await app.StartAsync(); return; }
            catch (IOException) when (attempt < 5) { await app.DisposeAsync(); }
        }
    }

    public async Task DisposeAsync()
    {
        // Null when initialisation failed before a server was built.
        if (app != null) await app.DisposeAsync();
    }
}

/// <summary>Failures that used to leave the user stuck or told nothing: each has a message and a way on.</summary>
public class WayOnTests : IClassFixture<MisbehavingServerFixture>, IClassFixture<DemoServerFixture>
{
    readonly MisbehavingServerFixture bad;
    readonly DemoServerFixture demo;
    const string NoConnection = "Controlla la tua connessione internet";

    /// <summary>
    /// xUnit makes a new instance of this class for each test but passes in the same two fixtures,
    /// so what one test does to a server is still there for the next.
    /// </summary>
    public WayOnTests(MisbehavingServerFixture bad, DemoServerFixture demo)
    {
        this.bad = bad;
        this.demo = demo;
    }

    [Fact]
    public void AConfigurationServerAnsweringAPageIsAFailedServerAndTheNextOneIsAsked()
    {
        // The order matters: the bad server is index 0 and the demo server index 1, which is why
        // _currentLink must end at 1. The two configurations expected below are the demo server's.
        using var app = new AppHarness(new[] { bad.ConfigurationServer, demo.ConfigurationServer });
        app.RunUntil(() => app.Config.linkFound, what: "the second server");
        Assert.Equal(1, app.Config._currentLink);
        Assert.Equal(2, app.Config.Configurations.Count);
        Assert.Contains(app.T.Errors, e => e.Contains("could not be read"));
        Assert.DoesNotContain(app.T.Lines, l => l.Contains(NoConnection));
    }

    [Fact]
    public void WhenNoServerAnswersTheConnectionMessageOffersRiprovaWhichAsksAgain()
    {
        using var app = new AppHarness(new[] { bad.ConfigurationServer });
        // Other tests of this class call the same server, so only the difference counts. If 3
        // calls were already made, the first search must bring the count to 4 and the retry to 5.
        int before = Volatile.Read(ref bad.ConfigurationCalls);
        app.RunUntil(() => app.Find("RetryMessage").ActiveInHierarchy, what: "the connection message");
        Assert.Equal(NoConnection, app.Find("MessageLine").GetComponentInChildren<Text>(true)!.Content);
        Assert.False(app.Find("CloseMessage").ActiveSelf); // "Chiudi" would leave an empty list and no way on
        app.T.Steps(10);
        Assert.Equal(before + 1, Volatile.Read(ref bad.ConfigurationCalls)); // shown once, not asked again by itself

        app.Find("RetryMessage").GetComponent<Button>()!.OnClick.Invoke();
        Assert.False(app.Find("MessagePanel").ActiveSelf);
        // Both parts are needed. The count rises as soon as the server takes the request, while
        // the button returns only when the app has dealt with the answer.
        app.RunUntil(() => Volatile.Read(ref bad.ConfigurationCalls) == before + 2 && app.Find("RetryMessage").ActiveInHierarchy,
            what: "the second search");
        Assert.Equal(NoConnection, app.Find("MessageLine").GetComponentInChildren<Text>(true)!.Content);
    }

    [Fact]
    public void ACategoryPictureThatIsNotBase64CostsOnlyItsOwnPicture()
    {
        using var app = new AppHarness(Array.Empty<ConfigurationItem>());
        var c = app.Listing();
        c.link.Add(bad.ConfigurationServer);
        c.Configurations.Add(new ConfigurationData { Nome = "Cat", Categorie = true, Url = bad.Url, PublicKey = "k", SecretKey = "s" });
        c.Configurations.Add(new ConfigurationData { Nome = "Altra", Url = bad.Url });
        c.ChangeApplication(0, null);
        app.RunUntil(() => c.checkedCategories, what: "the categories");
        app.T.Steps(2);
        var buttons = app.Find("CategorieBottoni").Transform.Children.Select(t => t.SceneObject).ToList();
        // Names and order must match in full: the unreadable picture may neither drop its own
        // button nor stop the loop before "Tre".
        Assert.Equal(new[] { "Uno", "Due", "Tre" }, buttons.Select(b => b.Name));
        Assert.Equal("Due", buttons[1].GetComponentInChildren<Text>(true)!.Content);
        Assert.True(app.Find("CategoriesPanel").ActiveSelf);
        Assert.True(app.Find("Applicazioni").ActiveInHierarchy); // the way back stays
        Assert.Contains(app.T.Errors, e => e.Contains("not Base64"));
    }

    [Fact]
    public void ThePdfMenuButtonOpensTheApplicationsDocumentAndSaysSoWhenThereIsNone()
    {
        using var app = new AppHarness(new[] { demo.ConfigurationServer });
        app.ChooseDemo(x => !x.Categorie);
        var pdf = app.Find("Download").GetComponent<Button>()!;
        pdf.OnClick.Invoke();
        // Checked before any step runs, so the button has to be disabled within the click itself
        // and not on a later frame.
        Assert.False(pdf.Interactable); // a user cannot press it again while the first is on its way
        app.RunUntil(() => app.Opener.Opened.Count > 0, what: "the document address");
        // The log line is counted, not just looked for: one press must give exactly one request.
        Assert.Equal(1, app.Count("Chiamando: " + app.Config.configuration!.Url + Endpoints.Download + "..."));
        Assert.EndsWith(".pdf", app.Opener.Opened.Single(), StringComparison.Ordinal);
        // The second half presses again, so it has to start from a button already released by the
        // first request.
        app.RunUntil(() => pdf.Interactable);

        // A server that answers nothing readable: a message, and the button works again.
        app.Config.configuration!.Url = bad.Url;
        pdf.OnClick.Invoke();
        // The button alone would not prove that the failure was reported, and the text alone would
        // not prove that the user can try again.
        app.RunUntil(() => pdf.Interactable && app.Find("MessageLine").GetComponentInChildren<Text>(true)!.Content == DownloadButton.Unavailable,
            what: "the unavailable message");
        // Still the one address from the first press: the failed request must open nothing.
        Assert.Single(app.Opener.Opened);
    }

    [Fact]
    public void ADocumentThatNoProgramCanOpenIsSaidOnScreen()
    {
        using var app = new AppHarness(new[] { demo.ConfigurationServer });
        // Current is static and is replaced before the press. /bin/false does nothing and exits
        // with status 1, which is the status the log line checked below must carry.
        UrlOpener.Current = new XdgUrlOpener("/bin/false"); // as on a machine without a browser
        app.ChooseDemo(x => !x.Categorie);
        app.Find("Download").GetComponent<Button>()!.OnClick.Invoke();
        app.RunUntil(() => app.Find("MessageLine").GetComponentInChildren<Text>(true)!.Content == ErrorManager.CannotOpen, what: "the message");
        Assert.Contains(app.T.Errors, e => e.Contains("not opened: /bin/false exited with status 1"));
    }

    [Fact]
    public void ASecondLoginWhileOneIsOnItsWaySendsNothing()
    {
        using var app = new AppHarness(new[] { demo.ConfigurationServer });
        app.ChooseDemo(x => x.Login);
        var login = LoginController.Instance!;
        login.Email!.Text = "demo@vellumar.example";
        login.Password!.Text = "wrong";
        login.Login();
        // No step runs between the two calls, so the app cannot have handled the first answer yet
        // and the second call meets a login still under way.
        login.Login(); // Enter in the password field calls the same routine
        app.RunUntil(() => login.LoginButton!.Interactable && app.T.Lines.Any(l => l.Contains("Risposta") || l.Contains("api/login")));
        // Gives a wrongly queued second request time to reach the log before the count is taken.
        app.T.Steps(5);
        Assert.Equal(1, app.Count("Chiamando: api/login..."));
    }

    [Fact]
    public void RegistrationAndItsChecksWithNoServerSaySo()
    {
        using var app = new AppHarness(Array.Empty<ConfigurationItem>());
        var c = app.Listing();
        c.Configurations.Add(new ConfigurationData { Nome = "Uno", Login = true, Url = "http://127.0.0.1:1/" }); // nothing listens there
        c.Configurations.Add(new ConfigurationData { Nome = "Due", Url = bad.Url });
        c.ChangeApplication(0, null);
        app.T.Step();
        // The panel may still be hidden at this point, so inactive objects are searched too.
        var registration = SceneObject.FindObjectOfType<RegistrazioneManager>(includeInactive: true)!;
        LoginController.Instance!.LoginPanel!.SetActive(true);
        LoginController.Instance.Registrazione();
        app.T.Step();
        registration.Username!.Text = "nuovo";
        registration.CheckUsername();
        app.RunUntil(() => registration.Message!.Content == LoginController.Unreachable, what: "the check's failure");

        // The user name check left the same text that the registration is expected to show.
        // Without clearing it, the next wait could accept the old message.
        registration.Message!.Content = "";
        // An empty field would stop Registrazione with "Uno o più campi sono vuoti" before any
        // request. Password and Match get the same "x", and Username is already filled.
        foreach (var f in new[] { registration.Password, registration.Match, registration.Cognome, registration.Nome, registration.Citta, registration.Email, registration.Telefono })
            f!.Text = "x";
        registration.Registrazione();
        app.RunUntil(() => registration.Message.Content == LoginController.Unreachable && registration.RegistrazioneButton!.Interactable,
            what: "the registration's failure");
        Assert.Equal(RegistrazioneManager.Red, registration.Message.Color);
    }

    [Fact]
    public void AnOversizedTokenIsRefusedAndNothingIsStored()
    {
        using var app = new AppHarness(Array.Empty<ConfigurationItem>());
        var c = app.Listing();
        c.Configurations.Add(new ConfigurationData { Nome = "Uno", Login = true, Url = bad.Url, PublicKey = "k", SecretKey = "s" });
        c.Configurations.Add(new ConfigurationData { Nome = "Due", Url = bad.Url });
        c.ChangeApplication(0, null);
        app.T.Step();
        var login = LoginController.Instance!;
        login.Email!.Text = "a@b.it";
        login.Password!.Text = "x";
        // Asks for the session to be kept. Without this, an empty KeySession below would say
        // nothing about the refusal.
        login.Persistent!.IsOn = true;
        login.Login();
        // The refusal reaches the user as the general Unreachable text; the exact reason, with the
        // token's length, goes only to the error log checked at the end.
        app.RunUntil(() => login.LoginButton!.Interactable && login.Message!.Content == LoginController.Unreachable, what: "the refusal");
        Assert.False(login.person.IsLogged);
        Assert.Equal("", StoredSettings.Current.GetProtectedString(LoginController.KeySession));
        Assert.Contains(app.T.Errors, e => e.Contains("a token of 100000 characters"));
    }

    [Fact]
    public void ASessionThatCannotBeKeptIsSaid()
    {
        using var app = new AppHarness(new[] { demo.ConfigurationServer });
        app.ChooseDemo(x => x.Login);
        // The settings cannot be written (as on a full disk): their temporary file's place is taken.
        Directory.CreateDirectory(StoredSettings.Current.FilePath + ".tmp");
        // The directory has to be in place before Login, because a successful login with
        // Persistent on is what writes the settings.
        var login = LoginController.Instance!;
        login.Email!.Text = "demo@vellumar.example";
        login.Password!.Text = "Vellumar2024!";
        login.Persistent!.IsOn = true;
        login.Login();
        // The login itself must succeed. Only keeping it fails, so the user is logged in and is
        // told that the session was not kept.
        app.RunUntil(() => login.person.IsLogged, what: "the login");
        Assert.Equal(LoginController.SessionNotKept, app.Find("MessageLine").GetComponentInChildren<Text>(true)!.Content);
    }

    [Fact]
    public void LoggingOutRevokesTheTokenOnTheServer()
    {
        using var app = new AppHarness(new[] { demo.ConfigurationServer });
        app.ChooseDemo(x => x.Login);
        var login = LoginController.Instance!;
        login.Email!.Text = "demo@vellumar.example";
        login.Password!.Text = "Vellumar2024!";
        login.Login();
        app.RunUntil(() => login.person.IsLogged, what: "the login");
        // The demo database is shared with the other tests of the class and may already hold
        // revoked sessions, so the test expects one more than this number.
        int revokedBefore = demo.Rows("SELECT revoked_at FROM sessions WHERE revoked_at IS NOT NULL").Count;
        login.Logout();
        // Checked before any step: the app logs the user out locally without waiting for the
        // server's answer.
        Assert.False(login.person.IsLogged);
        // The revocation happens on the server some time after the call, so the table is read
        // again until the new row shows.
        app.RunUntil(() => demo.Rows("SELECT revoked_at FROM sessions WHERE revoked_at IS NOT NULL").Count == revokedBefore + 1, what: "the revoked token");
        Assert.Equal(1, app.Count("Chiamando: api/logout..."));
    }

    [Fact]
    public void TooManyWrongPasswordsShowTheServersOwnWordsNotANetworkFailure()
    {
        using var app = new AppHarness(new[] { demo.ConfigurationServer });
        app.ChooseDemo(x => x.Login);
        var login = LoginController.Instance!;
        // A new address on each run keeps these failures off the demo account that other tests log
        // in with.
        login.Email!.Text = "tentativi-" + Guid.NewGuid().ToString("N")[..8] + "@example.com";
        for (int i = 0; i < 15 && app.Count("Chiamando: api/login...") < 15; i++)
        {
            login.Password!.Text = "sbagliata" + i;
            login.Login();
            // A Login made while another is on its way sends nothing, so each attempt waits for
            // its request to finish and the button to come back. The pattern is also false while
            // sendRequest is null.
            app.RunUntil(() => login.LoginButton!.Interactable && login.sendRequest is { IsDone: true }, what: "a refusal");
            // 429 is the HTTP status for too many requests. If it never comes, the loop ends after
            // 15 attempts at most and the assertion below fails.
            if (login.Message!.Content != LoginController.Unreachable && app.T.Lines.Any(l => l.Contains("429"))) break;
        }
        Assert.Contains(app.T.Lines, l => l.Contains("429"));
        Assert.NotEqual(LoginController.Unreachable, login.Message!.Content);
        Assert.NotEqual("", login.Message.Content);
    }

    [Fact]
    public void ErrorTextsAreRedAfterASuccessInBothPanels()
    {
        using var app = new AppHarness(Array.Empty<ConfigurationItem>());
        var registration = SceneObject.FindObjectOfType<RegistrazioneManager>(includeInactive: true)!;
        var recovery = SceneObject.FindObjectOfType<RecuperoManager>(includeInactive: true)!;
        // Puts both texts in the state a success leaves, so red at the end can only come from the
        // two calls below. No step runs, so both checks must answer within the call.
        foreach (var message in new[] { registration.Message!, recovery.Message! }) message.Color = RegistrazioneManager.Green;
        registration.Registrazione(); // every field empty
        recovery.RecuperaPassword();  // no e-mail
        Assert.Equal("Uno o più campi sono vuoti", registration.Message!.Content);
        Assert.Equal("Campo Email vuoto", recovery.Message!.Content);
        Assert.Equal(RegistrazioneManager.Red, registration.Message.Color);
        Assert.Equal(RegistrazioneManager.Red, recovery.Message.Color);
    }

    /// <summary>
    /// Writes the settings of a user who asked to stay logged in, with issuer as the server that
    /// gave the session. It must run after AppFolders.UseRoot, which decides where the file goes,
    /// and before the harness that is to read it. The token need not be valid: the tests look at
    /// whether a check is sent and how its failure is shown.
    /// </summary>
    static void StoreSession(string issuer)
    {
        var s = StoredSettings.Open(AppFolders.PersistentDataPath);
        s.SetInt(LoginController.KeyFirstStart, 1);
        s.SetString(LoginController.KeyPersistent, "1");
        s.SetString(LoginController.KeyEmail, Encryption.Base64Encode("demo@vellumar.example"));
        s.SetProtectedString(LoginController.KeySession, "not-a-token");
        s.SetString(LoginController.KeySessionServer, issuer);
        s.Save();
    }

    [Fact]
    public void AStoredSessionCheckThatFailsIsSaidInThePanelWhichStaysUsable()
    {
        // A folder of its own keeps the stored session away from other tests' settings.
        var root = Path.Combine(Path.GetTempPath(), "vellumar-session-" + Guid.NewGuid().ToString("N"));
        try
        {
            AppFolders.UseRoot(root);
            StoreSession(bad.Url); // this server has no session endpoint: 404
            // Declared inside the try, so the harness is disposed before the finally block deletes
            // the folder it uses. An IOException during that deletion is ignored, since a leftover
            // temporary folder should not fail the test.
            using var app = new AppHarness(Array.Empty<ConfigurationItem>(), root: root);
            var c = app.Listing();
            c.Configurations.Add(new ConfigurationData { Nome = "Uno", Login = true, Url = bad.Url, PublicKey = "k", SecretKey = "s" });
            c.Configurations.Add(new ConfigurationData { Nome = "Due", Url = bad.Url });
            c.ChangeApplication(0, null);
            var login = LoginController.Instance!;
            // The request must have been made and its failure shown; a message without the request
            // would not prove that the stored session was tried.
            app.RunUntil(() => app.Count("Chiamando: api/session...") == 1 && login.Message!.Content == LoginController.Unreachable,
                what: "the failure in the panel");
            Assert.True(login.LoginPanel!.ActiveSelf);
            Assert.True(login.LoginButton!.Interactable);
            app.T.Steps(10);
            Assert.Equal(1, app.Count("Chiamando: api/session...")); // not a request per frame
        }
        finally { try { Directory.Delete(root, true); } catch (IOException) { } }
    }

    [Fact]
    public void AStoredSessionIsCheckedWhenItsApplicationIsChosenAfterAnother()
    {
        var root = Path.Combine(Path.GetTempPath(), "vellumar-session-" + Guid.NewGuid().ToString("N"));
        try
        {
            // The same string is stored as the session's issuer and given as the second
            // application's Url, so the two match exactly, final slash included.
            var issuer = demo.Server.BaseAddress.ToString();
            AppFolders.UseRoot(root);
            StoreSession(issuer);
            using var app = new AppHarness(Array.Empty<ConfigurationItem>(), root: root);
            var c = app.Listing();
            c.Configurations.Add(new ConfigurationData { Nome = "Prima", Login = true, Url = bad.Url, PublicKey = "k", SecretKey = "s" });
            c.Configurations.Add(new ConfigurationData { Nome = "Seconda", Login = true, Url = issuer, PublicKey = "k", SecretKey = "s" });
            c.ChangeApplication(0, null);
            app.T.Steps(5);
            // The first application has another server than the issuer, so the stored session must
            // not be sent there, even though that application also asks for a login.
            Assert.Equal(0, app.Count("Chiamando: api/session..."));
            c.PrincipalMain();
            app.T.Step();
            c.ChangeApplication(1, null);
            // The check has to follow the choice of application: passing over the first one must
            // not use up the stored session.
            app.RunUntil(() => app.Count("Chiamando: api/session...") == 1, what: "the session check");
        }
        finally { try { Directory.Delete(root, true); } catch (IOException) { } }
    }
}

/// <summary>A session whose markers or contents cannot be loaded still has its menu and says why.</summary>
public class SessionWithoutContentsTests : IClassFixture<MisbehavingServerFixture>, IClassFixture<DemoServerFixture>, IClassFixture<DownloadTestServer>
{
    readonly MisbehavingServerFixture bad;
    readonly DemoServerFixture demo;
    readonly DownloadTestServer files;

    public SessionWithoutContentsTests(MisbehavingServerFixture bad, DemoServerFixture demo, DownloadTestServer files)
    {
        this.bad = bad;
        this.demo = demo;
        this.files = files;
    }

    /// <summary>
    /// Reads the text even when the line is inactive, so it shows what was written and not whether
    /// it is visible.
    /// </summary>
    static string Line(AppHarness app) => app.Find("MessageLine").GetComponentInChildren<Text>(true)!.Content;

    [Fact]
    public void AFailedMarkerRequestShowsTheMenuAndAMessage()
    {
        using var app = new AppHarness(Array.Empty<ConfigurationItem>());
        var c = app.Listing();
        // Photo is on so that the test can see the menu still follow the configuration after the
        // failed request.
        c.Configurations.Add(new ConfigurationData { Nome = "Uno", Url = bad.Url, PublicKey = "k", SecretKey = "s", Photo = true });
        c.Configurations.Add(new ConfigurationData { Nome = "Due", Url = bad.Url });
        c.ChangeApplication(0, null);
        app.RunUntil(() => Line(app) == LoadMarkerManager.NotLoaded, what: "the message");
        Assert.True(app.Find("Menu").ActiveInHierarchy);
        Assert.True(app.Find("Photo").ActiveSelf);
    }

    [Fact]
    public void AnUnreadableContentListShowsTheMenuAndAMessage()
    {
        using var kit = new ContentKit(demo, files);
        kit.Target("affresco");
        // Set before Run, which starts the session: the content list then comes back as an HTML
        // page instead of JSON.
        files.Serve("/api/contenuti", "<html><body>Accedi alla rete</body></html>");
        kit.Run();
        Assert.True(kit.Menu.ActiveSelf);
        // The same message as for a failed marker request, so the user sees one text for both
        // failures.
        Assert.Equal(LoadMarkerManager.NotLoaded, Line(kit.App));
    }
}

/// <summary>The two ways these tests start a session.</summary>
static class SessionStarts
{
    /// <summary>As if a configuration server had answered: the search is over and the test lists the applications.</summary>
    public static ConfigurationManager Listing(this AppHarness app)
    {
        // Sets the state the search would have left, linkFound being what the first test waits
        // for. The caller then fills Configurations itself; the tests here use it with a harness
        // that was given no servers.
        var c = app.Config;
        c._currentLink = 0;
        c.linkFound = true;
        return c;
    }

    /// <summary>The demo server's applications listed, the one matching <paramref name="which"/> chosen.</summary>
    public static void ChooseDemo(this AppHarness app, Predicate<ConfigurationData> which)
    {
        // Two is the number of applications the demo server lists, so the harness must have been
        // given that server.
        app.RunUntil(() => app.Config.Configurations.Count == 2);
        // The first match is taken. FindIndex gives -1 when nothing matches, so the predicate has
        // to fit one of the two applications.
        app.Config.ChangeApplication(app.Config.Configurations.FindIndex(which), null);
        // Lets the choice take effect, since callers go straight on to the login panel or the menu
        // buttons.
        app.T.Step();
    }
}
