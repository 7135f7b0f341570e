// Colour x texture x vertex colour, no lighting, drawn by the pipeline's VLForward pass.
@shader "Vellora RP/Unlit"
@queue Geometry
@property _Color color (1, 1, 1, 1)
@property _MainTex texture2d white

@common
uniform vec4 _Color;
uniform vec4 _MainTex_ST;
uniform sampler2D _MainTex;

@pass "VLForward"
@tag VLForward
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
