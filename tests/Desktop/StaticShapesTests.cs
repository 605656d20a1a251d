/*
 * Checks how StaticShapes merges still visuals into shared vertex and index arrays, and that the
 * per-frame pass, ShapeBatches, draws just what was left out. Each test fills a Fixture with
 * shapes, calls Update to build or refresh the groups, then reads the groups or calls Gather.
 * Update has to come before Gather, because it sets the Combined state that decides which pass
 * owns a shape. The last test compares both passes triangle by triangle through text keys.
 */
using System.Numerics;
using CrystalSquad.Desktop.Drawing;
using CrystalSquad.Platform;
using Xunit;

namespace CrystalSquad.Tests.Desktop;

/// <summary>Shapes that never move, combined into meshes built once: the groups, what is left out, and what moves out.</summary>
public class StaticShapesTests
{
    static readonly Vector2 Screen = new(540, 960);

    /// <summary>
    /// Claims cones only, so one animated object can hold both a moving and a still shape.
    /// </summary>
    sealed class Wobble : Component, IShapeAnimator { public bool Moves(Visual v) => v.Shape == Shape.Cone; }

    sealed class Fixture
    {
        public readonly World World = new();
        public readonly ViewCamera Camera;
        public readonly SceneObject Scenery;
        public readonly StaticShapes Static = new();
        public Fixture()
        {
            // The expected Drawn counts rely on the shapes near the origin being in this camera's
            // view, so moving it can change those numbers.
            var cam = World.CreateObject("cam");
            cam.Position = new Vector3(0, 6, -14);
            cam.Rotation = MathUtil.FromEuler(new Vector3(20, 0, 0));
            Camera = cam.Add<ViewCamera>();
            Scenery = World.CreateObject("Scenery");
            // Makes the shapes under Scenery candidates for combining; a visual outside it, such
            // as the one on "Loose", stays on its own.
            Scenery.Add<MeshCombiner>();
        }

        public Visual Add(Shape shape, Vector3 at, SceneObject? parent = null, Vector3? size = null)
        {
            // Without a parent given, the shape goes under Scenery and so may be combined. The
            // colour is the same for each shape and opaque, so a test that needs another sets it
            // afterwards.
            var o = World.CreateObject(shape + "@" + at, parent ?? Scenery);
            o.Position = at;
            var v = o.Add<Visual>();
            v.Shape = shape; v.Size = size ?? Vector3.One; v.Color = new ColorF(0.6f, 0.5f, 0.4f);
            return v;
        }

        /// <summary>
        /// True when meshes were built or changed by this call, false when the last build still
        /// holds.
        /// </summary>
        public bool Update() => Static.Update(World, ShapeLight.Default);

        /// <summary>
        /// Starts from empty batches on each call, so Drawn counts a single frame's shapes.
        /// </summary>
        public ShapeBatches Gather()
        {
            var b = new ShapeBatches();
            b.Gather(World, Camera.View, SceneRenderer.ToGlDepth(Camera.Projection(Screen)), Screen);
            return b;
        }
    }

    /// <summary>
    /// Counts the full-detail mesh, which is what the group limit is worked out from below.
    /// </summary>
    static int Vertices(Shape shape) => ShapeBatches.Meshes[ShapeBatches.Slot(shape, ShapeDetail.Full)].Positions.Length;

    [Fact]
    public void Many_shapes_go_into_as_few_groups_as_the_vertex_limit_allows()
    {
        var f = new Fixture();
        // Zero turns the division into ground squares off, leaving the vertex limit as the only
        // reason to start a new group.
        f.Static.Square = 0;
        int per = Vertices(Shape.Sphere);
        int fit = StaticShapes.MaxGroupVertices / per;
        // Two and a half groups' worth, which must round up to three. If 10 spheres fitted a
        // group, n would be 25, split 10, 10 and 5.
        int n = fit * 2 + fit / 2;
        for (int i = 0; i < n; i++) f.Add(Shape.Sphere, new Vector3(i % 40 - 20, 0.5f, i / 40));
        Assert.True(f.Update());

        Assert.Equal(n, f.Static.CombinedShapes);
        Assert.Equal(3, f.Static.Groups.Count);
        Assert.Equal(n, f.Static.Groups.Sum(g => g.Shapes));
        foreach (var g in f.Static.Groups)
        {
            Assert.InRange(g.VertexCount, 1, StaticShapes.MaxGroupVertices);
            // Indices count from the group's own first vertex, not from the start of the shared
            // array, so each must stay below that group's VertexCount.
            for (int i = g.FirstIndex; i < g.FirstIndex + g.IndexCount; i++) Assert.InRange(f.Static.Indices[i], 0, g.VertexCount - 1);
        }
        // Full groups but the last: as few as the limit allows.
        Assert.Equal(fit, f.Static.Groups[0].Shapes);
        // Nothing changed: nothing built again, and the per-frame pass draws none of them.
        Assert.False(f.Update());
        // The spheres are still enabled in the world; zero drawn shows that a combined shape isn't
        // drawn a second time by the other pass.
        Assert.Equal(0, f.Gather().Drawn);
    }

