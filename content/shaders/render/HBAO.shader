// Deinterleaved horizon-based ambient occlusion. Layer k (0 to 3) holds the source pixels at
// layer pixel × 2f + (k mod 2, k div 2) × f, f the down factor. Pass 4 splits the depth (as linear eye depth) into
// the four layers at once, pass 5 the view-space normals; pass 6 marches one layer (_HBAO_Jitter: the layer's
// direction angle and step offset); pass 7 weaves the 4-slice array back into one texture; pass 8 multiplies it
// into the camera colour. Passes 0 to 3 are not used.
@shader "Vellora RP/HBAO"
@queue Overlay
@ztest always
@zwrite off
@cull off

@common
uniform sampler2D _SourceTex;
uniform sampler2D _NormalTex;
uniform sampler2D _HBAO_Deinterleave_Depth;
uniform sampler2D _HBAO_Deinterleave_Normal;
uniform sampler2DArray _HBAO_AOArray;
uniform vec4 _SourceRes_TexelSize;
uniform vec4 _LayerRes_TexelSize;
uniform vec4 _Deinterleaving_Offset0010;
uniform vec4 _Deinterleaving_Offset0111;
uniform float _Intensity;
uniform float _MaxPixelRadius;
uniform int _RayMarchingStepCount;
uniform int _RayMarchingDirectionCount;
uniform float _AngleBiasValue;
uniform float _AOmultiplier;
uniform float _MaxDistance;
uniform float _DistanceFalloff;
uniform vec4 _UVToView;
uniform float _Radius;
uniform float _NegInvRadius2;
uniform vec4 _HBAO_Jitter;
uniform vec4 _HBAO_LayerOffset;

ivec2 SourcePixel(ivec2 layerPixel, vec2 offset)
{
    ivec2 size = ivec2(1.0 / _SourceRes_TexelSize.xy + 0.5);
    return clamp(layerPixel * int(_SourceRes_TexelSize.z) + ivec2(offset), ivec2(0), size - 1);
}

// The sky (depth at the far plane) goes out of reach of every maximum distance, so it is never occluded.
float EyeDepth(float d) { return d >= 0.99999 ? 1.0e8 : 1.0 / (_ZBufferParams.z * d + _ZBufferParams.w); }

// The source coordinates of a (fractional) layer pixel of layer _HBAO_LayerOffset.
vec2 LayerToSourceUV(vec2 layerPixel)
{
    vec2 src = (layerPixel - 0.5) * _SourceRes_TexelSize.z + _HBAO_LayerOffset.xy * (_SourceRes_TexelSize.z * 0.5) + 0.5;
    return src * _SourceRes_TexelSize.xy;
}

vec3 ViewPos(vec2 uv, float z) { return vec3((uv * 2.0 - 1.0) * vec2(-_UVToView.z, _UVToView.w) * z, z); }

@pass "Unused0"
@vertex
void main()
{
    vec2 p = vec2((gl_VertexID << 1) & 2, gl_VertexID & 2);
    gl_Position = vec4(p * 2.0 - 1.0, 0.0, 1.0);
}

@fragment
layout(location = 0) out vec4 o_Color;
void main() { o_Color = vec4(1.0); }

@pass "Unused1"
@vertex
void main()
{
    vec2 p = vec2((gl_VertexID << 1) & 2, gl_VertexID & 2);
    gl_Position = vec4(p * 2.0 - 1.0, 0.0, 1.0);
}

@fragment
layout(location = 0) out vec4 o_Color;
void main() { o_Color = vec4(1.0); }

@pass "Unused2"
@vertex
void main()
{
    vec2 p = vec2((gl_VertexID << 1) & 2, gl_VertexID & 2);
    gl_Position = vec4(p * 2.0 - 1.0, 0.0, 1.0);
}

@fragment
layout(location = 0) out vec4 o_Color;
void main() { o_Color = vec4(1.0); }

@pass "Unused3"
@vertex
void main()
{
    vec2 p = vec2((gl_VertexID << 1) & 2, gl_VertexID & 2);
    gl_Position = vec4(p * 2.0 - 1.0, 0.0, 1.0);
}

@fragment
layout(location = 0) out vec4 o_Color;
void main() { o_Color = vec4(1.0); }

@pass "DeinterleaveDepth"
@vertex
void main()
{
    vec2 p = vec2((gl_VertexID << 1) & 2, gl_VertexID & 2);
    gl_Position = vec4(p * 2.0 - 1.0, 0.0, 1.0);
}

@fragment
layout(location = 0) out float o_Layer0;
layout(location = 1) out float o_Layer1;
layout(location = 2) out float o_Layer2;
layout(location = 3) out float o_Layer3;

void main()
{
    ivec2 p = ivec2(gl_FragCoord.xy);
    o_Layer0 = EyeDepth(texelFetch(_SourceTex, SourcePixel(p, _Deinterleaving_Offset0010.xy), 0).r);
    o_Layer1 = EyeDepth(texelFetch(_SourceTex, SourcePixel(p, _Deinterleaving_Offset0010.zw), 0).r);
    o_Layer2 = EyeDepth(texelFetch(_SourceTex, SourcePixel(p, _Deinterleaving_Offset0111.xy), 0).r);
    o_Layer3 = EyeDepth(texelFetch(_SourceTex, SourcePixel(p, _Deinterleaving_Offset0111.zw), 0).r);
}

