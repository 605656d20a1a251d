/*
 * Exercises PoseAnimator on a small figure built in code, without any game unit. Model assembles
 * the object tree, gives the animator its states and returns an instantiated copy; S writes one
 * state in short form. Tests then advance time in one of two ways: through the world's frames, or
 * with a single large Evaluate when several event points must fall into one step. Results are read
 * from the normalised time, the current state name and the transforms of the parts.
 */
using System.Numerics;
using CrystalSquad.Platform;
using Xunit;

namespace CrystalSquad.Tests.Game;

/// <summary>The animation controller on a model made in code: states, events, fades, the clip list.</summary>
public class PresentationAnimationTests
{
    const float Dt = TestWorlds.Dt;

    /// <summary>
    /// Builds a body carrying two arms and a head, plus one leg directly under the root. There is
    /// no prop and no right leg, so the animator also has to cope with missing parts. The returned
    /// animator belongs to the instantiated copy, not to the prototype.
    /// </summary>
    static (World World, PoseAnimator Animator, SceneObject Root) Model(params PoseState[] states)
    {
        var w = TestWorlds.Empty();
        var proto = new SceneObject("Model");
        var body = new SceneObject("Body") { LocalPosition = new Vector3(0, 0.5f, 0) };
        // The prototype is linked by hand, so both sides must be written: the child's parent and
        // the parent's child list.
        body._parent = proto; proto._children.Add(body);
        foreach (var (name, x) in new[] { ("ArmL", 0.3f), ("ArmR", -0.3f), ("Head", 0f) })
        {
            var o = new SceneObject(name) { LocalPosition = new Vector3(x, 0.5f, 0) };
            o._parent = body; body._children.Add(o);
        }
        var leg = new SceneObject("LegL") { LocalPosition = new Vector3(0.1f, 0.5f, 0) };
        leg._parent = proto; proto._children.Add(leg);
        var anim = new PoseAnimator();
        anim.States.AddRange(states);
        proto.Add(anim);
        var root = w.Instantiate(proto);
        return (w, root.Get<PoseAnimator>()!, root);
    }

    /// <summary>
    /// Left at their defaults, length 0 and loop null fall back to the clip's own values, and an
    /// empty event list is stored as null.
    /// </summary>
    static PoseState S(string name, string clip, float length = 0, bool? loop = null, params float[] events) =>
        new() { Name = name, Clip = clip, Length = length, Loop = loop, Events = events.Length == 0 ? null : events };

    /// <summary>
    /// For the last row, a 0.5 s loop with its point at 0.25 passes it at 0.125, 0.625 and 1.125 s,
    /// so 1.2 s gives three firings. A clip that does not loop fires once however long it runs.
    /// </summary>
    [Theory]
    // clip, length, loop, event point, seconds run, expected firings
    [InlineData("Swing", 1f, false, 0.5f, 0.45f, 0)]
    [InlineData("Swing", 1f, false, 0.5f, 0.55f, 1)]
    [InlineData("Swing", 1f, false, 0.5f, 3f, 1)]
    [InlineData("Run", 0.5f, true, 0.25f, 0.1f, 0)]
    [InlineData("Run", 0.5f, true, 0.25f, 0.2f, 1)]
    [InlineData("Run", 0.5f, true, 0.25f, 1.2f, 3)]
    public void Event_points_fire_when_the_normalised_time_passes_them(string clip, float length, bool loop, float at, float seconds, int expected)
    {
        var (w, a, _) = Model(S("X", clip, length, loop, at));
        var seen = new List<float>();
        a.EventReached = (_, s, i) => { Assert.Equal("X", s.Name); Assert.Equal(0, i); seen.Add(a.NormalizedTime); };
        Assert.True(a.Play("X"));
        w.RunSeconds(seconds - 1e-3f, Dt);
        Assert.Equal(expected, seen.Count);
        for (int k = 0; k < seen.Count; k++)
        {
            // Reported in the frame that crosses the point, never before it.
            Assert.InRange(seen[k], k + at, k + at + Dt / length + 1e-4f);
        }
    }

    [Fact]
    public void An_event_callback_that_switches_state_stops_the_rest_of_that_frame_events()
    {
        // Both points, 0.1 and 0.12, lie inside the single step of 0.2. The first callback
        // switches to B, so the second event belongs to a state no longer playing and must be
        // dropped.
        var (w, a, _) = Model(S("A", "Swing", 1f, false, 0.1f, 0.12f), S("B", "Breathe"));
        var seen = new List<int>();
        a.EventReached = (an, s, i) => { seen.Add(i); if (i == 0) an.Play("B"); };
        a.Play("A");
        a.Evaluate(0.2f);
        Assert.Equal(new[] { 0 }, seen);
        Assert.Equal("B", a.CurrentStateName);
    }

    [Fact]
    public void A_state_restarted_from_its_own_event_plays_again_from_the_start()
    {
        var (w, a, _) = Model(S("A", "Swing", 1f, false, 0.5f));
        int seen = 0;
        // The state is restarted on the first event alone, so the second pass can run on past its
        // event point.
        a.EventReached = (an, s, i) => { if (++seen == 1) an.Play("A"); };
        a.Play("A");
        a.Evaluate(0.6f);
        Assert.Equal(1, seen);
        // The 0.1 s left over beyond the event is not carried into the restarted state; it begins
        // at exactly 0.
        Assert.Equal(0f, a.NormalizedTime, 4);
        a.Evaluate(0.6f);
        Assert.Equal(2, seen);
    }

