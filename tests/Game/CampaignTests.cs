/*
 * Drives whole game sessions from code to check what surrounds a level: the campaign order, the
 * result and pause windows, and the goal display of the HUD. A test takes a session from
 * TestWorlds, acts through window methods, key states or published events, steps frames by hand
 * and reads the outcome back from the World. Finish ends the running level and hands over its
 * result window, while Frames gives a requested scene change time to happen. After such a change
 * s.Master is read anew, because the reloaded level starts without a result.
 */
using CrystalSquad.Game;
using CrystalSquad.Platform;
using Xunit;

namespace CrystalSquad.Tests.Game;

public class CampaignTests
{
    static void Frames(World w, int n = 6) => w.Run(n, TestWorlds.Dt);

    /// <summary>
    /// Needs a loaded level. No frame runs between the two calls, so the result window must already
    /// be open when Complete returns, or the caller gets null.
    /// </summary>
    static WindowResult Finish(GameSession s, bool win)
    {
        s.Master!.Complete(win);
        return WindowManager.Of(s.World)!.Get<WindowResult>()!;
    }

    [Fact]
    public void Play_starts_the_campaign_and_won_levels_lead_through_it_in_order_back_to_the_boot_card()
    {
        var s = TestWorlds.Shipped();
        var w = s.World;
        var levels = Campaign.Of(w)!.Playable(w.Content);
        // Listed in order; the boss level last.
        Assert.Equal("Level_01", levels[0]);
        Assert.Equal("Boss_01", levels[^1]);
        Assert.Equal(new[] { "Level_01", "Level_02", "Tower_01", "Transport_01", "Boss_01" }, levels);
        s.LoadScene("Initialize");
        // The Initialize component is looked up only after the scene has had a frame.
        Frames(w, 1);
        w.FindFirst<Initialize>()!.OnClickStart();
        var played = new List<string>();
        for (int i = 0; i < levels.Count; i++)
        {
            // The scene change asked for by OnClickStart or the previous ClickNext is carried out
            // during these frames, so SceneName is read after them.
            Frames(w);
            played.Add(w.SceneName);
            var result = Finish(s, true);
            // With five levels, rounds 0 to 3 expect "Next level" and round 4, the boss, expects
            // "Continue".
            Assert.Equal(i < levels.Count - 1 ? "Next level" : "Continue", result.NextLabel);
            result.ClickNext();
        }
        Frames(w);
        Assert.Equal(levels, played);
        Assert.Equal("Initialize", w.SceneName);
    }

    [Fact]
    public void A_lost_level_offers_a_retry_of_the_same_level_and_the_menu()
    {
        var s = TestWorlds.Battle("Level_01");
        var w = s.World;
        var result = Finish(s, false);
        Assert.False(result.Win);
        Assert.False(w.Find("WindowManager/WindowResult/Panel/Win")?.Active ?? false);
        Assert.True(w.Find("WindowManager/WindowResult/Panel/Lose")?.Active ?? true);
        result.ClickExit();
        Frames(w);
        Assert.Equal("Level_01", w.SceneName);
        // The retry really restarted the level: a kept one would still hold the lost result here.
        Assert.Null(s.Master!.Result);
        Finish(s, false).ClickMenu();
        Frames(w);
        Assert.Equal("Initialize", w.SceneName);
    }

    [Fact]
    public void A_listed_scene_that_is_missing_is_left_out_with_one_log_line()
    {
        using var log = new MemoryLog();
        var reg = TestWorlds.Records(("Campaign", """{"type":"DataCampaign","_levels":["Level_01","Nowhere_99","Boss_01"]}"""));
        var content = TestWorlds.Shipped().World.Content;
        var c = reg.Get<DataCampaign>("Campaign")!;
        Assert.Equal(new[] { "Level_01", "Boss_01" }, c.Playable(content));
        // The second call must filter the same way without logging again, which is why the count
        // below is 1 and not 2.
        Assert.Equal(new[] { "Level_01", "Boss_01" }, c.Playable(content));
        Assert.Equal(1, log.Count("Nowhere_99"));
    }

