using System.Diagnostics;
using VellumarAR.TestSupport;

namespace VellumarAR.EndToEnd.Tests;

/// <summary>
/// The program where its window cannot open: it ends with the reason and exit code 1. The window library
/// carried on without a window and the process died of a segmentation fault (exit 139) with nothing said.
/// And where it can: on a bare X server, which starts over when its last client leaves, asking the display
/// first must not leave the window to a server that is starting over.
/// </summary>
public sealed class WindowOpeningRuns : IClassFixture<DemoServerFixture>
{
    readonly DemoServerFixture server;

    public WindowOpeningRuns(DemoServerFixture server) => this.server = server;

    /// <summary>The program on <paramref name="display"/> with its data in <paramref name="folder"/>, following <paramref name="script"/> when there is one.</summary>
    (int Exit, string[] Log, string Output) RunOn(string display, string folder, params object[] script)
    {
        var dir = Path.Combine(server.DataDir, folder);
        var install = server.WriteInstallation(dir);
        var log = Path.Combine(dir, "app.log");
        var psi = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        foreach (var a in new[] { AppRun.Program(), "--installation", install, "--data-dir", Path.Combine(dir, "data"), "--log", log, "--quit-after", "60", "--mute" })
            psi.ArgumentList.Add(a);
        if (script.Length > 0)
        {
            var file = Path.Combine(dir, "script.json");
            File.WriteAllText(file, System.Text.Json.JsonSerializer.Serialize(script));
            psi.ArgumentList.Add("--script");
            psi.ArgumentList.Add(file);
        }
        psi.Environment["DISPLAY"] = display;
        psi.Environment.Remove("WAYLAND_DISPLAY");
        return AppRun.Execute(psi, log, 90);
    }

    [Theory]
    [InlineData("no GL on the display", "GLX extension not found")]
    [InlineData("no X server at the address", "does not answer")]
    public void AWindowThatCannotOpenEndsTheProgramWithItsReason(string where, string reason)
    {
        using var display = where.Contains("GL") ? TestDisplay.Lease(withGl: false) : null;
        var (exit, log, output) = RunOn(display?.Name ?? TestDisplay.Unused(), "run-no-window-" + (where.Contains("GL") ? "gl" : "x"));
        Assert.True(exit == 1, $"{where}: exit {exit}\n{output}");
        Assert.Contains(log, l => l.Contains("The window could not be opened", StringComparison.Ordinal) && l.Contains(reason, StringComparison.Ordinal));
    }

    [Fact]
    public void OnAServerThatStartsOverWhenItsLastClientLeavesTheWindowOpens()
    {
        using var display = TestDisplay.Lease(startsOver: true);
        var (exit, log, output) = RunOn(display.Name, "run-bare-x", Steps.WaitFor("Museo Demo"), Steps.Quit());
        Assert.True(exit == 0, $"exit {exit}\n{string.Join("\n", log.TakeLast(20))}\n{output}");
        Assert.DoesNotContain(log, l => l.Contains("could not be opened", StringComparison.Ordinal));
    }
}
