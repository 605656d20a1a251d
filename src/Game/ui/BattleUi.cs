using System.Numerics;
using CrystalSquad.Platform;

namespace CrystalSquad.Game;

/// <summary>Damage numbers that burst out of hit enemies, from a pool of texts.</summary>
public sealed class BattleUi : Component
{
    [Authored] Template? _text;
    [Authored] BsUi? _ui;
    Pool? _pool;
    EventsSubscriber<BattleUi>? _subscriber;
    BsTeam? _playerTeam;
    readonly List<Entity> _watched = new();
    /// <summary>Numbers kept ready for each unit in the battle, made as the unit joins (a crowd's hits come in bursts).</summary>
    [Authored] float _textsPerUnit = 2.5f;
    /// <summary>Numbers there can be at once; past it, a new number takes over the oldest one in flight.</summary>
    [Authored] int _maxTexts = 1024;
    /// <summary>Numbers in flight, oldest first (every flight lasts as long), each with the flight it was queued for.</summary>
    readonly Queue<(BattleUiDamageText Text, int Flight)> _flying = new();
    /// <summary>Texts made when a number was wanted and none was ready (after the first ten and the units' reserve).</summary>
    public int Made { get; private set; }
    /// <summary>Texts there are, ready or in flight.</summary>
    public int Texts { get; private set; }
    /// <summary>Numbers that took over the oldest one in flight because there were <see cref="MaxTexts"/> already.</summary>
    public int TakenOver { get; private set; }
    public int Pooled => _pool?.PoolSize ?? 0;
    public int MaxTexts { get => _maxTexts; set => _maxTexts = Math.Max(PoolSize, value); }
    public float TextsPerUnit { get => _textsPerUnit; set => _textsPerUnit = Math.Max(0, value); }

    public const int PoolSize = 10;
    /// <summary>Hits on one unit this soon after its last number add up into that number instead of a new one.</summary>
    [Authored] float _mergeTime = 0.45f;
    /// <summary>Canvas units the numbers still in flight over a unit move up when a newer one comes below them.</summary>
    [Authored] float _stackStep = 40f;
    /// <summary>Numbers kept in a unit's column; an older one is forgotten by the column (it flies on).</summary>
    public const int MaxStack = 4;
    /// <summary>Each unit's column of numbers: what the next hit merges into or pushes up.</summary>
    readonly Dictionary<Entity, Column> _columns = new();
    /// <summary>Columns of units that left, for the next ones to join.</summary>
    readonly Stack<Column> _spareColumns = new();
    // PERF: made once: every unit that joins subscribes it.
    readonly Action<TakeDamageEvent> _onTakeDamage;

    public BattleUi() { _onTakeDamage = OnTakeDamage; }

    /// <summary>The numbers in flight over one unit, newest at <see cref="Newest"/>; made when the unit joins.</summary>
    sealed class Column
    {
        public readonly BattleUiDamageText?[] Texts = new BattleUiDamageText?[MaxStack];
        public readonly int[] Flights = new int[MaxStack];
        public int Newest = -1, Total;

        public BattleUiDamageText? Live(int i)
        {
            var t = i >= 0 ? Texts[i] : null;
            return t.Exists() && t!.IsFlying && t.Flight == Flights[i] ? t : null;
        }
    }

    /// <summary>Hits that were added into a number already shown.</summary>
    public int Merged { get; private set; }
    ViewCamera? _fallbackCamera;
    long _cameraLookupFrame = -1;
    BsControllerFow? _fog;
    long _fogLookupFrame = -1;

    /// <summary>The level's fog controller, looked for at most once a frame while there is none (hits come in crowds).</summary>
    BsControllerFow? Fog
    {
        get
        {
            if (_fog.Exists()) return _fog;
            if (_fogLookupFrame == World.Time.FrameCount) return null;
            _fogLookupFrame = World.Time.FrameCount;
            return _fog = _ui?.Master?.GetController<BsControllerFow>();
        }
    }

