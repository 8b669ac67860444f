/*
 * Checks the engine's core: component hooks, transforms, routines and scenes. Each test class owns
 * a TestEngine, and time moves only when a test calls Step or one of its variants, so a test can
 * state on which frame something happens. Some effects come at once, such as Awake on an active
 * object or a routine's first stretch up to its yield; others, such as OnDestroy, Start and
 * asynchronous scene loads, need a frame. Small recording components and step lists turn the order
 * of calls into something that can be compared.
 */
using System.Collections;
using System.Numerics;
using VellumarAR.Platform;

namespace VellumarAR.Platform.Tests;

public class ComponentLifecycleTests : IDisposable
{
    readonly TestEngine t = new();
    public void Dispose() => t.Dispose();

    sealed class Recorder : Component
    {
        /// <summary>
        /// Shared by the recorders of a test, so calls from several objects fall into one sequence.
        /// Being static it outlives a test, which is why each test that uses it begins with a new
        /// list.
        /// </summary>
        public static List<string> Calls = new();
        public string Tag = "";
        protected internal override void Awake() => Calls.Add(Tag + ".Awake");
        protected internal override void OnEnable() => Calls.Add(Tag + ".OnEnable");
        protected internal override void Start() => Calls.Add(Tag + ".Start");
        protected internal override void Update() => Calls.Add(Tag + ".Update");
        protected internal override void LateUpdate() => Calls.Add(Tag + ".LateUpdate");
        protected internal override void OnDisable() => Calls.Add(Tag + ".OnDisable");
        protected internal override void OnDestroy() => Calls.Add(Tag + ".OnDestroy");
    }

    [Fact]
    public void HooksRunInTheDocumentedOrder()
    {
        Recorder.Calls = new();
        var o = new SceneObject("a");
        // The callback runs before Awake; otherwise the first entry would read ".Awake" without
        // its tag.
        var r = o.AddComponent<Recorder>(x => x.Tag = "a");
        Assert.Equal(new[] { "a.Awake", "a.OnEnable" }, Recorder.Calls);
        t.Step();
        Assert.Equal(new[] { "a.Awake", "a.OnEnable", "a.Start", "a.Update", "a.LateUpdate" }, Recorder.Calls);

        Recorder.Calls.Clear();
        // OnDisable comes on the call itself and the next frame adds nothing. After reactivation
        // there is OnEnable but no second Start, since Start runs once in a component's life.
        o.SetActive(false);
        t.Step();
        o.SetActive(true);
        t.Step();
        // Disabling first gives the last OnDisable, so Destroy must not add another. OnDestroy is
        // also absent from the list until the next frame is stepped.
        r.Enabled = false;
        SceneObject.Destroy(o);
        Assert.Equal(new[] { "a.OnDisable", "a.OnEnable", "a.Update", "a.LateUpdate", "a.OnDisable" }, Recorder.Calls);
        t.Step();
        Assert.Equal("a.OnDestroy", Recorder.Calls[^1]);
        Assert.True(o.IsDestroyed);
        Assert.Null(SceneObject.Find("a"));
    }

    [Fact]
    public void ObjectsBuiltTogetherAllAwakeBeforeAnyEnable()
    {
        Recorder.Calls = new();
        // The batch holds back waking until the callback returns. Built one by one, x would get
        // its OnEnable before y had its Awake.
        t.Engine.BuildBatch(() =>
        {
            new SceneObject("x").AddComponent<Recorder>(r => r.Tag = "x");
            new SceneObject("y").AddComponent<Recorder>(r => r.Tag = "y");
            return 0;
        });
        Assert.Equal(new[] { "x.Awake", "y.Awake", "x.OnEnable", "y.OnEnable" }, Recorder.Calls);
    }

