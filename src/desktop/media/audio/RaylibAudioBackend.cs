using Raylib_cs;
using VellumarAR.Platform;

namespace VellumarAR.Desktop.Media;

/// <summary>
/// Sound clips through Raylib's audio device. Each clip is decoded once; each play is an alias of it so the
/// same clip can overlap itself. Without an audio device it logs one line and keeps time silently, so
/// <see cref="IAudioVoice.IsPlaying"/> still follows the clip's length. Main thread only.
/// </summary>
public sealed class RaylibAudioBackend : IAudioBackend
{
    readonly Dictionary<AudioClip, (bool Decodes, Sound? Sound)> sounds = new(ReferenceEqualityComparer.Instance);
    readonly List<Voice> voices = new();
    readonly bool device;
    bool disposed;

    public RaylibAudioBackend()
    {
        Raylib.InitAudioDevice();
        device = Raylib.IsAudioDeviceReady();
        if (!device) Log.Warning("Audio: no audio device; sounds are silent");
    }

    public bool HasDevice => device && !disposed;

    public IAudioVoice Play(AudioClip clip, float volume)
    {
        ArgumentNullException.ThrowIfNull(clip);
        ObjectDisposedException.ThrowIf(disposed, this);
        Reap();
        var (decodes, sound) = Decoded(clip);
        if (!decodes) return new Voice(null, 0);
        if (sound is not { } s) return new Voice(null, clip.Length); // no device: silent, keeps time
        var alias = Raylib.LoadSoundAlias(s);
        Raylib.SetSoundVolume(alias, volume);
        Raylib.PlaySound(alias);
        var v = new Voice(alias, clip.Length);
        voices.Add(v);
        return v;
    }

    /// <summary>Decodes a clip once; a clip that does not decode is logged once and stays silent.</summary>
    (bool Decodes, Sound? Sound) Decoded(AudioClip clip)
    {
        if (sounds.TryGetValue(clip, out var known)) return known;
        (bool, Sound?) result = (false, null);
        var wave = Raylib.LoadWaveFromMemory(clip.Format == AudioFormat.Ogg ? ".ogg" : ".wav", clip.Data);
        if (Raylib.IsWaveValid(wave))
        {
            if (!device) result = (true, null);
            else
            {
                var s = Raylib.LoadSoundFromWave(wave);
                if (Raylib.IsSoundValid(s)) result = (true, s);
            }
        }
        Raylib.UnloadWave(wave);
        if (!result.Item1) Log.Warning($"Audio: clip {clip.Name} does not decode; it stays silent");
        sounds[clip] = result;
        return result;
    }

    /// <summary>Frees the aliases of sounds that have finished.</summary>
    void Reap()
    {
        for (int i = voices.Count - 1; i >= 0; i--)
            if (!voices[i].IsPlaying) { voices[i].Release(); voices.RemoveAt(i); }
    }

    public void Dispose()
    {
        if (disposed) return;
        foreach (var v in voices) v.Release();
        voices.Clear();
        if (device)
        {
            foreach (var (_, s) in sounds.Values) if (s is { } sound) Raylib.UnloadSound(sound);
            Raylib.CloseAudioDevice();
        }
        sounds.Clear();
        disposed = true;
    }

    sealed class Voice : IAudioVoice
    {
        Sound? alias;
        readonly double end;
        bool stopped;

        public Voice(Sound? alias, float length)
        {
            this.alias = alias;
            end = Now + length;
        }

        static double Now => Engine.Current?.UnscaledTime ?? 0;

        public bool IsPlaying => !stopped && (alias is { } a ? (bool)Raylib.IsSoundPlaying(a) : Now < end);

        public float Volume { set { if (alias is { } a) Raylib.SetSoundVolume(a, Math.Clamp(value, 0f, 1f)); } }

        public void Stop()
        {
            stopped = true;
            if (alias is { } a) Raylib.StopSound(a);
        }

        public void Release()
        {
            if (alias is { } a) { Raylib.StopSound(a); Raylib.UnloadSoundAlias(a); }
            alias = null;
            stopped = true;
        }
    }
}
