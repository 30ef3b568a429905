/*
 * Turns the entries of a level's data into scene objects, using materials, templates and animator
 * graphs that a single WorldKit keeps for the whole scene. The kit has to exist first, since the
 * building methods take their looks from it and animators in different levels point at the same
 * graph instances. TrackBuilder.Build calls one TrackObjects method per data entry; the method
 * makes a node at the entry's x and z, hangs drawn meshes under it and adds the components that
 * game logic and collisions use. Rewarded gates take a detour: the kit only prepares templates,
 * and a gate spot hands them to its GatesHandler. FinishPoint alone returns its component, because
 * the level keeps those in an array in data order.
 */
using System.Numerics;
using DoughDash.Engine;
using DoughDash.Engine.Animation;
using DoughDash.Engine.Core;
using DoughDash.Engine.Physics;
using DoughDash.Engine.Rendering;
using DoughDash.Game.Donuts;
using DoughDash.Game.Level;

namespace DoughDash.Game.Content;

/// <summary>What every level shares: materials, templates and animator graphs, made once per scene.</summary>
internal sealed class WorldKit
{
    /// <summary>
    /// The three rewarded gate templates only wrap a building function here. That function reads
    /// Looks through the kit when it runs, so it sees the materials passed in here.
    /// </summary>
    public WorldKit(WorldLooks looks, Template[] donuts, int? seed = null)
    {
        Looks = looks;
        Donuts = donuts;
        Seed = seed;
        RewardedGates = [RewardedGateTemplate(Gate.wings), RewardedGateTemplate(Gate.poop), RewardedGateTemplate(Gate.unicorn)];
    }

    public WorldLooks Looks { get; }
    /// <summary>
    /// TrackBuilder indexes this array with the Template number of each donut entry, so reordering
    /// it changes which donut a level shows.
    /// </summary>
    public Template[] Donuts { get; }
    /// <summary>Seed of the game's random choices, or null for a new choice every run.</summary>
    public int? Seed { get; }
    /// <summary>
    /// Each rewarded gate spot receives this same array, not a copy, so a change to its content
    /// reaches all the spots built from this kit.
    /// </summary>
    public Template[] RewardedGates { get; }
    public AnimatorGraph Finish { get; } = Characters.FinishGraph();
    public AnimatorGraph Patrol { get; } = Characters.PatrolGraph();
    /// <summary>
    /// The clip length of 0.6 seconds is repeated as the divisor in SamplePlate. Change both
    /// together, or the hop is cut short or finishes before the clip does.
    /// </summary>
    public AnimatorGraph Plate { get; } = new AnimatorGraph("Still")
        .State("Still", null)
        .State("Plate", new AnimationClip("Plate", 0.6f, false, SamplePlate))
        .OnTrigger(null, "Plate", "Plate")
        .WhenDone("Plate", "Still");

    /// <summary>
    /// Works out the pose from the rest pose and the time alone, not from the previous frame, so
    /// skipped frames cause no drift. At 0.3 seconds k is 0.5: the plate is 0.6 units up and has
    /// turned 180 degrees. At k = 1 the sine is back at about zero and the turn is a full 360
    /// degrees, so the plate ends where it started.
    /// </summary>
    private static void SamplePlate(Transform t, RestPose rest, float time)
    {
        // Times past the end hold the last pose; without the clamp the sine would turn negative
        // and push the plate below its rest height.
        var k = Math.Clamp(time / 0.6f, 0f, 1f);
        t.LocalPosition = rest.Position + new Vector3(0f, MathF.Sin(k * MathF.PI) * 0.6f, 0f);
        // Concatenate applies the rest rotation first and the spin after it, so the plate spins
        // about its parent's vertical axis even if it rests tilted.
        t.LocalRotation = Quaternion.Concatenate(rest.Rotation, Transform.FromEuler(new Vector3(0f, 360f * k, 0f)));
    }

