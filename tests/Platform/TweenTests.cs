/*
 * Exercises the tween system of a world: easing curves, single tweens, sequences, loops, shakes,
 * fades, pooling and error handling. Most tests create a world, start tweens through its Tweens
 * property, advance it by a fixed number of frames and compare values at times worked out by hand.
 * A tween is held through a small handle that goes stale when the tween ends, while the node
 * behind it returns to a pool for reuse. Targets are scene objects, components, fadeable things or
 * plain setters, and their lifetime decides whether a tween may go on. A separate class at the end
 * covers reserving nodes in advance.
 */
using System.Numerics;
using CrystalSquad.Platform;
using Xunit;

namespace CrystalSquad.Tests.Platform;

public class TweenTests
{
    /// <summary>
    /// Twenty frames make one second, so 10 frames are half of a one-second tween and 5 are a
    /// quarter.
    /// </summary>
    const float Dt = 1f / 20f;

    /// <summary>
    /// A target outside any world: its life is a plain flag, so a test can end it without
    /// destroying an object.
    /// </summary>
    sealed class Fader : IFadeable
    {
        public float Alpha { get; set; } = 1f;
        public bool IsAlive { get; set; } = true;
    }

    /// <summary>
    /// The same role played by a component, whose life follows from whether it still exists in the
    /// world.
    /// </summary>
    sealed class FadingPart : Component, IFadeable
    {
        public float Alpha { get; set; } = 1f;
        public bool IsAlive => this.Exists();
    }

    /// <summary>
    /// Each step advances both clocks; game time is scaled by the world's TimeScale, real time is
    /// not.
    /// </summary>
    static void Frames(World w, int n, float dt = Dt)
    {
        for (int i = 0; i < n; i++) w.Step(dt);
    }

    static void Near(Vector3 expected, Vector3 actual, float tol = 1e-4f) =>
        Assert.True(Vector3.Distance(expected, actual) <= tol, $"expected {expected}, got {actual}");

    /// <summary>
    /// Built from the enum itself, so a newly added ease is put through these theories without a
    /// change here.
    /// </summary>
    public static IEnumerable<object[]> AllEases() => Enum.GetValues<Ease>().Select(e => new object[] { e });

    // ---------------- eases ----------------

    [Theory]
    [MemberData(nameof(AllEases))]
    public void Every_ease_starts_at_zero_and_ends_exactly_at_one(Ease ease)
    {
        // The ends are compared without tolerance, since a tween's landing exactly on its target
        // rests on them. Progress outside 0 to 1 is held at the nearer end.
        Assert.Equal(0f, Easing.Evaluate(ease, 0f));
        Assert.Equal(1f, Easing.Evaluate(ease, 1f));
        Assert.Equal(1f, Easing.Evaluate(ease, 1.5f));
        Assert.Equal(0f, Easing.Evaluate(ease, -0.5f));
    }

    /// <summary>
    /// Some of the values by hand: InOutQuad at 0.25 is 2 * 0.0625 = 0.125; InOutCubic at 0.75 is 1
    /// - 0.5^3 / 2 = 0.9375; OutSine at 1/3 is the sine of 30 degrees; InSine at 2/3 is 1 minus the
    /// cosine of 60 degrees. OutBounce at 1 / 2.75 is its first touch of the floor, where it
    /// already reads 1.
    /// </summary>
    [Theory]
    [InlineData(Ease.Linear, 0.25f, 0.25f)]
    [InlineData(Ease.InQuad, 0.5f, 0.25f)]
    [InlineData(Ease.OutQuad, 0.5f, 0.75f)]
    [InlineData(Ease.InOutQuad, 0.25f, 0.125f)]
    [InlineData(Ease.InCubic, 0.5f, 0.125f)]
    [InlineData(Ease.OutCubic, 0.5f, 0.875f)]
    [InlineData(Ease.InOutCubic, 0.75f, 0.9375f)]
    [InlineData(Ease.InOutSine, 0.5f, 0.5f)]
    [InlineData(Ease.OutSine, 1f / 3f, 0.5f)]
    [InlineData(Ease.InSine, 2f / 3f, 0.5f)]
    [InlineData(Ease.OutBounce, 1f / 2.75f, 1f)]
    public void Eases_follow_their_curves(Ease ease, float t, float expected) =>
        Assert.Equal(expected, Easing.Evaluate(ease, t), 4);

    [Fact]
    public void Back_and_elastic_eases_overshoot_in_between()
    {
        // Values below 0 and above 1 are part of these curves, so code that applies an eased value
        // must not clamp it.
        Assert.True(Easing.Evaluate(Ease.InBack, 0.2f) < 0f);
        Assert.True(Easing.Evaluate(Ease.OutBack, 0.8f) > 1f);
        Assert.True(Easing.Evaluate(Ease.OutElastic, 0.1f) > 1f);
    }

