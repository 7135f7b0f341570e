// The water surface: the vertices move by the sum of _WaveCount Gerstner waves (_WaveData: amplitude, direction in
// degrees, wavelength, circular flag; then the origins), the same model the CPU sampler floats objects on. The
// colour comes from the 128 x 1 ramp _DiffuseByFresnelTex by the fresnel term, plus the sun's highlight, both
// shaded by the sun's shadow map.
@shader "Vellora RP/Water"
@queue Geometry

@common
uniform vec4 _WaveData[8];
uniform int _WaveCount;
uniform float _WaveSpeed;
uniform float _MaxWaveHeight;
uniform sampler2D _DiffuseByFresnelTex;

@pass "VLForward"
@tag VLForward
@cull off
@keywords LIGHTING_PASS_OUTPUT_NEED_NORMAL _MAIN_LIGHT_SHADOWS _MAIN_LIGHT_SHADOWS_CASCADE _MAIN_LIGHT_SHADOWS_FAST
@vertex
out vec3 v_World;
out vec3 v_Normal;

void main()
{
    vec3 world = ObjectToWorldPos(in_Position);
    vec2 xz = world.xz;
    int n = clamp(_WaveCount, 0, 4);
    float m = n > 0 ? 1.0 / float(n) : 0.0;
    float t = _Time.y * _WaveSpeed;
    vec3 offset = vec3(0.0);
    vec3 acc = vec3(0.0);
    for (int i = 0; i < n; i++)
    {
        vec4 w = _WaveData[i];
        vec2 origin = _WaveData[n + i].xy;
        float a = w.x;
        if (a <= 0.0 || w.z <= 0.0)
            continue;
        float d = w.y * 0.017453292;
        float k = w.w;
        float f = 6.28318 / w.z;
        float speed = sqrt(9.8 * f);
        float q = 0.8 / (a * f * float(n));
        vec2 wind = vec2(sin(d), cos(d)) * (1.0 - k) + (xz - origin) * k;
        wind = length(wind) > 0.0 ? normalize(wind) : vec2(0.0);
        float phase = dot(wind, xz - origin * k) * f - t * speed;
        float c = cos(phase);
        float s = sin(phase);
        offset.x += q * a * wind.x * c;
        offset.z += q * a * wind.y * c;
        offset.y += s * a * m;
        acc.x -= a * m * f * a * wind.x * c;
        acc.y -= a * m * f * a * wind.y * c;
        acc.z += a * m * (1.0 - q * f * a * s);
    }
    world += offset;
    v_World = world;
    v_Normal = length(acc) > 0.0 ? normalize(acc.xzy) : vec3(0.0, 1.0, 0.0);
    gl_Position = WorldToClipPos(world);
}

@fragment
in vec3 v_World;
in vec3 v_Normal;
layout(location = 0) out vec4 o_Color;
// Ambient occlusion reads the view-space normal; without it the normal target holds whatever was there.
#ifdef LIGHTING_PASS_OUTPUT_NEED_NORMAL
layout(location = 1) out vec4 o_Normal;
#endif

// ---- reflection probe ----
// Per object (the engine binds it): z when ondrel_ReflectionProbe holds the probe the water lies in (a
// latitude-longitude picture), w when it projects onto the probe's box.
uniform vec4 ondrel_BakeFlags;
uniform sampler2D ondrel_ReflectionProbe;
uniform vec4 ondrel_ProbeBoxMin;
uniform vec4 ondrel_ProbeBoxMax;
uniform vec4 ondrel_ProbePosition;

vec3 ProbeReflection(vec3 world, vec3 r)
{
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
// ---- end reflection probe ----

// The sun's cascades: whoever wades in the shallows, and the rocks, shade the water as they shade the shore.
#ifdef _MAIN_LIGHT_SHADOWS
uniform mat4 _MainLightWorldToShadow[5];
uniform vec4 _MainLightShadowParams;
uniform sampler2DArrayShadow _MainLightShadowmapTextureArray;
uniform vec4 _CascadeShadowSplitSpheres0;
uniform vec4 _CascadeShadowSplitSphereRadii;
#endif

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

void main()
{
    vec3 n = normalize(v_Normal);
    vec3 view = normalize(_WorldSpaceCameraPos.xyz - v_World);
    float fresnel = pow(1.0 - clamp(dot(n, view), 0.0, 1.0), 2.0);
    vec3 ramp = texture(_DiffuseByFresnelTex, vec2(clamp(fresnel, 0.004, 0.996), 0.5)).rgb;
    vec3 sun = normalize(_MainLightPosition.xyz);
    float spec = pow(max(dot(reflect(-sun, n), view), 0.0), 64.0);
    float shadow = MainLightShadow(v_World);
    vec3 color = ramp * (0.55 + 0.45 * max(dot(n, sun), 0.0) * shadow) + _MainLightColor.rgb * spec * 0.6 * shadow;
    if (ondrel_BakeFlags.z > 0.5)
        color = mix(color, ProbeReflection(v_World, reflect(-view, n)), clamp(0.25 + 0.6 * fresnel, 0.0, 1.0));
    // The sky's reflection stays, but the sunlit haze in the water goes where something stands in the sun.
    color *= mix(0.7, 1.0, shadow);
    o_Color = OutputColor(vec4(color, 1.0));
#ifdef LIGHTING_PASS_OUTPUT_NEED_NORMAL
    o_Normal = vec4(normalize((_MatrixV * vec4(normalize(v_Normal), 0.0)).xyz) * 0.5 + 0.5, 1.0);
#endif
}
