using System.Collections;
using System.Globalization;
using VellumarAR.Platform;

namespace VellumarAR.App;

/// <summary>One created target remembered under the category it was made for.</summary>
public class MarkerCategory
{
    public SceneObject? obj;
    public string category = "";
}

/// <summary>On every runtime image target: the marker database its image belongs to.</summary>
public sealed class DatabaseNameModel : Component
{
    public string DatabaseName = "";
}

/// <summary>
/// The marker catalogue: asks the application server for the selected application's marker images,
/// hands each to the image-target builder and starts the contents when all are handled. Keeps the
/// targets made per category so that a category seen before is re-enabled without a request.
/// </summary>
public sealed class LoadMarkerManager : Manager<LoadMarkerManager>
{
    public bool initializing;
    public bool initialized;
    public Transform? ARCamera;
    public List<MarkerCategory> Categories = new();
    public WebForm form = new();
    public Routine? sendRequest;
    public Downloader? _downloader;

    /// <summary>Reply files written by this component, newest last (tests and diagnostics).</summary>
    internal readonly List<string> replyFiles = new();
    /// <summary>The last marker list read (tests and diagnostics); its file is gone by then.</summary>
    internal string LastReply = "";

    protected override void Awake()
    {
        base.Awake();
        RefreshForm();
    }

    protected override void Update()
    {
        try
        {
            var manager = ConfigurationManager.Instance;
            var config = manager?.configuration;
            if (manager != null && config != null && config.Login)
            {
                var login = LoginController.Instance;
                if (login != null && login.IsActiveAndEnabled && !initialized && login.person.IsLogged) CheckedInit();
            }
            else if (!initialized && config != null && !config.Login)
            {
                CheckedInit();
            }
        }
        catch (Exception e)
        {
            Log.Failure(nameof(LoadMarkerManager), nameof(Update), e);
        }
    }

    void CheckedInit()
    {
        try { OnInit(); }
        catch (Exception e) { Log.Error($"{nameof(OnInit)}\n{e.Message}\n{e.InnerException}"); Log.Debug(e.ToString()); }
    }

    public void OnInit()
    {
        if (initializing && !initialized) initialized = true;

        if (ARCamera == null || ARCamera.SceneObject.IsDestroyed)
        {
            ARCamera = null;
            var camera = SceneObject.Find("ARCamera");
            if (camera == null)
                Log.Error($"{nameof(LoadMarkerManager)} : \"ARCamera\"\n{nameof(OnInit)}\nScene object \"ARCamera\" not found\n");
            else
                ARCamera = camera.Transform;
        }

        try
        {
            var manager = ConfigurationManager.Instance;
            var config = manager?.configuration;
            if (manager != null && config != null && config.Categorie && CheckCatgoryMarkers(manager.category))
            {
                ActiveCategoryMarkers(manager.category);
                return;
            }
            if (!initialized) return;
            if (config == null) throw new InvalidOperationException("No application selected");

            RefreshForm();
            var replyFile = Path.Combine(AppFolders.PersistentDataPath,
                Encryption.Base64Encode(Guid.NewGuid().ToString("D", CultureInfo.InvariantCulture)) + ".asset");
            var downloader = _downloader ?? Downloader.Instance ?? throw new InvalidOperationException("Downloader non trovato");
            replyFiles.Add(replyFile);
            sendRequest = StartRoutine(downloader.PostDownload(replyFile, config.Url + Endpoints.Marker, form, text =>
            {
                // Read once: a reply file per session would pile up in the data folder.
                LastReply = text;
                try { File.Delete(replyFile); }
                catch (Exception e) when (e is IOException or UnauthorizedAccessException) { Log.Warning($"LoadMarkerManager: cannot remove {replyFile}: {e.Message}"); }
                if (text.Length < LongReply) LoadModel(text);
                else StartRoutine(LoadLongModel(text));
            }, OnError));
        }
        catch (Exception e)
        {
            Log.Failure(nameof(LoadMarkerManager), nameof(OnInit), e);
        }
    }

    void RefreshForm() => form = ServerRequests.CredentialForm(CredentialFields.Applicazione | CredentialFields.Categoria);

    /// <summary>The most markers one list may make targets of (the installation sets it).</summary>
    public int MaxMarkers = 1000;

    public const string DiskFull = "Spazio di archiviazione esaurito: libera spazio sul disco e riprova.";
    public const string NotLoaded = "Impossibile caricare i contenuti. Riprova più tardi.";
    public const string NoMarkers = "Nessun contenuto disponibile per questa applicazione.";

    /// <summary>
    /// The session goes on without contents: the menu (photo, video, QR, language, document, info) is
    /// shown all the same, with a short word on the camera view. The next entry asks again.
    /// </summary>
    public static void SessionWithoutContents(string message)
    {
        SceneObject.FindObjectOfType<IContentCatalogue>(true)?.Menu?.SetActive(true);
        ErrorManager.Instance?.Message(message, false);
    }

