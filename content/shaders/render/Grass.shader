// Grass blades drawn instanced: each instance's matrix comes from the group's batch. The blade bends with the
// wind by its height (_Time) and is shaded from a dark root to a lit tip with the sun and the ambient colour.
@shader "Vellora RP/Grass"
@queue Geometry
@property _Color color (0.35, 0.7, 0.25, 1)

@common
uniform vec4 _Color;

@pass "VLForward"
@tag VLForward
@cull off
@keywords LIGHTING_PASS_OUTPUT_NEED_NORMAL
@vertex
out float v_Height;
out vec3 v_Normal;

void main()
{
    vec3 world = ObjectToWorldPos(in_Position);
    vec3 root = ObjectToWorldPos(vec3(0.0));
    float h = clamp(in_Position.y, 0.0, 1.0);
    float sway = sin(_Time.y * 1.7 + root.x * 0.8 + root.z * 0.6) * 0.12 + 0.05;
    world.x += sway * h * h;
    world.z += sway * 0.5 * h * h;
    v_Height = h;
    v_Normal = ObjectToWorldNormal(in_Normal);
    gl_Position = WorldToClipPos(world);
}

@fragment
in float v_Height;
in vec3 v_Normal;
layout(location = 0) out vec4 o_Color;
// Ambient occlusion reads the view-space normal; without it the normal target holds whatever was there.
#ifdef LIGHTING_PASS_OUTPUT_NEED_NORMAL
layout(location = 1) out vec4 o_Normal;
#endif

void main()
{
    vec3 sun = normalize(_MainLightPosition.xyz);
    float lit = 0.55 + 0.45 * abs(dot(normalize(v_Normal), sun));
    vec3 base = _Color.rgb * mix(0.35, 1.15, v_Height);
    vec3 color = base * (_AmbientColor.rgb + _MainLightColor.rgb * lit);
    o_Color = OutputColor(vec4(color, 1.0));
#ifdef LIGHTING_PASS_OUTPUT_NEED_NORMAL
    o_Normal = vec4(normalize((_MatrixV * vec4(normalize(v_Normal), 0.0)).xyz) * 0.5 + 0.5, 1.0);
#endif
}
