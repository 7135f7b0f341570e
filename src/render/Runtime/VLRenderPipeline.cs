/*
 * Draws all cameras from Render: formats are chosen on the first call, then game and VR cameras go
 * through RenderStack and the others through RenderSceneCamera. They share one render graph, so a
 * camera's recording is executed and submitted before the next camera begins. Within a stack, each
 * ScriptableRendererOutput feeds the next camera, while GetNextCameraInformation tells a renderer
 * what its successor will want. The volume stack is shared too, so UpdateVolumeFramework has to
 * run for a camera before its renderer is set up. Dispose drops the graph, after which Render
 * draws nothing.
 */
using System.Numerics;
using Engine;
using Engine.Graphics;

namespace Quillmoor.Rendering;

/// <summary>
/// The game's pipeline. Each frame it sets the per-frame globals, orders the cameras by depth and records one render
/// graph per game camera holding the base camera and its whole overlay stack; every camera is drawn by the renderer
/// its data names, which hands its colour and depth on to the next camera of the stack.
/// </summary>
public sealed class VLRenderPipeline : RenderPipelineBase
{
    public static GraphicsFormat LDRFormat { get; private set; } = GraphicsFormat.R8G8B8A8_SRGB;
    public static GraphicsFormat HDRFormat { get; private set; } = GraphicsFormat.B10G11R11_UFloatPack32;
    public static GraphicsFormat HDRAFormat { get; private set; } = GraphicsFormat.R16G16B16A16_SFloat;
    public static GraphicsFormat NormalFormat { get; private set; } = GraphicsFormat.B10G11R11_UFloatPack32;
    public static GraphicsFormat DepthFormatRelax { get; private set; } = GraphicsFormat.R32_SFloat;
    public static GraphicsFormat DepthFormatHighPrecision { get; private set; } = GraphicsFormat.R32_SFloat;

    /// <summary>
    /// Null until InitializeFormats runs. Until then IsFormatRenderValid accepts any format and
    /// GetMSAA answers 1.
    /// </summary>
    private static DeviceCaps? s_caps;

    /// <summary>The light baker's request handler: every light it asks about is answered as real-time, never baked.</summary>
    public static readonly Action<IReadOnlyList<Light>, LightBakingOutput[]> lightsDelegate = static (requests, output) =>
    {
        // Stops at the shorter of the two collections; output entries past the last request are
        // left as they were.
        for (var i = 0; i < requests.Count && i < output.Length; i++)
            output[i] = LightBakingOutput.Realtime;
    };

    private static readonly int s_glossyEnvironmentColor = Shader.PropertyToId("_GlossyEnvironmentColor");
    private static readonly int s_ambientSky = Shader.PropertyToId("ondrel_AmbientSky");
    private static readonly int s_ambientEquator = Shader.PropertyToId("ondrel_AmbientEquator");
    private static readonly int s_ambientGround = Shader.PropertyToId("ondrel_AmbientGround");
    private static readonly int s_subtractiveShadowColor = Shader.PropertyToId("_SubtractiveShadowColor");
    private static readonly int s_rendererColor = Shader.PropertyToId("_RendererColor");
    private static readonly int s_pbrLut = Shader.PropertyToId("vl_srp_pbr3_lut");

    public const string PipelineTag = "VLRenderPipeline";

    private readonly VLRenderPipelineAsset m_asset;
    private RenderGraph? m_renderGraph;
    /// <summary>
    /// The lower depth sorts first and is therefore drawn first: depths 0 and 2 compare as −2.
    /// </summary>
    private readonly Comparison<Camera> cameraComparison = static (a, b) => (int)a.Depth - (int)b.Depth;
    /// <summary>
    /// A reused copy of the frame's cameras, because sorting happens in place and the list passed
    /// to Render is read-only.
    /// </summary>
    private readonly List<Camera> _cameras = new();

    public VLRenderPipeline(VLRenderPipelineAsset asset)
    {
        // The null check comes first, so a missing asset throws before any of the global settings
        // below are changed.
        m_asset = asset ?? throw new ArgumentNullException(nameof(asset));
        GraphicsSettings.RenderPipelineTag = PipelineTag;
        m_renderGraph = new RenderGraph("VLRenderPipeline");
        Blitter.Initialize(asset.renderPipelineResources?.shaders.blitPS);
        GraphicsSettings.DefaultRenderingLayerMask = 0x10101;
        GraphicsSettings.LightmapperLightRequest = lightsDelegate;
        GraphicsSettings.GlobalMaximumLod = asset.m_shaderLod;
    }

