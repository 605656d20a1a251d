using System.Numerics;
using CrystalSquad.Platform;

namespace CrystalSquad.Game;

/// <summary>
/// A carried unit's place in its tower: it flies in on an arc, then follows its level of the stack with a lag and
/// sways, higher levels more. The sway draws on the cosmetic generator, so it never changes a battle.
/// </summary>
public sealed class ShakeObject : Component, IFrameHook
{
    public float amplitude = 0.5f;
    public float frequencyX = 1f, frequencyY = 1f, frequencyZ = 1f;
    public float frequencyTime = 2f;
    public float frequencyMin = 0f, frequencyMax = 0.5f;
    public float frequencyChangeSpeed = 1f;
    public float HeightMultiplierMin = 0.1f, HeightMultiplierMax = 0.1f;
    public float HeightMultiplierDistance = 0.1f;
    float _frequencyTimer;
    float _frequencyTargetX, _frequencyTargetY, _frequencyTargetZ;
    Vector3 _posOffset;
    Vector3 _velocity;
    float _height, _spacing;
    int _number;
    SceneObject? _owner;
    Vector3 _startPlace;
    float _moveStartPlacePercent;
    SceneObject? _child;
    Vector3 _restScale = Vector3.One;
    bool _hasChild;

    /// <summary>Progress of a flight into the stack per second (a flight of about 1.67 seconds).</summary>
    public const float FlightRate = 0.6f;

    /// <summary>The carried unit this sways.</summary>
    public Unit? Carried { get; set; }
    public int Number => _number;
    public float Progress => _moveStartPlacePercent;
    public bool IsMoveOnPlace => _moveStartPlacePercent < 1f;
    public Vector3 SwaySize => new(frequencyX, frequencyY, frequencyZ);
    /// <summary>The swaying part (the unit's model holder) and its rest place.</summary>
    public SceneObject? Child => _child;
    public Vector3 RestOffset => _posOffset;
    public Vector3 RestScale => _restScale;

    public void Init(int number, SceneObject? owner, float height, float spacing, Vector3 restScale)
    {
        _number = number;
        _owner = owner;
        _height = height;
        _spacing = spacing;
        _restScale = restScale;
        _moveStartPlacePercent = 0;
        _velocity = Vector3.Zero;
        _startPlace = Position;
        FindChild();
    }

    public void Init(int number, SceneObject? owner, float height, float spacing) => Init(number, owner, height, spacing, Object.LocalScale);

    protected override void OnFirstFrame() { if (!_hasChild) FindChild(); }

    void FindChild()
    {
        // The unit's model sways, not the unit: its hit and vision children stay where the unit is.
        var kids = Object.Children;
        _child = Object.FindChild(ModuleView.HolderName) ?? (kids.Count > 0 ? kids[0] : null);
        _posOffset = _child?.LocalPosition ?? Vector3.Zero;
        _hasChild = true;
    }

    public void SetNumber(int index) => _number = index;

    public void MovePlace(Vector3 place)
    {
        _moveStartPlacePercent += World.Time.DeltaTime * FlightRate;
        float ownerY = _owner?.Position.Y ?? 0;
        Position = Common.Parabola(_startPlace, place, _height + ownerY + _spacing * _number, _moveStartPlacePercent);
    }

    public void Move(Vector3 place, float speed) => Position = SmoothDamp(Position, place, ref _velocity, speed, World.Time.DeltaTime);

    /// <summary>Puts the model back at rest and the unit back to its size, for a unit that leaves the stack.</summary>
    public void Restore()
    {
        if (_child.Exists()) _child!.LocalPosition = _posOffset;
        Object.LocalScale = _restScale;
    }

    public void OnFrame()
    {
        // PERF: every carried unit, every frame: arithmetic only, the random draw once per sway period.
        float time = World.Time.Time;
        if (time > _frequencyTimer)
        {
            float m = Math.Clamp(HeightMultiplierDistance * _number, HeightMultiplierMin, HeightMultiplierMax);
            var rng = World.CosmeticRandom;
            _frequencyTargetX = rng.Range(frequencyMin, frequencyMax) * m * _number;
            _frequencyTargetY = rng.Range(frequencyMin, frequencyMax) * m * _number;
            _frequencyTargetZ = rng.Range(frequencyMin, frequencyMax) * m * _number;
            _frequencyTimer = time + frequencyTime;
        }
        float k = MathUtil.Clamp01(World.Time.DeltaTime * frequencyChangeSpeed);
        frequencyX += (_frequencyTargetX - frequencyX) * k;
        frequencyY += (_frequencyTargetY - frequencyY) * k;
        frequencyZ += (_frequencyTargetZ - frequencyZ) * k;
        if (!_child.Exists()) return;
        float s = MathF.Sin(time * MathF.PI * amplitude);
        _child!.LocalPosition = _posOffset + new Vector3(frequencyX, frequencyY, frequencyZ) * s;
    }

    /// <summary>Critically damped smoothing toward <paramref name="target"/> with no speed limit.</summary>
    public static Vector3 SmoothDamp(Vector3 current, Vector3 target, ref Vector3 velocity, float smoothTime, float dt)
    {
        smoothTime = MathF.Max(0.0001f, smoothTime);
        float omega = 2f / smoothTime;
        float x = omega * dt;
        float exp = 1f / (1f + x + 0.48f * x * x + 0.235f * x * x * x);
        var change = current - target;
        var temp = (velocity + omega * change) * dt;
        velocity = (velocity - omega * temp) * exp;
        var output = target + (change + temp) * exp;
        // No overshoot past the target.
        if (Vector3.Dot(target - current, output - target) > 0)
        {
            output = target;
            velocity = dt > 0 ? (output - target) / dt : Vector3.Zero;
        }
        return output;
    }
}
