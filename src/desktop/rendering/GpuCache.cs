using Rl = Raylib_cs;
using VellumarAR.Platform;

namespace VellumarAR.Desktop.Rendering;

/// <summary>
/// GPU copies of CPU textures, uploaded on first use and again when the texture's version changes.
/// Copies nobody drew for a while are unloaded, so dropped textures do not pile up on the GPU.
/// </summary>
sealed class TextureCache : IDisposable
{
    sealed class Entry
    {
        public Rl.Texture2D Gpu;
        public int Version;
        public long LastUsed;
        public int Updates;
        // Mip levels built on a worker for the version they were taken from.
        public Task<byte[]>? Levels;
        public int LevelsVersion;
    }

    const long UnusedFrames = 600; // ten seconds at 60 fps

    readonly Dictionary<Texture2D, Entry> entries = new(ReferenceEqualityComparer.Instance);
    readonly List<Texture2D> stale = new();
    long frame;
    Rl.Texture2D white;

    /// <summary>A 1×1 white texture for untextured surfaces.</summary>
    public Rl.Texture2D White
    {
        get
        {
            if (white.Id == 0)
            {
                var img = Rl.Raylib.GenImageColor(1, 1, Rl.Color.White);
                white = Rl.Raylib.LoadTextureFromImage(img);
                Rl.Raylib.UnloadImage(img);
            }
            return white;
        }
    }

    // Building mipmaps on the GL thread (software GL has no GPU to do it) cost tens of milliseconds per
    // picture the first time a scene or a content was drawn. A new texture is drawn at once without them;
    // a worker builds the levels and they are uploaded the frame after they are ready.
    public unsafe Rl.Texture2D Get(Texture2D tex)
    {
        if (!entries.TryGetValue(tex, out var e))
        {
            e = new Entry { Gpu = Load(tex, mipmaps: false), Version = tex.Version };
            entries[tex] = e;
            BuildLevelsLater(tex, e);
        }
        else if (e.Version != tex.Version)
        {
            if (e.Gpu.Width == tex.Width && e.Gpu.Height == tex.Height)
            {
                e.Updates++;
                if (e.Gpu.Mipmaps > 1)
                {
                    // The old levels must go: with mipmaps present the filter still samples them.
                    Rl.Raylib.UnloadTexture(e.Gpu);
                    e.Gpu = Load(tex, mipmaps: false);
                }
                else
                {
                    fixed (byte* p = tex.Pixels) Rl.Raylib.UpdateTexture(e.Gpu, p);
                }
                // Textures that change often (video frames) stay at one level with plain bilinear.
                if (e.Updates < 2) BuildLevelsLater(tex, e);
                else e.Levels = null;
            }
            else
            {
                Rl.Raylib.UnloadTexture(e.Gpu);
                e.Gpu = Load(tex, mipmaps: false);
                BuildLevelsLater(tex, e);
            }
            e.Version = tex.Version;
        }
        else if (e.Levels is { IsCompleted: true } levels)
        {
            e.Levels = null;
            if (levels.IsCompletedSuccessfully && e.LevelsVersion == tex.Version)
            {
                Rl.Raylib.UnloadTexture(e.Gpu);
                e.Gpu = LoadLevels(tex, levels.Result);
            }
        }
        e.LastUsed = frame;
        return e.Gpu;
    }

    static bool WantsMipmaps(Texture2D tex) => tex.Width * tex.Height <= 2048 * 2048 && tex.Width > 1 && tex.Height > 1;

    void BuildLevelsLater(Texture2D tex, Entry e)
    {
        e.Levels = null;
        if (!WantsMipmaps(tex)) return;
        // A copy: the owner may write the pixels again while the worker reads.
        var pixels = (byte[])tex.Pixels.Clone();
        int w = tex.Width, h = tex.Height;
        e.LevelsVersion = tex.Version;
        e.Levels = Task.Run(() => MipChain.Build(pixels, w, h));
    }

    static unsafe Rl.Texture2D LoadLevels(Texture2D tex, byte[] chain)
    {
        Rl.Texture2D gpu;
        fixed (byte* p = chain)
        {
            var img = new Rl.Image { Data = p, Width = tex.Width, Height = tex.Height, Mipmaps = MipChain.LevelCount(tex.Width, tex.Height), Format = Rl.PixelFormat.UncompressedR8G8B8A8 };
            gpu = Rl.Raylib.LoadTextureFromImage(img);
        }
        Rl.Raylib.SetTextureFilter(gpu, Rl.TextureFilter.Trilinear);
        if (tex.PointFiltered) Rl.Rlgl.TextureParameters(gpu.Id, 0x2800 /* GL_TEXTURE_MAG_FILTER */, 0x2600 /* GL_NEAREST */);
        Rl.Raylib.SetTextureWrap(gpu, Rl.TextureWrap.Clamp);
        return gpu;
    }

    static unsafe Rl.Texture2D Load(Texture2D tex, bool mipmaps = true)
    {
        Rl.Texture2D gpu;
        fixed (byte* p = tex.Pixels)
        {
            var img = new Rl.Image { Data = p, Width = tex.Width, Height = tex.Height, Mipmaps = 1, Format = Rl.PixelFormat.UncompressedR8G8B8A8 };
            gpu = Rl.Raylib.LoadTextureFromImage(img);
        }
        // Small pictures (icons, pages) get mipmaps so they stay smooth when drawn smaller.
        if (mipmaps && WantsMipmaps(tex))
        {
            Rl.Raylib.GenTextureMipmaps(ref gpu);
            Rl.Raylib.SetTextureFilter(gpu, Rl.TextureFilter.Trilinear);
        }
        else Rl.Raylib.SetTextureFilter(gpu, Rl.TextureFilter.Bilinear);
        // Magnified nearest, minified as above.
        if (tex.PointFiltered) Rl.Rlgl.TextureParameters(gpu.Id, 0x2800 /* GL_TEXTURE_MAG_FILTER */, 0x2600 /* GL_NEAREST */);
        Rl.Raylib.SetTextureWrap(gpu, Rl.TextureWrap.Clamp);
        return gpu;
    }

