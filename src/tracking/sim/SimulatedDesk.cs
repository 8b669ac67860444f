using System.Numerics;
using OpenCvSharp;

namespace VellumarAR.Tracking;

/// <summary>A printed picture lying on the desk: centre (X, Z) in desk units, turned by Yaw about the vertical.</summary>
public sealed record DeskImage(string Name, RgbaImage Image, Vector2 Center, float YawDegrees = 0, float PrintedWidth = 20);

public sealed record SimulatedDeskOptions
{
    public int Width { get; init; } = 640;
    public int Height { get; init; } = 480;
    public double HorizontalFov { get; init; } = 60;
    public int Seed { get; init; } = 1;
    public double FrameRate { get; init; } = 30;
    /// <summary>Pictures to lay out; when null, <see cref="ImageFolder"/> or three generated ones.</summary>
    public IReadOnlyList<DeskImage>? Images { get; init; }
    public string? ImageFolder { get; init; }
    public CameraPath? Path { get; init; }
    public CameraPose StartPose { get; init; } = new(new Vector3(0, 48, 40), Vector3.Zero);
    public double NoiseSigma { get; init; } = 2.5;
    public bool MotionBlur { get; init; } = true;
    public bool LightingChange { get; init; } = true;

    /// <summary>
    /// A desk camera shaped like a window of <paramref name="width"/> × <paramref name="height"/>: the same
    /// view the default 640 × 480 camera gives when its picture covers that window, but rendered at the
    /// window's own size (at most <paramref name="maxPixels"/>), so nothing is cropped away or scaled up.
    /// </summary>
    public static SimulatedDeskOptions ForWindow(int width, int height, int maxPixels = 540 * 960)
    {
        var standard = new SimulatedDeskOptions();
        double cover = Math.Max((double)width / standard.Width, (double)height / standard.Height);
        double focal = standard.Width / 2.0 / Math.Tan(standard.HorizontalFov * Math.PI / 360) * cover;
        double shrink = Math.Min(1, Math.Sqrt((double)maxPixels / ((double)width * height)));
        int w = Math.Max(64, (int)Math.Round(width * shrink)), h = Math.Max(64, (int)Math.Round(height * shrink));
        return standard with { Width = w, Height = h, HorizontalFov = 2 * Math.Atan(width / 2.0 / focal) * 180 / Math.PI };
    }

    /// <summary>Gives <paramref name="desk"/> the camera <see cref="ForWindow"/> makes for a window now of that size.</summary>
    public static void FollowWindow(SimulatedDesk desk, int width, int height, int maxPixels = 540 * 960)
    {
        if (width <= 0 || height <= 0) return; // a minimised window keeps the last shape
        var shape = ForWindow(width, height, maxPixels);
        desk.Reshape(shape.Width, shape.Height, shape.HorizontalFov);
    }
}

/// <summary>
/// The simulated camera: printed pictures on a textured desk seen in perspective by a virtual camera
/// with known intrinsics, with changing light, sensor noise and motion blur. Deterministic for a seed
/// (time is frame index ÷ frame rate), and headless.
/// Desk axes: Y up, the desk is the plane Y = 0; a picture with yaw 0 has its top edge towards −Z,
/// so the default camera (at +Z, looking down at the origin) sees it upright.
/// </summary>
public sealed class SimulatedDesk : ICameraSource
{
    public const float DeskHalfSize = 160;   // desk units from the centre to each edge
    const int DeskTexturePixels = 2048;      // desk texture resolution (about 6 px per desk unit)
    const int MaxPictureSide = 1024;         // pictures are kept at most this large for rendering
    static readonly Scalar WallColour = new(120, 110, 100);

    readonly object gate = new();
    readonly SimulatedDeskOptions options;
    readonly MipImage desk;
    // Prints read from a folder keep only their size here (their pixels live in the mip levels) and are
    // read again from their file when someone asks for them: a dozen full pictures held for nothing was
    // most of the app's managed heap.
    readonly List<(DeskImage Print, MipImage Mip, string? File)> pictures = [];
    Mat noise;
    /// <summary>The picture's size and lens now; a window that changes shape reshapes the camera.</summary>
    volatile Shape shape;

    sealed record Shape(int Width, int Height, CameraIntrinsics Intrinsics);
    readonly Random noiseOffsets;
    CameraPose manualPose;
    long index;

