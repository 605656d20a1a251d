/*
 * Checks the shared helpers of the game: the object pool, two state machines, squad placement with
 * model loading, and the general functions in Common. Tests that need objects build a small World
 * of their own, so no state passes between them through it. Destruction takes effect when the
 * world steps, so tests that destroy objects call Step before they check that the objects are
 * gone. Tests that expect logged errors create a World first, then a MemoryLog, and count its
 * errors after the call.
 */
using System.Numerics;
using System.Text.Json;
using System.Text.Json.Serialization;
using CrystalSquad.Platform;
using Xunit;

namespace CrystalSquad.Game;

public class PoolTests
{
    public sealed class Shot : Component
    {
        [Authored] public int Damage;
    }

    /// <summary>
    /// Damage is set before Initialize, so a 7 found on a stored object shows that it was copied
    /// from this template. A count of 0 gives an empty pool, for tests that fill it by hand.
    /// </summary>
    static (World w, Pool pool, Shot template) Fixture(int count)
    {
        var w = new World();
        var proto = w.CreateObject("shot");
        var template = proto.Add<Shot>();
        template.Damage = 7;
        var pool = Pool.CreatePool(w, "shots")!;
        pool.Initialize(count, template);
        return (w, pool, template);
    }

    [Fact]
    public void Initialize_stores_inactive_copies_under_the_pool_object()
    {
        var (w, pool, template) = Fixture(3);
        Assert.Equal("shots_pool", pool.Object.Name);
        Assert.Equal(3, pool.PoolSize);
        foreach (var c in pool._pool)
        {
            Assert.NotSame(template, c);
            Assert.Equal(7, ((Shot)c).Damage);
            Assert.Same(pool.Object, c.Object.Parent);
            Assert.False(c.Object.ActiveSelf);
        }
    }

    [Fact]
    public void CreatePool_with_a_parent_hangs_under_it()
    {
        var w = new World();
        var parent = w.CreateObject("level");
        var pool = Pool.CreatePool(w, "fx", parent)!;
        Assert.Same(parent, pool.Object.Parent);
        Assert.Equal("fx_pool", pool.Object.Name);
    }

    [Fact]
    public void FromPool_hands_out_each_stored_object_once_then_null_and_never_grows()
    {
        // Two stored objects serve two calls. The third must give null with the size still 0, so
        // callers have to handle an exhausted pool.
        var (w, pool, _) = Fixture(2);
        var a = pool.FromPool<Shot>();
        var b = pool.FromPool<Shot>();
        Assert.NotNull(a); Assert.NotNull(b); Assert.NotSame(a, b);
        Assert.True(a!.Object.ActiveSelf);
        Assert.Equal(0, pool.PoolSize);
        Assert.Null(pool.FromPool<Shot>());
        Assert.Equal(0, pool.PoolSize);
    }

    [Fact]
    public void ToPool_then_FromPool_returns_the_same_object()
    {
        var (w, pool, _) = Fixture(1);
        var a = pool.FromPool<Shot>()!;
        // Moved out from under the pool first, so the parent check below shows that ToPool itself
        // hangs the object back.
        a.Object.SetParent(null);
        pool.ToPool(a);
        Assert.False(a.Object.ActiveSelf);
        Assert.Same(pool.Object, a.Object.Parent);
        Assert.Same(a, pool.FromPool<Shot>());
    }

    [Fact]
    public void ToPool_twice_lists_the_object_once()
    {
        var (w, pool, template) = Fixture(0);
        // The template did not come from FromPool, yet it is accepted; a second return must not
        // let one object be handed out twice.
        pool.ToPool(template);
        pool.ToPool(template);
        Assert.Equal(1, pool.PoolSize);
    }

    [Fact]
    public void Objects_destroyed_elsewhere_are_dropped()
    {
        var (w, pool, _) = Fixture(3);
        // Destroyed behind the pool's back, which still lists all three. After the step they no
        // longer exist, so FromPool must not hand them out, and the list must end up empty.
        foreach (var c in pool._pool.ToArray()) w.Destroy(c.Object);
        w.Step(1 / 60f);
        Assert.Null(pool.FromPool<Shot>());
        Assert.Equal(0, pool.PoolSize);
    }

