/*
 * Describes each icon as a function that takes a point on a 96-unit square and returns how
 * strongly it is covered, which Icons.Get turns into a sprite under the given name. Shapes are
 * joined by taking the larger value.
 */
using System.Numerics;
using VellumarAR.Platform;

namespace VellumarAR.App;

/// <summary>White icons of the extras, drawn from distance functions by the menu icons' own rasteriser.</summary>
public static class ExtrasIcons
{
    public static Sprite Fish => Icons.Get("fish", 96, p =>
    {
        // An ellipse body with a notch for the eye and a triangle tail.
        var q = (p - new Vector2(42, 48)) / new Vector2(28, 17);
        // The ellipse's edge is where q has length 1, giving 0.5; the factor 14 sets how steeply
        // it fades on either side.
        float body = Math.Clamp((1 - q.Length()) * 14 + 0.5f, 0, 1);
        float eye = Math.Clamp(4.5f - Vector2.Distance(p, new(56, 44)), 0, 1);
        float tail = Triangle(p, new(66, 48), new(88, 30), new(88, 66));
        return Math.Max(body * (1 - eye), tail);
    });

    public static Sprite Dots => Icons.Get("dots", 96, p =>
    {
        // A random-looking point grid in a frame: the generated marker.
        float frame = Math.Clamp(3f - Math.Abs(Math.Max(Math.Abs(p.X - 48), Math.Abs(p.Y - 48)) - 36), 0, 1);
        int cx = (int)((p.X - 18) / 12), cy = (int)((p.Y - 18) / 12);
        // The cast rounds towards zero, so X = 10 also gives column 0; the tests against 18 keep
        // such points out.
        bool inGrid = p.X >= 18 && p.Y >= 18 && cx < 5 && cy < 5;
        // A fixed pattern: cell (1, 0) gives 7 % 3 = 1 and is drawn, cell (1, 1) gives 21 % 3 = 0
        // and stays blank.
        bool on = inGrid && ((cx * 7 + cy * 13 + cx * cy) % 3 != 0);
        var centre = new Vector2(18 + cx * 12 + 6, 18 + cy * 12 + 6);
        float dot = on ? Math.Clamp(4.5f - Math.Max(Math.Abs(p.X - centre.X), Math.Abs(p.Y - centre.Y)), 0, 1) : 0;
        return Math.Max(frame, dot);
    });

    public static Sprite Save => Icons.Get("save", 96, p =>
    {
        float arrow = Math.Max(Icons.Segment(p, new(48, 16), new(48, 60), 8), Math.Max(Icons.Segment(p, new(30, 44), new(48, 62), 8), Icons.Segment(p, new(66, 44), new(48, 62), 8)));
        float tray = Math.Max(Icons.Segment(p, new(18, 64), new(18, 80), 8), Math.Max(Icons.Segment(p, new(18, 80), new(78, 80), 8), Icons.Segment(p, new(78, 80), new(78, 64), 8)));
        return Math.Max(arrow, tray);
    });

    static float Triangle(Vector2 p, Vector2 a, Vector2 b, Vector2 c)
    {
        static float Side(Vector2 p, Vector2 a, Vector2 b) => (p.X - b.X) * (a.Y - b.Y) - (a.X - b.X) * (p.Y - b.Y);
        float d1 = Side(p, a, b), d2 = Side(p, b, c), d3 = Side(p, c, a);
        // Mixed signs mean outside, so either corner order works and edge points count as inside.
        bool neg = d1 < 0 || d2 < 0 || d3 < 0, pos = d1 > 0 || d2 > 0 || d3 > 0;
        return neg && pos ? 0 : 1;
    }
}
