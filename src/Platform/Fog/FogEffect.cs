namespace CrystalSquad.Platform;

/// <summary>How the fog looks on screen: the shade over explored and over unexplored ground, and how soft its edges are.</summary>
public sealed class FogMaterial : Component
{
    /// <summary>Laid over ground that was seen once but is not seen now (its alpha is how much it dims).</summary>
    [Authored] public ColorF ExploredColor = new(0.02f, 0.03f, 0.06f, 0.55f);
    /// <summary>Laid over ground never seen.</summary>
    [Authored] public ColorF UnexploredColor = new(0.01f, 0.01f, 0.02f, 0.93f);
    /// <summary>Width of the soft edge, in fog cells.</summary>
    [Authored] public float Softness = 1.5f;

    /// <summary>The look used when a camera's fog effect was given none.</summary>
    public static readonly FogMaterial Default = new();
}

/// <summary>
/// Marks a camera that shows the fog of war, with the material to show it through. The window host draws the
/// fog over that camera's picture; headless runs keep the fog and draw nothing.
/// </summary>
public sealed class FowEffectWrapper : Component
{
    [Authored] FogMaterial? _material;
    ViewCamera? _camera;

    public FogMaterial Material => _material.Exists() ? _material! : FogMaterial.Default;
    public ViewCamera? Camera => _camera.Exists() ? _camera : Object.Get<ViewCamera>();
    /// <summary>Switched off when the world has no fog to show.</summary>
    public bool IsOn { get; private set; }

    /// <summary>Takes the material and checks for a fog to show (the camera argument is the wrapper's own when none).</summary>
    public void Init(ViewCamera? cam, FogMaterial? mat)
    {
        _camera = cam ?? Object.Get<ViewCamera>();
        if (mat != null) _material = mat;
        Setup();
    }

    public void Setup() => IsOn = FogSystem.Of(World) != null;

    /// <summary>The fog effect on <paramref name="camera"/>'s object, when it is on.</summary>
    public static FowEffectWrapper? On(ViewCamera camera)
    {
        var w = camera.Object.Get<FowEffectWrapper>();
        return w != null && w.IsActive && w.IsOn ? w : null;
    }
}
