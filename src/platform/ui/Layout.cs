/*
 * Computes and applies the sizes and positions of nested UI rectangles. Changed components and
 * rectangles are queued by LayoutRebuilder.MarkForRebuild in the current run's LayoutState;
 * RebuildPending then climbs from a marked rectangle to the top of its chain of groups and
 * rebuilds from there. A rebuild makes four passes in a fixed order: measure widths, set widths,
 * measure heights, set heights. Groups measure children through LayoutUtility, which merges the
 * opinions of the ILayoutElement components on an object, and keep the child list and totals for
 * the setting passes. ContentSizeFitter reads those same totals to size its own rectangle.
 */
using System.Numerics;

namespace VellumarAR.Platform;

/// <summary>What a rectangle would like to be: minimum, preferred and flexible sizes (-1 = no opinion).</summary>
public interface ILayoutElement
{
    float MinWidth { get; }
    float PreferredWidth { get; }
    float FlexibleWidth { get; }
    float MinHeight { get; }
    float PreferredHeight { get; }
    float FlexibleHeight { get; }
    /// <summary>Among several elements on one object the highest priority with an opinion wins.</summary>
    int LayoutPriority { get; }
    /// <summary>
    /// Runs before the width properties are read, children ahead of parents. The vertical
    /// counterpart runs after widths have been set through the tree, so an implementation can
    /// derive its height from its final width.
    /// </summary>
    void CalculateLayoutInputHorizontal();
    void CalculateLayoutInputVertical();
}

/// <summary>Sets rectangle sizes: layout groups set their children, size fitters their own object.</summary>
public interface ILayoutController
{
    void SetLayoutHorizontal();
    void SetLayoutVertical();
}

/// <summary>
/// Marks a controller that sizes its own object. LayoutRebuilder.Control tells the two kinds apart
/// by this type and runs these first.
/// </summary>
public interface ILayoutSelfController : ILayoutController { }

/// <summary>Padding in canvas units.</summary>
public sealed class RectOffset
{
    /// <summary>
    /// Plain fields: writing one in place marks nothing for rebuild, whereas assigning a RectOffset
    /// to LayoutGroup.Padding does.
    /// </summary>
    public float Left, Right, Top, Bottom;
    public RectOffset() { }
    public RectOffset(float left, float right, float top, float bottom) { Left = left; Right = right; Top = top; Bottom = bottom; }
    public float Horizontal => Left + Right;
    public float Vertical => Top + Bottom;
}

/// <summary>Overrides the sizes a rectangle reports to its layout group, or takes it out of the layout.</summary>
public sealed class LayoutElement : Component, ILayoutElement
{
    bool ignore;
    /// <summary>
    /// LayoutUtility.Get skips negative values, so an unset size falls through to another component
    /// on the object. Zero is a real opinion and does not fall through.
    /// </summary>
    float minW = -1, prefW = -1, flexW = -1, minH = -1, prefH = -1, flexH = -1;
    /// <summary>
    /// Higher than the 0 a LayoutGroup reports, so a size set here replaces the group's own
    /// measurement even when it is smaller.
    /// </summary>
    int priority = 1;

    public bool IgnoreLayout { get => ignore; set { ignore = value; SetDirty(); } }
    public float MinWidth { get => minW; set { minW = value; SetDirty(); } }
    public float PreferredWidth { get => prefW; set { prefW = value; SetDirty(); } }
    public float FlexibleWidth { get => flexW; set { flexW = value; SetDirty(); } }
    public float MinHeight { get => minH; set { minH = value; SetDirty(); } }
    public float PreferredHeight { get => prefH; set { prefH = value; SetDirty(); } }
    public float FlexibleHeight { get => flexH; set { flexH = value; SetDirty(); } }
    public int LayoutPriority { get => priority; set { priority = value; SetDirty(); } }
    public void CalculateLayoutInputHorizontal() { }
    public void CalculateLayoutInputVertical() { }

    void SetDirty() { if (!IsDestroyed && Transform is RectTransform rt) LayoutRebuilder.MarkForRebuild(rt); }
}

public static class LayoutUtility
{
    public static float GetMinSize(RectTransform rt, int axis) => Get(rt, axis == 0 ? static e => e.MinWidth : static e => e.MinHeight, 0);
    public static float GetFlexibleSize(RectTransform rt, int axis) => Get(rt, axis == 0 ? static e => e.FlexibleWidth : static e => e.FlexibleHeight, 0);

