/*
 * Builds binary glTF files piece by piece for tests. Material, Quad and Node append JSON entries
 * to lists and raw data to one shared binary buffer, and return the new entry's index, which later
 * calls use to refer to it. A thing must therefore be added before whatever names it: material,
 * then mesh, then child node, then parent. Root marks the scene's top nodes, Document gathers the
 * lists into one JSON tree, and Build packs that tree and the buffer into a file.
 */
using System.Text;
using System.Text.Json.Nodes;

namespace VellumarAR.Platform.Tests;

/// <summary>Writes small binary glTF files for the loader and asset tests: quads, materials, a node tree.</summary>
public sealed class GltfTestFile
{
    /// <summary>
    /// Every view lies in this one buffer, which is buffer 0 in the JSON.
    /// </summary>
    readonly MemoryStream bin = new();
    readonly JsonArray bufferViews = new(), accessors = new(), meshes = new(), materials = new(), nodes = new(), images = new(), textures = new();
    readonly JsonArray roots = new();
    /// <summary>
    /// When false, the document has neither "scene" nor "scenes", and nodes passed to Root have no
    /// effect.
    /// </summary>
    public bool WithScene = true;

    int View(byte[] bytes)
    {
        while (bin.Length % 4 != 0) bin.WriteByte(0);
        // Taken after the padding, so a view starts on a multiple of 4, as float data needs. After
        // a 70-byte image the next view starts at 72, while the image's own length stays 70.
        long offset = bin.Length;
        bin.Write(bytes);
        bufferViews.Add(new JsonObject { ["buffer"] = 0, ["byteOffset"] = offset, ["byteLength"] = bytes.Length });
        return bufferViews.Count - 1;
    }

    static byte[] Floats(params float[] f) => f.SelectMany(BitConverter.GetBytes).ToArray();

    /// <summary>
    /// The count is in elements, not bytes, and isn't checked against the data: four VEC3 floats
    /// are 48 bytes with a count of 4.
    /// </summary>
    int Accessor(byte[] data, int componentType, int count, string type)
    {
        accessors.Add(new JsonObject { ["bufferView"] = View(data), ["componentType"] = componentType, ["count"] = count, ["type"] = type });
        return accessors.Count - 1;
    }

    /// <summary>A material with a base colour and, optionally, an embedded PNG as its texture.</summary>
    public int Material(string name, float[] rgba, byte[]? png = null)
    {
        var pbr = new JsonObject { ["baseColorFactor"] = new JsonArray(rgba.Select(v => (JsonNode)v).ToArray()) };
        if (png != null)
        {
            // The texture is reached through a chain of indices: material to texture, texture to
            // image, image to buffer view. Each is the last index of the list just added to.
            images.Add(new JsonObject { ["bufferView"] = View(png), ["mimeType"] = "image/png" });
            textures.Add(new JsonObject { ["source"] = images.Count - 1 });
            pbr["baseColorTexture"] = new JsonObject { ["index"] = textures.Count - 1 };
        }
        materials.Add(new JsonObject { ["name"] = name, ["pbrMetallicRoughness"] = pbr });
        return materials.Count - 1;
    }

    /// <summary>A unit quad in the XY plane (4 vertices, 2 triangles, UVs).</summary>
    public int Quad(string name, int material = -1)
    {
        // The corners run counter-clockwise from the lower left, and the triangles 0-1-2 and 0-2-3
        // share the diagonal. No normals are written, so a loader has to work them out.
        int pos = Accessor(Floats(-0.5f, -0.5f, 0, 0.5f, -0.5f, 0, 0.5f, 0.5f, 0, -0.5f, 0.5f, 0), GltfComponentType.Float, 4, "VEC3");
        int uv = Accessor(Floats(0, 1, 1, 1, 1, 0, 0, 0), GltfComponentType.Float, 4, "VEC2");
        int idx = Accessor(new ushort[] { 0, 1, 2, 0, 2, 3 }.SelectMany(BitConverter.GetBytes).ToArray(), GltfComponentType.UnsignedShort, 6, "SCALAR");
        var prim = new JsonObject { ["attributes"] = new JsonObject { ["POSITION"] = pos, ["TEXCOORD_0"] = uv }, ["indices"] = idx };
        if (material >= 0) prim["material"] = material;
        meshes.Add(new JsonObject { ["name"] = name, ["primitives"] = new JsonArray(prim) });
        return meshes.Count - 1;
    }

