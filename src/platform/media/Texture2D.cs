using StbImageSharp;
using StbImageWriteSharp;
using ReadComponents = StbImageSharp.ColorComponents;
using WriteComponents = StbImageWriteSharp.ColorComponents;

namespace VellumarAR.Platform;

/// <summary>One RGBA pixel.</summary>
public readonly record struct Rgba32(byte R, byte G, byte B, byte A = 255);

/// <summary>
/// A picture held as CPU pixels: RGBA32, row 0 is the top row. The renderer uploads it again whenever
/// <see cref="Version"/> changes; code that writes <see cref="Pixels"/> directly calls <see cref="Apply"/>.
/// </summary>
public sealed class Texture2D
{
    /// <summary>Largest picture a decode accepts, so a hostile file cannot claim gigabytes of pixels.</summary>
    public const int MaxPixels = 8192 * 8192;

    int version;

    public Texture2D(int width, int height)
    {
        if (width <= 0 || height <= 0 || (long)width * height > MaxPixels)
            throw new ArgumentOutOfRangeException(nameof(width), $"Bad texture size {width}x{height}");
        Width = width;
        Height = height;
        Pixels = new byte[width * height * 4];
    }

    Texture2D(int width, int height, byte[] pixels)
    {
        Width = width;
        Height = height;
        Pixels = pixels;
    }

    public string Name { get; set; } = "";
    /// <summary>Drawn larger than it is, each pixel stays a sharp square (cell maps, pixel art) instead of blending.</summary>
    public bool PointFiltered { get; set; }
    public int Width { get; private set; }
    public int Height { get; private set; }
    public byte[] Pixels { get; private set; }
    public int Version => Volatile.Read(ref version);

    /// <summary>Marks the pixels changed.</summary>
    public void Apply() => Interlocked.Increment(ref version);

    public Rgba32 GetPixel(int x, int y)
    {
        int i = Index(x, y);
        return new Rgba32(Pixels[i], Pixels[i + 1], Pixels[i + 2], Pixels[i + 3]);
    }

    public void SetPixel(int x, int y, Rgba32 c)
    {
        int i = Index(x, y);
        Pixels[i] = c.R; Pixels[i + 1] = c.G; Pixels[i + 2] = c.B; Pixels[i + 3] = c.A;
        Apply();
    }

    /// <summary>Fills every pixel with one colour.</summary>
    public void Fill(Rgba32 c)
    {
        for (int i = 0; i < Pixels.Length; i += 4) { Pixels[i] = c.R; Pixels[i + 1] = c.G; Pixels[i + 2] = c.B; Pixels[i + 3] = c.A; }
        Apply();
    }

    /// <summary>Replaces all pixels (RGBA32, top row first) and the size.</summary>
    public void SetPixels(int width, int height, byte[] rgba)
    {
        ArgumentNullException.ThrowIfNull(rgba);
        if (width <= 0 || height <= 0 || rgba.Length != width * height * 4)
            throw new ArgumentException($"{rgba.Length} bytes do not make {width}x{height} RGBA pixels");
        Width = width; Height = height; Pixels = rgba;
        Apply();
    }

    int Index(int x, int y)
    {
        if ((uint)x >= (uint)Width || (uint)y >= (uint)Height)
            throw new ArgumentOutOfRangeException(nameof(x), $"Pixel ({x},{y}) outside {Width}x{Height}");
        return (y * Width + x) * 4;
    }

    // ---- decode ----

