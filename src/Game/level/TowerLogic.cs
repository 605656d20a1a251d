using System.Numerics;
using CrystalSquad.Platform;

namespace CrystalSquad.Game;

/// <summary>
/// A living stack of units carried above a leader. Every half second it takes in the movable friendly and neutral
/// units around the leader; the number carried is its <see cref="Power"/>. Two hostile towers that touch hit the
/// weaker one, which drops all but its top unit. Units also pay for climbing. When the human player's leader
/// dies the level is lost two seconds later.
/// </summary>
public sealed class TowerLogic : Component, IFrameHook
{
    [Authored] Unit? _leader;
    [Authored] Vector3 _scale = new(0.3f);
    [Authored] float _height = 1.5f;
    [Authored] float _spacing = 1f;
    [Authored] float _scanSearchRange = 5f;
    [Authored] public float SpeedMax = 0.3f;
    [Authored] public float SpeedMin = 0.05f;
    [Authored] public float Speed = 0.5f;
    /// <summary>Smoothing-time factor by relative stack position, as evenly spaced samples over [0, 1].</summary>
    [Authored] float[] _moveCurve = { 1f, 1f };
    /// <summary>The label that shows the power over the stack.</summary>
    [Authored] Template? _powerUi;

    readonly List<Unit> _inTransport = new();
    public int Power;
    bool _subscribed;
    float _immuneTimer;
    readonly List<ShakeObject> _offsetList = new();
    public Action? OnHit;
    float _immuneToTeleportTimer = float.MinValue;
    Vector3 _lastPos, _lastNorm;
    bool _isMove;
    float _speed;
    Unit? _subscribedTo;
    BattleSceneLevelMaster? _master;
    readonly Action<GameSceneUnitDeadEvent> _onLeaderDead;
    // PERF: reused by the scan and by every walk that lets units out (the carried list changes under them).
    readonly List<Collider> _found = new();
    readonly List<Unit> _walk = new();
    readonly WaitSeconds _scanWait = new(ScanInterval);
    // A unit already flung is not flung again until it lands (both towers of a clash report the touch).
    readonly HashSet<Unit> _inFlight = new();

    public const float ScanInterval = 0.5f;
    public const float HitImmunity = 2f;
    public const float ClimbCooldown = 1f;
    public const float PushRange = 10f;
    public const float PushDuration = 1f;
    public const float LossDelay = 2f;

    public TowerLogic() { _onLeaderDead = OnLeaderDead; }

    public Unit? Leader => _leader;
    public IReadOnlyList<Unit> Carried => _inTransport;
    public IReadOnlyList<ShakeObject> Offsets => _offsetList;
    public float Height => _height;
    public float Spacing => _spacing;
    public Vector3 CarriedScale => _scale;
    public bool IsSubscribed => _subscribed;
    /// <summary>Where the top of the stack is (over the leader), for labels.</summary>
    public Vector3 Top => _leader.Exists() ? _leader!.Position + new Vector3(0, _height + _spacing * Math.Max(0, _offsetList.Count - 1), 0) : Position;

    public bool IsLeader(Unit? u) => u != null && u == _leader;

    /// <summary>Sets the leader and the scene values (towers made in code: tests, benchmarks).</summary>
    public void Configure(Unit? leader, float speedMax = 0.3f, float speedMin = 0.05f, float speed = 0.5f, float scanRange = 5f)
    {
        _leader = leader;
        SpeedMax = speedMax; SpeedMin = speedMin; Speed = speed;
        _scanSearchRange = scanRange;
    }

    BattleSceneLevelMaster? Master => _master.Exists() ? _master : _master = _leader?.Master ?? World.FindFirst<BattleSceneLevelMaster>();

    protected override void OnFirstFrame()
    {
        _speed = SpeedMax;
        if (_leader.Exists()) { _lastPos = _leader!.Position; _lastNorm = _leader.Object.Forward; }
        StartRoutine(StartUp());
        MakePowerLabel();
    }

    protected override void OnDestroyed()
    {
        if (_subscribedTo.Exists()) _subscribedTo!.UnSubscribe(_onLeaderDead);
    }

    void MakePowerLabel()
    {
        if (_powerUi == null) return;
        var ui = World.FindFirst<BsUi>();
        var parent = ui?.UnitBarContainer;
        var proto = World.Content.LoadTemplate(_powerUi);
        if (parent == null || proto == null) return;
        World.Instantiate(proto, parent: parent).Get<TowerPowerUi>()?.Init(this, ui);
    }

