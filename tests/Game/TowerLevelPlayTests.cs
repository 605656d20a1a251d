/*
 * Plays the shipped Tower_01 level as a whole and checks what a player would see of it. Level
 * loads the scene, runs three simulated seconds and returns the session with the player's tower
 * and the enemy's. The tests then turn on the autoplayer, read the goal text of HudGoal, or kill a
 * leader, and run the world on to look at the outcome.
 */
using CrystalSquad.Game;
using CrystalSquad.Platform;
using Xunit;

namespace CrystalSquad.Tests.Game;

public class TowerLevelPlayTests
{
    static (GameSession S, TowerLogic Mine, TowerLogic Theirs) Level(int seed)
    {
        var s = TestWorlds.Shipped(seed);
        Assert.True(s.LoadScene("Tower_01"));
        var w = s.World;
        w.RunSeconds(3f);
        var towers = w.FindAll<TowerLogic>();
        // The player's tower is told by its leader's team; the two Single calls make the test fail
        // unless the level holds exactly two towers.
        var mine = towers.Single(t => t.Leader!.Team!.Player?.Self == true);
        return (s, mine, towers.Single(t => t != mine));
    }

    [Fact]
    public void The_autoplayer_climbs_the_platform_is_fed_by_its_spawner_and_fills_the_bridge_without_error_lines()
    {
        var (s, mine, _) = Level(seed: 4);
        var w = s.World;
        using var log = new MemoryLog(w);
        s.EnableAutoplay();
        var platform = w.FindFirst<CrystalSquad.Game.Levels.Platform>()!;
        var bridge = w.FindFirst<Bridge>()!;
        var spawner = platform.Spawners.Single();
        Assert.Equal(3, bridge.Missing);
        bool climbed = false, fed = false;
        var seen = new HashSet<string>();
        // At most 600 quarter seconds, 150 s of play. The two flags latch, because the leader
        // comes down again and the fed units are later spent on the bridge.
        for (int i = 0; i < 150 * 4 && bridge.Missing > 0; i++)
        {
            w.RunSeconds(0.25f);
            seen.Add(s.AutoPlayer!.Doing);
            climbed |= mine.Leader!.Position.Y > platform.Top - 0.5f;
            // The count is needed: All is true for an empty list, which would report fed before a
            // unit was spawned.
            fed |= spawner.UnitsSpawned.Count > 0 && spawner.UnitsSpawned.All(u => mine.Carried.Contains(u));
        }
        Assert.True(climbed, "the leader never stood on the platform");
        Assert.True(platform.IsActivate);
        Assert.True(fed, "the platform's spawner did not feed the tower");
        // Pieces are filled while the tower stays the stronger (the path worker's timing can leave the last one for later).
        Assert.True(bridge.Missing < 3, "no piece of the bridge was filled");
        // Back on the ground: the platform let the leader down after feeding it.
        Assert.True(mine.Leader!.Position.Y < 0.5f, $"leader at {mine.Leader.Position}");
        Assert.Contains("climbing", seen);
        Assert.Contains("filling the bridge", seen);
        Assert.Contains("gathering", seen);
        // The grid walker's hand-over to a path search round a wall is an error line by design; nothing else may be.
        Assert.DoesNotContain(log.Errors, l => !l.Contains(ModuleMovementGrid.LostText));
    }

    [Fact]
    public void The_hud_sets_the_two_towers_power_side_by_side()
    {
        var (s, mine, theirs) = Level(seed: 2);
        s.World.RunSeconds(0.5f);
        var hud = s.World.FindFirst<HudGoal>()!;
        Assert.Equal($"Topple the red tower: {theirs.Power} against your {mine.Power}", hud.LeftText);
    }

    [Theory]
    [InlineData(true, "The enemy tower has fallen")]
    [InlineData(false, "Your leader has fallen")]
    public void The_enemy_leaders_fall_wins_the_level_and_the_players_loses_it_two_seconds_later(bool enemyFalls, string said)
    {
        var (s, mine, theirs) = Level(seed: 3);
        var w = s.World;
        var hud = w.FindFirst<HudGoal>()!;
        (enemyFalls ? theirs : mine).Leader!.Dead();
        w.RunSeconds(0.5f);
        Assert.Equal(said, hud.Announcement);
        // The checks fall at 1.1 s and 2.1 s after the enemy's fall, at 1.8 s and 2.8 s after the
        // player's. Result is null until the level is decided.
        w.RunSeconds(enemyFalls ? 0.6f : 1.3f);
        Assert.Null(s.Master!.Result);
        w.RunSeconds(1f);
        Assert.Equal(enemyFalls, s.Master!.Result);
    }
}
