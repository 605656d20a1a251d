using System.Numerics;
using CrystalSquad.Platform;

namespace CrystalSquad.Game;

/// <summary>One crystal: it lies and bobs until collected, then flies to the collector and counts one experience point.</summary>
public sealed class BattleSceneItemDrop : Component
{
    [Authored] ItemDropMovement? _movement;
    [Authored, ContentPath(Paths.AudioFolder, ".wav")] string _audio = "gem";
    public bool IsConsumed;

    public ItemDropMovement? Movement => _movement ??= Object.Get<ItemDropMovement>();

    protected override void OnCreate()
    {
        Object.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, World.Random.Range(0, 180) * MathUtil.Deg2Rad) * Object.Rotation;
    }

    protected override void OnFirstFrame() => EventManager.Of(World)?.Publish(new GameSceneLevelDropEvent(this));

    public void Consume(SceneObject to)
    {
        if (IsConsumed) return;
        IsConsumed = true;
        if (Movement == null) { DestroyDrop(); return; }
        Movement.MoveTarget(to, DestroyDrop);
    }

    public void DestroyDrop()
    {
        if (!this.Exists()) return;
        AudioManager.Of(World)?.PlayOneShot(_audio);
        EventManager.Of(World)?.Publish(new GameSceneLevelDropConsumeEvent(this));
        World.Destroy(Object);
    }
}

/// <summary>The crystal's motion: spin, bob, and the flight to its collector.</summary>
public sealed class ItemDropMovement : Component, IFrameHook
{
    [Authored] SceneObject? _trail;
    [Authored] SceneObject? _bounceTransform;
    [Authored] float _speedBack = 0.3f;
    [Authored] float _speedMove = 0.5f;
    [Authored] float _rotateSpeed = 30f;
    [Authored] float _bounceSpeed = 1f;
    [Authored] float _bounceHeight = 0.5f;
    [Authored] float _startOffset = 1f;
    [Authored] bool _isCollected;
    Tween _bob;

    public bool IsFlying { get; private set; }

    protected override void OnCreate() { if (_trail != null) _trail.Active = false; }

    public void OnFrame() =>
        Object.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, _rotateSpeed * World.Time.DeltaTime * MathUtil.Deg2Rad) * Object.LocalRotation;

    public void Idle()
    {
        var part = _bounceTransform ?? Object;
        var p = part.LocalPosition;
        _bob = World.Tweens.MoveLocal(part, p + new Vector3(0, _bounceHeight, 0), _bounceSpeed).SetLoops(-1, LoopMode.Yoyo).SetEase(Ease.InOutSine);
    }

    /// <summary>
    /// Winds up away from the collector, then flies to where the collector is when the flight starts.
    /// A collector gone meanwhile is flown to where it was last seen, so the point is never lost.
    /// </summary>
    public void MoveTarget(SceneObject to, Action onEnd)
    {
        if (_isCollected) return;
        IsFlying = true;
        World.Tweens.StopAll(Object);
        _bob.Kill();
        if (_bounceTransform != null) World.Tweens.StopAll(_bounceTransform);
        var lastSeen = to.Position;
        var away = Object.Position - to.Position;
        away.Y = 0;
        var dir = away.LengthSquared() > 1e-8f ? Vector3.Normalize(away) : Vector3.Zero;
        World.Tweens.Move(Object, Object.Position + dir * _startOffset, _speedBack).OnComplete(() =>
        {
            if (to.Exists()) lastSeen = to.Position;
            if (_trail != null) _trail.Active = true;
            World.Tweens.Move(Object, lastSeen + new Vector3(0, 0.8f, 0), _speedMove).SetEase(Ease.InQuad).OnComplete(onEnd);
        });
    }

    /// <summary>The landing hop after a throw, then the bob.</summary>
    public void Land()
    {
        var p = Object.Position;
        var seq = World.Tweens.Sequence(Object);
        seq.Append(World.Tweens.Move(Object, p + new Vector3(0, 1, 0), 0.4f).SetEase(Ease.OutSine));
        seq.Append(World.Tweens.Move(Object, p, 0.4f).SetEase(Ease.InSine));
        seq.OnComplete(Idle);
    }
}

/// <summary>Keeps the crystals lying in the level and sends them all to a collector on request.</summary>
public sealed class ControllerDrop : BsController
{
    public readonly List<BattleSceneItemDrop> Drops = new();

    protected override void OnFirstFrame()
    {
        _subscriber?.Subscribe<GameSceneLevelDropEvent>(OnDrop);
        _subscriber?.Subscribe<GameSceneLevelDropConsumeEvent>(OnConsume);
    }

