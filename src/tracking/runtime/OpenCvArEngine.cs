using System.Numerics;
using VellumarAR.Platform;
using Cv = VellumarAR.Tracking;

namespace VellumarAR.Tracking.Runtime;

public sealed record ArEngineOptions
{
    /// <summary>sim | sim:path=FILE | webcam:N | file:PATH | image:PATH</summary>
    public string Camera { get; init; } = "sim";
    public Cv.SimulatedDeskOptions Sim { get; init; } = new();
    public bool DebugOverlay { get; init; }
    /// <summary>Name of the scene object the targets are placed relative to.</summary>
    public string CameraObjectName { get; init; } = "ARCamera";
}

/// <summary>
/// The OpenCV engine behind the AR seam. Recognition runs on its own threads; <see cref="Apply"/>, called
/// by the frame loop after late update, hands the latest results to the scene without waiting: target
/// placements relative to the AR camera object, statuses (which drive the tracking handlers), and the
/// camera picture of the same frame as the AR camera's background.
/// </summary>
public sealed class OpenCvArEngine : IArEngine, ITrackerManager, IDisposable
{
    readonly ArEngineOptions options;
    readonly ObjectTracker objectTracker;
    readonly ArCameraDevice cameraDevice;
    Engine? attached;
    Texture2D? background;
    PublishedFrame? backgroundFrame; // whose picture the background texture holds
    long appliedFrame = -1;
    readonly HashSet<ImageTargetBehaviour> placed = new();
    SceneObject? cameraObject;

    public OpenCvArEngine(ArEngineOptions? options = null)
    {
        this.options = options ?? new ArEngineOptions();
        Core = new Cv.TrackingEngine(OpenCamera(this.options.Camera, this.options.Sim)) { DebugOverlay = this.options.DebugOverlay, ReclaimUntaken = true };
        objectTracker = new ObjectTracker(this);
        cameraDevice = new ArCameraDevice(this);
    }

    internal Cv.TrackingEngine Core { get; }

    /// <summary>Opens the camera; a webcam that does not open falls back to the simulated desk.</summary>
    static Cv.ICameraSource? OpenCamera(string source, Cv.SimulatedDeskOptions sim)
    {
        try { return Cv.CameraSources.Open(source, sim); }
        catch (Cv.CameraUnavailableException e)
        {
            Log.Warning(e.Message);
            if (!source.StartsWith("webcam", StringComparison.Ordinal)) return null;
            Log.Warning("No webcam: showing the simulated desk");
            return Cv.CameraSources.Open("sim", sim);
        }
    }

    /// <summary>Installs the engine into the seam and the frame loop.</summary>
    public void Attach(Engine engine)
    {
        Detach();
        attached = engine;
        engine.AfterLateUpdate += Apply;
        ArEngine.Install(this);
        MarkerQuality.Current ??= TrackabilityScorer.Instance;
        Cv.TrackingLog.Sink = (level, text) =>
        {
            switch (level)
            {
                case Cv.TrackingLogLevel.Error: Log.Error(text); break;
                case Cv.TrackingLogLevel.Warning: Log.Warning(text); break;
                default: Log.Debug(text); break;
            }
        };
    }

    public void Detach()
    {
        if (attached != null) attached.AfterLateUpdate -= Apply;
        attached = null;
        if (ReferenceEquals(ArEngine.Current, this)) ArEngine.Install(null);
    }

    public bool IsStarted => true;
    public ITrackerManager? TrackerManager => this;
    public ICameraDevice? CameraDevice => Core.CameraActive ? cameraDevice : null;
    public bool MainBehaviourActive => CameraObject()?.ActiveInHierarchy ?? false;

    public int GetRecommendedFrameRate(FpsHint hint)
    {
        var rate = Core.Source?.FrameRate ?? 30;
        return (int)Math.Round(hint == FpsHint.PowerEfficient ? Math.Min(rate, 30) : rate);
    }

    public IObjectTracker? GetObjectTracker() => objectTracker;
    public ITracker? GetPositionalDeviceTracker() => null;

    internal PublishedFrame? Shown { get; private set; }

