/*
 * Builds a content folder on disk with a sibling folder outside it and links between the two, then
 * tries to reach the outside files by each route. The tests start at ContentPaths.TryResolve and
 * go up through scene, template and record loading in ContentStore and DataRegistry to GameSession
 * and the desktop program. xUnit makes a new instance for each case, so each gets its own tree
 * from the constructor and loses it in Dispose. A MemoryLog opened before the load collects the
 * errors, which lets a test check both the wording and the number of lines.
 */
using CrystalSquad.Game;
using CrystalSquad.Platform;
using Xunit;

namespace CrystalSquad.Tests.Platform;

/// <summary>Content paths reach files inside the content folder only: climbing out, absolute paths and links out are refused, each with one line.</summary>
public sealed class ContentPathTests : IDisposable
{
    /// <summary>
    /// Parent of both folders, so '../elsewhere/tpl.json' seen from Root names a file that does
    /// exist; a refusal can't be mistaken for a missing file.
    /// </summary>
    readonly string _base = Directory.CreateTempSubdirectory("cs-paths-").FullName;
    string Root => Path.Combine(_base, "content");
    string Outside => Path.Combine(_base, "elsewhere");

    public ContentPathTests()
    {
        Directory.CreateDirectory(Path.Combine(Root, "Scenes"));
        Directory.CreateDirectory(Path.Combine(Root, "Game", "Data"));
        Directory.CreateDirectory(Path.Combine(Root, "T"));
        Directory.CreateDirectory(Outside);
        // A well-formed template, so a path that got through would load an object named Stolen
        // instead of failing for some other cause.
        File.WriteAllText(Path.Combine(Outside, "tpl.json"), """{ "name": "Stolen" }""");
        File.WriteAllText(Path.Combine(Root, "T", "Fine.json"), """{ "name": "Fine" }""");
        File.CreateSymbolicLink(Path.Combine(Root, "T", "LinkOut.json"), Path.Combine(Outside, "tpl.json"));
        File.CreateSymbolicLink(Path.Combine(Root, "T", "LinkIn.json"), Path.Combine(Root, "T", "Fine.json"));
        Directory.CreateSymbolicLink(Path.Combine(Root, "Away"), Outside);
        // The two links point at each other, so following either never arrives at a file. The
        // first can be made before its target exists, since a symbolic link doesn't need one.
        File.CreateSymbolicLink(Path.Combine(Root, "T", "LoopA.json"), Path.Combine(Root, "T", "LoopB.json"));
        File.CreateSymbolicLink(Path.Combine(Root, "T", "LoopB.json"), Path.Combine(Root, "T", "LoopA.json"));
        Log.ToConsole = false;
        ComponentTypes.RegisterAssembly(typeof(GameSession).Assembly);
    }

    /// <summary>
    /// A file still held open raises IOException, which must not fail a test that has already
    /// passed. Deleting a link removes the link and not what it points to, so Outside goes only as
    /// part of _base.
    /// </summary>
    public void Dispose() { try { Directory.Delete(_base, true); } catch (IOException) { } }

    /// <summary>
    /// A null refusal means the path is accepted. Missing.json is accepted because resolving judges
    /// where a path leads, not whether a file is there. 'T/../T/Fine.json' climbs only as far as
    /// Root and comes back. Away/not-there.json is refused although no such file exists: the linked
    /// folder on the way is enough.
    /// </summary>
    [Theory]
    [InlineData("T/Fine.json", null)]
    [InlineData("T/../T/Fine.json", null)]
    [InlineData("T\\Fine.json", null)]
    [InlineData("T/LinkIn.json", null)]
    [InlineData("T/Missing.json", null)]
    [InlineData("../elsewhere/tpl.json", "climbs out")]
    [InlineData("T/../../elsewhere/tpl.json", "climbs out")]
    [InlineData("/etc/passwd", "absolute")]
    [InlineData("\\etc\\passwd", "absolute")]
    [InlineData("C:/Windows/win.ini", "absolute")]
    [InlineData("T/LinkOut.json", "link that leads out")]
    [InlineData("Away/tpl.json", "link that leads out")]
    [InlineData("Away/not-there.json", "link that leads out")]
    [InlineData("T/LoopA.json", "cannot be followed")]
    [InlineData("", "empty")]
    public void A_path_resolves_inside_the_root_or_is_refused_with_the_reason(string path, string? refusal)
    {
        bool ok = ContentPaths.TryResolve(Root, path, out var full, out var problem);
        if (refusal == null)
        {
            Assert.True(ok, problem);
            // The separator belongs to the check: without it a sibling such as 'content-old' would
            // also match as a prefix.
            Assert.StartsWith(Root + Path.DirectorySeparatorChar, full);
        }
        else
        {
            Assert.False(ok);
            Assert.Contains(refusal, problem);
        }
    }

