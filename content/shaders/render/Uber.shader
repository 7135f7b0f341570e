// The last full-screen pass of the post chain. Order: lens distortion and chromatic aberration on the source
// coordinates, bloom (and lens dirt) added in linear HDR, vignette, post exposure, the baked grading lookup
// (_InternalLut, see ColorGradingLutBaker for its encoding), the user lookup in sRGB, film grain, then the write.
// _BlitScaleBias (1, -1, 0, 1) flips the write where the target's coordinates start at the top.
@shader "Vellora RP/Uber"
@queue Overlay
@keywords _BLOOM_LQ _BLOOM_LQ_DIRT _HDR_GRADING _CHROMATIC_ABERRATION _FILM_GRAIN _DISTORTION

@common
uniform sampler2D _SourceTex;
uniform sampler2D _Bloom_Texture;
uniform sampler2D _LensDirt_Texture;
uniform sampler2D _InternalLut;
uniform sampler2D _UserLut;
uniform sampler2D _Grain_Texture;
uniform vec4 _BlitScaleBias;
uniform vec4 _Lut_Params;
uniform vec4 _UserLut_Params;
uniform vec4 _Bloom_Params;
uniform float _Bloom_SampleScale;
uniform vec4 _LensDirt_Params;
uniform float _LensDirt_Intensity;
uniform vec4 _Vignette_Params1;
uniform vec4 _Vignette_Params2;
uniform float _Chroma_Params;
uniform vec4 _Grain_Params;
uniform vec4 _Grain_TilingParams;
uniform vec4 _Distortion_Params1;
uniform vec4 _Distortion_Params2;

const float LutA = 32.0;
const float LutRange = 64.0;

vec3 LutEncode(vec3 c) { return log2(1.0 + LutA * clamp(c, 0.0, LutRange)) / log2(1.0 + LutRange * LutA); }

// A 2D-laid-out 3D lookup: scaleOffset = (1 / h², 1 / h, h − 1).
vec3 ApplyLut2D(sampler2D lut, vec3 uvw, vec3 scaleOffset)
{
    uvw = clamp(uvw, 0.0, 1.0);
    float slice = uvw.z * scaleOffset.z;
    float shift = floor(slice);
    vec2 uv = uvw.xy * scaleOffset.z * scaleOffset.xy + scaleOffset.xy * 0.5;
    uv.x += shift * scaleOffset.y;
    vec3 a = texture(lut, uv).rgb;
    vec3 b = texture(lut, uv + vec2(scaleOffset.y, 0.0)).rgb;
    return mix(a, b, slice - shift);
}

vec2 Distort(vec2 uv)
{
#ifdef _DISTORTION
    vec2 c = (_Distortion_Params1.xy + 1.0) * 0.5;
    uv = (uv - c) * _Distortion_Params2.z + c;
    vec2 ruv = _Distortion_Params1.zw * (uv - c);
    float ru = length(ruv);
    if (_Distortion_Params2.w > 0.0)
    {
        float wu = ru * _Distortion_Params2.x;
        ru = tan(wu) * (1.0 / max(ru * _Distortion_Params2.y, 1e-5));
        uv = uv + ruv * (ru - 1.0);
    }
    else
    {
        ru = (1.0 / max(ru, 1e-5)) * _Distortion_Params2.x * atan(ru * _Distortion_Params2.y);
        uv = uv + ruv * (ru - 1.0);
    }
#endif
    return uv;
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

@pass "Uber"
@ztest always
@zwrite off
@cull off
@vertex
out vec2 v_UV;
out vec2 v_ScreenUV;

void main()
{
    vec2 p = vec2((gl_VertexID << 1) & 2, gl_VertexID & 2);
    v_UV = p * _BlitScaleBias.xy + _BlitScaleBias.zw;
    v_ScreenUV = p;
    gl_Position = vec4(p * 2.0 - 1.0, 0.0, 1.0);
}

@fragment
in vec2 v_UV;
in vec2 v_ScreenUV;
layout(location = 0) out vec4 o_Color;

void main()
{
    vec2 uv = v_UV;
    vec2 uvDistorted = Distort(uv);
    vec4 src = texture(_SourceTex, uvDistorted);
    vec3 color = src.rgb;
#ifdef _CHROMATIC_ABERRATION
    {
        vec2 coords = 2.0 * uv - 1.0;
        vec2 delta = coords * dot(coords, coords) * _Chroma_Params * 0.5;
        color.r = texture(_SourceTex, Distort(uv - delta)).r;
        color.b = texture(_SourceTex, Distort(uv + delta)).b;
    }
#endif
#if defined(_BLOOM_LQ) || defined(_BLOOM_LQ_DIRT)
    {
        vec3 bloom = Tent(_Bloom_Texture, uvDistorted, _Bloom_SampleScale) * _Bloom_Params.w * _Bloom_Params.rgb;
        color += bloom;
#ifdef _BLOOM_LQ_DIRT
        vec3 dirt = texture(_LensDirt_Texture, uvDistorted * _LensDirt_Params.xy + _LensDirt_Params.zw).rgb;
        color += bloom * dirt * _LensDirt_Intensity;
#endif
    }
#endif
    if (_Vignette_Params2.z > 0.0)
    {
        vec2 d = abs(uvDistorted - _Vignette_Params2.xy) * _Vignette_Params2.z;
        d.x *= _Vignette_Params1.w;
        float f = pow(clamp(1.0 - dot(d, d), 0.0, 1.0), _Vignette_Params2.w);
        color *= mix(_Vignette_Params1.rgb, vec3(1.0), f);
    }
#ifdef _HDR_GRADING
    color = SrgbToLinear(ApplyLut2D(_InternalLut, LutEncode(color * _Lut_Params.w), _Lut_Params.xyz));
#endif
    if (_UserLut_Params.w > 0.0)
    {
        vec3 s = LinearToSrgb(clamp(color, 0.0, 1.0));
        vec3 graded = ApplyLut2D(_UserLut, s, _UserLut_Params.xyz);
        color = SrgbToLinear(mix(s, graded, _UserLut_Params.w));
    }
#ifdef _FILM_GRAIN
    {
        float grain = texture(_Grain_Texture, v_ScreenUV * _Grain_TilingParams.xy + _Grain_TilingParams.zw).r;
        grain = (grain - 0.5) * 2.0;
        float lum = 1.0 - sqrt(dot(clamp(color, 0.0, 1.0), vec3(0.2126729, 0.7151522, 0.0721750)));
        lum = mix(1.0, lum, _Grain_Params.y);
        color += color * grain * _Grain_Params.x * lum;
    }
#endif
    o_Color = OutputColor(vec4(color, src.a));
}
