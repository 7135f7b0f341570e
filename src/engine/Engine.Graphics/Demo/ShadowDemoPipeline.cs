/*
 * Renders each active camera through a render graph: an optional shadow map for the main light, a
 * forward pass into temporary colour and depth textures, then a blit to the camera's target or the
 * screen. The asset creates the pipeline and stays its live source of settings, since its fields
 * are read again for each camera. RenderCamera first culls, then declares the passes, filling a
 * data object for each; their static callbacks see only that data and run when the graph executes.
 * Graph, draw settings and blit material are shared by the cameras, so one camera's recording must
 * end before the next begins.
 */
using System.Numerics;

namespace Engine.Graphics.Demo;

/// <summary>The asset of <see cref="ShadowDemoPipeline"/>: shadow-map size and distance.</summary>
public sealed class ShadowDemoPipelineAsset : RenderPipelineAssetBase
{
    /// <summary>
    /// Side of the square shadow map in texels; RenderCamera raises anything below 16 to 16.
    /// </summary>
    public int ShadowMapSize = 1024;

    /// <summary>How far from the camera shadows are drawn.</summary>
    public float ShadowDistance = 20f;

    /// <summary>
    /// Handed to the shaders unchanged as the y component of _MainLightShadowParams.
    /// </summary>
    public float DepthBias = 0.002f;

    protected internal override IRenderPipeline CreatePipeline() => new ShadowDemoPipeline(this);
}

/// <summary>
/// A small pipeline on the engine's render interfaces, to show them working: per camera a render graph with the
/// main light's shadow map, a forward pass into a camera colour and depth texture (opaque objects, the sky, then
/// transparent ones) and a final copy to the camera's target or the screen. Every pass records into a command list.
/// </summary>
public sealed class ShadowDemoPipeline : RenderPipelineBase
{
    private static readonly int s_shadowMapId = Shader.PropertyToId("_MainLightShadowmapTexture");
    private static readonly int s_worldToShadowId = Shader.PropertyToId("_MainLightWorldToShadow");
    private static readonly int s_shadowParamsId = Shader.PropertyToId("_MainLightShadowParams");
    private const string ShadowKeyword = "_MAIN_LIGHT_SHADOWS";

    private readonly ShadowDemoPipelineAsset _asset;
    private readonly RenderGraph _graph = new("Shapes demo");
    private readonly DrawSettings _opaque = new([ShaderTagId.SRPDefaultUnlit, ShaderTagId.Forward], SortingCriteria.CommonOpaque);
    private readonly DrawSettings _transparent = new([ShaderTagId.SRPDefaultUnlit, ShaderTagId.Forward], SortingCriteria.CommonTransparent);
    /// <summary>
    /// Created by the first camera that passes culling, reused afterwards, and destroyed in
    /// Dispose.
    /// </summary>
    private Material? _blit;
    /// <summary>
    /// Goes up once per Render call, so cameras drawn in the same call give the graph the same
    /// number.
    /// </summary>
    private int _frame;

    public ShadowDemoPipeline(ShadowDemoPipelineAsset asset)
    {
        _asset = asset ?? throw new ArgumentNullException(nameof(asset));
    }

    private sealed class ShadowPassData
    {
        public CullResults Cull = null!;
        public int Light;
        public Matrix4x4 View;
        public Matrix4x4 Projection;
        public ShadowSplitData Split;
    }

    private sealed class ForwardPassData
    {
        public Camera Camera = null!;
        public CullResults Cull = null!;
        public TextureHandle ShadowMap;
        public Matrix4x4 WorldToShadow;
        /// <summary>
        /// x is the shadow strength, 0 without a shadow map; y is the depth bias; z and w stay 0.
        /// </summary>
        public Vector4 ShadowParams;
        public RendererList Opaque;
        public RendererList Transparent;
    }

    private sealed class FinalBlitData
    {
        public TextureHandle Source;
        public TextureHandle Destination;
        public Material Material = null!;
        public bool Encode;
    }

