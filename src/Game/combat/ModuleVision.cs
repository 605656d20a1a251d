using System.Numerics;
using System.Runtime.InteropServices;
using CrystalSquad.Platform;

namespace CrystalSquad.Game;

/// <summary>
/// What a unit can see: the hit targets within its vision radius at the last scan (<see cref="Targets"/>), the
/// closest enemy or friend among them (<see cref="ClosesTarget"/>) and its friends by distance. Callers (tree
/// tasks, the squad) decide when to scan; the queries only read the last scan. Every 0.1 seconds it also checks
/// whether the unit is in the camera's view and shows or hides its model.
/// </summary>
public class ModuleVision : Module
{
    /// <summary>The vision collider of this object; the searches do not use it.</summary>
    [Authored] protected Collider? _collider;
    /// <summary>
    /// The last scan. An entry is none when a hit collider carries no target; past <see cref="TargetCount"/> the
    /// array holds only none: the scan fills a buffer kept by this module instead of a new array each time.
    /// </summary>
    public ModuleDamageHandlerTrigger?[] Targets = Array.Empty<ModuleDamageHandlerTrigger?>();
    public ModuleDamageHandlerTrigger? ClosesTarget;
    protected ModuleStatsController? _moduleStatController;
    protected ModuleView? _moduleModelView;
    protected float _visionRange;
    protected bool _isEnableReveal;
    /// <summary>Whether the unit was inside the camera view at the last check.</summary>
    public bool IsVisible = true;

    public const float RevealInterval = 0.1f;
    const int SmallScan = 64, CrowdScan = 512;
    ModuleDamageHandlerTrigger?[] _buffer = Array.Empty<ModuleDamageHandlerTrigger?>();
    int _filled;
    Routine? _reveal;
    readonly WaitSeconds _revealWait = new(RevealInterval);
    readonly WaitSeconds _revealFirst = new(0);
    // PERF: a pooled unit's visibility checks, made with the pool (see OnPrepare) and started at its spawn.
    IEnumerator<object?>? _revealAhead;
    readonly Action<float> _onVisionChange;
    // PERF: one list for every scan of every unit; scans run on the frame loop only.
    // The scan's hits: one list per world (see World.Local).
    sealed class Scan { public readonly List<ColliderHit> Found = new(); }

    public ModuleVision() { _onVisionChange = OnVisionChange; }

    public float VisionRange => _visionRange;
    /// <summary>Entries of <see cref="Targets"/> that the last scan (or the array given) filled.</summary>
    public int TargetCount => CountOf(Targets);

    protected override void OnAwake() => Object.Layer = (int)LayersType.UnitVision;

    protected override void OnInitialize()
    {
        _moduleStatController ??= _owner?.GetModule<ModuleStatsController>(false);
        _moduleModelView = _owner?.GetModule<ModuleView>(false);
        if (_moduleStatController != null) _visionRange = _moduleStatController.StatController.GetStat(StatType.VisionNumeric);
        _reveal?.Stop();
        var steps = _revealAhead ?? Reveal();
        _revealAhead = null;
        _reveal = StartRoutine(steps, _reveal);
    }

    protected override void OnPrepare(DataEntity data)
    {
        _revealAhead ??= Reveal();
        _reveal ??= new Routine();
    }

    protected override void OnSubscribe()
    {
        _moduleStatController ??= _owner?.GetModule<ModuleStatsController>(false);
        _moduleStatController?.StatController.Subscribe(StatType.VisionNumeric, _onVisionChange);
    }

    protected override void OnUnSubscribe()
    {
        _moduleStatController ??= _owner?.GetModule<ModuleStatsController>(false);
        _moduleStatController?.StatController.UnSubscribe(StatType.VisionNumeric, _onVisionChange);
    }

    protected virtual void OnVisionChange(float a) => _visionRange = a;

    protected override void OnDeath(GameSceneUnitDeadEvent data)
    {
        _reveal?.Stop();
        _reveal = null;
    }