    /// <summary>The battle's camera; without a HUD master, looked for at most once a frame.</summary>
    ViewCamera? FindCamera()
    {
        var c = _ui?.Master?.Camera?.Camera;
        if (c != null) return c;
        if (_cameraLookupFrame != World.Time.FrameCount)
        {
            _cameraLookupFrame = World.Time.FrameCount;
            _fallbackCamera = World.FindFirst<BattleSceneLevelMaster>()?.Camera?.Camera;
        }
        return _fallbackCamera;
    }

    protected override void OnCreate()
    {
        _ui ??= Object.GetInParents<BsUi>();
        _subscriber = new EventsSubscriber<BattleUi>(this);
        _subscriber.Subscribe<GameSceneLevelUnitInitializeEvent>(OnUnitInitialize);
        _subscriber.Subscribe<GameSceneLevelUnitDeathEvent>(OnUnitDeath);
        _subscriber.Subscribe<GameSceneLevelStartEvent>(e => _playerTeam = e.Master?.GetController<BsControllerPlayers>()?.Player?.Team);
        _pool = Object.Add<Pool>();
        Reserve(PoolSize);
    }

    /// <summary>Makes texts until there are <paramref name="count"/> (at most <see cref="MaxTexts"/>), ready in the pool.</summary>
    public void Reserve(int count)
    {
        count = Math.Min(count, _maxTexts);
        if (_pool == null || Texts >= count) return;
        var proto = World.Content.LoadTemplate(_text);
        if (proto == null) return;
        // Room for every text's flight, and a few landed ones not yet dropped.
        _flying.EnsureCapacity(count + 16);
        while (Texts < count)
        {
            var t = World.Instantiate(proto, parent: Object).Get<BattleUiDamageText>();
            if (t == null) return;
            Texts++;
            _pool.ToPool(t);
        }
    }

    /// <summary>
    /// Makes the damage numbers of <paramref name="units"/> more units ahead (a spawner's pool), on top of those
    /// watched, so the frame in which they join makes none.
    /// </summary>
    public void ReserveAhead(int units)
    {
        ForgetGone();
        int total = _watched.Count + units;
        Reserve((int)MathF.Ceiling(total * _textsPerUnit));
        _watched.EnsureCapacity(total);
        _columns.EnsureCapacity(total);
        while (_spareColumns.Count < units) _spareColumns.Push(new Column());
    }

    protected override void OnDestroyed()
    {
        _subscriber?.Destroy();
        foreach (var u in _watched) if (u.Exists()) u.UnSubscribe(_onTakeDamage);
        _watched.Clear();
    }

    void OnUnitInitialize(GameSceneLevelUnitInitializeEvent e)
    {
        e.Unit.Subscribe(_onTakeDamage);
        // Units taken away without dying (a pool's, an upgraded one) are forgotten before the list would grow.
        if (_watched.Count == _watched.Capacity) ForgetGone();
        _watched.Add(e.Unit);
        // PERF: every unit's column is made as it joins, not in the fight.
        if (!_columns.ContainsKey(e.Unit)) _columns[e.Unit] = TakeColumn();
        // PERF: made while units join (the level's start), so hits in the fight find their numbers ready.
        Reserve((int)MathF.Ceiling(_watched.Count * _textsPerUnit));
    }

    void OnUnitDeath(GameSceneLevelUnitDeathEvent e)
    {
        e.Unit.UnSubscribe(_onTakeDamage);
        _watched.Remove(e.Unit);
        DropColumn(e.Unit);
    }

    Column TakeColumn()
    {
        if (_spareColumns.Count == 0) return new Column();
        var c = _spareColumns.Pop();
        Array.Clear(c.Texts);
        c.Newest = -1;
        c.Total = 0;
        return c;
    }

    void DropColumn(Entity u)
    {
        if (_columns.Remove(u, out var c)) _spareColumns.Push(c);
    }

    void ForgetGone()
    {
        for (int i = _watched.Count - 1; i >= 0; i--)
        {
            var u = _watched[i];
            if (u.Exists()) continue;
            _watched.RemoveAt(i);
            DropColumn(u);
        }
    }

