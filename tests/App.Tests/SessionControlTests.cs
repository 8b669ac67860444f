/*
 * Exercises session start, stop, reset and camera autofocus against a scripted engine instead of a
 * real camera. Setup creates the TestEngine, installs a FakeEngine through ArEngine.Install and
 * puts the manager and session components on one scene object; a test then changes fields on the
 * fakes, calls the session or manager, and reads activity flags, counters and logged errors back.
 * The installed engine is static state shared by whatever runs next, so tests put null back once
 * the TestEngine is disposed.
 */
using VellumarAR.App;
using VellumarAR.Platform;
using VellumarAR.Platform.Tests;

namespace VellumarAR.App.Tests;

/// <summary>
/// Session control against a scripted engine: the cases a real desktop cannot show (a positional tracker,
/// a camera that appears late, trackers that throw). The real engine is exercised in the tracking tests.
/// </summary>
public class SessionControlTests
{
    sealed class FakeTracker : ITracker
    {
        public int Starts, Stops;
        /// <summary>
        /// When set, Start throws before it touches Starts or IsActive, so a failed start leaves
        /// the tracker inactive and uncounted.
        /// </summary>
        public Exception? Throw;
        public bool IsActive { get; private set; }
        public bool Start() { if (Throw != null) throw Throw; Starts++; IsActive = true; return true; }
        public void Stop() { Stops++; IsActive = false; }
    }

    /// <summary>
    /// Passes starting, stopping and activity on to Inner, so a test scripts a failure or reads the
    /// start and stop counts there. The data set members only refuse or return empty lists.
    /// </summary>
    sealed class FakeObjectTracker : IObjectTracker
    {
        public readonly FakeTracker Inner = new();
        public bool IsActive => Inner.IsActive;
        public bool Start() => Inner.Start();
        public void Stop() => Inner.Stop();
        public IRuntimeImageSource RuntimeImageSource => throw new NotSupportedException();
        public IDataSet CreateDataSet() => throw new NotSupportedException();
        public bool ActivateDataSet(IDataSet d) => false;
        public bool DeactivateDataSet(IDataSet d) => false;
        public IReadOnlyList<IDataSet> GetDataSets() => [];
        public IReadOnlyList<IDataSet> GetActiveDataSets() => [];
        /// <summary>
        /// Counts calls whatever the value of destroyTrackables, so a test can tell that a reset
        /// cleared the data sets but not which flag it passed.
        /// </summary>
        public int Destroys;
        public void DestroyAllDataSets(bool destroyTrackables) => Destroys++;
    }

    sealed class FakeCamera : ICameraDevice
    {
        /// <summary>
        /// Keeps each requested mode in order. Setting the same mode twice leaves FocusMode
        /// unchanged but adds a second entry here, which is how a repeated application is detected.
        /// </summary>
        public readonly List<FocusMode> Focus = [];
        public bool IsActive => true;
        public FocusMode FocusMode { get; private set; }
        public bool SetFocusMode(FocusMode mode) { Focus.Add(mode); FocusMode = mode; return true; }
        public bool SetFrameFormat(ArPixelFormat format, bool enabled) => true;
        public CameraImage? GetCameraImage(ArPixelFormat format) => null;
    }

    /// <summary>
    /// Serves as its own tracker manager. The properties read the public fields at the moment of
    /// the call, so a test can make a camera appear or mark the engine as not started halfway
    /// through a run.
    /// </summary>
    sealed class FakeEngine : IArEngine, ITrackerManager
    {
        public readonly FakeObjectTracker Objects = new();
        public FakeTracker? Positional;
        public ICameraDevice? Camera;
        public bool Started = true;
        public bool IsStarted => Started;
        public ITrackerManager? TrackerManager => this;
        public ICameraDevice? CameraDevice => Camera;
        public int GetRecommendedFrameRate(FpsHint hint) => 30;
        public bool MainBehaviourActive => true;
        public IObjectTracker? GetObjectTracker() => Objects;
        public ITracker? GetPositionalDeviceTracker() => Positional;
    }

