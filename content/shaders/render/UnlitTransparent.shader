// The unlit shader alpha blended over what is drawn, in the transparent queue.
@shader "Vellora RP/UnlitTransparent"
@queue Transparent
@property _Color color (1, 1, 1, 0.5)
@property _MainTex texture2d white

@common
uniform vec4 _Color;
uniform vec4 _MainTex_ST;
uniform sampler2D _MainTex;

@pass "VLForward"
@tag VLForward
@zwrite off
@blend srcalpha oneminussrcalpha
@vertex
out vec2 v_UV;
out vec4 v_Color;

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

void main()
{
    o_Color = OutputColor(texture(_MainTex, v_UV) * _Color * v_Color);
}
