/*
 * Checks what Escape, Enter and the menu buttons do on the app's screens, using an AppHarness
 * whose two applications are added by hand and point at the misbehaving server. Session builds
 * that state and chooses the first application; Press and Typing then feed input, and the tests
 * read the panels and the current configuration. Config.configuration becomes null when the app
 * leaves a session, so that check tells a step back inside the session from a step out of it.
 */
using VellumarAR.App;
using VellumarAR.Platform;

namespace VellumarAR.App.Tests;

/// <summary>Esc and Enter as a desktop user presses them, through the input the host feeds.</summary>
public class DesktopKeysTests : IClassFixture<MisbehavingServerFixture>
{
    readonly MisbehavingServerFixture bad;
    public DesktopKeysTests(MisbehavingServerFixture bad) => this.bad = bad;

    // Through the harness's input, which feeds every frame.
    static void Press(AppHarness app, Key key) => app.Pointer.Key(key);

    /// <summary>
    /// Steps a frame after the text, so the field has it before the next key. Press steps none: the
    /// tests read its effect straight after the call.
    /// </summary>
    static void Typing(AppHarness app, string text)
    {
        app.Pointer.Type(text);
        app.T.Step();
    }

    /// <summary>Two applications of the misbehaving server (no markers there): the first chosen.</summary>
    AppHarness Session(bool login)
    {
        // No configuration server is given, so the list holds just the two entries added below.
        var app = new AppHarness(Array.Empty<ConfigurationItem>());
        var c = app.Listing();
        c.Configurations.Add(new ConfigurationData { Nome = "Uno", Login = login, Url = bad.Url, PublicKey = "k", SecretKey = "s", Multilingua = true, Lingue = new() { "it", "en" }, LinguaSelected = "it" });
        c.Configurations.Add(new ConfigurationData { Nome = "Due", Url = bad.Url });
        c.ChangeApplication(0, null);
        app.T.Steps(3);
        return app;
    }

    /// <summary>
    /// Each name needs its own case in the switch of EscGoesBackOneStep. The switch has no default,
    /// so a name without a case would pass with nothing checked.
    /// </summary>
    public static TheoryData<string> Screens => new() { "language", "credits", "checklist", "registration", "login", "menu", "session" };

    [Theory]
    [MemberData(nameof(Screens))]
    public void EscGoesBackOneStep(string screen)
    {
        using var app = Session(login: screen is "registration" or "login");
        // The two login screens come before the menu, so only the other cases wait for it to show.
        if (screen != "login" && screen != "registration") app.RunUntil(() => app.Find("Menu").ActiveInHierarchy, what: "the menu");
        var login = LoginController.Instance!;
        switch (screen)
        {
            case "language":
                app.Find("LanguagePanel").GetComponent<LanguageMenu>()!.Open();
                app.T.Step();
                Press(app, Key.Escape);
                Assert.False(app.Find("LanguagePanel").ActiveSelf);
                Assert.NotNull(app.Config.configuration); // one step only
                break;
            case "credits":
                app.Find("Credits").GetComponent<Credits>()!.Open();
                app.T.Step();
                Press(app, Key.Escape);
                Assert.False(app.Find("Credits").ActiveSelf);
                Assert.NotNull(app.Config.configuration);
                break;
            case "checklist":
                app.Find("AuditPanel").SetActive(true);
                app.T.Step();
                Press(app, Key.Escape);
                Assert.False(app.Find("AuditPanel").ActiveSelf);
                Assert.NotNull(app.Config.configuration);
                break;
            // Registration opens from the login panel, so one Escape must lead back to that panel
            // and not out to the list.
            case "registration":
                login.Registrazione();
                app.T.Step();
                Press(app, Key.Escape);
                Assert.False(app.Find("RegistrazionePanel").ActiveSelf);
                Assert.True(login.LoginPanel!.ActiveSelf);
                break;
            // With the login panel as the first screen of the session, going back one step means
            // leaving the application, hence the null configuration.
            case "login":
                Assert.True(login.LoginPanel!.ActiveSelf);
                Press(app, Key.Escape);
                Assert.False(login.LoginPanel.ActiveSelf);
                Assert.Null(app.Config.configuration);
                break;
            case "menu":
                app.Find("Menu").GetComponent<Button>()!.OnClick.Invoke();
                // Thirty frames let the opening animation run before isOpen is read; the folding
                // after Escape gets the same time.
                app.T.Steps(30);
                var icon = app.Find("Menu").GetComponentInChildren<AnimationButton>()!;
                Assert.True(icon.isOpen);
                Press(app, Key.Escape);
                app.T.Steps(30);
                Assert.False(icon.isOpen);
                Assert.NotNull(app.Config.configuration);
                break;
            // Nothing is open here, so the same key that closes a panel in the other cases ends
            // the session and brings back the application list.
            case "session":
                Press(app, Key.Escape);
                Assert.Null(app.Config.configuration);
                app.T.Steps(2);
                Assert.True(app.Find("ApplicationList").ActiveInHierarchy);
                break;
        }
    }