    public SimulatedDesk(SimulatedDeskOptions? options = null)
    {
        this.options = options ?? new SimulatedDeskOptions();
        shape = new Shape(this.options.Width, this.options.Height, CameraIntrinsics.FromFov(this.options.Width, this.options.Height, this.options.HorizontalFov));
        manualPose = this.options.StartPose;
        using (var tex = Procedural.DeskTexture(this.options.Seed, DeskTexturePixels, DeskTexturePixels)) desk = new MipImage(tex);
        var loaded = this.options.Images == null ? LoadFolder(this.options.ImageFolder) : null;
        var prints = this.options.Images ?? loaded?.Select(l => l.Print).ToList() ?? DefaultImages(this.options.Seed);
        for (var i = 0; i < prints.Count; i++)
        {
            var print = prints[i];
            using var bgr = print.Image.ToBgr();
            var scale = Math.Min(1.0, (double)MaxPictureSide / Math.Max(bgr.Width, bgr.Height));
            using var small = new Mat();
            Cv2.Resize(bgr, small, new Size(0, 0), scale, scale, InterpolationFlags.Area);
            var file = loaded?[i].File;
            var kept = file == null ? print : print with { Image = new RgbaImage([], print.Image.Width, print.Image.Height) };
            pictures.Add((kept, new MipImage(small), file));
        }
        noise = MakeNoise(this.options.Seed, this.options.Width + 64, this.options.Height + 64, this.options.NoiseSigma);
        noiseOffsets = new Random(this.options.Seed * 7919 + 1);
        Description = $"sim {this.options.Width}x{this.options.Height}, {pictures.Count} pictures";
    }

    public string Description { get; }
    public CameraIntrinsics Intrinsics => shape.Intrinsics;

    /// <summary>
    /// From the next frame on, pictures of <paramref name="width"/> × <paramref name="height"/> through a lens of
    /// that horizontal field of view (the pose, the prints and the path carry on).
    /// </summary>
    public void Reshape(int width, int height, double horizontalFov)
    {
        if (width < 16 || height < 16 || !(horizontalFov is > 1 and < 179))
            throw new ArgumentOutOfRangeException(nameof(width), $"{width}x{height} at {horizontalFov}° is no camera");
        var lens = CameraIntrinsics.FromFov(width, height, horizontalFov);
        if (shape.Intrinsics == lens) return;
        shape = new Shape(width, height, lens);
        TrackingLog.Debug($"sim: camera reshaped to {width}x{height}, {horizontalFov:0.#}°");
    }
    public double FrameRate => options.FrameRate;
    /// <summary>The prints on the desk with their pictures (a folder's are read again from their files).</summary>
    public IReadOnlyList<DeskImage> Pictures => pictures.Select(p => p.File == null ? p.Print : p.Print with { Image = Reload(p.File, p.Mip) }).ToList();

    static RgbaImage Reload(string file, MipImage mip)
    {
        try { return RgbaImage.Load(file); }
        catch (IOException e)
        {
            TrackingLog.Warning($"sim: cannot read '{file}' again ({e.Message}); giving the picture as drawn");
            TrackingLog.Debug(e.ToString());
            return RgbaImage.FromBgr(mip.Levels[0]);
        }
    }

    /// <summary>The camera pose when no scripted path drives it; the window's keys and mouse move it.</summary>
    public CameraPose Pose
    {
        get { lock (gate) return manualPose; }
        set { lock (gate) manualPose = value; }
    }

    /// <summary>Turns the camera about the point it looks at (degrees; pitch is clamped above the desk).</summary>
    public void Orbit(float yawDegrees, float pitchDegrees)
    {
        lock (gate)
        {
            var offset = manualPose.Eye - manualPose.Look;
            var r = offset.Length();
            var yaw = MathF.Atan2(offset.X, offset.Z) + yawDegrees * MathF.PI / 180;
            var pitch = Math.Clamp(MathF.Asin(offset.Y / r) + pitchDegrees * MathF.PI / 180, 0.15f, 1.55f);
            var eye = manualPose.Look + r * new Vector3(MathF.Cos(pitch) * MathF.Sin(yaw), MathF.Sin(pitch), MathF.Cos(pitch) * MathF.Cos(yaw));
            manualPose = manualPose with { Eye = eye };
        }
    }

    /// <summary>Moves eye and look together along the desk (desk units, in the camera's own left/right and forward).</summary>
    public void Pan(float right, float forward)
    {
        lock (gate)
        {
            var f = manualPose.Look - manualPose.Eye; f.Y = 0;
            f = f.LengthSquared() < 1e-6f ? -Vector3.UnitZ : Vector3.Normalize(f);
            var r = new Vector3(-f.Z, 0, f.X);
            var d = r * right + f * forward;
            manualPose = new CameraPose(manualPose.Eye + d, manualPose.Look + d);
        }
    }

