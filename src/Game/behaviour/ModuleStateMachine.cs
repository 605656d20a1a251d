using System.Numerics;
using CrystalSquad.Platform;

namespace CrystalSquad.Game;

/// <summary>
/// The unit's command state machine: one behaviour-tree runner per action of the unit, and a command list
/// whose first entry is the current order. Orders replace the current command and switch the unit to the
/// tree of the matching action, which carries the order out and may finish or remove the command.
/// </summary>
public class ModuleStateMachine : Module
{
    protected ModuleMovement? _moveModule;
    /// <summary>Not used by this module.</summary>
    protected ModuleAttack? _attachModule;
    /// <summary>The action whose tree was started last.</summary>
    public UnitActionType State = UnitActionType.Idle;
    /// <summary>Entry 0 is the current command.</summary>
    public List<Command> Commands = new();
    protected Dictionary<UnitActionType, BehaviourTreeRunner>? _trees;
    /// <summary>The runner started last.</summary>
    public BehaviourTreeRunner? CurrentTree;
    /// <summary>The "trees" object under which the runner objects live.</summary>
    protected SceneObject? _treeTransform;

    BehaviourTreeTicker? _ticker;
    /// <summary>Runners copied ahead by <see cref="OnPrepare"/>, never started; the next build takes them in place of new copies.</summary>
    readonly List<(DataAction Action, BehaviourTreeUnitRunner Runner)> _ready = new();
    /// <summary>The table of the first build, made with the copies ahead.</summary>
    Dictionary<UnitActionType, BehaviourTreeRunner>? _treesAhead;
    int _phase = -1;
    bool _directionNoticeLogged;
    /// <summary>A pooled unit's first order, made ahead with its trees.</summary>
    CommandIdle? _idleAhead;

    public Command? CurrentCommand => Commands.Count > 0 ? Commands[0] : null;
    /// <summary>Which of the two frames this unit's trees are updated on; -1 before its trees are built.</summary>
    public int Phase => _phase;
    public SceneObject? TreeHolder => _treeTransform;

    /// <summary>The runner of an action, or none.</summary>
    public BehaviourTreeRunner? GetTree(UnitActionType type) =>
        _trees != null && _trees.TryGetValue(type, out var r) ? r : null;

    protected override void OnInitialize()
    {
        _moveModule = _owner?.GetModule<ModuleMovement>(false);
        var owner = _owner;
        if (owner?.Data == null || owner.Data.Actions.Length == 0) { DropReady(); return; }
        BuildTrees(owner.Actions, null);
        IdleOrder();
    }

    /// <summary>
    /// Copies and initialises the trees of the record's actions now, for a unit waiting in a pool: that is most of
    /// what its initialisation costs. The build at initialisation takes these copies in place of new ones.
    /// </summary>
    protected override void OnPrepare(DataEntity data)
    {
        if (_ready.Count > 0 || _trees != null) return;
        _idleAhead ??= new CommandIdle();
        Commands.EnsureCapacity(4);
        var actions = data.Actions;
        _treesAhead ??= new Dictionary<UnitActionType, BehaviourTreeRunner>(actions.Length);
        for (int i = 0; i < actions.Length; i++)
        {
            var action = actions[i];
            if (action == null) continue;
            // A missing tree is left to the build at initialisation, which logs it.
            var tree = BehaviourTrees.Load(World.Content, action.BehaviourTreePath);
            if (tree == null) continue;
            var runner = NewRunner(action, tree);
            // The nodes look up the unit's modules, which are all there already.
            runner.Initialize();
            _ready.Add((action, runner));
        }
    }

    protected override void OnDeath(GameSceneUnitDeadEvent data) => StopAllTrees();

    protected override void _OnDestroy()
    {
        StopAllTrees();
        _ticker?.ReleasePhase(_phase);
        _phase = -1;
    }

    // ---------------- orders ----------------

    public void IdleOrder()
    {
        if (CurrentCommand is CommandIdle) return;
        var idle = _idleAhead ?? new CommandIdle();
        _idleAhead = null;
        AddCommand(idle, true);
    }

    /// <summary>A running move only follows the new place; otherwise a new move command.</summary>
    public void MoveOrder(Vector3 pos)
    {
        if (CurrentCommand is CommandMove move) { move.position = pos; return; }
        AddCommand(new CommandMove(pos), true);
    }

    public void AttackOrder()
    {
        if (CurrentCommand is CommandAttack) return;
        AddCommand(new CommandAttack(), true);
    }

    /// <summary>Ignored for no target, the unit itself, and friends of the unit's team.</summary>
    public void AttackTargetOrder(ModuleDamageHandlerTrigger? target)
    {
        if (target == null) return;
        var other = target.GetOwner();
        if (other == _owner) return;
        if (_owner?.Team != null && _owner.Team.IsFriend(other)) return;
        if (CurrentCommand is CommandAttackTarget2 current) { current.target = target; return; }
        AddCommand(new CommandAttackTarget2(target), true);
    }

