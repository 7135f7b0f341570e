// UI quads: vertices come from a storage buffer (four per quad, in canvas space), so a canvas uploads its
// geometry once and draws each batch as a range of it. Fragments outside _ClipRect (canvas space) are dropped.
@shader "Engine/UI/Default"
@queue Overlay
@property _MainTex texture2d white
@property _ClipRect vector (-1e30, -1e30, 1e30, 1e30)
@property _AlphaTexture float 0
@property _VertexOffset int 0

@pass "UI"
@blend SrcAlpha OneMinusSrcAlpha, One OneMinusSrcAlpha
@zwrite off
@ztest off
@cull off
@vertex
struct UIVertex
{
    vec4 position;
    vec4 color;
    vec4 uv;
};
layout(std430) readonly buffer UIVertices { UIVertex _UIVertices[]; };
uniform int _VertexOffset;
out vec2 v_UV;
out vec4 v_Color;
out vec2 v_CanvasPos;

void main()
{
    UIVertex v = _UIVertices[gl_VertexID + _VertexOffset];
    v_UV = v.uv.xy;
    v_Color = v.color;
    v_CanvasPos = v.position.xy;
    gl_Position = ObjectToClipPos(v.position.xyz);
}

@fragment
in vec2 v_UV;
in vec4 v_Color;
in vec2 v_CanvasPos;
layout(location = 0) out vec4 o_Color;
uniform sampler2D _MainTex;
uniform vec4 _ClipRect;
uniform float _AlphaTexture;

void main()
{
    if (v_CanvasPos.x < _ClipRect.x || v_CanvasPos.y < _ClipRect.y || v_CanvasPos.x > _ClipRect.z || v_CanvasPos.y > _ClipRect.w)
        discard;
    vec4 t = texture(_MainTex, v_UV);
    if (_AlphaTexture > 0.5)
        t = vec4(1.0, 1.0, 1.0, t.r);
    vec4 c = t * v_Color;
    if (c.a <= 0.0)
        discard;
    o_Color = OutputColor(c);
}