    [Theory]
    [InlineData("/elsewhere/tpl", "objects[0].template: '/elsewhere/tpl' is an absolute path; refused")]
    [InlineData("../elsewhere/tpl", "objects[0].template: '../elsewhere/tpl' is a path that climbs out")]
    [InlineData("T/LinkOut", "objects[0].template: 'T/LinkOut' is a link that leads out")]
    [InlineData("Away/tpl", "objects[0].template: 'Away/tpl' is a link that leads out")]
    public void A_scene_template_outside_the_root_is_refused_in_one_line_naming_the_file_and_field(string template, string line)
    {
        // The first object has the bad template and the second a good one, so the single root
        // named Fine shows that a refusal costs only its own object. With two dollar signs, double
        // braces insert the value and single braces stay plain JSON.
        File.WriteAllText(Path.Combine(Root, "Scenes", "S.json"), $$"""{ "objects": [ { "template": "{{template}}" }, { "template": "T/Fine" } ] }""");
        using var log = new MemoryLog();
        var doc = new ContentStore(Root).LoadScene("S")!;
        Assert.Equal("Fine", Assert.Single(doc.Roots).Name);
        var error = Assert.Single(log.Errors);
        Assert.Contains("Scenes/S.json", error);
        Assert.Contains(line, error);
    }

    [Theory]
    [InlineData("""{ "type": "DataUnit", "_model": "../../elsewhere/tpl" }""", "_model: '../../elsewhere/tpl' is a path that climbs out")]
    [InlineData("""{ "type": "DataUnit", "_icon": "/usr/share/icon" }""", "_icon: '/usr/share/icon' is an absolute path")]
    [InlineData("""{ "type": "DataAction", "_behaviourTree": "../../elsewhere/tree" }""", "_behaviourTree: '../../elsewhere/tree' is a path that climbs out")]
    [InlineData("""{ "type": "DataWeapon", "_audioOnHit": "../../../../elsewhere/x" }""", "_audioOnHit: '../../../../elsewhere/x' is a path that climbs out")]
    public void A_record_field_naming_a_file_outside_the_root_is_refused_in_one_line(string json, string line)
    {
        using var log = new MemoryLog();
        var reg = TestWorlds.Records(("Rec", json));
        // One bad path field drops the whole record, not just that field.
        Assert.Null(reg.Get<DataRecord>("Rec"));
        var error = Assert.Single(log.Errors);
        Assert.Contains("test/Rec.json", error);
        Assert.Contains(line, error);
    }

    [Theory]
    [InlineData("""{ "type": "BsGrid", "_gridData": "/elsewhere/grid" }""", "Scenes/S.json: objects[0]/O.BsGrid._gridData: '/elsewhere/grid' is an absolute path")]
    [InlineData("""{ "type": "UiImage", "Sprite": "../elsewhere/pic" }""", "Scenes/S.json: objects[0]/O.UiImage.Sprite: '../elsewhere/pic' is a path that climbs out")]
    [InlineData("""{ "type": "BattleSceneItemDrop", "_audio": "../../../../elsewhere/x" }""", "Scenes/S.json: objects[0]/O.BattleSceneItemDrop._audio: '../../../../elsewhere/x' is a path that climbs out")]
    public void A_component_field_naming_a_file_outside_the_root_is_refused_in_one_line(string component, string line)
    {
        File.WriteAllText(Path.Combine(Root, "Scenes", "S.json"), $$"""{ "objects": [ { "name": "O", "components": [ {{component}} ] } ] }""");
        using var log = new MemoryLog();
        var doc = new ContentStore(Root) { Assets = new DataRegistry() }.LoadScene("S")!;
        // Object O stays as the scene's one root but loses the whole component that held the
        // refused field.
        Assert.Empty(Assert.Single(doc.Roots).Components);
        Assert.Contains(line, Assert.Single(log.Errors));
    }

