using System.Numerics;
using CrystalSquad.Platform;
using Xunit;

namespace CrystalSquad.Tests.Platform;

/// <summary>The fog's cell grid: its incremental update checked against a plain recompute, and what stays explored.</summary>
public class FogGridTests
{
    /// <summary>The plain twin: every cell whose centre is within range of some revealer's cell centre.</summary>
    static bool[] Recompute(FogGrid g, IReadOnlyList<(Vector3 P, float R, bool On)> revealers)
    {
        var seen = new bool[g.Width * g.Height];
        foreach (var (p, r, on) in revealers)
        {
            if (!on) continue;
            int cx = (int)MathF.Floor((p.X - g.Min.X) / g.CellSize), cy = (int)MathF.Floor((p.Z - g.Min.Y) / g.CellSize);
            float rc = r / g.CellSize;
            for (int y = 0; y < g.Height; y++)
            for (int x = 0; x < g.Width; x++)
                if ((x - cx) * (x - cx) + (y - cy) * (y - cy) <= rc * rc) seen[y * g.Width + x] = true;
        }
        return seen;
    }

    [Theory]
    [InlineData(1, 0.5f, 3f, 40)]     // fine cells, short sight
    [InlineData(2, 1f, 8f, 25)]       // the benchmark's shape
    [InlineData(3, 0.7f, 0.2f, 30)]   // sight within one cell
    [InlineData(4, 1f, 30f, 10)]      // discs larger than the area, clipped on every side
    public void Moving_switching_and_resizing_revealers_see_exactly_what_a_full_recompute_sees(int seed, float cell, float range, int count)
    {
        var g = new FogGrid(new Vector2(-20, -15), new Vector2(40, 30), cell);
        var rng = new Rng(seed);
        var state = new List<(Vector3 P, float R, bool On)>();
        var ids = new List<int>();
        var everSeen = new bool[g.Width * g.Height];
        for (int i = 0; i < count; i++) { ids.Add(g.AddRevealer()); state.Add((new Vector3(rng.Range(-25f, 25f), 0, rng.Range(-20f, 20f)), range, true)); }
        for (int step = 0; step < 60; step++)
        {
            if (step == 30)
            {
                // One leaves for good, one joins.
                g.RemoveRevealer(ids[0]); state[0] = (state[0].P, state[0].R, false);
                ids[0] = g.AddRevealer(); 
            }
            for (int i = 0; i < count; i++)
            {
                var (p, r, on) = state[i];
                // Mostly small steps (within or across one cell), now and then a jump, a range change or a switch.
                p += new Vector3(rng.Range(-0.8f, 0.8f), 0, rng.Range(-0.8f, 0.8f)) * cell;
                if (rng.Range(0f, 1f) < 0.05f) p = new Vector3(rng.Range(-30f, 30f), 0, rng.Range(-25f, 25f));
                if (rng.Range(0f, 1f) < 0.05f) r = range * rng.Range(0.5f, 1.5f);
                if (rng.Range(0f, 1f) < 0.05f) on = !on;
                state[i] = (p, r, on);
                g.Set(ids[i], p, r, on);
            }
            var want = Recompute(g, state);
            for (int k = 0; k < want.Length; k++)
            {
                if (want[k]) everSeen[k] = true;
                byte expect = want[k] ? FogGrid.Visible : everSeen[k] ? FogGrid.Explored : FogGrid.Unexplored;
                Assert.True(expect == g.Picture[k], $"step {step}, cell ({k % g.Width}, {k / g.Width}): {g.Picture[k]}, want {expect}");
            }
        }
    }

    [Fact]
    public void A_revealer_that_stays_within_its_cell_changes_nothing_and_cells_it_leaves_stay_explored()
    {
        var g = new FogGrid(Vector2.Zero, new Vector2(20, 20), 1);
        int id = g.AddRevealer();
        g.Set(id, new Vector3(5.2f, 0, 5.2f), 2, true);
        int v = g.Version;
        Assert.True(g.IsVisible(new Vector3(5.5f, 0, 7.4f)));
        Assert.False(g.IsVisible(new Vector3(5.5f, 0, 8.5f)));
        g.Set(id, new Vector3(5.9f, 0, 5.7f), 2, true);
        Assert.Equal(v, g.Version);
        g.Set(id, new Vector3(15.5f, 0, 15.5f), 2, true);
        Assert.NotEqual(v, g.Version);
        Assert.False(g.IsVisible(new Vector3(5.5f, 0, 5.5f)));
        Assert.True(g.IsExplored(new Vector3(5.5f, 0, 5.5f)));
        Assert.True(g.IsVisible(new Vector3(15.5f, 0, 15.5f)));
        // Outside the area nothing is seen or explored.
        Assert.False(g.IsVisible(new Vector3(-1, 0, 5)));
        Assert.False(g.IsExplored(new Vector3(25, 0, 5)));
        g.RemoveRevealer(id);
        Assert.Equal(0, g.VisibleCount());
        Assert.Equal(2 * 13, g.ExploredCount());
    }

    [Theory]
    [InlineData(40, 90, 0.5f, 80, 180, 0.5f)]
    [InlineData(3000, 100, 0.5f, 1024, 35, 3000f / 1024)]   // larger cells past the side limit
    [InlineData(0, 0, 0.5f, 1, 1, 0.5f)]                     // an empty area still has one cell
    public void The_grid_covers_the_area_in_cells_of_the_given_size_within_its_limit(float sx, float sz, float cell, int w, int h, float size)
    {
        var g = new FogGrid(Vector2.Zero, new Vector2(sx, sz), cell);
        Assert.Equal((w, h), (g.Width, g.Height));
        Assert.Equal(size, g.CellSize, 4);
        Assert.Equal(w * h, g.Picture.Length);
    }
}
