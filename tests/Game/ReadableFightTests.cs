/*
 * Checks that a fight stays readable on screen: damage numbers merge and stack, hits flash in the
 * right colour, windows draw over the unit bars, and the debug text shows only on request. Each
 * test starts its own session and causes the moment it needs directly, by calling the battle UI,
 * publishing damage events or completing the battle, and then reads the resulting UI objects.
 */
using System.Numerics;
using CrystalSquad.Game;
using CrystalSquad.Platform;
using Xunit;

namespace CrystalSquad.Tests.Game;

public class ReadableFightTests
{
    /// <summary>
    /// Collects the damage texts below the battle UI, drops those not in flight and puts the
    /// youngest first. The stacking checks depend on that order: index 0 is the newest number.
    /// </summary>
    static List<BattleUiDamageText> Flying(BattleUi ui)
    {
        var texts = new List<BattleUiDamageText>();
        ui.Object.GetAllInChildren(texts);
        return texts.Where(t => t.IsFlying).OrderBy(t => t.Age).ToList();
    }

    [Fact]
    public void Blows_on_one_unit_within_a_moment_merge_into_one_number_and_later_ones_stack_above_those_in_flight()
    {
        var s = TestWorlds.Battle(frames: 10);
        var ui = s.World.FindFirst<BattleUi>()!;
        var enemy = s.Master!.Units.First(u => u.Team == s.Master.Teams[1]);
        var other = s.Master.Units.Last(u => u.Team == s.Master.Teams[1]);
        Assert.NotSame(enemy, other);

        ui.TakeDamage(enemy, null, 10);
        s.World.Run(6, TestWorlds.Dt);
        // Six frames after the first blow is still within the merging moment, so 10 and 15 become
        // one "25". The blow on the other unit merges with nothing, which leaves the merge count
        // at 1.
        ui.TakeDamage(enemy, null, 15);
        ui.TakeDamage(other, null, 4);          // another unit has its own number
        var shown = Flying(ui);
        Assert.Equal(2, shown.Count);
        Assert.Contains(shown, t => t.Text!.Text == "25");
        Assert.Contains(shown, t => t.Text!.Text == "4");
        Assert.Equal(1, ui.Merged);

        // Past the moment: a new number comes in below, at the same side, and pushes the one still in flight up.
        s.World.RunSeconds(0.5f);
        // Half a second between blows is past the merging moment, so 7 and 8 each get a number of
        // their own while 25 is still in the air.
        ui.TakeDamage(enemy, null, 7);
        s.World.RunSeconds(0.5f);
        ui.TakeDamage(enemy, null, 8);
        s.World.RunSeconds(0.2f);
        // Picking by text keeps the other unit's "4" out of the comparison, since it belongs to
        // another stack.
        var onEnemy = Flying(ui).Where(t => t.Text!.Text is "25" or "7" or "8").ToList();
        Assert.Equal(new[] { "8", "7", "25" }, onEnemy.Select(t => t.Text!.Text));
        Assert.True(onEnemy[0].Lift < onEnemy[1].Lift && onEnemy[1].Lift < onEnemy[2].Lift, string.Join(", ", onEnemy.Select(t => t.Lift)));
        Assert.All(onEnemy, t => Assert.Equal(onEnemy[0].Direction, t.Direction));
        // On the canvas each stands at least most of a step above the newer one: no clump.
        var heights = onEnemy.Select(t => -t.Root.Get<UiRect>()!.Offset.Y).ToList();
        for (int i = 1; i < heights.Count; i++)
            Assert.True(heights[i] - heights[i - 1] > 30f, string.Join(", ", heights));

        s.World.RunSeconds(2.5f);
        Assert.Empty(Flying(ui));
        // With nothing in flight, every text made must be back in the pool; a lower pooled count
        // would mean that some were not returned.
        Assert.Equal(ui.Texts, ui.Pooled);
    }

