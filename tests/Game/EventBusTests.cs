/*
 * Exercises the event bus and the services built like it, in headless test worlds. The bus tests
 * fill a channel with handlers that note each delivery, publish, and compare who heard the
 * message; several change the channel from inside a handler to show which publication feels the
 * change. Later tests cover handlers tied to an owner's life, a unit's own channel that is cleared
 * and filled again, and the installing of services. A bus or service has to be installed in the
 * world before it is looked up, since the look-up gives null until then.
 */
using CrystalSquad.Game;
using CrystalSquad.Platform;
using Xunit;

namespace CrystalSquad.Tests.Game;

public class EventBusTests
{
    /// <summary>
    /// A handler with a memory: each delivery adds its name to Got, so the length of Got is the
    /// number of deliveries since it was last cleared.
    /// </summary>
    sealed class Listener
    {
        public readonly List<string> Got = new();
        public readonly string Name;
        public Action? During;
        public Listener(string name) { Name = name; }
        /// <summary>
        /// The delivery is noted before During runs, so a listener that removes itself or clears
        /// the channel in During has still counted the message it is handling.
        /// </summary>
        public void On(SettingsAudioChangeEvent e) { Got.Add(Name); During?.Invoke(); }
        public void Throw(SettingsAudioChangeEvent e) => throw new InvalidOperationException("boom");
    }

    [Fact]
    public void A_freshly_made_handler_for_the_same_object_and_method_unsubscribes_the_earlier_one()
    {
        var w = TestWorlds.Empty();
        var bus = EventManager.Of(w)!;
        var l = new Listener("a");
        bus.Subscribe<SettingsAudioChangeEvent>(l.On);
        // The bus keeps duplicates: the same method of the same object now stands twice in the
        // channel, and one message gives two entries in Got.
        bus.Subscribe<SettingsAudioChangeEvent>(l.On);
        bus.Publish(new SettingsAudioChangeEvent());
        Assert.Equal(2, l.Got.Count);
        // Each mention of l.On makes a new delegate, so the match has to be by target and method,
        // not by reference. One call takes out one entry: the next message adds a single delivery,
        // 2 + 1 = 3.
        bus.Unsubscribe<SettingsAudioChangeEvent>(l.On);
        bus.Publish(new SettingsAudioChangeEvent());
        Assert.Equal(3, l.Got.Count);
        // The second entry goes the same way, through an explicitly built delegate, and the count
        // stays at 3.
        bus.Unsubscribe<SettingsAudioChangeEvent>(new Action<SettingsAudioChangeEvent>(l.On));
        bus.Publish(new SettingsAudioChangeEvent());
        Assert.Equal(3, l.Got.Count);
        Assert.Equal(1, bus.EventCounts);
    }

    [Fact]
    public void Delivery_is_by_exact_type_and_walks_a_snapshot()
    {
        var w = TestWorlds.Empty();
        var bus = EventManager.Of(w)!;
        var a = new Listener("a"); var b = new Listener("b"); var c = new Listener("c");
        // a removes b and adds c while the message is on its way: b still gets this one, c does not.
        a.During = () => { bus.Unsubscribe<SettingsAudioChangeEvent>(b.On); bus.Subscribe<SettingsAudioChangeEvent>(c.On); };
        // The order matters: a has to stand before b, so that its change happens while b is still
        // waiting for the same message.
        bus.Subscribe<SettingsAudioChangeEvent>(a.On);
        bus.Subscribe<SettingsAudioChangeEvent>(b.On);
        bus.Publish(new SettingsAudioChangeEvent());
        Assert.Equal(new[] { "a" }, a.Got);
        Assert.Equal(new[] { "b" }, b.Got);
        Assert.Empty(c.Got);
        a.During = null;
        // The second message meets the changed channel: c hears its first, while b, now removed,
        // stays at one.
        bus.Publish(new SettingsAudioChangeEvent());
        Assert.Equal(new[] { "c" }, c.Got);
        Assert.Single(b.Got);

        // A handler is filed under the type it was subscribed with, so a GameSceneLevelStartEvent
        // does not reach one that asked for GameSceneLevelEvent.
        int baseCalls = 0;
        bus.Subscribe<GameSceneLevelEvent>(_ => baseCalls++);
        bus.Publish(new GameSceneLevelStartEvent(null!));
        Assert.Equal(0, baseCalls);
    }