    /// <summary>
    /// Properties left at -1, null or empty are omitted from the JSON, so the loader's defaults
    /// apply. Children are indices from earlier calls. Rotation is a quaternion in x, y, z, w
    /// order.
    /// </summary>
    public int Node(string name, int mesh = -1, float[]? translation = null, float[]? rotation = null, float[]? scale = null, params int[] children)
    {
        var n = new JsonObject { ["name"] = name };
        if (mesh >= 0) n["mesh"] = mesh;
        if (translation != null) n["translation"] = new JsonArray(translation.Select(v => (JsonNode)v).ToArray());
        if (rotation != null) n["rotation"] = new JsonArray(rotation.Select(v => (JsonNode)v).ToArray());
        if (scale != null) n["scale"] = new JsonArray(scale.Select(v => (JsonNode)v).ToArray());
        if (children.Length > 0) n["children"] = new JsonArray(children.Select(c => (JsonNode)c).ToArray());
        nodes.Add(n);
        return nodes.Count - 1;
    }

    public GltfTestFile Root(int node) { roots.Add(node); return this; }

    /// <summary>The JSON document as it will be written; tests may spoil it before <see cref="Build"/>.</summary>
    public JsonObject Document()
    {
        // The lists are cloned because a JsonNode can have only one parent; without that a second
        // call would throw. It also means that edits to the returned document leave this builder
        // unchanged.
        var doc = new JsonObject
        {
            ["asset"] = new JsonObject { ["version"] = "2.0" },
            ["nodes"] = nodes.DeepClone(), ["meshes"] = meshes.DeepClone(), ["materials"] = materials.DeepClone(),
            ["accessors"] = accessors.DeepClone(), ["bufferViews"] = bufferViews.DeepClone(),
            ["images"] = images.DeepClone(), ["textures"] = textures.DeepClone(),
            ["buffers"] = new JsonArray(new JsonObject { ["byteLength"] = bin.Length }),
        };
        if (WithScene)
        {
            doc["scene"] = 0;
            doc["scenes"] = new JsonArray(new JsonObject { ["nodes"] = roots.DeepClone() });
        }
        return doc;
    }

    public byte[] Build(JsonObject? document = null)
    {
        // Chunks must be a multiple of 4 long: JSON is filled with spaces, which a parser ignores,
        // and binary data with zeros. The outer % 4 turns a fill of 4 into 0, so 101 bytes get 3
        // more and 100 get none.
        var json = Encoding.UTF8.GetBytes((document ?? Document()).ToJsonString());
        var jsonPadded = json.Concat(Enumerable.Repeat((byte)' ', (4 - json.Length % 4) % 4)).ToArray();
        var body = bin.ToArray().Concat(new byte[(4 - (int)bin.Length % 4) % 4]).ToArray();
        var glb = new MemoryStream();
        using var w = new BinaryWriter(glb);
        w.Write(0x46546C67u);
        w.Write(2u);
        // The total covers the 12-byte file header and, for both chunks, 8 bytes of length and
        // type plus the padded content.
        w.Write((uint)(12 + 8 + jsonPadded.Length + 8 + body.Length));
        w.Write((uint)jsonPadded.Length); w.Write(0x4E4F534Au); w.Write(jsonPadded);
        w.Write((uint)body.Length); w.Write(0x004E4942u); w.Write(body);
        w.Flush();
        return glb.ToArray();
    }

    /// <summary>Two root nodes: "Chair" (a quad, with a child "Cushion" moved up and scaled) and "Lamp" (a textured quad, turned).</summary>
    public static byte[] TwoRoots(out byte[] texturePng)
    {
        var tex = new Texture2D(4, 2);
        tex.Fill(new Rgba32(10, 200, 30));
        texturePng = tex.EncodeToPNG();
        var f = new GltfTestFile();
        int red = f.Material("Red", new[] { 1f, 0, 0, 1 });
        int tiled = f.Material("Tiled", new[] { 1f, 1, 1, 1 }, texturePng);
        // This mesh is used by both Chair and Cushion, which lets the loader test check that one
        // mesh object is shared.
        int seat = f.Quad("SeatMesh", red);
        int lampMesh = f.Quad("LampMesh", tiled);
        int cushion = f.Node("Cushion", seat, translation: new[] { 0f, 2, 0 }, scale: new[] { 0.5f, 0.5f, 0.5f });
        int chair = f.Node("Chair", seat, translation: new[] { 3f, 0, 0 }, children: cushion);
        // 90 degrees about Y.
        int lamp = f.Node("Lamp", lampMesh, translation: new[] { 0f, 0, -4 }, rotation: new[] { 0f, MathF.Sqrt(0.5f), 0, MathF.Sqrt(0.5f) });
        // The order of the roots sets the order of the templates: Chair first, then Lamp.
        f.Root(chair).Root(lamp);
        return f.Build();
    }
}
