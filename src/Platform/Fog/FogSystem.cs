using System.Numerics;

namespace CrystalSquad.Platform;

/// <summary>
/// The world's fog of war: a <see cref="FogGrid"/> over the area given to <see cref="Init"/>, kept in step with
/// every switched-on <see cref="FogRevealer"/> after each frame. One a world; revealers find it through the world.
/// </summary>
public sealed class FogSystem : Component, IAfterFrameHook
{
    /// <summary>Side of a fog cell in world units.</summary>
    [Authored] public float CellSize = 0.5f;

    readonly List<FogRevealer> _revealers = new();
    FogGrid? _grid;

    /// <summary>The fog's cells; none until <see cref="Init"/>.</summary>
    public FogGrid? Grid => _grid;
    public bool IsReady => _grid != null;
    /// <summary>Goes up whenever the fog's picture changes (and when the fog is made anew).</summary>
    public int Version => _grid == null ? _versionBase : _versionBase + _grid.Version;
    public IReadOnlyList<FogRevealer> Revealers => _revealers;
    int _versionBase;

    /// <summary>The fog system of <paramref name="world"/>, or none.</summary>
    public static FogSystem? Of(World world) =>
        world.Services.TryGetValue(typeof(FogSystem), out var c) && c.Exists() ? (FogSystem)c : null;

    protected override void OnCreate()
    {
        if (Of(World) is { } other && other != this) Log.Error($"{Object.Name}: a second fog system; the first, on {other.Object.Name}, is kept");
        else World.Services[typeof(FogSystem)] = this;
        // Revealers made before this system join now; later ones join as they are switched on.
        var found = new List<FogRevealer>();
        World.FindAll(found, true);
        foreach (var r in found) if (r._enabledCalled && !r.IsDestroyed) Join(r);
    }

    protected override void OnDestroyed()
    {
        if (World.Services.TryGetValue(typeof(FogSystem), out var c) && c == this) World.Services.Remove(typeof(FogSystem));
        for (int i = 0; i < _revealers.Count; i++) _revealers[i]._slot = -1;
        _revealers.Clear();
    }

    /// <summary>Covers the ground rectangle from <paramref name="min"/> (x, z) of <paramref name="size"/> with unexplored fog.</summary>
    public void Init(Vector2 min, Vector2 size)
    {
        // Past every version the old grid had: a picture made from it is never taken for one of the new grid.
        _versionBase = Version + 1;
        _grid = new FogGrid(min, size, CellSize);
        for (int i = 0; i < _revealers.Count; i++) _revealers[i]._id = _grid.AddRevealer();
        Update();
    }

    /// <summary>Whether <paramref name="position"/> is seen now; false before <see cref="Init"/> and outside the area.</summary>
    public bool IsVisible(Vector3 position) => _grid != null && _grid.IsVisible(position);
    public bool IsExplored(Vector3 position) => _grid != null && _grid.IsExplored(position);

    internal void Join(FogRevealer r)
    {
        if (r._slot >= 0) return;
        r._slot = _revealers.Count;
        r._id = _grid?.AddRevealer() ?? -1;
        _revealers.Add(r);
    }

    internal void Leave(FogRevealer r)
    {
        int slot = r._slot;
        if (slot < 0 || slot >= _revealers.Count || _revealers[slot] != r) return;
        _grid?.RemoveRevealer(r._id);
        int last = _revealers.Count - 1;
        _revealers[slot] = _revealers[last];
        _revealers[slot]._slot = slot;
        _revealers.RemoveAt(last);
        r._slot = -1;
        r._id = -1;
    }

    public void OnAfterFrame()
    {
        long t0 = System.Diagnostics.Stopwatch.GetTimestamp();
        Update();
        UpdateTicks += System.Diagnostics.Stopwatch.GetTimestamp() - t0;
        Updates++;
    }

    /// <summary>Time spent bringing the fog in step after frames, and how many frames (for measurements).</summary>
    public long UpdateTicks;
    public int Updates;

    /// <summary>Brings the cells in step with where the revealers stand now.</summary>
    public void Update()
    {
        var grid = _grid;
        if (grid == null) return;
        // PERF: every revealer every frame, but the grid leaves alone those that did not cross a cell.
        for (int i = 0; i < _revealers.Count; i++)
        {
            var r = _revealers[i];
            grid.Set(r._id, r.Object.Position, r.Range, r.Active);
        }
    }
}

/// <summary>Uncovers the fog within <see cref="Range"/> of its object while it is switched on and <see cref="Active"/>.</summary>
public sealed class FogRevealer : Component
{
    /// <summary>How far it sees, in world units.</summary>
    [Authored] public float Range = 6;
    /// <summary>Reveals only while set (a unit of another team carries a revealer that stays off).</summary>
    [Authored] public bool Active = true;
    internal int _slot = -1, _id = -1;

    protected override void OnEnabled() => FogSystem.Of(World)?.Join(this);
    protected override void OnDisabled() => FogSystem.Of(World)?.Leave(this);
    protected override void OnDestroyed() => FogSystem.Of(World)?.Leave(this);
}
