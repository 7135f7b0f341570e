// Texture-array terrain: up to sixteen layers in _DiffuseArray/_NormalArray, their weights four to a slice of
// _ControlArray (RGBA), each layer with its own tiling, normal scale, metallic, smoothness and occlusion. The
// control slice and its tiling come from _Control_TS: xy scale world xz to the cell, zw offset it, so that the
// slice index of a cell is chosen by the cell's own parameters. "Forward" draws under the engine's default
// pipeline, "VLForward" under the game's, shadowed by the main light's cascades and lit by the additional lights
// (AdditionalLights.glsl, as the world's objects are). Distance fog toward _FogColor over _FogRange, as the layered
// terrain's, so cells of either kind fade alike.
@shader "ZK_Shader/Terrain/TerrainTexture2DArrayLit"
@queue Geometry
@rendertype Opaque
@property _DiffuseArray texture2darray white
@property _NormalArray texture2darray bump
@property _ControlArray texture2darray black
@property _MetallicArray texture2darray black
@property _SmoothnessArray texture2darray black
@property _BlendWeight float 1
@property _RoughWeight float 1
@property _ControlSlice float 0
@property _FogColor color (0.75, 0.82, 0.9, 1)
@property _FogRange vector (150, 900, 0, 0)
@keywords _TERRAIN_LAYER_4 _TERRAIN_LAYER_8 _TERRAIN_LAYER_12 _TERRAIN_LAYER_16

@common
uniform sampler2DArray _DiffuseArray;
uniform sampler2DArray _NormalArray;
uniform sampler2DArray _ControlArray;
uniform sampler2DArray _MetallicArray;
uniform sampler2DArray _SmoothnessArray;
uniform float _BlendWeight;
uniform float _RoughWeight;
uniform float _ControlSlice;
uniform vec4 _Splat_ST[16];
uniform vec4 _Control_TS[4];
uniform float _NormalScale[16];
uniform float _Metallic[16];
uniform float _Smoothness[16];
uniform float _Occlusion[16];
uniform vec4 _FogColor;
uniform vec4 _FogRange;

vec3 TerrainFog(vec3 color, vec3 world)
{
    float d = length(world - _WorldSpaceCameraPos.xyz);
    float fog = clamp((d - _FogRange.x) / max(_FogRange.y - _FogRange.x, 1.0), 0.0, 1.0);
    return mix(color, _FogColor.rgb, fog * fog * (3.0 - 2.0 * fog));
}

#if defined(_TERRAIN_LAYER_16)
#define TERRAIN_CONTROLS 4
#elif defined(_TERRAIN_LAYER_12)
#define TERRAIN_CONTROLS 3
#elif defined(_TERRAIN_LAYER_8)
#define TERRAIN_CONTROLS 2
#else
#define TERRAIN_CONTROLS 1
#endif

@pass "Forward"
@tag Forward
@vertex
out vec3 v_Normal;
out vec3 v_World;

void main()
{
    v_Normal = ObjectToWorldNormal(in_Normal);
    v_World = ObjectToWorldPos(in_Position);
    gl_Position = ObjectToClipPos(in_Position);
}

@fragment
in vec3 v_Normal;
in vec3 v_World;
layout(location = 0) out vec4 o_Color;

void main()
{
    vec2 p = v_World.xz;
    vec3 albedo = vec3(0.0);
    vec3 nTs = vec3(0.0);
    float smoothness = 0.0;
    float occlusion = 0.0;
    float total = 0.0;
    for (int c = 0; c < TERRAIN_CONTROLS; c++)
    {
        // The control map's own uv is the cell-local position: world xz times the cell scale, plus the cell offset.
        vec2 cuv = p * _Control_TS[c].xy + _Control_TS[c].zw;
        vec4 w = texture(_ControlArray, vec3(cuv, _ControlSlice + float(c)));
        // Sharpen the blend toward the strongest layer as _BlendWeight grows.
        w = pow(max(w, vec4(0.0)), vec4(max(_BlendWeight, 0.01)));
        for (int k = 0; k < 4; k++)
        {
            int i = c * 4 + k;
            float wi = w[k];
            if (wi <= 0.0)
                continue;
            vec3 uv = vec3(p * _Splat_ST[i].xy + _Splat_ST[i].zw, float(i));
            albedo += texture(_DiffuseArray, uv).rgb * wi;
            vec3 tn = texture(_NormalArray, uv).xyz * 2.0 - 1.0;
            nTs += vec3(tn.xy * _NormalScale[i], tn.z) * wi;
            smoothness += (_Smoothness[i] + texture(_SmoothnessArray, uv).r) * wi;
            occlusion += _Occlusion[i] * wi;
            total += wi;
        }
    }
    float inv = 1.0 / max(total, 1e-4);
    albedo *= inv;
    occlusion = total > 0.0 ? occlusion * inv : 1.0;
    smoothness = clamp(smoothness * inv * _RoughWeight, 0.0, 1.0);
    // The ground's tangent frame is world x/z: bend the surface normal by the layers' tangent-space normal.
    vec3 n0 = normalize(v_Normal);
    vec3 t = normalize(vec3(1.0, 0.0, 0.0) - n0 * n0.x);
    vec3 b = cross(n0, t);
    vec3 tnb = total > 0.0 ? nTs * inv : vec3(0.0, 0.0, 1.0);
    vec3 n = normalize(t * tnb.x + b * tnb.y + n0 * max(tnb.z, 0.05));
    float ndotl = max(dot(n, _MainLightPosition.xyz), 0.0);
    vec3 v = normalize(_WorldSpaceCameraPos.xyz - v_World);
    vec3 h = normalize(v + _MainLightPosition.xyz);
    float spec = pow(max(dot(n, h), 0.0), mix(8.0, 128.0, smoothness)) * smoothness * 0.25;
    float sky = 0.65 + 0.35 * n.y;
    vec3 color = albedo * (_MainLightColor.rgb * ndotl + _AmbientColor.rgb * sky * occlusion) + _MainLightColor.rgb * spec * ndotl;
    o_Color = OutputColor(vec4(TerrainFog(color, v_World), 1.0));
}

