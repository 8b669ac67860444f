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

/// <summary>The last pose a track drew (OpenCV rotation vector and translation), so the next one can keep to it.</summary>
public sealed class PoseMemory
{
    internal double[]? Rvec, Tvec;
    public void Forget() { Rvec = null; Tvec = null; }
}

public static class PoseEstimator
{
    /// <summary>Both ways of reading the corners this close (px RMS) are the same to the camera: keep the last one.</summary>
    public const double AmbiguityTolerance = 0.5;

    /// <summary>
    /// Pose of a print of printedWidth × printedHeight whose edge corners (TL, TR, BR, BL) appear at the given
    /// pixels. Planar PnP (IPPE) on the four corners: the pose then agrees exactly with the drawn outline.
    /// A near-frontal print has two tilts that explain its outline almost equally; with <paramref name="memory"/>
    /// the one nearest the last pose is kept unless the other explains the corners clearly better.
    /// </summary>
    public static TargetPose? FromCorners(Point2f[] corners, CameraIntrinsics k, float printedWidth, float printedHeight, PoseMemory? memory = null)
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
        rvec.GetArray(out double[] rv);
        tvec.GetArray(out double[] tv);
        if (memory?.Rvec != null)
        {
            // Start from the last pose: the iteration stays in its basin, i.e. on the same of the two tilts.
            using var r2 = Mat.FromPixelData(3, 1, MatType.CV_64FC1, (double[])memory.Rvec.Clone());
            using var t2 = Mat.FromPixelData(3, 1, MatType.CV_64FC1, (double[])memory.Tvec!.Clone());
            Cv2.SolvePnP(objM, imgM, km, dist, r2, t2, true, SolvePnPMethod.Iterative);
            if (!r2.Empty() && !t2.Empty())
            {
                r2.GetArray(out double[] rv2);
                t2.GetArray(out double[] tv2);
                double[,] ka = { { k.Fx, 0, k.Cx }, { 0, k.Fy, k.Cy }, { 0, 0, 1 } };
                if (tv2[2] > 0 && Reprojection(obj, corners, ka, rv2, tv2) <= Reprojection(obj, corners, ka, rv, tv) + AmbiguityTolerance)
                    (rv, tv) = (rv2, tv2);
            }
        }
        if (tv.Length < 3 || tv[2] <= 0) return null;
        if (memory != null) { memory.Rvec = rv; memory.Tvec = tv; }
        using var rm = new Mat();
        using (var rvm = Mat.FromPixelData(3, 1, MatType.CV_64FC1, rv)) Cv2.Rodrigues(rvm, rm);
        rm.GetArray(out double[] r);
        var (pos, rot) = TargetAxes.ToScene(r, tv);
        return new TargetPose(pos, rot);
    }

    static double Reprojection(Point3f[] obj, Point2f[] corners, double[,] k, double[] rv, double[] tv)
    {
        Cv2.ProjectPoints(obj, rv, tv, k, [], out var projected, out _);
        double sum = 0;
        for (var i = 0; i < corners.Length; i++)
        {
            var dx = projected[i].X - corners[i].X; var dy = projected[i].Y - corners[i].Y;
            sum += dx * dx + dy * dy;
        }
        return Math.Sqrt(sum / corners.Length);
    }
}
