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
    sealed class RunState
    {
        public Func<IVideoBackend>? Wrapped;
        /// <summary>Latest version seen per video address (the player only knows the address).</summary>
        public readonly Dictionary<string, string> Versions = new(StringComparer.Ordinal);
    }

    static readonly RunLocal<RunState> run = new(() => new RunState());
    static readonly object gate = new();
    static Dictionary<string, string> versions => run.Value!.Versions;
    readonly HashSet<string> fetching = new(StringComparer.Ordinal);

    public static string Folder => Path.Combine(AppFolders.PersistentDataPath, "ContentCache");

    /// <summary>Largest size of the cache folder; past it the least recently used copies go.</summary>
    public long MaxBytes = 1L << 30;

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
            var state = run.Value!;
            if (state.Wrapped != null && VideoPlayer.BackendFactory == (Func<IVideoBackend>)CachedBackendFactory) return;
            state.Wrapped = VideoPlayer.BackendFactory;
            VideoPlayer.BackendFactory = CachedBackendFactory;
        }
    }

    static IVideoBackend CachedBackendFactory() => new CachedVideoBackend((run.Value!.Wrapped ?? VideoPlayer.DefaultFactory)());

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
                Touch(path);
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

    public void StorePicture(string url, string versioning, byte[] data) => StorePicture(url, versioning, data, null);

    /// <summary>Stores a picture with the validators of the reply it came in, for the next revalidation.</summary>
    public void StorePicture(string url, string versioning, byte[] data, WebRequest? reply)
    {
        if (data.Length == 0) return;
        try
        {
            Directory.CreateDirectory(Folder);
            var path = PathFor(url, versioning);
            var part = path + ".part";
            File.WriteAllBytes(part, data);
            File.Move(part, path, true);
            SaveValidators(path, reply);
            DropOtherVersions(url, path);
            Trim(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Warning($"ContentCache: picture {url} not stored: {e.Message}");
        }
    }

    /// <summary>
    /// Notes the video's version and fetches it into the cache in the background when missing; a cached
    /// copy whose server gave validators is revalidated (the server may change a file and not its version).
    /// </summary>
    public void Prefetch(string url, string versioning)
    {
        if (string.IsNullOrEmpty(url) || !VideoSource.TryResolve(url, out var kind, out _, out _) || kind != VideoSource.Kind.Network) return;
        lock (gate) versions[url] = versioning ?? "";
        var path = PathFor(url, versioning ?? "");
        if ((File.Exists(path) && !HasValidators(path)) || !fetching.Add(path)) return;
        StartRoutine(Fetch(url, path));
    }

    // ---- revalidation ----

    static string MetaPath(string path) => path + ".meta";

    public bool HasValidators(string url, string versioning) => HasValidators(PathFor(url, versioning));

    static bool HasValidators(string path) => File.Exists(path) && File.Exists(MetaPath(path));

    /// <summary>Makes <paramref name="request"/> conditional on the cached copy's validators, when there are any.</summary>
    public void AddValidators(WebRequest request, string url, string versioning) => AddValidators(request, PathFor(url, versioning));

    static void AddValidators(WebRequest request, string path)
    {
        if (!HasValidators(path)) return;
        try
        {
            var lines = File.ReadAllLines(MetaPath(path));
            if (lines.Length > 0 && lines[0].Length > 0) request.SetRequestHeader("If-None-Match", lines[0]);
            if (lines.Length > 1 && lines[1].Length > 0) request.SetRequestHeader("If-Modified-Since", lines[1]);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException)
        {
            Log.Warning($"ContentCache: validators of {path} not used: {e.Message}");
        }
    }

    static void SaveValidators(string path, WebRequest? reply)
    {
        var meta = MetaPath(path);
        try
        {
            if (reply == null || (string.IsNullOrEmpty(reply.ETag) && string.IsNullOrEmpty(reply.LastModified)))
            {
                if (File.Exists(meta)) File.Delete(meta);
                return;
            }
            // Validators come from outside: one line each, nothing that could become another header.
            static string Clean(string? v) => v == null || v.Length > 200 || v.Any(char.IsControl) ? "" : v;
            File.WriteAllLines(meta + ".part", new[] { Clean(reply.ETag), Clean(reply.LastModified) });
            File.Move(meta + ".part", meta, true);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Warning($"ContentCache: validators of {path} not stored: {e.Message}");
        }
    }

    /// <summary>A copy in use counts as recently used.</summary>
    static void Touch(string path)
    {
        try { File.SetLastWriteTimeUtc(path, DateTime.UtcNow); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
    }

    /// <summary>Removes the least recently used copies until the folder fits <see cref="MaxBytes"/>; <paramref name="keep"/> stays.</summary>
    public void Trim(string? keep = null)
    {
        try
        {
            if (!Directory.Exists(Folder)) return;
            var files = new DirectoryInfo(Folder).GetFiles()
                .Where(f => !f.Name.EndsWith(".part", StringComparison.Ordinal) && !f.Name.EndsWith(".meta", StringComparison.Ordinal))
                .OrderBy(f => f.LastWriteTimeUtc).ToList();
            long total = files.Sum(f => f.Length);
            foreach (var f in files)
            {
                if (total <= MaxBytes) break;
                if (keep != null && string.Equals(f.FullName, Path.GetFullPath(keep), StringComparison.Ordinal)) continue;
                total -= f.Length;
                f.Delete();
                var meta = MetaPath(f.FullName);
                if (File.Exists(meta)) File.Delete(meta);
                Log.Debug("ContentCache: removed the least recently used " + f.Name);
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Warning($"ContentCache: not trimmed: {e.Message}");
        }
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
        bool stored = false, current = false;
        yield return ServerRequests.Send(url, null, new RequestOptions { ToFile = path, Unlogged = true, OnCreated = r => AddValidators(r, path) }, r =>
        {
            current = r.NotModified;
            stored = !current && File.Exists(path);
            if (stored) SaveValidators(path, r);
        });
        fetching.Remove(path);
        if (current)
        {
            Touch(path);
            Log.Debug("Video in cache still current: " + url);
            yield break;
        }
        if (!stored)
        {
            Log.Debug($"ContentCache: video {url} not cached");
            yield break;
        }
        DropOtherVersions(url, path);
        Trim(path);
        Log.Debug("Video in cache: " + url);
    }

    static void DropOtherVersions(string url, string keep)
    {
        try
        {
            foreach (var f in Directory.GetFiles(Folder, Hash(url) + "-*"))
                if (f != keep && f != MetaPath(keep) && !f.EndsWith(".part", StringComparison.Ordinal)) File.Delete(f);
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
            if (local != null) { Log.Debug("Video dalla cache: " + url); Touch(local); }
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
