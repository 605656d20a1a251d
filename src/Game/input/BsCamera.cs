using System.Numerics;
using CrystalSquad.Platform;

namespace CrystalSquad.Game;

/// <summary>The battle camera rig: an outer object moved over the map with the camera as its child.</summary>
public sealed class BsCamera : Component
{
    [Authored] ViewCamera? _camera;
    public ViewCamera? Camera => _camera ??= Object.GetInChildren<ViewCamera>(true);

    protected override void OnCreate()
    {
        var c = Camera;
        if (c == null) return;
        c.Far = 5000;
        c.Near = 0.5f;
    }

    public void RotateOuter(Vector3 rotate) => Object.Euler = rotate;
    public void RotateInner(Vector3 rotate) { if (Camera != null) Camera.Object.Position = rotate; }
    public void MoveOuter(Vector3 move) => Object.Position = move;
    public void SetOrthographic(float orthographic) { if (Camera != null) Camera.OrthographicSize = orthographic; }
}

/// <summary>A camera mode: the inner camera's angle and offset, the speeds and the height range.</summary>
public sealed class DataBsCameraMode : DataRecord
{
    [Authored] CameraModeType _mode;
    [Authored] Vector3 _rotation;
    [Authored] Vector3 offset;
    [Authored] float _changeSpeed;
    [Authored] float _moveSpeed;
    [Authored] float _heightMax = 7;
    [Authored] float _heightMin = 2;
    /// <summary>Height the battle starts at, so the wheel can zoom out as well as in; 0 starts at the highest.</summary>
    [Authored] float _heightStart;
    [Authored] float _zoomSpeed = 10;

    public CameraModeType Mode => _mode;
    public Vector3 Rotation => _rotation;
    public Vector3 Offset => offset;
    public float ChangeSpeed => _changeSpeed;
    public float MoveSpeed => _moveSpeed;
    public float HeightMax => _heightMax;
    public float HeightMin => _heightMin;
    public float HeightStart => _heightStart > 0 ? Math.Clamp(_heightStart, _heightMin, _heightMax) : _heightMax;
    public float ZoomSpeed => _zoomSpeed;
}

/// <summary>
/// Decides where the battle camera goes: follows a unit, pans with the second joystick, zooms with the
/// wheel (or a pinch), all on real time so it keeps working while the game is paused.
/// </summary>
public sealed class BsControllerCamera : BsController, IFrameHook
{
    [Authored] DataBsCameraMode[] _modes = Array.Empty<DataBsCameraMode>();
    [Authored] BsCamera? _camera;
    public DataBsCameraMode? Mode { get; set; }
    public Entity? Fallow { get; set; }
    public bool FallowTargetStop { get; set; }
    public Vector3 Offset { get; set; }
    public Vector3 Offset2 { get; set; }
    float _height;
    Vector3 _movePos;
    BsControllerInput? _selection;
    float _groundHeight;
    Tween _rotTween, _posTween;
    bool _preStarted;

    /// <summary>Height change per wheel step, as a share of the mode's zoom speed. A step is a step at any frame rate.</summary>
    public const float WheelStep = 0.1f;
    /// <summary>Smallest pan deflection that pans.</summary>
    public const float PanThreshold = 0.05f;

    public BsCamera? Camera => _camera;
    public float Height => _height;
    public float GroundHeight => _groundHeight;
    public Vector3 MovePosition => _movePos;

    protected override void OnAwake()
    {
        _camera ??= World.FindFirst<BsCamera>();
        ChangeMode(CameraModeType.TopDown);
        _height = Mode?.HeightStart ?? 7;
        if (_camera != null) _movePos = _camera.Object.Position;
    }

    protected override void OnPreStartLevel(GameSceneLevelPreStartEvent data)
    {
        _preStarted = true;
        _selection = _master?.GetController<BsControllerInput>();
        if (_selection == null) Logging.Log(Object, "No battle input controller: the camera only follows");
    }

    public void ChangeMode(CameraModeType type)
    {
        // Asking for the current mode again must not restart the one-second tweens.
        if (Mode != null && Mode.Mode == type) return;
        DataBsCameraMode? found = null;
        foreach (var m in _modes) if (m != null && m.Mode == type) { found = m; break; }
        if (found == null) return;
        // Set even when no camera is found, since OnFrame takes its speeds and limits from it.
        // _height is left alone here; the clamp in OnFrame brings it into the new range.
        Mode = found;
        var cam = _camera?.Camera;
        if (cam == null) return;
        // Tweens of an earlier change would otherwise keep pulling the same camera toward the old
        // angle and offset.
        World.Tweens.StopAll(cam.Object);
        _rotTween = World.Tweens.Rotate(cam.Object, found.Rotation, 1f, local: true).SetRealTime();
        _posTween = World.Tweens.MoveLocal(cam.Object, found.Offset, 1f).SetRealTime();
    }

    public void SetFallow(Entity? fallow) => Fallow = fallow;

    public void Move(Vector3 movePlace)
    {
        FallowTargetStop = true;
        if (_camera == null) return;
        _camera.Object.Position = new Vector3(movePlace.X, _height + _groundHeight, movePlace.Z);
    }

    public void Move(Vector3 movePlace, float time) { }
    public void FallowTargetResume() => FallowTargetStop = false;
    public void RotatePosition(Vector3 pos) { if (_camera != null) _camera.Object.Euler = pos; }
    public void FallowPosition(Vector3 pos) { if (_camera != null) _camera.Object.Position = new Vector3(pos.X, _height + _groundHeight, pos.Z); }

