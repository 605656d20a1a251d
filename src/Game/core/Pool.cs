using CrystalSquad.Platform;

namespace CrystalSquad.Game;

/// <summary>
/// Keeps switched-off copies of an object under its own object so that frequent spawns (projectiles,
/// hit effects, floating numbers) reuse them instead of copying a template every time.
/// The pool never grows by itself: it hands out what <see cref="Initialize"/> or <see cref="ToPool"/> put in.
/// </summary>
public sealed class Pool : Component, IQuitHook
{
    /// <summary>The stored components, in the order they were stored.</summary>
    public readonly List<Component> _pool = new();
    bool _quitting;

    public int PoolSize => _pool.Count;

    /// <summary>A new pool on a root object of <paramref name="world"/> named <paramref name="poolName"/> + "_pool".</summary>
    public static Pool? CreatePool(World world, string poolName) => CreatePool(world, poolName, null);

    /// <summary>A new pool on an object named <paramref name="poolName"/> + "_pool" under <paramref name="parent"/> (in the parent's world).</summary>
    public static Pool? CreatePool(World? world, string poolName, SceneObject? parent)
    {
        var w = parent?.WorldOrNull ?? world;
        if (w == null)
        {
            Logging.LogError("Pool " + poolName + ": no world to create it in");
            return null;
        }
        var o = w.CreateObject(poolName + "_pool", parent);
        return o.Add<Pool>();
    }

    /// <summary>Stores <paramref name="count"/> copies of <paramref name="poolObj"/>'s object.</summary>
    public void Initialize(int count, Component? poolObj)
    {
        if (poolObj?.ObjectOrNull == null)
        {
            Logging.LogError(Object, "Pool has no template to copy");
            return;
        }
        var source = poolObj.Object;
        int index = IndexOf(source, poolObj);
        for (int i = 0; i < count; i++)
        {
            // Copied straight under the pool so the copy never shows up among the scene roots.
            var copy = World.Instantiate(source, parent: Object);
            var c = Counterpart(copy, poolObj, index);
            if (c == null)
            {
                Logging.LogError(Object, "Pool copy of " + source.Name + " has no " + poolObj.GetType().Name);
                World.Destroy(copy);
                continue;
            }
            ToPool(c);
        }
    }

    static int IndexOf(SceneObject o, Component c)
    {
        var list = o.Components;
        for (int i = 0; i < list.Count; i++) if (list[i] == c) return i;
        return -1;
    }

    /// <summary>The copy's component that stands where the template's was (copies keep component order).</summary>
    static Component? Counterpart(SceneObject copy, Component template, int index)
    {
        var list = copy.Components;
        if (index >= 0 && index < list.Count && list[index].GetType() == template.GetType()) return list[index];
        for (int i = 0; i < list.Count; i++) if (list[i].GetType() == template.GetType()) return list[i];
        return null;
    }

    /// <summary>Puts a component's object back: parented here, switched off, listed once. Ignored while quitting.</summary>
    public void ToPool(Component? obj)
    {
        // Objects are torn down in any order on quit; parenting them now could touch dead objects.
        if (_quitting || !this.Exists() || World.IsQuitting) return;
        if (!obj.Exists()) return;
        var o = obj!.Object;
        if (o == Object || IsAncestorOfPool(o))
        {
            Logging.LogError(Object, "Cannot pool " + o.Name + ": it holds the pool");
            return;
        }
        // Off first, so re-parenting does not run activation hooks for nothing.
        o.Active = false;
        if (o.Parent != Object) o.SetParent(Object);
        // PERF: linear scan over a short list; no set kept beside it.
        if (!_pool.Contains(obj)) _pool.Add(obj);
    }

    bool IsAncestorOfPool(SceneObject o)
    {
        for (var p = Object.Parent; p != null; p = p.Parent) if (p == o) return true;
        return false;
    }

    /// <summary>
    /// Takes the first switched-off stored object, switches it on and returns its <typeparamref name="T"/>;
    /// null when every stored object is in use (or none is stored).
    /// </summary>
    public T? FromPool<T>() where T : class
    {
        // PERF: index loops, no allocation: called for every spawn.
        for (int i = _pool.Count - 1; i >= 0; i--)
            if (!_pool[i].Exists()) _pool.RemoveAt(i);
        for (int i = 0; i < _pool.Count; i++)
        {
            var c = _pool[i];
            var o = c.Object;
            if (o.ActiveSelf) continue;
            var result = c as T ?? o.Get<T>();
            if (result == null)
            {
                Logging.LogError(Object, "Pooled " + o.Name + " has no " + typeof(T).Name);
                return null;
            }
            _pool.RemoveAt(i);
            o.Active = true;
            return result;
        }
        return null;
    }

    /// <summary>Destroys every stored object (at the end of the frame) and forgets them.</summary>
    public void Clear()
    {
        for (int i = 0; i < _pool.Count; i++)
        {
            var c = _pool[i];
            if (c.Exists()) World.Destroy(c.Object);
        }
        _pool.Clear();
    }

    public void OnQuit() => _quitting = true;
}
