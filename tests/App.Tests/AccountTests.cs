/*
 * Tests login, stored sessions and password recovery by running the manager scene in an AppHarness
 * against real loopback servers. LoginTests uses the demo server: Museo starts the app, swaps in
 * an audit probe and chooses the application that needs a login. AccountFailureTests uses a small
 * broken server, or an address where connecting fails, and puts its configurations in by hand.
 * Requests run while frames are stepped, so a test starts an action, waits with RunUntil for a
 * visible state, then checks panel, log and settings. The harness sets process-wide state such as
 * StoredSettings.Current, so a test disposes one harness before starting the next.
 */
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Hosting;
using Microsoft.AspNetCore.Http;
using Microsoft.Extensions.Logging;
using VellumarAR.App;
using VellumarAR.Platform;

namespace VellumarAR.App.Tests;

/// <summary>Receives the audit hook, as the audit session will.</summary>
sealed class AuditProbe : Component, IAuditDocsReceiver
{
    /// <summary>
    /// Kept in call order, so a test can check both the arguments and how often the hook fired.
    /// </summary>
    public readonly List<(string server, string email)> Calls = new();
    public void GetAuditDocs(string serverUri, string email) => Calls.Add((serverUri, email));
}

/// <summary>
/// The fixture is shared by the tests of this class, while the app is started anew through Museo.
/// Callers must dispose the returned harness, which the tests do with a using on the tuple's first
/// item.
/// </summary>
public class LoginTests : IClassFixture<DemoServerFixture>
{
    readonly DemoServerFixture server;
    public LoginTests(DemoServerFixture server) => this.server = server;

    string Email => server.Server.Settings.DemoUser.Email;
    string Password => server.Server.Settings.DemoUser.Password;

    /// <summary>The app with the login application chosen and its panel open.</summary>
    (AppHarness app, LoginController login, AuditProbe audit) Museo(string? root = null)
    {
        // A null root gives a temporary folder deleted on dispose; a given root is kept, so a
        // later start can read the same settings.
        var app = new AppHarness(new[] { server.ConfigurationServer }, root: root);
        // The probe stands in for the scene's audit session.
        var session = SceneObject.Find("AuditManager")!;
        // Renaming first leaves the probe's object as the one called AuditManager, whether or not
        // the destroyed object disappears at once.
        session.Name = "AuditSessionOff";
        SceneObject.Destroy(session);
        var audit = new SceneObject("AuditManager").AddComponent<AuditProbe>();
        // The configurations arrive over the network from the demo server, so the index lookup
        // below has to wait for both of them.
        app.RunUntil(() => app.Config.Configurations.Count == 2);
        app.Config.ChangeApplication(app.Config.Configurations.FindIndex(c => c.Login), null);
        app.T.Step();
        return (app, LoginController.Instance!, audit);
    }

    /// <summary>
    /// The email is checked before the password: with both empty the message is about Username, and
    /// only once the email is filled does it name Password.
    /// </summary>
    [Fact]
    public void EmptyFieldsAreRefusedWithoutARequest()
    {
        var (app, login, _) = Museo();
        using var _app = app;
        login.Login();
        Assert.Equal("Campo Username vuoto", login.Message!.Content);
        login.Email!.Text = Email;
        login.Login();
        Assert.Equal("Campo Password vuoto", login.Message.Content);
        Assert.Equal(0, app.Count("Chiamando: api/login..."));
    }

