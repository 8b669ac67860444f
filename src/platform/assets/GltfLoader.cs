using System.Buffers.Binary;
using System.Numerics;
using System.Text;
using System.Text.Json;
using Gltf = SharpGLTF.Schema2;

namespace VellumarAR.Platform;

public sealed class GltfException(string message) : Exception(message);

/// <summary>A loaded binary glTF file: one template per root node of its scene, sharing meshes and materials.</summary>
public sealed class GltfAsset
{
    public string Name { get; init; } = "";
    public IReadOnlyList<Template> Templates { get; init; } = Array.Empty<Template>();
    public IReadOnlyList<Mesh> Meshes { get; init; } = Array.Empty<Mesh>();
    public IReadOnlyList<Material> Materials { get; init; } = Array.Empty<Material>();
}

/// <summary>
/// Reads binary glTF 2.0 (.glb) through the glTF library, which validates the file and decodes accessors
/// (strides, normalised and sparse data) and node transforms: nodes with their children, triangle meshes
/// (positions, normals, first UV set, vertex colours) and base-colour materials with embedded PNG/JPEG
/// textures. glTF is right-handed with Y up like the scene; only the UV rows are turned (glTF counts v
/// from the top of the picture). Before the library sees the file, its container and node graph are checked
/// here without recursion, so hostile hierarchies are refused cheaply. Anything it cannot read throws
/// <see cref="GltfException"/> with the reason.
/// </summary>
public static class GltfLoader
{
    const uint Magic = 0x46546C67;      // "glTF"
    const uint ChunkJson = 0x4E4F534A;  // "JSON"
    const int MaxVertices = 4_000_000;   // far beyond a sane downloadable asset

    /// <summary>Deepest node hierarchy accepted: a model is a few levels deep, a hostile file 20,000.</summary>
    public const int MaxDepth = 64;
    /// <summary>Most scene objects one file may make, shared children counted each time they appear.</summary>
    public const int MaxNodes = 20000;

    /// <summary>True when the bytes start like a binary glTF file (content decides, not the file name).</summary>
    public static bool IsGlb(ReadOnlySpan<byte> bytes) =>
        bytes.Length >= 12 && BinaryPrimitives.ReadUInt32LittleEndian(bytes) == Magic && BinaryPrimitives.ReadUInt32LittleEndian(bytes[4..]) == 2;

