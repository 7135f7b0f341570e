/*
 * Carries out the drawing of a frame, straight from calls or from recorded command lists. A draw
 * call filters a cull's renderers and instanced batches; AddItems turns what passes into DrawItems
 * in _items, SortItems orders them, and BuildRuns and DrawPlanned turn them into draws, unless a
 * kept plan still stands or can be patched and listing is skipped. Shadow casters are gathered
 * into the same array, which, like _itemCount, the _look fields and _drawCulled, is shared
 * scratch, so one list must be drawn before the next is begun. BeginFrame comes first in a frame:
 * it takes back cull results, renderer lists and temporary targets. Target binds leave discards
 * pending until the next bind or the end of the command list.
 */
using System.Numerics;
using System.Runtime.InteropServices;

namespace Engine.Graphics;

/// <summary>
/// What a pipeline draws a frame with: camera set-up, culling, drawing renderers by pass tag, the sky and the
/// overlays. One per device, reused every frame.
/// </summary>
public sealed partial class RenderContext
{
    /// <summary>
    /// One sub-mesh drawn through one pass, so a renderer with two sub-meshes whose shaders have
    /// two of the listed tags gives four items. AddItems' callers pass either a renderer or a batch
    /// and null for the other, so code that reads Renderer must first know the item is not a batch.
    /// </summary>
    private struct DrawItem
    {
        public Renderer? Renderer;
        public InstancedDraws.Batch? Batch;
        public Mesh Mesh;
        public int SubMesh;
        /// <summary>
        /// The override material when the settings have a live one, else the object's own.
        /// </summary>
        public Material Material;
        public int Pass;
        /// <summary>
        /// Place of the pass's tag in the settings' tag list. It separates items that share a
        /// Sequence, so the passes of one sub-mesh keep the listed tag order on a tie.
        /// </summary>
        public int TagOrder;
        /// <summary>
        /// Comes from the object's own material even when an override material is drawn, so
        /// overriding does not move an item to another queue.
        /// </summary>
        public int Queue;
        public float Distance;
        public int SortingLayer;
        public int SortingOrder;
        public int Priority;
        /// <summary>
        /// Listing order, one number per AddItems call and so shared by its tags. Gaps occur, since
        /// a call that adds nothing still uses up its number; only the order matters.
        /// </summary>
        public int Sequence;
        // Index into the draw list's cull results, or -1 (shadow casters, queued batches).
        public int Visible;
    }

    /// <summary>
    /// Grows to the largest number of culls made in one frame and is then reused. The context owns
    /// these objects: results from Cull are refilled by later frames and must not be held past
    /// BeginFrame.
    /// </summary>
    private readonly List<CullResults> _cullPool = new();
    private int _cullUsed;
    /// <summary>
    /// Doubles when full and does not shrink. Entries from _itemCount on are leftovers of earlier
    /// lists. A key sort leaves this array in listing order and is read through ItemAt, while the
    /// comparer fallback moves the items themselves.
    /// </summary>
    private DrawItem[] _items = new DrawItem[256];
    private int _itemCount;
    private readonly ItemComparer _comparer = new();
    // The last material AddItems looked at, its queue and its pass per listed tag (-1: none): neighbouring renderers
    // mostly share a material, so its passes are found once per run, not once per renderer. Reset per draw list.
    private Material? _lookMaterial;
    /// <summary>
    /// Second half of the look-up's key: the passes depend on the settings' tags as well as on the
    /// material, so a change of either object forces a new look-up.
    /// </summary>
    private DrawSettings? _lookSettings;
    private int _lookQueue;
    /// <summary>
    /// May be longer than the current tag list; only the first Tags.Count entries belong to it.
    /// </summary>
    private int[] _lookPasses = new int[4];
    // The cull whose renderer facts DrawItems reads; none when they may be stale (the scene changed since).
    private CullResults.CulledRenderer[]? _drawCulled;
    /// <summary>
    /// Has a single tag, so a caster's sub-mesh gives at most one item.
    /// </summary>
    private readonly DrawSettings _shadowSettings = new(ShaderTagId.ShadowCaster, SortingCriteria.None);
    /// <summary>
    /// Descriptions behind the RendererList handles of this frame; a handle is an index into this
    /// list plus the frame number.
    /// </summary>
    private readonly List<RendererListDescription> _rendererLists = new();
    /// <summary>
    /// Targets got by command lists, by name id. They outlive the command list that got them, so a
    /// later list of the same frame can use them, until they are released or BeginFrame takes them
    /// back.
    /// </summary>
    private readonly Dictionary<int, RenderTexture> _temporaries = new();
    /// <summary>
    /// Filled by BindTargets with the resolved colour targets, so one bind takes at most eight.
    /// </summary>
    private readonly RenderTargetIdentifier[] _colorScratch = new RenderTargetIdentifier[8];
    private readonly List<KeyValuePair<int, RenderTexture>> _temporaryScratch = new();
    private int _frame;
    /// <summary>
    /// The framebuffer that the pending _discardMask belongs to; 0 when nothing is pending.
    /// </summary>
    private uint _discardFramebuffer;
    /// <summary>
    /// Attachments whose contents may be dropped once drawing into them ends: bit i for colour i,
    /// bit 8 for depth. Colours 0 and 2 with depth give 1 + 4 + 256 = 261.
    /// </summary>
    private int _discardMask;

