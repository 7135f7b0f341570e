// A shader of the old built-in pipeline (its only pass is tagged ForwardBase): the pipeline draws it with its error
// material. Kept for the demo and the tests of that rule.
@shader "Vellora RP/LegacyForwardBase"
@queue Geometry

@pass "ForwardBase"
@tag ForwardBase
@vertex
void main()
{
    gl_Position = ObjectToClipPos(in_Position);
}

@fragment
layout(location = 0) out vec4 o_Color;

void main()
{
    o_Color = vec4(1.0);
}