    /// <summary>
    /// The minimum is a floor for the preferred size: with minimum 120 and preferred 80 the result
    /// is 120. Groups rely on this when they interpolate from minimum to preferred.
    /// </summary>
    public static float GetPreferredSize(RectTransform rt, int axis) =>
        Math.Max(GetMinSize(rt, axis), Get(rt, axis == 0 ? static e => e.PreferredWidth : static e => e.PreferredHeight, 0));

    /// <summary>
    /// Scans the components of one object and reduces their opinions on a single size to one
    /// number; the fallback is returned when no usable component has an opinion.
    /// </summary>
    static float Get(RectTransform rt, Func<ILayoutElement, float> value, float fallback)
    {
        float result = fallback;
        int best = int.MinValue;
        foreach (var c in rt.SceneObject.Components)
        {
            if (c is not ILayoutElement e || !c.Enabled || c.IsDestroyed) continue;
            // Calculate does not visit inactive objects, so a group there may still hold totals
            // from an earlier pass; they are left out.
            if (c is LayoutGroup g && !g.IsActiveAndEnabled) continue;
            float v = value(e);
            if (v < 0) continue;
            int p = e.LayoutPriority;
            // A higher priority replaces the result outright, and equal priorities keep the larger
            // value. A group (priority 0) preferring 200 beside a LayoutElement (priority 1)
            // preferring 80 gives 80; if the LayoutElement says -1 it was skipped above and the
            // result is 200.
            if (p > best) { best = p; result = v; }
            else if (p == best && v > result) result = v;
        }
        return result;
    }

    internal static bool IgnoresLayout(RectTransform rt) => rt.SceneObject.GetComponent<LayoutElement>() is { Enabled: true, IgnoreLayout: true };
}

/// <summary>
/// Pending layout work. Anything that changes a size marks its rectangle; once per frame (before
/// input is handled and before drawing) each affected layout tree is rebuilt: sizes are computed
/// from the leaves up, then set from the root down, first horizontally, then vertically.
/// </summary>
public static class LayoutRebuilder
{
    // The run's marks; those left by an engine that has ended (tests run many) are dropped.
    static LayoutState State
    {
        get
        {
            var run = RunContext.Current;
            var state = run.Layout;
            if (state.Owner != run.Engine)
            {
                state.Owner = run.Engine;
                state.Pending.Clear();
            }
            return state;
        }
    }

    public static void MarkForRebuild(RectTransform rt)
    {
        var state = State;
        // Setting a size during a rebuild comes back here through RectTransform.Relayout. Without
        // this return each rebuild would queue the rectangles it had just laid out, and the work
        // would repeat every frame.
        if (state.Rebuilding) return;
        state.Pending.Add(rt);
        if (rt.Parent is RectTransform p) state.Pending.Add(p); // a child leaving or arriving changes its parent's layout
    }

    public static bool HasPending => State.Pending.Count > 0;

    public static void RebuildPending()
    {
        var state = State;
        if (state.Pending.Count == 0 || state.Rebuilding) return;
        var marked = state.Pending.ToArray();
        // Emptied before any layout runs, so a rebuild that throws does not leave the same marks
        // to be tried again.
        state.Pending.Clear();
        var roots = new HashSet<RectTransform>();
        foreach (var rt in marked)
        {
            if (rt.IsDestroyed || !rt.SceneObject.ActiveInHierarchy) continue;
            // Climbs while the parent has an enabled group, because a child's new size can change
            // the size of that group and of the groups around it. A label in a row in a column,
            // inside a plain panel, gives the column as root. The set then merges marks that lead
            // to the same root.
            var root = rt;
            while (root.Parent is RectTransform p && HasGroup(p)) root = p;
            // A root without an enabled controller has nothing that would set sizes, so it is
            // dropped.
            if (HasController(root)) roots.Add(root);
        }
        // Outer roots first, so an inner tree reads the size its parent gave it.
        foreach (var root in roots.OrderBy(Depth)) ForceRebuildLayoutImmediate(root);
    }

    /// <summary>Lays out the tree below <paramref name="root"/> now (code that reads sizes right after building calls this).</summary>
    public static void ForceRebuildLayoutImmediate(RectTransform root)
    {
        var state = RunContext.Current.Layout;
        // The previous value is restored at the end, so a call made from within another rebuild
        // does not switch marking back on while the outer one is still running.
        bool was = state.Rebuilding;
        state.Rebuilding = true;
        try
        {
            // The order matters: heights are measured after widths are final, and the setting
            // passes use child lists and totals that the measuring passes have just stored.
            Calculate(root, static e => e.CalculateLayoutInputHorizontal());
            Control(root, static c => c.SetLayoutHorizontal());
            Calculate(root, static e => e.CalculateLayoutInputVertical());
            Control(root, static c => c.SetLayoutVertical());
        }
        finally { state.Rebuilding = was; }
    }

