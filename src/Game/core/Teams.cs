using CrystalSquad.Platform;

namespace CrystalSquad.Game;

/// <summary>A team of the level: number, colour, the teams it counts as friends, and a neutral flag.</summary>
public sealed class BsTeam : Component
{
    [Authored] int _number;
    [Authored] ColorF _color;
    [Authored] List<int> _alliances = new();
    [Authored] bool _neutral;

    public BsPlayer? Player { get; set; }
    public int Number { get; set; }
    public ColorF Color { get; set; }
    public List<int> Alliance { get; set; } = new();
    public bool IsNeutral => _neutral;

    protected override void OnCreate()
    {
        Number = _number;
        Color = TeamPalettes.ColorOf(SettingsStore.Of(World).Load(SettingsKey.TeamColours), _number, _color);
        Alliance = _alliances;
    }

    /// <summary>One-sided: true for this team's own units and for units of teams in this team's alliance list.</summary>
    public bool IsFriend(Entity? argOwner)
    {
        if (argOwner == null || argOwner.Team == null) return false;
        return IsFriend(argOwner.Team);
    }

    public bool IsFriend(BsTeam? argOwner)
    {
        if (argOwner == null) return false;
        if (argOwner == this) return true;
        return Alliance.Contains(argOwner.Number);
    }

    public void SetPlayer(BsPlayer player) => Player = player;

    /// <summary>Sets the authored values of a team made in code (tests, empty levels).</summary>
    public void Configure(int number, ColorF color, bool neutral = false, params int[] alliances)
    {
        _number = number; _color = color; _neutral = neutral; _alliances = new List<int>(alliances);
        Number = number; Color = color; Alliance = _alliances;
    }
}

/// <summary>A player: the human one (self) or one per other team.</summary>
public sealed class BsPlayer : Component
{
    public bool Self { get; set; }
    public BsTeam? Team { get; set; }

    public void Init(bool self) => Self = self;
    public void SetTeam(BsTeam bsTeam) => Team = bsTeam;
    public List<Unit> GetUnits() => new();
}

/// <summary>Makes the players at level pre-start: the self player owns the first team.</summary>
public sealed class BsControllerPlayers : BsController
{
    public List<BsPlayer> Players { get; } = new();
    public BsPlayer? Player { get; private set; }
    SceneObject? _container;

    protected override void OnPreStartLevel(GameSceneLevelPreStartEvent data)
    {
        _container = World.CreateObject("Players", Object);
        AddSelfPlayer();
        var teams = _master?.Teams;
        if (teams == null) return;
        for (int i = 0; i < teams.Count; i++)
        {
            var t = teams[i];
            if (t == null || t.Player != null) continue;
            t.Player = AddPlayer("player_" + t.Object.Name);
        }
    }

    public void AddSelfPlayer()
    {
        var o = World.CreateObject("player_self", _container);
        var p = o.Add<BsPlayer>();
        Player = p;
        var teams = _master?.Teams;
        BsTeam team;
        if (teams != null && teams.Count > 0 && teams[0] != null) team = teams[0];
        else
        {
            // A team that belongs to no scene object: a bare component, never placed.
            team = new BsTeam();
        }
        p.Team = team;
        Players.Add(p);
        p.Self = true;
        if (teams != null && teams.Count > 0 && teams[0] != null) teams[0].Player = p;
    }

    public BsPlayer AddPlayer(string a)
    {
        var o = World.CreateObject("player_" + a, _container);
        var p = o.Add<BsPlayer>();
        Players.Add(p);
        p.Self = false;
        return p;
    }
}

/// <summary>The team colours a player can choose from.</summary>
public enum TeamPalette { Standard, ColourBlindSafe }

public static class TeamPalettes
{
    // Blue, vermillion, yellow and bluish green from the Okabe-Ito set: told apart with every common colour-vision deficiency.
    static readonly ColorF[] Safe =
    [
        new(0f, 0.447f, 0.698f), new(0.835f, 0.369f, 0f), new(0.941f, 0.894f, 0.259f), new(0f, 0.62f, 0.451f),
    ];

    /// <summary>Team <paramref name="number"/>'s colour in <paramref name="palette"/>; the authored colour is the standard one.</summary>
    public static ColorF ColorOf(TeamPalette palette, int number, ColorF authored) =>
        palette == TeamPalette.ColourBlindSafe && number >= 1 && number <= Safe.Length ? Safe[number - 1] : authored;
}
