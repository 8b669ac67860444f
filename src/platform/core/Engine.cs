/*
 * Runs the app one step per call to Frame, on a single main thread, and owns the lists that decide
 * which component hooks run and when. A component enters through Register, gets Awake and OnEnable
 * at once or after the surrounding batch, waits in pendingStart for Start, and from then on is
 * updated while it stays live. Destruction is queued during the frame and carried out in its
 * cleanup phase, the point where destroyed components can leave the main list. The constructor
 * makes the engine current in its run context and installs its synchronization context; Dispose
 * destroys the remaining objects and undoes both. Exceptions from component and frame hooks are
 * logged, so one failing hook does not end the frame.
 */
using System.Collections.Concurrent;
using System.Reflection;

namespace VellumarAR.Platform;

/// <summary>
/// Frame moves through these values in order. Scene loads still run under Input, and FrameEnded is
/// raised after the phase is back to Idle.
/// </summary>
public enum FramePhase { Idle, Input, Start, Update, Routines, LateUpdate, AfterLateUpdate, Render, EndOfFrame, Cleanup }

/// <summary>
/// The frame loop and everything it owns: time, scenes, components, routines and the main-thread queue.
/// One engine runs at a time in a <see cref="RunContext"/> (<see cref="Current"/>); hosts create it, call
/// <see cref="Frame"/> and dispose it.
///
/// Order of one frame: time; <see cref="FrameStarting"/> (input); main-thread queue; scene loads;
/// Start of new components; Update; routines; LateUpdate; <see cref="AfterLateUpdate"/> (AR);
/// <see cref="RenderFrame"/>; end-of-frame routines; destruction of what was destroyed this frame.
/// </summary>
public sealed class Engine : IDisposable
{
    public static Engine? Current => RunContext.Current.Engine;

    /// <summary>The run this engine belongs to (the context current when it was made).</summary>
    public RunContext Run { get; }

    readonly IClock clock;
    readonly SynchronizationContext? previousContext;
    /// <summary>
    /// Kept in registration order. Destroyed components stay in the list until ProcessDestroys
    /// compacts it, so the index loops in Frame never see it shrink.
    /// </summary>
    readonly List<Component> all = new();
    /// <summary>
    /// Enabled components that have not had Start. One that is disabled and enabled again before
    /// the next frame appears twice; the started flag makes RunStarts skip the second entry.
    /// </summary>
    readonly List<Component> pendingStart = new();
    readonly List<Component> pendingAwake = new();
    readonly List<SceneObject> destroyQueue = new();
    readonly List<Component> componentDestroyQueue = new();
    Scene? buildingScene;
    Scene? fallbackScene;
    /// <summary>
    /// Number of nested batches now open. While it is above zero, Register parks new components in
    /// pendingAwake instead of waking them.
    /// </summary>
    int batchDepth;
    long nextOrder;
    double lastClock;
    bool disposed;
    /// <summary>
    /// Components destroyed but still listed in the main list; ProcessDestroys uses it to decide
    /// when compacting pays off.
    /// </summary>
    int removedSinceCompact;

    public MainThreadContext Context { get; }
    public SceneRegistry Scenes { get; }
    public RoutineRunner Routines { get; }
    public Scene KeptScene { get; }

    public double DeltaTime { get; private set; }
    public double UnscaledDeltaTime { get; private set; }
    public double ScaledTime { get; private set; }
    public double UnscaledTime { get; private set; }
    public double TimeScale { get; set; } = 1;
    /// <summary>Longest frame step the game sees (a stalled real clock must not jump timers); infinite for manual clocks.</summary>
    public double MaximumDeltaTime { get; set; }
    public long FrameCount { get; private set; }
    public int TargetFrameRate { get; set; } = -1;
    public bool QuitRequested { get; set; }
    public FramePhase Phase { get; private set; }
    public IClock Clock => clock;

    /// <summary>Start of a frame, before any game code: hosts read input here.</summary>
    public event Action? FrameStarting;
    /// <summary>After LateUpdate: the AR engine applies its latest results here.</summary>
    public event Action? AfterLateUpdate;
    /// <summary>Drawing (desktop host only).</summary>
    public event Action? RenderFrame;
    /// <summary>After every renderer has drawn, before end-of-frame routines read the screen.</summary>
    public event Action? RenderFinished;
    /// <summary>After the frame, once destroyed objects are gone.</summary>
    public event Action? FrameEnded;

