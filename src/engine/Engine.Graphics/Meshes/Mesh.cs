/*
 * Holds a mesh's geometry in pooled CPU arrays and builds its OpenGL buffers only when they are
 * asked for. Setters check their input, swap the arrays and raise _dirty or _indicesDirty;
 * GetGpuData reads these flags and rebuilds everything, rewrites the indices alone or returns the
 * copy it has. Vertices have to be set first, because the other attributes are checked against
 * their count and SetIndices checks each index against it. Pooled arrays change hands through
 * Replace, Adopt, GiveBack and Release, which keep one owner for each array.
 */
using System.Buffers;
using System.Numerics;
using System.Runtime.InteropServices;
using Silk.NET.OpenGL;

namespace Engine.Graphics;

/// <summary>
/// Vertices, attributes and sub-meshes of indices. Kept on the CPU and uploaded to the device on the first draw after
/// a change. Either the standard attribute arrays are used, or a raw interleaved layout
/// (<see cref="SetVertexBufferParams"/>); setting one clears the other.
/// </summary>
public sealed class Mesh : EngineObject
{
    // The attributes are the fronts of pooled arrays (MeshArrays), given back when replaced, cleared or destroyed:
    // meshes built at every scene load (a heightfield's, a group's combined statics) otherwise left their arrays
    // behind at every unload, large objects for a big mesh, and the next load's mesh takes them up again.
    private ArraySegment<Vector3> _vertices = ArraySegment<Vector3>.Empty;
    /// <summary>
    /// Empty means the attribute is absent and left out of StandardLayout. Otherwise its length is
    /// compared with the vertex count when it is set.
    /// </summary>
    private ArraySegment<Vector3> _normals = ArraySegment<Vector3>.Empty;
    private ArraySegment<Vector4> _tangents = ArraySegment<Vector4>.Empty;
    private ArraySegment<Color> _colors = ArraySegment<Color>.Empty;
    private readonly ArraySegment<Vector2>[] _uvs = [ArraySegment<Vector2>.Empty, ArraySegment<Vector2>.Empty, ArraySegment<Vector2>.Empty, ArraySegment<Vector2>.Empty];
    /// <summary>
    /// Non-null selects the raw layout: VertexCount, VertexStride and the upload then read the _raw
    /// fields instead of the attribute segments.
    /// </summary>
    private VertexAttributeDescriptor[]? _rawLayout;
    private byte[] _rawData = [];
    /// <summary>
    /// Read only while _rawLayout is set, so a value left over after SetVertices has no effect.
    /// </summary>
    private int _rawVertexCount;
    // Each sub-mesh's indices are the front of a pooled array the mesh owns, kept when a later set of them fits.
    private readonly List<(ArraySegment<int> Indices, MeshTopology Topology, int BaseVertex, Bounds Bounds)> _subMeshes = new();
    /// <summary>
    /// Null leaves the choice to the vertex count.
    /// </summary>
    private IndexFormat? _indexFormat;
    /// <summary>
    /// The copy made by the last full upload. It outlives Clear and is deleted at the next full
    /// upload or on destruction.
    /// </summary>
    private MeshGpuData? _gpu;
    /// <summary>
    /// Vertex data, layout, index format or sub-mesh count changed: the next GetGpuData builds new
    /// buffers and a new vertex array.
    /// </summary>
    private bool _dirty = true;

    // Only the indices changed since the upload: the vertex buffer stands and only the index buffer is written again.
    private bool _indicesDirty;

    public Mesh(string name = "")
    {
        Name = name;
    }

    public Bounds Bounds
    {
        get => _bounds;
        set
        {
            // An equal value leaves early, so recalculating unchanged bounds is not noted as a
            // draw change.
            if (value == _bounds)
                return;
            _bounds = value;
            DrawChanges.Note();
        }
    }

    private Bounds _bounds;

    public int VertexCount => _rawLayout is null ? _vertices.Count : _rawVertexCount;

    /// <summary>UInt16 when not set and every index fits; UInt32 otherwise.</summary>
    public IndexFormat IndexFormat
    {
        // Decided by the number of vertices, not by the indices in use: 65,535 vertices give
        // UInt16, 65,536 give UInt32. UploadIndices still widens to 32 bits when a stored index
        // needs it.
        get => _indexFormat ?? (VertexCount > ushort.MaxValue ? IndexFormat.UInt32 : IndexFormat.UInt16);
        set
        {
            _indexFormat = value;
            _dirty = true;
        }
    }

    public int SubMeshCount
    {
        get => _subMeshes.Count;
        set
        {
            ArgumentOutOfRangeException.ThrowIfNegative(value);
            if (value != _subMeshes.Count)
                DrawChanges.Note();
            // Sub-meshes go from the end, and each index array is given back before its entry is
            // dropped, since the entry holds the only reference the mesh has to it.
            while (_subMeshes.Count > value)
            {
                GiveBack(_subMeshes[^1].Indices);
                _subMeshes.RemoveAt(_subMeshes.Count - 1);
            }
            while (_subMeshes.Count < value)
                _subMeshes.Add((ArraySegment<int>.Empty, MeshTopology.Triangles, 0, default));
            _dirty = true;
        }
    }

