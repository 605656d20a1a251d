using System.Numerics;
using CrystalSquad.Platform;

namespace CrystalSquad.Game;

/// <summary>
/// A simple player of our own for tests, headless runs and balance checks. It uses the player's own inputs:
/// the gamepad stick steers the leader (toward the nearest enemy, else the nearest crystal or closed chest,
/// away when the squad is losing badly) and key 1 takes the first level-up choice.
/// </summary>
public sealed class AutoPlayer : Component, IFrameHook
{
    /// <summary>Share of the squad's total health below which it backs off from a fight.</summary>
    [Authored] public float RetreatBelow = 0.25f;
    /// <summary>How close a goal must be before the autoplayer lets the squad do the rest.</summary>
    [Authored] public float Arrive = 1.5f;
    public int Picks { get; private set; }
    public string Doing { get; private set; } = "";
    UnitGroup? _squad;
    BattleSceneLevelMaster? _master;
    bool _keyHeld;
    readonly List<BattleSceneItemDrop> _drops = new();
    readonly List<Chest> _chests = new();
    float _stuckTimer;
    float _nextPick;
    Vector3 _lastPos;
    Vector2 _detour;
    float _detourLeft;
    // The way to the goal round walls, asked of the grid again when the goal moves or the leader strays.
    readonly List<BsGridCell> _way = new();
    BsGridCell? _wayTo;
    float _wayAge = float.MaxValue;
    /// <summary>Enemies found out of reach (behind walls, on an island); passed over until the list is cleared.</summary>
    readonly HashSet<Entity> _unreachable = new();
    float _unreachableSince;
    /// <summary>Seconds of game time a way to the goal is walked before it is asked for again.</summary>
    const float WayLife = 0.5f;
    /// <summary>Cells of the way looked ahead for the farthest one in a straight line.</summary>
    const int LookAhead = 8;

    public void OnFrame()
    {
        var input = World.Input;
        var pick = LiveSettings.Of(World).PickFirst;
        if (_keyHeld) { input.SetKey(pick, false); _keyHeld = false; }
        _master ??= World.FindFirst<BattleSceneLevelMaster>();
        _squad ??= World.FindFirst<UnitGroup>();
        input.Stick = Vector2.Zero;
        if (_master == null || _squad == null || !_master.IsInitialize || _master.IsEnd) { Doing = "waiting"; return; }

        var wm = WindowManager.Of(World);
        if (wm != null && wm.IsOpen<WindowUpgradeBoth>())
        {
            Doing = "picking";
            // A press like a player's: down for a frame, a short think between picks (real time: the game is paused).
            if (World.Time.RealTime >= _nextPick)
            {
                input.SetKey(pick, true);
                _keyHeld = true;
                Picks++;
                _nextPick = World.Time.RealTime + 0.3f;
            }
            return;
        }

        var leader = _squad.Leader;
        if (!leader.Exists() || !leader!.IsAlive) { Doing = "no leader"; return; }
        var here = leader.Position;
        if (PlayTower(leader, here)) return;

        float hp = 0, max = 0;
        foreach (var u in _squad.Units)
        {
            if (!u.IsAlive) continue;
            var st = u.GetModule<ModuleStatsController>(false)?.StatController;
            if (st == null) continue;
            hp += st.GetStat(StatType.HealthCurrent); max += st.GetStat(StatType.HealthMax);
        }
        var enemy = NearestEnemy(leader, here, out float enemyDist);
        if (max > 0 && hp / max < RetreatBelow && enemy != null && enemyDist < 9f)
        {
            Steer(here - enemy.Position, "retreating");
            return;
        }
        if (_squad.InBattle)
        {
            // The leader fights too: it walks up to an enemy healer near the fight, else the nearest enemy, and once
            // in reach it stands and its own tree hits what is there.
            var attack = leader.GetModule<ModuleAttack>(false);
            float reach = (attack != null ? attack.Range : 1.5f) + 0.6f;
            var foe = NearHealer(leader, here) ?? enemy;
            float foeDist = foe != null ? Vector3.Distance(foe.Position, here) : float.MaxValue;
            if (foe != null && foeDist > reach && foeDist < 10f)
            {
                Steer(WayToward(here, foe.Position, foe, true) - here, "fighting");
                return;
            }
            Doing = "fighting";
            return;
        }

        Vector3? goal = null;
        var drop = NearestDrop(here);
        if (drop != null) { goal = drop.Position; Doing = "collecting"; }
        var chest = NearestChest(here);
        if (goal == null && chest != null && Vector3.Distance(chest.Position, here) < 14f) { goal = chest.Position; Doing = "to chest"; }
        var prey = goal == null && enemy != null ? ChooseTarget(leader, here) ?? enemy : null;
        if (prey != null) { goal = prey.Position; Doing = "hunting"; }
        if (goal == null) { Doing = "idle"; return; }
        var d = goal.Value - here;
        d.Y = 0;
        if (d.Length() < Arrive) return;
        Steer(WayToward(here, goal.Value, prey, prey != null) - here, Doing);
    }

