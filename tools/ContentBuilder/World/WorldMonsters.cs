/*
 * Builds a four-legged creature in code and stores it in two colours, each as a plain template and
 * as one whose material moves the same mesh by offsets read from a texture. BuildMonsters drives
 * it: it stores the shader and clip manifest, then for each colour makes the mesh, bakes its rest
 * vertices through BakeMonster and MonsterOffset, and writes the material and both templates. The
 * manifest and the bake both read MonsterClips, so their frame ranges agree. The shader reverses
 * encode and picks its texture column by vertex id, so vertex order, MonsterOffsetRange and the
 * shader's own default values must stay in step.
 */
using System.Numerics;
using System.Text.Json.Nodes;
using Engine;
using Engine.Graphics;
using ZK_Terrain;

namespace ContentBuilder.World;

/// <summary>
/// The load-test monsters: a small four-legged creature in two colours, each as an ordinary model and as a
/// texture-animated one whose clips ("stand", "run", "attack") are baked into a texture of vertex offsets, one
/// row per frame and one column per vertex.
/// </summary>
public sealed partial class WorldModels
{
    /// <summary>
    /// Order matters: BuildMonsters takes entry v as the plain model and entry v + 2 as the
    /// texture-animated model of the same colour.
    /// </summary>
    public static readonly string[] MonsterNames = ["S4_S002_prefab", "S4_S002_2_prefab", "GpuAnim_S4_S002_prefab", "GpuAnim_S4_S002_2_prefab"];

    /// <summary>The baked clips in texture rows: name, first and last frame.</summary>
    public static readonly (string Name, int Start, int End)[] MonsterClips = [("stand", 0, 15), ("run", 16, 31), ("attack", 32, 47)];

    /// <summary>Offsets are stored in [-range, range] per axis.</summary>
    public const float MonsterOffsetRange = 0.5f;

    /// <summary>
    /// Written into the templates as text in .NET's "type, assembly" form, so the compiler does not
    /// notice if the type is renamed or moved.
    /// </summary>
    private const string AnimatorType = "ZK_Common.Animator, Quillmoor.Terrain.Objects";

    /// <summary>
    /// Adds the shader and manifest once, since both colours refer to them by path, then writes the
    /// mesh, texture, material and two templates per colour.
    /// </summary>
    private void BuildMonsters()
    {
        const string vatPath = "assets/resourcesab/map/common/shaders/monstervat.shader";
        // The shader is parsed here only to check it; what goes into the package is the source
        // text. Errors stop the build before any monster asset has been added.
        var vat = Shader.FromSource(VatShader, "MonsterVat.shader");
        if (vat.Errors.Count > 0)
            throw new FormatException("MonsterVat.shader has errors: " + string.Join("; ", vat.Errors));
        _package.Add(CommonFile, vatPath, AssetTypes.Shader, System.Text.Encoding.UTF8.GetBytes(VatShader));
        _package.Add(CommonFile, ManifestPath, AssetTypes.Record, TemplateDoc.Bytes(Manifest()));
        uint[] skins = [0x7D5BA6, 0xB5653A];
        for (var v = 0; v < 2; v++)
        {
            // Both passes use the same shapes and seeds, so the variants differ in skin colour
            // alone.
            var kit = MonsterKit(skins[v]);
            var plain = MonsterNames[v];
            var gpu = MonsterNames[v + 2];
            var meshPath = Mesh("Monster_" + v, kit);
            Template(TerrainSettings.s_pathPrefabEntity + plain, withAnimator(TemplateDoc.Node(plain, children: [TemplateDoc.Node("Body", meshPath, ObjectMaterial)])));

            // The bake needs the vertices in the order the drawn mesh stores them: column i of the
            // texture is read for gl_VertexID i. Reordering or merging vertices in only one of the
            // two would send offsets to the wrong vertices.
            var mesh = kit.Build("Monster_" + v);
            var texPath = "assets/resourcesab/map/common/textures/monster_" + v + "_pos.tex";
            _package.Add(CommonFile, texPath, AssetTypes.Texture2D, BakeMonster(mesh.Vertices).ToBytes());
            var matPath = "assets/resourcesab/map/common/materials/monster_" + v + "_vat.mat";
            // Only the offset texture is set, so frame range, timing and offset scale start from
            // the shader's property defaults. Those defaults repeat numbers held here: frames 16
            // to 31 are the "run" entry of MonsterClips, and _VatRange.x of 0.5 is
            // MonsterOffsetRange.
            Material(matPath, new JsonObject
            {
                ["name"] = "Monster_" + v + "_Vat",
                ["shader"] = TemplateDoc.Ref(vatPath),
                ["properties"] = new JsonObject { ["_PosTex"] = TemplateDoc.Ref(texPath) },
            });
            // withAnimator has to run first, because it creates the components array that the
            // texture-animation entry is then appended to.
            var root = withAnimator(TemplateDoc.Node(gpu, children: [TemplateDoc.Node("Body", meshPath, matPath)]));
            ((JsonArray)root["components"]!).Add(new JsonObject
            {
                ["type"] = "ZK_Common.TextureAnimation, Quillmoor.Terrain.Objects",
                ["fields"] = new JsonObject { ["manifest"] = TemplateDoc.Ref(ManifestPath) },
            });
            Template(TerrainSettings.s_pathPrefabEntity + gpu, root);
        }
    }

