/*
 * Checks how a level is lost and won when enemies arrive over time. The first test plays Level_02
 * with a squad that never steers, pressing a key only to take upgrades, until the level ends in
 * defeat. The second builds a small field whose one enemy comes from a timed spawner, and wins
 * only after that enemy dies.
 */
using CrystalSquad.Game;
using CrystalSquad.Platform;
using Xunit;

namespace CrystalSquad.Tests.Game;

public class Level02Tests
{
    [Theory]
    [InlineData(1)]
    [InlineData(4)]
    public void A_squad_that_never_moves_is_overrun_by_the_waves(int seed)
    {
        var s = TestWorlds.Shipped(seed);
        Assert.True(s.LoadScene("Level_02"));
        bool held = false;
        var raid = s.World.Find("Raid")!.Get<UnitScenario>()!;
        int mostRaiders = 0;
        // The limit of 300 * 60 frames makes a level that never ends fail the check below instead
        // of hanging.
        for (int i = 0; i < 300 * 60 && !s.Master!.IsEnd; i++)
        {
            // It takes every level-up it is offered, and never steers.
            var input = s.World.Input;
            // The key is held for one frame and released on the next, so each upgrade window gets
            // a fresh press.
            if (held) { input.SetKey(Key.Digit1, false); held = false; }
            else if (WindowManager.Of(s.World)!.IsOpen<WindowUpgradeBoth>()) { input.SetKey(Key.Digit1, true); held = true; }
            s.World.Step(TestWorlds.Dt);
            mostRaiders = Math.Max(mostRaiders, raid.RunningCount);
        }
        Assert.True(s.Master!.IsEnd);
        Assert.False(s.Master.Result);
        Assert.True(mostRaiders >= 6, "raiders on their way at once: " + mostRaiders);
        // Two of the four camps were kept; the others went with the randomizer.
        Assert.Null(s.World.Find("Camps"));
        Assert.Equal(2, new[] { "CampNorthEast", "CampNorthWest", "CampFar", "CampEast" }.Count(n => s.World.Find(n) != null));
        Assert.Equal(0, s.World.ErrorCount);
    }

    [Fact]
    public void A_level_whose_only_enemies_are_still_to_come_is_not_won()
    {
        // Only the blue Tank is kept, so the field starts without a single enemy.
        using var f = new SpawnField(keep: (n, t) => n == "Tank" && t == "Blue");
        f.World.Find("Level")!.Add<LevelOutcome>();
        var late = f.Add<TimeTrigger>("Late", System.Numerics.Vector3.Zero, ("_time", 3f));
        var spawner = f.UnitSpawner("Wave", new System.Numerics.Vector3(15, 0, 15), f.Red, "Archer", total: 1, trigger: late);
        // The trigger fires at 3 seconds; half a second later the level must still be running.
        f.Run(3.5f);
        Assert.False(f.Session.Master!.IsEnd);
        f.Run(1f);
        Assert.Single(spawner.UnitsSpawned);
        spawner.UnitsSpawned[0].Dead();
        f.Run(2.5f);
        Assert.True(f.Session.Master.Result);
    }
}
