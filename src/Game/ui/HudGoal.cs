using System.Numerics;
using CrystalSquad.Platform;

namespace CrystalSquad.Game;

/// <summary>
/// What is left to do, on the HUD: the enemies left on a normal level (a boss level shows its boss bar and
/// countdown instead); an arrow at the screen's edge towards the nearest enemy while none is on screen; and the
/// short announcement of the win or loss before the result window.
/// </summary>
public sealed class HudGoal : Component, IFrameHook
{
    [Authored] UiText? _left;
    [Authored] SceneObject? _arrow;
    /// <summary>Arrow pictures by direction on screen: 0 points right, then every 45 degrees anticlockwise.</summary>
    [Authored] List<string> _arrowSprites = new();
    [Authored] float _arrowMargin = 70f;
    /// <summary>The arrow keeps clear of the HUD's top bars.</summary>
    [Authored] float _arrowMarginTop = 70f;
    /// <summary>The same on a boss level, whose boss bar and countdown reach further down.</summary>
    [Authored] float _arrowMarginTopBoss = 70f;
    [Authored] UiText? _announce;
    [Authored] ColorF _winColor = new(1f, 0.85f, 0.3f, 1f);
    [Authored] ColorF _lossColor = new(0.95f, 0.35f, 0.3f, 1f);
    BsUi? _ui;
    BattleSceneLevelMaster? _master;
    BsTeam? _team;
    UnitGroup? _squad;
    bool _bossLevel;
    bool _lookedUp;
    int _shownLeft = -1;
    UiImage? _arrowImage;
    UiRect? _arrowRect;
    Canvas? _canvas;

    public int EnemiesLeft { get; private set; }
    public string LeftText => _left.Exists() && _left!.Object.Active ? _left.Text : "";
    public bool ArrowShown => _arrow.Exists() && _arrow!.Active;
    /// <summary>Where the arrow points, on screen (x right, y up), while it is shown.</summary>
    public Vector2 ArrowDirection { get; private set; }
    public string Announcement => _announce.Exists() && _announce!.Object.Active ? _announce.Text : "";

    protected override void OnCreate()
    {
        _ui = Object.GetInParents<BsUi>() ?? Object.Get<BsUi>();
        _canvas = Object.GetInParents<Canvas>() ?? Object.Get<Canvas>();
        if (_arrow != null) { _arrow.Active = false; _arrowImage = _arrow.Get<UiImage>(); _arrowRect = _arrow.Get<UiRect>(); }
        if (_announce != null) _announce.Object.Active = false;
        if (_left != null) _left.Object.Active = false;
    }

    protected override void OnFirstFrame()
    {
        _master = World.FindFirst<BattleSceneLevelMaster>();
        _bossLevel = World.FindFirst<BossStrMultiplier>() != null || World.FindFirst<BossTimer>() != null;
    }

    public void OnFrame()
    {
        var master = _master;
        if (master == null || !master.IsInitialize) return;
        if (!_lookedUp)
        {
            _lookedUp = true;
            _team = World.FindFirst<LevelOutcome>()?.PlayerTeam ?? master.GetController<BsControllerPlayers>()?.Player?.Team;
            _squad = World.FindFirst<UnitGroup>();
            FindTowers(World.FindFirst<LevelOutcome>()?.EnemyLeader);
        }
        bool over = master.IsEnd || (_announce.Exists() && _announce!.Object.Active);
        var from = SquadPosition();
        // PERF: one walk over the live units a frame, no allocation: the count, the nearest enemy, and whether any is on screen.
        int left = 0;
        bool anyOnScreen = false;
        float best = float.MaxValue;
        Vector3 nearest = default;
        var projector = _ui?.Projector;
        var camera = master.Camera?.Camera;
        bool canProject = projector != null && projector.Refresh(camera, World.ScreenSize);
        var screen = World.ScreenSize;
        foreach (var u in master.Units)
        {
            if (!IsEnemy(u)) continue;
            left++;
            var p = u.Position;
            float d = Vector3.DistanceSquared(p, from);
            if (d < best) { best = d; nearest = p; }
            if (canProject && !anyOnScreen)
            {
                var s = projector!.Project(p);
                if (s.Z > 0 && s.X >= 0 && s.Y >= 0 && s.X <= screen.X && s.Y <= screen.Y) anyOnScreen = true;
            }
        }
        EnemiesLeft = left;
        ShowLeft(left, over);
        ShowArrow(!over && left > 0 && canProject && !anyOnScreen, nearest, projector, screen);
    }