    /// <summary>Decodes a PNG or JPEG. Never throws on bad data: returns false with the reason.</summary>
    public static bool TryLoadImage(byte[]? bytes, out Texture2D? texture, out string error)
    {
        texture = null;
        if (bytes is null || bytes.Length == 0) { error = "no data"; return false; }
        var span = bytes.AsSpan();
        bool png = span.StartsWith((ReadOnlySpan<byte>)[0x89, (byte)'P', (byte)'N', (byte)'G', 0x0D, 0x0A, 0x1A, 0x0A]);
        bool jpeg = span.StartsWith((ReadOnlySpan<byte>)[0xFF, 0xD8, 0xFF]);
        if (!png && !jpeg) { error = "not a PNG or JPEG image"; return false; }
        try
        {
            using (var probe = new MemoryStream(bytes, writable: false))
            {
                var info = ImageInfo.FromStream(probe);
                if (info is null) { error = "unreadable image header"; return false; }
                var (w, h) = (info.Value.Width, info.Value.Height);
                if (w <= 0 || h <= 0 || (long)w * h > MaxPixels) { error = $"image size {w}x{h} not accepted"; return false; }
            }
            var img = ImageResult.FromMemory(bytes, ReadComponents.RedGreenBlueAlpha);
            if (img?.Data is null || img.Width <= 0 || img.Height <= 0 || img.Data.Length != img.Width * img.Height * 4)
            {
                error = "image did not decode";
                return false;
            }
            texture = new Texture2D(img.Width, img.Height, img.Data);
            error = "";
            return true;
        }
        catch (Exception e)
        {
            error = string.IsNullOrEmpty(e.Message) ? e.GetType().Name : e.Message;
            return false;
        }
    }

    /// <summary>Decodes a PNG or JPEG; throws <see cref="InvalidDataException"/> on bad data.</summary>
    public static Texture2D LoadImage(byte[] bytes) =>
        TryLoadImage(bytes, out var tex, out var error) ? tex! : throw new InvalidDataException("Cannot decode the image: " + error);

    /// <summary>Replaces this texture's size and pixels with the decoded image; false (texture unchanged) on bad data.</summary>
    public bool LoadImage(byte[] bytes, bool logFailure = true)
    {
        if (!TryLoadImage(bytes, out var tex, out var error))
        {
            if (logFailure) Log.Warning($"Texture '{Name}': cannot decode the image: {error}");
            return false;
        }
        SetPixels(tex!.Width, tex.Height, tex.Pixels);
        return true;
    }

    // ---- encode ----

    public byte[] EncodeToPNG()
    {
        using var ms = new MemoryStream();
        new ImageWriter().WritePng(Pixels, Width, Height, WriteComponents.RedGreenBlueAlpha, ms);
        return ms.ToArray();
    }

    /// <summary>JPEG has no alpha: pixels are written as they are, alpha dropped.</summary>
    public byte[] EncodeToJPG(int quality = 75)
    {
        using var ms = new MemoryStream();
        new ImageWriter().WriteJpg(Pixels, Width, Height, WriteComponents.RedGreenBlueAlpha, ms, Math.Clamp(quality, 1, 100));
        return ms.ToArray();
    }

    // ---- resize ----

    /// <summary>
    /// A resized copy: area averaging when shrinking (no aliasing), bilinear when enlarging. Colours are
    /// weighted by alpha so transparent pixels do not bleed dark fringes.
    /// </summary>
    public Texture2D Resized(int width, int height)
    {
        if (width <= 0 || height <= 0 || (long)width * height > MaxPixels)
            throw new ArgumentOutOfRangeException(nameof(width), $"Bad texture size {width}x{height}");
        var xs = Weights(Width, width);
        var ys = Weights(Height, height);

        // Source rows are filtered horizontally one at a time and added to the destination rows they feed;
        // a destination row is written out once its last source row has been seen. Memory stays a few rows.
        var feeds = new List<(int Row, float Weight)>[Height];
        var lastSource = new int[height];
        for (int y = 0; y < height; y++)
            foreach (var (sy, w) in ys[y])
            {
                (feeds[sy] ??= new()).Add((y, w));
                lastSource[y] = Math.Max(lastSource[y], sy);
            }

        var output = new byte[width * height * 4];
        var row = new float[width * 4];
        var open = new Dictionary<int, float[]>();
        int next = 0;
        for (int sy = 0; sy < Height && next < height; sy++)
        {
            if (feeds[sy] is { } targets)
            {
                int rowStart = sy * Width * 4;
                for (int x = 0; x < width; x++)
                {
                    float r = 0, g = 0, b = 0, a = 0;
                    foreach (var (sx, w) in xs[x])
                    {
                        int s = rowStart + sx * 4;
                        float wa = w * Pixels[s + 3] * (1f / 255f);
                        r += Pixels[s] * wa; g += Pixels[s + 1] * wa; b += Pixels[s + 2] * wa; a += wa;
                    }
                    row[x * 4] = r; row[x * 4 + 1] = g; row[x * 4 + 2] = b; row[x * 4 + 3] = a;
                }
                foreach (var (dy, w) in targets)
                {
                    if (!open.TryGetValue(dy, out var acc)) open[dy] = acc = new float[width * 4];
                    for (int i = 0; i < acc.Length; i++) acc[i] += row[i] * w;
                }
            }
            while (next < height && lastSource[next] <= sy)
            {
                var acc = open[next];
                open.Remove(next);
                int d = next * width * 4;
                for (int i = 0; i < acc.Length; i += 4)
                {
                    float a = acc[i + 3];
                    float k = a > 1e-6f ? 1f / a : 0f;
                    output[d + i] = ToByte(acc[i] * k); output[d + i + 1] = ToByte(acc[i + 1] * k);
                    output[d + i + 2] = ToByte(acc[i + 2] * k); output[d + i + 3] = ToByte(a * 255f);
                }
                next++;
            }
        }
        return new Texture2D(width, height, output) { Name = Name };
    }

