namespace VellumarAR.Platform;

/// <summary>
/// Plays sound clips from a scene object. <see cref="Play"/> plays <see cref="Clip"/> from the start (again
/// if it is playing); <see cref="PlayOneShot"/> plays a clip over whatever plays. <see cref="Stop"/> stops
/// both. <see cref="IsPlaying"/> covers both.
/// </summary>
public sealed class AudioSource : Component
{
    IAudioVoice? main;
    readonly List<(IAudioVoice Voice, float Scale)> shots = new();
    float volume = 1f;

    public AudioClip? Clip { get; set; }
    public bool PlayOnAwake { get; set; } = true;
    /// <summary>Starts <see cref="Clip"/> again each time it ends.</summary>
    public bool Loop { get; set; }

    /// <summary>0..1; applies to what is playing too.</summary>
    public float Volume
    {
        get => volume;
        set
        {
            volume = Math.Clamp(value, 0f, 1f);
            if (main != null) main.Volume = volume;
            foreach (var (v, scale) in shots) v.Volume = volume * scale;
        }
    }

    public bool IsPlaying
    {
        get
        {
            if (main is { IsPlaying: true }) return true;
            foreach (var (v, _) in shots) if (v.IsPlaying) return true;
            return false;
        }
    }

    public void Play()
    {
        if (IsDestroyed) { Log.Warning("AudioSource.Play on a destroyed source ignored"); return; }
        if (Clip == null) { Log.Warning($"AudioSource on {Name}: Play with no clip ignored"); return; }
        main?.Stop();
        main = Begin(Clip, volume);
    }

    public void PlayOneShot(AudioClip? clip, float volumeScale = 1f)
    {
        if (IsDestroyed) { Log.Warning("AudioSource.PlayOneShot on a destroyed source ignored"); return; }
        if (clip == null) { Log.Warning($"AudioSource on {Name}: PlayOneShot with no clip ignored"); return; }
        shots.RemoveAll(s => !s.Voice.IsPlaying);
        var scale = Math.Clamp(volumeScale, 0f, 1f);
        if (Begin(clip, volume * scale) is { } v) shots.Add((v, scale));
    }

    public void Stop()
    {
        main?.Stop();
        main = null;
        foreach (var (v, _) in shots) v.Stop();
        shots.Clear();
    }

    IAudioVoice? Begin(AudioClip clip, float vol)
    {
        try { return AudioBackend.Current.Play(clip, vol); }
        catch (Exception e)
        {
            Log.Warning($"AudioSource on {Name}: cannot play {clip.Name}: {e.Message}");
            Log.Debug(e.ToString());
            return null;
        }
    }

    protected internal override void Start()
    {
        if (PlayOnAwake && Clip != null) Play();
    }

    protected internal override void Update()
    {
        if (Loop && main != null && !main.IsPlaying && Clip is { Length: > 0 }) main = Begin(Clip, volume);
    }

    protected internal override void OnDisable() => Stop();
}
