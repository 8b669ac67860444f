using System.Numerics;

namespace VellumarAR.Tracking.Tests;

/// <summary>What the window shows must not jump while nothing moves, nor land on the wrong print after a jump.</summary>
public class PoseStabilityTests
{
    internal static readonly RgbaImage A = SimFixture.Picture(101);
    static readonly RgbaImage B = SimFixture.Picture(202, 512, 384);

    static double Degrees(Quaternion a, Quaternion b) =>
        2 * Math.Acos(Math.Min(1, Math.Abs(Quaternion.Dot(Quaternion.Normalize(a), Quaternion.Normalize(b))))) * 180 / Math.PI;

    /// <summary>
    /// A small print seen almost head-on: two mirror-image tilts explain its outline nearly equally well, and
    /// noise picks one or the other from frame to frame unless the pose holds to the one it had.
    /// </summary>
    [Theory]
    [InlineData(0, 95, 2)]
    [InlineData(6, 80, 10)]
    public void StillCameraKeepsOnePoseOfAFrontalPrint(float x, float height, float z)
    {
        using var desk = SimFixture.Desk(null, ("a", A, Vector2.Zero));
        desk.Pose = new CameraPose(new Vector3(x, height, z), Vector3.Zero);
        var registry = SimFixture.Registry(("a", A));
        using var tracker = new ImageTracker(registry);
        var poses = new List<Quaternion>();
        SimFixture.Run(desk, tracker, 60, (_, r) =>
        {
            var o = r.Targets.SingleOrDefault(t => t.Status == TrackingStatus.Tracked);
            if (o?.Pose is { } p) poses.Add(p.Rotation);
        });
        Assert.True(poses.Count > 50, $"tracked in {poses.Count} of 60 frames");
        var jumps = poses.Zip(poses.Skip(1), Degrees).ToList();
        Assert.True(jumps.Max() < 3, $"largest turn between still frames {jumps.Max():F1}°");
    }

    /// <summary>The neighbour shares half its picture with the print: a match on that half is a wrong, tilted pose.</summary>
    internal static RgbaImage HalfShared()
    {
        using var a = A.ToBgr();
        using var other = Procedural.RichTexture(909, a.Width, a.Height);
        using (var left = new OpenCvSharp.Mat(a, new OpenCvSharp.Rect(0, 0, a.Width / 2, a.Height)))
        using (var dst = new OpenCvSharp.Mat(other, new OpenCvSharp.Rect(0, 0, a.Width / 2, a.Height)))
            left.CopyTo(dst);
        return RgbaImage.FromBgr(other);
    }
}

/// <summary>The jump to a neighbour, a class of its own so it runs beside the still-camera cases.</summary>
public class PoseJumpTests
{
    static RgbaImage A => PoseStabilityTests.A;

    /// <summary>
    /// The camera jumps from a print to a neighbouring, unregistered print that shares half its picture.
    /// Half a picture is no proof: the print must not be re-found over the neighbour.
    /// </summary>
    [Fact]
    public void AfterAJumpAPrintIsNeverDrawnOverItsNeighbour()
    {
        var b = PoseStabilityTests.HalfShared();
        var path = SimFixture.Path(
            (0, [-14, 36, 18], [-14, 0, 0]), (1.0, [-14, 36, 18], [-14, 0, 0]),
            (1.034, [12, 34, 16], [14, 0, 0]), (4, [12, 34, 16], [14, 0, 0]));
        using var desk = SimFixture.Desk(path, ("a", A, new Vector2(-14, 0)), ("b", b, new Vector2(14, 0)));
        var registry = SimFixture.Registry(("a", A));
        using var tracker = new ImageTracker(registry);
        var heldBefore = 0;
        SimFixture.Run(desk, tracker, 120, (frame, r) =>
        {
            var own = frame.Truth.First(t => t.Name == "a");
            var other = frame.Truth.First(t => t.Name == "b");
            foreach (var o in r.Targets.Where(t => t.Status == TrackingStatus.Tracked))
            {
                if (own.FullyInside)
                    Assert.True(SimFixture.CornerError(o, own) < 8, $"frame {frame.Index}: off by {SimFixture.CornerError(o, own):F1} px");
                if (other.Coverage > 0)
                    Assert.True(Geometry.OverlapOfSmaller(o.Corners, other.Corners) < 0.3, $"frame {frame.Index}: drawn over the neighbour");
                if (frame.Index < 28) heldBefore++;
            }
        });
        Assert.True(heldBefore > 20, $"the first print was tracked before the jump in {heldBefore} frames");
    }
}
