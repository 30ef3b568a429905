using DoughDash.Game.Content;
using DoughDash.Monetization.Ads;
using DoughDash.Platform.Simulation;

namespace DoughDash.App;

/// <summary>
/// For <c>--keep-mrec</c>: keeps an MREC on screen over the game scene, beside the game's own banner, so the
/// window's benchmark can time a level with both views drawn. The game takes its MREC away when a level starts;
/// once a second, while the game scene is up and no full-screen ad is, this asks the ads manager to show one again.
/// </summary>
internal sealed class MrecKeeper(MonetizationSetup setup)
{
    private const float CheckEverySeconds = 1f;
    private float _untilCheck = CheckEverySeconds;

    public void Update(float realSeconds)
    {
        _untilCheck -= realSeconds;
        if (_untilCheck > 0f) return;
        _untilCheck = CheckEverySeconds;
        var screen = setup.Simulation.Screen;
        if (screen.FullScreen is not null || setup.Runtime.Scenes.Current.BuildIndex != SceneIndex.Game) return;
        if (AdsManager.Instance is not { } ads || HasMrec(screen)) return;
        ads.ShowMrec("KeepMrec");
    }

    private static bool HasMrec(AdScreen screen)
    {
        var views = screen.Views;
        for (var i = 0; i < views.Count; i++)
            if (views[i].Kind == AdViewKind.Mrec) return true;
        return false;
    }
}
