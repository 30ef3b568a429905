/*
 * Plays through choosing a level, starting the runner, catching donuts at the finish and storing a
 * win, against a simulated GameWorld. Manager wires a GameManager to a Line and to the level
 * objects made by Levels; Finish also gives level 0 a row of finish points. The world has to be
 * stepped once after this setup, because the manager acts on the stored index in its first frame.
 * From then on the tests raise contacts by hand with GameWorld.Touch and read the outcome from
 * world.Store, the line and the animator histories.
 */
using System.Numerics;
using DoughDash.Engine.Animation;
using DoughDash.Engine.Core;
using DoughDash.Engine.Physics;
using DoughDash.Game.Level;
using Xunit;

namespace DoughDash.Tests.Game.Level;

public sealed class LevelFlowTests
{
    /// <summary>
    /// The scene's own index matters only when testing is true; otherwise the stored "UserLevel"
    /// decides, with level 0 when nothing is stored.
    /// </summary>
    private static GameManager Manager(GameWorld world, Line line, LevelHandler[] levels, int sceneIndex = 0, bool testing = false) =>
        world.Object("gameManager").AddComponent(new GameManager
        {
            player = line.Runner,
            playerSpeed = line.Forward,
            inputSystem = line.Input,
            levels = levels,
            levelIndex = sceneIndex,
            testing = testing,
        });

    private static LevelHandler[] Levels(GameWorld world, int count)
    {
        var levels = new LevelHandler[count];
        for (var i = 0; i < count; i++)
        {
            levels[i] = world.Object($"level{i}").AddComponent<LevelHandler>();
            // Every level starts switched off, so one found active after the first step was
            // switched on by the manager.
            levels[i].SceneObject.SetActive(false);
        }
        return levels;
    }

    /// <summary>
    /// The next index comes from the stored number, not the wrapped one: with 5 levels, 7 shows 7 %
    /// 5 = 2 but stores 0, where counting on from 2 would give 3. The -1 row matters because -1 % 5
    /// is -1 in C#, so a bare remainder would fall outside the array.
    /// </summary>
    public static TheoryData<int?, bool, int, int, int> LevelIndexCases => new()
    {
        // stored "UserLevel", testing, scene's levelIndex, level switched on, "UserLevel" after the win
        { null, false, 3, 0, 1 },  // fresh installation
        { 4, false, 0, 4, 0 },     // winning the last level wraps to the first
        { 7, false, 0, 2, 0 },     // modulo rule; 7 + 1 is not below 5
        { -1, false, 0, 4, 0 },    // below 0 wraps into the list
        { 3, true, 1, 1, 2 },      // testing plays the scene's index, the win still stores
    };

    [Theory]
    [MemberData(nameof(LevelIndexCases))]
    public void The_stored_level_picks_the_level_and_a_win_stores_the_next(int? stored, bool testing, int sceneIndex, int shown, int storedAfter)
    {
        using var world = new GameWorld();
        // Null leaves the key unset, as on a first start. The value must be in place before the
        // first step, which reads it.
        if (stored is { } s) world.Store.SetInt("UserLevel", s);
        var line = new Line(world);
        var levels = Levels(world, 5);
        var manager = Manager(world, line, levels, sceneIndex, testing);

        world.Rt.Step(GameWorld.Frame);

        for (var i = 0; i < levels.Length; i++) Assert.Equal(i == shown, levels[i].SceneObject.ActiveSelf);
        Assert.Same(levels[shown], line.Collector.level);
        // The fallback 1 differs from the expected 0, so a key that was never written fails here;
        // -99 below serves the same purpose.
        Assert.Equal(0, world.Store.GetInt("PlayingGameFirstTime", 1));

        manager.LevelWin();
        Assert.Equal(storedAfter, world.Store.GetInt("UserLevel", -99));
        // The displayed level number rises to 2 in each case, whichever index was stored or
        // played.
        Assert.Equal(2, world.Store.GetInt("UIUserLevel"));
        Assert.True(manager.IsCallPending("OpenWinPanel"));
    }

    [Fact]
    public void Tap_to_play_starts_the_runner()
    {
        using var world = new GameWorld();
        var line = new Line(world);
        // Switched off first, so that the movement below can come only from PlayTriggerPressed.
        line.Forward.Enabled = false;
        var manager = Manager(world, line, Levels(world, 1));
        world.Rt.Step(GameWorld.Frame);

        manager.PlayTriggerPressed();
        world.Run(1f);

        Assert.True(line.Forward.Enabled);
        Assert.True(line.Runner.Transform.Position.Z > 5f);
    }