    [Fact]
    public void FromPool_skips_stored_objects_that_are_switched_on()
    {
        // A stored object should be inactive; one switched on by other code counts as in use. It
        // is passed over but stays listed, so one entry remains after the other is handed out.
        var (w, pool, _) = Fixture(2);
        var first = pool._pool[0];
        first.Object.Active = true;
        var got = pool.FromPool<Shot>();
        Assert.NotNull(got);
        Assert.NotSame(first, got);
        Assert.Same(first, Assert.Single(pool._pool));
    }

    [Fact]
    public void ToPool_is_ignored_while_quitting()
    {
        var (w, pool, template) = Fixture(0);
        // Once the world is quitting, ToPool must leave the object alone: it is neither stored nor
        // switched off.
        w.Quit();
        pool.ToPool(template);
        Assert.Equal(0, pool.PoolSize);
        Assert.True(template.Object.ActiveSelf);
    }

    [Fact]
    public void Clear_destroys_the_stored_objects()
    {
        var (w, pool, _) = Fixture(2);
        // Copied before Clear empties the list, so the same objects can be checked after the step.
        // The pool component itself must survive.
        var stored = pool._pool.ToArray();
        pool.Clear();
        Assert.Equal(0, pool.PoolSize);
        w.Step(1 / 60f);
        Assert.All(stored, c => Assert.False(c.Exists()));
        Assert.True(pool.Exists());
    }
}

public class FsmTests
{
    enum Mode { Idle, Attack }

    [Fact]
    public void Change_runs_exit_of_the_old_then_enter_of_the_new_and_run_follows_the_current_state()
    {
        var calls = new List<string>();
        var fsm = new IFSM();
        Assert.Equal("", fsm.CurrentState);
        // The three callbacks are enter, run and exit, and null is allowed for each of them.
        // Registering Idle again adds a second set beside the first. Enum values and strings share
        // keys by name, so Mode.Attack finds "Attack".
        fsm.AddState(Mode.Idle, () => calls.Add("idle:enter"), () => calls.Add("idle:run"), () => calls.Add("idle:exit"));
        fsm.AddState(Mode.Idle, null, () => calls.Add("idle:run2"), null);
        fsm.AddState("Attack", () => calls.Add("attack:enter"), () => calls.Add("attack:run"));

        fsm.Run();
        Assert.Empty(calls);

        fsm.ChangeState(Mode.Idle);
        fsm.Run();
        fsm.ChangeState(Mode.Attack);
        fsm.Run();
        fsm.ChangeState("Attack");
        // Both Idle sets run in the order added. The last entry comes from changing to the state
        // already current, which runs enter again; Attack has no exit callback, so none can appear
        // here.
        Assert.Equal(new[] { "idle:enter", "idle:run", "idle:run2", "idle:exit", "attack:enter", "attack:run", "attack:enter" }, calls);
        Assert.Equal("Attack", fsm.CurrentState);
        Assert.Equal(2, fsm._states["Idle"].Count);
    }

    [Fact]
    public void Unknown_state_is_logged_and_changes_nothing()
    {
        new World();
        using var log = new MemoryLog();
        var calls = new List<string>();
        var fsm = new IFSM();
        fsm.AddState("A", () => calls.Add("a:enter"), null, () => calls.Add("a:exit"));
        fsm.ChangeState("A");
        // The target must be looked up before the old state is left; otherwise a:exit would be in
        // the list and the machine would have no valid state.
        fsm.ChangeState("Nope");
        Assert.Equal("A", fsm.CurrentState);
        Assert.Equal(new[] { "a:enter" }, calls);
        Assert.Single(log.Errors, e => e.Contains("State not exist Nope:False"));
    }

    [Fact]
    public void StateMachine_runs_only_the_current_list()
    {
        new World();
        using var log = new MemoryLog();
        var calls = new List<string>();
        var sm = new StateMachine();
        sm.AddState(Mode.Idle, () => calls.Add("i1"));
        sm.AddState(Mode.Idle, () => calls.Add("i2"));
        sm.AddState(Mode.Attack, () => calls.Add("a"));
        sm.Run();
        sm.ChangeState(Mode.Idle);
        sm.Run();
        sm.ChangeState("Missing");
        sm.Run();
        sm.ChangeState(Mode.Attack);
        sm.Run();
        // The first Run has no state and adds nothing. The failed change to Missing keeps Idle,
        // which is why i1 and i2 appear twice before a.
        Assert.Equal(new[] { "i1", "i2", "i1", "i2", "a" }, calls);
        Assert.Single(log.Errors, e => e.Contains("State not exist Missing:False"));
    }
}

