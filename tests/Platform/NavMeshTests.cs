/*
 * Tests the navigation mesh in layers: path finding, nearest points, building from descriptions,
 * polygons and grids, carving holes at run time, and agents that walk the result in a simulated
 * world. Fixture supplies small named maps, and the expected answers come from a second source,
 * namely the geometry in Walkable and Inside, a grid search in GridReference, or distances worked
 * out by hand. AssertOnMesh samples a path's segments and checks the points against the mesh and,
 * if given, the description. Agent tests put a mesh on a surface object, add an agent, and then
 * step the world with fixed time steps. Positions lie on the x-z plane with y as height, and the
 * shapes' two-dimensional Y stands for z.
 */
using System.Numerics;
using CrystalSquad.Platform;
using Xunit;

namespace CrystalSquad.Tests.Platform;

public class NavMeshTests
{
    // ---------------- fixtures ----------------

    /// <summary>Small maps: a 10 x 10 floor with obstacles of each kind.</summary>
    static NavMeshDescription Fixture(string name, float radius = 0)
    {
        // The wall leaves a gap only at z 8 to 10. The serpentine's walls are open at opposite
        // ends, the first above z 7 and the second below z 3, so a path must bend both ways. The
        // islands are split by an empty strip from x 4 to 6. Many expected values below depend on
        // these numbers.
        var d = new NavMeshDescription { AgentRadius = radius };
        switch (name)
        {
            case "open":
                d.AddArea(NavShape.Rect(0, 0, 10, 10));
                break;
            case "wall":
                d.AddArea(NavShape.Rect(0, 0, 10, 10)).AddObstacle(NavShape.Rect(4, 0, 5, 8));
                break;
            case "serpentine":
                d.AddArea(NavShape.Rect(0, 0, 10, 10))
                 .AddObstacle(NavShape.Rect(3, 0, 4, 7))
                 .AddObstacle(NavShape.Rect(6, 3, 7, 10));
                break;
            case "shapes":
                d.AddArea(NavShape.Rect(0, 0, 10, 10))
                 .AddObstacle(NavShape.Circle(5, 5, 1.5f))
                 .AddObstacle(NavShape.Polygon(2, 6, 3.5f, 9, 1, 8.5f))
                 .AddObstacle(NavShape.Rect(6.5f, 1, 7.5f, 4.5f))
                 .AddObstacle(NavShape.Rect(7, 4, 9, 5)); // overlaps the one before
                break;
            case "islands":
                d.AddArea(NavShape.Rect(0, 0, 4, 10)).AddArea(NavShape.Rect(6, 0, 10, 10));
                break;
            case "lshape":
                // Two overlapping areas making an L, and an obstacle sticking out of the floor.
                d.AddArea(NavShape.Rect(0, 0, 10, 3)).AddArea(NavShape.Rect(0, 0, 3, 10))
                 .AddObstacle(NavShape.Rect(1, -1, 2, 2));
                break;
            default: throw new ArgumentException(name);
        }
        return d;
    }

    static NavMesh Mesh(string name, float radius = 0)
    {
        var m = NavMesh.Build(Fixture(name, radius));
        Assert.NotNull(m);
        return m!;
    }

    /// <summary>Walkable by the description itself (independent of the mesh): inside an area, outside every grown obstacle.</summary>
    static bool Walkable(NavMeshDescription d, float x, float z, float margin)
    {
        bool inArea = false;
        // A positive margin is strict: areas shrink and obstacles grow by it. A negative one is
        // lenient, which lets points exactly on an outline pass. The agent radius is added for
        // obstacles only, not for the area's edge.
        foreach (var a in d.Areas) if (Inside(a, x, z, -margin)) { inArea = true; break; }
        if (!inArea) return false;
        foreach (var o in d.Obstacles) if (Inside(o, x, z, margin + d.AgentRadius)) return false;
        return true;
    }

    /// <summary>Inside a shape grown by <paramref name="grow"/> (a negative value shrinks); corners of rectangles grown round.</summary>
    static bool Inside(NavShape s, float x, float z, float grow)
    {
        switch (s.Kind)
        {
            case NavShapeKind.Rect:
            {
                // dx and dz are the distances outside the rectangle along each axis, and 0 within
                // its span.
                float dx = MathF.Max(MathF.Max(s.Min.X - x, x - s.Max.X), 0), dz = MathF.Max(MathF.Max(s.Min.Y - z, z - s.Max.Y), 0);
                if (grow <= 0) return x > s.Min.X - grow && x < s.Max.X + grow && z > s.Min.Y - grow && z < s.Max.Y + grow;
                // Measuring the true distance rounds the corners. For the wall grown by 0.5, the
                // point (5.4, 8.4) has dx = dz = 0.4, so 0.32 against 0.25 puts it outside,
                // although a square-cornered growth would include it.
                return dx * dx + dz * dz < grow * grow || (dx == 0 && dz == 0);
            }
            case NavShapeKind.Circle:
                return Vector2.Distance(new(x, z), s.Center) < s.Radius + grow;
            default:
            {
                var p = s.Points!;
                int n = p.Length / 2;
                bool inside = false;
                // Even-odd test: a ray toward +x flips the flag at each edge it crosses. j trails
                // i by one, starting at the last point, so the closing edge is covered. The first
                // condition also rules out az equal to bz, so the division is never by zero.
                for (int i = 0, j = n - 1; i < n; j = i++)
                {
                    float ax = p[2 * i], az = p[2 * i + 1], bx = p[2 * j], bz = p[2 * j + 1];
                    if ((az > z) != (bz > z) && x < ax + (z - az) * (bx - ax) / (bz - az)) inside = !inside;
                }
                // When shrinking, an inside point counts only if it lies farther from the outline
                // than the shrink distance. When growing, an outside point counts if it is nearer
                // than the growth.
                if (inside) return grow >= 0 || EdgeDistance(p, x, z) > -grow;
                return grow > 0 && EdgeDistance(p, x, z) < grow;
            }
        }
    }

    /// <summary>
    /// Smallest distance from the point to the outline, whether the point is inside or outside. t
    /// is the position of the foot point on the edge, clamped to its ends. It divides by the
    /// squared edge length, so neighbouring points must differ.
    /// </summary>
    static float EdgeDistance(float[] p, float x, float z)
    {
        int n = p.Length / 2;
        float best = float.MaxValue;
        for (int i = 0, j = n - 1; i < n; j = i++)
        {
            var a = new Vector2(p[2 * j], p[2 * j + 1]); var b = new Vector2(p[2 * i], p[2 * i + 1]);
            var ab = b - a; float t = Math.Clamp(Vector2.Dot(new Vector2(x, z) - a, ab) / ab.LengthSquared(), 0, 1);
            best = MathF.Min(best, Vector2.Distance(a + ab * t, new Vector2(x, z)));
        }
        return best;
    }

