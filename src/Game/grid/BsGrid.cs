using System.Numerics;
using CrystalSquad.Platform;

namespace CrystalSquad.Game;

/// <summary>
/// The battle grid of a level: square cells over the map's ground, each walkable or blocked, built at
/// creation from the measured grid data and fixed for the level. Cell (x, y) covers local
/// [x·a, (x+1)·a] × [y·a, (y+1)·a] on the grid object's x/z plane (a = cell size), so positions map to cells
/// and back through the grid object's transform, whatever the map's size and place.
/// </summary>
public sealed class BsGrid : Component, IFrameHook
{
    /// <summary>Largest cell table accepted from data (guards against a broken file asking for gigabytes).</summary>
    public const int MaxCells = 4096 * 4096;
    public const string DefaultDataFolder = "Game/Grids/";

    [Authored] BsMap? _map;
    [Authored] float _cellSize = 0.5f;
    /// <summary>Content path of the measured grid data, without extension; empty: "Game/Grids/" + the scene's name.</summary>
    [Authored, ContentPath(extension: ".json")] string _gridData = "";
    [Authored] public int xSize, ySize;
    /// <summary>World position of the grid's corner, written by the measuring step.</summary>
    [Authored] public Vector3 origin;
    /// <summary>Debug: when set, markers are drawn around it every frame.</summary>
    [Authored] public SceneObject? Objc;
    public readonly List<SceneObject> temp = new();

    BsDataGrid? _data;
    BsGridCell?[,]? _table;
    readonly List<BsGridCell> _grids = new();
    BsGridCell[] _flat = Array.Empty<BsGridCell>();
    Matrix4x4 _toWorld = Matrix4x4.Identity, _toLocal = Matrix4x4.Identity;
    float _a = 1;
    readonly BsGridPathFinder _finder = new();
    readonly List<Vector3> _debugPoints = new();

    public BsGridCell?[,]? GridCells => _table;
    public IReadOnlyList<BsGridCell> Grids => _grids;
    /// <summary>Edge length of a cell: the measured data's once loaded, else the authored one used for measuring.</summary>
    public float CellSize => _table != null ? _a : _cellSize;
    public BsDataGrid? GridData => _data;
    public BsMap? Map => _map;
    public BsGridPathFinder PathFinder => _finder;
    /// <summary>The cell table is built and has at least one cell.</summary>
    public bool IsReady => _table != null;
    public string GridDataPath => string.IsNullOrEmpty(_gridData) ? DefaultDataFolder + (WorldOrScene()) : _gridData;

    /// <summary>The grid data path this grid reads when it is part of <paramref name="scene"/>.</summary>
    public string GridDataPathIn(string scene) => string.IsNullOrEmpty(_gridData) ? DefaultDataFolder + scene : _gridData;

    string WorldOrScene() => ObjectOrNull?.WorldOrNull?.SceneName ?? "";

    /// <summary>
    /// A grid object built from data made in code (tests, tools): its corner at <paramref name="corner"/>,
    /// cells laid along world x and z.
    /// </summary>
    public static BsGrid FromData(World world, BsDataGrid data, Vector3 corner, Quaternion? rotation = null, SceneObject? parent = null)
    {
        var o = world.CreateObject("Grid", parent, active: false);
        o.Position = corner;
        if (rotation.HasValue) o.Rotation = rotation.Value;
        var g = o.Add<BsGrid>();
        g._data = data;
        o.Active = true;
        return g;
    }

    /// <summary>Takes measured data and rebuilds the cell table from it.</summary>
    public void SetData(BsDataGrid? data)
    {
        _data = data;
        InitField();
    }

    public void SetMap(BsMap? map) => _map = map;
    public void SetCellSize(float size) => _cellSize = size;

    protected override void OnCreate()
    {
        if (_data == null) _data = LoadData();
        InitField();
    }

    protected override void OnDestroyed()
    {
        _finder.Dispose();
        ClearDebug();
    }

    BsDataGrid? LoadData()
    {
        var path = GridDataPath;
        if (World.Content.Root != null && !World.Content.TryResolve(path + ".json", out _, out var refused))
        {
            ContentStore.LogRefusal(path + ".json", $"{Object.Name} BsGrid._gridData", refused!);
            return null;
        }
        var text = World.Content.ReadText(path + ".json");
        if (text == null)
        {
            Logging.LogError(Object, "Grid data " + path + " does not exist");
            return null;
        }
        return BsDataGrid.FromJson(text, path);
    }

