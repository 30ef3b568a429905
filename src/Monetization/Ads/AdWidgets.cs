using System.Numerics;
using DoughDash.Engine.Animation;
using DoughDash.Engine.Core;
using DoughDash.Engine.Diagnostics;
using DoughDash.Engine.UI;
using DoughDash.Platform.AdMob;
using DoughDash.Platform.AppLovin;

namespace DoughDash.Monetization.Ads;

/// <summary>
/// Goes on a button that starts a rewarded advertisement. Passive until its first press; from then on it checks
/// every <see cref="recheckingTime"/> seconds and, while no rewarded advertisement is ready, swaps the button's
/// advertisement icon for a spinning loading icon.
/// </summary>
/// <remarks>
/// The engine's button has normal, pressed and disabled tints only: normal and disabled take the normal tint and
/// pressed the normal tint at 0.8 of its alpha; tints switch at once (there is no fade). Sprites keep their
/// proportions when drawn, so the icon keeps its aspect ratio without a switch.
/// </remarks>
public sealed class RewardedAdButton : Component
{
    public UIImage adIconImage = null!;
    public bool useSameColor;
    public Rgba loadingIconColor = Rgba.White;
    public bool clockWiseLoadingIconRotation;
    public float recheckingTime = 1f;
    /// <summary>Degrees per frame the loading icon turns (negated on the first frame when clockwise).</summary>
    public float loadingAdRotationAngle = 10f;

    internal UIButton? _myButton;
    internal Sprite? _myDefaultAdIconSprite;
    internal Rgba _myDefaultAdIconColor;
    internal Sprite? _loadingAdIconSprite;
    internal float _recheckingTimer = 3f;
    internal Transform _adIconRT = null!;
    internal bool _adAvailable;
    internal bool _canShowLoadingIcon;

    protected override void OnFirstFrame()
    {
        _myButton = GetComponent<UIButton>();
        _myButton?.AddListener(EnableAdLoadingIcon);
        _myDefaultAdIconColor = adIconImage.Color;
        _myDefaultAdIconSprite = adIconImage.Sprite;
        _recheckingTimer = recheckingTime;
        _loadingAdIconSprite = AdsManager.Instance is { adsSettings: { } settings } ? settings.adLoadingIcon : null;
        _adIconRT = adIconImage.Transform;
        CheckAdAvailability();
        if (useSameColor) loadingIconColor = _myDefaultAdIconColor;
        if (clockWiseLoadingIconRotation) loadingAdRotationAngle = -loadingAdRotationAngle;
        if (_myButton is { } button)
        {
            var normal = button.NormalTint;
            button.DisabledTint = normal;
            button.PressedTint = new Rgba(normal.R, normal.G, normal.B, (byte)(normal.A * 0.8f));
        }
    }

    /// <summary>A click listener of the button: from now on the button shows whether a rewarded advertisement is ready.</summary>
    public void EnableAdLoadingIcon()
    {
        _canShowLoadingIcon = true;
        CheckAdAvailability();
    }

    protected override void OnFrame()
    {
        if (!_canShowLoadingIcon) return;
        _recheckingTimer -= Time.DeltaTime;
        if (_recheckingTimer <= 0f)
        {
            _recheckingTimer = recheckingTime;
            CheckAdAvailability();
        }
        if (_adAvailable) return;
        ShowLoadingLook();
        _adIconRT.Rotate(new Vector3(0f, 0f, loadingAdRotationAngle));
    }

    private void CheckAdAvailability()
    {
        if (!AdsManager.CanCheckAdButtonAdAvailability || !_canShowLoadingIcon) return;
        // Without a bound platform nothing can be reached either.
        if (Tarn_Extensions.Platform is not null && Tarn_Extensions.InternetAvailable)
        {
            _adAvailable = AdsManager.Instance is not null && AdsManager.RewardedAdAvailable;
            if (_adAvailable)
            {
                adIconImage.Sprite = _myDefaultAdIconSprite;
                adIconImage.Color = _myDefaultAdIconColor;
                _adIconRT.LocalRotation = Quaternion.Identity;
                return;
            }
        }
        else
        {
            _adAvailable = false;
        }
        ShowLoadingLook();
    }

    private void ShowLoadingLook()
    {
        adIconImage.Sprite = _loadingAdIconSprite;
        adIconImage.Color = loadingIconColor;
    }
}

/// <summary>
/// Goes on a panel: one second after the panel's first frame it can show an MREC at the top, centre or bottom and
/// hide the banner; when the panel goes away it undoes both.
/// </summary>
/// <remarks>
/// A panel closed within that second cancels the pending show, so no MREC is left on screen over a panel that is gone.
/// </remarks>
public sealed class AddCaller : Component
{
    public UIImage? bannerBackground;
    public bool showBigBanner;
    public bool hideBanner;
    public bool BigBannerTopPosition;
    public bool BigBannerCenterPosition;
    public bool winpanel;

    protected override void OnFirstFrame() => CallLater(LoadAds, 1f);

    /// <summary>Shows the MREC where the switches say and hides the banner, as configured.</summary>
    public void LoadAds()
    {
        var ads = AdsManager.Instance;
        if (showBigBanner)
        {
            ads?.ShowMrec("ShowingMrect");
            if (BigBannerTopPosition) ads?.RepositionMrec(AdPosition.Top, AdViewPosition.TopCenter);
            else if (BigBannerCenterPosition)
            {
                ads?.RepositionMrec(AdPosition.Center, AdViewPosition.Centered);
                Log.Info("center");
            }
            else ads?.RepositionMrec(AdPosition.Bottom, AdViewPosition.BottomCenter);
        }
        if (hideBanner)
        {
            bannerBackground?.SceneObject.SetActive(false);
            ads?.HideBanner();
        }
    }

    protected override void OnDisabled()
    {
        CancelCall(nameof(LoadAds));
        var ads = AdsManager.Instance;
        if (showBigBanner)
        {
            ads?.HideMrec();
            bannerBackground?.SceneObject.SetActive(true);
        }
        if (hideBanner)
        {
            bannerBackground?.SceneObject.SetActive(true);
            ads?.ShowBanner();
        }
    }
}

/// <summary>A test panel whose buttons call the ads manager directly; each does nothing without one, apart from its log line.</summary>
public sealed class AdTesting : Component
{
    public void ShowBanner() => AdsManager.Instance?.ShowBanner();
    public void Hide() => AdsManager.Instance?.HideBanner();
    public void DestroyBanner() => AdsManager.Instance?.DestroyBanner();
    public void ShowInterstitial() => AdsManager.Instance?.PlayInterstitialAd("Testing");

    public void ShowRewarded() => AdsManager.Instance?.PlayRewardedAd(
        static completed => Tarn_Extensions.ShowAndroidToast(completed ? "Rewarded Ad Completed" : "Rewarded Ad NOT Completed"),
        "Testing");

    public void HideMrec() => AdsManager.Instance?.HideMrec();
    public void DestroyMrec() => AdsManager.Instance?.DestroyMrec();

    public void SwitchToAdmob()
    {
        Tarn_Extensions.LogDebug("Switching to Admob");
        AdsManager.Instance?.adsSettings?.OverrideAllPrioritiesTo(AdSdkType.Admob);
    }

    public void SwitchToApplovin()
    {
        Tarn_Extensions.LogDebug("Switching to Applovin");
        AdsManager.Instance?.adsSettings?.OverrideAllPrioritiesTo(AdSdkType.Applovin);
    }
}
