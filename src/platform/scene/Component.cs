using System.Collections;

namespace VellumarAR.Platform;

/// <summary>
/// Base of everything attached to a <see cref="SceneObject"/>.
///
/// Hook order, for one component:
///   Awake      — once, when the component is added to an active object (or when its object first
///                becomes active). Objects built together (a scene, a template copy) all get Awake
///                before any of them gets OnEnable, in creation order, so references set at build
///                time are usable in Awake.
///   OnEnable   — after Awake, and whenever the component is enabled or its object becomes active.
///   Start      — once, at the start of the first frame after the component was enabled, before any Update.
///   Update     — every frame while enabled and active.
///   (routines resume here: next frame, seconds, until, operations, tasks)
///   LateUpdate — every frame after all updates and routines.
///   (end-of-frame routines)
///   OnDisable  — when disabled, when its object becomes inactive, and before OnDestroy.
///   OnDestroy  — at the end of the frame in which Destroy was called.
///
/// Structural changes (new components, destroyed objects) take effect at frame boundaries: a component
/// added during Update starts on the next frame; a destroyed object is removed after the frame ends.
/// An exception thrown by a hook ends only that call; it is logged and the frame goes on.
/// </summary>
public abstract class Component
{
    SceneObject? owner;
    bool enabled = true;
    internal bool awoken;
    internal bool started;
    internal bool enabledCalled;
    internal bool destroyed;
    internal long order;
    internal readonly List<Routine> routines = new();

    public SceneObject SceneObject => owner ?? throw new InvalidOperationException("Component is not attached");
    public Transform Transform => SceneObject.Transform;
    public string Name { get => SceneObject.Name; set => SceneObject.Name = value; }

    /// <summary>True once the component or its object has been destroyed (or is about to be, this frame).</summary>
    public bool IsDestroyed => destroyed || owner == null || owner.IsDestroyed;

    internal void Attach(SceneObject o) => owner = o;

    public bool Enabled
    {
        get => enabled;
        set
        {
            if (enabled == value) return;
            enabled = value;
            if (IsDestroyed) return;
            if (value) Engine.Current?.OnComponentMaybeEnabled(this);
            else Engine.Current?.OnComponentMaybeDisabled(this);
        }
    }

    /// <summary>Enabled, on an active object, awake and not destroyed.</summary>
    public bool IsActiveAndEnabled => enabled && !IsDestroyed && owner!.ActiveInHierarchy && awoken;

    protected internal virtual void Awake() { }
    protected internal virtual void OnEnable() { }
    protected internal virtual void Start() { }
    protected internal virtual void Update() { }
    protected internal virtual void LateUpdate() { }
    protected internal virtual void OnDisable() { }
    protected internal virtual void OnDestroy() { }

    /// <summary>Whether the engine should call Update/LateUpdate at all (saves a virtual call per frame).</summary>
    internal bool HasUpdate, HasLateUpdate;

    // ---- routines ----

    /// <summary>Starts a routine; it runs at once up to its first yield. Fails (logged) on an inactive object.</summary>
    public Routine StartRoutine(IEnumerator body)
    {
        var engine = Engine.Current ?? throw new InvalidOperationException("No engine is running");
        return engine.Routines.Start(this, body);
    }

    /// <summary>Stops a routine of this component. A routine stopping itself ends at its next yield.</summary>
    public void StopRoutine(Routine? routine) => routine?.Stop();

    public void StopAllRoutines()
    {
        foreach (var r in routines.ToArray()) r.Stop();
    }

    // ---- look-ups, forwarded to the object ----

    public T? GetComponent<T>() where T : class => owner?.GetComponent<T>();
    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class => owner?.GetComponentInChildren<T>(includeInactive);
    public T[] GetComponentsInChildren<T>(bool includeInactive = false) where T : class => owner?.GetComponentsInChildren<T>(includeInactive) ?? Array.Empty<T>();

    public override string ToString() => owner == null ? GetType().Name : $"{owner.Name} ({GetType().Name})";
}
