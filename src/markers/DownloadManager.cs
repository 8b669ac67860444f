/*
 * Starts the transfers of the currently selected download list and puts the fetched models into
 * the scene. DetectDownload selects a list when its image target is found; DownloadManager.Update
 * then calls Get, which starts one routine per object through Downloader and keeps a
 * CoroutineObject for each. The callbacks find that record again by URL and settle it, and a
 * finished asset is read on a worker and instantiated under the list's parent. Lists enter through
 * AddDownloadItem, and Clear drops lists and records together.
 */
using System.Collections;
using System.Numerics;
using VellumarAR.Platform;

namespace VellumarAR.App;

public enum DownloadType { Asset = 0 }

/// <summary>One file to fetch for a parent.</summary>
public class DownloadObject
{
    public string Name = "";
    public string Url = "";
    public DownloadType TypeOfDownload = DownloadType.Asset;
    public string ErrorMessage = "";
    /// <summary>
    /// True from the start in Get until LoadFile, ErrorMessage or Clear resets it.
    /// </summary>
    public bool IsDownloading;
    public bool IsDownloaded;
}

/// <summary>The downloads of one parent object.</summary>
public class DownloadList
{
    public SceneObject? Parent;
    public List<DownloadObject> objects = new();
    public int Current = -1;
}

/// <summary>One started transfer.</summary>
public class CoroutineObject
{
    public DownloadObject? obj;
    public Routine? coroutine;
    public bool IsEnabled;
    /// <summary>
    /// Bytes received, reported when the request ends, after success and failure alike; it is not
    /// an expected size.
    /// </summary>
    public float Total;
    public string errorMessage = "";
    public bool IsError => !string.IsNullOrEmpty(errorMessage);
}

/// <summary>
/// Fetches the 3D assets registered for the current list into the download folder and places them under
/// the list's parent. Assets are binary glTF files, recognised by their content.
/// </summary>
public sealed class DownloadManager : Component
{
    // One per run: tests run apps side by side.
    static readonly RunLocal<DownloadManager> slot = new();
    static DownloadManager? _instance { get => slot.Value; set => slot.Value = value; }
    /// <summary>
    /// A destroyed manager is hidden, so callers see null instead of a dead component.
    /// </summary>
    public static DownloadManager? Instance => _instance is { IsDestroyed: false } ? _instance : null;

    public List<DownloadList> listObjects = new();
    /// <summary>
    /// Index into listObjects. It can be out of range, as 0 is while the list is empty, so Update
    /// and Get check it before use.
    /// </summary>
    public int currentObject;
    public string PathKestrova = "";
    /// <summary>
    /// A record stays here after its transfer has ended, which keeps Get from starting the same
    /// object twice.
    /// </summary>
    public List<CoroutineObject> coroutines = new();

