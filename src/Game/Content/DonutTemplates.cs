using System.Numerics;
using DoughDash.Engine;
using DoughDash.Engine.Core;
using DoughDash.Engine.Physics;
using DoughDash.Engine.Rendering;
using DoughDash.Game.Donuts;

namespace DoughDash.Game.Content;

/// <summary>
/// The donut templates of <c>DonutCollector.Donuts</c>: 0 the round dough ball, 1 the flat dough disc, then one
/// donut per skin. Every donut carries all topping and look objects hidden, ready to be switched on.
/// </summary>
/// <remarks>
/// A donut's root is turned −90° about x, as its spin expects (it sets the world rotation to (−90, 0, angle)),
/// so its own z axis points up; the "Model" child turns back by +90° and holds the visuals in plain y-up terms.
/// In model terms the track surface is at y = −<see cref="WorldCatalog.DonutHeight"/>.
/// </remarks>
internal static class DonutTemplates
{
    private enum Shape { Ball, Disc, Ring }

    // Where toppings sit on each shape: height of the top surface and the radius of the ring they follow.
    private readonly record struct Top(float Y, float Ring);

    private static Top TopOf(Shape s) => s switch
    {
        Shape.Ball => new Top(1.12f, 0.45f),
        Shape.Disc => new Top(0.02f, 0.7f),
        _ => new Top(0.42f, 0.8f),
    };

    public static Template[] Create(WorldLooks looks, DonutCollector collector)
    {
        var templates = new Template[WorldCatalog.DonutTemplateCount];
        templates[WorldCatalog.RoundDoughIndex] = Make("Dough Ball", Shape.Ball, looks.RawDough, null, null, looks, collector);
        templates[WorldCatalog.FlatDoughIndex] = Make("Flat Dough", Shape.Disc, looks.RawDough, null, null, looks, collector);
        for (var s = 0; s < WorldCatalog.DonutSkinCount; s++)
        {
            var skin = SkinCatalog.DonutSkins[s];
            templates[skin.Index] = Make("Donut " + skin.Name, Shape.Ring, looks.SkinDough[s], looks.SkinIcing[s], looks.SkinSprinkle[s], looks, collector);
        }
        return templates;
    }

    private static Template Make(string name, Shape shape, Material dough, Material? icing, Material? dots, WorldLooks looks, DonutCollector collector) =>
        new(name, (scene, parent) => Build(scene, parent, name, shape, dough, icing, dots, looks, collector));

    private static SceneObject Build(Scene scene, Transform? parent, string name, Shape shape, Material dough, Material? icing, Material? dots,
        WorldLooks looks, DonutCollector collector)
    {
        var root = Parts.Node(scene, parent, name, new Vector3(0f, WorldCatalog.DonutHeight, 0f), new Vector3(-90f, 0f, 0f));
        root.Tag = "Coin";
        var model = Parts.Node(scene, root.Transform, "Model", Vector3.Zero, new Vector3(90f, 0f, 0f)).Transform;

        var body = shape switch
        {
            Shape.Ball => Parts.Mesh(scene, model, "Dough", Primitive.Sphere, new(0f, 0.4f, 0f), new(1.8f, 1.7f, 1.8f), dough),
            // A pressed pancake with soft rounded sides rather than a hard-edged cylinder.
            Shape.Disc => Parts.Mesh(scene, model, "Dough", Primitive.Sphere, new(0f, -0.26f, 0f), new(2.4f, 0.62f, 2.4f), dough),
            // A wide hole so the punched ring reads at a glance.
            _ => Parts.Mesh(scene, model, "Dough", Primitive.Torus, new(0f, -0.04f, 0f), new(2.4f, 2.4f, 2.4f), dough, thickness: 0.32f),
        };
        if (icing is not null)
        {
            var glaze = Parts.Mesh(scene, model, "Icing", Primitive.Torus, new(0f, 0.14f, 0f), new(2.36f, 1.3f, 2.36f), icing, thickness: 0.32f);
            // The skin's own sprinkle dots, drawn by the icing object itself (no extra objects per donut).
            for (var k = 0; dots is not null && k < 6; k++)
            {
                var a = MathF.Tau * k / 6f + 0.3f;
                Parts.Extra(glaze, Primitive.Box, new(MathF.Cos(a) * 0.8f, 0.26f, MathF.Sin(a) * 0.8f), new(0.22f, 0.07f, 0.09f), dots);
            }
        }

        var top = TopOf(shape);
        var d = root.AddComponent(new DonutController
        {
            collector = collector,
            lerpSpeed = 8f,
            moveForce = 0.6f,
            juiceMaterial = looks.Juice,
            bodyRenderers = [body.GetComponent<MeshRenderer>()!],
        });
        d.juice1 = Hidden(Juice(scene, model, "juice1", shape, 0f, looks.Juice[0]));
        d.juice2 = Hidden(Juice(scene, model, "juice2", shape, 0.1f, looks.Juice[1]));
        d.cream = Hidden(Ring(scene, model, "cream", top, 5, Primitive.Sphere, new(0.5f, 0.42f, 0.5f), looks.Cream, 0.12f));
        d.donutPlate = Hidden(Plate(scene, model, looks));
        d.Kivi = Hidden(Kiwi(scene, model, top, looks));
        d.CHerry = Hidden(Cherry(scene, model, top, looks));
        d.pine = Hidden(Ring(scene, model, "pine", top, 5, Primitive.Box, new(0.3f, 0.22f, 0.3f), looks.Pine, 0.08f, spinEach: 35f));
        d.bunties = Hidden(Bunties(scene, model, top, looks));
        d.nuts = Hidden(Ring(scene, model, "nuts", top, 6, Primitive.Capsule, new(0.2f, 0.32f, 0.2f), looks.Nut, 0.1f, tilt: 70f));
        d.sugar = Hidden(Ring(scene, model, "sugar", top, 8, Primitive.Box, new(0.11f, 0.11f, 0.11f), looks.Sugar, 0.06f, spinEach: 50f));
        d.sprinkles = Hidden(Sprinkles(scene, model, top, looks));
        d.wings = Hidden(Wings(scene, model, looks));
        d.poop = Hidden(Poop(scene, model, top, looks));
        d.unicorn = Hidden(Unicorn(scene, model, top, looks));

        root.AddComponent(new SphereCollider { Radius = WorldCatalog.DonutRadius });
        root.AddComponent(new RigidBody { IsKinematic = true });
        return root;
    }

