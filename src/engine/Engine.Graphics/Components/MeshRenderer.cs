using Engine.Graphics;

namespace Engine;

/// <summary>Draws the mesh of the <see cref="MeshFilter"/> on its object, one material per sub-mesh.</summary>
public sealed class MeshRenderer : Renderer
{
    private MeshFilter? _filter;

    /// <summary>The combined batch that draws this renderer's mesh; while set, the renderer draws nothing itself.</summary>
    public StaticBatchRenderer? StaticBatch
    {
        get => _staticBatch;
        internal set
        {
            _staticBatch = value;
            SceneChanges.Note();
        }
    }

    private StaticBatchRenderer? _staticBatch;

    internal override Mesh? DrawnMesh
    {
        get
        {
            if (StaticBatch.IsAlive())
                return null;
            if (_filter is null || _filter.IsDestroyed)
                _filter = GetComponent<MeshFilter>();
            var m = _filter?.SharedMesh;
            return m.IsAlive() ? m : null;
        }
    }

    public override Bounds LocalBounds => (StaticBatch.IsAlive() ? GetComponent<MeshFilter>()?.SharedMesh : DrawnMesh)?.Bounds ?? default;
}
