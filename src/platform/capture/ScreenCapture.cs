namespace VellumarAR.Platform;

/// <summary>Reads back what the window shows. Only valid after the frame's drawing (end-of-frame routines).</summary>
public interface IScreenReader
{
    /// <summary>Fills <paramref name="rgba"/> (width × height × 4, top row first) from the rectangle whose lower-left corner is (x, y).</summary>
    bool ReadPixels(int x, int y, int width, int height, byte[] rgba);
}

public static class ScreenCapture
{
    static bool warned;

    static readonly RunLocal<IScreenReader> reader = new();

    /// <summary>The window's reader; none in headless runs.</summary>
    public static IScreenReader? Reader { get => reader.Value; set => reader.Value = value; }

    /// <summary>
    /// A new opaque picture of the rectangle. Without a screen (headless) the picture is black, so the
    /// road through the gallery stays the same.
    /// </summary>
    public static Texture2D ReadPixels(int x, int y, int width, int height)
    {
        var tex = new Texture2D(Math.Max(1, width), Math.Max(1, height)) { Name = "Screenshot" };
        var pixels = tex.Pixels;
        if (Reader is { } r && r.ReadPixels(x, y, tex.Width, tex.Height, pixels))
        {
            // A picture of the screen has no transparency, whatever the back buffer's alpha holds.
            for (int i = 3; i < pixels.Length; i += 4) pixels[i] = 255;
        }
        else
        {
            if (!warned) Log.Warning("Screen capture: no screen to read; the picture is black");
            warned = true;
            for (int i = 3; i < pixels.Length; i += 4) pixels[i] = 255;
        }
        tex.Apply();
        return tex;
    }
}
