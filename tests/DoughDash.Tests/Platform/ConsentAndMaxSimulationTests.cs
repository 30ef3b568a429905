/*
 * Exercises the simulated consent flow and the simulated MAX ad SDK through AdSimFixture, which
 * joins a simulation, a callback queue and a simulated screen. Calls on the simulators only start
 * work: Run advances simulated time and delivers the queued callbacks, so a test calls, runs for a
 * while, then checks. Ticking the simulation alone leaves the callbacks waiting in the queue.
 * Tests play the user through f.Sim.Screen, by clicking a dialog button or closing a full-screen
 * ad. Fixtures are disposable and belong to the test that creates them.
 */
using DoughDash.Engine.Device;
using DoughDash.Platform.AdMob;
using DoughDash.Platform.AppLovin;
using DoughDash.Platform.Simulation;
using Xunit;

namespace DoughDash.Tests.Platform;

public sealed class ConsentSimulationTests
{
    private static AdSimSettings With(ConsentSimSettings consent) => AdSimSettings.Default with { Consent = consent };

    /// <summary>
    /// The debug geography is what makes a form required under default settings, so the test need
    /// not force it through ConsentSimSettings.
    /// </summary>
    private static ConsentRequestParameters Eea() => new() { ConsentDebugSettings = new ConsentDebugSettings { DebugGeography = DebugGeography.EEA } };

    [Theory]
    [InlineData(ConsentChoice.Consent, true)]
    [InlineData(ConsentChoice.DoNotConsent, false)]
    public void A_required_form_is_a_dialog_and_any_answer_leaves_ads_requestable(ConsentChoice choice, bool personalised)
    {
        using var f = new AdSimFixture();
        var consent = f.Sim.Consent;
        var answers = new List<string>();
        var main = Environment.CurrentManagedThreadId;
        // A null error prints as nothing, so success reads "updated  main=True" with two spaces,
        // and "dismissed " ends in one.
        consent.Update(Eea(), e => answers.Add($"updated {e?.ErrorCode} main={Environment.CurrentManagedThreadId == main}"));
        f.Run(1);
        Assert.Equal(ConsentStatus.Required, consent.ConsentStatus);
        Assert.False(consent.CanRequestAds());

        consent.LoadAndShowConsentFormIfRequired(e => answers.Add($"dismissed {e?.ErrorCode}"));
        f.Run(1);
        var dialog = f.Sim.Screen.ConsentDialog!;
        // Buttons follow the order of Choices, so the index of the choice finds its button; one
        // pixel in from the corner lands inside it.
        var button = dialog.ChoiceButton(dialog.Choices.ToList().IndexOf(choice));
        Assert.True(f.Sim.Screen.Click(button.X + 1, button.Y + 1));
        Assert.Null(f.Sim.Screen.ConsentDialog);
        // The first entry is the earlier update answer, so it is skipped. The dialog closes on the
        // click itself, but the dismissal waits for the next run.
        Assert.Empty(answers.Skip(1)); // delivered through the queue, not at once
        f.Run(0.25);

        Assert.Equal(["updated  main=True", "dismissed "], answers);
        // Refusing also counts as an answer: the status becomes Obtained and ads may be requested
        // either way, and only Personalised tells the two choices apart.
        Assert.Equal(ConsentStatus.Obtained, consent.ConsentStatus);
        Assert.True(consent.CanRequestAds());
        Assert.Equal(personalised, consent.Personalised);
    }

    [Fact]
    public void The_file_forces_each_other_branch()
    {
        using (var f = new AdSimFixture(With(new ConsentSimSettings { UpdateError = new SimAdError(7, "Offline") })))
        {
            FormError? error = null;
            f.Sim.Consent.Update(Eea(), e => error = e);
            f.Run(1);
            Assert.Equal((7, "Offline"), (error!.ErrorCode, error.Message));
            // A failed update leaves the status at Unknown instead of settling on Required or
            // NotRequired.
            Assert.Equal(ConsentStatus.Unknown, f.Sim.Consent.ConsentStatus);
        }
        using (var f = new AdSimFixture(With(new ConsentSimSettings { FormRequired = ConsentFormRequirement.Always, FormLoadFails = true })))
        {
            FormError? error = null;
            // The parameters name no geography, so it is the Always setting that calls for a form.
            // The form request is made inside the update callback, and the single run below covers
            // both steps.
            f.Sim.Consent.Update(new ConsentRequestParameters(), _ => f.Sim.Consent.LoadAndShowConsentFormIfRequired(e => error = e));
            f.Run(1);
            Assert.Equal(SimulatedConsent.FormLoadError, error);
            Assert.Null(f.Sim.Screen.ConsentDialog);
        }
        using (var f = new AdSimFixture(With(new ConsentSimSettings { MayNotRequestAds = true })))
        {
            var answered = 0;
            f.Sim.Consent.Update(new ConsentRequestParameters(), _ => f.Sim.Consent.LoadAndShowConsentFormIfRequired(_ => answered++));
            f.Run(1);
            // Where no form is needed, the dismissal callback still comes, exactly once, so a
            // caller waiting on it is not stuck. Being refused ads is independent of the status,
            // which is NotRequired here.
            Assert.Equal((1, ConsentStatus.NotRequired, false), (answered, f.Sim.Consent.ConsentStatus, f.Sim.Consent.CanRequestAds()));
        }
    }
}

