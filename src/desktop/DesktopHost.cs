using System.Numerics;
using Raylib_cs;
using VellumarAR.Platform;

namespace VellumarAR.Desktop;

/// <summary>
/// Runs the frame loop in a Raylib window. Input is read at the start of each frame; drawing starts
/// when the engine reaches its render phase and the frame is presented after end-of-frame routines,
/// so they (and screenshots) can read the back buffer of the frame just drawn.
/// </summary>
public sealed class DesktopHost : IDisposable
{
    public Engine Engine { get; }
    readonly List<(string Path, double At)> screenshots;
    readonly List<Action<string>> pendingCaptures = new();
    bool drawing;
    bool windowOpen;
    int portraitW, portraitH;
    ScreenOrientation? pendingOrientation;

    /// <summary>
    /// While this says the window shows nothing that moves by itself (an opaque panel over the camera), frames
    /// go at <see cref="IdleFrameRate"/> once no input came for <see cref="IdleAfterSeconds"/>; input brings
    /// the full rate back on the next frame.
    /// </summary>
    public Func<bool>? MayIdle { get; set; }
    public int IdleFrameRate { get; set; } = 10;
    public double IdleAfterSeconds { get; set; } = 2;
    /// <summary>The rate the loop paces the current frame at (lower while idle).</summary>
    public int PacedFrameRate { get; private set; } = 60;
    double lastInput;
    InputFrame previousInput;

    /// <summary>Background colour cleared before the renderers draw.</summary>
    public Raylib_cs.Color ClearColor { get; set; } = new(18, 20, 26, 255);

    public DesktopHost(HostOptions options)
    {
        portraitW = options.Width;
        portraitH = options.Height;
        screenshots = options.Screenshots.OrderBy(s => s.At).ToList();
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        // Multisampling is opt-in: without a GPU (software GL) it costs about half a core by itself.
        Raylib.SetConfigFlags(options.Extra.ContainsKey("msaa") ? ConfigFlags.ResizableWindow | ConfigFlags.Msaa4xHint : ConfigFlags.ResizableWindow);
        WindowOpening.Open(portraitW, portraitH, "VellumarAR");
        windowOpen = Raylib.IsWindowReady();
        if (!windowOpen) throw new InvalidOperationException("The window could not be opened (is a display available?)");
        Raylib.SetExitKey(KeyboardKey.Null); // Escape belongs to the app, not to the window
        Engine = new Engine(new RealClock());
        Engine.TargetFrameRate = 60;
        Engine.FrameStarting += ReadInput;
        Engine.RenderFrame += BeginDraw; // first subscriber: renderers subscribe after the host exists
        Engine.RenderFinished += FlushDrawing;
        Engine.FrameEnded += EndDraw;
        Screen.OrientationChanged += o => pendingOrientation = o;
    }

    /// <summary>Resizes the window as a user dragging its edge would (the next frame has the new size).</summary>
    public void Resize(int width, int height) => Raylib.SetWindowSize(width, height);

    /// <summary>Queues a capture of the next presented frame; the callback gets the PNG path.</summary>
    public void CaptureNextFrame(string path, Action<string>? done = null) =>
        pendingCaptures.Add(p => { SaveScreen(path); done?.Invoke(p); });

    public int Run(double? quitAfter)
    {
        var start = Engine.UnscaledTime;
        int lastFps = -1;
        while (!Engine.QuitRequested)
        {
            if (Raylib.WindowShouldClose()) { Log.Debug("Window closed"); break; }
            if (quitAfter is { } q && Engine.UnscaledTime - start >= q) break;
            int want = Engine.TargetFrameRate > 0 ? Engine.TargetFrameRate : 60;
            if (Engine.UnscaledTime - lastInput > IdleAfterSeconds && MayIdle?.Invoke() == true) want = Math.Min(want, IdleFrameRate);
            PacedFrameRate = want;
            if (want != lastFps)
            {
                lastFps = want;
                Raylib.SetTargetFPS(want);
            }
            ApplyOrientation();
            Engine.Frame();
            if (drawing) EndDraw(); // a frame that ended before its render phase still presents
        }
        // Also after the window's close button: the window stays up while the last requests finish.
        Application.Shutdown(() =>
        {
            Engine.Frame();
            if (drawing) EndDraw();
        });
        return 0;
    }

