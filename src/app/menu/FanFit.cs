using System.Numerics;
using VellumarAR.Platform;

namespace VellumarAR.App;

/// <summary>
/// Fits the radial menu to the window: picks the buttons' size, the circle, the spacing and where the circle's
/// centre stands so that every entry and its label opens inside the window, apart from its neighbours and clear
/// of the corner buttons. Refits when the window changes size or entries are added, keeping the menu's state.
/// </summary>
public sealed class FanFit : Component
{
    public RollManager? Roll;
    /// <summary>Controls the open fan must leave uncovered: the menu button, the corner buttons.</summary>
    public List<RectTransform> Keep = new();

    // A fan of at most a little more than a half turn reads as opening from its button; past that it is a
    // ring, taken only where a low window leaves no other way.
    static readonly float[] Spans = { 200, 280 };
    const float Margin = 8, LabelGap = 4, LabelHeight = 22, Apart = 6;
    static readonly int[] Sizes = { 76, 68, 60, 52 };

    Vector2 fittedFor;
    int fittedChildren = -1;

    /// <summary>A fit: button size, radius, angular step (degrees) and the circle's centre in canvas units from the lower left.</summary>
    public readonly record struct Layout(int Size, float Radius, float Step, Vector2 Centre);

    protected override void LateUpdate()
    {
        if (Roll == null || Transform is not RectTransform rt || UiSpace.CanvasOf(Transform) is not { } canvas || canvas.ScaleFactor <= 0) return;
        var room = canvas.ScreenSize / canvas.ScaleFactor;
        int children = Transform.ChildCount;
        if (room == fittedFor && children == fittedChildren) return;
        // Mid-animation the menu's angles are in motion: fit once it has come to rest.
        if (Roll.changingStatus || room.X <= 0 || room.Y <= 0 || children == 0) return;
        fittedFor = room;
        fittedChildren = children;
        var fit = Fit(room, children, LabelHalfWidth(), Keep.Select(k => CanvasRect(canvas, k)).ToList());
        if (fit is not { } f)
        {
            Log.Warning($"Radial menu: no layout fits {children} entries in {room.X:0}x{room.Y:0}; the last one stays");
            return;
        }
        Apply(rt, f);
    }

    /// <summary>A control's rectangle in canvas units from the window's lower left corner.</summary>
    static (Vector2 Min, Vector2 Max) CanvasRect(Canvas canvas, RectTransform rt)
    {
        var m = canvas.LocalToScreen(rt);
        var r = rt.Rect;
        var a = Vector2.Transform(new Vector2(r.XMin, r.YMin), m) / canvas.ScaleFactor;
        var b = Vector2.Transform(new Vector2(r.XMax, r.YMax), m) / canvas.ScaleFactor;
        return (Vector2.Min(a, b), Vector2.Max(a, b));
    }

    /// <summary>Half the widest label with its pill.</summary>
    float LabelHalfWidth()
    {
        float widest = 0;
        foreach (var child in Transform.Children)
        {
            if (child.Find("Label")?.SceneObject.GetComponent<Text>() is { } label) widest = MathF.Max(widest, label.PreferredWidth + 14);
            if (child.Find("LabelBack") is RectTransform pill) widest = MathF.Max(widest, pill.SizeDelta.X);
        }
        return widest / 2;
    }

    void Apply(RectTransform rt, Layout f)
    {
        var roll = Roll!;
        roll.Size = f.Size;
        roll.radius = f.Radius;
        roll.maxArc = f.Step * Transform.ChildCount;
        // Anchored at the lower right corner.
        rt.AnchoredPosition = new Vector2(f.Centre.X - fittedFor.X, f.Centre.Y);
        bool open = roll.IsOpen;
        // Twice: the folded angle is worked out with the half-button angle of the layout before.
        roll.ResetButtons();
        roll.ResetButtons();
        // Laying out puts the menu at its starting angle: back to where it rests.
        roll.SetAngle(open ? roll.etaAdj + 90 : roll.rotationClosed);
    }

