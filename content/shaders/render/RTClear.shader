// Carries the previous camera's image (_LastCameraColorBuffer) into a new colour buffer: pass 0 keeps the depth,
// pass 1 also resets depth to the far plane. Passes 2 and 3 carry a scene over to a target of another size for the
// tips drawn after it: colour and depth (_DepthBuffer), or depth alone.
@shader "Vellora RP/RTClear"
@queue Overlay

@common
uniform sampler2D _LastCameraColorBuffer;
uniform vec4 _BlitScaleBias;
uniform sampler2D _DepthBuffer;

@pass "CopyColor"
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
    o_Color = texture(_LastCameraColorBuffer, v_UV);
}

@pass "CopyColorClearDepth"
@ztest always
@zwrite on
@cull off
@vertex
out vec2 v_UV;

void main()
{
    vec2 p = vec2((gl_VertexID << 1) & 2, gl_VertexID & 2);
    v_UV = p * _BlitScaleBias.xy + _BlitScaleBias.zw;
    gl_Position = vec4(p * 2.0 - 1.0, 1.0, 1.0);
}

@fragment
in vec2 v_UV;
layout(location = 0) out vec4 o_Color;

void main()
{
    gl_FragDepth = 1.0;
    o_Color = texture(_LastCameraColorBuffer, v_UV);
}

@pass "CopyColorAndDepth"
@ztest always
@zwrite on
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
    gl_FragDepth = texture(_DepthBuffer, v_UV).r;
    o_Color = texture(_LastCameraColorBuffer, v_UV);
}

@pass "CopyDepth"
@ztest always
@zwrite on
@colormask 0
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
    gl_FragDepth = texture(_DepthBuffer, v_UV).r;
    o_Color = vec4(0.0);
}
