/*
 * Checks how the monetization package is joined to the game, using fake SDKs so that no real
 * network is involved. A helper builds a GameHarness and sets the package on the content before
 * the scenes are registered; the splash then brings in the ads manager and events tracker. The
 * tests cover their survival across a reload, the level events sent during play, and a game
 * started without the package.
 */
using DoughDash.Engine.Core;
using DoughDash.Game.Content;
using DoughDash.Game.Content.Interface;
using DoughDash.Game.UI;
using DoughDash.Monetization;
using DoughDash.Monetization.Ads;
using DoughDash.Monetization.Analytics;
using DoughDash.Monetization.EventsTracking;
using DoughDash.Tests.Monetization;
using Xunit;

namespace DoughDash.Tests.EndToEnd;

public sealed class PackageWiringTests
{
    /// <summary>
    /// The fakes need the runtime's main thread, which exists only once the harness is being built,
    /// so they are made inside its configure callback. The list passed in is how the caller gets
    /// hold of the fake created there.
    /// </summary>
    private static GameHarness WithPackage(List<FakeMaxSdk> max, RecordingByteBrew? byteBrew = null) => new(configure: (content, runtime) =>
    {
        var fake = FakeMaxSdk.Scripted(runtime.MainThread);
        max.Add(fake);
        var sdks = new MonetizationSdks(FakeMobileAds.NeverStarting(runtime.MainThread), new FakeConsent(), fake,
            new FakeFirebase(runtime.MainThread), byteBrew ?? new RecordingByteBrew());
        var (launch, _) = MonetizationLaunch.Load(GameHarness.ContentDirectory, sdks);
        content.Monetization = launch;
    });

    [Fact]
    public void The_splash_puts_the_ads_manager_and_tracker_into_the_game_and_they_outlive_the_reload()
    {
        var max = new List<FakeMaxSdk>();
        using var game = WithPackage(max);
        Assert.True(game.RunUntil(() => game.InGame, 10f));
        var ads = AdsManager.Instance;
        var tracker = EventsTracker.Instance;
        Assert.NotNull(ads);
        Assert.NotNull(tracker);
        Assert.True(ads.SceneObject.IsKept && tracker.SceneObject.IsKept);
        Assert.Same(ads.admob, ads.SceneObject.GetComponent<DoughDash.Monetization.Adapters.AdNetworkAdmob>());
        Assert.Same(ads.applovin, ads.SceneObject.GetComponent<DoughDash.Monetization.Adapters.AdNetworkAppLovin>());
        Assert.Equal("UIUserLevel", tracker.userLevPref);
        Assert.True(ads.adsSettings.testAds);

        var scene = game.Runtime.Scenes.Current;
        var buttons = new List<RewardedAdButton>();
        // Inactive objects are included because rewarded buttons may sit on panels that are closed
        // at this point.
        scene.FindAll(buttons, includeInactive: true);
        string[] rewarded = ["ClaimButton", "Revive", "Skip", "AdCash", "SpeedButton", "MovementButton", "ProfitButton", "SkinDonut3", "SkinHand1"];
        foreach (var name in rewarded) Assert.Contains(buttons, b => b.SceneObject.Name == name);
        Assert.NotNull(UIManager.Instance!.failPanel.GetComponent<AddCaller>());

        // The test panel is hidden until a developer tool opens it.
        var testing = scene.FindFirst<AdTesting>(includeInactive: true)!;
        Assert.False(testing.SceneObject.ActiveSelf);
        Assert.True(AdTestingPanel.Open(scene));
        Assert.True(testing.SceneObject.ActiveSelf);
        AdTestingPanel.Close(scene);

        // A reload keeps the one manager and tracker.
        UIManager.Instance.Reload();
        // Read after Reload is called, which works because the scene is swapped in a later frame;
        // the old GameManager is still the current one here.
        var first = CurrentGame(game);
        Assert.True(game.RunUntil(() => game.InGame && CurrentGame(game) != first, 10f));
        Assert.Same(ads, AdsManager.Instance);
        Assert.Same(tracker, EventsTracker.Instance);
        // The checks above would pass with a second manager beside the first, so the kept objects
        // are counted as well.
        Assert.Single(game.Runtime.Scenes.Kept.Objects, o => o.GetComponent<AdsManager>() is not null);
        Assert.Empty(game.Runtime.Faults);
    }

    private static DoughDash.Game.Level.GameManager? CurrentGame(GameHarness game) => DoughDash.Game.Level.GameManager.Instance;

    [Fact]
    public void The_autopilot_plays_two_levels_with_the_package_and_each_reports_its_start_and_completion()
    {
        var byteBrew = new RecordingByteBrew();
        using var game = WithPackage(new List<FakeMaxSdk>(), byteBrew);
        Assert.True(game.RunUntil(() => game.InGame, 10f));
        // Stops on a loss too, so a failed run is reported as a loss and not as a wait of 400 s
        // running out.
        Assert.True(game.RunUntil(() => game.Autopilot.Wins >= 2 || game.Autopilot.Losses > 0, 400f));
        Assert.Equal(0, game.Autopilot.Losses);
        // Other events are dropped and the order is kept, so a level event that is missing,
        // repeated or out of turn fails the comparison. The level number in them counts from 1,
        // unlike the stored index.
        var levels = byteBrew.Events.Where(e => e.StartsWith("level", StringComparison.Ordinal)).ToList();
        Assert.Equal(["levelStarted(levNum=1)", "levelCompleted(levNum=1)", "levelStarted(levNum=2)", "levelCompleted(levNum=2)"], levels);
        Assert.Empty(game.Runtime.Faults);
    }

    [Fact]
    public void Without_a_package_the_game_runs_with_no_package_objects()
    {
        using var game = new GameHarness();
        Assert.True(game.RunUntil(() => game.InGame, 10f));
        // The harness resets the statics when it is built, so a manager left by an earlier test
        // cannot show up here.
        Assert.Null(AdsManager.Instance);
        Assert.Null(EventsTracker.Instance);
        Assert.Empty(game.Runtime.Faults);
    }
}
