/*
 * Records the window to an MP4 by feeding raw pictures to a child process. Prepare tests the
 * program and must report success before StartRecording is accepted; StartRecording opens a
 * Session and hooks its Grab to the engine's RenderFinished event. Grab fills a pooled buffer and
 * queues it with a repeat count, and the session's writer thread sends it to the process and
 * returns the buffer. After StopRecording completes the queue, the writer closes the input, checks
 * the file and posts Finished to the engine's context, which publishes the file as the preview
 * that SaveToGallery moves.
 */
using System.Collections.Concurrent;
using System.ComponentModel;
using System.Diagnostics;
using System.Globalization;
using VellumarAR.Platform;

namespace VellumarAR.Desktop.Capture;

/// <summary>
/// The screen recorder of the desktop: after each frame's drawing the window is read back (glReadPixels
/// into one of a few reused buffers) and a writer thread pipes the pictures to an ffmpeg child process
/// that encodes an H.264 MP4. The frame loop never waits: when the writer is behind, a frame is not
/// read and the next one read is repeated to keep the video's time right. There is no microphone.
/// The finished file is the preview, moved into the gallery's videos on request.
/// </summary>
public sealed class FfmpegScreenRecorder : IScreenRecorder, IDisposable
{
    public const int FramesPerSecond = 30;
    /// <summary>
    /// Sets both the number of picture buffers and the queue's capacity. A buffer leaves the queue
    /// before it goes back to the pool, so the queue never holds more than these three.
    /// </summary>
    const int Buffers = 3;

    readonly Engine engine;
    readonly string ffmpeg;
    readonly Func<(int Width, int Height)> windowSize;
    readonly Action<int, int, byte[]> readFrame;
    bool initialised;
    bool micWarned;
    Session? session;
    string? preview;

    /// <summary>The album the recordings go to in the gallery's videos.</summary>
    public string Album { get; set; } = "VellumarAR";

    public event Action<RecorderSetupResult, string>? SetupFinished;
    public event Action<RecordingState, string>? StateChanged;

    /// <param name="ffmpegPath">A program name looked up on PATH, or a path.</param>
    /// <param name="windowSize">The framebuffer's size now.</param>
    /// <param name="readFrame">Reads the framebuffer (width, height, into a bottom-up RGBA buffer).</param>
    public FfmpegScreenRecorder(Engine engine, string ffmpegPath, Func<(int, int)> windowSize, Action<int, int, byte[]> readFrame)
    {
        this.engine = engine;
        ffmpeg = ffmpegPath;
        this.windowSize = windowSize;
        this.readFrame = readFrame;
    }

    /// <summary>The last recording's figures (the benchmark and the log read them).</summary>
    public RecordingFigures? LastFigures { get; private set; }

    public bool IsRecording => session != null;

    public bool CanRecord() => Resolve(ffmpeg) != null;

    /// <summary>The program's full path: a path that exists, or the first match on PATH.</summary>
    internal static string? Resolve(string program)
    {
        if (string.IsNullOrEmpty(program)) return null;
        // A name with a slash is taken as a path and PATH is not searched: "bin/ffmpeg" is looked
        // for under the current directory, while "ffmpeg" is tried in the PATH folders in their
        // order.
        if (program.Contains('/')) return File.Exists(program) ? Path.GetFullPath(program) : null;
        foreach (var dir in (Environment.GetEnvironmentVariable("PATH") ?? "").Split(':', StringSplitOptions.RemoveEmptyEntries))
        {
            var candidate = Path.Combine(dir, program);
            if (File.Exists(candidate)) return candidate;
        }
        return null;
    }

    public void Prepare()
    {
        var path = Resolve(ffmpeg);
        var context = engine.Context;
        Task.Run(async () =>
        {
            var (state, message) = (RecorderSetupResult.Failed, "ffmpeg not found");
            if (path != null)
            {
                try
                {
                    var start = new ProcessStartInfo(path) { UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true };
                    foreach (var a in new[] { "-hide_banner", "-encoders" }) start.ArgumentList.Add(a);
                    using var p = Process.Start(start)!;
                    // Both pipes are read while the process runs; if either filled up with nobody
                    // reading, the process would block and the wait would run into the
                    // twenty-second limit.
                    var stdout = p.StandardOutput.ReadToEndAsync();
                    _ = p.StandardError.ReadToEndAsync();
                    using var limit = new CancellationTokenSource(TimeSpan.FromSeconds(20));
                    await p.WaitForExitAsync(limit.Token);
                    var list = await stdout;
                    (state, message) = p.ExitCode == 0 && list.Contains("libx264", StringComparison.Ordinal)
                        ? (RecorderSetupResult.Success, "ffmpeg with H.264")
                        : (RecorderSetupResult.Failed, "ffmpeg has no H.264 encoder");
                }
                catch (Exception e) when (e is Win32Exception or InvalidOperationException or IOException or OperationCanceledException)
                {
                    (state, message) = (RecorderSetupResult.Failed, "ffmpeg did not run: " + e.Message);
                }
            }
            // The result goes back through the engine's context, so the flag is set there and not
            // on the worker task. It is already set when the SetupFinished handlers run, so a
            // handler may call StartRecording at once.
            context.Post(_ =>
            {
                initialised = state == RecorderSetupResult.Success;
                SetupFinished?.Invoke(state, message);
            }, null);
        });
    }

