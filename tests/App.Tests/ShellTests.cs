/*
 * Runs the application's start-up and navigation without a display: the server search, the
 * application and category lists, the login panel and the radial menu. Each test builds an
 * AppHarness from a list of configuration servers, advances it with Step, Steps or RunUntil, and
 * reads scene objects and the fields of the configuration manager. Tests that need no working
 * server set _currentLink and linkFound and fill Configurations themselves, so the search counts
 * as finished. Panels follow the manager's state when a frame runs, so a call such as
 * ChangeApplication or PrincipalMain needs a step before a panel's visibility is read.
 */
using VellumarAR.App;
using VellumarAR.Platform;

namespace VellumarAR.App.Tests;

/// <summary>
/// Covers the server search and the choice of an application. xUnit creates one DemoServerFixture
/// for the class and passes it to each test's new instance, so the tests share the server but build
/// their own harness.
/// </summary>
public class ConfigurationManagerTests : IClassFixture<DemoServerFixture>
{
    readonly DemoServerFixture server;
    public ConfigurationManagerTests(DemoServerFixture server) => this.server = server;

    /// <summary>
    /// Compared as a whole with the text on screen, so it has to match the application's message
    /// character for character.
    /// </summary>
    const string NoConnection = "Controlla la tua connessione internet";

    [Fact]
    public void AnEmptyServerListShowsThePermanentConnectionMessageOnTheFirstFrame()
    {
        using var app = new AppHarness(Array.Empty<ConfigurationItem>());
        app.T.Step();
        var output = app.Find("MessageLine").GetComponentInChildren<Text>(true)!;
        Assert.Equal(NoConnection, output.Content);
        Assert.True(app.Find("MessagePanel").ActiveSelf);
        // 200 frames of 1/30 s are about 6.7 simulated seconds.
        app.T.Steps(200, 1.0 / 30); // well past 3 seconds: it stays
        Assert.Equal(NoConnection, output.Content);
    }

    [Fact]
    public void ServersAreTriedInOrderSkippingOnesWithoutKeys()
    {
        // The empty secret key makes this entry unusable. It must be passed over without a call,
        // which is why _currentLink is already 1 after the first frame.
        var noKey = new ConfigurationItem { url = "127.0.0.9", publickey = "k", secretkey = "" };
        // A loopback address on which the call is expected to fail, so the search has to move on
        // to the demo server at index 2.
        var refused = new ConfigurationItem { url = "127.1.2.3", publickey = "k", secretkey = "s" };
        using var app = new AppHarness(new[] { noKey, refused, server.ConfigurationServer });
        app.T.Step();
        Assert.Equal(1, app.Config._currentLink);
        Assert.Equal(1, app.Count("Chiamando: http://127.1.2.3:5000/api/configuration..."));
        app.RunUntil(() => !app.Config.calling, what: "the refused server");
        // Remembers the frame in which the failure was noticed. The next step must both advance
        // the index and add exactly one frame, which shows that the search loses no frames between
        // servers.
        long failedOn = app.T.Engine.FrameCount;
        app.T.Step();
        Assert.Equal(2, app.Config._currentLink);
        Assert.Equal(failedOn + 1, app.T.Engine.FrameCount);
        app.RunUntil(() => app.Config.linkFound, what: "the demo server");
        Assert.Equal(2, app.Config.Configurations.Count);
        // One failed server is not a lost connection: the message must stay out of the log while a
        // later entry still answers.
        Assert.DoesNotContain(app.T.Lines, l => l.Contains(NoConnection));
    }

    [Fact]
    public void TwoApplicationsGiveAPictureButtonAndANameButtonAndNoneIsSelected()
    {
        using var app = new AppHarness(new[] { server.ConfigurationServer });
        // The buttons are made after the list is read, their pictures decoded on a worker first.
        app.RunUntil(() => app.Config.linkFound && app.Find("ConfigurationButtons").Transform.ChildCount == 2 && !app.Config.BuildingButtons);
        var buttons = app.Find("ConfigurationButtons").Transform.Children.Select(c => c.SceneObject).ToList();
        Assert.Equal(2, buttons.Count);
        // An application with a picture shows it and leaves its label empty; one without falls
        // back to its name as the label. The demo data holds one of each, in this order.
        Assert.NotNull(buttons[0].GetComponent<Image>()!.Sprite);
        Assert.Equal("", buttons[0].GetComponentInChildren<Text>(true)!.Content);
        Assert.Null(buttons[1].GetComponent<Image>()!.Sprite);
        Assert.Equal(app.Config.Configurations[1].Nome, buttons[1].GetComponentInChildren<Text>(true)!.Content);
        Assert.Null(app.Config.configuration);
        Assert.True(app.Find("MainPrincipale").ActiveSelf);
        Assert.True(app.Find("ApplicationList").ActiveSelf);
    }