    [Fact]
    public void EscThatEndsTheEditOfAFieldDoesNothingElse()
    {
        using var app = Session(login: true);
        var login = LoginController.Instance!;
        // The field is activated and given a frame first, so that it has the focus when the
        // characters arrive.
        login.Email!.ActivateInputField();
        app.T.Step();
        Typing(app, "a@b.it");
        Press(app, Key.Escape);
        Assert.True(login.LoginPanel!.ActiveSelf); // the field let go; the panel stays
        Press(app, Key.Escape);
        Assert.False(login.LoginPanel.ActiveSelf);
    }

    [Fact]
    public void EnterMovesToTheNextFieldThenSubmitsOnceAsTheButtonWould()
    {
        // Enter is pressed three times: in Email it keeps the text and moves the focus to
        // Password, in Password it submits, and the third time it must do nothing because the
        // request is still out.
        using var app = Session(login: true);
        var login = LoginController.Instance!;
        login.Email!.ActivateInputField();
        app.T.Step();
        Typing(app, "a@b.it");
        Press(app, Key.Enter);
        Assert.Equal("a@b.it", login.Email.Text); // kept
        Assert.True(login.Password!.IsFocused);
        Typing(app, "segreta");
        Press(app, Key.Enter);
        // The disabled button is the sign that a request is under way, and its becoming
        // interactable again is what the wait below takes as the reply.
        Assert.False(login.LoginButton!.Interactable);
        // The focus goes back to the password field so that the third Enter is pressed exactly
        // where the second one submitted.
        login.Password.ActivateInputField();
        app.T.Step();
        Press(app, Key.Enter); // while the request is on its way: nothing
        app.RunUntil(() => login.LoginButton.Interactable, what: "the reply");
        // The call is logged with each request, so a count of one proves that the third Enter sent
        // nothing.
        Assert.Equal(1, app.Count("Chiamando: api/login..."));
    }

    [Fact]
    public void AChoiceInTheRadialMenuFoldsItAway()
    {
        using var app = Session(login: false);
        app.RunUntil(() => app.Find("Menu").ActiveInHierarchy, what: "the menu");
        var icon = app.Find("Menu").GetComponentInChildren<AnimationButton>()!;
        // The click handler is invoked directly, without moving the pointer, so the test does not
        // depend on where the button is drawn.
        app.Find("Menu").GetComponent<Button>()!.OnClick.Invoke();
        app.T.Steps(30);
        Assert.True(icon.isOpen);
        app.Find("CreditsButton").GetComponent<Button>()!.OnClick.Invoke();
        app.T.Steps(30);
        Assert.True(app.Find("Credits").ActiveSelf);
        Assert.False(icon.isOpen);
    }

    [Fact]
    public void TheAccountButtonStaysInTheSessionAndLoggingOutAsksFirstAndSaysItIsDone()
    {
        using var app = Session(login: true);
        var login = LoginController.Instance!;
        // The logged-in state is set by hand: person flagged, login panel closed, account button
        // shown. No login request is needed to reach the logout question.
        login.person.IsLogged = true;
        login.LoginPanel!.SetActive(false);
        var account = app.Find("LoginButton");
        account.SetActive(true);
        app.T.Step();
        var confirm = app.Find("LogoutConfirm");

        account.GetComponent<Button>()!.OnClick.Invoke();
        Assert.True(confirm.ActiveSelf);
        Assert.True(login.person.IsLogged);
        // The confirmation's buttons are found by object name. Annulla must close the question and
        // leave the person logged in, so that the second click below starts from the same state.
        confirm.GetComponentsInChildren<Button>().Single(b => b.Name == "Annulla").OnClick.Invoke();
        Assert.False(confirm.ActiveSelf);
        Assert.True(login.person.IsLogged);

        account.GetComponent<Button>()!.OnClick.Invoke();
        confirm.GetComponentsInChildren<Button>().Single(b => b.Name == "Esci").OnClick.Invoke();
        Assert.False(login.person.IsLogged);
        Assert.Equal(ManagerScene.LoggedOut, app.Find("MessageLine").GetComponentInChildren<Text>(true)!.Content);

        // Back to the list: the account button goes with the session.
        login.LoginPanel.SetActive(false);
        // The button is switched on by hand again, so that finding it off at the end can only come
        // from the return to the list.
        account.SetActive(true);
        app.Config.PrincipalMain();
        app.T.Steps(2);
        Assert.False(account.ActiveSelf);
    }
}
