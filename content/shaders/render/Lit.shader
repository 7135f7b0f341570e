// The pipeline's development lit shader: Lambert from the main light plus the additional lights of
// _AdditionalLightsBuffer (96-byte records: position, colour, attenuation, direction, occlusion, layer mask) with the
// pipeline's distance and spot attenuation, plus the ambient: the object's own probe light (ondrel_ProbeSH, set by
// the engine for renderers lit by light probes) or else the sky, equator and ground colours. Passes: VLForward,
// DepthOnly, ShadowCaster.
// GPU_PIPELINE reads the lights of the pixel's cluster from _clusterGrid (x: first entry of _clusterIndexList, y:
// light count, z: bits of the decals touching the cluster) instead of looping over every light; directional
// additional lights are not clustered and are looped over apart. Shadows: the main light's cascades and one slice
// per shadowed spot light, both compared in depth arrays. CLUSTER_DECAL projects the camera's decals.
@shader "Vellora RP/Lit"
@queue Geometry
@property _Color color (1, 1, 1, 1)
@property _MainTex texture2d white
@property _Smoothness float 0
@keywords _ADDITIONAL_LIGHTS _EMISSION _MAIN_LIGHT_SHADOWS _MAIN_LIGHT_SHADOWS_CASCADE _MAIN_LIGHT_SHADOWS_FAST _ADDITIONAL_LIGHT_SHADOWS GPU_PIPELINE CLUSTER_DECAL

@common
uniform vec4 _Color;
uniform vec4 _MainTex_ST;
uniform vec4 _EmissionColor;
uniform sampler2D _MainTex;
uniform vec4 _AdditionalLightsCount;
uniform vec4 ondrel_AmbientSky;
uniform vec4 ondrel_AmbientEquator;
uniform vec4 ondrel_AmbientGround;

struct LightData
{
    vec4 position;
    vec4 color;
    vec4 attenuation;
    vec4 direction;
    vec4 occlusion;
    uint layerMask;
    uint padding1;
    uint padding2;
    uint padding3;
};

#if defined(_ADDITIONAL_LIGHTS) && !defined(GPU_PIPELINE)
layout(std430) readonly buffer _AdditionalLightsBuffer
{
    LightData _AdditionalLights[];
};
#endif

#ifdef GPU_PIPELINE
uniform vec4 Cluster_Z_S;
uniform vec4 Cluster_Screen_Params;
uniform vec4 lightCounts;
uniform usampler3D _clusterGrid;
#ifdef _ADDITIONAL_LIGHTS
layout(std430) readonly buffer _allLights
{
    LightData _ClusterLights[];
};
layout(std430) readonly buffer _clusterIndexList
{
    uint _ClusterIndices[];
};
#endif
#endif

#ifdef _MAIN_LIGHT_SHADOWS
uniform mat4 _MainLightWorldToShadow[5];
uniform vec4 _MainLightShadowParams;
uniform sampler2DArrayShadow _MainLightShadowmapTextureArray;
uniform vec4 _CascadeShadowSplitSpheres0;
uniform vec4 _CascadeShadowSplitSpheres1;
uniform vec4 _CascadeShadowSplitSphereRadii;
#endif

#ifdef _ADDITIONAL_LIGHT_SHADOWS
// One entry per additional light the pipeline uploads (MaxVisibleAdditionalLights on desktop).
#define MAX_ADDITIONAL_SHADOW_ENTRIES 128
uniform mat4 _AdditionalLightsWorldToShadow[MAX_ADDITIONAL_SHADOW_ENTRIES];
uniform vec4 _AdditionalShadowParams[MAX_ADDITIONAL_SHADOW_ENTRIES];
uniform sampler2DArrayShadow _AdditionalLightsShadowmapTextureArray;
#endif

#ifdef CLUSTER_DECAL
uniform vec4 _DecalBaseColors[32];
uniform float _DecalAlbedoIndexes[32];
uniform mat4 _DecalWorldToDecals[32];
uniform vec4 _DecalUVTillingOffsets[32];
uniform vec4 _DecalParams[32];
uniform int _DecalProjectorCount;
uniform sampler2DArray _DecalAtlas;
#endif