    static byte ToByte(float v) => (byte)Math.Clamp((int)MathF.Round(v), 0, 255);

    /// <summary>For each destination index, the source indices and weights (summing to 1).</summary>
    static (int Index, float Weight)[][] Weights(int srcSize, int dstSize)
    {
        var result = new (int, float)[dstSize][];
        double scale = (double)srcSize / dstSize;
        for (int i = 0; i < dstSize; i++)
        {
            if (scale > 1)
            {
                // Box filter: each source pixel weighs by how much of it the destination pixel covers.
                double start = i * scale, end = (i + 1) * scale;
                var list = new List<(int, float)>();
                for (int s = (int)Math.Floor(start); s < Math.Min(srcSize, (int)Math.Ceiling(end)); s++)
                {
                    double overlap = Math.Min(end, s + 1) - Math.Max(start, s);
                    if (overlap > 0) list.Add((s, (float)(overlap / scale)));
                }
                result[i] = list.ToArray();
            }
            else
            {
                double center = (i + 0.5) * scale - 0.5;
                int s0 = (int)Math.Floor(center);
                float f = (float)(center - s0);
                int a = Math.Clamp(s0, 0, srcSize - 1), b = Math.Clamp(s0 + 1, 0, srcSize - 1);
                result[i] = a == b ? [(a, 1f)] : [(a, 1 - f), (b, f)];
            }
        }
        return result;
    }
}

/// <summary>A picture cut from a texture: a pixel rectangle (x from the left, y from the top) and a pivot in 0..1.</summary>
public readonly record struct PixelRect(int X, int Y, int Width, int Height);

public sealed record Sprite(Texture2D Texture, PixelRect Rect, System.Numerics.Vector2 Pivot)
{
    public string Name { get; init; } = Texture.Name;

    public static Sprite Create(Texture2D texture, PixelRect rect, System.Numerics.Vector2 pivot)
    {
        ArgumentNullException.ThrowIfNull(texture);
        if (rect.Width <= 0 || rect.Height <= 0 || rect.X < 0 || rect.Y < 0 ||
            rect.X + rect.Width > texture.Width || rect.Y + rect.Height > texture.Height)
            throw new ArgumentOutOfRangeException(nameof(rect), $"Sprite rectangle {rect} outside the {texture.Width}x{texture.Height} texture");
        return new Sprite(texture, rect, pivot);
    }

    /// <summary>The whole texture, pivot in the centre.</summary>
    public static Sprite Create(Texture2D texture) =>
        Create(texture, new PixelRect(0, 0, texture.Width, texture.Height), new System.Numerics.Vector2(0.5f, 0.5f));
}
