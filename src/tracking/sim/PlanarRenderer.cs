using System.Numerics;
using OpenCvSharp;

namespace VellumarAR.Tracking;

/// <summary>
/// Draws flat pictures into a frame through a homography, picking the mip level that matches the
/// on-screen size so small pictures look like a camera sees them (no aliasing).
/// </summary>
public sealed class MipImage : IDisposable
{
    public MipImage(Mat bgr, int minSide = 16)
    {
        var levels = new List<Mat> { bgr.Clone() };
        int w = bgr.Width, h = bgr.Height;
        while (Math.Min(w, h) / 2 >= minSide)
        {
            w = (w + 1) / 2; h = (h + 1) / 2;
            var next = new Mat();
            Cv2.PyrDown(levels[^1], next);
            levels.Add(next);
        }
        Levels = levels;
        Width = bgr.Width;
        Height = bgr.Height;
    }

    public IReadOnlyList<Mat> Levels { get; }
    public int Width { get; }
    public int Height { get; }

    public void Dispose()
    {
        foreach (var m in Levels) m.Dispose();
    }
}

public static class PlanarRenderer
{
    /// <summary>Projects image pixels (x, y) to frame pixels; H is 3×3 row-major.</summary>
    public static Point2f Apply(double[] h, double x, double y)
    {
        var w = h[6] * x + h[7] * y + h[8];
        return new Point2f((float)((h[0] * x + h[1] * y + h[2]) / w), (float)((h[3] * x + h[4] * y + h[5]) / w));
    }

    public static Point2f[] Corners(double[] h, int width, int height) =>
        [Apply(h, 0, 0), Apply(h, width, 0), Apply(h, width, height), Apply(h, 0, height)];

    /// <summary>Draws <paramref name="image"/> over <paramref name="frame"/> through H (image pixels → frame pixels).</summary>
    public static void Composite(Mat frame, MipImage image, double[] h)
    {
        var c = Corners(h, image.Width, image.Height);
        var onScreen = Math.Max(Dist(c[0], c[1]), Dist(c[3], c[2])) / image.Width;
        var level = 0;
        while (level + 1 < image.Levels.Count && onScreen < 0.5 / (1 << level)) level++;
        var src = image.Levels[level];
        var s = (double)image.Width / src.Width;
        // PyrDown centres level pixel i on level-0 pixel 2i.
        var hs = Multiply(h, [s, 0, 0, 0, s, 0, 0, 0, 1]);
        // Warp only the frame pixels the picture can cover: a print fills a small part of the frame,
        // and warping the whole frame for each one was most of the desk's cost.
        var box = CoveredRect(h, image.Width, image.Height, frame.Width, frame.Height);
        if (box is { Width: 0 } or { Height: 0 }) return;
        var shifted = Multiply([1, 0, -box.X, 0, 1, -box.Y, 0, 0, 1], hs);
        using var hm = Mat.FromPixelData(3, 3, MatType.CV_64FC1, shifted);
        using var part = new Mat(frame, box);
        Cv2.WarpPerspective(src, part, hm, part.Size(), InterpolationFlags.Linear, BorderTypes.Transparent);
    }

    /// <summary>
    /// The frame pixels a picture seen through H can touch (its corners' bounds plus a pixel for the
    /// filter), or the whole frame when part of the picture lies behind the camera.
    /// </summary>
    public static Rect CoveredRect(double[] h, int imageWidth, int imageHeight, int frameWidth, int frameHeight)
    {
        double minX = double.MaxValue, minY = double.MaxValue, maxX = double.MinValue, maxY = double.MinValue;
        // The four corners of the picture's pixel area (per print and frame: no array for them).
        for (var corner = 0; corner < 4; corner++)
        {
            double x = corner is 1 or 2 ? imageWidth - 0.5 : -0.5, y = corner >= 2 ? imageHeight - 0.5 : -0.5;
            var w = h[6] * x + h[7] * y + h[8];
            if (!(w > 1e-9)) return new Rect(0, 0, frameWidth, frameHeight);
            var px = (h[0] * x + h[1] * y + h[2]) / w;
            var py = (h[3] * x + h[4] * y + h[5]) / w;
            minX = Math.Min(minX, px); maxX = Math.Max(maxX, px);
            minY = Math.Min(minY, py); maxY = Math.Max(maxY, py);
        }
        int x0 = (int)Math.Clamp(Math.Floor(minX) - 1, 0, frameWidth), y0 = (int)Math.Clamp(Math.Floor(minY) - 1, 0, frameHeight);
        int x1 = (int)Math.Clamp(Math.Ceiling(maxX) + 2, 0, frameWidth), y1 = (int)Math.Clamp(Math.Ceiling(maxY) + 2, 0, frameHeight);
        return new Rect(x0, y0, Math.Max(0, x1 - x0), Math.Max(0, y1 - y0));
    }