    public Engine(IClock? clock = null)
    {
        Run = RunContext.Current;
        // An engine left here after its disposal does not block a new one; only a live one does.
        if (Run.Engine is { disposed: false })
            throw new InvalidOperationException("An engine is already running in this run context; dispose it first");
        this.clock = clock ?? new RealClock();
        // With a manual clock, Advance(3) gives a step of exactly 3 seconds; with a real one the
        // same gap is cut to a third of a second.
        MaximumDeltaTime = this.clock is ManualClock ? double.PositiveInfinity : 1.0 / 3.0;
        lastClock = this.clock.Now;
        // Must be read before the next lines install the engine's own context, or Dispose would
        // have nothing to go back to.
        previousContext = SynchronizationContext.Current;
        Context = new MainThreadContext();
        SynchronizationContext.SetSynchronizationContext(Context);
        Scenes = new SceneRegistry(this);
        Routines = new RoutineRunner(this);
        KeptScene = new Scene("KeptAcrossLoads", -1) { IsLoaded = true };
        Run.Engine = this;
        Application.ResetEvents();
    }

    /// <summary>Tears everything down (OnDisable/OnDestroy run, so singletons let go) and stops being current.</summary>
    public void Dispose()
    {
        if (disposed) return;
        var previous = Run.Engine;
        Run.Engine = this; // the hooks below may look the engine up
        try
        {
            // Copies, because DestroyNow takes roots out of the scene while this loop runs.
            foreach (var scene in SearchScenes().ToArray())
                foreach (var root in scene.Roots.ToArray()) DestroyNow(root);
        }
        catch (Exception e) { Log.Error("Engine teardown failed: " + e.Message); Log.Debug(e.ToString()); }
        // Puts back whichever engine was current, so disposing this one does not clear another;
        // the slot is emptied only if it held this engine.
        Run.Engine = previous;
        disposed = true;
        if (Run.Engine == this) Run.Engine = null;
        if (SynchronizationContext.Current == Context) SynchronizationContext.SetSynchronizationContext(previousContext);
    }

    // ---- the frame ----

    public void Frame()
    {
        if (disposed) throw new ObjectDisposedException(nameof(Engine));
        double now = clock.Now;
        // A clock that went backwards gives 0, a stall gives at most the maximum. As lastClock
        // then takes the full reading, time cut off here is dropped, not made up in later frames.
        UnscaledDeltaTime = Math.Min(Math.Max(0, now - lastClock), MaximumDeltaTime);
        lastClock = now;
        // Only the scaled values follow TimeScale: at 0, DeltaTime is 0 and ScaledTime stands
        // still while UnscaledTime goes on.
        DeltaTime = UnscaledDeltaTime * TimeScale;
        UnscaledTime += UnscaledDeltaTime;
        ScaledTime += DeltaTime;
        FrameCount++;

        long t0 = System.Diagnostics.Stopwatch.GetTimestamp();
        Phase = FramePhase.Input;
        Raise(FrameStarting, nameof(FrameStarting));
        // Pumping after FrameStarting lets work posted by input handlers run in this same frame.
        Context.Pump();
        long t1 = System.Diagnostics.Stopwatch.GetTimestamp();
        // Comes before RunStarts, so components enabled by a scene load get Start and their first
        // Update in this frame.
        Scenes.Advance();
        long t2 = System.Diagnostics.Stopwatch.GetTimestamp();

        Phase = FramePhase.Start;
        RunStarts();
        long t3 = System.Diagnostics.Stopwatch.GetTimestamp();

        Phase = FramePhase.Update;
        // The count is fixed up front, so components registered by an Update are not visited in
        // this pass.
        int n = all.Count;
        for (int i = 0; i < n; i++)
        {
            var c = all[i];
            if (c.HasUpdate && c.started && Live(c)) Call(c, static x => x.Update(), "Update");
        }

        Phase = FramePhase.Routines;
        Routines.ResumeFrame();

        Phase = FramePhase.LateUpdate;
        // Counted again, so components added during Update are now in range, but they are skipped
        // because started stays false until the next RunStarts.
        n = all.Count;
        for (int i = 0; i < n; i++)
        {
            var c = all[i];
            if (c.HasLateUpdate && c.started && Live(c)) Call(c, static x => x.LateUpdate(), "LateUpdate");
        }

        Phase = FramePhase.AfterLateUpdate;
        Raise(AfterLateUpdate, nameof(AfterLateUpdate));
        long t4 = System.Diagnostics.Stopwatch.GetTimestamp();
        Phase = FramePhase.Render;
        Raise(RenderFrame, nameof(RenderFrame));
        Raise(RenderFinished, nameof(RenderFinished));
        long t5 = System.Diagnostics.Stopwatch.GetTimestamp();
        Phase = FramePhase.EndOfFrame;
        Routines.ResumeEndOfFrame();

        Phase = FramePhase.Cleanup;
        Scenes.EndOfFrame();
        // Runs after the end-of-frame routines, so an object destroyed earlier in the frame can
        // still be used by them.
        ProcessDestroys();
        long t6 = System.Diagnostics.Stopwatch.GetTimestamp();
        // Stored before FrameEnded is raised, so its handlers read this frame's timings; their own
        // time is not counted.
        LastFrameWork = new FrameWork(Ms(t0, t1), Ms(t1, t2), Ms(t2, t3), Ms(t3, t4), Ms(t4, t5), Ms(t5, t6));
        Phase = FramePhase.Idle;
        Raise(FrameEnded, nameof(FrameEnded));
    }

