using System.Numerics;
using VellumarAR.Platform;

namespace VellumarAR.App;

/// <summary>A click on a fish to find: the listener's method name and its target object.</summary>
public sealed class MyEvent : EngineEvent<string, SceneObject?> { }

/// <summary>A special fish: its template (with a <see cref="Flock"/> and a button below it), whether to make it, and its click event.</summary>
public sealed class FindFish
{
    public Template? fish;
    /// <summary>The entry is used only when above 0.</summary>
    public int number;
    public MyEvent eventClick = new();
}

/// <summary>How a fish finds its neighbours: every other fish, or the fish of the nearby grid cells.</summary>
public enum NeighbourSearch { AllPairs, Grid, Auto }

/// <summary>
/// Makes the school inside the swim box around this object and moves the shared goal point.
/// The fish to find are appended to <see cref="allFish"/> after the ordinary fish, so every ordinary
/// fish stays a neighbour and there is no limit on their number.
/// </summary>
public sealed class FlockManager : Component
{
    public Template? fishPrefab;
    public int numFish = 20;
    public SceneObject[] allFish = Array.Empty<SceneObject>();
    public Vector3 swimLimits = new(5, 5, 5);
    public Vector3 goalPos;
    public List<FindFish> fishToFind = new();
    public float minSpeed = 0.5f, maxSpeed = 1.5f;
    public float neighbourDistance = 2f;
    public float rotationSpeed = 1.5f;

    /// <summary>All pairs below <see cref="GridFromFish"/> fish, the grid from there on (the rules give the same results either way).</summary>
    public NeighbourSearch Search = NeighbourSearch.Auto;
    /// <summary>bench/Extras.Bench: all pairs take 3.7 ms a frame at 500 fish and 13.9 ms at 1000, past a 60 fps frame once drawn; the grid 0.8 and 1.7.</summary>
    public int GridFromFish = 500;
    /// <summary>Every random draw of the school comes from here, so a seed repeats a run.</summary>
    public Random random = new();

    internal Flock[] flocks = Array.Empty<Flock>();
    readonly FlockGrid grid = new();
    bool gridActive;

    public bool UsesGrid => gridActive;

    protected override void Start()
    {
        var origin = Transform.Position;
        var made = new List<SceneObject>(Math.Max(0, numFish));
        if (fishPrefab == null) Log.Error("FlockManager: no fish template");
        else
            for (int i = 0; i < numFish; i++)
                made.Add(MakeFish(fishPrefab, origin));
        goalPos = origin;

        foreach (var entry in fishToFind)
        {
            if (entry.number <= 0) continue;
            if (entry.fish == null) { Log.Error("FlockManager: a fish to find has no template"); continue; }
            var copy = MakeFish(entry.fish, origin);
            var button = copy.GetComponentInChildren<Button>(includeInactive: true);
            if (button == null) Log.Error($"FlockManager: the fish to find {copy.Name} has no button");
            else
            {
                var e = entry.eventClick;
                button.OnClick.AddListener(() => e.Invoke(e.GetPersistentMethodName(0), e.GetPersistentTarget(0) as SceneObject));
            }
            made.Add(copy);
        }
        allFish = made.ToArray();
        flocks = allFish.Select(f => f.GetComponent<Flock>()!).ToArray();
        gridActive = Search == NeighbourSearch.Grid || (Search == NeighbourSearch.Auto && allFish.Length >= GridFromFish);
        if (gridActive) grid.Rebuild(this);
    }

    SceneObject MakeFish(Template template, Vector3 origin)
    {
        var copy = SceneObject.Instantiate(template, origin + RandomOffset(), Quaternion.Identity, Transform);
        var flock = copy.GetComponent<Flock>();
        if (flock == null)
        {
            Log.Error($"FlockManager: the fish template {template.Name} has no Flock");
            flock = copy.AddComponent<Flock>();
        }
        flock.myManager = this;
        return copy;
    }

    /// <summary>x, y and z each uniform in [−limit, +limit] of the swim box.</summary>
    public Vector3 RandomOffset() => new(Range(-swimLimits.X, swimLimits.X), Range(-swimLimits.Y, swimLimits.Y), Range(-swimLimits.Z, swimLimits.Z));

    /// <summary>A float in the closed range [min, max].</summary>
    public float Range(float min, float max) => min + (float)random.NextDouble() * (max - min);

    /// <summary>An integer in [min, max).</summary>
    public int Range(int min, int max) => random.Next(min, max);

    protected override void Update()
    {
        if (Range(0, 1000) < 10) goalPos = Transform.Position + RandomOffset();
        // Fish may have been placed from outside since the last frame.
        if (gridActive) grid.Rebuild(this);
    }

    public void Trovato() => Log.Debug("Trovato");

    /// <summary>Indices into <see cref="allFish"/> of the fish that may lie within <see cref="neighbourDistance"/> of a point, in index order.</summary>
    internal void Candidates(Vector3 at, List<int> into)
    {
        into.Clear();
        if (gridActive) { grid.Query(at, neighbourDistance, into); return; }
        for (int i = 0; i < allFish.Length; i++) into.Add(i);
    }

    internal void Moved(Flock fish)
    {
        if (gridActive) grid.Move(fish.Index, fish.Transform.Position);
    }

    internal int IndexOf(Flock fish) => Array.IndexOf(flocks, fish);
}
