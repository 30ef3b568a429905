using System.Numerics;
using DoughDash.Engine;
using DoughDash.Engine.Audio;
using DoughDash.Engine.Core;
using DoughDash.Engine.Device;
using DoughDash.Engine.Prefs;
using DoughDash.Engine.UI;
using DoughDash.Game.Content;
using DoughDash.Game.Donuts;
using DoughDash.Game.Level;
using DoughDash.Game.UI;

namespace DoughDash.Tests.Game.UI;

/// <summary>
/// A runtime with one empty scene (build index 0), a fresh store and the process-wide toggles and
/// singletons reset; builders for the components under test with their references set by hand.
/// </summary>
internal sealed class UiWorld : IDisposable
{
    public const float Frame = 0.02f;

    public readonly MemoryPreferenceStore Store = new();
    public readonly RecordingAudioBackend Audio = new();
    public readonly Runtime Runtime;
    public Scene Scene = null!;
    public readonly List<Scene> GameScenesBuilt = new();
    private Action<Scene>? _buildScene0;

    public UiWorld(NetworkReachability reachability = NetworkReachability.ViaLocalAreaNetwork)
    {
        PrefsManager.Store = Store;
        SettingsHandlerSOUND_HAPTICS.Sounds = SettingsHandlerSOUND_HAPTICS.Haptics = SettingsHandlerSOUND_HAPTICS.Music = true;
        SplashManager.firstTime = false;
        Runtime = new Runtime(new RuntimeOptions { Audio = Audio, Device = new DeviceInfo { Reachability = () => reachability } });
        Runtime.Scenes.Register(0, new SceneDefinition("test", (s, _) =>
        {
            Scene = s; // builders below create into the scene being built
            _buildScene0?.Invoke(s);
        }));
        Runtime.Scenes.Register(1, new SceneDefinition("game", (s, _) => GameScenesBuilt.Add(s)));
        Runtime.Scenes.LoadNow(0);
    }

    /// <summary>Reloads scene 0, built by <paramref name="build"/> (inside one batch, like a real scene).</summary>
    public Scene Reload(Action<Scene> build)
    {
        _buildScene0 = build;
        return Runtime.Scenes.LoadNow(0);
    }

    public void Step(float seconds)
    {
        var frames = (int)MathF.Round(seconds / Frame);
        for (var i = 0; i < frames; i++) Runtime.Step(Frame);
    }

    public SceneObject Obj(string name, bool active = true, SceneObject? parent = null)
    {
        var o = Scene.CreateObject(name, parent?.Transform);
        o.SetActive(active);
        return o;
    }

    public UIText Text(string name) => Obj(name).AddComponent(new UIText());

    /// <summary>A game UI with every reference in place; its coin launcher sits at (5, 0, 0) and flies to the counter at (0, 10, 0).</summary>
    public UIManager Ui(int levelCash = 150)
    {
        var counter = Obj("Counter");
        counter.Transform.Position = new Vector3(0, 10, 0);
        var winPanel = Obj("WinPanel", active: false);
        var dial = Obj("Dial");
        var arrowGraphic = Obj("Arrow", parent: dial);
        var arrow = dial.AddComponent(new ArrowMultiplier { _rt = arrowGraphic.Transform });
        return Obj("UI").AddComponent(new UIManager
        {
            loadingPanel = Obj("LoadingPanel", active: false),
            powerUps = Obj("PowerUps"),
            skinpanel = Obj("SkinPanel", active: false),
            winPanel = winPanel,
            failPanel = Obj("FailPanel", active: false),
            noThanksBtn = Obj("NoThanks", active: false),
            SettingPanel = Obj("SettingPanel", active: false),
            powerUpTutorial = Obj("PowerUpTutorial"),
            settingAndRetry = Obj("SettingAndRetry"),
            coinsAnimation = Launcher("WinCoins", counter.Transform),
            casText = [Text("Cash1"), Text("Cash2")],
            levelCoin = Text("LevelCoin"),
            RewardCoin = Text("RewardCoin"),
            levelText = Text("LevelText"),
            arrow = arrow,
            levelCash = levelCash,
        });
    }

    /// <summary>A coin launcher at (5, 0, 0) whose coins fly for <paramref name="flight"/> seconds.</summary>
    public CoinsGenerator Launcher(string name, Transform target, int pooled = 0, float flight = 5f)
    {
        var coin = new Template("Coin", (scene, parent) =>
        {
            var o = scene.CreateObject("Coin", parent);
            o.AddComponent(new MoveCoins { speed = flight });
            return o;
        });
        var at = Obj(name);
        at.Transform.Position = new Vector3(5, 0, 0);
        return at.AddComponent(new CoinsGenerator { endingPosition = target, coin1 = coin, totalNumOfCoins = pooled });
    }

    /// <summary>The level controller with its two movers, registered as the singleton.</summary>
    public GameManager Game(int levels = 8)
    {
        var player = Obj("Player");
        var forward = player.AddComponent(new ForwardMovement());
        var swerve = player.AddComponent(new SwerveMovement());
        var game = Obj("GameManager").AddComponent(new GameManager
        {
            playerSpeed = forward,
            movementSpeed = swerve,
            player = player,
            levels = new LevelHandler[levels],
        });
        GameManager.Instance = game;
        return game;
    }

    /// <summary>A sound manager whose clips are named by their number, with its music source.</summary>
    public AudioManager Sound()
    {
        var o = Obj("AudioManager");
        var effects = o.AddComponent(new AudioSource());
        var music = Obj("BgMusic", parent: o).AddComponent(new AudioSource { Clip = new AudioClip("music", "music.ogg"), Loop = true });
        var clips = new AudioClip[17];
        for (var i = 0; i < clips.Length; i++) clips[i] = new AudioClip(i.ToString(System.Globalization.CultureInfo.InvariantCulture), $"{i}.ogg");
        return o.AddComponent(new AudioManager { BgMusic = music, clips = clips });
    }

    /// <summary>A settings panel whose toggles carry an "on" child and an "off" child, crosses hidden.</summary>
    public SettingsHandlerSOUND_HAPTICS Settings()
    {
        Transform Toggle(string name)
        {
            var t = Obj(name);
            Obj("On", parent: t);
            Obj("Off", active: false, parent: t);
            return t.Transform;
        }
        Transform Cross(string name) => Obj(name, active: false).Transform;
        return Obj("Settings").AddComponent(new SettingsHandlerSOUND_HAPTICS
        {
            sound = Toggle("Sound"), haptic = Toggle("Haptic"), music = Toggle("Music"),
            soundCross = Cross("SoundCross"), hapticsCross = Cross("HapticsCross"), musicCross = Cross("MusicCross"),
        });
    }

    /// <summary>Clips played once on the effects source, by number, in order.</summary>
    public List<string> Effects() => Audio.Events.Where(e => e.Kind == "oneshot").Select(e => e.Clip).ToList();

    public void Dispose()
    {
        // A component that threw is logged and skipped by the engine; here it fails the test.
        var faults = Runtime.Faults.Select(f => $"{f.Component.GetType().Name}: {f.Error.Message}").ToList();
        Runtime.Shutdown();
        Launch.ResetProcessState();
        PrefsManager.Store = null!;
        Xunit.Assert.Empty(faults);
    }
}
