using System.Numerics;

namespace Engine.Graphics;

// Shadow queries of a cull: caster bounds per light, the stable directional cascade fit and spot shadow matrices.
public sealed partial class CullResults
{
    private Bounds[] _casterBounds = [];
    private byte[] _casterState = []; // 0 not asked yet, 1 none, 2 known

    /// <summary>
    /// The world box around every renderer and queued instanced draw that can cast a shadow of this visible light
    /// into what the camera sees within its shadow distance; false when there is none.
    /// </summary>
    public bool TryGetShadowCasterBounds(int visibleLightIndex, out Bounds bounds)
    {
        bounds = default;
        if ((uint)visibleLightIndex >= (uint)LightList.Count)
            return false;
        if (_casterState.Length < LightList.Count)
        {
            Array.Resize(ref _casterState, LightList.Count);
            Array.Resize(ref _casterBounds, LightList.Count);
        }
        if (_casterState[visibleLightIndex] == 0)
        {
            var found = FindCasterBounds(LightList[visibleLightIndex], out var b);
            _casterBounds[visibleLightIndex] = b;
            _casterState[visibleLightIndex] = found ? (byte)2 : (byte)1;
        }
        bounds = _casterBounds[visibleLightIndex];
        return _casterState[visibleLightIndex] == 2;
    }

    private bool FindCasterBounds(in VisibleLight visible, out Bounds bounds)
    {
        bounds = default;
        var light = visible.Light;
        if (!light.IsAlive() || light.Shadows == LightShadows.None)
            return false;
        ShadowSplitData volume;
        if (light.Type == LightType.Directional)
        {
            if (!TryShadowRange(out var near, out var far) || !TrySliceSphere(near, far, out var center, out var radius))
                return false;
            volume = new ShadowSplitData { CullingSphere = new Vector4(center, radius), LightForward = Forward(visible.LocalToWorld), Directional = true };
        }
        else
        {
            var m = visible.LocalToWorld;
            volume = new ShadowSplitData { CullingSphere = new Vector4(m.M41, m.M42, m.M43, visible.Range), LightForward = Forward(m) };
        }
        var mask = light.CullingMask;
        var any = false;
        var found = default(Bounds);
        foreach (var r in Renderer.All)
        {
            if (!r.IsActiveAndEnabled || r.MaterialCount == 0 || r.ShadowCastingMode == ShadowCastingMode.Off || (mask & (1 << (r.Layer & 31))) == 0)
                continue;
            var mesh = r.DrawnMesh;
            if (mesh is null)
                continue;
            Add(volume, r.WorldBoundsOf(mesh), ref found, ref any);
        }
        foreach (var b in InstancedDraws.Pending)
        {
            if (b.Shadows == ShadowCastingMode.Off || (mask & (1 << (b.Layer & 31))) == 0)
                continue;
            if (b.Camera is not null && !ReferenceEquals(b.Camera, Parameters.Camera))
                continue;
            Add(volume, b.Bounds, ref found, ref any);
        }
        bounds = found;
        return any;

        static void Add(in ShadowSplitData volume, in Bounds caster, ref Bounds found, ref bool any)
        {
            if (!volume.MayCastInto(caster))
                return;
            if (any)
                found.Encapsulate(caster);
            else
                found = caster;
            any = true;
        }
    }

