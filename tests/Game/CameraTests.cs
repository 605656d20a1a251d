/*
 * Checks the battle camera: its height, which the wheel changes, and its place, which the second
 * joystick or a followed unit changes. Battle loads a battle and gives the camera controller; the
 * tests then set input before each step and read the result after it. The limits of the height
 * come from the camera mode, so most checks are made against the mode's own values and not against
 * fixed heights.
 */
using System.Numerics;
using CrystalSquad.Game;
using CrystalSquad.Platform;
using Xunit;

namespace CrystalSquad.Tests.Game;

public class CameraTests
{
    static (GameSession S, BsControllerCamera C) Battle()
    {
        var s = TestWorlds.Battle();
        return (s, s.Master!.GetController<BsControllerCamera>()!);
    }

    [Fact]
    public void The_camera_starts_top_down_below_its_highest_and_the_wheel_zooms_in_and_out_by_steps_within_the_range()
    {
        var (s, c) = Battle();
        Assert.Equal(CameraModeType.TopDown, c.Mode!.Mode);
        Assert.Equal(c.Mode.HeightStart, c.Height);
        float start = c.Height;
        // Out beyond the start view as well as in, within a range about the start.
        Assert.True(c.Mode.HeightMax >= start * 1.4f, $"highest {c.Mode.HeightMax} against a start of {start}");
        Assert.True(c.Mode.HeightMin <= start * 0.6f, $"lowest {c.Mode.HeightMin} against a start of {start}");
        Assert.True(c.Mode.HeightMax <= start * 2f && c.Mode.HeightMin >= 2f);
        s.World.Input.Wheel = 1; s.Step(TestWorlds.Dt);
        Assert.Equal(start - 1, c.Height, 3);
        // The height is one below the start after the first turn, so two steps back end one above
        // it.
        s.World.Input.Wheel = -2; s.Step(TestWorlds.Dt);
        Assert.Equal(start + 1, c.Height, 3);
        for (int i = 0; i < 50; i++) { s.World.Input.Wheel = 1; s.Step(TestWorlds.Dt); }
        Assert.Equal(c.Mode.HeightMin, c.Height);
        for (int i = 0; i < 50; i++) { s.World.Input.Wheel = -1; s.Step(TestWorlds.Dt); }
        Assert.Equal(c.Mode.HeightMax, c.Height);
    }

    /// <summary>
    /// The lowest height keeps its default, 2, which is why a start of 1 is raised to 2. A start of
    /// 0 is not raised like that but stands for none given.
    /// </summary>
    [Theory]
    [InlineData(0f, 7f, 7f)]      // no start height: the highest, as before
    [InlineData(5f, 7f, 5f)]
    [InlineData(9f, 7f, 7f)]      // held within the range
    [InlineData(1f, 7f, 2f)]
    public void A_mode_starts_at_its_start_height_held_within_its_range(float start, float max, float expected)
    {
        var mode = new DataBsCameraMode();
        AuthoredFields.Find(typeof(DataBsCameraMode), "_heightStart")!.SetValue(mode, start);
        AuthoredFields.Find(typeof(DataBsCameraMode), "_heightMax")!.SetValue(mode, max);
        Assert.Equal(expected, mode.HeightStart);
    }

    /// <summary>
    /// Both rates must give exactly 2: a zoom multiplied by the frame time would differ fourfold
    /// between the rows.
    /// </summary>
    [Theory]
    [InlineData(1f / 30)]
    [InlineData(1f / 120)]
    public void A_wheel_step_zooms_the_same_at_any_frame_rate(float dt)
    {
        var (s, c) = Battle();
        float before = c.Height;
        s.World.Input.Wheel = 2; s.World.Step(dt);
        Assert.Equal(before - 2, c.Height, 3);
    }

    /// <summary>
    /// The length decides, not the product of the axes, which would be 0 for (0.9, 0). (0.5, 0.5)
    /// is about 0.71 long and pans; (0.03, 0.03) is about 0.04 and is taken as rest.
    /// </summary>
    [Theory]
    [InlineData(0.9f, 0f, true)]    // a straight deflection pans
    [InlineData(0.5f, 0.5f, true)]
    [InlineData(0.03f, 0.03f, false)]
    public void The_second_joystick_pans_by_the_length_of_its_deflection(float x, float y, bool pans)
    {
        var (s, c) = Battle();
        var stick = InputController.Of(s.World)!.Joysticks[1];
        var start = c.MovePosition;
        for (int i = 0; i < 10; i++) { stick.Axis = new Vector2(x, y); s.Step(TestWorlds.Dt); }
        Assert.Equal(pans, Vector3.Distance(start, c.MovePosition) > 0.01f);
    }

    [Fact]
    public void The_rig_follows_a_unit_while_the_game_is_paused_and_rests_on_the_ground_height()
    {
        var (s, c) = Battle();
        var unit = s.Master!.Units.First();
        c.SetFallow(unit);
        TimeManager.Of(s.World)!.SetPause(true);
        // The rig has to move on a clock that the pause does not stop; 180 steps give it time to
        // come within the two decimals compared.
        s.World.Run(180);
        var rig = c.Camera!.Object.Position;
        Assert.Equal(unit.Position.X, rig.X, 2);
        Assert.Equal(unit.Position.Z, rig.Z, 2);
        Assert.Equal(c.Height + c.GroundHeight, rig.Y, 2);
        Assert.Equal(0, c.GroundHeight, 3);
        TimeManager.Of(s.World)!.SetPause(false);
    }
}
