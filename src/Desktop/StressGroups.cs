using System.Numerics;
using CrystalSquad.Game;
using CrystalSquad.Platform;

namespace CrystalSquad.Desktop;

/// <summary>
/// Fills a scene with unit-like groups of five shapes that walk small circles, to measure drawing with
/// a battle's worth of units. Adds a camera and ground when the scene has none.
/// </summary>
static class StressGroups
{
    static readonly ColorF[] Teams = { new(0.25f, 0.45f, 0.95f), new(0.9f, 0.25f, 0.2f), new(0.45f, 0.7f, 0.3f), new(0.85f, 0.7f, 0.2f) };

    public static void Spawn(World world, int count)
    {
        if (world.FindFirst<ViewCamera>() == null)
        {
            var cam = world.CreateObject("StressCamera");
            cam.Position = new Vector3(0, 17, -12);
            cam.LocalEuler = new Vector3(56, 0, 0);
            cam.Add<ViewCamera>();
            var ground = world.CreateObject("StressGround");
            var g = ground.Add<Visual>();
            g.Shape = Shape.Plane; g.Size = new Vector3(60, 1, 60); g.Color = new ColorF(0.36f, 0.55f, 0.3f);
        }
        var centre = LookTarget(world);
        int columns = Math.Max(1, (int)MathF.Ceiling(MathF.Sqrt(count * 0.6f)));
        int rows = (count + columns - 1) / columns;
        const float spacing = 0.7f;
        var rng = new Rng(7);
        var parent = world.CreateObject("StressUnits");
        for (int i = 0; i < count; i++)
        {
            int cx = i % columns, cz = i / columns;
            var home = centre + new Vector3((cx - (columns - 1) * 0.5f) * spacing, 0, (cz - (rows - 1) * 0.5f) * spacing);
            var unit = world.CreateObject("Unit" + i, parent);
            unit.Position = home;
            var team = Teams[i % Teams.Length];
            AddShape(unit, Shape.Capsule, new(0.5f, 0.8f, 0.5f), new(0, 0.45f, 0), default, team);
            AddShape(unit, Shape.Sphere, new(0.34f), new(0, 1.0f, 0), default, new ColorF(0.95f, 0.8f, 0.65f));
            AddShape(unit, Shape.Cone, new(0.36f, 0.3f, 0.36f), new(0, 1.3f, 0), default, team);
            AddShape(unit, Shape.Box, new(0.07f, 0.07f, 0.55f), new(0.3f, 0.5f, 0.2f), default, new ColorF(0.75f, 0.75f, 0.8f));
            AddShape(unit, Shape.Cylinder, new(0.38f, 0.06f, 0.38f), new(-0.3f, 0.5f, 0.05f), new(0, 0, 90), new ColorF(0.55f, 0.4f, 0.25f));
            var w = unit.Add<StressWander>();
            w.Home = home; w.Radius = 0.2f + rng.Range(0f, 0.25f); w.Phase = rng.Range(0f, MathF.Tau); w.Speed = 1f + rng.Range(0f, 1.5f);
        }
        Log.Info($"Stress: {count} groups of 5 shapes around ({centre.X:0.0}, {centre.Z:0.0})");
    }

    /// <summary>
    /// Scatters <paramref name="count"/> still rocks and trees (a box, or a trunk and a crown) around where the camera
    /// looks, all under one mesh combiner, to measure drawing a level's scenery combined or shape by shape.
    /// </summary>
    public static void SpawnScenery(World world, int count)
    {
        var centre = LookTarget(world);
        var parent = world.CreateObject("StressScenery");
        parent.Add<MeshCombiner>();
        var rng = new Rng(11);
        int columns = Math.Max(1, (int)MathF.Ceiling(MathF.Sqrt(count * 0.5f)));
        const float spacing = 1.1f;
        for (int i = 0; i < count; i++)
        {
            int cx = i % columns, cz = i / columns;
            var o = world.CreateObject("Scenery" + i, parent);
            o.Position = centre + new Vector3((cx - (columns - 1) * 0.5f) * spacing + rng.Range(-0.3f, 0.3f), 0, (cz - (count / columns) * 0.5f) * spacing * 2);
            if (i % 2 == 0)
                AddShape(o, Shape.Box, new(0.6f, 0.5f, 0.7f), new(0, 0.25f, 0), new(0, rng.Range(0f, 90f), 0), new ColorF(0.5f, 0.48f, 0.46f));
            else
            {
                AddShape(o, Shape.Cylinder, new(0.18f, 0.7f, 0.18f), new(0, 0.35f, 0), default, new ColorF(0.45f, 0.3f, 0.15f));
                AddShape(o, Shape.Cone, new(0.8f, 1.1f, 0.8f), new(0, 1.1f, 0), default, new ColorF(0.2f, 0.5f, 0.22f));
            }
        }
        Log.Info($"Stress: {count} rocks and trees under a mesh combiner around ({centre.X:0.0}, {centre.Z:0.0})");
    }

