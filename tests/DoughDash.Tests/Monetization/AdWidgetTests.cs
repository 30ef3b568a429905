/*
 * Checks two UI components that depend on ads: a button whose icon turns into a spinning loading
 * icon while no rewarded ad can be had, and a panel component that shows an MREC while its panel
 * is active. A test builds a UiWorld, attaches an AdsPackage to it, calls Start and then moves
 * time on with Step. Results are read from the icon's sprite, colour and rotation, or from the
 * calls that the fake MAX network recorded.
 */
using System.Numerics;
using DoughDash.Engine.Animation;
using DoughDash.Engine.Core;
using DoughDash.Engine.UI;
using DoughDash.Monetization.Ads;
using DoughDash.Platform.AppLovin;
using DoughDash.Tests.Game.UI;
using Xunit;

namespace DoughDash.Tests.Monetization;

public sealed class AdWidgetTests
{
    private static readonly Rgba IconColor = new(250, 200, 40);

    /// <summary>
    /// The icon's own colour differs from the white loading colour, so a test can tell which of the
    /// two states is on screen. A recheckingTime of 1 fixes how long a step must be to include a
    /// check.
    /// </summary>
    private static (UIButton Button, RewardedAdButton Widget) Button(UiWorld w, bool clockwise = false)
    {
        var o = w.Obj("Claim");
        var button = o.AddComponent(new UIButton());
        var icon = w.Obj("Icon", parent: o).AddComponent(new UIImage { Sprite = new Sprite("ad"), Color = IconColor });
        var widget = o.AddComponent(new RewardedAdButton { adIconImage = icon, recheckingTime = 1f, clockWiseLoadingIconRotation = clockwise, loadingIconColor = Rgba.White });
        return (button, widget);
    }

    // Signed, in (-180, 180].
    private static float TurnDegrees(Transform t)
    {
        // The remainder keeps the sign of its left side, so both ends need folding: 350 becomes
        // -10, and -190 becomes 170.
        var z = Transform.ToEuler(t.LocalRotation).Z % 360f;
        return z > 180f ? z - 360f : z <= -180f ? z + 360f : z;
    }

    [Fact]
    public void Before_its_first_press_the_button_shows_its_own_icon_though_no_rewarded_ad_is_loaded()
    {
        using var w = new UiWorld();
        var ads = new AdsPackage(w.Runtime, w.Scene, w.Store);
        ads.Max.Fill = false;
        var (_, widget) = Button(w);
        ads.Start();
        // Twice the recheckingTime, so a check running before any press would have had time to
        // swap the icon.
        w.Step(2f);
        Assert.Equal("ad", widget.adIconImage.Sprite?.Name);
        Assert.Equal(IconColor, widget.adIconImage.Color);
        Assert.Equal(Quaternion.Identity, widget.adIconImage.Transform.LocalRotation);
    }

    [Theory]
    [InlineData(false, 10f)]
    [InlineData(true, -10f)]
    public void Pressed_without_a_ready_ad_the_icon_spins_as_a_loading_icon_until_a_check_finds_one(bool clockwise, float perFrame)
    {
        using var w = new UiWorld();
        var ads = new AdsPackage(w.Runtime, w.Scene, w.Store);
        ads.Max.Fill = false;
        var (button, widget) = Button(w, clockwise);
        ads.Start();

        button.Click();
        w.Step(UiWorld.Frame * 3);
        Assert.Equal("loading", widget.adIconImage.Sprite?.Name);
        Assert.Equal(Rgba.White, widget.adIconImage.Color);
        // Three frames of 10 degrees make 30, or -30 clockwise, far enough from 180 that the
        // folded angle keeps its sign.
        Assert.Equal(3 * perFrame, TurnDegrees(widget.adIconImage.Transform), 0.01f);

        ads.Max.Fill = true;
        ads.LoadRewarded();
        w.Step(1.1f); // the next check
        Assert.Equal("ad", widget.adIconImage.Sprite?.Name);
        Assert.Equal(IconColor, widget.adIconImage.Color);
        Assert.Equal(Quaternion.Identity, widget.adIconImage.Transform.LocalRotation);
    }

    [Fact]
    public void Without_reachability_a_pressed_button_shows_the_loading_icon_though_an_ad_is_loaded()
    {
        using var w = new UiWorld();
        var ads = new AdsPackage(w.Runtime, w.Scene, w.Store);
        var (button, widget) = Button(w);
        ads.Start();
        // Establishes that an ad is loaded, which leaves the lost connection as the reason for the
        // loading icon below.
        Assert.True(AdsManager.RewardedAdAvailable);

        ads.Online = false;
        button.Click();
        w.Step(UiWorld.Frame);
        Assert.Equal("loading", widget.adIconImage.Sprite?.Name);
    }

    [Theory]
    [InlineData(true, true, AdViewPosition.TopCenter)]
    [InlineData(true, false, AdViewPosition.TopCenter)]
    [InlineData(false, true, AdViewPosition.Centered)]
    [InlineData(false, false, AdViewPosition.BottomCenter)]
    public void A_panel_caller_puts_the_mrec_where_its_switches_say_the_top_winning(bool top, bool center, AdViewPosition expected)
    {
        using var w = new UiWorld();
        // TopLeft is none of the expected positions, so a match further down proves that the panel
        // component wrote the setting.
        var ads = new AdsPackage(w.Runtime, w.Scene, w.Store, s => s.applovinMrecPos = AdViewPosition.TopLeft);
        ads.Start();
        w.Step(0.5f);
        Assert.True(ads.Ads.applovin.MrecLoaded);

        var panel = w.Obj("FailPanel");
        panel.AddComponent(new AddCaller { showBigBanner = true, hideBanner = true, BigBannerTopPosition = top, BigBannerCenterPosition = center });
        // The two steps straddle the one-second delay: nothing at 0.9 s, shown by 1.1 s.
        w.Step(0.9f);
        Assert.DoesNotContain("ShowMRec", ads.Max.Calls);
        w.Step(0.2f);
        Assert.Contains("ShowMRec", ads.Max.Calls);
        Assert.Equal(expected, ads.Settings.applovinMrecPos);

        // Deactivating hides the MREC within the call itself, as no step follows before the check.
        panel.SetActive(false);
        Assert.Contains("HideMRec", ads.Max.Calls);
    }

    [Fact]
    public void A_panel_closed_within_its_second_leaves_no_mrec_behind()
    {
        using var w = new UiWorld();
        var ads = new AdsPackage(w.Runtime, w.Scene, w.Store);
        ads.Start();
        var panel = w.Obj("FailPanel");
        panel.AddComponent(new AddCaller { showBigBanner = true });
        w.Step(0.5f);
        panel.SetActive(false);
        // Runs to 1.5 s, past the moment the show was due, so the pending show must have ended
        // with the panel.
        w.Step(1f);
        Assert.DoesNotContain("ShowMRec", ads.Max.Calls);
    }
}
