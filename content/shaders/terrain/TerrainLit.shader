// Layered terrain: up to four layers (_Splat0.._Splat3, tiled in world space by _SplatN_ST) blended by the RGBA
// weights of _Control when _UseControl is set, otherwise by the weights the terrain mesh carries per vertex (uv2:
// layers 0 and 1, uv3: layers 2 and 3). A mesh without weights falls back to its vertex colour. Each layer may bend
// the normal by _NormalN (with _NormalWeightN) and shade by _MaskN (green occlusion, alpha smoothness, with
// _MaskWeightN). With _ControlNormalized the control weights are one share of layers spread over several draws:
// they are taken as they are, and ZK_Shader/Terrain/TerrainLitAddPass adds the next four layers on top. The vertex alpha is
// the baked sun visibility (hills, canopy). "Forward" draws under the engine's default pipeline; "VLForward" under
// the game's, shadowed by the main light's cascades and lit by the additional lights (AdditionalLights.glsl, as the
// world's objects are). Distance fog toward _FogColor over _FogRange.
@shader "ZK_Shader/Terrain/TerrainLit"
@queue Geometry
@rendertype Opaque
@property _Control texture2d black
@property _Control_ST vector (1, 1, 0, 0)
@property _Splat0 texture2d white
@property _Splat1 texture2d white
@property _Splat2 texture2d white
@property _Splat3 texture2d white
@property _Splat0_ST vector (1, 1, 0, 0)
@property _Splat1_ST vector (1, 1, 0, 0)
@property _Splat2_ST vector (1, 1, 0, 0)
@property _Splat3_ST vector (1, 1, 0, 0)
@property _UseControl float 0
@property _ControlNormalized float 0
@property _Normal0 texture2d bump
@property _Normal1 texture2d bump
@property _Normal2 texture2d bump
@property _Normal3 texture2d bump
@property _Mask0 texture2d white
@property _Mask1 texture2d white
@property _Mask2 texture2d white
@property _Mask3 texture2d white
@property _NormalWeight0 float 0
@property _NormalWeight1 float 0
@property _NormalWeight2 float 0
@property _NormalWeight3 float 0
@property _MaskWeight0 float 0
@property _MaskWeight1 float 0
@property _MaskWeight2 float 0
@property _MaskWeight3 float 0
@property _FogColor color (0.75, 0.82, 0.9, 1)
@property _FogRange vector (150, 900, 0, 0)
@keywords _TERRAIN_LAYER_2 _TERRAIN_LAYER_3 _TERRAIN_LAYER_4

@common
uniform sampler2D _Control;
uniform vec4 _Control_ST;
uniform sampler2D _Splat0;
uniform sampler2D _Splat1;
uniform sampler2D _Splat2;
uniform sampler2D _Splat3;
uniform vec4 _Splat0_ST;
uniform vec4 _Splat1_ST;
uniform vec4 _Splat2_ST;
uniform vec4 _Splat3_ST;
uniform sampler2D _Normal0;
uniform sampler2D _Normal1;
uniform sampler2D _Normal2;
uniform sampler2D _Normal3;
uniform sampler2D _Mask0;
uniform sampler2D _Mask1;
uniform sampler2D _Mask2;
uniform sampler2D _Mask3;
uniform float _NormalWeight0;
uniform float _NormalWeight1;
uniform float _NormalWeight2;
uniform float _NormalWeight3;
uniform float _MaskWeight0;
uniform float _MaskWeight1;
uniform float _MaskWeight2;
uniform float _MaskWeight3;
uniform float _UseControl;
uniform float _ControlNormalized;
uniform vec4 _FogColor;
uniform vec4 _FogRange;

struct TerrainSurface
{
    vec3 albedo;
    vec3 normal;
    float occlusion;
    float smoothness;
};

vec3 LayerNormal(sampler2D tex, vec2 uv, float weight)
{
    vec3 tn = texture(tex, uv).xyz * 2.0 - 1.0;
    return mix(vec3(0.0, 0.0, 1.0), tn, weight);
}

