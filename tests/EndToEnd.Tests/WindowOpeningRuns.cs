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

    [Theory]
    [InlineData("no GL on the display", "GLX extension not found")]
    [InlineData("no X server at the address", "does not answer")]
    public void AWindowThatCannotOpenEndsTheProgramWithItsReason(string where, string reason)
    {
        var dir = Path.Combine(server.DataDir, "run-no-window-" + (where.Contains("GL") ? "gl" : "x"));
        var install = server.WriteInstallation(dir);
        using var display = where.Contains("GL") ? TestDisplay.Lease(withGl: false) : null;
        var psi = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        foreach (var a in new[] { AppRun.Program(), "--installation", install, "--data-dir", Path.Combine(dir, "data"), "--log", Path.Combine(dir, "app.log"), "--quit-after", "20", "--mute" })
            psi.ArgumentList.Add(a);
        psi.Environment["DISPLAY"] = display?.Name ?? TestDisplay.Unused();
        psi.Environment.Remove("WAYLAND_DISPLAY");
        var (exit, log, output) = AppRun.Execute(psi, Path.Combine(dir, "app.log"), 60);
        Assert.True(exit == 1, $"{where}: exit {exit}\n{output}");
        Assert.Contains(log, l => l.Contains("The window could not be opened", StringComparison.Ordinal) && l.Contains(reason, StringComparison.Ordinal));
    }

    [Fact]
    public void OnAServerThatStartsOverWhenItsLastClientLeavesTheWindowOpens()
    {
        var dir = Path.Combine(server.DataDir, "run-bare-x");
        var install = server.WriteInstallation(dir);
        using var display = TestDisplay.Lease(startsOver: true);
        var psi = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        var script = Path.Combine(dir, "script.json");
        File.WriteAllText(script, System.Text.Json.JsonSerializer.Serialize(new object[] { Steps.WaitFor("Museo Demo"), Steps.Quit() }));
        foreach (var a in new[] { AppRun.Program(), "--installation", install, "--data-dir", Path.Combine(dir, "data"), "--log", Path.Combine(dir, "app.log"), "--script", script, "--quit-after", "60", "--mute" })
            psi.ArgumentList.Add(a);
        psi.Environment["DISPLAY"] = display.Name;
        psi.Environment.Remove("WAYLAND_DISPLAY");
        var (exit, log, output) = AppRun.Execute(psi, Path.Combine(dir, "app.log"), 90);
        Assert.True(exit == 0, $"exit {exit}\n{string.Join("\n", log.TakeLast(20))}\n{output}");
        Assert.DoesNotContain(log, l => l.Contains("could not be opened", StringComparison.Ordinal));
    }
}
