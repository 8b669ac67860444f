using System.Reflection;
using System.Runtime.CompilerServices;
using VellumarAR.Platform;

namespace VellumarAR.App;

/// <summary>
/// Draws the app's icons and compiles the manager scene's builders on a low-priority worker while the
/// first screen shows: done on the frame that builds the scene, they made it stall for a few hundred
/// milliseconds. Whatever is not ready by then the scene still makes itself.
/// </summary>
public static class ArtWarmUp
{
    static int started;

    public static void Start()
    {
        if (Interlocked.Exchange(ref started, 1) != 0) return;
        new Thread(Run) { IsBackground = true, Priority = ThreadPriority.BelowNormal, Name = "art warm-up" }.Start();
    }

    static void Run()
    {
        try
        {
            Sprite[] icons = [Icons.Camera, Icons.Record, Icons.Qr, Icons.Globe, Icons.Menu, Icons.Back, Icons.Download, Icons.Info, Icons.User, Icons.Marker,
                ExtrasIcons.Fish, ExtrasIcons.Dots, ExtrasIcons.Save];
            Icons.MenuFrames();
            EngagementArt.Prepare();
            var clock = System.Diagnostics.Stopwatch.StartNew();
            int compiled = 0;
            // The scene's builders, and what its components and the UI toolkit run on their first frame.
            foreach (var type in typeof(ManagerScene).Assembly.GetTypes().Concat(typeof(Component).Assembly.GetTypes()))
            {
                if (type.ContainsGenericParameters || !(type == typeof(ManagerScene) || type.IsSubclassOf(typeof(Component)) || type.Namespace == typeof(Component).Namespace && type.IsPublic)) continue;
                foreach (var m in type.GetMethods(BindingFlags.Static | BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly))
                {
                    if (m.ContainsGenericParameters || m.IsAbstract || m.GetMethodBody() == null) continue;
                    try { RuntimeHelpers.PrepareMethod(m.MethodHandle); compiled++; }
                    catch (Exception e) when (e is ArgumentException or InvalidOperationException or NotSupportedException or BadImageFormatException) { }
                }
            }
            Log.Debug($"Art warm-up: {icons.Length} icons drawn, {compiled} methods compiled in {clock.ElapsedMilliseconds} ms");
        }
        catch (Exception e)
        {
            Log.Debug("Art warm-up stopped: " + e);
        }
    }
}
