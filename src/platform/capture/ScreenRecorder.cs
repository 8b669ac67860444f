namespace VellumarAR.Platform;

public enum RecorderSetupResult { Success = 0, Failed = 1 }

public enum RecordingState { Started = 0, Stopped = 1, Failed = 2, Available = 3 }

/// <summary>
/// Records what the window shows. Reports are raised on the main thread. A finished recording is kept
/// as a preview until it is saved to the gallery.
/// </summary>
public interface IScreenRecorder
{
    bool CanRecord();
    /// <summary>Prepares the recorder; <see cref="SetupFinished"/> reports the outcome.</summary>
    void Prepare();
    void UseMicrophone(bool enable);
    void StartRecording();
    /// <summary>Stops at once; the file is finished in the background, then Available (or Failed) is reported.</summary>
    void StopRecording();
    bool HasFinishedRecording();
    /// <summary>Saves the last finished recording to the gallery; the callback gets an error text, or null.</summary>
    void SaveToGallery(Action<string?> done);

    event Action<RecorderSetupResult, string>? SetupFinished;
    event Action<RecordingState, string>? StateChanged;
}

/// <summary>Where the app finds the screen recorder; none on devices (and runs) without one.</summary>
public static class ScreenRecorder
{
    static readonly RunLocal<IScreenRecorder> current = new();

    public static IScreenRecorder? Current { get => current.Value; set => current.Value = value; }
}
