using System.Numerics;

namespace VellumarAR.Platform;

/// <summary>A rectangle: position of its lower-left corner, width and height (y up).</summary>
public readonly record struct Rect(float X, float Y, float Width, float Height)
{
    public float XMin => X;
    public float YMin => Y;
    public float XMax => X + Width;
    public float YMax => Y + Height;
    public Vector2 Min => new(X, Y);
    public Vector2 Max => new(X + Width, Y + Height);
    public Vector2 Size => new(Width, Height);
    public Vector2 Center => new(X + Width / 2, Y + Height / 2);
    public bool Contains(Vector2 p) => p.X >= X && p.X <= X + Width && p.Y >= Y && p.Y <= Y + Height;
    public static Rect MinMax(Vector2 min, Vector2 max) => new(min.X, min.Y, max.X - min.X, max.Y - min.Y);
}

public enum RectAxis { Horizontal = 0, Vertical = 1 }
public enum RectEdge { Left, Right, Top, Bottom }

/// <summary>
/// The placement of a UI object inside its parent's rectangle. Anchors are fractions of the parent's
/// rectangle; the size is the anchor span plus <see cref="SizeDelta"/>; <see cref="AnchoredPosition"/>
/// places the pivot relative to the anchor reference point. Local position follows from these (and is
/// kept in step when the parent resizes); rotation and scale come from <see cref="Transform"/> and apply
/// to drawing and hit-testing alike. Units are canvas units, y up.
/// </summary>
public class RectTransform : Transform
{
    Vector2 anchorMin = new(0.5f, 0.5f), anchorMax = new(0.5f, 0.5f), pivot = new(0.5f, 0.5f);
    Vector2 anchoredPosition, sizeDelta = new(100, 100);
    Transform? syncedParent;
    Vector2 syncedLocal;
    bool syncing;

    public Vector2 AnchorMin { get => anchorMin; set { if (anchorMin == value) return; anchorMin = value; Relayout(); } }
    public Vector2 AnchorMax { get => anchorMax; set { if (anchorMax == value) return; anchorMax = value; Relayout(); } }
    public Vector2 Pivot { get => pivot; set { if (pivot == value) return; pivot = value; Relayout(); } }
    public Vector2 AnchoredPosition { get { SyncFromLocal(); return anchoredPosition; } set { SyncFromLocal(); if (anchoredPosition == value) return; anchoredPosition = value; Relayout(sizeChanged: false); } }
    public Vector2 SizeDelta { get => sizeDelta; set { if (sizeDelta == value) return; sizeDelta = value; Relayout(); } }

    /// <summary>Lower-left corner offset from the lower-left anchor.</summary>
    public Vector2 OffsetMin
    {
        get => AnchoredPosition - sizeDelta * pivot;
        set
        {
            var off = value - (AnchoredPosition - sizeDelta * pivot);
            sizeDelta -= off;
            anchoredPosition += off * (Vector2.One - pivot);
            Relayout();
        }
    }

    /// <summary>Upper-right corner offset from the upper-right anchor.</summary>
    public Vector2 OffsetMax
    {
        get => AnchoredPosition + sizeDelta * (Vector2.One - pivot);
        set
        {
            var off = value - (AnchoredPosition + sizeDelta * (Vector2.One - pivot));
            sizeDelta += off;
            anchoredPosition += off * pivot;
            Relayout();
        }
    }

    /// <summary>The parent's rectangle in its own local space, or a zero rectangle at the origin for a root.</summary>
    Rect ParentRect => Parent is RectTransform p ? p.Rect : default;

    /// <summary>Width and height in canvas units.</summary>
    public Vector2 Size
    {
        get
        {
            var ps = ParentRect.Size;
            return (anchorMax - anchorMin) * ps + sizeDelta;
        }
    }

    /// <summary>This rectangle in its own local space (the pivot is the origin).</summary>
    public Rect Rect
    {
        get
        {
            var s = Size;
            return new Rect(-pivot.X * s.X, -pivot.Y * s.Y, s.X, s.Y);
        }
    }

    Vector2 AnchorReference()
    {
        var pr = ParentRect;
        var lo = pr.Min + anchorMin * pr.Size;
        var hi = pr.Min + anchorMax * pr.Size;
        return lo + (hi - lo) * pivot;
    }

    /// <summary>Sets the size along one axis, keeping the anchors (the anchor span is subtracted).</summary>
    public void SetSizeWithCurrentAnchors(RectAxis axis, float size)
    {
        var ps = ParentRect.Size;
        var sd = sizeDelta;
        int i = (int)axis;
        if (i == 0) sd.X = size - ps.X * (anchorMax.X - anchorMin.X);
        else sd.Y = size - ps.Y * (anchorMax.Y - anchorMin.Y);
        SizeDelta = sd;
    }

