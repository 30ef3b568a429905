using DoughDash.Engine.Core;
using DoughDash.Engine.Input;
using DoughDash.Engine.Rendering;
using DoughDash.Engine.UI;
using DoughDash.Game.Level;
using DoughDash.Game.UI;

namespace DoughDash.Game.Content.Interface;

/// <summary>The tap-to-play control: starts the runner and clears the start screen away.</summary>
public sealed class TapToPlay : Component
{
    public SceneObject[] hideOnPlay = [];

    public void Press()
    {
        if (GameManager.Instance is not { } game) return;
        game.PlayTriggerPressed();
        foreach (var o in hideOnPlay) o.SetActive(false);
        SceneObject.SetActive(false);
    }
}

/// <summary>
/// Keyboard equivalents of the touch controls: Space or Enter taps to play; Escape closes the settings
/// or skin panel (as their close buttons do).
/// </summary>
public sealed class KeyboardShortcuts : Component
{
    public TapToPlay? tapToPlay;
    public UIButton? closeSettings;
    public UIButton? closeSkins;

    protected override void OnFrame()
    {
        var input = Runtime.Input;
        if ((input.WasKeyPressed(Key.Space) || input.WasKeyPressed(Key.Enter)) && tapToPlay is { } tap && tap.SceneObject.ActiveInHierarchy
            && UIManager.Instance is { PanelOpen: false })
            tap.Press();
        if (input.WasKeyPressed(Key.Escape))
        {
            if (closeSettings is { } s && s.SceneObject.ActiveInHierarchy) s.Click();
            else if (closeSkins is { } k && k.SceneObject.ActiveInHierarchy) k.Click();
        }
    }
}

/// <summary>Shows a material's colour on interface images (the skin preview's hand shares the hand's materials).</summary>
public sealed class MaterialTint : Component
{
    public Material material = null!;
    public UIImage[] images = [];

    protected override void OnFrame()
    {
        var c = material.Color;
        for (var i = 0; i < images.Length; i++) images[i].Color = c;
    }
}