    [Fact]
    public void A_hit_flashes_our_own_units_in_their_own_colour_and_never_in_the_enemys()
    {
        var s = TestWorlds.Battle("Level_01");
        var g = s.World.FindFirst<UnitGroup>()!;
        var red = s.World.Find("Teams/Red")!.Get<BsTeam>()!;
        var ours = g.Leader!;
        var foe = s.Master!.SpawnUnit(ours.Position + new Vector3(20, 0, 0), s.Data.Get<DataUnit>("Warrior"), red)!;
        s.World.Run(2);
        // The events are published by hand, each unit being hit by the other, so both flashes
        // start at the same moment without waiting for a real blow.
        ours.PublishEvent(new TakeDamageEvent(ours, 5, foe.Object));
        foe.PublishEvent(new TakeDamageEvent(foe, 5, ours.Object));
        var ourFlash = ours.GetModule<ModuleDamageRecolor>(false)!;
        var foeFlash = foe.GetModule<ModuleDamageRecolor>(false)!;
        Assert.True(ourFlash.IsFlashing && foeFlash.IsFlashing);
        Assert.Equal(ourFlash.OwnTakeDamage, ourFlash.LitColor);
        Assert.Equal(foeFlash.TakeDamage, foeFlash.LitColor);
        // Not the enemy's hit colour, nor anything near the enemy team's own colour.
        Assert.NotEqual(foeFlash.LitColor, ourFlash.LitColor);
        var c = ourFlash.LitColor;
        var rc = red.Color;
        // The distance is the sum of the differences in red, green and blue. For example (1, 0, 0)
        // and (1, 0.5, 0.5) are 0 + 0.5 + 0.5 = 1 apart, which passes the limit of 0.8.
        float far = MathF.Abs(c.R - rc.R) + MathF.Abs(c.G - rc.G) + MathF.Abs(c.B - rc.B);
        Assert.True(far > 0.8f, $"flash {c} too near the enemy's {rc}");
    }

    [Fact]
    public void Windows_draw_above_the_units_bars_and_numbers_also_after_the_windows_were_cleared()
    {
        var s = TestWorlds.Battle("Level_01");
        var hud = s.World.FindFirst<BsUi>()!.Canvas!;
        var wm = WindowManager.Of(s.World)!;
        s.Master!.Complete(true);
        var result = wm.Get<WindowResult>()!;
        Assert.True(result.Canvas!.SortingOrder > hud.SortingOrder);
        // A scene change clears the windows; the next ones must still come above the HUD.
        wm.Clear();
        var again = wm.Show<WindowResult>()!;
        Assert.True(again.Canvas!.SortingOrder > hud.SortingOrder, $"window {again.Canvas.SortingOrder}, HUD {hud.SortingOrder}");
        // What the player sees: the window's items are laid out after every bar of the HUD.
        s.World.Ui.Layout();
        var items = s.World.Ui.DrawList;
        // The starting values mean "not found", and the test checks below that both were replaced,
        // so the order is not judged on a missing bar or window.
        int lastBar = -1, firstWindow = int.MaxValue;
        var bars = s.World.FindAll<BsUnitBarUi>();
        for (int i = 0; i < items.Count; i++)
        {
            // Items are matched by their text alone. Another text equal to a bar's level can only
            // move the last bar later, which makes the check stricter.
            if (items[i].Kind == UiDrawKind.Text && bars.Any(b => b.LevelText == items[i].Text && b.Shown)) lastBar = Math.Max(lastBar, i);
        }
        var windowTexts = new List<UiText>();
        again.Object.GetAllInChildren(windowTexts);
        // Texts of one character are skipped, because they could as well be a bar's level and
        // would put the window's start too early.
        for (int i = 0; i < items.Count; i++)
            if (items[i].Kind == UiDrawKind.Text && windowTexts.Any(t => t.Text == items[i].Text && t.Text.Length > 1)) { firstWindow = i; break; }
        Assert.True(lastBar >= 0 && firstWindow < int.MaxValue, $"bar {lastBar}, window {firstWindow}");
        Assert.True(firstWindow > lastBar, $"bar text at {lastBar}, window text at {firstWindow}");
    }

    /// <summary>
    /// Either the flag or a stored "true" is enough on its own. With nothing stored the flag
    /// decides, and a stored "false" leaves the text hidden.
    /// </summary>
    [Theory]
    [InlineData(false, null, false)]
    [InlineData(true, null, true)]
    [InlineData(false, "true", true)]
    [InlineData(false, "false", false)]
    public void The_scene_name_and_frame_rate_show_only_when_asked_for(bool flag, string? stored, bool shown)
    {
        var s = TestWorlds.Shipped();
        if (stored != null) s.World.Storage.SetString(nameof(SettingsKey.DebugText), stored);
        Assert.Equal(shown, DebugText.IsShown(s.World, flag));
    }
}
