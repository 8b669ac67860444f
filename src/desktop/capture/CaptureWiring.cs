/*
 * Connects the desktop's capture services to the static slots they are reached through. The
 * gallery is set in any case and the camera when there is an AR engine; the screen reader and the
 * recorder need a window. The recorder gets functions for the framebuffer's size and pixels, so
 * both are read afresh at each use.
 */
using Rl = Raylib_cs;
using VellumarAR.App;
using VellumarAR.Platform;

namespace VellumarAR.Desktop.Capture;

/// <summary>The gallery folder, the window's screen reader and recorder, and the camera for the QR scene.</summary>
public static class CaptureWiring
{
    public static FfmpegScreenRecorder? Recorder { get; private set; }

    public static void Install(Engine engine, HostOptions options, bool window)
    {
        var gallery = FolderGallery.ForUser(options.DataDir);
        Platform.Gallery.Current = gallery;
        Log.Debug($"Gallery: pictures in {gallery.PicturesRoot}, videos in {gallery.VideosRoot}");
        if (Ar.ArWiring.Engine is { } ar) DeviceCamera.Current = new VellumarAR.Tracking.Runtime.EngineDeviceCamera(ar);
        if (!window) return;

        ScreenCapture.Reader = new GlScreenReader();
        var ffmpeg = options.Extra.TryGetValue("ffmpeg", out var path) ? path : "ffmpeg";
        var recorder = new FfmpegScreenRecorder(engine, ffmpeg,
            () => (Rl.Raylib.GetRenderWidth(), Rl.Raylib.GetRenderHeight()),
            (w, h, buffer) => Gl.ReadRgba(0, 0, w, h, buffer))
        { Album = string.IsNullOrEmpty(AppBootstrap.Installation.Folder) ? SaveInGallery.DefaultAlbum : AppBootstrap.Installation.Folder };
        Recorder = recorder;
        ScreenRecorder.Current = recorder;
        // Dispose comes first because it may finish a running recording and move it into the
        // gallery; the slots are cleared once that is done.
        Application.Quitting += () =>
        {
            recorder.Dispose();
            ScreenRecorder.Current = null;
            ScreenCapture.Reader = null;
            Recorder = null;
        };
    }
}
