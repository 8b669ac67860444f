namespace VellumarAR.Platform;

/// <summary>One picture of the device camera: RGBA32, top row first. The pixel array is never written again.</summary>
public sealed record CameraPicture(long Index, int Width, int Height, byte[] Rgba);

/// <summary>The device camera as a plain picture source (no tracking).</summary>
public interface IDeviceCamera
{
    bool IsPlaying { get; }
    void Play();
    void Stop();
    /// <summary>The newest picture, or null before the first one.</summary>
    CameraPicture? Latest { get; }
}

public static class DeviceCamera
{
    static readonly RunLocal<IDeviceCamera> current = new();

    public static IDeviceCamera? Current { get => current.Value; set => current.Value = value; }
}
