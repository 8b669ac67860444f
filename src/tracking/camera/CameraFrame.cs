using OpenCvSharp;

namespace VellumarAR.Tracking;

/// <summary>Where a printed image really is in a simulated frame (corners TL, TR, BR, BL in pixels).</summary>
public sealed record TruthTarget(string Name, Point2f[] Corners, double Coverage, bool FullyInside);

/// <summary>
/// One camera picture. Owns its Mats; whoever holds the last reference disposes it.
/// </summary>
public sealed class CameraFrame : IDisposable
{
    public CameraFrame(long index, double time, Mat bgr, CameraIntrinsics intrinsics, IReadOnlyList<TruthTarget>? truth = null)
    {
        Index = index;
        Time = time;
        Bgr = bgr;
        Grey = new Mat();
        Cv2.CvtColor(bgr, Grey, ColorConversionCodes.BGR2GRAY);
        Intrinsics = intrinsics;
        Truth = truth ?? [];
    }

    public long Index { get; }
    /// <summary>Seconds since the source opened (simulated time for the desk).</summary>
    public double Time { get; }
    public Mat Bgr { get; }
    public Mat Grey { get; }
    public CameraIntrinsics Intrinsics { get; }
    public int Width => Bgr.Width;
    public int Height => Bgr.Height;
    /// <summary>Ground truth; only the simulated desk knows it.</summary>
    public IReadOnlyList<TruthTarget> Truth { get; }

    /// <summary>Grey pixels, one byte per pixel, rows packed.</summary>
    public byte[] GreyBytes() => MatBytes.Copy(Grey);

    public void Dispose()
    {
        Bgr.Dispose();
        Grey.Dispose();
    }
}
