// Bloom: pass 0 pre-filters (4-tap box, soft-knee threshold, clamp) into the first down level, pass 1 halves
// (4-tap box), pass 2 up-samples the coarser level with a tent of _Params.y texels and adds _BloomTex (the down
// level of the same size). _Threshold = (t, t − knee, 2 knee, 0.25 / knee); _Params = (clamp, sample scale).
@shader "Vellora RP/Bloom"
@queue Overlay
@ztest always
@zwrite off
@cull off

@common
uniform sampler2D _SourceTex;
uniform sampler2D _BloomTex;
uniform vec4 _Threshold;
uniform vec4 _Params;

vec3 Box4(sampler2D tex, vec2 uv)
{
    vec2 t = 1.0 / vec2(textureSize(tex, 0));
    return (texture(tex, uv + t * vec2(-0.5, -0.5)).rgb + texture(tex, uv + t * vec2(0.5, -0.5)).rgb
        + texture(tex, uv + t * vec2(-0.5, 0.5)).rgb + texture(tex, uv + t * vec2(0.5, 0.5)).rgb) * 0.25;
}

vec3 Tent(sampler2D tex, vec2 uv, float scale)
{
    vec2 t = scale / vec2(textureSize(tex, 0));
    vec3 s = texture(tex, uv - t).rgb + texture(tex, uv + vec2(t.x, -t.y)).rgb
        + texture(tex, uv + vec2(-t.x, t.y)).rgb + texture(tex, uv + t).rgb;
    s += 2.0 * (texture(tex, uv + vec2(t.x, 0.0)).rgb + texture(tex, uv - vec2(t.x, 0.0)).rgb
        + texture(tex, uv + vec2(0.0, t.y)).rgb + texture(tex, uv - vec2(0.0, t.y)).rgb);
    s += 4.0 * texture(tex, uv).rgb;
    return s / 16.0;
}

@pass "Prefilter"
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
    vec3 c = min(Box4(_SourceTex, v_UV), vec3(_Params.x));
    float br = max(c.r, max(c.g, c.b));
    float rq = clamp(br - _Threshold.y, 0.0, _Threshold.z);
    rq = _Threshold.w * rq * rq;
    c *= max(rq, br - _Threshold.x) / max(br, 1e-4);
    o_Color = vec4(max(c, vec3(0.0)), 1.0);
}

@pass "Downsample"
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
    o_Color = vec4(Box4(_SourceTex, v_UV), 1.0);
}

@pass "Upsample"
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
    o_Color = vec4(Tent(_SourceTex, v_UV, _Params.y) + texture(_BloomTex, v_UV).rgb, 1.0);
}
