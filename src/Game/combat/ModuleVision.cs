using System.Numerics;
using CrystalSquad.Platform;

namespace CrystalSquad.Game;

/// <summary>
/// What a unit can see: the targets of its last scan (<see cref="Targets"/>) and the closest enemy or friend
/// among them (<see cref="ClosesTarget"/>). Callers decide when to scan; the queries only read the last scan.
/// The scan itself (<see cref="GetArea"/>) needs the physics queries and is left to the vision work: until
/// then it finds nothing, and <see cref="SetEnemy"/> hands a scan in from outside.
/// </summary>
public class ModuleVision : Module
{
    [Authored] protected Collider? _collider;
    /// <summary>The last scan; an entry is none when a hit collider carries no target.</summary>
    public ModuleDamageHandlerTrigger?[] Targets = Array.Empty<ModuleDamageHandlerTrigger?>();
    public ModuleDamageHandlerTrigger? ClosesTarget;
    protected ModuleStatsController? _moduleStatController;
    protected ModuleView? _moduleModelView;
    protected float _visionRange;
    protected bool _isEnableReveal;
    /// <summary>Whether the unit was inside the camera view at the last check.</summary>
    public bool IsVisible = true;

    public float VisionRange => _visionRange;

    protected override void OnAwake() => Object.Layer = (int)LayersType.UnitVision;

    protected override void OnInitialize()
    {
        _moduleStatController ??= _owner?.GetModule<ModuleStatsController>(false);
        _moduleModelView = _owner?.GetModule<ModuleView>(false);
        if (_moduleStatController != null) _visionRange = _moduleStatController.StatController.GetStat(StatType.VisionNumeric);
    }

    protected override void OnSubscribe()
    {
        _moduleStatController ??= _owner?.GetModule<ModuleStatsController>(false);
        _moduleStatController?.StatController.Subscribe(StatType.VisionNumeric, OnVisionChange);
    }

    protected override void OnUnSubscribe()
    {
        _moduleStatController ??= _owner?.GetModule<ModuleStatsController>(false);
        _moduleStatController?.StatController.UnSubscribe(StatType.VisionNumeric, OnVisionChange);
    }

    protected virtual void OnVisionChange(float a) => _visionRange = a;

    /// <summary>
    /// The scan: must replace <see cref="Targets"/> with the hit targets of every collider on the target layer
    /// within <see cref="VisionRange"/> of the unit (its own target included), in the order the physics
    /// query gives them; nothing while <see cref="Module.IsEnable"/> is off. Until the physics queries exist it finds nothing.
    /// </summary>
    public virtual void GetArea() { }

    /// <summary>The nearest live target that is not a friend; keeps the previous answer when none qualifies.</summary>
    public virtual void GetClosesEnemy()
    {
        var t = Targets;
        if (t.Length == 0) return;
        var me = _owner;
        var team = me?.Team;
        var here = OwnerPosition;
        float best = float.MaxValue;
        for (int i = 0; i < t.Length; i++)
        {
            var c = t[i];
            if (!c.Exists()) continue;
            var o = c!.Owner;
            if (o == null || o == me || o.State != EntityStateType.Alive) continue;
            if (team != null && team.IsFriend(o)) continue;
            float d = Vector3.DistanceSquared(here, c.Position);
            if (d < best) { best = d; ClosesTarget = c; }
        }
    }

    /// <summary>The nearest live friend other than the unit; none when there is no such target.</summary>
    public virtual void GetClosesFriend()
    {
        var t = Targets;
        if (t.Length == 0) return;
        var here = OwnerPosition;
        ModuleDamageHandlerTrigger? found = null;
        float best = float.MaxValue;
        for (int i = 0; i < t.Length; i++)
        {
            var c = t[i];
            if (!IsFriendTarget(c)) continue;
            float d = Vector3.DistanceSquared(here, c!.Position);
            if (d < best) { best = d; found = c; }
        }
        ClosesTarget = found;
    }

    /// <summary>The friends of the last scan, nearest first (equal distances keep the scan order).</summary>
    public List<ModuleDamageHandlerTrigger> GetAllFriends()
    {
        var list = new List<ModuleDamageHandlerTrigger>();
        GetAllFriends(list);
        return list;
    }

    /// <summary>As the list form, into a list the caller keeps (it is cleared first).</summary>
    public virtual void GetAllFriends(List<ModuleDamageHandlerTrigger> into)
    {
        into.Clear();
        var t = Targets;
        var here = OwnerPosition;
        for (int i = 0; i < t.Length; i++)
        {
            var c = t[i];
            if (!IsFriendTarget(c)) continue;
            // PERF: insertion keeps the sort stable and needs no comparer or buffer.
            float d = Vector3.DistanceSquared(here, c!.Position);
            int at = into.Count;
            while (at > 0 && Vector3.DistanceSquared(here, into[at - 1].Position) > d) at--;
            into.Insert(at, c);
        }
    }

    /// <summary>The nearest target of the last scan, without any filter.</summary>
    public virtual void GetCloses()
    {
        var t = Targets;
        if (t.Length == 0) return;
        var here = OwnerPosition;
        float best = float.MaxValue;
        for (int i = 0; i < t.Length; i++)
        {
            var c = t[i];
            if (!c.Exists()) continue;
            float d = Vector3.DistanceSquared(here, c!.Position);
            if (d < best) { best = d; ClosesTarget = c; }
        }
    }

    bool IsFriendTarget(ModuleDamageHandlerTrigger? c)
    {
        if (!c.Exists()) return false;
        var o = c!.Owner;
        var me = _owner;
        if (o == null || o == me || o.State != EntityStateType.Alive) return false;
        return me?.Team != null && me.Team.IsFriend(o);
    }

    /// <summary>Takes a scan made elsewhere (the squad shares its leader's and switches the members' own off with SetEnable).</summary>
    public void SetEnemy(ModuleDamageHandlerTrigger?[]? visTargets) => Targets = visTargets ?? Array.Empty<ModuleDamageHandlerTrigger?>();

    public void SetReveal(bool isFriend) => _isEnableReveal = isFriend;
}
