/*
 * Checks the scene that WorldBuilder.Build makes out of level data, by comparing the built objects
 * with the data they came from. Each test goes through BuildWorld, which installs a fresh
 * in-memory preference store, loads the game scene and hands back the runtime, the scene and the
 * WorldRefs. Loading runs no frame by itself, so the tests that need the game manager or movement
 * to act call runtime.Step afterwards. Levels come out of the build switched off, which is why the
 * searches ask for inactive objects too. The shipped levels are loaded once and shared between the
 * tests, so no test may change them.
 */
using System.Numerics;
using DoughDash.Engine;
using DoughDash.Engine.Animation;
using DoughDash.Engine.Core;
using DoughDash.Engine.Physics;
using DoughDash.Engine.Prefs;
using DoughDash.Engine.Rendering;
using DoughDash.Engine.UI;
using DoughDash.Game.Content;
using DoughDash.Game.Donuts;
using DoughDash.Game.Level;
using DoughDash.Game.UI;
using Xunit;

namespace DoughDash.Tests.Game.Content;

public class WorldBuilderTests
{
    /// <summary>
    /// Keeps preferences in memory so that a test neither reads nor leaves behind saved progress.
    /// All value types share one key space: SetFloat on a key that held an int replaces the int.
    /// </summary>
    private sealed class DictionaryStore : IPreferenceStore
    {
        /// <summary>
        /// Values are stored boxed and the getters test the type as well as the key. A value saved
        /// with SetInt("a", 3) therefore reads back as 3 through GetInt, but as the caller's
        /// default through GetFloat, without an exception.
        /// </summary>
        private readonly Dictionary<string, object> _values = new();
        public int GetInt(string key, int defaultValue = 0) => _values.TryGetValue(key, out var v) && v is int i ? i : defaultValue;
        public float GetFloat(string key, float defaultValue = 0f) => _values.TryGetValue(key, out var v) && v is float f ? f : defaultValue;
        public string GetString(string key, string defaultValue = "") => _values.TryGetValue(key, out var v) && v is string s ? s : defaultValue;
        public void SetInt(string key, int value) => _values[key] = value;
        public void SetFloat(string key, float value) => _values[key] = value;
        public void SetString(string key, string value) => _values[key] = value;
        public bool HasKey(string key) => _values.ContainsKey(key);
        public void FlushIfDirty() { }
    }

    /// <summary>
    /// Static because xUnit creates a new instance of the class for each test; the level files are
    /// thus read only once. Tests match these entries with the built levels by index, so the order
    /// of the list matters.
    /// </summary>
    private static readonly GameContent Shipped = new()
    {
        Levels = LevelLoader.LoadDirectory(LevelLoaderTests.ShippedLevels, "content/levels").Levels,
    };

    /// <summary>
    /// Builds a world the way the game does, through a registered scene definition, instead of
    /// calling the builder on a bare scene. The callback stores its result in a captured local,
    /// which is filled by the time LoadNow returns because the scene is built during that call. The
    /// stored level is the index found under "UserLevel"; it may be negative or past the last
    /// level.
    /// </summary>
    private static (Runtime Runtime, Scene Scene, WorldRefs World) BuildWorld(GameContent content, int storedLevel = 0)
    {
        var store = new DictionaryStore();
        store.SetInt("UserLevel", storedLevel);
        // The store is static state, so it has to be replaced before the scene loads; otherwise
        // the world could see the progress left by an earlier test.
        PrefsManager.Store = store;
        var runtime = new Runtime();
        WorldRefs? world = null;
        runtime.Scenes.Register(SceneIndex.Game, new SceneDefinition("Game", (s, _) => world = WorldBuilder.Build(s, content, new Palette())));
        var scene = runtime.Scenes.LoadNow(SceneIndex.Game);
        return (runtime, scene, world!);
    }

    /// <summary>
    /// Collects the components of one type below an object into a new list. Inactive objects are
    /// included because a freshly built level is switched off and would otherwise yield nothing,
    /// which would let the Assert.All checks pass on empty lists.
    /// </summary>
    private static List<T> All<T>(SceneObject root) where T : class
    {
        var found = new List<T>();
        root.GetComponentsInChildren(found, includeInactive: true);
        return found;
    }

