/*
 * Checks the order and the time limit of Application.Shutdown. It raises QuitStarting, runs the
 * frame callback it was given while a condition passed to DelayQuitWhile still holds, and then
 * raises Quitting. The tests count frames in that callback and usually step the TestEngine there.
 */
using VellumarAR.Platform;

namespace VellumarAR.Platform.Tests;

/// <summary>The host's shutdown: the app's last work gets frames, bounded, before the backends close.</summary>
[Collection("engine")]
public class ShutdownTests : IDisposable
{
    readonly TestEngine t = new();

    public void Dispose()
    {
        // The grace time is static, so the 0.2 seconds set by one test would otherwise carry over
        // to the next.
        Application.QuitGraceSeconds = 2;
        t.Dispose();
    }

    [Fact]
    public void FramesRunWhileWorkAskedAtQuitGoesOnThenQuittingIsRaisedOnce()
    {
        var order = new List<string>();
        int frames = 0;
        // Registered first on purpose: the handler after it must still run, and the exception must
        // end up in the error log.
        Application.QuitStarting += () => throw new InvalidOperationException("a broken handler");
        Application.QuitStarting += () =>
        {
            order.Add("starting");
            // Checked with frames at 0, 1 and 2 the condition holds; the third frame makes it
            // false, hence "quitting after 3".
            Application.DelayQuitWhile(() => frames < 3);
        };
        Application.Quitting += () => order.Add("quitting after " + frames);

        Application.Shutdown(() => { frames++; t.Step(); });
        Assert.Equal(new[] { "starting", "quitting after 3" }, order);
        Assert.Single(t.Errors, e => e.Contains("a broken handler"));
        Assert.False(Application.QuitWorkPending);
    }

    [Fact]
    public void WithNothingAskedNoFrameRunsAndWorkThatNeverEndsHoldsOnlyForTheGraceTime()
    {
        int frames = 0;
        Application.Shutdown(() => frames++);
        Assert.Equal(0, frames);

        // A condition that stays true can end only through the grace time, kept short here. The 10
        // second bound below leaves ample room for a slow machine.
        Application.QuitGraceSeconds = 0.2;
        Application.QuitStarting += () => Application.DelayQuitWhile(() => true);
        bool quit = false;
        Application.Quitting += () => quit = true;
        var watch = System.Diagnostics.Stopwatch.StartNew();
        Application.Shutdown(() => { frames++; t.Step(); Thread.Sleep(5); });
        Assert.True(quit);
        Assert.True(frames > 0);
        Assert.True(watch.Elapsed < TimeSpan.FromSeconds(10));
        Assert.Contains(t.Lines, l => l.Contains("quitting anyway"));
    }
}
