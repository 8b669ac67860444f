using VellumarAR.Platform;

namespace VellumarAR.App;

/// <summary>
/// A long-lived manager of the manager scene: it registers itself as the single instance when created
/// and again when enabled, survives scene loads, and a copy created later removes itself while the
/// first one stays registered. <see cref="Instance"/> is null once the registered one is gone.
/// </summary>
public abstract class Manager<T> : Component where T : Manager<T>
{
    // One per run: tests run apps side by side.
    static readonly RunLocal<T> slot = new();
    static T? _instance { get => slot.Value; set => slot.Value = value; }
    public static T? Instance => _instance is { IsDestroyed: false } ? _instance : null;

    /// <summary>False for views inside a canvas: they live as long as their canvas and must not move it.</summary>
    protected virtual bool SurvivesLoads => true;

    /// <summary>Subclasses that override this call it first.</summary>
    protected override void Awake()
    {
        if (!Register() || !SurvivesLoads) return;
        SceneObject.KeepAcrossLoads();
    }

    protected override void OnEnable() => Register();

    protected override void OnDestroy()
    {
        if (_instance == this) _instance = null;
    }

    /// <summary>False when another instance is registered and this one is removing itself.</summary>
    protected bool Register()
    {
        if (_instance != null && _instance != this && !_instance.IsDestroyed)
        {
            SceneObject.Destroy(this);
            return false;
        }
        _instance = (T)this;
        return true;
    }

    protected bool IsRegistered => ReferenceEquals(_instance, this);
}