    [Fact]
    public void ChoosingAnApplicationAppliesItsSwitchesAndTheBackButtonReturnsToTheList()
    {
        using var app = new AppHarness(new[] { server.ConfigurationServer });
        app.RunUntil(() => app.Config.Configurations.Count == 2);
        // Museo is the index of the application without categories. With exactly two applications
        // the other index is 1 - museo, so 0 gives 1 and 1 gives 0.
        int museo = app.Config.Configurations.FindIndex(c => !c.Categorie);
        int catalogo = 1 - museo;
        var qr = app.Find("QRCode");
        app.Config.ChangeApplication(museo, null);
        app.T.Step();
        Assert.False(app.Find("ApplicationList").ActiveSelf);
        Assert.Equal(app.Config.Configurations[museo].QRCode, qr.ActiveSelf);
        // The line above only ties the object to the switch. This one proves that the switch is on
        // in the demo data, so the later check that QR scanning is off shows a real change.
        Assert.True(qr.ActiveSelf);
        Assert.True(app.Find("ButtonBack").ActiveSelf);
        Assert.True(app.Find("LoginPanel").ActiveSelf); // login on, nobody logged in

        // Back without categories deselects; the list comes back. (The login panel covers the button here,
        // so its action is called as the panel's own back would reach it.)
        app.Find("ButtonBack").GetComponent<Button>()!.OnClick.Invoke();
        Assert.Null(app.Config.configuration);
        app.T.Steps(2);
        Assert.True(app.Find("ApplicationList").ActiveSelf);

        app.Config.ChangeApplication(catalogo, null);
        app.T.Step();
        Assert.True(app.Find("CategoriesPanel").ActiveSelf);
        // The panel opens before its data is there, so the test waits for checkedCategories before
        // it reads Categories[0].
        app.RunUntil(() => app.Config.checkedCategories, what: "the categories");
        app.Config.AssignCategory(app.Config.Categories[0].category);
        app.T.Step();
        Assert.False(qr.ActiveSelf); // the session of the other application has no QR scanning
        Assert.False(app.Find("CategoriesPanel").ActiveSelf);
        Assert.False(app.Find("LoginPanel").ActiveSelf); // login off
    }

    [Fact]
    public void ASingleApplicationIsSelectedWithoutShowingTheListAndFlashesOneFrameAfterBack()
    {
        // An empty server list keeps the search from calling out. The link is then declared found
        // and a sole application added by hand.
        using var app = new AppHarness(Array.Empty<ConfigurationItem>());
        var c = app.Config;
        c._currentLink = 0;
        c.linkFound = true;
        c.Configurations.Add(new ConfigurationData { Nome = "Solo", Url = "http://127.0.0.1:1/" });
        var main = app.Find("MainPrincipale");
        app.T.Step();
        Assert.False(main.ActiveSelf);
        Assert.Equal(0, c._currentConfiguration);
        // Deselects the application. The next frame shows the list because nothing is selected,
        // and the frame after that selects the sole application again, so the list is visible for
        // one frame.
        c.PrincipalMain();
        app.T.Step();
        Assert.True(main.ActiveSelf);
        Assert.Null(c.configuration);
        app.T.Step();
        Assert.False(main.ActiveSelf);
        Assert.NotNull(c.configuration);
    }

    [Fact]
    public void AFailingChangeCallbackIsLoggedAndCalledAgainNextFrame()
    {
        using var app = new AppHarness(Array.Empty<ConfigurationItem>());
        var c = app.Config;
        c._currentLink = 0;
        c.linkFound = true;
        int calls = 0;
        // Throws on the first call only. A callback that fails stays pending and one that succeeds
        // is dropped, so three frames give two calls.
        c.AddOnChange(() => { calls++; if (calls == 1) throw new InvalidOperationException("not yet"); });
        app.T.Step();
        app.T.Step();
        app.T.Step();
        Assert.Equal(2, calls);
        // The logged entry starts with the place of the failure, then a line break, then the
        // exception message.
        Assert.Contains(app.T.Errors, e => e.StartsWith("ConfigurationManager : OnChange\nnot yet", StringComparison.Ordinal));
    }
}

