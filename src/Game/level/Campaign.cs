using CrystalSquad.Platform;

namespace CrystalSquad.Game;

/// <summary>The campaign: the scenes a player goes through from PLAY, in order; the last one is the boss level.</summary>
public sealed class DataCampaign : DataRecord
{
    [Authored] List<string> _levels = new();
    string[]? _playable;

    /// <summary>The scenes as listed.</summary>
    public IReadOnlyList<string> Levels => _levels;

    /// <summary>
    /// The listed scenes that the content has, in order. A listed scene that is missing is left out with one
    /// log line, so a campaign still plays while one of its levels is being made.
    /// </summary>
    public IReadOnlyList<string> Playable(ContentStore content)
    {
        if (_playable != null) return _playable;
        var list = new List<string>(_levels.Count);
        foreach (var name in _levels)
        {
            if (string.IsNullOrEmpty(name)) continue;
            if (content.Exists("Scenes/" + name + ".json")) list.Add(name);
            else Logging.LogError($"Campaign {Name}: the scene {name} does not exist; it is left out");
        }
        _playable = list.ToArray();
        return _playable;
    }
}

/// <summary>Where the campaign goes from a scene: its first level, the level after a won one, the menu.</summary>
public static class Campaign
{
    public const string RecordName = "Campaign";
    public const string MenuScene = Clear.BootScene;

    public static DataCampaign? Of(World world) => (world.Content.Assets as DataRegistry)?.Get<DataCampaign>(RecordName);

    /// <summary>The first level to play, or null when there is no campaign (or none of its scenes exists).</summary>
    public static string? First(World world)
    {
        var c = Of(world);
        if (c == null) return null;
        var levels = c.Playable(world.Content);
        return levels.Count > 0 ? levels[0] : null;
    }

    /// <summary>The level after <paramref name="scene"/>; null when it is the last one or not in the campaign.</summary>
    public static string? Next(World world, string scene)
    {
        var c = Of(world);
        if (c == null) return null;
        var levels = c.Playable(world.Content);
        for (int i = 0; i < levels.Count - 1; i++) if (levels[i] == scene) return levels[i + 1];
        return null;
    }

    /// <summary>Where a won <paramref name="scene"/> leads: the next level, or the menu after the last one.</summary>
    public static string AfterWin(World world, string scene) => Next(world, scene) ?? MenuScene;

    public static void Load(World world, string scene)
    {
        // What the squad gained between fights lasts one run through the campaign.
        if (scene == MenuScene || scene == First(world)) CampaignSquad.Of(world)?.Forget();
        var sm = SceneManager.Of(world);
        if (sm != null) sm.LoadScene(scene);
        else world.RequestScene(scene);
    }
}
