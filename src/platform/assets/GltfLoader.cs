/*
 * Turns the bytes of a binary glTF file into meshes, materials and templates that build scene
 * objects on demand. Load checks the header, splits the file into its JSON and binary chunks and
 * hands both to a Reader, which lives for one load. The Reader fills its image, material and mesh
 * lists in that order, picks the root nodes, checks the hierarchy and wraps each root in a
 * Template. Numeric data goes from accessor to buffer view to the binary chunk, with ranges
 * checked at each step. Node objects are built later, when a template runs its callback, and they
 * share the meshes and materials read here.
 */
using System.Buffers.Binary;
using System.Numerics;
using System.Text;
using System.Text.Json;

namespace VellumarAR.Platform;

public sealed class GltfException(string message) : Exception(message);

/// <summary>A loaded binary glTF file: one template per root node of its scene, sharing meshes and materials.</summary>
public sealed class GltfAsset
{
    public string Name { get; init; } = "";
    /// <summary>
    /// One entry per root index, in the order the scene lists them. Each build makes new scene
    /// objects, while the meshes and materials stay shared, so a change to a shared material shows
    /// on the other copies too.
    /// </summary>
    public IReadOnlyList<Template> Templates { get; init; } = Array.Empty<Template>();
    /// <summary>
    /// One entry per triangle primitive, flattened over the file's meshes, so positions here are
    /// not glTF mesh indices: two meshes with 2 and 1 primitives give 3 entries.
    /// </summary>
    public IReadOnlyList<Mesh> Meshes { get; init; } = Array.Empty<Mesh>();
    /// <summary>
    /// In file order. The fallback material given to primitives without one is not listed.
    /// </summary>
    public IReadOnlyList<Material> Materials { get; init; } = Array.Empty<Material>();
}

/// <summary>
/// Reads binary glTF 2.0 (.glb): nodes with their transforms and children, triangle meshes (positions,
/// normals, first UV set, vertex colours, indices) and base-colour materials with embedded PNG/JPEG
/// textures. glTF is right-handed with Y up like the scene, so nothing is converted. Anything it cannot
/// read throws <see cref="GltfException"/> with the reason.
/// </summary>
public static class GltfLoader
{
    const uint Magic = 0x46546C67;      // "glTF"
    const uint ChunkJson = 0x4E4F534A;  // "JSON"
    const uint ChunkBin = 0x004E4942;   // "BIN\0"
    const int MaxVertices = 4_000_000;   // far beyond a sane downloadable asset

    /// <summary>True when the bytes start like a binary glTF file (content decides, not the file name).</summary>
    public static bool IsGlb(ReadOnlySpan<byte> bytes) =>
        bytes.Length >= 12 && BinaryPrimitives.ReadUInt32LittleEndian(bytes) == Magic && BinaryPrimitives.ReadUInt32LittleEndian(bytes[4..]) == 2;

