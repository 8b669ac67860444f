using System.Collections;

namespace VellumarAR.Platform;

/// <summary>Yield this to resume once the given scaled seconds have passed.</summary>
public sealed class WaitSeconds(float seconds)
{
    public float Seconds { get; } = seconds;
}

/// <summary>Yield this to resume once the given real (unscaled) seconds have passed.</summary>
public sealed class WaitRealSeconds(float seconds)
{
    public float Seconds { get; } = seconds;
}

/// <summary>Yield this to resume after the frame has been rendered, in the same frame.</summary>
public sealed class WaitEndOfFrame
{
    public static readonly WaitEndOfFrame Instance = new();
}

/// <summary>Yield this to resume on the first frame where the condition holds (checked every frame).</summary>
public sealed class WaitUntil(Func<bool> condition)
{
    public Func<bool> Condition { get; } = condition;
}

public sealed class WaitWhile(Func<bool> condition)
{
    public Func<bool> Condition { get; } = condition;
}

/// <summary>
/// A resumable routine owned by a component. Yields: null (next frame), <see cref="WaitSeconds"/>,
/// <see cref="WaitRealSeconds"/>, <see cref="WaitEndOfFrame"/>, <see cref="WaitUntil"/>, <see cref="WaitWhile"/>,
/// an <see cref="IAsyncOperation"/> (until done), a nested <see cref="IEnumerator"/> (run inside this one),
/// another <see cref="Routine"/> (until it ends), or a <see cref="Task"/> (until it completes).
/// A failure inside the routine ends it with a log line; the frame goes on.
/// </summary>
public sealed class Routine : IAsyncOperation
{
    internal readonly Component Owner;
    internal readonly Stack<IEnumerator> Stack = new();
    internal object? Waiting;
    internal long ResumeFrame;
    internal double ResumeTime;
    internal bool RealTime;
    internal bool Executing;
    bool stopped, finished;

    internal Routine(Component owner, IEnumerator body)
    {
        Owner = owner;
        Stack.Push(body);
    }

    /// <summary>The routine has ended: finished, failed or stopped.</summary>
    public bool IsDone => stopped || finished;
    public bool IsRunning => !IsDone;
    public bool WasStopped => stopped;
    public float Progress => IsDone ? 1f : 0f;
    public string Name => Stack.Count > 0 ? Stack.Peek().GetType().Name : "";

    /// <summary>Stops the routine; it never resumes. When it stops itself it ends at its next yield.</summary>
    public void Stop() => stopped = true;

    internal void Finish() => finished = true;
}

/// <summary>Runs every routine of the engine at its phase of the frame.</summary>
public sealed class RoutineRunner
{
    readonly Engine engine;
    readonly List<Routine> active = new();
    Routine[] scratch = new Routine[16];

    internal RoutineRunner(Engine engine) => this.engine = engine;

    public int Count => active.Count;

    internal Routine Start(Component owner, IEnumerator body)
    {
        var r = new Routine(owner, body);
        if (owner.IsDestroyed || !owner.SceneObject.ActiveInHierarchy)
        {
            Log.Error($"Routine {Describe(r)} not started: {(owner.IsDestroyed ? "the component is destroyed" : $"object {owner.SceneObject.Name} is inactive")}");
            r.Stop();
            return r;
        }
        owner.routines.Add(r);
        active.Add(r);
        Step(r);
        return r;
    }

    /// <summary>Resumes routines whose wait is over (all but end-of-frame waits).</summary>
    internal void ResumeFrame() => Resume(endOfFrame: false);

    internal void ResumeEndOfFrame() => Resume(endOfFrame: true);

    void Resume(bool endOfFrame)
    {
        int n = active.Count;
        if (scratch.Length < n) scratch = new Routine[Math.Max(n, scratch.Length * 2)];
        active.CopyTo(scratch);
        for (int i = 0; i < n; i++)
        {
            var r = scratch[i];
            scratch[i] = null!;
            if (r.IsDone || r.Executing) continue;
            if (endOfFrame != r.Waiting is WaitEndOfFrame) continue;
            if (Ready(r)) Step(r);
        }
        active.RemoveAll(static r => r.IsDone);
    }

    bool Ready(Routine r)
    {
        switch (r.Waiting)
        {
            case null: return engine.FrameCount >= r.ResumeFrame;
            case WaitSeconds or WaitRealSeconds:
                return (r.RealTime ? engine.UnscaledTime : engine.ScaledTime) >= r.ResumeTime - 1e-9;
            case WaitEndOfFrame: return engine.FrameCount >= r.ResumeFrame;
            case WaitUntil u: return Check(r, u.Condition, true);
            case WaitWhile w: return Check(r, w.Condition, false);
            case IAsyncOperation op: return op.IsDone;
            case Task t: return t.IsCompleted;
            default: return true;
        }
    }

    static bool Check(Routine r, Func<bool> condition, bool want)
    {
        try { return condition() == want; }
        catch (Exception e)
        {
            Log.Error($"Routine {Describe(r)} failed in its wait condition: {e.Message}\n{e}");
            End(r, stopped: true);
            return false;
        }
    }

    void Step(Routine r)
    {
        r.Executing = true;
        try
        {
            while (true)
            {
                if (r.IsDone) return;
                var top = r.Stack.Peek();
                bool more;
                try { more = top.MoveNext(); }
                catch (Exception e)
                {
                    Log.Error($"Routine {Describe(r)} failed: {e.Message}\n{e}");
                    End(r, stopped: true);
                    Unwind(r);
                    return;
                }
                if (r.IsDone) { End(r, stopped: true); return; } // stopped itself during this step
                if (!more)
                {
                    r.Stack.Pop();
                    if (r.Stack.Count == 0) { End(r, stopped: false); return; }
                    continue; // the parent goes on at once
                }
                var y = top.Current;
                if (y is IEnumerator nested) { r.Stack.Push(nested); continue; }
                Arm(r, y);
                return;
            }
        }
        finally { r.Executing = false; }
    }

    void Arm(Routine r, object? y)
    {
        r.Waiting = y;
        switch (y)
        {
            case WaitSeconds s:
                r.RealTime = false;
                r.ResumeTime = engine.ScaledTime + s.Seconds;
                break;
            case WaitRealSeconds s:
                r.RealTime = true;
                r.ResumeTime = engine.UnscaledTime + s.Seconds;
                break;
            case WaitEndOfFrame:
                // Yielded before this frame's end-of-frame phase: resume there; during it: next frame's.
                r.ResumeFrame = engine.Phase == FramePhase.EndOfFrame ? engine.FrameCount + 1 : engine.FrameCount;
                break;
            default:
                r.ResumeFrame = engine.FrameCount + 1;
                break;
        }
    }

    // A failure in a nested routine ends its callers too: their finally blocks run as if it had thrown in them.
    static void Unwind(Routine r)
    {
        while (r.Stack.Count > 0)
        {
            var e = r.Stack.Pop();
            try { (e as IDisposable)?.Dispose(); }
            catch (Exception ex) { Log.Error($"Routine {Describe(r)} failed while ending: {ex.Message}\n{ex}"); }
        }
    }

    static void End(Routine r, bool stopped)
    {
        if (stopped) r.Stop(); else r.Finish();
        r.Owner.routines.Remove(r);
    }

    /// <summary>Stops every routine of <paramref name="c"/> (its object became inactive, or it is going).</summary>
    internal static void StopAllOf(Component c)
    {
        foreach (var r in c.routines.ToArray()) r.Stop();
        c.routines.Clear();
    }

    static string Describe(Routine r) => $"{r.Owner.GetType().Name}.{r.Name}";
}
