using OpenCvSharp;

namespace VellumarAR.Tracking;

/// <summary>A camera picture stream. Read is called from one thread (the engine's capture loop).</summary>
public interface ICameraSource : IDisposable
{
    string Description { get; }
    CameraIntrinsics Intrinsics { get; }
    /// <summary>Frames per second the source delivers (the capture loop paces itself on it).</summary>
    double FrameRate { get; }
    /// <summary>The next picture, or null when none is available right now.</summary>
    CameraFrame? Read();
}

/// <summary>Raised when a camera source cannot open; the message says what to do instead.</summary>
public sealed class CameraUnavailableException(string message) : Exception(message);

public static class CameraSources
{
    /// <summary>Assumed horizontal field of view for real cameras whose calibration we do not know.</summary>
    public const double DefaultHorizontalFov = 60; // typical laptop webcam

    /// <summary>
    /// Opens "webcam:N", "file:PATH", "image:PATH" or "sim" (optionally "sim:path=FILE").
    /// </summary>
    public static ICameraSource Open(string source, SimulatedDeskOptions? sim = null)
    {
        var colon = source.IndexOf(':');
        var kind = colon < 0 ? source : source[..colon];
        var arg = colon < 0 ? "" : source[(colon + 1)..];
        switch (kind)
        {
            case "webcam":
                if (!int.TryParse(arg.Length == 0 ? "0" : arg, out var index) || index < 0)
                    throw new CameraUnavailableException($"camera '{source}': webcam index must be a number, as in webcam:0");
                return new WebcamSource(index);
            case "file":
                return new VideoFileSource(arg);
            case "image":
                return new StillImageSource(arg);
            case "sim":
                var options = sim ?? new SimulatedDeskOptions();
                if (arg.StartsWith("path=", StringComparison.Ordinal))
                    options = options with { Path = CameraPath.Load(arg["path=".Length..]) };
                return new SimulatedDesk(options);
            default:
                throw new CameraUnavailableException($"camera '{source}' is not one of sim, webcam:N, file:PATH, image:PATH");
        }
    }
}

sealed class WebcamSource : ICameraSource
{
    readonly VideoCapture capture;
    readonly System.Diagnostics.Stopwatch clock = System.Diagnostics.Stopwatch.StartNew();
    long index;

    public WebcamSource(int device)
    {
        // V4L2 directly: the generic back-end probes several APIs and is slower to fail without a device.
        capture = new VideoCapture();
        if (!File.Exists($"/dev/video{device}") || !capture.Open(device, VideoCaptureAPIs.V4L2) || !capture.IsOpened())
        {
            capture.Dispose();
            throw new CameraUnavailableException($"webcam {device} did not open (no device /dev/video{device} or it is busy); use --camera sim to see the simulated desk");
        }
        var w = (int)capture.Get(VideoCaptureProperties.FrameWidth);
        var h = (int)capture.Get(VideoCaptureProperties.FrameHeight);
        var fps = capture.Get(VideoCaptureProperties.Fps);
        Intrinsics = CameraIntrinsics.FromFov(w > 0 ? w : 640, h > 0 ? h : 480, CameraSources.DefaultHorizontalFov);
        FrameRate = fps is > 1 and < 240 ? fps : 30;
        Description = $"webcam:{device} {Intrinsics.Width}x{Intrinsics.Height}";
    }

    public string Description { get; }
    public CameraIntrinsics Intrinsics { get; private set; }
    public double FrameRate { get; }

    public CameraFrame? Read()
    {
        var bgr = new Mat();
        if (!capture.Read(bgr) || bgr.Empty()) { bgr.Dispose(); return null; }
        if (bgr.Width != Intrinsics.Width || bgr.Height != Intrinsics.Height) Intrinsics = Intrinsics.Resized(bgr.Width, bgr.Height);
        return new CameraFrame(index++, clock.Elapsed.TotalSeconds, bgr, Intrinsics);
    }

    public void Dispose() => capture.Dispose();
}

/// <summary>A video file played in a loop, paced by the file's own frame rate.</summary>
sealed class VideoFileSource : ICameraSource
{
    readonly VideoCapture capture;
    readonly string path;
    long index;

    public VideoFileSource(string path)
    {
        this.path = path;
        if (!File.Exists(path)) throw new CameraUnavailableException($"video file '{path}' does not exist");
        capture = new VideoCapture(path);
        if (!capture.IsOpened())
        {
            capture.Dispose();
            throw new CameraUnavailableException($"video file '{path}' could not be opened");
        }
        var w = (int)capture.Get(VideoCaptureProperties.FrameWidth);
        var h = (int)capture.Get(VideoCaptureProperties.FrameHeight);
        var fps = capture.Get(VideoCaptureProperties.Fps);
        FrameRate = fps is > 1 and < 240 ? fps : 30;
        Intrinsics = CameraIntrinsics.FromFov(Math.Max(w, 1), Math.Max(h, 1), CameraSources.DefaultHorizontalFov);
        Description = $"file:{path}";
    }

    public string Description { get; }
    public CameraIntrinsics Intrinsics { get; private set; }
    public double FrameRate { get; }

    public CameraFrame? Read()
    {
        var bgr = new Mat();
        if (!capture.Read(bgr) || bgr.Empty())
        {
            // End of file: start again from the first frame.
            capture.Set(VideoCaptureProperties.PosFrames, 0);
            if (!capture.Read(bgr) || bgr.Empty()) { bgr.Dispose(); return null; }
        }
        if (bgr.Width != Intrinsics.Width || bgr.Height != Intrinsics.Height) Intrinsics = Intrinsics.Resized(bgr.Width, bgr.Height);
        var i = index++;
        return new CameraFrame(i, i / FrameRate, bgr, Intrinsics);
    }

    public void Dispose() => capture.Dispose();

    public override string ToString() => path;
}

/// <summary>The same still picture every frame.</summary>
sealed class StillImageSource : ICameraSource
{
    readonly Mat image;
    long index;

    public StillImageSource(string path)
    {
        if (!File.Exists(path)) throw new CameraUnavailableException($"image '{path}' does not exist");
        image = Cv2.ImRead(path, ImreadModes.Color);
        if (image.Empty())
        {
            image.Dispose();
            throw new CameraUnavailableException($"image '{path}' could not be decoded");
        }
        Intrinsics = CameraIntrinsics.FromFov(image.Width, image.Height, CameraSources.DefaultHorizontalFov);
        Description = $"image:{path}";
    }

    public string Description { get; }
    public CameraIntrinsics Intrinsics { get; }
    public double FrameRate => 30;

    public CameraFrame? Read()
    {
        var i = index++;
        return new CameraFrame(i, i / FrameRate, image.Clone(), Intrinsics);
    }

    public void Dispose() => image.Dispose();
}