    /// <summary>
    /// Walks the shipped levels and their built counterparts side by side. Counts show that nothing
    /// was lost or doubled, sequence comparisons show that values and order survived, and the tag
    /// checks cover the strings that the game's touch handling compares.
    /// </summary>
    [Fact]
    public void Every_level_is_built_inactive_with_its_objects_tagged_and_wired()
    {
        var (_, _, world) = BuildWorld(Shipped);

        Assert.Equal(Shipped.Levels.Count, world.Levels.Length);
        // The game manager must hold the very same array, not an equal one, so that both views of
        // the levels stay in step.
        Assert.Same(world.Levels, world.GameManager.levels);
        for (var i = 0; i < world.Levels.Length; i++)
        {
            var data = Shipped.Levels[i];
            var level = world.Levels[i].SceneObject;
            Assert.False(level.ActiveSelf);

            var donuts = All<DonutController>(level);
            Assert.Equal(data.Donuts.Count, donuts.Count);
            Assert.All(donuts, d => Assert.True(d.SceneObject.CompareTag("Coin") && d.collector == world.Collector && !d.isHand));

            var gates = All<ChangeDonut>(level);
            // Comparing sequences of tuples checks order as well as content: swapping two gates
            // with different settings fails here although the count is still right.
            Assert.Equal(data.Gates.Select(g => (g.Flat, g.Hole, g.Fry, g.DonutIndex)), gates.Select(g => (g.flat, g.Hole, g.fry, g.DonutIndex)));
            Assert.All(gates, g => Assert.True(g.SceneObject.CompareTag("ChangeShape") && g.particles is not null));

            var stations = All<AddTopping>(level);
            Assert.Equal(data.Toppings.Select(t => (t.Topping, t.MaterialIndex)), stations.Select(s => (s.topping, s.materialIndex)));
            // Holds in both directions: a plate station must have a plate object, and a station
            // for another topping must not have one.
            Assert.All(stations, s => Assert.Equal(s.topping == DonutTopping.HasPlate, s.plate is not null));

            var obstacles = All<DonutObstacle>(level);
            // A rotating pad also carries a DonutObstacle, so pads add to the total. A level with
            // 4 obstacles and 2 pads must show 6 obstacle components, while the policeman count on
            // the next line comes from the obstacle entries alone.
            Assert.Equal(data.Obstacles.Count + data.RotatingPads.Count, obstacles.Count);
            Assert.Equal(data.Obstacles.Count(o => o.PoliceMan), obstacles.Count(o => o.policeMan));
            Assert.All(obstacles, o => Assert.True(o.SceneObject.CompareTag("Obstacle")));
            Assert.Equal(data.RotatingPads.Select(p => p.RotateSpeed), All<RotatingPad>(level).Select(p => p.rotateSpeed));
            Assert.Equal(data.SellMachines.Count, All<SellMachine>(level).Count(s => s.SceneObject.CompareTag("Sell")));
            // Drop zones are recognised by their tag alone, and only among the level's direct
            // children; nesting one deeper would make this count fall short.
            Assert.Equal(data.DropZones.Count, level.Transform.Children.Count(c => c.SceneObject.CompareTag("Drop")));
            Assert.All(All<GatesHandler>(level), h => Assert.Equal(3, h.gateReward.Length));
            Assert.Equal(data.RewardedGates.Count, All<GatesHandler>(level).Count);
            Assert.Equal(data.Magnets.Count, All<RewardedMagnet>(level).Count(m => m.adIcon is not null));

            // Finish points in track order, each with its character's animator and a jump target.
            var points = world.Levels[i].finishPoints;
            Assert.Equal(data.Finish.Select(f => (f.CollectOnce, f.TillEnd, f.LastPoint)), points.Select(p => (p.collectOnce, p.tillEnd, p.lastPoint)));
            // OrderBy is stable, so the sorted sequence equals the array exactly when z never
            // decreases along it. Two points at the same z may stand in either order.
            Assert.Equal(points.OrderBy(p => p.Transform.Position.Z), points);
            Assert.All(points, p => Assert.True(p.animator is not null && p.jumpPos is not null));
            Assert.Equal(data.Finish.Select(f => f.Confetti), points.Select(p => p.particles is not null));

            // Everything that reacts has a trigger; the donuts' bodies are kinematic.
            foreach (var c in All<Component>(level).Where(c => c is ChangeDonut or AddTopping or DonutObstacle or SellMachine or RewardedMagnet or FinishPoints or DonutController))
                Assert.True(c.SceneObject.GetComponent<Collider>() is { IsTrigger: true }, $"{c.SceneObject.Name} has no trigger");
            Assert.All(donuts, d => Assert.True(d.GetComponent<RigidBody>() is { IsKinematic: true }));
        }
    }

