// The pipeline's development lit shader: Lambert from the main light plus the additional lights of
// _AdditionalLightsBuffer (96-byte records: position, colour, attenuation, direction, occlusion, layer mask) with the
// pipeline's distance and spot attenuation, plus the sky, equator and ground ambient. Passes: VLForward, DepthOnly, ShadowCaster.
@shader "Vellora RP/Lit"
@queue Geometry
@property _Color color (1, 1, 1, 1)
@property _MainTex texture2d white
@keywords _ADDITIONAL_LIGHTS _EMISSION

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

#ifdef _ADDITIONAL_LIGHTS
layout(std430) readonly buffer _AdditionalLightsBuffer
{
    LightData _AdditionalLights[];
};
#endif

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
@keywords LIGHTING_PASS_OUTPUT_NEED_NORMAL HEIGHTFOG_ON
@vertex
out vec3 v_Normal;
out vec2 v_UV;
out vec3 v_World;

void main()
{
    v_Normal = ObjectToWorldNormal(in_Normal);
    v_World = ObjectToWorldPos(in_Position);
    v_UV = in_TexCoord0 * _MainTex_ST.xy + _MainTex_ST.zw;
    gl_Position = ObjectToClipPos(in_Position);
}

@fragment
in vec3 v_Normal;
in vec2 v_UV;
in vec3 v_World;
layout(location = 0) out vec4 o_Color;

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
    vec3 light = _MainLightColor.rgb * max(dot(n, _MainLightPosition.xyz), 0.0);
#ifdef _ADDITIONAL_LIGHTS
    int count = int(_AdditionalLightsCount.x);
    for (int i = 0; i < count; i++)
    {
        LightData l = _AdditionalLights[i];
        // w is the light's range, 0 for a directional light whose xyz is then the direction toward it.
        bool directional = l.position.w == 0.0;
        vec3 toLight = directional ? l.position.xyz : l.position.xyz - v_World;
        float d2 = max(dot(toLight, toLight), 0.0001);
        vec3 dir = toLight * inversesqrt(d2);
        float atten = directional ? 1.0 : DistanceAttenuation(d2, l.attenuation) * SpotAttenuation(l.direction.xyz, dir, l.attenuation);
        light += l.color.rgb * atten * max(dot(n, dir), 0.0);
    }
#endif
    // Three-colour ambient: sky above, ground below, the equator colour at the horizon.
    vec3 ambient = n.y >= 0.0 ? mix(ondrel_AmbientEquator.rgb, ondrel_AmbientSky.rgb, n.y) : mix(ondrel_AmbientEquator.rgb, ondrel_AmbientGround.rgb, -n.y);
    vec3 color = albedo.rgb * (light + ambient);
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
void main()
{
    gl_Position = ObjectToClipPos(in_Position);
}

@fragment
void main()
{
}
