using Engine;
using Engine.Graphics;

namespace Client.World.Shared;

/// <summary>
/// A figure's rounded parts drawn from a coarser sphere once the figure is farther from the main camera than
/// <see cref="FarDistance"/>: there its outline differs by under a pixel, and the figures standing about the square
/// were most of the triangles of the sun's shadow map (each part is drawn again for every cascade it falls in).
/// </summary>
internal sealed class AvatarDetail : Behaviour
{
    /// <summary>Beyond this many units from the camera the figure takes the coarse sphere.</summary>
    public const float FarDistance = 10f;

    private MeshFilter[] m_parts = [];
    private Mesh? m_near;
    private Mesh? m_far;
    private bool m_isFar;

    /// <summary>Whether the parts show the coarse sphere now (read by tests).</summary>
    public bool IsFar => m_isFar;

    public void Init(MeshFilter[] parts, Mesh near, Mesh far)
    {
        m_parts = parts;
        m_near = near;
        m_far = far;
        m_isFar = false;
    }

    protected override void LateUpdate()
    {
        if (Camera.Main is not { } camera || m_near is null || m_far is null)
            return;
        var far = (camera.SceneObject.Transform.Position - SceneObject.Transform.Position).LengthSquared() > FarDistance * FarDistance;
        if (far == m_isFar)
            return;
        m_isFar = far;
        foreach (var part in m_parts)
        {
            if (part.IsAlive())
                part.SharedMesh = far ? m_far : m_near;
        }
    }
}
