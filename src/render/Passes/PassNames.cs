using Engine.Graphics;

namespace Quillmoor.Rendering;

/// <summary>
/// Declares the pipeline's passes. While <see cref="Log"/> is set every declared pass name is appended to it, so a
/// frame's pass order can be read back (debug views, tests).
/// </summary>
public static class PassNames
{
    public static List<string>? Log { get; set; }

    internal static PassBuilder<T> Add<T>(RenderGraph graph, string name, out T data) where T : class, new()
    {
        Log?.Add(name);
        return graph.AddPass(name, out data);
    }
}
