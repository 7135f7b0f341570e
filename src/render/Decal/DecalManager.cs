using System.Numerics;

namespace Quillmoor.Rendering;

/// <summary>
/// Every enabled decal projector in flat arrays: their boxes are updated on worker threads once per frame, the
/// textures of at most 32 decal materials are packed into one texture array, and each camera gets at most 32 decals
/// chosen by importance and distance, uploaded as global arrays.
/// </summary>
public sealed class DecalManager
{
    public const int kInvalidIndex = -1;
    public const int MAX_DECAL_ON_SCREEN = 32;
    public const int kDecalBlockSize = 128;
    public const int MaxMaterials = 32;
    public const string ClusterDecalKeyword = "CLUSTER_DECAL";
    public const string DecalMaterialProperty = "_ThisIsADecalProjectorShader";
    public const string MaterialCapWarning = "Decal materials are capped at 32; further decal materials are not drawn";

    private static DecalManager? s_instance;

    public static DecalManager Instance => s_instance ??= new DecalManager();

    /// <summary>Forgets the process-wide manager (tests; pipeline rebuilds keep it).</summary>
    internal static void ResetForTests()
    {
        s_instance?.CompleteJob();
        s_instance?.ReleaseJobArrays();
        s_instance?.Cleanup();
        s_instance = null;
    }

    private static readonly int s_baseColors = Shader.PropertyToId("_DecalBaseColors");
    private static readonly int s_albedoIndexes = Shader.PropertyToId("_DecalAlbedoIndexes");
    private static readonly int s_normalIndexes = Shader.PropertyToId("_DecalNormalIndexes");
    private static readonly int s_moseIndexes = Shader.PropertyToId("_DecalMoseIndexes");
    private static readonly int s_affectFlags = Shader.PropertyToId("_DecalAffectFlags");
    private static readonly int s_materialCount = Shader.PropertyToId("_DecalMaterialCount");
    private static readonly int s_atlas = Shader.PropertyToId("_DecalAtlas");
    private static readonly int s_boundingSpheres = Shader.PropertyToId("_DecalBoundingSpheres");
    private static readonly int s_worldToDecals = Shader.PropertyToId("_DecalWorldToDecals");
    private static readonly int s_uvTillingOffsets = Shader.PropertyToId("_DecalUVTillingOffsets");
    private static readonly int s_params = Shader.PropertyToId("_DecalParams");
    private static readonly int s_projectorCount = Shader.PropertyToId("_DecalProjectorCount");

    private int m_decalsCount;
    private DecalHandle?[] m_decalHandles = new DecalHandle?[kDecalBlockSize];
    private readonly List<DecalMaterialInfo> m_materials = new();
    private readonly Dictionary<int, int> m_matDict = new();
    private TextureArrayAtlas? m_textureAtlas;
    private bool m_warnedMaterialCap;

    // Per decal (handle capacity).
    private Vector4[] m_cachedUVScaleBias = new Vector4[kDecalBlockSize];
    private Vector2[] m_cachedDrawDistance = new Vector2[kDecalBlockSize];
    private ulong[] m_cachedDecalLayerMask = new ulong[kDecalBlockSize];
    private ulong[] m_cachedSceneLayerMask = new ulong[kDecalBlockSize];
    private float[] m_cachedFadeFactor = new float[kDecalBlockSize];
    private RenderImportance[] m_cachedImportance = new RenderImportance[kDecalBlockSize];

    // For the update job, created with the first decal and released with the last.
    private DecalJobArrays? m_job;
    private JobFence m_jobFence;
    private bool m_jobPending;

    // Per material.
    private readonly Vector4[] m_cachedBaseColors = new Vector4[MaxMaterials];
    private readonly float[] m_cachedAlbedoIndexes = new float[MaxMaterials];
    private readonly float[] m_cachedNormalIndexes = new float[MaxMaterials];
    private readonly float[] m_cachedMoseIndexes = new float[MaxMaterials];
    private readonly float[] m_cachedAffectFlags = new float[MaxMaterials];

    // Per on-screen slot.
    private readonly Vector4[] m_cachedBoundingSpheres = new Vector4[MAX_DECAL_ON_SCREEN];
    private readonly Matrix4x4[] m_cachedWorldToDecals = new Matrix4x4[MAX_DECAL_ON_SCREEN];
    private readonly Vector4[] m_cachedUVTillingOffsets = new Vector4[MAX_DECAL_ON_SCREEN];
    private readonly Vector4[] m_cachedDecalParams = new Vector4[MAX_DECAL_ON_SCREEN];
    private readonly int[] m_selected = new int[MAX_DECAL_ON_SCREEN];
    private int m_selectedCount;