    /// <summary>Copies of the attribute arrays; set them whole.</summary>
    public Vector3[] Vertices
    {
        get => _vertices.ToArray();
        set => SetVertices(value);
    }

    public Vector3[] Normals
    {
        get => _normals.ToArray();
        set => SetNormals(value);
    }

    public Vector4[] Tangents
    {
        get => _tangents.ToArray();
        set => SetTangents(value);
    }

    public Color[] Colors
    {
        get => _colors.ToArray();
        set => SetColors(value);
    }

    public Vector2[] UV
    {
        get => GetUVs(0);
        set => SetUVs(0, value);
    }

    public Vector2[] UV2
    {
        get => GetUVs(1);
        set => SetUVs(1, value);
    }

    /// <summary>The indices of all triangle sub-meshes, in order.</summary>
    public int[] Triangles
    {
        // Adds each sub-mesh's base vertex, so the result is absolute: index 2 with base 100 comes
        // out as 102. Sub-meshes of other topologies are left out.
        get => _subMeshes.Where(s => s.Topology == MeshTopology.Triangles).SelectMany(s => s.Indices.Select(i => i + s.BaseVertex)).ToArray();
        set
        {
            // Cuts or grows the list to a single sub-mesh first, so the new triangles replace all
            // earlier indices and not just those of sub-mesh 0.
            SubMeshCount = 1;
            SetIndices(value, MeshTopology.Triangles, 0);
        }
    }

    // The mesh's own arrays, read without a copy by the engine's own combiners.
    internal ReadOnlySpan<Vector3> VertexSpan => _vertices;

    /// <summary>
    /// A span from here is valid only until the normals are replaced or released; the array then
    /// returns to the pool and may be rented by another mesh.
    /// </summary>
    internal ReadOnlySpan<Vector3> NormalSpan => _normals;

    internal ReadOnlySpan<Color> ColorSpan => _colors;

    internal ReadOnlySpan<Vector2> UVSpan(int channel) => _uvs[channel];

    internal ReadOnlySpan<int> IndexSpan(int subMesh) => _subMeshes[CheckSubMesh(subMesh)].Indices.AsSpan();

    public void SetVertices(ReadOnlySpan<Vector3> vertices)
    {
        // Without a layout, VertexCount and the upload go back to the attribute arrays.
        _rawLayout = null;
        _rawData = [];
        Replace(ref _vertices, vertices);
        _dirty = true;
    }

    public void SetNormals(ReadOnlySpan<Vector3> normals) => Set(ref _normals, normals, "normals");

    public void SetTangents(ReadOnlySpan<Vector4> tangents) => Set(ref _tangents, tangents, "tangents");

    public void SetColors(ReadOnlySpan<Color> colors) => Set(ref _colors, colors, "colours");

    public void SetUVs(int channel, ReadOnlySpan<Vector2> uvs)
    {
        // The cast turns a negative channel into a huge number, so one comparison refuses both
        // ends: -1 becomes 4,294,967,295.
        if ((uint)channel >= 4)
            throw new ArgumentOutOfRangeException(nameof(channel), "UV channels are 0 to 3.");
        Set(ref _uvs[channel], uvs, $"uv{channel}");
    }

    public Vector2[] GetUVs(int channel)
    {
        if ((uint)channel >= 4)
            throw new ArgumentOutOfRangeException(nameof(channel), "UV channels are 0 to 3.");
        return _uvs[channel].ToArray();
    }

    /// <summary>
    /// Empty values remove the attribute; others must match the vertex count exactly. Under a raw
    /// layout _vertices is empty, so non-empty values are refused until SetVertices has run.
    /// </summary>
    private void Set<T>(ref ArraySegment<T> field, ReadOnlySpan<T> values, string what)
    {
        if (values.Length != 0 && values.Length != _vertices.Count)
            throw new ArgumentException($"Mesh '{Name}' has {_vertices.Count} vertices but {values.Length} {what}.", nameof(values));
        Replace(ref field, values);
        _dirty = true;
    }

    // The engine's combiners fill arrays from MeshArrays and hand them over whole: the mesh owns them from here on,
    // and no copy is made.
    internal void AdoptVertices(Vector3[] pooled, int count)
    {
        _rawLayout = null;
        _rawData = [];
        Adopt(ref _vertices, pooled, count);
        _dirty = true;
    }

    internal void AdoptNormals(Vector3[] pooled, int count) => AdoptAttribute(ref _normals, pooled, count);

    internal void AdoptColors(Color[] pooled, int count) => AdoptAttribute(ref _colors, pooled, count);

    internal void AdoptUVs(int channel, Vector2[] pooled, int count) => AdoptAttribute(ref _uvs[channel], pooled, count);

