using System.Numerics;

namespace VellumarAR.Platform;

public enum ShaderKind
{
    /// <summary>Texture × colour, no lighting.</summary>
    Unlit,
    /// <summary>Texture × colour with alpha blending.</summary>
    Transparent,
    /// <summary>Pixels near <see cref="Material.KeyColor"/> (in CbCr) are cut out with a soft edge.</summary>
    ChromaKey,
    /// <summary>A picture whose left half is the colour and right half a grey mask of its alpha (soft edges, see-through parts).</summary>
    AlphaPacked,
}

/// <summary>How a surface is drawn: a shader kind, a main texture and a colour, plus the chroma-key settings.</summary>
public sealed class Material
{
    public const string MainTexName = "_MainTex";
    readonly Dictionary<string, Texture2D?> textures = new(StringComparer.Ordinal);

    public string Name { get; set; } = "Material";
    public ShaderKind Shader { get; set; }
    public Color Color { get; set; } = Color.White;
    public Color KeyColor { get; set; } = new(0, 1, 0);
    /// <summary>CbCr distance below which a pixel is fully cut.</summary>
    public float KeyThreshold { get; set; } = 0.12f;
    /// <summary>Width of the soft edge beyond the threshold.</summary>
    public float KeySmoothness { get; set; } = 0.08f;
    /// <summary>Draw both faces (planes seen from below still show).</summary>
    public bool DoubleSided { get; set; } = true;
    /// <summary>Drawn after opaque surfaces when several overlap; higher is later.</summary>
    public int RenderQueue { get; set; }

    public Material() { }
    public Material(ShaderKind shader) => Shader = shader;

    public Texture2D? MainTexture { get => GetTexture(MainTexName); set => SetTexture(MainTexName, value); }

    public Texture2D? GetTexture(string name) => textures.TryGetValue(name, out var t) ? t : null;
    public void SetTexture(string name, Texture2D? texture) => textures[name] = texture;
    public bool HasTexture(string name) => textures.ContainsKey(name);

    public Material Clone()
    {
        var copy = new Material
        {
            Name = Name, Shader = Shader, Color = Color, KeyColor = KeyColor, KeyThreshold = KeyThreshold,
            KeySmoothness = KeySmoothness, DoubleSided = DoubleSided, RenderQueue = RenderQueue,
        };
        foreach (var (k, v) in textures) copy.textures[k] = v;
        return copy;
    }

    public bool IsTransparent => Shader is ShaderKind.Transparent or ShaderKind.ChromaKey or ShaderKind.AlphaPacked || Color.A < 1;
}

/// <summary>Base of components that draw in the 3D view; drawn only while enabled and active.</summary>
public abstract class Renderer : Component
{
    Material? shared;
    bool ownsInstance;

    /// <summary>The material, possibly shared with other renderers: changing it changes them all.</summary>
    public Material? SharedMaterial { get => shared; set { shared = value; ownsInstance = false; } }

    /// <summary>This renderer's own material: the first read makes a private copy of the shared one.</summary>
    public Material? Material
    {
        get
        {
            if (shared != null && !ownsInstance) { shared = shared.Clone(); ownsInstance = true; }
            return shared;
        }
        set { shared = value; ownsInstance = value != null; }
    }

    public bool IsVisible => IsActiveAndEnabled && shared != null;
}

public sealed class MeshFilter : Component
{
    public Mesh? Mesh { get; set; }
}

/// <summary>Draws the mesh of the <see cref="MeshFilter"/> on its object with its material.</summary>
public sealed class MeshRenderer : Renderer
{
    public Mesh? Mesh => SceneObject.GetComponent<MeshFilter>()?.Mesh;
}

/// <summary>Ready-made objects.</summary>
public static class Primitives
{
    static Mesh? plane, quad, cube;
    public static Mesh PlaneMesh => plane ??= Mesh.CreatePlane();
    public static Mesh QuadMesh => quad ??= Mesh.CreateQuad();
    public static Mesh CubeMesh => cube ??= Mesh.CreateCube();

    /// <summary>The 10 × 10 plane in X–Z facing +Y, with a renderer and a collider.</summary>
    public static SceneObject CreatePlane(string name = "Plane", Material? material = null) => Create(name, PlaneMesh, material);
    public static SceneObject CreateQuad(string name = "Quad", Material? material = null) => Create(name, QuadMesh, material);
    public static SceneObject CreateCube(string name = "Cube", Material? material = null)
    {
        var o = new SceneObject(name);
        o.AddComponent<MeshFilter>(f => f.Mesh = CubeMesh);
        o.AddComponent<MeshRenderer>(r => r.SharedMaterial = material ?? new Material());
        o.AddComponent<BoxCollider>();
        return o;
    }

    static SceneObject Create(string name, Mesh mesh, Material? material)
    {
        var o = new SceneObject(name);
        o.AddComponent<MeshFilter>(f => f.Mesh = mesh);
        o.AddComponent<MeshRenderer>(r => r.SharedMaterial = material ?? new Material());
        o.AddComponent<MeshCollider>(c => c.Mesh = mesh);
        return o;
    }
}
