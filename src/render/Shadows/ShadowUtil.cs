using System.Numerics;

namespace Quillmoor.Rendering;

/// <summary>
/// Shadow mathematics shared by the main-light and the additional-light shadows: which lights cast, their light
/// matrices (with the close and custom-bound fits), the world-to-shadow transform and the texel-size biases.
/// Matrices are System.Numerics row-vector matrices (a point maps as p × view × projection).
/// </summary>
public static class ShadowUtil
{
    public const string UnsupportedCasterWarning = "Only spot and directional shadow casters are supported in this pipeline";

    /// <summary>A spot or directional light that casts shadows with some strength and sits on a layer of the mask.</summary>
    public static bool IsValidShadowCastingLight(Light? light, int layerMask)
    {
        if (!light.IsAlive())
            return false;
        if (light.Type is not (LightType.Spot or LightType.Directional))
            return false;
        if (light.Shadows == LightShadows.None || MathF.Abs(light.ShadowStrength) < 1e-6f)
            return false;
        return LightUtil.LayerHit(light.SceneObject.Layer, layerMask);
    }

    /// <summary>One cascade of a directional light; a single cascade also gets the light's fit mode.</summary>
    public static bool ExtractDirectionalLightmatrix(CullResults cullResults, in Bounds casterBounds, int visibleLightIndex, int splitIndex, int splitCount,
        Vector3 splitRatio, int resolution, float nearPlaneOffset, out Matrix4x4 shadowMatrix, out Matrix4x4 viewMatrix, out Matrix4x4 projMatrix,
        out Vector4 cascadeSphere)
    {
        shadowMatrix = Matrix4x4.Identity;
        cascadeSphere = Vector4.Zero;
        if (!cullResults.ComputeDirectionalShadowMatricesAndCullingPrimitives(visibleLightIndex, splitIndex, splitCount, splitRatio, resolution, nearPlaneOffset,
                out viewMatrix, out projMatrix, out var split))
            return false;
        if (splitCount == 1)
        {
            var light = cullResults.VisibleLights[visibleLightIndex].Light;
            if (light.IsAlive())
                AdjustShadowProjection(ref viewMatrix, ref projMatrix, casterBounds, light);
        }
        shadowMatrix = GetShadowTransform(projMatrix, viewMatrix);
        // The engine's sphere, also when a fit moved the matrices: it still bounds what the camera sees.
        cascadeSphere = split.CullingSphere;
        return true;
    }

    /// <summary>The single-slice form used by the additional-light shadows: split 0 of 1, fit always applied.</summary>
    public static bool ExtractDirectionalLightmatrix(CullResults cullResults, in Bounds casterBounds, int visibleLightIndex, int resolution, float nearPlaneOffset,
        out Matrix4x4 shadowMatrix, out Matrix4x4 viewMatrix, out Matrix4x4 projMatrix) =>
        ExtractDirectionalLightmatrix(cullResults, casterBounds, visibleLightIndex, 0, 1, new Vector3(1f, 0f, 0f), resolution, nearPlaneOffset,
            out shadowMatrix, out viewMatrix, out projMatrix, out _);

    public static bool ExtractSpotLightMatrix(CullResults cullResults, int visibleLightIndex, out Matrix4x4 shadowMatrix, out Matrix4x4 viewMatrix,
        out Matrix4x4 projMatrix)
    {
        shadowMatrix = Matrix4x4.Identity;
        if (!cullResults.ComputeSpotShadowMatricesAndCullingPrimitives(visibleLightIndex, out viewMatrix, out projMatrix, out _))
            return false;
        shadowMatrix = GetShadowTransform(projMatrix, viewMatrix);
        return true;
    }

    /// <summary>
    /// Replaces the engine's stable fit by a box fitted to the caster bounds (close fit) or to a marker object's box
    /// (custom bounds) when the light asks for it.
    /// </summary>
    public static void AdjustShadowProjection(ref Matrix4x4 viewMatrix, ref Matrix4x4 projMatrix, Bounds bounds, Light light)
    {
        var extra = light.SceneObject.GetComponent<VLAdditionalLightData>();
        if (extra is null || extra.shadowProjection == ShadowProjection.StableFit)
            return;
        if (extra.shadowProjection == ShadowProjection.CustomBoundFit && extra.customShadowBounds.IsAlive())
        {
            var t = extra.customShadowBounds.SceneObject.Transform;
            bounds = new Bounds(t.Position, t.LocalScale);
        }
        var rotation = light.SceneObject.Transform.Rotation;
        FitBounds(bounds.Center, bounds.Extents, rotation, extra.fitBoundOffset, out viewMatrix, out projMatrix);
    }

