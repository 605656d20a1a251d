/*
 * Plays the first level through simulated pointer, keys and stick, and checks selection, the
 * selection panel and the orders that follow. `Start` loads the level and returns a `Play`, which
 * holds the session and the objects the tests read. Its `Tap` and `Drag` set input states and step
 * the world between them, because a press or release only counts once a frame has seen it. Screen
 * points come from the live camera, so a test computes them just before the gesture that uses
 * them. A second class checks the simple follow camera in an empty world.
 */
using System.Numerics;
using CrystalSquad.Game;
using CrystalSquad.Platform;
using Xunit;

namespace CrystalSquad.Tests.Game;

/// <summary>Selection and click orders played on the first level, with the pointer as a player moves it.</summary>
public class SelectionTests
{
    /// <summary>
    /// `Start` fills these members; they are null until then, so a `Play` made any other way fails
    /// on first use.
    /// </summary>
    sealed class Play
    {
        public GameSession S = null!;
        public World W => S.World;
        public BsControllerInput Input = null!;
        public UnitGroup Squad = null!;
        public BsUiSelectionPanel Panel = null!;

        /// <summary>
        /// Projects with the camera as it stands now and drops the depth. The result goes stale as
        /// soon as the camera or the target moves.
        /// </summary>
        public Vector2 ScreenOf(Vector3 world)
        {
            var p = S.Master!.Camera!.Camera!.WorldToScreen(world, W.ScreenSize);
            return new Vector2(p.X, p.Y);
        }

        /// <summary>
        /// Aims 0.7 above the entity's position, so the pointer lands on the body instead of the
        /// ground at its feet.
        /// </summary>
        public Vector2 ScreenOf(Entity e) => ScreenOf(e.Position + new Vector3(0, 0.7f, 0));

        /// <summary>
        /// Takes three frames: pressed, still held, released. The pointer stays in one place
        /// throughout, which keeps this from being read as a drag. Shift is let go only after the
        /// release has been processed, so it holds for the whole gesture and does not leak into the
        /// next one.
        /// </summary>
        public void Tap(Vector2 at, bool shift = false)
        {
            W.Input.SetKey(Key.LeftShift, shift);
            W.Input.MovePointer(at); W.Input.SetButton(0, true); W.Step(TestWorlds.Dt);
            W.Step(TestWorlds.Dt);
            W.Input.SetButton(0, false); W.Step(TestWorlds.Dt);
            W.Input.SetKey(Key.LeftShift, false);
        }

        /// <summary>
        /// Presses at `from`, then moves in ten equal parts with a frame for each, ending exactly
        /// on `to`. `midway` runs after the last move while the button is still down, which is the
        /// moment to look at things that vanish on release.
        /// </summary>
        public void Drag(Vector2 from, Vector2 to, bool shift, Action? midway = null)
        {
            W.Input.SetKey(Key.LeftShift, shift);
            W.Input.MovePointer(from); W.Input.SetButton(0, true); W.Step(TestWorlds.Dt);
            for (int i = 1; i <= 10; i++) { W.Input.MovePointer(Vector2.Lerp(from, to, i / 10f)); W.Step(TestWorlds.Dt); }
            midway?.Invoke();
            W.Input.SetButton(0, false); W.Step(TestWorlds.Dt);
            W.Input.SetKey(Key.LeftShift, false);
        }

        /// <summary>
        /// Returns a copy, so a list taken before a death or a new arrival keeps its members for
        /// later comparison.
        /// </summary>
        public List<Entity> SquadUnits() => Squad.Units.Where(u => u.IsAlive).ToList();
    }

    static Play Start()
    {
        var s = TestWorlds.Shipped();
        s.LoadScene("Level_01");
        // A few frames let the level set itself up before the controller, squad and panel are
        // looked up.
        s.World.Run(6, TestWorlds.Dt);
        var p = new Play { S = s };
        p.Input = s.Master!.GetController<BsControllerInput>()!;
        p.Squad = s.World.FindFirst<UnitGroup>()!;
        p.Panel = s.World.FindFirst<BsUiSelectionPanel>()!;
        return p;
    }

