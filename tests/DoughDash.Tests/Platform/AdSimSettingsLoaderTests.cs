/*
 * Checks how the ad simulation's JSON settings are read from text and from disk. Both loader
 * methods return null on success or one line of error text, and hand the settings out through the
 * out parameter in either case. Fields missing from the document keep their defaults; a bad
 * document is refused as a whole and yields the shared default settings. The name passed in is
 * used to label errors, so the tests match it exactly.
 */
using DoughDash.Platform.AdMob;
using DoughDash.Platform.Firebase;
using DoughDash.Platform.Simulation;
using Xunit;

namespace DoughDash.Tests.Platform;

public sealed class AdSimSettingsLoaderTests
{
    [Fact]
    public void The_shipped_file_parses_and_every_field_is_optional()
    {
        // Reads the copy in the test's output directory, so the content file must be copied there
        // by the build.
        Assert.Null(AdSimSettingsLoader.TryLoad(Path.Combine(AppContext.BaseDirectory, "content", "ad-sim.json"), out var shipped));
        Assert.Equal(1, shipped.AdMob.Rewarded.FillRate);
        Assert.Null(AdSimSettingsLoader.TryParse("{}", "empty.json", out var empty));
        Assert.Equal(15, empty.RewardedCountdownSeconds);
        Assert.Equal(new AnalyticsSimSettings(), empty.Analytics);
    }

    [Fact]
    public void Fields_override_their_defaults_and_leave_the_rest()
    {
        // Sets a few fields in each section and leaves their neighbours out, so the checks below
        // can tell an override from a section reset to nothing.
        const string json = """
            {
              "seed": 9, "reachable": false,
              "admob": { "startFails": true, "precision": "precise",
                         "rewarded": { "fillRate": 0.25, "errors": [{ "code": 3, "message": "No fill." }],
                                       "histories": { "normal": 2, "backgroundedNoClose": 1 } } },
              "consent": { "updateError": { "code": 1, "message": "x" }, "formRequired": "Always" },
              "analytics": { "firebaseDependency": "UnavailableOther", "byteBrewStartFails": true }
            }
            """;
        Assert.Null(AdSimSettingsLoader.TryParse(json, "sim.json", out var s));
        Assert.Equal((9, false, true, AdValuePrecision.Precise), (s.Seed, s.Reachable, s.AdMob.StartFails, s.AdMob.Precision));
        Assert.Equal(0.25, s.AdMob.Rewarded.FillRate);
        // Not in the document: setting fillRate beside it must leave the default latency alone.
        Assert.Equal(1.5, s.AdMob.Rewarded.LatencyMaxSeconds);
        // A histories map replaces the default list instead of adding to it, and keeps the order
        // of the document.
        Assert.Equal([new(AdHistory.Normal, 2), new(AdHistory.BackgroundedNoClose, 1)], s.AdMob.Rewarded.Histories);
        Assert.Equal(NetworkSimSettings.AdMobDefaults.Interstitial, s.AdMob.Interstitial);
        Assert.Equal(new SimAdError(1, "x"), s.Consent.UpdateError);
        Assert.Equal(ConsentFormRequirement.Always, s.Consent.FormRequired);
        Assert.Equal((DependencyStatus.UnavailableOther, true, 0.5f), (s.Analytics.FirebaseDependency, s.Analytics.ByteBrewStartFails, s.Analytics.FirebaseDelaySeconds));
    }

    /// <summary>
    /// Each row pairs a document with the path of the field at fault, with dots for nesting and
    /// brackets for array positions. Field names are case-sensitive, so fillrate is unknown. The
    /// latency row gives a minimum of 3 alone and still fails, because the check compares it with
    /// the default maximum. An enum must be given by name; the number 0 is refused.
    /// </summary>
    [Theory]
    [InlineData("{ \"sed\": 1 }", "bad.json: sed: unknown field")]
    [InlineData("{ \"admob\": { \"rewarded\": { \"fillrate\": 1 } } }", "bad.json: admob.rewarded.fillrate: unknown field")]
    [InlineData("{ \"admob\": { \"rewarded\": { \"fillRate\": \"all\" } } }", "bad.json: admob.rewarded.fillRate: expected a number")]
    [InlineData("{ \"admob\": { \"rewarded\": { \"fillRate\": 1.5 } } }", "bad.json: admob.rewarded.fillRate: expected a number from 0 to 1")]
    [InlineData("{ \"applovin\": { \"banner\": { \"latencyMinSeconds\": 3 } } }", "bad.json: applovin.banner.latencyMinSeconds: must not exceed latencyMaxSeconds")]
    [InlineData("{ \"seed\": 1.5 }", "bad.json: seed: expected a whole number")]
    [InlineData("{ \"reachable\": \"yes\" }", "bad.json: reachable: expected true or false")]
    [InlineData("{ \"rewardedCountdownSeconds\": 0 }", "bad.json: rewardedCountdownSeconds: expected a number above 0")]
    [InlineData("{ \"admob\": { \"interstitial\": { \"histories\": { \"rewardThrice\": 1 } } } }", "bad.json: admob.interstitial.histories.rewardThrice: unknown history; expected one of normal, rewardTwice, closeTwice, rewardAfterClose, noReward, backgroundedNoClose, paidTwice, failToShow")]
    [InlineData("{ \"admob\": { \"interstitial\": { \"histories\": { \"normal\": 0 } } } }", "bad.json: admob.interstitial.histories: needs at least one history with a weight above 0")]
    [InlineData("{ \"admob\": { \"banner\": { \"errors\": [{ \"message\": \"m\" }] } } }", "bad.json: admob.banner.errors[0].code: is required")]
    [InlineData("{ \"admob\": { \"adSources\": [\"a\", 2] } }", "bad.json: admob.adSources[1]: expected a string")]
    [InlineData("{ \"consent\": { \"formRequired\": \"sometimes\" } }", "bad.json: consent.formRequired: expected one of Auto, Always, Never")]
    [InlineData("{ \"analytics\": { \"firebaseDependency\": 0 } }", "bad.json: analytics.firebaseDependency: expected one of Available, UnavailableDisabled, UnavailableInvalid, UnavilableMissing, UnavailablePermission, UnavailableUpdating, UnavailableUpdaterequired, UnavailableOther")]
    [InlineData("{ \"seed\": 1, \"seed\": 2 }", "bad.json: seed: appears twice")]
    [InlineData("[]", "bad.json: (document): expected an object")]
    [InlineData("{ \"seed\": ", "bad.json: not valid JSON (line 1)")]
    public void Bad_documents_give_one_line_naming_the_file_and_the_field_and_the_defaults(string json, string expected)
    {
        var error = AdSimSettingsLoader.TryParse(json, "bad.json", out var settings);
        Assert.NotNull(error);
        // Matches the start alone, since a message may go on with further detail, but it has to
        // stay on one line.
        Assert.StartsWith(expected, error);
        Assert.DoesNotContain('\n', error);
        // Same reference as the defaults, so fields read before the error can't leak into the
        // result.
        Assert.Same(AdSimSettings.Default, settings);
    }

    [Fact]
    public void A_missing_file_is_an_error_naming_it()
    {
        // The path is absolute and its directory doesn't exist either; the error uses the path as
        // given, and the caller still gets usable settings.
        var error = AdSimSettingsLoader.TryLoad("/nonexistent/ad-sim.json", out var settings);
        Assert.Equal("/nonexistent/ad-sim.json: cannot be read (no such file)", error);
        Assert.Same(AdSimSettings.Default, settings);
    }
}
