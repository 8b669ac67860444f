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
    /// <summary>Seconds a code must be out of view before its address is opened again.</summary>
    public float forgetSeconds = 3;
    /// <summary>Seconds between two decodes: a code held up to the camera is read well within that, and
    /// decoding every camera frame cost a good part of a core.</summary>
    public float scanInterval = 0.2f;

    bool settingUp;
    string? lastOpened;
    byte[]? lastPixels;
    double lastSeen;
    double lastScan = double.NegativeInfinity;
    volatile bool decoding;
    volatile string? decoded;

    /// <summary>A frame is being decoded on the worker.</summary>
    internal bool IsDecoding => decoding;

    // QR codes only: the other symbologies carry product numbers, not addresses, and searching for them
    // too costs about three times as long.
    protected override void Start() => barCodeReader = new BarcodeDecoder(qrOnly: true);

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

        var now = Time.NowAsDouble;
        if (!activing && now - lastSeen > forgetSeconds) activing = true;
        var text = decoded;
        if (text != null)
        {
            decoded = null;
            Found(text, now);
        }
        if (decoding || now - lastScan < scanInterval) return;
        try
        {
            var image = ArEngine.Current?.CameraDevice?.GetCameraImage(ArPixelFormat.Grayscale);
            // The camera runs slower than the window: a frame already read holds nothing new.
            if (image == null || ReferenceEquals(image.Pixels, lastPixels)) return;
            lastPixels = image.Pixels;
            lastScan = now;
            var reader = barCodeReader ??= new BarcodeDecoder(qrOnly: true);
            decoding = true;
            // Decoding takes several milliseconds a frame: a worker does it, the frame loop only opens.
            // The grey buffer is the engine's own for that frame and is never written again.
            Task.Run(() =>
            {
                try { decoded = reader.Decode(image.Pixels, image.BufferWidth, image.BufferHeight, ArPixelFormat.Grayscale) ?? decoded; }
                catch (Exception e) { Log.Error(e.Message + "\n" + e); }
                finally { decoding = false; }
            });
        }
        catch (Exception e)
        {
            Log.Error(e.Message + "\n" + e);
        }
    }

    void Found(string text, double now)
    {
        // A code that stays in view would otherwise open its address again on every frame.
        if (!activing && text == lastOpened)
        {
            lastSeen = now;
            return;
        }
        UrlOpener.Current.Open(text);
        activing = false;
        lastOpened = text;
        lastSeen = now;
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
