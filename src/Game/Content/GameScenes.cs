using DoughDash.Engine;
using DoughDash.Engine.Core;
using DoughDash.Game.Donuts;
using DoughDash.Game.Level;

namespace DoughDash.Game.Content;

/// <summary>Build indexes of the game's scenes.</summary>
public static class SceneIndex
{
    public const int Splash = 0;
    public const int Game = 1;
    /// <summary>The stack-runner bonus scene; nothing in the donut game loads it.</summary>
    public const int StackRunner = 2;
}

/// <summary>Registers the splash, game and stack-runner scenes with a runtime.</summary>
public static class GameScenes
{
    public static void Register(Runtime runtime, GameContent content)
    {
        runtime.Scenes.Register(SceneIndex.Splash, new SceneDefinition("Splash", (scene, _) => SplashSceneBuilder.Build(scene, content)));
        runtime.Scenes.Register(SceneIndex.Game, new SceneDefinition("Game", (scene, _) => GameSceneBuilder.Build(scene, content)));
        runtime.Scenes.Register(SceneIndex.StackRunner, new SceneDefinition("StackRunner", (scene, _) =>
            // Each run of the bonus scene in a session takes the next background.
            StackRunnerScene.Build(scene, levelcounter: runtime.Scenes.LoadCount)));
    }
}

/// <summary>
/// The game scene: the world (levels, runner, line, cameras) and the interface over it.
/// The interface builder wires the world's interface-facing fields (coin launcher, counters).
/// </summary>
public static class GameSceneBuilder
{
    public static void Build(Scene scene, GameContent content)
    {
        var palette = new Palette();
        var world = WorldBuilder.Build(scene, content, palette);
        InterfaceBuilder.Build(scene, content, palette, world);
    }
}

/// <summary>What the world builder hands the interface builder.</summary>
public sealed record WorldRefs(
    GameManager GameManager,
    DonutCollector Collector,
    SceneObject Hand,
    Transform CameraRig,
    LevelHandler[] Levels);
