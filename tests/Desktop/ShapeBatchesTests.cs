/*
 * Exercises ShapeBatches, which gathers a world's visible shapes into lit, world-space vertices
 * and indices split into chunks. Most tests build a Fixture, place shapes, call its Gather, then
 * read the counts, the chunks or the triangles that Triangles rebuilds from the buffers. The
 * counts tell apart what was drawn, culled outside the view, skipped as too small, or left out by
 * its distance band. Others cover work shared between threads, which must give the same frame as
 * one thread and keep each object's transform cache to a single reader.
 */
using System.Numerics;
using CrystalSquad.Desktop.Drawing;
using CrystalSquad.Platform;
using Xunit;

namespace CrystalSquad.Tests.Desktop;

public class ShapeBatchesTests
{
    static readonly Vector2 Screen = new(540, 960);

    /// <summary>
    /// A world with one unrotated camera at (0, 2, -10) looking along +z, so a shape at x = 0 and
    /// height 2 stands straight ahead at distance z + 10.
    /// </summary>
    sealed class Fixture
    {
        public readonly World World = new();
        public readonly ViewCamera Camera;
        public Vector3 Eye => Camera.Object.Position;
        public Fixture()
        {
            var cam = World.CreateObject("cam");
            cam.Position = new Vector3(0, 2, -10);
            Camera = cam.Add<ViewCamera>();
        }

        public Visual Add(Shape shape, Vector3 at, float size = 1, ColorF? color = null)
        {
            var v = World.CreateObject(shape + "@" + at).Add<Visual>();
            v.Shape = shape; v.Size = new Vector3(size); v.Color = color ?? ColorF.White;
            v.Object.Position = at;
            return v;
        }

        /// <summary>
        /// Without an argument each call makes a new batch, so earlier results stay readable.
        /// Passing one reuses its buffers and Lod settings and replaces the frame it held.
        /// </summary>
        public ShapeBatches Gather(ShapeBatches? into = null)
        {
            var b = into ?? new ShapeBatches();
            b.Gather(World, Camera.View, SceneRenderer.ToGlDepth(Camera.Projection(Screen)), Screen);
            return b;
        }
    }

    /// <summary>
    /// Indices count from the start of their chunk, so each lookup adds FirstVertex. The buffers
    /// are read as the sequence is walked: finish with it, or copy it with ToList, before gathering
    /// into the same batch again.
    /// </summary>
    static IEnumerable<(Vector3 A, Vector3 B, Vector3 C)> Triangles(ShapeBatches b)
    {
        foreach (var c in b.Chunks.ToArray())
            for (int i = c.FirstIndex; i < c.FirstIndex + c.IndexCount; i += 3)
                yield return (b.Vertices[c.FirstVertex + b.Indices[i]].Position, b.Vertices[c.FirstVertex + b.Indices[i + 1]].Position,
                              b.Vertices[c.FirstVertex + b.Indices[i + 2]].Position);
    }

    [Fact]
    public void Shapes_are_counted_by_kind_and_detail_and_the_ones_out_of_view_or_too_small_left_out()
    {
        var f = new Fixture();
        f.Add(Shape.Sphere, new Vector3(0, 2, -4));            // close: full detail
        f.Add(Shape.Sphere, new Vector3(0, 2, 20), 0.6f);      // 30 m away and small: coarse
        f.Add(Shape.Sphere, new Vector3(0, 2, 60), 0.2f);      // a few pixels: tiny
        f.Add(Shape.Sphere, new Vector3(0, 2, 60), 0.01f);     // under a pixel: skipped
        f.Add(Shape.Capsule, new Vector3(0, 2, 0));
        f.Add(Shape.Capsule, new Vector3(0, 2, -30));          // behind the camera
        f.Add(Shape.Box, new Vector3(200, 2, 0));              // far off to the side
        f.Add(Shape.Box, new Vector3(1, 2, 0)).Enabled = false;
        f.Add(Shape.Cone, new Vector3(-1, 2, 0)).Object.Active = false;

        var b = f.Gather();

        Assert.Equal(1, b.Count(Shape.Sphere, ShapeDetail.Full));
        Assert.Equal(1, b.Count(Shape.Sphere, ShapeDetail.Coarse));
        Assert.Equal(1, b.Count(Shape.Sphere, ShapeDetail.Tiny));
        Assert.Equal(1, b.Count(Shape.Capsule, ShapeDetail.Full));
        foreach (var d in Enum.GetValues<ShapeDetail>())
            Assert.Equal(0, b.Count(Shape.Box, d) + b.Count(Shape.Cone, d));
        // Three spheres and one capsule are drawn, the capsule behind and the far box are culled,
        // and the 0.01 sphere is skipped. The disabled box and the inactive cone enter none of the
        // three totals.
        Assert.Equal(4, b.Drawn);
        Assert.Equal(2, b.Culled);
        Assert.Equal(1, b.Skipped);
    }

