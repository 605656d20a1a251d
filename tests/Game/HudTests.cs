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
        Assert.Equal(10, bars.Count);
        var cam = s.Master!.Camera!.Camera!;
        foreach (var b in bars)
        {
            Assert.Equal(1f, b.Fill);
            Assert.Equal("2", b.LevelText);   // level stat 1 shows as 2: levels count from 0
            if (!b.Shown) continue;
            var r = b.Object.Get<UiRect>()!.Rect;
            var canvas = b.Object.GetInParents<Canvas>()!;
            var expected = cam.WorldToScreen(b.Unit!.Position + new System.Numerics.Vector3(0, 2.1f, 0), s.World.ScreenSize);
            Assert.Equal(expected.X / canvas.Scale, b.Object.Get<UiRect>()!.Offset.X, 1);
        }
    }

    [Fact]
    public void Damage_numbers_show_for_enemies_only_and_every_text_goes_back_to_the_pool()
    {
        var s = TestWorlds.Battle(frames: 10);
        var battleUi = s.World.FindFirst<BattleUi>()!;
        Assert.Equal(BattleUi.PoolSize, battleUi.Pooled);
        var mine = s.Master!.Units.First(u => u.Team == s.Master.Teams[0]);
        var enemy = s.Master.Units.First(u => u.Team == s.Master.Teams[1]);
        mine.PublishEvent(new TakeDamageEvent(mine, 5, enemy.Object));
        Assert.Equal(BattleUi.PoolSize, battleUi.Pooled);
        for (int i = 0; i < 14; i++) enemy.PublishEvent(new TakeDamageEvent(enemy, 7 + i, i == 0 ? enemy.Object : mine.Object));
        Assert.Equal(0, battleUi.Pooled);
        Assert.Equal(4, battleUi.Made);
        s.World.RunSeconds(2.5f);
        Assert.Equal(14, battleUi.Pooled);
    }
}
