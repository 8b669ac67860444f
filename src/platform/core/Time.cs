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

    /// <summary>Raised once when the host ends the frame loop.</summary>
    public static event Action? Quitting
    {
        add => RunContext.Current.Quitting += value;
        remove => RunContext.Current.Quitting -= value;
    }

    /// <summary>Hosts call this once when the frame loop ends.</summary>
    public static void RaiseQuitting()
    {
        try { RunContext.Current.Quitting?.Invoke(); }
        catch (Exception e) { Log.Error("Application quitting handler failed: " + e.Message); Log.Debug(e.ToString()); }
    }

    internal static void ResetEvents() => RunContext.Current.Quitting = null;
}
