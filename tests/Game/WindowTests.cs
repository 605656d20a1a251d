/*
 * Checks how the window manager opens, raises, hides, reuses and closes windows, how a pausing
 * window drives the world's time scale, and which screen shapes count as wide. Make steps an empty
 * world once and only then subscribes its counter to the window events, so the counts cover just
 * what a test does itself. The pause test runs on a battle world and reads the time scale after
 * stepping it.
 */
using CrystalSquad.Game;
using CrystalSquad.Platform;
using Xunit;

namespace CrystalSquad.Tests.Game;

public class WindowTests
{
    sealed class Counter { public int Opens, Closes, Current; }

    static (World W, WindowManager M, Counter C) Make()
    {
        var w = TestWorlds.Empty();
        var m = WindowManager.Of(w)!;
        w.Step(TestWorlds.Dt);
        var c = new Counter();
        EventManager.Of(w)!.Subscribe<WindowOpenEvent>(_ => c.Opens++);
        EventManager.Of(w)!.Subscribe<WindowCloseEvent>(_ => c.Closes++);
        EventManager.Of(w)!.Subscribe<WindowBecomeCurrentEvent>(_ => c.Current++);
        return (w, m, c);
    }

    [Fact]
    public void Showing_an_open_window_again_raises_it_without_a_second_copy()
    {
        var (w, m, c) = Make();
        var a = m.Show<WindowFade>()!;
        // Kept as a number because both Show calls return the same object; read later, it would be
        // compared with itself.
        int order = a.Canvas!.SortingOrder;
        var again = m.Show<WindowFade>()!;
        Assert.Same(a, again);
        Assert.Equal(order + 1, again.Canvas!.SortingOrder);
        Assert.Equal((1, 1), (c.Opens, c.Current));
        Assert.Single(m.Windows);
    }

    [Fact]
    public void A_hidden_window_is_not_open_but_is_reused_and_closing_twice_does_nothing()
    {
        var (w, m, c) = Make();
        var a = m.Show<WindowFade>()!;
        m.Close<WindowFade>(false, true);
        m.CloseWindow(a, false, true);
        Assert.Equal(1, c.Closes);
        Assert.False(m.IsOpen<WindowFade>());
        Assert.Null(m.Get<WindowFade>());
        Assert.Same(a, m.Show<WindowFade>());
        Assert.Equal(2, c.Opens);
    }

    [Fact]
    public void Closing_a_window_under_another_leaves_the_order_and_clearing_resets_it()
    {
        var (w, m, c) = Make();
        m.Show<WindowFade>();
        m.Show<WindowResult>();
        int order = m.SortingOrder;
        // WindowFade was shown first and lies under WindowResult. Lowering the order here could
        // give the next window the same order as the one still on top.
        m.Close<WindowFade>(false, false);
        Assert.Equal(order, m.SortingOrder);
        m.Clear();
        // Back to the base, not below it: a window shown next still sorts above the HUD.
        Assert.Equal(WindowManager.BaseSortingOrder, m.SortingOrder);
        Assert.Equal(WindowManager.BaseSortingOrder + 1, m.Show<WindowFade>()!.Canvas!.SortingOrder);
    }

    [Fact]
    public void A_pausing_window_pauses_until_closed_and_a_scene_change_never_leaves_the_game_paused()
    {
        var s = TestWorlds.Battle();
        var m = WindowManager.Of(s.World)!;
        m.Show<WindowResult>(new WindowManager.WindowSettings { Pause = true });
        s.Step(TestWorlds.Dt);
        Assert.Equal(0, s.World.Time.TimeScale);
        m.Close<WindowResult>(false, true);
        s.Step(TestWorlds.Dt);
        Assert.Equal(1, s.World.Time.TimeScale);

        m.Show<WindowResult>(new WindowManager.WindowSettings { Pause = true });
        // The test leaves this second pausing window open, so the scale has to come back to 1
        // through the scene load.
        SceneManager.Of(s.World)!.LoadScene("Battle");
        s.World.Run(3);
        Assert.Equal(1, s.World.Time.TimeScale);
    }

    /// <summary>
    /// Width over height is about 0.46 and 0.56 for the two true rows and 0.75 for the false one,
    /// so the flag is set for the narrower portrait shapes.
    /// </summary>
    [Theory]
    [InlineData(1080, 2340, true)]
    [InlineData(1536, 2048, false)]
    [InlineData(540, 960, true)]
    public void The_wide_screen_test_follows_the_screen_shape(float w, float h, bool wide)
    {
        var world = TestWorlds.Empty();
        world.ScreenSize = new System.Numerics.Vector2(w, h);
        var m = WindowManager.Of(world)!;
        world.Step(TestWorlds.Dt);
        Assert.Equal(wide, m.IsWideScreen);
    }
}
