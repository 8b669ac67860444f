using VellumarAR.Platform;

namespace VellumarAR.App;

/// <summary>Starts and stops the AR trackers; called every frame of a running session, so starting is idempotent.</summary>
public sealed class ArSession : Component
{
    public void StartAR()
    {
        try
        {
            var manager = ArEngine.Current?.TrackerManager;
            if (manager == null) return;
            manager.GetPositionalDeviceTracker()?.Start();
            manager.GetObjectTracker()?.Start();
        }
        catch (Exception e)
        {
            Log.Error("AR engine not started: " + e.Message);
            Log.Debug(e.ToString());
        }
    }

    public void StopAR()
    {
        try
        {
            var manager = ArEngine.Current?.TrackerManager;
            if (manager == null) return;
            manager.GetPositionalDeviceTracker()?.Stop();
            manager.GetObjectTracker()?.Stop();
        }
        catch (Exception e)
        {
            Log.Error("AR engine not stopped: " + e.Message);
            Log.Debug(e.ToString());
        }
    }

    /// <summary>True when the camera device exists and its camera is active.</summary>
    public bool CheckCamera() => ArEngine.Current?.CameraDevice is { IsActive: true };
}
