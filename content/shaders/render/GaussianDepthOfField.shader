// Gaussian depth of field: passes 1 (narrow) and 2 (wide) halve the colour; pass 3 up-samples the coarser level
// onto the finer, keeping _DOF_Blur_Weight of the finer (alpha blend); pass 4 mixes the blurred image with
// _Origin by the circle of confusion from _DOF_Depth; pass 5 does the same by blending onto the source in place.
// _DOF_Params = (near, far, gradient distance, blur): sharp between near and far, fully blurred a gradient away.
// Pass 0 is not used.
@shader "Vellora RP/GaussianDepthOfField"
@queue Overlay
@ztest always
@zwrite off
@cull off

@common
uniform sampler2D _SourceTex;
uniform sampler2D _Origin;
uniform sampler2D _DOF_Depth;
uniform vec4 _DOF_Params;
uniform float _DOF_Blur_Weight;

vec3 Box4(sampler2D tex, vec2 uv)
{
    vec2 t = 1.0 / vec2(textureSize(tex, 0));
    return (texture(tex, uv + t * vec2(-0.5, -0.5)).rgb + texture(tex, uv + t * vec2(0.5, -0.5)).rgb
        + texture(tex, uv + t * vec2(-0.5, 0.5)).rgb + texture(tex, uv + t * vec2(0.5, 0.5)).rgb) * 0.25;
}

// A wider down filter for the coarse levels: 13 taps in a 4-texel footprint, weighted like a tent.
vec3 Wide(sampler2D tex, vec2 uv)
{
    vec2 t = 1.0 / vec2(textureSize(tex, 0));
    vec3 s = Box4(tex, uv) * 0.5;
    s += (texture(tex, uv + t * vec2(-1.0, -1.0)).rgb + texture(tex, uv + t * vec2(1.0, -1.0)).rgb
        + texture(tex, uv + t * vec2(-1.0, 1.0)).rgb + texture(tex, uv + t * vec2(1.0, 1.0)).rgb) * 0.0625;
    s += (texture(tex, uv + t * vec2(-1.0, 0.0)).rgb + texture(tex, uv + t * vec2(1.0, 0.0)).rgb
        + texture(tex, uv + t * vec2(0.0, -1.0)).rgb + texture(tex, uv + t * vec2(0.0, 1.0)).rgb) * 0.0625;
    return s;
}

vec3 Tent(sampler2D tex, vec2 uv)
{
    vec2 t = 1.0 / vec2(textureSize(tex, 0));
    vec3 s = texture(tex, uv - t).rgb + texture(tex, uv + vec2(t.x, -t.y)).rgb
        + texture(tex, uv + vec2(-t.x, t.y)).rgb + texture(tex, uv + t).rgb;
    s += 2.0 * (texture(tex, uv + vec2(t.x, 0.0)).rgb + texture(tex, uv - vec2(t.x, 0.0)).rgb
        + texture(tex, uv + vec2(0.0, t.y)).rgb + texture(tex, uv - vec2(0.0, t.y)).rgb);
    s += 4.0 * texture(tex, uv).rgb;
    return s / 16.0;
}

float Coc(vec2 uv)
{
    float d = texture(_DOF_Depth, uv).r;
    float eye = 1.0 / (_ZBufferParams.z * d + _ZBufferParams.w);
    float outside = max(_DOF_Params.x - eye, eye - _DOF_Params.y);
    return clamp(outside / _DOF_Params.z, 0.0, 1.0);
}

@pass "Unused"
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

void main() { o_Color = texture(_SourceTex, v_UV); }

@pass "DownNarrow"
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

void main() { o_Color = vec4(Box4(_SourceTex, v_UV), 1.0); }

@pass "DownWide"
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

void main() { o_Color = vec4(Wide(_SourceTex, v_UV), 1.0); }

@pass "UpBlend"
@blend srcalpha oneminussrcalpha, zero one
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

void main() { o_Color = vec4(Tent(_SourceTex, v_UV), 1.0 - _DOF_Blur_Weight); }

@pass "Final"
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

void main()
{
    vec4 origin = texture(_Origin, v_UV);
    o_Color = vec4(mix(origin.rgb, Tent(_SourceTex, v_UV), Coc(v_UV)), origin.a);
}

@pass "FinalInPlace"
@blend srcalpha oneminussrcalpha, zero one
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

void main() { o_Color = vec4(Tent(_SourceTex, v_UV), Coc(v_UV)); }
