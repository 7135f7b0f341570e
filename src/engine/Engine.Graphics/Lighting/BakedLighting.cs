using System.Numerics;
using Engine.Graphics;

namespace Engine;

/// <summary>
/// What a draw reads of the baked lighting: its lightmap entry's colour and shadow-mask textures, and the
/// reflection probe its centre lies in (with the box, for box projection). Empty parts read as absent.
/// </summary>
public readonly record struct BakedLighting(Texture? LightmapColor, Texture? ShadowMask, ReflectionProbe? Probe)
{
    public bool IsEmpty => LightmapColor is null && ShadowMask is null && Probe is null;

    /// <summary>The renderer's lightmap entry (when its index selects one) and the probe it reflects.</summary>
    public static BakedLighting Of(Renderer renderer)
    {
        var data = renderer.LightmapIndex >= 0 ? LightmapSettings.Get(renderer.LightmapIndex) : null;
        var color = data?.LightmapColor;
        var mask = data?.ShadowMask;
        return new BakedLighting(color.IsAlive() ? color : null, mask.IsAlive() ? mask : null, ProbeAt(renderer.Bounds.Center));
    }

    /// <summary>
    /// The enabled probe with a texture whose box holds the point: the highest importance, then the smaller box.
    /// </summary>
    public static ReflectionProbe? ProbeAt(Vector3 point)
    {
        ReflectionProbe? best = null;
        var bestVolume = 0f;
        var probes = ReflectionProbe.AllProbes;
        for (var i = 0; i < probes.Count; i++)
        {
            var p = probes[i];
            if (!p.IsActiveAndEnabled || !p.Texture.IsAlive())
                continue;
            var b = p.Bounds;
            var d = Vector3.Abs(point - b.Center) - b.Extents;
            if (d.X > 0 || d.Y > 0 || d.Z > 0)
                continue;
            var volume = b.Extents.X * b.Extents.Y * b.Extents.Z;
            if (best is null || p.Importance > best.Importance || (p.Importance == best.Importance && volume < bestVolume))
            {
                best = p;
                bestVolume = volume;
            }
        }
        return best;
    }
}
