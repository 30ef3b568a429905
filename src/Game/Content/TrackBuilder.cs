using System.Numerics;
using DoughDash.Engine;
using DoughDash.Engine.Animation;
using DoughDash.Engine.Core;
using DoughDash.Engine.Rendering;
using DoughDash.Game.Level;

namespace DoughDash.Game.Content;

/// <summary>
/// Builds one level: an inactive object with its <see cref="LevelHandler"/>, the track and its scenery
/// (renderers only: static scenery costs nothing per frame), and every track object of the level file.
/// The scene is built anew for each level played, so only the level that will be played gets its track
/// and scenery drawn; the others keep their track objects and finish points, for the game logic.
/// </summary>
internal static class TrackBuilder
{
    private const float RunUp = 14f;
    private const float RunOut = 12f;

    public static LevelHandler Build(Scene scene, WorldKit kit, LevelData data, int number, bool decorate = true)
    {
        var root = scene.CreateObject($"Level {number:00} {data.Name}");
        // The game manager switches on the one level it plays.
        root.SetActive(false);
        var level = root.Transform;

        var track = Parts.Node(scene, level, "Track", Vector3.Zero).Transform;
        var scenery = Parts.Node(scene, level, "Scenery", Vector3.Zero).Transform;
        if (decorate)
        {
            Track(scene, track, kit.Looks, data);
            Scenery(scene, scenery, kit.Looks, data, seed: number * 7919);
            MarkStatic(track);
            MarkStatic(scenery);
        }

        for (var i = 0; i < data.Donuts.Count; i++)
        {
            var d = data.Donuts[i];
            kit.Donuts[d.Template].Build(scene, new Vector3(d.At.X, WorldCatalog.DonutHeight, d.At.Z), level);
        }
        for (var i = 0; i < data.Gates.Count; i++) TrackObjects.ShapeGate(scene, level, kit, data.Gates[i], i);
        for (var i = 0; i < data.Toppings.Count; i++) TrackObjects.ToppingStation(scene, level, kit, data.Toppings[i], i);
        for (var i = 0; i < data.DropZones.Count; i++) TrackObjects.DropZone(scene, level, kit, data.DropZones[i], i);
        for (var i = 0; i < data.Obstacles.Count; i++) TrackObjects.Obstacle(scene, level, kit, data.Obstacles[i], i);
        for (var i = 0; i < data.RotatingPads.Count; i++) TrackObjects.RotatingPad(scene, level, kit, data.RotatingPads[i], i);
        for (var i = 0; i < data.SellMachines.Count; i++) TrackObjects.SellMachine(scene, level, kit, data.SellMachines[i], i);
        for (var i = 0; i < data.RewardedGates.Count; i++) TrackObjects.RewardedGateSpot(scene, level, kit, data.RewardedGates[i], i);
        for (var i = 0; i < data.Magnets.Count; i++) TrackObjects.MagnetPickup(scene, level, kit, data.Magnets[i], i);

        var points = new FinishPoints[data.Finish.Count];
        for (var i = 0; i < points.Length; i++) points[i] = TrackObjects.FinishPoint(scene, level, kit, data.Width, data.Finish[i], i);
        return root.AddComponent(new LevelHandler { finishPoints = points });
    }

    /// <summary>Track and scenery never move, so the window may draw them merged.</summary>
    private static void MarkStatic(Transform node)
    {
        var components = node.SceneObject.Components;
        for (var c = 0; c < components.Count; c++)
            if (components[c] is MeshRenderer r) r.IsStatic = true;
        for (var i = 0; i < node.ChildCount; i++) MarkStatic(node.GetChild(i));
    }

