/*
 * Builds a whole playable scene in code from one call to Build, which runs the private builders in
 * dependency order. Backgrounds and track come first, then the player, whose components travel on
 * in a PlayerRefs record to the finish and the interface. Each character of Course becomes an
 * object at Cell(row, lane), and FinishZ, derived from the row count, places what stands at the
 * end. Two links run backwards, so Build sets them once both ends exist: the guests on the
 * player's controller and the camera rig on the finish. Run-time behaviour lives in the attached
 * components and in the animation graphs defined here.
 */
using System.Numerics;
using DoughDash.Engine;
using DoughDash.Engine.Animation;
using DoughDash.Engine.Core;
using DoughDash.Engine.Physics;
using DoughDash.Engine.Rendering;
using DoughDash.Engine.UI;
using DoughDash.Game.Content.Interface;
using DoughDash.Game.Level;
using static DoughDash.Game.Content.Interface.UiKit;

namespace DoughDash.Game.Content;

/// <summary>
/// The stack-runner bonus scene: a short three-lane track with golden treats and rotten ones to gather into a
/// stack, spikes that knock items off, bins that swallow them, and a finish table where three guests take the
/// stack and cheer or turn angry by the tally. The donut game never loads it.
/// </summary>
/// <remarks>
/// The course is the compact table <see cref="Course"/>: one string per row, one character per lane, read from
/// the start towards the finish. It is small and fixed, so it lives in code beside its legend rather than in a file.
/// </remarks>
public static class StackRunnerScene
{
    /// <summary>Lane centres, left to right.</summary>
    public static readonly float[] Lanes = [-3f, 0f, 3f];
    /// <summary>
    /// Half the track's width; the raised edges are centred on this distance either side.
    /// BuildFinish lays exactly ten checker tiles of one unit, which fits only while this is 5, so
    /// change both together.
    /// </summary>
    public const float HalfWidth = 5f;
    /// <summary>How far the player's centre may go from the track's middle.</summary>
    public const float SteerHalfWidth = 3.2f;
    /// <summary>
    /// Where row 0 stands; the distance from the player's start at z = 0 is clear track before the
    /// first choice.
    /// </summary>
    public const float FirstRowZ = 16f;
    /// <summary>
    /// Distance between rows along the track: row 5, the first bin, stands at 16 + 5 * 6 = 46. It
    /// has to stay well above the depth of the colliders (up to 1.4), or neighbouring rows would
    /// touch.
    /// </summary>
    public const float RowGap = 6f;
    /// <summary>
    /// Forward speed given to the player's ForwardMovement. The camera rig has its own, higher
    /// speed, set in Build; keep that one above this or the view may fall behind.
    /// </summary>
    public const float Speed = 16f;

    /// <summary>
    /// The course, start first. G: a golden treat (good), B: a rotten one (bad), H: spikes, X: a bin, '.': nothing.
    /// Gaps between themed stretches leave room to change lanes with a long stack.
    /// </summary>
    public static readonly string[] Course =
    [
        "G.B",
        "G.B",
        "GHB",
        "...",
        "G.B",
        ".X.",
        "GHB",
        "...",
        "...",
        "H.H",
        ".G.",
        "...",
        "...",
        "B.G",
        "BHG",
        "B.G",
        "X.X",
        "...",
    ];

    /// <summary>
    /// Derived from the table, so adding a row moves the line, table, guests, effects, track end
    /// and scenery with it. With 18 rows it is 16 + 18 * 6 + 4 = 128, ten units past the last row
    /// at 118.
    /// </summary>
    public static float FinishZ => FirstRowZ + Course.Length * RowGap + 4f;

    /// <summary>Where an object of the course's row <paramref name="row"/> and lane <paramref name="lane"/> stands.</summary>
    public static Vector3 Cell(int row, int lane) => new(Lanes[lane], 0f, FirstRowZ + row * RowGap);

    /// <param name="scene">The scene to fill.</param>
    /// <param name="levelcounter">Which background to show (wraps round the backgrounds).</param>
    public static void Build(Scene scene, int levelcounter = 0)
    {
        // Shared by the whole build. Palette.Get uses its colour only the first time a name is
        // asked for, so a new material needs a name of its own or its colour is silently ignored.
        var palette = new Palette();
        var looks = new WorldLooks(palette);
        var treats = new Treats(palette, looks);

        // Both come back switched off. The array goes to the player's controller together with
        // levelcounter, so the order here decides which number means which background.
        var backgrounds = new[] { Orchard(scene, looks), CandyTown(scene, looks) };
        Track(scene, looks, palette);
        var player = BuildPlayer(scene, looks, palette, levelcounter, backgrounds);
        PlaceCourse(scene, treats, palette, looks);
        var (finish, guests) = BuildFinish(scene, looks, palette, player);
        // The controller is made before the guests, because BuildFinish itself needs the player,
        // so this link can only be set now.
        player.Controller.endplayers = guests;

        var rig = scene.CreateObject("Camera Rig");
        // The rig starts on the player, so the first frame is already framed and the camera does
        // not have to glide in from elsewhere.
        rig.Transform.LocalPosition = player.Root.Transform.Position;
        // The camera hangs on the rig at a fixed offset, 13 up and 12.5 behind, tilted down 36
        // degrees. Moving the rig moves the view without changing this angle.
        var camera = Parts.Node(scene, rig.Transform, "Main Camera", new(0f, 13f, -12.5f), new Vector3(36f, 0f, 0f));
        camera.AddComponent(new Camera { FieldOfView = 55f, Far = 400f, Background = new Rgba(160, 214, 255) });
        // The rig follows on both x and z from the start. The finish gets it here because the rig
        // did not exist when BuildFinish ran.
        finish.cameraRig = rig.AddComponent(new CompleteCameraController { player = player.Root, speed = 40f, FollowX = true, FollowZ = true, startFollow = true });

        var sun = Parts.Node(scene, null, "Sun", new(0f, 30f, 0f), new Vector3(50f, -30f, 0f));
        sun.AddComponent(new DirectionalLight { Intensity = 0.62f, Ambient = new Rgba(122, 118, 132) });

        // Comes last because the interface holds references to both the finished player and the
        // finish.
        BuildInterface(scene, player, finish);
    }

