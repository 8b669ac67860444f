using System.Numerics;
using VellumarAR.Platform;

namespace VellumarAR.App;

/// <summary>
/// Low-poly models of the fish scene, facing +Z, flat shaded: every triangle has its own vertices and
/// its colour carries a fixed light, since the 3D view draws without lighting.
/// </summary>
public static class FishMeshes
{
    static readonly Vector3 Light = Vector3.Normalize(new Vector3(-0.4f, 1f, -0.6f));

    /// <summary>A fish about 0.8 long: a laterally flat spindle, a forked tail, a dorsal fin and two eyes.</summary>
    public static Mesh Fish(Color back, Color belly, Color fin, Color? stripe = null)
    {
        var b = new Builder();
        // Rings of the body from nose to tail root: z, half width, half height.
        (float z, float w, float h)[] rings = [(0.42f, 0, 0), (0.26f, 0.07f, 0.12f), (0.02f, 0.1f, 0.19f), (-0.2f, 0.06f, 0.11f), (-0.32f, 0.02f, 0.04f)];
        const int Sides = 6;
        Vector3 At(int r, int s)
        {
            var (z, w, h) = rings[r];
            float a = s * MathF.Tau / Sides;
            return new Vector3(MathF.Sin(a) * w, MathF.Cos(a) * h, z);
        }
        for (int r = 0; r + 1 < rings.Length; r++)
            for (int s = 0; s < Sides; s++)
            {
                int s1 = (s + 1) % Sides;
                // Upper faces take the back's colour, lower ones the belly's; the middle ring band may be striped.
                bool upper = s is 0 or 1 or 5;
                var c = upper ? back : belly;
                if (stripe is { } st && r == 2) c = st;
                var a0 = At(r, s); var a1 = At(r, s1); var b0 = At(r + 1, s); var b1 = At(r + 1, s1);
                if (r == 0) b.Tri(a0, b1, b0, c);
                else { b.Tri(a0, b1, b0, c); b.Tri(a0, a1, b1, c); }
            }
        // Tail: two blades, seen from both sides.
        var root = new Vector3(0, 0, -0.3f);
        b.TwoSided(root, new Vector3(0, 0.2f, -0.5f), new Vector3(0, 0.02f, -0.42f), fin);
        b.TwoSided(root, new Vector3(0, -0.02f, -0.42f), new Vector3(0, -0.2f, -0.5f), fin);
        // Dorsal fin.
        b.TwoSided(new Vector3(0, 0.18f, 0.1f), new Vector3(0, 0.3f, -0.08f), new Vector3(0, 0.12f, -0.14f), fin);
        // Eyes: small dark triangles just proud of the skin.
        var eye = new Color(0.05f, 0.06f, 0.08f);
        foreach (float side in new[] { 1f, -1f })
        {
            var c = new Vector3(side * 0.085f, 0.05f, 0.27f);
            b.TwoSided(c + new Vector3(0, 0.03f, 0.02f), c + new Vector3(0, -0.03f, 0.03f), c + new Vector3(0, 0, -0.03f), eye, shade: false);
        }
        return b.Build("Fish");
    }

    /// <summary>A lumpy boulder of radius about 1 (an octahedron split once, its corners pushed in and out).</summary>
    public static Mesh Rock(int seed, Color color)
    {
        var rng = new Random(seed);
        Vector3[] v = [Vector3.UnitX, -Vector3.UnitX, Vector3.UnitY, -Vector3.UnitY, Vector3.UnitZ, -Vector3.UnitZ];
        int[][] faces = [[0, 2, 4], [4, 2, 1], [1, 2, 5], [5, 2, 0], [4, 3, 0], [1, 3, 4], [5, 3, 1], [0, 3, 5]];
        var b = new Builder();
        var bump = new Dictionary<Vector3, float>();
        Vector3 P(Vector3 p)
        {
            p = Vector3.Normalize(p);
            if (!bump.TryGetValue(p, out var k)) bump[p] = k = 0.8f + 0.35f * (float)rng.NextDouble();
            return p * k * new Vector3(1, 0.7f, 1);
        }
        foreach (var f in faces)
        {
            Vector3 a = v[f[0]], c = v[f[1]], d = v[f[2]];
            Vector3 ac = (a + c) / 2, cd = (c + d) / 2, da = (d + a) / 2;
            b.Tri(P(a), P(ac), P(da), color);
            b.Tri(P(ac), P(c), P(cd), color);
            b.Tri(P(da), P(cd), P(d), color);
            b.Tri(P(ac), P(cd), P(da), color);
        }
        return b.Build("Rock");
    }

    /// <summary>Flat-shaded triangles with colours.</summary>
    sealed class Builder
    {
        readonly List<Vector3> v = new(), n = new();
        readonly List<Color> c = new();

        public void Tri(Vector3 a, Vector3 b, Vector3 d, Color color, bool shade = true)
        {
            var normal = Vector3.Cross(b - a, d - a);
            normal = normal.LengthSquared() > 0 ? Vector3.Normalize(normal) : Vector3.UnitY;
            float k = shade ? 0.5f + 0.5f * Math.Max(0, Vector3.Dot(normal, Light)) + 0.12f : 1;
            var lit = new Color(Math.Min(1, color.R * k), Math.Min(1, color.G * k), Math.Min(1, color.B * k), color.A);
            v.Add(a); v.Add(b); v.Add(d);
            for (int i = 0; i < 3; i++) { n.Add(normal); c.Add(lit); }
        }

        public void TwoSided(Vector3 a, Vector3 b, Vector3 d, Color color, bool shade = true)
        {
            Tri(a, b, d, color, shade);
            Tri(a, d, b, color, shade);
        }

        public Mesh Build(string name) => new()
        {
            Name = name,
            Vertices = v.ToArray(),
            Normals = n.ToArray(),
            Colors = c.ToArray(),
            UV = new Vector2[v.Count],
            Triangles = Enumerable.Range(0, v.Count).ToArray(),
        };
    }
}