    [Fact]
    public void ComponentAddedDuringUpdateStartsNextFrame()
    {
        Recorder.Calls = new();
        var host = new SceneObject("host");
        host.AddComponent<Spawner>();
        // Spawner creates the object in the middle of this frame: Awake and OnEnable run on the
        // spot, but Start and the updates wait for the second step.
        t.Step();
        Assert.Contains("late.Awake", Recorder.Calls);
        Assert.DoesNotContain("late.Update", Recorder.Calls);
        t.Step();
        Assert.Equal(new[] { "late.Awake", "late.OnEnable", "late.Start", "late.Update", "late.LateUpdate" }, Recorder.Calls);
    }

    sealed class Spawner : Component
    {
        bool done;
        protected internal override void Update()
        {
            // Spawns once only; a second object would put more "late" entries in the list compared
            // after the second step.
            if (done) return;
            done = true;
            new SceneObject("late").AddComponent<Recorder>(r => r.Tag = "late");
        }
    }

    [Fact]
    public void InactiveObjectAwakesOnFirstActivation()
    {
        Recorder.Calls = new();
        var parent = new SceneObject("p");
        // The parent must be off before the component is added. The child stays active in itself
        // but not in the hierarchy, so its Awake is put off, not lost.
        parent.SetActive(false);
        var child = new SceneObject("c");
        child.Transform.SetParent(parent.Transform);
        child.AddComponent<Recorder>(r => r.Tag = "c");
        t.Step();
        Assert.Empty(Recorder.Calls);
        Assert.False(child.ActiveInHierarchy);
        Assert.True(child.ActiveSelf);
        parent.SetActive(true);
        Assert.Equal(new[] { "c.Awake", "c.OnEnable" }, Recorder.Calls);
    }

    sealed class Thrower : Component
    {
        public int Updates;
        /// <summary>
        /// Counts before it throws, so a count of 3 after three frames shows that the failing hook
        /// is still called on later frames.
        /// </summary>
        protected internal override void Update() { Updates++; throw new InvalidOperationException("boom"); }
    }

    sealed class Counter : Component
    {
        public int Updates;
        protected internal override void Update() => Updates++;
    }

    [Fact]
    public void AFailingHookLeavesOthersAndTheFrameRunning()
    {
        var bad = new SceneObject("bad").AddComponent<Thrower>();
        var good = new SceneObject("good").AddComponent<Counter>();
        t.Steps(3);
        Assert.Equal(3, bad.Updates);
        Assert.Equal(3, good.Updates);
        // One error a frame, naming the type and the hook and carrying the exception's message.
        Assert.Equal(3, t.Errors.Count(e => e.Contains("Thrower.Update failed") && e.Contains("boom")));
    }

    [Fact]
    public void CallsOnADestroyedObjectAreIgnoredWithALogLine()
    {
        var o = new SceneObject("gone");
        SceneObject.Destroy(o);
        // The step completes the destruction. The three calls that follow, SetActive, AddComponent
        // and a second Destroy, account for the three log lines.
        t.Step();
        o.SetActive(false);
        o.AddComponent<Counter>();
        SceneObject.Destroy(o);
        Assert.Equal(3, t.Lines.Count(l => l.Contains("destroyed object gone ignored")));
    }

    [Fact]
    public void FindLooksUpActiveObjectsByNameAndComponentsByType()
    {
        var root = new SceneObject("root");
        var a = new SceneObject("ARCamera");
        a.Transform.SetParent(root.Transform);
        a.AddComponent<Counter>();
        Assert.Same(a, SceneObject.Find("ARCamera"));
        Assert.NotNull(SceneObject.FindObjectOfType<Counter>());
        a.SetActive(false);
        Assert.Null(SceneObject.Find("ARCamera"));
        Assert.Null(SceneObject.FindObjectOfType<Counter>());
        // Searches skip inactive objects unless asked otherwise, while Transform.Find on the
        // parent still reaches an inactive child.
        Assert.NotNull(SceneObject.FindObjectOfType<Counter>(includeInactive: true));
        Assert.Same(a.Transform, root.Transform.Find("ARCamera"));
    }
}