    /// <summary>
    /// What the later builders need of the player, so that they take direct references instead of
    /// searching the scene for components.
    /// </summary>
    private sealed record PlayerRefs(SceneObject Root, Collector Collector, playerController Controller, ForwardMovement Forward, SwerveMovement Swerve);

    // ---- looks of the treats ----

    /// <summary>The materials and graphs the course's treats share.</summary>
    private sealed class Treats
    {
        /// <summary>
        /// Cherry and Fly are borrowed from WorldLooks and the rest are made for the treats;
        /// altering a borrowed one also alters whatever else is drawn with it.
        /// </summary>
        public readonly Material Gold, GoldDark, Frosting, Cherry, Candy, Rotten, RottenDark, Mould, Grey, Fly;
        /// <summary>
        /// One graph serves all the treats. That works because its clips keep no state: the rig,
        /// its rest pose and the time are passed in on each call.
        /// </summary>
        public readonly AnimatorGraph Graph = ItemGraph();

        public Treats(Palette p, WorldLooks looks)
        {
            Gold = p.Get("treat-gold", new(255, 200, 40));
            // Gloss is a property of the shared material, so it is set once here and not per
            // treat.
            Gold.Gloss = 0.8f;
            GoldDark = p.Get("treat-gold-dark", new(220, 150, 20));
            Frosting = p.Get("treat-frosting", new(255, 150, 200));
            Cherry = looks.Cherry;
            Candy = p.Get("treat-candy", new(255, 90, 140));
            Candy.Gloss = 0.7f;
            Rotten = p.Get("treat-rotten", new(120, 170, 60));
            RottenDark = p.Get("treat-rotten-dark", new(70, 90, 50));
            Mould = p.Get("treat-mould", new(170, 176, 160));
            Grey = p.Get("treat-grey", new(120, 120, 116));
            Fly = looks.Eye;
        }
    }

    /// <summary>
    /// Builds one treat in two layers: a root with the animator, collider and body, and a "Look"
    /// child with the shapes. The caller adds the Item and ItemDrop. An even variant gives a
    /// cupcake and an odd one the other shape, in both the good and the bad kind.
    /// </summary>
    private static SceneObject Treat(Scene scene, Transform? parent, Treats t, string name, Vector3 position, bool good, int variant)
    {
        // Raised by the same RideHeight as the player's tray, so treats on the track and the tray
        // meet at one height.
        var root = Parts.Node(scene, parent, name, position + new Vector3(0f, Collector.RideHeight, 0f));
        var look = Parts.Node(scene, root.Transform, "Look", Vector3.Zero);
        if (good && variant % 2 == 0)
        {
            // A golden cupcake: a fluted gold case, pink frosting, a cherry.
            var cup = Parts.Mesh(scene, look.Transform, "Case", Primitive.Cylinder, new(0f, 0f, 0f), new(1.1f, 0.6f, 1.1f), t.Gold);
            // Offsets of extra shapes count from the centre of the object they are added to, here
            // the case, not from the ground.
            Parts.Extra(cup, Primitive.Torus, new(0f, 0.3f, 0f), new(1.15f, 0.2f, 1.15f), t.GoldDark);
            Parts.Extra(cup, Primitive.Sphere, new(0f, 0.55f, 0f), new(1.2f, 0.75f, 1.2f), t.Frosting);
            Parts.Extra(cup, Primitive.Sphere, new(0f, 1.0f, 0f), new(0.32f, 0.32f, 0.32f), t.Cherry);
        }
        else if (good)
        {
            // A wrapped golden candy, twisted ends either side.
            var candy = Parts.Mesh(scene, look.Transform, "Candy", Primitive.Sphere, new(0f, 0.35f, 0f), new(1.0f, 0.8f, 0.8f), t.Gold);
            // The two cones are turned opposite ways, so their tips meet the candy and their wide
            // ends flare outwards like a twisted wrapper.
            Parts.Extra(candy, Primitive.Cone, new(-0.7f, 0f, 0f), new(0.5f, 0.6f, 0.5f), t.Candy, new Vector3(0f, 0f, -90f));
            Parts.Extra(candy, Primitive.Cone, new(0.7f, 0f, 0f), new(0.5f, 0.6f, 0.5f), t.Candy, new Vector3(0f, 0f, 90f));
            Parts.Extra(candy, Primitive.Torus, Vector3.Zero, new(0.85f, 0.15f, 0.85f), t.Candy, new Vector3(0f, 0f, 90f));
        }
        else if (variant % 2 == 0)
        {
            // A rotten cupcake: grey case, slimy green top with mould spots, and a fly.
            var cup = Parts.Mesh(scene, look.Transform, "Case", Primitive.Cylinder, Vector3.Zero, new(1.1f, 0.6f, 1.1f), t.Grey);
            Parts.Extra(cup, Primitive.Sphere, new(0f, 0.5f, 0f), new(1.2f, 0.6f, 1.2f), t.Rotten);
            Parts.Extra(cup, Primitive.Sphere, new(0.3f, 0.72f, -0.2f), new(0.3f, 0.2f, 0.3f), t.Mould);
            Parts.Extra(cup, Primitive.Sphere, new(-0.32f, 0.68f, 0.15f), new(0.25f, 0.18f, 0.25f), t.RottenDark);
            Parts.Extra(cup, Primitive.Sphere, new(0.1f, 1.35f, 0f), new(0.16f, 0.12f, 0.12f), t.Fly);
        }
        else
        {
            // A mouldy lump of dough, green-grey and lopsided.
            var lump = Parts.Mesh(scene, look.Transform, "Lump", Primitive.Sphere, new(0f, 0.3f, 0f), new(1.2f, 0.9f, 1.0f), t.RottenDark);
            Parts.Extra(lump, Primitive.Sphere, new(0.25f, 0.3f, -0.1f), new(0.55f, 0.5f, 0.55f), t.Rotten);
            Parts.Extra(lump, Primitive.Sphere, new(-0.3f, 0.2f, 0.2f), new(0.4f, 0.35f, 0.4f), t.Mould);
            Parts.Extra(lump, Primitive.Sphere, new(-0.1f, 1.1f, 0f), new(0.16f, 0.12f, 0.12f), t.Fly);
        }
        // The animator sits on the root but moves only the look, so hovering and turning neither
        // shift the collider nor fight with code that moves the root.
        root.AddComponent(new Animator { Graph = t.Graph, Rig = look.Transform });
        // Box of 1.4 against the tray's 1.6: they overlap when the centres are less than 1.5 apart
        // across. Lanes are 3 apart, so a tray centred in one lane clears the treats of the next.
        root.AddComponent(new BoxCollider { Size = new(1.4f, 1.4f, 1.4f), Center = new(0f, 0.3f, 0f) });
        // Kinematic, so code places the treat and physics forces do not push it about.
        root.AddComponent(new RigidBody { IsKinematic = true });
        return root;
    }

