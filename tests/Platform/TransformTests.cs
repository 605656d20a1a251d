/*
 * Pins down what a hierarchy of scene objects promises: poses combine down the chain, a version
 * number tells caches that a world matrix has changed, and physics queries see colliders where
 * their ancestors have carried them. The tests build a fresh world, link objects by parent, change
 * one link and then read from an object further down. Reads between the changes matter, because
 * they give a cached pose the chance to go stale. The expected positions are worked out by hand
 * from the local offsets.
 */
using System.Numerics;
using CrystalSquad.Platform;
using Xunit;

namespace CrystalSquad.Tests.Platform;

/// <summary>Transforms of a hierarchy: world matrices follow every ancestor's change, caches see each change.</summary>
public class TransformTests
{
    static World NewWorld()
    {
        // A static switch, so it stays off for whatever runs later in the same process.
        Log.ToConsole = false;
        return new World();
    }

    static void Near(Vector3 expected, Vector3 actual)
    {
        Assert.True(Vector3.Distance(expected, actual) < 1e-4f, $"expected {expected}, got {actual}");
    }

    [Fact]
    public void A_grandchild_follows_moves_turns_and_scales_of_every_ancestor()
    {
        var w = NewWorld();
        var a = w.CreateObject("a");
        var b = w.CreateObject("b", a);
        var c = w.CreateObject("c", b);
        b.LocalPosition = new Vector3(0, 0, 1);
        c.LocalPosition = new Vector3(1, 0, 0);
        Near(new Vector3(1, 0, 1), c.Position);

        a.LocalPosition = new Vector3(10, 0, 0);
        Near(new Vector3(11, 0, 1), c.Position);
        // A quarter turn of the top: local +x becomes world -z.
        a.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.PI / 2);
        // Seen from a, c sits at (1, 0, 1). The turn takes +x to -z and +z to +x, giving (1, 0,
        // -1), and a's own 10 along x makes 11.
        Near(new Vector3(11, 0, -1), c.Position);
        b.LocalScale = new Vector3(2);
        // b's scale stretches what hangs below b, not b's own offset: c's (1, 0, 0) counts as (2,
        // 0, 0), so (2, 0, 1) turns into (1, 0, -2).
        Near(new Vector3(11, 0, -2), c.Position);
        Near(c.Position, c.TransformPoint(Vector3.Zero));
        Near(Vector3.Zero, c.InverseTransformPoint(c.Position));
    }

    [Fact]
    public void The_version_grows_with_a_change_anywhere_above_and_not_with_a_sibling()
    {
        var w = NewWorld();
        var a = w.CreateObject("a");
        var b = w.CreateObject("b", a);
        var sibling = w.CreateObject("s", a);
        var c = w.CreateObject("c", b);
        int v0 = c.TransformVersion;
        a.LocalPosition = Vector3.One;
        int v1 = c.TransformVersion;
        Assert.True(v1 > v0);
        sibling.LocalPosition = Vector3.One;
        Assert.Equal(v1, c.TransformVersion);
        c.LocalScale = new Vector3(3);
        Assert.True(c.TransformVersion > v1);
    }

    [Fact]
    public void Reparenting_under_a_less_changed_parent_still_gives_a_new_version_and_pose()
    {
        var w = NewWorld();
        var busy = w.CreateObject("busy");
        var calm = w.CreateObject("calm");
        calm.LocalPosition = new Vector3(0, 5, 0);
        // Runs busy's change count far above calm's, so a child version taken from the parent's
        // count alone would drop on the move to calm.
        for (int i = 0; i < 50; i++) busy.LocalPosition = new Vector3(i, 0, 0);
        var child = w.CreateObject("child", busy);
        child.LocalPosition = new Vector3(0, 0, 1);
        Near(new Vector3(49, 0, 1), child.Position);
        int before = child.TransformVersion;

        child.SetParent(calm, keepWorldPose: false);
        Assert.True(child.TransformVersion > before);
        Near(new Vector3(0, 5, 1), child.Position);
        // Keeping the world pose means the local one is recomputed: under busy at x = 49 it
        // becomes (-49, 5, 1).
        child.SetParent(busy, keepWorldPose: true);
        Near(new Vector3(0, 5, 1), child.Position);
    }

    [Fact]
    public void Setting_the_same_pose_changes_nothing_and_a_new_one_is_one_change()
    {
        var w = NewWorld();
        var o = w.CreateObject("o");
        var rot = Quaternion.CreateFromAxisAngle(Vector3.UnitX, 0.5f);
        Assert.True(o.SetLocalPose(new Vector3(1, 2, 3), rot, new Vector3(2)));
        int v = o.TransformVersion;
        Assert.False(o.SetLocalPose(new Vector3(1, 2, 3), rot, new Vector3(2)));
        Assert.Equal(v, o.TransformVersion);
        Assert.True(o.SetLocalPose(new Vector3(1, 2, 4), rot, new Vector3(2)));
        // Exactly one step, though position, rotation and scale are passed together.
        Assert.Equal(v + 1, o.TransformVersion);
        Assert.Equal(new Vector3(1, 2, 4), o.LocalPosition);
        // The rotation is stored normalized, so the comparison must normalize too.
        Assert.Equal(Quaternion.Normalize(rot), o.LocalRotation);
        Assert.Equal(new Vector3(2), o.LocalScale);
    }

    [Fact]
    public void A_collider_below_a_moved_ancestor_is_found_at_its_new_place()
    {
        var w = NewWorld();
        var unit = w.CreateObject("unit");
        var holder = w.CreateObject("holder", unit);
        var target = w.CreateObject("target", holder);
        target.LocalPosition = new Vector3(0, 1, 0);
        target.Add(new SphereCollider { Radius = 0.5f });
        var found = new List<Collider>();
        Assert.Equal(1, w.Physics.OverlapSphere(new Vector3(0, 1, 0), 0.1f, ~0, found));

        // The collider's own local pose is untouched here; its new centre (20, 1, 0) comes from
        // two levels up.
        unit.Position = new Vector3(20, 0, 0);
        found.Clear();
        Assert.Equal(0, w.Physics.OverlapSphere(new Vector3(0, 1, 0), 0.1f, ~0, found));
        Assert.Equal(1, w.Physics.OverlapSphere(new Vector3(20, 1, 0), 0.1f, ~0, found));

        // Moved under another parent, it follows that one.
        var other = w.CreateObject("other");
        other.Position = new Vector3(-20, 0, 0);
        holder.SetParent(other, keepWorldPose: false);
        // Moved again after the reparenting, so the query proves a live link to the new parent and
        // not just one refresh.
        other.Position = new Vector3(-30, 0, 0);
        found.Clear();
        Assert.Equal(1, w.Physics.OverlapSphere(new Vector3(-30, 1, 0), 0.1f, ~0, found));
        // The old parent's moves no longer concern it.
        unit.Position = new Vector3(-30, 0, 0);
        found.Clear();
        Assert.Equal(1, w.Physics.OverlapSphere(new Vector3(-30, 1, 0), 0.1f, ~0, found));
        w.Destroy(target);
        // The query comes after a full step, which gives the destruction time to take effect.
        w.Step(1 / 60f);
        found.Clear();
        Assert.Equal(0, w.Physics.OverlapSphere(new Vector3(-30, 1, 0), 0.1f, ~0, found));
    }
}
