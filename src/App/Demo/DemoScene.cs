/*
 * Builds a complete 3D scene in code: lighting, a road with scenery, moving donuts, particle
 * fountains and a screen overlay. Register gives the runtime a scene definition whose callback
 * runs Build, and Build passes the same scene to one helper per group of objects. The helpers
 * share no objects; they agree only through world coordinates, with the road's top at y = 0 and
 * travel along +z. Once built, the scene's motion and text updates come from two components,
 * DonutConveyor and FrameRateLabel, which work in OnFrame and keep their state per instance.
 */
using System.Numerics;
using DoughDash.Engine;
using DoughDash.Engine.Animation;
using DoughDash.Engine.Core;
using DoughDash.Engine.Rendering;
using DoughDash.Engine.UI;

namespace DoughDash.App.Demo;

/// <summary>
/// A stand-in scene for the host: a lit track with a row of donuts riding along it, a camera behind and
/// above, and a screen canvas with the title and the frame rate. Builds the same with and without a window.
/// </summary>
public static class DemoScene
{
    public const string Name = "Demo";
    /// <summary>
    /// Road length along z. The road is centred at TrackLength / 2 - 10 = 50, so it runs from z =
    /// -10, just behind the camera, to z = 110.
    /// </summary>
    public const float TrackLength = 120f;
    public const float TrackWidth = 6f;

    /// <summary>
    /// Both colour tables are indexed with i modulo their own length. With four entries each,
    /// donuts 0 and 4 look alike; tables of different lengths would give more pairings.
    /// </summary>
    private static readonly Rgba[] DoughColors = [new(222, 164, 94), new(205, 133, 63), new(236, 190, 120), new(190, 120, 60)];
    private static readonly Rgba[] IcingColors = [new(240, 110, 170), new(90, 50, 35), new(250, 245, 235), new(120, 200, 230)];

    /// <summary>
    /// Only registers: nothing is created until the definition's callback is invoked with a scene.
    /// The callback is static and ignores its second argument, so it captures no state.
    /// </summary>
    public static void Register(Runtime runtime, int buildIndex = 0) =>
        runtime.Scenes.Register(buildIndex, new SceneDefinition(Name, static (scene, _) => Build(scene)));

    public static void Build(Scene scene)
    {
        BuildLightAndCamera(scene);
        BuildTrack(scene);
        BuildDonuts(scene, count: 8);
        BuildSprinkles(scene);
        BuildCanvas(scene);
    }

    private static void BuildLightAndCamera(Scene scene)
    {
        var sun = scene.CreateObject("Sun");
        // The light points down and forward along +z. The direction must not be parallel to the up
        // vector, or the look rotation would have no defined roll.
        sun.Transform.Rotation = Transform.LookRotation(Vector3.Normalize(new Vector3(0.45f, -1f, 0.6f)), Vector3.UnitY);
        sun.AddComponent(new DirectionalLight { Intensity = 0.85f, Ambient = new Rgba(95, 100, 120) });

        var camera = scene.CreateObject("Main Camera");
        // Set the position before LookAt, which aims from where the camera stands. From 6.5 up and
        // 8 behind the origin, the target 17 units ahead gives a downward tilt of about 21
        // degrees.
        camera.Transform.Position = new Vector3(0f, 6.5f, -8f);
        camera.Transform.LookAt(new Vector3(0f, 0f, 9f));
        camera.AddComponent(new Camera { FieldOfView = 60f, Background = new Rgba(135, 196, 235), Far = 300f });
    }

