/*
 * Takes a Unit through set-up, initialisation and death, and checks the order of its modules'
 * hooks, the events it raises, and how it finds actions, modules and upgrades. MakeUnit
 * instantiates a template carrying two RecModule probes, which append their label and hook name to
 * one static list, so the list reads as a single trace across both. Since that list outlives each
 * test, MakeUnit empties it first, and tests empty it again to leave out the phases before the one
 * they examine. This relies on xUnit running the tests of one class one after another.
 */
using CrystalSquad.Game;
using CrystalSquad.Platform;
using Xunit;

namespace CrystalSquad.Tests.Game;

public class EntityTests
{
    sealed class RecModule : Module
    {
        public static readonly List<string> Calls = new();
        /// <summary>
        /// The traces are told apart by this value, so it has to reach the instantiated unit from
        /// the template.
        /// </summary>
        [Authored] public string Label = "";
        protected override void OnSetOwner() => Calls.Add(Label + ".SetOwner");
        protected override void OnClear() => Calls.Add(Label + ".Clear");
        protected override void OnSubscribe() => Calls.Add(Label + ".Subscribe");
        protected override void OnUnSubscribe() => Calls.Add(Label + ".UnSubscribe");
        protected override void OnInitialize() => Calls.Add(Label + ".Initialize");
        protected override void OnLateInitialize() => Calls.Add(Label + ".LateInitialize");
        protected override void OnDeath(GameSceneUnitDeadEvent data) => Calls.Add(Label + ".Death");
        protected override void OnDestroyEntity() => Calls.Add(Label + ".DestroyEntity");
    }

    /// <summary>
    /// Returns a unit that has its data but is not initialised: only the SetOwner hooks have run,
    /// and the caller decides when to call Initialize. The list is emptied before the template is
    /// built, so the trace starts with this unit. Without a master, the unit's Master is left
    /// unset.
    /// </summary>
    static (World World, Unit Unit) MakeUnit(bool withMaster = true)
    {
        var w = TestWorlds.Empty();
        RecModule.Calls.Clear();
        var proto = new SceneObject("Thing");
        proto.Add(new Unit());
        proto.Add(new RecModule { Label = "a" });
        proto.Add(new RecModule { Label = "b" });
        var o = w.Instantiate(proto);
        var u = o.Get<Unit>()!;
        if (withMaster) u.SetLevelMaster(w.CreateObject("Level").Add<BattleSceneLevelMaster>());
        var reg = TestWorlds.Records(("Thing", """{"type":"DataUnit","_id":"Thing"}"""));
        u.SetData(reg.Get<DataUnit>("Thing"));
        return (w, u);
    }

    [Fact]
    public void Initialise_runs_module_hooks_in_array_order_and_announces_once()
    {
        var (w, u) = MakeUnit();
        Assert.Equal(new[] { "a.SetOwner", "b.SetOwner" }, RecModule.Calls);
        RecModule.Calls.Clear();
        int channel = 0, bus = 0;
        u.Subscribe<GameSceneUnitInitializeEvent>(_ => channel++);
        // The assertion inside the handler fixes the order of the two announcements: the unit's
        // own channel must have been served before the world's bus. Other units' events are
        // filtered out.
        EventManager.Of(w)!.Subscribe<GameSceneLevelUnitInitializeEvent>(e => { if (e.Unit == u) { bus++; Assert.Equal(1, channel); } });
        u.Initialize(false);
        // The repeated call must add nothing: the trace and both counters below would show a
        // second pass.
        u.Initialize(false);
        // Each module is unsubscribed and cleared before it subscribes, and finishes its four
        // hooks before the next module starts. LateInitialize comes in a second pass, so by then
        // every module has been through Initialize.
        Assert.Equal(new[]
        {
            "a.UnSubscribe", "a.Clear", "a.Subscribe", "a.Initialize",
            "b.UnSubscribe", "b.Clear", "b.Subscribe", "b.Initialize",
            "a.LateInitialize", "b.LateInitialize",
        }, RecModule.Calls);
        Assert.Equal((1, 1), (channel, bus));
        Assert.Contains(u, u.Master!.Units);
        // No dead module on the template: a sinking one is appended, initialised and late-initialised.
        Assert.IsType<ModuleDeadMoveDown>(u.Modules[^1]);
        Assert.True(u.Modules[^1].IsEnable);
    }

