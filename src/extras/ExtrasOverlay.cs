using System.Numerics;
using VellumarAR.Platform;

namespace VellumarAR.App;

/// <summary>
/// An extras scene shown full screen over the manager scene: while it is open the AR view is put away
/// (the AR camera object inactive, so nothing of it draws and found videos pause) and the session
/// controls are hidden; closing unloads the scene and gives both back.
/// </summary>
public sealed class ExtrasOverlay : Component
{
    public int BuildIndex;
    /// <summary>Shown only when there is a manager scene to return to.</summary>
    public SceneObject? CloseButton;

    SceneObject? arCamera;
    SceneObject? hud;
    bool closing;

    /// <summary>True when the manager scene is loaded under this one.</summary>
    public static bool OverManager => Engine.Current?.Scenes.GetByBuildIndex((int)SceneIndexes.MANAGER) != null;

    protected override void Awake()
    {
        if (CloseButton != null) CloseButton.SetActive(OverManager);
        // The AR camera object holds the camera and every image target: inactive, it draws nothing and the
        // targets' video players pause, while the session keeps its targets for the way back.
        var cam = SceneObject.Find("ARCamera");
        if (cam != null && cam.ActiveSelf) { cam.SetActive(false); arCamera = cam; }
        var h = SceneObject.Find("SessionHud");
        if (h != null && h.ActiveSelf) { h.SetActive(false); hud = h; }
        // The account and like buttons have owners that show them: faded, not hidden, they stay theirs.
        foreach (var name in new[] { "Login", "LikeButton" })
            if (SceneObject.Find(name) is { } o && o.GetComponent<CanvasGroup>() == null)
                faded.Add(o.AddComponent<CanvasGroup>(g => { g.Alpha = 0; g.Interactable = false; g.BlocksRaycasts = false; }));
    }

    readonly List<CanvasGroup> faded = new();

    public void Close()
    {
        if (closing || !OverManager) return;
        closing = true;
        SceneManager.UnloadSceneAsync(BuildIndex);
    }

    protected override void OnDestroy()
    {
        if (arCamera != null && !arCamera.IsDestroyed) arCamera.SetActive(true);
        if (hud != null && !hud.IsDestroyed) hud.SetActive(true);
        foreach (var g in faded) if (!g.SceneObject.IsDestroyed) SceneObject.Destroy(g);
    }

    static readonly RunLocal<Dictionary<int, SceneLoadOperation>> opening = new(() => new());

    /// <summary>Opens an extras scene over the manager scene, unless it is open or opening already (a double tap).</summary>
    public static void Open(SceneIndexes scene)
    {
        var engine = Engine.Current;
        if (engine == null) return;
        int index = (int)scene;
        if (engine.Scenes.GetByBuildIndex(index) != null) return;
        var pending = opening.Value!;
        if (pending.TryGetValue(index, out var op) && !op.IsDone) return;
        pending[index] = SceneManager.LoadSceneAsync(index, LoadSceneMode.Additive);
    }

    /// <summary>Where the header's text starts: right of the back button.</summary>
    public const float TitleLeft = 104;

    /// <summary>The round back button of the extras scenes, where every screen has it.</summary>
    public static Button CloseButtonIn(Transform parent)
    {
        var o = DefaultControls.CreateUiObject("Chiudi", parent);
        ManagerScene.PlaceBack(o.Rect());
        var img = o.AddComponent<Image>(i => { i.Color = new Color(0.07f, 0.09f, 0.14f, 0.72f); i.Ellipse = true; });
        var b = o.AddComponent<Button>(b => b.TargetGraphic = img);
        var icon = DefaultControls.CreateUiObject("Icon", o.Transform);
        icon.Rect().Stretch(14, 14, 14, 14);
        icon.AddComponent<Image>(i => { i.Sprite = Icons.Back; i.Color = Color.White; i.RaycastTarget = false; i.PreserveAspect = true; });
        return b;
    }
}
