using DoughDash.Game.UI;
using Xunit;

namespace DoughDash.Tests.Game.UI;

public sealed class LevelProgressBarTests
{
    [Theory]
    [InlineData(0f, 200f, 0f, 0f)]       // at the start
    [InlineData(0f, 200f, 50f, 0.25f)]
    [InlineData(-20f, 180f, 80f, 0.5f)]  // a level that does not start at 0
    [InlineData(0f, 200f, 260f, 1f)]     // past the first finish point: full, not beyond
    [InlineData(0f, 200f, -5f, 0f)]      // pushed back behind the start: empty, not negative
    [InlineData(50f, 50f, 50f, 0f)]      // no track between start and finish
    [InlineData(100f, 50f, 70f, 0f)]     // a finish behind the start
    [InlineData(0f, float.NaN, 10f, 0f)]
    public void The_bar_shows_the_share_of_the_track_covered(float start, float finish, float z, float share) =>
        Assert.Equal(share, LevelProgressBar.Share(start, finish, z), 4);
}
