/*
 * Measures the CPU cost of drawing many copies of one mesh through the terrain's instance drawer.
 * The first class fills a drawer by hand and compares it with submitting the same matrices singly;
 * the second goes through the masses manager and renderer, and compares a plain draw with one that
 * follows a move of the tracked block. In both, draws collect in the static InstancedDraws queue,
 * so each benchmark reads PendingCount and then calls EndFrame, or the next invocation would start
 * with leftover draws.
 */
using System.Numerics;
using BenchmarkDotNet.Attributes;
using Engine;
using Engine.Graphics;
using ZK_Resource;
using ZK_Terrain;

namespace Benchmarks;

/// <summary>
/// One frame of 100,000 masses copies of one mesh: the drawer's instanced calls of 1000 copies against one
/// submission per copy. CPU time only: the draws are queued for the frame and dropped, nothing is rendered.
/// </summary>
[MemoryDiagnoser]
public class TerrainMassesDrawBenchmarks
{
    private const int Copies = 100_000;

    private EngineLoop _loop = null!;
    private readonly TerrainGPUInstance _drawer = new();
    private TerrainGPUInstance.BatchUnit _unit = null!;
    /// <summary>
    /// World matrices of the same copies the drawer holds, taken at set-up so that the baseline
    /// does not pay for reading transforms.
    /// </summary>
    private Matrix4x4[] _matrices = null!;

    [GlobalSetup]
    public void Setup()
    {
        _loop = new EngineLoop(new EngineOptions { TargetFrameRate = 0, RunStartupHooks = false });
        EngineLog.Handler = new SilentLog();
        var mesh = Primitives.Cube(1f);
        var mat = new Material(Shader.Find(ShaderLibrary.SimpleLitShaderName));
        // The batch info is filled in by hand with the mesh and material that OneByOne also
        // submits, so the two benchmarks differ only in how they submit.
        _unit = new TerrainGPUInstance.BatchUnit("pine", "pine_cube_lit_LOD0", Matrix4x4.Identity, null, true, 0, 0)
        {
            infoBatch = new TerrainGPUInstance.BatchInfo { nameBatch = "pine_cube_lit_LOD0", mesh = mesh, material = mat },
        };
        _drawer.InsertBatchUnit(_unit);
        _matrices = new Matrix4x4[Copies];
        for (var i = 0; i < Copies; i++)
        {
            var go = new SceneObject("c");
            // Lays the copies on a grid 316 wide: copy 1000 stands at x = 52, z = 3. The position
            // is set first, as the matrix below is read from it.
            go.Transform.Position = new Vector3(i % 316, 0, i / 316);
            _unit.InsertInstance(go, null);
            _matrices[i] = go.Transform.LocalToWorldMatrix;
        }
        _drawer.CompleteBatchUnits();
    }

    [GlobalCleanup]
    public void Cleanup() => _loop.Dispose();

    [Benchmark(Baseline = true)]
    public int OneByOne()
    {
        var info = _unit.infoBatch!;
        // A one-element span views the array in place, so the 100,000 submissions need no array of
        // their own.
        for (var i = 0; i < _matrices.Length; i++)
            InstancedDraws.Submit(info.mesh!, 0, info.material!, _matrices.AsSpan(i, 1), null, ShadowCastingMode.Off, false);
        // Read before EndFrame, which empties the queue.
        var n = InstancedDraws.PendingCount;
        InstancedDraws.EndFrame();
        return n;
    }

    [Benchmark]
    public int Instanced()
    {
        _drawer.Draw();
        var n = InstancedDraws.PendingCount;
        InstancedDraws.EndFrame();
        return n;
    }

    /// <summary>
    /// Discards messages, so that log output does not distort the figures.
    /// </summary>
    private sealed class SilentLog : ILogHandler
    {
        public void Write(LogType type, string message, string stackTrace)
        {
        }
    }
}