    /// <summary>
    /// The point to head for on the way to <paramref name="goal"/>: the farthest of the next cells of a grid way
    /// that lies in a straight line from the leader, so walls are walked round, not into. The goal itself without
    /// a grid or a way; an enemy with no way to it is noted as out of reach.
    /// </summary>
    Vector3 WayToward(Vector3 here, Vector3 goal, Entity? enemy, bool toEnemy)
    {
        var grid = _master!.GetController<ControllerGrid>()?.Grid;
        if (grid == null || !grid.IsReady) return goal;
        var from = grid.GetCellByPosition(here);
        var to = grid.GetCellByPosition(goal);
        if (from == null || to == null || to.IsBlocked) return goal;
        _wayAge += World.Time.DeltaTime;
        bool strayed = _way.Count > 0 && Vector3.Distance(_way[0].pos, here) > 3 * grid.CellSize + 1f;
        if (to != _wayTo || _wayAge > WayLife || strayed)
        {
            _wayTo = to;
            _wayAge = 0;
            if (grid.PathFinder.FindPath(from, to, _way) < 0)
            {
                _way.Clear();
                if (toEnemy && enemy != null) _unreachable.Add(enemy);
                return goal;
            }
        }
        // Drop the cells already passed.
        int near = 0;
        float best = float.MaxValue;
        for (int i = 0; i < _way.Count && i < LookAhead; i++)
        {
            float dd = Vector3.DistanceSquared(_way[i].pos, here);
            if (dd < best) { best = dd; near = i; }
        }
        if (near > 0) _way.RemoveRange(0, near);
        if (_way.Count == 0) return goal;
        var aim = _way[0].pos;
        for (int i = Math.Min(_way.Count, LookAhead) - 1; i > 0; i--)
            if (IsStraight(grid, here, _way[i].pos)) { aim = _way[i].pos; break; }
        if (Vector3.Distance(aim, here) < grid.CellSize * 0.75f && _way.Count > 1) aim = _way[1].pos;
        return aim;
    }

    static bool IsStraight(BsGrid grid, Vector3 a, Vector3 b)
    {
        float d = Vector3.Distance(a, b);
        int n = Math.Max(1, (int)MathF.Ceiling(d / (grid.CellSize * 0.25f)));
        for (int i = 1; i <= n; i++) if (grid.IsBlocked(Vector3.Lerp(a, b, i / (float)n))) return false;
        return true;
    }

