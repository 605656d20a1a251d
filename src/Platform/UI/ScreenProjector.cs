using System.Numerics;

namespace CrystalSquad.Platform;

/// <summary>
/// Puts world points on the screen through a camera, as <see cref="ViewCamera.WorldToScreen"/> does, with the
/// camera's matrices multiplied once for as long as the camera, its lens and the screen stay the same. Hundreds of
/// bars and numbers follow their units through one of these.
/// </summary>
public sealed class ScreenProjector
{
    ViewCamera? _camera;
    int _cameraVersion;
    float _fov, _near, _far;
    Vector2 _screen;
    Matrix4x4 _viewProjection;

    /// <summary>Changes whenever the projection does: what was placed through an older one is out of date.</summary>
    public int Version { get; private set; }
    public Vector2 Screen => _screen;

    /// <summary>Brings the matrices up to date with <paramref name="camera"/> and the screen; false without a camera.</summary>
    public bool Refresh(ViewCamera? camera, Vector2 screen)
    {
        if (camera == null || !camera.Exists()) { _camera = null; return false; }
        int v = camera.Object.TransformVersion;
        if (camera == _camera && v == _cameraVersion && screen == _screen &&
            camera.FieldOfView == _fov && camera.Near == _near && camera.Far == _far) return true;
        _camera = camera; _cameraVersion = v; _screen = screen;
        _fov = camera.FieldOfView; _near = camera.Near; _far = camera.Far;
        _viewProjection = camera.View * camera.Projection(screen);
        Version++;
        return true;
    }

    /// <summary>Screen pixel (origin top left) and depth along the view (below 0: behind the camera); call <see cref="Refresh"/> first.</summary>
    public Vector3 Project(Vector3 world)
    {
        var clip = Vector4.Transform(new Vector4(world, 1), _viewProjection);
        if (MathF.Abs(clip.W) < 1e-6f) return new Vector3(0, 0, -1);
        var ndc = new Vector3(clip.X, clip.Y, clip.Z) / clip.W;
        return new Vector3((ndc.X * 0.5f + 0.5f) * _screen.X, (1 - (ndc.Y * 0.5f + 0.5f)) * _screen.Y, clip.W);
    }
}
