using System.Collections;
using System.IO.Compression;
using System.Reflection;
using CrystalSquad.Platform;

namespace CrystalSquad.Game;

/// <summary>
/// Loads every piece of a content folder and resolves everything that points elsewhere, so a broken file is found
/// when it is written rather than when a player reaches it: scenes, templates, data records, behaviour trees, grids,
/// sound clips and pictures; record references, template paths, "@" references, tree nodes, clip names and every
/// other field that names a content file. Every problem is one line naming the file and the field.
/// </summary>
public sealed class ContentCheck
{
    const string ScenesFolder = "Scenes/";
    const string TreesFolder = "Game/Trees/";
    /// <summary>Deep enough for the records' nested data objects; guards against a value that holds itself.</summary>
    const int MaxDepth = 12;

    TextWriter _out = TextWriter.Null;
    ContentStore _content = null!;
    int _problems;
    readonly HashSet<string> _templatesSeen = new(StringComparer.Ordinal);

    /// <summary>Files of each kind looked at by the last run.</summary>
    public int Scenes, Templates, Records, Trees, Grids, Clips, Pictures;

    /// <summary>Checks the content folder at <paramref name="root"/>; writes one line a problem and returns how many there were.</summary>
    public int Run(string root, TextWriter output)
    {
        _out = output;
        _problems = 0;
        Scenes = Templates = Records = Trees = Grids = Clips = Pictures = 0;
        _templatesSeen.Clear();
        if (!Directory.Exists(Path.Combine(root, "Scenes")))
        {
            Problem($"{root}: not a content folder (it has no Scenes folder)");
            return _problems;
        }

        // The loaders already report each fault as one line naming the file and field: take their lines
        // (from this thread only, so other worlds logging meanwhile do not leak in).
        using var capture = new Capture(this);
        // The content as a game session sees it: whatever the game registers on start (types, clips) is known here too.
        var session = GameSession.Create(root);
        _content = session.World.Content;
        var data = session.Data;
        foreach (var r in data.All.OrderBy(r => r.Name, StringComparer.Ordinal))
        {
            Records++;
            var file = data.FileOf(r) ?? r.Name;
            WalkFields(r, file, "", 0);
            // A unit is spawned from the template named by its id.
            if (r is DataUnit u) CheckTemplate(Paths.UnitsFolder + u.Id, file, "_id");
        }

        // The records' folder was listed (and its links refused) when the records were loaded.
        var files = _content.ListFiles("", except: Paths.DataFolder);
        foreach (var rel in WithExtension(files, ".json"))
        {
            if (rel.StartsWith(ScenesFolder, StringComparison.Ordinal)) CheckScene(rel);
            else if (rel.StartsWith(Paths.DataFolder, StringComparison.Ordinal)) continue;
            else if (rel.StartsWith(TreesFolder, StringComparison.Ordinal)) CheckTree(rel);
            else if (rel.StartsWith(BsGrid.DefaultDataFolder, StringComparison.Ordinal)) CheckGridFile(rel);
            else CheckTemplate(rel[..^".json".Length], rel, "");
        }
        foreach (var rel in WithExtension(files, ".wav")) CheckClip(rel);
        foreach (var rel in WithExtension(files, ".png")) CheckPicture(rel);
        return _problems;
    }

    void Problem(string line)
    {
        _problems++;
        _out.WriteLine(line);
    }

    static IEnumerable<string> WithExtension(List<string> files, string extension)
    {
        foreach (var f in files) if (f.EndsWith(extension, StringComparison.OrdinalIgnoreCase)) yield return f;
    }

    void CheckScene(string rel)
    {
        Scenes++;
        var name = rel[ScenesFolder.Length..^".json".Length];
        var doc = _content.LoadScene(name);
        if (doc == null) return;
        for (int i = 0; i < doc.Roots.Count; i++) WalkObject(doc.Roots[i], rel, doc.Roots[i].Name, name);
    }

    /// <summary>Loads a template once; <paramref name="askedBy"/> names the file and field that point at it ("" for the file itself).</summary>
    void CheckTemplate(string path, string askedBy, string field)
    {
        if (field.Length > 0)
        {
            if (!_content.TryResolve(path + ".json", out var full, out var refused)) { Problem($"{askedBy}: {field}: '{path}' is {refused}; refused"); return; }
            if (!File.Exists(full)) { Problem($"{askedBy}: {field}: no template '{path}'"); return; }
        }
        if (!_templatesSeen.Add(path)) return;
        Templates++;
        var proto = _content.LoadTemplate(path);
        if (proto != null) WalkObject(proto, path + ".json", proto.Name, null);
    }

