using System.Numerics;
using CrystalSquad.Game;
using CrystalSquad.Platform;
using Xunit;

namespace CrystalSquad.Tests.Game;

/// <summary>Scans, the closest enemy and friends, and the on-screen check of the shipped units.</summary>
public class CombatVisionTests
{
    // The first TargetCount entries are filled; the rest of the buffer is empty.
    static ModuleDamageHandlerTrigger[] Seen(ModuleVision v) => v.Targets.Take(v.TargetCount).Select(t => t!).ToArray();

    [Fact]
    public void A_scan_finds_every_target_in_range_in_joining_order_its_own_included()
    {
        var w = new CombatWorld();
        var me = w.Spawn("Warrior", w.Blue, Vector3.Zero);          // vision 8
        var friend = w.Spawn("Archer", w.Blue, new Vector3(2, 0, 0));
        var near = w.Spawn("Tank", w.Red, new Vector3(0, 0, 5));
        var far = w.Spawn("Tank", w.Red, new Vector3(0, 0, 20));
        w.Run(1);
        var v = me.Vision();
        Assert.Equal(8f, v.VisionRange);
        v.GetArea();
        Assert.Equal(new[] { me.HitTarget(), friend.HitTarget(), near.HitTarget() }, Seen(v));
        // Alone, a scan holds only its own target.
        far.Vision().GetArea();
        Assert.Same(far.HitTarget(), Assert.Single(Seen(far.Vision())));
    }

    [Fact]
    public void A_crowd_scan_then_a_small_one_shows_only_what_the_small_one_found()
    {
        var w = new CombatWorld();
        var me = w.Spawn("Warrior", w.Blue, Vector3.Zero);
        var crowd = new List<Entity>();
        for (int i = 0; i < 99; i++) crowd.Add(w.Spawn("Tank", w.Red, new Vector3(i % 10 - 4.5f, 0, i / 10 - 4.5f)));
        w.Run(1);
        var v = me.Vision();
        v.GetArea();
        Assert.Equal(100, v.TargetCount);
        Assert.Equal(crowd.Select(u => u.HitTarget()).Append(me.HitTarget()).ToHashSet(), Seen(v).ToHashSet());
        // The crowd leaves but two: the same buffer, nothing of the crowd left in it.
        for (int i = 2; i < crowd.Count; i++) crowd[i].Position = new Vector3(100, 0, 100);
        w.Run(1);
        v.GetArea();
        Assert.Equal(3, v.TargetCount);
        Assert.All(v.Targets.Skip(v.TargetCount), t => Assert.Null(t));
        Assert.Equal(new[] { me.HitTarget(), crowd[0].HitTarget(), crowd[1].HitTarget() }.ToHashSet(), Seen(v).ToHashSet());
    }

    [Fact]
    public void The_closest_enemy_is_the_nearest_live_unfriendly_target_and_none_once_none_is_left()
    {
        var w = new CombatWorld();
        var me = w.Spawn("Warrior", w.Blue, Vector3.Zero);
        w.Spawn("Archer", w.Blue, new Vector3(1, 0, 0));
        var near = w.Spawn("Tank", w.Red, new Vector3(0, 0, 3));
        var farther = w.Spawn("Tank", w.Red, new Vector3(0, 0, 6));
        w.Run(1);
        var v = me.Vision();
        v.GetArea();
        v.GetClosesEnemy();
        Assert.Same(near.HitTarget(), v.ClosesTarget);
        near.HitTarget().TakeDamage(null, 1e6f);
        v.GetClosesEnemy();
        Assert.Same(farther.HitTarget(), v.ClosesTarget);
        // The last enemy falls: a fallen enemy is not kept as the closest.
        farther.HitTarget().TakeDamage(null, 1e6f);
        v.GetClosesEnemy();
        Assert.Null(v.ClosesTarget);
        // An enemy that walked out of sight is not kept either.
        var runner = w.Spawn("Warrior", w.Red, new Vector3(0, 0, 4));
        w.Run(1);
        v.GetArea();
        v.GetClosesEnemy();
        Assert.Same(runner.HitTarget(), v.ClosesTarget);
        runner.Position = new Vector3(0, 0, 30);
        w.Run(1);
        v.GetArea();
        v.GetClosesEnemy();
        Assert.Null(v.ClosesTarget);
    }

