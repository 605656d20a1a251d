using System.Numerics;
using CrystalSquad.Platform;

namespace CrystalSquad.Game;

/// <summary>The HUD's map panel: hands the level and its camera to the minimap before the level starts.</summary>
public sealed class BsUiMapPanel : BsUiPanel
{
    [Authored] BsUiMiniMap? _map;
    public BsUiMiniMap? Map => _map;

    protected override void OnInit()
    {
        _map ??= Object.GetInChildren<BsUiMiniMap>();
        if (_map == null) { Logging.LogError(Object, "The map panel has no minimap"); return; }
        _map.Init(master, master?.Camera);
    }
}

/// <summary>One dot of the minimap: a unit or building, its team's colour, and where on the minimap it stands.</summary>
public sealed class BsUiMiniMapUnit
{
    public Entity? Unit { get; private set; }
    ModuleVision? _visionModule;
    public ColorF Color { get; private set; }
    /// <summary>Whether the dot is drawn (the player sees its unit).</summary>
    public bool IsShown { get; private set; }
    /// <summary>Minimap units from the minimap's centre, x right and y up (towards the map's far side).</summary>
    public Vector2 Position { get; internal set; }
    /// <summary>The position as last drawn, to the minimap unit: a move within it needs no redraw.</summary>
    internal (int X, int Y) Cell;

    public void Init(Entity? u) { Unit = u; _visionModule = u?.GetModule<ModuleVision>(false); }
    public void SetColor(ColorF col) => Color = col;
    public void Show(bool s) => IsShown = s;
    public ModuleVision? VisionModule => _visionModule;
}

/// <summary>
/// The minimap: the level map under the fog as the player knows it, a dot for every unit and building the player
/// can see, and a marker for the camera's view. A press on it sends the camera where it points as long as it is
/// held; letting go hands the camera back to following the squad. The picture itself is the host's: it redraws it
/// when <see cref="Version"/> has moved, so a still battle costs no redraw.
/// </summary>
public sealed class BsUiMiniMap : Component, IPointerDownHandler, IPointerUpHandler, IFrameHook
{
    /// <summary>The minimap's area; its authored size is the most it may take, the map's shape decides the rest.</summary>
    [Authored] UiRect? _rect;
    /// <summary>Shows the minimap's picture (the host puts its texture here).</summary>
    [Authored] UiImage? _map;
    /// <summary>The camera's marker; its size follows the ground the camera shows.</summary>
    [Authored] BsUiMiniMapPointer? _pointer;
    /// <summary>Game seconds between two placings of the dots.</summary>
    [Authored] float _dotInterval = 0.05f;
    /// <summary>The marker's smallest side, so it stays in sight however close the camera comes.</summary>
    const float MarkerMin = 8;
    float _sizeX, _sizeY;
    Vector3 _mapCentre;
    BattleSceneLevelMaster? _master;
    BsControllerFow? _fovController;
    BsControllerCamera? _cameraController;
    BsCamera? _camera;
    EventsSubscriber<BsUiMiniMap>? _subscriber;
    readonly List<BsUiMiniMapUnit> _units = new();
    // Dots of units that left are kept for the next ones, so a wave joining allocates no dots.
    readonly Stack<BsUiMiniMapUnit> _spareDots = new();
    bool _isPressed;
    float _dotTimer;
    int _fogVersion = int.MinValue;
    Vector2 _authoredSize;

    public IReadOnlyList<BsUiMiniMapUnit> Units => _units;
    public bool IsPressed => _isPressed;
    public bool IsReady => _master != null;
    public float SizeX => _sizeX;
    public float SizeY => _sizeY;
    /// <summary>Where the map's centre is in the world.</summary>
    public Vector3 MapCentre => _mapCentre;
    /// <summary>The minimap's width and height in canvas units.</summary>
    public Vector2 Size => _rect != null ? _rect.Size : Vector2.Zero;
    public UiRect? Rect => _rect;
    public UiImage? Picture => _map;
    public MiniMapFog? Fog => _fovController?.MiniMapFog;
    /// <summary>The camera marker's centre, from the minimap's centre, x right and y up.</summary>
    public Vector2 PointerPosition { get; private set; }
    /// <summary>The width and height of the ground the camera shows, in minimap units.</summary>
    public Vector2 PointerSize { get; private set; }
    /// <summary>Goes up whenever something the picture shows changed: a dot moved, came or went, or the fog changed.</summary>
    public int Version { get; private set; }

    /// <summary>The world's minimap, or none.</summary>
    public static BsUiMiniMap? Of(World world) =>
        world.Services.TryGetValue(typeof(BsUiMiniMap), out var c) && c.Exists() ? (BsUiMiniMap)c : null;

    protected override void OnCreate()
    {
        _rect ??= Object.Get<UiRect>();
        if (_rect != null) _authoredSize = _rect.Size;
        World.Services[typeof(BsUiMiniMap)] = this;
    }

