/*
 * Times a frame of the same ground drawn either as one plain mesh or as a heightfield terrain.
 * Setup builds both from one set of heights with one shared material and leaves them in the same
 * scene, and Show then keeps just one of them active. Before each measured frame an iteration
 * setup picks the ground, and for the walking case moves the camera, so that this work stays out
 * of the timing. The heightfield benchmarks pass the camera position to UpdateLod before they
 * render, and each benchmark returns the device's draw call count.
 */
using System.Numerics;
using BenchmarkDotNet.Attributes;
using Engine;
using Engine.Graphics;
using Engine.Host;
using ZK_Terrain;

namespace Benchmarks;

/// <summary>
/// One frame drawing a 256 x 256 unit ground of 257 x 257 samples with four layers, seen from a walking height:
/// as the template ground mesh the world ships (one full-detail mesh, the baseline), and as a heightfield terrain
/// whose far patches are coarser ("still": the levels stand; "walking": the camera steps each frame, so the
/// terrain chooses its levels again and rebuilds its grid whenever one changes). With <see cref="Calls"/>
/// "Stubbed" the device does everything but the draw calls, so the figure is the CPU side; "Issued" is the whole
/// frame under the software renderer, where vertex work runs on this thread.
/// </summary>
[MemoryDiagnoser]
[InvocationCount(1)]
public class TerrainHeightfieldBenchmarks
{
    private const int Samples = 257;
    private const float Size = 256;

    private GlContext _context = null!;
    private EngineLoop _loop = null!;
    private GraphicsDevice _device = null!;
    private SceneObject _mesh = null!;
    private Terrain _terrain = null!;
    private Transform _camera = null!;
    private int _step;

    /// <summary>
    /// BenchmarkDotNet assigns this before Setup runs; Setup reads it once, to configure the
    /// device.
    /// </summary>
    [Params("Stubbed", "Issued")]
    public string Calls { get; set; } = "Stubbed";

    /// <summary>
    /// Stays between 0.3 and 0.7, since the sine times the cosine lies between -1 and 1; Height(0,
    /// 0) is 0.5.
    /// </summary>
    private static float Height(int x, int z) => 0.5f + 0.2f * MathF.Sin(x * 0.05f) * MathF.Cos(z * 0.04f);

