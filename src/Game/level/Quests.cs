using CrystalSquad.Platform;

namespace CrystalSquad.Game;

/// <summary>A quest: tasks done in any order; the quest is done when every task is.</summary>
public sealed class DataQuest : DataRecord
{
    [Authored] string _id = "";
    /// <summary>What the HUD shows for the quest.</summary>
    [Authored] string _title = "";
    [Authored] List<DataQuestTask> _tasks = new();
    public string Id => _id;
    public string Title => _title.Length > 0 ? _title : _id;
    public List<DataQuestTask> Tasks => _tasks;
}

/// <summary>A task: done when every goal is.</summary>
public sealed class DataQuestTask : DataRecord
{
    [Authored] string _id = "";
    [Authored] List<DataQuestTaskGoal> _goals = new();
    public string Id => _id;
    public List<DataQuestTaskGoal> Goals => _goals;
}

/// <summary>One thing to do; how far along it is lives on its run-time mirror.</summary>
public abstract class DataQuestTaskGoal : DataRecord
{
    [Authored] string _id = "";
    public string Id => _id;
    /// <summary>How many times the goal's deed is needed.</summary>
    public virtual int Needed => 1;
}

/// <summary>Kill units of a kind; without a kind, any enemy counts but one of the kind left out.</summary>
public sealed class QuestTaskGoalKill : DataQuestTaskGoal
{
    [Authored] DataUnit? _unit;
    [Authored] DataUnit? _except;
    [Authored] int _count = 1;
    public DataUnit? Unit => _unit;
    public DataUnit? Except => _except;
    public bool Fits(DataEntity? kind) => _unit != null ? _unit == kind : _except == null || _except != kind;
    public int Count => _count;
    public override int Needed => Math.Max(1, _count);
}

/// <summary>Speak to a unit of a kind. Nothing in the game speaks yet, so such a goal stays open.</summary>
public sealed class QuestTaskGoalSpeak : DataQuestTaskGoal
{
    [Authored] DataUnit? _unit;
    public DataUnit? Unit => _unit;
}

/// <summary>Open chests of the level.</summary>
public sealed class QuestTaskGoalOpenChest : DataQuestTaskGoal
{
    [Authored] int _count = 1;
    public int Count => _count;
    public override int Needed => Math.Max(1, _count);
}

/// <summary>The run-time mirror of a quest.</summary>
public sealed class Quest
{
    public DataQuest Data { get; }
    public List<QuestTask> Tasks { get; set; }
    public bool IsComplete { get; set; }

    public Quest(DataQuest data)
    {
        Data = data;
        Tasks = new List<QuestTask>(data.Tasks.Count);
        for (int i = 0; i < data.Tasks.Count; i++) if (data.Tasks[i] != null) Tasks.Add(new QuestTask(data.Tasks[i]));
    }

    /// <summary>Done and needed over all goals, for one line on the HUD.</summary>
    public (int Done, int Needed) Progress()
    {
        int done = 0, needed = 0;
        for (int t = 0; t < Tasks.Count; t++)
            for (int g = 0; g < Tasks[t].Goals.Count; g++)
            {
                var goal = Tasks[t].Goals[g];
                done += Math.Min(goal.Progress, goal.Data.Needed);
                needed += goal.Data.Needed;
            }
        return (done, needed);
    }

    /// <summary>Marks tasks and the quest done once all their goals are; true when the quest became done now.</summary>
    public bool Refresh()
    {
        if (IsComplete) return false;
        bool all = true;
        for (int i = 0; i < Tasks.Count; i++)
        {
            var t = Tasks[i];
            if (!t.IsComplete)
            {
                bool goals = true;
                for (int g = 0; g < t.Goals.Count; g++) goals &= t.Goals[g].IsComplete;
                t.IsComplete = goals;
            }
            all &= t.IsComplete;
        }
        IsComplete = all;
        return all;
    }
}

public sealed class QuestTask
{
    public DataQuestTask Data { get; }
    public List<QuestTaskGoal> Goals { get; set; }
    public bool IsComplete { get; set; }

    public QuestTask(DataQuestTask dataQuestTask)
    {
        Data = dataQuestTask;
        Goals = new List<QuestTaskGoal>(dataQuestTask.Goals.Count);
        for (int i = 0; i < dataQuestTask.Goals.Count; i++) if (dataQuestTask.Goals[i] != null) Goals.Add(new QuestTaskGoal(dataQuestTask.Goals[i]));
    }
}

public sealed class QuestTaskGoal
{
    public DataQuestTaskGoal Data { get; }
    public bool IsComplete { get; set; }
    /// <summary>How many times the deed was done so far.</summary>
    public int Progress { get; private set; }

