using DoughDash.Engine.Core;
using DoughDash.Engine.Diagnostics;
using DoughDash.Game.Donuts;
using DoughDash.Game.UI;
using DoughDash.Monetization.Ads;
using DoughDash.Monetization.EventsTracking;
using DoughDash.Platform.AdMob;
using DoughDash.Platform.AppLovin;

namespace DoughDash.Game.Level;

/// <summary>
/// Controls the play of one level: picks the stored level and switches it on, starts the runner,
/// and ends the level (won, lost, skipped or revived for a rewarded advertisement). One per game scene, reached
/// through <see cref="Instance"/>. Places the banner, hides the loading screen's MREC, asks for the win and loss
/// interstitials and reports level progression up to the shown level number 20.
/// </summary>
/// <remarks>
/// The level shown is <c>levelIndex</c> modulo the number of levels (<see cref="LevelIndex.Wrap"/>, the rule the world
/// builder follows too). A stored index below 0 (a retry right after a win that wrapped the list) is wrapped the same
/// way, −1 meaning the last level, and <c>levelIndex</c> takes the wrapped value so that winning it advances to the level after it.
/// </remarks>
public sealed class GameManager : Component
{
    public static GameManager? Instance;

    public ForwardMovement playerSpeed = null!;
    public SceneObject player = null!;
    public SwerveInputSystem inputSystem = null!;
    public SwerveMovement movementSpeed = null!;
    public LevelHandler[] levels = [];
    public int levelIndex;
    public bool testing;

    // A level is won once: the end of the line and a till-the-end win check can both report it.
    private bool _won;

    // Progression is reported while the shown level number (before a win changes it) is at most this.
    private const int LastReportedLevel = 20;

    protected override void OnCreated() => Instance = this;

    protected override void OnDestroyed()
    {
        if (Instance == this) Instance = null;
    }

    protected override void OnFirstFrame()
    {
        if (!testing) levelIndex = PrefsManager.UserLevel;
        EnableLevel();
        PrefsManager.PlayingGameFirstTime = false;
        CallLater(DisableBigBanner, 0.8f);
        CallLater(ShowBanner, 3f);
    }

    /// <summary>The loading screen left its MREC on screen; the level takes it away.</summary>
    private void DisableBigBanner() => AdsManager.Instance?.HideMrec();

    private void ShowBanner()
    {
        if (AdsManager.Instance is { } ads)
        {
            ads.ShowBanner();
            ads.RepositionBanner(AdPosition.Bottom, AdViewPosition.BottomCenter);
        }
        ReportProgression(ProgressionStatus.Started);
    }

    private void ReportProgression(ProgressionStatus status)
    {
        if (PrefsManager.UIUserLevel <= LastReportedLevel) EventsTracker.Instance?.TrackLevelProgressionStatus(status, levelIndex + 1);
    }

    /// <summary>The tap-to-play control: the runner starts moving forward.</summary>
    public void PlayTriggerPressed()
    {
        if (player?.GetComponent<ForwardMovement>() is { } forward) forward.Enabled = true;
    }

    /// <summary>
    /// The level is won: the progress advances and is stored, and the win panel opens 1.3 s later.
    /// Later calls within the same level are ignored, so the progress advances once and the panel opens once.
    /// </summary>
    public void LevelWin()
    {
        if (_won) return;
        _won = true;
        ReportProgression(ProgressionStatus.Completed);
        AdvanceProgress();
        // Should the game close or lose the focus before the panel opens, the interface still pays the level.
        UIManager.Instance?.LevelWon();
        CallLater(OpenWinPanel, 1.3f);
    }

    /// <summary>
    /// Stores the progress of a win without the finish or the wait for its panel: for tools that open the win panel
    /// themselves (screenshots), so that the panel's retry and next level find the profile as after a real win.
    /// Does nothing once the level is won.
    /// </summary>
    public void RecordWin()
    {
        if (_won) return;
        _won = true;
        ReportProgression(ProgressionStatus.Completed);
        AdvanceProgress();
    }