    /// <summary>
    /// The count is checked before anything is taken over, so when this throws the array still
    /// belongs to the caller. Unlike Set, a count of zero passes only when the mesh has no
    /// vertices.
    /// </summary>
    private void AdoptAttribute<T>(ref ArraySegment<T> field, T[] pooled, int count)
    {
        if (count != _vertices.Count)
            throw new ArgumentException($"Mesh '{Name}' has {_vertices.Count} vertices but {count} given.", nameof(count));
        Adopt(ref field, pooled, count);
        _dirty = true;
    }

    private static void Adopt<T>(ref ArraySegment<T> field, T[] pooled, int count)
    {
        var old = field;
        // The array may be longer than count, so the segment records how much of it is in use.
        // With a count of zero the segment can't remember the array, which is therefore returned
        // at once.
        field = count == 0 ? ArraySegment<T>.Empty : new ArraySegment<T>(pooled, 0, count);
        if (count == 0)
            MeshArrays<T>.Return(pooled);
        GiveBack(old);
    }

    // The values are copied into a pooled array before the old one goes back: they may be the mesh's own.
    private static void Replace<T>(ref ArraySegment<T> field, ReadOnlySpan<T> values)
    {
        var old = field;
        if (values.Length == 0)
            field = ArraySegment<T>.Empty;
        else
        {
            // A large array can come back longer than asked for; the segment's count, not the
            // array's length, is the number of values.
            var array = MeshArrays<T>.Rent(values.Length);
            values.CopyTo(array);
            field = new ArraySegment<T>(array, 0, values.Length);
        }
        GiveBack(old);
    }

    /// <summary>
    /// Returns the whole array behind the segment. A default segment has a null array and an Empty
    /// one has length zero, and neither goes to the pool.
    /// </summary>
    private static void GiveBack<T>(ArraySegment<T> segment)
    {
        if (segment.Array is { Length: > 0 } array)
            MeshArrays<T>.Return(array);
    }

    /// <summary>
    /// Resets the field too, so that releasing twice can't hand the same array to the pool twice.
    /// </summary>
    private static void Release<T>(ref ArraySegment<T> field)
    {
        GiveBack(field);
        field = ArraySegment<T>.Empty;
    }

    private void ReleaseAttributes()
    {
        Release(ref _vertices);
        Release(ref _normals);
        Release(ref _tangents);
        Release(ref _colors);
        for (var i = 0; i < 4; i++)
            Release(ref _uvs[i]);
    }

    // Every attribute and index array back to the pools: nothing of the mesh's geometry is left.
    private void ReleaseArrays()
    {
        ReleaseAttributes();
        // The entries still point at the returned arrays after this loop. Callers must clear
        // _subMeshes straight away, or a later SetIndices would write into an array that another
        // mesh may have rented.
        foreach (var sm in _subMeshes)
            GiveBack(sm.Indices);
    }

    /// <summary>Sets a sub-mesh's indices (relative to <paramref name="baseVertex"/>); out-of-range indices are refused.</summary>
    public void SetIndices(ReadOnlySpan<int> indices, MeshTopology topology, int subMesh, bool calculateBounds = true, int baseVertex = 0)
    {
        if (subMesh < 0)
            throw new ArgumentOutOfRangeException(nameof(subMesh), "A sub-mesh index can't be negative.");
        // Sub-meshes that are skipped over are created empty: with one sub-mesh, setting number 3
        // also adds 1 and 2.
        if (subMesh >= _subMeshes.Count)
            SubMeshCount = subMesh + 1;
        var count = VertexCount;
        foreach (var i in indices)
        {
            // Tests the final vertex: with 100 vertices and a base of 40, index 59 reaches vertex
            // 99 and passes, while 60 is refused. BoundsOf and RecalculateNormals index the
            // vertices relying on this.
            if (i < 0 || i + baseVertex >= count)
                throw new ArgumentOutOfRangeException(nameof(indices), $"Mesh '{Name}': index {i} (+{baseVertex}) is outside its {count} vertices.");
        }
        // Indices per primitive. Topologies not listed count as one, so any length is accepted for
        // them.
        var per = topology switch
        {
            MeshTopology.Triangles => 3,
            MeshTopology.Quads => 4,
            MeshTopology.Lines => 2,
            _ => 1,
        };
        if (indices.Length % per != 0)
            throw new ArgumentException($"Mesh '{Name}': {indices.Length} indices do not make whole {topology}.", nameof(indices));
        // Calculated before any array is given back, because the span may be the mesh's own.
        // Without calculation the sub-mesh keeps the bounds it had.
        var b = calculateBounds ? BoundsOf(indices, baseVertex) : _subMeshes[subMesh].Bounds;
        // The mesh's own array is refilled where the indices fit in it (a terrain's level of detail changes back
        // and forth every few frames).
        var own = _subMeshes[subMesh].Indices;
        ArraySegment<int> kept;
        // Compares with the length of the array, not with the count in use, so a sub-mesh cut from
        // 600 to 300 indices can return to 600 without renting. An empty set takes the other
        // branch, which gives the array back.
        if (own.Array is not null && own.Array.Length >= indices.Length && indices.Length > 0)
        {
            indices.CopyTo(own.Array);
            kept = new ArraySegment<int>(own.Array, 0, indices.Length);
        }
        else
        {
            // Replace starts from an empty segment and so returns nothing itself; the old array
            // goes back only after the copy, in case the indices come from it.
            kept = ArraySegment<int>.Empty;
            Replace(ref kept, indices);
            GiveBack(own);
        }
        _subMeshes[subMesh] = (kept, topology, baseVertex, b);
        if (calculateBounds)
            RecalculateBoundsFromSubMeshes();
        // Enough for new indices alone. If the sub-mesh count grew above, the SubMeshCount setter
        // has already raised _dirty, which takes precedence in GetGpuData.
        _indicesDirty = true;
    }

