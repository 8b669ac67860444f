using System.Globalization;
using System.Runtime.ExceptionServices;
using KestrovaLib.Audit;
using KestrovaLib.Threading;
using KestrovaLib.Utils;
using VellumarAR.Platform;
using Document = KestrovaLib.AuditData.Document;

namespace VellumarAR.App;

/// <summary>
/// The audit checklists of the logged-in user: after each login it fetches the documents, makes each marker
/// image a target of its own, opens a document in the checklist panel when one of its images is found, and
/// sends the start and the answers to the audit service. Results wait on disk until the service takes them.
/// </summary>
public sealed class AuditManager : Component, IAuditDocsReceiver
{
    public const int MaxMarkerSize = 2028;
    public const string Sent = "Dati inviati.";
    public const string NotSent = "Invio non riuscito: i dati verranno reinviati.";
    public const string AlreadyDone = "Documento già compilato.";

    /// <summary>The checklist panel; the renderer sits on it or below it.</summary>
    public SceneObject? objScrollView;
    /// <summary>Shows the open document's title, when the panel has one.</summary>
    public Text? Title;

    readonly ActionDispatcher m_dispatcher = new();
    Document? m_document;
    readonly List<int> m_documentsDone = new();
    string m_email = "";
    string m_server = "";
    string m_user = "";

    // One target per marker image and document for the whole run; a reset AR session frees the slot.
    readonly Dictionary<(int id, string address), SceneObject> m_targets = new();
    // Targets look their document up by id, so a later fetch's version is the one that opens.
    readonly Dictionary<int, Document> m_latest = new();
    readonly HashSet<string> m_sending = new(StringComparer.Ordinal);
    AuditOutbox? outbox;
    // Results the disk would not take: kept for the rest of the run instead.
    readonly List<AuditOutbox.Entry> m_unsaved = new();
    Person? m_openedBy;

    public Document? CurrentDocument => m_document;
    public IReadOnlyList<int> DocumentsDone => m_documentsDone;
    internal AuditOutbox Outbox => outbox ??= new AuditOutbox();
    /// <summary>Sends still running (start and stop); tests wait on it.</summary>
    internal int Running;

    protected override void Awake()
    {
        objScrollView?.SetActive(false);
    }

    protected override void Update()
    {
        // A checklist opened for one user never goes out under another's name.
        if (m_document != null && !ReferenceEquals(LoginController.Instance?.person, m_openedBy)) ClosePanel();
        m_dispatcher.RunIfAny();
    }

    public void GetAuditDocs(string serverUri, string email)
    {
        Log.Debug("Getting audit docs for " + email + " from " + serverUri);
        // Documents and their done marks belong to one user of one service: another user starts afresh,
        // and the targets of the previous user's documents open nothing.
        var user = serverUri.Trim().TrimEnd('/').ToLowerInvariant() + "\n" + email.Trim().ToLowerInvariant();
        if (user != m_user)
        {
            m_user = user;
            m_documentsDone.Clear();
            m_latest.Clear();
            if (m_document != null) ClosePanel();
        }
        m_email = email;
        m_server = serverUri;
        var api = AuditCommManager.Instance.Api;
        api.SetCredentials(serverUri, "", "");
        api.SetSessionToken(LoginController.Instance?.person.Session);
        AuditCommManager.Instance.SetActionDispatcher(m_dispatcher);
        ResendPending(serverUri, email);
        _ = AuditCommManager.Instance.DownloadDocumentsAsync(m_email, GotDocuments, AsyncException);
    }

    void GotDocuments(List<Document> documents)
    {
        Log.Debug(string.Format(CultureInfo.InvariantCulture, "Got {0} documents", documents.Count));
        var toFetch = new List<Document>();
        foreach (var d in documents)
        {
            if (d.done && !m_documentsDone.Contains(d.id)) m_documentsDone.Add(d.id);
            m_latest[d.id] = d;
            var fresh = d.markers.Where(m => !HasTarget(d.id, m)).ToList();
            if (fresh.Count == d.markers.Count) toFetch.Add(d);
            else if (fresh.Count > 0) toFetch.Add(new Document { id = d.id, title = d.title, items = d.items, markers = fresh, done = d.done });
        }
        _ = AuditCommManager.Instance.DownloadAllMarkers(toFetch, GotMarker, GotAllData, AsyncException);
    }

