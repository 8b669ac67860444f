using System.Runtime.CompilerServices;

namespace VellumarAR.Tests;

/// <summary>
/// Test classes run side by side and many of them step frames in a loop while their requests complete on
/// the thread pool; with the pool's default floor it grows one thread at a time and a reply can wait seconds
/// for a thread, which shows up as time-outs on a busy machine. Every test assembly starts with a higher floor.
/// </summary>
static class ThreadPoolFloor
{
#pragma warning disable CA2255 // a test assembly is the program here
    [ModuleInitializer]
#pragma warning restore CA2255
    internal static void Raise()
    {
        ThreadPool.GetMinThreads(out int workers, out int io);
        int floor = Math.Max(64, Environment.ProcessorCount * 8);
        ThreadPool.SetMinThreads(Math.Max(workers, floor), Math.Max(io, floor));
    }
}
