/*
 * Swaps the blue and red bytes of each pixel while dropping row padding: the public method checks
 * sizes, then hands over one row at a time, converted four pixels at once where the hardware
 * allows.
 */
using System.Runtime.InteropServices;
using System.Runtime.Intrinsics;

namespace VellumarAR.Desktop.Media;

/// <summary>Pixel layout conversions on the copy path from the decoder to a texture.</summary>
public static class PixelConvert
{
    /// <summary>
    /// Copies <paramref name="width"/>×<paramref name="height"/> pixels of BGRX rows (stride
    /// <paramref name="srcStride"/> bytes) into tight RGBA rows, alpha forced opaque.
    /// </summary>
    public static void BgraToRgba(ReadOnlySpan<byte> src, int srcStride, Span<byte> dst, int width, int height)
    {
        int rowBytes = width * 4;
        // An empty picture returns before the checks, so short spans are accepted for it.
        if (width <= 0 || height <= 0) return;
        if (srcStride < rowBytes) throw new ArgumentException("stride shorter than a row", nameof(srcStride));
        // The last row needs no padding: width 2, stride 16 and height 3 take 16 × 2 + 8 = 40
        // bytes. The long arithmetic keeps the product from overflowing.
        if (src.Length < (long)srcStride * (height - 1) + rowBytes) throw new ArgumentException("source too small", nameof(src));
        if (dst.Length < (long)rowBytes * height) throw new ArgumentException("destination too small", nameof(dst));
        for (int y = 0; y < height; y++)
            Row(src.Slice(y * srcStride, rowBytes), dst.Slice(y * rowBytes, rowBytes));
    }

    static void Row(ReadOnlySpan<byte> src, Span<byte> dst)
    {
        int i = 0;
        if (Vector128.IsHardwareAccelerated)
        {
            var shuffle = Vector128.Create((byte)2, 1, 0, 3, 6, 5, 4, 7, 10, 9, 8, 11, 14, 13, 12, 15);
            var alpha = Vector128.Create(0xFF000000u).AsByte();
            ref byte s = ref MemoryMarshal.GetReference(src);
            ref byte d = ref MemoryMarshal.GetReference(dst);
            for (; i + 16 <= src.Length; i += 16)
            {
                var v = Vector128.LoadUnsafe(ref s, (nuint)i);
                (Vector128.Shuffle(v, shuffle) | alpha).StoreUnsafe(ref d, (nuint)i);
            }
        }
        // Takes what the vector loop left, at most three pixels, or the whole row without vector
        // support.
        var s32 = MemoryMarshal.Cast<byte, uint>(src[i..]);
        var d32 = MemoryMarshal.Cast<byte, uint>(dst[i..]);
        for (int k = 0; k < s32.Length; k++)
        {
            uint p = s32[k];
            // In little-endian order, bytes 10 20 30 00 read as 0x00302010 and become 0xFF102030,
            // stored as 30 20 10 FF.
            d32[k] = 0xFF000000u | (p & 0x0000FF00u) | ((p >> 16) & 0xFFu) | ((p & 0xFFu) << 16);
        }
    }
}
