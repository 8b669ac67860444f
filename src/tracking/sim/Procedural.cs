/*
 * Draws synthetic pictures from a seed: textures with many, few or look-alike features, and a
 * cluttered wooden desk. Each generator starts its own Random from the seed and passes it to the
 * colour and gradient helpers, so the order of the draws decides the result. The desk alone is
 * cached: DeskTexture keeps the last one's pixels behind a lock and calls MakeDeskTexture when
 * they don't match or have been collected. Callers get a Mat of their own and dispose of it.
 */
using OpenCvSharp;

namespace VellumarAR.Tracking;

/// <summary>
/// Seeded pictures for tests, benchmarks and the default desk: rich, poor and repetitive texture.
/// </summary>
public static class Procedural
{
    /// <summary>
    /// Letters are picked by index, so changing the order or length changes the text drawn for a
    /// given seed.
    /// </summary>
    const string Letters = "ABCDEFGHJKLMNPQRSTUVWXYZ0123456789";

    /// <summary>Many shapes, letters and edges at several sizes: what a good printed marker looks like.</summary>
    public static Mat RichTexture(int seed, int width, int height)
    {
        // Adding, removing or reordering a draw from rng changes all that is drawn after it, and
        // so the picture a seed stands for.
        var rng = new Random(seed);
        var img = new Mat(height, width, MatType.CV_8UC3);
        Gradient(img, rng);
        var scale = Math.Min(width, height) / 512.0;
        // Shapes grow with the area, on top of a fixed 40: 512 × 512 gets 220, 512 × 384 gets 135
        // + 40 = 175.
        var shapes = (int)(180 * width * height / (512.0 * 512.0)) + 40;
        for (var i = 0; i < shapes; i++)
        {
            var c = RandomColour(rng);
            var p = new Point(rng.Next(width), rng.Next(height));
            // The power favours small shapes. At scale 1 sizes run from 6 to 95, and a middling
            // draw of 0.5 gives 19 + 6 = 25.
            var size = (int)(Math.Pow(rng.NextDouble(), 2.2) * 90 * scale) + (int)(4 * scale) + 2;
            switch (rng.Next(6))
            {
                case 0: Cv2.Circle(img, p, size, c, rng.Next(3) == 0 ? -1 : Math.Max(1, size / 6), LineTypes.AntiAlias); break;
                case 1: Cv2.Rectangle(img, new Rect(p.X, p.Y, size, (int)(size * (0.3 + rng.NextDouble() * 1.5))), c, rng.Next(2) == 0 ? -1 : Math.Max(1, size / 8)); break;
                case 2: Cv2.Ellipse(img, new RotatedRect(new Point2f(p.X, p.Y), new Size2f(size * 2, size * (0.4 + rng.NextDouble())), rng.Next(180)), c, -1, LineTypes.AntiAlias); break;
                case 3:
                    // Three to six corners around p. ToArray runs the query once, so its random
                    // draws happen here and in order.
                    var pts = Enumerable.Range(0, 3 + rng.Next(4)).Select(_ => new Point(p.X + rng.Next(-size, size + 1), p.Y + rng.Next(-size, size + 1))).ToArray();
                    Cv2.FillPoly(img, [pts], c, LineTypes.AntiAlias);
                    break;
                case 4: Cv2.Line(img, p, new Point(p.X + rng.Next(-3 * size, 3 * size), p.Y + rng.Next(-3 * size, 3 * size)), c, Math.Max(1, (int)(rng.Next(1, 6) * scale)), LineTypes.AntiAlias); break;
                default:
                    var text = new string(Enumerable.Range(0, 1 + rng.Next(5)).Select(_ => Letters[rng.Next(Letters.Length)]).ToArray());
                    Cv2.PutText(img, text, p, (HersheyFonts)rng.Next(8), 0.5 + rng.NextDouble() * 2.5 * scale, c, Math.Max(1, (int)(rng.Next(1, 4) * scale)), LineTypes.AntiAlias);
                    break;
            }
        }
        return img;
    }