    // The gates handler scales the copy to GatesHandler.PlacedScale; the model lives under a node that undoes that
    // scale, so it is drawn in world units like the shape gates and its labels keep their size.
    private Template RewardedGateTemplate(Gate look) => new("Rewarded Gate " + look, (scene, parent) =>
    {
        var l = Looks;
        // The enum's numeric value is the index here and again for GateCurtains, so both arrays
        // must follow the order of Gate and hold an entry for each kind used.
        var colour = l.GateLooks[(int)look];
        var root = Parts.Node(scene, parent, "Rewarded Gate " + look, Vector3.Zero);
        var body = Parts.Node(scene, root.Transform, "Body", Vector3.Zero).Transform;
        var placed = GatesHandler.PlacedScale;
        // With a placed scale of 0.5 on an axis the body gets 2, and the product is 1. No
        // component of PlacedScale may be zero, as the float division would give infinity.
        body.LocalScale = new Vector3(1f / placed.X, 1f / placed.Y, 1f / placed.Z);
        // The post centres stand at plus and minus 1.6 and the posts are 0.4 wide. The beam is
        // therefore 3.6 long, out to the posts' outer faces, while the curtain is 2.8 wide and
        // just fills the gap between their inner faces.
        const float half = 1.6f;
        // The frame of a shape gate, in the kind's colour, with a see-through curtain of it to run through.
        Parts.Mesh(scene, body, "Post L", Primitive.Box, new(-half, 1.6f, 0f), new(0.4f, 3.2f, 0.6f), colour);
        Parts.Mesh(scene, body, "Post R", Primitive.Box, new(half, 1.6f, 0f), new(0.4f, 3.2f, 0.6f), colour);
        Parts.Mesh(scene, body, "Beam", Primitive.Box, new(0f, 3.3f, 0f), new(2f * half + 0.4f, 0.5f, 0.7f), colour);
        Parts.Mesh(scene, body, "Curtain", Primitive.Box, new(0f, 1.55f, 0f), new(2f * half - 0.4f, 3.0f, 0.05f), l.GateCurtains[(int)look]);
        var icon = Parts.Node(scene, body, "Icon", new(0f, 4.1f, 0f)).Transform;
        switch (look)
        {
            case Gate.wings:
                // A pair of wings spread over the beam.
                for (var side = -1; side <= 1; side += 2)
                {
                    // The side factor mirrors position, tilt and the second feather's offset, so a
                    // change to one wing carries over to the other.
                    var wing = Parts.Node(scene, icon, side < 0 ? "Wing L" : "Wing R", new(side * 0.75f, 0f, 0f), new Vector3(0f, 0f, -side * 20f));
                    Parts.Mesh(scene, wing.Transform, "Feather 0", Primitive.Sphere, Vector3.Zero, new(1.3f, 0.45f, 0.12f), l.Wing);
                    Parts.Mesh(scene, wing.Transform, "Feather 1", Primitive.Sphere, new(side * 0.15f, -0.25f, 0f), new(1.0f, 0.35f, 0.1f), l.Wing);
                }
                break;
            case Gate.poop:
                // A three-tier swirl with a tip.
                Parts.Mesh(scene, icon, "Base", Primitive.Sphere, new(0f, -0.1f, 0f), new(1.0f, 0.4f, 0.7f), l.Poop);
                // Each tier starts a little below the top of the one under it, so no gap shows;
                // moving or shrinking one means adjusting its neighbours.
                Parts.Mesh(scene, icon, "Middle", Primitive.Sphere, new(0f, 0.2f, 0f), new(0.72f, 0.32f, 0.5f), l.Poop);
                Parts.Mesh(scene, icon, "Top", Primitive.Sphere, new(0f, 0.44f, 0f), new(0.44f, 0.26f, 0.32f), l.Poop);
                Parts.Mesh(scene, icon, "Tip", Primitive.Cone, new(0.05f, 0.64f, 0f), new(0.2f, 0.24f, 0.2f), l.Poop);
                break;
            // Takes unicorn and would also take a newly added kind, which needs its own case to
            // get another icon.
            default:
                // A golden horn on a rainbow mane.
                Parts.Mesh(scene, icon, "Horn", Primitive.Cone, new(0f, 0.35f, 0f), new(0.42f, 1.1f, 0.42f), l.Horn);
                // The x positions come out as -0.55, 0 and 0.55, in the first three sprinkle
                // materials, so that array needs at least three entries.
                for (var k = 0; k < 3; k++)
                    Parts.Mesh(scene, icon, "Mane" + k, Primitive.Sphere, new(-0.55f + k * 0.55f, -0.1f, 0.05f), new(0.55f, 0.4f, 0.3f), l.Sprinkles[k]);
                Parts.Mesh(scene, icon, "Mane Pink", Primitive.Sphere, new(0f, -0.15f, -0.05f), new(0.5f, 0.35f, 0.3f), l.Mane);
                break;
        }
        // The same label as the shape gates; the badge beside it is as tall as that label.
        Parts.Label(scene, body, look.ToString().ToUpperInvariant(), new(0f, 3.3f, -0.4f), Rgba.White, null, 80f, 360f);
        var badge = Parts.Label(scene, body, "AD", new(half, 3.95f, -0.4f), Parts.TextOn(l.AdBadge.Color), l.AdBadge.Color, 60f, 130f);
        badge.Name = "Ad Badge";
        root.AddComponent(new RewardedGate { gate = look, adIcon = badge });
        // Sits on the root and not under the body, so its numbers are in the root's own units and
        // do not get the body's inverse scale.
        root.AddComponent(new BoxCollider { Size = new(0.9f, 1f, 0.3f), Center = new(0f, 0.5f, 0f) });
        return root;
    });
}

