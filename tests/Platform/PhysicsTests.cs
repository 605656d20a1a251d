/*
 * Checks the collider queries and trigger contacts of a World: rays, line casts, sphere overlaps,
 * terrain heights, and enter and leave messages. Every test builds a world of its own through
 * NewWorld, places colliders with the Sphere, Box and Capsule helpers, and compares results with
 * distances worked out by hand. Queries answer straight away, while contacts are found and
 * reported inside World.Step, so the trigger tests change the scene, step, and then read what was
 * heard. Those messages go to the static Listener.Log, which is shared between tests and has to be
 * cleared before a scene is checked.
 */
using System.Numerics;
using CrystalSquad.Platform;
using Xunit;

namespace CrystalSquad.Tests.Platform;

public class PhysicsTests
{
    const float Step = 0.02f; // one fixed step per frame
    /// <summary>
    /// Layer numbers are bit positions, not masks. A query wants them shifted: 1 &lt;&lt; Units is
    /// 2 and 1 &lt;&lt; Targets is 8, so passing Targets itself (3) would select layers 0 and 1.
    /// </summary>
    const int Ground = 0, Units = 1, Walls = 2, Targets = 3;

    /// <summary>
    /// ToConsole is static, so switching it off holds for later tests too. A fresh world keeps
    /// colliders and their joining order from leaking between tests.
    /// </summary>
    static World NewWorld()
    {
        Log.ToConsole = false;
        return new World();
    }

    /// <summary>
    /// Layer and position are set before the collider is added, so it joins the world in its final
    /// place. The collider is returned rather than the object, because tests compare it with hits
    /// and can reach the object through it.
    /// </summary>
    static SphereCollider Sphere(World w, string name, Vector3 at, float radius = 0.5f, int layer = Units, bool trigger = false)
    {
        var o = w.CreateObject(name);
        o.Layer = layer;
        o.Position = at;
        var c = new SphereCollider { Radius = radius, IsTrigger = trigger };
        o.Add(c);
        return c;
    }

    /// <summary>
    /// Size holds full edge lengths, so Vector3.One at z = 10 has its near face at 9.5. Yaw is in
    /// degrees about the y axis. The default layer is Walls here, but Units for spheres and
    /// capsules, which matters to any test that uses a mask.
    /// </summary>
    static BoxCollider Box(World w, string name, Vector3 at, Vector3 size, float yaw = 0, int layer = Walls)
    {
        var o = w.CreateObject(name);
        o.Layer = layer;
        o.Position = at;
        o.Euler = new Vector3(0, yaw, 0);
        var c = new BoxCollider { Size = size };
        o.Add(c);
        return c;
    }

    /// <summary>
    /// Height is the whole height with the round caps included: the default 2 reaches 1 above and 1
    /// below the centre.
    /// </summary>
    static CapsuleCollider Capsule(World w, string name, Vector3 at, float radius = 0.5f, float height = 2f, int layer = Units)
    {
        var o = w.CreateObject(name);
        o.Layer = layer;
        o.Position = at;
        var c = new CapsuleCollider { Radius = radius, Height = height };
        o.Add(c);
        return c;
    }

    /// <summary>
    /// Keeps the order of the list, so comparing names also checks the order of results. A null
    /// entry would throw here.
    /// </summary>
    static string[] Names(List<Collider> cs) => cs.Select(c => c.Object.Name).ToArray();

    /// <summary>
    /// Compares by straight-line distance, so the tolerance covers the three axes together and not
    /// each one alone.
    /// </summary>
    static void AssertNear(Vector3 expected, Vector3 actual, float tol = 1e-3f) =>
        Assert.True(Vector3.Distance(expected, actual) <= tol, $"expected {expected}, got {actual}");

    // ---------------- rays ----------------

    [Theory]
    // kind, distance to the surface along +z from the origin, expected normal z
    [InlineData("sphere", 9.5f)]
    [InlineData("box", 9.5f)]
    [InlineData("capsule", 9.5f)]
    public void Ray_reports_point_normal_and_distance_of_each_shape(string kind, float expected)
    {
        var w = NewWorld();
        var at = new Vector3(0, 0, 10);
        Collider c = kind switch
        {
            "sphere" => Sphere(w, "s", at),
            "box" => Box(w, "b", at, Vector3.One, layer: Units),
            _ => Capsule(w, "c", at),
        };
        // The direction has length 3 on purpose. The expected 9.5 is in world units, so the ray
        // must normalise it; distances counted in multiples of the direction would give about
        // 3.17.
        Assert.True(w.Physics.Raycast(Vector3.Zero, Vector3.UnitZ * 3, 100, Layers.All, out var hit));
        Assert.Same(c, hit.Collider);
        Assert.Equal(expected, hit.Distance, 3);
        AssertNear(new Vector3(0, 0, expected), hit.Point);
        AssertNear(-Vector3.UnitZ, hit.Normal);
    }

    [Fact]
    public void Ray_hits_the_nearest_of_several_shapes()
    {
        // Shapes join in an order that differs from their distance, so the sorted result can't
        // come from joining order. Near surfaces lie at 6 - 1 = 5 for the box, 8 - 0.5 = 7.5 for
        // the capsule and 12 - 0.5 = 11.5 for the far sphere. The sphere at x = 3 misses the line
        // by 2.5.
        var w = NewWorld();
        Sphere(w, "far sphere", new Vector3(0, 0, 12));
        Capsule(w, "capsule", new Vector3(0, 0, 8));
        var box = Box(w, "box", new Vector3(0, 0, 6), new Vector3(2, 2, 2));
        Sphere(w, "off the line", new Vector3(3, 0, 2));
        Sphere(w, "behind", new Vector3(0, 0, -3));

        Assert.True(w.Physics.Raycast(Vector3.Zero, Vector3.UnitZ, 100, Layers.All, out var hit));
        Assert.Same(box, hit.Collider);
        Assert.Equal(5f, hit.Distance, 3);

        var all = new List<RayHit>();
        // The return value is the number of hits, and the list is filled from nearest to farthest.
        Assert.Equal(3, w.Physics.RaycastAll(Vector3.Zero, Vector3.UnitZ, 100, Layers.All, all));
        Assert.Equal(new[] { "box", "capsule", "far sphere" }, all.Select(h => h.Object.Name));
        Assert.Equal(new[] { 5f, 7.5f, 11.5f }, all.Select(h => MathF.Round(h.Distance, 3)));
    }