    /// <summary>A soft gradient with a few large blobs: too little texture to recognise reliably.</summary>
    public static Mat PoorTexture(int seed, int width, int height)
    {
        var rng = new Random(seed);
        var img = new Mat(height, width, MatType.CV_8UC3);
        Gradient(img, rng);
        // Radii are a third to a fifth of the shorter side.
        for (var i = 0; i < 3; i++)
            Cv2.Circle(img, new Point(rng.Next(width), rng.Next(height)), Math.Min(width, height) / (3 + rng.Next(3)), RandomColour(rng), -1, LineTypes.AntiAlias);
        // A zero size lets OpenCV derive the kernel from sigma, which follows the picture's size:
        // a shorter side of 500 gives 20.
        Cv2.GaussianBlur(img, img, new Size(0, 0), Math.Min(width, height) / 25.0);
        return img;
    }

    /// <summary>A regular grid: features everywhere but all alike.</summary>
    public static Mat Repetitive(int seed, int width, int height)
    {
        var rng = new Random(seed);
        var img = new Mat(height, width, MatType.CV_8UC3, new Scalar(235, 235, 235));
        // Between 8 and 13 cells fit along the shorter side, unless the 8-pixel minimum takes
        // over: 512 gives cells of 39 to 64 pixels.
        var cell = Math.Max(8, Math.Min(width, height) / (8 + rng.Next(6)));
        var c = RandomColour(rng);
        // Cells whose column and row add up to an even number are filled, which makes a
        // chequerboard. Those that overrun the right or bottom edge are clipped by OpenCV.
        for (var y = 0; y < height; y += cell)
            for (var x = 0; x < width; x += cell)
                if (((x / cell) + (y / cell)) % 2 == 0) Cv2.Rectangle(img, new Rect(x, y, cell, cell), c, -1);
        return img;
    }

    // The last desk made, by its seed and size: desks opened one after another (a test run, a camera
    // reopened) share one, and it goes with the next full collection when nobody opens another.
    static readonly object deskGate = new();
    /// <summary>
    /// Describes the pixels in deskPixels, so both are read and replaced together under deskGate.
    /// </summary>
    static (int Seed, int Width, int Height) deskKey;
    static WeakReference<byte[]>? deskPixels;

    /// <summary>A wooden desk with papers and small objects on it.</summary>
    public static Mat DeskTexture(int seed, int width, int height)
    {
        lock (deskGate)
        {
            // TryGetTarget yields a strong reference, so the array can't be collected while it is
            // being copied.
            if (deskKey == (seed, width, height) && deskPixels != null && deskPixels.TryGetTarget(out var kept))
            {
                // A fresh Mat for each caller, because callers draw on or dispose of theirs. The
                // single block copy relies on a newly allocated Mat having no padding between
                // rows.
                var copy = new Mat(height, width, MatType.CV_8UC3);
                System.Runtime.InteropServices.Marshal.Copy(kept, 0, copy.Data, kept.Length);
                return copy;
            }
        }
        // Drawn outside the lock so that a slow desk doesn't hold up other callers. Two threads
        // may then both draw the same desk; the seed makes them equal, and the later one stays in
        // the cache.
        var made = MakeDeskTexture(seed, width, height);
        // Three bytes a pixel: a 2048 × 2048 desk takes about 12.6 MB, held only weakly once this
        // method returns.
        var pixels = new byte[width * height * 3];
        System.Runtime.InteropServices.Marshal.Copy(made.Data, pixels, 0, pixels.Length);
        lock (deskGate)
        {
            deskKey = (seed, width, height);
            deskPixels = new WeakReference<byte[]>(pixels);
        }
        return made;
    }

