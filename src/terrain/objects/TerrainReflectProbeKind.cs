namespace ZK_Terrain;

/// <summary>Plugs reflection probes into the chunk and scene elements, on devices with memory enough for them.</summary>
public sealed class TerrainReflectProbeKind() : TerrainPlacedKind<TerrainReflectProbe>(TerrainChunkKind.ReflectObject, TerrainTeardownStage.Other)
{
    protected override TerrainChunkObjects<TerrainReflectProbe> objectsOf(TerrainResourceChunk chunk) => chunk.ReflectObjects;

    protected override void create(TerrainResourceChunk chunk, TerrainChunkConfig tcc)
    {
        if (TerrainUtil.IsLowMemoryDevice)
            return;
        addEach(chunk, tcc.listReflectProbe, r => !string.IsNullOrEmpty(r.name), TerrainReflectProbeManager.Instance().NewReflectObject,
            TerrainResourceChunk.s_isPreload_ReflectObject);
    }

    // Probes have no load layer: every one loads with its scene.
    protected override bool loadsWithScene(TerrainReflectProbe p) => true;

    protected override void loaded(TerrainReflectProbe p) => TerrainReflectProbeManager.Instance().InsertToReflectObjectLoaded(p);

    /// <summary>A chunk lets go of a probe, whatever its state.</summary>
    public static void Release(TerrainReflectProbe p) => letGo(p);

    protected override void destroy() => TerrainReflectProbeManager.Instance().Destroy();
}