    /// <summary>
    /// Length in the x-z plane only, so climbing adds nothing. A list with one corner or none gives
    /// 0.
    /// </summary>
    static float Length(List<Vector3> c)
    {
        float l = 0;
        for (int i = 1; i < c.Count; i++) l += Vector2.Distance(new(c[i - 1].X, c[i - 1].Z), new(c[i].X, c[i].Z));
        return l;
    }

    /// <summary>Every segment stays on the mesh (sampled finely) and clear of the authored obstacles.</summary>
    static void AssertOnMesh(NavMesh mesh, List<Vector3> corners, NavMeshDescription? d = null)
    {
        for (int i = 1; i < corners.Count; i++)
        {
            var a = corners[i - 1]; var b = corners[i];
            // Samples lie about 0.02 apart, with at least two intervals so that a very short
            // segment does not divide by zero. A path with a single corner has no segment and
            // passes unchecked.
            int n = Math.Max(2, (int)(Vector3.Distance(a, b) / 0.02f));
            for (int k = 0; k <= n; k++)
            {
                var p = Vector3.Lerp(a, b, k / (float)n);
                Assert.True(mesh.IsOnMesh(p, 2e-3f), $"segment {i} leaves the mesh at {p}");
                // The tolerance of 2e-3 is needed because shortest paths touch obstacle corners
                // exactly, where rounding may fall on either side.
                if (d != null) Assert.True(Walkable(d, p.X, p.Z, -2e-3f), $"segment {i} crosses an obstacle at {p}");
            }
        }
    }

    /// <summary>Shortest way on a fine grid with 16 move directions over the description's walkable cells.</summary>
    static float GridReference(NavMeshDescription d, Vector3 from, Vector3 to, float h = 0.05f)
    {
        // The grid starts at -0.25 and spans 10.5 units, so it fits only the 10 x 10 fixtures,
        // with a thin rim around them.
        int nx = (int)(10.5f / h), nz = nx;
        float ox = -0.25f, oz = -0.25f;
        var free = new bool[nx, nz];
        for (int x = 0; x < nx; x++) for (int z = 0; z < nz; z++) free[x, z] = Walkable(d, ox + (x + 0.5f) * h, oz + (z + 0.5f) * h, 0);
        (int, int) Cell(Vector3 p) => ((int)((p.X - ox) / h), (int)((p.Z - oz) / h));
        var (sx, sz) = Cell(from); var (gx, gz) = Cell(to);
        var dist = new float[nx, nz];
        for (int x = 0; x < nx; x++) for (int z = 0; z < nz; z++) dist[x, z] = float.MaxValue;
        // Dijkstra's search. The queue has no decrease-key, so a cell may be queued several times,
        // and entries with an outdated distance are skipped when they come out.
        var pq = new PriorityQueue<(int, int), float>();
        dist[sx, sz] = 0; pq.Enqueue((sx, sz), 0);
        // Straight, diagonal and knight's moves. The widest angle between neighbouring directions
        // is about 26.6 degrees, so on open ground the result can exceed the true distance by
        // about 2.7 percent.
        var moves = new (int, int)[] { (1, 0), (-1, 0), (0, 1), (0, -1), (1, 1), (1, -1), (-1, 1), (-1, -1), (1, 2), (2, 1), (-1, 2), (-2, 1), (1, -2), (2, -1), (-1, -2), (-2, -1) };
        while (pq.TryDequeue(out var c, out var dc))
        {
            var (cx, cz) = c;
            if (dc > dist[cx, cz]) continue;
            if (cx == gx && cz == gz) break;
            foreach (var (mx, mz) in moves)
            {
                int tx = cx + mx, tz = cz + mz;
                if (tx < 0 || tz < 0 || tx >= nx || tz >= nz || !free[tx, tz]) continue;
                // Every cell the move passes over must be free.
                bool ok = true;
                // Samples seven points between the two cell centres, since a longer move could
                // otherwise jump across a blocked cell or cut its corner.
                for (int k = 1; k < 8 && ok; k++)
                {
                    float fx = cx + 0.5f + mx * k / 8f, fz = cz + 0.5f + mz * k / 8f;
                    ok = free[(int)fx, (int)fz];
                }
                if (!ok) continue;
                float nd = dc + h * MathF.Sqrt(mx * mx + mz * mz);
                if (nd < dist[tx, tz]) { dist[tx, tz] = nd; pq.Enqueue((tx, tz), nd); }
            }
        }
        Assert.True(dist[gx, gz] < float.MaxValue, "the reference found no way");
        // The search runs between cell centres, so the short pieces from the real start and goal
        // to their cells' centres are added.
        return dist[gx, gz] + Vector2.Distance(new(from.X, from.Z), new(ox + (sx + 0.5f) * h, oz + (sz + 0.5f) * h))
                            + Vector2.Distance(new(to.X, to.Z), new(ox + (gx + 0.5f) * h, oz + (gz + 0.5f) * h));
    }

    static Vector3 V(float x, float z) => new(x, 0, z);

    // ---------------- paths ----------------

    [Theory]
    [InlineData("open", 1, 1, 9, 9)]
    [InlineData("wall", 2, 2, 8, 2)]
    [InlineData("wall", 1, 7, 9, 1)]
    [InlineData("serpentine", 1, 1, 9, 9)]
    [InlineData("serpentine", 5, 9, 8.5f, 1)]
    [InlineData("shapes", 1, 5, 9, 5)]
    [InlineData("shapes", 2, 9.5f, 8, 2)]
    [InlineData("shapes", 0.5f, 0.5f, 9.5f, 9.5f)]
    [InlineData("lshape", 9, 1, 1, 9)]
    [InlineData("lshape", 0.5f, 0.5f, 2.5f, 0.5f)]
    public void Paths_stay_on_the_mesh_and_are_near_the_shortest(string fixture, float sx, float sz, float gx, float gz)
    {
        var d = Fixture(fixture);
        var mesh = NavMesh.Build(d)!;
        var corners = new List<Vector3>();
        var status = mesh.FindPath(V(sx, sz), V(gx, gz), corners);

        Assert.Equal(NavPathStatus.Full, status);
        Assert.Equal(V(sx, sz), corners[0]);
        Assert.True(Vector3.Distance(V(gx, gz), corners[^1]) < 1e-4f);
        AssertOnMesh(mesh, corners, d);
        float ours = Length(corners);
        float reference = GridReference(d, V(sx, sz), V(gx, gz));
        // The path may be slightly longer than the reference, by 2 percent plus 0.1. The lower
        // limit of 0.97 allows for the reference's own detours caused by its sixteen directions.
        // Anything shorter still would mean cutting through an obstacle.
        Assert.True(ours <= reference * 1.02f + 0.1f, $"path {ours} against reference {reference}");
        Assert.True(ours >= reference * 0.97f - 0.15f, $"path {ours} is shorter than any way round the obstacles ({reference})");
    }

