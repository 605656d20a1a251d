using System.Numerics;
using CrystalSquad.Platform;

namespace CrystalSquad.Game;

/// <summary>
/// Walks the battle grid cell by cell. Each next cell is chosen greedily: the free neighbour whose centre is
/// closest to the destination cell's, if it is closer than the current cell's. When no neighbour is closer the
/// unit is stuck (a wall between it and the place): it asks the path finder for a full path on its worker
/// thread, stands until the answer arrives on the frame thread, and then walks that path cell by cell as given.
/// The last leg goes to the ordered place itself. "Run" plays while walking, "Idle" when the unit stops.
/// </summary>
public class ModuleMovementGrid : ModuleMovement, IGridAgent
{
    /// <summary>Cells still to walk; element 0 is the cell being walked to. Touched on the frame thread only.</summary>
    public readonly List<BsGridCell> Path = new();
    /// <summary>The cell of the current move order.</summary>
    public BsGridCell? DestinationCell;
    protected BsGrid? _grid;
    BsGridCell? _currentGrid;
    /// <summary>The cell whose centre the unit is walking to now.</summary>
    protected BsGridCell? _movePosition;
    /// <summary>The unit's position at initialisation.</summary>
    protected Vector3 _prevPosition;
    /// <summary>Where the last leg ends: the ordered place, held inside the destination cell.</summary>
    Vector3 _finalTarget;
    readonly GridPathRequest _request = new();
    readonly Action<float> _onMoveSpeed;
    /// <summary>The path being walked came from the path finder: it is walked to its end without greedy steps.</summary>
    bool _onFoundPath;
    // A search that found no way from one cell to another need not run again while the grid keeps its shape.
    BsGridCell? _unreachableFrom, _unreachableTo;
    int _unreachableVersion;
    BsGridCell? _blockedLogged;
    /// <summary>The start of the error line a unit logs when it hands its way over to a path search.</summary>
    public const string LostText = "We are lost, try find path ";
    // PERF: the stuck line is built only when the log is written somewhere.
    readonly LostLine _lostLine = new();

    sealed class LostLine
    {
        public BsGridCell? From, To;
        public override string ToString() => LostText + From + ":" + To;
    }

    bool _noGridLogged;
    int _searches;

    public ModuleMovementGrid()
    {
        _onMoveSpeed = OnMoveSpeedChange;
        _request.OnDone = OnPathDelivered;
    }

    public BsGridCell? CurrentGrid { get => _currentGrid; set => _currentGrid = value; }
    public BsGrid? Grid => _grid;
    /// <summary>A path search has been asked for and its answer has not arrived yet.</summary>
    public bool IsLost => _request.IsWaitingPath;
    /// <summary>The unit waits for a path before it can walk on.</summary>
    public bool IsWaitingPath => IsMoving && _request.IsWaitingPath;
    /// <summary>A step or a path is ready and being walked.</summary>
    public bool IsFindingDone => IsMoving && !_request.IsWaitingPath && Path.Count > 0;
    /// <summary>The standing path request (its number goes up with every search asked for).</summary>
    public GridPathRequest PathRequest => _request;
    /// <summary>Searches asked for since initialisation.</summary>
    public int Searches => _searches;
    public BsGridCell? MovePosition => _movePosition;
    /// <summary>The unit walks a way the path finder found (round a wall), or waits for one.</summary>
    public bool IsDetouring => IsMoving && (_onFoundPath || _request.IsWaitingPath);

    public Entity? GetOwner() => _owner;

    protected override void OnInitialize()
    {
        // A level without a grid is told only when a move is ordered: units may stand without one.
        FindGrid();
        if (_grid != null) SizeWayLists(_grid);
        // PERF: the cells' occupant lists are stocked for every unit walking, before any crowd forms.
        if (!_walkingCounted)
        {
            _walkingCounted = true;
            var stock = World.Local<BsGridCell.Spares>();
            stock.EnsureRoomFor(++stock.Walking);
        }
        base.OnInitialize();
        _prevPosition = Body.Position;
        _unreachableFrom = _unreachableTo = null;
        StepOn(_grid?.GetCellByPosition(_prevPosition));
        ReadSpeedStats(_onMoveSpeed);
    }

