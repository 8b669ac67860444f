using System.Buffers.Binary;

namespace VellumarAR.Platform;

/// <summary>
/// Advance widths and vertical metrics read from a TrueType file, so text layout (wrapping, preferred
/// sizes, caret positions) is the same with and without a window. The renderer draws glyphs at the
/// positions this class gives. Sizes are em sizes in canvas units.
/// </summary>
public sealed class UiFont
{
    public const string RegularPath = "/usr/share/fonts/truetype/dejavu/DejaVuSans.ttf";
    public const string BoldPath = "/usr/share/fonts/truetype/dejavu/DejaVuSans-Bold.ttf";

    static UiFont? regular, bold;
    public static UiFont Regular => regular ??= Load(RegularPath);
    public static UiFont Bold => bold ??= Load(BoldPath);

    readonly float[] advance = new float[0x10000];
    readonly byte[]? data;
    readonly int unitsPerEm = 1000, numHMetrics, hmtxOffset, cmapFormat4 = -1;

    public string Path { get; }
    /// <summary>True when metrics came from the file; otherwise an estimate is used (no font installed).</summary>
    public bool FromFile { get; }
    /// <summary>Ascent and descent (positive) as fractions of the em size.</summary>
    public float Ascent { get; } = 0.93f;
    public float Descent { get; } = 0.24f;
    public float LineGap { get; }
    /// <summary>Line advance as a fraction of the em size.</summary>
    public float LineHeight => Ascent + Descent + LineGap;

    UiFont(string path)
    {
        Path = path;
        Array.Fill(advance, float.NaN);
        try
        {
            data = File.ReadAllBytes(path);
            int head = Table("head"), hhea = Table("hhea"), hmtx = Table("hmtx"), cmap = Table("cmap");
            if (head < 0 || hhea < 0 || hmtx < 0 || cmap < 0) throw new InvalidDataException("missing tables");
            unitsPerEm = U16(head + 18);
            Ascent = I16(hhea + 4) / (float)unitsPerEm;
            Descent = -I16(hhea + 6) / (float)unitsPerEm;
            LineGap = I16(hhea + 8) / (float)unitsPerEm;
            numHMetrics = U16(hhea + 34);
            hmtxOffset = hmtx;
            int n = U16(cmap + 2);
            for (int i = 0; i < n; i++)
            {
                int rec = cmap + 4 + i * 8;
                int platform = U16(rec), encoding = U16(rec + 2);
                int sub = cmap + (int)U32(rec + 4);
                if (U16(sub) == 4 && (platform == 3 && encoding == 1 || platform == 0)) { cmapFormat4 = sub; if (platform == 3) break; }
            }
            if (cmapFormat4 < 0) throw new InvalidDataException("no Unicode character map");
            FromFile = true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or InvalidDataException or IndexOutOfRangeException or ArgumentOutOfRangeException)
        {
            Log.Warning($"Font {path} unreadable ({e.Message}); text is measured by estimate");
            data = null;
        }
    }

    public static UiFont Load(string path) => new(path);

    /// <summary>Horizontal advance of one character at em size 1.</summary>
    public float Advance(char c)
    {
        float a = advance[c];
        if (!float.IsNaN(a)) return a;
        a = Measure(c);
        advance[c] = a;
        return a;
    }

    public float Measure(ReadOnlySpan<char> s, float size)
    {
        float w = 0;
        foreach (var c in s) w += Advance(c);
        return w * size;
    }

    public bool HasGlyph(char c) => data == null ? c >= 32 : GlyphIndex(c) != 0;

    float Measure(char c)
    {
        if (c < 32) return 0;
        if (data == null) return c == ' ' ? 0.32f : 0.56f;
        int g = GlyphIndex(c);
        if (g == 0 && c != ' ') g = GlyphIndex('?'); // drawn as the fallback glyph
        int i = Math.Min(g, numHMetrics - 1);
        return U16(hmtxOffset + i * 4) / (float)unitsPerEm;
    }

    int GlyphIndex(char c)
    {
        int t = cmapFormat4;
        int segX2 = U16(t + 6);
        int ends = t + 14, starts = ends + segX2 + 2, deltas = starts + segX2, ranges = deltas + segX2;
        for (int s = 0; s < segX2; s += 2)
        {
            if (U16(ends + s) < c) continue;
            int start = U16(starts + s);
            if (start > c) return 0;
            int delta = I16(deltas + s), ro = U16(ranges + s);
            if (ro == 0) return (c + delta) & 0xFFFF;
            int at = ranges + s + ro + 2 * (c - start);
            int g = U16(at);
            return g == 0 ? 0 : (g + delta) & 0xFFFF;
        }
        return 0;
    }

    int Table(string tag)
    {
        int n = U16(4);
        for (int i = 0; i < n; i++)
        {
            int rec = 12 + i * 16;
            if (data![rec] == tag[0] && data[rec + 1] == tag[1] && data[rec + 2] == tag[2] && data[rec + 3] == tag[3])
                return (int)U32(rec + 8);
        }
        return -1;
    }

    int U16(int at) => BinaryPrimitives.ReadUInt16BigEndian(data.AsSpan(at, 2));
    int I16(int at) => BinaryPrimitives.ReadInt16BigEndian(data.AsSpan(at, 2));
    uint U32(int at) => BinaryPrimitives.ReadUInt32BigEndian(data.AsSpan(at, 4));
}