    IEnumerator<object?> StartUp()
    {
        StartRoutine(Scan());
        yield return new WaitSeconds(1f);
        yield return null;
        while (_leader != null && _leader.IsAlive)
        {
            if (!_subscribed)
            {
                _leader.Subscribe(_onLeaderDead);
                _subscribedTo = _leader;
                _subscribed = true;
                _leader.Object.GetInChildren<CollideEffect>(true)?.SetTowerLogic(this);
            }
            yield return null;
            yield return null;
        }
        while (true)
        {
            // A leaderless stack falls apart; its units keep their team and may fight again.
            for (int i = _inTransport.Count - 1; i >= 0; i--)
            {
                if (i >= _inTransport.Count) continue;
                var u = _inTransport[i];
                if (u == _leader || !u.IsAlive) continue;
                LeaveTransport(u);
                u.GetModule<ModuleAttack>(false)?.SetEnable(true);
            }
            yield return null;
        }
    }

    public bool IsImmune() => World.Time.Time < _immuneTimer;

    /// <summary>The gathering routine: every half second, the movable friends and neutrals near the leader climb on.</summary>
    public IEnumerator<object?> Scan()
    {
        while (true)
        {
            ScanOnce();
            yield return _scanWait;
        }
    }

    internal void ScanOnce()
    {
        if (IsImmune() || !_leader.Exists() || !_leader!.IsAlive) return;
        var team = _leader.Team;
        _found.Clear();
        World.Physics.OverlapSphere(_leader.Position, _scanSearchRange, LayerMasks.UnitTarget, _found);
        for (int i = 0; i < _found.Count; i++)
        {
            var t = ModuleDamageHandlerTrigger.Of(_found[i]);
            if (t?.Owner is not Unit u || u == _leader || !u.IsInitialized || !u.IsAlive || u.Team == null) continue;
            if (!(u.Team.IsFriend(team) || u.Team.IsNeutral)) continue;
            var move = u.GetModule<ModuleMovement>(false);
            if (move == null || !move.IsEnable) continue;
            // Another tower's leader is never carried.
            if (u.GetModule<ModuleTower>(false)?.TowerLogic is { } other && other != this && other.Leader == u) continue;
            u.SetTeam(team);
            AddToTransport(u);
        }
    }

    public void AddToTransport(Unit a)
    {
        Power++;
        a.GetModule<ModuleDamageHandlerTrigger>(false)?.SetEnable(false);
        // A stack of rings reads as clutter: the tower is one piece while it carries the unit.
        a.GetModule<ModuleSelection>(false)?.SetEnable(false);
        var move = a.GetModule<ModuleMovement>(false);
        // Through the unit's movement lock, so an attack's freeze ending meanwhile cannot set a carried unit walking.
        MovementLock.Of(a)?.Take();
        if (move != null)
        {
            try { move.Stop(); }
            catch (Exception) { /* a unit that cannot stop is carried all the same */ }
        }
        var restScale = a.Object.LocalScale;
        a.Object.LocalRotation = Quaternion.Identity;
        World.Tweens.Scale(a.Object, _scale, 0.5f);
        _inTransport.Add(a);
        var shake = a.Object.Add<ShakeObject>();
        _offsetList.Add(shake);
        shake.Init(_offsetList.Count, _leader?.Object, _height, _spacing, restScale);
        shake.Carried = a;
    }

    public void LeaveTransport(Unit a)
    {
        Power--;
        a.GetModule<ModuleDamageHandlerTrigger>(false)?.SetEnable(true);
        a.GetModule<ModuleSelection>(false)?.SetEnable(true);
        a.Object.LocalRotation = Quaternion.Identity;
        var at = _leader.Exists() ? _leader!.Position : a.Position;
        var move = a.GetModule<ModuleMovement>(false);
        if (move != null) move.Teleport(at);
        else a.Position = at;
        MovementLock.Of(a)?.Release();
        _inTransport.Remove(a);
        ShakeObject? shake = null;
        for (int i = 0; i < _offsetList.Count; i++) if (_offsetList[i].ObjectOrNull == a.ObjectOrNull) { shake = _offsetList[i]; break; }
        if (shake != null)
        {
            // Back to full size with the model at rest: a unit thrown off is a whole unit again.
            World.Tweens.StopAll(a.Object);
            shake.Restore();
            shake.Enabled = false;   // no sway in what is left of this frame
            _offsetList.Remove(shake);
            World.Destroy(shake);
        }
    }

    /// <summary>Lets <paramref name="u"/> out and turns it neutral.</summary>
    public void RemoveUnit(Unit u)
    {
        BsTeam? neutral = null;
        var teams = Master?.Teams;
        if (teams != null)
            for (int i = 0; i < teams.Count; i++)
                if (teams[i] != null && teams[i].IsNeutral) { neutral = teams[i]; break; }
        LeaveTransport(u);
        u.SetTeam(neutral);
    }

    // ---------------- the stack ----------------

