using DoughDash.App.Demo;
using DoughDash.Engine.Core;

namespace DoughDash.App;

/// <summary>The one place the app hands its scenes to the runtime (build index 0 is loaded first).</summary>
public static class SceneSetup
{
    public static void Register(Runtime runtime, AppOptions options) => DemoScene.Register(runtime);
}
