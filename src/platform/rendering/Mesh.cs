/*
 * Holds triangle geometry for the renderers and builds the stock plane, quad and cube. Assigning
 * Vertices or calling MarkChanged raises Version and refits Bounds; RecalculateNormals rewrites
 * Normals from the triangles and raises Version alone. The factories fill in matching arrays, with
 * Triangles indexing into the per-vertex ones. Primitives caches one instance of each shape, so
 * editing such a mesh in place alters every object that uses it.
 */
using System.Numerics;

namespace VellumarAR.Platform;

/// <summary>Axis-aligned box.</summary>
public readonly record struct Bounds(Vector3 Center, Vector3 Size)
{
    public Vector3 Min => Center - Size / 2;
    public Vector3 Max => Center + Size / 2;
    public Vector3 Extents => Size / 2;
    /// <summary>
    /// The corners are not sorted, so min must not exceed max on any axis or Size turns negative.
    /// (-5, 0, -5) and (5, 0, 5) give centre 0 and size (10, 0, 10).
    /// </summary>
    public static Bounds MinMax(Vector3 min, Vector3 max) => new((min + max) / 2, max - min);
}

/// <summary>
/// Triangles with positions, normals and texture coordinates. Texture coordinates have v = 0 at the
/// bottom of the picture. Renderers upload it again when <see cref="Version"/> changes.
/// </summary>
public sealed class Mesh
{
    Vector3[] vertices = Array.Empty<Vector3>();
    public string Name { get; set; } = "";
    /// <summary>
    /// Null becomes an empty array, so the loops here need no null check. Only a new array is
    /// noticed; writing to an element needs MarkChanged.
    /// </summary>
    public Vector3[] Vertices { get => vertices; set { vertices = value ?? Array.Empty<Vector3>(); Changed(); } }
    /// <summary>
    /// Replacing this array, UV, Colors or Triangles leaves Version as it was, so call MarkChanged
    /// afterwards on a mesh already in use.
    /// </summary>
    public Vector3[] Normals { get; set; } = Array.Empty<Vector3>();
    public Vector2[] UV { get; set; } = Array.Empty<Vector2>();
    public Color[] Colors { get; set; } = Array.Empty<Color>();
    /// <summary>Three indices per triangle, counter-clockwise seen from the front.</summary>
    public int[] Triangles { get; set; } = Array.Empty<int>();
    public Bounds Bounds { get; private set; }
    public int Version { get; private set; }

    void Changed()
    {
        Version++;
        RecalculateBounds();
    }

    /// <summary>Call after changing the arrays in place.</summary>
    public void MarkChanged() => Changed();

    public void RecalculateBounds()
    {
        if (vertices.Length == 0) { Bounds = default; return; }
        // Starts from a real vertex, because starting from zero would stretch the box to the
        // origin for a mesh lying away from it.
        Vector3 lo = vertices[0], hi = vertices[0];
        foreach (var v in vertices) { lo = Vector3.Min(lo, v); hi = Vector3.Max(hi, v); }
        Bounds = Bounds.MinMax(lo, hi);
    }

    public void RecalculateNormals()
    {
        var n = new Vector3[vertices.Length];
        for (int i = 0; i + 2 < Triangles.Length; i += 3)
        {
            int a = Triangles[i], b = Triangles[i + 1], c = Triangles[i + 2];
            // Left unnormalised on purpose of weighting: the cross product's length is twice the
            // triangle's area, so larger triangles pull a shared vertex's normal further.
            var f = Vector3.Cross(vertices[b] - vertices[a], vertices[c] - vertices[a]);
            n[a] += f; n[b] += f; n[c] += f;
        }
        // A vertex with no triangles, or only zero-area ones, has a zero sum; normalising that
        // would give NaN, so it gets +Y.
        for (int i = 0; i < n.Length; i++) n[i] = n[i].LengthSquared() > 0 ? Vector3.Normalize(n[i]) : Vector3.UnitY;
        Normals = n;
        Version++;
    }

