namespace VellumarAR.Platform;

/// <summary>A scripted camera path: a file of poses, or the poses inline as JSON.</summary>
public sealed record CameraPathRequest(string? Path, string? InlineJson);

/// <summary>Points where the synthetic-input runner hands work to other parts (the simulated camera follows paths).</summary>
public static class ScriptHooks
{
    /// <summary>Raised by a script's camera step; the camera source that can follow a path subscribes.</summary>
    public static event Action<CameraPathRequest>? CameraPathRequested;

    public static bool HasCameraPathHandler => CameraPathRequested != null;

    /// <summary>False when nobody follows camera paths.</summary>
    public static bool RequestCameraPath(CameraPathRequest request)
    {
        var h = CameraPathRequested;
        if (h == null) return false;
        h(request);
        return true;
    }

    public static void Reset() => CameraPathRequested = null;
}
