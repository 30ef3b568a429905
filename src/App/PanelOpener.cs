using DoughDash.Engine.Core;
using DoughDash.Engine;
using DoughDash.Engine.UI;
using DoughDash.Game.Content;
using DoughDash.Game.Content.Interface;
using DoughDash.Game.Level;
using DoughDash.Game.UI;

namespace DoughDash.App;

/// <summary>
/// Opens one panel shortly after the game scene starts, through the game's own operations, so a screenshot
/// can show it (<c>--open-panel</c>). The win and fail panels first put the start screen away, as the tap that
/// starts a run does, without starting the run.
/// </summary>
public sealed class PanelOpener : Component
{
    /// <summary>Game time after the scene's first frame; the interface has shown its first state by then.</summary>
    public const float Delay = 0.4f;

    /// <summary>Game time after the scene's first frame when <see cref="Press"/> is pressed: after the panel has opened.</summary>
    public const float PressDelay = 1.2f;

    public string Panel = "";

    /// <summary>The name of an interface button to press once (<c>--press</c>), or null.</summary>
    public string? Press;

    /// <summary>Adds an opener to the first game scene that loads (later loads, after a reload, are left alone).</summary>
    public static void OpenOnFirstGameScene(SceneManager scenes, string? panel, string? press = null)
    {
        var done = false;
        scenes.Loaded += scene =>
        {
            if (done || scene.BuildIndex != SceneIndex.Game) return;
            done = true;
            scene.CreateObject("Panel Opener").AddComponent(new PanelOpener { Panel = panel ?? "", Press = press });
        };
    }

    protected override void OnFirstFrame()
    {
        if (Panel.Length > 0) CallLater(Open, Delay);
        if (Press is not null) CallLater(PressButton, PressDelay);
    }

    /// <summary>Seconds of game time for which a press is tried again while no active button has the name.</summary>
    public const float PressPatience = 5f;

    private const float PressRetry = 0.25f;
    private float _pressTried;

    // The first active button of that name, pressed as a tap on it would. A button a panel shows a moment later
    // ("No, thanks" 1 s after the win panel) is waited for; one that never shows is reported once.
    private void PressButton()
    {
        var buttons = new List<UIButton>();
        SceneObject.Scene.FindAll(buttons);
        foreach (var button in buttons)
        {
            if (button.SceneObject.Name != Press || !button.Interactable) continue;
            button.Click();
            return;
        }
        _pressTried += PressRetry;
        if (_pressTried <= PressPatience) CallLater(PressButton, PressRetry);
        else DoughDash.Engine.Diagnostics.Log.Warning($"--press: no active button named '{Press}' in the game scene");
    }

    private void Open()
    {
        if (UIManager.Instance is not { } ui) return;
        switch (Panel)
        {
            case "win":
                PutStartScreenAway();
                // As a real win: the next level is stored before the panel pays this one.
                GameManager.Instance?.RecordWin();
                // Reaching the finish puts the settings and retry buttons away; the win panel has its own retry.
                ui.settingAndRetry.SetActive(false);
                ui.WinPanel();
                break;
            case "fail":
                PutStartScreenAway();
                ui.FailedPanel(true);
                break;
            case "settings":
                ui.SettingPanel.SetActive(true);
                ui.SettingOpened();
                break;
            case "skins":
                ui.skinpanel.SetActive(true);
                ui.ShopOpen(true);
                break;
            case "loading":
                ui.Reload();
                break;
        }
    }

    private void PutStartScreenAway()
    {
        if (SceneObject.Scene.FindFirst<TapToPlay>() is not { } tap) return;
        for (var i = 0; i < tap.hideOnPlay.Length; i++) tap.hideOnPlay[i].SetActive(false);
        tap.SceneObject.SetActive(false);
    }
}
