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

    public void Dispose()
    {
        Log.LineWritten -= sink;
        Engine.Dispose();
        Run.Dispose();
    }
}