    private static SceneObject Hidden(SceneObject o)
    {
        o.SetActive(false);
        return o;
    }

    // The juice layers carry their renderer on the object itself: a topping station recolours it from juiceMaterial.
    private static SceneObject Juice(Scene scene, Transform model, string name, Shape shape, float lift, Material m) => shape switch
    {
        Shape.Ball => Parts.Mesh(scene, model, name, Primitive.Sphere, new(0f, 0.78f + lift, 0f), new(1.86f - lift * 2f, 1.0f, 1.86f - lift * 2f), m),
        Shape.Disc => Parts.Mesh(scene, model, name, Primitive.Sphere, new(0f, -0.2f + lift * 0.6f, 0f), new(2.2f - lift * 4f, 0.58f, 2.2f - lift * 4f), m),
        _ => Parts.Mesh(scene, model, name, Primitive.Torus, new(0f, 0.18f + lift * 1.4f, 0f), new(2.44f - lift * 2f, 1.4f - lift * 3f, 2.44f - lift * 2f), m, thickness: 0.34f - lift),
    };

    // Each topping is one object carrying all its pieces as renderers: a donut is copied whole whenever a
    // gate reshapes it, and every level holds dozens of donuts, so pieces as objects would multiply fast.

    /// <summary>Pieces spread evenly round the ring on top of the donut.</summary>
    private static SceneObject Ring(Scene scene, Transform model, string name, Top top, int count, Primitive mesh, Vector3 size, Material m,
        float sink, float spinEach = 0f, float tilt = 0f)
    {
        var group = Parts.Node(scene, model, name, Vector3.Zero);
        for (var i = 0; i < count; i++)
        {
            var a = MathF.Tau * i / count;
            var at = new Vector3(MathF.Cos(a) * top.Ring, top.Y + size.Y / 2f - sink, MathF.Sin(a) * top.Ring);
            Parts.Extra(group, mesh, at, size, m, new Vector3(tilt, spinEach * i, 0f));
        }
        return group;
    }

    private static SceneObject Plate(Scene scene, Transform model, WorldLooks looks)
    {
        var plate = Parts.Mesh(scene, model, "donutPlate", Primitive.Cylinder, new(0f, -0.45f, 0f), new(3.4f, 0.12f, 3.4f), looks.Plate);
        Parts.Extra(plate, Primitive.Cylinder, new(0f, 0.05f, 0f), new(2.9f, 0.06f, 2.9f), looks.White);
        return plate;
    }

    private static SceneObject Kiwi(Scene scene, Transform model, Top top, WorldLooks looks)
    {
        var group = Parts.Node(scene, model, "Kivi", Vector3.Zero);
        var tilt = new Vector3(12f, 0f, 0f);
        // The flesh sits on the slice's own (tilted) up axis.
        var fleshLift = Vector3.Transform(new Vector3(0f, 0.02f, 0f), Transform.FromEuler(tilt));
        for (var i = 0; i < 3; i++)
        {
            var a = MathF.Tau * i / 3f + 0.4f;
            var at = new Vector3(MathF.Cos(a) * top.Ring, top.Y + 0.06f, MathF.Sin(a) * top.Ring);
            Parts.Extra(group, Primitive.Cylinder, at, new(0.62f, 0.08f, 0.62f), looks.KiwiSkin, tilt);
            Parts.Extra(group, Primitive.Cylinder, at + fleshLift, new(0.5f, 0.08f, 0.5f), looks.KiwiFlesh, tilt);
        }
        return group;
    }

