namespace VellumarAR.Platform;

/// <summary>One playing sound.</summary>
public interface IAudioVoice
{
    bool IsPlaying { get; }
    float Volume { set; }
    void Stop();
}

/// <summary>Where <see cref="AudioSource"/> sends its sounds; main thread only.</summary>
public interface IAudioBackend : IDisposable
{
    IAudioVoice Play(AudioClip clip, float volume);
}

/// <summary>The run's audio output. Hosts set it; the default plays nothing and records every sound.</summary>
public static class AudioBackend
{
    public static IAudioBackend Current { get => RunContext.Current.Audio; set => RunContext.Current.Audio = value ?? new HeadlessAudioBackend(); }
}

/// <summary>A sound the headless backend was asked to play.</summary>
public sealed record AudioPlay(string Clip, float Volume, double At);

/// <summary>
/// Plays nothing; records each sound and counts it as playing for the clip's length on the engine clock.
/// </summary>
public sealed class HeadlessAudioBackend : IAudioBackend
{
    readonly List<AudioPlay> plays = new();

    public IReadOnlyList<AudioPlay> Plays => plays;

    static double Now => Engine.Current?.UnscaledTime ?? 0;

    public IAudioVoice Play(AudioClip clip, float volume)
    {
        plays.Add(new AudioPlay(clip.Name, volume, Now));
        return new Voice(Now + clip.Length);
    }

    public void Dispose() { }

    sealed class Voice(double end) : IAudioVoice
    {
        bool stopped;
        public bool IsPlaying => !stopped && Now < end;
        public float Volume { set { } }
        public void Stop() => stopped = true;
    }
}
