using DoughDash.Engine.Core;
using DoughDash.Engine.UI;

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

    public void UpdateCash() { }
    public void WinPanel() { }
    public void FailedPanel(bool on) { }
    public void Reload() { }
    public void CheckPowerUpBtnStatus() { }
    public void UpdateAdCashValue(int cash) { }
    public void RetryButton() { }
    public void RetryButtonOnWin() { }
    public void ReloadSimple() { }
    public void OnClickShop() { }
    public void PlayInterstitial() { }
    public void ShopOpen(bool status) { }
    public void SettingOpened() { }
    public void SettingClosed() { }
    public void SkipLevel() { }
    public void RewardedCash() { }
}
