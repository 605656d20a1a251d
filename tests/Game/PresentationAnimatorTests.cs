/*
 * Follows animation requests made through PlayAnim on units with the shipped models, from
 * acceptance through waiting and fading to the callback. PlayAnim returns whether the request was
 * taken; a taken one may still wait, which IsNextFree shows. CurrentName gives the unit's
 * requested state, while the Animator beneath it reports the state really playing, and the tests
 * compare the two. Callbacks count or log hits, so a lost or doubled one changes the result.
 */
using CrystalSquad.Game;
using CrystalSquad.Platform;
using Xunit;
using static CrystalSquad.Tests.Game.PresentationFixture;

namespace CrystalSquad.Tests.Game;

/// <summary>The unit's animation requests on the shipped models.</summary>
public class PresentationAnimatorTests
{
    [Theory]
    // unit, requested state, speed, event point of the clip record
    [InlineData("Warrior", "Attack_1", 1f, 0.5f)]
    [InlineData("Tank", "Attack_1", 1f, 0.5f)]
    [InlineData("Archer", "Attack_1", 1f, 0.6f)]
    [InlineData("Mage", "Attack_1", 1f, 0.6f)]
    [InlineData("Healer", "Attack_1", 1f, 0.55f)]
    [InlineData("Warrior", "Attack_1", 2.5f, 0.5f)]
    [InlineData("Archer", "TakeDamage", 1f, 1f)]
    [InlineData("Mage", "Jump", 1f, 0.5f)]
    [InlineData("Tank", "Victory", 1f, 1f)]
    [InlineData("Healer", "Wave", 1f, 1f)]
    [InlineData("Warrior", "Run", 1f, 1f)]
    public void Each_state_fires_its_callback_at_the_clip_event_point(string id, string state, float speed, float eventTime)
    {
        var (w, _, anim) = Unit(id);
        // The table repeats the event time held in the model's clip record, so a changed record
        // fails here and not in the timing check below.
        Assert.Equal(eventTime, anim.UnitModel!.FindClip(state)!.EventTime);
        float firedAt = -1;
        int fired = 0;
        string? playing = null;
        // Time and state name are captured inside the callback, because by the time RunUntil
        // returns the animator may have moved on.
        Assert.True(anim.PlayAnim(state, speed, () => { fired++; firedAt = anim.Animator!.NormalizedTime; playing = anim.CurrentName; }, true, false, 1f));
        Assert.True(w.RunUntil(() => fired > 0, 5f));
        var animator = anim.Animator!;
        // One frame advances normalised time by Dt * speed / length, so at speed 2.5 the allowed
        // lateness grows by the same factor. The callback may come up to two such frames after the
        // event point, but not before it.
        float perFrame = Dt * speed / animator.GetClipLength(state);
        Assert.InRange(firedAt, eventTime, eventTime + 2 * perFrame + 1e-3f);
        Assert.Equal(state, playing);
        // Three more seconds would let the looping Run pass its point again, yet a request's
        // callback must fire just once.
        w.RunSeconds(3f);
        Assert.Equal(1, fired);
    }

    [Fact]
    public void A_cross_fade_ends_in_the_requested_state_and_a_one_shot_falls_back_to_idle()
    {
        var (w, _, anim) = Unit("Warrior");
        var animator = anim.Animator!;
        Assert.Equal("Idle", anim.CurrentName);
        Assert.Equal("Idle", animator.CurrentStateName);
        // True means the request was taken, not that it plays already: it sits in the waiting
        // place until the running fade is over.
        Assert.True(anim.PlayAnim("TakeDamage", 1f, false, true, false, 1f));
        // The request waits for the fade into idle that started with the unit, then fades itself.
        Assert.False(anim.IsNextFree);
        Assert.True(w.RunUntil(() => anim.IsNextFree, 0.5f));
        Assert.True(animator.IsFading);
        Assert.Equal("TakeDamage", animator.CurrentStateName);
        Assert.True(w.RunUntil(() => !animator.IsFading, 1f));
        Assert.Equal("TakeDamage", anim.CurrentName);
        Assert.True(anim.IsNextFree);
        // One play, then back to idle through another fade.
        Assert.True(w.RunUntil(() => anim.CurrentName == "Idle", 2f));
        Assert.True(w.RunUntil(() => !animator.IsFading, 1f));
        Assert.True(animator.IsCurrentState("Idle"));
    }

    [Fact]
    public void A_looping_state_plays_on_while_a_one_shot_ends_and_fires_once()
    {
        var (w, _, anim) = Unit("Archer");
        Assert.True(anim.PlayAnim("Run", 3f, true, true, false, 1f));
        w.RunSeconds(4f);
        Assert.Equal("Run", anim.CurrentName);
        Assert.True(anim.Animator!.NormalizedTime > 3f);
        // Asking again for what plays changes nothing.
        float before = anim.Animator.NormalizedTime;
        // Asking for the state that already plays returns false and must not fill the waiting
        // place or restart the loop, so time keeps growing.
        for (int i = 0; i < 10; i++) { Assert.False(anim.PlayAnim("Run", 3f, true, true, false, 1f)); w.Step(Dt); }
        Assert.True(anim.IsNextFree);
        Assert.True(anim.Animator.NormalizedTime > before);

        int ends = 0;
        // A one-shot ends in Idle and does not return to the Run it displaced.
        Assert.True(anim.PlayAnim("Jump", 1f, () => ends++, true, false, 1f));
        w.RunSeconds(3f);
        Assert.Equal(1, ends);
        Assert.Equal("Idle", anim.CurrentName);
    }

