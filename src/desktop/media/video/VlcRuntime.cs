using System.Reflection;
using System.Runtime.InteropServices;
using LibVLCSharp.Shared;
using VellumarAR.Platform;

namespace VellumarAR.Desktop.Media;

/// <summary>
/// The one libVLC instance of the process (creating it loads the plugin list, the slow part of start-up).
/// </summary>
public static class VlcRuntime
{
    static readonly object gate = new();
    static LibVLC? instance;
    static string? failure;

    /// <summary>
    /// Audio output: null picks the default when a sound server or device is present and the silent
    /// output otherwise; "none" disables sound entirely. Read when the instance is first made.
    /// </summary>
    public static string? AudioOutput { get; set; }

    /// <summary>The audio output chosen for the instance ("default" when libVLC picks).</summary>
    public static string ChosenAudioOutput { get; private set; } = "";

    public static LibVLC Instance
    {
        get
        {
            lock (gate)
            {
                if (instance != null) return instance;
                if (failure != null) throw new InvalidOperationException(failure);
                try
                {
                    instance = Create();
                    return instance;
                }
                catch (Exception e)
                {
                    failure = "libVLC is not available: " + e.Message;
                    Log.Error("Video: " + failure);
                    throw new InvalidOperationException(failure, e);
                }
            }
        }
    }

    static LibVLC Create()
    {
        InstallResolver();
        Core.Initialize();
        var options = new List<string>
        {
            "--no-video-title-show", "--no-osd", "--no-snapshot-preview", "--no-stats",
            "--no-sub-autodetect-file", "--no-spu", "--no-lua", "--no-xlib", "--quiet",
        };
        var aout = AudioOutput;
        if (aout == null) aout = SoundDevicePresent() ? "" : "adummy";
        if (aout == "none") options.Add("--no-audio");
        else if (aout.Length > 0) options.Add("--aout=" + aout);
        ChosenAudioOutput = aout.Length == 0 ? "default" : aout;
        var vlc = new LibVLC(options.ToArray());
        Log.Debug($"Video: libVLC {vlc.Version} ready, audio output {ChosenAudioOutput}");
        return vlc;
    }

    /// <summary>A sound server socket or an ALSA playback device; without one libVLC's outputs fail or stall.</summary>
    public static bool SoundDevicePresent()
    {
        if (!string.IsNullOrEmpty(Environment.GetEnvironmentVariable("PULSE_SERVER"))) return true;
        var runtime = Environment.GetEnvironmentVariable("XDG_RUNTIME_DIR");
        if (!string.IsNullOrEmpty(runtime) &&
            (File.Exists(Path.Combine(runtime, "pulse", "native")) || File.Exists(Path.Combine(runtime, "pipewire-0"))))
            return true;
        try
        {
            return Directory.Exists("/dev/snd") &&
                   Directory.EnumerateFiles("/dev/snd", "pcmC*D*p").Any();
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { return false; }
    }

    static int resolverInstalled;

    /// <summary>LibVLCSharp asks for "libvlc"; Debian's runtime package ships only the versioned name.</summary>
    static void InstallResolver()
    {
        if (Interlocked.Exchange(ref resolverInstalled, 1) == 1) return;
        try
        {
            NativeLibrary.SetDllImportResolver(typeof(LibVLC).Assembly, static (name, _, _) =>
            {
                string? versioned = name switch
                {
                    "libvlc" => "libvlc.so.5",
                    "libvlccore" => "libvlccore.so.9",
                    _ => null,
                };
                if (versioned == null) return IntPtr.Zero;
                if (NativeLibrary.TryLoad(name + ".so", out var h)) return h;
                return NativeLibrary.TryLoad(versioned, out h) ? h : IntPtr.Zero;
            });
        }
        catch (InvalidOperationException)
        {
            // The library already set its own resolver; its default probing stays in charge.
        }
    }
}
