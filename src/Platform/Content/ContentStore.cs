/*
 * Loads scene and template JSON from the content folder, builds each into objects once and caches
 * the outcome by path or name. LoadTemplate and LoadScene look in the cache, then read the text
 * through the path check and give it to a new DocumentBuilder. The builder creates objects, fills
 * component fields through ContentValues and gathers object references in a list both share, which
 * it resolves only when the whole tree stands. A template named inside a document goes back
 * through the store and is cloned. Refused or malformed content is logged and gives null or is
 * left out.
 */
using System.Numerics;
using System.Text.Json;

namespace CrystalSquad.Platform;

/// <summary>A built scene document: its root prototypes, copied into the world on load.</summary>
public sealed class SceneDocument
{
    public string Name = "";
    public readonly List<SceneObject> Roots = new();
}

/// <summary>
/// The content folder: object templates by path (no extension), scenes by name, text files.
/// Templates are built once into prototypes and copied on every instantiation.
/// </summary>
public sealed class ContentStore
{
    /// <summary>
    /// With null, path lookups give null and ListFiles is empty, so only prototypes and scenes
    /// registered in code can be loaded.
    /// </summary>
    public readonly string? Root;
    /// <summary>
    /// Each builder copies this when it is created, so set it before the first load. While it is
    /// null, a component that names an asset is dropped with an error, and the prototype without it
    /// stays cached.
    /// </summary>
    public IAssetResolver? Assets;
    /// <summary>
    /// Keyed by path without ".json". A null value records a load that failed, so the file is not
    /// read and the error not logged again until Forget or AddTemplate changes the entry.
    /// </summary>
    readonly Dictionary<string, SceneObject?> _templates = new();
    /// <summary>
    /// Keyed by scene name, with null for a scene that failed to load; Forget does not touch it.
    /// </summary>
    readonly Dictionary<string, SceneDocument?> _scenes = new();

    static readonly JsonDocumentOptions JsonOptions = new() { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true };

    public ContentStore(string? root) { Root = root; }

    /// <summary>The content folder of the installed game: next to the binary, else found upward from the working folder.</summary>
    public static string? FindDefaultRoot()
    {
        // The folder of the binary is climbed all the way to the drive root before the working
        // folder is tried, so a match above the binary wins.
        foreach (var start in new[] { AppContext.BaseDirectory, Directory.GetCurrentDirectory() })
        {
            for (var d = new DirectoryInfo(start); d != null; d = d.Parent)
            {
                var c = Path.Combine(d.FullName, "content");
                // Requiring "Scenes" inside passes over an unrelated folder that merely happens to
                // be called "content".
                if (Directory.Exists(Path.Combine(c, "Scenes"))) return c;
            }
        }
        return null;
    }

    /// <summary>
    /// The file of a content path, kept inside the root (see <see cref="ContentPaths"/>); null without a root or
    /// when refused, with one log line naming <paramref name="where"/> (the file and field that held the path).
    /// </summary>
    public string? FullPath(string relative, string? where = null)
    {
        // Having no root gives null without a log line; only a refused path is logged.
        if (Root == null) return null;
        if (TryResolve(relative, out var full, out var problem)) return full;
        LogRefusal(relative, where, problem!);
        return null;
    }

    /// <summary>Like <see cref="FullPath"/> without logging: for callers that report the refusal themselves.</summary>
    public bool TryResolve(string relative, out string full, out string? problem)
    {
        if (Root == null) { full = ""; problem = "a path without a content folder"; return false; }
        return ContentPaths.TryResolve(Root, relative, out full, out problem);
    }

    /// <summary>
    /// The problem must be a noun phrase, since it follows "is": LogRefusal("../x", "scene name",
    /// "an absolute path") logs "Content scene name: '../x' is an absolute path; refused".
    /// </summary>
    public static void LogRefusal(string relative, string? where, string problem) =>
        Log.Error($"Content {where ?? relative}: '{relative}' is {problem}; refused");

    /// <summary>
    /// False covers a missing root, a refused path, a missing file and a path that names a folder;
    /// of these only the refusal is logged.
    /// </summary>
    public bool Exists(string relative, string? where = null) { var p = FullPath(relative, where); return p != null && File.Exists(p); }

