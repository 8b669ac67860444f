using System.Numerics;
using VellumarAR.Platform;

namespace VellumarAR.App;

/// <summary>
/// The manager scene, built from the installation: the long-lived managers, the AR camera and every
/// menu and panel of the app. Names that the managers look up ("ARCamera", "Menu", "CategorieBottoni",
/// "AuditManager", "LoginButton") are given here.
/// </summary>
public static partial class ManagerScene
{
    public static readonly Vector2 ReferenceResolution = new(540, 960);
    static readonly Color Scrim = new(0.05f, 0.07f, 0.12f, 0.62f);
    // Over the camera picture: dark enough to read on any scene, light enough to see it through.
    static readonly Color OverlayButton = UiTheme.Text.WithAlpha(0.72f);
    static readonly Color OverlayPanel = UiTheme.Text.WithAlpha(0.86f);
    // On a coloured header band.
    static readonly Color HeaderButton = Color.White.WithAlpha(0.18f);

    public static void Build(Installation installation)
    {
        DefaultControls.CreateEventSystem();

        var arCamera = new SceneObject("ARCamera");
        arCamera.AddComponent<Camera>(c => c.IsMain = true);
        arCamera.AddComponent<Autofocus>(a => { a.isEnabled = true; a.IsChanged = true; });

        var ar = new SceneObject("ArSessionManager");
        ar.AddComponent<ArSessionManager>();
        ar.AddComponent<ArSession>();

        var canvas = DefaultControls.CreateCanvas("MainCanvas", ReferenceResolution);
        var root = canvas.Transform;

        // Session controls: back button, radial feature menu and its toggle.
        var hud = DefaultControls.CreateUiObject("SessionHud", root);
        hud.Rect().Stretch();
        var back = BackButton(hud.Transform, "ButtonBack", OverlayButton);
        back.SceneObject.SetActive(false);

        var roll = DefaultControls.CreateUiObject("RollMenu", hud.Transform);
        // Near the corner: the closed fan turns off the right edge, the open one rises to the upper left.
        roll.Rect().Place(new Vector2(1, 0), new Vector2(-14, 300), new Vector2(10, 10), new Vector2(0.5f, 0.5f));
        var photo = FeatureButton(roll.Transform, "Photo", "Foto", Icons.Camera, UiTheme.Primary);
        var video = FeatureButton(roll.Transform, "Video", "Video", Icons.Record, UiTheme.Danger);
        var qr = FeatureButton(roll.Transform, "QRCode", "QR", Icons.Qr, UiTheme.Success);
        var lingua = FeatureButton(roll.Transform, "Multilingua", "Lingua", Icons.Globe, Color.FromHex("#F59E0B"));
        var download = FeatureButton(roll.Transform, "Download", "PDF", Icons.Download, Color.FromHex("#7C3AED"));
        var creditsButton = FeatureButton(roll.Transform, "CreditsButton", "Info", Icons.Info, Color.FromHex("#475569"));
        ExtrasButtons(roll.Transform);
        FeatureButton(roll.Transform, "Quiz", "Quiz", EngagementArt.QuizIcon(), Color.FromHex("#0EA5E9"));
        // Nine children 17° apart on a wider circle: the always shown ones span enough arc to close
        // off-screen, and all nine open above the bottom edge and clear of the menu button around a centre this high.
        var rollManager = roll.AddComponent<RollManager>(r =>
        {
            r.Size = 72;
            r.radius = 250;
            r.maxArc = 153;
            r.velocity = 320;
        });

        roll.AddComponent<CanvasGroup>();
        roll.AddComponent<ClosedFanHider>(h => h.Roll = rollManager);

        var menuButton = RoundButton(hud.Transform, "Menu", Icons.MenuFrames()[0], UiTheme.Primary);
        menuButton.Rect().Place(new Vector2(1, 0), new Vector2(-20, 20), new Vector2(76, 76), new Vector2(1, 0));
        var icon = menuButton.Transform.Find("Icon")!.SceneObject;
        var animation = icon.AddComponent<AnimationButton>(a =>
        {
            a.rollManager = rollManager;
            a.OpenSprites = Icons.MenuFrames();
        });
        menuButton.OnClick.AddPersistentListener(animation.Toggle);
        // A choice in the fan folds it away again.
        roll.AddComponent<CloseFanAfterChoice>(c => { c.Icon = animation; c.MenuButton = menuButton; });
        menuButton.SceneObject.SetActive(false);

        // The application list.
        var main = DefaultControls.CreateUiObject("MainPrincipale", root);
        main.Rect().Stretch();
        var list = DefaultControls.CreatePanel(main.Transform, "ApplicationList", UiTheme.Background, 0);
        Header(list.Transform, "VellumarAR", "Scegli un'applicazione");
        var configurationButtons = ListContainer(list.Transform, "ConfigurationButtons", top: 190);

        // The categories of the selected application.
        var categoriesPanel = DefaultControls.CreatePanel(root, "CategoriesPanel", UiTheme.Background, 0);
        Header(categoriesPanel.Transform, "Categorie", "Scegli una categoria", back: true);
        var categoryButtons = ListContainer(categoriesPanel.Transform, "CategorieBottoni", top: 190);
        var categoryExpand = categoryButtons.AddComponent<ScrollExpand>();
        categoriesPanel.AddComponent<CategoriesManager>(c => c.CategorieBottoni = categoryExpand);
        categoriesPanel.SetActive(false);
        var toApplications = BackButton(categoriesPanel.Transform, "Applicazioni", HeaderButton);

        var template = CardTemplate();

        // Messages: one line at the bottom, and a scrim for messages that stay.
        var messagePanel = DefaultControls.CreatePanel(root, "MessagePanel", Scrim, 0);
        var close = DefaultControls.CreateButton(messagePanel.Transform, "CloseMessage", "Chiudi", UiTheme.Surface, UiTheme.Text);
        close.Rect().Place(new Vector2(0.5f, 0), new Vector2(0, 150), new Vector2(180, 52), new Vector2(0.5f, 0));
        var retry = DefaultControls.CreateButton(messagePanel.Transform, "RetryMessage", "Riprova", UiTheme.Primary, Color.White);
        retry.Rect().Place(new Vector2(0.5f, 0), new Vector2(0, 150), new Vector2(180, 52), new Vector2(0.5f, 0));
        retry.SceneObject.SetActive(false);
        messagePanel.SetActive(false);
        var pill = DefaultControls.CreatePanel(root, "MessageLine", OverlayPanel, 22);
        pill.Rect().Place(new Vector2(0.5f, 0), new Vector2(0, 220), new Vector2(460, 64), new Vector2(0.5f, 0));
        var output = DefaultControls.CreateText(pill.Transform, "Text", "", 19, Color.White, TextAnchor.MiddleCenter);
        output.RectTransform.Stretch(18, 18, 6, 6);
        output.Wrap = true;
        pill.AddComponent<MessagePill>(m => m.Line = output);
        // A message only informs: taps go through it to the view and the buttons behind.
        pill.GetComponent<Image>()!.RaycastTarget = false;
        output.RaycastTarget = false;

        // The loading screen.
        var gameManagerObject = DefaultControls.CreateUiObject("GameManager", root);
        gameManagerObject.Rect().Stretch();
        var loading = DefaultControls.CreatePanel(gameManagerObject.Transform, "LoadingScreen", Scrim, 0);
        var card = DefaultControls.CreatePanel(loading.Transform, "Card", UiTheme.Surface);
        card.Rect().Place(new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(400, 210));
        var title = DefaultControls.CreateText(card.Transform, "Title", "Caricamento", 24, UiTheme.Text, TextAnchor.MiddleCenter);
        title.FontStyle = FontStyle.Bold;
        title.RectTransform.Place(new Vector2(0.5f, 1), new Vector2(0, -22), new Vector2(360, 36), new Vector2(0.5f, 1));
        var slider = DefaultControls.CreateSlider(card.Transform, "ProgressSlider");
        slider.Interactable = false;
        // A progress bar, not a control: no knob to grab.
        slider.Transform.Find("Handle Slide Area")?.SceneObject.SetActive(false);
        slider.Rect().Place(new Vector2(0.5f, 0.5f), new Vector2(0, 4), new Vector2(340, 36));
        var componenti = DefaultControls.CreateText(card.Transform, "Componenti", "Componenti: 0 / 0", 17, UiTheme.MutedText, TextAnchor.MiddleLeft);
        componenti.RectTransform.Place(new Vector2(0, 0), new Vector2(30, 24), new Vector2(200, 30), new Vector2(0, 0));
        var progress = DefaultControls.CreateText(card.Transform, "ProgressText", "Loading: 0%", 17, UiTheme.MutedText, TextAnchor.MiddleRight);
        progress.RectTransform.Place(new Vector2(1, 0), new Vector2(-30, 24), new Vector2(160, 30), new Vector2(1, 0));
        loading.SetActive(false);
        gameManagerObject.AddComponent<GameManager>(g =>
        {
            g.loadingScreen = loading;
            g.Componenti = componenti;
            g.ProgressText = progress;
            g.ProgressSlider = slider;
        });

        BuildAccounts(root);
        var credits = BuildCredits(root);
        var audit = BuildAudit(root);
        creditsButton.OnClick.AddPersistentListener(credits.Open);
        // "PDF": the printable marker document of the application (and category) in session.
        var document = download.SceneObject.AddComponent<DownloadButton>(d => d.Button = download);
        download.OnClick.AddPersistentListener(document.Download);

        // Managers last, so every reference above exists when they wake.
        var managers = new SceneObject("Managers");
        managers.AddComponent<ErrorManager>(e =>
        {
            e.output = output;
            e.Panel = messagePanel;
            e.RetryButton = retry;
            e.CloseButton = close;
        });
        close.OnClick.AddPersistentListener(() => ErrorManager.Instance?.Dismiss());
        retry.OnClick.AddPersistentListener(() => ErrorManager.Instance?.Retry());
        managers.AddComponent<ConfigurationManager>(c =>
        {
            c.link = installation.ConfigurationServers.ToList();
            c.MaxApplications = Math.Max(1, installation.MaxApplications);
            c.Folder = installation.Folder;
            c.ConfigurationButtons = configurationButtons;
            c.ButtonCategoryPref = template;
            c.MainPrincipale = main;
            c.CategoriesPanel = categoriesPanel;
            c.CategoryButtons = categoryButtons;
            c.rollManager = rollManager;
            c.Photo = photo.SceneObject;
            c.Video = video.SceneObject;
            c.QRCode = qr.SceneObject;
            c.Multilingua = lingua.SceneObject;
            c.ButtonBack = back;
            c.Shader = new Material(ShaderKind.ChromaKey) { Name = "ChromaKey" };
        });
        managers.AddComponent<LoadMarkerManager>(m => m.MaxMarkers = Math.Max(1, installation.MaxMarkers));
        managers.AddComponent<DownloadManager>();
        BuildMarkers(managers, root);
        BuildContents(managers, root, installation);
        BuildCapture(managers, root);
        BuildEngagement(managers, root, installation);
        main.AddComponent<ApplicationListReturn>(r => r.List = list);
        // Leaving a category application for the list: the same as the back button of the others.
        toApplications.OnClick.AddPersistentListener(() =>
        {
            ConfigurationManager.Instance?.PrincipalMain();
            categoriesPanel.SetActive(false);
        });
        // The menu button itself is shown by the content catalogue once the contents are in place.
        // The account button belongs to the session too: never over the application list.
        var accountButton = root.Find("Login/LoginButton")?.SceneObject;
        hud.AddComponent<SessionHud>(h =>
        {
            h.Controls = new[] { roll };
            h.HiddenOutside = accountButton == null ? new[] { menuButton.SceneObject } : new[] { menuButton.SceneObject, accountButton };
            h.Back = back.SceneObject;
            h.Screens = ScreensWithTheirOwnBack(root, audit);
            if (audit.objScrollView != null && hud.Transform.Find("ChiudiScheda")?.SceneObject is { } auditBack) h.ShownWith = new[] { (audit.objScrollView, auditBack) };
        });
        // The open fan keeps clear of the corner buttons, at whatever size the window has.
        roll.AddComponent<FanFit>(f =>
        {
            f.Roll = rollManager;
            f.Keep = new[] { menuButton.Transform, back.Transform, root.Find("Login/LoginButton"), root.Find("LikeButton") }.OfType<RectTransform>().ToList();
        });
        BuildEscapeBack(managers, root, menuButton, toApplications, back);
    }

