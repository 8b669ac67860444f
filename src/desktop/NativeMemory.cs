using System.Runtime.InteropServices;
using VellumarAR.Platform;

namespace VellumarAR.Desktop;

/// <summary>The C allocator's settings for this process (glibc on Linux).</summary>
static partial class NativeMemory
{
    const int M_ARENA_MAX = -8;
    /// <summary>
    /// glibc gives each thread that allocates its own arena, up to eight per core; with the GL driver's,
    /// the decoder's and OpenCV's threads each arena kept tens of megabytes of freed memory. Two are
    /// plenty for an app whose heavy threads allocate little.
    /// </summary>
    const int Arenas = 2;

    public static void LimitArenas()
    {
        if (!OperatingSystem.IsLinux() || Environment.GetEnvironmentVariable("MALLOC_ARENA_MAX") != null) return;
        try
        {
            if (mallopt(M_ARENA_MAX, Arenas) == 0) Log.Debug("malloc: arena limit not taken");
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            Log.Debug("malloc: no arena limit on this C library: " + e.Message); // musl has no mallopt
        }
    }

    [LibraryImport("libc", EntryPoint = "mallopt")]
    private static partial int mallopt(int param, int value);
}