    /// <summary>Moves the eye towards (factor below 1) or away from the point it looks at.</summary>
    public void Zoom(float factor)
    {
        lock (gate)
        {
            var offset = (manualPose.Eye - manualPose.Look) * Math.Clamp(factor, 0.2f, 5f);
            if (offset.Length() < 5) offset = Vector3.Normalize(offset) * 5;
            manualPose = manualPose with { Eye = manualPose.Look + offset };
        }
    }

    /// <summary>Tilts the view up or down by moving the look point (degrees).</summary>
    public void Tilt(float degrees)
    {
        lock (gate)
        {
            var offset = manualPose.Look - manualPose.Eye;
            var len = offset.Length();
            var yaw = MathF.Atan2(offset.X, offset.Z);
            var pitch = Math.Clamp(MathF.Asin(offset.Y / len) + degrees * MathF.PI / 180, -1.55f, 0.3f);
            manualPose = manualPose with { Look = manualPose.Eye + len * new Vector3(MathF.Cos(pitch) * MathF.Sin(yaw), MathF.Sin(pitch), MathF.Cos(pitch) * MathF.Cos(yaw)) };
        }
    }

    public CameraFrame? Read()
    {
        long i;
        lock (gate) i = index++;
        var t = i / options.FrameRate;
        return Render(PoseAt(t), PoseAt(t - 0.5 / options.FrameRate), t, i);
    }

    CameraPose PoseAt(double t)
    {
        CameraPath? scripted; double start;
        lock (gate) { scripted = followed; start = followedFrom; }
        if (scripted != null) return scripted.At(t - start);
        return options.Path?.At(t) ?? Pose;
    }

    CameraPath? followed;
    double followedFrom;

    /// <summary>
    /// Follows <paramref name="path"/> from now on (its time 0 is the next frame); null returns to the
    /// path of the options, or to the manual pose when they have none.
    /// </summary>
    public void FollowPath(CameraPath? path)
    {
        lock (gate)
        {
            followed = path;
            followedFrom = index / options.FrameRate;
        }
    }

    /// <summary>Renders one frame for a pose; <paramref name="previous"/> is the pose half an exposure earlier (motion blur).</summary>
    public CameraFrame Render(CameraPose pose, CameraPose previous, double t, long frameIndex)
    {
        var (width, height, intrinsics) = shape;
        var cam = new DeskCamera(pose, intrinsics);
        var frame = new Mat(height, width, MatType.CV_8UC3, WallColour);
        DrawDesk(frame, cam);
        var truth = new List<TruthTarget>();
        foreach (var (print, mip, _) in pictures)
        {
            var h = PictureHomography(cam, print, mip.Width, mip.Height, out var inFront);
            if (!inFront) continue;
            PlanarRenderer.Composite(frame, mip, h);
            // Truth in the pixel grid of the picture as registered (its own resolution).
            var hTruth = PictureHomography(cam, print, print.Image.Width, print.Image.Height, out _);
            var cornersEdge = new[] { PlanarRenderer.Apply(hTruth, -0.5, -0.5), PlanarRenderer.Apply(hTruth, print.Image.Width - 0.5, -0.5),
                PlanarRenderer.Apply(hTruth, print.Image.Width - 0.5, print.Image.Height - 0.5), PlanarRenderer.Apply(hTruth, -0.5, print.Image.Height - 0.5) };
            var coverage = Math.Abs(PlanarRenderer.SignedArea(cornersEdge)) * PlanarRenderer.VisibleFraction(cornersEdge, width, height) / (width * height);
            var inside = cornersEdge.All(c => c.X >= 0 && c.Y >= 0 && c.X < width && c.Y < height);
            truth.Add(new TruthTarget(print.Name, cornersEdge, coverage, inside));
        }
        Finish(frame, cam, new DeskCamera(previous, intrinsics), intrinsics, t);
        return new CameraFrame(frameIndex, t, frame, intrinsics, truth);
    }

    /// <summary>Picture pixel centres (x, y) → frame pixels, for a picture sampled at width×height.</summary>
    static double[] PictureHomography(DeskCamera cam, DeskImage print, int width, int height, out bool inFront)
    {
        var yaw = print.YawDegrees * MathF.PI / 180;
        var rot = Matrix4x4.CreateRotationY(yaw);
        var printedHeight = print.PrintedWidth * print.Image.Height / print.Image.Width;
        var centre = new Vector3(print.Center.X, 0, print.Center.Y);
        var origin = centre + Vector3.TransformNormal(new Vector3(-print.PrintedWidth / 2, 0, -printedHeight / 2), rot);
        var a = Vector3.TransformNormal(new Vector3(print.PrintedWidth / width, 0, 0), rot);
        var b = Vector3.TransformNormal(new Vector3(0, 0, printedHeight / height), rot);
        inFront = true;
        foreach (var (u, v) in new[] { (0f, 0f), (width, 0f), (width, (float)height), (0f, height) })
            if (cam.ToCamera(origin + u * a + v * b).Z < 0.5f) inFront = false;
        // Pixel centre x sits at x + 0.5 picture cells from the picture's edge.
        return PlanarRenderer.Multiply(cam.PlaneHomography(origin, a, b), [1, 0, 0.5, 0, 1, 0.5, 0, 0, 1]);
    }