    public void SetTriangles(ReadOnlySpan<int> triangles, int subMesh, bool calculateBounds = true) =>
        SetIndices(triangles, MeshTopology.Triangles, subMesh, calculateBounds);

    /// <summary>
    /// Indices as stored, relative to the base vertex, unlike those from Triangles.
    /// </summary>
    public int[] GetIndices(int subMesh) => _subMeshes[CheckSubMesh(subMesh)].Indices.ToArray();

    public SubMeshDescriptor GetSubMesh(int subMesh)
    {
        var start = 0;
        // The condition runs at least once, so a bad sub-mesh number throws here even before the
        // first step. Starts add up the stored counts: after sub-meshes of 6 and 12 indices the
        // third starts at 18. Quads count four each here, not the six that are uploaded.
        for (var i = 0; i < CheckSubMesh(subMesh); i++)
            start += _subMeshes[i].Indices.Count;
        var s = _subMeshes[subMesh];
        return new SubMeshDescriptor(start, s.Indices.Count, s.Topology, s.BaseVertex) { Bounds = s.Bounds };
    }

    private int CheckSubMesh(int subMesh)
    {
        if ((uint)subMesh >= (uint)_subMeshes.Count)
            throw new ArgumentOutOfRangeException(nameof(subMesh), $"Mesh '{Name}' has {_subMeshes.Count} sub-meshes.");
        return subMesh;
    }

    /// <summary>Declares a raw interleaved vertex layout, replacing the attribute arrays.</summary>
    public void SetVertexBufferParams(int vertexCount, params VertexAttributeDescriptor[] layout)
    {
        ArgumentOutOfRangeException.ThrowIfNegative(vertexCount);
        ArgumentNullException.ThrowIfNull(layout);
        // Each attribute's value becomes its vertex array location in GetGpuData, so a repeated
        // attribute would set the same location twice.
        if (layout.Length == 0 || layout.Select(a => a.Attribute).Distinct().Count() != layout.Length)
            throw new ArgumentException("A layout lists each attribute once, and at least one.", nameof(layout));
        if (layout.Any(a => a.Dimension is < 1 or > 4))
            throw new ArgumentException("Attributes have 1 to 4 components.", nameof(layout));
        ReleaseAttributes();
        // A copy, so that later changes to the caller's array don't alter the layout. It has to be
        // set before the data is allocated, since VertexStride reads it: 100 vertices of 16 bytes
        // give 1,600 zeroed bytes.
        _rawLayout = layout.ToArray();
        _rawVertexCount = vertexCount;
        _rawData = new byte[vertexCount * VertexStride];
        _dirty = true;
    }

    /// <summary>
    /// The attributes lie back to back with no padding, so the stride is the plain sum of their
    /// sizes.
    /// </summary>
    public int VertexStride => _rawLayout?.Sum(a => a.SizeInBytes) ?? StandardLayout().Sum(a => a.SizeInBytes);

    public IReadOnlyList<VertexAttributeDescriptor> GetVertexAttributes() => _rawLayout is not null ? _rawLayout : StandardLayout();

    /// <summary>Writes raw vertex bytes (laid out as the declared layout) starting at a vertex.</summary>
    public void SetVertexBufferData<T>(ReadOnlySpan<T> data, int destinationVertex = 0) where T : unmanaged
    {
        if (_rawLayout is null)
            throw new InvalidOperationException("Call SetVertexBufferParams first.");
        // The element type is free, and only the total number of bytes is checked. The caller's
        // struct must therefore match the declared layout byte for byte, without padding of its
        // own.
        var bytes = MemoryMarshal.AsBytes(data);
        var offset = destinationVertex * VertexStride;
        if (destinationVertex < 0 || offset + bytes.Length > _rawData.Length)
            throw new ArgumentOutOfRangeException(nameof(destinationVertex), $"Mesh '{Name}': {bytes.Length} bytes at vertex {destinationVertex} overrun its vertex data.");
        bytes.CopyTo(_rawData.AsSpan(offset));
        _dirty = true;
    }

