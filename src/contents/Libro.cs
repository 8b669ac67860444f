using System.Collections;
using VellumarAR.Platform;

namespace VellumarAR.App;

/// <summary>
/// A page-turning book: shows one page picture at a time on its own material. A press on a 3D object
/// that carries a button raises that button's click (bound to <see cref="Seguente"/> / <see cref="Precedente"/>),
/// then locks the book for a short while so a held pointer turns about one page per lock.
/// </summary>
public sealed class Libro : Component
{
    public const float PressLockSeconds = 0.2f;

    public List<string> Pagine = new();
    public int PaginaCorrente;
    public Routine? send;
    public bool IsChange;
    public Button? Found;

    // A page that arrives after a newer one was asked for is dropped.
    int pageRequest;

    protected override void Start() => CambioPagina();

    public void CambioPagina()
    {
        if (PaginaCorrente < 0 || PaginaCorrente >= Pagine.Count || string.IsNullOrEmpty(Pagine[PaginaCorrente])) return;
        send = StartRoutine(GetTexture(AssegnaPagina));
    }

    public void Seguente()
    {
        if (PaginaCorrente < Pagine.Count - 1)
        {
            PaginaCorrente++;
            CambioPagina();
        }
        else Release();
    }

    public void Precedente()
    {
        if (PaginaCorrente - 1 >= 0)
        {
            PaginaCorrente--;
            CambioPagina();
        }
        else Release();
    }

    void Release()
    {
        if (Found != null) Found.Interactable = true;
        IsChange = false;
    }

    public void AssegnaPagina(Texture2D pagina)
    {
        Log.Debug("Texture " + pagina.Name + " scaricata");
        var renderer = GetComponent<MeshRenderer>();
        if (renderer != null)
        {
            renderer.SharedMaterial ??= new Material();
            renderer.SharedMaterial.MainTexture = pagina;
        }
        if (send != null) StopRoutine(send);
    }

    public IEnumerator GetTexture(Action<Texture2D> complete)
    {
        int ticket = ++pageRequest;
        var address = Pagine[PaginaCorrente];
        Texture2D? page = null;
        yield return ServerRequests.Send(address, null, new RequestOptions { ToTexture = true }, r => page = r.Texture);
        if (page == null) yield break;
        if (ticket != pageRequest)
        {
            Log.Debug("Pagina " + address + " scartata: è già stata chiesta una pagina più recente");
            yield break;
        }
        complete(page);
    }

    public IEnumerator WaitSeconds(float seconds)
    {
        yield return new WaitSeconds(seconds);
        Release();
    }

    /// <summary>A touch that has just ended is no longer held (the mouse's release frame reports one).</summary>
    static bool PointerHeld => Input.GetMouseButton(0) || Input.Touches.Any(t => t.Phase is not (TouchPhase.Ended or TouchPhase.Canceled));

    protected override void Update()
    {
        if (!PointerHeld || IsChange) return;
        var camera = Camera.Main;
        if (camera == null) return;
        var pointer = Input.TouchCount > 0 ? Input.GetTouch(0).Position : Input.MousePosition;
        if (EventSystem.RaycastUI(pointer) != null) return;
        if (!Physics.Raycast(camera.ScreenPointToRay(pointer), out var hit)) return;
        var button = hit.SceneObject.GetComponent<Button>();
        if (button == null) return;
        Found = button;
        button.Interactable = false;
        IsChange = true;
        button.OnClick.Invoke();
        StartRoutine(WaitSeconds(PressLockSeconds));
        Log.Debug(hit.SceneObject.Name);
    }
}
