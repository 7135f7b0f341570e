using Engine.Graphics;

namespace Engine;

/// <summary>Draws the mesh of the <see cref="MeshFilter"/> on its object, one material per sub-mesh.</summary>
public sealed class MeshRenderer : Renderer
{
    private MeshFilter? _filter;

    internal override Mesh? DrawnMesh
    {
        get
        {
            if (_filter is null || _filter.IsDestroyed)
                _filter = GetComponent<MeshFilter>();
            var m = _filter?.SharedMesh;
            return m.IsAlive() ? m : null;
        }
    }

    public override Bounds LocalBounds => DrawnMesh?.Bounds ?? default;
}