    /// <summary>
    /// The three colliders stand in one line at z = 3, 6 and 9. A collider left out by the mask
    /// must not block the ray, so the target is reached through the wall and the unit. The target
    /// is a trigger, which rays see by default. A null name means that no hit is expected.
    /// </summary>
    [Theory]
    [InlineData(Layers.All, "wall")]
    [InlineData(1 << Units, "unit")]
    [InlineData((1 << Units) | (1 << Targets), "unit")]
    [InlineData(1 << Targets, "target")]
    [InlineData(1 << Ground, null)]
    public void Layer_mask_decides_which_colliders_a_ray_sees(int mask, string? expected)
    {
        var w = NewWorld();
        Box(w, "wall", new Vector3(0, 0, 3), Vector3.One, layer: Walls);
        Sphere(w, "unit", new Vector3(0, 0, 6), layer: Units);
        Sphere(w, "target", new Vector3(0, 0, 9), layer: Targets, trigger: true);
        bool got = w.Physics.Raycast(Vector3.Zero, Vector3.UnitZ, 50, mask, out var hit);
        Assert.Equal(expected != null, got);
        if (got) Assert.Equal(expected, hit.Object.Name);
    }

    /// <summary>
    /// The near face of the box is at 5 - 0.5 = 4.5, so the first two cases fall 0.01 short of it
    /// and 0.01 past it. Infinity has to work as a limit as well.
    /// </summary>
    [Theory]
    [InlineData(4.49f, false)]
    [InlineData(4.51f, true)]
    [InlineData(float.PositiveInfinity, true)]
    public void Max_distance_limits_a_ray(float maxDistance, bool hits)
    {
        var w = NewWorld();
        Box(w, "wall", new Vector3(0, 0, 5), Vector3.One);
        Assert.Equal(hits, w.Physics.Raycast(Vector3.Zero, Vector3.UnitZ, maxDistance, Layers.All, out _));
    }

    [Fact]
    public void A_ray_starting_inside_a_shape_ignores_it_and_finds_the_next()
    {
        var w = NewWorld();
        var self = Sphere(w, "self", Vector3.Zero, radius: 1);
        var other = Sphere(w, "other", new Vector3(0, 0, 5));
        // The origin is the centre of self, so the ray may not report self's far side at distance
        // 1. The next surface is at 5 - 0.5 = 4.5.
        Assert.True(w.Physics.Raycast(Vector3.Zero, Vector3.UnitZ, 10, Layers.All, out var hit));
        Assert.Same(other, hit.Collider);
        Assert.Equal(4.5f, hit.Distance, 3);
        // from inside a box and a capsule too
        Box(w, "crate", new Vector3(0, 0, 0), new Vector3(3, 3, 3));
        Capsule(w, "pillar", Vector3.Zero, radius: 1.2f, layer: Walls);
        // The origin is now inside three shapes at once: the sphere, a crate reaching 1.5 each way
        // and a pillar of radius 1.2.
        Assert.True(w.Physics.Raycast(Vector3.Zero, Vector3.UnitZ, 10, Layers.All, out hit));
        Assert.Same(other, hit.Collider);
        // and from outside the same sphere is hit
        Assert.True(w.Physics.Raycast(new Vector3(0, 0, -3), Vector3.UnitZ, 10, 1 << Units, out hit));
        // The mask keeps only Units. The crate and the pillar are on Walls and would otherwise be
        // met first, at z = -1.5 and -1.2. Self's surface at z = -1 is 2 away from the start at z
        // = -3.
        Assert.Same(self, hit.Collider);
        Assert.Equal(2f, hit.Distance, 3);
    }

    [Fact]
    public void Linecast_to_a_turned_box_hits_its_corner_and_stops_at_the_end_point()
    {
        var w = NewWorld();
        var box = Box(w, "crate", new Vector3(0, 0, 5), new Vector3(2, 2, 2), yaw: 45);
        // The line runs at x = 0.3 and not through the corner itself, where two faces meet and the
        // normal would be ambiguous.
        Assert.True(w.Physics.Linecast(new Vector3(0.3f, 0, 0), new Vector3(0.3f, 0, 10), Layers.All, out var hit));
        Assert.Same(box, hit.Collider);
        // turned 45 degrees, its near corner is at z = 5 - sqrt(2); at x = 0.3 the face z - x = 5 - sqrt(2) is met
        Assert.Equal(5f - MathF.Sqrt(2) + 0.3f, hit.Distance, 3);
        AssertNear(Vector3.Normalize(new Vector3(1, 0, -1)), hit.Normal);
        // At x = 0.3 the face is met at about z = 3.886, so a line ending at z = 3 stops short of
        // it. The next check has equal end points, which must count as a miss and not fail for
        // want of a direction.
        Assert.False(w.Physics.Linecast(new Vector3(0.3f, 0, 0), new Vector3(0.3f, 0, 3), Layers.All, out _));
        Assert.False(w.Physics.Linecast(new Vector3(0.3f, 0, 0), new Vector3(0.3f, 0, 0), Layers.All, out _));
    }

