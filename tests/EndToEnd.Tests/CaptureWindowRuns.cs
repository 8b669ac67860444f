using System.Diagnostics;
using System.Text.Json;
using QRCoder;
using VellumarAR.Platform;
using VellumarAR.Platform.Tests;

namespace VellumarAR.EndToEnd.Tests;

/// <summary>
/// The radial menu's Foto, Video and QR in the program's window, on a desk that holds a printed QR code:
/// the gallery gets a screenshot without the buttons and a playable recording, and the QR scene reads the
/// code and opens its address.
/// </summary>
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

    [Fact]
    public void PhotoVideoAndQrDoTheirJobInTheWindow()
    {
        var dir = Environment.GetEnvironmentVariable("VELLUMAR_SHOTS") is { Length: > 0 } keep ? Path.GetFullPath(keep) : Path.Combine(server.DataDir, "run-capture");
        var prints = Directory.CreateDirectory(Path.Combine(dir, "prints")).FullName;
        using (var generator = new QRCodeGenerator())
        using (var code = generator.CreateQrCode(Address, QRCodeGenerator.ECCLevel.M))
            File.WriteAllBytes(Path.Combine(prints, "qr.png"), new PngByteQRCode(code).GetGraphic(16));

        var user = server.Server.Settings.DemoUser;
        var window = Path.Combine(dir, "after-photo.png");
        // A choice folds the menu: it is opened again before each, and a tap lands once the fan rests.
        object[] Choose(string entry) => [.. Steps.Tap("Menu"), Steps.Pause(1), .. Steps.Tap(entry)];
        var script = new List<object>();
        script.AddRange(Steps.Tap("Museo Demo"));
        script.AddRange(Steps.Type(user.Email, "Email"));
        script.AddRange(Steps.Type(user.Password, "Password"));
        script.AddRange(Steps.Tap("Accedi"));
        // The menu shows once the session and its contents are in place.
        script.Add(Steps.WaitFor("Menu"));
        script.AddRange(Choose("Foto"));
        // The controls come back as soon as the frame is read, before the gallery has the file.
        script.Add(Steps.WaitLog("Media save result"));
        script.Add(new { screenshot = window });
        script.AddRange(Choose("Video"));
        script.Add(Steps.WaitLog("Recording started"));
        script.Add(Steps.Pause(1.5)); // a recording with some frames in it
        script.AddRange(Choose("Stop"));
        script.Add(Steps.WaitLog("Saved preview to gallery", timeout: 40));
        script.AddRange(Choose("QR"));
        script.Add(Steps.WaitLog("Opening URL: "));
        script.Add(new { screenshot = Path.Combine(dir, "qr-scene.png") });
        script.AddRange(Steps.Tap("Chiudi"));
        script.Add(Steps.WaitLog("Scene QRCode (2) unloaded"));
        script.Add(Steps.Quit());
        var install = server.WriteInstallation(dir);
        var data = Path.Combine(dir, "data");
        var (exit, lines, text) = AppRun.Window(dir, install, prints, script, quitAfter: 90);
        string Tail() => string.Join("\n", lines.TakeLast(40)) + "\n" + text;
        Assert.True(exit == 0, $"exit {exit}\n{Tail()}");

        // Foto: the gallery's picture has none of the app's buttons, the window at that time has them.
        var saved = Path.Combine(data, "Pictures", "VellumarAR", "screenshot.png");
        Assert.True(File.Exists(saved), "no screenshot in the gallery\n" + Tail());
        var shot = Texture2D.LoadImage(File.ReadAllBytes(saved));
        var shown = Texture2D.LoadImage(File.ReadAllBytes(window));
        var accent = new Rgba32(0x3B, 0x6E, 0xF5);
        int inGallery = Pixels.CountNear(shot, accent, 24), inWindow = Pixels.CountNear(shown, accent, 24);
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
