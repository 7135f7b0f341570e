using System.Numerics;

namespace Engine.Graphics;

// Per-object light lists, the light-index map that re-packs them, and per-object reflection probes.
public sealed partial class CullResults
{
    /// <summary>Lights one object is shaded with at most (the rest of its list is dropped, weakest first).</summary>
    public const int MaxLightsPerObject = 8;

    /// <summary>Per-object vector the draws set with light indices on: (offset into the index buffer, count, 0, 0).</summary>
    public const string PerObjectLightIndicesProperty = "_PerObjectLightIndices";

    internal static readonly int PerObjectLightIndicesId = Shader.PropertyToId(PerObjectLightIndicesProperty);

    private readonly List<VisibleReflectionProbe> _probeList = new();
    private int[] _lightIndexMap = [];
    private int[] _rawIndices = new int[64];
    private int _rawCount;
    private int[] _rawOffset = [];
    private int[] _rawLength = [];
    private int[] _packedIndices = new int[64];
    private int _packedCount;
    private int[] _packedOffset = [];
    private int[] _packedLength = [];
    private int[] _objectProbe = [];
    private bool _packedDirty = true;

    public IReadOnlyList<VisibleReflectionProbe> VisibleReflectionProbes => _probeList;

    /// <summary>
    /// Visible-light index to per-object list index; −1 takes the light out of every object's list. It starts as the
    /// identity after each cull.
    /// </summary>
    public ReadOnlySpan<int> LightIndexMap => _lightIndexMap.AsSpan(0, LightList.Count);

    /// <summary>Replaces the light-index map; the per-object lists are re-packed through it.</summary>
    public void SetLightIndexMap(ReadOnlySpan<int> map)
    {
        if (map.Length != LightList.Count)
            throw new ArgumentException($"The light-index map needs one entry per visible light ({LightList.Count}), not {map.Length}.", nameof(map));
        foreach (var v in map)
        {
            if (v < -1)
                throw new ArgumentException($"A light-index map entry is a list index or -1, not {v}.", nameof(map));
        }
        map.CopyTo(_lightIndexMap);
        _packedDirty = true;
    }

    /// <summary>Entries of all per-object light lists together (what the index buffer holds), after re-packing.</summary>
    public int LightAndProbeIndexCount
    {
        get
        {
            Repack();
            return _packedCount;
        }
    }

    /// <summary>Writes every visible renderer's light list, one after the other, as mapped list indices.</summary>
    public void FillLightAndProbeIndices(Span<int> destination)
    {
        Repack();
        if (destination.Length < _packedCount)
            throw new ArgumentException($"The light indices need {_packedCount} entries; the destination has {destination.Length}.", nameof(destination));
        _packedIndices.AsSpan(0, _packedCount).CopyTo(destination);
    }

    /// <summary>Uploads the light lists into a buffer of 4-byte elements (the offsets of <see cref="GetPerObjectLightIndices"/>).</summary>
    public void FillLightAndProbeIndices(GraphicsBuffer buffer)
    {
        ArgumentNullException.ThrowIfNull(buffer);
        Repack();
        buffer.SetData<int>(_packedIndices.AsSpan(0, _packedCount));
    }

    /// <summary>Where visible renderer <paramref name="visibleRendererIndex"/>'s list starts in the index buffer, and its length.</summary>
    public (int Offset, int Count) GetPerObjectLightIndices(int visibleRendererIndex)
    {
        if ((uint)visibleRendererIndex >= (uint)RendererList.Count)
            throw new ArgumentOutOfRangeException(nameof(visibleRendererIndex), $"There are {RendererList.Count} visible renderers.");
        Repack();
        return (_packedOffset[visibleRendererIndex], _packedLength[visibleRendererIndex]);
    }

    /// <summary>The visible reflection probe a visible renderer reflects, or −1 (the sky then).</summary>
    public int GetPerObjectReflectionProbe(int visibleRendererIndex)
    {
        if ((uint)visibleRendererIndex >= (uint)RendererList.Count)
            throw new ArgumentOutOfRangeException(nameof(visibleRendererIndex), $"There are {RendererList.Count} visible renderers.");
        return _objectProbe[visibleRendererIndex];
    }

    private void ClearLighting()
    {
        _probeList.Clear();
        _rawCount = 0;
        _packedCount = 0;
        _packedDirty = true;
    }