    public int DecalCount => m_decalsCount;

    public int Capacity => m_decalHandles.Length;

    public int MaterialCount => m_materials.Count;

    /// <summary>Whether the job arrays exist (they do exactly while a decal is registered).</summary>
    public bool HasJobArrays => m_job is not null;

    /// <summary>Whether an update job was scheduled and not yet completed.</summary>
    public bool JobPending => m_jobPending;

    /// <summary>The decals taken for the last camera, in slot order, as indices into the registration arrays.</summary>
    public ReadOnlySpan<int> SelectedDecals => m_selected.AsSpan(0, m_selectedCount);

    public ReadOnlySpan<Vector4> OnScreenParams => m_cachedDecalParams.AsSpan(0, m_selectedCount);

    public ReadOnlySpan<Vector4> OnScreenBoundingSpheres => m_cachedBoundingSpheres.AsSpan(0, m_selectedCount);

    public ReadOnlySpan<Matrix4x4> OnScreenWorldToDecals => m_cachedWorldToDecals.AsSpan(0, m_selectedCount);

    public ReadOnlySpan<float> AlbedoIndexes => m_cachedAlbedoIndexes.AsSpan(0, m_materials.Count);

    public TextureArrayAtlas Atlas => m_textureAtlas ??= new TextureArrayAtlas("Decal Atlas", 128, 128, 64);

    public DecalHandle? HandleAt(int index) => (uint)index < (uint)m_decalsCount ? m_decalHandles[index] : null;

    /// <summary>Decal-to-world box and bounding sphere of a registered decal, as the last completed job left them.</summary>
    public (Matrix4x4 DecalToWorld, Vector4 Sphere) BoxOf(int index)
    {
        CompleteJob();
        if (m_job is null || (uint)index >= (uint)m_decalsCount)
            throw new ArgumentOutOfRangeException(nameof(index));
        return (m_job.decalToWorlds[index], m_job.boundingSpheres[index]);
    }

    public static bool IsDecalMaterial(Material? material) => material.IsAlive() && material.HasProperty(DecalMaterialProperty);

    /// <summary>Releases the atlas; the next use makes a new one and every map is added again.</summary>
    public void Cleanup()
    {
        m_textureAtlas?.Release();
        m_textureAtlas = null;
    }

    private int GetMaterialIndex(Material? material)
    {
        if (!material.IsAlive())
            return kInvalidIndex;
        if (m_matDict.TryGetValue(material.InstanceId, out var index))
            return index;
        if (m_materials.Count >= MaxMaterials)
        {
            if (!m_warnedMaterialCap)
                EngineLog.LogWarning(MaterialCapWarning);
            m_warnedMaterialCap = true;
            return kInvalidIndex;
        }
        index = m_materials.Count;
        m_materials.Add(new DecalMaterialInfo(material));
        m_matDict[material.InstanceId] = index;
        return index;
    }

    public DecalHandle? AddDecal(VLDecalProjector projector)
    {
        ArgumentNullException.ThrowIfNull(projector);
        var matId = GetMaterialIndex(projector.m_material);
        if (matId == kInvalidIndex)
            return null;
        // The job reads and writes the arrays this changes.
        CompleteJob();
        m_job ??= new DecalJobArrays(m_decalHandles.Length);
        if (m_decalsCount == m_decalHandles.Length)
            Grow(m_decalHandles.Length + kDecalBlockSize);
        var handle = new DecalHandle(m_decalsCount, matId, projector);
        m_decalHandles[m_decalsCount] = handle;
        m_decalsCount++;
        UpdateCachedData(handle, projector);
        return handle;
    }

    private void Grow(int capacity)
    {
        Array.Resize(ref m_decalHandles, capacity);
        Array.Resize(ref m_cachedUVScaleBias, capacity);
        Array.Resize(ref m_cachedDrawDistance, capacity);
        Array.Resize(ref m_cachedDecalLayerMask, capacity);
        Array.Resize(ref m_cachedSceneLayerMask, capacity);
        Array.Resize(ref m_cachedFadeFactor, capacity);
        Array.Resize(ref m_cachedImportance, capacity);
        m_job?.Resize(capacity);
    }

