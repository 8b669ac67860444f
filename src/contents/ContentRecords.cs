namespace VellumarAR.App;

/// <summary>Reply of "api/contenuti".</summary>
public class ResponseContent
{
    public List<ResponseObject> Contents = new();
}

/// <summary>One content attached to the marker named by <see cref="Marker"/>.</summary>
public class ResponseObject
{
    public int Id;
    public string Database = "";
    /// <summary>Lower-case name of the marker image.</summary>
    public string Marker = "";
    public string Lingua = "";
    /// <summary>The payload address: video, page, picture, document or 3D asset.</summary>
    public string Content = "";
    /// <summary>"video", "link", "immagine", "testo" or "asset".</summary>
    public string Tipo = "";
    public bool IsChromakey;
    public string Versioning = "";
}

/// <summary>One downloaded picture and the material made for it.</summary>
public class TextureToApply
{
    public string url = "";
    public VellumarAR.Platform.Texture2D? texture;
    public VellumarAR.Platform.Material? mat;
}

/// <summary>On the object that shows a content: the content's id (likes and statistics read it).</summary>
public sealed class ContentItem : VellumarAR.Platform.Component
{
    public int content;
}

/// <summary>The view counter and viewing timers as the contents wire them (the statistics manager implements it).</summary>
public interface IViewCounter
{
    void Sending(int id);
    void StartTime(int id);
    void StopTime(int id);
    /// <summary>Runs a stopped timer on: its content carries on in the corner after its marker was lost.</summary>
    void ResumeTime(int id);
}

/// <summary>The like button as the contents wire it (the like manager implements it).</summary>
public interface ILikeButton
{
    void ButtonActive(bool active, int id);
    /// <summary>Whether the button is shown for content <paramref name="id"/>.</summary>
    bool Shows(int id);
}

/// <summary>
/// On a video or picture target: the contents whose views, timers and likes its found and lost events
/// already report, so each is wired once. A target destroyed while in view reports them lost.
/// </summary>
public sealed class EngagementWiring : VellumarAR.Platform.Component
{
    public readonly HashSet<int> Counted = new();
    public readonly HashSet<int> Liked = new();
    public VellumarAR.Platform.TrackingHandler? Handler;
    /// <summary>Its video plays in the corner: a lost event heard after the corner took it stops nothing.</summary>
    public bool Carried { get; private set; }

    // The like manager sits on the like button, which is hidden between sightings: look inactive objects up too.
    public static IViewCounter? ViewCounter => VellumarAR.Platform.SceneObject.FindObjectOfType<IViewCounter>(true);
    public static ILikeButton? LikeButton => VellumarAR.Platform.SceneObject.FindObjectOfType<ILikeButton>(true);

    protected override void OnDestroy()
    {
        if (Handler is not { IsFound: true }) return;
        foreach (var id in Counted) ViewCounter?.StopTime(id);
        foreach (var id in Liked) LikeButton?.ButtonActive(false, id);
    }

    /// <summary>
    /// The target's video carries on in the corner: its timers run on and the like button is shown for it
    /// again (the lost event stopped and hid them).
    /// </summary>
    public void CarryOn()
    {
        Carried = true;
        foreach (var id in Counted) ViewCounter?.ResumeTime(id);
        // In wiring order, as a found does: the last content wired keeps the one button.
        foreach (var id in Liked) LikeButton?.ButtonActive(true, id);
    }

    /// <summary>
    /// The corner ended: its timers stop and the button goes, unless a marker found meanwhile shows it for
    /// its own content. Back on its own marker (<paramref name="stop"/> false) they go on as they are.
    /// </summary>
    public void EndCarry(bool stop = true)
    {
        Carried = false;
        if (!stop) return;
        foreach (var id in Counted) ViewCounter?.StopTime(id);
        foreach (var id in Liked)
            if (LikeButton is { } button && button.Shows(id)) button.ButtonActive(false, id);
    }
}
