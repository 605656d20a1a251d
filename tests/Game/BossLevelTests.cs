using CrystalSquad.Game;
using CrystalSquad.Platform;
using Xunit;

namespace CrystalSquad.Tests.Game;

public class BossLevelTests
{
    static int Counted(GameSession s, string spawner) => s.World.Find(spawner)!.Get<Count>()!.Counted;

    [Fact]
    public void Adds_come_near_the_boss_on_the_clock_and_the_guards_come_out_when_the_squad_nears_it()
    {
        var s = TestWorlds.Battle("Boss_01", seed: 2, frames: 10);
        var w = s.World;
        // The first adds come at 40 s, so the squad meets the guards and the boss before them.
        w.RunSeconds(39f);
        Assert.Equal(0, Counted(s, "BossAdds"));
        w.RunSeconds(5f);
        // Three a tick, near the boss, at most four of them alive.
        Assert.Equal(3, Counted(s, "BossAdds"));
        var boss = w.FindFirst<BossStrMultiplier>()!.Boss!;
        foreach (var u in w.Find("BossAdds")!.Get<UnitSpawn>()!.UnitsSpawned)
            Assert.InRange(System.Numerics.Vector3.Distance(u.Position, boss.Position), 0f, 8f);
        // The squad is far from the boss: no guard yet.
        Assert.Equal(0, Counted(s, "GuardsWest") + Counted(s, "GuardsEast"));

        s.EnableAutoplay();
        float end = w.Time.Time + 60f;
        while (w.Time.Time < end && Counted(s, "GuardsEast") == 0) w.Step(TestWorlds.Dt);
        Assert.Equal(1, Counted(s, "GuardsWest"));
        Assert.Equal(1, Counted(s, "GuardsEast"));
        Assert.False(s.Master!.IsEnd);
        Assert.Equal(0, w.ErrorCount);
    }
}