    static void AddShape(SceneObject o, Shape shape, Vector3 size, Vector3 offset, Vector3 euler, ColorF color)
    {
        var v = o.Add<Visual>();
        v.Shape = shape; v.Size = size; v.Offset = offset; v.EulerOffset = euler; v.Color = color;
    }

    /// <summary>Where the main camera's view meets the ground, or the origin.</summary>
    internal static Vector3 LookTarget(World world)
    {
        var cam = world.FindFirst<ViewCamera>();
        if (cam == null) return Vector3.Zero;
        var p = cam.Object.Position; var f = cam.Object.Forward;
        if (f.Y > -0.05f) return new Vector3(p.X, 0, p.Z) + new Vector3(f.X, 0, f.Z) * 10;
        float t = -p.Y / f.Y;
        return p + f * t;
    }
}

/// <summary>Walks its object round a small circle about a home point, facing where it goes.</summary>
sealed class StressWander : Component, IFrameHook
{
    public Vector3 Home;
    public float Radius = 0.3f, Phase, Speed = 1.5f;

    public void OnFrame()
    {
        float a = Phase + World.Time.Time * Speed;
        Object.LocalPosition = Home + new Vector3(MathF.Cos(a), 0, MathF.Sin(a)) * Radius;
        Object.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, -a);
    }
}

/// <summary>
/// Fills a battle with real units made from the unit templates, to measure drawing them: they join the scene's two
/// teams when the level starts and stand as two armies facing each other across the middle of the view, but their
/// minds are left out (moving, attacking, taking damage), so none walks off or dies. Instead each walks a small
/// circle taking turns running, attacking and idling, and each attack flashes a unit of the other army.
/// As many as fit are placed on screen; the rest go around them, further out. For a real fight see the Arena scene.
/// </summary>
static class StressUnits
{
    static readonly string[] Kinds = { "Tank", "Warrior", "Archer", "Mage", "Healer" };
    const float Spacing = 0.9f;

    public static void Spawn(World world, int count)
    {
        var master = world.FindFirst<BattleSceneLevelMaster>();
        var teams = master?.Teams;
        if (master == null || teams == null || teams.Count == 0)
        {
            Log.Error("Stress units need a battle scene with teams (e.g. --scene Battle); none added");
            return;
        }
        var protos = new SceneObject?[Kinds.Length];
        for (int k = 0; k < Kinds.Length; k++)
        {
            protos[k] = world.Content.LoadTemplate(Paths.UnitsFolder + Kinds[k]);
            if (protos[k] == null) Log.Error($"Stress units: no template {Paths.UnitsFolder + Kinds[k]}");
        }
        var centre = StressGroups.LookTarget(world);
        var homes = Layout(world, centre, count, out int onScreen);
        var rng = new Rng(11);
        var drivers = new List<StressUnitDriver>(count);
        // Made under a switched-off holder, so the parts that would move and fight can go before any of them starts.
        var holder = world.CreateObject("StressUnitsHolder", active: false);
        var scratch = new List<Component>();
        // Under a fog the units keep their fog vision, so the fog's cost is measured with them.
        bool fogged = FogSystem.Of(world) != null;
        for (int i = 0; i < homes.Count; i++)
        {
            var proto = protos[i % Kinds.Length];
            if (proto == null) continue;
            var home = homes[i];
            bool near = home.Z < centre.Z || teams.Count == 1;
            var o = world.Instantiate(proto, home, Quaternion.CreateFromAxisAngle(Vector3.UnitY, near ? 0 : MathF.PI), holder);
            scratch.Clear();
            o.GetAll(scratch);
            foreach (var c in scratch)
                if (c is ModuleMovement or ModuleAttack or ModuleStateMachine or ModuleDamageHandler ||
                    (c is ModuleVision && !(fogged && c is ModuleVisionFow))) world.DestroyNow(c);
            o.SetParent(null);
            var init = o.Get<UnitInitializer>();
            if (init != null) init.TeamToJoin = teams[near ? 0 : 1];
            var d = o.Add<StressUnitDriver>();
            d.Home = home; d.Radius = 0.12f + rng.Range(0f, 0.18f); d.Phase = rng.Range(0f, MathF.Tau);
            d.Speed = 1.2f + rng.Range(0f, 1f); d.Seed = 1000 + i; d.Near = near; d.Everyone = drivers;
            drivers.Add(d);
        }
        world.Destroy(holder);
        Log.Info($"Stress: {drivers.Count} units of {Kinds.Length} kinds around ({centre.X:0.0}, {centre.Z:0.0}), {onScreen} of them on screen");
    }

