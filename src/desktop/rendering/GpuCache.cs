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

    public unsafe Rl.Texture2D Get(Texture2D tex)
    {
        if (!entries.TryGetValue(tex, out var e))
        {
            e = new Entry { Gpu = Load(tex), Version = tex.Version };
            entries[tex] = e;
        }
        else if (e.Version != tex.Version)
        {
            if (e.Gpu.Width == tex.Width && e.Gpu.Height == tex.Height)
            {
                e.Updates++;
                if (e.Updates == 3 && e.Gpu.Mipmaps > 1)
                {
                    // Textures that change often (video frames) drop to one level with plain bilinear instead of
                    // rebuilding mipmaps each frame. The old levels must go: with mipmaps present the bilinear
                    // filter still samples them, and a minified video would show its third frame forever.
                    Rl.Raylib.UnloadTexture(e.Gpu);
                    e.Gpu = Load(tex, mipmaps: false);
                }
                else
                {
                    fixed (byte* p = tex.Pixels) Rl.Raylib.UpdateTexture(e.Gpu, p);
                    if (e.Gpu.Mipmaps > 1) Rl.Raylib.GenTextureMipmaps(ref e.Gpu);
                }
            }
            else
            {
                Rl.Raylib.UnloadTexture(e.Gpu);
                e.Gpu = Load(tex);
            }
            e.Version = tex.Version;
        }
        e.LastUsed = frame;
        return e.Gpu;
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
        if (mipmaps && tex.Width * tex.Height <= 2048 * 2048)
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
