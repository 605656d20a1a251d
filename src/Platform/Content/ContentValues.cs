/*
 * Converts JSON values into the declared types of fields, leaving object references as PendingRef
 * records to be filled in later. Both TryConvert overloads end in Convert, which picks a branch by
 * type and calls itself for elements and nested fields; the field overload also checks content
 * paths. A reference that is the whole value is returned for the caller to place, while one inside
 * an array, list or data object gets its target here and is added to Refs. A failed conversion may
 * already have added some, so the caller must cut Refs back to its earlier length.
 */
using System.Collections;
using System.Numerics;
using System.Reflection;
using System.Text.Json;

namespace CrystalSquad.Platform;

/// <summary>A reference to another object in the same document, resolved once every object is built.</summary>
internal sealed class PendingRef
{
    public object Target = null!;      // the component, list or array to write into
    public FieldInfo? Field;           // set for a field
    /// <summary>
    /// Stays -1 when Field is set, since ResolveRefs then writes through the field and does not
    /// read the index.
    /// </summary>
    public int Index = -1;             // set for a list or array slot
    /// <summary>
    /// The declared type of the slot, either SceneObject or a component type; it decides whether
    /// Resolve returns the object or one of its components.
    /// </summary>
    public Type Wanted = null!;
    public string Reference = "";
    public string Where = "";
    public SceneObject? Origin;        // the object whose component holds the reference
}

/// <summary>
/// Turns JSON values into field values by the field's declared type. The JSON never names a type:
/// what can be built is decided by the code's own field types.
/// </summary>
public sealed class ContentValues
{
    /// <summary>
    /// May stay null as long as no asset is named; a null asset value is accepted without it.
    /// </summary>
    public IAssetResolver? Assets;
    /// <summary>
    /// Null refuses object references altogether, for values converted outside a scene or template.
    /// </summary>
    internal List<PendingRef>? Refs;

    /// <summary>Converts <paramref name="e"/> to <paramref name="t"/>; on failure returns false with a reason.</summary>
    public bool TryConvert(JsonElement e, Type t, string where, out object? value, out string? error)
    {
        value = null; error = null;
        try
        {
            // The JSON readers throw when a value has the wrong kind or cannot be represented;
            // those exceptions become an ordinary error text below, and other kinds pass through
            // to the caller.
            return Convert(e, t, where, out value, out error);
        }
        catch (Exception ex) when (ex is InvalidOperationException or FormatException or OverflowException)
        {
            error = $"{where}: expected {Describe(t)} ({ex.Message})";
            return false;
        }
    }

    /// <summary>Converts a JSON value into a value of field <paramref name="f"/>; a <see cref="ContentPathAttribute"/> field must name a path inside the content folder.</summary>
    public bool TryConvert(JsonElement e, FieldInfo f, string where, out object? value, out string? error)
    {
        if (!TryConvert(e, f.FieldType, where, out value, out error)) return false;
        error = CheckPathField(f, value, where);
        if (error == null) return true;
        value = null;
        return false;
    }

    /// <summary>Null when every path a content-path field holds stays inside the content folder, else the reason.</summary>
    static string? CheckPathField(FieldInfo f, object? value, string where)
    {
        var attr = f.GetCustomAttribute<ContentPathAttribute>();
        if (attr == null || value == null) return null;
        // The folder is put in front without a separator, so it must carry its own slash. The
        // limit is the content folder, not the attribute's folder: with "Sounds/", "../a" passes
        // as "Sounds/../a", while "../../a" is refused.
        if (value is string one) return CheckPath(attr.Folder + one, one, where);
        // Covers string arrays and lists alike; null entries are skipped but still counted, so the
        // index in a message matches the JSON.
        if (value is IEnumerable<string> many)
        {
            int i = 0;
            foreach (var s in many)
            {
                if (s != null && CheckPath(attr.Folder + s, s, $"{where}[{i}]") is { } err) return err;
                i++;
            }
        }
        return null;
    }

