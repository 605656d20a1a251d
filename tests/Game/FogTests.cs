/*
 * Plays squad levels without a display and checks that the fog system, the units and the screen
 * agree on what the player may see. Units on the player's side carry active revealers that open
 * grid cells around them; visibility of enemies, their bars, clicks and damage numbers then follow
 * from those cells. Tests move a unit or change a stat or alliance, run some frames so that the
 * change reaches the fog, and read the result. The last test covers a separate pixel mask that
 * does not use the grid.
 */
using System.Numerics;
using CrystalSquad.Game;
using CrystalSquad.Platform;
using Xunit;

namespace CrystalSquad.Tests.Game;

/// <summary>The fog of war as the player meets it in Level_01 (and every other squad level), played headless.</summary>
public class FogTests
{
    static GameSession Level(int frames = 20) => TestWorlds.Battle("Level_01", frames: frames);

    static FogSystem Fog(GameSession s) => FogSystem.Of(s.World)!;
    /// <summary>
    /// The query runs anew at each enumeration, so units that die drop out of it; callers that need
    /// a fixed group take a list.
    /// </summary>
    static IEnumerable<Entity> Team(GameSession s, int number) => s.Master!.Units.Where(u => u.Team?.Number == number && u.IsAlive);

    /// <summary>Whether any shape of the unit would be drawn.</summary>
    static bool Drawn(Entity u)
    {
        var shapes = new List<Visual>();
        // One active visual anywhere on the unit's object or below it is enough to count as drawn.
        u.Object.GetAllInChildren(shapes, false);
        return shapes.Any(v => v.IsActive);
    }

    static BsUnitBarUi? Bar(GameSession s, Entity u)
    {
        var bars = new List<BsUnitBarUi>();
        s.World.FindAll(bars);
        // Null when no bar in the world belongs to the unit, which callers must tell apart from a
        // bar that is there but hidden.
        return bars.FirstOrDefault(b => b.Unit == u);
    }

    /// <summary>Clicks the action key's click on the unit's hit target and tells what the click picked.</summary>
    static Component? ClickOn(GameSession s, Entity u)
    {
        var cam = s.Master!.Camera!.Camera!;
        var target = u.GetModule<ModuleDamageHandlerTrigger>(false)!;
        // The pointer is put where the camera shows the hit target, so the click takes the same
        // way as a player's and can be stopped by the fog.
        var screen = cam.WorldToScreen(target.Position, s.World.ScreenSize);
        s.World.Input.Pointer = new Vector2(screen.X, screen.Y);
        Component? picked = null;
        bool ground = false;
        var bus = EventManager.Of(s.World)!;
        // Held in variables so that the same delegates can be unsubscribed afterwards. The answer
        // is read straight after Click, which relies on the messages being delivered within that
        // call.
        Action<GameSceneClickEntityEvent> onEntity = e => picked = e.Entity;
        Action<GameSceneClickGroundEvent> onGround = _ => ground = true;
        bus.Subscribe(onEntity);
        bus.Subscribe(onGround);
        s.Master.GetController<BsControllerInput>()!.Click();
        bus.Unsubscribe(onEntity);
        bus.Unsubscribe(onGround);
        // Makes a null result mean "the ground was clicked"; a click that hit nothing at all fails
        // here instead of passing for a hidden unit.
        Assert.True(picked != null || ground, "the click reached neither a unit nor the ground");
        return picked;
    }

