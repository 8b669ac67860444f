/*
 * Draws the demo's marker, picture and badge images with OpenCV and returns them as PNG bytes.
 * Each public picture method seeds its own Random through StableHash, fills a Gradient, paints one
 * or two themes over it and then adds details and a title. Later steps cover earlier ones, so
 * their order decides what stays visible. The same Random passes through all the helpers, so
 * adding, removing or moving a single draw changes everything drawn after it.
 */
using System.Runtime.InteropServices;
using OpenCvSharp;

namespace VellumarAR.Server.Seed;

/// <summary>
/// Procedural pictures for the demo. Marker images need many sharp, unevenly spread corners and no repeats,
/// so each one layers a main structure (tiles, skyline, waves …), a second one at lower density, scattered
/// glyphs, a title and an asymmetric frame. Everything comes from a seeded generator: same seed, same bytes.
/// </summary>
public static class MarkerArt
{
    /// <summary>
    /// Must match the number of cases in Paint, counting its default as the last theme.
    /// </summary>
    const int Themes = 6;

    public static byte[] MarkerPng(string name, int seed, int index, int size = 1024)
    {
        // The prefix gives a marker, a picture and a badge of the same name and seed different
        // random streams.
        var rng = new Random(StableHash(seed, "marker:" + name));
        using var m = Gradient(size, size, rng);
        var main = index % Themes;
        // Adds 1 to 5 before the remainder, so the second theme differs from the first. With main
        // = 4 and a draw of 3, (4 + 1 + 3) % 6 gives 2.
        var second = (main + 1 + rng.Next(Themes - 1)) % Themes;
        Paint(m, rng, main, 1.0);
        Paint(m, rng, second, 0.45);
        Glyphs(m, rng, 60);
        Codes(m, rng, 8);
        Title(m, rng, name.ToUpperInvariant(), 2.4);
        // Comes last so that the margin and corner marks cover whatever ran to the edge.
        Frame(m, rng);
        return Png(m);
    }

    /// <summary>A landscape picture for image contents.</summary>
    public static byte[] PicturePng(string title, int seed, int width = 1024, int height = 640)
    {
        var rng = new Random(StableHash(seed, "picture:" + title));
        using var m = Gradient(width, height, rng);
        Paint(m, rng, rng.Next(Themes), 0.8);
        Glyphs(m, rng, 25);
        Title(m, rng, title, 1.8);
        return Png(m);
    }

    /// <summary>A small plain picture with a title: application button, category button.</summary>
    public static byte[] BadgePng(string title, int seed, int width, int height)
    {
        var rng = new Random(StableHash(seed, "badge:" + title));
        using var m = Gradient(width, height, rng);
        // Fixed theme 5, Rings, at low density: 2 + (int)(4 * 0.3) gives 3 centres.
        Paint(m, rng, 5, 0.3);
        // The letters grow with the badge: a width of 640 gives scale 2, and anything below 256
        // stays at 0.8.
        Title(m, rng, title, Math.Max(0.8, width / 320.0), centred: true);
        return Png(m);
    }

    static byte[] Png(Mat m)
    {
        // Level 1 favours speed over file size; PNG stays lossless at any level.
        Cv2.ImEncode(".png", m, out var bytes, new ImageEncodingParam(ImwriteFlags.PngCompression, 1));
        return bytes;
    }

    /// <summary>FNV-1a over the seed and a name: string.GetHashCode differs between runs.</summary>
    public static int StableHash(int seed, string name)
    {
        // The multiplications are meant to wrap at 32 bits, also in a build that checks overflow.
        unchecked
        {
            uint h = 2166136261;
            foreach (var b in BitConverter.GetBytes(seed)) { h ^= b; h *= 16777619; }
            // Mixes in each 16-bit char as one unit, not byte by byte. Any change here gives every
            // picture a new seed.
            foreach (var ch in name) { h ^= ch; h *= 16777619; }
            // Clears the top bit so that the result is a non-negative int.
            return (int)(h & 0x7fffffff);
        }
    }