    static string? CheckPath(string full, string written, string where)
    {
        // An empty value names no file and is accepted, although CheckText would refuse an empty
        // path.
        if (written.Length == 0) return null;
        var problem = ContentPaths.CheckText(full);
        return problem == null ? null : $"{where}: '{written}' is {problem}; refused";
    }

    /// <summary>
    /// Builds a readable type name for messages by cutting the arity suffix from generic names: a
    /// List&lt;float[]&gt; reads "List&lt;Single[]&gt;".
    /// </summary>
    static string Describe(Type t) => t.IsArray ? Describe(t.GetElementType()!) + "[]" :
        t.IsGenericType ? t.Name.Split('`')[0] + "<" + string.Join(",", t.GetGenericArguments().Select(Describe)) + ">" : t.Name;

    /// <summary>Whether every comma-separated part of a flags value is one of the enum's names (not a number).</summary>
    static bool AllNamed(Type t, string text)
    {
        // Needed because Enum.TryParse also takes digits: for flags 2 and 4, the text "6" parses
        // but is no name, so it is refused, while "A, B" with both names defined passes.
        foreach (var part in text.Split(','))
            if (!Enum.IsDefined(t, part.Trim())) return false;
        return true;
    }

    /// <summary>
    /// Returns false in every case, so a branch can set the error and leave in one statement.
    /// </summary>
    bool Fail(string where, Type t, JsonElement e, out object? value, out string? error)
    {
        value = null;
        error = $"{where}: expected {Describe(t)}, found {e.ValueKind}";
        return false;
    }