    void Steer(Vector3 dir, string what)
    {
        Doing = what;
        var v = new Vector2(dir.X, dir.Z);
        if (v.LengthSquared() < 1e-6f) return;
        v = Vector2.Normalize(v);
        // Walking into a wall: try a sideways detour for a moment.
        var here = _squad!.Leader!.Position;
        float dt = World.Time.DeltaTime;
        if (Vector3.Distance(here, _lastPos) < 0.5f * dt) _stuckTimer += dt; else _stuckTimer = 0;
        _lastPos = here;
        if (_stuckTimer > 0.6f && _detourLeft <= 0)
        {
            _detour = World.Random.Value < 0.5f ? new Vector2(-v.Y, v.X) : new Vector2(v.Y, -v.X);
            _detourLeft = 1.2f;
            _stuckTimer = 0;
        }
        if (_detourLeft > 0) { _detourLeft -= dt; v = Vector2.Normalize(v * 0.3f + _detour); }
        World.Input.Stick = v;
    }

    Entity? NearestEnemy(Entity leader, Vector3 here, out float best)
    {
        best = float.MaxValue;
        Entity? found = null;
        var team = leader.Team;
        // Enemies out of reach are tried again now and then: a gate may have opened, a unit may have walked out.
        if (_unreachable.Count > 0 && World.Time.Time - _unreachableSince > 20f) { _unreachable.Clear(); _unreachableSince = World.Time.Time; }
        if (_unreachable.Count == 0) _unreachableSince = World.Time.Time;
        foreach (var u in _master!.Units)
        {
            if (!IsFoe(u, team) || _unreachable.Contains(u)) continue;
            float d = Vector3.Distance(u.Position, here);
            if (d < best) { best = d; found = u; }
        }
        return found;
    }

    /// <summary>The enemy to go for next: near ones first, and of two camps the smaller, for its experience.</summary>
    Entity? ChooseTarget(Entity leader, Vector3 here)
    {
        var team = leader.Team;
        Entity? found = null;
        float bestScore = float.MaxValue;
        foreach (var u in _master!.Units)
        {
            if (!IsFoe(u, team) || _unreachable.Contains(u)) continue;
            float score = Vector3.Distance(u.Position, here) + CampWeight * CampSize(u, team);
            if (score < bestScore) { bestScore = score; found = u; }
        }
        return found;
    }

    /// <summary>An enemy healer within 10 of the leader, the nearest: it undoes the squad's blows.</summary>
    Entity? NearHealer(Entity leader, Vector3 here)
    {
        Entity? found = null;
        float best = 100f;
        foreach (var u in _master!.Units)
        {
            if (!IsFoe(u, leader.Team) || u.Data?.Class != UnitClass.Heal) continue;
            float d = Vector3.DistanceSquared(u.Position, here);
            if (d < best) { best = d; found = u; }
        }
        return found;
    }

    /// <summary>Metres a target is held farther for each foe standing near it.</summary>
    const float CampWeight = 6f;

    static bool IsFoe(Entity u, BsTeam? team) => u.IsAlive && u.Team != null && u.Team != team && !(team?.IsFriend(u) ?? false);

    int CampSize(Entity u, BsTeam? team)
    {
        int n = 0;
        var p = u.Position;
        foreach (var o in _master!.Units)
            if (o != u && IsFoe(o, team) && Vector3.DistanceSquared(o.Position, p) < 64f) n++;
        return n;
    }

    BattleSceneItemDrop? NearestDrop(Vector3 here)
    {
        var ctrl = _master!.GetController<ControllerDrop>();
        if (ctrl == null) return null;
        BattleSceneItemDrop? found = null; float best = float.MaxValue;
        foreach (var d in ctrl.Drops)
        {
            if (!d.Exists() || d.IsConsumed) continue;
            float dist = Vector3.Distance(d.Position, here);
            if (dist < best) { best = dist; found = d; }
        }
        return found;
    }

    Chest? NearestChest(Vector3 here)
    {
        _chests.Clear();
        World.FindAll(_chests);
        Chest? found = null; float best = float.MaxValue;
        foreach (var c in _chests)
        {
            if (c.IsOpen) continue;
            float d = Vector3.Distance(c.Position, here);
            if (d < best) { best = d; found = c; }
        }
        return found;
    }

