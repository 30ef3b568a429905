using System.Numerics;
using DoughDash.Engine;
using DoughDash.Engine.Animation;
using DoughDash.Engine.Core;
using DoughDash.Engine.Rendering;
using DoughDash.Game.UI;

namespace DoughDash.Game.Content;

/// <summary>
/// The player's hand from primitives: an open right hand pushing forward, palm to +z and fingers up, with its
/// nails, tattoos, bangles and rings (hidden or shown by <see cref="HandManager.SetHand"/>).
/// </summary>
public static class HandModel
{
    public static readonly Rgba DefaultSkin = new(242, 192, 160);
    public static readonly Rgba ChangedSkin = new(150, 102, 76);
    public static readonly Rgba WhiteNails = new(250, 250, 250);
    public static readonly Rgba RedNails = new(226, 30, 62);

    /// <summary>Builds the model under <paramref name="parent"/> and puts its <see cref="HandManager"/> on <paramref name="managerHost"/>.</summary>
    public static HandManager Build(Scene scene, Transform parent, SceneObject managerHost, Palette palette)
    {
        var looks = new WorldLooks(palette);
        var skin = looks.HandSkin;
        var model = Parts.Node(scene, parent, "Hand Model", Vector3.Zero).Transform;

        // A compact open hand on a short wrist: the palm a flattened ball, fingers side by side, the thumb out to
        // the left (a right hand seen from behind, its palm pushing forward along +z).
        Parts.Mesh(scene, model, "Wrist", Primitive.Capsule, new(0f, 0.62f, -0.12f), new(0.82f, 0.42f, 0.7f), skin, new Vector3(-14f, 0f, 0f));
        Parts.Mesh(scene, model, "Palm", Primitive.Sphere, new(0f, 1.55f, 0.05f), new(1.62f, 1.5f, 0.62f), skin);
        float[] fingerX = [-0.54f, -0.18f, 0.18f, 0.54f];
        float[] fingerLength = [1.0f, 1.14f, 1.06f, 0.84f];
        const float fingerBase = 1.92f;
        for (var i = 0; i < 4; i++)
            Parts.Mesh(scene, model, "Finger" + i, Primitive.Capsule, new(fingerX[i], fingerBase + fingerLength[i] / 2f, 0.05f),
                new(0.34f, fingerLength[i] / 2f, 0.34f), skin);
        Parts.Mesh(scene, model, "Thumb", Primitive.Capsule, new(-0.86f, 1.42f, 0.12f), new(0.38f, 0.42f, 0.38f), skin, new Vector3(0f, 0f, 42f));

        // Nails on the back of the fingertips, the side the camera sees.
        var nails = Parts.Node(scene, model, "Nails", Vector3.Zero);
        for (var i = 0; i < 4; i++)
            Parts.Mesh(scene, nails.Transform, "Nail" + i, Primitive.Sphere, new(fingerX[i], fingerBase + fingerLength[i] - 0.2f, -0.1f),
                new(0.24f, 0.3f, 0.06f), looks.HandNail);
        Parts.Mesh(scene, nails.Transform, "ThumbNail", Primitive.Sphere, new(-1.07f, 1.66f, -0.04f), new(0.26f, 0.26f, 0.06f), looks.HandNail, new Vector3(0f, 0f, 42f));

        var tattoos = new SceneObject[3];
        tattoos[0] = Parts.Mesh(scene, model, "Tattoo Star", Primitive.Box, new(0.28f, 1.7f, -0.26f), new(0.4f, 0.4f, 0.03f), looks.Tattoo, new Vector3(0f, 0f, 45f));
        tattoos[1] = Parts.Node(scene, model, "Tattoo Heart", new(-0.32f, 1.28f, -0.25f));
        Parts.Mesh(scene, tattoos[1].Transform, "Left", Primitive.Sphere, new(-0.08f, 0.06f, 0f), new(0.2f, 0.2f, 0.03f), looks.Tattoo);
        Parts.Mesh(scene, tattoos[1].Transform, "Right", Primitive.Sphere, new(0.08f, 0.06f, 0f), new(0.2f, 0.2f, 0.03f), looks.Tattoo);
        Parts.Mesh(scene, tattoos[1].Transform, "Point", Primitive.Box, new(0f, -0.03f, 0f), new(0.16f, 0.16f, 0.03f), looks.Tattoo, new Vector3(0f, 0f, 45f));
        tattoos[2] = Parts.Mesh(scene, model, "Tattoo Band", Primitive.Torus, new(0f, 0.5f, -0.1f), new(0.86f, 0.3f, 0.76f), looks.Tattoo, new Vector3(-14f, 0f, 0f), 0.08f);

        var lowerBangle = Parts.Mesh(scene, model, "Lower Bangle", Primitive.Torus, new(0f, 0.82f, -0.06f), new(1.0f, 1.0f, 0.9f), looks.Gold, new Vector3(-14f, 0f, 0f), 0.16f);
        var upperBangle = Parts.Mesh(scene, model, "Upper Bangle", Primitive.Torus, new(0f, 0.28f, -0.2f), new(1.0f, 1.0f, 0.9f), looks.Gold, new Vector3(-14f, 0f, 0f), 0.16f);
        var thumbRing = Parts.Mesh(scene, model, "Thumb Ring", Primitive.Torus, new(-0.84f, 1.4f, 0.12f), new(0.5f, 0.5f, 0.5f), looks.Gold, new Vector3(0f, 0f, 42f), 0.22f);
        var indexRing = Parts.Mesh(scene, model, "Index Ring", Primitive.Torus, new(fingerX[0], fingerBase + 0.3f, 0.05f), new(0.46f, 0.46f, 0.46f), looks.Gold, null, 0.22f);
        foreach (var o in (ReadOnlySpan<SceneObject>)[tattoos[0], tattoos[1], tattoos[2], lowerBangle, upperBangle, thumbRing, indexRing]) o.SetActive(false);

        return managerHost.AddComponent(new HandManager
        {
            Nails = nails,
            Tattos = tattoos,
            defaultHandColor = DefaultSkin,
            whitNailColor = WhiteNails,
            redNailColor = RedNails,
            ChangedHandColor = ChangedSkin,
            handMaterial = looks.HandSkin,
            nailMaterial = looks.HandNail,
            lowerBangle = lowerBangle,
            UpperBangle = upperBangle,
            ThumbRing = thumbRing,
            IndexFingerRing = indexRing,
        });
    }
}