    public void UpdateCachedData(DecalHandle handle, VLDecalProjector projector)
    {
        ArgumentNullException.ThrowIfNull(handle);
        ArgumentNullException.ThrowIfNull(projector);
        var i = handle.index;
        if (i < 0 || i >= m_decalsCount || m_job is null)
            return;
        CompleteJob();
        var c = projector.GetCachedDecalData();
        m_cachedUVScaleBias[i] = c.uvScaleBias;
        m_cachedDrawDistance[i] = new Vector2(c.drawDistance, c.fadeScale);
        m_cachedDecalLayerMask[i] = (ulong)c.decalLayerMask;
        m_cachedSceneLayerMask[i] = c.sceneLayerMask;
        m_cachedFadeFactor[i] = c.fadeFactor;
        m_cachedImportance[i] = c.importance;
        var j = m_job;
        var t = projector.SceneObject.Transform;
        if (i == j.transforms.Length)
            j.transforms.Add(t);
        else
            j.transforms[i] = t;
        j.positions[i] = t.Position;
        j.rotations[i] = t.Rotation;
        j.scales[i] = t.LossyScale;
        j.sizes[i] = projector.m_Size;
        j.offsets[i] = projector.m_Offset;
        j.scaleModes[i] = projector.m_ScaleMode;
        j.dirty[i] = true;
    }

    public void RemoveDecal(DecalHandle? handle)
    {
        if (handle is null || handle.index == kInvalidIndex || handle.index >= m_decalsCount)
            return;
        CompleteJob();
        var i = handle.index;
        var last = m_decalsCount - 1;
        if (i != last)
        {
            var moved = m_decalHandles[last]!;
            m_decalHandles[i] = moved;
            moved.index = i;
            m_cachedUVScaleBias[i] = m_cachedUVScaleBias[last];
            m_cachedDrawDistance[i] = m_cachedDrawDistance[last];
            m_cachedDecalLayerMask[i] = m_cachedDecalLayerMask[last];
            m_cachedSceneLayerMask[i] = m_cachedSceneLayerMask[last];
            m_cachedFadeFactor[i] = m_cachedFadeFactor[last];
            m_cachedImportance[i] = m_cachedImportance[last];
            m_job!.MoveLast(i, last);
        }
        m_job!.transforms.RemoveAtSwapBack(i);
        m_decalHandles[last] = null;
        m_decalsCount--;
        handle.index = kInvalidIndex;
        if (m_decalsCount == 0)
            ReleaseJobArrays();
    }

    private void ReleaseJobArrays()
    {
        m_job?.Dispose();
        m_job = null;
    }

    private void CompleteJob()
    {
        if (!m_jobPending)
            return;
        m_jobFence.Complete();
        m_jobPending = false;
    }

    /// <summary>Frame start: schedules the box update of every decal on the worker threads.</summary>
    public void StartUpdateDecalJob() => StartUpdateDecalJob(32);

    /// <summary>With a batch as large as the list the update runs on one worker, serially (benchmarks).</summary>
    public void StartUpdateDecalJob(int batchSize)
    {
        if (m_decalsCount == 0 || m_job is null)
            return;
        CompleteJob();
        m_jobFence = Jobs.ScheduleTransforms(new DecalUpdateJob(m_job), m_job.transforms, Math.Max(1, batchSize));
        Jobs.ScheduleBatchedJobs();
        m_jobPending = true;
    }

    /// <summary>Waits for the update job, if one runs.</summary>
    public void CompleteUpdateDecalJob() => CompleteJob();