    void OnDrop(GameSceneLevelDropEvent e) { if (e.Drop is BattleSceneItemDrop d && !Drops.Contains(d)) Drops.Add(d); }
    void OnConsume(GameSceneLevelDropConsumeEvent e) { if (e.Drop is BattleSceneItemDrop d) Drops.Remove(d); }

    public void Collect(SceneObject tr)
    {
        // A drop without movement is consumed at once and leaves the list during the walk: walk from the end.
        for (int i = Drops.Count - 1; i >= 0; i--) if (i < Drops.Count && Drops[i].Exists()) Drops[i].Consume(tr);
    }
}

/// <summary>Throws crystals along a short arc and lets them land.</summary>
internal static class DropThrower
{
    public static BattleSceneItemDrop? Throw(World w, Template? drop, Vector3 from, Vector3 landing, float speed, float height)
    {
        var proto = w.Content.LoadTemplate(drop);
        if (proto == null) { Logging.LogError("Drop template missing: " + drop); return null; }
        var o = w.Instantiate(proto, from);
        var d = o.Get<BattleSceneItemDrop>();
        float duration = MathF.Max(0.2f, Vector3.Distance(from, landing) / MathF.Max(0.1f, speed * 4f));
        w.Tweens.Float(0, 1, duration, t =>
        {
            o.Position = Common.Parabola(from, landing, height, t);
        }, o).OnComplete(() => d?.Movement?.Land());
        return d;
    }
}

/// <summary>Spills crystals when its unit dies.</summary>
public sealed class UnitDrop : Component
{
    [Authored] Entity? _entity;
    [Authored] List<Template> _drops = new();
    EventsSubscriber<UnitDrop>? _subscriber;

    protected override void OnCreate()
    {
        _entity ??= Object.GetInParents<Entity>();
        _subscriber = new EventsSubscriber<UnitDrop>(this);
        _subscriber.Subscribe<GameSceneLevelUnitDeathEvent>(OnDead);
    }

    protected override void OnDestroyed() => _subscriber?.Destroy();

    public void OnDead(GameSceneLevelUnitDeathEvent e)
    {
        if (e.Unit != _entity || _entity == null) return;
        var at = _entity.Position;
        foreach (var t in _drops)
        {
            var landing = at + new Vector3(World.Random.Range(-2f, 2f), 0, World.Random.Range(-2f, 2f));
            DropThrower.Throw(World, t, at, landing, 1f, 1f);
        }
    }
}

/// <summary>Throws a burst of crystals when executed (by a scene event, say a chest's).</summary>
public sealed class DropGoldFountain : Component
{
    [Authored] Template? _drops;
    [Authored] int _count = 5;
    [Authored] int _spread = 3;
    [Authored] float _speed = 1f;
    [Authored] float _upperRange = 5f;

    static DropGoldFountain() => SceneCalls.Declare<DropGoldFountain>(nameof(Execute), static f => f.Execute());

    public void Execute()
    {
        var at = Position;
        for (int i = 0; i < _count; i++)
        {
            var c = World.Random.InsideUnitCircle();
            DropThrower.Throw(World, _drops, at, at + new Vector3(c.X * _spread, 0, c.Y * _spread), _speed, _upperRange);
        }
    }
}

/// <summary>A chest that opens once, fires its event and then has the squad collect every crystal.</summary>
public sealed class Chest : Component
{
    [Authored] SceneEvent _event = new();
    [Authored] SceneObject? _cover;
    [Authored] float _collectTimer = 1.5f;
    public bool IsOpen;
    public int EventsFired { get; private set; }

    static Chest() => SceneCalls.Declare<Chest>("Open", static c => c.Open());

    public void Open(bool a)
    {
        if (_cover != null) World.Tweens.StopAll(_cover);
        if (IsOpen == a) return;
        IsOpen = a;
        if (a)
        {
            World.Tweens.Scale(Object, 1.5f, 0.5f);
            var lid = _cover ?? Object;
            World.Tweens.Rotate(lid, new Vector3(-60, 0, 0), 0.5f, local: true).OnComplete(() =>
            {
                EventsFired++;
                _event.Invoke();
                World.Tweens.Scale(Object, 0f, 0.5f);
                InvokeLater("LateCollect", _collectTimer);
            });
        }
        else if (_cover != null) World.Tweens.Rotate(_cover, Vector3.Zero, 1f, local: true);
    }

    public void Open() => Open(true);

    public void LateCollect()
    {
        var squad = World.FindFirst<UnitGroup>();
        squad?.CollectCrystals();
    }
}
