using System.Collections.Concurrent;
using System.Runtime.InteropServices;
using LibVLCSharp.Shared;
using VlcMedia = LibVLCSharp.Shared.Media;
using VellumarAR.Platform;

namespace VellumarAR.Desktop.Media;

/// <summary>
/// Plays through libVLC with memory video callbacks: libVLC's video thread decodes BGRX ("RV32") pictures
/// into buffers of this backend; once per frame the main thread converts the newest one straight into the
/// player's texture. libVLC's events arrive on its own thread and are queued for the main thread, which is
/// the only one that calls back into libVLC.
/// </summary>
public sealed class VlcVideoBackend : IVideoBackend
{
    enum Note { Playing, Ended, Error }

    readonly MediaPlayer player;
    readonly ConcurrentQueue<Note> notes = new();
    // Kept in fields: libVLC holds only native pointers to them.
    readonly MediaPlayer.LibVLCVideoFormatCb formatCb;
    readonly MediaPlayer.LibVLCVideoCleanupCb cleanupCb;
    readonly MediaPlayer.LibVLCVideoLockCb lockCb;
    readonly MediaPlayer.LibVLCVideoUnlockCb unlockCb;
    readonly MediaPlayer.LibVLCVideoDisplayCb displayCb;
    readonly EventHandler<EventArgs> onPlaying, onEnd, onError;

    // ---- shared with libVLC's video thread, under gate ----
    readonly object gate = new();
    readonly List<Buffer> buffers = new();
    int formatWidth, formatHeight, formatPitch, formatLines;
    Buffer? ready;          // newest displayed picture, not yet copied
    Buffer? copying;        // the main thread is reading it
    // ---- main thread ----
    VlcMedia? media;
    bool opened, wantPlay, ended, pauseIssued, framesSeen, startUnreported, disposed;
    int visibleWidth, visibleHeight;
    float volume = 1f;

    sealed class Buffer(int size, int pitch, int lines)
    {
        public readonly byte[] Bytes = GC.AllocateUninitializedArray<byte>(size, pinned: true);
        public readonly int Pitch = pitch, Lines = lines;
        public bool Locked;
        public IntPtr Address => Marshal.UnsafeAddrOfPinnedArrayElement(Bytes, 0);
    }

    public VlcVideoBackend()
    {
        player = new MediaPlayer(VlcRuntime.Instance) { EnableHardwareDecoding = false };
        formatCb = OnFormat;
        cleanupCb = OnCleanup;
        lockCb = OnLock;
        unlockCb = OnUnlock;
        displayCb = OnDisplay;
        player.SetVideoFormatCallbacks(formatCb, cleanupCb);
        player.SetVideoCallbacks(lockCb, unlockCb, displayCb);
        onPlaying = (_, _) => notes.Enqueue(Note.Playing);
        onEnd = (_, _) => notes.Enqueue(Note.Ended);
        onError = (_, _) => notes.Enqueue(Note.Error);
        player.Playing += onPlaying;
        player.EndReached += onEnd;
        player.EncounteredError += onError;
    }

    public float Volume
    {
        get => volume;
        set
        {
            volume = Math.Clamp(value, 0f, 1f);
            if (!disposed) player.Volume = (int)MathF.Round(volume * 100);
        }
    }

    public double Time
    {
        get
        {
            if (!opened || disposed) return 0;
            long ms = player.Time;
            return ms < 0 ? 0 : ms / 1000.0;
        }
    }

    public void Open(string url, bool play)
    {
        ObjectDisposedException.ThrowIf(disposed, this);
        if (!VideoSource.TryResolve(url, out var kind, out var location, out var why))
            throw new ArgumentException(why, nameof(url));
        Close();
        media = kind == VideoSource.Kind.Network
            ? new VlcMedia(VlcRuntime.Instance, location, FromType.FromLocation)
            : new VlcMedia(VlcRuntime.Instance, location, FromType.FromPath);
        player.Media = media;
        wantPlay = play;
        // Preparing plays silently up to the first picture and pauses there.
        player.Mute = !play;
        player.Volume = (int)MathF.Round(volume * 100);
        opened = true;
        if (!player.Play()) notes.Enqueue(Note.Error);
    }

    public void Play()
    {
        if (!opened || disposed || wantPlay) return;
        wantPlay = true;
        pauseIssued = false;
        player.Mute = false;
        if (ended)
        {
            ended = false;
            player.Stop(); // libVLC needs a stop after the end before it plays again
            DropPending();
            player.Play();
        }
        else if (player.State == VLCState.Paused) player.SetPause(false);
        else if (player.State == VLCState.Playing) startUnreported = true; // prepared but not yet paused: no new event comes
    }

    public void Pause()
    {
        if (!opened || disposed) return;
        wantPlay = false;
        ApplyPause();
    }

    public void Stop() => Close();

    void Close()
    {
        if (!opened && media == null) return;
        opened = wantPlay = ended = pauseIssued = framesSeen = startUnreported = false;
        visibleWidth = visibleHeight = 0;
        if (!disposed) player.Stop();
        DropPending();
        media?.Dispose();
        media = null;
    }

