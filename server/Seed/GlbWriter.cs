/*
 * Builds simple coloured models in memory and returns them as binary glTF bytes. Box and Pyramid
 * each work out vertices, normals and triangle indices, add them to the shared parts list and
 * return the same writer, so calls can be chained. ToGlb then walks that list in the order of the
 * calls and makes a fresh model from it, leaving the list as it was. Every face gets vertices of
 * its own, because a vertex carries one normal and the faces must look flat.
 */
using System.Numerics;
using System.Runtime.InteropServices;
using SharpGLTF.Memory;
using SharpGLTF.Schema2;

namespace VellumarAR.Server.Seed;

/// <summary>
/// The demo's models as binary glTF 2.0, written through the glTF library: coloured boxes and pyramids,
/// one mesh, material and root node per part, positions, normals and 16-bit indices.
/// </summary>
public sealed class GlbWriter
{
    /// <summary>
    /// Positions and Normals hold three floats per vertex and run in parallel. Indices count from
    /// zero within their own part. Colour is the caller's array, not a copy, and ToGlb reads four
    /// entries from it.
    /// </summary>
    readonly List<(string Name, float[] Positions, float[] Normals, ushort[] Indices, float[] Colour)> parts = new();

    /// <summary>An axis-aligned box from its centre and full sizes.</summary>
    public GlbWriter Box(string name, float cx, float cy, float cz, float sx, float sy, float sz, float[] rgba)
    {
        // Sizes are full lengths, so cx = 0 and sx = 2 give -1 to 1. They must be positive: a
        // negative one swaps the low and high side and the normals no longer point outwards.
        float x0 = cx - sx / 2, x1 = cx + sx / 2, y0 = cy - sy / 2, y1 = cy + sy / 2, z0 = cz - sz / 2, z1 = cz + sz / 2;
        // Corners run counter-clockwise seen from outside, which glTF takes as the front.
        // Reordering them can turn a face inside out.
        var faces = new (float[] N, float[][] V)[]
        {
            ([1, 0, 0], [[x1, y0, z1], [x1, y0, z0], [x1, y1, z0], [x1, y1, z1]]),
            ([-1, 0, 0], [[x0, y0, z0], [x0, y0, z1], [x0, y1, z1], [x0, y1, z0]]),
            ([0, 1, 0], [[x0, y1, z1], [x1, y1, z1], [x1, y1, z0], [x0, y1, z0]]),
            ([0, -1, 0], [[x0, y0, z0], [x1, y0, z0], [x1, y0, z1], [x0, y0, z1]]),
            ([0, 0, 1], [[x0, y0, z1], [x1, y0, z1], [x1, y1, z1], [x0, y1, z1]]),
            ([0, 0, -1], [[x1, y0, z0], [x0, y0, z0], [x0, y1, z0], [x1, y1, z0]]),
        };
        var pos = new List<float>(); var nor = new List<float>(); var idx = new List<ushort>();
        foreach (var (n, v) in faces)
        {
            // Taken before this face's vertices are added, so it is the index of its first corner.
            // For the third face 24 floats are stored, b is 8, and the triangles are 8, 9, 10 and
            // 8, 10, 11.
            var b = (ushort)(pos.Count / 3);
            foreach (var p in v) { pos.AddRange(p); nor.AddRange(n); }
            idx.AddRange([b, (ushort)(b + 1), (ushort)(b + 2), b, (ushort)(b + 2), (ushort)(b + 3)]);
        }
        parts.Add((name, pos.ToArray(), nor.ToArray(), idx.ToArray(), rgba));
        return this;
    }

