/*
 * Tests the binary glTF loader with files that GltfTestFile builds in memory. Sound files are
 * loaded, and their templates are instantiated and compared with what was written. For broken
 * files, Spoil edits the JSON document of a small valid file before it is packed, and BadFiles
 * pairs such a file with a piece of the error message it must cause. The hierarchy cases pin the
 * limits on depth and on object count from both size and sharing.
 */
using System.Numerics;
using System.Text.Json.Nodes;
using VellumarAR.Platform;

namespace VellumarAR.Platform.Tests;

public class GltfLoaderTests : IDisposable
{
    /// <summary>
    /// The tests don't read this field; it is held so that each one runs inside its own run
    /// context, which Dispose leaves again.
    /// </summary>
    readonly TestEngine t = new();
    public void Dispose() => t.Dispose();

    [Fact]
    public void EachRootNodeIsATemplateWithItsChildrenMeshesMaterialsAndTransforms()
    {
        var bytes = GltfTestFile.TwoRoots(out _);
        Assert.True(GltfLoader.IsGlb(bytes));
        var asset = GltfLoader.Load(bytes, "chair");
        Assert.Equal("chair", asset.Name);
        Assert.Equal(new[] { "Chair", "Lamp" }, asset.Templates.Select(x => x.Name));

        var chair = SceneObject.Instantiate(asset.Templates[0]);
        Assert.Equal(new Vector3(3, 0, 0), chair.Transform.LocalPosition);
        var cushion = chair.Transform.Find("Cushion")!;
        Assert.Equal(new Vector3(0, 2, 0), cushion.LocalPosition);
        Assert.Equal(new Vector3(0.5f), cushion.LocalScale);
        var mesh = chair.GetComponent<MeshFilter>()!.Mesh!;
        Assert.Equal(4, mesh.Vertices.Length);
        // The indices come back in the order they were written, so the winding of both triangles
        // is kept.
        Assert.Equal(new[] { 0, 1, 2, 0, 2, 3 }, mesh.Triangles);
        Assert.Equal(4, mesh.Normals.Length); // recalculated when the file has none
        var red = chair.GetComponent<MeshRenderer>()!.SharedMaterial!;
        Assert.Equal("Red", red.Name);
        Assert.Equal(new Color(1, 0, 0, 1), red.Color);
        Assert.Same(mesh, cushion.SceneObject.GetComponent<MeshFilter>()!.Mesh); // shared, not copied

        var lamp = SceneObject.Instantiate(asset.Templates[1]);
        // The lamp is turned 90 degrees about Y, which takes +X to -Z.
        var turned = Vector3.Transform(Vector3.UnitX, lamp.Transform.LocalRotation);
        Assert.Equal(0f, turned.X, 4);
        Assert.Equal(-1f, turned.Z, 4);
        var tex = lamp.GetComponent<MeshRenderer>()!.SharedMaterial!.MainTexture!;
        Assert.Equal((4, 2), (tex.Width, tex.Height));
        Assert.Equal(new Rgba32(10, 200, 30), tex.GetPixel(3, 1));
        // The first vertex was written with UV (0, 1), so the loader is expected to pass V through
        // without flipping it.
        Assert.Equal(new Vector2(0, 1), lamp.GetComponent<MeshFilter>()!.Mesh!.UV[0]);

        // Every copy is its own object tree.
        var second = SceneObject.Instantiate(asset.Templates[0]);
        Assert.NotSame(chair, second);
        Assert.NotNull(second.Transform.Find("Cushion"));
    }

    [Fact]
    public void WithoutAScenesListTheNodesThatAreNobodysChildAreTheRoots()
    {
        // With no scenes list the roots must be inferred: Leaf is named as a child by Top, which
        // leaves Top and Alone, in node order.
        var f = new GltfTestFile { WithScene = false };
        int q = f.Quad("Q");
        int leaf = f.Node("Leaf", q);
        f.Node("Top", -1, children: leaf);
        f.Node("Alone", q);
        var asset = GltfLoader.Load(f.Build());
        Assert.Equal(new[] { "Top", "Alone" }, asset.Templates.Select(x => x.Name));
    }

    /// <summary>
    /// The change reaches only the JSON; the binary chunk still holds the untouched quad. That is
    /// how a case makes the two disagree, such as a view length larger than the buffer.
    /// </summary>
    static byte[] Spoil(Action<JsonObject> change)
    {
        var f = new GltfTestFile();
        int q = f.Quad("Q");
        f.Root(f.Node("N", q));
        var doc = f.Document();
        change(doc);
        return f.Build(doc);
    }