    void DropPending()
    {
        while (notes.TryDequeue(out _)) { }
        lock (gate) ready = null;
    }

    public void Update(double deltaTime, IVideoSink sink)
    {
        if (!opened || disposed) return;
        CopyNewestFrame(sink);
        if (startUnreported && wantPlay) { startUnreported = false; sink.OnStarted(); }
        while (opened && notes.TryDequeue(out var note))
        {
            switch (note)
            {
                case Note.Playing:
                    pauseIssued = false;
                    startUnreported = false;
                    if (wantPlay) sink.OnStarted();
                    break;
                case Note.Ended:
                    CopyNewestFrame(sink);
                    ended = true;
                    wantPlay = false;
                    sink.OnEnded();
                    break;
                case Note.Error:
                    wantPlay = false;
                    sink.OnError("the source cannot be played");
                    break;
            }
        }
        ApplyPause();
    }

    void ApplyPause()
    {
        // Paused before the first picture, libVLC would show nothing: it pauses once one is in.
        if (wantPlay || pauseIssued || !framesSeen || ended) return;
        if (player.State != VLCState.Playing) return;
        player.SetPause(true);
        pauseIssued = true;
    }

    void CopyNewestFrame(IVideoSink sink)
    {
        Buffer? frame;
        int fw, fh;
        lock (gate)
        {
            frame = ready;
            if (frame == null) return;
            ready = null;
            // While paused libVLC shows the held picture again now and then: nothing new to copy.
            if (pauseIssued && !wantPlay) return;
            copying = frame;
            fw = formatWidth;
            fh = formatHeight;
        }
        try
        {
            if (visibleWidth == 0) FindVisibleSize(fw, fh);
            bool first = !framesSeen;
            framesSeen = true;
            if (first) sink.OnPrepared(visibleWidth, visibleHeight);
            var target = sink.BeginFrame(visibleWidth, visibleHeight);
            PixelConvert.BgraToRgba(frame.Bytes, frame.Pitch, target, visibleWidth, visibleHeight);
            sink.EndFrame();
        }
        finally
        {
            lock (gate) copying = null;
        }
    }

    /// <summary>The format callback's size is the decoder's padded one; the player knows the real picture size.</summary>
    void FindVisibleSize(int formatW, int formatH)
    {
        uint w = 0, h = 0;
        if (!player.Size(0, ref w, ref h) || w == 0 || h == 0) { w = (uint)formatW; h = (uint)formatH; }
        visibleWidth = (int)Math.Min(w, (uint)formatW);
        visibleHeight = (int)Math.Min(h, (uint)formatH);
    }

    // ---- libVLC's video thread ----

    uint OnFormat(ref IntPtr opaque, IntPtr chroma, ref uint width, ref uint height, ref uint pitches, ref uint lines)
    {
        Marshal.Copy("RV32"u8.ToArray(), 0, chroma, 4);
        pitches = width * 4;
        lines = height;
        lock (gate)
        {
            formatWidth = (int)width;
            formatHeight = (int)height;
            formatPitch = (int)pitches;
            formatLines = (int)lines;
            buffers.Clear();
            ready = null;
        }
        return 3; // picture buffers libVLC may hold at once
    }

    void OnCleanup(ref IntPtr opaque)
    {
        lock (gate)
        {
            ready = null;
            buffers.Clear(); // a buffer the main thread is copying stays alive through its reference
        }
    }

    // The picture id handed to libVLC is the buffer's index + 1 in the current list.
    IntPtr OnLock(IntPtr opaque, IntPtr planes)
    {
        Buffer? free = null;
        int index;
        lock (gate)
        {
            for (index = 0; index < buffers.Count; index++)
            {
                var b = buffers[index];
                if (!b.Locked && b != ready && b != copying) { free = b; break; }
            }
            if (free == null)
            {
                free = new Buffer(formatPitch * formatLines, formatPitch, formatLines);
                buffers.Add(free);
                index = buffers.Count - 1;
            }
            free.Locked = true;
        }
        Marshal.WriteIntPtr(planes, free.Address);
        return index + 1;
    }

    Buffer? ById(IntPtr picture)
    {
        long i = (long)picture - 1;
        return i >= 0 && i < buffers.Count ? buffers[(int)i] : null;
    }

    // Called for every locked picture, shown or dropped.
    void OnUnlock(IntPtr opaque, IntPtr picture, IntPtr planes)
    {
        lock (gate)
        {
            if (ById(picture) is { } b) b.Locked = false;
        }
    }

    void OnDisplay(IntPtr opaque, IntPtr picture)
    {
        lock (gate)
        {
            if (ById(picture) is { } b) ready = b;
        }
    }

    public void Dispose()
    {
        if (disposed) return;
        Close();
        disposed = true;
        player.Playing -= onPlaying;
        player.EndReached -= onEnd;
        player.EncounteredError -= onError;
        player.Dispose();
    }
}
