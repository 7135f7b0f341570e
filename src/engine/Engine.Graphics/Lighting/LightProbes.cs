using System.Numerics;
using Engine.Graphics;

namespace Engine;

/// <summary>
/// The light probes the world is lit by: the groups in use, looked up together. Renderers that blend probes and
/// have no lightmap take their ambient from here, at their probe anchor or the centre of their bounds (main thread).
/// </summary>
public static class LightProbes
{
    /// <summary>How many of the nearest probes a lookup blends.</summary>
    public const int BlendCount = 4;

    private static readonly List<LightProbeGroup> s_groups = new();

    /// <summary>Counts changes of the set and of its groups' probes, so that cached lookups know to look again.</summary>
    public static int Version { get; private set; }

    /// <summary>A copy of the groups in use, in the order they were added.</summary>
    public static LightProbeGroup[] Groups => s_groups.ToArray();

    /// <summary>Probes of the live groups in use.</summary>
    public static int Count
    {
        get
        {
            var n = 0;
            foreach (var g in s_groups)
            {
                if (g.IsAlive())
                    n += g.Count;
            }
            return n;
        }
    }

    /// <summary>Replaces the set with one group, or empties it for none.</summary>
    public static void Set(LightProbeGroup? group)
    {
        if (s_groups.Count == 1 && ReferenceEquals(s_groups[0], group))
            return;
        s_groups.Clear();
        if (group is not null)
            s_groups.Add(group);
        Changed();
    }

    /// <summary>Adds a group; one already in the set stays once.</summary>
    public static void Add(LightProbeGroup group)
    {
        ArgumentNullException.ThrowIfNull(group);
        if (s_groups.Contains(group))
            return;
        s_groups.Add(group);
        Changed();
    }

    public static bool Remove(LightProbeGroup? group)
    {
        if (group is null || !s_groups.Remove(group))
            return false;
        Changed();
        return true;
    }

    public static void Clear()
    {
        if (s_groups.Count == 0)
            return;
        s_groups.Clear();
        Changed();
    }

    public static bool Contains(LightProbeGroup? group) => group is not null && s_groups.Contains(group);

    internal static void NoteChanged(LightProbeGroup group)
    {
        if (s_groups.Contains(group))
            Changed();
    }

    private static void Changed()
    {
        Version++;
        // Draw lists decide per renderer whether it is probe-lit; a new set makes them decide again.
        DrawChanges.Note();
    }

    /// <summary>
    /// The light at <paramref name="position"/>, blended from the <see cref="BlendCount"/> nearest probes of the live
    /// groups with weights 1/d² − 1/d₅² (d₅: the distance of the next nearest probe), so a probe's weight falls to zero
    /// as it leaves the nearest ones and the light changes smoothly as an object moves. A position on a probe takes
    /// that probe. False, and no light, when the set holds no probe.
    /// </summary>
    public static bool TryGetInterpolatedProbe(Vector3 position, out SphericalHarmonicsL2 probe)
    {
        probe = default;
        if (!float.IsFinite(position.X) || !float.IsFinite(position.Y) || !float.IsFinite(position.Z))
            return false;
        // The nearest BlendCount + 1, kept sorted by squared distance.
        Span<float> best = stackalloc float[BlendCount + 1];
        Span<int> bestGroup = stackalloc int[BlendCount + 1];
        Span<int> bestIndex = stackalloc int[BlendCount + 1];
        var found = 0;
        for (var g = 0; g < s_groups.Count; g++)
        {
            var group = s_groups[g];
            if (!group.IsAlive())
                continue;
            var positions = group.PositionSpan;
            for (var i = 0; i < positions.Length; i++)
            {
                var d = Vector3.DistanceSquared(positions[i], position);
                if (found == best.Length && d >= best[found - 1])
                    continue;
                var k = found < best.Length ? found++ : found - 1;
                while (k > 0 && best[k - 1] > d)
                {
                    best[k] = best[k - 1];
                    bestGroup[k] = bestGroup[k - 1];
                    bestIndex[k] = bestIndex[k - 1];
                    k--;
                }
                best[k] = d;
                bestGroup[k] = g;
                bestIndex[k] = i;
            }
        }
        if (found == 0)
            return false;
        if (best[0] < 1e-10f)
        {
            probe = s_groups[bestGroup[0]].CoefficientSpan[bestIndex[0]];
            return true;
        }
        var blend = Math.Min(found, BlendCount);
        var cut = found > BlendCount ? 1f / best[BlendCount] : 0f;
        Span<float> weights = stackalloc float[BlendCount];
        var sum = 0f;
        for (var k = 0; k < blend; k++)
        {
            weights[k] = MathF.Max(0f, 1f / best[k] - cut);
            sum += weights[k];
        }
        if (!(sum > 0f) || !float.IsFinite(sum))
        {
            // Every blended probe as far as the next one: they share the light equally.
            for (var k = 0; k < blend; k++)
                weights[k] = 1f;
            sum = blend;
        }
        for (var k = 0; k < blend; k++)
        {
            if (weights[k] > 0f)
                probe += s_groups[bestGroup[k]].CoefficientSpan[bestIndex[k]] * (weights[k] / sum);
        }
        return true;
    }
}
