namespace VellumarAR.Platform;

/// <summary>
/// Runs the frame loop with no window: for tests, scripted checks and <c>--headless</c> runs.
/// With a fixed step the clock is manual and each frame advances it exactly; otherwise frames are
/// paced to the target frame rate on the real clock.
/// </summary>
public sealed class HeadlessHost : IDisposable
{
    public Engine Engine { get; }
    readonly ManualClock? manual;
    readonly double step;

    /// <summary>Called before each frame to set this frame's input (tests, the script runner).</summary>
    public Func<InputFrame>? InputSource { get; set; }
    public int ScreenWidth { get; set; } = 540;
    public int ScreenHeight { get; set; } = 960;

    public HeadlessHost(double fixedStep = 0)
    {
        step = fixedStep;
        if (fixedStep > 0) manual = new ManualClock();
        Engine = new Engine(manual);
        Engine.FrameStarting += FeedInput;
    }

    void FeedInput()
    {
        var f = InputSource?.Invoke() ?? default;
        if (f.ScreenWidth == 0) { f.ScreenWidth = ScreenWidth; f.ScreenHeight = ScreenHeight; }
        Input.Feed(f);
    }

    public void Frame()
    {
        manual?.Advance(step);
        Engine.Frame();
    }

    /// <summary>Runs until quit is requested or <paramref name="seconds"/> of engine time have passed.</summary>
    public int Run(double? seconds, Func<bool>? stop = null)
    {
        var start = Engine.UnscaledTime;
        var pace = new System.Diagnostics.Stopwatch();
        while (!Engine.QuitRequested)
        {
            if (seconds is { } s && Engine.UnscaledTime - start >= s) break;
            if (stop?.Invoke() == true) break;
            pace.Restart();
            Frame();
            if (manual == null)
            {
                int fps = Engine.TargetFrameRate > 0 ? Engine.TargetFrameRate : 60;
                var left = 1000.0 / fps - pace.Elapsed.TotalMilliseconds;
                // Idling between two frames is the pacing itself, not a wait inside one: nothing is pending.
#pragma warning disable RS0030
                if (left > 1) Thread.Sleep((int)left);
#pragma warning restore RS0030
            }
        }
        Application.RaiseQuitting();
        return 0;
    }

    public void Dispose()
    {
        Engine.FrameStarting -= FeedInput;
        Engine.Dispose();
        Input.Reset();
    }
}