public class TransformTests : IDisposable
{
    readonly TestEngine t = new();
    public void Dispose() => t.Dispose();

    /// <summary>
    /// Compares by distance, because a quarter turn built from a float π leaves small rounding
    /// errors in the coordinates.
    /// </summary>
    static void Near(Vector3 want, Vector3 got) => Assert.True(Vector3.Distance(want, got) < 1e-4f, $"{want} != {got}");

    [Fact]
    public void ReparentingKeepsOrResetsTheWorldPlacement()
    {
        var parent = new SceneObject("parent");
        parent.Transform.LocalPosition = new Vector3(10, 0, 0);
        parent.Transform.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.PI / 2);
        parent.Transform.LocalScale = new Vector3(2, 2, 2);

        var a = new SceneObject("a");
        a.Transform.LocalPosition = new Vector3(1, 2, 3);
        // Keeping the world placement means the local values are recomputed: under a parent scaled
        // by 2, a world scale of 1 becomes 1 / 2 = 0.5.
        a.Transform.SetParent(parent.Transform, worldPositionStays: true);
        Near(new Vector3(1, 2, 3), a.Transform.Position);
        Near(new Vector3(0.5f, 0.5f, 0.5f), a.Transform.LocalScale);

        var b = new SceneObject("b");
        b.Transform.LocalPosition = new Vector3(1, 0, 0);
        b.Transform.SetParent(parent.Transform, worldPositionStays: false);
        Near(new Vector3(1, 0, 0), b.Transform.LocalPosition);
        // (1,0,0) scaled by 2, turned 90° about Y → (0,0,-2), then moved by (10,0,0).
        Near(new Vector3(10, 0, -2), b.Transform.Position);

        // Detaching with the placement kept turns the world position into the local one, so b must
        // not jump back to (1, 0, 0).
        b.Transform.SetParent(null, worldPositionStays: true);
        Near(new Vector3(10, 0, -2), b.Transform.Position);
    }

    [Fact]
    public void ChildOrderAndLookUp()
    {
        var p = new SceneObject("p").Transform;
        var names = new[] { "c0", "c1", "c2" };
        foreach (var n in names) new SceneObject(n).Transform.SetParent(p);
        p.GetChild(2).SetAsFirstSibling();
        Assert.Equal(new[] { "c2", "c0", "c1" }, p.Children.Select(c => c.Name));
        var deep = new SceneObject("deep").Transform;
        // After the reorder the children are c2, c0, c1, so index 1 is c0 and the path below is
        // "c0/deep".
        deep.SetParent(p.GetChild(1));
        Assert.Same(deep, p.Find("c0/deep"));
        // p is already an ancestor of deep, so this would close a loop in the tree; it is refused
        // with an exception.
        Assert.Throws<InvalidOperationException>(() => p.SetParent(deep));
    }

    [Fact]
    public void ParentingUnderAnInactiveObjectDisablesTheChild()
    {
        var off = new SceneObject("off");
        off.SetActive(false);
        var child = new SceneObject("child");
        var counter = child.AddComponent<Counter2>();
        t.Step();
        // The first frame gave the one update. Moving under an inactive parent stops the component
        // although its own Enabled flag was not touched.
        child.Transform.SetParent(off.Transform);
        t.Step();
        Assert.Equal(1, counter.Updates);
        Assert.False(counter.IsActiveAndEnabled);
    }

    sealed class Counter2 : Component
    {
        public int Updates;
        protected internal override void Update() => Updates++;
    }
}

public class RoutineTests : IDisposable
{
    readonly TestEngine t = new();
    public void Dispose() => t.Dispose();

    sealed class Host : Component { }

    Host NewHost() => new SceneObject("host").AddComponent<Host>();

