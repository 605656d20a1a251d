/*
 * Runs sessions without a window and checks when RunHeadless returns and how many frames it
 * reports. Each test gets its session from EmptySession, which writes a temporary content folder
 * with one scene that lists no objects. The runs end by reaching the asked game time, by a
 * component's quit, or by a clock that never advances.
 */
using CrystalSquad.Game;
using CrystalSquad.Platform;
using Xunit;

namespace CrystalSquad.Tests.Game;

public class HeadlessRunTests
{
    static GameSession EmptySession()
    {
        var root = Directory.CreateTempSubdirectory("crystalsquad-content-").FullName;
        Directory.CreateDirectory(Path.Combine(root, "Scenes"));
        File.WriteAllText(Path.Combine(root, "Scenes", "Empty.json"), "{ \"objects\": [] }");
        var s = GameSession.Create(root, seed: 3);
        Assert.True(s.LoadScene("Empty"));
        return s;
    }

    sealed class QuitAfter : Component, IFrameHook
    {
        public int Frames;
        int _seen;
        /// <summary>
        /// The count goes up before the compare, so with Frames = 7 the quit falls in the seventh
        /// call and that frame still counts.
        /// </summary>
        public void OnFrame() { if (++_seen == Frames) World.Quit(); }
    }

    [Theory]
    [InlineData(2f, 120)]
    [InlineData(0.5f, 30)]
    [InlineData(1f / 60f, 1)]
    public void Runs_fixed_sixtieths_until_the_game_time_is_reached(float seconds, int frames)
    {
        var s = EmptySession();
        Assert.Equal(frames, s.RunHeadless(seconds));
        Assert.Equal(frames, s.World.Time.FrameCount);
        Assert.Equal(seconds, s.World.Time.Time, 0.001f);
        Assert.Equal(1f / 60f, s.World.Time.DeltaTime, 1e-6f);
    }

    [Fact]
    public void Stops_when_the_game_quits()
    {
        var s = EmptySession();
        s.World.CreateObject("quitter").Add<QuitAfter>().Frames = 7;
        Assert.Equal(7, s.RunHeadless(10));
        Assert.True(s.World.IsQuitting);
    }

    [Fact]
    public void A_stopped_game_clock_cannot_keep_a_headless_run_going()
    {
        var s = EmptySession();
        // Stopped the game's way: the time service holds the scale at 0.
        TimeManager.Of(s.World)!.SetPause(true);
        using var log = new MemoryLog();
        int frames = s.RunHeadless(1);
        Assert.Equal(0f, s.World.Time.Time);
        // One second was asked for, but with game time stuck at 0 the run ends after about 20 * 60
        // = 1200 frames.
        Assert.InRange(frames, 20 * 60 - 2, 20 * 60 + 2);
        Assert.True(log.Contains("clock stalled"));
    }

    [Fact]
    public void The_first_scene_is_the_boot_screen() => Assert.Equal("Initialize", GameSession.FirstScene);
}