    [Fact]
    public void A_repeated_attack_with_a_callback_restarts_the_state_so_no_hit_is_lost()
    {
        var (w, _, anim) = Unit("Warrior");
        var hits = new List<string>();
        Assert.True(anim.PlayAnim("Attack_1", 1f, () => hits.Add("a"), true, false, 1f));
        Assert.True(w.RunUntil(() => hits.Count == 1, 3f));
        // Still in the attack's recovery: the next swing is accepted, not dropped.
        Assert.Equal("Attack_1", anim.CurrentName);
        Assert.True(anim.PlayAnim("Attack_1", 1f, () => hits.Add("b"), true, false, 1f));
        Assert.True(w.RunUntil(() => hits.Count == 2, 3f));
        Assert.Equal(new[] { "a", "b" }, hits);

        // Asked again before the playing swing lands: that swing still lands first, then the next one.
        Assert.True(w.RunUntil(() => anim.CurrentName == "Idle", 3f));
        Assert.True(anim.PlayAnim("Attack_1", 1f, () => hits.Add("c"), true, false, 1f));
        // After 0.2 s the swing is under way and has not hit yet, so the next request has to wait
        // behind it.
        w.RunSeconds(0.2f);
        Assert.Equal("Attack_1", anim.CurrentName);
        Assert.True(anim.PlayAnim("Attack_1", 1f, () => hits.Add("d"), true, false, 1f));
        // A third one while the second waits is refused, and says so.
        Assert.False(anim.PlayAnim("Attack_1", 1f, () => hits.Add("e"), true, false, 1f));
        // The expected order is c from the playing swing, then d from the waiting one. The refused
        // e must leave no callback behind, which the extra two seconds confirm.
        Assert.True(w.RunUntil(() => hits.Count == 4, 3f));
        Assert.Equal(new[] { "a", "b", "c", "d" }, hits);
        w.RunSeconds(2f);
        Assert.Equal(4, hits.Count);
    }

    [Fact]
    public void A_second_request_for_a_waiting_animation_is_reported_as_ignored()
    {
        var (w, _, anim) = Unit("Warrior");
        int fired = 0;
        Assert.True(anim.PlayAnim("Attack_1", 1f, () => fired++, false, true, 1f));
        // The second callback adds 10, so if it replaced or joined the first the total would be 10
        // or 11 instead of 1.
        Assert.False(anim.PlayAnim("Attack_1", 1f, () => fired += 10, false, true, 1f));
        Assert.False(anim.PlayAnim("NoSuchState", 1f, false));
        w.RunSeconds(4f);
        Assert.Equal(1, fired);
    }

    [Fact]
    public void A_hit_interrupts_a_breakable_attack_before_its_event_point_but_waits_for_an_unbreakable_one()
    {
        var (w, _, anim) = Unit("Warrior");
        int hit = 0;
        // The fifth argument decides here: false lets another request cut the attack short, true
        // protects it, as the healer shows below. At 0.3 s the event point is not reached, so the
        // interrupted attack's callback is dropped for good.
        anim.PlayAnim("Attack_1", 1f, () => hit++, true, false, 1f);
        w.RunSeconds(0.3f);
        Assert.True(anim.PlayAnim("TakeDamage", 1f, false, true, false, 1f));
        w.RunSeconds(2f);
        Assert.Equal(0, hit);

        var (w2, _, healer) = Unit("Healer");
        int heal = 0;
        healer.PlayAnim("Attack_1", 1f, () => heal++, true, true, 1f);
        w2.RunSeconds(0.3f);
        // The request is taken although the attack cannot be broken; it waits, and when TakeDamage
        // finally shows, the heal must already have landed once.
        Assert.True(healer.PlayAnim("TakeDamage", 1f, false, true, false, 1f));
        Assert.False(healer.CanBreak());
        Assert.True(w2.RunUntil(() => healer.CurrentName == "TakeDamage", 3f));
        Assert.Equal(1, heal);
        // The heal was allowed to play to its exit time before the hit reaction.
    }

    [Fact]
    public void After_death_the_fall_plays_and_nothing_more_is_accepted_or_fired()
    {
        var (w, u, anim) = Unit("Tank");
        int fired = 0;
        anim.PlayAnim("Attack_1", 1f, () => fired++, true, false, 1f);
        w.RunSeconds(0.1f);
        // Death comes 0.1 s into the swing, before its event point. One frame is enough to show
        // the fall, and the pending attack callback must never fire.
        u.Dead();
        w.Step(Dt);
        Assert.Equal("Death", anim.Animator!.CurrentStateName);
        Assert.False(anim.PlayAnim("Run", 1f, true, true));
        w.RunSeconds(1.5f);
        Assert.Equal(0, fired);
        // Other one-shots fall back to Idle after a play; Death must still be the current state
        // 1.5 s later.
        Assert.Equal("Death", anim.Animator.CurrentStateName);
        // The body lies on the ground: the hips came down.
        Assert.True(anim.Animator.GetPart(PosePart.Body)!.LocalPosition.Y < 0.25f);
    }

    [Fact]
    public void Exchanging_the_idle_animation_redirects_every_later_idle()
    {
        var (w, u, anim) = Unit("Mage");
        // The exchange happens while the unit already idles, so a hit reaction is played to bring
        // about a fresh idle. The unit still reports the name Idle, while the animator beneath
        // plays Victory.
        u.GetModule<ModuleView>(false)!.ExchangeAnimation("Idle", "Victory");
        anim.PlayAnim("TakeDamage", 1f, false, true, false, 1f);
        Assert.True(w.RunUntil(() => anim.CurrentName == "TakeDamage", 1f));
        Assert.True(w.RunUntil(() => anim.CurrentName == "Idle", 3f));
        Assert.Equal("Victory", anim.Animator!.CurrentStateName);
    }
}
