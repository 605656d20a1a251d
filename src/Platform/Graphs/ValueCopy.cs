/*
 * Decides which types can be copied and builds a copying delegate for each. CanCopy is the gate,
 * used when a node class is checked; CopyOf then puts either a plain assignment or a call to Copy
 * into compiled code, and Copy runs the delegate held by Copier<T>. Both sides rest on IsShared
 * and AuthoredFields, so a type newly accepted by CanCopy also needs a matching branch in
 * Copier<T>.Build. References are not tracked: an object held by two fields becomes two separate
 * copies.
 */
using System.Collections;
using System.Collections.Concurrent;
using System.Linq.Expressions;
using System.Reflection;

namespace CrystalSquad.Platform.Graphs;

/// <summary>
/// Deep copies of authored values, compiled once per type. Immutable and shared-by-design values (numbers,
/// text, enums, plain structs, assets, templates) are assigned; arrays, lists and plain data objects are rebuilt.
/// </summary>
internal static class ValueCopy
{
    /// <summary>
    /// Threads may work out the same type at the same time; the answer depends only on the type, so
    /// the last write changes nothing.
    /// </summary>
    static readonly ConcurrentDictionary<Type, bool> SharedCache = new();
    /// <summary>
    /// Keyed by the actual type of an instance, for values whose class differs from the declared
    /// one.
    /// </summary>
    static readonly ConcurrentDictionary<Type, Func<object, object>> RuntimeCopiers = new();

    /// <summary>True when a value of <paramref name="t"/> can be assigned to a copy as it is.</summary>
    public static bool IsShared(Type t)
    {
        if (SharedCache.TryGetValue(t, out var r)) return r;
        r = ComputeShared(t);
        SharedCache[t] = r;
        return r;
    }

    /// <summary>
    /// Calls back into IsShared for struct fields. The recursion ends because a struct cannot
    /// contain itself, and primitives are answered before their fields are looked at.
    /// </summary>
    static bool ComputeShared(Type t)
    {
        if (t.IsPrimitive || t.IsEnum || t == typeof(string) || t == typeof(decimal)) return true;
        // For these the copy refers to the same instance as the source. IAsset, Delegate and Type
        // also cover derived types, while Template is matched exactly.
        if (typeof(IAsset).IsAssignableFrom(t) || t == typeof(Template) || typeof(Delegate).IsAssignableFrom(t) || typeof(Type).IsAssignableFrom(t)) return true;
        if (t.IsValueType)
        {
            // One field that is not shared decides for the whole struct: Vector3 holds only floats
            // and is shared, a struct with a List<int> field is not.
            foreach (var f in t.GetFields(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic))
                if (!IsShared(f.FieldType)) return false;
            return true;
        }
        return false;
    }

    /// <summary>Whether values of <paramref name="t"/> can be copied without sharing mutable state.</summary>
    public static bool CanCopy(Type t, out string? why) => CanCopy(t, new HashSet<Type>(), out why);

