/*
 * Draws two small white pictures in code and assembles the standard UI controls out of scene
 * objects. Each builder creates a root object under the given parent, adds child objects and their
 * graphics, and adds the control component once the parts it refers to exist. Layout is expressed
 * through anchors, pivots and size deltas, so controls follow their parent's size where they
 * stretch. Pointer events climb from the graphic that was hit to an ancestor with a handler, which
 * is why control components sit on the root and decorative images opt out of raycasts.
 */
using System.Numerics;

namespace VellumarAR.Platform;

/// <summary>Small procedural pictures for the default controls (no artwork files needed).</summary>
public static class BuiltinSprites
{
    /// <summary>
    /// Filled on first use and then shared, so changing a sprite's pixels would change it wherever
    /// it is shown.
    /// </summary>
    static Sprite? check, circle;

    /// <summary>A white tick on transparent, anti-aliased.</summary>
    public static Sprite Checkmark => check ??= Draw(64, (x, y) =>
    {
        var p = new Vector2(x, y);
        // The two strokes meet at (27, 46), the largest y of the three points, so the shape reads
        // as a tick when row 0 is the top.
        float d = Math.Min(Segment(p, new(14, 33), new(27, 46)), Segment(p, new(27, 46), new(50, 20)));
        // Alpha is full up to 4.5 pixels from the stroke's centre line and reaches zero at 5.5,
        // which gives a one-pixel soft edge.
        return Math.Clamp(5.5f - d, 0, 1);
    }, "Checkmark");

    /// <summary>A white disc on transparent, anti-aliased.</summary>
    public static Sprite Circle => circle ??= Draw(64, (x, y) => Math.Clamp(31.5f - Vector2.Distance(new(x, y), new(32, 32)), 0, 1), "Circle");

    /// <summary>
    /// Distance from p to the nearest point of the segment a-b. The ends must differ, since the
    /// squared length is a divisor. For a (14, 33), b (27, 46) and p (14, 46), t is 169 / 338 =
    /// 0.5, the nearest point is (20.5, 39.5) and the distance about 9.19.
    /// </summary>
    static float Segment(Vector2 p, Vector2 a, Vector2 b)
    {
        var ab = b - a;
        float t = Math.Clamp(Vector2.Dot(p - a, ab) / ab.LengthSquared(), 0, 1);
        return Vector2.Distance(p, a + ab * t);
    }

    /// <summary>
    /// Coverage must return 0 to 1, because it is scaled to a byte without clamping; 0.5 is stored
    /// as 127.
    /// </summary>
    static Sprite Draw(int size, Func<float, float, float> coverage, string name)
    {
        var t = new Texture2D(size, size) { Name = name };
        var px = t.Pixels;
        for (int y = 0; y < size; y++)
            for (int x = 0; x < size; x++)
            {
                int i = (y * size + x) * 4;
                // Colour stays white even where alpha is zero, so blending neighbouring pixels
                // brings in no dark fringe.
                px[i] = px[i + 1] = px[i + 2] = 255;
                // The half-pixel offset samples pixel centres, which run from 0.5 to 63.5 in a
                // 64-pixel picture.
                px[i + 3] = (byte)(coverage(x + 0.5f, y + 0.5f) * 255);
            }
        t.Apply();
        return Sprite.Create(t);
    }
}

/// <summary>
/// Builders of the default controls, with the child names the app and its templates look for
/// ("Text" on buttons and fields, "Placeholder", "Label", "Checkmark"). Listeners the builders wire are
/// left to the caller: what the app adds is its own.
/// </summary>
public static class DefaultControls
{
    public static SceneObject CreateUiObject(string name, Transform? parent)
    {
        var o = new SceneObject(name, new RectTransform());
        if (parent != null) o.Transform.SetParent(parent, false);
        return o;
    }

