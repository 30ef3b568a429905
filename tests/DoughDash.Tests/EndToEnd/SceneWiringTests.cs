using DoughDash.Game.Donuts;
using DoughDash.Game.UI;
using Xunit;

namespace DoughDash.Tests.EndToEnd;

public sealed class SceneWiringTests
{
    [Fact]
    public void The_skin_preview_and_the_runner_share_the_hand_materials_and_dressing_one_dresses_both()
    {
        using var game = new GameHarness();
        game.Input.Active = null;
        Assert.True(game.RunUntil(() => game.InGame, 10f));
        var preview = game.Runtime.Scenes.Current.FindFirst<SkinPanelHandler>(includeInactive: true)!.handSkins;
        var runner = DonutCollector.Instance!.hands[0];
        Assert.Same(runner.handMaterial, preview.handMaterial);
        Assert.Same(runner.nailMaterial, preview.nailMaterial);

        preview.SetHand(10);
        Assert.Equal(runner.ChangedHandColor, runner.handMaterial.Color);
        Assert.Equal(runner.redNailColor, runner.nailMaterial.Color);
        Assert.Empty(game.Runtime.Faults);
    }

    [Fact]
    public void Every_wired_reference_of_the_game_scene_is_set()
    {
        using var game = new GameHarness();
        game.Input.Active = null;
        Assert.True(game.RunUntil(() => game.InGame, 10f));
        var ui = UIManager.Instance!;
        foreach (var field in typeof(UIManager).GetFields())
        {
            if (field.IsStatic || field.FieldType.IsValueType) continue;
            Assert.True(field.GetValue(ui) is not null, $"UIManager.{field.Name} is not set");
        }
        var collector = DonutCollector.Instance!;
        foreach (var field in typeof(DonutCollector).GetFields())
        {
            if (field.IsStatic || field.FieldType.IsValueType) continue;
            Assert.True(field.GetValue(collector) is not null, $"DonutCollector.{field.Name} is not set");
        }
        Assert.Equal(17, AudioManager.instance!.clips.Length);
        Assert.NotNull(AudioManager.instance.BgMusic.Clip);
        Assert.NotNull(SettingsHandlerSOUND_HAPTICS.instance);
    }
}