    /// <summary>The plane primitive: 10 × 10 units in local X–Z, facing +Y, in 10 × 10 cells. Seen from above with −Z up the screen, the picture is upright.</summary>
    public static Mesh CreatePlane(float size = 10, int cells = 10)
    {
        // Cells share corners, so a side has one more vertex than cells: 10 cells give 11 × 11 =
        // 121 vertices. cells must be at least 1, as it divides below.
        int n = cells + 1;
        var v = new Vector3[n * n];
        var uv = new Vector2[n * n];
        var nn = new Vector3[n * n];
        for (int j = 0; j < n; j++)
            for (int i = 0; i < n; i++)
            {
                float u = i / (float)cells, w = j / (float)cells;
                // Z falls as w rises, which puts the picture's top edge at −Z.
                v[j * n + i] = new Vector3((u - 0.5f) * size, 0, (0.5f - w) * size);
                uv[j * n + i] = new Vector2(u, w);
                nn[j * n + i] = Vector3.UnitY;
            }
        var tris = new List<int>(cells * cells * 6);
        for (int j = 0; j < cells; j++)
            for (int i = 0; i < cells; i++)
            {
                // With 10 cells, the first cell has a = 0, b = 1, c = 11, d = 12, giving triangles
                // 0, 1, 12 and 0, 12, 11.
                int a = j * n + i, b = a + 1, c = a + n, d = c + 1;
                // Counter-clockwise seen from +Y.
                tris.AddRange(new[] { a, b, d, a, d, c });
            }
        return new Mesh { Name = "Plane", Vertices = v, UV = uv, Normals = nn, Triangles = tris.ToArray() };
    }

    /// <summary>A 1 × 1 quad in local X–Y facing +Z.</summary>
    public static Mesh CreateQuad()
    {
        return new Mesh
        {
            Name = "Quad",
            Vertices = new[] { new Vector3(-0.5f, -0.5f, 0), new Vector3(0.5f, -0.5f, 0), new Vector3(0.5f, 0.5f, 0), new Vector3(-0.5f, 0.5f, 0) },
            UV = new[] { new Vector2(0, 0), new Vector2(1, 0), new Vector2(1, 1), new Vector2(0, 1) },
            Normals = new[] { Vector3.UnitZ, Vector3.UnitZ, Vector3.UnitZ, Vector3.UnitZ },
            Triangles = new[] { 0, 1, 2, 0, 2, 3 },
        };
    }

    /// <summary>A unit cube centred on the origin.</summary>
    public static Mesh CreateCube()
    {
        var verts = new List<Vector3>(); var uvs = new List<Vector2>(); var norms = new List<Vector3>(); var tris = new List<int>();
        // u × v must equal n, or the face winds backwards. Each face adds its own four vertices,
        // 24 in all, so edges stay sharp and every side shows the whole picture.
        void Face(Vector3 n, Vector3 u, Vector3 v)
        {
            // Taken before the vertices are added, so the indices point at this face's four: the
            // second face starts at 4.
            int b = verts.Count;
            var c = n * 0.5f;
            verts.Add(c - u * 0.5f - v * 0.5f); verts.Add(c + u * 0.5f - v * 0.5f); verts.Add(c + u * 0.5f + v * 0.5f); verts.Add(c - u * 0.5f + v * 0.5f);
            uvs.Add(new(0, 0)); uvs.Add(new(1, 0)); uvs.Add(new(1, 1)); uvs.Add(new(0, 1));
            for (int k = 0; k < 4; k++) norms.Add(n);
            tris.AddRange(new[] { b, b + 1, b + 2, b, b + 2, b + 3 });
        }
        Face(Vector3.UnitX, -Vector3.UnitZ, Vector3.UnitY); Face(-Vector3.UnitX, Vector3.UnitZ, Vector3.UnitY);
        Face(Vector3.UnitY, Vector3.UnitX, -Vector3.UnitZ); Face(-Vector3.UnitY, Vector3.UnitX, Vector3.UnitZ);
        Face(Vector3.UnitZ, Vector3.UnitX, Vector3.UnitY); Face(-Vector3.UnitZ, -Vector3.UnitX, Vector3.UnitY);
        return new Mesh { Name = "Cube", Vertices = verts.ToArray(), UV = uvs.ToArray(), Normals = norms.ToArray(), Triangles = tris.ToArray() };
    }
}