    /// <summary>
    /// Shared by the packaged record and the component's reference to it, which must name the same
    /// path.
    /// </summary>
    private const string ManifestPath = "assets/resourcesab/map/common/data/monster_vat.asset";

    // The clip table the texture-animation component reads: one looping clip per state, state i plays clip i.
    private static JsonObject Manifest()
    {
        var clips = new JsonArray();
        var states = new JsonArray();
        for (var i = 0; i < MonsterClips.Length; i++)
        {
            var (name, start, end) = MonsterClips[i];
            // Both frame bounds are inclusive, hence the + 1: "run" covers 16 to 31, which is 16
            // frames, or about 0.533 seconds at 30 frames per second.
            clips.Add(new JsonObject
            {
                ["clipName"] = name, ["clipNameHash"] = StateHash(name), ["startFrame"] = start, ["endFrame"] = end, ["isLoop"] = true,
                ["length"] = (end - start + 1) / 30f, ["frameRate"] = 30f, ["speed"] = 1f,
            });
            // The state carries the same hash as its clip, and its index is the clip's position in
            // the array, so both lists must grow together in this loop.
            states.Add(new JsonObject { ["stateNameHash"] = StateHash(name), ["index"] = i, ["crossFadeTime"] = 0f });
        }
        return new JsonObject { ["$type"] = "ZK_Common.AnimTextureManifest, Quillmoor.Terrain.Objects", ["animInfos"] = clips, ["stateInfos"] = states };
    }

    /// <summary>The animator's state hash (FNV-1a of the name), which the stored state table must match.</summary>
    public static int StateHash(string name)
    {
        // Starts from the 32-bit FNV offset basis, which is also the result for an empty name,
        // reinterpreted as a signed int. The loop mixes in whole UTF-16 characters, which equals
        // the usual bytewise hash for ASCII names, and relies on the multiplication wrapping at 32
        // bits.
        var h = 2166136261u;
        foreach (var c in name)
            h = (h ^ c) * 16777619u;
        return unchecked((int)h);
    }

    /// <summary>
    /// Changes the node it is given and returns that same node. Any components already on it are
    /// replaced, so others must be added afterwards.
    /// </summary>
    private static JsonObject withAnimator(JsonObject root)
    {
        root["components"] = new JsonArray(new JsonObject { ["type"] = AnimatorType });
        return root;
    }

    private MeshKit MonsterKit(uint skin)
    {
        var k = new MeshKit();
        var body = MeshKit.Paint(skin);
        var dark = MeshKit.Paint(0x2A2030);
        // Body first, then the head towards +Z with two small dark boxes in front of it. +Z is
        // therefore the front, the direction in which the attack clip pushes the upper body.
        k.Blob(new Vector3(0, 0.55f, 0), new Vector3(0.32f, 0.22f, 0.42f), 8, 5, body, _seed + 40, 0.08f);
        k.Blob(new Vector3(0, 0.72f, 0.45f), new Vector3(0.17f, 0.16f, 0.17f), 7, 4, body, _seed + 41, 0.05f);
        k.Box(new Vector3(-0.07f, 0.78f, 0.6f), new Vector3(0.05f, 0.05f, 0.03f), dark);
        k.Box(new Vector3(0.07f, 0.78f, 0.6f), new Vector3(0.05f, 0.05f, 0.03f), dark);
        // The 0.42 height is repeated in MonsterOffset as the limit below which a vertex moves as
        // a leg, and the signs of x and z decide which legs step together. Resizing or moving the
        // legs means revisiting both.
        foreach (var (x, z) in new[] { (-0.18f, 0.25f), (0.18f, 0.25f), (-0.18f, -0.25f), (0.18f, -0.25f) })
            k.Box(new Vector3(x, 0, z), new Vector3(0.1f, 0.42f, 0.1f), dark);
        return k;
    }

