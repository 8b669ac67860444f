/*
 * Loads the QR scene additively and makes it active, and later undoes this. LoadQRCodeScene keeps
 * the camera, the manager and the manager scene in fields that UnloadQRCodeScene reads back, so
 * both calls belong on the same instance, load first.
 */
using System.Collections;
using VellumarAR.Platform;

namespace VellumarAR.App;

/// <summary>Opens the QR scene on top of the manager scene with the AR camera switched off, and closes it again.</summary>
public sealed class QRScene : Component
{
    public GameManager? gm;
    public Scene? principal;
    public Scene? qrscene;
    public SceneObject? arcamera;

    public void LoadQRCodeScene()
    {
        gm = SceneObject.FindObjectOfType<GameManager>();
        arcamera = SceneObject.Find("ARCamera");
        principal = SceneManager.GetSceneByBuildIndex((int)SceneIndexes.MANAGER);
        qrscene = SceneManager.GetSceneByBuildIndex((int)SceneIndexes.QRCODE);

        arcamera?.SetActive(false);
        // Holds back the manager's scene loads while the QR scene is up; the unload lets them go
        // on.
        if (gm != null) foreach (var op in gm.scenesLoading) if (op is SceneLoadOperation s) s.AllowSceneActivation = false;

        SceneLoadOperation? load = null;
        if (qrscene is not { IsLoaded: true }) load = SceneManager.LoadSceneAsync((int)SceneIndexes.QRCODE, LoadSceneMode.Additive);
        StartRoutine(ActivateWhenLoaded(load));
    }

    IEnumerator ActivateWhenLoaded(SceneLoadOperation? load)
    {
        // A null load means the scene was already loaded, so only the IsLoaded wait remains.
        if (load != null) yield return load;
        yield return new WaitUntil(() => SceneManager.GetSceneByBuildIndex((int)SceneIndexes.QRCODE) is { IsLoaded: true });
        // Looked up again, since the value taken before loading may be null.
        qrscene = SceneManager.GetSceneByBuildIndex((int)SceneIndexes.QRCODE);
        if (qrscene != null) SceneManager.SetActiveScene(qrscene);
    }

    public void UnloadQRCodeScene()
    {
        SceneManager.UnloadSceneAsync((int)SceneIndexes.QRCODE);
        arcamera?.SetActive(true);
        if (gm != null) foreach (var op in gm.scenesLoading) if (op is SceneLoadOperation s) s.AllowSceneActivation = true;
        principal ??= SceneManager.GetSceneByBuildIndex((int)SceneIndexes.MANAGER);
        if (principal != null) SceneManager.SetActiveScene(principal);
    }
}