/// <summary>Builds the objects that stand on a track, each with its tag, trigger and component fields.</summary>
internal static class TrackObjects
{
    /// <summary>
    /// Builds a gate that can combine up to three effects: the flags add up in the name, the
    /// fittings and the ChangeDonut component, while the frame has room for only one colour.
    /// </summary>
    public static void ShapeGate(Scene scene, Transform level, WorldKit kit, ShapeGateData g, int i)
    {
        var l = kit.Looks;
        // Flat wins over hole and hole over fry for the colour, and the next two lines extend only
        // the name. A gate with all three flags reads FLAT + HOLE + FRY in the flat colour; flat
        // with fry reads FLAT + FRY.
        var (name, colour) = g.Flat ? ("FLAT", l.FlatGate) : g.Hole ? ("HOLE", l.HoleGate) : ("FRY", l.FryGate);
        if (g.Flat && g.Hole) name = "FLAT + HOLE";
        if (g.Fry && (g.Flat || g.Hole)) name += " + FRY";
        var root = Parts.Node(scene, level, $"Gate {i} {name}", new(g.At.X, 0f, g.At.Z));
        root.Tag = "ChangeShape";
        var t = root.Transform;
        var half = g.Width / 2f;
        Parts.Mesh(scene, t, "Post L", Primitive.Box, new(-half, 1.6f, 0f), new(0.4f, 3.2f, 0.6f), colour);
        Parts.Mesh(scene, t, "Post R", Primitive.Box, new(half, 1.6f, 0f), new(0.4f, 3.2f, 0.6f), colour);
        Parts.Mesh(scene, t, "Beam", Primitive.Box, new(0f, 3.3f, 0f), new(g.Width + 0.4f, 0.5f, 0.7f), colour);
        if (g.Flat)
        {
            // A rolling press just above the dough.
            var roller = Parts.Mesh(scene, t, "Roller", Primitive.Cylinder, new(0f, 1.55f, 0f), new(0.7f, g.Width - 0.3f, 0.7f), l.Steel, new Vector3(0f, 0f, 90f));
            // A short band around the middle of the roller, 0.74 thick against the roller's 0.7 so
            // that it shows on the surface. It follows the roller's 90 degree turn, so its 0.3
            // height runs along the roller.
            Parts.Extra(roller, Primitive.Cylinder, Vector3.Zero, new(0.74f, 0.3f, 0.74f), colour);
        }
        if (g.Hole)
        {
            // Cutters hanging from the beam.
            var count = Math.Max(1, (int)(g.Width / 2.5f));
            // One cutter per full 2.5 units of width, and at least one for a narrow gate. A width
            // of 6 gives two.
            for (var k = 0; k < count; k++)
            {
                // Centres each cutter in its equal share of the width: with a width of 6 and two
                // cutters, x is -1.5 and 1.5.
                var x = -half + g.Width * (k + 0.5f) / count;
                var cutter = Parts.Mesh(scene, t, "Cutter" + k, Primitive.Cylinder, new(x, 2.55f, 0f), new(0.3f, 1.0f, 0.3f), l.Steel);
                Parts.Extra(cutter, Primitive.Torus, new(0f, -0.55f, 0f), new(0.8f, 0.5f, 0.8f), l.HoleGate);
            }
        }
        if (g.Fry)
        {
            Parts.Mesh(scene, t, "Fryer", Primitive.Box, new(0f, 0.03f, 0f), new(g.Width, 0.06f, WorldCatalog.GateDepth + 0.8f), l.Oil);
            // Five bubbles run from 0.5 inside one post to 0.5 inside the other, and alternate
            // between z -0.3 and 0.3 so they do not form a straight line.
            for (var k = 0; k < 5; k++)
                Parts.Mesh(scene, t, "Bubble" + k, Primitive.Sphere, new(-half + 0.5f + (g.Width - 1f) * k / 4f, 0.1f, (k % 2 - 0.5f) * 0.6f), new(0.3f, 0.2f, 0.3f), l.Oil);
        }
        // The last argument grows by 100 per unit of gate width but stays at 260 or more: a gate 4
        // wide passes 400, one 2 wide passes 260.
        Parts.Label(scene, t, name, new(0f, 3.3f, -0.4f), Rgba.White, null, 80f, Math.Max(260f, g.Width * 100f));
        // The puff is golden only when frying is the gate's sole effect; any combination with flat
        // or hole gets the white one.
        var particles = Parts.Burst(scene, t, "Puff", new(0f, 1f, 0f), g.Fry && !g.Flat && !g.Hole ? new Rgba(255, 200, 80) : new Rgba(255, 255, 255), new Rgba(255, 255, 255, 0));
        root.AddComponent(new ChangeDonut { DonutIndex = g.DonutIndex, flat = g.Flat, Hole = g.Hole, fry = g.Fry, particles = particles });
        // Height 3 centred at 1.5 makes the trigger stand on the ground. It spans from post centre
        // to post centre, so its width follows the level data.
        root.AddComponent(new BoxCollider { Size = new(g.Width, 3f, WorldCatalog.GateDepth), Center = new(0f, 1.5f, 0f) });
    }

