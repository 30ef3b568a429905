using DoughDash.Engine.Core;

namespace DoughDash.Engine.Physics;

// Placeholder shape of the physics API; the physics work fills it in.
public sealed class PhysicsWorld
{
    private readonly Runtime _runtime;
    internal PhysicsWorld(Runtime runtime) => _runtime = runtime;
    internal void Step(float dt) { }
}

public abstract class Collider : Component
{
    public bool IsTrigger { get; set; } = true;
}
