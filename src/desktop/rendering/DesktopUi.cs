/*
 * Connects the gallery scene, drawing, clipboard and scripted input to an engine through static
 * state. Install registers the scene first; with a window it then creates the renderer and
 * clipboard delegates, which last until Application.Quitting. A script is read last, and its
 * runner hooks into the window's input override or, without a window, the headless input source.
 */
using Rl = Raylib_cs;
using VellumarAR.App;
using VellumarAR.Desktop.Gallery;
using VellumarAR.Desktop.Script;
using VellumarAR.Platform;

namespace VellumarAR.Desktop.Rendering;

/// <summary>
/// Plugs the UI side of the desktop into a host: the widget gallery scene, the renderer and the
/// window's clipboard (window only), and the <c>--script</c> runner on the host's input path.
/// </summary>
public static class DesktopUi
{
    /// <summary>
    /// Null until Install runs with a window, and again once the application quits.
    /// </summary>
    public static DesktopRenderer? Renderer { get; private set; }
    public static ScriptRunner? Script { get; private set; }

    /// <summary>Registers the debug scenes; call before the app registers its scenes.</summary>
    public static void RegisterScenes() => AppBootstrap.DebugScenes[GalleryScene.Name] = GalleryScene.Build;

    public static void Install(Engine engine, HostOptions options, DesktopHost? window, HeadlessHost? headless, Action<int> setExitCode)
    {
        RegisterScenes();
        if (window != null)
        {
            // A repeated Install must release the earlier renderer, which otherwise stays
            // subscribed to its engine's RenderFrame.
            Renderer?.Dispose();
            Renderer = new DesktopRenderer(engine);
            Clipboard.Get = () => Rl.Raylib.GetClipboardText_() ?? "";
            Clipboard.Set = text => Rl.Raylib.SetClipboardText(text);
            Application.Quitting += () => { Renderer?.Dispose(); Renderer = null; Clipboard.Get = null; Clipboard.Set = null; };
        }
        if (options.Script is { } path)
        {
            var steps = ScriptRunner.Read(path, out var error);
            // An unreadable script sets the failure exit code and leaves the renderer and
            // clipboard installed.
            if (steps == null)
            {
                Log.Error($"Script {path} not run: {error}");
                setExitCode(ScriptRunner.FailureExitCode);
                return;
            }
            // GetFullPath comes first so that a bare file name yields the current directory rather
            // than an empty string.
            var runner = new ScriptRunner(steps, Path.GetDirectoryName(Path.GetFullPath(path)) ?? ".", engine.UnscaledTime);
            runner.Failed += setExitCode;
            Script = runner;
            if (window != null)
            {
                runner.Screenshot = file => window.CaptureNextFrame(file);
                runner.ResizeWindow = window.Resize;
                runner.FirstDrawn = (target, file, fadingOut) => FirstDrawnCapture.Arm(engine, window, target, file, fadingOut);
                window.InputOverride = (ref InputFrame f) => runner.Apply(ref f, engine.UnscaledTime);
            }
            else if (headless != null)
            {
                // Captured before the replacement below; reading the property inside the lambda
                // would make it call itself.
                var previous = headless.InputSource;
                headless.InputSource = () =>
                {
                    var f = previous?.Invoke() ?? default;
                    // A frame without a size takes the headless screen's before the runner sees
                    // it.
                    if (f.ScreenWidth == 0) { f.ScreenWidth = headless.ScreenWidth; f.ScreenHeight = headless.ScreenHeight; }
                    runner.Apply(ref f, engine.UnscaledTime);
                    return f;
                };
            }
            Log.Debug($"Script {path}: {steps.Count} step(s)");
        }
    }
}
