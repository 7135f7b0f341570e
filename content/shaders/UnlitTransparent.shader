// Unlit, alpha blended, drawn back to front after the opaque objects.
@shader "Engine/UnlitTransparent"
@queue Transparent
@property _Color color (1, 1, 1, 0.5)
@property _MainTex texture2d white

@pass "Unlit"
@blend SrcAlpha OneMinusSrcAlpha, One OneMinusSrcAlpha
@zwrite off
@vertex
out vec2 v_UV;
out vec4 v_Color;
uniform vec4 _MainTex_ST;

void main()
{
    v_UV = in_TexCoord0 * _MainTex_ST.xy + _MainTex_ST.zw;
    v_Color = in_Color;
    gl_Position = ObjectToClipPos(in_Position);
}

@fragment
in vec2 v_UV;
in vec4 v_Color;
layout(location = 0) out vec4 o_Color;
uniform vec4 _Color;
uniform sampler2D _MainTex;

void main()
{
    o_Color = OutputColor(texture(_MainTex, v_UV) * _Color * v_Color);
}