    [Fact]
    public void With_squares_each_patch_of_ground_has_its_own_groups_and_shapes_larger_than_a_square_share_theirs()
    {
        var f = new Fixture();
        var ground = f.Add(Shape.Plane, Vector3.Zero, size: new Vector3(60, 1, 60));
        var near = Enumerable.Range(0, 5).Select(i => f.Add(Shape.Box, new Vector3(i, 0.5f, 1))).ToArray();
        // Three squares further along z, so these boxes can't fall into the same patch as the near
        // ones.
        var far = Enumerable.Range(0, 5).Select(i => f.Add(Shape.Box, new Vector3(i, 0.5f, 1 + 3 * StaticShapes.DefaultSquare))).ToArray();
        f.Update();
        Assert.Equal(new[] { 1, 5, 5 }, f.Static.Groups.Select(g => g.Shapes));
        // The ground first, alone; each patch drawn or left out whole.
        Assert.Equal(2, f.Static.Groups[0].IndexCount / 3);
        // Groups come in the order ground, near, far, so index 2 is the far patch. Its bounding
        // sphere must hold its own boxes and leave the near ones out, or it couldn't be left out
        // of a frame separately.
        var patch = f.Static.Groups[2];
        Assert.All(far, b => Assert.InRange(Vector3.Distance(b.Object.Position, patch.Centre), 0, patch.Radius));
        Assert.True(Vector3.Distance(near[0].Object.Position, patch.Centre) > patch.Radius);
    }

    [Fact]
    public void Moving_animated_team_see_through_and_banded_shapes_are_never_combined()
    {
        var f = new Fixture();
        var wall = f.Add(Shape.Box, new Vector3(-3, 1, 0), size: new Vector3(4, 2, 1));
        var rock = f.Add(Shape.Box, new Vector3(3, 1, 0));
        // From here to the loose visual, each shape breaks one condition for combining: tintable,
        // see-through, in a draw band, moved by an animator, or outside Scenery.
        var tinted = f.Add(Shape.Capsule, new Vector3(0, 1, 2)); tinted.Tintable = true;
        var glass = f.Add(Shape.Sphere, new Vector3(1, 1, 2)); glass.Color = new ColorF(1, 1, 1, 0.5f);
        var far = f.Add(Shape.Cone, new Vector3(2, 1, 2)); far.Band = DrawBand.Near;
        var tree = f.World.CreateObject("Tree", f.Scenery); tree.Add<Wobble>();
        var crown = f.Add(Shape.Cone, new Vector3(-2, 2, 3), parent: tree);
        var trunk = f.Add(Shape.Cylinder, new Vector3(-2, 0.5f, 3), parent: tree);
        var outside = f.World.CreateObject("Loose").Add<Visual>();

        f.Update();
        // The animator moves the crown only: the trunk stays still and is combined.
        Assert.True(wall.Combined && rock.Combined && trunk.Combined);
        Assert.All(new[] { tinted, glass, far, crown, outside }, v => Assert.False(v.Combined));
        // The five are tinted, glass, far, crown and outside.
        Assert.Equal(5, f.Gather().Drawn);

        // The rock was not so still after all: out of its mesh, and drawn on its own from then on.
        rock.Object.Position += new Vector3(0, 0, 0.5f);
        // The move is noticed by Update itself; nothing has to report it.
        Assert.True(f.Update());
        Assert.False(rock.Combined);
        Assert.True(wall.Combined);
        Assert.Equal(1, f.Static.MovedShapes);
        // The five from before and the rock.
        Assert.Equal(6, f.Gather().Drawn);
        // Putting the rock back where it was doesn't bring it back into a mesh: once moved, it
        // stays out. The wall's new colour, in contrast, only refreshes its mesh and leaves it
        // combined.
        rock.Object.Position -= new Vector3(0, 0, 0.5f);
        wall.Color = new ColorF(0.2f, 0.2f, 0.2f);
        Assert.True(f.Update());
        Assert.False(rock.Combined);
        Assert.True(wall.Combined);

        // A shape switched off leaves its group; switched off, the combining gives every shape back.
        wall.Enabled = false;
        Assert.True(f.Update());
        Assert.False(wall.Combined);
        Assert.Equal(1, f.Static.CombinedShapes);     // the trunk
        f.Static.Enabled = false;
        wall.Enabled = true;
        f.Update();
        Assert.False(wall.Combined);
        // All eight visuals of the test: the six from before, the wall and the trunk.
        Assert.Equal(8, f.Gather().Drawn);
    }

