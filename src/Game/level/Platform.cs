using System.Numerics;
using CrystalSquad.Platform;

// Its own namespace: in the game's, the name would hide the engine layer's namespace from code that names it.
namespace CrystalSquad.Game.Levels;

/// <summary>
/// A raised block. A tower that touches its outer zone climbs on top when its power covers the height (paying
/// units for it); units that reach the top switch on the spawners of their team placed on it.
/// </summary>
public sealed class Platform : Component
{
    /// <summary>The platform body: the landing point is its point nearest to the climbing tower.</summary>
    [Authored] Collider? _collider;
    /// <summary>The platform's model: its height is the climb.</summary>
    [Authored] Visual? _render;
    [Authored] public List<UnitSpawn> Spawners = new();
    /// <summary>The label with the power a climb needs.</summary>
    [Authored] Template? _hintUi;
    [Authored] Vector3 _hintOffset = new(0, 0.8f, 0);
    /// <summary>
    /// Seconds a tower that climbed stands on top, taking in what the spawner sends up, before it hops down on the
    /// far side: grid walkers walk on the grid's plane only, so no walking is asked on the top. 0: it stays up.
    /// </summary>
    [Authored] float _stayOnTop;

    public readonly List<Unit> Units = new();
    public bool IsActivate;
    LevelHintUi? _hint;

    static Platform()
    {
        SceneCalls.Declare<Platform>(nameof(OnEnterOutZone), static (p, e) => p.OnEnterOutZone(e));
        SceneCalls.Declare<Platform>(nameof(OnEnterInnerZone), static (p, e) => p.OnEnterInnerZone(e));
        SceneCalls.Declare<Platform>(nameof(OnLeaveInnerZone), static (p, e) => p.OnLeaveInnerZone(e));
    }

    /// <summary>Height of the top: the platform's foot plus its model's height.</summary>
    public float Top => Position.Y + ModelHeight;
    /// <summary>The power a tower standing at the platform's foot needs to climb it.</summary>
    public int PowerNeeded => (int)MathF.Round(ModelHeight, MidpointRounding.ToEven);
    public LevelHintUi? Hint => _hint;

    float ModelHeight => _render == null ? 0 : MathF.Abs(_render.Size.Y * _render.Object.LossyScale.Y);

    protected override void OnFirstFrame()
    {
        float top = Top;
        for (int i = 0; i < Spawners.Count; i++)
        {
            var s = Spawners[i];
            if (!s.Exists()) continue;
            s.SetEnable(false);
            var p = s.Position;
            s.Position = new Vector3(p.X, top, p.Z);
        }
        _hint = LevelHintUi.Make(World, _hintUi);
        _hint?.SetText("climb: power " + PowerNeeded);
        _hint?.Follow(new Vector3(Position.X, top, Position.Z) + _hintOffset, true);
    }

    protected override void OnDestroyed()
    {
        if (_hint.Exists()) World.Destroy(_hint!.Object);
    }

    /// <summary>A unit touched the outer zone: its tower climbs on when its power covers the height.</summary>
    public void OnEnterOutZone(Entity? e)
    {
        if (e == null || !e.IsAlive) return;
        var tower = e.GetModule<ModuleTower>(false)?.TowerLogic;
        if (tower == null || !tower.IsLeader(e as Unit)) return;
        // A tower sent back down has had what the top holds for it: passing by again is no new climb.
        if (_stayOnTop > 0 && _climbed.Contains(tower)) return;
        float h = Top;
        var at = e.Position;
        var landing = _collider != null ? ClosestOnTop(_collider.WorldBounds, at, h) : new Vector3(Position.X, h, Position.Z);
        if (!tower.CanReachHeight(h)) return;
        // Only a climb that happened reaches the platform: one refused (too soon after the last) changes nothing.
        if (!tower.TeleportToAbow(landing, Object)) return;
        Reached(e);
        if (_stayOnTop > 0 && e is Unit leader) { _climbed.Add(tower); StartRoutine(StepDown(tower, leader, at)); }
    }

    public const float StepDownTime = 0.6f;
    readonly HashSet<Unit> _fed = new();
    readonly HashSet<TowerLogic> _climbed = new();

    /// <summary>What the team's spawners up here send climbs straight onto the tower standing on top (no walking up here).</summary>
    void Feed(TowerLogic tower, Unit leader)
    {
        for (int i = 0; i < Spawners.Count; i++)
        {
            var s = Spawners[i];
            if (!s.Exists() || s.Team != leader.Team) continue;
            var made = s.UnitsSpawned;
            for (int k = 0; k < made.Count; k++)
            {
                var u = made[k];
                if (!u.Exists() || !u.IsAlive || !u.IsInitialized || u.Team != leader.Team || _fed.Contains(u)) continue;
                _fed.Add(u);
                tower.AddToTransport(u);
            }
        }
    }

