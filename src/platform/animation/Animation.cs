using System.Numerics;

namespace VellumarAR.Platform;

/// <summary>
/// A named animation: tracks of keyframes sampled with linear interpolation (rotations spherically), and
/// callbacks that get the clip time each frame. Tracks act on the animated object itself.
/// </summary>
public sealed class AnimationClip
{
    readonly List<Action<SceneObject, float>> tracks = new();

    public AnimationClip(string name, float length, bool loop = false)
    {
        if (!(length >= 0) || float.IsInfinity(length)) throw new ArgumentOutOfRangeException(nameof(length));
        Name = name;
        Length = length;
        Loop = loop;
    }

    public string Name { get; }
    /// <summary>Seconds.</summary>
    public float Length { get; }
    public bool Loop { get; }

    public AnimationClip LocalPosition(params (float Time, Vector3 Value)[] keys) =>
        Track(keys, Vector3.Lerp, static (o, v) => o.Transform.LocalPosition = v);

    public AnimationClip LocalScale(params (float Time, Vector3 Value)[] keys) =>
        Track(keys, Vector3.Lerp, static (o, v) => o.Transform.LocalScale = v);

    public AnimationClip LocalRotation(params (float Time, Quaternion Value)[] keys) =>
        Track(keys, Quaternion.Slerp, static (o, v) => o.Transform.LocalRotation = v);

    /// <summary>A colour track; <paramref name="apply"/> puts the colour where it belongs (a material, an image).</summary>
    public AnimationClip Colour(Action<SceneObject, Color> apply, params (float Time, Color Value)[] keys) =>
        Track(keys, Color.Lerp, apply);

    /// <summary>Any value: called every frame with the clip time in seconds.</summary>
    public AnimationClip OnFrame(Action<SceneObject, float> callback)
    {
        ArgumentNullException.ThrowIfNull(callback);
        tracks.Add(callback);
        return this;
    }

    AnimationClip Track<T>((float Time, T Value)[] keys, Func<T, T, float, T> lerp, Action<SceneObject, T> apply)
    {
        ArgumentNullException.ThrowIfNull(apply);
        if (keys.Length == 0) throw new ArgumentException("a track needs at least one key", nameof(keys));
        var sorted = keys.OrderBy(k => k.Time).ToArray();
        tracks.Add((o, t) => apply(o, Sample(sorted, t, lerp)));
        return this;
    }

    internal static T Sample<T>((float Time, T Value)[] keys, float t, Func<T, T, float, T> lerp)
    {
        if (t <= keys[0].Time) return keys[0].Value;
        for (int i = 1; i < keys.Length; i++)
        {
            if (t > keys[i].Time) continue;
            var (t0, v0) = keys[i - 1];
            var (t1, v1) = keys[i];
            return t1 > t0 ? lerp(v0, v1, (t - t0) / (t1 - t0)) : v1;
        }
        return keys[^1].Value;
    }

    internal void Apply(SceneObject target, float time)
    {
        foreach (var track in tracks) track(target, time);
    }
}

/// <summary>
/// Plays one <see cref="AnimationClip"/> at a time on its object, on the scaled clock. A clip that does not
/// loop ends on its last values; <see cref="Stop"/> leaves the values where they are.
/// </summary>
public sealed class Animation : Component
{
    readonly List<AnimationClip> clips = new();
    AnimationClip? current;
    float time;

    /// <summary>The clip <see cref="Play()"/> plays: the first one added unless set.</summary>
    public AnimationClip? Clip { get; set; }
    /// <summary>Plays <see cref="Clip"/> when the component starts.</summary>
    public bool PlayAutomatically { get; set; } = true;
    public bool IsPlaying => current != null;
    public AnimationClip? Current => current;
    /// <summary>Seconds into the playing clip.</summary>
    public float Time => time;
    public IReadOnlyList<AnimationClip> Clips => clips;

    public Animation AddClip(AnimationClip clip)
    {
        ArgumentNullException.ThrowIfNull(clip);
        clips.RemoveAll(c => c.Name == clip.Name);
        clips.Add(clip);
        Clip ??= clip;
        return this;
    }

    public AnimationClip? GetClip(string name) => clips.Find(c => c.Name == name);

    public bool Play() => Clip != null ? Begin(Clip) : Missing("(default)");

    /// <summary>Plays the named clip from its start; false (logged) when there is none.</summary>
    public bool Play(string name) => GetClip(name) is { } clip ? Begin(clip) : Missing(name);

    public void Stop() => current = null;

    bool Begin(AnimationClip clip)
    {
        if (IsDestroyed) { Log.Warning("Animation.Play on a destroyed object ignored"); return false; }
        current = clip;
        time = 0;
        Sample();
        return true;
    }

    bool Missing(string name)
    {
        Log.Warning($"Animation on {(IsDestroyed ? "(destroyed)" : Name)}: no clip {name}");
        return false;
    }

    protected internal override void Start()
    {
        if (PlayAutomatically && Clip != null && current == null) Play();
    }

    protected internal override void Update()
    {
        if (current == null) return;
        time += Platform.Time.DeltaTime;
        if (time >= current.Length)
        {
            if (current.Loop && current.Length > 0) time %= current.Length;
            else
            {
                time = current.Length;
                var ending = current;
                Sample();
                if (current == ending) current = null;
                return;
            }
        }
        Sample();
    }

    void Sample()
    {
        var clip = current!;
        try { clip.Apply(SceneObject, time); }
        catch (Exception e)
        {
            Log.Error($"Animation {clip.Name} on {Name} failed: {e.Message}\n{e}");
            if (current == clip) current = null;
        }
    }
}
