using System.Numerics;
using CrystalSquad.Platform;

namespace CrystalSquad.Game;

/// <summary>
/// The vehicle's side of a transport: its seats, the size its riders shrink to, the units it carries and the two
/// circles under it, one for its own attack range and one for the range of its first rider. When the vehicle
/// dies, everyone it carried dies with it.
/// </summary>
public sealed class ModuleTransport : Module, IFrameHook
{
    [Authored] float _unitSize = 0.3f;
    [Authored] Vector3 _circleOffset = new(0, 0.3f, 0);
    /// <summary>The circle of the riders' range.</summary>
    [Authored] SceneObject? _circleRange;
    /// <summary>The circle of the vehicle's own range.</summary>
    [Authored] SceneObject? _circleMelee;
    /// <summary>World radius of a circle at scale 1 (both circles are scaled from it).</summary>
    [Authored] float _ringRadius = 5f;
    [Authored] int _ringSegments = 48;

    /// <summary>Scale of the vehicle's circle per unit of its attack range, and of the riders' circle.</summary>
    public const float MeleeScale = 0.6f, RangeScale = 0.2f;

    SceneObject[] _seats = Array.Empty<SceneObject>();
    List<Unit> _units = new();
    readonly Action<float> _onChangeMelee, _onChangeRange;
    StatController? _ownStats;
    ModuleAttack? _ownAttack;

    public ModuleTransport()
    {
        _onChangeMelee = OnChangeMelee;
        _onChangeRange = OnChangeRange;
    }

    public SceneObject[] Transforms => _seats;
    /// <summary>Puts the seats in place of those its box gave (a vehicle built in code, or one without a box).</summary>
    public void SetSeats(SceneObject[] seats) => _seats = seats;
    public float UnitSize => _unitSize;
    /// <summary>Units carried, in boarding order (those that got off stay listed).</summary>
    public IReadOnlyList<Unit> Units => _units;
    public SceneObject? CircleRange => _circleRange;
    public SceneObject? CircleMelee => _circleMelee;

    protected override void OnAwake() => _units = new List<Unit>();

    protected override void OnInitialize()
    {
        var box = Object.GetInChildren<TransportBox>(true);
        _seats = box?.Places ?? Array.Empty<SceneObject>();
        // The circles lie flat under the vehicle in world space, not turning with it.
        if (_circleRange.Exists()) { _circleRange!.SetParent(null, false); _circleRange.Rotation = Quaternion.Identity; }
        if (_circleMelee.Exists()) { _circleMelee!.SetParent(null, false); _circleMelee.Rotation = Quaternion.Identity; }
        _ownStats = _owner?.GetModule<ModuleStatsController>(false)?.StatController;
        _ownAttack = _owner?.GetModule<ModuleAttack>(false);
        _ownStats?.UnSubscribe(StatType.AttackRangeNumeric, _onChangeMelee);
        _ownStats?.Subscribe(StatType.AttackRangeNumeric, _onChangeMelee);
        PlaceCircles();
        OnChangeRange(0);
    }

    protected override void OnLateInitialize() => OnChangeMelee(0);

    public void OnChangeMelee(float _) => SizeCircle(_circleMelee, MeleeScale * (_ownAttack?.Range ?? 0f));

    /// <summary>Takes <paramref name="u"/> aboard the list and follows its range.</summary>
    public void AddUnit(Unit u)
    {
        if (u == null || _units.Contains(u)) return;
        _units.Add(u);
        var stats = u.GetModule<ModuleStatsController>(false)?.StatController;
        stats?.Subscribe(StatType.AttackRangeNumeric, _onChangeRange);
        OnChangeRange(stats?.GetStat(StatType.AttackRangeNumeric) ?? 0f);
    }

    /// <summary>The riders' circle follows the first carried unit still there (one destroyed since is skipped).</summary>
    public void OnChangeRange(float a)
    {
        for (int i = 0; i < _units.Count; i++)
        {
            var u = _units[i];
            if (!u.Exists()) continue;
            a = u.GetModule<ModuleAttack>(false)?.Range ?? a;
            break;
        }
        SizeCircle(_circleRange, RangeScale * a);
    }

    void SizeCircle(SceneObject? circle, float scale)
    {
        if (!circle.Exists()) return;
        // A circle of no size is hidden: a zero scale has no inverse for the ring's segments.
        bool shown = scale > 0.01f && _owner != null && _owner.State == EntityStateType.Alive;
        circle!.Active = shown;
        if (!shown) return;
        circle.LocalScale = new Vector3(scale);
        PlaceCircles();
        circle.Get<LineRing>()?.Circle(circle.Position, _ringRadius * scale, _ringSegments);
    }

    public void OnFrame()
    {
        // PERF: the rings' segments are children of the circles: moving two objects moves them, nothing is re-laid.
        if (_owner != null && _owner.State == EntityStateType.Alive) PlaceCircles();
    }

    void PlaceCircles()
    {
        if (_owner == null) return;
        var p = _owner.Position + _circleOffset;
        if (_circleRange.Exists() && _circleRange!.Position != p) _circleRange.Position = p;
        if (_circleMelee.Exists() && _circleMelee!.Position != p) _circleMelee.Position = p;
    }

    protected override void OnDeath(GameSceneUnitDeadEvent data)
    {
        // A copy: a rider's death may reach code that boards or drops units.
        var riders = _units.ToArray();
        for (int i = 0; i < riders.Length; i++) if (riders[i].Exists()) riders[i].Dead();
        if (_circleRange.Exists()) _circleRange!.Active = false;
        if (_circleMelee.Exists()) _circleMelee!.Active = false;
    }

    public override void OnDestroyUnit() => DropCircles();
    protected override void OnDestroyEntity() => DropCircles();

    protected override void _OnDestroy()
    {
        _ownStats?.UnSubscribe(StatType.AttackRangeNumeric, _onChangeMelee);
        _ownStats = null;
        for (int i = 0; i < _units.Count; i++)
        {
            var u = _units[i];
            if (u.Exists()) u.GetModule<ModuleStatsController>(false)?.StatController.UnSubscribe(StatType.AttackRangeNumeric, _onChangeRange);
        }
        DropCircles();
    }

    void DropCircles()
    {
        if (_circleRange.Exists()) World.Destroy(_circleRange!);
        if (_circleMelee.Exists()) World.Destroy(_circleMelee!);
        _circleRange = _circleMelee = null;
    }
}
