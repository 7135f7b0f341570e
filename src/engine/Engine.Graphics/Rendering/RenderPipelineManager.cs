namespace Engine.Graphics;

/// <summary>
/// Runs the installed pipeline once per frame. The host calls <see cref="RenderFrame"/> after the late updates and
/// presents afterwards. With no pipeline installed the built-in <see cref="DefaultRenderPipeline"/> draws.
/// </summary>
public static class RenderPipelineManager
{
    private static readonly List<Camera> s_cameras = new();
    private static readonly List<IOverlayDrawer> s_overlays = new();
    private static readonly List<IOverlayDrawer> s_overlaySnapshot = new();
    private static IRenderPipeline? s_current;
    private static RenderPipelineAssetBase? s_currentAsset;
    private static RenderPipelineAssetBase? s_defaultAsset;
    private static RenderPipelineAssetBase? s_activeAsset;
    private static IRenderPipeline? s_assetPipeline;
    private static bool s_assetFailed;
    private static DefaultRenderPipeline? s_default;
    private static RenderContext? s_context;

    /// <summary>(context, cameras) before the pipeline draws a frame.</summary>
    public static event Action<RenderContext, IReadOnlyList<Camera>>? BeginFrameRendering;

    public static event Action<RenderContext, IReadOnlyList<Camera>>? EndFrameRendering;

    /// <summary>Raised by pipelines around each camera they draw.</summary>
    public static event Action<RenderContext, Camera>? BeginCameraRendering;

    public static event Action<RenderContext, Camera>? EndCameraRendering;

    /// <summary>The installed pipeline, or none for the built-in one. Replacing it disposes the previous.</summary>
    public static IRenderPipeline? Current
    {
        get => s_current;
        set
        {
            if (ReferenceEquals(s_current, value))
                return;
            var old = s_current;
            s_current = value;
            DisposeQuietly(old);
        }
    }

    /// <summary>The pipeline asset of the current quality level; when none, <see cref="DefaultAsset"/> is used.</summary>
    public static RenderPipelineAssetBase? CurrentAsset
    {
        get => s_currentAsset;
        set
        {
            s_currentAsset = value;
            SwitchAsset();
        }
    }

    /// <summary>The asset used while no current asset is set; with neither, the built-in pipeline draws.</summary>
    public static RenderPipelineAssetBase? DefaultAsset
    {
        get => s_defaultAsset;
        set
        {
            s_defaultAsset = value;
            SwitchAsset();
        }
    }

    /// <summary>The asset whose pipeline draws (current, else default).</summary>
    public static RenderPipelineAssetBase? ActiveAsset => s_currentAsset ?? s_defaultAsset;

    /// <summary>
    /// The pipeline that draws the next frame: one installed directly, else the active asset's (made on first use),
    /// else the built-in one. An asset whose <c>CreatePipeline</c> throws or gives none leaves the built-in one drawing.
    /// </summary>
    public static IRenderPipeline Active
    {
        get
        {
            if (s_current is not null)
                return s_current;
            if (s_activeAsset is { } asset)
            {
                // One failure is logged once, not every frame: the asset is asked again after it changes or is edited.
                if (s_assetPipeline is null && !s_assetFailed)
                {
                    try
                    {
                        s_assetPipeline = asset.CreatePipeline();
                        if (s_assetPipeline is null)
                            EngineLog.LogError($"Render pipeline asset '{asset.Name}' made no pipeline; the built-in pipeline draws.");
                    }
                    catch (Exception e)
                    {
                        EngineLog.LogException(e);
                    }
                    s_assetFailed = s_assetPipeline is null;
                }
                if (s_assetPipeline is not null)
                    return s_assetPipeline;
            }
            return s_default ??= new DefaultRenderPipeline();
        }
    }

    private static void SwitchAsset()
    {
        var next = ActiveAsset;
        if (ReferenceEquals(next, s_activeAsset))
            return;
        var old = s_activeAsset;
        DisposeQuietly(s_assetPipeline);
        s_assetPipeline = null;
        s_assetFailed = false;
        s_activeAsset = next;
        if (old is not null)
            Notify(old.OnDisabled);
        if (next is not null)
            Notify(next.OnEnabled);
    }

    internal static void OnAssetEdited(RenderPipelineAssetBase asset)
    {
        Notify(asset.OnContentEdited);
        if (!ReferenceEquals(asset, s_activeAsset))
            return;
        DisposeQuietly(s_assetPipeline);
        s_assetPipeline = null;
        s_assetFailed = false;
    }

