/*
 * Paints one frame of UI through raylib. Draw visits the active root canvases in the order given
 * and Walk descends depth first, so parents lie under their children and later siblings on top.
 * For each rectangle, DrawMatrix builds one matrix that the image, text and clip code all share.
 * The clip stack and the window size are state of the frame in progress, so the other methods rely
 * on Draw having set the size first. CoveredScreen is worked out while images are painted and
 * holds the answer once Draw returns.
 */
using System.Numerics;
using Rl = Raylib_cs;
using VellumarAR.Platform;

namespace VellumarAR.Desktop.Rendering;

/// <summary>
/// Draws the canvases: each rectangle is drawn in its own space (x right, y down from its top-left
/// corner) under a matrix that carries its anchors, rotation, scale and the canvas scale, so drawing
/// matches hit-testing exactly. Masks become scissor rectangles.
/// </summary>
sealed class UiPainter
{
    readonly TextureCache textures;
    readonly FontCache fonts;
    /// <summary>
    /// Scissor boxes in window pixels, y down. Each entry is already cut to the one below it, so
    /// the top alone is the area in force; empty means no scissor is on.
    /// </summary>
    readonly Stack<(int x, int y, int w, int h)> clips = new();
    int screenW, screenH;

    /// <summary>Whether the last frame drew an opaque rectangle over the whole window (nothing behind shows).</summary>
    public bool CoveredScreen { get; private set; }

    public UiPainter(TextureCache textures, FontCache fonts)
    {
        this.textures = textures;
        this.fonts = fonts;
    }

    readonly List<Canvas> canvases = new();

    public void Draw(int screenW, int screenH)
    {
        this.screenW = screenW;
        this.screenH = screenH;
        CoveredScreen = false;
        Canvas.ActiveRootCanvases(canvases);
        foreach (var canvas in canvases) Walk(canvas, canvas.Transform);
        if (clips.Count > 0) { clips.Clear(); Rl.Raylib.EndScissorMode(); }
    }

    void Walk(Canvas canvas, Transform t)
    {
        var o = t.SceneObject;
        // Returning here leaves out the whole subtree, not just this object.
        if (!o.ActiveSelf || o.IsDestroyed) return;
        bool clipped = false;
        if (t is RectTransform rt)
        {
            var m = DrawMatrix(canvas, rt);
            foreach (var c in o.Components)
            {
                if (!c.Enabled) continue;
                if (c is Image img) DrawImage(img, rt, m);
                else if (c is Text txt) DrawText(txt, rt, m);
            }
            // Pushed after the object's own graphics and popped after its children, so a mask cuts
            // only what lies below it.
            if (o.GetComponent<RectMask>() is { Enabled: true }) { PushClip(rt, m); clipped = true; }
        }
        // Walks a copy, so a change to the child list during drawing cannot break the loop.
        foreach (var child in t.Children.ToArray()) Walk(canvas, child);
        if (clipped) PopClip();
    }

    /// <summary>From the rectangle's top-left, y down, to screen pixels, y down.</summary>
    Matrix4x4 DrawMatrix(Canvas canvas, RectTransform rt)
    {
        var r = rt.Rect;
        // Maps (x, y) to (r.X + x, r.YMax - y): with r.X = -50 and r.YMax = 20, the point (10, 5)
        // becomes (-40, 15). Vectors are rows, so the product below applies left to right.
        var toLocal = new Matrix4x4(1, 0, 0, 0, 0, -1, 0, 0, 0, 0, 1, 0, r.X, r.YMax, 0, 1);
        var flip = new Matrix4x4(1, 0, 0, 0, 0, -1, 0, 0, 0, 0, 1, 0, 0, screenH, 0, 1);
        return toLocal * canvas.LocalToScreen(rt) * flip;
    }

    /// <summary>
    /// Each call must be matched by a PopMatrix, which callers keep in a finally block; otherwise
    /// this transform would carry over into whatever is drawn next.
    /// </summary>
    static unsafe void Push(Matrix4x4 m)
    {
        Rl.Rlgl.PushMatrix();
        // rlgl takes column-major floats: a row-vector matrix's memory is exactly that.
        Rl.Rlgl.MultMatrixf(&m.M11);
    }

    static Rl.Color ToRl(Color c) => new(c.R8, c.G8, c.B8, c.A8);

