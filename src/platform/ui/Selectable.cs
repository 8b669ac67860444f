using System.Numerics;

namespace VellumarAR.Platform;

/// <summary>State colours of a control, multiplied into its target graphic's colour.</summary>
public sealed class ColorBlock
{
    public Color NormalColor { get; set; } = Color.White;
    public Color HighlightedColor { get; set; } = new(0.95f, 0.95f, 0.95f);
    public Color PressedColor { get; set; } = new(0.82f, 0.82f, 0.82f);
    public Color SelectedColor { get; set; } = Color.White;
    public Color DisabledColor { get; set; } = new(0.8f, 0.8f, 0.8f, 0.5f);
    public float ColorMultiplier { get; set; } = 1;

    public ColorBlock Clone() => (ColorBlock)MemberwiseClone();
}

public enum SelectionState { Normal, Highlighted, Pressed, Selected, Disabled }

/// <summary>Base of the controls: interactable flag, state colours on a target graphic, selection.</summary>
public abstract class Selectable : Component, IPointerDownHandler, IPointerUpHandler, IPointerEnterHandler, IPointerExitHandler, ISelectHandler, IDeselectHandler
{
    ColorBlock colors = new();
    bool interactable = true;
    protected bool pointerInside, pointerDown, hasSelection;

    /// <summary>A control that is not interactable ignores the pointer and shows its disabled colour.</summary>
    public bool Interactable
    {
        get => interactable;
        set
        {
            if (interactable == value) return;
            interactable = value;
            if (!value && EventSystem.Current?.SelectedObject == SceneObject) EventSystem.Current.SetSelectedGameObject(null);
            ApplyTint();
        }
    }

    /// <summary>The state colours; assigning copies them, so two controls never share one block by accident.</summary>
    public ColorBlock Colors { get => colors; set => colors = (value ?? new ColorBlock()).Clone(); }

    /// <summary>The graphic tinted by state; defaults to the graphic on the same object.</summary>
    public Graphic? TargetGraphic { get; set; }

    public SelectionState CurrentState =>
        !IsInteractable() ? SelectionState.Disabled
        : pointerDown && pointerInside ? SelectionState.Pressed
        : hasSelection && ShowsSelection ? SelectionState.Selected
        : pointerInside ? SelectionState.Highlighted
        : SelectionState.Normal;

    /// <summary>Fields show their selected colour while focused; buttons do not stay highlighted after a click.</summary>
    protected virtual bool ShowsSelection => false;

    public bool IsInteractable() => interactable && IsActiveAndEnabled && CanvasGroup.Effective(Transform).interactable;

    protected internal override void Awake() => TargetGraphic ??= SceneObject.GetComponent<Graphic>();

    protected internal override void OnEnable() => ApplyTint();

    protected internal override void OnDisable()
    {
        pointerInside = pointerDown = false;
        hasSelection = false;
    }

    // Tint every frame: app code may change a colour of the block in place.
    protected internal override void Update() => ApplyTint();

    protected void ApplyTint()
    {
        if (TargetGraphic == null) return;
        var c = CurrentState switch
        {
            SelectionState.Disabled => colors.DisabledColor,
            SelectionState.Pressed => colors.PressedColor,
            SelectionState.Selected => colors.SelectedColor,
            SelectionState.Highlighted => colors.HighlightedColor,
            _ => colors.NormalColor,
        };
        float m = colors.ColorMultiplier;
        TargetGraphic.Tint = new Color(Math.Min(1, c.R * m), Math.Min(1, c.G * m), Math.Min(1, c.B * m), Math.Min(1, c.A * m));
    }

    public virtual void OnPointerDown(PointerEventData e) { pointerDown = true; ApplyTint(); }
    public virtual void OnPointerUp(PointerEventData e) { pointerDown = false; ApplyTint(); }
    public virtual void OnPointerEnter(PointerEventData e) { pointerInside = true; ApplyTint(); }
    public virtual void OnPointerExit(PointerEventData e) { pointerInside = false; ApplyTint(); }
    public virtual void OnSelect() { hasSelection = true; ApplyTint(); }
    public virtual void OnDeselect() { hasSelection = false; ApplyTint(); }

    /// <summary>Gives this control the keyboard (fields start editing).</summary>
    public void Select() => EventSystem.Current?.SetSelectedGameObject(SceneObject);
}

/// <summary>A push button: a click while interactable raises <see cref="OnClick"/>.</summary>
public sealed class Button : Selectable, IPointerClickHandler
{
    public EngineEvent OnClick { get; } = new();

    public void OnPointerClick(PointerEventData e)
    {
        if (!IsInteractable()) return;
        OnClick.Invoke();
    }
}

/// <summary>An on/off switch; in a <see cref="ToggleGroup"/> turning one on turns the others off.</summary>
public sealed class Toggle : Selectable, IPointerClickHandler
{
    bool isOn;
    ToggleGroup? group;

    /// <summary>Raised with the new state whenever it changes (not for <see cref="SetIsOnWithoutNotify"/>).</summary>
    public EngineEvent<bool> OnValueChanged { get; } = new();
    /// <summary>The check mark, shown while on.</summary>
    public Graphic? Graphic { get => graphic; set { graphic = value; ShowCheck(); } }
    Graphic? graphic;

    public bool IsOn { get => isOn; set => Set(value, true); }

    public void SetIsOnWithoutNotify(bool value) => Set(value, false);

