using VellumarAR.Platform;

namespace VellumarAR.Tracking.Runtime;

/// <summary>
/// The AR engine's camera as a plain picture source, for readers that want the camera without tracking
/// (the QR scene). It shares the engine's camera: one device cannot be opened twice.
/// </summary>
public sealed class EngineDeviceCamera(OpenCvArEngine engine) : IDeviceCamera
{
    CameraPicture? last;

    public bool IsPlaying { get; private set; }

    public void Play()
    {
        IsPlaying = true;
        engine.PictureWanted = true;
    }

    public void Stop()
    {
        IsPlaying = false;
        engine.PictureWanted = false;
    }

    public CameraPicture? Latest
    {
        get
        {
            if (!IsPlaying) return null;
            var f = engine.Core.Latest;
            if (f == null) return null;
            if (last == null || last.Index != f.Index) last = new CameraPicture(f.Index, f.Width, f.Height, f.Rgba);
            return last;
        }
    }
}
