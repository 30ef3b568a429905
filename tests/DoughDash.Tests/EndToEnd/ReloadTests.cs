using DoughDash.Game.Level;
using DoughDash.Game.UI;
using Xunit;

namespace DoughDash.Tests.EndToEnd;

public sealed class ReloadTests
{
    // Something that outlives its scene (a singleton, a subscription, a kept object) shows as live objects
    // growing from one reload of the same level to the next.
    [Fact]
    public void Thirty_reloads_by_retry_and_next_level_leave_no_objects_behind()
    {
        using var game = new GameHarness();
        Assert.True(game.RunUntil(() => game.InGame, 10f), "the splash never opened the game scene");
        var n = game.LevelCount;
        var liveByLevel = new Dictionary<int, int>();
        for (var i = 1; i <= 30; i++)
        {
            var loads = game.Runtime.Scenes.LoadCount;
            if (i % 2 == 0)
            {
                PrefsManager.UserLevel = (PrefsManager.UserLevel + 1) % n;
                UIManager.Instance!.ReloadSimple();
            }
            else
            {
                UIManager.Instance!.RetryButton();
            }
            Assert.True(game.RunUntil(() => game.Runtime.Scenes.LoadCount > loads && game.InGame, 10f), $"reload {i} never happened");
            game.Step(5);

            var level = GameManager.Instance!.levelIndex;
            var live = game.Runtime.Scenes.Current.Objects.Count + game.Runtime.Scenes.Kept.Objects.Count;
            if (liveByLevel.TryGetValue(level, out var first)) Assert.Equal(first, live);
            else liveByLevel[level] = live;
        }
        // Retry and next level alternate, so some levels came round more than once.
        Assert.True(liveByLevel.Count < 30);
        Assert.Empty(game.Runtime.Faults);
    }
}