    /// <summary>
    /// Throws InvalidCastException for an object built without a RectTransform.
    /// </summary>
    public static RectTransform Rect(this SceneObject o) => (RectTransform)o.Transform;
    public static RectTransform Rect(this Component c) => (RectTransform)c.Transform;

    /// <summary>Places a rectangle: anchors (both at <paramref name="anchor"/>), pivot, position and size.</summary>
    public static RectTransform Place(this RectTransform rt, Vector2 anchor, Vector2 position, Vector2 size, Vector2? pivot = null)
    {
        rt.AnchorMin = anchor; rt.AnchorMax = anchor;
        // Without a pivot the rectangle hangs from its anchor: anchor (1, 1) puts its top right
        // corner at the position offset from the parent's top right.
        rt.Pivot = pivot ?? anchor;
        rt.SizeDelta = size;
        rt.AnchoredPosition = position;
        return rt;
    }

    /// <summary>A canvas filling the window; <paramref name="referenceResolution"/> scales it with the window.</summary>
    public static SceneObject CreateCanvas(string name = "Canvas", Vector2? referenceResolution = null, int sortingOrder = 0)
    {
        // The width-height match keeps its 0.5 default. A 1000 x 1000 reference in a 2000 x 1000
        // window therefore scales by about 1.41, giving roughly 1414 x 707 units.
        var o = new SceneObject(name, new RectTransform());
        o.AddComponent<Canvas>(c => { c.ReferenceResolution = referenceResolution; c.SortingOrder = sortingOrder; });
        return o;
    }

    public static SceneObject CreateEventSystem()
    {
        // Needs no RectTransform, as it draws nothing. If another event system is already active,
        // this one logs a warning and waits to take over.
        var o = new SceneObject("EventSystem");
        o.AddComponent<EventSystem>();
        return o;
    }

    public static SceneObject CreatePanel(Transform parent, string name = "Panel", Color? color = null, float? radius = null)
    {
        var o = CreateUiObject(name, parent);
        o.Rect().Stretch();
        o.AddComponent<Image>(i => { i.Color = color ?? UiTheme.Surface; i.CornerRadius = radius ?? UiTheme.Radius; });
        return o;
    }

    public static Text CreateText(Transform parent, string name, string content, float? size = null, Color? color = null, TextAnchor align = TextAnchor.MiddleLeft)
    {
        var o = CreateUiObject(name, parent);
        // A starting size only; the builders here override it by stretching the label afterwards.
        o.Rect().SizeDelta = new Vector2(200, 40);
        return o.AddComponent<Text>(t =>
        {
            t.Content = content; t.FontSize = size ?? UiTheme.FontSize; t.Color = color ?? UiTheme.Text; t.Alignment = align;
        });
    }

    public static Button CreateButton(Transform parent, string name, string label, Color? color = null, Color? textColor = null)
    {
        var o = CreateUiObject(name, parent);
        o.Rect().SizeDelta = new Vector2(220, UiTheme.ControlHeight);
        // Created before the button, which takes it as its target graphic. A press that lands on
        // the label still climbs to the button on this root.
        var img = o.AddComponent<Image>(i => { i.Color = color ?? UiTheme.Primary; i.CornerRadius = UiTheme.Radius; });
        var b = o.AddComponent<Button>(b => b.TargetGraphic = img);
        var t = CreateText(o.Transform, "Text", label, UiTheme.FontSize, textColor ?? UiTheme.PrimaryText, TextAnchor.MiddleCenter);
        t.RectTransform.Stretch(12, 12, 0, 0);
        t.FontStyle = FontStyle.Bold;
        return b;
    }