public class UnitHelperTests
{
    /// <summary>
    /// The result is the smallest side, from 2 up, whose square is greater than the count: 8 gives
    /// 3, but 9 fills a 3 by 3 square and gives 4. Negative counts end at 2.
    /// </summary>
    [Theory]
    [InlineData(0, 2)]
    [InlineData(3, 2)]
    [InlineData(4, 3)]
    [InlineData(8, 3)]
    [InlineData(9, 4)]
    [InlineData(-5, 2)]
    public void MinSquadNumber(int count, int n) => Assert.Equal(n, UnitHelper.GetMinSquadNumber(count));

    /// <summary>
    /// The same rule with odd sides from 3 up: 24 is below 5 * 5 and gives 5, while 25 moves on to
    /// 7.
    /// </summary>
    [Theory]
    [InlineData(0, 3)]
    [InlineData(8, 3)]
    [InlineData(9, 5)]
    [InlineData(24, 5)]
    [InlineData(25, 7)]
    public void MinTrippleNumber(int count, int n) => Assert.Equal(n, UnitHelper.GetMinTrippleNumber(count));

    [Fact]
    public void Squad_positions_fill_rows_along_z()
    {
        // Four places use a side of 3, so three lie along Z before the fourth steps along X. A
        // last argument of 1 gives a step of 1.5 here.
        var p = UnitHelper.GetSquadPositions(Vector3.Zero, 4, 1);
        Assert.Equal(new[] { new Vector3(0, 0, 0), new Vector3(0, 0, 1.5f), new Vector3(0, 0, 3), new Vector3(1.5f, 0, 0) }, p);
    }

    [Theory]
    [InlineData(0, 1)]
    [InlineData(1, 1)]
    [InlineData(7, 7)]
    public void Position_count_is_the_asked_count_but_at_least_one(int count, int expected)
    {
        var pos = new Vector3(2, 1, -3);
        var squad = UnitHelper.GetSquadPositions(pos, count, 0.5f);
        var tripple = UnitHelper.GetTripplePositions(pos, count, 0.5f);
        Assert.Equal(expected, squad.Count);
        Assert.Equal(expected, tripple.Count);
        Assert.Equal(pos, squad[0]);
        Assert.All(squad, v => Assert.Equal(pos.Y, v.Y));
    }

    [Fact]
    public void Tripple_positions_use_the_odd_square()
    {
        var p = UnitHelper.GetTripplePositions(Vector3.Zero, 4, 0.5f);
        // side 3: the fourth place starts the second row
        Assert.Equal(new Vector3(1, 0, 0), p[3]);
        Assert.Equal(new Vector3(0, 0, 2), p[2]);
    }

    /// <summary>
    /// Sets the model field by name through AuthoredFields. A null path leaves it unset, which
    /// stands for a record without a model.
    /// </summary>
    static DataEntity RecordWithModel(string? path)
    {
        var d = new DataUnit();
        if (path != null) Assert.True(AuthoredFields.TrySet(d, "_model", new Template(path), out _));
        return d;
    }

    /// <summary>
    /// The content holds just two templates, so "Models/Missing" cannot be found and has to fall
    /// back to the default.
    /// </summary>
    static World ModelWorld()
    {
        var content = new ContentStore(null);
        content.AddTemplate(UnitHelper.DefaultModelPath, new SceneObject("default-model"));
        content.AddTemplate("Models/Archer", new SceneObject("archer-model"));
        return new World(content);
    }

    [Theory]
    [InlineData("Models/Archer", "archer-model")]
    [InlineData(null, "default-model")]
    [InlineData("Models/Missing", "default-model")]
    public void LoadUnitModel_copies_the_record_model_or_the_default(string? model, string expected)
    {
        var w = ModelWorld();
        var e = w.CreateObject("unit").Add<Entity>();
        e.SetData(RecordWithModel(model));
        var o = UnitHelper.LoadUnitModel(e);
        Assert.NotNull(o);
        Assert.Equal(expected, o!.Name);
        Assert.False(o.IsPrototype);
    }

