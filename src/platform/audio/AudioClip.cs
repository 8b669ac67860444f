/*
 * Turns WAV or Ogg Vorbis bytes into an AudioClip by walking the container's chunks or pages,
 * without decoding any sound. Load reads a file and hands its bytes to TryLoad, which picks TryWav
 * or TryOgg by the leading signature, not by the file extension. Both parsers validate the layout
 * before they construct a clip, and they report failure through an error text, which Load logs.
 * TryOgg relies on TryPage to measure each page.
 */
using System.Buffers.Binary;

namespace VellumarAR.Platform;

public enum AudioFormat { Wav, Ogg }

/// <summary>
/// A sound loaded from a WAV (PCM or float) or an Ogg Vorbis file. The header is read here (format,
/// channels, rate, length); the encoded bytes are kept for the audio backend to decode.
/// </summary>
public sealed class AudioClip
{
    /// <summary>Larger files are refused rather than read into memory.</summary>
    public const int MaxBytes = 64 * 1024 * 1024;

    /// <summary>
    /// Private, so a clip comes only from the two parsers, after they have checked the channel
    /// count and kept the rate within 1000 to 384000. The byte array is stored by reference, not
    /// copied, so whoever passed it in shares it with the clip.
    /// </summary>
    AudioClip(string name, AudioFormat format, byte[] data, int channels, int frequency, long samples)
    {
        Name = name;
        Format = format;
        Data = data;
        Channels = channels;
        Frequency = frequency;
        Samples = samples;
    }

    public string Name { get; set; }
    public AudioFormat Format { get; }
    /// <summary>The file's bytes as loaded.</summary>
    public byte[] Data { get; }
    public int Channels { get; }
    /// <summary>Samples per second.</summary>
    public int Frequency { get; }
    /// <summary>Samples per channel.</summary>
    public long Samples { get; }
    /// <summary>Seconds.</summary>
    public float Length => Frequency > 0 ? (float)((double)Samples / Frequency) : 0;