    public static Toggle CreateToggle(Transform parent, string name, string label, bool isOn = false)
    {
        var o = CreateUiObject(name, parent);
        o.Rect().SizeDelta = new Vector2(260, 44);
        float box = 28;
        var bg = CreateUiObject("Background", o.Transform);
        // Pins the box's left centre to the row's left centre, leaving (44 - 28) / 2 = 8 units
        // above and below it.
        bg.Rect().Place(new Vector2(0, 0.5f), new Vector2(0, 0), new Vector2(box, box), new Vector2(0, 0.5f));
        var bgImg = bg.AddComponent<Image>(i => { i.Color = UiTheme.Surface; i.CornerRadius = 8; i.OutlineColor = UiTheme.Border; i.OutlineWidth = 2; });
        var mark = CreateUiObject("Checkmark", bg.Transform);
        mark.Rect().Stretch();
        var markImg = mark.AddComponent<Image>(i => { i.Color = UiTheme.Primary; i.CornerRadius = 8; i.RaycastTarget = false; });
        var tick = CreateUiObject("Tick", mark.Transform);
        tick.Rect().Stretch(4, 4, 4, 4);
        tick.AddComponent<Image>(i => { i.Sprite = BuiltinSprites.Checkmark; i.Color = Color.White; i.RaycastTarget = false; });
        var text = CreateText(o.Transform, "Label", label, UiTheme.FontSize, UiTheme.Text, TextAnchor.MiddleLeft);
        // Starts the label at 40 units: the 28-unit box plus a gap of 12.
        text.RectTransform.Stretch(box + 12, 0, 0, 0);
        // Hit tests accept only graphics, so without this invisible one the space between box and
        // label would be dead.
        var hit = o.AddComponent<Image>(i => i.Color = Color.Clear); // the whole row takes the click
        var t = o.AddComponent<Toggle>(t => { t.TargetGraphic = bgImg; t.Graphic = markImg; });
        t.SetIsOnWithoutNotify(isOn);
        _ = hit;
        return t;
    }

    public static InputField CreateInputField(Transform parent, string name, string placeholder, ContentType type = ContentType.Standard)
    {
        var o = CreateUiObject(name, parent);
        o.Rect().SizeDelta = new Vector2(300, UiTheme.ControlHeight);
        var img = o.AddComponent<Image>(i => { i.Color = UiTheme.Surface; i.CornerRadius = UiTheme.Radius; i.OutlineColor = UiTheme.Border; i.OutlineWidth = 2; });
        // Both texts have wrapping off, so a long line runs past the field; the mask cuts it at
        // the edge.
        o.AddComponent<RectMask>();
        var ph = CreateText(o.Transform, "Placeholder", placeholder, UiTheme.FontSize, UiTheme.MutedText, TextAnchor.MiddleLeft);
        ph.RectTransform.Stretch(16, 16, 0, 0);
        ph.Wrap = false;
        var tx = CreateText(o.Transform, "Text", "", UiTheme.FontSize, UiTheme.Text, TextAnchor.MiddleLeft);
        // Same insets as the placeholder, so typed text begins where the hint stood.
        tx.RectTransform.Stretch(16, 16, 0, 0);
        tx.Wrap = false;
        return o.AddComponent<InputField>(f =>
        {
            f.TargetGraphic = img; f.TextComponent = tx; f.Placeholder = ph; f.ContentType = type;
            f.Colors = new ColorBlock { HighlightedColor = new Color(0.98f, 0.98f, 1f), PressedColor = new Color(0.95f, 0.96f, 1f), SelectedColor = Color.White };
        });
    }

