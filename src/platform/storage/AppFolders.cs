namespace VellumarAR.Platform;

/// <summary>
/// The app's folders. By default: persistent data in $XDG_DATA_HOME/vellumar-ar, the temporary cache in
/// $XDG_CACHE_HOME/vellumar-ar (with the usual ~/.local/share and ~/.cache fall-backs), streaming assets
/// in StreamingAssets/ beside the executable. <see cref="UseRoot"/> (the --data-dir flag) puts the data
/// and cache under one folder instead; streaming assets then come from that folder's StreamingAssets/
/// when it has one, else from beside the executable, since they ship with the installation.
/// The choice belongs to the current <see cref="RunContext"/>.
/// </summary>
public static class AppFolders
{
    public const string AppFolderName = "vellumar-ar";

    internal sealed record Paths(string PersistentData, string TemporaryCache, string StreamingAssets);

    static readonly object gate = new();

    public static string PersistentDataPath => Ensure(Current.PersistentData);
    public static string TemporaryCachePath => Ensure(Current.TemporaryCache);
    public static string StreamingAssetsPath => Current.StreamingAssets;

    /// <summary>Everything under <paramref name="root"/>: root/data, root/cache, root/StreamingAssets.</summary>
    public static void UseRoot(string root)
    {
        ArgumentException.ThrowIfNullOrEmpty(root);
        var paths = ForRoot(Path.GetFullPath(root), AppContext.BaseDirectory);
        lock (gate) RunContext.Current.Folders = paths;
    }

    /// <summary>Back to the XDG folders (tests).</summary>
    public static void UseDefault()
    {
        lock (gate) RunContext.Current.Folders = null;
    }

    static Paths Current
    {
        get
        {
            var run = RunContext.Current;
            lock (gate) return run.Folders ??= FromEnvironment(Environment.GetEnvironmentVariable, AppContext.BaseDirectory);
        }
    }

    internal static Paths ForRoot(string root, string baseDir)
    {
        var streaming = Path.Combine(root, "StreamingAssets");
        return new Paths(Path.Combine(root, "data"), Path.Combine(root, "cache"),
            Directory.Exists(streaming) ? streaming : Path.Combine(baseDir, "StreamingAssets"));
    }

    internal static Paths FromEnvironment(Func<string, string?> env, string baseDir)
    {
        var home = env("HOME");
        if (string.IsNullOrEmpty(home) || !Path.IsPathRooted(home))
            home = Environment.GetFolderPath(Environment.SpecialFolder.UserProfile);
        if (string.IsNullOrEmpty(home)) home = Path.GetTempPath();

        // Relative XDG values are invalid by the base-directory rules and are ignored.
        string Xdg(string name, string fallback)
        {
            var v = env(name);
            return !string.IsNullOrEmpty(v) && Path.IsPathRooted(v) ? v : fallback;
        }

        return new Paths(
            Path.Combine(Xdg("XDG_DATA_HOME", Path.Combine(home, ".local", "share")), AppFolderName),
            Path.Combine(Xdg("XDG_CACHE_HOME", Path.Combine(home, ".cache")), AppFolderName),
            Path.Combine(baseDir, "StreamingAssets"));
    }

    static string Ensure(string dir)
    {
        try
        {
            if (OperatingSystem.IsWindows()) Directory.CreateDirectory(dir);
            else Directory.CreateDirectory(dir, UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Error($"AppFolders: cannot create {dir}: {e.Message}");
        }
        return dir;
    }
}
