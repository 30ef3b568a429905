/*
 * Runs the whole game headless with a panel named in its options and checks three things: that the
 * panel comes up over a running game scene, that a forced win panel stores the same progress and
 * cash as a win, and that a requested button press waits for its button. Each test builds a
 * runtime over an in-memory store, steps it by a fixed frame time until the wanted state or a
 * frame limit, then asserts and shuts down. Statics are reset before and after, since
 * `UIManager.Instance` and the time scale would otherwise carry over into the next test.
 */
using DoughDash.App;
using DoughDash.Engine.Core;
using DoughDash.Engine.Prefs;
using DoughDash.Game.Content;
using DoughDash.Game.Content.Interface;
using DoughDash.Game.UI;
using DoughDash.Tests.EndToEnd;
using Xunit;

namespace DoughDash.Tests.App;

public class PanelOpenerTests
{
    /// <summary>
    /// Panels are given as selectors rather than objects, because the `UIManager` that holds them
    /// exists only once the game scene has loaded.
    /// </summary>
    public static TheoryData<string, Func<UIManager, SceneObject>> Panels => new()
    {
        { "win", ui => ui.winPanel },
        { "fail", ui => ui.failPanel },
        { "settings", ui => ui.SettingPanel },
        { "skins", ui => ui.skinpanel },
        { "loading", ui => ui.loadingPanel },
    };

    [Theory]
    [MemberData(nameof(Panels))]
    public void Opens_the_named_panel_once_the_game_scene_runs(string name, Func<UIManager, SceneObject> panel)
    {
        GameHarness.ResetStatics();
        try
        {
            var runtime = GameApp.CreateRuntime(new AppOptions { Headless = true, OpenPanel = name }, new MemoryPreferenceStore());
            // The 1200-step cap turns a scene that never loads into a failed assert instead of an
            // endless loop.
            var steps = 0;
            while (steps++ < 1200 && (runtime.Scenes.Current.BuildIndex != SceneIndex.Game || UIManager.Instance is null)) runtime.Step(HeadlessHost.FrameSeconds);
            var ui = UIManager.Instance!;
            Assert.NotNull(ui);
            // The panel must still be closed when the scene is first ready, so finding it active
            // 60 frames later proves that it was opened.
            Assert.False(panel(ui).ActiveSelf);

            for (var i = 0; i < 60; i++) runtime.Step(HeadlessHost.FrameSeconds);

            Assert.True(panel(ui).ActiveInHierarchy);
            Assert.Empty(runtime.Faults);
            var tap = runtime.Scenes.Current.FindFirst<TapToPlay>(includeInactive: true)!;
            // The end-of-level panels stand alone, as after a run; the others open over the start screen.
            Assert.Equal(name is not ("win" or "fail"), tap.SceneObject.ActiveSelf);
            if (name == "settings") Assert.Equal(0f, Time.TimeScale);
            runtime.Shutdown();
        }
        finally
        {
            GameHarness.ResetStatics();
        }
    }

    [Fact]
    public void The_win_panel_leaves_the_profile_as_a_real_win_does()
    {
        GameHarness.ResetStatics();
        try
        {
            var store = new MemoryPreferenceStore();
            // A win moves both counters on by one, 5 to 6 and 4 to 5. `UserCash` is left unset, so
            // the 150 read below is all pay from this win.
            store.SetInt("UIUserLevel", 5);
            store.SetInt("UserLevel", 4);
            var runtime = GameApp.CreateRuntime(new AppOptions { Headless = true, OpenPanel = "win" }, store);
            for (var i = 0; i < 1200 && (UIManager.Instance is null || !UIManager.Instance.winPanel.ActiveSelf); i++) runtime.Step(HeadlessHost.FrameSeconds);
            Assert.True(UIManager.Instance!.winPanel.ActiveSelf);

            // The next level is stored, so RETRY on the panel goes back to the level just won, not the one before it.
            Assert.Equal(6, store.GetInt("UIUserLevel", 0));
            Assert.Equal(5, store.GetInt("UserLevel", 0));
            Assert.Equal(150, store.GetInt("UserCash", 0));
            runtime.Shutdown();
        }
        finally
        {
            GameHarness.ResetStatics();
        }
    }

    [Fact]
    public void Press_waits_for_a_button_that_the_panel_shows_later()
    {
        GameHarness.ResetStatics();
        try
        {
            var store = new MemoryPreferenceStore();
            // "No, thanks" shows 1 s after the win panel, later than the press is first tried.
            var runtime = GameApp.CreateRuntime(new AppOptions { Headless = true, OpenPanel = "win", Press = "NoThanks" }, store);
            var loads = 0;
            // Subscribed before the first step, so load one is the game starting and load two is
            // the one that the pressed button causes.
            runtime.Scenes.Loaded += scene => { if (scene.BuildIndex == SceneIndex.Game) loads++; };
            for (var i = 0; i < 1200 && loads < 2; i++) runtime.Step(HeadlessHost.FrameSeconds);

            // The press reached the button: the next level loaded.
            Assert.Equal(2, loads);
            runtime.Shutdown();
        }
        finally
        {
            GameHarness.ResetStatics();
        }
    }
}
