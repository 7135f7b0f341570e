// Carries the previous camera's image (_LastCameraColorBuffer) into a new colour buffer: pass 0 keeps the depth,
// pass 1 also resets depth to the far plane.
@shader "Vellora RP/RTClear"
@queue Overlay

@common
uniform sampler2D _LastCameraColorBuffer;
uniform vec4 _BlitScaleBias;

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
