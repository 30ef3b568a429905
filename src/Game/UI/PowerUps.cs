/*
 * Sells the three player upgrades, each paid for with cash or with a rewarded advertisement. A
 * click compares the stored cash with the button's price and either charges it at once or waits
 * for the advertisement's result; both paths end in GrantUpgrade. That raises the value the button
 * stands for, then its price and level, and redraws the labels. Price and level are kept per
 * button in the preference store, while speed, swerve speed and profit are kept both there and in
 * the running GameManager and UIManager.
 */
using System.Globalization;
using DoughDash.Engine.Core;
using DoughDash.Engine.Diagnostics;
using DoughDash.Engine.UI;
using DoughDash.Game.Level;
using DoughDash.Monetization.Ads;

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

    private const int StartPrice = 50;
    /// <summary>
    /// Added per upgrade whatever the level, so prices run 50, 165, 280 and so on.
    /// </summary>
    private const int PriceStep = 115;
    // Upgrades past this level still cost and still advance, but raise nothing.
    private const int LastRaisingLevel = 30;
    private const float SpeedStep = 1f;
    private const float MovementStep = 0.02f;
    private const int ProfitStep = 20;

    private string? _priceKey, _levelKey;
    /// <summary>
    /// The object's name is part of the key: two buttons with one name would share price and level,
    /// and a renamed button starts again at price 50 and level 1.
    /// </summary>
    private string PriceKey => _priceKey ??= SceneObject.Name + "CurrentPrice";
    private string LevelKey => _levelKey ??= SceneObject.Name + "ButtonLvl";

    public int CurrentPrice
    {
        get => PrefsManager.Store.GetInt(PriceKey, StartPrice);
        set => PrefsManager.Store.SetInt(PriceKey, value);
    }

    public int ButtonLvl
    {
        get => PrefsManager.Store.GetInt(LevelKey, 1);
        set => PrefsManager.Store.SetInt(LevelKey, value);
    }

    protected override void OnFirstFrame()
    {
        RefreshLabels();

        // Every button applies all three stored values, whatever its kind.
        if (GameManager.Instance is { } game)
        {
            game.playerSpeed.speed = PrefsManager.PlayerSpeed;
            game.movementSpeed.swerveSpeed = PrefsManager.PlayerMovement;
        }
        if (UIManager.Instance is { } ui) ui.levelCash = PrefsManager.PlayerProfit;

        var tutorialDone = PrefsManager.PowerUpTutorialShown;
        var isSpeed = powerUpType == PowerUp.Speed;
        tutorial.SetActive(isSpeed && !tutorialDone);
        // Serves the log line only; the tutorial's visibility does not depend on cash.
        var cond = isSpeed && !tutorialDone && PrefsManager.UserCash >= StartPrice;
        Log.Info("Tutorial Shown : " + tutorialDone + " && cond = " + cond);
    }

    public void OnCLickBtn()
    {
        var cash = PrefsManager.UserCash;
        var price = CurrentPrice;
        // Without enough cash the upgrade is granted for a rewarded advertisement instead.
        if (cash < price)
        {
            AdsManager.Instance?.PlayRewardedAd(OnUpgradeRewarded, SceneObject.Name + "_Increased");
            return;
        }
        // Stored before the calls below, because UpdateCash and the affordability checks read the
        // cash back from the store.
        PrefsManager.UserCash = cash - price;
        UIManager.Instance?.UpdateCash();
        GrantUpgrade();
        AudioManager.instance?.PlayPopSound();
    }

    // The ads manager outlives the scene: a result that arrives after a reload finds this button gone and does nothing.
    private void OnUpgradeRewarded(bool earned)
    {
        if (!earned || IsDestroyed) return;
        GrantUpgrade();
        AudioManager.instance?.PlayPopSound();
    }

    /// <summary>Level text: "Level " and the level, two digits at least (Level 01, Level 10).</summary>
    internal static string LevelText(int level) =>
        "Level " + (level <= 9 ? "0" : "") + level.ToString(CultureInfo.InvariantCulture);

    private void GrantUpgrade()
    {
        // Tested before the level advances, so levels 1 to 30 raise: 30 steps take the default
        // speed from 20 to 50 and the default profit from 150 to 750.
        if (ButtonLvl <= LastRaisingLevel) Raise();

        // The price rises after an advertisement too. Saturation keeps it from wrapping to a
        // negative number, which any cash would cover.
        CurrentPrice = PrefsManager.SaturatingAdd(CurrentPrice, PriceStep);
        ButtonLvl = PrefsManager.SaturatingAdd(ButtonLvl, 1);
        RefreshLabels();
        var ui = UIManager.Instance;
        // RefreshLabels updates this button alone; the cash just spent may have put the others out
        // of reach.
        ui?.CheckPowerUpBtnStatus();
        if (!PrefsManager.PowerUpTutorialShown)
        {
            ui?.powerUpTutorial.SetActive(false);
            PrefsManager.PowerUpTutorialShown = true;
        }
    }

    private void Raise()
    {
        switch (powerUpType)
        {
            case PowerUp.Speed when GameManager.Instance is { } game:
                // Changes the running game first and stores the result, so the upgrade counts in
                // the current level and in later ones.
                game.playerSpeed.speed += SpeedStep;
                PrefsManager.PlayerSpeed = game.playerSpeed.speed;
                break;
            case PowerUp.Movement when GameManager.Instance is { } game:
                game.movementSpeed.swerveSpeed += MovementStep;
                PrefsManager.PlayerMovement = game.movementSpeed.swerveSpeed;
                break;
            case PowerUp.Profit when UIManager.Instance is { } ui:
                ui.levelCash = PrefsManager.SaturatingAdd(ui.levelCash, ProfitStep);
                PrefsManager.PlayerProfit = ui.levelCash;
                break;
        }
    }

    private void RefreshLabels()
    {
        purchasePrice.Text = CurrentPrice.ToString(CultureInfo.InvariantCulture);
        btnLvlNum.Text = LevelText(ButtonLvl);
        // Cash equal to the price is enough, matching the test in OnCLickBtn, so the look shown
        // agrees with what a click does.
        var affordable = PrefsManager.UserCash >= CurrentPrice;
        onCoins.SetActive(affordable);
        onAd.SetActive(!affordable);
    }
}