    /// <summary>A running move-attack keeps its old place.</summary>
    public void AttackMoveOrder(Vector3 e)
    {
        if (CurrentCommand is CommandMoveAttack) return;
        AddCommand(new CommandMoveAttack(e), true);
    }

    public void ActionOrder(ModuleActionHandlerTrigger? target) => AddCommand(new CommandActionTarget(target), true);

    /// <summary>
    /// Steers the unit by a direction (driven every frame by the third-person camera). No tree runs for it:
    /// the state becomes Idle and the movement module walks the direction.
    /// </summary>
    public void MoveDirectionOrder(Vector3 place)
    {
        // Driven every frame: say once that direction orders bypass the trees.
        if (!_directionNoticeLogged)
        {
            _directionNoticeLogged = true;
            Logging.LogError("TODO");
        }
        if (State != UnitActionType.Idle) State = UnitActionType.Idle;
        _moveModule?.MoveDirection(place);
    }

    // ---------------- command list ----------------

    /// <summary>Drops every earlier command, makes <paramref name="com"/> the current one and starts it.</summary>
    public bool AddCommand(Command? com, bool force)
    {
        if (com == null) { Logging.LogError("Command not exist!"); return false; }
        Commands.Clear();
        Commands.Insert(0, com);
        StartCommand(com);
        return true;
    }

    public bool StartCommand(Command? com)
    {
        if (com == null || !Commands.Contains(com))
        {
            Logging.LogError("Command not exist!");
            return false;
        }
        com.status = CommandStatus.Running;
        switch (com.type)
        {
            case CommandType.Idle: StartTreeByAction(UnitActionType.Idle); break;
            case CommandType.Move: StartTreeByAction(UnitActionType.Move); break;
            case CommandType.Attack: StartTreeByAction(UnitActionType.Attack); break;
            case CommandType.MoveAttack: StartTreeByAction(UnitActionType.MoveAttack); break;
            case CommandType.AttackTarget: StartTreeByAction(UnitActionType.AttackTarget); break;
        }
        return true;
    }

    public bool CompleteCommand(Command? com)
    {
        if (com == null) return false;
        com.status = CommandStatus.End;
        return true;
    }

    public bool RemoveCommand(Command? com)
    {
        if (com != null) Commands.Remove(com);
        return true;
    }

    public void ClearCommands() => Commands.Clear();

    /// <summary>True when <paramref name="com"/> is the current command itself.</summary>
    public bool IsCommandValid(Command? com) => com != null && Commands.Count > 0 && ReferenceEquals(Commands[0], com);

    // ---------------- trees ----------------

    public bool StartTreeByAction(UnitActionType type)
    {
        // A unit without trees takes orders silently; the error is for units that lack this one tree.
        if (_trees == null) return true;
        if (_trees.TryGetValue(State, out var running)) running.StopTree();
        else Logging.LogError("not exist " + State);

        switch (type)
        {
            case UnitActionType.Idle:
            case UnitActionType.Move:
            case UnitActionType.Attack:
            case UnitActionType.MoveAttack:
            case UnitActionType.Guard:
            case UnitActionType.AttackTarget:
                break;
            default:
                Logging.LogError("Not exist action set idle. " + type);
                if (HasAction(UnitActionType.Idle))
                {
                    State = UnitActionType.Idle;
                    IdleOrder();
                }
                return true;
        }

        if (!_trees.TryGetValue(type, out var runner)) return true;
        State = type;
        CurrentTree = runner;
        runner.StartTree();
        return true;
    }

    public bool StartTreeByCommand(Command? com)
    {
        if (com == null) { Logging.LogError("Command not exist!"); return false; }
        Logging.Log("Start by command " + com.type);
        if (_trees != null && _trees.TryGetValue(State, out var running)) running.StopTree();
        UnitActionType action;
        switch (com.type)
        {
            case CommandType.Move: action = UnitActionType.Move; break;
            case CommandType.Attack: action = UnitActionType.Attack; break;
            case CommandType.Guard: action = UnitActionType.Guard; break;
            case CommandType.Idle: action = UnitActionType.Idle; break;
            default:
                Logging.LogError("Not exist action set idle. " + com.type);
                action = UnitActionType.Idle;
                break;
        }
        if (_trees != null && _trees.TryGetValue(action, out var runner))
        {
            State = action;
            CurrentTree = runner;
            runner.StartTree();
        }
        return true;
    }

    public void StartTree(BehaviourTreeRunner? runner)
    {
        CurrentTree = runner;
        runner?.StartTree();
    }

    public void StopTree(BehaviourTreeRunner? runner) => runner?.StopTree();

