using System.Numerics;
using CrystalSquad.Platform;

namespace CrystalSquad.Game;

/// <summary>
/// Flashes and squashes the unit's model when it takes damage. A burst of hits keeps the flash on until
/// <see cref="HoldTime"/> after the last one; then colour and shape recover over <see cref="FadeTime"/>.
/// It runs only its own tweens, so pushes and turns played on the unit or its model are never cut short.
/// </summary>
public class ModuleDamageRecolor : Module
{
    /// <summary>The shapes it lights (the model's), a table of this unit's own, given back with the unit.</summary>
    protected ShapeTable? _materials;
    [Authored] public ColorF TakeDamage = new(1f, 0f, 0f, 1f);
    /// <summary>The flash of the human player's own units: a red one would read as the enemy's colour.</summary>
    [Authored] public ColorF OwnTakeDamage = new(1f, 1f, 1f, 1f);
    [Authored] public float HoldTime = 0.2f;
    [Authored] public float FadeTime = 0.25f;
    /// <summary>The squashed size as a factor of the rest size.</summary>
    [Authored] public Vector3 Squash = new(1.2f, 1f, 0.7f);
    protected Vector3 _originalScale = Vector3.One;

    SceneObject? _target;
    BsUnitModel? _source;
    Tween _scaleTween, _flashTween;
    bool _lit;
    ModuleView? _view;
    float _flash, _fadeAt;
    bool _fadeQueued;
    int _fadeGeneration;
    readonly Action<TakeDamageEvent> _onTakeDamage;
    readonly Action<float> _setFlash;

    public ModuleDamageRecolor()
    {
        _onTakeDamage = OnTakeDamage;
        _setFlash = SetFlash;
    }

    /// <summary>How lit the shapes are now (1 = full hit colour).</summary>
    public float Flash => _flash;
    public bool IsFlashing => _flash > 0;
    /// <summary>What squashes: the view's model holder, else the unit itself.</summary>
    public SceneObject? Target => _target;
    public int ShapeCount => _materials?.Count ?? 0;
    /// <summary>The colour the shapes were lit in by the last hit.</summary>
    public ColorF LitColor { get; private set; }
    /// <summary>The colour a hit lights this unit in now: the player's own units have their own.</summary>
    public ColorF HitColor => _owner?.Team?.Player?.Self == true ? OwnTakeDamage : TakeDamage;

    protected override void OnLateInitialize()
    {
        var view = _view = _owner?.GetModule<ModuleView>(false);
        _target = view?.Holder ?? _owner?.Object ?? Object;
        _originalScale = _target.LocalScale;
        Collect(view?.Model);
        Hide(true);
        // PERF: its fade (colour and shape) is made ready with the unit, not at the first blow of a fight.
        _tweens.Take(World.Tweens, Tweens);
    }

    /// <summary>Tweens a flash may run at once: the colour and the shape fading back.</summary>
    const int Tweens = 2;
    TweenRunner.Share _tweens;

    void Collect(BsUnitModel? model)
    {
        _materials?.Release();
        _source = model;
        _materials = ShapeTable.Rent(model?.Object ?? Object);
    }

    protected override void OnSubscribe() => _owner?.Subscribe(_onTakeDamage);
    protected override void OnUnSubscribe() => _owner?.UnSubscribe(_onTakeDamage);

    void OnTakeDamage(TakeDamageEvent e)
    {
        if (e.Damage <= 0) return;
        Show();
        // PERF: a burst of hits holds the flash without a timer each: a hit only moves the time the flash may
        // fade, and the world's fader, when the first hold is over, waits again for what is left.
        _fadeAt = World.Time.Time + HoldTime;
        if (!_fadeQueued)
        {
            _fadeQueued = true;
            FlashFader.For(World).Schedule(this, _fadeAt, _fadeGeneration);
        }
    }

    /// <summary>The fader's call once a hold it was given is over: fades, or waits for the later hits' hold.</summary>
    internal void HoldOver(int generation)
    {
        if (generation != _fadeGeneration || !_fadeQueued) return;
        if (World.Time.Time < _fadeAt)
        {
            FlashFader.For(World).Schedule(this, _fadeAt, _fadeGeneration);
            return;
        }
        _fadeQueued = false;
        Fade();
    }

    /// <summary>Forgets a waiting fade.</summary>
    void CancelFade()
    {
        _fadeQueued = false;
        _fadeGeneration++;
    }

    /// <summary>Lights the shapes in the hit colour and squashes the model.</summary>
    public void Show()
    {
        var view = _view ??= _owner?.GetModule<ModuleView>(false);
        // PERF: the model the shapes were taken from is still the view's: nothing to look at (the common case).
        if (_materials == null || (view != null && !ReferenceEquals(view.LastModel, _source)))
        {
            var model = view?.Model;
            if (_materials == null || (model != null && model != _source)) Collect(model);
        }
        // PERF: a unit hit again while still fully lit and squashed (a crowd's blows) has nothing to redo.
        if (_lit && _flash >= 1f && !_flashTween.IsActive && !_scaleTween.IsActive && _target.Exists() && _target!.LocalScale == _originalScale * Squash) return;
        _lit = true;
        // PERF: the killed handles are dropped, so the check above of a unit hit again reads no tween.
        _flashTween.Kill();
        _flashTween = default;
        var t = _materials!;
        var colour = LitColor = HitColor;
        for (int i = 0; i < t.Count; i++) t[i].FlashColor = colour;
        SetFlash(1f);
        _scaleTween.Kill();
        _scaleTween = default;
        if (_target.Exists()) _target!.LocalScale = _originalScale * Squash;
    }

    public void Fade() => Hide(false);

    public void ForceFade()
    {
        CancelFade();
        Hide(false);
    }

    /// <summary>Puts colour and shape back, at once or over <see cref="FadeTime"/>.</summary>
    public void Hide(bool instant)
    {
        _lit = false;
        _flashTween.Kill();
        _scaleTween.Kill();
        if (instant || FadeTime <= 0)
        {
            SetFlash(0f);
            if (_target.Exists()) _target!.LocalScale = _originalScale;
            return;
        }
        if (_flash > 0) _flashTween = World.Tweens.Float(_flash, 0f, FadeTime, _setFlash, this);
        if (_target.Exists()) _scaleTween = World.Tweens.Scale(_target!, _originalScale, FadeTime);
    }

    void SetFlash(float f)
    {
        _flash = f;
        var t = _materials;
        if (t == null) return;
        for (int i = 0; i < t.Count; i++) t[i].Flash = f;
    }

    protected override void OnDestroyEntity() => Release();
    protected override void _OnDestroy() => Release();

    void Release()
    {
        _tweens.GiveBack(World.Tweens);
        CancelFade();
        _flashTween.Kill();
        _scaleTween.Kill();
        _materials?.Release();
        _materials = null;
        _source = null;
    }
}
