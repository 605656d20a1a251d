using System.Text.Json;
using CrystalSquad.Platform;

namespace CrystalSquad.Game;

/// <summary>
/// Loads every data record under the data folder (one JSON file a record, named by its file) and resolves
/// references between them by name. A broken record is logged once, naming the file and field, and left
/// out; records that reference a left-out record are left out in turn, so nothing points at half a record.
/// </summary>
public sealed class DataRegistry : IAssetResolver
{
    /// <summary>The record kinds content may create: the game's own types only.</summary>
    static readonly Dictionary<string, Type> Kinds = new()
    {
        ["Data"] = typeof(Data),
        ["DataEntity"] = typeof(DataEntity),
        ["DataUnit"] = typeof(DataUnit),
        ["DataEntityUpgrades"] = typeof(DataEntityUpgrades),
        ["DataAction"] = typeof(DataAction),
        ["DataItem"] = typeof(DataItem),
        ["DataWeapon"] = typeof(DataWeapon),
        ["DataAbility"] = typeof(DataAbility),
        ["DataSettings"] = typeof(DataSettings),
        ["DataExp"] = typeof(DataExp),
        ["InputKeyData"] = typeof(InputKeyData),
        ["DataBsCameraMode"] = typeof(DataBsCameraMode),
        ["DataCampaign"] = typeof(DataCampaign),
        ["DataQuest"] = typeof(DataQuest),
        ["DataQuestTask"] = typeof(DataQuestTask),
        ["QuestTaskGoalKill"] = typeof(QuestTaskGoalKill),
        ["QuestTaskGoalSpeak"] = typeof(QuestTaskGoalSpeak),
        ["QuestTaskGoalOpenChest"] = typeof(QuestTaskGoalOpenChest),
    };

    /// <summary>Lets later subsystems add their record kinds (for example input keys).</summary>
    public static void RegisterKind(Type t)
    {
        if (!typeof(DataRecord).IsAssignableFrom(t) || t.IsAbstract) throw new ArgumentException($"{t.Name} is not a record type");
        lock (Kinds) Kinds[t.Name] = t;
    }

    readonly Dictionary<string, DataRecord> _records = new(StringComparer.Ordinal);
    readonly Dictionary<string, string> _files = new();
    public int Broken { get; private set; }

    public Data? Root => Get<Data>("Data");
    public IEnumerable<DataRecord> All => _records.Values;
    /// <summary>The content file a record was read from; null for records made in code.</summary>
    public string? FileOf(DataRecord r) => _files.TryGetValue(r.Name, out var f) ? f : null;

    public T? Get<T>(string name) where T : DataRecord =>
        _records.TryGetValue(name, out var r) ? r as T : null;

    public IEnumerable<T> AllOf<T>() where T : DataRecord => _records.Values.OfType<T>();

    /// <summary>
    /// Loads every record under <paramref name="folder"/> (a content path) of the store; a record named in
    /// <paramref name="standIns"/> is read from the JSON text given there instead (tests give a campaign of their own).
    /// </summary>
    public static DataRegistry Load(ContentStore content, string folder = Paths.DataFolder, IReadOnlyDictionary<string, string>? standIns = null)
    {
        var reg = new DataRegistry();
        var full = content.FullPath(folder);
        if (full == null || !Directory.Exists(full))
        {
            Log.Error($"Content {folder}: the data folder does not exist");
            return reg;
        }
        var texts = new List<(string File, string Name, string Text)>();
        foreach (var rel in content.ListFiles(folder))
        {
            if (!rel.EndsWith(".json", StringComparison.OrdinalIgnoreCase)) continue;
            var name = Path.GetFileNameWithoutExtension(rel);
            var text = standIns != null && standIns.TryGetValue(name, out var given) ? given : content.ReadText(rel);
            if (text != null) texts.Add((rel, name, text));
        }
        reg.LoadFrom(texts);
        return reg;
    }

