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
            // A darker rim sets a pale plate off against the pale track.
            var back = Node(scene, root.Transform, "Plate", Vector3.Zero);
            back.AddComponent(new RectTransform { SizeDelta = new Vector2(width, fontSize * 1.5f) });
            back.AddComponent(new UIImage
            {
                Color = p, Shape = ImageShape.RoundedRectangle, CornerRadius = 40f, RaycastTarget = false,
                Outline = Rgba.Lerp(p, LabelInk, 0.6f) with { A = 255 }, OutlineWidth = 8f,
            });
        }
        var t = Node(scene, root.Transform, "Text", Vector3.Zero);
        t.AddComponent(new RectTransform { SizeDelta = new Vector2(width, fontSize * 1.4f) });
        var label = t.AddComponent(new UIText { Text = text, FontSize = fontSize, Color = color });
        // Light text without a plate of its own gets a dark rim, so it reads over whatever is behind it.
        if (plate is null && Luminance(color) > 0.5f)
        {
            label.Outline = LabelInk;
            label.OutlineWidth = 5f;
        }
        return root;
    }

    /// <summary>The dark ink of world labels.</summary>
    public static readonly Rgba LabelInk = new(46, 34, 64);

    /// <summary>The text colour that reads best on <paramref name="plate"/>: the label ink or white, whichever contrasts more.</summary>
    public static Rgba TextOn(Rgba plate)
    {
        var l = Luminance(plate);
        return Contrast(l, Luminance(LabelInk)) >= Contrast(l, 1f) ? LabelInk : Rgba.White;
    }

    /// <summary>Contrast the text of a label needs against its plate to be read at a glance.</summary>
    public const float ReadableContrast = 4.5f;

    /// <summary>
    /// <paramref name="colour"/> as a label plate: unchanged when white or the label ink reads on it, otherwise
    /// darkened just enough for white to (mid-tones such as a bright blue suit neither).
    /// </summary>
    public static Rgba PlateFor(Rgba colour)
    {
        var plate = colour with { A = 255 };
        for (var k = 1; k <= 10 && Contrast(TextOn(plate), plate) < ReadableContrast; k++)
            plate = Rgba.Lerp(colour with { A = 255 }, LabelInk, k * 0.1f);
        return plate;
    }

    /// <summary>Contrast ratio of two colours (1 to 21), from their relative luminance.</summary>
    public static float Contrast(Rgba a, Rgba b) => Contrast(Luminance(a), Luminance(b));

    private static float Contrast(float a, float b) => (MathF.Max(a, b) + 0.05f) / (MathF.Min(a, b) + 0.05f);

    /// <summary>Relative luminance of a colour as screens show it (sRGB), 0 for black to 1 for white.</summary>
    public static float Luminance(Rgba c) => 0.2126f * Linear(c.R) + 0.7152f * Linear(c.G) + 0.0722f * Linear(c.B);

    private static float Linear(byte channel)
    {
        var v = channel / 255f;
        return v <= 0.04045f ? v / 12.92f : MathF.Pow((v + 0.055f) / 1.055f, 2.4f);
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
