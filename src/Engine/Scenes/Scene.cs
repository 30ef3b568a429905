using DoughDash.Engine.Core;

namespace DoughDash.Engine;

/// <summary>A set of scene objects that load and unload together.</summary>
public sealed class Scene
{
    private readonly List<SceneObject> _objects = new();
    private readonly List<SceneObject> _roots = new();
    private bool _rootsDirty;
    // Destroyed objects leave the list lazily, in one pass: removing each at once scans the list, and a whole
    // scene (or a large subtree) going at once would cost the square of its size.
    private bool _hasDestroyed;

    internal Scene(Runtime runtime, string name, int buildIndex)
    {
        Runtime = runtime;
        Name = name;
        BuildIndex = buildIndex;
    }

    public Runtime Runtime { get; }
    public string Name { get; }
    /// <summary>Build index of the scene; -1 for the scene of kept objects.</summary>
    public int BuildIndex { get; }
    public bool IsUnloaded { get; internal set; }

    /// <summary>Every object of the scene, in the order of creation.</summary>
    public IReadOnlyList<SceneObject> Objects
    {
        get
        {
            Compact();
            return _objects;
        }
    }

    public IReadOnlyList<SceneObject> Roots
    {
        get
        {
            Compact();
            if (_rootsDirty)
            {
                _roots.Clear();
                foreach (var o in _objects) if (o.Transform.Parent is null) _roots.Add(o);
                _rootsDirty = false;
            }
            return _roots;
        }
    }

    /// <summary>Creates an empty, active object in this scene.</summary>
    public SceneObject CreateObject(string name, Transform? parent = null) => Runtime.NewSceneObject().Init(this, name, parent);

    /// <summary>First live component of the type in the scene, or null.</summary>
    public T? FindFirst<T>(bool includeInactive = false) where T : class
    {
        Compact();
        foreach (var o in _objects)
        {
            if (o.IsDestroyed || (!includeInactive && !o.ActiveInHierarchy)) continue;
            var c = o.GetComponent<T>();
            if (c is not null) return c;
        }
        return null;
    }

    public void FindAll<T>(List<T> into, bool includeInactive = false) where T : class
    {
        Compact();
        foreach (var o in _objects)
        {
            if (o.IsDestroyed || (!includeInactive && !o.ActiveInHierarchy)) continue;
            o.GetComponents(into);
        }
    }

    public SceneObject? FindObject(string name)
    {
        Compact();
        foreach (var o in _objects) if (!o.IsDestroyed && o.Name == name) return o;
        return null;
    }

    internal void Attach(SceneObject o)
    {
        _objects.Add(o);
        _rootsDirty = true;
    }

    /// <summary>A destroyed object leaves the list at the next read of it.</summary>
    internal void Detach(SceneObject o)
    {
        _hasDestroyed = true;
        _rootsDirty = true;
    }

    private void Compact()
    {
        if (!_hasDestroyed) return;
        _hasDestroyed = false;
        _objects.RemoveAll(static o => o.IsDestroyed);
    }

    internal void RootsChanged() => _rootsDirty = true;

    internal void MoveSubtree(SceneObject root, Scene to)
    {
        _objects.Remove(root);
        _rootsDirty = true;
        root.Scene = to;
        to.Attach(root);
        foreach (var child in root.Transform.Children) MoveSubtree(child.SceneObject, to);
    }

    public override string ToString() => $"{Name} ({BuildIndex})";
}
