namespace VellumarAR.Platform;

/// <summary>
/// What a video backend reports to its player, on the main thread, from inside
/// <see cref="IVideoBackend.Update"/>.
/// </summary>
public interface IVideoSink
{
    /// <summary>The source is open and its picture size is known; a first frame follows.</summary>
    void OnPrepared(int width, int height);
    /// <summary>Playback began (or resumed).</summary>
    void OnStarted();
    /// <summary>
    /// Starts a new picture: the span to fill with RGBA32 pixels, top row first, exactly width×height×4
    /// bytes (the player's texture, so the backend converts straight into it). Call <see cref="EndFrame"/> after.
    /// </summary>
    Span<byte> BeginFrame(int width, int height);
    void EndFrame();
    /// <summary>The source played to its end.</summary>
    void OnEnded();
    void OnError(string message);
}

/// <summary>
/// A decoder behind <see cref="VideoPlayer"/>. Calls come from the main thread only; a backend that
/// decodes elsewhere keeps its own buffers and hands results over in <see cref="Update"/>.
/// </summary>
public interface IVideoBackend : IDisposable
{
    /// <summary>
    /// Opens a source (replacing any previous one). With <paramref name="play"/> clear it stops on the first
    /// frame (prepare); else it plays as soon as it can.
    /// </summary>
    void Open(string url, bool play);
    /// <summary>Plays or resumes; after the end it starts again from the beginning.</summary>
    void Play();
    void Pause();
    /// <summary>Closes the source.</summary>
    void Stop();
    /// <summary>0..1.</summary>
    float Volume { get; set; }
    /// <summary>Seconds into the source.</summary>
    double Time { get; }
    /// <summary>Once per frame: advances by <paramref name="deltaTime"/> where the backend keeps time itself, reports what happened.</summary>
    void Update(double deltaTime, IVideoSink sink);
}

/// <summary>Which addresses a player accepts: a file path, a file: address, or http(s).</summary>
public static class VideoSource
{
    public enum Kind { File, Network }

    /// <summary>
    /// Checks an address. Decoders understand many more schemes (devices, screen capture, shares), and the
    /// address comes from a server, so anything but files and http(s) is refused.
    /// </summary>
    public static bool TryResolve(string? url, out Kind kind, out string location, out string error)
    {
        kind = Kind.File;
        location = "";
        var text = url?.Trim() ?? "";
        if (text.Length == 0) { error = "no address"; return false; }
        if (text.Any(char.IsControl)) { error = "control characters in the address"; return false; }
        if (Uri.TryCreate(text, UriKind.Absolute, out var uri) && !uri.IsFile && !IsDrivePath(text))
        {
            if (uri.Scheme != Uri.UriSchemeHttp && uri.Scheme != Uri.UriSchemeHttps)
            {
                error = $"address scheme \"{uri.Scheme}\" not supported";
                return false;
            }
            kind = Kind.Network;
            location = uri.AbsoluteUri;
            error = "";
            return true;
        }
        try
        {
            location = Uri.TryCreate(text, UriKind.Absolute, out var fileUri) && fileUri.IsFile
                ? fileUri.LocalPath
                : Path.GetFullPath(text);
        }
        catch (Exception e) when (e is ArgumentException or NotSupportedException or PathTooLongException)
        {
            error = "bad file path: " + e.Message;
            return false;
        }
        error = "";
        return true;
    }

    static bool IsDrivePath(string s) => s.Length >= 2 && char.IsAsciiLetter(s[0]) && s[1] == ':';
}
