using System.Numerics;
using DoughDash.Engine.Core;
using DoughDash.Engine.UI;

namespace DoughDash.Monetization.Ads;

/// <summary>
/// The bar both loading overlays fill, and the steps of their lives that are the same in both: a fill level that
/// grows with scaled time, fast below <c>slowDownAtFill</c> and slow above it, fifteen times faster below 0.925
/// when told to hurry, and a bar that slides from its starting horizontal place to 0 as the level goes from 0 to 1.
/// </summary>
/// <remarks>
/// Each overlay keeps its own static <c>isLoading</c> flag and instance; they are handed in by reference so the
/// registering and clearing are written once.
/// </remarks>
internal sealed class OverlayFill
{
    /// <summary>Overlays that come up within this much game time of the app's start belong to the start.</summary>
    public const float FirstLoadSeconds = 3f;
    private const float FastFillBelow = 0.925f;
    private const float FastFillFactor = 15f;

    public float StartingFillXPos;
    public float LastFill;
    public bool FillImmediately;
    public bool FirstTimeLoad;
    private bool _begun, _ended;

    /// <summary>The first time the overlay comes up: starts an empty bar and registers the overlay as the one
    /// loading. Later calls (the overlay shown again) change nothing.</summary>
    public void Begin<T>(T overlay, RectTransform bar, ref T? instance, ref bool isLoading) where T : class
    {
        if (_begun) return;
        _begun = true;
        StartingFillXPos = bar.AnchoredPosition.X;
        LastFill = 0f;
        FillImmediately = false;
        FirstTimeLoad = Time.TimeSinceStart < FirstLoadSeconds;
        instance = overlay;
        isLoading = true;
    }

    /// <summary>One frame's growth while the overlay is loading; true when the bar is full.</summary>
    public bool Step(bool isLoading, RectTransform bar, float splashTime, float slowDownAtFill)
    {
        if (_ended || !isLoading) return false;
        var step = Time.DeltaTime / splashTime * (LastFill > slowDownAtFill ? 0.5f : 2f);
        if (FillImmediately && LastFill < FastFillBelow) step *= FastFillFactor;
        LastFill += step;
        bar.AnchoredPosition = new Vector2(StartingFillXPos + (0f - StartingFillXPos) * Math.Clamp(LastFill, 0f, 1f), 0f);
        return LastFill >= 1f;
    }

    /// <summary>Ends the overlay's loading and unregisters it; false when it had already ended, so its own
    /// ending steps run once.</summary>
    public bool End<T>(T overlay, ref T? instance, ref bool isLoading) where T : class
    {
        if (_ended) return false;
        _ended = true;
        isLoading = false;
        if (instance == overlay) instance = null;
        return true;
    }

    /// <summary>The overlay's object is going: if it is still the one up, nothing counts as loading any more.</summary>
    public static void Release<T>(T overlay, ref T? instance, ref bool isLoading) where T : class
    {
        if (instance != overlay) return;
        instance = null;
        isLoading = false;
    }
}

/// <summary>The splash overlay of the app's first scene: a bar that fills and then removes itself; an app-open
/// ad shown over it can make it fill fast.</summary>
/// <remarks>
/// The overlay counts as created when it first comes up (its object may be built inactive with its scene).
/// When its scene goes before the bar is full, the overlay stops counting as loading, so nothing later hurries a
/// splash that is no longer there.
/// </remarks>
public sealed class SplashScreenManager : Component
{
    public static bool isLoading;
    private static SplashScreenManager? _instance;

    public RectTransform loadingFillRT = null!;
    public float splashTime = 7f;
    public float editorSplashTime = 1.5f;
    public float slowDownAtFill = 0.7f;
    public bool invokeSplashScreenEndedOnSceneLoad;
    public List<Action> onSplashScreenEnded = new();

    internal readonly OverlayFill _fill = new();

    /// <summary>Makes the splash bar fill fast; an error line when no splash overlay is up.</summary>
    public static void FillImmediately()
    {
        if (_instance is null)
        {
            Engine.Diagnostics.Log.Error("Splash Screen Instance was not found");
            return;
        }
        _instance._fill.FillImmediately = true;
    }

    /// <summary>A sample listener for <see cref="onSplashScreenEnded"/>.</summary>
    public void SplashScreenEndedExample() => Engine.Diagnostics.Log.Info("Splash Screen Ended");

    protected override void OnEnabled() => _fill.Begin(this, loadingFillRT, ref _instance, ref isLoading);

    protected override void OnFirstFrame()
    {
        // The splash belongs to the app's start only.
        if (_fill.FirstTimeLoad) Transform.SetAsLastSibling();
        else End();
    }

    protected override void OnFrame()
    {
        if (_fill.Step(isLoading, loadingFillRT, splashTime, slowDownAtFill)) End();
    }

    protected override void OnDestroyed() => OverlayFill.Release(this, ref _instance, ref isLoading);

    private void End()
    {
        if (!_fill.End(this, ref _instance, ref isLoading)) return;
        if (_fill.FirstTimeLoad || invokeSplashScreenEndedOnSceneLoad)
            for (var i = 0; i < onSplashScreenEnded.Count; i++) onSplashScreenEnded[i]();
        SceneObject.Destroy();
    }
}

/// <summary>An overlay for later scene loads, during which an MREC may be on screen; hides it when it ends.</summary>
/// <remarks>
/// The overlay counts as created when it first comes up: on a loading panel that is built hidden with its scene,
/// that is when the panel is shown. When its scene goes before the bar is full, the overlay stops counting as
/// loading; the MREC it would have hidden is then the next scene's to hide.
/// </remarks>
public sealed class MrecLoadingScreen : Component
{
    public static bool isLoading;
    private static MrecLoadingScreen? _instance;

    public RectTransform loadingFillRT = null!;
    public float splashTime = 7f;
    public float editorSplashTime = 1.5f;
    public float slowDownAtFill = 0.7f;
    public bool showMrec;
    public bool invokeScreenEndFirstTime;
    public List<Action> onLoadingScreenEnded = new();

    internal readonly OverlayFill _fill = new();
    internal bool _mrecShown;

    protected override void OnEnabled() => _fill.Begin(this, loadingFillRT, ref _instance, ref isLoading);

    protected override void OnFirstFrame()
    {
        _mrecShown = false;
        // This overlay is for later scene loads only.
        if (_fill.FirstTimeLoad)
        {
            End();
            return;
        }
        Transform.SetAsLastSibling();
        // The loading flow puts the MREC on screen; this overlay only takes it away at the end.
        if (showMrec) _mrecShown = true;
    }

    protected override void OnFrame()
    {
        if (_fill.Step(isLoading, loadingFillRT, splashTime, slowDownAtFill)) End();
    }

    protected override void OnDestroyed() => OverlayFill.Release(this, ref _instance, ref isLoading);

    private void End()
    {
        if (!_fill.End(this, ref _instance, ref isLoading)) return;
        if (!_fill.FirstTimeLoad || invokeScreenEndFirstTime)
            for (var i = 0; i < onLoadingScreenEnded.Count; i++) onLoadingScreenEnded[i]();
        if (_mrecShown) AdsManager.Instance?.HideMrec();
        SceneObject.Destroy();
    }
}
