/*
 * Plays the stack-runner scene frame by frame through three stories: a full run under autoplay, an
 * unsteered run that stumbles, and a start through the app's scene option. The first two build
 * their runtime with Scene, the third through GameApp, and all three advance it with RunUntil. The
 * scene's player is reached through the static playerController.Instance, so each test resets the
 * statics before it builds a runtime and again after shutting it down.
 */
using DoughDash.App;
using DoughDash.Engine.Animation;
using DoughDash.Engine.Core;
using DoughDash.Engine.Prefs;
using DoughDash.Game.Autopilot;
using DoughDash.Game.Content;
using DoughDash.Game.Level;
using Xunit;

namespace DoughDash.Tests.EndToEnd;

public sealed class StackRunnerSceneTests
{
    /// <summary>The stack-runner scene alone, played by its autoplay gathering good or rotten treats.</summary>
    private static Runtime Scene(bool gatherGood) => Scene(gatherGood, out _);

    private static Runtime Scene(bool gatherGood, out SwitchableInput input)
    {
        GameHarness.ResetStatics();
        // The runtime needs its input at construction, while the autoplay needs the finished
        // runtime. The switchable input breaks that circle: it goes in empty and gets the autoplay
        // afterwards. Callers can swap or clear it later through the out parameter.
        input = new SwitchableInput();
        var runtime = new Runtime(new RuntimeOptions { Input = input, Prefs = new MemoryPreferenceStore() });
        input.Active = new StackRunnerAutoplay(runtime, gatherGood);
        GameScenes.Register(runtime, GameContent.Load(GameHarness.ContentDirectory));
        runtime.Scenes.LoadNow(SceneIndex.StackRunner);
        return runtime;
    }

    private static bool RunUntil(Runtime runtime, Func<bool> done, float maxSeconds)
    {
        // The limit is counted in steps, 60 for each second asked, so 30f allows 1800. The
        // condition is checked before each step, so one that already holds costs no frame.
        for (var i = 0; i < maxSeconds * 60f && !done(); i++) runtime.Step(GameHarness.Frame);
        return done();
    }

    private static IEnumerable<Animator> Guests(playerController player) =>
        player.endplayers.Select(e => e.Transform.GetChild(0).SceneObject.GetComponent<Animator>()!);

    [Theory]
    [InlineData(true, "thumbsup")]
    [InlineData(false, "angry")]
    public void The_autoplay_plays_to_the_ending_its_gathering_earns(bool gatherGood, string reaction)
    {
        var runtime = Scene(gatherGood);
        try
        {
            var player = playerController.Instance!;
            var collector = player.GetComponent<Collector>()!;
            var finish = runtime.Scenes.Current.FindFirst<StackFinish>()!;

            Assert.True(RunUntil(runtime, () => finish.reached, 30f), "the player never reached the finish");
            var (good, bad) = (collector.Numgoodobj, collector.Numbadobj);
            // The margin must be more than three: 5 good against 1 bad passes, 4 against 1 does
            // not.
            Assert.True(gatherGood ? good > bad + 3 : bad > good + 3, $"tally {good} good, {bad} bad");
            // The base is itself an entry of the stack, so only a count above one means something
            // was gathered.
            Assert.True(collector.stackList.Count > 1, "nothing was left for the finish to take");
            Assert.All(Guests(player), g => Assert.Empty(g.History));

            Assert.True(RunUntil(runtime, () => player.goodeffect!.ActiveSelf || player.badeffect!.ActiveSelf, 15f), "the guests never reacted");
            Assert.Single(collector.stackList); // only the base is left
            Assert.All(Guests(player), g => Assert.Equal([reaction], g.History));
            // Equality checks both directions: the player shows this animation after a rotten run
            // and must not after a good one.
            Assert.Equal(!gatherGood, player.anim.History.Contains("fusturate"));
            Assert.Empty(runtime.Faults);
        }
        finally
        {
            runtime.Shutdown();
            GameHarness.ResetStatics();
        }
    }

    [Fact]
    public void Running_straight_onto_spikes_with_the_bare_base_stumbles_and_offers_another_run_with_the_next_background()
    {
        var runtime = Scene(true, out var input);
        try
        {
            var ui = runtime.Scenes.Current.FindFirst<StackRunUi>()!;
            var player = playerController.Instance!;
            runtime.Step(GameHarness.Frame);
            var shown = player.background.Select(b => b.ActiveSelf).ToArray();
            // Exactly one background may be on, which the inverted comparison at the end relies
            // on.
            Assert.Single(shown, true);
            input.Active = null; // nobody steers: the middle lane has spikes early on
            ui.Play();

            Assert.True(RunUntil(runtime, () => ui.Stumbled, 10f), "the player never stumbled");
            Assert.True(ui.endPanel.ActiveSelf);
            Assert.False(player.GetComponent<SwerveMovement>()!.Enabled);
            Assert.Contains("backwalk", player.anim.History);
            Assert.All(Guests(player), g => Assert.Empty(g.History));

            ui.Again();
            // The old controller may still be the static instance for a while, so this waits for a
            // live one that is a different object.
            Assert.True(RunUntil(runtime, () => playerController.Instance is { IsDestroyed: false } p && p != player, 1f));
            runtime.Step(GameHarness.Frame);
            // Inverting describes the next background only for a pair: [true, false] becomes
            // [false, true]. With three entries it would expect two to be on.
            Assert.Equal(shown.Select(on => !on), playerController.Instance!.background.Select(b => b.ActiveSelf));
            Assert.Empty(runtime.Faults);
        }
        finally
        {
            runtime.Shutdown();
            GameHarness.ResetStatics();
        }
    }

    [Fact]
    public void The_scene_option_opens_the_stack_runner_and_its_autoplay_taps_to_play()
    {
        GameHarness.ResetStatics();
        var runtime = GameApp.CreateRuntime(new AppOptions { Headless = true, Scene = "stack-runner", Autoplay = true }, new MemoryPreferenceStore());
        try
        {
            Assert.Equal(SceneIndex.StackRunner, runtime.Scenes.Current.BuildIndex);
            var ui = runtime.Scenes.Current.FindFirst<StackRunUi>()!;
            // Nothing here calls Play, so the autoplay has to start the run itself within 60
            // steps.
            Assert.True(RunUntil(runtime, () => ui.Playing, 1f));
            Assert.Equal("run", playerController.Instance!.anim.History[0]);
        }
        finally
        {
            runtime.Shutdown();
            GameHarness.ResetStatics();
        }
    }
}