    [Fact]
    public void LoadUnitModel_without_entity_or_record_gives_the_default()
    {
        var w = ModelWorld();
        Assert.Equal("default-model", UnitHelper.LoadUnitModel(w.CreateObject("bare").Add<Entity>())!.Name);
        Assert.Equal("archer-model", UnitHelper.LoadUnitModel(w, new Template("Models/Archer"))!.Name);
        Assert.Equal("default-model", UnitHelper.LoadUnitModel(w, null)!.Name);
    }
}

public class CommonTests
{
    /// <summary>
    /// The rows fit a rise of 4 * height * t * (1 - t), with t clamped to 0..1 for the ground
    /// position only. At t = 1.5 the ground stays at the end, 10, while the rise is 4 * 2 * 1.5 *
    /// -0.5 = -6.
    /// </summary>
    [Theory]
    [InlineData(0f, 0f, 0f)]
    [InlineData(0.5f, 5f, 2f)]
    [InlineData(1f, 10f, 0f)]
    [InlineData(1.5f, 10f, -6f)]
    [InlineData(-0.5f, 0f, -6f)]
    public void Parabola_clamps_the_ground_but_not_the_rise(float t, float x, float y)
    {
        var p3 = Common.Parabola(Vector3.Zero, new Vector3(10, 0, 20), 2f, t);
        Assert.Equal(x, p3.X, 4);
        Assert.Equal(y, p3.Y, 4);
        Assert.Equal(x * 2, p3.Z, 4);
        var p2 = Common.Parabola(new Vector2(0, 1), new Vector2(10, 1), 2f, t);
        Assert.Equal(x, p2.X, 4);
        Assert.Equal(y + 1, p2.Y, 4);
    }

    [Fact]
    public void WorldToCanvasOverlay_gives_pixels_and_depth_or_zero_without_camera()
    {
        var w = new World();
        var camObj = w.CreateObject("cam");
        // With no turn, the camera sees the origin straight ahead, so the point must land in the
        // middle of the screen at a positive depth.
        camObj.Position = new Vector3(0, 0, -10);
        var cam = camObj.Add<ViewCamera>();
        var p = Common.WorldToCanvasOverlay(cam, Vector3.Zero);
        Assert.Equal(w.ScreenSize.X / 2, p.X, 2);
        Assert.Equal(w.ScreenSize.Y / 2, p.Y, 2);
        Assert.True(p.Z > 0);
        Assert.Equal(Vector3.Zero, Common.WorldToCanvasOverlay(null, Vector3.One));
    }

    /// <summary>
    /// Direction (1, 1) has an atan2 angle of 45 degrees, and 45 - 90 = -45. The 7 is put on the
    /// axis each method must ignore. RotateY runs on the already turned object, so it must replace
    /// the rotation and not add to it.
    /// </summary>
    [Theory]
    [InlineData(1, 0, -90)]
    [InlineData(0, 1, 0)]
    [InlineData(-1, 0, 90)]
    [InlineData(1, 1, -45)]
    public void RotateZ_and_RotateY_use_the_atan2_angle_minus_90(float a, float b, float degrees)
    {
        var w = new World();
        var o = w.CreateObject("turret");
        o.Position = new Vector3(3, 4, 5);
        Common.RotateZ(o, o.Position + new Vector3(a, b, 7));
        AssertSameRotation(MathUtil.FromEuler(new Vector3(0, 0, degrees)), o.Rotation);
        Common.RotateY(o, o.Position + new Vector3(a, 7, b));
        AssertSameRotation(MathUtil.FromEuler(new Vector3(0, degrees, 0)), o.Rotation);
    }

    [Fact]
    public void RotateZ_points_the_up_axis_at_the_target()
    {
        var w = new World();
        var o = w.CreateObject("arrow");
        Common.RotateZ(o, new Vector3(1, 0, 0));
        var up = o.Up;
        Assert.Equal(1, up.X, 4);
        Assert.Equal(0, up.Y, 4);
    }

    /// <summary>
    /// A quaternion and its negative describe the same rotation, so the sign of the dot product is
    /// dropped. The bound of 0.9999 lets through a difference of about 1.6 degrees.
    /// </summary>
    static void AssertSameRotation(Quaternion expected, Quaternion actual) =>
        Assert.True(MathF.Abs(Quaternion.Dot(expected, actual)) > 0.9999f, $"{expected} vs {actual}");

