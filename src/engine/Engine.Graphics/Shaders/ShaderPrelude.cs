/*
 * Holds the GLSL shared by the engine's shaders as two constants. The vertex text uses uniforms
 * and the instance buffer declared in the common text, so it must come after it, and it suits a
 * vertex stage alone because it declares vertex inputs and reads gl_InstanceID. Both texts switch
 * on INSTANCING_ON, taking the object matrix from a storage buffer when it is defined and from a
 * uniform otherwise.
 */
namespace Engine.Graphics;

/// <summary>
/// GLSL the engine puts before every stage: the built-in uniforms the pipeline fills, fixed vertex input
/// locations and small helpers. Its lines are reported as "engine prelude" in compile errors.
/// </summary>
internal static class ShaderPrelude
{
    /// <summary>
    /// Variants with INSTANCING_ON have no _ObjectToWorld, so shader code meant for both kinds has
    /// to go through ObjectToWorldMatrix. LinearToSrgb picks its branch per channel, and max keeps
    /// a negative base out of pow, whose result GLSL leaves undefined.
    /// </summary>
    public const string Common = """
        #define SHADER_API_GLCORE 1
        uniform mat4 _MatrixV;
        uniform mat4 _MatrixP;
        uniform mat4 _MatrixVP;
        uniform mat4 _MatrixInvV;
        uniform mat4 _MatrixInvP;
        uniform mat4 _MatrixInvVP;
        uniform vec4 _WorldSpaceCameraPos;
        uniform vec4 _Time;
        uniform vec4 _ScreenParams;
        uniform vec4 _ProjectionParams;
        uniform vec4 _ZBufferParams;
        uniform vec4 _MainLightPosition;
        uniform vec4 _MainLightColor;
        uniform vec4 _AmbientColor;
        uniform vec4 _LightmapST;
        uniform mat4 _WorldToObject;
        #ifdef INSTANCING_ON
        layout(std430) readonly buffer EngineInstanceData { mat4 _InstanceObjectToWorld[]; };
        #else
        uniform mat4 _ObjectToWorld;
        #endif

        vec3 LinearToSrgb(vec3 c)
        {
            vec3 lo = c * 12.92;
            vec3 hi = 1.055 * pow(max(c, vec3(0.0)), vec3(1.0 / 2.4)) - 0.055;
            return mix(hi, lo, lessThanEqual(c, vec3(0.0031308)));
        }

        vec3 SrgbToLinear(vec3 c)
        {
            vec3 lo = c / 12.92;
            vec3 hi = pow((c + 0.055) / 1.055, vec3(2.4));
            return mix(hi, lo, lessThanEqual(c, vec3(0.04045)));
        }

        // Final colour of a pass: encoded to sRGB here when the target will not do it.
        vec4 OutputColor(vec4 c)
        {
        #ifdef _LINEAR_TO_SRGB_CONVERSION
            c.rgb = LinearToSrgb(c.rgb);
        #endif
            return c;
        }

        """;

    /// <summary>
    /// The sign test in the normal matrix handles mirrored instances: scale (-1, 1, 1) gives the
    /// cofactor diagonal (1, -1, -1) and a negative determinant, so it is negated to (-1, 1, 1) and
    /// normals keep facing outwards.
    /// </summary>
    public const string Vertex = """
        layout(location = 0) in vec3 in_Position;
        layout(location = 1) in vec3 in_Normal;
        layout(location = 2) in vec4 in_Tangent;
        layout(location = 3) in vec4 in_Color;
        layout(location = 4) in vec2 in_TexCoord0;
        layout(location = 5) in vec2 in_TexCoord1;
        layout(location = 6) in vec2 in_TexCoord2;
        layout(location = 7) in vec2 in_TexCoord3;

        mat4 ObjectToWorldMatrix()
        {
        #ifdef INSTANCING_ON
            return _InstanceObjectToWorld[gl_InstanceID];
        #else
            return _ObjectToWorld;
        #endif
        }

        mat3 ObjectToWorldNormalMatrix()
        {
        #ifdef INSTANCING_ON
            // The cofactor matrix is the inverse transpose times the determinant: cheaper, and normals get normalised.
            mat3 m = mat3(_InstanceObjectToWorld[gl_InstanceID]);
            mat3 c = mat3(cross(m[1], m[2]), cross(m[2], m[0]), cross(m[0], m[1]));
            return dot(m[0], c[0]) < 0.0 ? -c : c;
        #else
            return transpose(mat3(_WorldToObject));
        #endif
        }

        vec3 ObjectToWorldPos(vec3 p) { return (ObjectToWorldMatrix() * vec4(p, 1.0)).xyz; }
        vec3 ObjectToWorldNormal(vec3 n) { return normalize(ObjectToWorldNormalMatrix() * n); }
        vec4 WorldToClipPos(vec3 p) { return _MatrixVP * vec4(p, 1.0); }
        vec4 ObjectToClipPos(vec3 p) { return WorldToClipPos(ObjectToWorldPos(p)); }

        """;

    /// <summary>
    /// The blank line before the closing quotes leaves a final newline in Common, so the number of
    /// newlines equals the number of lines, and text appended after it starts at line CommonLines +
    /// 1.
    /// </summary>
    public static readonly int CommonLines = CountLines(Common);

    private static int CountLines(string s)
    {
        var n = 0;
        foreach (var c in s)
        {
            if (c == '\n')
                n++;
        }
        return n;
    }
}
