using System.Collections;
using System.Numerics;
using VellumarAR.Platform;

namespace VellumarAR.App;

/// <summary>
/// The content catalogue: asks the application server for the contents of the application's markers and
/// attaches each to the image targets whose lower-cased name is its <c>Marker</c>: videos to the video
/// register, links to the link register, pictures on display planes, document buttons, 3D assets to the
/// download manager. Then shows the menu and tells the configuration manager that the AR view is ready.
/// </summary>
public sealed partial class LoadContentManager : Manager<LoadContentManager>, IContentCatalogue
{
    public SceneObject? Menu;
    public Material? TempMaterial;
    public Material? SpriteMat;
    public Sprite? PdfTexture;
    public List<TextureToApply> TexturesToApply = new();
    public string piattaforma = "";
    public ResponseContent? content;
    public WebForm form = new();
    public Routine? sendRequest;

    SceneObject? IContentCatalogue.Menu => Menu;

    // Placement under a target, in its units (the printed width is 20).
    public static readonly Vector3 AssetHolderPosition = new(22, 0, -5.5f);
    /// <summary>Where an asset stands relative to its target; the installation sets it (the value above by default).</summary>
    public Vector3 AssetHolderOffset = AssetHolderPosition;
    public const float AssetHolderScale = 0.5f;
    /// <summary>Just above the printed picture, so the plane never fights with it for depth.</summary>
    public static readonly Vector3 DisplayPlanePosition = new(0, 0.01f, 0);
    public const float DisplayPlaneScale = 2.5f;
    /// <summary>One printed width from the target's centre along −Z, just above the desk.</summary>
    public static readonly Vector3 DocumentButtonPosition = new(0, 0.001f, -20);
    /// <summary>Half a turn about the target's up axis: pictures read upright and unmirrored from the camera.</summary>
    public static readonly Quaternion PlaneFacing = Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.PI);

    /// <summary>Pictures fetched at once, and the most contents one list may attach (the installation sets both).</summary>
    public int MaxConcurrentPictures = 6;
    public int MaxContents = 1000;
    public const string TooMany = "Troppi contenuti: vengono mostrati solo i primi {0}.";
    readonly List<WebRequest> picturesInFlight = new();

    int PicturesInFlight()
    {
        picturesInFlight.RemoveAll(r => r.IsDone);
        return picturesInFlight.Count;
    }

    protected override void Awake()
    {
        base.Awake();
        if (!IsRegistered) return;
        Menu?.SetActive(false);
        piattaforma = ServerRequests.Platform;
    }

    public void GetContents()
    {
        ResetForm();
        sendRequest = StartRoutine(Send(Endpoints.Contenuti, form, Finish));
    }

    public void ResetForm()
    {
        form = ServerRequests.CredentialForm(CredentialFields.Applicazione | CredentialFields.Piattaforma);
        var manager = ConfigurationManager.Instance;
        if (manager?.configuration == null) return;
        form.AddField("categoria", string.IsNullOrEmpty(manager.category) ? "" : Encryption.Base64Encode(manager.category));
    }

    public IEnumerator Send(string url, WebForm form, Action complete)
    {
        var config = ConfigurationManager.Instance?.configuration;
        if (config == null) yield break;
        string? body = null;
        yield return ServerRequests.Send(config.Url + url, form,
            new RequestOptions { LogAs = url, LoadingScreen = LoadingScreenUse.Progress, LogBody = true }, r => body = r.Text);
        if (body == null)
        {
            LoadMarkerManager.SessionWithoutContents(LoadMarkerManager.NotLoaded);
            yield break;
        }
        ResponseContent? reply = null;
        string why = "";
        bool read;
        if (body.Length < LoadMarkerManager.LongReply) read = Json.TryFromJson(body, out reply, out why);
        else
        {
            // A list of thousands is read on a worker, not in the frame.
            var text = body;
            bool parsed = false;
            yield return Task.Run(() => parsed = Json.TryFromJson(text, out reply, out why));
            read = parsed;
        }
        if (!read)
        {
            Log.Warning("LoadContentManager: the content list could not be read: " + why);
            LoadMarkerManager.SessionWithoutContents(LoadMarkerManager.NotLoaded);
            yield break;
        }
        content = reply;
        if (reply?.Contents == null || reply.Contents.Count == 0) yield return null;
        if (reply?.Contents != null)
        {
            var items = reply.Contents;
            if (items.Count > MaxContents)
            {
                Log.Warning($"LoadContentManager: {items.Count} contents, more than the {MaxContents} this installation attaches; the rest are left out");
                ErrorManager.Instance?.Message(string.Format(System.Globalization.CultureInfo.InvariantCulture, TooMany, MaxContents), false);
                items = items.GetRange(0, MaxContents);
            }
            // A thousand contents are attached over several frames, each within the frame's building slice.
            var byName = TargetsByName();
            yield return FrameBudget.Spread(items.Where(i => i != null).ToList(), item => Dispatch(item, byName));
        }
        complete();
    }

    /// <summary>Every image target in the scene (active or not), in scene order.</summary>
    internal static List<SceneObject> Targets()
    {
        var list = new List<SceneObject>();
        foreach (var t in SceneObject.FindObjectsOfType<ImageTargetBehaviour>(true))
            if (!t.SceneObject.IsBeingDestroyed) list.Add(t.SceneObject);
        return list;
    }

    /// <summary>The one matching rule for every attachment: the lower-cased target name equals <c>Marker</c>.</summary>
    internal static bool Matches(SceneObject target, string? marker) =>
        string.Equals(target.Name.ToLowerInvariant(), marker ?? "", StringComparison.Ordinal);

    internal static string DatabaseOf(SceneObject target) => target.GetComponent<DatabaseNameModel>()?.DatabaseName ?? "";

    /// <summary>
    /// Videos and links of a multilingual application are attached in the selected language only (a
    /// content without a language serves every language): the first listed must not play for all.
    /// </summary>
    internal static bool InSelectedLanguage(ResponseObject item)
    {
        var config = ConfigurationManager.Instance?.configuration;
        if (config is not { Multilingua: true } || string.IsNullOrEmpty(item.Lingua)) return true;
        return string.Equals(item.Lingua, config.LinguaSelected, StringComparison.Ordinal);
    }

    /// <summary>The image targets by lower-cased name (the matching rule of <see cref="Matches"/>), in scene order.</summary>
    internal static Dictionary<string, List<SceneObject>> TargetsByName()
    {
        var byName = new Dictionary<string, List<SceneObject>>(StringComparer.Ordinal);
        foreach (var target in Targets())
        {
            var key = target.Name.ToLowerInvariant();
            if (!byName.TryGetValue(key, out var list)) byName[key] = list = new List<SceneObject>(1);
            list.Add(target);
        }
        return byName;
    }

    void Dispatch(ResponseObject item, Dictionary<string, List<SceneObject>> byName)
    {
        if (item.Tipo is "video" or "link" && !InSelectedLanguage(item)) return;
        if (!byName.TryGetValue(item.Marker ?? "", out var matching)) return;
        foreach (var target in matching)
        {
            if (target.IsBeingDestroyed) continue;
            switch (item.Tipo)
            {
                case "video": AttachVideo(item, target, createPlane: true); break;
                case "link": GetLink(item, target); break;
                case "asset": AttachAsset(item); break;
                case "immagine": AttachPicture(item, target); break;
                case "testo": AttachDocument(item, target); break;
            }
        }
    }

    /// <summary>The video binding shared by the first attachment and the language switch.</summary>
    void AttachVideo(ResponseObject item, SceneObject target, bool createPlane)
    {
        if (createPlane && target.Transform.ChildCount == 0)
        {
            var plane = CreatePlaneObject();
            plane.SceneObject.AddComponent<VideoPlayer>(p => p.PlayOnAwake = false);
            Attach(plane, target.Transform);
            plane.SceneObject.AddComponent<VideoFit>();
        }
        try
        {
            if (DatabaseOf(target) == item.Database && target.Transform.ChildCount > 0)
            {
                if (target.GetComponent<DetectVideo>() == null)
                {
                    var handler = target.GetComponent<TrackingHandler>();
                    if (handler != null) handler.StatusFilter = StatusFilter.TrackedOnly;
                    target.AddComponent<DetectVideo>(d => d.StatusFilter = StatusFilter.TrackedOnly);
                }
                GetVideo(item, target, target.Transform.GetChild(0).SceneObject);
            }
        }
        catch (Exception e)
        {
            Log.Debug(e.Message);
            Log.Debug(e.ToString());
        }
    }

    void AttachAsset(ResponseObject item)
    {
        // Every database model of the scene is scanned again for each matching target.
        foreach (var model in SceneObject.FindObjectsOfType<DatabaseNameModel>(true))
        {
            var t = model.SceneObject;
            if (t.IsBeingDestroyed || t.GetComponent<ImageTargetBehaviour>() == null) continue;
            if (!Matches(t, item.Marker) || model.DatabaseName != item.Database) continue;

            var holder = new SceneObject("AssetHolder");
            holder.Transform.SetParent(t.Transform, false);
            holder.Transform.LocalPosition = AssetHolderOffset;
            holder.Transform.LocalScale = new Vector3(AssetHolderScale);

            var handler = t.GetComponent<TrackingHandler>() ?? t.AddComponent<TrackingHandler>();
            handler.OnTargetFound ??= new ArEvent();
            handler.OnTargetLost ??= new ArEvent();
            handler.OnTargetFound.AddListener(() => ActiveObjectFound(holder));
            handler.OnTargetLost.AddListener(() => DeactiveObjectLost(holder));
            // The holder starts hidden: every lost listener of the target runs now.
            handler.OnTargetLost.Invoke();
            // The asset downloads when its own marker is found.
            if (t.GetComponent<DetectDownload>() == null) t.AddComponent<DetectDownload>();
            GetAsset(holder, item.Content);
        }
    }

    void AttachPicture(ResponseObject item, SceneObject target)
    {
        var plane = CreatePlaneObject();
        Attach(plane, target.Transform);
        StartRoutine(GetImmagine(item.Content, plane, item.Id, item.Versioning));
    }

    void AttachDocument(ResponseObject item, SceneObject target)
    {
        Log.Debug("Trovato pdf");
        var button = CreatePlaneButton();
        if (target.Transform.ChildCount == 0)
        {
            Attach(button, target.Transform);
            return;
        }
        var renderer = button.SceneObject.GetComponent<MeshRenderer>();
        if (renderer != null)
        {
            var mat = SpriteMat?.Clone() ?? new Material(ShaderKind.Transparent);
            mat.MainTexture = PdfTexture?.Texture;
            renderer.SharedMaterial = mat;
        }
        if (button.SceneObject.GetComponent<PulsantePDF>() == null)
            button.SceneObject.AddComponent<PulsantePDF>(p => p.url = item.Content);
        LinkToUrl.Instance?.Objects.Add(new LinkObject { Type = LinkType.Link, obj = button.SceneObject, Url = item.Content, Active = true });
        // Placed as it would sit on the target itself, then kept in place under the display object.
        Attach(button, target.Transform);
        button.SetParent(target.Transform.GetChild(0), true);
    }

    /// <summary>
    /// Puts a new plane under a target with its creation values as the placement relative to the target,
    /// so contents that arrive while the marker is in view land on it, not at the world origin.
    /// </summary>
    static void Attach(Transform child, Transform target)
    {
        var position = child.LocalPosition;
        var rotation = child.LocalRotation;
        var scale = child.LocalScale;
        child.SetParent(target, false);
        child.LocalPosition = position;
        child.LocalRotation = rotation;
        child.LocalScale = scale;
    }

    public Transform CreatePlaneObject()
    {
        var plane = Primitives.CreatePlane("DisplayPlane");
        plane.Transform.LocalRotation = PlaneFacing;
        plane.Transform.LocalPosition = DisplayPlanePosition;
        plane.Transform.LocalScale = new Vector3(DisplayPlaneScale);
        return plane.Transform;
    }

    public Transform CreatePlaneButton()
    {
        var plane = Primitives.CreatePlane("PdfButton");
        plane.Transform.LocalRotation = PlaneFacing;
        plane.Transform.LocalPosition = DocumentButtonPosition;
        plane.Transform.LocalScale = Vector3.One;
        plane.AddComponent<Button>();
        return plane.Transform;
    }

    public IEnumerator GetImmagine(string url, Transform plane, int id) => GetImmagine(url, plane, id, "");

    /// <summary>Downloads a picture onto a plane; a cached copy of the same address and version shows at once.</summary>
    public IEnumerator GetImmagine(string url, Transform plane, int id, string versioning)
    {
        var cache = ContentCache.Instance;
        Texture2D? texture = cache?.LoadPicture(url, versioning);
        // A cached copy whose server gave validators is asked after: same version, maybe a new picture.
        // Offline, or when the server says it is current, the cached copy shows.
        if (texture == null || cache!.HasValidators(url, versioning))
        {
            while (PicturesInFlight() >= Math.Max(1, MaxConcurrentPictures)) yield return null;
            Texture2D? fresh = null;
            yield return ServerRequests.Send(url, null, new RequestOptions
            {
                ToTexture = true,
                LoadingScreen = texture == null ? LoadingScreenUse.Progress : LoadingScreenUse.None,
                OnCreated = r =>
                {
                    picturesInFlight.Add(r);
                    if (texture != null) cache?.AddValidators(r, url, versioning);
                },
            }, r =>
            {
                if (r.NotModified || r.Texture == null) return;
                fresh = r.Texture;
                cache?.StorePicture(url, versioning, r.Data, r);
            });
            if (fresh != null) texture = fresh;
            if (texture == null) yield break;
        }
        if (plane.SceneObject.IsBeingDestroyed) yield break;

        var mat = TempMaterial?.Clone() ?? new Material();
        mat.MainTexture = texture;
        TexturesToApply.Add(new TextureToApply { url = url, texture = texture, mat = mat });

        var s = plane.LocalScale;
        plane.LocalScale = new Vector3(s.X, s.Y, (float)texture.Height / texture.Width * s.X);
        var renderer = plane.SceneObject.GetComponent<MeshRenderer>();
        var first = TexturesToApply.First(t => t.url == url);
        if (renderer != null) renderer.SharedMaterial = first.mat;
        plane.SceneObject.AddComponent<ContentItem>(c => c.content = id);
        var target = TargetOf(plane);
        if (target != null) AssignStatistics(id, target);
    }

    static SceneObject? TargetOf(Transform t)
    {
        for (var p = t.Parent; p != null; p = p.Parent)
            if (p.SceneObject.GetComponent<ImageTargetBehaviour>() != null) return p.SceneObject;
        return t.Parent?.SceneObject;
    }

    public void AssignStatistics(int id, SceneObject target)
    {
        var handler = target.GetComponent<TrackingHandler>() ?? target.AddComponent<TrackingHandler>();
        handler.OnTargetFound ??= new ArEvent();
        handler.OnTargetLost ??= new ArEvent();
        var config = ConfigurationManager.Instance?.configuration;
        if (config == null) return;
        // Once per content and target: a language switch binds the videos again, yet one sighting is one view.
        var wired = target.GetComponent<EngagementWiring>() ?? target.AddComponent<EngagementWiring>(w => w.Handler = handler);
        if (config.Statistics && wired.Counted.Add(id))
        {
            handler.OnTargetFound.AddListener(() =>
            {
                var counter = EngagementWiring.ViewCounter;
                counter?.Sending(id);
                counter?.StartTime(id);
            });
            handler.OnTargetLost.AddListener(() => { if (!wired.Carried) EngagementWiring.ViewCounter?.StopTime(id); });
        }
        if (config.Like && wired.Liked.Add(id))
        {
            handler.OnTargetFound.AddListener(() => EngagementWiring.LikeButton?.ButtonActive(true, id));
            handler.OnTargetLost.AddListener(() => { if (!wired.Carried) EngagementWiring.LikeButton?.ButtonActive(false, id); });
        }
    }

    public void GetAsset(SceneObject parent, string url)
    {
        try
        {
            var manager = DownloadManager.Instance;
            if (manager == null) return;
            foreach (var list in manager.listObjects)
                if (list.objects.Count > 0 && list.objects[0].Url == url) return;
            var obj = new DownloadObject
            {
                Name = Path.GetFileNameWithoutExtension(FileNamePart(url)),
                Url = url,
                TypeOfDownload = DownloadType.Asset,
            };
            manager.AddDownloadItem(new DownloadList { Parent = parent, objects = new List<DownloadObject> { obj }, Current = 0 });
        }
        catch (Exception e)
        {
            Log.Error(e.Message);
            Log.Debug(e.ToString());
        }
    }

    /// <summary>The text after the last "/" of an address, without query.</summary>
    internal static string FileNamePart(string? url)
    {
        var s = url ?? "";
        int q = s.IndexOfAny(new[] { '?', '#' });
        if (q >= 0) s = s[..q];
        int slash = s.LastIndexOf('/');
        return slash >= 0 ? s[(slash + 1)..] : s;
    }

    public void Finish()
    {
        Menu?.SetActive(true);
        if (sendRequest != null) StopRoutine(sendRequest);
        ConfigurationManager.Instance?.OnArStarted(false);
    }

    public void ActiveObjectFound(SceneObject? obj)
    {
        if (obj is { IsDestroyed: false }) obj.SetActive(true);
    }

    public void DeactiveObjectLost(SceneObject? obj)
    {
        if (obj is { IsDestroyed: false }) ContentFade.WhenFadedOut(obj, () => { if (!obj.IsDestroyed) obj.SetActive(false); });
    }
}