    /// <summary>
    /// Being thin in one direction is not enough to be dropped: the plane has no thickness at all
    /// and stays. The string goes because two of its three sides are under a pixel.
    /// </summary>
    [Theory]
    // A string 5 mm thin 10 m away is half a pixel wide: left out; a 10 cm shaft, a thin flat disc and a plane stay.
    [InlineData(Shape.Box, 0.005f, 2f, 0.005f, false)]
    [InlineData(Shape.Cylinder, 0.1f, 2f, 0.1f, true)]
    [InlineData(Shape.Cylinder, 1f, 0.01f, 1f, true)]
    [InlineData(Shape.Plane, 2f, 0f, 2f, true)]
    public void Shapes_under_a_pixel_thin_are_left_out(Shape shape, float x, float y, float z, bool drawn)
    {
        var f = new Fixture();
        f.Add(shape, new Vector3(0, 2, 0)).Size = new Vector3(x, y, z);

        var b = f.Gather();

        Assert.Equal(drawn ? 1 : 0, b.Drawn);
        Assert.Equal(drawn ? 0 : 1, b.Skipped);
    }

    [Fact]
    public void A_thin_discs_rim_is_left_out_and_only_its_top_is_sent()
    {
        var f = new Fixture();
        // Half a pixel thick, below the eye: its rim would be a sliver under a pixel tall.
        var disc = f.Add(Shape.Cylinder, new Vector3(0, 0, 0));
        // Centred on height 0, the disc has its top at 0.005 / 2 = 0.0025 and its bottom at
        // -0.0025, so the rim's lower edge would show as negative heights.
        disc.Size = new Vector3(2, 0.005f, 2);

        var b = f.Gather();
        Assert.All(Triangles(b), t => Assert.Equal(0.0025f, t.A.Y, 1e-4f));
        Assert.All(Triangles(b), t => Assert.Equal(0.0025f, t.C.Y, 1e-4f));

        // At 0 the sliver test lets the rim through. The underside still faces away from an eye
        // above, so heights below 0 can only come from the rim.
        b.Lod.SliverBelowPixels = 0;
        var all = f.Gather(b);
        Assert.Contains(Triangles(all), t => t.A.Y < 0 || t.B.Y < 0 || t.C.Y < 0);
    }

    /// <summary>
    /// The expected number counts triangles, two to a face. The eye is level with the box's centre,
    /// so top and bottom face away and only upright sides matter. At 89.5 degrees one side spans
    /// just sin(0.5 degrees), about 0.009 units, across the view; at 60 degrees it spans 0.5.
    /// </summary>
    [Theory]
    // A box turned 89 degrees shows its side as a sliver; at 60 degrees the side is many pixels wide.
    [InlineData(89.5f, 2)]
    [InlineData(60f, 4)]
    public void Faces_seen_edge_on_are_left_out(float yaw, int faces)
    {
        var f = new Fixture();
        var v = f.Add(Shape.Box, new Vector3(0, 2, 0));
        v.Object.LocalEuler = new Vector3(0, yaw, 0);
        f.Camera.Object.Position = new Vector3(0, 2, -10);

        var b = f.Gather();

        Assert.Equal(faces, b.TriangleCount);
    }

    /// <summary>
    /// The packed colour a vertex should carry: the default light applied to the rgb for one
    /// normal, with alpha passed through unshaded.
    /// </summary>
    static uint Lit(ColorF c, Vector3 normal)
    {
        var light = ShapeLight.Default;
        return ShapeBatches.Pack(light.Shade(new Vector3(c.R, c.G, c.B), normal, Vector3.Normalize(light.Direction)), c.A);
    }

