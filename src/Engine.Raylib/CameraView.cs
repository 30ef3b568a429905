using System.Numerics;

namespace DoughDash.Engine.Raylib;

/// <summary>
/// View and projection of a camera in the left-handed world, as row-vector matrices (v × M).
/// The view keeps the world's hand: camera space has x right, y up, z forward. The projection maps that
/// straight to clip space with depth -1..1, so screen right is world +x when looking along +z.
/// </summary>
internal readonly struct CameraView
{
    public readonly Matrix4x4 View;
    public readonly Matrix4x4 Projection;
    public readonly Vector3 Position;

    private CameraView(Matrix4x4 view, Matrix4x4 projection, Vector3 position)
    {
        View = view;
        Projection = projection;
        Position = position;
    }

    public static CameraView Create(Vector3 position, Quaternion rotation, float fieldOfViewDegrees, float aspect, float near, float far)
    {
        var pose = Matrix4x4.CreateFromQuaternion(rotation) * Matrix4x4.CreateTranslation(position);
        Matrix4x4.Invert(pose, out var view);
        var f = 1f / MathF.Tan(fieldOfViewDegrees * MathF.PI / 360f);
        var projection = new Matrix4x4(
            f / MathF.Max(aspect, 1e-6f), 0, 0, 0,
            0, f, 0, 0,
            0, 0, (far + near) / (far - near), 1,
            0, 0, -2f * far * near / (far - near), 0);
        return new CameraView(view, projection, position);
    }

    /// <summary>Window pixels (origin top left) of a world point and its distance along the view; null when behind the camera.</summary>
    public Vector3? WorldToScreen(Vector3 world, float width, float height)
    {
        var clip = Vector4.Transform(new Vector4(world, 1f), View * Projection);
        if (clip.W <= 1e-6f) return null;
        var ndcX = clip.X / clip.W;
        var ndcY = clip.Y / clip.W;
        return new Vector3((ndcX + 1f) * 0.5f * width, (1f - ndcY) * 0.5f * height, clip.W);
    }
}
