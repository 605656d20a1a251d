using System.Numerics;
using CrystalSquad.Platform;

namespace CrystalSquad.Game;

/// <summary>
/// A gap made of missing pieces that block the way. When the leader of a tower of the bridge's team touches a
/// missing piece, the tower's topmost unit is thrown into the gap and becomes that piece.
/// </summary>
public sealed class Bridge : Component
{
    [Authored] BsTeam? _team;
    /// <summary>The object whose children are the pieces.</summary>
    [Authored] SceneObject? _iceCreamTransform;
    /// <summary>The "needs N" label over the gap.</summary>
    [Authored] Template? _hintUi;
    [Authored] Vector3 _hintOffset = new(0, 1.2f, 0);

    public const float FlightTime = 0.5f;
    public const float ArcOverLanding = 3f;

    readonly List<BridgeIceCream> _pieces = new();
    LevelHintUi? _hint;
    int _shownMissing = -1;

    public BsTeam? Team => _team;
    public IReadOnlyList<BridgeIceCream> Pieces => _pieces;
    /// <summary>Pieces no unit has been thrown into yet.</summary>
    public int Missing { get { int n = 0; for (int i = 0; i < _pieces.Count; i++) if (!_pieces[i].IsActive) n++; return n; } }
    public LevelHintUi? Hint => _hint;

    protected override void OnFirstFrame()
    {
        var parent = _iceCreamTransform ?? Object;
        var children = parent.Children;
        for (int i = 0; i < children.Count; i++)
        {
            var piece = children[i].Get<BridgeIceCream>();
            if (piece == null) continue;
            piece.Init(this);
            _pieces.Add(piece);
        }
        _hint = LevelHintUi.Make(World, _hintUi);
        RefreshHint();
    }

    /// <summary>A unit touched a missing piece: a tower of the bridge's team hands its topmost unit to fill it.</summary>
    public void Trigger(BridgeIceCream c, Entity unit)
    {
        if (c == null || c.IsActive || unit == null || !unit.IsAlive) return;
        var tower = unit.GetModule<ModuleTower>(false)?.TowerLogic;
        if (tower == null || !tower.IsLeader(unit as Unit)) return;
        if (unit.Team == null || unit.Team != _team) return;
        var given = tower.Collect(1);
        if (given.Count > 0) AddBall(given[0], c);
    }

    public void AddBall(Unit b, BridgeIceCream ball)
    {
        ball.StartActivate();
        StartRoutine(PieceFlight(b, ball.Position, FlightTime, ball));
        RefreshHint();
    }

    IEnumerator<object?> PieceFlight(Unit unit, Vector3 landing, float duration, BridgeIceCream piece)
    {
        var hold = MovementLock.Of(unit);
        hold?.Take();
        var start = unit.Position;
        float timer = 0;
        while (true)
        {
            if (!unit.Exists() || !unit.IsAlive)
            {
                // The unit was lost on the way: the piece is missing again, so another can fill it.
                hold?.Release();
                piece.CancelActivate();
                RefreshHint();
                yield break;
            }
            timer += World.Time.DeltaTime;
            float t = duration <= 0 ? 1 : MathUtil.Clamp01(timer / duration);
            unit.Position = Common.Parabola(start, landing, landing.Y + ArcOverLanding, t);
            if (t >= 1f) break;
            yield return null;
        }
        hold?.Release();
        piece.Activate();
        unit.Dead();
        RefreshHint();
    }

    void RefreshHint()
    {
        if (_hint == null) return;
        int missing = Missing;
        if (missing != _shownMissing)
        {
            _shownMissing = missing;
            _hint.SetText(missing > 0 ? "needs " + missing : "");
        }
        _hint.Follow(HintPoint() + _hintOffset, missing > 0);
    }

    Vector3 HintPoint()
    {
        if (_pieces.Count == 0) return Position;
        var sum = Vector3.Zero;
        for (int i = 0; i < _pieces.Count; i++) sum += _pieces[i].Position;
        return sum / _pieces.Count;
    }

    protected override void OnDestroyed()
    {
        if (_hint.Exists()) World.Destroy(_hint!.Object);
    }
}

/// <summary>
/// One piece of a bridge. While missing it is invisible (but for a faint outline), its navigation-mesh obstacle
/// carves the mesh and it blocks the battle-grid cells whose centres lie in that obstacle's footprint; once filled
/// it shows its model and lets everyone across. The ground under a piece is measured walkable (no wall there), so
/// that the piece alone decides whether the gap can be crossed.
/// </summary>
public sealed class BridgeIceCream : Component, ITriggerHook, IFrameHook
{
    [Authored] Visual? _mesh;
    /// <summary>The faint outline shown while the piece is missing.</summary>
    [Authored] Visual? _ghost;
    [Authored] NavObstacle? _obstacle;
    [Authored] Collider? _colldier;
    Bridge? _bridge;

    bool _filled;
    // The grid cells this piece blocks, and the grid's table they were laid on (a rebuilt grid needs them again).
    readonly List<BsGridCell> _blocked = new();
    BsGrid? _grid;
    object? _blockedTable;

    /// <summary>Filled or being filled. (It hides the component's own IsActive, which the engine reads through the base type.)</summary>
    public new bool IsActive { get; private set; }
    public bool IsFilled => _filled;
    public Bridge? Bridge => _bridge;
    public IReadOnlyList<BsGridCell> BlockedCells => _blocked;
    public NavObstacle? Obstacle => _obstacle;