    public void Clear()
    {
        _rawLayout = null;
        _rawData = [];
        _rawVertexCount = 0;
        // A mesh without sub-meshes draws nothing, so clearing one is no draw change on this
        // account; the Bounds setter below notes its own.
        if (_subMeshes.Count > 0)
            DrawChanges.Note();
        ReleaseArrays();
        _subMeshes.Clear();
        Bounds = default;
        // The device copy stays for now: GetGpuData returns null while the mesh is empty, and
        // deletes the old copy when there is something to upload again.
        _dirty = true;
    }

    public void RecalculateBounds()
    {
        if (_vertices.Count == 0)
        {
            // Raw vertices are not interpreted here, so bounds set by hand are kept under a raw
            // layout.
            if (_rawLayout is null)
                Bounds = default;
            return;
        }
        for (var i = 0; i < _subMeshes.Count; i++)
        {
            var s = _subMeshes[i];
            _subMeshes[i] = (s.Indices, s.Topology, s.BaseVertex, BoundsOf(s.Indices, s.BaseVertex));
        }
        // The whole mesh's box takes in every vertex, including those no index uses. SetIndices
        // goes through RecalculateBoundsFromSubMeshes instead, which covers indexed vertices only,
        // so the two can give different boxes.
        var min = _vertices[0];
        var max = _vertices[0];
        foreach (var v in _vertices.AsSpan())
        {
            min = Vector3.Min(min, v);
            max = Vector3.Max(max, v);
        }
        Bounds = Bounds.FromMinMax(min, max);
    }

    private void RecalculateBoundsFromSubMeshes()
    {
        if (_vertices.Count == 0)
            return;
        var any = false;
        var all = default(Bounds);
        foreach (var s in _subMeshes)
        {
            if (s.Indices.Count == 0)
                continue;
            // The first sub-mesh with indices starts the box. Growing it from a default one would
            // pull in the origin: a mesh spanning 5 to 6 would get 0 to 6.
            if (!any)
                all = s.Bounds;
            else
                all.Encapsulate(s.Bounds);
            any = true;
        }
        // When all sub-meshes are empty the earlier bounds stay.
        if (any)
            Bounds = all;
    }

    /// <summary>
    /// Covers only the vertices the indices reach. Returns default for no indices, and also under a
    /// raw layout, where _vertices is empty.
    /// </summary>
    private Bounds BoundsOf(ReadOnlySpan<int> indices, int baseVertex)
    {
        if (indices.Length == 0 || _vertices.Count == 0)
            return default;
        var vertices = _vertices.AsSpan();
        var min = vertices[indices[0] + baseVertex];
        var max = min;
        foreach (var i in indices)
        {
            var v = vertices[i + baseVertex];
            min = Vector3.Min(min, v);
            max = Vector3.Max(max, v);
        }
        return Bounds.FromMinMax(min, max);
    }

    /// <summary>Smooth normals from the triangles (area weighted; left-handed, clockwise front faces).</summary>
    public void RecalculateNormals()
    {
        if (_vertices.Count == 0)
            return;
        var count = _vertices.Count;
        var normals = new ArraySegment<Vector3>(MeshArrays<Vector3>.Rent(count), 0, count);
        // Rented arrays hold leftover values, and the loop below adds to what is there.
        normals.AsSpan().Clear();
        foreach (var s in _subMeshes)
        {
            // Vertices used only by other topologies collect nothing and end up with the fallback
            // normal.
            if (s.Topology != MeshTopology.Triangles)
                continue;
            for (var t = 0; t + 2 < s.Indices.Count; t += 3)
            {
                int a = s.Indices[t] + s.BaseVertex, b = s.Indices[t + 1] + s.BaseVertex, c = s.Indices[t + 2] + s.BaseVertex;
                // Clockwise seen from the front in left-handed space: (b - a) x (c - a) points out of the front.
                var n = Vector3.Cross(_vertices[b] - _vertices[a], _vertices[c] - _vertices[a]);
                // The cross product is added without normalizing, and its length is twice the
                // triangle's area, which gives the weighting. For (0,0,0), (0,1,0), (1,0,0) it is
                // (0,0,-1), with length 1 for an area of 0.5.
                normals[a] += n;
                normals[b] += n;
                normals[c] += n;
            }
        }
        // Unused vertices, degenerate triangles and normals that cancel out leave a length near
        // zero, which can't be normalized meaningfully; these point up instead. The limit is on
        // the squared length, so it stands for a length of 1e-10.
        for (var i = 0; i < count; i++)
            normals[i] = normals[i].LengthSquared() > 1e-20f ? Vector3.Normalize(normals[i]) : Vector3.UnitY;
        GiveBack(_normals);
        _normals = normals;
        _dirty = true;
    }

