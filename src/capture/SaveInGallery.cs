using System.Collections;
using VellumarAR.Platform;

namespace VellumarAR.App;

/// <summary>
/// Screenshots of the AR view, taken without the app's own controls, and the tag images shipped with
/// the app, saved to the gallery; a message panel tells how it went.
/// </summary>
public sealed class SaveInGallery : Component
{
    public const string DefaultAlbum = "Kestrova";
    public const string Saved = "Foto salvata in VellumarAR";
    public const string TagSaved = "Tag salvato in Kestrova";
    public const string SaveFailed = "Salvataggio non riuscito";

    public SceneObject? Message;
    public List<SceneObject> GUIWineApp = new();
    public bool isActive = true;
    public float Timelapse = 5;

    readonly List<SceneObject> hiddenByCapture = new();

    /// <summary>The album of screenshots: the configuration manager's folder, else the default.</summary>
    public static string ScreenshotAlbum()
    {
        var folder = ConfigurationManager.Instance?.Folder;
        return string.IsNullOrEmpty(folder) ? DefaultAlbum : folder;
    }

    public void CameraCapture()
    {
        GUIManager(false);
        StartRoutine(TakeScreenshot());
    }

    IEnumerator TakeScreenshot()
    {
        GUIManager(false);
        yield return WaitEndOfFrame.Instance;

        Texture2D? image = ScreenCapture.ReadPixels(0, 0, Screen.Width, Screen.Height);
        // The frame is read: the controls come back now, not after the file is written.
        GUIManager(true);

        string? error = null;
        bool done = false;
        var permission = Gallery.SavePicture(image, ScreenshotAlbum(), "screenshot.png", e =>
        {
            Log.Debug("Media save result: " + (e ?? ""));
            error = e;
            done = true;
        });
        Log.Debug("Permission result: " + permission);
        image = null;
        yield return new WaitUntil(() => done);
        ShowOutcome(Saved, error);
    }

    public void DownloadTag(string filename)
    {
        if (string.IsNullOrEmpty(filename)) return;
        StartRoutine(SaveTag(filename));
    }

    IEnumerator SaveTag(string filename)
    {
        yield return WaitEndOfFrame.Instance;
        var path = AppFolders.StreamingAssetsPath + "/Kestrva/" + filename;
        Log.Debug("Percorso dell'immagine: " + path);
        // On the desktop the package's files are plain files; they are read and encoded off the frame loop.
        // A tag that cannot be read still goes through as an empty picture, as on the phone.
        byte[]? bytes = null;
        bool unreadable = false;
        yield return Task.Run(() =>
        {
            var tag = LoadTag(path);
            unreadable = tag == null;
            bytes = (tag ?? new Texture2D(1, 1)).EncodeToJPG();
        });
        bytes ??= new Texture2D(1, 1).EncodeToJPG();
        string? error = null;
        bool done = false;
        // "{0}" is the gallery's place for the number that keeps names apart.
        Gallery.SavePicture(bytes, DefaultAlbum, "Kestrova_Tag_{0}.jpg", e => { error = e; done = true; });
        yield return new WaitUntil(() => done);
        // An empty picture in the gallery is not the tag the user asked for.
        ShowOutcome(TagSaved, error ?? (unreadable ? "the tag image could not be read" : null));
    }

    static Texture2D? LoadTag(string path)
    {
        try
        {
            if (Texture2D.TryLoadImage(File.ReadAllBytes(path), out var tex, out var error)) return tex;
            Log.Error($"Tag image {path} could not be decoded: {error}");
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Error($"Tag image {path} could not be read: {e.Message}\n{e}");
        }
        return null;
    }

    void ShowOutcome(string success, string? error)
    {
        if (error == null) SendMessage(success, false);
        else
        {
            Log.Error("SaveInGallery: not saved: " + error);
            SendMessage(SaveFailed, false);
        }
    }

    public void GUIManager(bool active)
    {
        isActive = active;
        if (!active)
        {
            // Only what was shown comes back: a control hidden by its owner stays hidden after the shot.
            if (hiddenByCapture.Count == 0)
                foreach (var o in GUIWineApp)
                    if (o is { IsDestroyed: false, ActiveSelf: true }) hiddenByCapture.Add(o);
            foreach (var o in GUIWineApp)
                if (o is { IsDestroyed: false }) o.SetActive(false);
            return;
        }
        foreach (var o in GUIWineApp)
            if (o is { IsDestroyed: false } && (hiddenByCapture.Count == 0 || hiddenByCapture.Contains(o))) o.SetActive(true);
        hiddenByCapture.Clear();
    }

    public void SendMessage(string s, bool disable)
    {
        if (Message == null) return;
        StartRoutine(ShowMessage(s, disable));
    }

    IEnumerator ShowMessage(string s, bool disable)
    {
        if (!Message!.ActiveSelf) Message.SetActive(true);
        var label = Message.GetComponentInChildren<Text>(true);
        if (label != null) label.Content = s;
        yield return new WaitSeconds(Timelapse);
        if (!disable) Message.SetActive(false);
    }
}
