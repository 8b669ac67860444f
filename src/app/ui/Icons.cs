/*
 * Rasterises small vector drawings into sprites on first use and keeps them for later requests.
 * Each icon is a function from a point to a coverage between 0 and 1, put together from the shape
 * helpers at the bottom; Math.Max unites shapes and multiplying by one minus a shape cuts it out.
 * Get samples that function at every pixel and stores the coverage as alpha. ArtWarmUp asks for
 * icons from a background thread, so the shared cache is used only under its lock.
 */
using System.Numerics;
using VellumarAR.Platform;

namespace VellumarAR.App;

/// <summary>The app's own icons, drawn once from distance functions (white on transparent; tint with the image colour).</summary>
public static class Icons
{
    /// <summary>
    /// Keyed by name alone: a second drawing or size under a name already used would get the first
    /// sprite back.
    /// </summary>
    static readonly Dictionary<string, Sprite> cache = new();

    /// <summary>
    /// The ring is cut out of the body, leaving a transparent lens outline that shows whatever lies
    /// behind the icon.
    /// </summary>
    public static Sprite Camera => Get("camera", 96, p =>
        Math.Max(Box(p, new(48, 54), new(34, 24), 8), Box(p, new(48, 26), new(12, 6), 3)) * (1 - Ring(p, new(48, 54), 13, 4)));
    public static Sprite Record => Get("record", 96, p => Math.Max(Ring(p, new(48, 48), 36, 5), Disc(p, new(48, 48), 20)));
    public static Sprite Qr => Get("qr", 96, p =>
    {
        float a = Math.Max(Ring(new(p.X, p.Y), new(26, 26), 14, 5) , Disc(p, new(26, 26), 5));
        float b = Math.Max(Ring(p, new(70, 26), 14, 5), Disc(p, new(70, 26), 5));
        float c = Math.Max(Ring(p, new(26, 70), 14, 5), Disc(p, new(26, 70), 5));
        // Three loose blocks fill the corner that the three ringed squares' positions leave free.
        float d = Math.Max(Box(p, new(66, 66), new(5, 5), 1), Math.Max(Box(p, new(80, 80), new(5, 5), 1), Box(p, new(80, 58), new(4, 4), 1)));
        return Math.Max(Math.Max(a, b), Math.Max(c, d));
    });
    public static Sprite Globe => Get("globe", 96, p =>
    {
        float ring = Ring(p, new(48, 48), 36, 5);
        // Stretching x by 2.2 before measuring the distance turns the circle into an ellipse about
        // 36 / 2.2 = 16.4 wide on each side of the centre. Inside trims what would spill over the
        // globe's edge.
        float meridian = Math.Clamp(1 - Math.Abs(Vector2.Distance(new((p.X - 48) * 2.2f + 48, p.Y), new(48, 48)) - 36) / 5f, 0, 1) * Inside(p, 36);
        // Full strength up to 1.5 from the line and nothing from 2.5 on, so with pixel centres at
        // halves exactly four rows are painted.
        float equator = Math.Clamp(2.5f - Math.Abs(p.Y - 48), 0, 1) * Inside(p, 36);
        float upper = Math.Clamp(2.5f - Math.Abs(p.Y - 30), 0, 1) * Inside(p, 34);
        float lower = Math.Clamp(2.5f - Math.Abs(p.Y - 66), 0, 1) * Inside(p, 34);
        return Math.Max(Math.Max(ring, meridian), Math.Max(equator, Math.Max(upper, lower)));
    });
    public static Sprite Menu => Get("menu", 96, p =>
        Math.Max(Box(p, new(48, 30), new(28, 4), 3), Math.Max(Box(p, new(48, 48), new(28, 4), 3), Box(p, new(48, 66), new(28, 4), 3))));
    public static Sprite Back => Get("back", 96, p =>
    {
        float a = Segment(p, new(60, 20), new(32, 48), 5);
        float b = Segment(p, new(32, 48), new(60, 76), 5);
        return Math.Max(a, b);
    });
    public static Sprite Download => Get("download", 96, p =>
        Math.Max(Math.Max(Segment(p, new(48, 18), new(48, 62), 5), Segment(p, new(30, 46), new(48, 64), 5)), Math.Max(Segment(p, new(66, 46), new(48, 64), 5), Box(p, new(48, 78), new(30, 4), 3))));
    public static Sprite Info => Get("info", 96, p => Math.Max(Ring(p, new(48, 48), 36, 5), Math.Max(Disc(p, new(48, 30), 5), Box(p, new(48, 58), new(4, 15), 2))));
    public static Sprite User => Get("user", 96, p => Math.Max(Disc(p, new(48, 34), 16), Box(p, new(48, 74), new(28, 14), 12)));
    /// <summary>
    /// Drawn on a 128 grid, unlike the others, so its centre is (64, 64): four corner brackets
    /// around a ring.
    /// </summary>
    public static Sprite Marker => Get("marker", 128, p =>
    {
        float frame = Math.Max(Segment(p, new(16, 16), new(46, 16), 6), Segment(p, new(16, 16), new(16, 46), 6));
        frame = Math.Max(frame, Math.Max(Segment(p, new(112, 16), new(82, 16), 6), Segment(p, new(112, 16), new(112, 46), 6)));
        frame = Math.Max(frame, Math.Max(Segment(p, new(16, 112), new(46, 112), 6), Segment(p, new(16, 112), new(16, 82), 6)));
        frame = Math.Max(frame, Math.Max(Segment(p, new(112, 112), new(82, 112), 6), Segment(p, new(112, 112), new(112, 82), 6)));
        return Math.Max(frame, Ring(p, new(64, 64), 18, 5));
    });