    /// <summary>
    /// Counts the ancestors, 0 for an object without a parent.
    /// </summary>
    static int Depth(Transform t) { int d = 0; for (var p = t.Parent; p != null; p = p.Parent) d++; return d; }

    /// <summary>
    /// Looks for groups alone, not fitters: a fitter on the parent measures the parent's own
    /// components, so by itself it does not pass a child's change upward.
    /// </summary>
    static bool HasGroup(RectTransform rt) { foreach (var c in rt.SceneObject.Components) if (c is LayoutGroup { Enabled: true }) return true; return false; }
    static bool HasController(RectTransform rt) { foreach (var c in rt.SceneObject.Components) if (c is ILayoutController && c.Enabled) return true; return false; }

    /// <summary>
    /// Visits children before the object itself, since a group sums up sizes its children must
    /// already have computed.
    /// </summary>
    static void Calculate(RectTransform rt, Action<ILayoutElement> calc)
    {
        if (!rt.SceneObject.ActiveInHierarchy) return;
        foreach (var child in rt.Children)
            if (child is RectTransform c) Calculate(c, calc);
        foreach (var comp in rt.SceneObject.Components)
            if (comp is ILayoutElement e && comp.Enabled) calc(e);
    }

    /// <summary>
    /// Visits the object before its children, the reverse of Calculate: a nested group divides up
    /// the size that its parent has just given it.
    /// </summary>
    static void Control(RectTransform rt, Action<ILayoutController> set)
    {
        if (!rt.SceneObject.ActiveInHierarchy) return;
        // Size fitters on an object before its group: the group lays out inside the fitted size.
        foreach (var comp in rt.SceneObject.Components)
            if (comp is ILayoutSelfController s && comp.Enabled) set(s);
        foreach (var comp in rt.SceneObject.Components)
            if (comp is ILayoutController c and not ILayoutSelfController && comp.Enabled) set(c);
        // Iterates over a copy, so a controller that changes the child list does not disturb the
        // loop.
        foreach (var child in rt.Children.ToArray())
            if (child is RectTransform c) Control(c, set);
    }
}

/// <summary>One run's pending layout work.</summary>
sealed class LayoutState
{
    /// <summary>
    /// A set, so a rectangle marked many times in a frame is handled once.
    /// </summary>
    public readonly HashSet<RectTransform> Pending = new();
    /// <summary>
    /// True while a layout is running; MarkForRebuild then ignores marks and RebuildPending returns
    /// at once.
    /// </summary>
    public bool Rebuilding;
    public Engine? Owner;
}

/// <summary>Base of the layout groups: places the active children of its rectangle.</summary>
public abstract class LayoutGroup : Component, ILayoutElement, ILayoutController
{
    RectOffset padding = new();
    TextAnchor childAlignment = TextAnchor.UpperLeft;
    /// <summary>
    /// X holds the width totals and Y the height totals, padding included in minimum and preferred.
    /// They are valid from a measuring pass until the next one.
    /// </summary>
    Vector2 totalMin, totalPreferred, totalFlexible;
    /// <summary>
    /// Children taking part in the layout, in sibling order. Filled by the horizontal measuring
    /// pass and reused by the three passes after it.
    /// </summary>
    protected readonly List<RectTransform> rectChildren = new();

    public RectOffset Padding { get => padding; set { padding = value ?? new RectOffset(); SetDirty(); } }
    public TextAnchor ChildAlignment { get => childAlignment; set { childAlignment = value; SetDirty(); } }

    /// <summary>
    /// The cast throws on an object with another kind of transform; SetDirty tests the type instead
    /// and does nothing there.
    /// </summary>
    public RectTransform RectTransform => (RectTransform)Transform;

    protected void SetDirty() { if (Transform is RectTransform rt) LayoutRebuilder.MarkForRebuild(rt); }

    protected internal override void OnEnable() => SetDirty();
    /// <summary>
    /// Marking also queues the parent, so an enclosing group can drop the sizes this one reported.
    /// </summary>
    protected internal override void OnDisable() => SetDirty();

