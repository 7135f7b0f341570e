// Bakes the colour grading into a 32 x 32 x 32 lookup laid out as 32 slices of 32 x 32 side by side (1024 x 32).
// Texel (x, y) stands for the colour (x mod 32, y, x div 32) / 31 in the log encoding of LutEncode, which covers linear
// values up to 64; it stores the graded colour, sRGB-encoded so the 8 bits go where the eye needs them. A neutral grade
// without tone mapping therefore bakes each texel to LinearToSrgb(min(LutDecode(coordinate), 1)).
@shader "Vellora RP/ColorGradingLutBaker"
@queue Overlay
@keywords _TONEMAP_ACES _TONEMAP_NEUTRAL

@common
uniform vec4 _Lut_Params;
uniform vec4 _ColorBalance;
uniform vec4 _ColorFilter;
uniform vec4 _ChannelMixerRed;
uniform vec4 _ChannelMixerGreen;
uniform vec4 _ChannelMixerBlue;
uniform vec4 _HueSatCon;
uniform vec4 _Lift;
uniform vec4 _Gamma;
uniform vec4 _Gain;
uniform vec4 _Shadows;
uniform vec4 _Midtones;
uniform vec4 _Highlights;
uniform vec4 _ShaHiLimits;
uniform vec4 _SplitShadows;
uniform vec4 _SplitHighlights;
uniform sampler2D _CurveMaster;
uniform sampler2D _CurveRed;
uniform sampler2D _CurveGreen;
uniform sampler2D _CurveBlue;
uniform sampler2D _CurveHueVsHue;
uniform sampler2D _CurveHueVsSat;
uniform sampler2D _CurveSatVsSat;
uniform sampler2D _CurveLumVsSat;

const float LutA = 32.0;
const float LutRange = 64.0;

vec3 LutDecode(vec3 t) { return (exp2(t * log2(1.0 + LutRange * LutA)) - 1.0) / LutA; }

const vec3 Luma = vec3(0.2126729, 0.7151522, 0.0721750);

// Linear Rec.709 to LMS (CAT02 through XYZ), columns; the way back is its inverse.
const mat3 LinToLms = mat3(
    0.3904725, 0.0709259, 0.0231427, 0.5499044, 0.9631074, 0.1280122, 0.0089016, 0.0013581, 0.9360519);

vec3 RgbToHsv(vec3 c)
{
    vec4 K = vec4(0.0, -1.0 / 3.0, 2.0 / 3.0, -1.0);
    vec4 p = mix(vec4(c.bg, K.wz), vec4(c.gb, K.xy), step(c.b, c.g));
    vec4 q = mix(vec4(p.xyw, c.r), vec4(c.r, p.yzx), step(p.x, c.r));
    float d = q.x - min(q.w, q.y);
    float e = 1.0e-4;
    return vec3(abs(q.z + (q.w - q.y) / (6.0 * d + e)), d / (q.x + e), q.x);
}

vec3 HsvToRgb(vec3 c)
{
    vec3 p = abs(fract(c.xxx + vec3(1.0, 2.0 / 3.0, 1.0 / 3.0)) * 6.0 - 3.0);
    return c.z * mix(vec3(1.0), clamp(p - 1.0, 0.0, 1.0), c.y);
}

float Curve(sampler2D curve, float t) { return texture(curve, vec2(clamp(t, 0.0, 1.0), 0.5)).r; }

float CurveLoop(sampler2D curve, float t) { return texture(curve, vec2(fract(t), 0.5)).r; }

// Contrast pivots on mid grey in a log-like space so it treats darks and lights alike.
vec3 Contrast(vec3 c, float k)
{
    const float mid = 0.4135884;
    vec3 l = log2(max(c, vec3(1e-6)) * 5.555556 + 0.047996) * 0.0732 + 0.386036;
    l = (l - mid) * k + mid;
    return max((exp2((l - 0.386036) / 0.0732) - 0.047996) / 5.555556, vec3(0.0));
}

vec3 SoftLight(vec3 base, vec3 blend)
{
    vec3 r1 = 2.0 * base * blend + base * base * (1.0 - 2.0 * blend);
    vec3 r2 = sqrt(max(base, vec3(0.0))) * (2.0 * blend - 1.0) + 2.0 * base * (1.0 - blend);
    return mix(r1, r2, step(0.5, blend));
}

vec3 AcesFilm(vec3 x)
{
    // A fit of the filmic reference curve, applied after the AP1-ish input matrix.
    const mat3 inM = mat3(0.59719, 0.07600, 0.02840, 0.35458, 0.90834, 0.13383, 0.04823, 0.01566, 0.83777);
    const mat3 outM = mat3(1.60475, -0.10208, -0.00327, -0.53108, 1.10813, -0.07276, -0.07367, -0.00605, 1.07602);
    vec3 v = inM * x;
    vec3 a = v * (v + 0.0245786) - 0.000090537;
    vec3 b = v * (0.983729 * v + 0.4329510) + 0.238081;
    return clamp(outM * (a / b), 0.0, 1.0);
}

