using VellumarAR.Platform;

namespace KestrovaLib.Utils;

/// <summary>Image bytes to a texture, on the main thread.</summary>
public static class Textures
{
    /// <summary>
    /// A texture holding the decoded PNG or JPEG. Bytes that do not decode leave it at 1×1 (the decoder logs
    /// why); the caller sees that from the size.
    /// </summary>
    public static Texture2D ByteArrayToTexture2D(byte[] arr)
    {
        var texture = new Texture2D(1, 1);
        texture.LoadImage(arr);
        return texture;
    }
}
