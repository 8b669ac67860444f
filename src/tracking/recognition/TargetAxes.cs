using System.Numerics;
using OpenCvSharp;

namespace VellumarAR.Tracking;

/// <summary>
/// The local axes of an image target (right-handed, scene units, printed width W and height H):
/// <list type="bullet">
/// <item>origin at the centre of the printed picture;</item>
/// <item>+X towards the picture's right edge;</item>
/// <item>+Y out of the printed face, towards whoever looks at it (the target's "up");</item>
/// <item>+Z towards the picture's bottom edge (row H−1 of the pixels).</item>
/// </list>
/// So the picture's pixel (u, v), u to the right and v down from the top-left corner, sits at
/// X = (u/w − ½)·W, Y = 0, Z = (v/h − ½)·H.
/// A 10×10 plane in local X–Z facing +Y whose texture has its top row at local +Z and its left column at
/// local +X, turned 180° about +Y, therefore lies on the print with the texture's top row along the
/// picture's top edge and its left column along the picture's left edge: upright and unmirrored.
/// Camera axes of the scene follow the same habit: the AR camera looks along its −Z with +Y up and +X right.
/// </summary>
public static class TargetAxes
{
    /// <summary>Local position of picture pixel (u, v) given in picture fractions (0…1, v down).</summary>
    public static Vector3 FromPicture(float u, float v, float printedWidth, float printedHeight) =>
        new((u - 0.5f) * printedWidth, 0, (v - 0.5f) * printedHeight);

    // Target local (X right, Y out, Z down-the-picture) → OpenCV object axes (x right, y down, z into the print).
    static readonly Matrix4x4 LocalToObject = Columns(new Vector3(1, 0, 0), new Vector3(0, 0, -1), new Vector3(0, 1, 0));
    // OpenCV camera (x right, y down, z forward) ↔ scene camera (x right, y up, looks along −z).
    static readonly Matrix4x4 CvToScene = Columns(new Vector3(1, 0, 0), new Vector3(0, -1, 0), new Vector3(0, 0, -1));

    /// <summary>
    /// Converts an OpenCV pose (object → camera, object axes as in <see cref="LocalToObject"/>) into the
    /// target's placement relative to the scene camera.
    /// </summary>
    public static (Vector3 Position, Quaternion Rotation) ToScene(double[] rotationCv, double[] translationCv)
    {
        var rcv = Columns(new Vector3((float)rotationCv[0], (float)rotationCv[3], (float)rotationCv[6]),
                          new Vector3((float)rotationCv[1], (float)rotationCv[4], (float)rotationCv[7]),
                          new Vector3((float)rotationCv[2], (float)rotationCv[5], (float)rotationCv[8]));
        // Row-vector convention of System.Numerics: v·A·B applies A first.
        var m = LocalToObject * rcv * CvToScene;
        var q = Quaternion.Normalize(Quaternion.CreateFromRotationMatrix(m));
        var t = new Vector3((float)translationCv[0], -(float)translationCv[1], -(float)translationCv[2]);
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
