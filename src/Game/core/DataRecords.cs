using CrystalSquad.Platform;

namespace CrystalSquad.Game;

/// <summary>Base of every data record: an immutable shared asset with a name.</summary>
public abstract class DataRecord : IAsset
{
    /// <summary>The record's own name (its file name).</summary>
    public string Name { get; internal set; } = "";
    public override string ToString() => Name;
}

/// <summary>A stat and its value inside a record.</summary>
public struct StatContainer
{
    public StatType Type;
    public float Value;
    public StatContainer(StatType type, float value) { Type = type; Value = value; }
}

/// <summary>The root record: catalogues, input keys, sound settings and the experience table.</summary>
public sealed class Data : DataRecord
{
    [Authored] string? transparentMaterial;
    [Authored] DataUnit[] _units = Array.Empty<DataUnit>();
    [Authored] DataAction[] _entityActions = Array.Empty<DataAction>();
    [Authored] List<InputKeyData> _keys = new();
    [Authored] DataSettings? _settings;
    [Authored] DataExp? _exp;

    public string? TransparentMaterial => transparentMaterial;
    public IReadOnlyList<DataUnit> Units => _units;
    public IReadOnlyList<DataAction> EntityActions => _entityActions;
    public IReadOnlyList<InputKeyData> Keys => _keys;
    public DataSettings? Settings => _settings;
    public DataExp? DataExp => _exp;
}

/// <summary>An entity kind.</summary>
public class DataEntity : DataRecord
{
    [Authored] string _id = "";
    [Authored] Template? _model;
    [Authored, ContentPath(extension: ".png")] string? _icon;
    [Authored] EntityType _type = EntityType.Unit;
    [Authored] UnitCategory _category;
    [Authored] UnitClass _calss;
    [Authored] UnitTag[] _tags = Array.Empty<UnitTag>();
    [Authored] StatContainer[] _stats = Array.Empty<StatContainer>();
    [Authored] DataAction[] _actions = Array.Empty<DataAction>();
    [Authored] DataItem[] _items = Array.Empty<DataItem>();
    [Authored] DataEntityUpgrades? _upgrade;
    [Authored] int _size = 1;

    public string Id => _id;
    public Template? Model => _model;
    public string? Icon => _icon;
    public EntityType Type => _type;
    public UnitCategory Category => _category;
    public UnitClass Class => _calss;
    public IReadOnlyList<UnitTag> Tags => _tags;
    public StatContainer[] Stats => _stats;
    public DataAction[] Actions => _actions;
    public IReadOnlyList<DataItem> Items => _items;
    public DataEntityUpgrades? Upgrade => _upgrade;
    public int Size => _size;

    public bool HasTag(UnitTag t) => Array.IndexOf(_tags, t) >= 0;

    /// <summary>Position of this record in its own upgrade chain; 0 without a chain or outside it.</summary>
    public int UpgradeLevel
    {
        get
        {
            if (_upgrade == null) return 0;
            int i = _upgrade.Chain.IndexOf(this);
            return i < 0 ? 0 : i;
        }
    }
}

/// <summary>A fighting unit kind; the only kind that upgrades can produce.</summary>
public sealed class DataUnit : DataEntity { }

/// <summary>An upgrade chain, weakest first.</summary>
public sealed class DataEntityUpgrades : DataRecord
{
    [Authored] List<DataEntity> _upgrade = new();
    public List<DataEntity> Chain => _upgrade;
}

/// <summary>An action kind and the behaviour tree that carries it out.</summary>
public sealed class DataAction : DataRecord
{
    [Authored] string _id = "";
    [Authored] UnitActionType _type;
    /// <summary>Content path of the behaviour-tree graph.</summary>
    [Authored, ContentPath(extension: ".json")] string? _behaviourTree;

    public string Id => _id;
    public UnitActionType Type => _type;
    public string? BehaviourTreePath => _behaviourTree;
}

/// <summary>A piece of equipment.</summary>
public class DataItem : DataRecord
{
    [Authored] string _id = "";
    [Authored] ItemType _type;
    [Authored] UnitTag[] _tags = Array.Empty<UnitTag>();
    [Authored] List<StatContainer> _stats = new();

    public string Id => _id;
    public ItemType Type => _type;
    public IReadOnlyList<UnitTag> UnitTag => _tags;
    public List<StatContainer> Stats => _stats;

    /// <summary>The value of the first entry of that stat; 0 when absent.</summary>
    public float GetStat(StatType type)
    {
        for (int i = 0; i < _stats.Count; i++) if (_stats[i].Type == type) return _stats[i].Value;
        return 0;
    }
}

public sealed class DataWeapon : DataItem
{
    [Authored, ContentPath(extension: ".png")] string? _icon;
    [Authored] float _coolDown = 1f;
    [Authored] Template? _projectile;
    [Authored] Template? _targetParticle;
    [Authored] Template? _selfParticle;
    [Authored] Template? _selfParticleHit;
    [Authored, ContentPath(Paths.AudioFolder, ".wav")] string? _audioOnHit;
    [Authored, ContentPath(Paths.AudioFolder, ".wav")] string? _audioOnStartHit;

    public string? Icon => _icon;
    public float CoolDown => _coolDown;
    public Template? Projectile => _projectile;
    public Template? TargetParticle => _targetParticle;
    public Template? SelfParticle => _selfParticle;
    public Template? SelfParticleHit => _selfParticleHit;
    public string? AudioOnHit => _audioOnHit;
    public string? AudioOnStartHit => _audioOnStartHit;
}

/// <summary>An ability or stat upgrade offered on level-up. Its id is its name.</summary>
public sealed class DataAbility : DataRecord
{
    [Authored] StatContainer[] _stats = Array.Empty<StatContainer>();
    [Authored] UnitClass _calss;
    [Authored] List<UnitTag> _ownerTag = new();
    [Authored, ContentPath(extension: ".png")] string? _icon;
    [Authored] Template? _prefab;

    public string Id => Name;
    public StatContainer[] Stats => _stats;
    public UnitClass Class => _calss;
    public List<UnitTag> UnitTag => _ownerTag;
    public string? Icon => _icon;
    public Template? AbilityPrefab => _prefab;
}

public sealed class DataSettings : DataRecord
{
    [Authored] bool _isDebug;
    [Authored] float _soundVolumeMultiplier = 1f;
    [Authored] float _musicVolumeMultiplier = 1f;

    public bool IsDebug => _isDebug;
    public float SoundVolumeMultiplier => _soundVolumeMultiplier;
    public float MusicVolumeMultiplier => _musicVolumeMultiplier;
}

/// <summary>Experience table: entry i is what it takes to rise from level i-1 to i; entry 0 is unused.</summary>
public sealed class DataExp : DataRecord
{
    [Authored] List<int> _exp = new();
    public List<int> Exp => _exp;
}
