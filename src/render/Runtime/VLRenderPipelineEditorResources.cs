namespace Quillmoor.Rendering;

/// <summary>Default materials for authoring tools; nothing at run time reads them.</summary>
public sealed class VLRenderPipelineEditorResources
{
    [Serializable]
    public sealed class MaterialResources
    {
        public Material? defaultMaterial;
        public Material? defaultParticleMaterial;
        public Material? defaultDecalMaterial;
        public Material? defaultTerrainMaterial;
    }

    public MaterialResources materials = new();
}