    /// <summary>A treat idles with a slow turn and hover; "bounce" squashes it once.</summary>
    private static AnimatorGraph ItemGraph() =>
        new AnimatorGraph("Idle")
            .State("Idle", new AnimationClip("Idle", 4f, true, (rig, rest, t) =>
            {
                // Two hovers for each full turn: at t = 0.5 the sine is 1 and the treat is 0.12
                // up. Height and angle both end where they began, so the loop has no jump.
                rig.LocalPosition = rest.Position + new Vector3(0f, 0.12f * MathF.Sin(t / 4f * MathF.Tau * 2f), 0f);
                rig.LocalRotation = Transform.FromEuler(new Vector3(0f, t / 4f * 360f, 0f));
                // Restores the scale, which the bounce changes, should the bounce not have run to
                // its end.
                rig.LocalScale = rest.Scale;
            }))
            .State("Bounce", new AnimationClip("Bounce", 0.3f, false, (rig, rest, t) =>
            {
                // Rises from 0 to 1 at half time and falls back to 0, so the bounce starts and
                // ends in the rest pose. At 0.15 s the treat is 0.5 up, a quarter wider and a
                // fifth flatter.
                var s = MathF.Sin(Math.Clamp(t / 0.3f, 0f, 1f) * MathF.PI);
                rig.LocalPosition = rest.Position + new Vector3(0f, 0.5f * s, 0f);
                rig.LocalScale = rest.Scale * new Vector3(1f + 0.25f * s, 1f - 0.2f * s, 1f + 0.25f * s);
            }))
            .OnTrigger(null, "bounce", "Bounce")
            .WhenDone("Bounce", "Idle");

    // ---- the player ----