    public float MinWidth => totalMin.X;
    public float PreferredWidth => totalPreferred.X;
    public float FlexibleWidth => totalFlexible.X;
    public float MinHeight => totalMin.Y;
    public float PreferredHeight => totalPreferred.Y;
    public float FlexibleHeight => totalFlexible.Y;
    public int LayoutPriority => 0;

    /// <summary>
    /// Overrides must call this before measuring, as it refreshes the child list that the later
    /// passes read. Inactive children and those with IgnoreLayout are left out and keep their
    /// placement.
    /// </summary>
    public virtual void CalculateLayoutInputHorizontal()
    {
        rectChildren.Clear();
        foreach (var t in Transform.Children)
            if (t is RectTransform rt && rt.SceneObject.ActiveInHierarchy && !LayoutUtility.IgnoresLayout(rt)) rectChildren.Add(rt);
    }

    public abstract void CalculateLayoutInputVertical();
    public abstract void SetLayoutHorizontal();
    public abstract void SetLayoutVertical();

    protected void SetLayoutInputForAxis(float min, float preferred, float flexible, int axis)
    {
        if (axis == 0) { totalMin.X = min; totalPreferred.X = preferred; totalFlexible.X = flexible; }
        else { totalMin.Y = min; totalPreferred.Y = preferred; totalFlexible.Y = flexible; }
    }

    protected float TotalMin(int axis) => axis == 0 ? totalMin.X : totalMin.Y;
    protected float TotalPreferred(int axis) => axis == 0 ? totalPreferred.X : totalPreferred.Y;
    protected float TotalFlexible(int axis) => axis == 0 ? totalFlexible.X : totalFlexible.Y;

    /// <summary>
    /// Turns the anchor into 0, 0.5 or 1 on an axis, relying on its values running in rows of
    /// three: the remainder is the column and the quotient the row. Value 5 gives 1 across and 0.5
    /// down, where 0 means left or top.
    /// </summary>
    protected float AlignmentOnAxis(int axis) => axis == 0 ? (int)childAlignment % 3 * 0.5f : (int)childAlignment / 3 * 0.5f;

    protected float StartOffset(int axis, float requiredWithoutPadding)
    {
        float required = requiredWithoutPadding + (axis == 0 ? padding.Horizontal : padding.Vertical);
        float available = axis == 0 ? RectTransform.Size.X : RectTransform.Size.Y;
        // Spare room is split by the alignment. In a width of 300 with padding 10 and 10, content
        // of 100 at alignment 0.5 starts at 10 + (300 - 120) * 0.5 = 100. If the content is too
        // large the difference is negative, and it overflows according to the alignment.
        return (axis == 0 ? padding.Left : padding.Top) + (available - required) * AlignmentOnAxis(axis);
    }

    /// <summary>Places a child from the left (axis 0) or top (axis 1) edge of this rectangle.</summary>
    protected static void SetChildAlongAxis(RectTransform child, int axis, float pos, float? size = null)
    {
        // Without a size the child's SizeDelta is used; the call below collapses the anchors onto
        // one edge, which makes that value the child's whole size on the axis.
        float s = size ?? (axis == 0 ? child.SizeDelta.X : child.SizeDelta.Y);
        child.SetInsetAndSizeFromParentEdge(axis == 0 ? RectEdge.Left : RectEdge.Top, pos, s);
    }
}

/// <summary>Stacks children in a row (horizontal) or a column (vertical) with padding, spacing and alignment.</summary>
public abstract class HorizontalOrVerticalLayoutGroup : LayoutGroup
{
    float spacing;
    bool controlWidth = true, controlHeight = true, expandWidth = true, expandHeight = true, scaleWidth, scaleHeight;

    public float Spacing { get => spacing; set { spacing = value; SetDirty(); } }
    /// <summary>The group sets the children's widths (from their preferred sizes); otherwise it only moves them.</summary>
    public bool ChildControlWidth { get => controlWidth; set { controlWidth = value; SetDirty(); } }
    public bool ChildControlHeight { get => controlHeight; set { controlHeight = value; SetDirty(); } }
    /// <summary>Children take a share of the spare room even without a flexible size of their own.</summary>
    public bool ChildForceExpandWidth { get => expandWidth; set { expandWidth = value; SetDirty(); } }
    public bool ChildForceExpandHeight { get => expandHeight; set { expandHeight = value; SetDirty(); } }
    /// <summary>Children's local scale counts in the sizes.</summary>
    public bool ChildScaleWidth { get => scaleWidth; set { scaleWidth = value; SetDirty(); } }
    public bool ChildScaleHeight { get => scaleHeight; set { scaleHeight = value; SetDirty(); } }

