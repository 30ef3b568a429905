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

        Parts.Mesh(scene, model, "Forearm", Primitive.Capsule, new(0f, 0.95f, -1.9f), new(1.0f, 3.4f, 1.0f), skin, new Vector3(72f, 0f, 0f));
        Parts.Mesh(scene, model, "Palm", Primitive.Box, new(0f, 1.9f, 0.15f), new(1.9f, 1.8f, 0.55f), skin);
        float[] fingerX = [-0.7f, -0.23f, 0.23f, 0.7f];
        float[] fingerLength = [1.15f, 1.3f, 1.22f, 0.98f];
        for (var i = 0; i < 4; i++)
            Parts.Mesh(scene, model, "Finger" + i, Primitive.Capsule, new(fingerX[i], 2.8f + fingerLength[i] / 2f, 0.15f), new(0.4f, fingerLength[i], 0.4f), skin);
        Parts.Mesh(scene, model, "Thumb", Primitive.Capsule, new(-1.2f, 2.0f, 0.25f), new(0.44f, 1.1f, 0.44f), skin, new Vector3(0f, 0f, 42f));

        var nails = Parts.Node(scene, model, "Nails", Vector3.Zero);
        for (var i = 0; i < 4; i++)
            Parts.Mesh(scene, nails.Transform, "Nail" + i, Primitive.Box, new(fingerX[i], 2.8f + fingerLength[i] - 0.22f, -0.04f), new(0.3f, 0.34f, 0.06f), looks.HandNail);
        Parts.Mesh(scene, nails.Transform, "ThumbNail", Primitive.Box, new(-1.47f, 2.3f, 0.06f), new(0.3f, 0.3f, 0.06f), looks.HandNail, new Vector3(0f, 0f, 42f));

        var tattoos = new SceneObject[3];
        tattoos[0] = Parts.Mesh(scene, model, "Tattoo Star", Primitive.Box, new(0.25f, 1.95f, -0.14f), new(0.55f, 0.55f, 0.03f), looks.Tattoo, new Vector3(0f, 0f, 45f));
        tattoos[1] = Parts.Node(scene, model, "Tattoo Heart", new(-0.45f, 1.45f, -0.14f));
        Parts.Mesh(scene, tattoos[1].Transform, "Left", Primitive.Sphere, new(-0.1f, 0.08f, 0f), new(0.24f, 0.24f, 0.03f), looks.Tattoo);
        Parts.Mesh(scene, tattoos[1].Transform, "Right", Primitive.Sphere, new(0.1f, 0.08f, 0f), new(0.24f, 0.24f, 0.03f), looks.Tattoo);
        Parts.Mesh(scene, tattoos[1].Transform, "Point", Primitive.Box, new(0f, -0.04f, 0f), new(0.2f, 0.2f, 0.03f), looks.Tattoo, new Vector3(0f, 0f, 45f));
        tattoos[2] = Parts.Mesh(scene, model, "Tattoo Band", Primitive.Torus, new(0f, 0.55f, -2.6f), new(1.06f, 0.5f, 1.06f), looks.Tattoo, new Vector3(72f, 0f, 0f), 0.08f);

        var lowerBangle = Parts.Mesh(scene, model, "Lower Bangle", Primitive.Torus, new(0f, 1.18f, -0.9f), new(1.3f, 1.3f, 1.3f), looks.Gold, new Vector3(72f, 0f, 0f), 0.14f);
        var upperBangle = Parts.Mesh(scene, model, "Upper Bangle", Primitive.Torus, new(0f, 0.78f, -2.1f), new(1.32f, 1.32f, 1.32f), looks.Gold, new Vector3(72f, 0f, 0f), 0.14f);
        var thumbRing = Parts.Mesh(scene, model, "Thumb Ring", Primitive.Torus, new(-1.25f, 2.05f, 0.25f), new(0.6f, 0.6f, 0.6f), looks.Gold, new Vector3(0f, 0f, 42f), 0.22f);
        var indexRing = Parts.Mesh(scene, model, "Index Ring", Primitive.Torus, new(fingerX[0], 3.15f, 0.15f), new(0.56f, 0.56f, 0.56f), looks.Gold, null, 0.22f);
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
