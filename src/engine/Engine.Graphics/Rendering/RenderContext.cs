using System.Numerics;

namespace Engine.Graphics;

/// <summary>
/// What a pipeline draws a frame with: camera set-up, culling, drawing renderers by pass tag, the sky and the
/// overlays. One per device, reused every frame.
/// </summary>
public sealed class RenderContext
{
    private struct DrawItem
    {
        public Renderer? Renderer;
        public InstancedDraws.Batch? Batch;
        public Mesh Mesh;
        public int SubMesh;
        public Material Material;
        public int Pass;
        public int TagOrder;
        public int Queue;
        public float Distance;
        public int SortingLayer;
        public int SortingOrder;
        public int Priority;
        public int Sequence;
    }

    private readonly List<CullResults> _cullPool = new();
    private int _cullUsed;
    private DrawItem[] _items = new DrawItem[256];
    private int _itemCount;
    private Matrix4x4[] _batchMatrices = new Matrix4x4[256];
    private readonly ItemComparer _comparer = new();

    internal RenderContext(GraphicsDevice device)
    {
        Device = device;
    }

    public GraphicsDevice Device { get; }

    public Camera? CurrentCamera { get; private set; }

    internal void BeginFrame()
    {
        _cullUsed = 0;
        CurrentCamera = null;
        foreach (var r in Renderer.All)
            r.IsVisible = false;
    }

    /// <summary>
    /// Binds the camera's target and viewport and sets the built-in camera values (_MatrixV, _MatrixP, _MatrixVP and
    /// inverses, _WorldSpaceCameraPos, _Time, _ScreenParams, _ProjectionParams, _ZBufferParams). With linear shading
    /// into a target that does not encode sRGB, turns on _LINEAR_TO_SRGB_CONVERSION.
    /// </summary>
    public void SetupCameraProperties(Camera camera)
    {
        ArgumentNullException.ThrowIfNull(camera);
        CurrentCamera = camera;
        Camera.Current = camera;
        var target = camera.TargetTexture is { } t && t.IsAlive() ? new RenderTargetIdentifier(t) : RenderTargetIdentifier.Screen;
        Device.SetRenderTarget(target);
        Device.SetViewport(camera.PixelRect);
        var view = camera.WorldToCameraMatrix;
        var proj = camera.ProjectionMatrix;
        SetViewProjection(view, proj);
        var pos = camera.Transform.Position;
        Shader.SetGlobalVector(ShaderIds.WorldSpaceCameraPos, new Vector4(pos, 1f));
        var time = Time.TimeSinceStart;
        Shader.SetGlobalVector(ShaderIds.Time, new Vector4(time / 20f, time, time * 2f, time * 3f));
        var r = camera.PixelRect;
        var w = Math.Max(1f, r.Width);
        var h = Math.Max(1f, r.Height);
        Shader.SetGlobalVector(ShaderIds.ScreenParams, new Vector4(w, h, 1f + 1f / w, 1f + 1f / h));
        var n = camera.NearClipPlane;
        var f = camera.FarClipPlane;
        Shader.SetGlobalVector(ShaderIds.ProjectionParams, new Vector4(1f, n, f, 1f / f));
        var zx = 1f - f / n;
        var zy = f / n;
        Shader.SetGlobalVector(ShaderIds.ZBufferParams, new Vector4(zx, zy, zx / f, zy / f));
        Shader.SetKeyword(ShaderKeywords.LinearToSrgb, GraphicsSettings.ColorSpace == ColorSpace.Linear && !Device.CurrentTargetIsSrgb);
    }