    private static PlayerRefs BuildPlayer(Scene scene, WorldLooks looks, Palette palette, int levelcounter, SceneObject[] backgrounds)
    {
        var root = scene.CreateObject("Stack Player");
        // The figure stands 1.7 behind the root, which leaves the root's own position to the tray.
        // Steering limits and the camera therefore refer to the tray, not to the figure.
        var model = Characters.Build(scene, root.Transform, "Model", new(0f, 0f, -1.7f), palette.Get("stack-player", new(80, 150, 255)), looks, police: false);
        model.Transform.LocalEulerAngles = Vector3.Zero;
        // A little smaller than the guests, so the stack ahead shows over the player's head.
        model.Transform.LocalScale = new Vector3(0.8f);
        // On the root so that the controller can trigger it there, while the clips pose only the
        // model and leave the root to the movement components.
        var anim = root.AddComponent(new Animator { Graph = PlayerGraph(), Rig = model.Transform });

        // The base: a serving tray the player pushes ahead.
        var tray = Parts.Node(scene, root.Transform, "Tray", new(0f, Collector.RideHeight, 0f));
        var wood = palette.Get("tray", new(250, 120, 150));
        var board = Parts.Mesh(scene, tray.Transform, "Board", Primitive.Box, new(0f, -0.1f, 0f), new(1.8f, 0.18f, 1.6f), wood);
        Parts.Extra(board, Primitive.Box, new(0f, 0.14f, 0.78f), new(1.8f, 0.14f, 0.08f), looks.White);
        Parts.Extra(board, Primitive.Cylinder, new(-0.7f, -0.38f, 0f), new(0.3f, 0.12f, 0.3f), looks.Eye, new Vector3(0f, 0f, 90f));
        Parts.Extra(board, Primitive.Cylinder, new(0.7f, -0.38f, 0f), new(0.3f, 0.12f, 0.3f), looks.Eye, new Vector3(0f, 0f, 90f));
        Parts.Extra(board, Primitive.Box, new(0f, 0.5f, -0.9f), new(1.4f, 0.1f, 0.1f), looks.Steel);
        // The tray is itself an Item, marked as first and already stacked, so the stack has a base
        // before anything is gathered.
        var baseItem = tray.AddComponent(new Item { isFirst = true, itemInStack = true });
        tray.AddComponent(new BoxCollider { Size = new(1.6f, 1.4f, 1.6f), Center = new(0f, 0.3f, 0f) });
        tray.AddComponent(new RigidBody { IsKinematic = true });

        var forward = root.AddComponent(new ForwardMovement { speed = Speed });
        // Starts disabled, so the player stands still behind the tap-to-play screen. The reference
        // passes to the interface and the finish through PlayerRefs.
        forward.Enabled = false;
        var input = root.AddComponent(new SwerveInputSystem());
        // The limits of 3.2 reach just past the outer lane centres at 3. At the limit the tray's
        // board ends at 4.1, inside the raised edge that begins at 4.8.
        var swerve = root.AddComponent(new SwerveMovement { _swerveInputSystem = input, swerveSpeed = 0.6f, minX = -SteerHalfWidth, maxX = SteerHalfWidth });
        var collector = root.AddComponent(new Collector());
        // Tray and collector refer to each other, and the collector is made second, so this half
        // of the link is set afterwards.
        baseItem.collector = collector;
        // The base must be in the list before any treat, so that it holds the first place and the
        // list does not start empty.
        collector.stackList.Add(baseItem);

        // The end colours of both effects have alpha 0, so the bits fade out as they age instead
        // of vanishing at once.
        var good = Effect(scene, "Good Effect", new Rgba(255, 210, 60), new Rgba(255, 120, 200, 0), gravity: 5f);
        var bad = Effect(scene, "Bad Effect", new Rgba(120, 190, 60), new Rgba(90, 100, 70, 0), gravity: 9f);
        var controller = root.AddComponent(new playerController
        {
            background = backgrounds,
            anim = anim,
            goodeffect = good,
            badeffect = bad,
            levelcounter = levelcounter,
        });
        return new PlayerRefs(root, collector, controller, forward, swerve);
    }

    /// <summary>The ending's effect, placed over the table at the finish once that is built; switched on by the verdict.</summary>
    private static SceneObject Effect(Scene scene, string name, Rgba start, Rgba end, float gravity)
    {
        // Has no parent, so it stays at the finish while the player moves. Its place comes from
        // FinishZ alone, which is why it can be made before the table.
        var o = Parts.Node(scene, null, name, new(0f, 4f, FinishZ + 6f));
        foreach (var x in Lanes)
        {
            var spot = Parts.Node(scene, o.Transform, "Spot", new(x, 0f, 0f));
            // The seed depends on the lane (-10, 11 and 32), so the three fountains do not throw
            // identical bits side by side.
            spot.AddComponent(new ParticleEffect
            {
                PlayOnFirstFrame = true, Loop = true, RatePerSecond = 40f, BurstCount = 30, Duration = 1f, Lifetime = 1.4f,
                Speed = 6f, Spread = 1f, Gravity = gravity, Size = 0.3f, StartColor = start, EndColor = end, Seed = (int)(x * 7f) + 11,
            });
        }
        // Off until wanted; since the particles are set to play on their first frame, switching
        // the object on is enough to start them.
        o.SetActive(false);
        return o;
    }

    /// <summary>Player states: "Idle"; "run"; "backwalk" (a stumble backwards, then still); "fusturate" (head in hands).</summary>
    private static AnimatorGraph PlayerGraph() =>
        new AnimatorGraph("Idle")
            .State("Idle", new AnimationClip("Idle", 2f, true, (rig, rest, t) =>
                Characters.Pose(rig, rest, 0.04f * MathF.Sin(t * MathF.PI), 0f, 0f, 0f, 20f, 20f, 70f)))
            .State("Run", new AnimationClip("Run", 0.5f, true, (rig, rest, t) =>
            {
                // One full stride per clip. Taking the absolute sine gives two bobs in it, one per
                // step, while the plain sine swings the two arms in opposite directions.
                var k = t / 0.5f * MathF.Tau;
                // Pushing the tray: arms forward, a bob every step.
                Characters.Pose(rig, rest, 0.18f * MathF.Abs(MathF.Sin(k)), 12f, 0f, -5f, 10f + 8f * MathF.Sin(k), 10f - 8f * MathF.Sin(k), 80f);
            }))
            .State("BackWalk", new AnimationClip("BackWalk", 1.2f, false, (rig, rest, t) =>
            {
                // Runs from 0 to 1 and is held at 1, so a time past the clip's end cannot carry
                // the stumble further.
                var k = Math.Clamp(t / 1.2f, 0f, 1f);
                Characters.Pose(rig, rest, 0f, -22f * MathF.Sin(k * MathF.PI * 0.5f), 20f * MathF.Sin(k * MathF.Tau * 2f), -20f, 120f * (1f - k), 120f * (1f - k), 20f);
                // Must follow the Pose call: this subtracts from the position set for this frame.
                // The slide ends at 1.5 back with a lean of -22, the values "Down" holds, so the
                // change of state does not jump.
                rig.LocalPosition -= new Vector3(0f, 0f, 1.5f * k);
            }))
            .State("Down", new AnimationClip("Down", 1f, true, (rig, rest, t) =>
            {
                Characters.Pose(rig, rest, -0.1f, -22f, 0f, 20f, 5f, 5f, 10f);
                // Keeps the distance covered by the stumble; without it the figure would snap
                // forward again when "BackWalk" hands over.
                rig.LocalPosition -= new Vector3(0f, 0f, 1.5f);
            }))
            .State("Frustrated", new AnimationClip("Frustrated", 0.8f, true, (rig, rest, t) =>
                Characters.Pose(rig, rest, 0f, 15f, 25f * MathF.Sin(t / 0.8f * MathF.Tau), 25f, 150f, 150f, 40f)))
            .OnTrigger(null, "run", "Run")
            .OnTrigger(null, "idle", "Idle")
            .OnTrigger(null, "backwalk", "BackWalk")
            .OnTrigger(null, "fusturate", "Frustrated")
            .WhenDone("BackWalk", "Down");

