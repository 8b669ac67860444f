/*
 * Builds the inputs the tracking tests share: generated pictures, simulated desks, camera paths
 * and registries, plus a loop that feeds desk frames to a tracker. Seeds are fixed so that runs
 * can be compared.
 */
using System.Numerics;
using OpenCvSharp;

namespace VellumarAR.Tracking.Tests;

/// <summary>Shared helpers: seeded pictures, a desk with known layout, a registry that is ready.</summary>
static class SimFixture
{
    public static RgbaImage Picture(int seed, int w = 480, int h = 480)
    {
        using var m = Procedural.RichTexture(seed, w, h);
        return RgbaImage.FromBgr(m);
    }

    public static SimulatedDesk Desk(CameraPath? path, params (string Name, RgbaImage Image, Vector2 At)[] pictures) =>
        new(new SimulatedDeskOptions
        {
            Seed = 11,
            Path = path,
            Images = pictures.Select(p => new DeskImage(p.Name, p.Image, p.At)).ToList(),
        });

    /// <summary>
    /// Registration runs in the background, so this waits up to 20 seconds and fails the test if it
    /// has not finished; callers get a registry that is idle.
    /// </summary>
    public static TargetRegistry Registry(params (string Name, RgbaImage Image)[] pictures)
    {
        var registry = new TargetRegistry();
        foreach (var (name, image) in pictures) registry.Register(name, image, 20);
        Assert.True(registry.WaitIdle(TimeSpan.FromSeconds(20)), "registration did not finish");
        return registry;
    }

    /// <summary>
    /// Eye and Look each need at least three numbers, taken as x, y, z; a shorter array throws.
    /// </summary>
    public static CameraPath Path(params (double T, float[] Eye, float[] Look)[] poses) =>
        new(poses.Select(p => (p.T, new CameraPose(new Vector3(p.Eye[0], p.Eye[1], p.Eye[2]), new Vector3(p.Look[0], p.Look[1], p.Look[2])))));

    /// <summary>Runs the tracker over frames and hands each frame and its result to the caller.</summary>
    public static void Run(SimulatedDesk desk, ImageTracker tracker, int frames, Action<CameraFrame, TrackingResult> each)
    {
        for (var i = 0; i < frames; i++)
        {
            // The frame is disposed at the end of each turn, so the callback must not keep it.
            using var f = desk.Read()!;
            each(f, tracker.Process(f));
        }
    }

    public static double CornerError(TargetObservation o, TruthTarget t) => Geometry.MaxCornerError(o.Corners, t.Corners);
}