    static double Ms(long from, long to) => System.Diagnostics.Stopwatch.GetElapsedTime(from, to).TotalMilliseconds;

    /// <summary>Where the last frame's time went, for finding what makes a frame slow.</summary>
    public FrameWork LastFrameWork { get; private set; }

    /// <summary>
    /// Enabled is the component's own switch; enabledCalled says OnEnable has run without a later
    /// OnDisable, which also covers an object made inactive through its parents.
    /// </summary>
    static bool Live(Component c) => c.Enabled && !c.destroyed && c.enabledCalled;

    void RunStarts()
    {
        if (pendingStart.Count == 0) return;
        // Works on a copy, because a Start may enable further components; those land in the
        // emptied list and start next frame.
        var batch = pendingStart.ToArray();
        pendingStart.Clear();
        foreach (var c in batch)
        {
            if (c.started || c.destroyed) continue;
            if (!Live(c)) continue; // disabled before it started: starts when enabled again
            // Set before the call, so a Start that throws is not repeated and the component still
            // gets its updates.
            c.started = true;
            Call(c, static x => x.Start(), "Start");
        }
    }

    static void Raise(Action? hook, string name)
    {
        if (hook == null) return;
        if (hook.HasSingleTarget)
        {
            // The usual case: no invocation list to allocate every frame.
            try { hook(); }
            catch (Exception e) { Log.Error($"Frame hook {name} failed: {e.Message}\n{e}"); }
            return;
        }
        // Calls the handlers one by one, since invoking the whole delegate would stop at the first
        // that throws.
        foreach (var d in hook.GetInvocationList())
        {
            try { ((Action)d)(); }
            catch (Exception e) { Log.Error($"Frame hook {name} failed: {e.Message}\n{e}"); }
        }
    }

    /// <summary>
    /// The hooks are passed as static lambdas that capture nothing, so calling them each frame
    /// creates no closures.
    /// </summary>
    static void Call(Component c, Action<Component> hook, string what)
    {
        try { hook(c); }
        catch (Exception e) { Log.Error($"{c.GetType().Name}.{what} failed on {SafeName(c)}: {e.Message}\n{e}"); }
    }

    static string SafeName(Component c) => c.IsDestroyed ? "(destroyed)" : c.SceneObject.Name;

    // ---- components ----

    static readonly ConcurrentDictionary<Type, (bool update, bool late)> overrides = new();

    /// <summary>
    /// Finds out once per type whether Update and LateUpdate are overridden, so Frame can skip
    /// components that would only run the empty base call. A class that inherits Update straight
    /// from Component yields false; one that overrides it, or derives from a class that does,
    /// yields true. The cache is static and shared by engines of parallel runs, hence the
    /// concurrent dictionary.
    /// </summary>
    static (bool, bool) Overrides(Type t) => overrides.GetOrAdd(t, static type =>
    {
        const BindingFlags f = BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic;
        bool Over(string m) => type.GetMethod(m, f, Type.EmptyTypes)?.DeclaringType != typeof(Component);
        return (Over("Update"), Over("LateUpdate"));
    });

