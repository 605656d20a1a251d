using CrystalSquad.Game;
using Xunit;

namespace CrystalSquad.Tests.Game;

/// <summary>Checks a stat upgrade's effect on a squad: the figures before the pick, then each member after it.</summary>
public static class StatPickCheck
{
    public static float Stat(Entity u, StatType t) => u.GetModule<ModuleStatsController>(false)!.StatController.GetStat(t);

    /// <summary>Every member's figures for the stats <paramref name="pick"/> adds.</summary>
    public static Dictionary<Entity, float[]> Before(IEnumerable<Entity> squad, DataAbility pick) =>
        squad.ToDictionary(u => u, u => pick.Stats.Select(s => Stat(u, s.Type)).ToArray());

    /// <summary>Fitting members gained each stat's value, the others kept theirs.</summary>
    public static void AssertApplied(Dictionary<Entity, float[]> before, DataAbility pick)
    {
        foreach (var (u, old) in before)
        {
            bool fits = LevelUpOffer.Required(u.Data, pick.UnitTag) && AddStats.Fits(pick, u.Data);
            for (int k = 0; k < pick.Stats.Length; k++)
            {
                var type = pick.Stats[k].Type;
                // Health regained since is not part of the bonus.
                if (type == StatType.HealthCurrent) continue;
                Assert.Equal(fits ? old[k] + pick.Stats[k].Value : old[k], Stat(u, type), 3);
            }
        }
    }
}