    /// <summary>
    /// Runs a refused and then an accepted login in one app, so the single audit call at the end
    /// also shows that the refusal added none.
    /// </summary>
    [Fact]
    public void ALoginWithoutStayingLoggedInStoresNothingAndFiresTheAuditHookWithTheAcceptedEmail()
    {
        var (app, login, audit) = Museo();
        using var _app = app;
        Assert.True(login.LoginPanel!.ActiveSelf);
        Assert.Equal(ScreenOrientation.Portrait, Screen.Orientation);

        login.Email!.Text = "  nessuno@example.com";
        login.Password!.Text = "sbagliata";
        login.Login();
        Assert.Equal("Controllando il login...", login.Message!.Content);
        // The button stays disabled while the request is under way, which makes its return the
        // sign that the reply has been handled.
        Assert.False(login.LoginButton!.Interactable);
        app.RunUntil(() => login.LoginButton.Interactable, what: "the refused login");
        Assert.False(login.person.IsLogged);
        Assert.NotEqual("Controllando il login...", login.Message.Content); // the server's reason
        Assert.Empty(audit.Calls);

        login.Email.Text = Email;
        login.Password.Text = Password;
        login.Persistent!.IsOn = false;
        login.Login();
        app.RunUntil(() => login.person.IsLogged, what: "the accepted login");
        app.T.Steps(2);
        Assert.False(login.LoginPanel.ActiveSelf);
        Assert.Equal(Email, login.person.Email);
        // Compares the whole list, so a second call, or an email other than the accepted one,
        // fails too.
        Assert.Equal(new[] { (app.Config.configuration!.Url, Email) }, audit.Calls);
        Assert.False(StoredSettings.Current.HasKey(LoginController.KeySession));
        // Passes both when the key is missing and when it holds another value; only "1" means stay
        // logged in.
        Assert.NotEqual("1", StoredSettings.Current.GetString(LoginController.KeyPersistent));
        // The length check is needed because Contains with an empty string is true for any line,
        // which would fail the test when no session is held.
        Assert.DoesNotContain(app.T.Lines, l => l.Contains(Password) || (login.person.Session.Length > 0 && l.Contains(login.person.Session)));
    }

    /// <summary>
    /// Starts the app twice on one data folder: the first run logs in and stores the session, the
    /// second must log in from it alone.
    /// </summary>
    [Fact]
    public void AStoredSessionLogsTheNextStartInWithoutInputAndTheFileHoldsNoReadableToken()
    {
        var root = Path.Combine(Path.GetTempPath(), "vellumar-session-" + Guid.NewGuid().ToString("N"));
        try
        {
            // Declared outside the block because the block's end disposes the first app, and the
            // token is still needed to search the settings file.
            string token;
            {
                var (app, login, _) = Museo(root);
                using var _app = app;
                Assert.Equal(0, app.Count("Chiamando: api/session...")); // first start: nothing stored, nothing checked
                login.Email!.Text = Email;
                login.Password!.Text = Password;
                login.Persistent!.IsOn = true;
                login.Login();
                app.RunUntil(() => login.person.IsLogged);
                token = login.person.Session;
                Assert.NotEmpty(token);
                Assert.Equal("1", StoredSettings.Current.GetString(LoginController.KeyPersistent));
            }
            // Single throws unless exactly one settings file lies under the root, so the check
            // below cannot pass by reading none.
            var file = Directory.GetFiles(root, "settings.json", SearchOption.AllDirectories).Single();
            Assert.DoesNotContain(token, File.ReadAllText(file));

            {
                var (app, login, audit) = Museo(root);
                using var _app = app;
                Screen.Orientation = ScreenOrientation.Portrait;
                app.RunUntil(() => login.person.IsLogged, what: "the stored session");
                // The log belongs to this second harness, so the counts leave out the first run:
                // one session check and no login request.
                Assert.Equal(1, app.Count("Chiamando: api/session..."));
                Assert.Equal(0, app.Count("Chiamando: api/login..."));
                app.T.Steps(2);
                Assert.False(login.LoginPanel!.ActiveSelf);
                Assert.Equal(Email, login.person.Email);
                Assert.Single(audit.Calls);
            }
        }
        finally { try { Directory.Delete(root, true); } catch (IOException) { } }
    }

