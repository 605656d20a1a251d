using CrystalSquad.Platform;
using Xunit;

namespace CrystalSquad.Tests.Platform;

/// <summary>Routines as a component sees them: waits, stopping with the owner, and routines started or stopped from a step.</summary>
public class RoutineTests
{
    const float Dt = 0.1f;

    sealed class Ticker : Component
    {
        public readonly List<string> Log = new();
        public Routine? Other;

        public IEnumerator<object?> Steps(string name, object? wait, int count)
        {
            for (int i = 0; i < count; i++)
            {
                Log.Add(name + i);
                yield return wait;
            }
            Log.Add(name + " done");
        }

        // Starts a second routine from its first step, then stops it from its second.
        public IEnumerator<object?> Starter()
        {
            Other = StartRoutine(Steps("b", null, 100));
            yield return null;
            Other.Stop();
            Log.Add("stopped b");
        }
    }

    static (World, Ticker) Make()
    {
        var w = new World();
        return (w, w.CreateObject("t").Add<Ticker>());
    }

    [Theory]
    // A frame's wait resumes at every tick after the frame it began in (a routine started between frames waits for the
    // second); a game-time wait after its seconds.
    [InlineData("frame", 4, "a0 a1 a2 a3")]
    [InlineData("seconds", 4, "a0 a1 a2")]
    [InlineData("seconds", 10, "a0 a1 a2 a3 a4 a done")]
    public void A_routine_runs_its_first_step_at_once_and_the_rest_after_its_waits(string wait, int frames, string expected)
    {
        var (w, t) = Make();
        object? yielded = wait == "frame" ? null : new WaitSeconds(0.15f);
        t.StartRoutine(t.Steps("a", yielded, 5));
        Assert.Equal(new[] { "a0" }, t.Log);
        for (int i = 0; i < frames; i++) w.Step(Dt);
        Assert.Equal(expected, string.Join(" ", t.Log));
    }

    [Fact]
    public void Game_time_waits_hold_while_paused_and_real_time_waits_go_on()
    {
        var (w, t) = Make();
        t.StartRoutine(t.Steps("g", new WaitSeconds(0.25f), 3));
        t.StartRoutine(t.Steps("r", new WaitRealSeconds(0.25f), 3));
        w.Time.TimeScale = 0;
        for (int i = 0; i < 6; i++) w.Step(Dt);
        Assert.Equal(new[] { "g0", "r0", "r1", "r2" }, t.Log);
        w.Time.TimeScale = 1;
        for (int i = 0; i < 4; i++) w.Step(Dt);
        Assert.Contains("g1", t.Log);
    }

    [Theory]
    [InlineData("disable")]
    [InlineData("deactivate object")]
    [InlineData("deactivate parent")]
    [InlineData("destroy")]
    public void A_routine_stops_for_good_when_its_owner_stops_being_active_even_in_the_middle_of_a_wait(string how)
    {
        var w = new World();
        var parent = w.CreateObject("p");
        var o = w.CreateObject("t", parent);
        var t = o.Add<Ticker>();
        // Others keep waiting around it, so the stopped one is not the only thing the runner holds.
        var other = w.CreateObject("other").Add<Ticker>();
        var busy = other.StartRoutine(other.Steps("o", null, 1000));
        var r = t.StartRoutine(t.Steps("a", new WaitSeconds(0.5f), 100));
        w.Step(Dt);
        switch (how)
        {
            case "disable": t.Enabled = false; break;
            case "deactivate object": o.Active = false; break;
            case "deactivate parent": parent.Active = false; break;
            default: w.Destroy(o); break;
        }
        w.Step(Dt);
        w.Step(Dt);
        Assert.False(r.IsRunning);
        // Back on before the wait would have ended: the stopped routine does not come back with it.
        if (how == "disable") t.Enabled = true;
        if (how == "deactivate object") o.Active = true;
        if (how == "deactivate parent") parent.Active = true;
        for (int i = 0; i < 10; i++) w.Step(Dt);
        Assert.Equal(new[] { "a0" }, t.Log);
        Assert.True(busy.IsRunning);
        Assert.Equal(1, w.Routines.Count);
    }

    [Fact]
    public void A_routine_started_on_a_switched_off_component_never_runs_past_its_first_step()
    {
        var (w, t) = Make();
        t.Enabled = false;
        var r = t.StartRoutine(t.Steps("a", null, 5));
        w.Step(Dt);
        t.Enabled = true;
        w.Step(Dt);
        Assert.False(r.IsRunning);
        Assert.Equal(new[] { "a0" }, t.Log);
    }

    [Fact]
    public void A_step_may_start_and_stop_other_routines_and_stopping_all_ends_only_the_owner_s()
    {
        var (w, t) = Make();
        var other = w.CreateObject("o").Add<Ticker>();
        var kept = other.StartRoutine(other.Steps("k", null, 1000));
        t.StartRoutine(t.Starter());
        Assert.Equal(new[] { "b0" }, t.Log);
        w.Step(Dt);
        w.Step(Dt);
        Assert.False(t.Other!.IsRunning);
        Assert.Equal(new[] { "b0", "b1", "stopped b" }, t.Log);
        var again = t.StartRoutine(t.Steps("c", new WaitSeconds(1), 5));
        t.StopAllRoutines();
        for (int i = 0; i < 20; i++) w.Step(Dt);
        Assert.False(again.IsRunning);
        Assert.True(kept.IsRunning);
        Assert.Equal(1, w.Routines.Count);
    }

    [Fact]
    public void A_routine_object_is_reused_only_once_its_routine_has_ended_and_left_the_runner()
    {
        var (w, t) = Make();
        var kept = new Routine();
        // A routine never started (made ahead) is taken as it is.
        Assert.Same(kept, t.StartRoutine(t.Steps("a", null, 2), kept));
        // While it runs, or has stopped but still sits in the runner's list, a restart gets a routine of its own.
        var second = t.StartRoutine(t.Steps("b", null, 5), kept);
        Assert.NotSame(kept, second);
        kept.Stop();
        var third = t.StartRoutine(t.Steps("c", null, 5), kept);
        Assert.NotSame(kept, third);
        w.Step(Dt);
        // Swept out by the tick: now it runs the new steps, and only once a tick.
        Assert.Same(kept, t.StartRoutine(t.Steps("d", null, 3), kept));
        Assert.True(kept.IsRunning);
        t.Log.Clear();
        for (int i = 0; i < 6; i++) w.Step(Dt);
        Assert.Equal("d1 d2 d done", string.Join(" ", t.Log.Where(e => e.StartsWith('d'))));
    }
}
