using System.Numerics;
using DoughDash.Engine;
using DoughDash.Engine.Animation;
using DoughDash.Engine.Core;
using DoughDash.Engine.Physics;
using DoughDash.Engine.Rendering;
using DoughDash.Engine.UI;
using DoughDash.Game.Donuts;
using DoughDash.Game.Level;
using DoughDash.Game.UI;

namespace DoughDash.Game.Content;

/// <summary>
/// Builds the 3D world of the game scene: every level (inactive, the game manager switches one on), the runner
/// with its donut line, the donut templates, the game manager, the camera rig and the light.
/// </summary>
public static class WorldBuilder
{
    /// <summary>Where the camera sits relative to its rig, which follows the runner; the finish pulls it back to z −24.</summary>
    public static readonly Vector3 CameraOffset = new(0f, 11f, -13f);
    public const float CameraPitch = 25f;
    public const float CameraFieldOfView = 55f;

    /// <summary>
    /// How far the camera sees (its far plane; the fog thickens over the last 45%). Short enough that a
    /// level's finish is out of sight when its run starts, so the finish stays a goal to reach rather than
    /// a view: the levels after the first put their finish beyond it.
    /// </summary>
    public const float ViewDistance = 300f;

    public static WorldRefs Build(Scene scene, GameContent content, Palette palette)
    {
        var looks = new WorldLooks(palette);
        IReadOnlyList<LevelData> levelData = content.Levels.Count > 0 ? content.Levels : [LevelData.Practice];

        var played = StartingLevel(levelData.Count);
        var runner = BuildRunner(scene, looks, palette, levelData[played]);
        var kit = new WorldKit(looks, DonutTemplates.Create(looks, runner.Collector), content.Seed);
        runner.Collector.Donuts = kit.Donuts;

        var levels = new LevelHandler[levelData.Count];
        for (var i = 0; i < levels.Length; i++) levels[i] = TrackBuilder.Build(scene, kit, levelData[i], i + 1, decorate: i == played);

        Ground(scene, looks, levelData);
        var rig = BuildCameras(scene, runner.Hand);
        runner.Collector.camera = rig.GetChild(0);
        Light(scene);

        var managerObject = scene.CreateObject("Game Manager");
        var manager = managerObject.AddComponent(new GameManager
        {
            playerSpeed = runner.Forward,
            player = runner.Hand,
            inputSystem = runner.Input,
            movementSpeed = runner.Swerve,
            levels = levels,
        });
        return new WorldRefs(manager, runner.Collector, runner.Hand, rig, levels);
    }

    /// <summary>
    /// The level the stored progress will play, chosen as the game manager does; the runner's steering range
    /// comes from its width (levels may differ in width, and the scene is rebuilt for every level played).
    /// </summary>
    private static int StartingLevel(int count)
    {
        var stored = PrefsManager.Store is null ? 0 : PrefsManager.UserLevel;
        return LevelIndex.Wrap(stored, count);
    }

    private sealed record Runner(SceneObject Hand, DonutCollector Collector, ForwardMovement Forward, SwerveInputSystem Input, SwerveMovement Swerve);

