using System.Numerics;
using CrystalSquad.Game;
using CrystalSquad.Platform;
using Xunit;

namespace CrystalSquad.Tests.Game;

/// <summary>The HUD's minimap in Level_01, played headless: its dots, its camera marker and dragging on it.</summary>
public class MiniMapTests
{
    static GameSession Level(int frames = 20) => TestWorlds.Battle("Level_01", frames: frames);

    static BsUiMiniMap Mini(GameSession s) => BsUiMiniMap.Of(s.World)!;

    /// <summary>The screen pixel of a minimap point (minimap units from its centre, y up).</summary>
    static Vector2 Screen(GameSession s, BsUiMiniMap m, Vector2 local)
    {
        var canvas = m.Object.GetInParents<Canvas>()!;
        var c = m.Rect!.Rect.Center;
        return canvas.CanvasToScreen(new Vector2(c.X + local.X, c.Y - local.Y));
    }

    static void Run(GameSession s, int frames) => s.World.Run(frames, TestWorlds.Dt);

    [Fact]
    public void The_minimap_shows_a_dot_for_every_unit_the_player_sees_and_none_for_enemies_in_the_fog()
    {
        var s = Level();
        var m = Mini(s);
        Assert.True(m.IsReady);
        var fow = s.Master!.GetController<BsControllerFow>()!;
        var alive = s.Master.Units.Where(u => u.IsAlive && u.Data?.Type is EntityType.Unit or EntityType.Building).ToList();
        // One dot per unit of the level, shown exactly when the fog leaves it in sight.
        Assert.Equal(alive.Count, m.Units.Count(d => d.Unit!.IsAlive));
        var squad = m.Units.Where(d => d.Unit!.Team?.Number == 1).ToList();
        Assert.Equal(5, squad.Count);
        Assert.All(squad, d => Assert.True(d.IsShown));
        var hidden = m.Units.Where(d => fow.Hides(d.Unit)).ToList();
        Assert.NotEmpty(hidden);
        Assert.All(hidden, d => Assert.False(d.IsShown, $"{d.Unit!.Object.Name} is in the fog but has a dot"));
        Assert.All(m.Units.Where(d => !fow.Hides(d.Unit) && d.Unit!.IsAlive), d => Assert.True(d.IsShown));
        // Dots wear their team's colour.
        Assert.All(m.Units, d => Assert.Equal(d.Unit!.Team!.Color, d.Color));

        // An enemy walked into the squad's sight gets its dot drawn; a dead unit's dot goes at once.
        var enemy = hidden[0].Unit!;
        var leader = squad[0].Unit!;
        enemy.Position = leader.Position + new Vector3(1.5f, 0, 0);
        Run(s, 6);
        Assert.True(m.Units.Single(d => d.Unit == enemy).IsShown);
        EventManager.Of(s.World)!.Publish(new GameSceneLevelUnitDeathEvent(enemy));
        Assert.DoesNotContain(m.Units, d => d.Unit == enemy);
    }

    [Fact]
    public void A_unit_taken_away_without_dying_leaves_the_minimap_and_its_dot_serves_the_next_unit()
    {
        var s = Level();
        var m = Mini(s);
        int dots = m.Units.Count;
        var gone = m.Units.First(d => d.Unit!.Team?.Number != 1).Unit!;
        gone.DestroyEntity();
        Run(s, 6);
        Assert.DoesNotContain(m.Units, d => d.Unit == gone);
        Assert.Equal(dots - 1, m.Units.Count);
        Assert.All(m.Units, d => Assert.True(d.Unit.Exists()));
    }

