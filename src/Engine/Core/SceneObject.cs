namespace DoughDash.Engine.Core;

/// <summary>
/// A node of a scene: a name, a tag, an active flag, a transform and components.
/// Deactivating an object deactivates its whole subtree; destroying it takes effect at the end of the frame.
/// </summary>
public sealed class SceneObject
{
    public const string Untagged = "Untagged";

    // Made with the object, in the runtime's batch, so the list sits with it rather than among the components.
    private readonly List<Component> _components = new(4);
    private bool _activeSelf = true;
    private bool _activeInHierarchy;

    /// <summary>Made in batches by <see cref="Runtime"/>, then placed in a scene once (see <see cref="Init"/>).</summary>
    internal SceneObject() { }

    internal SceneObject Init(Scene scene, string name, Transform? parent)
    {
        Name = name;
        Scene = scene;
        Transform = scene.Runtime.NewTransform(this);
        scene.Attach(this);
        if (parent is not null)
        {
            Transform.SetParent(parent, keepWorld: false);
        }
        _activeInHierarchy = _activeSelf && (parent?.SceneObject.ActiveInHierarchy ?? true);
        return this;
    }

    public string Name { get; set; } = "";
    public string Tag { get; set; } = Untagged;
    public Transform Transform { get; private set; } = null!;
    public Scene Scene { get; internal set; } = null!;
    public Runtime Runtime => Scene.Runtime;

    /// <summary>The object's own active flag.</summary>
    public bool ActiveSelf => _activeSelf;

    /// <summary>Active itself and every ancestor active too.</summary>
    public bool ActiveInHierarchy => _activeInHierarchy && !IsDestroyed;

    /// <summary>Destroy has been asked for; the object goes at the end of the frame.</summary>
    public bool IsDestroying { get; private set; }

    /// <summary>The object is gone.</summary>
    public bool IsDestroyed { get; private set; }

    /// <summary>Kept across scene loads (see <see cref="KeepAcrossLoads"/>).</summary>
    public bool IsKept { get; private set; }

    public IReadOnlyList<Component> Components => _components;

    public bool CompareTag(string tag) => string.Equals(Tag, tag, StringComparison.Ordinal);

    /// <summary>Switches the object (and so its subtree) on or off.</summary>
    public void SetActive(bool active)
    {
        if (_activeSelf == active || IsDestroyed) return;
        _activeSelf = active;
        RefreshHierarchyActive();
    }

    /// <summary>Adds a new component of type <typeparamref name="T"/>.</summary>
    public T AddComponent<T>() where T : Component, new() => AddComponent(new T());

    /// <summary>Adds a component made by the caller, with its fields already set.</summary>
    public T AddComponent<T>(T component) where T : Component
    {
        if (IsDestroyed) throw new InvalidOperationException($"'{Name}' is destroyed");
        if (component.SceneObject is not null) throw new InvalidOperationException("component is already attached");
        component.Attach(this);
        _components.Add(component);
        if ((component.Uses & Moments.Trigger) != 0)
            for (var i = 0; i < _components.Count; i++)
                if (_components[i] is Physics.Collider c) c.ForgetTriggerReceivers();
        Runtime.ComponentAdded(component);
        return component;
    }

    public T? GetComponent<T>() where T : class
    {
        for (var i = 0; i < _components.Count; i++)
            if (_components[i] is T t && !_components[i].IsDestroyed) return t;
        return null;
    }

    public bool TryGetComponent<T>(out T component) where T : class
    {
        component = GetComponent<T>()!;
        return component is not null;
    }

    public void GetComponents<T>(List<T> into) where T : class
    {
        for (var i = 0; i < _components.Count; i++)
            if (_components[i] is T t && !_components[i].IsDestroyed) into.Add(t);
    }

    /// <summary>First component of the type on this object or a descendant, depth first.</summary>
    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class
    {
        if (!includeInactive && !ActiveInHierarchy) return null;
        var own = GetComponent<T>();
        if (own is not null) return own;
        foreach (var child in Transform.Children)
        {
            var found = child.SceneObject.GetComponentInChildren<T>(includeInactive);
            if (found is not null) return found;
        }
        return null;
    }

    public void GetComponentsInChildren<T>(List<T> into, bool includeInactive = false) where T : class
    {
        if (!includeInactive && !ActiveInHierarchy) return;
        GetComponents(into);
        foreach (var child in Transform.Children) child.SceneObject.GetComponentsInChildren(into, includeInactive);
    }

    /// <summary>Finds a descendant by name (depth first), or null.</summary>
    public SceneObject? FindChild(string name)
    {
        foreach (var child in Transform.Children)
        {
            if (child.SceneObject.Name == name) return child.SceneObject;
            var deeper = child.SceneObject.FindChild(name);
            if (deeper is not null) return deeper;
        }
        return null;
    }

    /// <summary>Asks for the object and its subtree to be destroyed at the end of this frame.</summary>
    public void Destroy()
    {
        if (IsDestroying || IsDestroyed) return;
        IsDestroying = true;
        Runtime.QueueDestroy(this);
    }

    /// <summary>Keeps this root object alive when another scene loads.</summary>
    public void KeepAcrossLoads()
    {
        if (Transform.Parent is not null) Transform.SetParent(null);
        IsKept = true;
        Runtime.Scenes.MoveToKept(this);
    }

    internal void OnParentChanged()
    {
        if (Transform.Parent is not null && Transform.Parent.SceneObject.Scene != Scene)
            Scene.MoveSubtree(this, Transform.Parent.SceneObject.Scene);
        Scene.RootsChanged();
        RefreshHierarchyActive();
    }

    private void RefreshHierarchyActive()
    {
        var parentActive = Transform.Parent?.SceneObject._activeInHierarchy ?? true;
        var now = _activeSelf && parentActive;
        if (now == _activeInHierarchy) return;
        _activeInHierarchy = now;
        for (var i = 0; i < _components.Count; i++) _components[i].HierarchyActiveChanged();
        var children = Transform.Children;
        for (var i = 0; i < children.Count; i++) children[i].SceneObject.RefreshHierarchyActive();
    }

    /// <summary>Runs destruction: children first, then own components; called by the runtime at the end of a frame.</summary>
    internal void DestroyNow()
    {
        if (IsDestroyed) return;
        var children = Transform.Children;
        for (var i = children.Count - 1; i >= 0; i--) children[i].SceneObject.DestroyNow();
        var wasActive = _activeInHierarchy;
        _activeInHierarchy = false;
        if (wasActive)
            for (var i = 0; i < _components.Count; i++) _components[i].HierarchyActiveChanged();
        for (var i = 0; i < _components.Count; i++) _components[i].DestroyNow();
        IsDestroyed = true;
        IsDestroying = true;
        Transform.Parent?.SceneObject.Transform.ChildRemoved(Transform);
        Scene.Detach(this);
    }

    public override string ToString() => Name;
}
