/*
 * Tests Texture2D and Sprite on small images whose results can be worked out by hand. They cover
 * encoding and decoding, refusal of bad data, resizing and sprite bounds. Sample() supplies a
 * picture whose pixels differ by position, so swapped rows, columns or channels show up.
 * HugePngHeader() and Chunk() build a PNG by hand, because a real image of that size would be
 * costly to make.
 */
using System.Buffers.Binary;
using System.Numerics;

namespace VellumarAR.Platform.Tests;

public class TextureTests
{
    static Texture2D Sample()
    {
        var t = new Texture2D(4, 3) { Name = "sample" };
        // The factors keep each channel within a byte: red reaches 180, green 200, blue 120, and
        // alpha falls to 135. Partly transparent pixels thus take part in the round trip.
        for (int y = 0; y < 3; y++)
            for (int x = 0; x < 4; x++)
                t.SetPixel(x, y, new Rgba32((byte)(x * 60), (byte)(y * 100), (byte)(x * y * 20), (byte)(255 - x * 40)));
        t.SetPixel(0, 0, new Rgba32(255, 0, 0)); // top-left is red
        return t;
    }

    [Fact]
    public void PngRoundTripIsExactWithTopRowFirst()
    {
        var t = Sample();
        var back = Texture2D.LoadImage(t.EncodeToPNG());
        Assert.Equal((4, 3), (back.Width, back.Height));
        Assert.Equal(t.Pixels, back.Pixels);
        Assert.Equal(new Rgba32(255, 0, 0), back.GetPixel(0, 0));
        // Pins the memory layout: four bytes per pixel in the order R, G, B, A, starting with the
        // top-left pixel.
        Assert.Equal(new byte[] { 255, 0, 0, 255 }, back.Pixels[..4]);
    }

    [Fact]
    public void JpegRoundTripKeepsSizeAndColours()
    {
        var t = new Texture2D(32, 16);
        t.Fill(new Rgba32(200, 40, 90));
        var jpg = t.EncodeToJPG(90);
        // A JPEG stream starts with the marker FF D8.
        Assert.Equal([0xFF, 0xD8], jpg[..2]);
        var back = Texture2D.LoadImage(jpg);
        Assert.Equal((32, 16), (back.Width, back.Height));
        var c = back.GetPixel(16, 8);
        // JPEG is lossy, so each colour may be off by 10; alpha is not stored in the file and must
        // come back as 255.
        Assert.InRange(c.R, 190, 210);
        Assert.InRange(c.G, 30, 50);
        Assert.InRange(c.B, 80, 100);
        Assert.Equal(255, c.A);
    }

    /// <summary>A well-formed PNG whose header claims 12000x12000 pixels: refused before decoding.</summary>
    static byte[] HugePngHeader()
    {
        // PNG stores width and height as big-endian integers at offsets 0 and 4. The last three
        // bytes stay zero: standard compression, standard filtering, no interlacing. Decoded, this
        // would take 12000 × 12000 × 4 = 576,000,000 bytes.
        var ihdr = new byte[13];
        BinaryPrimitives.WriteInt32BigEndian(ihdr, 12_000);
        BinaryPrimitives.WriteInt32BigEndian(ihdr.AsSpan(4), 12_000);
        ihdr[8] = 8; ihdr[9] = 6; // 8 bits, RGBA
        // A valid zlib stream of zero bytes: header, one empty final block, and the checksum 1
        // that Adler-32 gives for no data.
        byte[] emptyZlib = [0x78, 0x9c, 0x03, 0x00, 0x00, 0x00, 0x00, 0x01];
        return new byte[] { 0x89, 0x50, 0x4E, 0x47, 0x0D, 0x0A, 0x1A, 0x0A }
            .Concat(Chunk("IHDR", ihdr)).Concat(Chunk("IDAT", emptyZlib)).Concat(Chunk("IEND", [])).ToArray();
    }

    /// <summary>
    /// Lays out one PNG chunk: data length, four-letter type, data, CRC.
    /// </summary>
    static byte[] Chunk(string type, byte[] data)
    {
        var typed = System.Text.Encoding.ASCII.GetBytes(type).Concat(data).ToArray();
        // The CRC-32 used by PNG starts with all bits set and is inverted at the end. It covers
        // type and data but not the length, which is why those two are joined first.
        uint c = 0xFFFFFFFF;
        foreach (var b in typed)
        {
            c ^= b;
            for (int k = 0; k < 8; k++) c = (c & 1) != 0 ? 0xEDB88320 ^ (c >> 1) : c >> 1;
        }
        var len = new byte[4];
        BinaryPrimitives.WriteInt32BigEndian(len, data.Length);
        var crc = new byte[4];
        BinaryPrimitives.WriteUInt32BigEndian(crc, ~c);
        return len.Concat(typed).Concat(crc).ToArray();
    }

    /// <summary>
    /// The truncated entries keep a genuine start of the file, so they get past a check of the
    /// signature and fail later.
    /// </summary>
    public static TheoryData<string, byte[]> BadImages => new()
    {
        { "empty", Array.Empty<byte>() },
        { "text", "<html>404</html>"u8.ToArray() },
        { "truncated png", Sample().EncodeToPNG()[..40] },
        { "truncated jpeg", new Texture2D(8, 8).EncodeToJPG()[..30] },
        { "gif", "GIF89a\x01\x00\x01\x00"u8.ToArray() },
        { "huge png", HugePngHeader() },
    };

