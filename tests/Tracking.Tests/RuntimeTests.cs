/*
 * Drives OpenCvArEngine over a simulated desk through a TestEngine's frame loop, and checks target
 * events, poses, data set teardown, camera pictures and session resets. StartEngine creates the
 * "ARCamera" object and attaches the engine; tests that need a target then call Register, which
 * looks up both the current engine and that camera object, so it has to come second. Results
 * arrive after a varying number of frames, so tests poll with RunUntil and assert on the outcome
 * afterwards. Both the TestEngine and the AR engine are disposed at the end of each test.
 */
using System.Numerics;
using VellumarAR.App;
using VellumarAR.Platform;
using VellumarAR.Platform.Tests;
using VellumarAR.Tracking.Runtime;

namespace VellumarAR.Tracking.Tests;

/// <summary>The real engine behind the seam, driven by the runtime's frame loop with a simulated desk.</summary>
public class RuntimeTests
{
    /// <summary>
    /// Different seeds give two distinct pictures, so the test with two prints on the desk can tell
    /// one target from the other.
    /// </summary>
    static readonly RgbaImage Print = SimFixture.Picture(101);
    static readonly RgbaImage Other = SimFixture.Picture(202, 512, 384);

    /// <summary>
    /// The caller disposes the returned engine. With a null path the desk is left with StartPose:
    /// the eye at (0, 40, 30) looking at the origin, which is sqrt(40² + 30²) = 50 units away. The
    /// distance ranges asserted in the tests rest on this.
    /// </summary>
    static OpenCvArEngine StartEngine(TestEngine t, CameraPath? path, params (string Name, RgbaImage Image, Vector2 At)[] prints)
    {
        var cam = new SceneObject("ARCamera");
        cam.AddComponent<Platform.Camera>();
        var ar = new OpenCvArEngine(new ArEngineOptions
        {
            Sim = new SimulatedDeskOptions
            {
                Seed = 3, Path = path,
                StartPose = new CameraPose(new Vector3(0, 40, 30), Vector3.Zero),
                Images = prints.Select(p => new DeskImage(p.Name, p.Image, p.At)).ToList(),
            },
        });
        ar.Attach(t.Engine);
        return ar;
    }

    /// <summary>Registers a print the way the marker builder does: source, data set, trackable, handler, activate.</summary>
    static (ImageTargetBehaviour Target, TrackingHandler Handler) Register(string name, RgbaImage image)
    {
        // Needs an engine that StartEngine has already attached; without a current engine this
        // line throws.
        var tracker = ArEngine.Current!.TrackerManager!.GetObjectTracker()!;
        var texture = new Texture2D(image.Width, image.Height);
        texture.SetPixels(image.Width, image.Height, image.Pixels);
        // CreateTrackable reads the picture from this source, which belongs to the tracker, so it
        // has to be filled again before each trackable is made.
        Assert.True(tracker.RuntimeImageSource.SetImage(texture, 20, name));
        var set = tracker.CreateDataSet();
        var target = set.CreateTrackable(tracker.RuntimeImageSource, name)!;
        var handler = target.SceneObject.AddComponent<TrackingHandler>();
        // Set before the data set is activated, so that the first status change is already judged
        // by this filter.
        handler.StatusFilter = StatusFilter.TrackedOnly;
        tracker.ActivateDataSet(set);
        // Finds the camera by the exact name StartEngine gave it; another name would throw here.
        target.Transform.SetParent(SceneObject.Find("ARCamera")!.Transform, true);
        return (target, handler);
    }

    /// <summary>
    /// Running out of time is not reported to the caller, so every wait has to be followed by an
    /// assertion on what it was waiting for.
    /// </summary>
    static void RunUntil(TestEngine t, Func<bool> done, double seconds) => t.TryStepUntil(done, seconds, 1.0 / 60, 5);