    [Fact]
    public void Vertices_are_in_world_space_and_only_faces_turned_to_the_camera_are_sent()
    {
        var f = new Fixture();
        var v = f.Add(Shape.Box, new Vector3(1, 2, 3), 2, new ColorF(0.2f, 0.4f, 0.6f, 0.8f));
        v.Object.LocalEuler = new Vector3(0, 30, 0);

        var b = f.Gather();

        // Undoing the shape's own matrix brings each vertex back to the unit box, on whose surface
        // the largest coordinate is 0.5 in size.
        Matrix4x4.Invert(v.ShapeMatrix, out var toShape);
        Assert.InRange(b.VertexCount, 4, 12);                 // a box shows at most three of its faces
        for (int i = 0; i < b.VertexCount; i++)
        {
            var local = Vector3.Transform(b.Vertices[i].Position, toShape);
            Assert.Equal(0.5f, MathF.Max(MathF.Abs(local.X), MathF.Max(MathF.Abs(local.Y), MathF.Abs(local.Z))), 1e-4f);
        }
        var tris = Triangles(b).ToList();
        Assert.InRange(tris.Count, 2, 6);
        // The cross product of two edges is the triangle's normal by its winding; a positive dot
        // product with the direction to the eye means it faces the camera.
        foreach (var (a, p, q) in tris)
            Assert.True(Vector3.Dot(Vector3.Cross(p - a, q - a), f.Eye - a) > 0, "a triangle turned away was sent");
    }

    [Fact]
    public void A_box_seen_straight_on_sends_its_front_face_lit_for_its_normal_with_the_flash_mixed_in()
    {
        var f = new Fixture();
        var v = f.Add(Shape.Box, new Vector3(0, 2, 0), 1, new ColorF(0.2f, 0.4f, 0.6f, 0.8f));
        v.Flash = 0.5f; v.FlashColor = new ColorF(1, 1, 1, 1);
        var b = f.Gather();
        Assert.Equal(2, b.TriangleCount);
        Assert.Equal(4, b.VertexCount);
        // DrawColor rather than Color: the flash is blended in before the light is applied.
        uint expected = Lit(v.DrawColor, -Vector3.UnitZ);
        for (int i = 0; i < 4; i++)
        {
            Assert.Equal(-0.5f, b.Vertices[i].Position.Z, 1e-5f);
            Assert.Equal(expected, b.Vertices[i].Color);
        }
        // Turned to face the light, the same face shows brighter.
        Assert.NotEqual(expected, Lit(v.DrawColor, Vector3.Normalize(ShapeLight.Default.Direction)));
    }

    [Fact]
    public void Round_shapes_are_lit_by_their_own_normals_and_stretching_does_not_bend_the_light()
    {
        var f = new Fixture();
        var v = f.Add(Shape.Sphere, new Vector3(0, 2, -6), 1, new ColorF(0.8f, 0.8f, 0.8f));
        v.Size = new Vector3(1, 3, 1);                        // a tall egg: its normals are no longer its positions
        var b = f.Gather();
        Matrix4x4.Invert(v.ShapeMatrix, out var toShape);
        for (int i = 0; i < b.VertexCount; i++)
        {
            // For a local point (0.3, 0.4, 0) the stretched surface lies along (0.3, 1.2, 0) but
            // its normal runs along (0.3, 0.133, 0). Using the position as the normal would tip
            // the light upwards.
            var local = Vector3.Transform(b.Vertices[i].Position, toShape);
            // The normal of the stretched sphere at that point: the unit sphere's, through the inverse transpose.
            var n = Vector3.Normalize(new Vector3(local.X, local.Y / 3f, local.Z));
            uint want = Lit(v.Color, n), got = b.Vertices[i].Color;
            // Compares the four packed bytes one by one and allows a rounding step of 1 in each.
            for (int k = 0; k < 32; k += 8)
                Assert.InRange((int)((got >> k) & 255) - (int)((want >> k) & 255), -1, 1);
        }
    }