    /// <summary>Anchors this rectangle to one edge of its parent, <paramref name="inset"/> in from it, with a size along that axis.</summary>
    public void SetInsetAndSizeFromParentEdge(RectEdge edge, float inset, float size)
    {
        int axis = edge is RectEdge.Top or RectEdge.Bottom ? 1 : 0;
        bool end = edge is RectEdge.Top or RectEdge.Right;
        float a = end ? 1 : 0;
        SyncFromLocal();
        if (axis == 0) { anchorMin.X = a; anchorMax.X = a; sizeDelta.X = size; anchoredPosition.X = end ? -inset - size * (1 - pivot.X) : inset + size * pivot.X; }
        else { anchorMin.Y = a; anchorMax.Y = a; sizeDelta.Y = size; anchoredPosition.Y = end ? -inset - size * (1 - pivot.Y) : inset + size * pivot.Y; }
        Relayout();
    }

    /// <summary>Stretches over the whole parent rectangle with the given insets.</summary>
    public void Stretch(float left = 0, float right = 0, float top = 0, float bottom = 0)
    {
        anchorMin = Vector2.Zero; anchorMax = Vector2.One;
        sizeDelta = new Vector2(-(left + right), -(top + bottom));
        // For any pivot this spans [left, W - right] × [bottom, H - top].
        anchoredPosition = new Vector2(left - (left + right) * pivot.X, bottom - (top + bottom) * pivot.Y);
        Relayout();
    }

    /// <summary>Corners in world space (canvas units): lower-left, upper-left, upper-right, lower-right.</summary>
    public void GetWorldCorners(Span<Vector3> corners)
    {
        var r = Rect;
        var m = LocalToWorld;
        corners[0] = Vector3.Transform(new Vector3(r.XMin, r.YMin, 0), m);
        corners[1] = Vector3.Transform(new Vector3(r.XMin, r.YMax, 0), m);
        corners[2] = Vector3.Transform(new Vector3(r.XMax, r.YMax, 0), m);
        corners[3] = Vector3.Transform(new Vector3(r.XMax, r.YMin, 0), m);
    }

    // ---- keeping the local position in step ----

    /// <summary>Raised after this rectangle's size or placement changed (layout listens).</summary>
    internal event Action<RectTransform>? DimensionsChanged;

    void Relayout(bool sizeChanged = true)
    {
        ApplyLocalPosition();
        if (sizeChanged)
            foreach (var c in Children)
                if (c is RectTransform rt) rt.ParentResized();
        DimensionsChanged?.Invoke(this);
        LayoutRebuilder.MarkForRebuild(this);
    }

    internal void ParentResized()
    {
        SyncFromLocal();
        ApplyLocalPosition();
        foreach (var c in Children)
            if (c is RectTransform rt) rt.ParentResized();
        DimensionsChanged?.Invoke(this);
    }

    void ApplyLocalPosition()
    {
        var p = AnchorReference() + anchoredPosition;
        var lp = LocalPosition;
        syncedParent = Parent;
        syncedLocal = p;
        if (lp.X == p.X && lp.Y == p.Y) return;
        syncing = true;
        try { LocalPosition = new Vector3(p, lp.Z); }
        finally { syncing = false; }
    }

    /// <summary>Local position set directly (or a new parent): bring the anchored position in line.</summary>
    void SyncFromLocal()
    {
        if (syncing) return;
        if (syncedParent != Parent)
        {
            // A new parent keeps the anchored position, as UI re-parenting expects.
            ApplyLocalPosition();
            return;
        }
        var lp = LocalPosition;
        if (lp.X != syncedLocal.X || lp.Y != syncedLocal.Y)
        {
            anchoredPosition = new Vector2(lp.X, lp.Y) - AnchorReference();
            syncedLocal = new Vector2(lp.X, lp.Y);
        }
    }

    protected override void Changed()
    {
        base.Changed();
        if (syncing) return;
        if (syncedParent != Parent)
        {
            var old = syncedParent as RectTransform;
            SyncFromLocal();
            if (old != null) LayoutRebuilder.MarkForRebuild(old);
            LayoutRebuilder.MarkForRebuild(this);
            foreach (var c in Children)
                if (c is RectTransform rt) rt.ParentResized();
        }
        else SyncFromLocal();
        LayoutRebuilder.MarkForRebuild(this);
    }

    protected internal override void OnEnable() => LayoutRebuilder.MarkForRebuild(this);
    protected internal override void OnDisable() => LayoutRebuilder.MarkForRebuild(this);
}
