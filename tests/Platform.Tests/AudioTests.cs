/*
 * Tests loading sound data into clips and playing them through AudioSource, without a sound
 * device. Wav and OggPage build the input bytes in memory, and Clip turns such bytes into a clip
 * for the playback tests. Those tests move the manual clock and compare IsPlaying with the clip's
 * length, while the headless backend records the plays that were started. The backend is a static
 * setting, so the constructor swaps it in and Dispose puts the earlier one back.
 */
using System.Text;
using VellumarAR.Platform;

namespace VellumarAR.Platform.Tests;

public sealed class AudioTests : IDisposable
{
    readonly TestEngine t = new();
    readonly HeadlessAudioBackend audio = new();
    /// <summary>
    /// Field initializers run before the constructor body, so this holds the backend that was
    /// current before the swap.
    /// </summary>
    readonly IAudioBackend previous = AudioBackend.Current;

    public AudioTests() => AudioBackend.Current = audio;

    public void Dispose()
    {
        AudioBackend.Current = previous;
        t.Dispose();
    }

    /// <summary>A PCM WAV of silence; <paramref name="extraChunk"/> puts a chunk before "fmt ".</summary>
    internal static byte[] Wav(int rate, int channels, int bits, double seconds, bool extraChunk = false, int format = 1)
    {
        // Sizes follow from whole frames: 8000 Hz for 0.5 s is 4000 frames, and 16-bit mono makes
        // that 8000 data bytes.
        int frames = (int)(rate * seconds);
        int data = frames * channels * bits / 8;
        using var ms = new MemoryStream();
        using var w = new BinaryWriter(ms);
        w.Write("RIFF"u8); w.Write(0); w.Write("WAVE"u8);
        // The chunk declares 3 bytes but takes 4, since RIFF pads odd chunks to an even length. A
        // reader that skipped only 3 would miss the "fmt " tag that follows.
        if (extraChunk) { w.Write("LIST"u8); w.Write(3); w.Write(new byte[] { 1, 2, 3, 0 }); } // odd size, padded
        w.Write("fmt "u8); w.Write(16); w.Write((short)format); w.Write((short)channels); w.Write(rate);
        w.Write(rate * channels * bits / 8); w.Write((short)(channels * bits / 8)); w.Write((short)bits);
        w.Write("data"u8); w.Write(data); w.Write(new byte[data]);
        w.Flush();
        var bytes = ms.ToArray();
        // The RIFF size was written as 0 because the total wasn't known yet; it counts what
        // follows the first 8 bytes.
        BitConverter.GetBytes(bytes.Length - 8).CopyTo(bytes, 4);
        return bytes;
    }

    [Fact]
    public void WavHeadersGiveTheClipsLayoutAndLength()
    {
        Assert.True(AudioClip.TryLoad(Wav(8000, 1, 16, 0.5), "beep", out var mono, out _));
        Assert.Equal((1, 8000, 4000L), (mono!.Channels, mono.Frequency, mono.Samples));
        Assert.Equal(0.5f, mono.Length, 4);
        Assert.Equal(AudioFormat.Wav, mono.Format);

        Assert.True(AudioClip.TryLoad(Wav(44100, 2, 24, 0.25, extraChunk: true), "stereo", out var stereo, out _));
        Assert.Equal((2, 44100), (stereo!.Channels, stereo.Frequency));
        Assert.Equal(0.25f, stereo.Length, 3);

        // The whole file is 44 + 16000 = 16044 bytes. Half of it, 8022, leaves 7978 data bytes or
        // 3989 frames, about 0.499 s, although the header still declares a full second.
        var cut = Wav(8000, 1, 16, 1.0);
        Assert.True(AudioClip.TryLoad(cut[..(cut.Length / 2)], "cut", out var truncated, out _)); // plays what it has
        Assert.InRange(truncated!.Length, 0.45f, 0.5f);
    }

    [Theory]
    [InlineData("empty", "no data")]
    [InlineData("text", "not a WAV or Ogg file")]
    [InlineData("no-fmt", "no format chunk")]
    [InlineData("compressed", "unsupported WAV encoding (format 85, 16 bits)")]
    [InlineData("ogg-not-vorbis", "not an Ogg Vorbis stream")]
    [InlineData("ogg-broken", "broken Ogg page")]
    public void BadSoundDataIsRefusedWithAReason(string kind, string reason)
    {
        // The kinds fail at different depths: nothing at all, no known signature, a RIFF file with
        // only a data chunk, a format code that isn't accepted, a well-formed Ogg page with
        // another codec, and an Ogg signature cut off before its page header is complete.
        byte[] bytes = kind switch
        {
            "empty" => Array.Empty<byte>(),
            "text" => Encoding.UTF8.GetBytes("<html>not found</html>"),
            "no-fmt" => Encoding.ASCII.GetBytes("RIFF\x04\0\0\0WAVEdata\0\0\0\0"),
            "compressed" => Wav(8000, 1, 16, 0.1, format: 85),
            "ogg-not-vorbis" => OggPage(Encoding.ASCII.GetBytes("OpusHead" + new string('\0', 30))),
            _ => Encoding.ASCII.GetBytes("OggS\0\0\0\0"),
        };
        Assert.False(AudioClip.TryLoad(bytes, kind, out var clip, out var error));
        Assert.Null(clip);
        Assert.Equal(reason, error);
    }

