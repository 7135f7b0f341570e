using System.Numerics;

namespace WaterSystem;

/// <summary>
/// The CPU side of the water's wave model: a registry of sample points evaluated by a parallel job, so objects can
/// float on the same surface the shader draws. Main thread only; the job's arrays are touched only after it completed.
/// </summary>
public static class GerstnerWavesJobs
{
    public const int Capacity = 4096;
    private const int BatchSize = 32;

    public static bool Initialized { get; private set; }
    private static bool _firstFrame = true;
    private static bool _processing;
    private static int _waveCount;
    private static NativeBuffer<Wave>? _waveData;
    private static NativeBuffer<Vector3>? _positions;
    private static NativeBuffer<Vector3>? _wavePos;
    private static NativeBuffer<Vector3>? _waveNormal;
    private static int _positionCount;
    private static float _waveSpeed;
    private static JobFence _waterHeightHandle;
    /// <summary>Object id → range [start, end) of its points.</summary>
    public static readonly Dictionary<int, (int start, int end)> Registry = new();
    // Ranges given back by objects that went away, reused by later objects of the same size or smaller.
    private static readonly List<(int start, int end)> s_freeRanges = new();

    public static int PositionCount => _positionCount;

    /// <summary>Height of the water plane the waves ride on (0 unless the driver's surface sits elsewhere).</summary>
    public static float WaterLevel { get; set; }

    public static int WaveCount => _waveCount;

    public static void Init(ReadOnlySpan<Wave> waves, float waveSpeed)
    {
        Cleanup();
        _waveCount = waves.Length;
        _waveData = new NativeBuffer<Wave>(waves);
        _positions = new NativeBuffer<Vector3>(Capacity);
        _wavePos = new NativeBuffer<Vector3>(Capacity);
        _waveNormal = new NativeBuffer<Vector3>(Capacity);
        _waveSpeed = waveSpeed;
        _firstFrame = true;
        Initialized = true;
    }

    /// <summary>
    /// Completes the job and frees the arrays. The registry is cleared too: ranges into freed arrays mean nothing,
    /// and registered objects register again on their next frame.
    /// </summary>
    public static void Cleanup()
    {
        _waterHeightHandle.Complete();
        _processing = false;
        _waveData?.Dispose();
        _positions?.Dispose();
        _wavePos?.Dispose();
        _waveNormal?.Dispose();
        _waveData = null;
        _positions = _wavePos = _waveNormal = null;
        Registry.Clear();
        s_freeRanges.Clear();
        _positionCount = 0;
        WaterLevel = 0f;
        Initialized = false;
    }

    public static void UpdateSamplePoints(ReadOnlySpan<Vector3> samplePoints, int guid)
    {
        // An object can run before the water driver set the sampler up (or after it went away).
        if (!Initialized)
            return;
        CompleteJobs();
        if (Registry.TryGetValue(guid, out var range))
        {
            samplePoints[..Math.Min(samplePoints.Length, range.end - range.start)].CopyTo(_positions!.AsSpan()[range.start..range.end]);
            return;
        }
        var count = samplePoints.Length;
        for (var i = 0; i < s_freeRanges.Count; i++)
        {
            var free = s_freeRanges[i];
            if (free.end - free.start < count)
                continue;
            Registry[guid] = (free.start, free.start + count);
            if (free.end - free.start == count)
                s_freeRanges.RemoveAt(i);
            else
                s_freeRanges[i] = (free.start + count, free.end);
            return;
        }
        if (_positionCount + count < Capacity)
        {
            Registry[guid] = (_positionCount, _positionCount + count);
            _positionCount += count;
        }
    }

    /// <summary>Gives an object's range back, so objects that come and go do not use the capacity up for good.</summary>
    public static void Unregister(int guid)
    {
        if (!Registry.Remove(guid, out var range))
            return;
        if (Initialized)
        {
            CompleteJobs();
            var zero = _positions!.AsSpan()[range.start..range.end];
            zero.Clear();
        }
        s_freeRanges.Add(range);
    }