    /// <summary>
    /// Builds each donut template for real and inspects the result, since a template holds only the
    /// recipe. The position in the array carries meaning: the round and flat dough have fixed
    /// indices, and the skins fill the array from FirstSkinIndex on.
    /// </summary>
    [Fact]
    public void The_donut_templates_are_dough_shapes_then_skins_each_with_every_topping_hidden()
    {
        var (runtime, scene, world) = BuildWorld(Shipped);
        var templates = world.Collector.Donuts;
        Assert.Equal(WorldCatalog.DonutTemplateCount, templates.Length);

        var bodies = new List<Primitive>();
        var sizes = new List<System.Numerics.Vector3>();
        // Pairs of body and icing material. The icing is null where a template has no "Icing"
        // child. The final count expects one pair more than there are skins, so the dough shapes
        // must share a single look and no two skins may match.
        var looks = new HashSet<(Material, Material?)>();
        foreach (var template in templates)
        {
            var root = template.Build(scene);
            var d = root.GetComponent<DonutController>()!;
            Assert.True(root.CompareTag("Coin"));
            Assert.Same(world.Collector, d.collector);
            Assert.True(d.lerpSpeed > 0 && d.moveForce > 0);
            Assert.True(d.juiceMaterial.Length >= WorldCatalog.JuiceColourCount);
            SceneObject[] hidden = [d.juice1, d.juice2, d.cream, d.donutPlate, d.Kivi, d.CHerry, d.pine, d.bunties, d.nuts, d.sugar, d.sprinkles, d.wings, d.poop, d.unicorn];
            Assert.All(hidden, o => Assert.False(o.ActiveSelf));
            // Fourteen distinct objects rule out two topping fields pointing at the same one. The
            // hidden check above would not notice that, but switching on one topping would then
            // show the other too.
            Assert.Equal(14, hidden.Distinct().Count());
            // Stations recolour the juice layers through their own renderer.
            Assert.NotNull(d.juice1.GetComponent<MeshRenderer>());
            Assert.NotNull(d.juice2.GetComponent<MeshRenderer>());
            Assert.True(root.GetComponent<SphereCollider>() is { IsTrigger: true });
            Assert.True(root.GetComponent<RigidBody>() is { IsKinematic: true });
            // The spin sets the world rotation to (−90, 0, angle): the donut's own rest rotation matches it.
            Assert.Equal(270f, root.Transform.EulerAngles.X, 1);
            // Assert.Single returns the element it checked, so this both demands exactly one body
            // renderer and fetches it for the mesh and size lists.
            var body = Assert.Single(d.bodyRenderers);
            bodies.Add(body.Mesh);
            sizes.Add(body.Size);
            var icing = root.FindChild("Icing")?.GetComponent<MeshRenderer>()?.Material;
            looks.Add((body.Material!, icing));
        }
        Assert.Equal(Primitive.Sphere, bodies[WorldCatalog.RoundDoughIndex]);
        // The flat dough is a pressed pancake: a squashed ball, much wider than high.
        Assert.Equal(Primitive.Sphere, bodies[WorldCatalog.FlatDoughIndex]);
        // The height times three must still be below the width: a width of 1.5 allows any height
        // under 0.5.
        Assert.True(sizes[WorldCatalog.FlatDoughIndex].Y * 3f < sizes[WorldCatalog.FlatDoughIndex].X);
        Assert.All(bodies.Skip(WorldCatalog.FirstSkinIndex), b => Assert.Equal(Primitive.Torus, b));
        // Every skin looks different from the others.
        Assert.Equal(WorldCatalog.DonutSkinCount, looks.Count - 1);
        // Building the templates must not have recorded a fault in the runtime, which would
        // otherwise go unnoticed because the other assertions look only at the objects.
        Assert.Empty(runtime.Faults);
    }

