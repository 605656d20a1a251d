using System.Numerics;
using CrystalSquad.Platform;

namespace CrystalSquad.Game;

/// <summary>What the measuring step asks of the level's ground: the first thing a line from one point to another hits.</summary>
public interface IGridGroundProbe
{
    /// <summary>True when the line hits a collider of <paramref name="layerMask"/>, with the hit point and the hit object's layer.</summary>
    bool Linecast(Vector3 from, Vector3 to, int layerMask, out Vector3 point, out int layer);
}

/// <summary>The level's own physics: solid colliders only, triggers ignored (a trigger volume is not ground).</summary>
public sealed class PhysicsGroundProbe : IGridGroundProbe
{
    readonly PhysicsWorld _physics;
    public PhysicsGroundProbe(PhysicsWorld physics) { _physics = physics; }

    public bool Linecast(Vector3 from, Vector3 to, int layerMask, out Vector3 point, out int layer)
    {
        if (_physics.Linecast(from, to, layerMask, out var hit, includeTriggers: false))
        {
            point = hit.Point;
            layer = hit.Object.Layer;
            return true;
        }
        point = default;
        layer = 0;
        return false;
    }
}

/// <summary>The authoring step: measures a scene's grid into its grid data file.</summary>
public static class GridMeasuring
{
    /// <summary>
    /// Loads <paramref name="scene"/>, measures its <see cref="BsGrid"/> with <paramref name="probe"/> and
    /// writes the data to the grid's data path in the content folder. Returns the written file, or null (logged).
    /// </summary>
    public static string? MeasureScene(GameSession session, string scene) => MeasureScene(session, scene, new PhysicsGroundProbe(session.World.Physics));

    public static string? MeasureScene(GameSession session, string scene, IGridGroundProbe probe)
    {
        var world = session.World;
        if (world.Content.Root == null) { Log.Error("Measuring needs a content folder"); return null; }
        if (!session.LoadScene(scene)) return null;
        var grid = world.FindFirst<BsGrid>(true);
        if (grid == null) { Log.Error($"Scene '{scene}' has no BsGrid to measure"); return null; }
        if (!grid.Create(probe) || grid.GridData == null) return null;
        return Write(world.Content, grid.GridDataPath, grid.GridData);
    }

    /// <summary>Writes grid data to a content path (no extension); the file is replaced whole or not at all.</summary>
    public static string? Write(ContentStore content, string path, BsDataGrid data)
    {
        var full = content.FullPath(path + ".json");
        if (full == null) { Log.Error("Measuring needs a content folder"); return null; }
        try
        {
            var dir = Path.GetDirectoryName(full);
            if (dir != null) Directory.CreateDirectory(dir);
            var tmp = full + ".tmp";
            File.WriteAllText(tmp, data.ToJson());
            File.Move(tmp, full, overwrite: true);
            int blocked = 0;
            foreach (var c in data.grids) if (c.isBlocked) blocked++;
            Log.Info($"Grid data {path}: {data.grids.Count} cells, {blocked} blocked");
            return full;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Error($"Grid data {path} could not be written: {e.Message}");
            return null;
        }
    }
}
