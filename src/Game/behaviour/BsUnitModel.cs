using CrystalSquad.Platform;

namespace CrystalSquad.Game;

/// <summary>A look a model can be switched to: every shape in one colour (stone, ghost, frozen).</summary>
public sealed class ModelMaterial
{
    public ColorF Color = ColorF.White;
    /// <summary>Team-coloured shapes keep the team colour.</summary>
    public bool KeepTeamTint;
}

/// <summary>
/// The root of a unit's visual model: its weapon point, its animator and the clip records that map the names
/// game code asks for onto animator states with an event point and a speed factor.
/// </summary>
public class BsUnitModel : Component
{
    /// <summary>One name game code asks for and how it is played.</summary>
    public sealed class AnimationClip
    {
        /// <summary>What game code asks for ("Idle", "Run", "Attack_1", "TakeDamage", ...).</summary>
        public string Name = "";
        /// <summary>The animator state faded to; equal to <see cref="Name"/> from creation unless remapped.</summary>
        public string AnimName = "";
        /// <summary>Normalised time at which a request's end callback fires.</summary>
        public float EventTime = 1f;
        /// <summary>The clip's own speed factor: the animator runs at the requested speed divided by it.</summary>
        public float SpeedMultiplier = 1f;
    }

    [Authored] protected float _scale = 1f;
    [Authored] protected SceneObject? _weaponTransform;
    [Authored] protected PoseAnimator? _animator;
    [Authored] public List<AnimationClip> clips = new();
    bool _prepared;

    /// <summary>Where projectiles start: the authored weapon point, else the held prop, else the model root.</summary>
    public SceneObject WeaponTransform => _weaponTransform.Exists() ? _weaponTransform! : Animator?.GetPart(PosePart.Prop) ?? Object;

    public PoseAnimator? Animator
    {
        get
        {
            if (!_animator.Exists()) _animator = ObjectOrNull?.GetInChildren<PoseAnimator>(true);
            return _animator;
        }
    }

    public IReadOnlyList<AnimationClip> Clips { get { Prepare(); return clips; } }

    protected override void OnCreate() => Prepare();

    /// <summary>
    /// Every record plays its own name; a model that lists no records gets one per animator state, firing at the
    /// state's first event point (the end of one play for loops and states without one).
    /// </summary>
    void Prepare()
    {
        if (_prepared) return;
        _prepared = true;
        var anim = Animator;
        if (clips.Count == 0 && anim != null)
        {
            for (int i = 0; i < anim.StateCount; i++)
            {
                var s = anim.GetState(i);
                var events = s.ResolvedEvents;
                clips.Add(new AnimationClip
                {
                    Name = s.Name,
                    EventTime = !s.ResolvedLoop && events.Length > 0 ? events[0] : 1f,
                });
            }
        }
        for (int i = 0; i < clips.Count; i++)
        {
            var c = clips[i];
            if (c == null) { clips[i] = c = new AnimationClip(); }
            // PERF: requests name their clips with literals: interned, the names compare by reference.
            c.Name = string.Intern(c.Name ?? "");
            c.AnimName = c.Name;
            if (c.SpeedMultiplier <= 0) c.SpeedMultiplier = 1f;
        }
    }

    /// <summary>The record named <paramref name="name"/>, or null.</summary>
    public AnimationClip? FindClip(string name)
    {
        Prepare();
        for (int i = 0; i < clips.Count; i++) if (clips[i].Name == name) return clips[i];
        return null;
    }

    public virtual void SetColor(ColorF color) { }
    public virtual void Show(bool isVisible) { }
    public virtual void SetMaterial(ModelMaterial? material) { }
}

/// <summary>
/// A model built from <see cref="Visual"/> shapes on its part objects. It keeps its own table of the shapes and
/// their authored colours (given back when the model goes) to tint, recolour and restore them.
/// </summary>
public class BsUnitModelShapes : BsUnitModel
{
    ShapeTable? _shapes;
    ColorF? _team;
    ModelMaterial? _material;
    bool _visible = true;

    public bool IsVisible => _visible;
    public ModelMaterial? Material => _material;

    /// <summary>The model's shapes; taken on first use.</summary>
    public ShapeTable Shapes
    {
        get
        {
            if (_shapes == null || !_shapes.IsRented) _shapes = ShapeTable.Rent(Object);
            return _shapes;
        }
    }

    protected override void OnDestroyed()
    {
        _shapes?.Release();
        _shapes = null;
    }

    /// <summary>Team-tinted shapes take <paramref name="color"/>.</summary>
    public override void SetColor(ColorF color)
    {
        _team = color;
        Recolor();
    }

    /// <summary>Shows or hides every shape; shapes are touched only when that changes the state.</summary>
    public override void Show(bool isVisible)
    {
        if (_visible == isVisible) return;
        _visible = isVisible;
        var t = Shapes;
        for (int i = 0; i < t.Count; i++) t[i].Enabled = isVisible;
    }

    /// <summary>Draws every shape in the material's colour; null goes back to the model's own colours.</summary>
    public override void SetMaterial(ModelMaterial? material)
    {
        _material = material;
        Recolor();
    }

    void Recolor()
    {
        var t = Shapes;
        for (int i = 0; i < t.Count; i++)
        {
            var v = t[i];
            bool tinted = v.Tintable && _team.HasValue;
            if (_material != null && !(tinted && _material.KeepTeamTint)) v.Color = _material.Color;
            else v.Color = tinted ? _team!.Value : t.AuthoredColor(i);
        }
    }
}
