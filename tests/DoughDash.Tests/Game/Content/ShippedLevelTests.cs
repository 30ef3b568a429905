using DoughDash.Game.Content;
using Xunit;

namespace DoughDash.Tests.Game.Content;

/// <summary>The rules the shipped levels keep beyond what the loader checks: how many, and what the player sees at the start.</summary>
public class ShippedLevelTests
{
    private static IReadOnlyList<LevelData> Shipped => LevelLoader.LoadDirectory(LevelLoaderTests.ShippedLevels, "content/levels").Levels;

    // The finish banner hangs this far before the first finish point, and nothing of the finish stands higher.
    private const float FinishLead = 8f;
    private const float FinishHeight = 6f;

    [Fact]
    public void At_least_thirty_levels_ship()
    {
        Assert.True(Shipped.Count >= 30, $"only {Shipped.Count} levels shipped");
    }

    /// <summary>
    /// The camera's view depth of the finish's nearest top corner when the run starts (the hand at the
    /// start line): beyond the far plane nothing of it is drawn.
    /// </summary>
    private static float FinishDepthAtStart(LevelData level)
    {
        var pitch = WorldBuilder.CameraPitch * MathF.PI / 180f;
        var camera = WorldBuilder.CameraOffset + new System.Numerics.Vector3(0f, 0f, WorldCatalog.StartZ);
        var nearZ = level.Finish[0].At.Z - FinishLead;
        return (nearZ - camera.Z) * MathF.Cos(pitch) + (camera.Y - FinishHeight) * MathF.Sin(pitch);
    }

    [Fact]
    public void Every_level_but_the_first_starts_with_its_finish_out_of_sight()
    {
        var levels = Shipped;
        for (var i = 1; i < levels.Count; i++)
        {
            var depth = FinishDepthAtStart(levels[i]);
            Assert.True(depth > WorldBuilder.ViewDistance,
                $"{levels[i].File}: the finish is {depth:0.#} deep in the view at the start, inside the view distance {WorldBuilder.ViewDistance}");
        }
    }
}