    public QuestTaskGoal(DataQuestTaskGoal dataQuestTaskGoal) => Data = dataQuestTaskGoal;

    /// <summary>Counts one deed; true when that completed the goal.</summary>
    public bool Count()
    {
        if (IsComplete) return false;
        Progress++;
        if (Progress < Data.Needed) return false;
        IsComplete = true;
        return true;
    }
}

/// <summary>The player's quests.</summary>
public sealed class QuestController
{
    public List<Quest> Quests { get; set; } = new();
}

/// <summary>
/// The quests of one level: given to the player as the level starts and counted as it is played (enemies
/// killed, chests opened). The HUD lists them; each is marked done there when its goals are.
/// </summary>
public sealed class LevelQuests : Component, IFrameHook
{
    [Authored] List<DataQuest> _quests = new();
    /// <summary>The HUD's list; made under the HUD's canvas when the level starts.</summary>
    [Authored] Template? _panel;
    EventsSubscriber<LevelQuests>? _subscriber;
    BattleSceneLevelMaster? _master;
    readonly List<Chest> _chests = new();
    readonly List<Chest> _opened = new();
    HudQuests? _hud;

    public QuestController Controller { get; } = new();
    public HudQuests? Hud => _hud;
    /// <summary>Raised when a quest is done.</summary>
    public event Action<Quest>? Completed;

    protected override void OnFirstFrame()
    {
        _subscriber = new EventsSubscriber<LevelQuests>(this);
        _subscriber.Subscribe<GameSceneLevelStartEvent>(OnStart);
        _subscriber.Subscribe<GameSceneLevelUnitDeathEvent>(OnDeath);
        // Placed after the level's start sequence ran: begin at once.
        var master = World.FindFirst<BattleSceneLevelMaster>();
        if (master != null && master.IsInitialize) Begin(master);
    }

    protected override void OnDestroyed() => _subscriber?.Destroy();

    void OnStart(GameSceneLevelStartEvent e) => Begin(e.Master);

    void Begin(BattleSceneLevelMaster? master)
    {
        if (_master != null) return;
        _master = master;
        for (int i = 0; i < _quests.Count; i++) if (_quests[i] != null) Controller.Quests.Add(new Quest(_quests[i]));
        World.FindAll(_chests);
        var ui = World.FindFirst<BsUi>();
        var proto = World.Content.LoadTemplate(_panel);
        if (ui != null && proto != null)
        {
            var o = World.Instantiate(proto, parent: ui.Object);
            _hud = o.Get<HudQuests>();
            _hud?.Show(Controller);
        }
    }

    BsTeam? SelfTeam() => _master?.GetController<BsControllerPlayers>()?.Player?.Team ?? World.FindFirst<UnitGroup>()?.Team;

    void OnDeath(GameSceneLevelUnitDeathEvent e)
    {
        var u = e.Unit;
        var self = SelfTeam();
        if (u == null || u.Team == null || self == null || u.Team == self || u.Team.IsNeutral || self.IsFriend(u.Team)) return;
        Deed(g => g is QuestTaskGoalKill k && k.Fits(u.Data));
    }

    public void OnFrame()
    {
        // PERF: the level's chests, found once; a handful at most.
        for (int i = 0; i < _chests.Count; i++)
        {
            var c = _chests[i];
            if (!c.Exists() || !c.IsOpen || _opened.Contains(c)) continue;
            _opened.Add(c);
            Deed(g => g is QuestTaskGoalOpenChest);
        }
    }

    /// <summary>Counts one deed for every open goal it fits.</summary>
    void Deed(Func<DataQuestTaskGoal, bool> fits)
    {
        var quests = Controller.Quests;
        for (int q = 0; q < quests.Count; q++)
        {
            var quest = quests[q];
            if (quest.IsComplete) continue;
            bool changed = false;
            for (int t = 0; t < quest.Tasks.Count; t++)
                for (int g = 0; g < quest.Tasks[t].Goals.Count; g++)
                {
                    var goal = quest.Tasks[t].Goals[g];
                    if (goal.IsComplete || !fits(goal.Data)) continue;
                    goal.Count();
                    changed = true;
                }
            if (!changed) continue;
            if (quest.Refresh())
            {
                Logging.Log(Object, "Quest done: " + quest.Data.Title);
                AudioManager.Of(World)?.PlayOneShot("lvlup");
                Completed?.Invoke(quest);
            }
            _hud?.Refresh();
        }
    }
}

/// <summary>The quest window; it lists nothing yet (the HUD's list shows a level's quests).</summary>
public sealed class WindowQuestManager : WindowBase
{
    [Authored] SceneObject? _container;
    public SceneObject? Container => _container;
}