    /// <summary>
    /// The order and component counts here must match what Interleave writes: position, normal,
    /// tangent, colour, then the UV channels in use. Position, normal and one UV channel make 3 + 3
    /// + 2 floats, a stride of 32 bytes.
    /// </summary>
    private List<VertexAttributeDescriptor> StandardLayout()
    {
        var list = new List<VertexAttributeDescriptor> { new(VertexAttribute.Position, VertexAttributeFormat.Float32, 3) };
        if (_normals.Count > 0)
            list.Add(new(VertexAttribute.Normal, VertexAttributeFormat.Float32, 3));
        if (_tangents.Count > 0)
            list.Add(new(VertexAttribute.Tangent, VertexAttributeFormat.Float32, 4));
        if (_colors.Count > 0)
            list.Add(new(VertexAttribute.Color, VertexAttributeFormat.Float32, 4));
        for (var i = 0; i < 4; i++)
        {
            if (_uvs[i].Count > 0)
                list.Add(new(VertexAttribute.TexCoord0 + i, VertexAttributeFormat.Float32, 2));
        }
        return list;
    }

    // Bytes of interleaved vertices uploaded at a time: a whole big mesh's copy was a large object at its first upload
    // (and again whenever the pools had been trimmed).
    private const int UploadPieceBytes = 64 * 1024;

    /// <summary>
    /// Same sum as VertexStride, for a layout already at hand, so the list isn't built a second
    /// time.
    /// </summary>
    private static int StrideOf(List<VertexAttributeDescriptor> layout)
    {
        var stride = 0;
        foreach (var a in layout)
            stride += a.SizeInBytes;
        return stride;
    }

    // Vertices first .. first + floats.Length / (stride / 4) - 1, laid out one after the other as the layout says.
    private void Interleave(int stride, int first, Span<float> floats)
    {
        // Counting in floats works because StandardLayout uses only Float32 components; another
        // format there would break this division.
        var fs = stride / 4;
        var n = floats.Length / fs;
        var vertices = _vertices.AsSpan(first, n);
        // An absent attribute becomes an empty span, which the loop tests by length to write
        // nothing for it.
        var normals = _normals.Count > 0 ? _normals.AsSpan(first, n) : default;
        var tangents = _tangents.Count > 0 ? _tangents.AsSpan(first, n) : default;
        var colors = _colors.Count > 0 ? _colors.AsSpan(first, n) : default;
        for (var v = 0; v < n; v++)
        {
            var o = v * fs;
            var p = vertices[v];
            floats[o++] = p.X;
            floats[o++] = p.Y;
            floats[o++] = p.Z;
            if (normals.Length > 0)
            {
                var q = normals[v];
                floats[o++] = q.X;
                floats[o++] = q.Y;
                floats[o++] = q.Z;
            }
            if (tangents.Length > 0)
            {
                var q = tangents[v];
                floats[o++] = q.X;
                floats[o++] = q.Y;
                floats[o++] = q.Z;
                floats[o++] = q.W;
            }
            if (colors.Length > 0)
            {
                var c = colors[v];
                floats[o++] = c.R;
                floats[o++] = c.G;
                floats[o++] = c.B;
                floats[o++] = c.A;
            }
            for (var i = 0; i < 4; i++)
            {
                if (_uvs[i].Count == 0)
                    continue;
                // The UV arrays are not sliced like the spans above, so the piece's first vertex
                // is added here.
                var uv = _uvs[i].AsSpan()[first + v];
                floats[o++] = uv.X;
                floats[o++] = uv.Y;
            }
        }
    }

    // The standard attributes into the vertex buffer, a piece at a time through one pooled buffer.
    private unsafe void UploadInterleaved(GraphicsDevice device, uint buffer, int stride)
    {
        // With a stride of 32 a piece holds 65,536 / 32 = 2,048 vertices. At least one keeps the
        // loop moving if a stride ever exceeds the piece size.
        var perPiece = Math.Max(1, UploadPieceBytes / stride);
        var piece = ArrayPool<byte>.Shared.Rent(perPiece * stride);
        try
        {
            var n = _vertices.Count;
            for (var first = 0; first < n; first += perPiece)
            {
                var count = Math.Min(perPiece, n - first);
                // Cut to the exact size, because the rented array may be longer and Interleave
                // takes its vertex count from the span's length. 5,000 vertices at 2,048 a piece
                // go up as 2,048, 2,048 and 904.
                var bytes = piece.AsSpan(0, count * stride);
                Interleave(stride, first, MemoryMarshal.Cast<byte, float>(bytes));
                fixed (byte* p = bytes)
                    device.Gl.NamedBufferSubData(buffer, first * stride, (nuint)bytes.Length, p);
            }
        }
        finally
        {
            ArrayPool<byte>.Shared.Return(piece);
        }
    }

