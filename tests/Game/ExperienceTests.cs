/*
 * Checks how collected crystals become levels and how windows answer, by publishing the game's own
 * messages in a battle world and reading the battle UI. Pickups raise Level and Exp at once, while
 * the upgrade window follows after the world has run for a while, so the tests advance time before
 * they look for it. The last test does the same for the result window and the reload behind its
 * exit button.
 */
using CrystalSquad.Game;
using CrystalSquad.Platform;
using Xunit;

namespace CrystalSquad.Tests.Game;

public class ExperienceTests
{
    static void Consume(World w, int n)
    {
        // One message stands for one crystal, so levels are crossed step by step as in play.
        for (int i = 0; i < n; i++) EventManager.Of(w)!.Publish(new GameSceneLevelDropConsumeEvent(null!));
    }

    // The shipped table: 0, 3, 5, 8, 12, ...
    [Theory]
    [InlineData(1, 0, 1, 0)]
    [InlineData(2, 0, 2, 0)]
    [InlineData(3, 1, 0, 1)]
    [InlineData(7, 1, 4, 1)]
    [InlineData(8, 2, 0, 1)]
    [InlineData(16, 3, 0, 1)]
    public void Crystals_raise_the_level_by_the_table_and_open_the_level_up_window(int crystals, int level, int exp, int windows)
    {
        var s = TestWorlds.Battle();
        var hud = s.World.FindFirst<BsUi>()!;
        int opened = 0;
        EventManager.Of(s.World)!.Subscribe<WindowOpenEvent>(e => { if (e.window is WindowUpgradeBoth) opened++; });
        // Each level takes its own price from the pickups: 16 crystals pay 3 + 5 + 8 and give
        // level 3 with 0 left, while 7 pay 3 and leave 4.
        Consume(s.World, crystals);
        Assert.Equal((level, exp), (hud.Level, hud.Exp));
        s.World.RunSeconds(3f);
        // Several levels gained in one go still open a single window.
        Assert.Equal(windows, opened);
        // Level counts from 0 and the text from 1.
        Assert.Equal((level + 1).ToString(), hud.LevelText);
        Assert.Equal(level, hud.LevelServed);
    }

    [Fact]
    public void A_fill_interrupted_by_a_new_pickup_still_owes_a_pick_for_each_level_gained()
    {
        // A level with a squad, so the first level's choices (stat upgrades) are there to offer.
        var s = TestWorlds.Battle("Level_01");
        var hud = s.World.FindFirst<BsUi>()!;
        Consume(s.World, 16);           // level 3: a fill of three bars
        s.World.RunSeconds(0.9f);
        Consume(s.World, 12);           // level 4, shown while the first fill still runs
        s.World.RunSeconds(4f);
        var w = WindowManager.Of(s.World)!.Get<WindowUpgradeBoth>();
        Assert.NotNull(w);
        Assert.Equal(4, hud.Level);
        Assert.Equal(4, hud.LevelServed);
        // The window offers the picks of every level gained, from the first.
        Assert.Equal(0, w!.LevelOpened);
        Assert.Equal(4, w.LevelCurrent);
    }

    [Fact]
    public void The_result_window_opens_once_with_the_first_outcome_and_exit_reloads_the_level()
    {
        var s = TestWorlds.Battle();
        int opened = 0;
        EventManager.Of(s.World)!.Subscribe<WindowOpenEvent>(e => { if (e.window is WindowResult) opened++; });
        s.Master!.Complete(false);
        // The second outcome is ignored: the window still shows the defeat and has opened once.
        s.Master.Complete(true);
        var w = WindowManager.Of(s.World)!.Get<WindowResult>()!;
        Assert.False(w.Win);
        Assert.Equal(1, opened);
        Assert.False(s.World.Find("WindowManager")!.FindPath("WindowResult/Panel/Win")!.Active);
        Assert.True(s.World.Find("WindowManager")!.FindPath("WindowResult/Panel/Lose")!.Active);
        // Kept from before the exit, because s.Master gives the new level's master after the
        // reload.
        var oldMaster = s.Master;
        w.ClickExit();
        s.World.Run(4);
        Assert.Equal("Battle", s.World.SceneName);
        Assert.NotSame(oldMaster, s.Master);
        Assert.False(oldMaster.Exists());
    }
}