    [Theory]
    [InlineData(1, 0f)]
    [InlineData(2, 0.3f)]
    [InlineData(3, 0f)]
    [InlineData(4, 0.2f)]
    public void Paths_on_random_obstacle_fields_stay_on_the_ground(int seed, float radius)
    {
        // A fixed seed makes the field and the queries repeatable. Changing the order or the
        // number of NextDouble calls changes the later obstacles and queries of that seed.
        var rng = new Random(seed);
        var d = new NavMeshDescription { AgentRadius = radius };
        d.AddArea(NavShape.Rect(0, 0, 10, 10));
        for (int i = 0; i < 25; i++)
        {
            float x = (float)rng.NextDouble() * 10, z = (float)rng.NextDouble() * 10;
            switch (i % 3)
            {
                case 0: d.AddObstacle(NavShape.Rect(x, z, x + 0.2f + (float)rng.NextDouble() * 1.5f, z + 0.2f + (float)rng.NextDouble() * 1.5f)); break;
                case 1: d.AddObstacle(NavShape.Circle(x, z, 0.2f + (float)rng.NextDouble() * 0.6f, 10)); break;
                default: d.AddObstacle(NavShape.Polygon(x, z, x + 1, z + 0.3f, x + 0.2f, z + 1.1f)); break;
            }
        }
        var mesh = NavMesh.Build(d)!;
        var corners = new List<Vector3>();
        int full = 0;
        for (int q = 0; q < 40; q++)
        {
            var a = V((float)rng.NextDouble() * 10, (float)rng.NextDouble() * 10);
            var b = V((float)rng.NextDouble() * 10, (float)rng.NextDouble() * 10);
            // Clear of the obstacles' outlines by more than circles' polygons and grown corners stick out.
            if (!Walkable(d, a.X, a.Z, 0.07f) || !Walkable(d, b.X, b.Z, 0.07f)) continue;
            var status = mesh.FindPath(a, b, corners);
            Assert.NotEqual(NavPathStatus.Invalid, status);
            Assert.Equal(a, corners[0]);
            AssertOnMesh(mesh, corners, d);
            if (status == NavPathStatus.Full) { full++; Assert.True(Vector3.Distance(corners[^1], b) < 1e-3f); }
            // Carving something on the way still leaves a valid path, and taking it away gives the same one back.
            var mid = corners[corners.Count / 2];
            int cut = mesh.AddCarver(NavCarveShape.Circle(mid, 0.4f));
            var cutCorners = new List<Vector3>();
            // The carver may cover the start, which makes the path invalid. That is accepted here,
            // but any path that is returned must lie on the carved mesh.
            if (mesh.FindPath(a, b, cutCorners) != NavPathStatus.Invalid) AssertOnMesh(mesh, cutCorners, d);
            mesh.RemoveCarver(cut);
            var again = new List<Vector3>();
            // After removal the status and the length to three decimals must match the first
            // answer, so the carver may leave no lasting trace. Exact corners are not compared.
            Assert.Equal(status, mesh.FindPath(a, b, again));
            Assert.Equal(Length(corners), Length(again), 3);
        }
        // Guards against a test that passes because nearly all pairs were skipped or only partly
        // reachable.
        Assert.True(full > 5, $"only {full} full paths");
    }

    [Fact]
    public void A_straight_way_has_no_corners_between()
    {
        var mesh = Mesh("wall");
        var corners = new List<Vector3>();
        Assert.Equal(NavPathStatus.Full, mesh.FindPath(V(1, 9), V(9, 9), corners));
        // Both points lie in the gap above the wall, so a direct line exists and polygon borders
        // crossed on the way must not show up as corners.
        Assert.Equal(new[] { V(1, 9), V(9, 9) }, corners);
    }

    [Fact]
    public void A_way_round_a_wall_turns_at_its_corners()
    {
        var mesh = Mesh("wall");
        var corners = new List<Vector3>();
        mesh.FindPath(V(2, 2), V(7, 2), corners);
        Assert.Equal(4, corners.Count);
        Assert.True(Vector3.Distance(corners[1], V(4, 8)) < 1e-3f, $"{corners[1]}");
        Assert.True(Vector3.Distance(corners[2], V(5, 8)) < 1e-3f, $"{corners[2]}");
    }

    [Fact]
    public void Obstacles_are_grown_by_the_agent_radius()
    {
        var d = Fixture("wall", radius: 0.5f);
        var mesh = NavMesh.Build(d)!;
        var corners = new List<Vector3>();
        Assert.Equal(NavPathStatus.Full, mesh.FindPath(V(2, 2), V(7, 2), corners));
        AssertOnMesh(mesh, corners, d);
        // Start and goal are left out, as only the turning points in between are bound to hug the
        // wall.
        foreach (var c in corners.Skip(1).SkipLast(1))
        {
            // Distance from the corner to the authored wall, not the grown one. The limit of 0.499
            // instead of 0.5 allows for rounding.
            float dx = MathF.Max(MathF.Max(4 - c.X, c.X - 5), 0), dz = MathF.Max(MathF.Max(0 - c.Z, c.Z - 8), 0);
            Assert.True(MathF.Sqrt(dx * dx + dz * dz) >= 0.499f, $"corner {c} is nearer the wall than the radius");
        }
        // The grown wall reaches from x 3.5 to 5.5, so 3.7 is cut away and 3.45 is still floor.
        Assert.False(mesh.IsOnMesh(V(3.7f, 4), 0.01f));
        Assert.True(mesh.IsOnMesh(V(3.45f, 4), 0.01f));
    }

    [Fact]
    public void A_goal_on_an_island_gives_a_partial_path_to_the_nearest_reachable_point()
    {
        var mesh = Mesh("islands");
        var corners = new List<Vector3>();
        var status = mesh.FindPath(V(1, 2), V(8, 6), corners);
        Assert.Equal(NavPathStatus.Partial, status);
        // The start's island ends at x 4, so the point on it nearest to (8, 6) is (4, 6).
        Assert.True(Vector3.Distance(corners[^1], V(4, 6)) < 1e-3f, $"ends at {corners[^1]}");
        AssertOnMesh(mesh, corners);
    }

