/*
 * Plays the "Promo" scene without a window and checks what its keys do to the squad, the camera,
 * the key list and the enemy waves. Each test builds its own Promo fixture, which loads the scene
 * and keeps its controller, squad and log at hand, then sets keys on the world's input, steps the
 * world and reads the state back. Nothing moves between steps, so a key that is set needs at least
 * one step before its effect can be read. The upgrade tests first load a small upgrade chain into
 * the session's data, since they need units that have a next record.
 */
using System.Numerics;
using CrystalSquad.Game;
using CrystalSquad.Platform;
using Xunit;

namespace CrystalSquad.Tests.Game;

/// <summary>The promo scene played headless: its keys as the person recording presses them, and the key list it shows.</summary>
public class PromoTests
{
    /// <summary>
    /// One loaded session with the objects the tests keep asking for. Every test makes its own, so
    /// keys pressed and units spawned in one test do not reach the next; disposing it disposes the
    /// log.
    /// </summary>
    sealed class Promo : IDisposable
    {
        public readonly GameSession Session;
        public readonly World World;
        public readonly PromoController Controller;
        public readonly UnitGroup Squad;
        public readonly MemoryLog Log;

        /// <summary>
        /// The log is attached before the scene loads, so that errors raised while loading are
        /// caught too. The controller and the squad belong to the scene and are looked up only
        /// after it has loaded and run ten frames.
        /// </summary>
        public Promo(int seed = 7)
        {
            Session = TestWorlds.Shipped(seed);
            World = Session.World;
            Log = new MemoryLog(World);
            Assert.True(Session.LoadScene("Promo"));
            World.Run(10, TestWorlds.Dt);
            Controller = World.FindFirst<PromoController>()!;
            Squad = World.FindFirst<UnitGroup>()!;
        }

        /// <summary>Holds a key for a few frames, then lets it go, as a person does.</summary>
        public void Press(Key k, int held = 6)
        {
            World.Input.SetKey(k, true);
            World.Run(held, TestWorlds.Dt);
            // The release needs a step of its own: without it, two presses in a row would set the
            // key up and down again between steps and look like one long hold. A default press
            // therefore takes seven steps, six down and one up.
            World.Input.SetKey(k, false);
            World.Step(TestWorlds.Dt);
        }

        public void Dispose() => Log.Dispose();

        /// <summary>
        /// Counts over all living units of the squad's team, not over the squad's list, so the
        /// tests check the two separately. A unit without data matches no id.
        /// </summary>
        public int Blue(string id) => Session.Master!.Units.Count(u => u.IsAlive && u.Team == Squad.Team && u.Data?.Id == id);
        public void Run(float seconds) => World.RunSeconds(seconds, TestWorlds.Dt);
    }

    [Fact]
    public void The_scene_starts_with_the_squad_led_by_its_main_unit_the_key_list_shown_and_no_errors()
    {
        using var p = new Promo();
        Assert.True(p.Session.Master!.IsInitialize);
        Assert.Same(p.Controller.MainUnit, p.Squad.Leader);
        Assert.Equal(3, p.Squad.Units.Count);

        var list = p.World.FindFirst<PromoKeyList>()!;
        Assert.True(list.Shown);
        var texts = list.Lines.Select(l => l.Text).ToList();
        // Each entry of the two key tables makes two texts, the keys and then what they do, so the
        // list holds twice as many texts as there are entries.
        Assert.Equal((PromoController.Keys.Length + PromoController2.Keys.Length) * 2, texts.Count);
        foreach (var (keys, does) in PromoController.Keys.Concat(PromoController2.Keys))
        {
            int i = texts.IndexOf(keys);
            Assert.True(i >= 0, keys + " is not listed");
            Assert.Equal(does, texts[i + 1]);
        }
        // The loop above compares the list with the tables it is built from, so a mix-up inside a
        // table would pass there; these two literals pin Y and T themselves.
        Assert.Equal("spawn an archer", texts[texts.IndexOf("Y") + 1]);
        Assert.Equal("screenshot", texts[texts.IndexOf("T") + 1]);
        // Every line is laid out on screen, one below the other, inside the list's backdrop.
        var back = list.Get<UiRect>()!.Rect;
        // Even indexes are the key texts, one for each row. The point tested is one unit in from
        // the text's top left corner, so a text starting just on the backdrop's edge does not
        // decide the result.
        var tops = list.Lines.Where((_, i) => i % 2 == 0).Select(l => l.Get<UiRect>()!.Rect).ToList();
        Assert.True(back.W > 0 && back.H > 0);
        for (int i = 0; i < tops.Count; i++)
        {
            Assert.True(back.Contains(new Vector2(tops[i].X + 1, tops[i].Y + 1)), "line " + i + " outside the list");
            if (i > 0) Assert.True(tops[i].Y > tops[i - 1].Y);
        }

        p.Press(PromoKeyList.ToggleKey);
        Assert.False(list.Shown);
        p.Press(PromoKeyList.ToggleKey);
        Assert.True(list.Shown);

        p.Run(5);
        Assert.Empty(p.Log.Errors);
        Assert.Equal(0, p.World.ErrorCount);
    }