    public void UseMicrophone(bool enable)
    {
        if (!enable || micWarned) return;
        micWarned = true;
        Log.Debug("Screen recorder: no microphone on this desktop; recording without sound");
    }

    public void StartRecording()
    {
        if (session != null) { Report(RecordingState.Failed, "already recording"); return; }
        if (!initialised) { Report(RecordingState.Failed, "the recorder is not initialised"); return; }
        var (w, h) = windowSize();
        w &= ~1; h &= ~1; // the encoder's colour format needs even sizes
        if (w < 2 || h < 2) { Report(RecordingState.Failed, "no window to record"); return; }
        string file;
        try
        {
            var dir = Path.Combine(AppFolders.TemporaryCachePath, "recordings");
            Directory.CreateDirectory(dir);
            file = Path.Combine(dir, "recording-" + DateTime.Now.ToString("yyyyMMdd-HHmmss-fff", CultureInfo.InvariantCulture) + ".mp4");
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Error($"Screen recorder: no folder for the recording: {e.Message}\n{e}");
            Report(RecordingState.Failed, e.Message);
            return;
        }
        try
        {
            // If the constructor throws, the field stays null and a new start can be tried; the
            // frame event is hooked only after this succeeds.
            session = new Session(this, Resolve(ffmpeg) ?? ffmpeg, file, w, h);
        }
        catch (Exception e) when (e is Win32Exception or InvalidOperationException or IOException)
        {
            Log.Error($"Screen recorder: ffmpeg did not start: {e.Message}\n{e}");
            Report(RecordingState.Failed, "ffmpeg did not start: " + e.Message);
            return;
        }
        engine.RenderFinished += Grab;
        Log.Debug($"Screen recorder: recording {w}x{h} to {file}");
        Report(RecordingState.Started, "");
    }

    public void StopRecording()
    {
        var s = session;
        if (s == null) { Report(RecordingState.Failed, "not recording"); return; }
        // The order matters: no Grab may come after Finish, since adding to a completed queue
        // throws, and Stopped is posted before the writer can post its Available or Failed.
        engine.RenderFinished -= Grab;
        session = null;
        Report(RecordingState.Stopped, "");
        s.Finish();
    }

    public bool HasFinishedRecording() => preview != null && File.Exists(preview);

    public void SaveToGallery(Action<string?> done)
    {
        var file = preview;
        if (file == null || !File.Exists(file)) { Platform.Gallery.Post(done, "no recording to save"); return; }
        Platform.Gallery.SaveVideo(file, Album, "Video_{0}.mp4", error =>
        {
            // The preview is forgotten only if it is still the file that was saved; a newer
            // recording may have taken its place meanwhile, and after an error the old one stays
            // available for another try.
            if (error == null && preview == file) preview = null;
            done(error);
        });
    }

    /// <summary>After the draw batch is flushed, before the frame is shown.</summary>
    void Grab() => session?.Grab();

    void Report(RecordingState state, string message) =>
        engine.Context.Post(_ => StateChanged?.Invoke(state, message), null);

    /// <summary>
    /// Posted by the writer as its last act. Only a file without an error becomes the preview;
    /// after a failure an earlier preview, if there is one, stays.
    /// </summary>
    void Finished(Session s, string? error)
    {
        LastFigures = s.Figures();
        Log.Debug("Screen recorder: " + LastFigures);
        if (error == null)
        {
            preview = s.File;
            Report(RecordingState.Available, s.File);
        }
        else
        {
            Log.Error("Screen recorder: the recording was not finished: " + error);
            try { if (File.Exists(s.File)) File.Delete(s.File); } catch (IOException) { }
            Report(RecordingState.Failed, error);
        }
    }

