using DoughDash.Engine.Core;
using DoughDash.Engine.UI;

namespace DoughDash.Monetization.Ads;

/// <summary>The splash overlay of the app's first scene: a bar that fills and then removes itself; an app-open
/// ad shown over it can make it fill fast.</summary>
public sealed class SplashScreenManager : Component
{
    public static bool isLoading;
    public RectTransform loadingFillRT = null!;
    public float splashTime = 7f;
    public float editorSplashTime = 1.5f;
    public float slowDownAtFill = 0.7f;
    public bool invokeSplashScreenEndedOnSceneLoad;
    public List<Action> onSplashScreenEnded = new();

    public static void FillImmediately() => throw new NotImplementedException();
    public void SplashScreenEndedExample() => throw new NotImplementedException();
}

/// <summary>An overlay for later scene loads, during which an MREC may be on screen; hides it when it ends.</summary>
public sealed class MrecLoadingScreen : Component
{
    public static bool isLoading;
    public RectTransform loadingFillRT = null!;
    public float splashTime = 7f;
    public float editorSplashTime = 1.5f;
    public float slowDownAtFill = 0.7f;
    public bool showMrec;
    public bool invokeScreenEndFirstTime;
    public List<Action> onLoadingScreenEnded = new();
}
