// The generated world's surfaces: painted vertex colours times a detail texture, lit by the sun (its visibility
// baked into the vertex alpha) and a sky-to-ground ambient, with distance fog toward the horizon colour. "Forward"
// draws under the engine's default pipeline, "VLForward" under the game's, shadowed by the main light's cascades,
// with the world's lamps (per object, or from the pixel's cluster with GPU_PIPELINE) and the volumes' height fog.
// A material with _Smoothness above 0 (glass, metal, wet stone) also reflects the reflection probe it stands in
// and catches the sun's highlight there; _Metallic tints the reflection by the surface's colour, _Reflectance is
// what a non-metal reflects head-on (window glass more than a plain surface, so that the panes read as glass).
@shader "World/VertexLit"
@queue Geometry
@property _Color color (1, 1, 1, 1)
@property _MainTex texture2d white
@property _FogColor color (0.75, 0.82, 0.9, 1)
@property _FogRange vector (150, 900, 0, 0)
@property _Smoothness float 0
@property _Metallic float 0
@property _Reflectance float 0.04
@keywords LIGHTMAP_INSTANCING_ON

@common
uniform vec4 _Color;
uniform vec4 _MainTex_ST;
uniform sampler2D _MainTex;
uniform vec4 _FogColor;
uniform vec4 _FogRange;
uniform float _Smoothness;
uniform float _Metallic;
uniform float _Reflectance;

#if defined(LIGHTMAP_INSTANCING_ON) && defined(INSTANCING_ON)
// Baked light per copy: each instance reads its own scale-offset into the run's lightmap (one run of at most 1000
// copies shares one map). A plain uniform array, as a property block sets it.
#define VELLORA_INSTANCED_LIGHTMAP 1
uniform sampler2D vellora_Lightmap;
uniform vec4 vellora_LightmapSTArray[1000];
#endif

@pass "Forward"
@tag Forward
@vertex
out vec3 v_Normal;
out vec2 v_UV;
out vec4 v_Color;
out vec3 v_World;
#ifdef VELLORA_INSTANCED_LIGHTMAP
out vec2 v_LightmapUV;
#endif

void main()
{
    v_Normal = ObjectToWorldNormal(in_Normal);
#ifdef VELLORA_INSTANCED_LIGHTMAP
    vec4 st = vellora_LightmapSTArray[gl_InstanceID];
    v_LightmapUV = in_TexCoord1 * st.xy + st.zw;
#endif
    v_UV = in_TexCoord0 * _MainTex_ST.xy + _MainTex_ST.zw;
    v_Color = in_Color;
    v_World = ObjectToWorldPos(in_Position);
    gl_Position = ObjectToClipPos(in_Position);
}

@fragment
in vec3 v_Normal;
in vec2 v_UV;
in vec4 v_Color;
in vec3 v_World;
#ifdef VELLORA_INSTANCED_LIGHTMAP
in vec2 v_LightmapUV;
#endif
layout(location = 0) out vec4 o_Color;

void main()
{
    vec3 n = normalize(v_Normal);
    vec3 albedo = texture(_MainTex, v_UV).rgb * _Color.rgb * v_Color.rgb;
    float ndotl = max(dot(n, _MainLightPosition.xyz), 0.0);
    float sky = 0.65 + 0.35 * n.y;
#ifdef VELLORA_INSTANCED_LIGHTMAP
    // The map holds the copy's baked light, sun and sky together.
    vec3 color = albedo * texture(vellora_Lightmap, v_LightmapUV).rgb;
#else
    vec3 color = albedo * (_MainLightColor.rgb * ndotl * v_Color.a + _AmbientColor.rgb * sky);
#endif
    float d = length(v_World - _WorldSpaceCameraPos.xyz);
    float fog = clamp((d - _FogRange.x) / max(_FogRange.y - _FogRange.x, 1.0), 0.0, 1.0);
    o_Color = OutputColor(vec4(mix(color, _FogColor.rgb, fog * fog * (3.0 - 2.0 * fog)), 1.0));
}

// The game pipeline's pass: the same shading, with the sun's real-time shadow over the baked one and the
// view-space normal its ambient occlusion reads.
@pass "VLForward"
@tag VLForward
@keywords _MAIN_LIGHT_SHADOWS _MAIN_LIGHT_SHADOWS_CASCADE _MAIN_LIGHT_SHADOWS_FAST LIGHTING_PASS_OUTPUT_NEED_NORMAL _ADDITIONAL_LIGHTS _ADDITIONAL_LIGHT_SHADOWS GPU_PIPELINE HEIGHTFOG_ON LIGHTMAP_SHADOW_MIXING SHADOWS_SHADOWMASK
@vertex
out vec3 v_Normal;
out vec2 v_UV;
out vec4 v_Color;
out vec2 v_LightmapUV;
out vec3 v_World;

