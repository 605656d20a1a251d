/*
 * Checks how behaviour tree files load from disk: broken ones, a missing one and the shipped set.
 * Each case works in a temporary content folder that the constructor fills with the shipped Idle
 * tree, so Move is the tree at fault while Idle stays usable. The loading tests then spawn units
 * from a small world over that folder and read the captured log lines to see what was reported and
 * how often. The last test leaves the folder aside and loads the shipped trees directly.
 */
using System.Numerics;
using CrystalSquad.Game;
using CrystalSquad.Platform;
using Xunit;

namespace CrystalSquad.Tests.Game;

/// <summary>Tree files read from a content folder of the test's own.</summary>
public class BehaviourGraphFileTests : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance for each case, so the GUID gives every case its own folder and
    /// cases cannot see each other's Move.json.
    /// </summary>
    readonly string _root = Path.Combine(Path.GetTempPath(), "cs-trees-" + Guid.NewGuid().ToString("N"));

    public BehaviourGraphFileTests()
    {
        // CreateDirectory also makes the missing parent folders, and it has to come before the
        // copy, which does not create any.
        Directory.CreateDirectory(Path.Combine(_root, "Game/Trees"));
        var shipped = ContentStore.FindDefaultRoot()!;
        File.Copy(Path.Combine(shipped, "Game/Trees/Idle.json"), Path.Combine(_root, "Game/Trees/Idle.json"));
    }

    /// <summary>
    /// A folder that cannot be removed because of an IOException is left in the temp directory
    /// instead of failing a test that has already passed.
    /// </summary>
    public void Dispose() { try { Directory.Delete(_root, true); } catch (IOException) { } }

    void WriteMove(string text) => File.WriteAllText(Path.Combine(_root, "Game/Trees/Move.json"), text);

    /// <summary>
    /// Two valid nodes without the enclosing array, so a case can append one bad node and have that
    /// as its single mistake. Adding a second Root, for instance, must be blamed on 'r2' and not on
    /// these two.
    /// </summary>
    const string Ok = """{"id":"root","type":"Root","inputs":{"child":"loop"}},{"id":"loop","type":"Repeat"}""";

    // A broken move tree, and what the one log line about it must name besides the file.
    [Theory]
    [InlineData("""{"nodes":[{"id":"root","type":"Root","inputs":{"child":"tp"}},{"id":"tp","type":"Teleport"}]}""", "node 'tp'", "unknown node type 'Teleport'")]
    [InlineData("""{"nodes":[{"id":"root","type":"Root","inputs":{"child":"io"}},{"id":"io","type":"System.IO.File"}]}""", "node 'io'", "unknown node type")]
    [InlineData("""{"nodes":[{"id":"root","type":"Root","inputs":{"kid":"w"}},{"id":"w","type":"Wait"}]}""", "node 'root'", "no input 'kid'")]
    [InlineData("""{"nodes":[{"id":"root","type":"Root","inputs":{"child":"w.nope"}},{"id":"w","type":"Wait"}]}""", "node 'root' input 'child'", "no output 'nope'")]
    [InlineData("""{"nodes":[{"id":"root","type":"Root","inputs":{"child":"s1"}},{"id":"s1","type":"Sequencer","inputs":{"children":["s2"]}},{"id":"s2","type":"Sequencer","inputs":{"children":["s1"]}}]}""", "node 's1'", "cycle")]
    [InlineData("""{"nodes":[{"id":"root","type":"Root","inputs":{"child":"k"}},{"id":"k","type":"Constant"}]}""", "node 'root'", "takes tree nodes")]
    [InlineData("""{"nodes":[{"id":"root","type":"Root","inputs":{"child":"s1"}},{"id":"s1","type":"Sequencer","inputs":{"children":["w"]}},{"id":"s2","type":"Selector","inputs":{"children":["w"]}},{"id":"w","type":"Wait"}]}""", "node 'w'", "2 parents")]
    [InlineData("""{"nodes":[""" + Ok + """,{"id":"r2","type":"Root"}]}""", "node 'r2'", "one Root")]
    [InlineData("""{"nodes":[{"id":"w","type":"Wait"}]}""", "Move.json", "no Root node")]
    [InlineData("""{"nodes":[""" + Ok + """,{"id":"t","type":"Timer","values":{"Duration":"soon"}}]}""", "node 't'", "Duration")]
    [InlineData("""{"nodes":[""" + Ok + """,]""", "Move.json", "syntax error")]
    public void A_bad_tree_file_leaves_the_action_without_a_tree_and_says_where(string text, string where, string what)
    {
        using var log = new MemoryLog();
        // The broken file has to be on disk before the world is built and the unit spawned,
        // because the tree is looked up on the way there.
        WriteMove(text);
        var w = new BehaviourWorld("Game/Trees", _root, ("Walker", BehaviourWorld.Unit("Walker", """["ActionIdle","ActionMove"]""")));
        var u = w.Spawn("Walker", w.Blue, Vector3.Zero, doubles: false);
        var sm = u.Machine();
        // Single fails on no match and on two, so one mistake must give exactly one load report;
        // it returns that line for the checks below.
        var line = Assert.Single(log.Errors, l => l.Contains("Graph "));
        Assert.Contains("Game/Trees/Move.json", line);
        Assert.Contains(where, line);
        Assert.Contains(what, line);
        // A second line comes from the unit's side, saying which action ended up without a tree.
        Assert.Contains(log.Errors, l => l.EndsWith("not behaviour tree for Move"));
        Assert.False(sm.HasAction(UnitActionType.Move));
        Assert.True(sm.HasAction(UnitActionType.Idle));

        // The game carries on: orders are taken, the other tree runs, the file is not read again.
        sm.MoveOrder(Vector3.One);
        Assert.IsType<CommandMove>(Assert.Single(sm.Commands));
        sm.IdleOrder();
        w.Run(6);
        Assert.True(sm.GetTree(UnitActionType.Idle)!.IsPlaying);
        w.Spawn("Walker", w.Blue, Vector3.One, doubles: false);
        Assert.Single(log.Errors, l => l.Contains("Graph "));
    }

    [Fact]
    public void A_missing_tree_file_is_reported_once()
    {
        using var log = new MemoryLog();
        var w = new BehaviourWorld("Game/Trees", _root, ("Walker", BehaviourWorld.Unit("Walker", """["ActionIdle","ActionMove"]""")));
        w.Spawn("Walker", w.Blue, Vector3.Zero, doubles: false);
        w.Spawn("Walker", w.Blue, Vector3.One, doubles: false);
        // Two units need the same absent file: the file is reported once, but the missing action
        // is reported for each unit, hence the 2 below.
        Assert.Single(log.Errors, l => l.Contains("Game/Trees/Move.json") && l.Contains("file not found"));
        Assert.Equal(2, log.Errors.Count(l => l.EndsWith("not behaviour tree for Move")));
    }

    [Fact]
    public void Every_shipped_tree_loads()
    {
        Log.ToConsole = false;
        var content = new ContentStore(ContentStore.FindDefaultRoot());
        using var log = new MemoryLog();
        foreach (var name in new[] { "Idle", "Move", "Attack", "MoveAttack", "AttackTarget" })
        {
            // The name is passed without its extension, as with the Move tree, which the log
            // reports as Move.json.
            var tree = BehaviourTrees.Load(content, "Game/Trees/" + name);
            Assert.NotNull(tree);
            Assert.NotNull(tree!.root);
            Assert.NotNull(tree.root!.child);
        }
        // A tree can come back and still have logged a problem, so the log is checked as well as
        // the results.
        Assert.Empty(log.Errors);
    }
}