    [Theory]
    [MemberData(nameof(AllEases))]
    public void Move_lands_exactly_on_the_target_at_its_duration(Ease ease)
    {
        var w = new World();
        var o = w.CreateObject("mover");
        o.Position = new Vector3(1, 2, 3);
        var target = new Vector3(-4.3f, 0.7f, 9.1f);
        int completed = 0;
        var t = w.Tweens.Move(o, target, 1f).SetEase(ease).OnComplete(() => completed++);

        Frames(w, 10);
        // Vector3.Lerp does not clamp its amount, so the expected point is right even for an ease
        // that leaves the 0 to 1 range.
        Near(Vector3.Lerp(new Vector3(1, 2, 3), target, Easing.Evaluate(ease, 0.5f)), o.Position, 1e-3f);
        Assert.True(t.IsActive);
        Assert.Equal(0, completed);

        Frames(w, 10);
        // Exact equality: the last frame must give the target itself, not a sum of steps that
        // comes close to it.
        Assert.Equal(target, o.Position);
        Assert.False(t.IsActive);
        Assert.Equal(1, completed);

        // Frames past the end must neither write the position nor complete a second time.
        Frames(w, 5);
        Assert.Equal(target, o.Position);
        Assert.Equal(1, completed);
    }

    [Fact]
    public void Local_move_rotate_and_scale_reach_their_targets()
    {
        var w = new World();
        var parent = w.CreateObject("parent");
        parent.Position = new Vector3(10, 0, 0);
        var child = w.CreateObject("child", parent);
        var spinner = w.CreateObject("spinner");
        var turner = w.CreateObject("turner");
        var goal = Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.PI / 2);

        w.Tweens.MoveLocal(child, new Vector3(0, 1, 0), 0.5f);
        w.Tweens.Scale(child, 2f, 0.5f);
        // This overload takes Euler angles in degrees, the next one a quaternion.
        w.Tweens.Rotate(spinner, new Vector3(0, 180, 0), 0.5f, local: true);
        w.Tweens.Rotate(turner, goal, 0.5f);
        Frames(w, 5);
        // Half of the 180 degrees after 5 of 10 frames; without SetEase the progress is linear.
        Near(new Vector3(0, 90, 0), spinner.LocalEuler, 1e-2f);