    internal RenderContext(GraphicsDevice device)
    {
        Device = device;
    }

    public GraphicsDevice Device { get; }

    public Camera? CurrentCamera { get; private set; }

    /// <summary>
    /// Must run before the frame's first cull or renderer list. Raising the frame number makes last
    /// frame's RendererList handles fail the check in DrawRendererList, and resetting _cullUsed
    /// lets Cull refill the pooled results from the start.
    /// </summary>
    internal void BeginFrame()
    {
        _frame++;
        _rendererLists.Clear();
        ReleaseTemporaries();
        _cullUsed = 0;
        CurrentCamera = null;
        Culling.NextVisibleFrame();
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
        // A target texture that has been destroyed counts as none, and the camera draws to the
        // screen.
        var target = camera.TargetTexture is { } t && t.IsAlive() ? new RenderTargetIdentifier(t) : RenderTargetIdentifier.Screen;
        // The target is bound before the camera values are set, because the sRGB keyword is worked
        // out from the target bound at that moment.
        Device.SetRenderTarget(target);
        Device.SetViewport(camera.PixelRect);
        ApplyBuiltinCameraUniforms(camera);
    }

    /// <summary>
    /// The built-in camera values of <see cref="SetupCameraProperties"/> without binding a target: for passes whose
    /// targets are already bound (render-graph passes). The sRGB keyword follows the target bound now.
    /// </summary>
    public void ApplyBuiltinCameraUniforms(Camera camera)
    {
        ArgumentNullException.ThrowIfNull(camera);
        CurrentCamera = camera;
        Camera.Current = camera;
        var view = camera.WorldToCameraMatrix;
        var proj = camera.ProjectionMatrix;
        SetViewProjection(view, proj);
        var pos = camera.Transform.Position;
        Shader.SetGlobalVector(ShaderIds.WorldSpaceCameraPos, new Vector4(pos, 1f));
        var time = Time.TimeSinceStart;
        // The same clock at four speeds: at 10 seconds the vector is (0.5, 10, 20, 30).
        Shader.SetGlobalVector(ShaderIds.Time, new Vector4(time / 20f, time, time * 2f, time * 3f));
        var r = camera.PixelRect;
        // At least one pixel, so an empty viewport does not divide by zero below.
        var w = Math.Max(1f, r.Width);
        var h = Math.Max(1f, r.Height);
        Shader.SetGlobalVector(ShaderIds.ScreenParams, new Vector4(w, h, 1f + 1f / w, 1f + 1f / h));
        var n = camera.NearClipPlane;
        var f = camera.FarClipPlane;
        Shader.SetGlobalVector(ShaderIds.ProjectionParams, new Vector4(1f, n, f, 1f / f));
        // Set up so that 1 / (x * d + y) turns a depth d, 0 at the near plane and 1 at the far
        // one, into a fraction of the far distance, and the z and w pair likewise into a distance.
        // With near 1 and far 100, x is -99 and y is 100: d = 0 gives 0.01 and a distance of 1, d
        // = 1 gives 1 and 100. The near plane must not be 0.
        var zx = 1f - f / n;
        var zy = f / n;
        Shader.SetGlobalVector(ShaderIds.ZBufferParams, new Vector4(zx, zy, zx / f, zy / f));
        // Written on every call, off as well as on, since the keyword is global and would
        // otherwise carry over from the last camera. Binding a target of the other kind afterwards
        // leaves it out of step until this runs again.
        Shader.SetKeyword(ShaderKeywords.LinearToSrgb, GraphicsSettings.ColorSpace == ColorSpace.Linear && !Device.CurrentTargetIsSrgb);
    }

    /// <summary>Sets the view and projection globals (and their products and inverses).</summary>
    public void SetViewProjection(in Matrix4x4 view, in Matrix4x4 projection)
    {
        // Vectors are rows in System.Numerics, so the view stands on the left and is applied
        // first.
        var vp = view * projection;
        Shader.SetGlobalMatrix(ShaderIds.MatrixV, view);
        Shader.SetGlobalMatrix(ShaderIds.MatrixP, projection);
        Shader.SetGlobalMatrix(ShaderIds.MatrixVP, vp);
        // Invert fails on a singular matrix and leaves NaN in its result; identity keeps that out
        // of the shaders.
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
        // An sRGB target encodes what is written to it, so the colour is made linear first: 0.5
        // goes in as about 0.214 and is stored as 0.5 again. For other targets it stays as
        // authored, as a clear runs no shader that could convert it.
        if (GraphicsSettings.ColorSpace == ColorSpace.Linear && Device.CurrentTargetIsSrgb)
            color = color.Linear;
        // Depth is cleared for every flag that gets here; colour is left alone when the flag asks
        // for depth only.
        Device.ClearRenderTarget(true, flags != CameraClearFlags.Depth, color);
    }

    /// <summary>Culls for a camera; none when the camera can't see anything.</summary>
    public CullResults? Cull(Camera camera)
    {
        ArgumentNullException.ThrowIfNull(camera);
        // The failing case returns before a pooled result is taken, so it costs no slot.
        return camera.TryGetCullParams(out var p) ? Cull(p) : null;
    }

