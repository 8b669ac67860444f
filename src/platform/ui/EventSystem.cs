using System.Numerics;

namespace VellumarAR.Platform;

/// <summary>One pointer's state as the handlers see it. Positions are screen pixels, y up.</summary>
public sealed class PointerEventData
{
    public Vector2 Position;
    public Vector2 Delta;
    public Vector2 PressPosition;
    public Vector2 ScrollDelta;
    public int ClickCount;
    public double ClickTime;
    public bool Dragging;
    public bool EligibleForClick;
    /// <summary>The object under the pointer (UI first, then 3D colliders), or none.</summary>
    public SceneObject? PointerCurrentRaycast;
    public SceneObject? PointerEnter;
    /// <summary>The object that took the press (its pointer-down or click handler).</summary>
    public SceneObject? PointerPress;
    public SceneObject? RawPointerPress;
    public SceneObject? PointerClick;
    public SceneObject? PointerDrag;
    /// <summary>Set when the press hit a 3D collider: the world point.</summary>
    public RaycastHit? WorldHit;
    public bool Used { get; private set; }
    public void Use() => Used = true;
    internal void Reset() => Used = false;
}

public interface IEventSystemHandler { }
public interface IPointerEnterHandler : IEventSystemHandler { void OnPointerEnter(PointerEventData e); }
public interface IPointerExitHandler : IEventSystemHandler { void OnPointerExit(PointerEventData e); }
public interface IPointerDownHandler : IEventSystemHandler { void OnPointerDown(PointerEventData e); }
public interface IPointerUpHandler : IEventSystemHandler { void OnPointerUp(PointerEventData e); }
public interface IPointerClickHandler : IEventSystemHandler { void OnPointerClick(PointerEventData e); }
public interface IInitializePotentialDragHandler : IEventSystemHandler { void OnInitializePotentialDrag(PointerEventData e); }
public interface IBeginDragHandler : IEventSystemHandler { void OnBeginDrag(PointerEventData e); }
public interface IDragHandler : IEventSystemHandler { void OnDrag(PointerEventData e); }
public interface IEndDragHandler : IEventSystemHandler { void OnEndDrag(PointerEventData e); }
public interface IScrollHandler : IEventSystemHandler { void OnScroll(PointerEventData e); }
public interface ISelectHandler : IEventSystemHandler { void OnSelect(); }
public interface IDeselectHandler : IEventSystemHandler { void OnDeselect(); }
/// <summary>The selected object gets this every frame: keyboard input for fields.</summary>
public interface IUpdateSelectedHandler : IEventSystemHandler { void OnUpdateSelected(); }

/// <summary>Sends an event to the first object, from a start object upwards, that has a handler for it.</summary>
public static class ExecuteEvents
{
    public static SceneObject? GetEventHandler<T>(SceneObject? start) where T : class, IEventSystemHandler
    {
        for (var t = start?.Transform; t != null; t = t.Parent)
            if (HasHandler<T>(t.SceneObject)) return t.SceneObject;
        return null;
    }

    public static bool HasHandler<T>(SceneObject o) where T : class, IEventSystemHandler
    {
        foreach (var c in o.Components)
            if (c is T && c.IsActiveAndEnabled) return true;
        return false;
    }

    /// <summary>Calls every enabled handler of <typeparamref name="T"/> on <paramref name="target"/>; false when there was none.</summary>
    public static bool Execute<T>(SceneObject? target, Action<T> call) where T : class, IEventSystemHandler
    {
        if (target == null || target.IsDestroyed) return false;
        Component? single = null;
        int count = 0;
        foreach (var c in target.Components)
            if (c is T && c.IsActiveAndEnabled) { single ??= c; count++; }
        if (count == 0) return false;
        // The usual case, one handler (the selected field every frame), needs no copy of the components.
        if (count == 1) { Call(target, single!, call); return true; }
        foreach (var c in target.Components.ToArray())
            if (c is T && c.IsActiveAndEnabled) Call(target, c, call);
        return true;
    }

