using VellumarAR.App;
using VellumarAR.Desktop.Rendering;
using VellumarAR.Platform;

namespace VellumarAR.Desktop.Tests;

/// <summary>Tests that open a Raylib window: one window per process at a time.</summary>
[CollectionDefinition("window", DisableParallelization = true)]
public sealed class WindowCollection { }

/// <summary>The fish game and the marker generator in a real window (Xvfb in CI); without a display the tests return early.</summary>
[Collection("window")]
public sealed class ExtrasWindowTests
{
    static bool HasDisplay => !string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY"));

    static Texture2D Shoot(int index, Action<Scene> build, double at)
    {
        var dir = Path.Combine(Path.GetTempPath(), "vellumar-extras-" + Environment.ProcessId);
        Directory.CreateDirectory(dir);
        var shot = Path.Combine(dir, $"scene{index}.png");
        File.Delete(shot);
        var options = HostOptions.Parse(new[] { "--screenshot", shot + "@" + at.ToString(System.Globalization.CultureInfo.InvariantCulture) });
        int exit = 0;
        using (var host = new DesktopHost(options))
        {
            DesktopUi.Install(host.Engine, options, host, null, code => exit = code);
            host.Engine.Scenes.Register(index, "Extras", build);
            host.Engine.Scenes.Load(index);
            host.Run(at + 0.4);
        }
        Assert.Equal(0, exit);
        Assert.True(File.Exists(shot), "no screenshot written");
        return Texture2D.LoadImage(File.ReadAllBytes(shot));
    }

    static int Count(Texture2D img, int x0, int y0, int x1, int y1, Func<Rgba32, bool> what)
    {
        int n = 0;
        for (int y = y0; y < y1; y++) for (int x = x0; x < x1; x++) if (what(img.GetPixel(x, y))) n++;
        return n;
    }

    [Fact]
    public void The_fish_swim_in_blue_water_over_the_sand()
    {
        if (!HasDisplay) { Console.WriteLine("SKIPPED: no DISPLAY for the fish window test"); return; }
        var img = Shoot(3, _ => FlockScene.Build(3, m => m.random = new Random(5)), 1.0);
        bool Water(Rgba32 p) => Math.Abs(p.R - 0x0B) < 14 && Math.Abs(p.G - 0x3B) < 14 && Math.Abs(p.B - 0x5C) < 14;
        bool Sand(Rgba32 p) => p.R > 150 && p.G > 130 && p.B > 90 && p.R > p.B + 30;
        Assert.True(Count(img, 0, 110, 540, 190, Water) > 540 * 80 * 0.9, "no water behind the box");
        Assert.True(Count(img, 0, 800, 540, 880, Sand) > 540 * 80 * 0.8, "no sand floor");
        // Fish: pixels in the box that are neither water, sand nor the glass edges.
        int fish = Count(img, 100, 250, 440, 590, p => !Water(p) && !Sand(p) && !(p.B > 180 && p.G > 180));
        Assert.True(fish > 1500, $"only {fish} fish pixels");
    }

    [Fact]
    public void The_generated_marker_shows_with_sharp_black_and_white_cells()
    {
        if (!HasDisplay) { Console.WriteLine("SKIPPED: no DISPLAY for the marker window test"); return; }
        var img = Shoot(4, _ => MarkerCreatorScene.Build(4, null), 1.0);
        // The plane sits between the header and the score card.
        int x0 = 60, y0 = 180, x1 = 480, y1 = 440, area = (x1 - x0) * (y1 - y0);
        int black = Count(img, x0, y0, x1, y1, p => p.R < 30 && p.G < 30 && p.B < 30);
        int white = Count(img, x0, y0, x1, y1, p => p.R > 225 && p.G > 225 && p.B > 225);
        Assert.InRange(black, area * 0.3, area * 0.7);
        Assert.InRange(white, area * 0.3, area * 0.7);
        // Cells are ten pixels wide: blending would grey a fifth of them, nearest filtering almost none.
        Assert.True(area - black - white < area * 0.04, $"{area - black - white} grey pixels of {area}");
    }
}