    [Fact]
    public void Dots_and_the_camera_marker_are_placed_at_the_maps_true_scale_and_line_up()
    {
        var s = Level();
        var m = Mini(s);
        var size = m.Size;
        // The minimap keeps the map's shape inside its panel.
        Assert.Equal(m.SizeX / m.SizeY, size.X / size.Y, 3);
        // (map point from its centre as fractions of its size) -> (minimap point as fractions of its size).
        var cases = new (Vector2 Fraction, Vector2 Expected)[]
        {
            (new(0.25f, -0.5f), new(0.25f, -0.5f)),    // a map of 100 by 100 on 200 by 200: (25, -50) -> (50, -100)
            (new(0, 0), new(0, 0)),
            (new(-0.5f, 0.5f), new(-0.5f, 0.5f)),
            (new(0.1f, 0.3f), new(0.1f, 0.3f)),
        };
        var cam = s.Master!.GetController<BsControllerCamera>()!;
        var leader = m.Units.First(d => d.Unit!.Team?.Number == 1).Unit!;
        foreach (var (f, expected) in cases)
        {
            var at = m.MapCentre + new Vector3(f.X * m.SizeX, 0, f.Y * m.SizeY);
            leader.Position = at;
            cam.SetFallow(null);
            s.Master.Camera!.Object.Position = at + new Vector3(0, 10, 0);
            cam.Move(at);
            Run(s, 4);
            var dot = m.Units.First(d => d.Unit == leader);
            Assert.True(dot.IsShown);
            // The unit may have stepped a little since it was put there: within a hundredth of the minimap.
            Assert.True(MathF.Abs(expected.X * size.X - dot.Position.X) < 0.01f * size.Y, $"dot x {dot.Position.X} for {expected.X * size.X}");
            Assert.True(MathF.Abs(expected.Y * size.Y - dot.Position.Y) < 0.01f * size.Y, $"dot y {dot.Position.Y} for {expected.Y * size.Y}");
            // The marker sits on the camera rig, at the same scale: over the unit the rig is on.
            var rig = s.Master.Camera.Object.Position;
            Assert.True(Vector2.Distance(m.ToMiniMap(rig), m.PointerPosition) < 0.01f * size.Y);
            Assert.True(Vector2.Distance(expected * size, m.PointerPosition) < 0.02f * size.Y, $"marker {m.PointerPosition} for {expected * size}");
            Assert.True(Vector2.Distance(m.PointerPosition, dot.Position) < 0.05f * size.Y, $"marker {m.PointerPosition}, dot {dot.Position}");
        }
        // The marker shows the ground in view: some of the minimap, not all of it.
        Assert.InRange(m.PointerSize.X, 1, size.X);
        Assert.InRange(m.PointerSize.Y, 1, size.Y);
    }

    [Fact]
    public void A_drag_on_the_minimap_moves_the_camera_without_steering_the_squad_and_letting_go_follows_the_squad_again()
    {
        var s = Level(40);
        var m = Mini(s);
        var cam = s.Master!.GetController<BsControllerCamera>()!;
        var rig = s.Master.Camera!.Object;
        var input = InputController.Of(s.World)!;
        var leader = cam.Fallow!;
        var squadAt = s.Master.Units.Where(u => u.Team?.Number == 1).Select(u => u.Position).ToList();
        var size = m.Size;

        // Press at the minimap's top right quarter and hold.
        var local = new Vector2(size.X * 0.25f, size.Y * 0.3f);
        s.World.Input.MovePointer(Screen(s, m, local));
        s.World.Input.SetButton(0, true);
        Run(s, 3);
        Assert.True(m.IsPressed);
        Assert.True(cam.FallowTargetStop);
        var target = m.MapCentre + new Vector3(0.25f * m.SizeX, 0, 0.3f * m.SizeY);
        Assert.True(Vector2.Distance(new(rig.Position.X, rig.Position.Z), new(target.X, target.Z)) < 0.5f, $"rig at {rig.Position}, target {target}");
        // The press is the minimap's: no joystick under it, the squad stays put.
        Assert.All(input.Joysticks, j => Assert.False(j.IsPressed));
        Assert.Equal(Vector3.Zero, input.GetInput(0));

        // Dragged past the minimap's edge: the camera stops at the map's edge.
        s.World.Input.MovePointer(Screen(s, m, new Vector2(-size.X * 2, size.Y * 0.3f)));
        Run(s, 3);
        Assert.Equal(-size.X / 2, m.PointerPosition.X, 2);
        Assert.True(MathF.Abs(rig.Position.X - (m.MapCentre.X - m.SizeX / 2)) < 0.5f, $"rig at {rig.Position}");
        var squadNow = s.Master.Units.Where(u => u.Team?.Number == 1).Select(u => u.Position).ToList();
        for (int i = 0; i < squadAt.Count; i++) Assert.True(Vector3.Distance(squadAt[i], squadNow[i]) < 0.5f, "a squad unit walked while the minimap was dragged");

        // Let go: the camera follows the squad leader again and glides back over it.
        s.World.Input.SetButton(0, false);
        Run(s, 2);
        Assert.False(m.IsPressed);
        Assert.False(cam.FallowTargetStop);
        Run(s, 300);
        var l = cam.Fallow!.Position;
        Assert.True(Vector2.Distance(new(rig.Position.X, rig.Position.Z), new(l.X, l.Z)) < 0.5f, $"rig at {rig.Position}, leader at {l}");
        Assert.True(Vector2.Distance(m.ToMiniMap(rig.Position), m.PointerPosition) < 0.01f * size.Y);
    }

