using VellumarAR.Platform;

namespace VellumarAR.Platform.Tests;

/// <summary>
/// A fresh run context entered for the calling test: what the test sets through the static façades
/// (folders, settings, input, log listeners) stays its own while other test classes run beside it.
/// Made in a test class's constructor, it holds for that test's method and its dispose.
/// </summary>
public sealed class TestRun : IDisposable
{
    public readonly RunContext Context = new();
    readonly RunContext.Scope scope;

    public TestRun() => scope = Context.Enter();

    public void Dispose() => scope.Dispose();
}

/// <summary>An engine on a manual clock in its own run context, with the log captured; one per test.</summary>
public sealed class TestEngine : IDisposable
{
    public readonly TestRun Run = new();
    public readonly ManualClock Clock = new();
    public readonly Engine Engine;
    public readonly List<string> Errors = new();
    public readonly List<string> Lines = new();
    readonly Action<LogLevel, string> sink;

    public TestEngine()
    {
        Engine = new Engine(Clock);
        sink = (level, text) =>
        {
            lock (Lines)
            {
                Lines.Add(text);
                if (level == LogLevel.Error) Errors.Add(text);
            }
        };
        Log.LineWritten += sink;
        Log.Console = false;
    }

    /// <summary>Advances the clock by <paramref name="dt"/> and runs one frame.</summary>
    public void Step(double dt = 1.0 / 60)
    {
        Clock.Advance(dt);
        Engine.Frame();
    }

    public void Steps(int frames, double dt = 1.0 / 60)
    {
        for (int i = 0; i < frames; i++) Step(dt);
    }

    /// <summary>
    /// Steps frames of <paramref name="dt"/> until <paramref name="done"/> holds, while real work (requests,
    /// decoders, trackers) goes on in other threads; false after <paramref name="seconds"/> of wall time.
    /// <paramref name="pauseMs"/> lets that work run between frames; <paramref name="beforeFrame"/> runs before each one.
    /// </summary>
    public bool TryStepUntil(Func<bool> done, double seconds = 15, double dt = 1.0 / 30, int pauseMs = 1, Action? beforeFrame = null) =>
        Poll.Until(done, seconds, () =>
        {
            beforeFrame?.Invoke();
            Step(dt);
            if (pauseMs > 0) Thread.Sleep(pauseMs);
        });

    /// <summary>As <see cref="TryStepUntil"/>, failing with what was awaited and the last log lines.</summary>
    public void StepUntil(Func<bool> done, double seconds = 15, string? what = null, double dt = 1.0 / 30, int pauseMs = 1, Action? beforeFrame = null)
    {
        if (TryStepUntil(done, seconds, dt, pauseMs, beforeFrame)) return;
        string[] last;
        lock (Lines) last = Lines.TakeLast(15).ToArray();
        throw new TimeoutException($"Timed out after {seconds} s waiting for {what ?? "a condition"}\n" + string.Join("\n", last));
    }

    public void Dispose()
    {
        Log.LineWritten -= sink;
        Engine.Dispose();
        Run.Dispose();
    }
}

/// <summary>The one polling loop of the tests: checks a condition, does a step between checks, gives up after a wall-clock bound.</summary>
public static class Poll
{
    /// <summary>True as soon as <paramref name="done"/> holds; false after <paramref name="seconds"/>. Without a step it sleeps 5 ms.</summary>
    public static bool Until(Func<bool> done, double seconds, Action? step = null)
    {
        var clock = System.Diagnostics.Stopwatch.StartNew();
        while (!done())
        {
            if (clock.Elapsed.TotalSeconds > seconds) return done();
            if (step != null) step();
            else Thread.Sleep(5);
        }
        return true;
    }
}
