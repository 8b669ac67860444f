using VellumarAR.Platform;

namespace VellumarAR.Desktop.Media;

/// <summary>Wires the real media backends into the platform's seams; the desktop host calls it once.</summary>
public static class MediaBackends
{
    /// <param name="sound">False keeps every sound silent (video included), e.g. for scripted runs.</param>
    public static void Install(bool sound = true)
    {
        if (!sound) VlcRuntime.AudioOutput = "none";
        VideoPlayer.BackendFactory = static () => new VlcVideoBackend();
        // libVLC loads its plugins once, which takes a good part of a second: do it now, off the frame loop,
        // so the first video found does not stall a frame for it.
        _ = Task.Run(static () =>
        {
            try { _ = VlcRuntime.Instance; }
            catch (InvalidOperationException e) { Log.Debug("Video: libVLC not warmed up: " + e.Message); }
        });
        if (sound) AudioBackend.Current = new RaylibAudioBackend();
        Application.Quitting += Uninstall;
    }

    /// <summary>Closes the audio device and returns the seams to their headless defaults.</summary>
    public static void Uninstall()
    {
        Application.Quitting -= Uninstall;
        var audio = AudioBackend.Current;
        AudioBackend.Current = new HeadlessAudioBackend();
        audio.Dispose();
        VideoPlayer.BackendFactory = VideoPlayer.DefaultFactory;
    }
}
