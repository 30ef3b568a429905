/*
 * Builds the small game setting that the tests run in. GameWorld starts a runtime with one empty
 * scene and offers builders for objects, trigger bodies and the interface; Line puts a runner into
 * it, with the hand, the collector and a chosen number of donuts. A test creates the world first,
 * then the line, delivers contacts with Touch and lets time pass with Run or single steps.
 * Preferences and the game's managers are static, so two worlds must not be alive at once.
 */
using System.Numerics;
using DoughDash.Engine;
using DoughDash.Engine.Animation;
using DoughDash.Engine.Core;
using DoughDash.Engine.Device;
using DoughDash.Engine.Input;
using DoughDash.Engine.Physics;
using DoughDash.Engine.Prefs;
using DoughDash.Engine.Rendering;
using DoughDash.Engine.UI;
using DoughDash.Game.Donuts;
using DoughDash.Game.Level;
using DoughDash.Game.UI;

namespace DoughDash.Tests.Game;

/// <summary>A pointer the test moves by hand; read at the start of every frame.</summary>
internal sealed class ScriptedPointer : IInputSource
{
    /// <summary>
    /// The values hold until the test changes them, so a held pointer needs no renewal from frame
    /// to frame.
    /// </summary>
    public bool Held;
    public float X;
    /// <summary>
    /// The height is fixed at 300, so a test steers with the horizontal coordinate alone.
    /// </summary>
    public void Poll(InputState state) => state.SetPointer(Held, new Vector2(X, 300f));
}

/// <summary>
/// A runtime with one empty scene, a fresh preference store and the game's singletons cleared on dispose.
/// Builders make just the objects a test needs, with their fields set by hand.
/// </summary>
internal sealed class GameWorld : IDisposable
{
    public const float Frame = 1f / 60f;

    public readonly Runtime Rt;
    public readonly Scene Scene;
    public readonly MemoryPreferenceStore Store = new();

    public GameWorld(IInputSource? input = null, ScreenInfo? screen = null)
    {
        // A null input is passed on as it is, while a missing screen is replaced with a default
        // one.
        Rt = new Runtime(new RuntimeOptions { Input = input, Screen = screen ?? new ScreenInfo() });
        // Index 0 has to be registered before it can be loaded; the empty builder leaves the scene
        // bare.
        Rt.Scenes.Register(0, new SceneDefinition("test", (_, _) => { }));
        Scene = Rt.Scenes.LoadNow(0);
        // Replaces the static store, so nothing saved through an earlier world is seen here.
        PrefsManager.Store = Store;
    }

    /// <summary>
    /// The position is set through Position after the parent is attached, so it is a world position
    /// for a child too; left out, it puts the child at the world origin.
    /// </summary>
    public SceneObject Object(string name, string tag = SceneObject.Untagged, Vector3 position = default, Transform? parent = null)
    {
        var o = Scene.CreateObject(name, parent);
        o.Tag = tag;
        o.Transform.Position = position;
        return o;
    }

    /// <summary>An object with a small trigger box, as every body of the track carries.</summary>
    public Collider Body(string name, string tag, Vector3 position = default)
    {
        var o = Object(name, tag, position);
        return o.AddComponent(new BoxCollider { Size = new Vector3(0.1f) });
    }

    /// <summary>Delivers a trigger contact straight to <paramref name="component"/>.</summary>
    public static void Touch(Component component, Collider other) => component.OnTriggerEntered(other);

    /// <summary>
    /// Time is turned into whole frames by rounding: 0.3 s at 0.02 s gives 15, where cutting off a
    /// quotient a hair under 15 would lose a frame. Less than half a frame steps nothing.
    /// </summary>
    public void Run(float seconds, float dt = Frame)
    {
        var frames = (int)MathF.Round(seconds / dt);
        for (var i = 0; i < frames; i++) Rt.Step(dt);
    }

    /// <summary>The game interface with every field its panels use; its own moments register it.</summary>
    public UIManager Ui()
    {
        UIText Text(string name) => Object(name).AddComponent<UIText>();
        var dial = Object("dial");
        // The initializer fills the fields before AddComponent receives the manager, so its
        // start-up code finds each panel in place.
        return Object("ui").AddComponent(new UIManager
        {
            loadingPanel = Inactive("loadingPanel"),
            powerUps = Object("powerUps"),
            skinpanel = Inactive("skinPanel"),
            winPanel = Inactive("winPanel"),
            failPanel = Inactive("failPanel"),
            noThanksBtn = Inactive("noThanks"),
            SettingPanel = Inactive("settingPanel"),
            powerUpTutorial = Object("powerUpTutorial"),
            settingAndRetry = Object("settingAndRetry"),
            casText = [Text("cash")],
            levelCoin = Text("levelCoin"),
            RewardCoin = Text("rewardCoin"),
            levelText = Text("levelText"),
            arrow = dial.AddComponent(new ArrowMultiplier { _rt = Object("arrow", parent: dial.Transform).Transform }),
        });
    }

    public SceneObject Inactive(string name)
    {
        var o = Object(name);
        o.SetActive(false);
        return o;
    }

