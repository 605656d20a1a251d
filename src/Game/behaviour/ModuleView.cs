using System.Numerics;
using CrystalSquad.Platform;

namespace CrystalSquad.Game;

/// <summary>
/// The unit's looks: makes its model (from its record, or the default model) under a "Model" holder, tints it
/// with the team's colour, shows and hides it.
/// </summary>
public class ModuleView : Module
{
    public const string HolderName = "Model";

    BsUnitModel? _model;
    SceneObject? _holder;
    string? _modelPath;
    Tween _showTween;

    /// <summary>The created model, or null before initialisation.</summary>
    public BsUnitModel? Model => _model.Exists() ? _model : null;
    /// <summary>The model last made, gone or not (what <see cref="Model"/> checks).</summary>
    internal BsUnitModel? LastModel => _model;
    /// <summary>The "Model" object the model sits in; hit squashes and appear pops scale this.</summary>
    public SceneObject? Holder => _holder.Exists() ? _holder : null;
    public ColorF TeamColor { get; private set; } = ColorF.White;

    protected override void OnInitialize() => CreateModel(null);

    /// <summary>
    /// Makes the record's model now, for a unit waiting in a pool: the model is most of what its initialisation
    /// costs, and the initialisation keeps a model it finds. It is tinted when the unit gets its team.
    /// </summary>
    protected override void OnPrepare(DataEntity data)
    {
        if (Model != null) return;
        var instance = UnitHelper.LoadUnitModel(World, data.Model);
        if (instance != null) Place(instance, data.Model?.Path ?? UnitHelper.DefaultModelPath);
    }

    /// <summary>
    /// Makes the model from <paramref name="model"/>, or from the owner's record when null. An existing model is
    /// kept when no other template is asked for, or the same one; another template replaces it.
    /// </summary>
    public void CreateModel(Template? model)
    {
        if (Model != null && (model == null || model.Path == _modelPath)) return;
        var instance = model != null ? UnitHelper.LoadUnitModel(World, model) : UnitHelper.LoadUnitModel(_owner);
        if (instance == null) return;
        Place(instance, model?.Path ?? _owner?.Data?.Model?.Path ?? UnitHelper.DefaultModelPath);
        var team = _owner?.Team;
        if (team != null) TeamColor = team.Color;
        if (team != null || TeamColor != ColorF.White) _model!.SetColor(TeamColor);
    }

    /// <summary>Puts <paramref name="instance"/> in a new "Model" holder in place of the old one.</summary>
    void Place(SceneObject instance, string path)
    {
        if (Holder != null)
        {
            // Switched off now so it neither draws nor is found for the rest of this frame.
            _holder!.Active = false;
            World.Destroy(_holder);
        }
        _holder = World.CreateObject(HolderName, Object);
        _holder.LocalPosition = Vector3.Zero;
        _holder.LocalRotation = Quaternion.Identity;
        _holder.LocalScale = Vector3.One;
        instance.SetParent(_holder, keepWorldPose: false);
        instance.LocalPosition = Vector3.Zero;
        instance.LocalRotation = Quaternion.Identity;
        instance.LocalScale = Vector3.One;
        _modelPath = path;
        // A bare template still gets tinting and showing.
        _model = instance.Get<BsUnitModel>() ?? instance.Add<BsUnitModelShapes>();
    }

    public void SetColor(ColorF c)
    {
        TeamColor = c;
        Model?.SetColor(c);
    }

    public void Show(bool isVisible) => Model?.Show(isVisible);

    /// <summary>
    /// Shows by growing the model from nothing, or hides by shrinking it away, over <paramref name="time"/> seconds.
    /// Only this module's own tween is replaced: pushes and turns running on the unit or model go on.
    /// </summary>
    public void Show(bool isVisible, float time)
    {
        var holder = Holder;
        if (holder == null) return;
        _showTween.Kill();
        if (time <= 0)
        {
            holder.LocalScale = isVisible ? Vector3.One : Vector3.Zero;
            Show(isVisible);
            return;
        }
        if (isVisible)
        {
            Show(true);
            holder.LocalScale = Vector3.Zero;
            _showTween = World.Tweens.Scale(holder, Vector3.One, time).SetEase(Ease.OutBack);
        }
        else
        {
            _showTween = World.Tweens.Scale(holder, Vector3.Zero, time).SetEase(Ease.InBack).OnComplete(HideNow);
        }
    }

    void HideNow() => Show(false);

    public void SetMaterial(ModelMaterial? material) => Model?.SetMaterial(material);

    /// <summary>Requests for <paramref name="idle"/> from now on play the animator state <paramref name="standtrop"/>.</summary>
    public void ExchangeAnimation(string idle, string standtrop)
    {
        var clip = Model?.FindClip(idle);
        if (clip == null) { Logging.LogError("Not exist clip " + idle); return; }
        clip.AnimName = standtrop;
    }

    protected override void _OnDestroy() => _showTween.Kill();
}
