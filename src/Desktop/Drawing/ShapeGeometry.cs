using System.Numerics;
using CrystalSquad.Platform;

namespace CrystalSquad.Desktop.Drawing;

/// <summary>How finely a shape is built: full up close, coarse at a few dozen pixels, tiny at a few pixels.</summary>
public enum ShapeDetail { Full, Coarse, Tiny }

/// <summary>Vertices (positions and normals) and triangle indices of one shape, counter-clockwise seen from outside.</summary>
public sealed class ShapeGeometry
{
    public readonly List<Vector3> Positions = new();
    public readonly List<Vector3> Normals = new();
    public readonly List<ushort> Indices = new();

    public int VertexCount => Positions.Count;
    public int TriangleCount => Indices.Count / 3;

    int Vertex(Vector3 p, Vector3 n) { Positions.Add(p); Normals.Add(Vector3.Normalize(n)); return Positions.Count - 1; }

    void Triangle(int a, int b, int c)
    {
        // Winding follows the normals, so every generator below can list corners in any order.
        var face = Vector3.Cross(Positions[b] - Positions[a], Positions[c] - Positions[a]);
        var n = Normals[a] + Normals[b] + Normals[c];
        if (Vector3.Dot(face, n) < 0) (b, c) = (c, b);
        Indices.Add((ushort)a); Indices.Add((ushort)b); Indices.Add((ushort)c);
    }

    void Quad(int a, int b, int c, int d) { Triangle(a, b, c); Triangle(a, c, d); }

    /// <summary>
    /// The shape at unit extent, centred on the origin: 1 along each axis (diameter for round shapes);
    /// the plane lies in x-z facing +y. Kept to few vertices and triangles: software GL pays for each one.
    /// Coarser levels are for shapes a few dozen pixels across, or a few pixels, where the eye cannot count facets.
    /// </summary>
    public static ShapeGeometry Build(Shape shape, ShapeDetail detail = ShapeDetail.Full) => shape switch
    {
        Shape.Box => Box(),
        Shape.Sphere => detail switch { ShapeDetail.Full => Sphere(8, 4), ShapeDetail.Coarse => Sphere(6, 4), _ => Sphere(6, 2) },
        Shape.Capsule => detail switch { ShapeDetail.Full => Capsule(8, true), ShapeDetail.Coarse => Capsule(6, false), _ => Capsule(4, false) },
        Shape.Cylinder => Cylinder(Slices(detail)),
        Shape.Cone => Cone(Slices(detail)),
        Shape.Plane => Plane(),
        _ => Box(),
    };

    static int Slices(ShapeDetail d) => d switch { ShapeDetail.Full => 8, ShapeDetail.Coarse => 6, _ => 4 };

    /// <summary>
    /// Runs of consecutive triangles that lie in one plane (a box face, a quad of a sphere, a cylinder cap), each
    /// with that plane as (outward normal, offset): a run is seen only from the side its normal points to, so
    /// whole runs can be left out before any vertex of them is sent.
    /// </summary>
    public List<(Vector4 Plane, int FirstIndex, int IndexCount)> Facets()
    {
        var facets = new List<(Vector4, int, int)>();
        for (int t = 0; t < Indices.Count; t += 3)
        {
            var a = Positions[Indices[t]];
            var n = Vector3.Normalize(Vector3.Cross(Positions[Indices[t + 1]] - a, Positions[Indices[t + 2]] - a));
            var plane = new Vector4(n, Vector3.Dot(n, a));
            if (facets.Count > 0)
            {
                var (p, first, count) = facets[^1];
                bool coplanar = Vector3.Dot(new Vector3(p.X, p.Y, p.Z), n) > 0.9999f &&
                                MathF.Abs(Vector3.Dot(new Vector3(p.X, p.Y, p.Z), Positions[Indices[t + 2]]) - p.W) < 1e-5f &&
                                MathF.Abs(Vector3.Dot(new Vector3(p.X, p.Y, p.Z), Positions[Indices[t + 1]]) - p.W) < 1e-5f &&
                                MathF.Abs(Vector3.Dot(new Vector3(p.X, p.Y, p.Z), a) - p.W) < 1e-5f;
                if (coplanar) { facets[^1] = (p, first, count + 3); continue; }
            }
            facets.Add((plane, t, 3));
        }
        return facets;
    }

