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

    // Marker pictures are files, not calls to the server: no call line; the loading screen counts them.
    static readonly RequestOptions MarkerImage = new() { ToTexture = true, Unlogged = true, LoadingScreen = LoadingScreenUse.Progress };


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
        var targetName = TargetName(obj.Nome);
        var entry = new DownloadObject { Response = obj, IsDownloaded = false };
        downloadedObjects.Add(entry);

        while (InFlight() >= Math.Max(1, MaxConcurrentDownloads) && startedIn == batch) yield return null;
        if (startedIn != batch) yield break;
        if (!TargetExists(targetName))
        {
            Texture2D? picture = null;
            yield return ServerRequests.Send(obj.Url, null, MarkerImage with { OnCreated = inFlight.Add }, r => picture = r.Texture);
            if (startedIn != batch)
            {
                Log.Debug($"Marker image {targetName} arrived after a reset; no target made");
                yield break;
            }
            if (picture != null) MakeTarget(obj, targetName, picture);
        }
        Handled(obj);
    }

    void Handled(MarkerResponseObject obj)
    {
        foreach (var d in downloadedObjects)
            if (ReferenceEquals(d.Response, obj)) { d.IsDownloaded = true; return; }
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
            try { KeepOriginalScale(texture, MaxMarkerSize); }
            catch (Exception e) { Log.Warning("Image resize failed, using the image as it is: " + e.Message); Log.Debug(e.ToString()); }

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
        if (finish == null) return;
        foreach (var d in downloadedObjects)
            if (!d.IsDownloaded) return;
        var handlers = finish;
        downloadedObjects = new List<DownloadObject>();
        finish = null;
        handlers();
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