    // PERF: the way lists are sized once for a way across the grid, so no search regrows them.
    void SizeWayLists(BsGrid grid)
    {
        Path.EnsureCapacity(grid.xSize + grid.ySize);
        _request.Path.EnsureCapacity(grid.xSize + grid.ySize);
    }

    /// <summary>A unit waiting in a pool sizes its way lists now rather than in the frame it is brought in.</summary>
    protected override void OnPrepare(DataEntity data)
    {
        var grid = World.FindFirst<BsGrid>();
        if (grid != null) SizeWayLists(grid);
    }

    BsGrid? FindGrid()
    {
        if (_grid.Exists()) return _grid;
        _grid = _owner?.Master?.GetController<ControllerGrid>()?.Grid;
        if (!_grid.Exists()) _grid = World.FindFirst<BsGrid>();
        return _grid;
    }

    void OnMoveSpeedChange(float value) => MoveSpeed = value;

    protected override void OnUnSubscribe() => ForgetSpeedStats(_onMoveSpeed);

    // Counted in the world's grid stock of cell lists while this unit walks a grid.
    bool _walkingCounted;

    protected override void _OnDestroy()
    {
        if (_walkingCounted)
        {
            _walkingCounted = false;
            var w = ObjectOrNull?.WorldOrNull;
            if (w != null) w.Local<BsGridCell.Spares>().Walking--;
        }
        if (IsMoving) EndMove(MoveEndReason.Stopped, false);
        _request.Cancel();
        Leave();
    }

    // ---------------- standing on cells ----------------

    public void StepOn(BsGridCell? grid)
    {
        if (grid == null || grid == _currentGrid) return;
        _currentGrid?.Leave(this);
        grid.Occupied(this);
        _currentGrid = grid;
    }

    void IGridAgent.StepOn(BsGridCell grid) => StepOn(grid);

    void Leave()
    {
        _currentGrid?.Leave(this);
        _currentGrid = null;
    }

    // ---------------- orders ----------------

    public override void Move(Vector3 place, Action? onEnd)
    {
        if (IsOwnerDead) { Refuse(onEnd); return; }
        var grid = FindGrid();
        if (grid == null || !grid.IsReady)
        {
            if (!_noGridLogged) Logging.LogError(ObjectOrNull, "No battle grid to walk on");
            _noGridLogged = true;
            Refuse(onEnd);
            return;
        }
        var cell = grid.GetCellByPosition(place)!;
        if (cell.IsBlocked)
        {
            // A tree asks again every update: say it once per place. A held unit (carried, in flight) cannot walk
            // anyway: its tree following the leader onto a platform's top is no fault.
            if (_blockedLogged != cell && IsEnable) Logging.LogError("cell is blocked");
            _blockedLogged = cell;
            Refuse(onEnd);
            return;
        }
        _blockedLogged = null;
        if (IsMoving && cell == DestinationCell)
        {
            TakeOver(onEnd);
            Destination = MovePoint = place;
            _finalTarget = FinalTarget(grid, place, cell);
            return;
        }
        bool wasMoving = IsMoving;
        if (!EndForNewOrder(false)) { Refuse(onEnd); return; }

        var here = grid.GetCellByPosition(Body.Position)!;
        StepOn(here);
        _request.Cancel();
        Path.Clear();
        _movePosition = null;
        _onFoundPath = false;
        DestinationCell = cell;
        Destination = MovePoint = place;
        _finalTarget = FinalTarget(grid, place, cell);
        if (cell == here)
        {
            // Already there: the order is done at once; a unit that was walking stands.
            if (wasMoving) PlayIdle();
            ArriveAtOnce(onEnd);
            return;
        }
        _moveSerial++;
        _moveEndEvent = onEnd;
        IsMoving = true;
        if (_unreachableFrom == here && _unreachableTo == cell && _unreachableVersion == grid.Version)
        {
            EndMove(MoveEndReason.Failed, true);
            return;
        }
        GetClosesNextStep();
        _movePosition = Path.Count > 0 ? Path[0] : null;
    }

    static Vector3 FinalTarget(BsGrid grid, Vector3 place, BsGridCell cell) =>
        grid.Contains(place) ? new Vector3(place.X, cell.pos.Y, place.Z) : cell.pos;

