/*
 * Setup lays the projectors out on a grid, and each benchmark moves every one, starts the decal
 * job and waits for it. The two differ only in the batch size they pass, and the cost of the moves
 * counts in both, so their ratio understates the difference between the jobs alone.
 */
using System.Numerics;
using BenchmarkDotNet.Attributes;
using Engine;
using Engine.Graphics;
using Quillmoor.Rendering;

namespace Benchmarks;

/// <summary>
/// The decal box update over 1,000 and 10,000 projectors that all moved this frame: spread over the worker threads
/// in batches of 32 against one batch on one worker (serial, baseline).
/// </summary>
public class DecalJobBenchmarks
{
    private EngineLoop _loop = null!;
    private readonly List<Transform> _transforms = new();
    private int _frame;

    [Params(1000, 10000)]
    public int Decals;

    [GlobalSetup]
    public void Setup()
    {
        _loop = new EngineLoop(new EngineOptions { Clock = new TestClock(), RunStartupHooks = false, TargetFrameRate = 0 });
        // Registration has to come before the Shader.Find below, which looks the shader up by
        // name.
        VLRenderPipelineResources.RegisterShaders();
        var material = new Material(Shader.Find("Vellora RP/Lit")!);
        material.SetFloat(DecalManager.DecalMaterialProperty, 1f);
        for (var i = 0; i < Decals; i++)
        {
            var o = new SceneObject("Decal " + i);
            // Rows of 100: projector 250 lands at x 50, z 2, by integer division.
            o.Transform.Position = new Vector3(i % 100, 0f, i / 100);
            var p = o.AddComponent<VLDecalProjector>();
            p.material = material;
            p.Enabled = false;
            p.Enabled = true;
            _transforms.Add(o.Transform);
        }
    }

    [GlobalCleanup]
    public void Cleanup() => _loop.Dispose();

    private void MoveAll()
    {
        _frame++;
        // The height alternates between 0.01 on odd frames and 0 on even ones, so each call really
        // changes every position without drifting away.
        var y = (_frame & 1) * 0.01f;
        foreach (var t in _transforms)
        {
            var p = t.Position;
            t.Position = new Vector3(p.X, y, p.Z);
        }
    }

    [Benchmark(Baseline = true)]
    public int Serial()
    {
        MoveAll();
        DecalManager.Instance.StartUpdateDecalJob(int.MaxValue);
        DecalManager.Instance.CompleteUpdateDecalJob();
        return DecalManager.Instance.DecalCount;
    }

    [Benchmark]
    public int Parallel()
    {
        MoveAll();
        // Batches of 32 make 32 batches of 1,000 decals, the last one partly filled, and 313 of
        // 10,000.
        DecalManager.Instance.StartUpdateDecalJob(32);
        DecalManager.Instance.CompleteUpdateDecalJob();
        return DecalManager.Instance.DecalCount;
    }
}
