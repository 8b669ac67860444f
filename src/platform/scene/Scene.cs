namespace VellumarAR.Platform;

public enum LoadSceneMode { Single, Additive }

/// <summary>A loaded scene: its build number, name and root objects.</summary>
public sealed class Scene
{
    readonly List<SceneObject> roots = new();

    public string Name { get; }
    public int BuildIndex { get; }
    public bool IsLoaded { get; internal set; }
    public IReadOnlyList<SceneObject> Roots => roots;

    internal Scene(string name, int buildIndex)
    {
        Name = name;
        BuildIndex = buildIndex;
    }

    internal void AddRoot(SceneObject o)
    {
        o.scene?.roots.Remove(o);
        if (!roots.Contains(o)) roots.Add(o);
        o.MoveToScene(this);
    }

    internal void RemoveRoot(SceneObject o) => roots.Remove(o);

    internal int RootIndex(SceneObject o) => roots.IndexOf(o);

    public override string ToString() => $"{Name} ({BuildIndex})";
}

/// <summary>A scene load in progress. Progress stops at 0.9 while activation is held back.</summary>
public sealed class SceneLoadOperation : IAsyncOperation
{
    internal readonly int BuildIndex;
    internal readonly LoadSceneMode Mode;
    internal int FramesWaited;
    float progress;

    internal SceneLoadOperation(int buildIndex, LoadSceneMode mode)
    {
        BuildIndex = buildIndex;
        Mode = mode;
    }

    /// <summary>When false the scene is prepared but not activated until set true again.</summary>
    public bool AllowSceneActivation { get; set; } = true;
    public float Progress => progress;
    public bool IsDone { get; private set; }
    public Scene? Scene { get; internal set; }
    public bool Failed { get; private set; }

    internal void SetProgress(float p) => progress = p;

    internal void Complete(Scene? scene, bool failed)
    {
        Scene = scene;
        Failed = failed;
        progress = 1f;
        IsDone = true;
    }
}

/// <summary>Scenes by build number, built in code from registered builders.</summary>
public sealed class SceneRegistry
{
    readonly Engine engine;
    readonly Dictionary<int, (string name, Func<Scene, IEnumerable<object?>> steps, bool staged)> builders = new();
    readonly List<Scene> loaded = new();
    readonly List<SceneLoadOperation> pendingLoads = new();
    readonly List<(Scene scene, SceneLoadOperation op)> pendingUnloads = new();
    Scene? active;
    StagedBuild? building;

    internal SceneRegistry(Engine engine) => this.engine = engine;

    /// <summary>Milliseconds of each frame a scene loaded in steps may take for its building.</summary>
    public double StepBudgetMs { get; set; } = 8;

    public void Register(int buildIndex, string name, Action<Scene> build) => builders[buildIndex] = (name, s => Once(build, s), false);

    /// <summary>
    /// A scene built in steps: a load in the background runs them over as many frames as the budget needs,
    /// the scenes it replaces staying on screen until it is whole; an immediate load runs them all at once.
    /// </summary>
    public void RegisterStaged(int buildIndex, string name, Func<Scene, IEnumerable<object?>> steps) => builders[buildIndex] = (name, steps, true);

    static IEnumerable<object?> Once(Action<Scene> build, Scene s)
    {
        build(s);
        yield break;
    }

    /// <summary>True while a scene is being built over frames.</summary>
    public bool IsBuilding => building != null;

    public IReadOnlyList<Scene> Loaded => loaded;
    public int SceneCount => loaded.Count;
    public Scene? Active => active;

    public Scene? GetByBuildIndex(int index) => loaded.FirstOrDefault(s => s.BuildIndex == index);

    public bool SetActiveScene(Scene scene)
    {
        if (!scene.IsLoaded) return false;
        active = scene;
        return true;
    }

