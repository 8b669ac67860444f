using System.Runtime.InteropServices;
using OpenCvSharp;

namespace VellumarAR.Tracking;

static class MatBytes
{
    /// <summary>Copies a Mat's pixels packed into <paramref name="bytes"/>, which holds exactly that many.</summary>
    public static void CopyInto(Mat mat, byte[] bytes)
    {
        var rowBytes = mat.Cols * (int)mat.ElemSize();
        if (bytes.Length != rowBytes * mat.Rows) throw new ArgumentException($"{bytes.Length} bytes for a {mat.Cols}x{mat.Rows} picture");
        if (mat.IsContinuous()) { Marshal.Copy(mat.Data, bytes, 0, bytes.Length); return; }
        var rows = mat.Rows;
        for (var y = 0; y < rows; y++) Marshal.Copy(mat.Ptr(y), bytes, y * rowBytes, rowBytes);
    }

    /// <summary>Packed copy of a Mat's pixels, whatever its row stride.</summary>
    public static byte[] Copy(Mat mat)
    {
        var rowBytes = mat.Cols * (int)mat.ElemSize();
        var bytes = new byte[rowBytes * mat.Rows];
        if (mat.IsContinuous())
        {
            Marshal.Copy(mat.Data, bytes, 0, bytes.Length);
            return bytes;
        }
        var rows = mat.Rows;
        for (var y = 0; y < rows; y++) Marshal.Copy(mat.Ptr(y), bytes, y * rowBytes, rowBytes);
        return bytes;
    }
}
