/*
 * Runs the app without a window, from the splash scene into the game, and checks that the game
 * scene holds what a renderer needs: a camera, a light, box meshes and the start screen's texts.
 * The runs share static state and log sinks, so the first test resets both before and after, while
 * the second leaves its set-up to GameHarness. The frame statistics are tested here too, with
 * samples small enough to work out by hand.
 */
using DoughDash.App;
using DoughDash.Engine.Core;
using DoughDash.Engine.Diagnostics;
using DoughDash.Engine.Prefs;
using DoughDash.Engine.Rendering;
using DoughDash.Engine.UI;
using DoughDash.Game.Content;
using DoughDash.Tests.EndToEnd;
using Xunit;

namespace DoughDash.Tests.App;

public class HeadlessHostTests
{
    [Fact]
    public void The_app_runs_headless_from_the_splash_into_the_game_without_faults()
    {
        var log = new MemorySink();
        Log.SetSinks(log);
        GameHarness.ResetStatics();
        try
        {
            var prefs = new MemoryPreferenceStore();
            var runtime = GameApp.CreateRuntime(new AppOptions { Headless = true, Frames = 300 }, prefs);
            // Checked before any frame has run, so the Game scene found at the end must have been
            // reached within the 300 frames.
            Assert.Equal(SceneIndex.Splash, runtime.Scenes.Current.BuildIndex);

            HeadlessHost.Run(runtime, 300);

            Assert.Empty(runtime.Faults);
            Assert.DoesNotContain(log.Lines, l => l.Level == LogLevel.Error);
            Assert.Equal(300, Time.FrameCount);
            // The test never shuts the runtime down itself; HeadlessHost.Run has to do so when its
            // frames are used up.
            Assert.True(runtime.IsShutDown);
            Assert.Equal(SceneIndex.Game, runtime.Scenes.Current.BuildIndex);
        }
        finally
        {
            Log.SetSinks();
            GameHarness.ResetStatics();
        }
    }

    [Fact]
    public void The_game_scene_has_what_the_window_draws()
    {
        using var game = new GameHarness();
        game.Input.Active = null; // nobody taps: the start screen stays up
        Assert.True(game.RunUntil(() => game.InGame, 10f));
        game.Step(5);
        Assert.NotNull(CameraMath.FindMainCamera(game.Runtime));
        Assert.NotNull(game.Runtime.Scenes.Current.FindFirst<DirectionalLight>());
        var meshes = new List<MeshRenderer>();
        game.Runtime.Scenes.Current.FindAll(meshes);
        Assert.Contains(meshes, m => m.Mesh == Primitive.Box);

        var texts = new List<string>();
        // The texts are read from the draw list, so they count only if the UI really issues them
        // for drawing, not merely because an object holds them.
        foreach (var command in game.Runtime.Ui.BuildDrawList())
            if (command.Kind == UiDrawKind.Text) texts.Add(command.Text!);
        Assert.Contains("LEVEL 1", texts);
        Assert.Contains("TAP TO PLAY", texts);
        Assert.Empty(game.Runtime.Faults);
    }
}

public class FrameStatsTests
{
    [Fact]
    public void A_huge_frame_count_keeps_a_bounded_sample_whose_figures_still_hold()
    {
        // Asking for int.MaxValue frames must not reserve that many samples; the capacity stops at
        // MaxSamples.
        var stats = new DoughDash.Engine.Diagnostics.FrameStats(int.MaxValue);
        Assert.InRange(stats.Capacity, 1, DoughDash.Engine.Diagnostics.FrameStats.MaxSamples);
        // Twice the sample: 1 ms frames, then as many 3 ms frames.
        var frames = 2 * DoughDash.Engine.Diagnostics.FrameStats.MaxSamples;
        for (var i = 0; i < frames; i++) stats.Add(i < frames / 2 ? 1f : 3f);
        Assert.Equal(frames, stats.Count);
        // Half the frames take 1 ms and half 3 ms, a mean of 2 ms, hence 500 frames per second.
        // The percentiles below must find both halves in the kept sample.
        Assert.Equal(500f, stats.FramesPerSecond, 0.5f);
        Assert.Equal(1f, stats.Percentile(10));
        Assert.Equal(3f, stats.Percentile(90));
    }

    [Fact]
    public void A_small_run_keeps_every_frame()
    {
        var stats = new DoughDash.Engine.Diagnostics.FrameStats(5);
        foreach (var ms in new[] { 5f, 1f, 4f, 2f, 3f }) stats.Add(ms);
        Assert.Equal(5, stats.Count);
        // Sorted, the samples are 1, 2, 3, 4, 5, so the middle one is 3 and the 100th percentile
        // is the largest, 5.
        Assert.Equal(3f, stats.Percentile(50));
        Assert.Equal(5f, stats.Percentile(100));
    }
}