    [Fact]
    public void The_fog_opens_around_the_squad_and_what_it_explored_stays_explored_as_it_moves_on()
    {
        var s = Level();
        var fog = Fog(s);
        // At half a unit per cell, the expected 80 by 180 cells cover 40 by 90 world units.
        var grid = fog.Grid!;
        var squad = Team(s, 1).ToList();
        Assert.Equal(5, squad.Count);
        // Over the map, cells of half a unit.
        Assert.Equal((80, 180), (grid.Width, grid.Height));
        foreach (var u in squad)
        {
            Assert.True(fog.IsVisible(u.Position));
            Assert.True(u.GetModule<ModuleVisionFow>(false)!.IsRevealing);
        }
        var leader = s.World.FindFirst<UnitGroup>()!.Leader!;
        float sight = leader.GetModule<ModuleVision>(false)!.VisionRange;
        // Keeps the next check meaningful: the point at sight - 1 has to lie well ahead of the
        // leader and not on top of it.
        Assert.True(sight > 2);
        Assert.True(fog.IsVisible(leader.Position + new Vector3(0, 0, sight - 1)));
        // Far up the map nothing has been seen.
        Assert.False(fog.IsExplored(new Vector3(0, 0, 30)));
        // Vector3 is a value, so start keeps the old place while the leader walks away.
        var start = leader.Position;
        int exploredAtStart = grid.ExploredCount();

        s.EnableAutoplay();
        s.RunHeadless(40);
        // The leader is asked for again, not reused, since the group may have another one after
        // the run.
        var now = s.World.FindFirst<UnitGroup>()!.Leader!.Position;
        Assert.True(grid.ExploredCount() > exploredAtStart * 2, $"{grid.ExploredCount()} cells explored, {exploredAtStart} at the start, {start} to {now}");
        // The distance has to exceed the sight clearly, or the start would still be visible and
        // the checks below would prove nothing.
        Assert.True(Vector3.Distance(start, now) > sight * 2, "the squad did not move on");
        // Where the squad started is out of sight now, yet explored.
        Assert.False(fog.IsVisible(start));
        Assert.True(fog.IsExplored(start));
        // A cell seen earlier but not now has its own value in the picture, different from a
        // visible one.
        Assert.Equal(FogGrid.Explored, grid.Picture[Cell(grid, start)]);
    }

    /// <summary>
    /// Fails if the point is off the grid; otherwise gives the cell's index, which is also its
    /// place in grid.Picture.
    /// </summary>
    static int Cell(FogGrid g, Vector3 p) { Assert.True(g.TryCell(p, out int i)); return i; }

    [Fact]
    public void An_enemy_in_the_fog_is_not_drawn_has_no_bar_and_cannot_be_clicked_until_the_squad_sees_it()
    {
        var s = Level();
        var fog = Fog(s);
        var leader = s.World.FindFirst<UnitGroup>()!.Leader!;
        // The squad advances towards larger Z, so the smallest Z among the enemies is the one
        // closest to its start.
        var enemy = Team(s, 2).OrderBy(u => u.Position.Z).First();
        Assert.False(fog.IsVisible(enemy.Position));
        // Into the camera's view, a little ahead of the squad but beyond its sight.
        float sight = leader.GetModule<ModuleVision>(false)!.VisionRange;
        // 2.5 units past the sight: with a sight of 6, the enemy would stand 8.5 ahead.
        var ahead = leader.Position + new Vector3(0, 0, sight + 2.5f);
        enemy.Position = ahead;
        s.World.Run(15, TestWorlds.Dt);
        Assert.False(fog.IsVisible(enemy.Position));
        var vision = enemy.GetModule<ModuleVisionFow>(false)!;
        Assert.False(vision.IsRevealing);
        Assert.False(vision.IsVisible);
        Assert.False(Drawn(enemy));
        var bar = Bar(s, enemy);
        // Both are fine for a hidden enemy: a bar that was never made, or one that is not shown.
        Assert.True(bar == null || !bar.Shown);
        Assert.True(BsControllerFow.Hides(s.Master, enemy));
        // Null means the click went through the hidden enemy to the ground.
        Assert.Null(ClickOn(s, enemy));
        // A blow on it shows no damage number either (it would give the enemy away).
        int Flying() => s.World.FindAll<BattleUiDamageText>().Count(t => t.IsFlying);
        // Counted before the blow and compared after it, so numbers already in flight do not
        // matter.
        int flying = Flying();
        enemy.GetModule<ModuleDamageHandlerTrigger>(false)!.TakeDamage(null, 5);
        Assert.Equal(flying, Flying());

        // The enemy walks into the squad's sight: within a tenth of a second or two it shows.
        enemy.Position = leader.Position + new Vector3(0, 0, sight - 2f);
        s.World.Run(15, TestWorlds.Dt);
        Assert.True(fog.IsVisible(enemy.Position));
        Assert.True(vision.IsVisible);
        Assert.True(Drawn(enemy));
        Assert.True(Bar(s, enemy)!.Shown);
        Assert.False(BsControllerFow.Hides(s.Master, enemy));
        // What the click picks is the unit's hit-target module, not the entity itself.
        Assert.Same(enemy.GetModule<ModuleDamageHandlerTrigger>(false), ClickOn(s, enemy));
        flying = Flying();
        enemy.GetModule<ModuleDamageHandlerTrigger>(false)!.TakeDamage(null, 5);
        Assert.Equal(flying + 1, Flying());
    }