    /// <summary>
    /// Random colour by hue, saturation and value, where the two minimums keep it from getting too
    /// grey or too dark. Each call takes three draws.
    /// </summary>
    static Scalar Colour(Random rng, double minSat = 0.45, double minVal = 0.35)
    {
        var hue = rng.NextDouble() * 6;
        var s = minSat + rng.NextDouble() * (1 - minSat);
        var v = minVal + rng.NextDouble() * (1 - minVal);
        var i = (int)hue; var f = hue - i;
        double p = v * (1 - s), q = v * (1 - s * f), t = v * (1 - s * (1 - f));
        // The whole part of the hue picks one of six sectors and f is the position inside it. Hue
        // 2.5 with s = v = 1 gives p = 0 and t = 0.5, so red 0, green 1, blue 0.5.
        var (r, g, b) = i switch { 0 => (v, t, p), 1 => (q, v, p), 2 => (p, v, t), 3 => (p, q, v), 4 => (t, p, v), _ => (v, p, q) };
        // OpenCV keeps channels in blue, green, red order.
        return new Scalar(b * 255, g * 255, r * 255);
    }

    /// <summary>
    /// Blends two random colours across the whole picture, either outwards from a point or along a
    /// direction. The caller owns the returned Mat and must dispose it.
    /// </summary>
    static Mat Gradient(int w, int h, Random rng)
    {
        var a = Colour(rng, 0.2, 0.6); var b = Colour(rng, 0.3, 0.3);
        var radial = rng.Next(2) == 0;
        // Centre and angle are both drawn whichever kind is chosen, so the choice does not shift
        // the later draws.
        double cx = rng.NextDouble() * w, cy = rng.NextDouble() * h, angle = rng.NextDouble() * Math.PI;
        double dx = Math.Cos(angle), dy = Math.Sin(angle), maxD = Math.Sqrt(w * (double)w + h * (double)h);
        var pixels = new byte[w * h * 3];
        // The colours read once: Scalar's indexer in the inner loop made this most of a picture's time.
        double a0 = a.Val0, a1 = a.Val1, a2 = a.Val2, d0 = b.Val0 - a0, d1 = b.Val1 - a1, d2 = b.Val2 - a2;
        for (var y = 0; y < h; y++)
        for (var x = 0; x < w; x++)
        {
            // t is the share of the second colour, held within 0 to 1. The radial blend is
            // complete at 70% of the diagonal. The linear one is 0.5 in the middle; at 1024 x 1024
            // and angle 0 it runs only from about 0.15 to 0.85, as it divides by the diagonal.
            var t = radial
                ? Math.Min(1, Math.Sqrt((x - cx) * (x - cx) + (y - cy) * (y - cy)) / (maxD * 0.7))
                : Math.Clamp(((x - w / 2.0) * dx + (y - h / 2.0) * dy) / maxD + 0.5, 0, 1);
            var o = (y * w + x) * 3;
            // With t in 0 to 1 the value stays between the two colours, so the cast to byte cannot
            // overflow.
            pixels[o] = (byte)(a0 + d0 * t);
            pixels[o + 1] = (byte)(a1 + d1 * t);
            pixels[o + 2] = (byte)(a2 + d2 * t);
        }
        var m = new Mat(h, w, MatType.CV_8UC3);
        // One copy is enough because a newly created Mat has no padding between rows, just like
        // the array.
        Marshal.Copy(pixels, 0, m.Data, pixels.Length);
        return m;
    }

    /// <summary>
    /// Density scales how much a theme draws: the number of shapes, or the chance that a tile or
    /// building appears. Any theme outside 0 to 4 ends up as Rings.
    /// </summary>
    static void Paint(Mat m, Random rng, int theme, double density)
    {
        switch (theme)
        {
            case 0: Mosaic(m, rng, new Rect(0, 0, m.Width, m.Height), density, 0); break;
            case 1: Constellation(m, rng, density); break;
            case 2: Skyline(m, rng, density); break;
            case 3: Waves(m, rng, density); break;
            case 4: Shards(m, rng, density); break;
            default: Rings(m, rng, density); break;
        }
    }