    /// <summary>Holds the climbed leader on top for a while, then hops it down on the side away from <paramref name="from"/>.</summary>
    IEnumerator<object?> StepDown(TowerLogic tower, Unit leader, Vector3 from)
    {
        var hold = MovementLock.Of(leader);
        hold?.Take();
        float until = World.Time.Time + _stayOnTop;
        while (World.Time.Time < until && leader.Exists() && leader.IsAlive)
        {
            Feed(tower, leader);
            yield return null;
        }
        if (!leader.Exists() || !leader.IsAlive) { hold?.Release(); yield break; }
        var b = _collider != null ? _collider.WorldBounds : new Bounds(Position - new Vector3(2f), Position + new Vector3(2f));
        var c = b.Center;
        var d = new Vector2(c.X - from.X, c.Z - from.Z);
        d = d.LengthSquared() < 1e-6f ? new Vector2(0, 1) : Vector2.Normalize(d);
        // Out past the body's edge along d, onto the ground.
        float reach = MathF.Max(b.Size.X, b.Size.Z) * 0.5f * MathF.Sqrt(2f) + 1f;
        var landing = new Vector3(c.X + d.X * reach, Position.Y, c.Z + d.Y * reach);
        var start = leader.Position;
        float timer = 0;
        while (timer < StepDownTime && leader.Exists() && leader.IsAlive)
        {
            timer += World.Time.DeltaTime;
            leader.Position = Common.Parabola(start, landing, start.Y + 1f, MathUtil.Clamp01(timer / StepDownTime));
            yield return null;
        }
        hold?.Release();
        if (!leader.Exists() || !leader.IsAlive) yield break;
        var move = leader.GetModule<ModuleMovement>(false);
        if (move != null) move.Teleport(landing); else leader.Position = landing;
    }

    public void OnEnterInnerZone(Entity? e)
    {
        if (e is not Unit u || Units.Contains(u)) return;
        Units.Add(u);
        Reached(u);
    }

    public void OnLeaveInnerZone(Entity? e)
    {
        if (e is Unit u) Units.Remove(u);
    }

    public void Activate() => IsActivate = true;

    void Reached(Entity e)
    {
        Activate();
        EnableSpawnerOf(e.Team);
        _hint?.Follow(_hint.Point, false);
    }

    void EnableSpawnerOf(BsTeam? team)
    {
        for (int i = 0; i < Spawners.Count; i++)
        {
            var s = Spawners[i];
            if (!s.Exists() || s.Team != team) continue;
            s.SetEnable(true);
            return;
        }
    }

    /// <summary>The point of the body's top nearest to <paramref name="p"/>, kept a little inside its edge.</summary>
    static Vector3 ClosestOnTop(in Bounds b, Vector3 p, float h)
    {
        const float Inset = 0.3f;
        float x0 = b.Min.X + Inset, x1 = b.Max.X - Inset, z0 = b.Min.Z + Inset, z1 = b.Max.Z - Inset;
        float x = x0 <= x1 ? Math.Clamp(p.X, x0, x1) : b.Center.X;
        float z = z0 <= z1 ? Math.Clamp(p.Z, z0, z1) : b.Center.Z;
        return new Vector3(x, h, z);
    }
}

/// <summary>
/// A platform zone: reports units entering and leaving it through its scene-wired events, with the unit. It is
/// quiet for its first two seconds, so what stands in it when the level begins is not counted as arriving.
/// </summary>
public sealed class PlatformTrigger : Component, ITriggerHook
{
    [Authored] SceneEvent _eventEnter = new();
    [Authored] SceneEvent _eventExit = new();
    [Authored] Collider? _collider;

    public const float QuietTime = 2f;

    protected override void OnCreate()
    {
        _collider ??= Object.Get<Collider>();
        if (_collider != null) _collider.Enabled = false;
        InvokeLater(nameof(LateEnable), QuietTime);
    }

    public void LateEnable()
    {
        if (_collider != null) _collider.Enabled = true;
    }

    public void OnTriggerEnter(Collider other)
    {
        var e = ModuleDamageHandlerTrigger.Of(other)?.GetOwner();
        if (e != null) _eventEnter.Invoke(e);
    }

    public void OnTriggerLeave(Collider other)
    {
        var e = ModuleDamageHandlerTrigger.Of(other)?.GetOwner();
        if (e != null) _eventExit.Invoke(e);
    }
}