    void ApplyOrientation()
    {
        if (pendingOrientation is not { } o) return;
        pendingOrientation = null;
        int w = Raylib.GetScreenWidth(), h = Raylib.GetScreenHeight();
        bool portrait = h >= w;
        if (o == ScreenOrientation.Portrait && !portrait || o == ScreenOrientation.Landscape && portrait)
            Raylib.SetWindowSize(h, w);
    }

    // Read every frame: the lists and the button array are reused, text is made only when typed.
    readonly List<Key> held = new(), pressed = new();
    readonly bool[] mouseButtons = new bool[3];
    readonly System.Text.StringBuilder typed = new();

    void ReadInput()
    {
        int w = Raylib.GetScreenWidth(), h = Raylib.GetScreenHeight();
        var m = Raylib.GetMousePosition();
        held.Clear();
        pressed.Clear();
        typed.Clear();
        foreach (var (rk, k) in KeyMap) if (Raylib.IsKeyDown(rk)) held.Add(k);
        foreach (var (rk, k) in KeyMap) if (Raylib.IsKeyPressedRepeat(rk)) pressed.Add(k);
        for (int c = Raylib.GetCharPressed(); c != 0; c = Raylib.GetCharPressed())
            if (c >= 32) typed.Append(char.ConvertFromUtf32(c));
        mouseButtons[0] = Raylib.IsMouseButtonDown(MouseButton.Left);
        mouseButtons[1] = Raylib.IsMouseButtonDown(MouseButton.Right);
        mouseButtons[2] = Raylib.IsMouseButtonDown(MouseButton.Middle);
        var frame = new InputFrame
        {
            ScreenWidth = w,
            ScreenHeight = h,
            MousePosition = new Vector2(m.X, h - m.Y),
            ScrollDelta = Raylib.GetMouseWheelMoveV(),
            MouseButtons = mouseButtons,
            KeysHeld = held,
            KeysPressed = pressed,
            Typed = typed.Length == 0 ? "" : typed.ToString(),
        };
        InputOverride?.Invoke(ref frame);
        if (IsActivity(frame, previousInput)) lastInput = Engine.UnscaledTime;
        previousInput = frame;
        Input.Feed(frame);
    }

    static bool IsActivity(in InputFrame now, in InputFrame before) =>
        now.MousePosition != before.MousePosition || now.ScrollDelta != System.Numerics.Vector2.Zero || now.KeysHeld?.Count > 0 || now.KeysPressed?.Count > 0
        || !string.IsNullOrEmpty(now.Typed) || (now.MouseButtons?.Any(b => b) ?? false)
        || now.ScreenWidth != before.ScreenWidth || now.ScreenHeight != before.ScreenHeight;

    public delegate void InputFilter(ref InputFrame frame);

    /// <summary>The script runner injects synthetic input here, through the same path as the real devices.</summary>
    public InputFilter? InputOverride { get; set; }

    void BeginDraw()
    {
        if (drawing) return;
        Raylib.BeginDrawing();
        Raylib.ClearBackground(ClearColor);
        drawing = true;
    }

    // Drawing is batched: what is still queued is not in the back buffer yet, so screen reads would miss it.
    void FlushDrawing()
    {
        if (drawing) Rlgl.DrawRenderBatchActive();
    }

