using System.Diagnostics;

namespace VellumarAR.TestSupport;

/// <summary>
/// An X display for one program window. Two windows on one display overlap, and a screen read of a covered
/// window gets the other one's pixels, so each windowed run takes a display of its own: a fresh Xvfb when
/// one is installed (runs then go side by side), else the test's own DISPLAY, one run at a time.
/// </summary>
public sealed class TestDisplay : IDisposable
{
    // Above the numbers test.sh and people pick for their own displays.
    const int First = 200, Last = 399;
    static readonly SemaphoreSlim sharedDisplay = new(1, 1);
    static readonly Lazy<string?> xvfb = new(() => FindOnPath("Xvfb"));

    readonly Process? server;
    readonly int number;
    bool released;

    public string Name { get; }

    TestDisplay(string name, Process? server, int number = -1)
    {
        Name = name;
        this.server = server;
        this.number = number;
    }

    /// <summary>A display for one window; dispose it when the run has ended.</summary>
    /// <param name="withGl">False: a display of its own without GLX, where no GL window can open (needs Xvfb).</param>
    /// <param name="startsOver">True: a display of its own that starts over whenever its last client leaves, as a bare Xvfb does (needs Xvfb).</param>
    public static TestDisplay Lease(bool withGl = true, bool startsOver = false)
    {
        bool ofItsOwn = !withGl || startsOver;
        if (ofItsOwn && xvfb.Value == null) throw new InvalidOperationException("this display needs Xvfb");
        if (xvfb.Value is { } program && (ofItsOwn || Environment.GetEnvironmentVariable("VELLUMAR_SHARED_DISPLAY") != "1"))
        {
            // Another run (of this or another test process) may take a number between the check and the start:
            // Xvfb then exits at once and the next number is tried.
            for (int n = Random.Shared.Next(First, Last + 1), tries = 0; tries <= Last - First; tries++, n = n == Last ? First : n + 1)
            {
                if (File.Exists($"/tmp/.X{n}-lock") || File.Exists($"/tmp/.X11-unix/X{n}")) continue;
                var started = TryStart(program, n, withGl, startsOver);
                if (started != null) return new TestDisplay($":{n}", started, n);
            }
            throw new InvalidOperationException($"no free display number between {First} and {Last}");
        }
        var own = Environment.GetEnvironmentVariable("DISPLAY");
        if (string.IsNullOrEmpty(own)) throw new InvalidOperationException("this run needs a display: install Xvfb or set DISPLAY");
        sharedDisplay.Wait();
        return new TestDisplay(own, null);
    }

    // The servers this process runs, for a watchdog that ends them should the process die without
    // disposing them (a crash, a kill on a hang).
    static readonly HashSet<int> running = new();
    static readonly Lazy<string> runningFile = new(StartWatchdog);

    static string StartWatchdog()
    {
        var file = Path.Combine(Path.GetTempPath(), $"vellumar-displays-{Environment.ProcessId}");
        File.WriteAllText(file, "");
        var script = $"while kill -0 {Environment.ProcessId} 2>/dev/null; do sleep 1; done; " +
                     $"for p in $(cat '{file}'); do kill $p 2>/dev/null; done; rm -f '{file}'";
        var psi = new ProcessStartInfo("setsid") { UseShellExecute = false, RedirectStandardInput = true, RedirectStandardOutput = true, RedirectStandardError = true };
        foreach (var a in new[] { "bash", "-c", script }) psi.ArgumentList.Add(a);
        using var _ = Process.Start(psi);
        return file;
    }

    static void Track(int pid, bool add)
    {
        lock (running)
        {
            if (add) running.Add(pid); else running.Remove(pid);
            File.WriteAllText(runningFile.Value, string.Join("\n", running));
        }
    }

    static Process? TryStart(string program, int n, bool withGl, bool startsOver)
    {
        var psi = new ProcessStartInfo(program) { UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true };
        foreach (var a in new[] { $":{n}", "-screen", "0", "1280x1024x24", "-nolisten", "tcp" }) psi.ArgumentList.Add(a);
        // By default the server starts over when its last client leaves, and a window opened during that
        // finds no display: the tests' windows come one after another.
        if (!startsOver) psi.ArgumentList.Add("-noreset");
        if (!withGl) { psi.ArgumentList.Add("-extension"); psi.ArgumentList.Add("GLX"); }
        var p = Process.Start(psi)!;
        Track(p.Id, add: true);
        p.OutputDataReceived += (_, _) => { };
        p.ErrorDataReceived += (_, _) => { };
        p.BeginOutputReadLine();
        p.BeginErrorReadLine();
        var socket = $"/tmp/.X11-unix/X{n}";
        var clock = Stopwatch.StartNew();
        while (clock.Elapsed < TimeSpan.FromSeconds(20))
        {
            if (p.HasExited) { Track(p.Id, add: false); p.Dispose(); return null; }
            // The lock names the server that owns the number: ours, not one that won a race for it.
            if (File.Exists(socket) && OwnsLock(n, p.Id)) return p;
            Thread.Sleep(10);
        }
        Stop(p, n);
        return null;
    }

    static bool OwnsLock(int n, int pid)
    {
        try { return int.TryParse(File.ReadAllText($"/tmp/.X{n}-lock").Trim(), out var owner) && owner == pid; }
        catch (IOException) { return false; }
    }

    [System.Runtime.InteropServices.DllImport("libc", EntryPoint = "kill", SetLastError = true)]
    static extern int SendSignal(int pid, int signal);

    const int SigTerm = 15;

    /// <summary>Ends the server with SIGTERM, so it removes its lock and socket (a killed one leaves them behind).</summary>
    static void Stop(Process p, int n)
    {
        try
        {
            if (!p.HasExited) SendSignal(p.Id, SigTerm);
            if (!p.WaitForExit(5000))
            {
                p.Kill();
                p.WaitForExit(5000);
            }
        }
        catch (InvalidOperationException) { }
        Track(p.Id, add: false);
        p.Dispose();
        foreach (var leftover in new[] { $"/tmp/.X{n}-lock", $"/tmp/.X11-unix/X{n}" })
            if (File.Exists(leftover) && !OwnedByALiveProcess(n)) try { File.Delete(leftover); } catch (IOException) { } catch (UnauthorizedAccessException) { }
    }

    static bool OwnedByALiveProcess(int n)
    {
        try { return int.TryParse(File.ReadAllText($"/tmp/.X{n}-lock").Trim(), out var owner) && Directory.Exists("/proc/" + owner); }
        catch (IOException) { return false; }
    }

    /// <summary>A display name no X server answers on.</summary>
    public static string Unused()
    {
        for (int n = Last + 1; n < Last + 200; n++)
            if (!File.Exists($"/tmp/.X{n}-lock") && !File.Exists($"/tmp/.X11-unix/X{n}")) return $":{n}";
        throw new InvalidOperationException("no unused display number");
    }

    static string? FindOnPath(string name) =>
        (Environment.GetEnvironmentVariable("PATH") ?? "").Split(Path.PathSeparator, StringSplitOptions.RemoveEmptyEntries)
            .Select(d => Path.Combine(d, name)).FirstOrDefault(File.Exists);

    public void Dispose()
    {
        if (released) return;
        released = true;
        if (server != null) Stop(server, number);
        else sharedDisplay.Release();
    }
}
