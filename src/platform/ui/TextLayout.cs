using System.Numerics;

namespace VellumarAR.Platform;

public enum TextAnchor { UpperLeft, UpperCenter, UpperRight, MiddleLeft, MiddleCenter, MiddleRight, LowerLeft, LowerCenter, LowerRight }

/// <summary>One laid-out line: characters [Start, Start+Length) of the text, placed from the rectangle's top-left (y down).</summary>
public readonly record struct TextLine(int Start, int Length, float X, float Top, float Width);

/// <summary>
/// Text broken into lines and placed in a rectangle. Coordinates are from the rectangle's top-left
/// corner, y down, in canvas units; the renderer draws each character at <see cref="CharX"/>.
/// </summary>
public sealed class TextLayout
{
    public string Text { get; }
    public UiFont Font { get; }
    public float Size { get; }
    public float LineHeight { get; }
    public IReadOnlyList<TextLine> Lines { get; }
    /// <summary>Widest line and total height of the block.</summary>
    public float Width { get; }
    public float Height { get; }

    TextLayout(string text, UiFont font, float size, float lineHeight, List<TextLine> lines)
    {
        Text = text; Font = font; Size = size; LineHeight = lineHeight; Lines = lines;
        foreach (var l in lines) Width = Math.Max(Width, l.Width);
        Height = lines.Count * lineHeight;
    }

    /// <summary>Lays out <paramref name="text"/>; with <paramref name="wrap"/> lines break at spaces to fit <paramref name="box"/>'s width.</summary>
    public static TextLayout Create(string text, UiFont font, float size, Vector2 box, bool wrap, TextAnchor alignment, float lineSpacing = 1f)
    {
        text ??= "";
        float lh = font.LineHeight * size * lineSpacing;
        var raw = new List<(int start, int len, float w)>();
        float max = wrap ? Math.Max(box.X, 0) : float.PositiveInfinity;
        int lineStart = 0;
        for (int i = 0; i <= text.Length; i++)
        {
            if (i < text.Length && text[i] != '\n') continue;
            BreakParagraph(text, lineStart, i - lineStart, font, size, max, raw);
            lineStart = i + 1;
        }
        int h = (int)alignment % 3, v = (int)alignment / 3;
        float blockH = raw.Count * lh;
        float top = v == 0 ? 0 : v == 1 ? (box.Y - blockH) / 2 : box.Y - blockH;
        var lines = new List<TextLine>(raw.Count);
        for (int k = 0; k < raw.Count; k++)
        {
            var (s, n, w) = raw[k];
            float x = h == 0 ? 0 : h == 1 ? (box.X - w) / 2 : box.X - w;
            lines.Add(new TextLine(s, n, x, top + k * lh, w));
        }
        return new TextLayout(text, font, size, lh, lines);
    }

    static void BreakParagraph(string t, int start, int len, UiFont font, float size, float max, List<(int, int, float)> into)
    {
        int end = start + len;
        if (len == 0 || font.Measure(t.AsSpan(start, len), size) <= max) { into.Add((start, len, font.Measure(t.AsSpan(start, len), size))); return; }
        int ls = start;
        while (ls < end)
        {
            float w = 0;
            int lastBreak = -1, i = ls;
            for (; i < end; i++)
            {
                float a = font.Advance(t[i]) * size;
                if (t[i] == ' ') lastBreak = i;
                if (w + a > max && i > ls && t[i] != ' ') break;
                w += a;
            }
            if (i >= end) { into.Add((ls, end - ls, TrimmedWidth(t, ls, end - ls, font, size))); break; }
            int cut = lastBreak > ls ? lastBreak : i; // break at the last space, or inside a word longer than the line
            into.Add((ls, cut - ls, TrimmedWidth(t, ls, cut - ls, font, size)));
            ls = cut;
            while (ls < end && t[ls] == ' ') ls++;
        }
    }

    static float TrimmedWidth(string t, int s, int n, UiFont font, float size)
    {
        while (n > 0 && t[s + n - 1] == ' ') n--;
        return font.Measure(t.AsSpan(s, n), size);
    }

    /// <summary>X of the left edge of character <paramref name="k"/> of line <paramref name="line"/> (k may equal the length: its end).</summary>
    public float CharX(int line, int k)
    {
        var l = Lines[line];
        return l.X + Font.Measure(Text.AsSpan(l.Start, Math.Min(k, l.Length)), Size);
    }

    /// <summary>Line and x of the caret before character <paramref name="index"/> of the text.</summary>
    public (int line, float x) CaretPosition(int index)
    {
        if (Lines.Count == 0) return (0, 0);
        index = Math.Clamp(index, 0, Text.Length);
        for (int i = 0; i < Lines.Count; i++)
        {
            var l = Lines[i];
            bool last = i == Lines.Count - 1;
            if (index <= l.Start + l.Length || last || index < Lines[i + 1].Start)
                return (i, CharX(i, Math.Max(0, Math.Min(index - l.Start, l.Length))));
        }
        return (Lines.Count - 1, CharX(Lines.Count - 1, Lines[^1].Length));
    }

    /// <summary>Text index nearest to a point (from the top-left, y down).</summary>
    public int IndexAt(Vector2 p)
    {
        if (Lines.Count == 0) return 0;
        int li = Math.Clamp((int)MathF.Floor((p.Y - Lines[0].Top) / LineHeight), 0, Lines.Count - 1);
        var l = Lines[li];
        float x = l.X;
        for (int k = 0; k < l.Length; k++)
        {
            float a = Font.Advance(Text[l.Start + k]) * Size;
            if (p.X < x + a / 2) return l.Start + k;
            x += a;
        }
        return l.Start + l.Length;
    }
}
