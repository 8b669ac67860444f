using Rl = Raylib_cs;
using VellumarAR.Desktop.Rendering;
using VellumarAR.Platform;

namespace VellumarAR.Desktop.Tests;

/// <summary>
/// Textures reach the GPU at once and get their mip levels from a worker a little later; levels built
/// from pixels that changed meanwhile must never be shown.
/// </summary>
[Collection("window")]
public sealed class TextureLevelsWindowTests : IDisposable
{
    readonly VellumarAR.Platform.Tests.TestRun run = new();
    public void Dispose() => run.Dispose();

    static Texture2D Filled(int w, int h, Rgba32 c)
    {
        var t = new Texture2D(w, h);
        for (int i = 0; i < t.Pixels.Length; i += 4) { t.Pixels[i] = c.R; t.Pixels[i + 1] = c.G; t.Pixels[i + 2] = c.B; t.Pixels[i + 3] = c.A; }
        t.Apply();
        return t;
    }

    static Rl.Color Texel(Rl.Texture2D gpu)
    {
        var img = Rl.Raylib.LoadImageFromTexture(gpu);
        try { return Rl.Raylib.GetImageColor(img, img.Width / 2, img.Height / 2); }
        finally { Rl.Raylib.UnloadImage(img); }
    }

    [Fact]
    public void LevelsArriveLaterAndNeverFromPixelsThatChanged()
    {
        if (string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")))
        {
            Console.WriteLine("SKIPPED: no DISPLAY for the texture window test");
            return;
        }
        var options = HostOptions.Parse(Array.Empty<string>());
        using var host = new DesktopHost(options);
        using var cache = new TextureCache();

        // 300 × 200: odd sizes further down the chain (75 × 50, 37 × 25, ...).
        var picture = Filled(300, 200, new Rgba32(200, 40, 40));
        Assert.Equal(1, cache.Get(picture).Mipmaps); // drawn the frame it first appears, without waiting
        Rl.Texture2D gpu = default;
        Assert.True(SpinWait.SpinUntil(() => (gpu = cache.Get(picture)).Mipmaps > 1, TimeSpan.FromSeconds(10)), "no mip levels arrived");
        Assert.Equal(VellumarAR.Desktop.Rendering.MipChain.LevelCount(300, 200), gpu.Mipmaps);
        Assert.Equal(200, Texel(gpu).R);

        // Changed once right after it was first drawn: the levels of the first pixels must not come back.
        var page = Filled(256, 256, new Rgba32(10, 200, 10));
        cache.Get(page);
        Array.Fill(page.Pixels, (byte)255);
        page.Apply();
        cache.Get(page);
        Assert.True(SpinWait.SpinUntil(() => cache.Get(page).Mipmaps > 1, TimeSpan.FromSeconds(10)), "no mip levels for the new pixels");
        var shown = Texel(cache.Get(page));
        Assert.Equal((255, 255, 255), (shown.R, shown.G, shown.B));

        // A texture that keeps changing (a video) stays at one level.
        var video = Filled(64, 64, new Rgba32(0, 0, 0));
        for (int i = 0; i < 6; i++)
        {
            Array.Fill(video.Pixels, (byte)(i * 40));
            video.Apply();
            cache.Get(video);
            Thread.Sleep(30);
        }
        Assert.Equal(1, cache.Get(video).Mipmaps);
        Assert.Equal(200, Texel(cache.Get(video)).R);
    }
}
