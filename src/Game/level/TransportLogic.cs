using System.Numerics;
using CrystalSquad.Platform;

namespace CrystalSquad.Game;

/// <summary>
/// Puts a squad on its vehicle: every living member besides the vehicle boards a seat, shrunk, and can then not
/// be hit, moved or selected; riders attack only while the vehicle stands. When the vehicle is gone the riders
/// still alive are set down once; when the human player's vehicle dies, the level is lost two seconds later.
/// </summary>
public sealed class TransportLogic : Component
{
    [Authored] Unit? _leader;
    [Authored] UnitGroup? _group;
    ModuleTransport? _leaderTransportModule;
    ModuleMovement? _leaderMove;
    readonly List<Unit> _inTransport = new();
    // Each rider's attack, kept beside it, so the every-other-frame check looks nothing up.
    readonly List<ModuleAttack?> _riderAttacks = new();
    bool _subscribed;
    bool _noSeatsLogged;
    // Where the vehicle last stood: riders are set down there when it is gone.
    Vector3 _lastPlace;
    bool _hasLastPlace;
    readonly Action<GameSceneUnitDeadEvent> _onLeaderDead;
    readonly WaitSeconds _startDelay = new(1f);

    /// <summary>Seconds from the human player's vehicle's death to the lost level.</summary>
    public const float LossDelay = 2f;

    public TransportLogic() => _onLeaderDead = OnLeaderDead;

    public Unit? Leader => _leader;
    public UnitGroup? Group => _group;
    public IReadOnlyList<Unit> InTransport => _inTransport;
    public bool Subscribed => _subscribed;
    SceneObject[] _leaderPlaces => _leaderTransportModule?.Transforms ?? Array.Empty<SceneObject>();

    /// <summary>Sets the vehicle and the squad of a transport made in code (tests, benchmarks).</summary>
    public void Configure(Unit? leader, UnitGroup? group)
    {
        _leader = leader;
        _group = group;
    }

    protected override void OnFirstFrame() => StartRoutine(Run());

    protected override void OnDestroyed()
    {
        if (_subscribed && _leader.Exists()) _leader!.UnSubscribe(_onLeaderDead);
        _subscribed = false;
    }

    IEnumerator<object?> Run()
    {
        yield return _startDelay;
        yield return null;
        while (true)
        {
            Check();
            yield return null;
            if (_leader != null && _leader.IsAlive) yield return null;
        }
    }

    /// <summary>One check of the transport (the start-up routine runs it every other frame; tests may too).</summary>
    internal void Check()
    {
        // PERF: runs every other frame for the whole ride: the squad's list is walked in place, riders' modules are kept.
        if (_leader.Exists() && _leader!.IsAlive && !_subscribed)
        {
            _leaderTransportModule = _leader.GetModule<ModuleTransport>(false);
            _leaderMove = _leader.GetModule<ModuleMovement>(false);
            _leader.Subscribe(_onLeaderDead);
            _subscribed = true;
        }
        if (_leader == null || !_leader.IsAlive)
        {
            ReleaseAll();
            return;
        }
        _lastPlace = _leader.Position;
        _hasLastPlace = true;
        DropGone();
        var members = _group?.Units;
        if (members == null) return;
        bool standing = _leaderMove == null || !_leaderMove.IsMoving;
        for (int i = 0; i < members.Count; i++)
        {
            if (members[i] is not Unit m || !m.IsAlive || m == _leader) continue;
            int seat = _inTransport.IndexOf(m);
            if (seat < 0) { AddToTransport(m); continue; }
            var attack = _riderAttacks[seat];
            if (attack != null && attack.IsEnable != standing) attack.SetEnable(standing);
        }
    }

    /// <summary>Seats <paramref name="a"/> on the vehicle; false when the vehicle has no seat (logged once).</summary>
    public bool AddToTransport(Unit a)
    {
        if (a == null || _leader == null || _inTransport.Contains(a)) return false;
        var seat = GetFreePlace();
        if (seat == null)
        {
            if (!_noSeatsLogged) Logging.LogError(this, "The vehicle " + _leader.Object.Name + " has no seats: nobody boards");
            _noSeatsLogged = true;
            return false;
        }
        Logging.Log("Add " + _leader.Object.Name + ":" + a.Object.Name);
        a.GetModule<ModuleDamageHandlerTrigger>(false)?.SetEnable(false);
        var move = a.GetModule<ModuleMovement>(false);
        if (move != null)
        {
            move.SetEnable(false);
            move.Stop();
        }
        a.GetModule<ModuleSelection>(false)?.SetEnable(false);
        var o = a.Object;
        o.SetParent(seat, false);
        o.LocalRotation = Quaternion.Identity;
        o.LocalScale = new Vector3(_leaderTransportModule?.UnitSize ?? 0.3f);
        o.LocalPosition = Vector3.Zero;
        var attack = a.GetModule<ModuleAttack>(false);
        // Boarding a moving vehicle, it holds fire from the start.
        attack?.SetEnable(_leaderMove == null || !_leaderMove.IsMoving);
        _inTransport.Add(a);
        _riderAttacks.Add(attack);
        _leaderTransportModule?.AddUnit(a);
        return true;
    }

