/*
 * Checks that values set through static façades belong to the current run and not to the process.
 * A TestEngine or TestRun opens a run, and disposing it brings the outer one back. The first test
 * holds two runs open at the same moment on two threads, the second follows one run into a thread,
 * a pool task and an await continuation, and the third opens runs one after another to see that
 * RunLocal values do not carry over.
 */
using System.Numerics;

namespace VellumarAR.Platform.Tests;

/// <summary>What one run sets through the static façades stays its own, wherever its work goes on.</summary>
public sealed class RunContextTests
{
    [Fact]
    public async Task TwoRunsSideBySideKeepTheirOwnEngineInputFoldersSettingsOpenerAndLog()
    {
        // Without this meeting point one run could finish before the other began, and a value
        // shared by both would go unnoticed.
        using var start = new Barrier(2);
        (string folder, int width, string setting, int lines, bool sameOpener, Engine? engine) Run(string name)
        {
            using var t = new TestEngine();
            var opener = new RecordingUrlOpener();
            UrlOpener.Current = opener;
            AppFolders.UseRoot(Path.Combine(Path.GetTempPath(), "vellumar-run-" + name));
            StoredSettings.Current.SetString("who", name);
            Input.Feed(new InputFrame { ScreenWidth = name == "a" ? 300 : 700, ScreenHeight = 500 });
            start.SignalAndWait(); // both have set everything before either reads
            Log.Debug("line of " + name);
            t.Step();
            lock (t.Lines)
                return (AppFolders.PersistentDataPath, Screen.Width, StoredSettings.Current.GetString("who"),
                    t.Lines.Count(l => l.StartsWith("line of ", StringComparison.Ordinal)), ReferenceEquals(UrlOpener.Current, opener), Engine.Current);
        }
        // LongRunning asks for a thread outside the pool, which suits work that blocks at the
        // barrier until its partner arrives.
        var a = Task.Factory.StartNew(() => Run("a"), TaskCreationOptions.LongRunning);
        var b = Task.Factory.StartNew(() => Run("b"), TaskCreationOptions.LongRunning);
        // If one run throws before the barrier the other waits there for good; the limit turns
        // that into a failed test.
        var results = await Task.WhenAll(a, b).WaitAsync(TimeSpan.FromSeconds(20));
        foreach (var (name, r) in new[] { ("a", results[0]), ("b", results[1]) })
        {
            Assert.Contains("vellumar-run-" + name, r.folder);
            Assert.Equal(name == "a" ? 300 : 700, r.width);
            Assert.Equal(name, r.setting);
            Assert.Equal(1, r.lines); // its own line only
            Assert.True(r.sameOpener);
            Assert.NotNull(r.engine);
        }
        Assert.NotSame(results[0].engine, results[1].engine);
    }

    [Fact]
    public void WorkStartedInsideARunSeesItAndTheRunEndsWithItsScope()
    {
        var outer = RunContext.Current;
        RunContext inner;
        RunContext? onThread = null, inTask = null, afterAwait = null;
        using (var t = new TestEngine())
        {
            inner = RunContext.Current;
            Assert.NotSame(outer, inner);
            Assert.Same(t.Engine, Engine.Current);
            // The lambda only stores what it sees. The comparison comes after the scope has
            // closed, when the current run is the outer one again.
            var thread = new Thread(() => onThread = RunContext.Current);
            thread.Start();
            thread.Join();
            var task = Task.Run(() => inTask = RunContext.Current);
            // The engine's main-thread context runs continuations only in frames: this one goes to the pool.
            async Task Later() { await Task.Delay(1).ConfigureAwait(false); afterAwait = RunContext.Current; }
            var later = Later();
            // Polls without stepping the engine, so nothing awaited here may depend on a frame.
            Assert.True(Poll.Until(() => task.IsCompleted && later.IsCompleted, 10));
            // A second engine in the same run is refused; a fresh run may have its own.
            Assert.Throws<InvalidOperationException>(() => new Engine(new ManualClock()));
        }
        Assert.Same(inner, onThread);
        Assert.Same(inner, inTask);
        Assert.Same(inner, afterAwait);
        Assert.Same(outer, RunContext.Current);
    }

    [Fact]
    public void RunLocalsHoldOneValuePerRun()
    {
        var slot = new RunLocal<List<int>>(() => new List<int>());
        List<int> first, second;
        // The factory fills the slot on the first read within a run, and a second read gives the
        // same list. The 1 added here must not show up in the next run's list.
        using (new TestRun()) { first = slot.Value!; first.Add(1); Assert.Same(first, slot.Value); }
        using (new TestRun()) { second = slot.Value!; }
        Assert.NotSame(first, second);
        Assert.Empty(second);

        // With no factory a run starts at null, and the "x" set in one run is gone in the next.
        var plain = new RunLocal<string>();
        using (new TestRun()) { Assert.Null(plain.Value); plain.Value = "x"; Assert.Equal("x", plain.Value); }
        using (new TestRun()) Assert.Null(plain.Value);
    }
}
