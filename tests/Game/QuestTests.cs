/*
 * Checks that live quests mirror their data records and that events in Level_02 and Boss_01 move
 * them on, in the quest objects and in the HUD's lines alike. The level tests start a battle, take
 * the LevelQuests from its world, then kill units or open chests directly and step the world
 * before reading anything, because the counts and lines are checked only once the world has run
 * on. One test lets autoplay fight the level to its end instead.
 */
using CrystalSquad.Game;
using CrystalSquad.Platform;
using Xunit;

namespace CrystalSquad.Tests.Game;

/// <summary>Quests of the second level and the boss level, counted as they are played and shown on the HUD.</summary>
public class QuestTests
{
    /// <summary>
    /// Living units with a team that is neither the squad's nor neutral. The result is a list of
    /// its own, so callers can kill its units while walking through it, but units that arrive later
    /// are not in it.
    /// </summary>
    static List<Entity> Enemies(GameSession s)
    {
        var self = s.World.FindFirst<UnitGroup>()!.Team;
        return s.Master!.Units.Where(u => u.IsAlive && u.Team != null && u.Team != self && !u.Team.IsNeutral).ToList();
    }

    [Fact]
    public void The_mirrors_follow_their_records_in_order_and_start_open()
    {
        var s = TestWorlds.Shipped();
        var q = new Quest(s.Data.Get<DataQuest>("QuestDefeat20")!);
        Assert.Equal("defeat_20", q.Data.Id);
        Assert.Single(q.Tasks);
        // The same object is expected, not an equal one: a mirror refers to its record and adds
        // only the progress.
        Assert.Same(s.Data.Get<DataQuestTask>("TaskKill20"), q.Tasks[0].Data);
        var goal = q.Tasks[0].Goals.Single();
        Assert.IsType<QuestTaskGoalKill>(goal.Data);
        Assert.Equal(20, ((QuestTaskGoalKill)goal.Data).Count);
        Assert.False(q.IsComplete || q.Tasks[0].IsComplete || goal.IsComplete);
        Assert.Empty(new QuestController().Quests);
        // The quest window opens empty, from its template.
        var window = WindowManager.Of(s.World)!.Show<WindowQuestManager>();
        Assert.NotNull(window!.Container);
        Assert.Empty(window.Container!.Children);
    }

    [Fact]
    public void Level_02_counts_twenty_defeated_enemies_and_the_opened_chest_to_done_and_the_hud_shows_it()
    {
        var s = TestWorlds.Battle("Level_02", frames: 10);
        var w = s.World;
        var quests = w.FindFirst<LevelQuests>()!;
        var hud = quests.Hud!;
        Assert.NotNull(hud);
        Assert.Equal(2, hud.LineCount);
        Assert.Equal("Defeat 20 enemies  0/20", hud.LineText(0));
        Assert.Equal("Open the chest", hud.LineText(1));
        // Under the HUD's canvas, at its left, below the top bar and clear of the boss bar and timer rows.
        var rect = hud.Object.Get<UiRect>()!;
        Assert.Same(w.FindFirst<BsUi>()!.Object, hud.Object.Parent);
        Assert.Equal(0, rect.AnchorMin.X);
        Assert.True(rect.Offset.Y >= 400);
        var done = new List<string>();
        // Subscribed before anything dies, so the list holds every completion in the order it
        // happened and would show a quest reported twice.
        quests.Completed += q => done.Add(q.Data.Id);

        // A unit of the squad dying counts for nothing.
        w.FindFirst<UnitGroup>()!.Units.First(u => u != w.FindFirst<UnitGroup>()!.Leader).Dead();
        // The level sends its enemies in waves as the squad goes; here more come at once, on the enemies' team.
        var enemies = Enemies(s);
        var red = enemies[0].Team;
        var kind = s.Data.Get<DataUnit>("Warrior");
        // Fills the list up to twenty, in rows of six with 1.5 between units: number 13 stands at
        // x 40 + 1 x 1.5 = 41.5 and z 40 + 2 x 1.5 = 43. If twenty are already there, nothing is
        // spawned.
        for (int i = enemies.Count; i < 20; i++) enemies.Add(s.Master!.SpawnUnit(new System.Numerics.Vector3(40 + i % 6 * 1.5f, 0, 40 + i / 6 * 1.5f), kind, red)!);
        // Nineteen stops one short of the goal, which shows that the squad's own loss was not
        // counted and that the quest does not close early.
        for (int i = 0; i < 19; i++) enemies[i].Dead();
        w.Run(2, TestWorlds.Dt);
        Assert.Equal("Defeat 20 enemies  19/20", hud.LineText(0));
        Assert.False(hud.LineDone(0));
        enemies[19].Dead();
        w.Run(2, TestWorlds.Dt);
        Assert.True(quests.Controller.Quests[0].IsComplete);
        Assert.Equal("Defeat 20 enemies  done", hud.LineText(0));
        Assert.True(hud.LineDone(0));
        Assert.False(hud.LineDone(1));

        w.FindFirst<Chest>()!.Open();
        w.Run(3, TestWorlds.Dt);
        Assert.True(hud.LineDone(1));
        Assert.Equal("Open the chest  done", hud.LineText(1));
        Assert.Equal(new[] { "defeat_20", "open_chest" }, done);
        // A second chest adds nothing to a done quest.
        foreach (var c in w.FindAll<Chest>()) c.Open();
        w.Run(3, TestWorlds.Dt);
        Assert.Equal(2, done.Count);
    }

    [Fact]
    public void Playing_Level_02_to_the_win_completes_its_kill_quest()
    {
        var s = TestWorlds.Battle("Level_02", 1, frames: 10);
        s.EnableAutoplay();
        var w = s.World;
        var quests = w.FindFirst<LevelQuests>()!;
        // Result stays null while the battle is undecided. The limit of 36,000 steps turns a
        // battle that never ends into a failure, as the assertion below accepts neither null nor a
        // defeat.
        for (int i = 0; i < 60 * 600 && s.Master!.Result == null; i++) w.Step(TestWorlds.Dt);
        Assert.True(s.Master!.Result);
        Assert.True(quests.Controller.Quests[0].IsComplete, quests.Hud!.LineText(0));
        Assert.Equal("Defeat 20 enemies  done", quests.Hud!.LineText(0));
    }

    [Fact]
    public void The_boss_level_marks_its_boss_quest_done_when_the_boss_falls()
    {
        var s = TestWorlds.Battle("Boss_01", frames: 10);
        var w = s.World;
        var quests = w.FindFirst<LevelQuests>()!;
        Assert.Equal("Defeat the boss", quests.Hud!.LineText(0));
        Assert.Equal("Defeat the 3 guards  0/3", quests.Hud.LineText(1));
        var boss = s.Master!.Units.First(u => u.IsAlive && u.Data!.Name == "Boss");
        boss.Dead();
        w.Run(2, TestWorlds.Dt);
        Assert.True(quests.Hud.LineDone(0));
        Assert.Equal("Defeat the boss  done", quests.Hud.LineText(0));
        // The boss is no guard; its guards are.
        Assert.Equal("Defeat the 3 guards  0/3", quests.Hud.LineText(1));
        // The list is made after the boss has died, so it holds only those still standing, and the
        // boss cannot count as a guard here.
        foreach (var g in Enemies(s)) g.Dead();
        w.Run(2, TestWorlds.Dt);
        Assert.True(quests.Hud.LineDone(1));
        Assert.Equal("Defeat the 3 guards  done", quests.Hud.LineText(1));
    }
}