    [Fact]
    public void The_squad_starts_selected_with_rings_a_tap_picks_one_unit_and_a_drag_draws_a_rectangle_that_selects_several()
    {
        var p = Start();
        var squad = p.SquadUnits();
        Assert.Equal(5, squad.Count);
        // Both sides are sorted by hash code because the members matter here and their order does
        // not.
        Assert.Equal(squad.OrderBy(u => u.GetHashCode()), p.Input.Selected.OrderBy(u => u.GetHashCode()));
        foreach (var u in squad) Assert.True(u.GetModule<ModuleSelection>(false)!.CircleShown);
        var display = p.Panel.Display!;
        Assert.True(display.Shown);
        Assert.Equal(5, display.Items.Count);

        // A tap on one member selects it alone; the panel shows it without a strip.
        var archer = squad.First(u => u.Data!.Id == "Archer");
        p.Tap(p.ScreenOf(archer));
        Assert.Equal(new[] { archer }, p.Input.Selected);
        Assert.False(display.StripShown);
        Assert.Equal("Archer", display.Preview!.Title);
        // The rings are read only after a short run, so that they have had frames in which to
        // switch and to follow their units.
        p.W.RunSeconds(0.2f);
        foreach (var u in squad)
        {
            var ring = u.GetModule<ModuleSelection>(false)!;
            Assert.Equal(u == archer, ring.CircleShown);
            if (u == archer) Assert.Equal(u.Position.X, ring.Circle!.Position.X, 3);
        }

        // A drag with Shift around the whole squad: the outline shows while it runs, then every member is selected
        // again and no enemy is.
        var min = new Vector2(float.MaxValue); var max = new Vector2(float.MinValue);
        foreach (var u in squad) { var sp = p.ScreenOf(u); min = Vector2.Min(min, sp); max = Vector2.Max(max, sp); }
        bool linesMidway = false;
        var lineSize = Vector2.Zero;
        // The outline has to be sampled in the callback, since it is hidden again once `Drag` has
        // released the button.
        p.Drag(min - new Vector2(25), max + new Vector2(25), shift: true, midway: () =>
        {
            linesMidway = p.Panel.LinesShown;
            lineSize = p.Panel.Lines[0].Size;
        });
        Assert.True(linesMidway);
        Assert.True(lineSize.X > 20, $"top line {lineSize}");
        Assert.False(p.Panel.LinesShown);
        Assert.Equal(5, p.Input.Selected.Count);
        Assert.All(p.Input.Selected, u => Assert.Contains(u, squad));
        Assert.True(display.StripShown);
        Assert.Equal(5, display.Items.Count);
        Assert.Equal(1, display.Items.Count(i => i.IsFocused));
        Assert.Equal(0, p.W.ErrorCount);
    }

    [Fact]
    public void A_drag_from_empty_ground_steers_the_leader_and_changes_no_selection()
    {
        var p = Start();
        var leader = p.Squad.Leader!;
        var start = leader.Position;
        // The press must land on ground with no unit under it, hence a point a few units to the
        // side of the leader.
        var from = p.ScreenOf(start + new Vector3(3, 0, 2));
        // The callback holds the button for another 0.8 seconds, giving the leader time to walk.
        // The same gesture with Shift would draw a rectangle, as the test above shows.
        p.Drag(from, from + new Vector2(80, 0), shift: false, midway: () => p.W.RunSeconds(0.8f));
        Assert.Equal(5, p.Input.Selected.Count);
        Assert.False(p.Panel.LinesShown);
        Assert.True(leader.Position.X - start.X > 1f, $"leader walked {leader.Position.X - start.X:0.00}");
    }

