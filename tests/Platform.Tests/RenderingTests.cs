/*
 * Checks material sharing, the shape of the built-in plane and the choice of the main camera. The
 * tests need no stepped frame: they build objects, change a property and read the result at once.
 * The engine field must stay alive through a test, because scene objects and Camera.Main are used
 * while it is running, and xUnit makes a new instance of the class, and so a new engine, for each
 * test.
 */
using System.Numerics;
using VellumarAR.Platform;

namespace VellumarAR.Platform.Tests;

public sealed class RenderingTests : IDisposable
{
    readonly TestEngine t = new();
    public void Dispose() => t.Dispose();

    [Fact]
    public void Reading_a_renderers_material_makes_it_its_own_while_the_shared_one_stays_shared()
    {
        var page = new Texture2D(2, 2) { Name = "page" };
        var shared = new Material { Name = "Book" };
        var a = Primitives.CreatePlane("A", shared).GetComponent<MeshRenderer>()!;
        var b = Primitives.CreatePlane("B", shared).GetComponent<MeshRenderer>()!;

        b.SharedMaterial!.MainTexture = page; // every object that shares it shows the page
        Assert.Same(page, a.SharedMaterial!.GetTexture("_MainTex"));

        // The read of Material makes the copy, before the colour is set, so red lands on the copy
        // and the shared material stays white.
        a.Material!.Color = Color.Red;
        Assert.NotSame(shared, a.SharedMaterial);
        Assert.Same(page, a.SharedMaterial.MainTexture); // the copy starts from the shared values
        Assert.Equal(Color.White, shared.Color);
        Assert.Same(a.Material, a.Material); // copied once

        var key = new Material(ShaderKind.ChromaKey) { KeyColor = Color.Green };
        var copy = key.Clone();
        copy.KeyThreshold = 0.3f;
        Assert.Equal(ShaderKind.ChromaKey, copy.Shader);
        Assert.NotEqual(key.KeyThreshold, copy.KeyThreshold);
        Assert.True(copy.IsTransparent);
    }

    [Fact]
    public void The_plane_is_ten_by_ten_in_XZ_facing_up_with_its_picture_upright_from_above()
    {
        var m = Mesh.CreatePlane();
        Assert.Equal(new Vector3(10, 0, 10), m.Bounds.Size);
        Assert.Equal(Vector3.Zero, m.Bounds.Center);
        for (int i = 0; i < m.Triangles.Length; i += 3)
        {
            var a = m.Vertices[m.Triangles[i]]; var b = m.Vertices[m.Triangles[i + 1]]; var c = m.Vertices[m.Triangles[i + 2]];
            // The cross product of two edges points to the side from which the corners run
            // counter-clockwise; a swapped pair of indices would turn its Y negative.
            Assert.True(Vector3.Cross(b - a, c - a).Y > 0, "every triangle faces +Y");
        }
        // The picture's top (v = 1) lies at −Z, its right (u = 1) at +X.
        int top = Array.FindIndex(m.UV, uv => uv == new Vector2(1, 1));
        Assert.Equal(new Vector3(5, 0, -5), m.Vertices[top]);
    }

    [Fact]
    public void Main_camera_prefers_the_main_one_and_skips_disabled_ones()
    {
        var other = new SceneObject("Other").AddComponent<Camera>(c => c.IsMain = false);
        var main = new SceneObject("Main").AddComponent<Camera>();
        Assert.Same(main, Camera.Main);
        main.Enabled = false;
        Assert.Same(other, Camera.Main);
        // This time the object is switched off and the component stays enabled; either is enough
        // to pass a camera over, and with none left the result is null.
        other.SceneObject.SetActive(false);
        Assert.Null(Camera.Main);
    }
}