float ShadowPcf(sampler2DArrayShadow map, vec3 s, float slice)
{
    vec2 texel = 1.0 / vec2(textureSize(map, 0).xy);
    float lit = 0.0;
    for (int y = -1; y <= 1; y++)
        for (int x = -1; x <= 1; x++)
            lit += texture(map, vec4(s.xy + vec2(x, y) * texel, slice, s.z));
    return lit / 9.0;
}

// The main light's kernel where the level asks for the fast filter: four compared taps half a texel off the centre,
// each filtered over its 2 x 2 texels, a 3 x 3 tent from four lookups.
float ShadowPcf4(sampler2DArrayShadow map, vec3 s, float slice)
{
    vec2 texel = 1.0 / vec2(textureSize(map, 0).xy);
    float lit = 0.0;
    for (int y = 0; y < 2; y++)
        for (int x = 0; x < 2; x++)
            lit += texture(map, vec4(s.xy + (vec2(x, y) - 0.5) * texel, slice, s.z));
    return lit * 0.25;
}

float DistanceAttenuation(float distanceSqr, vec4 atten)
{
    float factor = distanceSqr * atten.x;
    float smoothFactor = clamp(1.0 - factor * factor, 0.0, 1.0);
    return smoothFactor * smoothFactor / max(distanceSqr, 0.0001);
}

float SpotAttenuation(vec3 spotDirection, vec3 toLight, vec4 atten)
{
    float a = clamp(dot(spotDirection, toLight) * atten.z + atten.w, 0.0, 1.0);
    return a * a;
}

@pass "VLForward"
@tag VLForward
@keywords LIGHTING_PASS_OUTPUT_NEED_NORMAL HEIGHTFOG_ON LIGHTMAP_SHADOW_MIXING SHADOWS_SHADOWMASK
@vertex
out vec3 v_Normal;
out vec2 v_UV;
out vec3 v_World;
out vec2 v_LightmapUV;

void main()
{
    v_Normal = ObjectToWorldNormal(in_Normal);
    v_World = ObjectToWorldPos(in_Position);
    v_UV = in_TexCoord0 * _MainTex_ST.xy + _MainTex_ST.zw;
    v_LightmapUV = in_TexCoord1 * _LightmapST.xy + _LightmapST.zw;
    gl_Position = ObjectToClipPos(in_Position);
}

@fragment
in vec3 v_Normal;
in vec2 v_UV;
in vec3 v_World;
layout(location = 0) out vec4 o_Color;

// Per object: coefficient i of red, green and blue in entry i (linear light); entry 0's w is 1 when set.
uniform vec4 ondrel_ProbeSH[9];

// ---- baked lighting ----
// Per object (the engine binds them): x lightmap, y shadow mask, z reflection probe, w box projection.
in vec2 v_LightmapUV;
uniform vec4 ondrel_BakeFlags;
uniform sampler2D ondrel_Lightmap;
uniform sampler2D ondrel_ShadowMask;
uniform sampler2D ondrel_ReflectionProbe;
uniform vec4 ondrel_ProbeBoxMin;
uniform vec4 ondrel_ProbeBoxMax;
uniform vec4 ondrel_ProbePosition;
uniform float _Smoothness;

// The main light's shadow: with a shadow mask the static objects' shadows come from it and the shadow map holds the
// moving ones; the darker of the two wins, so a static shadow is never darkened twice.
float MainLightAttenuation(vec3 world, float realtime)
{
#ifdef SHADOWS_SHADOWMASK
    if (ondrel_BakeFlags.y > 0.5)
    {
        float baked = texture(ondrel_ShadowMask, v_LightmapUV).r;
#ifdef LIGHTMAP_SHADOW_MIXING
        return min(realtime, baked);
#else
        return baked;
#endif
    }
#endif
    return realtime;
}