    void DrawImage(Image img, RectTransform rt, Matrix4x4 m)
    {
        var col = img.DrawColor;
        // 0.002 is about half of one 8-bit alpha step. Leaving here drops the shadow and outline
        // as well.
        if (col.A <= 0.002f) return;
        var size = rt.Size;
        if (size.X <= 0 || size.Y <= 0) return;
        // Under a clip the rectangle may be cut, so it is not counted. One hit is enough for the
        // frame.
        if (col.A >= 0.999f && !CoveredScreen && clips.Count == 0)
        {
            var a = Vector2.Transform(Vector2.Zero, m);
            var b = Vector2.Transform(size, m);
            var c = Vector2.Transform(new Vector2(size.X, 0), m);
            // Axis-aligned (no turn) and over every pixel of the window.
            if (MathF.Abs(c.Y - a.Y) < 0.5f && Math.Min(a.X, b.X) <= 0.5f && Math.Min(a.Y, b.Y) <= 0.5f && Math.Max(a.X, b.X) >= screenW - 0.5f && Math.Max(a.Y, b.Y) >= screenH - 0.5f)
                CoveredScreen = true;
        }
        Push(m);
        try
        {
            if (img.Sprite is { } sprite)
            {
                var tex = textures.Get(sprite.Texture);
                var r = rt.Rect;
                var d = img.DrawRect;
                var src = new Rl.Rectangle(sprite.Rect.X, sprite.Rect.Y, sprite.Rect.Width, sprite.Rect.Height);
                // The draw rectangle has y up, so its top edge is measured down from r.YMax: with
                // r.X = -50, r.YMax = 20, d.X = -30 and d.YMax = 10, it lands at (20, 10).
                var dst = new Rl.Rectangle(d.X - r.X, r.YMax - d.YMax, d.Width, d.Height);
                Rl.Raylib.DrawTexturePro(tex, src, dst, Vector2.Zero, 0, ToRl(col));
                return;
            }
            var rec = new Rl.Rectangle(0, 0, size.X, size.Y);
            float minSide = Math.Min(size.X, size.Y);
            // raylib wants the radius as a fraction of half the shorter side: radius 8 on 100 by
            // 40 gives 16 / 40 = 0.4, and 20 or more gives 1. The size check above rules out
            // division by zero.
            float roundness = img.Ellipse ? 1 : Math.Clamp(2 * img.CornerRadius / minSide, 0, 1);
            const int segments = 10;
            if (img.Shadow > 0)
            {
                // A soft shadow: a few widening layers, faint and a little lower.
                var sc = UiTheme.Shadow with { A = UiTheme.Shadow.A * col.A };
                // Widest first, so the layers overlap and darken towards the rectangle. A shadow
                // of 12 gives g = 12, 8 and 4; the widest reaches 6 out at each side, 2.4 above
                // and 8.4 below.
                for (int k = 3; k >= 1; k--)
                {
                    float g = img.Shadow * k / 3f;
                    var sr = new Rl.Rectangle(-g * 0.5f, -g * 0.2f, size.X + g, size.Y + g * 0.9f);
                    float sround = img.Ellipse ? 1 : Math.Clamp(2 * (img.CornerRadius + g * 0.5f) / Math.Min(sr.Width, sr.Height), 0, 1);
                    Rl.Raylib.DrawRectangleRounded(sr, sround, segments, ToRl(sc with { A = sc.A * 0.6f }));
                }
            }
            if (roundness <= 0) Rl.Raylib.DrawRectangleRec(rec, ToRl(col));
            else Rl.Raylib.DrawRectangleRounded(rec, roundness, segments, ToRl(col));
            if (img.OutlineWidth > 0 && img.OutlineColor.A > 0)
            {
                float w = img.OutlineWidth;
                // Taking the fill's alpha makes the outline fade together with it.
                var oc = img.OutlineColor * new Color(img.Tint.R, img.Tint.G, img.Tint.B, col.A);
                var inner = new Rl.Rectangle(w / 2, w / 2, size.X - w, size.Y - w);
                // The inset edge needs a radius smaller by w / 2. The floor of 1 keeps the
                // division valid when the outline is as wide as the rectangle.
                float ir = img.Ellipse ? 1 : Math.Clamp(2 * Math.Max(0, img.CornerRadius - w / 2) / Math.Max(1, Math.Min(inner.Width, inner.Height)), 0, 1);
                if (ir <= 0) Rl.Raylib.DrawRectangleLinesEx(new Rl.Rectangle(0, 0, size.X, size.Y), w, ToRl(oc));
                else Rl.Raylib.DrawRectangleRoundedLinesEx(inner, ir, segments, w / 2, ToRl(oc));
            }
        }
        finally { Rl.Rlgl.PopMatrix(); }
    }

