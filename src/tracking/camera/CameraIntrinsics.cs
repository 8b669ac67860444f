namespace VellumarAR.Tracking;

/// <summary>Pinhole intrinsics in pixels, OpenCV axes (x right, y down, z forward).</summary>
public readonly record struct CameraIntrinsics(double Fx, double Fy, double Cx, double Cy, int Width, int Height)
{
    /// <summary>A camera of the given size whose horizontal field of view is <paramref name="hfovDegrees"/>.</summary>
    public static CameraIntrinsics FromFov(int width, int height, double hfovDegrees = 60)
    {
        var f = width / 2.0 / Math.Tan(hfovDegrees * Math.PI / 360.0);
        return new CameraIntrinsics(f, f, width / 2.0, height / 2.0, width, height);
    }

    public double VerticalFovDegrees => 2 * Math.Atan(Height / 2.0 / Fy) * 180 / Math.PI;

    /// <summary>The same camera at another resolution (webcams and files report their own size).</summary>
    public CameraIntrinsics Resized(int width, int height) =>
        new(Fx * width / Width, Fy * height / Height, Cx * width / Width, Cy * height / Height, width, height);
}
