/*
 * Checks the per-camera settings component that GetVLAdditionalCameraData returns for a camera,
 * from its default values to the upkeep of its overlay stack. The tests open a RenderWorld first,
 * make cameras through it and read warnings back from its log. The stack tests depend on the
 * render type, since an overlay camera yields null instead of a list, and on UpdateCameraStack
 * being called to purge destroyed entries.
 */
using System.Numerics;

namespace Render.Tests;

/// <summary>
/// Test classes that share a collection name do not run in parallel, which matters because the
/// render settings and managers are static.
/// </summary>
[Collection(RenderCollection.Name)]
public sealed class CameraDataTests
{
    [Fact]
    public void A_new_camera_data_is_a_base_camera_with_the_default_settings()
    {
        using var world = new RenderWorld();
        var d = RenderWorld.MakeCamera().GetVLAdditionalCameraData();

        Assert.Equal(CameraRenderType.Base, d.renderType);
        Assert.Empty(d.cameraStack!);
        Assert.Equal(0, d.rendererIndex);
        Assert.Equal(1, d.volumeLayerMask);
        Assert.True(d.ShadowCastEnabled);
        Assert.True(d.PostProcessEnabled);
        Assert.False(d.NeedAlphaChannel);
        Assert.Equal(0, d.qualityType);
        Assert.Equal(100f, d.MaxShadowDistance);
        Assert.Equal(0.25f, d.Cascade2Split);
        // Two cascades give the single split followed by 1, here (0.25, 1, 0); one cascade covers
        // the full distance, so its first term is already 1.
        Assert.Equal(new Vector3(0.25f, 1f, 0f), d.CalcSplitData(CascadeCount._2));
        Assert.Equal(new Vector3(1f, 0f, 0f), d.CalcSplitData(CascadeCount._1));
    }

    [Fact]
    public void Getting_the_data_twice_adds_one_component_and_a_negative_shadow_distance_reads_zero()
    {
        using var world = new RenderWorld();
        var camera = RenderWorld.MakeCamera();
        var d = camera.GetVLAdditionalCameraData();

        Assert.Same(d, camera.GetVLAdditionalCameraData());
        Assert.Single(camera.SceneObject.GetComponents<VLAdditionalCameraData>());
        // The setter accepts -5, and what is read back is clamped to 0.
        d.MaxShadowDistance = -5f;
        Assert.Equal(0f, d.MaxShadowDistance);
    }

    [Fact]
    public void An_overlay_camera_has_no_stack_and_says_why()
    {
        using var world = new RenderWorld();
        var d = RenderWorld.MakeCamera("UI").GetVLAdditionalCameraData();
        d.renderType = CameraRenderType.Overlay;

        Assert.Null(d.cameraStack);
        Assert.True(world.Log.Has(LogType.Warning, "UI: This camera is of Overlay type. Only Base cameras can have a camera stack."));
        // 7 is no declared render type, so this pins the fallback name for unknown values.
        Assert.Equal("Base", CameraTypeUtility.GetName((CameraRenderType)7));
    }

    [Theory]
    [InlineData(0, null)]
    [InlineData(1, "Main: 1 camera overlay no longer exists and will be removed from the camera stack.")]
    [InlineData(2, "Main: 2 camera overlays no longer exists and will be removed from the camera stack.")]
    public void Updating_the_stack_drops_destroyed_overlays_keeping_the_order(int destroyed, string? warning)
    {
        using var world = new RenderWorld();
        var d = RenderWorld.MakeCamera("Main").GetVLAdditionalCameraData();
        var live1 = RenderWorld.MakeCamera("A");
        var live2 = RenderWorld.MakeCamera("B");
        var dead = Enumerable.Range(0, destroyed).Select(i => RenderWorld.MakeCamera("dead" + i)).ToList();
        d.m_Cameras.Add(live1);
        foreach (var c in dead)
        {
            d.m_Cameras.Add(c);
            // Destroying the camera after adding it leaves a dead reference in the list, between
            // the two live cameras, so both removal and order are exercised.
            EngineObject.DestroyImmediate(c);
        }
        d.m_Cameras.Add(live2);

        d.UpdateCameraStack();

        Assert.Equal([live1, live2], d.m_Cameras);
        if (warning is null)
            Assert.DoesNotContain(world.Log.Lines, l => l.Type == LogType.Warning);
        else
            Assert.True(world.Log.Has(LogType.Warning, warning));
    }
}