    public VLRenderPipelineAsset Asset => m_asset;

    /// <summary>The active pipeline asset when it is one of ours.</summary>
    public static VLRenderPipelineAsset? currentAsset => RenderPipelineManager.ActiveAsset as VLRenderPipelineAsset;

    public static VLRenderPipelineAsset? defaultAsset => RenderPipelineManager.DefaultAsset as VLRenderPipelineAsset;

    // ---- formats and device queries ----

    /// <summary>Chooses the formats once per process from the first device the pipeline draws on.</summary>
    internal static void InitializeFormats(DeviceCaps caps)
    {
        // The first capabilities win; later calls change nothing, even with another device, until
        // ResetForTests clears the field.
        if (s_caps is not null)
            return;
        // Must be set before the First calls below: with null capabilities every format passes as
        // renderable, and the first candidate would be taken untested.
        s_caps = caps;
        GraphicUtil.Device = RenderDevice.FromCaps(caps);
        LDRFormat = caps.DefaultLdrFormat;
        // The first argument of First is the last resort, not the first choice. Here B10G11R11 is
        // tried, then R16G16B16A16, and the device default is used only if neither can be rendered
        // to.
        HDRFormat = First(caps.DefaultHdrFormat, GraphicsFormat.B10G11R11_UFloatPack32, GraphicsFormat.R16G16B16A16_SFloat);
        HDRAFormat = First(caps.DefaultHdrFormat, GraphicsFormat.R16G16B16A16_SFloat);
        // Falls back to None instead of a device default, which is how NormalFormatValid and
        // HBAOBufferValid can tell that the device lacks a usable format.
        NormalFormat = First(GraphicsFormat.None, GraphicsFormat.B10G11R11_UFloatPack32, GraphicsFormat.R16G16B16A16_SFloat);
        DepthFormatRelax = First(caps.DefaultLdrFormat, GraphicsFormat.R32_SFloat, GraphicsFormat.R16_SFloat, GraphicsFormat.R8_UNorm);
        DepthFormatHighPrecision = First(GraphicsFormat.None, GraphicsFormat.R32_SFloat);
    }

    private static GraphicsFormat First(GraphicsFormat fallback, params ReadOnlySpan<GraphicsFormat> formats)
    {
        foreach (var f in formats)
        {
            if (IsFormatRenderValid(f))
                return f;
        }
        return fallback;
    }

    public static bool IsFormatRenderValid(GraphicsFormat format) => s_caps?.IsRenderable(format) ?? true;

    /// <summary>
    /// Alpha counts only with HDR: without it the result is LDRFormat whether or not alpha is asked
    /// for.
    /// </summary>
    public static GraphicsFormat GetColorBufferFormat(bool hdr, bool withAlpha) => !hdr ? LDRFormat : withAlpha ? HDRAFormat : HDRFormat;

    public static int GetMSAA(Camera? camera, VLAdditionalCameraData? additionData, int msaaSamples)
    {
        if (s_caps is not { } caps || !caps.SupportsMultisampledTextures)
            return 1;
        // Requests of 0 or less are raised to 1 before the device is asked. Support is looked up
        // for R16G16B16A16_SFloat, whatever format the camera's buffer ends up with.
        return caps.GetSupportedSampleCount(GraphicsFormat.R16G16B16A16_SFloat, Math.Max(1, msaaSamples));
    }

    /// <summary>
    /// A camera without additional data is treated as quality type 0.
    /// </summary>
    public static float GetResolutionScale(VLRenderPipelineAsset asset, Camera camera, VLAdditionalCameraData? additionData) =>
        asset.GetResolutionScale(additionData?.qualityType ?? 0);

    /// <summary>
    /// The render size of a viewport at a scale. A minimised window or a zero scale still gives 1 × 1: a target of
    /// no pixels cannot be made, and 1/0 would reach the screen-size globals.
    /// </summary>
    public static (int Width, int Height) GetRenderSize(float resolutionScale, Rect baseViewport) =>
        (Math.Max(1, (int)((int)baseViewport.Width * resolutionScale)), Math.Max(1, (int)((int)baseViewport.Height * resolutionScale)));

