// The additional lights of the game pipeline, shared by every lit surface that takes them (the world's objects and
// the ground): under GPU_PIPELINE the lights of the pixel's cluster, otherwise the per-object list, each with the
// pipeline's distance and spot attenuation and, under _ADDITIONAL_LIGHT_SHADOWS, a shadowed spot light's shadow from
// its slice. Fragment stage only; `AdditionalLight(world, n)` is the sum to multiply by the albedo, and
// `AdditionalLightInCell(cell, world, n)` the same from a cluster cell the caller looked up already.
// Under GPU_PIPELINE with _ADDITIONAL_LIGHTS or CLUSTER_DECAL, `ClusterCell(world)` is the pixel's cluster: x its first
// entry of the index list, y its light count, z the bits of the decals touching it.
#if defined(GPU_PIPELINE) && (defined(_ADDITIONAL_LIGHTS) || defined(CLUSTER_DECAL))
#define HAS_CLUSTER_CELL
uniform vec4 Cluster_Z_S;
uniform vec4 Cluster_Screen_Params;
uniform usampler3D _clusterGrid;

uvec4 ClusterCell(vec3 world)
{
    float viewZ = (_MatrixV * vec4(world, 1.0)).z;
    int z = int(clamp(floor(log(max(viewZ, 1e-4)) * Cluster_Z_S.x + Cluster_Z_S.y), 0.0, 63.0));
    ivec2 tile = ivec2(clamp(floor(gl_FragCoord.xy / Cluster_Screen_Params.xy), vec2(0.0), vec2(31.0, 15.0)));
    return texelFetch(_clusterGrid, ivec3(tile, z), 0);
}
#endif

#ifdef _ADDITIONAL_LIGHTS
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
uniform vec4 _AdditionalLightsCount;
#ifdef GPU_PIPELINE
uniform vec4 lightCounts;
layout(std430) readonly buffer _allLights
{
    LightData _ClusterLights[];
};
layout(std430) readonly buffer _clusterIndexList
{
    uint _ClusterIndices[];
};
#else
layout(std430) readonly buffer _AdditionalLightsBuffer
{
    LightData _AdditionalLights[];
};
#endif

#ifdef _ADDITIONAL_LIGHT_SHADOWS
// One entry per additional light the pipeline uploads; a light without a shadow slice has a negative slice.
#define MAX_ADDITIONAL_SHADOW_ENTRIES 128
uniform mat4 _AdditionalLightsWorldToShadow[MAX_ADDITIONAL_SHADOW_ENTRIES];
uniform vec4 _AdditionalShadowParams[MAX_ADDITIONAL_SHADOW_ENTRIES];
uniform sampler2DArrayShadow _AdditionalLightsShadowmapTextureArray;
#endif

// A shadowed spot light's visibility at the point (1 lit): its slice of the additional shadow map, 3 x 3 taps.
float AdditionalLightShadow(int index, vec3 world, vec3 n)
{
#ifdef _ADDITIONAL_LIGHT_SHADOWS
    if (index >= MAX_ADDITIONAL_SHADOW_ENTRIES)
        return 1.0;
    vec4 params = _AdditionalShadowParams[index];
    if (params.z < 0.0)
        return 1.0;
    // Off the surface along its normal, so the wall the lantern lights does not shadow itself.
    vec4 s = _AdditionalLightsWorldToShadow[index] * vec4(world + n * 0.06, 1.0);
    s.xyz /= s.w;
    if (s.w <= 0.0 || s.x <= 0.0 || s.x >= 1.0 || s.y <= 0.0 || s.y >= 1.0 || s.z >= 1.0)
        return 1.0;
    vec2 texel = 1.0 / vec2(textureSize(_AdditionalLightsShadowmapTextureArray, 0).xy);
    float lit = 0.0;
    for (int y = -1; y <= 1; y++)
        for (int x = -1; x <= 1; x++)
            lit += texture(_AdditionalLightsShadowmapTextureArray, vec4(s.xy + vec2(x, y) * texel, params.z, s.z));
    return mix(1.0, lit / 9.0, params.x);
#else
    return 1.0;
#endif
}

#ifdef GPU_PIPELINE
#define ADDITIONAL_LIGHT(i) _ClusterLights[i]
#else
#define ADDITIONAL_LIGHT(i) _AdditionalLights[i]
#endif

