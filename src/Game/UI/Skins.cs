using DoughDash.Engine.Animation;
using DoughDash.Engine.Core;
using DoughDash.Engine.Rendering;

namespace DoughDash.Game.UI;

/// <summary>One skin button of the skin panel.</summary>
public sealed class SkinButtonHandler : Component
{
    public SkinPanelHandler skinPanelHandler = null!;
    public SceneObject selected = null!;
    public SceneObject purchase = null!;
    public int index;
    public bool hand;
    public bool donut;

    public void OnClickPurchase() { }
}

/// <summary>The skin panel: two tabs of skin buttons and a preview of the chosen donut and hand.</summary>
public sealed class SkinPanelHandler : Component
{
    public SkinButtonHandler[] Donuthandler = [];
    public SceneObject[] donutSkins = [];
    public CoinsGenerator coinsAnim = null!;
    public SkinButtonHandler[] handHandler = [];
    public HandManager handSkins = null!;
    public SceneObject handObj = null!;
    public SceneObject skinObj = null!;
    public int donutCurrIndex;
    public int handCurrIndex;

    public void UpdateDountSkin(int newIndex) { }
    public void UpdateHandSkin(int newIndex) { }
    public void HandSKinSelected() { }
    public void DonutSKinSelected() { }
    public void AdCashSkinPanel() { }
}

/// <summary>Applies a hand look (skin colour, nails, jewellery, tattoos) to one hand model.</summary>
public sealed class HandManager : Component
{
    public SceneObject Nails = null!;
    public SceneObject[] Tattos = [];
    public Rgba defaultHandColor;
    public Rgba whitNailColor;
    public Rgba redNailColor;
    public Rgba ChangedHandColor;
    public Material handMaterial = null!;
    public Material nailMaterial = null!;
    public SceneObject lowerBangle = null!, UpperBangle = null!, ThumbRing = null!, IndexFingerRing = null!;
    public int index;

    public void SetHand(int index) { }
}