    /// <summary>
    /// Takes a new component in and wakes it as far as its surroundings allow. On an inactive
    /// object it stays asleep until OnHierarchyActiveChanged reaches it; in a batch it waits for
    /// the flush.
    /// </summary>
    internal void Register(Component c)
    {
        c.order = nextOrder++;
        (c.HasUpdate, c.HasLateUpdate) = Overrides(c.GetType());
        all.Add(c);
        if (batchDepth > 0) { pendingAwake.Add(c); return; }
        if (!c.SceneObject.ActiveInHierarchy) return;
        Awake(c);
        Enable(c);
    }

    /// <summary>
    /// Runs at most once per component; the flag is set first, so a hook that leads back here does
    /// not wake it again.
    /// </summary>
    void Awake(Component c)
    {
        if (c.awoken || c.destroyed) return;
        c.awoken = true;
        Call(c, static x => x.Awake(), "Awake");
    }

    /// <summary>
    /// Can be called whenever something might have changed: it does nothing unless the component is
    /// awake, switched on, on an active object and not already enabled. OnEnable can therefore run
    /// many times, but the component is queued for Start only until it has started.
    /// </summary>
    void Enable(Component c)
    {
        if (c.enabledCalled || !c.Enabled || c.destroyed || !c.awoken || !c.SceneObject.ActiveInHierarchy) return;
        c.enabledCalled = true;
        Call(c, static x => x.OnEnable(), "OnEnable");
        if (!c.started) pendingStart.Add(c);
    }

    /// <summary>
    /// Runs OnDisable only to match an earlier OnEnable, so a component that was never enabled gets
    /// neither. The started flag is kept, so enabling again does not repeat Start.
    /// </summary>
    void Disable(Component c)
    {
        if (!c.enabledCalled) return;
        c.enabledCalled = false;
        Call(c, static x => x.OnDisable(), "OnDisable");
    }

    internal void OnComponentMaybeEnabled(Component c)
    {
        if (batchDepth > 0 && !c.awoken) return;
        Enable(c);
    }

    internal void OnComponentMaybeDisabled(Component c) => Disable(c);

    /// <summary>
    /// Must be called once the object's new state is in place, since Enable checks
    /// ActiveInHierarchy. Components are collected before any hook runs, because hooks may change
    /// the tree.
    /// </summary>
    internal void OnHierarchyActiveChanged(SceneObject root, bool nowActive)
    {
        var comps = new List<Component>();
        CollectActiveChange(root, comps, nowActive, isRoot: true);
        if (nowActive)
        {
            // Inside a batch only components already awake are enabled; sleeping ones are not
            // woken here.
            if (batchDepth > 0) { foreach (var c in comps) if (c.awoken) Enable(c); return; }
            // Two passes, so each component's OnEnable can count on the Awake of the others in the
            // subtree.
            foreach (var c in comps) Awake(c);
            foreach (var c in comps) Enable(c);
        }
        else
        {
            foreach (var c in comps)
            {
                Disable(c);
                RoutineRunner.StopAllOf(c);
            }
        }
    }

    /// <summary>
    /// The root is exempt from the check below because its own flag is the one that changed and may
    /// already be off.
    /// </summary>
    static void CollectActiveChange(SceneObject o, List<Component> into, bool nowActive, bool isRoot)
    {
        // Children that are inactive themselves do not change state with their parent.
        if (!isRoot && !o.ActiveSelf) return;
        foreach (var c in o.Components) if (!c.destroyed) into.Add(c);
        foreach (var child in o.Transform.Children) CollectActiveChange(child.SceneObject, into, nowActive, isRoot: false);
    }

    /// <summary>Runs <paramref name="build"/> with Awake/OnEnable held back, then wakes everything it created.</summary>
    public T BuildBatch<T>(Func<T> build)
    {
        batchDepth++;
        T result;
        try { result = build(); }
        finally
        {
            batchDepth--;
            // Only the outermost batch wakes components: an inner one brings the depth from 2 to 1
            // and leaves them pending. As this sits in the finally block, what was created before
            // a failing build is woken too.
            if (batchDepth == 0) FlushAwake();
        }
        return result;
    }

    void FlushAwake()
    {
        // Copied and cleared first, because an Awake may create components; with no batch open,
        // those wake at once in Register.
        var batch = pendingAwake.ToArray();
        pendingAwake.Clear();
        Wake(batch);
    }

