namespace VellumarAR.Platform;

/// <summary>
/// A node of a scene: a name, an active flag, a <see cref="Transform"/> and components.
/// Objects are created in the scene being built, or else the active scene, as roots.
/// </summary>
public sealed class SceneObject
{
    readonly List<Component> components = new();
    bool activeSelf = true;
    internal bool pendingDestroy;
    internal bool destroyed;
    internal Scene? scene;

    public string Name { get; set; }
    /// <summary>0 to 31; ray casts with a layer mask see only the layers in the mask.</summary>
    public int Layer { get; set; }
    public Transform Transform { get; }
    public Scene? Scene => scene;
    public bool IsDestroyed => destroyed;
    /// <summary>Destroy was called; the object goes at the end of this frame.</summary>
    public bool IsBeingDestroyed => pendingDestroy || destroyed;
    public IReadOnlyList<Component> Components => components;

    public SceneObject(string name = "SceneObject") : this(name, new Transform()) { }

    /// <summary>An object whose placement is a subclass of <see cref="Transform"/> (UI rectangles).</summary>
    public SceneObject(string name, Transform transform, Scene? scene = null)
    {
        Name = name;
        Transform = transform;
        var engine = Engine.Current ?? throw new InvalidOperationException("No engine is running");
        (scene ?? engine.SceneForNewObjects).AddRoot(this);
        AttachComponent(transform, null);
    }

    public bool ActiveSelf => activeSelf;

    public bool ActiveInHierarchy
    {
        get
        {
            if (destroyed) return false;
            for (var t = Transform; t != null; t = t.Parent)
                if (!t.SceneObject.activeSelf) return false;
            return true;
        }
    }

    public void SetActive(bool value)
    {
        if (destroyed) { Log.Warning($"SetActive on destroyed object {Name} ignored"); return; }
        if (activeSelf == value) return;
        bool was = ActiveInHierarchy;
        activeSelf = value;
        HierarchyActiveChanged(was);
    }

    internal void HierarchyActiveChanged(bool wasActive)
    {
        bool now = ActiveInHierarchy;
        if (now == wasActive) return;
        Engine.Current?.OnHierarchyActiveChanged(this, now);
    }

    // ---- components ----

    public T AddComponent<T>() where T : Component, new() => AddComponent<T>(null);

    /// <summary>Adds a component; <paramref name="configure"/> runs before Awake, as values set at build time.</summary>
    public T AddComponent<T>(Action<T>? configure) where T : Component, new()
    {
        var c = new T();
        if (destroyed) { Log.Warning($"AddComponent<{typeof(T).Name}> on destroyed object {Name} ignored"); c.Attach(this); c.destroyed = true; return c; }
        AttachComponent(c, configure is null ? null : () => configure(c));
        return c;
    }

    public Component AddComponent(Component c)
    {
        if (destroyed) { Log.Warning($"AddComponent on destroyed object {Name} ignored"); return c; }
        AttachComponent(c, null);
        return c;
    }

    void AttachComponent(Component c, Action? configure)
    {
        c.Attach(this);
        components.Add(c);
        configure?.Invoke();
        Engine.Current!.Register(c);
    }

    internal void RemoveComponent(Component c) => components.Remove(c);

    public T? GetComponent<T>() where T : class
    {
        foreach (var c in components)
            if (c is T t && !c.destroyed) return t;
        return null;
    }

    public bool TryGetComponent<T>(out T? value) where T : class => (value = GetComponent<T>()) != null;

    public T[] GetComponents<T>() where T : class
    {
        var list = new List<T>();
        foreach (var c in components) if (c is T t && !c.destroyed) list.Add(t);
        return list.ToArray();
    }

    /// <summary>First match on this object or below it, depth first.</summary>
    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class
    {
        if (!includeInactive && !ActiveInHierarchy) return null;
        var own = GetComponent<T>();
        if (own != null) return own;
        foreach (var child in Transform.children)
        {
            var found = child.SceneObject.GetComponentInChildren<T>(includeInactive);
            if (found != null) return found;
        }
        return null;
    }

    public T[] GetComponentsInChildren<T>(bool includeInactive = false) where T : class
    {
        var list = new List<T>();
        Collect(this, list, includeInactive);
        return list.ToArray();
    }

    static void Collect<T>(SceneObject o, List<T> list, bool includeInactive) where T : class
    {
        if (!includeInactive && !o.ActiveInHierarchy) return;
        foreach (var c in o.components) if (c is T t && !c.destroyed) list.Add(t);
        foreach (var child in o.Transform.children) Collect(child.SceneObject, list, includeInactive);
    }

    public T? GetComponentInParent<T>() where T : class
    {
        for (var t = Transform; t != null; t = t.Parent)
        {
            var c = t.SceneObject.GetComponent<T>();
            if (c != null) return c;
        }
        return null;
    }

    // ---- scenes ----

    internal void MoveToScene(Scene? target)
    {
        if (target == scene) { foreach (var c in Transform.children) c.SceneObject.MoveToScene(target); return; }
        scene = target;
        foreach (var c in Transform.children) c.SceneObject.MoveToScene(target);
    }

    /// <summary>Keeps this root object (and everything below it) across single-mode scene loads.</summary>
    public void KeepAcrossLoads()
    {
        if (destroyed) return;
        var root = this;
        while (root.Transform.Parent != null) root = root.Transform.Parent.SceneObject;
        var engine = Engine.Current!;
        if (root.scene == engine.KeptScene) return;
        root.scene?.RemoveRoot(root);
        engine.KeptScene.AddRoot(root);
    }

    // ---- static helpers ----

    /// <summary>Marks an object for destruction at the end of this frame, with everything below it.</summary>
    public static void Destroy(SceneObject? obj)
    {
        if (obj == null) return;
        if (obj.destroyed) { Log.Warning($"Destroy on destroyed object {obj.Name} ignored"); return; }
        Engine.Current?.ScheduleDestroy(obj);
    }

    public static void Destroy(Component? component)
    {
        if (component == null) return;
        if (component is Transform t) { Destroy(t.SceneObject); return; }
        Engine.Current?.ScheduleDestroy(component);
    }

    /// <summary>The first active object with this name among the loaded scenes.</summary>
    public static SceneObject? Find(string name) => Engine.Current?.FindObject(name);

    public static T? FindObjectOfType<T>(bool includeInactive = false) where T : class => Engine.Current?.FindComponent<T>(includeInactive);

    public static T[] FindObjectsOfType<T>(bool includeInactive = false) where T : class =>
        Engine.Current?.FindComponents<T>(includeInactive) ?? Array.Empty<T>();

    /// <summary>Builds a copy of a template under <paramref name="parent"/> (local placement kept as built).</summary>
    public static SceneObject Instantiate(Template template, Transform? parent = null, bool worldPositionStays = false)
    {
        var engine = Engine.Current ?? throw new InvalidOperationException("No engine is running");
        return engine.BuildBatch(() =>
        {
            var o = template.Build();
            if (parent != null) o.Transform.SetParent(parent, worldPositionStays);
            return o;
        });
    }

    public static SceneObject Instantiate(Template template, System.Numerics.Vector3 position, System.Numerics.Quaternion rotation, Transform? parent = null)
    {
        var o = Instantiate(template, parent, false);
        o.Transform.Position = position;
        o.Transform.Rotation = rotation;
        return o;
    }

    public override string ToString() => destroyed ? $"{Name} (destroyed)" : Name;
}