    [Fact]
    public void A_combined_shape_holds_every_triangle_the_per_frame_pass_draws_of_it_in_the_same_colours()
    {
        var f = new Fixture();
        var box = f.Add(Shape.Box, new Vector3(1, 1, 2), size: new Vector3(3, 2, 1.5f));
        // The turn and the negative width below test the baked transform: a mirrored shape has its
        // triangles' winding reversed unless that is made up for.
        box.Object.Rotation = MathUtil.FromEuler(new Vector3(0, 35, 0));
        var mirrored = f.Add(Shape.Cylinder, new Vector3(-2, 1, 1), size: new Vector3(-1, 2, 1));
        mirrored.Hidden = ShapeFaces.Bottom;

        var f2 = new Fixture();
        // With combining off, and Update not called on it, this world's shapes all go through the
        // per-frame pass and serve as the reference.
        f2.Static.Enabled = false;
        foreach (var v in new[] { box, mirrored })
        {
            // Add gives the same colour as the source has, so only rotation and hidden faces
            // remain to be copied.
            var copy = f2.Add(v.Shape, v.Object.Position, size: v.Size);
            copy.Object.Rotation = v.Object.Rotation; copy.Hidden = v.Hidden;
        }
        f.Update();
        var perFrame = Triangles(f2.Gather());
        var combined = new HashSet<string>();
        foreach (var g in f.Static.Groups)
            for (int i = g.FirstIndex; i < g.FirstIndex + g.IndexCount; i += 3)
                combined.Add(Key(f.Static.Vertices, g.FirstVertex, f.Static.Indices, i));
        Assert.NotEmpty(perFrame);
        // Checked one way only: the combined mesh may hold triangles that the per-frame pass
        // leaves out, but not the reverse.
        Assert.All(perFrame, t => Assert.Contains(t, combined));
    }

    static List<string> Triangles(ShapeBatches b)
    {
        var list = new List<string>();
        foreach (var c in b.Chunks.ToArray())
            for (int i = c.FirstIndex; i < c.FirstIndex + c.IndexCount; i += 3) list.Add(Key(b.Vertices, c.FirstVertex, b.Indices, i));
        return list;
    }

    // A triangle by its corners in turn (starting at the smallest), rounded, with their colours give or take a step.
    static string Key(ShapeVertex[] v, int first, ushort[] idx, int i)
    {
        // The mask clears the two low bits of each colour byte, so 0x99 and 0x9b both count as
        // 0x98.
        var corners = new[] { v[first + idx[i]], v[first + idx[i + 1]], v[first + idx[i + 2]] }
            .Select(c => $"{c.Position.X:0.000},{c.Position.Y:0.000},{c.Position.Z:0.000}/{(c.Color & 0xfcfcfcfc):x}").ToArray();
        int s = Array.IndexOf(corners, corners.Min(StringComparer.Ordinal));
        // Turning the corners round keeps their winding: B C A becomes A B C, while the flipped C
        // B A becomes A C B and doesn't match.
        return string.Join(" ", corners[s], corners[(s + 1) % 3], corners[(s + 2) % 3]);
    }
}