    static void Call<T>(SceneObject target, Component c, Action<T> call) where T : class, IEventSystemHandler
    {
        try { call((T)(object)c); }
        catch (Exception e) { Log.Error($"{c.GetType().Name} on {target.Name} failed handling {typeof(T).Name}: {e.Message}\n{e}"); }
    }

    public static SceneObject? ExecuteHierarchy<T>(SceneObject? start, Action<T> call) where T : class, IEventSystemHandler
    {
        var h = GetEventHandler<T>(start);
        if (h != null) Execute(h, call);
        return h;
    }
}

/// <summary>
/// Turns the pointer and keyboard into UI events each frame: finds the topmost raycast target under
/// the pointer (canvases by sorting order, later siblings on top, masks clip; then 3D colliders seen by
/// the main camera), sends enter/exit, down/up/click and begin-drag/drag/end-drag, moves the
/// selection, and gives the selected object its keyboard turn. One per scene; the primary pointer is
/// the first touch (the left mouse button on the desktop).
/// </summary>
public sealed class EventSystem : Component
{
    public static EventSystem? Current { get => RunContext.Current.EventSystem; private set => RunContext.Current.EventSystem = value; }

    /// <summary>Pixels the pointer must travel before a press becomes a drag.</summary>
    public float DragThreshold { get; set; } = 10;

    readonly PointerEventData pointer = new();
    // Hover is worked out every frame: both lists and the two calls are kept, so that costs nothing.
    readonly List<SceneObject> hovered = new(), hoveredNow = new();
    readonly Action<IPointerExitHandler> pointerExit;
    readonly Action<IPointerEnterHandler> pointerEnter;

    public EventSystem()
    {
        pointerExit = h => h.OnPointerExit(pointer);
        pointerEnter = h => h.OnPointerEnter(pointer);
    }
    bool wasDown;
    SceneObject? selected;

    public SceneObject? SelectedObject => selected is { IsDestroyed: false } ? selected : null;
    public PointerEventData Pointer => pointer;

    Engine? engine;

    protected internal override void OnEnable()
    {
        engine = Engine.Current;
        if (Current != null && Current != this && Current.IsActiveAndEnabled && Current.engine == engine)
            Log.Warning($"A second event system ({Name}) is active; {Current.Name} keeps handling input");
        else Current = this;
    }

    protected internal override void OnDisable()
    {
        if (Current == this) Current = null;
    }

    public void SetSelectedGameObject(SceneObject? obj)
    {
        if (obj == selected) return;
        var old = selected;
        selected = obj;
        if (old != null) ExecuteEvents.Execute<IDeselectHandler>(old, static h => h.OnDeselect());
        if (obj != null && selected == obj) ExecuteEvents.Execute<ISelectHandler>(obj, static h => h.OnSelect());
    }

    protected internal override void Update()
    {
        if (Current != this)
        {
            // The one that handled input has gone (destroyed or from an engine that ended): take over.
            if (Current == null || !Current.IsActiveAndEnabled || Current.engine != engine) Current = this;
            else return;
        }
        Canvas.ForceUpdateCanvases();
        ProcessPointer();
        if (selected != null && (selected.IsDestroyed || !selected.ActiveInHierarchy)) SetSelectedGameObject(null);
        if (selected != null) ExecuteEvents.Execute<IUpdateSelectedHandler>(selected, static h => h.OnUpdateSelected());
    }

    void ProcessPointer()
    {
        Vector2 pos; bool down;
        if (Input.TouchCount > 0)
        {
            var t = Input.GetTouch(0);
            pos = t.Position;
            down = t.Phase is not (TouchPhase.Ended or TouchPhase.Canceled);
        }
        else { pos = Input.MousePosition; down = false; }
        bool pressed = down && !wasDown, released = !down && wasDown;
        wasDown = down;

        pointer.Reset();
        pointer.Delta = pos - pointer.Position;
        pointer.Position = pos;
        var hit = RaycastTopmost(pos, out var worldHit);
        pointer.PointerCurrentRaycast = hit;
        UpdateHover(hit);

        if (pressed) Press(hit, worldHit);
        else if (down) Drag();
        if (released) Release(hit);

        var scroll = Input.MouseScrollDelta;
        if (scroll != Vector2.Zero)
        {
            pointer.ScrollDelta = scroll;
            ExecuteEvents.ExecuteHierarchy<IScrollHandler>(hit, h => h.OnScroll(pointer));
            pointer.ScrollDelta = Vector2.Zero;
        }
    }

