using CrystalSquad.Platform;

namespace CrystalSquad.Game;

/// <summary>
/// One unit's own list of the shapes of its model with the colour each was authored with: what the model tints
/// and recolours and what the hit flash lights. Tables are pooled: a unit rents them when its model is made and
/// gives them back when it goes, so a long battle of spawning and dying units does not pile them up.
/// </summary>
public sealed class ShapeTable
{
    // The waiting tables of a world, and its count of tables out (see World.Local).
    sealed class Pool
    {
        public readonly Stack<ShapeTable> Free = new();
        public readonly List<Visual> Scratch = new();
        public int InUse;
    }
    Pool? _pool;

    Visual[] _shapes = new Visual[16];
    ColorF[] _colors = new ColorF[16];
    bool _rented;

    public int Count { get; private set; }
    public Visual this[int i] => _shapes[i];
    /// <summary>The colour the shape had when the table was taken.</summary>
    public ColorF AuthoredColor(int i) => _colors[i];
    public bool IsRented => _rented;

    /// <summary>Tables of <paramref name="world"/> handed out and not yet given back.</summary>
    public static int InUse(World world) => world.Local<Pool>().InUse;
    public static int Pooled(World world) => world.Local<Pool>().Free.Count;

    /// <summary>A table of every shape under <paramref name="root"/> (hierarchy order, inactive ones included).</summary>
    public static ShapeTable Rent(SceneObject root)
    {
        var pool = root.World.Local<Pool>();
        var t = pool.Free.Count > 0 ? pool.Free.Pop() : new ShapeTable();
        t._rented = true;
        t._pool = pool;
        pool.InUse++;
        var scratch = pool.Scratch;
        scratch.Clear();
        root.GetAllInChildren(scratch);
        if (t._shapes.Length < scratch.Count)
        {
            t._shapes = new Visual[scratch.Count];
            t._colors = new ColorF[scratch.Count];
        }
        for (int i = 0; i < scratch.Count; i++)
        {
            t._shapes[i] = scratch[i];
            t._colors[i] = scratch[i].Color;
        }
        t.Count = scratch.Count;
        scratch.Clear();
        return t;
    }

    /// <summary>Gives the table back; it forgets its shapes. Safe to call twice.</summary>
    public void Release()
    {
        if (!_rented) return;
        _rented = false;
        Array.Clear(_shapes, 0, Count);
        Count = 0;
        var pool = _pool!;
        pool.InUse--;
        pool.Free.Push(this);
    }
}