    [Fact]
    public void Play_poses_the_model_at_once_and_cross_fade_mixes_into_the_target()
    {
        var (w, a, root) = Model(S("Idle", "Still"), S("Hit", "Flinch", 1f));
        var body = root.FindChild("Body")!;
        var rest = body.LocalRotation;
        a.Play("Idle");
        Assert.False(a.IsFading);
        Assert.Equal(rest, body.LocalRotation);

        Assert.True(a.CrossFade("Hit", 0.2f));
        Assert.True(a.IsFading);
        // The target counts as the current state from the start of the fade, not from its end.
        Assert.Equal("Hit", a.CurrentStateName);
        w.RunSeconds(0.1f, Dt);
        Assert.True(a.IsFading);
        float mid = a.FadeProgress;
        // Half of the 0.2 s fade has run, so about 0.5 is expected; the wide range leaves room for
        // whole frames.
        Assert.InRange(mid, 0.3f, 0.7f);
        w.RunSeconds(0.12f, Dt);
        Assert.False(a.IsFading);
        Assert.Equal(1f, a.FadeProgress);
        // At the end of the fade the pose is the target clip's own.
        var expected = new Pose();
        PoseClips.Find("Flinch")!.Sample(expected, a.NormalizedTime, 1f);
        Assert.Equal(expected[PosePart.Body].Turn.X, a.CurrentPose[PosePart.Body].Turn.X, 3);
        Assert.NotEqual(rest, body.LocalRotation);

        // Immediate play drops the fade and shows the new state's first pose.
        a.CrossFade("Idle", 0.5f);
        // The second argument is the normalised time to start from, and it must hold although a
        // half-second fade had just begun.
        a.Play("Hit", 0.15f);
        Assert.False(a.IsFading);
        Assert.Equal(0.15f, a.NormalizedTime, 4);
    }

    [Fact]
    public void The_clip_list_gives_names_and_lengths_and_speed_scales_time()
    {
        var (w, a, _) = Model(S("Idle", "Breathe"), S("Attack", "Swing", 2f), S("Odd", "NoSuchClip"));
        Assert.Equal(3, a.StateCount);
        Assert.Equal(new[] { "Idle", "Attack", "Odd" }, Enumerable.Range(0, a.StateCount).Select(i => a.GetState(i).Name));
        Assert.Equal(PoseClips.Find("Breathe")!.Length, a.GetClipLength("Idle"));
        // The state's own length of 2 takes precedence over the clip's, and an unknown state name
        // gives 0 instead of an error.
        Assert.Equal(2f, a.GetClipLength("Attack"));
        Assert.Equal(0f, a.GetClipLength("Missing"));
        Assert.True(a.GetState(0).ResolvedLoop);
        Assert.False(a.GetState(1).ResolvedLoop);
        // A state naming an unknown clip holds the rest pose instead of failing.
        Assert.True(a.Play("Odd"));
        // A failed Play must leave the running state in place.
        Assert.False(a.Play("Missing"));
        Assert.Equal("Odd", a.CurrentStateName);

        a.Play("Attack");
        a.Speed = 2f;
        w.RunSeconds(0.5f, Dt);
        // Half a second at double speed is 1 s of a 2 s state, hence 0.5. One more second adds 1
        // and gives about 1.5.
        Assert.Equal(0.5f, a.NormalizedTime, 1);
        // Past one play the normalised time keeps counting, so exit times above 1 can be waited for.
        w.RunSeconds(1f, Dt);
        Assert.True(a.NormalizedTime > 1.4f);
    }

    [Fact]
    public void The_animator_moves_only_its_parts_and_puts_them_back_at_rest()
    {
        var (w, a, root) = Model(S("Run", "Run"));
        var leg = root.FindChild("LegL")!;
        var arm = root.FindPath("Body/ArmL")!;
        var restLeg = leg.LocalRotation;
        // The root is moved away from the origin so that an animator writing to it would be
        // noticed.
        root.LocalPosition = new Vector3(3, 0, 3);
        a.Play("Run", 0.25f);
        w.Run(5, Dt);
        Assert.Equal(new Vector3(3, 0, 3), root.LocalPosition);
        Assert.NotEqual(restLeg, leg.LocalRotation);
        Assert.NotNull(a.GetPart(PosePart.ArmLeft));
        Assert.Null(a.GetPart(PosePart.Prop));
        a.ResetPose();
        Assert.Equal(restLeg, leg.LocalRotation);
        // The reset restores positions as well as rotations, and it clears the current state.
        Assert.Equal(new Vector3(0.3f, 0.5f, 0), arm.LocalPosition);
        Assert.Null(a.CurrentStateName);
    }

    [Fact]
    public void A_held_pose_leaves_its_parts_alone_but_a_part_moved_by_other_code_is_posed_again()
    {
        // Breathe moves the body, head and arms; the leg holds its rest pose.
        var (w, a, root) = Model(S("Idle", "Breathe"));
        var leg = root.FindChild("LegL")!;
        var head = root.FindPath("Body/Head")!;
        a.Play("Idle");
        // Two frames let the leg settle in its rest pose before the versions are read, so later
        // writes can be told apart from the first one.
        w.Run(2, Dt);
        int legVersion = leg.TransformVersion;
        int headVersion = head.TransformVersion;
        w.Run(3, Dt);
        // TransformVersion serves as a write counter: unchanged for the leg, which Breathe does
        // not move, and rising for the head.
        Assert.Equal(legVersion, leg.TransformVersion);
        Assert.True(head.TransformVersion > headVersion);

        var rest = leg.LocalPosition;
        // The pose for the leg is still the same as last frame, so skipping by pose alone would
        // leave it at (5, 5, 5). The animator also has to notice that the transform was changed
        // from outside.
        leg.LocalPosition = new Vector3(5, 5, 5);
        w.Run(1, Dt);
        Assert.Equal(rest, leg.LocalPosition);
    }
}
