namespace VellumarAR.Platform;

// The AR seam: what the app asks of the image-tracking AR engine, and nothing more. The engine itself
// (camera sources, recognition, tracking) lives outside the runtime and installs itself here.

/// <summary>How well a trackable is seen this frame.</summary>
public enum TargetStatus { NoPose, Limited, Extended, Tracked }

/// <summary>Which statuses a tracking handler counts as found.</summary>
public enum StatusFilter
{
    /// <summary>Only full tracking counts; extended and limited count as lost.</summary>
    TrackedOnly,
    TrackedOrExtended,
    TrackedExtendedOrLimited,
}

public enum FocusMode { Normal, ContinuousAuto, Fixed, Infinity, Macro }

public enum ArPixelFormat { Grayscale, Rgb888, Rgba8888 }

/// <summary>The frame-rate hint of <see cref="IArEngine.GetRecommendedFrameRate"/>.</summary>
public enum FpsHint { None, Fast, PowerEfficient }

/// <summary>A camera picture handed to the app: one byte per pixel in grey.</summary>
public sealed record CameraImage(ArPixelFormat Format, byte[] Pixels, int BufferWidth, int BufferHeight);

public interface IArEngine
{
    /// <summary>Initialised (trackers exist), whatever the camera is doing.</summary>
    bool IsStarted { get; }
    /// <summary>Absent before the engine has initialised.</summary>
    ITrackerManager? TrackerManager { get; }
    /// <summary>Absent until a camera is known.</summary>
    ICameraDevice? CameraDevice { get; }
    int GetRecommendedFrameRate(FpsHint hint);
    /// <summary>Whether the engine's behaviour on the AR camera is active.</summary>
    bool MainBehaviourActive { get; }
}

public interface ITrackerManager
{
    IObjectTracker? GetObjectTracker();
    /// <summary>Absent on devices without positional tracking (every desktop).</summary>
    ITracker? GetPositionalDeviceTracker();
}

public interface ITracker
{
    bool IsActive { get; }
    /// <summary>Starting a running tracker leaves it running and changes nothing else.</summary>
    bool Start();
    void Stop();
}

public interface IObjectTracker : ITracker
{
    /// <summary>The one image source shared by every caller: set it, then create the trackable, with no wait between.</summary>
    IRuntimeImageSource RuntimeImageSource { get; }
    IDataSet CreateDataSet();
    bool ActivateDataSet(IDataSet dataSet);
    bool DeactivateDataSet(IDataSet dataSet);
    IReadOnlyList<IDataSet> GetDataSets();
    IReadOnlyList<IDataSet> GetActiveDataSets();
    /// <summary>Destroys every data set; with destroyTrackables their image targets' scene objects go too.</summary>
    void DestroyAllDataSets(bool destroyTrackables);
    /// <summary>True once every trackable made so far can be recognised or has failed (features are made off the main thread).</summary>
    bool TargetsReady => TargetsPending == 0;
    /// <summary>Trackables whose features are still being made (each still holds its picture).</summary>
    int TargetsPending => 0;
}

public interface IRuntimeImageSource
{
    /// <summary>Sets the picture for the next trackable: a texture, its printed width in scene units and a name.</summary>
    bool SetImage(Texture2D texture, float printedWidth, string name);
}

public interface IDataSet
{
    /// <summary>
    /// Creates an image target from the source at once: a new scene object with an
    /// <see cref="ImageTargetBehaviour"/>. It becomes detectable when its features are ready (off the main
    /// thread). Null when the source holds no usable picture.
    /// </summary>
    ImageTargetBehaviour? CreateTrackable(IRuntimeImageSource source, string gameObjectName);
    IReadOnlyList<ImageTargetBehaviour> GetTrackables();
}

public interface ICameraDevice
{
    /// <summary>Whether its camera delivers pictures.</summary>
    bool IsActive { get; }
    FocusMode FocusMode { get; }
    bool SetFocusMode(FocusMode mode);
    bool SetFrameFormat(ArPixelFormat format, bool enabled);
    /// <summary>The current camera picture in a format enabled with <see cref="SetFrameFormat"/>, or null.</summary>
    CameraImage? GetCameraImage(ArPixelFormat format);
}

/// <summary>Where the app finds the AR engine of the current run. Hosts install one; tests may install their own.</summary>
public static class ArEngine
{
    public static IArEngine? Current => RunContext.Current.Ar;
    public static void Install(IArEngine? engine) => RunContext.Current.Ar = engine;
    public static bool IsStarted => Current?.IsStarted ?? false;
}