    /// <summary>Builds the run-time cells from the grid data: table sized from the data, centres through the transform, neighbours once.</summary>
    public void InitField()
    {
        Logging.Log("Init grid field");
        _table = null;
        _grids.Clear();
        _flat = Array.Empty<BsGridCell>();
        _finder.World = ObjectOrNull?.WorldOrNull;
        _finder.SetGrid(null, _flat);
        var cells = _data?.grids;
        if (cells == null || cells.Count == 0) return;
        if (!(_data!.CellSize > 0) || float.IsInfinity(_data.CellSize)) { Logging.LogError(Object, "Grid data with a cell size that is not positive"); return; }

        int maxX = -1, maxY = -1, broken = 0;
        for (int i = 0; i < cells.Count; i++)
        {
            var c = cells[i];
            if (c == null || c.x < 0 || c.y < 0) { broken++; continue; }
            if (c.x > maxX) maxX = c.x;
            if (c.y > maxY) maxY = c.y;
        }
        if (broken > 0) Logging.LogError(Object, $"Grid data: {broken} cells with negative indices left out");
        if (maxX < 0) return;
        long count = (maxX + 1L) * (maxY + 1L);
        if (count > MaxCells) { Logging.LogError(Object, $"Grid data {GridDataPath} asks for {maxX + 1L}x{maxY + 1L} cells, more than {MaxCells}"); return; }

        int w = maxX + 1, h = maxY + 1;
        _a = _data.CellSize;
        RefreshTransform();
        var table = new BsGridCell?[w, h];
        var flat = new BsGridCell[w * h];
        int duplicates = 0;
        for (int i = 0; i < cells.Count; i++)
        {
            var d = cells[i];
            if (d == null || d.x < 0 || d.y < 0) continue;
            if (table[d.x, d.y] != null) { duplicates++; continue; }
            var cell = new BsGridCell(d.x, d.y, d.height, d.isBlocked, CellCentre(d.x, d.y), d.x * h + d.y);
            table[d.x, d.y] = cell;
            flat[cell.Index] = cell;
            _grids.Add(cell);
        }
        if (duplicates > 0) Logging.LogError(Object, $"Grid data: {duplicates} repeated cells left out (the first one counts)");
        int missing = 0;
        for (int x = 0; x < w; x++)
            for (int y = 0; y < h; y++)
            {
                if (table[x, y] != null) continue;
                // Not measured: nobody may walk where the ground is unknown.
                var cell = new BsGridCell(x, y, 0, true, CellCentre(x, y), x * h + y);
                table[x, y] = cell;
                flat[cell.Index] = cell;
                _grids.Add(cell);
                missing++;
            }
        if (missing > 0) Logging.LogError(Object, $"Grid data: {missing} cells were not measured; they are blocked");

        var stock = ObjectOrNull?.WorldOrNull?.Local<BsGridCell.Spares>();
        for (int i = 0; i < _grids.Count; i++)
        {
            _grids[i].SetNeighborhoods(table);
            if (stock != null) _grids[i].Stock = stock;
        }
        _table = table;
        _flat = flat;
        xSize = w;
        ySize = h;
        _shapeChanged = false;
        _finder.SetGrid(MakeGraph(), flat);
        Version++;
    }

    GridGraph MakeGraph()
    {
        var blocked = new bool[_flat.Length];
        for (int i = 0; i < _flat.Length; i++) blocked[i] = _flat[i].IsBlocked;
        return new GridGraph(xSize, ySize, blocked);
    }

    bool _shapeChanged;
    /// <summary>Goes up whenever the cells are built or their blocked shape changes; ways found before may be stale.</summary>
    public int Version { get; private set; }

    /// <summary>
    /// Lays a block on <paramref name="cell"/> or lifts one (a level object standing there, such as a bridge's missing
    /// piece). The path finder takes the new shape at the grid's next frame, or at once with <see cref="ApplyBlocks"/>.
    /// </summary>
    public void BlockCell(BsGridCell cell, bool block)
    {
        if (cell == null || _table == null || (uint)cell.Index >= (uint)_flat.Length || !ReferenceEquals(_flat[cell.Index], cell)) return;
        if (cell.ChangeBlock(block)) _shapeChanged = true;
    }

