using System.Globalization;
using System.Numerics;
using Rl = Raylib_cs;
using VellumarAR.Platform;

namespace VellumarAR.Desktop.Rendering;

/// <summary>
/// Draws what a camera sees: its picture as the background (covering the window, cropped to keep
/// its aspect), then the enabled mesh renderers with the camera's projection, opaque ones first and
/// see-through ones back to front.
/// </summary>
sealed class ScenePainter : IDisposable
{
    // BT.601 luma weights and chroma scales: the key is converted here, the pixels in the shader,
    // whose text is made from the same numbers.
    const float LumaR = 0.299f, LumaG = 0.587f, LumaB = 0.114f, CbScale = 0.564f, CrScale = 0.713f;

    static string Glsl(float f) => f.ToString("0.0##", CultureInfo.InvariantCulture);

    static readonly string ChromaKeyFragment = $$"""
        #version 330
        in vec2 fragTexCoord;
        in vec4 fragColor;
        out vec4 finalColor;
        uniform sampler2D texture0;
        uniform vec4 colDiffuse;
        uniform vec2 keyCbCr;
        uniform float threshold;
        uniform float smoothness;
        const vec3 lumaWeights = vec3({{Glsl(LumaR)}}, {{Glsl(LumaG)}}, {{Glsl(LumaB)}});

        vec2 cbcr(vec3 c)
        {
            float y = dot(c, lumaWeights);
            return vec2((c.b - y) * {{Glsl(CbScale)}}, (c.r - y) * {{Glsl(CrScale)}});
        }

        void main()
        {
            vec4 t = texture(texture0, fragTexCoord);
            // Distance from the key in chroma only, so shadows on the green screen are keyed too.
            float d = distance(cbcr(t.rgb), keyCbCr);
            float a = smoothstep(threshold, threshold + smoothness, d);
            if (a <= 0.001) discard;
            vec4 c = t * colDiffuse * fragColor;
            // Edges near the key keep a tint of it (spill): fade their colour towards grey.
            float spill = 1.0 - smoothstep(threshold, threshold + smoothness * 3.0, d);
            float luma = dot(c.rgb, lumaWeights);
            finalColor = vec4(mix(c.rgb, vec3(luma), spill), c.a * a);
        }
        """;

    // The colour from the left half of the video, its alpha from the grey of the right half.
    const string AlphaPackedFragment = """
        #version 330
        in vec2 fragTexCoord;
        in vec4 fragColor;
        out vec4 finalColor;
        uniform sampler2D texture0;
        uniform vec4 colDiffuse;

        void main()
        {
            vec2 uv = vec2(fragTexCoord.x * 0.5, fragTexCoord.y);
            vec4 c = texture(texture0, uv) * colDiffuse * fragColor;
            float a = texture(texture0, uv + vec2(0.5, 0.0)).r;
            if (a <= 0.002) discard;
            finalColor = vec4(c.rgb, c.a * a);
        }
        """;

    readonly TextureCache textures;
    Rl.Shader chroma, packed;
    int locKey, locThreshold, locSmooth;
    readonly List<(MeshRenderer r, float depth)> opaque = new(), transparent = new();

    public ScenePainter(TextureCache textures)
    {
        this.textures = textures;
    }

    Rl.Shader Chroma
    {
        get
        {
            if (chroma.Id == 0)
            {
                chroma = Rl.Raylib.LoadShaderFromMemory(null, ChromaKeyFragment);
                locKey = Rl.Raylib.GetShaderLocation(chroma, "keyCbCr");
                locThreshold = Rl.Raylib.GetShaderLocation(chroma, "threshold");
                locSmooth = Rl.Raylib.GetShaderLocation(chroma, "smoothness");
            }
            return chroma;
        }
    }

    Rl.Shader Packed
    {
        get
        {
            if (packed.Id == 0) packed = Rl.Raylib.LoadShaderFromMemory(null, AlphaPackedFragment);
            return packed;
        }
    }

    public void Draw(Camera cam, int w, int h)
    {
        var screen = new Vector2(w, h);
        if (cam.BackgroundTexture is { } bg)
        {
            var tex = textures.Get(bg);
            var (s, o) = cam.ImageToScreen(screen);
            var k = cam.EffectiveIntrinsics(screen);
            // The picture may differ in size from the intrinsics' image; stretch it over the same area.
            Rl.Raylib.DrawTexturePro(tex, new Rl.Rectangle(0, 0, bg.Width, bg.Height), new Rl.Rectangle(o.X, o.Y, k.Width * s, k.Height * s), Vector2.Zero, 0, Rl.Color.White);
        }
        else
        {
            var c = cam.BackgroundColor;
            Rl.Raylib.DrawRectangle(0, 0, w, h, new Rl.Color(c.R8, c.G8, c.B8, c.A8));
        }

        Collect(cam);
        if (opaque.Count == 0 && transparent.Count == 0) return;

        Rl.Rlgl.DrawRenderBatchActive();
        Rl.Rlgl.MatrixMode(Rl.MatrixMode.Projection);
        Rl.Rlgl.PushMatrix();
        Rl.Rlgl.LoadIdentity();
        Mult(cam.ProjectionMatrix(screen));
        Rl.Rlgl.MatrixMode(Rl.MatrixMode.ModelView);
        Rl.Rlgl.LoadIdentity();
        Mult(cam.WorldToCamera);
        Rl.Rlgl.EnableDepthTest();

        foreach (var (r, _) in opaque) DrawRenderer(r);
        Rl.Rlgl.DrawRenderBatchActive();
        Rl.Rlgl.DisableDepthMask(); // see-through surfaces test depth but do not hide each other
        foreach (var (r, _) in transparent) DrawRenderer(r);
        Rl.Rlgl.DrawRenderBatchActive();
        Rl.Rlgl.EnableDepthMask();

        Rl.Rlgl.DisableDepthTest();
        Rl.Rlgl.EnableBackfaceCulling();
        Rl.Rlgl.MatrixMode(Rl.MatrixMode.Projection);
        Rl.Rlgl.PopMatrix();
        Rl.Rlgl.MatrixMode(Rl.MatrixMode.ModelView);
        Rl.Rlgl.LoadIdentity();
    }