    /// <summary>
    /// Gives the words shown on a station, which do not always match the enum names: hasStarwberry
    /// reads CREAM and hasBunties reads CHOCO BARS. HasPlate has no arm of its own and comes out of
    /// the fallback.
    /// </summary>
    private static string ToppingLabel(DonutTopping t) => t switch
    {
        DonutTopping.hasJuice1 => "GLAZE",
        DonutTopping.hasJuice2 => "DRIZZLE",
        DonutTopping.hasNuts => "NUTS",
        DonutTopping.hasSugar => "SUGAR",
        DonutTopping.hasStarwberry => "CREAM",
        DonutTopping.hasBunties => "CHOCO BARS",
        DonutTopping.hasCHerry => "CHERRY",
        DonutTopping.hasSprinkles => "SPRINKLES",
        DonutTopping.hasKivi => "KIWI",
        DonutTopping.hasPine => "PINEAPPLE",
        _ => "PLATE",
    };

    public static void ToppingStation(Scene scene, Transform level, WorldKit kit, ToppingStationData s, int i)
    {
        var l = kit.Looks;
        var isJuice = s.Topping is DonutTopping.hasJuice1 or DonutTopping.hasJuice2;
        // The juice arm has to stay first, because the two juices have no other arm and would fall
        // through to the plate material. Only juices use MaterialIndex as an index here, so for
        // them it must lie within the Juice array.
        var colour = s.Topping switch
        {
            _ when isJuice => l.Juice[s.MaterialIndex],
            DonutTopping.hasNuts => l.Nut,
            DonutTopping.hasSugar => l.Sugar,
            DonutTopping.hasStarwberry => l.Cream,
            DonutTopping.hasBunties => l.Choc,
            DonutTopping.hasCHerry => l.Cherry,
            DonutTopping.hasSprinkles => l.Sprinkles[2],
            DonutTopping.hasKivi => l.KiwiSkin,
            DonutTopping.hasPine => l.Pine,
            _ => l.Plate,
        };
        var label = ToppingLabel(s.Topping);
        var root = Parts.Node(scene, level, $"Station {i} {label}", new(s.At.X, 0f, s.At.Z));
        root.Tag = "AddTopping";
        var t = root.Transform;
        var half = s.Width / 2f;
        // A white counter-top arch with a hopper of the topping's colour over the lane.
        Parts.Mesh(scene, t, "Leg L", Primitive.Cylinder, new(-half, 1.5f, 0f), new(0.35f, 3f, 0.35f), l.White);
        Parts.Mesh(scene, t, "Leg R", Primitive.Cylinder, new(half, 1.5f, 0f), new(0.35f, 3f, 0.35f), l.White);
        Parts.Mesh(scene, t, "Top", Primitive.Box, new(0f, 3.1f, 0f), new(s.Width + 0.4f, 0.3f, 1.2f), colour);
        // One hopper per full 3 units of width, never fewer than one; each is centred in its
        // share, so a width of 6 puts two at x -1.5 and 1.5.
        var hoppers = Math.Max(1, (int)(s.Width / 3f));
        for (var k = 0; k < hoppers; k++)
        {
            var x = -half + s.Width * (k + 0.5f) / hoppers;
            var hopper = Parts.Mesh(scene, t, "Hopper" + k, Primitive.Cone, new(x, 2.5f, 0f), new(1.1f, 0.9f, 1.1f), colour, new Vector3(180f, 0f, 0f));
            // The hopper is turned upside down and the drop's offset turns with it, so plus 0.75
            // places the drop below the hopper, at its outlet.
            if (isJuice) Parts.Extra(hopper, Primitive.Sphere, new(0f, 0.75f, 0f), new(0.25f, 0.35f, 0.25f), colour);
        }
        // Stays null for the other toppings, and AddTopping is given that null; only a plate
        // station has something to animate.
        Animator? plate = null;
        if (s.Topping == DonutTopping.HasPlate)
        {
            var p = Parts.Mesh(scene, t, "Plate", Primitive.Cylinder, new(0f, 3.5f, 0f), new(1.6f, 0.12f, 1.6f), l.Plate);
            plate = p.AddComponent(new Animator { Graph = kit.Plate });
        }
        // This is the backing of the sign, not the dish: its colour is derived from the topping's,
        // and the text colour is then picked to suit that backing.
        var plateColour = Parts.PlateFor(colour.Color);
        // Allows 48 per letter with a floor of 300: CHOCO BARS, at ten characters, passes 480,
        // while NUTS would come to 192 and is raised to 300.
        Parts.Label(scene, t, label, new(0f, 3.9f, -0.2f), Parts.TextOn(plateColour), plateColour, 70f, Math.Max(300f, label.Length * 48f));
        root.AddComponent(new AddTopping { topping = s.Topping, materialIndex = s.MaterialIndex, plate = plate });
        root.AddComponent(new BoxCollider { Size = new(s.Width, 3f, WorldCatalog.StationDepth), Center = new(0f, 1.5f, 0f) });
    }