    protected override void Awake()
    {
        // The newest manager wins: it belongs to its scene.
        if (_instance != null && _instance != this && !_instance.IsDestroyed) SceneObject.Destroy(_instance);
        _instance = this;
        PathKestrova = AppFolders.PersistentDataPath + "/Kestrova/";
        try { Directory.CreateDirectory(PathKestrova); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { Log.Error($"DownloadManager: cannot create {PathKestrova}: {e.Message}"); }
        Clear();
    }

    protected override void OnDestroy()
    {
        // A newer manager may already hold the slot when an older one is destroyed, and its entry
        // must stay.
        if (_instance == this) _instance = null;
    }

    public void AddDownloadItem(DownloadList item)
    {
        if (item != null) listObjects.Add(item);
    }

    public void ChangeCurrentDownload(int i)
    {
        if (i >= 0 && i < listObjects.Count) currentObject = i;
    }

    protected override void Update()
    {
        if (listObjects.Count == 0 || currentObject < 0 || currentObject >= listObjects.Count) return;
        if (Downloader.Instance == null) return;
        // Calls Get again each frame while an object is missing, so objects added late are picked
        // up. A failed object keeps this true, but its record makes Get pass over it.
        if (listObjects[currentObject].objects.Any(o => !o.IsDownloaded)) Get();
    }

    public void Get()
    {
        var downloader = Downloader.Instance;
        if (downloader == null) { Log.Error("Downloader non trovato"); return; }
        if (listObjects.Count == 0 || currentObject < 0 || currentObject >= listObjects.Count) return;
        var list = listObjects[currentObject];
        if (list.Parent == null) return;
        // Looping over a copy keeps the enumeration valid if the list changes while transfers are
        // being started.
        foreach (var obj in list.objects.ToArray())
        {
            if (obj.IsDownloading) continue;
            // A failed object is not fetched again until Clear.
            if (coroutines.Any(c => ReferenceEquals(c.obj, obj))) continue;
            // The routine runs on this component and not on the downloader, so stopping this
            // component's routines also silences the three callbacks.
            var routine = StartRoutine(downloader.GetDownload(list.Parent.Transform, Filename(obj), obj.Url, Total, ErrorMessage, LoadFile));
            obj.IsDownloading = true;
            coroutines.Add(new CoroutineObject { obj = obj, coroutine = routine, IsEnabled = true });
        }
    }

    /// <summary>The object's local file; its name comes from outside, so it is reduced to a plain file name.</summary>
    internal string Filename(DownloadObject obj)
    {
        var name = SafeFileName.From(obj.Name, "download");
        // An asset whose reduced name is "lamp" is stored as PathKestrova + "lamp.asset". The
        // suffix says nothing about the format, which Open checks from the bytes.
        return obj.TypeOfDownload == DownloadType.Asset ? PathKestrova + name + ".asset" : PathKestrova + name;
    }

    /// <summary>
    /// Callbacks carry only the URL, so the first record with that URL is taken. Null means no
    /// started transfer has it, as after Clear.
    /// </summary>
    CoroutineObject? Record(string url) => coroutines.FirstOrDefault(c => c.obj != null && c.obj.Url == url);

    void Total(string url, float total)
    {
        if (Record(url) is { } r) r.Total = total;
    }

    public void ErrorMessage(string url, string message)
    {
        var r = Record(url);
        if (r == null) return;
        r.obj!.IsDownloading = false;
        r.coroutine?.Stop();
        // Null becomes an empty text, for which IsError reads false.
        r.errorMessage = message ?? "";
        r.IsEnabled = false;
    }

    void LoadFile(Transform Parent, string url, string filename)
    {
        var r = Record(url);
        if (r != null)
        {
            r.IsEnabled = false;
            r.obj!.IsDownloading = false;
            // Set before the model is read: it means the file has arrived, not that its content
            // could be loaded or placed.
            r.obj.IsDownloaded = true;
            if (r.obj.TypeOfDownload == DownloadType.Asset) StartRoutine(LoadAssetBundleAsync(Parent, filename));
            return;
        }
        // The lists were cleared while this transfer ran.
        LoadVideo(Parent, filename);
    }

    internal static void LoadVideo(Transform Parent, string filename)
    {
        if (Parent == null || Parent.SceneObject.IsBeingDestroyed)
        {
            Log.Debug("Video " + filename + " scartato: il suo oggetto non esiste più");
            return;
        }
        var player = Parent.SceneObject.GetComponent<VideoPlayer>() ?? Parent.SceneObject.AddComponent<VideoPlayer>(p => p.PlayOnAwake = false);
        player.Url = filename;
        player.Pause();
        Log.Debug("Video " + filename + " caricato correttamente");
    }

    public static IEnumerator LoadAssetBundleAsync(Transform Parent, string filename)
    {
        GltfAsset? bundle = null;
        // Reading and parsing run on a worker to keep frames going; the scene is touched only
        // after the wait, back in the routine.
        var read = Task.Run(() => { bundle = Open(filename); });
        yield return read;
        // Open turns the failures it expects into null, so a faulted task holds some other
        // exception, wrapped in an AggregateException whose inner one is the cause.
        if (!read.IsCompletedSuccessfully)
        {
            Log.Error($"Asset bundle {filename}: {read.Exception?.InnerException?.Message}");
            Log.Debug(read.Exception?.ToString() ?? "");
        }
        if (bundle == null)
        {
            Log.Error("Asset bundle " + filename + " non caricato");
            yield break;
        }
        yield return null;

        // Checked after the waits because the parent can be destroyed while the file is being
        // read.
        if (Parent == null || Parent.SceneObject.IsBeingDestroyed)
        {
            Log.Debug("Asset " + filename + " scartato: il suo oggetto non esiste più");
            yield break;
        }
        foreach (var template in bundle.Templates)
        {
            var copy = SceneObject.Instantiate(template);
            copy.Name = template.Name;
            copy.Transform.SetParent(Parent, true);
            copy.Transform.Position = Vector3.Zero;
            // The local values are written last, so each copy ends at the parent's origin,
            // unrotated and at scale one, whatever pose its template had.
            copy.Transform.LocalPosition = Vector3.Zero;
            copy.Transform.LocalRotation = Quaternion.Identity;
            copy.Transform.LocalScale = Vector3.One;
        }
        Log.Debug("Asset " + filename + " caricato correttamente");
    }

    /// <summary>Reads the file as a binary glTF whatever its name says; null when it is not one.</summary>
    static GltfAsset? Open(string filename)
    {
        byte[] bytes;
        try { bytes = File.ReadAllBytes(filename); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            Log.Error($"Asset bundle {filename}: {e.Message}");
            return null;
        }
        if (!GltfLoader.IsGlb(bytes))
        {
            Log.Error($"Asset bundle {filename}: not a binary glTF file");
            return null;
        }
        try { return GltfLoader.Load(bytes, Path.GetFileNameWithoutExtension(filename)); }
        catch (GltfException e)
        {
            Log.Error($"Asset bundle {filename}: {e.Message}");
            return null;
        }
    }

    /// <summary>
    /// Resets the flags before dropping the lists, since a caller may still hold the objects and
    /// register them again. Running transfers are not stopped here; their callbacks then find no
    /// record.
    /// </summary>
    public void Clear()
    {
        foreach (var list in listObjects)
            foreach (var o in list.objects)
            {
                o.IsDownloading = false;
                o.IsDownloaded = false;
            }
        coroutines = new List<CoroutineObject>();
        listObjects = new List<DownloadList>();
    }
}

/// <summary>
/// The tracking handler of an image target whose content is downloaded: makes the target's download list
/// current when the target is found, and shows the list's parent only while the target is tracked.
/// </summary>
public sealed class DetectDownload : TrackingHandler
{
    public DownloadManager? _managerDownload;
    public DownloadList? child;
    public bool IsActive;
    public string Database = "";