    /// <summary>A square pyramid standing on y = baseY.</summary>
    public GlbWriter Pyramid(string name, float cx, float baseY, float cz, float side, float height, float[] rgba)
    {
        float h = side / 2;
        float[] apex = [cx, baseY + height, cz];
        // Counter-clockwise seen from above, so that each side's a, b, apex order winds outwards.
        float[][] corners = [[cx - h, baseY, cz + h], [cx + h, baseY, cz + h], [cx + h, baseY, cz - h], [cx - h, baseY, cz - h]];
        var pos = new List<float>(); var nor = new List<float>(); var idx = new List<ushort>();
        for (var i = 0; i < 4; i++)
        {
            // The remainder joins the last corner back to the first and closes the fourth side.
            var a = corners[i]; var b = corners[(i + 1) % 4];
            var n = Normal(a, b, apex);
            var s = (ushort)(pos.Count / 3);
            foreach (var p in new[] { a, b, apex }) { pos.AddRange(p); nor.AddRange(n); }
            idx.AddRange([s, (ushort)(s + 1), (ushort)(s + 2)]);
        }
        var bs = (ushort)(pos.Count / 3);
        foreach (var p in corners) { pos.AddRange(p); nor.AddRange([0, -1, 0]); }
        // The base looks down, so its triangles take the corners in reverse: 0, 2, 1 and 0, 3, 2.
        idx.AddRange([bs, (ushort)(bs + 2), (ushort)(bs + 1), bs, (ushort)(bs + 3), (ushort)(bs + 2)]);
        parts.Add((name, pos.ToArray(), nor.ToArray(), idx.ToArray(), rgba));
        return this;
    }

    /// <summary>
    /// Unit normal from the cross product of the edges a-b and a-c; swapping b and c would flip it.
    /// The points must span a real triangle, since a zero area makes len 0 and the result NaN.
    /// </summary>
    static float[] Normal(float[] a, float[] b, float[] c)
    {
        float ux = b[0] - a[0], uy = b[1] - a[1], uz = b[2] - a[2], vx = c[0] - a[0], vy = c[1] - a[1], vz = c[2] - a[2];
        float nx = uy * vz - uz * vy, ny = uz * vx - ux * vz, nz = ux * vy - uy * vx;
        var len = MathF.Sqrt(nx * nx + ny * ny + nz * nz);
        return [nx / len, ny / len, nz / len];
    }

    public byte[] ToGlb(string generator = "VellumarAR demo server")
    {
        var model = ModelRoot.CreateModel();
        model.Asset.Generator = generator;
        var scene = model.UseScene("Scene");
        foreach (var (name, positions, normals, indices, colour) in parts)
        {
            var material = model.CreateMaterial(name);
            // Must come before FindChannel: the base colour channel belongs to this shading model,
            // and the lookup below assumes it exists.
            material.InitializePBRMetallicRoughness();
            var baseColour = material.FindChannel("BaseColor")!.Value;
            baseColour.Color = new Vector4(colour[0], colour[1], colour[2], colour[3]);
            var mesh = model.CreateMesh(name);
            var primitive = mesh.CreatePrimitive();
            primitive.SetVertexAccessor("POSITION", Vectors(model, positions));
            primitive.SetVertexAccessor("NORMAL", Vectors(model, normals));
            // Copies the indices as they lie in memory, two bytes each, which matches glTF on a
            // little-endian machine.
            var view = model.UseBufferView(MemoryMarshal.AsBytes(indices.AsSpan()).ToArray(), 0, null, 0, BufferMode.ELEMENT_ARRAY_BUFFER);
            var index = model.CreateAccessor();
            index.SetIndexData(view, 0, indices.Length, IndexEncodingType.UNSIGNED_SHORT);
            primitive.SetIndexAccessor(index);
            primitive.Material = material;
            // The node needs no transform, because the positions already include the part's
            // centre.
            scene.CreateNode(name).Mesh = mesh;
        }
        // One buffer for the whole file, as a binary glTF holds it.
        model.MergeBuffers();
        return model.WriteGLB().ToArray();
    }

    static Accessor Vectors(ModelRoot model, float[] xyz)
    {
        var view = model.UseBufferView(MemoryMarshal.AsBytes(xyz.AsSpan()).ToArray(), 0, null, 0, BufferMode.ARRAY_BUFFER);
        var accessor = model.CreateAccessor();
        // The count is in vertices, not floats: a box's 72 floats make 24.
        accessor.SetVertexData(view, 0, xyz.Length / 3, new AttributeFormat(DimensionType.VEC3, EncodingType.FLOAT, false));
        return accessor;
    }
}