    public ToggleGroup? Group
    {
        get => group;
        set
        {
            if (group == value) return;
            group?.UnregisterToggle(this);
            group = value;
            group?.RegisterToggle(this);
            if (group != null && isOn) group.NotifyToggleOn(this);
        }
    }

    protected internal override void Awake()
    {
        base.Awake();
        ShowCheck();
    }

    protected internal override void OnDestroy() => group?.UnregisterToggle(this);

    void Set(bool value, bool notify)
    {
        if (isOn == value) { ShowCheck(); return; }
        isOn = value;
        if (group != null && value) group.NotifyToggleOn(this, notify);
        ShowCheck();
        if (notify) OnValueChanged.Invoke(isOn);
    }

    void ShowCheck() => Graphic?.CrossFadeAlpha(isOn ? 1 : 0);

    public void OnPointerClick(PointerEventData e)
    {
        if (!IsInteractable()) return;
        // In a group that must keep one on, clicking the one that is on leaves it on.
        if (isOn && group != null && !group.AllowSwitchOff) return;
        IsOn = !isOn;
    }
}

/// <summary>
/// Toggles of which at most one is on. With <see cref="AllowSwitchOff"/> false the user cannot switch
/// the last one off; the group never switches a toggle on by itself (a fresh question has no answer).
/// </summary>
public sealed class ToggleGroup : Component
{
    readonly List<Toggle> toggles = new();

    public bool AllowSwitchOff { get; set; }
    public IReadOnlyList<Toggle> Toggles => toggles;

    public void RegisterToggle(Toggle t) { if (!toggles.Contains(t)) toggles.Add(t); }
    public void UnregisterToggle(Toggle t) => toggles.Remove(t);

    public void NotifyToggleOn(Toggle on, bool sendCallback = true)
    {
        foreach (var t in toggles.ToArray())
        {
            if (t == on || !t.IsOn) continue;
            if (sendCallback) t.IsOn = false; else t.SetIsOnWithoutNotify(false);
        }
    }

    public bool AnyTogglesOn() => toggles.Exists(t => t.IsOn);
    public IEnumerable<Toggle> ActiveToggles() => toggles.Where(t => t.IsOn);

    public void SetAllTogglesOff(bool sendCallback = true)
    {
        foreach (var t in toggles.ToArray())
            if (sendCallback) t.IsOn = false; else t.SetIsOnWithoutNotify(false);
    }
}

/// <summary>A value between <see cref="MinValue"/> and <see cref="MaxValue"/> (0..1 by default), shown by a fill and a handle, set by pointer.</summary>
public sealed class Slider : Selectable, IDragHandler, IInitializePotentialDragHandler
{
    float value, minValue, maxValue = 1;
    bool wholeNumbers;

    public EngineEvent<float> OnValueChanged { get; } = new();
    /// <summary>Stretched from the left to the value.</summary>
    public RectTransform? FillRect { get => fill; set { fill = value; UpdateVisuals(); } }
    /// <summary>Moved along to the value.</summary>
    public RectTransform? HandleRect { get => handle; set { handle = value; UpdateVisuals(); } }
    RectTransform? fill, handle;

    public float MinValue { get => minValue; set { minValue = value; Set(this.value, false); } }
    public float MaxValue { get => maxValue; set { maxValue = value; Set(this.value, false); } }
    public bool WholeNumbers { get => wholeNumbers; set { wholeNumbers = value; Set(this.value, false); } }

    public float Value { get => value; set => Set(value, true); }

    public float NormalizedValue
    {
        get => MathF.Abs(maxValue - minValue) < 1e-12f ? 0 : Math.Clamp((value - minValue) / (maxValue - minValue), 0, 1);
        set => Value = minValue + (maxValue - minValue) * Math.Clamp(value, 0, 1);
    }

    public void SetValueWithoutNotify(float v) => Set(v, false);

    void Set(float v, bool notify)
    {
        float lo = Math.Min(minValue, maxValue), hi = Math.Max(minValue, maxValue);
        v = float.IsNaN(v) ? lo : Math.Clamp(v, lo, hi);
        if (wholeNumbers) v = MathF.Round(v);
        bool changed = v != value;
        value = v;
        UpdateVisuals();
        if (changed && notify) OnValueChanged.Invoke(v);
    }

    protected internal override void Awake()
    {
        base.Awake();
        UpdateVisuals();
    }

    void UpdateVisuals()
    {
        float n = NormalizedValue;
        if (FillRect != null) { FillRect.AnchorMin = Vector2.Zero; FillRect.AnchorMax = new Vector2(n, 1); }
        if (HandleRect != null) { HandleRect.AnchorMin = new Vector2(n, 0); HandleRect.AnchorMax = new Vector2(n, 1); }
    }

    public override void OnPointerDown(PointerEventData e)
    {
        base.OnPointerDown(e);
        if (IsInteractable()) SetFromPointer(e.Position);
    }

    public void OnInitializePotentialDrag(PointerEventData e) { }

    public void OnDrag(PointerEventData e)
    {
        if (IsInteractable()) SetFromPointer(e.Position);
    }

    void SetFromPointer(Vector2 screen)
    {
        // The track is the fill's or handle's parent rectangle, or the slider itself.
        var track = (FillRect?.Parent ?? HandleRect?.Parent) as RectTransform ?? Transform as RectTransform;
        var canvas = track == null ? null : UiSpace.CanvasOf(track);
        if (track == null || canvas == null || !canvas.ScreenToLocal(track, screen, out var local)) return;
        var r = track.Rect;
        if (r.Width <= 0) return;
        NormalizedValue = (local.X - r.X) / r.Width;
    }
}