    void DrawDesk(Mat frame, DeskCamera cam)
    {
        const float s = 2 * DeskHalfSize / DeskTexturePixels;
        var h = PlanarRenderer.Multiply(cam.PlaneHomography(new Vector3(-DeskHalfSize, 0, -DeskHalfSize), new Vector3(s, 0, 0), new Vector3(0, 0, s)), [1, 0, 0.5, 0, 1, 0.5, 0, 0, 1]);
        PlanarRenderer.Composite(frame, desk, h);
        // Above the horizon the warp wraps around behind the camera: paint the wall there.
        int width = frame.Width, height = frame.Height;
        for (var y = 0; y < height; y++)
        {
            double y0 = cam.RayDownwardness(0, y), y1 = cam.RayDownwardness(width - 1, y);
            bool bad0 = y0 <= 0, bad1 = y1 <= 0;
            if (!bad0 && !bad1) continue;
            var xz = bad0 && bad1 ? 0 : (int)Math.Clamp(y0 / (y0 - y1) * (width - 1), 0, width);
            var rect = bad0 && bad1 ? new Rect(0, y, width, 1) : bad0 ? new Rect(0, y, xz, 1) : new Rect(xz, y, width - xz, 1);
            if (rect.Width <= 0) continue;
            using var part = new Mat(frame, rect);
            part.SetTo(WallColour);
        }
    }

    void Finish(Mat frame, DeskCamera cam, DeskCamera before, CameraIntrinsics intrinsics, double t)
    {
        if (options.LightingChange)
        {
            // Slow overall change plus a light gradient that turns across the picture.
            var gain = 1 + 0.18 * Math.Sin(2 * Math.PI * t / 6.0);
            var angle = t * 0.4;
            int width = frame.Width, height = frame.Height;
            using var ramp = new Mat(height, width, MatType.CV_8UC3);
            var row = new byte[width * 3];
            double dx = Math.Cos(angle) / width, dy = Math.Sin(angle) / height;
            for (var y = 0; y < height; y++)
            {
                for (var x = 0; x < width; x++)
                {
                    var v = (byte)Math.Clamp(128 * gain * (1 + 0.25 * ((x - width / 2) * dx + (y - height / 2) * dy)), 0, 255);
                    row[x * 3] = row[x * 3 + 1] = row[x * 3 + 2] = v;
                }
                System.Runtime.InteropServices.Marshal.Copy(row, 0, ramp.Ptr(y), row.Length);
            }
            Cv2.Multiply(frame, ramp, frame, 1.0 / 128);
        }
        if (options.MotionBlur)
        {
            var c = new Point2f((float)intrinsics.Cx, (float)intrinsics.Cy);
            var centreNow = cam.Project(Ray(before, c));
            var shift = new Point2f(c.X - centreNow.X, c.Y - centreNow.Y);
            var length = Math.Sqrt(shift.X * shift.X + shift.Y * shift.Y);
            if (double.IsFinite(length) && length >= 1.5) MotionBlurKernel(frame, shift, Math.Min(length, 25));
        }
        Cv2.GaussianBlur(frame, frame, new Size(3, 3), 0.6); // lens softness
        if (options.NoiseSigma > 0)
        {
            int ox, oy;
            Mat grain;
            lock (noiseOffsets)
            {
                // Grown past the grain made so far (a window turned or enlarged): a larger one, square so that
                // turning back needs none.
                if (noise.Width < frame.Width + 64 || noise.Height < frame.Height + 64)
                {
                    int side = Math.Max(Math.Max(noise.Width, noise.Height), Math.Max(frame.Width, frame.Height) + 64);
                    noise = MakeNoise(options.Seed, side, side, options.NoiseSigma);
                }
                grain = noise;
                ox = noiseOffsets.Next(64); oy = noiseOffsets.Next(64);
            }
            using var window = new Mat(grain, new Rect(ox, oy, frame.Width, frame.Height));
            using var noisy = new Mat();
            Cv2.Add(frame, window, noisy, null, MatType.CV_8UC3.Value);
            noisy.CopyTo(frame);
        }
    }

