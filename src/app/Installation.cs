using VellumarAR.Platform;

namespace VellumarAR.App;

/// <summary>
/// What the installation supplies beside the program: the configuration servers with their keys,
/// artwork, addresses and tuning values. Read from installation.json; missing keys keep these defaults.
/// </summary>
public sealed class Installation
{
    /// <summary>Configuration servers, tried in order.</summary>
    public List<ConfigurationItem> ConfigurationServers = new();
    /// <summary>Album under which screenshots and tag images are saved.</summary>
    public string Folder = "VellumarAR";
    /// <summary>Onboarding pictures, relative to the streaming assets folder.</summary>
    public List<string> OnboardingPictures = new() { "onboarding/1.png", "onboarding/2.png", "onboarding/3.png" };
    public float OnboardingSeconds = 3f;
    /// <summary>HTTP: seconds to wait for a connection, and for the next byte of a reply.</summary>
    public double ConnectTimeoutSeconds = 10;
    public double StallTimeoutSeconds = 30;
    /// <summary>HTTP bounds: the largest reply read into memory, the largest file streamed to disk, the longest
    /// whole transfer and the slowest mean rate accepted after its first 20 seconds.</summary>
    public double MaxReplyMegabytes = 64;
    public double MaxFileMegabytes = 1024;
    public double TransferDeadlineSeconds = 600;
    public double MinimumBytesPerSecond = 512;
    /// <summary>Size of the video and picture cache; the least recently used files go first.</summary>
    public double ContentCacheMegabytes = 1024;
    /// <summary>The longest lists this installation handles: applications, markers and contents past these are left out, with a log line.</summary>
    public int MaxApplications = 200;
    public int MaxMarkers = 1000;
    public int MaxContents = 1000;
    /// <summary>A video whose marker leaves the view carries on in a corner of the window instead of pausing.</summary>
    public bool SnapToScreen;
    /// <summary>Where a 3D asset stands relative to its marker, in target units (x, y, z).</summary>
    public float[] AssetHolderOffset = { 22, 0, -5.5f };
    /// <summary>Address of the quiz file ("quiz.json").</summary>
    public string QuizUrl = "";
    /// <summary>Addresses of the book's page pictures.</summary>
    public List<string> BookPages = new();
    public int TargetFrameRate = 60;

    public static Installation Load(string? path)
    {
        if (string.IsNullOrEmpty(path) || !File.Exists(path))
        {
            Log.Warning($"Installation file not found ({path}); using built-in defaults with no configuration server");
            return new Installation();
        }
        try
        {
            var inst = Json.FromJson<Installation>(File.ReadAllText(path));
            inst.ConfigurationServers ??= new();
            Log.Debug($"Installation {path}: {inst.ConfigurationServers.Count} configuration server(s)");
            return inst;
        }
        catch (Exception e) when (e is System.Text.Json.JsonException or IOException or UnauthorizedAccessException)
        {
            Log.Error($"Installation file {path} could not be read: {e.Message}; using built-in defaults");
            return new Installation();
        }
    }
}
