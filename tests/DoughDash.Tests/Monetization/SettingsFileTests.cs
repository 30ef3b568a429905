/*
 * Pins down how JSON settings files are read: a file is accepted whole or refused whole, with a
 * one-line error and a record of defaults. The parsing tests pass JSON text straight to
 * SettingsFile.Parse, whose second argument supplies the file name for the error. Others load the
 * shipped files from the content folder beside the test binaries and check the values the game
 * relies on. One test assigns the static PrefsManager.Store and must clear it again.
 */
using DoughDash.Engine.Prefs;
using DoughDash.Game.UI;
using DoughDash.Monetization;
using DoughDash.Monetization.Ads;
using DoughDash.Monetization.Analytics;
using DoughDash.Platform.AdMob;
using Xunit;

namespace DoughDash.Tests.Monetization;

public sealed class SettingsFileTests
{
    /// <summary>
    /// Only a label for error messages in these tests; the parser gets its text as an argument and
    /// this path is not opened.
    /// </summary>
    private const string File = "content/ads-settings.json";

    private static string ContentDirectory => Path.Combine(AppContext.BaseDirectory, "content");

    /// <summary>
    /// Names are matched with exact case and values aren't converted: "30" in quotes is no number,
    /// 1 is no boolean, and an enum needs its exact member name.
    /// </summary>
    [Theory]
    // the file, the field the line names, what it says
    [InlineData("""{ "interstitalGap": 30 }""", "interstitalGap", "no such setting")]
    [InlineData("""{ "InterstitialGap": 30 }""", "InterstitialGap", "no such setting")]
    [InlineData("""{ "interstitialGap": "30" }""", "interstitialGap", "expected a whole number")]
    [InlineData("""{ "interstitialGap": 30.5 }""", "interstitialGap", "expected a whole number")]
    [InlineData("""{ "AdsCheckingTime": true }""", "AdsCheckingTime", "expected a number")]
    [InlineData("""{ "testAds": 1 }""", "testAds", "expected true or false")]
    [InlineData("""{ "bannerIds": ["a", 2] }""", "bannerIds", "expected a list of strings")]
    [InlineData("""{ "maxBanner": null }""", "maxBanner", "expected a string")]
    [InlineData("""{ "admobBannerPos": 1 }""", "admobBannerPos", "expected one of Top, Bottom")]
    [InlineData("""{ "admobBannerPos": "bottom" }""", "admobBannerPos", "expected one of")]
    [InlineData("""{ "rewardedAdPriority": "MAX" }""", "rewardedAdPriority", "expected one of Applovin, Admob")]
    [InlineData("""{ "adLoadingIcon": 3 }""", "adLoadingIcon", "expected a sprite name or null")]
    [InlineData("""{ "maxBanner": "a", "maxBanner": "b" }""", "maxBanner", "given twice")]
    public void A_bad_field_refuses_the_file_with_one_line_naming_it_and_the_defaults_run(string json, string field, string says)
    {
        // Valid fields before the bad one must not leak into the record handed back.
        var valid = new[] { ("interstitialGap", "45"), ("testAds", "true"), ("bannerIds", """["x"]""") }
            .Where(v => v.Item1 != field).Select(v => $" \"{v.Item1}\": {v.Item2},");
        // Inserts the valid fields right after the opening brace, so they are read before the bad
        // one. The field under test was filtered out, as it would otherwise appear twice and be
        // refused for that reason instead.
        var body = json.Insert(1, string.Concat(valid));
        var result = SettingsFile.Parse<AdsSetting>(body, File);

        Assert.False(result.Ok);
        Assert.StartsWith($"{File}: {field}: {says}", result.Error);
        Assert.DoesNotContain('\n', result.Error!);
        // The inserted 45, true and "x" must all be gone: 0, false and an empty list are the
        // defaults of a new AdsSetting.
        Assert.Equal(0, result.Value.interstitialGap);
        Assert.False(result.Value.testAds);
        Assert.Empty(result.Value.bannerIds);
        Assert.Equal(AdPosition.Bottom, result.Value.admobBannerPos);
    }

    [Theory]
    [InlineData("{ \"testAds\": tru }", "not valid JSON at line 1")]
    [InlineData("[1, 2]", "expected one JSON object of settings")]
    [InlineData("", "not valid JSON")]
    public void A_file_that_is_not_a_settings_object_is_refused(string json, string says)
    {
        // The empty text counts as invalid JSON, while a well-formed array is refused for its
        // shape; both still hand back usable defaults.
        var result = SettingsFile.Parse<AdsSetting>(json, File);
        Assert.StartsWith($"{File}: {says}", result.Error);
        Assert.Equal(4f, result.Value.AdsCheckingTime);
    }