    public static double[] Multiply(double[] a, double[] b)
    {
        var r = new double[9];
        for (var i = 0; i < 3; i++)
            for (var j = 0; j < 3; j++)
                r[i * 3 + j] = a[i * 3] * b[j] + a[i * 3 + 1] * b[3 + j] + a[i * 3 + 2] * b[6 + j];
        return r;
    }

    public static double[] Invert(double[] m)
    {
        var a = m[0]; var b = m[1]; var c = m[2]; var d = m[3]; var e = m[4]; var f = m[5]; var g = m[6]; var h = m[7]; var i = m[8];
        var A = e * i - f * h; var B = -(d * i - f * g); var C = d * h - e * g;
        var det = a * A + b * B + c * C;
        if (Math.Abs(det) < 1e-15) throw new ArithmeticException("singular homography");
        return [A / det, -(b * i - c * h) / det, (b * f - c * e) / det,
                B / det, (a * i - c * g) / det, -(a * f - c * d) / det,
                C / det, -(a * h - b * g) / det, (a * e - b * d) / det];
    }

    static double Dist(Point2f a, Point2f b) => Math.Sqrt((a.X - b.X) * (a.X - b.X) + (a.Y - b.Y) * (a.Y - b.Y));

    /// <summary>Area of a polygon (shoelace), positive when its corners run clockwise on screen (y down).</summary>
    public static double SignedArea(IReadOnlyList<Point2f> p)
    {
        double a = 0;
        for (var i = 0; i < p.Count; i++)
        {
            var q = p[(i + 1) % p.Count];
            a += p[i].X * q.Y - q.X * p[i].Y;
        }
        return a / 2;
    }

    /// <summary>Fraction of the quad that lies inside a width×height frame.</summary>
    public static double VisibleFraction(Point2f[] quad, int width, int height)
    {
        var area = Math.Abs(SignedArea(quad));
        if (area < 1) return 0;
        var frameRect = new[] { new Point2f(0, 0), new Point2f(width, 0), new Point2f(width, height), new Point2f(0, height) };
        var poly = quad;
        if (SignedArea(poly) < 0) poly = [poly[0], poly[3], poly[2], poly[1]];
        var inter = Cv2.IntersectConvexConvex(poly, frameRect, out _, true);
        return Math.Clamp(inter / area, 0, 1);
    }
}

/// <summary>Look-at camera on the desk; converts desk points to OpenCV camera coordinates.</summary>
public readonly struct DeskCamera
{
    readonly Vector3 right, down, forward, eye;
    public readonly CameraIntrinsics K;

    public DeskCamera(CameraPose pose, CameraIntrinsics k)
    {
        K = k;
        eye = pose.Eye;
        forward = Vector3.Normalize(pose.Look - pose.Eye);
        var up = Vector3.UnitY;
        if (Math.Abs(Vector3.Dot(forward, up)) > 0.999f) up = -Vector3.UnitZ; // straight down: keep the desk's far edge up
        right = Vector3.Normalize(Vector3.Cross(forward, up));
        down = Vector3.Cross(forward, right);
    }

    public Vector3 ToCamera(Vector3 p)
    {
        var d = p - eye;
        return new Vector3(Vector3.Dot(d, right), Vector3.Dot(d, down), Vector3.Dot(d, forward));
    }

    /// <summary>How steeply the viewing ray through pixel (x, y) points down at the desk (positive: it hits the desk).</summary>
    public double RayDownwardness(double x, double y)
    {
        var dx = (x - K.Cx) / K.Fx; var dy = (y - K.Cy) / K.Fy;
        return -(right.Y * dx + down.Y * dy + forward.Y);
    }

    public Vector3 Direction(Vector3 v) => new(Vector3.Dot(v, right), Vector3.Dot(v, down), Vector3.Dot(v, forward));

    public Point2f Project(Vector3 p)
    {
        var c = ToCamera(p);
        return new Point2f((float)(K.Fx * c.X / c.Z + K.Cx), (float)(K.Fy * c.Y / c.Z + K.Cy));
    }

    /// <summary>Homography of the plane patch P(u, v) = origin + u·a + v·b to frame pixels.</summary>
    public double[] PlaneHomography(Vector3 origin, Vector3 a, Vector3 b)
    {
        var ca = Direction(a); var cb = Direction(b); var co = ToCamera(origin);
        double[] m = [ca.X, cb.X, co.X, ca.Y, cb.Y, co.Y, ca.Z, cb.Z, co.Z];
        double[] kk = [K.Fx, 0, K.Cx, 0, K.Fy, K.Cy, 0, 0, 1];
        return PlanarRenderer.Multiply(kk, m);
    }
}
