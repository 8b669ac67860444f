using VellumarAR.App;
using VellumarAR.Platform;

namespace VellumarAR.App.Tests;

/// <summary>
/// A stand-in for the image-tracking engine, for the marker tests only: it records what the marker code
/// asks of it (runtime image source, data sets, trackables, handlers) and lets a test raise found and lost.
/// </summary>
public sealed class FakeTracking : IMarkerTracking, IMarkerObjectTracker
{
    public bool IsStarted { get; set; } = true;
    public bool RefuseDataSets;
    public IMarkerObjectTracker? ObjectTracker => this;
    public readonly List<FakeDataSet> DataSets = new();
    public readonly List<FakeDataSet> Active = new();
    public readonly List<(string Name, int Width, int Height, float PrintedWidth)> Sources = new();
    (Texture2D Image, float Width, string Name)? source;

    public static FakeTracking Install()
    {
        var f = new FakeTracking();
        MarkerTracking.Current = f;
        return f;
    }

    public bool HasTrackingHandler(SceneObject obj) => obj.GetComponent<FakeTrackingHandler>() != null;

    public void AddTrackingHandler(SceneObject target, TargetStatusFilter filter) =>
        target.AddComponent<FakeTrackingHandler>(h => h.Filter = filter);

    public void AddTrackingListeners(SceneObject target, Action found, Action lost)
    {
        var h = target.GetComponent<FakeTrackingHandler>() ?? throw new InvalidOperationException("no handler");
        h.Found += found;
        h.Lost += lost;
    }

    public void SetRuntimeImageSource(Texture2D image, float printedWidth, string targetName)
    {
        source = (image, printedWidth, targetName);
        Sources.Add((targetName, image.Width, image.Height, printedWidth));
    }

    public IMarkerDataSet? CreateDataSet()
    {
        if (RefuseDataSets) return null;
        var d = new FakeDataSet(this);
        DataSets.Add(d);
        return d;
    }

    public bool ActivateDataSet(IMarkerDataSet dataSet)
    {
        Active.Add((FakeDataSet)dataSet);
        return true;
    }

    internal SceneObject Make(string name)
    {
        var s = source ?? throw new InvalidOperationException("no runtime image source");
        if (s.Name != name) throw new InvalidOperationException($"source is {s.Name}, trackable asked as {name}");
        var o = new SceneObject(name);
        o.AddComponent<FakeImageTarget>(t => { t.TrackableName = name; t.Width = s.Image.Width; t.Height = s.Image.Height; t.PrintedWidth = s.Width; });
        return o;
    }

    public void DestroyAll()
    {
        foreach (var d in DataSets) foreach (var t in d.Trackables) if (!t.IsDestroyed) SceneObject.Destroy(t);
        DataSets.Clear();
        Active.Clear();
    }
}

public sealed class FakeDataSet(FakeTracking owner) : IMarkerDataSet
{
    public readonly List<SceneObject> Trackables = new();

    public SceneObject? CreateTrackable(string name)
    {
        var o = owner.Make(name);
        Trackables.Add(o);
        return o;
    }
}

public sealed class FakeImageTarget : Component
{
    public string TrackableName = "";
    public int Width, Height;
    public float PrintedWidth;
}

public sealed class FakeTrackingHandler : Component
{
    public TargetStatusFilter Filter;
    public event Action? Found;
    public event Action? Lost;

    public void RaiseFound()
    {
        foreach (var c in Transform.Children) c.SceneObject.SetActive(true);
        Found?.Invoke();
    }

    public void RaiseLost()
    {
        foreach (var c in Transform.Children) c.SceneObject.SetActive(false);
        Lost?.Invoke();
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
        Frames.Add(Engine.Current!.FrameCount);
    }
}
