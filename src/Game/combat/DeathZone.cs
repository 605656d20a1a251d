using CrystalSquad.Platform;

namespace CrystalSquad.Game;

/// <summary>
/// A safe circle that shrinks after a delay: once a second, units that have left it and are not friends of its
/// team lose <c>_amount</c> health. Lives for the whole level.
/// </summary>
public sealed class DeathZone : TeamZone, IFrameHook
{
    [Authored] float _delay = 5f;
    [Authored] LineRing? _renderIn;
    [Authored] LineRing? _renderOut;
    [Authored] float _minSize = 1f;
    bool _shrinking;

    public DeathZone() => _circleResolution = 64;

    /// <summary>Game time after which the circle starts to shrink.</summary>
    public float ShrinkStart => _delay;
    public LineRing? InnerRing => _renderIn;
    public LineRing? OuterRing => _renderOut;

    protected override bool HoldsInside => false;

    protected override void OnFirstFrame()
    {
        base.OnFirstFrame();
        _delay = World.Time.Time + _delay;
        _shrinking = true;
    }

    public void OnFrame()
    {
        // PERF: every frame: arithmetic and one field write.
        if (!_shrinking) return;
        if (World.Time.Time > _delay)
        {
            if (Size > _minSize) Size -= World.Time.DeltaTime * _shrinkSpeed;
            else Size = _minSize;
        }
        if (_colldier != null) _colldier.Radius = Size;
    }

    /// <summary>One damage step (the tick runs it every second).</summary>
    public void Hurt() => Tick();

    protected override void Act(ModuleDamageHandlerTrigger target, Entity owner)
    {
        if (owner.Team != null && owner.Team.IsFriend(_team)) return;
        target.TakeDamage(null, _amount);
    }

    public override void DrawRing()
    {
        var p = Position;
        if (_renderIn != null) _renderIn.Circle(p, Size, _circleResolution);
        if (_renderOut != null)
            _renderOut.Circle(p, Size + (_renderIn?.StartWidth ?? 0) * 0.5f + _renderOut.StartWidth * 0.5f, _circleResolution);
    }
}