    static Mat MakeDeskTexture(int seed, int width, int height)
    {
        var rng = new Random(seed);
        var img = new Mat(height, width, MatType.CV_8UC3);
        // Wood grain: stripes along x with slow waves, computed per row in managed code.
        var row = new byte[width * 3];
        var phase = rng.NextDouble() * 10;
        var wave = new double[width];
        // The sideways wave doesn't depend on y, so it is worked out once per column. It shifts
        // the stripes by up to 14 pixels.
        for (var x = 0; x < width; x++) wave[x] = 14 * Math.Sin(x / 97.0 + phase);
        for (var y = 0; y < height; y++)
        {
            for (var x = 0; x < width; x++)
            {
                // v runs from 0 to 1 and k from 0.75 to 1, so red, for instance, stays between 112
                // and 150. Stripes repeat about every 35 rows (2π × 5.5).
                var v = Math.Sin((y + wave[x]) / 5.5) * 0.5 + 0.5;
                var k = 0.75 + 0.25 * v;
                row[x * 3] = (byte)(60 * k); row[x * 3 + 1] = (byte)(105 * k); row[x * 3 + 2] = (byte)(150 * k);
            }
            // Ptr(y) finds the start of the row, so this copy doesn't depend on how rows are
            // spaced in memory.
            System.Runtime.InteropServices.Marshal.Copy(row, 0, img.Ptr(y), row.Length);
        }
        // Clutter: sheets with lines of "text", pens, coins.
        for (var i = 0; i < 40; i++)
        {
            var p = new Point(rng.Next(width), rng.Next(height));
            switch (rng.Next(3))
            {
                case 0:
                    var w = 60 + rng.Next(160); var h = 80 + rng.Next(160);
                    var sheet = new RotatedRect(new Point2f(p.X, p.Y), new Size2f(w, h), rng.Next(180));
                    var corners = sheet.Points().Select(q => new Point((int)q.X, (int)q.Y)).ToArray();
                    Cv2.FillConvexPoly(img, corners, new Scalar(215 + rng.Next(30), 215 + rng.Next(30), 215 + rng.Next(30)), LineTypes.AntiAlias);
                    // One line per 14 pixels of height but only 12 apart, so they end above the
                    // sheet's bottom: a height of 140 gives 10 lines, the last 118 below the top.
                    for (var l = 0; l < h / 14; l++)
                        Cv2.Line(img, new Point(p.X - w / 3, p.Y - h / 2 + 10 + l * 12), new Point(p.X - w / 3 + rng.Next(w / 2), p.Y - h / 2 + 10 + l * 12), new Scalar(90, 90, 90), 2);
                    break;
                case 1:
                    Cv2.Line(img, p, new Point(p.X + rng.Next(-120, 120), p.Y + rng.Next(-120, 120)), RandomColour(rng), 6 + rng.Next(6), LineTypes.AntiAlias);
                    break;
                default:
                    Cv2.Circle(img, p, 10 + rng.Next(25), RandomColour(rng), -1, LineTypes.AntiAlias);
                    break;
            }
        }
        return img;
    }

    /// <summary>
    /// Fills img with a vertical blend and takes six numbers from rng before the caller draws
    /// anything else.
    /// </summary>
    static void Gradient(Mat img, Random rng)
    {
        var a = RandomColour(rng, 140, 255);
        var b = RandomColour(rng, 100, 255);
        using var top = new Mat(1, 1, MatType.CV_8UC3, a);
        using var bottom = new Mat(1, 1, MatType.CV_8UC3, b);
        using var two = new Mat();
        Cv2.VConcat([top, bottom], two);
        // Stretches a picture one pixel wide and two high. Linear resizing blends between pixel
        // centres, so about the top and bottom quarters stay plain. img already has this size and
        // type, so its own buffer is filled.
        Cv2.Resize(two, img, new Size(img.Width, img.Height), 0, 0, InterpolationFlags.Linear);
    }

    /// <summary>
    /// max is exclusive, so the defaults cover 0 to 255. The channels are drawn in OpenCV's blue,
    /// green, red order.
    /// </summary>
    static Scalar RandomColour(Random rng, int min = 0, int max = 256) =>
        new(rng.Next(min, max), rng.Next(min, max), rng.Next(min, max));
}