    /// <summary>Bakes the three clips of the creature's vertices (rest positions) into offsets, one row per frame.</summary>
    public static TextureData BakeMonster(Vector3[] rest)
    {
        // Takes the texture height from the last clip, so MonsterClips must end with the highest
        // frame. With the present table that gives 48 rows.
        var frames = MonsterClips[^1].End + 1;
        var w = rest.Length;
        var pixels = new byte[w * frames * 4];
        foreach (var (name, start, end) in MonsterClips)
        {
            var count = end - start + 1;
            for (var f = 0; f < count; f++)
            {
                // Dividing by the count rather than count - 1 keeps t below 1. A 16-frame clip
                // ends at 15/16, so looping back to its first frame does not show the same pose
                // twice.
                var t = f / (float)count;
                for (var i = 0; i < w; i++)
                {
                    var d = MonsterOffset(name, rest[i], t);
                    // Rows are frames and columns are vertices, four bytes each. With 100
                    // vertices, frame 2 of "run" and vertex 5 give ((16 + 2) * 100 + 5) * 4 =
                    // 7220.
                    var o = ((start + f) * w + i) * 4;
                    pixels[o] = encode(d.X);
                    pixels[o + 1] = encode(d.Y);
                    pixels[o + 2] = encode(d.Z);
                    pixels[o + 3] = 255;
                }
            }
        }
        // Neighbouring texels belong to unrelated vertices or frames, so blending them through
        // filtering or mip levels would be meaningless; the shader fetches exact texels from level
        // 0. The UNorm format returns the bytes as linear fractions, which its decoding expects.
        return new TextureData
        {
            Width = w, Height = frames, Format = GraphicsFormat.R8G8B8A8_UNorm, MipChain = false, Filter = FilterMode.Point,
            WrapU = WrapMode.Clamp, WrapV = WrapMode.Clamp, Pixels = pixels,
        };
    }

    /// <summary>
    /// Maps [-0.5, 0.5] onto 0 to 255 and clamps anything beyond, so a larger motion would be
    /// flattened. An offset of 0.22 becomes 0.72 * 255 = 183.6, stored as 184, which the shader
    /// decodes to about 0.2216; one step is about 0.004 units.
    /// </summary>
    private static byte encode(float d) => (byte)Math.Clamp((int)MathF.Round((d / MonsterOffsetRange * 0.5f + 0.5f) * 255), 0, 255);

    /// <summary>A vertex's offset from rest in a clip at phase t in [0, 1).</summary>
    public static Vector3 MonsterOffset(string clip, Vector3 p, float t)
    {
        // One full turn per clip, so the sine terms return to their starting values when the clip
        // loops.
        var a = t * MathF.Tau;
        var leg = p.Y < 0.42f;
        // Grows from 0 at the top of the leg to 1 at the ground, so the leg swings as if hinged at
        // the body. At height 0.21 it is 0.5, which limits the run swing to 0.11.
        var swing = leg ? (0.42f - p.Y) / 0.42f : 0;
        // Diagonal pairs of legs step together.
        var pair = MathF.Sign(p.X) * MathF.Sign(p.Z) >= 0 ? 0 : MathF.PI;
        // Any name other than "stand" or "run" gets the attack motion. Its squared half-angle sine
        // is 0 at the start, 1 at t = 0.5 and falls back towards 0, so the lunge also loops; at
        // height 0.72 the peak is 0.08 down and 0.3 * 0.42 = 0.126 forward. In "run" the absolute
        // sine lifts the body twice per cycle, once for each diagonal pair's step.
        return clip switch
        {
            "stand" => new Vector3(0, leg ? 0 : 0.025f * MathF.Sin(a) * p.Y, 0),
            "run" => new Vector3(0, leg ? 0 : 0.06f * MathF.Abs(MathF.Sin(a)), 0.22f * swing * MathF.Sin(a + pair)),
            _ => new Vector3(0, leg ? 0 : -0.08f * MathF.Pow(MathF.Sin(a * 0.5f), 2), leg ? 0 : 0.3f * MathF.Pow(MathF.Sin(a * 0.5f), 2) * (p.Y - 0.3f)),
        };
    }

