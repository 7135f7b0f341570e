using System.Numerics;
using System.Runtime.InteropServices;

namespace Quillmoor.Rendering;

/// <summary>
/// Keeps each camera's cluster grid, light buffer and index list across frames, with what they were culled from, so a
/// frame whose view, lights and decals are the same as the last culled one reuses the lists instead of dispatching
/// the kernel again. On a software renderer the kernel runs on the CPU, so a standing frame saves its whole cost.
/// </summary>
public sealed class ClusterCullCache : IDisposable
{
    internal sealed class Entry
    {
        public RenderTexture? grid;
        public GraphicsBuffer? indexList;
        public GraphicsBuffer? lightBuffer;
        public bool valid;
        public ClusterInfo info;
        public Vector4 lightCounts;
        public ComputeShader? shader;
        public string? kernel;
        public LightUtil.LightData[] lights = [];
        public int lightCount;
        public readonly Vector4[] decalSpheres = new Vector4[DecalManager.MAX_DECAL_ON_SCREEN];
        public int decalCount;

        /// <summary>Whether the light buffer already holds exactly these records.</summary>
        public bool SameLights(ReadOnlySpan<LightUtil.LightData> datas) =>
            valid && datas.Length == lightCount && lightBuffer is { IsDisposed: false } && lightBuffer.Count == datas.Length &&
            MemoryMarshal.AsBytes(datas).SequenceEqual(MemoryMarshal.AsBytes(lights.AsSpan(0, lightCount)));

        /// <summary>Whether the grid and list were culled from this view, kernel and decal set (exact, bit for bit).</summary>
        public bool SameCull(in ClusterInfo view, Vector4 counts, ComputeShader shader, string kernelName, ReadOnlySpan<Vector4> decals) =>
            valid && counts == lightCounts && ReferenceEquals(this.shader, shader) && kernel == kernelName && decals.Length == decalCount &&
            MemoryMarshal.AsBytes(MemoryMarshal.CreateReadOnlySpan(in view, 1)).SequenceEqual(MemoryMarshal.AsBytes(MemoryMarshal.CreateReadOnlySpan(in info, 1))) &&
            MemoryMarshal.AsBytes(decals).SequenceEqual(MemoryMarshal.AsBytes(decalSpheres.AsSpan(0, decalCount)));

        public void RememberLights(ReadOnlySpan<LightUtil.LightData> datas)
        {
            if (lights.Length < datas.Length)
                lights = new LightUtil.LightData[datas.Length];
            datas.CopyTo(lights);
            lightCount = datas.Length;
        }

        public void RememberCull(in ClusterInfo view, Vector4 counts, ComputeShader shader, string kernelName, ReadOnlySpan<Vector4> decals)
        {
            info = view;
            lightCounts = counts;
            this.shader = shader;
            kernel = kernelName;
            decals.CopyTo(decalSpheres);
            decalCount = decals.Length;
            valid = true;
        }

        /// <summary>The grid and index list, made again when missing or from another device.</summary>
        public void EnsureTargets(GraphicsDevice device, in TextureDescription gridDesc)
        {
            if (grid is null || !grid.IsAlive() || grid.Device != device || grid.Width != gridDesc.Width || grid.Height != gridDesc.Height)
            {
                DisposeTexture(ref grid);
                grid = new RenderTexture(new RenderTextureDescriptor(gridDesc.Width, gridDesc.Height, gridDesc.ColorFormat)
                {
                    Dimension = gridDesc.Dimension,
                    VolumeDepth = gridDesc.Slices,
                    EnableRandomWrite = true,
                    Name = gridDesc.Name,
                }, device)
                { FilterMode = gridDesc.Filter, WrapMode = gridDesc.Wrap };
                valid = false;
            }
            if (indexList is null || indexList.IsDisposed || indexList.Device != device)
            {
                indexList?.Dispose();
                indexList = new GraphicsBuffer(GraphicsBufferTarget.Structured, ClusterEnvironment.INDEX_BUFFER_LENGTH, 4, device) { Name = ClusterEnvironment.IndexListName };
                valid = false;
            }
        }

        /// <summary>A light buffer of exactly <paramref name="count"/> records (the lit shader sizes nothing by it, tests read it back).</summary>
        public GraphicsBuffer EnsureLightBuffer(GraphicsDevice device, int count)
        {
            if (lightBuffer is null || lightBuffer.IsDisposed || lightBuffer.Device != device || lightBuffer.Count != count)
            {
                lightBuffer?.Dispose();
                lightBuffer = new GraphicsBuffer(GraphicsBufferTarget.Structured, count, 96, device) { Name = ClusterEnvironment.LightBufferName };
                lightCount = 0;
                valid = false;
            }
            return lightBuffer;
        }

        public void Dispose()
        {
            DisposeTexture(ref grid);
            indexList?.Dispose();
            indexList = null;
            lightBuffer?.Dispose();
            lightBuffer = null;
            valid = false;
        }

        private static void DisposeTexture(ref RenderTexture? texture)
        {
            if (texture is not null && !texture.Device.IsDisposed)
                texture.Dispose();
            texture = null;
        }
    }

    private readonly Dictionary<Camera, Entry> _entries = new(ReferenceEqualityComparer.Instance);
    private readonly List<Camera> _gone = new();

    /// <summary>Cameras holding kept lists (read by tests).</summary>
    public int CameraCount => _entries.Count;

    internal Entry For(Camera camera)
    {
        if (!_entries.TryGetValue(camera, out var entry))
        {
            DropDestroyedCameras();
            _entries[camera] = entry = new Entry();
        }
        return entry;
    }

    /// <summary>Forgets what was culled, so every camera culls again on its next frame.</summary>
    public void Invalidate()
    {
        foreach (var entry in _entries.Values)
            entry.valid = false;
    }

    public void Dispose()
    {
        foreach (var entry in _entries.Values)
            entry.Dispose();
        _entries.Clear();
    }

    private void DropDestroyedCameras()
    {
        foreach (var (camera, entry) in _entries)
        {
            if (!camera.IsAlive())
            {
                entry.Dispose();
                _gone.Add(camera);
            }
        }
        foreach (var camera in _gone)
            _entries.Remove(camera);
        _gone.Clear();
    }
}