    /// <summary>Desk point seen at pixel p by a camera (where the blur streak comes from).</summary>
    static Vector3 Ray(DeskCamera cam, Point2f p)
    {
        // Intersect the viewing ray through p with the desk plane Y = 0 (by bisection on the projection: cheap and robust).
        var inv = PlanarRenderer.Invert(cam.PlaneHomography(Vector3.Zero, Vector3.UnitX, Vector3.UnitZ));
        var q = PlanarRenderer.Apply(inv, p.X, p.Y);
        return new Vector3(q.X, 0, q.Y);
    }

    static void MotionBlurKernel(Mat frame, Point2f shift, double length)
    {
        var size = (int)Math.Ceiling(length) | 1;
        using var kernel = new Mat(size, size, MatType.CV_32FC1, Scalar.All(0));
        var dir = new Point2f((float)(shift.X / length), (float)(shift.Y / length));
        var half = size / 2;
        Cv2.Line(kernel, new Point((int)Math.Round(half - dir.X * half), (int)Math.Round(half - dir.Y * half)),
            new Point((int)Math.Round(half + dir.X * half), (int)Math.Round(half + dir.Y * half)), Scalar.All(1), 1, LineTypes.AntiAlias);
        var sum = Cv2.Sum(kernel).Val0;
        if (sum <= 0) return;
        kernel.ConvertTo(kernel, MatType.CV_32FC1, 1 / sum);
        Cv2.Filter2D(frame, frame, -1, kernel);
    }

    static Mat MakeNoise(int seed, int width, int height, double sigma)
    {
        var rng = new Random(seed * 31 + 17);
        var values = new short[width * height * 3];
        for (var i = 0; i < values.Length; i += 2)
        {
            // Box-Muller: two normal samples per pair of uniforms.
            var u1 = 1 - rng.NextDouble(); var u2 = rng.NextDouble();
            var r = Math.Sqrt(-2 * Math.Log(u1)) * sigma;
            values[i] = (short)Math.Round(r * Math.Cos(2 * Math.PI * u2));
            if (i + 1 < values.Length) values[i + 1] = (short)Math.Round(r * Math.Sin(2 * Math.PI * u2));
        }
        var m = new Mat(height, width, MatType.CV_16SC3);
        System.Runtime.InteropServices.Marshal.Copy(values, 0, m.Data, values.Length);
        return m;
    }

    static IReadOnlyList<(DeskImage Print, string File)>? LoadFolder(string? folder)
    {
        if (string.IsNullOrEmpty(folder)) return null;
        if (!Directory.Exists(folder))
        {
            TrackingLog.Warning($"sim: picture folder '{folder}' does not exist; showing generated pictures");
            return null;
        }
        var files = Directory.EnumerateFiles(folder).Where(IsImageFile).Order(StringComparer.Ordinal).ToList();
        var list = new List<(DeskImage, string)>();
        foreach (var f in files)
        {
            try { list.Add((new DeskImage(Path.GetFileNameWithoutExtension(f), RgbaImage.Load(f), GridSpot(list.Count, files.Count)), f)); }
            catch (Exception e) { TrackingLog.Warning($"sim: skipping '{f}': {e.Message}"); TrackingLog.Debug(e.ToString()); }
        }
        return list.Count > 0 ? list : null;
    }

    public static bool IsImageFile(string f) =>
        Path.GetExtension(f).ToLowerInvariant() is ".png" or ".jpg" or ".jpeg" or ".bmp" or ".webp";

    /// <summary>Lays pictures out in rows of three, 28 desk units apart, centred on the origin.</summary>
    public static Vector2 GridSpot(int i, int count)
    {
        const float spacing = 28;
        var columns = Math.Min(3, Math.Max(1, count));
        var rows = (count + columns - 1) / columns;
        return new Vector2((i % columns - (columns - 1) / 2f) * spacing, (i / columns - (rows - 1) / 2f) * spacing);
    }

    static IReadOnlyList<DeskImage> DefaultImages(int seed)
    {
        var list = new List<DeskImage>();
        for (var i = 0; i < 3; i++)
        {
            using var m = Procedural.RichTexture(seed * 100 + i, 512, i == 1 ? 384 : 512);
            list.Add(new DeskImage($"sim-{(char)('a' + i)}", RgbaImage.FromBgr(m), GridSpot(i, 3)));
        }
        return list;
    }

    public void Dispose()
    {
        desk.Dispose();
        foreach (var p in pictures) p.Mip.Dispose();
        noise.Dispose();
    }
}