    SceneObject? CameraObject()
    {
        if (cameraObject == null || cameraObject.IsDestroyed) cameraObject = SceneObject.Find(options.CameraObjectName);
        return cameraObject;
    }

    /// <summary>
    /// Set by the window while something opaque covers the whole camera picture (the application list, a
    /// form): the camera then rests, since nobody sees what it would show.
    /// </summary>
    public bool PictureHidden { get; set; }

    /// <summary>Whether targets outside the part of the picture the window shows go unreported; the window sets it.</summary>
    public bool ReportOnlyVisible { get; set; }

    /// <summary>Whether a scene without the AR camera object (onboarding) rests the camera too; the window sets it.</summary>
    public bool PauseWithoutCameraObject { get; set; }

    /// <summary>
    /// Set while a reader plays the camera as a plain picture source (the QR scene): the camera then runs
    /// whatever the AR camera object does, or the reader could wait for ever on a camera that never started.
    /// </summary>
    public bool PictureWanted { get; set; }

    /// <summary>Once per frame on the main thread: applies the newest results. Never waits.</summary>
    public void Apply()
    {
        var latest = Core.TakeLatest();
        var cam = CameraObject();
        Core.CameraPaused = !PictureWanted && (PictureHidden || (cam == null ? PauseWithoutCameraObject : !cam.ActiveInHierarchy));
        if (latest != null && latest.Index != appliedFrame)
        {
            appliedFrame = latest.Index;
            Shown = latest;
            ShowPicture(cam, latest);
            var observations = latest.Result?.Targets;
            var visible = ReportOnlyVisible ? VisiblePart(cam, latest) : null;
            // Runs every frame: plain loops, no queries or closures.
            foreach (var set in objectTracker.DataSets)
                foreach (var t in set.ItemList)
                {
                    if (t.Behaviour.IsDestroyed) { placed.Remove(t.Behaviour); continue; }
                    var o = Observation(observations, t.Registered.Id);
                    if (o != null && visible is { } v && !Seen(o, v)) o = null; // found, but where the window does not show
                    var status = o == null ? TargetStatus.NoPose : o.Status switch
                    {
                        Cv.TrackingStatus.Tracked => TargetStatus.Tracked,
                        Cv.TrackingStatus.Extended => TargetStatus.Extended,
                        Cv.TrackingStatus.Limited => TargetStatus.Limited,
                        _ => TargetStatus.NoPose,
                    };
                    if (o?.Pose is { } pose && cam != null)
                    {
                        Place(t.Behaviour.Transform, cam.Transform, pose);
                        placed.Add(t.Behaviour);
                    }
                    else if (status == TargetStatus.NoPose) placed.Remove(t.Behaviour);
                    // Seen but not yet placed (no pose came with it): not reported, so no content is ever
                    // shown at a stale place; it shows from its first placed frame.
                    if (status != TargetStatus.NoPose && !placed.Contains(t.Behaviour)) status = TargetStatus.NoPose;
                    t.Behaviour.ReportStatus(status);
                }
        }
        foreach (var set in objectTracker.DataSets)
            foreach (var t in set.ItemList)
                if (!t.Behaviour.IsDestroyed) t.Behaviour.GetComponent<TrackingHandler>()?.KeepHiddenWhileLost();
    }

    static Cv.TargetObservation? Observation(IReadOnlyList<Cv.TargetObservation>? observations, int targetId)
    {
        if (observations == null) return null;
        for (int i = 0; i < observations.Count; i++)
            if (observations[i].TargetId == targetId) return observations[i];
        return null;
    }

    /// <summary>The part of the camera picture the window shows (picture pixels), when the picture is cropped to fit.</summary>
    static Rect? VisiblePart(SceneObject? cam, PublishedFrame frame)
    {
        var camera = cam?.GetComponent<Platform.Camera>();
        if (camera == null || Input.ScreenWidth <= 0 || Input.ScreenHeight <= 0) return null;
        var k = frame.Intrinsics;
        float s = Math.Max((float)Input.ScreenWidth / k.Width, (float)Input.ScreenHeight / k.Height);
        float w = Input.ScreenWidth / s, h = Input.ScreenHeight / s;
        return new Rect((k.Width - w) / 2, (k.Height - h) / 2, w, h);
    }