    [Theory]
    [MemberData(nameof(BadImages))]
    public void BadImageDataFailsWithoutThrowing(string what, byte[] bytes)
    {
        Assert.False(Texture2D.TryLoadImage(bytes, out var tex, out var error), what);
        Assert.Null(tex);
        Assert.NotEqual("", error);
        // The size limit has to be what refuses this one, not the missing pixel data.
        if (what == "huge png") Assert.Contains("not accepted", error);
        Assert.Throws<InvalidDataException>(() => Texture2D.LoadImage(bytes));

        var kept = new Texture2D(2, 2);
        // A failed load must leave size and version alone, so code that watches Version does not
        // react to an image that never arrived.
        int version = kept.Version;
        Assert.False(kept.LoadImage(bytes, logFailure: false));
        Assert.Equal((2, 2, version), (kept.Width, kept.Height, kept.Version));
    }

    [Fact]
    public void InstanceLoadImageReplacesSizeAndBumpsVersion()
    {
        var t = new Texture2D(1, 1);
        int v0 = t.Version;
        Assert.True(t.LoadImage(Sample().EncodeToPNG()));
        Assert.Equal((4, 3), (t.Width, t.Height));
        Assert.True(t.Version > v0);
        int v1 = t.Version;
        // Editing a single pixel must raise the version too, not just replacing the whole image.
        t.SetPixel(1, 1, new Rgba32(1, 2, 3));
        Assert.True(t.Version > v1);
    }

    [Fact]
    public void DownscaleAveragesAreas()
    {
        // 4x2: left half black/white stripes, right half solid blue.
        var t = new Texture2D(4, 2);
        t.SetPixel(0, 0, new Rgba32(0, 0, 0)); t.SetPixel(1, 0, new Rgba32(255, 255, 255));
        t.SetPixel(0, 1, new Rgba32(255, 255, 255)); t.SetPixel(1, 1, new Rgba32(0, 0, 0));
        for (int y = 0; y < 2; y++) { t.SetPixel(2, y, new Rgba32(0, 0, 255)); t.SetPixel(3, y, new Rgba32(0, 0, 255)); }

        // Each target pixel covers a 2×2 block. The left block holds two black and two white
        // pixels, so its mean is 510 / 4 = 127.5, and the range allows either rounding.
        var small = t.Resized(2, 1);
        Assert.Equal((2, 1), (small.Width, small.Height));
        var grey = small.GetPixel(0, 0);
        Assert.InRange(grey.R, 126, 129);
        Assert.Equal(grey.R, grey.G);
        Assert.Equal(new Rgba32(0, 0, 255), small.GetPixel(1, 0));
    }

    [Fact]
    public void TransparentPixelsDoNotBleedIntoColour()
    {
        var t = new Texture2D(2, 1);
        t.SetPixel(0, 0, new Rgba32(255, 0, 0, 255));
        t.SetPixel(1, 0, new Rgba32(0, 255, 0, 0));
        // Colour is weighted by alpha: the green pixel has weight 0, so pure red remains, while
        // alpha is the plain mean of 255 and 0. An unweighted mean would give a muddy edge.
        var c = t.Resized(1, 1).GetPixel(0, 0);
        Assert.Equal((255, 0, 0), (c.R, c.G, c.B));
        Assert.InRange(c.A, 127, 128);
    }

    [Fact]
    public void ResizeKeepsAspectSizesAndEnlargesSmoothly()
    {
        var big = new Texture2D(300, 100);
        big.Fill(new Rgba32(10, 20, 30));
        // Neither side shrinks by a whole factor (300 / 205 is about 1.46), so source areas split
        // pixels. The last pixel is checked because rounding errors would show there.
        var fitted = big.Resized(205, 68);
        Assert.Equal((205, 68), (fitted.Width, fitted.Height));
        Assert.Equal(new Rgba32(10, 20, 30), fitted.GetPixel(204, 67));

        var two = new Texture2D(2, 1);
        two.SetPixel(0, 0, new Rgba32(0, 0, 0));
        two.SetPixel(1, 0, new Rgba32(200, 200, 200));
        // The four target centres fall at source positions -0.25, 0.25, 0.75 and 1.25. Held to the
        // range 0 to 1 and interpolated between 0 and 200, they give 0, 50, 150 and 200.
        var up = two.Resized(4, 1);
        Assert.Equal([0, 50, 150, 200], Enumerable.Range(0, 4).Select(x => (int)up.GetPixel(x, 0).R));
    }

    [Fact]
    public void SpriteRectMustLieInsideTexture()
    {
        var t = new Texture2D(10, 8) { Name = "logo" };
        // The rectangle touches both far edges exactly (2 + 8 = 10, 2 + 6 = 8) and is still valid;
        // starting at 3 would reach 11 and must throw.
        var s = Sprite.Create(t, new PixelRect(2, 2, 8, 6), new Vector2(0.5f, 0f));
        Assert.Equal(("logo", 8, 6), (s.Name, s.Rect.Width, s.Rect.Height));
        Assert.Equal(new PixelRect(0, 0, 10, 8), Sprite.Create(t).Rect);
        Assert.Throws<ArgumentOutOfRangeException>(() => Sprite.Create(t, new PixelRect(3, 0, 8, 8), Vector2.Zero));
        Assert.Throws<ArgumentOutOfRangeException>(() => t.GetPixel(10, 0));
    }
}
