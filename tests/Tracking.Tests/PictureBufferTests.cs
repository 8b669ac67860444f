using System.Numerics;

namespace VellumarAR.Tracking.Tests;

/// <summary>The tracker fills the camera pictures it is given back, and never one a reader still holds.</summary>
public class PictureBufferTests
{
    static SimulatedDesk MovingDesk() => SimFixture.Desk(
        new CameraPath(new[] { (0.0, new CameraPose(new Vector3(-30, 40, 30), Vector3.Zero)), (20.0, new CameraPose(new Vector3(30, 40, 30), Vector3.Zero)) }),
        ("a", SimFixture.Picture(3), new Vector2(0, 0)));

    [Fact]
    public void PicturesHandedBackAreReusedAndAHeldPictureIsNeverOverwritten()
    {
        using var engine = new TrackingEngine(MovingDesk()) { ReclaimUntaken = true };
        // One picture is kept, as a screen keeps the one it shows, while later ones come and go.
        PublishedFrame? held = null;
        Assert.True(SpinWait.SpinUntil(() => (held = engine.TakeLatest()) != null, TimeSpan.FromSeconds(10)), "no first picture");
        var copy = (byte[])held!.Rgba.Clone();

        PublishedFrame? shown = null;
        long start = engine.PicturesPublished;
        var until = DateTime.UtcNow.AddSeconds(20);
        while (engine.PicturesPublished - start < 40 && DateTime.UtcNow < until)
        {
            var next = engine.TakeLatest();
            if (next != null && next != shown && next != held)
            {
                if (shown != null) engine.Recycle(shown);
                shown = next;
            }
            Thread.Sleep(3); // some pictures are replaced before they are taken: those are reclaimed
        }
        Assert.True(engine.PicturesPublished - start >= 40, "the tracker published too few pictures");
        Assert.Equal(copy, held.Rgba); // the camera moves, so a reused buffer would show another picture
        Assert.InRange(engine.PictureBuffersAllocated, 1, 6);
    }

    [Fact]
    public void WithoutReclaimingAPictureThatWasReadStaysAsItWas()
    {
        // Readers of Latest that never hand pictures back get fresh buffers: nothing changes under them.
        using var engine = new TrackingEngine(MovingDesk());
        PublishedFrame? first = null;
        Assert.True(SpinWait.SpinUntil(() => (first = engine.Latest) != null, TimeSpan.FromSeconds(10)), "no first picture");
        var copy = (byte[])first!.Rgba.Clone();
        long start = engine.PicturesPublished;
        Assert.True(SpinWait.SpinUntil(() => engine.PicturesPublished - start >= 10, TimeSpan.FromSeconds(20)), "the tracker published too few pictures");
        Assert.Equal(copy, first.Rgba);
        Assert.True(engine.PictureBuffersAllocated >= engine.PicturesPublished - 1);
    }

    [Fact]
    public void AGreyPictureThatWasReadIsNeverRefilled()
    {
        using var engine = new TrackingEngine(MovingDesk()) { GreyFrames = true };
        byte[]? grey = null;
        Assert.True(SpinWait.SpinUntil(() => (grey = engine.Latest?.Grey) != null, TimeSpan.FromSeconds(10)), "no grey picture");
        var copy = (byte[])grey!.Clone();
        long start = engine.PicturesPublished;
        Assert.True(SpinWait.SpinUntil(() => engine.PicturesPublished - start >= 20, TimeSpan.FromSeconds(20)), "the tracker published too few pictures");
        Assert.Equal(copy, grey);
        // Later frames still carry grey pictures of their own.
        Assert.True(SpinWait.SpinUntil(() => engine.Latest?.Grey is { } g && !ReferenceEquals(g, grey), TimeSpan.FromSeconds(10)));
    }
}