    [Fact]
    public void Several_threads_build_the_same_frame_as_one_from_moving_hierarchies()
    {
        var f = new Fixture();
        var rng = new Rng(5);
        var shapes = Enum.GetValues<Shape>();
        var holder = f.World.CreateObject("Units");
        var units = new List<SceneObject>();
        for (int u = 0; u < 300; u++)
        {
            // A unit: a root under the holder, a chain of parts below it, shapes on every part.
            var unit = f.World.CreateObject("Unit" + u, holder);
            unit.Position = new Vector3(rng.Range(-3f, 3f), rng.Range(-1f, 5f), rng.Range(0f, 40f));
            units.Add(unit);
            var part = unit;
            for (int k = 0; k < 4; k++)
            {
                part = f.World.CreateObject("Part", part);
                part.LocalPosition = new Vector3(0, 0.3f, 0.1f);
                part.LocalEuler = new Vector3(rng.Range(0f, 90f), rng.Range(0f, 360f), 0);
                for (int c = 0; c < 3; c++)
                {
                    var v = part.Add<Visual>();
                    v.Shape = shapes[(u + k + c) % shapes.Length];
                    v.Size = new Vector3(rng.Range(0.05f, 0.6f), rng.Range(0.05f, 0.6f), rng.Range(0.05f, 0.6f));
                    v.Color = new ColorF(rng.Value, rng.Value, rng.Value);
                }
            }
        }
        using var one = new ShapeBatches(1);
        using var many = new ShapeBatches(4);
        for (int frame = 0; frame < 3; frame++)
        {
            // Everything moves between frames, so each gather finds every cached transform out of date.
            holder.LocalPosition = new Vector3(0, 0, frame * 0.1f);
            foreach (var unit in units) unit.LocalEuler = new Vector3(0, frame * 20f, 0);
            f.Gather(many);
            // The gather just done has filled the transform caches. Setting the same angles again
            // makes them stale, so the second batch works out its own matrices instead of reading
            // those left by the first.
            foreach (var unit in units) unit.LocalEuler = new Vector3(0, frame * 20f, 0);
            f.Gather(one);
            Assert.Equal((one.Drawn, one.Culled, one.Skipped, one.VertexCount, one.TriangleCount),
                         (many.Drawn, many.Culled, many.Skipped, many.VertexCount, many.TriangleCount));
            // Compared as ordered lists: the threads' pieces must come out in the same order, not
            // merely add up to the same triangles.
            Assert.Equal(Triangles(one).ToList(), Triangles(many).ToList());
            for (int s = 0; s < ShapeBatches.SlotCount; s++) Assert.Equal(one.Count(s), many.Count(s));
        }
        // Two empty frames would also be equal; of the 300 * 4 * 3 = 3600 shapes built above, over
        // 1000 must be in view.
        Assert.True(one.Drawn > 1000);
    }

    [Fact]
    public void Threads_reading_matrices_never_share_an_object_below_a_root()
    {
        var world = new World();
        var rng = new Rng(9);
        var objects = new List<SceneObject>();
        for (int r = 0; r < 4; r++)
        {
            var root = world.CreateObject("Root" + r);
            objects.Add(root);
            // Children straight under a root, each its own subtree, some bare and some with trees under them.
            var tree = new List<SceneObject>();
            for (int c = 0; c < 8; c++) tree.Add(world.CreateObject("Child", root));
            for (int c = 0; c < 20; c++) tree.Add(world.CreateObject("Part", tree[rng.Range(0, tree.Count / 2)]));
            objects.AddRange(tree);
        }
        var visuals = new List<Visual>();
        foreach (var o in objects) for (int k = 0; k < 2; k++) visuals.Add(o.Add<Visual>());
        // Shuffled, so shapes of one subtree are not all together.
        for (int i = visuals.Count - 1; i > 0; i--) { int j = rng.Range(0, i + 1); (visuals[i], visuals[j]) = (visuals[j], visuals[i]); }
        // Then a run in scene order too, where the memory of the last answer is used most.
        visuals.AddRange(world.FindAll<Visual>());

        var owner = new byte[visuals.Count];
        ShapeBatches.AssignOwners(visuals, 5, owner);

        // Each object's transform cache is filled by whoever reads it or anything below it: one thread only.
        var reader = new Dictionary<SceneObject, byte>();
        // Walks from each visual's object up to just below its root, notes the first owner seen
        // for every object on the way and requires the same one afterwards. Roots are left out, so
        // their children may go to different threads.
        for (int i = 0; i < visuals.Count; i++)
            for (var o = visuals[i].Object; o.Parent != null; o = o.Parent)
            {
                if (reader.TryGetValue(o, out var other)) Assert.Equal(other, owner[i]);
                else reader[o] = owner[i];
            }
        // Handing everything to a single thread would satisfy the loop above.
        Assert.True(owner.Distinct().Count() > 1, "the work should be shared out");
    }

