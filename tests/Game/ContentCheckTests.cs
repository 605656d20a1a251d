/*
 * Checks ContentCheck against two content roots: the shipped folder, which must give no line, and
 * a damaged copy made by BrokenCopy, which must give exactly the lines in FixtureLines. The copy
 * is built in a temporary folder because links and pictures are added to it before the check runs.
 * The same two roots then go through the desktop program, where the lines come out on stdout and
 * the count on stderr. Both the number of lines and their text are compared, so a fault added to
 * the fixture needs its line in FixtureLines too.
 */
using CrystalSquad.Game;
using CrystalSquad.Platform;
using CrystalSquad.Tests.Desktop;
using Xunit;

namespace CrystalSquad.Tests;

/// <summary>The content check passes on the shipped content and names every fault of the broken fixture in one line.</summary>
public sealed class ContentCheckTests : IDisposable
{
    static string Shipped => ContentStore.FindDefaultRoot() ?? throw new InvalidOperationException("no content folder");
    /// <summary>
    /// Found from the parent of the shipped root, so the content folder and the tests folder must
    /// stay side by side.
    /// </summary>
    static string Fixture => Path.Combine(Path.GetDirectoryName(Shipped)!, "tests", "Fixtures", "BrokenContent");

    /// <summary>
    /// xUnit builds a new instance for each test and each theory case, so no two of them share a
    /// scratch folder.
    /// </summary>
    readonly string _base = Directory.CreateTempSubdirectory("cs-check-").FullName;
    /// <summary>
    /// A folder that cannot be deleted because of an IOException is left behind rather than failing
    /// a test that has already passed.
    /// </summary>
    public void Dispose() { try { Directory.Delete(_base, true); } catch (IOException) { } }

    /// <summary>
    /// The fixture in a scratch folder, with what the repository does not keep added: links out of it, and the
    /// pictures (PNG files are ignored outside content/).
    /// </summary>
    string BrokenCopy()
    {
        var root = Path.Combine(_base, "content");
        foreach (var f in Directory.GetFiles(Fixture, "*", SearchOption.AllDirectories))
        {
            var to = Path.Combine(root, Path.GetRelativePath(Fixture, f));
            Directory.CreateDirectory(Path.GetDirectoryName(to)!);
            File.Copy(f, to);
        }
        // The target is well-formed JSON, so the link leading out is what gets reported, not a
        // parse failure.
        var outside = Path.Combine(_base, "elsewhere.json");
        File.WriteAllText(outside, """{ "objects": [] }""");
        File.CreateSymbolicLink(Path.Combine(root, "Scenes", "LinkOut.json"), outside);
        // This link leads to the parent of the content root, which also holds the root itself:
        // following it would leave the folder and then come back into it.
        Directory.CreateSymbolicLink(Path.Combine(root, "Game", "Away"), _base);
        // A link back up inside the folder is no fault, and the check must not walk it round and round.
        Directory.CreateSymbolicLink(Path.Combine(root, "Game", "Prefabs", "Up"), "..");
        // The folder may be absent from the fixture, since its pictures are not kept there.
        // Fine.png is a real picture and must give no line; broken.png holds plain text and must
        // give one. Missing.png is deliberately not created, as a template line in FixtureLines
        // depends on its absence.
        var sprites = Path.Combine(root, "Game", "Source", "Sprites");
        Directory.CreateDirectory(sprites);
        File.Copy(Path.Combine(Shipped, "Game", "Source", "Sprites", "Boss0.png"), Path.Combine(sprites, "Fine.png"));
        File.WriteAllText(Path.Combine(sprites, "broken.png"), "not a picture");
        return root;
    }

    [Fact]
    public void The_shipped_content_has_no_problem_and_every_kind_of_file_is_looked_at()
    {
        Log.ToConsole = false;
        var output = new StringWriter();
        var check = new ContentCheck();
        Assert.Equal(0, check.Run(Shipped, output));
        Assert.Equal("", output.ToString());
        // Zero problems would also come from a check that opened nothing, so each counter must
        // have moved.
        Assert.All(new[] { check.Scenes, check.Templates, check.Records, check.Trees, check.Grids, check.Clips, check.Pictures }, n => Assert.True(n > 0));
        Assert.Equal(Directory.GetFiles(Path.Combine(Shipped, "Scenes"), "*.json").Length, check.Scenes);
    }