    [Fact]
    public void FoundAndLostFireOncePerChangeAndShowTheChildren()
    {
        using var t = new TestEngine();
        // Eye and look point move together, so the view direction stays the same while the print
        // slides out of sight: held until 1.0 s, 90 units aside from 1.5 to 2.3 s, back at 2.8 s
        // and held to 9 s. That gives found, lost, found.
        var path = SimFixture.Path((0, [0, 40, 30], [0, 0, 0]), (1.0, [0, 40, 30], [0, 0, 0]), (1.5, [90, 40, 30], [90, 0, 0]),
            (2.3, [90, 40, 30], [90, 0, 0]), (2.8, [0, 40, 30], [0, 0, 0]), (9, [0, 40, 30], [0, 0, 0]));
        using var ar = StartEngine(t, path, ("print", Print, Vector2.Zero));
        ar.GetObjectTracker()!.Start();
        var (target, handler) = Register("print", Print);
        var plane = new SceneObject("plane");
        // The renderer sits on a child of the target, so its Enabled flag shows whether the
        // handler reaches the contents and not just the target object.
        var renderer = plane.AddComponent<MeshRenderer>();
        plane.Transform.SetParent(target.Transform, true);
        var events = new List<string>();
        handler.OnTargetFound!.AddListener(() => events.Add("found"));
        handler.OnTargetLost!.AddListener(() => events.Add("lost"));

        // The path runs on the desk's own frame clock, which lags the wall clock on a busy machine: the third
        // change (found again at 2.8 s of the path) may take several times as long to arrive.
        RunUntil(t, () => events.Count >= 3, 25);
        Assert.True(events.Count >= 3, $"events: {string.Join(",", events)}");
        Assert.Equal(["found", "lost", "found"], events.Take(3));
        // More than three events may have come in, so the whole list is checked: two equal
        // neighbours would mean an event fired without a change.
        for (var i = 1; i < events.Count; i++) Assert.NotEqual(events[i - 1], events[i]);
        Assert.Equal(handler.IsFound, renderer.Enabled);
        Assert.Equal(TargetStatus.Tracked, target.Status);
        // Placed in front of the camera, facing it.
        var cam = SceneObject.Find("ARCamera")!.Transform;
        // In camera space the target must have a positive Z, that is, lie ahead of the camera. The
        // eye is 50 units from the print, and 20 to 80 leaves room for error in the estimated
        // pose.
        var local = cam.InverseTransformPoint(target.Transform.Position);
        Assert.InRange(local.Z, 20, 80);
    }

    [Fact]
    public void AFoundTargetIsAlreadyAtItsPoseAndItsContentsStartClear()
    {
        using var t = new TestEngine();
        using var ar = StartEngine(t, null, ("print", Print, Vector2.Zero));
        ar.GetObjectTracker()!.Start();
        var (target, handler) = Register("print", Print);
        var plane = Primitives.CreatePlane("plane", new Material());
        plane.Transform.SetParent(target.Transform, false);
        var renderer = plane.GetComponent<MeshRenderer>()!;
        var cam = SceneObject.Find("ARCamera")!.Transform;
        // Read in the found event: the state the first drawn frame shows.
        (Vector3 Local, float Alpha, bool Drawn)? first = null;
        // The values are read inside the event because a pose or colour applied later in the frame
        // would hide a wrong first state. The ??= keeps the first event's values even if the
        // target is found again.
        handler.OnTargetFound!.AddListener(() => first ??= (cam.InverseTransformPoint(target.Transform.Position), renderer.SharedMaterial!.Color.A, renderer.Enabled));

        RunUntil(t, () => first != null, 8);
        Assert.NotNull(first);
        var (local, alpha, drawn) = first.Value;
        // The desk camera looks at the print from about 50 units: the target is there, not at the camera.
        Assert.InRange(local.Length(), 30, 70);
        // Enabled with alpha 0: the plane is already being drawn but is fully transparent, so
        // nothing pops into view at the moment of finding.
        Assert.True(drawn);
        Assert.Equal(0, alpha);
    }

    [Fact]
    public void DestroyingAllDataSetsRemovesEveryTarget()
    {
        using var t = new TestEngine();
        // The centres are 26 units apart, either side of the point the camera looks at, so both
        // prints can be tracked in the same frame.
        using var ar = StartEngine(t, null, ("a", Print, new Vector2(-13, 0)), ("b", Other, new Vector2(13, 0)));
        var tracker = ar.GetObjectTracker()!;
        tracker.Start();
        var (a, _) = Register("a", Print);
        var (b, _) = Register("b", Other);
        RunUntil(t, () => a.Status == TargetStatus.Tracked && b.Status == TargetStatus.Tracked, 6);
        Assert.Equal(TargetStatus.Tracked, a.Status);
        Assert.Equal(TargetStatus.Tracked, b.Status);

        tracker.DestroyAllDataSets(true);
        // The destroyed state is checked only after one frame has run.
        t.Step();
        Assert.True(a.IsDestroyed && b.IsDestroyed);
        Assert.Empty(tracker.GetDataSets());
        Assert.Null(SceneObject.Find("a"));
        // The registry finishes its work in the background, so its current set of targets is read
        // only once it is idle.
        Assert.True(ar.Core.Registry.WaitIdle(TimeSpan.FromSeconds(5)));
        Assert.Empty(ar.Core.Registry.Current.Targets);
    }