    /// <summary>
    /// A null or short array fails the IsGlb test and so ends in a GltfException like any other
    /// foreign content. The name goes into the asset and the log warnings and has no part in the
    /// parsing.
    /// </summary>
    public static GltfAsset Load(byte[] bytes, string name = "")
    {
        if (!IsGlb(bytes)) throw new GltfException("Not a binary glTF 2.0 file");
        // The length the header declares, not the array's, bounds the chunk walk, so bytes after
        // it are ignored. The minimum of 20 is the 12-byte header plus one 8-byte chunk header.
        uint length = BinaryPrimitives.ReadUInt32LittleEndian(bytes.AsSpan(8));
        if (length > bytes.Length || length < 20) throw new GltfException("Truncated file");
        int pos = 12;
        string? json = null;
        byte[] bin = Array.Empty<byte>();
        // Takes the first JSON chunk and the first non-empty binary chunk. Chunks of other types,
        // and later ones of these two, are stepped over.
        while (pos + 8 <= length)
        {
            int chunkLength = checked((int)BinaryPrimitives.ReadUInt32LittleEndian(bytes.AsSpan(pos)));
            uint type = BinaryPrimitives.ReadUInt32LittleEndian(bytes.AsSpan(pos + 4));
            pos += 8;
            if (chunkLength < 0 || pos + chunkLength > length) throw new GltfException("Chunk runs past the end of the file");
            if (type == ChunkJson && json == null) json = Encoding.UTF8.GetString(bytes, pos, chunkLength);
            else if (type == ChunkBin && bin.Length == 0) bin = bytes.AsSpan(pos, chunkLength).ToArray();
            // Chunks start on 4-byte boundaries, so the step is rounded up: a chunk of 13 bytes
            // moves on by 16, one of 16 by 16. Without this the next header would be read from the
            // padding.
            pos += (chunkLength + 3) & ~3;
        }
        if (json == null) throw new GltfException("No JSON chunk");
        // The Reader leans on GetInt32, GetProperty and list indexers that throw when a value is
        // missing, of the wrong kind or out of range. The filter below turns those into
        // GltfException, so code added to the Reader that throws another exception type needs that
        // type in the list. A GltfException passes through unchanged.
        try
        {
            using var doc = JsonDocument.Parse(json);
            // The templates read their nodes whenever they are instantiated, long after this document is gone.
            return new Reader(doc.RootElement.Clone(), bin, name).Read();
        }
        catch (JsonException e) { throw new GltfException("Bad JSON chunk: " + e.Message); }
        catch (Exception e) when (e is InvalidOperationException or KeyNotFoundException or IndexOutOfRangeException or ArgumentException or OverflowException or FormatException)
        {
            throw new GltfException("Malformed glTF: " + e.Message);
        }
    }

    sealed class Reader(JsonElement root, byte[] bin, string name)
    {
        readonly List<Material> materials = new();
        /// <summary>
        /// Indexed by glTF mesh number, then by primitive. The material number is stored as the
        /// file gives it, or -1 for none, and is resolved in BuildNode.
        /// </summary>
        readonly List<List<(Mesh mesh, int material)>> meshes = new();
        /// <summary>
        /// Indexed by glTF image number; null marks an image that could not be loaded.
        /// </summary>
        readonly List<Texture2D?> images = new();

        public GltfAsset Read()
        {
            // Images come first because ReadMaterials looks textures up in the image list. Meshes
            // must be complete before a template is built, since BuildNode looks them up by index.
            ReadImages();
            ReadMaterials();
            ReadMeshes();
            var nodes = Array(root, "nodes");
            var rootIndices = new List<int>();
            var scenes = Array(root, "scenes");
            if (scenes.Count > 0)
            {
                // A file with scenes but no default scene uses the first one. Nodes that the
                // chosen scene does not reach get no template.
                int sceneIndex = root.TryGetProperty("scene", out var s) ? s.GetInt32() : 0;
                if (sceneIndex < 0 || sceneIndex >= scenes.Count) throw new GltfException("Scene index out of range");
                foreach (var n in Array(scenes[sceneIndex], "nodes")) rootIndices.Add(n.GetInt32());
            }
            else
            {
                // No scene: every node that is nobody's child is a root.
                var children = new HashSet<int>();
                foreach (var n in nodes) foreach (var c in Array(n, "children")) children.Add(c.GetInt32());
                for (int i = 0; i < nodes.Count; i++) if (!children.Contains(i)) rootIndices.Add(i);
            }
            foreach (var r in rootIndices) if (r < 0 || r >= nodes.Count) throw new GltfException("Node index out of range");
            // Must come before any template can run: BuildNode recurses over the children and
            // relies on this check for its end, its depth and valid child indices.
            CheckAcyclic(nodes, rootIndices);

            var templates = rootIndices.Select(r =>
            {
                var nodeName = NodeName(nodes, r);
                // The callback holds this Reader and the node list, so the parsed JSON and the
                // resource lists stay in memory as long as the template does.
                return new Template(nodeName, () => BuildNode(nodes, r));
            }).ToList();
            return new GltfAsset
            {
                Name = name,
                Templates = templates,
                Meshes = meshes.SelectMany(m => m.Select(p => p.mesh)).ToList(),
                Materials = materials,
            };
        }

