/*
 * Exercises StatController through its public calls: values added or set for a StatType, and the
 * callbacks told of them. A test builds its own controller and subscribes Watcher instances, whose
 * lists of heard values show who was told, in what order and with what total. The later tests
 * subscribe, unsubscribe or throw from inside a notification, so they pin what a running
 * notification must withstand.
 */
using CrystalSquad.Game;
using Xunit;

namespace CrystalSquad.Tests.Game;

public class StatsTests
{
    sealed class Watcher
    {
        public readonly List<float> Seen = new();
        public StatController? Stats;
        public bool LeaveOnCall;
        /// <summary>
        /// Records before it leaves, so the value that makes it leave is still in Seen. Stats must
        /// be set when LeaveOnCall is, because it is used without a null check.
        /// </summary>
        public void On(float v) { Seen.Add(v); if (LeaveOnCall) Stats!.UnSubscribe(StatType.HealthMax, On); }
    }

    [Fact]
    public void Adding_a_stat_twice_sums_and_announces_the_new_total()
    {
        var s = new StatController();
        var w = new Watcher();
        s.Subscribe(StatType.HealthMax, w.On);
        // One notification per entry, not per Add call: 0 + 50 announces 50, then 50 + 30
        // announces 80.
        s.Add(new[] { new StatContainer(StatType.HealthMax, 50), new StatContainer(StatType.HealthMax, 30) });
        Assert.Equal(new[] { 50f, 80f }, w.Seen);
        Assert.Equal(80, s.GetStat(StatType.HealthMax));
        Assert.Equal(0, s.GetStat(StatType.VisionNumeric));
        Assert.False(s.HasCallbackEntry(StatType.RangeNumeric));
        s.SetStat(StatType.RangeNumeric, 3);
        Assert.True(s.HasCallbackEntry(StatType.RangeNumeric));
    }

    [Fact]
    public void Callbacks_may_leave_while_notified_and_unsubscribe_removes_the_latest_registration()
    {
        var s = new StatController();
        var a = new Watcher { Stats = s, LeaveOnCall = true };
        var b = new Watcher();
        s.Subscribe(StatType.HealthMax, a.On);
        s.Subscribe(StatType.HealthMax, b.On);
        s.SetStat(StatType.HealthMax, 10);
        s.SetStat(StatType.HealthMax, 20);
        Assert.Equal(new[] { 10f }, a.Seen);
        Assert.Equal(new[] { 10f, 20f }, b.Seen);

        // b is now registered twice; one UnSubscribe takes away one registration, so 30 is heard
        // once.
        s.Subscribe(StatType.HealthMax, b.On);
        Assert.Equal(2, s.CallbackCount(StatType.HealthMax));
        s.UnSubscribe(StatType.HealthMax, new Watcher().On); // never subscribed
        Assert.Equal(2, s.CallbackCount(StatType.HealthMax));
        s.UnSubscribe(StatType.HealthMax, b.On);
        s.SetStat(StatType.HealthMax, 30);
        Assert.Equal(new[] { 10f, 20f, 30f }, b.Seen);
    }

    [Fact]
    public void A_throwing_callback_stops_the_rest_and_reaches_the_caller()
    {
        var s = new StatController();
        var b = new Watcher();
        s.Subscribe(StatType.HealthCurrent, _ => throw new InvalidOperationException("bad"));
        s.Subscribe(StatType.HealthCurrent, b.On);
        // The value is stored before the callbacks run, so 5 can be read although the notification
        // broke off.
        Assert.Throws<InvalidOperationException>(() => s.SetStat(StatType.HealthCurrent, 5));
        Assert.Equal(5, s.GetStat(StatType.HealthCurrent));
        Assert.Empty(b.Seen);
    }

    [Fact]
    public void A_callback_subscribed_while_others_are_notified_hears_only_later_changes_and_room_made_ahead_is_used()
    {
        var s = new StatController();
        var late = new Watcher();
        var first = new Watcher();
        bool added = false;
        s.Reserve(StatType.HealthCurrent, 2);
        // The flag limits this to one subscription; without it the second and third changes would
        // add late again.
        s.Subscribe(StatType.HealthCurrent, v => { if (!added) { added = true; s.Subscribe(StatType.HealthCurrent, late.On); } });
        s.Subscribe(StatType.HealthCurrent, first.On);
        s.SetStat(StatType.HealthCurrent, 1);
        Assert.Equal(new[] { 1f }, first.Seen);
        Assert.Empty(late.Seen);
        s.SetStat(StatType.HealthCurrent, 2);
        Assert.Equal(new[] { 1f, 2f }, first.Seen);
        Assert.Equal(new[] { 2f }, late.Seen);
        Assert.Equal(3, s.CallbackCount(StatType.HealthCurrent));
        s.UnSubscribe(StatType.HealthCurrent, first.On);
        s.SetStat(StatType.HealthCurrent, 3);
        Assert.Equal(new[] { 1f, 2f }, first.Seen);
        Assert.Equal(new[] { 2f, 3f }, late.Seen);
    }
}