    /// <summary>The device copy, uploaded now if the mesh changed; none for an empty mesh.</summary>
    internal unsafe MeshGpuData? GetGpuData(GraphicsDevice device)
    {
        if (IsDestroyed)
            return null;
        // Buffers belong to the device that made them, so a copy from another device is dropped
        // without Delete and a full upload follows.
        if (_gpu is not null && (!ReferenceEquals(_gpu.Device, device) || device.IsDisposed))
            _gpu = null;
        if (_gpu is not null && !_dirty && !_indicesDirty)
            return _gpu;
        // The flags stay raised, so the upload takes place once the mesh has both vertices and
        // sub-meshes.
        if (VertexCount == 0 || _subMeshes.Count == 0)
            return null;
        // The vertex buffer and vertex array are kept; if the index buffer has to be replaced,
        // EnsureIndexBuffer attaches the new one.
        if (_gpu is not null && !_dirty)
        {
            UploadIndices(_gpu);
            _indicesDirty = false;
            return _gpu;
        }
        _gpu?.Delete();
        var gl = device.Gl;
        var gpu = new MeshGpuData(device) { VertexCount = VertexCount };
        List<VertexAttributeDescriptor> layout;
        int stride;
        if (_rawLayout is not null)
        {
            layout = _rawLayout.ToList();
            stride = VertexStride;
            gpu.VertexBuffer = device.CreateBuffer(Math.Max(4, _rawData.Length));
            fixed (byte* p = _rawData)
                gl.NamedBufferSubData(gpu.VertexBuffer, 0, (nuint)_rawData.Length, p);
        }
        else
        {
            layout = StandardLayout();
            stride = StrideOf(layout);
            gpu.VertexBuffer = device.CreateBuffer(Math.Max(4, _vertices.Count * stride));
            UploadInterleaved(device, gpu.VertexBuffer, stride);
        }
        // The vertex array doesn't exist yet, so EnsureIndexBuffer skips attaching the buffer and
        // it is done by hand below.
        UploadIndices(gpu);
        var vao = gl.CreateVertexArray();
        gl.VertexArrayVertexBuffer(vao, 0, gpu.VertexBuffer, 0, (uint)stride);
        gl.VertexArrayElementBuffer(vao, gpu.IndexBuffer);
        // Byte offset of the attribute within a vertex, growing by each size in layout order: 0,
        // 12 and 24 for position, normal and a UV channel.
        uint offset = 0;
        foreach (var a in layout)
        {
            var loc = (uint)a.Attribute;
            gl.EnableVertexArrayAttrib(vao, loc);
            var (type, normalized) = AttribType(a.Format);
            if (a.IsInteger && a.Attribute == VertexAttribute.BlendIndices)
                gl.VertexArrayAttribIFormat(vao, loc, a.Dimension, type, offset);
            else
                gl.VertexArrayAttribFormat(vao, loc, a.Dimension, type, normalized, offset);
            gl.VertexArrayAttribBinding(vao, loc, 0);
            offset += (uint)a.SizeInBytes;
        }
        gpu.Vao = vao;
        _gpu = gpu;
        _dirty = false;
        _indicesDirty = false;
        return gpu;
    }

    private static void EnsureIndexBuffer(MeshGpuData gpu, int indexBytes)
    {
        // The buffer only grows: one made for 1,200 bytes also serves a later set of 600, and its
        // recorded size stays 1,200.
        if (gpu.IndexBuffer != 0 && indexBytes <= gpu.IndexBufferBytes)
            return;
        var device = gpu.Device;
        if (gpu.IndexBuffer != 0)
            device.DeleteBuffer(gpu.IndexBuffer);
        gpu.IndexBuffer = device.CreateBuffer(indexBytes);
        gpu.IndexBufferBytes = indexBytes;
        // The vertex array remembers its index buffer, so without this it would go on referring to
        // the deleted one.
        if (gpu.Vao != 0)
            device.Gl.VertexArrayElementBuffer(gpu.Vao, gpu.IndexBuffer);
    }

