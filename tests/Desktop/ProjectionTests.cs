/*
 * Checks the camera matrices, the view culling and the winding rule that SceneRenderer and
 * ViewFrustum supply, using numbers alone. Camera builds a one-object world for each test, and the
 * tests multiply its View by its Projection passed through ToGlDepth to get the combined matrix.
 * Ndc applies such a matrix to a point by hand, which gives the expected values that the drawing
 * code's answers are held against.
 */
using System.Numerics;
using CrystalSquad.Desktop.Drawing;
using CrystalSquad.Platform;
using Xunit;

namespace CrystalSquad.Tests.Desktop;

/// <summary>The matrix work the window does before drawing, checked without a window.</summary>
public class ProjectionTests
{
    static readonly Vector2 Screen = new(540, 960);

    static ViewCamera Camera(Vector3 position, Vector3 euler)
    {
        var w = new World();
        var o = w.CreateObject("cam");
        o.Position = position;
        o.LocalEuler = euler;
        return o.Add<ViewCamera>();
    }

    /// <summary>
    /// Multiplies the point as a row vector, as System.Numerics does, and divides by W. W is 0 for
    /// a point level with the eye, so callers pass points in front of the camera.
    /// </summary>
    static Vector3 Ndc(Vector3 p, Matrix4x4 m)
    {
        var c = Vector4.Transform(new Vector4(p, 1), m);
        return new Vector3(c.X, c.Y, c.Z) / c.W;
    }

    [Fact]
    public void Depth_lands_in_opengl_clip_range_and_pixels_match_the_cameras_own_projection()
    {
        var cam = Camera(new Vector3(1, 9, -9), new Vector3(45, 20, 0));
        var vp = cam.View * SceneRenderer.ToGlDepth(cam.Projection(Screen));
        var pos = cam.Object.Position; var fwd = cam.Object.Forward;

        // OpenGL keeps depths from -1 to 1, so the near plane must land on one end and the far
        // plane on the other.
        Assert.Equal(-1f, Ndc(pos + fwd * cam.Near, vp).Z, 1e-3f);
        Assert.Equal(1f, Ndc(pos + fwd * cam.Far, vp).Z, 1e-3f);

        var p = new Vector3(2.5f, 0.3f, 1.7f);
        var ndc = Ndc(p, vp);
        var pixel = cam.WorldToScreen(p, Screen);
        Assert.Equal(pixel.X, (ndc.X * 0.5f + 0.5f) * Screen.X, 0.01f);
        // Clip space has y pointing up and pixels have it pointing down: y = 1 is row 0 and y = -1
        // is row 960.
        Assert.Equal(pixel.Y, (0.5f - ndc.Y * 0.5f) * Screen.Y, 0.01f);
    }

    /// <summary>
    /// Position, scale, and whether the shape must be kept. Scaled by 80, a unit shape reaches 40
    /// units to each side, so one centred at x = 40 still touches the view's axis.
    /// </summary>
    public static TheoryData<Vector3, float, bool> Placements() => new()
    {
        { new Vector3(0, 0, 10), 1, true },        // straight ahead
        { new Vector3(0, 0, -10), 1, false },      // behind the camera
        { new Vector3(40, 0, 10), 1, false },      // far off to the side
        { new Vector3(0, 40, 10), 1, false },      // far above
        { new Vector3(0, 0, 600), 1, false },      // beyond the far plane
        { new Vector3(40, 0, 10), 80, true },      // centre outside, but big enough to reach in
        { new Vector3(0, 0, 0.05f), 1, true },     // around the camera itself
    };

    [Theory]
    [MemberData(nameof(Placements))]
    public void Shapes_outside_the_view_are_left_out_and_the_rest_kept(Vector3 at, float size, bool kept)
    {
        var cam = Camera(Vector3.Zero, Vector3.Zero);
        var frustum = new ViewFrustum(cam.View * SceneRenderer.ToGlDepth(cam.Projection(Screen)));
        var shape = Matrix4x4.CreateScale(size) * Matrix4x4.CreateTranslation(at);
        Assert.Equal(kept, frustum.MayContain(shape));
    }

    [Fact]
    public void A_shape_straddling_the_edge_of_the_view_is_kept()
    {
        var cam = Camera(Vector3.Zero, Vector3.Zero);
        var vp = cam.View * SceneRenderer.ToGlDepth(cam.Projection(Screen));
        var frustum = new ViewFrustum(vp);
        // Walk sideways at 10 m until the centre leaves the view; half a unit further it still shows.
        float x = 0;
        while (MathF.Abs(Ndc(new Vector3(x, 0, 10), vp).X) <= 1) x += 0.05f;
        // x has just passed the edge. A unit shape reaches half a unit from its centre, so 0.3
        // further still overlaps the view, while 1.5 further is clear of it.
        Assert.True(frustum.MayContain(Matrix4x4.CreateTranslation(x + 0.3f, 0, 10)));
        Assert.False(frustum.MayContain(Matrix4x4.CreateTranslation(x + 1.5f, 0, 10)));
    }

    [Fact]
    public void Depth_is_the_distance_along_the_view()
    {
        var cam = Camera(new Vector3(0, 5, 0), new Vector3(90, 0, 0));   // looking straight down
        var frustum = new ViewFrustum(cam.View * SceneRenderer.ToGlDepth(cam.Projection(Screen)));
        Assert.Equal(5f, frustum.Depth(new Vector3(0, 0, 0)), 1e-3f);
        // A step sideways does not count: the straight-line distance here is about 5.24, yet the
        // depth is still 5. The next point is one unit above an eye that looks down, so it lies
        // behind and gets -1.
        Assert.Equal(5f, frustum.Depth(new Vector3(1.5f, 0, -0.5f)), 1e-3f);
        Assert.Equal(-1f, frustum.Depth(new Vector3(0, 6, 0)), 1e-3f);
    }

    [Fact]
    public void Front_face_winding_follows_the_handedness_of_the_camera_matrices()
    {
        var cam = Camera(new Vector3(0, 9, -9), new Vector3(45, 0, 0));
        var o = cam.Object;
        var leftHanded = cam.View * SceneRenderer.ToGlDepth(cam.Projection(Screen));
        // CreateLookAt and CreatePerspectiveFieldOfView are right-handed, while the camera's own
        // matrices look along +z. Changing the handedness mirrors the picture, so the same
        // triangle winds the other way and the front-face setting has to flip with it.
        var rightHanded = Matrix4x4.CreateLookAt(o.Position, o.Position + o.Forward, o.Up) *
                          SceneRenderer.ToGlDepth(Matrix4x4.CreatePerspectiveFieldOfView(0.87f, Screen.X / Screen.Y, 0.1f, 500f));
        Assert.True(SceneRenderer.FrontFacesCounterClockwise(cam, rightHanded));
        Assert.False(SceneRenderer.FrontFacesCounterClockwise(cam, leftHanded));
    }
}