    public static Slider CreateSlider(Transform parent, string name, float value = 0)
    {
        var o = CreateUiObject(name, parent);
        o.Rect().SizeDelta = new Vector2(300, 36);
        // Makes the full 36-unit height respond to the pointer, not just the 8-unit track; the
        // visible parts ignore raycasts so that presses land on the root.
        var hitArea = o.AddComponent<Image>(i => i.Color = Color.Clear);
        var track = CreateUiObject("Background", o.Transform);
        track.Rect().AnchorMin = new Vector2(0, 0.5f); track.Rect().AnchorMax = new Vector2(1, 0.5f);
        track.Rect().SizeDelta = new Vector2(0, 8);
        track.AddComponent<Image>(i => { i.Color = UiTheme.Track; i.CornerRadius = 4; i.RaycastTarget = false; });
        var fillArea = CreateUiObject("Fill Area", o.Transform);
        fillArea.Rect().AnchorMin = new Vector2(0, 0.5f); fillArea.Rect().AnchorMax = new Vector2(1, 0.5f);
        fillArea.Rect().SizeDelta = new Vector2(-28, 8); // inset by half a knob, like the handle's area
        var fill = CreateUiObject("Fill", fillArea.Transform);
        // With a zero size delta the fill's extent comes from its anchors alone.
        fill.Rect().SizeDelta = Vector2.Zero; fill.Rect().Pivot = new Vector2(0, 0.5f);
        fill.AddComponent<Image>(i => { i.Color = UiTheme.Primary; i.CornerRadius = 4; i.RaycastTarget = false; });
        var handleArea = CreateUiObject("Handle Slide Area", o.Transform);
        // A 28-unit knob centred on either end of this area just touches the slider's edge, since
        // 14 - 28 / 2 = 0.
        handleArea.Rect().Stretch(14, 14, 0, 0);
        var handle = CreateUiObject("Handle", handleArea.Transform);
        handle.Rect().SizeDelta = new Vector2(28, 0);
        var knob = handle.AddComponent<Image>(i => { i.Color = UiTheme.Surface; i.Ellipse = true; i.OutlineColor = UiTheme.Primary; i.OutlineWidth = 3; i.RaycastTarget = false; });
        var s = o.AddComponent<Slider>(s => { s.FillRect = fill.Rect(); s.HandleRect = handle.Rect(); s.TargetGraphic = knob; });
        s.SetValueWithoutNotify(value);
        _ = hitArea;
        return s;
    }

    /// <summary>A vertical scroll view; returns the scroll rect, whose <see cref="ScrollRect.Content"/> takes the rows.</summary>
    public static ScrollRect CreateScrollView(Transform parent, string name, float spacing = 10)
    {
        var o = CreateUiObject(name, parent);
        o.Rect().SizeDelta = new Vector2(300, 300);
        o.AddComponent<Image>(i => { i.Color = UiTheme.Surface; i.CornerRadius = UiTheme.Radius; });
        var viewport = CreateUiObject("Viewport", o.Transform);
        viewport.Rect().Stretch();
        viewport.AddComponent<RectMask>();
        // Catches the pointer in gaps between rows, from where events can climb to the scroll rect
        // on the root.
        viewport.AddComponent<Image>(i => i.Color = Color.Clear);
        var content = CreateUiObject("Content", viewport.Transform);
        var crt = content.Rect();
        // Anchored across the top edge with a top pivot, so added rows extend the content
        // downwards while its top stays put.
        crt.AnchorMin = new Vector2(0, 1); crt.AnchorMax = new Vector2(1, 1); crt.Pivot = new Vector2(0.5f, 1);
        crt.SizeDelta = new Vector2(0, 0); crt.AnchoredPosition = Vector2.Zero;
        content.AddComponent<VerticalLayoutGroup>(g =>
        {
            g.Padding = new RectOffset(12, 12, 12, 12); g.Spacing = spacing;
            // Rows are given the content's width but keep their own height. Three 50-unit rows at
            // the default spacing need 12 + 50 + 10 + 50 + 10 + 50 + 12 = 194 units, which the
            // fitter below turns into the content's height.
            g.ChildControlWidth = true; g.ChildControlHeight = false; g.ChildForceExpandWidth = true; g.ChildForceExpandHeight = false;
        });
        content.AddComponent<ContentSizeFitter>(f => f.VerticalFit = FitMode.PreferredSize);
        return o.AddComponent<ScrollRect>(s => { s.Content = crt; s.Viewport = viewport.Rect(); s.Horizontal = false; });
    }
}
