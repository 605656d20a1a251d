/*
 * Checks the two overlays drawn over a battle: the bars that follow units and the pooled damage
 * numbers. The tests start from a battle already run for ten frames, act on units, events or the
 * camera, step the world and compare what the interface shows. Positions are checked by projecting
 * a world point through the battle camera and dividing by the canvas scale, since the rects hold
 * canvas units and not pixels. Bars and texts are found by walking the children of their
 * containers.
 */
using CrystalSquad.Game;
using CrystalSquad.Platform;
using Xunit;

namespace CrystalSquad.Tests.Game;

public class HudTests
{
    [Fact]
    public void Every_unit_gets_a_bar_that_follows_it_on_screen()
    {
        var s = TestWorlds.Battle(frames: 10);
        var ui = s.World.FindFirst<BsUi>();
        Assert.NotNull(ui);
        Assert.NotNull(ui!.UnitBarContainer);
        var bars = new List<BsUnitBarUi>();
        ui.UnitBarContainer!.GetAllInChildren(bars);
        // One bar for each of the ten units in the battle, of both teams.
        Assert.Equal(10, bars.Count);
        var cam = s.Master!.Camera!.Camera!;
        foreach (var b in bars)
        {
            Assert.Equal(1f, b.Fill);
            Assert.Equal("2", b.LevelText);   // level stat 1 shows as 2: levels count from 0
            // Hidden bars are left out of the position check: a bar need not keep its place up to
            // date until it is shown again.
            if (!b.Shown) continue;
            var r = b.Object.Get<UiRect>()!.Rect;
            var canvas = b.Object.GetInParents<Canvas>()!;
            // The bar hangs 2.1 above the unit's position. WorldToScreen answers in pixels, so the
            // result is divided by the canvas scale before it is compared with the rect's offset.
            var expected = cam.WorldToScreen(b.Unit!.Position + new System.Numerics.Vector3(0, 2.1f, 0), s.World.ScreenSize);
            Assert.Equal(expected.X / canvas.Scale, b.Object.Get<UiRect>()!.Offset.X, 1);
        }
    }

    [Fact]
    public void Damage_numbers_show_for_enemies_only_and_every_text_goes_back_to_the_pool()
    {
        var s = TestWorlds.Battle(frames: 10);
        var battleUi = s.World.FindFirst<BattleUi>()!;
        // Ready before the first hit: a few for each unit that joined.
        int units = s.Master!.Units.Count;
        Assert.Equal((int)MathF.Ceiling(units * battleUi.TextsPerUnit), battleUi.Texts);
        Assert.Equal(battleUi.Texts, battleUi.Pooled);
        var mine = s.Master.Units.First(u => u.Team == s.Master.Teams[0]);
        var enemy = s.Master.Units.First(u => u.Team == s.Master.Teams[1]);
        mine.PublishEvent(new TakeDamageEvent(mine, 5, enemy.Object));
        // A hit on the first team, the player's own, takes no text, so the pool is still full.
        Assert.Equal(battleUi.Texts, battleUi.Pooled);
        // A burst of blows on one enemy in one moment shows one number, their sum.
        for (int i = 0; i < 14; i++) enemy.PublishEvent(new TakeDamageEvent(enemy, 7 + i, i == 0 ? enemy.Object : mine.Object));
        // The first hit takes a text from the pool and the other 13 are added to it, although the
        // first names a different attacker from the rest. So one text is out, Merged is 13 and no
        // extra text was made.
        Assert.Equal(battleUi.Texts - 1, battleUi.Pooled);
        Assert.Equal(13, battleUi.Merged);
        Assert.Equal(0, battleUi.Made);
        var texts = new List<BattleUiDamageText>();
        battleUi.Object.GetAllInChildren(texts);
        // Hit i deals 7 + i for i from 0 to 13: 14 * 7 = 98 plus 0 + 1 + ... + 13 = 91, so the one
        // text reads 189.
        Assert.Equal((14 * 7 + 13 * 14 / 2).ToString(), texts.Single(t => t.IsFlying).Text!.Text);
        // Long enough for the flight to end, after which the text must be back in the pool.
        s.World.RunSeconds(2.5f);
        Assert.Equal(battleUi.Texts, battleUi.Pooled);
    }