    bool Convert(JsonElement e, Type t, string where, out object? value, out string? error)
    {
        error = null; value = null;
        // Null is a valid value for a nullable type; anything else is converted as the underlying
        // type, whose boxed value fits the nullable field.
        var nullable = Nullable.GetUnderlyingType(t);
        if (nullable != null)
        {
            if (e.ValueKind == JsonValueKind.Null) return true;
            t = nullable;
        }
        if (t == typeof(string))
        {
            if (e.ValueKind == JsonValueKind.Null) return true;
            if (e.ValueKind != JsonValueKind.String) return Fail(where, t, e, out value, out error);
            value = e.GetString(); return true;
        }
        if (t == typeof(bool))
        {
            if (e.ValueKind is not (JsonValueKind.True or JsonValueKind.False)) return Fail(where, t, e, out value, out error);
            value = e.GetBoolean(); return true;
        }
        // TryGetInt32 also rejects fractions and values out of range, so 1.5 and 3000000000 fail
        // instead of being rounded or wrapped.
        if (t == typeof(int)) { if (e.ValueKind != JsonValueKind.Number || !e.TryGetInt32(out var i)) return Fail(where, t, e, out value, out error); value = i; return true; }
        if (t == typeof(long)) { if (e.ValueKind != JsonValueKind.Number || !e.TryGetInt64(out var l)) return Fail(where, t, e, out value, out error); value = l; return true; }
        if (t == typeof(float))
        {
            if (e.ValueKind != JsonValueKind.Number) return Fail(where, t, e, out value, out error);
            var d = e.GetDouble();
            // Checked before the cast, which would turn a number such as 1e39 into infinity.
            if (double.IsNaN(d) || Math.Abs(d) > float.MaxValue) { error = $"{where}: number out of range"; return false; }
            value = (float)d; return true;
        }
        if (t == typeof(double)) { if (e.ValueKind != JsonValueKind.Number) return Fail(where, t, e, out value, out error); value = e.GetDouble(); return true; }
        if (t.IsEnum)
        {
            if (e.ValueKind == JsonValueKind.Number && e.TryGetInt32(out var n))
            {
                // A flags enum takes any number, since combinations need not have a name of their
                // own; other enums take only defined values.
                if (!Enum.IsDefined(t, n) && t.GetCustomAttribute<FlagsAttribute>() == null) { error = $"{where}: {n} is not a {t.Name}"; return false; }
                value = Enum.ToObject(t, n); return true;
            }
            // Names are case-sensitive. A combination such as "A, B" usually has no defined value
            // of its own, so for flags each part is checked by name instead.
            if (e.ValueKind == JsonValueKind.String && Enum.TryParse(t, e.GetString(), false, out var parsed) &&
                (Enum.IsDefined(t, parsed!) || (t.GetCustomAttribute<FlagsAttribute>() != null && AllNamed(t, e.GetString()!))))
            { value = parsed; return true; }
            error = $"{where}: '{e}' is not a {t.Name}"; return false;
        }
        if (t == typeof(Vector2)) { if (!Floats(e, 2, out var f)) return Fail(where, t, e, out value, out error); value = new Vector2(f[0], f[1]); return true; }
        if (t == typeof(Vector3)) { if (!Floats(e, 3, out var f)) return Fail(where, t, e, out value, out error); value = new Vector3(f[0], f[1], f[2]); return true; }
        if (t == typeof(Vector4)) { if (!Floats(e, 4, out var f)) return Fail(where, t, e, out value, out error); value = new Vector4(f[0], f[1], f[2], f[3]); return true; }
        // Authored as three Euler angles, not as the four quaternion components.
        if (t == typeof(Quaternion)) { if (!Floats(e, 3, out var f)) return Fail(where, t, e, out value, out error); value = MathUtil.FromEuler(new Vector3(f[0], f[1], f[2])); return true; }
        if (t == typeof(ColorF))
        {
            // Text that is not a valid hex colour falls through to the common failure below. An
            // array of three numbers gets alpha 1.
            if (e.ValueKind == JsonValueKind.String && TryHex(e.GetString()!, out var c)) { value = c; return true; }
            if (e.ValueKind == JsonValueKind.Array && e.GetArrayLength() is 3 or 4 && Floats(e, e.GetArrayLength(), out var f))
            { value = new ColorF(f[0], f[1], f[2], f.Length > 3 ? f[3] : 1f); return true; }
            return Fail(where, t, e, out value, out error);
        }
        if (t == typeof(Template))
        {
            if (e.ValueKind == JsonValueKind.Null) return true;
            if (e.ValueKind != JsonValueKind.String) return Fail(where, t, e, out value, out error);
            var path = e.GetString()!;
            // Checks only the text of the path; whether the template exists shows when it is
            // loaded.
            if (ContentPaths.CheckText(path) is { } problem) { error = $"{where}: '{path}' is {problem}; refused"; return false; }
            value = new Template(path); return true;
        }
        if (typeof(IAsset).IsAssignableFrom(t))
        {
            if (e.ValueKind == JsonValueKind.Null) return true;
            if (e.ValueKind != JsonValueKind.String) return Fail(where, t, e, out value, out error);
            if (Assets == null) { error = $"{where}: no asset catalogue to find '{e.GetString()}'"; return false; }
            value = Assets.Resolve(t, e.GetString()!, out var why);
            if (value == null) { error = $"{where}: {why ?? "missing " + t.Name + " '" + e.GetString() + "'"}"; return false; }
            return true;
        }
        // This branch, like those for text and assets, must come before the data object branch, or
        // a component type with an empty constructor would be built as plain data.
        if (typeof(Component).IsAssignableFrom(t) || t == typeof(SceneObject))
        {
            if (e.ValueKind == JsonValueKind.Null) return true;
            if (e.ValueKind != JsonValueKind.String || !(e.GetString()!.StartsWith('@'))) { error = $"{where}: expected an object reference \"@path\""; return false; }
            if (Refs == null) { error = $"{where}: object references are only allowed in scenes and templates"; return false; }
            // Resolved later; the caller records the slot.
            value = new PendingRef { Wanted = t, Reference = e.GetString()!, Where = where };
            return true;
        }
        if (t.IsArray)
        {
            if (e.ValueKind != JsonValueKind.Array) return Fail(where, t, e, out value, out error);
            var et = t.GetElementType()!;
            var arr = Array.CreateInstance(et, e.GetArrayLength());
            int i = 0;
            foreach (var item in e.EnumerateArray())
            {
                if (!Convert(item, et, $"{where}[{i}]", out var v, out error)) return false;
                // The record does not fit a slot of the component's type, so the slot stays null
                // and ResolveRefs writes it later by index.
                if (v is PendingRef pr) { pr.Target = arr; pr.Index = i; Refs!.Add(pr); }
                else arr.SetValue(v, i);
                i++;
            }
            value = arr; return true;
        }
        if (t.IsGenericType && t.GetGenericTypeDefinition() == typeof(List<>))
        {
            if (e.ValueKind != JsonValueKind.Array) return Fail(where, t, e, out value, out error);
            var et = t.GetGenericArguments()[0];
            var list = (IList)Activator.CreateInstance(t)!;
            int i = 0;
            foreach (var item in e.EnumerateArray())
            {
                if (!Convert(item, et, $"{where}[{i}]", out var v, out error)) return false;
                // The null holds the place, keeping later elements at their right index and giving
                // ResolveRefs an existing slot to overwrite.
                if (v is PendingRef pr) { list.Add(null); pr.Target = list; pr.Index = i; Refs!.Add(pr); }
                else list.Add(v);
                i++;
            }
            value = list; return true;
        }
        if (!t.IsAbstract && !t.IsInterface && (t.IsValueType || t.GetConstructor(Type.EmptyTypes) != null))
        {
            // A plain data object: its authored fields by name.
            if (e.ValueKind != JsonValueKind.Object) return Fail(where, t, e, out value, out error);
            // Kept as object so that a struct stays in one box, which SetValue changes in place.
            // Fields the JSON omits keep what the constructor or the type's default gave them.
            object obj = Activator.CreateInstance(t)!;
            foreach (var p in e.EnumerateObject())
            {
                var f = AuthoredFields.Find(t, p.Name);
                if (f == null) { error = $"{where}.{p.Name}: unknown field of {t.Name}"; return false; }
                if (!Convert(p.Value, f.FieldType, $"{where}.{p.Name}", out var v, out error)) return false;
                // Nested fields go through Convert directly, past the overload that checks paths,
                // so the check is repeated here.
                if ((error = CheckPathField(f, v, $"{where}.{p.Name}")) != null) return false;
                if (v is PendingRef pr)
                {
                    // A reference inside a data object is resolved later into that very object, so only classes can hold one.
                    if (t.IsValueType || Refs == null) { error = $"{where}.{p.Name}: object references are not allowed inside {t.Name}"; return false; }
                    pr.Target = obj; pr.Field = f; Refs.Add(pr);
                    continue;
                }
                f.SetValue(obj, v);
            }
            value = obj; return true;
        }
        // Reached by interfaces, abstract classes and classes without a public parameterless
        // constructor.
        error = $"{where}: {Describe(t)} cannot be authored";
        return false;
    }