    /// <summary>A target counts as seen when the middle of its outline is inside what the window shows.</summary>
    static bool Seen(Cv.TargetObservation o, Rect visible)
    {
        if (o.Corners.Length == 0) return true;
        float x = 0, y = 0;
        foreach (var c in o.Corners) { x += c.X; y += c.Y; }
        x /= o.Corners.Length; y /= o.Corners.Length;
        return x >= visible.X && x <= visible.X + visible.Width && y >= visible.Y && y <= visible.Y + visible.Height;
    }

    /// <summary>Puts a target where the camera sees it: the pose is relative to the AR camera object.</summary>
    static void Place(Transform target, Transform camera, Cv.TargetPose pose)
    {
        target.Position = camera.TransformPoint(pose.Position);
        target.Rotation = Quaternion.Normalize(camera.Rotation * pose.Rotation);
    }

    void ShowPicture(SceneObject? cam, PublishedFrame frame)
    {
        var camera = cam?.GetComponent<Platform.Camera>();
        if (camera == null) return;
        background ??= new Texture2D(frame.Width, frame.Height) { Name = "ARCameraPicture" };
        background.SetPixels(frame.Width, frame.Height, frame.Rgba);
        background.Apply();
        // The texture now holds the new picture: the old one's buffer goes back to the tracker.
        if (backgroundFrame != null && backgroundFrame != frame) Core.Recycle(backgroundFrame);
        backgroundFrame = frame;
        camera.BackgroundTexture = background;
        var k = frame.Intrinsics;
        camera.SetProjectionFromIntrinsics((float)k.Fx, (float)k.Fy, (float)k.Cx, (float)k.Cy, k.Width, k.Height);
    }

    /// <summary>
    /// True once every image target made so far can be recognised (or has failed): their features are
    /// made off the main thread, so a target is not found in the first frames after it is made.
    /// </summary>
    public bool TargetsReady
    {
        get
        {
            foreach (var t in objectTracker.AllTrackables())
                if (t.Registered.State == Cv.TargetState.Pending) return false;
            return true;
        }
    }

    /// <summary>Camera pictures the tracker had to allocate a buffer for, and pictures it published (a benchmark figure).</summary>
    public long PictureBuffersAllocated => Core.PictureBuffersAllocated;
    public long PicturesPublished => Core.PicturesPublished;

    /// <summary>The simulated desk, when that is the camera: the window moves it with keys and mouse.</summary>
    public Cv.SimulatedDesk? Desk => Core.Source as Cv.SimulatedDesk;

    public void Dispose()
    {
        Detach();
        Core.Dispose();
    }

    // ---- trackers, data sets, trackables ----

    internal sealed record Trackable(ImageTargetBehaviour Behaviour, RegisteredTarget Registered);

    sealed class ObjectTracker(OpenCvArEngine owner) : IObjectTracker
    {
        readonly List<DataSet> dataSets = [];
        readonly ImageSource source = new();

        public bool IsActive => owner.Core.TrackingEnabled;
        public bool Start() { owner.Core.TrackingEnabled = true; return true; }
        public void Stop() => owner.Core.TrackingEnabled = false;
        public IRuntimeImageSource RuntimeImageSource => source;
        public bool TargetsReady => owner.TargetsReady;

        // Features not made yet: the target still holds its picture. (Made ones wait only for the next index.)
        public int TargetsPending
        {
            get
            {
                int pending = 0;
                foreach (var d in dataSets)
                    foreach (var t in d.ItemList)
                        if (t.Registered.State == Cv.TargetState.Pending && t.Registered.Features == null) pending++;
                return pending;
            }
        }

        public IDataSet CreateDataSet()
        {
            var d = new DataSet(owner);
            dataSets.Add(d);
            return d;
        }

        public bool ActivateDataSet(IDataSet dataSet) => SetActive(dataSet, true);
        public bool DeactivateDataSet(IDataSet dataSet) => SetActive(dataSet, false);