// Sky light of a lightmapped object: stored at half strength so that bright texels fit.
vec3 BakedAmbient(vec3 ambient)
{
    return ondrel_BakeFlags.x > 0.5 ? texture(ondrel_Lightmap, v_LightmapUV).rgb * 2.0 : ambient;
}

// The probe's reflection along r (a latitude-longitude picture), projected onto the probe's box when it asks for it.
vec3 ProbeReflection(vec3 world, vec3 r)
{
    if (ondrel_BakeFlags.z < 0.5)
        return vec3(0.0);
    if (ondrel_BakeFlags.w > 0.5)
    {
        vec3 far = mix(ondrel_ProbeBoxMin.xyz, ondrel_ProbeBoxMax.xyz, step(vec3(0.0), r));
        vec3 t = (far - world) / (abs(r) + 1e-5) * sign(r);
        float hit = max(min(min(t.x, t.y), t.z), 0.0);
        r = normalize(world + r * hit - ondrel_ProbePosition.xyz);
    }
    vec2 uv = vec2(atan(r.x, r.z) * 0.15915494 + 0.5, asin(clamp(r.y, -1.0, 1.0)) * 0.31830989 + 0.5);
    // The sharpest level: the picture has mips for rough surfaces, and its seam would pick the smallest.
    return textureLod(ondrel_ReflectionProbe, uv, 0.0).rgb * ondrel_ProbeBoxMin.w;
}
// ---- end baked lighting ----

vec3 ProbeLight(vec3 n)
{
    vec3 c = ondrel_ProbeSH[0].rgb + ondrel_ProbeSH[1].rgb * n.y + ondrel_ProbeSH[2].rgb * n.z + ondrel_ProbeSH[3].rgb * n.x
        + ondrel_ProbeSH[4].rgb * (n.x * n.y) + ondrel_ProbeSH[5].rgb * (n.y * n.z) + ondrel_ProbeSH[6].rgb * (3.0 * n.z * n.z - 1.0)
        + ondrel_ProbeSH[7].rgb * (n.x * n.z) + ondrel_ProbeSH[8].rgb * (n.x * n.x - n.y * n.y);
    return max(c, vec3(0.0));
}

float MainLightShadow(vec3 world)
{
#ifdef _MAIN_LIGHT_SHADOWS
    int cascade = 0;
#ifdef _MAIN_LIGHT_SHADOWS_CASCADE
    vec3 d0 = world - _CascadeShadowSplitSpheres0.xyz;
    cascade = dot(d0, d0) < _CascadeShadowSplitSphereRadii.x ? 0 : 1;
#endif
    vec4 s = _MainLightWorldToShadow[cascade] * vec4(world, 1.0);
    if (s.x <= 0.0 || s.x >= 1.0 || s.y <= 0.0 || s.y >= 1.0 || s.z >= 1.0)
        return 1.0;
#ifdef _MAIN_LIGHT_SHADOWS_FAST
    float lit = ShadowPcf4(_MainLightShadowmapTextureArray, s.xyz, float(cascade));
#else
    float lit = ShadowPcf(_MainLightShadowmapTextureArray, s.xyz, float(cascade));
#endif
    vec3 toCamera = world - _WorldSpaceCameraPos.xyz;
    float fade = clamp(dot(toCamera, toCamera) * _MainLightShadowParams.z + _MainLightShadowParams.w, 0.0, 1.0);
    return mix(1.0, lit, _MainLightShadowParams.x * (1.0 - fade));
#else
    return 1.0;
#endif
}

float AdditionalLightShadow(int index, vec3 world)
{
#ifdef _ADDITIONAL_LIGHT_SHADOWS
    if (index >= MAX_ADDITIONAL_SHADOW_ENTRIES)
        return 1.0;
    vec4 params = _AdditionalShadowParams[index];
    if (params.z < 0.0)
        return 1.0;
    vec4 s = _AdditionalLightsWorldToShadow[index] * vec4(world, 1.0);
    s.xyz /= s.w;
    if (s.w <= 0.0 || s.x <= 0.0 || s.x >= 1.0 || s.y <= 0.0 || s.y >= 1.0 || s.z >= 1.0)
        return 1.0;
    return mix(1.0, ShadowPcf(_AdditionalLightsShadowmapTextureArray, s.xyz, params.z), params.x);
#else
    return 1.0;
#endif
}

