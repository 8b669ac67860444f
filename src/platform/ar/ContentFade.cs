using System.Numerics;

namespace VellumarAR.Platform;

/// <summary>
/// Eases the contents below an image target in when it is found (alpha 0 → 1, scale up to their own) and
/// out when it is lost; only then are their renderers turned off. A target that is lost but still
/// extended (a short drop-out the tracker holds) keeps its contents at rest, so a flicker does not fade.
/// Runs on the engine clock. The tracking handlers of the target drive it.
/// </summary>
public sealed class ContentFade : Component
{
    public const float Seconds = 0.15f;
    /// <summary>Scale the contents start from, relative to their own.</summary>
    public const float StartScale = 0.85f;
    /// <summary>Longest time an extended target holds its contents before they fade anyway.</summary>
    public const float HoldSeconds = 0.5f;

    float level;
    int direction;
    bool holding;
    float held;
    Vector3 ownScale = Vector3.One;
    bool scaled;
    readonly Dictionary<Renderer, (Material Original, Material Faded)> materials = new();
    /// <summary>Renderers that came into sight after the target had eased in (a video's first frame), with their own level.</summary>
    readonly Dictionary<Renderer, float> late = new();
    readonly List<Action> whenHidden = new();

    /// <summary>0 hidden … 1 fully shown.</summary>
    public float Level => level;
    /// <summary>The factor the target is drawn at now, relative to its own scale (<see cref="StartScale"/> … 1).</summary>
    public float Scale => scaled ? StartScale + (1 - StartScale) * Eased : 1;
    float Eased => level * level * (3 - 2 * level);
    /// <summary>Lost, and its contents still drawn while they hold or fade.</summary>
    public bool FadingOut => direction < 0;

    /// <summary>The target's fade, made on first use.</summary>
    public static ContentFade Of(SceneObject target) => target.GetComponent<ContentFade>() ?? target.AddComponent<ContentFade>();

    /// <summary>
    /// Runs <paramref name="hide"/> once the contents of the target above <paramref name="content"/> have
    /// faded out, or at once when they are not fading.
    /// </summary>
    public static void WhenFadedOut(SceneObject content, Action hide)
    {
        for (var t = content.Transform.Parent; t != null; t = t.Parent)
        {
            if (t.SceneObject.GetComponent<ContentFade>() is { FadingOut: true } fade)
            {
                fade.whenHidden.Add(hide);
                return;
            }
        }
        hide();
    }

    /// <summary>On found: the contents ease in from where they are (hidden, or part way out).</summary>
    public void In()
    {
        whenHidden.Clear();
        late.Clear();
        holding = false;
        if (direction == 0 && level <= 0) ownScale = Transform.LocalScale;
        if (level >= 1) { direction = 0; Apply(); return; }
        direction = 1;
        Apply();
    }

    /// <summary>On lost: a target still extended holds first; the renderers go off once faded.</summary>
    public void Out(bool extended)
    {
        if (direction < 0) return;
        if (level <= 0) { Finish(); return; }
        if (direction == 0) ownScale = Transform.LocalScale;
        direction = -1;
        holding = extended;
        held = 0;
    }

    /// <summary>
    /// A content of the target that shows only now (a video plane given its size by its first frame) eases
    /// in on its own, from clear, unless the target's own fade still brings it in. Takes effect this frame.
    /// </summary>
    public void EaseIn(Renderer renderer)
    {
        if (direction != 0 || level < 1 || renderer.IsDestroyed) return;
        late[renderer] = 0;
        Apply();
    }

    protected internal override void Update()
    {
        if (late.Count > 0 && direction == 0) { EaseLate(Time.DeltaTime); return; }
        if (direction == 0) return;
        var dt = Time.DeltaTime;
        if (holding)
        {
            var status = GetComponent<ImageTargetBehaviour>()?.Status ?? TargetStatus.NoPose;
            held += dt;
            if (status == TargetStatus.Extended && held < HoldSeconds) return;
            holding = false;
        }
        level = Math.Clamp(level + direction * dt / Seconds, 0, 1);
        // Whole frames of the clock land on the ends despite rounding.
        if (level < 1e-4f) level = 0;
        if (level > 1 - 1e-4f) level = 1;
        if (direction > 0 && level >= 1) direction = 0;
        if (direction < 0 && level <= 0) { Finish(); return; }
        Apply();
    }

    protected internal override void OnDestroy() => Restore();

    void Finish()
    {
        level = 0;
        direction = 0;
        holding = false;
        Restore();
        TrackingHandler.SetEnabledBelow(this, false);
        var pending = whenHidden.ToArray();
        whenHidden.Clear();
        foreach (var hide in pending)
        {
            try { hide(); }
            catch (Exception e) { Log.Error($"Hiding a content failed: {e.Message}\n{e}"); }
        }
    }

    void EaseLate(float dt)
    {
        foreach (var r in late.Keys.ToArray())
        {
            var l = late[r] + dt / Seconds;
            if (l > 1 - 1e-4f || r.IsDestroyed) { late.Remove(r); Restore(r); }
            else late[r] = l;
        }
        if (late.Count > 0) Apply();
    }

    void Apply()
    {
        if (direction == 0 && level >= 1 && late.Count == 0) { Restore(); return; }
        if (direction != 0 || level < 1)
        {
            scaled = true;
            Transform.LocalScale = ownScale * (StartScale + (1 - StartScale) * Eased);
        }
        foreach (var r in GetComponentsInChildren<Renderer>(true))
        {
            float own = late.TryGetValue(r, out var l) ? l : 1;
            // At rest only the late ones are faded; the others keep their own materials.
            if (direction == 0 && level >= 1 && own >= 1) continue;
            var current = r.SharedMaterial;
            if (current == null) continue;
            if (!materials.TryGetValue(r, out var pair) || !ReferenceEquals(current, pair.Faded))
            {
                // Its own copy while fading: the material may be shared with contents of other targets.
                pair = (current, current.Clone());
                materials[r] = pair;
                r.SharedMaterial = pair.Faded;
            }
            var c = pair.Original.Color;
            pair.Faded.Color = c with { A = c.A * level * own };
        }
    }

    /// <summary>What was set on the stand-in while it faded (a video's texture bound on found) belongs to the material.</summary>
    static void CarryBack(Material faded, Material original)
    {
        if (!ReferenceEquals(faded.MainTexture, original.MainTexture)) original.MainTexture = faded.MainTexture;
        original.Shader = faded.Shader;
        original.KeyColor = faded.KeyColor;
        original.KeyThreshold = faded.KeyThreshold;
        original.KeySmoothness = faded.KeySmoothness;
        original.DoubleSided = faded.DoubleSided;
        original.RenderQueue = faded.RenderQueue;
    }

    /// <summary>Gives one renderer back the material it had.</summary>
    void Restore(Renderer r)
    {
        if (!materials.Remove(r, out var pair) || r.IsDestroyed || !ReferenceEquals(r.SharedMaterial, pair.Faded)) return;
        CarryBack(pair.Faded, pair.Original);
        r.SharedMaterial = pair.Original;
    }

    /// <summary>Gives every renderer back the material it had and the target its own scale.</summary>
    void Restore()
    {
        late.Clear();
        foreach (var r in materials.Keys.ToArray()) Restore(r);
        materials.Clear();
        if (scaled && !IsDestroyed) Transform.LocalScale = ownScale;
        scaled = false;
    }
}