    bool HasTarget(int id, string address)
    {
        var key = (id, Normalise(address));
        if (!m_targets.TryGetValue(key, out var target)) return false;
        if (!target.IsDestroyed && !target.IsBeingDestroyed) return true;
        m_targets.Remove(key);
        return false;
    }

    static string Normalise(string address) => Uri.TryCreate(address, UriKind.Absolute, out var u) ? u.AbsoluteUri : address;

    void GotMarker((Uri address, Document document) item, byte[] bytes) => StartRoutine(MarkerTarget(item.address, item.document, bytes));

    System.Collections.IEnumerator MarkerTarget(Uri address, Document document, byte[] bytes)
    {
        Log.Debug("Got marker " + address);
        if (HasTarget(document.id, address.AbsoluteUri)) { Log.Debug($"Marker {address} already has a target for document {document.id}"); yield break; }
        // Decoding and scaling a marker picture take tens of milliseconds each: on a worker, not in the frame.
        Texture2D? texture = null;
        var prepare = Task.Run(() =>
        {
            var t = Textures.ByteArrayToTexture2D(bytes);
            if (t.Width > 1 || t.Height > 1) DownloadFromInternet.KeepOriginalScale(t, MaxMarkerSize);
            texture = t;
        });
        yield return prepare;
        // Many documents' markers are made a few per frame, within the frame's building slice.
        while (!FrameBudget.Available) yield return null;
        try
        {
            if (!prepare.IsCompletedSuccessfully) throw new InvalidDataException($"Marker {address} could not be read: {prepare.Exception?.InnerException?.Message}");
            if (HasTarget(document.id, address.AbsoluteUri)) { Log.Debug($"Marker {address} already has a target for document {document.id}"); yield break; }
            if (texture == null || (texture.Width <= 1 && texture.Height <= 1)) throw new InvalidDataException($"Marker {address} is not a usable image");
            var name = Path.GetFileNameWithoutExtension(Uri.UnescapeDataString(address.Segments.Length > 0 ? address.Segments[^1] : ""));
            var tracker = ArEngine.Current?.TrackerManager?.GetObjectTracker() ?? throw new InvalidOperationException("Object tracker not available");
            var camera = SceneObject.Find("ARCamera")?.Transform ?? throw new InvalidOperationException("Scene object \"ARCamera\" not found");

            // The image source is shared with the marker catalogue: set it and use it with no wait between.
            var source = tracker.RuntimeImageSource;
            source.SetImage(texture, DownloadFromInternet.PrintedWidth, name);
            var dataSet = tracker.CreateDataSet() ?? throw new InvalidOperationException("Data set not created");
            var behaviour = dataSet.CreateTrackable(source, name) ?? throw new InvalidOperationException($"Target {name} not created");
            var target = behaviour.SceneObject;
            var handler = target.AddComponent<TrackingHandler>(h => h.StatusFilter = StatusFilter.TrackedOnly);
            tracker.ActivateDataSet(dataSet);
            target.Transform.SetParent(camera, true);
            int id = document.id;
            handler.OnTargetFound = new ArEvent();
            handler.OnTargetFound.AddListener(() =>
            {
                if (m_latest.TryGetValue(id, out var latest)) DocumentTracked(latest);
                else Log.Debug($"Document {id} is not among the current user's documents");
            });
            m_targets[(id, address.AbsoluteUri)] = target;
        }
        catch (Exception e)
        {
            Log.Error($"AuditManager : GotMarker\n{e.Message}");
            Log.Debug(e.ToString());
        }
    }

    void GotAllData() => Log.Debug("Got all audit data");

