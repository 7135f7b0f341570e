/*
 * Runs shader text through the GPU device to check error reports, includes, keyword variants and
 * which property value wins. Each test opens a GraphicsWorld, parses text with Shader.FromSource,
 * then compiles a pass directly or draws a quad into a small target and reads one pixel back.
 * Parsing and GLSL compilation are separate steps, so a shader can report itself supported while
 * one of its passes fails to compile. Global matrices, colours, keywords and the colour space are
 * static state that the tests change as they go.
 */
using System.Numerics;
using Engine;
using Engine.Graphics;

namespace Graphics.Tests;

[Collection(GraphicsCollection.Name)]
[Trait("Category", "Gpu")]
public sealed class ShaderCompileTests
{
    private const string Broken = """
        @shader "Test/Broken"
        @pass "Good"
        @vertex
        void main() { gl_Position = ObjectToClipPos(in_Position); }
        @fragment
        out vec4 o;
        void main() { o = vec4(0.0, 1.0, 0.0, 1.0); }

        @pass "Typo"
        @vertex
        void main() { gl_Position = ObjectToClipPos(in_Position); }
        @fragment
        out vec4 o;
        void main()
        {
            o = vec4(1.0) +;
        }
        """;

    [GpuFact]
    public void A_syntax_error_names_shader_pass_stage_and_file_line_and_draws_the_error_colour()
    {
        using var world = new GraphicsWorld(gpu: true);
        var device = world.Gpu;
        var shader = Shader.FromSource(Broken, "broken.shader");
        Assert.True(shader.IsSupported);
        var material = new Material(shader);
        var target = new RenderTexture(8, 8, GraphicsFormat.R8G8B8A8_UNorm, GraphicsFormat.D24_UNorm_S8_UInt, 1, device);
        var quad = Primitives.Quad(4f);

        // Clears to black first, so a draw that did nothing could not pass for green or magenta.
        // The only transform moves z by 0.5, which keeps the quad inside the clip depth range.
        // Index 4 * 8 + 4 = 36 is row 4, column 4 of the 8 by 8 target.
        Color Draw(int pass)
        {
            device.SetRenderTarget(target);
            device.ClearRenderTarget(true, true, Color.Black);
            Shader.SetGlobalMatrix("_MatrixVP", Matrix4x4.CreateTranslation(0, 0, 0.5f));
            device.DrawMesh(quad, 0, material, pass, Matrix4x4.Identity);
            return target.GetPixels()[4 * 8 + 4];
        }

        Assert.Equal(new Color(0, 1, 0, 1), Draw(0));
        Assert.False(shader.Passes[1].Compile(device));
        var error = Assert.Single(shader.Passes[1].LastErrors);
        Assert.Equal(("Test/Broken", "Typo", "fragment stage", 16), (error.ShaderName, error.PassName, error.Stage, error.Line));
        Assert.Contains("Shader 'Test/Broken', pass 'Typo', fragment stage, line 16:", world.Log.Errors.Single());

        // Drawing the broken pass shows the error shader instead, and does not log again.
        Assert.Equal(new Color(1, 0, 1, 1), Draw(1));
        Assert.Single(world.Log.Errors);
    }

    private const string Including = """
        @shader "Test/Including"
        @keywords _ADDITIONAL_LIGHTS GPU_PIPELINE
        @pass "Lit"
        @vertex
        out vec3 v_World;
        void main() { v_World = ObjectToWorldPos(in_Position); gl_Position = ObjectToClipPos(in_Position); }
        @fragment
        in vec3 v_World;
        out vec4 o;
        @include "AdditionalLights.glsl"
        void main()
        {
            o = vec4(0.0, 1.0, 0.0, 1.0);
        #ifdef _ADDITIONAL_LIGHTS
            o.rgb += AdditionalLight(v_World, vec3(0.0, 1.0, 0.0));
        #endif
        #ifdef BROKEN
            o = vec4(1.0) +;
        #endif
        }
        """;

    [GpuFact]
    public void An_include_compiles_in_its_block_and_the_lines_after_it_keep_their_file_lines()
    {
        using var world = new GraphicsWorld(gpu: true);
        var device = world.Gpu;
        var source = Including.Replace("@keywords _ADDITIONAL_LIGHTS GPU_PIPELINE", "@keywords _ADDITIONAL_LIGHTS GPU_PIPELINE BROKEN");
        var shader = Shader.FromSource(source, "including.shader");
        Assert.True(shader.IsSupported, string.Join("\n", shader.Errors));
        var pass = shader.Passes[0];
        string[][] variants = [[], ["_ADDITIONAL_LIGHTS"], ["_ADDITIONAL_LIGHTS", "GPU_PIPELINE"]];
        foreach (var keywords in variants)
            Assert.True(pass.Compile(device, keywords), string.Join(" ", keywords) + ": " + string.Join("; ", pass.LastErrors));
        Assert.False(pass.Compile(device, ["_ADDITIONAL_LIGHTS", "BROKEN"]));
        Assert.Equal(18, pass.LastErrors[0].Line);
    }

