/*
 * Tests the order in which a world calls its components' hooks, over one object's life and among
 * many components in a frame. Both test classes use a private component that writes its calls to a
 * static list; the test changes the world, steps it and compares the list with the expected order.
 * The lists outlive any one world, so they are cleared before each stretch that is checked.
 */
using CrystalSquad.Platform;
using Xunit;

namespace CrystalSquad.Tests.Platform;

public class WorldTests
{
    sealed class Recorder : Component, IFrameHook, IAfterFrameHook
    {
        public static readonly List<string> Calls = new();
        [Authored] public string Label = "";
        protected override void OnCreate() => Calls.Add(Label + ":create");
        protected override void OnEnabled() => Calls.Add(Label + ":enable");
        protected override void OnFirstFrame() => Calls.Add(Label + ":first");
        public void OnFrame() => Calls.Add(Label + ":frame");
        public void OnAfterFrame() => Calls.Add(Label + ":after");
        protected override void OnDisabled() => Calls.Add(Label + ":disable");
        protected override void OnDestroyed() => Calls.Add(Label + ":destroy");
    }

    [Fact]
    public void Hooks_run_in_lifecycle_order_and_destruction_waits_for_frame_end()
    {
        Recorder.Calls.Clear();
        var w = new World();
        var o = w.CreateObject("a");
        // Add runs create and enable at once, before the label is set, so those two entries have
        // no name in front and the later ones start with "a".
        var r = o.Add<Recorder>(); r.Label = "a";
        Assert.Equal(new[] { ":create", ":enable" }, Recorder.Calls);
        Recorder.Calls.Clear();
        w.Step(1 / 60f);
        Assert.Equal(new[] { "a:first", "a:frame", "a:after" }, Recorder.Calls);
        Recorder.Calls.Clear();
        // The object lives on until the end of the next step, so it still gets a frame and an
        // after call before disable and destroy.
        w.Destroy(o);
        Assert.True(r.Exists());
        w.Step(1 / 60f);
        Assert.False(r.Exists());
        Assert.False(o.Exists());
        Assert.Equal(new[] { "a:frame", "a:after", "a:disable", "a:destroy" }, Recorder.Calls);
    }
}

public class FrameHookOrderTests
{
    sealed class Counter : Component, IFrameHook
    {
        public static readonly List<int> Calls = new();
        public int Id;
        /// <summary>
        /// Counters that this one switches off from inside its own OnFrame, while the world is
        /// still walking the hooks; null for none.
        /// </summary>
        public List<Counter>? SwitchOffOnCall;
        public void OnFrame()
        {
            Calls.Add(Id);
            if (SwitchOffOnCall != null) foreach (var c in SwitchOffOnCall) c.Enabled = false;
        }
    }

    [Fact]
    public void Hooks_switched_off_and_on_over_many_frames_are_called_once_a_frame_in_the_order_they_were_last_switched_on()
    {
        Counter.Calls.Clear();
        var w = new World();
        var all = new List<Counter>();
        for (int i = 0; i < 100; i++)
        {
            var c = w.CreateObject("c" + i).Add<Counter>();
            c.Id = i;
            all.Add(c);
        }
        // The order a hook list is expected to keep: switching on again puts a hook last.
        var expected = new List<int>(Enumerable.Range(0, 100));
        // The fixed seed gives the same switching on every run, so a failure can be repeated.
        var rng = new Random(5);
        for (int frame = 0; frame < 60; frame++)
        {
            // A few off and a few back on between frames, so holes build up and are closed now and then.
            for (int k = 0; k < 3; k++)
            {
                var off = all[rng.Next(all.Count)];
                // The expected list changes only when Enabled really flips, so no id is in it
                // twice. From 0, 1, 2, switching 0 off and on again gives 1, 2, 0.
                if (off.Enabled) { off.Enabled = false; expected.Remove(off.Id); }
                var on = all[rng.Next(all.Count)];
                if (!on.Enabled) { on.Enabled = true; expected.Add(on.Id); }
            }
            Counter.Calls.Clear();
            w.Step(1 / 60f);
            Assert.Equal(expected, Counter.Calls);
        }
        // A hook switching others off during the walk: those behind it are not called this frame, nor after.
        var first = all[expected[0]];
        // ToList is needed because a lazy query would still be reading expected while the loop
        // below removes from it. The five stand right behind the first hook, so none has run when
        // it switches them off.
        var victims = expected.Skip(1).Take(5).Select(id => all[id]).ToList();
        first.SwitchOffOnCall = victims;
        Counter.Calls.Clear();
        w.Step(1 / 60f);
        first.SwitchOffOnCall = null;
        foreach (var v in victims) expected.Remove(v.Id);
        Assert.Equal(expected, Counter.Calls);
        Counter.Calls.Clear();
        // The first hook no longer switches anything off, so this step shows that the victims stay
        // out by themselves.
        w.Step(1 / 60f);
        Assert.Equal(expected, Counter.Calls);
    }
}
