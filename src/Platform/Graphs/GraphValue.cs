using System.Numerics;

namespace CrystalSquad.Platform.Graphs;

public enum GraphValueKind : byte { None, Bool, Int, Float, Vector, Object }

/// <summary>
/// A value passed from an output port to an input port. A small tagged struct so that reading values
/// while ticking never boxes numbers.
/// </summary>
public readonly struct GraphValue
{
    public readonly GraphValueKind Kind;
    readonly Vector3 _v;     // Float lives in X
    readonly int _i;         // Int and Bool
    readonly object? _o;

    public static readonly GraphValue None = default;

    GraphValue(GraphValueKind kind, Vector3 v, int i, object? o) { Kind = kind; _v = v; _i = i; _o = o; }

    public GraphValue(float f) : this(GraphValueKind.Float, new Vector3(f, 0, 0), 0, null) { }
    public GraphValue(int i) : this(GraphValueKind.Int, default, i, null) { }
    public GraphValue(bool b) : this(GraphValueKind.Bool, default, b ? 1 : 0, null) { }
    public GraphValue(Vector3 v) : this(GraphValueKind.Vector, v, 0, null) { }
    /// <summary>An object value; null gives <see cref="None"/>.</summary>
    public GraphValue(object? o) : this(o == null ? GraphValueKind.None : GraphValueKind.Object, default, 0, o) { }

    public static implicit operator GraphValue(float f) => new(f);
    public static implicit operator GraphValue(int i) => new(i);
    public static implicit operator GraphValue(bool b) => new(b);
    public static implicit operator GraphValue(Vector3 v) => new(v);
    public static implicit operator GraphValue(string? s) => new((object?)s);

    public bool HasValue => Kind != GraphValueKind.None;
    public bool IsNumber => Kind is GraphValueKind.Float or GraphValueKind.Int;

    /// <summary>Numbers (and flags as 0/1) as a float; anything else gives the fallback.</summary>
    public float AsFloat(float fallback = 0f) => Kind switch
    {
        GraphValueKind.Float => _v.X,
        GraphValueKind.Int or GraphValueKind.Bool => _i,
        _ => fallback,
    };

    /// <summary>Numbers (floats truncated) and flags as 0/1; anything else gives the fallback.</summary>
    public int AsInt(int fallback = 0) => Kind switch
    {
        GraphValueKind.Int or GraphValueKind.Bool => _i,
        GraphValueKind.Float => (int)_v.X,
        _ => fallback,
    };

    /// <summary>Flags, and numbers as "not zero"; anything else gives the fallback.</summary>
    public bool AsBool(bool fallback = false) => Kind switch
    {
        GraphValueKind.Bool or GraphValueKind.Int => _i != 0,
        GraphValueKind.Float => _v.X != 0f,
        _ => fallback,
    };

    public Vector3 AsVector(Vector3 fallback = default) => Kind == GraphValueKind.Vector ? _v : fallback;

    public T? AsObject<T>(T? fallback = null) where T : class => _o as T ?? fallback;

    /// <summary>Any value as an object (boxes numbers: for tools and logs, not for ticking).</summary>
    public object? ToObject() => Kind switch
    {
        GraphValueKind.Bool => _i != 0,
        GraphValueKind.Int => _i,
        GraphValueKind.Float => _v.X,
        GraphValueKind.Vector => _v,
        _ => _o,
    };

    public override string ToString() => Kind == GraphValueKind.None ? "none" : $"{ToObject()}";
}
