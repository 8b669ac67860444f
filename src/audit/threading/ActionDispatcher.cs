namespace KestrovaLib.Threading;

/// <summary>
/// Actions posted from any thread, run on the main thread once per frame. Two lists trade places at each
/// run, so posting never waits for a running batch; an idle check is one flag read.
/// </summary>
public sealed class ActionDispatcher
{
    readonly object _lock = new();
    List<Action> _backlog = new(8);
    List<Action> _actions = new(8);
    bool _queued;

    internal object SyncRoot => _lock;

    public void AddAction(Action action)
    {
        ArgumentNullException.ThrowIfNull(action);
        lock (_lock)
        {
            _backlog.Add(action);
            Volatile.Write(ref _queued, true);
        }
    }

    /// <summary>
    /// Runs what was posted before the call, in posting order. An action that throws ends the batch: the
    /// exception reaches the caller and the rest of the batch is dropped, never run twice.
    /// </summary>
    public void RunIfAny()
    {
        if (!Volatile.Read(ref _queued)) return;
        lock (_lock)
        {
            (_backlog, _actions) = (_actions, _backlog);
            Volatile.Write(ref _queued, false);
        }
        try
        {
            foreach (var action in _actions) action();
        }
        finally
        {
            _actions.Clear();
        }
    }
}

/// <summary>Base of objects that hand work to a main-thread dispatcher.</summary>
public abstract class CanDispatch
{
    // Set on the main thread, read by worker threads posting their results.
    protected volatile ActionDispatcher? m_actionDispatcher;

    public void SetActionDispatcher(ActionDispatcher dispatcher) => m_actionDispatcher = dispatcher;

    public void Dispatch(Action action)
    {
        var dispatcher = m_actionDispatcher ?? throw new InvalidOperationException("Dispatcher not set");
        dispatcher.AddAction(action);
    }
}