    /// <summary>A level whose finish has <paramref name="ordinary"/> single-donut points and a till-the-end last point.</summary>
    private static (FinishPoints[] Points, GameManager Manager) Finish(GameWorld world, Line line, int ordinary)
    {
        // One slot more than the ordinary points; index ordinary holds the last point. With
        // ordinary = 4 the points stand at z = 100 to 140, ten apart.
        var points = new FinishPoints[ordinary + 1];
        for (var i = 0; i <= ordinary; i++)
        {
            var o = world.Object($"point{i}", position: new Vector3(0f, 0f, 100f + 10f * i));
            var last = i == ordinary;
            points[i] = o.AddComponent(new FinishPoints
            {
                animator = o.AddComponent<Animator>(),
                jumpPos = world.Object($"jump{i}", position: new Vector3(3f, 1f, 100f + 10f * i)).Transform,
                particles = last ? null : o.AddComponent<ParticleEffect>(),
                collectOnce = !last,
                tillEnd = last,
                lastPoint = last,
            });
        }
        // Two levels, so that a second advance would show in the stored index.
        var levels = Levels(world, 2);
        levels[0].finishPoints = points;
        var manager = Manager(world, line, levels);
        // Lets the manager switch on level 0 before any point is touched.
        world.Rt.Step(GameWorld.Frame);
        return (points, manager);
    }

    [Fact]
    public void Three_donuts_before_four_points_leave_the_fourth_let_down_the_last_crying_and_the_level_won_once()
    {
        using var world = new GameWorld();
        var ui = world.Ui();
        ui.levelCash = 150;
        var line = new Line(world, donuts: 3);
        var (points, manager) = Finish(world, line, ordinary: 4);

        // Only bodies tagged "Coin" count.
        GameWorld.Touch(points[0], world.Body("stone", "Obstacle"));
        // The flag is still set, so the stone has not used up the point and the first donut can be
        // caught there.
        Assert.True(points[0].collectOnce);

        // Each catch takes the front donut off the line, so the front is looked up afresh: Count
        // goes 4, 3, 2 and ends at 1, the hand alone.
        for (var i = 0; i < 3; i++)
        {
            var front = line[line.Count - 1];
            GameWorld.Touch(points[i], front.GetComponent<Collider>()!);
            Assert.True(front.jumpOnce);
            Assert.Equal(["GetDonut"], points[i].animator.History);
        }

        // The third catch leaves only the hand, and that ends the run at once: the runner stops,
        // the buttons hide, point 3 is let down and the last point cries. Cash is 3 catches of 10.
        Assert.Equal(1, line.Count);
        Assert.False(line.Forward.Enabled);
        Assert.False(ui.settingAndRetry.ActiveSelf);
        Assert.Equal(30, world.Store.GetInt("UserCash"));
        Assert.Equal(["NoDonut"], points[3].animator.History);
        Assert.Equal(["End=True", "Cry=True"], points[4].animator.History);
        // With two levels, one win moves 0 to 1. A second would wrap 1 back to 0, which the
        // repeated check below would notice.
        Assert.Equal(1, world.Store.GetInt("UserLevel"));

        // The hand reaching a point reports the empty line again: the level is not won a second time.
        GameWorld.Touch(points[4], line.Hand.GetComponent<Collider>()!);
        Assert.True(line.Hand.jumpOnce);
        manager.LevelWin();
        world.Run(4f); // past the win panel and the till-the-end win check
        Assert.Equal(1, world.Store.GetInt("UserLevel"));
        Assert.Equal(2, world.Store.GetInt("UIUserLevel"));
        Assert.True(ui.winPanel.ActiveSelf);
        Assert.Equal(30 + 10 + 150, world.Store.GetInt("UserCash")); // three catches, the hand's, one level pay
        // Errors raised inside components are gathered in Faults, so they must be checked
        // explicitly; the text form names the component when the assertion fails.
        Assert.Empty(world.Rt.Faults.Select(f => $"{f.Component.GetType().Name}: {f.Error}"));
    }

    [Fact]
    public void A_line_longer_than_the_ordinary_points_ends_at_the_till_the_end_point_with_one_cheer_and_one_win()
    {
        using var world = new GameWorld();
        world.Ui();
        var line = new Line(world, donuts: 4);
        var (points, manager) = Finish(world, line, ordinary: 2);
        var last = points[2];

        for (var i = 0; i < 4; i++)
        {
            var front = line[line.Count - 1];
            // Math.Min sends donuts 0 and 1 to their own points and both 2 and 3 to the last one,
            // which goes on catching because its collectOnce is false.
            GameWorld.Touch(points[Math.Min(i, 2)], front.GetComponent<Collider>()!);
            if (i == 2) Assert.True(last.soundOnce);
        }

        Assert.Equal(1, line.Count);
        Assert.True(last.lastCollected);
        Assert.Equal(["End=True", "End=True"], last.animator.History); // no cry: it caught in till-the-end mode
        Assert.Equal(40, world.Store.GetInt("UserCash"));
        // The win is already counted when the line runs out, before the delayed checks; those must
        // then leave both stored numbers as they are.
        Assert.Equal(2, world.Store.GetInt("UIUserLevel"));

        // The win checks of both till-the-end catches fall due after 3 s.
        world.Run(3.5f);
        Assert.Equal(1, world.Store.GetInt("UserLevel"));
        Assert.Equal(2, world.Store.GetInt("UIUserLevel"));
        Assert.Empty(world.Rt.Faults.Select(f => $"{f.Component.GetType().Name}: {f.Error}"));
    }
}
