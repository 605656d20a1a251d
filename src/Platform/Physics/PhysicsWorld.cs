namespace CrystalSquad.Platform;

// Placeholder until the physics queries land.
public sealed class PhysicsWorld
{
    readonly World _world;
    internal PhysicsWorld(World world) { _world = world; }
    internal void FixedStep() { }
}

public abstract class Collider : Component
{
    public bool IsTrigger;
}
