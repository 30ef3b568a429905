/*
 * Drives the game by hand through losing, retrying, winning, moving on and pausing, and checks the
 * stored progress and the scene after each. A scripted finger replaces the autopilot as the
 * harness input and hands over one queued pointer state per poll, so the tests alternate between
 * queueing moves and stepping frames. Tests that need a win let the autopilot play first and take
 * over at the win panel. Reloads are recognised by a new GameManager instance, which is why the
 * old one is kept for comparison.
 */
using System.Numerics;
using DoughDash.Engine.Core;
using DoughDash.Engine.Input;
using DoughDash.Engine.Prefs;
using DoughDash.Engine.UI;
using DoughDash.Game.Content.Interface;
using DoughDash.Game.Donuts;
using DoughDash.Game.Level;
using DoughDash.Game.UI;
using Xunit;

namespace DoughDash.Tests.EndToEnd;

/// <summary>A finger the test moves by hand: taps on controls and drags across the screen.</summary>
internal sealed class ScriptedFinger : IInputSource
{
    /// <summary>
    /// One entry is used up per poll, so a script of three entries needs three frames to play out.
    /// </summary>
    private readonly Queue<(bool Down, Vector2 At)> _script = new();
    /// <summary>
    /// The state last handed to the game; it is repeated while the queue is empty, so a pressed
    /// finger stays pressed until a lifted entry is polled.
    /// </summary>
    private bool _down;
    private Vector2 _at;

    public bool Busy => _script.Count > 0;

    /// <summary>Moves over <paramref name="at"/>, presses on the next frame and releases on the one after.</summary>
    public void Tap(Vector2 at)
    {
        _script.Enqueue((false, at));
        _script.Enqueue((true, at));
        _script.Enqueue((false, at));
    }

    /// <summary>Moves the held finger by <paramref name="dx"/> pixels this frame (pressing it first if lifted).</summary>
    public void DragBy(float dx, Vector2 grip)
    {
        // The first call only presses at the grip and moves nothing. Later calls count from the
        // last polled position, not the last queued one, so call this once per frame: from x 100,
        // two calls of 12 px before a poll would both queue 112.
        if (!_down && _script.Count == 0) _script.Enqueue((true, grip));
        else _script.Enqueue((true, _at with { X = _at.X + dx }));
    }

    /// <summary>
    /// Lifts where the finger was last polled; the release reaches the game only when a later frame
    /// polls it.
    /// </summary>
    public void Lift() => _script.Enqueue((false, _at));

    public void Poll(InputState state)
    {
        if (_script.Count > 0) (_down, _at) = _script.Dequeue();
        state.SetPointer(_down, _at);
    }
}

/// <summary>Counts its own timed call, to see game time stand still.</summary>
internal sealed class TimedCallProbe : Component
{
    /// <summary>
    /// Set by the timed call and not cleared again, so one probe serves for one Arm.
    /// </summary>
    public bool Fired;
    public void Arm(float seconds) => CallLater(Fire, seconds);
    private void Fire() => Fired = true;
}

public sealed class FlowTests
{
    // Level 4, whose first rolling pin stands in the right-hand lane (x 3, z 84).
    private const int RollingPins = 3;

    /// <summary>
    /// Writes both progress keys, because the index counts from 0 and the shown number from 1:
    /// ProfileAt(3) stores 3 and 4.
    /// </summary>
    private static MemoryPreferenceStore ProfileAt(int levelIndex)
    {
        var prefs = new MemoryPreferenceStore();
        prefs.SetInt("UserLevel", levelIndex);
        prefs.SetInt("UIUserLevel", levelIndex + 1);
        return prefs;
    }

    /// <summary>
    /// Expects an empty queue: the three steps then play exactly the three entries of the tap, and
    /// the finger is up again on return. Entries left over from a drag would push the release past
    /// those steps.
    /// </summary>
    private static void Click(GameHarness game, ScriptedFinger finger, SceneObject control)
    {
        Assert.True(control.ActiveInHierarchy, $"{control.Name} is not on screen");
        var rect = control.GetComponent<RectTransform>()!;
        // The control's pivot is in canvas units while the finger works in screen pixels, hence
        // the conversion.
        finger.Tap(game.Runtime.Ui.CanvasToScreen(rect.CanvasPivot));
        game.Step(3);
    }

