/*
 * Assembles the content side of the scene in code, creating objects, attaching components and
 * wiring button events to their methods. BuildContents is the entry point: it fills the managers
 * object, then calls the builders for the language panel, the video corner and, for a non-empty
 * page list, the book. The session HUD must already stand under the root, since its menu and
 * language button are looked up there by path. Installation values are checked or clamped before
 * use, so an unusable one leaves the component's own default or a minimum.
 */
using System.Numerics;
using VellumarAR.Platform;

namespace VellumarAR.App;

public static partial class ManagerScene
{
    /// <summary>
    /// The content catalogue with its registers, the in-scene button responders, the content cache, the
    /// language choice behind "Multilingua" and, when the installation lists pages, the book.
    /// </summary>
    static void BuildContents(SceneObject managers, Transform root, Installation installation)
    {
        // Megabytes become bytes by multiplying by 1,048,576, so 64 gives 67,108,864. Zero or a
        // negative value leaves the cache's own limit in place.
        managers.AddComponent<ContentCache>(c => { if (installation.ContentCacheMegabytes > 0) c.MaxBytes = (long)(installation.ContentCacheMegabytes * (1 << 20)); });
        managers.AddComponent<VideoManager>();
        managers.AddComponent<LinkToUrl>();
        // Both responders go on before PulsantiManager, whose Awake looks them up on this same
        // object, keeps the touch one and disables the mouse one.
        var buttons = new SceneObject("PulsantiManager");
        buttons.AddComponent<TouchRaycastResponse>();
        buttons.AddComponent<MouseRaycastResponse>();
        buttons.AddComponent<PulsantiManager>();

        var menu = root.Find("SessionHud/Menu")?.SceneObject;
        managers.AddComponent<LoadContentManager>(c =>
        {
            // Zero or a negative setting is raised to 1.
            c.MaxContents = Math.Max(1, installation.MaxContents);
            // The offset is taken only as exactly three finite numbers; with a missing one, a NaN
            // or an infinity the manager keeps its own offset.
            if (installation.AssetHolderOffset is { Length: 3 } o && o.All(float.IsFinite)) c.AssetHolderOffset = new Vector3(o[0], o[1], o[2]);
            c.Menu = menu;
            c.TempMaterial = new Material { Name = "Picture" };
            c.SpriteMat = new Material(ShaderKind.Transparent) { Name = "PdfButton" };
            c.PdfTexture = Sprite.Create(DocumentIcon());
        });

        BuildLanguageMenu(root);
        BuildPictureInPicture(root, installation.SnapToScreen);
        if (installation.BookPages.Count > 0) BuildBook(installation.BookPages);
    }

    /// <summary>The corner where a video carries on once its marker has left the view.</summary>
    static void BuildPictureInPicture(Transform root, bool snapToScreen)
    {
        var frame = DefaultControls.CreatePanel(root, "PictureInPicture", new Color(0.05f, 0.07f, 0.12f, 0.9f), 14);
        frame.Rect().Place(new Vector2(0, 0), new Vector2(20, 120), new Vector2(256, 160), new Vector2(0, 0));
        var picture = DefaultControls.CreateUiObject("Video", frame.Transform);
        picture.Rect().Stretch(6, 6, 6, 6);
        // The picture takes no pointer hits, so a drag begun over it goes to the frame, whose
        // component does the moving.
        var image = picture.AddComponent<Image>(i => { i.PreserveAspect = true; i.RaycastTarget = false; });
        var close = RoundButton(frame.Transform, "ChiudiVideo", Icons.MenuFrames()[^1], UiTheme.Danger);
        close.Rect().Place(new Vector2(1, 1), new Vector2(14, 14), new Vector2(40, 40), new Vector2(1, 1));
        // PictureInPicture's Awake hooks End to Close and then hides the frame, so Close is handed
        // over in this callback; set after Awake, it would get no listener.
        frame.AddComponent<PictureInPicture>(p => { p.SnapToScreen = snapToScreen; p.Picture = image; p.Close = close; });
    }

