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
@keywords LIGHTING_PASS_OUTPUT_NEED_NORMAL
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
#ifdef LIGHTING_PASS_OUTPUT_NEED_NORMAL
layout(location = 1) out vec4 o_Normal;
#endif

void main()
{
    // No normal to give: the clear value keeps the occlusion off it, where an unwritten output is undefined.
#ifdef LIGHTING_PASS_OUTPUT_NEED_NORMAL
    o_Normal = vec4(0.0);
#endif
    o_Color = OutputColor(texture(_MainTex, v_UV) * _Color * v_Color);
}
