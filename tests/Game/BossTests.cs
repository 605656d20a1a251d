/*
 * Plays the boss level from its start to each of its ends: the boss killed, the time run out, or
 * the level left through the pause window. The stored boss level ties the tests together: it is
 * saved before the scene loads, sets the boss's strength and look, and goes up by one only when
 * the boss dies while the level is still undecided. BossLevel does the loading and runs the first
 * steps; the tests then kill the boss, press keys or let time pass. A win or loss is announced at
 * once but decided some steps later, so the result is read only after a further run.
 */
using CrystalSquad.Game;
using CrystalSquad.Platform;
using Xunit;

namespace CrystalSquad.Tests.Game;

public class BossTests
{
    const string Scene = "Boss_01";

    /// <summary>The boss level loaded with <paramref name="stored"/> as the stored boss level, its start run.</summary>
    static (GameSession S, BossStrMultiplier Boss) BossLevel(int stored = 0, int seed = 7, Action<World>? beforeStart = null)
    {
        // The order matters: the stored level must be saved before the scene loads, and
        // beforeStart must change the loaded objects before the first step runs their start.
        var s = TestWorlds.Shipped(seed);
        if (stored > 0) SettingsStore.Of(s.World).Save(SettingsKey.BossLevel, stored);
        Assert.True(s.LoadScene(Scene));
        beforeStart?.Invoke(s.World);
        // Six steps let the start code run and the boss appear, so callers can use Boss at once.
        // Timers have already lost these steps when a test begins.
        s.World.Run(6, TestWorlds.Dt);
        return (s, s.World.FindFirst<BossStrMultiplier>()!);
    }

    [Fact]
    public void The_boss_level_and_its_windows_load_without_a_content_error()
    {
        // The log is opened before the level loads, so errors raised during loading are caught as
        // well as those of the later run.
        using var log = new MemoryLog();
        var (s, boss) = BossLevel();
        Assert.NotNull(boss);
        Assert.NotNull(s.World.Content.LoadTemplate("Game/Prefabs/Windows/WindowPausePrefab"));
        Assert.NotNull(s.World.Content.LoadTemplate("Game/Prefabs/Windows/WindowResultPrefab"));
        s.World.Run(120, TestWorlds.Dt);
        // Only errors that name a boss or a window count here; others do not fail this test.
        Assert.DoesNotContain(log.Errors, e => e.Contains("Boss") || e.Contains("Window"));
    }

    static float Stat(Entity u, StatType t) => u.GetModule<ModuleStatsController>(false)!.StatController.GetStat(t);

    [Theory]
    [InlineData(0, 0)]
    [InlineData(1, 1)]
    [InlineData(2, 2)]
    [InlineData(3, 3)]
    [InlineData(10, 1)]
    public void The_boss_takes_its_bonus_times_the_stored_level_plus_one_and_the_look_of_that_level(int stored, int look)
    {
        var (s, boss) = BossLevel(stored);
        var unit = boss.Boss!;
        Assert.True(unit.IsAlive);
        Assert.Equal(stored + 1, boss.Bonus!.Modifier);
        // Record 300 health, bonus 100: the sum times the multiplier.
        Assert.Equal(400f * (stored + 1), Stat(unit, StatType.HealthMax));
        Assert.Equal(400f * (stored + 1), Stat(unit, StatType.HealthCurrent));
        Assert.Equal(look, boss.LookIndex);
        var model = (BsUnitModelShapes)unit.GetModule<ModuleView>(false)!.Model!;
        Assert.NotNull(model.Material);
        // The four looks are told apart by colour; team-coloured armour keeps the boss team's colour.
        var looks = new HashSet<ColorF>();
        // A set keeps equal colours once, so four entries prove that no two looks share a colour.
        for (int i = 0; i < 4; i++) looks.Add(BossLookColor(s, i));
        Assert.Equal(4, looks.Count);
        Assert.Equal(BossLookColor(s, look), model.Material!.Color);
        var hud = s.World.FindFirst<BsUi>()!;
        Assert.True(hud.BossBarShown);
        Assert.Equal("Lvl. " + (stored + 1), s.World.Find("BsUi/Boss/Title")!.Get<UiText>()!.Text);
        // The boot card shows the same picture as the boss's look.
        Assert.Equal(look, Initialize.BossPictureIndex(stored));
    }

