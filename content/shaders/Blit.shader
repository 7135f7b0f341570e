// Copies _MainTex over the whole target with one full-screen triangle (no vertex buffer).
@shader "Engine/Blit"
@queue Overlay
@property _MainTex texture2d white

@pass "Blit"
@ztest off
@zwrite off
@cull off
@vertex
out vec2 v_UV;

void main()
{
    vec2 p = vec2((gl_VertexID << 1) & 2, gl_VertexID & 2);
    v_UV = p;
    gl_Position = vec4(p * 2.0 - 1.0, 0.0, 1.0);
}

@fragment
in vec2 v_UV;
layout(location = 0) out vec4 o_Color;
uniform sampler2D _MainTex;

void main()
{
    o_Color = texture(_MainTex, v_UV);
}
