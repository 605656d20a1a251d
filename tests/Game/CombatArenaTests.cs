/*
 * Runs the shipped Arena scene, 200 units on each of two teams, to check that seeded fights repeat
 * exactly and that units, weapons and battle displays are set up. Arena loads the scene for a
 * seed, and Run plays it for some seconds and returns the JSON report with the number of
 * survivors. The determinism tests compare those reports as text, so any value in the report that
 * depends on wall time, thread order or shared state would break them.
 */
using CrystalSquad.Game;
using CrystalSquad.Platform;
using Xunit;

namespace CrystalSquad.Tests.Game;

/// <summary>The "Arena" scene: two mixed armies fighting headless.</summary>
public class CombatArenaTests
{
    /// <summary>The scene as shipped: its units walk the Arena's measured grid.</summary>
    static GameSession Arena(int seed)
    {
        var s = TestWorlds.Shipped(seed);
        Assert.True(s.LoadScene("Arena"));
        return s;
    }

    static (string Report, int Alive) Run(int seed, float seconds)
    {
        var s = Arena(seed);
        s.RunHeadless(seconds);
        int alive = s.Master!.Units.Count(u => u.IsAlive);
        return (s.BuildReportJson(), alive);
    }

    [Fact]
    public void The_same_seed_gives_the_same_fight_to_the_byte()
    {
        // Each call builds its own session, so nothing but the seed links the two runs.
        var a = Run(11, 10f);
        var b = Run(11, 10f);
        Assert.Equal(a.Report, b.Report);
        // It was a fight: units fell, and nothing went wrong.
        Assert.InRange(a.Alive, 1, 399);
        Assert.Contains("\"errors\": 0", a.Report);
    }

    [Fact]
    public void Two_seeded_battles_at_once_on_two_threads_each_report_what_it_reports_alone()
    {
        var alone = new[] { Run(11, 6f).Report, Run(12, 6f).Report };
        var together = new string?[2];
        var failures = new Exception?[2];
        var threads = new Thread[2];
        for (int i = 0; i < 2; i++)
        {
            // The lambda needs its own copy: a for loop shares one i, which could already be 1 or
            // 2 by the time a thread reads it.
            int k = i;
            threads[k] = new Thread(() =>
            {
                // An exception that escapes a thread would end the whole test process, so it is
                // stored and checked after the joins.
                try { together[k] = Run(11 + k, 6f).Report; }
                catch (Exception e) { failures[k] = e; }
            });
        }
        foreach (var t in threads) t.Start();
        foreach (var t in threads) t.Join();
        Assert.Equal(new Exception?[2], failures);
        // Different seeds must give different reports, or the comparison below could not notice
        // one fight leaking into the other.
        Assert.NotEqual(alone[0], alone[1]);
        Assert.Equal(alone, together);
        Assert.Contains("\"errors\": 0", together[0]);
    }

    [Fact]
    public void Both_armies_hold_all_five_classes_and_every_unit_is_armed()
    {
        var s = Arena(1);
        s.World.Run(4, TestWorlds.Dt);
        var units = s.Master!.Units.OfType<Unit>().ToList();
        Assert.Equal(400, units.Count);
        foreach (var team in s.Master.Teams)
        {
            var mine = units.Where(u => u.Team == team).ToList();
            Assert.Equal(200, mine.Count);
            Assert.Equal(new[] { "Archer", "Healer", "Mage", "Tank", "Warrior" }, mine.Select(u => u.Data!.Id).Distinct().OrderBy(x => x));
            Assert.All(mine, u => Assert.NotNull(u.GetModule<ModuleEquip>(false)!.Weapon));
        }
        Assert.NotNull(s.World.FindFirst<ArenaBattle>());
    }

    [Fact]
    public void The_fight_shows_a_bar_over_every_unit_and_numbers_over_the_hit()
    {
        var s = Arena(3);
        s.RunHeadless(4f);
        var ui = s.World.FindFirst<BsUi>()!;
        Assert.True(ui.UnitBarContainer!.ActiveInHierarchy);
        var bars = new List<BsUnitBarUi>();
        ui.UnitBarContainer.GetAllInChildren(bars);
        int alive = s.Master!.Units.Count(u => u.IsAlive);
        // Bars of fallen units may still exist, so those are filtered out before comparing with
        // the number of living units.
        Assert.Equal(alive, bars.Count(b => b.Unit!.IsAlive));
        var numbers = s.World.FindFirst<BattleUi>();
        Assert.NotNull(numbers);
        var texts = new List<BattleUiDamageText>();
        numbers!.Object.GetAllInChildren(texts);
        Assert.Contains(texts, t => t.IsFlying);
    }
}