    [Fact]
    public void A_mirrored_shape_keeps_its_outside_towards_the_camera()
    {
        var f = new Fixture();
        var v = f.Add(Shape.Cone, new Vector3(0.5f, 2.5f, 0));
        // A negative width mirrors the cone and so reverses the winding of its triangles; unless
        // that is made up for, their outsides turn away from the eye.
        v.Size = new Vector3(-1, 1, 1);
        var b = f.Gather();
        Assert.True(b.TriangleCount > 0);
        foreach (var (a, p, q) in Triangles(b))
            Assert.True(Vector3.Dot(Vector3.Cross(p - a, q - a), f.Eye - a) > 0);
    }

    [Theory]
    [InlineData(1)]
    [InlineData(4)]
    public void Large_frames_split_into_chunks_that_16_bit_indices_reach_and_buffers_are_reused(int threads)
    {
        var f = new Fixture();
        // A grid of 40 by 100 capsules 8 units ahead, from x = -1.6 to 1.52 and y = -1 to 4.94,
        // all of which must be in view for the count below.
        for (int i = 0; i < 4000; i++) f.Add(Shape.Capsule, new Vector3((i % 40) * 0.08f - 1.6f, 2 + (i / 40) * 0.06f - 3f, -2), 0.3f);
        using var b = new ShapeBatches(threads);
        f.Gather(b);
        Assert.Equal(4000, b.Drawn);
        Assert.True(b.VertexCount > 65535, "the scene should need more than one chunk");
        Assert.True(b.Chunks.Length >= 2);
        int vertices = 0, indices = 0;
        foreach (var c in b.Chunks)
        {
            // Running totals show that the chunks lie end to end in both buffers.
            Assert.Equal(vertices, c.FirstVertex);
            Assert.Equal(indices, c.FirstIndex);
            Assert.InRange(c.VertexCount, 1, 65535);
            // An index counts from its chunk's first vertex and must not reach into the next
            // chunk.
            for (int i = c.FirstIndex; i < c.FirstIndex + c.IndexCount; i++) Assert.InRange(b.Indices[i], 0, c.VertexCount - 1);
            vertices += c.VertexCount; indices += c.IndexCount;
        }
        Assert.Equal(b.VertexCount, vertices);
        Assert.Equal(b.TriangleCount * 3, indices);

        // The same world gathered again must fit the arrays already there, so the identical array
        // object is expected, not a new allocation.
        var vertexArray = b.Vertices;
        int triangles = b.TriangleCount;
        f.Gather(b);
        Assert.Equal(4000, b.Drawn);
        Assert.Equal(triangles, b.TriangleCount);
        Assert.Same(vertexArray, b.Vertices);
    }

    /// <summary>A model of one near and one far box under a group, standing <paramref name="distance"/> in front of the eye.</summary>
    static (LodGroup Group, Visual Near, Visual Far, Visual Always) Model(Fixture f, float distance)
    {
        var root = f.World.CreateObject("model");
        root.Position = f.Eye + new Vector3(0, -1, distance);
        var group = root.Add<LodGroup>();
        group.Size = 1.6f;
        var part = f.World.CreateObject("part");
        part.SetParent(root, false);
        // The three boxes sit at the same spot and differ by Band alone, so nothing else can
        // change the counts.
        Visual Part(DrawBand band)
        {
            var v = part.Add<Visual>();
            v.Shape = Shape.Box; v.Size = new Vector3(0.4f); v.Band = band;
            return v;
        }
        var near = Part(DrawBand.Near);
        var far = Part(DrawBand.Far);
        var always = Part(DrawBand.Always);
        return (group, near, far, always);
    }

    [Theory]
    // 1.6 units tall at 5 units covers well over 40 px at 540x960 (about 270 px): near; at 60 units, about 22 px: far.
    [InlineData(5f, false)]
    [InlineData(60f, true)]
    public void A_model_shows_its_near_or_far_build_whole_by_its_size_on_screen(float distance, bool far)
    {
        var f = new Fixture();
        var m = Model(f, distance);
        var b = f.Gather();
        // The Always box and one of the other two are drawn; the build left out is counted in
        // Banded.
        Assert.Equal(2, b.Drawn);
        Assert.Equal(1, b.Banded);
        // Half the screen height, 480 px, over the tangent of half the field of view gives the
        // pixels one unit covers at distance 1.
        var view = new LodView(f.Eye, Vector3.UnitZ, Screen.Y * 0.5f / MathF.Tan(f.Camera.FieldOfView * MathUtil.Deg2Rad / 2), b.Lod.FarBelowPixels);
        Assert.Equal(far, m.Group.IsFar(1000, view));
        Assert.Equal(!far, m.Near.InBand(1000, view));
        Assert.Equal(far, m.Far.InBand(1000, view));
        Assert.True(m.Always.InBand(1000, view));
    }

