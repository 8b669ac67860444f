using System.Numerics;
using System.Runtime.InteropServices;
using SharpGLTF.Schema2;
using VellumarAR.Desktop.Rendering;
using VellumarAR.Platform;

namespace VellumarAR.Desktop.Tests;

/// <summary>
/// A model written with the glTF library (a textured tile two levels down a turned and scaled hierarchy,
/// and a lit box) is loaded and drawn in a real window; the screenshot is read where the nodes' transforms
/// put each part.
/// </summary>
[Collection("window")]
public sealed class ModelWindowTests : IDisposable
{
    readonly VellumarAR.Platform.Tests.TestRun run = new();
    public void Dispose() => run.Dispose();

    static bool HasDisplay => !string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY"));

    /// <summary>A tiny PNG: left half red, right half blue, top row marked green on its left.</summary>
    static byte[] Chequer()
    {
        var t = new Texture2D(8, 8);
        for (int y = 0; y < 8; y++)
            for (int x = 0; x < 8; x++)
                t.SetPixel(x, y, y < 2 && x < 4 ? new Rgba32(0, 220, 0) : x < 4 ? new Rgba32(230, 20, 20) : new Rgba32(20, 40, 230));
        return t.EncodeToPNG();
    }

    static Accessor Vertices<T>(ModelRoot model, T[] data, DimensionType dim) where T : unmanaged
    {
        var view = model.UseBufferView(MemoryMarshal.AsBytes(data.AsSpan()).ToArray(), 0, null, 0, BufferMode.ARRAY_BUFFER);
        var a = model.CreateAccessor();
        a.SetVertexData(view, 0, data.Length, new SharpGLTF.Memory.AttributeFormat(dim, EncodingType.FLOAT, false));
        return a;
    }

    static Accessor Indices(ModelRoot model, ushort[] data)
    {
        var view = model.UseBufferView(MemoryMarshal.AsBytes(data.AsSpan()).ToArray(), 0, null, 0, BufferMode.ELEMENT_ARRAY_BUFFER);
        var a = model.CreateAccessor();
        a.SetIndexData(view, 0, data.Length, IndexEncodingType.UNSIGNED_SHORT);
        return a;
    }

    /// <summary>Root "Stand" at (6, 0, -8), scaled 4, turned 90° about Y, child "Arm" 6 along its X scaled 2, grandchild "Tile" (textured, 4 across, facing up); a grey box on the root.</summary>
    public static byte[] Sample()
    {
        var model = ModelRoot.CreateModel();
        var image = model.UseImage(new SharpGLTF.Memory.MemoryImage(Chequer()));
        var textured = model.CreateMaterial("Chequer");
        textured.InitializePBRMetallicRoughness();
        var channel = textured.FindChannel("BaseColor")!.Value;
        channel.SetTexture(0, image);
        var grey = model.CreateMaterial("Grey");
        grey.InitializePBRMetallicRoughness();
        var greyColour = grey.FindChannel("BaseColor")!.Value;
        greyColour.Color = new Vector4(0.8f, 0.8f, 0.8f, 1);

        // The tile: 2 × 2 in X–Z facing +Y; glTF v = 0 is the picture's top row, at −Z (far edge).
        var tile = model.CreateMesh("Tile");
        var tp = tile.CreatePrimitive();
        tp.SetVertexAccessor("POSITION", Vertices(model, new[] { new Vector3(-1, 0, -1), new Vector3(1, 0, -1), new Vector3(1, 0, 1), new Vector3(-1, 0, 1) }, DimensionType.VEC3));
        tp.SetVertexAccessor("NORMAL", Vertices(model, new[] { Vector3.UnitY, Vector3.UnitY, Vector3.UnitY, Vector3.UnitY }, DimensionType.VEC3));
        tp.SetVertexAccessor("TEXCOORD_0", Vertices(model, new[] { new Vector2(0, 0), new Vector2(1, 0), new Vector2(1, 1), new Vector2(0, 1) }, DimensionType.VEC2));
        tp.SetIndexAccessor(Indices(model, new ushort[] { 0, 2, 1, 0, 3, 2 }));
        tp.Material = textured;

        var box = model.CreateMesh("Box");
        var bp = box.CreatePrimitive();
        var cube = VellumarAR.Platform.Mesh.CreateCube();
        bp.SetVertexAccessor("POSITION", Vertices(model, cube.Vertices, DimensionType.VEC3));
        bp.SetVertexAccessor("NORMAL", Vertices(model, cube.Normals, DimensionType.VEC3));
        bp.SetIndexAccessor(Indices(model, cube.Triangles.Select(i => (ushort)i).ToArray()));
        bp.Material = grey;

        var scene = model.UseScene("Scene");
        var stand = scene.CreateNode("Stand");
        stand.LocalMatrix = Matrix4x4.CreateScale(4) * Matrix4x4.CreateRotationY(MathF.PI / 2) * Matrix4x4.CreateTranslation(6, 0, -8);
        stand.Mesh = box;
        var arm = stand.CreateNode("Arm");
        arm.LocalMatrix = Matrix4x4.CreateScale(0.5f) * Matrix4x4.CreateTranslation(0, 0.5f, -3);
        var leaf = arm.CreateNode("Tile");
        leaf.LocalMatrix = Matrix4x4.CreateScale(2) * Matrix4x4.CreateTranslation(0, 0.1f, 0);
        leaf.Mesh = tile;
        return model.WriteGLB().ToArray();
    }