    [Fact]
    public void Scale_of_the_object_scales_its_shape()
    {
        var w = NewWorld();
        var s = Sphere(w, "big", new Vector3(0, 0, 10));
        // The scale changes after the collider has joined, and the ray sees it with no Refresh or
        // Step. The radius becomes 0.5 * 4 = 2, so the surface is at 10 - 2 = 8.
        s.Object.LocalScale = new Vector3(1, 4, 2);  // largest axis counts
        Assert.True(w.Physics.Raycast(Vector3.Zero, Vector3.UnitZ, 100, Layers.All, out var hit));
        Assert.Equal(8f, hit.Distance, 3);
        var parent = w.CreateObject("parent");
        parent.LocalScale = new Vector3(3, 3, 3);
        var b = Box(w, "box", Vector3.Zero, Vector3.One);
        // With keepWorldPose false the local values stay as they are and the parent's scale of 3
        // applies to them. The centre lands at -10 * 3 = -30 and the near face at 30 - 1.5 = 28.5.
        b.Object.SetParent(parent, keepWorldPose: false);
        b.Object.LocalPosition = new Vector3(0, 0, -10); // world z = -30, half size 1.5
        Assert.True(w.Physics.Raycast(Vector3.Zero, -Vector3.UnitZ, 100, Layers.All, out hit));
        Assert.Same(b, hit.Collider);
        Assert.Equal(28.5f, hit.Distance, 3);
    }

    [Fact]
    public void Equal_distances_go_to_the_collider_that_joined_first()
    {
        var w = NewWorld();
        var first = Sphere(w, "first", new Vector3(0, 0, 5));
        var second = Sphere(w, "second", new Vector3(0, 0, 5));
        // Ids grow in joining order and decide between equal distances, which makes the result
        // repeatable. Switching a collider off and on gives it a new, higher id, so it loses the
        // ties it used to win.
        Assert.True(first.Id < second.Id);
        Assert.True(w.Physics.Raycast(Vector3.Zero, Vector3.UnitZ, 10, Layers.All, out var hit));
        Assert.Same(first, hit.Collider);
        var all = new List<RayHit>();
        w.Physics.RaycastAll(Vector3.Zero, Vector3.UnitZ, 10, Layers.All, all);
        Assert.Equal(new[] { "first", "second" }, all.Select(h => h.Object.Name));

        // Re-joining the world is a new registration: the other one now comes first.
        first.Enabled = false;
        first.Enabled = true;
        Assert.True(first.Id > second.Id);
        Assert.True(w.Physics.Raycast(Vector3.Zero, Vector3.UnitZ, 10, Layers.All, out hit));
        Assert.Same(second, hit.Collider);
    }

    [Fact]
    public void A_zero_direction_hits_nothing_and_is_logged()
    {
        var w = NewWorld();
        Sphere(w, "s", Vector3.Zero);
        using var log = new MemoryLog();
        // The sphere lies ahead of the start point, so a miss can only come from the zero
        // direction. The hit must be left empty and an error logged, with no exception.
        Assert.False(w.Physics.Raycast(new Vector3(0, 0, -5), Vector3.Zero, 10, Layers.All, out var hit));
        Assert.Null(hit.Collider);
        Assert.Contains(log.Errors, e => e.Contains("no usable direction"));
        // A negative radius finds nothing, even with its centre in the middle of the sphere.
        Assert.Equal(0, w.Physics.OverlapSphere(Vector3.Zero, -1, Layers.All, new List<Collider>()));
    }

    // ---------------- terrain ----------------

    static TerrainCollider HeightField(World w)
    {
        // 3 x 3 samples over a 20 x 20 rectangle centred on (0, 1, 0): corners at x, z = -10, 0, 10.
        var o = w.CreateObject("ground");
        o.Layer = Ground;
        o.Position = new Vector3(0, 1, 0);
        // Samples are 10 apart, and heights are measured from the object's own y of 1. The peak
        // sample 4 is therefore at world height 5, the corner 2 at height 3, and the zeros at
        // height 1.
        var t = new TerrainCollider
        {
            Size = new Vector2(20, 20), Columns = 3, Rows = 3,
            Heights = new float[] { 0, 0, 0,
                                    0, 4, 0,
                                    0, 0, 2 },
        };
        o.Add(t);
        return t;
    }

    /// <summary>
    /// TryGetHeight takes world x and z and returns a world height, so it must agree with a ray
    /// dropped from y = 50 at the same spot. In the middle of a cell the four corner samples count
    /// equally; the object's y of 1 is then added.
    /// </summary>
    [Theory]
    [InlineData(0f, 0f, 5f)]       // the peak sample
    [InlineData(-5f, -5f, 2f)]     // middle of the first cell: (0+0+0+4)/4 + 1
    [InlineData(5f, 5f, 2.5f)]     // (4+0+0+2)/4 + 1
    [InlineData(10f, 10f, 3f)]     // far corner
    [InlineData(-10f, 0f, 1f)]     // edge
    public void Height_field_ray_and_height_agree_with_bilinear_samples(float x, float z, float expected)
    {
        var w = NewWorld();
        var t = HeightField(w);
        Assert.True(t.TryGetHeight(x, z, out var h));
        Assert.Equal(expected, h, 3);
        Assert.True(w.Physics.Raycast(new Vector3(x, 50, z), -Vector3.UnitY, 100, Layers.All, out var hit));
        Assert.Same(t, hit.Collider);
        Assert.Equal(expected, hit.Point.Y, 3);
        // Only the upward side is checked, since the slope, and with it the exact normal, differs
        // from place to place.
        Assert.True(hit.Normal.Y > 0);
    }

