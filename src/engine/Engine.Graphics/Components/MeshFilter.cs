using Engine.Graphics;

namespace Engine;

/// <summary>Holds the mesh a <see cref="MeshRenderer"/> on the same object draws.</summary>
public sealed class MeshFilter : Component
{
    // Authored under this field, copied by instantiation; documents set it through the property.
    [SerializeField]
    private Mesh? _sharedMesh;

    /// <summary>The mesh drawn; a new one counts as a scene change, so a still scene's cull may keep what it found.</summary>
    public Mesh? SharedMesh
    {
        get => _sharedMesh;
        set
        {
            if (ReferenceEquals(value, _sharedMesh))
                return;
            _sharedMesh = value;
            SceneChanges.Note();
        }
    }

    /// <summary>The same mesh as <see cref="SharedMesh"/>; edits show on every user of it.</summary>
    public Mesh? Mesh
    {
        get => SharedMesh;
        set => SharedMesh = value;
    }
}
