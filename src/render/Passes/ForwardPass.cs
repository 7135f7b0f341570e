/*
 * Runs a collection of render sections inside one graph pass and can resolve multisampled targets
 * afterwards. The Add overloads all lead to Declare, which resets and fills the pass data,
 * declares attachments and reads, and returns the handles later passes should use. When the graph
 * executes the pass, RenderForward sets keywords and global textures, lets the inherited
 * sectionCollection draw, releases the required-texture array and then resolves if asked. Declare
 * and RenderForward communicate only through ForwardPassData, where an invalid handle means that
 * the target or shadow map is absent.
 */
using Engine;
using Engine.Graphics;

namespace Quillmoor.Rendering;

/// <summary>
/// One render-graph pass running its sections over the camera's colour, optional normal and depth, with the shadow
/// maps, light environment and required textures; optionally resolving multisampled buffers at its end.
/// </summary>
public sealed class ForwardPass : SectionBasedPass
{
    public sealed class ForwardPassData
    {
        public ForwardPass? owner;
        public Camera? camera;
        public CullResults? cullingResults;
        public TextureHandle shadowmap;
        public TextureHandle addtionalShadowmap;
        public PassRequiredTexture[]? textures;
        public TextureHandle colorBuffer;
        public TextureHandle normalBuffer;
        public TextureHandle depthBuffer;
        /// <summary>
        /// The three resolved handles stay Null unless the pass resolves, and then only those whose
        /// source is valid are set.
        /// </summary>
        public TextureHandle resolvedColorBuffer;
        public TextureHandle resolvedNormalBuffer;
        public TextureHandle resolvedDepthBuffer;
        public int msaa;
        public bool resolve;
        public Material? copyDepth;
    }

    /// <summary>
    /// Created once per instance and reused, so declaring the pass does not allocate a new delegate
    /// each time.
    /// </summary>
    private readonly Action<ForwardPassData, PassContext> renderForwardFunc;

    public ForwardPass(string name) : base(name)
    {
        renderForwardFunc = RenderForward;
    }

    /// <summary>
    /// Returns the data to a neutral state: no references, Null handles, one sample and no resolve.
    /// A field added to ForwardPassData must be reset here too if Declare sets it only in some
    /// cases.
    /// </summary>
    public static void Clear(ForwardPassData d)
    {
        d.owner = null;
        d.camera = null;
        d.cullingResults = null;
        d.shadowmap = d.addtionalShadowmap = TextureHandle.Null;
        d.textures = null;
        d.colorBuffer = d.normalBuffer = d.depthBuffer = TextureHandle.Null;
        d.resolvedColorBuffer = d.resolvedNormalBuffer = d.resolvedDepthBuffer = TextureHandle.Null;
        d.msaa = 1;
        d.resolve = false;
        d.copyDepth = null;
    }

    /// <summary>
    /// Uses NoEnvironment with hasEnv false, so no environment read is declared, and fixes msaa at
    /// 1 without a resolve.
    /// </summary>
    public GeometryPassOutput Add(RenderGraph renderGraph, Camera camera, CullResults cullingResults, TextureHandle colorBuffer, TextureHandle depthBuffer,
        TextureHandle normalBuffer, TextureHandle shadowmap, TextureHandle additionalShadowmap, PassRequiredTexture[]? textures) =>
        Declare<NoEnvironment>(renderGraph, camera, cullingResults, colorBuffer, depthBuffer, normalBuffer, shadowmap, additionalShadowmap, default, false, 1, false, null, textures);

    public GeometryPassOutput Add<TEnvironmentInfo>(RenderGraph renderGraph, Camera camera, CullResults cullingResults, TextureHandle colorBuffer,
        TextureHandle depthBuffer, TextureHandle normalBuffer, TextureHandle shadowmap, TextureHandle additionalShadowmap, TEnvironmentInfo environmentInfo,
        PassRequiredTexture[]? textures) where TEnvironmentInfo : IEnvironmentInfo =>
        Declare(renderGraph, camera, cullingResults, colorBuffer, depthBuffer, normalBuffer, shadowmap, additionalShadowmap, environmentInfo, true, 1, false, null, textures);

