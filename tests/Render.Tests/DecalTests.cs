/*
 * Tests decal projectors and the DecalManager that holds them: registration and material indices,
 * selection for a camera, fading, and the job that builds boxes and spheres. A projector gets its
 * Handle when it is enabled with a material, and its index then follows its place in the manager's
 * arrays. Select runs the per-frame order: start the update job, let UpdateDecalDatas complete it
 * and choose, then read SelectedDecals. The manager is reached through a static instance, so each
 * test opens its own RenderWorld first and the class shares the render collection.
 */
using System.Numerics;

namespace Render.Tests;

[Collection(RenderCollection.Name)]
public sealed class DecalTests
{
    private static Material NewMaterial(string name = "Decal")
    {
        // The shaders have to be registered before Shader.Find can return the lit shader.
        VLRenderPipelineResources.RegisterShaders();
        var m = new Material(Shader.Find("Vellora RP/Lit")!) { Name = name };
        // Marks the material for decal use through the property the manager names.
        m.SetFloat(DecalManager.DecalMaterialProperty, 1f);
        return m;
    }

    /// <summary>
    /// Makes a projector and, given a material, makes sure it is registered. Importance and draw
    /// distance are set beforehand, so registration already sees them.
    /// </summary>
    private static VLDecalProjector Decal(Vector3 position, Material? material, RenderImportance importance = RenderImportance.Default, float drawDistance = 1000f)
    {
        var o = new SceneObject("Decal");
        o.Transform.Position = position;
        var p = o.AddComponent<VLDecalProjector>();
        p.m_importance = importance;
        p.m_DrawDistance = drawDistance;
        p.material = material;
        // A projector registers when enabled; one made without a material registers once re-enabled with one.
        if (p.Handle is null && material is not null)
        {
            p.Enabled = false;
            p.Enabled = true;
        }
        return p;
    }

    private static Camera CameraAt(Vector3 position)
    {
        var c = RenderWorld.MakeCamera();
        c.SceneObject.Transform.Position = position;
        return c;
    }

    /// <summary>
    /// Returns the indices of the chosen decals in upload order. The array is a copy, so a later
    /// call does not alter it.
    /// </summary>
    private static int[] Select(Camera camera, RenderImportance cameraImportance, float distance = 128f)
    {
        var manager = DecalManager.Instance;
        manager.StartUpdateDecalJob();
        manager.UpdateDecalDatas(true, new CommandList(), camera, (int)cameraImportance, distance);
        return manager.SelectedDecals.ToArray();
    }

    [Fact]
    public void The_33rd_material_gets_no_handle_and_the_first_32_keep_their_indices()
    {
        using var world = new RenderWorld();
        var decals = Enumerable.Range(0, 33).Select(i => Decal(Vector3.Zero, NewMaterial("M" + i))).ToList();
        // Each decal has a material of its own, so the material index counts up with the decals
        // from 0 to 31.
        Assert.All(decals.Take(32).Select((d, i) => (d, i)), x => Assert.Equal(x.i, x.d.Handle!.matId));
        // The cap is on materials, not decals: the 33rd material finds no index, so its projector
        // stays without a handle.
        Assert.Null(decals[32].Handle);
        Assert.Equal(32, DecalManager.Instance.DecalCount);
        Assert.True(world.Log.Has(LogType.Warning, DecalManager.MaterialCapWarning));

        // Unregistering a decal keeps its material's index; a decal of a known material finds it again.
        decals[5].Enabled = false;
        Assert.Equal(5, Decal(Vector3.One, decals[5].material).Handle!.matId);
    }

    /// <summary>
    /// The numbers are registration indices: 0 is not important, 1 and 3 are default, 2 is
    /// important. A default camera takes 2, then 3 and 1, newest first; only the lowest camera
    /// importance also reaches 0.
    /// </summary>
    [Theory]
    [InlineData(RenderImportance.Important, new[] { 2 })]
    [InlineData(RenderImportance.Default, new[] { 2, 3, 1 })]
    [InlineData(RenderImportance.NotImportant, new[] { 2, 3, 1, 0 })]
    public void Sweeps_take_important_decals_first_then_down_to_the_camera_importance(RenderImportance cameraImportance, int[] expected)
    {
        using var world = new RenderWorld();
        var m = NewMaterial();
        Decal(Vector3.Zero, m, RenderImportance.NotImportant);
        Decal(Vector3.Zero, m, RenderImportance.Default);
        Decal(Vector3.Zero, m, RenderImportance.Important);
        Decal(Vector3.Zero, m, RenderImportance.Default);
        // Within a sweep the newest registration comes first.
        var order = Select(CameraAt(new Vector3(0f, 0f, -5f)), cameraImportance);
        Assert.Equal(expected, order);
    }

