using System.Numerics;
using CrystalSquad.Platform;

namespace CrystalSquad.Game;

/// <summary>
/// A fingerprint of the simulation, one hash per part so a difference can be named: where every unit stands,
/// its health and life state, its queued commands, and the random generator (a run that drew one number more
/// has diverged even if nothing has moved yet).
/// </summary>
public readonly record struct StateHash(ulong Positions, ulong Health, ulong Commands, ulong Random)
{
    public const string PositionsPart = "positions", HealthPart = "health", CommandsPart = "commands", RandomPart = "random generator";

    /// <summary>The parts that differ from <paramref name="other"/>, comma-separated; empty when none do.</summary>
    public string Differences(in StateHash other)
    {
        var parts = new List<string>(4);
        if (Positions != other.Positions) parts.Add(PositionsPart);
        if (Health != other.Health) parts.Add(HealthPart);
        if (Commands != other.Commands) parts.Add(CommandsPart);
        if (Random != other.Random) parts.Add(RandomPart);
        return string.Join(", ", parts);
    }

    public override string ToString() => $"{Positions:x16} {Health:x16} {Commands:x16} {Random:x16}";
}

/// <summary>Computes <see cref="StateHash"/>es of a world, reusing one list of its entities.</summary>
public sealed class StateHasher
{
    readonly List<Entity> _entities = new(256);

    // FNV-1a over 32-bit words: our own, since the runtime's HashCode is seeded anew in every process.
    const ulong Offset = 14695981039346656037UL, Prime = 1099511628211UL;
    static ulong Mix(ulong h, uint v) => (h ^ v) * Prime;
    static ulong Mix(ulong h, float v) => Mix(h, BitConverter.SingleToUInt32Bits(v));
    static ulong Mix(ulong h, Vector3 v) => Mix(Mix(Mix(h, v.X), v.Y), v.Z);

    public StateHash Compute(World world)
    {
        // PERF: every few ticks over every unit of a big battle: one reused list, no boxing, no text.
        _entities.Clear();
        world.FindAll(_entities);
        ulong pos = Offset, health = Offset, commands = Offset;
        pos = Mix(pos, (uint)_entities.Count);
        for (int i = 0; i < _entities.Count; i++)
        {
            var e = _entities[i];
            pos = Mix(pos, e.Object.Position);
            health = Mix(health, (uint)e.State);
            var stats = e.GetModule<ModuleStatsController>(false);
            if (stats != null) health = Mix(health, stats.StatController.GetStat(StatType.HealthCurrent));
            var fsm = e.GetModule<ModuleStateMachine>(false);
            if (fsm == null) continue;
            var list = fsm.Commands;
            commands = Mix(commands, (uint)list.Count);
            for (int c = 0; c < list.Count; c++)
            {
                var cmd = list[c];
                commands = Mix(Mix(commands, (uint)cmd.type), (uint)cmd.status);
                if (cmd is CommandMove m) commands = Mix(commands, m.position);
                else if (cmd is CommandMoveAttack ma) commands = Mix(commands, ma.position);
            }
        }
        _entities.Clear();
        var (s0, s1, s2, s3) = world.Random.State;
        ulong rng = Mix(Mix(Mix(Mix(Offset, s0), s1), s2), s3);
        return new StateHash(pos, health, commands, rng);
    }
}