    /// <summary>
    /// The set holds the types on the current path. For a class A with an authored List&lt;A&gt;, A
    /// and List&lt;A&gt; are added, then A is met again and gives true, so the answer rests on A's
    /// remaining fields.
    /// </summary>
    static bool CanCopy(Type t, HashSet<Type> visiting, out string? why)
    {
        why = null;
        if (IsShared(t)) return true;
        if (!visiting.Add(t)) return true; // a type that refers to itself: decided by its other fields
        try
        {
            if (t.IsArray)
            {
                // int[,] is refused, while int[][] passes, since its element type int[] is itself
                // a one-dimensional array.
                if (t.GetArrayRank() != 1) { why = $"{t.Name} has more than one dimension"; return false; }
                return CanCopy(t.GetElementType()!, visiting, out why);
            }
            // Matches List<> itself. A class derived from it goes on to the IEnumerable test below
            // and is refused, as a dictionary is.
            if (t.IsGenericType && t.GetGenericTypeDefinition() == typeof(List<>))
                return CanCopy(t.GetGenericArguments()[0], visiting, out why);
            if (t.IsValueType)
            {
                foreach (var f in t.GetFields(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic))
                {
                    // A shared field may be read-only, because assigning the whole struct carries
                    // it over. A read-only field with mutable content could not be replaced by its
                    // copy afterwards.
                    if (IsShared(f.FieldType)) continue;
                    if (f.IsInitOnly) { why = $"{t.Name}.{f.Name} is read-only and holds a {f.FieldType.Name}"; return false; }
                    if (!CanCopy(f.FieldType, visiting, out why)) return false;
                }
                return true;
            }
            // Here the parameterless constructor must be public, unlike that of a node class.
            if (t.IsAbstract || t.IsInterface || typeof(IEnumerable).IsAssignableFrom(t) || t.GetConstructor(Type.EmptyTypes) == null || typeof(GraphNode).IsAssignableFrom(t))
            { why = $"{t.Name} cannot be copied (use arrays, lists or plain data classes)"; return false; }
            var fields = AuthoredFields.Of(t);
            if (fields.Length == 0) { why = $"{t.Name} has no authored fields to copy"; return false; }
            foreach (var f in fields)
                if (!CanCopy(f.FieldType, visiting, out why)) return false;
            return true;
        }
        finally { visiting.Remove(t); }
    }

    /// <summary>An expression giving a deep copy of <paramref name="src"/> (of type <paramref name="t"/>).</summary>
    public static Expression CopyOf(Expression src, Type t) =>
        IsShared(t) ? src : Expression.Call(typeof(ValueCopy).GetMethod(nameof(Copy), BindingFlags.Static | BindingFlags.Public)!.MakeGenericMethod(t), src);

    /// <summary>
    /// CopyOf and CopyByRuntimeType find this method by name alone, so a second public static
    /// method called Copy would make that look-up ambiguous.
    /// </summary>
    public static T Copy<T>(T value) => Copier<T>.Func(value);

    /// <summary>
    /// The runtime initialises Func once per T, on first use. Building it only emits calls to Copy
    /// for nested types and does not run them, so a class that refers to itself does not need its
    /// own copier while it is being built.
    /// </summary>
    static class Copier<T>
    {
        public static readonly Func<T, T> Func = Build();

        static Func<T, T> Build()
        {
            var t = typeof(T);
            if (IsShared(t)) return v => v;
            if (t.IsArray)
            {
                var e = t.GetElementType()!;
                // The element type picks the method: int[] uses CloneArray<int>, a bulk clone,
                // while List<int>[] uses CopyArray<List<int>>, which copies element by element.
                return (Func<T, T>)Delegate.CreateDelegate(typeof(Func<T, T>),
                    typeof(ValueCopy).GetMethod(IsShared(e) ? nameof(CloneArray) : nameof(CopyArray), BindingFlags.Static | BindingFlags.NonPublic)!.MakeGenericMethod(e));
            }
            if (t.IsGenericType && t.GetGenericTypeDefinition() == typeof(List<>))
            {
                var e = t.GetGenericArguments()[0];
                // Same choice as for arrays, between copying the list in bulk and copying each
                // element.
                return (Func<T, T>)Delegate.CreateDelegate(typeof(Func<T, T>),
                    typeof(ValueCopy).GetMethod(IsShared(e) ? nameof(CloneList) : nameof(CopyList), BindingFlags.Static | BindingFlags.NonPublic)!.MakeGenericMethod(e));
            }
            var s = Expression.Parameter(t, "s");
            if (t.IsValueType)
            {
                var r = Expression.Variable(t, "r");
                // The assignment brings over every field, so only those with content that must not
                // be shared are replaced after it.
                var body = new List<Expression> { Expression.Assign(r, s) };
                foreach (var f in t.GetFields(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic))
                    if (!IsShared(f.FieldType) && !f.IsInitOnly)
                        body.Add(Expression.Assign(Expression.Field(r, f), CopyOf(Expression.Field(s, f), f.FieldType)));
                body.Add(r);
                return Expression.Lambda<Func<T, T>>(Expression.Block(new[] { r }, body), s).Compile();
            }
            if (t.IsAbstract || t.IsInterface || t.GetConstructor(Type.EmptyTypes) == null)
                return v => v; // refused at node registration; never reached for registered nodes
            var fresh = Expression.Variable(t, "c");
            var steps = new List<Expression> { Expression.Assign(fresh, Expression.New(t)) };
            // Fields outside this list are not copied; in the new object they keep what its
            // constructor gave them.
            foreach (var f in AuthoredFields.Of(t))
                steps.Add(Expression.Assign(Expression.Field(fresh, f), CopyOf(Expression.Field(s, f), f.FieldType)));
            steps.Add(fresh);
            Expression copy = Expression.Block(new[] { fresh }, steps);
            // A sealed class cannot have derived instances and skips the type test. Otherwise, for
            // a Base field holding a Derived, Copy<Base> sees a different type and goes through
            // CopyByRuntimeType to Copy<Derived>, where the types match and the copying happens.
            if (!t.IsSealed)
            {
                // A derived instance in a base-typed field is copied as what it is.
                copy = Expression.Condition(
                    Expression.Equal(Expression.Call(s, typeof(object).GetMethod(nameof(GetType))!), Expression.Constant(t, typeof(Type))),
                    copy,
                    Expression.Convert(Expression.Call(typeof(ValueCopy).GetMethod(nameof(CopyByRuntimeType), BindingFlags.Static | BindingFlags.NonPublic)!, s), t));
            }
            // The null test is outermost and just the chosen branch runs, so GetType above is not
            // called on null. A null value is copied as null.
            var lambda = Expression.Condition(Expression.ReferenceEqual(s, Expression.Constant(null, t)), Expression.Constant(null, t), copy);
            return Expression.Lambda<Func<T, T>>(lambda, s).Compile();
        }
    }

