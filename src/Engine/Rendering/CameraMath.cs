using System.Numerics;
using DoughDash.Engine.Core;

namespace DoughDash.Engine.Rendering;

/// <summary>
/// How a <see cref="Camera"/> sees the world. The world is left-handed (+x right, +y up, +z forward); a camera looks
/// along its transform's <see cref="Transform.Forward"/>, its <see cref="Transform.Right"/> is screen +x and its
/// <see cref="Transform.Up"/> is screen up. Matrices use the row-vector convention of System.Numerics
/// (<c>clip = v * View * Projection</c>). The projection maps depth Near..Far to normalised depth -1..1 and keeps
/// x right and y up, so the window host can hand <c>View * Projection</c> to a renderer that expects those clip
/// coordinates (transposed for column-vector APIs); every 3D draw and every projected interface point then agree.
/// Because the world is left-handed, triangles wound clockwise in the world appear anticlockwise on screen.
/// </summary>
public static class CameraMath
{
    /// <summary>World to view space: x right, y up, z the distance in front of the camera. Scale is ignored.</summary>
    public static Matrix4x4 View(Camera camera)
    {
        var t = camera.Transform;
        return Matrix4x4.CreateTranslation(-t.Position) * Matrix4x4.CreateFromQuaternion(Quaternion.Inverse(t.Rotation));
    }

    /// <summary>View to clip space: perspective with the camera's vertical field of view and the given width / height.</summary>
    public static Matrix4x4 Projection(Camera camera, float aspect)
    {
        var f = FocalLength(camera);
        var near = MathF.Max(camera.Near, 1e-4f);
        var far = MathF.Max(camera.Far, near + 1e-3f);
        if (!(aspect > 0f)) aspect = 1f;
        var depth = far - near;
        // Row-vector form: clip.w takes the view depth, clip.z spans -w..w between the near and far planes.
        return new Matrix4x4(
            f / aspect, 0, 0, 0,
            0, f, 0, 0,
            0, 0, (far + near) / depth, 1,
            0, 0, -2f * far * near / depth, 0);
    }

    /// <summary><see cref="View"/> times <see cref="Projection"/> for a screen of the given size.</summary>
    public static Matrix4x4 ViewProjection(Camera camera, int screenW, int screenH) =>
        View(camera) * Projection(camera, screenH > 0 ? (float)screenW / screenH : 1f);

    /// <summary>
    /// Projects a world point to screen pixels (origin top left, y down). False when the point is not in front of
    /// the camera's near plane (the pixel is then meaningless); a point in front may still land off screen.
    /// </summary>
    public static bool WorldToScreen(Camera camera, Vector3 world, int screenW, int screenH, out Vector2 pixel)
    {
        pixel = default;
        if (screenW <= 0 || screenH <= 0) return false;
        var view = Vector3.Transform(world, View(camera));
        if (view.Z < MathF.Max(camera.Near, 1e-4f)) return false;
        // Same result as the full projection, without building it: pixels per unit at depth z is (H/2)·f/z.
        var k = 0.5f * screenH * FocalLength(camera) / view.Z;
        pixel = new Vector2(0.5f * screenW + view.X * k, 0.5f * screenH - view.Y * k);
        return true;
    }

    /// <summary>Screen pixels per world unit for something facing the camera at <paramref name="depth"/> in front of it.</summary>
    public static float PixelsPerUnit(Camera camera, float depth, int screenH) =>
        depth > 0f ? 0.5f * screenH * FocalLength(camera) / depth : 0f;

    /// <summary>Distance of a world point in front of the camera, along its forward axis.</summary>
    public static float Depth(Camera camera, Vector3 world) =>
        Vector3.Dot(world - camera.Transform.Position, camera.Transform.Forward);

    /// <summary>
    /// The camera the game is seen through: the enabled camera with the highest <see cref="Camera.Priority"/> in the
    /// current or the kept scene (a tie goes to the current scene's, then to the one enabled first). Allocates nothing.
    /// </summary>
    public static Camera? FindMainCamera(Runtime runtime)
    {
        var cameras = runtime.Cameras;
        var current = runtime.Scenes.Current;
        Camera? best = null;
        for (var i = 0; i < cameras.Count; i++)
        {
            var cam = cameras[i];
            if (best is null || cam.Priority > best.Priority
                || (cam.Priority == best.Priority && cam.SceneObject.Scene == current && best.SceneObject.Scene != current))
                best = cam;
        }
        return best;
    }

    private static float FocalLength(Camera camera)
    {
        var fov = Math.Clamp(camera.FieldOfView, 1f, 179f) * (MathF.PI / 180f);
        return 1f / MathF.Tan(0.5f * fov);
    }
}