    /// <summary>
    /// Grid points on the ground nearest the centre whose unit would show whole on screen; when the screen is
    /// full, the next nearest points off it.
    /// </summary>
    static List<Vector3> Layout(World world, Vector3 centre, int count, out int onScreen)
    {
        var cam = world.FindFirst<ViewCamera>();
        var screen = world.ScreenSize;
        int reach = (int)MathF.Ceiling(MathF.Sqrt(count) * 1.5f) + 4;
        var on = new List<(float, Vector3)>();
        var off = new List<(float, Vector3)>();
        for (int z = -reach; z <= reach; z++)
            for (int x = -reach; x <= reach; x++)
            {
                var p = centre + new Vector3(x * Spacing, 0, (z + 0.5f) * Spacing);
                float d = (p - centre).LengthSquared();
                (Shows(cam, screen, p) ? on : off).Add((d, p));
            }
        on.Sort((a, b) => a.Item1.CompareTo(b.Item1));
        off.Sort((a, b) => a.Item1.CompareTo(b.Item1));
        var homes = new List<Vector3>(count);
        for (int i = 0; i < on.Count && homes.Count < count; i++) homes.Add(on[i].Item2);
        onScreen = homes.Count;
        for (int i = 0; i < off.Count && homes.Count < count; i++) homes.Add(off[i].Item2);
        return homes;
    }

    /// <summary>Whether a unit standing at <paramref name="p"/> shows whole, with a margin for its reach and bars.</summary>
    static bool Shows(ViewCamera? cam, Vector2 screen, Vector3 p)
    {
        if (cam == null) return true;
        const float margin = 24;
        foreach (var corner in stackalloc[] { new Vector3(-0.6f, 0, -0.6f), new Vector3(0.6f, 0, -0.6f), new Vector3(-0.6f, 2f, 0.6f), new Vector3(0.6f, 2f, 0.6f) })
        {
            var s = cam.WorldToScreen(p + corner, screen);
            if (s.Z <= 0 || s.X < margin || s.X > screen.X - margin || s.Y < margin || s.Y > screen.Y - margin) return false;
        }
        return true;
    }
}

/// <summary>
/// Keeps a stress unit busy once its animator runs: a few seconds running round its circle, an attack on the
/// spot that hits a unit of the other army, a short idle, again.
/// </summary>
sealed class StressUnitDriver : Component, IFrameHook
{
    public Vector3 Home;
    public float Radius = 0.3f, Phase, Speed = 1.5f;
    public int Seed;
    public bool Near;
    public List<StressUnitDriver>? Everyone;

    enum Step { Waiting, Running, Attacking, Idling }
    Step _step;
    float _left, _angle;
    ModuleAnimator? _animator;
    Unit? _unit;
    TakeDamageEvent? _hit;      // made once and reused: the hit this unit takes
    Rng _rng = new(1);

    protected override void OnCreate()
    {
        _rng = new Rng(Seed);
        // Made with the unit, not when it starts moving: the frames allocate nothing.
        _unit = Object.Get<Unit>();
        if (_unit != null) _hit = new TakeDamageEvent(_unit, 1, Object);
    }