    void CheckTree(string rel)
    {
        Trees++;
        BehaviourTrees.Load(_content, rel[..^".json".Length]);
    }

    void CheckGridFile(string rel)
    {
        Grids++;
        var text = _content.ReadText(rel);
        if (text != null) BsDataGrid.FromJson(text, rel);
    }

    void CheckClip(string rel)
    {
        Clips++;
        var full = _content.FullPath(rel);
        if (full != null && WavInfo.Length(full) <= 0) Problem($"{rel}: not a PCM WAV sound clip with sound in it");
    }

    void CheckPicture(string rel)
    {
        Pictures++;
        var full = _content.FullPath(rel);
        if (full != null && PngCheck.Problem(full) is { } why) Problem($"{rel}: {why}");
    }

    void WalkObject(SceneObject o, string file, string path, string? scene)
    {
        foreach (var c in o.Components)
        {
            var at = $"{path}.{c.GetType().Name}";
            if (c is BsGrid grid && scene != null) CheckFile(grid.GridDataPathIn(scene) + ".json", file, at + "._gridData", "grid data");
            if (c is PoseAnimator animator) CheckAnimator(animator, file, at);
            WalkFields(c, file, at, 0);
        }
        foreach (var child in o.Children) WalkObject(child, file, path + "/" + child.Name, scene);
    }

    /// <summary>Every state plays a clip the animator knows, and the first state is one of them (the animator would hold the rest pose).</summary>
    void CheckAnimator(PoseAnimator a, string file, string at)
    {
        var names = new HashSet<string>(StringComparer.Ordinal);
        for (int i = 0; i < a.States.Count; i++)
        {
            var s = a.States[i];
            if (s == null) { Problem($"{file}: {at}.States[{i}]: an empty state"); continue; }
            var clip = string.IsNullOrEmpty(s.Clip) ? s.Name : s.Clip;
            if (PoseClips.Find(clip) == null) Problem($"{file}: {at}.States[{i}].Clip: no animation clip '{clip}'");
            if (!names.Add(s.Name)) Problem($"{file}: {at}.States[{i}].Name: the state '{s.Name}' is defined twice");
        }
        if (a.DefaultState.Length > 0 && !names.Contains(a.DefaultState)) Problem($"{file}: {at}.DefaultState: no state '{a.DefaultState}'");
    }

    void WalkFields(object owner, string file, string at, int depth)
    {
        foreach (var f in AuthoredFields.Of(owner.GetType()))
            WalkValue(f.GetValue(owner), f, file, at.Length == 0 ? f.Name : at + "." + f.Name, depth);
    }

    void WalkValue(object? v, FieldInfo f, string file, string at, int depth)
    {
        if (v == null || depth > MaxDepth) return;
        switch (v)
        {
            case Template t:
                CheckTemplate(t.Path, file, at);
                return;
            case string s:
                if (s.Length > 0 && f.GetCustomAttribute<ContentPathAttribute>() is { } attr) CheckFile(attr.FileOf(s), file, at, What(attr));
                return;
            case IAsset or Component or SceneObject:
                return;   // checked where they are defined; references were resolved when loading
            case IList list:
                for (int i = 0; i < list.Count; i++) WalkValue(list[i], f, file, $"{at}[{i}]", depth + 1);
                return;
        }
        var t2 = v.GetType();
        if (t2.IsPrimitive || t2.IsEnum || t2.Namespace == "System.Numerics" || t2 == typeof(ColorF)) return;
        WalkFields(v, file, at, depth + 1);
    }

    static string What(ContentPathAttribute a) => a.Extension switch
    {
        ".wav" => "sound clip",
        ".png" => "picture",
        _ => "file",
    };

    void CheckFile(string rel, string file, string at, string what)
    {
        if (!_content.TryResolve(rel, out var full, out var refused)) { Problem($"{file}: {at}: '{rel}' is {refused}; refused"); return; }
        if (!File.Exists(full)) Problem($"{file}: {at}: no {what} '{rel}'");
    }

    /// <summary>Turns the loaders' error lines written on the checking thread into problems.</summary>
    sealed class Capture : ILogSink, IDisposable
    {
        readonly ContentCheck _check;
        readonly int _thread = Environment.CurrentManagedThreadId;
        public Capture(ContentCheck check) { _check = check; Log.AddSink(this); }

