/*
 * Checks how the splash screen and the MREC overlay fill their bars, when they end and whether
 * they tell their listeners. Tests step a UiWorld's simulated time and read the fill, the bar's
 * position and the static isLoading flags. How long the world has run before a screen comes up
 * matters: a splash runs its bar only near the app start, whereas an MREC overlay ends at once
 * there and runs its bar later. The last class repeats the overlay case with the ads started, to
 * see the MREC really hidden.
 */
using System.Numerics;
using DoughDash.Engine.Core;
using DoughDash.Engine.Diagnostics;
using DoughDash.Engine.UI;
using DoughDash.Monetization.Ads;
using DoughDash.Tests.Game.UI;
using Xunit;

namespace DoughDash.Tests.Monetization;

public sealed class LoadingScreenTests
{
    /// <summary>
    /// The bar is home at X = 0 and stands at StartX * (1 - fill) on the way, so a fill of 0.7 puts
    /// it at -222.
    /// </summary>
    private const float StartX = -740f;

    /// <summary>
    /// Y starts at 12, not 0, so that the later check for Y = 0 shows the splash moved it.
    /// </summary>
    private static RectTransform Bar(UiWorld w) =>
        w.Obj("Bar").AddComponent(new RectTransform { AnchoredPosition = new Vector2(StartX, 12f) });

    /// <summary>
    /// Fields and listener are set before AddComponent, so they are in place by the time the
    /// component starts to run.
    /// </summary>
    private static SplashScreenManager Splash(UiWorld w, List<string> ended, bool onSceneLoad = false)
    {
        var splash = new SplashScreenManager { loadingFillRT = Bar(w), invokeSplashScreenEndedOnSceneLoad = onSceneLoad };
        splash.onSplashScreenEnded.Add(() => ended.Add("ended"));
        return w.Obj("SplashScreen").AddComponent(splash);
    }