    /// <summary>Loads at once (the host's first scene).</summary>
    public Scene? Load(int buildIndex, LoadSceneMode mode = LoadSceneMode.Single)
    {
        var op = new SceneLoadOperation(buildIndex, mode);
        Activate(op);
        return op.Scene;
    }

    public SceneLoadOperation LoadAsync(int buildIndex, LoadSceneMode mode = LoadSceneMode.Single)
    {
        var op = new SceneLoadOperation(buildIndex, mode);
        if (!builders.ContainsKey(buildIndex))
        {
            Log.Error($"Scene {buildIndex} is not in the build");
            op.Complete(null, failed: true);
            return op;
        }
        pendingLoads.Add(op);
        return op;
    }

    public SceneLoadOperation? UnloadAsync(int buildIndex)
    {
        var s = GetByBuildIndex(buildIndex);
        if (s == null) { Log.Warning($"Unload of scene {buildIndex}: not loaded"); return null; }
        var op = new SceneLoadOperation(buildIndex, LoadSceneMode.Additive);
        pendingUnloads.Add((s, op));
        return op;
    }

    /// <summary>One step of every pending load and unload; called by the frame loop.</summary>
    internal void Advance()
    {
        foreach (var (scene, op) in pendingUnloads.ToArray())
        {
            pendingUnloads.Remove((scene, op));
            UnloadNow(scene);
            op.Complete(scene, failed: false);
        }
        if (building != null)
        {
            ContinueBuild(building);
            if (building != null) return; // later loads wait their turn
        }
        foreach (var op in pendingLoads.ToArray())
        {
            // Loading takes a frame; then the scene waits at 0.9 until activation is allowed.
            op.FramesWaited++;
            if (op.FramesWaited == 1) { op.SetProgress(0.5f); continue; }
            op.SetProgress(0.9f);
            if (!op.AllowSceneActivation) continue;
            pendingLoads.Remove(op);
            if (builders.TryGetValue(op.BuildIndex, out var b) && b.staged)
            {
                StartBuild(op, b.name, b.steps);
                if (building != null) return;
            }
            else Activate(op);
        }
    }

    sealed class StagedBuild(SceneLoadOperation op, Scene scene, IEnumerator<object?> steps)
    {
        public readonly SceneLoadOperation Op = op;
        public readonly Scene Scene = scene;
        public readonly IEnumerator<object?> Steps = steps;
        public readonly List<Component> Held = new();
        public readonly System.Diagnostics.Stopwatch Working = new();
        public int Frames;
        public int Step;
        public bool Built;
        public bool Failed;
    }

    void StartBuild(SceneLoadOperation op, string name, Func<Scene, IEnumerable<object?>> steps)
    {
        // In the list while it builds, so its builder finds what it made; made active only once whole.
        var scene = new Scene(name, op.BuildIndex) { IsLoaded = true };
        loaded.Add(scene);
        building = new StagedBuild(op, scene, steps(scene).GetEnumerator());
        ContinueBuild(building);
    }

    void ContinueBuild(StagedBuild job)
    {
        if (!job.Scene.IsLoaded)
        {
            building = null;
            Log.Warning($"Scene {job.Scene} was unloaded before it was built");
            job.Op.Complete(job.Scene, failed: true);
            return;
        }
        if (job.Built) return; // wakes at the end of this frame
        job.Frames++;
        var frame = System.Diagnostics.Stopwatch.StartNew();
        bool more = !job.Failed;
        job.Working.Start();
        while (more)
        {
            var before = frame.Elapsed.TotalMilliseconds;
            engine.BuildSceneStep(job.Scene, job.Held, () =>
            {
                try { more = job.Steps.MoveNext(); }
                catch (Exception x) { more = false; job.Failed = true; Log.Error($"Building scene {job.Scene.Name} failed: {x.Message}\n{x}"); }
            });
            job.Step++;
            var took = frame.Elapsed.TotalMilliseconds - before;
            if (took > StepBudgetMs) Log.Debug($"Scene {job.Scene}: step {job.Step} took {took:0.0} ms");
            if (frame.Elapsed.TotalMilliseconds >= StepBudgetMs) break;
        }
        job.Working.Stop();
        if (more) return;
        job.Built = true;
        job.Steps.Dispose();
        // Waking and the new scene's first frame (every Start, first layout and draw) each cost a lot:
        // a scene of several steps wakes after this frame is drawn, and its first frame is the next one.
        if (job.Step > 1) return;
        Finish(job);
    }

