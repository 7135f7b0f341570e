using System.Numerics;
using Engine;
using Engine.Graphics;
using Engine.Host;
using ZK_Terrain;

namespace Terrain.Tests;

/// <summary>A scene's batch group drawn before and after its combine, with level switching and unloading after it.</summary>
[Collection(TerrainCollection.Name)]
[Trait("Category", "Gpu")]
public sealed class StaticBatchGroupTests : IDisposable
{
    private readonly GlContext _context;
    private readonly GraphicsDevice _device;
    private readonly Camera _camera;
    private readonly Material _material;

    public StaticBatchGroupTests()
    {
        WalkDriver.ResetStatics();
        TerrainObjects.ResetForTests();
        _context = GlContext.CreateOffscreen(64, 32);
        _context.MakeCurrent();
        _device = new GraphicsDevice(_context.Gl);
        var root = new SceneObject(TerrainLoader.s_nameStaticBatchObjectRoot);
        TerrainStaticObjectManager.BatchRootCreated(root);
        _camera = new SceneObject("Cam").AddComponent<Camera>();
        _camera.ClearFlags = CameraClearFlags.SolidColor;
        _camera.BackgroundColor = Color.Black;
        _camera.Transform.Position = new Vector3(0, 0, -12);
        _camera.TargetTexture = new RenderTexture(64, 32, GraphicsFormat.R8G8B8A8_UNorm, GraphicsFormat.D24_UNorm_S8_UInt, 1, _device);
        _material = new Material(Shader.Find(ShaderLibrary.UnlitShaderName)) { Color = new Color(0.9f, 0.6f, 0.2f) };
    }

    public void Dispose()
    {
        TerrainStaticObjectManager.Instance().DisposeGoRoot();
        TerrainObjects.ResetForTests();
        WalkDriver.ResetStatics();
        _device.Dispose();
        _context.Dispose();
    }

    // A placed static object as the build leaves it: two level children, the far one hidden.
    private SceneObject Placed(int i)
    {
        var go = new SceneObject("Rock_Large");
        for (var l = 0; l < 2; l++)
        {
            var lod = new SceneObject("LOD" + l);
            lod.Transform.SetParent(go.Transform, false);
            lod.AddComponent<MeshFilter>().SharedMesh = Primitives.Cube(l == 0 ? 1f : 0.6f);
            lod.AddComponent<MeshRenderer>().SharedMaterial = _material;
            lod.SetActive(l == 0);
        }
        TerrainStaticObjectBatchManager.AddStaticBatchObject(2, 3, go);
        go.Transform.LocalPosition = new Vector3(-7.5f + i * 3, 0, 0);
        return go;
    }

    private int Draws()
    {
        RenderPipelineManager.RenderFrame(_device);
        return _device.Stats.DrawCalls;
    }

    private static void ShowLevel(SceneObject go, int level)
    {
        go.Transform.GetChild(0).SceneObject.SetActive(level == 0);
        go.Transform.GetChild(1).SceneObject.SetActive(level == 1);
    }

    [Fact]
    public void TheCombinedGroupDrawsInOneCallAndStillSwitchesLevelsAndLetsObjectsGo()
    {
        var objects = Enumerable.Range(0, 6).Select(Placed).ToList();
        var group = TerrainStaticObjectBatchManager.GetGroupBySceneIndex(2, 3)!;
        Assert.Equal(6, Draws());

        TerrainStaticObjectBatchManager.CombineStaticBatchObject(2, 3);
        Assert.Equal(12, group.combined.Count);
        var batch = Assert.Single(group.SceneObject.GetComponentsInChildren<StaticBatchRenderer>());
        Assert.Equal(1, Draws());

        // Object 2 switches to its far level: its near range leaves a gap, its far range draws on its own.
        ShowLevel(objects[2], 1);
        Assert.Equal(3, Draws());
        ShowLevel(objects[2], 0);
        Assert.Equal(1, Draws());

        // Unloading destroys the instance: its range draws no more, the rest still in one call.
        EngineObject.DestroyImmediate(objects[5]);
        Assert.Equal(1, Draws());

        // The scene goes and comes back: the old combined mesh has nothing left to draw and is dropped at the next
        // combine, the new instances get a batch of their own.
        foreach (var o in objects.Take(5))
            EngineObject.DestroyImmediate(o);
        Assert.Equal(0, Draws());
        foreach (var i in Enumerable.Range(0, 4))
            Placed(i);
        TerrainStaticObjectBatchManager.CombineStaticBatchObject(2, 3);
        Assert.False(batch.IsAlive());
        Assert.NotSame(batch, Assert.Single(group.SceneObject.GetComponentsInChildren<StaticBatchRenderer>()));
        Assert.Equal(1, Draws());
        Assert.Same(group, TerrainStaticObjectBatchManager.GetGroupBySceneIndex(2, 3));
    }
}