    [Fact]
    public void A_failing_handler_is_logged_with_the_scene_and_the_others_still_run()
    {
        using var log = new MemoryLog();
        var s = TestWorlds.Battle();
        var bus = EventManager.Of(s.World)!;
        var a = new Listener("a"); var b = new Listener("b");
        // The thrower is subscribed first; b's delivery then proves that the exception did not end
        // the walk through the handlers.
        bus.Subscribe<SettingsAudioChangeEvent>(a.Throw);
        bus.Subscribe<SettingsAudioChangeEvent>(b.On);
        bus.Publish(new SettingsAudioChangeEvent());
        Assert.Equal(new[] { "b" }, b.Got);
        // The log line has to carry both the scene's name and the exception's own text, "boom".
        Assert.Contains(log.Errors, l => l.StartsWith("[FATAL] Error on publish event, scene Battle + is exit No ") && l.Contains("boom"));
    }

    sealed class Owner : Component
    {
        public EventsSubscriber<Owner>? Sub;
        public int Calls;
        /// <summary>
        /// The same method is subscribed twice on purpose. Unlike the bare bus, which would deliver
        /// twice, the subscriber drops the repeat: Count is 1 and one message gives one call.
        /// </summary>
        protected override void OnCreate() { Sub = new EventsSubscriber<Owner>(this); Sub.Subscribe<SettingsAudioChangeEvent>(On); Sub.Subscribe<SettingsAudioChangeEvent>(On); }
        void On(SettingsAudioChangeEvent e) => Calls++;
    }

    [Fact]
    public void Recorded_subscriptions_ignore_duplicates_and_clear_themselves_when_the_owner_is_gone()
    {
        using var log = new MemoryLog();
        // The bus alone: no other service listens to the message.
        var w = TestWorlds.Bare();
        // The bus has to be there before the owner is added, because OnCreate subscribes during
        // Add; the next lines already read Sub and its count.
        var bus = EventManager.Install(w);
        var o = w.CreateObject("owner").Add<Owner>();
        Assert.Equal(1, o.Sub!.Count);
        bus.Publish(new SettingsAudioChangeEvent());
        Assert.Equal(1, o.Calls);
        // The owner never unsubscribes. After its destruction and one more publication its handler
        // is gone from the bus, Calls is still 1 and the clearing has been logged once.
        w.Destroy(o.Object);
        w.Step(TestWorlds.Dt);
        bus.Publish(new SettingsAudioChangeEvent());
        Assert.Equal(1, o.Calls);
        Assert.Equal(1, log.Count("Already destroyed object, clear events"));
        Assert.Equal(0, bus.HandlerCount<SettingsAudioChangeEvent>());
        Assert.True(o.Sub.IsDestroyed);
    }

    [Fact]
    public void A_second_copy_of_a_service_destroys_itself_and_quitting_hides_services()
    {
        var w = TestWorlds.Empty();
        var first = EventManager.Of(w)!;
        // The copy gives way during Add, with no frame run in between. The C# reference stays
        // non-null, so Exists() is what tells that it is gone.
        var second = w.CreateObject("copy").Add<EventManager>();
        Assert.False(second.Exists());
        Assert.Same(first, EventManager.Of(w));
        Assert.True(first.Object.KeepAcrossScenes);

        var sub = new EventsSubscriber<object>(new object());
        w.Quit();
        // The bus was found a few lines earlier in this same world; after Quit the look-up answers
        // null, so code running during shutdown must expect that.
        Assert.Null(EventManager.Of(w));
        Assert.False(sub.Check());
        Assert.Equal("None", Logging.SceneName);
    }

    // What a handler does to the channel while a message is on its way, and who hears that message and the next.
    public static TheoryData<string, string, string> Changes => new()
    {
        { "a removes itself", "a,b,c", "b,c" },
        { "a adds d and e", "a,b,c", "a,b,c,d,e" },
        { "a clears the channel", "a,b,c", "" },
        { "a removes c and adds it back", "a,b,c", "a,b,c" },
    };

