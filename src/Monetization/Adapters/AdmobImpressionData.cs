using DoughDash.Monetization.Ads;

namespace DoughDash.Monetization.Adapters;

/// <summary>The unit and kind of the latest request of one kind, handed to the revenue report of its paid events.</summary>
public readonly record struct AdmobImpressionData(string adUnit, AdType adType);