    /// <summary>
    /// View, projection and culling sphere of one cascade of a directional light's shadow. The camera's shadow range
    /// (near plane to the shadow distance) is cut at <paramref name="splitRatio"/> (fractions of the shadow distance,
    /// <paramref name="splitCount"/> − 1 of them used); each cascade's map is a square around the sphere that holds
    /// its slice of the view volume. The sphere depends only on the camera's projection, and its centre is snapped to
    /// whole texels in light space, so shadows do not crawl while the camera moves or turns.
    /// </summary>
    public bool ComputeDirectionalShadowMatricesAndCullingPrimitives(int visibleLightIndex, int splitIndex, int splitCount, Vector3 splitRatio,
        int shadowResolution, float shadowNearPlaneOffset, out Matrix4x4 view, out Matrix4x4 projection, out ShadowSplitData splitData)
    {
        view = Matrix4x4.Identity;
        projection = Matrix4x4.Identity;
        splitData = default;
        if ((uint)visibleLightIndex >= (uint)LightList.Count || LightList[visibleLightIndex].Type != LightType.Directional)
            return false;
        if (splitCount is < 1 or > 4 || (uint)splitIndex >= (uint)splitCount || shadowResolution <= 0)
            return false;
        if (!TryShadowRange(out var near, out var distance))
            return false;
        var from = splitIndex == 0 ? 0f : Ratio(splitRatio, splitIndex - 1);
        var to = splitIndex == splitCount - 1 ? 1f : Ratio(splitRatio, splitIndex);
        var sliceNear = MathF.Max(near, from * distance);
        var sliceFar = MathF.Min(distance, to * distance);
        if (!(sliceFar > sliceNear) || !TrySliceSphere(sliceNear, sliceFar, out var center, out var radius))
            return false;

        var (right, up, forward) = Basis(LightList[visibleLightIndex].LocalToWorld);
        var texel = 2f * radius / shadowResolution;
        var lx = MathF.Floor(Vector3.Dot(center, right) / texel) * texel;
        var ly = MathF.Floor(Vector3.Dot(center, up) / texel) * texel;
        var lz = Vector3.Dot(center, forward);
        var snapped = right * lx + up * ly + forward * lz;

        // Casters between the light and the sphere still throw shadows into it: pull the near plane back to them.
        var back = MathF.Max(0f, shadowNearPlaneOffset);
        if (TryGetShadowCasterBounds(visibleLightIndex, out var casters))
            back = MathF.Max(back, lz - radius - MinAlong(casters, forward));
        var eye = snapped - forward * (radius + back);
        view = LightView(eye, right, up, forward);
        projection = Camera.OrthographicMatrix(radius, 1f, 0f, back + 2f * radius);
        splitData = new ShadowSplitData { CullingSphere = new Vector4(snapped, radius), LightForward = forward, Directional = true };
        return true;
    }

    /// <summary>View, projection (a square cone of the spot angle out to the range) and culling sphere of a spot light's shadow.</summary>
    public bool ComputeSpotShadowMatricesAndCullingPrimitives(int visibleLightIndex, out Matrix4x4 view, out Matrix4x4 projection, out ShadowSplitData splitData)
    {
        view = Matrix4x4.Identity;
        projection = Matrix4x4.Identity;
        splitData = default;
        if ((uint)visibleLightIndex >= (uint)LightList.Count)
            return false;
        var l = LightList[visibleLightIndex];
        if (l.Type != LightType.Spot || !(l.Range > 0f) || !(l.SpotAngle is > 0f and < 180f))
            return false;
        var near = l.Light.IsAlive() ? l.Light.ShadowNearPlane : 0.2f;
        near = Math.Clamp(near, l.Range * 1e-4f, l.Range * 0.5f);
        var (right, up, forward) = Basis(l.LocalToWorld);
        var pos = new Vector3(l.LocalToWorld.M41, l.LocalToWorld.M42, l.LocalToWorld.M43);
        view = LightView(pos, right, up, forward);
        projection = Camera.PerspectiveMatrix(l.SpotAngle, 1f, near, l.Range);
        splitData = new ShadowSplitData { CullingSphere = new Vector4(pos, l.Range), LightForward = forward };
        return true;
    }

    private void ClearShadows() => Array.Clear(_casterState);

    private static float Ratio(Vector3 v, int i) => Math.Clamp(i switch { 0 => v.X, 1 => v.Y, _ => v.Z }, 0f, 1f);

    private static float MinAlong(in Bounds b, Vector3 axis) =>
        Vector3.Dot(b.Center, axis) - (b.Extents.X * MathF.Abs(axis.X) + b.Extents.Y * MathF.Abs(axis.Y) + b.Extents.Z * MathF.Abs(axis.Z));

    private static Vector3 Forward(in Matrix4x4 m) => Basis(m).Forward;