    /// <summary>
    /// The caller owns the returned TestEngine and must dispose it. The fake is installed before
    /// the components are added, so they find an engine from their first frame; a null positional
    /// tracker stands for a device without one.
    /// </summary>
    static (TestEngine, FakeEngine, ArSession, ArSessionManager) Setup(FakeTracker? positional = null)
    {
        var t = new TestEngine();
        var fake = new FakeEngine { Positional = positional };
        ArEngine.Install(fake);
        var obj = new SceneObject("ArSessionManager");
        var manager = obj.AddComponent<ArSessionManager>();
        var session = obj.AddComponent<ArSession>();
        return (t, fake, session, manager);
    }

    [Fact]
    public void StartWithoutPositionalTrackerStartsTheObjectTrackerOnlyAndRepeatsHarmlessly()
    {
        var (t, fake, session, _) = Setup();
        using (t)
        {
            session.StartAR();
            // The repeated call must leave the tracker active and log no error. The number of
            // Start calls is not asserted.
            session.StartAR();
            Assert.True(fake.Objects.IsActive);
            Assert.Empty(t.Errors);
        }
        ArEngine.Install(null);
    }

    [Fact]
    public void StartAndStopDriveBothTrackersWhenThereIsAPositionalOne()
    {
        var positional = new FakeTracker();
        var (t, fake, session, _) = Setup(positional);
        using (t)
        {
            session.StartAR();
            Assert.True(positional.IsActive && fake.Objects.IsActive);
            session.StopAR();
            Assert.False(positional.IsActive || fake.Objects.IsActive);
        }
        ArEngine.Install(null);
    }

    [Fact]
    public void TrackerFailuresAreLoggedNotThrown()
    {
        var (t, fake, session, _) = Setup();
        using (t)
        {
            // The exception text has to survive into the log next to the session's own message;
            // both parts are looked for in one entry.
            fake.Objects.Inner.Throw = new InvalidOperationException("no camera permission");
            session.StartAR();
            Assert.Contains(t.Errors, e => e.Contains("AR engine not started") && e.Contains("no camera permission"));
        }
        ArEngine.Install(null);
    }

    [Fact]
    public void NothingHappensBeforeTheEngineExists()
    {
        using var t = new TestEngine();
        // Clears whatever engine is still installed, so the calls below meet a null engine.
        ArEngine.Install(null);
        var obj = new SceneObject("ArSessionManager");
        var session = obj.AddComponent<ArSession>();
        session.StartAR();
        obj.AddComponent<ArSessionManager>().OnArReset(true);
        Assert.False(session.CheckCamera());
        Assert.Empty(t.Errors);
    }

    [Fact]
    public void ResetOnAnEngineNotStartedDestroysAndStartsTheObjectTracker()
    {
        var (t, fake, _, manager) = Setup();
        using (t)
        {
            // With the engine not started there is nothing to stop, so Stops must stay 0, while
            // the data sets are still destroyed and the object tracker still started.
            fake.Started = false;
            manager.OnArReset(true);
            Assert.Equal(1, fake.Objects.Destroys);
            Assert.Equal(0, fake.Objects.Inner.Stops);
            Assert.True(fake.Objects.IsActive);
        }
        ArEngine.Install(null);
    }

    [Fact]
    public void AutofocusIsAppliedOnceOnTheFirstFrameTheCameraExists()
    {
        var (t, fake, _, _) = Setup();
        using (t)
        {
            var cam = new SceneObject("ARCamera");
            var focus = cam.AddComponent<Autofocus>();
            // Sets the field and the pending flag by hand; the IsEnabled property used further
            // down raises the request itself.
            focus.isEnabled = true;
            focus.IsChanged = true;
            t.Steps(3);
            Assert.True(focus.IsChanged); // no camera device yet
            var camera = new FakeCamera();
            fake.Camera = camera;
            t.Steps(3);
            // Three frames ran with the camera present, yet one entry is expected: applying the
            // mode clears IsChanged, and the later frames then leave the camera alone.
            Assert.Equal([FocusMode.ContinuousAuto], camera.Focus);
            Assert.False(focus.IsChanged);
            focus.IsEnabled = true; // writing the wish applies it again
            t.Step();
            Assert.Equal(2, camera.Focus.Count);
        }
        ArEngine.Install(null);
    }
}