    public override void Render(RenderContext context, IReadOnlyList<Camera> cameras)
    {
        _frame++;
        foreach (var camera in cameras)
        {
            if (!camera.IsActiveAndEnabled)
                continue;
            RenderPipelineManager.RaiseBeginCamera(context, camera);
            var cmd = CommandListPool.Get("Shapes demo");
            try
            {
                RenderCamera(context, camera, cmd);
            }
            catch (Exception e)
            {
                // One camera failing leaves the others and the next frames drawing.
                EngineLog.LogException(e);
            }
            finally
            {
                // Still recording here means RenderCamera threw after BeginRecording. The graph
                // was begun with this command list, so it has to finish before the list goes back
                // to the pool.
                if (_graph.IsRecording)
                    _graph.ExecuteRecorded();
                CommandListPool.Release(cmd);
                RenderPipelineManager.RaiseEndCamera(context, camera);
            }
        }
        // Runs once after the camera loop, so overlays are drawn after the cameras' final blits
        // and Submit comes last.
        _graph.EndFrame();
        context.DrawOverlays();
        context.Submit();
    }

    private void RenderCamera(RenderContext context, Camera camera, CommandList cmd)
    {
        // Returning here is harmless to the caller: recording has not begun, and the end-camera
        // event is still raised.
        if (!camera.TryGetCullParams(out var cullParams))
            return;
        // Must be set before culling, because the cascade fit and caster search read the distance
        // from the cull's parameters. With the default 20 and a far plane at 10, shadows reach 10.
        cullParams.ShadowDistance = Math.Min(_asset.ShadowDistance, camera.FarClipPlane);
        var cull = context.Cull(cullParams);
        var rect = camera.PixelRect;
        // The cast truncates, so a rect 0.6 pixels wide would give 0; the textures need at least
        // 1.
        var width = Math.Max(1, (int)rect.Width);
        var height = Math.Max(1, (int)rect.Height);
        _blit ??= Material.CreateHidden(Shader.Find(ShaderLibrary.BlitShaderName)!);
        context.SetupMainLight(cull);

        _graph.BeginRecording(_frame, context, cmd);
        // A missing or destroyed target texture falls back to the screen.
        var target = camera.TargetTexture is { } t && t.IsAlive() ? new RenderTargetIdentifier(t) : RenderTargetIdentifier.Screen;
        var backBuffer = _graph.ImportBackBuffer(target);
        var color = _graph.CreateTexture(new TextureDescription(width, height) { ColorFormat = GraphicsFormat.R8G8B8A8_SRGB, Name = "Camera Color" });
        var depth = _graph.CreateTexture(new TextureDescription(width, height) { DepthBits = 24, Name = "Camera Depth" });
        // Declared every frame, used by nothing here: the graph never allocates it.
        _graph.CreateTexture(new TextureDescription(width, height) { Name = "Camera Opaque Texture" });

        // These defaults stand when no light casts shadows; the forward pass takes the null handle
        // as its sign to turn shadows off.
        var shadowMap = TextureHandle.Null;
        var worldToShadow = Matrix4x4.Identity;
        var light = cull.MainLightIndex;
        if (light >= 0 && cull.VisibleLights[light].Light is { Shadows: not LightShadows.None } sun)
        {
            var size = Math.Max(16, _asset.ShadowMapSize);
            shadowMap = _graph.CreateTexture(new TextureDescription(size, size) { DepthBits = 16, IsShadowMap = true, Name = "Main Light Shadowmap" });
            using var b = _graph.AddPass<ShadowPassData>("Main Light Shadow", out var data);
            data.Cull = cull;
            data.Light = light;
            // Split 0 of 1 spans the whole shadow range, so the ratio vector is never read. On
            // failure the matrices are identity and the split has radius 0, for which MayCastInto
            // rejects every caster.
            if (!cull.ComputeDirectionalShadowMatricesAndCullingPrimitives(light, 0, 1, Vector3.Zero, size, sun.ShadowNearPlane,
                    out data.View, out data.Projection, out data.Split))
                data.Split = default;
            // Has to follow the call that fills the matrices. Vectors are rows, so the product
            // applies left to right: world to light, to clip, to texture, where clip -1 becomes 0
            // and 1 becomes 1.
            worldToShadow = data.View * data.Projection * TextureSpace;
            b.UseDepthBuffer(shadowMap, DepthAccess.Write);
            b.SetRenderFunc(static (d, ctx) =>
            {
                var c = ctx.Commands;
                c.ClearRenderTarget(true, false, default);
                c.SetViewProjectionMatrices(d.View, d.Projection);
                c.DrawShadowCasters(new ShadowDrawSettings(d.Cull, d.Light, d.Split));
            });
        }

        using (var b = _graph.AddPass<ForwardPassData>("Forward", out var data))
        {
            data.Camera = camera;
            data.Cull = cull;
            data.ShadowMap = shadowMap;
            data.WorldToShadow = worldToShadow;
            // A valid map implies the light index and Light were checked above, which is what
            // makes the null-forgiving access hold.
            data.ShadowParams = new Vector4(shadowMap.IsValid ? cull.VisibleLights[light].Light!.ShadowStrength : 0f, _asset.DepthBias, 0f, 0f);
            var mask = camera.CullingMask;
            data.Opaque = context.CreateRendererList(new RendererListDescription(cull, _opaque, new FilterSettings(RenderQueueRange.Opaque, mask, camera.RenderingLayerMask)));
            data.Transparent = context.CreateRendererList(new RendererListDescription(cull, _transparent, new FilterSettings(RenderQueueRange.Transparent, mask, camera.RenderingLayerMask)));
            b.UseColorBuffer(color, 0);
            b.UseDepthBuffer(depth, DepthAccess.ReadWrite);
            if (shadowMap.IsValid)
                b.ReadTexture(shadowMap);
            b.SetRenderFunc(static (d, ctx) =>
            {
                var c = ctx.Commands;
                var cam = d.Camera;
                // The shadow pass set the light's view and projection, so the camera's uniforms
                // are applied before anything is drawn here.
                c.ApplyBuiltinCameraUniforms(cam);
                var shadows = d.ShadowMap.IsValid;
                c.SetKeyword(ShadowKeyword, shadows);
                if (shadows)
                {
                    c.SetGlobalTexture(s_shadowMapId, ctx.Texture(d.ShadowMap));
                    c.SetGlobalMatrix(s_worldToShadowId, d.WorldToShadow);
                    c.SetGlobalVector(s_shadowParamsId, d.ShadowParams);
                }
                var background = GraphicsSettings.ColorSpace == ColorSpace.Linear ? cam.BackgroundColor.Linear : cam.BackgroundColor;
                // Depth is cleared whatever the flags; colour only for SolidColor and Skybox.
                c.ClearRenderTarget(true, cam.ClearFlags is CameraClearFlags.SolidColor or CameraClearFlags.Skybox, background);
                c.DrawRendererList(d.Opaque);
                // The sky comes after opaque objects and before transparent ones, which need it
                // behind them to blend over.
                if (cam.ClearFlags == CameraClearFlags.Skybox)
                    c.DrawSky(cam);
                c.DrawRendererList(d.Transparent);
                c.DisableKeyword(ShadowKeyword);
            });
        }

        using (var b = _graph.AddPass<FinalBlitData>("Final Blit", out var data))
        {
            data.Source = b.ReadTexture(color);
            data.Destination = b.UseColorBuffer(backBuffer, 0);
            data.Material = _blit;
            var linear = GraphicsSettings.ColorSpace == ColorSpace.Linear;
            // In linear colour space the shader must encode only when the destination does not: a
            // non-sRGB screen or texture gives true, an sRGB one false.
            data.Encode = linear && (target.Texture is { } rt ? !rt.IsSrgb : !context.Device.ScreenIsSrgb);
            b.SetRenderFunc(static (d, ctx) =>
            {
                var c = ctx.Commands;
                c.SetKeyword(ShaderKeywords.LinearToSrgb, d.Encode);
                c.Blit(ctx.Texture(d.Source), ctx.Target(d.Destination), d.Material, 2);
            });
        }
        // The callbacks run here, while the caller still holds the command list.
        _graph.ExecuteRecorded();
    }

    protected override void Dispose(bool disposing)
    {
        _graph.Cleanup();
        if (_blit.IsAlive())
            EngineObject.DestroyImmediate(_blit);
        // Clearing the field lets a repeated Dispose skip the material.
        _blit = null;
    }

    // Clip space (-1..1) to texture space (0..1), depth included.
    private static readonly Matrix4x4 TextureSpace = Matrix4x4.CreateScale(0.5f) * Matrix4x4.CreateTranslation(0.5f, 0.5f, 0.5f);
}