    [Fact]
    public void RandomElement_draws_every_element_from_the_world_generator()
    {
        var list = new[] { "a", "b", "c" };
        var a = new World(seed: 42);
        // With three elements, 300 draws make a missed one practically impossible, and the fixed
        // seed makes the outcome repeat.
        var first = Enumerable.Range(0, 300).Select(_ => Common.RandomElement(a.Random, list)).ToList();
        Assert.Equal(list, first.Distinct().OrderBy(x => x));
        var b = new World(seed: 42);
        var second = Enumerable.Range(0, 300).Select(_ => Common.RandomElement(b.Random, list)).ToList();
        Assert.Equal(first, second);
        Assert.Null(Common.RandomElement(a.Random, Array.Empty<string>()));
        Assert.Null(Common.RandomElement<string>(a.Random, null));
    }

    [Fact]
    public void DefaultRandomElement_gives_the_default_for_empty_lists()
    {
        var rng = new World().Random;
        Assert.Equal(9, Common.DefaultRandomElement(rng, new List<int>(), 9));
        Assert.Equal(9, Common.DefaultRandomElement<int>(rng, null, 9));
        Assert.Equal(4, Common.DefaultRandomElement(rng, new List<int> { 4 }, 9));
    }

    [Fact]
    public void ShuffleList_keeps_the_elements_and_the_same_seed_gives_the_same_order()
    {
        var rng = new World(seed: 5).Random;
        var list = Enumerable.Range(0, 50).ToList();
        Common.ShuffleList(rng, list);
        Assert.Equal(Enumerable.Range(0, 50), list.OrderBy(x => x));
        var one = new List<int> { 1 };
        Common.ShuffleList(rng, one);
        Assert.Equal(new[] { 1 }, one);
        Common.ShuffleList<int>(rng, null);
        // 50 elements left in order by chance is 1 in 50!.
        Assert.NotEqual(Enumerable.Range(0, 50), list);
        // Uses a new world because rng has moved on; only the first shuffle after seeding can be
        // compared.
        var again = Enumerable.Range(0, 50).ToList();
        Common.ShuffleList(new World(seed: 5).Random, again);
        Assert.Equal(list, again);
    }

    /// <summary>
    /// Mixes public fields with a property because System.Text.Json leaves fields out unless its
    /// options include them. Extra is typed object, so the JSON alone cannot say which class to
    /// build.
    /// </summary>
    public sealed class Save
    {
        public string Name = "";
        public int Level { get; set; }
        public List<int> Scores = new();
        public object? Extra;
    }

    /// <summary>
    /// Lists the one discriminator that may be read back as a subclass; "reward" is a label, not a
    /// type name.
    /// </summary>
    [JsonPolymorphic(TypeDiscriminatorPropertyName = "$type")]
    [JsonDerivedType(typeof(Reward), "reward")]
    public class Prize { public int Amount; }
    public sealed class Reward : Prize { public string Item = ""; }

    [Fact]
    public void Json_round_trips_fields_and_properties()
    {
        new World();
        var s = new Save { Name = "hero", Level = 3, Scores = { 1, 2 } };
        var compact = Common.ToJson(s, false);
        var pretty = Common.ToJson(s, true);
        Assert.DoesNotContain("\n", compact);
        Assert.Contains("\n", pretty);
        var back = Common.FromJson<Save>(pretty)!;
        Assert.Equal("hero", back.Name);
        Assert.Equal(3, back.Level);
        Assert.Equal(new[] { 1, 2 }, back.Scores);
    }

    public sealed class Loop { public Loop? Next; }

    [Fact]
    public void Json_that_cannot_be_written_gives_empty_text_and_one_error()
    {
        new World();
        using var log = new MemoryLog();
        // An object that refers to itself cannot be written as a JSON tree, so the serializer
        // fails.
        var a = new Loop();
        a.Next = a;
        Assert.Equal("", Common.ToJson(a));
        Assert.Single(log.Errors);
    }

    /// <summary>
    /// Covers broken syntax, empty text, a wrong value type for Level, and null. Each must end in
    /// one logged error and no exception.
    /// </summary>
    [Theory]
    [InlineData("{not json")]
    [InlineData("")]
    [InlineData("{\"Level\": \"high\"}")]
    [InlineData(null)]
    public void Malformed_json_gives_default_and_one_error(string? text)
    {
        new World();
        using var log = new MemoryLog();
        Assert.Null(Common.FromJson<Save>(text));
        Assert.Single(log.Errors);
    }

