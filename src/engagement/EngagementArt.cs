using System.Buffers.Binary;
using System.Numerics;
using VellumarAR.Platform;

namespace VellumarAR.App;

/// <summary>The like button's two sprites, the quiz icon and the quiz's two sounds, all made here.</summary>
public static class EngagementArt
{
    static readonly Rgba32 Disc = new(0x1F, 0x24, 0x30, 0xC8);
    static readonly Rgba32 Red = new(0xE5, 0x48, 0x4D, 0xFF);
    static readonly Rgba32 White = new(0xFF, 0xFF, 0xFF, 0xFF);

    /// <summary>Liked: a red heart on a dark disc.</summary>
    public static Sprite LikeOn() => Draw("like-on", 128, p =>
    {
        var bg = Layer(default, Disc, Circle(p, 64, 64, 62));
        return Layer(Layer(bg, White, Heart(p, 1.06f)), Red, Heart(p, 0.9f));
    });

    /// <summary>Not liked: a white heart outline on the same disc.</summary>
    public static Sprite LikeOff() => Draw("like-off", 128, p =>
    {
        var bg = Layer(default, Disc, Circle(p, 64, 64, 62));
        return Layer(bg, White, Math.Max(0, Heart(p, 0.95f) - Heart(p, 0.72f)));
    });

    /// <summary>A question mark, white on transparent like the menu's icons.</summary>
    public static Sprite QuizIcon() => Draw("quiz", 96, p =>
    {
        var c = new Vector2(48, 34);
        float arc = Ring(p, c, 16, 7) * (p.Y < 36 || p.X > 52 ? 1 : 0);
        float stem = Segment(p, new(60, 46), new(48, 56), 7);
        float neck = Segment(p, new(48, 56), new(48, 62), 7);
        float dot = Circle(p, 48, 76, 5);
        return Layer(default, White, Math.Max(Math.Max(arc, stem), Math.Max(neck, dot)));
    });

    /// <summary>A right answer: two quick rising notes.</summary>
    public static AudioClip RightSound() => Clip("giusto", new[] { (660.0, 0.09), (990.0, 0.16) }, bright: true);

    /// <summary>A wrong answer: a low falling buzz.</summary>
    public static AudioClip WrongSound() => Clip("sbagliato", new[] { (220.0, 0.14), (165.0, 0.22) }, bright: false);

    static AudioClip Clip(string name, (double Hz, double Seconds)[] notes, bool bright)
    {
        const int rate = 22050;
        var samples = new List<short>();
        foreach (var (hz, seconds) in notes)
        {
            int n = (int)(seconds * rate);
            for (int i = 0; i < n; i++)
            {
                double t = (double)i / rate;
                // Short attack and release so the notes do not click.
                double env = Math.Min(1, t / 0.005) * Math.Min(1, (seconds - t) / 0.03);
                double v = bright
                    ? Math.Sin(2 * Math.PI * hz * t) * 0.8 + Math.Sin(4 * Math.PI * hz * t) * 0.2
                    : Math.Sign(Math.Sin(2 * Math.PI * hz * t)) * 0.35 + Math.Sin(2 * Math.PI * hz * t) * 0.4;
                samples.Add((short)(Math.Clamp(v * env * 0.5, -1, 1) * short.MaxValue));
            }
        }
        var wav = new byte[44 + samples.Count * 2];
        var s = wav.AsSpan();
        "RIFF"u8.CopyTo(s);
        BinaryPrimitives.WriteInt32LittleEndian(s[4..], wav.Length - 8);
        "WAVE"u8.CopyTo(s[8..]);
        "fmt "u8.CopyTo(s[12..]);
        BinaryPrimitives.WriteInt32LittleEndian(s[16..], 16);
        BinaryPrimitives.WriteInt16LittleEndian(s[20..], 1);
        BinaryPrimitives.WriteInt16LittleEndian(s[22..], 1);
        BinaryPrimitives.WriteInt32LittleEndian(s[24..], rate);
        BinaryPrimitives.WriteInt32LittleEndian(s[28..], rate * 2);
        BinaryPrimitives.WriteInt16LittleEndian(s[32..], 2);
        BinaryPrimitives.WriteInt16LittleEndian(s[34..], 16);
        "data"u8.CopyTo(s[36..]);
        BinaryPrimitives.WriteInt32LittleEndian(s[40..], samples.Count * 2);
        for (int i = 0; i < samples.Count; i++) BinaryPrimitives.WriteInt16LittleEndian(s[(44 + i * 2)..], samples[i]);
        if (!AudioClip.TryLoad(wav, name, out var clip, out var error) || clip == null)
            throw new InvalidOperationException("quiz sound " + name + ": " + error);
        return clip;
    }

