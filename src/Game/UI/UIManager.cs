using System.Collections;
using System.Globalization;
using DoughDash.Engine.Core;
using DoughDash.Engine.Scheduling;
using DoughDash.Engine.UI;
using DoughDash.Game.Haptics;
using DoughDash.Game.Level;
using DoughDash.Monetization.Ads;

namespace DoughDash.Game.UI;

/// <summary>The game scene's interface controller and keeper of the cash counter.</summary>
public sealed class UIManager : Component
{
    public static UIManager? Instance;

    public SceneObject loadingPanel = null!;
    public SceneObject powerUps = null!;
    public SceneObject skinpanel = null!;
    public SceneObject winPanel = null!;
    public SceneObject failPanel = null!;
    public SceneObject noThanksBtn = null!;
    public SceneObject SettingPanel = null!;
    public SceneObject powerUpTutorial = null!;
    public SceneObject settingAndRetry = null!;
    public CoinsGenerator coinsAnimation = null!;
    public PowerUpButton[] powerUpBtn = [];
    public UIText[] casText = [];
    public UIText levelCoin = null!;
    public UIText RewardCoin = null!;
    public UIText levelText = null!;
    public ArrowMultiplier arrow = null!;
    public bool stopArrowMovement;
    public int levelCash;
    public int userCash;
    public int rewardedCashAmount;
    public bool PanelOpen;

    private static readonly Wait CoinGap = Wait.Seconds(0.1f);
    private const int RewardCoins = 8;

    // The arrow reports every frame; the labels are rewritten only when what they show changes.
    private int _shownMultiplier = int.MinValue;
    private int _shownReward = int.MinValue;

    // A win's multiplied reward is paid once: a second CLAIM after an earned one asks for no further advertisement.
    private bool _rewardClaimed;

    protected override void OnCreated() => Instance = this;

    protected override void OnDestroyed()
    {
        if (Instance == this) Instance = null;
    }

    protected override void OnFirstFrame()
    {
        Time.TimeScale = 1f;
        userCash = PrefsManager.UserCash;
        UpdateCash();
        var level = PrefsManager.UIUserLevel;
        levelText.Text = "LEVEL " + level.ToString(CultureInfo.InvariantCulture);
        powerUps.SetActive(level > 1 || PrefsManager.UserCash >= 50 || PrefsManager.PowerUpTutorialShown);
    }

    /// <summary>Reads the stored cash into <see cref="userCash"/> and shows it on every cash label.</summary>
    public void UpdateCash()
    {
        userCash = PrefsManager.UserCash;
        var text = FormatCash(userCash);
        for (var i = 0; i < casText.Length; i++) casText[i].Text = text;
    }

    /// <summary>Below 2000 the plain number; from 2000 on thousands with one decimal and "K" (there is no larger unit).</summary>
    internal static string FormatCash(int cash) =>
        cash < 2000
            ? cash.ToString(CultureInfo.InvariantCulture)
            : (cash / 1000f).ToString("F1", CultureInfo.InvariantCulture) + "K";

    public void WinPanel()
    {
        winPanel.SetActive(true);
        levelCoin.Text = levelCash.ToString(CultureInfo.InvariantCulture);
        _shownReward = int.MinValue;
        userCash += levelCash;
        arrow._canRotate = true;
        PrefsManager.UserCash = userCash;
        UpdateCash();
        CallLater(ShowNoThanks, 1f);
        Feedback.MediumVibration();
    }

    public void ShowNoThanks() => noThanksBtn.SetActive(true);

    public void FailedPanel(bool on)
    {
        failPanel.SetActive(on);
        Feedback.MediumVibration();
    }

    public void Reload() => loadingPanel.SetActive(true);

    public void CheckPowerUpBtnStatus()
    {
        var cash = PrefsManager.UserCash;
        for (var i = 0; i < powerUpBtn.Length; i++)
        {
            var button = powerUpBtn[i];
            var affordable = cash >= button.CurrentPrice;
            button.onCoins.SetActive(affordable);
            button.onAd.SetActive(!affordable);
        }
    }

