using VellumarAR.Platform;

namespace VellumarAR.App;

/// <summary>Which tracking states count as found; this app uses <see cref="TrackedOnly"/> throughout.</summary>
public enum TargetStatusFilter { TrackedOnly, TrackedOrExtended, TrackedExtendedOrLimited }

/// <summary>
/// The image-tracking engine as the marker code needs it. The AR engine installs its implementation in
/// <see cref="MarkerTracking.Current"/>; until it has, no targets are made.
/// </summary>
public interface IMarkerTracking
{
    /// <summary>The engine has started.</summary>
    bool IsStarted { get; }

    /// <summary>The object (image) tracker; null before the engine has initialised.</summary>
    IMarkerObjectTracker? ObjectTracker { get; }

    /// <summary>Whether <paramref name="obj"/> carries a tracking handler.</summary>
    bool HasTrackingHandler(SceneObject obj);

    /// <summary>Adds a tracking handler with <paramref name="filter"/> to a target's object.</summary>
    void AddTrackingHandler(SceneObject target, TargetStatusFilter filter);

    /// <summary>Adds found and lost listeners to the target's tracking handler (never removed).</summary>
    void AddTrackingListeners(SceneObject target, Action found, Action lost);
}

public interface IMarkerObjectTracker
{
    /// <summary>The tracker's one runtime image source, shared by every caller: set it and use it in one step.</summary>
    void SetRuntimeImageSource(Texture2D image, float printedWidth, string targetName);

    /// <summary>A new empty data set, or null when the tracker cannot make one.</summary>
    IMarkerDataSet? CreateDataSet();

    bool ActivateDataSet(IMarkerDataSet dataSet);
}

public interface IMarkerDataSet
{
    /// <summary>A trackable made from the tracker's current runtime image source; its scene object, or null when refused.</summary>
    SceneObject? CreateTrackable(string name);
}

public static class MarkerTracking
{
    public static IMarkerTracking? Current { get; set; }
}

/// <summary>The content catalogue as the marker catalogue starts and resets it.</summary>
public interface IContentCatalogue
{
    void GetContents();
    SceneObject? Menu { get; }
}

/// <summary>A register of target contents (videos, links) emptied when the marker catalogue resets.</summary>
public interface ITargetRegister
{
    void ClearRegister();
}
