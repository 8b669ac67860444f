/*
 * Checks the QR path from a pixel buffer to an event. Code draws a QR code with the ZXing writer;
 * one test gives its pixels straight to BarcodeDecoder, the other serves them through StillCamera
 * to a QrDecodeController in a running TestEngine. The controller works only while frames are
 * stepped, so the test loops over Step and then looks at the list its ScanFinished handler filled.
 */
using VellumarAR.Platform;
using ZXing;
using ZXing.QrCode;

namespace VellumarAR.Platform.Tests;

/// <summary>
/// xUnit runs classes of one collection one after another, so this class never overlaps another
/// that carries the same name.
/// </summary>
[Collection("engine")]
public sealed class QrKitTests
{
    /// <summary>A QR code made by the library's own encoder, as RGBA with a white margin.</summary>
    static CameraPicture Code(string text, long index = 1)
    {
        var matrix = new QRCodeWriter().encode(text, BarcodeFormat.QR_CODE, 240, 240);
        var rgba = new byte[matrix.Width * matrix.Height * 4];
        for (int y = 0; y < matrix.Height; y++)
            for (int x = 0; x < matrix.Width; x++)
            {
                // Four bytes a pixel, row by row: in a matrix 240 wide, pixel (2, 1) starts at
                // (240 + 2) * 4 = 968.
                int i = (y * matrix.Width + x) * 4;
                byte v = matrix[x, y] ? (byte)0 : (byte)255;
                rgba[i] = rgba[i + 1] = rgba[i + 2] = v;
                rgba[i + 3] = 255;
            }
        return new CameraPicture(index, matrix.Width, matrix.Height, rgba);
    }

    sealed class StillCamera(CameraPicture picture) : IDeviceCamera
    {
        /// <summary>
        /// Counts on from the picture's own index, so with the default of 1 the first Latest
        /// carries 2. The count survives a swap of Picture.
        /// </summary>
        long index = picture.Index;
        public CameraPicture Picture = picture;
        public bool IsPlaying { get; private set; }
        public void Play() => IsPlaying = true;
        public void Stop() => IsPlaying = false;
        // A new picture every time it is asked, as a running camera gives.
        public CameraPicture? Latest => IsPlaying ? Picture with { Index = ++index } : null;
    }

    [Fact]
    public void TheDecoderReadsGreyAndColourBuffersAndRefusesShortOnes()
    {
        var code = Code("https://example.org/a");
        var grey = new byte[code.Width * code.Height];
        // Code writes the same value to red, green and blue, so the red byte alone is the grey
        // level.
        for (int i = 0; i < grey.Length; i++) grey[i] = code.Rgba[i * 4];
        var decoder = new BarcodeDecoder();
        Assert.Equal("https://example.org/a", decoder.Decode(code.Rgba, code.Width, code.Height, ArPixelFormat.Rgba8888));
        Assert.Equal("https://example.org/a", decoder.Decode(grey, code.Width, code.Height, ArPixelFormat.Grayscale));
        // A buffer of the right length without a code gives null; ten bytes where 64 * 64 = 4096
        // are needed throw instead.
        Assert.Null(decoder.Decode(new byte[64 * 64], 64, 64, ArPixelFormat.Grayscale));
        Assert.Throws<ArgumentException>(() => decoder.Decode(new byte[10], 64, 64, ArPixelFormat.Grayscale));
    }

    [Fact]
    public void TheControllerRaisesOneEventPerCodeOnTheMainThreadAndWaitsForAReset()
    {
        using var t = new TestEngine();
        var camera = new StillCamera(Code("https://example.org/uno"));
        var material = new Material();
        var plane = Primitives.CreatePlane("BackgroundPlane", material);
        var controller = new SceneObject("QR").AddComponent<QrDecodeController>(c => { c.Source = camera; c.Preview = plane.GetComponent<MeshRenderer>(); });
        var seen = new List<(string Text, int Thread)>();
        controller.ScanFinished += text => seen.Add((text, Environment.CurrentManagedThreadId));

        // Gives up after ten seconds without failing by itself; the assertions after it report
        // what is missing.
        void RunUntil(Func<bool> done)
        {
            var deadline = DateTime.UtcNow.AddSeconds(10);
            while (!done() && DateTime.UtcNow < deadline) { t.Step(); Thread.Sleep(2); }
        }

        RunUntil(() => seen.Count > 0);
        Assert.Equal(("https://example.org/uno", t.Engine.Context.MainThreadId), Assert.Single(seen));
        Assert.True(controller.IsFinished);
        // The preview must write to the shared material: had the renderer made its own copy, this
        // material would not hold the camera texture.
        Assert.Same(controller.CameraTexture, material.MainTexture);

        // Nothing more until the reset, whatever the camera shows.
        camera.Picture = Code("https://example.org/due");
        for (int i = 0; i < 40; i++) { t.Step(); Thread.Sleep(2); }
        Assert.Single(seen);

        controller.Reset();
        RunUntil(() => seen.Count > 1);
        Assert.Equal("https://example.org/due", seen[1].Text);

        // Switched off, the camera stops.
        controller.SceneObject.SetActive(false);
        Assert.False(camera.IsPlaying);
    }
}
