// Drawn in place of any pass that fails to compile, so broken materials show up in magenta.
@shader "Engine/Error"
@queue Geometry

@pass "Error"
@vertex
void main()
{
    gl_Position = ObjectToClipPos(in_Position);
}

@fragment
layout(location = 0) out vec4 o_Color;

void main()
{
    o_Color = vec4(1.0, 0.0, 1.0, 1.0);
}