    public void OnFrame()
    {
        // PERF: every tower, every frame: an index walk over the stack, nothing allocated.
        if (!_leader.Exists()) return;
        var lobj = _leader!.Object;
        var pos = lobj.Position;
        var fwd = lobj.Forward;
        _isMove = (pos - _lastPos).LengthSquared() > 1e-10f;
        if (ModuleMovement.Angle(_lastNorm, fwd) > 5f) _speed = SpeedMax;
        _lastPos = pos;
        _lastNorm = fwd;
        float dt = World.Time.DeltaTime;
        if (_isMove) _speed = Math.Clamp(_speed - Speed * dt, SpeedMin, SpeedMax);
        else _speed = SpeedMax;

        var rot = lobj.Rotation;
        int count = _offsetList.Count;
        for (int i = 0; i < _offsetList.Count; i++)
        {
            var s = _offsetList[i];
            if (!s.Exists() || s.Carried is { IsAlive: false })
            {
                DropDead(s);
                _offsetList.RemoveAt(i); i--; count--;
                continue;
            }
            s.SetNumber(i);
            s.Object.Rotation = rot;
            var place = new Vector3(pos.X, pos.Y + _height + _spacing * i, pos.Z);
            if (s.IsMoveOnPlace) s.MovePlace(place);
            else s.Move(place, Curve((float)i / count) * _speed);
        }
    }

    /// <summary>A carried unit that died (or vanished) in the stack no longer counts in the power.</summary>
    void DropDead(ShakeObject s)
    {
        var u = s.Carried;
        if (u != null && _inTransport.Remove(u)) Power--;
        if (s.Exists()) World.Destroy(s);
    }

    float Curve(float t)
    {
        var c = _moveCurve;
        if (c.Length == 0) return 1f;
        if (c.Length == 1) return c[0];
        float x = MathUtil.Clamp01(t) * (c.Length - 1);
        int k = Math.Min((int)x, c.Length - 2);
        return MathUtil.Lerp(c[k], c[k + 1], x - k);
    }

    // ---------------- clashes ----------------

    /// <summary>A hostile unit touched the leader: when it leads a tower, the weaker tower is hit (both when equal).</summary>
    public void Face(ModuleDamageHandlerTrigger t)
    {
        if (!_leader.Exists() || !_leader!.IsAlive || IsImmune()) return;
        var effect = t.Owner?.ObjectOrNull?.GetInChildren<CollideEffect>(true);
        var other = effect?.TowerLogic;
        if (other == null || other == this) return;
        OnHit?.Invoke();
        int mine = Power, theirs = other.Power;
        if (theirs < mine) other.TakeDamage(Position);
        else if (theirs == mine) { other.TakeDamage(Position); TakeDamage(other.Position); }
        else TakeDamage(other.Position);
    }

    public void TakeDamage(Vector3 from)
    {
        if (!_leader.Exists() || !_leader!.IsAlive || IsImmune()) return;
        if (Power != 0)
        {
            ThrowUnits(Power - 1);
            _immuneTimer = World.Time.Time + HitImmunity;
        }
        Push(_leader, false);
    }

    /// <summary>Flings <paramref name="unit"/> to a random place within 10 of the leader, or where it stands when none is found.</summary>
    public void Push(Unit unit, bool rotate)
    {
        if (!_inFlight.Add(unit)) return;
        var landing = _leader?.GetModule<ModuleMovement>(false)?.GetRandomPlace(PushRange) ?? Vector3.Zero;
        if (landing == Vector3.Zero) landing = unit.Position;
        StartRoutine(PushFlight(unit, landing, PushDuration));
    }

    IEnumerator<object?> PushFlight(Unit unit, Vector3 landing, float duration)
    {
        var move = unit.GetModule<ModuleMovement>(false);
        var hold = MovementLock.Of(unit);
        hold?.Take();
        var start = unit.Position;
        float timer = 0;
        while (true)
        {
            if (!unit.Exists()) { _inFlight.Remove(unit); hold?.Release(); yield break; }
            timer += World.Time.DeltaTime;
            float t = duration <= 0 ? 1 : timer / duration;
            unit.Position = Common.Parabola(start, landing, landing.Y + 3f, MathUtil.Clamp01(t));
            if (t >= 1f) break;
            yield return null;
        }
        _inFlight.Remove(unit);
        hold?.Release();
        if (move != null && move.IsEnable)
        {
            move.Teleport(unit.Position);
            move.Move(unit.Position, null);
        }
    }

    /// <summary>Lets up to <paramref name="c"/> units out from the bottom, each turned neutral and flung.</summary>
    public void ThrowUnits(int c) => DropFromBottom(c, kill: false);

    /// <summary>As <see cref="ThrowUnits"/>, but the units die.</summary>
    public void DestroyUnits(int c) => DropFromBottom(c, kill: true);