    [Fact]
    public void A_goal_far_off_the_mesh_gives_a_partial_path_to_the_nearest_edge()
    {
        var mesh = Mesh("wall");
        var corners = new List<Vector3>();
        var status = mesh.FindPath(V(2, 2), V(40, 2), corners);
        // The edge point (10, 2) can be reached, yet the status is Partial because the goal itself
        // lies far outside. A goal only slightly off the mesh counts as Full, as a later test
        // shows.
        Assert.Equal(NavPathStatus.Partial, status);
        Assert.True(Vector3.Distance(corners[^1], V(10, 2)) < 1e-3f, $"ends at {corners[^1]}");
        AssertOnMesh(mesh, corners);
    }

    [Theory]
    [InlineData(80f, 80f)]
    [InlineData(-30f, 15f)]
    [InlineData(15f, -40f)]
    [InlineData(20.5f, 90f)]
    public void A_goal_far_off_a_cluttered_mesh_ends_where_a_scan_of_every_polygon_finds_the_nearest_point(float gx, float gz)
    {
        var d = new NavMeshDescription { AgentRadius = 0.3f };
        d.AddArea(NavShape.Rect(0, 0, 40, 40));
        var rng = new Random(11);
        for (int i = 0; i < 30; i++)
        {
            // Obstacles begin at 3 or more on both axes and the biggest circle with the agent
            // radius reaches roughly 1.3 further, which leaves the start at (1, 1) free.
            float x = (float)rng.NextDouble() * 34 + 3, z = (float)rng.NextDouble() * 34 + 3;
            if (i % 2 == 0) d.AddObstacle(NavShape.Circle(x, z, 0.4f + (float)rng.NextDouble() * 0.6f, 8));
            else d.AddObstacle(NavShape.Rect(x, z, x + 0.5f + (float)rng.NextDouble() * 1.5f, z + 0.5f + (float)rng.NextDouble() * 1.5f));
        }
        var mesh = NavMesh.Build(d)!;
        var goal = V(gx, gz);
        var corners = new List<Vector3>();
        Assert.Equal(NavPathStatus.Partial, mesh.FindPath(V(1, 1), goal, corners));
        var end = corners[^1];
        float best = float.MaxValue;
        var probe = new List<Vector3>();
        // Brute-force check that bypasses the path finder's own search for the end point. It reads
        // the mesh's slot arrays directly, where unused slots are marked as not alive and must be
        // passed over.
        for (int s = 0; s < mesh.SlotCapacity; s++)
        {
            if (!mesh._alive[s]) continue;
            // The average of a convex polygon's vertices lies inside it, so a full path to that
            // point shows that the polygon can be reached.
            var centre = Vector3.Zero;
            foreach (var v in mesh._verts[s]) centre += v;
            centre /= mesh._verts[s].Length;
            if (mesh.FindPath(V(1, 1), centre, probe, 0.01f) != NavPathStatus.Full) continue;   // not reachable
            mesh.ClosestOnPolygon(s, gx, gz, out float qx, out float qz);
            best = MathF.Min(best, Vector3.DistanceSquared(new Vector3(qx, mesh.HeightAt(s, qx, qz), qz), goal));
        }
        // Squared distances are compared instead of points, because two different points may be
        // equally near to the goal.
        Assert.Equal(best, Vector3.DistanceSquared(end, goal), 3);
        AssertOnMesh(mesh, corners);
    }

    [Fact]
    public void A_goal_just_off_the_mesh_is_taken_onto_it()
    {
        var mesh = Mesh("wall");
        var corners = new List<Vector3>();
        // The goal is inside the wall, 0.4 from its left side and 0.6 from its right, so it moves
        // to x 4. Together with the height of 0.5 that is about 0.64 away, near enough to count as
        // reached.
        Assert.Equal(NavPathStatus.Full, mesh.FindPath(V(2, 2), new Vector3(4.4f, 0.5f, 4), corners));
        Assert.True(Vector3.Distance(corners[^1], V(4, 4)) < 1e-3f, $"ends at {corners[^1]}");
    }

    [Theory]
    [InlineData(50, 50)]
    [InlineData(-3, 5)]
    public void A_start_off_the_mesh_is_invalid(float x, float z)
    {
        var mesh = Mesh("open");
        // The list starts with an entry to show that a failed search clears it instead of leaving
        // an old path behind.
        var corners = new List<Vector3> { V(1, 1) };
        Assert.Equal(NavPathStatus.Invalid, mesh.FindPath(V(x, z), V(5, 5), corners));
        Assert.Empty(corners);
    }

    [Fact]
    public void Start_equal_to_goal_is_one_corner()
    {
        var mesh = Mesh("serpentine");
        var corners = new List<Vector3>();
        Assert.Equal(NavPathStatus.Full, mesh.FindPath(V(5, 5), V(5, 5), corners));
        // One corner, not two equal ones, so callers cannot count on a full path having a segment.
        Assert.Equal(new[] { V(5, 5) }, corners);
    }

    [Fact]
    public void A_reused_path_is_overwritten_and_records_the_mesh_version()
    {
        var mesh = Mesh("serpentine");
        var path = new NavPath();
        mesh.FindPath(V(1, 1), V(9, 9), path);
        Assert.True(path.Corners.Count > 2);
        Assert.Equal(mesh.Version, path.Version);
        // The second way is shorter on purpose: corners of the first would remain in the list if
        // it were not cleared.
        mesh.FindPath(V(1, 9), V(2, 9), path);
        Assert.Equal(2, path.Corners.Count);
        Assert.Equal(NavPathStatus.Full, path.Status);
        Assert.Equal(1f, path.Length, 3);
    }

    // ---------------- nearest point ----------------

    [Theory]
    [InlineData(3, 0, 3, 1, true, 3, 3)]          // on the floor
    [InlineData(3, 0.5f, 3, 1, true, 3, 3)]       // above it
    [InlineData(11, 0, 5, 2, true, 10, 5)]        // beside the floor
    [InlineData(4.6f, 0, 4, 1, true, 5, 4)]       // inside the wall, nearer its right side
    [InlineData(4.5f, 0, 7.8f, 1, true, 4.5f, 8)] // inside, nearest the top
    [InlineData(14, 0, 5, 2, false, 0, 0)]        // too far
    [InlineData(3, 3, 3, 1, false, 0, 0)]         // too high above
    public void Nearest_point_within_a_distance(float x, float y, float z, float within, bool found, float ex, float ez)
    {
        // The distance counts height as well. From (14, 5) the edge at x 10 is 4 away with 2
        // allowed, and a point 3 above the floor fails with 1 allowed. From (4.6, 4) inside the
        // wall, x 5 is 0.4 away and x 4 is 0.6, so the right side wins.
        var mesh = Mesh("wall");
        bool ok = mesh.NearestPoint(new Vector3(x, y, z), within, out var p);
        Assert.Equal(found, ok);
        if (found) Assert.True(Vector3.Distance(p, V(ex, ez)) < 1e-3f, $"got {p}");
    }

    // ---------------- building ----------------

