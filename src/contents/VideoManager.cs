using System.Numerics;
using VellumarAR.Platform;

namespace VellumarAR.App;

/// <summary>One video of a target.</summary>
public class VideoObject
{
    public string Name = "";
    public string Url = "";
    public bool IsChromaKey;
    public string Versioning = "";

    /// <summary>
    /// Contents come from the server: an address must be http(s), so a reply cannot make the player open a
    /// local file (the player itself also takes paths, which the content cache uses underneath).
    /// </summary>
    public static bool IsServerAddress(string? url) =>
        Uri.TryCreate(url, UriKind.Absolute, out var u) && (u.Scheme == Uri.UriSchemeHttp || u.Scheme == Uri.UriSchemeHttps);

    /// <summary>
    /// A video whose file name ends in "_alpha" (before the extension) carries its colour in the left half
    /// and a grey mask of its alpha in the right half.
    /// </summary>
    public static bool IsAlphaPacked(string? url)
    {
        var name = NameOf(url);
        int q = name.IndexOfAny(new[] { '?', '#' });
        if (q >= 0) name = name[..q];
        return Path.GetFileNameWithoutExtension(name).EndsWith("_alpha", StringComparison.OrdinalIgnoreCase);
    }

    /// <summary>The file-name part of an address: the text after its last "/".</summary>
    public static string NameOf(string? url)
    {
        var s = url ?? "";
        return s[(s.LastIndexOf('/') + 1)..];
    }
}

/// <summary>The videos of one display object.</summary>
public class VideoItem
{
    public SceneObject? Parent;
    public List<VideoObject> Video = new();
    public int Current = -1;
}

/// <summary>Which target shows the video registered for another (prepared in the scene).</summary>
public class VideoProvider
{
    public string from = "";
    public string current = "";
}

/// <summary>The video register: at most one item per display object.</summary>
public sealed class VideoManager : Component, ITargetRegister
{
    public List<VideoItem> Videos = new();
    public VideoManager? Manager;

    protected override void Awake()
    {
        Manager = this;
        foreach (var v in Videos) v.Current = -1;
    }

    public void ClearRegister() => Videos.Clear();

    public VideoItem? ItemOf(SceneObject? parent) => parent == null ? null : Videos.FirstOrDefault(v => v.Parent == parent);

    public void CheckVideo(VideoProvider? provider)
    {
        if (provider == null || string.IsNullOrEmpty(provider.current) || string.IsNullOrEmpty(provider.from)) return;
        var objects = SceneObject.FindObjectsOfType<TrackingHandler>(true).Select(h => h.SceneObject).Distinct().ToList();

        var source = objects.FirstOrDefault(o => FirstWord(o.Name) == provider.from);
        SceneObject? sourceChild = source != null && source.Transform.ChildCount > 0 ? source.Transform.GetChild(0).SceneObject : null;
        if (source == null)
        {
            var named = SceneObject.Find(provider.from);
            if (named == null || named.Transform.ChildCount == 0) return;
            sourceChild = named.Transform.GetChild(0).SceneObject;
        }

        var destination = objects.FirstOrDefault(o => FirstWord(o.Name).ToLowerInvariant() == provider.current);
        if (destination == null || destination.Transform.ChildCount == 0) return;
        var shown = destination.Transform.GetChild(0).SceneObject;
        var player = VideoSurface.PlayerOf(shown);

        var item = ItemOf(sourceChild);
        Log.Debug("VideoItem: " + (item?.Parent?.Name ?? ""));
        if (item != null && item.Video.Count > 0 && VideoObject.IsServerAddress(item.Video[0].Url)) player.Url = item.Video[0].Url;
    }

    static string FirstWord(string name)
    {
        int space = name.IndexOf(' ');
        return space >= 0 ? name[..space] : name;
    }
}

/// <summary>
/// Gives a video's display plane the video's own proportions, fitted within its marker and centred, once
/// the first frame tells the size; until then the plane has no size, so the print shows instead of a
/// blank rectangle.
/// </summary>
public sealed class VideoFit : Component
{
    /// <summary>The plane primitive's side before scaling, in scene units.</summary>
    public const float PlaneSide = 10f;
    const float Hidden = 1e-4f;
    int width, height;

    protected override void Awake()
    {
        var s = Transform.LocalScale;
        Transform.LocalScale = new Vector3(Hidden, s.Y, Hidden);
    }