    static ColorF BossLookColor(GameSession s, int i)
    {
        // Reads the colour from the template and not from the spawned boss, so the expected value
        // does not depend on the code that applies the look.
        var tpl = s.World.Content.LoadTemplate("Game/Prefabs/Units/Boss")!;
        return tpl.Get<BossStrMultiplier>()!.Looks[i].Color;
    }

    [Fact]
    public void The_boss_bar_follows_its_health_and_goes_when_it_dies()
    {
        var (s, boss) = BossLevel();
        var stats = boss.Boss!.GetModule<ModuleStatsController>(false)!.StatController;
        // At stored level 0 the boss has 400 health, so 100 fills a quarter of the bar. No step
        // runs before the check: the bar has to follow the change of the stat itself, and below
        // the death itself.
        stats.SetStat(StatType.HealthCurrent, 100);
        Assert.Equal(0.25f, s.World.Find("BsUi/Boss/Back/Fill")!.Get<UiImage>()!.FillAmount, 3);
        boss.Boss.Dead();
        Assert.False(s.World.FindFirst<BsUi>()!.BossBarShown);
    }

    [Fact]
    public void Killing_the_boss_raises_the_stored_level_once_wins_and_leads_back_to_the_boot_card()
    {
        var (s, boss) = BossLevel(stored: 2);
        var w = s.World;
        boss.Boss!.Dead();
        // A second death must not count again: the stored level goes from 2 to 3, not to 4.
        boss.Boss.Dead();
        Assert.Equal(3, SettingsStore.Of(w).LoadDefault(SettingsKey.BossLevel, 0));
        Assert.Equal("Boss defeated!", w.FindFirst<HudGoal>()!.Announcement);
        // Result is still null right after the kill, as the win is decided only during the steps
        // that follow.
        Assert.Null(s.Master!.Result);
        w.Run(120, TestWorlds.Dt);
        Assert.True(s.Master!.Result);
        var result = WindowManager.Of(w)!.Get<WindowResult>()!;
        Assert.True(result.Win);
        Assert.Equal("Boss defeated!", result.Reason);
        // The boss level is the campaign's last: the way on is the boot card, with the next, stronger boss.
        Assert.Equal("Continue", result.NextLabel);
        // Read again after the win, to show that deciding the level does not raise the stored
        // value a second time.
        Assert.Equal(3, SettingsStore.Of(w).LoadDefault(SettingsKey.BossLevel, 0));
        result.ClickNext();
        w.Run(3, TestWorlds.Dt);
        Assert.Equal("Initialize", w.SceneName);
        Assert.Equal("Lvl. 4 BOSS", w.FindFirst<Initialize>()!.Title);
    }

    [Theory]
    [InlineData("restart")]
    [InlineData("menu")]
    public void Leaving_the_boss_level_mid_fight_neither_wins_nor_raises_the_stored_level(string how)
    {
        using var log = new MemoryLog();
        var (s, _) = BossLevel(stored: 1);
        var w = s.World;
        w.Run(60, TestWorlds.Dt);
        // Escape is held for just one step, which opens the pause window that both ways out are
        // taken from.
        w.Input.SetKey(Key.Escape, true);
        w.Step(TestWorlds.Dt);
        w.Input.SetKey(Key.Escape, false);
        var pause = WindowManager.Of(w)!.Get<WindowPause>()!;
        if (how == "restart") pause.Restart(); else pause.Menu();
        w.Run(10, TestWorlds.Dt);
        Assert.Equal(how == "restart" ? Scene : "Initialize", w.SceneName);
        // The boss goes away with its scene, and that must not pass for a kill: the stored level
        // stays at 1.
        Assert.Equal(1, SettingsStore.Of(w).LoadDefault(SettingsKey.BossLevel, 0));
        Assert.False(log.Contains("Level complete"));
        Assert.Null(WindowManager.Of(w)!.Get<WindowResult>());
        // A pause stops time, and it must not last into the scene that follows.
        Assert.False(w.Time.TimeScale == 0);
    }