    private static void Track(Scene scene, Transform track, WorldLooks l, LevelData data)
    {
        var start = -RunUp;
        var end = data.Length + RunOut;
        var mid = (start + end) / 2f;
        var span = end - start;
        var half = data.Width / 2f;
        Parts.Mesh(scene, track, "Surface", Primitive.Box, new(0f, -0.25f, mid), new(data.Width, 0.5f, span), l.Track);
        // Raised borders with a white rim, each one object drawing both.
        for (var side = -1; side <= 1; side += 2)
        {
            var edge = Parts.Mesh(scene, track, side < 0 ? "Edge L" : "Edge R", Primitive.Box, new(side * (half + 0.3f), 0.05f, mid), new(0.6f, 1.1f, span), l.TrackEdge);
            Parts.Extra(edge, Primitive.Box, new(0f, 0.58f, 0f), new(0.7f, 0.12f, span), l.White);
            // The pavement the town stands on, wider than the scenery's reach so nothing floats on grass.
            Parts.Extra(edge, Primitive.Box, new(side * 3.5f, -0.3f, 10f), new(6f, 0.2f, span + 40f), l.Pavement);
        }
        Parts.Mesh(scene, track, "End Wall", Primitive.Box, new(0f, 0.5f, end), new(data.Width + 1.2f, 2f, 0.6f), l.TrackEdge);

        // Lanes up to where the finish begins: a softer middle band and two long stripes, all on one object.
        var finishZ = data.Finish[0].At.Z - 6f;
        var laneLength = finishZ - 2f;
        var lanes = Parts.Node(scene, track, "Lanes", Vector3.Zero);
        Parts.Extra(lanes, Primitive.Box, new(0f, 0.004f, 2f + laneLength / 2f), new(data.Width / 3f, 0.01f, laneLength), l.TrackBand);
        for (var lane = 1; lane < 3; lane++)
        {
            var x = -half + data.Width * lane / 3f;
            Parts.Extra(lanes, Primitive.Box, new(x, 0.008f, 2f + laneLength / 2f), new(0.16f, 0.02f, laneLength), l.LaneMark);
        }

        // Start line, and a chequered band with a banner where the finish begins.
        Parts.Mesh(scene, track, "Start Line", Primitive.Box, new(0f, 0.005f, 2f), new(data.Width, 0.02f, 0.5f), l.LaneMark);
        // One tile per unit of width, at most as many as the widest track the loader accepts (a wider one gets wider tiles).
        var cells = Math.Clamp((int)MathF.Round(MathF.Min(data.Width, LevelRanges.MaxWidth)), 1, (int)LevelRanges.MaxWidth);
        for (var row = 0; row < 2; row++)
            for (var c = 0; c < cells; c++)
            {
                if ((row + c) % 2 != 0) continue;
                Parts.Mesh(scene, track, "Checker", Primitive.Box, new(-half + (c + 0.5f) * data.Width / cells, 0.006f, finishZ + row * 1f), new(data.Width / cells, 0.02f, 1f), l.CheckerDark);
            }
        Parts.Mesh(scene, track, "Finish Post L", Primitive.Cylinder, new(-half - 0.3f, 2.5f, finishZ), new(0.4f, 5f, 0.4f), l.White);
        Parts.Mesh(scene, track, "Finish Post R", Primitive.Cylinder, new(half + 0.3f, 2.5f, finishZ), new(0.4f, 5f, 0.4f), l.White);
        var banner = Parts.Mesh(scene, track, "Finish Banner", Primitive.Box, new(0f, 5f, finishZ), new(data.Width + 1f, 1.1f, 0.2f), l.TrackEdge);
        Parts.Label(scene, banner.Transform, "FINISH", new(0f, 0f, -0.2f), Rgba.White, null, 110f, 600f);
    }

