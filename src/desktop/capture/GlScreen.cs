using System.Buffers;
using System.Runtime.InteropServices;
using VellumarAR.Platform;

namespace VellumarAR.Desktop.Capture;

/// <summary>Reads the window's back buffer. Valid on the main thread once the frame's draw batch has been flushed.</summary>
public static unsafe class Gl
{
    const uint GL_RGBA = 0x1908, GL_UNSIGNED_BYTE = 0x1401, GL_PACK_ALIGNMENT = 0x0D05;

    [DllImport("libGL.so.1", EntryPoint = "glReadPixels")]
    static extern void glReadPixels(int x, int y, int width, int height, uint format, uint type, void* data);

    [DllImport("libGL.so.1", EntryPoint = "glPixelStorei")]
    static extern void glPixelStorei(uint pname, int param);

    /// <summary>Bottom row first, as the buffer holds it.</summary>
    public static void ReadRgba(int x, int y, int width, int height, byte[] into)
    {
        if (into.Length < width * height * 4) throw new ArgumentException("buffer too small for the picture");
        glPixelStorei(GL_PACK_ALIGNMENT, 1);
        fixed (byte* p = into) glReadPixels(x, y, width, height, GL_RGBA, GL_UNSIGNED_BYTE, p);
    }
}

/// <summary>The window as the screen reader of screenshots: rows turned so the top row comes first.</summary>
public sealed class GlScreenReader : IScreenReader
{
    public bool ReadPixels(int x, int y, int width, int height, byte[] rgba)
    {
        try
        {
            Gl.ReadRgba(x, y, width, height, rgba);
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException or ArgumentException)
        {
            Log.Error($"Screen read failed: {e.Message}\n{e}");
            return false;
        }
        int stride = width * 4;
        var row = ArrayPool<byte>.Shared.Rent(stride);
        try
        {
            for (int top = 0, bottom = height - 1; top < bottom; top++, bottom--)
            {
                var a = rgba.AsSpan(top * stride, stride);
                var b = rgba.AsSpan(bottom * stride, stride);
                a.CopyTo(row);
                b.CopyTo(a);
                row.AsSpan(0, stride).CopyTo(b);
            }
        }
        finally { ArrayPool<byte>.Shared.Return(row); }
        return true;
    }
}