    /// <summary>Esc, topmost screen first: the quiz, the language choice, the credits, a message, the account forms, the open menu, the categories, the session.</summary>
    static void BuildEscapeBack(SceneObject managers, Transform root, Button menu, Button toApplications, Button back)
    {
        var keys = managers.AddComponent<EscapeBack>();
        AddCaptureEscapes(keys, root);
        Button? ButtonUnder(string panel, string name) =>
            root.SceneObject.GetComponentsInChildren<Button>(true).FirstOrDefault(b => b.Name == name && Under(b.Transform, panel));
        if (root.Find("QuizPanel")?.SceneObject is { } quizPanel && SceneObject.FindObjectOfType<QuizDataManager>(true) is { } quiz) keys.Add(quizPanel, quiz.Chiudi);
        if (root.Find("LanguagePanel")?.SceneObject is { } language && language.GetComponent<LanguageMenu>() is { } languages) keys.Add(language, languages.Close);
        if (root.Find("Credits")?.SceneObject is { } creditsPanel && creditsPanel.GetComponent<Credits>() is { } credits) keys.Add(creditsPanel, credits.Close);
        if (root.Find("AuditPanel")?.SceneObject is { } auditPanel && SceneObject.FindObjectOfType<AuditManager>(true) is { } audit) keys.Add(auditPanel, audit.ClosePanel);
        foreach (var b in new[] { ButtonUnder("LogoutConfirm", "Annulla"), ButtonUnder("MessagePanel", "CloseMessage"), ButtonUnder("RegistrazionePanel", "Indietro"), ButtonUnder("RecuperaPanel", "Indietro"), ButtonUnder("LoginPanel", "LoginBack") })
            if (b != null) keys.Add(b);
        // The menu's icon knows whether the fan is out (its cross is showing).
        var icon = menu.Transform.Find("Icon")?.SceneObject.GetComponent<AnimationButton>();
        if (icon != null) keys.Add(() => icon.isOpen && !icon.changingStatus && menu.SceneObject.ActiveInHierarchy, menu.OnClick.Invoke);
        keys.Add(toApplications);
        keys.Add(back);
    }