    public void Change(UnitActionType state) => State = state;

    public bool HasAction(UnitActionType type) => _trees != null && _trees.ContainsKey(type);

    /// <summary>
    /// Rebuilds the trees with <paramref name="dataActions"/> in place of the unit's own actions of the same
    /// type, then empties the command list and gives the idle order. The squad lends its leader actions so.
    /// </summary>
    public void AddExchangeActions(IReadOnlyList<DataAction>? dataActions)
    {
        var owner = _owner;
        if (owner == null || owner.Data == null) return;
        var own = owner.Actions;
        var list = new DataAction[own.Length];
        for (int i = 0; i < own.Length; i++)
        {
            var pick = own[i];
            if (dataActions != null && pick != null)
            {
                for (int j = 0; j < dataActions.Count; j++)
                    if (dataActions[j] != null && dataActions[j].Type == pick.Type) { pick = dataActions[j]; break; }
            }
            list[i] = pick!;
        }
        BuildTrees(list, owner.ObjectOrNull?.Name ?? "");
        Commands.Clear();
        IdleOrder();
    }

    /// <summary>Rebuilds the trees from the unit's own actions (also those added since initialisation).</summary>
    public void ResetActions()
    {
        var owner = _owner;
        if (owner?.Data == null || owner.Data.Actions.Length == 0) return;
        BuildTrees(owner.Actions, owner.ObjectOrNull?.Name ?? "");
        Commands.Clear();
        IdleOrder();
    }

    void StopAllTrees()
    {
        if (_trees == null) return;
        foreach (var r in _trees.Values) r.StopTree();
    }

    /// <param name="errorPrefix">Put before the missing-tree error of a rebuild (the unit's object name); none on the first build.</param>
    void BuildTrees(IReadOnlyList<DataAction?> actions, string? errorPrefix)
    {
        // Old runners stop before they go: destroyed objects leave at the end of the frame, and a runner
        // left playing until then could update once more and overwrite the new order.
        StopAllTrees();
        CurrentTree = null;
        if (_treeTransform.Exists())
        {
            var old = _treeTransform!.Children;
            for (int i = 0; i < old.Count; i++) if (!IsReady(old[i])) World.Destroy(old[i]);
        }
        else _treeTransform = World.CreateObject("trees", Object);
        if (_trees == null) { _trees = _treesAhead ?? new Dictionary<UnitActionType, BehaviourTreeRunner>(); _treesAhead = null; }
        else _trees.Clear();
        if (_phase < 0)
        {
            _ticker = BehaviourTreeTicker.Of(World);
            if (_ticker != null) _phase = _ticker.AssignPhase();
        }

        for (int i = 0; i < actions.Count; i++)
        {
            var action = actions[i];
            if (action == null) continue;
            var tree = BehaviourTrees.Load(World.Content, action.BehaviourTreePath);
            if (tree == null)
            {
                Logging.LogError((errorPrefix ?? "") + "not behaviour tree for " + action.Type);
                continue;
            }
            // A copy made ahead was initialised then, on the same modules, and has not run since: nothing to reset.
            var runner = TakeReady(action, tree);
            if (runner == null)
            {
                runner = NewRunner(action, tree);
                runner.Initialize();
            }
            runner.Phase = _phase;
            if (!_trees.TryAdd(action.Type, runner))
            {
                Logging.Log(action.Type + ":" + action.Name);
                Logging.LogError("Trying add same action behaviour");
            }
        }
        DropReady();
    }

    /// <summary>A runner of its own copy of <paramref name="tree"/> for the owner, under the "trees" object.</summary>
    BehaviourTreeUnitRunner NewRunner(DataAction action, BehaviourTreeGraph tree)
    {
        if (!_treeTransform.Exists()) _treeTransform = World.CreateObject("trees", Object);
        var o = World.CreateObject("tree_" + action, _treeTransform);
        var runner = o.Add<BehaviourTreeUnitRunner>();
        runner.SetData(tree);
        runner.SetOwner(_owner);
        return runner;
    }

    BehaviourTreeUnitRunner? TakeReady(DataAction action, BehaviourTreeGraph tree)
    {
        for (int i = 0; i < _ready.Count; i++)
        {
            var (a, r) = _ready[i];
            if (a != action || r.Data != tree || !r.Exists()) continue;
            _ready.RemoveAt(i);
            return r;
        }
        return null;
    }

    bool IsReady(SceneObject o)
    {
        for (int i = 0; i < _ready.Count; i++) if (_ready[i].Runner.ObjectOrNull == o) return true;
        return false;
    }

    /// <summary>Copies made ahead that the build did not take go.</summary>
    void DropReady()
    {
        for (int i = 0; i < _ready.Count; i++) if (_ready[i].Runner.Exists()) World.Destroy(_ready[i].Runner.Object);
        _ready.Clear();
    }
}