    public CullResults Cull(in CullParams parameters)
    {
        // Grows the pool by one when all its results are handed out this frame, so several culls
        // in a frame get separate objects.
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
        // A negative index means the cull found no main light.
        if (cull.MainLightIndex >= 0)
        {
            var l = cull.VisibleLights[cull.MainLightIndex];
            // The third row is the light's local Z axis in world space; normalizing takes out any
            // scale.
            var forward = Vector3.Normalize(new Vector3(l.LocalToWorld.M31, l.LocalToWorld.M32, l.LocalToWorld.M33));
            // Negated because shaders want the direction toward the light. The w of 0 marks a
            // direction, not a position.
            Shader.SetGlobalVector(ShaderIds.MainLightPosition, new Vector4(-forward, 0f));
            var c = l.FinalColor;
            Shader.SetGlobalVector(ShaderIds.MainLightColor, new Vector4(c.R, c.G, c.B, 1f));
        }
        else
        {
            // Without a main light the direction is still a unit vector, straight up, so shader
            // maths on it stays finite, and the black colour takes away its effect.
            Shader.SetGlobalVector(ShaderIds.MainLightPosition, new Vector4(0f, 1f, 0f, 0f));
            Shader.SetGlobalVector(ShaderIds.MainLightColor, Vector4.Zero);
        }
        // Intensity scales the authored value before the conversion to linear, so the two steps
        // can't be swapped: white at intensity 0.5 ends up at about 0.214, not 0.5.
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
        // When the plan stands it is drawn as it is, with no look at the renderers. Otherwise the
        // plan, which may be null, goes to ListAndDraw to be patched or filled again.
        var kept = KeptPlan(cull, settings, filter, out var stands);
        if (stands)
            DrawPlanned(kept!, settings.StateOverride);
        else
            ListAndDraw(cull, settings, filter, kept);
        // Canvases go after the renderers, and only for a draw that takes the transparent queue
        // and the tag of untagged passes, so an opaque-only draw leaves them out. The call is made
        // for each draw that matches, not once per camera.
        if (RenderPipelineManager.CanvasDrawer is { } canvases && cull.Parameters.Camera is { } camera
            && filter.QueueRange.Contains(RenderQueue.Transparent) && HasTag(settings, ShaderTagId.SRPDefaultUnlit))
        {
            try
            {
                canvases.DrawCanvases(this, camera, filter.LayerMask);
            }
            catch (Exception e)
            {
                // A failing canvas is logged and dropped, so the rest of the frame still draws.
                EngineLog.LogException(e);
            }
        }
    }

    /// <summary>
    /// Fills the item list from the cull, sorts it and draws it through a plan. Patching is tried
    /// first: when TryPatch succeeds, the kept plan is drawn and nothing is listed.
    /// </summary>
    private void ListAndDraw(CullResults cull, DrawSettings settings, in FilterSettings filter, DrawPlan? kept)
    {
        if (kept is not null && TryPatch(kept, cull))
        {
            DrawPlanned(kept, settings.StateOverride);
            return;
        }
        _itemCount = 0;
        // Forgets the last look-up, as a material's shader or queue, or the settings' tags, may
        // have changed since the previous list without the objects themselves changing.
        _lookMaterial = null;
        var seq = 0;
        // While nothing changed since the cull (no renderer destroyed, moved, re-layered or given other materials),
        // what the cull noted stands for the renderers themselves.
        var culled = cull.ChangesAtCull == SceneChanges.Count ? cull.Culled : null;
        // BlockOf and MatrixOf read this later by an item's Visible index, so it must belong to
        // the same cull as the indices stored below.
        _drawCulled = culled;
        var visible = CollectionsMarshal.AsSpan(cull.RendererList);
        for (var vi = 0; vi < visible.Length; vi++)
        {
            ref readonly var v = ref visible[vi];
            var r = v.Renderer;
            var subMeshes = v.Mesh.SubMeshCount;
            if (culled is not null)
            {
                // Relies on Culled and RendererList matching index by index.
                ref readonly var c = ref culled[vi];
                if ((filter.LayerMask & (1 << (c.Layer & 31))) == 0 || (filter.RenderingLayerMask & c.RenderingLayerMask) == 0)
                    continue;
                // A renderer with one noted material is listed from the cull's facts alone, as
                // sub-mesh 0, without asking the renderer.
                if (c.OnlyMaterial is { } only)
                {
                    if (only.IsAlive() && subMeshes > 0)
                        AddItems(settings, filter, r, null, v.Mesh, 0, only, v.Distance, c.SortingLayer, c.SortingOrder, c.Priority, seq++, vi);
                    // Also reached when the material is dead or the mesh is empty: such a renderer
                    // draws nothing and must not go on to the general loop.
                    continue;
                }
            }
            else if (!r.IsAlive() || (filter.LayerMask & (1 << (r.Layer & 31))) == 0 || (filter.RenderingLayerMask & r.RenderingLayerMask) == 0)
                continue;
            var count = Math.Max(r.MaterialCount, 0);
            for (var i = 0; i < count; i++)
            {
                var mat = r.MaterialAt(i);
                if (mat is null || !mat.IsAlive())
                    continue;
                // Extra materials draw the last sub-mesh again.
                var sub = Math.Min(i, subMeshes - 1);
                // With 2 sub-meshes, material 2 gives sub-mesh 1 again. A mesh without sub-meshes
                // gives -1 and is skipped.
                if (sub < 0 || !r.DrawsSubMesh(sub))
                    continue;
                AddItems(settings, filter, r, null, v.Mesh, sub, mat, v.Distance, r.SortingLayerId, r.SortingOrder, r.RendererPriority, seq++, vi);
            }
        }
        foreach (var b in cull.InstancedList)
        {
            if ((filter.LayerMask & (1 << (b.Layer & 31))) == 0)
                continue;
            // A batch sorts as one thing, by the distance of its centre. It passes 0 for sorting
            // layer, order and priority, and keeps Visible at -1, as it has no entry in the cull's
            // renderer list. The rendering layer mask is not tested for batches.
            var d = Culling.Distance(cull.Parameters, b.Bounds.Center);
            AddItems(settings, filter, null, b, b.Mesh, b.SubMesh, b.Material, d, 0, 0, 0, seq++);
        }
        // Fills the kept plan again when there is one, so later draws can use it; otherwise the
        // scratch plan serves for this draw alone and is reset below.
        var plan = kept ?? _scratchPlan;
        BeginPlan(plan, cull, settings, filter);
        if (_itemCount > 0)
        {
            // Must come before BuildRuns, since a run is made of neighbours in the draw order.
            SortItems(settings.Sorting);
            BuildRuns(plan);
            DrawPlanned(plan, settings.StateOverride);
        }
        if (kept is null)
            plan.Reset();
    }