    /// <summary>
    /// Checks the wiring between runner, collector, game manager and camera by reference. These
    /// links are plain fields, so a second component of the right type in the wrong place would
    /// satisfy a type check but leave the game steering an object that is not the hand.
    /// </summary>
    [Fact]
    public void The_runner_carries_the_line_the_magnet_and_the_hand_and_the_camera_pulls_back_from_a_rig()
    {
        var (_, scene, world) = BuildWorld(Shipped);
        var hand = world.Hand;
        var c = world.Collector;

        Assert.True(hand.CompareTag("Coin"));
        Assert.Same(hand, world.GameManager.player);
        // Forward movement is off after the build, so the hand stands still until something
        // enables it. A test that wants the run to start has to switch it on itself.
        Assert.False(world.GameManager.playerSpeed.Enabled);
        Assert.Same(hand.GetComponent<ForwardMovement>(), world.GameManager.playerSpeed);
        Assert.Same(hand.GetComponent<SwerveInputSystem>(), world.GameManager.inputSystem);
        Assert.Same(world.GameManager.inputSystem, c.input);
        Assert.Same(hand.GetComponent<SwerveMovement>(), world.GameManager.movementSpeed);
        Assert.NotNull(hand.GetComponent<HandController>());
        Assert.True(hand.GetComponent<RigidBody>() is { IsKinematic: true });

        // The hand is the line's first entry from the start. Code that counts collected donuts
        // must allow for it: a count of 1 means an empty line.
        var own = Assert.Single(c.donutList);
        Assert.True(own.isHand);
        Assert.Same(c, own.collector);
        Assert.Same(hand, own.SceneObject);
        Assert.Equal(2, c.donutMaterials.Length);
        Assert.Equal("dough-fried", c.donutMaterials[1].Name);

        var hm = Assert.Single(c.hands);
        Assert.Equal(3, hm.Tattos.Length);
        Assert.All(new[] { hm.Nails, hm.lowerBangle, hm.UpperBangle, hm.ThumbRing, hm.IndexFingerRing }, Assert.NotNull);
        Assert.NotEqual(hm.whitNailColor, hm.redNailColor);
        Assert.NotEqual(hm.defaultHandColor, hm.ChangedHandColor);

        Assert.True(c.magnet.CompareTag("Magnet") && !c.magnet.ActiveSelf);
        Assert.NotNull(c.magnet.GetComponent<SphereCollider>());
        Assert.False(c.worldCanvas.SceneObject.ActiveSelf);
        Assert.Equal(FillMethod.Radial, c.magnetFill.Fill);
        Assert.Equal(CanvasMode.World, c.worldCanvas.SceneObject.GetComponent<Canvas>()!.Mode);

        // The camera is the rig's child: tweening its local z to −24 pulls it back behind the hand.
        var rig = world.CameraRig.SceneObject.GetComponent<CompleteCameraController>()!;
        Assert.Same(hand, rig.player);
        Assert.True(rig.FollowX && rig.FollowZ && rig.startFollow);
        Assert.Same(world.CameraRig, c.camera.Parent);
        Assert.NotNull(c.camera.SceneObject.GetComponent<Camera>());
        Assert.True(c.camera.LocalPosition.Z > -24f && c.camera.LocalPosition.Y > 0f);
        Assert.NotNull(scene.FindFirst<DirectionalLight>());
    }

    /// <summary>
    /// Makes a minimal track on which only the width, and the file and level name derived from it,
    /// differ: Track(10f) is named "w10". The finish is borrowed from the practice level so that
    /// the track has valid finish points.
    /// </summary>
    private static LevelData Track(float width) => new()
    {
        File = $"w{width}.json", Name = $"w{width}", Length = 120f, Width = width, Finish = LevelData.Practice.Finish,
    };

