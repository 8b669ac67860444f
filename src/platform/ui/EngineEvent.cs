namespace VellumarAR.Platform;

/// <summary>
/// A callback list with two kinds of listener: persistent ones, wired when a scene or template is
/// built (they survive <see cref="EngineEventBase{TDelegate}.RemoveAllListeners"/>), and runtime ones added by code.
/// Persistent listeners run first, then runtime ones, each kind in the order added. A listener that
/// throws is logged and the others still run.
/// </summary>
public abstract class EngineEventBase<TDelegate> where TDelegate : Delegate
{
    readonly List<TDelegate> persistent = new();
    readonly List<TDelegate> runtime = new();

    public int PersistentListenerCount => persistent.Count;
    public int RuntimeListenerCount => runtime.Count;

    /// <summary>A listener that code adds at run time; removable.</summary>
    public void AddListener(TDelegate listener)
    {
        ArgumentNullException.ThrowIfNull(listener);
        runtime.Add(listener);
    }

    public void RemoveListener(TDelegate listener) => runtime.Remove(listener);

    /// <summary>Removes the runtime listeners only; scene wiring stays.</summary>
    public void RemoveAllListeners() => runtime.Clear();

    /// <summary>A listener wired by the scene or template that owns the control.</summary>
    public void AddPersistentListener(TDelegate listener)
    {
        ArgumentNullException.ThrowIfNull(listener);
        persistent.Add(listener);
    }

    public void RemovePersistentListener(TDelegate listener) => persistent.Remove(listener);

    /// <summary>The method name of a persistent listener; empty when there is none at that index.</summary>
    public string GetPersistentMethodName(int index) =>
        (uint)index < (uint)persistent.Count ? persistent[index].Method.Name : "";

    /// <summary>The object a persistent listener is called on (null for static methods or a missing index).</summary>
    public object? GetPersistentTarget(int index) =>
        (uint)index < (uint)persistent.Count ? persistent[index].Target : null;

    protected void InvokeAll(Action<TDelegate> call)
    {
        // Snapshot: a listener may add or remove listeners while the event runs.
        int np = persistent.Count, nr = runtime.Count;
        if (np + nr == 0) return;
        var list = new TDelegate[np + nr];
        persistent.CopyTo(list, 0);
        runtime.CopyTo(list, np);
        foreach (var d in list)
        {
            try { call(d); }
            catch (Exception e) { Log.Error($"Event listener {d.Method.DeclaringType?.Name}.{d.Method.Name} failed: {e.Message}\n{e}"); }
        }
    }
}

public class EngineEvent : EngineEventBase<Action>
{
    public void Invoke() => InvokeAll(static d => d());
}

public class EngineEvent<T> : EngineEventBase<Action<T>>
{
    public void Invoke(T value) => InvokeAll(d => d(value));
}

public class EngineEvent<T1, T2> : EngineEventBase<Action<T1, T2>>
{
    public void Invoke(T1 a, T2 b) => InvokeAll(d => d(a, b));
}
