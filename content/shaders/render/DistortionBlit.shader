// Screen distortion: _SourceTex read at the screen position moved by the offsets distortion objects wrote into
// _DistortionTex (red-green, in texture-coordinate units).
@shader "Vellora RP/DistortionBlit"
@queue Overlay

@common
uniform sampler2D _SourceTex;
uniform sampler2D _DistortionTex;

@pass "Distortion"
@ztest always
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
    vec2 offset = texture(_DistortionTex, v_UV).rg;
    o_Color = texture(_SourceTex, v_UV + offset);
}