    [Fact]
    public void A_textured_model_in_a_hierarchy_draws_where_its_nodes_put_it_upright_and_lit()
    {
        if (!HasDisplay)
        {
            Console.WriteLine("SKIPPED: no DISPLAY for the model window test");
            return;
        }
        var asset = GltfLoader.Load(Sample(), "sample");
        var dir = Path.Combine(Path.GetTempPath(), "vellumar-model-" + Environment.ProcessId);
        Directory.CreateDirectory(dir);
        var shot = Path.Combine(dir, "model.png");
        var options = HostOptions.Parse(new[] { "--screenshot", shot + "@0.5" });
        Vector2 red, blue, green, boxTop;
        using (var host = new DesktopHost(options))
        {
            DesktopUi.Install(host.Engine, options, host, null, _ => { });
            var camObj = new SceneObject("ARCamera");
            camObj.Transform.Position = new Vector3(0, 60, 0);
            camObj.Transform.Rotation = Transform.LookRotation(-Vector3.UnitY, -Vector3.UnitZ);
            var cam = camObj.AddComponent<VellumarAR.Platform.Camera>(c => c.SetProjectionFromIntrinsics(560, 560, 320, 240, 640, 480));
            var model = SceneObject.Instantiate(asset.Templates.Single());
            var tileT = model.Transform.Find("Arm")!.Find("Tile")!;
            Vector2 At(Transform t, Vector3 local)
            {
                var p = cam.WorldToScreenPoint(t.TransformPoint(local));
                return new Vector2(p.X, 960 - p.Y); // image rows run top down
            }
            // The loader's transforms are the file's: the tile's world matrix is the product of its chain.
            var chain = Matrix4x4.CreateScale(2) * Matrix4x4.CreateTranslation(0, 0.1f, 0)
                * Matrix4x4.CreateScale(0.5f) * Matrix4x4.CreateTranslation(0, 0.5f, -3)
                * Matrix4x4.CreateScale(4) * Matrix4x4.CreateRotationY(MathF.PI / 2) * Matrix4x4.CreateTranslation(6, 0, -8);
            Assert.True(Vector3.Distance(Vector3.Transform(new Vector3(1, 0, 1), chain), tileT.TransformPoint(new Vector3(1, 0, 1))) < 1e-3f);
            host.Run(0.7);
            red = At(tileT, new Vector3(-0.5f, 0, 0.5f));
            blue = At(tileT, new Vector3(0.5f, 0, 0));
            green = At(tileT, new Vector3(-0.5f, 0, -0.85f));
            boxTop = At(model.Transform, new Vector3(0.3f, 0.5f, 0.3f));
        }
        Assert.True(File.Exists(shot), "no screenshot written");
        File.Copy(shot, Path.Combine(dir, "..", "vellumar-model-last.png"), true);
        var img = Texture2D.LoadImage(File.ReadAllBytes(shot));
        Rgba32 Px(Vector2 p) => img.GetPixel((int)p.X, (int)p.Y);
        // The texture is lit (darker than its own colours) but keeps its hue and orientation.
        var r = Px(red); var b = Px(blue); var g = Px(green); var top = Px(boxTop);
        Assert.True(r.R > 90 && r.R > 2 * r.B && r.R > 2 * r.G, $"red half at {red}: {r}");
        Assert.True(b.B > 90 && b.B > 2 * b.R, $"blue half at {blue}: {b}");
        Assert.True(g.G > 90 && g.G > 2 * g.R && g.G > 2 * g.B, $"green corner (the picture's top left) at {green}: {g}");
        Assert.True(r.R < 230, $"the tile is not lit: {r}");
        // The box's top faces the camera: grey, lit between ambient and full.
        Assert.True(Math.Abs(top.R - top.B) < 12 && top.R is > 80 and < 215, $"box top at {boxTop}: {top}");
    }
}