    // ---------------- a tower level ----------------

    readonly List<TowerLogic> _towers = new();
    readonly List<BridgeIceCream> _pieces = new();
    readonly List<Levels.Platform> _platforms = new();
    bool _towersLooked;
    TowerLogic? _myTower;
    float _climbedAt = -1;
    /// <summary>Seconds the autoplayer waits on reaching a platform's edge (the platform holds the leader up there longer).</summary>
    const float StayOnTop = 1f;
    /// <summary>How near a stronger tower may come before the autoplayer walks away from it.</summary>
    const float KeepAway = 14f;

    /// <summary>
    /// On a level where the leader carries a tower: keeps away from a stronger tower, climbs a platform and fills a
    /// bridge when the power allows, else gathers neutrals and friends. False when the normal play should go on
    /// (no tower, or the tower is the stronger and goes for the enemy).
    /// </summary>
    bool PlayTower(Entity leader, Vector3 here)
    {
        if (!_towersLooked)
        {
            _towersLooked = true;
            World.FindAll(_towers);
            World.FindAll(_pieces);
            World.FindAll(_platforms);
            _myTower = null;
            for (int i = 0; i < _towers.Count; i++) if (_towers[i].IsLeader(leader as Unit)) _myTower = _towers[i];
        }
        var tower = _myTower;
        if (tower == null || !tower.Exists()) return false;
        int power = tower.Power;
        var rival = StrongestRival(tower, here, out int rivalPower, out float rivalDist);
        var move = leader.GetModule<ModuleMovement>(false);

        if (_climbedAt >= 0 && (World.Time.Time - _climbedAt < StayOnTop || move is { IsEnable: false })) { Doing = "on the platform"; return true; }
        if (rival != null && rivalPower >= power && rivalDist < KeepAway)
        {
            Steer(here - rival.Position, "keeping away");
            return true;
        }
        var platform = PlatformToClimb(power, here, move);
        if (platform != null)
        {
            var edge = PlatformEdge(platform, here);
            if (Vector2.Distance(Flat(edge), Flat(here)) < 0.4f || here.Y > platform.Top - 0.5f)
            {
                _climbedAt = World.Time.Time;
                Doing = "on the platform";
                return true;
            }
            Steer(WayToward(here, edge, null, false) - here, "climbing");
            return true;
        }
        bool rivalReachable = rival != null && (move?.IsCanReach(rival.Position) ?? true);
        if (rival == null) return false;
        if (rivalReachable && power > rivalPower) return GoForLeader(leader, rival.Leader!, here);
        int missing = MissingPieces(out var piece, here);
        if (piece != null && power - missing > rivalPower)
        {
            Steer(WayToward(here, piece.Position, null, false) - here, "filling the bridge");
            return true;
        }
        var friend = NearestGatherable(tower, leader, here, move);
        if (friend != null)
        {
            Steer(WayToward(here, friend.Position, null, false) - here, "gathering");
            return true;
        }
        if (rivalReachable && rivalDist < KeepAway * 1.5f) { Steer(here - rival.Position, "keeping away"); return true; }
        Doing = "waiting for power";
        return true;
    }

    static Vector2 Flat(Vector3 v) => new(v.X, v.Z);

    /// <summary>The stronger tower walks into the enemy's (the clash topples it) and its leader hits the enemy leader once in reach.</summary>
    bool GoForLeader(Entity leader, Unit foe, Vector3 here)
    {
        var attack = leader.GetModule<ModuleAttack>(false);
        // A leader walked by the stick does not strike: near the foe it stands and its own tree fights.
        float reach = (attack != null ? attack.Range : 1.5f) + 2.5f;
        if (Vector3.Distance(Flat3(foe.Position), Flat3(here)) <= reach) { Doing = "fighting the leader"; return true; }
        Steer(WayToward(here, foe.Position, foe, true) - here, "going for the tower");
        return true;
    }

