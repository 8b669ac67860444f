using VellumarAR.Desktop.Gallery;
using VellumarAR.Desktop.Rendering;
using VellumarAR.Platform;

namespace VellumarAR.Desktop.Tests;

/// <summary>
/// The gallery in a real window (Xvfb in CI: test.sh sets DISPLAY). Checks a handful of pixels of the
/// screenshot, enough to catch a blank or misplaced draw, and that a script leaves the same state as
/// headless. Without a display the test returns early and says so in its output.
/// </summary>
[Collection("window")]
public sealed class GalleryWindowTests : IDisposable
{
    readonly VellumarAR.Platform.Tests.TestRun run = new();

    public void Dispose() => run.Dispose();

    static bool HasDisplay => !string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY"));

    [Fact]
    public void The_gallery_draws_every_part_where_it_belongs_and_a_script_acts_as_it_does_headless()
    {
        if (!HasDisplay)
        {
            Console.WriteLine("SKIPPED: no DISPLAY for the gallery window test");
            return;
        }
        var dir = Path.Combine(Path.GetTempPath(), "vellumar-gallery-" + Environment.ProcessId);
        Directory.CreateDirectory(dir);
        var shot = Path.Combine(dir, "gallery.png");
        var scriptPath = Path.Combine(dir, "script.json");
        File.WriteAllText(scriptPath, ScriptRunnerTests.ClickAndType);
        var typing = Path.Combine(dir, "typing.png"); // the e-mail field focused, caret after the text
        var options = HostOptions.Parse(new[] { "--scene", "gallery", "--script", scriptPath, "--screenshot", shot + "@1.8", "--screenshot", typing + "@0.8" });
        int exit = 0;
        string email, status;
        bool nonSo;
        System.Numerics.Vector2 accedi;
        using (var host = new DesktopHost(options))
        {
            DesktopUi.Install(host.Engine, options, host, null, code => exit = code);
            host.Engine.Scenes.Register(100, GalleryScene.Name, GalleryScene.Build);
            host.Engine.Scenes.Load(100);
            host.Run(2.0);
            email = SceneObject.Find("Email")!.GetComponent<InputField>()!.Text;
            status = SceneObject.Find("Status")!.GetComponent<Text>()!.Content;
            nonSo = SceneObject.Find("Non so")!.GetComponent<Toggle>()!.IsOn;
            var up = UiSpace.ScreenCenter(SceneObject.Find("Accedi")!.Rect())!.Value;
            accedi = new System.Numerics.Vector2(up.X, 960 - up.Y); // image rows run top down
        }
        Assert.Equal(0, exit);
        Assert.Equal("demo@example.com", email);
        Assert.Equal("Ultimo evento: risposta Non so", status);
        Assert.True(nonSo);

        Assert.True(File.Exists(shot), "no screenshot written");
        Assert.True(File.Exists(typing), "no screenshot of the focused field written");
        var img = Texture2D.LoadImage(File.ReadAllBytes(shot));
        Assert.Equal((540, 960), (img.Width, img.Height));
        var px = (int x, int y) => img.GetPixel(x, y);

        // Top bar: white, with dark title text in its left half.
        Assert.True(Near(px(400, 30), 255, 255, 255, 8), $"top bar {px(400, 30)}");
        Assert.True(CountDark(img, 20, 14, 260, 40) > 40, "no title text drawn");
        // The camera picture (desk grey) fills the space between bar and card; the textured plane sits in it.
        var desk = px(20, 300);
        Assert.True(desk.R > 60 && desk.R < 170 && Math.Abs(desk.R - desk.B) < 40, $"desk background {desk}");
        Assert.True(Colourful(img, 90, 120, 230, 260), "the textured plane is missing above the card");
        // The chroma-keyed quad: its disc shows, its green is cut away.
        Assert.False(CountNear(img, 0, 80, 540, 290, 13, 217, 26, 40) > 20, "green of the chroma quad not keyed out");
        Assert.True(CountNear(img, 360, 130, 480, 240, 0xE0, 0x40, 0x9A, 50) > 30, "keyed disc missing");
        // The card: white, with the primary button in blue at the left of the button row.
        Assert.True(Near(px(40, 900), 255, 255, 255, 10), $"card {px(40, 900)}");
        Assert.True(CountNear(img, (int)accedi.X - 60, (int)accedi.Y - 20, (int)accedi.X + 60, (int)accedi.Y + 20, 0x3B, 0x6E, 0xF5, 40) > 1500, "primary button not drawn where its rectangle is");
    }

    static bool Near(Rgba32 p, int r, int g, int b, int tol) => Math.Abs(p.R - r) <= tol && Math.Abs(p.G - g) <= tol && Math.Abs(p.B - b) <= tol;

    static int CountNear(Texture2D img, int x0, int y0, int x1, int y1, int r, int g, int b, int tol)
    {
        int n = 0;
        for (int y = y0; y < y1; y++) for (int x = x0; x < x1; x++) if (Near(img.GetPixel(x, y), r, g, b, tol)) n++;
        return n;
    }

    static int CountDark(Texture2D img, int x0, int y0, int x1, int y1)
    {
        int n = 0;
        for (int y = y0; y < y1; y++) for (int x = x0; x < x1; x++) { var p = img.GetPixel(x, y); if (p.R + p.G + p.B < 200) n++; }
        return n;
    }

    static bool Colourful(Texture2D img, int x0, int y0, int x1, int y1)
    {
        for (int y = y0; y < y1; y += 2)
            for (int x = x0; x < x1; x += 2)
            {
                var p = img.GetPixel(x, y);
                if (p.B > 200 && p.R < 120) return true; // the marker's blue quarter
            }
        return false;
    }
}
