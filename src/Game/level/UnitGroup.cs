using CrystalSquad.Platform;

namespace CrystalSquad.Game;

/// <summary>The player's squad: a leader and the members that keep formation around it.</summary>
public sealed class UnitGroup : Component
{
    public readonly List<Unit> Units = new();
    public Unit? Leader { get; private set; }

    /// <summary>Sends every lying crystal to the leader.</summary>
    public void CollectCrystals()
    {
        if (!Leader.Exists()) return;
        World.FindFirst<BattleSceneLevelMaster>()?.GetController<ControllerDrop>()?.Collect(Leader!.Object);
    }
}