@pass "DeinterleaveNormals"
@vertex
void main()
{
    vec2 p = vec2((gl_VertexID << 1) & 2, gl_VertexID & 2);
    gl_Position = vec4(p * 2.0 - 1.0, 0.0, 1.0);
}

@fragment
layout(location = 0) out vec4 o_Layer0;
layout(location = 1) out vec4 o_Layer1;
layout(location = 2) out vec4 o_Layer2;
layout(location = 3) out vec4 o_Layer3;

// The forward pass stores view-space normals as n × 0.5 + 0.5.
vec4 N(vec2 offset)
{
    vec3 n = texelFetch(_NormalTex, SourcePixel(ivec2(gl_FragCoord.xy), offset), 0).xyz * 2.0 - 1.0;
    return vec4(n, 0.0);
}

void main()
{
    o_Layer0 = N(_Deinterleaving_Offset0010.xy);
    o_Layer1 = N(_Deinterleaving_Offset0010.zw);
    o_Layer2 = N(_Deinterleaving_Offset0111.xy);
    o_Layer3 = N(_Deinterleaving_Offset0111.zw);
}

@pass "Occlusion"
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
    vec2 lp = gl_FragCoord.xy;
    float z = texelFetch(_HBAO_Deinterleave_Depth, ivec2(lp), 0).r;
    if (z > _MaxDistance)
    {
        o_Color = vec4(1.0);
        return;
    }
    vec3 P = ViewPos(LayerToSourceUV(lp), z);
    vec3 N = texelFetch(_HBAO_Deinterleave_Normal, ivec2(lp), 0).xyz;
    // Where nothing wrote a normal the buffer holds its clear colour, which is no unit vector.
    float len = length(N);
    if (abs(len - 1.0) > 0.1)
    {
        o_Color = vec4(1.0);
        return;
    }
    N /= len;
    float radiusPx = min(_Radius / max(z, 1e-3), _MaxPixelRadius);
    int steps = max(_RayMarchingStepCount, 1);
    int dirs = max(_RayMarchingDirectionCount, 1);
    float stepPx = radiusPx / float(steps + 1);
    vec2 layerSize = _LayerRes_TexelSize.zw;
    float ao = 0.0;
    for (int d = 0; d < dirs; d++)
    {
        float angle = 6.2831853 * float(d) / float(dirs) + _HBAO_Jitter.x;
        vec2 dir = vec2(cos(angle), sin(angle));
        for (int s = 0; s < steps; s++)
        {
            vec2 sp = lp + dir * max((float(s) + _HBAO_Jitter.y) * stepPx, 1.0);
            if (any(lessThan(sp, vec2(0.0))) || any(greaterThanEqual(sp, layerSize)))
                break;
            // Snap to the texel whose depth is read: a depth placed at a fractional position lifts flat ground off
            // its plane by a part of a texel's depth step, which shades it in rows.
            vec2 texel = floor(sp);
            float sz = texelFetch(_HBAO_Deinterleave_Depth, ivec2(texel), 0).r;
            vec3 V = ViewPos(LayerToSourceUV(texel + 0.5), sz) - P;
            float vv = dot(V, V);
            float nv = dot(N, V) * inversesqrt(max(vv, 1e-6));
            ao += clamp(nv - _AngleBiasValue, 0.0, 1.0) * clamp(vv * _NegInvRadius2 + 1.0, 0.0, 1.0);
        }
    }
    ao = clamp(1.0 - ao * _AOmultiplier / float(dirs * steps), 0.0, 1.0);
    ao = pow(ao, _Intensity);
    float fade = clamp((_MaxDistance - z) / _DistanceFalloff, 0.0, 1.0);
    o_Color = vec4(mix(1.0, ao, fade));
}

@pass "Reinterleave"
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
    ivec2 q = ivec2(gl_FragCoord.xy);
    int layer = (q.x & 1) + 2 * (q.y & 1);
    ivec3 size = textureSize(_HBAO_AOArray, 0);
    ivec2 p = min(q >> 1, size.xy - 1);
    o_Color = vec4(texelFetch(_HBAO_AOArray, ivec3(p, layer), 0).r);
}

@pass "Apply"
@blend dstcolor zero, zero one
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
    // The woven texture may be a little larger than the source (layers are rounded up): scale into its used part.
    vec2 used = vec2(1.0 / _SourceRes_TexelSize.xy) / (_SourceRes_TexelSize.z * 0.5) / vec2(textureSize(_SourceTex, 0));
    // Four bilinear taps half a texel apart average each 2 x 2 interleave cell, so the layers' jitter does not show.
    vec2 t = 0.5 / vec2(textureSize(_SourceTex, 0));
    vec2 uv = v_UV * used;
    float ao = 0.25 * (texture(_SourceTex, uv + vec2(-t.x, -t.y)).r + texture(_SourceTex, uv + vec2(t.x, -t.y)).r
        + texture(_SourceTex, uv + vec2(-t.x, t.y)).r + texture(_SourceTex, uv + vec2(t.x, t.y)).r);
    o_Color = vec4(ao, ao, ao, 1.0);
}