    /// <summary>A component switched off and on again (as the squad does with its members) takes up its visibility checks again.</summary>
    protected override void OnEnabled()
    {
        var owner = _owner;
        if (owner == null || !owner.IsInitialized || owner.State != EntityStateType.Alive) return;
        if (_reveal == null || !_reveal.IsRunning) _reveal = StartRoutine(Reveal());
    }

    /// <summary>
    /// The scan: the targets of every collider on the target layer within <see cref="VisionRange"/> of the unit
    /// (its own included), in the order the physics broad phase gives them (the same for the same fight). Nothing while the module is switched off
    /// (its enable flag or the component), so a squad member keeps the leader's scan given with <see cref="SetEnemy"/>.
    /// </summary>
    public virtual void GetArea()
    {
        if (!IsEnable || !Enabled) return;
        var found = World.Local<Scan>().Found;
        found.Clear();
        // PERF: the broad phase's own order (the same every run); ordering a crowd by id costs more than the scan.
        World.Physics.OverlapSphereUnordered(OwnerPosition, _visionRange, LayerMasks.UnitTarget, found);
        int n = found.Count;
        int old = _filled;
        if (_buffer.Length < n)
        {
            // PERF: past a small group the buffer goes at once to the size of a crowd (a unit in a mass battle sees
            // up to a few hundred targets), so a battle that keeps pressing together does not grow it step by step.
            int size = n <= SmallScan ? SmallScan : Math.Max(CrowdScan, _buffer.Length);
            while (size < n) size *= 2;
            _buffer = new ModuleDamageHandlerTrigger?[size];
            old = 0;
        }
        var buffer = _buffer;
        var hits = CollectionsMarshal.AsSpan(found);
        for (int i = 0; i < n; i++) buffer[i] = ModuleDamageHandlerTrigger.Of(in hits[i]);
        // What an earlier, larger scan left behind must not be seen again.
        for (int i = n; i < old; i++) _buffer[i] = null;
        found.Clear();
        _filled = n;
        Targets = _buffer;
    }

    /// <summary>How many entries of <paramref name="t"/> to read: the filled part of this module's own buffer, else all.</summary>
    int CountOf(ModuleDamageHandlerTrigger?[] t) => ReferenceEquals(t, _buffer) ? Math.Min(_filled, t.Length) : t.Length;

    /// <summary>
    /// The nearest live target of the last scan that is not a friend (ties to the earlier entry). When none
    /// qualifies, none: a fallen or vanished enemy is never kept as the closest.
    /// </summary>
    public virtual void GetClosesEnemy()
    {
        var t = Targets;
        var me = _owner;
        var team = me?.Team;
        var here = OwnerPosition;
        float best = float.MaxValue;
        ModuleDamageHandlerTrigger? found = null;
        int n = CountOf(t);
        for (int i = 0; i < n; i++)
        {
            var c = t[i];
            if (!c.Exists()) continue;
            var o = c!.Owner;
            if (o == null || o == me || o.State != EntityStateType.Alive) continue;
            if (team != null && team.IsFriend(o)) continue;
            float d = Vector3.DistanceSquared(here, c.Position);
            if (d < best) { best = d; found = c; }
        }
        ClosesTarget = found;
    }

