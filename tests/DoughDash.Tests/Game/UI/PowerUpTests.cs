/*
 * Tests the three upgrade buttons against a small scene built by Shop: a UI, a game and one button
 * each for speed, movement and profit. A click pays the current price from UserCash, raises the
 * value the button stands for, and stores the new price and level. The tests check the live
 * objects and the raw store side by side, because an upgrade has to reach both.
 */
using DoughDash.Engine.Prefs;
using DoughDash.Game.Level;
using DoughDash.Game.UI;
using Xunit;

namespace DoughDash.Tests.Game.UI;

public sealed class PowerUpTests
{
    private sealed class Shop : IDisposable
    {
        public readonly UiWorld World;
        public readonly UIManager Ui;
        public readonly GameManager Game;
        public readonly PowerUpButton Speed, Movement, Profit;

        /// <summary>
        /// The order matters: cash and the extra values are stored before the UI, game and buttons
        /// exist, so these start from the seeded state. The callback runs after the cash is set and
        /// can override it. The buttons are handed to the UI before the first frame is stepped.
        /// </summary>
        public Shop(int cash = 0, Action<IPreferenceStore>? store = null)
        {
            World = new UiWorld();
            World.Store.SetInt("UserCash", cash);
            store?.Invoke(World.Store);
            Ui = World.Ui();
            Game = World.Game();
            Speed = Button("SpeedButton", PowerUp.Speed);
            Movement = Button("MovementButton", PowerUp.Movement);
            Profit = Button("ProfitButton", PowerUp.Profit);
            Ui.powerUpBtn = [Speed, Movement, Profit];
            World.Step(UiWorld.Frame);
        }

        /// <summary>
        /// The stored keys begin with the name given here, for example "SpeedButtonCurrentPrice"
        /// and "SpeedButtonButtonLvl", so changing a name would break the tests that seed or read
        /// them.
        /// </summary>
        private PowerUpButton Button(string name, PowerUp kind) =>
            World.Obj(name).AddComponent(new PowerUpButton
            {
                powerUpType = kind,
                onAd = World.Obj(name + "Ad"),
                onCoins = World.Obj(name + "Coins"),
                tutorial = World.Obj(name + "Tutorial", active: false),
                btnLvlNum = World.Text(name + "Level"),
                purchasePrice = World.Text(name + "Price"),
            });

        /// <summary>
        /// Reads the store each time, so a test sees the balance that was saved, not a copy held by
        /// the UI.
        /// </summary>
        public int Cash => World.Store.GetInt("UserCash");
        public void Dispose() => World.Dispose();
    }

    [Fact]
    public void A_fresh_installation_starts_every_button_at_50_and_level_01_with_the_stored_start_values()
    {
        using var shop = new Shop();
        foreach (var b in new[] { shop.Speed, shop.Movement, shop.Profit })
        {
            Assert.Equal("50", b.purchasePrice.Text);
            Assert.Equal("Level 01", b.btnLvlNum.Text);
            // With no cash the price of 50 is out of reach, so the advertisement badge shows in
            // place of the coin badge.
            Assert.True(b.onAd.ActiveSelf);
            Assert.False(b.onCoins.ActiveSelf);
        }
        Assert.True(shop.Speed.tutorial.ActiveSelf);
        Assert.False(shop.Movement.tutorial.ActiveSelf);
        Assert.False(shop.Profit.tutorial.ActiveSelf);
        Assert.Equal(20f, shop.Game.playerSpeed.speed);
        Assert.Equal(0.6f, shop.Game.movementSpeed.swerveSpeed);
        Assert.Equal(150, shop.Ui.levelCash);
    }

