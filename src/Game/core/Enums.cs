/*
 * Names the kinds, states, stats, actions and layers that game code shares, and turns layer
 * numbers into bit masks. The LayerMasks constants repeat 8, 11 and 13 as literals, so renumbering
 * Terrain, UnitTarget or Wall in LayersType means changing them too.
 */
namespace CrystalSquad.Game;

public enum EntityType { None = 0, Decoration = 1, Unit = 2, Building = 3 }
/// <summary>
/// Alive is zero, so a new Entity starts alive without State being assigned.
/// </summary>
public enum EntityStateType { Alive = 0, Dead = 1 }
public enum UnitClass { None = 0, Tank = 1, Warrior = 2, Mage = 3, Heal = 4 }
public enum UnitTag { NoHealthBar = 0, Archer = 1, Mage = 2, Tank = 3, Boss = 4, NoPush = 5 }
public enum UnitCategory { Usual = 0, Rare = 1, Boss = 2 }
public enum ItemType { None = 0, Weapon = 1, Armor = 2 }
public enum LayersType { Terrain = 8, Unit = 9, UnitVision = 10, UnitTarget = 11, UnitAction = 12, Wall = 13 }
public enum CameraModeType { TopDown = 0, LittleDown = 1 }

public enum StatType
{
    HealthMax = 0, HealthCurrent = 1, DamageMax = 2, DamageCurrent = 3, DamageNumeric = 4, VisionNumeric = 5,
    AttackRangeNumeric = 6, CoolDownNumeric = 7, MoveSpeedNumeric = 8, LevelNumeric = 9, RotationSpeedNumeric = 10,
    RadiusNumeric = 11, PushNumeric = 12, DamageRangeExtraPercent = 13, DamageMeleeExtraPercent = 14, RangeNumeric = 15,
    AttackRangeRangeNumeric = 16, AttackRangeMeleeNumeric = 17, PushChancePercent = 18,
}

public enum UnitActionType
{
    Idle = 0, Move = 1, Patrol = 2, Attack = 3, Action = 4, MoveAttack = 5, Ability = 6, CollectResource = 7, Guard = 8, AttackTarget = 9,
}

public static class LayerMasks
{
    /// <summary>
    /// Moves a single bit to the layer's number: Unit is 9, which gives 512. Masks of several
    /// layers combine with a bitwise or.
    /// </summary>
    public static int Of(LayersType l) => 1 << (int)l;
    /// <summary>Unit hit colliders: what target queries look for (2048).</summary>
    public const int UnitTarget = 1 << 11;
    /// <summary>What grid measuring casts against (8448).</summary>
    public const int TerrainAndWall = (1 << 8) | (1 << 13);
}