    public void Dispose()
    {
        // The runtime goes down first, while the managers can still be reached; the statics are
        // cleared afterwards, so that nothing done during shutdown leaves one behind for the next
        // test.
        Rt.Shutdown();
        UIManager.Instance = null;
        AudioManager.instance = null;
        GameManager.Instance = null;
        DonutCollector.Instance = null;
    }
}

/// <summary>The runner with its line: the hand at element 0, the collector, the movers and the magnet.</summary>
internal sealed class Line
{
    public readonly GameWorld World;
    public readonly SceneObject Runner;
    public readonly DonutCollector Collector;
    public readonly DonutController Hand;
    public readonly ForwardMovement Forward;
    public readonly SwerveInputSystem Input;
    public readonly Material Fried = new("fried", new Rgba(150, 90, 30));
    public readonly Material Raw = new("raw", new Rgba(240, 220, 180));
    /// <summary>
    /// A station's materialIndex points into this array, so index 2 means juice2.
    /// </summary>
    public readonly Material[] Juices = [new("juice0", Rgba.White), new("juice1", Rgba.Black), new("juice2", new Rgba(200, 0, 0))];
    /// <summary>
    /// Names of the templates built so far, in order; a name is added when a template runs, not
    /// when it is declared.
    /// </summary>
    public readonly List<string> Made = new();

    public Line(GameWorld world, int donuts = 0)
    {
        World = world;
        // The runner has the same "Coin" tag as the donuts, so pickups that look for it react to
        // the hand as well.
        Runner = world.Object("runner", "Coin");
        Runner.AddComponent(new BoxCollider { Size = new Vector3(0.1f) });
        Input = Runner.AddComponent<SwerveInputSystem>();
        Forward = Runner.AddComponent<ForwardMovement>();
        Forward.Enabled = true;
        Hand = Runner.AddComponent(new DonutController { isHand = true });
        Collector = Runner.AddComponent(new DonutCollector
        {
            input = Input,
            donutMaterials = [Raw, Fried],
            magnet = world.Inactive("magnet"),
            worldCanvas = world.Inactive("worldCanvas").Transform,
            magnetFill = world.Object("magnetFill").AddComponent<UIImage>(),
            camera = world.Object("cameraRig").Transform,
        });
        // Hand and collector refer to each other; the hand is created first, so its link can be
        // set only now.
        Hand.collector = Collector;
        // The hand has to enter the list before the donuts, or it would lose element 0.
        Collector.donutList.Add(Hand);
        // Templates by index: 0 and 1 flat dough shapes, 2 and 3 donut skins.
        Collector.Donuts = [Template("flat0"), Template("flat1"), Template("skin2"), Template("skin3")];
        // Donuts d1, d2 and d3 are built at z = 4, 8 and 12 and join in that order. The collector
        // must exist by now, because Donut stores it in each new controller.
        for (var i = 0; i < donuts; i++) Collector.AddNewDonut(Donut($"d{i + 1}", new Vector3(0f, 0f, 4f * (i + 1))));
    }

    /// <summary>
    /// Reads the live list, so after a removal the same index may give another donut. Donuts start
    /// at 1.
    /// </summary>
    public DonutController this[int index] => Collector.donutList[index];
    /// <summary>
    /// Includes the hand: a line of three donuts counts 4.
    /// </summary>
    public int Count => Collector.donutList.Count;

    /// <summary>A free donut with a body, two juice layers and hidden toppings.</summary>
    public DonutController Donut(string name, Vector3 position = default, Scene? scene = null)
    {
        // Templates pass the scene they are being built in; other callers may leave it out and get
        // the world's own.
        var s = scene ?? World.Scene;
        var o = s.CreateObject(name);
        o.Tag = "Coin";
        o.Transform.Position = position;
        o.AddComponent(new BoxCollider { Size = new Vector3(0.1f) });
        var body = s.CreateObject("body", o.Transform).AddComponent(new MeshRenderer { Material = Raw });
        // Parts start hidden, so ActiveSelf turning true shows that the topping was put on.
        SceneObject Part(string part)
        {
            var p = s.CreateObject(part, o.Transform);
            p.AddComponent(new MeshRenderer { Material = Raw });
            p.SetActive(false);
            return p;
        }
        // Added after the children, with its fields already set. The moveForce of 0.5 is the
        // distance a magnet pulls a free donut in one frame, and the magnet test relies on that
        // number.
        return o.AddComponent(new DonutController
        {
            collector = Collector,
            lerpSpeed = 10f,
            moveForce = 0.5f,
            bodyRenderers = [body],
            juiceMaterial = Juices,
            juice1 = Part("juice1"), juice2 = Part("juice2"),
            cream = Part("cream"), donutPlate = Part("plate"), Kivi = Part("kivi"), CHerry = Part("cherry"), pine = Part("pine"),
            bunties = Part("bunties"), nuts = Part("nuts"), sugar = Part("sugar"), sprinkles = Part("sprinkles"),
            wings = Part("wings"), poop = Part("poop"), unicorn = Part("unicorn"),
        });
    }

    /// <summary>
    /// Nothing is built here: the lambda runs when the template is used, notes the name and makes
    /// the donut in the scene it is given.
    /// </summary>
    private Template Template(string name) => new(name, (scene, _) =>
    {
        Made.Add(name);
        return Donut(name, scene: scene).SceneObject;
    });
}
