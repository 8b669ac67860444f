/*
 * Builds a demo scene entirely in code: a camera looking straight down on two textured objects,
 * and a canvas of controls laid over it. Build is the entry point and makes the world first, then
 * the UI; neither half uses objects from the other. The pictures are computed pixel by pixel by
 * the methods at the end, so they need no image files. In the UI half, listeners report through
 * one local function that rewrites a status text, so that text is created before the controls that
 * use it.
 */
using System.Numerics;
using VellumarAR.Platform;

namespace VellumarAR.Desktop.Gallery;

/// <summary>
/// The widget gallery (<c>--scene gallery</c>): every control in the default look, with Italian
/// accented text, over a 3D view that shows a textured plane at a known pose and a chroma-keyed quad.
/// The status line reports the last control event, so scripts and screenshots can check them.
/// </summary>
public static class GalleryScene
{
    public const string Name = "gallery";

    /// <summary>Where the textured plane sits: left of and 15.5 units towards the top of the screen from the view's centre, turned 20° about Y.</summary>
    public static readonly Vector3 PlanePosition = new(-6, 0, -15.5f);
    /// <summary>
    /// Degrees. BuildWorld applies it together with PlanePosition, so changing either one moves the
    /// drawn plane as well.
    /// </summary>
    public static readonly float PlaneYaw = 20;

    public static void Build(Scene scene)
    {
        // The objects are created below without being handed this scene, so the argument is only
        // discarded.
        _ = scene;
        BuildWorld();
        BuildUi();
    }