    [Fact]
    public void A_description_reads_from_json()
    {
        const string json = """
        {
          "AgentRadius": 0,
          "Areas": [ { "Kind": "Rect", "Min": [0, 0], "Max": [10, 10] } ],
          "Obstacles": [
            { "Kind": "Rect", "Min": [4, 0], "Max": [5, 8] },
            { "Kind": "Circle", "Center": [8, 8], "Radius": 1 },
            { "Kind": "Polygon", "Points": [1, 1, 2, 1, 1.5, 2] }
          ]
        }
        """;
        var mesh = NavMesh.FromJson(json, "test");
        Assert.NotNull(mesh);
        // The three negative checks probe one obstacle of each kind: the middle of the wall, the
        // circle's centre, and a point within the triangle.
        Assert.False(mesh!.IsOnMesh(V(4.5f, 4)));
        Assert.False(mesh.IsOnMesh(V(8, 8)));
        Assert.False(mesh.IsOnMesh(V(1.5f, 1.3f)));
        Assert.True(mesh.IsOnMesh(V(6, 4)));
        var corners = new List<Vector3>();
        Assert.Equal(NavPathStatus.Full, mesh.FindPath(V(2, 4), V(6, 4), corners));
        AssertOnMesh(mesh, corners);
    }

    [Theory]
    [InlineData("{ not json")]
    [InlineData("""{ "Areas": [ { "Kind": "Hexagon" } ] }""")]
    [InlineData("""{ "Areas": [ { "Kind": "Rect", "Min": [5, 5], "Max": [1, 1] } ] }""")]
    [InlineData("""{ "Areas": [] }""")]
    public void A_broken_description_builds_nothing_and_logs(string json)
    {
        // Opened before the build so that it collects the errors the build logs. The four inputs
        // are broken syntax, an unknown shape kind, a minimum above its maximum, and a description
        // without any area.
        using var log = new MemoryLog();
        Log.ToConsole = false;
        Assert.Null(NavMesh.FromJson(json, "broken"));
        Assert.NotEmpty(log.Errors);
    }

    [Fact]
    public void Polygons_given_directly_link_along_shared_edges_and_keep_their_heights()
    {
        // A flat square, a ramp up to height 1, and a landing; plus a ledge too high to step onto.
        var mesh = NavMesh.FromPolygons(new[]
        {
            new[] { new Vector3(0, 0, 0), new Vector3(2, 0, 0), new Vector3(2, 0, 2), new Vector3(0, 0, 2) },
            new[] { new Vector3(2, 0, 0), new Vector3(6, 1, 0), new Vector3(6, 1, 2), new Vector3(2, 0, 2) },
            new[] { new Vector3(6, 1, 2), new Vector3(6, 1, 0), new Vector3(8, 1, 0), new Vector3(8, 1, 2) }, // clockwise: fixed up
            new[] { new Vector3(0, 3, 2), new Vector3(2, 3, 2), new Vector3(2, 3, 4), new Vector3(0, 3, 4) },
        })!;
        Assert.Equal(4, mesh.PolygonCount);
        var corners = new List<Vector3>();
        Assert.Equal(NavPathStatus.Full, mesh.FindPath(new Vector3(1, 0, 1), new Vector3(7, 1, 1), corners));
        // The way climbs a ramp, but it is straight when seen from above, and a change of slope
        // alone adds no corner.
        Assert.Equal(2, corners.Count);
        Assert.True(mesh.NearestPoint(new Vector3(4, 2, 1), 2, out var onRamp));
        // The ramp rises by 1 from x 2 to 6, so straight below x 4 it is at 0.5. The nearest point
        // measured at right angles to the slope would be at about 0.59, so this pins the lookup to
        // the vertical.
        Assert.Equal(0.5f, onRamp.Y, 3);
        // The ledge shares an edge with the square when seen from above but lies 3 higher, so the
        // two are not linked and the path ends short of it.
        Assert.Equal(NavPathStatus.Partial, mesh.FindPath(new Vector3(1, 0, 1), new Vector3(1, 3, 3), corners, 0.5f));
    }

    [Fact]
    public void A_non_convex_polygon_is_skipped_with_an_error()
    {
        using var log = new MemoryLog();
        Log.ToConsole = false;
        var mesh = NavMesh.FromPolygons(new[]
        {
            new[] { V(0, 0), V(4, 0), V(4, 4), V(2, 1), V(0, 4) },
            new[] { V(0, -2), V(4, -2), V(4, 0), V(0, 0) },
        });
        // One bad polygon is dropped and the rest are still built, so the result is a mesh with a
        // single polygon, not null.
        Assert.Equal(1, mesh!.PolygonCount);
        Assert.Contains(log.Errors, e => e.Contains("not convex"));
    }

    static bool[,] Cells(params string[] rows)
    {
        // Row 0 is the top line: z grows downward in the picture, x to the right.
        var g = new bool[rows[0].Length, rows.Length];
        // The array is indexed by x first and z second, the reverse of the text. Its width comes
        // from the first row, so the rows must be equally long.
        for (int z = 0; z < rows.Length; z++) for (int x = 0; x < rows[z].Length; x++) g[x, z] = rows[z][x] == '.';
        return g;
    }

    /// <summary>
    /// A spiral with a single way out from the centre cell (4, 4) to (0, 9). Counted from cell to
    /// cell it is 53 steps long, while the straight line is about 6.4.
    /// </summary>
    static readonly string[] Maze =
    {
        "..........",
        ".########.",
        ".#......#.",
        ".#.####.#.",
        ".#.#..#.#.",
        ".#.#.##.#.",
        ".#.#....#.",
        ".#.######.",
        ".#........",
        ".#########",
    };

