namespace VellumarAR.Platform;

/// <summary>The codes a glTF accessor's <c>componentType</c> names its numbers by (those of OpenGL).</summary>
public static class GltfComponentType
{
    public const int Byte = 5120;
    public const int UnsignedByte = 5121;
    public const int Short = 5122;
    public const int UnsignedShort = 5123;
    public const int UnsignedInt = 5125;
    public const int Float = 5126;
}
