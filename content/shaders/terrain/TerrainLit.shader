// Layered terrain: up to four layers (diffuse, normal scale) blended by the RGBA weights of _Control, lit by the
// main light and a sky-to-ground ambient. Without a control map the mesh's vertex colour weights the layers.
@shader "ZK_Shader/Terrain/TerrainLit"
@queue Geometry
@rendertype Opaque
@property _Control texture2d none
@property _Control_ST vector (1, 1, 0, 0)
@property _Splat0 texture2d white
@property _Splat1 texture2d white
@property _Splat2 texture2d white
@property _Splat3 texture2d white
@property _Splat0_ST vector (1, 1, 0, 0)
@property _Splat1_ST vector (1, 1, 0, 0)
@property _Splat2_ST vector (1, 1, 0, 0)
@property _Splat3_ST vector (1, 1, 0, 0)
@property _UseControl float 0
@keywords _TERRAIN_LAYER_2 _TERRAIN_LAYER_3 _TERRAIN_LAYER_4

@common
uniform sampler2D _Control;
uniform vec4 _Control_ST;
uniform sampler2D _Splat0;
uniform sampler2D _Splat1;
uniform sampler2D _Splat2;
uniform sampler2D _Splat3;
uniform vec4 _Splat0_ST;
uniform vec4 _Splat1_ST;
uniform vec4 _Splat2_ST;
uniform vec4 _Splat3_ST;
uniform float _UseControl;

@pass "Forward"
@tag Forward
@vertex
out vec3 v_Normal;
out vec3 v_World;
out vec2 v_UV;
out vec4 v_Color;

void main()
{
    v_Normal = ObjectToWorldNormal(in_Normal);
    v_World = ObjectToWorldPos(in_Position);
    v_UV = in_TexCoord0;
    v_Color = in_Color;
    gl_Position = ObjectToClipPos(in_Position);
}

@fragment
in vec3 v_Normal;
in vec3 v_World;
in vec2 v_UV;
in vec4 v_Color;
layout(location = 0) out vec4 o_Color;

void main()
{
    // Layers tile in world space so neighbouring scenes of a cell meet without seams.
    vec2 p = v_World.xz;
    vec4 w = _UseControl > 0.5 ? texture(_Control, v_UV * _Control_ST.xy + _Control_ST.zw) : vec4(1.0, 0.0, 0.0, 0.0);
#if !defined(_TERRAIN_LAYER_2) && !defined(_TERRAIN_LAYER_3) && !defined(_TERRAIN_LAYER_4)
    w = vec4(1.0, 0.0, 0.0, 0.0);
#elif defined(_TERRAIN_LAYER_2)
    w.zw = vec2(0.0);
#elif defined(_TERRAIN_LAYER_3)
    w.w = 0.0;
#endif
    w /= max(w.x + w.y + w.z + w.w, 1e-4);
    vec3 albedo = texture(_Splat0, p * _Splat0_ST.xy + _Splat0_ST.zw).rgb * w.x
        + texture(_Splat1, p * _Splat1_ST.xy + _Splat1_ST.zw).rgb * w.y
        + texture(_Splat2, p * _Splat2_ST.xy + _Splat2_ST.zw).rgb * w.z
        + texture(_Splat3, p * _Splat3_ST.xy + _Splat3_ST.zw).rgb * w.w;
    albedo *= _UseControl > 0.5 ? vec3(1.0) : v_Color.rgb;
    vec3 n = normalize(v_Normal);
    float ndotl = max(dot(n, _MainLightPosition.xyz), 0.0);
    float sky = 0.65 + 0.35 * n.y;
    o_Color = OutputColor(vec4(albedo * (_MainLightColor.rgb * ndotl + _AmbientColor.rgb * sky), 1.0));
}

@pass "ShadowCaster"
@tag ShadowCaster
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
