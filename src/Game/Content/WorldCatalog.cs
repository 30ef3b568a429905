namespace DoughDash.Game.Content;

/// <summary>
/// The fixed facts the level files are checked against: how many donut templates and juice colours the
/// world builds, and how much room each kind of track object takes.
/// </summary>
public static class WorldCatalog
{
    /// <summary><c>DonutCollector.Donuts</c>: 0 round dough ball, 1 flat dough disc, then the donut skins.</summary>
    public const int RoundDoughIndex = 0;
    public const int FlatDoughIndex = 1;
    public const int DoughShapeCount = 2;
    public const int FirstSkinIndex = SkinCatalog.FirstDonutSkin;
    /// <summary>One donut template per skin of the skin shop.</summary>
    public static int DonutSkinCount => SkinCatalog.DonutSkins.Length;
    public static int DonutTemplateCount => FirstSkinIndex + DonutSkinCount;

    /// <summary>Colours of <c>DonutController.juiceMaterial</c>.</summary>
    public const int JuiceColourCount = 4;

    /// <summary>The hand's half width: the runner stops this far inside the track's edge.</summary>
    public const float TrackMargin = 1.3f;

    /// <summary>Radius of a donut's trigger sphere.</summary>
    public const float DonutRadius = 1.2f;

    /// <summary>Height of a donut's origin above the track.</summary>
    public const float DonutHeight = 0.5f;

    /// <summary>Where the hand starts, and where the first track object may stand at the earliest.</summary>
    public const float StartZ = 0f;

    // Half footprints (x, z) of the track objects, for the loader's overlap check and the builder's sizes.
    public const float GateDepth = 1.2f;
    public const float StationDepth = 1.6f;
    public const float RollingPinHalfX = 1.7f, RollingPinHalfZ = 0.6f;
    public const float PoliceManHalf = 0.8f;
    public const float SellMachineHalfX = 1.6f, SellMachineHalfZ = 1.2f;
    public const float RewardedGateHalfX = 1.75f, RewardedGateHalfZ = 0.6f;
    public const float MagnetPickupRadius = 1.2f;
    public const float FinishDepth = 1.2f;

    public const float DefaultGateWidth = 4f;
    public const float DefaultStationWidth = 4f;
    public const float DefaultDropWidth = 3f;
    public const float DefaultDropDepth = 3f;
    public const float DefaultPadRadius = 3f;
}
