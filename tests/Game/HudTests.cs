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
            var r = b.Object.Get<UiRect>()!.Rect;
            var canvas = b.Object.GetInParents<Canvas>()!;
            var expected = cam.WorldToScreen(b.Unit!.Position + new System.Numerics.Vector3(0, 2.1f, 0), s.World.ScreenSize);
            Assert.Equal(expected.X / canvas.Scale, r.Center.X, 1);
            Assert.Equal(1f, b.Object.Get<CanvasGroup>()!.Alpha);
        }
    }
}
