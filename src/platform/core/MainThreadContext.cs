using System.Collections.Concurrent;

namespace VellumarAR.Platform;

/// <summary>
/// The frame loop's synchronization context: continuations posted from any thread run on the
/// main thread when the loop pumps the queue, once per frame. An <c>await</c> that starts on the
/// main thread therefore resumes there.
/// </summary>
public sealed class MainThreadContext : SynchronizationContext
{
    readonly ConcurrentQueue<(SendOrPostCallback cb, object? state)> queue = new();
    public int MainThreadId { get; }

    public MainThreadContext() => MainThreadId = Environment.CurrentManagedThreadId;

    public bool IsMainThread => Environment.CurrentManagedThreadId == MainThreadId;

    public override void Post(SendOrPostCallback d, object? state) => queue.Enqueue((d, state));

    public override void Send(SendOrPostCallback d, object? state)
    {
        if (IsMainThread) { d(state); return; }
        using var done = new ManualResetEventSlim();
        Exception? failure = null;
        Post(_ => { try { d(state); } catch (Exception e) { failure = e; } finally { done.Set(); } }, null);
        done.Wait();
        if (failure != null) throw new AggregateException(failure);
    }

    public override SynchronizationContext CreateCopy() => this;

    public int Pending => queue.Count;

    /// <summary>Runs what was queued before the call; work posted meanwhile waits for the next pump.</summary>
    public void Pump()
    {
        int n = queue.Count;
        for (int i = 0; i < n && queue.TryDequeue(out var item); i++)
        {
            try { item.cb(item.state); }
            catch (Exception e) { Log.Error("Main-thread callback failed: " + e); }
        }
    }
}