    /// <summary>
    /// Files are given as functions, so they are built when the test runs. Accessor 0 holds
    /// positions and 1 holds UVs: a position count of 2 alone clashes with the 4 UVs, so the index
    /// case also removes the UVs to let index 2 or 3 be the first error. Byte 20 is the first JSON
    /// byte, after the 12-byte header and 8-byte chunk header. Fan(12, 4) has only 12 nodes but
    /// would unfold to 1 + 4 + ... + 4^11 = 5,592,405 objects.
    /// </summary>
    public static TheoryData<string, Func<byte[]>> BadFiles => new()
    {
        { "Not a binary glTF", () => "{\"asset\":{}}"u8.ToArray() },
        { "Truncated", () => GltfTestFile.TwoRoots(out _)[..40] },
        { "out of range", () => Spoil(d => d["scenes"]![0]!["nodes"] = new JsonArray(7)) },
        { "cycle", () => Spoil(d => d["nodes"]![0]!["children"] = new JsonArray(0)) },
        { "Index out of range", () => Spoil(d => { d["accessors"]![0]!["count"] = 2; d["meshes"]![0]!["primitives"]![0]!["attributes"]!.AsObject().Remove("TEXCOORD_0"); }) },
        { "does not match", () => Spoil(d => d["accessors"]![0]!["count"] = 2) },
        { "runs past", () => Spoil(d => d["bufferViews"]![0]!["byteLength"] = 100000) },
        { "Bad JSON", () => { var b = GltfTestFile.TwoRoots(out _); b[20] = (byte)'#'; return b; } },
        // Hostile hierarchies: a 20,000-deep chain overflowed the stack, shared children multiply objects.
        { "deeper than 64", () => Spoil(d => d["nodes"] = Chain(20000)) },
        { "deeper than 64", () => Spoil(d => d["nodes"] = Chain(65)) },
        { "more than 20000 objects", () => Spoil(d => d["nodes"] = Fan(12, 4)) },
        { "Too many nodes", () => Spoil(d => d["nodes"] = new JsonArray(Enumerable.Range(0, 20001).Select(_ => (JsonNode)new JsonObject()).ToArray())) },
    };

    /// <summary>Node i has node i + 1 as its only child; node 0 is the scene's root.</summary>
    static JsonArray Chain(int length) => new(Enumerable.Range(0, length)
        .Select(i => (JsonNode)(i + 1 < length ? new JsonObject { ["children"] = new JsonArray(i + 1) } : new JsonObject())).ToArray());

    /// <summary>Levels of nodes, each naming the next level's node <paramref name="times"/> times: times^levels objects from a few nodes.</summary>
    static JsonArray Fan(int levels, int times) => new(Enumerable.Range(0, levels)
        .Select(i => (JsonNode)(i + 1 < levels ? new JsonObject { ["children"] = new JsonArray(Enumerable.Repeat((JsonNode)(i + 1), times).Select(n => (JsonNode?)JsonValue.Create(i + 1)).ToArray()) } : new JsonObject())).ToArray());

    /// <summary>
    /// Partner of the Chain(65) case: 64 levels must load and 65 must fail, which fixes the limit
    /// to the exact level.
    /// </summary>
    [Fact]
    public void AHierarchyAtTheDepthLimitStillLoads()
    {
        var f = new GltfTestFile();
        int q = f.Quad("Q");
        f.Root(f.Node("N", q));
        var doc = f.Document();
        doc["nodes"] = Chain(64);
        var asset = GltfLoader.Load(f.Build(doc));
        var top = SceneObject.Instantiate(asset.Templates.Single());
        int depth = 0;
        // Follows the first child down and counts the root too, so a chain of 64 nodes gives 64.
        for (var t = top.Transform; t != null; t = t.ChildCount > 0 ? t.GetChild(0) : null) depth++;
        Assert.Equal(64, depth);
    }

    [Theory]
    [MemberData(nameof(BadFiles))]
    public void ABrokenFileFailsWithItsReason(string reason, Func<byte[]> file)
    {
        // The file is built inside the checked call, and Throws accepts only this exact exception
        // type, so an error from the builder or a stray runtime exception in the loader fails the
        // test.
        var e = Assert.Throws<GltfException>(() => GltfLoader.Load(file()));
        Assert.Contains(reason, e.Message, StringComparison.OrdinalIgnoreCase);
    }
}
