/*
 * Holds the authored lighting of a world as plain serializable data, with no behaviour of its own.
 * TerrainLightingConfig is the root: it carries the main light's values directly and refers to one
 * record each for sky, fog, ambient light, reflection and environment, plus an array of reflection
 * probes. Sections that derive from EnableConfig inherit its switch.
 */
using System.Numerics;
using Engine;
using Engine.Graphics;

namespace ZK_Terrain;

/// <summary>A record that can be switched off; records deriving from it add their fields after the switch.</summary>
[Serializable]
public class EnableConfig
{
    /// <summary>
    /// Starts as false, so a record made in code stays off until this is set.
    /// </summary>
    public bool isEnable;
}

/// <summary>One lighting set-up: the sun, sky, fog, ambient light, reflections and the environment.</summary>
[Serializable]
public sealed class TerrainLightingConfig : EnableConfig
{
    public Vector3 lightPos;
    public Vector3 lightAngle;
    public LightType lightType = LightType.Directional;
    public Color lightColor;
    public float lightIntensity;
    public float lightIndirectMultiplier;
    /// <summary>
    /// The sections from here on may be null as well as switched off, so a reader has to check for
    /// null before it looks at the switch.
    /// </summary>
    public TerrainSkyConfig? configSky;
    public TerrainFogConfig? configFog;
    public TerrainEnvironmentLightingConfig? configEnvironmentLighting;
    public TerrainEnvironmentReflectionConfig? configTerrainReflection;
    public TerrainReflectionPfobeConfig[]? configTerrainReflectionPfobes;
    public TerrainEnvironmentConfig? configEnvironment;
}

[Serializable]
public sealed class TerrainSkyConfig
{
    /// <summary>
    /// This class declares its own switch, which starts as true; taking the one from EnableConfig
    /// instead would make a new sky start switched off.
    /// </summary>
    public bool isEnable = true;
    public string? nameMaterial;
    public Material? skybox;
    public Color subtractiveShadowColor;
    public float haloStrength;
    public float flareFadeSpeed;
    public float flareStrength;
}

[Serializable]
public sealed class TerrainFogConfig : EnableConfig
{
    /// <summary>
    /// A second flag beside the inherited isEnable. Both start as false, and nothing in this class
    /// keeps them in step.
    /// </summary>
    public bool fogIsUsed;
    public Color fogColor;
    public FogMode fogMode = FogMode.Linear;
    public float fogDensity;
    public float fogStart;
    public float fogEnd;
}

/// <summary>
/// Has no switch, unlike the fog and reflection records, so only a null reference marks it as left
/// out.
/// </summary>
[Serializable]
public sealed class TerrainEnvironmentLightingConfig
{
    public AmbientMode ambientMode;
    public Color ambientSkyColor;
    public Color ambientEquatorColor;
    public Color ambientGroundColor;
    public float ambientIntensity;
    public Color ambientLight;
}

[Serializable]
public sealed class TerrainEnvironmentConfig
{
    /// <summary>
    /// Shares its name with a field of TerrainEnvironmentLightingConfig, but the two values are
    /// stored apart and setting one leaves the other as it was.
    /// </summary>
    public float ambientIntensity;
}

[Serializable]
public sealed class TerrainEnvironmentReflectionConfig : EnableConfig
{
    public DefaultReflectionMode defaultReflectionMode;
    public Texture? customReflection;
    public float reflectionIntensity;
    public int reflectionBounces;
}

[Serializable]
public sealed class TerrainReflectionPfobeConfig : EnableConfig
{
    public Vector3 position;
    public Vector3 eulerAngles;
    public ReflectionProbeMode mode;
    public bool dynamicObjects;
    public Texture? customBakedTexture;
    public ReflectionProbeRefreshMode refreshMode;
    public ReflectionProbeTimeSlicingMode timeSlicingMode;
    public int importance;
    public float intensity;
    public bool boxProjection;
    public float blendDistance;
    public Vector3 boxSize;
    public Vector3 boxOffset;
    public int resolution;
    public bool hdr;
    public float shadowDistance;
    /// <summary>
    /// Set explicitly, while the numbers in this record, such as resolution, cullingMask and
    /// farClipPlane, start at zero and must be filled in.
    /// </summary>
    public ReflectionProbeClearFlags clearFlags = ReflectionProbeClearFlags.Skybox;
    public Color backgroundColor;
    public int cullingMask;
    public float farClipPlane;
    public float nearClipPlane;
}

/// <summary>Declared for authoring; no field of the world configuration holds one.</summary>
[Serializable]
public sealed class TerrainLightProboGroupConfig : EnableConfig
{
    public Vector3 position;
    public Vector3 eulerAngles;
    public string? probe;
}

/// <summary>Declared for authoring; no field of the world configuration holds one. The engine has no volume profile type yet.</summary>
[Serializable]
public sealed class TerrainVolumeConfig : EnableConfig
{
    public EngineObject? profile;
    public bool isGlobal;
    public float weight;
    public float blendDistance;
    public float priority;
}
