/*
 * Copies scene object trees in two passes that share a map from each original to its copy.
 * CopyTree first builds the objects, transforms and bare components and fills the map; CopyFields
 * then fills in the authored fields, with CopyValue looking references up in that map. The passes
 * cannot be merged, since a field may point at an object that is copied later in the walk.
 */
using System.Collections;
using System.Reflection;

namespace CrystalSquad.Platform;

/// <summary>
/// Deep copies of object trees: objects, transforms and components with their authored fields.
/// References into the copied tree are pointed at the copies; references outside it are kept.
/// </summary>
internal static class ObjectCloner
{
    public static SceneObject Clone(SceneObject source)
    {
        // Keys are compared by identity, so a type that overrides Equals cannot make two originals
        // share one copy.
        var map = new Dictionary<object, object>(ReferenceEqualityComparer.Instance);
        var copy = CopyTree(source, map);
        CopyFields(map);
        return copy;
    }

    /// <summary>Copies several roots with one mapping, so references between them follow the copies.</summary>
    public static List<SceneObject> CloneAll(SceneDocument doc)
    {
        var map = new Dictionary<object, object>(ReferenceEqualityComparer.Instance);
        var list = new List<SceneObject>(doc.Roots.Count);
        foreach (var r in doc.Roots) list.Add(CopyTree(r, map));
        // Runs once after all roots are copied, so a component in the first root can refer to an
        // object in the last.
        CopyFields(map);
        return list;
    }

    static SceneObject CopyTree(SceneObject s, Dictionary<object, object> map)
    {
        var o = new SceneObject(s.Name)
        {
            Tag = s.Tag,
            Layer = s.Layer,
            KeepAcrossScenes = s.KeepAcrossScenes,
        };
        if (!s.ActiveSelf) o.Active = false;
        o.LocalPosition = s.LocalPosition;
        o.LocalRotation = s.LocalRotation;
        o.LocalScale = s.LocalScale;
        map[s] = o;
        foreach (var c in s._components)
        {
            // A destroyed component or child gets no copy and no map entry, so a reference to one
            // keeps pointing at the original.
            if (c.IsDestroyed) continue;
            var cc = ComponentTypes.Create(c.GetType());
            // Set before the component has its object, so the setter only stores the flag and does
            // not call on the world to refresh it.
            cc.Enabled = c.Enabled;
            cc._object = o;
            o._components.Add(cc);
            map[c] = cc;
        }
        foreach (var ch in s._children)
        {
            if (ch.IsDestroyed) continue;
            var cc = CopyTree(ch, map);
            cc._parent = o;
            o._children.Add(cc);
        }
        return o;
    }

    static void CopyFields(Dictionary<object, object> map)
    {
        foreach (var kv in map.ToArray())
        {
            // Scene objects are in the map only for lookups; CopyTree has already copied their own
            // state.
            if (kv.Key is not Component src) continue;
            var dst = (Component)kv.Value;
            foreach (var f in AuthoredFields.Of(src.GetType()))
                f.SetValue(dst, CopyValue(f.GetValue(src), map));
        }
    }

    /// <summary>
    /// Only components and scene objects are looked up in the map. A list or data object held by
    /// two fields is therefore copied twice, and authored data must not loop back to itself.
    /// </summary>
    static object? CopyValue(object? v, Dictionary<object, object> map)
    {
        switch (v)
        {
            case null: return null;
            case string: return v;
            case Component or SceneObject: return map.TryGetValue(v, out var m) ? m : v;
            // These are shared between original and copy.
            case IAsset or Template or Delegate: return v;
        }
        var t = v.GetType();
        if (t.IsPrimitive || t.IsEnum) return v;
        if (v is Array a)
        {
            var copy = Array.CreateInstance(t.GetElementType()!, a.Length);
            for (int i = 0; i < a.Length; i++) copy.SetValue(CopyValue(a.GetValue(i), map), i);
            return copy;
        }
        if (t.IsGenericType && t.GetGenericTypeDefinition() == typeof(List<>))
        {
            var src = (IList)v;
            var copy = (IList)Activator.CreateInstance(t, src.Count)!;
            foreach (var x in src) copy.Add(CopyValue(x, map));
            return copy;
        }
        if (t.IsValueType)
        {
            var fields = AuthoredFields.Of(t);
            if (fields.Length == 0) return v;
            object boxed = v; // a copy already
            // Writes into the same box, so fields that are not authored keep their values. In the
            // class branch below, they get whatever the constructor sets.
            foreach (var f in fields) f.SetValue(boxed, CopyValue(f.GetValue(v), map));
            return boxed;
        }
        if (t.IsClass && t.GetConstructor(Type.EmptyTypes) != null && AuthoredFields.Of(t).Length > 0)
        {
            var copy = Activator.CreateInstance(t)!;
            foreach (var f in AuthoredFields.Of(t)) f.SetValue(copy, CopyValue(f.GetValue(v), map));
            return copy;
        }
        // Whatever matched no case, such as a class without authored fields, is shared with the
        // original.
        return v;
    }
}