    /// <summary>After renderers and lights are culled: identity map, per-object light lists and probes.</summary>
    internal void CullLighting()
    {
        var lights = LightList.Count;
        var renderers = RendererList.Count;
        if (_lightIndexMap.Length < lights)
            _lightIndexMap = new int[Math.Max(lights, _lightIndexMap.Length * 2)];
        for (var j = 0; j < lights; j++)
            _lightIndexMap[j] = j;
        if (_rawOffset.Length < renderers)
        {
            var n = Math.Max(renderers, _rawOffset.Length * 2);
            _rawOffset = new int[n];
            _rawLength = new int[n];
            _packedOffset = new int[n];
            _packedLength = new int[n];
            _objectProbe = new int[n];
        }
        foreach (var probe in ReflectionProbe.AllProbes)
        {
            if (!probe.IsActiveAndEnabled)
                continue;
            var b = probe.Bounds;
            if (Parameters.Frustum.Intersects(b))
                _probeList.Add(new VisibleReflectionProbe(probe, b, probe.Texture, probe.Importance, probe.BlendDistance, probe.BoxProjection, probe.TextureHdrDecode));
        }
        Span<float> scores = stackalloc float[lights <= 256 ? lights : 0];
        if (lights > 256)
            scores = new float[lights];
        for (var i = 0; i < renderers; i++)
        {
            var v = RendererList[i];
            _objectProbe[i] = PickProbe(v.Bounds.Center);
            _rawOffset[i] = _rawCount;
            var start = _rawCount;
            var layerBit = 1 << (v.Renderer.Layer & 31);
            for (var j = 0; j < lights; j++)
            {
                var l = LightList[j];
                if (l.Light.IsAlive() && (l.Light.CullingMask & layerBit) == 0)
                    continue;
                float score;
                if (l.Type == LightType.Directional)
                    score = float.PositiveInfinity;
                else
                {
                    var pos = new Vector3(l.LocalToWorld.M41, l.LocalToWorld.M42, l.LocalToWorld.M43);
                    var d2 = v.Bounds.SqrDistance(pos);
                    var r2 = l.Range * l.Range;
                    if (d2 > r2)
                        continue;
                    score = l.FinalColor.MaxColorComponent * (1f - d2 / MathF.Max(r2, 1e-4f));
                }
                // Insertion keeps the list strongest first; equal scores keep visible order.
                if (_rawCount == _rawIndices.Length)
                    Array.Resize(ref _rawIndices, _rawIndices.Length * 2);
                var k = _rawCount++;
                while (k > start && scores[_rawIndices[k - 1]] < score)
                {
                    _rawIndices[k] = _rawIndices[k - 1];
                    k--;
                }
                _rawIndices[k] = j;
                scores[j] = score;
            }
            _rawLength[i] = _rawCount - start;
        }
        _packedDirty = true;
    }

    private int PickProbe(Vector3 point)
    {
        var best = -1;
        for (var p = 0; p < _probeList.Count; p++)
        {
            var c = _probeList[p];
            if (!c.Bounds.Contains(point))
                continue;
            if (best < 0 || c.Importance > _probeList[best].Importance
                || (c.Importance == _probeList[best].Importance && Volume(c.Bounds) < Volume(_probeList[best].Bounds)))
                best = p;
        }
        return best;
    }

    private static float Volume(in Bounds b) => b.Size.X * b.Size.Y * b.Size.Z;

    private void Repack()
    {
        if (!_packedDirty)
            return;
        _packedDirty = false;
        _packedCount = 0;
        if (_packedIndices.Length < _rawCount)
            _packedIndices = new int[Math.Max(_rawCount, _packedIndices.Length * 2)];
        var lights = LightList.Count;
        for (var i = 0; i < RendererList.Count; i++)
        {
            _packedOffset[i] = _packedCount;
            var taken = 0;
            var end = _rawOffset[i] + _rawLength[i];
            for (var k = _rawOffset[i]; k < end && taken < MaxLightsPerObject; k++)
            {
                var j = _rawIndices[k];
                var mapped = j < lights ? _lightIndexMap[j] : -1;
                if (mapped < 0)
                    continue;
                _packedIndices[_packedCount++] = mapped;
                taken++;
            }
            _packedLength[i] = taken;
        }
    }
}