    void OnTakeDamage(TakeDamageEvent e) => TakeDamage(e.unit, e.From, e.Damage);

    public void TakeDamage(Entity dataUnit, SceneObject? from, int dataDamage)
    {
        if (_playerTeam != null && dataUnit.Team == _playerTeam) return;
        // A unit the fog hides gives itself away by no number either.
        if (Fog?.Hides(dataUnit) == true) return;
        // A burst of blows on one unit reads as one growing number; a later one comes in below, at the same side,
        // and pushes the older numbers still in flight up, so a unit's numbers never pile on each other.
        if (!_columns.TryGetValue(dataUnit, out var column)) _columns[dataUnit] = column = TakeColumn();
        var newest = column.Live(column.Newest);
        if (newest != null && newest.Age < _mergeTime && newest.Text != null)
        {
            column.Total += dataDamage;
            newest.Text.Text = DamageTexts.Of(column.Total);
            newest.Bump();
            Merged++;
            return;
        }
        var dir = from.Exists() ? dataUnit.Position - from!.Position : Vector3.Zero;
        dir = dir.Length() < 0.00001f ? Vector3.Zero : Vector3.Normalize(dir);
        var t = Initialize(dataUnit.Object, dir, DamageTexts.Of(dataDamage), ColorF.White, 45, 0, true, newest?.Direction);
        if (t == null) return;
        for (int i = 0; i < MaxStack; i++) column.Live(i)?.Push(_stackStep);
        int slot = (column.Newest + 1) % MaxStack;
        column.Texts[slot] = t;
        column.Flights[slot] = t.Flight;
        column.Newest = slot;
        column.Total = dataDamage;
    }

    BattleUiDamageText? Take(SceneObject obj, ColorF col, float size, string text, bool outline)
    {
        var t = _pool?.FromPool<BattleUiDamageText>();
        if (t == null && Texts >= _maxTexts) t = TakeOldest();
        if (t == null)
        {
            var proto = World.Content.LoadTemplate(_text);
            if (proto == null) return null;
            t = World.Instantiate(proto, parent: Object).Get<BattleUiDamageText>();
            if (t == null) return null;
            Texts++;
            Made++;
        }
        t.Clear();
        t.Attach(obj, _ui?.Canvas, _ui, FindCamera());
        t.UseTitle(outline);
        var label = t.Text;
        if (label == null) return t;
        label.Color = col.WithAlpha(0);
        World.Tweens.StopAll(t.Root);
        World.Tweens.StopAll(label);
        label.FontSize = size;
        label.Text = text;
        return t;
    }

    /// <summary>A number that pops out away from <paramref name="direction"/> (screen plane), shrinks, drifts up and fades.</summary>
    public void Initialize(SceneObject obj, Vector3 direction, string text, ColorF col, float size, float shakePower, bool outline) =>
        Initialize(obj, direction, text, col, size, shakePower, outline, null);

    /// <summary>The same, flying along <paramref name="along"/> (a column's) when given; the text in flight, or null.</summary>
    BattleUiDamageText? Initialize(SceneObject obj, Vector3 direction, string text, ColorF col, float size, float shakePower, bool outline, Vector2? along)
    {
        var t = Take(obj, col, size, text, outline);
        if (t?.Text == null) return null;
        float a = World.CosmeticRandom.Range(-30, 30) * MathUtil.Deg2Rad;
        // Screen plane: x right, y up.
        var d2 = new Vector2(direction.X, direction.Z);
        var d = new Vector2(d2.X * MathF.Cos(a) - d2.Y * MathF.Sin(a), d2.X * MathF.Sin(a) + d2.Y * MathF.Cos(a));
        float k = World.CosmeticRandom.Range(0.8f, 1.2f);
        t.Play(this, along ?? d * k);
        _flying.Enqueue((t, t.Flight));
        return t;
    }

    /// <summary>The oldest number in flight, stopped, for a new one; null when none flies.</summary>
    BattleUiDamageText? TakeOldest()
    {
        DropLanded();
        if (!_flying.TryDequeue(out var oldest)) return null;
        oldest.Text.Stop();
        TakenOver++;
        return oldest.Text;
    }