    /// <summary>
    /// The viewport size is truncated before scaling and the product again after it: a width of
    /// 1281.9 at scale 0.5 becomes 1281, then 640.
    /// </summary>
    public static (int Width, int Height) GetRenderSize(VLRenderPipelineAsset asset, Camera camera, VLAdditionalCameraData? additionData, Rect baseViewport) =>
        GetRenderSize(GetResolutionScale(asset, camera, additionData), baseViewport);

    public static bool NormalFormatValid => NormalFormat != GraphicsFormat.None;

    public static bool HBAOBufferValid => NormalFormatValid && DepthFormatHighPrecision != GraphicsFormat.None;

    // ---- buffers ----

    private static TextureDescription Describe(string name, int width, int height, GraphicsFormat format, int msaa, bool clear, Color clearColor,
        FilterMode filter = FilterMode.Point) =>
        new(width, height)
        {
            Name = name,
            ColorFormat = format,
            MsaaSamples = Math.Max(1, msaa),
            BindTextureMS = msaa > 1,
            Filter = filter,
            Wrap = WrapMode.Clamp,
            UseMipMap = false,
            ClearBuffer = clear,
            ClearColor = clearColor,
            FastMemoryFlags = 1,
        };

    public static TextureHandle CreateColorBuffer(string name, RenderGraph renderGraph, int width, int height, bool clear, Color clearColor, bool hdr, bool withAlpha) =>
        renderGraph.CreateTexture(Describe(name, width, height, GetColorBufferFormat(hdr, withAlpha), 1, clear, clearColor));

    public static TextureHandle CreateColorBuffer(string name, RenderGraph renderGraph, int width, int height, GraphicsFormat format, int msaaSamples, bool clear, Color clearColor) =>
        renderGraph.CreateTexture(Describe(name, width, height, format, msaaSamples, clear, clearColor));

    public static TextureHandle CreateColorBuffer(string name, RenderGraph renderGraph, int width, int height, GraphicsFormat format, bool clear = false, Color clearColor = default) =>
        CreateColorBuffer(name, renderGraph, width, height, format, 1, clear, clearColor);

    /// <summary>
    /// The previous camera's colour when it has the size and sample count asked for (reused), else a new buffer;
    /// reused is false only when a previous colour existed but differed, so the caller copies it over.
    /// </summary>
    /// <remarks>A 3D view drawn below its screen size is created with bilinear filtering (pass it), so the copy up to the screen is smooth, not blocky.</remarks>
    public static (TextureHandle Buffer, bool Reused) CreateOrCopyColorBuffer(TextureHandle colorBuffer, string name, RenderGraph renderGraph, int width, int height,
        GraphicsFormat format, int msaaSamples, bool clear, Color clearColor, FilterMode filter = FilterMode.Point)
    {
        if (colorBuffer.IsValid)
        {
            var d = renderGraph.Describe(colorBuffer);
            // Size and sample count alone decide, with 0 and 1 samples counted as equal. A reused
            // buffer keeps the format it was created with. If the previous colour is 1280 × 720
            // and 1920 × 1080 is asked for, the result is a new buffer and false, and the caller
            // has to copy.
            if (d.Width == width && d.Height == height && Math.Max(1, d.MsaaSamples) == Math.Max(1, msaaSamples))
                return (colorBuffer, true);
            return (create(), false);
        }
        // True although the buffer is new: there was no earlier picture, so the caller has nothing
        // to copy.
        return (create(), true);

        TextureHandle create() => renderGraph.CreateTexture(Describe(name, width, height, format, msaaSamples, false, default, filter));
    }

    public static TextureHandle CreateDepthBuffer(string name, RenderGraph renderGraph, int width, int height, int depthBufferBits, int msaaSamples = 1, bool clear = false) =>
        renderGraph.CreateTexture(new TextureDescription(width, height)
        {
            Name = name,
            DepthBits = depthBufferBits,
            MsaaSamples = Math.Max(1, msaaSamples),
            BindTextureMS = msaaSamples > 1,
            Filter = FilterMode.Point,
            Wrap = WrapMode.Clamp,
            ClearBuffer = clear,
            FastMemoryFlags = 1,
        });

