using System.Numerics;
using CrystalSquad.Platform;

namespace CrystalSquad.Game;

/// <summary>
/// The battle's fog of war: starts the fog over the level map at level awake, puts the fog effect on the battle
/// camera, and every frame lets exactly the units that the player's team counts as friends reveal the fog.
/// </summary>
public sealed class BsControllerFow : BsController, IFrameHook
{
    [Authored] FogSystem? _fogSystem;
    [Authored] MiniMapFog? _miniMapFog;
    [Authored] ViewCamera? _camera;
    [Authored] FogMaterial? _fowMaterial;
    BsControllerPlayers? _playerControllers;

    public FogSystem? FogSystem => _fogSystem;
    /// <summary>Time spent keeping the reveal flags in step, and over how many frames (for measurements).</summary>
    public long FrameTicks;
    public int Frames;
    public MiniMapFog? MiniMapFog => _miniMapFog;

    protected override void OnAwakeLevel(GameSceneLevelAwakeEvent data)
    {
        if (!_fogSystem.Exists()) _fogSystem = Platform.FogSystem.Of(World);
        if (_fogSystem == null) { Logging.LogError(Object, "The fog controller has no fog system; the level has no fog"); return; }
        var map = _master?.Map;
        if (map == null) { Logging.LogError(Object, "The fog controller found no level map; the level has no fog"); return; }
        var min = map.Position + map.Origin;
        _fogSystem.Init(new Vector2(min.X, min.Z), new Vector2(map.SizeX, map.SizeY));
        var cam = _camera.Exists() ? _camera : _master?.Camera?.Camera;
        if (cam != null)
        {
            var wrapper = cam.Object.Get<FowEffectWrapper>() ?? cam.Object.Add<FowEffectWrapper>();
            wrapper.Init(cam, _fowMaterial);
        }
        if (_miniMapFog.Exists()) _miniMapFog!.SetFog(_fogSystem, _fowMaterial);
    }

    protected override void OnInitializeLevel(GameSceneLevelInitializeEvent data) =>
        _playerControllers = _master?.GetController<BsControllerPlayers>();

    /// <summary>The self player's team, once the players exist (from level pre-start).</summary>
    BsTeam? PlayerTeam => _playerControllers?.Player?.Team;

    public void OnFrame()
    {
        var team = PlayerTeam;
        if (_master == null || team == null) return;
        long t0 = System.Diagnostics.Stopwatch.GetTimestamp();
        // PERF: every unit every frame, so a unit that changes team reveals or stops within a frame; the
        // vision's own flag makes a repeat a comparison.
        foreach (var u in _master.Units)
            u.GetModule<ModuleVision>(false)?.SetReveal(team.IsFriend(u));
        FrameTicks += System.Diagnostics.Stopwatch.GetTimestamp() - t0;
        Frames++;
    }

    /// <summary>Whether the player's team counts <paramref name="unit"/> as a friend (its units reveal the fog).</summary>
    public bool IsPlayerFriend(Entity? unit) => PlayerTeam is { } team && team.IsFriend(unit);

    /// <summary>
    /// Whether the fog hides <paramref name="unit"/> from the player: not drawn, no bar, not to be picked by a
    /// click. The player's own side is never hidden; without a running fog nothing is.
    /// </summary>
    public bool Hides(Entity? unit)
    {
        if (unit == null || _fogSystem == null || !_fogSystem.IsReady || IsPlayerFriend(unit)) return false;
        if (unit.GetModule<ModuleVisionFow>(false) is { } v) return !v.IsVisible;
        return !_fogSystem.IsVisible(unit.Position);
    }

    /// <summary>As <see cref="Hides"/>, through the level's fog controller; false in a level without one.</summary>
    public static bool Hides(BattleSceneLevelMaster? master, Entity? unit) =>
        master?.GetController<BsControllerFow>() is { } fow && fow.Hides(unit);
}