    private static void Scenery(Scene scene, Transform scenery, WorldLooks l, LevelData data, int seed)
    {
        var random = new Random(seed);
        var half = data.Width / 2f;
        // Scenery reaches no further than the longest track the loader accepts, so a level made past the ranges
        // costs no more to build, and z stays small enough that every step of 9 or more still moves it on.
        var end = MathF.Min(data.Length, LevelRanges.MaxLength) + RunOut + 20f;
        for (var side = -1; side <= 1; side += 2)
        {
            for (var z = -RunUp; z < end; z += 9f + (float)random.NextDouble() * 6f)
            {
                var x = side * (half + 3.5f + (float)random.NextDouble() * 7f);
                var at = new Vector3(x, 0f, z);
                switch (random.Next(5))
                {
                    case 0:
                    case 1:
                        Tree(scene, scenery, l, at, random);
                        break;
                    case 2:
                        Crates(scene, scenery, l, at, random);
                        break;
                    default:
                        House(scene, scenery, l, at + new Vector3(side * 4f, 0f, 0f), side, random);
                        break;
                }
            }
        }
    }

    private static void Tree(Scene scene, Transform parent, WorldLooks l, Vector3 at, Random random)
    {
        var h = 2f + (float)random.NextDouble() * 2f;
        var crown = l.Leaves[random.Next(l.Leaves.Length)];
        var tree = Parts.Mesh(scene, parent, "Tree", Primitive.Cylinder, at + new Vector3(0f, h / 2f, 0f), new(0.5f, h, 0.5f), l.Trunk);
        if (random.Next(2) == 0) Parts.Extra(tree, Primitive.Sphere, new(0f, h / 2f + 1.1f, 0f), new(2.8f, 2.6f, 2.8f), crown);
        else Parts.Extra(tree, Primitive.Cone, new(0f, h / 2f + 1.4f, 0f), new(2.6f, 3.4f, 2.6f), crown);
    }

    private static void Crates(Scene scene, Transform parent, WorldLooks l, Vector3 at, Random random)
    {
        var crate = Parts.Mesh(scene, parent, "Crates", Primitive.Box, at + new Vector3(0f, 0.7f, 0f), new(1.4f, 1.4f, 1.4f), l.Crate, new Vector3(0f, random.Next(60), 0f));
        if (random.Next(2) == 0) Parts.Extra(crate, Primitive.Box, new(0.2f, 1.2f, 0.1f), new(1f, 1f, 1f), l.Crate);
    }

    private static void House(Scene scene, Transform parent, WorldLooks l, Vector3 at, int side, Random random)
    {
        var w = 4f + (float)random.NextDouble() * 2f;
        var h = 4f + (float)random.NextDouble() * 5f;
        var house = Parts.Mesh(scene, parent, "House", Primitive.Box, at + new Vector3(0f, h / 2f, 0f), new(w, h, w), l.Walls[random.Next(l.Walls.Length)]);
        Parts.Extra(house, Primitive.Box, new(0f, h / 2f + 0.4f, 0f), new(w + 0.4f, 0.8f, w + 0.4f), l.Roofs[random.Next(l.Roofs.Length)]);
        // Two rows of windows on the side that faces the track, a shop awning over the lower one.
        var face = -side * (w / 2f + 0.02f);
        for (var row = 0; row < 2; row++)
            Parts.Extra(house, Primitive.Box, new(face, -h / 4f + row * h / 2.5f, 0f), new(0.05f, 0.9f, w * 0.6f), l.Window);
        Parts.Extra(house, Primitive.Box, new(-side * (w / 2f + 0.45f), -h / 4f + 0.75f, 0f), new(0.9f, 0.22f, w * 0.8f), l.Awnings[random.Next(l.Awnings.Length)]);
        // Every other shop is a bakery with a big donut on its roof.
        if (random.Next(2) == 0)
        {
            Parts.Extra(house, Primitive.Torus, new(0f, h / 2f + 1.3f, 0f), new(2.6f, 2.6f, 2.6f), l.Fried);
            Parts.Extra(house, Primitive.Torus, new(0f, h / 2f + 1.5f, 0f), new(2.5f, 1.2f, 2.5f), l.SkinIcing[random.Next(l.SkinIcing.Length)]);
        }
    }
}
