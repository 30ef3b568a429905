using DoughDash.Monetization.Adapters;
using DoughDash.Monetization.Ads;
using DoughDash.Platform.AdMob;
using DoughDash.Platform.AppLovin;

namespace DoughDash.Monetization.Analytics;

/// <summary>Turns the two SDKs' paid-impression callbacks into one "ad_impression" analytics event each.</summary>
public static class RevenueManager
{
    public static void ReportRevenue_Admob(AdValue admobAd, AdmobImpressionData data) => throw new NotImplementedException();
    public static void ReportRevenue_Applovin(MaxAdInfo maxAd, AdType adType) => throw new NotImplementedException();
    public static void ReportRevenue_AdMob_SE(AdValue admobAd, SEAdType format, AdmobImpressionData data) { }
    public static void ReportRevenue_Applovin_SE(MaxAdInfo maxAd, SEAdType format) { }
}