    /// <summary>Hands the path finder the cells' blocked shape when it changed. The graph is read by the worker without
    /// locks, so a new one is built: about 0.1 ms and 70 KB for 80 x 80 cells, once for each change of shape (a bridge
    /// piece filled), never in a steady frame.</summary>
    public void ApplyBlocks()
    {
        if (!_shapeChanged || _table == null) return;
        _shapeChanged = false;
        _finder.SetGrid(MakeGraph(), _flat);
        Version++;
    }

    void RefreshTransform()
    {
        _toWorld = Object.LocalToWorld;
        if (!Matrix4x4.Invert(_toWorld, out _toLocal))
        {
            Logging.LogError(Object, "The grid's transform cannot be inverted (zero scale); using its position only");
            _toWorld = Matrix4x4.CreateTranslation(Object.Position);
            Matrix4x4.Invert(_toWorld, out _toLocal);
        }
    }

    Vector3 CellCentre(int x, int y) => Vector3.Transform(new Vector3((x + 0.5f) * _a, 0, (y + 0.5f) * _a), _toWorld);

    // ---------------- positions ----------------

    /// <summary>World centre of the cell with indices (x, y) of <paramref name="gridPosition"/>.</summary>
    public Vector3 GetWorldPosition(Vector2 gridPosition) => GetWorldPosition((int)gridPosition.X, (int)gridPosition.Y);
    public Vector3 GetWorldPosition(int x, int y) => CellCentre(x, y);
    public Vector3 GetPositionByCell(BsGridCell cell) => cell.pos;

    /// <summary>The cell under a world point; points outside the grid give the nearest edge cell. Null only before the grid is built.</summary>
    public BsGridCell? GetCellByPosition(Vector3 worldPosition)
    {
        var t = _table;
        if (t == null) return null;
        var local = Vector3.Transform(worldPosition, _toLocal);
        return t[ToIndex(local.X / _a, t.GetLength(0)), ToIndex(local.Z / _a, t.GetLength(1))];
    }

    /// <summary>The cell at indices (x, y), or null outside the table.</summary>
    public BsGridCell? GetCell(int x, int y)
    {
        var t = _table;
        if (t == null || x < 0 || y < 0 || x >= t.GetLength(0) || y >= t.GetLength(1)) return null;
        return t[x, y];
    }

    /// <summary>True when the world point lies over the grid (not clamped to an edge cell).</summary>
    public bool Contains(Vector3 worldPosition)
    {
        if (_table == null) return false;
        var local = Vector3.Transform(worldPosition, _toLocal);
        float gx = local.X / _a, gy = local.Z / _a;
        return gx >= 0 && gy >= 0 && gx < xSize && gy < ySize;
    }

    /// <summary>Fractional cell coordinates of a world point (x along the grid's first index, y along the second).</summary>
    public Vector2 GetGridPosition(Vector3 worldPosition)
    {
        var local = Vector3.Transform(worldPosition, _toLocal);
        return new Vector2(local.X / _a, local.Z / _a);
    }

    /// <summary>Measured ground height under a world point (0 before the grid is built).</summary>
    public int GetHeight(Vector3 worldPosition) => GetCellByPosition(worldPosition)?.height ?? 0;

    /// <summary>True when the cell under a world point cannot be walked on (also before the grid is built).</summary>
    public bool IsBlocked(Vector3 worldPosition) => GetCellByPosition(worldPosition)?.IsBlocked ?? true;

    static int ToIndex(float v, int n)
    {
        if (!(v >= 0)) return 0;          // also NaN
        if (v >= n) return n - 1;
        return (int)v;
    }

    // ---------------- cells around a point ----------------

    /// <summary>Centres of the cells within (int)distance cells around the cell under <paramref name="place"/> (a square), centre excluded.</summary>
    public List<Vector3> GetTargetPlaceAroundSquad(Vector3 place, float distance)
    {
        var list = new List<Vector3>();
        GetTargetPlaceAroundSquad(place, distance, list);
        return list;
    }

    public void GetTargetPlaceAroundSquad(Vector3 place, float distance, List<Vector3> into)
    {
        var c = GetCellByPosition(place);
        if (c == null) return;
        int n = (int)distance;
        for (int i = -n; i <= n; i++)
            for (int j = -n; j <= n; j++)
            {
                if (i == 0 && j == 0) continue;
                var o = GetCell(c.x + i, c.y + j);
                if (o != null) into.Add(o.pos);
            }
    }

