// Diffuse lighting from the main directional light plus the ambient colour. With _MAIN_LIGHT_SHADOWS the main
// light is shadowed by _MainLightShadowmapTexture (a depth map compared through _MainLightWorldToShadow, which maps
// world space to its [0, 1] texture space; _MainLightShadowParams x: strength, y: depth bias).
@shader "Engine/SimpleLit"
@queue Geometry
@property _Color color (1, 1, 1, 1)
@property _MainTex texture2d white
@keywords _EMISSION _MAIN_LIGHT_SHADOWS LIGHTMAP_INSTANCING_ON

@common
uniform vec4 _Color;
uniform vec4 _MainTex_ST;
uniform vec4 _EmissionColor;
uniform sampler2D _MainTex;
#ifdef _MAIN_LIGHT_SHADOWS
uniform sampler2DShadow _MainLightShadowmapTexture;
uniform mat4 _MainLightWorldToShadow;
uniform vec4 _MainLightShadowParams;
#endif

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
out vec3 v_World;
#ifdef VELLORA_INSTANCED_LIGHTMAP
out vec2 v_LightmapUV;
#endif

void main()
{
    v_Normal = ObjectToWorldNormal(in_Normal);
    v_World = ObjectToWorldPos(in_Position);
#ifdef VELLORA_INSTANCED_LIGHTMAP
    vec4 st = vellora_LightmapSTArray[gl_InstanceID];
    v_LightmapUV = in_TexCoord1 * st.xy + st.zw;
#endif
    v_UV = in_TexCoord0 * _MainTex_ST.xy + _MainTex_ST.zw;
    gl_Position = ObjectToClipPos(in_Position);
}

@fragment
in vec3 v_Normal;
in vec2 v_UV;
in vec3 v_World;
#ifdef VELLORA_INSTANCED_LIGHTMAP
in vec2 v_LightmapUV;
#endif
layout(location = 0) out vec4 o_Color;

void main()
{
    vec4 albedo = texture(_MainTex, v_UV) * _Color;
    float ndotl = max(dot(normalize(v_Normal), _MainLightPosition.xyz), 0.0);
#ifdef _MAIN_LIGHT_SHADOWS
    vec4 s = _MainLightWorldToShadow * vec4(v_World, 1.0);
    s.xyz /= s.w;
    if (all(greaterThan(s.xyz, vec3(0.0))) && all(lessThan(s.xyz, vec3(1.0))))
    {
        vec2 texel = 1.0 / vec2(textureSize(_MainLightShadowmapTexture, 0));
        float lit = 0.0;
        for (int y = -1; y <= 1; y++)
            for (int x = -1; x <= 1; x++)
                lit += texture(_MainLightShadowmapTexture, vec3(s.xy + vec2(x, y) * texel, s.z - _MainLightShadowParams.y));
        ndotl *= mix(1.0, lit / 9.0, _MainLightShadowParams.x);
    }
#endif
#ifdef VELLORA_INSTANCED_LIGHTMAP
    // The map holds the copy's baked light, sun and sky together.
    vec3 color = albedo.rgb * texture(vellora_Lightmap, v_LightmapUV).rgb;
#else
    vec3 color = albedo.rgb * (_MainLightColor.rgb * ndotl + _AmbientColor.rgb);
#endif
#ifdef _EMISSION
    color += _EmissionColor.rgb;
#endif
    o_Color = OutputColor(vec4(color, albedo.a));
}

@pass "ShadowCaster"
@tag ShadowCaster
@colormask 0
// Slope-scaled bias: surfaces facing the light at a grazing angle do not shadow themselves.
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