    [Fact]
    public void The_refusal_never_quotes_a_value_so_the_sdk_key_stays_out_of_the_log()
    {
        // The same text stands once in a valid field and once as the bad value, so quoting either
        // of them in the error would be caught.
        var result = SettingsFile.Parse<AdsSetting>("""{ "maxSDKKey": "SECRET-KEY-123", "debugLogs": "SECRET-KEY-123" }""", File);
        Assert.Contains("debugLogs", result.Error);
        Assert.DoesNotContain("SECRET", result.Error);
    }

    [Fact]
    public void A_missing_file_is_refused_and_the_command_line_gets_the_line_for_its_exit_code()
    {
        // The new GUID in the folder name ensures that the path doesn't exist on any machine.
        var missing = Path.Combine(Path.GetTempPath(), "no-such-dir-" + Guid.NewGuid().ToString("N"), "ads.json");
        // Null SDKs are enough because Load only has to read settings here; code that used an SDK
        // while loading would break this test.
        var sdks = new MonetizationSdks(null!, null!, null!, null!, null!);

        var (launch, error) = MonetizationLaunch.Load(ContentDirectory, sdks, missing);

        // The error comes back as a return value beside a usable launch, so the caller can print
        // it and choose an exit code without catching an exception.
        Assert.Equal($"{missing}: cannot be read (no such file); the defaults are used", error);
        Assert.Empty(launch.Settings.bannerIds);
        // Without an explicit path, Load takes the file from the content folder, and a null error
        // means that it was accepted.
        var (shipped, none) = MonetizationLaunch.Load(ContentDirectory, sdks);
        Assert.Null(none);
        Assert.True(shipped.Settings.testAds);
    }

    [Fact]
    public void The_shipped_ads_settings_read_as_a_release_in_test_mode()
    {
        var result = AdsSettingFile.LoadShipped(ContentDirectory);
        Assert.True(result.Ok, result.Error);
        var s = result.Value;
        Assert.True(s.testAds);
        // Each unit list needs at least two ids; a list cut down to one fails here.
        foreach (var list in new[] { s.bannerIds, s.mrecIds, s.interstitialIds, s.rewardedIds, s.appOpenIds })
            Assert.True(list.Count >= 2);
        Assert.Matches("^[0-9A-F]{32}$", s.consentTestDeviceHashedId);
        Assert.NotEmpty(s.maxSDKKey);
        Assert.True(s.interstitialGap >= 16);
        Assert.True(s.showAppOpenOnLoad && s.showBannerOnLoad && s.showConsentMsg);
        Assert.False(s.debugLogs);
        // The icon is stored as a sprite name that may be null; the shipped file must name one.
        Assert.Equal("loading", s.adLoadingIcon?.Name);
    }

    [Fact]
    public void The_shipped_tracker_settings_point_at_the_keys_the_game_stores_its_cash_and_level_under()
    {
        var result = EventsTrackerSetting.LoadShipped(ContentDirectory);
        Assert.True(result.Ok, result.Error);
        var t = result.Value;
        Assert.True(t.LogOnGoogleAnalytics && t.LogOnGameAnalytics);

        var store = new MemoryPreferenceStore();
        // PrefsManager.Store is static, so the finally block clears it even when an assertion
        // fails, or the store would leak into other tests.
        PrefsManager.Store = store;
        try
        {
            PrefsManager.UserCash = 1234;
            PrefsManager.UIUserLevel = 7;
            // Reads back through the key names given in the tracker file, so renaming a key in the
            // game without changing the file fails here.
            Assert.Equal(1234, store.GetInt(t.userCashPref));
            Assert.Equal(7, store.GetInt(t.userLevPref));
        }
        finally
        {
            PrefsManager.Store = null!;
        }
    }

    [Fact]
    public void A_bad_tracker_file_is_refused_by_the_same_rules_and_keeps_tracking_with_the_game_keys()
    {
        var result = SettingsFile.Parse<EventsTrackerSetting>("""{ "LogOnGoogleAnalytics": "yes" }""", "content/events-tracker.json");
        Assert.StartsWith("content/events-tracker.json: LogOnGoogleAnalytics: expected true or false", result.Error);
        // "yes" is refused rather than taken as false, and the default is true, so a broken file
        // leaves tracking on.
        Assert.True(result.Value.LogOnGoogleAnalytics);
        Assert.Equal("UIUserLevel", result.Value.userLevPref);
    }
}