    public static TextureHandle CreateOrReuseDepthBuffer(TextureHandle depthBuffer, string name, RenderGraph renderGraph, int width, int height, int depthBufferBits,
        int msaaSamples = 1, bool clear = false)
    {
        if (depthBuffer.IsValid)
        {
            var d = renderGraph.Describe(depthBuffer);
            // Depth bits must match too. On a mismatch the old depth is not carried over and
            // nothing tells the caller so; a reused buffer is returned without applying the clear
            // flag, which affects new buffers only.
            if (d.Width == width && d.Height == height && d.DepthBits == depthBufferBits && Math.Max(1, d.MsaaSamples) == Math.Max(1, msaaSamples))
                return depthBuffer;
        }
        return CreateDepthBuffer(name, renderGraph, width, height, depthBufferBits, msaaSamples, clear);
    }

    /// <summary>
    /// NormalFormat can be None on a device that supports neither candidate, so check
    /// NormalFormatValid before calling.
    /// </summary>
    public static TextureHandle CreateNormalBuffer(string name, RenderGraph renderGraph, int width, int height, int msaaSamples = 1, bool clear = false) =>
        renderGraph.CreateTexture(Describe(name, width, height, NormalFormat, msaaSamples, clear, default));

    // ---- the frame ----

    public override void Render(RenderContext context, IReadOnlyList<Camera> cameras)
    {
        ArgumentNullException.ThrowIfNull(context);
        ArgumentNullException.ThrowIfNull(cameras);
        if (m_renderGraph is null)
            return;
        // Runs before any camera because buffer formats and sample counts are both read from what
        // it sets.
        InitializeFormats(context.Device.Caps);
        PassUtilities.MainDisplayRequiresSrgbBlit = context.Device.RequiresSrgbEncodeForScreen;
        // The active asset takes precedence over the one given to the constructor, which serves
        // only when the active asset is of another type or missing.
        var asset = currentAsset ?? m_asset;
        GraphicsSettings.UseScriptableRenderPipelineBatching = asset.m_useSRPBatcher;
        GraphicsSettings.LightsUseLinearIntensity = GraphicsSettings.ColorSpace == ColorSpace.Linear;
        SetupPerFrameShaderConstants();
        _cameras.Clear();
        // Indexed: a foreach over the read-only list would allocate an enumerator every frame.
        for (var i = 0; i < cameras.Count; i++)
            _cameras.Add(cameras[i]);
        SortCameras(_cameras);
        StartDecalFrame(context);
        try
        {
            foreach (var camera in _cameras)
            {
                // Checked when the camera's turn comes, not while copying the list, so a camera
                // destroyed or disabled while an earlier one was drawn is skipped as well.
                if (!camera.IsAlive() || !camera.IsActiveAndEnabled)
                    continue;
                if (IsGameCamera(camera))
                    RenderStack(context, camera);
                else
                    RenderSceneCamera(context, camera);
            }
        }
        finally
        {
            // Closes the graph's frame even when something escapes the per-camera handlers, such
            // as an exception from a begin or end event in RenderSceneCamera. That exception still
            // leaves Render, skipping the overlays and the final submit.
            m_renderGraph.EndFrame();
        }
        // Screen-space overlay canvases go over the finished frame.
        context.DrawOverlays();
        context.Submit();
    }

    public void SortCameras(List<Camera> cameras)
    {
        if (cameras.Count > 1)
            cameras.Sort(cameraComparison);
    }

    public static bool IsGameCamera(Camera camera) => camera.CameraType is CameraType.Game or CameraType.VR;

    private static void SetupPerFrameShaderConstants()
    {
        var sh = RenderSettings.AmbientProbe;
        // Reads just the first coefficient of each colour channel, the part of the ambient probe
        // that does not depend on direction.
        var glossy = new Color(sh[0, 0], sh[1, 0], sh[2, 0], 1f) * RenderSettings.ReflectionIntensity;
        Shader.SetGlobalColor(s_glossyEnvironmentColor, glossy);
        Shader.SetGlobalColor(s_ambientSky, ToActive(RenderSettings.AmbientSkyColor));
        Shader.SetGlobalColor(s_ambientEquator, ToActive(RenderSettings.AmbientEquatorColor));
        Shader.SetGlobalColor(s_ambientGround, ToActive(RenderSettings.AmbientGroundColor));
        Shader.SetGlobalColor(s_subtractiveShadowColor, ToActive(RenderSettings.SubtractiveShadowColor));
        Shader.SetGlobalColor(s_rendererColor, Color.White);
        // The lookup texture comes from the default asset, not the active one; null is set when
        // that asset or its resources are missing.
        Shader.SetGlobalTexture(s_pbrLut, defaultAsset?.renderPipelineResources?.Pbr3Lut);
    }

