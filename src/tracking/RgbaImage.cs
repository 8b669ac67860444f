using OpenCvSharp;

namespace VellumarAR.Tracking;

/// <summary>
/// Pixels as the runtime's textures hold them: RGBA32, row 0 at the top, tightly packed.
/// </summary>
public sealed record RgbaImage(byte[] Pixels, int Width, int Height)
{
    public static RgbaImage FromBgr(Mat bgr)
    {
        using var rgba = new Mat();
        Cv2.CvtColor(bgr, rgba, bgr.Channels() == 1 ? ColorConversionCodes.GRAY2RGBA : ColorConversionCodes.BGR2RGBA);
        return new RgbaImage(MatBytes.Copy(rgba), rgba.Width, rgba.Height);
    }

    public static RgbaImage Load(string path)
    {
        using var bgr = Cv2.ImRead(path, ImreadModes.Color);
        if (bgr.Empty()) throw new IOException($"cannot read image '{path}'");
        return FromBgr(bgr);
    }

    /// <summary>Grey copy for feature work. The caller owns the Mat.</summary>
    public Mat ToGrey()
    {
        Validate();
        using var rgba = Mat.FromPixelData(Height, Width, MatType.CV_8UC4, Pixels);
        var grey = new Mat();
        Cv2.CvtColor(rgba, grey, ColorConversionCodes.RGBA2GRAY);
        return grey;
    }

    /// <summary>Colour copy (BGR, OpenCV's order). The caller owns the Mat.</summary>
    public Mat ToBgr()
    {
        Validate();
        using var rgba = Mat.FromPixelData(Height, Width, MatType.CV_8UC4, Pixels);
        var bgr = new Mat();
        Cv2.CvtColor(rgba, bgr, ColorConversionCodes.RGBA2BGR);
        return bgr;
    }

    void Validate()
    {
        if (Width <= 0 || Height <= 0) throw new ArgumentException($"image size {Width}x{Height} is empty");
        if (Pixels.Length < Width * Height * 4) throw new ArgumentException($"image of {Width}x{Height} needs {Width * Height * 4} bytes, has {Pixels.Length}");
    }
}
