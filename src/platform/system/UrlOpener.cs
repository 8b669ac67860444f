using System.ComponentModel;
using System.Diagnostics;

namespace VellumarAR.Platform;

/// <summary>Opens an address in the user's browser or mail program.</summary>
public interface IUrlOpener
{
    void Open(string url);
}

/// <summary>
/// The guard every backend shares: only absolute http, https and mailto addresses pass; anything else,
/// and anything starting with "-" (an option to the launcher), is refused with a log line. The same
/// address is opened at most once per frame: one touch can reach two listeners that both open it.
/// </summary>
public abstract class UrlOpener : IUrlOpener
{
    /// <summary>The run's opener; headless by default so tests never start a browser.</summary>
    public static IUrlOpener Current { get => RunContext.Current.UrlOpener; set => RunContext.Current.UrlOpener = value ?? new RecordingUrlOpener(); }

    /// <summary>The host calls this once per frame.</summary>
    public static void BeginFrame(long frameNumber) => Interlocked.Exchange(ref RunContext.Current.UrlFrame, frameNumber);

    /// <summary>Starts a new frame without a frame number of its own (callers outside a frame loop).</summary>
    public static void NewFrame() => Interlocked.Increment(ref RunContext.Current.UrlFrame);

    public static long Frame => Interlocked.Read(ref RunContext.Current.UrlFrame);

    sealed class FailedListeners { public Action<string, string>? Handlers; }
    static readonly object failedKey = new();
    static FailedListeners Listeners => (FailedListeners)RunContext.Current.GetOrAddLocal(failedKey, () => new FailedListeners())!;

    /// <summary>
    /// Raised on the main thread with the address and the reason when the system could not open an address
    /// it was handed (no opener program, no browser): the user must be told, the log alone is not enough.
    /// </summary>
    public static event Action<string, string>? Failed
    {
        add { lock (failedKey) Listeners.Handlers += value; }
        remove { lock (failedKey) Listeners.Handlers -= value; }
    }

    /// <summary>Tells the run's listeners that <paramref name="address"/> could not be opened.</summary>
    protected static void RaiseFailed(string address, string reason)
    {
        Action<string, string>? handlers;
        lock (failedKey) handlers = Listeners.Handlers;
        try { handlers?.Invoke(address, reason); }
        catch (Exception e) { Log.Error("UrlOpener: a failure listener failed: " + e.Message); Log.Debug(e.ToString()); }
    }

    readonly Func<long> frameSource;
    readonly object gate = new();
    readonly HashSet<string> openedThisFrame = new(StringComparer.Ordinal);
    long seenFrame = long.MinValue;

    /// <param name="frameSource">The frame counter; the host's (<see cref="BeginFrame"/>) unless given.</param>
    protected UrlOpener(Func<long>? frameSource = null) => this.frameSource = frameSource ?? (() => Frame);

    public void Open(string url) => TryOpen(url);

    /// <summary>True when the address was handed on; false when refused or already opened this frame.</summary>
    public bool TryOpen(string url)
    {
        if (!TryValidate(url, out var address, out var why))
        {
            Log.Warning($"UrlOpener: refused to open {Printable(url)}: {why}");
            return false;
        }
        lock (gate)
        {
            long now = frameSource();
            if (now != seenFrame) { openedThisFrame.Clear(); seenFrame = now; }
            if (!openedThisFrame.Add(address))
            {
                Log.Debug($"UrlOpener: {address} already opened this frame");
                return false;
            }
        }
        return Launch(address);
    }

    /// <summary>Hands a checked address (absolute, http/https/mailto) to the system.</summary>
    protected abstract bool Launch(string address);

    /// <summary>The address normalised for launching, or why it is refused.</summary>
    public static bool TryValidate(string? url, out string address, out string reason)
    {
        address = "";
        var text = url?.Trim() ?? "";
        if (text.Length == 0) { reason = "empty address"; return false; }
        if (text[0] == '-') { reason = "address starts with \"-\""; return false; }
        if (text.Any(char.IsControl)) { reason = "control characters in the address"; return false; }
        if (!Uri.TryCreate(text, UriKind.Absolute, out var uri)) { reason = "not an absolute address"; return false; }
        var scheme = uri.Scheme;
        if (scheme != Uri.UriSchemeHttp && scheme != Uri.UriSchemeHttps && scheme != Uri.UriSchemeMailto)
        {
            reason = $"scheme \"{scheme}\" not allowed";
            return false;
        }
        if (scheme != Uri.UriSchemeMailto && string.IsNullOrEmpty(uri.Host)) { reason = "no host"; return false; }
        address = uri.AbsoluteUri;
        reason = "";
        return true;
    }

    static string Printable(string? url)
    {
        if (url is null) return "(null)";
        var s = new string(url.Select(c => char.IsControl(c) ? '?' : c).ToArray());
        return s.Length > 200 ? "\"" + s[..200] + "…\"" : "\"" + s + "\"";
    }
}

/// <summary>The desktop backend: runs xdg-open with the address as its only argument, never through a shell.</summary>
public sealed class XdgUrlOpener : UrlOpener
{
    readonly string program;

    public XdgUrlOpener(string program = "xdg-open", Func<long>? frameSource = null) : base(frameSource) => this.program = program;

    protected override bool Launch(string address)
    {
        Log.Debug("Opening URL: " + address);
        var start = new ProcessStartInfo(program)
        {
            UseShellExecute = false,
            CreateNoWindow = true,
            RedirectStandardInput = false,
        };
        start.ArgumentList.Add(address);
        try
        {
            var process = Process.Start(start);
            if (process is null) { RaiseFailed(address, program + " did not start"); return false; }
            // The opener says later whether it found a program for the address; its answer comes back
            // to the frame loop's thread.
            var context = SynchronizationContext.Current;
            var run = RunContext.Current;
            process.EnableRaisingEvents = true;
            process.Exited += (_, _) =>
            {
                int code;
                try { code = process.ExitCode; } catch (InvalidOperationException) { return; }
                finally { process.Dispose(); }
                if (code == 0) return;
                var reason = $"{program} exited with status {code}";
                Log.Error($"UrlOpener: {address} not opened: {reason}");
                void Tell() { using (run.Enter()) RaiseFailed(address, reason); }
                if (context != null) context.Post(_ => Tell(), null); else Tell();
            };
            return true;
        }
        catch (Exception e) when (e is Win32Exception or InvalidOperationException or IOException)
        {
            Log.Error($"UrlOpener: cannot run {program}: {e.Message}");
            RaiseFailed(address, e.Message);
            return false;
        }
    }
}

/// <summary>The headless backend: records the addresses it was asked to open.</summary>
public sealed class RecordingUrlOpener : UrlOpener
{
    readonly List<string> opened = new();

    public RecordingUrlOpener(Func<long>? frameSource = null) : base(frameSource) { }

    public IReadOnlyList<string> Opened { get { lock (opened) return opened.ToArray(); } }

    public void Clear() { lock (opened) opened.Clear(); }

    protected override bool Launch(string address)
    {
        Log.Debug("Opening URL: " + address);
        lock (opened) opened.Add(address);
        return true;
    }
}
