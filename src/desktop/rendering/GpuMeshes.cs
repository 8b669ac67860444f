using System.Numerics;
using Rl = Raylib_cs;
using VellumarAR.Platform;

namespace VellumarAR.Desktop.Rendering;

/// <summary>
/// GPU copies of meshes, uploaded once and again when the mesh's version changes, so a frame draws each
/// mesh with one call instead of feeding its vertices. GPU index buffers are 16-bit: meshes with more
/// vertices go up in parts of whole triangles. Copies nobody drew for a while are unloaded.
/// </summary>
sealed class MeshCache : IDisposable
{
    sealed class Entry
    {
        public readonly List<Rl.Mesh> Parts = new();
        public int Version;
        public long LastUsed;
    }

    const long UnusedFrames = 600;
    const int MaxPartVertices = ushort.MaxValue;

    readonly Dictionary<Mesh, Entry> entries = new(ReferenceEqualityComparer.Instance);
    readonly List<Mesh> stale = new();
    long frame;

    public int Count => entries.Count;

    public IReadOnlyList<Rl.Mesh> Get(Mesh mesh)
    {
        if (!entries.TryGetValue(mesh, out var e))
        {
            e = new Entry { Version = mesh.Version };
            Upload(mesh, e.Parts);
            entries[mesh] = e;
        }
        else if (e.Version != mesh.Version)
        {
            Unload(e);
            Upload(mesh, e.Parts);
            e.Version = mesh.Version;
        }
        e.LastUsed = frame;
        return e.Parts;
    }

    static void Upload(Mesh mesh, List<Rl.Mesh> parts)
    {
        var v = mesh.Vertices; var tris = mesh.Triangles;
        // A bad index drops its triangle rather than the mesh.
        var good = new List<int>(tris.Length);
        for (int i = 0; i + 2 < tris.Length; i += 3)
        {
            int a = tris[i], b = tris[i + 1], c = tris[i + 2];
            if ((uint)a >= (uint)v.Length || (uint)b >= (uint)v.Length || (uint)c >= (uint)v.Length) continue;
            good.Add(a); good.Add(b); good.Add(c);
        }
        if (good.Count == 0) return;
        if (v.Length <= MaxPartVertices)
        {
            parts.Add(Build(mesh, Enumerable.Range(0, v.Length).ToArray(), good));
            return;
        }
        // Large meshes: each part takes triangles until its own vertex list is full.
        var map = new Dictionary<int, int>();
        var used = new List<int>();
        var local = new List<int>();
        for (int i = 0; i < good.Count; i += 3)
        {
            int fresh = 0;
            for (int k = 0; k < 3; k++) if (!map.ContainsKey(good[i + k])) fresh++;
            if (used.Count + fresh > MaxPartVertices)
            {
                parts.Add(Build(mesh, used.ToArray(), local));
                map.Clear(); used.Clear(); local.Clear();
            }
            for (int k = 0; k < 3; k++)
            {
                int g = good[i + k];
                if (!map.TryGetValue(g, out var l)) { l = used.Count; map[g] = l; used.Add(g); }
                local.Add(l);
            }
        }
        if (local.Count > 0) parts.Add(Build(mesh, used.ToArray(), local));
    }

    /// <summary>One GPU mesh from the vertices <paramref name="source"/> (indices into the mesh) and triangles over them.</summary>
    static unsafe Rl.Mesh Build(Mesh mesh, int[] source, List<int> triangles)
    {
        var v = mesh.Vertices; var n = mesh.Normals; var uv = mesh.UV; var colors = mesh.Colors;
        bool hasNormals = n.Length == v.Length, hasUv = uv.Length == v.Length, hasColors = colors.Length == v.Length;
        var gpu = new Rl.Mesh(source.Length, triangles.Count / 3);
        gpu.AllocVertices();
        gpu.AllocNormals();
        gpu.AllocTexCoords();
        if (hasColors) gpu.AllocColors();
        gpu.AllocIndices();
        for (int i = 0; i < source.Length; i++)
        {
            int s = source[i];
            var p = v[s];
            gpu.Vertices[i * 3] = p.X; gpu.Vertices[i * 3 + 1] = p.Y; gpu.Vertices[i * 3 + 2] = p.Z;
            var nn = hasNormals ? n[s] : Vector3.UnitY;
            gpu.Normals[i * 3] = nn.X; gpu.Normals[i * 3 + 1] = nn.Y; gpu.Normals[i * 3 + 2] = nn.Z;
            // Texture rows run top down; mesh v runs bottom up.
            var t = hasUv ? uv[s] : Vector2.Zero;
            gpu.TexCoords[i * 2] = t.X; gpu.TexCoords[i * 2 + 1] = 1 - t.Y;
            if (hasColors)
            {
                var c = colors[s];
                gpu.Colors[i * 4] = c.R8; gpu.Colors[i * 4 + 1] = c.G8; gpu.Colors[i * 4 + 2] = c.B8; gpu.Colors[i * 4 + 3] = c.A8;
            }
        }
        for (int i = 0; i < triangles.Count; i++) gpu.Indices[i] = (ushort)triangles[i];
        Rl.Raylib.UploadMesh(ref gpu, false);
        return gpu;
    }

    static void Unload(Entry e)
    {
        foreach (var p in e.Parts) Rl.Raylib.UnloadMesh(p);
        e.Parts.Clear();
    }

    /// <summary>Once per frame: unload copies unused for a while.</summary>
    public void EndFrame()
    {
        frame++;
        if (frame % 60 != 0) return;
        stale.Clear();
        foreach (var (k, e) in entries)
            if (frame - e.LastUsed > UnusedFrames) stale.Add(k);
        foreach (var k in stale)
        {
            Unload(entries[k]);
            entries.Remove(k);
        }
    }

    public void Dispose()
    {
        foreach (var e in entries.Values) Unload(e);
        entries.Clear();
    }
}
