using ZXing;
using ZXing.Common;

namespace VellumarAR.Platform;

/// <summary>Decodes a barcode from a pixel buffer: the text it holds, or null when none is found.</summary>
public sealed class BarcodeDecoder
{
    readonly BarcodeReaderGeneric reader;

    /// <param name="qrOnly">Look for QR codes only (faster, fewer false reads).</param>
    /// <param name="tryHarder">Spend more time per picture (background decoding can afford it).</param>
    public BarcodeDecoder(bool qrOnly = false, bool tryHarder = false)
    {
        reader = new BarcodeReaderGeneric();
        if (qrOnly) reader.Options.PossibleFormats = new List<BarcodeFormat> { BarcodeFormat.QR_CODE };
        reader.Options.TryHarder = tryHarder;
    }

    /// <summary>Grey buffers are one byte per pixel; RGB three; RGBA four. A buffer shorter than its size says is refused.</summary>
    public string? Decode(byte[] pixels, int width, int height, ArPixelFormat format)
    {
        ArgumentNullException.ThrowIfNull(pixels);
        int bpp = format switch { ArPixelFormat.Grayscale => 1, ArPixelFormat.Rgb888 => 3, _ => 4 };
        if (width <= 0 || height <= 0 || pixels.Length < (long)width * height * bpp)
            throw new ArgumentException($"{pixels.Length} bytes do not make a {width}x{height} {format} picture");
        // A grey picture is already the luminance plane: read it in place rather than copying it each time.
        if (format == ArPixelFormat.Grayscale)
            return reader.Decode(new PlanarYUVLuminanceSource(pixels, width, height, 0, 0, width, height, false))?.Text;
        var bitmap = format switch
        {
            ArPixelFormat.Grayscale => RGBLuminanceSource.BitmapFormat.Gray8,
            ArPixelFormat.Rgb888 => RGBLuminanceSource.BitmapFormat.RGB24,
            _ => RGBLuminanceSource.BitmapFormat.RGBA32,
        };
        var result = reader.Decode(new RGBLuminanceSource(pixels, width, height, bitmap));
        return result?.Text;
    }
}
