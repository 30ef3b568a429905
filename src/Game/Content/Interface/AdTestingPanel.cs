using System.Numerics;
using DoughDash.Engine;
using DoughDash.Engine.Animation;
using DoughDash.Engine.Core;
using DoughDash.Engine.UI;
using DoughDash.Monetization.Ads;
using static DoughDash.Game.Content.Interface.UiKit;

namespace DoughDash.Game.Content.Interface;

/// <summary>
/// The game scene's ad test panel: one button per test operation of <see cref="AdTesting"/> and a close button.
/// Built hidden; a developer tool opens it with <see cref="Open"/>.
/// </summary>
public static class AdTestingPanel
{
    /// <summary>The panel object's name in the game scene.</summary>
    public const string Name = "AdTestingPanel";

    /// <summary>Shows the test panel of <paramref name="scene"/>; false when the scene has none.</summary>
    public static bool Open(Scene scene)
    {
        if (scene.FindFirst<AdTesting>(includeInactive: true) is not { } panel) return false;
        panel.SceneObject.SetActive(true);
        return true;
    }

    /// <summary>Hides the test panel of <paramref name="scene"/>.</summary>
    public static void Close(Scene scene) => scene.FindFirst<AdTesting>(includeInactive: true)?.SceneObject.SetActive(false);

    internal static AdTesting Build(UiKit kit, SceneObject root)
    {
        var panel = kit.Group(root, Name);
        panel.AddComponent(new UIImage { Color = Shade, RaycastTarget = true });
        var testing = panel.AddComponent(new AdTesting());
        var card = kit.Image(panel, "Card", new Vector2(0.5f, 0.5f), Vector2.Zero, At(900, 1500), Cream).SceneObject;
        kit.Text(card, "Title", new Vector2(0.5f, 0f), At(0, 80), At(800, 100), "AD TESTING", 72, Ink);
        (string Caption, Action Click)[] buttons =
        [
            ("SHOW BANNER", testing.ShowBanner),
            ("HIDE BANNER", testing.Hide),
            ("DESTROY BANNER", testing.DestroyBanner),
            ("INTERSTITIAL", testing.ShowInterstitial),
            ("REWARDED", testing.ShowRewarded),
            ("HIDE MREC", testing.HideMrec),
            ("DESTROY MREC", testing.DestroyMrec),
            ("ADMOB FIRST", testing.SwitchToAdmob),
            ("APPLOVIN FIRST", testing.SwitchToApplovin),
        ];
        for (var i = 0; i < buttons.Length; i++)
        {
            var (caption, click) = buttons[i];
            kit.Button(card, caption.Replace(' ', '_'), new Vector2(0.5f, 0f), At(0, 200 + i * 130), At(700, 110), Sky, caption, 48, click);
        }
        kit.Button(card, "Close", new Vector2(0.5f, 1f), At(0, -90), At(400, 110), Pink, "CLOSE", 56, () => panel.SetActive(false));
        panel.SetActive(false);
        return testing;
    }
}