    /// <summary>Centres of the cells within r = distance / cell size cells (Euclidean, in indices) of the cell under <paramref name="place"/>, centre excluded.</summary>
    public List<Vector3> GetTargetPlaceAroundCircle(Vector3 place, float distance)
    {
        var list = new List<Vector3>();
        GetTargetPlaceAroundCircle(place, distance, list);
        return list;
    }

    public void GetTargetPlaceAroundCircle(Vector3 place, float distance, List<Vector3> into)
    {
        var c = GetCellByPosition(place);
        if (c == null) return;
        float rf = distance / CellSize;
        if (!(rf >= 1)) return;
        int r = rf >= 1 << 20 ? 1 << 20 : (int)rf;
        for (int i = -r; i <= r; i++)
            for (int j = -r; j <= r; j++)
            {
                if (i == 0 && j == 0) continue;
                if (!isInside(c.x, c.y, r, c.x + i, c.y + j)) continue;
                var o = GetCell(c.x + i, c.y + j);
                if (o != null) into.Add(o.pos);
            }
    }

    public static bool isInside(int circle_x, int circle_y, int rad, int x, int y) =>
        (long)rad * rad >= (long)(x - circle_x) * (x - circle_x) + (long)(y - circle_y) * (y - circle_y);

    /// <summary>The first walkable cell scanning x outer, y inner (despite the name there is no chance in it).</summary>
    public BsGridCell? GetRandomFree()
    {
        var t = _table;
        if (t == null) return null;
        for (int x = 0; x < t.GetLength(0); x++)
            for (int y = 0; y < t.GetLength(1); y++)
            {
                var c = t[x, y]!;
                if (c.IsFree && !c.IsBlocked) return c;
            }
        return null;
    }

    // ---------------- paths ----------------

    /// <summary>
    /// Asks the path worker for a way between two cells; the result comes back to <paramref name="request"/> on
    /// a later frame (its flags, path and callback). False when the cells are not of this grid.
    /// </summary>
    public bool GetPath(BsGridCell? currentPosition, BsGridCell? moveCell, GridPathRequest request) =>
        _finder.Request(request, currentPosition, moveCell);

    // ---------------- authoring ----------------

    /// <summary>
    /// Measures the map's ground into the grid data (authoring only, never during play): places the grid at
    /// the map's corner, sizes it from the map and the cell size, casts down onto every cell centre, then
    /// rebuilds the cell table from the new data. False (logged) when there is nothing to measure.
    /// </summary>
    public bool Create() => Create(new PhysicsGroundProbe(World.Physics));

    public bool Create(IGridGroundProbe probe)
    {
        if (_map == null || !_map.Exists()) _map = World.FindFirst<BsMap>(true);
        if (_map == null) { Logging.LogError(Object, "The grid has no map to measure"); return false; }
        if (!(_cellSize > 0)) { Logging.LogError(Object, "The grid's cell size must be positive"); return false; }
        var mapObj = _map.Object;
        Object.Rotation = mapObj.Rotation;
        Object.Position = mapObj.Position + Vector3.Transform(_map.Origin, mapObj.Rotation);
        origin = Object.Position;
        _data ??= new BsDataGrid();
        _data.CellSize = _cellSize;
        _a = _cellSize;
        xSize = (int)(_map.SizeX / _cellSize);
        ySize = (int)(_map.SizeY / _cellSize);
        if ((long)xSize * ySize > MaxCells) { Logging.LogError(Object, $"A {xSize}x{ySize} grid is too large"); return false; }
        RefreshTransform();
        _InnerCreate(probe);
        InitField();
        return true;
    }

    public void _InnerCreate(IGridGroundProbe probe)
    {
        _data ??= new BsDataGrid();
        _data.Clear();
        if (xSize <= 0) return;
        _data.grids.Capacity = Math.Max(0, xSize * Math.Max(0, ySize));
        var up = new Vector3(0, 10, 0);
        var down = new Vector3(0, -1, 0);
        for (int x = 0; x < xSize; x++)
            for (int y = 0; y < ySize; y++)
            {
                var p = GetWorldPosition(x, y);
                bool blocked;
                float ground;
                if (probe.Linecast(p + up, p + down, GridLayers.MeasureMask, out var point, out var layer))
                {
                    blocked = layer == GridLayers.Wall;
                    if (blocked) Logging.LogError("Block");
                    ground = point.Y;
                }
                else
                {
                    Logging.LogError("cant hit ground!" + x + ":" + y);
                    Logging.LogError("Block");
                    blocked = true;
                    ground = p.Y;
                }
                _data.grids.Add(new BsDataCell(x, y, RoundHeight(ground), blocked));
            }
    }

