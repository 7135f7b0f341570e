/*
 * Copies a configuration's blending values into public fields and writes those to a terrain
 * material. TerrainScene sets the material and calls InitMaterial, which pushes the values
 * directly; Awake and the first Update go through RefreshMaterial, which first finds the material
 * if needed and checks its shader. As the material is shared, each write shows on all renderers
 * that use it. Code that changes the fields later has to set isRefresh or call a refresh method
 * for the change to reach the material.
 */
using System.Numerics;
using Engine;
using Engine.Graphics;

namespace ZK_Terrain;

/// <summary>
/// Pushes a texturing cell's blending parameters into the shared texture-array terrain material. Every scene of a
/// cell carries one and writes the same values into the same material.
/// </summary>
public class TerrainTexture2DArrayParam : Behaviour
{
    /// <summary>
    /// RefreshMaterial accepts only a material whose shader has exactly this name.
    /// </summary>
    public const string s_nameShader = TerrainMaterialManager.s_nameShaderURPTexture2DArrayTerrainLit;

    private static readonly int s_idBlendWeight = Shader.PropertyToId("_BlendWeight");
    private static readonly int s_idRoughWeight = Shader.PropertyToId("_RoughWeight");
    private static readonly int s_idSplat_ST = Shader.PropertyToId("_Splat_ST");
    private static readonly int s_idControl_TS = Shader.PropertyToId("_Control_TS");
    private static readonly int s_idNormalScale = Shader.PropertyToId("_NormalScale");
    private static readonly int s_idMetallic = Shader.PropertyToId("_Metallic");
    private static readonly int s_idSmoothness = Shader.PropertyToId("_Smoothness");
    private static readonly int s_idOcclusion = Shader.PropertyToId("_Occlusion");

    /// <summary>The terrain's renderer; its shared material is the terrain's material template.</summary>
    public Renderer? terrain;
    public Material? matTerrain;
    public string keywordLayer = "";
    public float blendWeight = 1f;
    public float roughWeight = 1f;
    /// <summary>
    /// The arrays are created once at fixed lengths, and InitMaterial copies into them instead of
    /// replacing them, so their sizes do not follow the configuration's.
    /// </summary>
    public readonly Vector4[] splats_STs = filled(16, new Vector4(1, 1, 0, 0));
    public readonly Vector4[] conotrol_TSs = filled(4, new Vector4(1f / 512, 1f / 512, 512, 512));
    public readonly float[] normalScales = filled(16, 1f);
    public readonly float[] metallics = filled(16, 1f);
    public readonly float[] smoothness = filled(16, 1f);
    public readonly float[] occlusions = filled(16, 1f);
    /// <summary>
    /// Starts true, so the first Update pushes the values once more after Awake. Set it again after
    /// changing fields to have them written on the next Update.
    /// </summary>
    public bool isRefresh = true;

    private static T[] filled<T>(int n, T v)
    {
        var a = new T[n];
        Array.Fill(a, v);
        return a;
    }

    protected override void Awake() => RefreshMaterial();

    protected override void Update()
    {
        if (!isRefresh)
            return;
        RefreshMaterial();
        // Cleared even if the refresh stopped at an error, so a missing renderer or a wrong shader
        // is not logged again on each frame.
        isRefresh = false;
    }

    public void RefreshMaterial()
    {
        // The lookup runs only while no material is set, so one assigned from outside, as
        // TerrainScene does, is kept and the renderer is not consulted. Each failure below logs
        // and returns before anything is written to the material.
        if (matTerrain is null)
        {
            terrain = GetComponent<Renderer>();
            if (terrain is null)
            {
                EngineLog.LogError("TerrainTexture2DArrayParam.RefreshMaterial: Can not get Terrain component !");
                return;
            }
            matTerrain = terrain.SharedMaterial;
            if (matTerrain is null)
            {
                EngineLog.LogError("TerrainTexture2DArrayParam.RefreshMaterial: Can not get Material from terrain !");
                return;
            }
        }
        if (matTerrain.Shader is not { } shader)
        {
            EngineLog.LogError("TerrainTexture2DArrayParam.RefreshMaterial: Can not get Shader from material !");
            return;
        }
        if (!string.Equals(shader.Name, s_nameShader, StringComparison.Ordinal))
        {
            EngineLog.LogError("TerrainTexture2DArrayParam.RefreshMaterial: Material's shader is not: " + s_nameShader);
            return;
        }
        RefreshMaterialParam();
    }

    /// <summary>
    /// Checks only that there is a material. InitMaterial comes here directly, so the shader test
    /// of RefreshMaterial does not apply on that path.
    /// </summary>
    public void RefreshMaterialParam()
    {
        if (matTerrain is null)
            return;
        // Keywords are only ever switched on here: another scene of the cell may rely on one already set.
        if (!string.IsNullOrEmpty(keywordLayer))
            matTerrain.EnableKeyword(keywordLayer);
        matTerrain.SetFloat(s_idBlendWeight, blendWeight);
        matTerrain.SetFloat(s_idRoughWeight, roughWeight);
        matTerrain.SetVectorArray(s_idSplat_ST, splats_STs);
        matTerrain.SetVectorArray(s_idControl_TS, conotrol_TSs);
        matTerrain.SetFloatArray(s_idNormalScale, normalScales);
        matTerrain.SetFloatArray(s_idMetallic, metallics);
        matTerrain.SetFloatArray(s_idSmoothness, smoothness);
        matTerrain.SetFloatArray(s_idOcclusion, occlusions);
    }

    /// <summary>
    /// A null configuration leaves the fields as they are, and the current values are still pushed.
    /// </summary>
    public void InitMaterial(TerrainTexture2DArrayConfig? cfg)
    {
        if (cfg is not null)
        {
            // A null keyword becomes empty, which RefreshMaterialParam takes as nothing to enable.
            keywordLayer = cfg.keywordLayer ?? "";
            blendWeight = cfg.blendWeight;
            roughWeight = cfg.roughWeight;
            copy(cfg.splats_STs, splats_STs);
            copy(cfg.conotrol_TSs, conotrol_TSs);
            copy(cfg.normalScales, normalScales);
            copy(cfg.metallics, metallics);
            copy(cfg.smoothness, smoothness);
            copy(cfg.occlusions, occlusions);
        }
        RefreshMaterialParam();
    }

    // A configuration array shorter than the component's keeps the rest at their defaults rather than failing.
    private static void copy<T>(T[]? src, T[] dst)
    {
        // The smaller length guards both directions: 6 source entries replace slots 0 to 5 and
        // leave 6 to 15 as they were, while 20 entries fill 16 slots and the last 4 are dropped. A
        // null source changes nothing.
        if (src is not null)
            Array.Copy(src, dst, Math.Min(src.Length, dst.Length));
    }
}
