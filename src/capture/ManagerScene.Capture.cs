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
        Engine.Current?.Scenes.Register((int)SceneIndexes.QRCODE, "QRCode", _ => QRCodeScene.Build());

        var panel = DefaultControls.CreatePanel(root, "CaptureMessage", Ink.WithAlpha(0.86f), 22);
        panel.Rect().Place(new Vector2(0.5f, 1), new Vector2(0, -110), new Vector2(420, 60), new Vector2(0.5f, 1));
        var text = DefaultControls.CreateText(panel.Transform, "Text", "", 19, Color.White, TextAnchor.MiddleCenter);
        text.RectTransform.Stretch(18, 18, 6, 6);
        text.Wrap = true;
        text.RaycastTarget = false;
        panel.SetActive(false);

        var hud = root.Find("SessionHud")!.SceneObject;
        var hidden = new List<SceneObject> { hud, panel };
        foreach (var name in new[] { "MessageLine", "Login/LoginButton" })
            if (root.Find(name)?.SceneObject is { } o) hidden.Add(o);
        var save = managers.AddComponent<SaveInGallery>(s => { s.Message = panel; s.GUIWineApp = hidden; });
        var record = managers.AddComponent<RecordVideo>(r => r.Message = panel);
        var qr = managers.AddComponent<QRScene>();

        var roll = hud.Transform.Find("RollMenu")!;
        roll.Find("Photo")?.SceneObject.GetComponent<Button>()?.OnClick.AddPersistentListener(save.CameraCapture);
        roll.Find("QRCode")?.SceneObject.GetComponent<Button>()?.OnClick.AddPersistentListener(qr.LoadQRCodeScene);
        if (roll.Find("Video")?.SceneObject is { } video)
        {
            var indicator = DefaultControls.CreatePanel(hud.Transform, "RecordingIndicator", UiTheme.Danger, 16);
            indicator.Rect().Place(new Vector2(0.5f, 1), new Vector2(0, -28), new Vector2(96, 32), new Vector2(0.5f, 1));
            var rec = DefaultControls.CreateText(indicator.Transform, "Text", "● REC", 16, Color.White, TextAnchor.MiddleCenter);
            rec.RectTransform.Stretch();
            rec.FontStyle = FontStyle.Bold;
            indicator.SetActive(false);
            video.AddComponent<RecordToggle>(t => { t.Record = record; t.Indicator = indicator; });
        }

        SceneObject.Find("ARCamera")?.AddComponent<ArFrameScanner>();
    }
}

/// <summary>The video button as an on/off toggle: its label says what the next press does.</summary>
public sealed class RecordToggle : Component
{
    public RecordVideo? Record;
    public SceneObject? Indicator;
    public bool isOn;

    protected override void Start() => GetComponent<Button>()?.OnClick.AddPersistentListener(Press);

    public void Press()
    {
        if (Record == null) return;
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
        if (label != null && label.Content != want) label.Content = want;
        if (Indicator != null && Indicator.ActiveSelf != Record.IsRecording) Indicator.SetActive(Record.IsRecording);
    }
}