    /// <summary>
    /// Writes the settings by hand before the app starts, so that its first session check sends a
    /// token the server refuses.
    /// </summary>
    [Fact]
    public void ARefusedStoredSessionShowsTheServersReason()
    {
        var root = Path.Combine(Path.GetTempPath(), "vellumar-session-" + Guid.NewGuid().ToString("N"));
        try
        {
            // A session that the server never issued, stored as if from an earlier run on this server.
            var url = server.Server.BaseAddress.ToString();
            // The root must be set before PersistentDataPath is read, and Save must come before
            // Museo, because the harness opens the settings again from the same folder.
            AppFolders.UseRoot(root);
            var s = StoredSettings.Open(AppFolders.PersistentDataPath);
            s.SetInt(LoginController.KeyFirstStart, 1);
            s.SetString(LoginController.KeyPersistent, "1");
            s.SetString(LoginController.KeyEmail, Encryption.Base64Encode(Email));
            s.SetProtectedString(LoginController.KeySession, "not-a-token");
            s.SetString(LoginController.KeySessionServer, url);
            s.Save();
            var (app, login, audit) = Museo(root);
            using var _app = app;
            // The logged call only shows that the request began. The enabled button and the
            // changed message show that the check has ended, so the assertions do not run too
            // early.
            app.RunUntil(() => app.Count("Chiamando: api/session...") == 1 && login.LoginButton!.Interactable && login.Message!.Content != "Controllando le impostazioni...");
            app.T.Steps(3);
            Assert.False(login.person.IsLogged);
            Assert.True(login.LoginPanel!.ActiveSelf);
            Assert.NotEmpty(login.Message!.Content);
            Assert.Empty(audit.Calls);
            // Ten further frames give a repeated check the chance to appear in the log.
            app.T.Steps(10);
            Assert.Equal(1, app.Count("Chiamando: api/session...")); // not repeated in this run
        }
        finally { try { Directory.Delete(root, true); } catch (IOException) { } }
    }
}

/// <summary>A deliberately broken application server for replies the demo server never gives.</summary>
public sealed class BrokenServerFixture : IAsyncLifetime
{
    WebApplication? app;
    public string Host { get; private set; } = "";
    public string Url => $"http://{Host}:5000/";
    /// <summary>
    /// A field and not a property, because Interlocked.Increment needs a reference to it; requests
    /// are handled on server threads while the test thread reads it.
    /// </summary>
    public int LoginCalls;

    public async Task InitializeAsync()
    {
        // An IOException from StartAsync, as when the address is taken, leads to a new random
        // host. Attempts 0 to 4 are retried; a failure on attempt 5, the sixth, reaches the test
        // run.
        for (int attempt = 0; ; attempt++)
        {
            Host = $"127.{Random.Shared.Next(100, 250)}.{Random.Shared.Next(0, 255)}.{Random.Shared.Next(1, 254)}";
            var b = WebApplication.CreateSlimBuilder();
            b.WebHost.UseUrls(Url.TrimEnd('/'));
            b.Logging.ClearProviders();
            app = b.Build();
            // The reply claims success, but % is outside the Base64 alphabet, so the email cannot
            // be decoded.
            app.MapPost("/api/login", () => { Interlocked.Increment(ref LoginCalls); return Results.Text("{\"IsValid\":true,\"Email\":\"%%not base64%%\",\"Token\":\"t\"}", "application/json"); });
            // The body says IsValid while the status is 500, so a client that trusted the body
            // alone would report success.
            app.MapGet("/api/recupera", (HttpRequest r) => Results.Text("{\"Message\":\"ok\",\"IsValid\":true,\"Query\":\"" + r.Query.Count + "\"}", "application/json", statusCode: 500));
            try { await app.StartAsync(); return; }
            catch (IOException) when (attempt < 5) { await app.DisposeAsync(); }
        }
    }

    public async Task DisposeAsync()
    {
        if (app != null) await app.DisposeAsync();
    }
}

public class AccountFailureTests : IClassFixture<BrokenServerFixture>
{
    readonly BrokenServerFixture broken;
    public AccountFailureTests(BrokenServerFixture broken) => this.broken = broken;