    /// <summary>
    /// Carries no component of its own; the Drop tag and the collider are all that marks the zone
    /// for the game logic.
    /// </summary>
    public static void DropZone(Scene scene, Transform level, WorldKit kit, DropZoneData d, int i)
    {
        var l = kit.Looks;
        var root = Parts.Node(scene, level, $"Drop Zone {i}", new(d.At.X, 0f, d.At.Z));
        root.Tag = "Drop";
        var t = root.Transform;
        Parts.Mesh(scene, t, "Pit", Primitive.Box, new(0f, 0.005f, 0f), new(d.Width, 0.02f, d.Depth), l.Pit);
        // Hazard stripes along the near and far edges.
        var stripes = Math.Max(2, (int)(d.Width / 0.6f));
        // The count is the width divided by 0.6, cut to a whole number, and at least two so both
        // colours appear. The stripes then stretch to fill the width exactly: a width of 4 gives
        // six stripes of about 0.67.
        for (var k = 0; k < stripes; k++)
        {
            var m = k % 2 == 0 ? l.Hazard : l.CheckerDark;
            var x = -d.Width / 2f + d.Width * (k + 0.5f) / stripes;
            // The stripes are 0.3 deep and centred 0.15 outside the pit, so they start right at
            // its edge. The collider below covers the pit alone, which leaves the stripes as a
            // mere warning.
            Parts.Mesh(scene, t, "Near" + k, Primitive.Box, new(x, 0.03f, -d.Depth / 2f - 0.15f), new(d.Width / stripes, 0.04f, 0.3f), m);
            Parts.Mesh(scene, t, "Far" + k, Primitive.Box, new(x, 0.03f, d.Depth / 2f + 0.15f), new(d.Width / stripes, 0.04f, 0.3f), m);
        }
        root.AddComponent(new BoxCollider { Size = new(d.Width, 2f, d.Depth), Center = new(0f, 1f, 0f) });
    }