vec3 NeutralCurve(vec3 x)
{
    const float a = 0.2, b = 0.29, c = 0.24, d = 0.272, e = 0.02, f = 0.3;
    return ((x * (a * x + c * b) + d * e) / (x * (a * x + b) + d * f)) - e / f;
}

// Normalised so a white point of 5.3 maps to 1.
vec3 Neutral(vec3 x) { return clamp(NeutralCurve(x) / NeutralCurve(vec3(5.3)), 0.0, 1.0); }

// The graded colour, sRGB-encoded.
vec3 GradeEncoded(vec3 c)
{
    // White balance in LMS.
    c = inverse(LinToLms) * ((LinToLms * c) * _ColorBalance.xyz);
    // Exposure is applied in the uber pass before the lookup (_Lut_Params.w), so the lookup keeps its range.
    c = Contrast(c, _HueSatCon.z);
    c *= _ColorFilter.rgb;
    c = max(c, vec3(0.0));
    // Channel mixer.
    c = vec3(dot(c, _ChannelMixerRed.xyz), dot(c, _ChannelMixerGreen.xyz), dot(c, _ChannelMixerBlue.xyz));
    // Shadows, midtones, highlights weighted by luminance.
    float y = dot(c, Luma);
    float sw = 1.0 - smoothstep(_ShaHiLimits.x, _ShaHiLimits.y, y);
    float hw = smoothstep(_ShaHiLimits.z, _ShaHiLimits.w, y);
    float mw = 1.0 - sw - hw;
    c = c * _Shadows.xyz * sw + c * _Midtones.xyz * mw + c * _Highlights.xyz * hw;
    // Lift, gamma, gain: gain x (c + lift x (1 - c)) ^ gamma.
    c = _Gain.xyz * pow(max(c + _Lift.xyz * (1.0 - c), vec3(0.0)), _Gamma.xyz);
    // Split toning around the balance, soft light in gamma space; grey 0.5 changes nothing.
    vec3 g = clamp(pow(max(c, vec3(0.0)), vec3(1.0 / 2.2)), 0.0, 1.0);
    float t = clamp(dot(g, Luma) + _SplitShadows.w, 0.0, 1.0);
    vec3 shadowsTone = mix(vec3(0.5), _SplitShadows.rgb, 1.0 - t);
    vec3 highlightsTone = mix(vec3(0.5), _SplitHighlights.rgb, t);
    g = SoftLight(g, shadowsTone);
    g = SoftLight(g, highlightsTone);
    c = pow(max(g, vec3(0.0)), vec3(2.2)) + (c - clamp(c, 0.0, 1.0));
    // Hue, saturation and the curves, in HSV.
    vec3 hsv = RgbToHsv(max(c, vec3(0.0)));
    float satMul = CurveLoop(_CurveHueVsSat, hsv.x) * 2.0;
    satMul *= Curve(_CurveSatVsSat, hsv.y) * 2.0;
    satMul *= Curve(_CurveLumVsSat, clamp(dot(c, Luma), 0.0, 1.0)) * 2.0;
    hsv.x = fract(hsv.x + _HueSatCon.x + CurveLoop(_CurveHueVsHue, hsv.x) - 0.5);
    hsv.y = max(hsv.y * _HueSatCon.y * satMul, 0.0);
    c = HsvToRgb(hsv);
    // Tone mapping, then the master and per-channel curves on the display range.
#if defined(_TONEMAP_ACES)
    c = AcesFilm(c);
#elif defined(_TONEMAP_NEUTRAL)
    c = Neutral(c);
#endif
    // The master and channel curves work on the encoded values, as an author sees them; the result stays encoded.
    c = LinearToSrgb(clamp(c, 0.0, 1.0));
    c = vec3(Curve(_CurveMaster, c.r), Curve(_CurveMaster, c.g), Curve(_CurveMaster, c.b));
    c = vec3(Curve(_CurveRed, c.r), Curve(_CurveGreen, c.g), Curve(_CurveBlue, c.b));
    return clamp(c, 0.0, 1.0);
}

@pass "Bake"
@ztest always
@zwrite off
@cull off
@vertex
void main()
{
    vec2 p = vec2((gl_VertexID << 1) & 2, gl_VertexID & 2);
    gl_Position = vec4(p * 2.0 - 1.0, 0.0, 1.0);
}

@fragment
layout(location = 0) out vec4 o_Color;

void main()
{
    float h = _Lut_Params.x;
    ivec2 texel = ivec2(gl_FragCoord.xy);
    int n = int(h);
    vec3 coord = vec3(float(texel.x % n), float(texel.y), float(texel.x / n)) / (h - 1.0);
    o_Color = vec4(GradeEncoded(LutDecode(coord)), 1.0);
}
