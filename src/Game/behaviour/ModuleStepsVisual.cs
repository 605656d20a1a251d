using System.Numerics;
using CrystalSquad.Platform;

namespace CrystalSquad.Game;

/// <summary>What the footstep effect asks a movement module: whether the unit is walking now.</summary>
public interface IMovingModule
{
    bool IsMoving { get; }
}

/// <summary>
/// Plays a footstep effect while the unit moves. Without a movement module that says whether it walks, the unit
/// counts as walking while it covers ground faster than <see cref="WalkSpeed"/>.
/// </summary>
public class ModuleStepsVisual : Module, IFrameHook
{
    public const string DefaultEffectPath = Paths.PrefabBsFolder + "Effects/StepsDust";

    /// <summary>The effect template; its instance lives under this module's object.</summary>
    [Authored] protected Template? _effect;
    [Authored] public float WalkSpeed = 0.5f;
    protected StepsEffect? _effectInstance;
    protected IMovingModule? _moduleMove;
    Vector3 _lastPosition;
    bool _hasLast;

    public StepsEffect? Effect => _effectInstance;
    public bool IsMoving { get; private set; }

    protected override void OnSetOwner() => _moduleMove = _owner?.GetModule<IMovingModule>(false);

    protected override void OnInitialize()
    {
        _moduleMove ??= _owner?.GetModule<IMovingModule>(false);
        if (MakeEffect()) _hasLast = false;
    }

    /// <summary>A unit waiting in a pool makes its effect now; its initialisation keeps the effect it finds.</summary>
    protected override void OnPrepare(DataEntity data) => MakeEffect();

    /// <summary>Makes the effect unless it is there; true when it was made.</summary>
    bool MakeEffect()
    {
        if (_effectInstance.Exists()) return false;
        var path = _effect?.Path ?? DefaultEffectPath;
        var o = World.Content.LoadTemplate(path) != null ? World.InstantiateTemplate(path, parent: Object) : null;
        if (o == null)
        {
            // The look is a detail: carry on with a plain dust effect.
            if (_effect != null) Logging.LogError(Object, "No step effect " + path);
            o = World.CreateObject("StepsDust", Object);
        }
        o.LocalPosition = Vector3.Zero;
        _effectInstance = o.Get<StepsEffect>() ?? o.Add<StepsEffect>();
        return true;
    }

    // PERF: every unit, every frame: two flags (and a distance without a movement module that says).
    public void OnFrame()
    {
        var fx = _effectInstance;
        if (fx == null || _owner == null) return;
        bool moving;
        if (_moduleMove != null) moving = _moduleMove.IsMoving;
        else
        {
            var pos = _owner.Position;
            float dt = World.Time.DeltaTime;
            var d = pos - _lastPosition;
            d.Y = 0;
            moving = _hasLast && dt > 0 && d.LengthSquared() > WalkSpeed * WalkSpeed * dt * dt;
            if (dt <= 0) moving = IsMoving;
            _lastPosition = pos;
            _hasLast = true;
        }
        IsMoving = moving && _owner.State == EntityStateType.Alive;
        fx.Looping = IsMoving;
        if (IsMoving && !fx.IsPlaying) fx.Play();
    }
}

/// <summary>
/// Small dust puffs left on the ground, one per cycle while playing. When it stops looping it finishes its
/// current cycle and ends; puffs already out fade by themselves.
/// </summary>
public sealed class StepsEffect : Component, IFrameHook
{
    [Authored] public float Interval = 0.3f;
    [Authored] public float Life = 0.45f;
    [Authored] public float Size = 0.22f;
    [Authored] public int Puffs = 3;
    [Authored] public ColorF Color = new(0.72f, 0.66f, 0.55f);

    public bool Looping;
    public bool IsPlaying { get; private set; }
    /// <summary>Puffs shown now.</summary>
    public int LivePuffs { get; private set; }
    public int Emitted { get; private set; }

    SceneObject[] _puffs = Array.Empty<SceneObject>();
    Vector3[] _at = Array.Empty<Vector3>();
    float[] _age = Array.Empty<float>();
    int _nextPuff;
    float _cycle;

    protected override void OnCreate()
    {
        int n = Math.Max(1, Puffs);
        _puffs = new SceneObject[n];
        _at = new Vector3[n];
        _age = new float[n];
        for (int i = 0; i < n; i++)
        {
            var o = World.CreateObject("Puff", Object, active: false);
            var v = o.Add<Visual>();
            v.Shape = Shape.Sphere;
            v.Size = new Vector3(Size, Size * 0.6f, Size);
            v.Color = Color;
            _puffs[i] = o;
            _age[i] = -1;
        }
    }

    public void Play()
    {
        IsPlaying = true;
        _cycle = 0;
        Enabled = true;
        Emit();
    }

    public void Stop()
    {
        IsPlaying = false;
        Looping = false;
    }

    void Emit()
    {
        if (_puffs.Length == 0) return;
        int i = _nextPuff;
        _nextPuff = (_nextPuff + 1) % _puffs.Length;
        var p = Object.Position;
        _at[i] = new Vector3(p.X, p.Y + Size * 0.3f, p.Z);
        _age[i] = 0;
        _puffs[i].Active = true;
        Emitted++;
    }

    // PERF: a few fixed puffs per unit, reused in turn.
    public void OnFrame()
    {
        float dt = World.Time.DeltaTime;
        if (IsPlaying)
        {
            _cycle += dt;
            if (_cycle >= Interval)
            {
                _cycle -= Interval;
                if (Looping) Emit();
                else IsPlaying = false;
            }
        }
        int live = 0;
        // PERF: the puffs share a parent: its world-to-local matrix is made once for all of them (it is what
        // setting each one's world position would make again and again).
        SceneObject? inverseOf = null;
        Matrix4x4 toLocal = default;
        for (int i = 0; i < _puffs.Length; i++)
        {
            if (_age[i] < 0) continue;
            _age[i] += dt;
            var o = _puffs[i];
            if (_age[i] >= Life) { _age[i] = -1; o.Active = false; continue; }
            live++;
            float k = _age[i] / Life;
            var at = _at[i] + new Vector3(0, k * 0.15f, 0);
            var parent = o.Parent;
            if (parent == null) o.LocalPosition = at;
            else
            {
                if (parent != inverseOf) { Matrix4x4.Invert(parent.LocalToWorld, out toLocal); inverseOf = parent; }
                o.LocalPosition = Vector3.Transform(at, toLocal);
            }
            o.LocalScale = new Vector3((0.6f + 0.8f * k) * (1f - k * k));
        }
        LivePuffs = live;
        // PERF: a crowd mostly stands and fights: an effect with nothing to show leaves the frame loop until it plays.
        if (live == 0 && !IsPlaying) Enabled = false;
    }
}