    static bool Under(Transform t, string ancestor)
    {
        for (var p = t.Parent; p != null; p = p.Parent)
            if (p.SceneObject.Name == ancestor) return true;
        return false;
    }

    static Credits BuildCredits(Transform root)
    {
        var panel = DefaultControls.CreatePanel(root, "Credits", Scrim, 0);
        var card = DefaultControls.CreatePanel(panel.Transform, "Card", UiTheme.Surface);
        card.Rect().Place(new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(440, 300));
        var logo = DefaultControls.CreateUiObject("Logo", card.Transform);
        logo.Rect().Place(new Vector2(0.5f, 1), new Vector2(0, -24), new Vector2(72, 72), new Vector2(0.5f, 1));
        logo.AddComponent<Image>(i => { i.Sprite = Icons.Marker; i.Color = UiTheme.Primary; i.RaycastTarget = false; });
        var title = DefaultControls.CreateText(card.Transform, "Title", "VellumarAR", 28, UiTheme.Text, TextAnchor.MiddleCenter);
        title.FontStyle = FontStyle.Bold;
        title.Rect().Place(new Vector2(0.5f, 1), new Vector2(0, -104), new Vector2(400, 40), new Vector2(0.5f, 1));
        var body = DefaultControls.CreateText(card.Transform, "Body", "La carta stampata prende vita: inquadra le immagini del catalogo e scopri video, immagini e modelli 3D.", 18, UiTheme.MutedText, TextAnchor.UpperCenter);
        body.Wrap = true;
        body.Rect().Place(new Vector2(0.5f, 1), new Vector2(0, -152), new Vector2(380, 90), new Vector2(0.5f, 1));
        var hint = DefaultControls.CreateText(card.Transform, "Hint", "Tocca per chiudere", 15, UiTheme.MutedText, TextAnchor.MiddleCenter);
        hint.Rect().Place(new Vector2(0.5f, 0), new Vector2(0, 18), new Vector2(300, 24), new Vector2(0.5f, 0));
        var credits = panel.AddComponent<Credits>();
        BackButton(panel.Transform, "ChiudiCrediti", OverlayButton).OnClick.AddPersistentListener(credits.Close);
        panel.SetActive(false);
        return credits;
    }