    /// <summary>
    /// Appends the free neighbour nearest to the destination when it is nearer than the current cell; otherwise
    /// the unit is stuck and a search is asked for.
    /// </summary>
    protected void GetClosesNextStep()
    {
        var cur = _currentGrid;
        var dest = DestinationCell;
        if (cur == null || dest == null || cur == dest) return;
        var best = ClosestStep(cur, dest);
        if (best != null)
        {
            Path.Add(best);
            return;
        }
        _lostLine.From = cur;
        _lostLine.To = dest;
        Logging.LogError(_lostLine);
        _searches++;
        if (!_grid!.GetPath(cur, dest, _request)) EndMove(MoveEndReason.Failed, true);
    }

    /// <summary>
    /// The free neighbour of <paramref name="cur"/> whose centre is nearest to the destination's, when it is nearer
    /// than <paramref name="cur"/>'s own (the first of equally near ones); null when there is none. A diagonal
    /// step past a blocked side cell is not taken, so greedy steps never clip a wall's corner.
    /// </summary>
    BsGridCell? ClosestStep(BsGridCell cur, BsGridCell dest)
    {
        var goal = dest.pos;
        BsGridCell? best = null;
        // PERF: squared distances order the same way; the neighbour array is the cell's own.
        float d = Vector3.DistanceSquared(cur.pos, goal);
        var around = cur.neighborhood;
        for (int i = 0; i < around.Length; i++)
        {
            var n = around[i];
            if (n.IsBlocked) continue;
            float dn = Vector3.DistanceSquared(n.pos, goal);
            if (!(dn < d)) continue;
            if (n.x != cur.x && n.y != cur.y && (IsBlockedCell(cur.x, n.y) || IsBlockedCell(n.x, cur.y))) continue;
            best = n;
            d = dn;
        }
        return best;
    }

    bool IsBlockedCell(int x, int y) => _grid!.GetCell(x, y)?.IsBlocked ?? true;

    /// <summary>The path finder's answer, on the frame thread; only the answer to the latest request arrives here.</summary>
    void OnPathDelivered(GridPathRequest r)
    {
        if (!IsMoving || r.To != DestinationCell || r.From != _currentGrid) return;
        if (r.Path.Count == 0)
        {
            if (r.IsFound) { EndMove(MoveEndReason.Arrived, true); return; }
            // A carried unit standing above a platform's cells asks for ways it will never walk: no fault.
            if (IsEnable) Logging.LogError("cant find any path");
            if (!r.IsFailed) { _unreachableFrom = r.From; _unreachableTo = r.To; _unreachableVersion = _grid?.Version ?? 0; }
            EndMove(MoveEndReason.Failed, true);
            return;
        }
        Logging.Log("Path find");
        Path.Clear();
        for (int i = 0; i < r.Path.Count; i++) Path.Add(r.Path[i]);
        _onFoundPath = true;
        _movePosition = Path[0];
    }

    public override void Stop() => MoveEnd(true);

    /// <summary>
    /// Ends the move (its callback runs once); a total stop plays "Idle". Without a move in progress nothing
    /// happens: the trees stop standing units every update, and an "Idle" request each time would cancel the
    /// attack or hit animation waiting to play.
    /// </summary>
    public override void MoveEnd(bool totalStop)
    {
        if (!IsMoving) return;
        Path.Clear();
        _movePosition = null;
        _onFoundPath = false;
        _request.Cancel();
        if (FinishMove(totalStop) && totalStop) PlayIdle();
    }

    protected override void OnDeath(GameSceneUnitDeadEvent data)
    {
        Leave();
        if (IsMoving) Stop();
    }

    /// <summary>Walks on toward the next cell in a direction (steering by joystick or camera, ordered every frame).</summary>
    public override void MoveDirection(Vector3 place)
    {
        place.Y = 0;
        if (place.LengthSquared() < 1e-10f || _grid == null) return;
        // One and a half cells ahead always lies in a neighbouring cell, wherever in its cell the unit stands.
        Move(Body.Position + Vector3.Normalize(place) * (_grid.CellSize * 1.5f), null);
    }

