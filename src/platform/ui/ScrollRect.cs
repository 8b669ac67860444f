/*
 * Scrolls a content rectangle by changing its anchored position. Drag, wheel and coasting go
 * through SetContentPosition, which holds back disabled axes, applies the bounds and raises
 * OnValueChanged. LateUpdate estimates the speed while a drag lasts and coasts with it afterwards.
 * The bounds come from ContentBounds, measured in the view's local space, and Offset turns them
 * into the shift that closes a gap at an edge.
 */
using System.Numerics;

namespace VellumarAR.Platform;

/// <summary>
/// Clamped adds Offset after each move and again in LateUpdate when no drag is under way;
/// Unrestricted skips both corrections.
/// </summary>
public enum MovementType { Unrestricted, Clamped }

/// <summary>
/// A scroll view: its <see cref="Content"/> moves inside the <see cref="Viewport"/> by drag (with a
/// little inertia) and by the mouse wheel, and stays within bounds. Give the viewport a
/// <see cref="RectMask"/> to clip what scrolls out.
/// </summary>
public sealed class ScrollRect : Component, IInitializePotentialDragHandler, IBeginDragHandler, IDragHandler, IEndDragHandler, IScrollHandler
{
    /// <summary>
    /// The pointer start is in the view's local space, the content positions are anchored
    /// positions, and velocity is in canvas units per second.
    /// </summary>
    Vector2 dragStartPointer, dragStartContent, velocity, prevContentPos;
    bool dragging;

    public RectTransform? Content { get; set; }
    /// <summary>The visible window; this object's rectangle when unset.</summary>
    public RectTransform? Viewport { get; set; }
    public bool Horizontal { get; set; } = true;
    public bool Vertical { get; set; } = true;
    public MovementType MovementType { get; set; } = MovementType.Clamped;
    public bool Inertia { get; set; } = true;
    /// <summary>Fraction of the speed kept after one second of coasting.</summary>
    public float DecelerationRate { get; set; } = 0.135f;
    /// <summary>Canvas units per wheel notch.</summary>
    public float ScrollSensitivity { get; set; } = 40;
    public EngineEvent<Vector2> OnValueChanged { get; } = new();

    RectTransform View => Viewport ?? (RectTransform)Transform;
    public Vector2 Velocity => velocity;

    /// <summary>
    /// A press stops coasting content at once, even if no drag follows.
    /// </summary>
    public void OnInitializePotentialDrag(PointerEventData e) => velocity = Vector2.Zero;

    public void OnBeginDrag(PointerEventData e)
    {
        // From the press, so the content stays under the finger once the drag threshold is passed.
        if (Content == null || !ToView(e.PressPosition, out dragStartPointer)) return;
        dragStartContent = Content.AnchoredPosition;
        dragging = true;
    }

    public void OnDrag(PointerEventData e)
    {
        if (!dragging || Content == null || !ToView(e.Position, out var p)) return;
        // Measured from the start of the drag rather than from the last event, so after being held
        // at an edge the content moves again once the pointer has come back over the excess
        // distance.
        var d = p - dragStartPointer;
        SetContentPosition(dragStartContent + d);
    }

    /// <summary>
    /// The velocity is kept, and LateUpdate coasts with it.
    /// </summary>
    public void OnEndDrag(PointerEventData e) => dragging = false;

    public void OnScroll(PointerEventData e)
    {
        if (Content == null) return;
        var d = e.ScrollDelta;
        // The sign is turned here and again below: one notch up gives d.X = -1, and at sensitivity
        // 40 the content moves 40 to the right, toward its start.
        if (!Vertical && Horizontal && d.X == 0) d = new Vector2(-d.Y, 0); // a plain wheel scrolls a sideways list
        // Wheel up shows what lies above: the content moves down.
        SetContentPosition(Content.AnchoredPosition + new Vector2(-d.X, -d.Y) * ScrollSensitivity);
        velocity = Vector2.Zero;
    }

    /// <summary>
    /// Fails when the view has no canvas or the point cannot be converted; the drag handlers then
    /// leave the content where it is.
    /// </summary>
    bool ToView(Vector2 screen, out Vector2 local)
    {
        local = default;
        var canvas = UiSpace.CanvasOf(View);
        return canvas != null && canvas.ScreenToLocal(View, screen, out local);
    }

    void SetContentPosition(Vector2 pos)
    {
        if (Content == null) return;
        var cur = Content.AnchoredPosition;
        if (!Horizontal) pos.X = cur.X;
        if (!Vertical) pos.Y = cur.Y;
        // Assigned before the correction because Offset measures the content where it now stands.
        Content.AnchoredPosition = pos;
        if (MovementType == MovementType.Clamped) Content.AnchoredPosition += Offset();
        // Compared with the position before the move, so pushing against an edge raises no event.
        if (Content.AnchoredPosition != cur) OnValueChanged.Invoke(NormalizedPosition);
    }

