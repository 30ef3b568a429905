namespace DoughDash.Monetization.Ads;

/// <summary>The ad kinds; their value names appear in analytics parameters and revenue reports.</summary>
public enum AdType { Banner = 0, Mrec = 1, Interstitial = 2, Rewarded = 3, AppOpen = 4, NativeAd = 5 }

/// <summary>The network chosen for an ad kind.</summary>
public enum AdSdkType { Applovin = 0, Admob = 1 }

/// <summary>Taken by the impression-status report, which sends an event only for Show.</summary>
public enum AdsImpressionStatusType { Load = 0, Show = 1, Click = 2, Close = 3, Complete = 4 }

/// <summary>The third analytics service's ad formats, taken by its revenue hooks.</summary>
public enum SEAdType
{
    Other = 0, Rewarded_Video_Ads = 1, Splash_Ads = 2, Interstitial_Ads = 3, Full_Screen_Videos = 4, Banner_Ads = 5,
    In_Feed_Ads = 6, Native_Video_Ads = 7, Playable_Ads = 8, Pre_movie_Ads = 9, Mrec = 10,
}

/// <summary>Full: adaptive banner as wide as the screen; Half: adaptive banner 320 wide.</summary>
public enum BannerWidth { Full = 0, Half = 1 }

/// <summary>Services that can receive paid-impression events; nothing in this build takes it.</summary>
public enum PaidEventsSDKs { Firebase = 1, SolarEngine = 2 }
