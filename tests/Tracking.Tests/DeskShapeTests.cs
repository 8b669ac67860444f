using System.Numerics;

namespace VellumarAR.Tracking.Tests;

/// <summary>The simulated desk's camera follows the window when it is resized or turned.</summary>
public class DeskShapeTests
{
    // A print in the middle and one beside it, seen from the usual pose: a portrait window shows only the
    // middle one, a landscape window both.
    static SimulatedDesk PortraitDesk() => new(SimulatedDeskOptions.ForWindow(540, 960) with
    {
        Seed = 11,
        Images = [new DeskImage("middle", SimFixture.Picture(3), Vector2.Zero, PrintedWidth: 12), new DeskImage("side", SimFixture.Picture(4), new Vector2(26, 0), PrintedWidth: 12)],
    });

    static (int W, int H, bool Middle, bool Side, CameraIntrinsics K) Look(SimulatedDesk desk)
    {
        using var f = desk.Read()!;
        bool In(string name) => f.Truth!.Single(t => t.Name == name).FullyInside;
        return (f.Bgr.Width, f.Bgr.Height, In("middle"), In("side"), f.Intrinsics);
    }

    [Fact]
    public void TurningTheWindowReshapesThePictureAndWhatItShows()
    {
        using var desk = PortraitDesk();
        var pose = desk.Pose;
        var portrait = Look(desk);
        Assert.Equal((540, 960, true, false), (portrait.W, portrait.H, portrait.Middle, portrait.Side));

        SimulatedDeskOptions.FollowWindow(desk, 1280, 720);
        var landscape = Look(desk);
        var expected = SimulatedDeskOptions.ForWindow(1280, 720);
        // Sharp within the pixel budget, the window's own proportions, and the wider view shows the side print.
        Assert.Equal((expected.Width, expected.Height, true, true), (landscape.W, landscape.H, landscape.Middle, landscape.Side));
        Assert.Equal(CameraIntrinsics.FromFov(expected.Width, expected.Height, expected.HorizontalFov), landscape.K);
        Assert.Equal(1280.0 / 720, (double)landscape.W / landscape.H, 2);
        Assert.Equal(pose, desk.Pose); // where the user had moved the camera stays

        SimulatedDeskOptions.FollowWindow(desk, 540, 960);
        Assert.Equal(portrait, Look(desk));
        SimulatedDeskOptions.FollowWindow(desk, 0, 0); // minimised: the last shape stays
        Assert.Equal(portrait, Look(desk));
        Assert.Throws<ArgumentOutOfRangeException>(() => desk.Reshape(4, 4, 60));
    }

    [Fact]
    public void TheTrackerFindsAPrintAgainAfterTheCameraChangedShape()
    {
        using var desk = PortraitDesk();
        var registry = SimFixture.Registry(("middle", SimFixture.Picture(3)), ("side", SimFixture.Picture(4)));
        using var tracker = new ImageTracker(registry);
        string[] Found(int frames)
        {
            TrackingResult? last = null;
            SimFixture.Run(desk, tracker, frames, (_, r) => last = r);
            return last!.Targets.Where(t => t.Status == TrackingStatus.Tracked).Select(t => t.Name).Order().ToArray();
        }
        Assert.Equal(["middle"], Found(20));
        SimulatedDeskOptions.FollowWindow(desk, 1280, 720);
        tracker.Reset(); // as the engine does when the picture's size changes
        Assert.Equal(["middle", "side"], Found(40));
    }
}
