/*
 * Follows a reward coin from launch to payout. GenerateCoins takes a coin from the pool or copies
 * a new one, leaves it in _obj and sends it towards endingPosition; on arrival the coin adds its
 * credit to UserCash and goes back to Pollinglist. Some tests call Arrive directly to skip the
 * flight, the others step the world through it.
 */
using System.Numerics;
using DoughDash.Game.UI;
using Xunit;

namespace DoughDash.Tests.Game.UI;

public sealed class CoinTests
{
    [Fact]
    public void A_launch_before_preparation_copies_a_coin_on_demand_and_sends_it_from_the_launcher()
    {
        using var w = new UiWorld();
        var ui = w.Ui();
        var launcher = ui.coinsAnimation;

        // No frame has run yet, so the pool has not been filled and the coin has to be made on the
        // spot.
        launcher.GenerateCoins(false);
        var coin = Assert.IsType<MoveCoins>(launcher._obj);
        Assert.Same(launcher.Transform, coin.Transform.Parent);
        Assert.True(coin.SceneObject.ActiveSelf);
        Assert.Same(launcher, coin.generator);
        Assert.Same(launcher.endingPosition, coin.target);
        Assert.Equal(new Vector3(5, 0, 0), coin.Transform.Position);
        Assert.Empty(launcher.Pollinglist);
    }

    /// <summary>
    /// The flag passed at launch decides the credit paid on landing: 10 without it, 15 with it.
    /// </summary>
    [Theory]
    [InlineData(false, 10)]
    [InlineData(true, 15)]
    public void A_landing_coin_returns_to_the_pool_and_stores_its_credit(bool finish, int credit)
    {
        using var w = new UiWorld();
        w.Store.SetInt("UserCash", 100);
        var ui = w.Ui();
        w.Step(UiWorld.Frame);
        var launcher = ui.coinsAnimation;

        launcher.GenerateCoins(finish);
        var coin = launcher._obj!;
        coin.Arrive();

        Assert.Equal(100 + credit, w.Store.GetInt("UserCash"));
        Assert.Equal((100 + credit).ToString(System.Globalization.CultureInfo.InvariantCulture), ui.casText[0].Text);
        Assert.Equal([coin], launcher.Pollinglist);
        Assert.False(coin.SceneObject.ActiveSelf);
    }

    [Fact]
    public void A_flight_ends_at_where_the_counter_was_at_launch_and_then_credits()
    {
        using var w = new UiWorld();
        var ui = w.Ui();
        var launcher = w.Launcher("LineCoins", ui.coinsAnimation.endingPosition, flight: 0.3f);
        w.Step(UiWorld.Frame);

        launcher.GenerateCoins(true);
        var coin = launcher._obj!;
        // Moved after the launch on purpose: the coin must still land at the old point, (0, 10,
        // 0).
        launcher.endingPosition.Position = new Vector3(0, 20, 0); // the end point does not follow
        w.Step(0.2f);
        Assert.Equal(0, w.Store.GetInt("UserCash"));
        // 0.36 s have now passed, a little over the 0.3 s flight, which leaves room for frame
        // rounding.
        w.Step(0.16f);
        Assert.Equal(15, w.Store.GetInt("UserCash"));
        Assert.Equal(new Vector3(0, 10, 0), coin.Transform.Position);
        Assert.Equal([coin], launcher.Pollinglist);
    }

    [Fact]
    public void Preparation_fills_the_pool_after_a_second_and_a_coin_is_never_pooled_twice()
    {
        using var w = new UiWorld();
        var ui = w.Ui();
        var launcher = w.Launcher("LineCoins", ui.coinsAnimation.endingPosition, pooled: 3);

        w.Step(0.9f);
        Assert.Empty(launcher.Pollinglist);
        w.Step(0.2f);
        Assert.Equal(3, launcher.Pollinglist.Count);
        Assert.All(launcher.Pollinglist, c => Assert.False(c.SceneObject.ActiveSelf));

        var coin = launcher.getFromPool;
        launcher.getFromPool = coin;
        // Handing the same coin back twice must add it once, or two launches could later share one
        // coin.
        launcher.getFromPool = coin;
        Assert.Equal(3, launcher.Pollinglist.Count);
        Assert.Equal(3, launcher.Transform.ChildCount);
    }

    [Fact]
    public void Eight_overlapping_flights_make_eight_copies_which_all_end_in_the_pool()
    {
        using var w = new UiWorld();
        var ui = w.Ui();
        w.Step(UiWorld.Frame);
        var launcher = ui.coinsAnimation;

        var flying = new List<MoveCoins>();
        // Launches are 0.1 s apart and no earlier coin has landed yet, so there is nothing to
        // reuse and each launch needs its own copy.
        for (var i = 0; i < 8; i++)
        {
            launcher.GenerateCoins(false);
            flying.Add(launcher._obj!);
            w.Step(0.1f);
        }
        Assert.Equal(8, flying.Distinct().Count());
        foreach (var coin in flying) coin.Arrive();
        Assert.Equal(8, launcher.Pollinglist.Count);

        // The pool is reused in order: the next launch takes the first coin that landed.
        launcher.GenerateCoins(false);
        Assert.Same(flying[0], launcher._obj);
        // Still eight children: the ninth launch made no new copy.
        Assert.Equal(8, launcher.Transform.ChildCount);
    }
}
