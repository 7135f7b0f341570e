using System.Numerics;
using Quillmoor.Rendering;

namespace Quillmoor;

/// <summary>One blade in the group's local space.</summary>
public record struct GrassInfo(Vector3 position, float rotation, float scaleLerp);

public enum ControllingMode
{
    PositionList = 0,
    DensityMap = 1,
}

public enum MapResolution
{
    _1 = 1, _2 = 2, _4 = 4, _8 = 8, _16 = 16, _32 = 32, _64 = 64, _128 = 128, _256 = 256, _512 = 512,
}

public enum LightProbeUsage
{
    Off = 0,
    BlendProbes = 1,
}

/// <summary>
/// A patch of grass drawn as instanced copies of one mesh, in batches. The per-blade matrices persist and are rebuilt
/// only when the group is marked dirty, so a frame costs one instanced draw per batch.
/// </summary>
public sealed class GrassGroup : Behaviour
{
    public Vector3 size = new(32f, 10f, 32f);
    public Mesh? mesh;
    public Material? material;
    public int maxGrassDensity = 100;
    public Vector2 scaleRange = new(1f, 1f);
    public bool receiveShadows = true;
    public ShadowCastingMode castShadows = ShadowCastingMode.Off;
    public LightProbeUsage lightProbeUsage = LightProbeUsage.Off;
    public int instancingBatchCount = 1023;
    public ControllingMode controllingMode = ControllingMode.DensityMap;
    public List<GrassInfo> grassPositions = new();
    public bool dirty = true;
    public List<Matrix4x4[]> grassMatrix = new();

    protected override void Awake() =>
        instancingBatchCount = BatchCountFor(GraphicUtil.IsMobile && GraphicUtil.Device.Api == RenderDeviceApi.OpenGLES3);

    /// <summary>128 on mobile GLES 3, else 511.</summary>
    public static int BatchCountFor(bool mobileGles3) => mobileGles3 ? 128 : 511;

    protected override void OnEnable() => dirty = true;

    public void SetDirty() => dirty = true;

    protected override void Update()
    {
        if (dirty)
            RebuildMatrices();
        Draw();
    }

    /// <summary>Number of batches and the blade count of batch <paramref name="k"/> for C blades and batch size B.</summary>
    public static int BatchCount(int blades, int batchSize) => blades <= 0 ? 0 : (blades + batchSize - 1) / batchSize;

    public static int BatchLength(int blades, int batchSize, int k)
    {
        var n = BatchCount(blades, batchSize);
        return k < n - 1 ? batchSize : blades - (n - 1) * batchSize;
    }

    public void RebuildMatrices()
    {
        var b = Math.Max(1, instancingBatchCount);
        var c = grassPositions.Count;
        var n = BatchCount(c, b);
        for (var i = 0; i < grassMatrix.Count; i++)
        {
            if (grassMatrix[i].Length != b)
                grassMatrix[i] = new Matrix4x4[b];
        }
        while (grassMatrix.Count < n)
            grassMatrix.Add(new Matrix4x4[b]);
        var l = Transform.LocalToWorldMatrix;
        for (var k = 0; k < n; k++)
        {
            var batch = grassMatrix[k];
            var len = BatchLength(c, b, k);
            for (var i = 0; i < len; i++)
                batch[i] = BladeMatrix(grassPositions[k * b + i], scaleRange) * l;
        }
        dirty = false;
    }

    /// <summary>TRS of one blade in local space (row-vector convention: the world matrix multiplies on the right).</summary>
    public static Matrix4x4 BladeMatrix(GrassInfo blade, Vector2 scaleRange)
    {
        var s = scaleRange.X + Math.Clamp(blade.scaleLerp, 0f, 1f) * (scaleRange.Y - scaleRange.X);
        return Matrix4x4.CreateScale(s) * Matrix4x4.CreateRotationY(blade.rotation * (MathF.PI / 180f)) * Matrix4x4.CreateTranslation(blade.position);
    }

    /// <summary>
    /// Fills <see cref="grassPositions"/> with <paramref name="count"/> blades spread over the patch's x-z extent from
    /// a seed, the way the painting tool does for a uniform density. The engine generator's state is put back, so
    /// other users of the sequence do not notice.
    /// </summary>
    public void Scatter(int seed, int count)
    {
        var saved = EngineRandom.State;
        EngineRandom.InitState(seed);
        grassPositions.Clear();
        for (var i = 0; i < count; i++)
        {
            var x = EngineRandom.Range(-0.5f, 0.5f) * size.X;
            var z = EngineRandom.Range(-0.5f, 0.5f) * size.Z;
            var rotation = EngineRandom.Range(0f, 360f);
            var lerp = EngineRandom.Value;
            grassPositions.Add(new GrassInfo(new Vector3(x, 0f, z), rotation, lerp));
        }
        EngineRandom.State = saved;
        dirty = true;
    }

    public void Draw()
    {
        if (mesh is null || material is null || !material.EnableInstancing)
            return;
        var b = Math.Max(1, instancingBatchCount);
        var c = grassPositions.Count;
        var n = BatchCount(c, b);
        for (var k = 0; k < n; k++)
            InstancedDraws.Submit(mesh, 0, material, grassMatrix[k].AsSpan(0, BatchLength(c, b, k)), null, castShadows, receiveShadows, SceneObject.Layer);
    }
}
