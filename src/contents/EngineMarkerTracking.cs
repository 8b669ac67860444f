/*
 * Bridges the marker code to the AR engine without keeping tracker state of its own: the engine is
 * asked again on each call. One object plays both the tracking and the object-tracker role.
 * Callers stage a runtime image, create a data set, create a trackable in it and then activate the
 * set.
 */
using VellumarAR.Platform;

namespace VellumarAR.App;

/// <summary>
/// The marker code's small tracking interface over the runtime's AR seam (<see cref="ArEngine.Current"/>):
/// handlers are the runtime's <see cref="TrackingHandler"/>, so the contents can extend them.
/// </summary>
public sealed class EngineMarkerTracking : IMarkerTracking, IMarkerObjectTracker
{
    /// <summary>Installs it when the host has an AR engine and no other implementation is in place.</summary>
    public static void InstallIfMissing()
    {
        if (MarkerTracking.Current == null && ArEngine.Current != null) MarkerTracking.Current = new EngineMarkerTracking();
    }

    static IObjectTracker? Tracker => ArEngine.Current?.TrackerManager?.GetObjectTracker();

    public bool IsStarted => ArEngine.IsStarted;

    /// <summary>
    /// Null tells callers that the engine has no object tracker at this moment; otherwise this same
    /// object serves as the tracker.
    /// </summary>
    public IMarkerObjectTracker? ObjectTracker => Tracker != null ? this : null;

    public bool HasTrackingHandler(SceneObject obj) => obj.GetComponent<TrackingHandler>() != null;

    public void AddTrackingHandler(SceneObject target, TargetStatusFilter filter) =>
        target.AddComponent<TrackingHandler>(h => h.StatusFilter = Map(filter));

    /// <summary>
    /// Needs a handler on the target already, so AddTrackingHandler comes first; without one this
    /// throws.
    /// </summary>
    public void AddTrackingListeners(SceneObject target, Action found, Action lost)
    {
        var h = target.GetComponent<TrackingHandler>() ?? throw new InvalidOperationException($"{target.Name} has no tracking handler");
        (h.OnTargetFound ??= new ArEvent()).AddListener(found);
        (h.OnTargetLost ??= new ArEvent()).AddListener(lost);
    }

    /// <summary>
    /// Any value other than the two named ones falls back to TrackedOnly.
    /// </summary>
    public static StatusFilter Map(TargetStatusFilter f) => f switch
    {
        TargetStatusFilter.TrackedOrExtended => StatusFilter.TrackedOrExtended,
        TargetStatusFilter.TrackedExtendedOrLimited => StatusFilter.TrackedExtendedOrLimited,
        _ => StatusFilter.TrackedOnly,
    };

    public void SetRuntimeImageSource(Texture2D image, float printedWidth, string targetName)
    {
        var t = Tracker ?? throw new InvalidOperationException("Object tracker not available");
        if (!t.RuntimeImageSource.SetImage(image, printedWidth, targetName))
            throw new InvalidOperationException($"Image for {targetName} refused by the tracker");
    }

    /// <summary>
    /// The set is wrapped with the tracker that made it, so activation and trackables go to that
    /// same tracker. Null when there is none.
    /// </summary>
    public IMarkerDataSet? CreateDataSet()
    {
        var t = Tracker;
        return t == null ? null : new DataSet(t, t.CreateDataSet());
    }

    /// <summary>
    /// A null set, or one from another implementation, gives false.
    /// </summary>
    public bool ActivateDataSet(IMarkerDataSet dataSet) =>
        dataSet is DataSet d && d.Tracker.ActivateDataSet(d.Inner);

    sealed class DataSet(IObjectTracker tracker, IDataSet inner) : IMarkerDataSet
    {
        public IObjectTracker Tracker => tracker;
        public IDataSet Inner => inner;
        /// <summary>
        /// Builds from the image last staged with SetRuntimeImageSource, so that call must precede
        /// this one.
        /// </summary>
        public SceneObject? CreateTrackable(string name) => inner.CreateTrackable(tracker.RuntimeImageSource, name)?.SceneObject;
    }
}
