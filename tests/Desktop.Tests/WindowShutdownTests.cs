/*
 * Runs a real window for a short time and delays its quit, comparing the engine's frame count when
 * quitting starts with the count when it completes.
 */
using VellumarAR.Platform;

namespace VellumarAR.Desktop.Tests;

/// <summary>The window's end of the frame loop gives the app's last requests their frames before the backends close.</summary>
[Collection("window")]
public sealed class WindowShutdownTests : IDisposable
{
    readonly VellumarAR.Platform.Tests.TestRun run = new();

    public void Dispose() => run.Dispose();

    [Fact]
    public void The_window_keeps_drawing_frames_while_work_asked_for_at_quit_goes_on()
    {
        if (string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")))
        {
            Console.WriteLine("SKIPPED: no DISPLAY for the window shutdown test");
            return;
        }
        using var host = new DesktopHost(HostOptions.Parse(Array.Empty<string>()));
        // Both start at -1, so a handler that never ran cannot pass for a frame count.
        long atQuit = -1, atEnd = -1;
        Application.QuitStarting += () =>
        {
            atQuit = host.Engine.FrameCount;
            // Holds the quit while the condition is true: if quitting starts at frame 12, it goes
            // on until the count reaches 17.
            Application.DelayQuitWhile(() => host.Engine.FrameCount < atQuit + 5);
        };
        Application.Quitting += () => atEnd = host.Engine.FrameCount;
        host.Run(0.2);
        Assert.True(atQuit > 0);
        Assert.Equal(atQuit + 5, atEnd);
    }
}

