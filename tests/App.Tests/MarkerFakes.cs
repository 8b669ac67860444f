/*
 * Gives the marker tests a real AR engine on a simulated desk and a content catalogue that only
 * records its starts.
 */
using VellumarAR.App;
using VellumarAR.Platform;
using VellumarAR.Platform.Tests;
using VellumarAR.Tracking.Runtime;

namespace VellumarAR.App.Tests;

/// <summary>The real AR engine on the simulated desk, attached to a test engine's frame loop.</summary>
public sealed class RealAr : IDisposable
{
    public readonly OpenCvArEngine Engine;

    public RealAr(TestEngine t, VellumarAR.Tracking.SimulatedDeskOptions? desk = null)
    {
        Engine = new OpenCvArEngine(new ArEngineOptions { Sim = desk ?? new VellumarAR.Tracking.SimulatedDeskOptions { Seed = 5 } });
        Engine.Attach(t.Engine);
    }

    public IObjectTracker Tracker => Engine.GetObjectTracker()!;

    public void Dispose()
    {
        // Detaching first keeps the frame loop from calling an engine that has been disposed.
        Engine.Detach();
        Engine.Dispose();
    }
}

/// <summary>Counts the content catalogue's starts.</summary>
public sealed class FakeContentCatalogue : Component, IContentCatalogue
{
    public int Calls;
    public List<long> Frames = new();
    public SceneObject? Menu { get; set; }

    public void GetContents()
    {
        Calls++;
        // Frames gets one entry per call, so Frames[1] is the frame of the second start.
        Frames.Add(Engine.Current!.FrameCount);
    }
}