    /// <summary>
    /// Linear search, as tag lists are short; an empty list gives false.
    /// </summary>
    private static bool HasTag(DrawSettings settings, ShaderTagId tag)
    {
        var tags = settings.Tags;
        for (var i = 0; i < tags.Count; i++)
        {
            if (tags[i] == tag)
                return true;
        }
        return false;
    }

    /// <summary>
    /// Adds one item per listed tag that the material's shader has a pass for. With passes 0, -1
    /// and 2 for three tags it adds two items, with TagOrder 0 and 2 and the same Sequence. The
    /// layer masks are the caller's to test; of the filter only the queue range is read here.
    /// </summary>
    private void AddItems(DrawSettings settings, in FilterSettings filter, Renderer? renderer, InstancedDraws.Batch? batch, Mesh mesh, int sub,
        Material mat, float distance, int layer, int order, int priority, int seq, int visible = -1)
    {
        var tags = settings.Tags;
        if (!ReferenceEquals(mat, _lookMaterial) || !ReferenceEquals(settings, _lookSettings))
            LookUpPasses(settings, mat);
        var queue = _lookQueue;
        if (!filter.QueueRange.Contains(queue))
            return;
        for (var t = 0; t < tags.Count; t++)
        {
            var pass = _lookPasses[t];
            if (pass < 0)
                continue;
            var drawMat = mat;
            // The override replaces material and pass, but the object's own shader still decides
            // whether it is drawn: one with two of the listed tags draws the override twice, one
            // with none not at all.
            if (settings.OverrideMaterial is { } om && om.IsAlive())
            {
                drawMat = om;
                pass = settings.OverridePassIndex;
            }
            if (_itemCount == _items.Length)
                Array.Resize(ref _items, _items.Length * 2);
            // Must be given the very values stored below, the override material included. Items
            // are compared with the first one: a field that equals the first item's everywhere is
            // the same throughout the list, and Fold then spends no key bits on it. The first item
            // has nothing to compare with and clears the flags.
            if (_itemCount > 0)
                NoteVaryingFields(_items[0], layer, order, queue, priority, distance, drawMat, mesh);
            else
                _varying = 0;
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
                Visible = visible,
            };
        }
    }

    /// <summary>
    /// Fills _lookPasses for the tags of these settings and notes the queue, then records material
    /// and settings as the key that AddItems checks.
    /// </summary>
    private void LookUpPasses(DrawSettings settings, Material mat)
    {
        var tags = settings.Tags;
        // The old contents need no copying, as the loop below writes every entry that will be
        // read.
        if (_lookPasses.Length < tags.Count)
            _lookPasses = new int[tags.Count];
        var shader = mat.Shader;
        var broken = shader is null || !shader.IsAlive() || !shader.IsSupported;
        for (var t = 0; t < tags.Count; t++)
        {
            // A broken shader still shows, in the error colour, under the first listed tag.
            _lookPasses[t] = broken ? (t == 0 ? 0 : -1) : shader!.FindPass(tags[t]);
        }
        _lookQueue = mat.RenderQueue;
        _lookMaterial = mat;
        _lookSettings = settings;
    }

    /// <summary>
    /// Draws the listed items through the scratch plan. No cull is given, so nothing is kept for a
    /// later draw.
    /// </summary>
    private void DrawItems(DrawSettings settings)
    {
        BeginPlan(_scratchPlan, null, settings, default);
        BuildRuns(_scratchPlan);
        DrawPlanned(_scratchPlan, settings.StateOverride);
        _scratchPlan.Reset();
    }

    /// <summary>
    /// Takes the block noted at the cull when the cull's facts are in use, else asks the renderer.
    /// Not for batch items: their Visible is -1 and they have no renderer to ask.
    /// </summary>
    private MaterialPropertyBlock? BlockOf(in DrawItem it) =>
        _drawCulled is not null && it.Visible >= 0 ? _drawCulled[it.Visible].Block : it.Renderer!.PropertyBlock;

    /// <summary>
    /// Same choice and same precondition as BlockOf.
    /// </summary>
    private Matrix4x4 MatrixOf(in DrawItem it) =>
        _drawCulled is not null && it.Visible >= 0 ? _drawCulled[it.Visible].Matrix : it.Renderer!.WorldMatrix;

    /// <summary>Draws the sky material (pass 0) behind what is drawn, as a full-screen triangle at the far plane.</summary>
    public void DrawSkybox(Camera camera)
    {
        ArgumentNullException.ThrowIfNull(camera);
        var sky = RenderSettings.Skybox;
        if (sky is null || !sky.IsAlive())
            return;
        // The triangle lies at the far plane, where its depth equals the cleared depth, so the
        // test must accept equal values; Less would reject the sky wherever nothing was drawn.
        // Depth is not written, so what is drawn later is not affected.
        var state = RenderState.Default with { DepthWrite = false, DepthTest = CompareFunction.LessEqual, Cull = CullMode.Off };
        Device.DrawProcedural(sky, 0, MeshTopology.Triangles, 3, 1, null, null, state);
    }

    /// <summary>Binds the screen with a full viewport and runs the overlay drawers in order.</summary>
    public void DrawOverlays()
    {
        var overlays = RenderPipelineManager.OverlaySnapshot();
        if (overlays.Count == 0)
            return;
        // Overlays belong to no camera, so one that asks for the current camera must not get the
        // last one drawn.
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
                // Caught per overlay, so one that throws does not stop those after it.
                EngineLog.LogException(e);
            }
        }
    }

    /// <summary>Sends what was issued so far to the GPU, in order.</summary>
    public void Submit() => Device.Gl.Flush();

    /// <summary>Draws the sky material of the render settings (<see cref="DrawSkybox"/>).</summary>
    public void DrawSky(Camera camera) => DrawSkybox(camera);

    /// <summary>Draws renderers with a state override that replaces every pass's fixed-function state.</summary>
    public void DrawRenderers(CullResults cull, DrawSettings settings, in FilterSettings filter, RenderState? stateOverride)
    {
        ArgumentNullException.ThrowIfNull(settings);
        // The override travels inside the caller's settings object, because the plain overload
        // reads it from there. It is put back in the finally block, so the caller's settings are
        // unchanged even when drawing throws. A null override keeps the one the settings already
        // have.
        var saved = settings.StateOverride;
        settings.StateOverride = stateOverride ?? saved;
        try
        {
            DrawRenderers(cull, settings, filter);
        }
        finally
        {
            settings.StateOverride = saved;
        }
    }

    /// <summary>A list of renderers to draw later this frame, in a pass or a command list.</summary>
    public RendererList CreateRendererList(in RendererListDescription description)
    {
        ArgumentNullException.ThrowIfNull(description.CullResults);
        ArgumentNullException.ThrowIfNull(description.DrawSettings);
        // Checks come first, so a bad description fails where it is made and not later, when the
        // list is drawn.
        _rendererLists.Add(description);
        return new RendererList(_rendererLists.Count - 1, _frame);
    }

    public void DrawRendererList(RendererList list)
    {
        // An invalid handle draws nothing, whereas one from another frame throws: its index would
        // now point at an unrelated list.
        if (!list.IsValid)
            return;
        if (list.Frame != _frame || list.Index >= _rendererLists.Count)
            throw new InvalidOperationException("A renderer list is only good for the frame it was made in.");
        var d = _rendererLists[list.Index];
        DrawRenderers(d.CullResults, d.DrawSettings, d.FilterSettings, d.StateOverride);
    }

    /// <summary>
    /// Draws the shadow casters of one visible light: every renderer and queued instanced draw with shadows on that
    /// may cast into the split's culling sphere (all of them when it has no radius), in the culling mask, through the
    /// "ShadowCaster" pass of its shader. Casters outside the camera's view still cast.
    /// </summary>
    public void DrawShadowCasters(in ShadowDrawSettings settings)
    {
        var cull = settings.CullResults ?? throw new ArgumentNullException(nameof(settings), "Shadow settings need cull results.");
        // The cast turns a negative index into a huge one (-1 becomes 4294967295), so one
        // comparison covers both ends.
        if ((uint)settings.LightIndex >= (uint)cull.LightList.Count)
            throw new ArgumentOutOfRangeException(nameof(settings), $"Light {settings.LightIndex} is not one of the {cull.LightList.Count} visible lights.");
        var light = cull.LightList[settings.LightIndex].Light;
        var split = settings.SplitData;
        // Written as a negation so that a NaN radius also counts as no sphere, and every caster is
        // let in.
        var all = !(split.CullingSphere.W > 0f);
        var mask = cull.Parameters.CullingMask;
        // All bits set when the test is off or there is no light, which lets through any renderer
        // with at least one rendering layer.
        var layers = settings.UseRenderingLayerMaskTest && light is not null ? light.RenderingLayerMask : uint.MaxValue;
        var filter = new FilterSettings(RenderQueueRange.All, mask, layers);
        // A mixed light in plain shadow-mask mode: the static objects' shadows are in their shadow masks.
        var masked = light is not null && GraphicsSettings.ShadowmaskMode == ShadowmaskMode.Shadowmask
            && light.BakingOutput.LightmapBakeType == LightmapBakeType.Mixed && light.BakingOutput.MixedLightingMode == MixedLightingMode.Shadowmask;
        _itemCount = 0;
        _lookMaterial = null;
        // Casters need not be in the cull's list, so blocks and matrices are read from the
        // renderers themselves.
        _drawCulled = null;
        var seq = 0;
        foreach (var r in Renderer.All)
        {
            if (!r.IsActiveAndEnabled || r.ShadowCastingMode == ShadowCastingMode.Off || (mask & (1 << (r.Layer & 31))) == 0
                || (layers & r.RenderingLayerMask) == 0 || r.DrawnMesh is not { } mesh || !mesh.IsAlive())
                continue;
            // Leaves out static objects whose lightmap carries a shadow mask, since their shadow
            // is already baked. Shadows-only renderers are still drawn.
            if (masked && r.ShadowCastingMode != ShadowCastingMode.ShadowsOnly && r.LightmapIndex >= 0 && LightmapSettings.Get(r.LightmapIndex)?.ShadowMask is not null)
                continue;
            var bounds = r.WorldBoundsOf(mesh);
            if (!all && !split.MayCastInto(bounds))
                continue;
            var subMeshes = mesh.SubMeshCount;
            // Narrows the parts only for a static batch and a split with a sphere. When no part
            // may cast, CastingParts returns (int.MaxValue, -1) and the loop below does not run.
            var (from, to) = all || r is not StaticBatchRenderer batch ? (0, r.MaterialCount - 1) : CastingParts(batch, split, subMeshes);
            for (var i = from; i <= to; i++)
            {
                var mat = r.MaterialAt(i);
                var sub = Math.Min(i, subMeshes - 1);
                // Materials without a live shader or a "ShadowCaster" pass are left out here,
                // before they reach AddItems.
                if (mat is null || !mat.IsAlive() || sub < 0 || !r.DrawsSubMesh(sub) || mat.Shader is not { } sh || !sh.IsAlive() || sh.FindPass(ShaderTagId.ShadowCaster) < 0)
                    continue;
                // Distance and sorting fields are passed as 0, as shadow draws are not ordered by
                // them.
                AddItems(_shadowSettings, filter, r, null, mesh, sub, mat, 0f, 0, 0, 0, seq++);
            }
        }
        foreach (var b in InstancedDraws.Pending)
        {
            if (b.Shadows == ShadowCastingMode.Off || (mask & (1 << (b.Layer & 31))) == 0 || !b.Mesh.IsAlive() || !b.Material.IsAlive())
                continue;
            if (!all && !split.MayCastInto(b.Bounds))
                continue;
            if (b.Material.Shader is not { } sh || sh.FindPass(ShaderTagId.ShadowCaster) < 0)
                continue;
            AddItems(_shadowSettings, filter, null, b, b.Mesh, b.SubMesh, b.Material, 0f, 0, 0, 0, seq++);
        }
        if (_itemCount == 0)
            return;
        DrawItems(_shadowSettings);
    }

    /// <summary>
    /// The first and last parts of a combined batch whose own boxes may cast into the split: a batch spans its scene,
    /// so its box alone lets every part in. The parts between them are drawn too, as neighbouring ranges go out as
    /// one draw: leaving out a part in the middle would split a draw in two to save a few triangles.
    /// </summary>
    private static (int From, int To) CastingParts(StaticBatchRenderer batch, in ShadowSplitData split, int subMeshes)
    {
        // Start values of an empty range; they stay so when no part passes, which leaves from
        // greater than to.
        int from = int.MaxValue, to = -1;
        for (var i = 0; i < batch.MaterialCount; i++)
        {
            var sub = Math.Min(i, subMeshes - 1);
            if (sub < 0 || !batch.DrawsSubMesh(sub) || !split.MayCastInto(batch.PartWorldBounds(sub)))
                continue;
            from = Math.Min(from, i);
            // Indices only rise, so the last hit is the largest. If parts 1 and 4 of six may cast,
            // the result is (1, 4), and 2 and 3 are drawn along with them.
            to = i;
        }
        return (from, to);
    }

    // ---- command lists ----

    /// <summary>Runs a command list's commands now, in recorded order. The list keeps them (clear it to reuse).</summary>
    public void ExecuteCommandList(CommandList list)
    {
        ArgumentNullException.ThrowIfNull(list);
        var device = Device;
        // Read by reference, so the command struct is not copied for each step. What A to D mean
        // depends on the kind; for arrays they select a slice of data that the list stores apart
        // from its commands.
        foreach (ref readonly var c in list.Commands)
        {
            switch (c.Kind)
            {
                case CommandList.CommandKind.GlobalFloat:
                    Shader.SetGlobalFloat(c.Id, c.Vector.X);
                    break;
                case CommandList.CommandKind.GlobalInt:
                    Shader.SetGlobalInt(c.Id, c.A);
                    break;
                case CommandList.CommandKind.GlobalVector:
                    Shader.SetGlobalVector(c.Id, c.Vector);
                    break;
                case CommandList.CommandKind.GlobalColor:
                    Shader.SetGlobalColor(c.Id, new Color(c.Vector.X, c.Vector.Y, c.Vector.Z, c.Vector.W));
                    break;
                case CommandList.CommandKind.GlobalMatrix:
                    Shader.SetGlobalMatrix(c.Id, c.Matrix);
                    break;
                case CommandList.CommandKind.GlobalFloatArray:
                    Shader.SetGlobalFloatArray(c.Id, list.Floats(c.A, c.B));
                    break;
                case CommandList.CommandKind.GlobalVectorArray:
                    Shader.SetGlobalVectorArray(c.Id, list.Vectors(c.A, c.B));
                    break;
                case CommandList.CommandKind.GlobalMatrixArray:
                    Shader.SetGlobalMatrixArray(c.Id, list.Matrices(c.A, c.B));
                    break;
                case CommandList.CommandKind.GlobalTexture:
                    // A non-zero A is the id of a temporary target, looked up now and not when
                    // recorded. If there is none under that id, the texture is set to null.
                    Shader.SetGlobalTexture(c.Id, c.A != 0 ? Temporary(c.A) : (Texture?)c.Object);
                    break;
                case CommandList.CommandKind.GlobalBuffer:
                    Shader.SetGlobalBuffer(c.Id, (GraphicsBuffer?)c.Object);
                    break;
                case CommandList.CommandKind.Keyword:
                    Shader.SetKeyword((string)c.Object!, c.A != 0);
                    break;
                case CommandList.CommandKind.RenderTarget:
                    // A negative C means no depth target was given, so the colour target's own
                    // depth is used.
                    BindTargets(list.Targets(c.A, c.B), c.C < 0 ? RenderTargetBinding.None : list.Targets(c.C, 1)[0], c.C < 0);
                    break;
                case CommandList.CommandKind.Clear:
                    device.ClearRenderTarget(c.A != 0, c.B != 0, new Color(c.Vector.X, c.Vector.Y, c.Vector.Z, c.Vector.W), c.Float);
                    break;
                case CommandList.CommandKind.Viewport:
                    device.SetViewport(new Rect(c.Vector.X, c.Vector.Y, c.Vector.Z, c.Vector.W));
                    break;
                case CommandList.CommandKind.ViewProjection:
                    // The command carries the view; the projection is in the list's matrix store.
                    SetViewProjection(c.Matrix, list.Matrices(c.A, 1)[0]);
                    break;
                case CommandList.CommandKind.CameraProperties:
                    ApplyBuiltinCameraUniforms((Camera)c.Object!);
                    break;
                case CommandList.CommandKind.Procedural:
                    device.DrawProcedural((Material)c.Object!, c.A, (MeshTopology)c.B, c.C, c.D, c.Matrix, (MaterialPropertyBlock?)c.Block);
                    break;
                case CommandList.CommandKind.Mesh:
                    device.DrawMesh((Mesh)c.Object2!, c.B, (Material)c.Object!, c.A, c.Matrix, (MaterialPropertyBlock?)c.Block);
                    break;
                case CommandList.CommandKind.MeshInstanced:
                    device.DrawMeshInstanced((Mesh)c.Object2!, c.B, (Material)c.Object!, c.A, list.Matrices(c.C, c.D), (MaterialPropertyBlock?)c.Block);
                    break;
                case CommandList.CommandKind.RendererList:
                    // The handle keeps the frame it was made in, so running the command list in a
                    // later frame throws here.
                    DrawRendererList(new RendererList(c.A, c.B));
                    break;
                case CommandList.CommandKind.ShadowCasters:
                    // The split was packed into the command's vector and the first row of its
                    // matrix, and is unpacked here.
                    DrawShadowCasters(new ShadowDrawSettings((CullResults)c.Object!, c.A,
                        new ShadowSplitData { CullingSphere = c.Vector, LightForward = new Vector3(c.Matrix.M11, c.Matrix.M12, c.Matrix.M13), Directional = c.C != 0 },
                        c.B != 0));
                    break;
                case CommandList.CommandKind.Sky:
                    DrawSkybox((Camera)c.Object!);
                    break;
                case CommandList.CommandKind.Blit:
                    {
                        var source = c.C != 0 ? Temporary(c.C) : (Texture?)c.Object2;
                        // A missing temporary destination throws, while a missing source just
                        // skips the blit.
                        var dest = Resolve(list.Targets(c.B, 1)[0].Target);
                        if (source is not null)
                            device.Blit(source, dest, (Material?)c.Object, c.A);
                        break;
                    }
                case CommandList.CommandKind.Resolve:
                    ((RenderTexture)c.Object!).ResolveTo((RenderTexture)c.Object2!);
                    break;
                case CommandList.CommandKind.GetTemporary:
                    {
                        // Getting an id that is still held releases the old target first;
                        // overwriting the entry would lose track of it.
                        if (_temporaries.Remove(c.Id, out var old))
                            RenderTexture.ReleaseTemporary(old);
                        var rt = RenderTexture.GetTemporary(c.Descriptor, device);
                        _temporaries[c.Id] = rt;
                        // Shaders can sample the target under the same id right away.
                        Shader.SetGlobalTexture(c.Id, rt);
                        break;
                    }
                case CommandList.CommandKind.ReleaseTemporary:
                    // Releasing an id that is not held does nothing.
                    if (_temporaries.Remove(c.Id, out var released))
                        RenderTexture.ReleaseTemporary(released);
                    break;
                case CommandList.CommandKind.BufferData:
                    ((GraphicsBuffer)c.Object!).SetData(list.Bytes(c.A, c.B), c.C);
                    break;
                case CommandList.CommandKind.ComputeFloat:
                    ((ComputeShader)c.Object!).SetFloat((string)c.Object2!, c.Vector.X);
                    break;
                case CommandList.CommandKind.ComputeInt:
                    ((ComputeShader)c.Object!).SetInt((string)c.Object2!, c.A);
                    break;
                case CommandList.CommandKind.ComputeVector:
                    ((ComputeShader)c.Object!).SetVector((string)c.Object2!, c.Vector);
                    break;
                case CommandList.CommandKind.ComputeMatrix:
                    ((ComputeShader)c.Object!).SetMatrix((string)c.Object2!, c.Matrix);
                    break;
                case CommandList.CommandKind.ComputeTexture:
                    ((ComputeShader)c.Object!).SetTexture(c.A, (string)c.Object2!, (Texture)c.Block!, c.B);
                    break;
                case CommandList.CommandKind.ComputeBuffer:
                    ((ComputeShader)c.Object!).SetBuffer(c.A, (string)c.Object2!, (GraphicsBuffer)c.Block!);
                    break;
                case CommandList.CommandKind.Dispatch:
                    ((ComputeShader)c.Object!).Dispatch(c.A, c.B, c.C, c.D, device);
                    break;
                case CommandList.CommandKind.BeginSample:
                    device.PushDebugGroup((string)c.Object!);
                    break;
                case CommandList.CommandKind.EndSample:
                    device.PopDebugGroup();
                    break;
            }
        }
        // Ends the last bind's pass: attachments stored with DontCare are dropped here, so their
        // contents can't be counted on after the list has run.
        DiscardPending();
    }

    private RenderTexture? Temporary(int id) => _temporaries.TryGetValue(id, out var rt) ? rt : null;

    /// <summary>
    /// Turns a temporary's id into the real target, keeping mip level and slice; other identifiers
    /// pass through unchanged. It throws for an unknown id, so nothing is drawn into a wrong
    /// target.
    /// </summary>
    private RenderTargetIdentifier Resolve(RenderTargetIdentifier id)
    {
        if (!id.IsTemporary)
            return id;
        if (Temporary(id.NameId) is not { } rt)
            throw new InvalidOperationException($"No temporary target with id {id.NameId} was got in this frame.");
        return new RenderTargetIdentifier(rt, id.MipLevel, id.Slice);
    }

    private void BindTargets(ReadOnlySpan<RenderTargetBinding> colors, RenderTargetBinding depth, bool ownDepth)
    {
        // The previous targets' discards go first, before the new bind records its own in the same
        // two fields.
        DiscardPending();
        var device = Device;
        if (ownDepth && colors.Length == 1)
        {
            // When the device refuses the target, no load action runs and no discard is recorded,
            // as they would hit whatever is bound instead.
            if (!device.SetRenderTarget(Resolve(colors[0].Target)))
                return;
        }
        else
        {
            // A depth-only set comes as one colour binding of none.
            var n = colors.Length == 1 && colors[0].Target.IsNone ? 0 : colors.Length;
            for (var i = 0; i < n; i++)
                _colorScratch[i] = Resolve(colors[i].Target);
            colors = colors[..n];
            if (!device.SetRenderTargets(_colorScratch.AsSpan(0, n), Resolve(depth.Target)))
                return;
        }
        // Framebuffer 0 is the screen's own; its attachments are not invalidated below.
        var fbo = device.State.DrawFramebuffer;
        var hasDepth = ownDepth ? colors[0].Target is { Texture.HasDepth: true } : !depth.Target.IsNone;
        for (var i = 0; i < colors.Length; i++)
        {
            // Load actions take effect now, before the pass draws. A DontCare store can only be
            // noted, because the contents are still needed while the pass draws; DiscardPending
            // acts on it later.
            var b = colors[i];
            if (b.Load == RenderBufferLoadAction.Clear)
                device.ClearColorAttachment(i, b.ClearColor);
            else if (b.Load == RenderBufferLoadAction.DontCare && fbo != 0)
                device.InvalidateAttachments(fbo, 1 << i);
            if (b.Store == RenderBufferStoreAction.DontCare && fbo != 0)
                _discardMask |= 1 << i;
        }
        if (hasDepth)
        {
            // With its own depth, the colour binding's load action covers depth too. A depth
            // discard is recorded only for a depth target given separately.
            var d = ownDepth ? colors[0] : depth;
            if (d.Load == RenderBufferLoadAction.Clear)
                device.ClearRenderTarget(true, false, default);
            if (!ownDepth && d.Store == RenderBufferStoreAction.DontCare && fbo != 0)
                _discardMask |= 1 << 8;
        }
        // The mask was zeroed by DiscardPending above, so it holds bits of this bind alone.
        _discardFramebuffer = _discardMask != 0 ? fbo : 0;
    }

    /// <summary>
    /// Invalidates what the last bind marked, then clears both fields so a second call does
    /// nothing.
    /// </summary>
    private void DiscardPending()
    {
        if (_discardFramebuffer != 0 && _discardMask != 0)
            Device.InvalidateAttachments(_discardFramebuffer, _discardMask);
        _discardFramebuffer = 0;
        _discardMask = 0;
    }

    private void ReleaseTemporaries()
    {
        // Temporary targets a list forgot to release go back at the end of the frame.
        foreach (var kv in _temporaries)
            _temporaryScratch.Add(kv);
        // Emptied before the first release, so a target can't be found by its id once it has been
        // given back.
        _temporaries.Clear();
        foreach (var kv in _temporaryScratch)
            RenderTexture.ReleaseTemporary(kv.Value);
        _temporaryScratch.Clear();
    }

}
