using System.Collections;
using System.Security.Cryptography;
using System.Text;
using VellumarAR.Platform;

namespace VellumarAR.App;

/// <summary>
/// Pictures and videos kept in the persistent data folder by address and version, so a second start
/// shows them without downloading them again. Addresses stay what the register and the player hold; a
/// video player opens the cached file underneath once it is complete (before that, the address).
/// A changed version fetches anew and replaces the old file.
/// </summary>
public sealed class ContentCache : Manager<ContentCache>
{
    static Func<IVideoBackend>? wrapped;

    /// <summary>Latest version seen per video address (the player only knows the address).</summary>
    static readonly Dictionary<string, string> versions = new(StringComparer.Ordinal);
    static readonly object gate = new();
    readonly HashSet<string> fetching = new(StringComparer.Ordinal);

    public static string Folder => Path.Combine(AppFolders.PersistentDataPath, "ContentCache");

    protected override void Awake()
    {
        base.Awake();
        if (IsRegistered) InstallVideoResolver();
    }

    /// <summary>Wraps the host's video backend once so players open complete cached copies.</summary>
    static void InstallVideoResolver()
    {
        lock (gate)
        {
            if (wrapped != null && VideoPlayer.BackendFactory == (Func<IVideoBackend>)CachedBackendFactory) return;
            wrapped = VideoPlayer.BackendFactory;
            VideoPlayer.BackendFactory = CachedBackendFactory;
        }
    }

    static IVideoBackend CachedBackendFactory() => new CachedVideoBackend((wrapped ?? VideoPlayer.DefaultFactory)());

    /// <summary>The cache file of an address at a version (names are hashes: addresses come from outside).</summary>
    public static string PathFor(string url, string versioning)
    {
        var ext = Path.GetExtension(LoadContentManager.FileNamePart(url));
        if (ext.Length > 8 || ext.Any(c => !char.IsAsciiLetterOrDigit(c) && c != '.')) ext = "";
        return Path.Combine(Folder, Hash(url) + "-" + Hash(versioning ?? "")[..12] + ext.ToLowerInvariant());
    }

    static string Hash(string s) => Convert.ToHexString(SHA256.HashData(Encoding.UTF8.GetBytes(s))).ToLowerInvariant();

    /// <summary>The cached file of a video address at its latest known version, when complete.</summary>
    public static string? Resolve(string url)
    {
        string? v;
        lock (gate) if (!versions.TryGetValue(url, out v)) return null;
        var path = PathFor(url, v);
        return File.Exists(path) ? path : null;
    }

    public Texture2D? LoadPicture(string url, string versioning)
    {
        var path = PathFor(url, versioning);
        if (!File.Exists(path)) return null;
        try
        {
            if (Texture2D.TryLoadImage(File.ReadAllBytes(path), out var texture, out var why) && texture != null)
            {
                Log.Debug("Immagine dalla cache: " + url);
                return texture;
            }
            Log.Warning($"ContentCache: cached picture for {url} unreadable ({why}); fetching it again");
            File.Delete(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Warning($"ContentCache: {url}: {e.Message}");
        }
        return null;
    }

    public void StorePicture(string url, string versioning, byte[] data)
    {
        if (data.Length == 0) return;
        try
        {
            Directory.CreateDirectory(Folder);
            var path = PathFor(url, versioning);
            var part = path + ".part";
            File.WriteAllBytes(part, data);
            File.Move(part, path, true);
            DropOtherVersions(url, path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Warning($"ContentCache: picture {url} not stored: {e.Message}");
        }
    }

    /// <summary>Notes the video's version and fetches it into the cache in the background when missing.</summary>
    public void Prefetch(string url, string versioning)
    {
        if (string.IsNullOrEmpty(url) || !VideoSource.TryResolve(url, out var kind, out _, out _) || kind != VideoSource.Kind.Network) return;
        lock (gate) versions[url] = versioning ?? "";
        var path = PathFor(url, versioning ?? "");
        if (File.Exists(path) || !fetching.Add(path)) return;
        StartRoutine(Fetch(url, path));
    }

    IEnumerator Fetch(string url, string path)
    {
        try { Directory.CreateDirectory(Folder); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Warning($"ContentCache: {e.Message}");
            fetching.Remove(path);
            yield break;
        }
        bool stored = false;
        yield return ServerRequests.Send(url, null, new RequestOptions { ToFile = path, Unlogged = true }, _ => stored = File.Exists(path));
        fetching.Remove(path);
        if (!stored)
        {
            Log.Debug($"ContentCache: video {url} not cached");
            yield break;
        }
        DropOtherVersions(url, path);
        Log.Debug("Video in cache: " + url);
    }

    static void DropOtherVersions(string url, string keep)
    {
        try
        {
            foreach (var f in Directory.GetFiles(Folder, Hash(url) + "-*"))
                if (f != keep && !f.EndsWith(".part", StringComparison.Ordinal)) File.Delete(f);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Warning($"ContentCache: old copies of {url} not removed: {e.Message}");
        }
    }

    /// <summary>Opens the cached copy of an address when there is a complete one.</summary>
    sealed class CachedVideoBackend(IVideoBackend inner) : IVideoBackend
    {
        public void Open(string url, bool play)
        {
            var local = Resolve(url);
            if (local != null) Log.Debug("Video dalla cache: " + url);
            inner.Open(local ?? url, play);
        }

        public void Play() => inner.Play();
        public void Pause() => inner.Pause();
        public void Stop() => inner.Stop();
        public float Volume { get => inner.Volume; set => inner.Volume = value; }
        public double Time => inner.Time;
        public void Update(double deltaTime, IVideoSink sink) => inner.Update(deltaTime, sink);
        public void Dispose() => inner.Dispose();
    }
}