    [Fact]
    public void A_tap_on_the_ground_sends_the_picked_unit_there_and_the_squad_does_not_pull_it_back()
    {
        var p = Start();
        // A follower is needed: the leader has nobody to be pulled back to, so it could not show
        // whether the squad leaves the unit alone.
        var member = p.SquadUnits().First(u => u != p.Squad.Leader && u.Data!.Id == "Tank");
        p.Tap(p.ScreenOf(member));
        Assert.Equal(new[] { member }, p.Input.Selected);
        var goal = member.Position + new Vector3(5, 0, 3);
        p.Tap(p.ScreenOf(goal));
        var pointer = p.W.FindFirst<MovePointer>()!;
        Assert.True(pointer.MarkShown);
        Assert.True(Vector3.Distance(pointer.LastOrderPosition, goal) < 0.3f);
        // The order passes through two states. While the unit walks it is player controlled; on
        // arrival that ends and it is parked, which is what keeps the squad from calling it back.
        // The mark on the ground goes at the same time.
        Assert.True(p.Input.IsPlayerControlled(member));
        p.W.RunSeconds(4f);
        Assert.True(Vector3.Distance(Flat(member.Position), Flat(goal)) < 1.3f, $"the tank stands {Vector3.Distance(member.Position, goal):0.00} from the mark");
        Assert.False(p.Input.IsPlayerControlled(member));
        Assert.True(p.Input.IsParked(member));
        Assert.False(pointer.MarkShown);
        // Steering takes the squad back: the tank closes up on the leader again.
        p.W.Input.Stick = new Vector2(-1, 0);
        // Half a second of stick input is enough to clear the parked state. The tank then needs
        // the longer run below to cover the distance back to the leader.
        p.W.RunSeconds(0.5f);
        p.W.Input.Stick = Vector2.Zero;
        Assert.False(p.Input.IsParked(member));
        p.W.RunSeconds(4f);
        Assert.True(Vector3.Distance(member.Position, goal) > 3f, $"the tank stayed {Vector3.Distance(member.Position, goal):0.00} from the mark");
        Assert.Equal(0, p.W.ErrorCount);
    }

    static Vector3 Flat(Vector3 v) => new(v.X, 0, v.Z);

    public static IEnumerable<object[]> Sights => new[]
    {
        new object[] { true },
        new object[] { false },
    };

    [Theory]
    [MemberData(nameof(Sights))]
    public void A_tap_on_an_enemy_the_player_sees_orders_an_attack_and_one_out_of_sight_cannot_be_targeted(bool seen)
    {
        var p = Start();
        var leader = p.Squad.Leader!;
        var red = p.W.Find("Teams/Red")!.Get<BsTeam>();
        // Placed about 7.2 units from the leader (4 across, 6 ahead), then given two frames before
        // anything is asked of it.
        var foe = p.S.Master!.SpawnUnit(leader.Position + new Vector3(4, 0, 6), p.S.Data.Get<DataUnit>("Warrior"), red)!;
        p.W.Run(2, TestWorlds.Dt);
        var sight = p.S.Master.Controllers.OfType<Sight>().FirstOrDefault() ?? p.W.CreateObject("Sight").Add<Sight>();
        sight.Seen = seen;
        // Registered with the master before the tap, so the click is already judged by this sight.
        p.S.Master.AddController(sight);
        p.Tap(p.ScreenOf(foe));
        var trigger = foe.GetModule<ModuleDamageHandlerTrigger>(false);
        // An attack order points at the enemy's damage trigger module and not at the entity, so
        // that module is what gets compared. Selected units under any other command do not count.
        int attacking = p.Input.Selected.Count(u => u.GetModule<ModuleStateMachine>(false)!.CurrentCommand is CommandAttackTarget2 t && t.target == trigger);
        if (seen)
        {
            Assert.Equal(p.Input.Selected.Count, attacking);
            Assert.True(foe.GetModule<ModuleSelection>(false)!.CircleShown);
        }
        else
        {
            Assert.Equal(0, attacking);
            Assert.False(p.Input.CanTarget(foe));
        }
    }