    [GpuFact]
    public void Variants_follow_material_and_global_keywords_and_are_cached()
    {
        using var world = new GraphicsWorld(gpu: true);
        var device = world.Gpu;
        var shader = Shader.FromSource("""
            @shader "Test/Keywords"
            @keywords RED GREEN
            @pass "P"
            @vertex
            void main() { gl_Position = ObjectToClipPos(in_Position); }
            @fragment
            out vec4 o;
            void main()
            {
                o = vec4(0.0, 0.0, 0.0, 1.0);
            #ifdef RED
                o.r = 1.0;
            #endif
            #ifdef GREEN
                o.g = 1.0;
            #endif
            #ifdef NOT_DECLARED
                o.b = 1.0;
            #endif
            }
            """, "kw.shader");
        var material = new Material(shader);
        var target = new RenderTexture(4, 4, GraphicsFormat.R8G8B8A8_UNorm, GraphicsFormat.None, 1, device);
        var quad = Primitives.Quad(4f);
        Shader.SetGlobalMatrix("_MatrixVP", Matrix4x4.CreateTranslation(0, 0, 0.5f));

        Color Draw()
        {
            device.SetRenderTarget(target);
            device.DrawMesh(quad, 0, material, 0, Matrix4x4.Identity);
            return target.GetPixels()[0];
        }

        Assert.Equal(new Color(0, 0, 0, 1), Draw());
        material.EnableKeyword("RED");
        Assert.Equal(new Color(1, 0, 0, 1), Draw());
        Shader.EnableKeyword("GREEN");
        Shader.EnableKeyword("NOT_DECLARED");
        Assert.Equal(new Color(1, 1, 0, 1), Draw());
        material.DisableKeyword("RED");
        Assert.Equal(new Color(0, 1, 0, 1), Draw());
        Assert.Equal(4, shader.Passes[0].VariantCount);
        Draw();
        Assert.Equal(4, shader.Passes[0].VariantCount);
    }

    [GpuFact]
    public void Property_values_resolve_block_over_material_over_global_over_default()
    {
        using var world = new GraphicsWorld(gpu: true);
        var device = world.Gpu;
        // In gamma space the colours reach the shader unchanged, so the draws below can be
        // compared exactly.
        GraphicsSettings.ColorSpace = ColorSpace.Gamma;
        var shader = Shader.FromSource("""
            @shader "Test/Props"
            @property _Tint color (0.25, 0.5, 0.75, 1)
            @pass "P"
            @vertex
            void main() { gl_Position = ObjectToClipPos(in_Position); }
            @fragment
            out vec4 o;
            uniform vec4 _Tint;
            void main() { o = _Tint; }
            """, "props.shader");
        var material = new Material(shader);
        var block = new MaterialPropertyBlock();
        // A float target keeps 0.25 and 0.75 exact; eight bits per channel would turn 0.25 into
        // 64/255, about 0.251.
        var target = new RenderTexture(4, 4, GraphicsFormat.R32G32B32A32_SFloat, GraphicsFormat.None, 1, device);
        var quad = Primitives.Quad(4f);
        Shader.SetGlobalMatrix("_MatrixVP", Matrix4x4.CreateTranslation(0, 0, 0.5f));

        Color Draw(MaterialPropertyBlock? b = null)
        {
            device.SetRenderTarget(target);
            device.DrawMesh(quad, 0, material, 0, Matrix4x4.Identity, b);
            return target.GetPixels()[0];
        }

        Assert.Equal(new Color(0.25f, 0.5f, 0.75f, 1), Draw());
        Shader.SetGlobalColor("_Tint", new Color(0, 0, 1, 1));
        Assert.Equal(new Color(0, 0, 1, 1), Draw());
        material.SetColor("_Tint", new Color(0, 1, 0, 1));
        Assert.Equal(new Color(0, 1, 0, 1), Draw());
        block.SetColor("_Tint", new Color(1, 0, 0, 1));
        Assert.Equal(new Color(1, 0, 0, 1), Draw(block));
        // Drawing without the block brings back the material's green: the block acts on its own
        // draw and leaves the material as it was.
        Assert.Equal(new Color(0, 1, 0, 1), Draw());
        // In linear space colours are decoded from sRGB on the way in.
        GraphicsSettings.ColorSpace = ColorSpace.Linear;
        // Red at 0.5 carries the check, since 0 and 1 are the same in both spaces; it decodes to
        // about 0.214.
        material.SetColor("_Tint", new Color(0.5f, 1, 0, 1));
        Assert.Equal(Color.SrgbToLinear(0.5f), Draw().R, 3);
    }
}