    /// <summary>Sets the view and projection globals (and their products and inverses).</summary>
    public void SetViewProjection(in Matrix4x4 view, in Matrix4x4 projection)
    {
        var vp = view * projection;
        Shader.SetGlobalMatrix(ShaderIds.MatrixV, view);
        Shader.SetGlobalMatrix(ShaderIds.MatrixP, projection);
        Shader.SetGlobalMatrix(ShaderIds.MatrixVP, vp);
        Shader.SetGlobalMatrix(ShaderIds.MatrixInvV, Matrix4x4.Invert(view, out var iv) ? iv : Matrix4x4.Identity);
        Shader.SetGlobalMatrix(ShaderIds.MatrixInvP, Matrix4x4.Invert(projection, out var ip) ? ip : Matrix4x4.Identity);
        Shader.SetGlobalMatrix(ShaderIds.MatrixInvVP, Matrix4x4.Invert(vp, out var ivp) ? ivp : Matrix4x4.Identity);
    }

    /// <summary>Clears the camera's viewport as its clear flags say; the background colour is taken as sRGB-authored.</summary>
    public void ClearForCamera(Camera camera)
    {
        ArgumentNullException.ThrowIfNull(camera);
        var flags = camera.ClearFlags;
        if (flags == CameraClearFlags.Nothing)
            return;
        var color = camera.BackgroundColor;
        if (GraphicsSettings.ColorSpace == ColorSpace.Linear && Device.CurrentTargetIsSrgb)
            color = color.Linear;
        Device.ClearRenderTarget(true, flags != CameraClearFlags.Depth, color);
    }

    /// <summary>Culls for a camera; none when the camera can't see anything.</summary>
    public CullResults? Cull(Camera camera)
    {
        ArgumentNullException.ThrowIfNull(camera);
        return camera.TryGetCullParams(out var p) ? Cull(p) : null;
    }

    public CullResults Cull(in CullParams parameters)
    {
        if (_cullUsed == _cullPool.Count)
            _cullPool.Add(new CullResults());
        var results = _cullPool[_cullUsed++];
        Culling.Cull(parameters, results);
        return results;
    }

    /// <summary>Sets _MainLightPosition (direction toward the light), _MainLightColor and _AmbientColor from a cull.</summary>
    public void SetupMainLight(CullResults cull)
    {
        ArgumentNullException.ThrowIfNull(cull);
        if (cull.MainLightIndex >= 0)
        {
            var l = cull.VisibleLights[cull.MainLightIndex];
            var forward = Vector3.Normalize(new Vector3(l.LocalToWorld.M31, l.LocalToWorld.M32, l.LocalToWorld.M33));
            Shader.SetGlobalVector(ShaderIds.MainLightPosition, new Vector4(-forward, 0f));
            var c = l.FinalColor;
            Shader.SetGlobalVector(ShaderIds.MainLightColor, new Vector4(c.R, c.G, c.B, 1f));
        }
        else
        {
            Shader.SetGlobalVector(ShaderIds.MainLightPosition, new Vector4(0f, 1f, 0f, 0f));
            Shader.SetGlobalVector(ShaderIds.MainLightColor, Vector4.Zero);
        }
        var a = RenderSettings.AmbientLight * RenderSettings.AmbientIntensity;
        if (GraphicsSettings.ColorSpace == ColorSpace.Linear)
            a = a.Linear;
        Shader.SetGlobalVector(ShaderIds.AmbientColor, new Vector4(a.R, a.G, a.B, 1f));
    }

