/*
 * Creates media files with ffmpeg on demand and remembers them by name, so tests sharing the
 * fixture encode each file once. The folder is made by the constructor, and Dispose removes it
 * with everything in it.
 */
using System.Diagnostics;

namespace VellumarAR.Media.Tests;

/// <summary>Small media files made once per test run with ffmpeg, in a temporary folder.</summary>
public sealed class MediaFiles : IDisposable
{
    public string Folder { get; } = Path.Combine(Path.GetTempPath(), "vellumar-media-" + Guid.NewGuid().ToString("N")[..8]);

    public MediaFiles() => Directory.CreateDirectory(Folder);

    readonly Dictionary<string, string> made = new();

    /// <summary>Runs ffmpeg with <paramref name="args"/> writing <paramref name="name"/>; made once.</summary>
    public string Make(string name, string args)
    {
        // Held while ffmpeg runs, so two callers cannot write the same file at once.
        lock (made)
        {
            // Only the name is compared. Different arguments under a name already made return the
            // earlier file, so each variant needs its own name.
            if (made.TryGetValue(name, out var done)) return done;
            var path = Path.Combine(Folder, name);
            var psi = new ProcessStartInfo("ffmpeg") { RedirectStandardError = true, RedirectStandardOutput = true };
            foreach (var a in new[] { "-hide_banner", "-loglevel", "error", "-y" }) psi.ArgumentList.Add(a);
            // Arguments are split at spaces without regard to quotes, so no single argument may
            // contain one.
            foreach (var a in args.Split(' ', StringSplitOptions.RemoveEmptyEntries)) psi.ArgumentList.Add(a);
            psi.ArgumentList.Add(path);
            using var p = Process.Start(psi)!;
            // Reading starts before the wait, otherwise a full pipe could block ffmpeg until the
            // timeout.
            var err = p.StandardError.ReadToEndAsync();
            if (!p.WaitForExit(60_000)) { p.Kill(); throw new TimeoutException("ffmpeg did not finish"); }
            if (p.ExitCode != 0) throw new InvalidOperationException($"ffmpeg failed ({p.ExitCode}): {err.Result}");
            made[name] = path;
            return path;
        }
    }

    public void Dispose()
    {
        try { Directory.Delete(Folder, recursive: true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
    }
}
