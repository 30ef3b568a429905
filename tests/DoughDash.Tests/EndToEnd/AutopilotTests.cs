/*
 * Plays the shipped levels in order on one profile, with the autopilot as the input of a headless
 * GameHarness, and checks what each win stores. Each pass of the loop steps frames until a win or
 * a loss is counted, compares progress, pay and run length with the values noted beforehand, then
 * waits for the reloaded scene of the next level. The passes lean on each other, since the profile
 * one level leaves is where the next begins. The measured runs end up in a table that is compared
 * with the levels README, or written into it when an environment switch is set.
 */
using DoughDash.Game.Content;
using DoughDash.Game.Donuts;
using DoughDash.Game.Level;
using DoughDash.Game.UI;
using Xunit;
using Xunit.Abstractions;

namespace DoughDash.Tests.EndToEnd;

public sealed class AutopilotTests
{
    private readonly ITestOutputHelper _out;
    public AutopilotTests(ITestOutputHelper output) => _out = output;

    [Fact]
    public void The_autopilot_wins_every_shipped_level_from_a_fresh_profile_in_20_to_45_seconds()
    {
        using var game = new GameHarness();
        Assert.True(game.RunUntil(() => game.InGame, 10f), "the splash never opened the game scene");
        var n = game.LevelCount;
        Assert.True(n >= 30);
        var runs = new List<LevelRun>();
        for (var level = 0; level < n; level++)
        {
            Assert.Equal(level, PrefsManager.UserLevel);
            Assert.Equal(level + 1, PrefsManager.UIUserLevel);
            var cashBefore = PrefsManager.UserCash;
            var winsBefore = game.Autopilot.Wins;
            var finishCatches = 0;
            var playedLevel = -1;
            // The run: from the tap (the runner starts forward) to the win, which stores the next level at once.
            var runFrames = 0;
            var lineAtFinish = 0;
            var won = game.RunUntil(() =>
            {
                // Noted once, on the first frame where a collector has a level; it stays -1 if
                // that level is not in the game's own list, which fails the check below.
                if (GameManager.Instance is { } gm && playedLevel < 0 && DonutCollector.Instance?.level is { } lh)
                    playedLevel = Array.IndexOf(gm.levels, lh);
                // The win moves UserLevel on, so frames after it are not counted; 1500 counted
                // frames make a run of 25 s.
                if (GameManager.Instance is { IsDestroyed: false } running && running.playerSpeed.Enabled && PrefsManager.UserLevel == level) runFrames++;
                // Overwritten while the collection lasts, so the last such frame decides; the one
                // taken off is the entry a line holds before anything is collected.
                if (DonutCollector.Instance is { isCollection: true } line) lineAtFinish = line.donutList.Count - 1;
                // A loss also ends the wait, so the test fails at once instead of stepping through
                // the full 240 s.
                if (game.Autopilot.Losses > 0) return true;
                return game.Autopilot.Wins > winsBefore;
            }, 240f);
            Assert.True(won, $"level {level + 1} did not end within 240 s");
            Assert.Equal(0, game.Autopilot.Losses);
            Assert.Equal(level, playedLevel);

            // At the win panel: progress already advanced, the level pay credited, cash stored as shown.
            Assert.Equal((level + 1) % n, PrefsManager.UserLevel);
            // The stored index wraps but the shown number keeps counting: with 30 levels, winning
            // index 29 leaves index 0 and number 31.
            Assert.Equal(level + 2, PrefsManager.UIUserLevel);
            var ui = UIManager.Instance!;
            Assert.Equal(PrefsManager.UserCash, ui.userCash);
            foreach (var point in DonutCollector.Instance!.level.finishPoints)
                if (!point.collectOnce || point.lastCollected) finishCatches++;
            // A lower bound, so other income does not fail it: with pay 150 and 3 catches, cash
            // must have grown by at least 180.
            Assert.True(PrefsManager.UserCash >= cashBefore + ui.levelCash + 10 * finishCatches,
                $"level {level + 1}: cash {PrefsManager.UserCash} is below {cashBefore} + pay {ui.levelCash} + 10 × {finishCatches} catches");
            var run = runFrames * GameHarness.Frame;
            _out.WriteLine($"level {level + 1}: won in {run:0.0} s with {lineAtFinish} donuts at the finish, cash {cashBefore} → {PrefsManager.UserCash}");
            Assert.InRange(run, 20f, 45f);
            runs.Add(new LevelRun(game.Content.Levels[level], run, lineAtFinish, Won: true));

            // "No, thanks" reloads the scene with the next level.
            Assert.True(game.RunUntil(() => game.InGame && !UIManager.Instance!.winPanel.ActiveInHierarchy && DonutCollector.Instance!.donutList.Count == 1 && GameManager.Instance!.levelIndex == (level + 1) % n, 15f),
                $"level {level + 1}: the next level never loaded");
        }
        Assert.Empty(game.Runtime.Faults);

        // The README's table of levels says what these runs gave.
        var fresh = LevelTable.Section(runs);
        if (Environment.GetEnvironmentVariable(LevelTable.WriteSwitch) == "1") LevelTable.WriteToSource(fresh);
        else
        {
            // Line endings are made uniform first, so a checkout with CRLF does not count as a
            // stale table.
            var readme = File.ReadAllText(Path.Combine(GameHarness.ContentDirectory, "levels", "README.md")).Replace("\r\n", "\n");
            var stale = LevelTable.Compare(LevelTable.Find(readme), fresh);
            Assert.True(stale is null, $"content/levels/README.md: {stale}; rerun with {LevelTable.WriteSwitch}=1 to rewrite the table");
        }
    }
}
