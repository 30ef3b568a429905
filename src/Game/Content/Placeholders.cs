using DoughDash.Engine;

namespace DoughDash.Game.Content;

// Shapes of the content side; the content work replaces this file.

/// <summary>Everything read from the content folder before scenes are built.</summary>
public sealed class GameContent
{
    public string ContentDirectory { get; init; } = "content";
}

public static class WorldBuilder
{
    public static WorldRefs Build(Scene scene, GameContent content, Palette palette) => throw new NotImplementedException();
}

