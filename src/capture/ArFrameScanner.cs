using System.Collections;
using VellumarAR.Platform;

namespace VellumarAR.App;

/// <summary>
/// Reads QR codes in the AR engine's own grey camera frames while the AR session runs, for applications
/// with the QR switch on, and opens their addresses.
/// </summary>
public sealed class ArFrameScanner : Component
{
    public bool confActivated;
    public bool cameraInitialized;
    public bool activing = true;
    public BarcodeDecoder? barCodeReader;
    /// <summary>After an address is opened, seconds before the frames are read again.</summary>
    public float pauseSeconds = 3;

    bool settingUp;
    double resumeAt;

    protected override void Start() => barCodeReader = new BarcodeDecoder();

    protected override void Update()
    {
        if (!confActivated)
        {
            var c = ConfigurationManager.Instance?.configuration;
            if (c == null || !c.QRCode) return;
            confActivated = true;
        }
        if (ArEngine.IsStarted && !cameraInitialized && !settingUp)
        {
            settingUp = true;
            StartRoutine(SetUpCamera());
        }
        if (!cameraInitialized) return;

        // A code that stays in view would otherwise open its address again on every frame.
        if (!activing)
        {
            if (Time.NowAsDouble < resumeAt) return;
            activing = true;
        }
        try
        {
            var image = ArEngine.Current?.CameraDevice?.GetCameraImage(ArPixelFormat.Grayscale);
            if (image == null) return;
            var text = (barCodeReader ??= new BarcodeDecoder()).Decode(image.Pixels, image.BufferWidth, image.BufferHeight, ArPixelFormat.Grayscale);
            if (text == null) return;
            UrlOpener.Current.Open(text);
            activing = false;
            resumeAt = Time.NowAsDouble + pauseSeconds;
        }
        catch (Exception e)
        {
            Log.Error(e.Message + "\n" + e);
        }
    }

    IEnumerator SetUpCamera()
    {
        yield return new WaitSeconds(1.25f);
        try
        {
            var device = ArEngine.Current?.CameraDevice;
            bool set = device != null && device.SetFrameFormat(ArPixelFormat.Grayscale, true);
            Log.Debug("FormatSet : " + (set ? "True" : "False"));
        }
        catch (Exception e)
        {
            Log.Error(e.Message + "\n" + e);
        }
        cameraInitialized = true;
    }
}