    /// <summary>Loads records from (file, name, JSON text) triples; used by Load and by tests.</summary>
    public void LoadFrom(IEnumerable<(string File, string Name, string Text)> sources)
    {
        var parsed = new List<(string File, DataRecord Record, JsonDocument Doc)>();
        // Pass 1: make an empty record of the named kind for every file, so references can point anywhere.
        foreach (var (file, name, text) in sources)
        {
            JsonDocument doc;
            try { doc = JsonDocument.Parse(text, new JsonDocumentOptions { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true }); }
            catch (JsonException e) { Fail(file, $"syntax error at line {e.LineNumber + 1}: {e.Message}"); continue; }
            var root = doc.RootElement;
            if (root.ValueKind != JsonValueKind.Object || !root.TryGetProperty("type", out var tn) || tn.ValueKind != JsonValueKind.String)
            { Fail(file, "type: every record needs a \"type\""); doc.Dispose(); continue; }
            Type? kind;
            lock (Kinds) Kinds.TryGetValue(tn.GetString()!, out kind);
            if (kind == null) { Fail(file, $"type: unknown record type '{tn.GetString()}'"); doc.Dispose(); continue; }
            if (_records.ContainsKey(name)) { Fail(file, $"name: a record named '{name}' already exists in {_files[name]}"); doc.Dispose(); continue; }
            var rec = (DataRecord)Activator.CreateInstance(kind, nonPublic: true)!;
            rec.Name = name;
            _records[name] = rec;
            _files[name] = file;
            parsed.Add((file, rec, doc));
        }

        // Pass 2: fill the fields; remember who references whom.
        var deps = new Dictionary<DataRecord, List<DataRecord>>(ReferenceEqualityComparer.Instance);
        var failed = new HashSet<DataRecord>(ReferenceEqualityComparer.Instance);
        var tracker = new TrackingResolver(this);
        var values = new ContentValues { Assets = tracker };
        foreach (var (file, rec, doc) in parsed)
        {
            tracker.Current = new List<DataRecord>();
            deps[rec] = tracker.Current;
            foreach (var p in doc.RootElement.EnumerateObject())
            {
                if (p.Name == "type") continue;
                var f = AuthoredFields.Find(rec.GetType(), p.Name);
                if (f == null) { Fail(file, $"{p.Name}: unknown field of {rec.GetType().Name}"); failed.Add(rec); break; }
                if (!values.TryConvert(p.Value, f, p.Name, out var v, out var err)) { Fail(file, err!); failed.Add(rec); break; }
                f.SetValue(rec, v);
            }
            doc.Dispose();
        }

        // Leave out the broken ones and, in turn, whatever references them.
        bool changed = true;
        while (changed)
        {
            changed = false;
            foreach (var (rec, list) in deps)
            {
                if (failed.Contains(rec)) continue;
                foreach (var d in list)
                {
                    if (!failed.Contains(d)) continue;
                    Fail(_files[rec.Name], $"references the broken record '{d.Name}'");
                    failed.Add(rec);
                    changed = true;
                    break;
                }
            }
        }
        foreach (var r in failed) _records.Remove(r.Name);
    }

    void Fail(string file, string what)
    {
        Broken++;
        Log.Error($"Content {file}: {what}");
    }

    public object? Resolve(Type wanted, string reference, out string? error)
    {
        error = null;
        if (!_records.TryGetValue(reference, out var r)) { error = $"missing record '{reference}'"; return null; }
        if (!wanted.IsInstanceOfType(r)) { error = $"record '{reference}' is a {r.GetType().Name}, not a {wanted.Name}"; return null; }
        return r;
    }

    sealed class TrackingResolver : IAssetResolver
    {
        readonly DataRegistry _reg;
        public List<DataRecord> Current = new();
        public TrackingResolver(DataRegistry reg) { _reg = reg; }
        public object? Resolve(Type wanted, string reference, out string? error)
        {
            var r = _reg.Resolve(wanted, reference, out error);
            if (r is DataRecord d) Current.Add(d);
            return r;
        }
    }
}
