// The pipeline's copy: _SourceTex through _BlitScaleBias (scale xy, offset zw of the texture coordinates, so
// (1, -1, 0, 1) flips). Pass 0 draws one full-screen triangle, pass 1 a quad. Under _LINEAR_TO_SRGB_CONVERSION the
// copy encodes to sRGB (the final copy to a screen that does not encode itself).
@shader "Vellora RP/Blit"
@queue Overlay

@common
uniform sampler2D _SourceTex;
uniform vec4 _BlitScaleBias;
uniform float _BlitMipLevel;

@pass "BlitTriangle"
@ztest always
@zwrite off
@cull off
@vertex
out vec2 v_UV;

void main()
{
    vec2 p = vec2((gl_VertexID << 1) & 2, gl_VertexID & 2);
    v_UV = p * _BlitScaleBias.xy + _BlitScaleBias.zw;
    gl_Position = vec4(p * 2.0 - 1.0, 0.0, 1.0);
}

@fragment
in vec2 v_UV;
layout(location = 0) out vec4 o_Color;

void main()
{
    o_Color = OutputColor(textureLod(_SourceTex, v_UV, _BlitMipLevel));
}

@pass "BlitQuad"
@ztest always
@zwrite off
@cull off
@vertex
out vec2 v_UV;

void main()
{
    int id = gl_VertexID & 3;
    vec2 p = vec2(id >= 2 ? 1.0 : 0.0, (id == 1 || id == 2) ? 1.0 : 0.0);
    v_UV = p * _BlitScaleBias.xy + _BlitScaleBias.zw;
    gl_Position = vec4(p * 2.0 - 1.0, 0.0, 1.0);
}

@fragment
in vec2 v_UV;
layout(location = 0) out vec4 o_Color;

void main()
{
    o_Color = OutputColor(textureLod(_SourceTex, v_UV, _BlitMipLevel));
}