    [Fact]
    public void Records_are_read_from_inside_the_data_folder_only_and_a_link_back_up_ends()
    {
        var data = Path.Combine(Root, "Game", "Data");
        File.WriteAllText(Path.Combine(data, "Inside.json"), """{ "type": "DataAction", "_id": "Inside" }""");
        File.WriteAllText(Path.Combine(Outside, "Stolen.json"), """{ "type": "DataAction", "_id": "Stolen" }""");
        File.CreateSymbolicLink(Path.Combine(data, "Linked.json"), Path.Combine(Outside, "Stolen.json"));
        Directory.CreateSymbolicLink(Path.Combine(data, "Away"), Outside);
        // The target is relative to the link's own folder, so Data/Up leads to Game, which holds
        // Data and Up again. It stays inside the content folder and therefore gives no error, but
        // a walk that kept following it would not end or would meet Inside.json more than once.
        Directory.CreateSymbolicLink(Path.Combine(data, "Up"), "..");
        using var log = new MemoryLog();
        var reg = DataRegistry.Load(new ContentStore(Root));
        Assert.Equal(new[] { "Inside" }, reg.All.Select(r => r.Name));
        // Sorted because the order in which a folder lists its entries isn't fixed. Away is
        // refused as a folder, so the Stolen.json behind it adds no line of its own.
        Assert.Equal(new[]
        {
            "Content Game/Data/Away: the folder is a link that leads out of the content folder; refused",
            "Content Game/Data/Linked.json: the file is a link that leads out of the content folder; refused",
        }, log.Errors.Order(StringComparer.Ordinal));
    }

    /// <summary>
    /// '../T/Fine' names a file that exists within the content folder, yet it is refused: for scene
    /// names the boundary is the Scenes folder.
    /// </summary>
    [Theory]
    [InlineData("../T/Fine", "'../T/Fine' is a path that climbs out of the scenes folder")]
    [InlineData("/elsewhere/tpl", "'/elsewhere/tpl' is an absolute path")]
    public void A_scene_is_loaded_from_the_scenes_folder_only(string name, string line)
    {
        using var log = new MemoryLog();
        var store = new ContentStore(Root);
        Assert.Null(store.LoadScene(name));
        // The second try is refused as well but adds no second line to the log.
        Assert.Null(store.LoadScene(name));
        Assert.Equal($"Content scene name: {line}; refused", Assert.Single(log.Errors));
    }

    [Fact]
    public void Run_time_reads_through_a_link_out_are_refused_once_each_and_the_game_goes_on()
    {
        File.CreateSymbolicLink(Path.Combine(Root, "Game", "Trees"), Outside);
        File.WriteAllText(Path.Combine(Outside, "Move.json"), "{}");
        using var log = new MemoryLog();
        var store = new ContentStore(Root);
        // The second argument says who asked for the file. The error opens with it, so the reader
        // is led to the record field that holds the path.
        Assert.Null(store.ReadText("Game/Trees/Move.json", "Game/Data/Actions/ActionMove.json _behaviourTree"));
        Assert.Null(store.LoadTemplate("T/LinkOut"));
        Assert.Null(store.LoadTemplate("T/LinkOut"));
        Assert.NotNull(store.LoadTemplate("T/LinkIn"));
        // Assert.Collection wants exactly these two lines in this order, so the repeated LinkOut
        // load and the good LinkIn load must both have logged nothing.
        Assert.Collection(log.Errors,
            l => Assert.Equal("Content Game/Data/Actions/ActionMove.json _behaviourTree: 'Game/Trees/Move.json' is a link that leads out of the content folder; refused", l),
            l => Assert.Contains("'T/LinkOut.json' is a link that leads out", l));
    }

    [Theory]
    [InlineData("../../../../elsewhere/x", "climbs out of the scenes folder")]
    [InlineData("../Game/Data/Data", "climbs out of the scenes folder")]
    [InlineData("/elsewhere/x", "absolute")]
    [InlineData("Out", "link that leads out")]
    public void A_scene_name_outside_the_scenes_folder_is_named_as_such(string name, string problem)
    {
        File.CreateSymbolicLink(Path.Combine(Root, "Scenes", "Out.json"), Path.Combine(Outside, "tpl.json"));
        var s = GameSession.Create(Root);
        Assert.Contains(problem, s.SceneNameProblem(name));
        Assert.False(s.SceneExists(name));
        // No Scenes/Fine.json was written, and still there is no problem: this method judges the
        // name alone, and a missing scene is a separate question from a bad name.
        Assert.Null(s.SceneNameProblem("Fine"));
    }

    /// <summary>
    /// Runs the desktop program as its own process, so the refusal has to arrive as an exit code
    /// and a line on standard error, where someone starting the game would see it.
    /// </summary>
    [Fact]
    public void The_game_started_on_a_scene_linked_out_of_the_content_folder_exits_2_with_a_clear_message()
    {
        File.CreateSymbolicLink(Path.Combine(Root, "Scenes", "Out.json"), Path.Combine(Outside, "tpl.json"));
        var r = CrystalSquad.Tests.Desktop.DesktopProcess.Run(new[] { "--content", Root, "--scene", "Out", "--headless", "--seconds", "1" });
        Assert.Equal(2, r.ExitCode);
        Assert.Contains("--scene: 'Out' is a link that leads out of the content folder, not a scene name", r.Stderr);
    }
}