/// <summary>
/// Allocations per frame while the tracked block moves every frame (a refresh of the 11 x 12 window over 400
/// groups of 25 copies, then the draw) against a frame that only draws.
/// </summary>
[MemoryDiagnoser]
public class TerrainMassesWindowBenchmarks
{
    private EngineLoop _loop = null!;
    private TerrainMassesRenderer _renderer = null!;
    private int _step;

    [GlobalSetup]
    public void Setup()
    {
        _loop = new EngineLoop(new EngineOptions { TargetFrameRate = 0, RunStartupHooks = false });
        EngineLog.Handler = new NullLog();
        TerrainLog.EnableAllLog(false);
        var tc = new TerrainConfig { countBlockMaxX = 48, countBlockMaxZ = 48 };
        tc.MassesConfig.listLodDistance.AddRange([1000f, 2000f]);
        TerrainManager.Instance().terrainConfig = tc;
        TerrainMassesPool.InitGlobal();
        var m = TerrainMassesManager.Instance();
        _renderer = m.tgRenderer;
        var root = new SceneObject("pine");
        var lod = new SceneObject("LOD0");
        lod.Transform.SetParent(root.Transform, false);
        lod.AddComponent<MeshFilter>().SharedMesh = Primitives.Cube(1f);
        lod.AddComponent<MeshRenderer>().SharedMaterial = new Material(Shader.Find(ShaderLibrary.SimpleLitShaderName));
        // Wraps a template captured from the objects above, so no bundle has to be opened.
        var info = new ResourceAssetInfo { path = "pine", asset = new ResourceAsset { obj = Template.Capture(root) } };
        var bt = _renderer.CreateMassesBatchTemplateNew("pine", info, null, true, 0, 0)!;
        // 20 x 20 blocks with 25 copies each make 10,000 copies, all sharing one template's batch
        // units.
        for (var bx = 0; bx < 20; bx++)
        {
            for (var bz = 0; bz < 20; bz++)
            {
                var rec = new TerrainMassesConfig { name = "pine", blockX = bx, blockZ = bz };
                // Blocks are 8 units apart and hold 5 x 5 copies one unit apart: copy 7 of block
                // (2, 3) stands at x = 16 + 2 = 18, z = 24 + 1 = 25.
                for (var i = 0; i < 25; i++)
                    rec.listMassesUnit.Add(new TerrainMassesUnit { vPos = new Vector3(bx * 8 + i % 5, 0, bz * 8 + i / 5) });
                var tg = m.NewMasses(rec, 0);
                // The group gets its batch units and asset before Load is called.
                tg.SetBatchUnitList(bt.listBatchUnit);
                tg.assetInfo = info;
                tg.Load();
            }
        }
        // Places the window once, since Standing never refreshes it and draws what this call
        // selected.
        _renderer.RefreshBatchUnit(10, 10);
    }

    [GlobalCleanup]
    public void Cleanup() => _loop.Dispose();

    [Benchmark(Baseline = true)]
    public int Standing()
    {
        _renderer.tGPUInstance.Draw();
        var n = InstancedDraws.PendingCount;
        InstancedDraws.EndFrame();
        return n;
    }

    [Benchmark]
    public int WindowMoving()
    {
        // Runs through 1 to 9 and then 0, so the tracked block moves diagonally from (6, 6) to
        // (14, 14), jumps back to (5, 5) and starts over. The block differs from the previous
        // call's each time, and stays within the 20 x 20 filled ones.
        _step = (_step + 1) % 10;
        _renderer.TerrainPosChanged(0, 0, 0, 0, 5 + _step, 5 + _step);
        _renderer.tGPUInstance.Draw();
        var n = InstancedDraws.PendingCount;
        InstancedDraws.EndFrame();
        return n;
    }

    private sealed class NullLog : ILogHandler
    {
        public void Write(LogType type, string message, string stackTrace)
        {
        }
    }
}
