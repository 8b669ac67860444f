using System.Globalization;

namespace VellumarAR.Platform;

public enum LogLevel { Debug, Warning, Error }

/// <summary>
/// The engine log. Debug lines are for developers only; nothing here reaches the user's screen.
/// Lines go to the console and, when set, a log file, each with a time stamp prefix.
/// </summary>
public static class Log
{
    static readonly object gate = new();
    static StreamWriter? file;

    /// <summary>Extra listeners of the current run (tests, the script runner): lines written in that run reach them. Called under the log lock.</summary>
    public static event Action<LogLevel, string>? LineWritten
    {
        add { lock (gate) RunContext.Current.LogListeners += value; }
        remove { lock (gate) RunContext.Current.LogListeners -= value; }
    }

    public static bool Console { get; set; } = true;
    public static LogLevel ConsoleLevel { get; set; } = LogLevel.Debug;

    public static void OpenFile(string path)
    {
        lock (gate)
        {
            file?.Dispose();
            var dir = Path.GetDirectoryName(Path.GetFullPath(path));
            if (!string.IsNullOrEmpty(dir)) Directory.CreateDirectory(dir);
            file = new StreamWriter(new FileStream(path, FileMode.Append, FileAccess.Write, FileShare.ReadWrite)) { AutoFlush = true };
        }
    }

    public static void CloseFile()
    {
        lock (gate) { file?.Dispose(); file = null; }
    }

    public static void Debug(string text) => Write(LogLevel.Debug, text);
    public static void Warning(string text) => Write(LogLevel.Warning, text);
    public static void Error(string text) => Write(LogLevel.Error, text);

    /// <summary>An exception as the managers report it: "{0} : {1}\n{2}\n{3}".</summary>
    public static void Failure(string typeName, string operation, Exception e) =>
        Error(string.Format(CultureInfo.InvariantCulture, "{0} : {1}\n{2}\n{3}", typeName, operation, e.Message, e.InnerException));

    public static void Write(LogLevel level, string text)
    {
        var stamp = DateTime.Now.ToString("HH:mm:ss.fff", CultureInfo.InvariantCulture);
        var tag = level switch { LogLevel.Warning => "W", LogLevel.Error => "E", _ => "D" };
        var line = $"{stamp} {tag} {text}";
        lock (gate)
        {
            if (Console && level >= ConsoleLevel)
                (level == LogLevel.Error ? System.Console.Error : System.Console.Out).WriteLine(line);
            try { file?.WriteLine(line); } catch (IOException) { /* a full disk must not stop the frame */ }
            RunContext.Current.LogListeners?.Invoke(level, text);
        }
    }
}