    [Fact]
    public void With_every_number_in_flight_a_new_one_is_made_until_the_most_there_can_be_then_takes_over_the_oldest()
    {
        var s = TestWorlds.Battle(frames: 10);
        var battleUi = s.World.FindFirst<BattleUi>()!;
        int ready = battleUi.Texts;
        // Room for two texts beyond those made ready. Of the ready + 5 numbers below, the first
        // ones empty the pool, the next two are newly made and the last three must take over texts
        // already flying. This needs the whole loop to finish before the first number lands.
        battleUi.MaxTexts = ready + 2;
        var enemy = s.Master!.Units.First(u => u.Team == s.Master.Teams[1]);
        // One number a frame, so the first is the oldest (started as numbers, not hits, which would add up).
        for (int i = 0; i < ready + 5; i++)
        {
            battleUi.Initialize(enemy.Object, System.Numerics.Vector3.Zero, (100 + i).ToString(), ColorF.White, 45, 0, true);
            s.World.Step(TestWorlds.Dt);
        }
        Assert.Equal(2, battleUi.Made);
        Assert.Equal(ready + 2, battleUi.Texts);
        Assert.Equal(3, battleUi.TakenOver);
        var texts = new List<BattleUiDamageText>();
        battleUi.Object.GetAllInChildren(texts);
        var shown = texts.Where(t => t.IsFlying).Select(t => t.Text!.Text).ToHashSet();
        // The set drops duplicates, so this count also proves that each flying text carries a
        // different number.
        Assert.Equal(ready + 2, shown.Count);
        // The three taken over are the oldest, 100, 101 and 102; each later number must still be
        // on screen.
        for (int i = 0; i < 3; i++) Assert.DoesNotContain((100 + i).ToString(), shown);
        for (int i = 3; i < ready + 5; i++) Assert.Contains((100 + i).ToString(), shown);
        // Taken over mid-flight, a text still lands once, and every one comes back.
        s.World.RunSeconds(2.5f);
        Assert.Equal(ready + 2, battleUi.Pooled);
        Assert.DoesNotContain(texts, t => t.IsFlying);
    }

    /// <summary>
    /// Where the bar should be now, in canvas units, worked out afresh from the unit's position and
    /// the camera. Call it after the step, so that it sees the same view the bar did.
    /// </summary>
    static System.Numerics.Vector2 Expected(GameSession s, BsUnitBarUi b)
    {
        var cam = s.Master!.Camera!.Camera!;
        var p = cam.WorldToScreen(b.Unit!.Position + new System.Numerics.Vector3(0, 2.1f, 0), s.World.ScreenSize);
        var canvas = b.Object.GetInParents<Canvas>()!;
        return new System.Numerics.Vector2(p.X, p.Y) / canvas.Scale;
    }

    /// <summary>
    /// Allows a hundredth of a canvas unit for rounding; the message gives both places when the
    /// check fails.
    /// </summary>
    static void AssertAt(System.Numerics.Vector2 want, BsUnitBarUi b)
    {
        var got = b.Object.Get<UiRect>()!.Offset;
        Assert.True(System.Numerics.Vector2.Distance(want, got) < 0.01f, $"bar at {got}, unit at {want}");
    }

