using System.Runtime.InteropServices;
using VellumarAR.Platform;

namespace VellumarAR.Desktop;

/// <summary>The C library's settings for this process (glibc on Linux): the allocator's and the native libraries' environment, set before any thread of ours starts.</summary>
static partial class NativeMemory
{
    const int M_TRIM_THRESHOLD = -1, M_MMAP_THRESHOLD = -3, M_ARENA_MAX = -8;
    /// <summary>
    /// glibc gives each thread that allocates its own arena, up to eight per core; with the GL driver's,
    /// the decoder's and OpenCV's threads each arena kept tens of megabytes of freed memory. Two are
    /// plenty for an app whose heavy threads allocate little.
    /// </summary>
    const int Arenas = 2;

    /// <summary>
    /// Blocks this large and up get pages of their own, given back when freed. glibc raises the bound by
    /// itself after such a block is freed, so the decoder's and OpenCV's picture buffers ended in the arenas,
    /// which then kept growing over a long session (a few hundred megabytes in fifteen minutes).
    /// </summary>
    const int OwnPagesFrom = 128 * 1024;

    public static void Configure()
    {
        if (!OperatingSystem.IsLinux()) return;
        try
        {
            if (Environment.GetEnvironmentVariable("MALLOC_ARENA_MAX") == null && mallopt(M_ARENA_MAX, Arenas) == 0) Log.Debug("malloc: arena limit not taken");
            if (Environment.GetEnvironmentVariable("MALLOC_MMAP_THRESHOLD_") == null && mallopt(M_MMAP_THRESHOLD, OwnPagesFrom) == 0) Log.Debug("malloc: mmap bound not taken");
            if (Environment.GetEnvironmentVariable("MALLOC_TRIM_THRESHOLD_") == null && mallopt(M_TRIM_THRESHOLD, OwnPagesFrom) == 0) Log.Debug("malloc: trim bound not taken");
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            Log.Debug("malloc: no settings on this C library: " + e); // musl has no mallopt
        }
    }

    /// <summary>
    /// Mesa's software rasteriser starts a thread per core; for a 540 × 960 window at 30 frames a second
    /// four do the same work for about a third less CPU (less hand-over between them). Only read when no
    /// GPU driver is used; a value set by the user stays.
    /// </summary>
    public static void LimitSoftwareGlThreads()
    {
        if (!OperatingSystem.IsLinux() || Environment.GetEnvironmentVariable("LP_NUM_THREADS") != null) return;
        try
        {
            // Environment.SetEnvironmentVariable does not reach the C library's environment, which Mesa reads.
            setenv("LP_NUM_THREADS", Math.Min(4, Environment.ProcessorCount).ToString(System.Globalization.CultureInfo.InvariantCulture), 0);
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            Log.Debug("No software GL thread limit: " + e);
        }
    }

    /// <summary>
    /// After each call that used them, OpenCV's worker threads keep polling for the next one (thousands of
    /// yields) before they sleep. Here the calls come once per camera frame from the camera, tracker and
    /// detection threads, so the polling found nothing and cost about a third of a core in the AR view.
    /// Read when OpenCV's library loads, so this runs before the first OpenCV call; a value set by the user stays.
    /// </summary>
    public static void StopOpenCvPolling()
    {
        if (!OperatingSystem.IsLinux()) return;
        try
        {
            foreach (var name in new[] { "OPENCV_THREAD_POOL_ACTIVE_WAIT_WORKER", "OPENCV_THREAD_POOL_ACTIVE_WAIT_MAIN" })
                if (Environment.GetEnvironmentVariable(name) == null) setenv(name, "0", 0);
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            Log.Debug("OpenCV's workers keep polling: " + e);
        }
    }

    [LibraryImport("libc", EntryPoint = "setenv", StringMarshalling = StringMarshalling.Utf8)]
    private static partial int setenv(string name, string value, int overwrite);

    [LibraryImport("libc", EntryPoint = "mallopt")]
    private static partial int mallopt(int param, int value);
}
