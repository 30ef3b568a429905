/*
 * Checks Firebase start-up and the revenue events that depend on it, using a fake SDK that records
 * events and holds back its dependency check until a test calls Answer. FirebaseManager keeps the
 * SDK and its hasInitialized flag in static state, which the constructor sets up and the fixture's
 * Dispose resets. RevenueManager turns a paid impression of either network into an ad_impression
 * event, but only once that flag is true.
 */
using DoughDash.Monetization.Adapters;
using DoughDash.Monetization.Ads;
using DoughDash.Monetization.Analytics;
using DoughDash.Platform.AdMob;
using DoughDash.Platform.AppLovin;
using DoughDash.Platform.Firebase;
using Xunit;

namespace DoughDash.Tests.Monetization;

public sealed class RevenueAndFirebaseTests : IDisposable
{
    private readonly PackageFixture _f = new();
    /// <summary>
    /// Holding the check lets a test look at the state between Initialize and the answer.
    /// </summary>
    private readonly FakeFirebase _firebase = new() { HoldCheck = true };

    public RevenueAndFirebaseTests() => FirebaseManager.Sdk = _firebase;

    public void Dispose() => _f.Dispose();

    [Fact]
    public void Each_successful_start_up_announces_itself_with_the_installations_count()
    {
        FirebaseManager.Initialize();
        // Initialize only starts the check; the flag must wait for the answer.
        Assert.False(FirebaseManager.hasInitialized);
        _firebase.Answer(DependencyStatus.Available);
        Assert.True(FirebaseManager.hasInitialized);
        Assert.True(_firebase.CollectionEnabled);
        Assert.Equal("Enabling_Firebase_1_Phone A", Assert.Single(_firebase.Events).Name);
        // FBCount holds the number for the next start-up: this one announced 1 and stored 2, so
        // the second launch below announces 2.
        Assert.Equal(2, _f.Prefs.GetInt("FBCount"));
        Assert.True(_f.Lines.Contains("Enabling_Firebase_Analytics"));

        // The next launch of the same installation.
        FirebaseManager.Reset();
        FirebaseManager.Initialize();
        _firebase.Answer(DependencyStatus.Available);
        Assert.Equal("Enabling_Firebase_2_Phone A", _firebase.Events[^1].Name);
    }

    [Fact]
    public void A_failed_check_keeps_the_count_and_the_flag_and_is_not_tried_again()
    {
        FirebaseManager.Initialize();
        _firebase.Answer(DependencyStatus.UnavailableUpdating);
        // The second Initialize must not start another check, so Checks stays at 1 even though the
        // first one failed.
        FirebaseManager.Initialize();
        Assert.Equal(1, _firebase.Checks);
        Assert.False(FirebaseManager.hasInitialized);
        Assert.False(_f.Prefs.HasKey("FBCount"));
        Assert.Contains(_f.Lines.Lines, l => l.Message == "Could not resolve all Firebase dependencies: UnavailableUpdating");
    }

    /// <summary>
    /// Indexes the parameters by name, boxing each as string or double, so the casts in the
    /// assertions must match the kind that was sent.
    /// </summary>
    private static Dictionary<string, object> Fields(Parameter[] parameters) =>
        parameters.ToDictionary(p => p.Name, p => p.IsText ? (object)p.Text! : p.Number);

    [Fact]
    public void Paid_impressions_of_both_networks_become_one_event_each_with_six_parameters_in_order()
    {
        // Setting the flag by hand skips the start-up, whose own announcement would otherwise be
        // counted among the two events expected below.
        FirebaseManager.hasInitialized = true;
        RevenueManager.ReportRevenue_Admob(new AdValue(500, "EUR", AdValuePrecision.Precise), new AdmobImpressionData("unit-b", AdType.Banner));
        RevenueManager.ReportRevenue_Applovin(new MaxAdInfo("max-r", "REWARDED", "AppLovin", "", "", "", 0.012, "exact"), AdType.Rewarded);

        Assert.Equal(2, _firebase.Events.Count);
        var admob = _firebase.Events[0];
        Assert.Equal("ad_impression", admob.Name);
        Assert.Equal(["ad_platform", "ad_source", "ad_unit_name", "ad_format", "value", "currency"], admob.Parameters.Select(p => p.Name));
        var a = Fields(admob.Parameters);
        Assert.Equal(("Admob", "Simple Admob", "unit-b", "Admob_Banner", "EUR"), ((string)a["ad_platform"], (string)a["ad_source"], (string)a["ad_unit_name"], (string)a["ad_format"], (string)a["currency"]));
        // AdMob values come in millionths: 500 / 1,000,000 is 0.0005. Both sides are compared as
        // float because the value may have lost double precision on its way.
        Assert.Equal(0.0005f, (float)(double)a["value"]);

        var m = Fields(_firebase.Events[1].Parameters);
        // MaxAdInfo is given no currency here, yet the event must say USD. Its 0.012 is passed on
        // unscaled, unlike the AdMob value.
        Assert.Equal(("AppLovin", "AppLovin", "max-r", "Applovin_Rewarded", "USD"), ((string)m["ad_platform"], (string)m["ad_source"], (string)m["ad_unit_name"], (string)m["ad_format"], (string)m["currency"]));
        Assert.Equal(0.012, (double)m["value"]);
    }

    [Fact]
    public void Before_firebase_is_ready_revenue_is_dropped_without_a_line()
    {
        _f.WithSettings(new AdsSetting { debugLogs = true });
        RevenueManager.ReportRevenue_Admob(new AdValue(500, "EUR", AdValuePrecision.Precise), new AdmobImpressionData("u", AdType.Banner));
        RevenueManager.ReportRevenue_Applovin(new MaxAdInfo("u", "BANNER", "AppLovin", "", "", "", 1, "exact"), AdType.Banner);
        Assert.Empty(_firebase.Events);
        // debugLogs is on, so an empty log proves that the drop itself is silent, not that logging
        // was switched off.
        Assert.Empty(_f.Lines.Lines);
    }
}