    public void OnFrame()
    {
        if (_master == null || _camera == null || Mode == null || !_preStarted) return;
        float dt = World.Time.RealDeltaTime;
        var v = InputController.Of(World)?.GetInput(1) ?? Vector3.Zero;
        // Wheel steps, not scaled by the frame time, so a step zooms the same at any frame rate.
        float wheelSteps = World.Input.Wheel;
        var rig = _camera.Object;
        var p = rig.Position;
        _groundHeight = _master.RayCastLineCast(new Vector3(p.X, 100, p.Z), new Vector3(p.X, 0, p.Z), out var hit, LayersType.Terrain) ? hit.Y : 0;
        _height = Math.Clamp(_height - wheelSteps * Mode.ZoomSpeed * WheelStep, Mode.HeightMin, Mode.HeightMax);

        var pan = new Vector2(v.X, v.Y);
        if (_selection != null && pan.Length() > PanThreshold)
            _movePos = p + new Vector3(v.X, 0, v.Y) * dt * Mode.MoveSpeed;
        else if (Fallow.Exists() && !FallowTargetStop)
            _movePos = Fallow!.Position;

        var target = new Vector3(_movePos.X + Offset.X + Offset2.X, _height + _groundHeight + Offset.Y + Offset2.Y, _movePos.Z + Offset.Z + Offset2.Z);
        rig.Position = MathUtil.MoveTowards(p, target, dt * Mode.MoveSpeed);
    }
}

/// <summary>
/// Steers one selected unit directly with joystick 0 while activated: a move-direction order every frame. The
/// unit leaves the control when it leaves the selection. The squad leaves the steered unit alone meanwhile.
/// </summary>
public sealed class BsThirdPersonController : BsController, IFrameHook
{
    BsControllerInput? _selector;
    ModuleStateMachine? _moduleStateMachine;
    bool _isActivate;
    public Entity? Unit { get; private set; }
    public bool IsActivate => _isActivate;

    protected override void OnInitializeLevel(GameSceneLevelInitializeEvent data) => _selector = _master?.GetController<BsControllerInput>();

    public void Activate(Entity? e)
    {
        if (e == null) return;
        _isActivate = true;
        DeSelect();
        Select(e);
    }

    public void Deactivate()
    {
        _isActivate = false;
        DeSelect();
    }

    public void Select(Entity e)
    {
        Unit = e;
        _moduleStateMachine = e.GetModule<ModuleStateMachine>(false);
    }

    public void DeSelect()
    {
        Unit = null;
        _moduleStateMachine = null;
    }

    public void OnFrame()
    {
        if (!_isActivate || Unit == null) return;
        _selector ??= _master?.GetController<BsControllerInput>();
        if (_selector == null || !_selector.Selected.Contains(Unit)) { DeSelect(); return; }
        if (_moduleStateMachine == null) return;
        var v = InputController.Of(World)?.GetInput(0) ?? Vector3.Zero;
        // A resting stick gives no order, so the unit's own trees (an attack in reach) go on meanwhile.
        if (v.X != 0 || v.Y != 0) _moduleStateMachine.MoveDirectionOrder(new Vector3(v.X, 0, v.Y));
    }
}

/// <summary>A plain follow camera for scenes without the battle camera controller; F toggles following, Q/E turn.</summary>
public sealed class CameraController : Component, IFrameHook, IAfterFrameHook
{
    [Authored] public SceneObject? cameraTarget;
    [Authored] public float rotateSpeed = 1f;
    public int rotate;
    [Authored] public float offsetDistance = 10;
    [Authored] public float offsetHeight = 8;
    [Authored] public float smoothing = 5;
    public Vector3 offset;
    [Authored] public bool following = true;
    public Vector3 lastPosition;

    protected override void OnFirstFrame()
    {
        offset = new Vector3(0, offsetHeight, -offsetDistance);
        lastPosition = (cameraTarget?.Position ?? Vector3.Zero) + offset;
    }

    public void OnFrame()
    {
        var input = World.Input;
        if (input.WentDown(Key.F)) following = !following;
        // Q wins when both keys are held.
        rotate = input.IsDown(Key.Q) ? -1 : input.IsDown(Key.E) ? 1 : 0;
        if (!cameraTarget.Exists()) return;
        if (following)
        {
            // Turning about the vertical axis keeps the offset's height and distance; rotateSpeed
            // counts degrees per frame here.
            offset = Vector3.Transform(offset, Quaternion.CreateFromAxisAngle(Vector3.UnitY, rotate * rotateSpeed * MathUtil.Deg2Rad));
            var want = cameraTarget!.Position + offset;
            // Share of the remaining way covered this frame: smoothing 5 at 0.02 s gives a tenth.
            // The clamp stops a long frame from overshooting the target place.
            float k = MathUtil.Clamp01(smoothing * World.Time.DeltaTime);
            Object.Position = lastPosition + (want - lastPosition) * k;
        }
        else Object.Position = lastPosition;
        Object.LookAt(cameraTarget!.Position);
    }

    /// <summary>
    /// Taken after the frame's updates, so the next smoothing step starts from where the camera
    /// really ended up.
    /// </summary>
    public void OnAfterFrame() => lastPosition = Object.Position;
}
