using DoughDash.Engine.Core;
using DoughDash.Monetization.Ads;
using DoughDash.Platform.ByteBrew;

namespace DoughDash.Monetization.EventsTracking;

public enum ProgressionStatus { Started = 0, Completed = 1, Failed = 2 }
public enum ProgressStatusType { Started = 0, Completed = 1, Failed = 2 }
public enum InteractionStatusType { Shown = 0, Clicked = 1, Completed = 2 }
public enum PurchasableGameItemType { Undefined = 0, VehicleUpgrade = 1, VehicleUnlock = 2, PowerUpExample = 3, CashMultiplier = 4 }
public enum GameEarningSource { None = 0, IdleIncomeExample = 1, CashMultiplier = 2 }
public enum PurchasableGameItemCategory { Character = 0, Weapon = 1 }
public enum GameItemPurchaseSources { RewardedAd = 0, Cash = 1, Diamonds = 2 }
public enum TutorialStepType
{
    None = 0, LevelStart = 1, InProgress = 2, LevelComplete = 3, ProgressionPanelShown = 4, AdRewardedShownEarlyZolt = 5,
    ProgressionPanelClosed = 6, LevelCompletePanelShown = 7, AdRewardedShownMultiplier = 8, AdInterstitialShown = 9,
    LevelCompletePanelClosed = 10,
}
public enum LevelProgStatusType { Start = 0, Win = 1, Failed = 2, Quit = 3, Retry = 4 }
public enum UnlockType { Ad = 0, Cash = 1, Free = 2 }

/// <summary>
/// The singleton through which the game and the ads package report analytics events, to the ByteBrew channel,
/// the Firebase channel, both or neither. Keeps the play-time, session, ad and transaction counters and waits
/// for the services before it records the first launch. Kept across scene loads; a later copy destroys itself.
/// </summary>
public sealed partial class EventsTracker : Component
{
    public enum SDKType { None = 0, GameAnalytics = 1, GoogleAnalytics = 2 }

    public static EventsTracker? Instance;

    /// <summary>The ByteBrew SDK, assigned with the scene.</summary>
    public IByteBrewSdk byteBrew = null!;

    public SDKType sdkType;
    public bool showLogsOnEditor;
    public bool showLogsOnDevice;
    public bool showLogsOnAndroidToast;
    public string userCashPref = "UserCash";
    public string soundSettingsPref = "SoundToggle";
    public string musicSettingPref = "MusicToggle";
    public string hapticSettingPref = "HapticsToggle";
    public string userLevPref = "Level";
    public bool SolarEngineInitialized;
    public bool LogOnGoogleAnalytics;
    public bool LogOnGameAnalytics;

    public void SetSettings(SDKType eventsSdkType, bool showLogsOnEditor, bool showLogsOnDevice, bool showLogsOnAndroidToast) => throw new NotImplementedException();
    public void SetPrefs(string userCashPref, string soundSettingsPref, string musicSettingPref, string hapticSettingPref, string userLevPref) => throw new NotImplementedException();
    public int UserLevel => throw new NotImplementedException();
    public int UserCash => throw new NotImplementedException();
    public string InstallSource => throw new NotImplementedException();
    public void TrackEvent(string eventName, IReadOnlyDictionary<string, string>? parameters = null) => throw new NotImplementedException();
    public void SetUserProperty(string key, object value) => throw new NotImplementedException();
    public void TrackLevelProgressionStatus(ProgressionStatus status, int lvlIndex) => throw new NotImplementedException();
    public void TrackAdImpressionCompleted(AdType adType, string mainNetwork, string subNetwork, string Placement = "") => throw new NotImplementedException();
    public void TrackAdImpressionStatus(AdsImpressionStatusType status, AdType adType, float xyz, string network, string subNetwork, string Placement = "") => throw new NotImplementedException();
    public void FailtoLoad(string network, AdType ad, string reson) => throw new NotImplementedException();
    public void TrackUserReviewEvent(int Stars) => throw new NotImplementedException();
    public void TrackOfferInteractionStatus(InteractionStatusType status, PurchasableGameItemType offerType, int stageId) => throw new NotImplementedException();
    public void TrackSettingChanges(int stageId) => throw new NotImplementedException();
    public void SelectedRareCharacter(string charName) => throw new NotImplementedException();
    public void SelectedItem(bool isHand, int itemIndex) => throw new NotImplementedException();
    public void MultiplyLvlCoins(bool btnPressed) => throw new NotImplementedException();
    public void TrackGameItemPurchased(int stageID, PurchasableGameItemType type, string itemName, int itemLevel, int itemCost, GameItemPurchaseSources source) => throw new NotImplementedException();
    public void TrackItemUnlocking(int stageID, PurchasableGameItemCategory upgradeType, PurchasableGameItemType purchasableUpgrade, int upgradeLevel, int upgradeCost, GameItemPurchaseSources source) => throw new NotImplementedException();
    public void TrackTutorialStepStatus(int stageID, TutorialStepType step, int level) => throw new NotImplementedException();
    public void TrackSpendingTransaction(GameItemPurchaseSources transactionSource, int amount, int currencyBalanceAfterSpent, PurchasableGameItemType purchasedGameItem, int stageId) => throw new NotImplementedException();
    public void TrackEarningTransaction(GameItemPurchaseSources transactionSource, int amount, int currencyBalanceAfterEarning, GameEarningSource gameEarningSource, int stageId) => throw new NotImplementedException();
    public void GameStarted(string gameName) => throw new NotImplementedException();
    public void userRamSize(int Ramsize) => throw new NotImplementedException();
}