    /// <summary>Puts the maps of every decal material into the atlas and uploads the material globals.</summary>
    public void UpdateDecalMaterials(CommandList cmd)
    {
        ArgumentNullException.ThrowIfNull(cmd);
        var atlas = Atlas;
        atlas.ValidTexture(cmd);
        for (var m = 0; m < m_materials.Count; m++)
        {
            var info = m_materials[m];
            info.Refresh();
            m_cachedAlbedoIndexes[m] = Slice(atlas, cmd, info.albedoMap);
            m_cachedNormalIndexes[m] = Slice(atlas, cmd, info.normalMap);
            m_cachedMoseIndexes[m] = Slice(atlas, cmd, info.moseMap);
            m_cachedBaseColors[m] = info.baseColor.ToVector4();
            m_cachedAffectFlags[m] = info.affectFlags;
        }
        cmd.SetGlobalVectorArray(s_baseColors, m_cachedBaseColors);
        cmd.SetGlobalFloatArray(s_albedoIndexes, m_cachedAlbedoIndexes);
        cmd.SetGlobalFloatArray(s_normalIndexes, m_cachedNormalIndexes);
        cmd.SetGlobalFloatArray(s_moseIndexes, m_cachedMoseIndexes);
        cmd.SetGlobalFloatArray(s_affectFlags, m_cachedAffectFlags);
        cmd.SetGlobalInt(s_materialCount, m_materials.Count);
        cmd.SetGlobalTexture(s_atlas, atlas.texture);

        static float Slice(TextureArrayAtlas atlas, CommandList cmd, Texture? map)
        {
            if (!map.IsAlive())
                return -1f;
            var index = -1;
            return atlas.UpdateTexture(cmd, ref index, map) ? index : -1f;
        }
    }

    /// <summary>
    /// Selects this camera's decals: important ones first, then default ones when the camera draws them, then the
    /// unimportant ones; each sweep walks from the newest registration down and stops at 32. Completes the update
    /// job in every case, also with decals off, so the next frame's components never race a running job.
    /// </summary>
    public bool UpdateDecalDatas(bool enabled, CommandList cmd, Camera? targetCamera, int importance, float drawDistance)
    {
        ArgumentNullException.ThrowIfNull(cmd);
        CompleteJob();
        m_selectedCount = 0;
        if (enabled && m_decalsCount > 0 && m_job is not null && targetCamera.IsAlive())
        {
            var cameraPos = targetCamera.SceneObject.Transform.Position;
            Sweep(RenderImportance.Important, cameraPos, drawDistance);
            if (importance <= (int)RenderImportance.Default)
                Sweep(RenderImportance.Default, cameraPos, drawDistance);
            if (importance <= (int)RenderImportance.NotImportant)
                Sweep(RenderImportance.NotImportant, cameraPos, drawDistance);
            cmd.SetGlobalVectorArray(s_boundingSpheres, m_cachedBoundingSpheres);
            cmd.SetGlobalMatrixArray(s_worldToDecals, m_cachedWorldToDecals);
            cmd.SetGlobalVectorArray(s_uvTillingOffsets, m_cachedUVTillingOffsets);
            cmd.SetGlobalVectorArray(s_params, m_cachedDecalParams);
        }
        cmd.SetGlobalInt(s_projectorCount, m_selectedCount);
        cmd.SetKeyword(ClusterDecalKeyword, m_selectedCount > 0);
        return m_selectedCount > 0;
    }

    private void Sweep(RenderImportance group, Vector3 cameraPos, float cameraDistance)
    {
        var job = m_job!;
        for (var i = m_decalsCount - 1; i >= 0 && m_selectedCount < MAX_DECAL_ON_SCREEN; i--)
        {
            if (m_cachedImportance[i] != group)
                continue;
            var sphere = job.boundingSpheres[i];
            var d = Vector3.Distance(new Vector3(sphere.X, sphere.Y, sphere.Z), cameraPos);
            var reach = sphere.W + m_cachedDrawDistance[i].X;
            if (d > cameraDistance || d > reach)
                continue;
            var slot = m_selectedCount++;
            m_selected[slot] = i;
            Matrix4x4.Invert(job.decalToWorlds[i], out m_cachedWorldToDecals[slot]);
            m_cachedBoundingSpheres[slot] = sphere;
            m_cachedUVTillingOffsets[slot] = m_cachedUVScaleBias[i];
            m_cachedDecalParams[slot] = new Vector4(BitConverter.UInt32BitsToSingle((uint)m_cachedDecalLayerMask[i]), m_decalHandles[i]!.matId,
                m_cachedFadeFactor[i] * Fade(reach, d, m_cachedDrawDistance[i].Y), 0f);
        }
    }

    /// <summary>
    /// 1 up to the start of the fade, falling to 0 at the reach. The span is kept above zero: a fade scale of 1 or a
    /// zero reach would otherwise divide by zero and upload NaN.
    /// </summary>
    public static float Fade(float reach, float distance, float fadeScale)
    {
        var span = MathF.Max(reach * (1f - fadeScale), float.Epsilon);
        return Math.Clamp((reach - distance) / span, 0f, 1f);
    }
}
