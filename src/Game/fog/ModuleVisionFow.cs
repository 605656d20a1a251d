using CrystalSquad.Platform;

namespace CrystalSquad.Game;

/// <summary>
/// Vision under a fog of war: the unit reveals the fog around it, as far as it sees, while the player's team
/// counts it as a friend, and it is drawn only while it stands where the player sees. The searches are
/// <see cref="ModuleVision"/>'s. Where the world has no fog it checks the camera's view as the plain module does.
/// </summary>
public sealed class ModuleVisionFow : ModuleVision
{
    [Authored] FogRevealer? _fowReveal;
    FogSystem? _fog;

    public FogRevealer? Revealer => _fowReveal;
    public bool IsRevealing => _isEnableReveal;

    protected override void OnAwake()
    {
        base.OnAwake();
        if (!_fowReveal.Exists()) _fowReveal = Object.Get<FogRevealer>() ?? Object.Add<FogRevealer>();
        // Off until the fog controller says the unit is on the player's side.
        _fowReveal!.Active = _isEnableReveal;
        _fowReveal.Range = _visionRange;
    }

    protected override void OnInitialize()
    {
        base.OnInitialize();
        if (_fowReveal != null) _fowReveal.Range = _visionRange;
        // Told at once rather than at the controller's next frame, so a squad unit is not hidden for a moment
        // at the start and an enemy placed in the fog is not shown.
        var controller = _owner?.Master?.GetController<BsControllerFow>();
        if (controller != null) SetReveal(controller.IsPlayerFriend(_owner));
        if (Fog != null && TryCheckVisible(out bool visible))
        {
            _moduleModelView?.Show(visible);
            IsVisible = visible;
        }
    }

    /// <summary>A vision upgrade widens what the unit reveals as well as what it scans.</summary>
    protected override void OnVisionChange(float a)
    {
        base.OnVisionChange(a);
        if (_fowReveal != null) _fowReveal.Range = a;
    }

    public override void SetReveal(bool isFriend)
    {
        if (_owner != null && _owner.State != EntityStateType.Alive) isFriend = false;
        if (isFriend == _isEnableReveal) return;
        _isEnableReveal = isFriend;
        if (_fowReveal != null) _fowReveal.Active = isFriend;
    }

    /// <summary>The dead reveal nothing.</summary>
    protected override void OnDeath(GameSceneUnitDeadEvent data)
    {
        base.OnDeath(data);
        if (_fowReveal != null) _fowReveal.Active = false;
        _isEnableReveal = false;
    }

    FogSystem? Fog
    {
        get
        {
            if (!_fog.Exists()) _fog = FogSystem.Of(World);
            return _fog != null && _fog.IsReady ? _fog : null;
        }
    }

    /// <summary>Seen while on the player's side or standing where the fog is lifted now.</summary>
    protected override bool TryCheckVisible(out bool visible)
    {
        var fog = Fog;
        if (fog == null) return base.TryCheckVisible(out visible);
        visible = _isEnableReveal || fog.IsVisible(OwnerPosition);
        return true;
    }
}
