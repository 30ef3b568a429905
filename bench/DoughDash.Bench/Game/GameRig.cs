using System.Numerics;
using DoughDash.Engine.Core;
using DoughDash.Engine.Diagnostics;
using DoughDash.Engine.Input;
using DoughDash.Engine.Prefs;
using DoughDash.Bench.Monetization;
using DoughDash.Game.Autopilot;
using DoughDash.Game.Content;
using DoughDash.Game.Donuts;
using DoughDash.Game.Haptics;
using DoughDash.Game.Level;
using DoughDash.Game.UI;
using DoughDash.Platform.Android;

namespace DoughDash.Bench.Game;

/// <summary>
/// The whole game, headless, as the end-to-end tests build it: content from the shipped folder, a fresh
/// in-memory profile, the game scene loaded for one level, frames of 1/60 s. The autopilot taps to play;
/// then a scripted finger takes over that keeps dragging from side to side, so no held-still frame starts
/// the runner's wait. With the package, the ads manager, both adapters and the events tracker run beside it over
/// the SDK simulations (see <see cref="PackageRig"/>), built before the game scene loads as the splash would.
/// </summary>
internal sealed class GameRig : IDisposable
{
    public const float Frame = 1f / 60f;

    public readonly Runtime Runtime;
    public readonly GameContent Content;
    public readonly MemoryPreferenceStore Prefs = new();
    private readonly RigInput _input;

    /// <summary>The package running beside the game, or null.</summary>
    public readonly PackageRig? Package;

    public GameRig(int level, bool withPackage = false)
    {
        ResetStatics();
        Log.SetSinks();
        PrefsManager.Store = Prefs;
        PrefsManager.UserLevel = level;
        PrefsManager.UIUserLevel = level + 1;
        AndroidHapticManagerNew.Bridge = new JavaBridge(new SimulatedAndroidDevice());
        _input = new RigInput();
        Runtime = new Runtime(new RuntimeOptions { Input = _input, Prefs = Prefs, Audio = new SilentAudio(), CollectGarbageAfterLoad = true });
        _input.Autopilot = new AutopilotInput(Runtime);
        Content = GameContent.Load(ContentDirectory);
        GameScenes.Register(Runtime, Content);
        // The package keeps itself across loads, so it is made in the scene before the game's, as the splash does.
        if (withPackage) Package = new PackageRig(Runtime, Runtime.Scenes.Current);
        Runtime.Scenes.LoadNow(SceneIndex.Game);
    }

    public static string ContentDirectory => Path.Combine(AppContext.BaseDirectory, "content");

    /// <summary>Live objects: the current scene and the kept one.</summary>
    public int LiveObjects => Runtime.Scenes.Current.Objects.Count + Runtime.Scenes.Kept.Objects.Count;

    public void Step(int frames = 1)
    {
        for (var i = 0; i < frames; i++)
        {
            Package?.Tick(Frame);
            Runtime.Step(Frame);
        }
    }

    /// <summary>Lets the autopilot tap to play, then hands the finger to the side-to-side drag.</summary>
    public void TapToPlay()
    {
        _input.Scripted = false;
        for (var i = 0; i < 600 && !Running; i++) Step();
        if (!Running) throw new InvalidOperationException("the runner never started");
        _input.Scripted = true;
    }

    /// <summary>Lets the autopilot play (it taps to play and steers to free donuts) until the line holds <paramref name="donuts"/>, then hands the finger to the drag.</summary>
    public void PlayUntilLine(int donuts)
    {
        _input.Scripted = false;
        for (var i = 0; i < 1800 && (!Running || Line.Count - 1 < donuts); i++) Step();
        if (Line.Count - 1 < donuts) throw new InvalidOperationException($"the line never reached {donuts} donuts");
        _input.Scripted = true;
    }

    public List<DonutController> Line => DonutCollector.Instance!.donutList;

    /// <summary>
    /// Keeps the run on a stretch of track it has already cleared: once the front of the line passes
    /// <paramref name="frontLimit"/>, the runner, its line and the camera rig go back by <paramref name="back"/>.
    /// Allocates nothing.
    /// </summary>
    public void KeepOnStretch(float frontLimit, float back)
    {
        var line = Line;
        if (line[^1].Transform.Position.Z <= frontLimit) return;
        var shift = new Vector3(0f, 0f, -back);
        for (var i = 0; i < line.Count; i++) line[i].Transform.Position += shift;
        _cameraRig ??= Runtime.Scenes.Current.FindFirst<CompleteCameraController>()!.Transform;
        _cameraRig.Position += shift;
    }

    private Transform? _cameraRig;

    /// <summary>
    /// Reloads the game scene as the interface does: the retry button, or (for the next level) the progress
    /// advanced as a win does and the loading panel opened; then steps until the loading panel brought the
    /// new scene in. False when it never did.
    /// </summary>
    public bool Reload(bool nextLevel)
    {
        var ui = UIManager.Instance!;
        var loads = Runtime.Scenes.LoadCount;
        if (nextLevel)
        {
            PrefsManager.UserLevel = (PrefsManager.UserLevel + 1) % Content.Levels.Count;
            PrefsManager.UIUserLevel++;
            ui.ReloadSimple();
        }
        else
        {
            ui.RetryButton();
        }
        _input.Scripted = true;
        for (var i = 0; i < 600 && Runtime.Scenes.LoadCount == loads; i++) Step();
        _cameraRig = null;
        return Runtime.Scenes.LoadCount != loads;
    }

    public bool Running => GameManager.Instance?.playerSpeed is { Enabled: true };

    public Transform Hand => GameManager.Instance!.player.Transform;

    public void Dispose()
    {
        Runtime.Shutdown();
        Package?.Dispose();
        ResetStatics();
    }

    public static void ResetStatics() => Launch.ResetProcessState();

    /// <summary>The autopilot, or a finger held down that sweeps across the lower screen and back.</summary>
    private sealed class RigInput : IInputSource
    {
        public AutopilotInput? Autopilot;
        public bool Scripted;
        private int _frame;

        public void Poll(InputState state)
        {
            if (!Scripted)
            {
                Autopilot?.Poll(state);
                return;
            }
            // A triangle wave: every frame moves the finger, so the drag never stands still.
            var phase = _frame++ % 120;
            var x = 150f + 4f * (phase < 60 ? phase : 120 - phase) + 0.5f;
            state.SetPointer(true, new Vector2(x, 600f));
        }
    }
}

/// <summary>Sound that goes nowhere and keeps nothing: the recording backend of the tests logs every call, which a long run would see as growth.</summary>
internal sealed class SilentAudio : DoughDash.Engine.Audio.IAudioBackend
{
    public bool IsAudible => false;
    public void Play(DoughDash.Engine.Audio.AudioSource source, DoughDash.Engine.Audio.AudioClip clip, bool loop, float volume) { }
    public void PlayOneShot(DoughDash.Engine.Audio.AudioSource source, DoughDash.Engine.Audio.AudioClip clip, float volume) { }
    public void Stop(DoughDash.Engine.Audio.AudioSource source) { }
    public void SetVolume(DoughDash.Engine.Audio.AudioSource source, float volume) { }
    public bool IsPlaying(DoughDash.Engine.Audio.AudioSource source) => false;
    public void Update() { }
}
