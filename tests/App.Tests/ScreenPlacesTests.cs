using System.Numerics;
using VellumarAR.App;
using VellumarAR.Platform;

namespace VellumarAR.App.Tests;

/// <summary>Where the controls stand on screen, in a portrait and a landscape window.</summary>
public class ScreenPlacesTests : IClassFixture<MisbehavingServerFixture>
{
    readonly MisbehavingServerFixture bad;
    public ScreenPlacesTests(MisbehavingServerFixture bad) => this.bad = bad;

    AppHarness Session(int width, int height, bool login)
    {
        var app = new AppHarness(Array.Empty<ConfigurationItem>());
        app.Pointer.Width = width;
        app.Pointer.Height = height;
        var c = app.Listing();
        c.Configurations.Add(new ConfigurationData { Nome = "Uno", Login = login, Url = bad.Url, PublicKey = "k", SecretKey = "s", Multilingua = true, Lingue = new() { "it", "en" }, LinguaSelected = "it" });
        c.Configurations.Add(new ConfigurationData { Nome = "Due", Url = bad.Url });
        c.ChangeApplication(0, null);
        app.T.Steps(3);
        return app;
    }

    /// <summary>A UI rectangle in screen pixels (y up): left, bottom, right, top.</summary>
    internal static (float l, float b, float r, float t) ScreenRect(SceneObject o)
    {
        Canvas.ForceUpdateCanvases();
        var rt = (RectTransform)o.Transform;
        var m = UiSpace.CanvasOf(rt)!.LocalToScreen(rt);
        var rect = rt.Rect;
        var a = Vector2.Transform(new Vector2(rect.XMin, rect.YMin), m);
        var z = Vector2.Transform(new Vector2(rect.XMax, rect.YMax), m);
        return (MathF.Min(a.X, z.X), MathF.Min(a.Y, z.Y), MathF.Max(a.X, z.X), MathF.Max(a.Y, z.Y));
    }

    public static TheoryData<int, int, string> BackScreens()
    {
        var data = new TheoryData<int, int, string>();
        foreach (var (w, h) in new[] { (540, 960), (1280, 720) })
            foreach (var s in new[] { "session", "categories", "login", "registration", "recovery", "credits", "quiz", "language", "audit" })
                data.Add(w, h, s);
        return data;
    }

    /// <summary>
    /// Every screen one can leave has its back button in the top left corner, pressable, alone there (the
    /// session's own is faded while a screen over it has one), and pressing it leaves that screen only.
    /// </summary>
    [Theory]
    [MemberData(nameof(BackScreens))]
    public void EveryScreenHasItsBackButtonInTheSameCorner(int width, int height, string screen)
    {
        using var app = Session(width, height, login: screen is "login" or "registration" or "recovery");
        var login = LoginController.Instance!;
        if (screen is not ("login" or "registration" or "recovery")) app.RunUntil(() => app.Find("Menu").ActiveInHierarchy, what: "the menu");
        SceneObject? shown = null;
        string back = "ButtonBack";
        switch (screen)
        {
            case "categories": shown = app.Find("CategoriesPanel"); back = "Applicazioni"; app.Config.configuration!.Categorie = true; break;
            case "login": shown = login.LoginPanel!; back = "LoginBack"; break;
            case "registration": login.Registrazione(); shown = app.Find("RegistrazionePanel"); back = "Indietro"; break;
            case "recovery": login.Recupera(); shown = app.Find("RecuperaPanel"); back = "Indietro"; break;
            case "credits": shown = app.Find("Credits"); back = "ChiudiCrediti"; shown.GetComponent<Credits>()!.Open(); break;
            case "quiz": shown = app.Find("QuizPanel"); back = "IndietroQuiz"; SceneObject.FindObjectOfType<QuizDataManager>()!.Apri(); break;
            case "language": shown = app.Find("LanguagePanel"); back = "IndietroLingua"; shown.GetComponent<LanguageMenu>()!.Open(); break;
            case "audit": shown = app.Find("AuditPanel"); back = "ChiudiScheda"; shown.SetActive(true); break;
        }
        app.T.Steps(2);

        var button = app.T.Engine.AllObjects().Single(o => o.Name == back && o.ActiveInHierarchy);
        var (l, b, r, t) = ScreenRect(button);
        float scale = UiSpace.CanvasOf(button.Transform)!.ScaleFactor;
        Assert.Equal(20 * scale, l, 1);
        Assert.Equal(height - 20 * scale, t, 1);
        Assert.Equal(64 * scale, r - l, 1);
        Assert.Equal(64 * scale, t - b, 1);
        Assert.True(app.CanPress(back), $"{back} is covered on the {screen} screen");
        bool over = screen is "credits" or "quiz" or "language" or "audit";
        if (over) Assert.Equal(0f, CanvasGroup.Effective(app.Find("ButtonBack").Transform).alpha); // no second button showing through

        app.Click(back);
        app.T.Steps(2);
        if (shown == null) Assert.Null(app.Config.configuration);
        else
        {
            Assert.False(shown.ActiveInHierarchy, $"{back} left the {screen} screen open");
            // One step only: the session stays unless the screen was the way into it.
            if (screen is not ("categories" or "login")) Assert.NotNull(app.Config.configuration);
            if (over) Assert.Equal(1f, CanvasGroup.Effective(app.Find("ButtonBack").Transform).alpha);
        }
    }