    public void DocumentTracked(Document document)
    {
        if (m_documentsDone.Contains(document.id))
        {
            ErrorManager.Instance?.Message(AlreadyDone, false);
            return;
        }
        // The same document found again while open (tracking flickers behind the panel) keeps its choices.
        if (m_document?.id == document.id && objScrollView is { ActiveSelf: true }) return;
        m_document = document;
        m_openedBy = LoginController.Instance?.person;
        objScrollView?.SetActive(true);
        if (Title != null) Title.Content = document.title;
        var renderer = objScrollView?.GetComponentInChildren<AuditJsonRenderer>(true);
        if (renderer == null) { Log.Error("AuditManager : DocumentTracked\nNo checklist renderer in the panel"); return; }
        renderer.RenderDocument(document);
        if (renderer.SceneObject.Transform.Parent?.Parent?.SceneObject.GetComponent<ScrollRect>() is { } scroll) scroll.VerticalNormalizedPosition = 1;
        _ = Report(AuditCommManager.Instance.SendStart(m_email, document.id), "audit/start");
    }

    /// <summary>Closes the panel without sending; the document stays open for the next time its image is found.</summary>
    public void ClosePanel()
    {
        m_document = null;
        objScrollView?.SetActive(false);
    }

    public void OnSendPressed(string result)
    {
        var document = m_document;
        if (document == null) return;
        AuditOutbox.Entry? entry = null;
        try { entry = Outbox.Save(m_server, m_email, document.id, result); }
        catch (Exception e)
        {
            // Sent all the same; only a failure of this send would now lose the answers.
            Log.Error($"AuditManager : OnSendPressed\nResult of document {document.id} not kept on disk: {e.Message}");
            Log.Debug(e.ToString());
        }
        if (entry == null)
        {
            entry = new AuditOutbox.Entry { Server = m_server, Email = m_email, SchedaId = document.id, Result = result };
            m_unsaved.Add(entry);
        }
        if (!m_documentsDone.Contains(document.id)) m_documentsDone.Add(document.id);
        m_document = null;
        objScrollView?.SetActive(false);
        _ = SendStop(entry, resend: false);
    }

    /// <summary>Results kept from an earlier send of this user go out again; they count as done meanwhile.</summary>
    void ResendPending(string server, string email)
    {
        var pending = m_unsaved.Where(e => e.Server == server && string.Equals(e.Email, email, StringComparison.OrdinalIgnoreCase)).ToList();
        try { pending.AddRange(Outbox.Pending(server, email)); }
        catch (Exception e)
        {
            Log.Error("AuditManager : ResendPending\n" + e.Message);
            Log.Debug(e.ToString());
        }
        foreach (var entry in pending)
        {
            if (!m_documentsDone.Contains(entry.SchedaId)) m_documentsDone.Add(entry.SchedaId);
            Log.Debug($"Resending the audit result of document {entry.SchedaId}");
            _ = SendStop(entry, resend: true);
        }
    }

    async Task SendStop(AuditOutbox.Entry entry, bool resend)
    {
        var key = entry.File.Length > 0 ? entry.File : $"{entry.SchedaId}";
        if (!m_sending.Add(key)) return;
        Running++;
        try
        {
            await AuditCommManager.Instance.SendStop(entry.Email, entry.SchedaId, entry.Result);
            Log.Debug($"Audit result of document {entry.SchedaId} accepted");
            m_unsaved.Remove(entry);
            try { Outbox.Remove(entry); }
            catch (Exception e) { Log.Error("AuditManager : SendStop\n" + e.Message); Log.Debug(e.ToString()); }
            ErrorManager.Instance?.Message(Sent, false);
        }
        catch (Exception e)
        {
            Log.Debug($"Audit result of document {entry.SchedaId} not accepted{(resend ? " again" : "")}: {e.Message}");
            Log.Debug(e.ToString());
            if (!resend) ErrorManager.Instance?.Message(NotSent, false);
        }
        finally
        {
            m_sending.Remove(key);
            Running--;
        }
    }

    async Task Report(Task send, string what)
    {
        Running++;
        try { await send; }
        catch (Exception e)
        {
            Log.Debug($"{what} not accepted: {e.Message}");
            Log.Debug(e.ToString());
        }
        finally { Running--; }
    }

    void AsyncException(Exception ex)
    {
        Log.Debug("Got async exception: " + ex.Message);
        Log.Debug(ex.ToString());
        ExceptionDispatchInfo.Throw(ex);
    }
}