    /// <summary>
    /// The stored index wraps around the number of levels in both directions. With three levels, 4
    /// leaves 1 after taking off 3, -1 becomes 2 after adding 3, and -5 becomes 1 after adding 6. A
    /// plain C# remainder would give -2 for -5, which is no valid index.
    /// </summary>
    [Theory]
    //          stored index, level played (of three, each of its own width)
    [InlineData(0, 0)]
    [InlineData(4, 1)]
    [InlineData(-1, 2)]
    [InlineData(-5, 1)]
    public void The_steering_range_follows_the_width_of_the_level_the_game_manager_plays(int stored, int played)
    {
        var content = new GameContent { Levels = [Track(10f), Track(14f), Track(18f)] };
        var (runtime, _, world) = BuildWorld(content, stored);
        runtime.Step(1f / 60f); // the game manager switches its level on at its first frame

        // FindIndex gives -1 when no level is active, so a game manager that never switched one on
        // fails the next line instead of passing by accident.
        var on = Array.FindIndex(world.Levels, l => l.SceneObject.ActiveSelf);
        Assert.Equal(played, on);
        // The three widths differ so that a range taken from the wrong level can be told from the
        // right one.
        var expected = content.Levels[played].SteerHalfWidth;
        Assert.Equal(-expected, world.GameManager.movementSpeed.minX);
        Assert.Equal(expected, world.GameManager.movementSpeed.maxX);
        Assert.Empty(runtime.Faults);
    }

    /// <summary>
    /// An empty level list must still give a playable scene, so the builder falls back to
    /// LevelData.Practice, recognised here by its number of finish points.
    /// </summary>
    [Fact]
    public void Without_levels_the_practice_track_is_built()
    {
        var (_, _, world) = BuildWorld(new GameContent());

        var level = Assert.Single(world.Levels);
        Assert.Equal(LevelData.Practice.Finish.Count, level.finishPoints.Length);
    }

    [Fact]
    public void A_level_past_the_ranges_still_builds_a_bounded_track_and_scenery()
    {
        // The loader refuses such a level; the builder must still not grow its scenery with the length or its
        // tiles with the width (one piece per 9 to 15 units of length on each side, one tile per unit of width).
        var huge = new LevelData
        {
            File = "huge", Name = "Huge", Length = 100_000f, Width = 10_000f,
            Finish = [new(new(0f, 90f), true, true, true, true)],
        };

        var (_, _, world) = BuildWorld(new GameContent { Levels = [huge] });

        var level = Assert.Single(world.Levels).SceneObject;
        var scenery = level.FindChild("Scenery")!.Transform.ChildCount;
        var tiles = All<MeshRenderer>(level.FindChild("Track")!).Count(r => r.SceneObject.Name == "Checker");
        // The bound follows the longest length allowed, not the level's own 100,000. At a maximum
        // of 2000 the reach is 2060; 2060 / 9 truncates to 228 pieces a side, so at most 2 * 228 +
        // 2 = 458 are accepted. The lower limit of 1 catches a builder that places no scenery at
        // all.
        var reach = LevelRanges.MaxLength + 60f;
        Assert.InRange(scenery, 1, 2 * (int)(reach / 9f) + 2);
        Assert.InRange(tiles, 1, (int)LevelRanges.MaxWidth);
    }

    /// <summary>A level at the top of every range the loader allows: the longest, widest, fullest track.</summary>
    private static string FullestLevel()
    {
        static string Entries(int count, Func<int, string> entry) => string.Join(", ", Enumerable.Range(0, count).Select(entry));
        var kinds = LevelRanges.MaxObjectsPerKind;
        // Five donut columns at x -12, -6, 0, 6 and 12 share the maximum between them. The
        // division drops a remainder, so the test's exact donut count holds only while MaxDonuts
        // is a multiple of five.
        var rows = LevelRanges.MaxDonuts / 5;
        // Donuts first, then gates and stations on the left, hazards on the right, the finish at the far end.
        return "{ \"length\": 2000, \"width\": 40, \"name\": \"" + new string('F', LevelRanges.MaxNameLength) + "\"" +
            ", \"donuts\": [ " + Entries(5, i => $"{{ \"x\": {i * 6 - 12}, \"z\": 10, \"count\": {rows}, \"dz\": 2.5 }}") + " ]" +
            ", \"gates\": [ " + Entries(kinds, i => $"{{ \"x\": -10, \"z\": {300 + i * 5}, \"width\": 10, \"flat\": true }}") + " ]" +
            ", \"toppings\": [ " + Entries(kinds, i => $"{{ \"x\": -10, \"z\": {800 + i * 5}, \"width\": 10, \"topping\": \"hasNuts\" }}") + " ]" +
            ", \"obstacles\": [ " + Entries(kinds, i => $"{{ \"x\": 10, \"z\": {300 + i * 10}, \"policeMan\": {(i % 2 == 0 ? "true" : "false")} }}") + " ]" +
            ", \"dropZones\": [ " + Entries(kinds, i => $"{{ \"x\": 14, \"z\": {300 + i * 10} }}") + " ]" +
            ", \"rotatingPads\": [ " + Entries(kinds, i => $"{{ \"x\": 8, \"z\": {305 + i * 10}, \"rotateSpeed\": {(i % 2 == 0 ? 720 : -720)} }}") + " ]" +
            ", \"sellMachines\": [ " + Entries(kinds, i => $"{{ \"x\": 16, \"z\": {305 + i * 10} }}") + " ]" +
            ", \"rewardedGates\": [ " + Entries(kinds, i => $"{{ \"x\": 0, \"z\": {1400 + i * 4} }}") + " ]" +
            ", \"magnets\": [ " + Entries(kinds, i => $"{{ \"x\": 5, \"z\": {1400 + i * 4} }}") + " ]" +
            ", \"finish\": [ " + Entries(LevelRanges.MaxFinishPoints - 1, i => $"{{ \"x\": {i % 2 * 6 - 3}, \"z\": {1800 + i * 3} }}") +
            ", { \"z\": 1995, \"tillEnd\": true, \"lastPoint\": true } ] }";
    }