    /// <summary>
    /// Cuts the rectangle in two again and again and paints the pieces that are not cut further.
    /// Both halves share the same Random, so the first is finished before the second starts.
    /// </summary>
    static void Mosaic(Mat m, Random rng, Rect r, double density, int depth)
    {
        var min = 40 + rng.Next(80);
        // The first two levels skip this test and try to cut. From depth 2 a piece stops when a
        // side is under twice min, which is redrawn per call from 40 to 119, or by a 12% chance. A
        // side under 80 therefore stops for certain, which ends the recursion.
        if (depth > 1 && (r.Width < min * 2 || r.Height < min * 2 || rng.NextDouble() < 0.12))
        {
            // An unpainted tile lets the layer below show through: at density 0.45 about 55% of
            // them do.
            if (rng.NextDouble() > density) return;
            Cv2.Rectangle(m, r, Colour(rng), -1);
            Cv2.Rectangle(m, r, new Scalar(20, 20, 20), 2, LineTypes.AntiAlias);
            var c = new Point(r.X + r.Width / 2, r.Y + r.Height / 2);
            // A draw of 3 has no case and leaves the tile plain.
            switch (rng.Next(4))
            {
                case 0: Cv2.Circle(m, c, Math.Max(3, Math.Min(r.Width, r.Height) / 3), Colour(rng), -1, LineTypes.AntiAlias); break;
                case 1: Cv2.Line(m, r.TopLeft, r.BottomRight, Colour(rng, 0.2, 0.1), 3, LineTypes.AntiAlias); break;
                case 2: Cv2.FillPoly(m, [[new Point(r.X, r.Bottom), c, new Point(r.Right, r.Bottom)]], Colour(rng), LineTypes.AntiAlias); break;
            }
            return;
        }
        // Favours cutting across the longer side, three times in four, which keeps the pieces from
        // turning into strips.
        var vertical = r.Width > r.Height ? rng.NextDouble() < 0.75 : rng.NextDouble() < 0.25;
        if (vertical && r.Width >= 2 * 30)
        {
            // Leaves at least 30 pixels on both sides: a width of 200 gives a cut from 30 to 169.
            var cut = 30 + rng.Next(Math.Max(1, r.Width - 60));
            Mosaic(m, rng, new Rect(r.X, r.Y, cut, r.Height), density, depth + 1);
            Mosaic(m, rng, new Rect(r.X + cut, r.Y, r.Width - cut, r.Height), density, depth + 1);
        }
        else if (r.Height >= 2 * 30)
        {
            var cut = 30 + rng.Next(Math.Max(1, r.Height - 60));
            Mosaic(m, rng, new Rect(r.X, r.Y, r.Width, cut), density, depth + 1);
            Mosaic(m, rng, new Rect(r.X, r.Y + cut, r.Width, r.Height - cut), density, depth + 1);
        }
    }

    static Point RandomPoint(Mat m, Random rng) => new(rng.Next(m.Width), rng.Next(m.Height));

    static void Constellation(Mat m, Random rng, double density)
    {
        // The list fixes the points. As a lazy query, each pass would draw new random positions
        // and the lines would miss their stars.
        var stars = Enumerable.Range(0, (int)(140 * density)).Select(_ => RandomPoint(m, rng)).ToList();
        // Lines go first so that the stars cover their ends.
        for (var i = 0; i < stars.Count; i++)
        {
            var j = rng.Next(stars.Count);
            if (rng.NextDouble() < 0.6) Cv2.Line(m, stars[i], stars[j], Colour(rng, 0.1, 0.8), 1 + rng.Next(3), LineTypes.AntiAlias);
        }
        foreach (var s in stars)
        {
            var radius = 3 + rng.Next(28);
            if (rng.Next(3) == 0) Cv2.Circle(m, s, radius, Colour(rng), 2 + rng.Next(4), LineTypes.AntiAlias);
            else Cv2.Circle(m, s, radius, Colour(rng), -1, LineTypes.AntiAlias);
        }
    }