    [Fact]
    public void Friends_are_the_live_friendly_others_nearest_first()
    {
        var w = new CombatWorld();
        var me = w.Spawn("Healer", w.Blue, Vector3.Zero);
        var far = w.Spawn("Warrior", w.Blue, new Vector3(0, 0, 6));
        var near = w.Spawn("Tank", w.Blue, new Vector3(0, 0, 2));
        var fallen = w.Spawn("Archer", w.Blue, new Vector3(1, 0, 0));
        w.Spawn("Mage", w.Red, new Vector3(-1, 0, 0));
        w.Run(1);
        fallen.HitTarget().TakeDamage(null, 1e6f);
        var v = me.Vision();
        // The scan before the fall still lists the fallen unit: the searches skip it.
        v.SetEnemy(w.World.FindAll<ModuleDamageHandlerTrigger>().ToArray());
        v.GetClosesFriend();
        Assert.Same(near.HitTarget(), v.ClosesTarget);
        Assert.Equal(new[] { near.HitTarget(), far.HitTarget() }, v.GetAllFriends());
        // Nobody friendly in the list: no closest friend.
        v.SetEnemy(new[] { me.HitTarget() });
        v.GetClosesFriend();
        Assert.Null(v.ClosesTarget);
        Assert.Empty(v.GetAllFriends());
    }

    [Fact]
    public void A_switched_off_scan_keeps_the_targets_it_was_given()
    {
        var w = new CombatWorld();
        var member = w.Spawn("Warrior", w.Blue, Vector3.Zero);
        var leader = w.Spawn("Warrior", w.Blue, new Vector3(20, 0, 0));
        var enemy = w.Spawn("Tank", w.Red, new Vector3(22, 0, 0));
        w.Run(1);
        leader.Vision().GetArea();
        var shared = leader.Vision().Targets;
        var v = member.Vision();
        v.SetEnemy(shared);
        v.SetEnable(false);
        v.GetArea();
        Assert.Same(shared, v.Targets);
        v.GetClosesEnemy();
        Assert.Same(enemy.HitTarget(), v.ClosesTarget);
        // The squad switches the component off instead: the same.
        v.SetEnable(true);
        v.Enabled = false;
        v.GetArea();
        Assert.Same(shared, v.Targets);
    }

    [Fact]
    public void Vision_upgrades_take_effect_at_once()
    {
        var w = new CombatWorld();
        var me = w.Spawn("Warrior", w.Blue, Vector3.Zero);
        var enemy = w.Spawn("Tank", w.Red, new Vector3(0, 0, 11));
        w.Run(1);
        var v = me.Vision();
        v.GetArea();
        Assert.Equal(1, v.TargetCount);
        me.Stats().SetStat(StatType.VisionNumeric, 12);
        v.GetArea();
        Assert.Contains(enemy.HitTarget(), Seen(v));
    }

    /// <summary>A camera over the origin, looking down the +z axis at 45 degrees.</summary>
    static ViewCamera Camera(CombatWorld w)
    {
        var o = w.World.CreateObject("Camera");
        o.Position = new Vector3(0, 12, -12);
        o.Rotation = MathUtil.FromEuler(new Vector3(45, 0, 0));
        return o.Add<ViewCamera>();
    }

    /// <summary>The ground point the camera sees at viewport (x, y).</summary>
    static Vector3 Ground(CombatWorld w, ViewCamera cam, float x, float y)
    {
        var screen = w.World.ScreenSize;
        var (origin, dir) = cam.ScreenRay(new Vector2(x * screen.X, (1 - y) * screen.Y), screen);
        return origin + dir * (-origin.Y / dir.Y);
    }

    [Fact]
    public void Units_out_of_the_camera_view_are_hidden_and_shown_again_when_they_come_back()
    {
        var w = new CombatWorld();
        var cam = Camera(w);
        var inside = w.Spawn("Warrior", w.Blue, Ground(w, cam, 0.5f, 0.5f));
        var outside = w.Spawn("Warrior", w.Red, new Vector3(200, 0, 0));
        // Just past the side edge counts as in view (a tenth of slack there); just past the lower edge does not.
        var left = w.Spawn("Warrior", w.Blue, Ground(w, cam, -0.05f, 0.5f));
        var below = w.Spawn("Warrior", w.Blue, Ground(w, cam, 0.5f, -0.05f));
        w.RunSeconds(0.35f);
        Assert.True(inside.Vision().IsVisible);
        Assert.False(outside.Vision().IsVisible);
        Assert.True(left.Vision().IsVisible);
        Assert.False(below.Vision().IsVisible);
        var model = (BsUnitModelShapes)outside.GetModule<ModuleView>(false)!.Model!;
        Assert.False(model.IsVisible);
        outside.Position = Ground(w, cam, 0.5f, 0.6f);
        w.RunSeconds(0.25f);
        Assert.True(outside.Vision().IsVisible);
        Assert.True(model.IsVisible);
    }

    [Fact]
    public void A_fallen_unit_keeps_its_last_visibility()
    {
        var w = new CombatWorld();
        var cam = Camera(w);
        var u = w.Spawn("Warrior", w.Blue, Ground(w, cam, 0.5f, 0.5f));
        w.RunSeconds(0.3f);
        u.HitTarget().TakeDamage(null, 1e6f);
        u.Position = new Vector3(500, 0, 0);
        w.RunSeconds(0.5f);
        Assert.True(u.Vision().IsVisible);
    }
}