    static unsafe void Mult(Matrix4x4 m) => Rl.Rlgl.MultMatrixf(&m.M11);

    void Collect(Camera cam)
    {
        opaque.Clear(); transparent.Clear();
        var view = cam.WorldToCamera;
        foreach (var r in SceneObject.FindObjectsOfType<MeshRenderer>())
        {
            if (!r.IsVisible || r.Mesh is not { } mesh || mesh.Triangles.Length == 0) continue;
            var centre = Vector3.Transform(Vector3.Transform(mesh.Bounds.Center, r.Transform.LocalToWorld), view);
            if (r.SharedMaterial!.IsTransparent) transparent.Add((r, centre.Z));
            else opaque.Add((r, centre.Z));
        }
        opaque.Sort(static (a, b) => a.r.SharedMaterial!.RenderQueue.CompareTo(b.r.SharedMaterial!.RenderQueue));
        transparent.Sort(static (a, b) =>
        {
            int q = a.r.SharedMaterial!.RenderQueue.CompareTo(b.r.SharedMaterial!.RenderQueue);
            return q != 0 ? q : b.depth.CompareTo(a.depth); // far first
        });
    }

    unsafe void DrawRenderer(MeshRenderer r)
    {
        var mesh = r.Mesh!;
        var mat = r.SharedMaterial!;
        var tex = mat.MainTexture is { } t ? textures.Get(t) : textures.White;
        bool keyed = mat.Shader == ShaderKind.ChromaKey;
        if (keyed)
        {
            var sh = Chroma;
            Rl.Raylib.BeginShaderMode(sh);
            var k = mat.KeyColor;
            float y = LumaR * k.R + LumaG * k.G + LumaB * k.B;
            var key = new Vector2((k.B - y) * CbScale, (k.R - y) * CrScale);
            float th = mat.KeyThreshold, sm = Math.Max(1e-4f, mat.KeySmoothness);
            Rl.Raylib.SetShaderValue(sh, locKey, &key, Rl.ShaderUniformDataType.Vec2);
            Rl.Raylib.SetShaderValue(sh, locThreshold, &th, Rl.ShaderUniformDataType.Float);
            Rl.Raylib.SetShaderValue(sh, locSmooth, &sm, Rl.ShaderUniformDataType.Float);
        }
        bool alphaPacked = mat.Shader == ShaderKind.AlphaPacked;
        if (alphaPacked) Rl.Raylib.BeginShaderMode(Packed);
        if (mat.DoubleSided) Rl.Rlgl.DisableBackfaceCulling(); else Rl.Rlgl.EnableBackfaceCulling();

        var world = r.Transform.LocalToWorld;
        Rl.Rlgl.PushMatrix();
        Mult(world);
        var c = mat.Color;
        byte cr = c.R8, cg = c.G8, cb = c.B8, ca = c.A8;
        var v = mesh.Vertices; var uv = mesh.UV; var tris = mesh.Triangles; var colors = mesh.Colors;
        bool hasUv = uv.Length == v.Length, hasColors = colors.Length == v.Length;
        // Batches hold a bounded number of vertices; feed them in chunks so each chunk's check can flush.
        const int Chunk = 3 * 1024;
        for (int start = 0; start < tris.Length; start += Chunk)
        {
            int end = Math.Min(tris.Length, start + Chunk);
            Rl.Rlgl.CheckRenderBatchLimit(end - start);
            Rl.Rlgl.Begin(Rl.DrawMode.Triangles);
            Rl.Rlgl.SetTexture(tex.Id); // after Begin: a new draw call starts with the default texture
            for (int i = start; i + 2 < end; i += 3)
            {
                int a = tris[i], b = tris[i + 1], d = tris[i + 2];
                if ((uint)a >= (uint)v.Length || (uint)b >= (uint)v.Length || (uint)d >= (uint)v.Length) continue; // a bad index drops its triangle
                Emit(a); Emit(b); Emit(d);
            }
            Rl.Rlgl.End();
        }
        Rl.Rlgl.SetTexture(0);
        Rl.Rlgl.PopMatrix();

        void Emit(int idx)
        {
            if (hasColors) { var vc = colors[idx] * c; Rl.Rlgl.Color4ub(vc.R8, vc.G8, vc.B8, vc.A8); }
            else Rl.Rlgl.Color4ub(cr, cg, cb, ca);
            if (hasUv) Rl.Rlgl.TexCoord2f(uv[idx].X, 1 - uv[idx].Y); // texture rows run top down
            var p = v[idx];
            Rl.Rlgl.Vertex3f(p.X, p.Y, p.Z);
        }
        if (keyed || alphaPacked) Rl.Raylib.EndShaderMode();
    }

    public void Dispose()
    {
        if (chroma.Id != 0) Rl.Raylib.UnloadShader(chroma);
        if (packed.Id != 0) Rl.Raylib.UnloadShader(packed);
        chroma = default;
    }
}
