/*
 * Loads small templates written to a temporary folder and checks how their JSON becomes
 * components: which fields may be set, how references are resolved and copied, and what is
 * reported when a part is broken. Store writes the files, registers this assembly's component
 * types and returns a ContentStore on the folder. Holder is the component most templates use.
 * Tests that expect errors open a MemoryLog before loading, so that it catches them.
 */
using CrystalSquad.Platform;
using Xunit;

namespace CrystalSquad.Tests.Platform;

public sealed class ContentTests : IDisposable
{
    public sealed class Holder : Component
    {
        /// <summary>
        /// The attribute decides what a template may set: RuntimeOnly is public too but lacks it,
        /// so naming it in JSON is an unknown field.
        /// </summary>
        [Authored] public Holder? Other;
        [Authored] public SceneObject? Target;
        [Authored] public List<Holder> Many = new();
        [Authored] public int Count;
        [Authored] public System.Numerics.Vector3 Where;
        public int RuntimeOnly = 5;
    }

    /// <summary>
    /// The folder is first created in Store. After a test that never calls Store, the delete throws
    /// DirectoryNotFoundException, which is an IOException and so is swallowed.
    /// </summary>
    readonly string _root = Path.Combine(Path.GetTempPath(), "cs-content-" + Guid.NewGuid().ToString("N"));
    public void Dispose() { try { Directory.Delete(_root, true); } catch (IOException) { } }

    ContentStore Store(params (string Path, string Text)[] files)
    {
        foreach (var (p, t) in files)
        {
            var full = Path.Combine(_root, p);
            Directory.CreateDirectory(Path.GetDirectoryName(full)!);
            File.WriteAllText(full, t);
        }
        // Needed before any template is loaded, or the type name "Holder" would be reported as
        // unknown.
        ComponentTypes.RegisterAssembly(typeof(ContentTests).Assembly);
        Log.ToConsole = false;
        return new ContentStore(_root);
    }

    const string Pair = """
    { "name": "Root", "components": [ { "type": "Holder", "Other": "@Kid:Holder", "Target": "@Kid", "Count": 3, "Where": [1,2,3] } ],
      "children": [ { "name": "Kid", "components": [ { "type": "Holder", "Other": "@:Holder", "Many": ["@:Holder", "@Kid:Holder"] } ] } ] }
    """;

    [Theory]
    [InlineData("Count", 4, true)]
    [InlineData("Other", null, true)]
    [InlineData("Count", null, false)]
    [InlineData("Count", "four", false)]
    [InlineData("RuntimeOnly", 4, false)]
    [InlineData("NoSuchField", 4, false)]
    public void An_authored_field_is_set_by_name_as_a_template_would_and_nothing_else_is(string field, object? value, bool set)
    {
        // Other starts filled, so finding null afterwards proves the field was written. Null suits
        // a reference but is refused for the int Count.
        var h = new Holder { Other = new Holder() };
        Assert.Equal(set, AuthoredFields.TrySet(h, field, value, out var error));
        Assert.Equal(set, error == null);
        if (set && field == "Count") Assert.Equal(4, h.Count);
        if (set && field == "Other") Assert.Null(h.Other);
        Assert.Equal(5, h.RuntimeOnly);
    }

    [Fact]
    public void Copies_point_their_references_at_the_copies_and_keep_runtime_fields_fresh()
    {
        var store = Store(("T/Pair.json", Pair));
        var w = new World(store);
        var a = w.InstantiateTemplate("T/Pair")!;
        var b = w.InstantiateTemplate("T/Pair", new System.Numerics.Vector3(5, 0, 0))!;
        var ra = a.Get<Holder>()!; var ka = a.FindChild("Kid")!.Get<Holder>()!;
        var rb = b.Get<Holder>()!; var kb = b.FindChild("Kid")!.Get<Holder>()!;
        Assert.Same(ka, ra.Other);
        Assert.Same(ra, ka.Other);
        Assert.Same(kb, rb.Other);
        Assert.Same(b.FindChild("Kid"), rb.Target);
        Assert.Equal(new object[] { rb, kb }, kb.Many);
        Assert.NotSame(ka.Many, kb.Many);
        Assert.Equal(3, rb.Count);
        Assert.Equal(new System.Numerics.Vector3(1, 2, 3), rb.Where);
        Assert.Equal(new System.Numerics.Vector3(5, 0, 0), b.Position);
        ra.RuntimeOnly = 9;
        // The source now holds 9 but its copy has 5, the value from the field initializer: copying
        // a live object doesn't carry this field over.
        Assert.Equal(5, w.Instantiate(a).Get<Holder>()!.RuntimeOnly);
    }

