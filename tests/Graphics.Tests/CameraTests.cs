/*
 * Checks the camera's matrices, its viewport conversions, its refusal of unusable settings and the
 * ordering of enabled cameras. MakeCamera supplies a camera with round numbers, and tests then
 * change only the values they are about. Every test creates a GraphicsWorld before its cameras and
 * disposes it at the end. The matrix tests rely on a new camera sitting unrotated at the origin,
 * so that its view matrix is the identity.
 */
using System.Numerics;
using Engine;
using Engine.Graphics;

namespace Graphics.Tests;

[Collection(GraphicsCollection.Name)]
public sealed class CameraTests
{
    /// <summary>
    /// The numbers keep expected results easy to work out: a 90 degree field of view has a
    /// half-angle tangent of 1, and planes at 1 and 101 lie 100 units apart.
    /// </summary>
    private static Camera MakeCamera(bool orthographic = false)
    {
        var cam = new SceneObject("Cam").AddComponent<Camera>();
        cam.Aspect = 2f;
        cam.NearClipPlane = 1f;
        cam.FarClipPlane = 101f;
        cam.FieldOfView = 90f;
        cam.Orthographic = orthographic;
        cam.OrthographicSize = 4f;
        return cam;
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Projection_maps_near_and_far_to_gl_depth_and_keeps_left_handed_axes(bool orthographic)
    {
        using var world = new GraphicsWorld();
        var cam = MakeCamera(orthographic);
        var vp = cam.CullingMatrix;

        // Transforms the point as a row vector and divides by W, which turns clip space into
        // normalized device coordinates.
        static Vector3 Ndc(Vector3 p, Matrix4x4 m)
        {
            var c = Vector4.Transform(new Vector4(p, 1f), m);
            return new Vector3(c.X, c.Y, c.Z) / c.W;
        }

        // Points lying exactly on the near and far planes must land on -1 and 1, the ends of the
        // GL depth range, and not on 0 and 1.
        Assert.Equal(-1f, Ndc(new Vector3(0, 0, 1), vp).Z, 4);
        Assert.Equal(1f, Ndc(new Vector3(0, 0, 101), vp).Z, 4);
        // +X is right and +Y is up on screen for a camera looking along +Z.
        var right = Ndc(new Vector3(1, 0, 10), vp);
        // In the perspective case a point 1 up at distance 10 lands at y = 1 / 10 = 0.1, and with
        // aspect 2 the point 1 to the right lands at x = 0.05.
        var up = Ndc(new Vector3(0, 1, 10), vp);
        Assert.True(right.X > 0f && MathF.Abs(right.Y) < 1e-5f);
        Assert.True(up.Y > 0f && MathF.Abs(up.X) < 1e-5f);
        // The aspect widens the view: the same offset moves half as far across in x as in y.
        Assert.Equal(up.Y / 2f, right.X, 4);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Viewport_points_round_trip_through_a_moved_camera(bool orthographic)
    {
        using var world = new GraphicsWorld();
        var cam = MakeCamera(orthographic);
        cam.Transform.Position = new Vector3(3, 2, -5);
        cam.Transform.LookAt(new Vector3(0, 0, 10));
        var p = new Vector3(1.5f, -0.5f, 8f);

        var v = cam.WorldToViewportPoint(p);
        Assert.InRange(v.X, 0f, 1f);
        Assert.InRange(v.Y, 0f, 1f);
        var back = cam.ViewportToWorldPoint(v);
        Assert.True(Vector3.Distance(p, back) < 1e-3f, $"{p} came back as {back}");

        // A point straight ahead must fall in the centre however the camera is turned. Its Z comes
        // back as 20, so viewport Z is a distance in world units and not a 0 to 1 depth; the way
        // back to world space needs it.
        var ahead = cam.Transform.Position + cam.Transform.Forward * 20f;
        var centre = cam.WorldToViewportPoint(ahead);
        Assert.Equal(0.5f, centre.X, 4);
        Assert.Equal(0.5f, centre.Y, 4);
        Assert.Equal(20f, centre.Z, 3);
    }

    [Fact]
    public void Custom_matrices_override_until_reset()
    {
        using var world = new GraphicsWorld();
        var cam = MakeCamera();
        var computed = cam.ProjectionMatrix;
        cam.ProjectionMatrix = Matrix4x4.Identity;
        // With an identity projection the culling matrix reduces to the view matrix alone, so the
        // assertion can compare it with this translation directly.
        cam.WorldToCameraMatrix = Matrix4x4.CreateTranslation(1, 2, 3);
        Assert.Equal(Matrix4x4.Identity, cam.ProjectionMatrix);
        Assert.Equal(Matrix4x4.CreateTranslation(1, 2, 3), cam.CullingMatrix);
        cam.ResetProjectionMatrix();
        cam.ResetWorldToCameraMatrix();
        Assert.Equal(computed, cam.ProjectionMatrix);
        Assert.Equal(Matrix4x4.Identity, cam.WorldToCameraMatrix);
    }

    /// <summary>
    /// Each row spoils one setting of a perspective camera: a near plane at 0, near equal to far,
    /// no field of view, or an empty rectangle. The call must report this by returning false.
    /// </summary>
    [Theory]
    [InlineData(0f, 100f, 60f, 1f)]
    [InlineData(1f, 1f, 60f, 1f)]
    [InlineData(1f, 100f, 0f, 1f)]
    [InlineData(1f, 100f, 60f, 0f)]
    public void Degenerate_cameras_give_no_cull_parameters(float near, float far, float fov, float rectWidth)
    {
        using var world = new GraphicsWorld();
        var cam = MakeCamera();
        cam.NearClipPlane = near;
        cam.FarClipPlane = far;
        cam.FieldOfView = fov;
        cam.Rect = new Rect(0, 0, rectWidth, 1);
        Assert.False(cam.TryGetCullParams(out _));
    }

    [Fact]
    public void Enabled_cameras_sort_by_depth_then_enable_order_and_main_is_tagged()
    {
        using var world = new GraphicsWorld();
        var a = new SceneObject("A").AddComponent<Camera>();
        var b = new SceneObject("B") { Tag = "MainCamera" }.AddComponent<Camera>();
        var c = new SceneObject("C").AddComponent<Camera>();
        a.Depth = 1;
        b.Depth = 0;
        c.Depth = 1;
        // Left out of the sorted list while disabled. A and C tie at depth 1, so the order in
        // which they were enabled puts A first.
        var off = new SceneObject("Off").AddComponent<Camera>();
        off.Enabled = false;

        var sorted = new List<Camera>();
        Camera.GetSortedCameras(sorted);
        Assert.Equal(["B", "A", "C"], sorted.Select(x => x.Name));
        Assert.Same(b, Camera.Main);
        // Deactivating the object takes its camera out too: no tagged camera is left for Main, and
        // the count falls to A and C.
        b.SceneObject.SetActive(false);
        Assert.Null(Camera.Main);
        Assert.Equal(2, Camera.AllCamerasCount);
    }
}