    /// <summary>Guest states: "Wait"; "thumbsup" (cheering hops); "angry" (stamping, fists shaking, sick at the end of each shake).</summary>
    private static AnimatorGraph GuestGraph() =>
        new AnimatorGraph("Wait")
            .State("Wait", new AnimationClip("Wait", 1.6f, true, (rig, rest, t) =>
            {
                // The plain sine turns the guest to both sides once per clip, and its absolute
                // value gives two small bobs in the same time.
                var s = MathF.Sin(t / 1.6f * MathF.Tau);
                Characters.Pose(rig, rest, 0.05f * MathF.Abs(s), 0f, 12f * s, -5f, 25f, 25f, 20f);
            }))
            .State("Cheer", new AnimationClip("Cheer", 0.6f, true, (rig, rest, t) =>
            {
                var k = t / 0.6f;
                var wave = MathF.Sin(k * MathF.Tau) * 20f;
                // One hop of up to 0.8 per clip, with the arms waving in opposite phase around 155
                // degrees. There is no trigger back to "Wait", so a cheering guest goes on
                // cheering.
                Characters.Pose(rig, rest, MathF.Abs(MathF.Sin(k * MathF.PI)) * 0.8f, 0f, 0f, -15f, 155f + wave, 155f - wave, 0f);
            }))
            .State("Angry", new AnimationClip("Angry", 0.5f, true, (rig, rest, t) =>
            {
                var k = t / 0.5f * MathF.Tau;
                // The arms alternate once per clip while the figure shakes at twice that rate, so
                // the stamping does not look like one rigid swing.
                Characters.Pose(rig, rest, 0.15f * MathF.Abs(MathF.Sin(k)), 28f, 10f * MathF.Sin(k * 2f), 30f, 45f + 25f * MathF.Sin(k), 45f - 25f * MathF.Sin(k), 35f);
            }))
            .OnTrigger(null, "thumbsup", "Cheer")
            .OnTrigger(null, "angry", "Angry");

    // ---- the course ----

    private static void Track(Scene scene, WorldLooks looks, Palette palette)
    {
        // Runs 30 units beyond what FinishZ measures, since the slab starts at z = -10. With the
        // finish at 128 it is 158 long and ends at 148, behind the guests.
        var length = FinishZ + 30f;
        // Centred 0.2 below zero and 0.4 thick, so its top is exactly y = 0, the height Cell and
        // the other builders take as the ground.
        var track = Parts.Mesh(scene, null, "Track", Primitive.Box, new(0f, -0.2f, length / 2f - 10f), new(HalfWidth * 2f, 0.4f, length), palette.Get("stack-track", new(255, 236, 214)));
        Parts.Extra(track, Primitive.Box, new(-HalfWidth, 0.25f, 0f), new(0.4f, 0.5f, length), looks.TrackEdge);
        Parts.Extra(track, Primitive.Box, new(HalfWidth, 0.25f, 0f), new(0.4f, 0.5f, length), looks.TrackEdge);
        var stripe = palette.Get("stack-lane", new(255, 210, 170));
        // Stops 12 short of the length so that the last dash stays on the slab: with a length of
        // 158 it is centred at world z = 146 and ends at 147.3.
        for (var z = 0f; z < length - 12f; z += 6f)
        {
            // Positions are relative to the track's centre, hence the shift by half the length;
            // the first dash lands at world z = 2. The marks lie at x = -1.5 and 1.5, midway
            // between the lanes.
            var dash = Parts.Mesh(scene, track.Transform, "Lane Marks", Primitive.Box, new(-1.5f, 0.21f, z - length / 2f + 12f), new(0.16f, 0.02f, 2.6f), stripe);
            Parts.Extra(dash, Primitive.Box, new(3f, 0f, 0f), new(0.16f, 0.02f, 2.6f), stripe);
        }
    }

