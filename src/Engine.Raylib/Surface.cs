namespace DoughDash.Engine.Raylib;

/// <summary>How a merged run of pieces is lit; their colours are in their vertices. See-through runs are drawn last.</summary>
internal readonly record struct Surface(float Gloss, bool Unlit, bool SeeThrough)
{
    public const float DefaultGloss = 0.3f;

    public static Surface Of(Rendering.Material? material, Animation.Rgba color) =>
        new(material?.Gloss ?? DefaultGloss, material?.Unlit ?? false, color.A < 255);
}
