namespace CrystalSquad.Game;

/// <summary>The callbacks of one state; any of them may be absent.</summary>
public sealed class State
{
    public Action? Enter;
    public Action? Run;
    public Action? Exit;

    public State() { }
    public State(Action? enter, Action? run, Action? exit) { Enter = enter; Run = run; Exit = exit; }
}

/// <summary>Names of enum values, made once per value so state changes by enum allocate nothing.</summary>
internal static class EnumNames<TEnum> where TEnum : struct, Enum
{
    static readonly Dictionary<TEnum, string> Names = new();

    public static string Of(TEnum value)
    {
        lock (Names)
        {
            if (!Names.TryGetValue(value, out var n)) { n = value.ToString(); Names[value] = n; }
            return n;
        }
    }
}

/// <summary>
/// A state machine with enter, run and exit callbacks. A state may hold several records; their callbacks
/// run in the order they were added. States given as enum values are keyed by the value's name.
/// </summary>
public class IFSM
{
    public readonly Dictionary<string, List<State>> _states = new();

    /// <summary>The current state's name; empty until the first change.</summary>
    public string CurrentState { get; private set; } = "";

    public void AddState(string stateID, Action? enter = null, Action? run = null, Action? exit = null)
    {
        if (stateID == null) { Logging.LogError("State without a name"); return; }
        if (!_states.TryGetValue(stateID, out var list)) { list = new List<State>(); _states[stateID] = list; }
        list.Add(new State(enter, run, exit));
    }

    public void AddState<TEnum>(TEnum stateID, Action? enter = null, Action? run = null, Action? exit = null) where TEnum : struct, Enum =>
        AddState(EnumNames<TEnum>.Of(stateID), enter, run, exit);

    public bool HasState(string stateID) => _states.ContainsKey(stateID);

    /// <summary>Leaves the current state and enters <paramref name="stateID"/>, even when it is the current one.</summary>
    public void ChangeState(string stateID)
    {
        List<State>? next = null;
        bool exists = stateID != null && _states.TryGetValue(stateID, out next);
        if (!exists)
        {
            Logging.LogError("State not exist " + stateID + ":" + exists);
            return;
        }
        if (_states.TryGetValue(CurrentState, out var current))
            for (int i = 0; i < current.Count; i++) current[i].Exit?.Invoke();
        CurrentState = stateID!;
        for (int i = 0; i < next!.Count; i++) next[i].Enter?.Invoke();
    }

    public void ChangeState<TEnum>(TEnum stateID) where TEnum : struct, Enum => ChangeState(EnumNames<TEnum>.Of(stateID));

    /// <summary>Runs the current state's run callbacks; nothing before the first change.</summary>
    public void Run()
    {
        // PERF: called every frame: dictionary look-up and an index loop, nothing allocated.
        if (CurrentState.Length == 0 || !_states.TryGetValue(CurrentState, out var list)) return;
        for (int i = 0; i < list.Count; i++) list[i].Run?.Invoke();
    }
}

/// <summary>The plain machine: each state is only a list of callbacks run while it is current.</summary>
public class StateMachine
{
    public readonly Dictionary<string, List<Action>> _states = new();

    public string CurrentState { get; private set; } = "";

    public void AddState(string stateID, Action? run)
    {
        if (stateID == null) { Logging.LogError("State without a name"); return; }
        if (!_states.TryGetValue(stateID, out var list)) { list = new List<Action>(); _states[stateID] = list; }
        if (run != null) list.Add(run);
    }

    public void AddState<TEnum>(TEnum stateID, Action? run) where TEnum : struct, Enum => AddState(EnumNames<TEnum>.Of(stateID), run);

    public bool HasState(string stateID) => _states.ContainsKey(stateID);

    public void ChangeState(string stateID)
    {
        bool exists = stateID != null && _states.ContainsKey(stateID);
        if (!exists)
        {
            Logging.LogError("State not exist " + stateID + ":" + exists);
            return;
        }
        CurrentState = stateID!;
    }

    public void ChangeState<TEnum>(TEnum stateID) where TEnum : struct, Enum => ChangeState(EnumNames<TEnum>.Of(stateID));

    public void Run()
    {
        // PERF: called every frame; nothing allocated.
        if (CurrentState.Length == 0 || !_states.TryGetValue(CurrentState, out var list)) return;
        for (int i = 0; i < list.Count; i++) list[i]();
    }
}
