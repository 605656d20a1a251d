using System.Numerics;
using CrystalSquad.Platform;

namespace CrystalSquad.Game;

/// <summary>
/// Keeps two armies placed in a scene at each other until one side is gone: once the level has started every
/// unit gets a move-attack order toward the nearest living enemy, and the place of that order follows the nearest
/// enemy as the fight moves (a few units a frame, in the scene's order, so the same seed gives the same fight).
/// When only one team has units standing the level ends, won when that team is the first.
/// </summary>
public sealed class ArenaBattle : BsController, IFrameHook
{
    /// <summary>Seconds between two new places for the same unit.</summary>
    [Authored] float _retargetInterval = 1f;
    /// <summary>Whether the level ends when one side is gone.</summary>
    [Authored] bool _completeLevel = true;
    /// <summary>Whether the HUD's unit bars and damage numbers show over the fight (they do unless a scene turns them off).</summary>
    [Authored] bool _showUnitBars = true;
    [Authored] bool _showDamageNumbers = true;

    readonly List<Unit> _units = new();
    readonly List<Unit> _found = new();
    // PERF: where each unit stands and for whom, read once a frame: the retargets of the frame compare against
    // these arrays instead of visiting every unit each time. Orders change none of them.
    Vector3[] _at = Array.Empty<Vector3>();
    BsTeam?[] _side = Array.Empty<BsTeam?>();
    int _cursor;
    float _slice;
    bool _started, _ended;

    public IReadOnlyList<Unit> Units => _units;
    public bool IsEnded => _ended;
    /// <summary>The team left standing once the fight is over.</summary>
    public BsTeam? Winner { get; private set; }

    public void OnFrame()
    {
        var master = _master;
        if (master == null || !master.IsInitialize || _ended) return;
        if (!_started) Begin(master);
        if (_units.Count == 0) return;
        // PERF: a slice of the units each frame, so a retarget pass never lands in one frame.
        float perFrame = _units.Count * World.Time.DeltaTime / MathF.Max(_retargetInterval, 0.05f);
        _slice += perFrame;
        int n = Math.Min((int)_slice, _units.Count);
        _slice -= n;
        if (n > 0) Snapshot();
        for (int i = 0; i < n; i++)
        {
            if (_cursor >= _units.Count) _cursor = 0;
            Retarget(_units[_cursor++]);
        }
        CheckEnd(master);
    }

    void Begin(BattleSceneLevelMaster master)
    {
        _started = true;
        if (!_showUnitBars)
        {
            var bars = World.FindFirst<BsUi>()?.UnitBarContainer;
            if (bars != null) bars.Active = false;
        }
        if (!_showDamageNumbers)
        {
            var numbers = World.FindFirst<BattleUi>();
            if (numbers != null) World.Destroy(numbers);
        }
        _units.Clear();
        _found.Clear();
        // Scene order, not the registry's: the registry is a set and its order is not the same from run to run.
        var parent = master.UnitParent;
        if (parent != null) parent.GetAllInChildren(_found, includeInactive: false);
        else World.FindAll(_found);
        for (int i = 0; i < _found.Count; i++)
            if (_found[i].IsInitialized && _found[i].Team != null) _units.Add(_found[i]);
        _found.Clear();
        Snapshot();
        for (int i = 0; i < _units.Count; i++) Retarget(_units[i]);
    }

    /// <summary>Positions of the units, and the team of each one standing (none for the fallen and the teamless).</summary>
    void Snapshot()
    {
        int n = _units.Count;
        if (_at.Length < n)
        {
            _at = new Vector3[n];
            _side = new BsTeam?[n];
        }
        for (int i = 0; i < n; i++)
        {
            var e = _units[i];
            _at[i] = e.Position;
            _side[i] = e.IsAlive ? e.Team : null;
        }
    }

    void Retarget(Unit u)
    {
        if (!u.IsAlive) return;
        var enemy = Nearest(u);
        if (enemy == null) return;
        var sm = u.GetModule<ModuleStateMachine>(false);
        if (sm == null) return;
        var place = enemy.Position;
        if (sm.CurrentCommand is CommandMoveAttack c) c.position = place;
        else sm.AttackMoveOrder(place);
    }

    Unit? Nearest(Unit u)
    {
        var here = u.Position;
        var team = u.Team;
        Unit? best = null;
        float bestD = float.MaxValue;
        var at = _at;
        var side = _side;
        for (int i = 0; i < _units.Count; i++)
        {
            var other = side[i];
            if (other == null || (team != null && team.IsFriend(other)) || _units[i] == u) continue;
            float d = Vector3.DistanceSquared(here, at[i]);
            if (d < bestD) { bestD = d; best = _units[i]; }
        }
        return best;
    }

    void CheckEnd(BattleSceneLevelMaster master)
    {
        BsTeam? standing = null;
        for (int i = 0; i < _units.Count; i++)
        {
            var u = _units[i];
            if (!u.IsAlive) continue;
            if (standing == null) standing = u.Team;
            else if (u.Team != standing) return;
        }
        _ended = true;
        Winner = standing;
        Logging.Log(Object, "Arena over after " + World.Time.Time.ToString("0.0", System.Globalization.CultureInfo.InvariantCulture) + " s: " + (standing?.ObjectOrNull?.Name ?? "nobody") + " stands");
        if (_completeLevel && !master.IsEnd)
            master.Complete(standing != null && master.Teams.Count > 0 && master.Teams[0] == standing);
    }
}