    [Fact]
    public void The_minimap_asks_for_no_redraw_while_nothing_it_shows_changes()
    {
        var s = Level(30);
        var m = Mini(s);
        // The squad walks into its formation, then stands; the enemies wait out of sight.
        Run(s, 600);
        int still = m.Version;
        Run(s, 60);
        Assert.Equal(still, m.Version);

        // The camera's marker is not in the picture: dragging the camera over a paused game redraws nothing.
        TimeManager.Of(s.World)!.SetPause(true);
        s.World.Input.MovePointer(Screen(s, m, new Vector2(0, m.Size.Y * 0.4f)));
        s.World.Input.SetButton(0, true);
        Run(s, 10);
        Assert.True(m.IsPressed);
        Assert.Equal(still, m.Version);
        s.World.Input.SetButton(0, false);
        TimeManager.Of(s.World)!.SetPause(false);
        Run(s, 2);

        // A unit that crosses the map is a change, seen at the next placing of the dots.
        var u = m.Units.First(d => d.IsShown).Unit!;
        int before = m.Version;
        u.Position += new Vector3(0, 0, m.SizeY / 4);
        Run(s, 4);
        Assert.True(m.Version > before);
    }

    [Fact]
    public void The_picture_shows_the_seen_units_in_their_colours_where_they_stand_leaves_the_hidden_out_and_is_made_only_after_a_change()
    {
        var s = Level(30);
        var m = Mini(s);
        var picture = new MiniMapPicture();
        picture.Resize(90, 200);
        Assert.True(picture.Update(m));
        // Nothing changed: no redraw.
        Assert.False(picture.Update(m));
        Assert.Equal(1, picture.Redraws);

        (byte R, byte G, byte B) At(Vector3 world)
        {
            var p = m.ToMiniMap(world);
            int x = (int)MathF.Round((p.X / m.Size.X + 0.5f) * picture.Width), y = (int)MathF.Round((0.5f - p.Y / m.Size.Y) * picture.Height);
            int i = (y * picture.Width + x) * 4;
            return (picture.Pixels[i], picture.Pixels[i + 1], picture.Pixels[i + 2]);
        }
        static (byte, byte, byte) Rgb(ColorF c) => ((byte)(c.R * 255 + 0.5f), (byte)(c.G * 255 + 0.5f), (byte)(c.B * 255 + 0.5f));
        var fow = s.Master!.GetController<BsControllerFow>()!;
        var seen = m.Units.First(d => d.IsShown && d.Unit!.Team?.Number == 1);
        Assert.Equal(Rgb(seen.Color), At(seen.Unit!.Position));
        // An enemy in the fog: under it only the fog's dark shade, not its team's colour.
        var hidden = m.Units.First(d => fow.Hides(d.Unit));
        var under = At(hidden.Unit!.Position);
        Assert.NotEqual(Rgb(hidden.Color), under);
        Assert.True(under.R + under.G + under.B < 60, $"under a hidden enemy {under}");

        // A move of a seen unit is a change: the picture is made anew.
        seen.Unit.Position += new Vector3(0, 0, 3);
        Run(s, 4);
        Assert.True(picture.Update(m));
        Assert.Equal(Rgb(seen.Color), At(seen.Unit.Position));
    }
}
