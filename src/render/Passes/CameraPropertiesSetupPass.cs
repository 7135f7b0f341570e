/*
 * Publishes a camera's sizes, depth factors and matrices as shader globals from a render-graph
 * pass. Add stores the camera and target sizes while the graph is built; SetupCameraProperties
 * runs later, computes the vectors with ComputeVectors, then derives the matrices and their
 * inverses. Base cameras get the engine's built-in uniforms first, while other cameras get their
 * frustum planes written at the end. Matrices follow the row-vector order, view before projection.
 */
using System.Numerics;
using Engine;
using Engine.Graphics;

namespace Quillmoor.Rendering;

/// <summary>The per-camera globals every shader of the pipeline reads, set before the camera's geometry.</summary>
public static class CameraPropertiesSetupPass
{
    public sealed class CameraPropertiesSetupPassData
    {
        public Camera? camera;
        public bool isBaseCamera;
        public float cameraWidth;
        public float cameraHeight;
        public float scaledCameraWidth;
        public float scaledCameraHeight;
        public bool isTargetFlipped;
    }

    private static readonly int s_projectionParams = Shader.PropertyToId("_ProjectionParams");
    private static readonly int s_worldSpaceCameraPos = Shader.PropertyToId("_WorldSpaceCameraPos");
    private static readonly int s_screenParams = Shader.PropertyToId("_ScreenParams");
    private static readonly int s_scaledScreenParams = Shader.PropertyToId("_ScaledScreenParams");
    private static readonly int s_zBufferParams = Shader.PropertyToId("_ZBufferParams");
    private static readonly int s_orthoParams = Shader.PropertyToId("ondrel_OrthoParams");
    private static readonly int s_screenSize = Shader.PropertyToId("_ScreenSize");
    private static readonly int s_globalMipBias = Shader.PropertyToId("_GlobalMipBias");
    private static readonly int s_worldToCamera = Shader.PropertyToId("ondrel_WorldToCamera");
    private static readonly int s_cameraToWorld = Shader.PropertyToId("ondrel_CameraToWorld");
    private static readonly int s_invV = Shader.PropertyToId("ondrel_MatrixInvV");
    private static readonly int s_invP = Shader.PropertyToId("ondrel_MatrixInvP");
    private static readonly int s_invVP = Shader.PropertyToId("ondrel_MatrixInvVP");
    private static readonly int s_clipPlanes = Shader.PropertyToId("ondrel_CameraWorldClipPlanes");

    private static readonly Action<CameraPropertiesSetupPassData, PassContext> s_renderFunc = SetupCameraProperties;
    /// <summary>
    /// Reused by each non-base camera and fully overwritten before it is handed over, which spares
    /// an array per pass.
    /// </summary>
    private static readonly Vector4[] s_planeVectors = new Vector4[6];

    public static void Add(RenderGraph renderGraph, Camera camera, bool isBaseCamera, float cameraWidth, float cameraHeight, float scaledCameraWidth,
        float scaledCameraHeight, bool isTargetBackbuffer)
    {
        using var builder = PassNames.Add<CameraPropertiesSetupPassData>(renderGraph, "Camera Setup", out var data);
        // Only the reference is stored: clip planes, position and matrices are read when the pass
        // runs, whereas the sizes below are fixed now.
        data.camera = camera;
        data.isBaseCamera = isBaseCamera;
        data.cameraWidth = cameraWidth;
        data.cameraHeight = cameraHeight;
        data.scaledCameraWidth = scaledCameraWidth;
        data.scaledCameraHeight = scaledCameraHeight;
        // A flip needs both conditions: drawing to the back buffer, on a device whose texture
        // coordinates start at the top.
        data.isTargetFlipped = isTargetBackbuffer && GraphicUtil.Device.UvStartsAtTop;
        // The pass only sets globals and declares no texture or buffer, so nothing else here tells
        // the graph that it is needed.
        builder.NeverCull();
        builder.SetRenderFunc(s_renderFunc);
    }

    /// <summary>The per-camera vectors, in the order the pass writes them.</summary>
    public readonly record struct CameraVectors(Vector4 ProjectionParams, Vector4 ScreenParams, Vector4 ScaledScreenParams, Vector4 ZBufferParams,
        Vector4 OrthoParams, Vector4 ScreenSize, Vector4 GlobalMipBias);

