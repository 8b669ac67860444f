using KestrovaLib.Threading;

namespace KestrovaLib.Tests;

public sealed class DispatcherTests
{
    sealed class Poster : CanDispatch { }

    [Fact]
    public async Task An_idle_run_takes_no_lock_and_allocates_nothing()
    {
        var d = new ActionDispatcher();
        d.RunIfAny(); // first call outside the measure
        var held = new TaskCompletionSource();
        var release = new TaskCompletionSource();
        var holder = Task.Factory.StartNew(() =>
        {
            lock (d.SyncRoot)
            {
                held.SetResult();
                release.Task.Wait();
            }
        }, TaskCreationOptions.LongRunning);
        await held.Task;
        // With the lock held elsewhere, an idle run still returns at once.
        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < 1000; i++) d.RunIfAny();
        long allocated = GC.GetAllocatedBytesForCurrentThread() - before;
        release.SetResult();
        await holder;
        Assert.Equal(0, allocated);
    }

    [Fact]
    public async Task Posts_from_three_threads_all_run_in_one_run_once_each_in_each_threads_order()
    {
        var d = new ActionDispatcher();
        var ran = new List<(int thread, int n)>();
        var start = new Barrier(3);
        var producers = Enumerable.Range(0, 3).Select(t => Task.Factory.StartNew(() =>
        {
            start.SignalAndWait();
            for (int n = 0; n < 2000; n++) { int k = n; d.AddAction(() => ran.Add((t, k))); }
        }, TaskCreationOptions.LongRunning)).ToArray();
        await Task.WhenAll(producers);

        d.RunIfAny();
        Assert.Equal(6000, ran.Count);
        for (int t = 0; t < 3; t++)
            Assert.Equal(Enumerable.Range(0, 2000), ran.Where(r => r.thread == t).Select(r => r.n));
        d.RunIfAny();
        Assert.Equal(6000, ran.Count);
    }

    [Fact]
    public void An_action_posted_by_an_action_runs_at_the_next_run()
    {
        var d = new ActionDispatcher();
        var ran = new List<string>();
        d.AddAction(() => { ran.Add("first"); d.AddAction(() => ran.Add("second")); });
        d.RunIfAny();
        Assert.Equal(new[] { "first" }, ran);
        d.RunIfAny();
        Assert.Equal(new[] { "first", "second" }, ran);
    }

    [Fact]
    public void An_action_that_throws_ends_its_batch_reaches_the_caller_and_nothing_runs_twice()
    {
        var d = new ActionDispatcher();
        var ran = new List<int>();
        d.AddAction(() => ran.Add(1));
        d.AddAction(() => throw new InvalidOperationException("boom"));
        d.AddAction(() => ran.Add(3));
        Assert.Equal("boom", Assert.Throws<InvalidOperationException>(d.RunIfAny).Message);
        Assert.Equal(new[] { 1 }, ran);
        d.RunIfAny();
        Assert.Equal(new[] { 1 }, ran);
        d.AddAction(() => ran.Add(4));
        d.RunIfAny();
        Assert.Equal(new[] { 1, 4 }, ran);
    }

    [Fact]
    public void Dispatch_without_a_dispatcher_raises_and_queues_nothing_then_goes_to_the_one_set_last()
    {
        var p = new Poster();
        Assert.Equal("Dispatcher not set", Assert.Throws<InvalidOperationException>(() => p.Dispatch(() => { })).Message);
        var first = new ActionDispatcher();
        var second = new ActionDispatcher();
        var ran = new List<string>();
        p.SetActionDispatcher(first);
        p.Dispatch(() => ran.Add("a"));
        p.SetActionDispatcher(second);
        p.Dispatch(() => ran.Add("b"));
        second.RunIfAny();
        Assert.Equal(new[] { "b" }, ran);
        first.RunIfAny();
        Assert.Equal(new[] { "b", "a" }, ran);
    }
}

public sealed class LibraryTests
{
    [Fact]
    public void The_library_stands_alone_without_the_engine_or_the_app()
    {
        var references = typeof(ActionDispatcher).Assembly.GetReferencedAssemblies().Select(a => a.Name!).ToArray();
        Assert.DoesNotContain(references, n => n.StartsWith("VellumarAR", StringComparison.Ordinal));
    }
}
