/*
 * Draws one random pile of overlapping transparent objects twice into the same render texture,
 * first with the normal sort and then with RenderContext.ComparerOnly set, and demands identical
 * pixels. OnePass is the minimal pipeline both frames run through: set up the camera, clear, cull,
 * then draw with the criteria under test. The scene is not changed between the frames, so a
 * difference in the picture means a difference in draw order.
 */
using System.Numerics;
using Engine;
using Engine.Graphics;

namespace Graphics.Tests;

/// <summary>The draw list's packed-key sort must give the comparer's order for every criterion.</summary>
[Collection(GraphicsCollection.Name)]
[Trait("Category", "Gpu")]
public sealed class DrawOrderTests
{
    [GpuTheory]
    [InlineData(SortingCriteria.CommonTransparent)]
    [InlineData(SortingCriteria.CommonOpaque)]
    [InlineData(SortingCriteria.SortingLayer | SortingCriteria.RendererPriority | SortingCriteria.BackToFront)]
    [InlineData(SortingCriteria.RenderQueue | SortingCriteria.OptimizeStateChanges)]
    [InlineData(SortingCriteria.None)]
    public void Blended_piles_come_out_as_the_comparer_orders_them(SortingCriteria sorting)
    {
        using var world = new GraphicsWorld(gpu: true);
        var device = world.Gpu;
        var cam = new SceneObject("Cam").AddComponent<Camera>();
        cam.ClearFlags = CameraClearFlags.SolidColor;
        cam.BackgroundColor = Color.Black;
        cam.Transform.Position = new Vector3(0, 0, -10);
        var target = new RenderTexture(new RenderTextureDescriptor(48, 48, GraphicsFormat.R8G8B8A8_UNorm, GraphicsFormat.D24_UNorm_S8_UInt), device);
        cam.TargetTexture = target;
        var shader = Shader.Find("Engine/UnlitTransparent");
        // The fixed seed gives the same pile on each run. Adding, removing or reordering calls to
        // random changes the scene for everything after it.
        var random = new Random(7);
        var meshes = new[] { Primitives.Cube(3f), Primitives.Quad(4f) };
        // The extreme values catch a key that truncates or overflows the sorting order, and the
        // repeated zero makes ties more frequent.
        int[] orders = [int.MinValue, -5, 0, 0, 7, int.MaxValue];
        var materials = new List<Material>();
        for (var i = 0; i < 6; i++)
        {
            // An alpha of 0.45 lets the layers beneath show through, so swapping two overlapping
            // draws changes the pixel and reveals a wrong order.
            var m = new Material(shader) { Color = new Color((float)random.NextDouble(), (float)random.NextDouble(), (float)random.NextDouble(), 0.45f) };
            m.RenderQueue = 3000 + random.Next(3);
            materials.Add(m);
        }
        for (var i = 0; i < 60; i++)
        {
            var o = new SceneObject("Pile");
            o.AddComponent<MeshFilter>().SharedMesh = meshes[random.Next(meshes.Length)];
            var r = o.AddComponent<MeshRenderer>();
            r.SharedMaterial = materials[random.Next(materials.Count)];
            // Next leaves out its upper bound, so the layers are -1, 0 and 1; the negative one
            // checks that signed values sort correctly in a key.
            r.SortingLayerId = random.Next(-1, 2);
            r.SortingOrder = orders[random.Next(orders.Length)];
            r.RendererPriority = random.Next(3);
            // Few depths, so that many draws tie on distance and fall back to their order in the list.
            o.Transform.Position = new Vector3((float)random.NextDouble() - 0.5f, (float)random.NextDouble() - 0.5f, random.Next(4) * 1.5f);
        }
        RenderPipelineManager.Current = new OnePass(sorting);

        Picture Frame(bool comparerOnly)
        {
            // The flag is static, so the finally block clears it even when rendering throws;
            // otherwise later frames would keep using the comparer.
            RenderContext.ComparerOnly = comparerOnly;
            try
            {
                RenderPipelineManager.RenderFrame(device);
            }
            finally
            {
                RenderContext.ComparerOnly = false;
            }
            // The pixels are read back before returning, because the next frame draws over the
            // same target.
            return Picture.Read(target);
        }

        var keyed = Frame(false);
        var compared = Frame(true);
        Assert.Empty(world.Log.Errors);
        // The tolerance is zero: both frames issue the same draws on the same device, so a correct
        // order matches exactly.
        Assert.Equal(0, keyed.Compare(compared, 0).BadFraction);
        // The pile is drawn at all.
        Assert.True(keyed[24, 24].R + keyed[24, 24].G + keyed[24, 24].B > 60);
    }

    private sealed class OnePass(SortingCriteria sorting) : IRenderPipeline
    {
        private readonly DrawSettings _settings = new(ShaderTagId.SRPDefaultUnlit, sorting);

        public void Render(RenderContext context, IReadOnlyList<Camera> cameras)
        {
            foreach (var camera in cameras)
            {
                context.SetupCameraProperties(camera);
                context.ClearForCamera(camera);
                // When Cull gives null there is nothing to draw, and the camera's target keeps its
                // clear colour.
                if (context.Cull(camera) is { } cull)
                    context.DrawRenderers(cull, _settings, FilterSettings.All);
            }
        }

        public void Dispose()
        {
        }
    }
}