    static void BuildWorld()
    {
        var camObj = new SceneObject("ARCamera");
        camObj.Transform.Position = new Vector3(0, 60, 0);
        // The view runs along −Y, so world Y cannot serve as the up direction; −Z does, which puts
        // negative Z towards the top of the screen and negative X to the left.
        camObj.Transform.Rotation = Transform.LookRotation(-Vector3.UnitY, -Vector3.UnitZ);
        camObj.AddComponent<Camera>(c =>
        {
            c.BackgroundTexture = DeskPicture(640, 480);
            // Focal length 560 with the centre at (320, 240). From 60 units up, the plane's centre
            // lands 6 × 560 / 60 = 56 pixels left of the middle and 15.5 × 560 / 60 ≈ 145 above
            // it, inside the 640×480 picture.
            c.SetProjectionFromIntrinsics(560, 560, 320, 240, 640, 480);
        });

        var plane = Primitives.CreatePlane("GalleryPlane", new Material { Name = "Marker", MainTexture = MarkerPicture(256) });
        plane.Transform.Position = PlanePosition;
        plane.Transform.LocalEulerAngles = new Vector3(0, PlaneYaw, 0);
        plane.Transform.LocalScale = new Vector3(0.8f, 1, 0.6f);

        // The picture's backdrop is (0.05, 0.85, 0.1), not exactly this key colour, so the keying
        // relies on the shader accepting near matches.
        var keyed = Primitives.CreateQuad("ChromaQuad", new Material(ShaderKind.ChromaKey) { Name = "Chroma", MainTexture = GreenScreenPicture(128), KeyColor = new Color(0, 1, 0) });
        keyed.Transform.Position = new Vector3(8, 2, -15.5f);
        keyed.Transform.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitX, -MathF.PI / 2); // face the camera above, top towards −Z
        keyed.Transform.LocalScale = new Vector3(6, 6, 1);
    }

    static void BuildUi()
    {
        var canvasObj = DefaultControls.CreateCanvas("GalleryCanvas", new Vector2(540, 960));
        DefaultControls.CreateEventSystem();
        var root = canvasObj.Transform;

        var bar = DefaultControls.CreatePanel(root, "TopBar", UiTheme.Surface, 0);
        // Anchored across the whole top edge with the pivot on it: a SizeDelta of (0, 76) then
        // means full width and 76 units downwards.
        bar.Rect().AnchorMin = new Vector2(0, 1); bar.Rect().AnchorMax = new Vector2(1, 1); bar.Rect().Pivot = new Vector2(0.5f, 1);
        bar.Rect().SizeDelta = new Vector2(0, 76); bar.Rect().AnchoredPosition = Vector2.Zero;
        bar.GetComponent<Image>()!.Shadow = 8;
        var title = DefaultControls.CreateText(bar.Transform, "Title", "Galleria dei widget", 24, UiTheme.Text, TextAnchor.UpperLeft);
        title.FontStyle = FontStyle.Bold;
        // The right margin of 100 keeps the title, and the subtitle below it, clear of the 72-wide
        // badge at the bar's right end.
        title.RectTransform.Stretch(20, 100, 12, 0);
        var sub = DefaultControls.CreateText(bar.Transform, "Subtitle", "È più facile così: città, perché, più, già", 15, UiTheme.MutedText, TextAnchor.LowerLeft);
        sub.RectTransform.Stretch(20, 100, 0, 12);
        var badge = DefaultControls.CreateUiObject("Badge", bar.Transform);
        badge.Rect().Place(new Vector2(1, 0.5f), new Vector2(-52, 0), new Vector2(72, 30));
        badge.Transform.LocalEulerAngles = new Vector3(0, 0, -10);
        // The radius is half of the badge's height of 30, which makes its ends round.
        badge.AddComponent<Image>(i => { i.Color = UiTheme.Danger; i.CornerRadius = 15; });
        var bt = DefaultControls.CreateText(badge.Transform, "Text", "Novità", 14, Color.White, TextAnchor.MiddleCenter);
        bt.FontStyle = FontStyle.Bold;
        bt.RectTransform.Stretch();

        var card = DefaultControls.CreatePanel(root, "Card", UiTheme.Surface, 22);
        card.Rect().AnchorMin = new Vector2(0, 0); card.Rect().AnchorMax = new Vector2(1, 0); card.Rect().Pivot = new Vector2(0.5f, 0);
        // The width is relative to the parent: 540 − 32 = 508, leaving 16 at each side. The 600 is
        // only a starting height, since the fitter added next sets it from the content; the bottom
        // pivot keeps the lower edge in place.
        card.Rect().SizeDelta = new Vector2(-32, 600); card.Rect().AnchoredPosition = new Vector2(0, 16);
        card.AddComponent<ContentSizeFitter>(f => f.VerticalFit = FitMode.PreferredSize); // grows upwards with its rows
        card.GetComponent<Image>()!.Shadow = 14;
        var col = card.AddComponent<VerticalLayoutGroup>(g =>
        {
            g.Padding = new RectOffset(20, 20, 18, 18); g.Spacing = 10;
            // The group sets the children's widths but not their heights, so a row added to the
            // card must bring its own height in SizeDelta, with 0 for the width.
            g.ChildControlWidth = true; g.ChildControlHeight = false; g.ChildForceExpandWidth = true; g.ChildForceExpandHeight = false;
        });
        _ = col;
        var c = card.Transform;

        var intro = DefaultControls.CreateText(c, "Intro", "Benvenuto! Ogni controllo è qui, così l'aspetto si vede subito. Città, perché, più, già: È à ù ò.", 16, UiTheme.Text, TextAnchor.UpperLeft);
        intro.RectTransform.SizeDelta = new Vector2(0, 44);

        var status = DefaultControls.CreateText(c, "Status", "Ultimo evento: nessuno", 15, UiTheme.Primary, TextAnchor.MiddleLeft);
        status.RectTransform.SizeDelta = new Vector2(0, 22);
        void Report(string what) => status.Content = "Ultimo evento: " + what;

        var buttons = Row(c, "Buttons", 52);
        var login = DefaultControls.CreateButton(buttons, "Accedi", "Accedi");
        login.OnClick.AddPersistentListener(() => Report("Accedi premuto"));
        var cancel = DefaultControls.CreateButton(buttons, "Annulla", "Annulla", UiTheme.Surface, UiTheme.Text);
        // The button has the same fill colour as the card behind it, so the outline is what shows
        // its edge.
        cancel.GetComponent<Image>()!.OutlineColor = UiTheme.Border;
        cancel.GetComponent<Image>()!.OutlineWidth = 2;
        cancel.OnClick.AddPersistentListener(() => Report("Annulla premuto"));
        var off = DefaultControls.CreateButton(buttons, "Inattivo", "Inattivo");
        off.Interactable = false;
        // A check on Interactable: this text must not appear, and if it does, a disabled button
        // has taken a click.
        off.OnClick.AddPersistentListener(() => Report("Inattivo premuto (errore!)"));

        var email = DefaultControls.CreateInputField(c, "Email", "E-mail", ContentType.EmailAddress);
        email.OnEndEdit.AddPersistentListener(t => Report("e-mail \"" + t + "\""));
        var password = DefaultControls.CreateInputField(c, "Password", "Password", ContentType.Password);
        // Filled in without raising events, and before the listener is added, so the status line
        // still reads "nessuno" at the start.
        password.SetTextWithoutNotify("segreto");
        // Reports the length instead of the text, so what is typed here is not shown in the status
        // line.
        password.OnEndEdit.AddPersistentListener(t => Report($"password di {t.Length} caratteri"));
        var red = DefaultControls.CreateInputField(c, "Telefono", "Telefono (campo rosso)", ContentType.IntegerNumber);
        // Just the normal state is tinted; the other states keep the colours CreateInputField gave
        // them.
        red.Colors.NormalColor = new Color(1f, 0.82f, 0.82f);

        var answers = Row(c, "Answers", 40);
        var group = answers.SceneObject.AddComponent<ToggleGroup>();
        foreach (var (label, on) in new[] { ("Sì", true), ("No", false), ("Non so", false) })
        {
            // The starting state is passed in before the group and the listener are attached, so
            // the answer that begins switched on reports nothing.
            var t = DefaultControls.CreateToggle(answers, label, label, on);
            t.Group = group;
            // Moving from one answer to another also switches the old one off; testing v leaves
            // that change unreported. Each pass of the loop has its own label, so the listeners do
            // not share one.
            t.OnValueChanged.AddPersistentListener(v => { if (v) Report("risposta " + label); });
        }
        var remember = DefaultControls.CreateToggle(c, "Ricordami", "Ricordami su questo telefono", true);
        remember.Rect().SizeDelta = new Vector2(0, 36);

        var sliderRow = Row(c, "SliderRow", 36);
        var volume = DefaultControls.CreateText(sliderRow, "VolumeLabel", "Volume: 60%", 16, UiTheme.Text, TextAnchor.MiddleLeft);
        // The requested width is a constant, so it stays the same when the text grows from
        // "Volume: 5%" to "Volume: 100%".
        volume.SceneObject.AddComponent<LayoutElement>(e => { e.PreferredWidth = 130; e.FlexibleWidth = 0; });
        // This start value must agree with the "60%" written above, because the listener that
        // updates the label is added only afterwards.
        var slider = DefaultControls.CreateSlider(sliderRow, "Volume", 0.6f);
        slider.SceneObject.AddComponent<LayoutElement>(e => e.FlexibleWidth = 1);
        slider.OnValueChanged.AddPersistentListener(v => volume.Content = $"Volume: {MathF.Round(v * 100)}%");

        var lower = Row(c, "Lower", 130);
        var pics = DefaultControls.CreateUiObject("Pictures", lower);
        pics.AddComponent<LayoutElement>(e => { e.PreferredWidth = 120; e.FlexibleWidth = 0; });
        var icon = DefaultControls.CreateUiObject("Icon", pics.Transform);
        // Icon and avatar hang from opposite edges of the 130-high row: 2 + 66 above and 52 + 2
        // below leave a gap of 8 between them.
        icon.Rect().Place(new Vector2(0.5f, 1), new Vector2(0, -2), new Vector2(110, 66), new Vector2(0.5f, 1));
        // The picture is square, so keeping its aspect draws it 66×66 within the 110×66 box.
        icon.AddComponent<Image>(i => { i.Sprite = Sprite.Create(MarkerPicture(128)); i.PreserveAspect = true; });
        var avatar = DefaultControls.CreateUiObject("Avatar", pics.Transform);
        avatar.Rect().Place(new Vector2(0.5f, 0), new Vector2(0, 2), new Vector2(52, 52), new Vector2(0.5f, 0));
        avatar.AddComponent<Image>(i => { i.Color = UiTheme.Success; i.Ellipse = true; i.Shadow = 6; });
        var initials = DefaultControls.CreateText(avatar.Transform, "Initials", "GÀ", 20, Color.White, TextAnchor.MiddleCenter);
        initials.FontStyle = FontStyle.Bold;
        initials.RectTransform.Stretch();

        var list = DefaultControls.CreateScrollView(lower, "Categorie", 8);
        list.SceneObject.AddComponent<LayoutElement>(e => e.FlexibleWidth = 1);
        list.GetComponent<Image>()!.Color = UiTheme.Background;
        string[] names = { "Arte e città", "Perché l'AR", "Più contenuti", "Già visti", "Novità", "Eventi", "Musei", "Ristoranti" };
        foreach (var n in names)
        {
            var b = DefaultControls.CreateButton(list.Content!, n, n, UiTheme.Surface, UiTheme.Text);
            // Eight buttons of 40 need at least 320 units in a row only 130 high, so the list has
            // something to scroll.
            b.Rect().SizeDelta = new Vector2(0, 40);
            var label = b.GetComponentInChildren<Text>()!;
            label.FontStyle = FontStyle.Normal; label.Alignment = TextAnchor.MiddleLeft; label.FontSize = 16;
            b.OnClick.AddPersistentListener(() => Report("categoria " + n));
        }
    }

    /// <summary>
    /// Adds a horizontal strip to the card and returns its rect as the parent for the strip's
    /// controls. The height is set here because the card's layout leaves heights alone; the strip's
    /// own layout then sizes its children to fill it.
    /// </summary>
    static RectTransform Row(Transform parent, string name, float height)
    {
        var o = DefaultControls.CreateUiObject(name, parent);
        o.Rect().SizeDelta = new Vector2(0, height);
        o.AddComponent<HorizontalLayoutGroup>(g =>
        {
            g.Spacing = 12; g.ChildControlWidth = true; g.ChildControlHeight = true;
            g.ChildForceExpandWidth = true; g.ChildForceExpandHeight = true;
        });
        return o.Rect();
    }

    // ---- procedural pictures ----

    /// <summary>A soft desk-grey picture with faint grain, standing in for the camera image.</summary>
    static Texture2D DeskPicture(int w, int h)
    {
        var t = new Texture2D(w, h) { Name = "Desk" };
        var px = t.Pixels;
        // The fixed seed gives the same grain on each run, so screenshots stay comparable.
        var rng = new Random(7);
        for (int y = 0; y < h; y++)
            for (int x = 0; x < w; x++)
            {
                // Brightness falls from about 0.54 in row 0 to 0.36 in the last, plus up to 0.03
                // of grain. The peak of 0.57 × 215 is about 122, so the byte casts below cannot
                // overflow.
                float g = 0.36f + 0.18f * (1 - y / (float)h) + (float)rng.NextDouble() * 0.03f;
                int i = (y * w + x) * 4;
                px[i] = (byte)(g * 215); px[i + 1] = (byte)(g * 205); px[i + 2] = (byte)(g * 190); px[i + 3] = 255;
            }
        t.Apply();
        return t;
    }

    /// <summary>A marker-like picture: coloured quarters, rings and a dark frame; its top is blue, its bottom orange.</summary>
    static Texture2D MarkerPicture(int n)
    {
        var t = new Texture2D(n, n) { Name = "Marker" };
        var px = t.Pixels;
        for (int y = 0; y < n; y++)
            for (int x = 0; x < n; x++)
            {
                float u = x / (float)n, v = y / (float)n;
                // Row 0 is the top of the picture, so v below 0.5 selects the two upper quarters.
                var c = v < 0.5f ? (u < 0.5f ? UiTheme.Primary : Color.FromHex("#7C5CFF")) : (u < 0.5f ? Color.FromHex("#FF8A3D") : UiTheme.Success);
                float r = Vector2.Distance(new Vector2(u, v), new Vector2(0.5f, 0.5f));
                if (r < 0.3f && r > 0.22f) c = Color.White;
                if (r < 0.1f) c = UiTheme.Text;
                // With n = 256 the frame covers columns 0 to 15 and 241 to 255, and the same rows.
                // It starts 0.44 from the centre, outside the ring's 0.3, so the two never
                // overlap.
                if (u < 0.06f || v < 0.06f || u > 0.94f || v > 0.94f) c = UiTheme.Text;
                int i = (y * n + x) * 4;
                px[i] = c.R8; px[i + 1] = c.G8; px[i + 2] = c.B8; px[i + 3] = 255;
            }
        t.Apply();
        return t;
    }

    /// <summary>Pure green with a magenta disc: the chroma key leaves only the disc.</summary>
    static Texture2D GreenScreenPicture(int n)
    {
        var t = new Texture2D(n, n) { Name = "GreenScreen" };
        var px = t.Pixels;
        for (int y = 0; y < n; y++)
            for (int x = 0; x < n; x++)
            {
                // Dividing by n makes the distance a fraction of the picture's width: at n = 128
                // the limit of 0.32 is a disc radius of about 41 pixels.
                float r = Vector2.Distance(new Vector2(x, y), new Vector2(n / 2f, n / 2f)) / n;
                var c = r < 0.32f ? Color.FromHex("#E0409A") : new Color(0.05f, 0.85f, 0.1f);
                int i = (y * n + x) * 4;
                px[i] = c.R8; px[i + 1] = c.G8; px[i + 2] = c.B8; px[i + 3] = 255;
            }
        t.Apply();
        return t;
    }
}