    protected override void OnCreate()
    {
        _obstacle ??= Object.Get<NavObstacle>();
        _colldier ??= Object.Get<Collider>();
    }

    public void Init(Bridge b)
    {
        _bridge = b;
        if (_mesh != null) _mesh.Enabled = false;
        if (_ghost != null) _ghost.Enabled = true;
        if (_obstacle != null) { _obstacle.Enabled = true; _obstacle.Carving = true; }
        BlockGrid();
    }

    /// <summary>Marks the piece taken (a unit is flying in) without showing it.</summary>
    public void StartActivate() => IsActive = true;

    internal void CancelActivate() { if (!_filled) IsActive = false; }

    /// <summary>Filled: the model shows, the way is open and the piece reacts no more.</summary>
    public void Activate()
    {
        IsActive = true;
        _filled = true;
        if (_mesh != null) _mesh.Enabled = true;
        if (_ghost != null) _ghost.Enabled = false;
        if (_obstacle != null) _obstacle.Enabled = false;
        if (_colldier != null) _colldier.Enabled = false;
        UnblockGrid();
    }

    public void OnTriggerEnter(Collider other)
    {
        if (IsActive || _bridge == null) return;
        var e = ModuleDamageHandlerTrigger.Of(other)?.GetOwner();
        if (e != null) _bridge.Trigger(this, e);
    }

    public void OnTriggerLeave(Collider other) { }

    public void OnFrame()
    {
        // PERF: one reference compare a frame; the cells are laid again only when the grid was built anew (or late).
        if (_filled || _grid == null) return;
        if ((_blockedTable == null || !ReferenceEquals(_grid.GridCells, _blockedTable)) && _grid.Exists()) BlockGrid();
    }

    void BlockGrid()
    {
        if (_filled) return;
        // Looked up once: a level without a battle grid has only the mesh to block.
        _grid ??= FindGrid();
        if (_grid == null || !_grid.IsReady || ReferenceEquals(_grid.GridCells, _blockedTable)) return;
        _blocked.Clear();   // cells of an older build are gone with it
        CellsUnderFootprint(_grid, _blocked);
        for (int i = 0; i < _blocked.Count; i++) _grid.BlockCell(_blocked[i], true);
        _blockedTable = _grid.GridCells;
    }

    void UnblockGrid()
    {
        if (_grid.Exists() && ReferenceEquals(_grid!.GridCells, _blockedTable))
            for (int i = 0; i < _blocked.Count; i++) _grid.BlockCell(_blocked[i], false);
        _blocked.Clear();
        _blockedTable = null;
    }

    BsGrid? FindGrid()
    {
        var g = World.FindFirst<BattleSceneLevelMaster>()?.GetController<ControllerGrid>()?.Grid;
        return g.Exists() ? g : World.FindFirst<BsGrid>();
    }

    /// <summary>The cells whose centres lie in the obstacle's footprint (a box or circle turned with the piece).</summary>
    void CellsUnderFootprint(BsGrid grid, List<BsGridCell> into)
    {
        var o = Object;
        var scale = o.LossyScale;
        Vector3 centre;
        Vector2 half;
        bool circle = false;
        float radius = 0;
        if (_obstacle != null)
        {
            centre = o.TransformPoint(_obstacle.Center);
            circle = _obstacle.Shape == NavCarveKind.Circle;
            radius = _obstacle.Radius * MathF.Max(MathF.Abs(scale.X), MathF.Abs(scale.Z));
            half = circle ? new Vector2(radius) : new Vector2(_obstacle.HalfSize.X * MathF.Abs(scale.X), _obstacle.HalfSize.Y * MathF.Abs(scale.Z));
        }
        else
        {
            centre = o.Position;
            half = new Vector2(0.5f * MathF.Abs(scale.X), 0.5f * MathF.Abs(scale.Z));
        }
        // Back into the footprint's own axes, turned as the mesh's carving turns it.
        var toLocal = Quaternion.Inverse(Quaternion.CreateFromYawPitchRoll(o.Euler.Y * MathUtil.Deg2Rad, 0, 0));
        float reach = half.Length();
        var lo = grid.GetGridPosition(centre - new Vector3(reach, 0, reach));
        var hi = grid.GetGridPosition(centre + new Vector3(reach, 0, reach));
        int x0 = Math.Max(0, (int)MathF.Floor(MathF.Min(lo.X, hi.X)) - 1), x1 = Math.Min(grid.xSize - 1, (int)MathF.Ceiling(MathF.Max(lo.X, hi.X)) + 1);
        int y0 = Math.Max(0, (int)MathF.Floor(MathF.Min(lo.Y, hi.Y)) - 1), y1 = Math.Min(grid.ySize - 1, (int)MathF.Ceiling(MathF.Max(lo.Y, hi.Y)) + 1);
        for (int x = x0; x <= x1; x++)
            for (int y = y0; y <= y1; y++)
            {
                var cell = grid.GetCell(x, y);
                if (cell == null) continue;
                float dx = cell.pos.X - centre.X, dz = cell.pos.Z - centre.Z;
                bool inside;
                if (circle) inside = dx * dx + dz * dz <= radius * radius;
                else
                {
                    var l = Vector3.Transform(new Vector3(dx, 0, dz), toLocal);
                    inside = MathF.Abs(l.X) <= half.X && MathF.Abs(l.Z) <= half.Y;
                }
                if (inside) into.Add(cell);
            }
    }

    protected override void OnDestroyed() => UnblockGrid();
}