    [Theory]
    [InlineData(0f)]
    [InlineData(0.25f)]
    public void A_grid_of_cells_builds_a_mesh_that_keeps_to_the_open_cells(float radius)
    {
        var cells = Cells(Maze);
        var origin = new Vector3(-5, 2, 10);
        var mesh = NavMesh.FromGrid(cells, 1f, origin, null, new NavMeshSettings { AgentRadius = radius })!;
        var start = origin + new Vector3(4.5f, 0, 4.5f);   // in the maze's centre
        var goal = origin + new Vector3(0.5f, 0, 9.5f);    // bottom left corner
        var corners = new List<Vector3>();
        Assert.Equal(NavPathStatus.Full, mesh.FindPath(start, goal, corners));
        // The grid lies flat at the origin's height of 2, and no heights are passed, so all
        // corners must have that y.
        Assert.All(corners, c => Assert.Equal(2f, c.Y, 3));
        for (int i = 1; i < corners.Count; i++)
        {
            var a = corners[i - 1]; var b = corners[i];
            // Adding 2 keeps the divisor positive even for a segment of no length.
            int n = (int)(Vector3.Distance(a, b) / 0.02f) + 2;
            for (int k = 0; k <= n; k++)
            {
                // Taking away the origin turns the sample into grid coordinates, where cell cx
                // covers x from cx to cx + 1.
                var p = Vector3.Lerp(a, b, k / (float)n) - origin;
                // The outer edge of the grid counts like a wall here: the path must keep the
                // radius away from it too.
                Assert.True(p.X >= radius - 2e-3f && p.X <= 10 - radius + 2e-3f && p.Z >= radius - 2e-3f && p.Z <= 10 - radius + 2e-3f, $"segment {i} leaves the grid at {p}");
                // Clear of every blocked cell by the radius.
                for (int cx = 0; cx < 10; cx++)
                    for (int cz = 0; cz < 10; cz++)
                    {
                        if (cells[cx, cz]) continue;
                        float dx = MathF.Max(MathF.Max(cx - p.X, p.X - cx - 1), 0), dz = MathF.Max(MathF.Max(cz - p.Z, p.Z - cz - 1), 0);
                        // With a radius, the distance to the blocked cell is checked. With radius
                        // 0 a path may run along a cell's edge, so only points clearly inside the
                        // cell fail.
                        if (radius > 0)
                            Assert.True(MathF.Sqrt(dx * dx + dz * dz) >= radius - 2e-3f, $"segment {i} at {p} comes within {MathF.Sqrt(dx * dx + dz * dz)} of blocked cell {cx},{cz}");
                        else
                            Assert.False(p.X > cx + 2e-3f && p.X < cx + 1 - 2e-3f && p.Z > cz + 2e-3f && p.Z < cz + 1 - 2e-3f, $"segment {i} at {p} crosses blocked cell {cx},{cz}");
                    }
            }
        }
        // The way out spirals: far longer than the straight line.
        Assert.True(Length(corners) > 25, $"length {Length(corners)}");
    }

    [Fact]
    public void Grid_heights_make_steps_and_a_wall_too_high_cuts_the_way()
    {
        var cells = Cells("....", "....");
        var heights = new float[4, 2];
        // The columns stand at 0, 0.3, 0.6 and 3. The two rises of 0.3 can be walked, the jump of
        // 2.4 cannot, so the last column is cut off.
        for (int z = 0; z < 2; z++) { heights[1, z] = 0.3f; heights[2, z] = 0.6f; heights[3, z] = 3f; }
        var mesh = NavMesh.FromGrid(cells, 1, Vector3.Zero, heights)!;
        Assert.True(mesh.NearestPoint(new Vector3(2.5f, 1, 1), 1, out var p));
        Assert.Equal(0.6f, p.Y, 3);
        var corners = new List<Vector3>();
        Assert.Equal(NavPathStatus.Full, mesh.FindPath(new Vector3(0.5f, 0, 1), new Vector3(2.5f, 0.6f, 1), corners));
        Assert.Equal(NavPathStatus.Partial, mesh.FindPath(new Vector3(0.5f, 0, 1), new Vector3(3.5f, 3f, 1), corners, 0.5f));
    }

    // ---------------- carving ----------------

    [Fact]
    public void Carving_a_box_on_and_off_changes_the_path()
    {
        var mesh = Mesh("open");
        int before = mesh.PolygonCount;
        var corners = new List<Vector3>();
        mesh.FindPath(V(2, 5), V(8, 5), corners);
        Assert.Equal(6f, Length(corners), 3);

        // The second argument is half the size, so the box covers x 4.5 to 5.5 and z 2 to 8. Going
        // round two of its corners takes about 3.9 + 1 + 3.9 = 8.8 instead of 6.
        int box = mesh.AddCarver(NavCarveShape.Box(V(5, 5), new Vector2(0.5f, 3)));
        int v1 = mesh.Version;
        mesh.FindPath(V(2, 5), V(8, 5), corners);
        Assert.True(mesh.Version > 0 && mesh.PolygonCount > before);
        Assert.True(Length(corners) > 7.5f, $"length {Length(corners)}");
        AssertOnMesh(mesh, corners);
        Assert.False(mesh.IsOnMesh(V(5, 5)));
        // The limits are 0.01 inside the box's sides, so that corners lying on its outline are
        // allowed.
        foreach (var c in corners) Assert.False(c.X > 4.51f && c.X < 5.49f && c.Z > 2.01f && c.Z < 7.99f, $"corner {c} inside the box");

        // Switching a carver off restores the floor but keeps its handle valid, so it can be
        // switched on again below. Only RemoveCarver gives it up.
        mesh.SetCarverActive(box, false);
        mesh.FindPath(V(2, 5), V(8, 5), corners);
        Assert.True(mesh.Version > v1);
        Assert.Equal(6f, Length(corners), 3);
        // The count must fall back to its earlier value, otherwise repeated carving would leave
        // the mesh more and more broken up.
        Assert.Equal(before, mesh.PolygonCount);

        mesh.SetCarverActive(box, true);
        mesh.FindPath(V(2, 5), V(8, 5), corners);
        Assert.True(Length(corners) > 7.5f);
        mesh.RemoveCarver(box);
        mesh.FindPath(V(2, 5), V(8, 5), corners);
        Assert.Equal(6f, Length(corners), 3);
    }

    [Fact]
    public void Carvers_that_close_a_gap_make_the_goal_unreachable_until_one_moves()
    {
        var d = Fixture("wall");
        var mesh = NavMesh.Build(d)!;
        // The only way round the wall is the gap above it (z 8 to 10).
        int plug = mesh.AddCarver(NavCarveShape.Circle(V(4.5f, 9), 1.5f));
        var corners = new List<Vector3>();
        Assert.Equal(NavPathStatus.Partial, mesh.FindPath(V(2, 2), V(7, 2), corners));
        // The path has to end on the start's side, at or before the wall's left face at x 4.
        Assert.True(corners[^1].X < 4.01f);

        // Moving the carver must both reopen the gap and cut the new spot. The goal (7, 2) is 1
        // from the new centre with a radius of 0.5, so it stays on the floor.
        mesh.SetCarver(plug, NavCarveShape.Circle(V(8, 2), 0.5f));
        Assert.Equal(NavPathStatus.Full, mesh.FindPath(V(2, 2), V(7, 2), corners));
        AssertOnMesh(mesh, corners, d);

        // A turned box, and two overlapping carvers.
        int turned = mesh.AddCarver(NavCarveShape.Box(V(7, 5), new Vector2(2, 0.3f), 45));
        // The centres are about 0.71 apart, so this circle cuts into the turned box. Overlapping
        // holes must work together and also come off one at a time.
        int second = mesh.AddCarver(NavCarveShape.Circle(V(6.5f, 4.5f), 0.7f));
        Assert.False(mesh.IsOnMesh(V(7, 5)));
        Assert.False(mesh.IsOnMesh(V(6.5f, 4.5f)));
        Assert.True(mesh.IsOnMesh(V(9, 9)));
        Assert.Equal(NavPathStatus.Full, mesh.FindPath(V(2, 2), V(9, 9), corners));
        AssertOnMesh(mesh, corners, d);
        mesh.RemoveCarver(turned); mesh.RemoveCarver(second); mesh.RemoveCarver(plug);
        // Compared with a freshly built mesh. The carvers are removed in a different order from
        // the one they were added in, so the result may not depend on that order.
        Assert.Equal(NavMesh.Build(d)!.PolygonCount, mesh.PolygonCount);
        Assert.True(mesh.IsOnMesh(V(7, 5)));
    }