    /// <summary>
    /// Each row has one fault and must give one line, with the file first and then the place as
    /// object, component and field. The Process row shows that a .NET type's full name isn't
    /// enough; the type has to be a registered component.
    /// </summary>
    [Theory]
    [InlineData("""{ "name": "X", "components": [ { "type": "NoSuchThing" } ] }""", "X.NoSuchThing: unknown component type 'NoSuchThing'")]
    [InlineData("""{ "name": "X", "components": [ { "type": "System.Diagnostics.Process" } ] }""", "unknown component type 'System.Diagnostics.Process'")]
    [InlineData("""{ "name": "X", "components": [ { "type": "Holder", "Bogus": 1 } ] }""", "X.Holder.Bogus: unknown field")]
    [InlineData("""{ "name": "X", "components": [ { "type": "Holder", "RuntimeOnly": 1 } ] }""", "X.Holder.RuntimeOnly: unknown field")]
    [InlineData("""{ "name": "X", "components": [ { "type": "Holder", "Count": "three" } ] }""", "X.Holder.Count: expected Int32")]
    [InlineData("""{ "name": "X", "components": [ { "type": "Holder", "Other": "@Nowhere" } ] }""", "nothing found at '@Nowhere'")]
    [InlineData("""{ "name": "X", "colour": 3 }""", "X.colour: unknown property")]
    public void A_broken_template_names_the_file_and_the_place_and_loads_without_the_broken_part(string text, string expected)
    {
        using var log = new MemoryLog();
        var store = Store(("T/Bad.json", text));
        var proto = store.LoadTemplate("T/Bad");
        Assert.NotNull(proto);
        var line = Assert.Single(log.Errors);
        Assert.StartsWith("Content T/Bad.json: ", line);
        Assert.Contains(expected, line);
    }

    [Fact]
    public void A_template_with_a_syntax_error_is_absent_and_reported_once()
    {
        using var log = new MemoryLog();
        var store = Store(("T/Broken.json", "{ \"name\": \"X\", "));
        Assert.Null(store.LoadTemplate("T/Broken"));
        // Must stay silent: the single error below covers both loads.
        Assert.Null(store.LoadTemplate("T/Broken"));
        Assert.Single(log.Errors);
        Assert.Contains("syntax error", log.Errors.First());
    }

    /// <summary>
    /// A bare number is taken as the bits themselves, so 12 equals Top and Bottom together, while
    /// the quoted "7" is read as a name and refused. One unknown name refuses the whole list, Top
    /// included.
    /// </summary>
    [Theory]
    [InlineData("\"Top\"", ShapeFaces.Top)]
    [InlineData("\"Top, Left\"", ShapeFaces.Top | ShapeFaces.Left)]
    [InlineData("12", ShapeFaces.Top | ShapeFaces.Bottom)]
    [InlineData("\"Top, Sideways\"", null)]
    [InlineData("\"7\"", null)]
    public void Flag_fields_take_names_joined_by_commas_and_refuse_unknown_ones(string json, ShapeFaces? expected)
    {
        using var log = new MemoryLog();
        var store = Store(("T/F.json", $$"""{ "name": "X", "components": [ { "type": "Visual", "Hidden": {{json}} } ] }"""));
        // A field that cannot be read leaves its component out.
        var v = store.LoadTemplate("T/F")!.Get<Visual>();
        // With the component left out, v is null and v?.Hidden is null too, which is what the
        // refused rows expect.
        Assert.Equal(expected, v?.Hidden);
        Assert.Equal(expected == null ? 1 : 0, log.Errors.Count());
    }
}
