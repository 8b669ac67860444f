using System.Runtime.InteropServices;
using OpenCvSharp;

namespace VellumarAR.Tracking;

static class MatBytes
{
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