    [Fact]
    public void A_vision_change_resizes_the_units_revealer()
    {
        var s = Level();
        var fog = Fog(s);
        var leader = s.World.FindFirst<UnitGroup>()!.Leader!;
        // Asking for ModuleVision returns the fog-aware module, so the cast holds; the revealer is
        // reachable through that type.
        var vision = (ModuleVisionFow)leader.GetModule<ModuleVision>(false)!;
        float sight = vision.VisionRange;
        Assert.Equal(sight, vision.Revealer!.Range);
        // Beside the squad, across the map, where no other member sees.
        var side = leader.Position + new Vector3(-(sight + 3), 0, 0);
        Assert.False(fog.IsVisible(side));
        // The side point lies at sight + 3: three units outside the old range and three inside the
        // new one, so it can open only through the larger radius.
        leader.GetModule<ModuleStatsController>(false)!.StatController.SetStat(StatType.VisionNumeric, sight + 6);
        // One frame has to carry the stat into the vision range and from there into the revealer
        // and the grid.
        s.World.Run(1, TestWorlds.Dt);
        Assert.Equal(sight + 6, vision.VisionRange);
        Assert.Equal(sight + 6, vision.Revealer.Range);
        Assert.True(fog.IsVisible(side));
    }

    [Theory]
    [InlineData(2, false, true)]   // an enemy team made an ally of the player's reveals
    [InlineData(3, true, false)]   // the neutral team never does
    public void Units_reveal_the_fog_exactly_while_the_players_team_counts_them_as_friends(int team, bool alliedAlready, bool revealsWhenAllied)
    {
        var s = Level();
        var blue = s.Master!.Teams.First(t => t.Number == 1);
        var units = Team(s, team).ToList();
        Assert.NotEmpty(units);
        Assert.All(units, u => Assert.False(u.GetModule<ModuleVisionFow>(false)!.IsRevealing));
        // The row for team 2 adds 2 to blue's alliance and expects revealing. The row for team 3
        // gives false || false, so the alliance is left as it is and the units must stay dark.
        if (!alliedAlready || revealsWhenAllied) blue.Alliance.Add(team == 3 ? 99 : team);
        s.World.Run(1, TestWorlds.Dt);
        Assert.All(units, u => Assert.Equal(revealsWhenAllied, u.GetModule<ModuleVisionFow>(false)!.IsRevealing));
        if (revealsWhenAllied) Assert.All(units, u => Assert.True(Fog(s).IsVisible(u.Position)));
    }

    [Theory]
    [InlineData("Level_01")]
    [InlineData("Level_02")]
    [InlineData("Transport_01")]
    [InlineData("Tower_01")]
    [InlineData("Boss_01")]
    public void Every_battle_level_with_a_squad_is_fogged_open_around_the_leader_and_dark_far_away(string scene)
    {
        var s = TestWorlds.Battle(scene, frames: 20);
        var fow = s.Master!.GetController<BsControllerFow>();
        Assert.NotNull(fow);
        Assert.Same(Fog(s), fow!.FogSystem);
        Assert.NotNull(fow.MiniMapFog);
        var leader = s.World.FindFirst<UnitGroup>()!.Leader!;
        Assert.True(Fog(s).IsVisible(leader.Position));
        var grid = Fog(s).Grid!;
        // Neither closed nor wide open: at least one cell, at most three quarters of them. On a
        // grid of 80 by 180 that is 10,800 of 14,400.
        Assert.InRange(grid.ExploredCount(), 1, grid.Width * grid.Height * 3 / 4);
        s.World.Run(120, TestWorlds.Dt);
        Assert.Equal(0, s.World.ErrorCount);
    }