    static void Skyline(Mat m, Random rng, double density)
    {
        var sun = RandomPoint(m, rng);
        // Halving Y keeps the sun's centre in the upper half.
        Cv2.Circle(m, new Point(sun.X, sun.Y / 2), 40 + rng.Next(80), Colour(rng, 0.6, 0.8), -1, LineTypes.AntiAlias);
        // The bound is a fraction, so it rounds up: 12 * 0.45 is 5.4 and gives six ellipses.
        for (var i = 0; i < 12 * density; i++)
            Cv2.Ellipse(m, RandomPoint(m, rng), new Size(40 + rng.Next(90), 12 + rng.Next(25)), rng.Next(20) - 10, 0, 360, Colour(rng, 0.0, 0.85), -1, LineTypes.AntiAlias);
        var x = rng.Next(30);
        var width = m.Width;
        while (x < width)
        {
            var w = 40 + rng.Next(110);
            var h = (int)(m.Height * (0.2 + rng.NextDouble() * 0.6));
            // Width and height are drawn before this test, so a skipped building leaves a gap of
            // its own width.
            if (rng.NextDouble() < density)
            {
                var r = new Rect(x, m.Height - h, w, h);
                Cv2.Rectangle(m, r, Colour(rng, 0.3, 0.2), -1);
                Cv2.Rectangle(m, r, new Scalar(10, 10, 10), 2);
                var lit = Colour(rng, 0.5, 0.8);
                var step = 12 + rng.Next(14);
                // Windows are half a step wide, leaving a gap of about the same size; a step of 12
                // gives 6 pixels of each.
                for (var wy = r.Y + 10; wy < r.Bottom - 12; wy += step)
                for (var wx = r.X + 6; wx < r.Right - 10; wx += step)
                    if (rng.NextDouble() < 0.55) Cv2.Rectangle(m, new Rect(wx, wy, step / 2, step / 2), lit, -1);
            }
            x += w + rng.Next(25);
        }
    }

    static void Waves(Mat m, Random rng, double density)
    {
        for (var i = 0; i < 18 * density; i++)
        {
            double amp = 10 + rng.NextDouble() * 90, freq = 0.004 + rng.NextDouble() * 0.03, phase = rng.NextDouble() * 6.3;
            var baseY = rng.Next(m.Height);
            var pts = new List<Point>();
            var width = m.Width;
            // The second sine runs at 3.1 times the frequency, not a whole multiple, so the crests
            // vary in shape along the line. The points lie 8 pixels apart, and the <= lets a width
            // such as 1024 reach the right edge.
            for (var x = 0; x <= width; x += 8) pts.Add(new Point(x, (int)(baseY + amp * Math.Sin(x * freq + phase) + amp * 0.3 * Math.Sin(x * freq * 3.1))));
            Cv2.Polylines(m, [pts], false, Colour(rng), 3 + rng.Next(10), LineTypes.AntiAlias);
        }
        for (var i = 0; i < 30 * density; i++)
        {
            var c = RandomPoint(m, rng); var s = 10 + rng.Next(35);
            Cv2.FillPoly(m, [[new Point(c.X, c.Y - s), new Point(c.X - s, c.Y + s), new Point(c.X + s, c.Y + s / 2)]], Colour(rng), LineTypes.AntiAlias);
        }
    }