    [Theory]
    [InlineData(Key.Q, "Mage")]
    [InlineData(Key.W, "Warrior")]
    [InlineData(Key.E, "Healer")]
    [InlineData(Key.R, "Tank")]
    [InlineData(Key.Y, "Archer")]
    public void A_spawn_key_adds_a_unit_of_its_class_beside_the_leader_to_the_squad(Key key, string id)
    {
        using var p = new Promo();
        // Counts are taken before the press and compared as differences, because the scene may
        // already hold units of the same class.
        int before = p.Blue(id), squad = p.Squad.Units.Count;
        var at = p.Squad.Leader!.Position;
        p.Press(key);
        p.Run(0.5f);
        Assert.Equal(before + 1, p.Blue(id));
        Assert.Equal(squad + 1, p.Squad.Units.Count);
        // A new member joins at the end of the list, so the last one is the unit just spawned. Its
        // place is compared with where the leader stood before the press, with 1 to spare on each
        // axis for what moved since.
        var made = p.Squad.Units[^1];
        Assert.Equal(id, made.Data!.Id);
        Assert.InRange(MathF.Abs(made.Position.X - at.X), 0, PromoController.SpawnSpread + 1);
        Assert.InRange(MathF.Abs(made.Position.Z - at.Z), 0, PromoController.SpawnSpread + 1);
        Assert.Empty(p.Log.Errors);
    }

    /// <summary>
    /// Y spawns the archer and T must not, so both the archers on the team and the size of the
    /// squad have to stay the same.
    /// </summary>
    [Fact]
    public void T_takes_the_screenshot_and_spawns_no_archer()
    {
        using var p = new Promo();
        int archers = p.Blue("Archer"), squad = p.Squad.Units.Count;
        p.Press(Key.T);
        p.Run(0.5f);
        Assert.Equal(archers, p.Blue("Archer"));
        Assert.Equal(squad, p.Squad.Units.Count);
        // Headless there is no window to take a picture of: the screenshot key says so and nothing else happens.
        Assert.True(p.Log.Contains("Screenshots need a window"));
    }

    [Fact]
    public void M_held_then_let_go_drops_the_ability_on_the_main_unit_which_then_rains_on_its_enemies()
    {
        using var p = new Promo();
        var leader = p.Controller.MainUnit!;
        // The pointer over the middle of the screen, which looks at the ground ahead of the squad.
        p.World.Input.MovePointer(p.World.ScreenSize / 2);
        // The key is set by hand and not through Press, because the ability being placed can only
        // be seen while the key is still down.
        p.World.Input.SetKey(Key.M, true);
        p.World.Run(3, TestWorlds.Dt);
        var placing = p.Controller.PlacingAbility;
        Assert.IsType<MeteorRain>(placing);
        Assert.Same(leader, placing!.Owner);
        p.World.Input.SetKey(Key.M, false);
        // The controller notices the release on this step: it lets go of the ability, which stays
        // in the world as the only MeteorRain and is still owned by the leader.
        p.World.Step(TestWorlds.Dt);
        Assert.Null(p.Controller.PlacingAbility);

        var rain = Assert.Single(p.World.FindAll<MeteorRain>());
        Assert.True(rain.IsInitialized);
        Assert.Same(leader, rain.Owner);
        Assert.Equal(6f, rain.Range);
        // Walked up to the enemies, the rain starts falling on them.
        leader.GetModule<ModuleStateMachine>(false)!.MoveOrder(new Vector3(0, 0, 6));
        bool fell = false;
        // Flying is read after every step and the loop ends at the first drop in the air, so a
        // drop that lands soon is not missed. The limit of 480 steps makes a rain that never falls
        // a failed test and not an endless one.
        for (int i = 0; i < 8 * 60 && !fell; i++) { p.World.Step(TestWorlds.Dt); fell = rain.Flying > 0; }
        Assert.True(fell);
        Assert.Empty(p.Log.Errors);
    }

