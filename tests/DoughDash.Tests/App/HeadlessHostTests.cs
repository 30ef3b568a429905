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
            Assert.Equal(SceneIndex.Splash, runtime.Scenes.Current.BuildIndex);

            HeadlessHost.Run(runtime, 300);

            Assert.Empty(runtime.Faults);
            Assert.DoesNotContain(log.Lines, l => l.Level == LogLevel.Error);
            Assert.Equal(300, Time.FrameCount);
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
        foreach (var command in game.Runtime.Ui.BuildDrawList())
            if (command.Kind == UiDrawKind.Text) texts.Add(command.Text!);
        Assert.Contains("LEVEL 1", texts);
        Assert.Contains("TAP TO PLAY", texts);
        Assert.Empty(game.Runtime.Faults);
    }
}
