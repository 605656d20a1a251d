/*
 * Plays a whole level twice with different cosmetic seeds, and separately steps two hand-built
 * trees, one in view of a camera and one behind it. Play does the first job and returns the
 * report, the units' places and the trees, so one test can demand that the sways differ while the
 * battle stays equal. The second test works out the crown's resting place from the sway formula
 * and measures every later frame against it.
 */
using System.Numerics;
using CrystalSquad.Game;
using CrystalSquad.Platform;
using Xunit;

namespace CrystalSquad.Tests.Game;

/// <summary>Trees that sway their crowns on the cosmetic generator, and a battle that plays the same whatever it draws.</summary>
public class AnimateTreeTests
{
    /// <summary>
    /// The battle seed is fixed at 7 and only the cosmetic one varies. Reseeding comes before
    /// LoadScene, so anything drawn while the level loads already uses the given seed.
    /// </summary>
    static (string Report, string Units, AnimateTree[] Trees) Play(int cosmeticSeed)
    {
        var s = TestWorlds.Shipped(seed: 7);
        s.World.CosmeticRandom.Reseed(cosmeticSeed);
        Assert.True(s.LoadScene("Level_01"));
        s.EnableAutoplay();
        s.World.RunSeconds(40f, TestWorlds.Dt);
        var units = new List<Unit>();
        s.World.FindAll(units);
        // Names, states and positions to four decimals go into one string, so two runs compare in
        // a single check and a small drift in any unit shows up.
        var where = string.Join(";", units.Select(u => $"{u.Object.Name} {u.State} {u.Position.X:0.0000},{u.Position.Z:0.0000}"));
        var trees = new List<AnimateTree>();
        s.World.FindAll(trees);
        return (s.BuildReportJson(), where, trees.ToArray());
    }

    [Fact]
    public void Two_cosmetic_seeds_sway_the_trees_differently_and_give_the_same_battle()
    {
        var a = Play(1);
        var b = Play(4242);
        Assert.Equal(8, a.Trees.Length);
        // The sways differ...
        Assert.NotEqual(a.Trees.Select(t => t.TimeOffset), b.Trees.Select(t => t.TimeOffset));
        Assert.NotEqual(a.Trees.Select(t => t.Upper[0].Offset), b.Trees.Select(t => t.Upper[0].Offset));
        // ...and the battle does not: the same report, every unit where the other run has it.
        Assert.Contains("\"alive\"", a.Report);
        Assert.Equal(a.Report, b.Report);
        Assert.Equal(a.Units, b.Units);
    }

    [Fact]
    public void Only_the_crown_sways_within_its_reach_and_the_tree_rests_off_screen()
    {
        var w = TestWorlds.Empty();
        var cam = w.CreateObject("Camera");
        // From 10 up and 10 back, pitched down by 45 degrees, the camera looks straight at the
        // origin, where the first tree stands.
        cam.Position = new Vector3(0, 10, -10);
        cam.Rotation = MathUtil.FromEuler(new Vector3(45, 0, 0));
        cam.Add<ViewCamera>();
        SceneObject Tree(Vector3 at)
        {
            var o = w.CreateObject("Tree");
            o.Position = at;
            var trunk = o.Add<Visual>(); trunk.Shape = Shape.Cylinder; trunk.Size = new Vector3(0.35f, 1.4f, 0.35f); trunk.Offset = new Vector3(0, 0.7f, 0);
            var crown = o.Add<Visual>(); crown.Shape = Shape.Cone; crown.Size = new Vector3(1.6f, 2.2f, 1.6f); crown.Offset = new Vector3(0, 2.2f, 0);
            o.Add<AnimateTree>();
            return o;
        }
        var seen = Tree(Vector3.Zero);
        var away = Tree(new Vector3(0, 0, -40));       // behind the camera
        w.Run(2, TestWorlds.Dt);
        var tree = seen.Get<AnimateTree>()!;
        var shapes = new List<Visual>();
        seen.GetAll(shapes);
        var (trunk, crown) = (shapes[0], shapes[1]);
        Assert.Equal(new[] { crown }, tree.Upper);
        Assert.False(tree.Moves(trunk));
        var trunkAt = trunk.ShapeMatrix;
        // The crown's offset is already swayed at this moment, so the current sine and cosine
        // terms are taken off to recover the resting offset.
        var crownRest = crown.Offset - new Vector3(MathF.Sin(tree.TimeOffset + w.Time.Time * tree.Speed) * AnimateTree.SwayX,
                                                  MathF.Cos(tree.TimeOffset + w.Time.Time * tree.Speed) * AnimateTree.SwayY, 0);
        var offsets = new List<Vector3>();
        for (int i = 0; i < 60; i++) { w.Step(TestWorlds.Dt); offsets.Add(crown.Offset); }
        Assert.True(tree.IsSwaying);
        Assert.Equal(trunkAt, trunk.ShapeMatrix);
        Assert.True(offsets.Distinct().Count() > 30);
        // The crown moves on an ellipse with half-axes SwayX and SwayY. Using SwayX as the limit
        // for the distance therefore also requires SwayY to be no larger; the small extra absorbs
        // rounding.
        Assert.All(offsets, o => Assert.InRange(Vector3.Distance(o, crownRest), 0, AnimateTree.SwayX + 1e-4f));
        Assert.False(away.Get<AnimateTree>()!.IsSwaying);
    }
}
