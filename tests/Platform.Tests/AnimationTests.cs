/*
 * Checks keyframe animation by driving an engine on a manual clock and reading back the values the
 * tracks wrote. A test builds a clip, adds it to an Animation component on a scene object, and
 * advances time with Steps, so the expected numbers follow from step count times step length.
 * TestEngine sets up the run context, clock and captured log, and Dispose tears them down after
 * each test.
 */
using System.Numerics;
using VellumarAR.Platform;

namespace VellumarAR.Platform.Tests;

public sealed class AnimationTests : IDisposable
{
    readonly TestEngine t = new();
    public void Dispose() => t.Dispose();

    static AnimationClip Rise() => new AnimationClip("rise", 1f)
        .LocalPosition((0f, Vector3.Zero), (1f, new Vector3(0, 10, 0)))
        .LocalScale((0f, Vector3.One), (0.5f, new Vector3(2, 2, 2)));

    [Fact]
    public void KeyframesInterpolateOnTheClockAndTheClipEndsOnItsLastValues()
    {
        var o = new SceneObject("page");
        var anim = o.AddComponent<Animation>(a => { a.PlayAutomatically = false; a.AddClip(Rise()); });
        Assert.True(anim.Play("rise"));
        Assert.True(anim.IsPlaying);
        // Two steps make 0.25 s: position is 10 * 0.25 = 2.5, and scale is halfway to its key at
        // 0.5 s, so 1.5. Steps of 0.125 are exact in binary, which lets the test compare floats
        // for equality.
        t.Steps(2, 0.125);
        Assert.Equal(new Vector3(0, 2.5f, 0), o.Transform.LocalPosition);
        Assert.Equal(new Vector3(1.5f, 1.5f, 1.5f), o.Transform.LocalScale);
        t.Steps(4, 0.125);
        Assert.Equal(new Vector3(2, 2, 2), o.Transform.LocalScale); // held after its last key
        t.Steps(3, 0.125);
        Assert.False(anim.IsPlaying);
        Assert.Equal(new Vector3(0, 10, 0), o.Transform.LocalPosition);
    }

    [Fact]
    public void LoopingWrapsAndStopLeavesTheValuesWhereTheyAre()
    {
        var o = new SceneObject("spin");
        var seen = new List<float>();
        var clip = new AnimationClip("spin", 1f, loop: true)
            .LocalPosition((0f, Vector3.Zero), (1f, new Vector3(4, 0, 0)))
            .OnFrame((_, time) => seen.Add(time));
        var anim = o.AddComponent<Animation>(a => a.AddClip(clip)); // plays by itself when it starts
        t.Steps(5, 0.25);
        Assert.True(anim.IsPlaying);
        // Five steps give six samples because the starting frame reports time 0 as well as 0.25.
        // At 1 s the time wraps to 0, so the final 0.25 leaves X at 4 * 0.25 = 1.
        Assert.Equal(new[] { 0f, 0.25f, 0.5f, 0.75f, 0f, 0.25f }, seen);
        anim.Stop();
        t.Steps(2, 0.25);
        Assert.False(anim.IsPlaying);
        Assert.Equal(new Vector3(1, 0, 0), o.Transform.LocalPosition);
    }

    [Fact]
    public void ColourAndRotationTracksReachTheirTargets()
    {
        var o = new SceneObject("tint");
        Color tint = Color.White;
        var quarter = Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.PI / 2);
        var clip = new AnimationClip("fade", 2f)
            .Colour((_, c) => tint = c, (0f, Color.Red), (2f, Color.Blue))
            .LocalRotation((0f, Quaternion.Identity), (2f, quarter));
        var anim = o.AddComponent<Animation>(a => { a.PlayAutomatically = false; a.AddClip(clip); });
        anim.Play();
        t.Step(1);
        Assert.Equal(new Color(0.5f, 0, 0.5f), tint);
        var half = Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.PI / 4);
        // A quaternion and its negation are the same rotation, so the sign of the dot product is
        // dropped.
        Assert.True(Math.Abs(Quaternion.Dot(half, o.Transform.LocalRotation)) > 0.9999f);
    }

    [Fact]
    public void AnUnknownClipOrAFailingTrackIsLoggedAndTheFrameGoesOn()
    {
        var o = new SceneObject("bad");
        var anim = o.AddComponent<Animation>(a => a.PlayAutomatically = false);
        Assert.False(anim.Play("missing"));
        Assert.False(anim.Play());
        Assert.Contains(t.Lines, l => l.Contains("no clip missing"));

        int frames = 0;
        anim.AddClip(new AnimationClip("throws", 1f).OnFrame((_, time) => { frames++; if (time > 0) throw new InvalidOperationException("track broke"); }));
        var other = new SceneObject("ok").AddComponent<Animation>(a => a.AddClip(Rise()));
        anim.Play("throws");
        t.Steps(3, 0.1);
        Assert.False(anim.IsPlaying);
        // The sample at time 0 passes and the next one throws; the clip is then stopped, so the
        // remaining steps add no count.
        Assert.Equal(2, frames);
        Assert.Contains(t.Errors, e => e.Contains("track broke"));
        Assert.True(other.IsPlaying);
    }
}
