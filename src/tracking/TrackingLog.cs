namespace VellumarAR.Tracking;

public enum TrackingLogLevel { Debug, Warning, Error }

/// <summary>
/// The engine's log lines. The engine does not know the runtime's log; whoever hosts it sets
/// <see cref="Sink"/> (the runtime adapter routes it into the app log). Called from any thread.
/// </summary>
public static class TrackingLog
{
    public static Action<TrackingLogLevel, string>? Sink { get; set; }

    public static void Debug(string text) => Write(TrackingLogLevel.Debug, text);
    public static void Warning(string text) => Write(TrackingLogLevel.Warning, text);
    public static void Error(string text) => Write(TrackingLogLevel.Error, text);

    static void Write(TrackingLogLevel level, string text)
    {
        var sink = Sink;
        if (sink != null) sink(level, text);
        else if (level != TrackingLogLevel.Debug) Console.Error.WriteLine($"tracking {level}: {text}");
    }
}
