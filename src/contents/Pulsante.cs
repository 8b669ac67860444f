using VellumarAR.Platform;

namespace VellumarAR.App;

/// <summary>An in-scene button that a touch responder selects and deselects.</summary>
public interface IPulsante
{
    void OnSelect();
    void OnDeselect();
    bool Check();
}

public abstract class APulsante : Component, IPulsante
{
    public abstract bool Check();
    public abstract void OnDeselect();
    public abstract void OnSelect();
}

public class Pulsante : APulsante
{
    public EngineEvent? Clicking;

    protected override void Awake() => Clicking ??= new EngineEvent();

    public override bool Check() => false;
    public override void OnDeselect() => Log.Debug("Pulsate: Pulsante deselezionato");
    public override void OnSelect() => Log.Debug("Pulsate: Pulsante selezionato");
}

/// <summary>A document button: opens its address when selected.</summary>
public class PulsantePDF : Pulsante
{
    public string url = "";
    public bool _pressed;

    public override void OnSelect()
    {
        Log.Debug("clicked!");
        _pressed = true;
        UrlOpener.Current.Open(url);
    }

    public override void OnDeselect() => _pressed = false;
    public override bool Check() => _pressed;
}

/// <summary>A video button: raises its click event when selected.</summary>
public class PulsanteVideo : Pulsante
{
    public bool _pressed;

    public override void OnSelect()
    {
        _pressed = true;
        Clicking?.Invoke();
        Log.Debug("clicked!");
    }

    public override void OnDeselect() => _pressed = false;
    public override bool Check() => _pressed;
}

public interface IRaycastResponse
{
    void OnSelect();
}

/// <summary>Selects the in-scene buttons under a touch that begins, and deselects them when the finger lifts.</summary>
public sealed class TouchRaycastResponse : Component, IRaycastResponse
{
    public Transform? _selection;
    public Pulsante? _current;
    public Touch _touch;
    public bool touched;

    protected override void Update() => OnSelect();

    public void OnSelect()
    {
        _selection = null;
        if (Input.TouchCount == 0)
        {
            touched = false;
            if (_current != null)
            {
                var current = _current;
                _current = null;
                current.OnDeselect();
            }
            return;
        }
        _touch = Input.GetTouch(0);
        touched = true;
        if (_current != null || _touch.Phase != TouchPhase.Began) return;
        // A touch on the user interface belongs to it, not to the buttons behind it.
        if (EventSystem.RaycastUI(_touch.Position) != null) return;
        try
        {
            Log.Debug("Toched");
            var camera = Camera.Main ?? throw new InvalidOperationException("no main camera");
            foreach (var hit in Physics.RaycastAll(camera.ScreenPointToRay(_touch.Position)))
            {
                _selection = hit.Transform;
                Log.Debug("Touched button => " + hit.SceneObject.Name);
                _current = hit.SceneObject.GetComponent<Pulsante>();
                if (_current != null)
                {
                    Log.Debug("Found button");
                    _current.OnSelect();
                }
            }
        }
        catch (Exception e)
        {
            Log.Error(e.Message);
            Log.Debug(e.ToString());
        }
    }
}

/// <summary>The responder for a pointer that does nothing (kept for platforms without touch).</summary>
public sealed class MouseRaycastResponse : Component, IRaycastResponse
{
    public void OnSelect() { }
}

/// <summary>
/// Keeps the responder that suits the platform. On the desktop the mouse is the finger, so the touch
/// responder serves there too (the mouse responder does nothing and would leave in-scene buttons dead).
/// </summary>
public sealed class PulsantiManager : Manager<PulsantiManager>
{
    public IRaycastResponse? _raycastResponse;

    protected override void Awake()
    {
        base.Awake();
        if (!IsRegistered) return;
        _raycastResponse = GetComponent<TouchRaycastResponse>();
        var mouse = GetComponent<MouseRaycastResponse>();
        if (mouse != null) mouse.Enabled = false;
    }
}