    static void BuildLanguageMenu(Transform root)
    {
        var panel = DefaultControls.CreatePanel(root, "LanguagePanel", Scrim, 0);
        var card = DefaultControls.CreatePanel(panel.Transform, "Card", UiTheme.Surface);
        card.Rect().Place(new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(360, 330));
        var title = DefaultControls.CreateText(card.Transform, "Title", "Lingua", 24, UiTheme.Text, TextAnchor.MiddleCenter);
        title.FontStyle = FontStyle.Bold;
        title.Rect().Place(new Vector2(0.5f, 1), new Vector2(0, -20), new Vector2(320, 36), new Vector2(0.5f, 1));
        var current = DefaultControls.CreateText(card.Transform, "Current", "", 16, UiTheme.MutedText, TextAnchor.MiddleCenter);
        current.Rect().Place(new Vector2(0.5f, 1), new Vector2(0, -56), new Vector2(320, 24), new Vector2(0.5f, 1));
        var list = DefaultControls.CreateUiObject("Languages", card.Transform);
        list.Rect().Place(new Vector2(0.5f, 1), new Vector2(0, -92), new Vector2(300, 170), new Vector2(0.5f, 1));
        // Rows take the list's width but keep their own height: three rows 50 high with two gaps
        // of 10 fill its 170 exactly.
        list.AddComponent<VerticalLayoutGroup>(g =>
        {
            g.Spacing = 10;
            g.ChildControlWidth = true;
            g.ChildControlHeight = false;
            g.ChildForceExpandWidth = true;
            g.ChildForceExpandHeight = false;
        });
        var close = DefaultControls.CreateButton(card.Transform, "CloseLanguage", "Chiudi", UiTheme.Surface, UiTheme.Text);
        close.Rect().Place(new Vector2(0.5f, 0), new Vector2(0, 16), new Vector2(160, 44), new Vector2(0.5f, 0));
        var languages = panel.AddComponent<LanguageMenu>(l => { l.Buttons = list.Transform; l.Current = current; });
        close.OnClick.AddPersistentListener(languages.Close);
        BackButton(panel.Transform, "IndietroLingua", OverlayButton).OnClick.AddPersistentListener(languages.Close);
        // Without this HUD button the chain stops at null and the panel is built with nothing here
        // to open it.
        root.Find("SessionHud/RollMenu/Multilingua")?.SceneObject.GetComponent<Button>()?.OnClick.AddPersistentListener(languages.Open);
    }

    // In the camera's units: low in the view, far enough to fit its width; the buttons flank the page.
    static readonly Vector3 BookPosition = new(0, -14, 70);
    /// <summary>
    /// Measured from centre to centre: a button 3 wide covers 9.5 to 12.5, clear of the page, which
    /// ends at 8.
    /// </summary>
    const float PageButtonSpacing = 11;

    /// <summary>The book: a page in the lower part of the camera's view with a 3D button on each side.</summary>
    static void BuildBook(List<string> pages)
    {
        var camera = SceneObject.Find("ARCamera")?.Transform;
        var book = Primitives.CreatePlane("Libro", new Material { Name = "LibroPage" });
        book.Transform.SetParent(camera, false);
        book.Transform.LocalPosition = BookPosition;
        // Facing the camera, upright and unmirrored as the display planes are.
        book.Transform.LocalRotation = Quaternion.Concatenate(
            LoadContentManager.PlaneFacing,
            Quaternion.CreateFromAxisAngle(Vector3.UnitX, -MathF.PI / 2));
        // A plane is 10 units a side before scaling, so the page measures 16 by 12.
        book.Transform.LocalScale = new Vector3(1.6f, 1, 1.2f);
        // The book gets its own copy of the list. Page 0 exists because BuildContents skips an
        // empty list.
        var libro = book.AddComponent<Libro>(l => { l.Pagine = pages.ToList(); l.PaginaCorrente = 0; });

        foreach (var (name, x, next) in new[] { ("PaginaPrecedente", PageButtonSpacing, false), ("PaginaSeguente", -PageButtonSpacing, true) })
        {
            var b = Primitives.CreateCube(name, new Material { Name = name, Color = UiTheme.Primary });
            b.Transform.SetParent(camera, false);
            b.Transform.LocalPosition = BookPosition + new Vector3(x, 0, 0);
            b.Transform.LocalScale = new Vector3(3, 3, 1);
            var button = b.AddComponent<Button>();
            button.OnClick.AddPersistentListener(next ? libro.Seguente : libro.Precedente);
        }
    }

    /// <summary>The document button's icon: a page with a folded corner and a red band.</summary>
    static Texture2D DocumentIcon()
    {
        const int w = 96, h = 128;
        var t = new Texture2D(w, h) { Name = "pdf" };
        var band = new Rgba32(0xE5, 0x48, 0x4D);
        for (int y = 0; y < h; y++)
            for (int x = 0; x < w; x++)
            {
                // The last term cuts the corner along a diagonal: row 4 loses columns 67 to 89,
                // row 20 only 83 to 89, and from row 27 nothing is cut.
                bool inside = x >= 6 && x < w - 6 && y >= 4 && y < h - 4 && !(x > w - 30 && y < 28 && (x - (w - 30)) > y - 4);
                // The first match wins, so the cut corner and margins stay transparent. The band
                // fills rows 71 to 99; the grey text lines fall on rows 37-38, 46-48 and 56-58.
                var c = !inside ? new Rgba32(0, 0, 0, 0)
                    : y > 70 && y < 100 ? band
                    : (y - 36) % 10 < 3 && y > 36 && y < 66 && x > 18 && x < w - 18 ? new Rgba32(0x8A, 0x93, 0xA3)
                    : new Rgba32(255, 255, 255);
                t.SetPixel(x, y, c);
            }
        t.Apply();
        return t;
    }
}
