/*
 * Small widgets of the menu and its panels, mostly independent of one another. Several share a
 * pattern: a public call raises a flag, and Update later does the visible work and lowers it, so
 * nothing on screen has changed yet when the call returns. The menu button also forwards its
 * toggle to the RollManager it holds; the icon and the fan then run to their ends separately, each
 * with its own changingStatus.
 */
using System.Numerics;
using VellumarAR.Platform;

namespace VellumarAR.App;

/// <summary>The menu button: plays its sprite frames one per engine frame while the menu turns.</summary>
public sealed class AnimationButton : Component
{
    public RollManager? rollManager;
    public List<Sprite> OpenSprites = new();
    public int CurrentOpenPosition;
    /// <summary>
    /// True from Toggle until the last frame of the run. isOpen flips only at that end, so a second
    /// Toggle during a run does not reverse it.
    /// </summary>
    public bool changingStatus;
    public bool isOpen;

    public void Toggle()
    {
        changingStatus = true;
        rollManager?.Toggle();
    }

    public void doTheActualToggle() => isOpen = !isOpen;

    protected override void Update()
    {
        if (!changingStatus || OpenSprites.Count == 0) return;
        // With 8 sprites last is 7, so opening from position 0 takes seven updates; a single
        // sprite finishes in one.
        int last = OpenSprites.Count - 1;
        if (!isOpen)
        {
            if (CurrentOpenPosition < last) CurrentOpenPosition++;
            if (CurrentOpenPosition >= last) { CurrentOpenPosition = last; changingStatus = false; isOpen = true; }
        }
        else
        {
            if (CurrentOpenPosition > 0) CurrentOpenPosition--;
            if (CurrentOpenPosition <= 0) { CurrentOpenPosition = 0; isOpen = false; changingStatus = false; }
        }
        var image = GetComponent<Image>();
        if (image != null) image.Sprite = OpenSprites[CurrentOpenPosition];
    }
}

/// <summary>A list container that grows to fit its buttons.</summary>
public sealed class ScrollExpand : Component
{
    /// <summary>
    /// Several changes before the next Update lead to a single resize.
    /// </summary>
    public bool ischanged;

    protected override void OnEnable() => CheckSize();

    public void OnChanged() => ischanged = true;

    protected override void Update()
    {
        if (!ischanged) return;
        ischanged = false;
        CheckSize();
    }

    public void CheckSize()
    {
        if (Transform.ChildCount == 0 || GetComponent<VerticalLayoutGroup>() == null) return;
        if (Transform is not RectTransform rt || Transform.GetChild(0) is not RectTransform first) return;
        // The first child's height stands for all, and inactive children count too: three cards
        // 112 high give 112 * 3 + 50 = 386.
        float height = first.Rect.Height * Transform.ChildCount + 50;
        rt.SizeDelta = new Vector2(rt.SizeDelta.X, height);
        Log.Debug(string.Format(System.Globalization.CultureInfo.InvariantCulture, "Panel Height: {0}", height));
    }
}

/// <summary>Keeps a panel at a fixed scale.</summary>
public sealed class PanelDimention : Component
{
    public Vector3 PanelSize = Vector3.One;
    /// <summary>
    /// The scale read at enabling, not the current one: if it differs from PanelSize, Update writes
    /// PanelSize on every frame until the next enabling.
    /// </summary>
    public Vector3 sizePanel;

    protected override void OnEnable() => sizePanel = Transform.LocalScale;

    protected override void Update()
    {
        try
        {
            if (sizePanel != PanelSize) Transform.LocalScale = PanelSize;
        }
        catch (Exception) { /* a scale the panel cannot take is left as it is */ }
    }
}

/// <summary>onStatusChange carries the new state.</summary>
public sealed class onStatusChangeEvent : EngineEvent<bool> { }

/// <summary>A two-state button with an image per state.</summary>
public sealed class ToggleButton : Component
{
    public bool state;
    public bool change;
    public Sprite? On, Off;
    public onStatusChangeEvent onStatusChange = new();

    public void Toggle()
    {
        Log.Debug("Toggle button to " + (!state ? "True" : "False"));
        state = !state;
        // The image and the event wait for Update, so two calls before it raise one event,
        // carrying the final state.
        change = true;
    }

    protected override void Update()
    {
        if (!change) return;
        var image = GetComponent<Image>();
        if (image != null) image.Sprite = state ? On : Off;
        onStatusChange.Invoke(state);
        change = false;
    }
}

/// <summary>Keeps a text at 0.624 of its parent's width.</summary>
public sealed class TextController : Component
{
    protected override void Update()
    {
        if (Transform is RectTransform rt && Transform.Parent is RectTransform parent)
            rt.SetSizeWithCurrentAnchors(RectAxis.Horizontal, 0.624f * parent.Rect.Width);
    }
}

/// <summary>The credits panel: any touch or click closes it.</summary>
public sealed class Credits : Component
{
    public void Open() => SceneObject.SetActive(true);
    public void Close() => SceneObject.SetActive(false);

    protected override void Update()
    {
        if (Input.GetMouseButton(0) || (Input.TouchCount > 0 && Input.GetTouch(0).Phase == TouchPhase.Began)) Close();
    }
}

/// <summary>The exit panel.</summary>
public sealed class Esci : Component
{
    public SceneObject? EsciPanel;

    public void Quit() => Application.Quit();

    /// <summary>
    /// With no panel assigned the whole call is skipped, argument included, so ActiveSelf is not
    /// read on null.
    /// </summary>
    public void Toggle() => EsciPanel?.SetActive(!EsciPanel.ActiveSelf);
}