    // PERF: every stress unit, every frame: a timer and one transform write.
    public void OnFrame()
    {
        float dt = World.Time.DeltaTime;
        if (_step == Step.Waiting)
        {
            _unit ??= Object.Get<Unit>();
            _animator ??= _unit?.GetModule<ModuleAnimator>(false);
            if (_unit == null || _animator == null || !_animator.IsRunning) return;
            _hit ??= new TakeDamageEvent(_unit, 1, Object);
            _angle = Phase;
            // Staggered so the crowd does not switch in step.
            Begin(Step.Running, _rng.Range(0.2f, 3f));
        }
        _left -= dt;
        if (_step == Step.Running)
        {
            _angle += dt * Speed;
            Object.Position = Home + new Vector3(MathF.Cos(_angle), 0, MathF.Sin(_angle)) * Radius;
            // Facing along the circle, as the shape groups do.
            Object.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, -_angle);
        }
        if (_left > 0) return;
        switch (_step)
        {
            case Step.Running: Begin(Step.Attacking, 0); break;
            case Step.Attacking: HitSomeone(); Begin(Step.Idling, _rng.Range(0.4f, 1.2f)); break;
            default: Begin(Step.Running, _rng.Range(1.5f, 3.5f)); break;
        }
    }

    void HitSomeone()
    {
        var all = Everyone;
        if (all == null || all.Count == 0) return;
        // A few tries for a unit of the other army that is up and running.
        for (int tries = 0; tries < 4; tries++)
        {
            var target = all[_rng.Range(0, all.Count)];
            if (target.Near == Near || target._step == Step.Waiting || target._hit == null || target._unit == null || !target._unit.Exists()) continue;
            target._unit.PublishEvent(target._hit);
            return;
        }
    }

    void Begin(Step step, float seconds)
    {
        _step = step;
        _left = seconds;
        var a = _animator!;
        switch (step)
        {
            case Step.Running: a.PlayAnim("Run", 1f, true); break;
            case Step.Idling: a.PlayAnim("Idle", 1f, true); break;
            case Step.Attacking:
                a.PlayAnim("Attack_1", 1f, false);
                _left = MathF.Max(0.3f, a.GetClipLength("Attack_1")) + 0.1f;
                break;
        }
    }
}

/// <summary>
/// Keeps about <see cref="Count"/> damage numbers in flight, to measure drawing them: hits land on the units the
/// numbers show for (those not on the player's team), as many a second as numbers live, and take a little of their
/// health, which comes back whole before it runs out, so bars change but nobody falls. Each unit's hit is made once
/// and reused, so the stream allocates nothing.
/// </summary>
sealed class StressTexts : Component, IFrameHook
{
    public int Count;
    readonly List<Entity> _targets = new();
    readonly Dictionary<Entity, TakeDamageEvent> _hits = new();
    Rng _rng = new(23);
    float _due, _refresh;
    bool _warned;
    BattleSceneLevelMaster? _master;

    public static StressTexts? Spawn(World world, int count)
    {
        if (count <= 0) return null;
        var s = world.CreateObject("StressTexts").Add<StressTexts>();
        s.Count = count;
        Log.Info($"Stress: {count} damage numbers kept in flight");
        return s;
    }

    // PERF: every frame: a timer, and a reused hit per number.
    public void OnFrame()
    {
        if (!_master.Exists()) _master = World.FindFirst<BattleSceneLevelMaster>();
        var master = _master;
        if (master == null || !master.IsInitialize) return;
        _refresh -= World.Time.DeltaTime;
        if (_refresh <= 0 || _targets.Count == 0) Collect(master);
        if (_targets.Count == 0)
        {
            if (!_warned) Log.Error("Stress numbers: no unit outside the player's team to show them over");
            _warned = true;
            return;
        }
        _due += Count * World.Time.DeltaTime / BattleUiDamageText.Lifetime;
        for (int guard = 0; _due >= 1 && guard < 4 * Count; guard++)
        {
            _due -= 1;
            var u = _targets[_rng.Range(0, _targets.Count)];
            if (!u.IsAlive) continue;
            if (!_hits.TryGetValue(u, out var hit)) _hits[u] = hit = new TakeDamageEvent(u, 1, null);
            // From another unit, so numbers fly off every way; a spread of widths, as real hits give.
            var from = _targets[_rng.Range(0, _targets.Count)];
            hit.From = from == u ? null : from.Object;
            hit.Damage = _rng.Range(1, 400);
            // The hit shows on the unit's bar too; a unit brought to nothing is whole again, so none falls.
            var stats = u.GetModule<ModuleStatsController>(false)?.StatController;
            if (stats != null)
            {
                float max = stats.GetStat(StatType.HealthMax);
                float h = stats.GetStat(StatType.HealthCurrent) - max * 0.07f;
                stats.SetStat(StatType.HealthCurrent, h <= 0 ? max : h);
            }
            u.PublishEvent(hit);
        }
        if (_due > 1) _due = 1;
    }

    void Collect(BattleSceneLevelMaster master)
    {
        _refresh = 1f;
        var mine = master.GetController<BsControllerPlayers>()?.Player?.Team;
        _targets.Clear();
        foreach (var u in master.Units)
            if (u.IsAlive && (mine == null || u.Team != mine)) _targets.Add(u);
        // PERF: every target's hit made here, once, so the stream of hits itself grows nothing.
        foreach (var u in _targets)
            if (!_hits.ContainsKey(u)) _hits[u] = new TakeDamageEvent(u, 1, null);
    }
}
