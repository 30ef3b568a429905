using DoughDash.Engine.Core;
using DoughDash.Engine.Diagnostics;
using DoughDash.Engine.Input;
using DoughDash.Engine.Prefs;
using DoughDash.Game.Autopilot;
using DoughDash.Game.Content;
using DoughDash.Game.Donuts;
using DoughDash.Game.Haptics;
using DoughDash.Game.Level;
using DoughDash.Game.UI;
using DoughDash.Platform.Android;

namespace DoughDash.Tests.EndToEnd;

/// <summary>Input that is either the autopilot or a script the test drives by hand.</summary>
internal sealed class SwitchableInput : IInputSource
{
    public IInputSource? Active;
    public void Poll(InputState state) => Active?.Poll(state);
}

/// <summary>
/// The whole game, headless: content from the shipped folder, a fresh in-memory profile, the splash scene
/// first, frames of 1/60 s. Game singletons and statics are reset so each test starts like a new launch.
/// </summary>
internal sealed class GameHarness : IDisposable
{
    public const float Frame = 1f / 60f;

    public readonly MemoryPreferenceStore Prefs;
    public readonly Runtime Runtime;
    public readonly AutopilotInput Autopilot;
    public readonly SwitchableInput Input = new();
    public readonly GameContent Content;
    public readonly MemorySink LogLines = new();
    public readonly SimulatedAndroidDevice Phone = new();

    /// <param name="prefs">The profile to start from; a fresh one when null.</param>
    /// <param name="configure">Changes the content before the scenes are registered (a test's ads package).</param>
    public GameHarness(MemoryPreferenceStore? prefs = null, Action<GameContent, Runtime>? configure = null)
    {
        ResetStatics();
        Log.SetSinks(LogLines);
        Prefs = prefs ?? new MemoryPreferenceStore();
        PrefsManager.Store = Prefs;
        AndroidHapticManagerNew.Bridge = new JavaBridge(Phone);
        Runtime = new Runtime(new RuntimeOptions { Input = Input, Prefs = Prefs });
        Autopilot = new AutopilotInput(Runtime);
        Input.Active = Autopilot;
        Content = GameContent.Load(ContentDirectory);
        configure?.Invoke(Content, Runtime);
        GameScenes.Register(Runtime, Content);
        Runtime.Scenes.LoadNow(SceneIndex.Splash);
    }

    public static string ContentDirectory => Path.Combine(AppContext.BaseDirectory, "content");

    public int LevelCount => Content.Levels.Count;

    public void Step(int frames = 1)
    {
        for (var i = 0; i < frames; i++) Runtime.Step(Frame);
    }

    /// <summary>Steps until <paramref name="done"/> holds; false when <paramref name="maxSeconds"/> of game frames passed first.</summary>
    public bool RunUntil(Func<bool> done, float maxSeconds)
    {
        var frames = (int)(maxSeconds / Frame);
        for (var i = 0; i < frames; i++)
        {
            if (done()) return true;
            Runtime.Step(Frame);
        }
        return done();
    }

    public bool InGame => Runtime.Scenes.Current.BuildIndex == SceneIndex.Game && GameManager.Instance is { IsDestroyed: false };

    public static void ResetStatics() => Launch.ResetProcessState();

    public void Dispose()
    {
        Runtime.Shutdown();
        ResetStatics();
        Log.SetSinks();
    }
}