    public static GltfAsset Load(byte[] bytes, string name = "")
    {
        if (!IsGlb(bytes)) throw new GltfException("Not a binary glTF 2.0 file");
        uint length = BinaryPrimitives.ReadUInt32LittleEndian(bytes.AsSpan(8));
        if (length > bytes.Length || length < 20) throw new GltfException("Truncated file");
        string json = JsonChunk(bytes, (int)length);
        try
        {
            using var doc = JsonDocument.Parse(json);
            CheckNodes(doc.RootElement);
        }
        catch (JsonException e) { throw new GltfException("Bad JSON chunk: " + e.Message); }
        catch (Exception e) when (e is InvalidOperationException or FormatException) { throw new GltfException("Malformed glTF: " + e.Message); }

        Gltf.ModelRoot model;
        try
        {
            model = Gltf.ModelRoot.ParseGLB(new ArraySegment<byte>(bytes, 0, (int)length), new Gltf.ReadSettings { Validation = SharpGLTF.Validation.ValidationMode.TryFix, JsonPreprocessor = DropEmptyLists });
        }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            throw new GltfException("Malformed glTF: " + Reason(e));
        }
        try { return new Reader(model, name).Read(); }
        catch (Exception e) when (e is InvalidOperationException or ArgumentException or IndexOutOfRangeException or OverflowException or NotSupportedException)
        {
            throw new GltfException("Malformed glTF: " + e.Message);
        }
    }

    /// <summary>Some writers leave empty top-level lists ("images": []), which the format forbids but means nothing by.</summary>
    static string DropEmptyLists(string json)
    {
        if (System.Text.Json.Nodes.JsonNode.Parse(json) is not System.Text.Json.Nodes.JsonObject doc) return json;
        var empty = doc.Where(p => p.Value is System.Text.Json.Nodes.JsonArray { Count: 0 }).Select(p => p.Key).ToList();
        if (empty.Count == 0) return json;
        foreach (var k in empty) doc.Remove(k);
        return doc.ToJsonString();
    }

    /// <summary>The library's validation messages say where; the first line is enough for a log.</summary>
    static string Reason(Exception e)
    {
        var m = e.Message;
        int nl = m.IndexOf('\n');
        return nl > 0 ? m[..nl].Trim() : m;
    }

    static string JsonChunk(byte[] bytes, int length)
    {
        int pos = 12;
        while (pos + 8 <= length)
        {
            long chunkLength = BinaryPrimitives.ReadUInt32LittleEndian(bytes.AsSpan(pos));
            uint type = BinaryPrimitives.ReadUInt32LittleEndian(bytes.AsSpan(pos + 4));
            pos += 8;
            if (pos + chunkLength > length) throw new GltfException("Chunk runs past the end of the file");
            if (type == ChunkJson) return Encoding.UTF8.GetString(bytes, pos, (int)chunkLength);
            pos += (int)((chunkLength + 3) & ~3L);
        }
        throw new GltfException("No JSON chunk");
    }

    static List<JsonElement> Array(JsonElement e, string name) =>
        e.ValueKind == JsonValueKind.Object && e.TryGetProperty(name, out var a) && a.ValueKind == JsonValueKind.Array ? a.EnumerateArray().ToList() : new List<JsonElement>();

    /// <summary>
    /// Refuses cycles, hierarchies deeper than <see cref="MaxDepth"/>, more than <see cref="MaxNodes"/>
    /// objects, roots and children out of range, walking with a stack of its own: a recursive walk would
    /// overflow on a long chain.
    /// </summary>
    static void CheckNodes(JsonElement root)
    {
        var nodes = Array(root, "nodes");
        if (nodes.Count > MaxNodes) throw new GltfException($"Too many nodes: {nodes.Count} (at most {MaxNodes})");
        var roots = new List<int>();
        var scenes = Array(root, "scenes");
        if (scenes.Count > 0)
        {
            int sceneIndex = root.TryGetProperty("scene", out var s) ? s.GetInt32() : 0;
            if (sceneIndex < 0 || sceneIndex >= scenes.Count) throw new GltfException("Scene index out of range");
            foreach (var n in Array(scenes[sceneIndex], "nodes")) roots.Add(n.GetInt32());
        }
        else roots.AddRange(Enumerable.Range(0, nodes.Count));
        foreach (var r in roots) if (r < 0 || r >= nodes.Count) throw new GltfException("Node index out of range");

        var onPath = new bool[nodes.Count];
        var stack = new Stack<(int Node, int Depth, bool Leaving)>();
        long made = 0;
        foreach (var r in roots)
        {
            stack.Push((r, 1, false));
            while (stack.Count > 0)
            {
                var (i, depth, leaving) = stack.Pop();
                if (leaving) { onPath[i] = false; continue; }
                if (i < 0 || i >= nodes.Count) throw new GltfException("Child index out of range");
                if (onPath[i]) throw new GltfException("Node hierarchy has a cycle");
                if (depth > MaxDepth) throw new GltfException($"Node hierarchy deeper than {MaxDepth} levels");
                if (++made > MaxNodes) throw new GltfException($"The hierarchy makes more than {MaxNodes} objects");
                onPath[i] = true;
                stack.Push((i, depth, true));
                foreach (var c in Array(nodes[i], "children")) stack.Push((c.GetInt32(), depth + 1, false));
            }
        }
    }

    sealed class Reader(Gltf.ModelRoot model, string name)
    {
        readonly Dictionary<int, Material> materials = new();
        readonly Dictionary<int, Texture2D?> images = new();
        readonly Dictionary<int, List<(Mesh Mesh, Material Material)>> meshes = new();

        public GltfAsset Read()
        {
            var roots = model.DefaultScene is { } scene
                ? scene.VisualChildren.ToList()
                : model.LogicalNodes.Where(n => n.VisualParent == null).ToList(); // no scene: every node that is nobody's child
            // Meshes and materials are made now, once, and shared by every copy the templates make.
            foreach (var m in model.LogicalMeshes) MeshOf(m);
            var templates = roots.Select(r => new Template(NodeName(r), () => BuildNode(r))).ToList();
            return new GltfAsset
            {
                Name = name,
                Templates = templates,
                Meshes = meshes.OrderBy(p => p.Key).SelectMany(p => p.Value.Select(x => x.Mesh)).ToList(),
                Materials = materials.OrderBy(p => p.Key).Select(p => p.Value).ToList(),
            };
        }

        static string NodeName(Gltf.Node n) => string.IsNullOrEmpty(n.Name) ? "Node" + n.LogicalIndex : n.Name;

        // Depth is bounded by the check before parsing, so plain recursion is safe here.
        SceneObject BuildNode(Gltf.Node node)
        {
            var obj = new SceneObject(NodeName(node));
            var t = obj.Transform;
            if (Matrix4x4.Decompose(node.LocalMatrix, out var scale, out var rot, out var tr))
            {
                t.LocalScale = scale; t.LocalRotation = rot; t.LocalPosition = tr;
            }
            if (node.Mesh is { } m)
            {
                var prims = MeshOf(m);
                for (int p = 0; p < prims.Count; p++)
                {
                    var holder = prims.Count == 1 ? obj : new SceneObject($"{obj.Name}_{p}");
                    if (holder != obj) holder.Transform.SetParent(t, false);
                    holder.AddComponent<MeshFilter>().Mesh = prims[p].Mesh;
                    holder.AddComponent<MeshRenderer>().SharedMaterial = prims[p].Material;
                }
            }
            foreach (var c in node.VisualChildren) BuildNode(c).Transform.SetParent(t, false);
            return obj;
        }

        static readonly Material DefaultMaterial = new() { Name = "Default", Shader = ShaderKind.Lit, DoubleSided = false };

        List<(Mesh Mesh, Material Material)> MeshOf(Gltf.Mesh m)
        {
            if (meshes.TryGetValue(m.LogicalIndex, out var known)) return known;
            var prims = new List<(Mesh Mesh, Material Material)>();
            foreach (var p in m.Primitives)
            {
                if (p.DrawPrimitiveType is not (Gltf.PrimitiveType.TRIANGLES or Gltf.PrimitiveType.TRIANGLE_STRIP or Gltf.PrimitiveType.TRIANGLE_FAN))
                {
                    Log.Warning($"glTF {name}: primitive mode {p.DrawPrimitiveType} skipped (only triangles are drawn)");
                    continue;
                }
                var position = p.GetVertexAccessor("POSITION") ?? throw new GltfException("A primitive has no positions");
                if (position.Count > MaxVertices) throw new GltfException("Too many vertices");
                var mesh = new Mesh { Name = string.IsNullOrEmpty(m.Name) ? "Mesh" : m.Name };
                var vertices = position.AsVector3Array().ToArray();
                int count = vertices.Length;
                if (p.GetVertexAccessor("NORMAL") is { } na) mesh.Normals = Exact(na.AsVector3Array().ToArray(), count);
                if (p.GetVertexAccessor("TEXCOORD_0") is { } ua)
                {
                    var uv = Exact(ua.AsVector2Array().ToArray(), count);
                    for (int i = 0; i < uv.Length; i++) uv[i].Y = 1 - uv[i].Y;
                    mesh.UV = uv;
                }
                if (p.GetVertexAccessor("COLOR_0") is { } ca)
                    mesh.Colors = Exact(ca.AsColorArray(1f).ToArray(), count).Select(c => new Color(c.X, c.Y, c.Z, c.W)).ToArray();
                var list = new List<int>();
                foreach (var (a, b, c) in p.GetTriangleIndices())
                {
                    if ((uint)a >= (uint)count || (uint)b >= (uint)count || (uint)c >= (uint)count) throw new GltfException("Index out of range");
                    list.Add(a); list.Add(b); list.Add(c);
                }
                mesh.Vertices = vertices;
                mesh.Triangles = list.ToArray();
                if (mesh.Normals.Length != count) mesh.RecalculateNormals();
                mesh.RecalculateBounds();
                prims.Add((mesh, p.Material is { } mat ? MaterialOf(mat) : DefaultMaterial));
            }
            meshes[m.LogicalIndex] = prims;
            return prims;
        }

        static T[] Exact<T>(T[] values, int want) =>
            values.Length == want ? values : throw new GltfException("Attribute count does not match the positions");

        Material MaterialOf(Gltf.Material m)
        {
            if (materials.TryGetValue(m.LogicalIndex, out var known)) return known;
            var mat = new Material { Name = string.IsNullOrEmpty(m.Name) ? "Material" : m.Name, Shader = ShaderKind.Lit, DoubleSided = m.DoubleSided };
            if (m.Unlit) mat.Shader = ShaderKind.Unlit;
            if (m.FindChannel("BaseColor") is { } channel)
            {
                var c = channel.Color;
                mat.Color = new Color(c.X, c.Y, c.Z, c.W);
                if (channel.Texture?.PrimaryImage is { } image) mat.MainTexture = ImageOf(image);
            }
            if (m.Alpha == Gltf.AlphaMode.BLEND && mat.Shader == ShaderKind.Unlit) mat.Shader = ShaderKind.Transparent;
            materials[m.LogicalIndex] = mat;
            return mat;
        }

        Texture2D? ImageOf(Gltf.Image image)
        {
            if (images.TryGetValue(image.LogicalIndex, out var known)) return known;
            Texture2D? tex = null;
            var content = image.Content;
            if (content.IsEmpty) Log.Warning($"glTF {name}: an image has no embedded content");
            else if (Texture2D.TryLoadImage(content.Content.ToArray(), out var t, out var error)) tex = t;
            else Log.Warning($"glTF {name}: an image could not be decoded ({error})");
            images[image.LogicalIndex] = tex;
            return tex;
        }
    }
}