    /// <summary>Offers <paramref name="cash"/> (the multiplier under the arrow) times the level's pay.</summary>
    public void UpdateAdCashValue(int cash)
    {
        rewardedCashAmount = cash * levelCash;
        if (cash != _shownMultiplier)
        {
            _shownMultiplier = cash;
            RewardCoin.Text = cash < 2000 ? cash.ToString(CultureInfo.InvariantCulture) + "x" : FormatCash(cash);
        }
        if (rewardedCashAmount != _shownReward)
        {
            _shownReward = rewardedCashAmount;
            levelCoin.Text = rewardedCashAmount.ToString(CultureInfo.InvariantCulture);
        }
    }

    /// <summary>Pays the multiplied reward; runs 0.5 s after an earned "RewardedCashAd".</summary>
    internal void SaveRewardedCash()
    {
        arrow._canRotate = false;
        StartRoutine(FlyRewardCoins());
        // WinPanel already credited the base pay, so the level pays multiplier × levelCash in all.
        userCash = rewardedCashAmount + userCash - levelCash;
        PrefsManager.UserCash = userCash;
        CallLater(Reload, 1.5f);
    }

    private IEnumerator FlyRewardCoins()
    {
        for (var i = 0; i < RewardCoins; i++)
        {
            if (i > 0) yield return CoinGap;
            coinsAnimation.GenerateCoins(false);
        }
    }

    public void RetryButton()
    {
        loadingPanel.SetActive(true);
        if (GameManager.Instance is { } game) game.playerSpeed.speed = 0f;
        AdsManager.Instance?.PlayInterstitialAd("RetryInter");
    }

    /// <summary>Undoes the advance of the win just made, then reloads.</summary>
    public void RetryButtonOnWin()
    {
        loadingPanel.SetActive(true);
        // The level number never drops below the first level.
        PrefsManager.UIUserLevel = Math.Max(1, PrefsManager.UIUserLevel - 1);
        // A win on the last level wrapped the index to 0: stepping back lands on the last level, not on -1.
        var index = PrefsManager.UserLevel - 1;
        if (index < 0) index = GameManager.Instance is { levels.Length: > 0 } game ? game.levels.Length - 1 : 0;
        PrefsManager.UserLevel = index;
        AdsManager.Instance?.PlayInterstitialAd("RetryWinInter");
    }

    public void ReloadSimple()
    {
        loadingPanel.SetActive(true);
        AdsManager.Instance?.PlayInterstitialAd("NextLevel");
    }

    public void OnClickShop() => AdsManager.Instance?.PlayInterstitialAd("ShopInter");

    public void PlayInterstitial() => AdsManager.Instance?.PlayInterstitialAd("skinPanelAd");

    public void ShopOpen(bool status) => PanelOpen = status;

    public void SettingOpened()
    {
        PanelOpen = true;
        Time.TimeScale = 0f;
    }

    public void SettingClosed()
    {
        PanelOpen = false;
        Time.TimeScale = 1f;
    }

    public void SkipLevel() => GameManager.Instance?.SkipLevel();

    /// <summary>CLAIM: a rewarded advertisement ("RewardedCashAd") which, when earned, pays the multiplied reward 0.5 s later.</summary>
    public void RewardedCash()
    {
        if (_rewardClaimed) return;
        AdsManager.Instance?.PlayRewardedAd(OnCashRewarded, "RewardedCashAd");
    }

    // The ads manager outlives the scene: a result that arrives after a reload finds this interface gone and does nothing.
    private void OnCashRewarded(bool earned)
    {
        if (!earned || IsDestroyed || _rewardClaimed) return;
        _rewardClaimed = true;
        CallLater(SaveRewardedCash, 0.5f);
    }
}
