using System.Text;
using System.Text.Json;
using System.Text.Json.Nodes;

namespace VellumarAR.Server.Seed;

/// <summary>
/// A minimal binary glTF 2.0 writer: meshes of coloured boxes and pyramids, one material per part,
/// positions, normals and 16-bit indices in one buffer.
/// </summary>
public sealed class GlbWriter
{
    readonly List<(string Name, float[] Positions, float[] Normals, ushort[] Indices, float[] Colour)> parts = new();

    /// <summary>An axis-aligned box from its centre and full sizes.</summary>
    public GlbWriter Box(string name, float cx, float cy, float cz, float sx, float sy, float sz, float[] rgba)
    {
        float x0 = cx - sx / 2, x1 = cx + sx / 2, y0 = cy - sy / 2, y1 = cy + sy / 2, z0 = cz - sz / 2, z1 = cz + sz / 2;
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
        float[][] corners = [[cx - h, baseY, cz + h], [cx + h, baseY, cz + h], [cx + h, baseY, cz - h], [cx - h, baseY, cz - h]];
        var pos = new List<float>(); var nor = new List<float>(); var idx = new List<ushort>();
        for (var i = 0; i < 4; i++)
        {
            var a = corners[i]; var b = corners[(i + 1) % 4];
            var n = Normal(a, b, apex);
            var s = (ushort)(pos.Count / 3);
            foreach (var p in new[] { a, b, apex }) { pos.AddRange(p); nor.AddRange(n); }
            idx.AddRange([s, (ushort)(s + 1), (ushort)(s + 2)]);
        }
        var bs = (ushort)(pos.Count / 3);
        foreach (var p in corners) { pos.AddRange(p); nor.AddRange([0, -1, 0]); }
        idx.AddRange([bs, (ushort)(bs + 2), (ushort)(bs + 1), bs, (ushort)(bs + 3), (ushort)(bs + 2)]);
        parts.Add((name, pos.ToArray(), nor.ToArray(), idx.ToArray(), rgba));
        return this;
    }

    static float[] Normal(float[] a, float[] b, float[] c)
    {
        float ux = b[0] - a[0], uy = b[1] - a[1], uz = b[2] - a[2], vx = c[0] - a[0], vy = c[1] - a[1], vz = c[2] - a[2];
        float nx = uy * vz - uz * vy, ny = uz * vx - ux * vz, nz = ux * vy - uy * vx;
        var len = MathF.Sqrt(nx * nx + ny * ny + nz * nz);
        return [nx / len, ny / len, nz / len];
    }

    public byte[] ToGlb(string generator = "VellumarAR demo server")
    {
        var bin = new MemoryStream();
        var bufferViews = new JsonArray(); var accessors = new JsonArray(); var meshes = new JsonArray();
        var materials = new JsonArray(); var nodes = new JsonArray(); var sceneNodes = new JsonArray();

        int View(byte[] bytes, int target)
        {
            while (bin.Length % 4 != 0) bin.WriteByte(0);
            var offset = bin.Length;
            bin.Write(bytes);
            bufferViews.Add(new JsonObject { ["buffer"] = 0, ["byteOffset"] = offset, ["byteLength"] = bytes.Length, ["target"] = target });
            return bufferViews.Count - 1;
        }

        foreach (var (name, positions, normals, indices, colour) in parts)
        {
            float[] min = [float.MaxValue, float.MaxValue, float.MaxValue], max = [float.MinValue, float.MinValue, float.MinValue];
            for (var i = 0; i < positions.Length; i++) { min[i % 3] = Math.Min(min[i % 3], positions[i]); max[i % 3] = Math.Max(max[i % 3], positions[i]); }
            var pv = View(Bytes(positions), 34962);
            accessors.Add(new JsonObject { ["bufferView"] = pv, ["componentType"] = 5126, ["count"] = positions.Length / 3, ["type"] = "VEC3", ["min"] = Arr(min), ["max"] = Arr(max) });
            var nv = View(Bytes(normals), 34962);
            accessors.Add(new JsonObject { ["bufferView"] = nv, ["componentType"] = 5126, ["count"] = normals.Length / 3, ["type"] = "VEC3" });
            var iv = View(indices.SelectMany(BitConverter.GetBytes).ToArray(), 34963);
            accessors.Add(new JsonObject { ["bufferView"] = iv, ["componentType"] = 5123, ["count"] = indices.Length, ["type"] = "SCALAR" });
            var a = accessors.Count - 3;

            materials.Add(new JsonObject
            {
                ["name"] = name,
                ["pbrMetallicRoughness"] = new JsonObject { ["baseColorFactor"] = Arr(colour), ["metallicFactor"] = 0.0, ["roughnessFactor"] = 0.7 },
            });
            meshes.Add(new JsonObject
            {
                ["name"] = name,
                ["primitives"] = new JsonArray(new JsonObject
                {
                    ["attributes"] = new JsonObject { ["POSITION"] = a, ["NORMAL"] = a + 1 },
                    ["indices"] = a + 2, ["material"] = materials.Count - 1, ["mode"] = 4,
                }),
            });
            nodes.Add(new JsonObject { ["name"] = name, ["mesh"] = meshes.Count - 1 });
            sceneNodes.Add(nodes.Count - 1);
        }
        while (bin.Length % 4 != 0) bin.WriteByte(0);

        var gltf = new JsonObject
        {
            ["asset"] = new JsonObject { ["version"] = "2.0", ["generator"] = generator },
            ["scene"] = 0,
            ["scenes"] = new JsonArray(new JsonObject { ["nodes"] = sceneNodes }),
            ["nodes"] = nodes, ["meshes"] = meshes, ["materials"] = materials,
            ["accessors"] = accessors, ["bufferViews"] = bufferViews,
            ["buffers"] = new JsonArray(new JsonObject { ["byteLength"] = bin.Length }),
        };
        var json = Encoding.UTF8.GetBytes(gltf.ToJsonString(new JsonSerializerOptions { WriteIndented = false }));
        var jsonPadded = json.Concat(Enumerable.Repeat((byte)' ', (4 - json.Length % 4) % 4)).ToArray();
        var body = bin.ToArray();

        var glb = new MemoryStream();
        using var w = new BinaryWriter(glb);
        w.Write(0x46546C67u); // "glTF"
        w.Write(2u);
        w.Write((uint)(12 + 8 + jsonPadded.Length + 8 + body.Length));
        w.Write((uint)jsonPadded.Length); w.Write(0x4E4F534Au); w.Write(jsonPadded); // "JSON"
        w.Write((uint)body.Length); w.Write(0x004E4942u); w.Write(body);               // "BIN\0"
        w.Flush();
        return glb.ToArray();
    }

    static byte[] Bytes(float[] values) => values.SelectMany(BitConverter.GetBytes).ToArray();

    static JsonArray Arr(float[] v) => new(v.Select(x => (JsonNode?)JsonValue.Create(Math.Round((double)x, 5))).ToArray());
}
