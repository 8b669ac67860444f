namespace VellumarAR.Platform;

/// <summary>
/// The QR kit's decode controller: takes the device camera's pictures, decodes them on a background
/// thread and raises <see cref="ScanFinished"/> on the main thread with the text of the first code
/// found. After that it decodes nothing until <see cref="Reset"/>. With <see cref="Preview"/> set, the
/// camera picture is shown on that renderer.
/// </summary>
public sealed class QrDecodeController : Component
{
    readonly BarcodeDecoder decoder = new(qrOnly: true, tryHarder: true);
    Texture2D? picture;
    long lastIndex = -1;
    long shownIndex = -1;
    volatile bool busy;
    volatile string? decoded;
    bool finished;

    /// <summary>The camera; the installed device camera when none is given.</summary>
    public IDeviceCamera? Source;
    public Renderer? Preview;

    public event Action<string>? ScanFinished;

    /// <summary>A code was found and decoding waits for <see cref="Reset"/>.</summary>
    public bool IsFinished => finished;

    /// <summary>The camera picture as a texture (null before the first picture).</summary>
    public Texture2D? CameraTexture => picture;

    protected internal override void OnEnable()
    {
        Source ??= DeviceCamera.Current;
        if (Source == null) Log.Warning("QR decode controller: no device camera");
        Source?.Play();
    }

    protected internal override void OnDisable() => Source?.Stop();

    public void Reset()
    {
        finished = false;
        decoded = null;
    }

    protected internal override void Update()
    {
        var frame = Source?.Latest;
        if (frame != null && frame.Index != shownIndex) Show(frame);

        var text = decoded;
        if (text != null)
        {
            decoded = null;
            if (!finished)
            {
                finished = true;
                try { ScanFinished?.Invoke(text); }
                catch (Exception e) { Log.Error($"QR scan listener failed: {e.Message}\n{e}"); }
            }
        }

        if (finished || busy || frame == null || frame.Index == lastIndex) return;
        lastIndex = frame.Index;
        busy = true;
        // The picture's pixel array is never written again, so the worker reads it without a copy.
        Task.Run(() =>
        {
            try
            {
                var found = decoder.Decode(frame.Rgba, frame.Width, frame.Height, ArPixelFormat.Rgba8888);
                if (!string.IsNullOrEmpty(found)) decoded = found;
            }
            catch (Exception e) { Log.Error($"QR decoding failed: {e.Message}\n{e}"); }
            finally { busy = false; }
        });
    }

    void Show(CameraPicture frame)
    {
        shownIndex = frame.Index;
        if (Preview == null) return;
        picture ??= new Texture2D(frame.Width, frame.Height) { Name = "QRCameraPicture" };
        picture.SetPixels(frame.Width, frame.Height, frame.Rgba);
        var material = Preview.SharedMaterial;
        if (material != null && material.MainTexture != picture) material.MainTexture = picture;
    }
}