    /// <summary>
    /// Pure arithmetic with no device access. Both widths and both heights must be non-zero, since
    /// they are divided by; only near and far have a zero guard, which makes their inverse 0.
    /// </summary>
    public static CameraVectors ComputeVectors(float near, float far, bool orthographic, float orthographicSize, float cameraWidth, float cameraHeight,
        float scaledWidth, float scaledHeight, bool flipped, bool reversedZ)
    {
        var invNear = IsZero(near) ? 0f : 1f / near;
        var invFar = IsZero(far) ? 0f : 1f / far;
        var z1 = far * invNear;
        var z0 = 1f - z1;
        // Either form gives eye depth as 1 / (Z * depth + W). With near 0.1 and far 100, the
        // reversed form has Z 9.99 and W 0.01, so depth 1 gives 0.1 and depth 0 gives 100; the
        // other has Z -9.99 and W 10, with the ends swapped.
        var zb = reversedZ
            ? new Vector4(-z0, z1 + z0, -z0 * invFar, z1 * invFar + z0 * invFar)
            : new Vector4(z0, z1, z0 * invFar, z1 * invFar);
        // Rendering at a lower width selects sharper mips: 1920 scaled to 960 gives -1, and 0.5 as
        // its power of two. Scaling up is capped at 0.
        var bias = MathF.Min(-MathF.Log2(cameraWidth / scaledWidth), 0f);
        return new CameraVectors(
            new Vector4(flipped ? -1f : 1f, near, far, invFar),
            new Vector4(cameraWidth, cameraHeight, 1f + 1f / cameraWidth, 1f + 1f / cameraHeight),
            new Vector4(scaledWidth, scaledHeight, 1f + 1f / scaledWidth, 1f + 1f / scaledHeight),
            zb,
            new Vector4(orthographicSize * cameraWidth / cameraHeight, orthographicSize, 0f, orthographic ? 1f : 0f),
            new Vector4(scaledWidth, scaledHeight, 1f / scaledWidth, 1f / scaledHeight),
            new Vector4(bias, MathF.Pow(2f, bias), 0f, 0f));
    }

    /// <summary>
    /// The relative term can never exceed the value itself, so in effect only magnitudes below
    /// eight times float.Epsilon count as zero; a near plane of 0.000001 does not.
    /// </summary>
    private static bool IsZero(float v) => MathF.Abs(v) < MathF.Max(1e-6f * MathF.Abs(v), 8f * float.Epsilon);

    /// <summary>The projection as the device wants it: GL's clip depth already matches, so only the flip remains.</summary>
    public static Matrix4x4 GpuProjection(in Matrix4x4 projection, bool flip) =>
        flip ? projection * Matrix4x4.CreateScale(1f, -1f, 1f) : projection;

    private static void SetupCameraProperties(CameraPropertiesSetupPassData d, PassContext ctx)
    {
        var cmd = ctx.Commands;
        var camera = d.camera!;
        ctx.RenderContext.ExecuteCommandList(cmd);
        cmd.Clear();
        // Comes before the writes below, so that this pass's values stand wherever both set the
        // same global.
        if (d.isBaseCamera)
            cmd.ApplyBuiltinCameraUniforms(camera);
        // The pipeline shades in linear into its own buffers; only the final copy encodes for the display.
        cmd.DisableKeyword(ShaderKeywordNames.LinearToSrgbConversion);
        var v = ComputeVectors(camera.NearClipPlane, camera.FarClipPlane, camera.Orthographic, camera.OrthographicSize, d.cameraWidth, d.cameraHeight,
            d.scaledCameraWidth, d.scaledCameraHeight, d.isTargetFlipped, GraphicUtil.Device.UsesReversedZBuffer);
        var p = camera.Transform.Position;
        cmd.SetGlobalVector(s_projectionParams, v.ProjectionParams);
        cmd.SetGlobalVector(s_worldSpaceCameraPos, new Vector4(p, 0f));
        cmd.SetGlobalVector(s_screenParams, v.ScreenParams);
        cmd.SetGlobalVector(s_scaledScreenParams, v.ScaledScreenParams);
        cmd.SetGlobalVector(s_zBufferParams, v.ZBufferParams);
        cmd.SetGlobalVector(s_orthoParams, v.OrthoParams);
        cmd.SetGlobalVector(s_screenSize, v.ScreenSize);
        cmd.SetGlobalVector(s_globalMipBias, v.GlobalMipBias);
        var view = camera.WorldToCameraMatrix;
        var projection = camera.ProjectionMatrix;
        cmd.SetViewProjectionMatrices(view, projection);
        // The flip goes into this copy alone, which feeds the inverse matrices and the frustum;
        // the call above receives the unflipped projection.
        var gpu = GpuProjection(projection, d.isTargetFlipped);
        // Multiplying on the right negates view-space Z, so a point at -5 in front of the camera
        // becomes 5.
        var worldToCamera = view * Matrix4x4.CreateScale(1f, 1f, -1f);
        cmd.SetGlobalMatrix(s_worldToCamera, worldToCamera);
        cmd.SetGlobalMatrix(s_cameraToWorld, Invert(worldToCamera));
        var invView = Invert(view);
        var invProj = Invert(gpu);
        cmd.SetGlobalMatrix(s_invV, invView);
        cmd.SetGlobalMatrix(s_invP, invProj);
        // The inverse of a product reverses its order: view * gpu is undone by invProj * invView.
        cmd.SetGlobalMatrix(s_invVP, invProj * invView);
        ShaderTimeValuesSetupPass.Setup(cmd);
        if (!d.isBaseCamera)
        {
            // Including the view matrix puts the planes in world space; each is stored with its
            // normal in XYZ and its distance term in W.
            var frustum = Frustum.FromMatrix(view * gpu);
            for (var i = 0; i < 6; i++)
            {
                var plane = frustum[i];
                s_planeVectors[i] = new Vector4(plane.Normal, plane.D);
            }
            cmd.SetGlobalVectorArray(s_clipPlanes, s_planeVectors);
        }
    }

    /// <summary>
    /// A matrix that cannot be inverted yields the identity, which keeps the NaN values of a failed
    /// Matrix4x4.Invert out of the globals.
    /// </summary>
    private static Matrix4x4 Invert(in Matrix4x4 m) => Matrix4x4.Invert(m, out var inv) ? inv : Matrix4x4.Identity;
}
