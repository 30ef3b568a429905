using System.Numerics;
using DoughDash.Engine;
using DoughDash.Engine.Animation;
using DoughDash.Engine.Core;
using DoughDash.Engine.Rendering;
using DoughDash.Engine.UI;

namespace DoughDash.Game.Content;

/// <summary>Small helpers that put primitives together into models.</summary>
internal static class Parts
{
    /// <summary>An empty object, placed in its parent.</summary>
    public static SceneObject Node(Scene scene, Transform? parent, string name, Vector3 position, Vector3? euler = null)
    {
        var o = scene.CreateObject(name, parent);
        o.Transform.LocalPosition = position;
        if (euler is { } e) o.Transform.LocalEulerAngles = e;
        return o;
    }

    /// <summary>An object showing one primitive of <paramref name="size"/> units (the object itself stays unscaled).</summary>
    public static SceneObject Mesh(Scene scene, Transform? parent, string name, Primitive mesh, Vector3 position, Vector3 size, Material material,
        Vector3? euler = null, float thickness = 0.35f)
    {
        var o = Node(scene, parent, name, position, euler);
        o.AddComponent(new MeshRenderer { Mesh = mesh, Material = material, Size = size, Thickness = thickness });
        return o;
    }

    /// <summary>Adds a second primitive to an object that already has one, offset within it (and turned by <paramref name="euler"/> degrees).</summary>
    public static MeshRenderer Extra(SceneObject o, Primitive mesh, Vector3 offset, Vector3 size, Material material, Vector3? euler = null, float thickness = 0.35f) =>
        o.AddComponent(new MeshRenderer
        {
            Mesh = mesh, Material = material, Offset = offset, Size = size, Thickness = thickness,
            Rotation = euler is { } e ? Transform.FromEuler(e) : Quaternion.Identity,
        });

    /// <summary>
    /// A world-space label that faces the camera. It never spans more than the window's width (and is not drawn once
    /// it would be twice that), so labels the camera passes close to do not blow up over the view.
    /// </summary>
    public static SceneObject Label(Scene scene, Transform parent, string text, Vector3 position, Rgba color, Rgba? plate = null, float fontSize = 90f, float width = 520f)
    {
        var root = Node(scene, parent, "Label " + text, position);
        root.AddComponent(new Canvas { Mode = CanvasMode.World, WorldScale = 0.01f, MaxScreenShare = 1f });
        if (plate is { } p)
        {
            var back = Node(scene, root.Transform, "Plate", Vector3.Zero);
            back.AddComponent(new RectTransform { SizeDelta = new Vector2(width, fontSize * 1.5f) });
            back.AddComponent(new UIImage { Color = p, Shape = ImageShape.RoundedRectangle, CornerRadius = 40f, RaycastTarget = false });
        }
        var t = Node(scene, root.Transform, "Text", Vector3.Zero);
        t.AddComponent(new RectTransform { SizeDelta = new Vector2(width, fontSize * 1.4f) });
        t.AddComponent(new UIText { Text = text, FontSize = fontSize, Color = color });
        return root;
    }

    /// <summary>A one-shot burst of coloured bits.</summary>
    public static ParticleEffect Burst(Scene scene, Transform parent, string name, Vector3 position, Rgba start, Rgba end, int count = 24, float speed = 5f, float size = 0.25f)
    {
        var o = Node(scene, parent, name, position);
        return o.AddComponent(new ParticleEffect
        {
            BurstCount = count,
            Duration = 0.3f,
            Lifetime = 0.9f,
            Speed = speed,
            Spread = 1f,
            Gravity = 8f,
            Size = size,
            StartColor = start,
            EndColor = end,
        });
    }
}
