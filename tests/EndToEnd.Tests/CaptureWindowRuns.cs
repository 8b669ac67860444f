using System.Diagnostics;
using System.Text.Json;
using QRCoder;
using VellumarAR.Platform;

namespace VellumarAR.EndToEnd.Tests;

/// <summary>
/// Runs of the program in its window take turns: two windows on one display overlap, and a screen read
/// of a covered window gets the other one's pixels.
/// </summary>
[CollectionDefinition("window runs", DisableParallelization = true)]
public sealed class WindowRunsCollection { }

/// <summary>
/// The radial menu's Foto, Video and QR in the program's window, on a desk that holds a printed QR code:
/// the gallery gets a screenshot without the buttons and a playable recording, and the QR scene reads the
/// code and opens its address.
/// </summary>
[Collection("window runs")]
public sealed class CaptureWindowRuns : IClassFixture<DemoServerFixture>
{
    const string Address = "https://example.org/museo/visita";
    readonly DemoServerFixture server;
    readonly Xunit.Abstractions.ITestOutputHelper output;

    public CaptureWindowRuns(DemoServerFixture server, Xunit.Abstractions.ITestOutputHelper output)
    {
        this.server = server;
        this.output = output;
    }

    static string Root()
    {
        var dir = new DirectoryInfo(AppContext.BaseDirectory);
        while (dir != null && !File.Exists(Path.Combine(dir.FullName, "VellumarAR.slnx"))) dir = dir.Parent;
        return dir?.FullName ?? throw new InvalidOperationException("repository root not found");
    }

    static int CountNear(Texture2D img, Rgba32 c, int tol)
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

    [Fact]
    public void PhotoVideoAndQrDoTheirJobInTheWindow()
    {
        Assert.False(string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")), "this run needs a display (test.sh starts Xvfb)");
        var dir = Environment.GetEnvironmentVariable("VELLUMAR_SHOTS") is { Length: > 0 } keep ? Path.GetFullPath(keep) : Path.Combine(server.DataDir, "run-capture");
        var prints = Directory.CreateDirectory(Path.Combine(dir, "prints")).FullName;
        using (var generator = new QRCodeGenerator())
        using (var code = generator.CreateQrCode(Address, QRCodeGenerator.ECCLevel.M))
            File.WriteAllBytes(Path.Combine(prints, "qr.png"), new PngByteQRCode(code).GetGraphic(16));

        var user = server.Server.Settings.DemoUser;
        var window = Path.Combine(dir, "after-photo.png");
        var script = new object[]
        {
            new { at = 2.0, click = "Museo Demo" },
            new { at = 3.0, type = user.Email, into = "Email" },
            new { at = 3.5, type = user.Password, into = "Password" },
            new { at = 4.0, click = "Accedi" },
            // Generous gaps: the session and its contents come from the server first.
            // A choice folds the menu: it is opened again before each.
            new { at = 12.0, click = "Menu" },
            new { at = 14.0, click = "Foto" },
            new { at = 15.0, screenshot = window },
            new { at = 16.0, click = "Menu" },
            new { at = 18.0, click = "Video" },
            new { at = 21.0, click = "Menu" },
            new { at = 23.0, click = "Stop" },
            new { at = 24.5, click = "Menu" },
            new { at = 26.5, click = "QR" },
            new { at = 30.5, screenshot = Path.Combine(dir, "qr-scene.png") },
            new { at = 31.5, click = "Chiudi" },
            new { at = 33.5, quit = true },
        };
        var install = server.WriteInstallation(dir);
        var scriptPath = Path.Combine(dir, "script.json");
        File.WriteAllText(scriptPath, JsonSerializer.Serialize(script));
        var log = Path.Combine(dir, "app.log");
        var data = Path.Combine(dir, "data");
        var psi = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false, WorkingDirectory = Root() };
        foreach (var a in new[] { "run", "--project", Path.Combine(Root(), "src", "desktop"), "--no-build", "--",
                     "--installation", install, "--data-dir", data, "--prints", prints,
                     "--script", scriptPath, "--log", log, "--quit-after", "55", "--mute" })
            psi.ArgumentList.Add(a);
        var (exit, lines, text) = AppRun.Execute(psi, log, 160);
        string Tail() => string.Join("\n", lines.TakeLast(40)) + "\n" + text;
        Assert.True(exit == 0, $"exit {exit}\n{Tail()}");

        // Foto: the gallery's picture has none of the app's buttons, the window at that time has them.
        var saved = Path.Combine(data, "Pictures", "VellumarAR", "screenshot.png");
        Assert.True(File.Exists(saved), "no screenshot in the gallery\n" + Tail());
        var shot = Texture2D.LoadImage(File.ReadAllBytes(saved));
        var shown = Texture2D.LoadImage(File.ReadAllBytes(window));
        var accent = new Rgba32(0x3B, 0x6E, 0xF5);
        int inGallery = CountNear(shot, accent, 24), inWindow = CountNear(shown, accent, 24);
        output.WriteLine($"menu blue: {inGallery} pixels in the gallery's picture, {inWindow} in the window");
        Assert.True(inWindow > 3000, "the window shows no menu button to compare with");
        Assert.True(inGallery < 50, $"the saved screenshot shows the buttons ({inGallery} pixels of menu blue)");

        // Video: a playable H.264 file in the gallery's videos.
        var videos = Path.Combine(data, "Videos", "VellumarAR");
        Assert.True(Directory.Exists(videos) && Directory.GetFiles(videos).Length == 1, "no recording in the gallery\n" + Tail());
        var probe = new ProcessStartInfo("ffprobe") { RedirectStandardOutput = true, UseShellExecute = false };
        foreach (var a in new[] { "-v", "error", "-show_entries", "stream=codec_name:format=duration", "-of", "default=noprint_wrappers=1", Directory.GetFiles(videos)[0] })
            probe.ArgumentList.Add(a);
        using (var p = Process.Start(probe)!)
        {
            var info = p.StandardOutput.ReadToEnd();
            p.WaitForExit();
            output.WriteLine(info);
            Assert.Equal(0, p.ExitCode);
            Assert.Contains("codec_name=h264", info);
        }
        Assert.Contains(lines, l => l.Contains("Video salvato") || l.Contains("Toggle recording False"));

        // QR: the scene's reader logged the code and its address went to the opener.
        int opened = Array.FindIndex(lines, l => l.Contains("Scene QRCode (2) loaded"));
        Assert.True(opened >= 0, "the QR scene did not open\n" + Tail());
        Assert.Contains(lines.Skip(opened), l => l.Contains("QR letto: " + Address));
        Assert.Contains(lines.Skip(opened), l => l.Contains("Opening URL: " + Address));
        Assert.Contains(lines.Skip(opened), l => l.Contains("Scene QRCode (2) unloaded"));
    }
}