    /// <summary>
    /// Builds a single page with one segment, whose length must fit one byte and stay below 255,
    /// because 255 means the packet continues. The 38-byte body used here fits. The checksum stays
    /// zero.
    /// </summary>
    static byte[] OggPage(byte[] body)
    {
        var page = new List<byte>(Encoding.ASCII.GetBytes("OggS")) { 0, 2 };
        page.AddRange(new byte[8 + 4 + 4 + 4]); // granule, serial, sequence, checksum
        page.Add(1);
        page.Add((byte)body.Length);
        page.AddRange(body);
        return page.ToArray();
    }

    [Fact]
    public void LoadingAMissingOrBadFileLogsAndGivesNothing()
    {
        var dir = Directory.CreateTempSubdirectory("vellumar-audio").FullName;
        try
        {
            Assert.Null(AudioClip.Load(Path.Combine(dir, "missing.wav")));
            var bad = Path.Combine(dir, "bad.wav");
            File.WriteAllText(bad, "nope");
            Assert.Null(AudioClip.Load(bad));
            var good = Path.Combine(dir, "Corretto.wav");
            File.WriteAllBytes(good, Wav(8000, 1, 8, 0.2));
            // The clip takes its name from the file name without the extension.
            Assert.Equal("Corretto", AudioClip.Load(good)!.Name);
            Assert.Contains(t.Lines, l => l.Contains("missing.wav: file not found"));
            Assert.Contains(t.Lines, l => l.Contains("bad.wav: not a WAV or Ogg file"));
        }
        finally { Directory.Delete(dir, true); }
    }

    /// <summary>
    /// Throws when the data is refused, so a bad set-up fails at once and not later as a puzzling
    /// playback result.
    /// </summary>
    static AudioClip Clip(string name, double seconds) =>
        AudioClip.TryLoad(Wav(8000, 1, 16, seconds), name, out var c, out _) ? c! : throw new InvalidOperationException();

    [Fact]
    public void ASourcePlaysForTheClipsLengthAndStopEndsItEarly()
    {
        var source = new SceneObject("quiz").AddComponent<AudioSource>(s => s.PlayOnAwake = false);
        source.Clip = Clip("ok", 1.0);
        source.Volume = 0.5f;
        source.Play();
        Assert.Equal(new AudioPlay("ok", 0.5f, 0), Assert.Single(audio.Plays));
        // Nine steps reach 0.9 s and two more reach 1.1 s. Checking on both sides of 1.0 s keeps
        // rounding in the summed 0.1 steps from deciding the result.
        t.Steps(9, 0.1);
        Assert.True(source.IsPlaying);
        t.Steps(2, 0.1);
        Assert.False(source.IsPlaying);

        source.Play();
        source.Play(); // restarts, one voice
        t.Step(0.1);
        source.Stop();
        Assert.False(source.IsPlaying);
        // A restart counts as a new play: one from the first part and two from the back-to-back
        // calls.
        Assert.Equal(3, audio.Plays.Count);
    }

    [Fact]
    public void OneShotsOverlapTheClipAndStopEndsThemToo()
    {
        var source = new SceneObject("quiz").AddComponent<AudioSource>(s => s.PlayOnAwake = false);
        source.Clip = Clip("music", 0.5);
        var wrong = Clip("Sbagliato", 2.0);
        source.PlayOneShot(wrong, 0.5f);
        source.Play();
        // After 1.0 s the 0.5 s clip is over while the 2.0 s one-shot still has half its length
        // left.
        t.Steps(10, 0.1);
        Assert.True(source.IsPlaying); // the one-shot still sounds after the clip ended
        Assert.Equal(new[] { ("Sbagliato", 0.5f), ("music", 1f) }, audio.Plays.Select(p => (p.Clip, p.Volume)));
        source.Stop();
        Assert.False(source.IsPlaying);

        source.PlayOneShot(null);
        Assert.Equal(2, audio.Plays.Count);
        Assert.Contains(t.Lines, l => l.Contains("PlayOneShot with no clip"));
    }

    [Fact]
    public void PlayOnAwakeLoopAndDisable()
    {
        // The clip and loop flag are set in the initializer, so they are in place when the source
        // starts by itself.
        var source = new SceneObject("bg").AddComponent<AudioSource>(s => { s.Clip = Clip("loop", 0.3); s.Loop = true; });
        t.Step(0.1); // starts
        Assert.Single(audio.Plays);
        t.Steps(10, 0.1);
        Assert.True(source.IsPlaying);
        // In the 1.0 s after the start, exact restarts would fall at 0.3, 0.6 and 0.9 s, giving 4
        // plays; restarts a frame late fall at 0.4 and 0.8 s, giving 3.
        Assert.InRange(audio.Plays.Count, 3, 4); // restarted within a frame of each end
        source.SceneObject.SetActive(false);
        Assert.False(source.IsPlaying);
    }
}
