using System.Numerics;
using CrystalSquad.Platform;

namespace CrystalSquad.Game;

/// <summary>
/// Follows its owner and, every <c>_tickTime</c> seconds, drops fireballs around it that explode on landing and
/// hurt the owner's enemies within <c>_radius</c>, while an enemy stands where they can fall: with no one to hurt
/// the sky stays clear. Never ends by itself; it goes when its owner goes.
/// </summary>
public sealed class MeteorRain : Ability, IFrameHook
{
    [Authored] Template? _particleFireBallPrefab;
    [Authored] Template? _particleExplosionPrefab;
    [Authored] float _tickTime = 3f;
    [Authored] float _spawnCount = 3f;
    [Authored] float _height = 6f;
    /// <summary>How long a fireball flies, in seconds.</summary>
    [Authored] float _flySpeed = 6f;
    float _radius;
    float _range;
    float _damage;
    float _tickTimer;
    bool _statsRead;
    readonly List<Collider> _hits = new();
    readonly List<SceneObject> _flying = new();

    public const float ExplosionTime = 3f;

    public float Radius => _radius;
    public float Range => _range;
    public float Damage => _damage;
    /// <summary>Fireballs in the air now.</summary>
    public int Flying { get { Prune(); return _flying.Count; } }

    protected override void OnFirstFrame()
    {
        _master ??= World.FindFirst<BattleSceneLevelMaster>();
        ReadStats();
    }

    void ReadStats()
    {
        if (Data == null) return;
        _radius = GetStat(StatType.RadiusNumeric);
        _range = GetStat(StatType.RangeNumeric);
        _damage = GetStat(StatType.DamageNumeric);
        _statsRead = true;
    }

    public void OnFrame()
    {
        // PERF: every frame per rain: a position copy and a time compare.
        if (OwnerGone) { DestroyAbility(); return; }
        if (Owner == null) return;
        if (!_statsRead) ReadStats();
        Position = Owner.Position;
        float now = World.Time.Time;
        if (_tickTimer < now)
        {
            if (!HasEnemyInReach())
            {
                // Looked at again soon, so the first fireballs fall as the first enemy comes.
                _tickTimer = now + IdleLook;
                return;
            }
            _tickTimer = now + _tickTime;
            for (int spawned = 0; spawned < _spawnCount; spawned++) SpawnMeteor();
        }
    }

    /// <summary>Seconds between looks for an enemy while there is none in reach.</summary>
    const float IdleLook = 0.25f;

    /// <summary>Whether an enemy of the owner stands where a fireball can hurt it.</summary>
    bool HasEnemyInReach()
    {
        var owner = Owner;
        if (!owner.Exists()) return false;
        _hits.Clear();
        World.Physics.OverlapSphere(Position, _range + _radius, LayerMasks.UnitTarget, _hits);
        bool found = false;
        for (int i = 0; i < _hits.Count && !found; i++)
        {
            var target = ModuleDamageHandlerTrigger.Of(_hits[i]);
            var o = target?.Owner;
            found = o != null && o != owner && o.IsAlive && o.Team != null && !o.Team.IsFriend(owner);
        }
        _hits.Clear();
        return found;
    }

    void SpawnMeteor()
    {
        var proto = World.Content.LoadTemplate(_particleFireBallPrefab);
        var p = Position;
        var u = World.Random.InsideUnitCircle();
        var v = World.Random.InsideUnitCircle();
        var from = new Vector3(p.X + u.X * _range, p.Y + _height, p.Z + u.Y * _range);
        var to = new Vector3(p.X + v.X * _range, p.Y, p.Z + v.Y * _range);
        var ball = proto != null ? World.Instantiate(proto, from) : World.CreateObject("Fireball");
        ball.Position = from;
        if (to != from) ball.LookAt(to);
        Prune();
        _flying.Add(ball);
        World.Tweens.Move(ball, to, _flySpeed).SetEase(Ease.Linear).OnComplete(() => Explode(ball));
    }

    void Explode(SceneObject ball)
    {
        if (!ball.Exists()) return;
        var at = ball.Position;
        _flying.Remove(ball);
        World.Destroy(ball);
        var fx = World.Content.LoadTemplate(_particleExplosionPrefab);
        if (fx != null) Blast(World.Instantiate(fx, at + new Vector3(0, 1, 0)));
        var owner = Owner;
        // Without its owner a fireball hurts nobody: there is no side to take.
        if (!owner.Exists()) return;
        _hits.Clear();
        World.Physics.OverlapSphere(at, _radius, LayerMasks.UnitTarget, _hits);
        // The query's buffer is this rain's own, but a hit may set off another landing (deaths spill drops and
        // run handlers): walk a copy so nothing can change the list under the loop.
        var victims = Rent(_hits);
        try
        {
            for (int i = 0; i < victims.Count; i++)
            {
                if (!victims[i].Exists()) continue;
                var target = ModuleDamageHandlerTrigger.Of(victims[i]);
                if (!target.Exists()) continue;
                var team = target!.Owner?.Team;
                if (team == null || !owner.Exists() || team.IsFriend(owner)) continue;
                target.TakeDamage(owner!.Object, _damage);
            }
        }
        finally { Return(victims); }
    }

    void Blast(SceneObject fx)
    {
        World.Destroy(fx, ExplosionTime);
        var size = fx.LocalScale;
        fx.LocalScale = size * 0.3f;
        // A quick burst: it is gone from sight well before the object is removed.
        World.Tweens.Sequence(fx)
            .Append(World.Tweens.Scale(fx, size, 0.2f).SetEase(Ease.OutBack))
            .AppendInterval(0.35f)
            .Append(World.Tweens.Scale(fx, Vector3.Zero, 0.45f).SetEase(Ease.InQuad));
    }

    void Prune()
    {
        for (int i = _flying.Count - 1; i >= 0; i--) if (!_flying[i].Exists()) _flying.RemoveAt(i);
    }

    // Reusable lists for walking a copy of the hits; damage may nest one landing inside another.
    readonly Stack<List<Collider>> _free = new();

    List<Collider> Rent(List<Collider> from)
    {
        var l = _free.Count > 0 ? _free.Pop() : new List<Collider>();
        l.AddRange(from);
        return l;
    }

    void Return(List<Collider> l) { l.Clear(); _free.Push(l); }
}