    [Fact]
    public void A_splash_up_in_the_first_seconds_slides_its_bar_home_in_6_65_seconds_then_ends_and_calls_its_listeners()
    {
        using var w = new UiWorld();
        w.Step(1f);
        var ended = new List<string>();
        var splash = Splash(w, ended);
        Assert.True(SplashScreenManager.isLoading);

        w.Step(2.44f);
        Assert.InRange(splash._fill.LastFill, 0.69f, 0.7f);
        Assert.Equal(StartX * (1f - splash._fill.LastFill), splash.loadingFillRT.AnchoredPosition.X, 0.01f);
        Assert.Equal(0f, splash.loadingFillRT.AnchoredPosition.Y);

        // Brackets the 6.65 s duration: still loading at 6.6 s, ended at 6.7 s.
        w.Step(6.6f - 2.44f);
        Assert.True(SplashScreenManager.isLoading);
        Assert.Empty(ended);
        w.Step(0.1f);
        Assert.False(SplashScreenManager.isLoading);
        Assert.Equal(["ended"], ended);
        Assert.True(splash.SceneObject.IsDestroyed);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_splash_up_later_than_the_app_start_ends_on_its_first_frame_and_tells_its_listeners_only_when_asked_to(bool onSceneLoad)
    {
        using var w = new UiWorld();
        // Ten seconds is past the app start, so the bar is not run at all.
        w.Step(10f);
        var ended = new List<string>();
        var splash = Splash(w, ended, onSceneLoad);
        w.Step(UiWorld.Frame);
        Assert.False(SplashScreenManager.isLoading);
        Assert.Equal(onSceneLoad ? 1 : 0, ended.Count);
        // Destruction may still be pending right after the frame that asked for it, so either
        // state passes.
        Assert.True(splash.SceneObject.IsDestroying || splash.SceneObject.IsDestroyed);
    }

    [Fact]
    public void Told_to_hurry_from_the_start_the_bar_passes_0_925_in_about_0_37_seconds_and_ends_about_a_second_later()
    {
        using var w = new UiWorld();
        var splash = Splash(w, new List<string>());
        SplashScreenManager.FillImmediately();
        var fast = 0f;
        // Reaching 0.925 in about 0.37 s means a rate near 2.5 per second, against roughly 0.07 at
        // the slow rate.
        while (splash._fill.LastFill < 0.925f) { w.Step(UiWorld.Frame); fast += UiWorld.Frame; }
        Assert.InRange(fast, 0.3f, 0.4f);
        // A full 0.075 would take 0.075 / (0.5 / 7) = 1.05 s, hence the upper bound. The last fast
        // step can overshoot 0.925, which leaves less to fill and explains the lower one.
        var slow = 0f;
        while (SplashScreenManager.isLoading) { w.Step(UiWorld.Frame); slow += UiWorld.Frame; }
        // The rest at the slow rate: what is left of 0.075 at 0.5 / 7 per second.
        Assert.InRange(slow, 0.8f, 1.1f);
    }

    [Fact]
    public void Hurrying_a_bar_already_past_0_925_changes_nothing_and_hurrying_none_is_an_error_line()
    {
        using var w = new UiWorld();
        var log = new MemorySink();
        // The sinks are static and would outlive this test, so the finally block clears them even
        // when an assertion fails.
        Log.SetSinks(log);
        try
        {
            SplashScreenManager.FillImmediately();
            Assert.True(log.Contains("Splash Screen Instance was not found"));

            var splash = Splash(w, new List<string>());
            while (splash._fill.LastFill < 0.93f) w.Step(UiWorld.Frame);
            // One slow frame adds about 0.0014. At the hurried rate it would add about 0.05, so
            // the comparison below tells the two apart clearly.
            var before = splash._fill.LastFill;
            SplashScreenManager.FillImmediately();
            w.Step(UiWorld.Frame);
            // The slow rate: half a step of 0.02 s over a time scale of 7.
            Assert.Equal(0.02f / 7f * 0.5f, splash._fill.LastFill - before, 1e-5f);
        }
        finally
        {
            Log.SetSinks();
        }
    }

    [Fact]
    public void While_game_time_stands_still_the_bars_stand_still()
    {
        using var w = new UiWorld();
        var splash = Splash(w, new List<string>());
        var mrec = w.Obj("MrecScreen").AddComponent(new MrecLoadingScreen { loadingFillRT = Bar(w) });
        w.Step(0.5f);
        var (s, m) = (splash._fill.LastFill, mrec._fill.LastFill);
        // Exact equality is right below: with a zero scale no fill may be added, however long the
        // step.
        Time.TimeScale = 0f;
        w.Step(2f);
        Assert.Equal(s, splash._fill.LastFill);
        Assert.Equal(m, mrec._fill.LastFill);
        Time.TimeScale = 1f;
        w.Step(0.1f);
        Assert.True(splash._fill.LastFill > s);
    }

    /// <summary>
    /// The overlay is added at time zero, so it ends without running its bar. The flag only decides
    /// whether listeners hear of it; the MREC stays unshown even though showMrec is set.
    /// </summary>
    [Theory]
    [InlineData(false, 0)]
    [InlineData(true, 1)]
    public void An_mrec_overlay_up_in_the_app_start_ends_on_its_first_frame_without_an_mrec_to_hide(bool invokeFirstTime, int calls)
    {
        using var w = new UiWorld();
        var ended = 0;
        var screen = new MrecLoadingScreen { loadingFillRT = Bar(w), showMrec = true, invokeScreenEndFirstTime = invokeFirstTime };
        screen.onLoadingScreenEnded.Add(() => ended++);
        w.Obj("MrecScreen").AddComponent(screen);
        w.Step(UiWorld.Frame);
        Assert.False(MrecLoadingScreen.isLoading);
        Assert.False(screen._mrecShown);
        Assert.Equal(calls, ended);
    }

    [Fact]
    public void An_overlay_on_a_hidden_panel_counts_as_created_when_the_panel_comes_up()
    {
        using var w = new UiWorld();
        var panel = w.Obj("LoadingPanel", active: false);
        var screen = w.Obj("MrecScreen", parent: panel).AddComponent(new MrecLoadingScreen { loadingFillRT = Bar(w), showMrec = true });
        w.Step(1f);
        Assert.False(MrecLoadingScreen.isLoading);

        // The panel comes up 4 s into the run. If the overlay counted from when it was added, at
        // time zero, it would end on its first frame instead of loading.
        w.Step(3f);
        panel.SetActive(true);
        w.Step(UiWorld.Frame);
        Assert.True(MrecLoadingScreen.isLoading);
        Assert.True(screen._mrecShown);
    }

    [Fact]
    public void An_overlay_whose_scene_goes_before_its_bar_is_full_stops_counting_as_loading()
    {
        using var w = new UiWorld();
        Splash(w, new List<string>());
        w.Step(0.5f);
        // The scene goes while the bar is partly full. isLoading is static and survives the scene,
        // so the departing splash has to clear it, or the next scene would still appear to be
        // loading.
        w.Reload(_ => { });
        w.Step(UiWorld.Frame);
        Assert.False(SplashScreenManager.isLoading);
        SplashScreenManager.FillImmediately(); // finds none, as it should
    }
}

public sealed class MrecOverlayWithAdsTests
{
    [Fact]
    public void An_mrec_overlay_with_show_mrec_hides_the_mrec_when_its_bar_is_full()
    {
        using var w = new UiWorld();
        var ads = new AdsPackage(w.Runtime, w.Scene, w.Store);
        ads.Start();
        // Gives the queued MREC load time to answer and takes the world past the app start, where
        // the overlay would end on its first frame.
        w.Step(3f);
        Assert.True(ads.Ads.applovin.MrecLoaded);
        ads.Ads.ShowMrec("Loading");

        var bar = w.Obj("Bar").AddComponent(new RectTransform { AnchoredPosition = new Vector2(-740f, 0f) });
        w.Obj("MrecScreen").AddComponent(new MrecLoadingScreen { loadingFillRT = bar, showMrec = true, splashTime = 1f });
        // With splashTime at 1 s the MREC must still be up at 0.9 s and be hidden once the full
        // second has passed.
        w.Step(0.9f);
        Assert.DoesNotContain("HideMRec", ads.Max.Calls);
        w.Step(0.1f);
        Assert.False(MrecLoadingScreen.isLoading);
        Assert.Contains("HideMRec", ads.Max.Calls);
    }
}