    [Fact]
    public void GreyFramesArriveOnceTheFormatIsSet()
    {
        using var t = new TestEngine();
        using var ar = StartEngine(t, null, ("a", Print, Vector2.Zero));
        RunUntil(t, () => ar.CameraDevice is { IsActive: true }, 3);
        var device = ar.CameraDevice!;
        // Asked for before the format is switched on, the picture is null even though the camera
        // is already active.
        Assert.Null(device.GetCameraImage(ArPixelFormat.Grayscale));
        Assert.True(device.SetFrameFormat(ArPixelFormat.Grayscale, true));
        CameraImage? image = null;
        // The condition stores what it fetched, so the picture that ended the wait is the very one
        // checked below.
        RunUntil(t, () => (image = device.GetCameraImage(ArPixelFormat.Grayscale)) != null, 3);
        Assert.NotNull(image);
        // One byte per buffer pixel, as a single grey channel needs.
        Assert.Equal(image!.BufferWidth * image.BufferHeight, image.Pixels.Length);
        Assert.True(ar.IsStarted);
        Assert.Null(ar.GetPositionalDeviceTracker());
    }

    /// <summary>
    /// The QR scene reads the camera as a plain picture source while the AR camera object may be inactive:
    /// the camera runs for it (it rested, and a reader that came before the first frame waited for ever),
    /// and rests again once the reader stops.
    /// </summary>
    [Fact]
    public void AReaderPlayingTheCameraGetsNewPicturesWhileTheArCameraIsInactive()
    {
        using var t = new TestEngine();
        using var ar = StartEngine(t, null, ("a", Print, Vector2.Zero));
        ar.PauseWithoutCameraObject = true; // as the window has it
        SceneObject.Find("ARCamera")!.SetActive(false);
        t.Step();
        // With the flag set and the camera object inactive, one frame is enough to put the camera
        // to rest. This is the starting state the reader has to overcome.
        Assert.True(ar.Core.CameraPaused);
        var reader = new EngineDeviceCamera(ar);
        reader.Play();
        CameraPicture? first = null, later = null;
        RunUntil(t, () => (first ??= reader.Latest) != null, 10);
        Assert.NotNull(first);
        // A single picture could be a leftover, so the test waits for a higher index, which shows
        // that the camera keeps delivering.
        RunUntil(t, () => reader.Latest is { } p && p.Index > first!.Index, 10);
        later = reader.Latest;
        Assert.True(later!.Index > first!.Index, "the picture did not change while the reader played");
        reader.Stop();
        t.Step();
        Assert.True(ar.Core.CameraPaused);
    }

    /// <summary>A tiny picture is refused off the main thread with a log line; the frame loop goes on.</summary>
    [Fact]
    public void TinyPictureIsRefusedWithoutStoppingTheFrame()
    {
        using var t = new TestEngine();
        using var ar = StartEngine(t, null, ("a", Print, Vector2.Zero));
        ar.GetObjectTracker()!.Start();
        // Registering still hands back a target for a 20 by 20 picture; the refusal only turns up
        // later, in the error log.
        var (target, _) = Register("tiny", SimFixture.Picture(1, 20, 20));
        RunUntil(t, () => t.Errors.Any(e => e.Contains("'tiny'")), 3);
        Assert.Contains(t.Errors, e => e.Contains("'tiny'") && e.Contains("too small"));
        // Stepping on after the refusal shows that the frame loop survived it, with the target
        // left without a pose.
        t.Steps(3);
        Assert.Equal(TargetStatus.NoPose, target.Status);
    }

    // ---- session control over the real engine ----

    [Fact]
    public void ResetWithDestroyWhileRunningLeavesNoTargetAndAStoppedTracker()
    {
        using var t = new TestEngine();
        using var ar = StartEngine(t, null, ("a", Print, Vector2.Zero));
        var managerObject = new SceneObject("ArSessionManager");
        var manager = managerObject.AddComponent<ArSessionManager>();
        var session = managerObject.AddComponent<ArSession>();
        // Starting the session also starts the object tracker, which is why this test never calls
        // Start on it.
        session.StartAR();
        var (target, _) = Register("a", Print);
        t.Step();

        manager.OnArReset(true);
        t.Step();
        Assert.True(target.IsDestroyed);
        Assert.Empty(ar.GetObjectTracker()!.GetDataSets());
        // The reset stops the tracker but does not remove it: the engine still returns it, and
        // StartAR below makes it active again.
        Assert.False(ar.GetObjectTracker()!.IsActive);

        session.StartAR();
        Assert.True(ar.GetObjectTracker()!.IsActive);
    }

    [Fact]
    public void ResetWithoutDestroyChangesNothing()
    {
        using var t = new TestEngine();
        using var ar = StartEngine(t, null, ("a", Print, Vector2.Zero));
        var managerObject = new SceneObject("ArSessionManager");
        var manager = managerObject.AddComponent<ArSessionManager>();
        managerObject.AddComponent<ArSession>().StartAR();
        var (target, _) = Register("a", Print);
        t.Step();

        // The same steps as the test above with false passed instead: the target, its data set and
        // the running tracker must all outlive the reset.
        manager.OnArReset(false);
        t.Step();
        Assert.False(target.IsDestroyed);
        Assert.Single(ar.GetObjectTracker()!.GetDataSets());
        Assert.True(ar.GetObjectTracker()!.IsActive);
    }
}