    [Fact]
    public void Of_40_eligible_decals_the_32_newest_are_uploaded_also_after_swap_back_removals()
    {
        using var world = new RenderWorld();
        var m = NewMaterial();
        var decals = Enumerable.Range(0, 40).Select(i => Decal(new Vector3(i * 0.01f, 0f, 0f), m)).ToList();
        decals[3].Enabled = false; // the last one (39) moves into index 3
        // Indices stay dense, so the moved decal's handle must be updated along with the arrays.
        Assert.Equal(3, decals[39].Handle!.index);
        Assert.Equal(-1, decals[3].Handle?.index ?? -1);

        var order = Select(CameraAt(new Vector3(0f, 0f, -5f)), RenderImportance.Default);
        // 39 decals remain with indices 0 to 38. Taking 32 from the top gives 38 down to 7, and
        // the seven oldest places are left out.
        Assert.Equal(Enumerable.Range(0, 32).Select(i => 38 - i), order);
        Assert.Equal(32, DecalManager.Instance.OnScreenParams.Length);
    }

    [Fact]
    public void A_decal_beyond_the_camera_decal_distance_is_skipped_even_with_a_larger_own_distance()
    {
        using var world = new RenderWorld();
        var m = NewMaterial();
        var camera = CameraAt(Vector3.Zero);
        // Own reach 1000 but 50 units away, so the camera limit of 40 rules it out; the smaller of
        // the two distances decides.
        Decal(new Vector3(0f, 0f, 50f), m, drawDistance: 1000f);
        Decal(new Vector3(0f, 0f, 20f), m, drawDistance: 30f);
        // Lies exactly at its own draw distance of 10 and is still selected, so the limit is
        // inclusive.
        Decal(new Vector3(0f, 0f, 10f), m, drawDistance: 10f);
        Assert.Equal([2, 1], Select(camera, RenderImportance.Default, 40f));
        // Lowering the camera limit to 15 drops the decal at 20 as well.
        Assert.Equal([2], Select(camera, RenderImportance.Default, 15f));
    }

    [Fact]
    public void Removing_the_only_decal_releases_the_job_arrays_and_registering_makes_them_again()
    {
        using var world = new RenderWorld();
        var d = Decal(Vector3.Zero, NewMaterial());
        Assert.True(DecalManager.Instance.HasJobArrays);
        DecalManager.Instance.StartUpdateDecalJob();
        // Disabling while the job runs: the job is completed first, then the arrays go.
        d.Enabled = false;
        Assert.False(DecalManager.Instance.HasJobArrays);
        Assert.False(DecalManager.Instance.JobPending);
        // Registering again starts from an empty manager, so the arrays are made anew and the
        // decal gets index 0.
        d.Enabled = true;
        Assert.True(DecalManager.Instance.HasJobArrays);
        Assert.Equal(0, d.Handle!.index);
    }

    [Fact]
    public void Decals_off_still_complete_the_update_job_and_upload_no_decals()
    {
        using var world = new RenderWorld();
        Decal(Vector3.Zero, NewMaterial());
        var manager = DecalManager.Instance;
        manager.StartUpdateDecalJob();
        Assert.True(manager.JobPending);
        // Passing false turns decals off, but the pending job must still be completed, as it would
        // otherwise outlive the frame.
        Assert.False(manager.UpdateDecalDatas(false, new CommandList(), CameraAt(Vector3.Zero), 0, 128f));
        Assert.False(manager.JobPending);
        Assert.Empty(manager.SelectedDecals.ToArray());
    }

    [Fact]
    public void A_projector_without_material_registers_only_when_enabled_with_one()
    {
        using var world = new RenderWorld();
        var o = new SceneObject("Decal");
        var p = o.AddComponent<VLDecalProjector>();
        Assert.Null(p.Handle);
        var changes = 0;
        p.OnMaterialChange += () => changes++;
        // Assigning a material to an enabled projector that has no handle does not register it;
        // only the next enabling does.
        p.material = NewMaterial();
        Assert.Null(p.Handle);
        p.Enabled = false;
        p.Enabled = true;
        Assert.NotNull(p.Handle);
        // A material change with a handle re-registers and raises the event.
        p.material = NewMaterial("Other");
        // Two materials have been assigned by now, but only the one set while a handle existed
        // raised the event.
        Assert.Equal(1, changes);
        // The first material keeps index 0 after the change, so the new one is given 1.
        Assert.Equal(1, p.Handle!.matId);
        // Clearing the material unregisters the projector at once, without disabling it.
        p.material = null;
        Assert.Null(p.Handle);
        Assert.Equal(0, DecalManager.Instance.DecalCount);
    }