    /// <summary>
    /// Takes the input away from the autopilot before waiting for the game scene, so that nothing
    /// else starts the run. It also works on a scene that is already loaded, where the wait returns
    /// without stepping.
    /// </summary>
    private static ScriptedFinger StartLevelByHand(GameHarness game)
    {
        var finger = new ScriptedFinger();
        game.Input.Active = finger;
        Assert.True(game.RunUntil(() => game.InGame, 10f), "the splash never opened the game scene");
        game.Step(2);
        Click(game, finger, game.Runtime.Scenes.Current.FindFirst<TapToPlay>()!.SceneObject);
        Assert.True(GameManager.Instance!.playerSpeed.PlayerWalk);
        return finger;
    }

    /// <summary>
    /// Looks the runner up on each read, so after a reload it gives the new scene's runner and not
    /// the destroyed one.
    /// </summary>
    private static float HandZ => GameManager.Instance!.player.Transform.Position.Z;

    /// <summary>Lets the autopilot win the stored level, then takes the finger back at the win panel.</summary>
    private static ScriptedFinger WinWithAutopilot(GameHarness game)
    {
        // Stops on the frame the first win is counted; swapping the input right there keeps the
        // autopilot from answering the win panel itself.
        Assert.True(game.RunUntil(() => game.Autopilot.Wins > 0, 120f), "the autopilot did not win");
        var finger = new ScriptedFinger();
        game.Input.Active = finger;
        return finger;
    }

    [Fact]
    public void Steering_into_the_rolling_pin_loses_the_line_and_retry_replays_the_same_level_from_the_start()
    {
        using var game = new GameHarness(ProfileAt(RollingPins));
        var finger = StartLevelByHand(game);
        // Kept to tell the reloaded scene from this one, since the level index is the same in
        // both.
        var first = GameManager.Instance!;
        Assert.Equal(RollingPins, first.levelIndex);

        // Drag right into the pin's lane (x 3) and hold there.
        var grip = new Vector2(game.Runtime.Screen.Width * 0.5f, game.Runtime.Screen.Height * 0.8f);
        var ui = UIManager.Instance!;
        var failed = game.RunUntil(() =>
        {
            // Adds 12 px per frame until the hand reaches x 3. After that nothing is queued, and
            // the finger repeats its last pressed state, which holds the lane.
            if (first.player.Transform.LocalPosition.X < 3f) finger.DragBy(12f, grip);
            return ui.failPanel.ActiveInHierarchy;
        }, 40f);

        Assert.True(failed, "the fail panel never opened");
        Assert.Single(DonutCollector.Instance!.donutList);
        Assert.False(ui.winPanel.ActiveInHierarchy);
        // A loss must leave both progress values as the profile set them.
        Assert.Equal(RollingPins, PrefsManager.UserLevel);
        Assert.Equal(RollingPins + 1, PrefsManager.UIUserLevel);

        // The finger is still pressed from the drag; the release has to be polled before the tap
        // on Retry is queued.
        finger.Lift();
        game.Step();
        Click(game, finger, ui.failPanel.FindChild("Retry")!);
        Assert.True(ui.loadingPanel.ActiveInHierarchy);
        // InGame stays true while the old scene is still up, so only a different GameManager shows
        // that the reload has happened.
        Assert.True(game.RunUntil(() => game.InGame && GameManager.Instance != first, 10f), "retry did not reload the scene");

        var again = GameManager.Instance!;
        Assert.True(first.IsDestroyed);
        Assert.Equal(RollingPins, again.levelIndex);
        Assert.Equal(RollingPins, PrefsManager.UserLevel);
        Assert.Equal(RollingPins + 1, PrefsManager.UIUserLevel);
        Assert.Equal(0f, again.player.Transform.Position.Z, 3);
        Assert.Single(DonutCollector.Instance!.donutList);
        Assert.False(UIManager.Instance!.failPanel.ActiveInHierarchy);
        Assert.Empty(game.Runtime.Faults);
    }

    [Fact]
    public void Retry_on_the_win_panel_undoes_the_win_and_replays_the_level()
    {
        using var game = new GameHarness();
        Assert.True(game.RunUntil(() => game.InGame, 10f));
        var won = GameManager.Instance!;
        var finger = WinWithAutopilot(game);
        // The win has already stored the next level by now, so retry has something to undo: 1 and
        // 2 must go back to 0 and 1.
        Assert.Equal(1, PrefsManager.UserLevel);
        Assert.Equal(2, PrefsManager.UIUserLevel);

        Click(game, finger, UIManager.Instance!.winPanel.FindChild("RetryOnWin")!);

        // Checked before the reload is awaited: the progress is wound back by the click, so the
        // new scene reads the old level.
        Assert.Equal(0, PrefsManager.UserLevel);
        Assert.Equal(1, PrefsManager.UIUserLevel);
        Assert.True(game.RunUntil(() => game.InGame && GameManager.Instance != won, 10f), "retry did not reload the scene");
        Assert.Equal(0, GameManager.Instance!.levelIndex);
        Assert.Equal(0f, HandZ, 3);
        Assert.Empty(game.Runtime.Faults);
    }