    /// <summary>
    /// Reached from compiled copiers when an instance is not exactly of the declared class; the
    /// value is not null here.
    /// </summary>
    static object CopyByRuntimeType(object v)
    {
        var f = RuntimeCopiers.GetOrAdd(v.GetType(), rt =>
        {
            // Registration looked at the declared type only, so the actual type is checked here.
            // If it is refused, the same instance is handed back.
            if (!CanCopy(rt, out _)) return x => x;
            var m = typeof(ValueCopy).GetMethod(nameof(Copy), BindingFlags.Static | BindingFlags.Public)!.MakeGenericMethod(rt);
            var p = Expression.Parameter(typeof(object), "o");
            // Wraps the typed copier as o => (object)Copy<rt>((rt)o), so delegates for different
            // types fit in one dictionary.
            return Expression.Lambda<Func<object, object>>(Expression.Convert(Expression.Call(m, Expression.Convert(p, rt)), typeof(object)), p).Compile();
        });
        return f(v);
    }

    /// <summary>
    /// An empty array has no elements to change, so it is returned as it is. Otherwise a shallow
    /// clone is enough, because the elements are of a shared type.
    /// </summary>
    static E[]? CloneArray<E>(E[]? a) => a == null ? null : a.Length == 0 ? a : (E[])a.Clone();

    static E[]? CopyArray<E>(E[]? a)
    {
        if (a == null) return null;
        var r = new E[a.Length];
        // Fetched once before the loop. Null elements need no test here, as the copiers for
        // classes, arrays and lists give null for null.
        var f = Copier<E>.Func;
        for (int i = 0; i < a.Length; i++) r[i] = f(a[i]);
        return r;
    }

    /// <summary>
    /// Even an empty list gets a new instance, since unlike an array it can grow later.
    /// </summary>
    static List<E>? CloneList<E>(List<E>? l) => l == null ? null : new List<E>(l);

    static List<E>? CopyList<E>(List<E>? l)
    {
        if (l == null) return null;
        // Room for all elements is reserved up front, and they are added in their original order.
        var r = new List<E>(l.Count);
        var f = Copier<E>.Func;
        for (int i = 0; i < l.Count; i++) r.Add(f(l[i]));
        return r;
    }
}