    private static Runner BuildRunner(Scene scene, WorldLooks looks, Palette palette, LevelData firstLevel)
    {
        var hand = scene.CreateObject("Player Hand");
        hand.Tag = "Coin";
        hand.Transform.LocalPosition = new Vector3(0f, 0f, WorldCatalog.StartZ);

        var handManager = HandModel.Build(scene, hand.Transform, hand, palette);

        // The magnet: a wide "Magnet" trigger that draws free donuts in while it is on.
        var magnet = Parts.Node(scene, hand.Transform, "Magnet", new(0f, 0.5f, 3f));
        magnet.Tag = "Magnet";
        Parts.Mesh(scene, magnet.Transform, "Aura", Primitive.Torus, new(0f, -0.45f, 0f), new(16f, 0.6f, 16f), looks.MagnetAura, thickness: 0.06f);
        magnet.AddComponent(new SphereCollider { Radius = 8f });
        magnet.SetActive(false);

        // The magnet's countdown dial, floating above the hand.
        var canvas = Parts.Node(scene, hand.Transform, "Magnet Canvas", new(0f, 4.4f, 0f));
        canvas.AddComponent(new Canvas { Mode = CanvasMode.World, WorldScale = 0.01f });
        var back = Parts.Node(scene, canvas.Transform, "Dial", Vector3.Zero);
        back.AddComponent(new RectTransform { SizeDelta = new Vector2(190f, 190f) });
        back.AddComponent(new UIImage { Shape = ImageShape.Circle, Color = new Rgba(255, 255, 255, 200), RaycastTarget = false });
        var fillObject = Parts.Node(scene, canvas.Transform, "Magnet Fill", Vector3.Zero);
        fillObject.AddComponent(new RectTransform { SizeDelta = new Vector2(170f, 170f) });
        var fill = fillObject.AddComponent(new UIImage { Shape = ImageShape.Circle, Fill = FillMethod.Radial, Color = new Rgba(230, 40, 50), RaycastTarget = false });
        var icon = Parts.Node(scene, canvas.Transform, "Magnet Icon", Vector3.Zero);
        icon.AddComponent(new RectTransform { SizeDelta = new Vector2(170f, 80f) });
        icon.AddComponent(new UIText { Text = "MAGNET", FontSize = 38f, Color = Rgba.White });
        canvas.SetActive(false);

        var forward = hand.AddComponent(new ForwardMovement());
        forward.Enabled = false;
        var input = hand.AddComponent(new SwerveInputSystem());
        var steer = firstLevel.SteerHalfWidth;
        var swerve = hand.AddComponent(new SwerveMovement { _swerveInputSystem = input, minX = -steer, maxX = steer });
        var own = hand.AddComponent(new DonutController { isHand = true });
        var collector = hand.AddComponent(new DonutCollector
        {
            hands = [handManager],
            magnet = magnet,
            magnetFill = fill,
            worldCanvas = canvas.Transform,
            input = input,
            donutMaterials = [looks.RawDough, looks.Fried],
            donutList = [own],
        });
        own.collector = collector;
        hand.AddComponent(new HandController());
        hand.AddComponent(new BoxCollider { Size = new(2.4f, 4f, 1.6f), Center = new(0f, 2f, 0.2f) });
        hand.AddComponent(new RigidBody { IsKinematic = true });
        return new Runner(hand, collector, forward, input, swerve);
    }

    private static Transform BuildCameras(Scene scene, SceneObject player)
    {
        var rig = scene.CreateObject("Camera Rig");
        rig.Transform.LocalPosition = player.Transform.Position;
        // Child 0 of the rig: the camera itself, whose local z the finish tweens back.
        var camera = Parts.Node(scene, rig.Transform, "Main Camera", CameraOffset, new Vector3(CameraPitch, 0f, 0f));
        camera.AddComponent(new Camera { FieldOfView = CameraFieldOfView, Far = ViewDistance, Background = new Rgba(150, 212, 250) });
        rig.AddComponent(new CompleteCameraController { player = player, speed = 60f, FollowX = true, FollowZ = true, startFollow = true });
        return rig.Transform;
    }

    private static void Ground(Scene scene, WorldLooks looks, IReadOnlyList<LevelData> levels)
    {
        var longest = 0f;
        for (var i = 0; i < levels.Count; i++) longest = MathF.Max(longest, levels[i].Length);
        var length = longest + 200f;
        Parts.Mesh(scene, null, "Ground", Primitive.Plane, new(0f, -0.3f, length / 2f - 60f), new(300f, 1f, length), looks.Grass);
    }

    private static void Light(Scene scene)
    {
        var sun = Parts.Node(scene, null, "Sun", new(0f, 30f, 0f), new Vector3(50f, -30f, 0f));
        // Ambient plus the sun's top light stays near 1 so pastel colours keep their hue instead of washing to white.
        sun.AddComponent(new DirectionalLight { Intensity = 0.62f, Ambient = new Rgba(122, 118, 132) });
    }
}