    /// <summary>Forgets the queue's head while it is a flight already over.</summary>
    void DropLanded()
    {
        while (_flying.TryPeek(out var head) && (!head.Text.Exists() || !head.Text.IsFlying || head.Text.Flight != head.Flight))
            _flying.Dequeue();
    }

    public void MoveDone(BattleUiDamageText obj)
    {
        if (!obj.Exists()) return;
        obj.Clear();
        _pool?.ToPool(obj);
        DropLanded();
    }
}

/// <summary>One damage number: stays where the hit happened and is placed on screen every frame.</summary>
public sealed class BattleUiDamageText : Component, IAfterFrameHook
{
    // PERF: the flight is a function of time played here, not tweens with closures, so texts cost nothing after warm-up.
    BattleUi? _owner;
    Vector2 _dir;
    float _age = -1, _lift, _liftShown, _bumpAt = -1;
    public const float Lifetime = 1.8f;
    public bool IsFlying => _age >= 0;
    [Authored] UiText? _titleNoOutline;
    [Authored] UiText? _titleOutline;
    [Authored] SceneObject? _root;
    SceneObject? _trans;
    Canvas? _canvas;
    BsUi? _ui;
    public bool IsOutline;
    Vector3 _worldPos;
    UiRect? _rect, _rootRect;
    ViewCamera? _camera;
    ScreenProjector? _projector, _ownProjector;
    int _placedVersion = -1;
    float _placedScale;

    public UiText? Text => IsOutline ? _titleOutline : _titleNoOutline;

    /// <summary>Shows the outlined or the plain title; the other is switched off, so the layout passes it by.</summary>
    internal void UseTitle(bool outline)
    {
        IsOutline = outline;
        var on = outline ? _titleOutline : _titleNoOutline;
        var off = outline ? _titleNoOutline : _titleOutline;
        if (on != null) on.Object.Active = true;
        // PERF: only when the other has an object of its own below the root: a shared one stays on.
        if (off != null && off.Object != on?.Object && off.Object != Object && off.Object != Root) off.Object.Active = false;
    }
    public SceneObject Root => _root ?? Object;

    protected override void OnCreate() => FindParts();

    void FindParts()
    {
        _rect ??= Object.Get<UiRect>();
        _rootRect ??= Root.Get<UiRect>();
    }

    public void Attach(SceneObject trans, Canvas? canvas, BsUi? ui) =>
        Attach(trans, canvas, ui, ui?.Master?.Camera?.Camera ?? World.FindFirst<BattleSceneLevelMaster>()?.Camera?.Camera);

    internal void Attach(SceneObject trans, Canvas? canvas, BsUi? ui, ViewCamera? camera)
    {
        FindParts();
        _trans = trans; _canvas = canvas ?? Object.GetInParents<Canvas>(); _ui = ui; _camera = camera;
        _projector = ui?.Projector ?? (_ownProjector ??= new ScreenProjector());
        _worldPos = trans.Position + new Vector3(0, 1.2f, 0);
        if (_rect != null) _rect.AnchorMin = _rect.AnchorMax = Vector2.Zero;
        _placedVersion = -1;
        Place();
    }

    public void Clear()
    {
        if (_titleNoOutline != null) _titleNoOutline.Text = "";
        if (_titleOutline != null) _titleOutline.Text = "";
        _trans = null; _canvas = null; _camera = null;
        FindParts();
        Object.LocalScale = Vector3.One;
        Root.LocalScale = Vector3.One;
        Root.LocalRotation = Quaternion.Identity;
        if (_rootRect != null) _rootRect.Offset = Vector2.Zero;
    }

    /// <summary>Counts the flights played, so a flight can be told from a later one of the same text.</summary>
    public int Flight { get; private set; }

    public void Play(BattleUi owner, Vector2 scaledDirection)
    {
        _owner = owner;
        _dir = scaledDirection;
        _lift = _liftShown = 0;
        _bumpAt = -1;
        _age = 0;
        Flight++;
        Animate();
    }

