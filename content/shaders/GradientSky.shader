// A sky of three colours by elevation: ground below the horizon, horizon, zenith above.
@shader "Engine/Skybox/Gradient"
@queue Background
@property _SkyColor color (0.33, 0.52, 0.82, 1)
@property _HorizonColor color (0.78, 0.84, 0.9, 1)
@property _GroundColor color (0.36, 0.33, 0.3, 1)

@pass "Sky"
@zwrite off
@ztest lequal
@cull off
@vertex
out vec3 v_Direction;

void main()
{
    vec2 p = vec2((gl_VertexID << 1) & 2, gl_VertexID & 2) * 2.0 - 1.0;
    // The far plane in clip space, turned back into a world direction.
    vec4 world = _MatrixInvVP * vec4(p, 1.0, 1.0);
    v_Direction = world.xyz / world.w - _WorldSpaceCameraPos.xyz;
    gl_Position = vec4(p, 1.0, 1.0);
}

@fragment
in vec3 v_Direction;
layout(location = 0) out vec4 o_Color;
uniform vec4 _SkyColor;
uniform vec4 _HorizonColor;
uniform vec4 _GroundColor;

void main()
{
    float y = normalize(v_Direction).y;
    vec3 c = y >= 0.0 ? mix(_HorizonColor.rgb, _SkyColor.rgb, pow(y, 0.6)) : mix(_HorizonColor.rgb, _GroundColor.rgb, pow(-y, 0.4));
    o_Color = OutputColor(vec4(c, 1.0));
}