    /// <summary>
    /// The ambient and shadow colours are taken as sRGB, so they are converted only when the
    /// project renders in linear space.
    /// </summary>
    private static Color ToActive(Color srgb) => GraphicsSettings.ColorSpace == ColorSpace.Linear ? srgb.Linear : srgb;

    /// <summary>
    /// The one test for whether an overlay is drawn, shared by FindLastOverlay,
    /// GetNextCameraInformation and the loop in RenderStack. If they disagreed, the wrong camera
    /// could be marked final or a renderer could prepare for a successor that never draws. An
    /// overlay without its own renderer passes as long as a default one exists.
    /// </summary>
    private static bool Qualifies(Camera? overlay, VLScriptableRenderer? defaultRenderer)
    {
        if (!overlay.IsAlive() || !overlay.IsActiveAndEnabled)
            return false;
        var d = overlay.GetComponent<VLAdditionalCameraData>();
        if (d is null || d.renderType != CameraRenderType.Overlay)
            return false;
        return defaultRenderer is not null || d.scriptableRenderer is not null;
    }

    /// <summary>The index of the last overlay of the stack that will be drawn, or −1.</summary>
    public static int FindLastOverlay(List<Camera?>? stack, VLScriptableRenderer? defaultRenderer)
    {
        var last = -1;
        if (stack is null)
            return last;
        // Scans to the end, since unusable entries may sit anywhere: with A usable, B disabled, C
        // usable and D destroyed, the result is 2.
        for (var i = 0; i < stack.Count; i++)
        {
            if (Qualifies(stack[i], defaultRenderer))
                last = i;
        }
        return last;
    }

    public static NextCameraInformation GetNextCameraInformation(List<Camera?>? cameraStack, bool needStack, int nextIdStart, VLScriptableRenderer? defaultRenderer)
    {
        if (!needStack || cameraStack is null)
            return NextCameraInformation.None;
        // The caller passes the index after its own, or 0 for the base camera. With A usable, B
        // disabled and C usable, a call for A starts at 1, skips B and returns the values of C.
        for (var i = nextIdStart; i < cameraStack.Count; i++)
        {
            if (!Qualifies(cameraStack[i], defaultRenderer))
                continue;
            var d = cameraStack[i]!.GetComponent<VLAdditionalCameraData>()!;
            var r = d.scriptableRenderer ?? defaultRenderer;
            if (r is null)
                continue;
            var scale = currentAsset?.GetResolutionScale(d.qualityType) ?? 1f;
            return new NextCameraInformation(scale, GetMSAA(cameraStack[i], d, r.MSAA(d)), r.AttemptReduceSwitchRT(d));
        }
        return NextCameraInformation.None;
    }

    /// <summary>
    /// A camera whose target texture is unset or destroyed draws to the screen.
    /// </summary>
    private static RenderTargetIdentifier TargetOf(Camera camera) =>
        camera.TargetTexture is { } t && t.IsAlive() ? new RenderTargetIdentifier(t) : RenderTargetIdentifier.Screen;