    /// <summary>Sets <paramref name="a"/> down by the vehicle (where it sits when the vehicle is gone), whole again.</summary>
    public void LeaveTransport(Unit a)
    {
        if (a == null) return;
        int i = _inTransport.IndexOf(a);
        if (i >= 0) { _inTransport.RemoveAt(i); _riderAttacks.RemoveAt(i); }
        if (!a.Exists()) return;
        a.GetModule<ModuleDamageHandlerTrigger>(false)?.SetEnable(true);
        var move = a.GetModule<ModuleMovement>(false);
        move?.SetEnable(true);
        var o = a.Object;
        var place = _leader.Exists() ? _leader!.Position : _hasLastPlace ? _lastPlace : o.Position;
        o.SetParent(a.Master?.UnitParent, true);
        o.LocalScale = Vector3.One;
        o.LocalRotation = Quaternion.Identity;
        if (move != null) move.Teleport(place);
        else o.Position = place;
        a.GetModule<ModuleSelection>(false)?.SetEnable(true);
    }

    /// <summary>A seat nobody sits on, at random; a random seat of all when every one is taken; none without seats.</summary>
    public SceneObject? GetFreePlace()
    {
        var seats = _leaderPlaces;
        int free = 0;
        for (int i = 0; i < seats.Length; i++) if (seats[i].Exists() && seats[i].Children.Count == 0) free++;
        var rng = World.Random;
        if (free > 0)
        {
            int pick = rng.Range(0, free);
            for (int i = 0; i < seats.Length; i++)
            {
                if (!seats[i].Exists() || seats[i].Children.Count != 0) continue;
                if (pick-- == 0) return seats[i];
            }
        }
        int live = 0;
        for (int i = 0; i < seats.Length; i++) if (seats[i].Exists()) live++;
        if (live == 0) return null;
        int any = rng.Range(0, live);
        for (int i = 0; i < seats.Length; i++)
        {
            if (!seats[i].Exists()) continue;
            if (any-- == 0) return seats[i];
        }
        return null;
    }

    void OnLeaderDead(GameSceneUnitDeadEvent e)
    {
        if (_leader != null)
        {
            _leader.UnSubscribe(_onLeaderDead);
            if (_leader.Team?.Player?.Self == true)
            {
                CancelInvoke(nameof(LateOnDestroy));
                InvokeLater(nameof(LateOnDestroy), LossDelay);
            }
        }
        _subscribed = false;
        _leader = null;
    }

    void LateOnDestroy() => World.FindFirst<BattleSceneLevelMaster>()?.Complete(false);

    /// <summary>The vehicle is gone: the riders still alive get off, once; the dead ones stay where they fell.</summary>
    void ReleaseAll()
    {
        for (int i = _inTransport.Count - 1; i >= 0; i--)
        {
            var u = _inTransport[i];
            if (u.IsAlive)
            {
                LeaveTransport(u);
                var attack = u.GetModule<ModuleAttack>(false);
                attack?.SetEnable(true);
                continue;
            }
            // Off the seat as it is, so its own death removes it rather than the vehicle's.
            if (u.Exists()) u.Object.SetParent(u.Master?.UnitParent, true);
            _inTransport.RemoveAt(i);
            _riderAttacks.RemoveAt(i);
        }
    }

    /// <summary>Riders that died or were removed while riding give their seat back; one that left the squad gets off.</summary>
    void DropGone()
    {
        for (int i = _inTransport.Count - 1; i >= 0; i--)
        {
            var u = _inTransport[i];
            if (u.Exists() && u.IsAlive)
            {
                if (_group == null || _group.Units.Contains(u)) continue;
                LeaveTransport(u);
                u.GetModule<ModuleAttack>(false)?.SetEnable(true);
                continue;
            }
            if (u.Exists()) u.Object.SetParent(u.Master?.UnitParent, true);
            _inTransport.RemoveAt(i);
            _riderAttacks.RemoveAt(i);
        }
    }
}