/// <summary>
/// Covers the category list of an application that has one: building the buttons, choosing, going
/// back, and a request that fails.
/// </summary>
public class CategoryTests : IClassFixture<DemoServerFixture>
{
    readonly DemoServerFixture server;
    public CategoryTests(DemoServerFixture server) => this.server = server;

    [Fact]
    public void CategoriesAreListedChosenAndShownAgainAfterBackWithoutANewRequest()
    {
        using var app = new AppHarness(new[] { server.ConfigurationServer });
        app.RunUntil(() => app.Config.Configurations.Count == 2);
        int catalogo = app.Config.Configurations.FindIndex(c => c.Categorie);
        app.Config.ChangeApplication(catalogo, null);
        app.RunUntil(() => app.Config.checkedCategories, what: "the categories");
        app.T.Step();
        var container = app.Find("CategorieBottoni");
        var buttons = container.Transform.Children.Select(c => c.SceneObject).ToList();
        Assert.Equal(3, buttons.Count);
        // The three categories split into one with a picture and two labelled by name, so a button
        // carries one or the other: 1 + 2 = 3.
        Assert.Equal(1, buttons.Count(b => b.GetComponent<Image>()!.Sprite != null));
        Assert.Equal(2, buttons.Count(b => b.GetComponentInChildren<Text>(true)!.Content.Length > 0));
        float card = ((RectTransform)buttons[0].Transform).Rect.Height;
        // The container must be as tall as three cards plus 50 in total, compared to one decimal
        // place; a card height of 100 would give 350. A wrong height would show as a list that
        // scrolls too far or too little.
        Assert.Equal(card * 3 + 50, ((RectTransform)container.Transform).SizeDelta.Y, 1);
        Assert.False(app.Find("LoadingScreen").ActiveSelf);
        var panel = app.Find("CategoriesPanel");
        Assert.True(panel.ActiveSelf);

        var name = app.Config.Categories[1].category;
        // Goes through the button rather than calling AssignCategory, so the link between the
        // second button and the second category is tested as well.
        app.Click(buttons[1]);
        Assert.Equal(name, app.Config.category);
        app.T.Step();
        Assert.False(panel.ActiveSelf);
        // The form starts with the two keys and then holds the requested fields in this order, so
        // the category is at index 3. Its value travels Base64 encoded.
        var form = ServerRequests.CredentialForm(CredentialFields.Applicazione | CredentialFields.Categoria);
        Assert.Equal(new[] { "key", "secretkey", "applicazione", "categoria" }, form.Fields.Select(f => f.Name));
        Assert.Equal(Encryption.Base64Encode(name), form.Fields[3].Value);

        // Taken before going back. The count must be the same afterwards, which shows that the
        // panel returns with the list already read and its three buttons neither lost nor doubled.
        int requests = app.Count("/api/categories...");
        app.Config.BackButton();
        app.T.Steps(3);
        Assert.True(panel.ActiveSelf);
        Assert.Equal(3, container.Transform.ChildCount);
        Assert.Equal(requests, app.Count("/api/categories..."));
    }

    [Fact]
    public void AFailedCategoryRequestLeavesTheLoadingScreenHiddenAndIsNotRepeated()
    {
        using var app = new AppHarness(new[] { new ConfigurationItem { url = "127.1.2.4", publickey = "k", secretkey = "s" } });
        var c = app.Config;
        c._currentLink = 0;
        c.linkFound = true;
        c.Configurations.Add(new ConfigurationData { Nome = "A", Categorie = true, Url = "http://127.1.2.4:5000/" });
        // A second application is needed because a sole one would be selected on its own, and this
        // test makes the choice itself.
        c.Configurations.Add(new ConfigurationData { Nome = "B", Url = "http://127.1.2.4:5000/" });
        c.ChangeApplication(0, null);
        app.RunUntil(() => app.Count("Chiamando: http://127.1.2.4:5000/api/categories...") == 1);
        // Ends when no routine is left or the loading screen is hidden, whichever comes first. The
        // 30 frames that follow give a repeated request the chance to show up in the log.
        app.RunUntil(() => app.T.Engine.Routines.Count == 0 || !app.Find("LoadingScreen").ActiveSelf, 10);
        app.T.Steps(30);
        Assert.False(app.Find("LoadingScreen").ActiveSelf);
        // A failed request leaves this pair behind: checking still true, checked still false. The
        // request count of one over the following frames belongs to that state.
        Assert.True(c.checkingCategories);
        Assert.False(c.checkedCategories);
        Assert.Equal(1, app.Count("/api/categories..."));
    }
}