    [Fact]
    public void No_thanks_shows_after_a_second_and_loads_the_next_level_in_a_fresh_scene()
    {
        using var game = new GameHarness();
        Assert.True(game.RunUntil(() => game.InGame, 10f));
        var finger = WinWithAutopilot(game);
        var oldGame = GameManager.Instance!;
        var oldUi = UIManager.Instance!;
        var oldLine = DonutCollector.Instance!;

        // The win panel opens 1.3 s after the last catch; "No, thanks" follows a second later.
        Assert.True(game.RunUntil(() => oldUi.winPanel.ActiveInHierarchy, 5f), "the win panel never opened");
        Assert.False(oldUi.noThanksBtn.ActiveInHierarchy);
        // Together with the next wait this brackets the delay: still hidden after about 0.9 s, and
        // visible within 0.3 s more.
        game.Step((int)(0.9f / GameHarness.Frame));
        Assert.False(oldUi.noThanksBtn.ActiveInHierarchy);
        Assert.True(game.RunUntil(() => oldUi.noThanksBtn.ActiveInHierarchy, 0.3f));

        // A button that has just appeared ignores a press in the frames right after; a player takes a beat.
        game.Step(6);
        Click(game, finger, oldUi.noThanksBtn);
        Assert.True(oldUi.loadingPanel.ActiveInHierarchy);
        var bar = oldUi.loadingPanel.GetComponentInChildren<LoadingManager>()!.fill;
        var fills = new List<float>();
        Assert.True(game.RunUntil(() =>
        {
            // The bar belongs to the old scene, so it is sampled only while that scene lives.
            if (!oldGame.IsDestroyed) fills.Add(bar.FillAmount);
            return game.InGame && GameManager.Instance != oldGame;
        }, 10f), "the next level never loaded");
        // More than ten samples show that the fill took several frames, and the last one that it
        // was full before the scene changed. The count comes first so that an empty list fails the
        // check instead of throwing.
        Assert.True(fills.Count > 10 && fills[^1] == 1f, "the loading bar did not fill");
        for (var i = 1; i < fills.Count; i++) Assert.True(fills[i] >= fills[i - 1], "the loading bar went back");

        Assert.NotSame(oldUi, UIManager.Instance);
        Assert.NotSame(oldLine, DonutCollector.Instance);
        Assert.True(oldGame.IsDestroyed && oldUi.IsDestroyed);
        Assert.Equal(1, GameManager.Instance!.levelIndex);
        Assert.Equal(GameManager.Instance.levels[1], DonutCollector.Instance!.level);
        Assert.Equal(2, PrefsManager.UIUserLevel);

        // The fresh scene plays: tap to play, and the runner moves off.
        finger = StartLevelByHand(game);
        game.Step(60);
        Assert.True(HandZ > 3f, $"the runner stands at z {HandZ}");
        Assert.Empty(game.Runtime.Faults);
    }

    [Fact]
    public void The_settings_panel_stops_game_time_until_it_closes()
    {
        using var game = new GameHarness();
        var finger = StartLevelByHand(game);
        game.Step(30);
        var ui = UIManager.Instance!;
        var probe = ui.SceneObject.AddComponent(new TimedCallProbe());
        // Half a second is 30 frames of game time. The 120 paused frames would fire it four times
        // over if the clock ran on, while the 40 frames after closing are enough to let it fire.
        probe.Arm(0.5f);

        Click(game, finger, ui.settingAndRetry.FindChild("SettingsButton")!);
        var panel = ui.SceneObject.FindChild("SettingPanel")!;
        Assert.True(panel.ActiveInHierarchy);
        Assert.True(ui.PanelOpen);
        Assert.Equal(0f, Time.TimeScale);

        var z = HandZ;
        game.Step(120);
        // Compared exactly, without a tolerance, because a stopped clock must not move the runner
        // at all.
        Assert.Equal(z, HandZ);
        Assert.False(probe.Fired, "a timed call ran while game time stood still");

        Click(game, finger, panel.FindChild("Close")!);
        Assert.False(panel.ActiveInHierarchy);
        Assert.False(ui.PanelOpen);
        Assert.Equal(1f, Time.TimeScale);
        game.Step(40);
        Assert.True(HandZ > z + 2f, $"the runner did not move on (z {z} → {HandZ})");
        Assert.True(probe.Fired);
        Assert.Empty(game.Runtime.Faults);
    }
}
