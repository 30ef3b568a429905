using DoughDash.Monetization.Adapters;
using DoughDash.Monetization.Ads;
using DoughDash.Platform.AdMob;
using DoughDash.Platform.AppLovin;
using DoughDash.Platform.Firebase;

namespace DoughDash.Monetization.Analytics;

/// <summary>
/// Turns the two SDKs' paid-impression callbacks into one "ad_impression" analytics event each. Before Firebase
/// is ready an impression is dropped: nothing is queued. Called on the main thread.
/// </summary>
public static class RevenueManager
{
    private const string EventName = "ad_impression";

    public static void ReportRevenue_Admob(AdValue admobAd, AdmobImpressionData data)
    {
        if (!FirebaseManager.hasInitialized) return;
        // Micro-units to currency units in single precision, as the paid value's own format is.
        var value = (float)admobAd.Value / 1000000f;
        Report(
            new Parameter("ad_platform", "Admob"),
            new Parameter("ad_source", "Simple Admob"),
            new Parameter("ad_unit_name", data.adUnit ?? ""),
            new Parameter("ad_format", "Admob_" + data.adType),
            new Parameter("value", value),
            new Parameter("currency", admobAd.CurrencyCode ?? ""));
    }

    public static void ReportRevenue_Applovin(MaxAdInfo maxAd, AdType adType)
    {
        if (!FirebaseManager.hasInitialized) return;
        Report(
            new Parameter("ad_platform", "AppLovin"),
            new Parameter("ad_source", maxAd.NetworkName ?? ""),
            new Parameter("ad_unit_name", maxAd.AdUnitIdentifier ?? ""),
            new Parameter("ad_format", "Applovin_" + adType),
            new Parameter("value", maxAd.Revenue),
            new Parameter("currency", "USD"));
    }

    /// <summary>The third service's revenue hook: takes its arguments and sends nothing in this build.</summary>
    public static void ReportRevenue_AdMob_SE(AdValue admobAd, SEAdType format, AdmobImpressionData data) { }

    /// <summary>The third service's revenue hook: takes its arguments and sends nothing in this build.</summary>
    public static void ReportRevenue_Applovin_SE(MaxAdInfo maxAd, SEAdType format) { }

    private static void Report(params Parameter[] parameters)
    {
        FirebaseManager.Sdk.LogEvent(EventName, parameters);
        // The list's default text form, as the debug line has always read.
        Tarn_Extensions.LogDebug("Ad" + parameters);
    }
}