public sealed class MaxSimulationTests
{
    /// <summary>
    /// Gives a fixture whose SDK has finished starting. The key must be set before InitializeSdk,
    /// since without one start-up does not complete, and one second is long enough for it. The
    /// caller disposes the result.
    /// </summary>
    private static AdSimFixture Started(AdSimSettings? settings = null)
    {
        var f = new AdSimFixture(settings);
        f.Sim.AppLovin.SetSdkKey("secret-key-0123456789");
        f.Sim.AppLovin.InitializeSdk();
        f.Run(1);
        return f;
    }

    [Fact]
    public void Start_up_and_events_arrive_on_the_main_thread_through_the_queue()
    {
        using var f = new AdSimFixture();
        var max = f.Sim.AppLovin;
        var main = Environment.CurrentManagedThreadId;
        var log = new List<string>();
        max.OnSdkInitializedEvent += c => log.Add($"init {c.IsSuccessfullyInitialized} {Environment.CurrentManagedThreadId == main}");
        max.OnRewardedAdLoadedEvent += (u, i) => log.Add($"loaded {u} {i.NetworkName.Length > 0} {Environment.CurrentManagedThreadId == main}");
        max.SetSdkKey("secret-key-0123456789");
        max.InitializeSdk();
        // The load is requested before start-up has finished; it is kept, and its event arrives
        // after the init event.
        max.LoadRewardedAd("rw");
        // Tick moves the simulation without draining the queue. IsInitialized is therefore already
        // true while the init callback has not run, so code polling the flag can see it before the
        // event handler does.
        f.Sim.Tick(2f);
        Assert.Empty(log);
        Assert.True(max.IsInitialized());
        f.Queue.RunPending();

        Assert.Equal(["init True True", "loaded rw True True"], log);
        Assert.True(f.Sim.Events.TryGetLatest(0, out var r) && r.OnMainThread && r.HasRun);
    }

    [Fact]
    public void Without_a_key_the_start_up_never_completes()
    {
        using var f = new AdSimFixture();
        f.Sim.AppLovin.InitializeSdk();
        // Five seconds is well beyond the one second that is enough when a key is set.
        f.Run(5);
        Assert.False(f.Sim.AppLovin.IsInitialized());
    }

    [Fact]
    public void An_empty_unit_id_is_accepted_and_loads_nothing()
    {
        using var f = Started();
        var max = f.Sim.AppLovin;
        // The count is taken after start-up so that its own events do not blur the comparison.
        // Even ShowInterstitial("") must add nothing, whereas showing a named unit that is not
        // ready raises a failure event.
        var events = f.Sim.Events.TotalRecorded;
        max.LoadInterstitial("");
        max.CreateBanner("", AdViewPosition.BottomCenter);
        max.LoadBanner("");
        max.ShowBanner("");
        max.ShowInterstitial("");
        f.Run(3);
        Assert.Equal(events, f.Sim.Events.TotalRecorded);
        Assert.False(max.IsInterstitialReady(""));
        Assert.Empty(f.Sim.Screen.Views);
    }