    [Fact]
    public void A_bar_follows_its_unit_and_the_view_and_shows_in_the_right_place_after_hiding()
    {
        var s = TestWorlds.Battle(frames: 10);
        // The camera's opening move (a second's tween) is over: the view stands still unless the test moves it.
        s.World.RunSeconds(1.2f);
        var bars = new List<BsUnitBarUi>();
        s.World.FindFirst<BsUi>()!.UnitBarContainer!.GetAllInChildren(bars);
        var b = bars.First(x => x.Shown);
        var unit = b.Unit!;
        // It and the view stand still unless the test moves them.
        var follow = s.World.FindFirst<BsControllerCamera>();
        // With the follow camera off, moving the unit does not drag the view along, so each change
        // below has a single cause.
        if (follow != null) follow.Enabled = false;
        foreach (var c in new List<Component>(unit.Object.Components))
            if (c is ModuleStateMachine or ModuleMovement or ModuleAnimator) c.Enabled = false;
        unit.Object.Position += new System.Numerics.Vector3(1.5f, 0, 0.5f);
        s.World.Step(TestWorlds.Dt);
        AssertAt(Expected(s, b), b);

        var cam = s.Master!.Camera!.Camera!;
        // A wider field of view moves the unit on screen although neither the unit nor the camera
        // has moved. A bar that watched only their transforms would stay in the wrong place here.
        cam.FieldOfView += 5;
        s.World.Step(TestWorlds.Dt);
        AssertAt(Expected(s, b), b);

        // Hidden from sight, it moves; seen again where it stands now, without moving further.
        var vision = unit.GetModule<ModuleVision>(false)!;
        // The module is switched off first so that its own update does not overwrite the
        // visibility the test sets by hand.
        vision.Enabled = false;
        vision.IsVisible = false;
        unit.Object.Position += new System.Numerics.Vector3(-2f, 0, 0);
        s.World.Step(TestWorlds.Dt);
        Assert.False(b.Shown);
        // The versions are noted after the hidden move. If they are unchanged once the bar shows
        // again, nothing moved in that step, so the bar had to catch up on the move it missed
        // while hidden.
        int version = unit.Object.TransformVersion, view = cam.Object.TransformVersion;
        vision.IsVisible = true;
        s.World.Step(TestWorlds.Dt);
        Assert.True(b.Shown);
        Assert.Equal((version, view), (unit.Object.TransformVersion, cam.Object.TransformVersion));
        AssertAt(Expected(s, b), b);

        // Behind the camera it hides whatever its vision says.
        unit.Object.Position = cam.Object.Position - cam.Object.Forward * 5;
        s.World.Step(TestWorlds.Dt);
        Assert.False(b.Shown);
    }

    [Fact]
    public void A_bar_with_no_maximum_health_shows_its_health_against_one_and_goes_with_its_unit()
    {
        var s = TestWorlds.Battle(frames: 10);
        var bars = new List<BsUnitBarUi>();
        s.World.FindFirst<BsUi>()!.UnitBarContainer!.GetAllInChildren(bars);
        var b = bars[0];
        var stats = b.Unit!.GetModule<ModuleStatsController>(false)!.StatController;
        // With a maximum of 0 the fill is taken against 1, so 0.25 health gives 0.25 and not a
        // division by zero. Fill is read with no step between, so it must follow the stats at
        // once.
        stats.SetStat(StatType.HealthMax, 0);
        stats.SetStat(StatType.HealthCurrent, 0.25f);
        Assert.Equal(0.25f, b.Fill);
        b.Unit.DestroyEntity();
        // The bar may take up to two frames to go after its unit is destroyed.
        s.World.Run(2, TestWorlds.Dt);
        Assert.False(b.Exists());
    }

    [Fact]
    public void Damage_numbers_stay_over_the_hit_while_the_view_moves()
    {
        var s = TestWorlds.Battle(frames: 10);
        var battleUi = s.World.FindFirst<BattleUi>()!;
        var enemy = s.Master!.Units.First(u => u.Team == s.Master.Teams[1]);
        // The point of the hit is fixed here, 1.2 above the enemy, before anything moves. The
        // number must stay over this point even if the enemy walks on.
        var at = enemy.Position + new System.Numerics.Vector3(0, 1.2f, 0);
        battleUi.TakeDamage(enemy, null, 12);
        var texts = new List<BattleUiDamageText>();
        battleUi.Object.GetAllInChildren(texts);
        var t = texts.Single(x => x.IsFlying);
        var cam = s.Master.Camera!.Camera!;
        var canvas = t.Object.GetInParents<Canvas>()!;
        for (int i = 0; i < 3; i++)
        {
            // Each turn widens the view by 3, which shifts the projected point, so the text has to
            // be placed again every frame to stay within the tolerance.
            cam.FieldOfView += 3;
            s.World.Step(TestWorlds.Dt);
            var p = cam.WorldToScreen(at, s.World.ScreenSize);
            var want = new System.Numerics.Vector2(p.X, p.Y) / canvas.Scale;
            Assert.True(System.Numerics.Vector2.Distance(want, t.Object.Get<UiRect>()!.Offset) < 0.01f);
        }
        Assert.Equal("12", t.Text!.Text);
    }
}
