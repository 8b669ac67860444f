using System.Numerics;

namespace VellumarAR.App;

/// <summary>
/// A uniform grid of fish indices with cells one neighbour distance wide, kept current as fish move,
/// so a rule pass looks at the 27 cells around a fish instead of the whole school. Queries hand back
/// indices in ascending order: the rules then add the same neighbours in the same order as a walk over
/// every fish, and give the same floats.
/// </summary>
sealed class FlockGrid
{
    readonly Dictionary<long, List<int>> cells = new();
    long[] keyOf = Array.Empty<long>();
    float size = 1;

    public void Rebuild(FlockManager m)
    {
        size = m.neighbourDistance > 1e-3f ? m.neighbourDistance : 1e-3f;
        foreach (var list in cells.Values) list.Clear();
        var fish = m.allFish;
        if (keyOf.Length != fish.Length) keyOf = new long[fish.Length];
        for (int i = 0; i < fish.Length; i++)
        {
            var key = Key(fish[i].Transform.Position);
            keyOf[i] = key;
            Cell(key).Add(i);
        }
    }

    public void Move(int index, Vector3 position)
    {
        if ((uint)index >= (uint)keyOf.Length) return;
        var key = Key(position);
        if (key == keyOf[index]) return;
        Cell(keyOf[index]).Remove(index);
        Cell(key).Add(index);
        keyOf[index] = key;
    }

    public void Query(Vector3 at, float radius, List<int> into)
    {
        var lo = Coords(at - new Vector3(radius));
        var hi = Coords(at + new Vector3(radius));
        for (long x = lo.x; x <= hi.x; x++)
            for (long y = lo.y; y <= hi.y; y++)
                for (long z = lo.z; z <= hi.z; z++)
                    if (cells.TryGetValue(Pack(x, y, z), out var list)) into.AddRange(list);
        into.Sort();
    }

    List<int> Cell(long key)
    {
        if (!cells.TryGetValue(key, out var list)) cells[key] = list = new List<int>();
        return list;
    }

    (long x, long y, long z) Coords(Vector3 p) =>
        ((long)MathF.Floor(p.X / size), (long)MathF.Floor(p.Y / size), (long)MathF.Floor(p.Z / size));

    long Key(Vector3 p)
    {
        var (x, y, z) = Coords(p);
        return Pack(x, y, z);
    }

    // 21 bits per axis: a million cells each way is far beyond any swim box.
    static long Pack(long x, long y, long z) => ((x & 0x1FFFFF) << 42) | ((y & 0x1FFFFF) << 21) | (z & 0x1FFFFF);
}