    [Fact]
    public void WaitSecondsResumesOnTheFrameWhereTheTimeHasPassedAndNotBefore()
    {
        var h = NewHost();
        var log = new List<long>();
        IEnumerator Body()
        {
            // Runs inside StartRoutine, before any step, which is why the first logged frame is 0.
            log.Add(Engine.Current!.FrameCount);
            yield return new WaitSeconds(3);
            log.Add(Engine.Current!.FrameCount);
        }
        h.StartRoutine(Body());
        t.Step(1); t.Step(1);
        Assert.Single(log);
        // The clock now stands at 1 + 1 + 0.999 = 2.999 seconds, just short of 3. The next 0.001
        // completes the wait on the fourth frame, hence 0 and 4 in the log.
        t.Step(0.999);
        Assert.Single(log);
        t.Step(0.001);
        Assert.Equal(new long[] { 0, 4 }, log);
    }

    [Fact]
    public void YieldsOfEveryKindResumeWhenTheirConditionHolds()
    {
        var h = NewHost();
        var steps = new List<string>();
        bool flag = false;
        var op = new FakeOp();
        var tcs = new TaskCompletionSource();
        IEnumerator Nested() { steps.Add("nested"); yield return null; steps.Add("nested-end"); }
        IEnumerator Body()
        {
            steps.Add("start");
            yield return null;
            steps.Add("frame");
            yield return new WaitUntil(() => flag);
            steps.Add("until");
            yield return op;
            steps.Add("op");
            yield return Nested();
            steps.Add("after-nested");
            yield return tcs.Task;
            steps.Add("task");
            yield return WaitEndOfFrame.Instance;
            steps.Add("eof");
        }
        var r = h.StartRoutine(Body());
        Assert.Equal(new[] { "start" }, steps);
        t.Step();
        Assert.Equal("frame", steps[^1]);
        // The routine sits at WaitUntil with the flag still false, so frames pass without a new
        // entry.
        t.Steps(3);
        Assert.Equal("frame", steps[^1]);
        flag = true; t.Step();
        Assert.Equal("until", steps[^1]);
        // FakeOp is not done yet, so this frame must leave the routine where it is.
        t.Step();
        Assert.Equal("until", steps[^1]);
        // One frame takes the routine through "op" and on into Nested, whose first stretch runs at
        // once, so "nested" is already the last entry.
        op.IsDone = true; t.Step();
        Assert.Equal("nested", steps[^1]);
        // Nested ends in this frame and its caller goes on in the same one; returning from a
        // nested routine costs no extra frame.
        t.Step();
        Assert.Equal("after-nested", steps[^1]);
        tcs.SetResult(); t.Step();
        Assert.Equal("eof", steps[^1]); // end of frame comes in the same frame
        Assert.True(r.IsDone);
    }

    [Fact]
    public void AFailureInANestedRoutineRunsTheFinallyBlocksOfItsCallers()
    {
        var h = NewHost();
        var steps = new List<string>();
        IEnumerator Inner()
        {
            // The yield makes the throw happen during a step and not inside StartRoutine, when
            // Outer is already suspended at its own yield.
            try { yield return null; throw new InvalidOperationException("bad reply"); }
            finally { steps.Add("inner-finally"); }
        }
        IEnumerator Outer()
        {
            try { yield return Inner(); steps.Add("after-inner"); }
            finally { steps.Add("outer-finally"); }
        }
        var r = h.StartRoutine(Outer());
        t.Step();
        Assert.True(r.IsDone);
        // The failure unwinds from the inside out as exceptions do across calls, and "after-inner"
        // is missing because Outer is not resumed normally.
        Assert.Equal(new[] { "inner-finally", "outer-finally" }, steps);
        Assert.Contains(t.Errors, e => e.Contains("bad reply", StringComparison.Ordinal));
    }

    sealed class FakeOp : IAsyncOperation
    {
        public float Progress => IsDone ? 1 : 0;
        public bool IsDone { get; set; }
    }

