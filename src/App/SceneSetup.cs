using DoughDash.Engine.Core;
using DoughDash.Engine.Input;
using DoughDash.Game.Autopilot;
using DoughDash.Game.Content;
using DoughDash.Game.Haptics;
using DoughDash.Game.UI;
using DoughDash.Platform.Android;

namespace DoughDash.App;

/// <summary>What the host offers the game beyond the runtime.</summary>
/// <param name="Rumble">Where vibrations can be felt on this machine (a gamepad), or null when headless.</param>
public sealed record HostExtras(IRumble? Rumble);

/// <summary>
/// Hands the player's input to the runtime, or the autopilot's when it plays. The autopilot needs the
/// runtime it plays in, so it is plugged in after the runtime exists.
/// </summary>
public sealed class InputSwitch : IInputSource
{
    public InputSwitch(IInputSource? player) => Player = player;

    public IInputSource? Player { get; }
    public IInputSource? Override { get; set; }

    /// <summary>While it returns true the player's pointer is kept from the game: an ad or a dialog above it took the press.</summary>
    public Func<bool>? PointerTaken { get; set; }

    public void Poll(InputState state)
    {
        // The player's source still runs so the window's keys (F11, closing) keep working.
        Player?.Poll(state);
        if (PointerTaken?.Invoke() == true) state.SetPointer(false, state.PointerPosition);
        Override?.Poll(state);
    }
}

/// <summary>The one place the app hands its scenes to the runtime (build index 0, the splash, is loaded first).</summary>
public static class SceneSetup
{
    /// <summary>The build index to open first: the splash, or the scene named by <c>--scene</c>.</summary>
    public static int FirstScene(AppOptions options) => options.Scene == "stack-runner" ? SceneIndex.StackRunner : SceneIndex.Splash;

    /// <summary>Registers the scenes; with <paramref name="package"/>, the launch carries the ad and analytics package.</summary>
    /// <returns>The package's wiring, or null without one.</returns>
    public static MonetizationSetup? Register(Runtime runtime, AppOptions options, HostExtras extras, InputSwitch input, PackageFiles? package = null)
    {
        PrefsManager.Store = runtime.Prefs ?? throw new InvalidOperationException("the game needs a preference store");
        PrefsManager.CheckStoredValues();
        AndroidHapticManagerNew.Bridge = new JavaBridge(new SimulatedAndroidDevice { Rumble = extras.Rumble });
        var content = GameContent.Load(GameApp.ContentDirectory);
        content.Seed = options.Seed;
        var setup = package is null ? null : MonetizationSetup.Attach(runtime, content, package.Files, options, package.DataDirectory, package.Headless);
        GameScenes.Register(runtime, content);
        if (options.Autoplay) input.Override = options.Scene == "stack-runner" ? new StackRunnerAutoplay(runtime) : new AutopilotInput(runtime) { Ads = options.AutoplayAds ?? AutopilotAds.Default };
        if (options.OpenPanel is not null || options.Press is not null) PanelOpener.OpenOnFirstGameScene(runtime.Scenes, options.OpenPanel, options.Press);
        return setup;
    }
}

/// <summary>What the app hands <see cref="SceneSetup.Register"/> to run the ad and analytics package.</summary>
/// <param name="Files">The settings and simulation files, already read.</param>
/// <param name="DataDirectory">Where the analytics store lives; null keeps none.</param>
/// <param name="Headless">No player at the screen: ads close by themselves.</param>
public sealed record PackageFiles(MonetizationFiles Files, string? DataDirectory, bool Headless);