    static ShapeGeometry Box()
    {
        var g = new ShapeGeometry();
        Span<Vector3> axes = stackalloc Vector3[] { Vector3.UnitX, -Vector3.UnitX, Vector3.UnitY, -Vector3.UnitY, Vector3.UnitZ, -Vector3.UnitZ };
        foreach (var n in axes)
        {
            var u = MathF.Abs(n.Y) > 0.5f ? Vector3.UnitX : Vector3.UnitY;
            var v = Vector3.Cross(n, u);
            var c = n * 0.5f;
            int a = g.Vertex(c + (-u - v) * 0.5f, n);
            int b = g.Vertex(c + (u - v) * 0.5f, n);
            int d = g.Vertex(c + (u + v) * 0.5f, n);
            int e = g.Vertex(c + (-u + v) * 0.5f, n);
            g.Quad(a, b, d, e);
        }
        return g;
    }

    /// <summary>Rings of latitude between two poles; 8 x 4 gives 48 triangles, round enough at unit scale on screen.</summary>
    static ShapeGeometry Sphere(int slices, int stacks)
    {
        var g = new ShapeGeometry();
        int top = g.Vertex(new Vector3(0, 0.5f, 0), Vector3.UnitY);
        int bottom = g.Vertex(new Vector3(0, -0.5f, 0), -Vector3.UnitY);
        int first = g.VertexCount;
        for (int k = 1; k < stacks; k++)
        {
            float lat = MathF.PI * k / stacks;
            for (int i = 0; i < slices; i++)
            {
                float a = i * MathF.Tau / slices;
                var n = new Vector3(MathF.Sin(lat) * MathF.Cos(a), MathF.Cos(lat), MathF.Sin(lat) * MathF.Sin(a));
                g.Vertex(n * 0.5f, n);
            }
        }
        int last = first + (stacks - 2) * slices;
        for (int i = 0; i < slices; i++)
        {
            int j = (i + 1) % slices;
            g.Triangle(top, first + i, first + j);
            g.Triangle(bottom, last + i, last + j);
            for (int k = 0; k < stacks - 2; k++)
                g.Quad(first + k * slices + i, first + k * slices + j, first + (k + 1) * slices + j, first + (k + 1) * slices + i);
        }
        return g;
    }

    /// <summary>
    /// Diameter 1 and height 1 with caps a quarter high each, so a size of (d, 2d, d) is a true capsule;
    /// other heights stretch the caps a little. Normals are the surface's own at unit size; the shader
    /// carries them through the scale.
    /// </summary>
    static ShapeGeometry Capsule(int slices, bool capRings)
    {
        var g = new ShapeGeometry();
        const float r = 0.5f, cap = 0.25f, half = 0.25f;
        // Rings from the top: 45 degrees up the top cap, the two cap edges, 45 degrees down the bottom cap;
        // without cap rings the smooth normals alone round the caps off.
        float s45 = MathF.Sqrt(0.5f);
        (float Radius, float Y, float Centre)[] rings = capRings
            ? new[] { (r * s45, half + cap * s45, half), (r, half, half), (r, -half, -half), (r * s45, -half - cap * s45, -half) }
            : new[] { (r, half, half), (r, -half, -half) };
        var ringStart = new int[rings.Length];
        for (int k = 0; k < rings.Length; k++)
        {
            ringStart[k] = g.VertexCount;
            var (rr, y, centre) = rings[k];
            for (int i = 0; i < slices; i++)
            {
                float a = i * MathF.Tau / slices;
                var p = new Vector3(MathF.Cos(a) * rr, y, MathF.Sin(a) * rr);
                // Gradient of the cap ellipsoid (x/r)^2 + ((y-c)/cap)^2 + (z/r)^2 = 1.
                var n = new Vector3(p.X / (r * r), (y - centre) / (cap * cap), p.Z / (r * r));
                if (MathF.Abs(y) <= half + 1e-6f) n.Y = 0;
                g.Vertex(p, n);
            }
        }
        int top = g.Vertex(new Vector3(0, half + cap, 0), Vector3.UnitY);
        int bottom = g.Vertex(new Vector3(0, -half - cap, 0), -Vector3.UnitY);
        for (int i = 0; i < slices; i++)
        {
            int j = (i + 1) % slices;
            g.Triangle(top, ringStart[0] + i, ringStart[0] + j);
            g.Triangle(bottom, ringStart[^1] + i, ringStart[^1] + j);
            for (int k = 0; k < rings.Length - 1; k++)
                g.Quad(ringStart[k] + i, ringStart[k] + j, ringStart[k + 1] + j, ringStart[k + 1] + i);
        }
        return g;
    }