    /// <summary>Puts the unit at <paramref name="vector3"/>; a move in progress is stopped there.</summary>
    /// <summary>A random place within range on a free cell of the grid (a few tries); the zero vector when none is found.</summary>
    public override Vector3 GetRandomPlace(float range)
    {
        var grid = FindGrid();
        if (grid == null || !grid.IsReady) return base.GetRandomPlace(range);
        for (int i = 0; i < RandomPlaceTries; i++)
        {
            var p = base.GetRandomPlace(range);
            if (grid.Contains(p) && grid.GetCellByPosition(p) is { IsBlocked: false } && IsCanReach(p)) return p;
        }
        return Vector3.Zero;
    }

    /// <summary>Whether a way leads from where the unit stands to <paramref name="place"/> (a river without its bridge: no).</summary>
    public override bool IsCanReach(Vector3 place)
    {
        var grid = FindGrid();
        var graph = grid?.PathFinder.Graph;
        if (grid == null || !grid.IsReady || graph == null) return true;
        var from = grid.GetCellByPosition(Body.Position);
        var to = grid.GetCellByPosition(place);
        if (from == null || to == null) return false;
        return graph.CanReach(from.Index, to.Index);
    }

    const int RandomPlaceTries = 8;

    public override void Teleport(Vector3 vector3)
    {
        if (IsMoving) EndMove(MoveEndReason.Stopped, true);
        Body.Position = vector3;
        StepOn(_grid?.GetCellByPosition(vector3));
    }

    // ---------------- walking ----------------

    /// <summary>
    /// Moves toward the centre of <see cref="Path"/>[0] at <see cref="ModuleMovement.MoveSpeed"/>; within the
    /// stopping distance of a centre the unit steps onto that cell and turns to the next, so it rounds corners
    /// instead of halting at every centre. The last leg ends exactly at the ordered place.
    /// </summary>
    public override void UpdateMovement()
    {
        // PERF: every walking unit every frame: no allocation, a few vector operations per cell passed.
        if (Path.Count == 0)
        {
            if (_request.IsWaitingPath) return;
            EndMove(MoveEndReason.Failed, true);
            return;
        }
        float dt = World.Time.DeltaTime;
        if (dt <= 0) return;
        if (!(MoveSpeed > 0))
        {
            Logging.LogError(ObjectOrNull, "A move speed of " + MoveSpeed + " cannot walk anywhere");
            EndMove(MoveEndReason.Failed, true);
            return;
        }
        _moduleAnimator?.PlayAnim("Run", MoveSpeed, true, true, false, 1f);
        var body = Body;
        var pos = body.Position;
        float step = MoveSpeed * MathUtil.Clamp01(SpeedScale) * dt;
        float reach = MathF.Min(StoppingDistance, (_grid?.CellSize ?? 1f) * 0.4f);
        int serial = _moveSerial;
        for (int guard = 0; guard < 64 && Path.Count > 0; guard++)
        {
            var next = Path[0];
            bool last = Path.Count == 1 && next == DestinationCell;
            var target = last ? _finalTarget : next.pos;
            var to = target - pos;
            float dist = to.Length();
            // Near a centre, head for the next cell early (rounding the turn) when the shortcut crosses no blocked cell.
            if (!last && dist <= reach && ShortcutIsClear(pos, next))
            {
                if (!Reach(next)) break;
                continue;
            }
            if (dist <= step)
            {
                pos = target;
                step -= dist;
                body.Position = pos;
                if (last)
                {
                    Path.RemoveAt(0);
                    StepOn(next);
                    EndMove(MoveEndReason.Arrived, true);
                    return;
                }
                if (!Reach(next)) break;
                continue;
            }
            RotateTo(target, RotateSpeed);
            pos += to * (step / dist);
            break;
        }
        if (serial == _moveSerial && IsMoving) body.Position = pos;
        _movePosition = Path.Count > 0 ? Path[0] : null;
    }

    /// <summary>Whether the straight line from <paramref name="pos"/> to the target after <paramref name="next"/> stays on free cells.</summary>
    bool ShortcutIsClear(Vector3 pos, BsGridCell next)
    {
        var grid = _grid!;
        BsGridCell? after = Path.Count > 1 ? Path[1] : DestinationCell != null && next != DestinationCell ? ClosestStep(next, DestinationCell) : null;
        if (after == null) return false;
        var to = after == DestinationCell && Path.Count <= 2 ? _finalTarget : after.pos;
        return SegmentIsClear(grid.GetGridPosition(pos), grid.GetGridPosition(to));
    }