    [Fact]
    public void AStoppedRoutineNeverResumesAndStopAllStopsEvery()
    {
        var h = NewHost();
        int a = 0, b = 0;
        IEnumerator Loop(Action tick) { while (true) { tick(); yield return null; } }
        var ra = h.StartRoutine(Loop(() => a++));
        h.StartRoutine(Loop(() => b++));
        t.Step();
        h.StopRoutine(ra);
        t.Steps(3);
        // Loop a ticks once on starting and once in the first step, making 2. Loop b goes on for
        // three more frames: 1 + 1 + 3 = 5.
        Assert.Equal(2, a);
        Assert.Equal(5, b);
        h.StopAllRoutines();
        t.Steps(3);
        Assert.Equal(5, b);
    }

    [Fact]
    public void ARoutineThatStopsItselfRunsOnToItsNextYieldAndEndsThere()
    {
        var h = NewHost();
        var steps = new List<string>();
        Routine? self = null;
        IEnumerator Body()
        {
            yield return null;
            // Stopping cannot cut into code that is running, so "after-stop" is still recorded;
            // the yield after it is the last point reached.
            h.StopRoutine(self);
            steps.Add("after-stop");
            yield return null;
            steps.Add("never");
        }
        self = h.StartRoutine(Body());
        t.Steps(3);
        Assert.Equal(new[] { "after-stop" }, steps);
        Assert.True(self.IsDone);
    }

    [Fact]
    public void AFailingRoutineEndsAloneAndTheFrameGoesOn()
    {
        var h = NewHost();
        int other = 0;
        IEnumerator Bad() { yield return null; throw new InvalidOperationException("bad routine"); }
        IEnumerator Good() { while (true) { other++; yield return null; } }
        var bad = h.StartRoutine(Bad());
        h.StartRoutine(Good());
        t.Steps(3);
        Assert.True(bad.IsDone);
        // One pass on starting and one in each of three frames make 4, the frame in which Bad
        // throws included.
        Assert.Equal(4, other);
        Assert.Contains(t.Errors, e => e.Contains("bad routine"));
    }

    [Fact]
    public void DeactivatingTheObjectStopsItsRoutines()
    {
        var h = NewHost();
        int n = 0;
        IEnumerator Loop() { while (true) { n++; yield return null; } }
        var r = h.StartRoutine(Loop());
        // Stops the routine for good: n keeps the 1 from its first stretch, and the object would
        // have to start a new one to go on.
        h.SceneObject.SetActive(false);
        t.Steps(2);
        Assert.Equal(1, n);
        Assert.True(r.IsDone);
        // Starting on an inactive object does not throw. It returns a routine that is already done
        // and logs an error.
        var refused = h.StartRoutine(Loop());
        Assert.True(refused.IsDone);
        Assert.Contains(t.Errors, e => e.Contains("inactive"));
    }

    [Fact]
    public void AnAwaitStartedOnTheMainThreadResumesThere()
    {
        int main = Environment.CurrentManagedThreadId;
        int? resumedOn = null;
        async Task Work()
        {
            // The await captures the engine's main-thread context, which runs continuations only
            // in frames. Blocking on the task instead of stepping would therefore hang the test.
            await Task.Run(() => Thread.Sleep(10));
            resumedOn = Environment.CurrentManagedThreadId;
        }
        var task = Work();
        t.TryStepUntil(() => task.IsCompleted, 2, 1.0 / 60, 5);
        Assert.True(task.IsCompleted);
        Assert.Equal(main, resumedOn);
    }
}

public class SceneTests : IDisposable
{
    readonly TestEngine t = new();
    public void Dispose() => t.Dispose();

