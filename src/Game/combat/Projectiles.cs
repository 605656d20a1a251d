using System.Numerics;
using CrystalSquad.Platform;

namespace CrystalSquad.Game;

/// <summary>
/// A shot that homes in on its target and reports the hit through <see cref="OnHit"/> (the target and its own
/// position at impact), then goes. A target that disappears in flight ends the shot without a hit. Shots come
/// from a <see cref="CombatPool"/> and go back to it.
/// </summary>
public class Projectile : CombatTicked
{
    /// <summary>Distance at which a homing shot counts as arrived.</summary>
    public const float ArriveDistance = 0.1f;

    [Authored] protected Vector3 _offset;
    /// <summary>The attacker's object.</summary>
    public SceneObject? Owner;
    [Authored] public float Speed = 5f;
    public ModuleDamageHandlerTrigger? Target;
    /// <summary>Not used: the damage comes from the weapon.</summary>
    [Authored] public int Damage;
    public Action<ModuleDamageHandlerTrigger?, Vector3>? OnHit;
    /// <summary>Sound played where the shot lands (empty: none).</summary>
    [Authored, ContentPath(Paths.AudioFolder, ".wav")] public string AudioOnImpact = "";

    /// <summary>Whether the shot is flying (between its start and its end).</summary>
    public bool IsFlying { get; protected set; }
    /// <summary>Hits reported since the shot was made or taken from the pool.</summary>
    public int Hits { get; protected set; }

    public virtual void Init(SceneObject? owner, ModuleDamageHandlerTrigger? target, Action<ModuleDamageHandlerTrigger?, Vector3>? onHit)
    {
        Owner = owner;
        Target = target;
        OnHit = onHit;
        IsFlying = true;
        Hits = 0;
        _facing = default;
    }

    public void SetTarget(ModuleDamageHandlerTrigger? target) => Target = target;
    public void SetAction(Action<ModuleDamageHandlerTrigger?, Vector3>? onHit) => OnHit = onHit;

    /// <summary>The team the shot flies for: the entity on <see cref="Owner"/>.</summary>
    protected Entity? OwnerEntity => Owner.Exists() ? Owner!.Get<Entity>() : null;

    public override void OnFrame()
    {
        if (!IsFlying) return;
        if (!Target.Exists()) { End(); return; }
        var goal = Target!.Position;
        var here = WorldPosition;
        var d = goal - here;
        float len = d.Length();
        if (len > 1e-5f)
        {
            var dir = d / len;
            // PERF: the turn is redone only when the way to the target has changed.
            if (Vector3.Dot(dir, _facing) < 0.99999f)
            {
                _facing = dir;
                WorldRotation = MathUtil.LookRotation(dir, Vector3.UnitY);
            }
        }
        if (len > ArriveDistance)
        {
            float step = Speed * World.Time.DeltaTime;
            WorldPosition = step >= len ? goal : here + d * (step / len);
            return;
        }
        Arrive(Target, here);
    }

    Vector3 _facing;

    /// <summary>The shot reached <paramref name="target"/>: reports the hit and goes, whatever the report does.</summary>
    protected virtual void Arrive(ModuleDamageHandlerTrigger? target, Vector3 position)
    {
        try { Report(target, position); }
        finally { End(); }
    }

    protected void Report(ModuleDamageHandlerTrigger? target, Vector3 position)
    {
        Hits++;
        CombatSounds.Play(World, AudioOnImpact);
        try { OnHit?.Invoke(target, position); }
        catch (Exception e) { Logging.LogError(ObjectOrNull, "Projectile hit failed: " + e); }
    }

    /// <summary>Ends the flight and gives the shot back to its pool (or destroys it).</summary>
    protected virtual void End()
    {
        if (!IsFlying) return;
        IsFlying = false;
        Target = null;
        OnHit = null;
        Owner = null;
        CombatPool.Give(ObjectOrNull);
    }

    protected override void OnTickDisabled()
    {
        // Switched off by its pool or with its scene: a later start begins clean.
        IsFlying = false;
    }

    /// <summary>Another shot of the same template, from the pool, at this one's place, with this one's values.</summary>
    protected T? Copy<T>() where T : Projectile
    {
        var mark = Object.Get<PooledObject>();
        SceneObject? o = mark != null && mark.Pool.Exists()
            ? mark.Pool!.Take(mark.Path, Object.Position, Object.Rotation)
            : World.Instantiate(Object, Object.Position, Object.Rotation);
        var p = o?.Get<T>();
        if (p == null) { if (o != null) CombatPool.Give(o); return null; }
        p.Speed = Speed;
        p.Damage = Damage;
        p._offset = _offset;
        p.AudioOnImpact = AudioOnImpact;
        return p;
    }
}