void main()
{
    v_Normal = ObjectToWorldNormal(in_Normal);
    // An instanced copy reads its own place in the run's lightmap; any other draw the object's.
#ifdef VELLORA_INSTANCED_LIGHTMAP
    vec4 st = vellora_LightmapSTArray[gl_InstanceID];
    v_LightmapUV = in_TexCoord1 * st.xy + st.zw;
#else
    v_LightmapUV = in_TexCoord1 * _LightmapST.xy + _LightmapST.zw;
#endif
    v_UV = in_TexCoord0 * _MainTex_ST.xy + _MainTex_ST.zw;
    v_Color = in_Color;
    v_World = ObjectToWorldPos(in_Position);
    gl_Position = ObjectToClipPos(in_Position);
}

@fragment
in vec3 v_Normal;
in vec2 v_UV;
in vec4 v_Color;
in vec3 v_World;
layout(location = 0) out vec4 o_Color;
#ifdef LIGHTING_PASS_OUTPUT_NEED_NORMAL
layout(location = 1) out vec4 o_Normal;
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
// ---- reflection probe ----
// Per object (the engine binds it): ondrel_BakeFlags.z when ondrel_ReflectionProbe holds the probe the object stands
// in (a latitude-longitude picture with its mips), w when it projects onto the probe's box; the box minimum's w is
// the probe's intensity.
uniform sampler2D ondrel_ReflectionProbe;
uniform vec4 ondrel_ProbeBoxMin;
uniform vec4 ondrel_ProbeBoxMax;
uniform vec4 ondrel_ProbePosition;
// The pipeline's split-sum lookup: x N.V, y perceptual roughness; red scales F0, green adds to it.
uniform sampler2D vl_srp_pbr3_lut;

// The probe along r, blurred for a rough surface by reading a smaller mip; outside every probe the three ambient
// colours toward r, which show no picture.
vec3 ProbeReflection(vec3 world, vec3 r, float roughness)
{
    if (ondrel_BakeFlags.z < 0.5)
        return r.y >= 0.0 ? mix(ondrel_AmbientEquator.rgb, ondrel_AmbientSky.rgb, r.y) : mix(ondrel_AmbientEquator.rgb, ondrel_AmbientGround.rgb, -r.y);
    // Seen from a figure's height, a window or a bucket looks a little down and would show only the ground at its
    // foot: the reflection is raised toward the horizon, where the houses across the square and the sky line are.
    r = normalize(vec3(r.x, r.y < 0.0 ? r.y * 0.2 : r.y, r.z));
    if (ondrel_BakeFlags.w > 0.5)
    {
        vec3 far = mix(ondrel_ProbeBoxMin.xyz, ondrel_ProbeBoxMax.xyz, step(vec3(0.0), r));
        vec3 t = (far - world) / (abs(r) + 1e-5) * sign(r);
        float hit = max(min(min(t.x, t.y), t.z), 0.0);
        r = normalize(world + r * hit - ondrel_ProbePosition.xyz);
    }
    vec2 uv = vec2(atan(r.x, r.z) * 0.15915494 + 0.5, asin(clamp(r.y, -1.0, 1.0)) * 0.31830989 + 0.5);
    // An explicit level: the picture's seam behind the probe would otherwise pick the smallest mip.
    float mip = roughness * (1.7 - 0.7 * roughness) * float(textureQueryLevels(ondrel_ReflectionProbe) - 1);
    return textureLod(ondrel_ReflectionProbe, uv, mip).rgb * ondrel_ProbeBoxMin.w;
}