// The layers at a world position from the interpolated weights; the vertex colour when there are none. The normal
// of the layers bends the surface normal in the ground's world x/z tangent frame.
TerrainSurface TerrainLayers(vec3 world, vec2 uv, vec4 weights, vec4 color, vec3 n0)
{
    TerrainSurface s;
    s.albedo = color.rgb;
    s.normal = n0;
    s.occlusion = 1.0;
    s.smoothness = 0.0;
    vec4 w = _UseControl > 0.5 ? texture(_Control, uv * _Control_ST.xy + _Control_ST.zw) : weights;
#if !defined(_TERRAIN_LAYER_2) && !defined(_TERRAIN_LAYER_3) && !defined(_TERRAIN_LAYER_4)
    w = _ControlNormalized > 0.5 ? vec4(w.x, 0.0, 0.0, 0.0) : vec4(1.0, 0.0, 0.0, 0.0);
#elif defined(_TERRAIN_LAYER_2)
    w.zw = vec2(0.0);
#elif defined(_TERRAIN_LAYER_3)
    w.w = 0.0;
#endif
    w = max(w, vec4(0.0));
    float total = w.x + w.y + w.z + w.w;
    if (_ControlNormalized < 0.5)
    {
        if (total < 1e-3)
            return s;
        w /= total;
    }
    // Layers tile in world space so neighbouring scenes of a cell meet without seams.
    vec2 p = world.xz;
    vec2 uv0 = p * _Splat0_ST.xy + _Splat0_ST.zw;
    vec2 uv1 = p * _Splat1_ST.xy + _Splat1_ST.zw;
    vec2 uv2 = p * _Splat2_ST.xy + _Splat2_ST.zw;
    vec2 uv3 = p * _Splat3_ST.xy + _Splat3_ST.zw;
    s.albedo = texture(_Splat0, uv0).rgb * w.x + texture(_Splat1, uv1).rgb * w.y
        + texture(_Splat2, uv2).rgb * w.z + texture(_Splat3, uv3).rgb * w.w;
    vec3 tn = LayerNormal(_Normal0, uv0, _NormalWeight0) * w.x + LayerNormal(_Normal1, uv1, _NormalWeight1) * w.y
        + LayerNormal(_Normal2, uv2, _NormalWeight2) * w.z + LayerNormal(_Normal3, uv3, _NormalWeight3) * w.w;
    vec4 m0 = mix(vec4(1.0, 1.0, 0.0, 0.0), texture(_Mask0, uv0), _MaskWeight0);
    vec4 m1 = mix(vec4(1.0, 1.0, 0.0, 0.0), texture(_Mask1, uv1), _MaskWeight1);
    vec4 m2 = mix(vec4(1.0, 1.0, 0.0, 0.0), texture(_Mask2, uv2), _MaskWeight2);
    vec4 m3 = mix(vec4(1.0, 1.0, 0.0, 0.0), texture(_Mask3, uv3), _MaskWeight3);
    float share = max(total, 1e-4);
    s.occlusion = (m0.g * w.x + m1.g * w.y + m2.g * w.z + m3.g * w.w) / share;
    s.smoothness = (m0.a * w.x + m1.a * w.y + m2.a * w.z + m3.a * w.w) / share;
    tn /= share;
    vec3 t = normalize(vec3(1.0, 0.0, 0.0) - n0 * n0.x);
    vec3 b = cross(n0, t);
    s.normal = normalize(t * tn.x + b * tn.y + n0 * max(tn.z, 0.05));
    return s;
}

float TerrainFogAmount(vec3 world)
{
    float d = length(world - _WorldSpaceCameraPos.xyz);
    float fog = clamp((d - _FogRange.x) / max(_FogRange.y - _FogRange.x, 1.0), 0.0, 1.0);
    return fog * fog * (3.0 - 2.0 * fog);
}

vec3 TerrainFog(vec3 color, vec3 world)
{
#ifdef TERRAIN_ADD_PASS
    // Added on top of the first layers, which already carry the fog colour.
    return color * (1.0 - TerrainFogAmount(world));
#else
    return mix(color, _FogColor.rgb, TerrainFogAmount(world));
#endif
}

vec3 TerrainSpecular(TerrainSurface s, vec3 world)
{
    vec3 v = normalize(_WorldSpaceCameraPos.xyz - world);
    vec3 h = normalize(v + _MainLightPosition.xyz);
    return _MainLightColor.rgb * pow(max(dot(s.normal, h), 0.0), mix(8.0, 128.0, s.smoothness)) * s.smoothness * 0.25;
}

@pass "Forward"
@tag Forward
@vertex
out vec3 v_Normal;
out vec3 v_World;
out vec2 v_UV;
out vec4 v_Color;
out vec4 v_Weights;

void main()
{
    v_Normal = ObjectToWorldNormal(in_Normal);
    v_World = ObjectToWorldPos(in_Position);
    v_UV = in_TexCoord1;
    v_Color = in_Color;
    v_Weights = vec4(in_TexCoord2, in_TexCoord3);
    gl_Position = ObjectToClipPos(in_Position);
}

@fragment
in vec3 v_Normal;
in vec3 v_World;
in vec2 v_UV;
in vec4 v_Color;
in vec4 v_Weights;
layout(location = 0) out vec4 o_Color;

