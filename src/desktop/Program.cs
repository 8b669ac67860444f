/*
 * Starts the program, picks a windowed or headless run and returns the process exit code. Main
 * sets up the native libraries, parses the options and opens the log before either run begins.
 * Both runs follow the same order: set the URL opener, create the host, let DesktopWiring attach
 * the backends to its engine, start the app, then run the frame loop. The exit code travels back
 * through a static property that the UI's callback can set.
 */
using VellumarAR.App;
using VellumarAR.Platform;

namespace VellumarAR.Desktop;

public static class Program
{
    public static int Main(string[] args)
    {
        NativeMemory.Configure();
        NativeMemory.StopOpenCvPolling();
        HostOptions options;
        try { options = HostOptions.Parse(args); }
        catch (ArgumentException e)
        {
            Console.Error.WriteLine(e.Message);
            // Help also arrives as an exception, so its text is told apart here: 0 for help, 2 for
            // bad arguments.
            return e.Message == HostOptions.Usage ? 0 : 2;
        }

        if (options.LogFile != null) Log.OpenFile(options.LogFile);
        try
        {
            AppBootstrap.Configure(options.ForApp());
            return options.Headless ? RunHeadless(options) : RunWindow(options);
        }
        catch (Exception e)
        {
            Log.Error("The app stopped: " + e);
            return 1;
        }
        finally
        {
            // The run methods dispose their host before control gets here, so whatever is logged
            // during that still reaches the file.
            Log.CloseFile();
        }
    }

    static int RunHeadless(HostOptions options)
    {
        UrlOpener.Current = new RecordingUrlOpener();
        using var host = new HeadlessHost(options.FixedStep) { ScreenWidth = options.Width, ScreenHeight = options.Height };
        DesktopWiring.Install(host.Engine, options, window: false, headless: host);
        AppBootstrap.Start(host.Engine);
        if (options.Screenshots.Count > 0) Log.Warning("--screenshot needs a window; ignored in a headless run");
        host.Run(options.QuitAfter);
        // Read once the loop has ended but before the host is disposed; a code set during disposal
        // would come too late.
        return DesktopWiring.ExitCode;
    }

    static int RunWindow(HostOptions options)
    {
        if (string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")) && string.IsNullOrEmpty(Environment.GetEnvironmentVariable("WAYLAND_DISPLAY")))
        {
            Console.Error.WriteLine("No display: set DISPLAY (or run with --headless).");
            return 1;
        }
        // "--opener" with no program after it reads as "true": keep the default then.
        UrlOpener.Current = options.Extra.TryGetValue("opener", out var opener) && opener != "true" ? new XdgUrlOpener(opener) : new XdgUrlOpener();
        ArtWarmUp.Start();
        // Has to precede the host, because the variable only helps if it is set before the GL
        // driver reads it.
        NativeMemory.LimitSoftwareGlThreads();
        using var host = new DesktopHost(options);
        DesktopWiring.Install(host.Engine, options, window: true, host);
        AppBootstrap.Start(host.Engine);
        host.Run(options.QuitAfter);
        return DesktopWiring.ExitCode;
    }
}

/// <summary>Real backends behind the platform seams; the UI, AR and media work plug in here.</summary>
static class DesktopWiring
{
    /// <summary>
    /// Stays 0 unless the callback handed to DesktopUi sets it.
    /// </summary>
    public static int ExitCode { get; set; }

    public static void Install(Engine engine, HostOptions options, bool window, DesktopHost? host = null, HeadlessHost? headless = null)
    {
        // Headless runs keep the simulated player; the window plays real video and sound.
        if (window) VellumarAR.Desktop.Media.MediaBackends.Install(sound: !options.Extra.ContainsKey("mute"));
        Rendering.DesktopUi.Install(engine, options, host, headless, code => ExitCode = code);
        Ar.ArWiring.Install(engine, options, window);
        // Behind an opaque panel nothing moves by itself: an idle window need not redraw at full rate.
        if (host != null) host.MayIdle = () => Rendering.DesktopUi.Renderer?.ScreenCovered ?? false;
        // The engine's FrameEnded event keeps the object alive, so no reference is held. Without a
        // window there is no pacing to report, and FrameStats then assumes 60 frames a second.
        if (options.Extra.ContainsKey("frame-stats")) _ = new FrameStats(engine, pacedFrameRate: host == null ? null : () => host.PacedFrameRate);
        // Needs both installs above to have run, since they provide the script and the AR engine.
        if (Rendering.DesktopUi.Script is { } script && Ar.ArWiring.Engine is { } ar)
            script.CameraPathHandler = request => Ar.ArWiring.FollowPath(ar, request);
        Capture.CaptureWiring.Install(engine, options, window);
    }
}
