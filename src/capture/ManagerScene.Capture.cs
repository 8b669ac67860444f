/*
 * Adds photo, video, QR and tag saving to a manager scene whose session controls already exist.
 * BuildCapture registers the QR scene, creates the components that do the work and connects them
 * to the radial menu's buttons; the tag list is built only when TagFiles finds images. The video
 * button goes through RecordToggle, which passes each press to RecordVideo and then follows its
 * state frame by frame. AddCaptureEscapes looks the tag panel up by name, so it has to run after
 * BuildCapture.
 */
using System.Numerics;
using VellumarAR.Platform;

namespace VellumarAR.App;

public static partial class ManagerScene
{
    /// <summary>
    /// Photo, video and QR behind the radial menu's buttons, their message panel, and the frame scanner on
    /// the AR camera. The QR scene is put in the build with the manager scene.
    /// </summary>
    static void BuildCapture(SceneObject managers, Transform root)
    {
        // Only the callback is handed over here; the QR scene's objects are created when it is
        // called. Without a current engine nothing is registered.
        Engine.Current?.Scenes.Register((int)SceneIndexes.QRCODE, "QRCode", _ => QRCodeScene.Build());

        var panel = DefaultControls.CreatePanel(root, "CaptureMessage", UiTheme.Text.WithAlpha(0.86f), 22);
        panel.Rect().Place(new Vector2(0.5f, 1), new Vector2(0, -110), new Vector2(420, 60), new Vector2(0.5f, 1));
        var text = DefaultControls.CreateText(panel.Transform, "Text", "", 19, Color.White, TextAnchor.MiddleCenter);
        text.RectTransform.Stretch(18, 18, 6, 6);
        text.Wrap = true;
        text.RaycastTarget = false;
        panel.SetActive(false);

        // SessionHud and its RollMenu are required, and building stops with an exception if either
        // is missing. The single menu entries are optional: an absent button is just not
        // connected.
        var hud = root.Find("SessionHud")!.SceneObject;
        var hidden = new List<SceneObject> { hud, panel };
        // These two are looked up once, now, and skipped when absent, so they must be created
        // before this method runs to be on the list.
        foreach (var name in new[] { "MessageLine", "Login/LoginButton" })
            if (root.Find(name)?.SceneObject is { } o) hidden.Add(o);
        // SaveInGallery and RecordVideo share the one message panel, so a message from either
        // appears in the same place.
        var save = managers.AddComponent<SaveInGallery>(s => { s.Message = panel; s.GUIWineApp = hidden; });
        var record = managers.AddComponent<RecordVideo>(r => r.Message = panel);
        var qr = managers.AddComponent<QRScene>();

        var roll = hud.Transform.Find("RollMenu")!;
        roll.Find("Photo")?.SceneObject.GetComponent<Button>()?.OnClick.AddPersistentListener(save.CameraCapture);
        roll.Find("QRCode")?.SceneObject.GetComponent<Button>()?.OnClick.AddPersistentListener(qr.LoadQRCodeScene);
        // No click listener is added here, unlike for the other entries: RecordToggle adds its own
        // in Start. A second one would flip the toggle twice per press.
        if (roll.Find("Video")?.SceneObject is { } video)
        {
            // A child of the session controls, so it disappears whenever they are hidden.
            // RecordToggle switches it on and off.
            var indicator = DefaultControls.CreatePanel(hud.Transform, "RecordingIndicator", UiTheme.Danger, 16);
            indicator.Rect().Place(new Vector2(0.5f, 1), new Vector2(0, -28), new Vector2(96, 32), new Vector2(0.5f, 1));
            var dot = DefaultControls.CreateUiObject("Dot", indicator.Transform);
            dot.Rect().Place(new Vector2(0, 0.5f), new Vector2(14, 0), new Vector2(12, 12), new Vector2(0, 0.5f));
            dot.AddComponent<Image>(i => { i.Color = Color.White; i.Ellipse = true; i.RaycastTarget = false; });
            var rec = DefaultControls.CreateText(indicator.Transform, "Text", "REC", 16, Color.White, TextAnchor.MiddleCenter);
            rec.RectTransform.Stretch(22, 0, 0, 0);
            rec.FontStyle = FontStyle.Bold;
            indicator.SetActive(false);
            video.AddComponent<RecordToggle>(t => { t.Record = record; t.Indicator = indicator; });
        }

        var tags = TagFiles();
        if (tags.Count > 0)
        {
            var tagButton = FeatureButton(roll, "Tag", "Tag", Icons.Marker, Color.FromHex("#0EA5E9"));
            var tagPanel = BuildTagPanel(root, save, tags);
            tagButton.OnClick.AddPersistentListener(() => tagPanel.SetActive(true));
        }

        // The QR scene creates a camera object with this same name, so the lookup belongs here,
        // while the manager scene is being built. Without such an object there is no frame
        // scanner.
        SceneObject.Find("ARCamera")?.AddComponent<ArFrameScanner>();
        // Above the panels, so the outcome of a save from the tag list shows.
        panel.Transform.SetAsLastSibling();
    }

    /// <summary>Esc closes the QR scene and the tag list first: they lie over everything else.</summary>
    static void AddCaptureEscapes(EscapeBack keys, Transform root)
    {
        // The condition is a function, so the scene's state is read when the keys are handled and
        // not now. The pattern is also false when no such scene is found.
        keys.Add(() => SceneManager.GetSceneByBuildIndex((int)SceneIndexes.QRCODE) is { IsLoaded: true },
            () => SceneObject.FindObjectOfType<QRScene>()?.UnloadQRCodeScene());
        if (root.Find("TagPanel")?.SceneObject is { } tags) keys.Add(tags, () => tags.SetActive(false));
    }