    bool IsEnemy(Entity u)
    {
        if (!u.IsAlive || u.Team == null || u.Team == _team || u.Team.IsNeutral) return false;
        return !(_team?.IsFriend(u.Team) ?? false);
    }

    Vector3 SquadPosition()
    {
        var leader = _squad?.Leader;
        if (leader.Exists() && leader!.IsAlive) return leader.Position;
        var cam = _master?.Camera;
        return cam.Exists() ? cam!.Position : Vector3.Zero;
    }

    void ShowLeft(int left, bool over)
    {
        if (_left == null) return;
        bool show = !_bossLevel && !over;
        if (_left.Object.Active != show) _left.Object.Active = show;
        if (!show) return;
        if (_enemyTower != null) { ShowTowers(); return; }
        if (left == _shownLeft) return;
        _shownLeft = left;
        _left.Text = left == 1 ? "1 enemy left" : left + " enemies left";
    }

    TowerLogic? _myTower, _enemyTower;
    int _shownMine = -1, _shownTheirs = -1;
    readonly List<TowerLogic> _towers = new();

    /// <summary>On a tower level the goal is the enemy tower's leader: the HUD sets the two towers' power side by side.</summary>
    void FindTowers(Unit? enemyLeader)
    {
        if (enemyLeader == null) return;
        World.FindAll(_towers);
        for (int i = 0; i < _towers.Count; i++)
        {
            var t = _towers[i];
            if (t.Leader == enemyLeader) _enemyTower = t;
            else if (_squad != null && t.Leader == _squad.Leader) _myTower = t;
        }
        _towers.Clear();
    }

    public string TowerGoalText => _enemyTower != null ? LeftText : "";

    void ShowTowers()
    {
        int mine = _myTower.Exists() ? _myTower!.Power : 0;
        int theirs = _enemyTower.Exists() ? _enemyTower!.Power : 0;
        if (mine == _shownMine && theirs == _shownTheirs) return;
        _shownMine = mine; _shownTheirs = theirs;
        _left!.Text = "Topple the red tower: " + theirs + " against your " + mine;
    }

    void ShowArrow(bool show, Vector3 target, ScreenProjector? projector, Vector2 screen)
    {
        if (_arrow == null) return;
        if (_arrow.Active != show) _arrow.Active = show;
        if (!show || projector == null || _canvas == null) return;
        var s = projector.Project(target);
        var centre = screen * 0.5f;
        var d = new Vector2(s.X - centre.X, centre.Y - s.Y);
        // Behind the camera the projection mirrors: the way to turn is the other one.
        if (s.Z <= 0) d = -d;
        if (d.LengthSquared() < 1e-6f) d = new Vector2(0, 1);
        d = Vector2.Normalize(d);
        ArrowDirection = d;
        // To the screen's edge along d, less the margin, in canvas units.
        var half = centre / _canvas.Scale;
        float halfX = half.X - _arrowMargin;
        float halfY = half.Y - (d.Y > 0 ? (_bossLevel ? _arrowMarginTopBoss : _arrowMarginTop) : _arrowMargin);
        float k = MathF.Min(MathF.Abs(d.X) > 1e-4f ? halfX / MathF.Abs(d.X) : float.MaxValue,
                            MathF.Abs(d.Y) > 1e-4f ? halfY / MathF.Abs(d.Y) : float.MaxValue);
        var c = centre / _canvas.Scale;
        if (_arrowRect != null) _arrowRect.Offset = new Vector2(c.X + d.X * k, c.Y - d.Y * k);
        if (_arrowImage != null && _arrowSprites.Count > 0)
        {
            float angle = MathF.Atan2(d.Y, d.X);
            int n = _arrowSprites.Count;
            int i = ((int)MathF.Round(angle / (MathF.PI * 2f / n)) % n + n) % n;
            if (_arrowImage.Sprite != _arrowSprites[i]) _arrowImage.Sprite = _arrowSprites[i];
        }
    }

    /// <summary>Pops up the outcome's text in the middle of the screen; it stays until the result window covers it.</summary>
    public void Announce(string text, bool win)
    {
        if (_announce == null) return;
        _announce.Text = text;
        _announce.Color = win ? _winColor : _lossColor;
        var o = _announce.Object;
        o.Active = true;
        o.LocalScale = new Vector3(0.2f);
        World.Tweens.Scale(o, 1f, 0.35f).SetEase(Ease.OutBack);
        if (_arrow != null) _arrow.Active = false;
    }
}
