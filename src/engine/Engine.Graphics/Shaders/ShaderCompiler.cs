/*
 * Turns the GLSL blocks of one shader variant into a linked GL program, or into a failed one that
 * carries the reasons. BuildSource assembles the text of one stage; Compile compiles such texts,
 * links them and passes the log of a failed stage to ParseLog. Source string numbers tie the two
 * ends together: the #line directives give 0 to the shader file and 1 to the prelude, pasted
 * includes count from 2, and ParseLog reads these numbers back to name the place. Compile issues
 * GL calls, so it needs the device's context current on the calling thread.
 */
using System.Text;
using System.Text.RegularExpressions;
using Silk.NET.OpenGL;

namespace Engine.Graphics;

/// <summary>Builds the GLSL of a variant, compiles and links it, and turns driver logs into errors with file lines.</summary>
internal static partial class ShaderCompiler
{
    // Mesa: "0:12(5): error: ...". Others: "ERROR: 0:12: ..." and "0(12) : error C0000: ...".
    [GeneratedRegex(@"^\s*(?:ERROR:\s*)?(?<file>\d+)[:(](?<line>\d+)\)?(?:\(\d+\))?\s*:\s*(?:(?<kind>error|warning)\s*\w*\s*:\s*)?(?<msg>.*)$", RegexOptions.IgnoreCase)]
    private static partial Regex LogLine();

    public static string BuildSource(ShaderStage stage, IReadOnlyList<string> defines, IReadOnlyList<SourceBlock> blocks)
    {
        var sb = new StringBuilder(4096);
        // GLSL wants #version ahead of everything but comments and blanks, so the defines can only
        // follow it. They in turn precede the prelude and the blocks, whose #if tests depend on
        // them.
        sb.Append("#version 450 core\n");
        sb.Append(stage switch
        {
            ShaderStage.Vertex => "#define SHADER_STAGE_VERTEX 1\n",
            ShaderStage.Fragment => "#define SHADER_STAGE_FRAGMENT 1\n",
            _ => "#define SHADER_STAGE_COMPUTE 1\n",
        });
        foreach (var d in defines)
            sb.Append("#define ").Append(d).Append(" 1\n");
        sb.Append("#line 1 1\n");
        sb.Append(ShaderPrelude.Common);
        if (stage == ShaderStage.Vertex)
            sb.Append(ShaderPrelude.Vertex);
        foreach (var b in blocks)
        {
            sb.Append("#line ").Append(b.FirstLine).Append(" 0\n");
            sb.Append(b.Text);
            // Without a final newline the next block's #line would be glued to the last line of
            // code.
            if (!b.Text.EndsWith('\n'))
                sb.Append('\n');
        }
        return sb.ToString();
    }

    /// <summary>Compiles and links; on failure returns an invalid program holding the errors.</summary>
    public static ShaderProgram Compile(GraphicsDevice device, Shader? shader, string shaderName, string passName,
        IReadOnlyList<(ShaderStage Stage, string Source)> stages, string keywords)
    {
        var gl = device.Gl;
        var errors = new List<ShaderCompileError>();
        var handles = new List<uint>();
        foreach (var (stage, source) in stages)
        {
            var type = stage switch
            {
                ShaderStage.Vertex => GLEnum.VertexShader,
                ShaderStage.Fragment => GLEnum.FragmentShader,
                _ => GLEnum.ComputeShader,
            };
            var sh = gl.CreateShader(type);
            gl.ShaderSource(sh, source);
            gl.CompileShader(sh);
            gl.GetShader(sh, GLEnum.CompileStatus, out var ok);
            // A failed stage does not end the loop, so one call reports the errors of the other
            // stages too. Its handle is deleted here and stays out of the list of stages to link.
            if (ok == 0)
            {
                var log = gl.GetShaderInfoLog(sh);
                errors.AddRange(ParseLog(log, shaderName, passName, StageName(stage), keywords));
                gl.DeleteShader(sh);
                continue;
            }
            handles.Add(sh);
        }
        if (errors.Count > 0)
        {
            foreach (var h in handles)
                gl.DeleteShader(h);
            return ShaderProgram.Failed(device, errors);
        }
        var program = gl.CreateProgram();
        foreach (var h in handles)
            gl.AttachShader(program, h);
        gl.LinkProgram(program);
        // A linked program keeps its own executable, so the stage objects can go whether or not
        // the link worked.
        foreach (var h in handles)
        {
            gl.DetachShader(program, h);
            gl.DeleteShader(h);
        }
        gl.GetProgram(program, GLEnum.LinkStatus, out var linked);
        if (linked == 0)
        {
            // The log belongs to the program object and has to be read before the delete.
            var log = gl.GetProgramInfoLog(program).Trim();
            gl.DeleteProgram(program);
            errors.Add(new ShaderCompileError(shaderName, passName, "link", 0, log.Length > 0 ? log : "the program did not link.", keywords));
            return ShaderProgram.Failed(device, errors);
        }
        if (device.Caps.Api == GraphicsApi.OpenGLCore)
            device.Label(GLEnum.Program, program, $"{shaderName}/{passName}");
        return ShaderProgram.Linked(device, program, shader, stages.Count == 1 && stages[0].Stage == ShaderStage.Compute);
    }

    private static string StageName(ShaderStage stage) => stage switch
    {
        ShaderStage.Vertex => "vertex stage",
        ShaderStage.Fragment => "fragment stage",
        _ => "compute stage",
    };

    /// <summary>
    /// Returns at least one error even for an empty log. Compile relies on this, because a
    /// non-empty error list is what stops it from linking.
    /// </summary>
    internal static List<ShaderCompileError> ParseLog(string log, string shaderName, string passName, string stage, string keywords)
    {
        var list = new List<ShaderCompileError>();
        foreach (var raw in log.Split('\n', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries))
        {
            var m = LogLine().Match(raw);
            if (!m.Success)
                continue;
            if (m.Groups["kind"].Success && m.Groups["kind"].Value.Equals("warning", StringComparison.OrdinalIgnoreCase))
                continue;
            var file = int.Parse(m.Groups["file"].Value, System.Globalization.CultureInfo.InvariantCulture);
            var line = int.Parse(m.Groups["line"].Value, System.Globalization.CultureInfo.InvariantCulture);
            var msg = m.Groups["msg"].Value.Trim();
            if (file != 0)
            {
                msg = ShaderIncludes.NameOf(file) is { } include ? $"(include {include} line {line}) {msg}" : $"(engine prelude line {line}) {msg}";
                line = 0;
            }
            list.Add(new ShaderCompileError(shaderName, passName, stage, line, msg, keywords));
        }
        // When no line matched, or all that did were warnings, the whole log becomes a single
        // error without a line.
        if (list.Count == 0)
            list.Add(new ShaderCompileError(shaderName, passName, stage, 0, log.Trim().Length > 0 ? log.Trim() : "compilation failed.", keywords));
        return list;
    }
}