/// <summary>
/// A homing shot that, on arrival, jumps on: one new shot for every enemy near the impact not yet hit by this
/// chain, while charges last. Every enemy is hit at most once per chain.
/// </summary>
public class ProjectileBounce : Projectile
{
    [Authored] protected float _radiusBounce = 2f;
    /// <summary>Targets already hit by this chain, shared by every shot of it.</summary>
    public List<ModuleDamageHandlerTrigger> Hitted = new();
    /// <summary>Jumps left.</summary>
    [Authored] public int Charges;

    /// <summary>
    /// The chain's shared list and how many of its shots still fly: the list goes back for another chain when the
    /// last one lands, so chains make no garbage.
    /// </summary>
    sealed class Chain
    {
        // PERF: room for a chain through a crowd, so a big fight's chains do not grow their lists as they go.
        public readonly List<ModuleDamageHandlerTrigger> Hitted = new(128);
        public int Flying;
    }

    // The waiting chains and the landing's scratch lists, one set per world (see World.Local).
    sealed class Spares
    {
        public readonly Stack<Chain> FreeChains = new(256);
        // PERF: room for a landing in a packed crowd, so a pressing fight does not grow them.
        public readonly List<Collider> Near = new(256);
        public readonly List<ModuleDamageHandlerTrigger> Candidates = new(256);
    }
    /// <summary>Most chains a world keeps waiting.</summary>
    const int MaxFreeChains = 4096;

    // PERF: every shot made brings a chain along (there are never more chains than shots), so a pool filled before
    // a fight also fills the chains, and a growing fight takes them instead of making them.
    protected override void OnCreate()
    {
        base.OnCreate();
        var free = World.Local<Spares>().FreeChains;
        if (free.Count < MaxFreeChains) free.Push(new Chain());
    }
    Chain? _chain;
    // Made with the shot (a pooled copy keeps it), not at the first time the shot leaves a chain.
    readonly List<ModuleDamageHandlerTrigger> _own = new();
    int _authoredCharges = -1;

    public float RadiusBounce => _radiusBounce;

    public override void Init(SceneObject? owner, ModuleDamageHandlerTrigger? target, Action<ModuleDamageHandlerTrigger?, Vector3>? onHit)
    {
        base.Init(owner, target, onHit);
        if (_chain == null)
        {
            // A shot fired by a weapon starts a chain with the template's charges; copies join their parent's.
            if (_authoredCharges < 0) _authoredCharges = Charges;
            else Charges = _authoredCharges;
            var free = World.Local<Spares>().FreeChains;
            _chain = free.Count > 0 ? free.Pop() : new Chain();
            _chain.Hitted.Clear();
            _chain.Flying = 0;
            Hitted = _chain.Hitted;
        }
        _chain.Flying++;
        if (target != null) Hitted.Add(target);
    }

    /// <summary>Replaces the chain's list of hit targets (this shot alone from now on).</summary>
    public void SetHitted(List<ModuleDamageHandlerTrigger> list)
    {
        LeaveChain();
        Hitted = list;
    }

    protected override void Arrive(ModuleDamageHandlerTrigger? target, Vector3 position)
    {
        try
        {
            Report(target, position);
            if (Charges > 0) Jump(position);
        }
        finally { End(); }
    }

    void Jump(Vector3 position)
    {
        var me = OwnerEntity;
        var spares = World.Local<Spares>();
        var near = spares.Near;
        var candidates = spares.Candidates;
        near.Clear();
        candidates.Clear();
        World.Physics.OverlapSphere(position, _radiusBounce, LayerMasks.UnitTarget, near);
        for (int i = 0; i < near.Count; i++)
        {
            var t = ModuleDamageHandlerTrigger.Of(near[i]);
            var o = t?.Owner;
            if (o == null || o.Team == null || o.State != EntityStateType.Alive) continue;
            if (me != null && o.Team.IsFriend(me)) continue;
            candidates.Add(t!);
        }
        near.Clear();
        if (candidates.Count == 0) return;
        Charges--;
        for (int i = 0; i < candidates.Count; i++)
        {
            var c = candidates[i];
            if (Hitted.Contains(c)) continue;
            var next = Copy<ProjectileBounce>();
            if (next == null) break;
            next.Charges = Charges;
            next._authoredCharges = _authoredCharges;
            next._chain = _chain;
            next.Hitted = Hitted;
            next.Init(Owner, c, OnHit);
        }
        candidates.Clear();
    }

