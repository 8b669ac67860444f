/*
 * Encodes short tones with ffmpeg, loads them as clips and plays them through the Raylib backend.
 * One test checks what the clip reader reports about each format, the other what happens to
 * damaged data and to overlapping voices. The test engine collects the log, and both tests end by
 * requiring that it holds no errors.
 */
using VellumarAR.Desktop.Media;
using VellumarAR.Platform;
using VellumarAR.Platform.Tests;

namespace VellumarAR.Media.Tests;

/// <summary>Real WAV and Ogg Vorbis files through the clip reader and Raylib's audio backend.</summary>
public sealed class RaylibAudioTests : IClassFixture<MediaFiles>, IDisposable
{
    readonly MediaFiles files;
    readonly TestEngine t = new();

    public RaylibAudioTests(MediaFiles files) => this.files = files;

    public void Dispose() => t.Dispose();

    [Theory]
    [InlineData("tone.wav", "-c:a pcm_s16le", 2, 22050)]
    [InlineData("tone.ogg", "-c:a libvorbis", 1, 44100)]
    public void FilesMadeByAnEncoderLoadWithTheirLengthAndPlay(string name, string codec, int channels, int rate)
    {
        var path = files.Make(name, $"-f lavfi -i sine=frequency=440:duration=0.75:sample_rate={rate} -ac {channels} {codec}");
        var clip = AudioClip.Load(path);
        Assert.NotNull(clip);
        Assert.Equal((channels, rate), (clip!.Channels, clip.Frequency));
        // Compared to two decimals, since an encoded length need not be exactly 0.75.
        Assert.Equal(0.75f, clip.Length, 2);

        using var backend = new RaylibAudioBackend();
        var voice = backend.Play(clip, 0.2f);
        Assert.True(voice.IsPlaying); // a real device, or the silent fallback keeping time
        voice.Stop();
        Assert.False(voice.IsPlaying);
        Assert.Empty(t.Errors);
    }

    [Fact]
    public void AClipThatDoesNotDecodeStaysSilentWithALogLineAndAGoodOneOverlapsItself()
    {
        var ogg = File.ReadAllBytes(files.Make("tone2.ogg", "-f lavfi -i sine=duration=0.5 -c:a libvorbis"));
        // Length of the first Ogg page: a 27-byte header whose last byte counts the segments, one
        // size byte per segment, then the segments themselves. One segment of 30 bytes gives 27 +
        // 1 + 30 = 58.
        int firstPage = 27 + ogg[26] + Enumerable.Range(0, ogg[26]).Sum(i => ogg[27 + i]);
        // Only that page is kept, followed by filler, so the stream's format can be read but there
        // is no sound to decode.
        var broken = ogg[..firstPage].Concat(Enumerable.Repeat((byte)0x5A, 4000)).ToArray();
        Assert.True(AudioClip.TryLoad(broken, "broken", out var bad, out _)); // the header alone looks fine
        var good = AudioClip.Load(files.Make("short.wav", "-f lavfi -i sine=duration=0.5 -c:a pcm_s16le"))!;

        using var backend = new RaylibAudioBackend();
        Assert.False(backend.Play(bad!, 1f).IsPlaying);
        Assert.Contains(t.Lines, l => l.Contains("clip broken does not decode"));
        var a = backend.Play(good, 1f);
        var b = backend.Play(good, 1f);
        Assert.True(a.IsPlaying && b.IsPlaying);
        // Each Play gives its own voice, so stopping one must leave the other running.
        a.Stop();
        Assert.True(b.IsPlaying);
        Assert.Empty(t.Errors);
    }
}
