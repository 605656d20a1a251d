/*
 * Builds content paths by constant concatenation, so changing a parent folder moves everything
 * composed from it. Each folder ends in a slash because callers append a name directly, as
 * SpawnUnit does with UnitsFolder and the record's Id.
 */
namespace CrystalSquad.Game;

/// <summary>Folders of the content under which templates, models, sounds and windows are found.</summary>
public static class Paths
{
    public const string PrefabFolder = "Game/Prefabs/";
    public const string PrefabBsFolder = PrefabFolder + "Bs/";
    public const string SourceFolder = "Game/Source/";
    public const string AudioFolder = SourceFolder + "Audio/";
    public const string SourceModelFolder = SourceFolder + "Models/";
    /// <summary>
    /// Resolves to "Game/Source/Models/Units/", under the source tree despite its prefix, and is
    /// distinct from UnitsFolder, "Game/Prefabs/Units/".
    /// </summary>
    public const string PrefabUnitModelFolder = SourceModelFolder + "Units/";
    public const string PrefabUnitAbilitiesFolder = PrefabBsFolder + "Abilities/";
    public const string PrefabUnitWeaponsFolder = PrefabBsFolder + "Weapons/";
    public const string PrefabFolderWindowsFolder = PrefabFolder + "Windows/";
    public const string UnitsFolder = PrefabFolder + "Units/";
    public const string DataFolder = "Game/Data/";
}

public static class Tags
{
    public const string UiCamera = "UiCamera";
}
