using OpenCvSharp;

namespace VellumarAR.Tracking;

/// <summary>
/// A grey frame shared by the tracks anchored on it and the detector. Reference-counted: the last
/// Release disposes the Mat. (Pre-built pyramids handed to the flow call through OpenCvSharp's
/// vector input came back unmoved, so the flow call builds its own from the images.)
/// </summary>
public sealed class PyramidFrame
{
    public const int Levels = 3;                // pyramid levels above the base
    public static readonly Size Window = new(15, 15);

    int references = 1;

    public PyramidFrame(Mat grey, long index)
    {
        Grey = grey.Clone();
        Index = index;
        Width = grey.Width;
        Height = grey.Height;
    }

    public long Index { get; }
    public Mat Grey { get; }
    public int Width { get; }
    public int Height { get; }

    public PyramidFrame Acquire()
    {
        Interlocked.Increment(ref references);
        return this;
    }

    public void Release()
    {
        if (Interlocked.Decrement(ref references) != 0) return;
        Grey.Dispose();
    }
}