    static Button RoundButton(Transform parent, string name, Sprite icon, Color color)
    {
        var o = DefaultControls.CreateUiObject(name, parent);
        var img = o.AddComponent<Image>(i => { i.Color = color; i.Ellipse = true; });
        var b = o.AddComponent<Button>(b => b.TargetGraphic = img);
        var i = DefaultControls.CreateUiObject("Icon", o.Transform);
        i.Rect().Stretch(14, 14, 14, 14);
        i.AddComponent<Image>(im => { im.Sprite = icon; im.Color = Color.White; im.RaycastTarget = false; im.PreserveAspect = true; });
        return b;
    }

    /// <summary>
    /// Every screen keeps its way back in the same place, the top left corner: the session's controls, the
    /// panels' header bands and the screens that lie over the session.
    /// </summary>
    public static void PlaceBack(RectTransform rect) =>
        rect.Place(new Vector2(0, 1), new Vector2(20, -20), new Vector2(64, 64), new Vector2(0, 1));

    static Button BackButton(Transform parent, string name, Color color)
    {
        var b = RoundButton(parent, name, Icons.Back, color);
        PlaceBack(b.Rect());
        return b;
    }

    /// <summary>The screens over the session whose own back button takes the place of the session's.</summary>
    static SceneObject[] ScreensWithTheirOwnBack(Transform root, AuditManager audit) =>
        new[] { "Credits", "QuizPanel", "LanguagePanel", "TagPanel" }
            .Select(n => root.Find(n)?.SceneObject).Append(audit.objScrollView).OfType<SceneObject>().ToArray();

