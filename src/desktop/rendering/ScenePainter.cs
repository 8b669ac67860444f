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

    // One light from the viewer's upper left and a little behind, in camera space (x left, y up, z forward),
    // plus an ambient term: enough to read a model's shape without a scene's own lights.
    static readonly Vector3 LightFromCamera = Vector3.Normalize(new Vector3(0.35f, 0.8f, -0.5f));
    const float Ambient = 0.38f;

    const string LitVertex = """
        #version 330
        in vec3 vertexPosition;
        in vec2 vertexTexCoord;
        in vec3 vertexNormal;
        in vec4 vertexColor;
        uniform mat4 mvp;
        uniform mat4 matNormal;
        out vec2 fragTexCoord;
        out vec4 fragColor;
        out vec3 fragNormal;
        void main()
        {
            fragTexCoord = vertexTexCoord;
            fragColor = vertexColor;
            fragNormal = normalize(vec3(matNormal * vec4(vertexNormal, 0.0)));
            gl_Position = mvp * vec4(vertexPosition, 1.0);
        }
        """;

    static readonly string LitFragment = $$"""
        #version 330
        in vec2 fragTexCoord;
        in vec4 fragColor;
        in vec3 fragNormal;
        out vec4 finalColor;
        uniform sampler2D texture0;
        uniform vec4 colDiffuse;
        uniform vec3 lightDir;
        void main()
        {
            vec4 c = texture(texture0, fragTexCoord) * colDiffuse * fragColor;
            vec3 n = normalize(fragNormal);
            if (!gl_FrontFacing) n = -n; // the back of a double-sided face is lit as its own front
            float d = max(dot(n, lightDir), 0.0);
            finalColor = vec4(c.rgb * ({{Glsl(Ambient)}} + {{Glsl(1 - Ambient)}} * d), c.a);
        }
        """;

    readonly TextureCache textures;
    readonly MeshCache meshes = new();
    Rl.Shader chroma, lit, packed;
    Rl.Material material;
    Rl.Shader defaultShader;
    int locKey, locThreshold, locSmooth, locLight;
    // Flat surfaces (pictures, videos, buttons lying on their prints) first, without depth; then solid models.
    readonly List<(MeshRenderer r, float depth)> flat = new(), opaque = new(), transparent = new();

    public ScenePainter(TextureCache textures)
    {
        this.textures = textures;
    }

    public int GpuMeshCount => meshes.Count;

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

    unsafe Rl.Shader Lit
    {
        get
        {
            if (lit.Id == 0)
            {
                lit = Rl.Raylib.LoadShaderFromMemory(LitVertex, LitFragment);
                locLight = Rl.Raylib.GetShaderLocation(lit, "lightDir");
                // raylib fills the normal matrix only where the shader names its location.
                lit.Locs[(int)Rl.ShaderLocationIndex.MatrixNormal] = Rl.Raylib.GetShaderLocation(lit, "matNormal");
            }
            return lit;
        }
    }

    unsafe ref Rl.Material DrawMaterial
    {
        get
        {
            if (material.Maps == null)
            {
                material = Rl.Raylib.LoadMaterialDefault();
                defaultShader = material.Shader;
            }
            return ref material;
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
        bool warm = warmed < WarmKinds.Length;
        if (flat.Count == 0 && opaque.Count == 0 && transparent.Count == 0 && !warm) return;

        Rl.Rlgl.DrawRenderBatchActive();
        Rl.Rlgl.MatrixMode(Rl.MatrixMode.Projection);
        Rl.Rlgl.PushMatrix();
        Rl.Rlgl.LoadIdentity();
        Mult(cam.ProjectionMatrix(screen));
        Rl.Rlgl.MatrixMode(Rl.MatrixMode.ModelView);
        Rl.Rlgl.LoadIdentity();
        Mult(cam.WorldToCamera);
        var light = Vector3.Normalize(Vector3.Transform(LightFromCamera, cam.Transform.Rotation));

        if (warm) WarmUp(cam);
        // Flat content lies on its print: drawn over the picture in order, it never fights a model standing beside it.
        Rl.Rlgl.DisableDepthTest();
        foreach (var (r, _) in flat) DrawRenderer(r, light);
        Rl.Rlgl.EnableDepthTest();
        foreach (var (r, _) in opaque) DrawRenderer(r, light);
        Rl.Rlgl.DisableDepthMask(); // see-through surfaces test depth but do not hide each other
        foreach (var (r, _) in transparent) DrawRenderer(r, light);
        Rl.Rlgl.EnableDepthMask();

        Rl.Rlgl.DisableDepthTest();
        Rl.Rlgl.EnableBackfaceCulling();
        Rl.Rlgl.MatrixMode(Rl.MatrixMode.Projection);
        Rl.Rlgl.PopMatrix();
        Rl.Rlgl.MatrixMode(Rl.MatrixMode.ModelView);
        Rl.Rlgl.LoadIdentity();
    }

    // The GL driver builds a drawing state the first time it is used: without a GPU the first flat surface
    // cost ~37 ms on the frame its marker was found. Each kind is drawn once, invisibly, one a frame, as
    // soon as a camera draws, so that frame only draws (~5 ms).
    static readonly (ShaderKind Kind, bool Depth)[] WarmKinds =
        [(ShaderKind.Unlit, false), (ShaderKind.ChromaKey, false), (ShaderKind.AlphaPacked, false), (ShaderKind.Lit, true)];
    int warmed;

    unsafe void WarmUp(Camera cam)
    {
        var (kind, depth) = WarmKinds[warmed++];
        var parts = meshes.Get(Primitives.QuadMesh);
        if (parts.Count == 0) return;
        ref var m = ref DrawMaterial;
        m.Shader = kind switch { ShaderKind.ChromaKey => Chroma, ShaderKind.Lit => Lit, ShaderKind.AlphaPacked => Packed, _ => defaultShader };
        m.Maps[(int)Rl.MaterialMapIndex.Albedo].Texture = textures.White;
        m.Maps[(int)Rl.MaterialMapIndex.Albedo].Color = new Rl.Color(255, 255, 255, 0);
        if (depth) Rl.Rlgl.EnableDepthTest(); else Rl.Rlgl.DisableDepthTest();
        // A speck just in front of the camera, fully transparent.
        var at = Vector3.Transform(new Vector3(0, 0, 1), cam.Transform.LocalToWorld);
        var world = Matrix4x4.Transpose(Matrix4x4.CreateScale(0.001f) * Matrix4x4.CreateTranslation(at));
        foreach (var part in parts) Rl.Raylib.DrawMesh(part, m, world);
        Rl.Rlgl.DrawRenderBatchActive();
        Rl.Rlgl.DisableDepthTest();
    }

    /// <summary>Once per frame, after every camera: GPU meshes unused for a while go.</summary>
    public void EndFrame() => meshes.EndFrame();

    static unsafe void Mult(Matrix4x4 m) => Rl.Rlgl.MultMatrixf(&m.M11);

    static bool IsFlat(Mesh mesh)
    {
        var s = mesh.Bounds.Size;
        return s.X == 0 || s.Y == 0 || s.Z == 0;
    }

    void Collect(Camera cam)
    {
        flat.Clear(); opaque.Clear(); transparent.Clear();
        var view = cam.WorldToCamera;
        foreach (var r in SceneObject.FindObjectsOfType<MeshRenderer>())
        {
            if (!r.IsVisible || r.Mesh is not { } mesh || mesh.Triangles.Length == 0) continue;
            var centre = Vector3.Transform(Vector3.Transform(mesh.Bounds.Center, r.Transform.LocalToWorld), view);
            if (IsFlat(mesh)) flat.Add((r, centre.Z));
            else if (r.SharedMaterial!.IsTransparent) transparent.Add((r, centre.Z));
            else opaque.Add((r, centre.Z));
        }
        opaque.Sort(static (a, b) => a.r.SharedMaterial!.RenderQueue.CompareTo(b.r.SharedMaterial!.RenderQueue));
        flat.Sort(FarFirst);
        transparent.Sort(FarFirst);
    }

    static int FarFirst((MeshRenderer r, float depth) a, (MeshRenderer r, float depth) b)
    {
        int q = a.r.SharedMaterial!.RenderQueue.CompareTo(b.r.SharedMaterial!.RenderQueue);
        return q != 0 ? q : b.depth.CompareTo(a.depth);
    }

    unsafe void DrawRenderer(MeshRenderer r, Vector3 light)
    {
        var mesh = r.Mesh!;
        var mat = r.SharedMaterial!;
        var parts = meshes.Get(mesh);
        if (parts.Count == 0) return;
        var tex = mat.MainTexture is { } t ? textures.Get(t) : textures.White;
        ref var m = ref DrawMaterial;
        var shader = mat.Shader switch
        {
            ShaderKind.ChromaKey => Chroma,
            ShaderKind.Lit => Lit,
            ShaderKind.AlphaPacked => Packed,
            _ => defaultShader,
        };
        if (mat.Shader == ShaderKind.ChromaKey)
        {
            var k = mat.KeyColor;
            float y = LumaR * k.R + LumaG * k.G + LumaB * k.B;
            var key = new Vector2((k.B - y) * CbScale, (k.R - y) * CrScale);
            float th = mat.KeyThreshold, sm = Math.Max(1e-4f, mat.KeySmoothness);
            Rl.Raylib.SetShaderValue(shader, locKey, &key, Rl.ShaderUniformDataType.Vec2);
            Rl.Raylib.SetShaderValue(shader, locThreshold, &th, Rl.ShaderUniformDataType.Float);
            Rl.Raylib.SetShaderValue(shader, locSmooth, &sm, Rl.ShaderUniformDataType.Float);
        }
        else if (mat.Shader == ShaderKind.Lit)
            Rl.Raylib.SetShaderValue(shader, locLight, &light, Rl.ShaderUniformDataType.Vec3);
        m.Shader = shader;
        var c = mat.Color;
        m.Maps[(int)Rl.MaterialMapIndex.Albedo].Texture = tex;
        m.Maps[(int)Rl.MaterialMapIndex.Albedo].Color = new Rl.Color(c.R8, c.G8, c.B8, c.A8);
        if (mat.DoubleSided) Rl.Rlgl.DisableBackfaceCulling(); else Rl.Rlgl.EnableBackfaceCulling();
        // raylib's matrices are column-vector; ours are row-vector.
        var world = Matrix4x4.Transpose(r.Transform.LocalToWorld);
        foreach (var part in parts) Rl.Raylib.DrawMesh(part, m, world);
    }

    public void Dispose()
    {
        meshes.Dispose();
        // The material's textures and shaders belong to the caches above; only its map list is its own.
        unsafe { if (material.Maps != null) Rl.Raylib.MemFree(material.Maps); }
        material = default;
        if (chroma.Id != 0) Rl.Raylib.UnloadShader(chroma);
        if (lit.Id != 0) Rl.Raylib.UnloadShader(lit);
        if (packed.Id != 0) Rl.Raylib.UnloadShader(packed);
        chroma = lit = packed = default;
    }
}