    static void Shards(Mat m, Random rng, double density)
    {
        for (var i = 0; i < 70 * density; i++)
        {
            var c = RandomPoint(m, rng);
            var n = 3 + rng.Next(4); var size = 40 + rng.Next(210);
            var start = rng.NextDouble() * 6.3;
            // The angles rise around the centre: with at most six points they are over 1 radian
            // apart and the jitter stays below 0.5, so the outline does not cross itself. ToArray
            // matters because the fill and the outline must use the same points.
            var pts = Enumerable.Range(0, n).Select(k =>
            {
                var a = start + k * 2 * Math.PI / n + rng.NextDouble() * 0.5;
                var r = size * (0.4 + rng.NextDouble() * 0.6);
                return new Point(c.X + (int)(r * Math.Cos(a)), c.Y + (int)(r * Math.Sin(a)));
            }).ToArray();
            Cv2.FillPoly(m, [pts], Colour(rng), LineTypes.AntiAlias);
            if (rng.Next(2) == 0) Cv2.Polylines(m, [pts], true, new Scalar(15, 15, 15), 2 + rng.Next(3), LineTypes.AntiAlias);
        }
    }

    static void Rings(Mat m, Random rng, double density)
    {
        // At least two centres at any density from 0 up; 1.0 gives six.
        var centres = 2 + (int)(4 * density);
        for (var i = 0; i < centres; i++)
        {
            var c = RandomPoint(m, rng);
            var outer = 60 + rng.Next(220);
            var spokes = 6 + rng.Next(18);
            for (var k = 0; k < spokes; k++)
            {
                var a = k * 2 * Math.PI / spokes + rng.NextDouble() * 0.2;
                Cv2.Line(m, c, new Point(c.X + (int)(outer * 1.3 * Math.Cos(a)), c.Y + (int)(outer * 1.3 * Math.Sin(a))), Colour(rng, 0.2, 0.2), 2, LineTypes.AntiAlias);
            }
            // Goes from the outside in, so each smaller ring lies over the larger one where their
            // strokes meet.
            for (var r = outer; r > 8; r -= 10 + rng.Next(25))
                Cv2.Circle(m, c, r, Colour(rng), 4 + rng.Next(9), LineTypes.AntiAlias);
        }
    }

    static void Glyphs(Mat m, Random rng, int count)
    {
        for (var i = 0; i < count; i++)
        {
            var c = RandomPoint(m, rng); var s = 6 + rng.Next(16); var col = Colour(rng, 0.3, 0.1);
            switch (rng.Next(4))
            {
                case 0:
                    Cv2.Line(m, new Point(c.X - s, c.Y), new Point(c.X + s, c.Y), col, 3, LineTypes.AntiAlias);
                    Cv2.Line(m, new Point(c.X, c.Y - s), new Point(c.X, c.Y + s), col, 3, LineTypes.AntiAlias);
                    break;
                case 1: Cv2.Rectangle(m, new Rect(c.X - s / 2, c.Y - s / 2, s, s), col, -1); break;
                case 2: Cv2.Circle(m, c, s / 2 + 2, col, 2, LineTypes.AntiAlias); break;
                default:
                    Cv2.FillPoly(m, [[new Point(c.X, c.Y - s), new Point(c.X + s, c.Y), new Point(c.X, c.Y + s), new Point(c.X - s, c.Y)]], col, LineTypes.AntiAlias);
                    break;
            }
        }
    }

