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

    // The level was won and its pay not yet credited: the win panel credits it, or closing the game before it opens.
    private bool _payOwed;

    protected override void OnDestroyed()
    {
        // A normal close in the moment between the win and its panel: the level's pay is not lost.
        PayLevel();
        if (Instance == this) Instance = null;
    }

    /// <summary>A focus loss before the win panel opens credits the level's pay then (it is written with the pause).</summary>
    protected override void OnAppPaused(bool paused)
    {
        if (paused) PayLevel();
    }

    /// <summary>
    /// The level was won; its pay is owed until the win panel credits it. Closing the game or losing the focus
    /// in the 1.3 s before the panel credits it at once, and the panel then credits nothing more.
    /// </summary>
    public void LevelWon() => _payOwed = true;

    protected override void OnFirstFrame()
    {
        Time.TimeScale = 1f;
        userCash = PrefsManager.UserCash;
        UpdateCash();
        var level = PrefsManager.UIUserLevel;
        levelText.Text = "LEVEL " + level.ToString(CultureInfo.InvariantCulture);
        var tutorialDone = PrefsManager.PowerUpTutorialShown;
        powerUps.SetActive(level > 1 || PrefsManager.UserCash >= 50 || tutorialDone);
        // The tutorial runs once per installation: after the first upgrade no level start shows it again.
        powerUpTutorial.SetActive(!tutorialDone);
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
        // Opened without a win first (the screenshot opener), the panel still pays as it always did.
        if (!_paid) _payOwed = true;
        PayLevel();
        arrow._canRotate = true;
        UpdateCash();
        CallLater(ShowNoThanks, 1f);
        Feedback.MediumVibration();
    }

    private bool _paid;

    private void PayLevel()
    {
        if (!_payOwed) return;
        _payOwed = false;
        _paid = true;
        userCash = PrefsManager.SaturatingAdd(userCash, levelCash);
        PrefsManager.UserCash = userCash;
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
        rewardedCashAmount = (int)Math.Clamp((long)cash * levelCash, int.MinValue, int.MaxValue);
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
        userCash = (int)Math.Clamp((long)rewardedCashAmount + userCash - levelCash, int.MinValue, int.MaxValue);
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