    private static void PlaceCourse(Scene scene, Treats treats, Palette palette, WorldLooks looks)
    {
        var course = scene.CreateObject("Course");
        var spike = palette.Get("spike-base", new(90, 60, 120));
        var binBody = palette.Get("bin", new(70, 160, 120));
        var binLid = palette.Get("bin-lid", new(40, 110, 80));
        var splash = new Rgba(140, 200, 70);
        var lidGraph = BinLidGraph();
        // Counted apart, so good and bad treats each alternate their two shapes whatever order
        // they appear in.
        int goodCount = 0, badCount = 0;
        for (var row = 0; row < Course.Length; row++)
        {
            // Each row needs a character for each lane: a shorter string would throw here, and
            // characters beyond the last lane are not read.
            for (var lane = 0; lane < Lanes.Length; lane++)
            {
                var at = Cell(row, lane);
                // A '.' matches no case and leaves the cell empty, and so would a mistyped letter,
                // without any error.
                switch (Course[row][lane])
                {
                    case 'G':
                    case 'B':
                        var good = Course[row][lane] == 'G';
                        // Only the chosen counter goes up, and the value before the increase is
                        // the variant: the first good treat gets 0, a cupcake, and the second gets
                        // 1, a candy.
                        var o = Treat(scene, course.Transform, treats, good ? "Good Treat" : "Bad Treat", at, good, good ? goodCount++ : badCount++);
                        // The id is what tells good from bad in the Item; the name and look carry
                        // no meaning for it.
                        var item = o.AddComponent(new Item { id = good ? Item.Good : 0 });
                        o.AddComponent(new ItemDrop { item = item });
                        break;
                    case 'H':
                        var hazard = Parts.Node(scene, course.Transform, "Spikes", at);
                        // The shapes sit on a child that StackHazard receives as its look, so they
                        // can be moved without moving the collider on the parent.
                        var look = Parts.Mesh(scene, hazard.Transform, "Look", Primitive.Box, new(0f, 0.2f, 0f), new(2.2f, 0.4f, 1.2f), spike);
                        // Three cones side by side. Each is centred at 0.2 + 0.65 = 0.85 and 0.9
                        // high, so it stands on the base's top at 0.4.
                        for (var i = -1; i <= 1; i++)
                            Parts.Extra(look, Primitive.Cone, new(i * 0.7f, 0.65f, 0f), new(0.5f, 0.9f, 0.5f), looks.Steel);
                        // A warning stripe on the face towards the start, the side the player
                        // approaches from.
                        Parts.Extra(look, Primitive.Box, new(0f, 0.02f, -0.62f), new(2.2f, 0.2f, 0.04f), looks.Hazard);
                        // Slightly smaller than the visible base of 2.2 by 1.2, so brushing its
                        // rim does not count as contact.
                        hazard.AddComponent(new BoxCollider { Size = new(2.0f, 1.6f, 1.0f), Center = new(0f, 0.8f, 0f) });
                        hazard.AddComponent(new StackHazard
                        {
                            look = look.Transform,
                            splash = Parts.Burst(scene, hazard.Transform, "Splash", new(0f, 1f, 0f), splash, new Rgba(90, 120, 60, 0), 20, 5f),
                        });
                        break;
                    case 'X':
                        var bin = Parts.Node(scene, course.Transform, "Bin", at);
                        var body = Parts.Mesh(scene, bin.Transform, "Body", Primitive.Cylinder, new(0f, 0.8f, 0f), new(1.8f, 1.6f, 1.8f), binBody);
                        Parts.Extra(body, Primitive.Torus, new(0f, 0.35f, 0f), new(1.85f, 0.2f, 1.85f), binLid);
                        // A separate object and not an extra shape of the body, because the gulp
                        // has to lift the lid alone.
                        var lid = Parts.Mesh(scene, bin.Transform, "Lid", Primitive.Cylinder, new(0f, 1.7f, 0f), new(2.0f, 0.2f, 2.0f), binLid);
                        Parts.Label(scene, bin.Transform, "BIN", new(0f, 2.6f, 0f), Rgba.White, new Rgba(40, 110, 80), 70f, 200f);
                        bin.AddComponent(new BoxCollider { Size = new(1.8f, 2f, 1.4f), Center = new(0f, 1f, 0f) });
                        // The bin gets the lid's animator directly; the graph is shared by the
                        // bins, each lid playing it through its own animator.
                        bin.AddComponent(new StackBin { lid = lid.AddComponent(new Animator { Graph = lidGraph }) });
                        break;
                }
            }
        }
    }

    /// <summary>
    /// "Shut" has no clip, so nothing in it puts the lid back. The gulp must therefore end in the
    /// rest pose itself.
    /// </summary>
    private static AnimatorGraph BinLidGraph() =>
        new AnimatorGraph("Shut")
            .State("Shut", null)
            .State("Gulp", new AnimationClip("Gulp", 0.4f, false, (rig, rest, t) =>
            {
                // Zero at both ends and 1 at 0.2 s, when the lid is 0.6 up and tilted by 40
                // degrees. The clamp keeps a late frame from driving the lid below its seat.
                var s = MathF.Sin(Math.Clamp(t / 0.4f, 0f, 1f) * MathF.PI);
                rig.LocalPosition = rest.Position + new Vector3(0f, 0.6f * s, 0f);
                rig.LocalRotation = Transform.FromEuler(new Vector3(-40f * s, 0f, 0f));
            }))
            .OnTrigger(null, "gulp", "Gulp")
            .WhenDone("Gulp", "Shut");