    /// <summary>
    /// The height under the hit is looked up again with TryGetHeight, so the two ways of reading
    /// the surface check each other. For the miss from below, the start (0, 3, 0) is under the peak
    /// at height 5: the ray going up does cross the surface, yet must not report it.
    /// </summary>
    [Fact]
    public void Slanted_ray_meets_the_height_field_surface_and_never_from_below()
    {
        var w = NewWorld();
        var t = HeightField(w);
        var origin = new Vector3(-9, 8, -9);
        var dir = Vector3.Normalize(new Vector3(1, -0.6f, 1));
        Assert.True(w.Physics.Raycast(origin, dir, 100, Layers.All, out var hit));
        Assert.Same(t, hit.Collider);
        Assert.True(t.TryGetHeight(hit.Point.X, hit.Point.Z, out var h));
        Assert.Equal(h, hit.Point.Y, 2);
        // a touch earlier the ray is still above the ground
        var before = origin + dir * (hit.Distance - 0.05f);
        // Stepping back 0.05 along the ray shows that the hit is the first crossing and not a
        // later one on the far side of the hill.
        Assert.True(t.TryGetHeight(before.X, before.Z, out var hb));
        Assert.True(before.Y > hb);
        // starting underground: no hit; outside the rectangle: no ground
        Assert.False(w.Physics.Raycast(new Vector3(0, 3, 0), Vector3.UnitY, 100, Layers.All, out _));
        Assert.False(w.Physics.Raycast(new Vector3(30, 50, 0), -Vector3.UnitY, 100, Layers.All, out _));
        Assert.False(t.TryGetHeight(30, 0, out _));
    }

    [Fact]
    public void Flat_terrain_is_a_plane_at_its_height_and_overlaps_spheres_that_reach_it()
    {
        var w = NewWorld();
        var o = w.CreateObject("floor");
        o.Position = new Vector3(50, -2, 50);
        // No Heights are given, so the ground is flat at the object's y. The rectangle is centred
        // on the object and covers x and z from 0 to 100.
        var t = new TerrainCollider { Size = new Vector2(100, 100) };
        o.Add(t);
        Assert.True(w.Physics.Raycast(new Vector3(10, 10, 10), Vector3.Normalize(new Vector3(0, -1, 1)), 100, Layers.All, out var hit));
        Assert.Same(t, hit.Collider);
        // The ray drops from y = 10 to y = -2, which is 12, at 45 degrees, so its length is 12 *
        // sqrt(2).
        Assert.Equal(12f * MathF.Sqrt(2), hit.Distance, 3);
        AssertNear(Vector3.UnitY, hit.Normal);
        var found = new List<Collider>();
        // The sphere reaches down to -2.5 and touches the floor at -2. In the next check it ends
        // at -1, above the floor. In the last one it is at floor height but spans x from -6 to -4,
        // outside the rectangle. The list isn't cleared because the returned count covers only
        // that call.
        Assert.Equal(1, w.Physics.OverlapSphere(new Vector3(20, -1.5f, 20), 1, Layers.All, found));
        Assert.Equal(0, w.Physics.OverlapSphere(new Vector3(20, 0, 20), 1, Layers.All, found));
        Assert.Equal(0, w.Physics.OverlapSphere(new Vector3(-5, -2, 20), 1, Layers.All, found));
    }

    [Fact]
    public void Heights_that_do_not_fill_the_grid_are_logged_and_read_as_flat()
    {
        var w = NewWorld();
        // The log has to be listening before the collider is added, because the error is raised on
        // joining. Three heights for a 3 x 3 grid that needs nine don't throw: the terrain still
        // joins and reads as height 0.
        using var log = new MemoryLog();
        var o = w.CreateObject("bad ground");
        var t = new TerrainCollider { Size = new Vector2(10, 10), Columns = 3, Rows = 3, Heights = new float[] { 1, 2, 3 } };
        o.Add(t);
        Assert.Contains(log.Errors, e => e.Contains("do not fill"));
        Assert.True(t.TryGetHeight(1, 1, out var h));
        Assert.Equal(0f, h);
    }

    // ---------------- overlaps ----------------

    [Fact]
    public void Overlap_lists_colliders_in_joining_order_and_appends()
    {
        var w = NewWorld();
        // joined in an order unrelated to distance or position
        Sphere(w, "c", new Vector3(3, 0, 0));
        Box(w, "a", new Vector3(-2.4f, 0, 0), Vector3.One, layer: Units);
        Sphere(w, "outside", new Vector3(0, 0, 6));
        // The centre is 3.2 away, outside the query radius of 3, but the surface starts at 2.7.
        // Overlap is judged by shape, not by centre.
        Capsule(w, "b", new Vector3(0, 0, -3.2f));
        Sphere(w, "d", Vector3.Zero);
        // The null already in the list shows that the query appends and doesn't clear: it returns
        // 4 while the list holds 5. It is removed before Names, which would fail on it.
        var found = new List<Collider> { null! };
        Assert.Equal(4, w.Physics.OverlapSphere(Vector3.Zero, 3, Layers.All, found));
        Assert.Null(found[0]);
        found.RemoveAt(0);
        Assert.Equal(new[] { "c", "a", "b", "d" }, Names(found));
        Assert.True(found.Zip(found.Skip(1)).All(p => p.First.Id < p.Second.Id));
    }