    protected override void Start() => _managerDownload = DownloadManager.Instance;

    /// <summary>
    /// The download list whose holder is one of this target's children: a picture or video may come
    /// first, so the holder is looked for among all of them.
    /// </summary>
    int HolderIndex(DownloadManager manager)
    {
        var lists = manager.listObjects;
        // Takes the first list whose live holder sits directly under this target; deeper
        // descendants do not count.
        for (int i = 0; i < lists.Count; i++)
            if (lists[i].Parent is { IsDestroyed: false } holder && holder.Transform.Parent == Transform) return i;
        return -1;
    }

    protected override void OnTrackingFound()
    {
        base.OnTrackingFound();
        IsActive = true;
        var manager = _managerDownload ?? DownloadManager.Instance;
        if (manager == null) return;
        int index = HolderIndex(manager);
        // Without a holder here, the list that was current stays current.
        if (index < 0) return;
        var list = manager.listObjects[index];
        var o = list.objects.Count > 0 ? list.objects[0] : null;
        if (o == null || !(o.IsDownloading && o.IsDownloaded)) manager.ChangeCurrentDownload(index);
    }

    protected override void OnTrackingLost()
    {
        base.OnTrackingLost();
        IsActive = false;
    }

    protected override void Update()
    {
        var manager = _managerDownload ?? DownloadManager.Instance;
        if (manager == null) return;
        int index = HolderIndex(manager);
        // Looked up anew each frame, because lists can be added or cleared and an earlier index
        // may no longer fit.
        child = index < 0 ? null : manager.listObjects[index];
        // Compared first so SetActive runs only on a change. Doing this per frame also covers a
        // holder registered after the target was found.
        if (child?.Parent is { IsDestroyed: false } parent && parent.ActiveSelf != IsActive) parent.SetActive(IsActive);
    }
}