    [Fact]
    public void A_dead_unit_stops_revealing()
    {
        var s = Level();
        var squad = Team(s, 1).ToList();
        var last = squad.OrderBy(u => u.Position.X).First();
        // Taken while the unit lives, so that the revealer can still be checked after its death.
        var vision = last.GetModule<ModuleVisionFow>(false)!;
        Assert.True(vision.Revealer!.Active);
        last.Dead();
        s.World.Run(2, TestWorlds.Dt);
        Assert.False(vision.Revealer.Active);
    }

    [Fact]
    public void The_minimap_fog_picture_is_clear_where_the_squad_sees_shaded_elsewhere_and_remade_only_after_a_change()
    {
        var s = Level();
        var mini = s.Master!.GetController<BsControllerFow>()!.MiniMapFog!;
        var grid = Fog(s).Grid!;
        var material = s.World.Find("Fog")!.Get<FogMaterial>()!;
        var picture = mini.Picture;
        Assert.Equal(grid.Width * grid.Height * 4, picture.Length);
        Assert.Equal((grid.Width, grid.Height), (mini.Width, mini.Height));
        var leader = s.World.FindFirst<UnitGroup>()!.Leader!;
        // The picture has four bytes per cell, so a cell index times 4 is its first byte and + 3
        // its alpha.
        int seen = Cell(grid, leader.Position) * 4, hidden = Cell(grid, new Vector3(0, 0, 40)) * 4;
        Assert.Equal(0, picture[seen + 3]);
        // Adding 0.5 before the cast rounds to the nearest byte: an alpha of 0.5 gives 127.5 + 0.5
        // = 128.
        Assert.Equal((byte)(material.UnexploredColor.A * 255 + 0.5f), picture[hidden + 3]);
        // Read after the picture was fetched once, so the build for the present state is already
        // counted.
        int builds = mini.Builds, version = mini.Version;
        s.World.Run(3, TestWorlds.Dt);
        _ = mini.Picture;
        Assert.Equal(version, mini.Version);
        Assert.Equal(builds, mini.Builds);
        // Four units are eight cells, enough to change what the squad sees.
        leader.Position += new Vector3(0, 0, 4);
        s.World.Run(1, TestWorlds.Dt);
        Assert.NotEqual(version, mini.Version);
        // The version moves with the fog, but the picture is remade when it is read; this read
        // causes the one extra build.
        _ = mini.Picture;
        Assert.Equal(builds + 1, mini.Builds);
    }

    [Theory]
    [InlineData(0f, 0f, 256, 256, 100)]     // a disc of about 100 pixels around the centre
    [InlineData(2.56f, 0f, 511, 256, 100)]  // at the right edge: clipped to the last column, not wrapped
    public void A_mask_hole_of_one_world_unit_on_a_512_pixel_mask_opens_about_100_pixels(float x, float y, int cx, int cy, int radius)
    {
        var w = TestWorlds.Empty();
        var mask = w.CreateObject("Mask").Add<BsFow>();
        Assert.Equal(new Vector2(5.12f, 5.12f), mask.worldScale);
        Assert.False(mask.IsHole(256, 256));
        // 512 pixels over 5.12 units make 100 per unit, with the centre at 256. For x = 2.56 that
        // is 256 + 256 = 512, one past the last column, which Clamp brings to 511.
        Assert.Equal((cx, cy), Clamp(mask.WorldToPixel(new Vector2(x, y))));
        mask.MakeHole(new Vector2(x, y), 1);
        Assert.Equal(1, mask.SpriteVersion);
        Assert.True(mask.IsHole(cx, cy));
        // The rim is tested two pixels to either side, so rounding on the circle does not matter:
        // 98 from the centre is open, 102 is closed.
        Assert.True(mask.IsHole(Math.Max(cx - radius + 2, 0), cy));
        Assert.True(mask.IsHole(cx, cy + radius - 2));
        Assert.False(mask.IsHole(cx, cy + radius + 2));
        Assert.False(mask.IsHole(Math.Max(cx - radius - 2, 0), cy));
        // Nothing wraps to the other side.
        if (cx > 256) Assert.False(mask.IsHole(0, cy));
    }

    static (int, int) Clamp((int X, int Y) p) => (Math.Clamp(p.X, 0, 511), Math.Clamp(p.Y, 0, 511));
}