    static (float l, float b, float r, float t) Union((float l, float b, float r, float t) a, (float l, float b, float r, float t) c) =>
        (MathF.Min(a.l, c.l), MathF.Min(a.b, c.b), MathF.Max(a.r, c.r), MathF.Max(a.t, c.t));

    static bool Touch((float l, float b, float r, float t) a, (float l, float b, float r, float t) c) =>
        a.l < c.r && c.l < a.r && a.b < c.t && c.b < a.t;

    /// <summary>An open entry as the user sees it: its round button, the text of its label and the pill behind it.</summary>
    static (float l, float b, float r, float t) Entry(SceneObject button)
    {
        var text = button.Transform.Find("Label")!.SceneObject.GetComponent<Text>()!;
        var (l, b, r, t) = ScreenRect(text.SceneObject);
        float scale = UiSpace.CanvasOf(text.Transform)!.ScaleFactor, half = text.PreferredWidth * scale / 2, mid = (l + r) / 2;
        var entry = Union(ScreenRect(button), (mid - half, b, mid + half, t));
        return button.Transform.Find("LabelBack") is { } pill ? Union(entry, ScreenRect(pill.SceneObject)) : entry;
    }

    /// <summary>
    /// With every entry of the radial menu shown, the open menu lies inside the window, no entry or label
    /// touches another, and the corner buttons stay uncovered, in a portrait and a landscape window, also
    /// when the window is turned while the menu is open.
    /// </summary>
    [Theory]
    [InlineData(540, 960, 1280, 720)]
    [InlineData(1280, 720, 540, 960)]
    public void TheOpenRadialMenuFitsTheWindowWithEveryEntryApart(int width, int height, int turnedWidth, int turnedHeight)
    {
        using var app = Session(width, height, login: false);
        var c = app.Config.configuration!;
        c.Photo = c.Video = c.QRCode = c.Multilingua = true;
        app.RunUntil(() => app.Find("Menu").ActiveInHierarchy, what: "the menu");
        var roll = app.Find("RollMenu");
        var entries = roll.Transform.Children.Select(t => t.SceneObject).ToList();
        Assert.True(entries.Count >= 9, $"{entries.Count} entries");
        app.RunUntil(() => !roll.GetComponent<RollManager>()!.changingStatus, what: "the menu folded at the start");
        app.Click("Menu");
        app.RunUntil(() => roll.GetComponent<RollManager>() is { IsOpen: true, changingStatus: false }, what: "the open menu");
        app.T.Steps(2);
        Check(width, height);

        app.Pointer.Width = turnedWidth;
        app.Pointer.Height = turnedHeight;
        app.T.Steps(3);
        Assert.True(roll.GetComponent<RollManager>()!.IsOpen);
        Check(turnedWidth, turnedHeight);

        void Check(int w, int h)
        {
            Assert.All(entries, e => Assert.True(e.ActiveInHierarchy, e.Name + " hidden"));
            var boxes = entries.Select(e => (e.Name, Box: Entry(e))).ToList();
            foreach (var (name, (l, b, r, t)) in boxes)
                Assert.True(l >= 0 && b >= 0 && r <= w && t <= h, $"{name} is cut off at {w}x{h}: {l:0},{b:0} to {r:0},{t:0}");
            for (int i = 0; i < boxes.Count; i++)
                for (int j = i + 1; j < boxes.Count; j++)
                    Assert.False(Touch(boxes[i].Box, boxes[j].Box), $"{boxes[i].Name} and {boxes[j].Name} overlap at {w}x{h}");
            foreach (var corner in new[] { "Menu", "ButtonBack", "LoginButton" })
                foreach (var (name, box) in boxes)
                    Assert.False(Touch(box, ScreenRect(app.Find(corner))), $"{name} covers {corner} at {w}x{h}");
        }
    }
}
