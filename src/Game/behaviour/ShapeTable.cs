using CrystalSquad.Platform;

namespace CrystalSquad.Game;

/// <summary>
/// One unit's own list of the shapes of its model with the colour each was authored with: what the model tints
/// and recolours and what the hit flash lights. Tables are pooled: a unit rents them when its model is made and
/// gives them back when it goes, so a long battle of spawning and dying units does not pile them up.
/// </summary>
public sealed class ShapeTable
{
    static readonly Stack<ShapeTable> Free = new();
    static readonly List<Visual> Scratch = new();
    static int _inUse;

    Visual[] _shapes = new Visual[16];
    ColorF[] _colors = new ColorF[16];
    bool _rented;

    public int Count { get; private set; }
    public Visual this[int i] => _shapes[i];
    /// <summary>The colour the shape had when the table was taken.</summary>
    public ColorF AuthoredColor(int i) => _colors[i];
    public bool IsRented => _rented;

    /// <summary>Tables handed out and not yet given back.</summary>
    public static int InUse => _inUse;
    public static int Pooled => Free.Count;

    /// <summary>A table of every shape under <paramref name="root"/> (hierarchy order, inactive ones included).</summary>
    public static ShapeTable Rent(SceneObject root)
    {
        var t = Free.Count > 0 ? Free.Pop() : new ShapeTable();
        t._rented = true;
        _inUse++;
        Scratch.Clear();
        root.GetAllInChildren(Scratch);
        if (t._shapes.Length < Scratch.Count)
        {
            t._shapes = new Visual[Scratch.Count];
            t._colors = new ColorF[Scratch.Count];
        }
        for (int i = 0; i < Scratch.Count; i++)
        {
            t._shapes[i] = Scratch[i];
            t._colors[i] = Scratch[i].Color;
        }
        t.Count = Scratch.Count;
        Scratch.Clear();
        return t;
    }

    /// <summary>Gives the table back; it forgets its shapes. Safe to call twice.</summary>
    public void Release()
    {
        if (!_rented) return;
        _rented = false;
        Array.Clear(_shapes, 0, Count);
        Count = 0;
        _inUse--;
        Free.Push(this);
    }
}
