/*
 * Decides which lights shade each visible renderer and which reflection probe it uses.
 * CullLighting copies the visible lights into compact facts, sorts the positioned ones into an x/z
 * grid, and writes one raw list per renderer, strongest light first. Those raw lists hold
 * visible-light indices and have no length limit; Repack later turns them into packed lists
 * through the light-index map, cut to MaxLightsPerObject. Packing is lazy: a cull or a new map
 * only sets _packedDirty, and the light-list readers call Repack first. CullLighting appends to
 * the probe list and the raw indices without resetting them, so ClearLighting has to run before
 * it.
 */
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
    /// <summary>
    /// Raw lists lie end to end here; _rawOffset and _rawLength give each renderer's slice. They
    /// survive a map change, so a new map needs only a repack and no new cull.
    /// </summary>
    private int[] _rawIndices = new int[64];
    private int _rawCount;
    private int[] _rawOffset = [];
    private int[] _rawLength = [];
    private int[] _packedIndices = new int[64];
    private int _packedCount;
    private int[] _packedOffset = [];
    private int[] _packedLength = [];
    private int[] _objectProbe = [];
    /// <summary>
    /// True while the packed arrays lag behind the raw lists or the map. Code that changes either
    /// must set it, or readers keep getting the old lists.
    /// </summary>
    private bool _packedDirty = true;
    private LightFacts[] _lightFacts = [];
    /// <summary>
    /// Indexed by light, not by list entry: it holds a light's score for the renderer being
    /// gathered and is overwritten by the next one. That works because each renderer's list is
    /// finished before the next begins.
    /// </summary>
    private float[] _scores = [];
    /// <summary>
    /// Per light, the last renderer that tested it, stored as index + 1 so that 0 means none yet.
    /// </summary>
    private int[] _stamp = [];
    private int[] _directional = [];
    private int _directionalCount;
    private int _gridLights;
    private int _gridX;
    private int _gridZ;
    private Vector2 _gridMin;
    private Vector2 _gridMax;
    private Vector2 _gridCell;
    /// <summary>
    /// Cell c owns the entries of _cellLights from _cellStart[c] up to, but not including,
    /// _cellStart[c + 1], hence one element more than there are cells.
    /// </summary>
    private int[] _cellStart = [];
    private int[] _cellFill = [];
    private int[] _cellLights = [];

    private readonly record struct LightFacts(Vector3 Position, float RangeSquared, float Brightness, int CullingMask, bool Directional);

    /// <summary>
    /// This is the live list, not a copy: its contents change when the lighting is cleared and
    /// culled again.
    /// </summary>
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
        // Every entry is checked before anything is copied, so a rejected map leaves the current
        // one untouched.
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
        // The array grows by doubling and may be longer than its content, so only the used part is
        // uploaded.
        buffer.SetData<int>(_packedIndices.AsSpan(0, _packedCount));
    }

    /// <summary>Where visible renderer <paramref name="visibleRendererIndex"/>'s list starts in the index buffer, and its length.</summary>
    public (int Offset, int Count) GetPerObjectLightIndices(int visibleRendererIndex)
    {
        // The unsigned comparison also catches negative indices, which become very large values.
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
        // No repack is needed here, since the light-index map has no influence on probes.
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
        // Old contents are not carried over when this grows, because the loop below rewrites every
        // entry in use.
        if (_lightIndexMap.Length < lights)
            _lightIndexMap = new int[Math.Max(lights, _lightIndexMap.Length * 2)];
        for (var j = 0; j < lights; j++)
            _lightIndexMap[j] = j;
        // These five arrays are replaced together, so the length of _rawOffset stands for all of
        // them. An array added per renderer has to grow here too.
        if (_rawOffset.Length < renderers)
        {
            var n = Math.Max(renderers, _rawOffset.Length * 2);
            _rawOffset = new int[n];
            _rawLength = new int[n];
            _packedOffset = new int[n];
            _packedLength = new int[n];
            _objectProbe = new int[n];
        }
        var probes = ReflectionProbe.AllProbes;
        for (var pi = 0; pi < probes.Count; pi++)
        {
            var probe = probes[pi];
            if (!probe.IsActiveAndEnabled)
                continue;
            var b = probe.Bounds;
            if (Parameters.Frustum.Intersects(b))
                _probeList.Add(new VisibleReflectionProbe(probe, b, probe.Texture, probe.Importance, probe.BlendDistance, probe.BoxProjection, probe.TextureHdrDecode));
        }
        // Per-light facts once, not once per object.
        if (_lightFacts.Length < lights)
            _lightFacts = new LightFacts[Math.Max(lights, _lightFacts.Length * 2)];
        for (var j = 0; j < lights; j++)
        {
            var l = LightList[j];
            // The position is the translation row of the matrix, and brightness is the strongest
            // colour channel. A light that is no longer alive gets mask -1, all bits set, so it
            // passes every layer test.
            _lightFacts[j] = new LightFacts(
                new Vector3(l.LocalToWorld.M41, l.LocalToWorld.M42, l.LocalToWorld.M43),
                l.Range * l.Range,
                l.FinalColor.MaxColorComponent,
                l.Light.IsAlive() ? l.Light.CullingMask : -1,
                l.Type == LightType.Directional);
        }
        if (_scores.Length < lights)
        {
            _scores = new float[_lightFacts.Length];
            _stamp = new int[_lightFacts.Length];
        }
        // Renderer numbers start over with each cull. Without this, a stamp of 1 left from the
        // last cull would make renderer 0 skip that light as already tested.
        Array.Clear(_stamp);
        BuildLightGrid(lights);
        if (_directionalCount == 0 && _gridLights == 0 && _probeList.Count == 0)
        {
            // Nothing to hand out: every object gets an empty light list and no probe, without a pass over them.
            _objectProbe.AsSpan(0, renderers).Fill(-1);
            _rawOffset.AsSpan(0, renderers).Clear();
            _rawLength.AsSpan(0, renderers).Clear();
            _packedDirty = true;
            return;
        }
        // The span looks straight into the list's storage, so RendererList must not grow or shrink
        // during this loop.
        var visible = System.Runtime.InteropServices.CollectionsMarshal.AsSpan(RendererList);
        for (var i = 0; i < renderers; i++)
        {
            ref readonly var v = ref visible[i];
            _objectProbe[i] = _probeList.Count > 0 ? PickProbe(v.Bounds.Center) : -1;
            _rawOffset[i] = _rawCount;
            // Culled and RendererList are read with the same index, so both must keep the same
            // order. The mask limits the shift to 0 to 31: layer 33 would give bit 1.
            var layerBit = 1 << (Culled[i].Layer & 31);
            foreach (var j in _directional.AsSpan(0, _directionalCount))
            {
                // An infinite score puts directional lights ahead of any light with a finite
                // score, so the per-object limit drops them last.
                if ((_lightFacts[j].CullingMask & layerBit) != 0)
                    Insert(i, j, float.PositiveInfinity);
            }
            if (_gridLights > 0)
                GatherPointLights(i, v.Bounds, layerBit);
            _rawLength[i] = _rawCount - _rawOffset[i];
        }
        _packedDirty = true;
    }

    // Lights with a position go into a grid over x and z, so each object only tests the lights near it.
    private void BuildLightGrid(int lights)
    {
        _directionalCount = 0;
        _gridLights = 0;
        if (_directional.Length < lights)
            _directional = new int[_lightFacts.Length];
        var min = new Vector2(float.MaxValue);
        var max = new Vector2(float.MinValue);
        // The largest range sets the wanted cell size; the small floor keeps the divisions below
        // valid when all ranges are 0.
        var cell = 1e-3f;
        for (var j = 0; j < lights; j++)
        {
            ref readonly var l = ref _lightFacts[j];
            if (l.Directional)
            {
                _directional[_directionalCount++] = j;
                continue;
            }
            var r = MathF.Sqrt(l.RangeSquared);
            min = Vector2.Min(min, new Vector2(l.Position.X - r, l.Position.Z - r));
            max = Vector2.Max(max, new Vector2(l.Position.X + r, l.Position.Z + r));
            cell = MathF.Max(cell, r);
            _gridLights++;
        }
        if (_gridLights == 0)
            return;
        // The cell count is rounded up and the span then divided evenly. A span of 100 by 30 with
        // a largest range of 8 gives 13 by 4 cells of about 7.7 by 7.5 units. The limit of 64 per
        // side bounds the memory; beyond it the cells become larger than the range.
        var size = Vector2.Max(max - min, new Vector2(1e-3f));
        _gridX = Math.Clamp((int)MathF.Ceiling(size.X / cell), 1, 64);
        _gridZ = Math.Clamp((int)MathF.Ceiling(size.Y / cell), 1, 64);
        _gridMin = min;
        _gridMax = max;
        _gridCell = new Vector2(size.X / _gridX, size.Y / _gridZ);
        var cells = _gridX * _gridZ;
        if (_cellStart.Length < cells + 1)
            _cellStart = new int[cells + 1];
        Array.Clear(_cellStart, 0, cells + 1);
        // The first pass counts the lights of each cell, one slot ahead; the second writes them.
        // Between the two, running sums turn counts into starts: counts 2, 0, 3 become 0, 2, 2, 5.
        // Both passes must visit the same cells, or the writes would spill into a neighbour's
        // entries.
        for (var pass = 0; pass < 2; pass++)
        {
            for (var j = 0; j < lights; j++)
            {
                ref readonly var l = ref _lightFacts[j];
                if (l.Directional)
                    continue;
                var r = MathF.Sqrt(l.RangeSquared);
                CellRange(new Vector2(l.Position.X - r, l.Position.Z - r), new Vector2(l.Position.X + r, l.Position.Z + r), out var x0, out var x1, out var z0, out var z1);
                for (var z = z0; z <= z1; z++)
                {
                    for (var x = x0; x <= x1; x++)
                    {
                        var c = z * _gridX + x;
                        if (pass == 0)
                            _cellStart[c + 1]++;
                        else
                            _cellLights[_cellFill[c]++] = j;
                    }
                }
            }
            if (pass == 1)
                break;
            for (var c = 0; c < cells; c++)
                _cellStart[c + 1] += _cellStart[c];
            if (_cellLights.Length < _cellStart[cells])
                _cellLights = new int[Math.Max(_cellStart[cells], _cellLights.Length * 2)];
            if (_cellFill.Length < cells)
                _cellFill = new int[cells];
            // The write positions advance in a copy, because _cellStart must still hold the starts
            // when lights are gathered.
            Array.Copy(_cellStart, _cellFill, cells);
        }
    }

    private void CellRange(Vector2 min, Vector2 max, out int x0, out int x1, out int z0, out int z1)
    {
        // The Y of these vectors is world z. Clamping keeps the far edge inside the grid: with 4
        // cells, a point exactly on the maximum computes 4 and lands in cell 3.
        x0 = Math.Clamp((int)MathF.Floor((min.X - _gridMin.X) / _gridCell.X), 0, _gridX - 1);
        x1 = Math.Clamp((int)MathF.Floor((max.X - _gridMin.X) / _gridCell.X), 0, _gridX - 1);
        z0 = Math.Clamp((int)MathF.Floor((min.Y - _gridMin.Y) / _gridCell.Y), 0, _gridZ - 1);
        z1 = Math.Clamp((int)MathF.Floor((max.Y - _gridMin.Y) / _gridCell.Y), 0, _gridZ - 1);
    }

    private void GatherPointLights(int renderer, in Bounds bounds, int layerBit)
    {
        var bmin = bounds.Min;
        var bmax = bounds.Max;
        // CellRange would clamp an object outside the grid into a border cell and test that cell's
        // lights for nothing.
        if (bmax.X < _gridMin.X || bmin.X > _gridMax.X || bmax.Z < _gridMin.Y || bmin.Z > _gridMax.Y)
            return;
        CellRange(new Vector2(bmin.X, bmin.Z), new Vector2(bmax.X, bmax.Z), out var x0, out var x1, out var z0, out var z1);
        var stamp = renderer + 1;
        for (var z = z0; z <= z1; z++)
        {
            for (var x = x0; x <= x1; x++)
            {
                var c = z * _gridX + x;
                for (var k = _cellStart[c]; k < _cellStart[c + 1]; k++)
                {
                    var j = _cellLights[k];
                    // A light is listed in every cell its range square touches, so an object
                    // spanning several cells meets it repeatedly. The stamp lets it through once;
                    // otherwise it would be inserted twice.
                    if (_stamp[j] == stamp)
                        continue;
                    _stamp[j] = stamp;
                    ref readonly var l = ref _lightFacts[j];
                    if ((l.CullingMask & layerBit) == 0)
                        continue;
                    var d2 = bounds.SqrDistance(l.Position);
                    // The score falls linearly with squared distance: brightness 2, squared range
                    // 100 and d2 25 give 2 * (1 - 0.25) = 1.5. The lower limit on the divisor
                    // avoids 0 / 0 for a light of range 0.
                    if (d2 <= l.RangeSquared)
                        Insert(renderer, j, l.Brightness * (1f - d2 / MathF.Max(l.RangeSquared, 1e-4f)));
                }
            }
        }
    }

    // Keeps an object's list strongest first; equal scores in visible order.
    private void Insert(int renderer, int light, float score)
    {
        // One step of an insertion sort at the end of the shared buffer. The renderer's list must
        // therefore be the last one begun, with its offset already set. With scores 5 and 2
        // present, a new 3 moves the 2 back and takes its place.
        if (_rawCount == _rawIndices.Length)
            Array.Resize(ref _rawIndices, _rawIndices.Length * 2);
        var start = _rawOffset[renderer];
        var k = _rawCount++;
        while (k > start)
        {
            var prev = _rawIndices[k - 1];
            var ps = _scores[prev];
            // Grid cells can deliver lights out of order, so ties compare indices: light 4
            // arriving after an equal light 7 still goes in front of it.
            if (ps > score || (ps == score && prev < light))
                break;
            _rawIndices[k] = prev;
            k--;
        }
        _rawIndices[k] = light;
        _scores[light] = score;
    }

    /// <summary>
    /// Considers the probes whose bounds contain the point, here the centre of the renderer's
    /// bounds. Higher importance wins, then the smaller volume, so a room's probe beats that of the
    /// building around it; on a full tie the earlier probe stays. Returns -1 if none contains the
    /// point.
    /// </summary>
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
            // The limit counts lights that survive the map, not raw entries. If a renderer has 10
            // lights and the map removes the 2 strongest, the other 8 are all kept.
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