    /// <summary>The nearest live friend other than the unit; none when there is no such target.</summary>
    public virtual void GetClosesFriend()
    {
        var t = Targets;
        int n = CountOf(t);
        if (n == 0) return;
        var here = OwnerPosition;
        ModuleDamageHandlerTrigger? found = null;
        float best = float.MaxValue;
        for (int i = 0; i < n; i++)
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
        int n = CountOf(t);
        var here = OwnerPosition;
        for (int i = 0; i < n; i++)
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
        int n = CountOf(t);
        if (n == 0) return;
        var here = OwnerPosition;
        float best = float.MaxValue;
        for (int i = 0; i < n; i++)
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

    public virtual void SetReveal(bool isFriend) => _isEnableReveal = isFriend;

    /// <summary>Every 0.1 seconds: shows the model while the unit is in the camera's view, hides it otherwise.</summary>
    IEnumerator<object?> Reveal()
    {
        // Units made together check on different frames; which frame is looks only.
        _revealFirst.Seconds = World.CosmeticRandom.Range(0f, RevealInterval);
        yield return _revealFirst;
        while (true)
        {
            yield return _revealWait;
            if (!TryCheckVisible(out bool visible)) continue;
            _moduleModelView?.Show(visible);
            IsVisible = visible;
        }
    }

    /// <summary>Whether the unit can be seen now: inside the camera's view. False when it cannot be told (no camera).</summary>
    protected virtual bool TryCheckVisible(out bool visible)
    {
        visible = false;
        if (!CameraView.TryViewport(World, OwnerPosition, out var v)) return false;
        // The lower edge counts as outside (y > 0), the side edges have a tenth of slack.
        visible = v.Z > -0.1f && v.Y > 0 && v.X > -0.1f && v.X < 1.1f && v.Y < 1.1f;
        return true;
    }
}

/// <summary>The main camera's view of the current frame, shared by every unit's visibility check of a world.</summary>
public static class CameraView
{
    /// <summary>Frames between two searches of a world that had no camera (a second at 60 frames; scenes seldom add one).</summary>
    const int SearchEvery = 60;

    // Kept per world (see World.Local).
    sealed class State
    {
        public ViewCamera? Camera;
        public bool Searched;
        public long Frame = -1, SearchAgainAt;
        public Matrix4x4 ViewProjection;
        public readonly List<ViewCamera> Cameras = new();
    }

    /// <summary>The main camera of <paramref name="world"/>, or null.</summary>
    public static ViewCamera? Main(World world) => Main(world, world.Local<State>());

    static ViewCamera? Main(World world, State st)
    {
        if (st.Camera.Exists() && st.Camera!.IsActive) return st.Camera;
        // PERF: a world without a camera (headless tests, benchmarks) is searched again only now and then.
        long frame = world.Time.FrameCount;
        if (st.Searched && st.Camera == null && frame < st.SearchAgainAt) return null;
        st.Searched = true;
        st.Camera = null;
        st.Frame = -1;
        st.SearchAgainAt = frame + SearchEvery;
        var cameras = st.Cameras;
        cameras.Clear();
        // PERF: only switched-on cameras qualify, and the draw list holds exactly those: without one there is
        // nothing to search the whole scene for.
        if (DrawList.Of(world).Cameras.Count == 0) return null;
        world.FindAll(cameras);
        for (int i = 0; i < cameras.Count && st.Camera == null; i++) if (cameras[i].IsMain && cameras[i].IsActive) st.Camera = cameras[i];
        for (int i = 0; i < cameras.Count && st.Camera == null; i++) if (cameras[i].IsActive) st.Camera = cameras[i];
        cameras.Clear();
        return st.Camera;
    }

    /// <summary>
    /// Where <paramref name="world"/>'s main camera sees <paramref name="position"/>: x and y from 0 to 1 across the
    /// screen (y up from the lower edge), z the depth in front of the camera. False without a camera.
    /// </summary>
    public static bool TryViewport(World world, Vector3 position, out Vector3 viewport)
    {
        viewport = default;
        var st = world.Local<State>();
        var cam = Main(world, st);
        if (cam == null) return false;
        if (st.Frame != world.Time.FrameCount)
        {
            // PERF: one view-projection a frame for every check of every unit.
            st.Frame = world.Time.FrameCount;
            st.ViewProjection = cam.View * cam.Projection(world.ScreenSize);
        }
        var clip = Vector4.Transform(new Vector4(position, 1), st.ViewProjection);
        if (MathF.Abs(clip.W) < 1e-6f) { viewport = new Vector3(0, 0, -1); return true; }
        viewport = new Vector3(clip.X / clip.W * 0.5f + 0.5f, clip.Y / clip.W * 0.5f + 0.5f, clip.W);
        return true;
    }
}
