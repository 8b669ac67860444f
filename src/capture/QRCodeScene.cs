using System.Numerics;
using VellumarAR.Platform;

namespace VellumarAR.App;

/// <summary>
/// The QR scene: its own camera ("ARCamera") looking at the camera picture on "BackgroundPlane", the QR
/// kit's decode controller with the reader and the address opener beside it, and a frame with a scan
/// line and a close button over the picture.
/// </summary>
public static class QRCodeScene
{
    public const string Title = "Inquadra un codice QR";

    public static void Build()
    {
        var camera = new SceneObject("ARCamera");
        camera.AddComponent<Camera>(c => { c.IsMain = true; c.BackgroundColor = new Color(0, 0, 0); c.Depth = 1; });

        var plane = Primitives.CreatePlane("BackgroundPlane", new Material { Name = "QRCameraPicture" });
        var renderer = plane.GetComponent<MeshRenderer>();

        var controllerObject = new SceneObject("QRCodeController");
        var controller = controllerObject.AddComponent<QrDecodeController>(c => c.Preview = renderer);

        var canvas = DefaultControls.CreateCanvas("QRCanvas", ManagerScene.ReferenceResolution, sortingOrder: 10);
        var root = canvas.Transform;
        var bar = DefaultControls.CreatePanel(root, "QRBar", new Color(0.05f, 0.07f, 0.12f, 0.72f), 0);
        bar.Rect().AnchorMin = new Vector2(0, 1);
        bar.Rect().AnchorMax = new Vector2(1, 1);
        bar.Rect().Pivot = new Vector2(0.5f, 1);
        bar.Rect().SizeDelta = new Vector2(0, 104);
        bar.Rect().AnchoredPosition = Vector2.Zero;
        var title = DefaultControls.CreateText(bar.Transform, "Title", Title, 22, Color.White, TextAnchor.MiddleLeft);
        title.FontStyle = FontStyle.Bold;
        title.RectTransform.Place(new Vector2(0, 0.5f), new Vector2(24, 0), new Vector2(380, 40), new Vector2(0, 0.5f));
        var close = DefaultControls.CreateButton(bar.Transform, "ChiudiQR", "Chiudi", Color.White.WithAlpha(0.18f), Color.White);
        close.Rect().Place(new Vector2(1, 0.5f), new Vector2(-16, 0), new Vector2(110, 48), new Vector2(1, 0.5f));
        close.OnClick.AddPersistentListener(() => SceneObject.FindObjectOfType<QRScene>()?.UnloadQRCodeScene());

        // The frame the code goes in, with the scan line running up and down inside it.
        var frame = DefaultControls.CreateUiObject("ScanFrame", root);
        frame.Rect().Place(new Vector2(0.5f, 0.5f), new Vector2(0, 20), new Vector2(340, 340));
        // Corner marks, open in the middle so the code shows through.
        foreach (var (ax, ay) in new[] { (0f, 0f), (1f, 0f), (0f, 1f), (1f, 1f) })
        {
            var anchor = new Vector2(ax, ay);
            foreach (var size in new[] { new Vector2(56, 6), new Vector2(6, 56) })
            {
                var mark = DefaultControls.CreateUiObject("Corner", frame.Transform);
                mark.Rect().Place(anchor, Vector2.Zero, size, anchor);
                mark.AddComponent<Image>(i => { i.Color = Color.White; i.RaycastTarget = false; });
            }
        }
        var scanLine = DefaultControls.CreateUiObject("ScanLine", frame.Transform);
        scanLine.Rect().Place(new Vector2(0.5f, 1), new Vector2(0, -20), new Vector2(300, 4), new Vector2(0.5f, 0.5f));
        scanLine.AddComponent<Image>(i => { i.Color = UiTheme.Success; i.RaycastTarget = false; });
        scanLine.AddComponent<ScanLineMotion>(m => m.Height = 300);
        var hint = DefaultControls.CreateText(root, "QRHint", QRResultHint.Idle, 18, Color.White, TextAnchor.MiddleCenter);
        hint.Wrap = true;
        // Under the bar: the message line at the bottom is the app's own.
        hint.RectTransform.Place(new Vector2(0.5f, 1), new Vector2(0, -124), new Vector2(480, 60), new Vector2(0.5f, 1));
        hint.RaycastTarget = false;

        controllerObject.AddComponent<QRReader>(r => { r.e_qrController = controller; r.activeScan = true; });
        controllerObject.AddComponent<QRDecodeTest>(d => { d.e_qrController = controller; d.scanLineObj = scanLine; });
        controllerObject.AddComponent<ManagerHudHider>();
        controllerObject.AddComponent<QRResultHint>(h => { h.Controller = controller; h.Hint = hint; });
    }
}

/// <summary>Tells the user what the last code held: the address being opened, or that it cannot be opened.</summary>
public sealed class QRResultHint : Component
{
    public const string Idle = "Il link si apre nel browser";
    public const string NoCamera = "Fotocamera non disponibile";
    public QrDecodeController? Controller;
    public Text? Hint;
    public float Seconds = 3;
    double until;

    protected override void Start()
    {
        if (Controller != null) Controller.ScanFinished += Show;
    }

    void Show(string text)
    {
        if (Hint == null) return;
        Hint.Content = UrlOpener.TryValidate(text, out var address, out _) ? "Apertura di " + address : "Questo codice non contiene un link apribile";
        until = Time.NowAsDouble + Seconds;
    }

    protected override void Update()
    {
        if (Hint == null) return;
        if (Controller != null && Controller.Source == null) { Hint.Content = NoCamera; return; }
        if (Hint.Content != Idle && Time.NowAsDouble > until) Hint.Content = Idle;
    }
}

/// <summary>Moves the scan line down its frame and back.</summary>
public sealed class ScanLineMotion : Component
{
    public float Height = 300;
    public float Speed = 160;

    protected override void Update()
    {
        float t = Time.Now * Speed % (2 * Height);
        float y = t < Height ? t : 2 * Height - t;
        var rt = this.Rect();
        rt.AnchoredPosition = new Vector2(0, -20 - y);
    }
}

/// <summary>The manager scene's session controls stay hidden while the QR scene is open; those it hid come back.</summary>
public sealed class ManagerHudHider : Component
{
    public string[] Names = { "SessionHud", "LoginButton" };
    readonly List<SceneObject> hidden = new();

    protected override void Awake()
    {
        foreach (var name in Names)
            if (SceneObject.Find(name) is { } o)
            {
                o.SetActive(false);
                hidden.Add(o);
            }
    }

    protected override void OnDestroy()
    {
        foreach (var o in hidden) if (!o.IsDestroyed) o.SetActive(true);
    }
}