    [Fact]
    public void Death_runs_once_through_every_module_then_the_body_goes()
    {
        var (w, u) = MakeUnit();
        u.Initialize(false);
        RecModule.Calls.Clear();
        int deaths = 0;
        EventManager.Of(w)!.Subscribe<GameSceneLevelUnitDeathEvent>(e => deaths++);
        u.Dead();
        // A second death must change nothing, neither the event count nor the trace.
        u.Dead();
        Assert.Equal(1, deaths);
        Assert.Equal(EntityStateType.Dead, u.State);
        // Two passes again: each module gets Death, UnSubscribe and Clear in turn, and
        // DestroyEntity follows only when all of them have been through that.
        Assert.Equal(new[] { "a.Death", "a.UnSubscribe", "a.Clear", "b.Death", "b.UnSubscribe", "b.Clear", "a.DestroyEntity", "b.DestroyEntity" }, RecModule.Calls);
        // No animator: the sinking dead module removes the entity at once (at the end of the frame).
        Assert.DoesNotContain(u, u.Master!.Units);
        w.Step(TestWorlds.Dt);
        Assert.False(u.Exists());
    }

    [Fact]
    public void Without_a_master_initialisation_logs_once_and_carries_on()
    {
        // Opened before the unit is built, so that lines logged during set-up would count towards
        // the single one expected.
        using var log = new MemoryLog();
        var (w, u) = MakeUnit(withMaster: false);
        u.Initialize(false);
        Assert.True(u.IsInitialized);
        Assert.Equal(1, log.Count("Level has no master"));
    }

    [Fact]
    public void Actions_come_from_the_catalogue_and_a_missing_one_reports_failure()
    {
        using var log = new MemoryLog();
        var s = TestWorlds.Battle();
        var u = s.Master!.Units.OfType<Unit>().First();
        int before = u.Actions.Length;
        // Adding Move succeeds yet leaves the array at its length, so success does not mean that
        // an entry was added. Patrol fails, also leaves the length alone, and logs an error.
        Assert.True(u.AddAction(UnitActionType.Move));
        Assert.Equal(before, u.Actions.Length);
        Assert.False(u.AddAction(UnitActionType.Patrol));
        Assert.Equal(before, u.Actions.Length);
        Assert.Contains(log.Errors, l => l.EndsWith("Not exist action Patrol"));
        Assert.Equal(UnitActionType.Attack, u.GetAction(UnitActionType.Attack)!.Type);
    }

    [Fact]
    public void GetModule_finds_derived_types_and_the_earliest_wins()
    {
        var (w, u) = MakeUnit();
        var mods = u.Modules;
        Assert.Same(mods[0], u.GetModule<RecModule>(false));
        // Both probes match the base type, so this shows that the first in array order is
        // returned.
        Assert.Same(mods[0], u.GetModule<Module>(false));
        using var log = new MemoryLog();
        // Passing true asks for an error line when nothing is found; the result is still null. The
        // message joins the type name and "Thing" without a space.
        Assert.Null(u.GetModule<ModuleStatsController>(true));
        Assert.Contains(log.Errors, l => l.EndsWith("Not existed module !! ModuleStatsControllerThing"));
    }

    [Theory]
    [InlineData("A", null)]          // last of its chain
    [InlineData("Lone", null)]       // not in its own chain
    [InlineData("First", "A")]
    public void Next_upgrade_follows_the_chain(string record, string? expected)
    {
        // The chain is First, A. First stands at index 0, so its next is A and its level 0; A
        // stands at index 1, the end, so it has no next and its level is 1. Lone names the chain
        // but is not listed in it, which gives no next and level 0, the same level as First.
        var w = TestWorlds.Empty();
        var reg = TestWorlds.Records(
            ("First", """{"type":"DataUnit","_id":"First","_upgrade":"Chain"}"""),
            ("A", """{"type":"DataUnit","_id":"A","_upgrade":"Chain"}"""),
            ("Lone", """{"type":"DataUnit","_id":"Lone","_upgrade":"Chain"}"""),
            ("Chain", """{"type":"DataEntityUpgrades","_upgrade":["First","A"]}"""));
        // A bare unit is enough: the lookup needs only the record from SetData, with no modules,
        // master or Initialize.
        var u = w.CreateObject("u").Add<Unit>();
        u.SetData(reg.Get<DataUnit>(record));
        Assert.Equal(expected, u.GetNextUpgrade()?.Name);
        Assert.Equal(record == "A" ? 1 : 0, reg.Get<DataUnit>(record)!.UpgradeLevel);
    }
}
