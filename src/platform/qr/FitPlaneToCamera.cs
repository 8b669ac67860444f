using System.Numerics;

namespace VellumarAR.Platform;

/// <summary>
/// The QR kit's plane fitting: keeps this object's plane (10 × 10 units, facing +Y) in front of
/// <see cref="TargetCamera"/>, facing it, upright, and large enough to fill its view while keeping the
/// aspect of the plane's picture.
/// </summary>
public sealed class FitPlaneToCamera : Component
{
    public Camera? TargetCamera;
    /// <summary>Distance from the camera, inside its clipping range.</summary>
    public float Distance = 100;

    // Turns the plane's +Y normal towards the camera with the picture upright and unmirrored.
    static readonly Quaternion Facing = Quaternion.Concatenate(
        Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.PI),
        Quaternion.CreateFromAxisAngle(Vector3.UnitX, -MathF.PI / 2));

    protected internal override void LateUpdate()
    {
        if (TargetCamera == null || TargetCamera.IsDestroyed) return;
        var screen = new Vector2(Math.Max(1, Input.ScreenWidth), Math.Max(1, Input.ScreenHeight));
        var k = TargetCamera.EffectiveIntrinsics(screen);
        var (s, _) = TargetCamera.ImageToScreen(screen);
        float halfW = Distance * screen.X / 2 / (s * k.Fx);
        float halfH = Distance * screen.Y / 2 / (s * k.Fy);
        var tex = GetComponent<Renderer>()?.SharedMaterial?.MainTexture;
        float aspect = tex != null ? (float)tex.Width / tex.Height : halfW / halfH;
        float w = Math.Max(2 * halfW, 2 * halfH * aspect);
        float h = w / aspect;

        var cam = TargetCamera.Transform;
        Transform.Position = cam.TransformPoint(new Vector3(0, 0, Distance));
        Transform.Rotation = Quaternion.Normalize(cam.Rotation * Facing);
        var parentScale = Transform.Parent?.LossyScale ?? Vector3.One;
        Transform.LocalScale = new Vector3(w / 10 / parentScale.X, 1, h / 10 / parentScale.Z);
    }
}