    /// <summary>
    /// Draws the visible renderers and queued instanced draws that pass the filter, once per listed tag their shader
    /// has (a pass without a tag is "SRPDefaultUnlit"), sorted as asked. Runs of the same mesh and material with
    /// instancing enabled are drawn in one instanced call.
    /// </summary>
    public void DrawRenderers(CullResults cull, DrawSettings settings, in FilterSettings filter)
    {
        ArgumentNullException.ThrowIfNull(cull);
        ArgumentNullException.ThrowIfNull(settings);
        _itemCount = 0;
        var seq = 0;
        foreach (var v in cull.RendererList)
        {
            var r = v.Renderer;
            if (!r.IsAlive() || (filter.LayerMask & (1 << (r.Layer & 31))) == 0 || (filter.RenderingLayerMask & r.RenderingLayerMask) == 0)
                continue;
            var subMeshes = v.Mesh.SubMeshCount;
            var count = Math.Max(r.MaterialCount, 0);
            for (var i = 0; i < count; i++)
            {
                var mat = r.MaterialAt(i);
                if (mat is null || !mat.IsAlive())
                    continue;
                // Extra materials draw the last sub-mesh again.
                var sub = Math.Min(i, subMeshes - 1);
                if (sub < 0)
                    continue;
                AddItems(settings, filter, r, null, v.Mesh, sub, mat, v.Distance, r.SortingLayerId, r.SortingOrder, r.RendererPriority, seq++);
            }
        }
        foreach (var b in cull.InstancedList)
        {
            if ((filter.LayerMask & (1 << (b.Layer & 31))) == 0)
                continue;
            var d = Culling.Distance(cull.Parameters, b.Bounds.Center);
            AddItems(settings, filter, null, b, b.Mesh, b.SubMesh, b.Material, d, 0, 0, 0, seq++);
        }
        if (_itemCount == 0)
            return;
        _comparer.Sorting = settings.Sorting;
        Array.Sort(_items, 0, _itemCount, _comparer);
        DrawItems(settings);
    }

    private void AddItems(DrawSettings settings, in FilterSettings filter, Renderer? renderer, InstancedDraws.Batch? batch, Mesh mesh, int sub,
        Material mat, float distance, int layer, int order, int priority, int seq)
    {
        var shader = mat.Shader;
        var queue = mat.RenderQueue;
        if (!filter.QueueRange.Contains(queue))
            return;
        var tags = settings.Tags;
        for (var t = 0; t < tags.Count; t++)
        {
            int pass;
            if (shader is null || !shader.IsAlive() || !shader.IsSupported)
            {
                // A broken shader still shows, in the error colour, under the first listed tag.
                if (t != 0)
                    continue;
                pass = 0;
            }
            else
            {
                pass = shader.FindPass(tags[t]);
                if (pass < 0)
                    continue;
            }
            var drawMat = mat;
            if (settings.OverrideMaterial is { } om && om.IsAlive())
            {
                drawMat = om;
                pass = settings.OverridePassIndex;
            }
            if (_itemCount == _items.Length)
                Array.Resize(ref _items, _items.Length * 2);
            _items[_itemCount++] = new DrawItem
            {
                Renderer = renderer,
                Batch = batch,
                Mesh = mesh,
                SubMesh = sub,
                Material = drawMat,
                Pass = pass,
                TagOrder = t,
                Queue = queue,
                Distance = distance,
                SortingLayer = layer,
                SortingOrder = order,
                Priority = priority,
                Sequence = seq,
            };
        }
    }

    private void DrawItems(DrawSettings settings)
    {
        var state = settings.StateOverride;
        var i = 0;
        while (i < _itemCount)
        {
            ref var it = ref _items[i];
            if (it.Batch is { } b)
            {
                Device.DrawMeshInstanced(it.Mesh, it.SubMesh, it.Material, it.Pass, b.Matrices.AsSpan(0, b.Count), b.Block, state);
                i++;
                continue;
            }
            var r = it.Renderer!;
            // Gather a run that can go out as one instanced draw.
            var run = 1;
            if (it.Material.EnableInstancing && r.PropertyBlock is null && Device.Caps.SupportsInstancing)
            {
                while (i + run < _itemCount)
                {
                    ref var next = ref _items[i + run];
                    if (next.Batch is not null || next.Renderer!.PropertyBlock is not null || !ReferenceEquals(next.Mesh, it.Mesh)
                        || next.SubMesh != it.SubMesh || !ReferenceEquals(next.Material, it.Material) || next.Pass != it.Pass)
                        break;
                    run++;
                }
            }
            if (run > 1)
            {
                if (_batchMatrices.Length < run)
                    _batchMatrices = new Matrix4x4[Math.Max(run, _batchMatrices.Length * 2)];
                for (var k = 0; k < run; k++)
                    _batchMatrices[k] = _items[i + k].Renderer!.LocalToWorldMatrix;
                Device.DrawMeshInstanced(it.Mesh, it.SubMesh, it.Material, it.Pass, _batchMatrices.AsSpan(0, run), null, state);
            }
            else
                Device.DrawMesh(it.Mesh, it.SubMesh, it.Material, it.Pass, r.LocalToWorldMatrix, r.PropertyBlock, r.LightmapScaleOffset, state);
            i += run;
        }
        for (var k = 0; k < _itemCount; k++)
            _items[k] = default;
        _itemCount = 0;
    }