    /// <summary>
    /// Both branches must set root and give it a collider to match their shape; the tag, the crumbs
    /// and the DonutObstacle are added once afterwards for either kind.
    /// </summary>
    public static void Obstacle(Scene scene, Transform level, WorldKit kit, ObstacleData o, int i)
    {
        var l = kit.Looks;
        SceneObject root;
        if (o.PoliceMan)
        {
            root = Characters.Build(scene, level, $"Police Man {i}", new(o.At.X, 0f, o.At.Z), l.Police, l, police: true);
            root.AddComponent(new Animator { Graph = kit.Patrol });
            // The catalog holds half extents while Size takes the full extent, hence the doubling.
            root.AddComponent(new BoxCollider { Size = new(2f * WorldCatalog.PoliceManHalf, 3f, 2f * WorldCatalog.PoliceManHalf), Center = new(0f, 1.5f, 0f) });
        }
        else
        {
            root = Parts.Node(scene, level, $"Rolling Pin {i}", new(o.At.X, 0f, o.At.Z));
            var t = root.Transform;
            var pin = Parts.Mesh(scene, t, "Pin", Primitive.Cylinder, new(0f, 0.6f, 0f), new(0.9f, 2.4f, 0.9f), l.Wood, new Vector3(0f, 0f, 90f));
            // The handles' offsets follow the pin's 90 degree turn, so local y runs along the pin.
            // The pin ends at 1.2 and a handle covers 1.1 to 1.8, so it is sunk slightly into the
            // wood.
            Parts.Extra(pin, Primitive.Capsule, new(0f, 1.45f, 0f), new(0.3f, 0.7f, 0.3f), l.WoodDark);
            Parts.Extra(pin, Primitive.Capsule, new(0f, -1.45f, 0f), new(0.3f, 0.7f, 0.3f), l.WoodDark);
            Parts.Mesh(scene, t, "Stand", Primitive.Box, new(0f, 0.08f, 0f), new(2.6f, 0.16f, 0.8f), l.WoodDark);
            root.AddComponent(new BoxCollider { Size = new(2f * WorldCatalog.RollingPinHalfX, 1.2f, 2f * WorldCatalog.RollingPinHalfZ), Center = new(0f, 0.6f, 0f) });
        }
        root.Tag = "Obstacle";
        // With the flag off no effect object is made, and the component gets null.
        var particles = o.Particles ? Parts.Burst(scene, root.Transform, "Crumbs", new(0f, 1f, 0f), l.RawDough.Color, new Rgba(255, 255, 255, 0), 16) : null;
        root.AddComponent(new DonutObstacle { particles = particles, policeMan = o.PoliceMan });
    }

    /// <summary>
    /// Splits the work over two objects: the root turns, and the sweeper arm beneath it is the
    /// obstacle. The disc and hub have no tag or collider, so a donut can ride over the pad between
    /// sweeps.
    /// </summary>
    public static void RotatingPad(Scene scene, Transform level, WorldKit kit, RotatingPadData p, int i)
    {
        var l = kit.Looks;
        var root = Parts.Node(scene, level, $"Rotating Pad {i}", new(p.At.X, 0f, p.At.Z));
        var t = root.Transform;
        Parts.Mesh(scene, t, "Disc", Primitive.Cylinder, new(0f, 0.06f, 0f), new(2f * p.Radius, 0.12f, 2f * p.Radius), l.Pad);
        Parts.Mesh(scene, t, "Hub", Primitive.Cylinder, new(0f, 0.6f, 0f), new(0.7f, 1.2f, 0.7f), l.Steel);
        // One sweeper arm across the disc; a capsule collider so the catch zone turns with it exactly.
        var arm = Parts.Mesh(scene, t, "Sweeper", Primitive.Capsule, new(0f, 0.7f, 0f), new(0.5f, 2f * p.Radius, 0.5f), l.Arm, new Vector3(0f, 0f, 90f));
        arm.Tag = "Obstacle";
        var particles = Parts.Burst(scene, arm.Transform, "Crumbs", Vector3.Zero, l.RawDough.Color, new Rgba(255, 255, 255, 0), 16);
        arm.AddComponent(new DonutObstacle { particles = particles });
        // Being on the arm itself, the collider shares its tilt and its length. Its radius of 0.45
        // is larger than the drawn arm's 0.25, so the arm catches slightly before it visibly
        // touches.
        arm.AddComponent(new CapsuleCollider { Radius = 0.45f, Height = 2f * p.Radius });
        root.AddComponent(new Donuts.RotatingPad { rotateSpeed = p.RotateSpeed });
    }

