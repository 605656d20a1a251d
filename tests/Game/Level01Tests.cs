using System.Numerics;
using CrystalSquad.Game;
using CrystalSquad.Platform;
using Xunit;

namespace CrystalSquad.Tests.Game;

public class Level01Tests
{
    /// <summary>
    /// Holds the stick toward the far camp from the first frame and never lets go, as a player who charges in
    /// would: the squad meets the camps on the way at level one and without the chest's crystals.
    /// </summary>
    [Theory]
    [InlineData(1)]
    [InlineData(4)]
    public void A_squad_that_charges_straight_at_the_last_camp_is_beaten(int seed)
    {
        var s = TestWorlds.Shipped(seed);
        Assert.True(s.LoadScene("Level_01"));
        var target = new Vector3(-3, 0, 37);
        bool held = false;
        for (int i = 0; i < 240 * 60 && !s.Master!.IsEnd; i++)
        {
            var input = s.World.Input;
            if (held) { input.SetKey(Key.Digit1, false); held = false; }
            else if (WindowManager.Of(s.World)!.IsOpen<WindowUpgradeBoth>()) { input.SetKey(Key.Digit1, true); held = true; }
            var leader = s.World.FindFirst<UnitGroup>()?.Leader;
            if (leader.Exists() && leader!.IsAlive)
            {
                var d = target - leader.Position;
                input.Stick = d.LengthSquared() > 1 ? Vector2.Normalize(new Vector2(d.X, d.Z)) : Vector2.Zero;
            }
            s.World.Step(TestWorlds.Dt);
        }
        Assert.True(s.Master!.IsEnd);
        Assert.False(s.Master.Result);
        Assert.Equal(0, s.World.ErrorCount);
    }
}
