using DoughDash.Engine.Animation;
using DoughDash.Engine.Rendering;

namespace DoughDash.Game.Content;

/// <summary>The shared materials of one game scene; renderers that share a material change together.</summary>
public sealed class Palette
{
    private readonly Dictionary<string, Material> _materials = new(StringComparer.Ordinal);

    /// <summary>The material of this name, made on first use with <paramref name="color"/>.</summary>
    public Material Get(string name, Rgba color)
    {
        if (!_materials.TryGetValue(name, out var m))
        {
            m = new Material(name, color);
            _materials[name] = m;
        }
        return m;
    }
}