    /// <summary>Replies from this many characters on are read on a worker: ten thousand markers take a frame's worth of parsing.</summary>
    internal const int LongReply = 64 * 1024;

    internal System.Collections.IEnumerator LoadLongModel(string content)
    {
        MarkerResponseContent? reply = null;
        string why = "";
        bool read = false;
        int session = resets;
        yield return Task.Run(() => read = Json.TryFromJson(content, out reply, out why));
        // The user may have left the application while the list was read.
        if (session == resets) LoadModel(read, reply, why);
    }

    internal void LoadModel(string content)
    {
        bool read = Json.TryFromJson<MarkerResponseContent>(content, out var reply, out var why);
        LoadModel(read, reply, why);
    }

    void LoadModel(bool read, MarkerResponseContent? reply, string why)
    {
        if (!read)
        {
            Log.Warning("LoadMarkerManager: the marker list could not be read: " + why);
            SessionWithoutContents(NotLoaded);
            return;
        }
        var listed = reply?.Markers?.Where(m => m != null).ToList();
        if (listed == null || listed.Count == 0)
        {
            Log.Warning("LoadMarkerManager: the marker list has no markers");
            SessionWithoutContents(NoMarkers);
            return;
        }
        try
        {
            if (!ArEngine.IsStarted)
            {
                ArSessionManager.Instance?.GetComponent<ArSession>()?.StartAR();
                Log.Error("LoadMarkerManager : AR engine not started, the marker list is dropped");
                return;
            }
            var dataSet = ArEngine.Current?.TrackerManager?.GetObjectTracker()?.CreateDataSet();
            if (dataSet == null) throw new InvalidOperationException("Dataset non trovato");

            var builder = DownloadFromInternet.Instance ?? throw new InvalidOperationException("DownloadFromInternet non trovato");
            var markers = listed;
            if (markers.Count > MaxMarkers)
            {
                Log.Warning($"LoadMarkerManager: {markers.Count} markers, more than the {MaxMarkers} this installation tracks; the rest are left out");
                ErrorManager.Instance?.Message(string.Format(CultureInfo.InvariantCulture, LoadContentManager.TooMany, MaxMarkers), false);
                markers = markers.GetRange(0, MaxMarkers);
            }
            builder.ShowListProgress(markers.Count(m => m != null));
            foreach (var marker in markers)
                if (marker != null) GetImage(marker);
            builder.finish += StartContents;
        }
        catch (Exception e)
        {
            Log.Error(e.Message);
            Log.Debug(e.ToString());
        }
    }

    static void StartContents()
    {
        var contents = SceneObject.FindObjectOfType<IContentCatalogue>(true);
        if (contents == null) { Log.Warning("LoadMarkerManager: no content catalogue in the scene"); return; }
        contents.GetContents();
    }

    internal void OnError(string url, string error)
    {
        Log.Error("LoadMarkerManager : " + url);
        Log.Error(error);
        SessionWithoutContents(WebRequest.IsDiskFullError(error) ? DiskFull : NotLoaded);
        ErrorManager.Instance?.Send(new ErrorMessage
        {
            Source = nameof(LoadMarkerManager) + " : " + nameof(OnError),
            Message = error,
            Stacktrace = "",
        });
    }

    public void GetImage(MarkerResponseObject m)
    {
        var builder = DownloadFromInternet.Instance ?? throw new InvalidOperationException("DownloadFromInternet non trovato");
        StartRoutine(builder.CreateImageTargetFromDownloadedTexture(m));
    }

    public bool CheckCatgoryMarkers(string? category)
    {
        foreach (var c in Categories)
            if (string.Equals(c.category, category ?? "", StringComparison.Ordinal)) return true;
        return false;
    }

    public void ActiveCategoryMarkers(string? category)
    {
        foreach (var c in Categories)
            if (string.Equals(c.category, category ?? "", StringComparison.Ordinal) && c.obj is { IsDestroyed: false } o)
                o.SetActive(true);
    }

    int resets;

    public void OnReset()
    {
        resets++;
        initializing = false;
        initialized = false;
        // A reply still on its way belongs to the application the user has just left.
        if (sendRequest is { IsDone: false }) StopRoutine(sendRequest);
        sendRequest = null;
        DownloadFromInternet.Instance?.ResetBatch();
        DeactiveMarkers();
        var contents = SceneObject.FindObjectOfType<IContentCatalogue>(true);
        contents?.Menu?.SetActive(false);
        ArSessionManager.Instance?.OnArReset(true);
    }

    void DeactiveMarkers()
    {
        Categories = new List<MarkerCategory>();
        foreach (var register in SceneObject.FindObjectsOfType<ITargetRegister>(true))
            register.ClearRegister();
    }
}
