using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using Raylib_cs;
using VellumarAR.Platform;

namespace VellumarAR.Desktop;

/// <summary>
/// Opens the window with raylib, whose messages go to the app's log. raylib does not stop when GLFW cannot
/// open the display or make the window: it goes on into its first GL call and the process dies of a
/// segmentation fault. A display that cannot be reached is found before that and reported as an exception;
/// a window GLFW still refuses ends the process with the reason on standard error and in the log.
/// </summary>
static partial class WindowOpening
{
    static bool opening;
    static string lastGlfwError = "";
    static bool installed;

    /// <summary>Raylib's messages from now on reach the log, at the level the host sets.</summary>
    public static unsafe void RouteRaylibLog()
    {
        if (installed) return;
        installed = true;
        Raylib.SetTraceLogCallback(&Write);
    }

    /// <summary>Opens the window; throws when the display cannot be reached.</summary>
    public static void Open(int width, int height, string title)
    {
        // The asking connection stays open until the window has its own: an X server with no client left
        // starts over (Xvfb does by default), and a window opened meanwhile finds no display.
        var asked = AskDisplay(out var why);
        if (why != null) throw new InvalidOperationException("The window could not be opened: " + why);
        RouteRaylibLog();
        opening = true;
        try { Raylib.InitWindow(width, height, title); }
        finally
        {
            opening = false;
            if (asked != IntPtr.Zero) XCloseDisplay(asked);
        }
    }

    /// <summary>A connection to the X display, or zero with the reason when there is none (zero and no reason when the window does not use X).</summary>
    static IntPtr AskDisplay(out string? why)
    {
        why = null;
        if (!OperatingSystem.IsLinux() || !string.IsNullOrEmpty(Environment.GetEnvironmentVariable("WAYLAND_DISPLAY"))) return IntPtr.Zero;
        var name = Environment.GetEnvironmentVariable("DISPLAY");
        if (string.IsNullOrEmpty(name))
        {
            why = "no display is set (DISPLAY)";
            return IntPtr.Zero;
        }
        try
        {
            var display = XOpenDisplay(IntPtr.Zero);
            if (display == IntPtr.Zero) why = $"the display {name} does not answer";
            return display;
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            return IntPtr.Zero; // no Xlib to ask: GLFW will say
        }
    }

    [UnmanagedCallersOnly(CallConvs = new[] { typeof(CallConvCdecl) })]
    static unsafe void Write(int level, sbyte* text, sbyte* args)
    {
        string message;
        try { message = Logging.GetLogMessage((IntPtr)text, (IntPtr)args); }
        catch (Exception) { return; } // nothing may leave a native callback
        var kind = (TraceLogLevel)level;
        if (message.StartsWith("GLFW: Error:", StringComparison.Ordinal)) lastGlfwError = message;
        if (kind >= TraceLogLevel.Error) Log.Error("raylib: " + message);
        else if (kind == TraceLogLevel.Warning) Log.Warning("raylib: " + message);
        else Log.Debug("raylib: " + message);
        if (opening && IsFatal(message))
        {
            var reason = "The window could not be opened: " + (lastGlfwError.Length > 0 ? lastGlfwError : message);
            Log.Error(reason);
            Console.Error.WriteLine(reason);
            Console.Error.Flush();
            Environment.Exit(1);
        }
    }

    // GLFW errors that leave no window or no GL context (raylib then fails on the missing window, or
    // returns without one and its caller fails); the platform errors GLFW also reports for things a window
    // can do without (an input method, the clipboard) are only fatal when they name the window or context.
    static readonly int[] NoWindow = { 65537, 65542, 65543, 65545, 65546, 65550 };
    const int PlatformError = 65544;

    static bool IsFatal(string message)
    {
        if (message.StartsWith("GLFW: Failed to initialize", StringComparison.Ordinal) ||
            message.StartsWith("GLFW: Failed to get primary monitor", StringComparison.Ordinal)) return true;
        const string prefix = "GLFW: Error: ";
        if (!message.StartsWith(prefix, StringComparison.Ordinal)) return false;
        var rest = message.AsSpan(prefix.Length);
        int space = rest.IndexOf(' ');
        if (space <= 0 || !int.TryParse(rest[..space], out var code)) return false;
        if (Array.IndexOf(NoWindow, code) >= 0) return true;
        return code == PlatformError && (message.Contains("create window", StringComparison.OrdinalIgnoreCase) ||
            message.Contains("create context", StringComparison.OrdinalIgnoreCase) || message.Contains("open display", StringComparison.OrdinalIgnoreCase));
    }

    [LibraryImport("libX11.so.6")]
    private static partial IntPtr XOpenDisplay(IntPtr name);

    [LibraryImport("libX11.so.6")]
    private static partial int XCloseDisplay(IntPtr display);
}