    /// <summary>
    /// Null covers a missing file, which is silent, as well as a refused or unreadable one, which
    /// is logged. Callers that need a message for a missing file must write it themselves.
    /// </summary>
    public string? ReadText(string relative, string? where = null)
    {
        var p = FullPath(relative, where);
        if (p == null || !File.Exists(p)) return null;
        try { return File.ReadAllText(p); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Error($"Content {where ?? relative}: '{relative}' cannot be read ({e.Message})");
            return null;
        }
    }

    /// <summary>
    /// Content paths of the files under <paramref name="folder"/> (a content path, "" for the root), sorted, skipping
    /// the folder <paramref name="except"/>. Linked folders are not walked into: one that leads out is refused with a
    /// log line; one that stays inside holds files listed where they really are (and a link back up never ends).
    /// A linked file that leads out is refused and left out.
    /// </summary>
    public List<string> ListFiles(string folder, string? except = null)
    {
        var list = new List<string>();
        if (Root == null) return list;
        // The root itself cannot go through FullPath, because CheckText refuses an empty path.
        var start = folder.Length == 0 ? Root : FullPath(folder);
        if (start == null || !Directory.Exists(start)) return list;
        var pending = new Stack<(string Full, string Rel)>();
        // The relative part is either empty or ends in "/", so an entry name can be appended
        // directly: "Trees" becomes "Trees/" and gives "Trees/oak.json".
        pending.Push((start, folder.Length == 0 || folder.EndsWith('/') ? folder : folder + "/"));
        while (pending.Count > 0)
        {
            var (dir, relDir) = pending.Pop();
            string[] entries;
            // A folder that cannot be read is logged and skipped, and the folders still on the
            // stack are listed as usual.
            try { entries = Directory.GetFileSystemEntries(dir); }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                Log.Error($"Content {relDir}: the folder cannot be read ({e.Message})");
                continue;
            }
            foreach (var entry in entries)
            {
                var rel = relDir + Path.GetFileName(entry);
                var info = new FileInfo(entry);
                bool isDir = (info.Attributes & FileAttributes.Directory) != 0;
                // The excluded folder must be written with its trailing slash: "Old/" matches the
                // folder "Old", while "Old" matches nothing. The comparison is case-sensitive.
                if (except != null && isDir && string.Equals(rel + "/", except, StringComparison.Ordinal)) continue;
                if (info.LinkTarget != null)
                {
                    // TryResolve follows the link, so this is where a target outside the root is
                    // found. Entries that are not links need no such check, because the walk only
                    // goes down from a folder already resolved.
                    if (!TryResolve(rel, out _, out var problem)) { Log.Error($"Content {rel}: the {(isDir ? "folder" : "file")} is {problem}; refused"); continue; }
                    if (isDir) continue;
                }
                if (isDir) pending.Push((entry, rel + "/"));
                else list.Add(rel);
            }
        }
        // Ordinal order makes the result independent of the disk's listing order, the stack order
        // and the user's culture.
        list.Sort(StringComparer.Ordinal);
        return list;
    }

    /// <summary>Registers a prototype under a path, as if it had been loaded from a file (tests and code-made templates).</summary>
    public void AddTemplate(string path, SceneObject prototype) => _templates[path] = prototype;
    /// <summary>
    /// The name is read once, here, as the key; changing doc.Name afterwards does not move the
    /// entry.
    /// </summary>
    public void AddScene(SceneDocument doc) => _scenes[doc.Name] = doc;
    /// <summary>
    /// Drops a prototype or a remembered failure, so the next LoadTemplate reads the file again.
    /// Scenes and templates already built with a copy of it are not rebuilt.
    /// </summary>
    public void Forget(string path) => _templates.Remove(path);

    /// <summary>The prototype of a template path; <paramref name="where"/> names the file and field that asked, for a refused path.</summary>
    public SceneObject? LoadTemplate(string path, string? where = null)
    {
        // A cached null is returned as well. The result is the shared prototype itself, so a
        // caller must clone it before changing anything, or later copies change too.
        if (_templates.TryGetValue(path, out var t)) return t;
        SceneObject? proto = null;
        var text = ReadText(path + ".json", where);
        if (text != null)
        {
            // Each file gets its own builder, so the pending references of a nested template never
            // mix with those of the document that asked for it.
            var builder = new DocumentBuilder(this, path + ".json");
            proto = builder.BuildTemplate(text);
        }
        _templates[path] = proto;
        return proto;
    }

    public SceneObject? LoadTemplate(Template? t) => t == null ? null : LoadTemplate(t.Path);

    public SceneDocument? LoadScene(string name)
    {
        if (_scenes.TryGetValue(name, out var d)) return d;
        SceneDocument? doc = null;
        // The name is checked alone as well as in this joined path: "../Trees/oak" would give
        // "Scenes/../Trees/oak.json", which stays inside the content folder and would pass the
        // ordinary check.
        var file = "Scenes/" + name + ".json";
        // A scene name stays inside the scenes folder (a template elsewhere is no scene).
        if (ContentPaths.CheckText(name, "the scenes folder") is { } bad) { LogRefusal(name, "scene name", bad); _scenes[name] = null; return null; }
        var text = ReadText(file, "scene name");
        if (text != null) doc = new DocumentBuilder(this, file).BuildScene(name, text);
        _scenes[name] = doc;
        return doc;
    }

    /// <summary>
    /// Lists only the files directly in the scenes folder. LoadScene also accepts names that do not
    /// appear here, such as "caves/one" in a subfolder or a scene registered with AddScene.
    /// </summary>
    public IEnumerable<string> SceneNames()
    {
        var p = FullPath("Scenes");
        if (p == null || !Directory.Exists(p)) return Array.Empty<string>();
        return Directory.GetFiles(p, "*.json").Select(f => Path.GetFileNameWithoutExtension(f)).OrderBy(n => n, StringComparer.Ordinal);
    }

    /// <summary>
    /// Throws JsonException on malformed text. The caller must dispose the document and finish
    /// reading its elements before that.
    /// </summary>
    internal static JsonDocument Parse(string text) => JsonDocument.Parse(text, JsonOptions);

    /// <summary>Builds prototypes from one JSON file; every problem is one log line naming the file and place.</summary>
    sealed class DocumentBuilder
    {
        readonly ContentStore _store;
        readonly string _file;
        readonly ContentValues _values;
        /// <summary>
        /// The same list instance is handed to ContentValues, which appends the references it finds
        /// inside arrays, lists and data objects; BuildComponent appends those that sit directly in
        /// a component field.
        /// </summary>
        readonly List<PendingRef> _refs = new();

        public DocumentBuilder(ContentStore store, string file)
        {
            _store = store; _file = file;
            _values = new ContentValues { Assets = store.Assets, Refs = _refs };
        }

        void Error(string what) => Log.Error($"Content {_file}: {what}");

        public SceneObject? BuildTemplate(string text)
        {
            try
            {
                using var doc = Parse(text);
                if (doc.RootElement.ValueKind != JsonValueKind.Object) { Error("the template must be one object"); return null; }
                var root = BuildObject(doc.RootElement, "");
                if (root == null) return null;
                // Runs after the whole tree is built, because a reference may name an object that
                // comes later in the text. Nested templates had their own references resolved
                // before they were cloned.
                ResolveRefs(new List<SceneObject> { root }, root);
                return root;
            }
            catch (JsonException e) { Error($"syntax error at line {e.LineNumber + 1}: {e.Message}"); return null; }
        }

        public SceneDocument? BuildScene(string name, string text)
        {
            try
            {
                using var doc = Parse(text);
                var r = doc.RootElement;
                if (r.ValueKind != JsonValueKind.Object || !r.TryGetProperty("objects", out var objs) || objs.ValueKind != JsonValueKind.Array)
                { Error("a scene is an object with an \"objects\" array"); return null; }
                var sd = new SceneDocument { Name = name };
                int i = 0;
                foreach (var o in objs.EnumerateArray())
                {
                    // The index advances for failed objects too, so the number in a message
                    // matches the position in the array. A failed object is left out and the rest
                    // of the scene still loads.
                    var built = BuildObject(o, $"objects[{i++}]");
                    if (built != null) sd.Roots.Add(built);
                }
                // The null template root makes Resolve search the scene's root objects by name.
                ResolveRefs(sd.Roots, null);
                return sd;
            }
            catch (JsonException e) { Error($"syntax error at line {e.LineNumber + 1}: {e.Message}"); return null; }
        }

        /// <summary>
        /// Starts from a clone of the template or an empty object, then applies the properties on
        /// top. Returning null drops this object together with its children.
        /// </summary>
        SceneObject? BuildObject(JsonElement e, string where)
        {
            if (e.ValueKind != JsonValueKind.Object) { Error($"{where}: an object is expected"); return null; }
            SceneObject o;
            // Read ahead of the other properties because the starting object and the place shown
            // in messages depend on it. A name that is not text counts as absent.
            string? name = e.TryGetProperty("name", out var n) && n.ValueKind == JsonValueKind.String ? n.GetString() : null;
            if (e.TryGetProperty("template", out var tp))
            {
                if (tp.ValueKind != JsonValueKind.String) { Error($"{where}.template: a path is expected"); return null; }
                var path = tp.GetString()!;
                // Checked here so that the message names the place in this document. Without a
                // root the refusal is ignored, since templates registered in code can still be
                // found by path.
                if (!_store.TryResolve(path + ".json", out _, out var refused) && _store.Root != null)
                { Error($"{At(where)}template: '{path}' is {refused}; refused"); return null; }
                var proto = _store.LoadTemplate(path);
                if (proto == null) { Error($"{At(where)}template: no template '{path}'"); return null; }
                o = ObjectCloner.Clone(proto);
                if (name != null) o.Name = name;
            }
            else o = new SceneObject(name ?? "Object");
            string here = where.Length == 0 ? o.Name : where + "/" + o.Name;

            // Properties apply in the order written, so "set" finds a component from "components"
            // only when that list stands before it.
            foreach (var p in e.EnumerateObject())
            {
                switch (p.Name)
                {
                    case "name": case "template": break;
                    case "tag": if (p.Value.ValueKind == JsonValueKind.String) o.Tag = p.Value.GetString()!; else Error($"{here}.tag: text expected"); break;
                    case "layer": if (p.Value.TryGetInt32(out var l) && l is >= 0 and < 32) o.Layer = l; else Error($"{here}.layer: a layer number 0-31 is expected"); break;
                    case "active": if (p.Value.ValueKind is JsonValueKind.True or JsonValueKind.False) o.Active = p.Value.GetBoolean(); else Error($"{here}.active: true or false expected"); break;
                    // Only true has an effect; any other value leaves the flag as it is and logs
                    // nothing.
                    case "keep": if (p.Value.ValueKind is JsonValueKind.True) o.KeepAcrossScenes = true; break;
                    case "position": if (V3(p.Value, $"{here}.position", out var pos)) o.LocalPosition = pos; break;
                    case "rotation": if (V3(p.Value, $"{here}.rotation", out var rot)) o.LocalEuler = rot; break;
                    case "scale":
                        // A single number scales all three axes: 2 gives (2, 2, 2).
                        if (p.Value.ValueKind == JsonValueKind.Number) o.LocalScale = new Vector3((float)p.Value.GetDouble());
                        else if (V3(p.Value, $"{here}.scale", out var sc)) o.LocalScale = sc;
                        break;
                    case "components":
                        if (p.Value.ValueKind != JsonValueKind.Array) { Error($"{here}.components: an array is expected"); break; }
                        foreach (var c in p.Value.EnumerateArray()) BuildComponent(o, c, here, null);
                        break;
                    case "set":
                        // Field overrides of components that came from the template.
                        if (p.Value.ValueKind != JsonValueKind.Array) { Error($"{here}.set: an array is expected"); break; }
                        // Passing an object instead of null selects override mode; BuildComponent
                        // only compares that argument with null and searches the components of o.
                        foreach (var c in p.Value.EnumerateArray()) BuildComponent(o, c, here, o);
                        break;
                    case "children":
                        if (p.Value.ValueKind != JsonValueKind.Array) { Error($"{here}.children: an array is expected"); break; }
                        int ci = 0;
                        foreach (var c in p.Value.EnumerateArray())
                        {
                            var child = BuildObject(c, $"{here}.children[{ci++}]");
                            // Parent and child list are written directly, so both sides must be
                            // set together.
                            if (child != null) { child._parent = o; o._children.Add(child); }
                        }
                        break;
                    default: Error($"{here}.{p.Name}: unknown property"); break;
                }
            }
            return o;
        }

        static string At(string where) => where.Length == 0 ? "" : where + ".";

        /// <summary>
        /// Logs the failure itself, so the caller just skips the assignment and the old value
        /// stays.
        /// </summary>
        bool V3(JsonElement e, string where, out Vector3 v)
        {
            if (_values.TryConvert(e, typeof(Vector3), where, out var o, out var err)) { v = (Vector3)o!; return true; }
            Error(err!); v = default; return false;
        }

        /// <summary>
        /// Works all or nothing: every value is converted before any is written, so one bad field
        /// leaves a new component unattached and an overridden one unchanged.
        /// </summary>
        void BuildComponent(SceneObject o, JsonElement e, string where, SceneObject? overrideOf)
        {
            if (e.ValueKind != JsonValueKind.Object || !e.TryGetProperty("type", out var tn) || tn.ValueKind != JsonValueKind.String)
            { Error($"{where}.components: each component needs a \"type\""); return; }
            var typeName = tn.GetString()!;
            var type = ComponentTypes.Find(typeName);
            string at = $"{where}.{typeName}";
            if (type == null) { Error($"{at}: unknown component type '{typeName}'"); return; }
            Component c;
            bool fresh = overrideOf == null;
            if (fresh) c = ComponentTypes.Create(type);
            else
            {
                Component? found = null;
                // The first component that is of the type or derives from it is taken; with
                // several matches, later ones cannot be reached through "set".
                foreach (var x in o._components) if (type.IsInstanceOfType(x)) { found = x; break; }
                if (found == null) { Error($"{at}: the template has no {typeName} to set"); return; }
                c = found;
            }
            // Marks where this component's references begin. With 5 in the list, a list field that
            // adds 2 and then an unknown field, the rollback removes 2 from index 5; otherwise
            // they would be resolved into a component that was dropped.
            var refsBefore = _refs.Count;
            var staged = new List<(System.Reflection.FieldInfo, object?)>();
            foreach (var p in e.EnumerateObject())
            {
                if (p.Name == "type") continue;
                var f = AuthoredFields.Find(type, p.Name);
                if (f == null) { Error($"{at}.{p.Name}: unknown field"); _refs.RemoveRange(refsBefore, _refs.Count - refsBefore); return; }
                if (!_values.TryConvert(p.Value, f, $"{at}.{p.Name}", out var v, out var err))
                { Error(err!); _refs.RemoveRange(refsBefore, _refs.Count - refsBefore); return; }
                staged.Add((f, v));
            }
            foreach (var (f, v) in staged)
            {
                // A reference directly in a field comes back from the converter without a target,
                // as only this method knows the component. Those inside arrays, lists and data
                // objects already have theirs.
                if (v is PendingRef pr) { pr.Target = c; pr.Field = f; _refs.Add(pr); }
                else f.SetValue(c, v);
            }
            if (fresh) { c._object = o; o._components.Add(c); }
            // Covers everything added since the mark, nested references included, because "@."
            // resolves to this object.
            foreach (var pr in _refs.Skip(refsBefore)) pr.Origin = o;
        }

        void ResolveRefs(List<SceneObject> roots, SceneObject? templateRoot)
        {
            foreach (var r in _refs)
            {
                var v = Resolve(r, roots, templateRoot);
                // An unresolved reference is logged and its slot left alone: a field keeps its
                // earlier value, and an array or list slot stays null.
                if (v == null) { Error($"{r.Where}: nothing found at '{r.Reference}'"); continue; }
                if (r.Field != null) r.Field.SetValue(r.Target, v);
                else if (r.Target is Array a) a.SetValue(v, r.Index);
                else if (r.Target is System.Collections.IList l) l[r.Index] = v;
            }
            _refs.Clear();
        }

        /// <summary>"@path" from the template root (or a scene root object's name first); "@path:Type" picks a component type; "@." is the object itself.</summary>
        static object? Resolve(PendingRef r, List<SceneObject> roots, SceneObject? templateRoot)
        {
            var s = r.Reference.Substring(1);
            string? typeName = null;
            int colon = s.IndexOf(':');
            if (colon >= 0) { typeName = s[(colon + 1)..]; s = s[..colon]; }
            SceneObject? obj;
            if (s == ".") obj = r.Origin;
            else if (templateRoot != null) obj = templateRoot.FindPath(s);
            else
            {
                obj = null;
                var parts = s.Split('/', 2);
                // The first root with the name decides. If the rest of the path is not found below
                // it, a later root of the same name is not tried.
                foreach (var root in roots)
                    if (root.Name == parts[0]) { obj = parts.Length == 1 ? root : root.FindPath(parts[1]); break; }
            }
            if (obj == null) return null;
            // When the object itself is wanted, a type after the colon is ignored.
            if (r.Wanted == typeof(SceneObject)) return obj;
            Type want = r.Wanted;
            if (typeName != null)
            {
                var t = ComponentTypes.Find(typeName);
                // The named type must fit the slot's declared type, otherwise writing the found
                // component into it would throw.
                if (t == null || !want.IsAssignableFrom(t)) return null;
                want = t;
            }
            foreach (var c in obj._components) if (want.IsInstanceOfType(c)) return c;
            return null;
        }
    }
}