    [Theory]
    [MemberData(nameof(Changes))]
    public void A_change_during_a_publication_counts_from_the_next_one(string change, string first, string second)
    {
        var w = TestWorlds.Empty();
        var bus = EventManager.Of(w)!;
        var heard = new List<string>();
        // Round reads the listeners in the order they are added here, a to e, so its result tells
        // who heard a message and not in which order they did.
        var ls = new Dictionary<string, Listener>();
        foreach (var n in "abcde") ls[n.ToString()] = new Listener(n.ToString());
        foreach (var n in "abc") bus.Subscribe<SettingsAudioChangeEvent>(ls[n.ToString()].On);
        // The last arm serves the one case not named above it, "a removes c and adds it back"; a
        // new row in Changes needs its own arm or it would run that one.
        ls["a"].During = change switch
        {
            "a removes itself" => () => bus.Unsubscribe<SettingsAudioChangeEvent>(ls["a"].On),
            "a adds d and e" => () => { bus.Subscribe<SettingsAudioChangeEvent>(ls["d"].On); bus.Subscribe<SettingsAudioChangeEvent>(ls["e"].On); },
            "a clears the channel" => () => bus.UnsubscribeAndClearAllEvents(),
            _ => () => { bus.Unsubscribe<SettingsAudioChangeEvent>(ls["c"].On); bus.Subscribe<SettingsAudioChangeEvent>(ls["c"].On); },
        };
        // Publishes once and names those who heard it. Got is emptied first, or listeners from the
        // earlier round would be named again.
        string Round()
        {
            foreach (var l in ls.Values) l.Got.Clear();
            bus.Publish(new SettingsAudioChangeEvent());
            return string.Join(",", ls.Values.Where(l => l.Got.Count > 0).Select(l => l.Name));
        }
        Assert.Equal(first, Round());
        // Without this, a would make its change again in the second round, which is meant to show
        // the result of the first change alone.
        ls["a"].During = null;
        Assert.Equal(second, Round());
    }

    [Fact]
    public void A_unit_channel_cleared_for_a_pool_takes_as_many_handlers_again_without_allocating()
    {
        var s = TestWorlds.Battle();
        var blue = s.World.Find("Teams/Blue")!.Get<BsTeam>()!;
        var unit = s.Master!.SpawnUnit(System.Numerics.Vector3.Zero, s.Data.Get<DataUnit>("Warrior"), blue)!;
        // The number of handlers the spawned unit already has on this channel, at least one per
        // module. The channel has held that many before, so the test asks for no more than that
        // after the clearing.
        int handlers = unit.ChannelHandlerCount<GameSceneUnitDeadEvent>();
        Assert.True(handlers >= unit.Modules.Count);
        unit.Clear();
        Assert.Equal(0, unit.ChannelHandlerCount<GameSceneUnitDeadEvent>());
        var heard = new int[handlers];
        var again = new Action<GameSceneUnitDeadEvent>[handlers];
        // Delegates and their captures are allocated here, before measuring starts. The copy k
        // gives each handler its own slot; capturing i would leave them all with its final value,
        // one past the end of heard.
        for (int i = 0; i < handlers; i++) { int k = i; again[i] = _ => heard[k]++; }
        // The counter covers this thread alone, so work on other threads does not disturb the
        // result.
        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < handlers; i++) unit.Subscribe(again[i]);
        // Leaves gaps and fills them again. With 5 handlers, 0, 2 and 4 leave and return, so the
        // channel never holds more than 5.
        for (int i = 0; i < handlers; i += 2) unit.UnSubscribe(again[i]);
        for (int i = 0; i < handlers; i += 2) unit.Subscribe(again[i]);
        long made = GC.GetAllocatedBytesForCurrentThread() - before;
        Assert.Equal(0, made);
        // Published after the measurement, because the message itself may allocate. Each handler
        // must hear it once: none lost in the gaps, none doubled.
        unit.PublishEvent(new GameSceneUnitDeadEvent(unit));
        Assert.All(heard, n => Assert.Equal(1, n));
    }
}

public class ServiceInstallTests
{
    [Fact]
    public void A_look_up_never_makes_a_service_and_installing_twice_makes_each_once()
    {
        var w = TestWorlds.Bare();
        Assert.Null(WindowManager.Of(w));
        Assert.Null(TimeManager.Of(w));
        Assert.Null(EventManager.Of(w));
        // Three failed look-ups have left the world without a single root object, so nothing was
        // made on the side.
        Assert.Empty(w.Roots);

        GameServices.Install(w);
        var wm = WindowManager.Of(w);
        Assert.NotNull(wm);
        // An equal root count after the second install shows that no service was made again, not
        // just the window manager.
        int roots = w.Roots.Count;
        GameServices.Install(w);
        Assert.Equal(roots, w.Roots.Count);
        Assert.Same(wm, WindowManager.Of(w));
    }

    [Fact]
    public void A_service_comes_from_its_template_when_the_content_has_one()
    {
        var content = new ContentStore(null) { Assets = new DataRegistry() };
        var proto = new SceneObject("TimeFromTemplate");
        proto.Add<TimeManager>();
        // The template has to be in the content before Install runs. It carries an unusual object
        // name, which the installed service must show to prove where it came from.
        content.AddTemplate("Game/Prefabs/Singleton/TimeManagerPrefab", proto);
        var w = new World(content);
        var tm = TimeManager.Install(w);
        Assert.Equal("TimeFromTemplate", tm.Object.Name);
        Assert.Same(tm, TimeManager.Of(w));
        Assert.Single(w.Roots);
    }
}