    /// <summary>
    /// The first layout, largest buttons first, whose open fan of <paramref name="count"/> entries lies inside
    /// <paramref name="room"/> clear of <paramref name="keep"/>, with no two entries (labels included) touching.
    /// Among those, the most compact one nearest the lower right corner, where the menu button is.
    /// </summary>
    public static Layout? Fit(Vector2 room, int count, float labelHalfWidth, IReadOnlyList<(Vector2 Min, Vector2 Max)> keep)
    {
        // Where the window allows, the folded fan rests wholly outside it, so closing turns it off the edge.
        foreach (var foldsAway in new[] { true, false })
        foreach (var span in Spans)
        foreach (var size in Sizes)
        {
            Layout? best = null;
            float bestCost = float.MaxValue;
            for (float radius = MathF.Min(room.X, room.Y) * 0.8f; radius >= size * 1.5f; radius -= 10)
            {
                float eta = MathF.Atan2(size * 0.5f, radius) * 180 / MathF.PI;
                if (SmallestStep(size, radius, eta, count, labelHalfWidth, span) is not { } step) continue;
                var boxes = Boxes(size, radius, eta, step, count, labelHalfWidth);
                var (lo, hi) = Bounds(boxes);
                // Every centre that keeps the fan inside the window, tried on a grid from the lower right.
                for (float cx = room.X - Margin - hi.X; cx >= Margin - lo.X; cx -= 16)
                    for (float cy = Margin - lo.Y; cy <= room.Y - Margin - hi.Y; cy += 16)
                    {
                        var centre = new Vector2(cx, cy);
                        // How far the open fan reaches left and up from the menu's corner: compact and near it.
                        float cost = (room.X - (cx + lo.X)) + (cy + hi.Y);
                        if (cost >= bestCost || !Clear(boxes, centre, keep)) continue;
                        if (foldsAway && !FoldsAway(size, radius, eta, step, count, centre, room)) continue;
                        best = new Layout(size, radius, step, centre);
                        bestCost = cost;
                    }
            }
            if (best != null) return best;
        }
        return null;
    }

    /// <summary>The smallest spacing (degrees, half-degree steps) at which no two entries touch, within <paramref name="span"/>.</summary>
    static float? SmallestStep(int size, float radius, float eta, int count, float labelHalfWidth, float span)
    {
        for (float step = 4; step * (count - 1) <= span; step += 0.5f)
        {
            var boxes = Boxes(size, radius, eta, step, count, labelHalfWidth);
            bool apart = true;
            for (int i = 0; i < boxes.Length && apart; i++)
                for (int j = i + 1; j < boxes.Length && apart; j++)
                    if (Overlap(boxes[i], boxes[j], Apart)) apart = false;
            if (apart) return step;
        }
        return null;
    }

    /// <summary>Each open entry's button and label, relative to the circle's centre.</summary>
    static (Vector2 Min, Vector2 Max)[] Boxes(int size, float radius, float eta, float step, int count, float labelHalfWidth)
    {
        var boxes = new (Vector2, Vector2)[count];
        float half = size / 2f, wide = MathF.Max(half, labelHalfWidth);
        for (int i = 0; i < count; i++)
        {
            float a = (90 + eta + i * step) * MathF.PI / 180;
            var p = new Vector2(radius * MathF.Cos(a), radius * MathF.Sin(a));
            boxes[i] = (new Vector2(p.X - wide, p.Y - half - LabelGap - LabelHeight), new Vector2(p.X + wide, p.Y + half));
        }
        return boxes;
    }

    /// <summary>
    /// Whether every place a folded entry can rest (k steps clockwise of the top, for any number shown) lies
    /// wholly outside the window, label included.
    /// </summary>
    static bool FoldsAway(int size, float radius, float eta, float step, int count, Vector2 centre, Vector2 room)
    {
        float half = size / 2f, below = half + LabelGap + LabelHeight;
        for (int k = 1; k <= count; k++)
        {
            float a = (90 - eta - k * step) * MathF.PI / 180;
            var p = centre + new Vector2(radius * MathF.Cos(a), radius * MathF.Sin(a));
            bool outside = p.X - half > room.X || p.X + half < 0 || p.Y - below > room.Y || p.Y + half < 0;
            if (!outside) return false;
        }
        return true;
    }

    static (Vector2 Lo, Vector2 Hi) Bounds((Vector2 Min, Vector2 Max)[] boxes)
    {
        var lo = new Vector2(float.MaxValue); var hi = new Vector2(float.MinValue);
        foreach (var (min, max) in boxes) { lo = Vector2.Min(lo, min); hi = Vector2.Max(hi, max); }
        return (lo, hi);
    }

    static bool Clear((Vector2 Min, Vector2 Max)[] boxes, Vector2 centre, IReadOnlyList<(Vector2 Min, Vector2 Max)> keep)
    {
        foreach (var (min, max) in boxes)
            foreach (var k in keep)
                if (Overlap((min + centre, max + centre), k, Apart)) return false;
        return true;
    }

    static bool Overlap((Vector2 Min, Vector2 Max) a, (Vector2 Min, Vector2 Max) b, float apart) =>
        a.Min.X < b.Max.X + apart && b.Min.X < a.Max.X + apart && a.Min.Y < b.Max.Y + apart && b.Min.Y < a.Max.Y + apart;
}