    void EndDraw()
    {
        FlushDrawing();
        if (!drawing) return;
        var t = Engine.UnscaledTime;
        while (screenshots.Count > 0 && screenshots[0].At <= t)
        {
            SaveScreen(screenshots[0].Path);
            screenshots.RemoveAt(0);
        }
        if (pendingCaptures.Count > 0)
        {
            var list = pendingCaptures.ToArray();
            pendingCaptures.Clear();
            foreach (var c in list) c("");
        }
        Raylib.EndDrawing();
        drawing = false;
    }

    static void SaveScreen(string path)
    {
        try
        {
            var full = Path.GetFullPath(path);
            Directory.CreateDirectory(Path.GetDirectoryName(full)!);
            var img = Raylib.LoadImageFromScreen();
            bool ok;
            try { ok = WritePng(img, full); }
            finally { Raylib.UnloadImage(img); }
            if (ok) Log.Debug("Screenshot " + full);
            else Log.Error("Screenshot could not be written: " + full);
        }
        catch (Exception e) { Log.Error("Screenshot failed: " + e.Message); Log.Debug(e.ToString()); }
    }

    // The window's own PNG writer took a quarter of the frame loop's time in scripted runs; OpenCV's at its
    // fastest level writes the same pixels several times quicker.
    static unsafe bool WritePng(Raylib_cs.Image img, string path)
    {
        if (img.Format != PixelFormat.UncompressedR8G8B8A8) return Raylib.ExportImage(img, path);
        using var rgba = OpenCvSharp.Mat.FromPixelData(img.Height, img.Width, OpenCvSharp.MatType.CV_8UC4, (IntPtr)img.Data);
        using var bgra = new OpenCvSharp.Mat();
        OpenCvSharp.Cv2.CvtColor(rgba, bgra, OpenCvSharp.ColorConversionCodes.RGBA2BGRA);
        return OpenCvSharp.Cv2.ImWrite(path, bgra, new OpenCvSharp.ImageEncodingParam(OpenCvSharp.ImwriteFlags.PngCompression, 1));
    }

    public void Dispose()
    {
        Engine.Dispose();
        if (windowOpen) Raylib.CloseWindow();
        windowOpen = false;
        Input.Reset();
    }

    static readonly (KeyboardKey, Key)[] KeyMap =
    {
        (KeyboardKey.Enter, Key.Enter), (KeyboardKey.KpEnter, Key.Enter), (KeyboardKey.Escape, Key.Escape),
        (KeyboardKey.Backspace, Key.Backspace), (KeyboardKey.Delete, Key.Delete), (KeyboardKey.Tab, Key.Tab),
        (KeyboardKey.Left, Key.Left), (KeyboardKey.Right, Key.Right), (KeyboardKey.Up, Key.Up), (KeyboardKey.Down, Key.Down),
        (KeyboardKey.Home, Key.Home), (KeyboardKey.End, Key.End), (KeyboardKey.Space, Key.Space),
        (KeyboardKey.LeftShift, Key.LeftShift), (KeyboardKey.RightShift, Key.RightShift),
        (KeyboardKey.LeftControl, Key.LeftControl), (KeyboardKey.RightControl, Key.RightControl),
        (KeyboardKey.A, Key.A), (KeyboardKey.C, Key.C), (KeyboardKey.V, Key.V), (KeyboardKey.X, Key.X), (KeyboardKey.Z, Key.Z),
        (KeyboardKey.W, Key.W), (KeyboardKey.S, Key.S), (KeyboardKey.D, Key.D), (KeyboardKey.Q, Key.Q), (KeyboardKey.E, Key.E),
        (KeyboardKey.R, Key.R), (KeyboardKey.F, Key.F), (KeyboardKey.PageUp, Key.PageUp), (KeyboardKey.PageDown, Key.PageDown),
        (KeyboardKey.Equal, Key.Plus), (KeyboardKey.KpAdd, Key.Plus), (KeyboardKey.Minus, Key.Minus), (KeyboardKey.KpSubtract, Key.Minus),
        (KeyboardKey.F1, Key.F1), (KeyboardKey.F2, Key.F2),
    };
}