    [GlobalSetup]
    public void Setup()
    {
        _context = GlContext.CreateOffscreen(64, 64);
        // The context must be current on this thread before the device is built on its GL
        // interface and textures are created.
        _context.MakeCurrent();
        _loop = new EngineLoop(new EngineOptions { Clock = new TestClock(), RunStartupHooks = false, TargetFrameRate = 0 });
        _loop.Start();
        _device = new GraphicsDevice(_context.Gl) { SkipDrawCalls = Calls == "Stubbed" };
        TerrainMaterialManager.RegisterShaders();
        var material = new Material(Shader.Find(TerrainMaterialManager.s_nameShaderURPTerrainLit)!);
        var layers = new TerrainLayer[4];
        for (var i = 0; i < 4; i++)
        {
            var t = new Texture2D(4, 4, GraphicsFormat.R8G8B8A8_UNorm, false, _device);
            t.SetPixels(Enumerable.Repeat(new Color(0.2f * i, 0.5f, 0.3f, 1), 16).ToArray());
            layers[i] = new TerrainLayer { DiffuseTexture = t, TileSize = new Vector2(8, 8) };
            material.SetTexture("_Splat" + i, t);
        }
        material.EnableKeyword("_TERRAIN_LAYER_4");

        // Stored row by row along z: sample x = 2, z = 1 lands at 1 * 257 + 2 = 259.
        var heights = new float[Samples * Samples];
        for (var z = 0; z < Samples; z++)
        {
            for (var x = 0; x < Samples; x++)
                heights[z * Samples + x] = Height(x, z);
        }
        var data = new TerrainData { Size = new Vector3(Size, 60, Size) };
        data.SetHeights(Samples, heights);
        var weights = new float[64 * 64 * 4];
        // Each texel gives its whole weight to layer i % 4, so its four weights sum to one. Texel
        // 5 sets index 5 * 4 + 1 = 21; as 64 divides by 4, the layers form one-texel stripes along
        // z.
        for (var i = 0; i < 64 * 64; i++)
            weights[i * 4 + i % 4] = 1;
        data.SetAlphamaps(64, 4, weights);
        data.TerrainLayers = layers;
        _terrain = new SceneObject("Heightfield").AddComponent<Terrain>();
        _terrain.TerrainData = data;
        _terrain.MaterialTemplate = material;

        // The template ground: the same grid as one mesh at full detail, weights per vertex as the world builds it.
        var step = Size / (Samples - 1);
        var positions = new Vector3[Samples * Samples];
        var normals = new Vector3[Samples * Samples];
        var uv1 = new Vector2[Samples * Samples];
        var uv2 = new Vector2[Samples * Samples];
        for (var z = 0; z < Samples; z++)
        {
            for (var x = 0; x < Samples; x++)
            {
                var k = z * Samples + x;
                // Heights and normals are read back from the terrain data rather than computed
                // again, so both grounds describe the same surface. The step is 256 / 256 = 1
                // unit.
                positions[k] = new Vector3(x * step, data.GetHeight(x, z), z * step);
                normals[k] = data.GetSampleNormal(x, z);
                uv1[k] = new Vector2((float)x / (Samples - 1), (float)z / (Samples - 1));
                uv2[k] = new Vector2(1, 0);
            }
        }
        // 256 x 256 cells of two triangles each: 393,216 indices.
        var tris = new int[(Samples - 1) * (Samples - 1) * 6];
        var t2 = 0;
        for (var z = 0; z < Samples - 1; z++)
        {
            for (var x = 0; x < Samples - 1; x++)
            {
                // Both triangles share the diagonal from bl to tr and wind the same way. The first
                // cell gives (0, 257, 258) and (0, 258, 1).
                int bl = z * Samples + x, tl = bl + Samples, tr = tl + 1, br = bl + 1;
                tris[t2++] = bl;
                tris[t2++] = tl;
                tris[t2++] = tr;
                tris[t2++] = bl;
                tris[t2++] = tr;
                tris[t2++] = br;
            }
        }
        var mesh = new Mesh("Ground");
        mesh.SetVertices(positions);
        mesh.SetNormals(normals);
        mesh.SetUVs(1, uv1);
        mesh.SetUVs(2, uv2);
        mesh.SetUVs(3, new Vector2[Samples * Samples]);
        mesh.Triangles = tris;
        _mesh = new SceneObject("TemplateGround");
        _mesh.AddComponent<MeshFilter>().SharedMesh = mesh;
        _mesh.AddComponent<MeshRenderer>().SharedMaterial = material;

        var camera = new SceneObject("Camera").AddComponent<Camera>();
        camera.TargetTexture = new RenderTexture(64, 64, GraphicsFormat.R8G8B8A8_UNorm, GraphicsFormat.D24_UNorm_S8_UInt, 1, _device);
        camera.ClearFlags = CameraClearFlags.SolidColor;
        camera.FarClipPlane = 2000;
        _camera = camera.Transform;
        _camera.Position = new Vector3(40, 50, 40);
        _camera.EulerAngles = new Vector3(20, 45, 0);
        // Renders each ground once before measuring, so that first-use work is not timed; the loop
        // ends with the heightfield shown.
        foreach (var heightfield in new[] { false, true })
        {
            Show(heightfield);
            _terrain.UpdateLod(_camera.Position);
            RenderPipelineManager.RenderFrame(_device);
        }
        _device.Gl.Finish();
    }

    /// <summary>
    /// The mesh must be active exactly when the heightfield is not, so equal flags mean it has to
    /// be switched. SetActive is called only on a change, and Finish waits for outstanding GL work
    /// so that it does not run into the next measured frame.
    /// </summary>
    private void Show(bool heightfield)
    {
        if (_mesh.ActiveSelf == heightfield)
            _mesh.SetActive(!heightfield);
        if (_terrain.SceneObject.ActiveSelf != heightfield)
            _terrain.SceneObject.SetActive(heightfield);
        _device.Gl.Finish();
    }

    [IterationSetup(Target = nameof(TemplateMesh))]
    public void MeshSetup() => Show(false);

    [IterationSetup(Target = nameof(HeightfieldStill))]
    public void StillSetup() => Show(true);

    [IterationSetup(Target = nameof(HeightfieldWalking))]
    public void WalkingSetup()
    {
        Show(true);
        // Even steps go out and odd steps come back, so the camera alternates between (70, 50, 60)
        // and (40, 50, 40) and never drifts away, however many iterations run.
        _camera.Position += (_step++ & 1) == 0 ? new Vector3(30, 0, 20) : new Vector3(-30, 0, -20);
    }

    [Benchmark(Baseline = true)]
    public int TemplateMesh()
    {
        RenderPipelineManager.RenderFrame(_device);
        return _device.Stats.DrawCalls;
    }

    [Benchmark]
    public int HeightfieldStill()
    {
        // The camera has not moved since the last frame, so this measures the level check itself
        // along with the drawing.
        _terrain.UpdateLod(_camera.Position);
        RenderPipelineManager.RenderFrame(_device);
        return _device.Stats.DrawCalls;
    }

    [Benchmark]
    public int HeightfieldWalking()
    {
        _terrain.UpdateLod(_camera.Position);
        RenderPipelineManager.RenderFrame(_device);
        return _device.Stats.DrawCalls;
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        // The device goes before the context, because it was built on that context's GL interface.
        _loop.Dispose();
        _device.Dispose();
        _context.Dispose();
    }
}