    public static void GetData(int guid, Span<Vector3> outPos, Span<Vector3> outNorm = default)
    {
        if (!Initialized || !Registry.TryGetValue(guid, out var range))
            return;
        var n = Math.Min(outPos.Length, range.end - range.start);
        _wavePos!.AsSpan().Slice(range.start, n).CopyTo(outPos);
        if (!outNorm.IsEmpty)
            _waveNormal!.AsSpan().Slice(range.start, Math.Min(outNorm.Length, range.end - range.start)).CopyTo(outNorm);
    }

    public static void UpdateHeights() => UpdateHeights(Time.TimeSinceStart);

    public static void UpdateHeights(float time)
    {
        if (!Initialized || _processing)
            return;
        _processing = true;
        var job = new HeightJob
        {
            WaveData = _waveData!,
            Position = _positions!,
            OutPosition = _wavePos!,
            OutNormal = _waveNormal!,
            Time = time * _waveSpeed,
            OffsetLength = (0, Capacity),
            Level = WaterLevel,
        };
        _waterHeightHandle = Jobs.ScheduleParallelFor(job, _positionCount, BatchSize);
        Jobs.ScheduleBatchedJobs();
        _firstFrame = false;
    }

    public static void CompleteJobs()
    {
        if (_firstFrame || !_processing)
            return;
        _waterHeightHandle.Complete();
        _processing = false;
    }
}

/// <summary>Evaluates the sum of the waves at each registered point: the displacement and the surface normal.</summary>
public struct HeightJob : IJobParallelFor
{
    public NativeBuffer<Wave> WaveData;
    public NativeBuffer<Vector3> Position;
    public NativeBuffer<Vector3> OutPosition;
    public NativeBuffer<Vector3> OutNormal;
    public float Time;
    public (int x, int y) OffsetLength;
    public float Level;

    public void Execute(int i)
    {
        if (i < OffsetLength.x || i >= OffsetLength.y - OffsetLength.x)
            return;
        var p = Position[i];
        Sample(WaveData.AsSpan(), new Vector2(p.X, p.Z), Time, out var pos, out var normal);
        OutPosition[i] = new Vector3(pos.X, pos.Y + Level, pos.Z);
        OutNormal[i] = normal;
    }

    /// <summary>The displacement and normal of the waves at (x, z); the main loop of the job, shared with tests.</summary>
    public static void Sample(ReadOnlySpan<Wave> waves, Vector2 xz, float time, out Vector3 position, out Vector3 normal)
    {
        var n = waves.Length;
        var m = n == 0 ? 0f : 1f / n;
        var pos = Vector3.Zero;
        var acc = Vector3.Zero;
        foreach (var wave in waves)
        {
            var a = wave.amplitude;
            // A flat or zero-length wave has no shape; its q and w would be infinite and poison every point.
            if (!(a > 0f) || !(wave.wavelength > 0f))
                continue;
            var k = wave.onmiDir;
            var d = wave.direction * 0.017453292f;
            var w = 6.28318f / wave.wavelength;
            var speed = MathF.Sqrt(9.8f * w);
            var q = 0.8f / (a * w * n);
            var wind = new Vector2(MathF.Sin(d), MathF.Cos(d)) * (1f - k) + (xz - wave.origin) * k;
            var len = wind.Length();
            wind = len > 0f ? wind / len : Vector2.Zero;
            var phase = Vector2.Dot(wind, xz - wave.origin * k) * w - time * speed;
            var c = (float)Math.Cos(phase);
            var s = (float)Math.Sin(phase);
            pos.X += q * a * wind.X * c;
            pos.Z += q * a * wind.Y * c;
            pos.Y += s * a * m;
            acc.X -= a * m * w * a * wind.X * c;
            acc.Y -= a * m * w * a * wind.Y * c;
            acc.Z += a * m * (1f - q * w * a * s);
        }
        position = pos;
        var l = acc.Length();
        var nn = l > 0f ? acc / l : Vector3.Zero;
        normal = new Vector3(nn.X, nn.Z, nn.Y);
    }
}
