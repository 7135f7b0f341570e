using System.Numerics;
using Engine.Graphics;

namespace Engine;

/// <summary>
/// Baked light probes: world positions and, per position, order-2 spherical harmonics (27 floats, linear light) that
/// give, evaluated for a surface normal, the ambient light a surface facing that way receives there. Loaded from
/// bundles; a scene's group joins <see cref="LightProbes"/> while it is in use.
/// </summary>
public sealed class LightProbeGroup : EngineObject
{
    private Vector3[] _positions = [];
    private SphericalHarmonicsL2[] _coefficients = [];

    public LightProbeGroup()
    {
    }

    public LightProbeGroup(ReadOnlySpan<Vector3> positions, ReadOnlySpan<SphericalHarmonicsL2> coefficients) => Set(positions, coefficients);

    public int Count => _positions.Length;

    /// <summary>A copy of the probe positions.</summary>
    public Vector3[] Positions => (Vector3[])_positions.Clone();

    /// <summary>A copy of the baked coefficients, one per position.</summary>
    public SphericalHarmonicsL2[] BakedProbes => (SphericalHarmonicsL2[])_coefficients.Clone();

    internal ReadOnlySpan<Vector3> PositionSpan => _positions;

    internal ReadOnlySpan<SphericalHarmonicsL2> CoefficientSpan => _coefficients;

    /// <summary>Replaces the probes; both spans have one entry per probe, and positions must be finite.</summary>
    public void Set(ReadOnlySpan<Vector3> positions, ReadOnlySpan<SphericalHarmonicsL2> coefficients)
    {
        if (positions.Length != coefficients.Length)
            throw new ArgumentException($"{positions.Length} positions but {coefficients.Length} probes: one of each per probe.", nameof(coefficients));
        foreach (var p in positions)
        {
            if (!float.IsFinite(p.X) || !float.IsFinite(p.Y) || !float.IsFinite(p.Z))
                throw new ArgumentException("A probe position is not a finite number.", nameof(positions));
        }
        _positions = positions.ToArray();
        _coefficients = coefficients.ToArray();
        LightProbes.NoteChanged(this);
    }

    protected internal override void OnDestroyed()
    {
        base.OnDestroyed();
        LightProbes.NoteChanged(this);
    }
}
