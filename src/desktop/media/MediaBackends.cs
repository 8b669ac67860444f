using VellumarAR.Platform;

namespace VellumarAR.Desktop.Media;

/// <summary>Wires the real media backends into the platform's seams; the desktop host calls it once.</summary>
public static class MediaBackends
{
    /// <param name="sound">False keeps every sound silent (video included), e.g. for scripted runs.</param>
    public static void Install(bool sound = true)
    {
        if (!sound) VlcRuntime.AudioOutput = "none";
        installed = true;
        VideoPlayer.BackendFactory = static () => Interlocked.Exchange(ref spare, null) is { } ready ? MakeSpareLater(ready) : new VlcVideoBackend();
        // libVLC loads its plugins once, which takes a good part of a second: do it now, off the frame loop,
        // so the first video found does not stall a frame for it; then a player is made ready the same way.
        _ = Task.Run(static () =>
        {
            try { _ = VlcRuntime.Instance; }
            catch (InvalidOperationException e) { Log.Debug("Video: libVLC not warmed up: " + e.Message); return; }
            MakeSpare();
        });
        if (sound) AudioBackend.Current = new RaylibAudioBackend();
        Application.Quitting += Uninstall;
    }

    static volatile bool installed;
    // A player made ahead on a worker: making one on the frame that finds a video marker stalled it.
    static VlcVideoBackend? spare;

    static VlcVideoBackend MakeSpareLater(VlcVideoBackend taken)
    {
        _ = Task.Run(MakeSpare);
        return taken;
    }

    static void MakeSpare()
    {
        if (!installed || Volatile.Read(ref spare) != null) return;
        try
        {
            var made = new VlcVideoBackend();
            if (!installed || Interlocked.CompareExchange(ref spare, made, null) != null) made.Dispose();
        }
        catch (Exception e)
        {
            Log.Debug("Video: no player made ahead: " + e);
        }
    }

    /// <summary>Closes the audio device and returns the seams to their headless defaults.</summary>
    public static void Uninstall()
    {
        Application.Quitting -= Uninstall;
        installed = false;
        Interlocked.Exchange(ref spare, null)?.Dispose();
        var audio = AudioBackend.Current;
        AudioBackend.Current = new HeadlessAudioBackend();
        audio.Dispose();
        VideoPlayer.BackendFactory = VideoPlayer.DefaultFactory;
    }
}