    [Fact]
    public void AsyncSingleLoadReplacesScenesButKeepsObjectsKeptAcrossLoads()
    {
        t.Engine.Scenes.Register(0, "first", s => { new SceneObject("a"); new SceneObject("keep").KeepAcrossLoads(); });
        t.Engine.Scenes.Register(1, "second", s => new SceneObject("b"));
        t.Engine.Scenes.Load(0);
        Assert.NotNull(SceneObject.Find("a"));
        var op = SceneManager.LoadSceneAsync(1);
        Assert.False(op.IsDone);
        // An asynchronous load spans frames: after the first step it reports progress but is not
        // done, and the second step swaps the scenes.
        t.Step();
        Assert.InRange(op.Progress, 0.01f, 0.9f);
        t.Step();
        Assert.True(op.IsDone);
        Assert.Null(SceneObject.Find("a"));
        Assert.NotNull(SceneObject.Find("b"));
        Assert.NotNull(SceneObject.Find("keep"));
        Assert.Equal(1, SceneManager.GetActiveScene()!.BuildIndex);
    }

    [Fact]
    public void HeldBackActivationWaitsAtNinetyPercentThenAdditiveLoadAndUnload()
    {
        t.Engine.Scenes.Register(1, "manager", s => new SceneObject("m"));
        t.Engine.Scenes.Register(2, "qr", s => new SceneObject("q"));
        t.Engine.Scenes.Load(1);
        var op = SceneManager.LoadSceneAsync(2, LoadSceneMode.Additive);
        // Set before the first step, so the load has no chance to activate. It then stays at 0.9
        // however many frames pass.
        op.AllowSceneActivation = false;
        t.Steps(5);
        Assert.False(op.IsDone);
        Assert.Equal(0.9f, op.Progress);
        op.AllowSceneActivation = true;
        t.Step();
        Assert.True(op.IsDone);
        Assert.Equal(2, SceneManager.SceneCount);
        Assert.NotNull(SceneObject.Find("m"));
        // An additive load adds its scene without making it the active one, so build index 1 stays
        // active.
        Assert.Equal(1, SceneManager.GetActiveScene()!.BuildIndex);
        SceneManager.UnloadSceneAsync(2);
        t.Step();
        Assert.Null(SceneObject.Find("q"));
        Assert.Equal(1, SceneManager.SceneCount);
    }

    [Fact]
    public void AnUnknownSceneFailsWithALogLine()
    {
        var op = SceneManager.LoadSceneAsync(9);
        // No step is needed: an unknown index gives an operation that is done and failed on
        // return, so code waiting on it does not wait for ever.
        Assert.True(op.IsDone);
        Assert.True(op.Failed);
        Assert.Contains(t.Errors, e => e.Contains("not in the build"));
    }

    sealed class Woken : Component
    {
        public static List<string> Calls = new();
        public string Tag = "";
        /// <summary>
        /// Also records whether "late" exists at this moment, which shows if waking began before
        /// the last build step had run.
        /// </summary>
        protected internal override void Awake() => Calls.Add(Tag + ".Awake:" + (SceneObject.Find("late") != null));
        protected internal override void OnEnable() => Calls.Add(Tag + ".OnEnable");
        protected internal override void Update() => Calls.Add(Tag + ".Update");
    }

    /// <summary>
    /// The two yields cut the build into three steps: early, midway, late. A midway action that
    /// throws therefore fails after "early" is built and before "late" is.
    /// </summary>
    static IEnumerable<object?> ThreeSteps(Action? midway = null)
    {
        new SceneObject("early").AddComponent<Woken>(w => w.Tag = "early");
        yield return null;
        midway?.Invoke();
        yield return null;
        new SceneObject("late").AddComponent<Woken>(w => w.Tag = "late");
    }

