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

public sealed class FreshProfileTests
{
    [Fact]
    public void Collecting_donuts_vibrates_the_phone_and_pops_while_the_toggles_are_on()
    {
        using var game = new GameHarness();
        var recorder = (DoughDash.Engine.Audio.RecordingAudioBackend)game.Runtime.Audio.Backend;
        Assert.True(game.RunUntil(() => game.InGame && DonutCollector.Instance!.donutList.Count >= 3, 30f));
        Assert.Contains(game.Phone.VibratorCalls, c => c.Contains("50", StringComparison.Ordinal));
        Assert.Contains(recorder.Events, e => e.Kind == "oneshot" && e.Clip == AudioManager.instance!.clips[0].Name);
        Assert.Empty(game.Runtime.Faults);
    }

    [Fact]
    public void A_fresh_profile_runs_at_the_stored_default_speeds_and_pay_with_the_upgrades_hidden()
    {
        using var game = new GameHarness();
        game.Input.Active = null;
        Assert.True(game.RunUntil(() => game.InGame, 10f));
        game.Step(2);
        var gm = DoughDash.Game.Level.GameManager.Instance!;
        var ui = UIManager.Instance!;
        Assert.Equal(20f, gm.playerSpeed.speed);
        Assert.Equal(0.6f, gm.movementSpeed.swerveSpeed);
        Assert.Equal(150, ui.levelCash);
        Assert.False(ui.powerUps.ActiveInHierarchy);
        Assert.Empty(game.Runtime.Faults);
    }
}