    private static (StackFinish Finish, SceneObject[] Guests) BuildFinish(Scene scene, WorldLooks looks, Palette palette, PlayerRefs player)
    {
        var z = FinishZ;
        var line = Parts.Node(scene, null, "Finish Line", new(0f, 0f, z));
        for (var i = 0; i < 10; i++)
        {
            var light = i % 2 == 0;
            // Ten tiles centred from -4.5 to 4.5 span the track. Each carries a second tile of the
            // other colour behind it, which makes the two-row checker: for i = 0 the near one is
            // white and the far one dark.
            var tile = Parts.Mesh(scene, line.Transform, "Checker", Primitive.Box, new(-HalfWidth + 0.5f + i, 0.02f, -0.5f), new(1f, 0.05f, 1f), light ? looks.White : looks.CheckerDark);
            Parts.Extra(tile, Primitive.Box, new(0f, 0f, 1f), new(1f, 0.05f, 1f), light ? looks.CheckerDark : looks.White);
        }
        // Low, in front of the line: from the camera above, anything tall here would stand over the guests.
        Parts.Label(scene, line.Transform, "FINISH", new(0f, 0.9f, -2f), Rgba.White, new Rgba(230, 60, 110), 80f, 380f);
        var arch = palette.Get("finish-arch", new(230, 60, 110));
        Parts.Mesh(scene, line.Transform, "Post L", Primitive.Cylinder, new(-HalfWidth, 2f, 0f), new(0.4f, 4f, 0.4f), arch);
        Parts.Mesh(scene, line.Transform, "Post R", Primitive.Cylinder, new(HalfWidth, 2f, 0f), new(0.4f, 4f, 0.4f), arch);

        // The table the guests wait at, one plate for each.
        var tableZ = z + 5f;
        var table = Parts.Mesh(scene, null, "Table", Primitive.Box, new(0f, 1.1f, tableZ), new(9.5f, 0.25f, 2.4f), looks.Wood);
        Parts.Extra(table, Primitive.Box, new(0f, 0.14f, 0f), new(9.7f, 0.05f, 2.6f), palette.Get("tablecloth", new(255, 250, 250)));
        foreach (var x in (ReadOnlySpan<float>)[-4.4f, 4.4f])
            Parts.Extra(table, Primitive.Box, new(x, -0.55f, 0f), new(0.25f, 1.1f, 2f), looks.WoodDark);
        // Target positions for the stack, one per guest and in the same left-to-right order as the
        // guests array.
        var plates = new Vector3[Lanes.Length];
        for (var i = 0; i < Lanes.Length; i++)
        {
            Parts.Mesh(scene, null, "Plate", Primitive.Cylinder, new(Lanes[i], 1.3f, tableZ), new(1.9f, 0.08f, 1.9f), looks.Plate);
            // An item's origin lies RideHeight above what it stands on, as on the track; the 0.2
            // less settles it closer to the plate.
            plates[i] = new Vector3(Lanes[i], 1.3f + Collector.RideHeight - 0.2f, tableZ);
        }

        var guestGraph = GuestGraph();
        var guests = new SceneObject[Lanes.Length];
        for (var i = 0; i < guests.Length; i++)
        {
            // The animator sits on the guest's first child, the character itself.
            guests[i] = Parts.Node(scene, null, $"Guest {i + 1}", new(Lanes[i], 0f, tableZ + 2.2f));
            // Steps through the character looks by two (0, 2, 4) and wraps round, so the index
            // stays valid however many there are.
            var character = Characters.Build(scene, guests[i].Transform, "Character", Vector3.Zero, looks.Characters[(i * 2) % looks.Characters.Length], looks, police: false);
            character.AddComponent(new Animator { Graph = guestGraph });
        }

        var finishObject = Parts.Node(scene, null, "Finish", new(0f, 1f, z));
        // As wide as the whole track and reaching from y = -0.5 to 2.5, so the player cannot steer
        // round it.
        finishObject.AddComponent(new BoxCollider { Size = new(HalfWidth * 2f, 3f, 1f) });
        var view = Parts.Node(scene, null, "Finish View", new(0f, 0f, z - 3f));
        // Gets the collector, both movement components and the controller, so the finish can act
        // on them directly. Its cameraRig is still unset here; Build adds it.
        var finish = finishObject.AddComponent(new StackFinish
        {
            collector = player.Collector,
            forward = player.Forward,
            swerve = player.Swerve,
            player = player.Controller,
            plates = plates,
            view = view,
        });
        return (finish, guests);
    }

    // ---- backgrounds ----

    private static SceneObject Orchard(Scene scene, WorldLooks looks)
    {
        var o = scene.CreateObject("Background Orchard");
        var length = FinishZ + 120f;
        Parts.Mesh(scene, o.Transform, "Ground", Primitive.Plane, new(0f, -0.3f, length / 2f - 40f), new(200f, 1f, length), looks.Grass);
        var i = 0;
        // Runs from behind the start to 60 past the finish, so the scenery does not end while the
        // guests are in view. The ground strip is longer still, from z = -40 to 208.
        for (var z = -10f; z < FinishZ + 60f; z += 9f, i++)
        {
            foreach (var side in (ReadOnlySpan<float>)[-1f, 1f])
            {
                // Scatters the trees without random numbers: i * 5 % 7 gives 0, 5, 3, 1, 6, 4, 2
                // and repeats, so they stand 9 to 15 from the middle, clear of the track's edge at
                // 5.
                var x = side * (9f + (i * 5 % 7));
                var tree = Parts.Mesh(scene, o.Transform, "Tree", Primitive.Cylinder, new(x, 1.2f, z + side * 2f), new(0.6f, 2.4f, 0.6f), looks.Trunk);
                Parts.Extra(tree, Primitive.Sphere, new(0f, 2.4f, 0f), new(3.2f, 3f, 3.2f), looks.Leaves[i % looks.Leaves.Length]);
            }
        }
        // Stays hidden so that the two backgrounds, which fill the same space, are not shown
        // together by default.
        o.SetActive(false);
        return o;
    }