    /// <summary>
    /// Activity is checked again for each component in both passes, since an earlier hook may have
    /// destroyed it or switched its object off.
    /// </summary>
    void Wake(IReadOnlyList<Component> batch)
    {
        foreach (var c in batch) if (!c.destroyed && c.SceneObject.ActiveInHierarchy) Awake(c);
        foreach (var c in batch) if (!c.destroyed && c.SceneObject.ActiveInHierarchy) Enable(c);
    }

    /// <summary>
    /// One step of a scene built over several frames. What the step creates stays asleep in
    /// <paramref name="held"/> (not drawn, hit or updated) until <see cref="WakeScene"/>, so the scene wakes
    /// in the order it was built, as if built on one frame.
    /// </summary>
    internal void BuildSceneStep(Scene scene, List<Component> held, Action step)
    {
        var previous = buildingScene;
        buildingScene = scene;
        batchDepth++;
        try { step(); }
        finally
        {
            batchDepth--;
            buildingScene = previous;
            // Unlike BuildBatch, the outermost step hands its sleeping components over instead of
            // waking them. A BuildBatch called within the step does not wake them either, as the
            // depth is still above zero.
            if (batchDepth == 0)
            {
                held.AddRange(pendingAwake);
                pendingAwake.Clear();
            }
        }
    }

    /// <summary>Wakes what a scene's steps held; what their Awake creates goes into the same scene.</summary>
    internal void WakeScene(Scene scene, List<Component> held)
    {
        var batch = held.ToArray();
        held.Clear();
        var previous = buildingScene;
        buildingScene = scene;
        try { Wake(batch); }
        finally { buildingScene = previous; }
    }

    internal void BuildScene(Scene scene, Action build)
    {
        var previous = buildingScene;
        buildingScene = scene;
        // The flush happens inside BuildBatch, while buildingScene is still set, so objects made
        // by an Awake join the same scene.
        try { BuildBatch(() => { build(); return 0; }); }
        finally { buildingScene = previous; }
    }

    /// <summary>
    /// A scene under construction wins over the active one; with neither, an "Untitled" scene is
    /// made on first use and then kept.
    /// </summary>
    internal Scene SceneForNewObjects
    {
        get
        {
            if (buildingScene != null) return buildingScene;
            if (Scenes.Active != null) return Scenes.Active;
            return fallbackScene ??= new Scene("Untitled", -2) { IsLoaded = true };
        }
    }

    /// <summary>
    /// Sets the order for look-ups and drawing: loaded scenes, then the kept scene, then the
    /// fallback. It is evaluated lazily, so Dispose copies the result before destroying anything.
    /// </summary>
    IEnumerable<Scene> SearchScenes()
    {
        foreach (var s in Scenes.Loaded) yield return s;
        yield return KeptScene;
        if (fallbackScene != null) yield return fallbackScene;
    }

    // ---- destruction ----

    internal void ScheduleDestroy(SceneObject o)
    {
        // The flag makes repeated requests harmless; DestroyNow sets it too, so an object already
        // gone is not queued.
        if (o.pendingDestroy) return;
        o.pendingDestroy = true;
        destroyQueue.Add(o);
    }

    internal void ScheduleDestroy(Component c)
    {
        if (!componentDestroyQueue.Contains(c)) componentDestroyQueue.Add(c);
    }

    void ProcessDestroys()
    {
        // Components go first. An object scheduled by one of their OnDestroy hooks is still
        // destroyed this frame, while a newly scheduled component waits for the next one.
        if (componentDestroyQueue.Count > 0)
        {
            var comps = componentDestroyQueue.ToArray();
            componentDestroyQueue.Clear();
            foreach (var c in comps) DestroyComponentNow(c);
        }
        if (destroyQueue.Count > 0)
        {
            var objs = destroyQueue.ToArray();
            destroyQueue.Clear();
            foreach (var o in objs) DestroyNow(o);
        }
        // Compacts after more than 64 removals or once over a quarter of the list is dead. With 10
        // entries, 2 removed gives 8 and waits, 3 gives 12 and compacts.
        if (removedSinceCompact > 64 || (removedSinceCompact > 0 && removedSinceCompact * 4 > all.Count))
        {
            all.RemoveAll(static c => c.destroyed);
            removedSinceCompact = 0;
        }
    }