    [Fact]
    public void Esc_opens_the_pause_menu_that_stops_the_game_and_resume_goes_on()
    {
        var s = TestWorlds.Battle("Level_01", frames: 10);
        var w = s.World;
        // One step with the key down and one with it up, so that the next call counts as a new
        // press. Each call therefore costs two steps.
        void Esc() { w.Input.SetKey(Key.Escape, true); w.Step(TestWorlds.Dt); w.Input.SetKey(Key.Escape, false); w.Step(TestWorlds.Dt); }
        Esc();
        var wm = WindowManager.Of(w)!;
        var pause = wm.Get<WindowPause>();
        Assert.NotNull(pause);
        float t = w.Time.Time;
        Frames(w, 30);
        // Exact equality is meant: game time must not move at all in 30 paused frames, though the
        // world is still being stepped.
        Assert.Equal(t, w.Time.Time);
        Esc();
        Assert.Null(wm.Get<WindowPause>());
        Frames(w, 30);
        Assert.True(w.Time.Time > t + 0.4f);
        // The menu's own button does the same; quit ends the game.
        Esc();
        wm.Get<WindowPause>()!.Resume();
        Frames(w, 2);
        // Time passed t + 0.4 before this second pause, so it is the positive TimeScale that shows
        // Resume took effect.
        Assert.True(w.Time.Time > t + 0.4f && w.Time.TimeScale > 0);
        Esc();
        wm.Get<WindowPause>()!.Quit();
        Assert.True(w.IsQuitting);
    }

    [Fact]
    public void Crystals_picked_up_after_the_level_ended_open_no_level_up_window_over_the_result()
    {
        var s = TestWorlds.Battle("Level_01", frames: 10);
        var w = s.World;
        var result = Finish(s, true);
        // The events go out directly, with no crystal object behind them, after the level has been
        // completed.
        for (int i = 0; i < 8; i++) EventManager.Of(w)!.Publish(new GameSceneLevelDropConsumeEvent(null!));
        w.RunSeconds(3f);
        Assert.Null(WindowManager.Of(w)!.Get<WindowUpgradeBoth>());
        // The result window must also still be the current one, not merely open beneath another.
        Assert.True(result.IsCurrent);
    }

    [Fact]
    public void Esc_after_the_level_ended_opens_no_pause_menu()
    {
        var s = TestWorlds.Battle("Level_01", frames: 10);
        var w = s.World;
        s.Master!.Complete(true);
        w.Input.SetKey(Key.Escape, true);
        w.Step(TestWorlds.Dt);
        Assert.Null(WindowManager.Of(w)!.Get<WindowPause>());
    }

    [Fact]
    public void The_hud_counts_the_enemies_left_points_to_the_nearest_off_screen_and_announces_the_outcome()
    {
        var s = TestWorlds.Battle("Level_01", frames: 10);
        var w = s.World;
        var goal = w.FindFirst<HudGoal>()!;
        var outcome = w.FindFirst<LevelOutcome>()!;
        int enemies = 0;
        // Recounts the enemies independently of the HUD: living units of another team, with
        // neutral ones left out.
        foreach (var u in s.Master!.Units) if (u.IsAlive && u.Team != outcome.PlayerTeam && !u.Team!.IsNeutral) enemies++;
        Assert.True(enemies > 1);
        Assert.Equal(enemies + " enemies left", goal.LeftText);
        // At the start the red camps are all up the map, out of view: the arrow points up the screen.
        Assert.True(goal.ArrowShown);
        Assert.True(goal.ArrowDirection.Y > 0.5f);
        Assert.True(outcome.Decide(true, "Victory!"));
        // The first verdict stands: a later call is refused and leaves the announced victory in
        // place.
        Assert.False(outcome.Decide(false));
        Frames(w, 1);
        Assert.Equal("Victory!", goal.Announcement);
        Assert.False(goal.ArrowShown);
        // Deciding announces the outcome at once, but the level completes later, within the two
        // seconds run below.
        Assert.Null(s.Master.Result);
        s.RunHeadless(2f);
        Assert.True(s.Master.Result);

        // A boss level shows its bar and countdown instead of a count.
        var b = TestWorlds.Battle("Boss_01", frames: 10);
        Assert.Equal("", b.World.FindFirst<HudGoal>()!.LeftText);
        Assert.True(b.World.FindFirst<BsUi>()!.BossBarShown);
        Assert.Equal("01:59", b.World.FindFirst<BossTimer>()!.Caption);
    }
}