    [Fact]
    public void A_new_layer_mask_reaches_the_uploaded_parameters_at_once()
    {
        using var world = new RenderWorld();
        var p = Decal(Vector3.Zero, NewMaterial());
        var camera = CameraAt(new Vector3(0f, 0f, -3f));
        Select(camera, RenderImportance.Default);
        // The mask travels as the raw bits of a float, so it is read back by reinterpreting, not
        // converting. The default layer is bit 0, and adding DecalLayer3, which is 8, gives 9.
        Assert.Equal(1u, BitConverter.SingleToUInt32Bits(DecalManager.Instance.OnScreenParams[0].X));
        p.decalLayerMask = DecalLayerEnum.DecalLayer3 | DecalLayerEnum.DecalLayerDefault;
        Select(camera, RenderImportance.Default);
        Assert.Equal(9u, BitConverter.SingleToUInt32Bits(DecalManager.Instance.OnScreenParams[0].X));
    }

    /// <summary>
    /// The fade starts at reach * fadeScale and ends at the reach. For reach 10 and scale 0.9 it
    /// runs from 9 to 10, so distance 9.5 gives 0.5. A scale of 1 or a reach of 0 leaves no fade
    /// range, where a plain division would fail.
    /// </summary>
    [Theory]
    [InlineData(10f, 5f, 0.9f, 1f)]
    [InlineData(10f, 9.5f, 0.9f, 0.5f)]
    [InlineData(10f, 10f, 0.9f, 0f)]
    [InlineData(10f, 5f, 1f, 1f)]
    [InlineData(0f, 0f, 0.5f, 0f)]
    public void The_fade_falls_over_the_last_part_of_the_reach_and_never_divides_by_zero(float reach, float distance, float fadeScale, float expected)
    {
        var f = DecalManager.Fade(reach, distance, fadeScale);
        Assert.True(float.IsFinite(f));
        Assert.Equal(expected, f, 1e-4f);
    }

    [Fact]
    public void The_update_job_builds_the_box_and_sphere_and_follows_a_moved_projector()
    {
        using var world = new RenderWorld();
        var p = Decal(new Vector3(1f, 2f, 3f), NewMaterial());
        p.size = new Vector3(2f, 4f, 1f);
        p.SceneObject.Transform.EulerAngles = new Vector3(90f, 0f, 0f);
        var manager = DecalManager.Instance;
        manager.StartUpdateDecalJob();
        // The job has to be complete before BoxOf reads its results.
        manager.CompleteUpdateDecalJob();
        var (m, sphere) = manager.BoxOf(0);
        // Projecting straight down: the box is 2 wide (x), 1 deep (y, the projection axis) and 4 long (z).
        Assert.Equal(new Vector3(1f, 2f, 3f), Vector3.Transform(Vector3.Zero, m), new Vector3Comparer(1e-4f));
        Assert.Equal(new Vector3(2f, 2f, 3f), Vector3.Transform(new Vector3(0.5f, 0f, 0f), m), new Vector3Comparer(1e-4f));
        // The matrix maps a unit cube centred on the origin, so 0.5 along an axis is half the box.
        // The half depth is 0.5 for size.z of 1, and the half length below is 2 for size.y of 4.
        Assert.Equal(0.5f, MathF.Abs(Vector3.Transform(new Vector3(0f, 0.5f, 0f), m).Y - 2f), 1e-4f);
        Assert.Equal(2f, MathF.Abs(Vector3.Transform(new Vector3(0f, 0f, 0.5f), m).Z - 3f), 1e-4f);
        // The sphere's radius is half the box diagonal, √21 / 2 or about 2.29, which does not
        // depend on the rotation.
        Assert.Equal(new Vector4(1f, 2f, 3f, new Vector3(2f, 4f, 1f).Length() / 2f), sphere);

        // Only the transform changes; the projector is not registered again, so the job itself
        // must pick up the new position.
        p.SceneObject.Transform.Position = new Vector3(5f, 2f, 3f);
        manager.StartUpdateDecalJob();
        manager.CompleteUpdateDecalJob();
        Assert.Equal(new Vector3(5f, 2f, 3f), Vector3.Transform(Vector3.Zero, manager.BoxOf(0).DecalToWorld), new Vector3Comparer(1e-4f));
    }
}