    public static void SellMachine(Scene scene, Transform level, WorldKit kit, SellMachineData s, int i)
    {
        var l = kit.Looks;
        var root = Parts.Node(scene, level, $"Sell Machine {i}", new(s.At.X, 0f, s.At.Z));
        root.Tag = "Sell";
        var t = root.Transform;
        var hx = WorldCatalog.SellMachineHalfX;
        var hz = WorldCatalog.SellMachineHalfZ;
        Parts.Mesh(scene, t, "Body", Primitive.Box, new(0f, 1.4f, 0f), new(2f * hx, 2.8f, 2f * hz), l.Sell);
        // The front is the negative z side, which donuts coming from the start reach first.
        // Centring the slot 0.02 outside the body keeps its face clear of the body's, so the two
        // do not flicker; the label lies further out still, in front of the screen.
        Parts.Mesh(scene, t, "Slot", Primitive.Box, new(0f, 1.0f, -hz - 0.02f), new(2f * hx - 0.6f, 0.6f, 0.06f), l.Slot);
        Parts.Mesh(scene, t, "Screen", Primitive.Box, new(0f, 2.1f, -hz - 0.02f), new(1.6f, 0.7f, 0.05f), l.Screen);
        Parts.Mesh(scene, t, "Coin", Primitive.Cylinder, new(0f, 3.2f, 0f), new(0.9f, 0.15f, 0.9f), l.Gold, new Vector3(90f, 0f, 0f));
        Parts.Label(scene, t, "$ SELL", new(0f, 2.1f, -hz - 0.1f), new Rgba(20, 90, 40), l.Screen.Color, 60f, 200f);
        root.AddComponent(new Donuts.SellMachine());
        root.AddComponent(new BoxCollider { Size = new(2f * hx, 3f, 2f * hz), Center = new(0f, 1.5f, 0f) });
    }

    public static void RewardedGateSpot(Scene scene, Transform level, WorldKit kit, RewardedGateSpotData r, int i)
    {
        var root = Parts.Node(scene, level, $"Rewarded Gate Spot {i}", new(r.At.X, 0f, r.At.Z));
        // With a seed set, each spot gets its own repeatable sequence: seed 100 gives spots 0 and
        // 1 the seeds 100 and 101. The level number plays no part, so spots with the same index in
        // different levels draw the same sequence.
        root.AddComponent(new GatesHandler { gateReward = kit.RewardedGates, random = kit.Seed is { } seed ? new Random(seed + i) : new Random() });
    }

    /// <summary>
    /// The magnet hangs under its own node at height 1.3, apart from the base disc and the badge,
    /// so it can be moved or turned as one piece.
    /// </summary>
    public static void MagnetPickup(Scene scene, Transform level, WorldKit kit, MagnetPickupData m, int i)
    {
        var l = kit.Looks;
        var root = Parts.Node(scene, level, $"Magnet Pickup {i}", new(m.At.X, 0f, m.At.Z));
        var t = root.Transform;
        var u = Parts.Node(scene, t, "Magnet", new(0f, 1.3f, 0f), new Vector3(0f, 0f, 0f)).Transform;
        Parts.Mesh(scene, u, "Arm L", Primitive.Box, new(-0.45f, 0.2f, 0f), new(0.36f, 1.1f, 0.4f), l.Magnet);
        Parts.Mesh(scene, u, "Arm R", Primitive.Box, new(0.45f, 0.2f, 0f), new(0.36f, 1.1f, 0.4f), l.Magnet);
        Parts.Mesh(scene, u, "Bend", Primitive.Box, new(0f, -0.45f, 0f), new(1.26f, 0.36f, 0.4f), l.Magnet);
        // The steel tips are 0.01 wider and deeper than the arms they overlap, so their faces
        // cover the red ones instead of flickering with them.
        Parts.Mesh(scene, u, "Tip L", Primitive.Box, new(-0.45f, 0.85f, 0f), new(0.37f, 0.25f, 0.41f), l.Steel);
        Parts.Mesh(scene, u, "Tip R", Primitive.Box, new(0.45f, 0.85f, 0f), new(0.37f, 0.25f, 0.41f), l.Steel);
        // The disc's diameter is twice the pickup radius, the same value the sphere collider uses,
        // so the ground marking shows the true reach sideways.
        Parts.Mesh(scene, t, "Base", Primitive.Cylinder, new(0f, 0.05f, 0f), new(2f * WorldCatalog.MagnetPickupRadius, 0.1f, 2f * WorldCatalog.MagnetPickupRadius), l.MagnetAura);
        // The same AD badge as the rewarded gates'.
        var badge = Parts.Label(scene, t, "AD", new(0.75f, 2.5f, 0f), Parts.TextOn(l.AdBadge.Color), l.AdBadge.Color, 60f, 130f);
        badge.Name = "Ad Badge";
        root.AddComponent(new RewardedMagnet { adIcon = badge });
        root.AddComponent(new SphereCollider { Radius = WorldCatalog.MagnetPickupRadius, Center = new(0f, 1f, 0f) });
    }

