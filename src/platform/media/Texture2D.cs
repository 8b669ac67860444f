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
        var src = new float[Width * Height * 4];
        for (int i = 0; i < src.Length; i += 4)
        {
            float a = Pixels[i + 3] / 255f;
            src[i] = Pixels[i] * a; src[i + 1] = Pixels[i + 1] * a; src[i + 2] = Pixels[i + 2] * a; src[i + 3] = a;
        }
        var xs = Weights(Width, width);
        var ys = Weights(Height, height);

        var mid = new float[width * Height * 4]; // horizontal pass
        for (int y = 0; y < Height; y++)
            for (int x = 0; x < width; x++)
            {
                float r = 0, g = 0, b = 0, a = 0;
                foreach (var (sx, w) in xs[x])
                {
                    int s = (y * Width + sx) * 4;
                    r += src[s] * w; g += src[s + 1] * w; b += src[s + 2] * w; a += src[s + 3] * w;
                }
                int d = (y * width + x) * 4;
                mid[d] = r; mid[d + 1] = g; mid[d + 2] = b; mid[d + 3] = a;
            }

        var outPixels = new byte[width * height * 4];
        for (int y = 0; y < height; y++)
            for (int x = 0; x < width; x++)
            {
                float r = 0, g = 0, b = 0, a = 0;
                foreach (var (sy, w) in ys[y])
                {
                    int s = (sy * width + x) * 4;
                    r += mid[s] * w; g += mid[s + 1] * w; b += mid[s + 2] * w; a += mid[s + 3] * w;
                }
                int d = (y * width + x) * 4;
                if (a > 1e-6f) { r /= a; g /= a; b /= a; } else { r = g = b = 0; }
                outPixels[d] = ToByte(r); outPixels[d + 1] = ToByte(g); outPixels[d + 2] = ToByte(b); outPixels[d + 3] = ToByte(a * 255f);
            }
        return new Texture2D(width, height, outPixels) { Name = Name };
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
