/*
 * Checks how shader text is split into passes, state, properties and keywords, and how faults in
 * it are reported, without asking for a GPU device. Shader.FromSource returns a shader even for
 * bad text: the errors are kept on it with file name and line, and format errors also reach the
 * world's log. ShaderCompiler.ParseLog is tested apart from that, on literal driver output,
 * because its job is to turn differing log formats into one list of errors.
 */
using System.Numerics;
using Engine.Graphics;

namespace Graphics.Tests;

[Collection(GraphicsCollection.Name)]
public sealed class ShaderParserTests
{
    private const string TwoPasses = """
        // a test shader
        @shader "Test/TwoPasses"
        @queue Transparent+5
        @property _Color color (1, 0.5, 0.25, 1)
        @property _Gloss float 0.75
        @property _Detail texture2darray black
        @keywords _FOG
        @cull off

        @pass "Main"
        @blend SrcAlpha OneMinusSrcAlpha, One OneMinusSrcAlpha
        @zwrite off
        @ztest always
        @colormask rgb
        @stencil ref=3 comp=equal pass=replace
        @keywords _DETAIL _
        @vertex
        void main() { gl_Position = ObjectToClipPos(in_Position); }
        @fragment
        out vec4 o; void main() { o = vec4(1.0); }

        @pass
        @tag ShadowCaster
        @cull front
        @vertex
        void main() { gl_Position = vec4(0.0); }
        @fragment
        void main() { }
        """;

    [Fact]
    public void Passes_carry_tags_state_keywords_and_the_untagged_default()
    {
        using var world = new GraphicsWorld();
        var s = Shader.FromSource(TwoPasses, "two.shader");
        Assert.True(s.IsSupported, string.Join("\n", s.Errors));
        Assert.Equal("Test/TwoPasses", s.Name);
        Assert.Equal(RenderQueue.Transparent + 5, s.RenderQueue);
        Assert.Equal(new Vector4(1, 0.5f, 0.25f, 1), s.FindProperty("_Color")!.DefaultValue);
        Assert.Equal(0.75f, s.FindProperty("_Gloss")!.DefaultValue.X);
        Assert.Equal(("black", ShaderPropertyType.Texture2DArray), (s.FindProperty("_Detail")!.DefaultTexture, s.FindProperty("_Detail")!.Type));

        var main = s.Passes[0];
        Assert.Equal(ShaderTagId.SRPDefaultUnlit, main.Tag);
        Assert.Equal(BlendState.AlphaBlend, main.State.Blend);
        Assert.False(main.State.DepthWrite);
        Assert.Equal(CompareFunction.Always, main.State.DepthTest);
        Assert.Equal(CullMode.Off, main.State.Cull);
        Assert.Equal(ColorWriteMask.Red | ColorWriteMask.Green | ColorWriteMask.Blue, main.State.ColorMask);
        Assert.Equal(new StencilState(true, 3, 255, 255, CompareFunction.Equal, StencilOp.Replace), main.State.Stencil);
        // Shader-wide keywords come first, then the pass's own. The lone '_' stands for no keyword
        // and is left out of the list.
        Assert.Equal(["_FOG", "_DETAIL"], main.Keywords);

        var shadow = s.Passes[1];
        // An unnamed pass is named after its zero-based index, hence Pass1 for the second one.
        Assert.Equal("Pass1", shadow.Name);
        Assert.Equal(ShaderTagId.ShadowCaster, shadow.Tag);
        Assert.Equal(CullMode.Front, shadow.State.Cull);
        Assert.Equal(BlendState.Opaque, shadow.State.Blend);
        // FindPass returns the index of a pass with that tag, or -1 when there is none, so the
        // result must be tested before it is used to index Passes.
        Assert.Equal(1, s.FindPass(ShaderTagId.ShadowCaster));
        Assert.Equal(0, s.FindPass(ShaderTagId.SRPDefaultUnlit));
        Assert.Equal(-1, s.FindPass(ShaderTagId.Forward));
    }

