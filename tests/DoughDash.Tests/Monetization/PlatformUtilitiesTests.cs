/*
 * Exercises the static helpers of Tarn_Extensions against the simulated device, memory preference
 * store and Android bridge of a PackageFixture. The helpers reach those objects through the static
 * Tarn_Extensions.Platform that the fixture assigns, so a test changes _f.Prefs, _f.Device or
 * _f.Android and then reads the effect through the helper, or the other way round. xUnit builds a
 * new instance of the class for each case, so each starts with an empty store, and Dispose resets
 * the process-wide state afterwards.
 */
using DoughDash.Engine.Device;
using DoughDash.Monetization.Ads;
using DoughDash.Platform.Android;
using Xunit;

namespace DoughDash.Tests.Monetization;

public sealed class PlatformUtilitiesTests : IDisposable
{
    private readonly PackageFixture _f = new();

    public void Dispose() => _f.Dispose();

    [Fact]
    public void The_first_read_of_an_installation_is_false_and_every_later_one_true()
    {
        // Reading this property has a side effect: the first read answers false and stores 1,
        // which turns the later reads true. An extra read before this line would make the
        // assertion fail.
        Assert.False(Tarn_Extensions.ShowAppOpenAfterwards);
        Assert.Equal(1, _f.Prefs.GetInt("ShowAppOpenAfterwards"));
        Assert.True(Tarn_Extensions.ShowAppOpenAfterwards);
        Assert.True(Tarn_Extensions.ShowAppOpenAfterwards);
    }

    [Theory]
    [InlineData(null, false)]
    [InlineData(0, false)]
    [InlineData(2, false)]
    [InlineData(-1, false)]
    [InlineData(1, true)]
    public void Ads_are_removed_only_when_the_stored_int_is_one(int? stored, bool removed)
    {
        // A null case leaves the key unwritten, which covers an installation that has never stored
        // the flag.
        if (stored is { } v) _f.Prefs.SetInt("AdsRemoved", v);
        Assert.Equal(removed, Tarn_Extensions.AdsRemoved);
    }

    [Fact]
    public void Setting_ads_removed_writes_the_flag_and_the_store()
    {
        Tarn_Extensions.AdsRemoved = true;
        Assert.True(AdsManager.AdsRemoved);
        Assert.Equal(1, _f.Prefs.GetInt("AdsRemoved"));
        Tarn_Extensions.AdsRemoved = false;
        Assert.False(AdsManager.AdsRemoved);
        // The default of 5 tells a stored 0 from a missing key, which would read as 5.
        Assert.Equal(0, _f.Prefs.GetInt("AdsRemoved", 5));
    }

    [Fact]
    public void Sample_units_give_the_mrec_the_banner_unit_and_nothing_outside_the_kinds()
    {
        Assert.Equal(Tarn_Extensions.GetAdmobTestID(AdType.Banner), Tarn_Extensions.GetAdmobTestID(AdType.Mrec));
        Assert.Equal("ca-app-pub-3940256099942544/5224354917", Tarn_Extensions.GetAdmobTestID(AdType.Rewarded));
        // The casts make values that are no declared ad kind, one above and one below the range.
        // The lookup must answer null for them, not throw.
        Assert.Null(Tarn_Extensions.GetAdmobTestID((AdType)6));
        Assert.Null(Tarn_Extensions.GetAdmobTestID((AdType)(-1)));
    }

    [Theory]
    [InlineData(921, 0.9f)]
    [InlineData(922, 1.0f)]
    [InlineData(1945, 1.9f)]
    [InlineData(1946, 2.0f)]
    [InlineData(2969, 2.9f)]
    [InlineData(2970, 3.0f)]
    [InlineData(4096, 4.0f)]
    public void Memory_reads_in_gigabytes_rounded_up_in_steps_of_102_4_megabytes(int mb, float gigabytes)
    {
        // Tenths of a gigabyte are rounded up: 921 / 1024 is 0.8994 and gives 0.9, while 922 /
        // 1024 is 0.9004 and already gives 1.0.
        _f.Device.MemoryMB = mb;
        Assert.Equal(gigabytes, Tarn_Extensions.RamSize);
    }

