using System.Numerics;
using CrystalSquad.Platform;

namespace CrystalSquad.Game;

/// <summary>
/// A wind around its owner: every <c>_tickTime</c> seconds it hurts the units inside its trigger that do not
/// belong to the human player, and every <c>_hurricaneTime</c> seconds, while there is such a unit to hurt, it
/// sends a whirl drifting away: with nothing to hurt it shows nothing. It stays until its owner goes.
/// </summary>
public sealed class Hurricane : Ability, IFrameHook, ITriggerHook
{
    [Authored] Template? _particlePrefab;
    [Authored] float _tickTime = 0.3f;
    [Authored] float _hurricaneTime = 1f;
    [Authored] float _hurricaneMoveSpeed = 1f;
    [Authored] float _hurricaneMoveOffsetDistance = 2f;
    [Authored] float _destroyWhirldTime = 5f;
    [Authored] public int damage = 1;
    /// <summary>Degrees a second a whirl's funnel spins about its own axis (looks only).</summary>
    [Authored] float _whirlSpin = 540f;
    float _hurricaneTimer;
    float _time;
    readonly List<SceneObject> _hurricanes = new();
    List<ModuleDamageHandlerTrigger> _units = new();
    readonly List<ModuleDamageHandlerTrigger> _tick = new();

    /// <summary>There was a unit to hurt inside at the last look: only then do whirls rise.</summary>
    public bool IsActing { get; private set; }
    /// <summary>Whirls still in the air.</summary>
    public IReadOnlyList<SceneObject> Whirls => _hurricanes;
    /// <summary>Targets inside the trigger, as entered.</summary>
    public IReadOnlyList<ModuleDamageHandlerTrigger> Units => _units;

    protected override void OnCreate() => _units = new List<ModuleDamageHandlerTrigger>();

    public void OnTriggerEnter(Collider other)
    {
        var t = ModuleDamageHandlerTrigger.Of(other);
        if (t != null) _units.Add(t);
    }

    public void OnTriggerLeave(Collider other)
    {
        var t = ModuleDamageHandlerTrigger.Of(other);
        if (t != null) _units.Remove(t);
    }

    public override void Execute() { }

    public void OnFrame()
    {
        // PERF: every frame per hurricane: buffers are kept, whirls are pruned in place.
        if (OwnerGone) { DestroyAbility(); return; }
        var owner = Owner;
        if (owner == null) return;
        Position = owner.Position;
        float now = World.Time.Time;
        if (_time < now)
        {
            DamageTick(owner);
            _time = now + _tickTime;
        }
        if (_hurricaneTimer < now && (IsActing = HasVictim(owner)))
        {
            _hurricaneTimer = now + _hurricaneTime;
            SpawnWhirl();
        }
        MoveWhirls();
    }

    void DamageTick(Entity owner)
    {
        for (int i = _units.Count - 1; i >= 0; i--) if (!_units[i].Exists()) _units.RemoveAt(i);
        // A hit may kill and remove a unit, and its leave may reach the list: walk a copy.
        _tick.Clear();
        _tick.AddRange(_units);
        for (int i = 0; i < _tick.Count; i++)
        {
            var t = _tick[i];
            if (!t.Exists() || !owner.Exists()) continue;
            var team = t.Owner?.Team;
            if (t.Owner == null || team?.Player?.Self == true) continue;
            t.TakeDamage(owner.Object, damage);
        }
        _tick.Clear();
    }

    /// <summary>Whether a unit the wind would hurt stands inside it.</summary>
    bool HasVictim(Entity owner)
    {
        for (int i = 0; i < _units.Count; i++)
        {
            var t = _units[i];
            if (!t.Exists()) continue;
            var o = t.Owner;
            if (o == null || o == owner || !o.IsAlive || o.Team?.Player?.Self == true) continue;
            return true;
        }
        return false;
    }

    void SpawnWhirl()
    {
        var proto = World.Content.LoadTemplate(_particlePrefab);
        if (proto == null) return;
        // Which way a whirl drifts is looks only: the cosmetic generator keeps battles the same.
        var turn = MathUtil.FromEuler(new Vector3(0, World.CosmeticRandom.Range(0, 180), 0));
        var whirl = World.Instantiate(proto, Position, turn);
        whirl.Active = true;
        _hurricanes.Add(whirl);
        World.Destroy(whirl, _destroyWhirldTime);
    }

    void MoveWhirls()
    {
        float dt = World.Time.DeltaTime;
        float sway = MathF.Sin(World.Time.Time) * dt * _hurricaneMoveOffsetDistance;
        var drift = new Vector3(sway, 0, dt * _hurricaneMoveOffsetDistance);
        for (int i = _hurricanes.Count - 1; i >= 0; i--)
        {
            var w = _hurricanes[i];
            if (!w.Exists() || w.IsPendingDestroy) { _hurricanes.RemoveAt(i); continue; }
            w.Position = w.Position + w.Forward * (dt * _hurricaneMoveSpeed) + drift;
            if (w.Children.Count > 0)
            {
                var funnel = w.Children[0];
                funnel.LocalRotation = funnel.LocalRotation * Quaternion.CreateFromAxisAngle(Vector3.UnitY, _whirlSpin * dt * MathUtil.Deg2Rad);
            }
        }
    }

    protected override void OnDestroyed()
    {
        // Whirls are roots of their own; they go with the hurricane.
        for (int i = 0; i < _hurricanes.Count; i++) if (_hurricanes[i].Exists()) World.Destroy(_hurricanes[i]);
        _hurricanes.Clear();
    }
}
