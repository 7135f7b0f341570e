// The generated world's surfaces: painted vertex colours times a detail texture, lit by the sun (its visibility
// baked into the vertex alpha) and a sky-to-ground ambient, with distance fog toward the horizon colour.
@shader "World/VertexLit"
@queue Geometry
@property _Color color (1, 1, 1, 1)
@property _MainTex texture2d white
@property _FogColor color (0.75, 0.82, 0.9, 1)
@property _FogRange vector (150, 900, 0, 0)
@keywords LIGHTMAP_INSTANCING_ON

@common
uniform vec4 _Color;
uniform vec4 _MainTex_ST;
uniform sampler2D _MainTex;
uniform vec4 _FogColor;
uniform vec4 _FogRange;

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

@pass "ShadowCaster"
@tag ShadowCaster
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
