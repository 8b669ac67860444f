using System.Diagnostics;
using Rl = Raylib_cs;
using VellumarAR.Platform;

namespace VellumarAR.Desktop.Rendering;

/// <summary>
/// Draws the scene graph into the window each frame, inside the host's begin/end of drawing: each
/// active camera's picture and 3D scene, then the canvases. A reader only: it keeps GPU copies of
/// textures and fonts, never scene state of its own.
/// </summary>
public sealed class DesktopRenderer : IDisposable
{
    readonly Engine engine;
    readonly TextureCache textures = new();
    readonly FontCache fonts = new();
    readonly ScenePainter scene;
    readonly UiPainter ui;
    readonly Stopwatch watch = new();
    bool disposed;

    /// <summary>Milliseconds the last frame's drawing took on the CPU (the benchmark reads this).</summary>
    public double LastDrawMilliseconds { get; private set; }
    public int GpuTextureCount => textures.Count;
    /// <summary>Of that, the cameras' pictures and 3D scenes.</summary>
    public double SceneMilliseconds { get; private set; }

    public DesktopRenderer(Engine engine)
    {
        this.engine = engine;
        scene = new ScenePainter(textures);
        ui = new UiPainter(textures, fonts);
        engine.RenderFrame += Draw;
    }

    void Draw()
    {
        if (disposed) return;
        watch.Restart();
        int w = Math.Max(1, Input.ScreenWidth), h = Math.Max(1, Input.ScreenHeight);
        Canvas.ForceUpdateCanvases();
        foreach (var cam in Camera.AllActive())
        {
            try { scene.Draw(cam, w, h); }
            catch (Exception e) { Log.Error($"Drawing camera {cam.Name} failed: {e.Message}"); Log.Debug(e.ToString()); }
        }
        SceneMilliseconds = watch.Elapsed.TotalMilliseconds;
        try { ui.Draw(w, h); }
        catch (Exception e) { Log.Error("Drawing the UI failed: " + e.Message + "\n" + e); }
        textures.EndFrame();
        LastDrawMilliseconds = watch.Elapsed.TotalMilliseconds;
    }

    public void Dispose()
    {
        if (disposed) return;
        disposed = true;
        engine.RenderFrame -= Draw;
        scene.Dispose();
        fonts.Dispose();
        textures.Dispose();
    }
}