    /// <summary>
    /// Starts the app without configuration servers and fills in what a download would have given:
    /// link state and two configurations. Application 0 is then chosen, and one frame lets the
    /// scene react.
    /// </summary>
    AppHarness WithApplication(string url, bool login = true)
    {
        var app = new AppHarness(Array.Empty<ConfigurationItem>());
        var c = app.Config;
        c._currentLink = 0;
        c.linkFound = true;
        c.Configurations.Add(new ConfigurationData { Nome = "A", Login = login, Url = url, PublicKey = "p+k/ey", SecretKey = "s", Applicazione = 3 });
        c.Configurations.Add(new ConfigurationData { Nome = "B", Url = url });
        c.ChangeApplication(0, null);
        app.T.Step();
        return app;
    }

    [Fact]
    public void AReplyWithAMalformedEmailLeavesTheUserLoggedOut()
    {
        using var app = WithApplication(broken.Url);
        var login = LoginController.Instance!;
        login.Email!.Text = "a@b.it";
        login.Password!.Text = "x";
        login.Login();
        // The server's counter proves that the request arrived, so the enabled button is not just
        // the state before the login.
        app.RunUntil(() => login.LoginButton!.Interactable && broken.LoginCalls > 0);
        app.T.Steps(3);
        Assert.False(login.person.IsLogged);
        Assert.True(login.LoginPanel!.ActiveSelf);
        Assert.Contains(app.T.Errors, e => e.Contains("LoginController"));
    }

    /// <summary>
    /// Connecting to port 1 on loopback is expected to fail, as nothing normally listens there.
    /// </summary>
    [Fact]
    public void ANetworkFailureIsSaidInThePanelAndTheButtonTriesAgain()
    {
        using var app = WithApplication("http://127.0.0.1:1/");
        var login = LoginController.Instance!;
        login.Email!.Text = "a@b.it";
        login.Password!.Text = "x";
        login.Login();
        app.RunUntil(() => login.LoginButton!.Interactable);
        Assert.Equal(LoginController.Unreachable, login.Message!.Content);
        Assert.False(login.person.IsLogged);
        login.Login();
        // The message is already Unreachable from the first try, so the second is recognised by
        // the log count reaching 2 and the button coming back.
        app.RunUntil(() => app.Count("Chiamando: api/login...") == 2 && login.LoginButton!.Interactable, what: "the second try");
        Assert.Equal(LoginController.Unreachable, login.Message!.Content);
    }

    [Fact]
    public void RecoveryKeepsEveryValueInsideItsFieldAndA500ShowsTheAdministratorMessage()
    {
        using var app = WithApplication(broken.Url);
        var recovery = SceneObject.FindObjectOfType<RecuperoManager>(includeInactive: true)!;
        var config = app.Config.configuration!;
        var url = RecuperoManager.BuildUrl(config, "  a&b=c@x.it ");
        var query = System.Web.HttpUtility.ParseQueryString(new Uri(url).Query);
        Assert.Equal(new[] { "email", "key", "secretkey", "applicazione" }, query.AllKeys);
        Assert.Equal("a&b=c@x.it", query["email"]);
        Assert.Equal(Encryption.Base64Encode("p+k/ey"), query["key"]);

        // The recovery panel starts inactive, hence includeInactive in the search above; it is
        // switched on before use.
        recovery.SceneObject.SetActive(true);
        recovery.Email!.Text = "a&b=c@x.it";
        recovery.RecuperaPassword();
        Assert.False(recovery.RecuperaButton!.Interactable);
        app.RunUntil(() => recovery.RecuperaButton.Interactable);
        Assert.Equal("Errore imprevisto. Contattare l'amministratore", recovery.Message!.Content);
    }

    /// <summary>
    /// With no configurations there is no application to log in to, so even filled fields must not
    /// lead to a request during the frames stepped here.
    /// </summary>
    [Fact]
    public void LoginWithNoApplicationSelectedSendsNothing()
    {
        using var app = new AppHarness(Array.Empty<ConfigurationItem>());
        var login = LoginController.Instance!;
        Assert.False(login.LoginPanel!.ActiveSelf); // not before an application with login on is chosen
        login.Email!.Text = "a@b.it";
        login.Password!.Text = "x";
        login.Login();
        app.T.Steps(3);
        Assert.Equal(0, app.Count("Chiamando: api/login..."));
    }
}
