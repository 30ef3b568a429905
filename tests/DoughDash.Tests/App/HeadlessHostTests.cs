using DoughDash.App;
using DoughDash.App.Demo;
using DoughDash.Engine.Core;
using DoughDash.Engine.Diagnostics;
using DoughDash.Engine.Prefs;
using DoughDash.Engine.Rendering;
using DoughDash.Engine.UI;
using Xunit;

namespace DoughDash.Tests.App;

public class HeadlessHostTests
{
    [Fact]
    public void Runs_the_demo_scene_for_n_frames_without_faults()
    {
        var log = new MemorySink();
        Log.SetSinks(log);
        try
        {
            var prefs = new MemoryPreferenceStore();
            var runtime = GameApp.CreateRuntime(new AppOptions { Headless = true, Frames = 90 }, prefs);
            var donut = runtime.Scenes.Current.FindObject("Donut 0")!;
            var startZ = donut.Transform.Position.Z;

            HeadlessHost.Run(runtime, 90);

            Assert.Empty(runtime.Faults);
            Assert.DoesNotContain(log.Lines, l => l.Level == LogLevel.Error);
            Assert.Equal(90, Time.FrameCount);
            Assert.True(runtime.IsShutDown);
            Assert.NotEqual(startZ, donut.Transform.Position.Z);
        }
        finally
        {
            Log.SetSinks();
        }
    }

    [Fact]
    public void Demo_scene_has_what_the_window_draws()
    {
        var runtime = new Runtime();
        DemoScene.Register(runtime);
        runtime.Scenes.LoadNow(0);
        runtime.Step(HeadlessHost.FrameSeconds);

        Assert.NotNull(CameraMath.FindMainCamera(runtime));
        Assert.NotNull(runtime.Scenes.Current.FindFirst<DirectionalLight>());
        var meshes = new List<MeshRenderer>();
        runtime.Scenes.Current.FindAll(meshes);
        Assert.Contains(meshes, m => m.Mesh == Primitive.Torus);
        Assert.Contains(meshes, m => m.Mesh == Primitive.Box);

        var texts = new List<string>();
        foreach (var command in runtime.Ui.BuildDrawList())
            if (command.Kind == UiDrawKind.Text) texts.Add(command.Text!);
        Assert.Contains("Dough Dash", texts);
        Assert.Contains(texts, t => t.EndsWith("fps", StringComparison.Ordinal));
        Assert.Empty(runtime.Faults);
    }
}