    [Fact]
    public void Carving_is_grown_by_the_agent_radius()
    {
        var mesh = Mesh("open", radius: 0.4f);
        mesh.AddCarver(NavCarveShape.Circle(V(5, 5), 1));
        // The hole's radius is 1 + 0.4 = 1.4, so a point 1.3 from the centre is cut away and one
        // at 1.6 is floor.
        Assert.False(mesh.IsOnMesh(V(5, 6.3f)));
        Assert.True(mesh.IsOnMesh(V(5, 6.6f)));
    }

    // ---------------- agents ----------------

    static (World World, NavMesh Mesh) AgentWorld(string fixture = "wall")
    {
        var w = TestWorlds.Empty();
        var mesh = Mesh(fixture);
        // Agents are not handed the mesh. They find it through this surface object in their world.
        w.CreateObject("ground").Add<NavMeshSurface>().Mesh = mesh;
        return (w, mesh);
    }

    static NavAgent MakeAgent(World w, Vector3 at)
    {
        var o = w.CreateObject("walker");
        // The position is set before the agent is added, so the component starts out at the right
        // place.
        o.Position = at;
        var a = o.Add<NavAgent>();
        a.Speed = 4; a.Acceleration = 10; a.AngularSpeed = 720;
        return a;
    }

    [Theory]
    [InlineData(30, 0f, true)]
    [InlineData(60, 0f, true)]
    [InlineData(30, 0.5f, true)]
    [InlineData(60, 0.5f, false)]
    public void An_agent_walks_round_a_wall_and_stops_within_its_stopping_distance(int fps, float stopping, bool braking)
    {
        var (w, mesh) = AgentWorld();
        var agent = MakeAgent(w, V(2, 2));
        agent.StoppingDistance = stopping;
        agent.AutoBraking = braking;
        float dt = 1f / fps;
        w.Step(dt);
        Assert.True(agent.SetDestination(V(7, 2)));
        Assert.True(agent.HasPath);
        Assert.Equal(NavPathStatus.Full, agent.PathStatus);
        // The way leads from (2, 2) over the wall's corners (4, 8) and (5, 8) to (7, 2). The two
        // slanted parts are the root of 4 + 36 each, with 1 along the top, about 13.65 in all.
        Assert.Equal(2 * MathF.Sqrt(40) + 1, agent.RemainingDistance, 3);

        var prev = agent.Position;
        float maxSpeed = 0;
        int frames = 0;
        // The frame count is capped at 20 simulated seconds, so an agent that never arrives fails
        // the check below instead of hanging the run.
        while (!agent.HasArrived && frames++ < fps * 20)
        {
            w.Step(dt);
            float moved = Vector3.Distance(prev, agent.Position);
            // Holds in every frame, including those with a turn at a corner: one step may not
            // cover more ground than the top speed allows.
            Assert.True(moved <= agent.Speed * dt + 1e-4f, $"moved {moved} in a frame");
            Assert.True(mesh.IsOnMesh(agent.Position, 2e-3f), $"left the mesh at {agent.Position}");
            maxSpeed = MathF.Max(maxSpeed, moved / dt);
            prev = agent.Position;
        }
        Assert.True(agent.HasArrived, "never arrived");
        Assert.True(agent.RemainingDistance <= stopping + 1e-3f);
        Assert.True(Vector3.Distance(agent.Position, V(7, 2)) <= stopping + 1e-3f, $"stopped at {agent.Position}");
        Assert.True(maxSpeed > 3.9f, $"top speed {maxSpeed}");
        Assert.Equal(Vector3.Zero, agent.Velocity);
        var at = agent.Position;
        // A further second of steps must not move it at all, since an arrived agent that still
        // drifted or jittered would fail the exact comparison. The path is kept after arrival.
        w.Run(fps, dt);
        Assert.Equal(at, agent.Position);
        Assert.True(agent.HasPath);
    }

    [Fact]
    public void An_agent_speeds_up_with_its_acceleration_and_faces_its_way()
    {
        var (w, _) = AgentWorld("open");
        var agent = MakeAgent(w, V(1, 5));
        agent.Acceleration = 2;
        agent.AngularSpeed = 90;
        w.Step(0.1f);
        agent.SetDestination(V(9, 5));
        w.Run(5, 0.1f);
        // Speed rises by 0.2 a step: 0.2 + 0.4 + ... + 1.0, a tenth of a second each.
        Assert.Equal(1f, agent.Velocity.Length(), 3);
        // The speeds add up to 3.0, times 0.1 is 0.3. That requires the speed to be raised before
        // the move in each step. Moving first would give only 0.2.
        Assert.Equal(0.3f, agent.Position.X - 1f, 3);
        // Facing turns from +z toward +x at 90 degrees a second, not at once.
        Assert.Equal(45f, MathUtil.Angle(agent.Object.Forward, Vector3.UnitX), 0);
        // One more second at 90 degrees a second is ample for the remaining 45.
        w.Run(30, 1f / 30);
        Assert.True(MathUtil.Angle(agent.Object.Forward, Vector3.UnitX) < 1f, $"forward {agent.Object.Forward}");
    }

    [Fact]
    public void Stop_brakes_to_a_halt_and_resume_or_a_new_destination_sets_it_going()
    {
        var (w, _) = AgentWorld("open");
        var agent = MakeAgent(w, V(1, 5));
        w.Step(1f / 60);
        agent.SetDestination(V(9, 5));
        w.RunSeconds(1);
        agent.Stop();
        Assert.True(agent.IsStopped);
        // Speed 4 lost at a rate of 10 would take 0.4 seconds, so one second is enough to come to
        // rest. The agent is then watched for another half second to see that it stays put.
        w.RunSeconds(1);
        var halted = agent.Position;
        Assert.Equal(Vector3.Zero, agent.Velocity);
        w.RunSeconds(0.5f);
        Assert.Equal(halted, agent.Position);
        // Stopping is only a pause: the path is kept and the agent does not count as arrived,
        // which is what lets Resume carry on.
        Assert.True(agent.HasPath && !agent.HasArrived);

        agent.Resume();
        w.RunSeconds(0.5f);
        Assert.True(agent.Position.X > halted.X + 0.3f);

        agent.Stop();
        Assert.True(agent.SetDestination(V(9, 8)));
        // A new destination lifts the stop by itself, without a call to Resume.
        Assert.False(agent.IsStopped);
        w.RunSeconds(5);
        Assert.True(agent.HasArrived);
        Assert.True(Vector3.Distance(agent.Position, V(9, 8)) < 1e-3f);
    }