    /// <summary>The flight's direction and reach, on the canvas.</summary>
    public Vector2 Direction => _dir;

    /// <summary>Moves the number up by <paramref name="step"/> canvas units (quickly, not at once): a newer one came below it.</summary>
    public void Push(float step) { if (_age >= 0) _lift += step; }

    /// <summary>Seconds the current flight has lasted; below zero when not flying.</summary>
    public float Age => _age;
    /// <summary>Canvas units the number was pushed up by newer ones below it.</summary>
    public float Lift => _lift;
    /// <summary>When in its flight the number starts to rise.</summary>
    public const float RiseAt = 0.5f;
    const float BumpTime = 0.15f;

    /// <summary>A short pop, when a later blow is added into the number.</summary>
    public void Bump() { if (_age >= 0) _bumpAt = _age; }

    /// <summary>Ends the flight where it is, without handing the text back.</summary>
    internal void Stop() => _age = -1;

    public void OnAfterFrame()
    {
        Place();
        if (_age < 0) return;
        _age += World.Time.DeltaTime;
        Animate();
        if (_age >= Lifetime) { _age = -1; _owner?.MoveDone(this); }
    }

    /// <summary>Out to 160 in 0.1 s growing to 1.8; back to 130 at 1.5; from 0.5 s up by 75 over 1.3 s; fading from 0.8 s over 1 s.</summary>
    void Animate()
    {
        var label = Text;
        var rect = _rootRect;
        if (label == null || rect == null) return;
        float t = _age;
        float len, up = 0, scale, alpha;
        if (t < 0.1f) { float k = t / 0.1f; len = 160 * k; scale = 1 + 0.8f * k; alpha = k; }
        else if (t < 0.11f) { len = 160; scale = 1.8f; alpha = 1; }
        else if (t < 0.21f) { float k = (t - 0.11f) / 0.1f; len = 160 - 30 * k; scale = 1.8f - 0.3f * k; alpha = 1; }
        else { len = 130; scale = 1.5f; alpha = 1; }
        if (t > RiseAt) up = 75 * MathUtil.Clamp01((t - RiseAt) / 1.3f);
        if (t > 0.8f) alpha = 1 - MathUtil.Clamp01((t - 0.8f) / 1f);
        if (_bumpAt >= 0 && t - _bumpAt < BumpTime) scale *= 1 + 0.25f * (1 - (t - _bumpAt) / BumpTime);
        // A push glides up within about a tenth of a second.
        _liftShown += (_lift - _liftShown) * MathUtil.Clamp01(World.Time.DeltaTime * 20f);
        if (_lift - _liftShown < 0.5f) _liftShown = _lift;
        rect.Offset = new Vector2(_dir.X * len, -(_dir.Y * len + up + _liftShown));
        // PERF: most of a flight holds its size and alpha: unchanged, they are not written (a scale marks transforms).
        var grown = new Vector3(scale);
        if (Root.LocalScale != grown) Root.LocalScale = grown;
        if (label.Color.A != alpha) label.Color = label.Color.WithAlpha(alpha);
    }

    // PERF: the point it shows is fixed in the world: it is projected again only when the view changes.
    void Place()
    {
        var canvas = _canvas;
        if (_rect == null || canvas == null || _projector == null || !_projector.Refresh(_camera, World.ScreenSize)) return;
        if (_projector.Version == _placedVersion && canvas.Scale == _placedScale) return;
        _placedVersion = _projector.Version; _placedScale = canvas.Scale;
        var s = _projector.Project(_worldPos);
        _rect.Offset = canvas.ScreenToCanvas(new Vector2(s.X, s.Y));
    }
}

/// <summary>Damage numbers as texts, made once for the common range.</summary>
internal static class DamageTexts
{
    static readonly string[] Cache = Enumerable.Range(0, 1000).Select(i => i.ToString()).ToArray();
    public static string Of(int n) => n >= 0 && n < Cache.Length ? Cache[n] : n.ToString();
}
