using VellumarAR.Platform;

namespace VellumarAR.Platform.Tests;

/// <summary>An engine on a manual clock, with the log captured; one per test.</summary>
public sealed class TestEngine : IDisposable
{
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
    }
}

/// <summary>Tests that drive the engine share its static current instance, so they run one at a time.</summary>
[CollectionDefinition("engine", DisableParallelization = true)]
public sealed class EngineCollection { }