    /// <summary>
    /// The only overload that can resolve. It needs both msaa above 1 and needResolve; otherwise
    /// the pass draws and returns the given targets.
    /// </summary>
    public GeometryPassOutput Add<TEnvironmentInfo>(RenderGraph renderGraph, Camera camera, CullResults cullingResults, TextureHandle colorBuffer,
        TextureHandle depthBuffer, TextureHandle normalBuffer, TextureHandle shadowmap, TextureHandle additionalShadowmap, TEnvironmentInfo environmentInfo,
        int msaa, bool needResolve, Material? copyDepth, PassRequiredTexture[]? textures) where TEnvironmentInfo : IEnvironmentInfo =>
        Declare(renderGraph, camera, cullingResults, colorBuffer, depthBuffer, normalBuffer, shadowmap, additionalShadowmap, environmentInfo, true, msaa, needResolve,
            copyDepth, textures);

    /// <summary>
    /// Fills the type argument of Declare when there is no light environment. Declare does not call
    /// its ReadInfo, because hasEnv is false.
    /// </summary>
    private readonly struct NoEnvironment : IEnvironmentInfo
    {
        public void ReadInfo<TData>(in PassBuilder<TData> builder) where TData : class, new()
        {
        }
    }

    private GeometryPassOutput Declare<TEnv>(RenderGraph renderGraph, Camera camera, CullResults cull, TextureHandle color, TextureHandle depth,
        TextureHandle normal, TextureHandle shadowmap, TextureHandle additionalShadowmap, TEnv env, bool hasEnv, int msaa, bool needResolve, Material? copyDepth,
        PassRequiredTexture[]? textures) where TEnv : IEnvironmentInfo
    {
        using var builder = PassNames.Add<ForwardPassData>(renderGraph, PassName, out var data);
        // Must come before the assignments: several fields are set only on some paths, and a
        // leftover handle or resolve flag would change what RenderForward does.
        Clear(data);
        data.owner = this;
        data.camera = camera;
        data.cullingResults = cull;
        data.shadowmap = shadowmap;
        data.addtionalShadowmap = additionalShadowmap;
        data.textures = textures;
        if (textures is not null)
        {
            foreach (var t in textures)
            {
                // Entries without a valid texture add no dependency but stay in the array for
                // RenderForward.
                if (t.texture.IsValid)
                    builder.ReadTexture(t.texture);
            }
        }
        var output = new GeometryPassOutput(TextureHandle.Null, TextureHandle.Null, TextureHandle.Null);
        // With msaa 4 and needResolve true, drawing goes to the 4-sample targets and the output
        // holds new single-sampled textures. With msaa 4 and false, or msaa 1 and true, the else
        // branch returns the drawn targets themselves.
        if (msaa > 1 && needResolve)
        {
            var oc = TextureHandle.Null;
            var on = TextureHandle.Null;
            var od = TextureHandle.Null;
            if (color.IsValid)
            {
                data.colorBuffer = builder.UseColorBuffer(color, 0);
                data.resolvedColorBuffer = oc = builder.WriteTexture(renderGraph.CreateTexture(Resolved(renderGraph, color, "Resolved Camera Color")));
            }
            if (normal.IsValid)
            {
                data.normalBuffer = builder.UseColorBuffer(normal, 1);
                data.resolvedNormalBuffer = on = builder.WriteTexture(renderGraph.CreateTexture(Resolved(renderGraph, normal, "Resolved Camera Normal")));
            }
            if (depth.IsValid)
            {
                data.depthBuffer = builder.UseDepthBuffer(depth, DepthAccess.ReadWrite);
                // Depth gets a resolved texture even when copyDepth is null, but RenderForward
                // fills it only with that material.
                data.resolvedDepthBuffer = od = builder.WriteTexture(renderGraph.CreateTexture(Resolved(renderGraph, depth, "Resolved Camera Depth")));
            }
            data.resolve = true;
            data.msaa = msaa;
            data.copyDepth = copyDepth;
            output = new GeometryPassOutput(oc, on, od);
        }
        else
        {
            data.colorBuffer = builder.UseColorBuffer(color, 0);
            if (normal.IsValid)
                data.normalBuffer = builder.UseColorBuffer(normal, 1);
            if (depth.IsValid)
                data.depthBuffer = builder.UseDepthBuffer(depth, DepthAccess.ReadWrite);
            output = new GeometryPassOutput(data.colorBuffer, data.normalBuffer, data.depthBuffer);
        }
        if (shadowmap.IsValid)
            builder.ReadTexture(shadowmap);
        if (additionalShadowmap.IsValid)
            builder.ReadTexture(additionalShadowmap);
        // The environment declares its own reads through the builder, which must happen while the
        // pass is still being set up.
        if (hasEnv)
            env.ReadInfo(builder);
        builder.SetRenderFunc(renderForwardFunc);
        return output;
    }