    /// <summary>The level is lost: the fail panel opens and the music gives way to the failed sound.</summary>
    public void LevelFailed()
    {
        UIManager.Instance?.FailedPanel(true);
        var audio = AudioManager.instance;
        audio?.PlayFailedSound();
        audio?.BgMusic?.Stop();
        AdsManager.Instance?.PlayInterstitialAd("failInter");
        ReportProgression(ProgressionStatus.Failed);
    }

    /// <summary>
    /// Skipping is paid by a rewarded advertisement ("SkipPanelReward"): when earned, the progress advances as a win's
    /// does (without its report or panel) and the game scene reloads; otherwise nothing changes.
    /// </summary>
    public void SkipLevel() => AdsManager.Instance?.PlayRewardedAd(OnSkipRewarded, "SkipPanelReward");

    /// <summary>
    /// Reviving is paid by a rewarded advertisement ("ReviveReward"): when earned, the runner moves and steers again with
    /// its present line, the fail panel closes and the music comes back if it is on; otherwise the fail panel stays.
    /// </summary>
    public void Revive() => AdsManager.Instance?.PlayRewardedAd(OnReviveRewarded, "ReviveReward");

    // The ads manager outlives the scene: a result that arrives after a reload finds this controller gone and does nothing.
    private void OnSkipRewarded(bool earned)
    {
        if (!earned || IsDestroyed) return;
        AdvanceProgress();
        UIManager.Instance?.Reload();
    }

    private void OnReviveRewarded(bool earned)
    {
        if (!earned || IsDestroyed) return;
        if (player?.GetComponent<ForwardMovement>() is { } forward) forward.Enabled = true;
        if (inputSystem is not null) inputSystem.Enabled = true;
        UIManager.Instance?.FailedPanel(false);
        var audio = AudioManager.instance;
        audio?.StopSound();
        if (SettingsHandlerSOUND_HAPTICS.instance is { gameMusic: true }) audio?.BgMusic?.Play();
    }

    private void EnableLevel()
    {
        var count = levels.Length;
        if (count == 0)
        {
            Log.Error("GameManager: the scene lists no levels");
            return;
        }
        var k = LevelIndex.Wrap(levelIndex, count);
        // Below 0 the index takes the wrapped value, so that winning advances to the level after the one played.
        if (levelIndex < 0) levelIndex = k;
        var level = levels[k];
        if (level is null)
        {
            Log.Error($"GameManager: level {k} of the scene's list is missing");
            return;
        }
        level.SceneObject.SetActive(true);
        if (player?.GetComponent<DonutCollector>() is { } collector) collector.level = level;
    }

    private void AdvanceProgress()
    {
        // Stored numbers near the int limit must not wrap to about -2.1 billion.
        levelIndex = levelIndex >= levels.Length - 1 ? 0 : levelIndex + 1;
        PrefsManager.UIUserLevel = PrefsManager.SaturatingAdd(PrefsManager.UIUserLevel, 1);
        PrefsManager.UserLevel = levelIndex;
    }

    private void OpenWinPanel()
    {
        UIManager.Instance?.WinPanel();
        var audio = AudioManager.instance;
        audio?.playWinSound();
        audio?.BgMusic?.Stop();
        AdsManager.Instance?.PlayInterstitialAd("winInter");
    }
}

/// <summary>Marks one level; its track, donuts, gates and finish points lie beneath it.</summary>
public sealed class LevelHandler : Component
{
    public FinishPoints[] finishPoints = [];

    /// <summary>The line ran out at the finish: every point, in track order, shows its end-of-line reaction.</summary>
    public void StartCryAnimation()
    {
        for (var i = 0; i < finishPoints.Length; i++) finishPoints[i]?.PlayCryAnimation();
    }
}