    // Vertex-stage only: it reads the vertex id and position.
    private const string VatVertex = """
        float vatFrame(vec2 range, vec4 p)
        {
            float count = range.y - range.x + 1.0;
            float f = max(_Time.y - p.x, 0.0) * p.z / max(p.w, 1e-4);
            f = p.y > 0.5 ? min(f, count - 1.0) : mod(f, count);
            return range.x + floor(f);
        }

        vec3 vatOffset(float frame)
        {
            vec3 c = texelFetch(_PosTex, ivec2(gl_VertexID, int(frame)), 0).xyz;
            return (c * 2.0 - 1.0) * _VatRange.x;
        }

        vec3 vatPosition()
        {
            float w = clamp((_Time.y - _AnimParam0.x) * _AnimParam1.w, 0.0, 1.0);
            vec3 o = mix(vatOffset(vatFrame(_StartEndFrame.zw, _AnimParam1)), vatOffset(vatFrame(_StartEndFrame.xy, _AnimParam0)), w);
            return in_Position + o;
        }

        """;

    /// <summary>
    /// The texture-animation shader: the vertex's offset is read from _PosTex at the frame of the playing clip
    /// (_StartEndFrame.xy, _AnimParam0: start time, clamp flag, speed, seconds per frame) and blended from the
    /// fading clip (_StartEndFrame.zw, _AnimParam1, whose w is the cross-fade rate). The material's defaults loop
    /// the first clip, so a copy without a driver still moves.
    /// </summary>
    public const string VatShader = $$"""
        // Vertex-animation textures: offsets per vertex and frame, lit like the world's surfaces.
        @shader "World/MonsterVat"
        @queue Geometry
        @property _Color color (1, 1, 1, 1)
        @property _PosTex texture2d black
        @property _StartEndFrame vector (16, 31, 16, 31)
        @property _AnimParam0 vector (0, 0, 1, 0.0333)
        @property _AnimParam1 vector (0, 0, 1, 9999999)
        @property _VatRange vector (0.5, 0, 0, 0)

        @common
        uniform vec4 _Color;
        uniform sampler2D _PosTex;
        uniform vec4 _StartEndFrame;
        uniform vec4 _AnimParam0;
        uniform vec4 _AnimParam1;
        uniform vec4 _VatRange;

        @pass "Forward"
        @tag Forward
        @vertex
        out vec3 v_Normal;
        out vec4 v_Color;

        {{VatVertex}}
        void main()
        {
            v_Normal = ObjectToWorldNormal(in_Normal);
            v_Color = in_Color;
            gl_Position = ObjectToClipPos(vatPosition());
        }

        @fragment
        in vec3 v_Normal;
        in vec4 v_Color;
        layout(location = 0) out vec4 o_Color;

        void main()
        {
            vec3 n = normalize(v_Normal);
            float ndotl = max(dot(n, _MainLightPosition.xyz), 0.0);
            vec3 albedo = _Color.rgb * v_Color.rgb;
            o_Color = OutputColor(vec4(albedo * (_MainLightColor.rgb * ndotl + _AmbientColor.rgb * (0.65 + 0.35 * n.y)), 1.0));
        }

        @pass "VLForward"
        @tag VLForward
        @vertex
        out vec3 v_Normal;
        out vec4 v_Color;

        {{VatVertex}}
        void main()
        {
            v_Normal = ObjectToWorldNormal(in_Normal);
            v_Color = in_Color;
            gl_Position = ObjectToClipPos(vatPosition());
        }

        @fragment
        in vec3 v_Normal;
        in vec4 v_Color;
        layout(location = 0) out vec4 o_Color;
        uniform vec4 ondrel_AmbientSky;
        uniform vec4 ondrel_AmbientEquator;
        uniform vec4 ondrel_AmbientGround;

        void main()
        {
            vec3 n = normalize(v_Normal);
            float ndotl = max(dot(n, _MainLightPosition.xyz), 0.0);
            vec3 albedo = _Color.rgb * v_Color.rgb;
            // The game pipeline's three-colour ambient; the herd casts shadows but reads none.
            vec3 ambient = n.y >= 0.0 ? mix(ondrel_AmbientEquator.rgb, ondrel_AmbientSky.rgb, n.y) : mix(ondrel_AmbientEquator.rgb, ondrel_AmbientGround.rgb, -n.y);
            o_Color = OutputColor(vec4(albedo * (_MainLightColor.rgb * ndotl + ambient), 1.0));
        }

        @pass "ShadowCaster"
        @tag ShadowCaster
        @colormask 0
        @vertex
        {{VatVertex}}
        void main()
        {
            gl_Position = ObjectToClipPos(vatPosition());
        }

        @fragment
        void main()
        {
        }
        """;
}