    void Press(SceneObject? hit, RaycastHit? worldHit)
    {
        pointer.PressPosition = pointer.Position;
        pointer.Delta = Vector2.Zero;
        pointer.EligibleForClick = true;
        pointer.Dragging = false;
        pointer.WorldHit = worldHit;

        // Pressing elsewhere than the selected control ends its selection (a field ends its edit).
        SetSelectedGameObject(SelectableUnder(hit));

        var press = ExecuteEvents.ExecuteHierarchy<IPointerDownHandler>(hit, h => h.OnPointerDown(pointer));
        var click = ExecuteEvents.GetEventHandler<IPointerClickHandler>(hit);
        pointer.PointerPress = press ?? click;
        pointer.RawPointerPress = hit;
        pointer.PointerClick = click;
        pointer.PointerDrag = ExecuteEvents.GetEventHandler<IDragHandler>(hit);
        if (pointer.PointerDrag != null) ExecuteEvents.Execute<IInitializePotentialDragHandler>(pointer.PointerDrag, h => h.OnInitializePotentialDrag(pointer));
    }

    static SceneObject? SelectableUnder(SceneObject? hit)
    {
        for (var t = hit?.Transform; t != null; t = t.Parent)
            if (t.SceneObject.GetComponent<Selectable>() is { } s && s.IsActiveAndEnabled)
                return s.IsInteractable() ? t.SceneObject : null;
        return null;
    }

    void Drag()
    {
        if (pointer.PointerDrag == null) return;
        if (!pointer.Dragging && Vector2.Distance(pointer.Position, pointer.PressPosition) >= DragThreshold)
        {
            ExecuteEvents.Execute<IBeginDragHandler>(pointer.PointerDrag, h => h.OnBeginDrag(pointer));
            pointer.Dragging = true;
            if (pointer.PointerPress != pointer.PointerDrag)
            {
                // A drag that another object took (a list scrolling under a button) is not a click.
                ExecuteEvents.Execute<IPointerUpHandler>(pointer.PointerPress, h => h.OnPointerUp(pointer));
                pointer.EligibleForClick = false;
                pointer.PointerPress = null;
                pointer.RawPointerPress = null;
            }
        }
        if (pointer.Dragging && pointer.Delta != Vector2.Zero)
            ExecuteEvents.Execute<IDragHandler>(pointer.PointerDrag, h => h.OnDrag(pointer));
    }

    void Release(SceneObject? hit)
    {
        ExecuteEvents.Execute<IPointerUpHandler>(pointer.PointerPress, h => h.OnPointerUp(pointer));
        var click = ExecuteEvents.GetEventHandler<IPointerClickHandler>(hit);
        // A thing in the scene may move on between press and release (a fish swimming): a tap that stayed
        // where it pressed still clicks what it pressed.
        if (click != pointer.PointerClick && pointer.WorldHit != null && !pointer.Dragging
            && pointer.PointerClick is { IsDestroyed: false, ActiveInHierarchy: true }
            && Vector2.Distance(pointer.Position, pointer.PressPosition) < DragThreshold)
            click = pointer.PointerClick;
        if (pointer.EligibleForClick && click != null && click == pointer.PointerClick)
        {
            double now = Engine.Current?.UnscaledTime ?? 0;
            pointer.ClickCount = now - pointer.ClickTime < 0.3 ? pointer.ClickCount + 1 : 1;
            pointer.ClickTime = now;
            ExecuteEvents.Execute<IPointerClickHandler>(click, h => h.OnPointerClick(pointer));
        }
        if (pointer.PointerDrag != null && pointer.Dragging)
            ExecuteEvents.Execute<IEndDragHandler>(pointer.PointerDrag, h => h.OnEndDrag(pointer));
        pointer.Dragging = false;
        pointer.PointerPress = pointer.RawPointerPress = pointer.PointerClick = pointer.PointerDrag = null;
        pointer.EligibleForClick = false;
        pointer.WorldHit = null;
    }