    static Vector3 Flat3(Vector3 v) => new(v.X, 0, v.Z);

    TowerLogic? StrongestRival(TowerLogic mine, Vector3 here, out int power, out float dist)
    {
        TowerLogic? found = null;
        power = 0; dist = float.MaxValue;
        var team = mine.Leader?.Team;
        for (int i = 0; i < _towers.Count; i++)
        {
            var t = _towers[i];
            if (t == mine || !t.Exists() || t.Leader is not { IsAlive: true } l || l.Team == team || (team?.IsFriend(l) ?? false)) continue;
            float d = Vector3.Distance(l.Position, here);
            if (found == null || t.Power > power || (t.Power == power && d < dist)) { found = t; power = t.Power; dist = d; }
        }
        return found;
    }

    /// <summary>A platform not reached yet whose climb leaves the tower a unit or more, and that can be walked to.</summary>
    Levels.Platform? PlatformToClimb(int power, Vector3 here, ModuleMovement? move)
    {
        for (int i = 0; i < _platforms.Count; i++)
        {
            var p = _platforms[i];
            if (!p.Exists() || p.IsActivate || power <= p.PowerNeeded) continue;
            if (move != null && !move.IsCanReach(PlatformEdge(p, here))) continue;
            return p;
        }
        return null;
    }

    /// <summary>A point of the platform's outer zone on the side of <paramref name="here"/>.</summary>
    static Vector3 PlatformEdge(Levels.Platform p, Vector3 here)
    {
        var d = Flat(here) - Flat(p.Position);
        d = d.LengthSquared() < 1e-6f ? new Vector2(0, -1) : Vector2.Normalize(d);
        return new Vector3(p.Position.X + d.X * 2.4f, 0, p.Position.Z + d.Y * 2.4f);
    }

    /// <summary>The nearest neutral or friend that no tower carries and that can be walked to.</summary>
    Entity? NearestGatherable(TowerLogic mine, Entity leader, Vector3 here, ModuleMovement? move)
    {
        Entity? found = null;
        float best = float.MaxValue;
        var team = leader.Team;
        foreach (var u in _master!.Units)
        {
            if (u == leader || !u.IsAlive || u.Team == null || u is not Unit unit) continue;
            if (!(u.Team.IsNeutral || u.Team == team || (team?.IsFriend(u) ?? false))) continue;
            if (u.GetModule<ModuleMovement>(false) is not { IsEnable: true } || IsCarried(unit)) continue;
            float d = Vector3.DistanceSquared(u.Position, here);
            if (d >= best) continue;
            if (move != null && !move.IsCanReach(u.Position)) continue;
            best = d; found = u;
        }
        return found;
    }

    bool IsCarried(Unit u)
    {
        for (int i = 0; i < _towers.Count; i++)
        {
            var t = _towers[i];
            if (!t.Exists()) continue;
            if (t.IsLeader(u)) return true;
            var c = t.Carried;
            for (int k = 0; k < c.Count; k++) if (c[k] == u) return true;
        }
        return false;
    }

    /// <summary>Bridge pieces still missing, and the nearest of them.</summary>
    int MissingPieces(out BridgeIceCream? nearest, Vector3 here)
    {
        nearest = null;
        int n = 0;
        float best = float.MaxValue;
        for (int i = 0; i < _pieces.Count; i++)
        {
            var p = _pieces[i];
            if (!p.Exists() || p.IsActive) continue;
            n++;
            float d = Vector3.DistanceSquared(p.Position, here);
            if (d < best) { best = d; nearest = p; }
        }
        return n;
    }

    /// <summary>Drops what it knew of the scene before: a new level was loaded under it.</summary>
    public void ForgetScene()
    {
        _towersLooked = false;
        _towers.Clear(); _pieces.Clear(); _platforms.Clear();
        _myTower = null;
        _climbedAt = -1;
        _master = null;
        _squad = null;
        _stuckTimer = 0;
        _detourLeft = 0;
    }
}