    void DestroyComponentNow(Component c)
    {
        if (c.destroyed) return;
        Disable(c);
        RoutineRunner.StopAllOf(c);
        // OnDestroy is only for components that had Awake, and destroyed is set afterwards, so the
        // hook still sees the component as alive.
        if (c.awoken) Call(c, static x => x.OnDestroy(), "OnDestroy");
        c.destroyed = true;
        removedSinceCompact++;
        if (!c.SceneObject.IsDestroyed) c.SceneObject.RemoveComponent(c);
    }

    /// <summary>Destroys at once (scene unloads); game code uses <see cref="SceneObject.Destroy(SceneObject)"/>.</summary>
    internal void DestroyNow(SceneObject o)
    {
        if (o.destroyed) return;
        // Children go before their parent's components, so an OnDestroy on the parent runs when
        // its subtree is already destroyed. The copies are needed because hooks may change these
        // lists.
        foreach (var child in o.Transform.Children.ToArray()) DestroyNow(child.SceneObject);
        foreach (var c in o.Components.ToArray())
        {
            if (c.destroyed) continue;
            Disable(c);
            RoutineRunner.StopAllOf(c);
            if (c.awoken) Call(c, static x => x.OnDestroy(), "OnDestroy");
            c.destroyed = true;
            removedSinceCompact++;
        }
        o.Transform.DetachForDestroy();
        o.scene?.RemoveRoot(o);
        o.destroyed = true;
        o.pendingDestroy = true;
    }

    // ---- look-ups ----

    internal SceneObject? FindObject(string name)
    {
        // Returns the first match, parents before children, by exact, case-sensitive name. FindIn
        // leaves out an inactive object with everything below it.
        foreach (var s in SearchScenes())
            foreach (var root in s.Roots)
            {
                var found = FindIn(root, name);
                if (found != null) return found;
            }
        return null;
    }

    static SceneObject? FindIn(SceneObject o, string name)
    {
        if (!o.ActiveSelf || o.destroyed) return null;
        if (o.Name == name) return o;
        foreach (var c in o.Transform.Children)
        {
            var f = FindIn(c.SceneObject, name);
            if (f != null) return f;
        }
        return null;
    }

    /// <summary>
    /// Returns the earliest registered match, which need not be the first in the hierarchy. T may
    /// be an interface or base class.
    /// </summary>
    internal T? FindComponent<T>(bool includeInactive) where T : class
    {
        foreach (var c in all)
            if (c is T t && !c.destroyed && !c.SceneObject.IsDestroyed && (includeInactive || c.SceneObject.ActiveInHierarchy)) return t;
        return null;
    }

    internal T[] FindComponents<T>(bool includeInactive) where T : class
    {
        var list = new List<T>();
        foreach (var c in all)
            if (c is T t && !c.destroyed && !c.SceneObject.IsDestroyed && (includeInactive || c.SceneObject.ActiveInHierarchy)) list.Add(t);
        return list.ToArray();
    }

    /// <summary>Every object of the loaded scenes, depth first (tests, the script runner and renderers walk this).</summary>
    public IEnumerable<SceneObject> AllObjects()
    {
        // Inactive objects are included. Roots and children are copied as the walk reaches them,
        // so a caller may destroy objects between steps.
        foreach (var s in SearchScenes())
            foreach (var root in s.Roots.ToArray())
                foreach (var o in Walk(root)) yield return o;
    }

    static IEnumerable<SceneObject> Walk(SceneObject o)
    {
        if (o.destroyed) yield break;
        yield return o;
        foreach (var c in o.Transform.Children.ToArray())
            foreach (var d in Walk(c.SceneObject)) yield return d;
    }

    public IEnumerable<SceneObject> RootsInDrawOrder()
    {
        foreach (var s in SearchScenes())
            foreach (var root in s.Roots.ToArray())
                if (!root.destroyed) yield return root;
    }
}

/// <summary>Milliseconds of one frame by phase: input and posted work, scene loads, Start, Update to LateUpdate, drawing, the rest.</summary>
public readonly record struct FrameWork(double Input, double Scenes, double Start, double Update, double Render, double Rest)
{
    /// <summary>
    /// The invariant culture keeps the decimal point the same on every system.
    /// </summary>
    public override string ToString() => string.Create(System.Globalization.CultureInfo.InvariantCulture,
        $"input {Input:0.0}, scenes {Scenes:0.0}, start {Start:0.0}, update {Update:0.0}, render {Render:0.0}, rest {Rest:0.0}");
}