void main()
{
    TerrainSurface s = TerrainLayers(v_World, v_UV, v_Weights, v_Color, normalize(v_Normal));
    vec3 n = s.normal;
    float ndotl = max(dot(n, _MainLightPosition.xyz), 0.0) * v_Color.a;
    float sky = 0.65 + 0.35 * n.y;
    vec3 color = s.albedo * (_MainLightColor.rgb * ndotl + _AmbientColor.rgb * sky * s.occlusion) + TerrainSpecular(s, v_World) * ndotl;
    o_Color = OutputColor(vec4(TerrainFog(color, v_World), 1.0));
}

@pass "VLForward"
@tag VLForward
@keywords _MAIN_LIGHT_SHADOWS _MAIN_LIGHT_SHADOWS_CASCADE _MAIN_LIGHT_SHADOWS_FAST CLUSTER_DECAL LIGHTMAP_SHADOW_MIXING SHADOWS_SHADOWMASK LIGHTING_PASS_OUTPUT_NEED_NORMAL _ADDITIONAL_LIGHTS _ADDITIONAL_LIGHT_SHADOWS GPU_PIPELINE
@vertex
out vec3 v_Normal;
out vec3 v_World;
out vec2 v_UV;
out vec4 v_Color;
out vec2 v_LightmapUV;
out vec4 v_Weights;

void main()
{
    v_Normal = ObjectToWorldNormal(in_Normal);
    v_World = ObjectToWorldPos(in_Position);
    v_UV = in_TexCoord1;
    v_Color = in_Color;
    v_LightmapUV = in_TexCoord1 * _LightmapST.xy + _LightmapST.zw;
    v_Weights = vec4(in_TexCoord2, in_TexCoord3);
    gl_Position = ObjectToClipPos(in_Position);
}

@fragment
in vec3 v_Normal;
in vec3 v_World;
in vec2 v_UV;
in vec4 v_Color;
in vec4 v_Weights;
layout(location = 0) out vec4 o_Color;
#ifdef LIGHTING_PASS_OUTPUT_NEED_NORMAL
layout(location = 1) out vec4 o_Normal;
#endif

// The game pipeline's main-light cascades and three-colour ambient.
#ifdef _MAIN_LIGHT_SHADOWS
uniform mat4 _MainLightWorldToShadow[5];
uniform vec4 _MainLightShadowParams;
uniform sampler2DArrayShadow _MainLightShadowmapTextureArray;
uniform vec4 _CascadeShadowSplitSpheres0;
uniform vec4 _CascadeShadowSplitSphereRadii;
#endif
uniform vec4 ondrel_AmbientSky;
uniform vec4 ondrel_AmbientEquator;
uniform vec4 ondrel_AmbientGround;
#ifdef CLUSTER_DECAL
uniform vec4 _DecalBaseColors[32];
uniform float _DecalAlbedoIndexes[32];
uniform mat4 _DecalWorldToDecals[32];
uniform vec4 _DecalUVTillingOffsets[32];
uniform vec4 _DecalParams[32];
uniform int _DecalProjectorCount;
uniform sampler2DArray _DecalAtlas;
#endif

// The camera's decals (worn paths, marks on the square) over the ground's colour, in the order the pipeline uploads
// them (at most 32, the nearest the camera): those whose bit is set, under GPU_PIPELINE the ones the pixel's cluster
// lists. The loop runs over the set bits only, so a pixel no decal touches pays for none of them.
vec3 ApplyDecals(vec3 albedo, vec3 world, uint bits)
{
#ifdef CLUSTER_DECAL
    bits &= _DecalProjectorCount >= 32 ? 0xffffffffu : (1u << uint(max(_DecalProjectorCount, 0))) - 1u;
    while (bits != 0u)
    {
        int i = findLSB(bits);
        bits &= bits - 1u;
        vec3 local = (_DecalWorldToDecals[i] * vec4(world, 1.0)).xyz;
        if (any(greaterThan(abs(local), vec3(0.5))))
            continue;
        int material = int(_DecalParams[i].y);
        vec2 uv = (local.xz + 0.5) * _DecalUVTillingOffsets[i].xy + _DecalUVTillingOffsets[i].zw;
        vec4 decal = _DecalBaseColors[material];
        float slice = _DecalAlbedoIndexes[material];
        if (slice >= 0.0)
            decal *= texture(_DecalAtlas, vec3(uv, slice));
        albedo = mix(albedo, decal.rgb, clamp(decal.a * _DecalParams[i].z, 0.0, 1.0));
    }
#endif
    return albedo;
}

