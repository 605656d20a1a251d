namespace CrystalSquad.Platform;

// Placeholder until tweens land.
public sealed class TweenRunner
{
    readonly World _world;
    internal TweenRunner(World world) { _world = world; }
    internal void Tick() { }
}