    private static void Notify(Action notification)
    {
        try
        {
            notification();
        }
        catch (Exception e)
        {
            EngineLog.LogException(e);
        }
    }

    public static int FrameCount { get; private set; }

    /// <summary>Draws the UI canvases of a camera inside its transparent renderer draws (set by the UI).</summary>
    public static ICanvasDrawer? CanvasDrawer { get; set; }

    /// <summary>Adds something drawn over the finished frame (UI canvases).</summary>
    public static void AddOverlay(IOverlayDrawer drawer)
    {
        ArgumentNullException.ThrowIfNull(drawer);
        if (!s_overlays.Contains(drawer))
            s_overlays.Add(drawer);
    }

    public static void RemoveOverlay(IOverlayDrawer drawer) => s_overlays.Remove(drawer);

    internal static List<IOverlayDrawer> OverlaySnapshot()
    {
        s_overlaySnapshot.Clear();
        s_overlaySnapshot.AddRange(s_overlays);
        // Stable by order: equal orders keep the order they were added in.
        StableSort.Sort(s_overlaySnapshot, static (a, b) => a.OverlayOrder > b.OverlayOrder);
        return s_overlaySnapshot;
    }

    /// <summary>
    /// Draws one frame on the device: the enabled cameras by depth (cameras that draw to the screen are skipped while
    /// it has no area, as when minimised), then the overlays. An exception from the pipeline is logged and the frame
    /// ends; the queued instanced draws are dropped either way.
    /// </summary>
    public static void RenderFrame(GraphicsDevice device)
    {
        ArgumentNullException.ThrowIfNull(device);
        if (device.IsDisposed)
            return;
        FrameCount++;
        // The host (and UI rasterisers) may have called GL behind the device's back since the last frame.
        device.State.Invalidate();
        device.BeginFrame();
        if (s_context is null || !ReferenceEquals(s_context.Device, device))
            s_context = new RenderContext(device);
        var ctx = s_context;
        ctx.BeginFrame();
        Camera.GetSortedCameras(s_cameras);
        var screenVisible = device.ScreenWidth > 0 && device.ScreenHeight > 0;
        if (!screenVisible)
            s_cameras.RemoveAll(c => c.TargetTexture is null || !c.TargetTexture.IsAlive());
        try
        {
            Raise(BeginFrameRendering, ctx, s_cameras);
            Active.Render(ctx, s_cameras);
            Raise(EndFrameRendering, ctx, s_cameras);
        }
        catch (Exception e)
        {
            EngineLog.LogException(e);
        }
        finally
        {
            Camera.Current = null;
            InstancedDraws.EndFrame();
            device.EndFrame();
        }
    }

    /// <summary>Called by pipelines before drawing a camera.</summary>
    public static void RaiseBeginCamera(RenderContext context, Camera camera) => Raise(BeginCameraRendering, context, camera);

    public static void RaiseEndCamera(RenderContext context, Camera camera) => Raise(EndCameraRendering, context, camera);

    private static void Raise<T>(Action<RenderContext, T>? handlers, RenderContext ctx, T arg)
    {
        if (handlers is null)
            return;
        foreach (var d in handlers.GetInvocationList())
        {
            try
            {
                ((Action<RenderContext, T>)d)(ctx, arg);
            }
            catch (Exception e)
            {
                EngineLog.LogException(e);
            }
        }
    }

    /// <summary>Disposes the pipelines and forgets overlays, handlers and queued draws (at quit and between tests).</summary>
    public static void Shutdown()
    {
        var current = s_current;
        s_current = null;
        DisposeQuietly(current);
        DisposeQuietly(s_assetPipeline);
        s_assetPipeline = null;
        s_assetFailed = false;
        var asset = s_activeAsset;
        s_activeAsset = s_currentAsset = s_defaultAsset = null;
        if (asset is not null)
            Notify(asset.OnDisabled);
        DisposeQuietly(s_default);
        s_default = null;
        s_context = null;
        s_overlays.Clear();
        s_cameras.Clear();
        CanvasDrawer = null;
        BeginFrameRendering = null;
        EndFrameRendering = null;
        BeginCameraRendering = null;
        EndCameraRendering = null;
        InstancedDraws.EndFrame();
        FrameCount = 0;
    }

    private static void DisposeQuietly(IDisposable? d)
    {
        try
        {
            d?.Dispose();
        }
        catch (Exception e)
        {
            EngineLog.LogException(e);
        }
    }
}
