namespace Engine;

/// <summary>Where a local volume applies fully: a box or a sphere in its object's space.</summary>
public enum VolumeShape
{
    Box,
    Sphere,
}
