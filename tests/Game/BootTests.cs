/*
 * Checks the boot screen and the scene changes that lead out of it and back, each test on a world
 * of its own that moves on only when it is stepped. Settings are stored before the scene loads,
 * because the card is built from them as the scene starts. Input is set between steps and read in
 * the next one; scene changes and their notices are also worked off in steps, so the tests run a
 * few frames before looking. The screenshot folder is static and outlives a world, so the test
 * that changes it puts it back.
 */
using CrystalSquad.Game;
using CrystalSquad.Platform;
using Xunit;

namespace CrystalSquad.Tests.Game;

public class BootTests
{
    /// <summary>
    /// Past 3 the picture is neither held at 3 nor taken modulo 4, which would give 0 for both 4
    /// and 8; the rows expect 1 and 3.
    /// </summary>
    [Theory]
    [InlineData(0, "Lvl. 1 BOSS", 0)]
    [InlineData(1, "Lvl. 2 BOSS", 1)]
    [InlineData(2, "Lvl. 3 BOSS", 2)]
    [InlineData(3, "Lvl. 4 BOSS", 3)]
    [InlineData(4, "Lvl. 5 BOSS", 1)]
    [InlineData(8, "Lvl. 9 BOSS", 3)]
    public void The_boot_screen_shows_the_stored_boss_level_and_its_picture(int stored, string caption, int picture)
    {
        var s = TestWorlds.Shipped();
        if (stored > 0) SettingsStore.Of(s.World).Save(SettingsKey.BossLevel, stored);
        s.LoadScene("Initialize");
        s.Step(TestWorlds.Dt);
        var boot = s.World.FindFirst<Initialize>()!;
        Assert.Equal(caption, boot.Title);
        Assert.Equal("Game/Source/Sprites/Boss" + picture, boot.Picture);
        Assert.True(SocialPlatform.IsInitialized);
    }

    /// <summary>
    /// Pages rest at 0, -600 and -1200. A tie goes to the even page: 900 / 600 = 1.5 gives page 2,
    /// while 300 / 600 = 0.5 gives page 0. 250 and -1700 lie beyond the ends and are held to the
    /// first and last page.
    /// </summary>
    [Theory]
    [InlineData(-900, -1200)]
    [InlineData(-300, 0)]
    [InlineData(250, 0)]
    [InlineData(-1700, -1200)]
    [InlineData(-650, -600)]
    public void The_page_strip_snaps_to_the_nearest_of_three_pages(float released, float settles) =>
        Assert.Equal(settles, Initialize.SnapTarget(released));

    [Fact]
    public void Swiping_with_the_pointer_moves_the_strip_and_it_settles_on_a_page()
    {
        var s = TestWorlds.Shipped();
        s.LoadScene("Initialize");
        var w = s.World;
        w.Step(TestWorlds.Dt);
        var boot = w.FindFirst<Initialize>()!;
        // The pointer moves in screen units and StripX counts canvas units, so 420 units of strip
        // take 420 * scale of pointer travel.
        var scale = w.FindFirst<Canvas>()!.Scale;
        w.Input.MovePointer(new System.Numerics.Vector2(400, 600));
        w.Input.SetButton(0, true);
        w.Step(TestWorlds.Dt);
        w.Input.MovePointer(new System.Numerics.Vector2(400 - 420 * scale, 600));
        w.Step(TestWorlds.Dt);
        Assert.Equal(-420, boot.StripX, 1);
        w.Input.SetButton(0, false);
        // Let go at -420, the strip is 0.7 of a page along and so glides on to page 1, at -600.
        w.Run(30);
        Assert.Equal(-600, boot.StripX, 1);
    }

    [Fact]
    public void Play_loads_the_battle_and_the_restart_scene_boots_again_keeping_only_kept_names()
    {
        var s = TestWorlds.Shipped();
        var w = s.World;
        s.LoadScene("Initialize");
        w.Step(TestWorlds.Dt);
        var loads = new List<(string, string)>();
        SceneManager.Of(s.World)!.OnLoadEvent += (a, b) => loads.Add((a, b));
        var start = w.Find("BootCanvas/Strip/Page0/Start")!.Get<UiButton>()!;
        start.Click();
        w.Run(2);
        Assert.Equal("Level_01", w.SceneName);
        Assert.Equal(new[] { ("Initialize", "Level_01") }, loads);
        w.Run(3);
        Assert.True(s.Master!.IsInitialize);

        var bus = EventManager.Of(s.World);
        // The flag alone does not carry an object through the Restart scene, as the lookup after
        // it shows.
        w.CreateObject("Survivor").KeepAcrossScenes = true;
        w.LoadScene("Restart");
        w.Run(2);
        Assert.Equal("Initialize", w.SceneName);
        Assert.Null(w.Find("Survivor"));
        Assert.False(bus.Exists());      // services were wiped and are installed again for the new start
        Assert.NotNull(EventManager.Of(s.World));
    }

    [Fact]
    public void A_second_load_before_the_first_is_announced_cancels_the_first_notice()
    {
        var s = TestWorlds.Shipped();
        var w = s.World;
        s.LoadScene("Battle");
        var loads = new List<string>();
        var sm = SceneManager.Of(s.World)!;
        sm.OnLoadEvent += (a, b) => loads.Add(b);
        // No step runs between the two loads, so the notice of the first is still waiting when the
        // second replaces it.
        sm.LoadScene("Initialize");
        sm.LoadScene("Battle");
        w.Run(3);
        Assert.Equal(new[] { "Battle" }, loads);
    }

    [Fact]
    public void Key_T_writes_a_new_timestamped_screenshot_each_time()
    {
        var w = TestWorlds.Bare();
        var host = new ShotHost();
        w.Host = host;
        var dir = Path.Combine(Path.GetTempPath(), "cs-shots-" + Guid.NewGuid().ToString("N"));
        GameManager.ScreenshotFolder = dir;
        try
        {
            GameServices.Install(w);
            Assert.Equal(60, host.TargetFps);
            for (int i = 0; i < 2; i++)
            {
                // The key is let go for a step between the shots, so that the second round is a
                // new press and not the same one held.
                w.Input.SetKey(Key.T, true); w.Step(TestWorlds.Dt);
                w.Input.SetKey(Key.T, false); w.Step(TestWorlds.Dt);
            }
            Assert.Equal(2, host.Paths.Distinct().Count());
            Assert.All(host.Paths, p => Assert.StartsWith(dir, p));
        }
        finally { GameManager.ScreenshotFolder = "screenshots"; try { Directory.Delete(dir, true); } catch (IOException) { } }
    }

    sealed class ShotHost : IHost
    {
        public readonly List<string> Paths = new();
        public string PlatformName => "Test";
        public int TargetFps { get; set; }
        /// <summary>
        /// Writes a real file, and File.WriteAllText makes no folder, so the folder has to exist
        /// before the host is called.
        /// </summary>
        public bool SaveScreenshot(string path) { File.WriteAllText(path, "png"); Paths.Add(path); return true; }
        public void RequestQuit() { }
        public bool QuitRequested => false;
    }
}
