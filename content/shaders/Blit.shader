// Copies _MainTex over the whole target, with no vertex buffer: pass 0 draws one full-screen triangle, pass 1 a
// full-screen quad (4 vertices), pass 2 a triangle that encodes to sRGB when _LINEAR_TO_SRGB_CONVERSION is on (the
// final copy to a screen that does not encode). Passes 0 and 1 copy values as they are, whatever keywords are on.
@shader "Engine/Blit"
@queue Overlay
@property _MainTex texture2d white

@common
uniform sampler2D _MainTex;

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

void main()
{
    o_Color = texture(_MainTex, v_UV);
}

@pass "BlitQuad"
@ztest off
@zwrite off
@cull off
@vertex
out vec2 v_UV;

void main()
{
    // Corners 0..3 of the quad: (0,0) (0,1) (1,1) (1,0).
    int id = gl_VertexID & 3;
    vec2 p = vec2(id >= 2 ? 1.0 : 0.0, (id == 1 || id == 2) ? 1.0 : 0.0);
    v_UV = p;
    gl_Position = vec4(p * 2.0 - 1.0, 0.0, 1.0);
}

@fragment
in vec2 v_UV;
layout(location = 0) out vec4 o_Color;

void main()
{
    o_Color = texture(_MainTex, v_UV);
}

@pass "BlitEncode"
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

void main()
{
    o_Color = OutputColor(texture(_MainTex, v_UV));
}