    void DrawText(Text text, RectTransform rt, Matrix4x4 m)
    {
        // Selection and caret belong only to the text component the focused field is editing.
        var editor = text.EditedBy is { IsFocused: true } f && f.TextComponent == text ? f : null;
        var col = text.DrawColor;
        var layout = text.Layout();
        var r = rt.Rect;
        // Length of the drawn x unit in pixels, whatever the rotation: (1.2, 1.6) gives 2. The
        // font is requested at that pixel size, while glyphs are placed in unscaled units because
        // the matrix enlarges them.
        float pixelScale = MathF.Sqrt(m.M11 * m.M11 + m.M12 * m.M12);
        Push(m);
        try
        {
            // Drawn before the glyphs so the highlight lies behind them; the caret comes last, on
            // top.
            if (editor != null)
                foreach (var sel in editor.SelectionRects())
                    Rl.Raylib.DrawRectangleRec(new Rl.Rectangle(sel.X - r.X, r.YMax - sel.YMax, sel.Width, sel.Height), ToRl(editor.SelectionColor));

            if (col.A > 0.002f && layout.Lines.Count > 0)
            {
                var metrics = text.Font;
                var font = fonts.Get(metrics, text.FontStyle == FontStyle.Bold, text.FontSize * pixelScale);
                float rlSize = text.FontSize * (metrics.Ascent + metrics.Descent);
                // Centres the glyph box in the line: height 30 with size 24 starts 3 down.
                float lineInset = (layout.LineHeight - rlSize) / 2;
                var tint = ToRl(col);
                var s = layout.Text;
                foreach (var line in layout.Lines)
                {
                    float x = line.X - text.ScrollX, y = line.Top + lineInset;
                    for (int k = 0; k < line.Length; k++)
                    {
                        char c = s[line.Start + k];
                        if (c != ' ' && c != '\u00A0') Rl.Raylib.DrawTextCodepoint(font, c, new Vector2(x, y), rlSize, tint);
                        x += metrics.Advance(c) * text.FontSize;
                    }
                }
            }

            if (editor != null && editor.CaretVisible)
            {
                var cr = editor.CaretRect();
                // Trims 12% off both ends: a caret 20 high is drawn 15.2 high, starting 2.4 lower.
                Rl.Raylib.DrawRectangleRec(new Rl.Rectangle(cr.X - r.X, r.YMax - cr.YMax + cr.Height * 0.12f, cr.Width, cr.Height * 0.76f), ToRl(editor.CaretColor));
            }
        }
        finally { Rl.Rlgl.PopMatrix(); }
    }

    /// <summary>
    /// Scissors cannot turn, so a rotated mask clips to the upright box around its four corners,
    /// rounded outwards to whole pixels: 10.3 to 20.2 becomes 10 to 21.
    /// </summary>
    void PushClip(RectTransform rt, Matrix4x4 m)
    {
        var size = rt.Size;
        Span<Vector2> pts = stackalloc Vector2[4];
        pts[0] = Vector2.Transform(Vector2.Zero, m);
        pts[1] = Vector2.Transform(new Vector2(size.X, 0), m);
        pts[2] = Vector2.Transform(new Vector2(size.X, size.Y), m);
        pts[3] = Vector2.Transform(new Vector2(0, size.Y), m);
        float x0 = float.MaxValue, y0 = float.MaxValue, x1 = float.MinValue, y1 = float.MinValue;
        foreach (var p in pts) { x0 = Math.Min(x0, p.X); y0 = Math.Min(y0, p.Y); x1 = Math.Max(x1, p.X); y1 = Math.Max(y1, p.Y); }
        int ix0 = (int)MathF.Floor(x0), iy0 = (int)MathF.Floor(y0), ix1 = (int)MathF.Ceiling(x1), iy1 = (int)MathF.Ceiling(y1);
        if (clips.Count > 0)
        {
            var p = clips.Peek();
            ix0 = Math.Max(ix0, p.x); iy0 = Math.Max(iy0, p.y); ix1 = Math.Min(ix1, p.x + p.w); iy1 = Math.Min(iy1, p.y + p.h);
        }
        // Boxes that do not overlap give a negative extent, held at 0 so that nothing shows.
        var clip = (ix0, iy0, Math.Max(0, ix1 - ix0), Math.Max(0, iy1 - iy0));
        clips.Push(clip);
        Rl.Raylib.BeginScissorMode(clip.Item1, clip.Item2, clip.Item3, clip.Item4);
    }

    void PopClip()
    {
        clips.Pop();
        if (clips.Count == 0) { Rl.Raylib.EndScissorMode(); return; }
        var p = clips.Peek();
        // raylib keeps a single scissor, not a stack, so the enclosing one has to be set again.
        Rl.Raylib.BeginScissorMode(p.x, p.y, p.w, p.h);
    }
}