vec3 ShadeLight(LightData l, int index, vec3 world, vec3 n)
{
    // w is the light's range, 0 for a directional light whose xyz is then the direction toward it.
    bool directional = l.position.w == 0.0;
    vec3 toLight = directional ? l.position.xyz : l.position.xyz - world;
    float d2 = max(dot(toLight, toLight), 0.0001);
    vec3 dir = toLight * inversesqrt(d2);
    float atten = directional ? 1.0 : DistanceAttenuation(d2, l.attenuation) * SpotAttenuation(l.direction.xyz, dir, l.attenuation);
    float ndotl = max(dot(n, dir), 0.0);
    if (ndotl <= 0.0 || atten <= 0.0)
        return vec3(0.0);
    return l.color.rgb * atten * ndotl * AdditionalLightShadow(index, world);
}

#ifdef GPU_PIPELINE
uvec4 ClusterCell(vec3 world)
{
    float viewZ = (_MatrixV * vec4(world, 1.0)).z;
    int z = int(clamp(floor(log(max(viewZ, 1e-4)) * Cluster_Z_S.x + Cluster_Z_S.y), 0.0, 63.0));
    ivec2 tile = ivec2(clamp(floor(gl_FragCoord.xy / Cluster_Screen_Params.xy), vec2(0.0), vec2(31.0, 15.0)));
    return texelFetch(_clusterGrid, ivec3(tile, z), 0);
}
#endif

vec4 ApplyDecals(vec4 albedo, vec3 world, uint bits)
{
#ifdef CLUSTER_DECAL
    for (int i = 0; i < _DecalProjectorCount; i++)
    {
        if ((bits & (1u << uint(i))) == 0u)
            continue;
        vec3 local = (_DecalWorldToDecals[i] * vec4(world, 1.0)).xyz;
        if (any(greaterThan(abs(local), vec3(0.5))))
            continue;
        int material = int(_DecalParams[i].y);
        vec2 uv = (local.xz + 0.5) * _DecalUVTillingOffsets[i].xy + _DecalUVTillingOffsets[i].zw;
        vec4 decal = _DecalBaseColors[material];
        float slice = _DecalAlbedoIndexes[material];
        if (slice >= 0.0)
            decal *= texture(_DecalAtlas, vec3(uv, slice));
        albedo.rgb = mix(albedo.rgb, decal.rgb, clamp(decal.a * _DecalParams[i].z, 0.0, 1.0));
    }
#endif
    return albedo;
}

// Post-processing inputs: the view-space normal for ambient occlusion, and the height fog globals.
#ifdef LIGHTING_PASS_OUTPUT_NEED_NORMAL
layout(location = 1) out vec4 o_Normal;
#endif
#ifdef HEIGHTFOG_ON
uniform vec4 HeightFogParam;
uniform vec4 HeightFogColor;
uniform int HeightFogLayersMode;
uniform float HeightFogIntensity;

vec3 ApplyHeightFog(vec3 color, vec3 world)
{
    float d = clamp(distance(world, _WorldSpaceCameraPos.xyz) * HeightFogParam.x + HeightFogParam.y, 0.0, 1.0);
    float h = clamp(world.y * HeightFogParam.z + HeightFogParam.w, 0.0, 1.0);
    float fog = HeightFogLayersMode == 1 ? clamp(d + h, 0.0, 1.0) : d * h;
    return mix(color, HeightFogColor.rgb, fog * HeightFogIntensity);
}
#endif

