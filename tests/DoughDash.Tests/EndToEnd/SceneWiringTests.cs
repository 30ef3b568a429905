/*
 * Checks the game scene as it stands once the splash has opened it: shared materials, skin tiles,
 * wired references, starting values, keyboard control and static marking. Each test starts its own
 * GameHarness and waits for the game scene. Most set the input to null, so that no autopilot taps
 * and the scene stays at its start screen; the others let the autopilot run or feed keys. Many end
 * by checking that the runtime recorded no faults.
 */
using DoughDash.Game.Donuts;
using DoughDash.Engine.UI;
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
        // Same instance, not merely equal colours: this is what lets one SetHand call dress both
        // hands.
        Assert.Same(runner.handMaterial, preview.handMaterial);
        Assert.Same(runner.nailMaterial, preview.nailMaterial);

        // Only the preview is dressed; the runner's materials are then compared with the runner's
        // own colour fields, so the change can have reached them only through the sharing.
        preview.SetHand(10);
        Assert.Equal(runner.ChangedHandColor, runner.handMaterial.Color);
        Assert.Equal(runner.redNailColor, runner.nailMaterial.Color);
        Assert.Empty(game.Runtime.Faults);
    }

    [Fact]
    public void Each_hand_tile_shows_the_skin_and_nails_the_preview_wears_for_it_and_selection_does_not_tint_it()
    {
        using var game = new GameHarness();
        game.Input.Active = null;
        Assert.True(game.RunUntil(() => game.InGame, 10f));
        var panel = game.Runtime.Scenes.Current.FindFirst<SkinPanelHandler>(includeInactive: true)!;
        for (var i = 0; i < panel.handHandler.Length; i++)
        {
            var tile = panel.handHandler[i].SceneObject;
            // Single throws unless the tile has exactly one child named Hand, so a missing or
            // doubled picture fails here.
            var hand = tile.Transform.Children.Single(c => c.SceneObject.Name == "Hand");
            // Gives null for a part that is not there, which the tattoo check relies on; Part is
            // for those that must exist.
            UIImage? Find(string name) => hand.Children.FirstOrDefault(c => c.SceneObject.Name == name)?.SceneObject.GetComponent<UIImage>();
            UIImage Part(string name) => Find(name)!;
            // The materials hold only the skin worn last, so each tile's skin is put on before its
            // colours are compared.
            panel.handSkins.SetHand(i);
            Assert.Equal(panel.handSkins.handMaterial.Color, Part("Palm").Color);
            Assert.Equal(panel.handSkins.nailMaterial.Color, Part("Nail0").Color);
            // Must agree both ways: a tile shows the tattoo exactly when the preview wears it, so
            // a surplus picture fails as much as a missing one.
            Assert.Equal(panel.handSkins.Tattos[0].ActiveSelf, Find("Tattoo1") is not null);
            // The worn tile's mark is a ring only: nothing laid over the picture changes its colours.
            Assert.Equal(0, panel.handHandler[i].selected.GetComponent<UIImage>()!.Color.A);
        }
        Assert.Empty(game.Runtime.Faults);
    }

    [Fact]
    public void Every_wired_reference_of_the_game_scene_is_set()
    {
        using var game = new GameHarness();
        game.Input.Active = null;
        Assert.True(game.RunUntil(() => game.InGame, 10f));
        var ui = UIManager.Instance!;
        // Reflection covers the public fields, so a new public reference is checked without
        // touching this test. Statics are not part of the wiring, and value types cannot be null.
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
        // An exact count, to be changed here whenever a clip is added or removed.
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
        // The cast throws if the harness runs on another audio backend; the test needs the
        // recorded events.
        var recorder = (DoughDash.Engine.Audio.RecordingAudioBackend)game.Runtime.Audio.Backend;
        // The line starts with one entry, so a count of 3 means that the autopilot has picked up
        // at least two donuts.
        Assert.True(game.RunUntil(() => game.InGame && DonutCollector.Instance!.donutList.Count >= 3, 30f));
        Assert.Contains(game.Phone.VibratorCalls, c => c.Contains("50", StringComparison.Ordinal));
        // The pop is looked up by the name of the first clip, so the order of the clips array
        // matters to this test.
        Assert.Contains(recorder.Events, e => e.Kind == "oneshot" && e.Clip == AudioManager.instance!.clips[0].Name);
        Assert.Empty(game.Runtime.Faults);
    }

    [Fact]
    public void A_fresh_profile_runs_at_the_stored_default_speeds_and_pay_with_the_upgrades_hidden()
    {
        using var game = new GameHarness();
        // Without input nobody taps to play, so the values are read before any run could change
        // cash or upgrades.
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

public sealed class KeyboardTests
{
    /// <summary>
    /// A keyboard whose pressed keys are whatever the test has put into Held.
    /// </summary>
    private sealed class Keys : DoughDash.Engine.Input.IInputSource
    {
        public readonly HashSet<DoughDash.Engine.Input.Key> Held = new();
        public void Poll(DoughDash.Engine.Input.InputState state)
        {
            // Writes the state of every key on each poll, so a key taken out of Held reads as
            // released on the next frame.
            foreach (var key in Enum.GetValues<DoughDash.Engine.Input.Key>()) state.SetKey(key, Held.Contains(key));
        }
    }

    [Fact]
    public void Space_starts_the_run_the_arrows_steer_and_escape_closes_the_settings()
    {
        using var game = new GameHarness();
        var keys = new Keys();
        game.Input.Active = new DoughDash.Engine.Input.KeyboardFinger(keys);
        Assert.True(game.RunUntil(() => game.InGame, 10f));
        game.Step(3);
        var gm = DoughDash.Game.Level.GameManager.Instance!;
        var hand = gm.player.Transform;
        keys.Held.Add(DoughDash.Engine.Input.Key.Space);
        game.Step(2);
        // Space is let go before the long stretch, so the run has to go on without the key being
        // held.
        keys.Held.Clear();
        game.Step(30);
        Assert.True(gm.playerSpeed.Enabled);
        Assert.True(hand.Position.Z > 1f);

        // Steering is measured against the position just before the key goes down, because the
        // hand need not stand at 0.
        var x = hand.LocalPosition.X;
        keys.Held.Add(DoughDash.Engine.Input.Key.Right);
        game.Step(20);
        keys.Held.Clear();
        Assert.True(hand.LocalPosition.X > x + 0.5f, $"the hand stayed at x {hand.LocalPosition.X}");

        var ui = UIManager.Instance!;
        // Opens the settings by direct calls, since this test has no pointer of its own to click
        // with.
        ui.SettingPanel.SetActive(true);
        ui.SettingOpened();
        Assert.Equal(0f, DoughDash.Engine.Core.Time.TimeScale);
        keys.Held.Add(DoughDash.Engine.Input.Key.Escape);
        // Game time stands still here, yet frames are still stepped and keys polled, which is how
        // Escape can get through and set the time scale back to 1.
        game.Step(2);
        Assert.False(ui.SettingPanel.ActiveInHierarchy);
        Assert.Equal(1f, DoughDash.Engine.Core.Time.TimeScale);
        Assert.Empty(game.Runtime.Faults);
    }
}

public sealed class StaticMarkingTests
{
    [Fact]
    public void Only_the_track_and_scenery_are_marked_static_never_what_moves_or_reacts()
    {
        using var game = new GameHarness();
        game.Input.Active = null;
        Assert.True(game.RunUntil(() => game.InGame, 10f));
        var renderers = new List<DoughDash.Engine.Rendering.MeshRenderer>();
        game.Runtime.Scenes.Current.FindAll(renderers);
        // Without this the loop below would pass on a scene in which nothing is marked static.
        Assert.Contains(renderers, r => r.IsStatic);
        foreach (var r in renderers)
        {
            if (!r.IsStatic) continue;
            // Starts at the renderer's own object and climbs to the root, because a moving parent
            // carries its children along: a plain mesh below a RotatingPad must not be static
            // either.
            for (var t = r.Transform; t is not null; t = t.Parent)
            {
                var o = t.SceneObject;
                Assert.True(o.GetComponent<DoughDash.Engine.Physics.Collider>() is null && o.GetComponent<DonutController>() is null
                    && o.GetComponent<DoughDash.Engine.Animation.Animator>() is null && o.GetComponent<DoughDash.Game.Donuts.RotatingPad>() is null,
                    $"'{r.SceneObject.Name}' is drawn as static but '{o.Name}' moves or reacts");
            }
        }
    }
}