    [Fact]
    public void Buying_speed_with_cash_raises_and_stores_it_advances_the_price_and_ends_the_tutorial()
    {
        using var shop = new Shop(cash: 60);
        Assert.True(shop.Speed.onCoins.ActiveSelf);

        // 60 - 50 leaves 10, the price goes from 50 to 165, and the speed from 20 to 21. Movement
        // still costs 50, which 10 no longer covers, so its badge changes too.
        shop.Speed.OnCLickBtn();
        Assert.Equal(10, shop.Cash);
        Assert.Equal("10", shop.Ui.casText[0].Text);
        Assert.Equal(21f, shop.Game.playerSpeed.speed);
        Assert.Equal(21f, shop.World.Store.GetFloat("PlayerSpeed"));
        Assert.Equal(165, shop.World.Store.GetInt("SpeedButtonCurrentPrice"));
        Assert.Equal(2, shop.World.Store.GetInt("SpeedButtonButtonLvl"));
        Assert.Equal("165", shop.Speed.purchasePrice.Text);
        Assert.Equal("Level 02", shop.Speed.btnLvlNum.Text);
        Assert.Equal(1, shop.World.Store.GetInt("PowerUpTutorialShown"));
        Assert.False(shop.Ui.powerUpTutorial.ActiveSelf);
        // Every button's badges follow the new balance.
        Assert.True(shop.Movement.onAd.ActiveSelf);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void The_upgrade_tutorial_shows_at_a_level_start_only_until_the_first_upgrade_ever(bool doneBefore)
    {
        // A level start after the first upgrade, or after a restart, is a fresh scene over the same store.
        using var shop = new Shop(cash: 100, store: s => s.SetInt("PowerUpTutorialShown", doneBefore ? 1 : 0));
        // Cash of 100 covers the first price in both cases, so the stored flag alone decides
        // whether the hints show.
        Assert.Equal(!doneBefore, shop.Ui.powerUpTutorial.ActiveSelf);
        Assert.Equal(!doneBefore, shop.Speed.tutorial.ActiveSelf);
    }

    [Fact]
    public void Prices_run_50_plus_115_per_level_and_exact_cash_buys_down_to_0()
    {
        // The sum of the first three prices. The last purchase finds exactly 280 left for a price
        // of 280, so equal cash must count as enough.
        using var shop = new Shop(cash: 50 + 165 + 280);
        shop.Profit.OnCLickBtn();
        shop.Profit.OnCLickBtn();
        shop.Profit.OnCLickBtn();
        Assert.Equal(0, shop.Cash);
        Assert.Equal(395, shop.Profit.CurrentPrice);
        // Each purchase adds 20 to the starting 150: three of them make 210.
        Assert.Equal(210, shop.Ui.levelCash);
        Assert.Equal(210, shop.World.Store.GetInt("PlayerProfit"));
        Assert.True(shop.Profit.onAd.ActiveSelf);

        shop.Profit.OnCLickBtn(); // too poor now: nothing changes
        Assert.Equal(395, shop.Profit.CurrentPrice);
        Assert.Equal(210, shop.Ui.levelCash);
    }

    [Fact]
    public void From_level_31_a_purchase_costs_and_advances_but_raises_nothing()
    {
        // The price after 30 purchases: 50 + 115 * 30 = 3500. The speed of 50 seeded below fits
        // the same point, being 20 plus 30 steps of 1.
        const int price = 50 + 115 * 30;
        using var shop = new Shop(cash: price, store: s =>
        {
            s.SetInt("SpeedButtonButtonLvl", 31);
            s.SetInt("SpeedButtonCurrentPrice", price);
            s.SetFloat("PlayerSpeed", 50f);
            s.SetInt("PowerUpTutorialShown", 1);
        });
        shop.Speed.OnCLickBtn();
        Assert.Equal(0, shop.Cash);
        Assert.Equal(50f, shop.Game.playerSpeed.speed);
        Assert.Equal(50f, shop.World.Store.GetFloat("PlayerSpeed"));
        // The price still moves on, to 3615, and the level to 32, although the speed stays at 50.
        Assert.Equal(price + 115, shop.Speed.CurrentPrice);
        Assert.Equal(32, shop.Speed.ButtonLvl);
        Assert.Equal("Level 32", shop.Speed.btnLvlNum.Text);
    }

    [Theory]
    [InlineData(1, "Level 01")]
    [InlineData(9, "Level 09")]
    [InlineData(10, "Level 10")]
    public void Level_text_has_two_digits_at_least(int level, string text) =>
        Assert.Equal(text, PowerUpButton.LevelText(level));
}
