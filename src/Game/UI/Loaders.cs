using System.Collections;
using DoughDash.Engine;
using DoughDash.Engine.Core;
using DoughDash.Engine.Device;
using DoughDash.Engine.Diagnostics;
using DoughDash.Engine.Scheduling;
using DoughDash.Engine.UI;
using DoughDash.Monetization.Ads;
using DoughDash.Platform.AdMob;
using DoughDash.Platform.AppLovin;

namespace DoughDash.Game.UI;

/// <summary>The splash scene's loader: fills its bar while the game scene loads in the background.</summary>
public sealed class SplashManager : Component
{
    public UIImage fillImage = null!;
    public float waitTime = 3f;
    public float target;
    public float time;
    public bool loaded;
    public static bool firstTime;
    public bool ReQuestOneTime;

    internal const int GameScene = 1;
    private const float FillSpeed = 3f;
    // Real time: the splash's pacing must not depend on the game's time scale.
    private static readonly Wait HalfSecond = Wait.RealSeconds(0.5f);

    // A splash that runs again in the same process shows the MREC over itself.
    protected override void OnEnabled()
    {
        if (firstTime) CallLater(ShowLoadingMrec, 0.5f);
    }

    private void ShowLoadingMrec()
    {
        if (AdsManager.Instance is not { } ads) return;
        ads.ShowMrec("Loading");
        ads.RepositionMrec(AdPosition.Center, AdViewPosition.Centered);
    }

    protected override void OnFirstFrame() => StartRoutine(LoadGame());

    protected override void OnPhysicsStep()
    {
        var step = Time.FixedDeltaTime;
        var fill = fillImage.FillAmount;
        var delta = target - fill;
        var max = FillSpeed * step;
        fillImage.FillAmount = MathF.Abs(delta) <= max ? target : fill + MathF.CopySign(max, delta);
        time += step;
    }

    private IEnumerator LoadGame()
    {
        if (!Runtime.Scenes.Has(GameScene))
        {
            Log.Error($"splash: there is no game scene (build index {GameScene}) to load");
            yield break;
        }
        var load = Runtime.Scenes.LoadInBackground(GameScene);
        while (!loaded)
        {
            yield return HalfSecond;
            if (load.Progress >= 0.9f)
            {
                if (firstTime) loaded = true;
                else if (time >= waitTime || AppOpenReady)
                {
                    var noInternet = Runtime.Device.InternetReachability == NetworkReachability.NotReachable;
                    if (ReQuestOneTime || noInternet || PrefsManager.PlayingGameFirstTime) loaded = true;
                    else
                    {
                        // The pause before the app-open advertisement is kept even when none can be shown.
                        yield return HalfSecond;
                        AdsManager.Instance?.ShowAppOpenForceFully();
                        loaded = true;
                        ReQuestOneTime = true;
                    }
                }
            }
            target = load.Progress;
        }
        target = 1f;
        yield return HalfSecond;
        load.AllowActivation = true;
        if (firstTime) AdsManager.Instance?.HideMrec();
        firstTime = true;
    }

    private static bool AppOpenReady => AdsManager.Instance is not null && AdsManager.isAppOpenReady;
}

/// <summary>A loading screen's loader; with <see cref="gameplay"/> it is the game scene's loading panel that reloads the scene.</summary>
public sealed class LoadingManager : Component
{
    public UIImage fill = null!;
    public float loadingTime = 2f;
    public bool gameplay;
    public float timeDifference;
    public bool sceneLoaded;
    public SceneLoad? _asyncScene;

    // Summed 0.02 s steps fall a hair short of whole seconds (100 steps add up to 1.9999989);
    // the slack lets the step that reaches the loading time count as reaching it.
    private const float StepSlack = 1e-4f;

    private bool TimeIsUp => timeDifference >= loadingTime - StepSlack;

    protected override void OnFirstFrame()
    {
        timeDifference = 0f;
        fill.FillAmount = 0f;
        if (!gameplay) StartRoutine(LoadInBackground());
        else
        {
            if (SettingsHandlerSOUND_HAPTICS.instance is { } settings) settings.StopSounds = true;
            if (AudioManager.instance is { soundSource: { } effects }) effects.Volume = 0f;
        }
        CallLater(ShowLoadingMrec, 0.7f);
    }

    // The next scene's start hides it again (the level controller, 0.8 s in).
    private void ShowLoadingMrec()
    {
        if (AdsManager.Instance is not { } ads) return;
        ads.ShowMrec("Loading");
        ads.RepositionMrec(AdPosition.Top, AdViewPosition.TopCenter);
    }

    protected override void OnPhysicsStep()
    {
        if (sceneLoaded) return;
        timeDifference += Time.FixedDeltaTime;
        if (TimeIsUp)
        {
            sceneLoaded = true;
            if (gameplay) LoadGameNow();
        }
        fill.FillAmount = sceneLoaded || loadingTime <= 0f ? 1f : Math.Clamp(timeDifference / loadingTime, 0f, 1f);
    }

    private void LoadGameNow()
    {
        if (Runtime.Scenes.Has(SplashManager.GameScene)) Runtime.Scenes.Load(SplashManager.GameScene);
        else Log.Error($"loading panel: there is no game scene (build index {SplashManager.GameScene}) to load");
    }

    private IEnumerator LoadInBackground()
    {
        if (!Runtime.Scenes.Has(SplashManager.GameScene))
        {
            Log.Error($"loading screen: there is no game scene (build index {SplashManager.GameScene}) to load");
            yield break;
        }
        var load = _asyncScene = Runtime.Scenes.LoadInBackground(SplashManager.GameScene);
        while (!load.IsDone)
        {
            // Never shown before the loading time is up, however early the load is ready. The app-open request repeats
            // each frame until the scene activates; the ad network refuses repeats while one is on screen.
            if (load.Progress >= 0.9f && TimeIsUp)
            {
                if (!PrefsManager.PlayingGameFirstTime) AdsManager.Instance?.ShowAppOpenForceFully();
                load.AllowActivation = true;
            }
            yield return null;
        }
    }
}