    /// <summary>After the frame is drawn: wakes a scene whose steps are all done.</summary>
    internal void EndOfFrame()
    {
        if (building is not { Built: true } job) return;
        if (job.Scene.IsLoaded) Finish(job);
        else ContinueBuild(job); // unloaded meanwhile: ends the load as failed
    }

    void Finish(StagedBuild job)
    {
        building = null;
        if (job.Op.Mode == LoadSceneMode.Single)
            foreach (var s in loaded.ToArray()) if (s != job.Scene) UnloadNow(s);
        if (job.Op.Mode == LoadSceneMode.Single || active == null) active = job.Scene;
        var waking = System.Diagnostics.Stopwatch.StartNew();
        engine.WakeScene(job.Scene, job.Held);
        Log.Debug($"Scene {job.Scene} built in {job.Frames} frames ({job.Working.Elapsed.TotalMilliseconds:0} ms of building, {waking.Elapsed.TotalMilliseconds:0} ms waking)");
        Log.Debug($"Scene {job.Scene} loaded ({job.Op.Mode})");
        job.Op.Complete(job.Scene, job.Failed);
    }

    public bool HasPendingLoads => pendingLoads.Count > 0;
    public IReadOnlyList<SceneLoadOperation> PendingLoads => pendingLoads;

    void Activate(SceneLoadOperation op)
    {
        if (!builders.TryGetValue(op.BuildIndex, out var b))
        {
            Log.Error($"Scene {op.BuildIndex} is not in the build");
            op.Complete(null, failed: true);
            return;
        }
        if (op.Mode == LoadSceneMode.Single)
            foreach (var s in loaded.ToArray()) UnloadNow(s);
        var scene = new Scene(b.name, op.BuildIndex) { IsLoaded = true };
        loaded.Add(scene);
        if (op.Mode == LoadSceneMode.Single || active == null) active = scene;
        bool failed = false;
        engine.BuildScene(scene, () =>
        {
            try { foreach (var _ in b.steps(scene)) { } }
            catch (Exception e) { failed = true; Log.Error($"Building scene {b.name} failed: {e.Message}\n{e}"); }
        });
        Log.Debug($"Scene {scene} loaded ({op.Mode})");
        op.Complete(scene, failed);
    }

    void UnloadNow(Scene s)
    {
        foreach (var root in s.Roots.ToArray()) engine.DestroyNow(root);
        s.IsLoaded = false;
        loaded.Remove(s);
        if (active == s) active = loaded.Count > 0 ? loaded[0] : null;
        Log.Debug($"Scene {s} unloaded");
    }
}

/// <summary>Static access to the running engine's scenes, the way game code calls it.</summary>
public static class SceneManager
{
    static SceneRegistry R => (Engine.Current ?? throw new InvalidOperationException("No engine is running")).Scenes;

    public static SceneLoadOperation LoadSceneAsync(int buildIndex, LoadSceneMode mode = LoadSceneMode.Single) => R.LoadAsync(buildIndex, mode);
    public static SceneLoadOperation? UnloadSceneAsync(int buildIndex) => R.UnloadAsync(buildIndex);
    public static Scene? GetActiveScene() => R.Active;
    public static bool SetActiveScene(Scene scene) => R.SetActiveScene(scene);
    public static int SceneCount => R.SceneCount;
    public static Scene GetSceneAt(int i) => R.Loaded[i];
    public static Scene? GetSceneByBuildIndex(int i) => R.GetByBuildIndex(i);
}