    [Theory]
    [InlineData("@shader \"X\"\n@pass \"P\"\n@vertex\nvoid main(){}\n", 2, "no @fragment block")]
    [InlineData("@shader \"X\"\n@queue Sideways\n@pass \"P\"\n@vertex\n@fragment\n", 2, "@queue takes")]
    [InlineData("@shader \"X\"\n@pass \"P\"\n@ztest sometimes\n@vertex\n@fragment\n", 3, "@ztest takes")]
    [InlineData("@shader \"X\"\n@pass \"P\"\n@blend SrcAlpha\n@vertex\n@fragment\n", 3, "@blend takes")]
    [InlineData("@shader \"X\"\n@pass \"P\"\n@stencil ref=3 comp=maybe\n@vertex\n@fragment\n", 3, "comp=maybe")]
    [InlineData("@shader \"X\"\n@property _C colour (1,1,1,1)\n@pass \"P\"\n@vertex\n@fragment\n", 2, "not a property type")]
    [InlineData("@shader \"X\"\nvoid stray();\n@pass \"P\"\n@vertex\n@fragment\n", 2, "outside a GLSL block")]
    [InlineData("@shader \"X\"\n@pass \"P\"\n@wobble on\n@vertex\n@fragment\n", 3, "unknown directive '@wobble'")]
    [InlineData("@pass \"P\"\n@vertex\n@fragment\n", 1, "no @shader name")]
    public void Format_errors_name_the_file_line_and_leave_an_unsupported_shader(string source, int line, string fragment)
    {
        using var world = new GraphicsWorld();
        var s = Shader.FromSource(source, "bad.shader");
        Assert.False(s.IsSupported);
        Assert.Contains(s.Errors, e => e.Contains($"bad.shader({line})", StringComparison.Ordinal) && e.Contains(fragment, StringComparison.Ordinal));
        Assert.Contains(world.Log.Errors, e => e.Contains(fragment, StringComparison.Ordinal));
    }

    [Fact]
    public void Built_in_shaders_parse_and_are_found_by_name()
    {
        using var world = new GraphicsWorld();
        foreach (var name in new[] { ShaderLibrary.UnlitShaderName, ShaderLibrary.SimpleLitShaderName, ShaderLibrary.ErrorShaderName, ShaderLibrary.BlitShaderName, "Engine/UnlitTransparent", "Engine/Skybox/Gradient" })
        {
            var s = Shader.Find(name);
            Assert.True(s is { IsSupported: true }, name);
        }
        Assert.Equal(ShaderTagId.Forward, Shader.Find(ShaderLibrary.SimpleLitShaderName)!.Passes[0].Tag);
        // An unknown name gives null and, as the next assertion shows, logs no error, so the
        // caller has to handle the null.
        Assert.Null(Shader.Find("No/Such/Shader"));
        Assert.Empty(world.Log.Errors);
    }

    [Theory]
    [InlineData("@fragment\n@include \"NoSuch.glsl\"", "(6): there is no shader include 'NoSuch.glsl' (there are: AdditionalLights.glsl")]
    [InlineData("@include \"AdditionalLights.glsl\"\n@fragment", "(3): @include belongs inside a GLSL block")]
    [InlineData("@fragment\n@include", "(6): @include takes one include name.")]
    public void A_bad_include_is_an_error_on_its_line(string fragment, string error)
    {
        using var world = new GraphicsWorld();
        var s = Shader.FromSource("@shader \"Test/Include\"\n@pass\n" + fragment.Replace("@fragment", "@vertex\nvoid main() { }\n@fragment") + "\nvoid main() { }", "inc.shader");
        Assert.Contains(s.Errors, e => e.Contains(error, StringComparison.Ordinal));
    }

    [Fact]
    public void Compile_errors_map_driver_lines_back_to_the_file()
    {
        var mesa = ShaderCompiler.ParseLog("0:12(7): error: syntax error, unexpected '}'\n0:3(1): warning: unused\n1:4(2): error: bad prelude", "S", "P", "fragment stage", "");
        Assert.Equal(2, mesa.Count);
        Assert.Equal((12, "syntax error, unexpected '}'"), (mesa[0].Line, mesa[0].Message));
        Assert.Equal(0, mesa[1].Line);
        Assert.Contains("engine prelude line 4", mesa[1].Message);
        // Source strings from 2 up are the includes, named with their own line.
        Assert.Contains("include AdditionalLights.glsl line 7", ShaderCompiler.ParseLog("2:7(1): error: x", "S", "P", "fragment stage", "")[0].Message);
        var other = ShaderCompiler.ParseLog("ERROR: 0:9: 'x' : undeclared identifier", "S", "P", "vertex stage", "");
        Assert.Equal(9, Assert.Single(other).Line);
        // Here the brackets hold the line, not the column, and the error code is left out of the
        // message.
        var nvidia = ShaderCompiler.ParseLog("0(21) : error C1008: undefined variable \"y\"", "S", "P", "vertex stage", "");
        Assert.Equal(21, Assert.Single(nvidia).Line);
        Assert.Equal("Shader 'S', pass 'P', vertex stage, line 21: undefined variable \"y\"", nvidia[0].ToString());
    }
}
