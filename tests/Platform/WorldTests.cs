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
        var r = o.Add<Recorder>(); r.Label = "a";
        Assert.Equal(new[] { ":create", ":enable" }, Recorder.Calls);
        Recorder.Calls.Clear();
        w.Step(1 / 60f);
        Assert.Equal(new[] { "a:first", "a:frame", "a:after" }, Recorder.Calls);
        Recorder.Calls.Clear();
        w.Destroy(o);
        Assert.True(r.Exists());
        w.Step(1 / 60f);
        Assert.False(r.Exists());
        Assert.False(o.Exists());
        Assert.Equal(new[] { "a:frame", "a:after", "a:disable", "a:destroy" }, Recorder.Calls);
    }
}