    private static void BuildTrack(Scene scene)
    {
        var track = new Material("Track", new Rgba(196, 186, 172)) { Gloss = 0.15f };
        var edge = new Material("Edge", new Rgba(232, 93, 74)) { Gloss = 0.4f };
        var ground = new Material("Ground", new Rgba(120, 190, 110)) { Gloss = 0f };
        var block = new Material("Block", new Rgba(250, 200, 90)) { Gloss = 0.25f };
        var tower = new Material("Tower", new Rgba(130, 150, 230)) { Gloss = 0.35f };

        var root = scene.CreateObject("Track");
        // The ground's top lies at -0.8 + 0.25 = -0.55, below the road's top at 0, so the two
        // surfaces never coincide. Scenery uses the same -0.55 as its base height.
        Box(scene, root.Transform, "Ground", new Vector3(0f, -0.8f, TrackLength / 2f - 10f), new Vector3(80f, 0.5f, TrackLength + 60f), ground);
        Box(scene, root.Transform, "Road", new Vector3(0f, -0.25f, TrackLength / 2f - 10f), new Vector3(TrackWidth, 0.5f, TrackLength), track);
        var stripe = new Material("Stripe", new Rgba(255, 250, 240)) { Gloss = 0.1f };
        // Each stripe is 2.5 long on a step of 5, leaving equal gaps; the last of the 24 starts
        // its centre at z = 107, still on the road. Their tops sit at 0.015, just above the road,
        // to avoid flicker between coplanar faces.
        for (var z = -8f; z < TrackLength - 12f; z += 5f)
            Box(scene, root.Transform, "Stripe", new Vector3(0f, 0.005f, z), new Vector3(0.25f, 0.02f, 2.5f), stripe);
        // Visits -1 and 1 only. Each kerb is 0.4 wide and centred 0.2 beyond half the road width,
        // so its inner face meets the road's side at x = 3 without overlapping it.
        for (var side = -1; side <= 1; side += 2)
            Box(scene, root.Transform, side < 0 ? "Edge L" : "Edge R", new Vector3(side * (TrackWidth / 2f + 0.2f), 0f, TrackLength / 2f - 10f), new Vector3(0.4f, 0.6f, TrackLength), edge);

        // Scenery: blocks and towers alternating down both sides, spaced so the road stays clear.
        for (var i = 0; i < 12; i++)
        {
            var z = i * 10f;
            var side = i % 2 == 0 ? -1f : 1f;
            // The remainder binds first, so heights cycle through 1.5, 2.7 and 3.9. Adding half
            // the height to the ground level keeps each base at -0.55: for 2.7 the centre is 1.35
            // - 0.55 = 0.8.
            var height = 1.5f + i % 3 * 1.2f;
            Box(scene, root.Transform, $"Block {i}", new Vector3(side * 7f, height / 2f - 0.55f, z), new Vector3(2.5f, height, 2.5f), block);
            var t = scene.CreateObject($"Tower {i}", root.Transform);
            // The tower takes the side opposite its block and stands 5 further on, halfway to the
            // next block.
            t.Transform.LocalPosition = new Vector3(-side * 8.5f, 1.2f, z + 5f);
            t.AddComponent(new MeshRenderer { Mesh = Primitive.Cylinder, Material = tower, Size = new Vector3(1.6f, 3.5f, 1.6f) });
            t.AddComponent(new MeshRenderer { Mesh = Primitive.Sphere, Material = block, Offset = new Vector3(0f, 2.2f, 0f), Size = new Vector3(2f, 2f, 2f) });
        }
    }

    private static void BuildDonuts(Scene scene, int count)
    {
        for (var i = 0; i < count; i++)
        {
            var dough = new Material($"Dough {i}", DoughColors[i % DoughColors.Length]) { Gloss = 0.2f };
            var icing = new Material($"Icing {i}", IcingColors[i % IcingColors.Length]) { Gloss = 0.7f };
            var donut = scene.CreateObject($"Donut {i}");
            // Donuts start 3.8 apart, from z = 0 to 26.6 for a count of 8.
            donut.Transform.Position = new Vector3(0f, 0.35f, i * 3.8f);
            // Every donut gets the same range and speed, which keeps the spacing constant through
            // wraps. For 8 donuts End is 46.4, so a lap is 52.4 units, about 13 seconds at speed
            // 4, and is longer than the row, so the leader does not re-enter on top of the tail.
            donut.AddComponent(new DonutConveyor { Start = -6f, End = count * 3.8f + 16f, Speed = 4f });
            // The dough ring lies in the x-z plane; a thinner icing ring sits on its top.
            donut.AddComponent(new MeshRenderer { Mesh = Primitive.Torus, Material = dough, Size = new Vector3(1.8f, 1.8f, 1.8f), Thickness = 0.4f });
            donut.AddComponent(new MeshRenderer { Mesh = Primitive.Torus, Material = icing, Offset = new Vector3(0f, 0.22f, 0f), Size = new Vector3(1.7f, 1.1f, 1.7f), Thickness = 0.32f });
        }
    }

    private static void BuildSprinkles(Scene scene)
    {
        // Two fountains of sprinkles beside the road, so particles show in the window too.
        for (var side = -1; side <= 1; side += 2)
        {
            // At x = 4.5 a fountain stands between the kerb, which ends at 3.4, and the blocks,
            // which begin at 5.75. The seeds come out as 1 and 3, so the two sides do not share a
            // random sequence.
            var fountain = scene.CreateObject(side < 0 ? "Sprinkles L" : "Sprinkles R");
            fountain.Transform.Position = new Vector3(side * 4.5f, 0.3f, 12f);
            fountain.AddComponent(new ParticleEffect
            {
                Loop = true, RatePerSecond = 40f, BurstCount = 10, Lifetime = 1.2f, Speed = 5f, Spread = 0.5f, Gravity = 7f,
                Size = 0.3f, StartColor = side < 0 ? new Rgba(250, 120, 180) : new Rgba(110, 200, 250), EndColor = new Rgba(255, 240, 120, 0),
                PlayOnFirstFrame = true, Seed = side + 2,
            });
        }
    }

