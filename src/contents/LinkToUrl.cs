using VellumarAR.Platform;

namespace VellumarAR.App;

public enum LinkType { Link = 0, Pulsante = 1 }

/// <summary>One touchable object of the link register.</summary>
public class LinkObject
{
    public LinkType Type;
    public SceneObject? obj;
    public string Url = "";
    public bool Active;
    public List<SceneObject> GroupObjects = new();
    public string Versioning = "";
}

/// <summary>
/// The link register: a touch that begins on a registered object opens its address or toggles its group.
/// </summary>
public sealed class LinkToUrl : Manager<LinkToUrl>, ITargetRegister
{
    public List<LinkObject> Objects = new();

    protected override void Awake()
    {
        base.Awake();
        if (!IsRegistered) return;
    }

    public void ClearRegister() => Objects.Clear();

    protected override void Start()
    {
        foreach (var o in Objects)
            if (o.Type == LinkType.Pulsante) ShowGroup(o);
    }

    protected override void Update()
    {
        var camera = Camera.Main;
        if (camera == null || Objects.Count == 0) return;
        // A press on the user interface belongs to it, not to what the camera sees behind it.
        if (EventSystem.RaycastUI(Input.MousePosition) != null) return;
        if (!Physics.Raycast(camera.ScreenPointToRay(Input.MousePosition), out var hit)) return;
        var hitObject = hit.SceneObject;
        var entry = Objects.FirstOrDefault(o => o.obj == hitObject);
        if (entry == null) return;
        if (Input.TouchCount == 0 || Input.GetTouch(0).Phase != TouchPhase.Began) return;
        switch (entry.Type)
        {
            case LinkType.Link:
                UrlOpener.Current.Open(entry.Url);
                break;
            case LinkType.Pulsante:
                entry.Active = !entry.Active;
                ShowGroup(entry);
                break;
        }
    }

    static void ShowGroup(LinkObject o)
    {
        foreach (var g in o.GroupObjects)
            if (g is { IsDestroyed: false }) g.SetActive(o.Active);
    }
}