    [Fact]
    public void Span_overlap_keeps_the_lowest_ids_when_full()
    {
        var w = NewWorld();
        // The first to join is the farthest, s0 at x = 5 and s5 at x = 0, so a query that kept the
        // nearest four would fail this test.
        for (int i = 0; i < 6; i++) Sphere(w, "s" + i, new Vector3(5 - i, 0, 0));
        var buffer = new Collider[4];
        // All six spheres are within reach, but the return value is the number written, not the
        // number found.
        Assert.Equal(4, w.Physics.OverlapSphere(Vector3.Zero, 10, Layers.All, buffer));
        Assert.Equal(new[] { "s0", "s1", "s2", "s3" }, buffer.Select(c => c.Object.Name));
    }

    /// <summary>
    /// An empty component, needed only as something a collider's Handler can point to.
    /// </summary>
    sealed class Answer : Component { }

    [Fact]
    public void A_layer_change_or_a_trigger_flag_change_after_joining_is_seen_by_the_next_overlap()
    {
        var w = NewWorld();
        var a = Sphere(w, "a", Vector3.Zero, layer: Units);
        var found = new List<Collider>();
        Assert.Equal(1, w.Physics.OverlapSphere(Vector3.Zero, 1, 1 << Units, found));
        // The layer belongs to the object, not to the collider, and the change must reach the
        // query without a Refresh or a Step.
        a.Object.Layer = Targets;
        found.Clear();
        Assert.Equal(0, w.Physics.OverlapSphere(Vector3.Zero, 1, 1 << Units, found));
        Assert.Equal(1, w.Physics.OverlapSphere(Vector3.Zero, 1, 1 << Targets, found));
        a.IsTrigger = true;
        found.Clear();
        Assert.Equal(0, w.Physics.OverlapSphere(Vector3.Zero, 1, 1 << Targets, found, includeTriggers: false));
    }

    [Fact]
    public void Hits_carry_the_handler_of_their_collider_and_a_foreign_handler_is_refused()
    {
        var w = NewWorld();
        var a = Sphere(w, "a", Vector3.Zero);
        var b = Sphere(w, "b", new Vector3(0.5f, 0, 0));
        var answer = a.Object.Add<Answer>();
        a.Handler = answer;
        using var log = new MemoryLog();
        // A handler must sit on the same object as its collider. This one is on a, so the
        // assignment logs one error and leaves b.Handler null, without throwing.
        b.Handler = answer;   // another object's component
        Assert.Single(log.Errors);
        Assert.Null(b.Handler);

        var hits = new List<ColliderHit>();
        Assert.Equal(2, w.Physics.OverlapSphereUnordered(Vector3.Zero, 2, Layers.All, hits));
        // The order of this query isn't promised, so hits are looked up by collider. Single also
        // fails if a collider is listed twice.
        Assert.Same(answer, hits.Single(h => h.Collider == a).Handler);
        Assert.Null(hits.Single(h => h.Collider == b).Handler);
        // Changed after joining, moved, and in a rebuilt grid: the hits follow.
        a.Handler = null;
        a.Object.Position = new Vector3(0.1f, 0, 0);
        w.Physics.CellSize = 2;
        hits.Clear();
        w.Physics.OverlapSphereUnordered(Vector3.Zero, 2, Layers.All, hits);
        Assert.All(hits, h => Assert.Null(h.Handler));
    }

    [Fact]
    public void The_world_lists_its_active_terrains()
    {
        var w = NewWorld();
        var ground = w.CreateObject("ground").Add(new TerrainCollider { Size = new Vector2(10, 10) });
        Sphere(w, "ball", Vector3.Zero);
        Assert.Equal(new[] { ground }, w.Physics.Terrains);
        ground.Enabled = false;
        Assert.Empty(w.Physics.Terrains);
        ground.Enabled = true;
        w.Destroy(ground.Object);
        // Disabling takes the terrain off the list at once, but Destroy only takes effect during a
        // step, so the check needs one.
        w.Step(1 / 60f);
        Assert.Empty(w.Physics.Terrains);
    }

    [Theory]
    [InlineData(true, new[] { "body", "aura" })]
    [InlineData(false, new[] { "body" })]
    public void Queries_include_triggers_unless_told_to_skip_them(bool includeTriggers, string[] expected)
    {
        var w = NewWorld();
        Sphere(w, "body", new Vector3(1, 0, 0), layer: Targets);
        Sphere(w, "aura", new Vector3(-1, 0, 0), layer: Targets, trigger: true);
        var found = new List<Collider>();
        w.Physics.OverlapSphere(Vector3.Zero, 1, 1 << Targets, found, includeTriggers);
        Assert.Equal(expected, Names(found));
        var hits = new List<RayHit>();
        w.Physics.RaycastAll(new Vector3(-5, 0, 0), Vector3.UnitX, 10, Layers.All, hits, includeTriggers);
        // The ray runs along +x and meets the aura at x = -1 before the body at x = 1, the reverse
        // of the joining order that the overlap returns.
        Assert.Equal(Enumerable.Reverse(expected), hits.Select(h => h.Object.Name));
    }

    [Fact]
    public void A_moved_collider_is_found_at_its_new_place_at_once()
    {
        var w = NewWorld();
        var s = Sphere(w, "walker", new Vector3(0, 0, 0));
        var found = new List<Collider>();
        Assert.Equal(1, w.Physics.OverlapSphere(Vector3.Zero, 1, Layers.All, found));

        // There is no Step between the move and the queries: both the old place and the new one
        // must be right immediately.
        s.Object.Position = new Vector3(40, 0, 40);
        found.Clear();
        Assert.Equal(0, w.Physics.OverlapSphere(Vector3.Zero, 1, Layers.All, found));
        Assert.Equal(1, w.Physics.OverlapSphere(new Vector3(40, 0, 40), 1, Layers.All, found));
        Assert.True(w.Physics.Raycast(new Vector3(40, 0, 30), Vector3.UnitZ, 20, Layers.All, out var hit));
        Assert.Same(s, hit.Collider);

        // moving a parent carries the child's collider
        var squad = w.CreateObject("squad");
        s.Object.SetParent(squad);
        // The squad starts at the origin, so moving it by -60 carries the walker from x = 40 to x
        // = -20.
        squad.Position = new Vector3(-60, 0, 0);
        found.Clear();
        Assert.Equal(1, w.Physics.OverlapSphere(new Vector3(-20, 0, 40), 1, Layers.All, found));
        Assert.False(w.Physics.Raycast(new Vector3(40, 0, 30), Vector3.UnitZ, 20, Layers.All, out _));
    }