    protected internal override void LateUpdate()
    {
        if (Content == null) return;
        float dt = Time.UnscaledDeltaTime;
        var pos = Content.AnchoredPosition;
        if (dragging)
        {
            // Blends toward the latest speed to even out jerky input: a frame of 0.02 s counts for
            // a fifth, one of 0.1 s or longer replaces the old value.
            if (dt > 0) velocity = Vector2.Lerp(velocity, (pos - prevContentPos) / dt, Math.Min(1, dt * 10));
        }
        else
        {
            if (MovementType == MovementType.Clamped)
            {
                // Content or view may have been resized since the last move, so the bounds are
                // checked even when nothing scrolls.
                var off = Offset();
                if (off != Vector2.Zero) { Content.AnchoredPosition += off; velocity = Vector2.Zero; }
            }
            if (Inertia && velocity.LengthSquared() > 1 && dt > 0)
            {
                // The power makes the slowdown independent of frame rate: two steps of half a
                // second keep the same fraction as one of a second. Below one unit per second the
                // motion ends.
                velocity *= MathF.Pow(DecelerationRate, dt);
                if (velocity.LengthSquared() < 1) velocity = Vector2.Zero;
                SetContentPosition(Content.AnchoredPosition + velocity * dt);
                if (Offset() != Vector2.Zero) velocity = Vector2.Zero;
            }
            else velocity = Vector2.Zero;
        }
        // Taken after the moves above, so the next frame of a drag measures just its own movement.
        prevContentPos = Content.AnchoredPosition;
    }

    /// <summary>Content bounds in the viewport's space; content smaller than the view counts as view-sized about its pivot.</summary>
    (Vector2 min, Vector2 max) ContentBounds()
    {
        var c = Content!;
        var m = c.LocalToWorld * View.WorldToLocal;
        var r = c.Rect;
        var a = Vector3.Transform(new Vector3(r.Min, 0), m);
        var b = Vector3.Transform(new Vector3(r.Max, 0), m);
        // Sorted again because a negative scale swaps the corners.
        var min = Vector2.Min(new Vector2(a.X, a.Y), new Vector2(b.X, b.Y));
        var max = Vector2.Max(new Vector2(a.X, a.Y), new Vector2(b.X, b.Y));
        var view = View.Rect;
        var size = max - min;
        for (int i = 0; i < 2; i++)
        {
            // Smaller content is widened to the view's size about its pivot. Content 60 high in a
            // view of 100 with pivot Y 1 gains 40 below, so Offset keeps its top at the view's
            // top.
            float excess = (i == 0 ? view.Width : view.Height) - (i == 0 ? size.X : size.Y);
            if (excess <= 0) continue;
            float piv = i == 0 ? c.Pivot.X : c.Pivot.Y;
            if (i == 0) { min.X -= excess * piv; max.X += excess * (1 - piv); }
            else { min.Y -= excess * piv; max.Y += excess * (1 - piv); }
        }
        return (min, max);
    }

    Vector2 Offset()
    {
        if (Content == null) return Vector2.Zero;
        var (min, max) = ContentBounds();
        var v = View.Rect;
        var off = Vector2.Zero;
        if (Horizontal)
        {
            // Closes a gap at the left, otherwise one at the right: a view from 0 to 100 with
            // content from 10 to 210 gives -10. The bounds are at least view-sized, so one shift
            // is enough.
            if (min.X > v.XMin) off.X = v.XMin - min.X;
            else if (max.X < v.XMax) off.X = v.XMax - max.X;
        }
        if (Vertical)
        {
            if (max.Y < v.YMax) off.Y = v.YMax - max.Y;
            else if (min.Y > v.YMin) off.Y = v.YMin - min.Y;
        }
        return off;
    }

    /// <summary>0 at the left/bottom end, 1 at the right/top end.</summary>
    public Vector2 NormalizedPosition
    {
        get
        {
            if (Content == null) return Vector2.Zero;
            var (min, max) = ContentBounds();
            var v = View.Rect;
            // The hidden length at the left or bottom divided by the total overflow: content 300
            // in a view of 100 with 50 hidden gives 0.25. Without overflow the result is the left
            // end and the top.
            float nx = max.X - min.X - v.Width is var ex and > 0 ? (v.XMin - min.X) / ex : 0;
            float ny = max.Y - min.Y - v.Height is var ey and > 0 ? (v.YMin - min.Y) / ey : 1;
            return new Vector2(nx, ny);
        }
        set
        {
            if (Content == null) return;
            var (min, max) = ContentBounds();
            var v = View.Rect;
            var pos = Content.AnchoredPosition;
            float ex = max.X - min.X - v.Width, ey = max.Y - min.Y - v.Height;
            // The first term brings the content to its 0 end, the second moves it back by the
            // wanted share of the overflow. An axis without overflow keeps its position.
            if (ex > 0) pos.X += (v.XMin - min.X) - value.X * ex;
            if (ey > 0) pos.Y += (v.YMin - min.Y) - value.Y * ey;
            Content.AnchoredPosition = pos;
        }
    }

    /// <summary>
    /// Writes back the other axis as just read, which leaves it in place.
    /// </summary>
    public float VerticalNormalizedPosition { get => NormalizedPosition.Y; set => NormalizedPosition = NormalizedPosition with { Y = value }; }
    public float HorizontalNormalizedPosition { get => NormalizedPosition.X; set => NormalizedPosition = NormalizedPosition with { X = value }; }
}