    /// <summary>Once per frame: unload copies unused for a while.</summary>
    public void EndFrame()
    {
        frame++;
        if (frame % 60 != 0) return;
        stale.Clear();
        foreach (var (k, e) in entries)
            if (frame - e.LastUsed > UnusedFrames) stale.Add(k);
        foreach (var k in stale)
        {
            Rl.Raylib.UnloadTexture(entries[k].Gpu);
            entries.Remove(k);
        }
    }

    public int Count => entries.Count;

    public void Dispose()
    {
        foreach (var e in entries.Values) Rl.Raylib.UnloadTexture(e.Gpu);
        entries.Clear();
        if (white.Id != 0) Rl.Raylib.UnloadTexture(white);
        white = default;
    }
}

/// <summary>DejaVu Sans rasterised per pixel size, with the Latin-1 letters the Italian texts need.</summary>
sealed class FontCache : IDisposable
{
    readonly Dictionary<(bool bold, int size), Rl.Font> fonts = new();
    readonly List<(bool, int)> order = new();
    const int MaxFonts = 24;

    static readonly int[] Codepoints = BuildCodepoints();

    static int[] BuildCodepoints()
    {
        var list = new List<int>();
        for (int c = 32; c < 127; c++) list.Add(c);
        for (int c = 160; c < 256; c++) list.Add(c);
        list.AddRange(new[] { 0x2013, 0x2014, 0x2018, 0x2019, 0x201C, 0x201D, 0x2022, 0x2026, 0x20AC, 0x2190, 0x2192, 0x2713 });
        return list.ToArray();
    }

    /// <summary>The font for an em size in pixels; raylib sizes fonts by ascent-to-descent height.</summary>
    public Rl.Font Get(UiFont metrics, bool bold, float emPixels)
    {
        int size = Math.Clamp((int)MathF.Round(emPixels * (metrics.Ascent + metrics.Descent)), 6, 256);
        if (fonts.TryGetValue((bold, size), out var f)) return f;
        var path = bold ? UiFont.BoldPath : UiFont.RegularPath;
        f = File.Exists(path) ? Rl.Raylib.LoadFontEx(path, size, Codepoints, Codepoints.Length) : Rl.Raylib.GetFontDefault();
        Rl.Raylib.SetTextureFilter(f.Texture, Rl.TextureFilter.Bilinear);
        fonts[(bold, size)] = f;
        order.Add((bold, size));
        if (order.Count > MaxFonts)
        {
            var old = order[0];
            order.RemoveAt(0);
            if (File.Exists(old.Item1 ? UiFont.BoldPath : UiFont.RegularPath)) Rl.Raylib.UnloadFont(fonts[old]);
            fonts.Remove(old);
        }
        return f;
    }

    public void Dispose()
    {
        foreach (var ((bold, _), f) in fonts)
            if (File.Exists(bold ? UiFont.BoldPath : UiFont.RegularPath)) Rl.Raylib.UnloadFont(f);
        fonts.Clear();
        order.Clear();
    }
}

/// <summary>Mipmap levels of an RGBA picture, each half the one above (2×2 box filter), down to 1×1, packed one after another.</summary>
static class MipChain
{
    public static int LevelCount(int width, int height)
    {
        int n = 1;
        while (width > 1 || height > 1) { width = Math.Max(1, width / 2); height = Math.Max(1, height / 2); n++; }
        return n;
    }

    public static byte[] Build(byte[] rgba, int width, int height)
    {
        long total = 0;
        int levels = LevelCount(width, height);
        for (int w = width, h = height, i = 0; i < levels; i++, w = Math.Max(1, w / 2), h = Math.Max(1, h / 2)) total += (long)w * h * 4;
        var chain = GC.AllocateUninitializedArray<byte>((int)total);
        Buffer.BlockCopy(rgba, 0, chain, 0, width * height * 4);
        int src = 0, sw = width, sh = height, dst = width * height * 4;
        while (sw > 1 || sh > 1)
        {
            int dw = Math.Max(1, sw / 2), dh = Math.Max(1, sh / 2);
            for (int y = 0; y < dh; y++)
            {
                int y0 = Math.Min(2 * y, sh - 1), y1 = Math.Min(2 * y + 1, sh - 1);
                for (int x = 0; x < dw; x++)
                {
                    int x0 = Math.Min(2 * x, sw - 1), x1 = Math.Min(2 * x + 1, sw - 1);
                    int a = src + (y0 * sw + x0) * 4, b = src + (y0 * sw + x1) * 4, c = src + (y1 * sw + x0) * 4, d = src + (y1 * sw + x1) * 4;
                    int o = dst + (y * dw + x) * 4;
                    for (int k = 0; k < 4; k++) chain[o + k] = (byte)((chain[a + k] + chain[b + k] + chain[c + k] + chain[d + k] + 2) >> 2);
                }
            }
            src = dst; dst += dw * dh * 4; sw = dw; sh = dh;
        }
        return chain;
    }
}