    static Button FeatureButton(Transform parent, string name, string label, Sprite icon, Color color)
    {
        var b = RoundButton(parent, name, icon, color);
        b.Rect().SizeDelta = new Vector2(76, 76);
        // White on a dark pill: readable over a white print as over the desk.
        var pill = DefaultControls.CreateUiObject("LabelBack", b.Transform);
        pill.AddComponent<Image>(i => { i.Color = UiTheme.Text.WithAlpha(0.6f); i.CornerRadius = 10; i.RaycastTarget = false; });
        var t = DefaultControls.CreateText(b.Transform, "Label", label, 14, Color.White, TextAnchor.MiddleCenter);
        t.RectTransform.Place(new Vector2(0.5f, 0), new Vector2(0, -4), new Vector2(100, 22), new Vector2(0.5f, 1));
        t.FontStyle = FontStyle.Bold;
        t.RaycastTarget = false;
        pill.Rect().Place(new Vector2(0.5f, 0), new Vector2(0, -4), new Vector2(t.PreferredWidth + 14, 22), new Vector2(0.5f, 1));
        return b;
    }

    /// <summary>A panel's coloured band; a panel one can leave has its back button where the logo would be.</summary>
    static void Header(Transform parent, string title, string subtitle, bool back = false)
    {
        var band = DefaultControls.CreatePanel(parent, "Header", UiTheme.Primary, 0);
        band.Rect().AnchorMin = new Vector2(0, 1);
        band.Rect().AnchorMax = new Vector2(1, 1);
        band.Rect().Pivot = new Vector2(0.5f, 1);
        band.Rect().SizeDelta = new Vector2(0, 160);
        band.Rect().AnchoredPosition = Vector2.Zero;
        if (!back)
        {
            var mark = DefaultControls.CreateUiObject("Logo", band.Transform);
            mark.Rect().Place(new Vector2(0, 0.5f), new Vector2(28, 6), new Vector2(64, 64), new Vector2(0, 0.5f));
            mark.AddComponent<Image>(i => { i.Sprite = Icons.Marker; i.Color = Color.White; i.RaycastTarget = false; });
        }
        var t = DefaultControls.CreateText(band.Transform, "Title", title, 34, Color.White, TextAnchor.MiddleLeft);
        t.FontStyle = FontStyle.Bold;
        t.RectTransform.Place(new Vector2(0, 0.5f), new Vector2(108, 24), new Vector2(400, 44), new Vector2(0, 0.5f));
        var s = DefaultControls.CreateText(band.Transform, "Subtitle", subtitle, 19, new Color(1, 1, 1, 0.85f), TextAnchor.MiddleLeft);
        s.RectTransform.Place(new Vector2(0, 0.5f), new Vector2(108, -16), new Vector2(400, 30), new Vector2(0, 0.5f));
    }

    static SceneObject ListContainer(Transform parent, string name, float top)
    {
        var o = DefaultControls.CreateUiObject(name, parent);
        var rt = o.Rect();
        rt.AnchorMin = new Vector2(0, 1);
        rt.AnchorMax = new Vector2(1, 1);
        rt.Pivot = new Vector2(0.5f, 1);
        rt.SizeDelta = new Vector2(-48, 600);
        rt.AnchoredPosition = new Vector2(0, -top);
        o.AddComponent<VerticalLayoutGroup>(g =>
        {
            g.Padding = new RectOffset(0, 0, 0, 0);
            g.Spacing = 16;
            g.ChildAlignment = TextAnchor.UpperCenter;
            g.ChildControlWidth = true;
            g.ChildControlHeight = false;
            g.ChildForceExpandWidth = true;
            g.ChildForceExpandHeight = false;
        });
        return o;
    }