    /// <summary>A stand-in for the fog: the player sees everything or nothing.</summary>
    sealed class Sight : BsController, IPlayerSight
    {
        /// <summary>
        /// One answer for the whole map; the position passed in is ignored.
        /// </summary>
        public bool Seen;
        public bool IsVisible(Vector3 position) => Seen;
    }

    [Fact]
    public void The_figures_follow_the_focused_units_health_and_a_maximum_of_zero_divides_nothing()
    {
        var p = Start();
        var display = p.Panel.Display!;
        // The figures show the focused unit, which is the first of the selection until a portrait
        // is clicked.
        var first = p.Input.Selected[0];
        var stats = first.GetModule<ModuleStatsController>(false)!.StatController;
        stats.SetStat(StatType.HealthMax, 100);
        stats.SetStat(StatType.HealthCurrent, 35);
        Assert.Equal("35/100", display.Stats!.HealthText);
        Assert.Equal(0.35f, display.Stats.HealthFill, 3);
        var portrait = display.Items.First(i => i.Entity == first);
        // The shade is not the missing health. The values here fit 0.7 minus the health fraction,
        // floored at zero: 0.7 - 0.35 gives 0.35, 0.7 - 0.9 gives 0, and an empty bar gives 0.7.
        Assert.Equal(0.35f, portrait.DamageShade, 3);
        stats.SetStat(StatType.HealthCurrent, 90);
        Assert.Equal(0f, portrait.DamageShade, 3);
        Assert.Equal("90/100", display.Stats.HealthText);
        // Whole points; a sliver of health still reads 1.
        stats.SetStat(StatType.HealthCurrent, 0.3f);
        Assert.Equal("1/100", display.Stats.HealthText);
        stats.SetStat(StatType.HealthCurrent, 90);

        // With a maximum of zero there is no ratio to take. Any health left counts as full, so
        // fill is 1 and shade 0; no health counts as empty, so fill is 0 and shade 0.7. The text
        // still prints both raw figures.
        stats.SetStat(StatType.HealthMax, 0);
        Assert.Equal("90/0", display.Stats.HealthText);
        Assert.Equal(1f, display.Stats.HealthFill);
        Assert.Equal(0f, portrait.DamageShade);
        stats.SetStat(StatType.HealthCurrent, 0);
        Assert.Equal(0f, display.Stats.HealthFill);
        Assert.Equal(0.7f, portrait.DamageShade, 3);

        // Clicking another portrait moves the focus and the figures to it.
        var other = display.Items.First(i => i.Entity != first);
        other.OnClick();
        Assert.True(other.IsFocused);
        Assert.False(portrait.IsFocused);
        // Focus moves the data source too: the figures now read the other unit's stats controller.
        Assert.Same(other.Entity!.GetModule<ModuleStatsController>(false), display.Stats.Shown);
        Assert.Equal(0, p.W.ErrorCount);
    }

    [Fact]
    public void Units_that_join_are_selected_and_the_strip_stacks_its_portraits_in_rows_up_to_its_room()
    {
        var p = Start();
        var blue = p.W.Find("Teams/Blue")!.Get<BsTeam>();
        var at = p.Squad.Leader!.Position;
        // Lays the newcomers out in three rows of five behind the leader so they do not overlap.
        // For i = 7 the offset is x = 7 % 5 - 2 = 0 and z = -2 - 7 / 5 = -3, the middle of the
        // second row.
        for (int i = 0; i < 15; i++) p.S.Master!.SpawnUnit(at + new Vector3(i % 5 - 2, 0, -2 - i / 5), p.S.Data.Get<DataUnit>("Archer"), blue);
        p.W.Run(2, TestWorlds.Dt);
        Assert.Equal(20, p.Input.Selected.Count);
        var items = p.Panel.Display!.Items;
        // The selection holds all 20 units, the 5 of the squad and 15 archers, but the strip stops
        // at 15 portraits.
        Assert.Equal(15, items.Count);
        var rows = items.Select(i => i.Object.Get<UiRect>()!.Offset.Y).Distinct().Count();
        Assert.Equal(3, rows);
    }

