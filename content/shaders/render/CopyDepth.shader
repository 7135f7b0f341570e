// Scene depth as values: from _DepthBuffer, or with _DEPTH_MSAA_2/4/8 from sample 0 of _DepthBufferMS, into the
// red channel of a colour target and into the target's depth when it has one (the multisample resolve of depth).
@shader "Vellora RP/CopyDepth"
@queue Overlay
@keywords _DEPTH_MSAA_2 _DEPTH_MSAA_4 _DEPTH_MSAA_8

@pass "CopyDepth"
@ztest always
@zwrite on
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
#if defined(_DEPTH_MSAA_2) || defined(_DEPTH_MSAA_4) || defined(_DEPTH_MSAA_8)
uniform sampler2DMS _DepthBufferMS;
#else
uniform sampler2D _DepthBuffer;
#endif

void main()
{
#if defined(_DEPTH_MSAA_2) || defined(_DEPTH_MSAA_4) || defined(_DEPTH_MSAA_8)
    float d = texelFetch(_DepthBufferMS, ivec2(gl_FragCoord.xy), 0).r;
#else
    float d = texture(_DepthBuffer, v_UV).r;
#endif
    gl_FragDepth = d;
    o_Color = vec4(d, 0.0, 0.0, 1.0);
}