    [Fact]
    public void Shape_edits_are_seen_after_refresh_or_the_next_fixed_step()
    {
        var w = NewWorld();
        var s = Sphere(w, "grower", new Vector3(10, 0, 0));
        var found = new List<Collider>();
        // With radius 8 the sphere at x = 10 reaches down to x = 2 and touches the query around x
        // = 3; with radius 1 it stops at 9. The edit is checked only after a Step or a Refresh, so
        // don't rely on a query made between the edit and either of them.
        s.Radius = 8;
        w.Step(Step);
        Assert.Equal(1, w.Physics.OverlapSphere(new Vector3(3, 0, 0), 0.5f, Layers.All, found));
        s.Radius = 1;
        s.Refresh();
        found.Clear();
        Assert.Equal(0, w.Physics.OverlapSphere(new Vector3(3, 0, 0), 0.5f, Layers.All, found));
    }

    [Theory]
    [InlineData("component")]
    [InlineData("object")]
    [InlineData("parent")]
    [InlineData("destroyed")]
    public void Disabled_colliders_are_not_found_and_come_back_when_enabled(string how)
    {
        var w = NewWorld();
        var holder = w.CreateObject("holder");
        var s = Sphere(w, "s", Vector3.Zero);
        s.Object.SetParent(holder);
        var found = new List<Collider>();
        switch (how)
        {
            case "component": s.Enabled = false; break;
            case "object": s.Object.Active = false; break;
            case "parent": holder.Active = false; break;
            // Destroy needs a step to take effect; the three ways of switching off above work
            // without one.
            default: w.Destroy(s.Object); w.Step(Step); break;
        }
        Assert.False(s.InPhysicsWorld);
        Assert.Equal(0, w.Physics.OverlapSphere(Vector3.Zero, 1, Layers.All, found));
        Assert.False(w.Physics.Raycast(new Vector3(0, 0, -5), Vector3.UnitZ, 10, Layers.All, out _));
        Assert.Empty(w.Physics.Colliders);
        if (how == "destroyed") return;
        // All three switches are turned on whichever one was off, as the collider is active only
        // when its component, its object and its parent are.
        s.Enabled = true; s.Object.Active = true; holder.Active = true;
        Assert.Equal(1, w.Physics.OverlapSphere(Vector3.Zero, 1, Layers.All, found));
    }

    [Fact]
    public void Copies_of_a_template_bring_their_authored_shape_into_the_world()
    {
        var w = NewWorld();
        // The template is built with new and not through CreateObject, so it is no part of the
        // world; only its copies are expected in the results.
        var proto = new SceneObject("archer") { Layer = Units };
        proto.Add(new CapsuleCollider { Radius = 0.4f, Height = 1.8f, Center = new Vector3(0, 0.9f, 0), IsTrigger = true });
        var a = w.Instantiate(proto, new Vector3(5, 0, 5));
        var b = w.Instantiate(proto, new Vector3(-5, 0, 5));
        var found = new List<Collider>();
        // With Center at 0.9 and height 1.8 the capsule spans y from 0 to 1.8. The query at 1.5
        // would miss if the copy lost its Center, since the top would then be at 0.9. The ray from
        // y = 10 meets the top after 10 - 1.8 = 8.2.
        Assert.Equal(1, w.Physics.OverlapSphere(new Vector3(5, 1.5f, 5), 0.1f, Layers.All, found));
        Assert.Same(a.Get<CapsuleCollider>(), found[0]);
        Assert.True(found[0].IsTrigger);
        Assert.True(w.Physics.Raycast(new Vector3(-5, 10, 5), -Vector3.UnitY, 20, Layers.All, out var hit));
        Assert.Same(b.Get<CapsuleCollider>(), hit.Collider);
        Assert.Equal(8.2f, hit.Distance, 3);
    }