// Whether the light has a slice of the additional shadow map (a shadowed spot light).
bool HasShadowSlice(int index)
{
#ifdef _ADDITIONAL_LIGHT_SHADOWS
    return index < MAX_ADDITIONAL_SHADOW_ENTRIES && _AdditionalShadowParams[index].z >= 0.0;
#else
    return false;
#endif
}

// The pipeline's distance and spot attenuation, without the shadow; `shadowed` tells whether the light reaches the
// point and has a shadow slice to look up. A light's fields are read as they are needed: most lights of a cluster
// are out of range of most of its pixels.
vec3 UnshadowedLight(int index, vec3 world, vec3 n, out bool shadowed)
{
    shadowed = false;
    vec4 position = ADDITIONAL_LIGHT(index).position;
    vec4 attenuation = ADDITIONAL_LIGHT(index).attenuation;
    bool directional = position.w == 0.0;
    vec3 toLight = directional ? position.xyz : position.xyz - world;
    float d2 = max(dot(toLight, toLight), 0.0001);
    float f = d2 * attenuation.x;
    // Out of range (a directional light's f is 0).
    if (f >= 1.0)
        return vec3(0.0);
    vec3 dir = toLight * inversesqrt(d2);
    float smoothFactor = clamp(1.0 - f * f, 0.0, 1.0);
    float spot = clamp(dot(ADDITIONAL_LIGHT(index).direction.xyz, dir) * attenuation.z + attenuation.w, 0.0, 1.0);
    float atten = directional ? 1.0 : smoothFactor * smoothFactor / d2 * spot * spot;
    float ndotl = max(dot(n, dir), 0.0);
    if (ndotl <= 0.0 || atten <= 0.0)
        return vec3(0.0);
    shadowed = HasShadowSlice(index);
    return ADDITIONAL_LIGHT(index).color.rgb * atten * ndotl;
}

// The light with its shadow.
vec3 ShadeLight(int index, vec3 world, vec3 n)
{
    bool shadowed;
    return UnshadowedLight(index, world, n, shadowed) * AdditionalLightShadow(index, world, n);
}

// The lights of a list, unshadowed first: the shadows of the first 32 entries are looked up in a second loop over
// the entries that need one. A software renderer runs both sides of a branch for every pixel, so a shadow behind a
// branch would cost its nine taps for every light of the list, where a loop that no pixel enters costs nothing.
// Entries past 32 (lists that long are rare) take their shadow as they come. A list is the pixel's cluster entries
// where lights are clustered, or the whole light table.
#ifdef GPU_PIPELINE
#define ADDITIONAL_LIGHT_AT(k) int(_ClusterIndices[first + uint(k)])
#else
#define ADDITIONAL_LIGHT_AT(k) (k)
#endif
vec3 AdditionalLightList(uint first, int count, vec3 world, vec3 n)
{
    vec3 light = vec3(0.0);
    uint pending = 0u;
    int head = min(count, 32);
    for (int k = 0; k < head; k++)
    {
        bool shadowed;
        vec3 c = UnshadowedLight(ADDITIONAL_LIGHT_AT(k), world, n, shadowed);
        if (shadowed)
            pending |= 1u << uint(k);
        else
            light += c;
    }
    while (pending != 0u)
    {
        int k = findLSB(pending);
        pending &= pending - 1u;
        light += ShadeLight(ADDITIONAL_LIGHT_AT(k), world, n);
    }
    for (int k = 32; k < count; k++)
        light += ShadeLight(ADDITIONAL_LIGHT_AT(k), world, n);
    return light;
}
#undef ADDITIONAL_LIGHT_AT

#ifdef GPU_PIPELINE
vec3 AdditionalLightInCell(uvec4 cell, vec3 world, vec3 n)
{
    return AdditionalLightList(cell.x, int(cell.y), world, n);
}

vec3 AdditionalLight(vec3 world, vec3 n)
{
    return AdditionalLightInCell(ClusterCell(world), world, n);
}
#else
vec3 AdditionalLight(vec3 world, vec3 n)
{
    return AdditionalLightList(0u, int(_AdditionalLightsCount.x), world, n);
}
#endif
#endif
