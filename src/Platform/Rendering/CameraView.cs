using System.Numerics;

namespace Velmora.Platform.Rendering;

/// <summary>
/// What a camera sees, in the world's own conventions: left-handed (x right, y up, z forward), looking
/// along +z of its rotation, with a vertical field of view in degrees. Its matrices use the row-vector
/// layout of <see cref="System.Numerics"/> (<c>point * ViewMatrix * ProjectionMatrix</c>) and project into OpenGL's
/// clip space, where x, y and z of what is in view lie between -1 and 1 after the divide by w.
/// </summary>
public readonly record struct CameraView(
    Vector3 Position,
    Quaternion Rotation,
    float FieldOfView,
    float NearClip,
    float FarClip)
{
    /// <summary>From world space to the camera's space: x right, y up, z the depth ahead.</summary>
    public Matrix4x4 ViewMatrix => Matrix4x4.CreateTranslation(-Position) * Matrix4x4.CreateFromQuaternion(Quaternion.Inverse(Rotation));

    /// <summary>From the camera's space to clip space, for a screen <paramref name="aspect"/> (width over height) wide.</summary>
    public Matrix4x4 ProjectionMatrix(float aspect)
    {
        float focal = FocalLength;
        float depthRange = FarClip - NearClip;
        return new Matrix4x4(
            focal / aspect, 0f, 0f, 0f,
            0f, focal, 0f, 0f,
            0f, 0f, (FarClip + NearClip) / depthRange, 1f,
            0f, 0f, -2f * FarClip * NearClip / depthRange, 0f);
    }

    /// <summary>
    /// Where a world point shows on a screen of the given size, in pixels with the origin at the bottom
    /// left; z is its depth in world units along the view, zero or below for a point at or behind the camera.
    /// </summary>
    public Vector3 WorldToScreenPoint(Vector3 worldPoint, int screenWidth, int screenHeight)
    {
        var view = Vector3.Transform(worldPoint, ViewMatrix);
        float pixelsPerUnit = PixelsPerWorldUnitAt(view.Z, screenHeight);
        return new Vector3(screenWidth * 0.5f + view.X * pixelsPerUnit, screenHeight * 0.5f + view.Y * pixelsPerUnit, view.Z);
    }

    /// <summary>How many pixels one world unit across the view spans at this depth in front of the camera.</summary>
    public float PixelsPerWorldUnitAt(float depth, int screenHeight) => screenHeight * 0.5f * FocalLength / depth;

    /// <summary>The distance at which the screen's half height spans one unit: 1 / tan(half the field of view).</summary>
    private float FocalLength => 1f / MathF.Tan(FieldOfView * (MathF.PI / 360f));
}