void main()
{
    vec4 albedo = texture(_MainTex, v_UV) * _Color;
    vec3 n = normalize(v_Normal);
#ifdef GPU_PIPELINE
    uvec4 cell = ClusterCell(v_World);
    albedo = ApplyDecals(albedo, v_World, cell.z);
#else
    albedo = ApplyDecals(albedo, v_World, 0xffffffffu);
#endif
    vec3 light = _MainLightColor.rgb * max(dot(n, _MainLightPosition.xyz), 0.0) * MainLightAttenuation(v_World, MainLightShadow(v_World));
#ifdef _ADDITIONAL_LIGHTS
#ifdef GPU_PIPELINE
    for (uint k = 0u; k < cell.y; k++)
    {
        uint index = _ClusterIndices[cell.x + k];
        light += ShadeLight(_ClusterLights[index], int(index), v_World, n);
    }
    if (lightCounts.y > 0.0)
    {
        int count = int(lightCounts.x);
        for (int i = 0; i < count; i++)
        {
            if (_ClusterLights[i].position.w == 0.0)
                light += ShadeLight(_ClusterLights[i], i, v_World, n);
        }
    }
#else
    int count = int(_AdditionalLightsCount.x);
    for (int i = 0; i < count; i++)
        light += ShadeLight(_AdditionalLights[i], i, v_World, n);
#endif
#endif
    // Three-colour ambient: sky above, ground below, the equator colour at the horizon; a probe-lit object's own
    // probe light instead.
    vec3 ambient = n.y >= 0.0 ? mix(ondrel_AmbientEquator.rgb, ondrel_AmbientSky.rgb, n.y) : mix(ondrel_AmbientEquator.rgb, ondrel_AmbientGround.rgb, -n.y);
    if (ondrel_ProbeSH[0].w > 0.5)
        ambient = ProbeLight(n);
    ambient = BakedAmbient(ambient);
    vec3 color = albedo.rgb * (light + ambient);
    if (_Smoothness > 0.0)
    {
        // Shiny surfaces reflect the probe, more at grazing angles.
        vec3 v = normalize(_WorldSpaceCameraPos.xyz - v_World);
        float fresnel = 0.04 + 0.96 * pow(1.0 - max(dot(n, v), 0.0), 5.0);
        color += ProbeReflection(v_World, reflect(-v, n)) * _Smoothness * mix(fresnel, 1.0, _Smoothness * 0.5);
    }
#ifdef _EMISSION
    color += _EmissionColor.rgb;
#endif
#ifdef HEIGHTFOG_ON
    color = ApplyHeightFog(color, v_World);
#endif
#ifdef LIGHTING_PASS_OUTPUT_NEED_NORMAL
    o_Normal = vec4(normalize((_MatrixV * vec4(n, 0.0)).xyz) * 0.5 + 0.5, 1.0);
#endif
    o_Color = OutputColor(vec4(color, albedo.a));
}

@pass "DepthOnly"
@tag DepthOnly
@colormask 0
@vertex
void main()
{
    gl_Position = ObjectToClipPos(in_Position);
}

@fragment
void main()
{
}

@pass "ShadowCaster"
@tag ShadowCaster
@colormask 0
@offset 2 2
@vertex
uniform vec4 _ShadowBias;
uniform vec4 _LightDirection;

void main()
{
    // Depth bias along the light and normal bias into the surface, both in world units of one shadow texel. The
    // normal bias fades out toward the silhouette (N.L to 0): there the surface gets no light to show acne and the
    // slope-scaled offset covers it, while pulling the silhouette in would thin a leg or a foot out of its shadow.
    vec3 world = ObjectToWorldPos(in_Position);
    vec3 n = normalize(ObjectToWorldNormal(in_Normal));
    vec3 toLight = _LightDirection.xyz;
    float ndotl = clamp(dot(toLight, n), 0.0, 1.0);
    float normalScale = (1.0 - ndotl) * clamp(ndotl * 10.0, 0.0, 1.0);
    world += toLight * _ShadowBias.x + n * (_ShadowBias.y * normalScale);
    gl_Position = WorldToClipPos(world);
}

@fragment
void main()
{
}