    protected override void OnDestroyed()
    {
        _subscriber?.Destroy();
        if (World.Services.TryGetValue(typeof(BsUiMiniMap), out var c) && c == this) World.Services.Remove(typeof(BsUiMiniMap));
    }

    public void Init(BattleSceneLevelMaster? master, BsCamera? cam)
    {
        _subscriber?.Destroy();
        _subscriber = new EventsSubscriber<BsUiMiniMap>(this);
        _master = master;
        _camera = cam;
        _units.Clear();
        var map = master?.Map;
        if (master == null || map == null)
        {
            // A level without a map (a test bench, a showcase) has nothing to show: the panel goes.
            Logging.Log(Object, "No level map: the minimap is hidden");
            _master = null;
            Object.Active = false;
            return;
        }
        _sizeX = map.SizeX; _sizeY = map.SizeY;
        _mapCentre = map.Position;
        FitToMap();
        foreach (var u in master.Units)
            if (u.Data?.Type is EntityType.Unit or EntityType.Building) CreatePoint(u);
        _fovController = master.GetController<BsControllerFow>();
        _cameraController = master.GetController<BsControllerCamera>();
        _camera ??= _cameraController?.Camera;
        // Decorations are scenery, not something to find on the map.
        _subscriber.Subscribe<GameSceneLevelUnitInitializeEvent>(e => { if (e.Unit.Data?.Type != EntityType.Decoration && !Has(e.Unit)) CreatePoint(e.Unit); });
        _subscriber.Subscribe<GameSceneLevelUnitDeathEvent>(e => RemovePoint(e.Unit));
        _subscriber.Subscribe<GameSceneLevelUnitChangeTeamEvent>(e => Recolour(e.Unit));
        PlaceDots();
        PlacePointer();
    }

    /// <summary>The authored area is the most the minimap takes: one side shrinks so the map keeps its shape.</summary>
    void FitToMap()
    {
        if (_rect == null || _sizeX <= 0 || _sizeY <= 0) return;
        var most = _authoredSize;
        float scale = MathF.Min(most.X / _sizeX, most.Y / _sizeY);
        _rect.Size = new Vector2(_sizeX * scale, _sizeY * scale);
    }

    bool Has(Entity u)
    {
        for (int i = 0; i < _units.Count; i++) if (_units[i].Unit == u) return true;
        return false;
    }

    public void CreatePoint(Entity u)
    {
        var dot = _spareDots.Count > 0 ? _spareDots.Pop() : new BsUiMiniMapUnit();
        dot.Init(u);
        dot.SetColor(u.Team?.Color ?? ColorF.White);
        dot.Cell = (int.MinValue, int.MinValue);
        _units.Add(dot);
        Version++;
    }

    void RemovePoint(Entity u)
    {
        for (int i = 0; i < _units.Count; i++)
            if (_units[i].Unit == u) { DropPoint(i); Version++; return; }
    }

    void DropPoint(int i)
    {
        var dot = _units[i];
        _units.RemoveAt(i);
        dot.Init(null);
        dot.Show(false);
        _spareDots.Push(dot);
    }

    void Recolour(Entity u)
    {
        for (int i = 0; i < _units.Count; i++)
            if (_units[i].Unit == u) { _units[i].SetColor(u.Team?.Color ?? ColorF.White); Version++; return; }
    }

    /// <summary>Whether the player sees the unit: the fog hides enemies standing in it; the dead show nothing.</summary>
    bool Sees(Entity? u) => u != null && u.IsAlive && !BsControllerFow.Hides(_master, u);

    /// <summary>Minimap units of a world point, from the minimap's centre, x right and y up: the map's true scale.</summary>
    public Vector2 ToMiniMap(Vector3 world)
    {
        var size = Size;
        var p = world - _mapCentre;
        return new Vector2(_sizeX > 0 ? p.X / _sizeX * size.X : 0, _sizeY > 0 ? p.Z / _sizeY * size.Y : 0);
    }

    /// <summary>The ground point under a minimap point (minimap units from its centre, y up).</summary>
    public Vector3 ToWorld(Vector2 local)
    {
        var size = Size;
        return _mapCentre + new Vector3(size.X > 0 ? local.X / size.X * _sizeX : 0, 0, size.Y > 0 ? local.Y / size.Y * _sizeY : 0);
    }

    /// <summary>Places the dots now (they are placed a few times a second on their own).</summary>
    public void PlaceDots()
    {
        // PERF: every dot a few times a second; a dot that stays within its minimap unit asks for no redraw.
        bool changed = false;
        for (int i = _units.Count - 1; i >= 0; i--)
        {
            var dot = _units[i];
            // A unit taken away without dying (sent back to a pool, carried off, a level's clean-up) leaves too.
            if (!dot.Unit.Exists()) { DropPoint(i); changed = true; continue; }
            bool seen = Sees(dot.Unit);
            if (seen != dot.IsShown) { dot.Show(seen); changed = true; }
            if (!seen) continue;
            var p = ToMiniMap(dot.Unit!.Position);
            dot.Position = p;
            var cell = ((int)MathF.Floor(p.X), (int)MathF.Floor(p.Y));
            if (cell != dot.Cell) { dot.Cell = cell; changed = true; }
        }
        int fog = Fog?.Version ?? 0;
        if (fog != _fogVersion) { _fogVersion = fog; changed = true; }
        if (changed) Version++;
    }

