using System.Numerics;
using CrystalSquad.Platform;

namespace CrystalSquad.Game;

/// <summary>Unit models and the placement grids used to line up a squad.</summary>
public static class UnitHelper
{
    public const string DefaultModelName = "ModelUnitDefault";
    public static string DefaultModelPath => Paths.PrefabUnitModelFolder + DefaultModelName;

    /// <summary>A copy of the entity's model; the default model when the entity, its record or its model is missing.</summary>
    public static SceneObject? LoadUnitModel(Entity? u)
    {
        return Load(u?.ObjectOrNull?.WorldOrNull, u?.Data?.Model);
    }

    /// <summary>A copy of <paramref name="mode"/> in <paramref name="world"/>; the default model when it is missing.</summary>
    public static SceneObject? LoadUnitModel(World? world, Template? mode) => Load(world, mode);

    static SceneObject? Load(World? world, Template? model)
    {
        if (world == null)
        {
            Logging.LogError("No world to load a unit model into");
            return null;
        }
        if (model != null)
        {
            var o = world.InstantiateTemplate(model.Path);
            if (o != null) return o;
            Logging.LogError("Unit model " + model.Path + " does not exist, the default is used");
        }
        var d = world.InstantiateTemplate(DefaultModelPath);
        if (d == null) Logging.LogError("Default unit model " + DefaultModelPath + " does not exist");
        return d;
    }

    /// <summary>The smallest n of at least 2 whose square holds more than <paramref name="count"/> places.</summary>
    public static int GetMinSquadNumber(int count)
    {
        int n = 2;
        while ((long)n * n <= count) n++;
        return n;
    }

    /// <summary>The smallest odd n of at least 3 whose square holds more than <paramref name="count"/> places.</summary>
    public static int GetMinTrippleNumber(int count)
    {
        int n = 3;
        while ((long)n * n <= count) n += 2;
        return n;
    }

    /// <summary>
    /// <paramref name="count"/> places (at least one) on a square grid from <paramref name="pos"/> towards +x and +z,
    /// <paramref name="space"/> + 0.5 apart, filled row by row along z.
    /// </summary>
    public static List<Vector3> GetSquadPositions(Vector3 pos, int count, float space) =>
        Grid(pos, count, space, GetMinSquadNumber(count));

    /// <summary>As <see cref="GetSquadPositions"/> on an odd-sided square.</summary>
    public static List<Vector3> GetTripplePositions(Vector3 pos, int count, float space) =>
        Grid(pos, count, space, GetMinTrippleNumber(count));

    static List<Vector3> Grid(Vector3 pos, int count, float space, int n)
    {
        var list = new List<Vector3>(Math.Max(1, count));
        float step = space + 0.5f;
        for (int i = 0; i < n; i++)
        {
            for (int j = 0; j < n; j++)
            {
                list.Add(new Vector3(pos.X + i * step, pos.Y, pos.Z + j * step));
                if (list.Count >= count) return list;
            }
        }
        return list;
    }
}
