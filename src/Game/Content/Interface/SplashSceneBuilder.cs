using System.Numerics;
using DoughDash.Engine;
using DoughDash.Engine.Animation;
using DoughDash.Engine.Rendering;
using DoughDash.Engine.UI;
using DoughDash.Game.Content.Interface;
using DoughDash.Game.Haptics;
using DoughDash.Game.UI;
using DoughDash.Monetization;
using DoughDash.Monetization.Ads;
using static DoughDash.Game.Content.Interface.UiKit;

namespace DoughDash.Game.Content;

/// <summary>
/// The splash scene: the title, a progress bar and its loader, the package's splash overlay (a donut that rolls along
/// the bar; an app-open advertisement over the splash makes it hurry), and the singletons that outlive every scene:
/// haptics, and, when the launch carries the package, the events tracker and the ads manager.
/// </summary>
public static class SplashSceneBuilder
{
    /// <summary>Seconds the splash waits for an app-open advertisement before it goes on.</summary>
    public const float WaitTime = 2.5f;

    /// <summary>Time scale of the splash overlay's bar.</summary>
    public const float OverlayTime = 4f;

    public static void Build(Scene scene, GameContent content)
    {
        scene.CreateObject("Camera").AddComponent(new Camera { Background = new Rgba(255, 214, 228) });
        scene.CreateObject("HapticsManager").AddComponent(new HapticsManager());
        if (content.Monetization is { } package)
            MonetizationObjects.Build(scene, package.Settings, package.Tracker, package.Sdks);

        var kit = new UiKit(scene);
        var root = kit.Canvas("Splash", sortOrder: 0);
        root.AddComponent(new UIImage { Color = new Rgba(255, 214, 228), RaycastTarget = false });
        var middle = new Vector2(0.5f, 0.5f);
        kit.Image(root, "Dough", middle, At(0, -360), At(460, 460), new Rgba(222, 160, 92), sprite: "donut");
        kit.Image(root, "Icing", middle, At(0, -360), At(390, 390), new Rgba(255, 120, 170), sprite: "donut");
        kit.Text(root, "Title", middle, At(0, -40), At(1000, 170), "DOUGH DASH", 130, Pink);
        kit.Text(root, "Tagline", middle, At(0, 90), At(1000, 80), "push, stack and sell the sweetest line", 46, Ink);
        kit.Image(root, "BarBack", middle, At(0, 520), At(760, 60), new Rgba(255, 255, 255, 200));
        var fill = kit.Image(root, "Bar", middle, At(0, 520), At(740, 44), Pink);
        fill.Fill = FillMethod.Horizontal;
        fill.FillAmount = 0f;
        kit.Text(root, "Loading", middle, At(0, 620), At(800, 70), "Loading...", 48, Ink);
        root.AddComponent(new SplashManager { fillImage = fill, waitTime = WaitTime });

        // The overlay's bar: a donut whose place is 0 at the bar's right end and starts at its left end. Its pace
        // (full after 0.95 of its time scale) is set to end about when the loader enters the game.
        var overlay = kit.Group(root, "SplashScreen");
        var track = kit.Box(overlay, "Track", middle, At(370, 520), At(0, 0));
        var marker = kit.Image(track, "Roller", middle, At(-740, 0), At(84, 84), Rgba.White, sprite: "donut");
        overlay.AddComponent(new SplashScreenManager { loadingFillRT = marker.SceneObject.GetComponent<RectTransform>()!, splashTime = OverlayTime });
    }
}
