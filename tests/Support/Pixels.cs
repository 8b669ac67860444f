using VellumarAR.Platform;

namespace VellumarAR.Platform.Tests;

/// <summary>Counts in pictures read back from the window or the gallery.</summary>
public static class Pixels
{
    /// <summary>Pixels within <paramref name="tol"/> of <paramref name="c"/> in every channel.</summary>
    public static int CountNear(Texture2D img, Rgba32 c, int tol)
    {
        int n = 0;
        for (int y = 0; y < img.Height; y++)
            for (int x = 0; x < img.Width; x++)
            {
                var p = img.GetPixel(x, y);
                if (Math.Abs(p.R - c.R) <= tol && Math.Abs(p.G - c.G) <= tol && Math.Abs(p.B - c.B) <= tol) n++;
            }
        return n;
    }
}
