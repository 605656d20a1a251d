using System.Numerics;
using System.Reflection;
using System.Text.Json;
using CrystalSquad.Platform;

namespace CrystalSquad.Game;

/// <summary>Small helpers shared by the game: arcs, screen points, facing, random picks, JSON, files, types.</summary>
public static class Common
{
    /// <summary>
    /// A point on an arc from <paramref name="start"/> to <paramref name="end"/> that peaks <paramref name="height"/>
    /// above the straight line at t = 0.5. The ground position stops at the ends, the rise does not
    /// (t beyond 1 sinks below the end), so a projectile flown past its time keeps falling.
    /// </summary>
    public static Vector3 Parabola(Vector3 start, Vector3 end, float height, float t)
    {
        float rise = 4f * height * t - 4f * height * t * t;
        var mid = Vector3.Lerp(start, end, MathUtil.Clamp01(t));
        return new Vector3(mid.X, rise + mid.Y, mid.Z);
    }

    /// <summary>The arc in the plane; y is the vertical.</summary>
    public static Vector2 Parabola(Vector2 start, Vector2 end, float height, float t)
    {
        float rise = 4f * height * t - 4f * height * t * t;
        var mid = Vector2.Lerp(start, end, MathUtil.Clamp01(t));
        return new Vector2(mid.X, rise + mid.Y);
    }

    /// <summary>The screen pixel (origin top left) and view depth of a world point; zero without a camera.</summary>
    public static Vector3 WorldToCanvasOverlay(ViewCamera? cam, Vector3 worldPos)
    {
        if (!cam.Exists()) return Vector3.Zero;
        return cam!.WorldToScreen(worldPos, cam.World.ScreenSize);
    }

    /// <summary>Turns <paramref name="t"/> about z only, by atan2(dy, dx) - 90 degrees, so its up axis faces <paramref name="pos"/> in the x-y plane.</summary>
    public static void RotateZ(SceneObject t, Vector3 pos)
    {
        var d = pos - t.Position;
        float angle = MathF.Atan2(d.Y, d.X) * MathUtil.Rad2Deg - 90f;
        t.Rotation = MathUtil.FromEuler(new Vector3(0, 0, angle));
    }

    /// <summary>Turns <paramref name="t"/> about y only, by atan2(dz, dx) - 90 degrees.</summary>
    public static void RotateY(SceneObject t, Vector3 pos)
    {
        var d = pos - t.Position;
        float angle = MathF.Atan2(d.Z, d.X) * MathUtil.Rad2Deg - 90f;
        t.Rotation = MathUtil.FromEuler(new Vector3(0, angle, 0));
    }

    /// <summary>A uniformly chosen element, drawn from <paramref name="rng"/> (a world's generator); default for a null or empty list.</summary>
    public static T? RandomElement<T>(Rng rng, IReadOnlyList<T>? list)
    {
        if (list == null || list.Count == 0) return default;
        return list[rng.Range(0, list.Count)];
    }

    /// <summary>A random element, or <paramref name="val"/> when the list is null or empty.</summary>
    public static T DefaultRandomElement<T>(Rng rng, IReadOnlyList<T>? list, T val)
    {
        if (list == null || list.Count == 0) return val;
        return RandomElement(rng, list)!;
    }

    /// <summary>
    /// Shuffles in place (Fisher-Yates). Uses its own time-seeded generator on purpose: shuffles are for
    /// presentation and must not shift the battle's seeded sequence.
    /// </summary>
    public static void ShuffleList<T>(Rng rng, IList<T>? list)
    {
        if (list == null) return;
        for (int k = list.Count; k > 1; k--)
        {
            int j = rng.Range(0, k);
            (list[k - 1], list[j]) = (list[j], list[k - 1]);
        }
    }

    // JSON never names the type to create: no type-name handling is switched on, so "$type"-style text is
    // ignored (an object-typed member becomes a JsonElement). The only polymorphism is what a game type
    // declares itself with [JsonPolymorphic] and its closed [JsonDerivedType] list; a discriminator outside
    // that list is an error, not a type look-up.
    static readonly JsonSerializerOptions Compact = MakeOptions(false);
    static readonly JsonSerializerOptions Indented = MakeOptions(true);

    static JsonSerializerOptions MakeOptions(bool indented)
    {
        var o = new JsonSerializerOptions
        {
            WriteIndented = indented,
            IncludeFields = true,
            AllowTrailingCommas = true,
            ReadCommentHandling = JsonCommentHandling.Skip,
        };
        o.MakeReadOnly(populateMissingResolver: true);
        return o;
    }

    /// <summary>
    /// The value as JSON (public fields and properties) written as <typeparamref name="T"/>, so a base that
    /// declares its derived types writes their discriminator; empty text and an error log when it cannot be written.
    /// </summary>
    public static string ToJson<T>(T obj, bool indented = false)
    {
        try
        {
            return JsonSerializer.Serialize(obj, indented ? Indented : Compact);
        }
        catch (Exception e)
        {
            Logging.LogError("Cannot write " + obj?.GetType().Name + " as JSON: " + e.Message);
            return "";
        }
    }

    /// <summary>The value read from JSON; default and one error log when the text is not valid for <typeparamref name="T"/>.</summary>
    public static T? FromJson<T>(string? str)
    {
        if (str == null)
        {
            Logging.LogError("Cannot read " + typeof(T).Name + " from JSON: no text");
            return default;
        }
        try
        {
            return JsonSerializer.Deserialize<T>(str, Compact);
        }
        // Setters and constructors of the target type may throw too: the caller still gets default.
        catch (Exception e)
        {
            Logging.LogError("Cannot read " + typeof(T).Name + " from JSON: " + e.Message);
            return default;
        }
    }

    /// <summary>Destroys every child of <paramref name="t"/> at the end of the frame.</summary>
    public static void ClearChildObjects(SceneObject? t)
    {
        if (!t.Exists()) return;
        var children = t!.Children;
        for (int i = 0; i < children.Count; i++) t.World.Destroy(children[i]);
    }

    /// <summary>The names without extension of every file under <paramref name="path"/>, sub-folders included, sorted; empty when the folder does not exist.</summary>
    public static List<string> GetAllFilesInInnerDictionary(string? path)
    {
        var result = new List<string>();
        if (string.IsNullOrEmpty(path) || !Directory.Exists(path)) return result;
        try
        {
            foreach (var f in Directory.EnumerateFiles(path, "*", SearchOption.AllDirectories))
                result.Add(Path.GetFileNameWithoutExtension(f));
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Logging.LogError("Cannot list " + path + ": " + e.Message);
        }
        result.Sort(StringComparer.Ordinal);
        return result;
    }

    /// <summary>Every concrete class of <typeparamref name="T"/>'s assembly that derives from (or implements) <typeparamref name="T"/>.</summary>
    public static List<Type> GetChildrensOfType<T>()
    {
        var baseType = typeof(T);
        Type?[] types;
        try { types = baseType.Assembly.GetTypes(); }
        catch (ReflectionTypeLoadException e) { types = e.Types; }
        var result = new List<Type>();
        foreach (var t in types)
        {
            if (t == null || !t.IsClass || t.IsAbstract || t == baseType || t.IsGenericTypeDefinition) continue;
            if (baseType.IsAssignableFrom(t)) result.Add(t);
        }
        return result;
    }
}