    [Fact]
    public void An_agent_walks_a_partial_path_to_the_nearest_reachable_point()
    {
        var (w, _) = AgentWorld("islands");
        var agent = MakeAgent(w, V(1, 2));
        w.Step(1f / 60);
        Assert.True(agent.SetDestination(V(8, 6)));
        Assert.Equal(NavPathStatus.Partial, agent.PathStatus);
        // Destination is where the partial path really ends, while RequestedDestination keeps the
        // point that was asked for. HasArrived refers to the former.
        Assert.True(Vector3.Distance(agent.Destination, V(4, 6)) < 1e-3f);
        Assert.Equal(V(8, 6), agent.RequestedDestination);
        w.RunSeconds(5);
        Assert.True(agent.HasArrived);
        Assert.True(Vector3.Distance(agent.Position, V(4, 6)) < 1e-3f);
    }

    [Fact]
    public void Warp_puts_the_agent_on_the_mesh_and_drops_its_path()
    {
        var (w, _) = AgentWorld("wall");
        var agent = MakeAgent(w, V(2, 2));
        w.Step(1f / 60);
        Assert.True(agent.IsOnMesh);
        agent.SetDestination(V(7, 2));
        w.RunSeconds(0.5f);

        Assert.True(agent.Warp(new Vector3(4.4f, 1, 3)));   // inside the wall: taken to its nearest side
        Assert.True(Vector3.Distance(agent.Position, V(4, 3)) < 1e-3f, $"at {agent.Position}");
        Assert.False(agent.HasPath);
        // Invalid here means that there is no path any more, not that the agent left the mesh.
        Assert.Equal(NavPathStatus.Invalid, agent.PathStatus);
        Assert.Equal(Vector3.Zero, agent.Velocity);
        w.RunSeconds(0.2f);
        Assert.True(Vector3.Distance(agent.Position, V(4, 3)) < 1e-3f);

        using var log = new MemoryLog();
        Assert.False(agent.Warp(V(30, 30)));
        Assert.False(agent.IsOnMesh);
        // A warp to a place without floor reports failure but still moves the agent there. It then
        // refuses destinations until a later warp puts it back on the mesh.
        Assert.Equal(V(30, 30), agent.Position);
        Assert.False(agent.SetDestination(V(7, 2)));
        Assert.False(agent.HasPath);
        Assert.NotEmpty(log.Errors);

        Assert.True(agent.Warp(V(8, 8)));
        Assert.True(agent.SetDestination(V(9, 9)));
    }

    [Fact]
    public void An_agent_re_plans_when_carving_blocks_its_way()
    {
        var (w, mesh) = AgentWorld("open");
        var agent = MakeAgent(w, V(1, 5));
        w.Step(1f / 60);
        agent.SetDestination(V(9, 5));
        Assert.Equal(2, agent.Corners.Count);
        // After half a second the agent is still well short of the crate, whose near side is at x
        // 5.5, so there is room to plan a way round.
        w.RunSeconds(0.5f);
        var blocker = w.CreateObject("crate");
        blocker.Position = V(6, 5);
        var obstacle = blocker.Add<NavObstacle>();
        obstacle.HalfSize = new Vector2(0.5f, 2);
        w.Step(1f / 60);
        Assert.True(obstacle.IsCutting);
        // A single step must be enough both to cut the crate's hole and to replace the path that
        // runs through it.
        Assert.True(agent.Corners.Count > 2, "the path was not planned again");
        for (int i = 0; i < 300 && !agent.HasArrived; i++)
        {
            w.Step(1f / 60);
            var p = agent.Position;
            // The crate covers x 5.5 to 6.5 and z 3 to 7. The comparisons are strict, so walking
            // along its sides is allowed.
            Assert.False(p.X > 5.5f && p.X < 6.5f && p.Z > 3 && p.Z < 7, $"walked through the crate at {p}");
        }
        Assert.True(agent.HasArrived);

        // Switching Carving takes effect at once, with no step in between. The move and the
        // destruction below are checked only after a step.
        obstacle.Carving = false;
        Assert.False(obstacle.IsCutting);
        Assert.True(mesh.IsOnMesh(V(6, 5)));
        obstacle.Carving = true;
        Assert.False(mesh.IsOnMesh(V(6, 5)));
        blocker.Position = V(2, 2);
        w.Step(1f / 60);
        Assert.True(mesh.IsOnMesh(V(6, 5)));
        Assert.False(mesh.IsOnMesh(V(2, 2)));
        w.Destroy(blocker);
        w.Step(1f / 60);
        Assert.True(mesh.IsOnMesh(V(2, 2)));
        // Destroying the object must also take its carver away. Otherwise the mesh would keep a
        // hole that nothing owns.
        Assert.Equal(0, mesh.CarverCount);
    }

    [Fact]
    public void An_agent_without_a_mesh_refuses_destinations()
    {
        var w = TestWorlds.Empty();
        // Opened before the agent exists, so the message is caught whether it is logged on adding,
        // on stepping or on the request.
        using var log = new MemoryLog();
        var agent = MakeAgent(w, V(1, 1));
        w.Step(1f / 60);
        Assert.False(agent.SetDestination(V(5, 5)));
        Assert.False(agent.IsOnMesh);
        Assert.Contains(log.Errors, e => e.Contains("no navigation mesh"));
    }

    [Fact]
    public void A_surface_builds_its_mesh_from_an_authored_description()
    {
        var w = TestWorlds.Empty();
        // Created inactive so that the description can be set first. Activating the object is what
        // builds the mesh.
        var surface = w.CreateObject("ground", active: false).Add<NavMeshSurface>();
        surface.Description = Fixture("serpentine");
        surface.Object.Active = true;
        Assert.NotNull(surface.Mesh);
        Assert.Same(surface.Mesh, NavMeshSurface.FindMesh(w));
        var agent = MakeAgent(w, new Vector3(1, 1.5f, 1));
        w.Step(1f / 60);
        Assert.True(agent.IsOnMesh);
        Assert.Equal(0f, agent.Position.Y, 4);   // taken down onto the ground (within the search distance)
    }
}