    /// <summary>
    /// Sends the text through the real loader first, so the level is known to be within the ranges,
    /// then builds and runs it. If parsing fails, the loader's own error becomes the assertion
    /// message.
    /// </summary>
    [Fact]
    public void The_fullest_level_the_ranges_allow_builds_and_plays()
    {
        Assert.True(LevelLoader.TryParse("content/levels/99-fullest.json", FullestLevel(), out var fullest, out var error), error);
        Assert.Equal(LevelRanges.MaxDonuts, fullest!.Donuts.Count);

        var (runtime, _, world) = BuildWorld(new GameContent { Levels = [fullest] });
        world.GameManager.playerSpeed.Enabled = true;
        // 120 steps of a sixtieth of a second are two seconds of running, with the first donuts
        // waiting at z 10. The count must then exceed 1 because the hand itself takes up one
        // entry.
        for (var i = 0; i < 120; i++) runtime.Step(1f / 60f);

        var level = Assert.Single(world.Levels);
        Assert.Equal(LevelRanges.MaxFinishPoints, level.finishPoints.Length);
        Assert.True(world.Collector.donutList.Count > 1, "the runner collected no donut");
    }

    /// <summary>
    /// Guards the cost of a level. The level with the most components stands for the rest in the
    /// per-frame checks, while the renderers are counted over the whole scene.
    /// </summary>
    [Fact]
    public void Scenery_and_track_do_no_per_frame_work_and_share_materials()
    {
        var (_, scene, world) = BuildWorld(Shipped);
        var busiest = world.Levels.MaxBy(l => All<Component>(l.SceneObject).Count)!.SceneObject;

        foreach (var part in new[] { "Track", "Scenery" })
        {
            var components = All<Component>(busiest.FindChild(part)!);
            Assert.All(components, c => Assert.True(c is MeshRenderer or Canvas or RectTransform or UIText or UIImage, $"{c.GetType().Name} on scenery"));
        }

        // Only what moves or reacts does anything per frame.
        var perFrame = All<Component>(busiest).Where(c => c.GetType().GetMethod("OnFrame", System.Reflection.BindingFlags.Instance | System.Reflection.BindingFlags.NonPublic)!.DeclaringType != typeof(Component));
        // The reflection lookup finds the most derived OnFrame of each component. A declaring type
        // other than Component means that the class overrides it and so has work to do in a frame.
        // A new component with such an override fails here until it is added to this list.
        Assert.All(perFrame, c => Assert.True(c is DonutController or RotatingPad or Animator or ParticleEffect, $"{c.GetType().Name} on {c.SceneObject.Name} runs every frame"));

        // Materials come from the palette: far fewer than renderers.
        var renderers = new List<MeshRenderer>();
        scene.FindAll(renderers, includeInactive: true);
        Assert.True(renderers.Select(r => r.Material).Distinct().Count() < 120);
        // The lower limit keeps the material check meaningful: fewer than 120 materials would
        // prove nothing if the scene held only a handful of renderers.
        Assert.True(renderers.Count > 1000);
    }

