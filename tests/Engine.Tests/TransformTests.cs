/*
 * Checks rotation conventions, parent and child poses, lookup by path and LookAt. The hierarchy
 * tests create a TestEngine first, build SceneObjects under it and link them through SetParent,
 * then compare world and local values. Vector results go through Near, because rotations leave
 * small rounding errors.
 */
using System.Numerics;
using Engine;

namespace Engine.Tests;

[Collection(EngineCollection.Name)]
public sealed class TransformTests
{
    /// <summary>
    /// Compares by distance, strictly below eps; a NaN component makes the comparison false and so
    /// fails too.
    /// </summary>
    private static void Near(Vector3 expected, Vector3 actual, float eps = 1e-4f) =>
        Assert.True(Vector3.Distance(expected, actual) < eps, $"expected {expected}, got {actual}");

    [Theory]
    [InlineData(0f, 90f, 0f, 1f, 0f, 0f)] // yaw turns +Z toward +X (left-handed, clockwise seen from above)
    [InlineData(90f, 0f, 0f, 0f, -1f, 0f)] // pitch down turns +Z toward -Y
    [InlineData(0f, 0f, 90f, 0f, 0f, 1f)] // roll leaves +Z alone
    public void EulerAnglesTurnForwardAsExpected(float x, float y, float z, float fx, float fy, float fz)
    {
        var q = EulerAngles.ToQuaternion(x, y, z);
        Near(new Vector3(fx, fy, fz), Vector3.Transform(Vector3.UnitZ, q));
    }

    /// <summary>
    /// Compares the angles themselves, so FromQuaternion must give back the same triple: 350 may
    /// not return as -10, nor 300 as -60.
    /// </summary>
    [Theory]
    [InlineData(10f, 20f, 30f)]
    [InlineData(80f, 200f, 350f)]
    [InlineData(300f, 45f, 0f)]
    [InlineData(0f, 0f, 0f)]
    public void EulerAnglesRoundTrip(float x, float y, float z) =>
        Near(new Vector3(x, y, z), EulerAngles.FromQuaternion(EulerAngles.ToQuaternion(x, y, z)), 1e-2f);

    [Fact]
    public void WorldPoseComposesThroughParents()
    {
        using var engine = new TestEngine();
        var parent = new SceneObject("P");
        parent.Transform.LocalPosition = new Vector3(10, 0, 0);
        parent.Transform.LocalEulerAngles = new Vector3(0, 90, 0);
        parent.Transform.LocalScale = new Vector3(2, 2, 2);
        var child = new SceneObject("C");
        // With worldPositionStays false the child takes its pose from its local values under the
        // parent.
        child.Transform.SetParent(parent.Transform, worldPositionStays: false);
        child.Transform.LocalPosition = new Vector3(0, 0, 1);

        // Local (0,0,1) is scaled to (0,0,2), turned by the 90 degree yaw to (2,0,0), then shifted
        // by (10,0,0) to (12,0,0).
        Near(new Vector3(12, 0, 0), child.Transform.Position);
        Near(new Vector3(1, 0, 0), child.Transform.Forward);
        Near(child.Transform.LocalPosition, parent.Transform.InverseTransformPoint(child.Transform.Position));

        // Re-parenting with the world pose kept leaves the object where it was.
        var before = child.Transform.Position;
        child.Transform.SetParent(null, worldPositionStays: true);
        Near(before, child.Transform.Position);
        // The parent's scale of 2 has to move into the child's own local scale to keep its world
        // size.
        Near(new Vector3(2, 2, 2), child.Transform.LocalScale);
    }

    [Fact]
    public void FindByPathAndCycleGuard()
    {
        using var engine = new TestEngine();
        var app = new SceneObject("AppStart");
        var rootUi = new SceneObject("RootUI");
        var canvas = new SceneObject("UICanvas");
        rootUi.Transform.SetParent(app.Transform);
        canvas.Transform.SetParent(rootUi.Transform);

        Assert.Same(canvas, SceneObject.Find("AppStart/RootUI/UICanvas"));
        // A bare name also finds a nested object, not just a root.
        Assert.Same(canvas, SceneObject.Find("UICanvas"));
        Assert.Same(canvas.Transform, app.Transform.Find("RootUI/UICanvas"));
        Assert.Null(SceneObject.Find("AppStart/Missing"));

        rootUi.SetActive(false);
        // Only the middle object was deactivated, yet the static search no longer reaches the
        // canvas beneath it; the search from a Transform still does.
        Assert.Null(SceneObject.Find("AppStart/RootUI/UICanvas"));
        Assert.Null(SceneObject.Find("UICanvas"));
        Assert.Same(canvas.Transform, app.Transform.Find("RootUI/UICanvas"));

        // The canvas is a descendant of app, so this link would close a loop.
        Assert.Throws<InvalidOperationException>(() => app.Transform.SetParent(canvas.Transform));
    }

    [Fact]
    public void LookAtPointsForwardAtTheTarget()
    {
        using var engine = new TestEngine();
        var eye = new SceneObject("Eye");
        eye.Transform.Position = new Vector3(0, 0, -5);
        // Eye and target differ only in x, so forward must become +X while up stays +Y.
        eye.Transform.LookAt(new Vector3(5, 0, -5));
        Near(Vector3.UnitX, eye.Transform.Forward);
        Near(Vector3.UnitY, eye.Transform.Up);
    }
}
