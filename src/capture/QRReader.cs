/*
 * Tries every frame until the scene holds both the background plane and an AR camera, then
 * attaches the fitting component to the plane; separately, logs the texts the controller reports.
 */
using VellumarAR.Platform;

namespace VellumarAR.App;

/// <summary>Fits the QR scene's camera picture to the view and logs what the kit reads.</summary>
public sealed class QRReader : Component
{
    public QrDecodeController? e_qrController;
    public bool activeScan;
    public bool assignCamera;

    protected override void Start()
    {
        // activeScan is read here alone: turning it on after Start subscribes nothing.
        if (e_qrController != null && activeScan) e_qrController.ScanFinished += text => Log.Debug("QR letto: " + text);
    }

    protected override void Update()
    {
        // Latch set once the component is attached; without it Update would add another to the
        // plane every frame.
        if (assignCamera) return;
        var plane = SceneObject.Find("BackgroundPlane");
        var camera = SceneObject.Find("ARCamera")?.GetComponent<Camera>();
        if (plane == null || camera == null) return;
        var fit = plane.AddComponent<FitPlaneToCamera>();
        fit.TargetCamera = camera;
        assignCamera = true;
    }
}