        bool SetActive(IDataSet dataSet, bool on)
        {
            if (dataSet is not DataSet d || !dataSets.Contains(d)) return false;
            d.Active = on;
            return true;
        }

        public IReadOnlyList<IDataSet> GetDataSets() => dataSets.ToList();
        public IReadOnlyList<IDataSet> GetActiveDataSets() => dataSets.Where(d => d.Active).ToList();

        public void DestroyAllDataSets(bool destroyTrackables)
        {
            foreach (var d in dataSets)
                foreach (var t in d.Items)
                {
                    owner.Core.Registry.Remove(t.Registered.Id);
                    if (destroyTrackables && !t.Behaviour.IsDestroyed) SceneObject.Destroy(t.Behaviour.SceneObject);
                }
            dataSets.Clear();
        }

        public IEnumerable<Trackable> AllTrackables() => dataSets.SelectMany(d => d.Items).ToList();

        internal List<DataSet> DataSets => dataSets;
    }

    sealed class ImageSource : IRuntimeImageSource
    {
        public (RgbaImage Image, float Width, string Name)? Pending { get; private set; }

        public bool SetImage(Texture2D texture, float printedWidth, string name)
        {
            if (texture == null || texture.Width <= 0 || texture.Height <= 0 || printedWidth <= 0)
            {
                Log.Error($"Runtime image source: no usable picture for '{name}'");
                Pending = null;
                return false;
            }
            // The pixel array is not copied (a 2048² copy would cost the frame); textures handed here are not edited afterwards.
            Pending = (new RgbaImage(texture.Pixels, texture.Width, texture.Height), printedWidth, name ?? "");
            return true;
        }
    }

    sealed class DataSet(OpenCvArEngine owner) : IDataSet
    {
        readonly List<Trackable> items = [];
        bool active;

        public IReadOnlyList<Trackable> Items => items;
        internal List<Trackable> ItemList => items;

        public bool Active
        {
            get => active;
            set
            {
                active = value;
                foreach (var t in items) t.Registered.Active = value;
            }
        }

        public ImageTargetBehaviour? CreateTrackable(IRuntimeImageSource source, string gameObjectName)
        {
            if (source is not ImageSource s || s.Pending is not { } p)
            {
                Log.Error($"Image target '{gameObjectName}': the runtime image source holds no picture");
                return null;
            }
            var registered = owner.Core.Registry.Register(p.Name, p.Image, p.Width);
            TrackabilityScorer.LogWhenScored(registered);
            registered.Active = active;
            var obj = new SceneObject(gameObjectName);
            var behaviour = ImageTargetBehaviour.Attach(obj, p.Name, p.Width, p.Width * p.Image.Height / p.Image.Width);
            items.Add(new Trackable(behaviour, registered));
            return behaviour;
        }

        public IReadOnlyList<ImageTargetBehaviour> GetTrackables() => items.Select(t => t.Behaviour).Where(b => !b.IsDestroyed).ToList();
    }

    sealed class ArCameraDevice(OpenCvArEngine owner) : ICameraDevice
    {
        bool grey;

        public bool IsActive => owner.Core.CameraActive && owner.Core.Latest != null;
        public FocusMode FocusMode { get; private set; } = FocusMode.Normal;

        public bool SetFocusMode(FocusMode mode)
        {
            // Fixed-focus webcams and the desk have nothing to drive; the wish is recorded.
            FocusMode = mode;
            return mode is FocusMode.Normal or FocusMode.ContinuousAuto;
        }

        public bool SetFrameFormat(ArPixelFormat format, bool enabled)
        {
            if (format != ArPixelFormat.Grayscale) return false;
            grey = enabled;
            owner.Core.GreyFrames = enabled;
            return true;
        }

        public CameraImage? GetCameraImage(ArPixelFormat format)
        {
            if (format != ArPixelFormat.Grayscale || !grey) return null;
            var f = owner.Shown;
            return f?.Grey == null ? null : new CameraImage(ArPixelFormat.Grayscale, f.Grey, f.Width, f.Height);
        }
    }
}