    private static SceneObject Cherry(Scene scene, Transform model, Top top, WorldLooks looks)
    {
        var cherry = Parts.Mesh(scene, model, "CHerry", Primitive.Sphere, new(0f, top.Y + 0.28f, -top.Ring), new(0.56f, 0.56f, 0.56f), looks.Cherry);
        Parts.Extra(cherry, Primitive.Cylinder, new(0.05f, 0.42f, 0f), new(0.05f, 0.4f, 0.05f), looks.Stem);
        return cherry;
    }

    private static SceneObject Bunties(Scene scene, Transform model, Top top, WorldLooks looks)
    {
        var group = Parts.Node(scene, model, "bunties", Vector3.Zero);
        for (var i = 0; i < 3; i++)
        {
            var a = MathF.Tau * i / 3f;
            var turn = new Vector3(0f, -a * 57.3f, 0f);
            var at = new Vector3(MathF.Cos(a) * top.Ring, top.Y + 0.1f, MathF.Sin(a) * top.Ring);
            Parts.Extra(group, Primitive.Box, at, new(0.55f, 0.2f, 0.3f), looks.Choc, turn);
            // A turn about y leaves the coconut's lift straight up.
            Parts.Extra(group, Primitive.Box, at + new Vector3(0f, 0.11f, 0f), new(0.45f, 0.04f, 0.22f), looks.Coconut, turn);
        }
        return group;
    }

    private static SceneObject Sprinkles(Scene scene, Transform model, Top top, WorldLooks looks)
    {
        var group = Parts.Node(scene, model, "sprinkles", Vector3.Zero);
        for (var i = 0; i < 10; i++)
        {
            var a = MathF.Tau * i / 10f;
            var r = top.Ring + (i % 2 == 0 ? 0.12f : -0.12f);
            Parts.Extra(group, Primitive.Capsule, new(MathF.Cos(a) * r, top.Y + 0.03f, MathF.Sin(a) * r), new(0.07f, 0.24f, 0.07f),
                looks.Sprinkles[i % looks.Sprinkles.Length], new Vector3(90f, i * 47f, 0f));
        }
        return group;
    }

    private static SceneObject Wings(Scene scene, Transform model, WorldLooks looks)
    {
        var group = Parts.Node(scene, model, "wings", Vector3.Zero);
        Parts.Extra(group, Primitive.Sphere, new(-1.5f, 0.3f, 0.1f), new(1.5f, 0.16f, 0.8f), looks.Wing, new Vector3(0f, 0f, 22f));
        Parts.Extra(group, Primitive.Sphere, new(1.5f, 0.3f, 0.1f), new(1.5f, 0.16f, 0.8f), looks.Wing, new Vector3(0f, 0f, -22f));
        return group;
    }

    private static SceneObject Poop(Scene scene, Transform model, Top top, WorldLooks looks)
    {
        var group = Parts.Node(scene, model, "poop", new(0f, top.Y, 0f));
        Parts.Extra(group, Primitive.Sphere, new(0f, 0.2f, 0f), new(1.0f, 0.45f, 1.0f), looks.Poop);
        Parts.Extra(group, Primitive.Sphere, new(0f, 0.5f, 0f), new(0.72f, 0.38f, 0.72f), looks.Poop);
        Parts.Extra(group, Primitive.Cone, new(0f, 0.78f, 0f), new(0.42f, 0.36f, 0.42f), looks.Poop);
        Parts.Extra(group, Primitive.Sphere, new(-0.16f, 0.52f, -0.34f), new(0.14f, 0.14f, 0.08f), looks.Eye);
        Parts.Extra(group, Primitive.Sphere, new(0.16f, 0.52f, -0.34f), new(0.14f, 0.14f, 0.08f), looks.Eye);
        return group;
    }

    private static SceneObject Unicorn(Scene scene, Transform model, Top top, WorldLooks looks)
    {
        var group = Parts.Node(scene, model, "unicorn", new(0f, top.Y, -0.55f));
        Parts.Extra(group, Primitive.Cone, new(0f, 0.45f, 0f), new(0.3f, 0.9f, 0.3f), looks.Horn, new Vector3(-15f, 0f, 0f));
        Parts.Extra(group, Primitive.Cone, new(-0.45f, 0.18f, 0.15f), new(0.22f, 0.36f, 0.22f), looks.White);
        Parts.Extra(group, Primitive.Cone, new(0.45f, 0.18f, 0.15f), new(0.22f, 0.36f, 0.22f), looks.White);
        for (var i = 0; i < 4; i++)
            Parts.Extra(group, Primitive.Sphere, new(0f, 0.1f, 0.35f + i * 0.3f), new(0.3f, 0.3f, 0.3f), looks.Mane);
        return group;
    }
}
