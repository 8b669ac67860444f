using System.Numerics;
using OpenCvSharp;

namespace VellumarAR.Tracking;

/// <summary>
/// The local axes of an image target (right-handed, scene units, printed width W and height H), chosen to
/// match the runtime's plane primitive and camera:
/// <list type="bullet">
/// <item>origin at the centre of the printed picture;</item>
/// <item>+Y out of the printed face, towards whoever looks at it (the target's "up");</item>
/// <item>+Z towards the picture's top edge;</item>
/// <item>+X towards the picture's left edge (so X × Y = Z).</item>
/// </list>
/// Picture pixel (u, v), u to the right and v down from the top-left corner, sits at
/// X = (½ − u/w)·W, Y = 0, Z = (½ − v/h)·H.
/// Why: the runtime's plane primitive (10×10 in local X–Z, facing +Y) carries its texture upright with
/// the top row towards −Z and the left column towards −X. Turned 180° about +Y, as the display planes
/// are, the top row goes to +Z and the left column to +X: exactly the picture's top and left edges here,
/// so the texture lies on the print upright and unmirrored.
/// The runtime's camera looks along its local +Z with +Y up and the screen's right at −X (the OpenCV
/// camera frame turned 180° about z); poses are given in that frame.
/// </summary>
public static class TargetAxes
{
    /// <summary>Local position of picture pixel (u, v) given in picture fractions (0…1, u right, v down).</summary>
    public static Vector3 FromPicture(float u, float v, float printedWidth, float printedHeight) =>
        new((0.5f - u) * printedWidth, 0, (0.5f - v) * printedHeight);

    // Target local (X left, Y out, Z top) → OpenCV object axes (x right, y down, z into the print).
    static readonly Matrix4x4 LocalToObject = Columns(new Vector3(-1, 0, 0), new Vector3(0, 0, -1), new Vector3(0, -1, 0));
    // OpenCV camera (x right, y down, z forward) → runtime camera (x left, y up, z forward).
    static readonly Matrix4x4 CvToScene = Columns(new Vector3(-1, 0, 0), new Vector3(0, -1, 0), new Vector3(0, 0, 1));

    /// <summary>
    /// Converts an OpenCV pose (object → camera, object axes as in <see cref="LocalToObject"/>) into the
    /// target's placement relative to the runtime camera.
    /// </summary>
    public static (Vector3 Position, Quaternion Rotation) ToScene(double[] rotationCv, double[] translationCv)
    {
        var rcv = Columns(new Vector3((float)rotationCv[0], (float)rotationCv[3], (float)rotationCv[6]),
                          new Vector3((float)rotationCv[1], (float)rotationCv[4], (float)rotationCv[7]),
                          new Vector3((float)rotationCv[2], (float)rotationCv[5], (float)rotationCv[8]));
        // Row-vector convention of System.Numerics: v·A·B applies A first.
        var m = LocalToObject * rcv * CvToScene;
        var q = Quaternion.Normalize(Quaternion.CreateFromRotationMatrix(m));
        var t = new Vector3(-(float)translationCv[0], -(float)translationCv[1], (float)translationCv[2]);
        return (t, q);
    }

    /// <summary>A rotation matrix in System.Numerics' row-vector form, from where it sends the x, y and z axes.</summary>
    static Matrix4x4 Columns(Vector3 x, Vector3 y, Vector3 z) =>
        new(x.X, x.Y, x.Z, 0, y.X, y.Y, y.Z, 0, z.X, z.Y, z.Z, 0, 0, 0, 0, 1);
}

/// <summary>Where a target is relative to the camera.</summary>
public readonly record struct TargetPose(Vector3 Position, Quaternion Rotation);

public static class PoseEstimator
{
    /// <summary>
    /// Pose of a print of printedWidth × printedHeight whose edge corners (TL, TR, BR, BL) appear at the given
    /// pixels. Planar PnP (IPPE) on the four corners: the pose then agrees exactly with the drawn outline.
    /// </summary>
    public static TargetPose? FromCorners(Point2f[] corners, CameraIntrinsics k, float printedWidth, float printedHeight)
    {
        float w = printedWidth / 2, h = printedHeight / 2;
        var obj = new[] { new Point3f(-w, -h, 0), new Point3f(w, -h, 0), new Point3f(w, h, 0), new Point3f(-w, h, 0) };
        using var objM = Mat.FromPixelData(4, 1, MatType.CV_32FC3, obj);
        using var imgM = Mat.FromPixelData(4, 1, MatType.CV_32FC2, corners);
        using var km = Mat.FromPixelData(3, 3, MatType.CV_64FC1, new double[] { k.Fx, 0, k.Cx, 0, k.Fy, k.Cy, 0, 0, 1 });
        using var dist = new Mat();
        using var rvec = new Mat();
        using var tvec = new Mat();
        Cv2.SolvePnP(objM, imgM, km, dist, rvec, tvec, false, SolvePnPMethod.IPPE);
        if (rvec.Empty() || tvec.Empty()) return null;
        using var rm = new Mat();
        Cv2.Rodrigues(rvec, rm);
        rm.GetArray(out double[] r);
        tvec.GetArray(out double[] t);
        if (t.Length < 3 || t[2] <= 0) return null;
        var (pos, rot) = TargetAxes.ToScene(r, t);
        return new TargetPose(pos, rot);
    }
}