    private static SceneObject CandyTown(Scene scene, WorldLooks looks)
    {
        var o = scene.CreateObject("Background Candy Town");
        var length = FinishZ + 120f;
        Parts.Mesh(scene, o.Transform, "Ground", Primitive.Plane, new(0f, -0.3f, length / 2f - 40f), new(200f, 1f, length), looks.Pavement);
        var i = 0;
        for (var z = -10f; z < FinishZ + 60f; z += 11f, i++)
        {
            foreach (var side in (ReadOnlySpan<float>)[-1f, 1f])
            {
                var house = Parts.Mesh(scene, o.Transform, "House", Primitive.Box, new(side * 12f, 2.5f, z), new(5f, 5f, 7f), looks.Walls[i % looks.Walls.Length]);
                Parts.Extra(house, Primitive.Cone, new(0f, 3.6f, 0f), new(6.4f, 2.4f, 8f), looks.Roofs[i % looks.Roofs.Length]);
                // The window goes on the wall facing the track, hence the minus sign, and 0.02
                // beyond the wall at 2.5, so the two surfaces do not flicker.
                Parts.Extra(house, Primitive.Box, new(-side * 2.52f, 0.6f, 0f), new(0.05f, 1.2f, 1.4f), looks.Window);
            }
        }
        o.SetActive(false);
        return o;
    }

    // ---- interface ----

    private static void BuildInterface(Scene scene, PlayerRefs player, StackFinish finish)
    {
        var kit = new UiKit(scene);
        var root = kit.Canvas("Stack Interface", sortOrder: 0);
        // Middle of the top edge; y grows downwards in this layout, so the counters at 120 hang
        // below the edge.
        var top = new Vector2(0.5f, 0f);
        var middle = new Vector2(0.5f, 0.5f);

        var goodPill = kit.Image(root, "GoodPill", top, At(-200, 120), At(340, 110), new Rgba(46, 34, 64, 210));
        // Half the pill's height of 110, which makes its ends full half circles.
        goodPill.CornerRadius = 55f;
        // Same colour as the treats' gold, and the other icon matches the rotten green, so each
        // counter can be matched to what is gathered.
        kit.Image(root, "GoodIcon", top, At(-310, 120), At(76, 76), new Rgba(255, 200, 40), ImageShape.Circle);
        kit.Text(root, "GoodLabel", top, At(-200, 120), At(160, 100), "GOOD", 44, Gold);
        var goodText = kit.Text(root, "GoodCount", top, At(-85, 120), At(110, 100), "0", 64, Cream);
        var badPill = kit.Image(root, "BadPill", top, At(200, 120), At(340, 110), new Rgba(46, 34, 64, 210));
        badPill.CornerRadius = 55f;
        kit.Image(root, "BadIcon", top, At(90, 120), At(76, 76), new Rgba(120, 170, 60), ImageShape.Circle);
        kit.Text(root, "BadLabel", top, At(200, 120), At(160, 100), "BAD", 44, new Rgba(170, 230, 110));
        var badText = kit.Text(root, "BadCount", top, At(315, 120), At(110, 100), "0", 64, Cream);

        // Made early because the buttons below need its methods as listeners, but added to the
        // scene only at the end, once its panels and texts are filled in.
        var ui = new StackRunUi
        {
            collector = player.Collector,
            forward = player.Forward,
            player = player.Controller,
            finish = finish,
            goodText = goodText,
            badText = badText,
            sceneIndex = SceneIndex.StackRunner,
        };

        var tapArea = kit.Box(root, "TapToPlay", middle, At(0, 100), At(1080, 1400));
        // Fully transparent but still a raycast target, so a tap anywhere in the area reaches the
        // button and not just one on the words.
        tapArea.AddComponent(new UIImage { Color = new Rgba(0, 0, 0, 0), RaycastTarget = true });
        tapArea.AddComponent(new UIButton()).AddListener(ui.Play);
        Outlined(kit.Text(tapArea, "Title", middle, At(0, -520), At(1000, 150), "STACK RUN", 120, Gold), 8f);
        // Below the player, clear of the stack and the player itself.
        Outlined(kit.Text(tapArea, "TapLabel", middle, At(0, 540), At(900, 120), "TAP TO PLAY", 96, Cream), 6f);
        Outlined(kit.Text(tapArea, "Hint", middle, At(0, 650), At(1000, 80), "steer to gather the golden treats", 46, Cream), 4f);
        Outlined(kit.Text(tapArea, "Hint2", middle, At(0, 720), At(1000, 80), "dodge the rotten ones, spikes and bins", 46, Cream), 4f);
        ui.tapToPlay = tapArea;

        // Built hidden, with its title and line left blank; StackRunUi holds the panel and both
        // texts so that it can fill and show them.
        var end = kit.Group(root, "EndPanel", active: false);
        // Below the table, so the guests' verdict stays in sight.
        kit.Image(end, "Plate", middle, At(0, 330), At(820, 300), new Rgba(46, 34, 64, 215));
        ui.endTitle = Outlined(kit.Text(end, "Title", middle, At(0, 280), At(800, 150), "", 130, Gold), 8f);
        ui.endLine = kit.Text(end, "Line", middle, At(0, 390), At(800, 80), "", 50, Cream);
        kit.Button(end, "Again", middle, At(0, 620), At(520, 150), Pink, "PLAY AGAIN", 64, ui.Again);
        ui.endPanel = end;

        // Keep this last: from here on the component is part of the scene, and it relies on the
        // references assigned above.
        root.AddComponent(ui);
    }

    /// <summary>
    /// Changes the text it is given and returns the same object, so a call can wrap the creation of
    /// a text in one expression.
    /// </summary>
    private static UIText Outlined(UIText text, float width)
    {
        text.Outline = Ink;
        text.OutlineWidth = width;
        return text;
    }
}
