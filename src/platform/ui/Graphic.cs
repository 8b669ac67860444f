using System.Numerics;

namespace VellumarAR.Platform;

/// <summary>
/// Something drawn in a UI rectangle. <see cref="Color"/> is the widget's own colour; controls tint it
/// (<see cref="Tint"/>) for their states and fade it (<see cref="FadeAlpha"/>), so the colour the app
/// sets is never overwritten by a hover or press.
/// </summary>
public abstract class Graphic : Component, ILayoutElement
{
    Color color = Color.White;

    public Color Color { get => color; set => color = value; }
    /// <summary>Whether pointer events stop here.</summary>
    public bool RaycastTarget { get; set; } = true;
    /// <summary>State colour set by the control that targets this graphic.</summary>
    public Color Tint { get; set; } = Color.White;
    public float FadeAlpha { get; set; } = 1;

    public RectTransform RectTransform => Transform as RectTransform
        ?? throw new InvalidOperationException($"{GetType().Name} on {Name} needs a RectTransform");

    public Canvas? Canvas => UiSpace.CanvasOf(Transform);

    /// <summary>The colour to draw with: own colour × state tint × fades of this graphic and its groups.</summary>
    public Color DrawColor
    {
        get
        {
            var c = color * Tint;
            return c with { A = c.A * FadeAlpha * CanvasGroup.Effective(Transform).alpha };
        }
    }

    public void CrossFadeAlpha(float alpha) => FadeAlpha = Math.Clamp(alpha, 0, 1);

    public virtual bool IsRaycastHit(Vector2 local) => true;

    /// <summary>Layout sizes changed (text, sprite): tell the layout that owns this rectangle.</summary>
    protected void SetLayoutDirty()
    {
        if (Transform is RectTransform rt) LayoutRebuilder.MarkForRebuild(rt);
    }

    public virtual float MinWidth => 0;
    public virtual float PreferredWidth => 0;
    public virtual float FlexibleWidth => -1;
    public virtual float MinHeight => 0;
    public virtual float PreferredHeight => 0;
    public virtual float FlexibleHeight => -1;
    public virtual int LayoutPriority => 0;
    public virtual void CalculateLayoutInputHorizontal() { }
    public virtual void CalculateLayoutInputVertical() { }
}

/// <summary>A sprite, or a flat rounded rectangle when there is none.</summary>
public sealed class Image : Graphic
{
    Sprite? sprite;

    public Sprite? Sprite { get => sprite; set { if (ReferenceEquals(sprite, value)) return; sprite = value; SetLayoutDirty(); } }
    /// <summary>Fit the sprite inside the rectangle without stretching it.</summary>
    public bool PreserveAspect { get; set; }
    /// <summary>Corner radius of the flat shape, in canvas units (0: square corners). Sprites are drawn as they are.</summary>
    public float CornerRadius { get; set; }
    /// <summary>A line drawn along the inside of the flat shape; width 0 draws none.</summary>
    public Color OutlineColor { get; set; } = Color.Clear;
    public float OutlineWidth { get; set; }
    /// <summary>Draw the flat shape as an ellipse filling the rectangle (round knobs and dots).</summary>
    public bool Ellipse { get; set; }

    /// <summary>Where the sprite lands inside the rectangle (local space), after aspect fitting.</summary>
    public Rect DrawRect
    {
        get
        {
            var r = RectTransform.Rect;
            if (!PreserveAspect || sprite == null || sprite.Rect.Width <= 0 || sprite.Rect.Height <= 0) return r;
            float sa = sprite.Rect.Width / (float)sprite.Rect.Height;
            float w = r.Width, h = r.Height;
            if (w / Math.Max(h, 1e-6f) > sa) w = h * sa; else h = w / sa;
            return new Rect(r.X + (r.Width - w) * 0.5f, r.Y + (r.Height - h) * 0.5f, w, h);
        }
    }

    public void SetNativeSize()
    {
        if (sprite == null) return;
        RectTransform.SizeDelta = new Vector2(sprite.Rect.Width, sprite.Rect.Height);
    }

    public override float PreferredWidth => sprite?.Rect.Width ?? 0;
    public override float PreferredHeight => sprite?.Rect.Height ?? 0;
}

public enum FontStyle { Normal, Bold }

/// <summary>Text in a rectangle, with size, colour, alignment and word wrapping.</summary>
public sealed class Text : Graphic
{
    string content = "";
    float fontSize = 14;
    bool wrap = true;
    FontStyle style;
    TextAnchor alignment = TextAnchor.UpperLeft;
    float lineSpacing = 1;
    TextLayout? cached;

    public Text() => RaycastTarget = false; // labels let clicks through to their control

    /// <summary>The string drawn. For a password field this is the masked string, never the typed text.</summary>
    public string Content { get => content; set { value ??= ""; if (content == value) return; content = value; Invalidate(); } }
    public float FontSize { get => fontSize; set { if (fontSize == value) return; fontSize = Math.Max(1, value); Invalidate(); } }
    public TextAnchor Alignment { get => alignment; set { if (alignment == value) return; alignment = value; cached = null; } }
    /// <summary>Break lines at spaces to fit the width; otherwise lines run past the rectangle.</summary>
    public bool Wrap { get => wrap; set { if (wrap == value) return; wrap = value; Invalidate(); } }
    public FontStyle FontStyle { get => style; set { if (style == value) return; style = value; Invalidate(); } }
    public float LineSpacing { get => lineSpacing; set { if (lineSpacing == value) return; lineSpacing = value; Invalidate(); } }
    /// <summary>Horizontal scroll of the drawn text (input fields keep the caret in view with it).</summary>
    public float ScrollX { get; set; }

    /// <summary>The field that draws its text here (the renderer adds its caret and selection).</summary>
    public InputField? EditedBy { get; internal set; }

    public UiFont Font => style == FontStyle.Bold ? UiFont.Bold : UiFont.Regular;

    void Invalidate()
    {
        cached = null;
        SetLayoutDirty();
    }

    /// <summary>The lines as drawn in the current rectangle.</summary>
    public TextLayout Layout()
    {
        var size = RectTransform.Size;
        var c = cached;
        if (c != null && c.Text == content && cachedBox == size) return c;
        cachedBox = size;
        return cached = TextLayout.Create(content, Font, fontSize, size, wrap, alignment, lineSpacing);
    }

    Vector2 cachedBox;

    public override float PreferredWidth => TextLayout.Create(content, Font, fontSize, new Vector2(float.PositiveInfinity, 0), false, TextAnchor.UpperLeft, lineSpacing).Width;
    public override float PreferredHeight => TextLayout.Create(content, Font, fontSize, new Vector2(RectTransform.Size.X, 0), wrap, TextAnchor.UpperLeft, lineSpacing).Height;
}
