// Diffuse lighting from the main directional light plus the ambient colour.
@shader "Engine/SimpleLit"
@queue Geometry
@property _Color color (1, 1, 1, 1)
@property _MainTex texture2d white
@keywords _EMISSION

@common
uniform vec4 _Color;
uniform vec4 _MainTex_ST;
uniform vec4 _EmissionColor;
uniform sampler2D _MainTex;

@pass "Forward"
@tag Forward
@vertex
out vec3 v_Normal;
out vec2 v_UV;

void main()
{
    v_Normal = ObjectToWorldNormal(in_Normal);
    v_UV = in_TexCoord0 * _MainTex_ST.xy + _MainTex_ST.zw;
    gl_Position = ObjectToClipPos(in_Position);
}

@fragment
in vec3 v_Normal;
in vec2 v_UV;
layout(location = 0) out vec4 o_Color;

void main()
{
    vec4 albedo = texture(_MainTex, v_UV) * _Color;
    float ndotl = max(dot(normalize(v_Normal), _MainLightPosition.xyz), 0.0);
    vec3 color = albedo.rgb * (_MainLightColor.rgb * ndotl + _AmbientColor.rgb);
#ifdef _EMISSION
    color += _EmissionColor.rgb;
#endif
    o_Color = OutputColor(vec4(color, albedo.a));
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