    [Fact]
    public void Portraits_of_units_already_shown_stay_as_more_join_and_the_strip_always_shows_the_first_of_the_selection()
    {
        var p = Start();
        var blue = p.W.Find("Teams/Blue")!.Get<BsTeam>();
        var at = p.Squad.Leader!.Position;
        var display = p.Panel.Display!;
        // Adds one archer and runs two frames, so that selection and strip have both taken it in
        // before the next check. Positions are relative to where the leader stood at the start.
        void Join(int i) { p.S.Master!.SpawnUnit(at + new Vector3(i % 5 - 2, 0, -2 - i / 5), p.S.Data.Get<DataUnit>("Archer"), blue); p.W.Run(2, TestWorlds.Dt); }
        void ShowsTheSelection()
        {
            // The list can still hold portraits that were destroyed, so these are dropped before
            // comparing with the selection.
            var live = display.Items.Where(i => i.Exists()).ToList();
            Assert.Equal(p.Input.Selected.Take(15), live.Select(i => i.Entity));
            // Expects the focus on the first portrait and on no other: one true followed by
            // falses.
            Assert.Equal(new[] { true }.Concat(Enumerable.Repeat(false, live.Count - 1)), live.Select(i => i.IsFocused));
        }
        Join(0);
        // Keeps the portrait objects themselves, so the comparison after the next arrival shows
        // that they were reused and not rebuilt.
        var before = display.Items.Select(i => i.Object).ToList();
        // Moves the focus to the fourth portrait. The check after the next arrival expects it on
        // the first again, so a join resets the focus.
        display.OnClick(display.Items[3]);
        Join(1);
        Assert.Equal(before, display.Items.Take(before.Count).Select(i => i.Object));
        ShowsTheSelection();
        // A unit in the middle of the strip dies: the strip closes the gap when the next one joins.
        var victim = p.Input.Selected[2];
        victim.GetModule<ModuleDamageHandler>(false)!.TakeDamage(null, 100000);
        p.W.Run(3, TestWorlds.Dt);
        Join(2);
        ShowsTheSelection();
        // Thirteen more arrivals bring the selection to 5 + 16 - 1 = 20, well past the strip's 15
        // places.
        for (int i = 3; i < 16; i++) Join(i);
        Assert.Equal(15, display.Items.Count);
        ShowsTheSelection();
    }

    /// <summary>
    /// The rows cover an empty unit, a plain ratio, health above the maximum and below zero, which
    /// are clamped, and health with a maximum of zero, which reads as full. In the first row health
    /// and maximum are both zero, and that reads as empty.
    /// </summary>
    [Theory]
    [InlineData(0f, 0f, 0f)]
    [InlineData(35f, 100f, 0.35f)]
    [InlineData(150f, 100f, 1f)]
    [InlineData(-5f, 100f, 0f)]
    [InlineData(20f, 0f, 1f)]
    public void The_health_fraction_stays_within_zero_and_one(float current, float max, float expected) =>
        Assert.Equal(expected, BsUiSelectionPanelStats.Fraction(current, max), 4);

    [Fact]
    public void A_selected_unit_that_dies_leaves_the_selection_and_its_portrait_goes()
    {
        var p = Start();
        var display = p.Panel.Display!;
        // The leader is spared so that the squad keeps the one it has, and only the selection and
        // its portrait change.
        var victim = p.SquadUnits().First(u => u != p.Squad.Leader);
        victim.GetModule<ModuleDamageHandler>(false)!.TakeDamage(null, 100000);
        p.W.Run(3, TestWorlds.Dt);
        Assert.DoesNotContain(victim, p.Input.Selected);
        // Five portraits less one; a destroyed portrait may linger in the list, so only existing
        // ones are counted.
        Assert.Equal(4, display.Items.Count(i => i.Exists()));
    }

