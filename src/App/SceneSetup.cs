using DoughDash.App.Demo;
using DoughDash.Engine.Core;
using DoughDash.Platform.Android;

namespace DoughDash.App;

/// <summary>What the host offers the game beyond the runtime.</summary>
/// <param name="Rumble">Where vibrations can be felt on this machine (a gamepad), or null when headless.</param>
public sealed record HostExtras(IRumble? Rumble);

/// <summary>The one place the app hands its scenes to the runtime (build index 0 is loaded first).</summary>
public static class SceneSetup
{
    public static void Register(Runtime runtime, AppOptions options, HostExtras extras) => DemoScene.Register(runtime);
}