    /// <summary>
    /// The app is closing: a running recording is finished and, since no frame will deliver its report,
    /// moved into the gallery here; a finished one not saved yet stays in the cache, and the log says where.
    /// </summary>
    public void Dispose()
    {
        var s = session;
        if (s != null)
        {
            engine.RenderFinished -= Grab;
            session = null;
            s.Finish();
            // Error is set by the writer just before it ends, so it may be read only after a
            // successful join. The limit is shorter than the writer's own sixty-second wait for
            // the process, so closing can give up first.
            if (!s.Join(TimeSpan.FromSeconds(20))) { Log.Error("Screen recorder: the recording was not finished before closing: " + s.File); return; }
            if (s.Error != null) { Log.Error("Screen recorder: the recording was not finished: " + s.Error); return; }
            if (Platform.Gallery.Current is FolderGallery folder)
            {
                try { Log.Debug("Screen recorder: saved at closing " + folder.SaveVideoNow(s.File, Album, "Video_{0}.mp4")); }
                catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException)
                {
                    Log.Error($"Screen recorder: the recording stays at {s.File}: {e.Message}\n{e}");
                }
                return;
            }
            // With another kind of gallery nothing is moved; as the preview, the file is named in
            // the warning below.
            preview = s.File;
        }
        if (preview != null && File.Exists(preview)) Log.Warning("Screen recorder: a recording not saved to the gallery stays at " + preview);
    }

    /// <summary>One recording: the ffmpeg process, the buffers and the writer thread.</summary>
    sealed class Session
    {
        readonly FfmpegScreenRecorder owner;
        readonly Process process;
        readonly BlockingCollection<(byte[] Buffer, int Repeat)> queue = new(Buffers);
        readonly ConcurrentBag<byte[]> free = new();
        readonly Thread writer;
        /// <summary>
        /// Runs from before the process is started, so the first picture also covers the start-up:
        /// if that takes 0.21 s, the picture is due 6 + 1 = 7 times.
        /// </summary>
        readonly Stopwatch clock = Stopwatch.StartNew();
        readonly Stopwatch grabWatch = new();
        readonly Queue<string> errors = new();
        readonly int width, height;
        /// <summary>
        /// framesDue counts the video frames already accounted for, read the pictures taken from
        /// the window, and skipped the turns at which a frame was due but no buffer or queue place
        /// was free.
        /// </summary>
        long framesDue, read, skipped;
        double grabMs, grabMaxMs;
        bool sizeWarned;
        /// <summary>
        /// Set by the writer when the pipe fails and read by Grab on the frame loop, hence
        /// volatile. It is never reset, so the session takes no more pictures after that.
        /// </summary>
        volatile bool broken;

        public string File { get; }

        public Session(FfmpegScreenRecorder owner, string program, string file, int width, int height)
        {
            this.owner = owner;
            this.width = width;
            this.height = height;
            File = file;
            for (int i = 0; i < Buffers; i++) free.Add(new byte[width * height * 4]);
            var start = new ProcessStartInfo(program)
            {
                UseShellExecute = false,
                RedirectStandardInput = true,
                RedirectStandardError = true,
                RedirectStandardOutput = true,
            };
            foreach (var a in Arguments(width, height, file)) start.ArgumentList.Add(a);
            process = Process.Start(start) ?? throw new InvalidOperationException("ffmpeg did not start");
            process.ErrorDataReceived += (_, e) =>
            {
                if (string.IsNullOrWhiteSpace(e.Data)) return;
                lock (errors) { errors.Enqueue(e.Data); if (errors.Count > 8) errors.Dequeue(); }
            };
            process.BeginErrorReadLine();
            process.OutputDataReceived += (_, _) => { };
            process.BeginOutputReadLine();
            writer = new Thread(Write) { IsBackground = true, Name = "screen recorder" };
            writer.Start();
        }

        /// <summary>
        /// Raw video carries no picture borders, so the size given here must match the bytes the
        /// writer sends for each picture. The faststart flag puts the index at the front of the
        /// file, where Mp4Check looks for it.
        /// </summary>
        internal static IEnumerable<string> Arguments(int width, int height, string file) => new[]
        {
            "-hide_banner", "-loglevel", "error", "-y",
            "-f", "rawvideo", "-pixel_format", "rgba", "-video_size", $"{width}x{height}",
            "-framerate", FramesPerSecond.ToString(CultureInfo.InvariantCulture), "-i", "pipe:0",
            // The window's rows come bottom first.
            "-vf", "vflip", "-an",
            "-c:v", "libx264", "-preset", "veryfast", "-crf", "23", "-pix_fmt", "yuv420p",
            "-movflags", "+faststart", file,
        };

        /// <summary>Main thread, once per drawn frame: never waits.</summary>
        public void Grab()
        {
            if (broken) return;
            // How many video frames the clock asks for beyond those accounted for. At 0.11 s with
            // one frame accounted for it is 3 + 1 - 1 = 3, so this picture is sent three times; at
            // 0.02 s it is 0 + 1 - 1 = 0 and the drawn frame is left out. Drawing faster than
            // thirty frames a second therefore does not slow down the video.
            long due = (long)(clock.Elapsed.TotalSeconds * FramesPerSecond) + 1 - framesDue;
            if (due <= 0) return;
            var (w, h) = owner.windowSize();
            // Compared after the same rounding as at the start, so 1281 still matches 1280.
            // framesDue stays as it is on this path, so the missed time remains due for the next
            // picture that fits.
            if ((w & ~1) != width || (h & ~1) != height)
            {
                if (!sizeWarned) Log.Warning("Screen recorder: the window changed size; the last picture is held");
                sizeWarned = true;
                return;
            }
            // No free buffer means the writer is behind. framesDue does not move, so the next
            // picture read gets a higher repeat count.
            if (!free.TryTake(out var buffer)) { skipped++; return; }
            grabWatch.Restart();
            owner.readFrame(width, height, buffer);
            var ms = grabWatch.Elapsed.TotalMilliseconds;
            grabMs += ms;
            grabMaxMs = Math.Max(grabMaxMs, ms);
            read++;
            if (!queue.TryAdd((buffer, (int)Math.Min(due, FramesPerSecond * 10)))) { free.Add(buffer); skipped++; return; }
            framesDue += due;
        }

        void Write()
        {
            var stdin = process.StandardInput.BaseStream;
            foreach (var (buffer, repeat) in queue.GetConsumingEnumerable())
            {
                try
                {
                    // After a failure the rest of the queue is still taken, without writing, so
                    // that the buffers return and the loop can end.
                    if (!broken)
                        for (int i = 0; i < repeat; i++) stdin.Write(buffer, 0, width * height * 4);
                }
                catch (IOException e)
                {
                    broken = true;
                    Log.Error($"Screen recorder: ffmpeg stopped taking pictures: {e.Message}\n{e}");
                }
                finally { free.Add(buffer); }
            }
            string? error = null;
            // Closing the input tells the process that no pictures follow, so it can complete the
            // file and exit; without it the process would go on waiting for input until the wait
            // below runs out and it is killed.
            try { stdin.Close(); } catch (IOException) { broken = true; }
            if (!process.WaitForExit(60_000))
            {
                try { process.Kill(); } catch (InvalidOperationException) { }
                error = "ffmpeg did not finish in time";
            }
            else
            {
                process.WaitForExit(); // the error lines are all in
                // The exit code is judged first, then a broken pipe; only when neither speaks
                // against the recording is the file itself looked at.
                if (process.ExitCode != 0) error = $"ffmpeg ended with {process.ExitCode}: {LastErrors()}";
                else if (broken) error = "ffmpeg stopped taking pictures: " + LastErrors();
                else error = Mp4Check(File);
            }
            process.Dispose();
            Error = error;
            owner.engine.Context.Post(_ => owner.Finished(this, error), null);
        }

        string LastErrors() { lock (errors) return string.Join(" | ", errors); }

        public void Finish() => queue.CompleteAdding();

        public bool Join(TimeSpan limit) => writer.Join(limit);

        /// <summary>Why the file is not usable, once the writer has ended; null when it is.</summary>
        public string? Error { get; private set; }

        /// <summary>
        /// With no picture read the mean is given as 0, which avoids dividing by zero; 120 ms over
        /// 60 reads gives 2.
        /// </summary>
        public RecordingFigures Figures() => new(width, height, framesDue, read, skipped,
            read > 0 ? grabMs / read : 0, grabMaxMs, clock.Elapsed.TotalSeconds);
    }

    /// <summary>A file ffmpeg wrote whole: it starts with its file-type box and holds the movie box.</summary>
    internal static string? Mp4Check(string file)
    {
        try
        {
            var info = new FileInfo(file);
            if (!info.Exists || info.Length < 64) return "the recording is empty";
            using var f = System.IO.File.OpenRead(file);
            // At most the first 64 KiB are read. Decoded as ASCII each byte gives one character,
            // so text positions are byte positions: the file-type box has a four-byte length first
            // and its name at position 4.
            var head = new byte[Math.Min(64 * 1024, (int)info.Length)];
            f.ReadExactly(head);
            var text = System.Text.Encoding.ASCII.GetString(head);
            if (text.IndexOf("ftyp", StringComparison.Ordinal) != 4) return "the recording is not an MP4 file";
            if (!text.Contains("moov", StringComparison.Ordinal)) return "the recording has no index";
            return null;
        }
        catch (IOException e) { return "the recording cannot be read: " + e.Message; }
    }
}

/// <summary>What one recording cost: frames in the video, frames read from the window, reads skipped, read time on the frame loop.</summary>
public sealed record RecordingFigures(int Width, int Height, long VideoFrames, long FramesRead, long Skipped, double MeanReadMs, double MaxReadMs, double Seconds)
{
    public override string ToString() => string.Format(CultureInfo.InvariantCulture,
        "{0}x{1}, {2:0.0} s, {3} video frames from {4} read ({5} skipped), {6:0.00} ms per read on the frame loop (max {7:0.00})",
        Width, Height, Seconds, VideoFrames, FramesRead, Skipped, MeanReadMs, MaxReadMs);
}