    static void Title(Mat m, Random rng, string text, double scale, bool centred = false)
    {
        var font = HersheyFonts.HersheyDuplex;
        // Set from the requested scale and not reduced when the loop below shrinks the text: 2.4
        // gives 5.
        var thickness = Math.Max(2, (int)(scale * 2.2));
        var size = Cv2.GetTextSize(text, font, scale, thickness, out var baseline);
        var maxWidth = m.Width * 0.8;
        // Shrinks by a tenth at a time until the text fits 80% of the width. It gives up once the
        // scale is 0.4 or less, so a very long title can still be wider.
        while (size.Width > maxWidth && scale > 0.4)
        {
            scale *= 0.9;
            size = Cv2.GetTextSize(text, font, scale, thickness, out baseline);
        }
        var pad = (int)(14 * scale);
        // Without centring, the title starts 8% in and moves by whatever room is left. In a
        // picture 1024 wide, a text of 600 pixels starts between 81 and 340.
        var x = centred ? (m.Width - size.Width) / 2 : (int)(m.Width * 0.08) + rng.Next(Math.Max(1, (int)(m.Width * 0.84) - size.Width));
        // y is the baseline, not the top: the title sits in a band near the top or the bottom of
        // the picture.
        var y = centred ? (m.Height + size.Height) / 2
            : (rng.Next(2) == 0 ? (int)(m.Height * 0.22) : (int)(m.Height * 0.82)) + rng.Next(Math.Max(1, m.Height / 12));
        // The box adds the baseline depth below y, so letters that reach under the line are
        // covered too.
        var box = new Rect(x - pad, y - size.Height - pad, size.Width + 2 * pad, size.Height + baseline + 2 * pad);
        Cv2.Rectangle(m, box, new Scalar(245, 245, 245), -1);
        Cv2.Rectangle(m, box, new Scalar(20, 20, 20), Math.Max(2, thickness / 2));
        Cv2.PutText(m, text, new Point(x, y), font, scale, new Scalar(25, 25, 25), thickness, LineTypes.AntiAlias);
    }

    static void Codes(Mat m, Random rng, int count)
    {
        // I, O, 0 and 1 are left out, as they are easily confused.
        const string letters = "ABCDEFGHJKLMNPQRSTUVWXYZ23456789";
        for (var i = 0; i < count; i++)
        {
            // Two to four characters, a dash and a number from 10 to 98, since the upper bound is
            // exclusive.
            var code = new string(Enumerable.Range(0, 2 + rng.Next(3)).Select(_ => letters[rng.Next(letters.Length)]).ToArray()) + "-" + rng.Next(10, 99);
            // Needs a picture at least 220 wide and 100 high, because Next throws on a negative
            // bound.
            var p = new Point(40 + rng.Next(m.Width - 220), 60 + rng.Next(m.Height - 100));
            var scale = 0.8 + rng.NextDouble() * 1.2;
            // A thicker white copy, shifted by 2 pixels, keeps the code readable on dark ground.
            Cv2.PutText(m, code, new Point(p.X + 2, p.Y + 2), HersheyFonts.HersheySimplex, scale, new Scalar(255, 255, 255), 4, LineTypes.AntiAlias);
            Cv2.PutText(m, code, p, HersheyFonts.HersheySimplex, scale, Colour(rng, 0.2, 0.0), 2, LineTypes.AntiAlias);
        }
    }

    /// <summary>White margin, black border and two unlike corner marks, so the image has one upright orientation.</summary>
    static void Frame(Mat m, Random rng)
    {
        int w = m.Width, h = m.Height, margin = w / 40, border = w / 56;
        // OpenCV centres a stroke on the outline, and here the outer half falls outside the
        // picture. Doubling the thickness leaves the full margin visible: 25 pixels at a width of
        // 1024.
        Cv2.Rectangle(m, new Rect(0, 0, w, h), new Scalar(255, 255, 255), margin * 2);
        Cv2.Rectangle(m, new Rect(margin, margin, w - 2 * margin, h - 2 * margin), new Scalar(15, 15, 15), border);
        // Places the corner marks just inside the black border: 25 + 18 = 43 pixels in from the
        // edge at 1024.
        var inner = margin + border;
        var t = w / 9;
        Cv2.FillPoly(m, [[new Point(inner, inner), new Point(inner + t, inner), new Point(inner, inner + t)]], new Scalar(15, 15, 15), LineTypes.AntiAlias);
        Cv2.Rectangle(m, new Rect(w - inner - t / 2, h - inner - t / 2, t / 2, t / 2), Colour(rng, 0.8, 0.5), -1);
        Cv2.Rectangle(m, new Rect(w - inner - t / 2, h - inner - t / 2, t / 2, t / 2), new Scalar(15, 15, 15), 3);
    }
}