    /// <summary>Time spent placing the dots and the marker, and over how many frames (for measurements).</summary>
    public long FrameTicks;
    public int Frames;

    public void OnFrame()
    {
        if (_master == null) return;
        long t0 = System.Diagnostics.Stopwatch.GetTimestamp();
        _dotTimer += World.Time.DeltaTime;
        if (_dotTimer >= _dotInterval) { _dotTimer = 0; PlaceDots(); }
        // A release the UI did not pass on (the press left the screen) still lets go.
        if (_isPressed && !World.Input.IsButtonDown(0)) Release();
        if (_isPressed) Drag();
        else PlacePointer();
        FrameTicks += System.Diagnostics.Stopwatch.GetTimestamp() - t0;
        Frames++;
    }

    void PlacePointer()
    {
        var rig = _camera;
        if (rig == null) return;
        PointerPosition = ToMiniMap(rig.Object.Position);
        PointerSize = ViewOnGround(rig.Camera);
        MovePointerMarker();
    }

    /// <summary>The ground the camera shows, as a box on the minimap (the width at the view's middle row, its depth).</summary>
    Vector2 ViewOnGround(ViewCamera? cam)
    {
        var screen = World.ScreenSize;
        if (cam == null || screen.X <= 0 || screen.Y <= 0) return Vector2.Zero;
        float ground = _cameraController?.GroundHeight ?? _mapCentre.Y;
        if (!OnGround(cam, new Vector2(0, screen.Y / 2), screen, ground, out var left) ||
            !OnGround(cam, new Vector2(screen.X, screen.Y / 2), screen, ground, out var right)) return Vector2.Zero;
        float near = OnGround(cam, new Vector2(screen.X / 2, screen.Y), screen, ground, out var bottom) ? bottom.Z : left.Z;
        float far = OnGround(cam, new Vector2(screen.X / 2, 0), screen, ground, out var top) ? top.Z : left.Z;
        var a = ToMiniMap(new Vector3(left.X, 0, near));
        var b = ToMiniMap(new Vector3(right.X, 0, far));
        return new Vector2(MathF.Abs(b.X - a.X), MathF.Abs(b.Y - a.Y));
    }

    static bool OnGround(ViewCamera cam, Vector2 pixel, Vector2 screen, float height, out Vector3 hit)
    {
        var (o, d) = cam.ScreenRay(pixel, screen);
        hit = default;
        if (d.Y > -1e-4f) return false;
        float t = (height - o.Y) / d.Y;
        if (t < 0) return false;
        hit = o + d * t;
        return true;
    }

    void MovePointerMarker()
    {
        var marker = _pointer?.Object.Get<UiRect>();
        if (marker == null) return;
        // The box is cut where it leaves the minimap, so it never covers the HUD around it.
        var half = Size / 2;
        var box = Vector2.Max(PointerSize, new Vector2(MarkerMin));
        var lo = Vector2.Clamp(PointerPosition - box / 2, -half, half - new Vector2(MarkerMin));
        var hi = Vector2.Clamp(PointerPosition + box / 2, -half + new Vector2(MarkerMin), half);
        hi = Vector2.Max(hi, lo + new Vector2(MarkerMin));
        // Canvas y runs down, the minimap's up.
        var centre = (lo + hi) / 2;
        marker.Offset = new Vector2(centre.X, -centre.Y);
        marker.Size = hi - lo;
    }

    void Drag()
    {
        if (_rect == null) return;
        var canvas = Object.GetInParents<Canvas>();
        var p = World.Input.Pointer;
        var c = canvas != null ? canvas.ScreenToCanvas(p) : p;
        var centre = _rect.Rect.Center;
        var size = Size;
        var local = new Vector2(Math.Clamp(c.X - centre.X, -size.X / 2, size.X / 2), Math.Clamp(centre.Y - c.Y, -size.Y / 2, size.Y / 2));
        PointerPosition = local;
        MovePointerMarker();
        _cameraController?.Move(ToWorld(local));
    }

    public void OnPointerDown(PointerEvent e)
    {
        if (e.Button != 0 || _master == null) return;
        _isPressed = true;
        Drag();
    }

    public void OnPointerUp(PointerEvent e) { if (e.Button == 0) Release(); }

    void Release()
    {
        if (!_isPressed) return;
        _isPressed = false;
        _cameraController?.FallowTargetResume();
    }
}

/// <summary>Marks the camera's view on the minimap.</summary>
public sealed class BsUiMiniMapPointer : Component { }