    /// <summary>World height of a label's letters: font size × canvas scale × the label's scale in the world.</summary>
    private static float LetterHeight(Canvas label) =>
        label.SceneObject.GetComponentInChildren<UIText>(includeInactive: true)!.FontSize * label.WorldScale * label.Transform.LossyScale.Y;

    [Fact]
    public void Every_track_label_reads_against_its_plate_or_its_own_rim()
    {
        var (_, _, world) = BuildWorld(Shipped);
        var labels = new List<Canvas>();
        foreach (var level in world.Levels) level.SceneObject.GetComponentsInChildren(labels, includeInactive: true);
        Assert.NotEmpty(labels);
        foreach (var label in labels)
        {
            var text = label.SceneObject.GetComponentInChildren<UIText>(includeInactive: true)!;
            // The plate is optional, so the contrast is measured against its colour if there is
            // one and otherwise against the text's outline. A label with neither leaves null,
            // which fails with the label's name.
            var plate = label.SceneObject.GetComponentInChildren<UIImage>(includeInactive: true);
            // A label without a plate must bring its own rim.
            var against = plate?.Color ?? text.Outline;
            Assert.True(against is not null, $"{label.SceneObject.Name} has neither a plate nor a rim");
            Assert.True(Parts.Contrast(text.Color, against!.Value) >= Parts.ReadableContrast, $"{label.SceneObject.Name}: {text.Color} on {against}");
            Assert.Equal(1f, label.MaxScreenShare);
        }
    }

    [Fact]
    public void Rewarded_gates_carry_labels_and_badges_the_size_of_the_shape_gates_labels()
    {
        // Despite its name this is simply the index of the first level that has rewarded gates.
        // First throws if no shipped level has any, so the test cannot pass without checking
        // something.
        var level16 = Shipped.Levels.Select((l, i) => (l, i)).First(p => p.l.RewardedGates.Count > 0).i;
        var (_, _, world) = BuildWorld(Shipped, level16);
        var level = world.Levels[level16].SceneObject;
        var gateLabel = All<ChangeDonut>(level)[0].SceneObject.GetComponentInChildren<Canvas>(includeInactive: true)!;
        var spot = All<GatesHandler>(level)[0];
        foreach (var template in spot.gateReward)
        {
            var gate = spot.Instantiate(template, Vector3.Zero);
            // The copy is made directly here, so the test has to apply the placed scale itself.
            // LetterHeight multiplies by the scale in the world, and without this step it would
            // measure the unplaced size.
            gate.Transform.LocalScale = GatesHandler.PlacedScale;
            var canvases = new List<Canvas>();
            gate.GetComponentsInChildren(canvases, includeInactive: true);
            Assert.Equal(2, canvases.Count); // the name and the AD badge
            var name = canvases.Single(c => c.SceneObject != gate.GetComponent<RewardedGate>()!.adIcon);
            Assert.Equal(LetterHeight(gateLabel), LetterHeight(name), 0.001f);
            var badge = gate.GetComponent<RewardedGate>()!.adIcon.GetComponent<Canvas>()!;
            Assert.InRange(LetterHeight(badge), 0.5f * LetterHeight(gateLabel), LetterHeight(gateLabel));
        }
    }

    /// <summary>
    /// A character may stand exactly in the middle or fully outside the lanes, never in between.
    /// The needed distance adds three parts: how far the hand can steer, how far a donut reaches
    /// beyond that, and the scaled width of the character. Both sides count alike because the
    /// absolute x is compared.
    /// </summary>
    [Fact]
    public void Finish_characters_off_the_middle_stand_clear_of_every_lane_the_hand_and_its_line_can_take()
    {
        var (_, _, world) = BuildWorld(Shipped);
        for (var i = 0; i < world.Levels.Length; i++)
        {
            var data = Shipped.Levels[i];
            // The line's donuts reach DonutRadius beyond the hand's steering range; a character is 0.65 across its middle.
            var clear = data.SteerHalfWidth + WorldCatalog.DonutRadius + 0.65f * TrackObjects.FinishCharacterScale;
            foreach (var point in world.Levels[i].finishPoints)
            {
                var x = point.animator.Transform.LocalPosition.X;
                Assert.True(x == 0f || MathF.Abs(x) >= clear, $"level {i + 1}: a finish character at x {x} stands in the lanes (clear from {clear})");
            }
        }
    }
}
