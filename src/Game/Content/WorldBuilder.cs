using DoughDash.Engine;
namespace DoughDash.Game.Content;
public static class WorldBuilder
{
    public static WorldRefs Build(Scene scene, GameContent content, Palette palette) => throw new NotImplementedException();
}
