using DoughDash.Engine.Device;
using DoughDash.Engine.UI;
using DoughDash.Game.UI;
using Xunit;

namespace DoughDash.Tests.Game.UI;

public sealed class LoaderTests
{
    private static LoadingManager Loader(UiWorld w, bool gameplay) =>
        w.Obj("Loading").AddComponent(new LoadingManager
        {
            fill = w.Obj("Bar").AddComponent(new UIImage { FillAmount = 1f }),
            loadingTime = 2f,
            gameplay = gameplay,
        });

    [Fact]
    public void The_loading_panel_fills_its_bar_and_reloads_the_game_scene_on_the_step_that_reaches_the_loading_time()
    {
        using var w = new UiWorld();
        var audio = w.Sound();
        w.Settings();
        w.Step(UiWorld.Frame);
        var loader = Loader(w, gameplay: true);

        w.Step(UiWorld.Frame); // first frame of the loader, and its first physics step
        Assert.True(SettingsHandlerSOUND_HAPTICS.instance!.StopSounds);
        Assert.Equal(0f, audio.soundSource.Volume);

        w.Step(0.98f);
        Assert.Equal(0.5f, loader.fill.FillAmount, 0.001f);
        w.Step(0.98f); // 99 steps in all
        Assert.False(loader.sceneLoaded);
        w.Step(UiWorld.Frame); // the 100th step: 2 s
        Assert.True(loader.sceneLoaded);
        Assert.Equal(1f, loader.fill.FillAmount);
        Assert.Empty(w.GameScenesBuilt);

        w.Step(UiWorld.Frame);
        Assert.Single(w.GameScenesBuilt);
    }

    [Fact]
    public void A_background_loading_screen_waits_for_its_loading_time_though_the_scene_is_ready_long_before()
    {
        using var w = new UiWorld();
        var loader = Loader(w, gameplay: false);
        w.Step(0.2f);
        Assert.Equal(0.9f, loader._asyncScene!.Progress);

        w.Step(1.76f);
        Assert.Empty(w.GameScenesBuilt);
        w.Step(0.1f);
        Assert.Single(w.GameScenesBuilt);
    }

    [Theory]
    // stored first-launch flag, network, seconds until the game scene shows, app-open moment spent
    [InlineData(true, true, 1.5f, false)]   // first launch: never an app-open advertisement
    [InlineData(false, true, 2.0f, true)]   // later launch: a further 0.5 s for the app-open advertisement
    [InlineData(false, false, 1.5f, false)] // later launch, offline: no advertisement, no extra wait
    public void The_splash_waits_for_the_load_and_its_wait_time_then_fills_the_bar_and_enters_the_game(
        bool firstLaunch, bool online, float entersAt, bool requested)
    {
        using var w = new UiWorld(online ? NetworkReachability.ViaLocalAreaNetwork : NetworkReachability.NotReachable);
        w.Store.SetInt("PlayingGameFirstTime", firstLaunch ? 1 : 0);
        var splash = w.Obj("Splash").AddComponent(new SplashManager
        {
            fillImage = w.Obj("Bar").AddComponent(new UIImage { FillAmount = 0f }),
            waitTime = 0.9f,
        });

        // Checks every 0.5 s: at 0.5 the load is ready but the wait time is not over; at 1.0 it is.
        w.Step(0.6f);
        Assert.Equal(0.9f, splash.target);
        Assert.False(splash.loaded);

        // Real-time waits end on frame boundaries: allow a few frames either side.
        w.Step(entersAt - 0.6f - 0.1f);
        Assert.True(splash.loaded);
        Assert.Equal(1f, splash.target);
        Assert.Equal(1f, splash.fillImage.FillAmount);
        Assert.Empty(w.GameScenesBuilt);
        Assert.False(SplashManager.firstTime);

        w.Step(0.2f);
        Assert.Single(w.GameScenesBuilt);
        Assert.True(SplashManager.firstTime);
        Assert.Equal(requested, splash.ReQuestOneTime);
    }

    [Fact]
    public void A_second_splash_in_the_same_process_finishes_as_soon_as_the_load_is_ready()
    {
        using var w = new UiWorld();
        w.Store.SetInt("PlayingGameFirstTime", 0);
        SplashManager.firstTime = true;
        w.Obj("Splash").AddComponent(new SplashManager
        {
            fillImage = w.Obj("Bar").AddComponent(new UIImage()),
            waitTime = 30f,
        });
        w.Step(1.1f);
        Assert.Single(w.GameScenesBuilt);
    }
}
