using CrystalSquad.Platform;

namespace CrystalSquad.Game;

/// <summary>
/// An effect living as a scene object of its own, made from an ability template for an owner: a stat bonus,
/// a heal, meteors or a hurricane. The level master (or a scene's <see cref="AbilityInitializer"/>) gives it
/// its owner and record; from then on it runs by itself on the frame loop.
/// </summary>
public class Ability : Component
{
    /// <summary>The unit the ability belongs to.</summary>
    public Entity? Owner { get; set; }
    /// <summary>The target of a targeted ability.</summary>
    public ModuleDamageHandlerTrigger? Target { get; set; }
    public DataAbility? Data { get; set; }
    public bool IsInitialized { get; private set; }
    protected BattleSceneLevelMaster? _master;

    public BattleSceneLevelMaster? Master => _master;

    /// <summary>Carries the ability out; the base removes it.</summary>
    public virtual void Execute() => DestroyAbility();
    /// <summary>Sets off an ability that waits for a signal (one placed by hand); the base does nothing.</summary>
    public virtual void Trigger() { }

    public void SetData(DataAbility? a) => Data = a;
    public void SetOwner(Entity? owner) => Owner = owner;
    public void SetTarget(ModuleDamageHandlerTrigger? a) => Target = a;
    public void SetLevelMaster(BattleSceneLevelMaster? master) => _master = master;
    public void Init() => IsInitialized = true;

    public void DestroyAbility()
    {
        if (ObjectOrNull.Exists()) World.Destroy(Object);
    }

    /// <summary>The value of the record's first entry of that stat; 0 when there is none.</summary>
    public float GetStat(StatType type)
    {
        var stats = Data?.Stats;
        if (stats == null) return 0;
        for (int i = 0; i < stats.Length; i++) if (stats[i].Type == type) return stats[i].Value;
        return 0;
    }

    /// <summary>An owner was given and has since gone: the ability has nobody left to act for.</summary>
    protected bool OwnerGone => Owner is not null && !Owner.Exists();
}