    [Fact]
    public void The_third_person_control_steers_the_selected_unit_with_the_stick_until_it_leaves_the_selection()
    {
        var p = Start();
        var steer = p.S.Master!.GetController<BsThirdPersonController>()!;
        var mage = p.SquadUnits().First(u => u.Data!.Id == "Mage");
        p.Tap(p.ScreenOf(mage));
        Assert.Equal(new[] { mage }, p.Input.Selected);
        // From here the stick belongs to the mage and no longer to the squad's leader, although
        // the input itself is the same.
        steer.Activate(mage);
        Assert.True(p.Input.IsPlayerControlled(mage));
        var start = mage.Position;
        var leader = p.Squad.Leader!;
        var leaderStart = leader.Position;
        p.W.Input.Stick = new Vector2(1, 0);
        p.W.RunSeconds(1f);
        Assert.True(mage.Position.X - start.X > 1.5f, $"the mage walked {mage.Position.X - start.X:0.00}");
        // The stick is the mage's meanwhile: the leader stays.
        Assert.True(Vector3.Distance(leader.Position, leaderStart) < 0.5f, $"the leader walked {Vector3.Distance(leader.Position, leaderStart):0.00}");
        // The stick points along x only, so hardly any movement along z is allowed.
        Assert.True(MathF.Abs(mage.Position.Z - start.Z) < 0.8f);
        p.W.Input.Stick = Vector2.Zero;
        p.Input.DeSelect(mage);
        // The controller notices the lost selection on its next frame, so one step is needed
        // before it has let go of the unit.
        p.W.Step(TestWorlds.Dt);
        Assert.Null(steer.Unit);
        Assert.False(p.Input.IsPlayerControlled(mage));
        // The move-direction order still says once that it bypasses the trees.
        Assert.True(p.W.ErrorCount <= 1);
    }
}

/// <summary>The plain follow camera of scenes without the battle camera controller.</summary>
public class FollowCameraTests
{
    [Fact]
    public void The_camera_glides_after_its_target_looks_at_it_turns_with_q_and_e_and_f_stops_it()
    {
        var w = TestWorlds.Empty();
        var target = w.CreateObject("Target");
        var cam = w.CreateObject("Camera");
        var follow = cam.Add<CameraController>();
        follow.cameraTarget = target;
        follow.offsetDistance = 10; follow.offsetHeight = 8; follow.smoothing = 5;
        // The camera derives `offset` from distance and height once it runs: 8 up and 10 back
        // gives (0, 8, -10).
        w.Run(2, TestWorlds.Dt);
        Assert.Equal(new Vector3(0, 8, -10), follow.offset);
        target.Position = new Vector3(20, 0, 0);
        w.RunSeconds(0.1f);
        float partWay = cam.Position.X;
        // A tenth of a second after the jump the camera must be under way but not there, which
        // tells gliding from snapping.
        Assert.InRange(partWay, 1f, 19f);
        w.RunSeconds(3f);
        Assert.Equal(20f, cam.Position.X, 1);
        Assert.Equal(-10f, cam.Position.Z, 1);
        var look = Vector3.Normalize(target.Position - cam.Position);
        Assert.True(Vector3.Dot(cam.Forward, look) > 0.999f);

        // E turns the offset about the target; F stops the following.
        w.Input.SetKey(Key.E, true);
        w.Run(30, TestWorlds.Dt);
        w.Input.SetKey(Key.E, false);
        Assert.NotEqual(-10f, follow.offset.Z, 2);
        // The turn may change the direction of the offset but not its length on the ground, which
        // stays 10.
        Assert.Equal(new Vector2(0, -10).Length(), new Vector2(follow.offset.X, follow.offset.Z).Length(), 3);
        // A frame with the key down and one with it up make a single press.
        w.Input.SetKey(Key.F, true); w.Step(TestWorlds.Dt); w.Input.SetKey(Key.F, false); w.Step(TestWorlds.Dt);
        Assert.False(follow.following);
        var parked = cam.Position;
        target.Position = new Vector3(-20, 0, 0);
        w.RunSeconds(1f);
        // Compared exactly: a stopped camera must not drift at all, even though its target has
        // moved 40 units.
        Assert.Equal(parked, cam.Position);
    }
}