    // Drawn once per name: each call still gets a texture of its own, filled from the first drawing.
    static readonly Dictionary<string, byte[]> drawn = new();

    /// <summary>Draws the sprites ahead (a worker at start), so the first scene that shows them does not.</summary>
    public static void Prepare()
    {
        LikeOn();
        LikeOff();
        QuizIcon();
    }

    static Sprite Draw(string name, int size, Func<Vector2, Rgba32> colour)
    {
        byte[]? pixels;
        lock (drawn)
        {
            if (!drawn.TryGetValue(name, out pixels) || pixels.Length != size * size * 4)
            {
                pixels = new byte[size * size * 4];
                for (int y = 0; y < size; y++)
                    for (int x = 0; x < size; x++)
                    {
                        var c = colour(new Vector2(x + 0.5f, y + 0.5f));
                        int i = (y * size + x) * 4;
                        pixels[i] = c.R; pixels[i + 1] = c.G; pixels[i + 2] = c.B; pixels[i + 3] = c.A;
                    }
                drawn[name] = pixels;
            }
        }
        var t = new Texture2D(size, size) { Name = name };
        Buffer.BlockCopy(pixels, 0, t.Pixels, 0, pixels.Length);
        t.Apply();
        return Sprite.Create(t);
    }

    /// <summary><paramref name="top"/> over <paramref name="under"/> with coverage <paramref name="a"/>.</summary>
    static Rgba32 Layer(Rgba32 under, Rgba32 top, float a)
    {
        a = Math.Clamp(a, 0, 1) * top.A / 255f;
        float ua = under.A / 255f;
        float oa = a + ua * (1 - a);
        if (oa <= 0) return default;
        byte Mix(byte u, byte t) => (byte)Math.Clamp((t * a + u * ua * (1 - a)) / oa, 0, 255);
        return new Rgba32(Mix(under.R, top.R), Mix(under.G, top.G), Mix(under.B, top.B), (byte)(oa * 255));
    }

    static float Circle(Vector2 p, float cx, float cy, float r) => Math.Clamp(r - Vector2.Distance(p, new(cx, cy)) + 0.5f, 0, 1);

    static float Ring(Vector2 p, Vector2 c, float r, float w) => Math.Clamp(w / 2 - Math.Abs(Vector2.Distance(p, c) - r) + 0.5f, 0, 1);

    static float Segment(Vector2 p, Vector2 a, Vector2 b, float w)
    {
        var pa = p - a; var ba = b - a;
        float h = Math.Clamp(Vector2.Dot(pa, ba) / Vector2.Dot(ba, ba), 0, 1);
        return Math.Clamp(w / 2 - (pa - ba * h).Length() + 0.5f, 0, 1);
    }

    /// <summary>Coverage of a heart centred in a 128 square, sampled 4×4 for smooth edges.</summary>
    static float Heart(Vector2 p, float scale)
    {
        int inside = 0;
        for (int j = 0; j < 4; j++)
            for (int i = 0; i < 4; i++)
            {
                float x = (p.X - 0.5f + (i + 0.5f) / 4 - 64) / (40 * scale);
                float y = -(p.Y - 0.5f + (j + 0.5f) / 4 - 66) / (40 * scale);
                float a = x * x + y * y - 1;
                if (a * a * a - x * x * y * y * y <= 0) inside++;
            }
        return inside / 16f;
    }
}