@pass "VLForward"
@tag VLForward
@keywords _MAIN_LIGHT_SHADOWS _MAIN_LIGHT_SHADOWS_CASCADE _MAIN_LIGHT_SHADOWS_FAST LIGHTMAP_SHADOW_MIXING SHADOWS_SHADOWMASK LIGHTING_PASS_OUTPUT_NEED_NORMAL _ADDITIONAL_LIGHTS _ADDITIONAL_LIGHT_SHADOWS GPU_PIPELINE
@vertex
out vec3 v_Normal;
out vec3 v_World;
out vec2 v_LightmapUV;

void main()
{
    v_Normal = ObjectToWorldNormal(in_Normal);
    v_World = ObjectToWorldPos(in_Position);
    v_LightmapUV = in_TexCoord1 * _LightmapST.xy + _LightmapST.zw;
    gl_Position = ObjectToClipPos(in_Position);
}

@fragment
in vec3 v_Normal;
in vec3 v_World;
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
    vec2 p = v_World.xz;
    vec3 albedo = vec3(0.0);
    vec3 nTs = vec3(0.0);
    float smoothness = 0.0;
    float occlusion = 0.0;
    float total = 0.0;
    for (int c = 0; c < TERRAIN_CONTROLS; c++)
    {
        // The control map's own uv is the cell-local position: world xz times the cell scale, plus the cell offset.
        vec2 cuv = p * _Control_TS[c].xy + _Control_TS[c].zw;
        vec4 w = texture(_ControlArray, vec3(cuv, _ControlSlice + float(c)));
        // Sharpen the blend toward the strongest layer as _BlendWeight grows.
        w = pow(max(w, vec4(0.0)), vec4(max(_BlendWeight, 0.01)));
        for (int k = 0; k < 4; k++)
        {
            int i = c * 4 + k;
            float wi = w[k];
            if (wi <= 0.0)
                continue;
            vec3 uv = vec3(p * _Splat_ST[i].xy + _Splat_ST[i].zw, float(i));
            albedo += texture(_DiffuseArray, uv).rgb * wi;
            vec3 tn = texture(_NormalArray, uv).xyz * 2.0 - 1.0;
            nTs += vec3(tn.xy * _NormalScale[i], tn.z) * wi;
            smoothness += (_Smoothness[i] + texture(_SmoothnessArray, uv).r) * wi;
            occlusion += _Occlusion[i] * wi;
            total += wi;
        }
    }
    float inv = 1.0 / max(total, 1e-4);
    albedo *= inv;
    occlusion = total > 0.0 ? occlusion * inv : 1.0;
    smoothness = clamp(smoothness * inv * _RoughWeight, 0.0, 1.0);
    // The ground's tangent frame is world x/z: bend the surface normal by the layers' tangent-space normal.
    vec3 n0 = normalize(v_Normal);
    vec3 t = normalize(vec3(1.0, 0.0, 0.0) - n0 * n0.x);
    vec3 b = cross(n0, t);
    vec3 tnb = total > 0.0 ? nTs * inv : vec3(0.0, 0.0, 1.0);
    vec3 n = normalize(t * tnb.x + b * tnb.y + n0 * max(tnb.z, 0.05));
    float ndotl = max(dot(n, _MainLightPosition.xyz), 0.0);
    vec3 v = normalize(_WorldSpaceCameraPos.xyz - v_World);
    vec3 h = normalize(v + _MainLightPosition.xyz);
    float spec = pow(max(dot(n, h), 0.0), mix(8.0, 128.0, smoothness)) * smoothness * 0.25;
    float shadow = BakedSun(MainLightShadow(v_World), 1.0);
    vec3 color = albedo * (_MainLightColor.rgb * ndotl * shadow + BakedAmbient(PipelineAmbient(n)) * occlusion) + _MainLightColor.rgb * spec * ndotl * shadow;
#ifdef _ADDITIONAL_LIGHTS
    // The lamps and lanterns light the ground as they light the world's objects.
    color += albedo * AdditionalLight(v_World, n);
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
