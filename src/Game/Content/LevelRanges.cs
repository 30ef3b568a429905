namespace DoughDash.Game.Content;

/// <summary>
/// The range of every number a level file may hold (content/levels/README.md, "Ranges"). Each is far beyond
/// what a hand-made level needs, and together they keep what a level costs to check, build and play bounded:
/// the scenery grows with the length, the track's tiles and the gates' parts with the widths, and every entry
/// is an object in the scene. The loader checks each before it expands anything.
/// </summary>
public static class LevelRanges
{
    /// <summary>Largest level file read; a larger one is rejected unread.</summary>
    public const int MaxFileBytes = 20 * 1024 * 1024;

    /// <summary>Longest level name, in UTF-16 characters.</summary>
    public const int MaxNameLength = 60;

    /// <summary>Track length: above 0, up to this.</summary>
    public const float MaxLength = 2000f;

    /// <summary>Track width: above this (twice the hand's margin, or there is no room to steer)...</summary>
    public const float MinWidth = 2f * WorldCatalog.TrackMargin;

    /// <summary>...up to this.</summary>
    public const float MaxWidth = 40f;

    /// <summary>Free donuts in a level, rows counted donut by donut; also the most entries of <c>donuts</c> and the longest row.</summary>
    public const int MaxDonuts = 500;

    /// <summary>Most entries of every other object list except <c>finish</c>.</summary>
    public const int MaxObjectsPerKind = 100;

    /// <summary>Most finish points.</summary>
    public const int MaxFinishPoints = 50;

    /// <summary>A row's step across (<c>dx</c>), either way.</summary>
    public const float MaxRowStepX = MaxWidth;

    /// <summary>A row's step along the track (<c>dz</c>), either way.</summary>
    public const float MaxRowStepZ = MaxLength;

    /// <summary>Width of a gate, a topping station or a drop zone, and a drop zone's depth: above 0, up to this.</summary>
    public const float MaxObjectWidth = MaxWidth;

    /// <summary>A rotating pad's radius: above 0, up to this.</summary>
    public const float MaxPadRadius = MaxWidth / 2f;

    /// <summary>A rotating pad's speed in degrees per second, either way (two turns a second).</summary>
    public const float MaxRotateSpeed = 720f;
}
