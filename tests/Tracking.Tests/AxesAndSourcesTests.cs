using System.Numerics;
using OpenCvSharp;

namespace VellumarAR.Tracking.Tests;

public class AxesAndSourcesTests
{
    /// <summary>
    /// Camera straight in front of an upright print. The runtime camera looks along +Z with +Y up and the
    /// screen's right at −X: the print's +Y must point back at the camera, its +Z (top) up, its +X (left
    /// edge) towards the screen's left, i.e. the camera's +X.
    /// </summary>
    [Fact]
    public void PoseOfAFrontalPrintHasTheDocumentedAxes()
    {
        var k = CameraIntrinsics.FromFov(640, 480);
        var z = 50.0;
        Point2f P(double x, double y) => new((float)(k.Fx * x / z + k.Cx), (float)(k.Fy * y / z + k.Cy));
        var corners = new[] { P(-10, -10), P(10, -10), P(10, 10), P(-10, 10) };
        var pose = PoseEstimator.FromCorners(corners, k, 20, 20)!.Value;
        AssertNear(new Vector3(0, 0, 50), pose.Position);
        AssertNear(Vector3.UnitX, Vector3.Transform(Vector3.UnitX, pose.Rotation));
        AssertNear(-Vector3.UnitZ, Vector3.Transform(Vector3.UnitY, pose.Rotation));  // faces the camera
        AssertNear(Vector3.UnitY, Vector3.Transform(Vector3.UnitZ, pose.Rotation));   // picture top is up
        // A print seen off-centre to the right of the picture sits at the camera's −X.
        var right = new[] { P(5, -10), P(25, -10), P(25, 10), P(5, 10) };
        Assert.True(PoseEstimator.FromCorners(right, k, 20, 20)!.Value.Position.X < -10);
    }

    /// <summary>
    /// The display plane: the plane primitive carries its texture's top row at local −Z and left column at
    /// local −X; turned 180° about +Y it must put them on the picture's top and left edges.
    /// </summary>
    [Fact]
    public void DisplayPlaneTurnedHalfWayShowsThePictureUpright()
    {
        var turn = Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.PI);
        var textureTopLeft = new Vector3(-5, 0, -5);
        var textureTopRight = new Vector3(5, 0, -5);
        var textureBottomLeft = new Vector3(-5, 0, 5);
        AssertNear(TargetAxes.FromPicture(0, 0, 10, 10), Vector3.Transform(textureTopLeft, turn));
        AssertNear(TargetAxes.FromPicture(1, 0, 10, 10), Vector3.Transform(textureTopRight, turn));
        AssertNear(TargetAxes.FromPicture(0, 1, 10, 10), Vector3.Transform(textureBottomLeft, turn));
    }

    static void AssertNear(Vector3 expected, Vector3 actual) =>
        Assert.True(Vector3.Distance(expected, actual) < 1e-3, $"expected {expected}, got {actual}");

    [Fact]
    public void MissingWebcamFailsAtOnceWithAClearMessage()
    {
        var e = Assert.Throws<CameraUnavailableException>(() => CameraSources.Open("webcam:7"));
        Assert.Contains("webcam 7", e.Message);
        Assert.Contains("--camera sim", e.Message);
    }

    [Theory]
    [InlineData("file:/nonexistent/video.avi", "does not exist")]
    [InlineData("image:/nonexistent/p.png", "does not exist")]
    [InlineData("webcam:x", "must be a number")]
    [InlineData("tv:1", "is not one of")]
    public void BadCameraSourcesAreRefusedWithTheReason(string camera, string reason) =>
        Assert.Contains(reason, Assert.Throws<CameraUnavailableException>(() => CameraSources.Open(camera)).Message);

    [Fact]
    public void StillImageAndLoopingVideoDeliverFrames()
    {
        var dir = Directory.CreateTempSubdirectory("vellumar-cam");
        try
        {
            var png = Path.Combine(dir.FullName, "still.png");
            using (var m = Procedural.RichTexture(1, 320, 240)) Cv2.ImWrite(png, m);
            using (var still = CameraSources.Open("image:" + png))
            {
                using var f = still.Read()!;
                Assert.Equal(320, f.Width);
                Assert.Equal(320 * 240, f.GreyBytes().Length);
            }
            var avi = Path.Combine(dir.FullName, "clip.avi");
            using (var writer = new VideoWriter(avi, FourCC.MJPG, 10, new Size(160, 120)))
                for (var i = 0; i < 3; i++) { using var m = Procedural.RichTexture(i, 160, 120); writer.Write(m); }
            using var video = CameraSources.Open("file:" + avi);
            for (var i = 0; i < 7; i++)
            {
                using var f = video.Read();
                Assert.NotNull(f); // keeps coming after the third frame: the file loops
            }
        }
        finally { dir.Delete(true); }
    }

    [Fact]
    public void CameraPathPassesThroughItsPosesAndHoldsAtTheEnds()
    {
        var path = CameraPath.Parse("""{"poses":[{"t":0,"eye":[0,10,0],"look":[0,0,0]},{"t":1,"eye":[10,10,0],"look":[1,0,0]},{"t":2,"eye":[10,10,10],"look":[1,0,1]}]}""");
        Assert.Equal(new Vector3(10, 10, 0), path.At(1).Eye);
        Assert.Equal(new Vector3(10, 10, 10), path.At(5).Eye);
        Assert.Equal(new Vector3(0, 10, 0), path.At(-1).Eye);
        var mid = path.At(0.5).Eye;
        Assert.InRange(mid.X, 3, 7);
        Assert.Throws<FormatException>(() => CameraPath.Parse("""{"poses":[{"t":0,"eye":[0,1],"look":[0,0,0]}]}"""));
    }

    [Fact]
    public void SimulatedDeskIsDeterministicForASeed()
    {
        byte[] Render()
        {
            using var desk = new SimulatedDesk(new SimulatedDeskOptions { Seed = 5 });
            desk.Read()!.Dispose();
            using var f = desk.Read()!;
            return f.GreyBytes();
        }
        Assert.Equal(Render(), Render());
    }
}