        /// <summary>Deepest node hierarchy accepted: a model is a few levels deep, a hostile file 20,000.</summary>
        public const int MaxDepth = 64;
        /// <summary>Most scene objects one file may make, shared children counted each time they appear.</summary>
        public const int MaxNodes = 20000;

        /// <summary>
        /// Refuses cycles, hierarchies deeper than <see cref="MaxDepth"/> and more than <see cref="MaxNodes"/>
        /// objects, walking with a stack of its own: a recursive walk would overflow on a long chain.
        /// </summary>
        static void CheckAcyclic(List<JsonElement> nodes, List<int> roots)
        {
            if (nodes.Count > MaxNodes) throw new GltfException($"Too many nodes: {nodes.Count} (at most {MaxNodes})");
            // Marks the nodes between the root and the current one, not all nodes visited. Meeting
            // a marked node is a cycle, while a node shared by two parents is allowed and counted
            // twice: with 0 → 1 and 2, and both → 3, four nodes count as 5 objects.
            var onPath = new bool[nodes.Count];
            var stack = new Stack<(int Node, int Depth, bool Leaving)>();
            // Counts visits rather than distinct nodes and runs on across the roots. Sharing can
            // multiply objects quickly: if each node lists the next one twice, 15 levels would
            // make 32,767 objects, so the limit stops the walk long before the end.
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
                    // The leaving entry goes under the children on the stack, so it is popped
                    // after the whole subtree and clears the mark only then. Pushed after the
                    // children, it would clear the mark too early and a cycle would go unnoticed.
                    stack.Push((i, depth, true));
                    foreach (var c in Array(nodes[i], "children")) stack.Push((c.GetInt32(), depth + 1, false));
                }
            }
        }

        /// <summary>
        /// A node without a string name gets its index, so node 3 becomes "Node3".
        /// </summary>
        static string NodeName(List<JsonElement> nodes, int i) =>
            nodes[i].TryGetProperty("name", out var n) && n.ValueKind == JsonValueKind.String ? n.GetString()! : "Node" + i;

        /// <summary>
        /// Builds a node and, by recursion, its subtree as new scene objects. The depth is bounded
        /// by CheckAcyclic, which has already walked the same children.
        /// </summary>
        SceneObject BuildNode(List<JsonElement> nodes, int index)
        {
            var node = nodes[index];
            var obj = new SceneObject(NodeName(nodes, index));
            var t = obj.Transform;
            // A matrix takes precedence: translation, rotation and scale are read only when the
            // node has none. Parts that are absent leave the new object's own defaults.
            if (node.TryGetProperty("matrix", out var m))
            {
                var f = Floats(m, 16);
                // Column-major in the file; System.Numerics is row-vector, so the layout reads straight across.
                var mat = new Matrix4x4(f[0], f[1], f[2], f[3], f[4], f[5], f[6], f[7], f[8], f[9], f[10], f[11], f[12], f[13], f[14], f[15]);
                // A matrix that cannot be split into scale, rotation and translation, such as one
                // with a shear, leaves the default local transform.
                if (Matrix4x4.Decompose(mat, out var scale, out var rot, out var tr))
                {
                    t.LocalScale = scale; t.LocalRotation = rot; t.LocalPosition = tr;
                }
            }
            else
            {
                if (node.TryGetProperty("translation", out var tr)) { var f = Floats(tr, 3); t.LocalPosition = new Vector3(f[0], f[1], f[2]); }
                if (node.TryGetProperty("rotation", out var ro)) { var f = Floats(ro, 4); t.LocalRotation = new Quaternion(f[0], f[1], f[2], f[3]); }
                if (node.TryGetProperty("scale", out var sc)) { var f = Floats(sc, 3); t.LocalScale = new Vector3(f[0], f[1], f[2]); }
            }
            if (node.TryGetProperty("mesh", out var meshIndex))
            {
                int mi = meshIndex.GetInt32();
                if (mi < 0 || mi >= meshes.Count) throw new GltfException("Mesh index out of range");
                var prims = meshes[mi];
                for (int p = 0; p < prims.Count; p++)
                {
                    // A single primitive sits on the node's own object. Several need one child
                    // each, named after the node with the primitive's number ("Door_0", "Door_1"),
                    // so that each has its own mesh filter and renderer.
                    var holder = prims.Count == 1 ? obj : new SceneObject($"{obj.Name}_{p}");
                    if (holder != obj) holder.Transform.SetParent(t, false);
                    holder.AddComponent<MeshFilter>().Mesh = prims[p].mesh;
                    var r = holder.AddComponent<MeshRenderer>();
                    // Both -1 and a number past the material list fall back to the default
                    // material.
                    r.SharedMaterial = prims[p].material >= 0 && prims[p].material < materials.Count ? materials[prims[p].material] : DefaultMaterial;
                }
            }
            foreach (var c in Array(node, "children"))
                BuildNode(nodes, c.GetInt32()).Transform.SetParent(t, false);
            return obj;
        }

        /// <summary>
        /// One instance for all loads and assets: changing it changes every object that was given
        /// it.
        /// </summary>
        static readonly Material DefaultMaterial = new() { Name = "Default" };

        /// <summary>
        /// An image that cannot be loaded is logged and does not fail the file. It still adds a
        /// null entry, because materials refer to images by position and a skipped entry would
        /// shift every later one.
        /// </summary>
        void ReadImages()
        {
            foreach (var img in Array(root, "images"))
            {
                Texture2D? tex = null;
                if (img.TryGetProperty("bufferView", out var bv))
                {
                    var bytes = BufferView(bv.GetInt32()).ToArray();
                    if (Texture2D.TryLoadImage(bytes, out var t, out var error)) tex = t;
                    else Log.Warning($"glTF {name}: an image could not be decoded ({error})");
                }
                else Log.Warning($"glTF {name}: external image references are not loaded");
                images.Add(tex);
            }
        }

        void ReadMaterials()
        {
            var textures = Array(root, "textures");
            foreach (var m in Array(root, "materials"))
            {
                var mat = new Material { Name = m.TryGetProperty("name", out var n) && n.ValueKind == JsonValueKind.String ? n.GetString()! : "Material" };
                if (m.TryGetProperty("pbrMetallicRoughness", out var pbr))
                {
                    if (pbr.TryGetProperty("baseColorFactor", out var bc))
                    {
                        var f = Floats(bc, 4);
                        mat.Color = new Color(f[0], f[1], f[2], f[3]);
                    }
                    // The lookup takes two steps: the material names a texture, and that texture's
                    // "source" names the image. Material index 2 with textures[2].source = 0 gives
                    // images[0]. A broken link at either step leaves the material without a
                    // texture instead of throwing.
                    if (pbr.TryGetProperty("baseColorTexture", out var bt) && bt.TryGetProperty("index", out var ti))
                    {
                        int texIndex = ti.GetInt32();
                        if (texIndex >= 0 && texIndex < textures.Count && textures[texIndex].TryGetProperty("source", out var src))
                        {
                            int s = src.GetInt32();
                            if (s >= 0 && s < images.Count) mat.MainTexture = images[s];
                        }
                    }
                }
                if (m.TryGetProperty("doubleSided", out var ds) && ds.ValueKind is JsonValueKind.True or JsonValueKind.False)
                    mat.DoubleSided = ds.GetBoolean();
                materials.Add(mat);
            }
        }

        /// <summary>
        /// Adds one list per glTF mesh, even when all its primitives were skipped, so that the mesh
        /// numbers in nodes still match.
        /// </summary>
        void ReadMeshes()
        {
            foreach (var m in Array(root, "meshes"))
            {
                var prims = new List<(Mesh, int)>();
                string meshName = m.TryGetProperty("name", out var n) && n.ValueKind == JsonValueKind.String ? n.GetString()! : "Mesh";
                foreach (var p in Array(m, "primitives"))
                {
                    // 4 means separate triangles and is also the glTF default when the mode is
                    // absent.
                    int mode = p.TryGetProperty("mode", out var md) ? md.GetInt32() : 4;
                    if (mode != 4) { Log.Warning($"glTF {name}: primitive mode {mode} skipped (only triangles are drawn)"); continue; }
                    var attrs = p.GetProperty("attributes");
                    var mesh = new Mesh { Name = meshName };
                    // Positions are required: a missing POSITION makes GetProperty throw, which
                    // Load reports as malformed. Their count sets the length the other attributes
                    // must match.
                    var pos = ReadVectors(attrs.GetProperty("POSITION").GetInt32(), 3);
                    if (pos.Length / 3 > MaxVertices) throw new GltfException("Too many vertices");
                    mesh.Vertices = ToVec3(pos);
                    int count = mesh.Vertices.Length;
                    if (attrs.TryGetProperty("NORMAL", out var na)) mesh.Normals = ToVec3(Exact(ReadVectors(na.GetInt32(), 3), count * 3));
                    if (attrs.TryGetProperty("TEXCOORD_0", out var ua)) mesh.UV = ToVec2(Exact(ReadVectors(ua.GetInt32(), 2), count * 2));
                    if (attrs.TryGetProperty("COLOR_0", out var ca)) mesh.Colors = ToColors(ca.GetInt32(), count);
                    int[] tri;
                    // Without indices, consecutive vertices form triangles and a remainder is
                    // dropped: 7 vertices give the indices 0 to 5.
                    if (p.TryGetProperty("indices", out var ix)) tri = ReadIndices(ix.GetInt32());
                    else tri = Enumerable.Range(0, count - count % 3).ToArray();
                    // Checked before the mesh gets them, so no triangle refers to a vertex that
                    // does not exist.
                    foreach (var i in tri) if (i < 0 || i >= count) throw new GltfException("Index out of range");
                    if (tri.Length % 3 != 0) throw new GltfException("Index count is not a multiple of 3");
                    mesh.Triangles = tri;
                    // Normals from the file have passed the Exact check, so a mismatch here means
                    // the primitive had none. They are calculated once vertices and triangles are
                    // both set.
                    if (mesh.Normals.Length != count) mesh.RecalculateNormals();
                    mesh.RecalculateBounds();
                    int material = p.TryGetProperty("material", out var mi) ? mi.GetInt32() : -1;
                    prims.Add((mesh, material));
                }
                meshes.Add(prims);
            }
        }

        static float[] Exact(float[] values, int want) =>
            values.Length == want ? values : throw new GltfException("Attribute count does not match the positions");

        /// <summary>
        /// A view straight into the binary chunk, without a copy; a caller that needs an array
        /// makes its own.
        /// </summary>
        ReadOnlySpan<byte> BufferView(int index)
        {
            var (offset, length) = ViewRange(index);
            return bin.AsSpan(offset, length);
        }

        (int offset, int length) ViewRange(int index)
        {
            var views = Array(root, "bufferViews");
            if (index < 0 || index >= views.Count) throw new GltfException("Buffer view out of range");
            var v = views[index];
            // Buffer 0 is taken to be the binary chunk, and a view that names no buffer is read
            // from it as well.
            if (v.TryGetProperty("buffer", out var b) && b.GetInt32() != 0) throw new GltfException("Only the embedded buffer is supported");
            int offset = v.TryGetProperty("byteOffset", out var o) ? o.GetInt32() : 0;
            int length = v.GetProperty("byteLength").GetInt32();
            // Added as long, because two large int values could wrap to a negative sum and pass
            // the test.
            if (offset < 0 || length < 0 || (long)offset + length > bin.Length) throw new GltfException("Buffer view runs past the buffer");
            return (offset, length);
        }

        (ArraySegment<byte> data, int stride, int count, int comp, int elemSize, bool normalized) Accessor(int index, int components)
        {
            var accessors = Array(root, "accessors");
            if (index < 0 || index >= accessors.Count) throw new GltfException("Accessor out of range");
            var a = accessors[index];
            int count = a.GetProperty("count").GetInt32();
            int comp = a.GetProperty("componentType").GetInt32();
            string type = a.GetProperty("type").GetString() ?? "";
            int n = type switch { "SCALAR" => 1, "VEC2" => 2, "VEC3" => 3, "VEC4" => 4, _ => throw new GltfException("Accessor type " + type) };
            // The caller states how many numbers it expects per element, so positions stored as
            // VEC2 are refused here rather than misread.
            if (components > 0 && n != components && !(components == -1)) throw new GltfException($"Accessor has {n} components, {components} expected");
            int size = comp switch
            {
                GltfComponentType.Float or GltfComponentType.UnsignedInt => 4,
                GltfComponentType.UnsignedShort or GltfComponentType.Short => 2,
                GltfComponentType.UnsignedByte or GltfComponentType.Byte => 1,
                _ => throw new GltfException("Component type " + comp),
            };
            bool normalized = a.TryGetProperty("normalized", out var nz) && nz.ValueKind == JsonValueKind.True;
            if (!a.TryGetProperty("bufferView", out var bvi)) throw new GltfException("Sparse or empty accessors are not supported");
            var (viewOffset, viewLength) = ViewRange(bvi.GetInt32());
            var views = Array(root, "bufferViews");
            // Without a stride the elements are packed tightly: a VEC3 of floats takes 3 * 4 = 12
            // bytes. With one, several attributes can be interleaved in the same view.
            int stride = views[bvi.GetInt32()].TryGetProperty("byteStride", out var st) ? st.GetInt32() : n * size;
            int offset = a.TryGetProperty("byteOffset", out var ao) ? ao.GetInt32() : 0;
            if (count < 0 || offset < 0 || stride < n * size) throw new GltfException("Bad accessor layout");
            // The last element needs its own size, not a full stride. Ten float VEC3 at offset 12
            // with stride 24 end at 12 + 24 * 9 + 12 = 240, so a view of 240 bytes is enough. As
            // the stride is at least the element size, this also ties the count to the bytes
            // present before arrays of that size are made.
            if (count > 0 && (long)offset + (long)stride * (count - 1) + n * size > viewLength) throw new GltfException("Accessor runs past its buffer view");
            // The segment starts at the accessor's first element, so readers index it from i *
            // stride without adding offsets again.
            return (new ArraySegment<byte>(bin, viewOffset + offset, viewLength - offset), stride, count, comp, size, normalized);
        }

        float[] ReadVectors(int accessor, int n)
        {
            var (data, stride, count, comp, size, normalized) = Accessor(accessor, n);
            var result = new float[count * n];
            // Interleaved input becomes a packed array. With n = 3, a stride of 24 and floats,
            // element 2, component 1 is read at byte 2 * 24 + 4 = 52 and stored at result[7].
            for (int i = 0; i < count; i++)
                for (int c = 0; c < n; c++)
                    result[i * n + c] = Component(data.AsSpan(i * stride + c * size, size), comp, normalized);
            return result;
        }

        Color[] ToColors(int accessor, int count)
        {
            var accessors = Array(root, "accessors");
            string type = accessors[accessor].GetProperty("type").GetString() ?? "";
            // Colours come with or without alpha, so the type is looked up before reading.
            // Anything but VEC3 is read as four components, and the accessor check refuses it if
            // it is not VEC4. Three-component colours get alpha 1.
            int n = type == "VEC3" ? 3 : 4;
            var raw = ReadVectors(accessor, n);
            if (raw.Length != count * n) throw new GltfException("Colour count does not match the positions");
            var colors = new Color[count];
            for (int i = 0; i < count; i++)
                colors[i] = new Color(raw[i * n], raw[i * n + 1], raw[i * n + 2], n == 4 ? raw[i * n + 3] : 1f);
            return colors;
        }

        int[] ReadIndices(int accessor)
        {
            var (data, stride, count, comp, size, _) = Accessor(accessor, 1);
            var result = new int[count];
            for (int i = 0; i < count; i++)
            {
                var s = data.AsSpan(i * stride, size);
                // Held as long so that an unsigned 32-bit index above int.MaxValue is refused
                // instead of turning negative in the cast. Signed and float types are refused too.
                // Whether an index fits the vertex count is checked in ReadMeshes.
                long v = comp switch
                {
                    GltfComponentType.UnsignedInt => BinaryPrimitives.ReadUInt32LittleEndian(s),
                    GltfComponentType.UnsignedShort => BinaryPrimitives.ReadUInt16LittleEndian(s),
                    GltfComponentType.UnsignedByte => s[0],
                    _ => throw new GltfException("Index component type " + comp),
                };
                if (v > int.MaxValue) throw new GltfException("Index too large");
                result[i] = (int)v;
            }
            return result;
        }

        /// <summary>
        /// Normalized integers map to 0…1, or -1…1 when signed: an unsigned byte of 255 gives 1.
        /// The signed types have one value more below zero, so -128 / 127 would be about -1.008 and
        /// is held at -1. Other integers keep their value as a float, and the flag has no effect on
        /// float and unsigned int.
        /// </summary>
        static float Component(ReadOnlySpan<byte> s, int comp, bool normalized) => comp switch
        {
            GltfComponentType.Float => BinaryPrimitives.ReadSingleLittleEndian(s),
            GltfComponentType.UnsignedShort => normalized ? BinaryPrimitives.ReadUInt16LittleEndian(s) / 65535f : BinaryPrimitives.ReadUInt16LittleEndian(s),
            GltfComponentType.Short => normalized ? Math.Max(BinaryPrimitives.ReadInt16LittleEndian(s) / 32767f, -1f) : BinaryPrimitives.ReadInt16LittleEndian(s),
            GltfComponentType.UnsignedByte => normalized ? s[0] / 255f : s[0],
            GltfComponentType.Byte => normalized ? Math.Max((sbyte)s[0] / 127f, -1f) : (sbyte)s[0],
            GltfComponentType.UnsignedInt => BinaryPrimitives.ReadUInt32LittleEndian(s),
            _ => throw new GltfException("Component type " + comp),
        };

        static Vector3[] ToVec3(float[] f)
        {
            var v = new Vector3[f.Length / 3];
            for (int i = 0; i < v.Length; i++) v[i] = new Vector3(f[i * 3], f[i * 3 + 1], f[i * 3 + 2]);
            return v;
        }

        static Vector2[] ToVec2(float[] f)
        {
            var v = new Vector2[f.Length / 2];
            for (int i = 0; i < v.Length; i++) v[i] = new Vector2(f[i * 2], f[i * 2 + 1]);
            return v;
        }

        /// <summary>
        /// Reads exactly n numbers. JSON cannot spell infinity, but a number such as 1e999 can
        /// parse to it and would then spread through the transforms, hence the finite check.
        /// </summary>
        static float[] Floats(JsonElement e, int n)
        {
            var list = e.EnumerateArray().Select(x => x.GetSingle()).ToArray();
            if (list.Length != n) throw new GltfException($"Expected {n} numbers");
            if (list.Any(x => !float.IsFinite(x))) throw new GltfException("Non-finite number");
            return list;
        }

        /// <summary>
        /// A missing property, or one that is not an array, reads as an empty list, which lets
        /// callers loop over optional sections without testing for them. Each call builds a new
        /// list, so it is worth keeping the result in a loop. Inside Reader the name hides
        /// System.Array.
        /// </summary>
        static List<JsonElement> Array(JsonElement e, string name) =>
            e.ValueKind == JsonValueKind.Object && e.TryGetProperty(name, out var a) && a.ValueKind == JsonValueKind.Array ? a.EnumerateArray().ToList() : new List<JsonElement>();
    }
}
