/*
 * Lets the autopilot win three levels and compares each event the run stored, in order, with a
 * fixed list of text lines. The app runs until the fourth level's controller is in play, so that
 * the third level's closing events are included. Describe then turns each stored event into one
 * line, leaving out the parameters named in Drawn, and the result must equal Expected entry by
 * entry. A change to what the app reports, to the order of its reports or to the channel they go
 * to therefore has to be matched in Expected.
 */
using System.Text.Json;
using DoughDash.Engine.Prefs;
using DoughDash.Game.Autopilot;
using DoughDash.Game.Level;
using DoughDash.Platform.Analytics;
using Xunit;
using Xunit.Abstractions;

namespace DoughDash.Tests.EndToEnd;

/// <summary>What a seeded three-level autopilot run leaves in <c>analytics.db</c>, read back with the store's reader.</summary>
public sealed class StoredEventsTests
{
    /// <summary>
    /// Receives the actual lines before the comparisons run, so a failing test shows the whole run
    /// and not just the first difference.
    /// </summary>
    private readonly ITestOutputHelper _out;
    public StoredEventsTests(ITestOutputHelper output) => _out = output;

    // Parameters whose values are the simulation's draws (revenue, unit ids, the serving source) are left out.
    private static readonly HashSet<string> Drawn = ["value", "ad_unit_name", "ad_source"];

    /// <summary>
    /// Renders an event as channel, name, parameters and fate. A ByteBrew event levelStarted with
    /// levNum 1 becomes "ByteBrew levelStarted(levNum=1)". The format has to stay in step with the
    /// strings in Expected.
    /// </summary>
    private static string Describe(StoredEvent e)
    {
        // Parameters keep the order they have in the stored JSON, so that order is part of the
        // comparison. String values print without quotes, and a JSON boolean would print as True
        // or False with a capital letter.
        var parameters = new List<string>();
        // The elements read from the parsed document are valid only until it is disposed, so they
        // are turned into strings inside this block.
        using (var json = JsonDocument.Parse(e.ParametersJson))
            foreach (var p in json.RootElement.EnumerateObject())
                if (!Drawn.Contains(p.Name)) parameters.Add($"{p.Name}={p.Value}");
        // An accepted event gets no suffix. Any other fate is appended with its codes: fate
        // "dropped" with code 2 gives " [dropped 2]".
        var fate = e.Fate == "accepted" ? "" : $" [{e.Fate} {e.Codes}]";
        return $"{e.Channel} {e.Name}({string.Join(",", parameters)}){fate}";
    }

    [Fact]
    public void Three_levels_with_a_skin_and_a_claim_each_leave_exactly_the_events_of_what_happened_in_order()
    {
        // Two interstitials already seen on this installation: the run's first one is the third.
        var prefs = new MemoryPreferenceStore();
        // The count has to be in the store before the harness starts the app on it. The names
        // AdmobInterShown3 and AdmobInterShown4 in Expected follow from this 2, so the number and
        // the list change together.
        prefs.SetInt("ApplovinInterAd", 2);
        using var app = new AppHarness(AutopilotAds.Default with { UnlockSkin = true }, prefs);
        // Until the fourth level's scene runs (a win raises the level index at once, so wait for a fresh controller).
        GameManager? third = null;
        // The condition is evaluated again and again and carries state between calls through the
        // captured variable third. The 400 is a limit on the run, and reaching it fails the test
        // here rather than in the long comparison below.
        Assert.True(app.RunUntil(() =>
        {
            // Remembers the controller that is current when the third win is first seen. The ??=
            // keeps that first one, so a later controller cannot replace it.
            if (app.Autopilot.Wins == 3) third ??= GameManager.Instance;
            // Three things must hold: the third win was seen, a level is in play, and its
            // controller is no longer the one that was won. Without the last check the wait could
            // end in the third level's own scene, before its claim and loading panel had left
            // their events.
            return third is not null && app.InGame && GameManager.Instance != third;
        }, 400f), "three levels were not won");
        // Expected holds one start and one completion per level on each channel, so a run with a
        // lost level is ruled out before the lists are compared.
        Assert.Equal(0, app.Autopilot.Losses);
        // Offers and faults are copied before the store is read, so the checks below judge the run
        // as it stood at this point.
        var offers = app.Autopilot.Offers.ToList();
        var faults = app.Runtime.Faults.ToList();
        var events = app.StoredEvents();
        var actual = events.Select(Describe).ToList();
        foreach (var line in actual) _out.WriteLine(line);
        _out.WriteLine(string.Join(" ", offers));
        // Two offers per level make six, and they match the six rewarded impressions in Expected,
        // those with adCountInSession 2, 4, 6, 8, 10 and 12.
        Assert.Equal(["SkinHand1", "ClaimButton", "SkinHand2", "ClaimButton", "SkinHand3", "ClaimButton"], offers);
        Assert.Empty(faults);
        // Length, order and text must all agree. The impressions are numbered 1 to 13 over the
        // whole run, and each number appears once for ByteBrew and once for Firebase, so a
        // difference in one ad can show up in later lines too.
        Assert.Equal(Expected, actual);
        // The whole run belongs to one session. Taking the first event is possible because the
        // comparison above has already shown that the list is not empty.
        Assert.All(events, e => Assert.Equal(events[0].Session, e.Session));
    }

