/*
 * Times physics queries and trigger handling on a seeded field of 1,000 colliders. PhysicsField
 * builds the world and the query points, and each benchmark class calls it from Setup, so a given
 * trigger count yields the same layout every run. The overlap and ray classes walk through 256
 * prepared inputs and leave the field still, while the trigger class moves some objects and then
 * runs one fixed step per call.
 */
using System.Numerics;
using BenchmarkDotNet.Attributes;
using CrystalSquad.Platform;

namespace CrystalSquad.Bench;

/// <summary>A battlefield of 1,000 colliders (spheres, capsules, boxes) spread over 100 x 100 units.</summary>
internal static class PhysicsField
{
    public const int Count = 1000;
    public const float Side = 100;

    /// <summary>
    /// The first objects, as many as triggers says, become trigger spheres. Each object makes the
    /// same three random draws (x, z and turn) whatever its shape, so a field with 100 triggers has
    /// the same places and angles as one with none; an extra draw in one branch would shift every
    /// later object.
    /// </summary>
    public static World Build(int triggers = 0)
    {
        Log.ToConsole = false;
        var w = new World(seed: 3);
        var rng = new Random(11);
        for (int i = 0; i < Count; i++)
        {
            var o = w.CreateObject("c" + i);
            o.Layer = i % 4;
            o.Position = new Vector3((float)rng.NextDouble() * Side, 0, (float)rng.NextDouble() * Side);
            Collider c = i < triggers ? new SphereCollider { Radius = 2f, IsTrigger = true } : (i % 3) switch
            {
                0 => new SphereCollider { Radius = 0.5f },
                1 => new CapsuleCollider { Radius = 0.4f, Height = 1.8f },
                _ => new BoxCollider { Size = new Vector3(1, 1, 1.5f) },
            };
            o.Euler = new Vector3(0, rng.Next(360), 0);
            o.Add(c);
        }
        return w;
    }

    public static Vector3[] Points(int n, int seed)
    {
        var rng = new Random(seed);
        var p = new Vector3[n];
        for (int i = 0; i < n; i++) p[i] = new Vector3((float)rng.NextDouble() * Side, 0.5f, (float)rng.NextDouble() * Side);
        return p;
    }
}

/// <summary>A radius-5 sphere overlap among 1,000 colliders, into a reused list.</summary>
[MemoryDiagnoser, ShortRunJob]
public class SphereOverlapBench
{
    World _world = null!;
    Vector3[] _points = null!;
    /// <summary>
    /// With 1,000 colliders on 10,000 square units, a radius-5 circle (78.5 square units) covers
    /// about 8 centres, so 64 slots leave ample room.
    /// </summary>
    readonly List<Collider> _results = new(64);
    readonly Collider[] _buffer = new Collider[64];
    /// <summary>
    /// Masking with 255 keeps the index in 0..255, even after the counter overflows to negative.
    /// The mask and the 256 points must change together.
    /// </summary>
    int _i;

    [GlobalSetup]
    public void Setup()
    {
        _world = PhysicsField.Build();
        _points = PhysicsField.Points(256, 5);
    }

    [Benchmark]
    public int OverlapSphereList()
    {
        // Clear keeps the capacity, so each query starts empty without the list growing anew.
        _results.Clear();
        return _world.Physics.OverlapSphere(_points[_i++ & 255], 5f, Layers.All, _results);
    }

    [Benchmark]
    public int OverlapSphereSpan() => _world.Physics.OverlapSphere(_points[_i++ & 255], 5f, Layers.All, _buffer.AsSpan());
}

/// <summary>Rays across the same field: the nearest hit, and every hit over the whole width.</summary>
[MemoryDiagnoser, ShortRunJob]
public class RaycastBench
{
    World _world = null!;
    Vector3[] _from = null!, _dir = null!;
    readonly List<RayHit> _hits = new(256);
    int _i;

    [GlobalSetup]
    public void Setup()
    {
        _world = PhysicsField.Build();
        var rng = new Random(9);
        _from = new Vector3[256]; _dir = new Vector3[256];
        for (int i = 0; i < 256; i++)
        {
            // from the west edge towards a point on the east edge
            _from[i] = new Vector3(-1, 0.5f, (float)rng.NextDouble() * PhysicsField.Side);
            // The longest crossing is 102 along x and at most 100 along z, about 142.8 units, so
            // the 150 range used below spans the field from any start.
            var to = new Vector3(PhysicsField.Side + 1, 0.5f, (float)rng.NextDouble() * PhysicsField.Side);
            _dir[i] = Vector3.Normalize(to - _from[i]);
        }
    }

    [Benchmark]
    public bool RaycastNearest()
    {
        int k = _i++ & 255;
        return _world.Physics.Raycast(_from[k], _dir[k], 150f, Layers.All, out _);
    }

    [Benchmark]
    public int RaycastAllAcross()
    {
        int k = _i++ & 255;
        _hits.Clear();
        return _world.Physics.RaycastAll(_from[k], _dir[k], 150f, Layers.All, _hits);
    }
}

/// <summary>One fixed step: 100 trigger spheres among 1,000 colliders, a tenth of them walking, contacts coming and going.</summary>
[MemoryDiagnoser, ShortRunJob]
public class TriggerStepBench
{
    sealed class Counter : Component, ITriggerHook
    {
        public int Enters, Leaves;
        public void OnTriggerEnter(Collider other) => Enters++;
        public void OnTriggerLeave(Collider other) => Leaves++;
    }

    World _world = null!;
    SceneObject[] _walkers = null!;
    int _frame;

    [GlobalSetup]
    public void Setup()
    {
        _world = PhysicsField.Build(triggers: 100);
        var all = _world.Physics.Colliders;
        // Relies on Colliders being in creation order: the first 100 are then the triggers, and
        // the walkers, at 100 + 9 * i, run from 100 to 991, so no trigger walks.
        for (int i = 0; i < 100; i++) all[i].Object.Add<Counter>();
        _walkers = new SceneObject[100];
        for (int i = 0; i < 100; i++) _walkers[i] = all[100 + i * 9].Object;
        for (int i = 0; i < 200; i++) Step(); // contact lists and pools reach their size
    }

    [Benchmark]
    public void FixedStep() => Step();

    /// <summary>
    /// The direction flips every 40 steps: 40 * 0.1 is 4 units out, then 4 back. Setup's 200 steps
    /// end at the far turn, so the first measured step heads back. Positions change before the
    /// fixed step, so that step works on the new ones.
    /// </summary>
    void Step()
    {
        // back and forth over 4 units: walkers cross trigger edges
        float dx = (_frame++ / 40 & 1) == 0 ? 0.1f : -0.1f;
        for (int i = 0; i < _walkers.Length; i++) _walkers[i].Position += new Vector3(dx, 0, 0);
        _world.Physics.FixedStep();
    }
}