    static int RoundHeight(float y)
    {
        double r = Math.Round((double)y, MidpointRounding.ToEven);
        if (double.IsNaN(r)) return 0;
        return r >= int.MaxValue ? int.MaxValue : r <= int.MinValue ? int.MinValue : (int)r;
    }

    // ---------------- debug aids ----------------

    public void OnFrame()
    {
        _finder.Deliver();
        ApplyBlocks();
        if (Objc == null) return;
        ClearDebug();
        if (!Objc.Exists()) return;
        var at = Objc.Position;
        _debugPoints.Clear();
        GetTargetPlaceAroundCircle(at, 4, _debugPoints);
        for (int i = 0; i < _debugPoints.Count; i++)
        {
            var p = _debugPoints[i];
            float d = Vector3.Distance(p, at);
            if (d <= 2) continue;
            var cube = World.CreateObject(d.ToString(System.Globalization.CultureInfo.InvariantCulture));
            cube.Position = p;
            cube.LocalScale = new Vector3(0.2f);
            cube.Add<Visual>();
            temp.Add(cube);
        }
    }

    void ClearDebug()
    {
        if (temp.Count == 0) return;
        var w = ObjectOrNull?.WorldOrNull;
        for (int i = 0; i < temp.Count; i++) w?.Destroy(temp[i]);
        temp.Clear();
    }

    /// <summary>Test aid: puts <paramref name="count"/> grid agents on the first free cell.</summary>
    public void SpawnRandomUnits(int count)
    {
        int spawned = 0;
        for (int i = 0; i < count; i++)
        {
            var cell = GetRandomFree();
            if (cell == null) return;
            var o = World.CreateObject("GridAgent", active: false);
            o.Position = cell.pos;
            o.Add<Visual>();
            var agent = o.Add<BsGridAgent>();
            agent.cell = cell;
            agent.Init(this, true);
            o.Active = true;
            spawned++;
        }
        Logging.Log("Spawned " + spawned);
    }
}

/// <summary>Layer numbers the grid measures against (shared with the physics layers of the level).</summary>
public static class GridLayers
{
    public const int Terrain = 8;
    public const int Wall = 13;
    /// <summary>Terrain and Wall: 1 &lt;&lt; 8 | 1 &lt;&lt; 13.</summary>
    public const int MeasureMask = (1 << Terrain) | (1 << Wall);
    public const int Unit = 9;
}

/// <summary>The level controller through which movers reach the level's grid.</summary>
public sealed class ControllerGrid : BsController
{
    [Authored] public BsGrid? Grid;

    protected override void OnAwake()
    {
        if (Grid == null || !Grid.Exists()) Grid = World.FindFirst<BsGrid>();
        if (Grid == null) Logging.LogError(Object, "ControllerGrid without a grid");
    }
}

/// <summary>Test aid: stands on a cell of a grid; it neither registers as an occupant nor moves.</summary>
public sealed class BsGridAgent : Component
{
    public BsGridCell? cell;
    [Authored] public BsGrid? grid;
    public List<BsGridCell> path = new();
    public BsGridCell? moveCell;
    public bool isMove;
    public bool isInited;

    protected override void OnFirstFrame()
    {
        var g = grid ?? World.FindFirst<BsGrid>();
        if (g == null) { Logging.LogError(Object, "BsGridAgent without a grid"); return; }
        cell = g.GetCellByPosition(Position);
        Init(g, false);
    }

    public void Init(BsGrid g, bool gri)
    {
        if (isInited) return;
        isInited = true;
        Object.Layer = GridLayers.Unit;
        grid = g;
        path = new List<BsGridCell>();
    }

    public void SetCell(BsGridCell getCell) => cell = getCell;
}

/// <summary>Marker for scenes that show the grid while debugging.</summary>
public sealed class BsGridDebug : Component { }
