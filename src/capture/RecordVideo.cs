/*
 * Drives the platform's screen recorder from a toggle and turns its reports into state and
 * on-screen messages. Enabling subscribes to the recorder, Start then asks whether it can record
 * and prepares it, and ToggleRecording starts or stops it. Results come back through the two Did
 * handlers: the first marks setup as done, the second follows the recording and saves the file
 * once it is available. The stop request and the later reports share one flag, which decides how a
 * failure is worded.
 */
using System.Collections;
using VellumarAR.Platform;

namespace VellumarAR.App;

/// <summary>
/// Screen recording on a toggle: checks at start whether the device records, starts and stops the
/// recorder, follows its reports and, once a finished recording is available, saves it to the gallery.
/// </summary>
public sealed class RecordVideo : Component
{
    public const string NotAvailable = "Video recording non disponibile su questo dispositivo";
    public const string NotInitialised = "Non abbastanza memoria sul dispositivo per questa operazione";
    public const string VideoSaved = "Video salvato";
    public const string RecordingError = "È stato riscontrato un errore durante la registrazione";

    public SceneObject? Message;
    public bool m_hasRecorder;
    public bool m_isRecorderInitialized;
    public float Timelapse = 5;

    IScreenRecorder? recorder;
    /// <summary>
    /// True from a stop request until a Failed or Available report or the next start. The Stopped
    /// report leaves it set, because saving can still fail after that.
    /// </summary>
    bool stopping;

    /// <summary>A recording runs (from the Started report to the stop or a failure).</summary>
    public bool IsRecording { get; private set; }
    /// <summary>Set by a Failed report; the toggle that shows the state clears it.</summary>
    public bool Failed { get; set; }

    protected override void OnEnable()
    {
        recorder = ScreenRecorder.Current;
        if (recorder == null) return;
        // Subscribed here and not in Start, so the handlers are in place before Prepare is called
        // and its setup report is not missed.
        recorder.SetupFinished += DidInitialise;
        recorder.StateChanged += DidRecordingStateChange;
    }

    protected override void OnDisable()
    {
        if (recorder == null) return;
        recorder.SetupFinished -= DidInitialise;
        recorder.StateChanged -= DidRecordingStateChange;
    }

    protected override void Start()
    {
        // With no recorder, or one that cannot record, m_hasRecorder stays false and each toggle
        // ends at the NotAvailable message.
        if (recorder != null && recorder.CanRecord())
        {
            m_hasRecorder = true;
            Log.Debug("Screen recording is available");
            recorder.Prepare();
        }
        else
        {
            m_hasRecorder = false;
            Log.Debug("Screen recording is not available");
        }
    }

    public void ToggleRecording(bool record)
    {
        Log.Debug("Toggle recording " + (record ? "True" : "False"));
        try
        {
            if (!m_hasRecorder || recorder == null)
            {
                ShowMessage(NotAvailable);
                return;
            }
            if (!m_isRecorderInitialized) ShowMessage(NotInitialised);
            if (record)
            {
                stopping = false;
                recorder.UseMicrophone(true);
                recorder.StartRecording();
            }
            else
            {
                // Set before StopRecording, so a failure reported during that call already counts
                // as a failed save.
                stopping = true;
                // Cleared at the request, without waiting for the Stopped report.
                IsRecording = false;
                recorder.StopRecording();
                ShowMessage(VideoSaved);
            }
        }
        catch (Exception e)
        {
            Log.Error($"RecordVideo : ToggleRecording\n{e.Message}\n{e}");
            ShowMessage(RecordingError);
            ErrorManager.Instance?.Send(new ErrorMessage { Source = nameof(RecordVideo) + " : " + nameof(ToggleRecording), Message = e.Message, Stacktrace = "" });
        }
    }

    public void ShowMessage(string msg)
    {
        if (Message == null) return;
        StartRoutine(SetMessage(msg, false));
    }

    /// <summary>
    /// With disable false, the value ShowMessage passes, the panel hides after Timelapse seconds, 5
    /// by default; true would leave it open. The caller has already checked that Message is not
    /// null.
    /// </summary>
    IEnumerator SetMessage(string s, bool disable)
    {
        if (!Message!.ActiveSelf) Message.SetActive(true);
        // The true argument includes inactive children, so a label that is switched off still gets
        // its text.
        var label = Message.GetComponentInChildren<Text>(true);
        if (label != null) label.Content = s;
        yield return new WaitSeconds(Timelapse);
        if (!disable) Message.SetActive(false);
    }

    internal void DidInitialise(RecorderSetupResult state, string message)
    {
        Log.Debug($"Recorder initialisation: {state} {message}");
        switch (state)
        {
            case RecorderSetupResult.Success: m_isRecorderInitialized = true; break;
            case RecorderSetupResult.Failed: Log.Error("The screen recorder did not initialise: " + message); break;
            default: Log.Debug("Unknown State"); break;
        }
    }

    internal void DidRecordingStateChange(RecordingState state, string message)
    {
        Log.Debug($"Recording state: {state} {message}");
        switch (state)
        {
            case RecordingState.Started:
                IsRecording = true;
                Log.Debug("Recording started");
                break;
            case RecordingState.Stopped:
                IsRecording = false;
                Log.Debug("Recording stopped");
                break;
            case RecordingState.Failed:
                Log.Error("Recording failed: " + message);
                IsRecording = false;
                // Stays set until outside code clears it; a later Started report does not.
                Failed = true;
                // "Video salvato" has been shown at the stop: the user must learn that nothing was saved.
                ShowMessage(stopping ? SaveInGallery.SaveFailed : RecordingError);
                stopping = false;
                break;
            case RecordingState.Available:
                stopping = false;
                if (recorder != null && recorder.HasFinishedRecording())
                {
                    // A null error means the save worked. Nothing is shown then, as the stop has
                    // already announced the saved video; only an error replaces that message.
                    recorder.SaveToGallery(error =>
                    {
                        Log.Debug("Saved preview to gallery with error : " + (error ?? "null"));
                        if (error != null) ShowMessage(SaveInGallery.SaveFailed);
                    });
                }
                else Log.Error("The recorded file is not available yet: wait for the Available state before saving it");
                break;
            default:
                Log.Debug("Unknown State");
                break;
        }
    }
}