    private void RenderStack(RenderContext context, Camera camera)
    {
        var graph = m_renderGraph!;
        var data = camera.GetComponent<VLAdditionalCameraData>();
        // Overlays also appear in the frame's camera list; they are drawn by the base camera that
        // lists them, so drawing them here would be out of turn.
        if (data is not null && data.renderType == CameraRenderType.Overlay)
            return;
        var viewport = camera.PixelRect;
        // Leaves before recording begins, so a viewport under one pixel raises no begin or end
        // event and also skips the camera's overlays and render requests.
        if (viewport.Width < 1f || viewport.Height < 1f)
            return;
        graph.ReferenceSize = ((int)viewport.Width, (int)viewport.Height);
        var asset = currentAsset ?? m_asset;
        var cmd = CommandListPool.Get("");
        // A camera that throws must not leave the graph recording or the command list out of the pool: the error is
        // logged and the next camera and frame still draw.
        try
        {
            graph.BeginRecording(Time.FrameCount, context, cmd);
            var stack = data?.cameraStack;
            var defaultRenderer = asset.GetRenderer(asset.m_defaultRendererIndex);
            var lastIndex = FindLastOverlay(stack, defaultRenderer);
            RenderPipelineManager.RaiseBeginCamera(context, camera);
            // Requests are recorded into the same graph ahead of the base camera. They overwrite
            // the shared volume stack, so the base camera's UpdateVolumeFramework call must stay
            // after this line.
            HandleRenderRequests(context, camera);
            var backBuffer = graph.ImportBackBuffer(TargetOf(camera));
            UpdateVolumeFramework(camera, data);
            // The default renderer stands in only when there is no additional data. If the data
            // names no renderer, the base camera records nothing and the first overlay receives
            // null buffers.
            var renderer = data is not null ? data.scriptableRenderer : defaultRenderer;
            var output = ScriptableRendererOutput.None;
            if (renderer is not null)
            {
                var next = GetNextCameraInformation(stack, lastIndex != -1, 0, defaultRenderer);
                // The base camera starts from null buffers, and it is final only if no overlay
                // will be drawn.
                output = renderer.SetupRenderGraph(graph, context, new SetupRenderGraphParameters(camera, data, VolumeSystem.Stack, TextureHandle.Null,
                    TextureHandle.Null, backBuffer, lastIndex == -1, viewport, next.resolutionScale, next.msaa, next.attemptReduceSwitchRT, camera));
            }
            RenderPipelineManager.RaiseEndCamera(context, camera);
            if (lastIndex != -1)
            {
                for (var i = 0; i < stack!.Count; i++)
                {
                    var overlay = stack[i];
                    if (!Qualifies(overlay, defaultRenderer))
                        continue;
                    var od = overlay!.GetComponent<VLAdditionalCameraData>()!;
                    // Unlike the base camera, an overlay falls back to the default renderer when
                    // its own is missing.
                    var or = od.scriptableRenderer ?? defaultRenderer;
                    RenderPipelineManager.RaiseBeginCamera(context, overlay);
                    UpdateVolumeFramework(overlay, od);
                    if (or is not null)
                    {
                        var next = GetNextCameraInformation(stack, true, i + 1, defaultRenderer);
                        // Each overlay continues on the previous output but keeps the base
                        // camera's viewport and back buffer. Only the one at lastIndex is final.
                        output = or.SetupRenderGraph(graph, context, new SetupRenderGraphParameters(overlay, od, VolumeSystem.Stack, output.colorBuffer,
                            output.depthBuffer, backBuffer, i == lastIndex, viewport, next.resolutionScale, next.msaa, next.attemptReduceSwitchRT, camera));
                    }
                    RenderPipelineManager.RaiseEndCamera(context, overlay);
                }
            }
            // The order matters: the graph first runs its recorded passes with cmd, then cmd goes
            // to the context, and Submit sends the work before the next camera reuses the graph.
            graph.ExecuteRecorded();
            context.ExecuteCommandList(cmd);
            context.Submit();
        }
        catch (Exception e)
        {
            EngineLog.LogException(e);
        }
        finally
        {
            // Still recording means an exception came before execution finished, so the graph is
            // run to end the recording. The inner catch keeps a second failure from skipping the
            // release of cmd, which is not handed to the context on this path.
            if (graph.IsRecording)
            {
                try
                {
                    graph.ExecuteRecorded();
                }
                catch (Exception e)
                {
                    EngineLog.LogException(e);
                }
            }
            CommandListPool.Release(cmd);
        }
    }

    private void HandleRenderRequests(RenderContext context, Camera camera)
    {
        var requests = RenderRequestManager.instance.m_renderRequests;
        var graph = m_renderGraph!;
        var asset = currentAsset ?? m_asset;
        // Indexed, with Count read on each pass, so a filter that adds or removes requests does
        // not throw as it would under foreach.
        for (var i = 0; i < requests.Count; i++)
        {
            var request = requests[i];
            var rc = request.camera;
            // A null filter means the request is drawn for each camera that handles requests.
            if (!rc.IsAlive() || (request.filter is { } f && !f(rc, camera)))
                continue;
            var d = rc.GetComponent<VLAdditionalCameraData>();
            UpdateVolumeFramework(rc, d);
            var back = graph.ImportBackBuffer(TargetOf(rc));
            var rect = rc.PixelRect;
            var renderer = d is not null ? d.scriptableRenderer : asset.GetDefaultRenderer();
            if (renderer is null)
                continue;
            // A request is a complete picture of its own: null input buffers, its own viewport and
            // target, final, and no successor. Only the base camera argument ties it to the camera
            // being drawn.
            renderer.SetupRenderGraph(graph, context, new SetupRenderGraphParameters(rc, d, VolumeSystem.Stack, TextureHandle.Null, TextureHandle.Null, back, true,
                rect, -1f, 1, false, camera));
        }
    }