        Frames(w, 5);
        Assert.Equal(new Vector3(0, 1, 0), child.LocalPosition);
        Near(new Vector3(10, 1, 0), child.Position);
        Assert.Equal(new Vector3(2), child.LocalScale);
        // A half turn about y carries the rest direction (0, 0, 1) to (0, 0, -1).
        Near(new Vector3(0, 0, -1), spinner.Forward, 1e-4f);
        // A quaternion and its negative are the same rotation, hence the absolute value of the dot
        // product.
        Assert.True(MathF.Abs(Quaternion.Dot(goal, turner.Rotation)) > 0.99999f);
    }

    [Fact]
    public void A_relative_move_goes_by_an_offset_from_where_the_object_is_when_it_starts()
    {
        var w = new World();
        var o = w.CreateObject("o");
        // Delay and duration together take 20 frames. The offset is added to the position found at
        // the start, (5, 5, 5), giving (6, 5, 5); read at creation it would give (1, 0, 0).
        w.Tweens.Move(o, new Vector3(1, 0, 0), 0.5f).SetRelative().SetDelay(0.5f);
        o.Position = new Vector3(5, 5, 5);   // moved before the tween begins
        Frames(w, 20);
        Assert.Equal(new Vector3(6, 5, 5), o.Position);
    }

    // ---------------- time ----------------

    [Fact]
    public void Real_time_tweens_run_through_a_pause_and_game_time_ones_wait()
    {
        var w = new World();
        var game = w.CreateObject("game");
        var ui = w.CreateObject("ui");
        w.Tweens.Move(game, new Vector3(1, 0, 0), 1f);
        var uiTween = w.Tweens.Move(ui, new Vector3(1, 0, 0), 1f).SetRealTime();
        // Stops game time while Step goes on feeding real time.
        w.Time.TimeScale = 0f;

        Frames(w, 10);
        Assert.Equal(Vector3.Zero, game.Position);
        Near(new Vector3(0.5f, 0, 0), ui.Position);

        Frames(w, 10);
        Assert.Equal(new Vector3(1, 0, 0), ui.Position);
        Assert.False(uiTween.IsActive);
        Assert.Equal(Vector3.Zero, game.Position);

        // Twenty frames at half speed are 0.5 s of game time, so the waiting tween covers half its
        // way from where it stood.
        w.Time.TimeScale = 0.5f;
        Frames(w, 20);
        Near(new Vector3(0.5f, 0, 0), game.Position);
    }

    [Fact]
    public void Delay_waits_before_the_tween_starts_and_the_start_value_is_read_then()
    {
        var w = new World();
        var o = w.CreateObject("o");
        w.Tweens.Move(o, new Vector3(2, 0, 0), 1f).SetDelay(0.5f);
        Frames(w, 5);
        Assert.Equal(Vector3.Zero, o.Position);
        // Moved half way through the delay. The tween then runs from x = 1 to 2 and stands at 1.5
        // at its middle; a start read at creation would put it at 1.
        o.Position = new Vector3(1, 0, 0);
        Frames(w, 5);                         // delay over, still at the start it read
        Near(new Vector3(1, 0, 0), o.Position);
        Frames(w, 10);
        Near(new Vector3(1.5f, 0, 0), o.Position);
        Frames(w, 10);
        Assert.Equal(new Vector3(2, 0, 0), o.Position);
    }

    [Fact]
    public void Delayed_calls_fire_once_on_game_or_real_time_and_can_be_cancelled()
    {
        var w = new World();
        var calls = new List<string>();
        w.Tweens.Delay(0.5f, () => calls.Add("game"));
        w.Tweens.Delay(0.5f, () => calls.Add("real"), realTime: true);
        var cancelled = w.Tweens.Delay(0.5f, () => calls.Add("cancelled"));
        var forced = w.Tweens.Delay(5f, () => calls.Add("forced"));
        w.Time.TimeScale = 0f;

        // The delays last 10 frames, so nothing may fire by the ninth, and the tenth fires the
        // real-time call alone while game time stands still.
        Frames(w, 9);
        Assert.Empty(calls);
        Frames(w, 1);
        Assert.Equal(new[] { "real" }, calls);

        cancelled.Kill();
        // Completing a delayed call runs its action inside Kill, without waiting for a frame.
        forced.Kill(complete: true);
        Assert.Equal(new[] { "real", "forced" }, calls);

        w.Time.TimeScale = 1f;
        // Twice the time the game call needs, so a second firing, or one from the cancelled call,
        // would show up in the list.
        Frames(w, 20);
        Assert.Equal(new[] { "real", "forced", "game" }, calls);
        Assert.Equal(0, w.Tweens.ActiveCount);
    }

    // ---------------- sequences ----------------

    [Fact]
    public void A_sequence_plays_appended_tweens_in_order_joined_ones_together_and_fires_callbacks_on_time()
    {
        var w = new World();
        var o = w.CreateObject("o");
        var log = new List<string>();
        // Timeline in seconds: "begin" at 0, move and joined scale from 0 to 1, the inserted
        // callback at 0.5, "first done" at 1, the second move from 1 to 1.5, the interval up to 2,
        // then "end". Append starts at the current end, Join starts together with the tween before
        // it, and InsertCallback takes an absolute time without shifting the rest.
        var seq = w.Tweens.Sequence()
            .AppendCallback(() => log.Add("begin"))
            .Append(w.Tweens.Move(o, new Vector3(1, 0, 0), 1f))
            .Join(w.Tweens.Scale(o, 2f, 1f))
            .InsertCallback(0.5f, () => log.Add($"half x={o.Position.X:0.00}"))
            .AppendCallback(() => log.Add($"first done x={o.Position.X:0.00}"))
            .Append(w.Tweens.Move(o, new Vector3(1, 1, 0), 0.5f).OnComplete(() => log.Add("second done")))
            .AppendInterval(0.5f)
            .OnComplete(() => log.Add("end"));
        Assert.Equal(2f, seq.Duration, 5);
        // The three child tweens belong to the sequence and do not count on their own.
        Assert.Equal(1, w.Tweens.ActiveCount);

        Frames(w, 10);
        Near(new Vector3(0.5f, 0, 0), o.Position);
        Near(new Vector3(1.5f), o.LocalScale);
        // The logged x of 0.50 shows that a callback runs after the tweens have been brought up to
        // that frame.
        Assert.Equal(new[] { "begin", "half x=0.50" }, log);

        Frames(w, 15);                        // 1.25 s: the second move started where the first ended
        Near(new Vector3(1, 0.5f, 0), o.Position);
        Assert.Equal(new Vector3(2), o.LocalScale);
        Assert.Equal("first done x=1.00", log[2]);

        Frames(w, 5);
        Assert.Equal(new Vector3(1, 1, 0), o.Position);
        Assert.Equal("second done", log[^1]);
        // Both moves are done at 1.5 s, but the trailing interval still holds the sequence open.
        Assert.True(seq.IsActive);

        Frames(w, 10);
        Assert.False(seq.IsActive);
        Assert.Equal(new[] { "begin", "half x=0.50", "first done x=1.00", "second done", "end" }, log);
    }

    [Fact]
    public void An_empty_sequence_with_an_interval_is_a_delayed_call()
    {
        var w = new World();
        int calls = 0;
        // 0.3 s is 6 frames: silent after five, fired on the sixth.
        w.Tweens.Sequence().AppendInterval(0.3f).OnComplete(() => calls++);
        Frames(w, 5);
        Assert.Equal(0, calls);
        Frames(w, 1);
        Assert.Equal(1, calls);
        Frames(w, 10);
        Assert.Equal(1, calls);
    }

    [Fact]
    public void Sequences_nest_and_refuse_changes_once_playing()
    {
        var w = new World();
        var o = w.CreateObject("o");
        using var log = new MemoryLog();
        var inner = w.Tweens.Sequence()
            .Append(w.Tweens.Move(o, new Vector3(1, 0, 0), 0.5f))
            .Append(w.Tweens.Move(o, new Vector3(1, 1, 0), 0.5f));
        var outer = w.Tweens.Sequence().AppendInterval(0.5f).Append(inner);
        // The 0.5 s interval plus the inner sequence's own 1 s.
        Assert.Equal(1.5f, outer.Duration, 5);

        Frames(w, 1);
        // Once the first frame has played, the timeline is fixed: the append is refused with a log
        // entry and the duration stays as it was.
        outer.AppendInterval(1f);
        Assert.True(log.Contains("started"));
        Assert.Equal(1.5f, outer.Duration, 5);

        // With the first frame that makes 25 in all. Taking off the interval leaves 0.75 s inside
        // the inner sequence, whose second move runs from 0.5 to 1.
        Frames(w, 24);                        // 1.25 s: inner sequence half way through its second move
        Near(new Vector3(1, 0.5f, 0), o.Position);
        Frames(w, 5);
        Assert.Equal(new Vector3(1, 1, 0), o.Position);
        Assert.False(outer.IsActive);
        Assert.False(inner.IsActive);
    }

    [Fact]
    public void A_looping_sequence_replays_its_callbacks_every_pass()
    {
        var w = new World();
        var o = w.CreateObject("o");
        int starts = 0, ends = 0, done = 0;
        w.Tweens.Sequence()
            .AppendCallback(() => starts++)
            .Append(w.Tweens.Move(o, new Vector3(1, 0, 0), 0.5f))
            .AppendCallback(() => ends++)
            .SetLoops(3)
            .OnComplete(() => done++);
        // Passes start at 0, 0.5 and 1 s, so three have begun and two have ended. The callback at
        // the end of a pass must fire even though the next pass begins at that same moment.
        Frames(w, 29);                        // 1.45 s: two passes over, the third about to end
        Assert.Equal(3, starts);
        Assert.Equal(2, ends);
        Frames(w, 1);
        Assert.Equal(new Vector3(1, 0, 0), o.Position);
        Assert.Equal(3, ends);
        // OnComplete belongs to the whole run, not to a single pass.
        Assert.Equal(1, done);
    }

    [Fact]
    public void A_yoyo_sequence_plays_back_to_its_start_and_fires_callbacks_only_going_forward()
    {
        var w = new World();
        var o = w.CreateObject("o");
        int passes = 0;
        var seq = w.Tweens.Sequence()
            .Append(w.Tweens.Move(o, new Vector3(1, 0, 0), 0.5f))
            .Append(w.Tweens.Move(o, new Vector3(1, 1, 0), 0.5f))
            .InsertCallback(0.75f, () => passes++)
            .SetLoops(2, LoopMode.Yoyo);
        // The way back mirrors time: 1.25 s reads the timeline at 0.75, half way through the
        // second move, and 1.75 s reads it at 0.25, half way through the first.
        Frames(w, 25);                        // 1.25 s: on the way back, inside the second move
        Near(new Vector3(1, 0.5f, 0), o.Position);
        Frames(w, 10);                        // 1.75 s: back inside the first move
        Near(new Vector3(0.5f, 0, 0), o.Position);
        Frames(w, 5);
        Assert.Equal(Vector3.Zero, o.Position);
        Assert.False(seq.IsActive);
        // The playhead crosses 0.75 twice, once in each direction, and the backward crossing must
        // not count.
        Assert.Equal(1, passes);
    }

    [Fact]
    public void A_paused_tween_holds_still_until_resumed()
    {
        var w = new World();
        var o = w.CreateObject("o");
        var t = w.Tweens.Move(o, new Vector3(1, 0, 0), 1f);
        Frames(w, 5);
        t.Pause();
        Assert.True(t.IsPaused);
        // Long enough to finish the tween had it kept running. The 15 frames after Resume are just
        // the three quarters left, so paused time is not caught up.
        Frames(w, 20);
        Near(new Vector3(0.25f, 0, 0), o.Position);
        Assert.True(t.IsActive);
        t.Resume();
        Frames(w, 15);
        Assert.Equal(new Vector3(1, 0, 0), o.Position);
        Assert.False(t.IsActive);
    }

    // ---------------- loops ----------------

    [Theory]
    [InlineData(LoopMode.Restart, 3, 1.5f, 0.5f, true)]
    [InlineData(LoopMode.Restart, 3, 2.25f, 0.25f, true)]
    [InlineData(LoopMode.Restart, 3, 3f, 1f, false)]
    [InlineData(LoopMode.Yoyo, 2, 0.5f, 0.5f, true)]
    [InlineData(LoopMode.Yoyo, 2, 1.25f, 0.75f, true)]
    [InlineData(LoopMode.Yoyo, 2, 2f, 0f, false)]
    [InlineData(LoopMode.Yoyo, 3, 3f, 1f, false)]
    [InlineData(LoopMode.Yoyo, -1, 10.25f, 0.25f, true)]
    [InlineData(LoopMode.Restart, -1, 10.25f, 0.25f, true)]
    public void Loops_restart_or_go_back_and_forth(LoopMode mode, int loops, float seconds, float expected, bool stillActive)
    {
        var w = new World();
        float value = -1;
        int completed = 0;
        var t = w.Tweens.Float(0f, 1f, 1f, v => value = v).SetLoops(loops, mode).OnComplete(() => completed++);
        // Rounded, since the float division may fall just short of a whole number and a bare cast
        // would then drop a frame.
        Frames(w, (int)MathF.Round(seconds / Dt));
        // Yoyo runs its odd-numbered passes forward and its even ones backward: at 1.25 s the
        // second pass is a quarter done and reads 1 - 0.25 = 0.75. Two passes therefore rest at 0
        // and three at 1. A count of -1 has no end: at 10.25 s the eleventh pass, a forward one,
        // reads 0.25 in both modes.
        Assert.Equal(expected, value, 3);
        Assert.Equal(stillActive, t.IsActive);
        Assert.Equal(stillActive ? 0 : 1, completed);
    }

    [Fact]
    public void Update_callback_runs_every_frame_after_the_value_is_set()
    {
        var w = new World();
        var fader = new Fader { Alpha = 0f };
        var seen = new List<float>();
        w.Tweens.Fade(fader, 1f, 0.2f).OnUpdate(() => seen.Add(fader.Alpha));
        Frames(w, 6);
        // The fade lasts 4 of the 6 frames, and the callback stops with it. The first value seen
        // is 0.25 and not 0, so the setter ran before it.
        Assert.Equal(4, seen.Count);
        Assert.Equal(0.25f, seen[0], 4);
        Assert.Equal(1f, seen[^1]);
    }

    // ---------------- stopping ----------------

    [Fact]
    public void Kill_stops_where_it_is_and_kill_with_completion_jumps_to_the_end()
    {
        var w = new World();
        var a = w.CreateObject("a");
        var b = w.CreateObject("b");
        int aDone = 0, bDone = 0;
        var ta = w.Tweens.Move(a, new Vector3(1, 0, 0), 1f).OnComplete(() => aDone++);
        var tb = w.Tweens.Move(b, new Vector3(1, 0, 0), 1f).OnComplete(() => bDone++);
        Frames(w, 5);

        // A plain kill leaves the object at about a quarter of the way and skips OnComplete; the
        // completing kill writes the end value and calls it at once.
        ta.Kill();
        tb.Kill(complete: true);
        Assert.False(ta.IsActive);
        Assert.False(tb.IsActive);
        Assert.Equal(new Vector3(1, 0, 0), b.Position);
        Assert.Equal(1, bDone);

        var aStopped = a.Position;
        Frames(w, 30);
        Assert.Equal(aStopped, a.Position);
        Assert.Equal(0, aDone);
        Assert.Equal(1, bDone);
        tb.Kill(complete: true);              // stale: nothing more
        Assert.Equal(1, bDone);
    }

    [Fact]
    public void StopAll_stops_only_the_tweens_made_for_that_target()
    {
        var w = new World();
        var a = w.CreateObject("a");
        var b = w.CreateObject("b");
        var part = b.Add<FadingPart>();
        var hud = new object();
        float volume = 0;
        w.Tweens.Move(a, new Vector3(1, 0, 0), 1f);
        w.Tweens.Scale(a, 3f, 1f);
        w.Tweens.Move(b, new Vector3(1, 0, 0), 1f);
        w.Tweens.Rotate(part, new Vector3(0, 90, 0), 1f);
        // A setter has no object of its own, so the last argument names the target by which the
        // tween can be found and stopped.
        w.Tweens.Float(0, 1, 1f, v => volume = v, hud);
        var seq = w.Tweens.Sequence()
            .Append(w.Tweens.MoveLocal(a, new Vector3(0, 5, 0), 1f))
            .Join(w.Tweens.Fade(part, 0f, 1f));
        Frames(w, 5);

        // Move, Scale and the MoveLocal inside the sequence. A child is found by its own target,
        // and its sequence plays on for the fade joined to it.
        Assert.Equal(3, w.Tweens.StopAll(a));
        Assert.False(w.Tweens.IsTweening(a));
        Assert.True(w.Tweens.IsTweening(b));
        Assert.True(w.Tweens.IsTweening(part));
        Assert.True(seq.IsActive);
        var aStopped = a.Position;

        Frames(w, 15);
        Assert.Equal(aStopped, a.Position);
        Assert.Equal(new Vector3(1, 0, 0), b.Position);
        Near(new Vector3(0, 90, 0), b.Euler, 1e-2f);
        Assert.Equal(0f, part.Alpha);
        Assert.Equal(1f, volume);

        var c = w.CreateObject("c");
        // SetId files the tween under another key, so stopping by hud reaches it. The volume tween
        // filed there ended after its 20 frames, which is why the count below is 1.
        var tc = w.Tweens.Move(c, Vector3.One, 1f).SetId(hud);
        Assert.Equal(0, w.Tweens.StopAll(new object()));
        Assert.Equal(1, w.Tweens.StopAll(hud, complete: true));
        Assert.Equal(Vector3.One, c.Position);
        Assert.False(tc.IsActive);
    }

    [Fact]
    public void A_tween_on_a_destroyed_target_stops_silently_without_completing()
    {
        var w = new World();
        using var log = new MemoryLog();
        var doomed = w.CreateObject("doomed");
        var holder = w.CreateObject("holder");
        var part = holder.Add<FadingPart>();
        var keeper = w.CreateObject("keeper");
        var fader = new Fader();
        var completions = new List<string>();
        var tMove = w.Tweens.Move(doomed, Vector3.One, 1f).OnComplete(() => completions.Add("doomed"));
        var tPart = w.Tweens.Scale(part, 2f, 1f).OnComplete(() => completions.Add("part"));
        var tFade = w.Tweens.Fade(fader, 0f, 1f).OnComplete(() => completions.Add("fader"));
        var seq = w.Tweens.Sequence()
            .Append(w.Tweens.Move(doomed, new Vector3(0, 3, 0), 1f).OnComplete(() => completions.Add("seq doomed")))
            .Join(w.Tweens.Move(keeper, new Vector3(0, 3, 0), 1f))
            .OnComplete(() => completions.Add("seq"));
        Frames(w, 5);

        w.Destroy(doomed);
        // The component goes while its holder stays. The tween was made for the component, so the
        // holder's scale must stop changing as well.
        w.DestroyNow(part);
        fader.IsAlive = false;
        float alphaAtDeath = fader.Alpha;
        var holderScale = holder.LocalScale;
        Frames(w, 30);

        Assert.False(tMove.IsActive);
        Assert.False(tPart.IsActive);
        Assert.False(tFade.IsActive);
        Assert.Equal(alphaAtDeath, fader.Alpha);
        Assert.Equal(holderScale, holder.LocalScale);
        // Losing one child does not stop the sequence: the keeper's move reaches its target and
        // the sequence completes, while the lost child's own callback stays silent.
        Assert.Equal(new Vector3(0, 3, 0), keeper.Position);
        Assert.Equal(new[] { "seq" }, completions);
        Assert.Empty(log.Errors);

        // Completing a tween whose target is gone completes nothing either.
        var gone = w.CreateObject("gone");
        int goneDone = 0;
        var tGone = w.Tweens.Move(gone, Vector3.One, 1f).OnComplete(() => goneDone++);
        w.DestroyNow(gone);
        // Completing normally writes the end value and calls back; with the target gone, neither
        // may happen.
        tGone.Kill(complete: true);
        Assert.Equal(0, goneDone);
        Assert.Equal(0, w.Tweens.StopAll(gone));
    }

    [Fact]
    public void Pooled_tweens_are_reused_and_a_stale_handle_cannot_touch_the_new_tween()
    {
        var w = new World();
        var a = w.CreateObject("a");
        var b = w.CreateObject("b");
        var first = w.Tweens.Move(a, Vector3.One, 0.1f);
        Frames(w, 2);
        Assert.False(first.IsActive);
        int pooled = w.Tweens.PooledCount;
        Assert.True(pooled >= 1);

        var second = w.Tweens.Move(b, Vector3.One, 1f);
        // The node is shared by both handles, yet they compare as different, so a handle must be
        // checked by more than its node before it is obeyed.
        Assert.Same(first.Node, second.Node);
        Assert.NotEqual(first, second);
        Assert.Equal(pooled - 1, w.Tweens.PooledCount);

        first.Kill();
        first.Kill(complete: true);
        // Calls on a stale handle still chain but change nothing. Had they reached the second
        // tween, InQuad would put b at 0.25 instead of 0.5 half way, five loops would keep it
        // active after 20 frames, and the callback would throw.
        first.SetLoops(5).SetEase(Ease.InQuad).OnComplete(() => throw new InvalidOperationException("stale"));
        Assert.False(first.IsActive);
        Assert.True(second.IsActive);

        Frames(w, 10);
        Near(new Vector3(0.5f), b.Position);
        Frames(w, 10);
        Assert.Equal(Vector3.One, b.Position);
        Assert.False(second.IsActive);
        // A default handle has no node behind it and must behave like a stale one.
        Assert.False(default(Tween).IsActive);
        default(Tween).Kill(true);
    }

    [Fact]
    public void Steady_state_tweening_reuses_pooled_objects()
    {
        var w = new World();
        var objs = new SceneObject[8];
        for (int i = 0; i < objs.Length; i++) objs[i] = w.CreateObject("o" + i);
        void Burst()
        {
            // The tweens last 2 frames and the burst runs 3, so everything is back in the pool
            // when it returns.
            foreach (var o in objs) w.Tweens.Move(o, Vector3.One, 0.1f);
            w.Tweens.Sequence().Append(w.Tweens.Scale(objs[0], 2f, 0.1f)).AppendCallback(static () => { });
            Frames(w, 3);
        }
        Burst();
        // The first burst fills the pool. A higher count later would mean that new nodes were
        // made, a lower one that some were not given back.
        int pooled = w.Tweens.PooledCount;
        for (int i = 0; i < 5; i++) Burst();
        Assert.Equal(pooled, w.Tweens.PooledCount);
        Assert.Equal(0, w.Tweens.ActiveCount);
    }

    [Theory]
    [InlineData("update")]
    [InlineData("complete")]
    [InlineData("setter")]
    [InlineData("sequence callback")]
    public void A_throwing_callback_is_logged_and_drops_only_its_tween(string where)
    {
        var w = new World();
        using var log = new MemoryLog();
        var o = w.CreateObject("o");
        var other = w.CreateObject("other");
        Action boom = () => throw new InvalidOperationException("boom");
        // Each case throws within the first three frames: the update and the setter on the first,
        // completion and the sequence callback at 0.1 s.
        Tween bad = where switch
        {
            "update" => w.Tweens.Move(o, Vector3.One, 1f).OnUpdate(boom),
            "complete" => w.Tweens.Move(o, Vector3.One, 0.1f).OnComplete(boom),
            "setter" => w.Tweens.Float(0, 1, 1f, _ => throw new InvalidOperationException("boom"), o),
            _ => w.Tweens.Sequence().InsertCallback(0.1f, boom).Append(w.Tweens.Move(o, Vector3.One, 1f)),
        };
        int otherDone = 0;
        w.Tweens.Move(other, Vector3.One, 1f).OnComplete(() => otherDone++);

        Frames(w, 3);
        Assert.False(bad.IsActive);
        // One error, not one per frame: the tween is dropped at its first throw and its callback
        // is not tried again.
        Assert.Single(log.Errors);
        Assert.Contains("boom", log.Errors.First());

        // Brings the total to 23 frames, past the 20 the other tween needs, to show that the throw
        // did not cut short the update of its neighbours.
        Frames(w, 20);
        Assert.Equal(Vector3.One, other.Position);
        Assert.Equal(1, otherDone);
        Assert.Single(log.Errors);
    }

    // ---------------- shakes and punches ----------------

    [Fact]
    public void A_shake_moves_only_the_shaking_axes_within_its_strength_and_ends_where_it_began()
    {
        var w = new World(seed: 7);
        var o = w.CreateObject("camera");
        var start = new Vector3(3, 4, 5);
        o.Position = start;
        var strength = new Vector3(0.5f, 0, 0.25f);
        w.Tweens.ShakePosition(o, 1f, strength);
        float maxX = 0, maxZ = 0;
        // Stops one frame before the end, so the offsets are checked while the shake is running
        // and the return to rest is checked apart.
        for (int i = 0; i < 19; i++)
        {
            w.Step(Dt);
            var d = o.Position - start;
            Assert.Equal(0f, d.Y);
            Assert.True(MathF.Abs(d.X) <= strength.X + 1e-5f && MathF.Abs(d.Z) <= strength.Z + 1e-5f, $"{d}");
            maxX = MathF.Max(maxX, MathF.Abs(d.X));
            maxZ = MathF.Max(maxZ, MathF.Abs(d.Z));
        }
        // Guards against a shake that passes the limits above by not moving at all.
        Assert.True(maxX > 0.05f || maxZ > 0.05f);
        w.Step(Dt);
        Assert.Equal(start, o.Position);

        // Looks only: the simulation's generator is untouched.
        Assert.Equal(new Rng(7).NextUInt(), w.Random.NextUInt());
    }

    /// <summary>
    /// Writes an absolute position each frame, which overwrites whatever offset was there.
    /// </summary>
    sealed class Follow : Component, IFrameHook
    {
        public Vector3 Spot;
        public void OnFrame() => Position = Spot;
    }

    /// <summary>
    /// Adds to the position it reads, so an offset left in place by a shake would be carried into
    /// its sum.
    /// </summary>
    sealed class Drift : Component, IFrameHook
    {
        public void OnFrame() => Position += new Vector3(0, 0, 1);
    }

    [Fact]
    public void A_shake_rides_on_top_of_whatever_else_moves_the_object()
    {
        var w = new World();
        var followed = w.CreateObject("followed");
        var follow = followed.Add<Follow>();
        follow.Spot = new Vector3(1, 0, 0);
        var drifting = w.CreateObject("drifting");
        drifting.Add<Drift>();
        w.Tweens.ShakePosition(followed, 0.5f, new Vector3(1, 1, 0));
        w.Tweens.ShakePosition(drifting, 0.5f, new Vector3(1, 1, 0));

        Frames(w, 5);
        follow.Spot = new Vector3(2, 0, 0);
        Frames(w, 5);
        // The shakes last 10 frames and leave nothing behind: the follower is on its latest spot
        // and the drifter has moved by exactly 10 steps of 1. An offset must be taken out again,
        // not restored to a remembered start, or the other movement would be lost.
        Assert.Equal(new Vector3(2, 0, 0), followed.Position);
        Assert.Equal(new Vector3(0, 0, 10), drifting.Position);
    }

    [Fact]
    public void Rotation_shake_and_punch_scale_return_to_rest()
    {
        var w = new World();
        var o = w.CreateObject("o");
        o.LocalScale = new Vector3(2);
        o.LocalEuler = new Vector3(0, 30, 0);
        var rest = o.LocalRotation;
        w.Tweens.ShakeRotation(o, 1f, new Vector3(0, 0, 15));
        var punch = w.Tweens.PunchScale(o, new Vector3(0.5f), 1f);
        Frames(w, 1);
        // One frame in, the punch has already pushed the scale above its rest value of 2.
        Assert.True(o.LocalScale.X > 2f);
        Assert.True(MathF.Abs(Quaternion.Dot(rest, o.LocalRotation)) < 0.99999f);
        Frames(w, 19);
        Assert.Equal(new Vector3(2), o.LocalScale);
        Assert.True(MathF.Abs(Quaternion.Dot(rest, o.LocalRotation)) > 0.99999f);
        Assert.False(punch.IsActive);
    }

    // ---------------- fades and values ----------------

    [Fact]
    public void Fades_go_from_the_current_alpha_or_a_given_one()
    {
        var w = new World();
        var a = new Fader { Alpha = 0.8f };
        var b = new Fader { Alpha = 0.8f };
        w.Tweens.Fade(a, 0f, 0.4f);
        // This overload names its start, so b's alpha of 0.8 plays no part: half way, OutQuad
        // reads 0.75 of the way from 0 to 1. The fade above starts from the current 0.8 and reads
        // 0.4.
        w.Tweens.Fade(b, 0f, 1f, 0.4f).SetEase(Ease.OutQuad);
        Frames(w, 4);
        Assert.Equal(0.4f, a.Alpha, 4);
        Assert.Equal(0.75f, b.Alpha, 4);
        Frames(w, 4);
        Assert.Equal(0f, a.Alpha);
        Assert.Equal(1f, b.Alpha);
    }

    [Fact]
    public void Images_groups_and_sounds_fade_and_stop_fading_once_destroyed()
    {
        var w = new World();
        var panel = w.CreateObject("panel");
        var group = panel.Add<CanvasGroup>();
        var image = w.CreateObject("icon", panel).Add<UiImage>();
        var music = w.CreateObject("music").Add<AudioSource>();
        w.Tweens.Fade(group, 0f, 0.5f);
        var imageFade = w.Tweens.Fade(image, 1f, 0f, 0.5f);
        w.Tweens.Fade(music, 0.2f, 0.5f);
        Frames(w, 5);
        Assert.Equal(0.5f, group.Alpha, 4);
        // Half way from the source's starting volume of 1 down to 0.2.
        Assert.Equal(0.6f, music.Volume, 4);

        // Destroys the icon but not its parent panel, so the group's fade must reach its end while
        // the image's stops.
        w.DestroyNow(image.Object);
        var imageAlpha = image.Alpha;
        Frames(w, 5);
        Assert.Equal(0f, group.Alpha);
        Assert.Equal(0.2f, music.Volume, 5);
        Assert.Equal(imageAlpha, image.Alpha);
        Assert.False(imageFade.IsActive);
    }

    [Fact]
    public void Bad_requests_are_logged_and_give_a_stale_handle()
    {
        var w = new World();
        using var log = new MemoryLog();
        // Made with new instead of Add, so it sits on no object and has nothing to move.
        var loose = new FadingPart();
        Assert.False(w.Tweens.Move((SceneObject)null!, Vector3.One, 1f).IsActive);
        Assert.False(w.Tweens.Move(loose, Vector3.One, 1f).IsActive);
        Assert.False(w.Tweens.Float(0, 1, 1, null!).IsActive);
        var o = w.CreateObject("o");
        var t = w.Tweens.Move(o, Vector3.One, 1f).SetLoops(-1);
        // Both appends log an error, yet the outcomes differ: the endless tween is taken in as a
        // single pass of 1 s, while adding it again is refused, which keeps the duration at 1.
        var seq = w.Tweens.Sequence().Append(t).Append(t);
        Assert.Equal(1f, seq.Duration);
        // null target, component off any object, no setter, endless tween in a sequence, the same tween twice
        Assert.Equal(5, log.Errors.Count());
        Frames(w, 20);
        Assert.Equal(Vector3.One, o.Position);
        Assert.False(seq.IsActive);
        // Still five: playing the repaired sequence must not report the same mistakes again.
        Assert.Equal(5, log.Errors.Count());
    }
}