    [Fact]
    public void The_camera_pulls_back_as_spawn_keys_grow_the_squad_and_K_and_L_move_it_in_and_out()
    {
        using var p = new Promo();
        var cam = p.Session.Master!.GetController<BsControllerCamera>()!;
        // The offset follows from the number of members, three at the start. The camera itself
        // takes time to get there, so its position is read only after the world has run for a
        // while.
        Assert.Equal(p.Controller.CameraOffset(3), cam.Offset);
        p.Run(2);
        float startY = cam.Camera!.Position.Y;

        for (int i = 0; i < 6; i++) p.Press(Key.R);
        p.Run(3);
        Assert.Equal(9, p.Squad.Units.Count);
        Assert.Equal(p.Controller.CameraOffset(9), cam.Offset);
        float grownY = cam.Camera.Position.Y;
        // Six more members at half a unit each raise the offset by 3; asking for more than 2.5
        // leaves a little room for a rig that is still arriving.
        Assert.True(grownY > startY + 2.5f, $"rig at {grownY}, was {startY}");

        p.Press(Key.L);
        p.Press(Key.L);
        Assert.Equal(4f, p.Controller.ZoomCurrent);
        p.Run(2);
        Assert.True(cam.Camera.Position.Y > grownY + 1.5f);
        // Six presses are more than enough to reach the lower limit, and the zoom must then equal
        // it exactly, neither short of it nor beyond.
        for (int i = 0; i < 6; i++) p.Press(Key.K);
        Assert.Equal(PromoController.ZoomCurrentMin, p.Controller.ZoomCurrent);
        p.Run(2);
        Assert.True(cam.Camera.Position.Y < grownY);
    }

    [Fact]
    public void W_spawns_a_warrior_without_steering_the_leader_while_the_arrows_still_steer_and_other_scenes_steer_with_the_letters()
    {
        using var p = new Promo();
        var ic = InputController.Of(p.World)!;
        p.World.Input.SetKey(Key.W, true);
        p.World.Step(TestWorlds.Dt);
        Assert.Equal(Vector3.Zero, ic.GetInput(0));
        p.World.Input.SetKey(Key.W, false);
        // W is let go and stepped before the arrow goes down, so that the 1 read below can come
        // only from the arrow.
        p.World.Step(TestWorlds.Dt);
        p.World.Input.SetKey(Key.Up, true);
        p.World.Step(TestWorlds.Dt);
        Assert.Equal(1f, ic.GetInput(0).Y);
        p.World.Input.SetKey(Key.Up, false);
        p.World.Step(TestWorlds.Dt);

        Assert.True(p.Session.LoadScene("Battle"));
        p.World.Run(4, TestWorlds.Dt);
        p.World.Input.SetKey(Key.W, true);
        p.World.Step(TestWorlds.Dt);
        // The input controller is looked up again after the scene change, since the one found
        // before belongs to the promo scene.
        Assert.Equal(1f, InputController.Of(p.World)!.GetInput(0).Y);
    }

    /// <summary>A warrior chain of two records (a warrior, then a tank), since the shipped units have no upgrades.</summary>
    static void LoadWarriorChain(GameSession s)
    {
        // Takes a shipped unit's JSON and changes only its upgrade field, so the record keeps the
        // id and values of the file it came from. That is why the second record of the chain still
        // has the id "Tank".
        string Record(string file, string next)
        {
            var node = System.Text.Json.Nodes.JsonNode.Parse(File.ReadAllText(Path.Combine(ContentStore.FindDefaultRoot()!, "Game/Data/Units", file + ".json")))!;
            node["_upgrade"] = next;
            return node.ToJsonString();
        }
        // All three go in with one call because they name each other: the records point to the
        // chain and the chain lists the records.
        s.Data.LoadFrom(new[]
        {
            ("test/UpWarrior1.json", "UpWarrior1", Record("Warrior", "UpWarriors")),
            ("test/UpWarrior2.json", "UpWarrior2", Record("Tank", "UpWarriors")),
            ("test/UpWarriors.json", "UpWarriors", """{"type":"DataEntityUpgrades","_upgrade":["UpWarrior1","UpWarrior2"]}"""),
        });
    }