    void UpdateHover(SceneObject? hit)
    {
        var now = hoveredNow;
        now.Clear();
        for (var t = hit?.Transform; t != null; t = t.Parent) now.Add(t.SceneObject);
        for (int i = 0; i < hovered.Count; i++)
            if (!now.Contains(hovered[i])) ExecuteEvents.Execute(hovered[i], pointerExit);
        for (int i = 0; i < now.Count; i++)
            if (!hovered.Contains(now[i])) ExecuteEvents.Execute(now[i], pointerEnter);
        hovered.Clear();
        hovered.AddRange(now);
        pointer.PointerEnter = hit;
    }

    // ---- ray casts ----

    /// <summary>The object whose pointer events a screen point reaches: the topmost UI raycast target, else the nearest 3D collider.</summary>
    public static SceneObject? RaycastTopmost(Vector2 screen, out RaycastHit? worldHit)
    {
        worldHit = null;
        var ui = RaycastUI(screen);
        if (ui != null) return ui.SceneObject;
        if (Camera.Main is { } cam && Physics.Raycast(cam.ScreenPointToRay(screen), out var h))
        {
            worldHit = h;
            return h.Collider.SceneObject;
        }
        return null;
    }

    /// <summary>The topmost graphic that takes pointer events at a screen point (pixels, y up), or none.</summary>
    public static Graphic? RaycastUI(Vector2 screen)
    {
        var canvases = Canvas.ActiveRootCanvasesShared();
        for (int i = canvases.Count - 1; i >= 0; i--)
        {
            var g = RaycastUnder(canvases[i].Transform, screen);
            if (g != null) return g;
        }
        return null;
    }

    /// <summary>Every UI graphic under a screen point, topmost first (scripts and tests read this).</summary>
    public static List<Graphic> RaycastAllUI(Vector2 screen)
    {
        var all = new List<Graphic>();
        var canvases = Canvas.ActiveRootCanvases();
        for (int i = canvases.Count - 1; i >= 0; i--) CollectUnder(canvases[i].Transform, screen, all);
        return all;
    }

    static Graphic? RaycastUnder(Transform t, Vector2 screen)
    {
        if (!t.SceneObject.ActiveSelf) return null;
        // Masks cut off whole subtrees: nothing outside the mask can be hit.
        if (t.SceneObject.GetComponent<RectMask>() is { Enabled: true } && t is RectTransform mrt && !UiSpace.ContainsScreenPoint(mrt, screen)) return null;
        var kids = t.Children;
        for (int i = kids.Count - 1; i >= 0; i--)
        {
            var g = RaycastUnder(kids[i], screen);
            if (g != null) return g;
        }
        return HitOn(t, screen);
    }

    static void CollectUnder(Transform t, Vector2 screen, List<Graphic> into)
    {
        if (!t.SceneObject.ActiveSelf) return;
        if (t.SceneObject.GetComponent<RectMask>() is { Enabled: true } && t is RectTransform mrt && !UiSpace.ContainsScreenPoint(mrt, screen)) return;
        var kids = t.Children;
        for (int i = kids.Count - 1; i >= 0; i--) CollectUnder(kids[i], screen, into);
        if (HitOn(t, screen) is { } g) into.Add(g);
    }

    static Graphic? HitOn(Transform t, Vector2 screen)
    {
        if (t is not RectTransform rt) return null;
        foreach (var c in t.SceneObject.Components)
        {
            if (c is not Graphic { RaycastTarget: true } g || !g.IsActiveAndEnabled) continue;
            if (!CanvasGroup.Effective(t).blocksRaycasts) return null;
            var canvas = g.Canvas;
            if (canvas == null || !canvas.ScreenToLocal(rt, screen, out var local)) continue;
            if (rt.Rect.Contains(local) && g.IsRaycastHit(local)) return g;
        }
        return null;
    }
}
