namespace VellumarAR.Tracking;

public enum TrackingLogLevel { Debug, Warning, Error }

/// <summary>
/// The engine's log lines. The engine does not know the runtime's log; whoever hosts it sets
/// <see cref="Sink"/> (the runtime adapter routes it into the app log). Called from any thread.
/// </summary>
public static class TrackingLog
{
    static readonly AsyncLocal<Action<TrackingLogLevel, string>?> scoped = new();

    public static Action<TrackingLogLevel, string>? Sink { get; set; }

    /// <summary>
    /// Sends the lines of the calling flow, and of the work it starts from now on (tasks, threads), to
    /// <paramref name="sink"/> instead of <see cref="Sink"/> until the scope is disposed: a reader of its own
    /// lines while other engines log beside it.
    /// </summary>
    public static IDisposable Scope(Action<TrackingLogLevel, string> sink)
    {
        var previous = scoped.Value;
        scoped.Value = sink;
        return new Restore(previous);
    }

    sealed class Restore(Action<TrackingLogLevel, string>? previous) : IDisposable
    {
        public void Dispose() => scoped.Value = previous;
    }

    public static void Debug(string text) => Write(TrackingLogLevel.Debug, text);
    public static void Warning(string text) => Write(TrackingLogLevel.Warning, text);
    public static void Error(string text) => Write(TrackingLogLevel.Error, text);

    static void Write(TrackingLogLevel level, string text)
    {
        var sink = scoped.Value ?? Sink;
        if (sink != null) sink(level, text);
        else if (level != TrackingLogLevel.Debug) Console.Error.WriteLine($"tracking {level}: {text}");
    }
}
