using DoughDash.Engine.Core;
using DoughDash.Engine.UI;

namespace DoughDash.Game.UI;

/// <summary>The upgrade kinds.</summary>
public enum PowerUp { Speed = 0, Movement = 1, Profit = 2 }

/// <summary>One upgrade button: its level and price live in the store under its object's name.</summary>
public sealed class PowerUpButton : Component
{
    public PowerUp powerUpType;
    public SceneObject onAd = null!;
    public SceneObject onCoins = null!;
    public SceneObject tutorial = null!;
    public UIText btnLvlNum = null!;
    public UIText purchasePrice = null!;

    public int CurrentPrice { get => 50; set { } }
    public int ButtonLvl { get => 1; set { } }

    public void OnCLickBtn() { }
}