    [Fact]
    public void Reachability_is_the_platform_state()
    {
        Assert.True(Tarn_Extensions.InternetAvailable);
        _f.Device.Reachability = () => NetworkReachability.ViaCarrierData;
        Assert.True(Tarn_Extensions.InternetAvailable);
        _f.Device.Reachability = () => NetworkReachability.NotReachable;
        Assert.False(Tarn_Extensions.InternetAvailable);
    }

    [Fact]
    public void Debug_lines_follow_the_settings_and_toast_only_when_both_switches_are_on()
    {
        // Runs before WithSettings assigns AdsManager.Instance, so with no settings to read the
        // call must stay silent and not throw.
        Tarn_Extensions.LogDebug("no manager");
        var settings = _f.WithSettings(new AdsSetting { debugLogs = false, showDebugOnToast = true });
        Tarn_Extensions.LogDebug("logs off");
        Tarn_Extensions.LogError("logs off too");
        Assert.Empty(_f.Lines.Lines);
        Assert.Empty(Toast.Shown);

        // The manager holds this same settings object, so flipping the switch here affects the
        // next log call.
        settings.debugLogs = true;
        Tarn_Extensions.LogDebug("shown");
        Tarn_Extensions.LogError("an error");
        Assert.True(_f.Lines.Contains("shown"));
        Assert.Contains(_f.Lines.Lines, l => l is { Level: DoughDash.Engine.Diagnostics.LogLevel.Error, Message: "an error" });
        // The error line never toasts.
        Assert.Equal(["shown"], Toast.Shown);
    }

    [Fact]
    public void A_toast_goes_through_the_activity_and_its_ui_thread_and_is_dropped_without_one()
    {
        Tarn_Extensions.ShowAndroidToast("No Internet Connection!");
        Assert.Equal(["No Internet Connection!"], Toast.Shown);
        Assert.Contains("runOnUiThread", _f.Android.Calls);
        Assert.Contains("Toast.show()", _f.Android.Calls);
        // Zero live handles means that the Java objects taken for the toast were released again.
        Assert.Equal(0, _f.Android.LiveHandles);

        // Without an activity the text is dropped silently, so Shown still holds just the first
        // toast.
        _f.Android.HasActivity = false;
        Tarn_Extensions.ShowAndroidToast("lost");
        Assert.Single(Toast.Shown);
    }

    [Theory]
    [InlineData("Cash", "cash", "Cash")]
    [InlineData("completed", "completed", "Completed")]
    [InlineData("a", "a", "A")]
    [InlineData("B", "b", "B")]
    [InlineData("", "", "")]
    public void First_letters_change_case_and_nothing_else(string input, string small, string capital)
    {
        // The empty case guards against indexing a first letter that isn't there.
        Assert.Equal(small, Tarn_Extensions.FirstLetterSmall(input));
        Assert.Equal(capital, Tarn_Extensions.FirstLetterCapital(input));
    }

    [Fact]
    public void A_dictionary_reads_on_one_line_and_the_trim_also_eats_the_last_values_commas_and_spaces()
    {
        Assert.Equal("{a : 1, b : 2}", Tarn_Extensions.DictionaryToString(new Dictionary<string, string> { ["a"] = "1", ["b"] = "2" }));
        Assert.Equal("{}", Tarn_Extensions.DictionaryToString(new Dictionary<string, string>()));
        // The last value ends in commas and spaces, the same characters trimmed off as the final
        // separator, so "2, ,  " comes out as "2".
        Assert.Equal("{a : 1, b : 2}", Tarn_Extensions.DictionaryToString(new Dictionary<string, string> { ["a"] = "1", ["b"] = "2, ,  " }));
    }

    /// <summary>
    /// Gaps, a negative value and an unsorted declaration keep value, declaration order and index
    /// apart: sorted as -3, 5, 10, B has index 0 although it is declared second.
    /// </summary>
    private enum Gapped { A = 5, B = -3, C = 10 }

    [Fact]
    public void An_enum_index_is_the_position_among_the_declared_values_in_numeric_order()
    {
        Assert.Equal(2, Tarn_Extensions.EnumIndex(AdType.Interstitial));
        Assert.Equal(0, Tarn_Extensions.EnumIndex(Gapped.B));
        Assert.Equal(2, Tarn_Extensions.EnumIndex(Gapped.C));
        // 7 lies between declared values but is none of them, so the result is -1 and not a
        // neighbour's index.
        Assert.Equal(-1, Tarn_Extensions.EnumIndex((Gapped)7));
    }
}
