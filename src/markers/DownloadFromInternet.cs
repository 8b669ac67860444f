using System.Collections;
using System.Globalization;
using VellumarAR.Platform;

namespace VellumarAR.App;

/// <summary>
/// Turns marker images into tracked image targets under "ARCamera", one data set each, and raises
/// <see cref="finish"/> once every marker of the batch has been handled.
/// </summary>
public sealed class DownloadFromInternet : Manager<DownloadFromInternet>
{

    /// <summary>One marker of the current batch.</summary>
    public class DownloadObject
    {
        public MarkerResponseObject? Response;
        public bool IsDownloaded;
    }

    public const int MaxMarkerSize = 2048;
    public const float PrintedWidth = 20f;

    public List<DownloadObject> downloadedObjects = new();
    public event Action? finish;

    internal bool HasFinishSubscribers => finish != null;

    // Marker pictures are files, not calls to the server: no call line. The loading screen counts the whole
    // list as one operation (ListProgress), not each picture: only a few are on their way at a time.
    static readonly RequestOptions MarkerImage = new() { ToTexture = true, Unlogged = true };

    /// <summary>The batch as the loading screen sees it: one part per marker, done when every one is handled or the batch is left.</summary>
    sealed class ListProgress(DownloadFromInternet owner, int batch, int from, int parts) : ICountedOperation
    {
        public int Parts => parts;
        public int PartsDone => owner.batch == batch ? Math.Min(parts, owner.handled - from) : parts;
        public float Progress => parts == 0 ? 1f : (float)PartsDone / parts;
        public bool IsDone => PartsDone >= parts;
    }

    int handled;

    /// <summary>Shows a list of <paramref name="count"/> markers on the loading screen, counted as they are handled.</summary>
    public void ShowListProgress(int count)
    {
        if (count > 0) GameManager.instance?.AddOperation(new ListProgress(this, batch, handled, count));
    }


    /// <summary>The target name of a marker file: no directory part, no last extension.</summary>
    public static string TargetName(string? nome)
    {
        var name = (nome ?? "").Replace('\\', '/');
        int slash = name.LastIndexOf('/');
        if (slash >= 0) name = name[(slash + 1)..];
        return Path.GetFileNameWithoutExtension(name);
    }

    /// <summary>Counts resets: an image that arrives after one belongs to a session the user has left.</summary>
    int batch;

    /// <summary>Forgets the batch in progress: its images still on their way are called off and make no target.</summary>
    public void ResetBatch()
    {
        batch++;
        held = 0;
        handled = 0;
        // Otherwise they keep their connections, and the loading card that counts them, for a session the user has left.
        foreach (var r in inFlight) r.Abort();
        inFlight.Clear();
        downloadedObjects = new List<DownloadObject>();
        finish = null;
    }

    /// <summary>Marker images fetched at once; the rest wait their turn (a list of thousands must not open thousands of connections).</summary>
    public int MaxConcurrentDownloads = 6;
    // The transfers under way, by their own done flag: a routine stopped mid-way must not keep a slot.
    readonly List<WebRequest> inFlight = new();

    int InFlight()
    {
        inFlight.RemoveAll(r => r.IsDone);
        return inFlight.Count;
    }

    public IEnumerator CreateImageTargetFromDownloadedTexture(MarkerResponseObject obj)
    {
        int startedIn = batch;
        if (downloadedObjects.Count == 0) { sinceList.Restart(); held = 0; }
        var targetName = TargetName(obj.Nome);
        var entry = new DownloadObject { Response = obj, IsDownloaded = false };
        downloadedObjects.Add(entry);

        // A picture is fetched only when few are on their way or waiting for their features: each holds its
        // full-size pixels until the recogniser has analysed it, and a list of a thousand would hold gigabytes.
        while ((InFlight() >= Math.Max(1, MaxConcurrentDownloads) || !PictureSlot()) && startedIn == batch) yield return null;
        if (startedIn != batch) yield break;
        if (TargetExists(targetName)) held--;
        else
        {
            Texture2D? picture = null;
            yield return ServerRequests.Send(obj.Url, null, MarkerImage with { OnCreated = inFlight.Add }, r => picture = r.Texture);
            InFlight(); // a finished request holds its picture: the last of a batch would stay until the next one
            if (startedIn != batch)
            {
                Log.Debug($"Marker image {targetName} arrived after a reset; no target made");
                yield break;
            }
            if (picture == null) held--;
            else
            {
                // A picture over the largest size is scaled on a worker: a 4k resize would cost the frame.
                if (Math.Max(picture.Width, picture.Height) > MaxMarkerSize)
                {
                    var scaled = picture;
                    var resize = Task.Run(() => KeepOriginalScale(scaled, MaxMarkerSize));
                    yield return resize;
                    if (!resize.IsCompletedSuccessfully)
                    {
                        Log.Warning($"Image resize failed for {targetName}, using the image as it is: {resize.Exception?.InnerException?.Message}");
                        Log.Debug(resize.Exception?.ToString() ?? "");
                    }
                }
                else KeepOriginalScale(picture, MaxMarkerSize);
                // Targets of a long list are made a few per frame, within the frame's building slice.
                while (!FrameBudget.Available && startedIn == batch) yield return null;
                if (startedIn != batch) yield break;
                MakeTarget(obj, targetName, picture);
                // Now the recogniser's: counted as pending there from the next frame on.
                held--;
                pending++;
            }
        }
        entry.IsDownloaded = true;
        if (startedIn == batch) handled++;
    }

