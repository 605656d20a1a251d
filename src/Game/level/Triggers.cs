using CrystalSquad.Platform;

namespace CrystalSquad.Game;

/// <summary>Decides when something happens; fires its scene-wired event and the callbacks added in code.</summary>
public class Trigger : Component
{
    [Authored] protected SceneEvent _event = new();
    readonly List<Action> _callbacks = new();

    static Trigger() => SceneCalls.Declare<Trigger>(nameof(Execute), static t => t.Execute());

    public virtual void Initialize() { }

    public void Execute()
    {
        _event.Invoke();
        // A callback may unsubscribe itself (a spawner destroyed by what it spawned): walk from the end.
        for (int i = _callbacks.Count - 1; i >= 0; i--)
        {
            if (i >= _callbacks.Count) continue;
            _callbacks[i]();
        }
    }

    public void Subscribe(Action callback) { if (!_callbacks.Contains(callback)) _callbacks.Add(callback); }
    public void UnSubscribe(Action callback) => _callbacks.Remove(callback);
    public int CallbackCount => _callbacks.Count;

    protected override void OnDestroyed() => _callbacks.Clear();
}

/// <summary>Fires once, <c>_time</c> seconds of game time after it is initialised (at once for 0).</summary>
public sealed class TimeTrigger : Trigger
{
    [Authored] float _time;
    bool _armed;

    /// <summary>Arms the trigger once: spawners sharing it each initialise it, and it must still fire once.</summary>
    public override void Initialize()
    {
        if (_armed) return;
        _armed = true;
        if (_time == 0) { Execute(); return; }
        // A routine of this component: destroying the trigger ends it, so a pending firing is cancelled with it.
        StartRoutine(FireAfter());
    }

    IEnumerator<object?> FireAfter()
    {
        yield return new WaitSeconds(_time);
        Execute();
    }
}

/// <summary>Fires <c>_delay</c> + 1 seconds after it is initialised, then every <c>_time</c> seconds.</summary>
public sealed class TimeTickTrigger : Trigger, IFrameHook
{
    [Authored] float _time = 1f;
    [Authored] float _delay;
    float _tick;
    bool _running;

    public float NextTick => _tick;

    public override void Initialize()
    {
        // Spawners sharing the trigger each initialise it; the first sets the clock.
        if (_running) return;
        _tick = World.Time.Time + _delay + 1;
        _running = true;
    }

    public void OnFrame()
    {
        if (!_running) return;
        float now = World.Time.Time;
        if (_tick >= now) return;
        _tick = now + _time;
        Execute();
    }
}

/// <summary>
/// Fires once, with the unit, for the first initialised unit of a listed team (any team when the list is empty)
/// that comes within <c>_radius</c>. Runs on its own: no spawner initialises it.
/// </summary>
public sealed class RangeTrigger : Component, IFrameHook
{
    [Authored] float _scanTimer = 1f;
    [Authored] float _radius = 5f;
    [Authored] List<BsTeam> _triggerTeam = new();
    [Authored] List<BsTeam> _excludeTeam = new();
    [Authored] SceneEvent _event = new();
    [Authored] bool _enable = true;
    float _scanTick;
    readonly List<Collider> _hits = new();

    public bool IsEnable => _enable;

    public void OnFrame()
    {
        if (!_enable) return;
        float now = World.Time.Time;
        if (_scanTick >= now) return;
        _scanTick = now + _scanTimer;
        Scan();
    }

    public void Scan()
    {
        _hits.Clear();
        World.Physics.OverlapSphere(Position, _radius, LayerMasks.UnitTarget, _hits);
        for (int i = 0; i < _hits.Count; i++)
        {
            var e = ModuleDamageHandlerTrigger.Of(_hits[i])?.GetOwner();
            if (e == null || !e.IsInitialized || e.Team == null) continue;
            if (_excludeTeam.Contains(e.Team)) continue;
            if (_triggerTeam.Count > 0 && !_triggerTeam.Contains(e.Team)) continue;
            _enable = false;
            _hits.Clear();
            _event.Invoke(e);
            return;
        }
        _hits.Clear();
    }
}

/// <summary>Gives <c>_unit</c> a team when fired: <c>_setTeam</c>, or the team of the unit that fired it.</summary>
public sealed class TriggerSetTeam : Component
{
    [Authored] BsTeam? _setTeam;
    [Authored] Entity? _unit;

    static TriggerSetTeam() => SceneCalls.Declare<TriggerSetTeam>(nameof(OnTrigger), static (t, e) => t.OnTrigger(e));

    public void OnTrigger(Entity? u)
    {
        if (_unit == null) return;
        var team = _setTeam ?? u?.Team;
        if (team != null) _unit.SetTeam(team);
    }
}