    [Fact]
    public void AStagedSceneBuildsOverFramesBehindTheOldOneAndWakesWholeInBuildOrder()
    {
        Woken.Calls = new();
        t.Engine.Scenes.Register(0, "first", s => new SceneObject("a"));
        t.Engine.Scenes.RegisterStaged(1, "staged", s => ThreeSteps());
        t.Engine.Scenes.StepBudgetMs = 0; // one step a frame
        t.Engine.Scenes.Load(0);
        var op = SceneManager.LoadSceneAsync(1);
        t.Steps(3); // the load's wait, then two steps
        Assert.True(t.Engine.Scenes.IsBuilding);
        Assert.False(op.IsDone);
        Assert.NotNull(SceneObject.Find("a"));
        Assert.Equal(0, SceneManager.GetActiveScene()!.BuildIndex);
        Assert.Empty(Woken.Calls); // built but asleep: not updated, not hit, not drawn

        // The last step and the swap follow here. Only the first four calls are compared below,
        // since updates may come after them.
        t.StepUntil(() => op.IsDone, 5, "the staged scene");
        Assert.False(op.Failed);
        Assert.Null(SceneObject.Find("a"));
        Assert.Equal(1, SceneManager.GetActiveScene()!.BuildIndex);
        // Every Awake before any OnEnable, and the first sees what the last step made: as if built on one frame.
        Assert.Equal(new[] { "early.Awake:True", "late.Awake:True", "early.OnEnable", "late.OnEnable" }, Woken.Calls.Take(4));
        Assert.Contains(t.Lines, l => l.Contains("Scene staged (1) built in"));
    }

    [Fact]
    public void AStagedSceneLoadedAtOnceRunsEveryStepOnTheCall()
    {
        Woken.Calls = new();
        t.Engine.Scenes.RegisterStaged(1, "staged", s => ThreeSteps());
        t.Engine.Scenes.Load(1);
        Assert.NotNull(SceneObject.Find("late"));
        // The whole list is compared this time: no frame was stepped, so it can hold no Update.
        Assert.Equal(new[] { "early.Awake:True", "late.Awake:True", "early.OnEnable", "late.OnEnable" }, Woken.Calls);
    }

    [Fact]
    public void AFailingStepEndsTheLoadAsFailedAndLaterLoadsWaitForTheBuild()
    {
        Woken.Calls = new();
        t.Engine.Scenes.RegisterStaged(1, "staged", s => ThreeSteps(() => throw new InvalidOperationException("broken panel")));
        t.Engine.Scenes.Register(2, "extra", s => new SceneObject("extra"));
        t.Engine.Scenes.StepBudgetMs = 0;
        var op = SceneManager.LoadSceneAsync(1);
        var extra = SceneManager.LoadSceneAsync(2, LoadSceneMode.Additive);
        // The first frame is the load's wait and the second builds "early", so the build is still
        // open and the additive load has to queue behind it.
        t.Steps(2);
        Assert.True(t.Engine.Scenes.IsBuilding);
        Assert.False(extra.IsDone);
        t.StepUntil(() => op.IsDone, 5, "the staged scene");
        // A failed load is still done, so waiting code is released; Failed is what tells it apart
        // from a good one.
        Assert.True(op.Failed);
        Assert.Contains(t.Errors, e => e.Contains("broken panel"));
        // What was built before the fault still wakes, as a scene built at once does.
        Assert.Equal(new[] { "early.Awake:False", "early.OnEnable" }, Woken.Calls.Take(2));
        // The queued load is only held up by the failed build, not cancelled. Being additive, it
        // leaves "early" in place.
        t.StepUntil(() => extra.IsDone, 5, "the load after it");
        Assert.NotNull(SceneObject.Find("extra"));
        Assert.NotNull(SceneObject.Find("early"));
    }

    [Fact]
    public void TemplatesBuildFreshCopiesUnderAParent()
    {
        var parent = new SceneObject("parent").Transform;
        // The factory runs for each Instantiate, so a and b are separate trees, each with its own
        // "Text" child.
        var tpl = new Template("Button", () =>
        {
            var o = new SceneObject("Button");
            new SceneObject("Text").Transform.SetParent(o.Transform);
            return o;
        });
        var a = SceneObject.Instantiate(tpl, parent);
        var b = SceneObject.Instantiate(tpl, parent);
        Assert.NotSame(a, b);
        Assert.Equal(2, parent.ChildCount);
        Assert.NotNull(b.Transform.Find("Text"));
    }
}