// What a smooth surface adds: the probe's reflection and the sun's highlight, weighted by the lookup's fresnel. The
// diffuse light a metal does not have is taken off by the caller.
vec3 Glossy(vec3 world, vec3 n, vec3 albedo, vec3 sunLight)
{
    vec3 v = normalize(_WorldSpaceCameraPos.xyz - world);
    float nv = clamp(dot(n, v), 1e-3, 1.0);
    float roughness = clamp(1.0 - _Smoothness, 0.04, 1.0);
    vec3 f0 = mix(vec3(_Reflectance), albedo, _Metallic);
    vec2 ab = texture(vl_srp_pbr3_lut, vec2(nv, roughness)).rg;
    vec3 specular = f0 * ab.x + ab.y;
    vec3 color = ProbeReflection(world, reflect(-v, n), roughness) * specular;
    // GGX highlight of the sun, its visibility folded into the lookup's response.
    vec3 h = normalize(v + _MainLightPosition.xyz);
    float a = roughness * roughness;
    float nh = max(dot(n, h), 0.0);
    float d = nh * nh * (a * a - 1.0) + 1.0;
    float ggx = min(a * a / (3.14159265 * d * d), 64.0);
    return color + sunLight * specular * ggx * 0.25;
}
// ---- end reflection probe ----
#ifdef _MAIN_LIGHT_SHADOWS
uniform mat4 _MainLightWorldToShadow[5];
uniform vec4 _MainLightShadowParams;
uniform sampler2DArrayShadow _MainLightShadowmapTextureArray;
uniform vec4 _CascadeShadowSplitSpheres0;
uniform vec4 _CascadeShadowSplitSphereRadii;
#endif

@include "AdditionalLights.glsl"

#ifdef HEIGHTFOG_ON
uniform vec4 HeightFogParam;
uniform vec4 HeightFogColor;
uniform int HeightFogLayersMode;
uniform float HeightFogIntensity;
#endif

// The world's surfaces also cast: the lookup steps off the surface along its normal and toward the light so that a
// surface does not shadow itself in stripes.
float MainLightShadow(vec3 world, vec3 n)
{
#ifdef _MAIN_LIGHT_SHADOWS
    world += n * 0.45 + _MainLightPosition.xyz * 0.25;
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
    lit /= 9.0;
    vec3 toCamera = world - _WorldSpaceCameraPos.xyz;
    float fade = clamp(dot(toCamera, toCamera) * _MainLightShadowParams.z + _MainLightShadowParams.w, 0.0, 1.0);
    return mix(1.0, lit, _MainLightShadowParams.x * (1.0 - fade));
#else
    return 1.0;
#endif
}

void main()
{
    vec3 n = normalize(v_Normal);
    vec3 albedo = texture(_MainTex, v_UV).rgb * _Color.rgb * v_Color.rgb;
    float ndotl = max(dot(n, _MainLightPosition.xyz), 0.0);
    float sun = BakedSun(MainLightShadow(v_World, n), v_Color.a);
    // The game pipeline's ambient is three colours: sky above, ground below, the equator colour at the horizon.
    vec3 ambient = BakedAmbient(n.y >= 0.0 ? mix(ondrel_AmbientEquator.rgb, ondrel_AmbientSky.rgb, n.y) : mix(ondrel_AmbientEquator.rgb, ondrel_AmbientGround.rgb, -n.y));
#ifdef VELLORA_INSTANCED_LIGHTMAP
    // The map holds the copy's baked light, sun and sky together.
    vec3 color = albedo * texture(vellora_Lightmap, v_LightmapUV).rgb;
#else
    vec3 color = albedo * (_MainLightColor.rgb * ndotl * sun + ambient);
#endif
#ifdef _ADDITIONAL_LIGHTS
    color += albedo * AdditionalLight(v_World, n);
#endif
    if (_Smoothness > 0.0)
        color = color * (1.0 - _Metallic) + Glossy(v_World, n, albedo, _MainLightColor.rgb * ndotl * sun);
    float d = length(v_World - _WorldSpaceCameraPos.xyz);
    float fog = clamp((d - _FogRange.x) / max(_FogRange.y - _FogRange.x, 1.0), 0.0, 1.0);
    color = mix(color, _FogColor.rgb, fog * fog * (3.0 - 2.0 * fog));
#ifdef HEIGHTFOG_ON
    float fd = clamp(d * HeightFogParam.x + HeightFogParam.y, 0.0, 1.0);
    float fh = clamp(v_World.y * HeightFogParam.z + HeightFogParam.w, 0.0, 1.0);
    float layered = HeightFogLayersMode == 1 ? clamp(fd + fh, 0.0, 1.0) : fd * fh;
    color = mix(color, HeightFogColor.rgb, layered * HeightFogIntensity);
#endif
#ifdef LIGHTING_PASS_OUTPUT_NEED_NORMAL
    o_Normal = vec4(normalize((_MatrixV * vec4(n, 0.0)).xyz) * 0.5 + 0.5, 1.0);
#endif
    o_Color = OutputColor(vec4(color, 1.0));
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