/// <summary>
/// Checks that nodes can be made in advance, so that a burst of tweens allocates none while it
/// runs. NodesMade counts nodes created, not those free, and is compared with its value at the
/// start because the world may already have some.
/// </summary>
public class TweenReserveTests
{
    [Fact]
    public void Owners_reserve_nodes_ahead_so_as_many_tweens_at_once_make_none()
    {
        var w = TestWorlds.Empty();
        var tw = w.Tweens;
        int before = tw.NodesMade;
        tw.Reserve(20);
        Assert.Equal(before + 20, tw.NodesMade);
        var o = w.CreateObject("Mover");
        // Select is lazy; ToList makes the 20 tweens exist before the count is read.
        var running = Enumerable.Range(0, 20).Select(i => tw.Move(o, new Vector3(i, 0, 0), 1f)).ToList();
        Assert.Equal(before + 20, tw.NodesMade);
        Assert.All(running, t => Assert.True(t.IsActive));
        // A released reservation keeps its nodes; reserving again within them makes none.
        tw.Release(20);
        // No frame has passed, so the 20 tweens still hold their nodes. The request is measured
        // against the nodes already made, not against those lying idle.
        tw.Reserve(5);
        Assert.Equal(before + 20, tw.NodesMade);
        // Zero and negative amounts are accepted and make nothing.
        tw.Reserve(0);
        tw.Reserve(-3);
        Assert.Equal(before + 20, tw.NodesMade);
    }
}