    /// <summary>
    /// Measures one axis of the group from its children and stores the totals that
    /// SetChildrenAlongAxis and any enclosing group read.
    /// </summary>
    protected void CalcAlongAxis(int axis, bool isVertical)
    {
        float pad = axis == 0 ? Padding.Horizontal : Padding.Vertical;
        bool control = axis == 0 ? controlWidth : controlHeight;
        bool useScale = axis == 0 ? scaleWidth : scaleHeight;
        bool expand = axis == 0 ? expandWidth : expandHeight;
        float tMin = pad, tPref = pad, tFlex = 0;
        // True on the axis across the stacking direction (the width of a column, the height of a
        // row) and false on the axis the children are stacked along.
        bool along = isVertical ^ (axis == 1);
        foreach (var child in rectChildren)
        {
            GetChildSizes(child, axis, control, expand, out var min, out var pref, out var flex);
            if (useScale) { float s = axis == 0 ? child.LocalScale.X : child.LocalScale.Y; min *= s; pref *= s; flex *= s; }
            // Across the stack the largest child decides; along it sizes and spacing add up.
            // Preferred sizes 50 and 70 with total padding 20 and spacing 10 give 90 across and
            // 150 along.
            if (along) { tMin = Math.Max(min + pad, tMin); tPref = Math.Max(pref + pad, tPref); tFlex = Math.Max(flex, tFlex); }
            else { tMin += min + spacing; tPref += pref + spacing; tFlex += flex; }
        }
        // The loop adds spacing after each child, so the one behind the last child is taken off.
        // An empty group has none to remove and measures just its padding.
        if (!along && rectChildren.Count > 0) { tMin -= spacing; tPref -= spacing; }
        tPref = Math.Max(tMin, tPref);
        SetLayoutInputForAxis(tMin, tPref, tFlex, axis);
    }

    protected void SetChildrenAlongAxis(int axis, bool isVertical)
    {
        float size = axis == 0 ? RectTransform.Size.X : RectTransform.Size.Y;
        bool control = axis == 0 ? controlWidth : controlHeight;
        bool useScale = axis == 0 ? scaleWidth : scaleHeight;
        bool expand = axis == 0 ? expandWidth : expandHeight;
        float align = AlignmentOnAxis(axis);
        bool along = isVertical ^ (axis == 1);
        if (along)
        {
            float inner = size - (axis == 0 ? Padding.Horizontal : Padding.Vertical);
            foreach (var child in rectChildren)
            {
                GetChildSizes(child, axis, control, expand, out var min, out var pref, out var flex);
                float scale = useScale ? (axis == 0 ? child.LocalScale.X : child.LocalScale.Y) : 1;
                // The child gets the inner size, held between its minimum and its preferred size,
                // or up to the full size if flexible. With size 200, padding 20, minimum 30 and
                // preferred 80 it gets 80, or 180 when flexible. Both upper limits are raised to
                // the minimum because Math.Clamp throws when the limits cross.
                float required = Math.Clamp(inner, min, flex > 0 ? Math.Max(size, min) : Math.Max(pref, min));
                float start = StartOffset(axis, required * scale);
                if (control) SetChildAlongAxis(child, axis, start, required);
                else
                {
                    float own = axis == 0 ? child.SizeDelta.X : child.SizeDelta.Y;
                    // The slot may be wider than a child that keeps its own size, so the child is
                    // aligned inside it: slot 180, own size 80 and alignment 0.5 move it by 50.
                    SetChildAlongAxis(child, axis, start + (required - own) * scale * align);
                }
            }
            return;
        }
        float pos = axis == 0 ? Padding.Left : Padding.Top;
        float multiplier = 0;
        float surplus = size - TotalPreferred(axis);
        // Room beyond the preferred total goes to flexible children in proportion, or, if there
        // are none, shifts the whole stack by the alignment. With 100 spare and a flexible total
        // of 2, one unit of flex is worth 50.
        if (surplus > 0)
        {
            if (TotalFlexible(axis) == 0) pos = StartOffset(axis, TotalPreferred(axis) - (axis == 0 ? Padding.Horizontal : Padding.Vertical));
            else multiplier = surplus / TotalFlexible(axis);
        }
        float lerp = 0;
        // Between the minimum and preferred totals the children grow together: totals 100 and 200
        // in a size of 150 give 0.5, halfway for each. Below the minimum it stays 0 and the
        // children overflow. The test avoids dividing by zero.
        if (TotalMin(axis) != TotalPreferred(axis)) lerp = Math.Clamp((size - TotalMin(axis)) / (TotalPreferred(axis) - TotalMin(axis)), 0, 1);
        foreach (var child in rectChildren)
        {
            GetChildSizes(child, axis, control, expand, out var min, out var pref, out var flex);
            float scale = useScale ? (axis == 0 ? child.LocalScale.X : child.LocalScale.Y) : 1;
            float childSize = min + (pref - min) * lerp + flex * multiplier;
            if (control) SetChildAlongAxis(child, axis, pos, childSize);
            else
            {
                float own = axis == 0 ? child.SizeDelta.X : child.SizeDelta.Y;
                SetChildAlongAxis(child, axis, pos + (childSize - own) * align);
            }
            pos += childSize * scale + spacing;
        }
    }