    void DropFromBottom(int c, bool kill)
    {
        if (c <= 0) return;
        // The carried list shrinks as units leave: walk a copy.
        _walk.Clear();
        _walk.AddRange(_inTransport);
        int gone = 0;
        for (int i = 0; i < _walk.Count && gone < c; i++)
        {
            var u = _walk[i];
            if (u == _leader) continue;
            RemoveUnit(u);
            if (kill) u.Dead();
            else Push(u, false);
            gone++;
        }
        _walk.Clear();
    }

    public void Dead()
    {
        ThrowUnits(Power);
        _leader?.Dead();
    }

    // ---------------- climbing and paying ----------------

    /// <summary>Units to pay to climb to <paramref name="height"/>: the rise over the leader's feet, rounded half to even.</summary>
    public int ClimbCost(float height)
    {
        float from = _leader.Exists() ? _leader!.Position.Y : Position.Y;
        return (int)MathF.Round(height - from, MidpointRounding.ToEven);
    }

    public bool CanReachHeight(float height) => Power >= ClimbCost(height);

    /// <summary>
    /// Climbs to <paramref name="point"/> by throwing as many units as the rise; true when the leader climbed. Refused
    /// within a second of the last climb and when the tower is too low.
    /// </summary>
    public bool TeleportToAbow(Vector3 point, SceneObject? obj)
    {
        if (_immuneToTeleportTimer > World.Time.Time || !CanReachHeight(point.Y) || !_leader.Exists()) return false;
        int d = ClimbCost(point.Y);
        _immuneToTeleportTimer = World.Time.Time + ClimbCooldown;
        if (Power < d) return false;
        ThrowUnits(d);
        var move = _leader!.GetModule<ModuleMovement>(false);
        if (move != null) move.Teleport(point);
        else _leader.Position = point;
        _lastPos = point;
        return true;
    }

    /// <summary>Hands out up to <paramref name="c"/> units from the top of the stack, each turned neutral.</summary>
    public List<Unit> Collect(int c)
    {
        var list = new List<Unit>();
        if (_inTransport.Count == 0 || c <= 0) return list;
        for (int i = _inTransport.Count - 1; i >= 0 && list.Count < c; i--)
        {
            if (i >= _inTransport.Count) continue;
            var u = _inTransport[i];
            if (u == _leader) continue;
            RemoveUnit(u);
            list.Add(u);
        }
        return list;
    }

    // ---------------- the leader's death ----------------

    public void OnLeaderDead(GameSceneUnitDeadEvent e)
    {
        if (_subscribedTo.Exists()) _subscribedTo!.UnSubscribe(_onLeaderDead);
        _subscribedTo = null;
        if (_leader?.Team?.Player?.Self != true) return;
        // Said at once, so the two seconds before the result window are not a mystery.
        World.FindFirst<HudGoal>()?.Announce("Your leader has fallen", false);
        CancelInvoke(nameof(LateOnDestroy));
        InvokeLater(nameof(LateOnDestroy), LossDelay);
    }

    public void LateOnDestroy() => Master?.Complete(false);
}

/// <summary>The leader's link to its tower, through the contact trigger among the leader's children.</summary>
public sealed class ModuleTower : Module
{
    public CollideEffect? Collider;

    protected override void OnInitialize() => Collider = (_owner?.ObjectOrNull ?? Object).GetInChildren<CollideEffect>(true);

    public TowerLogic? TowerLogic => (Collider ??= (_owner?.ObjectOrNull ?? Object).GetInChildren<CollideEffect>(true))?.TowerLogic;

    public List<Unit> Collect(int c) => TowerLogic?.Collect(c) ?? new List<Unit>();
}

/// <summary>The leader's contact trigger: hostile units that touch it are reported to the tower.</summary>
public sealed class CollideEffect : Component, ITriggerHook
{
    [Authored] Entity? _owner;
    TowerLogic? _ownerTransport;

    public TowerLogic? TowerLogic => _ownerTransport.Exists() ? _ownerTransport : null;
    public Entity? Owner => _owner;

    protected override void OnCreate() => _owner ??= Object.GetInParents<Entity>();

    public void SetTowerLogic(TowerLogic? a) => _ownerTransport = a;

    public void OnTriggerEnter(Collider other)
    {
        if (!_ownerTransport.Exists() || _owner == null) return;
        var t = ModuleDamageHandlerTrigger.Of(other);
        var e = t?.Owner;
        if (t == null || !e.Exists() || e!.Team == null || e == _owner) return;
        if (_owner.Team != null && _owner.Team.IsFriend(e.Team)) return;
        if (e.Team.IsNeutral) return;
        _ownerTransport!.Face(t);
    }

    public void OnTriggerLeave(Collider other) { }
}