    /// <summary>The application and category button: a card with a picture or a name.</summary>
    static Template CardTemplate() => new("ButtonCategoryPref", () =>
    {
        var o = DefaultControls.CreateUiObject("ButtonCategoryPref", null);
        o.Rect().SizeDelta = new Vector2(492, 112);
        var img = o.AddComponent<Image>(i =>
        {
            i.Color = Color.White;
            i.CornerRadius = 18;
            i.OutlineColor = UiTheme.Border;
            i.OutlineWidth = 2;
        });
        o.AddComponent<Button>(b => b.TargetGraphic = img);
        var t = DefaultControls.CreateText(o.Transform, "Text", "", 24, UiTheme.Text, TextAnchor.MiddleCenter);
        t.FontStyle = FontStyle.Bold;
        t.RectTransform.Stretch(20, 20, 0, 0);
        return o;
    });
}

/// <summary>The closed fan rests past the screen's corner; fade it out there so no edge of a button peeks in.</summary>
public sealed class ClosedFanHider : Component
{
    public RollManager? Roll;

    protected override void LateUpdate()
    {
        var group = GetComponent<CanvasGroup>();
        if (group == null || Roll == null) return;
        bool resting = !Roll.IsOpen && !Roll.changingStatus;
        group.Alpha = resting ? 0 : 1;
        group.Interactable = !resting;
        group.BlocksRaycasts = !resting;
    }
}

/// <summary>Hides the message pill's background while the line is empty.</summary>
public sealed class MessagePill : Component
{
    public Text? Line;

    protected override void LateUpdate()
    {
        var img = GetComponent<Image>();
        if (img == null || Line == null) return;
        img.Enabled = Line.Content.Length > 0;
    }
}

/// <summary>Shows the application list again once the back button has deselected the application.</summary>
public sealed class ApplicationListReturn : Component
{
    public SceneObject? List;

    protected override void Update()
    {
        var manager = ConfigurationManager.Instance;
        if (List == null || manager == null) return;
        if (manager.configuration == null && manager.Configurations.Count > 1 && !List.ActiveSelf) List.SetActive(true);
    }
}

/// <summary>The session controls appear only while an application is selected.</summary>
/// <summary>Folds the radial menu after any of its buttons is chosen, including those other builders add.</summary>
public sealed class CloseFanAfterChoice : Component
{
    public AnimationButton? Icon;
    public Button? MenuButton;

    protected override void Start()
    {
        foreach (var child in Transform.Children)
            child.SceneObject.GetComponent<Button>()?.OnClick.AddPersistentListener(Fold);
    }

    void Fold()
    {
        if (Icon is { isOpen: true, changingStatus: false } && MenuButton != null) MenuButton.OnClick.Invoke();
    }
}

public sealed class SessionHud : Component
{
    public SceneObject[] Controls = Array.Empty<SceneObject>();
    /// <summary>Hidden while no application is selected, shown by their own owners.</summary>
    public SceneObject[] HiddenOutside = Array.Empty<SceneObject>();
    /// <summary>The session's back button, shown by the configuration manager.</summary>
    public SceneObject? Back;
    /// <summary>While one of these is open its own back button stands where the session's is.</summary>
    public SceneObject[] Screens = Array.Empty<SceneObject>();
    /// <summary>Back buttons kept above the session's controls, shown while their screen is.</summary>
    public (SceneObject Screen, SceneObject Back)[] ShownWith = Array.Empty<(SceneObject, SceneObject)>();

    protected override void LateUpdate()
    {
        bool session = ConfigurationManager.Instance?.configuration != null;
        foreach (var c in Controls) if (c.ActiveSelf != session) c.SetActive(session);
        if (!session) foreach (var c in HiddenOutside) if (c.ActiveSelf) c.SetActive(false);
        foreach (var (screen, back) in ShownWith)
            if (back.ActiveSelf != screen.ActiveInHierarchy) back.SetActive(screen.ActiveInHierarchy);
        if (Back == null) return;
        bool covered = Screens.Any(s => s.ActiveInHierarchy);
        // Faded rather than deactivated: its owner decides whether it is shown at all.
        var group = Back.GetComponent<CanvasGroup>() ?? Back.AddComponent<CanvasGroup>();
        group.Alpha = covered ? 0 : 1;
        group.Interactable = group.BlocksRaycasts = !covered;
    }
}