    [Fact]
    public void An_upgrade_key_turns_the_first_member_of_its_tier_into_the_next_record_and_a_unit_at_the_top_of_its_chain_stays()
    {
        using var p = new Promo();
        LoadWarriorChain(p.Session);
        var chain = p.Session.Data.Get<DataEntityUpgrades>("UpWarriors")!;
        // The chain is put into the controller's field by name, and before W is pressed, because W
        // then has to spawn the chain's first record and not the shipped warrior.
        Assert.True(AuthoredFields.TrySet(p.Controller, "_warriors", chain, out _));
        p.Press(Key.W);
        p.Run(0.5f);
        Assert.Single(p.Squad.Units, u => u.Data == chain.Chain[0]);
        int squad = p.Squad.Units.Count;

        // Tier 2 has no member yet: nothing happens.
        p.Press(Key.X);
        p.Run(0.5f);
        Assert.Single(p.Squad.Units, u => u.Data == chain.Chain[0]);

        p.Press(Key.S);
        p.Run(0.5f);
        // The replaced unit may still be in the list once dead, so these checks look only at
        // living members. The living count equals the size before, which shows a replacement and
        // not an extra unit.
        Assert.DoesNotContain(p.Squad.Units, u => u.Data == chain.Chain[0] && u.IsAlive);
        var up = Assert.Single(p.Squad.Units, u => u.Data == chain.Chain[1] && u.IsAlive);
        Assert.Equal("Tank", up.Data!.Id);
        Assert.Equal(squad, p.Squad.Units.Count(u => u.IsAlive));

        // The top of the chain does not upgrade (the leader's own upgrade is key 0's test).
        var leader = p.Squad.Leader;
        // X did nothing earlier for want of a tier 2 member. Now there is one, but its record is
        // the last of the chain, so the same unit must still be alive afterwards.
        p.Press(Key.X);
        p.Run(0.5f);
        Assert.True(up.IsAlive);
        Assert.Same(leader, p.Squad.Leader);
        Assert.Empty(p.Log.Errors);
    }

    [Fact]
    public void Key_0_upgrades_the_leader_and_the_upgraded_unit_leads()
    {
        using var p = new Promo();
        LoadWarriorChain(p.Session);
        var chain = p.Session.Data.Get<DataEntityUpgrades>("UpWarriors")!;
        var old = p.Squad.Leader!;
        // The scene's own leader has no upgrade, so a unit of the chain's first record takes its
        // place. The controller's main unit and the squad's leader are separate settings and both
        // have to be changed; after the upgrade both must name the same new unit.
        var first = p.Session.Master!.SpawnUnit(old.Position, (DataUnit)chain.Chain[0], old.Team)!;
        p.Controller.MainUnit = first;
        p.Squad.SetLeader(first);
        p.Run(0.2f);
        p.Press(Key.Digit0);
        p.Run(0.5f);
        // Existence is asked first, because the old unit may already be gone from the world, in
        // which case its life is not read.
        Assert.False(first.Exists() && first.IsAlive);
        var leader = p.Squad.Leader!;
        Assert.Equal(chain.Chain[1], leader.Data);
        Assert.Same(leader, p.Controller.MainUnit);
        Assert.True(leader.IsAlive);
        Assert.Empty(p.Log.Errors);
    }

    [Fact]
    public void The_enemy_waves_wait_for_key_4_and_the_key_list_says_so()
    {
        using var p = new Promo();
        var waves = p.World.FindFirst<UnitSpawn>()!;
        var second = p.World.FindFirst<PromoController2>()!;
        Assert.Contains(p.World.FindFirst<PromoKeyList>()!.Lines, l => l.Text == "4");
        p.Run(8);
        Assert.False(second.SpawnersOn);
        Assert.Empty(waves.UnitsSpawned);

        p.Press(PromoController2.EnableKey);
        Assert.True(second.SpawnersOn);
        // The wait is the same eight seconds as before the key, so the key is the only difference
        // between no units and some.
        p.Run(8);
        Assert.NotEmpty(waves.UnitsSpawned);
        Assert.All(waves.UnitsSpawned, u => Assert.Same(waves.Team, u.Team));
        Assert.Empty(p.Log.Errors);
    }

    /// <summary>
    /// Six members give 6 x 0.5 = 3, and a zoom of 2 makes y 5; z is minus half of that, -2.5.
    /// Thirty members would give 15 before the zoom, yet y stops at 12 and z at -6. In the last
    /// case the extra height lifts y to 1 while z stays 0, so the extra is added after z is worked
    /// out.
    /// </summary>
    [Theory]
    [InlineData(6, 2f, 0f, 5f, -2.5f)]
    [InlineData(30, 2f, 0f, 12f, -6f)]
    [InlineData(0, 0f, 1f, 1f, 0f)]
    public void The_camera_offset_grows_half_a_unit_a_member_up_to_its_maximum(int units, float zoom, float extraY, float y, float z)
    {
        using var p = new Promo();
        p.Controller.ZoomCurrent = zoom;
        Assert.True(AuthoredFields.TrySet(p.Controller, "_extraCamSize", new Vector3(0, extraY, 0), out _));
        Assert.Equal(new Vector3(0, y, z), p.Controller.CameraOffset(units));
    }
}