    [Fact]
    public void Json_type_names_never_create_arbitrary_types()
    {
        new World();
        using var log = new MemoryLog();
        // For a member typed object, "$type" is an ordinary property, so the value stays a
        // JsonElement and no error is logged.
        var s = Common.FromJson<Save>("{\"Extra\": {\"$type\": \"System.IO.FileInfo, System.IO.FileSystem\", \"fileName\": \"/etc/passwd\"}}")!;
        Assert.IsType<JsonElement>(s.Extra);
        var o = Common.FromJson<object>("{\"$type\": \"System.Diagnostics.Process, System.Diagnostics.Process\"}");
        Assert.IsType<JsonElement>(o);
        Assert.Empty(log.Errors);
    }

    [Fact]
    public void Json_polymorphism_is_limited_to_the_declared_derived_types()
    {
        new World();
        using var log = new MemoryLog();
        var known = Common.FromJson<Prize>("{\"$type\": \"reward\", \"Amount\": 5, \"Item\": \"gem\"}");
        var r = Assert.IsType<Reward>(known);
        Assert.Equal("gem", r.Item);
        // The cast matters: System.Text.Json writes the discriminator when the declared type is
        // the polymorphic base, not when it is Reward itself.
        Assert.Contains("\"$type\":\"reward\"", Common.ToJson((Prize)r));
        // A discriminator that is not declared on Prize makes reading fail. The single error also
        // shows that the calls above logged none.
        Assert.Null(Common.FromJson<Prize>("{\"$type\": \"System.IO.FileInfo, System.IO.FileSystem\", \"Amount\": 5}"));
        Assert.Single(log.Errors);
    }

    [Fact]
    public void ClearChildObjects_destroys_children_at_the_end_of_the_frame()
    {
        var w = new World();
        var parent = w.CreateObject("p");
        for (int i = 0; i < 3; i++) w.CreateObject("c" + i, parent);
        Common.ClearChildObjects(parent);
        // The children are only marked for destruction so far; code that counts them in the same
        // frame still sees all three.
        Assert.Equal(3, parent.Children.Count);
        w.Step(1 / 60f);
        Assert.Empty(parent.Children);
        Assert.True(parent.Exists());
    }

    [Fact]
    public void GetAllFilesInInnerDictionary_lists_names_recursively()
    {
        var root = Path.Combine(Path.GetTempPath(), "cs-files-" + Guid.NewGuid().ToString("N"));
        try
        {
            Directory.CreateDirectory(Path.Combine(root, "a", "b"));
            File.WriteAllText(Path.Combine(root, "top.json"), "");
            File.WriteAllText(Path.Combine(root, "a", "mid.txt"), "");
            File.WriteAllText(Path.Combine(root, "a", "b", "deep.json"), "");
            // Names come without folder or extension and are compared in this order. A folder that
            // does not exist gives an empty list, not an exception.
            Assert.Equal(new[] { "deep", "mid", "top" }, Common.GetAllFilesInInnerDictionary(root));
            Assert.Empty(Common.GetAllFilesInInnerDictionary(Path.Combine(root, "none")));
        }
        finally { Directory.Delete(root, true); }
    }

    [Fact]
    public void GetChildrensOfType_lists_concrete_derived_classes_of_the_assembly()
    {
        // DataEntity is listed although DataUnit derives from it: being a base class does not
        // exclude a type, being abstract or the asked type itself does.
        var records = Common.GetChildrensOfType<DataRecord>();
        Assert.Contains(typeof(DataUnit), records);
        Assert.Contains(typeof(DataWeapon), records);
        Assert.Contains(typeof(DataEntity), records);
        Assert.DoesNotContain(typeof(DataRecord), records);
        Assert.All(records, t => { Assert.False(t.IsAbstract); Assert.Same(typeof(DataRecord).Assembly, t.Assembly); });
        var modules = Common.GetChildrensOfType<ModuleDead>();
        Assert.Contains(typeof(ModuleDeadMoveDown), modules);
        Assert.DoesNotContain(typeof(ModuleDead), modules);
    }
}
