using DoughDash.Game.Donuts;

namespace DoughDash.Game.Content;

/// <summary>A place on a track: x across it (0 is the middle), z along it from the start line.</summary>
public readonly record struct TrackSpot(float X, float Z);

/// <summary>A free donut standing on the track, built from <c>DonutCollector.Donuts[Template]</c>.</summary>
public sealed record FreeDonutData(TrackSpot At, int Template);

/// <summary>A shape or fry gate.</summary>
public sealed record ShapeGateData(TrackSpot At, float Width, bool Flat, bool Hole, bool Fry, int DonutIndex);

/// <summary>A topping station.</summary>
public sealed record ToppingStationData(TrackSpot At, float Width, DonutTopping Topping, int MaterialIndex);

/// <summary>A gap in the track that donuts fall through.</summary>
public sealed record DropZoneData(TrackSpot At, float Width, float Depth);

/// <summary>A rolling pin, or a police man who eats donuts.</summary>
public sealed record ObstacleData(TrackSpot At, bool PoliceMan, bool Particles);

/// <summary>A turntable whose sweeper arm knocks donuts out of the line.</summary>
public sealed record RotatingPadData(TrackSpot At, float RotateSpeed, float Radius);

public sealed record SellMachineData(TrackSpot At);

/// <summary>Where a randomly chosen rewarded gate is placed when the level starts.</summary>
public sealed record RewardedGateSpotData(TrackSpot At);

public sealed record MagnetPickupData(TrackSpot At);

/// <summary>A finish character; <see cref="TrackSpot.X"/> is where it stands, its catch zone spans the track.</summary>
public sealed record FinishPointData(TrackSpot At, bool CollectOnce, bool TillEnd, bool LastPoint, bool Confetti);

/// <summary>One level as read from its file: the track and everything standing on it. Pure data.</summary>
public sealed class LevelData
{
    public required string File { get; init; }
    public required string Name { get; init; }
    public required float Length { get; init; }
    public required float Width { get; init; }
    public IReadOnlyList<FreeDonutData> Donuts { get; init; } = [];
    public IReadOnlyList<ShapeGateData> Gates { get; init; } = [];
    public IReadOnlyList<ToppingStationData> Toppings { get; init; } = [];
    public IReadOnlyList<DropZoneData> DropZones { get; init; } = [];
    public IReadOnlyList<ObstacleData> Obstacles { get; init; } = [];
    public IReadOnlyList<RotatingPadData> RotatingPads { get; init; } = [];
    public IReadOnlyList<SellMachineData> SellMachines { get; init; } = [];
    public IReadOnlyList<RewardedGateSpotData> RewardedGates { get; init; } = [];
    public IReadOnlyList<MagnetPickupData> Magnets { get; init; } = [];
    /// <summary>In track order (by z).</summary>
    public IReadOnlyList<FinishPointData> Finish { get; init; } = [];

    /// <summary>Half the width the runner may use: the track's half width less the hand's margin.</summary>
    public float SteerHalfWidth => Width / 2f - WorldCatalog.TrackMargin;

    /// <summary>
    /// A short track the game falls back to when no level file could be used, so it still starts
    /// (the loader has already said why in the log).
    /// </summary>
    public static LevelData Practice { get; } = new()
    {
        File = "(built-in practice track)",
        Name = "Practice",
        Length = 120f,
        Width = 10f,
        Donuts =
        [
            new(new(0f, 16f), 0), new(new(0f, 20f), 0), new(new(0f, 24f), 0),
            new(new(-2.5f, 30f), 0), new(new(2.5f, 30f), 0),
        ],
        Gates =
        [
            new(new(0f, 44f), 8f, Flat: true, Hole: false, Fry: false, WorldCatalog.FlatDoughIndex),
            new(new(0f, 60f), 8f, Flat: false, Hole: true, Fry: false, WorldCatalog.FlatDoughIndex),
        ],
        Toppings = [new(new(0f, 76f), 8f, DonutTopping.hasJuice1, 0)],
        Finish =
        [
            new(new(-3f, 90f), true, false, false, true),
            new(new(3f, 95f), true, false, false, true),
            new(new(-3f, 100f), true, false, false, true),
            new(new(3f, 105f), true, false, false, true),
            new(new(0f, 112f), true, true, true, true),
        ],
    };
}
