using System.Globalization;
using System.Numerics;
using System.Text.Json;
using VellumarAR.Platform;

namespace VellumarAR.Desktop.Script;

/// <summary>
/// Writes the window on the first frame the contents below a target are drawn after a frame they were
/// not (or, fading out, the first frame they are drawn part way out), together with what the app held on
/// that very frame: the target's outline and each drawn content's outline in window pixels (y down), their
/// alpha and the fade level. A screenshot taken after a found event lands frames later; this is the frame
/// a viewer sees first.
/// </summary>
public sealed class FirstDrawnCapture
{
    readonly Engine engine;
    readonly DesktopHost host;
    readonly string target, path;
    readonly bool fadingOut;
    bool sawUndrawn, sawDrawn;

    FirstDrawnCapture(Engine engine, DesktopHost host, string target, string path, bool fadingOut)
    {
        (this.engine, this.host, this.target, this.path, this.fadingOut) = (engine, host, target, path, fadingOut);
    }

    /// <summary>Watches from the next drawn frame on; the PNG goes to <paramref name="path"/>, the facts beside it (.json).</summary>
    public static void Arm(Engine engine, DesktopHost host, string target, string path, bool fadingOut = false)
    {
        var capture = new FirstDrawnCapture(engine, host, target, path, fadingOut);
        engine.RenderFinished += capture.Check;
        Log.Debug(fadingOut ? $"Waiting for {target} to fade out" : $"Waiting for the first drawn frame of {target}");
    }

    // After the renderers drew this frame: the scene is as they saw it.
    void Check()
    {
        try
        {
            var behaviour = SceneObject.FindObjectsOfType<ImageTargetBehaviour>().FirstOrDefault(t => t.TrackableName == target || t.Name == target);
            var camera = Camera.Main;
            if (behaviour == null || camera == null) return;
            var drawn = Drawn(behaviour, camera);
            if (fadingOut)
            {
                // A frame longer than the whole fade takes them out at once: said so, with its length.
                if (drawn.Count == 0 && sawDrawn) { engine.RenderFinished -= Check; Write(behaviour, camera, drawn, picture: false); return; }
                sawDrawn |= drawn.Count > 0;
                if (drawn.Count == 0 || behaviour.GetComponent<ContentFade>() is not { FadingOut: true, Level: > 0 and < 1 }) return;
            }
            else
            {
                if (drawn.Count == 0) { sawUndrawn = true; return; }
                if (!sawUndrawn) return;
            }
            engine.RenderFinished -= Check;
            Write(behaviour, camera, drawn);
        }
        catch (Exception e)
        {
            engine.RenderFinished -= Check;
            Log.Error($"The {(fadingOut ? "fading" : "first drawn")} frame of {target} could not be written: {e.Message}");
            Log.Debug(e.ToString());
        }
    }

    /// <summary>The renderers below the target the painter drew this frame with some alpha and some size on screen.</summary>
    static List<(MeshRenderer Renderer, Vector2[] Outline)> Drawn(ImageTargetBehaviour behaviour, Camera camera)
    {
        var list = new List<(MeshRenderer, Vector2[])>();
        foreach (var r in behaviour.GetComponentsInChildren<MeshRenderer>())
        {
            if (!r.IsVisible || r.Mesh is not { } mesh || mesh.Triangles.Length == 0 || r.SharedMaterial!.Color.A8 == 0) continue;
            var b = mesh.Bounds;
            var corners = new List<Vector2>();
            for (int i = 0; i < 8; i++)
            {
                var local = new Vector3((i & 1) == 0 ? b.Min.X : b.Max.X, (i & 2) == 0 ? b.Min.Y : b.Max.Y, (i & 4) == 0 ? b.Min.Z : b.Max.Z);
                corners.Add(Window(camera, Vector3.Transform(local, r.Transform.LocalToWorld)));
            }
            float w = corners.Max(c => c.X) - corners.Min(c => c.X), h = corners.Max(c => c.Y) - corners.Min(c => c.Y);
            // A plane waiting for its video's size is drawn, but covers no pixel.
            if (!(w >= 1 && h >= 1)) continue;
            list.Add((r, corners.ToArray()));
        }
        return list;
    }

    static Vector2 Window(Camera camera, Vector3 world)
    {
        var p = camera.WorldToScreenPoint(world);
        return new Vector2(p.X, Math.Max(1, Input.ScreenHeight) - p.Y);
    }

    void Write(ImageTargetBehaviour behaviour, Camera camera, List<(MeshRenderer Renderer, Vector2[] Outline)> drawn, bool picture = true)
    {
        // The print where the tracker placed it: the fade's scale-in is the contents', not the print's.
        var fade = behaviour.GetComponent<ContentFade>();
        float scale = fade?.Scale ?? 1;
        float w = behaviour.PrintedWidth / 2 / scale, h = behaviour.PrintedHeight / 2 / scale;
        var world = behaviour.Transform.LocalToWorld;
        var outline = new[] { new Vector3(-w, 0, -h), new Vector3(w, 0, -h), new Vector3(w, 0, h), new Vector3(-w, 0, h) }
            .Select(c => Window(camera, Vector3.Transform(c, world))).ToArray();
        static float[][] Points(IEnumerable<Vector2> ps) => ps.Select(p => new[] { p.X, p.Y }).ToArray();
        var facts = new
        {
            target,
            frame = engine.FrameCount,
            seconds = Time.DeltaTime,
            status = behaviour.Status.ToString(),
            fade = fade?.Level ?? 1,
            scale,
            outline = Points(outline),
            contents = drawn.Select(d => new { name = d.Renderer.Name, alpha = d.Renderer.SharedMaterial!.Color.A, outline = Points(d.Outline) }).ToArray(),
        };
        var full = Path.GetFullPath(path);
        Directory.CreateDirectory(Path.GetDirectoryName(full)!);
        File.WriteAllText(Path.ChangeExtension(full, ".json"), JsonSerializer.Serialize(facts));
        // Read back in this frame's end, before it is presented.
        if (picture) host.CaptureNextFrame(full);
        Log.Debug(string.Format(CultureInfo.InvariantCulture, "{0} frame of {1}: frame {2}, fade {3:0.###}, {4} content(s), written to {5}",
            fadingOut ? "Fading" : "First drawn", target, engine.FrameCount, facts.fade, drawn.Count, full));
    }
}
