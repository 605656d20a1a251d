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

    public void OnFrame()
    {
        var input = World.Input;
        if (_keyHeld) { input.SetKey(Key.Digit1, false); _keyHeld = false; }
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
                input.SetKey(Key.Digit1, true);
                _keyHeld = true;
                Picks++;
                _nextPick = World.Time.RealTime + 0.3f;
            }
            return;
        }

        var leader = _squad.Leader;
        if (!leader.Exists() || !leader!.IsAlive) { Doing = "no leader"; return; }
        var here = leader.Position;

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
        if (_squad.InBattle) { Doing = "fighting"; return; }

        Vector3? goal = null;
        var drop = NearestDrop(here);
        if (drop != null) { goal = drop.Position; Doing = "collecting"; }
        var chest = NearestChest(here);
        if (goal == null && chest != null && Vector3.Distance(chest.Position, here) < 14f) { goal = chest.Position; Doing = "to chest"; }
        if (goal == null && enemy != null) { goal = enemy.Position; Doing = "hunting"; }
        if (goal == null) { Doing = "idle"; return; }
        var d = goal.Value - here;
        d.Y = 0;
        if (d.Length() < Arrive) return;
        Steer(d, Doing);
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
        foreach (var u in _master!.Units)
        {
            if (!u.IsAlive || u.Team == null || u.Team == team || (team?.IsFriend(u) ?? false)) continue;
            float d = Vector3.Distance(u.Position, here);
            if (d < best) { best = d; found = u; }
        }
        return found;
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

    /// <summary>Drops what it knew of the scene before: a new level was loaded under it.</summary>
    public void ForgetScene()
    {
        _master = null;
        _squad = null;
        _stuckTimer = 0;
        _detourLeft = 0;
    }
}
