using System.Numerics;

namespace WaterSystem;

/// <summary>Pulls its object towards the water height at its position, closing <see cref="fuli"/> of the gap per frame.</summary>
public sealed class BuoyantObject : Behaviour
{
    public float fuli;
    private int _guid;
    public Vector3[] Heights = [];
    private NativeBuffer<Vector3>? _samplePoints;

    protected override void OnEnable()
    {
        _guid = SceneObject.InstanceId;
        Heights = new Vector3[1];
        _samplePoints = new NativeBuffer<Vector3>(1);
    }

    protected override void OnDisable()
    {
        GerstnerWavesJobs.Unregister(_guid);
        _samplePoints?.Dispose();
        _samplePoints = null;
    }

    protected override void Update() => Step();

    /// <summary>One frame of floating (what Update does).</summary>
    public void Step()
    {
        if (_samplePoints is null)
            return;
        var t = Transform;
        var p = t.Position;
        _samplePoints[0] = p;
        GerstnerWavesJobs.UpdateSamplePoints(_samplePoints.AsSpan(), _guid);
        GerstnerWavesJobs.GetData(_guid, Heights);
        var y = p.Y + (Heights[0].Y - p.Y) * Math.Clamp(fuli, 0f, 1f);
        // A bad sample must never reach the transform.
        if (float.IsFinite(y))
            t.Position = new Vector3(p.X, y, p.Z);
    }
}
