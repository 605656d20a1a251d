using System.Numerics;
using System.Text.Json;

namespace CrystalSquad.Platform;

public enum NavShapeKind { Rect, Circle, Polygon }

/// <summary>
/// A flat outline on the ground, as authored: a rectangle (<see cref="Min"/>, <see cref="Max"/>), a circle
/// (<see cref="Center"/>, <see cref="Radius"/>) or a polygon (<see cref="Points"/> as x, z pairs). Vectors are (x, z).
/// </summary>
public sealed class NavShape
{
    public NavShapeKind Kind;
    public Vector2 Min, Max;
    public Vector2 Center;
    public float Radius;
    /// <summary>Corners as x, z pairs, in either winding.</summary>
    public float[]? Points;
    /// <summary>Ground height of a walkable area (ignored for obstacles).</summary>
    public float Y;
    /// <summary>Sides of the polygon standing for a circle.</summary>
    public int Segments = 16;

    public static NavShape Rect(float minX, float minZ, float maxX, float maxZ, float y = 0) =>
        new() { Kind = NavShapeKind.Rect, Min = new(MathF.Min(minX, maxX), MathF.Min(minZ, maxZ)), Max = new(MathF.Max(minX, maxX), MathF.Max(minZ, maxZ)), Y = y };
    public static NavShape Circle(float x, float z, float radius, int segments = 16) =>
        new() { Kind = NavShapeKind.Circle, Center = new(x, z), Radius = radius, Segments = segments };
    /// <summary>A polygon from x, z pairs.</summary>
    public static NavShape Polygon(params float[] xz) => new() { Kind = NavShapeKind.Polygon, Points = xz };

    internal bool TryOutline(out List<P2> ring, out string? error)
    {
        ring = new List<P2>();
        error = null;
        switch (Kind)
        {
            case NavShapeKind.Rect:
                if (!(Max.X > Min.X) || !(Max.Y > Min.Y)) { error = "a rectangle needs Max above Min on both axes"; return false; }
                ring = NavGeometry.Rect(Min.X, Min.Y, Max.X, Max.Y);
                return true;
            case NavShapeKind.Circle:
                if (!(Radius > 0)) { error = "a circle needs a positive Radius"; return false; }
                ring = NavGeometry.Circle(new P2(Center.X, Center.Y), Radius, Segments);
                return true;
            case NavShapeKind.Polygon:
                if (Points == null || Points.Length < 6 || Points.Length % 2 != 0) { error = "a polygon needs at least three x, z pairs"; return false; }
                for (int i = 0; i < Points.Length; i += 2)
                {
                    if (!float.IsFinite(Points[i]) || !float.IsFinite(Points[i + 1])) { error = "a polygon corner is not a number"; return false; }
                    ring.Add(new P2(Points[i], Points[i + 1]));
                }
                if (Math.Abs(NavGeometry.SignedArea(ring)) < 1e-9) { error = "a polygon has no area"; return false; }
                return true;
        }
        error = "unknown shape kind";
        return false;
    }
}

/// <summary>A polygon given directly, corners as x, y, z triples; it must be convex. Used as it is.</summary>
public sealed class NavPolygonData
{
    public float[]? Points;
}

/// <summary>
/// The walkable ground of a level as authored: the union of <see cref="Areas"/> minus the union of
/// <see cref="Obstacles"/> (each grown by <see cref="AgentRadius"/> so that agents' centres keep clear of them),
/// plus any <see cref="Polygons"/> given directly. Areas are taken as drawn: draw them where an agent's centre may go.
/// </summary>
public sealed class NavMeshDescription
{
    public List<NavShape> Areas = new();
    public List<NavShape> Obstacles = new();
    public List<NavPolygonData> Polygons = new();
    /// <summary>Obstacles and carving shapes are grown by this much.</summary>
    public float AgentRadius;
    /// <summary>Largest height step between neighbouring polygons that still links them.</summary>
    public float MaxClimb = 0.5f;
    /// <summary>How far from the mesh a query's start may lie and still be taken onto it.</summary>
    public float SearchDistance = 2f;
    /// <summary>Most corners a merged polygon may have.</summary>
    public int MaxPolygonCorners = 12;

    public NavMeshDescription AddArea(NavShape s) { Areas.Add(s); return this; }
    public NavMeshDescription AddObstacle(NavShape s) { Obstacles.Add(s); return this; }

    /// <summary>Reads a description from JSON text (fields by name, as in content files); null and a logged error when it is broken.</summary>
    public static NavMeshDescription? FromJson(string json, string where = "navmesh")
    {
        try
        {
            using var doc = JsonDocument.Parse(json, new JsonDocumentOptions { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true });
            var values = new ContentValues();
            if (!values.TryConvert(doc.RootElement, typeof(NavMeshDescription), where, out var v, out var error) || v is not NavMeshDescription d)
            {
                Log.Error($"Navigation mesh '{where}' is broken: {error}");
                return null;
            }
            d.Areas ??= new(); d.Obstacles ??= new(); d.Polygons ??= new();
            return d;
        }
        catch (JsonException e)
        {
            Log.Error($"Navigation mesh '{where}' is not valid JSON: {e.Message}");
            return null;
        }
    }
}
