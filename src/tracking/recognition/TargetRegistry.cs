namespace VellumarAR.Tracking;

public enum TargetState { Pending, Ready, Failed, Removed }

/// <summary>One registered picture. Created at once; its features arrive later from a worker.</summary>
public sealed class RegisteredTarget
{
    internal RegisteredTarget(int id, string name, float printedWidth, int width, int height)
    {
        Id = id; Name = name; PrintedWidth = printedWidth; Width = width; Height = height;
    }

    public int Id { get; }
    public string Name { get; }
    /// <summary>Width of the print in scene units; the height follows the picture's aspect.</summary>
    public float PrintedWidth { get; }
    public int Width { get; }
    public int Height { get; }
    public float PrintedHeight => PrintedWidth * Height / Math.Max(1, Width);
    public volatile TargetState State = TargetState.Pending;
    /// <summary>Why registration failed, when it did.</summary>
    public string? Failure { get; internal set; }
    /// <summary>Whether detection looks for it (its data set is active).</summary>
    public volatile bool Active = true;
    internal TargetFeatures? Features;
    internal Task? Extraction;
}

/// <summary>
/// The registered pictures and the shared index over their descriptors. Register returns at once;
/// extraction and index rebuilds run on the thread pool, and the index is swapped in whole, so readers
/// never see a half-built one. Thread-safe.
/// </summary>
public sealed class TargetRegistry
{
    readonly object gate = new();
    readonly Dictionary<int, RegisteredTarget> targets = [];
    int nextId = 1;
    int version, builtVersion;
    bool rebuilding;
    volatile IndexSnapshot snapshot = IndexSnapshot.Empty;

    public sealed record IndexSnapshot(IDescriptorIndex Index, IReadOnlyDictionary<int, RegisteredTarget> Targets, int Version)
    {
        public static readonly IndexSnapshot Empty = new(new MultiIndexHash([]), new Dictionary<int, RegisteredTarget>(), 0);
    }

    /// <summary>The index detection uses now.</summary>
    public IndexSnapshot Current => snapshot;

    /// <summary>Raised on a worker when a target became detectable or failed.</summary>
    public event Action<RegisteredTarget>? StateChanged;

    public IReadOnlyList<RegisteredTarget> All
    {
        get { lock (gate) return targets.Values.OrderBy(t => t.Id).ToList(); }
    }

    public RegisteredTarget? Get(int id)
    {
        lock (gate) return targets.GetValueOrDefault(id);
    }

    /// <summary>
    /// Registers a picture (RGBA32, row 0 on top). Never blocks on feature work: the target exists at once in
    /// state Pending, becomes Ready when its features and the new index are in place, or Failed with a reason.
    /// </summary>
    public RegisteredTarget Register(string name, RgbaImage image, float printedWidth)
    {
        RegisteredTarget t;
        lock (gate)
        {
            t = new RegisteredTarget(nextId++, name, printedWidth, image.Width, image.Height);
            targets[t.Id] = t;
        }
        t.Extraction = Task.Run(() => Extract(t, image));
        return t;
    }

    void Extract(RegisteredTarget t, RgbaImage image)
    {
        try
        {
            using var grey = image.ToGrey();
            var f = TargetFeatures.Extract(grey);
            lock (gate)
            {
                if (t.State == TargetState.Removed) return;
                t.Features = f;
            }
            RequestRebuild();
        }
        catch (Exception e)
        {
            t.Failure = e.Message;
            TrackingLog.Debug(e.ToString());
            t.State = TargetState.Failed;
            TrackingLog.Error($"image target '{t.Name}' cannot be registered: {e.Message}");
            StateChanged?.Invoke(t);
        }
    }

    public void Remove(int id)
    {
        lock (gate)
        {
            if (!targets.Remove(id, out var t)) return;
            t.State = TargetState.Removed;
        }
        RequestRebuild();
    }

    public void Clear()
    {
        lock (gate)
        {
            foreach (var t in targets.Values) t.State = TargetState.Removed;
            targets.Clear();
        }
        RequestRebuild();
    }

    void RequestRebuild()
    {
        lock (gate)
        {
            version++;
            if (rebuilding) return;
            rebuilding = true;
        }
        Task.Run(Rebuild);
    }

    void Rebuild()
    {
        while (true)
        {
            List<RegisteredTarget> ready;
            int v;
            lock (gate)
            {
                if (builtVersion == version) { rebuilding = false; return; }
                v = version;
                ready = targets.Values.Where(t => t.Features != null && t.State != TargetState.Removed && t.State != TargetState.Failed).OrderBy(t => t.Id).ToList();
            }
            try
            {
                var index = new MultiIndexHash(ready.Select(t => (t.Id, t.Features!)).ToList());
                snapshot = new IndexSnapshot(index, ready.ToDictionary(t => t.Id), v);
                foreach (var t in ready)
                {
                    if (t.State != TargetState.Pending) continue;
                    t.State = TargetState.Ready;
                    StateChanged?.Invoke(t);
                }
            }
            catch (Exception e)
            {
                TrackingLog.Error($"target index rebuild failed: {e.Message}");
                TrackingLog.Debug(e.ToString());
            }
            lock (gate) builtVersion = v;
        }
    }

    /// <summary>Waits until every registration so far is Ready or Failed. For tests and batch tools, not the frame loop.</summary>
    public bool WaitIdle(TimeSpan timeout)
    {
        var until = DateTime.UtcNow + timeout;
        while (DateTime.UtcNow < until)
        {
            bool busy;
            lock (gate) busy = rebuilding || builtVersion != version || targets.Values.Any(t => t.State == TargetState.Pending);
            if (!busy) return true;
            Thread.Sleep(2);
        }
        return false;
    }
}
