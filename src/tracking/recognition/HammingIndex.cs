using System.Numerics;

namespace VellumarAR.Tracking;

/// <summary>Best and runner-up match of one query descriptor.</summary>
public readonly record struct IndexMatch(int Entry, int Distance, int SecondDistance);

/// <summary>A nearest-neighbour search over binary descriptors.</summary>
public interface IDescriptorIndex
{
    int Count { get; }
    /// <summary>Target id of an entry.</summary>
    int TargetOf(int entry);
    float XOf(int entry);
    float YOf(int entry);
    /// <summary>Searches the 256-bit descriptor at descriptors[offset..offset+4]; false when nothing is near.</summary>
    bool Search(ReadOnlySpan<ulong> descriptor, SearchScratch scratch, out IndexMatch match);
}

/// <summary>Per-thread search state (visit stamps), so one index serves several threads.</summary>
public sealed class SearchScratch
{
    internal int[] Stamps = [];
    internal int Stamp;

    internal void Ensure(int count)
    {
        if (Stamps.Length < count) { Stamps = new int[count]; Stamp = 0; }
        if (++Stamp == int.MaxValue) { Array.Clear(Stamps); Stamp = 1; }
    }
}

/// <summary>
/// Multi-index hashing over all targets' descriptors: the 256 bits are cut into 16 chunks of 16 bits and
/// each chunk value points to the entries that share it. Any entry within 15 bits of the query shares at
/// least one chunk exactly; true ORB matches mostly do. Candidates are then ranked with hardware popcount.
/// Built once, read by any number of threads.
/// </summary>
public sealed class MultiIndexHash : IDescriptorIndex
{
    const int Tables = 16;                      // 256 bits / 16-bit chunks
    const int Buckets = 1 << 16;
    const int MaxBucket = 1500;                 // buckets this full hold near-constant patterns; skipping them costs little recall
    const float SamePointFraction = 0.02f;      // entries closer than this share of the target's size are one physical point

    readonly ulong[] descriptors;
    readonly int[] target;
    readonly float[] xs, ys, samePoint;
    readonly int[][] offsets = new int[Tables][];
    readonly int[][] items = new int[Tables][];

    public MultiIndexHash(IReadOnlyList<(int TargetId, TargetFeatures Features)> targets)
    {
        var n = targets.Sum(t => t.Features.Count);
        descriptors = new ulong[n * 4];
        target = new int[n];
        xs = new float[n]; ys = new float[n]; samePoint = new float[n];
        var k = 0;
        foreach (var (id, f) in targets)
        {
            Array.Copy(f.Descriptors, 0, descriptors, k * 4, f.Count * 4);
            Array.Copy(f.X, 0, xs, k, f.Count);
            Array.Copy(f.Y, 0, ys, k, f.Count);
            var near = SamePointFraction * Math.Max(f.Width, f.Height);
            for (var i = 0; i < f.Count; i++) { target[k + i] = id; samePoint[k + i] = near * near; }
            k += f.Count;
        }
        for (var t = 0; t < Tables; t++)
        {
            var counts = new int[Buckets + 1];
            for (var e = 0; e < n; e++) counts[Chunk(descriptors, e * 4, t) + 1]++;
            for (var b = 0; b < Buckets; b++) counts[b + 1] += counts[b];
            var fill = (int[])counts.Clone();
            var list = new int[n];
            for (var e = 0; e < n; e++) list[fill[Chunk(descriptors, e * 4, t)]++] = e;
            offsets[t] = counts;
            items[t] = list;
        }
        Count = n;
    }

    public int Count { get; }
    public int TargetOf(int entry) => target[entry];
    public float XOf(int entry) => xs[entry];
    public float YOf(int entry) => ys[entry];

    static int Chunk(ReadOnlySpan<ulong> d, int offset, int table) => (int)((d[offset + (table >> 2)] >> ((table & 3) * 16)) & 0xFFFF);

    public bool Search(ReadOnlySpan<ulong> q, SearchScratch scratch, out IndexMatch match)
    {
        scratch.Ensure(Count);
        var stamps = scratch.Stamps;
        var stamp = scratch.Stamp;
        int best = -1, d1 = int.MaxValue, d2 = int.MaxValue;
        ulong q0 = q[0], q1 = q[1], q2 = q[2], q3 = q[3];
        for (var t = 0; t < Tables; t++)
        {
            var key = Chunk(q, 0, t);
            var off = offsets[t];
            int start = off[key], end = off[key + 1];
            if (end - start > MaxBucket) continue;
            var list = items[t];
            for (var i = start; i < end; i++)
            {
                var e = list[i];
                if (stamps[e] == stamp) continue;
                stamps[e] = stamp;
                var o = e * 4;
                var d = BitOperations.PopCount(descriptors[o] ^ q0) + BitOperations.PopCount(descriptors[o + 1] ^ q1)
                      + BitOperations.PopCount(descriptors[o + 2] ^ q2) + BitOperations.PopCount(descriptors[o + 3] ^ q3);
                if (d < d1)
                {
                    if (best < 0 || !SamePoint(best, e)) d2 = d1;
                    d1 = d; best = e;
                }
                else if (d < d2 && !SamePoint(best, e)) d2 = d;
            }
        }
        match = new IndexMatch(best, d1, d2);
        return best >= 0;
    }

    bool SamePoint(int a, int b)
    {
        if (target[a] != target[b]) return false;
        float dx = xs[a] - xs[b], dy = ys[a] - ys[b];
        return dx * dx + dy * dy < samePoint[a];
    }
}