    /// <summary>
    /// Both events are raised even if ExecuteGraph returns early for a tiny viewport or logs an
    /// exception.
    /// </summary>
    private void RenderSceneCamera(RenderContext context, Camera camera)
    {
        RenderPipelineManager.RaiseBeginCamera(context, camera);
        ExecuteGraph(context, camera);
        RenderPipelineManager.RaiseEndCamera(context, camera);
    }

    private void ExecuteGraph(RenderContext context, Camera camera)
    {
        var graph = m_renderGraph!;
        var rect = camera.PixelRect;
        if (rect.Width < 1f || rect.Height < 1f)
            return;
        graph.ReferenceSize = ((int)rect.Width, (int)rect.Height);
        var main = Camera.Main;
        // These cameras borrow the main camera's settings, so its renderer, volume mask and
        // trigger apply to them. Without a live main camera or its data, the default renderer is
        // used.
        var data = main.IsAlive() ? main.GetComponent<VLAdditionalCameraData>() : null;
        var asset = currentAsset ?? m_asset;
        var cmd = CommandListPool.Get("");
        try
        {
            graph.BeginRecording(Time.FrameCount, context, cmd);
            // Scene views take render requests; other cameras that come this way do not. As in
            // RenderStack, this has to precede the volume update below.
            if (camera.CameraType == CameraType.SceneView)
                HandleRenderRequests(context, camera);
            var back = graph.ImportBackBuffer(TargetOf(camera));
            UpdateVolumeFramework(camera, data);
            var renderer = data is not null ? data.scriptableRenderer : asset.GetDefaultRenderer();
            // With no renderer nothing is recorded for this camera, but the graph is still
            // executed so that its recording ends.
            renderer?.SetupRenderGraph(graph, context, new SetupRenderGraphParameters(camera, data, VolumeSystem.Stack, TextureHandle.Null, TextureHandle.Null,
                back, true, rect, -1f, 1, false, camera));
            graph.ExecuteRecorded();
            context.ExecuteCommandList(cmd);
            context.Submit();
        }
        catch (Exception e)
        {
            EngineLog.LogException(e);
        }
        finally
        {
            // The same guard as in RenderStack: end a recording cut short by an exception, and
            // release cmd whatever happens.
            if (graph.IsRecording)
            {
                try
                {
                    graph.ExecuteRecorded();
                }
                catch (Exception e)
                {
                    EngineLog.LogException(e);
                }
            }
            CommandListPool.Release(cmd);
        }
    }

    private static void UpdateVolumeFramework(Camera camera, VLAdditionalCameraData? additionData)
    {
        // Without additional data, volumes are looked up with mask 1 around the camera's own
        // transform. A destroyed or unset trigger also falls back to that transform, but the mask
        // from the data still applies.
        var mask = 1;
        var trigger = camera.Transform;
        if (additionData is not null)
        {
            mask = additionData.volumeLayerMask;
            if (additionData.volumeTrigger.IsAlive())
                trigger = additionData.volumeTrigger;
        }
        VolumeSystem.Update(trigger, mask);
    }

    /// <summary>Frame start, before any camera: the decal boxes update on the workers while the atlas is filled.</summary>
    private static void StartDecalFrame(RenderContext context)
    {
        var decals = DecalManager.Instance;
        // Started before the material count is checked, so the job is launched even in frames with
        // no decal materials to update.
        decals.StartUpdateDecalJob();
        if (decals.MaterialCount == 0)
            return;
        var cmd = CommandListPool.Get("Decal Materials");
        try
        {
            decals.UpdateDecalMaterials(cmd);
            context.ExecuteCommandList(cmd);
        }
        finally
        {
            CommandListPool.Release(cmd);
        }
    }

    protected override void Dispose(bool disposing)
    {
        base.Dispose(disposing);
        DecalManager.Instance.Cleanup();
        m_renderGraph?.Cleanup();
        // Cleared so that later Render calls return early and a second Dispose skips the graph's
        // cleanup.
        m_renderGraph = null;
        Blitter.Cleanup();
        GraphicsSettings.RenderPipelineTag = string.Empty;
    }

    internal static void ResetForTests()
    {
        // Lets the next InitializeFormats call choose again; the format properties keep their old
        // values until then.
        s_caps = null;
        GraphicUtil.Device = RenderDevice.DesktopGL;
    }
}