    /// <summary>Walks the cells a segment crosses (in fractional cell coordinates); false at the first blocked one.</summary>
    bool SegmentIsClear(Vector2 a, Vector2 b)
    {
        // PERF: only at a cell change; the segment is under two cells long, so a handful of steps.
        int x = (int)MathF.Floor(a.X), y = (int)MathF.Floor(a.Y);
        int ex = (int)MathF.Floor(b.X), ey = (int)MathF.Floor(b.Y);
        float dx = b.X - a.X, dy = b.Y - a.Y;
        int sx = dx > 0 ? 1 : -1, sy = dy > 0 ? 1 : -1;
        float adx = MathF.Abs(dx), ady = MathF.Abs(dy);
        float tMaxX = adx > 1e-9f ? (sx > 0 ? x + 1 - a.X : a.X - x) / adx : float.MaxValue;
        float tMaxY = ady > 1e-9f ? (sy > 0 ? y + 1 - a.Y : a.Y - y) / ady : float.MaxValue;
        float tDeltaX = adx > 1e-9f ? 1f / adx : float.MaxValue;
        float tDeltaY = ady > 1e-9f ? 1f / ady : float.MaxValue;
        for (int guard = 0; guard < 16; guard++)
        {
            if (IsBlockedCell(x, y)) return false;
            if (x == ex && y == ey) return true;
            if (tMaxX < tMaxY) { x += sx; tMaxX += tDeltaX; }
            else { y += sy; tMaxY += tDeltaY; }
        }
        return false;
    }

    /// <summary>Steps onto <paramref name="cell"/> and readies the next one; false when the unit must stand (waiting for a path).</summary>
    bool Reach(BsGridCell cell)
    {
        Path.RemoveAt(0);
        StepOn(cell);
        if (Path.Count > 0) return true;
        // A found path ends at the destination cell, so only a greedy step gets here: choose the next one.
        _onFoundPath = false;
        GetClosesNextStep();
        return Path.Count > 0 && IsMoving;
    }

    // ---------------- queries ----------------

    public override bool IsNear(Vector3 pos) => _grid != null && _currentGrid != null && _grid.GetCellByPosition(pos) == _currentGrid;
    public override bool IsMoveDone() => DestinationCell != null && _currentGrid == DestinationCell;

    public override void GetTargetPlaceAroundSquad(Vector3 place, float distance, List<Vector3> into)
    {
        if (_grid == null) return;
        int from = into.Count;
        _grid.GetTargetPlaceAroundSquad(place, _grid.CellSize * (_owner?.Size ?? 1) + distance, into);
        KeepFree(into, from, place, -1f);
    }

    public override void GetTargetPlaceAroundCircle(Vector3 place, float distance, List<Vector3> into)
    {
        if (_grid == null) return;
        int from = into.Count;
        _grid.GetTargetPlaceAroundCircle(place, _grid.CellSize * (_owner?.Size ?? 1) + distance, into);
        KeepFree(into, from, place, distance * 0.5f);
    }

    /// <summary>Drops, in place and in order, the points on blocked cells (a unit could never be sent there) and those within <paramref name="minDistance"/> of the place.</summary>
    void KeepFree(List<Vector3> into, int from, Vector3 place, float minDistance)
    {
        int w = from;
        for (int i = from; i < into.Count; i++)
        {
            var p = into[i];
            if (minDistance >= 0 && !(Vector3.Distance(p, place) > minDistance)) continue;
            if (_grid!.IsBlocked(p)) continue;
            into[w++] = p;
        }
        into.RemoveRange(w, into.Count - w);
    }

    public override void RotateToReverse(Vector3 transformPosition, float speed) => TurnAwayFlat(transformPosition, speed);

    /// <summary>Whether the unit faces within <paramref name="a"/> degrees of the direction toward its starting point.</summary>
    public virtual bool IsAngleLess(float a) => FacesWithin(_prevPosition, a);
}