    private static void BuildCanvas(Scene scene)
    {
        var canvas = scene.CreateObject("Canvas");
        canvas.AddComponent(new Canvas { Mode = CanvasMode.Screen });
        // Anchors from zero to one with no size delta stretch the rectangle over its whole parent;
        // the title below fills its banner the same way.
        canvas.AddComponent(new RectTransform { AnchorMin = Vector2.Zero, AnchorMax = Vector2.One, SizeDelta = Vector2.Zero });

        var banner = scene.CreateObject("Title Banner", canvas.Transform);
        banner.AddComponent(new RectTransform { AnchorMin = new Vector2(0.5f, 0f), AnchorMax = new Vector2(0.5f, 0f), Pivot = new Vector2(0.5f, 0f), AnchoredPosition = new Vector2(0f, 90f), SizeDelta = new Vector2(760f, 170f) });
        banner.AddComponent(new UIImage { Shape = ImageShape.RoundedRectangle, Color = new Rgba(255, 255, 255, 215), CornerRadius = 48f, RaycastTarget = false, Outline = new Rgba(232, 93, 74) });

        var title = scene.CreateObject("Title", banner.Transform);
        title.AddComponent(new RectTransform { AnchorMin = Vector2.Zero, AnchorMax = Vector2.One, SizeDelta = Vector2.Zero });
        title.AddComponent(new UIText { Text = "Dough Dash", FontSize = 110f, Color = new Rgba(232, 93, 74), Shadow = new Rgba(120, 40, 30, 90) });

        var donutIcon = scene.CreateObject("Donut Icon", canvas.Transform);
        donutIcon.AddComponent(new RectTransform { AnchorMin = new Vector2(0f, 0f), AnchorMax = new Vector2(0f, 0f), Pivot = new Vector2(0f, 0f), AnchoredPosition = new Vector2(40f, 300f), SizeDelta = new Vector2(90f, 90f) });
        donutIcon.AddComponent(new UIImage { Shape = ImageShape.Sprite, Sprite = new Sprite("donut"), Color = new Rgba(240, 110, 170), RaycastTarget = false });

        var fps = scene.CreateObject("Frame Rate", canvas.Transform);
        fps.AddComponent(new RectTransform { AnchorMin = new Vector2(0f, 0f), AnchorMax = new Vector2(0f, 0f), Pivot = new Vector2(0f, 0f), AnchoredPosition = new Vector2(150f, 310f), SizeDelta = new Vector2(500f, 70f) });
        // Keep the returned text component: FrameRateLabel writes to it. The placeholder stays
        // visible until the first measuring interval has passed.
        var label = fps.AddComponent(new UIText { Text = "-- fps", FontSize = 56f, Color = Rgba.White, Align = TextAlign.Left, Shadow = new Rgba(0, 0, 0, 140) });
        fps.AddComponent(new FrameRateLabel { Label = label });
    }

    /// <summary>
    /// Position is the box's centre relative to the parent, and size its full extent. The material
    /// is shared by every box given it, so changing one later would recolour them all.
    /// </summary>
    private static void Box(Scene scene, Transform parent, string name, Vector3 position, Vector3 size, Material material)
    {
        var o = scene.CreateObject(name, parent);
        o.Transform.LocalPosition = position;
        o.AddComponent(new MeshRenderer { Mesh = Primitive.Box, Material = material, Size = size });
    }
}

/// <summary>Carries its object along +z and, past <see cref="End"/>, back to <see cref="Start"/>; spins it a little on the way.</summary>
public sealed class DonutConveyor : Component
{
    public float Start { get; set; }
    public float End { get; set; } = 100f;
    public float Speed { get; set; } = 5f;
    public float SpinDegreesPerSecond { get; set; } = 40f;

    /// <summary>
    /// Works on the world position, and only the End side is tested, so the wrap expects a positive
    /// speed and End above Start.
    /// </summary>
    protected override void OnFrame()
    {
        var p = Transform.Position;
        p.Z += Speed * Time.DeltaTime;
        // Carries the overshoot into the new lap instead of snapping to Start, which would slowly
        // close the gaps between donuts. With Start -6 and End 46.4, z = 46.5 becomes -5.9.
        if (p.Z > End) p.Z = Start + (p.Z - End);
        Transform.Position = p;
        Transform.Rotate(new Vector3(0f, SpinDegreesPerSecond * Time.DeltaTime, 0f));
    }
}

/// <summary>Shows the frame rate, refreshed four times a second (so the text is not rebuilt every frame).</summary>
public sealed class FrameRateLabel : Component
{
    public UIText? Label { get; set; }
    private float _elapsed;
    private int _frames;

    /// <summary>
    /// Counts real time, not scaled time, so slowing or pausing the game does not distort the
    /// figure.
    /// </summary>
    protected override void OnFrame()
    {
        _elapsed += Time.UnscaledDeltaTime;
        _frames++;
        // While no label is set the counters keep growing, so the first text after one arrives
        // averages the whole wait.
        if (_elapsed < 0.25f || Label is null) return;
        // Divides by the time actually elapsed, not by 0.25, since an interval ends on the first
        // frame at or past that mark. Three frames of 0.1 s give 3 / 0.3 = 10 fps.
        Label.Text = string.Create(System.Globalization.CultureInfo.InvariantCulture, $"{_frames / _elapsed:0} fps");
        // Both counters restart together so that frames and time cover the same interval.
        _elapsed = 0f;
        _frames = 0;
    }
}