    /// <summary>One fault of each kind in the fixture, and the line it gives.</summary>
    static readonly string[] FixtureLines =
    {
        // scenes
        "Scenes/Faults.json: objects[0]/Unknown.NoSuchComponent: unknown component type 'NoSuchComponent'",
        "Scenes/Faults.json: objects[2]/Grid.BsGrid._map: nothing found at '@Nowhere'",
        "Scenes/Faults.json: objects[3].template: no template 'Game/Prefabs/NoSuch'",
        "Scenes/Faults.json: objects[4].template: '/elsewhere/tpl' is an absolute path; refused",
        "Scenes/Faults.json: Grid.BsGrid._gridData: no grid data 'Game/Grids/Faults.json'",
        "Scenes/LinkOut.json: the file is a link that leads out of the content folder; refused",
        "Game/Away: the folder is a link that leads out of the content folder; refused",
        // templates
        "Game/Prefabs/Broken.json: Broken.BsMap._noSuchField: unknown field",
        "Game/Prefabs/Broken.json: Broken/Picture.UiImage.Sprite: no picture 'Game/Source/Sprites/Missing.png'",
        "Game/Prefabs/Broken.json: Broken/Texts.BattleUi._text: no template 'Game/Prefabs/NoText'",
        "Game/Prefabs/BadModel.json: BadModel.PoseAnimator.States[1].Clip: no animation clip 'NoSuchClip'",
        "Game/Prefabs/BadModel.json: BadModel.PoseAnimator.DefaultState: no state 'Sleep'",
        // data records
        "Game/Data/UnknownField.json: _noSuchField: unknown field of DataAction",
        "Game/Data/Data.json: _units[0]: missing record 'NoSuchUnit'",
        "Game/Data/Ghost.json: _id: no template 'Game/Prefabs/Units/Ghost'",
        "Game/Data/ActionNoTree.json: _behaviourTree: no file 'Game/Trees/NoSuch.json'",
        "Game/Data/ActionClimbs.json: _behaviourTree: '../../../elsewhere/tree' is a path that climbs out of the content folder; refused",
        "Game/Data/QuietSword.json: _audioOnHit: no sound clip 'Game/Source/Audio/nosuch.wav'",
        // behaviour trees
        "Game/Trees/UnknownNode.json: node 'odd': unknown node type 'NoSuchNode' for Behaviour graphs",
        "Game/Trees/MissingNode.json: node 'root' input 'child': no node 'ghost'",
        // grids, clips, pictures
        "Game/Grids/Broken.json: \"grids\" must be an array",
        "Game/Source/Audio/broken.wav: not a PCM WAV sound clip with sound in it",
        "Game/Source/Sprites/broken.png: not a PNG picture",
    };

    /// <summary>
    /// Single fails when an expected line is missing or printed twice; an extra, unexpected line
    /// gets past it but makes the total too long. Together they demand the exact set of lines, in
    /// any order.
    /// </summary>
    [Fact]
    public void Every_fault_of_the_broken_fixture_gives_its_own_line_and_nothing_else_is_reported()
    {
        Log.ToConsole = false;
        var output = new StringWriter();
        int problems = new ContentCheck().Run(BrokenCopy(), output);
        // Trimming also drops the carriage return that StringWriter puts before the line feed on
        // Windows, which would otherwise spoil the exact comparison.
        var lines = output.ToString().Split('\n', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries);
        foreach (var expected in FixtureLines) Assert.Single(lines, l => l == expected);
        Assert.Equal(FixtureLines.Length, lines.Length);
        Assert.Equal(FixtureLines.Length, problems);
    }

    [Fact]
    public async Task Lines_other_threads_log_meanwhile_are_not_taken_for_problems()
    {
        Log.ToConsole = false;
        using var stop = new CancellationTokenSource();
        // The message is worded like a content fault, so a check that gathered its problems from
        // everything logged in the process would count it. The loop ends at 2000 messages even if
        // it is never told to stop.
        var noise = Task.Run(() =>
        {
            for (int i = 0; i < 2000 && !stop.IsCancellationRequested; i++) { Log.Error("Content Elsewhere.json: a fault of another world"); Thread.Sleep(0); }
        });
        var output = new StringWriter();
        int problems = new ContentCheck().Run(Shipped, output);
        stop.Cancel();
        // Waits for the loop to leave before the token source is disposed, and brings up any
        // exception thrown in it. The token is only polled, so stopping early does not make this
        // await throw.
        await noise;
        Assert.Equal(0, problems);
    }

    /// <summary>
    /// With the broken copy, stdout must hold as many lines as FixtureLines, so a banner or summary
    /// printed there would fail the case; with the shipped content it must be empty. One known line
    /// is enough as a sample here, because the full text is compared in the in-process test.
    /// </summary>
    [Theory]
    [InlineData(true, 1)]
    [InlineData(false, 0)]
    public void The_command_line_prints_the_lines_alone_and_exits_1_on_any_problem(bool broken, int exitCode)
    {
        var root = broken ? BrokenCopy() : Shipped;
        var r = DesktopProcess.Run(new[] { "--check-content", "--content", root });
        Assert.Equal(exitCode, r.ExitCode);
        var lines = r.Stdout.Split('\n', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries);
        Assert.Equal(broken ? FixtureLines.Length : 0, lines.Length);
        if (broken) Assert.Contains(FixtureLines[0], lines);
        Assert.Contains($"{lines.Length} problem", r.Stderr);
    }
}