    [Fact]
    public void The_countdown_changes_colour_at_thirty_seconds_and_running_out_loses_the_level()
    {
        // The caption drops fractions: 32 s less the first few steps reads 00:31. Each run of
        // sixty steps then takes it down by one, so the colour is checked on both sides of the
        // change, at 00:30 and at 00:29.
        var (s, _) = BossLevel(beforeStart: w => w.FindFirst<BossTimer>()!.Length = 32);
        var w = s.World;
        var timer = w.FindFirst<BossTimer>()!;
        Assert.Equal("00:31", timer.Caption);
        Assert.False(timer.IsClose);
        w.Run(60, TestWorlds.Dt);
        Assert.Equal("00:30", timer.Caption);
        Assert.False(timer.IsClose);
        w.Run(60, TestWorlds.Dt);
        Assert.Equal("00:29", timer.Caption);
        Assert.True(timer.IsClose);
        Assert.False(timer.WarningShown);
        // Less than 30 s are left here, so 31 s takes the countdown past zero.
        s.RunHeadless(31f);
        Assert.Equal("00:00", timer.Caption);
        Assert.True(timer.WarningShown);
        Assert.Equal(BossTimer.OutOfTime, w.FindFirst<HudGoal>()!.Announcement);
        s.RunHeadless(2f);
        // Result is nullable and Assert.False also fails on null, so this asks for a decided loss
        // and not merely for the lack of a win.
        Assert.False(s.Master!.Result);
        var result = WindowManager.Of(w)!.Get<WindowResult>()!;
        Assert.False(result.Win);
        Assert.Equal(BossTimer.OutOfTime, result.Reason);
        // The warning pops and goes; the countdown with it.
        Assert.False(w.Find("BossTimerCanvas/Timer")!.Active);
        Assert.Equal(0, SettingsStore.Of(w).LoadDefault(SettingsKey.BossLevel, 0));
        // A boss killed after the time ran out raises nothing.
        w.FindFirst<BossStrMultiplier>()!.Boss!.Dead();
        Assert.Equal(0, SettingsStore.Of(w).LoadDefault(SettingsKey.BossLevel, 0));
    }

    /// <summary>
    /// The stronger boss of a raised stored level is still beaten in time by our autoplayer, which plays no better
    /// than a careful player: it keeps the squad together and goes for the nearest foe.
    /// </summary>
    [Theory]
    [InlineData(1, 4)]
    [InlineData(2, 4)]
    public void The_stronger_boss_of_stored_level_one_and_two_can_still_be_beaten_before_the_countdown_ends(int stored, int seed)
    {
        var (s, boss) = BossLevel(stored, seed);
        var w = s.World;
        Assert.Equal(400f * (stored + 1), Stat(boss.Boss!, StatType.HealthMax));
        s.EnableAutoplay();
        var timer = w.FindFirst<BossTimer>()!;
        // The deadline lies 5 s beyond the countdown, which leaves room for a loss to be decided
        // and still ends the loop if nothing is.
        float end = w.Time.Time + timer.Length + 5f;
        while (w.Time.Time < end && !s.Master!.IsEnd) w.Step(TestWorlds.Dt);
        Assert.True(s.Master!.Result, "the squad did not beat the boss: " + s.AutoPlayer!.Doing);
        Assert.False(boss.Boss!.IsAlive);
        Assert.Equal(stored + 1, SettingsStore.Of(w).LoadDefault(SettingsKey.BossLevel, 0));
    }
}