    /// <summary>
    /// Shared by measuring and placing, so both work from the same numbers. A child whose size is
    /// not controlled reports its present SizeDelta as both minimum and preferred, so its slot
    /// cannot shrink below it.
    /// </summary>
    static void GetChildSizes(RectTransform child, int axis, bool control, bool expand, out float min, out float pref, out float flex)
    {
        if (!control)
        {
            min = axis == 0 ? child.SizeDelta.X : child.SizeDelta.Y;
            pref = min;
            flex = 0;
        }
        else
        {
            min = LayoutUtility.GetMinSize(child, axis);
            pref = LayoutUtility.GetPreferredSize(child, axis);
            flex = LayoutUtility.GetFlexibleSize(child, axis);
        }
        // At least one share for each child; a child with flex 3 still takes three times as much
        // as one without its own. For an uncontrolled child this widens the slot, not the child.
        if (expand) flex = Math.Max(flex, 1);
    }
}

public sealed class HorizontalLayoutGroup : HorizontalOrVerticalLayoutGroup
{
    public override void CalculateLayoutInputHorizontal() { base.CalculateLayoutInputHorizontal(); CalcAlongAxis(0, false); }
    /// <summary>
    /// Depends on the child list gathered by the horizontal pass; it does not gather one itself.
    /// </summary>
    public override void CalculateLayoutInputVertical() => CalcAlongAxis(1, false);
    public override void SetLayoutHorizontal() => SetChildrenAlongAxis(0, false);
    public override void SetLayoutVertical() => SetChildrenAlongAxis(1, false);
}

public sealed class VerticalLayoutGroup : HorizontalOrVerticalLayoutGroup
{
    public override void CalculateLayoutInputHorizontal() { base.CalculateLayoutInputHorizontal(); CalcAlongAxis(0, true); }
    public override void CalculateLayoutInputVertical() => CalcAlongAxis(1, true);
    public override void SetLayoutHorizontal() => SetChildrenAlongAxis(0, true);
    public override void SetLayoutVertical() => SetChildrenAlongAxis(1, true);
}

public enum FitMode { Unconstrained, MinSize, PreferredSize }

/// <summary>Sizes its own rectangle to what its content (layout group, text, image) would like.</summary>
public sealed class ContentSizeFitter : Component, ILayoutSelfController
{
    /// <summary>
    /// Both start as Unconstrained, so a new fitter changes nothing until a mode is chosen.
    /// </summary>
    FitMode horizontal, vertical;

    public FitMode HorizontalFit { get => horizontal; set { horizontal = value; SetDirty(); } }
    public FitMode VerticalFit { get => vertical; set { vertical = value; SetDirty(); } }

    void SetDirty() { if (Transform is RectTransform rt) LayoutRebuilder.MarkForRebuild(rt); }
    protected internal override void OnEnable() => SetDirty();

    public void SetLayoutHorizontal() => Fit(0, horizontal);
    public void SetLayoutVertical() => Fit(1, vertical);

    void Fit(int axis, FitMode mode)
    {
        if (mode == FitMode.Unconstrained || Transform is not RectTransform rt) return;
        // Reads the components on this same object, measured by the pass just before. If none has
        // an opinion the result is 0 and the rectangle collapses on this axis.
        float size = mode == FitMode.MinSize ? LayoutUtility.GetMinSize(rt, axis) : LayoutUtility.GetPreferredSize(rt, axis);
        rt.SetSizeWithCurrentAnchors((RectAxis)axis, size);
    }
}
