using System.Numerics;

namespace VellumarAR.Platform;

/// <summary>Pinhole intrinsics of a camera picture: focal lengths and principal point in pixels of a width × height image.</summary>
public readonly record struct CameraIntrinsics(float Fx, float Fy, float Cx, float Cy, int Width, int Height);

/// <summary>
/// The eye of the 3D view. It looks along its local +Z (so <see cref="Transform.LookAt"/> aims it) with
/// local +Y up; the screen's right is local −X. In other words its local frame is the usual computer-
/// vision camera frame (x right, y down, z forward) turned 180° about z.
///
/// With intrinsics set (the AR camera source's), the projection reproduces that camera: its picture,
/// drawn as the background, fills the window keeping its aspect (cropped), and 3D content lines up
/// with it. Without them a vertical <see cref="FieldOfView"/> is used.
/// </summary>
public sealed class Camera : Component
{
    static List<Camera> registry => RunContext.Current.Cameras;
    Engine? engine;

    public float FieldOfView { get; set; } = 60;
    public float NearClip { get; set; } = 0.5f;
    public float FarClip { get; set; } = 5000;
    public Color BackgroundColor { get; set; } = new(0.07f, 0.08f, 0.1f);
    /// <summary>The camera picture drawn behind the 3D scene; none for a plain background.</summary>
    public Texture2D? BackgroundTexture { get; set; }
    public CameraIntrinsics? Intrinsics { get; private set; }
    /// <summary>The camera <see cref="Main"/> prefers; the first such active camera wins.</summary>
    public bool IsMain { get; set; } = true;
    public int Depth { get; set; }

    /// <summary>The first active, enabled main camera (else any active camera).</summary>
    public static Camera? Main
    {
        get
        {
            var e = Engine.Current;
            lock (registry)
            {
                Camera? any = null;
                foreach (var c in registry)
                {
                    if (c.engine != e || !c.IsActiveAndEnabled) continue;
                    if (c.IsMain) return c;
                    any ??= c;
                }
                return any;
            }
        }
    }

    public static List<Camera> AllActive()
    {
        var e = Engine.Current;
        lock (registry)
        {
            var list = registry.Where(c => c.engine == e && c.IsActiveAndEnabled).ToList();
            list.Sort(static (a, b) => a.Depth.CompareTo(b.Depth));
            return list;
        }
    }

    protected internal override void Awake()
    {
        engine = Engine.Current;
        lock (registry) registry.Add(this);
    }

    protected internal override void OnDestroy()
    {
        lock (registry) registry.Remove(this);
    }

    public void SetProjectionFromIntrinsics(float fx, float fy, float cx, float cy, int width, int height)
    {
        if (fx <= 0 || fy <= 0 || width <= 0 || height <= 0)
        {
            Log.Warning($"Camera {Name}: intrinsics fx={fx} fy={fy} {width}x{height} ignored");
            return;
        }
        Intrinsics = new CameraIntrinsics(fx, fy, cx, cy, width, height);
    }

    public void SetProjectionFromIntrinsics(CameraIntrinsics k) => SetProjectionFromIntrinsics(k.Fx, k.Fy, k.Cx, k.Cy, k.Width, k.Height);
    public void ResetProjection() => Intrinsics = null;

    /// <summary>The intrinsics in use for a screen size (synthesised from the field of view when none are set).</summary>
    public CameraIntrinsics EffectiveIntrinsics(Vector2 screen)
    {
        if (Intrinsics is { } k) return k;
        float f = screen.Y / 2 / MathF.Tan(FieldOfView * MathF.PI / 360f);
        return new CameraIntrinsics(f, f, screen.X / 2, screen.Y / 2, (int)screen.X, (int)screen.Y);
    }

    /// <summary>How the camera picture maps onto the screen: scale and top-left offset (pixels, y down) of a cover fit.</summary>
    public (float scale, Vector2 offset) ImageToScreen(Vector2 screen)
    {
        var k = EffectiveIntrinsics(screen);
        float s = Math.Max(screen.X / k.Width, screen.Y / k.Height);
        return (s, new Vector2((screen.X - k.Width * s) / 2, (screen.Y - k.Height * s) / 2));
    }

    /// <summary>The part of the background picture that shows (pixels of the picture, y down), for a screen size.</summary>
    public Rect VisibleImageRect(Vector2 screen)
    {
        var (s, o) = ImageToScreen(screen);
        return new Rect(-o.X / s, -o.Y / s, screen.X / s, screen.Y / s);
    }

    Vector2 ScreenSize => new(Math.Max(1, Input.ScreenWidth), Math.Max(1, Input.ScreenHeight));

    /// <summary>World to this camera's local space.</summary>
    public Matrix4x4 WorldToCamera => Transform.WorldToLocal;

    /// <summary>Camera local space to clip space for a screen size (row vectors; the renderer transposes for GL).</summary>
    public Matrix4x4 ProjectionMatrix(Vector2 screen)
    {
        var k = EffectiveIntrinsics(screen);
        var (s, o) = ImageToScreen(screen);
        float n = NearClip, f = FarClip;
        var p = new Matrix4x4();
        p.M11 = -2 * s * k.Fx / screen.X;
        p.M31 = 2 * (s * k.Cx + o.X) / screen.X - 1;
        p.M22 = 2 * s * k.Fy / screen.Y;
        p.M32 = 1 - 2 * (s * k.Cy + o.Y) / screen.Y;
        p.M33 = (f + n) / (f - n);
        p.M43 = -2 * f * n / (f - n);
        p.M34 = 1;
        return p;
    }

    /// <summary>A world point on the screen: pixels with y up, and the depth along the view (negative: behind).</summary>
    public Vector3 WorldToScreenPoint(Vector3 world)
    {
        var screen = ScreenSize;
        var c = Vector3.Transform(world, WorldToCamera);
        var k = EffectiveIntrinsics(screen);
        var (s, o) = ImageToScreen(screen);
        if (MathF.Abs(c.Z) < 1e-9f) return new Vector3(float.NaN, float.NaN, 0);
        float u = k.Fx * -c.X / c.Z + k.Cx, v = k.Fy * -c.Y / c.Z + k.Cy;
        float sx = u * s + o.X, syDown = v * s + o.Y;
        return new Vector3(sx, screen.Y - syDown, c.Z);
    }

    /// <summary>The ray from the eye through a screen point (pixels, y up from the bottom).</summary>
    public Ray ScreenPointToRay(Vector2 screenPoint)
    {
        var screen = ScreenSize;
        var k = EffectiveIntrinsics(screen);
        var (s, o) = ImageToScreen(screen);
        float u = (screenPoint.X - o.X) / s, v = (screen.Y - screenPoint.Y - o.Y) / s;
        var dirCam = new Vector3(-(u - k.Cx) / k.Fx, -(v - k.Cy) / k.Fy, 1);
        var m = Transform.LocalToWorld;
        var origin = Vector3.Transform(Vector3.Zero, m);
        var dir = Vector3.TransformNormal(dirCam, m);
        return new Ray(origin, dir);
    }
}