    [Fact]
    public void A_rewarded_show_pays_in_dollars_with_the_network_rewards_and_hides()
    {
        using var f = Started();
        var max = f.Sim.AppLovin;
        var log = new List<string>();
        max.OnRewardedAdDisplayedEvent += (_, _) => log.Add("displayed");
        // The network name is compared while the callback runs, because the ad must still be on
        // screen for FullScreen to have a Source.
        max.OnRewardedAdRevenuePaidEvent += (_, i) => log.Add($"paid {i.Revenue > 0} {i.NetworkName == f.Sim.Screen.FullScreen?.Source}");
        max.OnRewardedAdReceivedRewardEvent += (_, r, _) => log.Add("reward");
        max.OnRewardedAdHiddenEvent += (_, _) => log.Add("hidden");
        max.LoadRewardedAd("rw");
        f.Run(2);
        Assert.True(max.IsRewardedAdReady("rw"));
        max.ShowRewardedAd("rw");
        // Readiness ends with the show call itself, before any time passes, so a second show
        // cannot use the same ad.
        Assert.False(max.IsRewardedAdReady("rw"));
        f.Run(1);
        Assert.Equal(("AppLovin", SimAdKind.Rewarded), (f.Sim.Screen.FullScreen!.Network, f.Sim.Screen.FullScreen.Kind));
        // Fifteen seconds are enough to earn the reward; the hidden event comes only after the ad
        // is closed.
        f.Run(15);
        f.Sim.Screen.Close();
        f.Run(0.5);
        Assert.Equal(["displayed", "paid True True", "reward", "hidden"], log);
    }

    [Fact]
    public void Showing_an_ad_that_is_not_ready_fails_to_display()
    {
        using var f = Started();
        MaxErrorInfo? error = null;
        f.Sim.AppLovin.OnInterstitialAdFailedToDisplayEvent += (_, e, _) => error = e;
        // Nothing was loaded for this unit, so the show ends in the failed-to-display event and no
        // ad reaches the screen.
        f.Sim.AppLovin.ShowInterstitial("inter");
        f.Run(0.5);
        Assert.Equal(SimulatedMaxSdk.NotReadyCode, error!.Code);
        Assert.Null(f.Sim.Screen.FullScreen);
    }

    [Fact]
    public void Banners_and_MRECs_sit_at_the_MAX_positions_and_the_custom_point_in_units()
    {
        // The density is 240 / 160 = 1.5 pixels per unit. The safe area starts at y = 30 and ends
        // at 930, leaving 30 pixels free at the top and at the bottom.
        var screen = new ScreenInfo { Width = 540, Height = 960, Dpi = 240, SafeAreaOverride = new PixelRect(0, 30, 540, 900) };
        using var f = new AdSimFixture(screen: screen);
        var max = f.Sim.AppLovin;
        Assert.Equal(1.5f, max.GetScreenDensity());
        var paid = new List<string>();
        max.OnBannerAdRevenuePaidEvent += (u, i) => paid.Add($"{u} {i.AdFormat}");
        max.CreateBanner("b", AdViewPosition.BottomCenter);
        max.CreateMRec("m", 20, 100);
        max.LoadBanner("b");
        max.LoadMRec("m");
        f.Run(2);
        Assert.Empty(f.Sim.Screen.Views); // hidden until shown
        max.ShowBanner("b");
        max.ShowMRec("m");
        f.Run(0.25);

        // The banner is 320 x 50 units, or 480 x 75 pixels: centred at (540 - 480) / 2 = 30, with
        // its lower edge on the safe area's end at 930.
        Assert.Equal(new PixelRect(30, 930 - 75, 480, 75), max.Banner("b")!.OnScreen.Rect);
        // The custom point (20, 100) is in units from the screen's corner, giving (30, 150); the
        // safe area's offset is not added.
        Assert.Equal(new PixelRect(30, 150, 450, 375), max.MRec("m")!.OnScreen.Rect);
        max.UpdateMRecPosition("m", AdViewPosition.TopRight);
        // A named position does respect the safe area: x is 540 - 450 = 90 and y is 30.
        Assert.Equal(new PixelRect(90, 30, 450, 375), max.MRec("m")!.OnScreen.Rect);
        Assert.Equal(["b BANNER"], paid);
        max.DestroyBanner("b");
        Assert.Single(f.Sim.Screen.Views);
    }

    [Fact]
    public void The_reachability_switch_drives_the_device_and_the_loads()
    {
        using var f = Started();
        // The device reads the same switch as the ad simulation, so one toggle changes both. The
        // SDK was started beforehand, while the network was still reachable.
        var device = new DeviceInfo { Reachability = f.Sim.Reachability.Reader };
        MaxErrorInfo? error = null;
        f.Sim.AppLovin.OnInterstitialLoadFailedEvent += (_, e) => error = e;
        f.Sim.Reachability.Toggle();
        Assert.Equal(NetworkReachability.NotReachable, device.InternetReachability);
        f.Sim.AppLovin.LoadInterstitial("i");
        f.Run(2);
        Assert.Equal(SimulatedMaxSdk.NoNetworkCode, error!.Code);
        f.Sim.Reachability.Toggle();
        Assert.Equal(NetworkReachability.ViaLocalAreaNetwork, device.InternetReachability);
    }
}
