using DoughDash.Engine;

namespace DoughDash.Game.Content;

// Shapes of the interface and splash side; their own work replaces this file.

public static class InterfaceBuilder
{
    public static void Build(Scene scene, GameContent content, Palette palette, WorldRefs world) { }
}

public static class SplashSceneBuilder
{
    public static void Build(Scene scene, GameContent content) { }
}
