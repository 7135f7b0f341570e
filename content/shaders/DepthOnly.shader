// Depth only: for objects that fill the depth buffer or cast shadows and show nothing else.
@shader "Engine/DepthOnly"
@queue Geometry

@pass "DepthOnly"
@tag DepthOnly
@colormask 0
@vertex
void main()
{
    gl_Position = ObjectToClipPos(in_Position);
}

@fragment
void main()
{
}

@pass "ShadowCaster"
@tag ShadowCaster
@colormask 0
// Slope-scaled bias: surfaces facing the light at a grazing angle do not shadow themselves.
@offset 2 2
@vertex
void main()
{
    gl_Position = ObjectToClipPos(in_Position);
}

@fragment
void main()
{
}