/// <summary>
/// Covers the radial menu in a complete scene with the demo server's contents, including where its
/// buttons sit on the screen.
/// </summary>
public class RadialMenuSceneTests : IClassFixture<DemoServerFixture>
{
    readonly DemoServerFixture server;
    public RadialMenuSceneTests(DemoServerFixture server) => this.server = server;

    [Fact]
    public void TheMenuButtonOpensTheShownFeaturesIntoTheScreenAndClosesThemOffIt()
    {
        using var app = new AppHarness(new[] { server.ConfigurationServer });
        app.RunUntil(() => app.Config.Configurations.Count == 2);
        app.Config.ChangeApplication(app.Config.Configurations.FindIndex(c => c.Categorie), null);
        app.RunUntil(() => app.Config.checkedCategories);
        // Created before the category is assigned, since the menu button is awaited only after
        // that. Being declared later than the harness, it is disposed first, while the harness
        // still exists.
        using var ar = new RealAr(app.T);
        app.Config.AssignCategory(app.Config.Categories[0].category);
        app.RunUntil(() => app.CanPress("Menu"), 30, "the menu, once the contents are in place");
        var roll = app.Find("RollMenu").GetComponent<RollManager>()!;
        // Judges a button by its centre, which must lie more than 36 inside each edge of the 540
        // by 960 screen. A centre at (30, 500) counts as off, one at (40, 500) as on.
        bool OnScreen(SceneObject b)
        {
            var p = UiSpace.ScreenCenter((RectTransform)b.Transform)!.Value;
            return p.X > 36 && p.X < 540 - 36 && p.Y > 36 && p.Y < 960 - 36;
        }
        Assert.False(roll.IsOpen);
        Assert.DoesNotContain(roll.activeButtons, OnScreen);

        app.Click("Menu");
        // Gives the buttons one simulated second to reach their open positions before these are
        // measured.
        app.T.Steps(30, 1.0 / 30);
        Assert.True(roll.IsOpen);
        // Photo is this application's only feature; the document, credits, extras and quiz buttons are always there.
        Assert.Equal(new[] { "Photo", "Download", "CreditsButton", "Pesci", "Marker", "Quiz" }, roll.activeButtons.Select(b => b.Name));
        Assert.All(roll.activeButtons, b => Assert.True(OnScreen(b), b.Name + " is off screen"));
    }
}

/// <summary>
/// Covers state that must not leak from one application into the next, here a login counted as
/// settled.
/// </summary>
public class ApplicationSwitchTests : IClassFixture<DemoServerFixture>
{
    readonly DemoServerFixture server;
    public ApplicationSwitchTests(DemoServerFixture server) => this.server = server;

    [Fact]
    public void AnApplicationWithLoginAfterOneWithoutStillOpensTheLoginPanel()
    {
        using var app = new AppHarness(new[] { server.ConfigurationServer });
        app.RunUntil(() => app.Config.Configurations.Count == 2);
        // Picks the application without login; the other of the two, at 1 - catalogo, is the one
        // that asks for it.
        int catalogo = app.Config.Configurations.FindIndex(c => !c.Login);
        app.Config.ChangeApplication(catalogo, null);
        app.RunUntil(() => app.Config.checkedCategories);
        app.Config.AssignCategory(app.Config.Categories[0].category);
        app.T.Steps(3);
        // Without a login to pass, the session counts as valid. This is the state that must not
        // carry over: if it did, the next application would open without its login panel.
        Assert.True(app.Config.isValid);
        app.Config.PrincipalMain();
        app.T.Step();
        app.Config.ChangeApplication(1 - catalogo, null);
        app.T.Steps(2);
        Assert.True(app.Find("LoginPanel").ActiveSelf);

        // Leaving from the login panel and choosing the application again shows the panel again.
        app.Click("LoginBack");
        app.T.Steps(2);
        Assert.False(app.Find("LoginPanel").ActiveSelf);
        Assert.True(app.Find("ApplicationList").ActiveSelf);
        // The same application is chosen a second time after nobody logged in, so the panel has to
        // open again rather than count as already shown.
        app.Config.ChangeApplication(1 - catalogo, null);
        app.T.Steps(2);
        Assert.True(app.Find("LoginPanel").ActiveSelf);
    }
}