        public void Write(LogLevel level, string line)
        {
            if (level != LogLevel.Error || Environment.CurrentManagedThreadId != _thread) return;
            foreach (var prefix in Prefixes)
                if (line.StartsWith(prefix, StringComparison.Ordinal)) { line = line[prefix.Length..]; break; }
            _check.Problem(line);
        }

        /// <summary>What the loaders put before the file's name; the check's lines start with the file.</summary>
        static readonly string[] Prefixes = { "Content ", "Graph ", "Grid data " };

        public void Dispose() => Log.RemoveSink(this);
    }
}

/// <summary>Reads a PNG far enough to know it would load: signature, chunk checksums, header, and image data of the right size.</summary>
static class PngCheck
{
    static readonly uint[] Crc = MakeCrc();

    static uint[] MakeCrc()
    {
        var t = new uint[256];
        for (uint n = 0; n < 256; n++)
        {
            uint c = n;
            for (int k = 0; k < 8; k++) c = (c & 1) != 0 ? 0xEDB88320u ^ (c >> 1) : c >> 1;
            t[n] = c;
        }
        return t;
    }

    static uint Checksum(ReadOnlySpan<byte> data)
    {
        uint c = 0xFFFFFFFFu;
        foreach (var b in data) c = Crc[(c ^ b) & 0xFF] ^ (c >> 8);
        return c ^ 0xFFFFFFFFu;
    }

    static uint BigEndian(byte[] b, int at) => (uint)(b[at] << 24 | b[at + 1] << 16 | b[at + 2] << 8 | b[at + 3]);

    /// <summary>Null when the picture reads, else what is wrong with it.</summary>
    public static string? Problem(string path)
    {
        byte[] b;
        try { b = File.ReadAllBytes(path); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { return $"the picture cannot be read ({e.Message})"; }
        ReadOnlySpan<byte> sig = [0x89, (byte)'P', (byte)'N', (byte)'G', 0x0D, 0x0A, 0x1A, 0x0A];
        if (b.Length < 8 || !b.AsSpan(0, 8).SequenceEqual(sig)) return "not a PNG picture";
        int pos = 8;
        uint width = 0, height = 0;
        int bytesPerPixel = 0;
        var idat = new MemoryStream();
        bool end = false;
        while (!end)
        {
            if (pos + 12 > b.Length) return "the PNG picture is cut short";
            uint len = BigEndian(b, pos);
            if (len > b.Length - pos - 12) return "the PNG picture is cut short";
            var type = System.Text.Encoding.ASCII.GetString(b, pos + 4, 4);
            if (Checksum(b.AsSpan(pos + 4, 4 + (int)len)) != BigEndian(b, pos + 8 + (int)len)) return $"the PNG chunk {type} is damaged (checksum)";
            int data = pos + 8;
            switch (type)
            {
                case "IHDR":
                    if (len < 13) return "the PNG header is too short";
                    width = BigEndian(b, data); height = BigEndian(b, data + 4);
                    int depth = b[data + 8], colour = b[data + 9];
                    if (depth != 8 || b[data + 12] != 0) return "only 8-bit, non-interlaced PNG pictures are read";
                    bytesPerPixel = colour switch { 0 => 1, 2 => 3, 4 => 2, 6 => 4, _ => 0 };
                    if (bytesPerPixel == 0) return $"PNG colour type {colour} is not read";
                    if (width == 0 || height == 0 || width > 16384 || height > 16384) return $"a {width}x{height} picture is out of range";
                    break;
                case "IDAT": idat.Write(b, data, (int)len); break;
                case "IEND": end = true; break;
            }
            pos += 12 + (int)len;
        }
        if (bytesPerPixel == 0) return "the PNG picture has no header";
        long expected = (long)height * (1 + width * bytesPerPixel);
        try
        {
            idat.Position = 0;
            using var z = new ZLibStream(idat, CompressionMode.Decompress);
            var buf = new byte[81920];
            long total = 0;
            int n;
            while ((n = z.Read(buf, 0, buf.Length)) > 0) { total += n; if (total > expected) break; }
            if (total != expected) return $"the PNG image data holds {total} bytes where a {width}x{height} picture needs {expected}";
        }
        catch (InvalidDataException) { return "the PNG image data is damaged"; }
        return null;
    }
}