    // Writes every sub-mesh's indices into the index buffer, into the one it has when they fit, and sets the ranges.
    private unsafe void UploadIndices(MeshGpuData gpu)
    {
        var gl = gpu.Device.Gl;
        // Quads become two triangles each: GL core draws no quads.
        var ranges = gpu.Ranges.Length == _subMeshes.Count ? gpu.Ranges : new MeshGpuData.Range[_subMeshes.Count];
        var total = 0;
        var max = 0;
        foreach (var s in _subMeshes)
        {
            // Whole quads times six: 8 quad indices are 2 quads and become 12.
            total += s.Topology == MeshTopology.Quads ? s.Indices.Count / 4 * 6 : s.Indices.Count;
            // The largest index without its base vertex, which travels in the range and not in the
            // buffer.
            foreach (var i in s.Indices)
                max = Math.Max(max, i);
        }
        // Overrides a UInt16 set by hand when an index is too large, since the cast to ushort
        // below would wrap 65,536 to 0.
        var use32 = IndexFormat == IndexFormat.UInt32 || max > ushort.MaxValue;
        var indexSize = use32 ? 4 : 2;
        var indexBytes = Math.Max(4, total * indexSize);
        EnsureIndexBuffer(gpu, indexBytes);
        // The stored ints already have the buffer's format here, so they can be uploaded directly.
        // Quads need expanding and 16-bit indices need narrowing, so both take the path below.
        if (use32 && _subMeshes.All(s => s.Topology != MeshTopology.Quads))
        {
            // Sub-meshes as they are, one after the other: no interleaved copy of every index.
            var at = 0;
            for (var k = 0; k < _subMeshes.Count; k++)
            {
                var s = _subMeshes[k];
                if (s.Indices.Count > 0)
                {
                    fixed (int* p = s.Indices.AsSpan())
                        gl.NamedBufferSubData(gpu.IndexBuffer, at * 4, (nuint)(s.Indices.Count * 4), p);
                }
                // The range's start is in bytes but its count is in indices: after a sub-mesh of
                // 36 indices the next starts at byte 144.
                ranges[k] = new MeshGpuData.Range(at * 4, s.Indices.Count, s.BaseVertex, GlMap.Topology(s.Topology));
                at += s.Indices.Count;
            }
            gpu.Ranges = ranges;
            gpu.IndexType = GLEnum.UnsignedInt;
            return;
        }
        // May be longer than total, so the uploads below go by total and not by the array's
        // length.
        var all = ArrayPool<int>.Shared.Rent(total);
        var n = 0;
        for (var k = 0; k < _subMeshes.Count; k++)
        {
            var s = _subMeshes[k];
            var start = n;
            var mode = GlMap.Topology(s.Topology);
            if (s.Topology == MeshTopology.Quads)
            {
                for (var q = 0; q + 3 < s.Indices.Count; q += 4)
                {
                    // Quad 0, 1, 2, 3 becomes 0, 1, 2 and 0, 2, 3: both triangles share the
                    // diagonal from 0 to 2 and keep the quad's winding.
                    all[n++] = s.Indices[q];
                    all[n++] = s.Indices[q + 1];
                    all[n++] = s.Indices[q + 2];
                    all[n++] = s.Indices[q];
                    all[n++] = s.Indices[q + 2];
                    all[n++] = s.Indices[q + 3];
                }
                mode = GLEnum.Triangles;
            }
            else
            {
                s.Indices.AsSpan().CopyTo(all.AsSpan(n));
                n += s.Indices.Count;
            }
            // Start and count refer to the expanded indices: after two quads the next sub-mesh
            // starts at index 12, which is byte 24 with 16-bit indices.
            ranges[k] = new MeshGpuData.Range(start * indexSize, n - start, s.BaseVertex, mode);
        }
        gpu.Ranges = ranges;
        if (use32)
        {
            fixed (int* p = all)
                gl.NamedBufferSubData(gpu.IndexBuffer, 0, (nuint)(total * 4), p);
            gpu.IndexType = GLEnum.UnsignedInt;
        }
        else
        {
            var arr = ArrayPool<ushort>.Shared.Rent(total);
            // This branch is reached only when no index exceeds 65,535, so the cast keeps each
            // value.
            for (var i = 0; i < total; i++)
                arr[i] = (ushort)all[i];
            fixed (ushort* p = arr)
                gl.NamedBufferSubData(gpu.IndexBuffer, 0, (nuint)(total * 2), p);
            gpu.IndexType = GLEnum.UnsignedShort;
            ArrayPool<ushort>.Shared.Return(arr);
        }
        ArrayPool<int>.Shared.Return(all);
    }

    /// <summary>
    /// Normalized formats scale to 0..1 or -1..1, so a byte of 255 reads as 1.0 under UNorm8, while
    /// UInt8 keeps it as 255. Float32 takes the default case.
    /// </summary>
    private static (GLEnum Type, bool Normalized) AttribType(VertexAttributeFormat f) => f switch
    {
        VertexAttributeFormat.Float16 => (GLEnum.HalfFloat, false),
        VertexAttributeFormat.UNorm8 => (GLEnum.UnsignedByte, true),
        VertexAttributeFormat.SNorm8 => (GLEnum.Byte, true),
        VertexAttributeFormat.UNorm16 => (GLEnum.UnsignedShort, true),
        VertexAttributeFormat.SNorm16 => (GLEnum.Short, true),
        VertexAttributeFormat.UInt8 => (GLEnum.UnsignedByte, false),
        VertexAttributeFormat.SInt8 => (GLEnum.Byte, false),
        VertexAttributeFormat.UInt16 => (GLEnum.UnsignedShort, false),
        VertexAttributeFormat.SInt16 => (GLEnum.Short, false),
        VertexAttributeFormat.UInt32 => (GLEnum.UnsignedInt, false),
        VertexAttributeFormat.SInt32 => (GLEnum.Int, false),
        _ => (GLEnum.Float, false),
    };

    protected internal override void OnDestroyed()
    {
        _gpu?.Delete();
        _gpu = null;
        // The arrays go back before the list is cleared, since its entries are what lead to the
        // index arrays.
        ReleaseArrays();
        _subMeshes.Clear();
    }
}