    // The splash: Firebase's announcement (the device name's space breaks the name rules), the memory report, the
    // splash MREC's revenue, the first banner. Each level: the skin unlocked through an ad on the start screen and
    // its selection, the level's start 3 s in, its completion, the win interstitial where the gap allows (the
    // installation's third and fourth: AdmobInterShown3, AdmobInterShown4), the claim's rewarded ad and its revenue,
    // the loading panel's MREC. Firebase changes every impression event (the "adType " parameter name, code 3).
    private static readonly string[] Expected =
    [
        "Firebase Enabling_Firebase_1_Test Phone() [dropped 2]",
        "ByteBrew userRamSize(ramSize=4)",
        "Firebase userRamSize(ramSize=4)",
        "Firebase ad_impression(ad_platform=Admob,ad_format=Admob_Mrec,currency=USD)",
        "ByteBrew adImpressionCompleted(adType =Banner,mainNetwork=Simple_Admob,subNetwork=Banner,adCountInSession=1)",
        "Firebase adImpressionCompleted(adType =Banner,mainNetwork=Simple_Admob,subNetwork=Banner,adCountInSession=1) [changed 3]",
        "Firebase ad_impression(ad_platform=Admob,ad_format=Admob_Banner,currency=USD)",
        "ByteBrew adImpressionCompleted(adType =Rewarded,mainNetwork=SimpleMax,subNetwork=None,adCountInSession=2)",
        "Firebase adImpressionCompleted(adType =Rewarded,mainNetwork=SimpleMax,subNetwork=None,adCountInSession=2) [changed 3]",
        "Firebase ad_impression(ad_platform=AppLovin,ad_format=Applovin_Rewarded,currency=USD)",
        "ByteBrew adImpressionCompleted(adType =Banner,mainNetwork=Kestrel Exchange,subNetwork=none,adCountInSession=3)",
        "Firebase adImpressionCompleted(adType =Banner,mainNetwork=Kestrel Exchange,subNetwork=none,adCountInSession=3) [changed 3]",
        "ByteBrew ItemsSelected(itemIndex=1,isHand=True)",
        "Firebase ItemsSelected(itemIndex=1,isHand=True)",
        "Firebase ad_impression(ad_platform=AppLovin,ad_format=Applovin_Banner,currency=USD)",
        "ByteBrew levelStarted(levNum=1)",
        "Firebase levelStarted(levNum=1)",
        "ByteBrew levelCompleted(levNum=1)",
        "Firebase levelCompleted(levNum=1)",
        "ByteBrew adImpressionCompleted(adType =Rewarded,mainNetwork=SimpleMax,subNetwork=None,adCountInSession=4)",
        "Firebase adImpressionCompleted(adType =Rewarded,mainNetwork=SimpleMax,subNetwork=None,adCountInSession=4) [changed 3]",
        "Firebase ad_impression(ad_platform=AppLovin,ad_format=Applovin_Rewarded,currency=USD)",
        "ByteBrew adImpressionCompleted(adType =Mrec,mainNetwork=Simple_Admob,subNetwork=none,adCountInSession=5)",
        "Firebase adImpressionCompleted(adType =Mrec,mainNetwork=Simple_Admob,subNetwork=none,adCountInSession=5) [changed 3]",
        "ByteBrew adImpressionCompleted(adType =Rewarded,mainNetwork=SimpleMax,subNetwork=None,adCountInSession=6)",
        "Firebase adImpressionCompleted(adType =Rewarded,mainNetwork=SimpleMax,subNetwork=None,adCountInSession=6) [changed 3]",
        "Firebase ad_impression(ad_platform=AppLovin,ad_format=Applovin_Rewarded,currency=USD)",
        "ByteBrew ItemsSelected(itemIndex=2,isHand=True)",
        "Firebase ItemsSelected(itemIndex=2,isHand=True)",
        "ByteBrew levelStarted(levNum=2)",
        "Firebase levelStarted(levNum=2)",
        "ByteBrew levelCompleted(levNum=2)",
        "Firebase levelCompleted(levNum=2)",
        "ByteBrew adImpressionCompleted(adType =Interstitial,mainNetwork=SimpleMax,subNetwork=None,adCountInSession=7)",
        "Firebase adImpressionCompleted(adType =Interstitial,mainNetwork=SimpleMax,subNetwork=None,adCountInSession=7) [changed 3]",
        "ByteBrew AdmobInterShown3()",
        "Firebase AdmobInterShown3()",
        "Firebase ad_impression(ad_platform=AppLovin,ad_format=Applovin_Interstitial,currency=USD)",
        "ByteBrew adImpressionCompleted(adType =Rewarded,mainNetwork=SimpleMax,subNetwork=None,adCountInSession=8)",
        "Firebase adImpressionCompleted(adType =Rewarded,mainNetwork=SimpleMax,subNetwork=None,adCountInSession=8) [changed 3]",
        "Firebase ad_impression(ad_platform=AppLovin,ad_format=Applovin_Rewarded,currency=USD)",
        "ByteBrew adImpressionCompleted(adType =Mrec,mainNetwork=SimpleMax,subNetwork=None,adCountInSession=9)",
        "Firebase adImpressionCompleted(adType =Mrec,mainNetwork=SimpleMax,subNetwork=None,adCountInSession=9) [changed 3]",
        "Firebase ad_impression(ad_platform=AppLovin,ad_format=Applovin_Mrec,currency=USD)",
        "ByteBrew adImpressionCompleted(adType =Rewarded,mainNetwork=SimpleMax,subNetwork=None,adCountInSession=10)",
        "Firebase adImpressionCompleted(adType =Rewarded,mainNetwork=SimpleMax,subNetwork=None,adCountInSession=10) [changed 3]",
        "Firebase ad_impression(ad_platform=AppLovin,ad_format=Applovin_Rewarded,currency=USD)",
        "ByteBrew ItemsSelected(itemIndex=3,isHand=True)",
        "Firebase ItemsSelected(itemIndex=3,isHand=True)",
        "ByteBrew levelStarted(levNum=3)",
        "Firebase levelStarted(levNum=3)",
        "ByteBrew levelCompleted(levNum=3)",
        "Firebase levelCompleted(levNum=3)",
        "ByteBrew adImpressionCompleted(adType =Interstitial,mainNetwork=SimpleMax,subNetwork=None,adCountInSession=11)",
        "Firebase adImpressionCompleted(adType =Interstitial,mainNetwork=SimpleMax,subNetwork=None,adCountInSession=11) [changed 3]",
        "ByteBrew AdmobInterShown4()",
        "Firebase AdmobInterShown4()",
        "Firebase ad_impression(ad_platform=AppLovin,ad_format=Applovin_Interstitial,currency=USD)",
        "ByteBrew adImpressionCompleted(adType =Rewarded,mainNetwork=SimpleMax,subNetwork=None,adCountInSession=12)",
        "Firebase adImpressionCompleted(adType =Rewarded,mainNetwork=SimpleMax,subNetwork=None,adCountInSession=12) [changed 3]",
        "Firebase ad_impression(ad_platform=AppLovin,ad_format=Applovin_Rewarded,currency=USD)",
        "ByteBrew adImpressionCompleted(adType =Mrec,mainNetwork=SimpleMax,subNetwork=None,adCountInSession=13)",
        "Firebase adImpressionCompleted(adType =Mrec,mainNetwork=SimpleMax,subNetwork=None,adCountInSession=13) [changed 3]",
    ];
}