    /// <summary>The close fit of a box (centre, extents) for a light of the given rotation.</summary>
    public static void FitBounds(Vector3 c, Vector3 e, Quaternion rotation, float fitBoundOffset, out Matrix4x4 viewMatrix, out Matrix4x4 projMatrix)
    {
        var f = Vector3.Transform(Vector3.UnitZ, rotation);
        var p = c + new Vector3(f.X >= 0f ? e.X : -e.X, f.Y <= 0f ? e.Y : -e.Y, f.Z >= 0f ? e.Z : -e.Z);
        var sy = f.Y <= 0f ? 1f : -1f;
        var t = RayCastPlane(p, f, p - new Vector3(0f, 2f * sy * e.Y, 0f), new Vector3(0f, sy, 0f));
        var r = t + MathF.Abs(Vector3.Dot(f, p - c));
        var sx = f.X <= 0f ? 1f : -1f;
        var sz = f.Z <= 0f ? 1f : -1f;
        var s = MathF.Abs(Vector3.Dot(f, new Vector3(sx * e.X, sy * e.Y, sz * e.Z)));
        var u = e.Length();
        // A degenerate box (zero extents) still gets a volume of some thickness.
        var offset = MathF.Max(fitBoundOffset, 0.0001f - MathF.Min(u, MathF.Min(r, s)));
        var half = u + offset;
        projMatrix = Orthographic(-half, half, -half, half, -s - offset, r + offset);
        // Our light space looks down +z, so the box frame needs no z flip.
        Matrix4x4.Invert(Matrix4x4.CreateFromQuaternion(rotation) * Matrix4x4.CreateTranslation(c), out viewMatrix);
    }

    /// <summary>Distance along the ray to the plane; infinite when the ray runs parallel to it.</summary>
    public static float RayCastPlane(Vector3 rayPos, Vector3 rayDir, Vector3 planeP, Vector3 planeN) =>
        -Vector3.Dot(rayPos - planeP, planeN) / Vector3.Dot(rayDir, planeN);

    /// <summary>An off-centre orthographic projection into GL clip space, light space looking down +z.</summary>
    public static Matrix4x4 Orthographic(float left, float right, float bottom, float top, float near, float far) => new(
        2f / (right - left), 0f, 0f, 0f,
        0f, 2f / (top - bottom), 0f, 0f,
        0f, 0f, 2f / (far - near), 0f,
        -(right + left) / (right - left), -(top + bottom) / (top - bottom), -(far + near) / (far - near), 1f);

    /// <summary>World to shadow-map texture space: x, y and depth in [0, 1].</summary>
    public static Matrix4x4 GetShadowTransform(Matrix4x4 proj, Matrix4x4 view) => GetShadowTransform(proj, view, GraphicUtil.Device.UsesReversedZBuffer);

    public static Matrix4x4 GetShadowTransform(Matrix4x4 proj, Matrix4x4 view, bool reversedZ)
    {
        if (reversedZ)
        {
            // Row-vector matrices: the clip z row of a column-vector matrix is our third column.
            proj.M13 = -proj.M13;
            proj.M23 = -proj.M23;
            proj.M33 = -proj.M33;
            proj.M43 = -proj.M43;
        }
        return view * proj * TextureScaleAndBias;
    }

    /// <summary>Clip space −1..1 to texture space 0..1 on x, y and z.</summary>
    public static readonly Matrix4x4 TextureScaleAndBias = Matrix4x4.CreateScale(0.5f) * Matrix4x4.CreateTranslation(0.5f, 0.5f, 0.5f);

    /// <summary>Directional bias: the biases in units of one shadow texel of the orthographic projection.</summary>
    public static Vector4 GetShadowBias(Vector2 bias, in Matrix4x4 lightProjectionMatrix, int shadowResolution)
    {
        var texel = 2f / lightProjectionMatrix.M11 / shadowResolution;
        return new Vector4(-bias.X * texel, -bias.Y * texel, 0f, 0f);
    }

    /// <summary>Per-light bias: texel of the light's frustum at its far end (spot) or of its orthographic box (directional).</summary>
    public static Vector4 GetShadowBias(in VisibleLight shadowLight, int shadowLightIndex, Vector2 bias, in Matrix4x4 lightProjectionMatrix, int shadowResolution)
    {
        _ = shadowLightIndex;
        float frustumSize;
        if (shadowLight.Type == LightType.Directional)
            frustumSize = 2f / lightProjectionMatrix.M11;
        else if (shadowLight.Type == LightType.Spot)
            frustumSize = MathF.Tan(shadowLight.SpotAngle * MathF.PI / 180f * 0.5f) * shadowLight.Range;
        else
        {
            EngineLog.LogWarning(UnsupportedCasterWarning);
            frustumSize = 0f;
        }
        var texel = frustumSize / shadowResolution;
        return new Vector4(-bias.X * texel, -bias.Y * texel, 0f, 0f);
    }

    /// <summary>The biases of a light: its own when its pipeline data opts out of the pipeline's settings.</summary>
    public static Vector2 LightBiases(Light light, float depthBias, float normalBias)
    {
        var extra = light.SceneObject.GetComponent<VLAdditionalLightData>();
        return extra is not null && !extra.usePipelineSettings ? new Vector2(light.ShadowBias, light.ShadowNormalBias) : new Vector2(depthBias, normalBias);
    }

    /// <summary>A 16-bit depth array sampled with comparison; each pass clears its own slices.</summary>
    public static TextureHandle CreateShadowBuffer(string name, RenderGraph renderGraph, int width, int height, int slices) =>
        renderGraph.CreateTexture(new TextureDescription(width, height)
        {
            Name = name,
            DepthBits = 16,
            IsShadowMap = true,
            Slices = Math.Max(1, slices),
            Dimension = TextureDimension.Tex2DArray,
            Filter = FilterMode.Bilinear,
            Wrap = WrapMode.Clamp,
            FastMemoryFlags = 1,
        });

    internal static Vector3 LightDirection(in VisibleLight light) =>
        -new Vector3(light.LocalToWorld.M31, light.LocalToWorld.M32, light.LocalToWorld.M33);
}