    /// <summary>Reads a clip from a file; null with a log line when it is missing or not a sound we read.</summary>
    public static AudioClip? Load(string path)
    {
        byte[] bytes;
        try
        {
            // The size is checked before reading, so an oversized file costs no memory. A file
            // that disappears after the check still ends in the catch below.
            var info = new FileInfo(path);
            if (!info.Exists) { Log.Warning($"AudioClip: {path}: file not found"); return null; }
            if (info.Length > MaxBytes) { Log.Warning($"AudioClip: {path}: file too large ({info.Length} bytes)"); return null; }
            bytes = File.ReadAllBytes(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            Log.Warning($"AudioClip: {path}: cannot read: {e.Message}");
            return null;
        }
        if (TryLoad(bytes, Path.GetFileNameWithoutExtension(path), out var clip, out var error)) return clip;
        Log.Warning($"AudioClip: {path}: {error}");
        return null;
    }

    /// <summary>Reads a clip from a WAV or Ogg Vorbis file's bytes. Never throws on bad data.</summary>
    public static bool TryLoad(byte[]? bytes, string name, out AudioClip? clip, out string error)
    {
        clip = null;
        if (bytes is null || bytes.Length == 0) { error = "no data"; return false; }
        // Repeated from Load because callers can come here directly. The limit also keeps the int
        // position arithmetic in the parsers far from overflow.
        if (bytes.Length > MaxBytes) { error = "file too large"; return false; }
        var s = bytes.AsSpan();
        if (s.Length >= 12 && s[..4].SequenceEqual("RIFF"u8) && s.Slice(8, 4).SequenceEqual("WAVE"u8))
            return TryWav(bytes, name, out clip, out error);
        if (s.Length >= 4 && s[..4].SequenceEqual("OggS"u8))
            return TryOgg(bytes, name, out clip, out error);
        error = "not a WAV or Ogg file";
        return false;
    }

    static bool TryWav(byte[] bytes, string name, out AudioClip? clip, out string error)
    {
        clip = null;
        var s = bytes.AsSpan();
        int channels = 0, rate = 0, bits = 0, format = 0;
        // -1 means no data chunk was found; 0 is a valid empty one and gives a clip of zero
        // length.
        long dataBytes = -1;
        int pos = 12;
        while (pos + 8 <= s.Length)
        {
            var id = s.Slice(pos, 4);
            uint size = BinaryPrimitives.ReadUInt32LittleEndian(s.Slice(pos + 4, 4));
            int body = pos + 8;
            if (id.SequenceEqual("fmt "u8))
            {
                // Both the declared size and the bytes really present must cover the 16 bytes read
                // below.
                if (size < 16 || body + 16 > s.Length) { error = "short format chunk"; return false; }
                format = BinaryPrimitives.ReadUInt16LittleEndian(s.Slice(body, 2));
                channels = BinaryPrimitives.ReadUInt16LittleEndian(s.Slice(body + 2, 2));
                rate = BinaryPrimitives.ReadInt32LittleEndian(s.Slice(body + 4, 4));
                bits = BinaryPrimitives.ReadUInt16LittleEndian(s.Slice(body + 14, 2));
                // If the chunk is too short to hold the sub-format, the code stays 0xFFFE and is
                // refused as unsupported further down.
                if (format == 0xFFFE && size >= 26 && body + 26 <= s.Length)
                    format = BinaryPrimitives.ReadUInt16LittleEndian(s.Slice(body + 24, 2)); // extensible: sub-format
            }
            else if (id.SequenceEqual("data"u8))
            {
                dataBytes = Math.Min(size, (long)s.Length - body); // a truncated file plays what it has
                break;
            }
            // Chunks are padded to an even length: a body of 5 bytes advances by 6. The sum is a
            // long because a declared size can exceed the int range.
            long next = body + (long)size + (size & 1);
            if (next > s.Length) break;
            pos = (int)next;
        }
        if (channels == 0) { error = "no format chunk"; return false; }
        if (dataBytes < 0) { error = "no data chunk"; return false; }
        bool pcm = format == 1 && bits is 8 or 16 or 24 or 32;
        bool flt = format == 3 && bits is 32 or 64;
        if (!pcm && !flt) { error = $"unsupported WAV encoding (format {format}, {bits} bits)"; return false; }
        if (channels is < 1 or > 8 || rate is < 1000 or > 384000) { error = $"unsupported WAV layout ({channels} channels, {rate} Hz)"; return false; }
        // The encoding check above leaves at least one byte per sample, so the divisor is never
        // zero. For 16-bit stereo, 176400 bytes / (2 * 2) gives 44100 samples, one second at 44100
        // Hz.
        long samples = dataBytes / (channels * (bits / 8));
        clip = new AudioClip(name, AudioFormat.Wav, bytes, channels, rate, samples);
        error = "";
        return true;
    }

    /// <summary>Vorbis: the identification header gives channels and rate; the last page's granule position the length.</summary>
    static bool TryOgg(byte[] bytes, string name, out AudioClip? clip, out string error)
    {
        clip = null;
        var s = bytes.AsSpan();
        if (!TryPage(s, 0, out int headerLen, out int bodyLen, out _)) { error = "broken Ogg page"; return false; }
        var first = s.Slice(headerLen, bodyLen);
        // The length check comes first, so the fixed offsets read below stay inside the packet.
        if (first.Length < 30 || first[0] != 1 || !first.Slice(1, 6).SequenceEqual("vorbis"u8)) { error = "not an Ogg Vorbis stream"; return false; }
        int channels = first[11];
        int rate = BinaryPrimitives.ReadInt32LittleEndian(first.Slice(12, 4));
        if (channels < 1 || rate is < 1000 or > 384000) { error = $"unsupported Vorbis layout ({channels} channels, {rate} Hz)"; return false; }
        long granule = 0;
        int pos = 0;
        while (pos < s.Length && TryPage(s, pos, out headerLen, out bodyLen, out long g))
        {
            // A granule of -1 marks a page on which no packet ends, so the previous position is
            // kept. The walk stops at the first broken or cut-off page, and the length then comes
            // from the pages before it.
            if (g >= 0) granule = g;
            pos += headerLen + bodyLen;
        }
        clip = new AudioClip(name, AudioFormat.Ogg, bytes, channels, rate, granule);
        error = "";
        return true;
    }

    /// <summary>
    /// Measures the page at pos; true only if the whole page lies within the data. The header is at
    /// least 27 bytes, so the caller's walk always moves forward.
    /// </summary>
    static bool TryPage(ReadOnlySpan<byte> s, int pos, out int headerLen, out int bodyLen, out long granule)
    {
        headerLen = bodyLen = 0;
        granule = -1;
        if (pos + 27 > s.Length || !s.Slice(pos, 4).SequenceEqual("OggS"u8)) return false;
        granule = BinaryPrimitives.ReadInt64LittleEndian(s.Slice(pos + 6, 8));
        int segments = s[pos + 26];
        if (pos + 27 + segments > s.Length) return false;
        // The body length is the sum of the segment table. One segment of 30 gives a 28-byte
        // header and a 30-byte body, so the next page starts 58 bytes on.
        for (int i = 0; i < segments; i++) bodyLen += s[pos + 27 + i];
        headerLen = 27 + segments;
        return pos + headerLen + bodyLen <= s.Length;
    }
}
