using System.Diagnostics;
using VellumarAR.Platform;

namespace VellumarAR.App;

/// <summary>
/// The slice of each frame that building long lists may take (buttons, rows, marker targets, contents).
/// Every builder shares it, so several lists loading at once still leave the frame short. The first ask of
/// a frame is always granted: each frame builds at least one item, so a list always finishes.
/// </summary>
public static class FrameBudget
{
    /// <summary>Milliseconds of each frame given to building; a few, so a 60 fps frame keeps room for the rest.</summary>
    public const double Milliseconds = 5;

    sealed class Slice
    {
        public long Frame = -1;
        public long Started;
    }

    // One per run: tests run apps side by side.
    static readonly RunLocal<Slice> slice = new(() => new Slice());

    /// <summary>Whether there is time left in this frame's slice; the first ask of a frame starts it.</summary>
    public static bool Available
    {
        get
        {
            var s = slice.Value!;
            long frame = Time.FrameCount;
            if (s.Frame != frame)
            {
                s.Frame = frame;
                s.Started = Stopwatch.GetTimestamp();
                return true;
            }
            return Stopwatch.GetElapsedTime(s.Started).TotalMilliseconds < Milliseconds;
        }
    }

    /// <summary>
    /// A routine that builds each item with <paramref name="build"/>, as many per frame as the slice allows.
    /// <paramref name="progress"/> hears the count built after each frame's share.
    /// </summary>
    public static System.Collections.IEnumerator Spread<T>(IReadOnlyList<T> items, Action<T> build, Action<int>? progress = null)
    {
        int done = 0;
        while (done < items.Count)
        {
            while (done < items.Count && Available)
            {
                var item = items[done++];
                try { build(item); }
                catch (Exception e) { Log.Failure(nameof(FrameBudget), "build", e); }
            }
            progress?.Invoke(done);
            if (done < items.Count) yield return null;
        }
    }
}
