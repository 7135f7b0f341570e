using System.Numerics;

namespace WaterSystem;

/// <summary>One Gerstner wave: a directional one, or a circular one spreading from <see cref="origin"/>.</summary>
public record struct Wave
{
    public float amplitude;
    /// <summary>Degrees.</summary>
    public float direction;
    public float wavelength;
    public Vector2 origin;
    /// <summary>1 for a circular wave, 0 for a directional one.</summary>
    public float onmiDir;

    public Wave(float amp, float dir, float length, Vector2 origin, bool omni)
    {
        amplitude = amp;
        direction = dir;
        wavelength = length;
        this.origin = origin;
        onmiDir = omni ? 1f : 0f;
    }
}

/// <summary>Limits for a curve field in the authoring tools.</summary>
[AttributeUsage(AttributeTargets.Field)]
public sealed class ClampedCurveAttribute : Attribute
{
    public float MinX;
    public float MaxX;
    public float MinY;
    public float MaxY;

    public ClampedCurveAttribute()
    {
        MinX = 0f;
        MaxX = 0f;
        MinY = 1f;
        MaxY = 1f;
    }

    public ClampedCurveAttribute(float minX, float minY, float maxX, float maxY)
    {
        MinX = minX;
        MinY = minY;
        MaxX = maxX;
        MaxY = maxY;
    }
}
