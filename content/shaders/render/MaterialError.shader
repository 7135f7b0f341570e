// Drawn in place of passes written for the old built-in pipeline: plain magenta, so they are found and rewritten.
@shader "Vellora RP/MaterialError"
@queue Geometry

@pass "Error"
@vertex
void main()
{
    gl_Position = ObjectToClipPos(in_Position);
}

@fragment
layout(location = 0) out vec4 o_Color;
// No normal: ambient occlusion leaves error-drawn objects alone instead of reading the normal behind them.
layout(location = 1) out vec4 o_Normal;

void main()
{
    o_Color = vec4(1.0, 0.0, 1.0, 1.0);
    o_Normal = vec4(0.0);
}
