namespace Engine.Graphics;

/// <summary>
/// A compile or link error of one shader variant. <see cref="Line"/> is the line in the shader's source file
/// (0 when the driver gave none, as for link errors).
/// </summary>
public sealed record ShaderCompileError(string ShaderName, string PassName, string Stage, int Line, string Message, string? Keywords = null)
{
    public override string ToString()
    {
        var where = Line > 0 ? $", line {Line}" : string.Empty;
        var keywords = string.IsNullOrEmpty(Keywords) ? string.Empty : $" [{Keywords}]";
        return $"Shader '{ShaderName}', pass '{PassName}', {Stage}{where}: {Message}{keywords}";
    }
}
