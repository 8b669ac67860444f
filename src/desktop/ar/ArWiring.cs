using VellumarAR.Desktop.Script;
using VellumarAR.Platform;
using VellumarAR.Tracking;
using VellumarAR.Tracking.Runtime;

namespace VellumarAR.Desktop.Ar;

/// <summary>Puts the OpenCV engine behind the AR seam, follows script camera paths and, in the window, lets the user move the desk camera.</summary>
public static class ArWiring
{
    public static OpenCvArEngine? Engine { get; private set; }

    /// <summary>Threads OpenCV may use inside one call in the window (resizes, pyramids, feature work).</summary>
    public const int MaxOpenCvThreads = 2;

    public static void Install(Engine engine, HostOptions options, bool window)
    {
        var prints = PrintsFolder(options);
        Log.Debug(prints != null ? "Simulated desk prints: " + prints : "Simulated desk: no print folder found, using generated pictures");
        var ar = new OpenCvArEngine(new ArEngineOptions
        {
            Camera = options.Camera,
            DebugOverlay = options.DebugOverlay,
            // In the window the desk camera takes the window's shape, so its picture is shown whole and sharp.
            Sim = (window ? SimulatedDeskOptions.ForWindow(options.Width, options.Height) : new SimulatedDeskOptions()) with { ImageFolder = prints },
        });
        ar.Attach(engine);
        Engine = ar;
        if (window)
        {
            // OpenCV would otherwise run a worker per core inside each call, spinning while it waits for
            // work: the camera, tracker and detection threads are the parallelism the window needs.
            OpenCvSharp.Cv2.SetNumThreads(MaxOpenCvThreads);
            ar.PauseWithoutCameraObject = true;
            ar.ReportOnlyVisible = true;
            var shapedFor = (options.Width, options.Height);
            engine.FrameStarting += () =>
            {
                DeskControls.Apply(ar.Desk);
                // The desk camera keeps the window's shape when it is resized or turned.
                if (ar.Desk is { } desk && (Input.ScreenWidth, Input.ScreenHeight) != shapedFor)
                {
                    shapedFor = (Input.ScreenWidth, Input.ScreenHeight);
                    SimulatedDeskOptions.FollowWindow(desk, shapedFor.Item1, shapedFor.Item2);
                }
                // The camera rests while a panel covers its picture; the frame after it goes, it runs again.
                ar.PictureHidden = Rendering.DesktopUi.Renderer?.ScreenCovered ?? false;
            };
        }
        Application.Quitting += () =>
        {
            ar.Dispose();
            Engine = null;
        };
    }

    /// <summary>A script's camera step: the simulated desk follows the path.</summary>
    public static void FollowPath(OpenCvArEngine ar, CameraPathRequest request)
    {
        if (ar.Desk is not { } desk)
        {
            Log.Error("Camera path step: the camera is not the simulated desk");
            return;
        }
        try
        {
            var path = request.InlineJson != null ? CameraPath.Parse(request.InlineJson) : CameraPath.Load(request.Path!);
            desk.FollowPath(path);
            Log.Debug($"Camera follows a path of {path.Duration:0.##} s");
        }
        catch (Exception e) when (e is FormatException or System.Text.Json.JsonException or KeyNotFoundException or InvalidOperationException or ArgumentException)
        {
            Log.Error("Camera path not followed: " + e.Message);
        }
    }

    /// <summary>--prints DIR, else the demo server's print folder where run.sh keeps it, else none (generated pictures).</summary>
    static string? PrintsFolder(HostOptions options)
    {
        if (options.Extra.TryGetValue("prints", out var dir)) return Directory.Exists(dir) ? dir : null;
        var env = Environment.GetEnvironmentVariable("VELLUMAR_PRINTS");
        if (!string.IsNullOrEmpty(env) && Directory.Exists(env)) return env;
        var home = Environment.GetFolderPath(Environment.SpecialFolder.UserProfile);
        var serverDefault = Path.Combine(home, ".local", "share", "VellumarAR", "server", "print");
        return Directory.Exists(serverDefault) ? serverDefault : null;
    }
}

/// <summary>Keys and mouse that move the desk camera: arrows/WASD pan, Q/E orbit, R/F tilt, +/- or the wheel zoom, right drag orbits.</summary>
static class DeskControls
{
    static System.Numerics.Vector2 lastMouse;

    public static void Apply(SimulatedDesk? desk)
    {
        if (desk == null) return;
        float dt = Math.Min(Time.UnscaledDeltaTime, 0.1f);
        float pan = 40 * dt;
        if (Raylib_cs.Raylib.IsKeyDown(Raylib_cs.KeyboardKey.LeftShift)) pan *= 3;
        // Raylib is read directly: these keys belong to the camera, not to any field the app has focused.
        bool typing = EventSystem.Current?.SelectedObject?.GetComponent<InputField>() != null;
        if (!typing)
        {
            if (Key(Raylib_cs.KeyboardKey.Left) || Key(Raylib_cs.KeyboardKey.A)) desk.Pan(-pan, 0);
            if (Key(Raylib_cs.KeyboardKey.Right) || Key(Raylib_cs.KeyboardKey.D)) desk.Pan(pan, 0);
            if (Key(Raylib_cs.KeyboardKey.Up) || Key(Raylib_cs.KeyboardKey.W)) desk.Pan(0, pan);
            if (Key(Raylib_cs.KeyboardKey.Down) || Key(Raylib_cs.KeyboardKey.S)) desk.Pan(0, -pan);
            if (Key(Raylib_cs.KeyboardKey.Q)) desk.Orbit(-60 * dt, 0);
            if (Key(Raylib_cs.KeyboardKey.E)) desk.Orbit(60 * dt, 0);
            if (Key(Raylib_cs.KeyboardKey.R)) desk.Tilt(30 * dt);
            if (Key(Raylib_cs.KeyboardKey.F)) desk.Tilt(-30 * dt);
            if (Key(Raylib_cs.KeyboardKey.Equal) || Key(Raylib_cs.KeyboardKey.KpAdd)) desk.Zoom(1 - dt);
            if (Key(Raylib_cs.KeyboardKey.Minus) || Key(Raylib_cs.KeyboardKey.KpSubtract)) desk.Zoom(1 + dt);
        }
        float wheel = Raylib_cs.Raylib.GetMouseWheelMove();
        var mouse = Raylib_cs.Raylib.GetMousePosition();
        if (wheel != 0) desk.Zoom(wheel > 0 ? 0.9f : 1.1f);
        if (Raylib_cs.Raylib.IsMouseButtonDown(Raylib_cs.MouseButton.Right))
        {
            var d = mouse - lastMouse;
            desk.Orbit(-d.X * 0.3f, d.Y * 0.2f);
        }
        lastMouse = mouse;
    }

    static bool Key(Raylib_cs.KeyboardKey k) => Raylib_cs.Raylib.IsKeyDown(k);
}
