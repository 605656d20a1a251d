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

/// <summary>Computes <see cref="StateHash"/>es of a world.</summary>
public sealed class StateHasher
{
    readonly List<Entity> _entities = new(256);
    BattleSceneLevelMaster? _master;

    // FNV-1a over 32-bit words: our own, since the runtime's HashCode is seeded anew in every process.
    const ulong Offset = 14695981039346656037UL, Prime = 1099511628211UL;
    static ulong Mix(ulong h, uint v) => (h ^ v) * Prime;
    static ulong Mix(ulong h, float v) => Mix(h, BitConverter.SingleToUInt32Bits(v));
    static ulong Mix(ulong h, Vector3 v) => Mix(Mix(Mix(h, v.X), v.Y), v.Z);

    // Each unit's hashes are summed: the level master keeps its units in a set, whose order differs from run to
    // run, and a sum does not care about order.
    ulong _pos, _health, _commands;
    uint _count;

    public StateHash Compute(World world)
    {
        // PERF: every few ticks over every unit of a big battle: the master's own set of units rather than a walk
        // of the whole scene (a unit is dozens of objects), no boxing, no text.
        _pos = _health = _commands = 0;
        _count = 0;
        if (_master == null || !_master.Exists() || _master.World != world) _master = world.FindFirst<BattleSceneLevelMaster>(true);
        if (_master != null)
        {
            foreach (var e in _master.Units) Add(e);
        }
        else
        {
            _entities.Clear();
            world.FindAll(_entities);
            for (int i = 0; i < _entities.Count; i++) Add(_entities[i]);
            _entities.Clear();
        }
        var (s0, s1, s2, s3) = world.Random.State;
        ulong rng = Mix(Mix(Mix(Mix(Offset, s0), s1), s2), s3);
        return new StateHash(Mix(_pos, _count), Mix(_health, _count), Mix(_commands, _count), rng);
    }

    void Add(Entity e)
    {
        if (!e.Exists()) return;
        _count++;
        _pos += Mix(Offset, e.Object.Position);
        ulong health = Mix(Offset, (uint)e.State);
        var stats = e.GetModule<ModuleStatsController>(false);
        if (stats != null) health = Mix(health, stats.StatController.GetStat(StatType.HealthCurrent));
        _health += health;
        var fsm = e.GetModule<ModuleStateMachine>(false);
        if (fsm == null) return;
        var list = fsm.Commands;
        ulong commands = Mix(Offset, (uint)list.Count);
        for (int c = 0; c < list.Count; c++)
        {
            var cmd = list[c];
            commands = Mix(Mix(commands, (uint)cmd.type), (uint)cmd.status);
            if (cmd is CommandMove m) commands = Mix(commands, m.position);
            else if (cmd is CommandMoveAttack ma) commands = Mix(commands, ma.position);
        }
        _commands += commands;
    }
}