    /// <summary>
    /// Copies the source's description, so size and format match, and changes it to a
    /// single-sampled texture that is not cleared.
    /// </summary>
    private static TextureDescription Resolved(RenderGraph graph, TextureHandle source, string name)
    {
        var d = graph.Describe(source);
        d.MsaaSamples = 1;
        d.BindTextureMS = false;
        d.ClearBuffer = false;
        d.Name = name;
        return d;
    }

    private void RenderForward(ForwardPassData d, PassContext ctx)
    {
        var cmd = ctx.Commands;
        var context = ctx.RenderContext;
        context.ExecuteCommandList(cmd);
        cmd.Clear();
        // These keywords follow the handles in both directions, so they are also switched off when
        // a target or shadow map is absent.
        cmd.SetKeyword(ShaderKeywordNames.LightingPassOutputNeedNormal, d.normalBuffer.IsValid);
        cmd.SetKeyword(ShaderKeywordNames.MainLightShadows, d.shadowmap.IsValid);
        cmd.SetKeyword(ShaderKeywordNames.AdditionalLightShadows, d.addtionalShadowmap.IsValid);
        if (d.textures is { } textures)
        {
            foreach (var t in textures)
            {
                // An entry may carry a global name, a keyword, both or neither; each part is
                // applied only when present.
                if (t.globalName is { } g)
                    cmd.SetGlobalTexture(g, ctx.Texture(t.texture));
                if (t.keyword is { } k)
                    cmd.EnableKeyword(k);
            }
        }
        // The sections receive cmd with the keywords and textures above still only recorded, so
        // those come before whatever the sections add to it.
        sectionCollection.OnRender(context, cmd, d.camera!, d.cullingResults!, d.textures);
        // The pass takes over the array from the caller and releases it once the sections are
        // done, so the caller must not use it after Add. Clearing the field keeps the data from
        // holding a released array.
        if (d.textures is { } used)
        {
            ArrayPool.Release(used);
            d.textures = null;
        }
        if (!d.resolve)
            return;
        // A resolve needs both textures to exist at execution time; if either is null it is
        // skipped.
        if (d.resolvedColorBuffer.IsValid && ctx.Texture(d.colorBuffer) is { } c && ctx.Texture(d.resolvedColorBuffer) is { } rc)
            cmd.ResolveMsaa(c, rc);
        if (d.resolvedNormalBuffer.IsValid && ctx.Texture(d.normalBuffer) is { } n && ctx.Texture(d.resolvedNormalBuffer) is { } rn)
            cmd.ResolveMsaa(n, rn);
        // Depth is resolved by a draw with the copy material instead of ResolveMsaa. The draw
        // changes the bound render target, so it has to follow the sections' drawing.
        if (d.resolvedDepthBuffer.IsValid && d.copyDepth is { } copy)
            CopyDepthPass.Execute(cmd, ctx.Texture(d.depthBuffer), ctx.Target(d.resolvedDepthBuffer), copy, d.msaa);
    }
}