    /// <summary>The light's axes without scale, made orthonormal (left-handed: right = up × forward).</summary>
    internal static (Vector3 Right, Vector3 Up, Vector3 Forward) Basis(in Matrix4x4 m)
    {
        var f = new Vector3(m.M31, m.M32, m.M33);
        f = f.LengthSquared() > 1e-20f ? Vector3.Normalize(f) : Vector3.UnitZ;
        var u = new Vector3(m.M21, m.M22, m.M23);
        var r = Vector3.Cross(u, f);
        if (r.LengthSquared() < 1e-12f)
            r = Vector3.Cross(MathF.Abs(f.Y) < 0.99f ? Vector3.UnitY : Vector3.UnitX, f);
        r = Vector3.Normalize(r);
        return (r, Vector3.Cross(f, r), f);
    }

    /// <summary>World to light space for an eye and orthonormal axes (the inverse of the light's rotation and position).</summary>
    internal static Matrix4x4 LightView(Vector3 eye, Vector3 r, Vector3 u, Vector3 f) => new(
        r.X, u.X, f.X, 0f,
        r.Y, u.Y, f.Y, 0f,
        r.Z, u.Z, f.Z, 0f,
        -Vector3.Dot(eye, r), -Vector3.Dot(eye, u), -Vector3.Dot(eye, f), 1f);

    /// <summary>The camera's near plane and its shadow distance (at most the far plane).</summary>
    private bool TryShadowRange(out float near, out float distance)
    {
        var p = Parameters;
        distance = 0f;
        if (!ClipPlanes(p.Projection, p.Orthographic, out near, out var far))
            return false;
        distance = MathF.Min(p.ShadowDistance, far);
        return distance > near;
    }

    internal static bool ClipPlanes(in Matrix4x4 p, bool orthographic, out float near, out float far)
    {
        if (orthographic)
        {
            near = (-1f - p.M43) / p.M33;
            far = (1f - p.M43) / p.M33;
        }
        else
        {
            near = -p.M43 / (1f + p.M33);
            far = p.M43 / (1f - p.M33);
        }
        return float.IsFinite(near) && float.IsFinite(far) && far > near && (orthographic || near > 0f);
    }

    /// <summary>
    /// The sphere around the camera's view volume between two view depths, in world space. For a centred perspective
    /// it is the smallest such sphere, found in closed form; it is rigid with the camera, so its radius never changes.
    /// </summary>
    private bool TrySliceSphere(float zNear, float zFar, out Vector3 center, out float radius)
    {
        var p = Parameters;
        center = default;
        radius = 0f;
        if (!Matrix4x4.Invert(p.View, out var cameraToWorld) || p.Projection.M11 == 0f || p.Projection.M22 == 0f)
            return false;
        Vector3 c;
        if (!p.Orthographic && p.Projection.M31 == 0f && p.Projection.M32 == 0f)
        {
            var tx = 1f / p.Projection.M11;
            var ty = 1f / p.Projection.M22;
            var k2 = tx * tx + ty * ty;
            var z = 0.5f * (zNear + zFar) * (1f + k2);
            if (z >= zFar)
            {
                z = zFar;
                radius = zFar * MathF.Sqrt(k2);
            }
            else
                radius = MathF.Sqrt((zFar - z) * (zFar - z) + zFar * zFar * k2);
            c = new Vector3(0f, 0f, z);
        }
        else
        {
            Span<Vector3> corners = stackalloc Vector3[8];
            var sum = Vector3.Zero;
            for (var i = 0; i < 8; i++)
            {
                var nx = (i & 1) == 0 ? -1f : 1f;
                var ny = (i & 2) == 0 ? -1f : 1f;
                var z = (i & 4) == 0 ? zNear : zFar;
                var pr = p.Projection;
                corners[i] = p.Orthographic
                    ? new Vector3((nx - pr.M41) / pr.M11, (ny - pr.M42) / pr.M22, z)
                    : new Vector3((nx - pr.M31) * z / pr.M11, (ny - pr.M32) * z / pr.M22, z);
                sum += corners[i];
            }
            c = sum / 8f;
            foreach (var v in corners)
                radius = MathF.Max(radius, Vector3.Distance(v, c));
        }
        center = Vector3.Transform(c, cameraToWorld);
        return radius > 0f && float.IsFinite(radius);
    }
}