    static ShapeGeometry Cylinder(int slices)
    {
        var g = new ShapeGeometry();
        int side = g.VertexCount;
        for (int i = 0; i < slices; i++)
        {
            float a = i * MathF.Tau / slices;
            var dir = new Vector3(MathF.Cos(a), 0, MathF.Sin(a));
            g.Vertex(dir * 0.5f + new Vector3(0, 0.5f, 0), dir);
            g.Vertex(dir * 0.5f - new Vector3(0, 0.5f, 0), dir);
        }
        for (int i = 0; i < slices; i++)
        {
            int j = (i + 1) % slices;
            g.Quad(side + 2 * i, side + 2 * j, side + 2 * j + 1, side + 2 * i + 1);
        }
        Disc(g, slices, 0.5f, Vector3.UnitY);
        Disc(g, slices, -0.5f, -Vector3.UnitY);
        return g;
    }

    static ShapeGeometry Cone(int slices)
    {
        var g = new ShapeGeometry();
        // Radius 0.5 over height 1: the side leans by 0.5 per unit of height.
        int ring = g.VertexCount;
        for (int i = 0; i < slices; i++)
        {
            float a = i * MathF.Tau / slices;
            var dir = new Vector3(MathF.Cos(a), 0, MathF.Sin(a));
            g.Vertex(dir * 0.5f - new Vector3(0, 0.5f, 0), dir + new Vector3(0, 0.5f, 0));
        }
        int tips = g.VertexCount;
        for (int i = 0; i < slices; i++)
        {
            // One tip per slice, facing the slice's middle, so the side shades smoothly.
            float a = (i + 0.5f) * MathF.Tau / slices;
            var dir = new Vector3(MathF.Cos(a), 0, MathF.Sin(a));
            g.Vertex(new Vector3(0, 0.5f, 0), dir + new Vector3(0, 0.5f, 0));
        }
        for (int i = 0; i < slices; i++) g.Triangle(ring + i, ring + (i + 1) % slices, tips + i);
        Disc(g, slices, -0.5f, -Vector3.UnitY);
        return g;
    }

    static void Disc(ShapeGeometry g, int slices, float y, Vector3 normal)
    {
        int start = g.VertexCount;
        for (int i = 0; i < slices; i++)
        {
            float a = i * MathF.Tau / slices;
            g.Vertex(new Vector3(MathF.Cos(a) * 0.5f, y, MathF.Sin(a) * 0.5f), normal);
        }
        // A fan from the first rim vertex: no centre vertex needed.
        for (int i = 1; i < slices - 1; i++) g.Triangle(start, start + i, start + i + 1);
    }

    static ShapeGeometry Plane()
    {
        var g = new ShapeGeometry();
        var n = Vector3.UnitY;
        g.Quad(g.Vertex(new(-0.5f, 0, -0.5f), n), g.Vertex(new(0.5f, 0, -0.5f), n), g.Vertex(new(0.5f, 0, 0.5f), n), g.Vertex(new(-0.5f, 0, 0.5f), n));
        return g;
    }
}