    protected override void LateUpdate()
    {
        var player = GetComponent<VideoPlayer>();
        if (player == null || player.FramesReceived == 0 || player.Width <= 0 || player.Height <= 0) return;
        if (player.Width == width && player.Height == height) return;
        bool first = width == 0;
        (width, height) = (player.Width, player.Height);
        // Half of an alpha-packed frame is the picture; the other half is its mask.
        bool packed = GetComponent<MeshRenderer>()?.SharedMaterial?.Shader == ShaderKind.AlphaPacked;
        var target = SceneObject.GetComponentInParent<ImageTargetBehaviour>();
        float boxW = target is { PrintedWidth: > 0 } ? target.PrintedWidth : PlaneSide;
        float boxH = target is { PrintedHeight: > 0 } ? target.PrintedHeight : PlaneSide;
        var (w, h) = Fit(packed ? Math.Max(1, width / 2) : width, height, boxW, boxH);
        Transform.LocalScale = new Vector3(w / PlaneSide, Transform.LocalScale.Y, h / PlaneSide);
        // The plane shows only now, maybe long after its marker's contents eased in: it eases in itself.
        if (first && GetComponent<MeshRenderer>() is { } renderer) SceneObject.GetComponentInParent<ContentFade>()?.EaseIn(renderer);
    }

    /// <summary>The largest rectangle of the video's proportions inside the box.</summary>
    public static (float Width, float Height) Fit(int videoWidth, int videoHeight, float boxWidth, float boxHeight)
    {
        float aspect = (float)videoWidth / videoHeight;
        return aspect >= boxWidth / boxHeight ? (boxWidth, boxWidth / aspect) : (boxHeight * aspect, boxHeight);
    }
}

/// <summary>Where a display object's video shows: the player's texture on the object's own material.</summary>
public static class VideoSurface
{
    /// <summary>The object's player, added (idle) when it has none, its texture bound to the object's material.</summary>
    public static VideoPlayer PlayerOf(SceneObject obj)
    {
        var player = obj.GetComponent<VideoPlayer>() ?? obj.AddComponent<VideoPlayer>(p => p.PlayOnAwake = false);
        Bind(obj, player);
        return player;
    }

    public static void Bind(SceneObject obj, VideoPlayer player)
    {
        var renderer = obj.GetComponent<MeshRenderer>();
        if (renderer == null) return;
        var mat = renderer.SharedMaterial;
        if (mat == null) renderer.SharedMaterial = mat = new Material();
        if (!ReferenceEquals(mat.MainTexture, player.Texture)) mat.MainTexture = player.Texture;
    }
}

/// <summary>
/// The tracking handler of a video target: on found it plays the target's current video on its display
/// object, on lost it pauses every playing video of the register.
/// </summary>
public sealed class DetectVideo : TrackingHandler
{
    public VideoManager? videoManager;

    protected override void Awake()
    {
        OnTargetFound = new ArEvent();
        OnTargetLost = new ArEvent();
        base.Awake();
    }

    protected override void Start() => videoManager = SceneObject.FindObjectOfType<VideoManager>(true)?.Manager;

    protected override void OnTrackingFound()
    {
        base.OnTrackingFound();
        PictureInPicture.Instance?.MarkerFound(Transform.ChildCount > 0 ? Transform.GetChild(0).SceneObject : null);
        PlayCurrent();
    }

    /// <summary>Plays the target's current video on its display object (on found, and after a language switch while in view).</summary>
    public void PlayCurrent()
    {
        var manager = videoManager ?? SceneObject.FindObjectOfType<VideoManager>(true)?.Manager;
        if (manager == null || manager.IsDestroyed || Transform.ChildCount == 0) return;
        var item = manager.ItemOf(Transform.GetChild(0).SceneObject);
        if (item?.Parent == null) return;
        var player = VideoSurface.PlayerOf(item.Parent);
        if (item.Current == -1 && item.Video.Count > 0) item.Current = 0;
        if (item.Current >= 0 && item.Current < item.Video.Count)
        {
            var url = item.Video[item.Current].Url;
            if (!VideoObject.IsServerAddress(url))
            {
                Log.Warning($"DetectVideo: {Name}: video address refused (only http and https are played): {url}");
                return;
            }
            if (player.Url.Length == 0 || player.Url != url) player.Url = url;
        }
        if (!player.IsPlaying) player.Play();
    }

    protected override void OnTrackingLost()
    {
        base.OnTrackingLost();
        var manager = videoManager;
        if (manager == null || manager.IsDestroyed) return;
        var corner = PictureInPicture.Instance;
        var mine = Transform.ChildCount > 0 ? Transform.GetChild(0).SceneObject : null;
        foreach (var item in manager.Videos)
        {
            var player = item.Parent is { IsDestroyed: false } p ? p.GetComponent<VideoPlayer>() : null;
            if (player is not { IsPlaying: true }) continue;
            // With the corner on, this marker's own video carries on there instead of pausing.
            if (corner != null && ReferenceEquals(item.Parent, mine) && corner.Take(player, item.Parent!)) continue;
            if (corner?.Player == player) continue;
            player.Pause();
        }
    }
}

/// <summary>The tracking handler of a target placed in the scene that carries an animation.</summary>
public sealed class DetectAnimation : TrackingHandler
{
    protected override void OnTrackingFound()
    {
        base.OnTrackingFound();
        GetComponentInChildren<Platform.Animation>(true)?.Play();
    }

    protected override void OnTrackingLost()
    {
        base.OnTrackingLost();
        GetComponent<Platform.Animation>()?.Stop();
    }
}