    [Fact]
    public void Grid_results_match_a_brute_force_check_while_colliders_move()
    {
        var w = NewWorld();
        // The fixed seed repeats the same scene and moves on each run, so a failure can be
        // reproduced.
        var rng = new Random(5);
        var all = new List<Collider>();
        for (int i = 0; i < 300; i++)
        {
            var p = new Vector3((float)rng.NextDouble() * 60 - 30, (float)rng.NextDouble() * 2, (float)rng.NextDouble() * 60 - 30);
            all.Add((i % 3) switch
            {
                0 => Sphere(w, "s" + i, p, 0.3f + (float)rng.NextDouble()),
                1 => Box(w, "b" + i, p, new Vector3(0.5f + (float)rng.NextDouble() * 2, 1, 0.5f + (float)rng.NextDouble() * 3), yaw: rng.Next(360)),
                _ => Capsule(w, "c" + i, p, 0.4f, 2),
            });
        }
        Box(w, "long wall", new Vector3(0, 0, 0), new Vector3(400, 2, 1)); // too large for the grid: direct list
        var found = new List<Collider>();
        var expected = new List<Collider>();
        var hits = new List<RayHit>();
        for (int round = 0; round < 40; round++)
        {
            // A different quarter of the shapes moves in each round, so four rounds move them all
            // once, and every query meets a mix of moved and resting colliders.
            foreach (var c in all.Where((_, i) => (i + round) % 4 == 0))
                c.Object.Position += new Vector3((float)rng.NextDouble() * 6 - 3, 0, (float)rng.NextDouble() * 6 - 3);
            var q = new Vector3((float)rng.NextDouble() * 60 - 30, 1, (float)rng.NextDouble() * 60 - 30);
            float r = 1 + (float)rng.NextDouble() * 8;
            found.Clear();
            w.Physics.OverlapSphere(q, r, Layers.All, found);
            expected.Clear();
            // With cells this large nearly everything shares a few cells, so the grid filters out
            // almost nothing and the result serves as the reference. The size goes back to 4
            // further down, before the ray is cast again and before the next round's overlap.
            w.Physics.CellSize = 1000; // everything in a handful of cells
            w.Physics.OverlapSphere(q, r, Layers.All, expected);
            Assert.Equal(Names(expected), Names(found));

            // The fixed y of -0.05 keeps the vector from being zero, so it can be normalised
            // whatever the random numbers are.
            var dir = Vector3.Normalize(new Vector3((float)rng.NextDouble() - 0.5f, -0.05f, (float)rng.NextDouble() - 0.5f));
            bool wide = w.Physics.Raycast(q, dir, 80, Layers.All, out var wideHit);
            hits.Clear();
            w.Physics.RaycastAll(q, dir, 80, Layers.All, hits);
            w.Physics.CellSize = 4;
            Assert.Equal(wide, w.Physics.Raycast(q, dir, 80, Layers.All, out var hit));
            // The nearest hit must be the same collider with both cell sizes, and also the first
            // entry of the full list.
            if (wide) { Assert.Same(wideHit.Collider, hit.Collider); Assert.Same(hits[0].Collider, hit.Collider); }
            var gridHits = new List<RayHit>();
            w.Physics.RaycastAll(q, dir, 80, Layers.All, gridHits);
            Assert.Equal(hits.Select(h => h.Collider.Id), gridHits.Select(h => h.Collider.Id));
            Assert.True(gridHits.Zip(gridHits.Skip(1)).All(p => p.First.Distance <= p.Second.Distance));
        }
    }

    // ---------------- triggers ----------------

    sealed class Listener : Component, ITriggerHook
    {
        /// <summary>
        /// Static so that one list holds the messages of all listeners in the order they were sent.
        /// xUnit runs the tests of one class one after another by default, so they don't write to
        /// it at the same time.
        /// </summary>
        public static readonly List<string> Log = new();
        public void OnTriggerEnter(Collider other) => Log.Add($"{Object.Name} enter {other.ObjectOrNull?.Name}");
        public void OnTriggerLeave(Collider other) => Log.Add($"{Object.Name} leave {other.ObjectOrNull?.Name}");
    }

    /// <summary>
    /// The aura joins first, so it has the lower id. Their radii of 2 and 0.5 make them touch when
    /// their centres are within 2.5, and the walker starts well outside at x = -6.
    /// </summary>
    static (SphereCollider Aura, SphereCollider Walker) AuraAndWalker(World w)
    {
        Listener.Log.Clear();
        var aura = Sphere(w, "aura", Vector3.Zero, radius: 2, layer: Targets, trigger: true);
        aura.Object.Add<Listener>();
        var walker = Sphere(w, "walker", new Vector3(-6, 0, 0), radius: 0.5f);
        walker.Object.Add<Listener>();
        return (aura, walker);
    }

    [Fact]
    public void Walking_through_a_trigger_enters_once_and_leaves_once_on_both_sides()
    {
        var w = NewWorld();
        var (_, walker) = AuraAndWalker(w);
        var seen = new List<string>();
        for (int i = 0; i < 12; i++)
        {
            walker.Object.Position += new Vector3(1, 0, 0); // x = -5 .. 6
            w.Step(Step);
            // Collecting the messages per step pins down the step in which each one comes, and
            // shows that nothing is sent while the walker merely stays inside.
            seen.Add($"{walker.Object.Position.X}: " + string.Join(", ", Listener.Log));
            Listener.Log.Clear();
        }
        // touching while |x| <= 2.5
        Assert.Equal(new[]
        {
            "-5: ", "-4: ", "-3: ",
            "-2: aura enter walker, walker enter aura",
            "-1: ", "0: ", "1: ", "2: ",
            "3: aura leave walker, walker leave aura",
            "4: ", "5: ", "6: ",
        }, seen);
    }

    [Fact]
    public void Destroying_or_disabling_a_collider_inside_a_trigger_ends_its_contact()
    {
        var w = NewWorld();
        var (aura, walker) = AuraAndWalker(w);
        walker.Object.Position = Vector3.Zero;
        w.Step(Step);
        Assert.Equal(new[] { "aura enter walker", "walker enter aura" }, Listener.Log);

        Listener.Log.Clear();
        // Only the collider is disabled. The walker's Listener is a separate component and still
        // hears the leave.
        walker.Enabled = false;
        w.Step(Step);
        Assert.Equal(new[] { "aura leave walker", "walker leave aura" }, Listener.Log);
        Listener.Log.Clear();
        walker.Enabled = true;
        w.Step(Step);
        Assert.Equal(new[] { "aura enter walker", "walker enter aura" }, Listener.Log);

        Listener.Log.Clear();
        w.Destroy(walker.Object);
        w.Step(Step); // destroyed at the end of this frame
        w.Step(Step);
        w.Step(Step);
        // the dead walker's components hear nothing; the aura hears it leave once
        Assert.Equal(new[] { "aura leave walker" }, Listener.Log);

        // a destroyed trigger: the one inside hears the leave
        var other = Sphere(w, "other", new Vector3(1, 0, 0));
        other.Object.Add<Listener>();
        w.Step(Step);
        Listener.Log.Clear();
        w.Destroy(aura.Object);
        // The object goes during the first step; the second gives the leave time to arrive and
        // would show a repeated one.
        w.Step(Step);
        w.Step(Step);
        Assert.Equal(new[] { "other leave aura" }, Listener.Log);
    }