    /// <summary>Finish characters are drawn a little smaller than the police men, so the ones the camera passes hide less.</summary>
    public const float FinishCharacterScale = 0.8f;

    /// <summary>How far outside the track's edge a finish character stands.</summary>
    public const float FinishSideGap = 0.9f;

    /// <summary>
    /// Where a finish point's character stands across the track: a point off the middle stands just beyond the
    /// track's edge on its side, outside every lane the hand can take, so the camera passing behind the hand never
    /// has a character between it and the hand's line. A point in the middle (the last one, ahead of the line)
    /// stays where it is. The catch zone spans the track wherever the character stands.
    /// </summary>
    public static float FinishCharacterX(float x, float trackWidth)
    {
        // Without this test a point in the middle would be pushed out to one side, as CopySign
        // gives even a zero a side.
        if (MathF.Abs(x) < 0.01f) return x;
        // On a track 6 wide the nearest allowed place is 3 + 0.9 = 3.9, so x = 2 becomes 3.9 and x
        // = -2 becomes -3.9. A point already further out, such as 5, keeps its place.
        return MathF.CopySign(MathF.Max(MathF.Abs(x), trackWidth / 2f + FinishSideGap), x);
    }

    /// <summary>
    /// Builds the character, the landing node and the optional confetti first, since the
    /// FinishPoints component is created with references to them. The root stays at x = 0 whatever
    /// the data says; only the character, podium and confetti use the point's own x.
    /// </summary>
    public static FinishPoints FinishPoint(Scene scene, Transform level, WorldKit kit, float width, FinishPointData f, int i)
    {
        var l = kit.Looks;
        // The catch zone spans the track at the point's z; the character stands at its x just beyond the zone.
        var root = Parts.Node(scene, level, $"Finish Point {i}", new(0f, 0f, f.At.Z));
        var x = FinishCharacterX(f.At.X, width);
        // The looks repeat when there are more points than characters: with four looks, point 5
        // gets look 1.
        var character = Characters.Build(scene, root.Transform, "Character", new(x, 0f, 1.6f), l.Characters[i % l.Characters.Length], l, police: false);
        // Scales the character's children too, so the landing node added below stays at the hands
        // of the smaller figure.
        character.Transform.LocalScale = new Vector3(FinishCharacterScale);
        var animator = character.AddComponent(new Animator { Graph = kit.Finish });
        // Child 4 of the character: where a caught donut lands.
        var jump = Parts.Node(scene, character.Transform, "Jump Pos", Characters.HandsAt).Transform;
        if (f.LastPoint)
        {
            var podium = Parts.Mesh(scene, root.Transform, "Podium", Primitive.Cylinder, new(x, 0.1f, 1.6f), new(2.4f, 0.2f, 2.4f), l.Gold);
            Parts.Label(scene, podium.Transform, "ALL YOU CAN EAT", new(0f, 4.6f, 0f), Rgba.White, new Rgba(214, 52, 120), 60f, 560f);
        }
        ParticleEffect? confetti = null;
        if (f.Confetti)
        {
            // The fade ends in the same colour with zero alpha, so the confetti turns transparent
            // without shifting towards white.
            var c = l.Sprinkles[i % l.Sprinkles.Length].Color;
            confetti = Parts.Burst(scene, root.Transform, "Confetti", new(x, 3.2f, 1.6f), c, new Rgba(c.R, c.G, c.B, 0), 40, 6f, 0.18f);
        }
        var point = root.AddComponent(new FinishPoints
        {
            particles = confetti,
            animator = animator,
            jumpPos = jump,
            collectOnce = f.CollectOnce,
            tillEnd = f.TillEnd,
            lastPoint = f.LastPoint,
        });
        // Spans the full track because the root lies on its centre line; moving the root to the
        // character's x would shift the catch zone partly off the track.
        root.AddComponent(new BoxCollider { Size = new(width, 3f, WorldCatalog.FinishDepth), Center = new(0f, 1.5f, 0f) });
        return point;
    }
}