    // One per context, re-aimed at each call's criteria, so sorting allocates nothing per draw list.
    private sealed class ItemComparer : IComparer<DrawItem>
    {
        public SortingCriteria Sorting;

        public int Compare(DrawItem a, DrawItem b)
        {
            var sorting = Sorting;
            int c;
            if ((sorting & SortingCriteria.SortingLayer) != 0)
            {
                if ((c = a.SortingLayer.CompareTo(b.SortingLayer)) != 0)
                    return c;
                if ((c = a.SortingOrder.CompareTo(b.SortingOrder)) != 0)
                    return c;
            }
            if ((sorting & SortingCriteria.RenderQueue) != 0 && (c = a.Queue.CompareTo(b.Queue)) != 0)
                return c;
            if ((sorting & SortingCriteria.RendererPriority) != 0 && (c = a.Priority.CompareTo(b.Priority)) != 0)
                return c;
            if ((sorting & SortingCriteria.BackToFront) != 0 && (c = b.Distance.CompareTo(a.Distance)) != 0)
                return c;
            if ((sorting & SortingCriteria.QuantizedFrontToBack) != 0 && (c = Quantize(a.Distance).CompareTo(Quantize(b.Distance))) != 0)
                return c;
            if ((sorting & SortingCriteria.OptimizeStateChanges) != 0)
            {
                if ((c = (a.Material.Shader?.InstanceId ?? 0).CompareTo(b.Material.Shader?.InstanceId ?? 0)) != 0)
                    return c;
                if ((c = a.Material.InstanceId.CompareTo(b.Material.InstanceId)) != 0)
                    return c;
                if ((c = a.Mesh.InstanceId.CompareTo(b.Mesh.InstanceId)) != 0)
                    return c;
            }
            if ((c = a.Sequence.CompareTo(b.Sequence)) != 0)
                return c;
            return a.TagOrder.CompareTo(b.TagOrder);
        }

        // Coarse distance buckets, so that near-equal depths still group by state.
        private static int Quantize(float d) => d <= 0f ? 0 : (int)(MathF.Log2(1f + d) * 16f);
    }

    /// <summary>Draws the sky material (pass 0) behind what is drawn, as a full-screen triangle at the far plane.</summary>
    public void DrawSkybox(Camera camera)
    {
        ArgumentNullException.ThrowIfNull(camera);
        var sky = RenderSettings.Skybox;
        if (sky is null || !sky.IsAlive())
            return;
        var state = RenderState.Default with { DepthWrite = false, DepthTest = CompareFunction.LessEqual, Cull = CullMode.Off };
        Device.DrawProcedural(sky, 0, MeshTopology.Triangles, 3, 1, null, null, state);
    }

    /// <summary>Binds the screen with a full viewport and runs the overlay drawers in order.</summary>
    public void DrawOverlays()
    {
        var overlays = RenderPipelineManager.OverlaySnapshot();
        if (overlays.Count == 0)
            return;
        Camera.Current = null;
        CurrentCamera = null;
        Device.SetRenderTargetToScreen();
        foreach (var o in overlays)
        {
            try
            {
                o.DrawOverlay(this);
            }
            catch (Exception e)
            {
                EngineLog.LogException(e);
            }
        }
    }

    /// <summary>Sends what was issued so far to the GPU, in order.</summary>
    public void Submit() => Device.Gl.Flush();

}
