using System.Numerics;
using CrystalSquad.Platform;

namespace CrystalSquad.Desktop;

/// <summary>
/// Fills a scene with unit-like groups of five shapes that walk small circles, to measure drawing with
/// a battle's worth of units. Adds a camera and ground when the scene has none.
/// </summary>
static class StressGroups
{
    static readonly ColorF[] Teams = { new(0.25f, 0.45f, 0.95f), new(0.9f, 0.25f, 0.2f), new(0.45f, 0.7f, 0.3f), new(0.85f, 0.7f, 0.2f) };

    public static void Spawn(World world, int count)
    {
        if (world.FindFirst<ViewCamera>() == null)
        {
            var cam = world.CreateObject("StressCamera");
            cam.Position = new Vector3(0, 17, -12);
            cam.LocalEuler = new Vector3(56, 0, 0);
            cam.Add<ViewCamera>();
            var ground = world.CreateObject("StressGround");
            var g = ground.Add<Visual>();
            g.Shape = Shape.Plane; g.Size = new Vector3(60, 1, 60); g.Color = new ColorF(0.36f, 0.55f, 0.3f);
        }
        var centre = LookTarget(world);
        int columns = Math.Max(1, (int)MathF.Ceiling(MathF.Sqrt(count * 0.6f)));
        int rows = (count + columns - 1) / columns;
        const float spacing = 0.7f;
        var rng = new Rng(7);
        var parent = world.CreateObject("StressUnits");
        for (int i = 0; i < count; i++)
        {
            int cx = i % columns, cz = i / columns;
            var home = centre + new Vector3((cx - (columns - 1) * 0.5f) * spacing, 0, (cz - (rows - 1) * 0.5f) * spacing);
            var unit = world.CreateObject("Unit" + i, parent);
            unit.Position = home;
            var team = Teams[i % Teams.Length];
            AddShape(unit, Shape.Capsule, new(0.5f, 0.8f, 0.5f), new(0, 0.45f, 0), default, team);
            AddShape(unit, Shape.Sphere, new(0.34f), new(0, 1.0f, 0), default, new ColorF(0.95f, 0.8f, 0.65f));
            AddShape(unit, Shape.Cone, new(0.36f, 0.3f, 0.36f), new(0, 1.3f, 0), default, team);
            AddShape(unit, Shape.Box, new(0.07f, 0.07f, 0.55f), new(0.3f, 0.5f, 0.2f), default, new ColorF(0.75f, 0.75f, 0.8f));
            AddShape(unit, Shape.Cylinder, new(0.38f, 0.06f, 0.38f), new(-0.3f, 0.5f, 0.05f), new(0, 0, 90), new ColorF(0.55f, 0.4f, 0.25f));
            var w = unit.Add<StressWander>();
            w.Home = home; w.Radius = 0.2f + rng.Range(0f, 0.25f); w.Phase = rng.Range(0f, MathF.Tau); w.Speed = 1f + rng.Range(0f, 1.5f);
        }
        Log.Info($"Stress: {count} groups of 5 shapes around ({centre.X:0.0}, {centre.Z:0.0})");
    }

    static void AddShape(SceneObject o, Shape shape, Vector3 size, Vector3 offset, Vector3 euler, ColorF color)
    {
        var v = o.Add<Visual>();
        v.Shape = shape; v.Size = size; v.Offset = offset; v.EulerOffset = euler; v.Color = color;
    }

    /// <summary>Where the main camera's view meets the ground, or the origin.</summary>
    static Vector3 LookTarget(World world)
    {
        var cam = world.FindFirst<ViewCamera>();
        if (cam == null) return Vector3.Zero;
        var p = cam.Object.Position; var f = cam.Object.Forward;
        if (f.Y > -0.05f) return new Vector3(p.X, 0, p.Z) + new Vector3(f.X, 0, f.Z) * 10;
        float t = -p.Y / f.Y;
        return p + f * t;
    }
}

/// <summary>Walks its object round a small circle about a home point, facing where it goes.</summary>
sealed class StressWander : Component, IFrameHook
{
    public Vector3 Home;
    public float Radius = 0.3f, Phase, Speed = 1.5f;

    public void OnFrame()
    {
        float a = Phase + World.Time.Time * Speed;
        Object.LocalPosition = Home + new Vector3(MathF.Cos(a), 0, MathF.Sin(a)) * Radius;
        Object.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, -a);
    }
}