    /// <summary>
    /// Demands exactly n numbers. On failure the array may be partly filled, so it must be used
    /// only when this returns true.
    /// </summary>
    static bool Floats(JsonElement e, int n, out float[] f)
    {
        f = new float[n];
        if (e.ValueKind != JsonValueKind.Array || e.GetArrayLength() != n) return false;
        int i = 0;
        foreach (var x in e.EnumerateArray())
        {
            if (x.ValueKind != JsonValueKind.Number) return false;
            f[i++] = (float)x.GetDouble();
        }
        return true;
    }

    /// <summary>
    /// Accepts "#" with six digits for red, green and blue, or eight with alpha last.
    /// </summary>
    static bool TryHex(string s, out ColorF c)
    {
        c = default;
        if (s.Length is not (7 or 9) || s[0] != '#') return false;
        if (!uint.TryParse(s.AsSpan(1), System.Globalization.NumberStyles.HexNumber, null, out var v)) return false;
        // Makes room for a full alpha, so both lengths share one layout: "#FF8000" becomes
        // FF8000FF, which gives red 1, green 128/255 or about 0.502, blue 0 and alpha 1.
        if (s.Length == 7) v = (v << 8) | 0xFF;
        c = new ColorF(((v >> 24) & 0xFF) / 255f, ((v >> 16) & 0xFF) / 255f, ((v >> 8) & 0xFF) / 255f, (v & 0xFF) / 255f);
        return true;
    }
}