    protected override void End()
    {
        if (!IsFlying) return;
        LeaveChain();
        base.End();
    }

    void LeaveChain()
    {
        var chain = _chain;
        _chain = null;
        if (chain == null) return;
        if (--chain.Flying > 0) return;
        chain.Hitted.Clear();
        var w = ObjectOrNull?.WorldOrNull;
        if (w != null) w.Local<Spares>().FreeChains.Push(chain);
        // The list goes with the chain to its next use; this shot keeps a list of its own.
        if (ReferenceEquals(Hitted, chain.Hitted)) Hitted = _own;
    }
}

/// <summary>
/// A straight shot that fans out: at launch one copy per extra angle (turned about the vertical axis) flies
/// beside it. Each shot stops at the first enemy it touches, or at the ground or a wall, and is gone after
/// <see cref="_lifeTime"/> seconds if it meets nothing. Friends are flown through. Its trigger should report the
/// target layer, and the wall layer for walls to stop it.
/// </summary>
public class ProjectileTriple : Projectile, ITriggerHook
{
    [Authored] protected List<float> _extraProjectileRotations = new();
    public Vector3 Direction;
    [Authored] protected float _lifeTime = 3f;

    float _age;
    bool _isCopy;

    public IReadOnlyList<float> ExtraRotations => _extraProjectileRotations;
    /// <summary>Seconds a shot flies when it meets nothing.</summary>
    public float LifeTime => _lifeTime;

    public override void Init(SceneObject? owner, ModuleDamageHandlerTrigger? target, Action<ModuleDamageHandlerTrigger?, Vector3>? onHit)
    {
        base.Init(owner, target, onHit);
        _age = 0;
        var dir = target.Exists() ? target!.Position - Object.Position : Vector3.Zero;
        Direction = dir.LengthSquared() < 1e-10f ? Vector3.Zero : Vector3.Normalize(dir);
        if (!_isCopy)
        {
            for (int i = 0; i < _extraProjectileRotations.Count; i++)
            {
                var copy = Copy<ProjectileTriple>();
                if (copy == null) break;
                copy._isCopy = true;
                copy._lifeTime = _lifeTime;
                copy.Init(owner, target, onHit);
                var turn = Quaternion.CreateFromAxisAngle(Vector3.UnitY, _extraProjectileRotations[i] * MathUtil.Deg2Rad);
                copy.SetDirection(Vector3.Transform(Direction, turn));
                copy._isCopy = false;
            }
        }
        SetDirection(Direction);
    }

    /// <summary>Sets the flight direction and turns the shot to look along it.</summary>
    public void SetDirection(Vector3 a)
    {
        Direction = a;
        if (a.LengthSquared() > 1e-10f) Object.Rotation = MathUtil.LookRotation(Vector3.Normalize(a), Vector3.UnitY);
    }

    public override void OnFrame()
    {
        if (!IsFlying) return;
        float dt = World.Time.DeltaTime;
        _age += dt;
        if (_age >= _lifeTime) { End(); return; }
        var from = WorldPosition;
        var to = from + Direction * (dt * Speed);
        // The ground stops a shot where its path goes below it (the ground takes no part in trigger contacts).
        if (CombatTicker.For(World).GroundHeight(to.X, to.Z, out float ground) && to.Y <= ground)
        {
            float span = from.Y - to.Y;
            float t = span > 1e-6f ? MathUtil.Clamp01((from.Y - ground) / span) : 1f;
            var at = Vector3.Lerp(from, to, t);
            at.Y = ground;
            WorldPosition = at;
            Arrive(null, at);
            return;
        }
        WorldPosition = to;
    }

    public void OnTriggerEnter(Collider other)
    {
        if (!IsFlying || !other.Exists()) return;
        var t = ModuleDamageHandlerTrigger.Of(other);
        if (t != null)
        {
            var o = t.Owner;
            var me = OwnerEntity;
            if (o == null || o.Team == null || (me != null && o.Team.IsFriend(me))) return;
            Arrive(t, Object.Position);
            return;
        }
        // Ground and walls end the flight; any other collider is flown through.
        int layer = other.Object.Layer;
        if (layer == (int)LayersType.Terrain || layer == (int)LayersType.Wall) Arrive(null, Object.Position);
    }

    public void OnTriggerLeave(Collider other) { }
}
