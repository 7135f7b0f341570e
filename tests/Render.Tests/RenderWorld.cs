/*
 * Provides the shared fixture for the render tests: the collection that keeps them from running in
 * parallel, the attribute that skips GPU tests, and a disposable world. Creating a RenderWorld
 * resets the static state before the engine loop starts, and disposing it resets that state again.
 * Tests create the world first, then add cameras and lights with the static helpers.
 */
using System.Numerics;
using Engine.Host;

namespace Render.Tests;

/// <summary>Tests that touch the engine's and the pipeline's process-wide state never run in parallel.</summary>
[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class RenderCollection
{
    public const string Name = "Render";
}

/// <summary>A skipped, not failed, GPU fact where no offscreen OpenGL 4.5 context can be made.</summary>
public sealed class GpuFactAttribute : FactAttribute
{
    /// <summary>
    /// The probe runs once per process, on first use. Null means that a context can be made;
    /// otherwise the value is the reason shown for the skip.
    /// </summary>
    internal static readonly Lazy<string?> Missing = new(() => GlContext.TryProbeOffscreen(out var reason) ? null : reason);

    public GpuFactAttribute()
    {
        if (Missing.Value is { } reason)
            Skip = $"No offscreen OpenGL 4.5 here: {reason}";
    }
}

/// <summary>
/// A fresh engine loop on a test clock with the pipeline's statics reset; with <paramref name="gpu"/> also an
/// offscreen GL context and a device.
/// </summary>
public sealed class RenderWorld : IDisposable
{
    public RenderWorld(bool gpu = false, int width = 64, int height = 64)
    {
        Reset();
        Loop = new EngineLoop(new EngineOptions
        {
            Clock = Clock,
            DataPath = Path.Combine(Path.GetTempPath(), "render-tests", Guid.NewGuid().ToString("N")),
            TargetFrameRate = 0,
            RunStartupHooks = false,
        });
        // Clock and Log are property initializers, so they exist before the constructor body runs.
        EngineLog.Handler = Log;
        if (!gpu)
            return;
        Context = GlContext.CreateOffscreen(width, height);
        // The context must be current before the device is built on its GL interface.
        Context.MakeCurrent();
        Device = new GraphicsDevice(Context.Gl);
        Device.SetScreenSize(width, height);
    }

    public TestClock Clock { get; } = new();

    public EngineLoop Loop { get; }

    public RecordingLogHandler Log { get; } = new();

    public GlContext? Context { get; }

    public GraphicsDevice? Device { get; }

    public GraphicsDevice Gpu => Device ?? throw new InvalidOperationException("This world has no GPU.");

    /// <summary>A camera at the origin looking along +Z.</summary>
    public static Camera MakeCamera(string name = "Camera", float depth = 0f)
    {
        var o = new SceneObject(name);
        var c = o.AddComponent<Camera>();
        c.Depth = depth;
        return c;
    }

    public static Light MakeLight(LightType type, Vector3 position, float intensity = 1f, float range = 10f, int layer = 0)
    {
        var o = new SceneObject(type + " light") { Layer = layer };
        o.Transform.Position = position;
        var l = o.AddComponent<Light>();
        l.Type = type;
        l.Intensity = intensity;
        l.Range = range;
        return l;
    }

    /// <summary>
    /// Uses the camera's own cull parameters; a test that needs a particular shadow distance sets
    /// it and calls Culling.Cull itself.
    /// </summary>
    public static CullResults Cull(Camera camera)
    {
        Assert.True(camera.TryGetCullParams(out var p));
        var results = new CullResults();
        Culling.Cull(p, results);
        return results;
    }

    private static void Reset()
    {
        // A pipeline static that tests change has to be restored here, or its value leaks into the
        // next test in the process.
        RenderPipelineManager.Shutdown();
        Shader.ResetGlobals();
        RenderSettings.Reset();
        LightProbes.Clear();
        GraphicsSettings.RenderPipelineTag = string.Empty;
        GraphicsSettings.DefaultRenderingLayerMask = 1;
        GraphicsSettings.GlobalMaximumLod = int.MaxValue;
        DepthSetupModeHelper.ResetForTests();
        LightUtil.ResetForTests();
        VLRenderPipeline.ResetForTests();
        PassNames.Log = null;
        DecalManager.ResetForTests();
        PassUtilities.MainDisplayRequiresSrgbBlit = false;
    }

    public void Dispose()
    {
        // The reset shuts the pipeline down while the device still exists, and the device goes
        // before the context it calls into. The recording log stays installed until the end, so it
        // also receives teardown messages.
        Loop.Dispose();
        Reset();
        Device?.Dispose();
        Context?.Dispose();
        EngineLog.Handler = new ConsoleLogHandler();
    }
}
