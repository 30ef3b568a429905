using System.Numerics;
using DoughDash.Engine.Core;

namespace DoughDash.Engine;

/// <summary>
/// A recipe for an object tree. Every instantiation builds a fresh, independent tree, so copies share
/// nothing but what the recipe deliberately hands them (materials, clips). Moments of the new
/// components fire after the whole tree is built.
/// </summary>
public sealed class Template
{
    private readonly Func<Scene, Transform?, SceneObject> _build;

    public Template(string name, Func<Scene, Transform?, SceneObject> build)
    {
        Name = name;
        _build = build;
    }

    public string Name { get; }

    /// <summary>Builds a copy in the current scene, under <paramref name="parent"/> (or at the top), optionally placed.</summary>
    public SceneObject Instantiate(Runtime runtime, Vector3? position = null, Transform? parent = null)
    {
        var scene = parent?.SceneObject.Scene ?? runtime.Scenes.Current;
        return Build(scene, position, parent);
    }

    /// <summary>Builds a copy in a given scene (used by scene builders).</summary>
    public SceneObject Build(Scene scene, Vector3? position = null, Transform? parent = null)
    {
        var runtime = scene.Runtime;
        runtime.BeginBatch();
        try
        {
            var root = _build(scene, parent);
            if (position is { } p) root.Transform.Position = p;
            return root;
        }
        finally
        {
            runtime.EndBatch();
        }
    }

    /// <summary>Builds a copy and returns its root component of type <typeparamref name="T"/>.</summary>
    public T Instantiate<T>(Runtime runtime, Vector3? position = null, Transform? parent = null) where T : class =>
        Instantiate(runtime, position, parent).GetComponent<T>()
        ?? throw new InvalidOperationException($"template '{Name}' has no {typeof(T).Name} on its root");

    public override string ToString() => Name;
}