    /// <summary>The frames of the menu button: the bars fold into a cross (closed first, open last).</summary>
    public static List<Sprite> MenuFrames(int count = 8)
    {
        var frames = new List<Sprite>();
        for (int i = 0; i < count; i++)
        {
            // Runs from 0 to 1 inclusive; with 8 frames the steps are sevenths. A single frame
            // would divide 0 by 0, so it is taken as the open cross.
            float t = count == 1 ? 1 : i / (float)(count - 1);
            // The count is part of the name because the same index stands for a different angle
            // when the number of frames changes.
            frames.Add(Get("menu-frame-" + i + "-" + count, 96, p =>
            {
                float ang = t * MathF.PI / 4;
                var c = new Vector2(48, 48);
                var d1 = new Vector2(MathF.Cos(ang), MathF.Sin(ang)) * 28;
                var d2 = new Vector2(MathF.Cos(-ang), MathF.Sin(-ang)) * 28;
                // At t = 0 the outer bars lie flat at y 30 and 66, as in Menu. By t = 1 both have
                // moved to the centre and turned 45 degrees in opposite directions, while the
                // middle bar has faded out.
                float top = Segment(p, c - d1 + new Vector2(0, -18 * (1 - t)), c + d1 + new Vector2(0, -18 * (1 - t)), 4);
                float bottom = Segment(p, c - d2 + new Vector2(0, 18 * (1 - t)), c + d2 + new Vector2(0, 18 * (1 - t)), 4);
                float mid = (1 - t) * Segment(p, c - new Vector2(28, 0), c + new Vector2(28, 0), 4);
                return Math.Max(Math.Max(top, bottom), mid);
            }));
        }
        return frames;
    }

    /// <summary>A white icon of <paramref name="size"/> pixels whose alpha is <paramref name="coverage"/>, made once per name.</summary>
    internal static Sprite Get(string name, int size, Func<Vector2, float> coverage)
    {
        // Held during the drawing too, so a thread asking for an icon in progress waits for it
        // instead of drawing a second copy.
        lock (cache)
        {
            if (cache.TryGetValue(name, out var s)) return s;
            var tex = new Texture2D(size, size) { Name = "icon-" + name };
            var px = tex.Pixels;
            for (int y = 0; y < size; y++)
                for (int x = 0; x < size; x++)
                {
                    // Samples the pixel's centre, hence the half. The clamp keeps the byte
                    // conversion below in range whatever the function returns.
                    float a = Math.Clamp(coverage(new Vector2(x + 0.5f, y + 0.5f)), 0, 1);
                    int i = (y * size + x) * 4;
                    // Colour stays white even where alpha is 0, so only the alpha carries the
                    // shape and its soft edges.
                    px[i] = 255; px[i + 1] = 255; px[i + 2] = 255; px[i + 3] = (byte)(a * 255);
                }
            tex.Apply();
            s = Sprite.Create(tex);
            cache[name] = s;
            return s;
        }
    }

    /// <summary>
    /// The edge fades over one pixel: coverage is 1 at r - 0.5, one half at r and 0 at r + 0.5.
    /// Ring, Box and Segment soften their edges in the same way.
    /// </summary>
    static float Disc(Vector2 p, Vector2 c, float r) => Math.Clamp(r - Vector2.Distance(p, c) + 0.5f, 0, 1);
    /// <summary>
    /// A hard mask without a soft edge, centred for 96-pixel icons only.
    /// </summary>
    static float Inside(Vector2 p, float r) => Vector2.Distance(p, new(48, 48)) <= r ? 1 : 0;
    /// <summary>
    /// The stroke straddles the radius: r 36 with w 5 runs from 33.5 to 38.5.
    /// </summary>
    static float Ring(Vector2 p, Vector2 c, float r, float w) => Math.Clamp(w / 2 - Math.Abs(Vector2.Distance(p, c) - r) + 0.5f, 0, 1);

    /// <summary>
    /// Takes half extents, with the rounding inside them: half (28, 4) around (48, 30) spans x 20
    /// to 76 and y 26 to 34.
    /// </summary>
    static float Box(Vector2 p, Vector2 c, Vector2 half, float radius)
    {
        var q = Vector2.Abs(p - c) - half + new Vector2(radius);
        // Signed distance to the rounded edge, negative inside. The first term measures outside
        // the shrunken core, the second inside it, and subtracting the radius grows the core back
        // to full size.
        float d = Vector2.Max(q, Vector2.Zero).Length() + Math.Min(Math.Max(q.X, q.Y), 0) - radius;
        return Math.Clamp(0.5f - d, 0, 1);
    }

    /// <summary>
    /// The ends a and b must differ, since their squared distance is the divisor.
    /// </summary>
    internal static float Segment(Vector2 p, Vector2 a, Vector2 b, float w)
    {
        var pa = p - a; var ba = b - a;
        // Position of the nearest point along the stroke; clamping it to the ends gives round caps
        // that reach w / 2 beyond them, which is what closes the joints between strokes sharing an
        // end.
        float h = Math.Clamp(Vector2.Dot(pa, ba) / Vector2.Dot(ba, ba), 0, 1);
        return Math.Clamp(w / 2 - (pa - ba * h).Length() + 0.5f, 0, 1);
    }
}