    /// <summary>Marker pictures a list may have at once between their fetch and the end of their analysis.</summary>
    public int MaxPendingTargets = Math.Max(8, Environment.ProcessorCount);
    // Pictures of this batch being fetched or waiting for their target.
    int held;
    long pendingFrame = -1;
    int pending;

    /// <summary>Whether one more picture may be fetched now; the recogniser's count is read once a frame and kept up as targets are made.</summary>
    bool PictureSlot()
    {
        if (pendingFrame != Time.FrameCount)
        {
            pendingFrame = Time.FrameCount;
            pending = ArEngine.Current?.TrackerManager?.GetObjectTracker()?.TargetsPending ?? 0;
        }
        if (held + pending >= Math.Max(1, MaxPendingTargets)) return false;
        held++;
        return true;
    }

    static bool TargetExists(string name)
    {
        var engine = Engine.Current;
        if (engine == null) return false;
        foreach (var o in engine.AllObjects())
            if (o.Name == name && o.ActiveInHierarchy && !o.IsBeingDestroyed && o.GetComponent<TrackingHandler>() != null) return true;
        return false;
    }

    void MakeTarget(MarkerResponseObject obj, string targetName, Texture2D? texture)
    {
        try
        {
            var camera = SceneObject.Find("ARCamera")?.Transform ?? throw new InvalidOperationException("Scene object \"ARCamera\" not found");
            var tracker = ArEngine.Current?.TrackerManager?.GetObjectTracker() ?? throw new InvalidOperationException("Object tracker not available");
            if (texture == null) throw new InvalidOperationException("No image in the reply");
            // Another marker of the same name may have finished first while this image was on its way.
            if (TargetExists(targetName)) { Log.Debug($"Target {targetName} already exists"); return; }

            Log.Debug(string.Format(CultureInfo.InvariantCulture, "Grandezza immagine => width: {0} | height: {1}", texture.Width, texture.Height));

            // The runtime image source is shared by every routine: set it and use it with no wait between.
            var source = tracker.RuntimeImageSource;
            source.SetImage(texture, PrintedWidth, targetName ?? "");
            var dataSet = tracker.CreateDataSet() ?? throw new InvalidOperationException("Dataset non trovato");
            var behaviour = dataSet.CreateTrackable(source, targetName ?? "") ?? throw new InvalidOperationException($"Target {targetName} not created");
            var target = behaviour.SceneObject;
            target.AddComponent<TrackingHandler>(h => h.StatusFilter = StatusFilter.TrackedOnly);
            target.AddComponent<DatabaseNameModel>(d => d.DatabaseName = obj.Database ?? "");
            tracker.ActivateDataSet(dataSet);
            target.Transform.SetParent(camera, true);

            var manager = ConfigurationManager.Instance;
            if (manager?.configuration is { Categorie: true } && LoadMarkerManager.Instance is { } markers)
                markers.Categories.Add(new MarkerCategory { obj = target, category = manager.category ?? "" });
        }
        catch (Exception e)
        {
            Log.Error(e.Message);
            Log.Debug(e.ToString());
        }
    }

    protected override void Update()
    {
        WatchReadiness();
        if (finish == null) return;
        foreach (var d in downloadedObjects)
            if (!d.IsDownloaded) return;
        var handlers = finish;
        int listed = downloadedObjects.Count;
        downloadedObjects = new List<DownloadObject>();
        finish = null;
        readiness = (listed, batch);
        handlers();
    }

    // The recogniser makes each target's features on workers: say once when a whole list can be recognised.
    (int Listed, int Batch)? readiness;
    readonly System.Diagnostics.Stopwatch sinceList = new();

    void WatchReadiness()
    {
        if (readiness is not { } r || Time.FrameCount % 10 != 0) return;
        if (r.Batch != batch) { readiness = null; return; }
        if (ArEngine.Current?.TrackerManager?.GetObjectTracker() is not { } tracker || !tracker.TargetsReady) return;
        readiness = null;
        Log.Debug(string.Format(CultureInfo.InvariantCulture, "Marker targets ready: {0} listed, {1:0.0} s after the list", r.Listed, sinceList.Elapsed.TotalSeconds));
    }

    /// <summary>
    /// Scales <paramref name="image"/> in place so that its longer side is at most <paramref name="maxSize"/>
    /// and returns the same texture.
    /// </summary>
    public static Texture2D KeepOriginalScale(Texture2D image, int maxSize)
    {
        var (width, height) = ScaledSize(image.Width, image.Height, maxSize);
        if (width != image.Width || height != image.Height)
        {
            var resized = image.Resized(width, height);
            image.SetPixels(width, height, resized.Pixels);
        }
        Log.Debug(string.Format(CultureInfo.InvariantCulture, "Image resize: {0} x {1}", image.Width, image.Height));
        return image;
    }

    /// <summary>Portrait: height to max, width rounded up. Otherwise: width to max, height rounded half to even.</summary>
    public static (int Width, int Height) ScaledSize(int width, int height, int maxSize)
    {
        bool portrait = height > width;
        float ratio = (float)height / width;
        if (portrait && height > maxSize)
            return ((int)MathF.Ceiling(maxSize / ratio), maxSize);
        if (!portrait && width > maxSize)
            return (maxSize, (int)MathF.Round(maxSize * ratio, MidpointRounding.ToEven));
        return (width, height);
    }
}