    [Fact]
    public void Two_triggers_touching_each_other_are_notified_once_per_side()
    {
        var w = NewWorld();
        Listener.Log.Clear();
        var a = Sphere(w, "a", Vector3.Zero, 1, trigger: true); a.Object.Add<Listener>();
        var b = Sphere(w, "b", new Vector3(1.5f, 0, 0), 1, trigger: true); b.Object.Add<Listener>();
        // By its own TriggerLayers c accepts only Targets, and a is on Units, so c doesn't report
        // a. The pair is still found from a's side, and both listeners are told. The right face of
        // c is at -0.7 and b begins at 0.5, so those two don't touch.
        var c = new BoxCollider { Size = new Vector3(1, 1, 1), IsTrigger = true, TriggerLayers = 1 << Targets };
        var co = w.CreateObject("c"); co.Position = new Vector3(-1.2f, 0, 0); co.Add(c); co.Add<Listener>();
        w.Step(Step);
        // c only reports targets, but a reports it
        Assert.Equal(new[] { "a enter b", "b enter a", "a enter c", "c enter a" }, Listener.Log);
        Listener.Log.Clear();
        w.Step(Step);
        Assert.Empty(Listener.Log);
    }

    [Fact]
    public void Leaves_of_a_step_come_before_its_enters()
    {
        var w = NewWorld();
        Listener.Log.Clear();
        var a = Sphere(w, "a", Vector3.Zero, 1); a.Object.Add<Listener>();
        var b = Sphere(w, "b", new Vector3(1, 0, 0), 1, trigger: true); b.Object.Add<Listener>();
        var c = Sphere(w, "c", new Vector3(-1.5f, 0, 0), 1, trigger: true); c.Object.Add<Listener>();
        w.Step(Step);
        Listener.Log.Clear();
        // b lets go of a while the lower trigger a takes the pair over, and c loses a
        a.IsTrigger = true;
        // The spheres a and b stay in touch, but the trigger that reports them changes from b to
        // a: b now accepts no layer, and a accepts Targets, where b is being moved.
        a.TriggerLayers = 1 << Targets;
        c.Object.Position = new Vector3(-5, 0, 0);
        b.TriggerLayers = 0;
        b.Object.Layer = Targets;
        w.Step(Step);
        // A contact belongs to the trigger that reports it, so the change of trigger ends the old
        // contact and begins a new one. All leaves come first, and within a pair the reporting
        // trigger hears before the other side.
        Assert.Equal(new[] { "b leave a", "a leave b", "c leave a", "a leave c", "a enter b", "b enter a" }, Listener.Log);
    }

    [Fact]
    public void Handlers_may_disable_colliders_while_contacts_are_reported()
    {
        var w = NewWorld();
        Listener.Log.Clear();
        // Both victims are inside the trap in the first step, and its handler disables each as it
        // is reported. The enter of v2 must survive the change made during v1's, and the leaves
        // follow in the second step. The trap has no Listener, so only the victims' lines appear.
        var trap = Sphere(w, "trap", Vector3.Zero, 3, trigger: true);
        trap.Object.Add<Disabler>();
        var v1 = Sphere(w, "v1", new Vector3(1, 0, 0)); v1.Object.Add<Listener>();
        var v2 = Sphere(w, "v2", new Vector3(-1, 0, 0)); v2.Object.Add<Listener>();
        w.Step(Step);
        w.Step(Step);
        Assert.Equal(new[] { "v1 enter trap", "v2 enter trap", "v1 leave trap", "v2 leave trap" }, Listener.Log);
    }

    sealed class Disabler : Component, ITriggerHook
    {
        public void OnTriggerEnter(Collider other) => other.Enabled = false;
        public void OnTriggerLeave(Collider other) { }
    }

    [Fact]
    public void Box_and_capsule_triggers_find_what_touches_them()
    {
        var w = NewWorld();
        Listener.Log.Clear();
        var gate = Box(w, "gate", Vector3.Zero, new Vector3(4, 2, 1), yaw: 90);
        // The Box helper has no trigger option, so the flag is set after joining and must count
        // from the next step.
        gate.IsTrigger = true;
        gate.Object.Add<Listener>();
        Capsule(w, "pillar", new Vector3(0, 0, 2.3f));        // turned gate spans z -2..2, capsule radius 0.5
        // This capsule begins at 2.6 - 0.5 = 2.1, just past the gate's end at 2, while the one
        // before begins at 1.8 and touches.
        Capsule(w, "far pillar", new Vector3(0, 0, 2.6f));
        // Turned 30 degrees, the crate reaches 0.5 * (cos 30 + sin 30), about 0.683, along x. Its
        // corner is then at 0.417, inside the gate's side at 0.5; unturned, its face would be at
        // 0.6 and miss. So this contact depends on the rotation being used.
        Box(w, "crate", new Vector3(1.1f, 0, 0), Vector3.One, yaw: 30);
        // The ball's lowest point is at 1.4 - 0.5 = 0.9, under the gate's top at 1.
        Sphere(w, "ball", new Vector3(0, 1.4f, 0));
        w.Step(Step);
        Assert.Equal(new[] { "gate enter pillar", "gate enter crate", "gate enter ball" }, Listener.Log);
    }
}