// ---- baked lighting ----
// Per object (the engine binds them): x lightmap, y shadow mask. With a shadow mask the static shadows come from it
// and the shadow map holds the moving things; the darker of the two wins, so no shadow is darkened twice.
in vec2 v_LightmapUV;
uniform vec4 ondrel_BakeFlags;
uniform sampler2D ondrel_Lightmap;
uniform sampler2D ondrel_ShadowMask;

float BakedSun(float realtime, float vertexSun)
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
    return min(realtime, vertexSun);
}

// Sky light of a lightmapped object: stored at half strength so that bright texels fit.
vec3 BakedAmbient(vec3 ambient)
{
    return ondrel_BakeFlags.x > 0.5 ? texture(ondrel_Lightmap, v_LightmapUV).rgb * 2.0 : ambient;
}
// ---- end baked lighting ----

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
    vec2 texel = 1.0 / vec2(textureSize(_MainLightShadowmapTextureArray, 0).xy);
#ifdef _MAIN_LIGHT_SHADOWS_FAST
    // Four compared taps half a texel off the centre, each filtered over its 2 x 2 texels: a 3 x 3 tent from four
    // lookups instead of nine, counted as the nine of the kernel.
    float lit = 0.0;
    for (int y = 0; y < 2; y++)
        for (int x = 0; x < 2; x++)
            lit += texture(_MainLightShadowmapTextureArray, vec4(s.xy + (vec2(x, y) - 0.5) * texel, float(cascade), s.z));
    lit *= 2.25;
#else
    float lit = 0.0;
    for (int y = -1; y <= 1; y++)
        for (int x = -1; x <= 1; x++)
            lit += texture(_MainLightShadowmapTextureArray, vec4(s.xy + vec2(x, y) * texel, float(cascade), s.z));
#endif
    vec3 toCamera = world - _WorldSpaceCameraPos.xyz;
    float fade = clamp(dot(toCamera, toCamera) * _MainLightShadowParams.z + _MainLightShadowParams.w, 0.0, 1.0);
    return mix(1.0, lit / 9.0, _MainLightShadowParams.x * (1.0 - fade));
#else
    return 1.0;
#endif
}

@include "AdditionalLights.glsl"

vec3 PipelineAmbient(vec3 n)
{
    return n.y >= 0.0 ? mix(ondrel_AmbientEquator.rgb, ondrel_AmbientSky.rgb, n.y) : mix(ondrel_AmbientEquator.rgb, ondrel_AmbientGround.rgb, -n.y);
}

void main()
{
    TerrainSurface s = TerrainLayers(v_World, v_UV, v_Weights, v_Color, normalize(v_Normal));
#ifdef HAS_CLUSTER_CELL
    // One look-up of the pixel's cluster serves its decals and its lights.
    uvec4 cell = ClusterCell(v_World);
    s.albedo = ApplyDecals(s.albedo, v_World, cell.z);
#else
    s.albedo = ApplyDecals(s.albedo, v_World, 0xffffffffu);
#endif
    vec3 n = s.normal;
    // The realtime shadow and the baked visibility overlap where things stand: the darker of the two holds.
    float sun = BakedSun(MainLightShadow(v_World), v_Color.a);
    float ndotl = max(dot(n, _MainLightPosition.xyz), 0.0) * sun;
    vec3 color = s.albedo * (_MainLightColor.rgb * ndotl + BakedAmbient(PipelineAmbient(n)) * s.occlusion) + TerrainSpecular(s, v_World) * ndotl;
#ifdef _ADDITIONAL_LIGHTS
    // The lamps and lanterns light the ground as they light the world's objects.
#ifdef GPU_PIPELINE
    color += s.albedo * AdditionalLightInCell(cell, v_World, n);
#else
    color += s.albedo * AdditionalLight(v_World, n);
#endif
#endif
    // The ambient occlusion reads the ground's view-space normal; an output left unwritten is undefined, not the clear value.
#ifdef LIGHTING_PASS_OUTPUT_NEED_NORMAL
    o_Normal = vec4(normalize((_MatrixV * vec4(n, 0.0)).xyz) * 0.5 + 0.5, 1.0);
#endif
    o_Color = OutputColor(vec4(TerrainFog(color, v_World), 1.0));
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
    // Depth bias along the light and normal bias into the surface, in world units of one shadow texel (zero
    // where the pipeline sets none).
    vec3 world = ObjectToWorldPos(in_Position);
    vec3 n = normalize(ObjectToWorldNormal(in_Normal));
    float invNdotL = 1.0 - clamp(dot(_LightDirection.xyz, n), 0.0, 1.0);
    world += _LightDirection.xyz * _ShadowBias.x + n * (_ShadowBias.y * invNdotL);
    gl_Position = WorldToClipPos(world);
}

@fragment
void main()
{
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
