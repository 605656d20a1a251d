using CrystalSquad.Platform;

namespace CrystalSquad.Game;

/// <summary>
/// Holds a unit's movement off while anything needs it still: an attack's freeze, a push. Each holder takes the
/// lock once and gives it back once; the movement is switched on again only when the last holder has let go,
/// and never for a dead unit. Separate on/off timers would free a unit in the middle of a push, or switch a
/// dead unit's movement back on.
/// </summary>
public sealed class MovementLock : Component
{
    Entity? _owner;
    ModuleMovement? _move;
    int _holders;

    /// <summary>How many holders keep the movement off now.</summary>
    public int Holders => _holders;
    public bool IsLocked => _holders > 0;

    /// <summary>The lock of <paramref name="owner"/>'s unit, made on first use (on the unit's own object).</summary>
    public static MovementLock? Of(Entity? owner)
    {
        if (!owner.Exists()) return null;
        var o = owner!.Object;
        var l = o.Get<MovementLock>();
        if (l == null)
        {
            l = o.Add<MovementLock>();
            l._owner = owner;
        }
        return l;
    }

    ModuleMovement? Move
    {
        get
        {
            if (!_move.Exists()) _move = _owner?.GetModule<ModuleMovement>(false);
            return _move.Exists() ? _move : null;
        }
    }

    public void Take()
    {
        _holders++;
        if (_holders == 1) Apply(false);
    }

    public void Release()
    {
        if (_holders == 0) return;
        _holders--;
        if (_holders == 0 && _owner != null && _owner.State == EntityStateType.Alive) Apply(true);
    }

    void Apply(bool on)
    {
        var m = Move;
        if (m == null) return;
        // The movement's enable flag, not its component: switching components on and off by the hundred a second
        // would reshuffle the frame loop's hook lists every frame.
        if (m.IsEnable != on) m.SetEnable(on);
    }
}
