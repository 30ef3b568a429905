using DoughDash.Engine.Animation;

namespace DoughDash.Game.Content;

/// <summary>The donut skins (numbered from 2, as the stored donut skin is) and the hand looks' display names.</summary>
public static class SkinCatalog
{
    public readonly record struct DonutSkin(int Index, string Name, Rgba Dough, Rgba Icing, Rgba Sprinkle);

    /// <summary>Index 0 and 1 of the line's templates are dough shapes; skins start at 2.</summary>
    public const int FirstDonutSkin = 2;

    public static readonly DonutSkin[] DonutSkins =
    [
        new(2, "Classic", new Rgba(222, 160, 92), new Rgba(255, 120, 170), new Rgba(255, 255, 255)),
        new(3, "Chocolate", new Rgba(196, 132, 74), new Rgba(92, 52, 34), new Rgba(255, 214, 90)),
        new(4, "Vanilla", new Rgba(230, 176, 110), new Rgba(255, 246, 220), new Rgba(255, 110, 140)),
        new(5, "Matcha", new Rgba(214, 158, 96), new Rgba(140, 200, 110), new Rgba(255, 255, 255)),
        new(6, "Blueberry", new Rgba(220, 162, 98), new Rgba(110, 130, 240), new Rgba(255, 230, 120)),
        new(7, "Caramel", new Rgba(210, 150, 84), new Rgba(240, 170, 60), new Rgba(120, 70, 40)),
        new(8, "Galaxy", new Rgba(190, 130, 80), new Rgba(90, 40, 140), new Rgba(120, 240, 255)),
    ];

    public const int HandSkinCount = 11;
}
