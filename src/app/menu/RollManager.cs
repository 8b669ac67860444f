/*
 * Lays out the shown children on an arc and turns the container about Z, turning each child back
 * by the same angle so its icon stays upright. OnInit or Toggle recomputes the layout and limits,
 * then sets changingStatus; Update moves angle until a limit is reached and only then flips
 * IsOpen. Dragging and SetAngle write angle directly and leave IsOpen alone.
 */
using System.Numerics;
using VellumarAR.Platform;

namespace VellumarAR.App;

/// <summary>
/// The radial feature menu: its shown children fan out along an arc around the container and the
/// container turns to open, close or follow a horizontal drag. Angles in degrees.
/// </summary>
public sealed class RollManager : Component, IBeginDragHandler, IDragHandler, IEndDragHandler
{
    public float rotationClosed;
    public bool changingStatus;
    /// <summary>
    /// During a turn this still holds the state being left, which is how Update picks the
    /// direction.
    /// </summary>
    public bool IsOpen;
    public float angle;
    public float velocity = 240f;
    public int Size = 96;
    public float radius = 170f;
    public float maxArc = 90f;
    public float etaAdj;
    public Vector2 startDrag, draggingPoint;
    public float dragAngleStart;
    public float dragAngleEnd;
    public float step;
    public List<SceneObject> activeButtons = new();
    public bool resetting = true;

    const float Rad2Deg = 57.29578f;
    const float Deg2Rad = 0.017453292f;

    protected override void Awake() => resetting = true;
    protected override void Start() => resetting = true;

    public void OnInit()
    {
        if (!resetting) return;
        resetting = false;
        changingStatus = true;
        // Starting as open makes the first turn a closing one, so the menu comes to rest closed.
        IsOpen = true;
        ResetButtons();
    }

    void RepopulateButtons()
    {
        Log.Debug("Repopulate");
        activeButtons.Clear();
        foreach (var child in Transform.Children)
        {
            // Hidden children are left out of the arc but still get the size below.
            if (child.SceneObject.ActiveSelf) activeButtons.Add(child.SceneObject);
            if (child is RectTransform rt) rt.SizeDelta = new Vector2(Size, Size);
        }
    }

    public void ResetButtons()
    {
        RepopulateButtons();
        int all = Transform.ChildCount;
        // Divides by all children, so hiding some leaves the spacing unchanged: 153 / 9 = 17
        // degrees. The test avoids dividing by zero.
        step = all > 0 ? maxArc / all : 0f;
        float arc = step * activeButtons.Count;
        rotationClosed = 90f - arc - etaAdj;
        // Angle that half a button covers at the radius: size 72 at radius 250 gives about 8.2
        // degrees.
        etaAdj = MathF.Atan2(Size * 0.5f, radius) * Rad2Deg;
        angle = 0f;
        dragAngleEnd = 180f - arc + etaAdj;
        for (int i = 0; i < activeButtons.Count; i++)
        {
            // Button 0 lies at (radius, 0); with radius 250 and step 17, button 1 lies near (239,
            // 73).
            var p = new Vector2(radius * MathF.Cos(i * step * Deg2Rad), radius * MathF.Sin(i * step * Deg2Rad));
            if (activeButtons[i].Transform is RectTransform rt) rt.AnchoredPosition = p;
            else activeButtons[i].Transform.LocalPosition = new Vector3(p, 0);
        }
    }

    public void Toggle()
    {
        // Picks up buttons shown or hidden since the last layout, and puts angle back to 0, where
        // the turn starts.
        ResetButtons();
        changingStatus = true;
    }

    protected override void Update()
    {
        if (!changingStatus) return;
        angle += (IsOpen ? -1f : 1f) * velocity * Time.DeltaTime;
        if (angle <= rotationClosed || angle >= etaAdj + 90f)
        {
            // A long frame can overshoot, so the angle is set exactly to the limit.
            angle = angle >= etaAdj + 90f ? etaAdj + 90f : rotationClosed;
            changingStatus = false;
            IsOpen = !IsOpen;
        }
        Rotate();
    }

    /// <summary>Turns the menu to <paramref name="degrees"/> at once (a refit puts it back where it rested).</summary>
    public void SetAngle(float degrees)
    {
        angle = degrees;
        Rotate();
    }

    void Rotate()
    {
        Transform.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, angle * Deg2Rad);
        foreach (var child in Transform.Children)
            child.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, -angle * Deg2Rad);
    }

    public void OnBeginDrag(PointerEventData e)
    {
        startDrag = new Vector2(e.Position.X, 0);
        dragAngleStart = angle;
    }

    public void OnDrag(PointerEventData e)
    {
        draggingPoint = new Vector2(e.Position.X, 0);
        // A quarter degree per unit from the drag's start: 40 units left adds 10 degrees, up to
        // the open limit.
        float d = MathF.Abs(e.Position.X - startDrag.X) * 0.25f;
        angle = e.Position.X < startDrag.X
            ? MathF.Min(dragAngleStart + d, etaAdj + 90f)
            : MathF.Max(dragAngleStart - d, dragAngleEnd);
        Rotate();
    }

    public void OnEndDrag(PointerEventData e) { }
}
