using VellumarAR.Platform;

namespace VellumarAR.App;

/// <summary>Keeps the AR camera in continuous autofocus: applied once when wanted and the camera device exists.</summary>
public sealed class Autofocus : Component
{
    public bool IsChanged;
    public bool isEnabled;

    public bool IsEnabled
    {
        get => isEnabled;
        set { isEnabled = value; IsChanged = true; }
    }

    protected override void Update()
    {
        if (!isEnabled || !IsChanged) return;
        var device = ArEngine.Current?.CameraDevice;
        if (device == null) return;
        device.SetFocusMode(FocusMode.ContinuousAuto);
        IsChanged = false;
    }
}