    [Fact]
    public void A_model_at_the_threshold_keeps_its_build_until_it_is_clearly_past_it()
    {
        // The group remembers its last answer, so the three calls depend on their order. Each
        // position is solved backwards from a wanted height: 1.6 * 500 / 84 puts the model about
        // 9.52 away, where it covers 84 px. A tenth above the threshold of 81 is 89.1, so 84 lies
        // within the margin and 90 beyond it.
        var f = new Fixture();
        var m = Model(f, 10f);
        float perUnitAtOne = 500f;
        // 1.6 * 500 / 10 = 80 px, under a threshold of 81: far...
        var view = new LodView(f.Eye, Vector3.UnitZ, perUnitAtOne, 81f);
        Assert.True(m.Group.IsFar(1, view));
        // ...and coming a little closer (84 px, less than a tenth above it) leaves it far; 90 px is near again.
        m.Group.Object.Position = f.Eye + new Vector3(0, -1, 1.6f * 500 / 84f);
        Assert.True(m.Group.IsFar(2, view));
        m.Group.Object.Position = f.Eye + new Vector3(0, -1, 1.6f * 500 / 90f);
        Assert.False(m.Group.IsFar(3, view));
    }

    [Fact]
    public void Shapes_without_a_group_show_their_near_build()
    {
        var f = new Fixture();
        f.Add(Shape.Box, new Vector3(0, 2, 0)).Band = DrawBand.Near;
        var lost = f.Add(Shape.Box, new Vector3(0, 2, 1));
        lost.Band = DrawBand.Far;
        var b = f.Gather();
        // The far box has no group that could switch it in, so it ends up in Banded.
        Assert.Equal(1, b.Drawn);
        Assert.Equal(1, b.Banded);
    }

    [Fact]
    public void See_through_shapes_are_drawn_after_every_solid_one_in_chunks_of_their_own()
    {
        var f = new Fixture();
        // Interleaved, and enough of them for several runs of shapes.
        for (int i = 0; i < 600; i++)
            f.Add(Shape.Box, new Vector3(i % 20 - 10, 2, i / 20), 0.5f, i % 3 == 0 ? new ColorF(1, 0, 0, 0.5f) : ColorF.White);
        var b = f.Gather();
        var chunks = b.Chunks.ToArray();
        Assert.Contains(chunks, c => c.Blended);
        // From the first blended chunk to the end, none may be solid.
        int firstBlended = Array.FindIndex(chunks, c => c.Blended);
        Assert.All(chunks[firstBlended..], c => Assert.True(c.Blended));
        foreach (var c in chunks)
            for (int i = c.FirstIndex; i < c.FirstIndex + c.IndexCount; i++)
            {
                // Pack keeps alpha in the top byte: the half-transparent boxes land near 127 and
                // the solid ones at 255, and no chunk may hold both.
                var alpha = b.Vertices[c.FirstVertex + b.Indices[i]].Color >> 24;
                Assert.Equal(c.Blended, alpha < 255);
            }
    }

    [Fact]
    public void Faces_marked_hidden_are_never_drawn()
    {
        var f = new Fixture();
        // Seen from above, from -z and a little to the side: its top, its -z face and a side face the eye.
        f.Camera.Object.Position = new Vector3(3, 8, -10);
        f.Camera.Object.LocalEuler = new Vector3(30, -15, 0);
        var box = f.Add(Shape.Box, new Vector3(0, 0, 0));
        int all = f.Gather().TriangleCount;
        box.Hidden = ShapeFaces.Top;
        int withoutTop = f.Gather().TriangleCount;
        box.Hidden = ShapeFaces.Top | ShapeFaces.Front;     // +z faces away from this eye anyway
        int withoutTopOrBack = f.Gather().TriangleCount;
        // Three faces of two triangles each are turned to the eye, giving 6. Hiding the top takes
        // away 2; hiding Front as well changes nothing, because that face was not being drawn.
        Assert.Equal(6, all);
        Assert.Equal(4, withoutTop);
        Assert.Equal(4, withoutTopOrBack);
    }
}