    /// <summary>The printable tags shipped in the package's "Kestrva" folder.</summary>
    static List<string> TagFiles()
    {
        try
        {
            // A missing folder is a normal case and gives an empty list without a log entry; a
            // folder that cannot be read is logged and gives the same result. Either way the menu
            // gets no tag entry.
            var dir = Path.Combine(AppFolders.StreamingAssetsPath, "Kestrva");
            if (!Directory.Exists(dir)) return new List<string>();
            // Returns bare file names, extension included. The extension matches in any case, but
            // the ordinal sort puts capitals before small letters.
            return Directory.GetFiles(dir).Select(Path.GetFileName).Where(f => f is not null && (f.EndsWith(".jpg", StringComparison.OrdinalIgnoreCase) || f.EndsWith(".png", StringComparison.OrdinalIgnoreCase)))
                .Select(f => f!).Order(StringComparer.Ordinal).ToList();
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Error($"Tag folder not read: {e.Message}\n{e}");
            return new List<string>();
        }
    }

    /// <summary>One row per tag with its save button, and a close button.</summary>
    static SceneObject BuildTagPanel(Transform root, SaveInGallery save, List<string> tags)
    {
        var panel = DefaultControls.CreatePanel(root, "TagPanel", Scrim, 0);
        var card = DefaultControls.CreatePanel(panel.Transform, "Card", UiTheme.Surface);
        // Each row takes 64 and the rest is for title and close button. Three tags give 342: the
        // last row ends 248 below the top, and the close button begins at 282.
        float height = 150 + tags.Count * 64;
        card.Rect().Place(new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(420, height));
        var title = DefaultControls.CreateText(card.Transform, "Title", "Tag da stampare", 24, UiTheme.Text, TextAnchor.MiddleCenter);
        title.FontStyle = FontStyle.Bold;
        title.Rect().Place(new Vector2(0.5f, 1), new Vector2(0, -20), new Vector2(380, 36), new Vector2(0.5f, 1));
        for (int i = 0; i < tags.Count; i++)
        {
            // A copy per turn of the loop, because the click handler runs much later. A handler
            // that used i would find it equal to tags.Count, past the end of the list.
            var file = tags[i];
            // For display only: "Tag_rosso.png" becomes "rosso" and is shown as "Rosso". The save
            // below still gets the full file name.
            var name = Path.GetFileNameWithoutExtension(file).Replace("Tag_", "", StringComparison.Ordinal);
            var label = DefaultControls.CreateText(card.Transform, "TagName" + i, char.ToUpperInvariant(name[0]) + name[1..], 19, UiTheme.Text, TextAnchor.MiddleLeft);
            label.Rect().Place(new Vector2(0, 1), new Vector2(28, -72 - i * 64), new Vector2(220, 48), new Vector2(0, 1));
            var button = DefaultControls.CreateButton(card.Transform, "Salva " + name, "Salva", UiTheme.Primary, Color.White);
            button.Rect().Place(new Vector2(1, 1), new Vector2(-24, -72 - i * 64), new Vector2(120, 48), new Vector2(1, 1));
            button.OnClick.AddPersistentListener(() => save.DownloadTag(file));
        }
        var close = DefaultControls.CreateButton(card.Transform, "ChiudiTag", "Chiudi", UiTheme.Surface, UiTheme.Text);
        close.Rect().Place(new Vector2(0.5f, 0), new Vector2(0, 16), new Vector2(160, 44), new Vector2(0.5f, 0));
        // Closing only hides the panel. It is built once and shown again by the tag button, so its
        // rows stay as they were read at start.
        close.OnClick.AddPersistentListener(() => panel.SetActive(false));
        BackButton(panel.Transform, "IndietroTag", OverlayButton).OnClick.AddPersistentListener(() => panel.SetActive(false));
        panel.SetActive(false);
        return panel;
    }
}

/// <summary>The video button as an on/off toggle: its label says what the next press does.</summary>
public sealed class RecordToggle : Component
{
    public RecordVideo? Record;
    public SceneObject? Indicator;
    /// <summary>
    /// What the user asked for, which can differ from what the recorder does: the label follows
    /// this flag, the indicator follows Record.IsRecording.
    /// </summary>
    public bool isOn;

    protected override void Start() => GetComponent<Button>()?.OnClick.AddPersistentListener(Press);

    public void Press()
    {
        if (Record == null) return;
        // Flipped before the call, because ToggleRecording is given the state wanted, not the
        // present one.
        isOn = !isOn;
        Record.ToggleRecording(isOn);
        // Without a recorder nothing starts: the toggle stays off.
        if (!Record.m_hasRecorder) isOn = false;
    }

    protected override void LateUpdate()
    {
        if (Record == null) return;
        // A recording that failed to start, or ended on its own, turns the toggle off.
        if (isOn && Record.Failed) { isOn = false; Record.Failed = false; }
        var label = SceneObject.Transform.Find("Label")?.SceneObject.GetComponent<Text>();
        var want = isOn ? "Stop" : "Video";
        // Written only on a change, since this runs every frame. After a failure the label goes
        // back to "Video" in the same pass.
        if (label != null && label.Content != want) label.Content = want;
        if (Indicator != null && Indicator.ActiveSelf != Record.IsRecording) Indicator.SetActive(Record.IsRecording);
    }
}
