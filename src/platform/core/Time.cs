namespace VellumarAR.Platform;

/// <summary>Frame timing of the running engine, read the way game code expects it.</summary>
public static class Time
{
    static Engine E => Engine.Current ?? throw new InvalidOperationException("No engine is running");

    /// <summary>Scaled seconds since the previous frame.</summary>
    public static float DeltaTime => (float)E.DeltaTime;
    public static float UnscaledDeltaTime => (float)E.UnscaledDeltaTime;
    /// <summary>Scaled seconds since the engine started.</summary>
    public static float Now => (float)E.ScaledTime;
    public static double NowAsDouble => E.ScaledTime;
    public static float RealtimeSinceStartup => (float)E.UnscaledTime;
    public static float TimeScale { get => (float)E.TimeScale; set => E.TimeScale = Math.Max(0, value); }
    public static long FrameCount => E.FrameCount;
}

/// <summary>Application-wide settings the game code may change at run time.</summary>
public static class Application
{
    /// <summary>Frames per second the host aims for; -1 means the host's default.</summary>
    public static int TargetFrameRate
    {
        get => Engine.Current?.TargetFrameRate ?? -1;
        set { if (Engine.Current is { } e) e.TargetFrameRate = value; }
    }

    public static bool IsQuitting => Engine.Current?.QuitRequested ?? false;

    public static void Quit()
    {
        Log.Debug("Application quit requested");
        if (Engine.Current is { } e) e.QuitRequested = true;
    }

    /// <summary>Longest time (wall clock) the host keeps running frames at shutdown for work that asked to finish.</summary>
    public static double QuitGraceSeconds
    {
        get => RunContext.Current.QuitGraceSeconds;
        set => RunContext.Current.QuitGraceSeconds = value;
    }

    /// <summary>
    /// Raised once when the frame loop ends, before <see cref="Quitting"/>, while every component still runs:
    /// the app's last requests start here and may ask for time with <see cref="DelayQuitWhile"/>.
    /// </summary>
    public static event Action? QuitStarting
    {
        add => RunContext.Current.QuitStarting += value;
        remove => RunContext.Current.QuitStarting -= value;
    }

    /// <summary>Raised once at shutdown, after the grace frames: backends close here.</summary>
    public static event Action? Quitting
    {
        add => RunContext.Current.Quitting += value;
        remove => RunContext.Current.Quitting -= value;
    }

    /// <summary>Keeps shutdown running frames while <paramref name="busy"/> holds, up to <see cref="QuitGraceSeconds"/>.</summary>
    public static void DelayQuitWhile(Func<bool> busy)
    {
        ArgumentNullException.ThrowIfNull(busy);
        RunContext.Current.QuitWork.Add(busy);
    }

    /// <summary>Whether some work asked for at shutdown is still running.</summary>
    public static bool QuitWorkPending
    {
        get
        {
            foreach (var busy in RunContext.Current.QuitWork.ToArray())
            {
                try { if (busy()) return true; }
                catch (Exception e) { Log.Debug("Shutdown work check failed: " + e.Message + "\n" + e); }
            }
            return false;
        }
    }

    /// <summary>
    /// The host's shutdown, once the frame loop has ended (quit asked, window closed, time up): the app's
    /// last words, frames run by <paramref name="frame"/> until that work is done or the grace time is over,
    /// then <see cref="Quitting"/>.
    /// </summary>
    public static void Shutdown(Action frame)
    {
        ArgumentNullException.ThrowIfNull(frame);
        Raise(RunContext.Current.QuitStarting, nameof(QuitStarting));
        var watch = System.Diagnostics.Stopwatch.StartNew();
        int frames = 0;
        while (QuitWorkPending && watch.Elapsed.TotalSeconds < QuitGraceSeconds)
        {
            frame();
            frames++;
        }
        if (frames > 0)
            Log.Debug(QuitWorkPending
                ? $"Shutdown: work still running after {watch.Elapsed.TotalSeconds:0.0} s; quitting anyway"
                : $"Shutdown: work finished in {watch.Elapsed.TotalMilliseconds:0} ms");
        RunContext.Current.QuitWork.Clear();
        RaiseQuitting();
    }

    /// <summary>Hosts that have no frames to give call this once when the frame loop ends.</summary>
    public static void RaiseQuitting() => Raise(RunContext.Current.Quitting, nameof(Quitting));

    static void Raise(Action? handlers, string name)
    {
        if (handlers == null) return;
        foreach (var d in handlers.GetInvocationList())
        {
            try { ((Action)d)(); }
            catch (Exception e) { Log.Error($"Application {name} handler failed: {e.Message}"); Log.Debug(e.ToString()); }
        }
    }

    internal static void ResetEvents()
    {
        var run = RunContext.Current;
        run.Quitting = null;
        run.QuitStarting = null;
        run.QuitWork.Clear();
    }
}
